using System.Numerics;
using Kickline.Platform;
using TouchEvent = Kickline.Game.TouchBallHandler.TouchBallHandlerEvent;

namespace Kickline.Game.Tests;

/// <summary>Strokes drawn on the in-match screen's drag surface, each judged as the user's release would be.</summary>
public sealed class TouchStrokeTests : TouchFixture
{
    // The receiver at slot 10 stands at (42, 0, 10): the suggested pass runs that way from the ball at (30, 0, 0).
    private static readonly Vector2 ToReceiver = new(12f, 10f);
    private static Vector3 Along(Vector2 d, float metres) => Ball with { Y = 0f } + Vector3.Normalize(new Vector3(d.X, 0f, d.Y)) * metres;

    public static TheoryData<string> Strokes => new()
    {
        "too short", "a camera drag", "a forced pass near a team-mate", "a forced shot in front of goal", "clamped to the maximum power",
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_stroke_is_judged_as_the_release_decides(string stroke)
    {
        switch (stroke)
        {
            case "too short":
            {
                StartTouch(Message(9, 10, ToReceiver));
                int waits = Count(TouchEvent.TouchBallHandleWaitStart);
                Stroke(Line(Ball, Along(ToReceiver, 0.6f), 4));
                Assert.Empty(Kicks());
                Assert.True(HasLog(LogType.Info, "划线过短"));
                Assert.Equal(waits + 1, Count(TouchEvent.TouchBallHandleWaitStart));
                // The touch goes on: a good stroke afterwards kicks.
                Assert.True(Touch.isWaitTouchHandle && Touch.wattingDrag);
                Stroke(Line(Ball, Along(ToReceiver, 12f)));
                Assert.Single(Kicks());
                break;
            }
            case "a camera drag":
            {
                StartTouch(Message(9, 10, ToReceiver));
                var action = Assert.IsType<CameraFollowTouchFromToAction>(Director.cameraFollowAction);
                float before = TouchBallHandler.cameraDragDelta;
                int waits = Count(TouchEvent.TouchBallHandleWaitStart);
                // Pressed well up the screen from the ball, dragged sideways across it.
                var start = ScreenOf(Ball) + new Vector2(-100f, 300f);
                Input.InjectPointerDown(start);
                Frames(1);
                for (int i = 1; i <= 6; i++)
                {
                    Input.InjectPointerMove(start + new Vector2(40f * i, 0f));
                    Frames(1);
                }
                Assert.True(Touch.cameraDrag);
                Assert.False(Touch.kickDrag);
                // The press is refused as a stroke's start, once, and says where and how far from the ball it was.
                Assert.Equal(1, Count(TouchEvent.TouchBallHandlePressAway));
                Assert.Equal(1, Touch.pressesAwayFromBall);
                Assert.Equal(start, Touch.lastPressAwayPoint);
                Assert.True(Touch.lastPressAwayDistance > Config.kickDragStartRange, $"refused at {Touch.lastPressAwayDistance} m");
                Input.InjectPointerUp(start + new Vector2(240f, 0f));
                Frames(1);
                Assert.Empty(Kicks());
                // Dragging right turns the view left, by the sensitivity per screen width: 240 px of the 720 px
                // screen at 45° a width are 15°, well inside the sector.
                Assert.Equal((45f, 720), (Config.dragSensitive, Screen.width));
                Near(before - 15f, TouchBallHandler.cameraDragDelta, 1e-3f);
                Assert.Equal(TouchBallHandler.cameraDragDelta, action.dragOffsetAngle);
                Assert.Equal(waits + 1, Count(TouchEvent.TouchBallHandleWaitStart));
                Assert.False(Touch.cameraDrag);
                break;
            }
            case "a forced pass near a team-mate":
            {
                // The engine wants a shot; the stroke ends on team-mate 8.
                Pitch.left[8].position = Along(new Vector2(1f, 0.3f), 14f);
                StartTouch(Message(9, -1, new Vector2(1f, 0.3f)));
                Stroke(Line(Ball, Pitch.left[8].position));
                var kick = Assert.Single(Kicks());
                Assert.False(kick.Shot);
                Assert.Equal(9, kick.Player);
                Assert.True(HasLog(LogType.Info, "isAIDesiredShot:True"));
                break;
            }
            case "a forced shot in front of goal":
            {
                Config.distanceToGoalXForForeceShotWhenPass = 3f;
                Pitch.ballTransform.position = new Vector3(50f, 0.11f, 0f);
                Pitch.left[9].position = new Vector3(49.4f, 0f, 0f);
                Pitch.left[10].position = new Vector3(54f, 0f, 3f);
                StartTouch(Message(9, 10, new Vector2(4f, 3f)));
                Stroke(Line(new Vector3(50f, 0f, 0f), new Vector3(54f, 0f, 1f), 8));
                Assert.True(Assert.Single(Kicks()).Shot);
                break;
            }
            case "clamped to the maximum power":
            {
                // The shipped strength is the stroke's length; a 20 m stroke on a 10 m touch kicks with 10.
                StartTouch(Message(9, 10, ToReceiver, maxPower: 10f));
                Stroke(Line(Ball, Along(ToReceiver, 20f), 16));
                var kick = Assert.Single(Kicks());
                Near(10f, kick.Power, 1e-3f);
                Assert.True(HasLog(LogType.Info, "划线长度10"));
                break;
            }
        }
        Assert.Empty(NewErrors());
    }

    // A 12 m stroke toward team-mate 10, who stands 15.6 m away: only a suggested shot makes it a shot. A
    // receiver outside the team suggests nothing, and the touch is still framed and kicked.
    [Theory]
    [InlineData(-1, true)]
    [InlineData(10, false)]
    [InlineData(11, false)]
    [InlineData(99, false)]
    public void A_stroke_toward_a_team_mate_is_a_shot_only_when_the_engine_suggests_one(int receiver, bool shot)
    {
        StartTouch(Message(9, receiver, ToReceiver));
        Assert.IsType<CameraFollowTouchFromToAction>(Director.cameraFollowAction);
        Stroke(Line(Ball, Along(ToReceiver, 12f)));
        var kick = Assert.Single(Kicks());
        Assert.Equal(shot, kick.Shot);
        Assert.True(HasLog(LogType.Info, "isAIDesiredShot:" + shot));
        Frames(1);
        var end = Assert.Single(TouchEvents, e => Equals(e.Event, TouchEvent.TouchBallHandleEnd));
        Assert.Equal(shot, end.Args[0]);
        Assert.Empty(NewErrors());
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(2.5f, 1)]
    [InlineData(-2.5f, -1)]
    public void The_side_value_takes_the_sign_of_the_stroke_s_bow(float bow, int sign)
    {
        StartTouch(Message(9, 10, ToReceiver));
        Stroke(Line(Ball, Along(ToReceiver, 14f), 16, bow));
        var kick = Assert.Single(Kicks());
        if (sign == 0) Assert.InRange(kick.Side, -0.01f, 0.01f);
        else Assert.Equal(sign, MathF.Sign(kick.Side));
        Assert.InRange(kick.Side, -0.5f, 0.5f);
        // The touch ends at the next frame once the engine has the kick, and stepping resumes.
        Frames(1);
        Assert.False(Touch.isWaitting);
        Assert.False(Touch.wattingDrag);
        Assert.Equal(1, Touch.touchHandleIndex);
        var end = Assert.Single(TouchEvents, e => Equals(e.Event, TouchEvent.TouchBallHandleEnd));
        Assert.Equal(new object?[] { false, false }, end.Args);
    }

    // The 15.6 m suggested pass to team-mate 10 is framed a little toward the goal; from there the view turns
    // 45° a screen width (720 px), as far as the 45° kick sector each way about the suggested direction.
    [Theory]
    [InlineData(240f, false, -15f)]
    [InlineData(-240f, false, 15f)]
    [InlineData(2400f, true, -45f)]
    [InlineData(-2400f, true, 45f)]
    public void A_camera_drag_turns_the_view_as_far_as_the_kick_sector_about_the_suggested_direction(float pixels, bool absolute, float expected)
    {
        Assert.Equal((45f, 45f, 720), (Config.halfRangeAngle, Config.dragSensitive, Screen.width));
        StartTouch(Message(9, 10, ToReceiver));
        var action = Assert.IsType<CameraFollowTouchFromToAction>(Director.cameraFollowAction);
        float start = TouchBallHandler.cameraDragDelta;
        Assert.InRange(start, 1f, 30f);

        DragView(pixels);

        Near(absolute ? expected : start + expected, TouchBallHandler.cameraDragDelta, 1e-3f);
        Assert.Equal(TouchBallHandler.cameraDragDelta, action.dragOffsetAngle);
        Assert.Empty(Kicks());
        Assert.Empty(NewErrors());
    }

    // A framing that starts beyond the sector (the receiver stands 90° off the suggested pass) widens the range
    // on its side as far as its start and no further: the first drag does not snap the view, and the other
    // side still ends at −45°.
    [Theory]
    [InlineData(12f, false, -0.75f)]
    [InlineData(-12f, false, 0f)]
    [InlineData(240f, false, -15f)]
    [InlineData(-1200f, false, 0f)]
    [InlineData(6000f, true, -45f)]
    public void A_framing_that_starts_outside_the_sector_widens_it_only_as_far_as_its_start(float pixels, bool absolute, float expected)
    {
        Assert.Equal((45f, 45f, 720), (Config.halfRangeAngle, Config.dragSensitive, Screen.width));
        Pitch.left[10].position = Ball with { Y = 0f } + new Vector3(20f, 0f, 0f);
        StartTouch(Message(9, 10, new Vector2(0f, 20f)));
        var action = Assert.IsType<CameraFollowTouchFromToAction>(Director.cameraFollowAction);
        float start = TouchBallHandler.cameraDragDelta;
        Assert.True(start > 50f, $"the framing started at {start}°");

        DragView(pixels);

        Near(absolute ? expected : start + expected, TouchBallHandler.cameraDragDelta, 1e-3f);
        Assert.Equal(TouchBallHandler.cameraDragDelta, action.dragOffsetAngle);
        Assert.Empty(Kicks());
        Assert.Empty(NewErrors());
    }

    // Kinds of match, each by its handler: a career match and the three trophy matches.
    public static TheoryData<string> MatchKinds => new() { "club", "collect-all", "continuous shot", "pass to point" };

    private void UseMatch(string kind)
    {
        BasicMatchHandler handler = kind switch
        {
            "club" => UseMatchHandler<ClubMatchHandler>(),
            "collect-all" => UseMatchHandler<TrophyActivityCollectAllMatchHandler>(),
            "continuous shot" => UseMatchHandler<Kickline.Game.TrophyActivityContinuousShotMatchHandler>(),
            _ => UseMatchHandler<TrophyActivityPassToPointMatchHandler>(),
        };
        // A clock that has not run out, so the timed matches hold the touch on offer.
        if (handler is TimeLimitedMatchHandler timed) timed.limitTime = 600f;
        handler.isPlaying = true;
    }

    // The ball moves on after the touch found it (as the scene catches up with the engine): the press and the
    // stroke are measured from where it lies now, not from a remembered ball several metres away.
    [Theory]
    [MemberData(nameof(MatchKinds))]
    public void A_press_is_measured_against_the_ball_where_it_is_when_the_press_comes(string kind)
    {
        UseMatch(kind);
        StartTouch(Message(9, -1, new Vector2(1f, 0f)));
        // Somewhere else in the middle of the view.
        var moved = Director.ScreenPositionToLandPosition(new Vector3(360f, 560f, 0f)) with { Y = Ball.Y };
        Assert.True(Vector3.Distance(moved, Ball) > 2f * Config.kickDragStartRange, $"the ball moves to {moved}");
        Pitch.ballTransform.position = moved;
        Frames(1);

        Stroke(Line(moved, moved + new Vector3(20f, 0f, 0f), 8));

        Assert.Equal(0, Count(TouchEvent.TouchBallHandlePressAway));
        Near(moved with { Y = 0f }, Touch.originPosition);
        Assert.Single(Kicks());
        Assert.Empty(NewErrors());
    }

    [Fact]
    public void A_stroke_exactly_at_the_angle_limit_fails_and_one_just_inside_kicks()
    {
        StartTouch(Message(9, 10, ToReceiver));
        // The camera holds still, so the same stroke lands on exactly the same ground points each time.
        Director.cameraFollowAction = null;
        var stroke = Line(Ball, Along(new Vector2(1f, -0.1f), 12f));
        Config.halfRangeAngle = 1f;
        Stroke(stroke);
        float angle = Touch.lastDragAngle;
        Assert.InRange(angle, 30f, 50f);
        Config.halfRangeAngle = angle;
        Stroke(stroke);
        Assert.Equal(angle, Touch.lastDragAngle);
        Assert.Empty(Kicks());
        Assert.Equal(2, Logged.Count(l => l.Message == "划线角度超了"));
        Config.halfRangeAngle = angle + 0.01f;
        Stroke(stroke);
        Assert.Single(Kicks());
    }

    [Fact]
    public void Touches_made_while_the_camera_is_still_framing_the_kicker_do_nothing()
    {
        var message = Message(9, 10, ToReceiver);
        EventDispatcher.Dispatch(EMatchEvent.PreTouchBallStartHandle, message);
        Touch.OnStartTouchBallHandle(message);
        Assert.True(Touch.isWaitCameraAtPosition);
        Assert.False(Touch.wattingDrag);
        Stroke(Line(Ball, Along(ToReceiver, 12f), 2));
        Assert.Empty(Kicks());
    }

    [Fact]
    public void Without_the_camera_arriving_the_touch_is_offered_after_its_bound_with_a_warning()
    {
        var message = Message(9, 10, ToReceiver);
        Touch.OnStartTouchBallHandle(message);
        // No touch framing: the camera never counts as arrived.
        Director.cameraFollowAction = new CameraFollowBallAction();
        int frames = 0;
        while (Touch.isWaitCameraAtPosition && frames < 1000)
        {
            Frames(1);
            frames++;
        }
        Assert.InRange(frames * (float)Time.deltaTime, TouchBallHandler.cameraWaitLimit - 0.05f, TouchBallHandler.cameraWaitLimit + 0.1f);
        Assert.True(Touch.isWaitTouchHandle);
        Assert.True(HasLog(LogType.Warning, "did not frame the kicker"));
    }
}

/// <summary>The camera drag of a touch with the camera tuning the game ships.</summary>
public sealed class ShippedTouchDragTests : TouchFixture
{
    public ShippedTouchDragTests() : base(shippedSettings: true) { }

    // The suggested 15.6 m pass to team-mate 10 is framed turned toward the goal; the drag still reaches the
    // 45° kick sector's edge on either side of the suggested direction, and no further.
    [Theory]
    [InlineData(3000f, -45f)]
    [InlineData(-3000f, 45f)]
    public void On_a_suggested_pass_the_view_turns_to_the_kick_sectors_edges(float pixels, float edge)
    {
        Assert.Equal(45f, Config.halfRangeAngle);
        StartTouch(Message(9, 10, new Vector2(12f, 10f)));
        float start = TouchBallHandler.cameraDragDelta;
        Assert.InRange(start, 1f, 30f);

        DragView(pixels);

        Near(edge, TouchBallHandler.cameraDragDelta, 1e-3f);
        Assert.Empty(Kicks());
    }
}
