using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>A policy that steers the camera record once per frame, after the frame's updates.</summary>
public interface ICameraFollowAction
{
    /// <summary>One frame of steering. <paramref name="forceToEnd"/> jumps straight onto the view where the action has one.</summary>
    void Update(ref CameraSpatialData cameraSpatialData, bool forceToEnd);

    /// <summary>The user's sideways camera drag, as a total yaw offset in degrees.</summary>
    void ApplyOffsetAngle(float deltaX);
}

/// <summary>The view construction that the touch framing and the reset views share, and the angle helpers beside it.</summary>
public static class CameraFollowFuntions
{
    /// <summary>The camera tuning of the global configuration.</summary>
    public static GlobalConfig.CameraFollowParams cameraFollowParams => ConfigManager.Instance.globalConfig.cameraFollowParams;

    /// <summary>
    /// Turns the record to look from <paramref name="stareOrigin"/> toward <paramref name="toPos"/> and sets its
    /// height, distance and stare height from the touch view chosen by the two flags (the continuous-shot view
    /// first, then the shot view, else the pass view). The record's own orbit point is left alone.
    /// </summary>
    public static void GetTouchViewFromTo(Vector3 stareOrigin, Vector3 toPos, ref CameraSpatialData cameraSpatialData, bool shot, bool continuousShot)
    {
        var p = cameraFollowParams;
        cameraSpatialData.angleY = SignedYaw(toPos - stareOrigin);
        if (continuousShot)
        {
            cameraSpatialData.stareHeight = p.continuousShotTouchShotHandleTargetStareHeight;
            cameraSpatialData.flatDistance = p.continuousShotTouchShotHandleTargetFlatDistance;
            cameraSpatialData.heightY = p.continuousShotTouchShotHandleTargetHeight;
        }
        else if (shot)
        {
            cameraSpatialData.stareHeight = p.touchShotHandleTargetStareHeight;
            cameraSpatialData.flatDistance = p.touchShotHandleTargetFlatDistance;
            cameraSpatialData.heightY = p.touchShotHandleTargetHeight;
        }
        else
        {
            cameraSpatialData.stareHeight = p.touchHandleTargetStareHeight;
            cameraSpatialData.flatDistance = p.touchHandleTargetFlatDistance;
            cameraSpatialData.heightY = p.touchHandleTargetHeight;
        }
    }

    /// <summary>
    /// The angle in degrees between +z and <paramref name="v"/> (the full three-dimensional angle), negative when
    /// v turns from +z toward −x; 0 for a vector too short to have a direction.
    /// </summary>
    public static float SignedYaw(Vector3 v) => MathX.SignedAngle(Vector3.UnitZ, v, Vector3.UnitY);

    /// <summary>An angle brought into [−180, 180) the way the touch framing measures turns.</summary>
    public static float Wrap(float angle) => (angle + 900f) % 360f - 180f;

    /// <summary>Whether the running match is the continuous-shot trophy match (or a kind of it).</summary>
    public static bool IsContinuousShotMatch(BasicMatchHandler? handler) => IsKindOf(handler, ContinuousShotHandlerName);

    internal const string ContinuousShotHandlerName = "TrophyActivityContinuousShotMatchHandler";

    // The continuous-shot rules are told apart by the handler's class name, walking up its bases, so that the
    // camera does not need the rules' own type.
    internal static bool IsKindOf(object? obj, string typeName)
    {
        for (var type = obj?.GetType(); type is not null; type = type.BaseType)
        {
            if (type.Name == typeName) return true;
        }
        return false;
    }
}

/// <summary>The ground followers: chase a point of the pitch with fixed view parameters, keeping the current yaw.</summary>
public abstract class CameraGroundFollowAction : ICameraFollowAction
{
    /// <summary>The followed point; false when it cannot be found this frame (the camera then holds still).</summary>
    protected abstract bool TryGetFollowed(out Vector3 point);

    /// <summary>Smoothing time, stare height, flat distance and height of this follower.</summary>
    protected abstract (float lerpTime, float stareHeight, float flatDistance, float height) Parameters(GlobalConfig.CameraFollowParams p);

