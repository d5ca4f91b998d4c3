using System.Numerics;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Match;

/// <summary>The kick computation over the configured formulas, and the closest-entry search of the pass-to-stop table.</summary>
public sealed class KickFormulaTests : WorldFixture
{
    /// <summary>The shipped formulas: lift from the stroke length, power the stroke length, side twice the stroke's side value.</summary>
    private static TouchBallHandler.TouchBallHandleConfig Shipped() => new()
    {
        passStrengthFactory = "{1}",
        shotStrengthFactory = "{1}",
        passSideRotateDirCalculate = "{0} * (0.4 + 0.6 * Min(Max(36*({1}+0.3), 0.0), 70.0)/70)",
        shotSideRotateDirCalculate = "{0} * (0.4 + 0.6 * Min(Max(36*({1}+0.3), 0.0), 70.0)/70)",
    };

    private static bool Kick(TouchBallHandler.TouchBallHandleConfig config, bool shot, Vector3 end, Vector3 goal, float side,
        out float power, out float spin, out Vector3 direction)
    {
        bool ok = TouchBallHandler.GetPassInfoCalculatedResult(config, 0f, shot, Vector3.Zero, end, goal, Vector3.UnitX, 30f, side,
            out power, out spin, out var engine);
        direction = new Vector3(engine.x, engine.y, engine.z);
        return ok;
    }

    // Lift = u.y added to a flat unit vector, so the engine direction's z over its ground length is the lift.
    [Theory]
    [InlineData(false, 0f, 0.2f)]
    [InlineData(false, 30f, 0.525f)]
    [InlineData(false, 60f, 0.85f)]
    [InlineData(false, 95f, 0.85f)]
    [InlineData(true, 0.5f, 0.1f + 0.4f * 0.5f / 60f)]
    [InlineData(true, 60f, 0.5f)]
    [InlineData(true, 80f, 0.5f)]
    public void The_lift_follows_the_stroke_length_within_its_bounds(bool shot, float length, float lift)
    {
        // A zero-length stroke has no flat direction: the kick goes straight up.
        Assert.True(Kick(Shipped(), shot, new Vector3(length, 0f, 0f), Vector3.Zero, 0f, out float power, out _, out var d));
        Assert.Equal(length, power, 4);
        if (length == 0f)
        {
            Assert.Equal(Vector3.UnitZ, d);
            return;
        }
        Assert.Equal(1f, d.Length(), 5);
        Assert.Equal(lift, d.Z / new Vector2(d.X, d.Y).Length(), 5);
    }

    [Theory]
    // Above the ground the flat direction turns onto the goal point and keeps the stroke's length (power).
    [InlineData(20f, 5f, 40f, 1.5f, -8f, 40f, -8f)]
    [InlineData(0f, 20f, 10f, 0.5f, 10f, 10f, 10f)]
    // At or below the ground the stroke's own direction stays.
    [InlineData(20f, 5f, 40f, 0f, -8f, 20f, 5f)]
    [InlineData(20f, 5f, 40f, -2f, -8f, 20f, 5f)]
    public void A_release_above_the_ground_aims_at_the_goal_point(float endX, float endZ, float goalX, float goalY, float goalZ, float aimX, float aimZ)
    {
        Assert.True(Kick(Shipped(), true, new Vector3(endX, 0f, endZ), new Vector3(goalX, goalY, goalZ), 0f, out float power, out _, out var d));
        var flat = Vector2.Normalize(new Vector2(d.X, d.Y));
        var aim = Vector2.Normalize(new Vector2(aimX, aimZ));
        Assert.Equal(aim.X, flat.X, 5);
        Assert.Equal(aim.Y, flat.Y, 5);
        Assert.Equal(new Vector2(endX, endZ).Length(), power, 4);
    }

    [Theory]
    // Exponents, a literal one and values that print with one; a negative value after a minus ("--").
    [InlineData("{1}*1E-05", 20.0, 20 * 1E-05)]
    [InlineData("{1}-{0}", 20.0, 20 - (-0.5 * 2))]
    [InlineData("-{0}+{1}", 20.0, 0.5 * 2 + 20)]
    [InlineData("{1}*{0}*{0}*1e3", 0.00001 * 1000, 0.00001 * 1000 * 4 * 0.25 * 1e3)]
    public void Power_formulas_take_exponents_and_negative_values(string power, double length, double expected)
    {
        var config = Shipped();
        config.passStrengthFactory = power;
        Assert.True(Kick(config, false, new Vector3((float)length, 0f, 0f), Vector3.Zero, -0.5f, out float result, out _, out _));
        Assert.Equal(expected, result, 4);
    }

