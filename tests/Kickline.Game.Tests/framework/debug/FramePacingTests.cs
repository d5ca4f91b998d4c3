/*
 * Checks how long WaitTargetFrameRate would hold a frame back to keep to a frame rate limit. The
 * Pacer helper fetches the shared instance and may give it a limit; Frames and Clock then move
 * simulated time, and the tests read the hold from lastWaitTicks, or ask WaitTicksAt for a given
 * moment. Times are compared in ticks with a small tolerance, because fractions such as 1/30 s are
 * not exact.
 */
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework;

public class FramePacingTests : WorldFixture
{
    private const double TicksPerSecond = 10_000_000.0;

    private static double Ticks(double seconds) => seconds * TicksPerSecond;

    /// <summary>
    /// A null limit returns the instance without calling Init, which is how the uninitialised case
    /// is tested.
    /// </summary>
    private WaitTargetFrameRate Pacer(int? limit)
    {
        var pacer = WaitTargetFrameRate.Instance;
        if (limit is int l) pacer.Init(l);
        return pacer;
    }

    [Theory]
    [InlineData(30, 1.0 / 60)]   // faster than the limit: held to the rest of 1/30 s
    [InlineData(60, 1.0 / 120)]
    [InlineData(30, 1.0 / 30)]   // exactly the limit: nothing left to hold
    [InlineData(30, 1.0 / 20)]   // slower than the limit: never held
    public void Each_frame_is_held_to_the_limit_from_the_end_of_the_one_before(int limit, double step)
    {
        Clock.Step = step;
        var pacer = Pacer(limit);
        Assert.Equal(Ticks(1.0 / limit), pacer.targetIntervalTicks, 3);

        Frames(1);
        Assert.Equal(0, pacer.lastWaitTicks); // the first frame is not held

        // At a limit of 30 with steps of 1/60 s this is 333,333 − 166,667, about 166,667 ticks. At
        // 1/20 s per frame the difference is negative and becomes zero.
        double expected = Math.Max(0, Ticks(1.0 / limit) - Ticks(step));
        for (int i = 0; i < 5; i++)
        {
            Frames(1);
            Assert.Equal(expected, pacer.lastWaitTicks, 1);
        }
    }

    [Fact]
    public void The_hold_counts_from_the_end_of_the_previous_frame()
    {
        var pacer = Pacer(30);
        Frames(2);
        double frameEnd = Ticks(Clock.Now);
        // The hold shrinks as time passes after the frame end: the full interval at once, half of
        // it after 1/60 s and nothing after 1/30 s.
        Assert.Equal(Ticks(1.0 / 30), pacer.WaitTicksAt(frameEnd), 1);
        Assert.Equal(Ticks(1.0 / 60), pacer.WaitTicksAt(frameEnd + Ticks(1.0 / 60)), 1);
        Assert.Equal(0, pacer.WaitTicksAt(frameEnd + Ticks(1.0 / 30)), 1);

        // A slow stretch between frames is time already spent: only the rest is held.
        Clock.Advance(0.01);
        Frames(1);
        // The frame's own 1/60 s and the extra 0.01 s both count as spent, leaving about 0.0067 s,
        // or 66,667 ticks. The later 0.05 s is longer than the whole interval, so that frame is
        // not held.
        Assert.Equal(Ticks(1.0 / 30 - 1.0 / 60 - 0.01), pacer.lastWaitTicks, 1);
        Clock.Advance(0.05);
        Frames(1);
        Assert.Equal(0, pacer.lastWaitTicks);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_limit_that_is_not_positive_holds_nothing(int limit)
    {
        var pacer = Pacer(limit);
        // Zero and negative limits give an interval of zero and a warning, which also avoids
        // dividing by zero or holding for a negative time.
        Assert.Equal(0, pacer.targetIntervalTicks);
        Assert.True(HasLog(LogType.Warning, "is not positive"));

        Frames(4);
        Assert.Equal(0, pacer.lastWaitTicks);
        Assert.Equal(0, pacer.WaitTicksAt(0));
    }

    [Fact]
    public void Without_init_nothing_is_held_and_init_takes_the_configured_limit()
    {
        var pacer = Pacer(null);
        Frames(3);
        Assert.Equal(0, pacer.lastWaitTicks);

        int configured = ConfigManager.Instance.globalConfig.applicationSetting.frameRateLimitation;
        Assert.True(configured > 0);
        pacer.Init();
        Assert.Equal(Ticks(1.0 / configured), pacer.targetIntervalTicks, 3);
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Warning);
        Frames(1);
        Assert.Equal(Math.Max(0, Ticks(1.0 / configured) - Ticks(1.0 / 60)), pacer.lastWaitTicks, 1);

        // The configuration is read when Init runs.
        ConfigManager.Instance.globalConfig.applicationSetting.frameRateLimitation = 25;
        // Init may be called again, and the new limit replaces the old one: 1/25 s less 1/60 s is
        // about 233,333 ticks.
        pacer.Init();
        Frames(1);
        Assert.Equal(Ticks(1.0 / 25) - Ticks(1.0 / 60), pacer.lastWaitTicks, 1);
    }
}
