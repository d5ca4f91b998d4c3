namespace Kickline.Platform;

/// <summary>
/// Settings of the running app as a whole. The frame loop's driver (the host) reads
/// <see cref="targetFrameRate"/> to pace its frames; tests drive frames by hand and ignore it.
/// </summary>
public static class Application
{
    /// <summary>The platform's own pacing: no frame rate asked for.</summary>
    public const int DefaultFrameRate = -1;

    private static volatile int _targetFrameRate = DefaultFrameRate;

    /// <summary>
    /// The frames per second the app asks for. <see cref="DefaultFrameRate"/> (or any value of 0 or less)
    /// leaves the pacing to the platform. Safe to read on any thread.
    /// </summary>
    public static int targetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value;
    }

    /// <summary>Seconds from one frame's start to the next at the asked rate; 0 when the platform paces.</summary>
    public static double targetFrameInterval
    {
        get
        {
            int rate = _targetFrameRate;
            return rate > 0 ? 1.0 / rate : 0.0;
        }
    }

    public static void ResetForTests() => _targetFrameRate = DefaultFrameRate;
}
