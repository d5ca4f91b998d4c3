using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Holds each frame, after all of its updates, to at least the configured frame interval from the end of
/// the one before, by spinning on the clock. The first frame after <see cref="Init(int)"/> is not held;
/// without Init (or with a limit that is not positive) nothing is held.
/// </summary>
/// <remarks>
/// The interval is worked out against the frame clock in ticks of 100 ns. Only a real-time clock is
/// waited on: any other clock (a test's manual clock) does not move while we spin, so there the hold is
/// computed and reported in <see cref="lastWaitTicks"/> but not waited out.
/// </remarks>
public sealed class WaitTargetFrameRate : PersistentSingleton<WaitTargetFrameRate>
{
    public const double TicksPerSecond = 10_000_000.0;

    private double _targetInterval;
    private double preTime;
    private bool _havePreTime;

    /// <summary>The least time from the end of one frame to the end of the next, in ticks; 0 when nothing is held.</summary>
    public double targetIntervalTicks => _targetInterval;

    /// <summary>How long the last frame was (or, on a clock that is not real time, would have been) held, in ticks.</summary>
    public double lastWaitTicks { get; private set; }

    /// <summary>Holds frames to the frame-rate limit of the global configuration's application settings.</summary>
    public void Init() => Init(ConfigManager.Instance.globalConfig.applicationSetting.frameRateLimitation);

    public void Init(int limit)
    {
        if (limit <= 0)
        {
            // 10,000,000 / 0 would be an infinite interval: every frame held forever.
            Log.Warning("Frame-rate limit " + limit.ToString(CultureInfo.InvariantCulture) + " is not positive; frames are not held back");
            _targetInterval = 0;
            return;
        }
        _targetInterval = TicksPerSecond / limit;
    }

    /// <summary>The ticks still to wait at the given clock reading; 0 when no frame has ended yet or nothing is held.</summary>
    public double WaitTicksAt(double nowTicks)
    {
        if (!_havePreTime || _targetInterval <= 0) return 0;
        double wait = preTime + _targetInterval - nowTicks;
        return wait > 0 ? wait : 0;
    }

    protected override void OnLateUpdate()
    {
        var clock = Time.Clock;
        double now = clock.Now * TicksPerSecond;
        double wait = WaitTicksAt(now);
        lastWaitTicks = wait;
        if (wait > 0 && clock is RealtimeClock)
        {
            double until = preTime + _targetInterval;
            while (clock.Now * TicksPerSecond <= until) Thread.SpinWait(32);
            now = clock.Now * TicksPerSecond;
        }
        preTime = now;
        _havePreTime = true;
    }
}
