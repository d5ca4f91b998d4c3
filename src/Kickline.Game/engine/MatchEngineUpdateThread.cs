using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Owns the engine thread and the two queues that carry work across it: actions the game queues for
/// the engine, and actions the engine's message handlers queue back for the scene. The engine thread
/// has no clock of its own; it runs what it is given, as soon as it is given it.
/// </summary>
/// <remarks>
/// Each queue is its own lock, held only to append, to take the whole queue or to read and end the worker's
/// busy state, never two at once, and no action runs under a lock. Per-frame work (queueing the frame's
/// step, draining the scene queue) reuses its lists and allocates nothing.
/// </remarks>
[ExecutionOrder(100)]
public sealed class MatchEngineUpdateThread : PersistentSingleton<MatchEngineUpdateThread>
{
    /// <summary>A scene action due at a game-clock time.</summary>
    public struct DelayedQueueItem
    {
        public float time;
        public Action action;

        public DelayedQueueItem(float time, Action action)
        {
            this.time = time;
            this.action = action;
        }
    }

    private const string DroppedAfterFailure = "Engine thread has stopped after a failed action; a queued engine action was dropped";
    private const string DroppedAfterHostGone = "Engine thread has ended with its host; a queued engine action was dropped";

    private Thread? thread;

    /// <summary>Set while the app runs, reset while it is paused; gates the worker at the start of each cycle.</summary>
    private readonly ManualResetEventSlim appPauseEvent = new(true);

    /// <summary>Set by every append, reset only when a batch is taken, so no queued action is missed.</summary>
    private readonly ManualResetEventSlim engineActionEvent = new(false);

    private volatile bool exitThread;
    private volatile bool isEngineThreadWorking;
    private volatile bool _stopped;
    private volatile bool _heldAtPauseGate;
    private int _dropReported;

    private readonly List<Action> _engineActions = new();
    private readonly List<Action> _currentEngineActions = new();

    /// <summary>
    /// A scene action in the main thread's queue. Work an engine message queued carries the piece resets the
    /// engine had done when its step sent it, the handler that sent it, and whether that handler stopped the steps;
    /// work the game queued itself carries <see cref="NotFromAStep"/> and always runs.
    /// </summary>
    private readonly struct MainThreadItem
    {
        public readonly Action action;
        public readonly int resets;
        public readonly EngineMessageHandler? from;
        public readonly bool stoppedSteps;

        public MainThreadItem(Action action, int resets, EngineMessageHandler? from, bool stoppedSteps)
        {
            this.action = action;
            this.resets = resets;
            this.from = from;
            this.stoppedSteps = stoppedSteps;
        }
    }

    private const int NotFromAStep = -1;

    private readonly List<MainThreadItem> _actions = new();
    private readonly List<MainThreadItem> _currentActions = new();
    private readonly List<DelayedQueueItem> _delayed = new();
    private readonly List<DelayedQueueItem> _currentDelayed = new();

    // A drain started from inside a drained action takes its own batch; these hold one batch list per
    // nesting depth (depth 0 being _currentActions / _currentDelayed), reused from frame to frame.
    private readonly List<List<MainThreadItem>> _actionBatches = new();
    private readonly List<List<DelayedQueueItem>> _delayedBatches = new();
    private int _drainDepth;

    // Piece resets this engine has done. Counted on the engine thread as each reset begins, so in order with the
    // steps around it: work a step queued before a reset carries an older count than the one it meets on the
    // main thread, and belongs to a piece that is gone.
    private int _engineResets;

    public MatchEngineUpdateThread()
    {
        _actionBatches.Add(_currentActions);
        _delayedBatches.Add(_currentDelayed);
    }

    /// <summary>True once the engine thread has ended (an engine action failed); it takes no more work for the rest of the run.</summary>
    public bool stopped => _stopped;

    /// <summary>Whether there is an engine thread and it has stopped.</summary>
    public static bool hasStopped => HaveInstance && Instance.stopped;

