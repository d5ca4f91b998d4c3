using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests;

/// <summary>
/// The system can refuse a new thread (out of memory, a process limit). An engine thread that never started
/// must answer as one that has stopped: waiting for its work returns, and queued work is dropped with a line,
/// rather than a state that answers busy for ever.
/// </summary>
public sealed class EngineThreadStartFailureTests : WorldFixture
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    public override void Dispose()
    {
        MatchEngineUpdateThread.StartThreadForTests = null;
        SystemShortage.Reset();
        base.Dispose();
    }

    public static TheoryData<string> Refusals => new() { "out of memory", "thread state" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_engine_thread_that_could_not_start_is_not_waited_on(string refusal)
    {
        MatchEngineUpdateThread.StartThreadForTests = _ => throw (refusal == "out of memory"
            ? new OutOfMemoryException("Thread failed to start.")
            : new ThreadStateException("Thread is running or terminated; it cannot restart."));
        SystemShortage.Reset();
        var engine = MatchEngineUpdateThread.Instance;

        Assert.True(engine.stopped);
        Assert.True(MatchEngineUpdateThread.hasStopped);
        Assert.True(HasLog(LogType.Error, "The engine thread could not be started"));
        // And the run that drives the frames is told to stop in order.
        Assert.StartsWith("the engine thread could not be started: ", SystemShortage.First);
        bool ran = false;
        engine.QueueOnEngineUpdateThread(() => ran = true);
        Assert.True(HasLog(LogType.Warning, "a queued engine action was dropped"));

        // The wait on a thread that never ran: bounded here, for a wait that would spin for ever.
        bool? answered = null;
        var waiter = new Thread(() => answered = engine.EnsureAllEngineThreadWorkDone()) { IsBackground = true };
        waiter.Start();
        Assert.True(waiter.Join(Bound), "waiting for an engine thread that never started did not return");
        Assert.False(answered);
        Assert.True(engine.WaitUntilStopped(Bound));
        Assert.False(ran);
    }
}
