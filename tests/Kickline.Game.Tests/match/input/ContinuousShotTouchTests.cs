using System.Numerics;
using EngineMessage;
using Kickline.Content;
using Kickline.Content.UI;
using Kickline.Game.Tests.Integration;
using Kickline.Platform;
using ContinuousShot = Kickline.Game.TrophyActivityContinuousShotMatchHandler;
using TouchEvent = Kickline.Game.TouchBallHandler.TouchBallHandlerEvent;

namespace Kickline.Game.Tests;

/// <summary>
/// The continuous-shot match of level 10002 over the stand-in engine on the game's engine thread, with the match
/// scene's own renderer, cameras and in-match screen: strokes are injected as a finger draws them.
/// </summary>
public sealed class ContinuousShotTouchTests : StandInEngineTest
{
    private readonly MatchRender _render;
    private readonly MatchCameraDirector _director;
    private readonly MatchManager _manager;
    private readonly List<TouchEvent> _touchEvents = new();

    public ContinuousShotTouchTests()
    {
        WarmUp();
        UIPlatform.ResetForTests();
        SaveStoreSettings.Reset();
        LanauageManager.ResetSources();
        ContentRegistry.RegisterUI();
        MatchHudLayout.Register();
        Screen.SetResolution(MatchCameraRig.ScreenWidth, MatchCameraRig.ScreenHeight);
        PlayerManager.Instance.playerBallTrail = "trail_1";
        _render = MatchRenderRig.Build(new SceneObject("Match"));
        _director = MatchCameraRig.Build(new SceneObject("MatchScene"));
        _manager = new SceneObject("MatchManager").AddComponent<MatchManager>();
        Assert.IsType<GameUI>(UIManager.Instance.Open<GameUI>());
        foreach (var e in Enum.GetValues<TouchEvent>())
        {
            var value = e;
            EventDispatcher.AddListener(value, new Action<object?[]>(_ => _touchEvents.Add(value)));
        }
        _ = TouchBallHandler.Instance;
        Frames(1);
    }

    public override void Dispose()
    {
        if (TouchBallHandler.HaveInstance) EngineObject.Destroy(TouchBallHandler.Instance.sceneObject);
        UIPlatform.ResetForTests();
        base.Dispose();
    }

    private static TouchBallHandler Touch => TouchBallHandler.Instance;

    private static GlobalConfig.LevelGlobalConfigs Serves => ConfigManager.Instance.globalConfig.levelGlobalConfigs!;

    // The serve's draws fixed, so that a run is the same each time.
    private static void ServeWith(float side, float height, float force)
    {
        Serves.tcs_ServeBallFromOffsetFlat = new RangeFloat(side, side);
        Serves.tcs_ServeBallFromOffsetHeight = new RangeFloat(height, height);
        Serves.tcs_ServeBallAngleOffset = new RangeFloat(0f, 0f);
        Serves.tcs_ServeBallForce = new RangeFloat(force, force);
    }

    /// <summary>Level 10002 on its piece, the clock at a minute, the first star shown and the first ball served.</summary>
    private ContinuousShot StartLevel()
    {
        var level = LevelConfigLoader.LoadWithPieces("10002");
        Assert.NotNull(level);
        var handler = _manager.ChangeMatchHandler<ContinuousShot>();
        handler.levelId = "10002";
        handler.levelProtoConfig = level;
        handler.levelConfig = new LevelConfigsData { id = 10002, matchType = 5, exten1 = ["60"] };
        handler.limitTime = 60f;
        var ball = level!.LevelPieces[0].BallPosition;
        handler.targetPoint = new Vector3(ball.X * Consts.pitchHalfWidth, 0f, ball.Y * Consts.pitchHalfHeight);
        _render.InitRender(level);
        _director.Init();
        _director.enabled = true;
        // Its introduction seen before: only the count-down holds the start.
        TrophyActivityManager.Instance.SetShowedGuide(5, true);
        Assert.True(handler.PlayEnigneLevelPiece(0));
        return handler;
    }

