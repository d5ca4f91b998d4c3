using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Frames the player on the ball for the user's swipe: looks along the engine's suggested direction, turned
/// toward the goal within a limit, keeps the suggested receiver inside the screen's side borders, lets the
/// user turn the view by dragging, and tells the touch input once it has arrived.
/// </summary>
public sealed class CameraFollowTouchFromToAction : ICameraFollowAction
{
    /// <summary>Left-team slot of the player on the ball.</summary>
    public int fromPlayer;

    /// <summary>Left-team slot of the suggested receiver; negative when a shot is suggested.</summary>
    public int toPlayer;

    /// <summary>The suggested direction from the ball in scene axes (its length counts, its height does not).</summary>
    public Vector3 ballToVec;

    /// <summary>−1: shot view when there is no receiver, else pass view; 0: pass view; 1: shot view.</summary>
    public int foreceUseState;

    private bool _isAtPosition;

    /// <summary>The yaw offset already added to the camera record, degrees.</summary>
    public float applyedDragOffsetAngle;

    /// <summary>The wanted yaw offset from the suggested direction, degrees.</summary>
    public float dragOffsetAngle;

    /// <summary>The receiver sits within this share of the angle out to the screen's side border.</summary>
    public const float ReceiverBorderShare = 0.8f;

    // One list for the border computation of every action: the constructor runs on the main thread only.
    private static readonly List<Vector3> s_intersections = new(2);

    public CameraFollowTouchFromToAction(int fromPlayer, int toPlayer, Vector3 ballToVec, int foreceUseState, bool togoal)
    {
        this.fromPlayer = fromPlayer;
        this.toPlayer = toPlayer;
        this.ballToVec = ballToVec;
        this.foreceUseState = foreceUseState;

        Vector3 ball = MatchCameraSubjects.BallPosition;
        var flat = new Vector3(ballToVec.X, 0f, ballToVec.Z);
        float a1 = CameraFollowFuntions.SignedYaw(flat);

        if (togoal)
        {
            var p = CameraFollowFuntions.cameraFollowParams;
            float toGoal = CameraFollowFuntions.SignedYaw(new Vector3(Consts.pitchHalfWidth - ball.X, 0f, -ball.Z));
            float m = CameraFollowFuntions.Wrap(toGoal - a1);
            // A short suggested kick may turn little; the limit grows toward its maximum with the kick's length.
            float d = new Vector2(ballToVec.X, ballToVec.Z).Length() / 10f;
            float limit = MathF.Max(0f, d + (p.touchHandleAutoOffsetLimitMax - d) * p.touchHandleAutoOffsetLimitAt10);
            dragOffsetAngle = MathX.Clamp(m, -limit, limit);
        }

        if (toPlayer >= 0)
        {
            if (MatchCameraSubjects.TryGetLeftPlayer(toPlayer, out var q))
            {
                var toReceiver = new Vector3(q.X - ball.X, q.Y, q.Z - ball.Z);
                float r = CameraFollowFuntions.Wrap(CameraFollowFuntions.SignedYaw(toReceiver) - a1);
                float o = CalculateTargetRadiusCameraLeftBorderAngleOffset(toReceiver.Length());
                if (o >= 0f) dragOffsetAngle = clipAngle(dragOffsetAngle, r, ReceiverBorderShare * o);
            }
            else
            {
                Log.Warning($"CameraFollowTouchFromToAction: receiver {toPlayer} is not a left-team player on the pitch; framed without it");
            }
        }

        applyedDragOffsetAngle = dragOffsetAngle;
        TouchBallHandler.StartCameraDrag(dragOffsetAngle);
    }

    /// <summary>True once the camera has reached the touch view; it stays true.</summary>
    public bool isAtPosition() => _isAtPosition;

    /// <summary>Sets the drag offset (a total, not an increment); the next update turns the camera by the change.</summary>
    public void ApplyOffsetAngle(float deltaX) => dragOffsetAngle = deltaX;

    public void Update(ref CameraSpatialData cameraSpatialData, bool forceToEnd)
    {
        var target = default(CameraSpatialData);
        GetPositionPlayerTouched(ref target);
        target.angleY += dragOffsetAngle;

        // A drag turns the view at once; the rest keeps smoothing.
        cameraSpatialData.angleY += dragOffsetAngle - applyedDragOffsetAngle;
        applyedDragOffsetAngle = dragOffsetAngle;

        if (forceToEnd) cameraSpatialData = target;
        cameraSpatialData.LerpTo(target, MathF.Max(CameraFollowFuntions.cameraFollowParams.touchHandleTargetLerpTime, 0.0001f));
        if (cameraSpatialData.Similar(target)) _isAtPosition = true;
    }

