using System.Numerics;
using Kickline.Content.Map;
using Kickline.Game.UILineV3;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.map;

/// <summary>The map's path: pieces along the stored curve, reached from the piece's first level up to its newest node.</summary>
public sealed class LevelNodeLineTests : MapFixture
{
    /// <summary>A test piece: a straight path of anchors at the given points (child 0 first), its rows starting at <paramref name="firstId"/>.</summary>
    private static LevelNodeLineV3 Line(Vector2[] anchors, int firstId)
    {
        var root = UIBuild.Root("TestPiece");
        var view = root.AddComponent<LevelMapView>();
        for (int i = 0; i < anchors.Length; i++) view.datas.Add(new LevelConfigsData { id = firstId + i });
        var nodes = UIBuild.Node("Nodes", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        foreach (var p in anchors) UIBuild.Box("Anchor", nodes, p, new Vector2(10, 10));
        var lineObject = UIBuild.Node("Line", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var line = lineObject.AddComponent<LevelNodeLineV3>();
        line.nodes = nodes.transform;
        line.levelMapView = view;
        line.prefab = UIBuild.Box("Reached", root, Vector2.Zero, new Vector2(4, 4));
        line.prefabLock = UIBuild.Box("Locked", root, Vector2.Zero, new Vector2(4, 4));
        line.InitSplineCurve();
        return line;
    }

    private static Vector2[] Column(int count, float step) =>
        Enumerable.Range(0, count).Select(i => new Vector2(0, (count - 1 - i) * step)).ToArray();

    private static List<(string Name, Vector2 At, float Angle)> Pieces(LevelNodeLineV3 line)
    {
        var list = new List<(string, Vector2, float)>();
        for (int i = 0; i < line.transform.childCount; i++)
        {
            var o = line.transform.GetChild(i).sceneObject;
            if (!o.activeSelf) continue; // the layout's own templates
            var q = o.transform.localRotation;
            list.Add((o.name, o.Rect().anchoredPosition, 2 * MathF.Atan2(q.Z, q.W)));
        }
        return list;
    }

    [Theory]
    // newest id, first row of the piece, pieces reached out of 20 anchors 10 apart (190 long: a piece every 10 from 0 to 180)
    [InlineData(5, 21, 0)]   // a piece above the newest level: all locked
    [InlineData(1, 1, 0)]    // the newest is the piece's first node
    [InlineData(5, 1, 4)]    // 4 curves reached: the pieces at 150 to 180
    [InlineData(20, 1, 19)]  // k = 19: every curve reached
    [InlineData(40, 1, 19)]  // past the piece
    public void The_reached_part_runs_from_the_piece_s_first_level_to_its_newest_node(int newestId, int firstId, int reached)
    {
        Save(newestId);
        var line = Line(Column(20, 10), firstId);
        line.nodeStepDistance = 10f;
        Assert.Equal(190f, line.spline.Length, 1);
        Assert.Equal(19, line.DrawPath());
        var pieces = Pieces(line);
        Assert.Equal(reached, pieces.Count(p => p.Name.StartsWith("Reached", StringComparison.Ordinal)));
        // The curve runs from the top anchor down: the reached pieces are the lowest ones.
        for (int i = 0; i < pieces.Count; i++)
            Assert.Equal(i >= pieces.Count - reached, pieces[i].Name.StartsWith("Reached", StringComparison.Ordinal));
        Assert.Equal(190f, pieces[0].At.Y, 1);
        Assert.Equal(10f, pieces[^1].At.Y, 1);
    }

    [Fact]
    public void Pieces_lie_every_step_along_the_curve_turned_by_the_arc_tangent_of_its_tangent()
    {
        Save(1);
        // 100 long, left to right: pieces at 0, 40 and 80.
        var flat = Line(new[] { new Vector2(0, 0), new Vector2(100, 0) }, 1);
        Assert.Equal(3, flat.DrawPath());
        Assert.Equal(new[] { 0f, 40f, 80f }, Pieces(flat).Select(p => MathF.Round(p.At.X, 1)));
        Assert.All(Pieces(flat), p => Assert.Equal(0f, p.Angle, 3));

        // A rising diagonal turns the pieces by atan(1) whichever way it runs: the arc tangent, not atan2.
        var right = Line(new[] { new Vector2(0, 0), new Vector2(100, 100) }, 1);
        var left = Line(new[] { new Vector2(0, 0), new Vector2(-100, -100) }, 1);
        right.DrawPath();
        left.DrawPath();
        Assert.All(Pieces(right), p => Assert.Equal(MathF.PI / 4, p.Angle, 3));
        Assert.All(Pieces(left), p => Assert.Equal(MathF.PI / 4, p.Angle, 3));

        // Straight up: tangent.x is 0, no turn at all.
        var up = Line(new[] { new Vector2(0, 0), new Vector2(0, 100) }, 1);
        up.DrawPath();
        Assert.All(Pieces(up), p => Assert.Equal(0f, p.Angle, 3));
    }

    [Fact]
    public void A_curve_of_no_length_or_a_closed_map_draws_nothing()
    {
        Save(5);
        var single = Line(new[] { new Vector2(5, 5) }, 1);
        Assert.Equal(0, single.DrawPath());

        // The start hook draws only while the map is open.
        var line = Line(Column(20, 10), 1);
        line.transform.parent!.sceneObject.SetActive(true);
        Frames(2);
        Assert.Equal(0, line.transform.childCount);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(14)]
    [InlineData(20)]
    public void On_the_shipped_piece_the_path_is_reached_up_to_the_newest_node(int newestId)
    {
        Save(newestId);
        var view = OpenMap();
        var piece = view.mapRef[0]!;
        var line = piece.sceneObject.GetComponentInChildren<LevelNodeLineV3>()!;
        float newestY = MapLayouts.AnchorPosition(0, newestId - 1).Y;
        var pieces = Pieces(line);
        Assert.NotEmpty(pieces);
        foreach (var p in pieces)
        {
            bool reached = IsReached(p.Name);
            // A small slack: the step does not fall on the newest node exactly.
            if (reached) Assert.True(p.At.Y <= newestY + 1f, $"reached piece at {p.At} above the newest node at {newestY}");
            else Assert.True(p.At.Y >= newestY - 40f, $"locked piece at {p.At} below the newest node at {newestY}");
        }
        Assert.Equal(newestId > 1, pieces.Any(p => IsReached(p.Name)));
    }

    private static bool IsReached(string name) =>
        name.StartsWith("PathPiece", StringComparison.Ordinal) && !name.StartsWith("PathPieceLock", StringComparison.Ordinal);
}
