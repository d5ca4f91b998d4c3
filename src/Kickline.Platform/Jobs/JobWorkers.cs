namespace Kickline.Platform;

/// <summary>
/// The long-lived threads that run <see cref="TransformJob"/>s. Started at the first schedule of a world and
/// stopped with it (<see cref="Engine.Initialize"/>, <see cref="Engine.Quit"/>): a running level's schedules
/// only hand a job to a waiting thread, so no thread is ever added while frames run, as the runtime's pool
/// does when it thinks it is starved (each new pool thread allocates its own structures).
/// </summary>
public static class JobWorkers
{
    // The render runs two jobs side by side each frame; two threads let both go at once.
    public const int ThreadCount = 2;

    // How long a stop waits for a worker to finish the job it is running before it gives up on it.
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);

    private static Crew? _crew;

    /// <summary>Whether the worker threads are running.</summary>
    public static bool IsRunning => _crew is not null;

    /// <summary>A copy of the worker threads, for tests and diagnostics; empty when stopped.</summary>
    public static Thread[] Threads() => _crew?.Threads() ?? Array.Empty<Thread>();

    internal static void Enqueue(TransformJob job) => (_crew ??= new Crew()).Enqueue(job);

    /// <summary>
    /// Runs what was queued, then stops the threads, waiting a bounded time for each; one stuck in its job is
    /// logged and left to end by itself. The next schedule starts fresh threads. Main thread only.
    /// </summary>
    public static void Stop()
    {
        var crew = _crew;
        if (crew is null) return;
        _crew = null;
        int stuck = crew.Stop(StopWait);
        if (stuck > 0) Log.Error($"JobWorkers: {stuck} worker threads did not stop within {StopWait.TotalSeconds:0}s");
    }

    // One start's threads and their queue: a later start gets its own, so a thread left running by a stop
    // that gave up on it never takes work from the new ones.
    private sealed class Crew
    {
        private readonly object _gate = new();
        private readonly Thread[] _threads = new Thread[ThreadCount];
        private TransformJob?[] _queue = new TransformJob?[8];
        private int _head;
        private int _count;
        private bool _stopping;

        public Crew()
        {
            for (int i = 0; i < _threads.Length; i++)
            {
                _threads[i] = new Thread(Work) { IsBackground = true, Name = "Kickline transform worker " + (i + 1) };
                _threads[i].Start();
            }
        }

        public Thread[] Threads() => (Thread[])_threads.Clone();

        public void Enqueue(TransformJob job)
        {
            lock (_gate)
            {
                // A job is queued at most once at a time (it completes its run before scheduling again), so the
                // queue grows only while a world makes more jobs than it ever had, never frame by frame.
                if (_count == _queue.Length)
                {
                    var bigger = new TransformJob?[_queue.Length * 2];
                    for (int i = 0; i < _count; i++) bigger[i] = _queue[(_head + i) % _queue.Length];
                    _queue = bigger;
                    _head = 0;
                }
                _queue[(_head + _count) % _queue.Length] = job;
                _count++;
                Monitor.Pulse(_gate);
            }
        }

        public int Stop(TimeSpan wait)
        {
            lock (_gate)
            {
                _stopping = true;
                Monitor.PulseAll(_gate);
            }
            int stuck = 0;
            long deadline = Environment.TickCount64 + (long)wait.TotalMilliseconds;
            foreach (var thread in _threads)
            {
                long left = Math.Max(0, deadline - Environment.TickCount64);
                if (!thread.Join(TimeSpan.FromMilliseconds(left))) stuck++;
            }
            return stuck;
        }

        private void Work()
        {
            while (true)
            {
                TransformJob job;
                lock (_gate)
                {
                    // Queued work is run even when stopping, so that nobody waits for a run that never comes.
                    while (_count == 0)
                    {
                        if (_stopping) return;
                        Monitor.Wait(_gate);
                    }
                    job = _queue[_head]!;
                    _queue[_head] = null;
                    _head = (_head + 1) % _queue.Length;
                    _count--;
                }
                job.Run();
            }
        }
    }
}
