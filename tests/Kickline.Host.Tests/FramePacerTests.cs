namespace Kickline.Host.Tests;

/// <summary>The real-time loop's pacing, on a clock of the test's own that moves only when the pacer sleeps or a frame works.</summary>
public sealed class FramePacerTests
{
    private double _now;
    private readonly List<int> _sleeps = new();

    private FramePacer Pacer() => new(() => _now, ms =>
    {
        _sleeps.Add(ms);
        _now += ms / 1000.0;
    });

    /// <summary>Runs frames that each take <paramref name="work"/> seconds; answers the frames' start times.</summary>
    private List<double> Frames(FramePacer pacer, int count, double work, double interval)
    {
        var starts = new List<double>();
        for (int i = 0; i < count; i++)
        {
            starts.Add(_now);
            _now += work;
            pacer.AfterFrame(interval);
        }
        return starts;
    }

    [Theory]
    [InlineData(1.0 / 60, 0.0002)]
    [InlineData(1.0 / 60, 0.012)]
    [InlineData(1.0 / 30, 0.001)]
    [InlineData(0.0, 0.0005)]      // no rate asked for: a phone's 60 Hz
    [InlineData(-1.0, 0.0005)]
    public void Frames_that_finish_early_sleep_the_rest_and_keep_the_rate_on_average(double interval, double work)
    {
        double expected = interval > 0 ? interval : FramePacer.DefaultInterval;

        List<double> starts = Frames(Pacer(), 601, work, interval);

        // Whole-millisecond sleeps wake up to a millisecond early, but the schedule does not slip: from
        // the first paced frame on, the rate is the asked one within a millisecond over 600 frames.
        Assert.Equal(599 * expected, starts[600] - starts[1], 0.001);
        for (int i = 2; i < starts.Count; i++)
            Assert.InRange(starts[i] - starts[i - 1], expected - 0.001 - 1e-9, expected + 0.001 + 1e-9);
        Assert.All(_sleeps, ms => Assert.InRange(ms, 1, expected * 1000 + 1));
    }

    [Fact]
    public void A_late_frame_moves_the_schedule_on_instead_of_rushing_the_frames_after_it()
    {
        const double interval = 1.0 / 60;
        var pacer = Pacer();
        Frames(pacer, 16, 0.001, interval);

        // One frame of 100 ms: no sleep after it, then the usual rest after each of the next frames.
        _sleeps.Clear();
        _now += 0.1;
        pacer.AfterFrame(interval);
        Assert.Empty(_sleeps);
        double lateEnd = _now;
        List<double> starts = Frames(pacer, 5, 0.001, interval);

        Assert.Equal(lateEnd, starts[0], 9);
        for (int i = 1; i < starts.Count; i++) Assert.Equal(interval, starts[i] - starts[i - 1], 0.0011);
    }
}
