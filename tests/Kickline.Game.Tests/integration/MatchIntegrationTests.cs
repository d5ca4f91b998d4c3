using System.Numerics;
using EngineMessage;
using Kickline.Platform;

namespace Kickline.Game.Tests.Integration;

/// <summary>
/// A piece of level "1" played through the game's boundary over the stand-in engine: the reset, the touch, the
/// kicks and the goal on the engine thread, their events on the main thread, the snapshots in step with the
/// engine's history, and a rewind driven from the main thread.
/// </summary>
public sealed class MatchIntegrationTests : StandInEngineTest
{
    private readonly ClubMatchHandler _handler;

    public MatchIntegrationTests()
    {
        WarmUp();
        _handler = StartMatch();
    }

    private void ResetPiece()
    {
        OnEngineThread(() =>
        {
            NativeMatchEngine.OnPreStartLevel();
            NativeMatchEngine.ResetEngine("1", 0, true, false);
        });
        SceneCalls.Clear();
    }

    /// <summary>The piece's first touch, once the engine stepped to it and the game heard it.</summary>
    private MessageTouchBallStart FirstTouch()
    {
        ResetPiece();
        var touch = PlayUntil(_handler, EMatchEvent.TouchBallStartHandle);
        return Assert.IsType<MessageTouchBallStart>(Assert.Single(touch.Args));
    }

    [Fact]
    public void The_first_touch_stops_stepping_and_reaches_the_match_with_the_pieces_scripted_pass()
    {
        ResetPiece();
        var piece = _handler.GetCurrentLevelPieceConfig()!;
        var ball = new Vector2(piece.BallPosition.X * Consts.pitchHalfWidth, piece.BallPosition.Y * Consts.pitchHalfHeight);

        PlayUntil(_handler, EMatchEvent.TouchBallStartHandle);

        Assert.False(_handler.runEngineStep);
        Assert.Equal(new[] { EMatchEvent.PreTouchBallStartHandle, EMatchEvent.TouchBallStartHandle }, Events.Select(e => e.Event));
        Assert.All(Events, e => Assert.Equal(MainThread, e.Thread));
        var announced = Assert.IsType<MessageTouchBallStart>(Assert.Single(Events[0].Args));
        var touch = Assert.IsType<MessageTouchBallStart>(Assert.Single(Events[1].Args));
        Assert.Equal(announced, touch);
        // The ball the game measures from is the one the render buffer put in the scene.
        Assert.Equal(ball.X, Render.ball!.position.X, 3);
        Assert.Equal(ball.Y, Render.ball.position.Z, 3);
        var pass = piece.DefaultPass;
        Assert.Equal(9, touch.PlayerIndex);
        Assert.Equal(pass.ToIndex, touch.PlayerToIndex);
        // The kick vector leads from the ball to the scripted receiver where the engine stood him.
        var passEnd = ball + new Vector2(touch.BallToVec.X, touch.BallToVec.Y);
        Assert.InRange(Vector2.Distance(passEnd, PlayerInBuffer(pass.ToIndex)), 0f, 1f);
        Assert.InRange(Vector2.Distance(ball, PlayerInBuffer(pass.ToIndex)), 5f, 200f);
        Assert.Equal(0f, touch.BallToVec.Z);
        Assert.True(touch.MaxPower > 0f);
        Assert.Same(touch, TouchBallHandler.Instance.message);
        // The frame's steps are queued with the render's apply; then the reset's camera set-up and the step's near-ball call.
        Assert.Equal(new[] { "ParalApplyRenderInfo(False)", "ApplyRenderInfo(False)", "ResetCameraPositonWithPlayer(9)", "ResetBallTrail(5)", "OnNearTouchBall" }, SceneCalls);

        // The engine holds the ball until the kick: more frames bring nothing.
        _handler.runEngineStep = true;
        int count = Events.Count;
        for (int i = 0; i < 30; i++) PlayFrame(_handler);
        Assert.Empty(EventsSince(count));
        Assert.Empty(Complaints());
    }

