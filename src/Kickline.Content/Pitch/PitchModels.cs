using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// What a pitch scene shows around the play: the ground with its grass stripes and white markings, the goal
/// frames, the stands on all four sides and the sky over them, each a mesh with its unlit colours. Every
/// surface lies on its own ground (the markings a hand's breadth above the grass, the stripes side by side), so
/// no two of them fight over a pixel.
/// </summary>
public static class PitchModels
{
    public static readonly Color Grass = Rgb(46, 125, 50), GrassStripe = Rgb(56, 142, 60), Surround = Rgb(34, 96, 38);
    public static readonly Color Lines = Rgb(240, 240, 240), GoalFrame = Rgb(250, 250, 250);
    public static readonly Color StandWall = Rgb(58, 62, 74);

    /// <summary>The stands' empty seats and the steps between their rows.</summary>
    public static readonly Color[] StandTiers = [Rgb(92, 96, 110), Rgb(78, 82, 96)];

    /// <summary>
    /// What the crowd in the seats wears: both sides' shirts and scarves, coats and caps, in the stand's shade,
    /// each as bright as the seats and steps about it, so that the edge-smoothing pass leaves the crowd as drawn.
    /// </summary>
    public static readonly Color[] StandCrowd =
    [
        Rgb(170, 60, 60), Rgb(60, 80, 190), Rgb(115, 95, 35), Rgb(50, 115, 60), Rgb(165, 75, 25),
        Rgb(130, 60, 150), Rgb(70, 100, 150), Rgb(135, 88, 62), Rgb(96, 96, 96),
    ];

    /// <summary>The roof over the back of the stands (the walls' colour) and the light edge along its front.</summary>
    public static readonly Color StandRoofEdge = Rgb(214, 216, 222);

    /// <summary>The sky at the horizon (and below it, where no ground reaches) and straight up.</summary>
    public static readonly Color SkyHorizon = Rgb(176, 204, 232), SkyZenith = Rgb(62, 112, 186);

    /// <summary>Grass stripes across the pitch's length, between the goal lines.</summary>
    public const int Stripes = 10;

    public const float LineWidth = 0.15f, LineHeight = 0.02f, CentreCircleRadius = 9.15f, SpotRadius = 0.2f;

    /// <summary>The goal posts' and crossbar's thickness, metres.</summary>
    public const float PostThickness = 0.12f;

    /// <summary>The stands: their gap from the ground's edge, depth, front wall, top row height (metres) and tiers.</summary>
    public const float StandGap = 2f, StandDepth = 20f, StandWallHeight = 1.5f, StandTop = 16f;

    public const int StandTierCount = 8;

    /// <summary>
    /// Rows of seats in each tier; the share of a row's depth its step takes; how long a stretch of seats one
    /// colour of the crowd fills (metres along the row); and how many seats of a hundred are taken.
    /// </summary>
    public const int SeatRowsPerTier = 3;
    public const float StepShare = 0.3f, CrowdStretch = 1.5f;
    public const int SeatsTaken = 78;

    /// <summary>The roof: how high it stands over the top row, how far it reaches forward over it, how deep its front edge is (metres).</summary>
    public const float RoofHeight = 4f, RoofDepth = 6f, RoofEdgeDepth = 0.8f;

    /// <summary>The sky's wall: its radius about the pitch's centre and how far it reaches below the ground and above it.</summary>
    public const float SkyRadius = 400f, SkyBottom = -200f, SkyTop = 260f;

    /// <summary>The net's texture, one repeat per cell of the cloth: its meshes across, pixels across each, and how many of them each cord covers.</summary>
    public const int NetMeshes = 2, NetMeshPixels = 8, NetCordPixels = 2;

