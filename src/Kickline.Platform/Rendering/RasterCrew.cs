namespace Kickline.Platform;

/// <summary>
/// The few long-lived threads that help a camera paint a big picture: a picture's rows are dealt out in turn
/// (row y to painter y mod count), the calling thread painting its own share, and the call returns when all
/// are done. The threads start with the first big picture and stay for the run; they never allocate per
/// picture. One picture at a time: a camera that finds them busy (another thread's picture) paints alone.
/// </summary>
internal static class RasterCrew
{
    /// <summary>Pictures with fewer rows are painted by the caller alone; handing them out would cost more than it saves.</summary>
    public const int MinRows = 256;

    // Four painters at most: the preview's picture is done well within a frame by then, and the machine
    // keeps cores for the rest of the game (the engine's thread, the transform workers).
    private static readonly int Painters = Math.Clamp(Environment.ProcessorCount, 1, 4);

    private static readonly object Busy = new();
    private static readonly object Gate = new();
    private static Thread[]? _threads;
    private static Camera? _camera;
    private static int _round;
    private static int _left;

    /// <summary>Paints the camera's gathered draws with the crew; false (nothing painted) when the crew is busy or there is none to help.</summary>
    public static bool TryPaint(Camera camera)
    {
        if (Painters < 2 || !Monitor.TryEnter(Busy)) return false;
        try
        {
            lock (Gate)
            {
                if (_threads is null)
                {
                    _threads = new Thread[Painters - 1];
                    for (int i = 0; i < _threads.Length; i++)
                    {
                        _threads[i] = new Thread(Work) { IsBackground = true, Name = "Kickline picture painter " + (i + 1) };
                        _threads[i].Start(i + 1);
                    }
                }
                _camera = camera;
                _left = Painters - 1;
                _round++;
                Monitor.PulseAll(Gate);
            }
            try
            {
                camera.PaintRows(0, Painters);
            }
            finally
            {
                // The crew's shares are in the same picture's buffers: never return while one is still painting.
                lock (Gate)
                {
                    while (_left > 0) Monitor.Wait(Gate);
                    _camera = null;
                }
            }
            return true;
        }
        finally
        {
            Monitor.Exit(Busy);
        }
    }

    private static void Work(object? share)
    {
        int first = (int)share!;
        int seen = 0;
        while (true)
        {
            Camera camera;
            lock (Gate)
            {
                while (_round == seen) Monitor.Wait(Gate);
                seen = _round;
                camera = _camera!;
            }
            try
            {
                camera.PaintRows(first, Painters);
            }
            catch (Exception ex)
            {
                // The caller waits for every share; a failed one is logged and counted as done.
                Log.Exception(ex);
            }
            lock (Gate)
            {
                if (--_left == 0) Monitor.PulseAll(Gate);
            }
        }
    }
}
