using System.Numerics;
using Kickline.Platform;
using Kickline.Tests;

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
    public void BothPassesAgreeOnThePlayersAndTheBall()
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
        Render.ball.rotation = Quaternion.Identity;
        Render.ParalApplyRenderInfo(true);
        Render.EnsureCompleted();

        var players = AllPlayers().ToArray();
        for (int i = 0; i < players.Length; i++)
        {
            Near(positions[i], players[i].transform.position);
            for (int k = 0; k < Player.BodyPartCount; k++) Near(bones[i * Player.BodyPartCount + k], players[i].bodyPartObjects[k]!.localRotation);
        }
        // The ball does not snap when the per-frame pass takes over from the piece's first, synchronous one.
        Assert.True(MathF.Abs(Quaternion.Dot(syncBall, Render.ball.rotation)) > 0.99999f, $"{syncBall} then {Render.ball.rotation}");
    }

    /// <summary>Engine (x, y, z), z up, to scene (x, y, z), y up, as the render maps positions.</summary>
    private static Vector3 ToScene(Vector3 engine) => new(engine.X, engine.Z, engine.Y);

    public static TheoryData<Way, Vector3, float> Spins => new()
    {
        // pass, the engine's spin axis (engine axes), the angle in degrees
        { Way.Synchronous, Vector3.UnitZ, 90f },
        { Way.Parallel, Vector3.UnitZ, 90f },
        { Way.Synchronous, Vector3.UnitY, 40f },
        { Way.Parallel, Vector3.UnitY, 40f },
        { Way.Synchronous, new Vector3(1f, -2f, 0.5f), 135f },
        { Way.Parallel, new Vector3(1f, -2f, 0.5f), 135f },
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void TheBallTurnsAsTheEngineTurnsItCarriedIntoTheScenesAxes(Way pass, Vector3 axis, float degrees)
    {
        axis = Vector3.Normalize(axis);
        var engine = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
        WriteRotation(3, engine);
        // The ball's node sits under a turned parent: the engine's rotation is the ball's turn in the world.
        Render.ball!.parent!.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        Apply(pass);

        var scene = Render.ball.rotation;
        // Its spin axis is the engine's, mapped as positions are, and stays put under the turn.
        Near(ToScene(axis), Vector3.Transform(ToScene(axis), scene));
        // Turning in the engine then mapping is mapping then turning in the scene.
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -1.2f, 2f) })
            Near(ToScene(Vector3.Transform(v, engine)), Vector3.Transform(ToScene(v), scene));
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

    private void AssertPlayersAtTheBuffersPositions()
    {
        var players = AllPlayers().ToArray();
        for (int p = 0; p < players.Length; p++)
        {
            int b = MatchRender.playerBase + MatchRender.playerStride * p;
            Near(new Vector3(Buffer[b], Buffer[b + 2], Buffer[b + 1]), players[p].transform.position);
        }
    }

    [Theory]
    [InlineData(Way.Synchronous)]
    [InlineData(Way.Parallel)]
    public void A_ball_and_players_bound_after_the_first_pass_are_posed_and_a_destroyed_ball_is_left_alone(Way pass)
    {
        FillBuffer(3);
        Apply(pass);
        var old = Render.ball!;
        var oldAt = old.position;
        EngineObject.DestroyImmediate(old.sceneObject);
        FillBuffer(4);
        Apply(pass);
        Near(oldAt, old.position);

        // A new ball, and two of the user's players who change slots.
        var ball = new SceneObject("Ball again").transform;
        Render.ball = ball;
        (Render.leftTeams[2], Render.leftTeams[5]) = (Render.leftTeams[5], Render.leftTeams[2]);
        FillBuffer(5);
        Apply(pass);
        Near(new Vector3(Buffer[0], Buffer[2], Buffer[1]), ball.position);
        AssertPlayersAtTheBuffersPositions();
    }

    [Fact]
    public void WithoutItsBallTheSceneStillHasItsPlayersPosedEveryFrameAndTheBallIsOneLine()
    {
        EngineObject.DestroyImmediate(Render.ball!.sceneObject);
        Assert.False(EngineObject.IsAlive(Render.ball));
        for (int frame = 0; frame < 5; frame++)
        {
            FillBuffer(20 + frame);
            Render.ParalApplyRenderInfo(false);
            Frames(1);
            AssertPlayersAtTheBuffersPositions();
        }
        Assert.Single(Logged, l => l.Type is LogType.Error or LogType.Exception);
        Assert.True(HasLog(LogType.Error, "MatchRender: no ball"));
    }

    [Fact]
    public void TheEnginesRenderNowMessageAppliesTheBufferAtTheMainThreadsDrainNotAFrameLater()
    {
        GlobalInitialization.prewormEngine = false;
        var engine = MatchEngineUpdateThread.Instance;
        FillBuffer(31);
        // A pass asked this frame for the next one stays asked for: the next frame shows the steps queued since.
        Render.ParalApplyRenderInfo(false);

        EngineStandIn.OnEngineThread(() => EngineStandIn.Send(ProtoCommon.MessageModuleEnum.NforeceSyncUpdateRender));
        Near(Vector3.Zero, Render.ball!.position);
        // The scene work waits for the main thread; there it is done before the drain returns.
        engine.EnsureAllMainThreadWorkDone();

        Near(new Vector3(Buffer[0], Buffer[2], Buffer[1]), Render.ball.position);
        AssertPlayersAtTheBuffersPositions();
        Assert.True(Render.updateOnceOnUpdate);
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
        // A busy machine can make the first real block on a worker's completion set up the wait once.
        var allocated = Allocations.Measure(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                Render.ParalApplyRenderInfo(false);
                Render.ParalApplyRenderInfo(true);
                Render.EnsureCompleted();
            }
        });
        Assert.True(allocated.Fewest == 0, $"200 passes: {allocated}");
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
