using Kickline.Platform;

namespace Kickline.Game.Tests.Integration;

/// <summary>The start-up's warm-up of the stand-in engine through the game's boundary, and the first real reset after it.</summary>
public sealed class WarmUpIntegrationTests : StandInEngineTest
{
    private const float Unwritten = -12345f;

    [Fact]
    public void The_warm_up_is_told_the_data_folder_writes_the_render_buffer_and_moves_nothing_in_the_scene()
    {
        Array.Fill(MatchRender.managedArray, Unwritten);
        // A snapshot left from before: the warm-up's reset drops the engine's history, and the snapshots with it.
        StateProcesser.StartRetrive();
        var piece = LevelConfigLoader.LoadWithPieces("1")!.LevelPieces[0];

        // The start-up loads the engine on the main thread and hands it the host's interface from "BindDll".
        NativeMatchEngine.CallToLoad();
        ulong hostInterface = NativeMatchEngine.GetOrrinInterfacePtr();
        Assert.NotEqual(0UL, hostInterface);
        NativeMatchEngine.OrrinManualPluginLoad(hostInterface);
        WarmUp();
        Frames(3);

        // The engine asked for the data folder, got the game's answer and read the piece from there.
        Assert.True(HasLog(LogType.Info, "DidereDovar: data folder " + AppFolders.streamingAssetsPath + "/"));
        Assert.Equal(piece.BallPosition.X * Consts.pitchHalfWidth, MatchRender.managedArray[0], 4);
        Assert.Equal(piece.BallPosition.Y * Consts.pitchHalfHeight, MatchRender.managedArray[1], 4);
        Assert.DoesNotContain(Unwritten, MatchRender.managedArray);
        Assert.False(NativeMatchEngine.BallTouchesNet());
        Assert.Equal(0, StateProcesser.processStateDatas.Count);
        // Its camera set-up was dropped: nothing was applied, framed or raised.
        Assert.Empty(SceneCalls);
        Assert.Empty(Events);
        Assert.Empty(Complaints());
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void After_the_warm_up_the_same_reset_and_its_first_step_reach_the_scene()
    {
        WarmUp();
        Frames(1);

        OnEngineThread(() =>
        {
            NativeMatchEngine.ResetEngine("1", 0, true, false);
            NativeMatchEngine.StepEngine();
        });
        Assert.Empty(SceneCalls);
        Frames(1);

        // Camera set-up on the kicker (player 9 of the piece's file), then someone near the ball.
        Assert.Equal(new[] { "ApplyRenderInfo(False)", "ResetCameraPositonWithPlayer(9)", "ResetBallTrail(5)", "OnNearTouchBall" }, SceneCalls);
        Assert.Equal(new Native_Vec3(BallInBuffer.X, BallInBuffer.Y, BallInBuffer.Z).asVector3, Render.ball!.position);
        // Without a match the touch itself reaches no one.
        Assert.Empty(Events);
        Assert.Empty(Complaints());
    }
}
