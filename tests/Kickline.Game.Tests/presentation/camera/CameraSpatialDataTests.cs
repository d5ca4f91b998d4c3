/*
 * Checks the two operations of the camera record: LerpTo, which smooths a pose toward a target and
 * keeps its velocities in the record, and Similar, which tells whether two poses count as the same
 * view. Both depend on static settings, so the constructor fixes the step length and the two
 * tolerances before a test, and Dispose puts the earlier step back. Poses come from one helper
 * whose defaults let a case vary a single value.
 */
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game.Tests;

/// <summary>The camera record's smoothing on the fixed step and its same-view test.</summary>
public sealed class CameraSpatialDataTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the step as it was
    /// before the test set its own.
    /// </summary>
    private readonly float _keptStep = Time.fixedDeltaTime;

    public CameraSpatialDataTests()
    {
        Time.fixedDeltaTime = 0.02f;
        // The rows of the same-view test are built around these two limits, 0.3 for distances and
        // 7 degrees for the yaw; changing either one moves their expected answers.
        CameraSpatialData.distanceSimilar = 0.3f;
        CameraSpatialData.angleSimilar = 7f;
    }

    public void Dispose() => Time.fixedDeltaTime = _keptStep;

    private static CameraSpatialData Pose(float yaw, Vector3 origin = default, float height = 10f, float flat = 20f, float stare = 2f) =>
        new() { stareOrigin = origin, angleY = yaw, heightY = height, flatDistance = flat, stareHeight = stare };

    // The yaw turns the short way and lands where that turn ends, never brought back into ±180.
    [Theory]
    [InlineData(0f, 350f, -10f)]
    [InlineData(350f, -10f, 350f)]
    [InlineData(720f, 10f, 730f)]
    [InlineData(-170f, 170f, -190f)]
    [InlineData(10f, 200f, -160f)]
    public void The_yaw_turns_the_short_way_and_is_never_wrapped(float from, float target, float lands)
    {
        var data = Pose(from);
        var first = data.LerpTo(Pose(target), 0.2f);
        // Checks the direction of the very first step: from 0 toward 350 it must already go below
        // 0. The row from 350 to -10 is the same angle a full turn apart, so it has no direction
        // to check.
        if (lands != from) Assert.Equal(MathF.Sign(lands - from), MathF.Sign(first.angleY - from));

        // 500 steps of 0.02 make 10 seconds against a smoothing time of 0.2, ample to settle. From
        // 10 to 200 the short way is -170, so the yaw ends at -160.
        for (int i = 0; i < 500; i++) data.LerpTo(Pose(target), 0.2f);

        Assert.Equal(lands, data.angleY, 2);
    }

    [Fact]
    public void A_smoothing_time_of_zero_acts_as_a_ten_thousandth_and_lands_on_the_target()
    {
        var target = Pose(40f, new Vector3(5f, 0f, -3f), 14f, 9f, 3f);
        var zero = Pose(0f);
        var tiny = Pose(0f);

        zero.LerpTo(target, 0f);
        tiny.LerpTo(target, 0.0001f);

        // Compares whole records, so the velocities left by a time of zero must also match those
        // of 0.0001, with no division by zero showing up as NaN.
        Assert.Equal(tiny, zero);
        Assert.False(float.IsNaN(zero.angleY) || float.IsNaN(zero.v_angleY));
        Assert.True(zero.Similar(target));
        Assert.Equal(40f, zero.angleY, 2);
        Assert.Equal(new Vector3(5f, 0f, -3f).X, zero.stareOrigin.X, 2);
    }

    [Fact]
    public void Both_forms_step_alike_on_the_fixed_step_and_answer_the_changed_record()
    {
        var target = Pose(30f, new Vector3(4f, 0f, 8f), 12f, 15f, 1f);
        var a = Pose(0f);
        var b = Pose(0f);

        var returned = a.LerpTo(target, 0.5f);
        b.LerpTo(target.stareOrigin, target.heightY, target.flatDistance, target.angleY, target.stareHeight, 0.5f);

        Assert.Equal(a, b);
        Assert.Equal(a, returned);
        // Guards the equalities above: two records that had not moved at all would be equal too.
        Assert.NotEqual(0f, a.v_heightY);

        // The step length is the fixed step, not the frame's: a doubled fixed step moves further.
        var c = Pose(0f);
        Time.fixedDeltaTime = 0.04f;
        c.LerpTo(target, 0.5f);
        Assert.True(c.heightY - 10f > a.heightY - 10f);
    }

    /// <summary>
    /// Each pose is compared with the default one. The yaw limit is inclusive, as 7 passes and 7.1
    /// fails, and the origin is judged by its straight distance: 0.25 on two axes gives 0.35, over
    /// the limit of 0.3.
    /// </summary>
    public static TheoryData<CameraSpatialData, bool> SimilarCases => new()
    {
        { Pose(0f), true },                                               // equal
        { Pose(0f, height: 10.25f), true },
        { Pose(0f, height: 10.35f), false },
        { Pose(0f, flat: 19.6f), false },
        { Pose(0f, stare: 2.4f), false },
        { Pose(360f), true },                                             // a full turn is the same view
        { Pose(-7f), true },
        { Pose(7.1f), false },
        { Pose(0f, new Vector3(0.2f, 0f, 0.2f)), true },                  // 0.28 away
        { Pose(0f, new Vector3(0.25f, 0f, 0.25f)), false },               // 0.35 away, though each axis is within
    };

    [Theory]
    [MemberData(nameof(SimilarCases))]
    public void Same_view_test(CameraSpatialData other, bool similar) => Assert.Equal(similar, Pose(0f).Similar(other));
}
