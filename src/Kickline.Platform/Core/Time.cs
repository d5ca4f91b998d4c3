using System.Diagnostics;

namespace Kickline.Platform;

/// <summary>Where frame time comes from: each frame asks for the real time at its start.</summary>
public interface IFrameClock
{
    /// <summary>Seconds of real time since start-up, read once at the start of each frame.</summary>
    double NextFrame();

    /// <summary>Seconds of real time since start-up, now.</summary>
    double Now { get; }
}

/// <summary>A clock for tests: every frame advances by a fixed step; <see cref="Advance"/> adds more.</summary>
public sealed class ManualClock(double step = 1.0 / 60.0) : IFrameClock
{
    private double _now;
    private bool _first = true;

    public double Step { get; set; } = step;
    public double Now => _now;

    public void Advance(double seconds) => _now += seconds;

    public double NextFrame()
    {
        if (_first) _first = false;
        else _now += Step;
        return _now;
    }
}

/// <summary>The host's clock: the machine's monotonic time.</summary>
public sealed class RealtimeClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
    public double NextFrame() => Now;
}

/// <summary>The frame's time, as the frame loop sets it.</summary>
public static class Time
{
    private static IFrameClock _clock = new ManualClock();

    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time { get; private set; }
    public static float unscaledTime { get; private set; }
    public static int frameCount { get; private set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    private static float _timeScale = 1f;
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : MathX.FiniteOr(value, 1f); // no number, or no bound: the normal pace
    }

    /// <summary>Real seconds since start-up, read live from the clock (not frozen for the frame).</summary>
    public static float realtimeSinceStartup => (float)_clock.Now;
    public static double realtimeSinceStartupAsDouble => _clock.Now;

    internal static double LastFrameReal;
    internal static double UnscaledTimeDouble;
    internal static double TimeDouble;

    public static IFrameClock Clock => _clock;

    internal static void SetClock(IFrameClock clock)
    {
        _clock = clock;
        deltaTime = unscaledDeltaTime = time = unscaledTime = 0;
        frameCount = 0;
        _timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        LastFrameReal = double.NaN;
        UnscaledTimeDouble = TimeDouble = 0;
    }

    internal static void BeginFrame()
    {
        double now = _clock.NextFrame();
        double dt = double.IsNaN(LastFrameReal) ? 0 : Math.Max(0, now - LastFrameReal);
        LastFrameReal = now;
        if (dt > maximumDeltaTime) dt = maximumDeltaTime;
        unscaledDeltaTime = (float)dt;
        deltaTime = (float)(dt * _timeScale);
        UnscaledTimeDouble += dt;
        TimeDouble += dt * _timeScale;
        unscaledTime = (float)UnscaledTimeDouble;
        time = (float)TimeDouble;
        frameCount++;
    }
}