    private Vector2 ScreenOf(Vector3 world)
    {
        var s = _director.WorldPositionToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    // Plays until the touch input waits for a stroke, the camera having framed the kicker.
    private void PlayUntilOffered(BasicMatchHandler handler)
    {
        for (int i = 0; i < 400 && !(Touch.isWaitTouchHandle && Touch.wattingDrag); i++) PlayFrame(handler);
        Assert.True(Touch.isWaitTouchHandle && Touch.wattingDrag, "the touch was never offered for a stroke");
    }

    // A finger's stroke over the ground points, one a frame, released at the last.
    private void Stroke(BasicMatchHandler handler, Vector3 from, Vector3 to)
    {
        const int moves = 8;
        Input.InjectPointerDown(ScreenOf(from));
        PlayFrame(handler);
        for (int i = 1; i <= moves; i++)
        {
            Input.InjectPointerMove(ScreenOf(Vector3.Lerp(from, to, i / (float)moves)));
            PlayFrame(handler);
        }
        Input.InjectPointerUp(ScreenOf(to));
        PlayFrame(handler);
    }

    // A shot along the ground toward the middle of the goal, longer than the way there.
    private static Vector3 ShotEnd(Vector3 ball) =>
        ball + Vector3.Normalize(new Vector3(Consts.pitchHalfWidth - ball.X, 0f, -ball.Z)) * 25f;

    private int Kicks() => Events.Count(e => e.Event == EMatchEvent.OnTouchBall && e.Args[0] is MessageOnTouchBall { PlayerHandle: true });

    // After a goal the ball lies in the net; the next serve comes down at the shooter's feet and he meets it at
    // its first step, so the engine offers the touch in the serve's own frame, before the scene has shown the
    // served ball. The touch is about the ball at his feet: a press there strokes and kicks, and a press on the
    // ball in the net (where the scene still had it) is refused as too far from the ball, with its event.
    [Fact]
    public void A_serve_met_at_its_first_step_is_touched_where_the_engine_put_it_and_a_press_on_that_ball_kicks()
    {
        ServeWith(side: 8.5f, height: 2.5f, force: 9.5f);
        var handler = StartLevel();

        // The first ball, shot into the goal.
        PlayUntil(handler, EMatchEvent.TouchBallStartHandle);
        PlayUntilOffered(handler);
        var first = _render.ball!.position;
        Stroke(handler, first with { Y = 0f }, ShotEnd(first));
        Assert.Equal(1, Kicks());
        PlayUntil(handler, EMatchEvent.Scored);

        // The next serve: from his feet, a metre up, slowly across.
        for (int i = 0; i < 400 && handler.resetDelayFrame != 1; i++) PlayFrame(handler);
        Assert.Equal(1, handler.resetDelayFrame);
        var shooter = PlayerInBuffer(9);
        ServeWith(side: 0f, height: 1f, force: 1f);
        handler.targetPoint = new Vector3(shooter.X, 0f, shooter.Y);
        var netted = _render.ball.position;
        Assert.True(netted.X > Consts.pitchHalfWidth, $"the first ball lies at {netted}, not in the net");
        int serves = handler.serveCount, touches = Events.Count(e => e.Event == EMatchEvent.TouchBallStartHandle);

        PlayFrame(handler);

        Assert.Equal(serves + 1, handler.serveCount);
        Assert.Equal(touches + 1, Events.Count(e => e.Event == EMatchEvent.TouchBallStartHandle));
        var served = _render.ballPos with { Y = 0f };
        Assert.True(Vector2.Distance(new Vector2(served.X, served.Z), shooter) < 1f, $"the ball was met at {served}, away from the shooter at {shooter}");
        Assert.True(Vector3.Distance(served, netted with { Y = 0f }) > 10f);
        Assert.True(Vector3.Distance(served, Touch.originPosition) < 0.05f, $"the touch is about the ball at {Touch.originPosition}, not the one at {served}");

        PlayUntilOffered(handler);
        var range = Touch.touchBallHandleConfig.kickDragStartRange;
        Input.InjectPointerDown(ScreenOf(netted));
        PlayFrame(handler);
        Assert.True(Touch.cameraDrag);
        Assert.Equal(1, _touchEvents.Count(e => e == TouchEvent.TouchBallHandlePressAway));
        Assert.True(Touch.lastPressAwayDistance > range, $"refused at {Touch.lastPressAwayDistance} m");
        Input.InjectPointerUp(ScreenOf(netted));
        PlayFrame(handler);

        var ball = _render.ball.position;
        Near(served, ball with { Y = 0f });
        Stroke(handler, ball with { Y = 0f }, ShotEnd(ball));
        Assert.Equal(1, _touchEvents.Count(e => e == TouchEvent.TouchBallHandlePressAway));
        Assert.Equal(2, Kicks());
        Assert.Empty(Complaints());
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
}
