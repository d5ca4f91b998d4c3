/*
 * Checks MathX against answers worked out by hand, and against properties that must hold where no
 * single answer is handy: no overshoot, staying on a line, angles that rebuild the same rotation.
 * Scalars come first, then damping, vectors and rotations. The rotation tests lean on one
 * another's helpers, so a fault in Euler or DeltaAngle can show up in tests of other methods.
 * Vectors are compared by distance and rotations by what they do to the axes. Log messages are
 * collected for each test, because LookRotation must warn in one case and stay silent in others.
 */
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Platform.Tests.Maths;

public class MathXTests : IDisposable
{
    /// <summary>
    /// An absolute tolerance, suited to the small values used here. Tests that pile up more
    /// rounding pass a wider one.
    /// </summary>
    private const float Tol = 1e-4f;
    private readonly List<(string Message, LogType Type)> _log = new();

    public MathXTests()
    {
        // Log is static while xUnit builds a new instance for each test, so it is reset here and
        // again in Dispose to keep tests from hearing one another.
        Log.ResetForTests();
        Log.MessageReceived += (m, _, t) => _log.Add((m, t));
    }

    public void Dispose() => Log.ResetForTests();

    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    // Two quaternions are the same rotation when they turn every axis the same way.
    private static void SameRotation(Quaternion expected, Quaternion actual, float tol = Tol)
    {
        // q and -q are the same rotation with opposite components, so comparing components would
        // fail falsely. Where the three axes land settles a rotation fully.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), tol);
    }

    // ---------------------------------------------------------------- scalars

    public static TheoryData<string, float, float> ScalarCases => new()
    {
        { "Clamp above", MathX.Clamp(5f, 0f, 3f), 3f },
        { "Clamp below", MathX.Clamp(-1f, 0f, 3f), 0f },
        { "Clamp inside", MathX.Clamp(2f, 0f, 3f), 2f },
        { "Clamp int", MathX.Clamp(9, 1, 4), 4f },
        { "Clamp01 above", MathX.Clamp01(1.5f), 1f },
        { "Clamp01 below", MathX.Clamp01(-0.5f), 0f },
        { "Lerp quarter", MathX.Lerp(0f, 10f, 0.25f), 2.5f },
        { "Lerp clamps t", MathX.Lerp(0f, 10f, 2f), 10f },
        { "Lerp clamps negative t", MathX.Lerp(4f, 10f, -1f), 4f },
        { "LerpUnclamped past b", MathX.LerpUnclamped(0f, 10f, 2f), 20f },
        { "LerpUnclamped before a", MathX.LerpUnclamped(0f, 10f, -1f), -10f },
        { "InverseLerp middle", MathX.InverseLerp(10f, 20f, 15f), 0.5f },
        { "InverseLerp past b clamps", MathX.InverseLerp(10f, 20f, 30f), 1f },
        { "InverseLerp reversed range", MathX.InverseLerp(20f, 10f, 12f), 0.8f },
        { "InverseLerp empty range", MathX.InverseLerp(5f, 5f, 7f), 0f },
        { "MoveTowards a step", MathX.MoveTowards(0f, 10f, 3f), 3f },
        { "MoveTowards arrives", MathX.MoveTowards(0f, 2f, 3f), 2f },
        { "MoveTowards downward", MathX.MoveTowards(5f, 0f, 2f), 3f },
        { "Repeat over", MathX.Repeat(370f, 360f), 10f },
        { "Repeat negative", MathX.Repeat(-10f, 360f), 350f },
        { "Repeat whole turns", MathX.Repeat(720f, 360f), 0f },
        { "Repeat tiny negative stays below length", MathX.Repeat(-1e-7f, 360f), 0f },
        { "PingPong rising", MathX.PingPong(1f, 2f), 1f },
        { "PingPong peak", MathX.PingPong(2f, 2f), 2f },
        { "PingPong falling", MathX.PingPong(3f, 2f), 1f },
        { "PingPong back at 0", MathX.PingPong(4f, 2f), 0f },
        { "PingPong second rise", MathX.PingPong(5f, 2f), 1f },
        { "Sign of zero is positive", MathX.Sign(0f), 1f },
        { "Sign negative", MathX.Sign(-2f), -1f },
        { "Sign positive", MathX.Sign(3f), 1f },
        { "DeltaAngle across 0", MathX.DeltaAngle(350f, 10f), 20f },
        { "DeltaAngle backward across 0", MathX.DeltaAngle(10f, 350f), -20f },
        { "DeltaAngle half turn", MathX.DeltaAngle(0f, 180f), 180f },
        { "DeltaAngle negative half turn", MathX.DeltaAngle(0f, -180f), 180f },
        { "DeltaAngle beyond a turn", MathX.DeltaAngle(0f, 540f), 180f },
        { "DeltaAngle just past half", MathX.DeltaAngle(0f, 181f), -179f },
        { "MoveTowardsAngle short way", MathX.MoveTowardsAngle(350f, 10f, 5f), 355f },
        { "MoveTowardsAngle arrives", MathX.MoveTowardsAngle(350f, 10f, 30f), 10f },
        { "LerpAngle across 0", MathX.LerpAngle(350f, 10f, 0.5f), 360f },
        { "LerpAngle short way back", MathX.LerpAngle(0f, 270f, 0.5f), -45f },
        { "LerpAngle clamps t", MathX.LerpAngle(0f, 90f, 3f), 90f },
    };

