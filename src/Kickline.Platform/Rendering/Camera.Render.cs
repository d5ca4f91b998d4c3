using System.Numerics;

namespace Kickline.Platform;

// The picture a camera takes of the scene, for the screen and for off-screen targets such as head icons: every
// enabled mesh renderer on the camera's culling mask is drawn as z-buffered, unlit triangles, coloured by its
// material's colour times its main texture at the mesh's texture coordinates (repeated or clamped as the
// texture says). A skinned renderer draws its mesh in its root bone's space (meshes here carry no bone weights)
// with its blend shapes mixed in; a trail draws a ribbon through its points that faces the camera; a 3D text
// draws its line in its object's plane (Camera.Text3D.cs). Triangles
// are cut at the near plane, so a ground that runs under the camera is drawn up to the picture's edge. A
// material's clip progress (<see cref="Material.ClipProgressProperty"/>, 0 to 1) dissolves what it draws: that
// share of its pixels, spread evenly in a fixed screen pattern, shows what lies behind, so a model fades out
// and in. Then the image passes on the camera's object run over the picture, in their order.
public sealed partial class Camera
{
    private float[] _depthBuffer = Array.Empty<float>();
    private Vector3[] _viewVertices = Array.Empty<Vector3>();
    private Vector3[] _shapedVertices = Array.Empty<Vector3>();

    // One sub-mesh's draw as the rows' painters read it: its triangles over its renderer's view vertices (from
    // VertexBase, VertexCount of them, in the picture's one vertex buffer) with what it samples, gathered on
    // the calling thread (reading a texture's pixels may wait for whoever writes them, which only the caller may do).
    private struct SubMeshDraw
    {
        public int[] Triangles;
        public Vector2[] Uv;
        public int VertexBase, VertexCount;
        public byte[] Texels;
        public int TexWidth, TexHeight;
        public int IndexCount;
        public bool Textured, Repeat;
        public Color Tint;
        public float Clip;
    }

    // Every renderer's draws of the picture, in drawing order, painted in one go: a crew woken once a picture
    // rather than once a mesh, each pixel seeing the same triangles in the same order.
    private SubMeshDraw[] _draws = new SubMeshDraw[4];
    private int _drawCount, _vertexCount;
    private byte[] _drawPixels = Array.Empty<byte>();
    private int _drawWidth, _drawHeight;
    private int[] _trailTriangles = Array.Empty<int>(), _bandTriangles = Array.Empty<int>();
    private RenderTexture? _passImage;

