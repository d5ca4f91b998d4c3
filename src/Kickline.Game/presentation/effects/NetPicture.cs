using System.Numerics;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Game;

/// <summary>
/// A PNG of a goal net in its own local space: on the left the back view (x across, y up, as seen from behind
/// the goal), on the right the side view (z toward the back to the right, y up), each with the faint rest shape
/// under the net as it is now and the ball where it is. For the cloth net and for the older deformer alike: it
/// needs only the rest and current vertices and the triangles.
/// </summary>
public static class NetPicture
{
    /// <summary>Pixels per unit of the net's local space.</summary>
    public const float Scale = 60f;

    private const int Margin = 30;
    private const int CaptionHeight = 26;

    private static readonly SKColor Background = new(30, 60, 35);
    private static readonly SKColor RestColour = new(255, 255, 255, 60);
    private static readonly SKColor NetColour = new(250, 250, 250);
    private static readonly SKColor BallColour = new(255, 210, 0);

    /// <summary>The picture of the cloth net as its mesh is now (the ball read from its source).</summary>
    public static byte[] Render(GoalNetUpdaterV3 net, string caption, Action<SKCanvas, string, SKPoint>? drawCaption = null)
    {
        var rest = RestShape(net);
        var now = net.mesh?.vertices ?? net.meshVertices;
        Vector3? ball = Vector3.Transform(net.ballSource(), net.InverseTransformMatrix);
        return Render(rest, now, net.meshTriangles.ToArray(), ball, caption, drawCaption);
    }

    /// <summary>The cloth net's mesh vertices at rest, in the mesh's order (side by side, each side's grid row by row).</summary>
    public static Vector3[] RestShape(GoalNetUpdaterV3 net)
    {
        var rest = new Vector3[net.meshVertices.Length];
        int offset = 0;
        foreach (var side in new[] { net.left, net.right, net.top, net.back })
        {
            if (side is null) continue;
            for (int a = 0; a <= side.U; a++)
                for (int b = 0; b <= side.V; b++)
                    if (offset < rest.Length) rest[offset++] = net.netVertices[side.Index(a, b)].original;
        }
        return rest;
    }

    /// <summary>
    /// The picture of any net mesh: rest and current positions (same count), three indices a triangle. The back
    /// view is on the left, the side view on the right, a band for the caption above them.
    /// </summary>
    public static byte[] Render(Vector3[] rest, Vector3[] now, int[] triangles, Vector3? ball, string caption, Action<SKCanvas, string, SKPoint>? drawCaption = null)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in rest) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        foreach (var p in now) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        if (rest.Length == 0) min = max = Vector3.Zero;
        // Room around the net so that a bulge or the ball near it stays in the picture.
        min -= new Vector3(0.5f);
        max += new Vector3(0.5f);
        int backW = (int)MathF.Ceiling((max.X - min.X) * Scale);
        int sideW = (int)MathF.Ceiling((max.Z - min.Z) * Scale);
        int h = (int)MathF.Ceiling((max.Y - min.Y) * Scale);
        int width = Margin * 3 + backW + sideW;
        int height = Margin * 2 + CaptionHeight + h;

        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(Background);
        // Text needs a font the machine may not have: whoever has a stroke font stamps the caption in its band.
        drawCaption?.Invoke(canvas, caption, new SKPoint(Margin, CaptionHeight / 2f));

        // Back view: seen from behind, so local +x runs to the left.
        SKPoint Back(Vector3 p) => new(Margin + (max.X - p.X) * Scale, CaptionHeight + Margin + (max.Y - p.Y) * Scale);
        SKPoint Side(Vector3 p) => new(Margin * 2 + backW + (p.Z - min.Z) * Scale, CaptionHeight + Margin + (max.Y - p.Y) * Scale);

        using var restPaint = new SKPaint { Color = RestColour, IsStroke = true, StrokeWidth = 1, IsAntialias = true };
        using var netPaint = new SKPaint { Color = NetColour, IsStroke = true, StrokeWidth = 1.2f, IsAntialias = true };
        DrawEdges(canvas, rest, triangles, Back, restPaint);
        DrawEdges(canvas, rest, triangles, Side, restPaint);
        DrawEdges(canvas, now, triangles, Back, netPaint);
        DrawEdges(canvas, now, triangles, Side, netPaint);
        if (ball is { } b && b.Y >= 0 && b.X > min.X - 2 && b.X < max.X + 2 && b.Z > min.Z - 2 && b.Z < max.Z + 2)
        {
            using var ballPaint = new SKPaint { Color = BallColour, IsAntialias = true };
            canvas.DrawCircle(Back(b), 0.11f * Scale, ballPaint);
            canvas.DrawCircle(Side(b), 0.11f * Scale, ballPaint);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Writes the picture atomically.</summary>
    public static void Write(string path, byte[] png) => AtomicFile.WriteAllBytes(path, png);

    private static void DrawEdges(SKCanvas canvas, Vector3[] points, int[] triangles, Func<Vector3, SKPoint> map, SKPaint paint)
    {
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int i0 = triangles[t], i1 = triangles[t + 1], i2 = triangles[t + 2];
            if ((uint)i0 >= (uint)points.Length || (uint)i1 >= (uint)points.Length || (uint)i2 >= (uint)points.Length) continue;
            var a = map(points[i0]);
            var b = map(points[i1]);
            var c = map(points[i2]);
            canvas.DrawLine(a, b, paint);
            canvas.DrawLine(b, c, paint);
            canvas.DrawLine(c, a, paint);
        }
    }
}