    [Theory]
    [InlineData("passStrengthFactory")]
    [InlineData("passHeightDistanceCalculate")]
    [InlineData("passSideCalculate")]
    [InlineData("passSideRotateDirCalculate")]
    public void A_formula_that_does_not_evaluate_is_a_failed_stroke_with_a_line(string field)
    {
        var config = Shipped();
        typeof(TouchBallHandler.TouchBallHandleConfig).GetField(field)!.SetValue(config, "max({0}, 1) + nope({1})");
        Assert.False(Kick(config, false, new Vector3(10f, 0f, 0f), Vector3.Zero, 0.2f, out float power, out float spin, out _));
        Assert.Equal(0f, power);
        Assert.Equal(0f, spin);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("the stroke kicks nothing"));
        // The load check names the same formula.
        Assert.False(config.CheckFormulas("test"));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("touchBallHandleConfig." + field));
    }

    [Fact]
    public void A_configuration_without_the_spin_formulas_passes_the_load_check_and_its_strokes_kick_with_spin()
    {
        var config = Shipped();
        var defaults = new TouchBallHandler.TouchBallHandleConfig();
        config.passSideRotateDirCalculate = defaults.passSideRotateDirCalculate;
        config.shotSideRotateDirCalculate = defaults.shotSideRotateDirCalculate;
        Assert.True(defaults.CheckFormulas("defaults"));
        Assert.True(config.CheckFormulas("defaults"));
        foreach (bool shot in new[] { false, true })
        {
            Assert.True(Kick(config, shot, new Vector3(20f, 0f, 0f), Vector3.Zero, 0.25f, out float power, out float spin, out _));
            Assert.Equal(20f, power, 4);
            // The side formula doubles the stroke's side; at this power the whole of it becomes spin.
            Assert.Equal(0.5f, spin, 4);
        }
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    [Fact]
    public void A_configuration_asset_with_a_broken_kick_formula_is_reported_as_it_loads()
    {
        const string json = "{\"touchBallHandleConfig\": {\"shotStrengthFactory\": \"{1} *\"}}";
        var config = System.Text.Json.JsonSerializer.Deserialize<GlobalConfig>(json, Resources.JsonOptions)!;
        Assert.Equal("{1} *", config.touchBallHandleConfig.shotStrengthFactory);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.StartsWith("GlobalConfig: touchBallHandleConfig.shotStrengthFactory", StringComparison.Ordinal));
    }

    public static TheoryData<float[], float, int> Searches => new()
    {
        { new[] { 5f }, 100f, 0 },
        { new[] { 5f }, -1f, 0 },
        { Array.Empty<float>(), 3f, 0 },
        { new[] { 1f, 3f }, 2f, 0 },             // exactly between: the lower index
        { new[] { 1f, 2f, 4f, 8f }, 6f, 2 },      // exactly between 4 and 8
        { new[] { 1f, 2f, 4f, 8f }, 6.01f, 3 },
        { new[] { 1f, 2f, 4f, 8f }, 2f, 1 },      // an exact hit
        { new[] { 1f, 2f, 4f, 8f }, 0f, 0 },      // below the first
        { new[] { 1f, 2f, 4f, 8f }, 50f, 3 },     // beyond the last
        { new[] { 1f, 2f, 4f, 8f, 16f }, 3.1f, 2 },
        { new[] { 1f, 2f, 4f, 8f, 16f }, 11f, 3 },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void The_closest_entry_search_prefers_the_lower_index_on_ties(float[] keys, float target, int expected) =>
        Assert.Equal(expected, TouchBallHandler.GetClosestIndex(keys, target));

    [Theory]
    [InlineData("")]
    [InlineData("{\"k\":[1,2],\"v\":[1]}")]
    [InlineData("{\"k\":[1,2")]
    public void A_stored_table_that_cannot_serve_is_reported(string json)
    {
        Assert.Null(TouchBallHandler.ParsePassToStopTable(json));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("preCaclulatedDesiredLengthToStopLength"));
    }
}
