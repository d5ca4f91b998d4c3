using System.Numerics;
using System.Reflection;
using Kickline.Content;
using Kickline.Content.Timelines;
using Kickline.Platform;

namespace Kickline.Game.Tests;

/// <summary>
/// No piece of the stadium's dressing (stands, roofs, flags, whatever the pitch builders place around the
/// play) stands between a camera the match uses and the play it shows. The cases are made, not listed: the
/// dressing is every renderer a pitch scene builds but the ground, its markings and the goals; the cameras
/// are those the content's rig places, each over the range of positions it takes (every configured view of
/// the match camera over the pitch at every yaw, a shot watched from those views, each replay camera with the
/// ball wherever a goal's clips take it, each cut scene's camera along its track). Each sight line runs from a camera
/// to a point of the play in its view: the pitch at the grass and at a player's height.
/// </summary>
public sealed class StadiumSightLineTests : CameraFixture
{
    public StadiumSightLineTests() : base(shippedSettings: true) { }

    // What the play stands on or plays into, as the pitch builders name it: not dressing.
    private static readonly string[] PlayOwn = ["Ground", "PitchLines", "GoalFrames"];

    private const float PlayerHeight = 2f;

    // The play's sample points: across the pitch every few metres, on the grass and at a player's head.
    private static List<Vector3> PlayPoints()
    {
        var points = new List<Vector3>();
        for (float x = -Consts.pitchHalfWidth; x <= Consts.pitchHalfWidth + 0.01f; x += 5f)
            for (float z = -Consts.pitchHalfHeight; z <= Consts.pitchHalfHeight + 0.01f; z += 4f)
            {
                points.Add(new Vector3(x, 0.05f, z));
                points.Add(new Vector3(x, PlayerHeight, z));
            }
        return points;
    }

    // Points of the pitch a camera follows (the ball, the player on it, the orbit point), on a coarser grid.
    private static List<Vector3> Followed(float stepX, float stepZ)
    {
        var points = new List<Vector3>();
        for (float x = -Consts.pitchHalfWidth; x <= Consts.pitchHalfWidth + 0.01f; x += stepX)
            for (float z = -Consts.pitchHalfHeight; z <= Consts.pitchHalfHeight + 0.01f; z += stepZ)
                points.Add(new Vector3(x, 0f, z));
        return points;
    }

    /// <summary>A sight line that crosses a piece of dressing.</summary>
    private readonly record struct Blocked(string Camera, string Piece, Vector3 From, Vector3 To);

    private sealed class Sweep(Dressing dressing, List<Vector3> play)
    {
        public readonly Dictionary<(string Camera, string Piece), (int Count, Blocked First)> Hits = new();
        public readonly Dictionary<string, int> LinesByCamera = new(StringComparer.Ordinal);

        // Every sight line from the camera as it stands now to the play in its view.
        public void Look(string name, Camera camera)
        {
            var from = camera.transform.position;
            int lines = 0;
            foreach (var p in play)
            {
                var v = camera.WorldToViewportPoint(p);
                if (v.Z <= camera.nearClipPlane || v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f) continue;
                lines++;
                int piece = dressing.FirstCrossed(from, p);
                if (piece < 0) continue;
                var key = (name, dressing.Names[piece]);
                Hits[key] = Hits.TryGetValue(key, out var had) ? (had.Count + 1, had.First) : (1, new Blocked(name, dressing.Names[piece], from, p));
            }
            LinesByCamera[name] = LinesByCamera.GetValueOrDefault(name) + lines;
        }

        public string Report() => string.Join("\n", Hits.OrderBy(h => h.Key.Camera, StringComparer.Ordinal).ThenBy(h => h.Key.Piece, StringComparer.Ordinal)
            .Select(h => $"{h.Key.Camera}: {h.Value.Count} sight lines cross {h.Key.Piece}, e.g. from {h.Value.First.From} to {h.Value.First.To}"));
    }

