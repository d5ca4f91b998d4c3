/*
 * Drives the camera handlers by dispatching match and touch events and calling the director's
 * messages directly, then checks which follow action they leave on the director. A test picks its
 * match handler where it needs special rules, calls Director.Init so that the matching camera
 * handler is attached, and only then sends events; the order matters because Init chooses by the
 * rules running at that moment. A touch runs from the announcement through its start to its end,
 * and the end's first flag separates a shot from other touches under the normal rules. The outcome
 * is read from the director's current action, where null means nothing steers the camera.
 */
using System.Numerics;
using EngineMessage;
using Kickline.Platform;
using LevelMessage;
using ProtoCommon;
using TouchEvent = Kickline.Game.TouchBallHandler.TouchBallHandlerEvent;

namespace Kickline.Game.Tests;

/// <summary>The three camera handlers, driven by the events and engine messages of a touch.</summary>
public sealed class CameraHandlerTests : CameraFixture
{
    /// <summary>
    /// Builds an engine message in engine axes, where z is the height and stays 0, so x and y here
    /// become scene x and z. A receiver of -1 stands for a touch with nobody to pass to.
    /// </summary>
    private static MessageTouchBallStart Touch(int from, int to, float x, float y) =>
        new() { PlayerIndex = from, PlayerToIndex = to, BallToVec = new Vec3 { X = x, Y = y, Z = 0f }, MaxPower = 20f };

    /// <summary>
    /// Read anew from the director at each use, so a check after a dispatch sees what that event
    /// left behind rather than an earlier action.
    /// </summary>
    private ICameraFollowAction? Action => Director.cameraFollowAction;

    [Fact]
    public void A_normal_touch_frames_the_kicker_then_watches_a_shot_or_follows_a_pass()
    {
        Director.Init();
        // Puts the receiver, slot 4, 15 along scene z, the same way as the announced direction of
        // (0, 20) in engine axes.
        Pitch.left[4].position = new Vector3(0f, 0f, 15f);

        EventDispatcher.Dispatch(EMatchEvent.PreTouchBallStartHandle, Touch(9, 4, 0f, 20f));
        var framing = Assert.IsType<CameraFollowTouchFromToAction>(Action);
        Assert.Equal((9, 4), (framing.fromPlayer, framing.toPlayer));
        // Engine (x, y, z) is scene (x, z, y).
        Assert.Equal(new Vector3(0f, 0f, 20f), framing.ballToVec);

        // The touch start rebuilds the framing from the announcement, not from its own message.
        EventDispatcher.Dispatch(TouchEvent.TouchBallHandleStart, Touch(2, -1, 5f, 0f));
        // The start message names kicker 2, no receiver and direction (5, 0), yet 9 and 4 must
        // come back. A handler that read the start's own message would give (2, -1) here.
        var rebuilt = Assert.IsType<CameraFollowTouchFromToAction>(Action);
        Assert.NotSame(framing, rebuilt);
        Assert.Equal((9, 4), (rebuilt.fromPlayer, rebuilt.toPlayer));

        // Only the first flag differs between the two ends: true leaves the shot watch, false the
        // ball follow. No new start comes between them, so the second choice rests on that event
        // and not on the action in place.
        EventDispatcher.Dispatch(TouchEvent.TouchBallHandleEnd, true, false);
        Assert.IsType<CameraShotWatchBallAction>(Action);
        EventDispatcher.Dispatch(TouchEvent.TouchBallHandleEnd, false, false);
        Assert.IsType<CameraFollowBallAction>(Action);
    }

    /// <summary>
    /// The ids sit at the edges of the ranges: 0 and 10 for the user's side, 11 to 21 for the
    /// opponents, then -1 and 22 just outside. The touch type decides for the keeper, 11, where 1
    /// follows and 2 keeps watching; opponent 12 follows with that same 2.
    /// </summary>
    [Theory]
    [InlineData(11, 0, true)]      // the keeper merely plays the ball
    [InlineData(11, 1, true)]
    [InlineData(11, 2, false)]     // a save: keep watching the shot
    [InlineData(11, 5, false)]
    [InlineData(12, 2, true)]      // any other opponent
    [InlineData(21, 7, true)]
    [InlineData(0, 0, false)]      // the user's side never changes the watch
    [InlineData(10, 1, false)]
    [InlineData(22, 0, false)]     // not a player: logged
    [InlineData(-1, 0, false)]
    public void After_a_shot_only_an_opponents_touch_that_is_not_a_save_follows_the_ball(int stableId, int touchType, bool follows)
    {
        Director.Init();
        // Ending a touch as a shot puts the watch action in place, the state from which the rows
        // are judged.
        EventDispatcher.Dispatch(TouchEvent.TouchBallHandleEnd, true, false);

        EventDispatcher.Dispatch(EMatchEvent.PlayerTouchBall, stableId, touchType);

        if (follows) Assert.IsType<CameraFollowBallAction>(Action);
        else Assert.IsType<CameraShotWatchBallAction>(Action);
        // An id outside 0 to 21 must give exactly one error line and leave the watch running,
        // while a valid id that changes nothing, such as 10, must stay silent.
        Assert.Equal(stableId is < 0 or > 21 ? 1 : 0, ErrorCount("stable id"));
    }

