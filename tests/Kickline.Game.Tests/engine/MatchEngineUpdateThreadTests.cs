using System.Collections.Concurrent;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests;

/// <summary>
/// The engine thread and its queues, with the real worker thread. Every wait on the worker is bounded;
/// the main thread's frames run by hand on a clock of 1/8 s per frame (exact in binary).
/// </summary>
public sealed class MatchEngineUpdateThreadTests : WorldFixture
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    // The handler named as the sender of an engine message's scene work.
    private static readonly EngineMessageHandler Sender = new HandleMessage_UpdateNet();
    private readonly MatchEngineUpdateThread _thread;
    private readonly ManualResetEventSlim _release = new(false);

    public MatchEngineUpdateThreadTests() : base(0.125)
    {
        _thread = MatchEngineUpdateThread.Instance;
    }

    public override void Dispose()
    {
        // A worker left blocked inside a test's action must not stay blocked.
        _release.Set();
        base.Dispose();
    }

    private static void WaitFor(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, Bound), $"timed out waiting for {what}");

    /// <summary>Queues an action that holds the worker inside a batch until the test releases it; returns once it is held.</summary>
    private void HoldWorker()
    {
        using var entered = new ManualResetEventSlim(false);
        _release.Reset();
        _thread.QueueOnEngineUpdateThread(() =>
        {
            entered.Set();
            _release.Wait(Bound);
        });
        Assert.True(entered.Wait(Bound), "the worker never started the holding action");
    }

    [Fact]
    public void Actions_run_on_one_worker_thread_in_queue_order_across_producers()
    {
        var ran = new ConcurrentQueue<(int Producer, int Index, int Thread)>();
        HoldWorker();
        _thread.QueueOnEngineUpdateThread(() => ran.Enqueue((0, 0, Environment.CurrentManagedThreadId)));
        _thread.QueueOnEngineUpdateThread(() => ran.Enqueue((0, 1, Environment.CurrentManagedThreadId)));
        var producers = Enumerable.Range(1, 3).Select(p => new Thread(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                int index = i;
                _thread.QueueOnEngineUpdateThread(() => ran.Enqueue((p, index, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        producers.ForEach(t => t.Start());
        producers.ForEach(t => Assert.True(t.Join(Bound)));
        _release.Set();

        Assert.True(_thread.EnsureAllEngineThreadWorkDone());
        var all = ran.ToArray();
        Assert.Equal(2 + 3 * 200, all.Length);
        Assert.Equal(new[] { (0, 0), (0, 1) }, all.Take(2).Select(r => (r.Producer, r.Index)));
        Assert.Single(all.Select(r => r.Thread).Distinct());
        Assert.NotEqual(Environment.CurrentManagedThreadId, all[0].Thread);
        foreach (var group in all.GroupBy(r => r.Producer))
            Assert.Equal(group.Select(r => r.Index).Order(), group.Select(r => r.Index));
        Assert.False(_thread.engineThreadWorking);
    }

    [Fact]
    public void A_paused_app_holds_engine_work_until_the_resume_and_waiting_for_it_does_not_deadlock()
    {
        int ran = 0;
        HoldWorker();
        Engine.SetApplicationPaused(true);
        _release.Set(); // the worker finishes its cycle, then stops at the pause gate
        _thread.QueueOnEngineUpdateThread(() => Interlocked.Increment(ref ran));

        Assert.False(_thread.EnsureAllEngineThreadWorkDone());
        Assert.True(HasLog(LogType.Warning, "paused"));
        Assert.Equal(0, Volatile.Read(ref ran));

        Engine.SetApplicationPaused(false);
        WaitFor(() => Volatile.Read(ref ran) == 1, "the held action after the resume");
        Assert.True(_thread.EnsureAllEngineThreadWorkDone());
    }

    [Fact]
    public void A_failing_action_is_logged_its_batch_finishes_and_the_thread_then_stops_for_good()
    {
        var ran = new ConcurrentQueue<string>();
        HoldWorker();
        _thread.QueueOnEngineUpdateThread(() =>
        {
            ran.Enqueue("before");
            // Queued while the thread still takes work, but behind the failing batch: never runs.
            _thread.QueueOnEngineUpdateThread(() => ran.Enqueue("queued from the batch"));
        });
        _thread.QueueOnEngineUpdateThread(() => throw new InvalidOperationException("engine refused the step"));
        _thread.QueueOnEngineUpdateThread(() => ran.Enqueue("after"));
        _release.Set();

        WaitFor(() => _thread.stopped, "the engine thread to stop");
        Assert.Equal(new[] { "before", "after" }, ran);
        Assert.True(HasLog(LogType.Error, "engine refused the step"));
        Assert.True(HasLog(LogType.Warning, "1 queued engine action(s) were dropped"));

        _thread.QueueOnEngineUpdateThread(() => ran.Enqueue("too late"));
        Assert.True(HasLog(LogType.Warning, "a queued engine action was dropped"));
        Assert.False(_thread.EnsureAllEngineThreadWorkDone());
        Assert.True(HasLog(LogType.Error, "the engine thread has stopped"));
        Assert.Equal(2, ran.Count);
    }

    /// <summary>
    /// A waiter already spinning while the worker ends one batch and takes and fails the next: whichever way
    /// the two threads interleave, the wait never answers that the work is done, since it will not all run
    /// (the failed batch stops the thread). Many rounds, each on a fresh thread, to meet the interleavings.
    /// </summary>
    [Fact]
    public void A_wait_that_meets_a_batch_taken_and_failed_meanwhile_never_answers_done()
    {
        const int Rounds = 1000;
        int done = 0;
        for (int round = 0; round < Rounds; round++)
        {
            Engine.Initialize(new ManualClock(0.125));
            var engine = MatchEngineUpdateThread.Instance;
            using var entered = new ManualResetEventSlim(false);
            using var release = new ManualResetEventSlim(false);
            engine.QueueOnEngineUpdateThread(() =>
            {
                entered.Set();
                release.Wait(Bound);
            });
            Assert.True(entered.Wait(Bound), "the worker never started the holding action");
            engine.QueueOnEngineUpdateThread(() => throw new InvalidOperationException("engine refused the step"));

            bool? answer = null;
            var waiter = new Thread(() => answer = engine.EnsureAllEngineThreadWorkDone()) { IsBackground = true };
            waiter.Start();
            // The waiter spins on the running batch; its end and the failing batch race the waiter's reads.
            release.Set();
            Assert.True(waiter.Join(Bound), $"round {round}: the wait did not return");
            Assert.True(engine.WaitUntilStopped(Bound), $"round {round}: the worker did not stop");
            if (answer != false) done++;
        }
        Assert.Equal(0, done);
    }

    [Fact]
    public void Waiting_for_engine_work_from_the_engine_thread_itself_answers_false_instead_of_hanging()
    {
        bool? answer = null;
        _thread.QueueOnEngineUpdateThread(() => answer = _thread.EnsureAllEngineThreadWorkDone());
        Assert.True(_thread.EnsureAllEngineThreadWorkDone());
        Assert.False(answer);
        Assert.True(HasLog(LogType.Error, "would wait for itself"));
    }

    [Fact]
    public void Scene_work_from_the_engine_thread_runs_on_the_main_thread_in_order_at_the_next_drain()
    {
        var ran = new List<(string What, bool OnMain)>();
        _thread.QueueOnEngineUpdateThread(() =>
        {
            _thread.QueueOnMainThread(() => ran.Add(("first", Engine.IsMainThread)));
            _thread.QueueOnMainThread(() => ran.Add(("second", Engine.IsMainThread)));
        });
        Assert.True(_thread.EnsureAllEngineThreadWorkDone());
        Assert.Empty(ran);

        Frames(1);
        Assert.Equal(new[] { ("first", true), ("second", true) }, ran);
        Frames(1);
        Assert.Equal(2, ran.Count);
    }

    [Fact]
    public void Scene_work_a_step_sent_before_a_piece_reset_is_dropped_with_one_line_and_the_rest_runs_in_order()
    {
        var ran = new List<string>();
        _thread.QueueOnEngineUpdateThread(() =>
        {
            // The last step of the old piece: a goal and a touch, then the game's own work; then the reset, whose
            // own message and the new piece's first step belong to the new piece.
            _thread.QueueStepWorkOnMainThread(() => ran.Add("old goal"), new HandleMessage_Scored(), stoppedSteps: false);
            _thread.QueueStepWorkOnMainThread(() => ran.Add("old touch"), new HandleMessage_TouchBallStart(), stoppedSteps: true);
            _thread.QueueOnMainThread(() => ran.Add("game's own"));
            _thread.CountEngineReset();
            _thread.QueueStepWorkOnMainThread(() => ran.Add("reset's camera"), new HandleMessage_InitCamera(), stoppedSteps: false);
        });
        _thread.QueueOnEngineUpdateThread(() => _thread.QueueStepWorkOnMainThread(() => ran.Add("new touch"), Sender, stoppedSteps: false));
        Assert.True(_thread.EnsureAllEngineThreadWorkDone());

        Frames(1);
        Assert.Equal(new[] { "game's own", "reset's camera", "new touch" }, ran);
        var line = Assert.Single(Logged, l => l.Message.Contains("before the engine's last piece reset", StringComparison.Ordinal));
        Assert.Equal(LogType.Info, line.Type);
        Assert.Contains("2 engine message(s)", line.Message, StringComparison.Ordinal);
        Assert.Contains("HandleMessage_Scored, HandleMessage_TouchBallStart", line.Message, StringComparison.Ordinal);

        // Work sent after the reset that is still queued at the next one is dropped in its turn.
        _thread.QueueOnEngineUpdateThread(() =>
        {
            _thread.QueueStepWorkOnMainThread(() => ran.Add("stale again"), Sender, stoppedSteps: false);
            _thread.CountEngineReset();
        });
        Assert.True(_thread.EnsureAllEngineThreadWorkDone());
        Frames(1);
        Assert.Equal(3, ran.Count);
        Assert.Equal(2, Logged.Count(l => l.Message.Contains("before the engine's last piece reset", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_drain_runs_after_the_frame_work_of_ordinary_components()
    {
        var ran = new List<string>();
        var producer = new SceneObject("producer").AddComponent<QueueingBehaviour>();
        producer.Queue = () => _thread.QueueOnMainThread(() => ran.Add("frame " + Time.frameCount));
        Frames(1);
        Assert.Equal(new[] { "frame 1" }, ran);
        Frames(1);
        Assert.Equal(new[] { "frame 1", "frame 2" }, ran);
    }

    [Fact]
    public void A_failing_main_thread_action_is_logged_alone_and_the_rest_of_its_batch_runs()
    {
        var ran = new List<string>();
        _thread.QueueOnMainThread(() => ran.Add("a"));
        _thread.QueueOnMainThread(() => throw new FormatException("bad touch message"));
        _thread.QueueOnMainThread(() => ran.Add("c"));

        Frames(1);
        Assert.Equal(new[] { "a", "c" }, ran);
        Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.Contains("bad touch message"));
    }

    [Fact]
    public void A_drain_from_inside_a_drained_action_runs_its_own_batch_and_leaves_the_outer_one_whole()
    {
        var ran = new List<string>();
        _thread.QueueOnMainThread(() =>
        {
            ran.Add("outer start");
            _thread.QueueOnMainThread(() => ran.Add("inner"));
            _thread.EnsureAllMainThreadWorkDone();
            ran.Add("outer end");
        });
        _thread.QueueOnMainThread(() => ran.Add("next"));

        Frames(1);
        Assert.Equal(new[] { "outer start", "inner", "outer end", "next" }, ran);
        Frames(1);
        Assert.Equal(4, ran.Count);
    }

    [Fact]
    public void Delayed_scene_work_runs_at_the_first_drain_at_or_after_its_game_time_and_waits_while_the_clock_stands()
    {
        var ran = new List<float>();
        Frames(1); // game time 0
        _thread.QueueOnMainThread(() => ran.Add(Time.time), 0.5f);

        Frames(3); // 0.125 .. 0.375
        Assert.Empty(ran);
        Frames(1);
        Assert.Equal(new[] { 0.5f }, ran);

        _thread.QueueOnMainThread(() => ran.Add(Time.time), 0.25f);
        Time.timeScale = 0;
        Frames(20);
        Assert.Single(ran);
        Time.timeScale = 1;
        Frames(2);
        Assert.Equal(new[] { 0.5f, 0.75f }, ran);
    }

    [Fact]
    public void Ensuring_main_thread_work_runs_what_is_queued_with_the_due_delayed_items_and_nothing_when_the_queue_is_empty()
    {
        var ran = new List<string>();
        Frames(1); // game time 0
        _thread.QueueOnMainThread(() => ran.Add("delayed"), 0.125f);
        _thread.enabled = false; // no per-frame drain: only the game time moves on
        Frames(1);

        _thread.EnsureAllMainThreadWorkDone();
        Assert.Empty(ran); // the delayed item is due, but an empty queue means no drain

        _thread.QueueOnEngineUpdateThread(() => _thread.QueueOnMainThread(() => ran.Add("from the engine")));
        Assert.True(_thread.EnsureAllEngineThreadWorkDone());
        _thread.EnsureAllMainThreadWorkDone();
        Assert.Equal(new[] { "from the engine", "delayed" }, ran);
    }

    private sealed class QueueingBehaviour : Behaviour
    {
        public Action? Queue;
        protected override void OnUpdate() => Queue?.Invoke();
    }

    [Theory]
    [InlineData(true)]   // destroyed as a component (the app quits)
    [InlineData(false)]  // the whole world reset under it, as between tests
    public void Work_queued_behind_a_batch_never_runs_once_the_threads_component_is_gone(bool destroy)
    {
        int ran = 0;
        HoldWorker();
        _thread.QueueOnEngineUpdateThread(() => Interlocked.Increment(ref ran));
        if (destroy) EngineObject.DestroyImmediate(_thread);
        else Engine.Initialize(new ManualClock(0.125));
        _release.Set();

        WaitFor(() => _thread.stopped, "the worker to end");
        Assert.Equal(0, Volatile.Read(ref ran));
    }

    [Theory]
    [InlineData(true, false)]   // the app quits while the worker waits for work
    [InlineData(false, false)]  // the world is reset under an idle worker
    [InlineData(true, true)]    // the app quits while a batch runs
    [InlineData(false, true)]   // the world is reset while a batch runs
    public void Once_the_threads_component_is_gone_new_work_is_refused_and_waiting_for_the_engine_returns(bool destroy, bool busy)
    {
        int ran = 0;
        if (busy) HoldWorker();
        if (destroy) EngineObject.DestroyImmediate(_thread);
        else Engine.Initialize(new ManualClock(0.125));
        _thread.QueueOnEngineUpdateThread(() => Interlocked.Increment(ref ran));

        // A wait that never returned would hang the test; on a thread of its own it fails the bounded join instead.
        bool? answer = null;
        var waiter = new Thread(() => answer = _thread.EnsureAllEngineThreadWorkDone()) { IsBackground = true };
        waiter.Start();
        _release.Set();
        Assert.True(waiter.Join(Bound), "EnsureAllEngineThreadWorkDone did not return after the thread's component was gone");

        Assert.False(answer);
        Assert.True(_thread.WaitUntilStopped(Bound), "the worker did not end");
        Assert.Equal(0, Volatile.Read(ref ran));
        Assert.True(HasLog(LogType.Warning, "ended with its host; a queued engine action was dropped"));
        Assert.True(HasLog(LogType.Error, "ended with its host; its queued work will not run"));
    }

    [Fact]
    public void Scene_work_that_a_step_still_running_sends_after_the_world_was_reset_never_reaches_the_new_world()
    {
        int ran = 0;
        using var entered = new ManualResetEventSlim(false);
        using var sent = new ManualResetEventSlim(false);
        _release.Reset();
        _thread.QueueOnEngineUpdateThread(() =>
        {
            entered.Set();
            _release.Wait(Bound);
            // What an engine message does with its scene work, as the step that was running sends it.
            HandleMessageSupport.QueueOnMainThread(Sender, () => Interlocked.Increment(ref ran));
            sent.Set();
        });
        Assert.True(entered.Wait(Bound), "the worker never started the step");

        Engine.Initialize(new ManualClock(0.125));
        var next = MatchEngineUpdateThread.Instance;
        _release.Set();
        Assert.True(sent.Wait(Bound), "the step never sent its work");
        Frames(3);

        Assert.NotSame(_thread, next);
        Assert.Equal(0, Volatile.Read(ref ran));
        // The new world's own engine work still reaches it.
        next.QueueOnEngineUpdateThread(() => HandleMessageSupport.QueueOnMainThread(Sender, () => Interlocked.Increment(ref ran)));
        Assert.True(next.EnsureAllEngineThreadWorkDone());
        Frames(1);
        Assert.Equal(1, Volatile.Read(ref ran));
    }
}
