/*
 * Checks how engine messages change a running match, by sending them through the dispatcher and
 * comparing what is recorded. The constructor builds a match out of a manager, a club handler that
 * does not step the engine, and a fake renderer and camera. Listeners write raised match events to
 * one list, and the fakes write the calls they get to another. A typical test sends messages
 * inside OnEngineThread and checks flags and logs before any frame has run. It then calls Frames,
 * which lets the queued work run, and checks both lists. Static state is reset before and after a
 * test, because it outlives the fixture.
 */
using System.Numerics;
using EngineMessage;
using Google.Protobuf;
using Kickline.Platform;
using Kickline.Tests;
using LevelMessage;
using ProtoCommon;
using static Kickline.Game.Tests.EngineStandIn;

namespace Kickline.Game.Tests;

/// <summary>
/// The engine's messages through the real dispatcher, sent from a second thread that stands in for the engine
/// thread, then the main thread's queue drained by frames: what happens at once on the engine thread, and which
/// events the main thread raises, in which order.
/// </summary>
public sealed class HandlerTests : WorldFixture
{
    // A binary fraction, so that counted play time is exact.
    private const double Step = 1.0 / 64;
    /// <summary>
    /// Put into the registered config by the constructor. At 64 frames a second, half a second is
    /// 32 frames.
    /// </summary>
    private const float DelayOnBallOut = 0.5f;

    /// <summary>
    /// Thread and Time are read inside the listener, so they tell where and when an event was
    /// raised, not when the test looked at it.
    /// </summary>
    private readonly List<(EMatchEvent Event, object?[] Args, int Thread, float Time)> _events = new();
    /// <summary>
    /// Shared by the fake renderer and the fake camera, so one list shows the order of calls across
    /// both of them.
    /// </summary>
    private readonly List<string> _calls = new();
    /// <summary>
    /// Taken while the test object is being constructed; the events are expected on this same
    /// thread, since the test body runs the frames itself.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly MatchManager _manager;
    /// <summary>
    /// The club handler made in the constructor. A test that calls ChangeMatchHandler must check
    /// the handler it gets back, because this field goes on pointing to the earlier one.
    /// </summary>
    private readonly ClubMatchHandler _handler;
    /// <summary>
    /// Comes back as the second argument of NeedRewind, which is how the rewind test knows that the
    /// offer is for this level.
    /// </summary>
    private readonly LevelConfigsData _row = new() { id = 12, matchType = 1 };
    /// <summary>
    /// The only piece of the level. The level config holds this very object, so a test can set
    /// DefaultPass on it after the constructor has run.
    /// </summary>
    private readonly LevelPieceConfig _piece = new();
    // A goal asks the engine for its scorer and assistant.
    private readonly TestEngineModule _engine = new();

