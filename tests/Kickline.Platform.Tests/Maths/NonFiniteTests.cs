/*
 * Checks how the helpers in MathX, a timeline clip and a spline answer NaN and the infinities.
 * Answers pairs single calls with the exact value each must give, and one theory compares them.
 * Two facts cover what a row cannot hold: springs that carry a speed by reference, and turns
 * measured by the angle left over. Helpers works the other way round: it names no expected value,
 * and its theory swaps each argument in turn for a bad one and asks only that nothing throws and
 * no NaN comes out.
 */
using System.Numerics;

namespace Kickline.Platform.Tests.Maths;

/// <summary>
/// What is not a finite number, given to a clamp, blend or step: a clamp answers within its bounds; what says how
/// far, how fast or how long counts as its bound, no blend or no step; the values blended or measured keep NaN.
/// </summary>
public sealed class NonFiniteTests
{
    private const float NaN = float.NaN, Inf = float.PositiveInfinity;

    /// <summary>
    /// Each row holds a label, the value got and the value expected. The calls run while the table
    /// is being built, so one that throws takes the whole table with it, not just its own row. In
    /// the clip rows 2 and 3 bound the clip and clipIn is 1: a NaN time counts as the start and
    /// gives 0 + 1 = 1, an infinite one stops at the end and gives 3 + 1 = 4.
    /// </summary>
    public static TheoryData<string, float, float> Answers => new()
    {
        { "Clamp NaN", MathX.Clamp(NaN, 2f, 5f), 2f },
        { "Clamp +Inf", MathX.Clamp(Inf, 2f, 5f), 5f },
        { "Clamp -Inf", MathX.Clamp(-Inf, 2f, 5f), 2f },
        { "Clamp NaN min", MathX.Clamp(1f, NaN, 5f), 1f },
        { "Clamp NaN max", MathX.Clamp(9f, 2f, NaN), 9f },
        { "Clamp NaN without bounds", MathX.Clamp(NaN, NaN, NaN), 0f },
        { "Clamp of doubles NaN", (float)MathX.Clamp(double.NaN, 2d, 5d), 2f },
        { "Clamp of doubles +Inf", (float)MathX.Clamp(double.PositiveInfinity, 2d, 5d), 5f },
        { "a timeline clip's own time at a NaN time", (float)new TimelineClip(null, 2, 3) { clipIn = 1 }.LocalTime(double.NaN), 1f },
        { "a timeline clip's own time at +Inf", (float)new TimelineClip(null, 2, 3) { clipIn = 1 }.LocalTime(double.PositiveInfinity), 4f },
        { "Clamp01 NaN", MathX.Clamp01(NaN), 0f },
        { "Clamp01 +Inf", MathX.Clamp01(Inf), 1f },
        { "Lerp t NaN", MathX.Lerp(2f, 10f, NaN), 2f },
        { "Lerp t +Inf", MathX.Lerp(2f, 10f, Inf), 10f },
        { "LerpUnclamped t NaN", MathX.LerpUnclamped(2f, 10f, NaN), 2f },
        { "LerpUnclamped t -Inf", MathX.LerpUnclamped(2f, 10f, -Inf), 2f },
        { "InverseLerp NaN", MathX.InverseLerp(0f, 10f, NaN), 0f },
        { "InverseLerp +Inf", MathX.InverseLerp(0f, 10f, Inf), 1f },
        { "MoveTowards step NaN", MathX.MoveTowards(1f, 5f, NaN), 1f },
        { "MoveTowards step +Inf", MathX.MoveTowards(1f, 5f, Inf), 5f },
        { "MoveTowards to +Inf", MathX.MoveTowards(1f, Inf, 1f), 2f },
        { "MoveTowardsAngle step NaN", MathX.MoveTowardsAngle(10f, 40f, NaN), 10f },
        { "PingPong length +Inf", MathX.PingPong(3f, Inf), 0f },
        { "Repeat length NaN", MathX.Repeat(3f, NaN), 0f },
        { "LerpAngle t NaN", MathX.LerpAngle(30f, 60f, NaN), 30f },
        { "Duration NaN", MathX.Duration(NaN), 0f },
        { "Duration +Inf", MathX.Duration(Inf), 0f },
        { "Duration -Inf", MathX.Duration(-Inf), 0f },
        { "Duration 1.5", MathX.Duration(1.5f), 1.5f },
        { "FiniteOr NaN", MathX.FiniteOr(NaN, 7f), 7f },
        { "FiniteOr -Inf", MathX.FiniteOr(-Inf, 7f), 7f },
        { "ClampMagnitude to NaN", MathX.ClampMagnitude(new Vector3(3f, 0f, 0f), NaN).Length(), 0f },
        { "MoveTowards point, step NaN", MathX.MoveTowards(Vector3.One, Vector3.Zero, NaN).X, 1f },
        { "MoveTowards point, step -Inf", MathX.MoveTowards(Vector3.One, Vector3.Zero, -Inf).X, 1f },
        { "MoveTowards step -Inf", MathX.MoveTowards(1f, 5f, -Inf), 1f },
        // Values that are not numbers are not made up into numbers, and do not throw.
        { "MoveTowards target NaN", MathX.MoveTowards(1f, NaN, 1f), NaN },
        { "MoveTowards current NaN", MathX.MoveTowards(NaN, 5f, 1f), NaN },
        { "MoveTowards from +Inf to +Inf", MathX.MoveTowards(Inf, Inf, 1f), Inf },
        { "MoveTowardsAngle target NaN", MathX.MoveTowardsAngle(10f, NaN, 5f), NaN },
        { "DeltaAngle NaN", MathX.DeltaAngle(NaN, 10f), NaN },
        { "Repeat +Inf", MathX.Repeat(Inf, 3f), NaN },
        { "Angle of a NaN direction", MathX.Angle(new Vector3(NaN, 0f, 1f), Vector3.UnitZ), NaN },
        { "SmoothDamp to NaN", SpringTo(NaN), NaN },
    };

