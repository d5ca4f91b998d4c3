using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game.Tests;

/// <summary>The follow actions against the real match camera: the touch framing's offsets and borders, the drag, the followers.</summary>
public sealed class CameraFollowActionTests : CameraFixture
{
    private static Vector3 AtAngle(float degrees, float distance) =>
        new(distance * MathF.Sin(degrees * MathX.Deg2Rad), 0f, distance * MathF.Cos(degrees * MathX.Deg2Rad));

    // The ball on the centre spot, the goal at +x (90° to the right of +z).
    [Theory]
    [InlineData(1f, 25f, 0f, 0f, 20f, 25f)]       // limited by the maximum alone
    [InlineData(0f, 25f, 0f, 0f, 20f, 2f)]        // limited by a tenth of the suggested kick's length
    [InlineData(0f, 25f, 0f, 50f, 20f, 2f)]       // the kick's height does not count
    [InlineData(0.5f, 25f, 0f, 0f, 20f, 13.5f)]   // halfway between
    [InlineData(1f, 120f, 0f, 0f, 20f, 90f)]      // a wide limit turns the whole way to the goal
    [InlineData(1f, 25f, 20f, 0f, 0f, 0f)]        // straight at the goal: no turn
    [InlineData(1f, 25f, 0f, 0f, -20f, -25f)]     // kicking back toward the own goal turns the other way
    public void The_touch_framing_turns_toward_the_goal_within_its_limit(float at10, float max, float x, float y, float z, float offset)
    {
        P.touchHandleAutoOffsetLimitAt10 = at10;
        P.touchHandleAutoOffsetLimitMax = max;

        var action = new CameraFollowTouchFromToAction(9, -1, new Vector3(x, y, z), -1, true);

        Near(offset, action.dragOffsetAngle, 1e-3f);
        Assert.Equal(action.dragOffsetAngle, action.applyedDragOffsetAngle);
        Assert.Equal(action.dragOffsetAngle, TouchBallHandler.cameraDragDelta);
    }

    [Fact]
    public void Without_toward_goal_there_is_no_initial_turn()
    {
        var action = new CameraFollowTouchFromToAction(9, -1, new Vector3(0f, 0f, 20f), -1, false);
        Assert.Equal(0f, action.dragOffsetAngle);
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(25f)]
    [InlineData(40f)]
    public void The_left_border_angle_puts_a_point_at_that_distance_on_the_screens_left_edge(float radius)
    {
        var action = new CameraFollowTouchFromToAction(9, -1, new Vector3(0f, 0f, 20f), 0, false);
        var cam = Director.camera!;
        var keptPosition = cam.transform.position;

        float o = action.CalculateTargetRadiusCameraLeftBorderAngleOffset(radius);

        Assert.InRange(o, 0f, 90f);
        Assert.Equal(keptPosition, cam.transform.position);
        // The level view of the origin in which the angle is measured (pass view: height 8, distance 12).
        cam.transform.position = new Vector3(0f, P.touchHandleTargetHeight, -P.touchHandleTargetFlatDistance);
        cam.transform.LookAt(new Vector3(0f, P.touchHandleTargetHeight, 0f));
        Near(0f, cam.WorldToViewportPoint(AtAngle(-o, radius)).X, 1e-3f);
    }

    [Fact]
    public void The_left_border_angle_is_minus_one_when_the_border_never_gets_that_far()
    {
        var action = new CameraFollowTouchFromToAction(9, -1, new Vector3(0f, 0f, 20f), 0, false);
        Assert.Equal(-1f, action.CalculateTargetRadiusCameraLeftBorderAngleOffset(0.5f));
    }

    // A pass along +z; the receiver 20 m from the ball at the given angle.
    [Theory]
    [InlineData(10f)]
    [InlineData(70f)]
    [InlineData(-70f)]
    [InlineData(-120f)]
    public void A_receiver_outside_eighty_percent_of_the_border_angle_pulls_the_view_to_exactly_that_angle(float receiverAngle)
    {
        Pitch.left[7].position = AtAngle(receiverAngle, 20f);
        var probe = new CameraFollowTouchFromToAction(9, -1, new Vector3(0f, 0f, 20f), 0, false);
        float limit = 0.8f * probe.CalculateTargetRadiusCameraLeftBorderAngleOffset(20f);
        Assert.True(limit > 10f && limit < 70f, $"border limit {limit}");

        var action = new CameraFollowTouchFromToAction(9, 7, new Vector3(0f, 0f, 20f), 0, false);

        float expected = MathF.Abs(receiverAngle) <= limit ? 0f : receiverAngle - MathF.Sign(receiverAngle) * limit;
        Near(expected, action.dragOffsetAngle, 1e-3f);
        // The receiver, seen from the view direction, sits within the limit.
        Assert.True(MathF.Abs(receiverAngle - action.dragOffsetAngle) <= limit + 1e-3f);
    }