    private const string Unlit = PlayerLookParts.UnlitShader;

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>Builds the ground, the goal frames, the stands and the sky under the scene root.</summary>
    public static void AddSurroundings(SceneObject root)
    {
        Add(root, "Ground", Ground(), [Surround, Grass, GrassStripe]);
        AddMarkings(root);
        Add(root, "GoalFrames", GoalFrames(), [GoalFrame]);
        Add(root, "Stands", Stands(), [StandWall, .. StandTiers, StandRoofEdge, .. StandCrowd]);
        var sky = Add(root, "Sky", Sky(), [Color.white]);
        sky.sharedMaterial!.mainTexture = SkyTexture();
    }

    /// <summary>The material a net draws with: white cords, one cell of the texture per cell of the net, the holes see-through.</summary>
    public static Material NetMaterial() => new(Unlit) { name = "net", color = Color.white, mainTexture = NetTexture() };

    private static MeshRenderer Add(SceneObject root, string name, Mesh mesh, Color[] colours)
    {
        var obj = new SceneObject(name, root.transform);
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        var materials = new Material?[colours.Length];
        for (int i = 0; i < colours.Length; i++) materials[i] = new Material(Unlit) { name = name + " " + i, color = colours[i] };
        renderer.sharedMaterials = materials;
        return renderer;
    }

    // Sub-mesh 0 the surround out to the stands, 1 the grass, 2 the lighter stripes: side by side, never over one another.
    private static Mesh Ground()
    {
        var b = new Builder("ground", 3);
        float fx = Consts.pitchFullHalfWidth, fz = Consts.pitchFullHalfHeight;
        float ox = fx + StandGap + StandDepth, oz = fz + StandGap + StandDepth;
        b.Flat(0, -ox, -oz, ox, -fz, 0f);
        b.Flat(0, -ox, fz, ox, oz, 0f);
        b.Flat(0, -ox, -fz, -fx, fz, 0f);
        b.Flat(0, fx, -fz, ox, fz, 0f);
        float hw = Consts.pitchHalfWidth, hh = Consts.pitchHalfHeight, stripe = 2f * hw / Stripes;
        b.Flat(1, -fx, -fz, fx, -hh, 0f);
        b.Flat(1, -fx, hh, fx, fz, 0f);
        b.Flat(1, -fx, -hh, -hw, hh, 0f);
        b.Flat(1, hw, -hh, fx, hh, 0f);
        for (int s = 0; s < Stripes; s++) b.Flat(s % 2 == 0 ? 2 : 1, -hw + s * stripe, -hh, -hw + (s + 1) * stripe, hh, 0f);
        return b.Mesh();
    }

