namespace Kickline.Host;

/// <summary>
/// Paces the real-time frame loop by sleeping between frames, the way a phone's display holds a game
/// that is done early, so that an idle game costs next to no processor time.
/// </summary>
/// <remarks>
/// Frames are due on a schedule one interval apart, so that the error of each sleep (whole milliseconds,
/// waking up to one early) does not add up: the rate holds on average. A frame that runs late moves the
/// schedule on instead of leaving a debt of frames to rush through.
/// </remarks>
internal sealed class FramePacer(Func<double> now, Action<int> sleepMilliseconds)
{
    /// <summary>The interval when the app asks for no frame rate: the 60 Hz of a phone's display.</summary>
    public const double DefaultInterval = 1.0 / 60.0;

    private double _due = double.NaN;

    /// <summary>
    /// Call after each frame: sleeps until the next one is due.
    /// </summary>
    /// <param name="interval">Seconds between frame starts that the app asks for; 0 or less for <see cref="DefaultInterval"/>.</param>
    /// <returns>The milliseconds slept.</returns>
    public int AfterFrame(double interval)
    {
        if (interval <= 0) interval = DefaultInterval;
        double at = now();
        double due = double.IsNaN(_due) ? at + interval : _due + interval;
        if (due < at) due = at;
        _due = due;
        int sleep = (int)Math.Floor((_due - at) * 1000.0);
        if (sleep > 0) sleepMilliseconds(sleep);
        return Math.Max(sleep, 0);
    }
}