    /// <summary>
    /// The MathX calls run while the table is built, so the name is what identifies a failing row.
    /// Some rows worth tracing: InverseLerp(20, 10, 12) is -8 / -10 = 0.8. LerpAngle(350, 10, 0.5)
    /// adds half of the 20 degree gap and gives 360, not 0, so its result is not wrapped.
    /// LerpAngle(0, 270, 0.5) goes the short way, half of -90, to -45.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void ScalarHelpersGiveKnownAnswers(string what, float actual, float expected)
    {
        Assert.True(MathF.Abs(expected - actual) <= Tol, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Halves go to the even neighbour, so 1.5 and 2.5 both give 2. Rounding away from zero would
    /// give 3 for the latter.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    [InlineData(-2.6f, -3)]
    public void RoundToIntSendsHalvesToTheEvenNeighbour(float value, int expected)
    {
        Assert.Equal(expected, MathX.RoundToInt(value));
    }

    /// <summary>
    /// The allowed gap grows with the values: 0.5 passes at a million, while 0.00001 fails at 1.
    /// Beside zero there is no size to scale by, so even 1e-7 counts as different.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(1e6f, 1e6f + 2f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-7f, false)]
    public void ApproximatelyIsRelativeToTheSize(float a, float b, bool expected)
    {
        Assert.Equal(expected, MathX.Approximately(a, b));
        // Swapping the arguments must not change the answer.
        Assert.Equal(expected, MathX.Approximately(b, a));
    }

    // ---------------------------------------------------------------- smooth damp

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(10f, -4f)]
    public void SmoothDampConvergesWithoutOvershoot(float start, float goal)
    {
        // The velocity is the spring's memory: the same variable has to be passed back on every
        // frame. It starts at zero, so that nothing but the spring moves the value.
        float value = start, velocity = 0f, dt = 1f / 60f;
        // Turns both checks the right way round for a falling value: from 10 to -4 each step is
        // negative, and times -1 it counts as progress.
        float dir = MathF.Sign(goal - start);
        float previous = value;
        // 300 frames of 1/60 s make 5 s, many times the smooth time of 0.3 s.
        for (int frame = 0; frame < 300; frame++)
        {
            value = MathX.SmoothDamp(value, goal, ref velocity, 0.3f, dt);
            Assert.True((value - previous) * dir >= 0f, $"frame {frame}: went back from {previous} to {value}");
            Assert.True((goal - value) * dir >= 0f, $"frame {frame}: {value} passed {goal}");
            previous = value;
        }
        Assert.True(MathF.Abs(goal - value) < 1e-3f, $"still at {value} after 5 s");
        // Roughly smoothTime to get most of the way: after 0.3 s at least half of the distance is covered.
        float v2 = 0f, x = start;
        // 18 frames of 1/60 s are 0.3 s. From 0 to 10 the value must by then be past 5.
        for (int frame = 0; frame < 18; frame++) x = MathX.SmoothDamp(x, goal, ref v2, 0.3f, dt);
        Assert.True(MathF.Abs(x - start) > MathF.Abs(goal - start) * 0.5f, $"only at {x} after 0.3 s");
    }

    [Fact]
    public void SmoothDampStopsOnTheGoalInsteadOfStepPastIt()
    {
        // At 100 units a second, a step of 0.1 s would cover 10 units where the goal is 1 away.
        // The value must land on the goal exactly and lose its speed, or the next step would carry
        // it off again.
        float velocity = 100f;
        float value = MathX.SmoothDamp(0f, 1f, ref velocity, 0.3f, 0.1f);
        Assert.Equal(1f, value);
        Assert.Equal(0f, velocity);
    }

    [Fact]
    public void SmoothDampMaxSpeedSlowsTheApproach()
    {
        float free = 0f, freeV = 0f, capped = 0f, cappedV = 0f, dt = 1f / 60f;
        for (int frame = 0; frame < 60; frame++)
        {
            free = MathX.SmoothDamp(free, 100f, ref freeV, 0.5f, dt);
            // The same spring but for maxSpeed, so the gap between the two comes from the cap
            // alone.
            capped = MathX.SmoothDamp(capped, 100f, ref cappedV, 0.5f, dt, maxSpeed: 5f);
        }
        Assert.True(free > 50f, $"free spring only reached {free}");
        // Capped at 5 units/s the spring cannot cover much more than 5 units in one second.
        Assert.InRange(capped, 1f, 10f);
    }

    [Fact]
    public void SmoothDampWithoutTimeChangesNothing()
    {
        // Starts with a speed that is not zero, so that a step of no time which cleared it, or
        // divided by the time, would be noticed.
        float v = 2f;
        Assert.Equal(3f, MathX.SmoothDamp(3f, 10f, ref v, 0.3f, 0f));
        Assert.Equal(2f, v);
        var vv = Vector3.One;
        Assert.Equal(Vector3.Zero, MathX.SmoothDamp(Vector3.Zero, Vector3.UnitX, ref vv, 0.3f, 0f));
        Assert.Equal(Vector3.One, vv);
    }

    [Fact]
    public void SmoothDampVectorTravelsTheSegmentAndArrives()
    {
        var goal = new Vector3(3f, 0f, 4f);
        Vector3 p = Vector3.Zero, v = Vector3.Zero;
        // The path starts at the origin, 5 units from (3, 0, 4).
        float lastDistance = goal.Length();
        for (int frame = 0; frame < 300; frame++)
        {
            p = MathX.SmoothDamp(p, goal, ref v, 0.25f, 1f / 60f);
            float d = Vector3.Distance(p, goal);
            Assert.True(d <= lastDistance + 1e-6f, $"frame {frame}: moved away");
            // Measured along the way from the origin to the goal: negative while short of it,
            // positive once past.
            Assert.True(Vector3.Dot(goal, p - goal) <= 1e-5f, $"frame {frame}: passed the goal at {p}");
            // The cross product is zero while p lies on the line through the origin and the goal,
            // and its length grows with the distance from that line.
            Assert.True(Vector3.Cross(goal, p).Length() < 1e-4f, $"frame {frame}: left the line at {p}");
            lastDistance = d;
        }
        Near(goal, p, 1e-3f);
    }

    [Fact]
    public void SmoothDampVectorMaxSpeedCapsProgress()
    {
        Vector3 p = Vector3.Zero, v = Vector3.Zero;
        // One second at 5 units a second: about 5 of the 100 units can be covered, and the lower
        // bound of 1 shows that it moves at all.
        for (int frame = 0; frame < 60; frame++) p = MathX.SmoothDamp(p, new Vector3(0, 0, 100), ref v, 0.5f, 1f / 60f, 5f);
        Assert.InRange(p.Z, 1f, 10f);
    }

    // ---------------------------------------------------------------- vectors

    public static TheoryData<string, Vector3, Vector3> VectorCases => new()
    {
        { "ClampMagnitude shortens", MathX.ClampMagnitude(new Vector3(3, 4, 0), 2.5f), new Vector3(1.5f, 2f, 0) },
        { "ClampMagnitude leaves short", MathX.ClampMagnitude(new Vector3(3, 4, 0), 10f), new Vector3(3, 4, 0) },
        { "ProjectOnPlane drops the normal part", MathX.ProjectOnPlane(new Vector3(1, 2, 3), new Vector3(0, 2, 0)), new Vector3(1, 0, 3) },
        { "ProjectOnPlane zero normal", MathX.ProjectOnPlane(new Vector3(1, 2, 3), Vector3.Zero), new Vector3(1, 2, 3) },
        { "Project keeps the normal part", MathX.Project(new Vector3(1, 2, 3), new Vector3(0, 2, 0)), new Vector3(0, 2, 0) },
        { "Project on a slant", MathX.Project(new Vector3(2, 0, 0), new Vector3(1, 1, 0)), new Vector3(1, 1, 0) },
        { "Project on zero", MathX.Project(new Vector3(1, 2, 3), Vector3.Zero), Vector3.Zero },
        { "Reflect off the floor", MathX.Reflect(new Vector3(1, -1, 0), Vector3.UnitY), new Vector3(1, 1, 0) },
        { "MoveTowards a step", MathX.MoveTowards(Vector3.Zero, new Vector3(3, 4, 0), 2f), new Vector3(1.2f, 1.6f, 0) },
        { "MoveTowards arrives", MathX.MoveTowards(Vector3.Zero, new Vector3(3, 4, 0), 10f), new Vector3(3, 4, 0) },
        { "SafeNormalize", MathX.SafeNormalize(new Vector3(0, 0, 5)), Vector3.UnitZ },
        { "SafeNormalize too short", MathX.SafeNormalize(new Vector3(1e-6f, 0, 0)), Vector3.Zero },
        { "Lerp clamps", MathX.Lerp(Vector3.Zero, Vector3.One, 4f), Vector3.One },
    };

    /// <summary>
    /// Several rows use normals that are not unit length, so the helpers must divide by the squared
    /// length: (1, 2, 3) on (0, 2, 0) has dot product 4 over 4, which gives (0, 2, 0).
    /// ClampMagnitude halves (3, 4, 0), as its length is 5 and the limit 2.5. MoveTowards goes 2 of
    /// those 5 units, to (1.2, 1.6, 0).
    /// </summary>
    [Theory]
    [MemberData(nameof(VectorCases))]
    public void VectorHelpersGiveKnownAnswers(string what, Vector3 actual, Vector3 expected)
    {
        Assert.True(Vector3.Distance(expected, actual) <= Tol, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// The vectors are spelled out as numbers because an attribute cannot hold a Vector3. Length
    /// must not matter, as the row with 5 shows, and a zero vector gives 0, not NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90)]
    [InlineData(1, 0, 0, -1, 0, 0, 180)]
    [InlineData(1, 0, 0, 5, 0, 0, 0)]
    [InlineData(1, 1, 0, 1, 0, 0, 45)]
    [InlineData(0, 0, 0, 1, 0, 0, 0)]
    public void AngleBetweenDirections(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, MathX.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);
    }

    [Fact]
    public void SignedAngleFollowsTheRightHandRuleAboutTheAxis()
    {
        // Z cross X is Y, so the turn from Z to X about Y is positive. Swapping the directions or
        // flipping the axis changes the sign.
        Assert.Equal(90f, MathX.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, MathX.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 3);
        Assert.Equal(-90f, MathX.SignedAngle(Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY), 3);
        // Turning by the signed angle about the axis carries one direction onto the other.
        var a = new Vector3(2, 0, 1);
        var b = new Vector3(-1, 0, 3);
        // Both vectors lie square to Y, without which no turn about Y could carry one onto the
        // other. Here the angle is about -81.9 degrees.
        float angle = MathX.SignedAngle(a, b, Vector3.UnitY);
        Near(Vector3.Normalize(b), Vector3.Transform(Vector3.Normalize(a), MathX.AngleAxis(angle, Vector3.UnitY)));
        // In the plane, counter-clockwise from X to Y is positive.
        Assert.Equal(90f, MathX.SignedAngle(Vector2.UnitX, Vector2.UnitY), 3);
        Assert.Equal(-90f, MathX.SignedAngle(Vector2.UnitY, Vector2.UnitX), 3);
    }

    // ---------------------------------------------------------------- rotations

    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // yaw +90 turns forward onto right
        { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        // pitch +90 turns forward down
        { new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        // roll +90 turns right up
        { new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { new Vector3(0, 0, 90), Vector3.UnitY, -Vector3.UnitX },
        // X acts before Y: (1,0,0) is untouched by the pitch, then yawed to -Z (the other order gives +Y)
        { new Vector3(90, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        // Z acts before X: right rolls up to +Y, then pitches to +Z (the other order gives +Y)
        { new Vector3(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
        { new Vector3(0, 180, 0), Vector3.UnitZ, -Vector3.UnitZ },
        { new Vector3(0, 0, 0), new Vector3(1, 2, 3), new Vector3(1, 2, 3) },
    };

    /// <summary>
    /// The rows with two angles fix the order of the turns, since each would land elsewhere in the
    /// other order. Both overloads take degrees and must agree.
    /// </summary>
    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAppliesZThenXThenY(Vector3 degrees, Vector3 v, Vector3 expected)
    {
        Near(expected, Vector3.Transform(v, MathX.Euler(degrees)));
        Near(expected, Vector3.Transform(v, MathX.Euler(degrees.X, degrees.Y, degrees.Z)));
    }

    [Fact]
    public void EulerIsTheProductOfThreeAxisTurns()
    {
        var q = MathX.Euler(30, 45, 60);
        // System.Numerics applies the right-hand factor first, so this product reads Z, then X,
        // then Y.
        var composed = MathX.AngleAxis(45, Vector3.UnitY) * MathX.AngleAxis(30, Vector3.UnitX) * MathX.AngleAxis(60, Vector3.UnitZ);
        SameRotation(composed, q);
    }

    /// <summary>
    /// Pitch stays within -90 to 90 degrees, as beyond that another set of angles describes the
    /// same rotation. Negative angles and whole turns come back wrapped: -30 as 330, 370 as 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(-30, 200, -10, 330, 200, 350)]
    [InlineData(10, 370, 0, 10, 10, 0)]
    [InlineData(89, 120, 45, 89, 120, 45)]
    [InlineData(-89.9f, 10, 20, 270.1f, 10, 20)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 0, 180, 0, 0, 180)]
    public void ToEulerAnglesRecoversTheAnglesInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 e = MathX.ToEulerAngles(MathX.Euler(x, y, z));
        // Compared round the circle, so that 359.999 counts as close to 0.
        Assert.True(MathF.Abs(MathX.DeltaAngle(ex, e.X)) < 0.01f, $"x: expected {ex}, got {e.X}");
        Assert.True(MathF.Abs(MathX.DeltaAngle(ey, e.Y)) < 0.01f, $"y: expected {ey}, got {e.Y}");
        Assert.True(MathF.Abs(MathX.DeltaAngle(ez, e.Z)) < 0.01f, $"z: expected {ez}, got {e.Z}");
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.99999f);
    }

    /// <summary>
    /// At a pitch of 90 degrees up or down, yaw and roll turn about the same line, and many pairs
    /// give one rotation. The test therefore checks the rebuilt rotation and the pitch, not yaw and
    /// roll.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 20)]
    [InlineData(-90, 200, 75)]
    [InlineData(89.99f, 10, 40)]
    public void ToEulerAnglesAtTheGimbalLockStillGivesTheSameRotation(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        Vector3 e = MathX.ToEulerAngles(q);
        SameRotation(q, MathX.Euler(e), 2e-3f);
        Assert.True(MathF.Abs(MathX.DeltaAngle(x, e.X)) < 0.1f, $"pitch {e.X}");
    }

    [Fact]
    public void EulerRoundTripsForManyRotations()
    {
        // A fixed seed gives the same rotations on every run, so a failure can be repeated.
        var rng = new Random(1234);
        for (int i = 0; i < 2000; i++)
        {
            // Components are drawn from -1 to 1 and then scaled to unit length, which a quaternion
            // needs to be a pure rotation.
            var q = Quaternion.Normalize(new Quaternion(
                (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1,
                (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1));
            Vector3 e = MathX.ToEulerAngles(q);
            foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.99999f);
            SameRotation(q, MathX.Euler(e), 2e-3f);
        }
    }

    [Fact]
    public void LookRotationTurnsForwardOntoTheDirectionKeepingUpUp()
    {
        // The resting pose looks along +Z with +Y up, so looking along +X is a yaw of 90 degrees.
        var q = MathX.LookRotation(Vector3.UnitX, Vector3.UnitY);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        SameRotation(MathX.Euler(0, 90, 0), q);

        SameRotation(Quaternion.Identity, MathX.LookRotation(Vector3.UnitZ));
        SameRotation(MathX.Euler(0, 180, 0), MathX.LookRotation(-Vector3.UnitZ, Vector3.UnitY));

        // A slanted forward with up only roughly up: forward exact, up the nearest square to it, right = up × forward.
        var f = new Vector3(1, 1, 0);
        // Forward is three units times a slant, so its length must not matter, and the given up is
        // not square to it, so it has to be corrected.
        var look = MathX.LookRotation(f * 3f, new Vector3(0, 1, 0.2f));
        Near(Vector3.Normalize(f), Vector3.Transform(Vector3.UnitZ, look));
        Vector3 up = Vector3.Transform(Vector3.UnitY, look);
        Assert.True(MathF.Abs(Vector3.Dot(up, Vector3.Normalize(f))) < Tol);
        // Being square to forward allows two opposite directions: this picks the one on the side
        // that was asked for.
        Assert.True(up.Y > 0f);
        Near(Vector3.Cross(up, Vector3.Normalize(f)), Vector3.Transform(Vector3.UnitX, look));
        Assert.Empty(_log);
    }

    [Fact]
    public void LookRotationCopesWithUpAlongForwardAndWithNoForward()
    {
        // With up along forward their cross product is zero and gives no right-hand side. The roll
        // is then left open, so forward alone is checked.
        var q = MathX.LookRotation(Vector3.UnitY, Vector3.UnitY);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        Assert.Empty(_log);

        // No direction at all gives no turn, and a warning in the log instead of an exception.
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero, Vector3.UnitY));
        Assert.Contains(_log, e => e.Type == LogType.Warning && e.Message.Contains("forward direction is zero"));
    }

    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Vector3.UnitZ, Vector3.UnitX },
        { Vector3.UnitX, -Vector3.UnitX },
        { Vector3.UnitY, -Vector3.UnitY },
        { new Vector3(1, 2, 3), new Vector3(-3, 0.5f, 2) },
        { new Vector3(0, 0, 2), new Vector3(0, 0, 7) },
    };

    /// <summary>
    /// For opposite directions the cross product is zero, so it cannot supply an axis, and any
    /// square one will do: the test checks where the vector lands, not the axis. The lengths differ
    /// in some rows and must not matter.
    /// </summary>
    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotationCarriesOneDirectionOntoTheOther(Vector3 from, Vector3 to)
    {
        var q = MathX.FromToRotation(from, to);
        Near(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, q)));
        // The turn is no larger than the angle between the two, which rules out an added twist
        // that would still land on the target.
        Assert.Equal(MathX.Angle(from, to), MathX.Angle(Quaternion.Identity, q), 2);
    }

