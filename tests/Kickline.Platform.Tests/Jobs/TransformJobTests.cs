/*
 * Runs transform jobs on real worker threads and checks the rules of their life: scheduling,
 * completing, scheduling again, failing, disposal and the stopping of the workers. The small
 * nested jobs record things from inside Execute (a thread id, a flag, an allocation count), and
 * the tests read them back after Complete has waited for the run, which makes the plain fields fit
 * for the purpose. Gates and countdowns force the overlaps that would otherwise be left to timing.
 * JobWorkers is static, so several tests take its threads first, act, and then compare them with
 * what is there afterwards.
 */
using System.Numerics;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Platform.Tests.Jobs;

public sealed class TransformJobTests : WorldFixture
{
    /// <summary>Moves each transform to x = its index + offset, and notes the thread that ran it.</summary>
    private sealed class MoveJob : TransformJob
    {
        /// <summary>
        /// Tells one run's writes from another's: at index 2, offset 10 leaves 12 and offset 20
        /// leaves 22.
        /// </summary>
        public float offset;
        public int thread;
        /// <summary>
        /// Null lets a run go straight through. Once set it stays open, so later indexes and later
        /// runs pass without waiting.
        /// </summary>
        public ManualResetEventSlim? gate;
        /// <summary>
        /// Throws at index 1, so a failing run needs at least two transforms.
        /// </summary>
        public bool fail;

        protected override void Execute(int index, Transform transform)
        {
            // The result of the wait is ignored: after ten seconds the run goes on, so a gate left
            // shut cannot hang it for good.
            gate?.Wait(TimeSpan.FromSeconds(10));
            thread = Environment.CurrentManagedThreadId;
            if (fail && index == 1) throw new InvalidOperationException("bad pose");
            transform.localPosition = new Vector3(index + offset, 0f, 0f);
        }
    }

    private static Transform[] Transforms(int n)
    {
        var list = new Transform[n];
        for (int i = 0; i < n; i++) list[i] = new SceneObject("t" + i).transform;
        return list;
    }

    [Fact]
    public void ARunWritesEveryTransformOnAWorkerAndCompleteWaitsForIt()
    {
        var transforms = Transforms(50);
        using var gate = new ManualResetEventSlim(false);
        using var job = new MoveJob { offset = 1f, gate = gate };
        var handle = job.Schedule(transforms);
        // The gate is still shut, so the run cannot have ended: this and the next check do not
        // depend on timing.
        Assert.False(handle.IsCompleted);
        Assert.Equal(Vector3.Zero, transforms[0].localPosition);
        gate.Set();
        handle.Complete();
        Assert.True(handle.IsCompleted);
        Assert.NotEqual(Environment.CurrentManagedThreadId, job.thread);
        for (int i = 0; i < transforms.Length; i++) Assert.Equal(i + 1f, transforms[i].localPosition.X);
    }

    [Fact]
    public void TwoJobsRunSideBySide()
    {
        // Each job waits for the other to have started: they finish only if both run at the same time.
        using var bothStarted = new CountdownEvent(2);
        // Each job gets one transform because each Execute signals once: two signals bring the
        // count to zero, and a third would throw.
        var a = new SideJob(bothStarted);
        var b = new SideJob(bothStarted);
        var ha = a.Schedule(Transforms(1));
        var hb = b.Schedule(Transforms(1));
        ha.Complete();
        hb.Complete();
        Assert.True(a.sawOther && b.sawOther);
        a.Dispose();
        b.Dispose();
    }

    private sealed class SideJob(CountdownEvent bothStarted) : TransformJob
    {
        public bool sawOther;

        protected override void Execute(int index, Transform transform)
        {
            // Signals before it waits. The other way round, both jobs would sit out the full ten
            // seconds and report false.
            bothStarted.Signal();
            sawOther = bothStarted.Wait(TimeSpan.FromSeconds(10));
        }
    }

    [Fact]
    public void SchedulingAgainFirstFinishesTheRunInFlight()
    {
        var transforms = Transforms(3);
        using var job = new MoveJob { offset = 10f };
        job.Schedule(transforms);
        // The first run may still be reading offset here, so its own writes are not checked. The
        // second run starts after it and has the last word: 2 + 20 = 22.
        job.offset = 20f;
        job.Schedule(transforms).Complete();
        Assert.Equal(22f, transforms[2].localPosition.X);
    }

    [Fact]
    public void AFailingRunIsLoggedWhenCompletedNotThrown()
    {
        using var job = new MoveJob { fail = true };
        // Index 1 throws on the worker. Were Complete to rethrow it, the test would end here.
        job.Schedule(Transforms(3)).Complete();
        Assert.True(HasLog(LogType.Error, "MoveJob failed on a worker thread: bad pose"));
        // The failure is reported once, and the job runs again.
        var transforms = Transforms(1);
        job.fail = false;
        job.Schedule(transforms).Complete();
        Assert.Equal(1, Logged.Count(l => l.Message.Contains("bad pose") && l.Type == LogType.Error));
        Assert.Equal(0f, transforms[0].localPosition.X);
    }