    public static TheoryData<int, int, bool, float, float, float> ViewCases => new()
    {
        // toPlayer, foreceUseState, continuous-shot match → stare height, flat distance, height
        { -1, -1, false, 2.5f, 10f, 6f },   // no receiver: shot view
        { 4, -1, false, 2f, 12f, 8f },      // a receiver: pass view
        { -1, 0, false, 2f, 12f, 8f },      // forced pass view
        { 4, 1, false, 2.5f, 10f, 6f },     // forced shot view
        { -1, -1, true, 3f, 9f, 5f },       // the continuous-shot match, shot or pass
        { 4, 0, true, 3f, 9f, 5f },
    };

    [Theory]
    [MemberData(nameof(ViewCases))]
    public void The_touch_view_follows_the_touch_kind(int toPlayer, int force, bool continuous, float stare, float flat, float height)
    {
        if (continuous) UseMatchHandler<TrophyActivityContinuousShotMatchHandler>();
        Pitch.ballTransform.position = new Vector3(5f, 0.11f, -3f);
        Pitch.left[4].position = new Vector3(15f, 0f, -3f);
        var action = new CameraFollowTouchFromToAction(9, toPlayer, new Vector3(10f, 0f, 10f), force, false);

        var view = default(CameraSpatialData);
        action.GetPositionPlayerTouched(ref view);

        Assert.Equal(new Vector3(5f, 0f, -3f), view.stareOrigin);
        Near(45f, view.angleY, 1e-3f);
        Assert.Equal((stare, flat, height), (view.stareHeight, view.flatDistance, view.heightY));
    }

    [Fact]
    public void The_framing_arrives_once_and_a_later_drag_turns_the_camera_at_once()
    {
        Pitch.ballTransform.position = new Vector3(5f, 0.11f, 0f);
        var action = new CameraFollowTouchFromToAction(9, -1, new Vector3(0f, 0f, 20f), 0, false);
        Director.cameraSpatialData = new CameraSpatialData { stareOrigin = new Vector3(-20f, 0f, 0f), angleY = 90f, heightY = 20f, flatDistance = 30f };
        Director.cameraFollowAction = action;

        Frames(1);
        Assert.False(action.isAtPosition());
        FramesUntil(action.isAtPosition, 1000);
        Frames(100);

        float before = Director.cameraSpatialData.angleY;
        action.ApplyOffsetAngle(action.dragOffsetAngle + 5f);
        Frames(1);

        Near(before + 5f, Director.cameraSpatialData.angleY, 1e-3f);
        Assert.True(action.isAtPosition());
        Near(Director.cameraSpatialData.CameraPosition, Director.camera!.transform.position);

        // A jump onto the view arrives in one update.
        var jumper = new CameraFollowTouchFromToAction(9, -1, new Vector3(20f, 0f, 0f), 0, false);
        var data = new CameraSpatialData { angleY = -120f, heightY = 40f };
        jumper.Update(ref data, true);
        Assert.True(jumper.isAtPosition());
        Near(90f, data.angleY, 1e-2f);
    }

    public static TheoryData<string, Vector3, float, float, float> FollowerCases => new()
    {
        // action, followed point, stare height, flat distance, height after settling
        { nameof(CameraFollowBallAction), new Vector3(10f, 0f, 5f), 1f, 20f, 15f },
        { nameof(CameraFollowPlayerAction), new Vector3(10f, 0f, 5f), 1.5f, 18f, 12f },
        { nameof(PassToPointCameraFollowBallAction), new Vector3(10f, 0f, 5f), 1.1f, 22f, 14f },
        { nameof(CameraContinuousShotFollowAction), new Vector3(-8f, 0f, 12f), 1.2f, 14f, 9f },
    };

