/*
 * Checks the arithmetic of SplineCurve: which nodes and segments it keeps, and what GetPoint and
 * GetTangents return in its modes. Curves are built with AddNode, after which a Catmull-Rom curve
 * may get its two outer control points from AddCatmull_RomControl; that call comes last because
 * the points are mirrored from the ends of the row. Small curves are compared with values worked
 * out by hand, random ones with a numeric derivative. Refused calls and missing neighbours show up
 * as warnings in the log.
 */
using System.Numerics;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.progression.map;

public sealed class SplineCurveTests : WorldFixture
{
    /// <summary>
    /// Adds the points in the given order at z = 0; controls decides whether the mirrored outer
    /// points are added after the last of them.
    /// </summary>
    private static SplineCurve Curve(SplineMode mode, bool controls, params (float X, float Y)[] points)
    {
        var curve = new SplineCurve(mode);
        foreach (var (x, y) in points) curve.AddNode(x, y, 0, -5);
        if (controls) curve.AddCatmull_RomControl();
        return curve;
    }

    /// <summary>
    /// Compares by distance, so the tolerance applies to the whole vector and not to single
    /// components.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Catmull_rom_through_a_straight_row_adds_mirrored_ends_and_halves_the_first_span()
    {
        var curve = Curve(SplineMode.Catmull_Rom, true, (0, 0), (10, 0), (20, 0));

        // The outer points are nodes but form no segments: three points give 5 nodes and 2
        // segments. They mirror the neighbour in the end node, 2 × 0 - 10 = -10 and 2 × 20 - 10 =
        // 30, while startNode and endNode stay on the real ends.
        Assert.Equal(2, curve.segmentList.Count);
        Assert.Equal(5, curve.nodeList.Count);
        Near(new Vector3(-10, 0, 0), curve.nodeList[0].pos);
        Near(new Vector3(30, 0, 0), curve.nodeList[^1].pos);
        Assert.Same(curve.nodeList[1], curve.startNode);
        Assert.Same(curve.nodeList[3], curve.endNode);
        Assert.Same(curve.nodeList[0], curve.startNode!.preNode);
        Assert.Same(curve.nodeList[4], curve.endNode!.nextNode);
        // Halfway through, the weights are -1, 9, 9 and -1 sixteenths: (10 + 0 + 90 - 20) / 16 =
        // 5.
        Near(new Vector3(5, 0, 0), curve.GetPoint(0, 0.5f));
    }

    [Fact]
    public void Catmull_rom_passes_through_its_nodes_whatever_the_neighbours()
    {
        var curve = Curve(SplineMode.Catmull_Rom, true, (0, 0), (40, 90), (-30, 7), (12, -60));
        for (int i = 0; i < curve.segmentList.Count; i++)
        {
            Near(curve.segmentList[i].startNode.pos, curve.GetPoint(i, 0));
            Near(curve.segmentList[i].endNode.pos, curve.GetPoint(i, 1));
        }
    }

    [Fact]
    public void Hermite_inner_joint_shares_three_times_the_following_chord_and_starts_flat()
    {
        var curve = Curve(SplineMode.Hermite, false, (0, 0), (10, 5), (30, -5));
        var first = curve.segmentList[0];
        var second = curve.segmentList[1];
        // The chord from the second to the third point. The joint has three times that, (60, -30),
        // on both of its sides, so the direction does not jump between segments; the last end has
        // the chord once.
        var chord = new Vector3(20, -10, 0);

        Near(Vector3.Zero, first.startTangents);
        Near(3 * chord, first.endTangents);
        Near(3 * chord, second.startTangents);
        Near(chord, second.endTangents);
        Near(3 * chord, curve.GetTangents(0, 1));
        Near(3 * chord, curve.GetTangents(1, 0));
        Near(new Vector3(10, 5, 0), curve.GetPoint(0, 1));
    }

    [Fact]
    public void Centripetal_mode_evaluates_to_zero()
    {
        // Zero is expected although neither node is at the origin: this mode gives back the zero
        // vector instead of throwing.
        var curve = Curve(SplineMode.CentripetalCatmull_Rom, false, (3, 4), (10, 2));
        Near(Vector3.Zero, curve.GetPoint(0, 0.3f));
        Near(Vector3.Zero, curve.GetTangents(0, 0.3f));
    }

    [Theory]
    [InlineData(SplineMode.Hermite, 3, SplineCurve.NotCatmullRom)]
    [InlineData(SplineMode.Catmull_Rom, 1, SplineCurve.TooFewPoints)]
    [InlineData(SplineMode.Catmull_Rom, 0, SplineCurve.TooFewPoints)]
    public void Control_points_refused_leave_the_curve_as_it_was(SplineMode mode, int points, string line)
    {
        var curve = new SplineCurve(mode);
        for (int i = 0; i < points; i++) curve.AddNode(i * 10, i, 0, -5);

        curve.AddCatmull_RomControl();

        // A refused call must add no node; the case with no points also shows that an empty curve
        // does not throw.
        Assert.Equal(points, curve.nodeList.Count);
        Assert.True(HasLog(LogType.Warning, line));
    }

    [Fact]
    public void An_end_segment_before_its_control_points_uses_the_mirror_and_warns()
    {
        // Without stored outer points the neighbour is mirrored during evaluation: (-10, -3)
        // before the first node and (40, -11) after the last. These are the points the finished
        // curve holds, so the two must agree.
        var bare = Curve(SplineMode.Catmull_Rom, false, (0, 0), (10, 3), (25, -4));
        var done = Curve(SplineMode.Catmull_Rom, true, (0, 0), (10, 3), (25, -4));

        Near(done.GetPoint(0, 0.4f), bare.GetPoint(0, 0.4f));
        Near(done.GetPoint(1, 0.7f), bare.GetPoint(1, 0.7f));
        Assert.True(HasLog(LogType.Warning, "mirrored neighbour"));
    }

    [Theory]
    [InlineData(SplineMode.Hermite)]
    [InlineData(SplineMode.Catmull_Rom)]
    public void Each_modes_tangent_is_the_derivative_of_its_point(SplineMode mode)
    {
        // The fixed seed repeats the same curves in each run, so a failing trial number can be
        // looked up again.
        var random = new Random(23);
        for (int trial = 0; trial < 200; trial++)
        {
            var curve = new SplineCurve(mode);
            int count = random.Next(2, 7);
            for (int i = 0; i < count; i++)
                curve.AddNode(random.Next(-500, 500), random.Next(-500, 500), random.Next(-50, 50), random.Next(-20, 5));
            if (mode == SplineMode.Catmull_Rom) curve.AddCatmull_RomControl();
            int segment = random.Next(curve.segmentList.Count);
            // t stays between 0.01 and 0.99, so t - h and t + h remain inside the segment.
            float t = 0.01f + 0.98f * (float)random.NextDouble();
            const float h = 1e-3f;
            var numeric = (curve.GetPoint(segment, t + h) - curve.GetPoint(segment, t - h)) / (2 * h);
            var analytic = curve.GetTangents(segment, t);
            // The tolerance grows with the tangent: at a length of 500 a difference of 10 passes.
            // The lower limit of 1 keeps near-zero tangents from demanding an exact match.
            float scale = Math.Max(1f, analytic.Length());
            Assert.True(Vector3.Distance(numeric, analytic) <= 2e-2f * scale, $"trial {trial}: {numeric} vs {analytic}");
        }
    }
}