    /// <summary>
    /// SmoothDamp takes its speed by reference, which needs a variable, so the row in Answers that
    /// feeds a spring a NaN target goes through here. The spring starts at 3 and at rest.
    /// </summary>
    private static float SpringTo(float target)
    {
        float v = 0f;
        return MathX.SmoothDamp(3f, target, ref v, 0.3f, 0.1f);
    }

    /// <summary>
    /// Equals is used because NaN.Equals(NaN) is true, while NaN == NaN is false and would fail the
    /// rows that expect NaN. There is no tolerance, so a step of 1 from 1 towards infinity must
    /// give exactly 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void What_is_not_finite_counts_as_its_bound_no_blend_or_no_step(string what, float got, float expected) =>
        Assert.True(got.Equals(expected), $"{what}: {got}, expected {expected}");

    [Fact]
    public void A_spring_fed_a_time_a_speed_or_a_carried_speed_that_is_not_finite_goes_on_finitely()
    {
        // The carried speed is the bad value here. The spring must still move from 3 towards 5 and
        // must write a finite speed back, or the NaN would be fed into the next step.
        float v = NaN;
        float r = MathX.SmoothDamp(3f, 5f, ref v, 0.3f, 0.1f);
        Assert.True(r > 3f && r < 5f && float.IsFinite(v), $"{r}, speed {v}");
        // The speed is set back to rest before the next bad argument, so that a failure points to
        // that argument and not to what the last call left behind.
        v = 0f;
        r = MathX.SmoothDamp(3f, 5f, ref v, NaN, 0.1f);
        Assert.True(float.IsFinite(r) && float.IsFinite(v), $"{r}, speed {v}");
        v = 0f;
        r = MathX.SmoothDamp(3f, 5f, ref v, 0.3f, 0.1f, -Inf);
        Assert.True(r > 3f && r < 5f && float.IsFinite(v), $"{r}, speed {v}");
        // A NaN time step is no step, so the value stays at 3. An infinite one is enough to
        // arrive, so the value is exactly 5 and the speed, checked after it, is 0.
        Assert.Equal(3f, MathX.SmoothDamp(3f, 5f, ref v, 0.3f, NaN));
        Assert.Equal(5f, MathX.SmoothDamp(3f, 5f, ref v, 0.3f, Inf));
        Assert.Equal(0f, v);
        // This sets all three components to NaN, and the speed limit passed below is NaN as well,
        // so the point version has to cope with two bad inputs at once.
        var vv = new Vector3(NaN);
        var p = MathX.SmoothDamp(Vector3.Zero, Vector3.One, ref vv, 0.3f, 0.1f, NaN);
        Assert.True(p.X > 0f && p.X < 1f && float.IsFinite(vv.X), $"{p}, speed {vv}");
    }

