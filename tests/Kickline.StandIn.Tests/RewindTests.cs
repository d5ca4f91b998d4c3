/*
 * Checks that rewinding takes play back to the last kick, restores the buffer exactly and lets
 * play go on from there. Each test sets up a piece and most of them kick and step until the ball
 * is out (module 2). Engine.Rewind is then called repeatedly, each call going part of the way,
 * until it returns true. Only that last call may send messages, and with no kick in the history
 * the first call already returns true and sends nothing.
 */
using System.Numerics;

namespace Kickline.StandIn.Tests;

public class RewindTests : EngineTest
{
    /// <summary>Rewinds until the engine says it is done; the messages of each call, and how many calls.</summary>
    private (List<Sent> Last, int Calls, bool QuietUntilDone, bool Moved) RewindToTheKick()
    {
        bool quiet = true, moved = false;
        var before = Engine.Buffer();
        for (int call = 1; call <= 500; call++)
        {
            // Messages are taken after each call so that they can be pinned to it. The finishing
            // call returns before quiet and moved are updated, so both describe only the calls
            // before it, and calls > 1 means that at least one such call was made.
            bool done = Engine.Rewind();
            var sent = Engine.Take();
            if (done) return (sent, call, quiet, moved);
            quiet &= sent.Count == 0;
            moved |= !Engine.Buffer().AsSpan().SequenceEqual(before);
        }
        // The limit of 500 calls turns a rewind that never finishes into a failed test instead of
        // an endless loop.
        throw new Xunit.Sdk.XunitException("the rewind never ended");
    }

    [Fact]
    public void RewindAfterABallOutReturnsToThePreKickBufferExactly()
    {
        StartAtTouch(new PieceBuilder().Ball(0f, 30f).User(9, 0f, 29.4f).User(7, -20f, 0f).Opponent(3, 10f, 10f));
        var atKick = Engine.Buffer();
        Engine.Kick(9, false, Vector3.Normalize(new Vector3(0.3f, 1f, 0.1f)), 15f);
        Assert.True(Engine.StepUntil(2));
        // Stepping on after the ball is out adds 60 more steps, which the rewind must also undo.
        Engine.Step(60);
        Engine.Take();

        var (last, calls, quiet, moved) = RewindToTheKick();

        Assert.True(calls > 1);
        Assert.True(quiet);
        Assert.True(moved);
        Assert.Equal(new[] { 5, 6 }, EngineHarness.Modules(last));
        Assert.Equal(0, last[0].Int);
        Assert.Equal(0, last[1].Int);
        Assert.Equal(atKick, Engine.Buffer());
        // The velocity is checked apart from the buffer: a ball in the right place but still
        // moving would roll off at the next step.
        Assert.Equal(Vector3.Zero, Engine.BallVelocity());

        // It holds at the touch: no touch goes out again, and the kick can be taken again as entry 0.
        Engine.Step(10);
        Assert.Empty(Engine.Take());
        Assert.Equal(1, Engine.Kick(9, false, Vector3.Normalize(new Vector3(0f, 1f, 0.1f)), 15f));
        Assert.Equal(new[] { 4, 15 }, Engine.TakeModules());
    }

    [Fact]
    public void RewindGoesBackOnlyToTheLastKick()
    {
        StartAtTouch(new PieceBuilder().Ball(0f, 20f).User(9, -0.6f, 20f).User(7, 15f, 20f).User(2, -30f, -20f));
        Engine.Kick(9, false, Towards(0f, 20f, 15f, 20f, 0.1f), 15f);
        Assert.True(Engine.StepUntil(0));
        Engine.Take();
        var atSecondKick = Engine.Buffer();
        Engine.Kick(7, false, Vector3.Normalize(new Vector3(0f, 1f, 0.1f)), 15f);
        Assert.True(Engine.StepUntil(2));
        Engine.Take();

        // Two kicks are in the history, and the numbers sent count from 0: going back to the
        // second gives 1, where the single kick of the test above gives 0.
        var (last, _, quiet, _) = RewindToTheKick();

        Assert.True(quiet);
        Assert.Equal(new[] { 5, 6 }, EngineHarness.Modules(last));
        Assert.Equal(1, last[0].Int);
        Assert.Equal(1, last[1].Int);
        Assert.Equal(atSecondKick, Engine.Buffer());
        // The credit for the pass is back as it was at the second kick.
        Engine.Kick(7, true, Towards(Engine.BallInBuffer.X, 20f, 55f, 0f, 0.05f), 30f);
        // Player 7 shoots this time, and 9 can only get the assist if the rewind kept the first
        // pass while it undid the second kick.
        Assert.Equal(7, Engine.ShotPlayer());
        Assert.Equal(9, Engine.AssistPlayer());
    }

    [Fact]
    public void RewindWithNoKickToGoBackToEndsAtOnce()
    {
        StartAtTouch(new PieceBuilder().Ball(0f, 0f).User(9, -0.6f, 0f));

        Assert.True(Engine.Rewind());

        Assert.Empty(Engine.Take());
        Assert.Contains(Engine.Logs(), l => l.Contains("no kick to go back to"));
    }

    /// <summary>
    /// After the reset the first call already returns true and sends no 5 or 6, just as when no
    /// kick was ever taken; a kept history would need several calls and end with those messages.
    /// </summary>
    [Fact]
    public void ResetDropsTheHistory()
    {
        StartAtTouch(new PieceBuilder().Ball(0f, 30f).User(9, 0f, 29.4f));
        Engine.Kick(9, false, Vector3.Normalize(new Vector3(0f, 1f, 0.1f)), 15f);
        Assert.True(Engine.StepUntil(2));

        Engine.Reset("1", 0, firstTime: false);
        Engine.Take();

        Assert.True(Engine.Rewind());
        Assert.Empty(Engine.Take());
    }
}
