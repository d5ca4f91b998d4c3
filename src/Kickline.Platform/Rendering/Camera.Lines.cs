using System.Numerics;

namespace Kickline.Platform;

public sealed partial class Camera
{
    /// <summary>
    /// A line's bands, one flat quad a segment in the line's plane, each end widened in that plane just enough
    /// that the band is at least <see cref="LineRenderer.minPixelWidth"/> pixels across it in this picture.
    /// </summary>
    private void DrawLine(RenderTexture target, LineRenderer line)
    {
        var points = line.points;
        int count = points.Length;
        int segments = line.loop ? count : count - 1;
        if (count < 2 || segments < 1) return;
        int n = 4 * segments;
        int at0 = TakeVertices(n);
        var space = line.transform;
        var toView = Quaternion.Inverse(transform.rotation);
        var eye = transform.position;
        var normal = Vector3.Normalize(Vector3.Transform(line.normal, space.rotation));
        float half = 0.5f * line.width;
        int w = target.width, h = target.height;
        float tan = TanHalfFov, aspectNow = _aspect ?? (float)w / h;
        for (int s = 0; s < segments; s++)
        {
            var from = space.TransformPoint(points[s]);
            var to = space.TransformPoint(points[(s + 1) % count]);
            // Each band reaches half its width past both ends, so that corners close.
            float length = Vector3.Distance(from, to);
            var along = length < 1e-6f ? Vector3.Zero : (to - from) * (half / length);
            from -= along;
            to += along;
            var side = Vector3.Cross(normal, along);
            var viewFrom = Vector3.Transform(from - eye, toView);
            var viewTo = Vector3.Transform(to - eye, toView);
            var viewSide = Vector3.Transform(side, toView);
            int v = at0 + 4 * s;
            Band(viewFrom, viewSide, viewTo - viewFrom, line.minPixelWidth, tan, aspectNow, w, h, out _viewVertices[v], out _viewVertices[v + 1]);
            Band(viewTo, viewSide, viewTo - viewFrom, line.minPixelWidth, tan, aspectNow, w, h, out _viewVertices[v + 2], out _viewVertices[v + 3]);
        }
        // Every line's bands are the same run of triangles over its own vertices, so all share one list.
        AddQuads(ref _bandTriangles, at0, n, segments, 4, line.sharedMaterial);
    }

    // One draw of quads over the n view vertices from at0 (quad i from the four at stride · i) in the material's
    // colour (white without one), its triangles from the shared list, grown when too short. The list a draw
    // gathered earlier keeps its own array: a longer one only adds quads after those it holds.
    private void AddQuads(ref int[] shared, int at0, int n, int quads, int stride, Material? material)
    {
        int indices = 6 * quads;
        if (shared.Length < indices)
        {
            int pieces = Math.Max(quads, shared.Length / 3);
            shared = new int[6 * pieces];
            for (int i = 0; i < pieces; i++)
            {
                int at = 6 * i, v = stride * i;
                shared[at] = v;
                shared[at + 1] = v + 1;
                shared[at + 2] = v + 2;
                shared[at + 3] = v + 1;
                shared[at + 4] = v + 3;
                shared[at + 5] = v + 2;
            }
        }
        TakeDraws(1)[0] = new SubMeshDraw
        {
            Triangles = shared,
            Uv = Array.Empty<Vector2>(),
            VertexBase = at0,
            VertexCount = n,
            IndexCount = indices,
            Texels = Array.Empty<byte>(),
            Tint = material is not null && IsAlive(material) && material.HasProperty(Material.MainColorProperty) ? material.color : Color.white,
        };
    }

    // The two edges of a band at one point (view space), widened in the band's plane where it would be drawn
    // thinner than the least width; a point at or behind the near plane keeps the band's own width.
    private void Band(Vector3 at, Vector3 side, Vector3 along, float minPixels, float tan, float aspectNow, int w, int h, out Vector3 left, out Vector3 right)
    {
        float scale = 1f;
        var ahead = at + along * 0.01f;
        if (at.Z > _nearClipPlane && ahead.Z > _nearClipPlane && (at - side).Z > _nearClipPlane && (at + side).Z > _nearClipPlane)
        {
            var across = ToPixel(at + side, tan, aspectNow, w, h) - ToPixel(at - side, tan, aspectNow, w, h);
            var direction = ToPixel(ahead, tan, aspectNow, w, h) - ToPixel(at, tan, aspectNow, w, h);
            float dl = direction.Length();
            // The band's thickness on the picture is its corners' distance across the line's own direction.
            float thick = dl > 1e-6f ? MathF.Abs(across.X * direction.Y - across.Y * direction.X) / dl : across.Length();
            if (thick < minPixels) scale = thick > minPixels / MaxLineWidening ? minPixels / thick : MaxLineWidening;
        }
        left = at - side * scale;
        right = at + side * scale;
    }

    // A band seen exactly edge-on has no width to widen; this bounds how far a nearly edge-on one is spread.
    private const float MaxLineWidening = 64f;
}