    [Fact]
    public void A_turn_that_is_not_a_number_turns_nothing()
    {
        var from = Quaternion.Identity;
        // The target has to differ from the start, or the angles below would be 0 whatever the
        // helpers did. A step of -Inf must not turn away from the target either.
        var to = MathX.Euler(0f, 90f, 0f);
        Assert.Equal(0f, MathX.Angle(from, MathX.RotateTowards(from, to, NaN)));
        Assert.Equal(0f, MathX.Angle(from, MathX.Slerp(from, to, NaN)));
        Assert.Equal(0f, MathX.Angle(from, MathX.RotateTowards(from, to, -Inf)));
    }

    // Every clamped value and every argument that says how far, how fast or how long, of every clamp, blend,
    // step and spring, in turn as NaN, +Inf and -Inf, the others ordinary: NaN never comes out. The values that
    // are blended or stepped (a and b, current and target) are not fed: they keep NaN (see above).
    private static readonly (string Name, float[] Args, Func<float[], float[]> Call)[] Helpers =
    {
        ("Clamp", new[] { 4f, 1f, 3f }, a => new[] { MathX.Clamp(a[0], a[1], a[2]) }),
        ("Clamp01", new[] { 0.4f }, a => new[] { MathX.Clamp01(a[0]) }),
        ("Lerp", new[] { 0.3f }, a => new[] { MathX.Lerp(1f, 2f, a[0]) }),
        ("LerpUnclamped", new[] { 0.3f }, a => new[] { MathX.LerpUnclamped(1f, 2f, a[0]) }),
        ("InverseLerp", new[] { 1f, 5f, 2f }, a => new[] { MathX.InverseLerp(a[0], a[1], a[2]) }),
        ("MoveTowards", new[] { 0.5f }, a => new[] { MathX.MoveTowards(1f, 5f, a[0]) }),
        ("MoveTowardsAngle", new[] { 5f }, a => new[] { MathX.MoveTowardsAngle(10f, 350f, a[0]) }),
        ("Repeat", new[] { 3f }, a => new[] { MathX.Repeat(7f, a[0]) }),
        ("PingPong", new[] { 2f }, a => new[] { MathX.PingPong(3f, a[0]) }),
        ("LerpAngle", new[] { 0.5f }, a => new[] { MathX.LerpAngle(10f, 30f, a[0]) }),
        ("Duration", new[] { 2f }, a => new[] { MathX.Duration(a[0]) }),
        ("SmoothDamp", new[] { 0.5f, 0.3f, 0.1f, 100f }, a =>
        {
            // The speed is both fed and returned. A NaN left in it would do no harm to this result
            // but would spoil the next step, so it is checked along with the value.
            float v = a[0];
            float r = MathX.SmoothDamp(1f, 5f, ref v, a[1], a[2], a[3]);
            return new[] { r, v };
        }),
        ("SmoothDamp point", new[] { 0.5f, 0.3f, 0.1f, 100f }, a =>
        {
            var v = new Vector3(a[0], 0f, 0f);
            var r = MathX.SmoothDamp(new Vector3(1f, 0f, 0f), new Vector3(5f, 1f, 0f), ref v, a[1], a[2], a[3]);
            // Only the X speed is fed, but all six parts are returned, because a bad X can reach Y
            // and Z through a length shared by the components.
            return new[] { r.X, r.Y, r.Z, v.X, v.Y, v.Z };
        }),
        ("Lerp point", new[] { 0.3f }, a => Parts(MathX.Lerp(Vector3.Zero, Vector3.One, a[0]))),
        ("ClampMagnitude", new[] { 2f }, a => Parts(MathX.ClampMagnitude(new Vector3(3f, 4f, 0f), a[0]))),
        ("MoveTowards point", new[] { 0.5f }, a => Parts(MathX.MoveTowards(Vector3.Zero, new Vector3(1f, 2f, 0f), a[0]))),
        ("MoveTowards flat point", new[] { 0.5f }, a =>
        {
            var r = MathX.MoveTowards(Vector2.Zero, new Vector2(1f, 2f), a[0]);
            return new[] { r.X, r.Y };
        }),
        ("Slerp", new[] { 0.3f }, a => Parts(MathX.Slerp(Quaternion.Identity, MathX.Euler(0f, 90f, 0f), a[0]))),
        ("RotateTowards", new[] { 10f }, a => Parts(MathX.RotateTowards(Quaternion.Identity, MathX.Euler(0f, 90f, 0f), a[0]))),
        ("Spline sample", new[] { 0.4f }, a => SplineParts(s => s.GetSample(a[0]))),
        ("Spline sample at distance", new[] { 1.5f }, a => SplineParts(s => s.GetSampleAtDistance(a[0]))),
    };