    // The match camera's views: each triple of stare height, distance back and height that the camera
    // configuration gives a view, found by the fields' names, in both configuration assets.
    private static List<(string Name, float StareHeight, float FlatDistance, float Height)> Views()
    {
        var views = new List<(string, float, float, float)>();
        foreach (var path in (string[])[ConfigManager.GlobalConfigPath, ConfigManager.GlobalConfigBPath])
        {
            Resources.Unregister(path);
            var config = Resources.Load<GlobalConfig>(path);
            Assert.NotNull(config);
            var p = config!.cameraFollowParams;
            var fields = typeof(GlobalConfig.CameraFollowParams).GetFields().ToDictionary(f => f.Name, StringComparer.Ordinal);
            foreach (var distance in fields.Keys.Where(n => n.EndsWith("FlatDistance", StringComparison.Ordinal)))
            {
                string prefix = distance[..^"FlatDistance".Length];
                Assert.True(fields.ContainsKey(prefix + "StareHeight") && fields.ContainsKey(prefix + "Height"), $"{prefix}: a distance back without its stare height and height");
                views.Add((prefix, (float)fields[prefix + "StareHeight"].GetValue(p)!, (float)fields[distance].GetValue(p)!, (float)fields[prefix + "Height"].GetValue(p)!));
            }
        }
        Assert.True(views.Count >= 12, $"{views.Count} views");
        // The same view from several fields is looked at once, under all their names.
        return views.GroupBy(v => (v.Item2, v.Item3, v.Item4))
            .Select(g =>
            {
                var names = g.Select(v => v.Item1).Distinct().ToList();
                return (names.Count == 1 ? names[0] : $"{names[0]} and {names.Count - 1} alike", g.Key.Item1, g.Key.Item2, g.Key.Item3);
            }).ToList();
    }

    private void PlaceMatchCamera(Vector3 stare, float yaw, (string Name, float StareHeight, float FlatDistance, float Height) view)
    {
        Director.cameraSpatialData = new CameraSpatialData
        {
            stareOrigin = stare,
            angleY = yaw,
            stareHeight = view.StareHeight,
            flatDistance = view.FlatDistance,
            heightY = view.Height,
        };
        Director.ApplySpectialStateToCamera();
    }

