using System.Numerics;
using EngineMessage;
using Kickline.Platform;
using LevelMessage;
using ProtoCommon;
using TouchEvent = Kickline.Game.TouchBallHandler.TouchBallHandlerEvent;

namespace Kickline.Game.Tests;

/// <summary>
/// The camera with the tuning the game ships (the configuration asset in content/): touch input waits for the
/// camera to frame the kicker, so the framing must arrive quickly from wherever the play left the camera.
/// </summary>
public sealed class ShippedCameraTuningTests : CameraFixture
{
    // Frames at the game's own rate (the shipped 60 per second): the smoothing steps by the fixed step each
    // frame, whatever the frame lasts, so how long the camera takes in seconds depends on it.
    public ShippedCameraTuningTests() : base(shippedSettings: true) => Clock.Step = 1.0 / 60;

    /// <summary>The user's wait for the camera that a touch may cost at most.</summary>
    private const float ArrivalSeconds = 1f;

    // Pass from the first ball spot to a team-mate at the second (metres per second on the way), then his touch:
    // a shot (receiver −1) or a pass along the suggestion.
    public static TheoryData<string, Vector3, Vector3, float, int, Vector3> PassThenTouchCases => new()
    {
        { "a through ball, then a shot", new(0f, 0.11f, 0f), new(22f, 0.11f, 6f), 18f, -1, new(30f, 0f, -6f) },
        { "a long cross-field ball, then a pass back", new(-10f, 0.11f, -25f), new(15f, 0.11f, 20f), 24f, 3, new(-20f, 0f, -8f) },
        { "a short square pass, then a pass on", new(30f, 0.11f, -10f), new(30f, 0.11f, 0f), 12f, 7, new(12f, 0f, 14f) },
        { "a ball played backward, then a shot across", new(40f, 0.11f, 15f), new(25f, 0.11f, 18f), 15f, -1, new(28f, 0f, -18f) },
        { "a ball to the wing, then a cross", new(10f, 0.11f, 0f), new(38f, 0.11f, 28f), 22f, 4, new(8f, 0f, -26f) },
    };

    [Theory]
    [MemberData(nameof(PassThenTouchCases))]
    public void After_a_pass_the_camera_frames_the_next_touch_within_a_second(string play, Vector3 from, Vector3 to, float speed, int nextReceiver, Vector3 suggestion)
    {
        Director.Init();
        const int passer = 8, receiver = 9;
        Pitch.ballTransform.position = from;
        Pitch.left[passer].position = from - new Vector3(0.6f, 0.11f, 0f);
        Pitch.left[receiver].position = to with { Y = 0f };
        if (nextReceiver >= 0) Pitch.left[nextReceiver].position = (to + suggestion) with { Y = 0f };
        Director.ResetCameraPositonWithPlayer(passer);

        // The pass: the camera follows the ball, then the receiver as he reaches it.
        EventDispatcher.Dispatch(TouchEvent.TouchBallHandleEnd, false, false);
        float length = Vector3.Distance(from, to);
        int steps = (int)MathF.Ceiling(length / speed / (float)Clock.Step);
        for (int i = 1; i <= steps; i++)
        {
            Pitch.ballTransform.position = Vector3.Lerp(from, to, (float)i / steps);
            if (i == steps * 3 / 4) Director.OnNearTouchBall();
            Frames();
        }

        var touch = new MessageTouchBallStart
        {
            PlayerIndex = receiver, PlayerToIndex = nextReceiver, MaxPower = 35f,
            // Engine axes: scene (x, y, z) is engine (x, z, y).
            BallToVec = new Vec3 { X = suggestion.X, Y = suggestion.Z, Z = 0f },
        };
        EventDispatcher.Dispatch(EMatchEvent.PreTouchBallStartHandle, touch);
        EventDispatcher.Dispatch(TouchEvent.TouchBallHandleStart, touch);

        Assert.True(FramesToArrive() <= FramesIn(ArrivalSeconds), $"{play}: the camera took {FramesToArrive()} frames");
    }

    [Fact]
    public void In_pass_to_point_the_camera_turns_from_the_serve_view_to_the_touch_within_a_second()
    {
        // The serve view looks from the ball spot to the centre spot; the suggestion points the other way.
        var piece = new LevelPieceConfig { BallPosition = new Vec2 { X = 0.5f, Y = 0.5f } };
        UseMatchHandler<TrophyActivityPassToPointMatchHandler>(piece);
        Director.Init();
        EventDispatcher.Dispatch(TrophyActivityPassToPointMatchHandler.Event.ServeInit, 0);
        Pitch.ballTransform.position = Director.cameraSpatialData.stareOrigin + new Vector3(0f, 0.11f, 0f);

        EventDispatcher.Dispatch(TouchEvent.TouchBallHandleStart,
            new MessageTouchBallStart { PlayerIndex = 9, PlayerToIndex = -1, MaxPower = 35f, BallToVec = new Vec3 { X = 20f, Y = 12f, Z = 0f } });

        Assert.True(FramesToArrive() <= FramesIn(ArrivalSeconds), $"the camera took {FramesToArrive()} frames");
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(20f)]
    [InlineData(35f)]
    public void The_turn_toward_the_goal_stays_within_its_limit_whatever_the_suggestions_length(float length)
    {
        // The goal lies square to the left of a pass along −z: the whole 90° is more than the turn may take.
        Pitch.ballTransform.position = new Vector3(Consts.pitchHalfWidth - 30f, 0.11f, 0f);

        var framing = new CameraFollowTouchFromToAction(9, -1, new Vector3(0f, 0f, -length), 0, togoal: true);

        Assert.InRange(MathF.Abs(framing.dragOffsetAngle), 0.01f, P.touchHandleAutoOffsetLimitMax);
    }

    private int _arrivedAfter = -1;

    // Frames from the touch until the framing says it has arrived (once counted, the same answer).
    private int FramesToArrive()
    {
        if (_arrivedAfter >= 0) return _arrivedAfter;
        int frames = 0;
        while (!(Director.cameraFollowAction is CameraFollowTouchFromToAction framing && framing.isAtPosition()) && frames < 1000)
        {
            Frames();
            frames++;
        }
        return _arrivedAfter = frames;
    }

    private int FramesIn(float seconds) => (int)MathF.Round(seconds / (float)Clock.Step);
}