    [Theory]
    [MemberData(nameof(FollowerCases))]
    public void The_ground_followers_settle_on_their_point_with_their_view_and_keep_the_yaw(string name, Vector3 settles, float stare, float flat, float height)
    {
        Pitch.ballTransform.position = new Vector3(10f, 3f, 5f);
        Pitch.left[MatchCameraSubjects.OwnPlayerSlot].position = new Vector3(-8f, 0.9f, 12f);
        ICameraFollowAction action = name switch
        {
            nameof(CameraFollowBallAction) => new CameraFollowBallAction(),
            nameof(CameraFollowPlayerAction) => new CameraFollowPlayerAction(),
            nameof(PassToPointCameraFollowBallAction) => new PassToPointCameraFollowBallAction(),
            _ => new CameraContinuousShotFollowAction(),
        };
        var data = new CameraSpatialData { angleY = 33f, v_angleY = 0f };

        for (int i = 0; i < 1000; i++) action.Update(ref data, false);

        Near(settles, data.stareOrigin, 1e-3f);
        Near(stare, data.stareHeight, 1e-3f);
        Near(flat, data.flatDistance, 1e-3f);
        Near(height, data.heightY, 1e-3f);
        Assert.Equal(33f, data.angleY);
    }

    [Fact]
    public void The_shot_watch_slides_sideways_under_the_ball_and_keeps_the_distance_along_the_view()
    {
        var data = new CameraSpatialData { stareOrigin = new Vector3(0f, 0.5f, 0f), angleY = 90f, flatDistance = 10f, heightY = 5f };
        var action = new CameraShotWatchBallAction();

        Pitch.ballTransform.position = new Vector3(0f, 0.5f, 0f);
        action.Update(ref data, false);
        Assert.Equal(10f, data.flatDistance);

        // The view runs along +x: a ball 6 m further along and 4 m to the side.
        Pitch.ballTransform.position = new Vector3(6f, 2f, -4f);
        var camBefore = data.CameraPosition;
        action.Update(ref data, false);

        Assert.Equal(new Vector3(6f, 0.5f, -4f), data.stareOrigin);
        Near(16f, data.flatDistance, 1e-4f);
        Near(camBefore.X, data.CameraPosition.X, 1e-4f);
        Near(-4f, data.CameraPosition.Z, 1e-4f);
    }

    public static TheoryData<Vector3, Vector3, float, Vector3[]> RayCircleCases => new()
    {
        { new Vector3(-10f, 0f, 0f), new Vector3(-9f, 0f, 0f), 5f, new[] { new Vector3(5f, 0f, 0f), new Vector3(-5f, 0f, 0f) } },
        { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 1f), 5f, new[] { new Vector3(0f, 0f, 5f) } },   // from inside: forward only
        { new Vector3(10f, 0f, 0f), new Vector3(11f, 0f, 0f), 5f, Array.Empty<Vector3>() },            // heading away
        { new Vector3(-10f, 0f, 6f), new Vector3(-9f, 0f, 6f), 5f, Array.Empty<Vector3>() },           // passes by
        { new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f), 5f, Array.Empty<Vector3>() },              // no line
    };

    [Theory]
    [MemberData(nameof(RayCircleCases))]
    public void Line_and_circle_intersections(Vector3 a, Vector3 b, float radius, Vector3[] expected)
    {
        var found = CameraFollowTouchFromToAction.GetRayCircleIntersections(a, b, radius);
        Assert.Equal(expected.Length, found.Count);
        for (int i = 0; i < expected.Length; i++) Near(expected[i], found[i]);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0f)]
    [InlineData(15f, 0f, 10f, 10f)]
    [InlineData(-15f, 0f, 10f, -10f)]
    [InlineData(0f, 60f, 20f, 40f)]
    [InlineData(0f, -60f, 20f, -40f)]
    [InlineData(175f, -175f, 20f, -185f)]   // 10° apart across the back of the circle: kept, as the same direction
    public void Clip_angle_holds_an_angle_within_an_offset_of_a_base(float angle, float baseAngle, float offset, float clipped) =>
        Near(clipped, CameraFollowTouchFromToAction.clipAngle(angle, baseAngle, offset), 1e-3f);
}