    private Sweep LookFromEveryCamera(int pitch)
    {
        PitchScenes.Build(pitch);
        Frames(1);
        var root = SceneObject.Find(LevelManager.PitchScenePrefix + pitch);
        Assert.NotNull(root);
        var sweep = new Sweep(Dressing.Of(root!), PlayPoints());

        // The match camera: every view over the pitch at every yaw (the touch views, the followers' views,
        // the serve view), placed by the director.
        var views = Views();
        var camera = Director.camera!;
        foreach (var view in views)
            foreach (var stare in Followed(11f, 9f))
                for (int yaw = 0; yaw < 360; yaw += 15)
                {
                    PlaceMatchCamera(stare, yaw, view);
                    sweep.Look("match camera (" + view.Name + ")", camera);
                }

        // A shot watched from its touch view: framed toward the goal the user attacks, the camera then slides
        // sideways after the ball as it flies across the goal mouth or wide of a post, low or under the bar.
        var goal = new Vector3(Consts.pitchHalfWidth, 0f, 0f);
        var shots = new List<Vector3>();
        foreach (float z in (float[])[-3f * Consts.goalHalfWidth, -Consts.goalHalfWidth, 0f, Consts.goalHalfWidth, 3f * Consts.goalHalfWidth])
            foreach (float y in (float[])[0.11f, Consts.goalHeight])
                shots.Add(new Vector3(Consts.pitchHalfWidth, y, z));
        foreach (var view in views)
            foreach (var stare in Followed(11f, 9f))
                foreach (var ball in shots)
                {
                    PlaceMatchCamera(stare, CameraFollowFuntions.SignedYaw(goal - stare), view);
                    Pitch.ballTransform.position = ball;
                    new CameraShotWatchBallAction().Update(ref Director.cameraSpatialData, false);
                    Director.ApplySpectialStateToCamera();
                    sweep.Look("shot-watching camera (from " + view.Name + ")", camera);
                }

        // The replay: each virtual camera under the rig, turned to the ball wherever a goal's clips take it, on
        // the grass or in the air, seen through the replay camera with the virtual camera's view. The clips run
        // from a kick of the user's side, which the levels place in the half it attacks, on to the goal: the
        // ball of a replay is not at the user's own goal line.
        var review = Assert.IsType<ReviewCameraDirector>(ReviewCameraDirector.Instance);
        var replayCamera = review.reviewCamera!;
        var vcams = review.reviewVirtualCameraGroup!.GetComponentsInChildren<ReplayBallCamera>(true);
        Assert.NotEmpty(vcams);
        foreach (var follow in vcams)
        {
            var vcam = follow.GetComponent<VirtualCamera>()!;
            foreach (var ground in Followed(5f, 4f).Where(p => p.X >= -Consts.pitchHalfWidth / 2f))
                foreach (float height in (float[])[0.11f, 3f])
                {
                    follow.Aim(vcam, ground + Vector3.UnitY * height);
                    replayCamera.transform.position = follow.transform.position;
                    replayCamera.transform.rotation = follow.transform.rotation;
                    replayCamera.fieldOfView = vcam.fieldOfView;
                    sweep.Look("replay camera " + follow.sceneObject.name, replayCamera);
                }
        }

        // The cut scenes' camera along each scene's track, as the content makes the scenes.
        var cutScene = Director.TimeLineCamera!;
        var scenes = typeof(SampleTimelines).GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.ReturnType == typeof(TimelineAsset)).ToList();
        Assert.NotEmpty(scenes);
        foreach (var build in scenes)
        {
            var args = build.GetParameters().Select(a => a.ParameterType == typeof(string) ? (object)"sight lines" : null).ToArray();
            var asset = (TimelineAsset)build.Invoke(null, args)!;
            foreach (var track in asset.outputs.Where(t => t.streamName == CutSceneBindings.CameraTrack))
                for (double t = 0; t <= track.length + 1e-6; t += 0.25)
                {
                    track.Evaluate(cutScene, t);
                    sweep.Look("cut-scene camera (" + asset.name + ")", cutScene);
                }
        }
        return sweep;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void No_piece_of_the_stadium_stands_between_a_match_camera_and_the_play(int pitch)
    {
        var sweep = LookFromEveryCamera(pitch);

        // Each kind of camera looked at the play along a fair number of sight lines.
        foreach (var kind in (string[])["match camera", "shot-watching camera", "replay camera ReviewVCam", "cut-scene camera"])
            Assert.True(sweep.LinesByCamera.Where(c => c.Key.StartsWith(kind, StringComparison.Ordinal)).Sum(c => c.Value) > 1000, $"the {kind}s saw little of the play:\n{string.Join("\n", sweep.LinesByCamera)}");
        Assert.True(sweep.Hits.Count == 0, "between a camera and the play:\n" + sweep.Report());
    }

    [Fact]
    public void A_board_put_up_in_front_of_the_near_touchline_is_named()
    {
        PitchScenes.Build(1);
        var root = SceneObject.Find(LevelManager.PitchScenePrefix + 1)!;
        var board = new SceneObject("Board", root.transform);
        board.transform.localPosition = new Vector3(0f, 0f, -Consts.pitchHalfHeight - 1.5f);
        var mesh = new Mesh("board") { vertices = [new(-10f, 0f, 0f), new(10f, 0f, 0f), new(10f, 1.5f, 0f), new(-10f, 1.5f, 0f)], triangles = [0, 1, 2, 0, 2, 3] };
        board.AddComponent<MeshFilter>().sharedMesh = mesh;
        board.AddComponent<MeshRenderer>();

        var dressing = Dressing.Of(root);
        // A replay camera low beside the touchline, looking across the board at the play behind it.
        var from = new Vector3(0f, 1f, -Consts.pitchHalfHeight - 6f);
        int crossed = dressing.FirstCrossed(from, new Vector3(0f, 0.05f, 0f));
        Assert.True(crossed >= 0, "a board across the sight line was not found");
        Assert.Equal(LevelManager.PitchScenePrefix + "1/Board", dressing.Names[crossed]);
        // Over the board the line is clear, and so is the line along the grass in front of it.
        Assert.Equal(-1, dressing.FirstCrossed(new Vector3(0f, 20f, -Consts.pitchHalfHeight - 6f), new Vector3(0f, 0.05f, 0f)));
        Assert.Equal(-1, dressing.FirstCrossed(new Vector3(0f, 1f, -Consts.pitchHalfHeight + 1f), new Vector3(0f, 0.05f, 0f)));
    }