    /// <summary>
    /// The touchlines and goal lines, the halfway line, both penalty and goal areas and the centre circle as
    /// painted lines (drawn never thinner than a pixel, so far ones stay whole), and the three spots as a mesh.
    /// </summary>
    private static void AddMarkings(SceneObject root)
    {
        float hw = Consts.pitchHalfWidth, hh = Consts.pitchHalfHeight;
        var spots = new Builder("pitch spots", 1);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f]) spots.Disc(new Vector3(side * (hw - 11f), LineHeight, 0f), SpotRadius, 12);
        spots.Disc(new Vector3(0f, LineHeight, 0f), SpotRadius, 12);
        var markings = Add(root, "PitchLines", spots.Mesh(), [Lines]);
        var material = markings.sharedMaterial!;
        void Line(string name, bool loop, params Vector2[] corners)
        {
            var points = new List<Vector3>();
            int sides = loop ? corners.Length : corners.Length - 1;
            for (int i = 0; i < sides; i++)
            {
                Vector2 a = corners[i], b = corners[(i + 1) % corners.Length];
                // In pieces of a tile at most, so that each piece's width is found for its own distance.
                int pieces = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / LinePiece));
                for (int k = 0; k < pieces; k++) points.Add(OnGround(Vector2.Lerp(a, b, k / (float)pieces)));
            }
            if (!loop) points.Add(OnGround(corners[^1]));
            var obj = new SceneObject(name, markings.transform);
            var line = obj.AddComponent<LineRenderer>();
            line.width = LineWidth;
            line.loop = loop;
            line.SetPositions(points.ToArray());
            line.sharedMaterial = material;
        }
        static Vector3 OnGround(Vector2 p) => new(p.X, LineHeight, p.Y);
        static Vector2[] Box(float x0, float z0, float x1, float z1) => [new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)];

        Line("Touch and goal lines", true, Box(-hw, -hh, hw, hh));
        Line("Halfway line", false, new Vector2(0f, -hh), new Vector2(0f, hh));
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            string end = side < 0f ? " left" : " right";
            Line("Penalty area" + end, true, Box(side * hw, -20.16f, side * (hw - 16.5f), 20.16f));
            Line("Goal area" + end, true, Box(side * hw, -9.16f, side * (hw - 5.5f), 9.16f));
        }
        var circle = new Vector2[CirclePieces];
        for (int i = 0; i < CirclePieces; i++)
        {
            float a = MathF.Tau * i / CirclePieces;
            circle[i] = new Vector2(CentreCircleRadius * MathF.Cos(a), CentreCircleRadius * MathF.Sin(a));
        }
        Line("Centre circle", true, circle);
    }

    private const float LinePiece = 4f;
    private const int CirclePieces = 72;

    // Both goals' posts and crossbars on their goal lines; the nets hang behind them.
    private static Mesh GoalFrames()
    {
        var b = new Builder("goal frames", 1);
        float h = Consts.goalHeight, w = Consts.goalHalfWidth, t = PostThickness / 2f;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float x = side * Consts.pitchHalfWidth;
            b.Cuboid(new Vector3(x - t, 0f, -w - t), new Vector3(x + t, h + t, -w + t));
            b.Cuboid(new Vector3(x - t, 0f, w - t), new Vector3(x + t, h + t, w + t));
            b.Cuboid(new Vector3(x - t, h - t, -w - t), new Vector3(x + t, h + t, w + t));
        }
        return b.Mesh();
    }

    // On each side a low wall, then rows of seats rising away from it to the top row, each a step and then its
    // seats, filled in stretches by the crowd's colours or left empty; over the back rows a roof on a back
    // wall, with a light edge along its front. The sides reach past one another at the corners. Sub-meshes:
    // 0 the walls and the roof, 1 the empty seats, 2 the steps, 3 the roof's edge, then one per crowd colour.
    // Made once, as the pitch's stripes are: the picture draws flat colours, no texture.
    private static Mesh Stands()
    {
        const int Seats = 1, Steps = 2, Edge = 3, Crowd = 4;
        var b = new Builder("stands", Crowd + StandCrowd.Length);
        int rows = StandTierCount * SeatRowsPerTier;
        uint seed = 2166136261;
        for (int side = 0; side < 4; side++)
        {
            Vector3 l = StandPoint(side, 0f, -1f), r = StandPoint(side, 0f, 1f), up = Vector3.UnitY * StandWallHeight;
            b.Quad(0, l, r, r + up, l + up);
            float halfLength = Vector3.Distance(StandPoint(side, StandDepth, -1f), StandPoint(side, StandDepth, 1f)) / 2f;
            int stretches = (int)MathF.Ceiling(2f * halfLength / CrowdStretch);
            for (int row = 0; row < rows; row++)
            {
                float near = row / (float)rows, far = (row + 1) / (float)rows, seat = near + StepShare / rows;
                b.Quad(Steps, StandRow(side, near, -1f), StandRow(side, near, 1f), StandRow(side, seat, 1f), StandRow(side, seat, -1f));
                for (int k = 0; k < stretches; k++)
                {
                    float e0 = -1f + 2f * k / stretches, e1 = -1f + 2f * (k + 1) / stretches;
                    seed = (seed ^ (uint)(side * 7919 + row * 131 + k)) * 16777619;
                    uint pick = seed >> 8;
                    int sub = pick % 100 < SeatsTaken ? Crowd + (int)(pick / 100 % (uint)StandCrowd.Length) : Seats;
                    b.Quad(sub, StandRow(side, seat, e0), StandRow(side, seat, e1), StandRow(side, far, e1), StandRow(side, far, e0));
                }
            }
            // The roof: a back wall up from the ground, a roof out from its top over the back rows, and its edge.
            Vector3 roof = Vector3.UnitY * (StandTop + RoofHeight), edge = Vector3.UnitY * RoofEdgeDepth;
            Vector3 bl = StandPoint(side, StandDepth, -1f), br = StandPoint(side, StandDepth, 1f);
            Vector3 fl = StandPoint(side, StandDepth - RoofDepth, -1f), fr = StandPoint(side, StandDepth - RoofDepth, 1f);
            b.Quad(0, bl, br, br + roof, bl + roof);
            b.Quad(0, bl + roof, br + roof, fr + roof, fl + roof);
            b.Quad(Edge, fl + roof - edge, fr + roof - edge, fr + roof, fl + roof);
        }
        return b.Mesh();
    }

    /// <summary>A point of the stands' slope: its share of the way back from the wall's top (0) to the top row (1), at one end (-1) or the other (1) of the side.</summary>
    public static Vector3 StandRow(int side, float back, float end) =>
        StandPoint(side, back * StandDepth, end) + Vector3.UnitY * (StandWallHeight + back * (StandTop - StandWallHeight));

    /// <summary>On the ground behind side 0 (x &gt; 0), 1 (x &lt; 0), 2 (z &gt; 0) or 3 (z &lt; 0): <paramref name="back"/> metres behind the stand's wall, at one end (-1) or the other (1) of it.</summary>
    public static Vector3 StandPoint(int side, float back, float end)
    {
        float x = Consts.pitchFullHalfWidth + StandGap, z = Consts.pitchFullHalfHeight + StandGap;
        return side switch
        {
            0 => new Vector3(x + back, 0f, end * (z + back)),
            1 => new Vector3(-x - back, 0f, end * (z + back)),
            2 => new Vector3(end * (x + back), 0f, z + back),
            _ => new Vector3(end * (x + back), 0f, -z - back),
        };
    }

    // A wall all round, far beyond the stands, and its lid; the texture runs from the horizon's colour up to the zenith's.
    private static Mesh Sky()
    {
        const int Segments = 32;
        var b = new Builder("sky", 1);
        for (int s = 0; s < Segments; s++)
        {
            float a0 = MathF.Tau * s / Segments, a1 = MathF.Tau * (s + 1) / Segments;
            Vector3 p0 = new(SkyRadius * MathF.Cos(a0), 0f, SkyRadius * MathF.Sin(a0)), p1 = new(SkyRadius * MathF.Cos(a1), 0f, SkyRadius * MathF.Sin(a1));
            Vector3 low = Vector3.UnitY * SkyBottom, high = Vector3.UnitY * SkyTop;
            b.Quad(0, p0 + low, p1 + low, p1 + high, p0 + high, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            b.Triangle(0, p0 + high, p1 + high, high, new Vector2(0.5f, 1f));
        }
        return b.Mesh();
    }

    // Bottom row (v = 0) to top: the horizon's colour up to the ground's level, then a blend up to the zenith's.
    private static Texture2D SkyTexture()
    {
        const int Rows = 64;
        var texture = new Texture2D(1, Rows) { name = "sky" };
        var pixels = texture.pixels;
        float horizon = -SkyBottom / (SkyTop - SkyBottom);
        for (int row = 0; row < Rows; row++)
        {
            float v = 1f - (row + 0.5f) / Rows;
            float t = MathX.Clamp01((v - horizon) / (1f - horizon));
            t = MathF.Sqrt(t);
            Put(pixels, row, Color.Lerp(SkyHorizon, SkyZenith, t));
        }
        return texture;
    }

    private static Texture2D NetTexture()
    {
        const int Size = NetMeshes * NetMeshPixels;
        var texture = new Texture2D(Size, Size) { name = "net", wrapMode = TextureWrapMode.Repeat };
        var pixels = texture.pixels;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                bool cord = x % NetMeshPixels < NetCordPixels || y % NetMeshPixels < NetCordPixels;
                Put(pixels, y * Size + x, cord ? Color.white : new Color(1f, 1f, 1f, 0f));
            }
        return texture;
    }

    private static void Put(byte[] pixels, int at, Color c)
    {
        pixels[4 * at] = Texture.ToByte(c.r);
        pixels[4 * at + 1] = Texture.ToByte(c.g);
        pixels[4 * at + 2] = Texture.ToByte(c.b);
        pixels[4 * at + 3] = Texture.ToByte(c.a);
    }

    /// <summary>Gathers quads and triangles by sub-mesh and makes the mesh.</summary>
    private sealed class Builder(string name, int subMeshes)
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int>[] _triangles = Enumerable.Range(0, subMeshes).Select(_ => new List<int>()).ToArray();

        public void Triangle(int sub, Vector3 a, Vector3 b, Vector3 c, Vector2 uv = default)
        {
            int i = _vertices.Count;
            _vertices.AddRange([a, b, c]);
            _uv.AddRange([uv, uv, uv]);
            _triangles[sub].AddRange([i, i + 1, i + 2]);
        }

        public void Quad(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 d) => Quad(sub, a, b, c, d, default, default, default, default);

        public void Quad(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        {
            int i = _vertices.Count;
            _vertices.AddRange([a, b, c, d]);
            _uv.AddRange([ua, ub, uc, ud]);
            _triangles[sub].AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }

        /// <summary>
        /// A flat rectangle at height y between two corners (x, z), in tiles of at most <see cref="Tile"/> a side:
        /// a triangle that reached far past the view would have its edges found less exactly.
        /// </summary>
        public void Flat(int sub, float x0, float z0, float x1, float z1, float y)
        {
            int nx = Pieces(x1 - x0), nz = Pieces(z1 - z0);
            for (int i = 0; i < nx; i++)
                for (int j = 0; j < nz; j++)
                {
                    float a0 = x0 + (x1 - x0) * i / nx, a1 = x0 + (x1 - x0) * (i + 1) / nx;
                    float b0 = z0 + (z1 - z0) * j / nz, b1 = z0 + (z1 - z0) * (j + 1) / nz;
                    Quad(sub, new Vector3(a0, y, b0), new Vector3(a1, y, b0), new Vector3(a1, y, b1), new Vector3(a0, y, b1));
                }
        }

        private const float Tile = 4f;

        private static int Pieces(float length) => Math.Max(1, (int)MathF.Ceiling(MathF.Abs(length) / Tile));

        public void Disc(Vector3 centre, float radius, int pieces)
        {
            for (int i = 0; i < pieces; i++)
                Triangle(0, centre, centre + Around(radius, i, pieces), centre + Around(radius, i + 1, pieces));
        }

        /// <summary>A box between two opposite corners, all six faces.</summary>
        public void Cuboid(Vector3 lo, Vector3 hi)
        {
            Vector3 P(int x, int y, int z) => new(x == 0 ? lo.X : hi.X, y == 0 ? lo.Y : hi.Y, z == 0 ? lo.Z : hi.Z);
            Quad(0, P(0, 0, 0), P(1, 0, 0), P(1, 1, 0), P(0, 1, 0));
            Quad(0, P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1));
            Quad(0, P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0));
            Quad(0, P(1, 0, 0), P(1, 0, 1), P(1, 1, 1), P(1, 1, 0));
            Quad(0, P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1));
            Quad(0, P(0, 1, 0), P(1, 1, 0), P(1, 1, 1), P(0, 1, 1));
        }

        private static Vector3 Around(float radius, int i, int pieces)
        {
            float a = MathF.Tau * i / pieces;
            return new Vector3(radius * MathF.Cos(a), 0f, radius * MathF.Sin(a));
        }

        public Mesh Mesh()
        {
            var mesh = new Mesh(name) { vertices = _vertices.ToArray(), uv = _uv.ToArray() };
            mesh.subMeshCount = _triangles.Length;
            for (int i = 0; i < _triangles.Length; i++) mesh.SetTriangles(_triangles[i].ToArray(), i);
            return mesh;
        }
    }
}