    [Fact]
    public void An_opponents_touch_leaves_any_other_action_alone()
    {
        Director.Init();
        // An action other than the shot watch, set by hand. Comparing the instance, not just the
        // type, also catches a handler that swaps in a fresh follow.
        var follow = new CameraFollowPlayerAction();
        Director.cameraFollowAction = follow;

        EventDispatcher.Dispatch(EMatchEvent.PlayerTouchBall, 15, 0);

        Assert.Same(follow, Action);
    }

    [Fact]
    public void Two_near_ball_messages_keep_the_first_player_follow_and_its_velocities()
    {
        Director.Init();
        Pitch.ballTransform.position = new Vector3(20f, 0f, 10f);
        Director.OnNearTouchBall();
        var first = Assert.IsType<CameraFollowPlayerAction>(Action);
        // A few frames toward a ball away from the origin build up smoothing velocity in the
        // record. It has to be nonzero before the second message, or the later comparison would
        // also hold for a record that had been reset.
        Frames(3);
        var moving = Director.cameraSpatialData.v_stareOrigin;
        Assert.NotEqual(Vector3.Zero, moving);

        Director.OnNearTouchBall();

        Assert.Same(first, Action);
        Assert.Equal(moving, Director.cameraSpatialData.v_stareOrigin);
    }

    [Fact]
    public void A_lost_ball_stops_the_normal_camera_where_it_is()
    {
        Director.Init();
        Director.cameraFollowAction = new CameraFollowBallAction();

        Director.OnBallOut();

        // Null rather than a new action: with nothing to steer it the director leaves the camera
        // at its current pose.
        Assert.Null(Action);
    }

    [Fact]
    public void The_normal_camera_set_up_jumps_onto_the_pass_view_around_the_ball()
    {
        Director.Init();
        Pitch.ballTransform.position = new Vector3(10f, 0.11f, 0f);
        // The player stands 4 behind the ball along z, so the line from player to ball has yaw 0
        // and the record's yaw equals the drag offset alone. The right goal lies toward +x, a
        // positive yaw, so the offset must be above zero.
        Pitch.left[6].position = new Vector3(10f, 0f, -4f);

        Director.ResetCameraPositonWithPlayer(6);

        var framing = Assert.IsType<CameraFollowTouchFromToAction>(Action);
        // No frame has run since the set-up, so being at the position proves a jump and not a fast
        // approach.
        Assert.True(framing.isAtPosition());
        Assert.Equal((6, -1, 0), (framing.fromPlayer, framing.toPlayer, framing.foreceUseState));
        var data = Director.cameraSpatialData;
        Assert.Equal(new Vector3(10f, 0f, 0f), data.stareOrigin);
        Assert.Equal((2f, 12f, 8f), (data.stareHeight, data.flatDistance, data.heightY));
        // Looking from the player to the ball (+z), then turned toward the goal by at most the limit.
        Near(framing.dragOffsetAngle, data.angleY, 1e-3f);
        Assert.InRange(framing.dragOffsetAngle, 0.1f, 25f);
        // The camera stands on that view at once, and a snapshot taken now holds it.
        AssertPlacedAndSnapshot(data);
    }

    /// <summary>
    /// Checks that the camera's transform agrees with the position worked out from the record, and
    /// that a snapshot returns that same record, velocities included. It runs no frame itself, so
    /// the set-up call before it must already have placed the camera.
    /// </summary>
    private void AssertPlacedAndSnapshot(CameraSpatialData data)
    {
        Near(data.CameraPosition, Director.camera!.transform.position);
        var snapshot = default(StateProcesser.ProcessStateStruct);
        Director.RetriveState(ref snapshot);
        Assert.Equal(data, snapshot.cameraSpatialData);
    }