    /// <summary>Waits up to <paramref name="bound"/> for the engine thread to end; answers whether it has (tests).</summary>
    internal bool WaitUntilStopped(TimeSpan bound) => thread is { } t ? t.Join(bound) && _stopped : _stopped;

    /// <summary>True while the engine thread runs a batch.</summary>
    public bool engineThreadWorking => isEngineThreadWorking;

    /// <summary>Nothing to do: creating the instance already started the thread.</summary>
    public void Init() { }

    protected override void OnCreate()
    {
        base.OnCreate();
        thread = new Thread(WorkerLoop)
        {
            Name = "MatchEngineUpdateThread",
            Priority = ThreadPriority.Normal,
            // Nothing ends the thread when the app quits; it must not keep the process alive.
            IsBackground = true,
        };
        try
        {
            if (StartThreadForTests is { } start) start(thread);
            else thread.Start();
        }
        catch (Exception ex)
        {
            // No worker will ever take a batch: the thread answers as one that has stopped, so that nobody waits
            // on it and the match gives up the way it does after a failed engine action.
            thread = null;
            exitThread = true;
            _stopped = true;
            // A thread the system will not start (out of memory, descriptors or threads) throws out of memory.
            string why = ex is OutOfMemoryException ? "the system would not start another thread" : ex.Message;
            Log.Error("The engine thread could not be started (" + why + "); no engine work runs in this run");
            SystemShortage.Note("the engine thread could not be started: " + why);
        }
    }

    /// <summary>Starts the engine thread in place of <see cref="Thread.Start()"/> (tests make it fail).</summary>
    internal static Action<Thread>? StartThreadForTests;