    /// <summary>The target <see cref="Render"/> draws into; none draws nothing.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>The layers whose renderers it sees, one bit per layer; all by default.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>What the target is cleared to before drawing.</summary>
    public Color backgroundColor { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Draws the scene once into <see cref="targetTexture"/>, then runs the camera's image passes over it; a
    /// camera without a target logs and draws nothing.
    /// </summary>
    public void Render()
    {
        if (DrawScene() is { } target) RunImagePasses(target);
    }

    /// <summary>
    /// As <see cref="Render"/>, but the image passes, where every one of them can wait (<see cref="ImagePass.Freeze"/>),
    /// are not run: they are handed back as they stand now, to put a copy of the target through later on any
    /// thread (<see cref="FrozenImagePasses.Apply"/>), as running them now would have left it. Where one cannot
    /// wait they run now, as <see cref="Render"/> runs them, and none are handed back; none either when nothing
    /// was drawn.
    /// </summary>
    public FrozenImagePasses? RenderPassesLater()
    {
        if (DrawScene() is not { } target) return null;
        if (this.FreezeImagePasses() is { } later) return later;
        RunImagePasses(target);
        return null;
    }

    // The scene drawn into the target, the passes not yet run; none without a target.
    private RenderTexture? DrawScene()
    {
        var target = targetTexture;
        if (target is null || !IsAlive(target))
        {
            Log.Error($"Camera {name}: Render without a target texture; nothing drawn");
            return null;
        }
        LayScene();
        target.Fill(backgroundColor);
        int count = target.width * target.height;
        if (_depthBuffer.Length != count) _depthBuffer = new float[count];
        Array.Fill(_depthBuffer, float.PositiveInfinity);

        _drawCount = 0;
        _vertexCount = 0;
        var all = Engine.AllComponents();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is Text3D text)
            {
                DrawText(target, text);
                continue;
            }
            if (all[i] is not Renderer r || !r.enabled || !IsAlive(r) || !r.sceneObject.activeInHierarchy) continue;
            if ((cullingMask & (1 << (r.sceneObject.layer & 31))) == 0) continue;
            switch (r)
            {
                case SkinnedMeshRenderer skinned when skinned.sharedMesh is { } mesh:
                    DrawMesh(target, mesh, skinned.rootBone ?? skinned.transform, skinned, r);
                    break;
                case MeshRenderer when r.GetComponent<MeshFilter>()?.sharedMesh is { } mesh:
                    DrawMesh(target, mesh, r.transform, null, r);
                    break;
                case TrailRenderer trail when trail.positionCount >= 2:
                    DrawTrail(target, trail);
                    break;
                case LineRenderer line when line.positionCount >= 2:
                    DrawLine(target, line);
                    break;
            }
        }
        Paint(target);
        return target;
    }

    // A destroyed camera may still be held by whoever knew it; the screen-sized buffers go with it at once.
    protected override void OnDestroy()
    {
        _depthBuffer = Array.Empty<float>();
        _viewVertices = Array.Empty<Vector3>();
        _shapedVertices = Array.Empty<Vector3>();
        _trailTriangles = Array.Empty<int>();
        _bandTriangles = Array.Empty<int>();
        _passImage = null;
    }

    /// <summary>Whether an enabled image pass sits on this camera's object.</summary>
    internal bool HasImagePasses()
    {
        var components = sceneObject.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ImagePass { isActiveAndEnabled: true }) return true;
        return false;
    }

    // The enabled passes on this camera's object, each from the image the one before wrote; the outcome ends in
    // the target. The second image is the camera's own, kept between pictures of one size.
    internal void RunImagePasses(RenderTexture target)
    {
        var components = sceneObject.ComponentsInternal;
        RenderTexture source = target;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ImagePass pass || !pass.isActiveAndEnabled) continue;
            if (_passImage is null || !IsAlive(_passImage) || !_passImage.SameSize(target)) _passImage = new RenderTexture(target.width, target.height);
            var destination = ReferenceEquals(source, target) ? _passImage : target;
            pass.OnRenderImage(source, destination);
            source = destination;
        }
        if (!ReferenceEquals(source, target)) Buffer.BlockCopy(source.pixels, 0, target.pixels, 0, target.pixels.Length);
    }

    /// <summary>The trail as a ribbon through its points, oldest first, across the view at each point, its width running from <see cref="TrailRenderer.endWidth"/> at the oldest to <see cref="TrailRenderer.startWidth"/> at the newest.</summary>
    private void DrawTrail(RenderTexture target, TrailRenderer trail)
    {
        int points = trail.positionCount, n = 2 * points;
        int at0 = TakeVertices(n);
        var camera = transform;
        var toView = Quaternion.Inverse(camera.rotation);
        var eye = camera.position;
        var across = Vector3.Transform(Vector3.UnitX, camera.rotation);
        for (int i = 0; i < points; i++)
        {
            var p = trail.GetPosition(i);
            var along = trail.GetPosition(Math.Min(i + 1, points - 1)) - trail.GetPosition(Math.Max(i - 1, 0));
            var side = Vector3.Cross(along, eye - p);
            float length = side.Length();
            side = length > 1e-6f ? side / length : across;
            float half = 0.5f * (trail.endWidth + (trail.startWidth - trail.endWidth) * i / (points - 1));
            _viewVertices[at0 + 2 * i] = Vector3.Transform(p - side * half - eye, toView);
            _viewVertices[at0 + 2 * i + 1] = Vector3.Transform(p + side * half - eye, toView);
        }
        // Every trail's ribbon is the same run of triangles over its own vertices, so all share one list.
        AddQuads(ref _trailTriangles, at0, n, points - 1, 2, trail.sharedMaterial);
    }

    // Room for n more view vertices in the picture's buffer; answers where they start.
    private int TakeVertices(int n)
    {
        int at = _vertexCount;
        if (_viewVertices.Length < at + n) Array.Resize(ref _viewVertices, Math.Max(at + n, 2 * _viewVertices.Length));
        _vertexCount = at + n;
        return at;
    }

    // The next n draws of the picture, to be filled in.
    private Span<SubMeshDraw> TakeDraws(int n)
    {
        int at = _drawCount;
        if (_draws.Length < at + n) Array.Resize(ref _draws, Math.Max(at + n, 2 * _draws.Length));
        _drawCount = at + n;
        return _draws.AsSpan(at, n);
    }

    private void DrawMesh(RenderTexture target, Mesh mesh, Transform space, SkinnedMeshRenderer? skinned, Renderer renderer)
    {
        var vertices = mesh.vertices;
        int n = vertices.Length;
        if (n == 0) return;
        ReadOnlySpan<Vector3> source = vertices;
        if (skinned is not null && mesh.blendShapeCount > 0)
        {
            if (_shapedVertices.Length < n) _shapedVertices = new Vector3[n];
            vertices.CopyTo(_shapedVertices, 0);
            for (int s = 0; s < mesh.blendShapeCount; s++)
            {
                float w = skinned.GetBlendShapeWeight(s) * 0.01f;
                if (w == 0f) continue;
                var delta = mesh.BlendShapeDeltas(s);
                for (int v = 0; v < n; v++) _shapedVertices[v] += delta[v] * w;
            }
            source = _shapedVertices.AsSpan(0, n);
        }

        int at0 = TakeVertices(n);
        var camera = transform;
        var toView = Quaternion.Inverse(camera.rotation);
        var eye = camera.position;
        for (int v = 0; v < n; v++) _viewVertices[at0 + v] = Vector3.Transform(space.TransformPoint(source[v]) - eye, toView);

        var uv = mesh.uv;
        bool hasUv = uv.Length == n;
        var materials = renderer.heldMaterials;
        int subMeshes = mesh.subMeshCount;
        var draws = TakeDraws(subMeshes);
        for (int sm = 0; sm < subMeshes; sm++)
        {
            var material = materials.Length == 0 ? null : materials[Math.Min(sm, materials.Length - 1)];
            // A material that never set its colour draws its texture as it is.
            var tint = material is not null && material.HasProperty(Material.MainColorProperty) ? material.color : Color.white;
            var texture = hasUv && material is not null ? material.mainTexture : null;
            var triangles = mesh.GetTriangles(sm);
            draws[sm] = new SubMeshDraw
            {
                Triangles = triangles,
                Uv = uv,
                VertexBase = at0,
                VertexCount = n,
                IndexCount = triangles.Length,
                Textured = texture is not null,
                Repeat = texture is not null && texture.wrapMode == TextureWrapMode.Repeat,
                Texels = texture?.pixels ?? Array.Empty<byte>(),
                TexWidth = texture?.width ?? 0,
                TexHeight = texture?.height ?? 0,
                Tint = tint,
                Clip = material is null ? 0f : material.GetFloat(Material.ClipProgressProperty),
            };
        }
    }

    // Paints every gathered draw of the picture, in order.
    private void Paint(RenderTexture target)
    {
        _drawPixels = target.pixels;
        _drawWidth = target.width;
        _drawHeight = target.height;
        // A big picture is painted by a few threads at once, each its own rows, so each pixel sees the same
        // triangles in the same order as one thread would paint them.
        if (_drawCount > 0 && (_drawHeight < RasterCrew.MinRows || !RasterCrew.TryPaint(this))) PaintRows(0, 1);
        _draws.AsSpan(0, _drawCount).Clear();
        _drawCount = 0;
        _vertexCount = 0;
        _drawPixels = Array.Empty<byte>();
    }

    // Paints the rows first, first + step, first + 2·step, ... of the gathered draws.
    internal void PaintRows(int first, int step)
    {
        for (int sm = 0; sm < _drawCount; sm++)
        {
            ref readonly var draw = ref _draws[sm];
            var triangles = draw.Triangles;
            int n = draw.VertexCount;
            int count = Math.Min(draw.IndexCount, triangles.Length);
            for (int t = 0; t + 2 < count; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                DrawTriangle(a, b, c, in draw, first, step);
            }
        }
    }

    private void DrawTriangle(int ia, int ib, int ic, in SubMeshDraw draw, int first, int step)
    {
        int at0 = draw.VertexBase;
        Vector3 a = _viewVertices[at0 + ia], b = _viewVertices[at0 + ib], c = _viewVertices[at0 + ic];
        if (a.Z > _farClipPlane && b.Z > _farClipPlane && c.Z > _farClipPlane) return;
        float near = _nearClipPlane;
        bool textured = draw.Textured;
        var drawUv = draw.Uv;
        Vector2 uva = textured ? drawUv[ia] : default, uvb = textured ? drawUv[ib] : default, uvc = textured ? drawUv[ic] : default;
        int behind = (a.Z < near ? 1 : 0) + (b.Z < near ? 1 : 0) + (c.Z < near ? 1 : 0);
        if (behind == 0)
        {
            RasterTriangle(a, b, c, uva, uvb, uvc, in draw, first, step);
            return;
        }
        if (behind == 3) return;
        // Cut at the near plane: the part in front is a triangle (two corners behind) or a quad (one behind),
        // its new corners where the edges cross the plane, their texture coordinates taken along.
        Span<Vector3> at = stackalloc Vector3[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        int corners = 0;
        for (int i = 0; i < 3; i++)
        {
            Vector3 p = i == 0 ? a : i == 1 ? b : c, q = i == 0 ? b : i == 1 ? c : a;
            Vector2 up = i == 0 ? uva : i == 1 ? uvb : uvc, uq = i == 0 ? uvb : i == 1 ? uvc : uva;
            if (p.Z >= near)
            {
                at[corners] = p;
                uv[corners++] = up;
            }
            if ((p.Z >= near) != (q.Z >= near))
            {
                float t = (near - p.Z) / (q.Z - p.Z);
                var cut = Vector3.Lerp(p, q, t);
                cut.Z = near;
                at[corners] = cut;
                uv[corners++] = Vector2.Lerp(up, uq, t);
            }
        }
        for (int i = 1; i + 1 < corners; i++) RasterTriangle(at[0], at[i], at[i + 1], uv[0], uv[i], uv[i + 1], in draw, first, step);
    }

    private void RasterTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uva, Vector2 uvb, Vector2 uvc, in SubMeshDraw draw, int first, int step)
    {
        int w = _drawWidth, h = _drawHeight;
        float tan = TanHalfFov, aspectNow = _aspect ?? (float)w / h;
        Vector2 pa = ToPixel(a, tan, aspectNow, w, h), pb = ToPixel(b, tan, aspectNow, w, h), pc = ToPixel(c, tan, aspectNow, w, h);
        float area = Edge(pa, pb, pc);
        if (MathF.Abs(area) < 1e-12f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        // This painter's first row of the triangle.
        if (y0 % step != first) y0 += (first - y0 % step + step) % step;
        if (x0 > x1 || y0 > y1) return;
        // Each row is walked only over the pixels the triangle covers (see CoveredSpan); corners so far out
        // that the edge sums could overflow keep the whole box, tested pixel by pixel.
        const float Far = 1e15f;
        bool narrow = x1 - x0 >= 4 && MathF.Abs(area) < float.MaxValue
            && MathF.Abs(pa.X) < Far && MathF.Abs(pa.Y) < Far && MathF.Abs(pb.X) < Far && MathF.Abs(pb.Y) < Far
            && MathF.Abs(pc.X) < Far && MathF.Abs(pc.Y) < Far;
        float za = 1f / a.Z, zb = 1f / b.Z, zc = 1f / c.Z;
        var pixels = _drawPixels;
        var depths = _depthBuffer;
        bool textured = draw.Textured, repeat = draw.Repeat;
        byte[] texels = draw.Texels;
        int tw = draw.TexWidth, th = draw.TexHeight;
        var tint = draw.Tint;
        float clip = draw.Clip;
        float tintR = tint.r, tintG = tint.g, tintB = tint.b, tintA = tint.a;
        // The edge sums of Edge(pb, pc, p), Edge(pc, pa, p) and Edge(pa, pb, p) taken apart, each step rounded as
        // there: the part that depends on the row once per row, the rest per pixel.
        float kxA = pc.X - pb.X, kyA = pc.Y - pb.Y, kxB = pa.X - pc.X, kyB = pa.Y - pc.Y, kxC = pb.X - pa.X, kyC = pb.Y - pa.Y;
        for (int y = y0; y <= y1; y += step)
        {
            float py = y + 0.5f;
            int from = x0, to = x1;
            if (narrow && !CoveredSpan(pa, pb, pc, area, py, ref from, ref to)) continue;
            float rowA = kxA * (py - pb.Y), rowB = kxB * (py - pc.Y), rowC = kxC * (py - pa.Y);
            for (int x = from; x <= to; x++)
            {
                float px = x + 0.5f;
                float wa = (rowA - kyA * (px - pb.X)) / area, wb = (rowB - kyB * (px - pc.X)) / area, wc = (rowC - kyC * (px - pa.X)) / area;
                if (wa < 0f || wb < 0f || wc < 0f) continue;
                // Depth and texture coordinates are interpolated in 1/z, so that they stay true under perspective.
                float invZ = wa * za + wb * zb + wc * zc;
                float depth = 1f / invZ;
                int at = y * w + x;
                if (depth >= depths[at]) continue;
                if (clip > 0f && clip > ClipThreshold(x, y)) continue;
                float r = tintR, g = tintG, bl = tintB, al = tintA;
                if (textured)
                {
                    float u = (wa * za * uva.X + wb * zb * uvb.X + wc * zc * uvc.X) / invZ;
                    float v = (wa * za * uva.Y + wb * zb * uvb.Y + wc * zc * uvc.Y) / invZ;
                    if (repeat)
                    {
                        u -= MathF.Floor(u);
                        v -= MathF.Floor(v);
                    }
                    Texture.SamplePremultiplied(texels, tw, th, u, v, out float tr, out float tg, out float tb, out float ta);
                    if (ta > 0f)
                    {
                        tr /= ta;
                        tg /= ta;
                        tb /= ta;
                    }
                    r *= tr;
                    g *= tg;
                    bl *= tb;
                    al *= ta;
                }
                // Unlit and cut out: a texel less than half covered shows what lies behind it.
                if (al < 0.5f) continue;
                depths[at] = depth;
                int i = at * 4;
                pixels[i] = Texture.ToByte(r);
                pixels[i + 1] = Texture.ToByte(g);
                pixels[i + 2] = Texture.ToByte(bl);
                pixels[i + 3] = 255;
            }
        }
    }

    // Narrows [from, to] to the pixels of the row at py that the triangle covers, as the per-pixel test decides
    // it; false when it covers none. Each edge's computed weight only ever rises or only ever falls along a
    // row (every step of the sum is a rounded operation that keeps order), so the pixels it passes are one
    // run from an end of the row, and the triangle's are where the three runs meet. A guess from where the
    // edge crosses the row is walked to the exact first or last passing pixel, so a poor guess costs steps,
    // never pixels.
    private static bool CoveredSpan(Vector2 pa, Vector2 pb, Vector2 pc, float area, float py, ref int from, ref int to) =>
        EdgeSpan(pb, pc, area, py, ref from, ref to)
        && EdgeSpan(pc, pa, area, py, ref from, ref to)
        && EdgeSpan(pa, pb, area, py, ref from, ref to);

    private static bool EdgeSpan(Vector2 e0, Vector2 e1, float area, float py, ref int from, ref int to)
    {
        // Edge(e0, e1, p) = (e1.X - e0.X) * (py - e0.Y) - slope * (px - e0.X), divided by the area.
        float slope = e1.Y - e0.Y;
        if (slope == 0f) return Passes(e0, e1, area, from, py);
        // The weight falls along the row where slope and area share a sign: the run is from the row's start.
        bool falls = slope > 0f == area > 0f;
        double cross = (e1.X - e0.X) * (double)(py - e0.Y) / slope + e0.X - 0.5;
        if (falls)
        {
            int last = Clamp(cross, from - 1, to);
            while (last < to && Passes(e0, e1, area, last + 1, py)) last++;
            while (last >= from && !Passes(e0, e1, area, last, py)) last--;
            to = last;
        }
        else
        {
            int first = Clamp(cross, from, to + 1);
            while (first > from && Passes(e0, e1, area, first - 1, py)) first--;
            while (first <= to && !Passes(e0, e1, area, first, py)) first++;
            from = first;
        }
        return from <= to;
    }

    private static bool Passes(Vector2 e0, Vector2 e1, float area, int x, float py) => !(Edge(e0, e1, new Vector2(x + 0.5f, py)) / area < 0f);

    private static int Clamp(double x, int lo, int hi) => x <= lo ? lo : x >= hi ? hi : (int)Math.Floor(x);

    // An ordered 4 × 4 pattern of thresholds between 0 and 1: every clip progress removes its share of each
    // block of pixels, evenly spread, and a pixel once removed stays removed at every higher progress.
    private static ReadOnlySpan<byte> ClipOrder => [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    private static float ClipThreshold(int x, int y) => (ClipOrder[((y & 3) << 2) | (x & 3)] + 0.5f) / 16f;

    // Pixel position with rows counted from the top, as the target holds them.
    private static Vector2 ToPixel(Vector3 view, float tan, float aspectNow, int w, int h) => new(
        (0.5f + 0.5f * view.X / (view.Z * tan * aspectNow)) * w,
        (0.5f - 0.5f * view.Y / (view.Z * tan)) * h);

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