    /// <summary>
    /// The order matters: static state is reset first, then the start-up flags and configs are set,
    /// and only then is the match manager created. The level data goes in after ChangeMatchHandler,
    /// because it belongs to the handler which that call returns.
    /// </summary>
    public HandlerTests() : base(Step)
    {
        EngineMessageDispatcher.ResetForTests();
        StateProcesser.ResetForTests();
        MatchPresentation.ResetForTests();
        // While this flag is true, the render, camera and near-ball messages are dropped, so a
        // value left over from elsewhere would empty the lists that the tests compare.
        GlobalInitialization.prewormEngine = false;
        // The app's start-up has run; the match manager's own call of it then returns at once.
        GlobalInitialization.inited = true;
        // One object is registered under both config paths, so the delay is the same whichever of
        // the two is read.
        var config = new GlobalConfig();
        config.levelGlobalConfigs.DelayOnBallOut = DelayOnBallOut;
        Resources.Register(ConfigManager.GlobalConfigPath, config);
        Resources.Register(ConfigManager.GlobalConfigBPath, config);
        Resources.Register(ConfigManager.ABTestConfigPath, new ABTestConfig { testAB = 0 });
        // Read only for its effect: handlers queue their main-thread work on this instance, so it
        // has to be there before the first message is sent.
        _ = MatchEngineUpdateThread.Instance;

        foreach (var value in Enum.GetValues<EMatchEvent>())
        {
            var e = value;
            // Listening to all values of the enum lets the tests prove that nothing else was
            // raised, through Assert.Single and Assert.Empty, and not only that the expected event
            // came.
            EventDispatcher.AddListener(e, new Action<object?[]>(args => _events.Add((e, args, Environment.CurrentManagedThreadId, Time.time))));
        }

        _manager = new SceneObject("MatchManager").AddComponent<MatchManager>();
        // These tests send the engine's messages themselves; the handler must not step the engine meanwhile.
        _handler = _manager.ChangeMatchHandler<MessagesOnlyClubMatchHandler>();
        _handler.levelConfig = _row;
        _handler.levelProtoConfig = new LevelConfig { HeldLevelPieces = new List<LevelPieceConfig> { _piece } };
        // The rewind test expects this to have become false once the rewind is offered, so it must
        // start as true.
        _handler.isPlaying = true;

        var ball = new SceneObject("Ball");
        // The expected pass vectors are measured from here: x 10 and z 5 are the amounts
        // subtracted in FirstPassCases. Moving the ball changes those results.
        ball.transform.position = new Vector3(10f, 0.11f, 5f);
        var render = new SceneObject("MatchRender").AddComponent<FakeRender>();
        render.Attach(_calls, ball.transform);
        MatchPresentation.render = render;
        var camera = new SceneObject("MatchCamera").AddComponent<FakeCamera>();
        camera.calls = _calls;
        MatchPresentation.cameraDirector = camera;
        // One fake plays the match camera, the replay camera and the nets. A recorded call
        // therefore tells what was asked, but not through which of the three properties.
        MatchPresentation.reviewCameraDirector = camera;
        MatchPresentation.goalNets = camera;
    }

