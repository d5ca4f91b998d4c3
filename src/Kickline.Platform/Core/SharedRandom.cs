namespace Kickline.Platform;

/// <summary>
/// The one shared uniform random source. Seedable so that tests can fix a sequence.
/// Used from the main thread; the lock only keeps a stray call from another thread from corrupting it.
/// </summary>
public static class SharedRandom
{
    private static readonly object _gate = new();
    private static Random _random = new();

    public static void Seed(int seed)
    {
        lock (_gate) _random = new Random(seed);
    }

    /// <summary>An integer in [min, max); min itself when max is not above min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        lock (_gate) return _random.Next(min, max);
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        double u;
        lock (_gate) u = _random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        if (u > 1) u = 1;
        return (float)(min + (max - min) * u);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
