/*
 * Plays a pass and a goal live, keeps them as clips, and checks that the replay gives back the
 * same frames and messages. PlayPassAndGoal records the live play, which the replay test then
 * compares with what the engine writes while it steps through the clips. PushClips must come after
 * the play and before NextClip, which loads one clip at a time; steps then play it. Take empties
 * the waiting messages, so it is called between phases to tell the messages of one phase from
 * those of the next.
 */
using System.Numerics;

namespace Kickline.StandIn.Tests;

public class ReplayTests : EngineTest
{
    /// <summary>
    /// AfterShot holds one buffer per step, so index 0 is the frame after step 1, and GoalStep
    /// counts from 1 in the same way.
    /// </summary>
    private sealed record LivePlay(float[] AtFirstKick, List<Sent> FirstTouch, List<float[]> AfterShot, int GoalStep);

    /// <summary>A pass from 9 to 10, who scores; then the score wait of the game, stepping on.</summary>
    private LivePlay PlayPassAndGoal()
    {
        StartAtTouch(new PieceBuilder().Ball(25f, 0f).User(9, 24.4f, 0f).User(10, 38f, 3f).User(4, -30f, 0f));
        var atFirstKick = Engine.Buffer();
        Engine.Kick(9, false, Towards(25f, 0f, 38f, 3f, 0.1f), 12f);
        Engine.Take();
        Assert.True(Engine.StepUntil(0));
        var firstTouch = Engine.Take();
        // The second kick starts from where the ball lies in the buffer at the touch, since the
        // receiver need not meet it exactly at (38, 3).
        var ball = Engine.BallInBuffer;
        Engine.Kick(10, true, Towards(ball.X, ball.Y, 55f, -1f, 0.06f), 30f);
        Engine.Take();
        var afterShot = new List<float[]>();
        int goalStep = -1;
        for (int i = 1; i <= 240; i++)
        {
            Engine.Step();
            afterShot.Add(Engine.Buffer());
            // Once the goal is found the short circuit stops taking messages, so later ones stay
            // queued and the caller has to drop them.
            if (goalStep < 0 && Engine.TakeModules().Contains(3)) goalStep = i;
        }
        Assert.True(goalStep > 0);
        return new LivePlay(atFirstKick, firstTouch, afterShot, goalStep);
    }

    [Fact]
    public void ReplayPlaysTheClipsInOrderAndWraps()
    {
        var live = PlayPassAndGoal();
        Engine.PushClips();
        Engine.Take();

        Engine.NextClip();
        var load1 = Engine.Take();
        var atLoad1 = Engine.Buffer();
        Assert.True(Engine.StepUntil(0, 600));
        var clip1 = Engine.Take();
        Engine.Step(30);
        var afterClip1 = Engine.Take();

        Engine.NextClip();
        var load2 = Engine.Take();
        // The second clip runs for the same 240 steps as the live recording, so the two lists of
        // buffers pair up index by index.
        var replayed = new List<float[]>();
        var clip2 = new List<Sent>();
        int kickStep = -1, goalStep = -1;
        for (int i = 1; i <= 240; i++)
        {
            Engine.Step();
            replayed.Add(Engine.Buffer());
            var sent = Engine.Take();
            if (sent.Exists(m => m.Module == 15)) kickStep = i;
            if (sent.Exists(m => m.Module == 3)) goalStep = i;
            clip2.AddRange(sent);
        }

        // With two clips kept, the third load goes round to the first: player 9 again, and the
        // same modules as clip1.
        Engine.NextClip();
        var load3 = Engine.Take();
        Assert.True(Engine.StepUntil(0, 600));
        var clip3 = Engine.Take();

        Assert.Equal(new[] { 8 }, EngineHarness.Modules(load1));
        Assert.Equal(9, load1[0].Int);
        Assert.Equal(live.AtFirstKick, atLoad1);
        Assert.Equal(new[] { 15, 10, 0 }, EngineHarness.Modules(clip1));
        Assert.Equal(9, clip1[0].OnTouch.PlayerStableId);
        Assert.Equal(10, clip1[1].PlayerTouch.PlayerStableId);
        Assert.Equal(live.FirstTouch[^1].Touch, clip1[2].Touch);
        // A clip that has played out stays silent for these 30 steps; only NextClip moves on.
        Assert.Empty(afterClip1);

        Assert.Equal(new[] { 8 }, EngineHarness.Modules(load2));
        Assert.Equal(10, load2[0].Int);
        Assert.Equal(new[] { 15, 3, 14 }, EngineHarness.Modules(clip2));
        Assert.Equal(1, clip2[0].OnTouch.TouchSubType);
        // Each message comes with the frame it belonged to: the kick with the first, the goal as in play.
        Assert.Equal(1, kickStep);
        Assert.Equal(live.GoalStep, goalStep);
        Assert.Equal(live.AfterShot.Count, replayed.Count);
        for (int i = 0; i < replayed.Count; i++) Assert.Equal(live.AfterShot[i], replayed[i]);

        Assert.Equal(9, load3[0].Int);
        Assert.Equal(EngineHarness.Modules(clip1), EngineHarness.Modules(clip3));
    }

    /// <summary>
    /// In live play this kick leads to module 2. The exact list at the end lets the replay send
    /// only the load and the kick, so a second 2 would fail the test.
    /// </summary>
    [Fact]
    public void ReplayNeverAsksForARewind()
    {
        StartAtTouch(new PieceBuilder().Ball(0f, 30f).User(9, 0f, 29.4f).User(7, -20f, 0f));
        Engine.Kick(9, false, Vector3.Normalize(new Vector3(0f, 1f, 0.1f)), 15f);
        Assert.True(Engine.StepUntil(2));
        Engine.Step(60);
        Engine.PushClips();
        Engine.Take();

        Engine.NextClip();
        Engine.Step(300);

        Assert.Equal(new[] { 8, 15 }, Engine.TakeModules());
    }

    [Fact]
    public void ClearedClipsAreGoneAndAResetEndsTheReplay()
    {
        PlayPassAndGoal();
        Engine.PushClips();
        Engine.ClearClips();
        Engine.Take();

        Engine.NextClip();

        Assert.Empty(Engine.Take());
        Assert.Contains(Engine.Logs(), l => l.Contains("no kept clip"));

        Engine.PushClips();
        Engine.NextClip();
        // The reset comes while a clip is loaded. The next step must send the opening touch of a
        // fresh piece, 9, 16 and 0, and not the clip's 15.
        Engine.Reset("1", 0, firstTime: false);
        Engine.Take();
        Engine.Step();
        Assert.Equal(new[] { 9, 16, 0 }, Engine.TakeModules());
    }
}