    public void Update(ref CameraSpatialData cameraSpatialData, bool forceToEnd)
    {
        if (!TryGetFollowed(out var point)) return;
        var (lerpTime, stareHeight, flatDistance, height) = Parameters(CameraFollowFuntions.cameraFollowParams);
        // Its own yaw as the target: the yaw only settles the turn it still has.
        cameraSpatialData.LerpTo(new Vector3(point.X, 0f, point.Z), height, flatDistance, cameraSpatialData.angleY, stareHeight, lerpTime);
    }

    public void ApplyOffsetAngle(float deltaX) { }
}

/// <summary>Follows the ball in open play.</summary>
public sealed class CameraFollowBallAction : CameraGroundFollowAction
{
    protected override bool TryGetFollowed(out Vector3 point) => MatchCameraSubjects.TryGetBall(out point);

    protected override (float, float, float, float) Parameters(GlobalConfig.CameraFollowParams p) =>
        (p.followBallLerpTime, p.followBallTargetStareHeight, p.followBallTargetFlatDistance, p.followBallTargetHeight);
}

/// <summary>Follows the ball with the closer framing used once someone is about to take it.</summary>
public sealed class CameraFollowPlayerAction : CameraGroundFollowAction
{
    protected override bool TryGetFollowed(out Vector3 point) => MatchCameraSubjects.TryGetBall(out point);

    protected override (float, float, float, float) Parameters(GlobalConfig.CameraFollowParams p) =>
        (p.followPlayerLerpTime, p.followPlayerTargetStareHeight, p.followPlayerTargetFlatDistance, p.followPlayerTargetHeight);
}

/// <summary>Follows the ball in the pass-to-point match.</summary>
public sealed class PassToPointCameraFollowBallAction : CameraGroundFollowAction
{
    protected override bool TryGetFollowed(out Vector3 point) => MatchCameraSubjects.TryGetBall(out point);

    protected override (float, float, float, float) Parameters(GlobalConfig.CameraFollowParams p) =>
        (p.passToPointFollowBallLerpTime, p.passToPointFollowBallTargetStareHeight, p.passToPointFollowBallTargetFlatDistance, p.passToPointFollowBallTargetHeight);
}

/// <summary>Follows the user's own player in the continuous-shot match, where the serves come to him.</summary>
public sealed class CameraContinuousShotFollowAction : CameraGroundFollowAction
{
    protected override bool TryGetFollowed(out Vector3 point) => MatchCameraSubjects.TryGetLeftPlayer(MatchCameraSubjects.OwnPlayerSlot, out point);

    protected override (float, float, float, float) Parameters(GlobalConfig.CameraFollowParams p) =>
        (p.cntinuousShotFollowPlayerLerpTime, p.cntinuousShotFollowPlayerTargetStareHeight, p.cntinuousShotFollowPlayerTargetFlatDistance, p.cntinuousShotFollowPlayerTargetHeight);
}

/// <summary>
/// Watches a shot: the orbit point slides under the flying ball and the camera moves only sideways, keeping
/// its distance along its own view axis, so the goal stays where the user aimed at it. No smoothing.
/// </summary>
public sealed class CameraShotWatchBallAction : ICameraFollowAction
{
    public void Update(ref CameraSpatialData cameraSpatialData, bool forceToEnd)
    {
        if (!MatchCameraSubjects.TryGetBall(out var ball)) return;
        Vector3 origin = cameraSpatialData.stareOrigin;
        if (Vector3.DistanceSquared(origin, ball) < 1e-10f) return;
        float dx = ball.X - origin.X, dz = ball.Z - origin.Z;
        Vector3 forward = MathX.Rotate(MathX.AngleAxis(cameraSpatialData.angleY, Vector3.UnitY), Vector3.UnitZ);
        cameraSpatialData.stareOrigin = new Vector3(ball.X, origin.Y, ball.Z);
        cameraSpatialData.flatDistance += dx * forward.X + dz * forward.Z;
    }

    public void ApplyOffsetAngle(float deltaX) { }
}