    protected override void OnDestroy()
    {
        // Wake the worker so that it sees its component gone and ends; queued work is dropped with it.
        lock (_engineActions) engineActionEvent.Set();
        appPauseEvent.Set();
        base.OnDestroy();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) appPauseEvent.Reset();
        else appPauseEvent.Set();
    }

    /// <summary>
    /// Queues an action for the engine thread; any thread. Once the thread takes no more work (an action
    /// failed, or its component is gone) the action is dropped; the first drop is reported, the rest are
    /// not: a match queues a step every frame.
    /// </summary>
    public void QueueOnEngineUpdateThread(Action action)
    {
        bool failed, hostGone;
        lock (_engineActions)
        {
            failed = exitThread;
            hostGone = !EngineObject.IsAlive(this);
            if (!failed && !hostGone) _engineActions.Add(action);
            // Also when refusing: a world reset marks the host gone without its destroyed hook, and a worker
            // still waiting for work has to wake to see that and end.
            engineActionEvent.Set();
        }
        if ((failed || hostGone) && Interlocked.Exchange(ref _dropReported, 1) == 0)
            Log.Warning((failed ? DroppedAfterFailure : DroppedAfterHostGone) + " (further drops are not reported)");
    }

    /// <summary>How many piece resets the engine has begun; read where an engine message is sent, to stamp its scene work.</summary>
    public int engineResetsDone => Volatile.Read(ref _engineResets);

    /// <summary>
    /// Counts a piece reset. Called on the engine thread right before the engine resets: what the steps queued
    /// before it sent belongs to the old piece, what the reset itself sends (its camera, its render) to the new one.
    /// </summary>
    public void CountEngineReset() => Interlocked.Increment(ref _engineResets);

    /// <summary>
    /// Queues the scene work of an engine message for the main thread's next drain; any thread (inside an engine
    /// step, as a rule). The work is stamped with the resets done as it is sent: when it comes to run after a later
    /// piece reset it is dropped instead, with one line for the drain, and when its handler had stopped the steps
    /// (<paramref name="stoppedSteps"/>) the new piece steps on, since nobody answers that stop any more.
    /// </summary>
    public void QueueStepWorkOnMainThread(Action action, EngineMessageHandler from, bool stoppedSteps)
    {
        var item = new MainThreadItem(action, engineResetsDone, from, stoppedSteps);
        lock (_actions) _actions.Add(item);
    }

    /// <summary>Queues an action for the main thread's next drain; any thread.</summary>
    public void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>
    /// Queues an action for the main thread. With a non-zero <paramref name="time"/> it runs at the first
    /// drain at or after that many seconds of game time; that form reads the game clock, so it belongs
    /// to the main thread.
    /// </summary>
    public void QueueOnMainThread(Action action, float time)
    {
        if (time != 0f)
        {
            var item = new DelayedQueueItem(Time.time + time, action);
            lock (_delayed) _delayed.Add(item);
        }
        else
        {
            var item = new MainThreadItem(action, NotFromAStep, null, false);
            lock (_actions) _actions.Add(item);
        }
    }

    /// <summary>
    /// Runs at once, on the calling (main) thread, whatever the engine thread has queued for the scene so
    /// far, and the delayed items that are due; nothing when the scene queue is empty.
    /// </summary>
    public void EnsureAllMainThreadWorkDone()
    {
        if (!Engine.IsMainThread)
        {
            Log.Error("EnsureAllMainThreadWorkDone can only be called from the main thread");
            return;
        }
        bool any;
        lock (_actions) any = _actions.Count > 0;
        if (any) DrainMainThreadQueues();
    }

    /// <summary>
    /// Waits, yielding the processor, until the engine thread has run everything queued for it. Answers
    /// false, with a log line, instead of waiting for work that will not run: after the engine thread
    /// has stopped or its component is gone (once the batch in hand, if any, is over), while the app is
    /// paused and the worker is held for the resume, or when called from the engine thread itself.
    /// </summary>
    public bool EnsureAllEngineThreadWorkDone()
    {
        if (ReferenceEquals(_ownWorker, this))
        {
            Log.Error("EnsureAllEngineThreadWorkDone was called on the engine thread, which would wait for itself");
            return false;
        }
        var spin = new SpinWait();
        while (true)
        {
            // One read answers: the worker takes a batch and clears its working flag under this same lock, and
            // sets exitThread before that clear, so a batch taken (and failed) since the last look cannot hide
            // between a read of the flags and a read of the queue.
            WorkState state;
            lock (_engineActions) state = ReadWorkState();
            switch (state)
            {
                case WorkState.Done:
                    return true;
                case WorkState.Stopped:
                    Log.Error("EnsureAllEngineThreadWorkDone: the engine thread has stopped; its queued work will not run");
                    return false;
                case WorkState.HostGone:
                    Log.Error("EnsureAllEngineThreadWorkDone: the engine thread has ended with its host; its queued work will not run");
                    return false;
                case WorkState.Paused:
                    Log.Warning("EnsureAllEngineThreadWorkDone: the app is paused, so queued engine work runs only after the resume");
                    return false;
            }
            // Never the 1 ms sleep that SpinWait falls back to after its twentieth yield: the engine's work
            // takes tens of microseconds, and a frame that slept a whole millisecond on it would lose its budget.
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    private enum WorkState { Busy, Done, Stopped, HostGone, Paused }

    // Under the lock of _engineActions.
    private WorkState ReadWorkState()
    {
        if (isEngineThreadWorking) return WorkState.Busy;
        if (exitThread) return WorkState.Stopped;
        // The worker leaves its loop when its component is gone, whatever is still queued.
        if (!EngineObject.IsAlive(this)) return WorkState.HostGone;
        if (_engineActions.Count == 0) return WorkState.Done;
        return _heldAtPauseGate && !appPauseEvent.IsSet ? WorkState.Paused : WorkState.Busy;
    }

    protected override void OnUpdate() => DrainMainThreadQueues();

    private void DrainMainThreadQueues()
    {
        int depth = _drainDepth++;
        try
        {
            var batch = BatchAt(_actionBatches, depth);
            lock (_actions)
            {
                batch.AddRange(_actions);
                _actions.Clear();
            }
            List<string>? stale = null;
            for (int i = 0; i < batch.Count; i++)
            {
                var item = batch[i];
                if (item.resets == NotFromAStep || item.resets == engineResetsDone) RunOnMainThread(item.action);
                else DropStale(item, ref stale);
            }
            batch.Clear();
            if (stale is not null) HandleMessageSupport.ReportStaleWorkDropped(stale);

            var due = BatchAt(_delayedBatches, depth);
            float now = Time.time;
            lock (_delayed)
            {
                int kept = 0;
                for (int i = 0; i < _delayed.Count; i++)
                {
                    var item = _delayed[i];
                    if (item.time <= now) due.Add(item);
                    else _delayed[kept++] = item;
                }
                _delayed.RemoveRange(kept, _delayed.Count - kept);
            }
            for (int i = 0; i < due.Count; i++) RunOnMainThread(due[i].action);
            due.Clear();
        }
        finally
        {
            _drainDepth--;
        }
    }

    private static List<T> BatchAt<T>(List<List<T>> batches, int depth)
    {
        while (batches.Count <= depth) batches.Add(new List<T>());
        var batch = batches[depth];
        batch.Clear();
        return batch;
    }

    // The one place where an engine step's work from before a piece reset is held back: its piece is gone, and
    // the new piece must not hear of the old one's goal, touch, rewind or out ball.
    private static void DropStale(in MainThreadItem item, ref List<string>? stale)
    {
        (stale ??= new List<string>()).Add(item.from?.GetType().Name ?? "an engine message");
        if (!item.stoppedSteps) return;
        try
        {
            HandleMessageSupport.StepOnAfterADroppedStop();
        }
        catch (Exception ex)
        {
            Log.Error("Letting the engine step again after a dropped stop failed: " + ex);
        }
    }

    // One failing scene action must not cost the actions queued behind it: they carry the engine's
    // events of the same step, in order.
    private static void RunOnMainThread(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error("A main-thread action queued by the engine failed: " + ex);
        }
    }

    [ThreadStatic] private static MatchEngineUpdateThread? _ownWorker;

    /// <summary>The instance whose worker thread is the calling thread; none on any other thread.</summary>
    internal static MatchEngineUpdateThread? OfThisWorker => _ownWorker;

    private void WorkerLoop()
    {
        _ownWorker = this;
        // The thread belongs to its component: once that is gone (the app quits, or a test resets the whole
        // world) nothing queued for it may run against whatever engine and state come next.
        while (!exitThread && EngineObject.IsAlive(this))
        {
            if (!appPauseEvent.IsSet)
            {
                _heldAtPauseGate = true;
                appPauseEvent.Wait();
                _heldAtPauseGate = false;
            }
            engineActionEvent.Wait();

            int count;
            lock (_engineActions)
            {
                _currentEngineActions.Clear();
                _currentEngineActions.AddRange(_engineActions);
                _engineActions.Clear();
                engineActionEvent.Reset();
                count = _currentEngineActions.Count;
                // Set inside the same lock, so no observer sees an empty queue and an idle worker while
                // a taken batch has yet to run.
                if (count > 0) isEngineThreadWorking = true;
            }
            if (count == 0)
            {
                Thread.Yield();
                continue;
            }

            for (int i = 0; i < count; i++)
            {
                if (!EngineObject.IsAlive(this)) break;
                try
                {
                    _currentEngineActions[i]();
                }
                catch (Exception ex)
                {
                    // The batch is always finished; the engine may be half-way through something, so
                    // nothing later reaches it from this thread.
                    Log.Error("An engine-thread action failed; the engine thread stops after this batch: " + ex);
                    exitThread = true;
                }
            }
            _currentEngineActions.Clear();
            // Under the queue's lock, as it was set: a waiter reads this flag, exitThread and the queue in one go.
            lock (_engineActions) isEngineThreadWorking = false;
        }

        int dropped;
        lock (_engineActions)
        {
            dropped = _engineActions.Count;
            _engineActions.Clear();
            engineActionEvent.Reset();
        }
        if (dropped > 0 && EngineObject.IsAlive(this)) Log.Warning($"Engine thread stopped; {dropped} queued engine action(s) were dropped");
        _stopped = true;
    }
}
