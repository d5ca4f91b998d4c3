using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// The game-maths helpers that System.Numerics does not carry. Conventions of the scene: +X is right,
/// +Y is up, +Z is forward; angles are in degrees; Euler angles apply Z, then X, then Y
/// (roll, pitch, yaw), so a yaw of +90° turns forward (0,0,1) into right (1,0,0).
/// Everything here is allocation-free so that it can run every frame.
/// What is not a finite number (from data, or a division by zero upstream) is held to one rule. A clamp
/// answers within its bounds whatever it is given: NaN counts as the lower bound. What says how far, how fast or
/// how long (a blend factor, a step, a smoothing time, a top speed, a time step, a limit of length) counts as its
/// bound, as no blend or no step, or as its default. The values themselves that are blended, stepped or measured
/// are not made up: NaN in gives NaN out (never a throw), so that a caller's own check for a finite value sees it.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Below this length a vector counts as zero and has no direction.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    private const float SqrEpsilon = 1e-15f;

    // ---------------------------------------------------------------- scalars

    /// <summary>
    /// value within [min, max], for floats and doubles alike (timeline times and weights are doubles). A NaN value
    /// counts as min (as max when min is NaN, else 0); a NaN bound is no bound.
    /// </summary>
    public static T Clamp<T>(T value, T min, T max) where T : IFloatingPointIeee754<T>
    {
        if (value > max) return max;
        if (value >= min) return value;
        if (T.IsNaN(value)) return !T.IsNaN(min) ? min : !T.IsNaN(max) ? max : T.Zero;
        return T.IsNaN(min) ? value : min;
    }

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <summary>value within [0, 1]; NaN counts as 0.</summary>
    public static float Clamp01(float value) => value > 1f ? 1f : value >= 0f ? value : 0f;

    /// <summary><paramref name="value"/> where it is a finite number, else <paramref name="fallback"/>.</summary>
    public static float FiniteOr(float value, float fallback) => float.IsFinite(value) ? value : fallback;

    /// <summary>
    /// A span of seconds fit to wait or to run over: negative ones and those that are not finite count as 0,
    /// so a wait of NaN or of infinity ends at the next chance instead of never.
    /// </summary>
    public static float Duration(float seconds) => seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>a + (b − a)·t without clamping t; a t that is not finite blends nothing and answers a.</summary>
    public static float LerpUnclamped(float a, float b, float t) => float.IsFinite(t) ? a + (b - a) * t : a;

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to [0, 1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>
    /// Steps from current toward target by at most maxDelta, never past it. A step that is NaN or −∞ moves
    /// nothing (+∞ arrives); NaN for either end gives NaN.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (current == target) return target;
        float diff = target - current;
        if (float.IsNaN(diff)) return float.NaN;
        if (NoStep(maxDelta)) return current;
        if (MathF.Abs(diff) <= maxDelta) return target;
        return current + MathF.Sign(diff) * maxDelta;
    }

    /// <summary>
    /// True when two floats are equal within a relative tolerance of one part in a million
    /// (absolute near zero), which is what accumulated single-precision error needs.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Wraps t into [0, length): like a modulo that is never negative; NaN for a t that is not finite.</summary>
    public static float Repeat(float t, float length)
    {
        if (!float.IsFinite(t)) return float.NaN;
        float r = Clamp(t - MathF.Floor(t / length) * length, 0f, length);
        // Rounding can land exactly on length for tiny negative t; keep the interval half-open.
        return r >= length ? 0f : r;
    }

    /// <summary>Goes from 0 up to length and back down, repeatedly, as t grows; 0 for a length that is not finite.</summary>
    public static float PingPong(float t, float length)
    {
        if (!float.IsFinite(t)) return float.NaN;
        if (!float.IsFinite(length)) return 0f;
        float r = t - MathF.Floor(t / (length * 2f)) * (length * 2f);
        r = Clamp(r, 0f, length * 2f);
        return length - MathF.Abs(r - length);
    }

    /// <summary>1 for zero and positive values, -1 for negative ones (zero is not a sign of its own here).</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    /// <summary>Rounds to the nearest integer, halves to the even neighbour (0.5 → 0, 1.5 → 2, 2.5 → 2).</summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);

    public static int FloorToInt(float f) => (int)MathF.Floor(f);

    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);

    /// <summary>The shortest signed turn, in (-180, 180], that takes angle current to angle target.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    /// <summary><see cref="MoveTowards(float,float,float)"/> for angles: turns the short way round; what is not finite as there.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary><see cref="Lerp(float,float,float)"/> for angles: blends the short way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>
    /// Eases current toward target like a critically damped spring that takes about smoothTime to arrive,
    /// never overshooting it. <paramref name="velocity"/> carries the spring's speed from call to call.
    /// A non-positive deltaTime changes nothing.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        if (!SpringInputs(ref smoothTime, deltaTime, ref maxSpeed)) return current;
        if (!float.IsFinite(velocity)) velocity = 0f;
        if (deltaTime == float.PositiveInfinity)
        {
            velocity = 0f;
            return target;
        }
        float omega = 2f / smoothTime;
        float decay = SpringDecay(omega * deltaTime);

        float goal = target;
        float maxOffset = maxSpeed * smoothTime;
        float offset = Clamp(current - target, -maxOffset, maxOffset);
        target = current - offset;

        float drive = (velocity + omega * offset) * deltaTime;
        velocity = (velocity - omega * drive) * decay;
        float result = target + (offset + drive) * decay;

        // The spring is approximated, so it can step past the goal; stop on it instead.
        if (goal - current > 0f == result > goal)
        {
            result = goal;
            velocity = 0f;
        }
        return result;
    }

    /// <summary><see cref="SmoothDamp(float,float,ref float,float,float,float)"/> for points; maxSpeed caps the speed along the path.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        if (!SpringInputs(ref smoothTime, deltaTime, ref maxSpeed)) return current;
        if (!IsFinite(velocity)) velocity = Vector3.Zero;
        if (deltaTime == float.PositiveInfinity)
        {
            velocity = Vector3.Zero;
            return target;
        }
        float omega = 2f / smoothTime;
        float decay = SpringDecay(omega * deltaTime);

        Vector3 goal = target;
        Vector3 offset = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - offset;

        Vector3 drive = (velocity + omega * offset) * deltaTime;
        velocity = (velocity - omega * drive) * decay;
        Vector3 result = target + (offset + drive) * decay;

        if (Vector3.Dot(goal - current, result - goal) > 0f)
        {
            result = goal;
            velocity = Vector3.Zero;
        }
        return result;
    }

    // A step of no time, or of no number, changes nothing (false); a smoothing time that is not a positive
    // finite number is the shortest one, and a top speed that is not a number (or below 0) is no limit. A speed
    // carried in that is not finite starts from rest; a step of endless time arrives.
    private static bool SpringInputs(ref float smoothTime, float deltaTime, ref float maxSpeed)
    {
        if (!(deltaTime > 0f)) return false;
        smoothTime = smoothTime > 0.0001f && float.IsFinite(smoothTime) ? smoothTime : 0.0001f;
        if (!(maxSpeed >= 0f)) maxSpeed = float.PositiveInfinity;
        return true;
    }

    private static bool NoStep(float maxDelta) => float.IsNaN(maxDelta) || maxDelta == float.NegativeInfinity;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // exp(-x) by its low-order expansion: cheap, and accurate enough for x up to a few units.
    private static float SpringDecay(float x) => 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

    // ---------------------------------------------------------------- vectors

    /// <summary>The unit vector along v, or zero when v is too short to have a direction.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > NormalizeEpsilon ? v / len : Vector3.Zero;
    }

    public static Vector2 SafeNormalize(Vector2 v)
    {
        float len = v.Length();
        return len > NormalizeEpsilon ? v / len : Vector2.Zero;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Clamp01(t));

    /// <summary>v shortened to at most maxLength; shorter vectors are unchanged. A limit that is not a number counts as 0.</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        if (float.IsNaN(maxLength)) return Vector3.Zero;
        float sqr = v.LengthSquared();
        if (sqr <= maxLength * maxLength) return v;
        return v * (maxLength / MathF.Sqrt(sqr));
    }

    /// <summary>Moves current toward target by at most maxDistanceDelta, arriving exactly; a step that is NaN or −∞ moves nothing.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        if (NoStep(maxDistanceDelta)) return current;
        Vector3 diff = target - current;
        float sqr = diff.LengthSquared();
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + diff * (maxDistanceDelta / MathF.Sqrt(sqr));
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        if (NoStep(maxDistanceDelta)) return current;
        Vector2 diff = target - current;
        float sqr = diff.LengthSquared();
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + diff * (maxDistanceDelta / MathF.Sqrt(sqr));
    }

    /// <summary>The part of v along onNormal (which need not be unit length); zero for a zero normal.</summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sqr = onNormal.LengthSquared();
        if (sqr < SqrEpsilon) return Vector3.Zero;
        return onNormal * (Vector3.Dot(v, onNormal) / sqr);
    }

    /// <summary>v with its part along planeNormal removed; v itself for a zero normal.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        float sqr = planeNormal.LengthSquared();
        if (sqr < SqrEpsilon) return v;
        return v - planeNormal * (Vector3.Dot(v, planeNormal) / sqr);
    }

    /// <summary>The direction bounced off a surface with the unit normal given.</summary>
    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => Vector3.Reflect(direction, normal);

    /// <summary>The unsigned angle between two directions in degrees, [0, 180]; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < SqrEpsilon) return 0f;
        // A direction that is not a number has no angle to give: NaN passes (Math.Clamp keeps it).
        float cos = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(cos) * Rad2Deg;
    }

    /// <summary>
    /// The angle from one direction to another in degrees, positive when the turn is anticlockwise
    /// looking down <paramref name="axis"/> (right-hand rule; about +Y, forward to right is +90).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    public static float Angle(Vector2 from, Vector2 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < SqrEpsilon) return 0f;
        float cos = Math.Clamp(Vector2.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(cos) * Rad2Deg;
    }

    /// <summary>Positive when turning from → to is anticlockwise in the usual x-right, y-up plane.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float angle = Angle(from, to);
        return from.X * to.Y - from.Y * to.X < 0f ? -angle : angle;
    }

    // ---------------------------------------------------------------- rotations

    /// <summary>A rotation of <paramref name="degrees"/> about <paramref name="axis"/> (right-hand rule); identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = SafeNormalize(axis);
        if (n == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(n, degrees * Deg2Rad);
    }

    /// <summary>The rotation that turns Z degrees about Z, then X about X, then Y about Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        float hx = x * Deg2Rad * 0.5f, hy = y * Deg2Rad * 0.5f, hz = z * Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0f, 0f, MathF.Cos(hx));
        var qy = new Quaternion(0f, MathF.Sin(hy), 0f, MathF.Cos(hy));
        var qz = new Quaternion(0f, 0f, MathF.Sin(hz), MathF.Cos(hz));
        // Hamilton product: the rightmost factor acts first.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// The Euler angles (Z, then X, then Y) of a rotation, each in degrees in [0, 360). At a pitch of ±90°
    /// roll and yaw are the same turn, so roll is reported as 0 and yaw carries it.
    /// </summary>
    public static Vector3 ToEulerAngles(Quaternion q)
    {
        q = NormalizeOrIdentity(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;

        // Entries of the rotation matrix R = Ry·Rx·Rz that the angles can be read from.
        float m12 = 2f * (y * z - w * x);          // -sin(pitch)
        float m02 = 2f * (x * z + w * y);          //  sin(yaw)·cos(pitch)
        float m22 = 1f - 2f * (x * x + y * y);     //  cos(yaw)·cos(pitch)
        float cosPitch = MathF.Sqrt(m02 * m02 + m22 * m22);
        float pitch = MathF.Atan2(-m12, cosPitch);
        float yaw, roll;
        // Near ±90° pitch the yaw and roll entries shrink into float noise; below this the gimbal
        // form is the more accurate of the two (both err by about 3e-4 rad at the switch).
        if (cosPitch > 3e-4f)
        {
            float m10 = 2f * (x * y + w * z);      //  cos(pitch)·sin(roll)
            float m11 = 1f - 2f * (x * x + z * z); //  cos(pitch)·cos(roll)
            yaw = MathF.Atan2(m02, m22);
            roll = MathF.Atan2(m10, m11);
        }
        else
        {
            float m00 = 1f - 2f * (y * y + z * z);
            float m20 = 2f * (x * z - w * y);
            yaw = MathF.Atan2(-m20, m00);
            roll = 0f;
        }
        return new Vector3(WrapDegrees(pitch * Rad2Deg), WrapDegrees(yaw * Rad2Deg), WrapDegrees(roll * Rad2Deg));
    }

    private static float WrapDegrees(float degrees)
    {
        float d = Repeat(degrees, 360f);
        // Snap the float noise either side of a whole turn back to 0.
        return d > 359.9999f || d == 0f ? 0f : d;
    }

    /// <summary>
    /// The rotation that turns +Z onto <paramref name="forward"/> and +Y as near as it can onto <paramref name="up"/>.
    /// A zero forward gives identity (and a warning); an up along forward picks the shortest turn from +Z.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = SafeNormalize(forward);
        if (f == Vector3.Zero)
        {
            Log.Warning("LookRotation: the forward direction is zero; using no rotation");
            return Quaternion.Identity;
        }
        Vector3 r = Vector3.Cross(up, f);
        float rLen = r.Length();
        if (rLen < NormalizeEpsilon) return FromToRotation(Vector3.UnitZ, f);
        r /= rLen;
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    // The quaternion of the rotation matrix whose columns are the images of X, Y and Z.
    private static Quaternion FromBasis(Vector3 c0, Vector3 c1, Vector3 c2)
    {
        float m00 = c0.X, m10 = c0.Y, m20 = c0.Z;
        float m01 = c1.X, m11 = c1.Y, m21 = c1.Z;
        float m02 = c2.X, m12 = c2.Y, m22 = c2.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>; identity if either is zero.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = SafeNormalize(from), b = SafeNormalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-6f) return Quaternion.Identity;
        if (d <= -1f + 1e-6f)
        {
            // Opposite directions: half a turn about any axis square to them.
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            axis = Vector3.Normalize(axis);
            return new Quaternion(axis, 0f);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>The angle in degrees of the turn between two rotations, [0, 180].</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(NormalizeOrIdentity(a), NormalizeOrIdentity(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : 2f * MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Spherical blend from a to b with t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));

    /// <summary>Turns from toward to by at most maxDegrees, arriving exactly; a turn that is not a number turns nothing.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        float t = maxDegrees / angle;
        return Quaternion.Slerp(from, to, t > 1f ? 1f : float.IsFinite(t) ? t : 0f);
    }

    /// <summary>v turned by q.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    private static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        float len = q.Length();
        return len > 1e-12f ? q * (1f / len) : Quaternion.Identity;
    }
}
