/*
 * Tests two ways of drawing the path between map nodes, on small pieces built here.
 * LevelNodeLineV2 lays copies of a prefab along a curve through anchor objects some frames after
 * it starts, so its tests run frames and count children. LevelNodeLine computes pixels for a
 * stretch and writes them into a background texture; its tests mostly call Init, DrawLine and
 * Draw2DLine themselves and compare the result with a texture whose colours tell column and row.
 * LevelNodeLine keeps centerNodeId from one stretch to the next, so tests set or read it around
 * the calls.
 */
using System.Numerics;
using Kickline.Game.UI;
using Kickline.Game.UILineV2;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.map;

/// <summary>The two older paths on a test piece: pieces along a Catmull-Rom curve, and a line stepped into a texture.</summary>
public sealed class OlderMapLineTests : MapFixture
{
    /// <summary>
    /// The anchors become children in index order, and that order is the order in which the curve
    /// passes through them.
    /// </summary>
    private static SceneObject Anchors(SceneObject root, int count, Func<int, Vector2> at)
    {
        var nodes = UIBuild.Node("Nodes", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        for (int i = 0; i < count; i++) UIBuild.Box("Anchor" + i, nodes, at(i), new Vector2(10, 10));
        return nodes;
    }

    /// <summary>
    /// Builds a piece whose anchors swing sideways by a sine and step down by 100: anchor 0 is at
    /// (0, 2000), and with 20 anchors the last is at height 100. The prefab is switched off, so the
    /// template does not show and the line has to activate its copies.
    /// </summary>
    private static LevelNodeLineV2 V2(int anchors)
    {
        var root = UIBuild.Root("TestPieceV2");
        var nodes = Anchors(root, anchors, i => new Vector2(100 * MathF.Sin(i), 2000 - 100 * i));
        var line = UIBuild.Node("Line", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).AddComponent<LevelNodeLineV2>();
        line.nodes = nodes.transform;
        var piece = UIBuild.Box("Piece", root, Vector2.Zero, new Vector2(4, 4));
        piece.SetActive(false);
        line.prefab = piece;
        // Built inactive, as a layout is; it starts once shown.
        root.SetActive(true);
        return line;
    }

    private static int PiecesUnder(Behaviour line)
    {
        int n = 0;
        // Counts active children only, so a copy that was made but left hidden does not count as
        // laid.
        for (int i = 0; i < line.transform.childCount; i++) n += line.transform.GetChild(i).sceneObject.activeSelf ? 1 : 0;
        return n;
    }

    [Fact]
    public void V2_lays_eight_pieces_a_span_a_moment_after_it_starts_turned_along_the_curve()
    {
        Save(5);
        OpenMap();
        var line = V2(20);
        Frames(6);
        // Nothing may be laid after 6 frames, while all of it must be there after 18; together the
        // two checks pin the delay from both sides.
        Assert.Equal(0, PiecesUnder(line));
        Frames(12);
        // 19 spans × 8.
        Assert.Equal(152, PiecesUnder(line));
        var curve = line.InitSplineCurve();
        var first = line.transform.GetChild(0).sceneObject;
        Assert.Equal(new Vector2(0, 2000), first.Rect().anchoredPosition);
        var p = curve.GetPoint(0, 0f);
        // The expected angle is the slope of a tiny chord at the start of the span. The first span
        // falls 100 for about 84 to the right, which is about -50 degrees. The piece's angle is
        // read back from its quaternion: for a turn about z alone it is twice the arc tangent of Z
        // over W.
        var q = curve.GetPoint(0, 0.001f);
        var rot = first.transform.localRotation;
        Assert.Equal(MathF.Atan((q.Y - p.Y) / (q.X - p.X)), 2 * MathF.Atan2(rot.Z, rot.W), 3);
        // The end spans run through the mirrored points: no warning about a missing control point.
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void V2_draws_nothing_with_the_map_closed_or_once_its_piece_is_gone()
    {
        Save(5);
        var closed = V2(20);
        // 20 frames are more than the 18 after which the same piece is complete on an open map, so
        // a zero here is not just the delay.
        Frames(20);
        Assert.Equal(0, PiecesUnder(closed));

        OpenMap();
        var line = V2(20);
        // After two frames the laying is still pending. Destroying the piece now checks that the
        // pending work ends without an error when its line is gone.
        Frames(2);
        EngineObject.Destroy(line.transform.parent!.sceneObject);
        Frames(20);
        Assert.False(EngineObject.IsAlive(line));
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    // A line texture of 10 columns: column i has red 10·i + 5, so each pixel tells the place across the line it was painted from.
    private static Texture2D Stripes(int height)
    {
        var t = new Texture2D(10, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < 10; x++)
            {
                int i = t.Index(x, y);
                t.pixels[i] = (byte)(10 * x + 5);
                // Green holds the row. Blue is 200 throughout, which the drawing tests below use
                // to tell the line from a background whose blue is 0 or 255.
                t.pixels[i + 1] = (byte)y;
                t.pixels[i + 2] = 200;
                t.pixels[i + 3] = 255;
            }
        return t;
    }

    private static LevelNodeLine V1(int width = 100, int height = 100)
    {
        // Sizes and line texture are set before Init, and the rectangle given to Init has the same
        // size as the pixel grid.
        var line = UIBuild.Root("TestLineV1").AddComponent<LevelNodeLine>();
        line.widthPixels = width;
        line.heightPixels = height;
        line.MainLineTexture = Stripes(10);
        line.Init(new Rect(0, 0, width, height));
        return line;
    }

    [Fact]
    public void V1_a_vertical_stretch_is_y_major_with_its_width_across_x_each_pixel_doubled_right()
    {
        var line = V1();
        var pixels = line.DrawLine(new Vector2(10, 10), new Vector2(10, 60), default);
        Assert.Equal(50, line.centerNodeId);
        // Rows 10 to 59 make 50 steps, the end point not included. Each step paints 10 pixels
        // across, and each of those is followed by its right-hand double: 1000 in all.
        Assert.Equal(50 * 10 * 2, pixels.Count);
        for (int step = 0; step < 50; step++)
            for (int i = 0; i < 10; i++)
            {
                // Entries are ordered by step, then across, then painted pixel before its double.
                // Step 2 with i = 3 is at entries 46 and 47 and paints x = 8, y = 12, which is
                // index 8 + 100 × 12 = 1208.
                var painted = pixels[2 * (10 * step + i)];
                var right = pixels[2 * (10 * step + i) + 1];
                int y = 10 + step, x = 5 + i;
                Assert.Equal(x + 100 * y, painted.index);
                Assert.Equal(x + 1 + 100 * y, right.index);
                // Across: column i of the texture; along: row (step mod width) / width of its height.
                var want = Stripes(10).GetPixel(i, step % 10);
                Assert.Equal(Color32.From(want), painted.color);
                Assert.Equal(painted.color, right.color);
            }
    }

    [Fact]
    public void V1_a_flat_stretch_is_x_major_with_its_width_over_y_from_c_minus_5_to_c_plus_4()
    {
        var line = V1();
        // The texture row goes on from centerNodeId instead of starting afresh with the stretch.
        // From 30 the first row is floor(30 % 22 / 22 × 10) = floor(3.6) = 3, and after five steps
        // the counter is at 35.
        line.centerNodeId = 30;
        var pixels = line.DrawLine(new Vector2(20, 40), new Vector2(25, 40), default);
        Assert.Equal(35, line.centerNodeId);
        // Keeps the even entries, which are the painted pixels without their right-hand doubles.
        var painted = pixels.Where((_, k) => k % 2 == 0).ToList();
        Assert.Equal(50, painted.Count);
        for (int step = 0; step < 5; step++)
            for (int i = 0; i < 10; i++)
            {
                var p = painted[10 * step + i];
                // With i from 0 to 9 the line covers y = 35 to 44. Step 1 with i = 0 is x = 21, y
                // = 35, so index 3521.
                Assert.Equal(20 + step + 100 * (40 - 5 + i), p.index);
                // Along an x-major line the texture repeats every 22 steps.
                int v = (int)MathF.Floor((30 + step) % 22 / 22f * 10);
                Assert.Equal(Color32.From(Stripes(10).GetPixel(i, v)), p.color);
            }
        // Backwards, and a stretch shorter than a pixel: nothing for the latter.
        Assert.Equal(5 * 20, line.DrawLine(new Vector2(25, 40), new Vector2(20, 40), default).Count);
        Assert.Empty(line.DrawLine(new Vector2(20.2f, 40), new Vector2(20.7f, 40.3f), default));
        // Off the texture: clamped onto its first and last pixel, not thrown.
        Assert.All(line.DrawLine(new Vector2(-50, -50), new Vector2(150, 150), default), p => Assert.InRange(p.index, 0, 100 * 100 - 1));
    }

    private static Color32 Shown(LevelNodeLine line, int x, int y)
    {
        var c = line.m_BgTexture!.GetPixel(x, y);
        return Color32.From(c);
    }

    [Fact]
    public void V1_grows_over_its_time_half_drawn_at_half_time_and_uploads_the_background_without_points()
    {
        var line = V1();
        // V1 has already called Init with the earlier colour, so Init is called again once BgColor
        // is set.
        line.BgColor = new Color32(0, 0, 0, 255);
        line.Init(new Rect(0, 0, 100, 100));
        // No points: the background alone.
        line.Draw2DLine(null, Draw2DUILineType.Immediate, false);
        Assert.Equal(new Color32(0, 0, 0, 255), Shown(line, 50, 50));

        line.m_ListPoints = new List<Vector2> { new(50, 0), new(50, 100) };
        line.centerNodeId = 0;
        line.AnimTime = 1f;
        line.Draw2DLine(null, Draw2DUILineType.Anim, false);
        // With AnimTime 1, 30 frames are expected to bring about half of the 100 rows, so a frame
        // counts for about 1/60. The range from 45 to 55 leaves room for rounding.
        Frames(30);
        int drawn = 0;
        for (int y = 0; y < 100; y++) drawn += Shown(line, 50, y).b == 200 ? 1 : 0;
        Assert.InRange(drawn, 45, 55);
        // Drawn from its start: the bottom half.
        Assert.Equal(200, Shown(line, 50, 10).b);
        Assert.Equal(0, Shown(line, 50, 90).b);
        // 70 frames in all are past the animation's end, so the whole column must be drawn, while
        // a pixel 30 to the left keeps the background.
        Frames(40);
        for (int y = 0; y < 100; y++) Assert.Equal(200, Shown(line, 50, y).b);
        Assert.Equal(0, Shown(line, 20, 50).b);
    }

    [Fact]
    public void V1_started_on_the_open_map_draws_the_curve_through_its_anchors_into_its_own_raw_image()
    {
        Save(5);
        OpenMap();
        var root = UIBuild.Root("TestPieceV1");
        // The canvas is scaled to a height of 1280, so its width follows the screen's shape: on a
        // screen of 720 by 1280 it is 720, and half is 360.
        float half = LevelNodeLine.CanvasWidth() / 2;
        // The anchors' x counts from the canvas's middle, the texture's from its left edge.
        Assert.Equal(Screen.width * 1280f / Screen.height / 2, half, 1);
        var nodes = Anchors(root, 3, i => new Vector2(0, 400 - 150 * i));
        var line = root.AddComponent<LevelNodeLine>();
        line.nodes = nodes.transform;
        line.MainLineTexture = Stripes(10);
        line.widthPixels = (int)LevelNodeLine.CanvasWidth();
        line.heightPixels = 500;
        line.DrawLineType = Draw2DUILineType.Immediate;
        root.SetActive(true);
        Frames(20);
        // Three anchors make two spans, so 40 points are 20 to a span.
        Assert.Equal(40, line.m_ListPoints.Count);
        var image = root.transform.Find("Draw Line")!.sceneObject.GetComponent<RawImage>()!;
        Assert.Same(line.m_BgTexture, image.texture);
        // An anchor at x = 0 must appear in the texture at half the canvas width. 40 pixels to the
        // left is outside the line's width, and the background there has a blue of 255.
        Assert.Equal(200, Shown(line, (int)half, 300).b);
        Assert.Equal(255, Shown(line, (int)half - 40, 300).b);
    }
}