    /// <summary>
    /// The piece's first touch played as its script says, a pass to the receiver near the goal, up to his touch;
    /// answers that touch. Checks what the game heard on the way.
    /// </summary>
    private MessageTouchBallStart PassToScriptedReceiver()
    {
        var first = FirstTouch();
        var direction = Lifted(first.BallToVec.X, first.BallToVec.Y, 0.1f);
        float length = new Vector2(first.BallToVec.X, first.BallToVec.Y).Length();
        int count = Events.Count;

        // A firm pass, so that it reaches him before a defender does.
        Kick(_handler, first, shot: false, direction, PassPower(direction, length * 1.5f + 8f, first.MaxPower));
        // The snapshot of the kick was taken at once, on the engine thread, with the touch being answered.
        Assert.Equal(1, StateProcesser.processStateDatas.Count);
        Assert.True(StateProcesser.processStateDatas.TryGet(0, out var atPass));
        Assert.Equal(first, atPass.ballTouchMessage);
        Assert.NotSame(first, atPass.ballTouchMessage);
        // The ball leaves along the kick, as the main thread's query answers it in engine axes.
        var velocity = NativeMatchEngine.GetBallVelocity();
        Assert.Equal(direction.X, Vector3.Normalize(new Vector3(velocity.x, velocity.y, velocity.z)).X, 3);
        Assert.Equal(direction.Y, Vector3.Normalize(new Vector3(velocity.x, velocity.y, velocity.z)).Y, 3);

        var received = PlayUntil(_handler, EMatchEvent.TouchBallStartHandle);
        Assert.Equal(new[]
        {
            EMatchEvent.OnTouchBall, EMatchEvent.PlayerTouchBall, EMatchEvent.PreTouchBallStartHandle, EMatchEvent.TouchBallStartHandle,
        }, EventsSince(count));
        var kick = Assert.IsType<MessageOnTouchBall>(Assert.Single(Events[count].Args));
        Assert.True(kick.PlayerHandle);
        Assert.Equal(first.PlayerIndex, kick.PlayerStableId);
        Assert.Equal(0, kick.TouchSubType);
        Assert.Equal(first.PlayerToIndex, Events[count + 1].Args[0]);
        Assert.InRange((int)Events[count + 1].Args[1]!, 0, 1);

        // Near the goal the engine suggests a shot at its centre, and on the piece's second touch its suggestion stands.
        var atGoal = Assert.IsType<MessageTouchBallStart>(Assert.Single(received.Args));
        Assert.Equal(first.PlayerToIndex, atGoal.PlayerIndex);
        Assert.True(atGoal.PlayerToIndex < 0);
        var ball = BallInBuffer;
        Assert.Equal(Consts.pitchHalfWidth - ball.X, atGoal.BallToVec.X, 2);
        Assert.Equal(-ball.Y, atGoal.BallToVec.Y, 2);
        Assert.False(_handler.runEngineStep);
        return atGoal;
    }

    /// <summary>A shot from the touch inside the far post, away from the keeper in the goal's middle.</summary>
    private void ShootAtTheFarPost(MessageTouchBallStart touch)
    {
        var ball = BallInBuffer;
        float farPost = ball.Y > 0f ? -3.4f : 3.4f;
        Kick(_handler, touch, shot: true, Lifted(Consts.pitchHalfWidth - ball.X, farPost - ball.Y, 0.06f), touch.MaxPower);
    }

