namespace Kickline.Tests;

/// <summary>
/// What a piece of repeatable work allocates on the calling thread, as a test of "allocates nothing" needs it: the
/// work is run once uncounted (its first calls, a buffer's first growth, a type's statics), then in several
/// windows, and the least of them is what the work itself allocates. A window can meet what is not the work's own
/// on a busy machine (what the runtime does the first time a path runs hot, a message another thread left for
/// a frame to deliver); work that allocates each time it runs allocates in every window.
/// </summary>
public static class Allocations
{
    /// <summary>The bytes each counted window allocated, and the least of them.</summary>
    public readonly record struct Windows(long[] Each)
    {
        public long Fewest => Each.Min();

        public override string ToString() => $"{Fewest} bytes at the least; the windows allocated {string.Join(", ", Each)}";
    }

    /// <summary>
    /// Runs <paramref name="window"/> once uncounted, then <paramref name="windows"/> times counted, with
    /// <paramref name="between"/> (uncounted) before each run where the work must be set going again.
    /// </summary>
    public static Windows Measure(Action window, int windows = 4, Action? between = null)
    {
        between?.Invoke();
        window();
        var each = new long[windows];
        for (int i = 0; i < windows; i++)
        {
            between?.Invoke();
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            each[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return new Windows(each);
    }
}
