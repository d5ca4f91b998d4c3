namespace Kickline.Platform;

/// <summary>
/// Work over a fixed array of transforms that runs on a worker thread (<see cref="JobWorkers"/>) while the main thread goes on. Made
/// once and scheduled again and again: a run allocates nothing. Each run calls <see cref="Execute"/> once per
/// transform, in array order. The work may write only the transforms it is given (each is written by this job
/// alone) and read data that nobody writes until the run is completed; the main thread completes a run with
/// <see cref="JobHandle.Complete"/> before it touches those transforms or schedules again.
/// </summary>
public abstract class TransformJob : IDisposable
{
    // Completion is waited for on this object: made with the job, so that the first wait that really blocks
    // (on a busy machine, any run's) allocates nothing, as a lazily made wait handle would.
    private readonly object _gate = new();
    private Transform[] _transforms = Array.Empty<Transform>();
    private Exception? _failure;
    private int _running;
    private bool _disposed;

    /// <summary>The work for one transform of the array.</summary>
    protected abstract void Execute(int index, Transform transform);

    /// <summary>Whether no run is in flight.</summary>
    public bool isCompleted => Volatile.Read(ref _running) == 0;

    /// <summary>
    /// Starts a run over the transforms on a worker thread; a run still in flight is completed first. Main
    /// thread only. A disposed job schedules nothing and answers a completed handle.
    /// </summary>
    public JobHandle Schedule(Transform[] transforms)
    {
        Engine.CheckMainThread(nameof(TransformJob) + "." + nameof(Schedule));
        Complete();
        if (_disposed) return default;
        _transforms = transforms;
        Volatile.Write(ref _running, 1);
        JobWorkers.Enqueue(this);
        return new JobHandle(this);
    }

    /// <summary>Waits for the run in flight, if any. A run that failed is logged here, on the waiting thread.</summary>
    public void Complete()
    {
        if (Volatile.Read(ref _running) != 0)
        {
            lock (_gate)
            {
                while (Volatile.Read(ref _running) != 0) Monitor.Wait(_gate);
            }
        }
        var failure = Interlocked.Exchange(ref _failure, null);
        if (failure is null) return;
        Log.Error($"{GetType().Name} failed on a worker thread: {failure.Message}");
        Log.Exception(failure);
    }

    // On a worker thread of JobWorkers.
    internal void Run()
    {
        try
        {
            var transforms = _transforms;
            for (int i = 0; i < transforms.Length; i++) Execute(i, transforms[i]);
        }
        catch (Exception ex)
        {
            _failure = ex;
        }
        finally
        {
            lock (_gate)
            {
                Volatile.Write(ref _running, 0);
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Completes the run in flight; later schedules do nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Complete();
        _disposed = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>The run of a <see cref="TransformJob"/> that was scheduled; the default handle is already complete.</summary>
public readonly struct JobHandle
{
    private readonly TransformJob? _job;

    internal JobHandle(TransformJob job) => _job = job;

    /// <summary>Whether the job has no run in flight.</summary>
    public bool IsCompleted => _job is null || _job.isCompleted;

    /// <summary>Waits for the job's run in flight.</summary>
    public void Complete() => _job?.Complete();
}