    [Fact]
    public void A_pass_to_the_scripted_receiver_and_his_shot_score_with_a_snapshot_at_each_kick()
    {
        var atGoal = PassToScriptedReceiver();
        int count = Events.Count;

        ShootAtTheFarPost(atGoal);
        bool netFlagged = false;
        PlayUntil(_handler, EMatchEvent.Scored);

        Assert.Equal(new[] { EMatchEvent.OnTouchBall, EMatchEvent.Scored }, EventsSince(count));
        var shot = Assert.IsType<MessageOnTouchBall>(Assert.Single(Events[count].Args));
        Assert.Equal(atGoal.PlayerIndex, shot.PlayerStableId);
        Assert.Equal(1, shot.TouchSubType);
        Assert.True(_handler.IsScored);
        Assert.Equal(atGoal.PlayerIndex, NativeMatchEngine.GetShotPlayerId());
        Assert.Equal(9, NativeMatchEngine.GetAssistPlayerId());

        // The ball goes on into the net, which wakes; no further touch, no rewind.
        for (int i = 0; i < 60; i++)
        {
            PlayFrame(_handler);
            netFlagged |= NativeMatchEngine.BallTouchesNet();
        }
        Assert.True(netFlagged);
        Assert.Contains("UpdateTouchNet(True)", SceneCalls);
        Assert.Equal(new[] { EMatchEvent.OnTouchBall, EMatchEvent.Scored }, EventsSince(count));
        Assert.Equal(2, StateProcesser.processStateDatas.Count);
        Assert.True(StateProcesser.processStateDatas.TryGet(1, out var atShot));
        Assert.Equal(atGoal, atShot.ballTouchMessage);
        Assert.Equal(new[] { EngineThreadId, EngineThreadId }, Spy.RecordThreads);

        // The next piece drops the engine's history, and the snapshots with it, and frames its kicker.
        SceneCalls.Clear();
        OnEngineThread(() => NativeMatchEngine.ResetEngine("1", 1, false, false));
        Assert.Equal(0, StateProcesser.processStateDatas.Count);
        Frames(1);
        var next = LevelConfigLoader.LoadWithPieces("1")!.LevelPieces[1];
        Assert.Equal(next.BallPosition.X * Consts.pitchHalfWidth, Render.ball!.position.X, 3);
        Assert.Equal(next.BallPosition.Y * Consts.pitchHalfHeight, Render.ball.position.Z, 3);
        Assert.Contains(SceneCalls, c => c.StartsWith("ResetCameraPositonWithPlayer(", StringComparison.Ordinal));
        Assert.Empty(Complaints());
    }

    [Fact]
    public void A_saved_shot_is_rewound_from_the_main_thread_to_the_touch_before_it_and_played_again()
    {
        var atGoal = PassToScriptedReceiver();
        float[] beforeShot = (float[])MatchRender.managedArray.Clone();
        int count = Events.Count;

        // Straight at the keeper, where the render buffer shows him (the opponents' player 0, stable id 11).
        var ball = BallInBuffer;
        var keeper = PlayerInBuffer(11);
        Kick(_handler, atGoal, shot: true, Lifted(keeper.X - ball.X, keeper.Y - ball.Y, 0.03f), atGoal.MaxPower);
        PlayUntil(_handler, EMatchEvent.NeedRewind);
        // This test plays the engine's rewind itself: the handler's own offer, due at the frame's end, is stopped.
        _handler.StopRoutine(_handler.matchRewindCoroutine);

        // The keeper took it: the engine stopped stepping at once and the rewind was offered without delay.
        Assert.Equal(new[] { EMatchEvent.OnTouchBall, EMatchEvent.PlayerTouchBall, EMatchEvent.NeedRewind }, EventsSince(count));
        Assert.Equal(11, Events[count + 1].Args[0]);
        Assert.False(_handler.runEngineStep);
        Assert.False(_handler.isPlaying);
        Assert.False(_handler.isResetToStart);
        Assert.Equal(2, StateProcesser.processStateDatas.Count);

        // The accepted rewind steps the engine back once per frame on the main thread until it is done.
        int calls = 0;
        while (!NativeMatchEngine.StartRewind(0))
        {
            Assert.True(++calls < 1000, "the rewind did not reach the touch");
            Frames(1);
        }
        Assert.True(calls > 1);

        // The snapshot of the shot's touch came back there, on the main thread, and the ones after it went.
        Assert.Equal((MainThread, 2), Assert.Single(Spy.Restores));
        Assert.Equal(atGoal, TouchBallHandler.Instance.message);
        Assert.Equal(1, StateProcesser.processStateDatas.Count);
        Assert.Equal(beforeShot, MatchRender.managedArray);

        // The engine holds the ball at that touch and sends no new one: the game restarts the touch itself.
        count = Events.Count;
        // The rewind panel hands play back once the rewind is done.
        _handler.isPlaying = true;
        _handler.runEngineStep = true;
        for (int i = 0; i < 20; i++) PlayFrame(_handler);
        Assert.Empty(EventsSince(count));
        TouchBallHandler.Instance.ReStartLastTouchBallHandle();
        var restarted = Assert.Single(Events.Skip(count));
        Assert.Equal(EMatchEvent.PreTouchBallStartHandle, restarted.Event);
        Assert.Equal(atGoal, Assert.Single(restarted.Args));

        ShootAtTheFarPost(TouchBallHandler.Instance.message!);
        PlayUntil(_handler, EMatchEvent.Scored);
        Assert.Equal(2, StateProcesser.processStateDatas.Count);
        Assert.Equal(new[] { EngineThreadId, EngineThreadId, EngineThreadId }, Spy.RecordThreads);
        Assert.Empty(Complaints());
    }