    /// <summary>
    /// The dressing's triangles in the scene, in a tree of boxes for the sight lines. A cloth that waves (a
    /// skinned mesh with shapes) counts as each of its triangles' boxes grown by the farthest its shapes move it.
    /// </summary>
    private sealed class Dressing
    {
        public readonly List<string> Names = new();
        private readonly List<(Vector3 A, Vector3 B, Vector3 C, bool Box, Vector3 Lo, Vector3 Hi, int Piece)> _items = new();
        private Node[] _nodes = [];
        private int[] _order = [];
        private readonly int[] _stack = new int[128];

        private readonly record struct Node(Vector3 Lo, Vector3 Hi, int Left, int Right, int Start, int Count);

        public static Dressing Of(SceneObject root)
        {
            var d = new Dressing();
            var play = new HashSet<SceneObject>();
            foreach (var name in PlayOwn)
            {
                var own = root.transform.Find(name);
                Assert.True(own is not null, $"the pitch has no {name}");
                play.Add(own!.sceneObject);
            }
            foreach (var net in root.GetComponentsInChildren<GoalNetUpdaterV3>(true)) play.Add(net.sceneObject);
            foreach (var net in root.GetComponentsInChildren<GoalNetUpdater>(true))
            {
                play.Add(net.sceneObject);
                if (net.rightNet is not null) play.Add(net.rightNet.sceneObject);
            }

            foreach (var renderer in root.GetComponentsInChildren<Renderer>(true))
            {
                bool isPlay = false;
                for (var t = renderer.transform; t is not null && !isPlay; t = t.parent) isPlay = play.Contains(t.sceneObject);
                if (isPlay || !renderer.enabled || !renderer.sceneObject.activeInHierarchy) continue;
                var (mesh, skinned) = renderer switch
                {
                    SkinnedMeshRenderer s => (s.sharedMesh, true),
                    MeshRenderer => (renderer.GetComponent<MeshFilter>()?.sharedMesh, false),
                    _ => throw new InvalidOperationException($"{Path(renderer.transform)}: a {renderer.GetType().Name} of the dressing, which the sight lines cannot read"),
                };
                Assert.True(mesh is not null, $"{Path(renderer.transform)} draws no mesh");
                if (renderer is SkinnedMeshRenderer { bones.Length: > 0 } boned) throw new InvalidOperationException($"{Path(boned.transform)}: a boned mesh of the dressing");
                d.Add(Path(renderer.transform), renderer.transform, mesh!, skinned);
            }
            Assert.NotEmpty(d._items);
            d.Build();
            return d;
        }

        private static string Path(Transform t) => t.parent is null ? t.sceneObject.name : Path(t.parent) + "/" + t.sceneObject.name;

        private void Add(string name, Transform t, Mesh mesh, bool skinned)
        {
            int piece = Names.Count;
            Names.Add(name);
            var rest = mesh.vertices;
            var world = new Vector3[rest.Length];
            var reach = new Vector3[rest.Length];
            for (int i = 0; i < rest.Length; i++) world[i] = t.TransformPoint(rest[i]);
            if (skinned && mesh.blendShapeCount > 0)
            {
                var delta = new Vector3[rest.Length];
                for (int s = 0; s < mesh.blendShapeCount; s++)
                {
                    mesh.GetBlendShapeDeltaVertices(s, delta);
                    for (int i = 0; i < rest.Length; i++) reach[i] += Vector3.Abs(t.TransformVector(delta[i]));
                }
            }
            else skinned = false;
            for (int sub = 0; sub < mesh.subMeshCount; sub++)
            {
                var tris = mesh.GetTriangles(sub);
                for (int k = 0; k + 2 < tris.Length; k += 3)
                {
                    Vector3 a = world[tris[k]], b = world[tris[k + 1]], c = world[tris[k + 2]];
                    Vector3 lo = Vector3.Min(a, Vector3.Min(b, c)), hi = Vector3.Max(a, Vector3.Max(b, c));
                    if (skinned)
                    {
                        var grow = Vector3.Max(reach[tris[k]], Vector3.Max(reach[tris[k + 1]], reach[tris[k + 2]]));
                        lo -= grow;
                        hi += grow;
                    }
                    _items.Add((a, b, c, skinned, lo, hi, piece));
                }
            }
        }

