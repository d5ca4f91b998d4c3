using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The match camera's pose as an orbit: a point on the pitch, a yaw about it, a height and a horizontal
/// distance back from it, and the height of the point looked at; beside each, the velocity its smoothing keeps.
/// A plain value of fourteen floats, so that a rewind snapshot takes it whole.
/// </summary>
/// <remarks>
/// The yaw is never wrapped: the smoothing turns the short way toward a target, wherever the two values lie,
/// and leaves the result as it lands (it may grow past ±360).
/// </remarks>
public struct CameraSpatialData : IEquatable<CameraSpatialData>
{
    /// <summary>The point the camera orbits.</summary>
    public Vector3 stareOrigin;

    /// <summary>Height of the camera above <see cref="stareOrigin"/>.</summary>
    public float heightY;

    /// <summary>Horizontal distance from <see cref="stareOrigin"/> back to the camera.</summary>
    public float flatDistance;

    /// <summary>Yaw in degrees: 0 looks along +z, positive turns toward +x.</summary>
    public float angleY;

    /// <summary>Height above <see cref="stareOrigin"/> of the point looked at.</summary>
    public float stareHeight;

    public Vector3 v_stareOrigin;
    public float v_heightY;
    public float v_flatDistance;
    public float v_angleY;
    public float v_stareHeight;

    private static float? _distanceSimilar;
    private static float? _angleSimilar;

    /// <summary>How close, in metres, two poses must be to count as the same view; from the camera configuration on first use.</summary>
    public static float distanceSimilar
    {
        get => _distanceSimilar ??= CameraFollowFuntions.cameraFollowParams.touchHandleAvaibleDistance;
        set => _distanceSimilar = value;
    }

    /// <summary>The yaw tolerance, in degrees, of the same-view test; from the camera configuration on first use.</summary>
    public static float angleSimilar
    {
        get => _angleSimilar ??= CameraFollowFuntions.cameraFollowParams.touchHandleAvaibleAngle;
        set => _angleSimilar = value;
    }

    /// <summary>The smoothing never limits speed.</summary>
    public static float maxSpeed => float.PositiveInfinity;

    /// <summary>
    /// The step length of the smoothing: the frame loop's fixed step, not the frame's own duration, so that the
    /// camera settles the same way whatever the frame rate.
    /// </summary>
    public static float deltaTime => Time.fixedDeltaTime;

    /// <summary>
    /// One smoothing step toward the targets with smoothing time <paramref name="t"/> (at least 0.0001). The
    /// yaw heads for the target's direction the short way round. Changes this record and returns a copy of it.
    /// </summary>
    public CameraSpatialData LerpTo(Vector3 t_stareOrigin, float t_heightY, float t_flatDistance, float t_angleY, float t_stareHeight, float t)
    {
        float dt = deltaTime;
        float speed = maxSpeed;
        stareOrigin = MathX.SmoothDamp(stareOrigin, t_stareOrigin, ref v_stareOrigin, t, dt, speed);
        heightY = MathX.SmoothDamp(heightY, t_heightY, ref v_heightY, t, dt, speed);
        flatDistance = MathX.SmoothDamp(flatDistance, t_flatDistance, ref v_flatDistance, t, dt, speed);
        angleY = MathX.SmoothDamp(angleY, angleY + MathX.DeltaAngle(angleY, t_angleY), ref v_angleY, t, dt, speed);
        stareHeight = MathX.SmoothDamp(stareHeight, t_stareHeight, ref v_stareHeight, t, dt, speed);
        return this;
    }

    /// <summary>One smoothing step toward the pose of <paramref name="b"/> (its velocities play no part).</summary>
    public CameraSpatialData LerpTo(CameraSpatialData b, float t) =>
        LerpTo(b.stareOrigin, b.heightY, b.flatDistance, b.angleY, b.stareHeight, t);

    /// <summary>Whether <paramref name="target"/> shows the same view: every distance within <see cref="distanceSimilar"/> and the yaw within <see cref="angleSimilar"/>.</summary>
    public readonly bool Similar(CameraSpatialData target)
    {
        float near = distanceSimilar;
        return MathF.Abs(heightY - target.heightY) <= near
            && MathF.Abs(flatDistance - target.flatDistance) <= near
            && MathF.Abs(stareHeight - target.stareHeight) <= near
            && MathF.Abs(MathX.DeltaAngle(angleY, target.angleY)) <= angleSimilar
            && Vector3.Distance(stareOrigin, target.stareOrigin) <= near;
    }

    /// <summary>Where this pose puts the camera: behind the orbit point along the yaw, and up.</summary>
    public readonly Vector3 CameraPosition =>
        stareOrigin + MathX.Rotate(MathX.AngleAxis(angleY, Vector3.UnitY), new Vector3(0f, 0f, -flatDistance)) + new Vector3(0f, heightY, 0f);

    /// <summary>The point this pose looks at.</summary>
    public readonly Vector3 StarePoint => stareOrigin + new Vector3(0f, stareHeight, 0f);

    /// <summary>Whether every value of the pose and of its smoothing is a finite number.</summary>
    public readonly bool IsFinite =>
        Finite(stareOrigin) && float.IsFinite(heightY) && float.IsFinite(flatDistance) && float.IsFinite(angleY) && float.IsFinite(stareHeight)
        && Finite(v_stareOrigin) && float.IsFinite(v_heightY) && float.IsFinite(v_flatDistance) && float.IsFinite(v_angleY) && float.IsFinite(v_stareHeight);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public readonly bool Equals(CameraSpatialData other) =>
        stareOrigin == other.stareOrigin && heightY == other.heightY && flatDistance == other.flatDistance
        && angleY == other.angleY && stareHeight == other.stareHeight
        && v_stareOrigin == other.v_stareOrigin && v_heightY == other.v_heightY && v_flatDistance == other.v_flatDistance
        && v_angleY == other.v_angleY && v_stareHeight == other.v_stareHeight;

    public override readonly bool Equals(object? obj) => obj is CameraSpatialData other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(stareOrigin, heightY, flatDistance, angleY, stareHeight);

    public override readonly string ToString() =>
        $"origin {stareOrigin} height {heightY} flat {flatDistance} yaw {angleY} stare {stareHeight}";

    public static bool operator ==(CameraSpatialData a, CameraSpatialData b) => a.Equals(b);
    public static bool operator !=(CameraSpatialData a, CameraSpatialData b) => !a.Equals(b);
}