    /// <summary>
    /// The kicker must be a slot from 0 to 10. 11 is the first value past the end, and -3 covers
    /// the negative side; the receiver is valid in both rows, so only the kicker can cause the
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData(11, 0)]
    [InlineData(-3, 0)]
    public void A_touch_whose_kicker_is_outside_the_left_team_is_logged_and_ignored(int from, int to)
    {
        Director.Init();
        var kept = new CameraFollowBallAction();
        Director.cameraFollowAction = kept;

        EventDispatcher.Dispatch(EMatchEvent.PreTouchBallStartHandle, Touch(from, to, 0f, 10f));

        Assert.Same(kept, Action);
        Assert.Equal(1, ErrorCount("outside the left team"));
    }

    // A receiver outside the team suggests neither a shot nor a pass to anyone: the kicker is framed in the
    // pass view, with nobody to keep on the screen.
    [Theory]
    [InlineData(11)]
    [InlineData(400)]
    public void A_touch_whose_receiver_is_outside_the_left_team_is_framed_as_a_pass_without_a_receiver(int to)
    {
        Director.Init();
        Director.cameraFollowAction = new CameraFollowBallAction();

        EventDispatcher.Dispatch(EMatchEvent.PreTouchBallStartHandle, Touch(9, to, 0f, 10f));

        var framing = Assert.IsType<CameraFollowTouchFromToAction>(Action);
        // Both 11 and 400 are turned into -1, and unlike a bad kicker they write no error line.
        Assert.Equal((9, -1, 0), (framing.fromPlayer, framing.toPlayer, framing.foreceUseState));
        Assert.Equal(0, ErrorCount("outside the left team"));
    }

    [Fact]
    public void The_continuous_shot_camera_stays_on_the_own_player_between_touches()
    {
        // The rules must be in place before Init, which reads them to choose the handler.
        UseMatchHandler<TrophyActivityContinuousShotMatchHandler>();
        Director.Init();
        Pitch.ballTransform.position = new Vector3(30f, 0.11f, 0f);
        Pitch.left[9].position = new Vector3(25f, 0f, 5f);

        EventDispatcher.Dispatch(TouchEvent.TouchBallHandleStart, Touch(9, -1, 10f, 0f));
        Assert.IsType<CameraFollowTouchFromToAction>(Action);
        // The flag says shot, which under the normal rules would start the shot watch; here the
        // camera returns to the player. The same instance must then outlive both the near-ball and
        // the ball-out message.
        EventDispatcher.Dispatch(TouchEvent.TouchBallHandleEnd, true, false);
        var follow = Assert.IsType<CameraContinuousShotFollowAction>(Action);
        Director.OnNearTouchBall();
        Assert.Same(follow, Action);
        Director.OnBallOut();
        Assert.Same(follow, Action);

        Director.ResetCameraPositonWithPlayer(9);
        Assert.IsType<CameraContinuousShotFollowAction>(Action);
        // The continuous-shot view from the player toward the ball, one step on toward the player.
        Assert.Equal(9f, Director.cameraSpatialData.flatDistance, 0);
        // A positive velocity shows that one smoothing step has run after the jump and that the
        // distance is growing from about 9, which is why the check above rounds to whole units.
        Assert.True(Director.cameraSpatialData.v_flatDistance > 0f);
        AssertPlacedAndSnapshot(Director.cameraSpatialData);
    }

    [Fact]
    public void The_pass_to_point_camera_holds_the_serve_view_until_the_touch_and_follows_the_ball_after_either_sides_kick()
    {
        // The ball position is given as fractions of the half pitch: 0.5 of 55 and 0.5 of 36 make
        // the expected origin (27.5, 0, 18).
        var piece = new LevelPieceConfig { BallPosition = new Vec2 { X = 0.5f, Y = 0.5f } };
        UseMatchHandler<TrophyActivityPassToPointMatchHandler>(piece);
        Director.Init();
        // Planted so that the serve event has something to clear; otherwise the null below would
        // prove nothing.
        Director.cameraFollowAction = new CameraFollowBallAction();

        EventDispatcher.Dispatch(TrophyActivityPassToPointMatchHandler.Event.ServeInit, 0);

        Assert.Null(Action);
        var data = Director.cameraSpatialData;
        Assert.Equal(new Vector3(27.5f, 0f, 18f), data.stareOrigin);
        // Toward the centre spot: back along −x and −z.
        Near(CameraFollowFuntions.SignedYaw(new Vector3(-27.5f, 0f, -18f)), data.angleY, 1e-3f);
        // The direction (-27.5, -18) has a yaw of about -123.2 degrees. Being below -90 confirms
        // that the view turns back along z as well as along x.
        Assert.True(data.angleY < -90f);
        Assert.Equal((1.8f, 16f, 10f), (data.stareHeight, data.flatDistance, data.heightY));
        Near(data.CameraPosition, Director.camera!.transform.position);

        Director.OnNearTouchBall();
        Director.OnBallOut();
        Assert.Null(Action);

        EventDispatcher.Dispatch(TouchEvent.TouchBallHandleStart, Touch(9, -1, 10f, 0f));
        var framing = Assert.IsType<CameraFollowTouchFromToAction>(Action);
        // The serve's framing keeps a drag offset of zero, where the normal set-up turns the view
        // toward the goal.
        Assert.Equal(0f, framing.dragOffsetAngle);
        EventDispatcher.Dispatch(TouchEvent.TouchBallHandleEnd, false, false);
        Assert.IsType<PassToPointCameraFollowBallAction>(Action);

        // Cleared so that the opponents' kick alone has to bring the ball follow back.
        Director.cameraFollowAction = null;
        EventDispatcher.Dispatch(TrophyActivityPassToPointMatchHandler.Event.OppositTouch);
        Assert.IsType<PassToPointCameraFollowBallAction>(Action);
    }

    [Fact]
    public void A_disabled_handler_hears_nothing()
    {
        Director.Init();
        // An enabled normal handler would answer this event with the shot watch, so null shows
        // that the event did not get through. It also relies on Init leaving no action of its own.
        Director.handler!.enabled = false;

        EventDispatcher.Dispatch(TouchEvent.TouchBallHandleEnd, true, false);

        Assert.Null(Action);
    }
}