    /// <summary>
    /// The theory is given names, and looks the row up again in Helpers, so each helper is reported
    /// as a case of its own. Names must be unique: the lookup takes the first match, and a second
    /// row of the same name would not be run.
    /// </summary>
    public static TheoryData<string> HelperNames
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var h in Helpers) data.Add(h.Name);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(HelperNames))]
    public void No_argument_that_is_not_finite_comes_out_as_NaN(string name)
    {
        var (_, args, call) = Array.Find(Helpers, h => h.Name == name);
        Assert.DoesNotContain(call(args), float.IsNaN); // the ordinary call is sound to begin with
        // One argument is bad at a time and the others keep their ordinary values, so a failure
        // names its cause. SmoothDamp with its four arguments gets 4 × 3 = 12 calls.
        for (int i = 0; i < args.Length; i++)
            foreach (float bad in new[] { NaN, Inf, -Inf })
            {
                // The row's array is static and shared, so the bad value goes into a copy. Written
                // in place, it would still be there when the next argument's turn came.
                var fed = (float[])args.Clone();
                fed[i] = bad;
                float[] result;
                // An exception is a failure too. It is wrapped to say which argument and value
                // caused it, which the bare exception would not tell.
                try { result = call(fed); }
                catch (Exception ex) { throw new Xunit.Sdk.XunitException($"{name} with argument {i} = {bad} threw {ex.GetType().Name}: {ex.Message}"); }
                // Only NaN is refused here; an infinite result passes.
                if (Array.Exists(result, float.IsNaN)) Assert.Fail($"{name} with argument {i} = {bad} gave [{string.Join(", ", result)}]");
            }
    }

    private static float[] Parts(Vector3 v) => new[] { v.X, v.Y, v.Z };

    private static float[] Parts(Quaternion q) => new[] { q.X, q.Y, q.Z, q.W };

    /// <summary>
    /// Builds a new two-node spline for each call, so no sample depends on an earlier one, and lays
    /// the sample out as seven numbers: location, tangent and distance.
    /// </summary>
    private static float[] SplineParts(Func<Spline, Spline.Sample> sample)
    {
        var spline = new Spline();
        spline.SetNodes(new Spline.Node(Vector3.Zero, new Vector3(1f, 1f, 0f)), new Spline.Node(new Vector3(3f, 0f, 0f), new Vector3(4f, -1f, 0f)));
        var s = sample(spline);
        return new[] { s.location.X, s.location.Y, s.location.Z, s.tangent.X, s.tangent.Y, s.tangent.Z, s.distance };
    }
}