    /// <summary>The touch view around the ball: orbit point under the ball, yaw along the suggested direction, the view chosen by the touch kind.</summary>
    public void GetPositionPlayerTouched(ref CameraSpatialData cameraSpatialData)
    {
        Vector3 ball = MatchCameraSubjects.BallPosition;
        cameraSpatialData.stareOrigin = new Vector3(ball.X, 0f, ball.Z);
        bool shot = foreceUseState < 0 ? toPlayer < 0 : foreceUseState == 1;
        bool continuousShot = CameraFollowFuntions.IsContinuousShotMatch(MatchManager.currentMatchHandler);
        Vector3 origin = cameraSpatialData.stareOrigin;
        CameraFollowFuntions.GetTouchViewFromTo(origin, origin + new Vector3(ballToVec.X, 0f, ballToVec.Z), ref cameraSpatialData, shot, continuousShot);
    }

    /// <summary>
    /// The angle, at distance <paramref name="raidus"/> from the ball, between the view direction and the
    /// screen's left border, seen through the match camera in the touch view; −1 when the border line never
    /// gets that far from the ball. The camera is put back where it was.
    /// </summary>
    public float CalculateTargetRadiusCameraLeftBorderAngleOffset(float raidus)
    {
        var director = MatchCameraDirector.HaveInstance ? MatchCameraDirector.Instance : null;
        var camera = director?.camera;
        if (!EngineObject.IsAlive(camera)) return -1f;

        var view = default(CameraSpatialData);
        GetPositionPlayerTouched(ref view);

        // A level view of the world origin at yaw 0, taken through the camera's own projection.
        var t = camera!.transform;
        Vector3 keptPosition = t.position;
        Quaternion keptRotation = t.rotation;
        t.position = new Vector3(0f, view.heightY, -view.flatDistance);
        t.LookAt(new Vector3(0f, view.heightY, 0f));

        float y0 = camera.WorldToViewportPoint(Vector3.Zero).Y;
        Vector3 l1 = director!.WorldRayToLandPosition(camera.ViewportPointToRay(new Vector3(0f, y0, 0f)));
        Vector3 l2 = director.WorldRayToLandPosition(camera.ViewportPointToRay(new Vector3(0f, y0 + 0.01f, 0f)));
        t.SetPositionAndRotation(keptPosition, keptRotation);

        GetRayCircleIntersections(l1, l2, raidus, s_intersections);
        if (s_intersections.Count == 0) return -1f;
        return MathX.Angle(Vector3.UnitZ, s_intersections[0]);
    }

    /// <summary>The points where the line from a through b meets the sphere of that radius about the origin, forward ones only, the farther first.</summary>
    public static List<Vector3> GetRayCircleIntersections(Vector3 a, Vector3 b, float radius)
    {
        var results = new List<Vector3>(2);
        GetRayCircleIntersections(a, b, radius, results);
        return results;
    }

    private static void GetRayCircleIntersections(Vector3 a, Vector3 b, float radius, List<Vector3> results)
    {
        results.Clear();
        Vector3 ab = b - a;
        Vector3 d = ab.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(ab);
        float p = 2f * Vector3.Dot(a, d);
        float q = Vector3.Dot(d, d);
        float disc = p * p - 4f * q * (a.LengthSquared() - radius * radius);
        if (!(disc >= 0f)) return;
        float root = MathF.Sqrt(disc);
        float t1 = (root - p) / (2f * q);
        float t2 = (-p - root) / (2f * q);
        if (t1 >= 0f) results.Add(a + d * t1);
        if (t2 >= 0f) results.Add(a + d * t2);
    }

    /// <summary>
    /// <paramref name="angle"/> held within <paramref name="offset"/> of <paramref name="baseAngle"/>, measured
    /// round the circle; for angles in the usual range, baseAngle + clamp(angle − baseAngle, −offset, offset).
    /// </summary>
    public static float clipAngle(float angle, float baseAngle, float offset)
    {
        float a = (angle - baseAngle + 180f + offset) % 360f - 180f - offset;
        a = MathX.Clamp(a, -offset, offset);
        return (a + 180f - offset + baseAngle) % 360f - 180f + offset;
    }
}
