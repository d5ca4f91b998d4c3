using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game.Tests.Presentation.Render;

/// <summary>The render buffer reaching the ball and the players through both passes.</summary>
public sealed class MatchRenderApplyTests : RenderFixture
{
    public enum Way { Synchronous, Parallel }

    private void Apply(Way pass)
    {
        if (pass == Way.Synchronous) Render.ApplyRenderInfo(false);
        else
        {
            Render.ParalApplyRenderInfo(true);
            Render.EnsureCompleted();
        }
    }

    [Theory]
    [InlineData(Way.Synchronous)]
    [InlineData(Way.Parallel)]
    public void BallAtEnginePositionLandsWithHeightAsSceneY(Way pass)
    {
        Buffer[0] = 1f;
        Buffer[1] = 2f;
        Buffer[2] = 3f;
        Buffer[6] = 1f;
        Apply(pass);
        Near(new Vector3(1f, 3f, 2f), Render.ball!.position);
        Near(new Vector3(1f, 3f, 2f), Render.ballPos);
    }

    [Theory]
    [InlineData(Way.Synchronous)]
    [InlineData(Way.Parallel)]
    public void FirstRightPlayerReadsItsOwnBlock(Way pass)
    {
        FillBuffer(11);
        TurnTemplateBones(12);
        Buffer[656] = 4f;
        Buffer[657] = -6f;
        Buffer[658] = 0.5f;
        var engineBone = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        WriteRotation(659, engineBone);
        Apply(pass);

        var keeper = Render.rightTeams[0]!;
        Near(new Vector3(4f, 0.5f, -6f), keeper.transform.position);

        // Retargeted against the default-pose model: L · W⁻¹ · B · R · R, B read as (x, −z, y, w).
        var model = Render.playerInPrefab!.bodyPartObjects[0]!;
        var inverseWorld = Quaternion.Inverse(model.rotation);
        var b = new Quaternion(engineBone.X, -engineBone.Z, engineBone.Y, engineBone.W);
        var expected = model.localRotation * inverseWorld * b * inverseWorld * inverseWorld;
        Near(expected, keeper.bodyPartObjects[0]!.localRotation);
    }

    [Fact]
    public void BothPassesAgreeOnPlayersButNotOnTheBallSpin()
    {
        FillBuffer(7);
        TurnTemplateBones(8);
        Render.ApplyRenderInfo(false);
        var positions = AllPlayers().Select(p => p.transform.position).ToArray();
        var bones = AllPlayers().SelectMany(p => p.bodyPartObjects.Select(t => t!.localRotation)).ToArray();
        var syncBall = Render.ball!.rotation;

        // Scramble the scene so that the parallel pass has to write every value itself.
        foreach (var p in AllPlayers())
        {
            p.transform.position = new Vector3(99f, 99f, 99f);
            foreach (var bone in p.bodyPartObjects) bone!.localRotation = Quaternion.Identity;
        }
        Render.ParalApplyRenderInfo(true);
        Render.EnsureCompleted();

        var players = AllPlayers().ToArray();
        for (int i = 0; i < players.Length; i++)
        {
            Near(positions[i], players[i].transform.position);
            for (int k = 0; k < Player.BodyPartCount; k++) Near(bones[i * Player.BodyPartCount + k], players[i].bodyPartObjects[k]!.localRotation);
        }

        var e = Buffer;
        Near(new Quaternion(e[3], -e[5], e[4], e[6]), syncBall);
        Near(new Quaternion(-e[5], e[3], -e[4], e[6]), Render.ball.localRotation);
        Assert.True(MathF.Abs(Quaternion.Dot(syncBall, Render.ball.localRotation)) < 0.9999f, "the two passes should spin the ball differently");
    }

    [Fact]
    public void DeferredRequestChangesNothingUntilTheRendersNextUpdate()
    {
        FillBuffer(3);
        var before = AllPlayers().Select(p => p.transform.position).ToArray();
        var ballBefore = Render.ball!.position;

        Render.ParalApplyRenderInfo(false);
        Assert.True(Render.updateOnceOnUpdate);
        Assert.Equal(before, AllPlayers().Select(p => p.transform.position).ToArray());
        Assert.Equal(ballBefore, Render.ball.position);

        Frames(1);
        Assert.False(Render.updateOnceOnUpdate);
        Near(new Vector3(Buffer[0], Buffer[2], Buffer[1]), Render.ball.position);
        int b = MatchRender.playerBase + MatchRender.playerStride * 21;
        Near(new Vector3(Buffer[b], Buffer[b + 2], Buffer[b + 1]), Render.rightTeams[10]!.transform.position);
    }

    [Fact]
    public void AFrameRunsBeforeTheFramesOtherComponents()
    {
        FillBuffer(5);
        var reader = new SceneObject("Reader").AddComponent<BallReader>();
        reader.render = Render;
        Render.ParalApplyRenderInfo(false);
        Frames(1);
        Near(new Vector3(Buffer[0], Buffer[2], Buffer[1]), reader.seen);
    }

    /// <summary>A component of the frame's default order, which must see the pose of this frame whole.</summary>
    private sealed class BallReader : Behaviour
    {
        public MatchRender? render;
        public Vector3 seen;
        protected override void OnUpdate() => seen = render!.ball!.position;
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(0.999f, false)]
    [InlineData(1.0000001f, false)]
    [InlineData(0f, false)]
    public void OnlyExactlyOneCountsAsTheBallTouchingTheNet(float flag, bool touched)
    {
        Buffer[MatchRender.netFlagIndex] = flag;
        Assert.Equal(touched, MatchRender.ballTouchedNet);
        Assert.Equal(touched, NativeMatchEngine.BallTouchesNet());
    }

    [Fact]
    public void APassAppliesOneWholeEngineStepEvenWhenTheBufferChangesAfterItsStart()
    {
        FillBuffer(9);
        Render.ParalApplyRenderInfo(true);
        // The engine writes its next step while the jobs may still run: the pass keeps to the frame it started from.
        float x = Buffer[0];
        Buffer[0] = x + 50f;
        Render.EnsureCompleted();
        Assert.Equal(x, Render.ball!.position.X, 4);
    }

    [Fact]
    public void TheParallelPassAllocatesNothingAfterItsFirstRun()
    {
        FillBuffer(2);
        for (int i = 0; i < 20; i++)
        {
            Render.ParalApplyRenderInfo(true);
            Render.EnsureCompleted();
        }
        // A busy machine can make the first real block on a worker's completion set up the wait once, so
        // the pass is measured over a few rounds: an allocation per pass shows in every one of them.
        long fewest = long.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                Render.ParalApplyRenderInfo(false);
                Render.ParalApplyRenderInfo(true);
                Render.EnsureCompleted();
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void TheRenderIsTheMatchPresentationsRendererWhileItLives()
    {
        Assert.Same(Render, MatchPresentation.render);
        EngineObject.Destroy(Render.sceneObject);
        Frames(1);
        Assert.Null(MatchPresentation.render);
    }
}