    [Fact]
    public void ARunAllocatesNothingOnTheSchedulingThread()
    {
        var transforms = Transforms(20);
        using var job = new MoveJob();
        // Warms up first, so that one-time costs such as starting threads fall outside the
        // measurement.
        for (int i = 0; i < 20; i++) job.Schedule(transforms).Complete();
        // The thread pool's shared queue grows a segment now and then, on whichever thread queues.
        var allocated = Allocations.Measure(() =>
        {
            for (int i = 0; i < 500; i++) job.Schedule(transforms).Complete();
        });
        Assert.True(allocated.Fewest == 0, $"500 runs: {allocated}");
    }

    /// <summary>Notes, per run, the thread it ran on and that thread's allocation count as the run began.</summary>
    private sealed class CountingJob(int runs) : TransformJob
    {
        /// <summary>
        /// Sized before the first run, so that recording allocates nothing on the worker being
        /// measured.
        /// </summary>
        public readonly int[] threads = new int[runs];
        public readonly long[] bytes = new long[runs];
        public int run;

        protected override void Execute(int index, Transform transform)
        {
            // One record for each run, not for each transform: 20 records a run would soon overrun
            // the arrays.
            if (index != 0) return;
            threads[run] = Environment.CurrentManagedThreadId;
            bytes[run] = GC.GetAllocatedBytesForCurrentThread();
            run++;
        }
    }

    [Fact]
    public void RunsStayOnTheWorldsOwnWorkersAndAllocateNothingThereOrOnTheSchedulingThread()
    {
        // Gives 5 * 500 = 2500 slots. The check on job.threads at the end fails on a slot left at
        // 0, so the measured body has to run windows + 1 times.
        const int perWindow = 500, windows = 4, runs = (windows + 1) * perWindow;
        var transforms = Transforms(20);
        using var job = new CountingJob(runs);
        using var warm = new MoveJob();
        // Starts the workers, so that their ids can be taken before the measured runs.
        warm.Schedule(transforms).Complete();
        var workers = Array.ConvertAll(JobWorkers.Threads(), t => t.ManagedThreadId);
        Assert.Equal(JobWorkers.ThreadCount, workers.Length);

        var allocated = Allocations.Measure(() =>
        {
            for (int i = 0; i < perWindow; i++) job.Schedule(transforms).Complete();
        }, windows);
        Assert.True(allocated.Fewest == 0, $"{perWindow} runs: {allocated}");

        // Between two runs on one worker its loop allocated nothing: a worker's count never moves.
        for (int w = 0; w < workers.Length; w++)
        {
            // A byte count is never negative, so -1 marks a worker whose first run has not been
            // met yet.
            long first = -1;
            for (int i = 0; i < runs; i++)
            {
                if (job.threads[i] != workers[w]) continue;
                if (first < 0) first = job.bytes[i];
                // The runtime's count only grows over a thread's life, so an allocation between
                // two runs would show as a higher number in the later one.
                Assert.Equal(first, job.bytes[i]);
            }
        }
        Assert.All(job.threads, t => Assert.Contains(t, workers));
        Assert.Equal(workers, Array.ConvertAll(JobWorkers.Threads(), t => t.ManagedThreadId));
    }

    [Fact]
    public void StoppingRunsWhatWasQueuedThenEndsTheThreadsAndTheNextScheduleStartsFreshOnes()
    {
        var transforms = Transforms(3);
        using var gate = new ManualResetEventSlim(false);
        using var job = new MoveJob { offset = 1f, gate = gate };
        var handle = job.Schedule(transforms);
        var threads = JobWorkers.Threads();
        // The stop waits for the run held at the gate; it is let go from another thread meanwhile.
        var release = new Thread(() => { Thread.Sleep(50); gate.Set(); });
        release.Start();
        // Blocks this thread, which therefore cannot open the gate itself. The helper thread does
        // so after about 50 ms.
        JobWorkers.Stop();
        Assert.True(release.Join(TimeSpan.FromSeconds(10)));
        Assert.True(handle.IsCompleted);
        // 2 + 1 = 3: the run was carried to its last transform, not dropped by the stop.
        Assert.Equal(3f, transforms[2].localPosition.X);
        Assert.False(JobWorkers.IsRunning);
        Assert.All(threads, t => Assert.False(t.IsAlive));

        // The gate is still open from the first run, so this one passes at once and leaves 2 + 7 =
        // 9 at the last index.
        job.offset = 7f;
        job.Schedule(transforms).Complete();
        Assert.True(JobWorkers.IsRunning);
        Assert.Contains(JobWorkers.Threads(), t => t.ManagedThreadId == job.thread);
        Assert.Equal(9f, transforms[2].localPosition.X);
    }

    [Fact]
    public void ANewWorldStopsTheOldWorldsWorkers()
    {
        using var job = new MoveJob();
        // Completing a run first makes sure there are live workers for the new world to stop.
        job.Schedule(Transforms(1)).Complete();
        var threads = JobWorkers.Threads();
        Engine.Initialize(Clock);
        Assert.False(JobWorkers.IsRunning);
        Assert.All(threads, t => Assert.False(t.IsAlive));
    }

    [Fact]
    public void ADisposedJobSchedulesNothing()
    {
        var transforms = Transforms(1);
        var job = new MoveJob { offset = 5f };
        job.Dispose();
        // The handle is still usable: Complete returns and it reads as completed, though x stays 0
        // where a run would have left 5.
        var handle = job.Schedule(transforms);
        handle.Complete();
        Assert.True(handle.IsCompleted);
        Assert.Equal(Vector3.Zero, transforms[0].localPosition);
    }
}
