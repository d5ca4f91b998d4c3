using System.Numerics;
using EngineMessage;
using Kickline.Platform;
using ProtoCommon;

namespace Kickline.Game.Tests;

/// <summary>
/// Values from the engine that are not numbers (a touch's suggested direction, the ball's position): the match
/// camera keeps its last pose through them and frames the next touch as ever, instead of taking them into its
/// smoothing, which would keep it nowhere for the rest of the match.
/// </summary>
public sealed class CameraNonFiniteTests : CameraFixture
{
    private static MessageTouchBallStart Touch(float x, float y) =>
        new() { PlayerIndex = 9, PlayerToIndex = -1, BallToVec = new Vec3 { X = x, Y = y, Z = 0f }, MaxPower = 20f };

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private int NotFiniteLines() => ErrorCount("is not a finite number; the camera keeps its last pose");

    [Theory]
    [InlineData(float.NaN, 5f, false)]
    [InlineData(float.PositiveInfinity, 5f, false)]
    [InlineData(3f, float.NegativeInfinity, false)]
    [InlineData(10f, 5f, true)]   // a sound touch, with the ball's position not a number for a while
    public void The_camera_keeps_its_last_pose_through_a_value_that_is_no_number_and_frames_the_next_touch(float x, float y, bool ballLost)
    {
        Director.Init();
        EventDispatcher.Dispatch(EMatchEvent.PreTouchBallStartHandle, Touch(10f, 5f));
        Frames(100);
        var before = Director.camera!.transform.position;
        Assert.True(Finite(before));

        EventDispatcher.Dispatch(EMatchEvent.PreTouchBallStartHandle, Touch(x, y));
        var ball = Pitch.ballTransform.position;
        if (ballLost) Pitch.ballTransform.position = new Vector3(float.NaN, 0f, float.NaN);
        Frames(30);
        Assert.Equal(before, Director.camera.transform.position);
        Assert.True(Director.cameraSpatialData.IsFinite);
        Assert.Equal(1, NotFiniteLines());

        Pitch.ballTransform.position = ball;
        EventDispatcher.Dispatch(EMatchEvent.PreTouchBallStartHandle, Touch(-10f, 5f));
        var framing = Assert.IsType<CameraFollowTouchFromToAction>(Director.cameraFollowAction);
        Frames(200);
        Assert.True(framing.isAtPosition());
        Assert.True(Finite(Director.camera.transform.position));
        Assert.NotEqual(before, Director.camera.transform.position);
        Assert.Equal(1, NotFiniteLines());
    }
}