        private void Build()
        {
            _order = Enumerable.Range(0, _items.Count).ToArray();
            var nodes = new List<Node>();
            BuildNode(nodes, 0, _order.Length);
            _nodes = nodes.ToArray();
        }

        private int BuildNode(List<Node> nodes, int start, int count)
        {
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int i = start; i < start + count; i++)
            {
                lo = Vector3.Min(lo, _items[_order[i]].Lo);
                hi = Vector3.Max(hi, _items[_order[i]].Hi);
            }
            int at = nodes.Count;
            nodes.Add(new Node(lo, hi, -1, -1, start, count));
            if (count <= 8) return at;
            var size = hi - lo;
            int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
            float Key(int item)
            {
                var m = (_items[item].Lo + _items[item].Hi) * 0.5f;
                return axis == 0 ? m.X : axis == 1 ? m.Y : m.Z;
            }
            Array.Sort(_order, start, count, Comparer<int>.Create((p, q) => Key(p).CompareTo(Key(q))));
            int half = count / 2;
            int left = BuildNode(nodes, start, half);
            int right = BuildNode(nodes, start + half, count - half);
            nodes[at] = nodes[at] with { Left = left, Right = right };
            return at;
        }

        /// <summary>The first piece of dressing the segment from <paramref name="from"/> to <paramref name="to"/> crosses, or −1.</summary>
        public int FirstCrossed(Vector3 from, Vector3 to)
        {
            var d = to - from;
            int top = 0;
            _stack[top++] = 0;
            while (top > 0)
            {
                var node = _nodes[_stack[--top]];
                if (!SegmentMeetsBox(from, d, node.Lo, node.Hi)) continue;
                if (node.Left < 0)
                {
                    for (int i = node.Start; i < node.Start + node.Count; i++)
                    {
                        var item = _items[_order[i]];
                        bool hit = item.Box ? SegmentMeetsBox(from, d, item.Lo, item.Hi) : SegmentMeetsTriangle(from, d, item.A, item.B, item.C);
                        if (hit) return item.Piece;
                    }
                    continue;
                }
                _stack[top++] = node.Left;
                _stack[top++] = node.Right;
            }
            return -1;
        }

        private static bool SegmentMeetsBox(Vector3 o, Vector3 d, Vector3 lo, Vector3 hi)
        {
            float t0 = 0f, t1 = 1f;
            for (int axis = 0; axis < 3; axis++)
            {
                float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z, da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
                float la = axis == 0 ? lo.X : axis == 1 ? lo.Y : lo.Z, ha = axis == 0 ? hi.X : axis == 1 ? hi.Y : hi.Z;
                if (MathF.Abs(da) < 1e-9f)
                {
                    if (oa < la || oa > ha) return false;
                    continue;
                }
                float a = (la - oa) / da, b = (ha - oa) / da;
                if (a > b) (a, b) = (b, a);
                t0 = MathF.Max(t0, a);
                t1 = MathF.Min(t1, b);
                if (t0 > t1) return false;
            }
            return true;
        }

        // Where the segment meets the triangle strictly between its ends (a sight line that ends on a surface is not crossed by it).
        private static bool SegmentMeetsTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
        {
            Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) return false;
            float inv = 1f / det;
            Vector3 s = o - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) return false;
            Vector3 q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) * inv;
            if (v < 0f || u + v > 1f) return false;
            float t = Vector3.Dot(e2, q) * inv;
            return t > 1e-4f && t < 1f - 1e-4f;
        }
    }
}