    [Fact]
    public void FromToRotationOfAZeroVectorIsIdentity()
    {
        Assert.Equal(Quaternion.Identity, MathX.FromToRotation(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(Quaternion.Identity, MathX.FromToRotation(Vector3.UnitX, Vector3.Zero));
    }

    [Fact]
    public void AngleAxisTurnsAboutTheAxisWhateverItsLength()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.AngleAxis(90, Vector3.UnitY)));
        // An axis of length 5 must be scaled to 1 first, or the quaternion would not be a pure
        // rotation.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.AngleAxis(90, new Vector3(0, 5, 0))));
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.AngleAxis(-90, Vector3.UnitY)));
        Assert.Equal(Quaternion.Identity, MathX.AngleAxis(45, Vector3.Zero));
    }

    [Fact]
    public void QuaternionAngleSlerpAndRotateTowards()
    {
        var yaw90 = MathX.Euler(0, 90, 0);
        Assert.Equal(90f, MathX.Angle(Quaternion.Identity, yaw90), 2);
        // The negated quaternion is the same rotation. Taking the plain dot product would give 270
        // instead of 90.
        Assert.Equal(90f, MathX.Angle(Quaternion.Identity, Quaternion.Negate(yaw90)), 2);
        // Checked without tolerance: a dot product rounded to just over 1 must not turn into NaN.
        Assert.Equal(0f, MathX.Angle(yaw90, yaw90));

        // An amount of 2 is held to 1 and stops at the target.
        SameRotation(yaw90, MathX.Slerp(Quaternion.Identity, yaw90, 2f));
        SameRotation(MathX.Euler(0, 45, 0), MathX.Slerp(Quaternion.Identity, yaw90, 0.5f));

        var step = MathX.RotateTowards(Quaternion.Identity, yaw90, 30f);
        Assert.Equal(30f, MathX.Angle(Quaternion.Identity, step), 2);
        // 30 done and 60 left add up to the full 90, so the step lies on the shortest path.
        Assert.Equal(60f, MathX.Angle(step, yaw90), 2);
        // A step of 200 degrees is more than the 90 left, so it ends on the target and does not
        // pass it.
        SameRotation(yaw90, MathX.RotateTowards(Quaternion.Identity, yaw90, 200f));
        Near(Vector3.UnitX, MathX.Rotate(yaw90, Vector3.UnitZ));
    }
}
