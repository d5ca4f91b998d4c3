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

    /// <summary>
    /// How far out past the full pitch's edge a match camera may stand: the play it frames is on the full pitch,
    /// and it stands up to this far back from it, high over the ground.
    /// </summary>
    public const float CameraReach = 25f;

    /// <summary>
    /// The stands: their gap from the ground's edge, depth, front wall, top row height (metres) and tiers. They
    /// reach back past where a match camera may stand, their roofs beyond it, so that a camera over a stand looks
    /// down on its seats and the ground in front of them, never on a roof from above or a wall from behind.
    /// </summary>
    public const float StandGap = 2f, StandDepth = CameraReach - StandGap + RoofClearance + RoofDepth, StandWallHeight = 1.5f, StandTop = 18f;

    /// <summary>How far behind the farthest a match camera may stand the roof's front edge is.</summary>
    public const float RoofClearance = 2f;

    public const int StandTierCount = 8;

    /// <summary>
    /// Rows of seats in each tier; the share of a row's depth its step takes; how long a stretch of seats one
    /// colour of the crowd fills (metres along the row); and how many seats of a hundred are taken.
    /// </summary>
    public const int SeatRowsPerTier = 3;
    public const float StepShare = 0.3f, CrowdStretch = 1.5f;
    public const int SeatsTaken = 78;

    /// <summary>The roof: how high it stands over the top row, how far it reaches forward over it, how deep its front edge is (metres).</summary>
    public const float RoofHeight = 4f, RoofDepth = 5f, RoofEdgeDepth = 0.8f;

    /// <summary>The sky's wall: its radius about the pitch's centre and how far it reaches below the ground and above it.</summary>
    public const float SkyRadius = 400f, SkyBottom = -200f, SkyTop = 260f;

    /// <summary>The net's texture, one repeat per cell of the cloth: its meshes across, pixels across each, and how many of them each cord covers.</summary>
    public const int NetMeshes = 2, NetMeshPixels = 8, NetCordPixels = 2;

    private const string Unlit = PlayerLookParts.UnlitShader;

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>
    /// Builds the ground, the markings, the goal frames, the stands and the sky under the scene root: objects and
    /// materials of the scene's own over the meshes made once per process (<see cref="Prepare"/>), which every
    /// pitch shares and none changes.
    /// </summary>
    public static void AddSurroundings(SceneObject root)
    {
        var made = Made();
        Add(root, "Ground", made.Ground, [Surround, Grass, GrassStripe]);
        AddMarkings(root, made);
        Add(root, "GoalFrames", made.GoalFrames, [GoalFrame]);
        Add(root, "Stands", made.Stands, [StandWall, .. StandTiers, StandRoofEdge, .. StandCrowd]);
        var sky = Add(root, "Sky", made.Sky, [Color.white]);
        sky.sharedMaterial!.mainTexture = SkyTexture();
    }

    /// <summary>
    /// The surroundings' meshes and the markings' points: the same for every pitch, made once per process and
    /// only read after. The stands alone are some forty thousand vertices, too much work for a level start's frame.
    /// </summary>
    private sealed record Surroundings(Mesh Ground, Mesh Spots, Mesh GoalFrames, Mesh Stands, Mesh Sky, PaintedLine[] Lines)
    {
        public bool Alive => EngineObject.IsAlive(Ground) && EngineObject.IsAlive(Spots) && EngineObject.IsAlive(GoalFrames)
            && EngineObject.IsAlive(Stands) && EngineObject.IsAlive(Sky);
    }

    private readonly record struct PaintedLine(string Name, bool Loop, Vector3[] Points);

    private static readonly object MakingGate = new();
    private static Task<Surroundings>? _making;
    private static Surroundings? _made;

    /// <summary>
    /// Starts making the surroundings' meshes on a worker, once per process (the running one otherwise), so that
    /// the first pitch built finds them made. Any thread.
    /// </summary>
    public static Task Prepare()
    {
        lock (MakingGate) return _making ??= Task.Run(MakeSurroundings);
    }

    // For a pitch being built (main thread): the meshes made before, the worker's (waited for while it is still
    // at them), or, with no worker begun or one that failed, made here.
    private static Surroundings Made()
    {
        if (_made is { Alive: true } made) return made;
        Task<Surroundings>? making;
        lock (MakingGate) making = _made is null ? _making : null;
        made = null;
        if (making is not null)
        {
            try
            {
                made = making.GetAwaiter().GetResult();
            }
            catch (Exception ex)
            {
                Log.Warning("The pitch's meshes were not made ahead: " + ex.Message);
            }
        }
        if (made is not { Alive: true }) made = MakeSurroundings();
        return _made = made;
    }

    private static Surroundings MakeSurroundings()
    {
        var spots = Builder.Make("pitch spots", 1, static b =>
        {
            float hw = Consts.pitchHalfWidth;
            b.Disc(new Vector3(-(hw - 11f), LineHeight, 0f), SpotRadius, 12);
            b.Disc(new Vector3(hw - 11f, LineHeight, 0f), SpotRadius, 12);
            b.Disc(new Vector3(0f, LineHeight, 0f), SpotRadius, 12);
        });
        return new Surroundings(Builder.Make("ground", 3, Ground), spots, Builder.Make("goal frames", 1, GoalFrames),
            Builder.Make("stands", StandCrowdSubMesh + StandCrowd.Length, Stands), Builder.Make("sky", 1, Sky), Markings());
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
    private static void Ground(Builder b)
    {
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
    }

    /// <summary>
    /// The touchlines and goal lines, the halfway line, both penalty and goal areas and the centre circle as
    /// painted lines (drawn never thinner than a pixel, so far ones stay whole), and the three spots as a mesh.
    /// </summary>
    private static void AddMarkings(SceneObject root, Surroundings made)
    {
        var markings = Add(root, "PitchLines", made.Spots, [Lines]);
        var material = markings.sharedMaterial!;
        foreach (var painted in made.Lines)
        {
            var line = new SceneObject(painted.Name, markings.transform).AddComponent<LineRenderer>();
            line.width = LineWidth;
            line.loop = painted.Loop;
            line.SetPositions(painted.Points);
            line.sharedMaterial = material;
        }
    }

    // Each line's points, in pieces of a tile at most, so that each piece's width is found for its own distance.
    private static PaintedLine[] Markings()
    {
        float hw = Consts.pitchHalfWidth, hh = Consts.pitchHalfHeight;
        static PaintedLine Line(string name, bool loop, params Vector2[] corners)
        {
            var points = new List<Vector3>();
            int sides = loop ? corners.Length : corners.Length - 1;
            for (int i = 0; i < sides; i++)
            {
                Vector2 a = corners[i], b = corners[(i + 1) % corners.Length];
                int pieces = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / LinePiece));
                for (int k = 0; k < pieces; k++) points.Add(OnGround(Vector2.Lerp(a, b, k / (float)pieces)));
            }
            if (!loop) points.Add(OnGround(corners[^1]));
            return new PaintedLine(name, loop, points.ToArray());
        }
        static Vector3 OnGround(Vector2 p) => new(p.X, LineHeight, p.Y);
        static Vector2[] Box(float x0, float z0, float x1, float z1) => [new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)];

        var lines = new List<PaintedLine>
        {
            Line("Touch and goal lines", true, Box(-hw, -hh, hw, hh)),
            Line("Halfway line", false, new Vector2(0f, -hh), new Vector2(0f, hh)),
        };
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            string end = side < 0f ? " left" : " right";
            lines.Add(Line("Penalty area" + end, true, Box(side * hw, -20.16f, side * (hw - 16.5f), 20.16f)));
            lines.Add(Line("Goal area" + end, true, Box(side * hw, -9.16f, side * (hw - 5.5f), 9.16f)));
        }
        var circle = new Vector2[CirclePieces];
        for (int i = 0; i < CirclePieces; i++)
        {
            float a = MathF.Tau * i / CirclePieces;
            circle[i] = new Vector2(CentreCircleRadius * MathF.Cos(a), CentreCircleRadius * MathF.Sin(a));
        }
        lines.Add(Line("Centre circle", true, circle));
        return lines.ToArray();
    }

    private const float LinePiece = 4f;
    private const int CirclePieces = 72;

    // Both goals' posts and crossbars on their goal lines; the nets hang behind them.
    private static void GoalFrames(Builder b)
    {
        float h = Consts.goalHeight, w = Consts.goalHalfWidth, t = PostThickness / 2f;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float x = side * Consts.pitchHalfWidth;
            b.Cuboid(new Vector3(x - t, 0f, -w - t), new Vector3(x + t, h + t, -w + t));
            b.Cuboid(new Vector3(x - t, 0f, w - t), new Vector3(x + t, h + t, w + t));
            b.Cuboid(new Vector3(x - t, h - t, -w - t), new Vector3(x + t, h + t, w + t));
        }
    }

    // On each side a low wall, then rows of seats rising away from it to the top row, each a step and then its
    // seats, filled in stretches by the crowd's colours or left empty; over the back rows a roof on a back
    // wall, with a light edge along its front. The sides reach past one another at the corners. Sub-meshes:
    // 0 the walls and the roof, 1 the empty seats, 2 the steps, 3 the roof's edge, then one per crowd colour.
    // Flat colours, no texture.
    private static void Stands(Builder b)
    {
        const int Seats = 1, Steps = 2, Edge = 3, Crowd = StandCrowdSubMesh;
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
    }

    // The stands' first sub-mesh of the crowd's colours.
    private const int StandCrowdSubMesh = 4;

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
    private static void Sky(Builder b)
    {
        const int Segments = 32;
        for (int s = 0; s < Segments; s++)
        {
            float a0 = MathF.Tau * s / Segments, a1 = MathF.Tau * (s + 1) / Segments;
            Vector3 p0 = new(SkyRadius * MathF.Cos(a0), 0f, SkyRadius * MathF.Sin(a0)), p1 = new(SkyRadius * MathF.Cos(a1), 0f, SkyRadius * MathF.Sin(a1));
            Vector3 low = Vector3.UnitY * SkyBottom, high = Vector3.UnitY * SkyTop;
            b.Quad(0, p0 + low, p1 + low, p1 + high, p0 + high, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            b.Triangle(0, p0 + high, p1 + high, high, new Vector2(0.5f, 1f));
        }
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

    /// <summary>
    /// Makes a mesh of quads and triangles by sub-mesh in two runs of the same shape: the first counts them, the
    /// second writes them into arrays of their exact size, which the mesh then holds.
    /// </summary>
    private sealed class Builder
    {
        private readonly int[] _indexCounts;
        private int _vertexCount;
        private Vector3[]? _vertices;
        private Vector2[]? _uv;
        private int[][]? _triangles;
        private int[]? _filled;
        private int _written;

        private Builder(int subMeshes) => _indexCounts = new int[subMeshes];

        public static Mesh Make(string name, int subMeshes, Action<Builder> shape)
        {
            var b = new Builder(subMeshes);
            shape(b);
            b._vertices = new Vector3[b._vertexCount];
            b._uv = new Vector2[b._vertexCount];
            b._triangles = new int[subMeshes][];
            for (int i = 0; i < subMeshes; i++) b._triangles[i] = new int[b._indexCounts[i]];
            b._filled = new int[subMeshes];
            shape(b);
            if (b._written != b._vertexCount) throw new InvalidOperationException($"mesh {name}: {b._written} vertices written of {b._vertexCount} counted");
            var mesh = new Mesh(name) { vertices = b._vertices, uv = b._uv };
            mesh.subMeshCount = subMeshes;
            for (int i = 0; i < subMeshes; i++) mesh.SetTriangles(b._triangles[i], i);
            return mesh;
        }

        public void Triangle(int sub, Vector3 a, Vector3 b, Vector3 c, Vector2 uv = default)
        {
            if (_vertices is null)
            {
                _vertexCount += 3;
                _indexCounts[sub] += 3;
                return;
            }
            int i = _written;
            _vertices[i] = a;
            _vertices[i + 1] = b;
            _vertices[i + 2] = c;
            _uv![i] = _uv[i + 1] = _uv[i + 2] = uv;
            var t = _triangles![sub];
            int at = _filled![sub];
            t[at] = i;
            t[at + 1] = i + 1;
            t[at + 2] = i + 2;
            _filled[sub] = at + 3;
            _written = i + 3;
        }

        public void Quad(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 d) => Quad(sub, a, b, c, d, default, default, default, default);

        public void Quad(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        {
            if (_vertices is null)
            {
                _vertexCount += 4;
                _indexCounts[sub] += 6;
                return;
            }
            int i = _written;
            _vertices[i] = a;
            _vertices[i + 1] = b;
            _vertices[i + 2] = c;
            _vertices[i + 3] = d;
            _uv![i] = ua;
            _uv[i + 1] = ub;
            _uv[i + 2] = uc;
            _uv[i + 3] = ud;
            var t = _triangles![sub];
            int at = _filled![sub];
            t[at] = i;
            t[at + 1] = i + 1;
            t[at + 2] = i + 2;
            t[at + 3] = i;
            t[at + 4] = i + 2;
            t[at + 5] = i + 3;
            _filled[sub] = at + 6;
            _written = i + 4;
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
    }
}