    [Fact]
    public void A_ball_kicked_out_leaves_the_engine_stepping_and_offers_the_rewind_after_the_configured_play()
    {
        var first = FirstTouch();
        float delay = ConfigManager.Instance.globalConfig.levelGlobalConfigs.DelayOnBallOut;
        Assert.True(delay > 0f);
        int count = Events.Count;

        // Hard across the pitch, over the touchline.
        Kick(_handler, first, shot: false, Lifted(0f, -1f, 0.1f), first.MaxPower);
        var ballOut = PlayUntil(_handler, EMatchEvent.BallOut);
        Assert.True(_handler.runEngineStep);
        Assert.Contains("OnBallOut", SceneCalls);
        var offered = PlayUntil(_handler, EMatchEvent.NeedRewind);

        Assert.Equal(new[] { EMatchEvent.OnTouchBall, EMatchEvent.BallOut, EMatchEvent.NeedRewind }, EventsSince(count));
        Assert.InRange(offered.Time - ballOut.Time, delay - (float)Step, delay + 2 * (float)Step);
        // On the level's first touch there is nothing to go back to: the level starts again.
        Frames(1);
        Assert.True(_handler.isResetToStart);
        Assert.Empty(Complaints());
    }

    [Fact]
    public void The_replay_of_a_won_piece_plays_its_clips_in_order_through_the_replay_handler_and_starts_over()
    {
        var atGoal = PassToScriptedReceiver();
        ShootAtTheFarPost(atGoal);
        PlayUntil(_handler, EMatchEvent.Scored);
        var live = Events.Where(e => e.Event is EMatchEvent.PlayerTouchBall or EMatchEvent.OnTouchBall).Select(e => e.Args).ToList();
        for (int i = 0; i < 200; i++) PlayFrame(_handler);
        OnEngineThread(NativeMatchEngine.PushReviewClips);

        var review = MatchManager.Instance.ChangeMatchHandler<ReviewMatchHandler>();
        SceneCalls.Clear();
        int count = Events.Count;
        // The replay's first frame asks the engine for the first clip itself.
        // The pass to the touch, then the shot to the goal, then (after the wait that follows a goal) the pass again.
        for (int frames = 0; Events.Count - count < 6; frames++)
        {
            Assert.True(frames < 2000, "the replay stalled after " + string.Join(", ", EventsSince(count)));
            PlayFrame(review);
        }

        var replayed = Events.Skip(count).ToList();
        Assert.Equal(new[]
        {
            EMatchEvent.OnTouchBall, EMatchEvent.PlayerTouchBall, EMatchEvent.TouchBallStartHandle,
            EMatchEvent.OnTouchBall, EMatchEvent.Scored,
            EMatchEvent.OnTouchBall,
        }, replayed.Select(e => e.Event));
        // The replayed touches are those of the play, with the user's kicks marked as his.
        Assert.Equal(live[0], replayed[0].Args);
        Assert.Equal(live[1], replayed[1].Args);
        Assert.Equal(live[2], replayed[3].Args);
        Assert.True(replayed[5].Time - replayed[4].Time >= Consts.scoredWaitTime);
        // Each clip frames its own replay camera; the match camera is left alone and nothing asks for a rewind.
        Assert.Equal(3, SceneCalls.Count(c => c == "SwitchToNextCamera"));
        Assert.DoesNotContain(SceneCalls, c => c.StartsWith("ResetCameraPositonWithPlayer", StringComparison.Ordinal));
        Assert.True(review.runEngineStep);
        Assert.Empty(Complaints());
    }
}
