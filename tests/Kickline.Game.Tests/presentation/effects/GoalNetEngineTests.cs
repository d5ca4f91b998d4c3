using System.Numerics;
using EngineMessage;
using Kickline.Content;
using Kickline.Game.Tests.Integration;
using Kickline.Platform;

namespace Kickline.Game.Tests.Presentation.Effects;

/// <summary>Pitch 1's nets over the stand-in engine: a goal in the right net wakes it, moves it and lets it sleep.</summary>
public sealed class GoalNetEngineTests : StandInEngineTest
{
    public override void Dispose()
    {
        Array.Clear(MatchRender.managedArray);
        base.Dispose();
    }

    [Fact]
    public void AShotIntoTheRightGoalWakesThatNetMovesItBehindTheBallAndItSleeps180FramesAfterTheLastWake()
    {
        WarmUp();
        PitchScenes.Build(1);
        var manager = new SceneObject("MatchManager").AddComponent<MatchManager>();
        _ = TouchBallHandler.Instance;
        Frames(1); // the nets' start frame
        var handler = Assert.IsType<BallTouchNetHandler>(MatchPresentation.goalNets);
        var right = handler.rightNet!;
        var left = SceneObject.Find("GoalNetLeft")!.GetComponent<GoalNetUpdaterV3>()!;

        manager.StartLevel("1", false);
        var match = manager.matchHandler!;
        Assert.True(match.PlayEnigneLevelPiece(0));
        TouchBallHandler.Instance.touchHandleIndex = 0;
        int touches = 0, frames = 1;
        float bulge = 0f;
        int scoredAt = -1;
        for (; frames < 3000 && (scoredAt < 0 || frames < scoredAt + 40); frames++)
        {
            PlayFrame(match);
            Assert.True(right.WaitForStep(5000));
            bulge = MathF.Max(bulge, BehindBall(right));
            if (scoredAt < 0 && Events.Exists(e => e.Event == EMatchEvent.Scored)) scoredAt = frames;
            var touchEvents = Events.Where(e => e.Event == EMatchEvent.TouchBallStartHandle).ToList();
            if (scoredAt >= 0 || touchEvents.Count == touches) continue;
            touches = touchEvents.Count;
            AnswerWithNaturalKick(match, Assert.IsType<MessageTouchBallStart>(touchEvents[^1].Args[0]));
        }
        Assert.True(scoredAt > 0, "no goal");
        Assert.True(handler.messageWakes > 0, "the engine's net message never woke the net");
        Assert.True(handler.positionWakes > 0, "the ball's place never woke the net");
        Assert.True(bulge > 0.05f, $"the right net moved only {bulge} behind the ball");

        // The next piece takes the ball away from the goal; the net then runs on 180 frames from its last wake.
        match.EndEngineLevelPiece(0);
        match.AfterWaitEndEngineLevelPiece(0);
        Assert.True(match.PlayEnigneLevelPiece(1));
        // The ball lay in the goal up to the last frame played, which woke the net (frame −1 here).
        int lastWake = -1, steps = right.stepCount;
        for (int f = 0; f < 400; f++)
        {
            int wakes = handler.messageWakes + handler.positionWakes;
            PlayFrame(match);
            Assert.True(right.WaitForStep(5000));
            if (handler.messageWakes + handler.positionWakes != wakes) lastWake = f;
            if (right.stepCount != steps) steps = right.stepCount;
            else if (right.inactiveFrame == 0)
            {
                Assert.Equal(lastWake + 180, f);
                var frozen = (Vector3[])right.mesh!.vertices.Clone();
                PlayFrame(match);
                Assert.Equal(frozen, right.mesh.vertices);
                // The left net was never woken: it stepped for the 180 frames after its start and no more (each
                // frame's step taken, or left out while its worker was too far behind).
                Assert.Equal(0, left.inactiveFrame);
                Assert.True(left.WaitForStep(5000));
                Assert.Equal(180, left.stepCount + left.droppedSteps);
                return;
            }
        }
        Assert.Fail("the right net never fell asleep");
    }

    // How far the net's nodes near the ball stand behind their rest place, along the net's depth.
    private static float BehindBall(GoalNetUpdaterV3 net)
    {
        var local = Vector3.Transform(NetBall.ScenePosition(), net.InverseTransformMatrix);
        float most = 0f;
        foreach (var n in net.netVertices)
            if (Vector3.Distance(n.original, local) < 1.5f) most = MathF.Max(most, n.position.Z - n.original.Z);
        return most;
    }
}