    /// <summary>
    /// Clears the static state that this test filled, and leaves the base fixture until last, so
    /// that the resets above it still run with the world in place.
    /// </summary>
    public override void Dispose()
    {
        // The warm-up test sets this flag halfway through. If it failed before clearing it, the
        // next test would start with its messages being dropped.
        GlobalInitialization.prewormEngine = false;
        MatchPresentation.ResetForTests();
        StateProcesser.ResetForTests();
        EngineMessageDispatcher.ResetForTests();
        _engine.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Every_engine_module_has_a_handler()
    {
        var modules = EngineMessageDispatcher.RegisteredModules;
        // Looks only for missing modules, so extra registered numbers, such as those of the test
        // handlers, do no harm.
        foreach (var module in Enum.GetValues<MessageModuleEnum>()) Assert.Contains((int)module, modules);
        // Pins the size of the enum: a new module fails here even if it has a handler, until the
        // count is changed by hand.
        Assert.Equal(18, Enum.GetValues<MessageModuleEnum>().Length);
    }

    /// <summary>
    /// The columns are the module, the touches already finished, the scripted pass, and the
    /// receiver and vector expected. The test always sends receiver 3 and vector (1, 2, 0), so rows
    /// that expect those values show that the message came through unchanged.
    /// </summary>
    public static TheoryData<MessageModuleEnum, int, DefaultPassConfig?, int, Vec3> FirstPassCases => new()
    {
        // The scripted pass replaces the suggestion on the piece's first touch: (0.5 × 55 − 10, 0 × 36 − 5, 0).
        { MessageModuleEnum.NtouchBallHandle, 0, Pass(7, 0.5f, 0f), 7, V(17.5f, -5f, 0f) },
        { MessageModuleEnum.NpreTouchBallHandle, 0, Pass(7, 0.5f, 0f), 7, V(17.5f, -5f, 0f) },
        // A later touch of the piece, or a piece without a scripted pass, keeps the engine's own.
        { MessageModuleEnum.NtouchBallHandle, 1, Pass(7, 0.5f, 0f), 3, V(1f, 2f, 0f) },
        { MessageModuleEnum.NpreTouchBallHandle, 2, Pass(7, 0.5f, 0f), 3, V(1f, 2f, 0f) },
        { MessageModuleEnum.NtouchBallHandle, 0, null, 3, V(1f, 2f, 0f) },
        // A scripted pass without its target point aims at the pitch centre.
        { MessageModuleEnum.NtouchBallHandle, 0, new DefaultPassConfig { ToIndex = 4 }, 4, V(-10f, -5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(FirstPassCases))]
    public void A_touch_message_stops_stepping_at_once_and_reaches_the_match_with_the_pieces_first_pass(
        MessageModuleEnum module, int finishedTouches, DefaultPassConfig? pass, int expectedReceiver, Vec3 expectedVector)
    {
        _piece.DefaultPass = pass;
        // Zero means that the piece's first touch is still to come, the only case in which the
        // scripted pass is used.
        TouchBallHandler.Instance.touchHandleIndex = finishedTouches;
        var sent = new MessageTouchBallStart { PlayerIndex = 9, PlayerToIndex = 3, BallToVec = V(1f, 2f, 0f), MaxPower = 20f };
        bool isTouch = module == MessageModuleEnum.NtouchBallHandle;

        OnEngineThread(() => Send(module, sent));
        // The announcement leaves the engine stepping; the touch itself stops it before the callback returns.
        Assert.Equal(!isTouch, _handler.runEngineStep);
        // The touch has already stopped the engine, yet nothing is raised until a frame drains the
        // queue.
        Assert.Empty(_events);

        Frames(1);
        var raised = Assert.Single(_events);
        Assert.Equal(isTouch ? EMatchEvent.TouchBallStartHandle : EMatchEvent.PreTouchBallStartHandle, raised.Event);
        Assert.Equal(_mainThread, raised.Thread);
        var received = Assert.IsType<MessageTouchBallStart>(Assert.Single(raised.Args));
        Assert.Equal(expectedReceiver, received.PlayerToIndex);
        // Compares the three coordinates by value. Exact equality holds because 0.5 × 55 − 10 =
        // 17.5 has no rounding in binary.
        Assert.Equal(expectedVector, received.BallToVec);
        Assert.Equal(9, received.PlayerIndex);
        Assert.Equal(20f, received.MaxPower);
        // The warning is due only when a scripted pass is really used and lacks its target. That
        // is the last row alone: a null pass gives false, and so does a later touch.
        Assert.Equal(pass is not null && pass.ToPos is null && finishedTouches == 0, HasLog(LogType.Warning, "to_pos"));
        // Only the touch itself goes to the match handler, which hands that very message to the touch input.
        Assert.Equal(isTouch ? 0 : -1, _handler.touchIndex);
        if (isTouch) Assert.Same(received, TouchBallHandler.Instance.message);
    }

    /// <summary>
    /// Slots run from 0 to 10, so 11 is the first number past the end and 99 lies far beyond it.
    /// The announcement has to follow the same rule as the touch.
    /// </summary>
    [Theory]
    [InlineData(MessageModuleEnum.NtouchBallHandle, 11)]
    [InlineData(MessageModuleEnum.NtouchBallHandle, 99)]
    [InlineData(MessageModuleEnum.NpreTouchBallHandle, 11)]
    public void A_touch_whose_suggested_receiver_is_no_team_slot_goes_on_with_no_suggestion(MessageModuleEnum module, int receiver)
    {
        var sent = new MessageTouchBallStart { PlayerIndex = 9, PlayerToIndex = receiver, BallToVec = V(1f, 2f, 0f), MaxPower = 20f };
        bool isTouch = module == MessageModuleEnum.NtouchBallHandle;

        OnEngineThread(() => Send(module, sent));
        // The engine now waits for a kick: the touch must stop stepping and reach the touch input all the same.
        Assert.Equal(!isTouch, _handler.runEngineStep);
        // The error is there before any frame has run, so the receiver is checked on the engine
        // thread and not in the queued work.
        Assert.True(HasLog(LogType.Error, $"player_to_index {receiver} is not a team slot (0 to 10); the touch goes on with no suggestion"));

        Frames(1);
        var raised = Assert.Single(_events);
        var received = Assert.IsType<MessageTouchBallStart>(Assert.Single(raised.Args));
        // Neither a shot (a negative receiver) nor a pass to anyone.
        Assert.False(TouchSuggestion.IsShot(received));
        Assert.False(TouchSuggestion.IsPass(received));
        Assert.Equal(9, received.PlayerIndex);
        // Only the receiver is given up; the kicker and the vector stay as the engine sent them.
        Assert.Equal(V(1f, 2f, 0f), received.BallToVec);
        Assert.Equal(isTouch ? 0 : -1, _handler.touchIndex);
        if (isTouch) Assert.Same(received, TouchBallHandler.Instance.message);
    }

    /// <summary>
    /// The two values lie just outside the slots 0 to 10, one at each end. Unlike a bad receiver,
    /// which costs only the suggestion, a bad kicker ends the level.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(-1)]
    public void A_touch_whose_kicker_is_no_team_slot_stops_stepping_and_leaves_the_level_saying_why(int kicker)
    {
        int homeLoads = 0;
        // Leaving the level loads the home scene, so it needs a loader here; the counter shows
        // that it is loaded once, not again on later frames.
        Scenes.Register(HomeScene.SceneName, () => { homeLoads++; _ = new SceneObject(HomeScene.SceneName); });
        var left = new List<object?[]>();
        // LevelLeft belongs to another enum than the one the constructor listens to, so it would
        // not show up in _events.
        EventDispatcher.AddListener(ELevelEvent.LevelLeft, new Action<object?[]>(left.Add));
        var sent = new MessageTouchBallStart { PlayerIndex = kicker, PlayerToIndex = 3, BallToVec = V(1f, 2f, 0f), MaxPower = 20f };

        OnEngineThread(() => Send(MessageModuleEnum.NtouchBallHandle, sent));
        // Nobody of ours can kick: the engine, which waits for the kick, is not stepped on for ever.
        Assert.False(_handler.runEngineStep);
        Assert.True(HasLog(LogType.Error, $"player_index {kicker} is not a team slot"));

        Frames(3);
        Assert.DoesNotContain(_events, e => e.Event == EMatchEvent.TouchBallStartHandle);
        var reason = Assert.IsType<string>(Assert.Single(Assert.Single(left)));
        Assert.Contains($"player_index {kicker}", reason, StringComparison.Ordinal);
        Assert.Equal(1, homeLoads);
    }

    [Fact]
    public void A_touch_while_the_level_goes_back_to_its_start_stops_stepping_but_reaches_nobody()
    {
        _handler.ResetGame();
        var touch = new MessageTouchBallStart { PlayerIndex = 9, PlayerToIndex = 2 };

        OnEngineThread(() =>
        {
            Send(MessageModuleEnum.NtouchBallHandle, touch);
            // Sends a copy, so that the two handlers do not work on the same message object.
            Send(MessageModuleEnum.NpreTouchBallHandle, touch.Clone());
        });
        Assert.False(_handler.runEngineStep);
        Frames(2);

        // The announcement does not look at the restart; the touch is dropped.
        Assert.Equal(new[] { EMatchEvent.PreTouchBallStartHandle }, _events.Select(e => e.Event));
        Assert.Equal(-1, _handler.touchIndex);
        // Asks HaveInstance and not Instance, so that the check itself does not bring the touch
        // input into being.
        Assert.False(TouchBallHandler.HaveInstance);
    }

    [Fact]
    public void The_warm_ups_render_camera_and_near_ball_messages_are_dropped_and_later_identical_ones_are_handled()
    {
        IMessage? warmUpPath = null;
        OnEngineThread(() =>
        {
            // As the start-up's warm-up does: the flag is set and cleared on the engine thread around the engine's calls.
            GlobalInitialization.prewormEngine = true;
            warmUpPath = Send(MessageModuleEnum.NgetStreamingPath);
            Send(MessageModuleEnum.NforeceSyncUpdateRender);
            Send(MessageModuleEnum.NinitCamera, new IntMessage { Content = 4 });
            Send(MessageModuleEnum.NonAnyOneTouchBall, new IntMessage { Content = 1 });
            GlobalInitialization.prewormEngine = false;
        });
        // The flag is already false when these frames run. Work that had been queued during the
        // warm-up would therefore show up now, so the empty list proves that the messages were
        // dropped on arrival.
        Frames(3);
        Assert.Empty(_calls);
        // A question that needs no scene is answered even during the warm-up, and the path ends
        // with a slash.
        Assert.Equal(new StringMessage { Content = AppFolders.streamingAssetsPath + "/" }, warmUpPath);

        OnEngineThread(() =>
        {
            Send(MessageModuleEnum.NforeceSyncUpdateRender);
            Send(MessageModuleEnum.NinitCamera, new IntMessage { Content = 4 });
            Send(MessageModuleEnum.NonAnyOneTouchBall, new IntMessage { Content = 1 });
        });
        Assert.Empty(_calls);
        Frames(1);
        // The first three calls come from the render sync, the next three from the camera set-up
        // and the last from the near-ball message, in the order sent.
        Assert.Equal(new[]
        {
            "EnsureCompleted", "ParalApplyRenderInfo(True)", "EnsureCompleted",
            "ApplyRenderInfo(False)", "ResetCameraPositonWithPlayer(4)", "ResetBallTrail(5)",
            "OnNearTouchBall",
        }, _calls);
    }

    // A content outside the team costs only the step that reads it, the match camera's placing.
    [Theory]
    [InlineData("match", 6, new[] { "ApplyRenderInfo(False)", "ResetCameraPositonWithPlayer(6)", "ResetBallTrail(5)" })]
    [InlineData("match", 11, new[] { "ApplyRenderInfo(False)", "ResetBallTrail(5)" })]
    [InlineData("match", -1, new[] { "ApplyRenderInfo(False)", "ResetBallTrail(5)" })]
    [InlineData("replay", 6, new[] { "ApplyRenderInfo(False)", "ResetBallTrail(5)", "SwitchToNextCamera" })]
    [InlineData("replay", 11, new[] { "ApplyRenderInfo(False)", "ResetBallTrail(5)", "SwitchToNextCamera" })]
    [InlineData("no renderer", 6, new string[0])]
    public void The_camera_set_up_frames_the_player_in_a_match_and_switches_cameras_in_a_replay(string situation, int content, string[] expected)
    {
        if (situation == "replay") _manager.ChangeMatchHandler<MessagesOnlyReviewMatchHandler>();
        // Without a renderer the whole set-up is skipped, the camera's placing included, and no
        // error is logged.
        if (situation == "no renderer") MatchPresentation.render = null;

        OnEngineThread(() => Send(MessageModuleEnum.NinitCamera, new IntMessage { Content = content }));
        Frames(1);

        Assert.Equal(expected, _calls);
        // The cast turns −1 into 4294967295, so one comparison catches both negative numbers and
        // those above 10.
        bool badForMatch = situation == "match" && (uint)content > 10;
        Assert.Equal(badForMatch, HasLog(LogType.Error, $"content {content} is not a team slot (0 to 10); the match camera is not placed"));
        // Counts as well as matches the text: a replay does not use the content, so 11 must log
        // nothing there.
        Assert.Equal(badForMatch ? 1 : 0, Logged.Count(l => l.Message.Contains("is not a team slot", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Content 0 means that the ball went out: the engine runs on and the rewind is offered after
    /// DelayOnBallOut. The third row adds a pause, which must not use up that delay.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(0, 20)]
    public void A_rewind_request_after_the_ball_went_out_waits_for_play_while_any_other_stops_the_engine_at_once(int content, int pausedFrames)
    {
        bool ballOut = content == 0;
        OnEngineThread(() => Send(MessageModuleEnum.NwaitRewrindHandle, new IntMessage { Content = content }));
        Assert.Equal(ballOut, _handler.runEngineStep);

        Frames(1);
        // The delay is measured from the frame that ran the queued action, not from the sending of
        // the message.
        float queuedActionRan = Time.time;
        Assert.Equal(ballOut, _calls.Contains("OnBallOut"));
        if (pausedFrames > 0)
        {
            _manager.PauseLevel(0);
            // Twenty frames are 0.3125 seconds. They are subtracted again below, so the paused
            // case has to meet the same limits as the unpaused one.
            Frames(pausedFrames);
            Assert.DoesNotContain(_events, e => e.Event == EMatchEvent.NeedRewind);
            _manager.ResumeLevel(0);
        }
        FramesUntil(() => _events.Count > 0, 200);

        var offered = Assert.Single(_events);
        Assert.Equal(EMatchEvent.NeedRewind, offered.Event);
        Assert.Equal(new object?[] { 0, _row }, offered.Args);
        Assert.False(_handler.isPlaying);
        float played = offered.Time - queuedActionRan - (float)(pausedFrames * Step);
        if (ballOut)
        {
            // Allows one frame less and two frames more than the delay: 0.484375 to 0.53125
            // seconds.
            Assert.InRange(played, DelayOnBallOut - (float)Step, DelayOnBallOut + 2 * (float)Step);
        }
        else
        {
            // The rewind was offered in the very frame that drained the queue, so no play time has
            // passed at all.
            Assert.Equal(0f, played);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_opposing_turn_resumes_stepping_only_in_the_pass_to_point_match(bool passToPoint)
    {
        BasicMatchHandler handler = passToPoint ? _manager.ChangeMatchHandler<TrophyActivityPassToPointMatchHandler>() : _handler;
        Frames(1);

        OnEngineThread(() => Send(MessageModuleEnum.NonRoundOppositHandle));
        // Both matches stop at once on the engine thread; the difference comes only when the main
        // thread runs the queued work.
        Assert.False(handler.runEngineStep);
        Frames(2);

        Assert.Equal(passToPoint, handler.runEngineStep);
        Assert.Empty(_events);
    }

    [Fact]
    public void The_events_of_one_engine_step_reach_the_listeners_in_the_engines_order_at_the_next_drain()
    {
        var touchDetails = new MessageOnTouchBall { PlayerHandle = true, PlayerStableId = 9, TouchType = 2, TouchSubType = 1, Power = 14f };
        var post = new MessageBallHitGoalPost { CrossBar = true };
        var outOfPlay = new MessageBallHitGoalPost();
        var touch = new MessageTouchBallStart { PlayerIndex = 5, PlayerToIndex = -1 };

        OnEngineThread(() =>
        {
            Send(MessageModuleEnum.NplayerTouchBallMessage, new MessagePlayerTouchBall { PlayerStableId = 12, TouchType = 1 });
            Send(MessageModuleEnum.NonTouchBall, touchDetails);
            Send(MessageModuleEnum.NonBallHitGoalPost, post);
            Send(MessageModuleEnum.NupdateNet, new BoolMessage { Content = true });
            Send(MessageModuleEnum.NonBallOutPitch, outOfPlay);
            Send(MessageModuleEnum.Nscored);
            Send(MessageModuleEnum.NtouchBallHandle, touch);
        });
        Assert.Empty(_events);
        Assert.Empty(_calls);
        Assert.False(_handler.IsScored);

        Frames(1);
        // Seven messages give six events, because the net update raises none and shows up as a
        // call on the nets instead.
        Assert.Equal(new[]
        {
            EMatchEvent.PlayerTouchBall, EMatchEvent.OnTouchBall, EMatchEvent.BallHitGoalPost,
            EMatchEvent.BallOut, EMatchEvent.Scored, EMatchEvent.TouchBallStartHandle,
        }, _events.Select(e => e.Event));
        Assert.All(_events, e => Assert.Equal(_mainThread, e.Thread));
        // This event carries the id and the touch type as two separate arguments, while the other
        // touch event hands over the whole message.
        Assert.Equal(new object?[] { 12, 1 }, _events[0].Args);
        Assert.Equal(touchDetails, Assert.Single(_events[1].Args));
        Assert.Equal(post, Assert.Single(_events[2].Args));
        Assert.Equal(outOfPlay, Assert.Single(_events[3].Args));
        Assert.Empty(_events[4].Args);
        Assert.Equal(touch, Assert.Single(_events[5].Args));
        Assert.Equal(new[] { "UpdateTouchNet(True)" }, _calls);
        Assert.True(_handler.IsScored);
    }

    // The touch reports are passed on whoever the engine names: the listeners that index a team with the id
    // check it themselves, and the touch's sound wants the message either way.
    [Theory]
    [InlineData(22)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Touch_reports_with_a_stable_id_outside_the_teams_still_reach_the_listeners(int stableId)
    {
        var details = new MessageOnTouchBall { PlayerHandle = true, PlayerStableId = stableId, TouchType = 1, TouchSubType = 0, Power = 12f };
        OnEngineThread(() =>
        {
            Send(MessageModuleEnum.NplayerTouchBallMessage, new MessagePlayerTouchBall { PlayerStableId = stableId, TouchType = 3 });
            Send(MessageModuleEnum.NonTouchBall, details);
        });
        Frames(1);

        Assert.Equal(new[] { EMatchEvent.PlayerTouchBall, EMatchEvent.OnTouchBall }, _events.Select(e => e.Event));
        Assert.Equal(new object?[] { stableId, 3 }, _events[0].Args);
        Assert.Equal(details, Assert.Single(_events[1].Args));
        // An id outside the teams is not treated as an error at this point, unlike a bad kicker in
        // a touch message.
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// The second row sits exactly on the limit: with 60 of 60 seconds passed no time remains, so
    /// the goal is announced but IsScored stays false.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(60f, false)]
    public void A_goal_is_always_announced_but_counts_in_a_timed_match_only_while_time_remains(float passed, bool counts)
    {
        var timed = _manager.ChangeMatchHandler<TimeLimitedMatchHandler>();
        timed.limitTime = 60f;
        timed.passedTime = passed;

        OnEngineThread(() => Send(MessageModuleEnum.Nscored));
        Frames(1);

        Assert.Equal(EMatchEvent.Scored, Assert.Single(_events).Event);
        Assert.Equal(counts, timed.IsScored);
    }

    [Fact]
    public void Unreadable_payloads_and_messages_outside_a_match_are_logged_or_dropped_without_harm()
    {
        // A kick vector whose length runs past the end of the payload.
        var truncated = new MemoryStream(new byte[] { 0x08, 0x02, 0x1A, 0x05, 0x0D });
        OnEngineThread(() =>
        {
            // Goes to the dispatcher directly with raw bytes, because a message object could not
            // produce a payload that fails to parse.
            Assert.Null(EngineMessageDispatcher.OnMessageReceived((int)MessageModuleEnum.NtouchBallHandle, truncated));
            Assert.Null(EngineMessageDispatcher.OnMessageReceived((int)MessageModuleEnum.NwaitRewrindHandle, new MemoryStream(new byte[] { 0x08 })));
        });
        // An unreadable touch never reaches the code that stops the engine, so stepping goes on.
        Assert.True(_handler.runEngineStep);
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Error && l.Message.Contains("could not be read")));

        // Without a match scene the same messages find nobody to answer.
        EngineObject.DestroyImmediate(_manager.sceneObject);
        OnEngineThread(() =>
        {
            Send(MessageModuleEnum.NtouchBallHandle, new MessageTouchBallStart { PlayerToIndex = 1 });
            Send(MessageModuleEnum.Nscored);
            Send(MessageModuleEnum.NwaitRewrindHandle, new IntMessage { Content = 1 });
            Send(MessageModuleEnum.NonRoundOppositHandle);
        });
        Frames(3);
        Assert.Empty(_events);
        // Still the two errors from the unreadable payloads: messages that arrive without a match
        // add none.
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Error));
    }

    private static Vec3 V(float x, float y, float z) => new() { X = x, Y = y, Z = z };

    private static DefaultPassConfig Pass(int toIndex, float x, float y) => new() { ToIndex = toIndex, ToPos = new Vec2 { X = x, Y = y } };
}

/// <summary>A match renderer that only records what it is asked, in order, with a ball to measure from.</summary>
public sealed class FakeRender : Behaviour, MatchPresentation.IRender
{
    /// <summary>
    /// Left out of the record, as is the reset below, so that setting up a level does not disturb
    /// the exact lists the tests compare.
    /// </summary>
    public void InitRender(LevelMessage.LevelConfig levelProtoConfig) { }
    public void ResetLevelRender(LevelConfigsData levelConfig, LevelMessage.LevelConfig levelProtoConfig) { }

    /// <summary>
    /// Starts as a private list, so a call made before Attach is harmless and stays out of the
    /// test's record.
    /// </summary>
    private List<string> _calls = new();
    private Transform? _ball;

    public Transform? ball => _ball;

    /// <summary>
    /// Must run before the first message is sent; until then the ball is null and calls go to the
    /// private list.
    /// </summary>
    public void Attach(List<string> calls, Transform ballTransform)
    {
        _calls = calls;
        _ball = ballTransform;
    }

    /// <summary>
    /// A bool is written as True or False with a capital, and the expected strings must match that
    /// exactly.
    /// </summary>
    public void ApplyRenderInfo(bool enableDebugRender) => _calls.Add($"ApplyRenderInfo({enableDebugRender})");

    public void ParalApplyRenderInfo(bool render) => _calls.Add($"ParalApplyRenderInfo({render})");

    public void EnsureCompleted() => _calls.Add("EnsureCompleted");

    public void ResetBallTrail(int frame) => _calls.Add($"ResetBallTrail({frame})");
}

/// <summary>The camera directors and the nets, recording what they are asked.</summary>
/// <summary>A club match that does not step the engine, for tests that play the engine's side by hand.</summary>
public sealed class MessagesOnlyClubMatchHandler : ClubMatchHandler
{
    /// <summary>
    /// With nothing done per frame, runEngineStep keeps the value that the messages gave it, so the
    /// tests can read it after running frames.
    /// </summary>
    protected override void OnUpdate() { }
}

/// <summary>A replay that does not step the engine.</summary>
public sealed class MessagesOnlyReviewMatchHandler : ReviewMatchHandler
{
    /// <summary>
    /// Used by the camera test, where only the kind of handler matters: a replay switches cameras
    /// and does not place one at a player.
    /// </summary>
    protected override void OnUpdate() { }
}

/// <summary>
/// Stands in for both camera directors and the goal nets. It writes the name and argument of a call
/// as text, in the form that the tests compare.
/// </summary>
public sealed class FakeCamera : Behaviour, MatchPresentation.ICameraDirector, MatchPresentation.IReviewCameraDirector, MatchPresentation.IGoalNets
{
    public void Init() { }

    /// <summary>
    /// The constructor replaces this with the list shared with the renderer; without that, the
    /// order between the two would be lost.
    /// </summary>
    public List<string> calls = new();

    public void OnNearTouchBall() => calls.Add("OnNearTouchBall");

    public void OnBallOut() => calls.Add("OnBallOut");

    public void ResetCameraPositonWithPlayer(int playerIndex) => calls.Add($"ResetCameraPositonWithPlayer({playerIndex})");

    public void SwitchToNextCamera() => calls.Add("SwitchToNextCamera");

    public void UpdateTouchNet(bool touch) => calls.Add($"UpdateTouchNet({touch})");
}
