/*
 * Checks two parts of the match picture: the component that merges a player model's skinned pieces
 * into one mesh, and the one that lays a shadow receiver box on the ground plane. The merge tests
 * build a small model, attach the binder with chosen piece indices and run a frame before looking
 * at the result. The shadow tests set up a light and a receiver, and again the work is done by the
 * frame. The merged mesh is held in a static field, so the constructor and Dispose both clear it;
 * otherwise one test's first bind would pick up another test's mesh.
 */
using System.Numerics;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Presentation.Render.Support;

/// <summary>Merging a model's skinned pieces into the shared mesh, and the shadow receiver placed by the sun.</summary>
public sealed class BindAndShadowTests : WorldFixture
{
    public BindAndShadowTests() => BindPlayerSkinTogether.sharedSkinMesh = null;

    public override void Dispose()
    {
        BindPlayerSkinTogether.sharedSkinMesh = null;
        base.Dispose();
    }

    /// <summary>A model: a skeleton of three bones and one skinned piece per name, each a mesh of two sub-meshes bent by one bone.</summary>
    private sealed record Model(SceneObject Root, Transform Skeleton, PlayerRenderer Look, SkinnedMeshRenderer[] Pieces);

    /// <summary>
    /// Ordered from parent to child, because BuildModel nests them in this order and joins the
    /// first few names into a path.
    /// </summary>
    private static readonly string[] Bones = ["Pelvis", "Spine", "Head"];

    /// <summary>
    /// Piece i differs from the others in two ways the tests can read back: its vertices lie at x =
    /// i, and it is bent by bone i % 3.
    /// </summary>
    private static Model BuildModel(params string[] pieces)
    {
        var root = new SceneObject("model");
        var skeleton = new SceneObject("Bip001", root.transform);
        var parent = skeleton.transform;
        foreach (var bone in Bones) parent = new SceneObject(bone, parent).transform;
        // After the loop, parent is the last bone, Head.
        parent.sceneObject.SetActive(false); // inactive bones are bound too
        var look = root.AddComponent<PlayerRenderer>();
        var renderers = new SkinnedMeshRenderer[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            var mesh = new Mesh(pieces[i]) { vertices = [new(i, 0, 0), new(i, 1, 0), new(i, 0, 1)] };
            mesh.subMeshCount = 2;
            mesh.SetTriangles([0, 1, 2], 0);
            mesh.SetTriangles([2, 1, 0], 1);
            var renderer = new SceneObject(pieces[i], root.transform).AddComponent<SkinnedMeshRenderer>();
            renderer.sharedMesh = mesh;
            renderer.sharedMaterial = new Material("body_" + pieces[i]);
            // The path grows with i: piece 0 finds "Pelvis", piece 1 "Pelvis/Spine", piece 2
            // "Pelvis/Spine/Head", and piece 3 is back at "Pelvis". The null after it plays the
            // missing bone that binding has to drop.
            renderer.bones = [skeleton.transform.Find(string.Join('/', Bones.Take(i % 3 + 1)))!, null];
            renderers[i] = renderer;
        }
        // The look gets its own list, so the pieces stay reachable through the model's array after
        // binding has changed the list.
        look.bodyRenderer = renderers.ToList();
        return new Model(root, skeleton.transform, look, renderers);
    }

    /// <summary>
    /// The numbers in merged are indices into the model's pieces, and their order is the order in
    /// which the pieces are handed to the binder.
    /// </summary>
    private static BindPlayerSkinTogether Bind(Model model, params int[] merged) =>
        model.Root.AddComponent<BindPlayerSkinTogether>(b =>
        {
            b.skeleton = model.Skeleton;
            b.playerRenderer = model.Look;
            b.skinnedMeshRenderer = merged.Select(i => model.Pieces[i]).ToArray();
        });

    /// <summary>
    /// The first case merges everything, so the merged renderer stands alone. The second takes
    /// pieces 1 and 3 out from between the others, which shows that 0 and 2 keep their order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "arms", "legs", "torso" }, new[] { 0, 1, 2 }, new string[0])]
    [InlineData(new[] { "arms", "legs", "torso", "socks" }, new[] { 1, 3 }, new[] { "arms", "torso" })]
    public void The_merged_renderer_replaces_the_merged_pieces_after_the_others_kept_in_order(string[] pieces, int[] merged, string[] kept)
    {
        var model = BuildModel(pieces);
        var bind = Bind(model, merged);
        Frames(1);

        var bound = bind.bound!;
        // The binder is gone after its one frame of work, though its bound field can still be read
        // from the dead object.
        Assert.False(EngineObject.IsAlive(bind));
        Assert.Equal(kept.Length + 1, model.Look.bodyRenderer.Count);
        Assert.Equal(kept, model.Look.bodyRenderer.Take(kept.Length).Select(r => r.name));
        Assert.Same(bound, model.Look.bodyRenderer[^1]);
        foreach (int i in merged) Assert.False(EngineObject.IsAlive(model.Pieces[i].sceneObject));

        // One sub-mesh of both sub-meshes of every merged piece, each piece's vertices as they stood.
        var mesh = BindPlayerSkinTogether.sharedSkinMesh!;
        Assert.Same(mesh, bound.sharedMesh);
        Assert.Equal(1, mesh.subMeshCount);
        // Three indices for each of two sub-meshes per piece: three pieces give 18, two give 12.
        Assert.Equal(merged.Length * 2 * 3, mesh.triangles.Length);
        Assert.Equal(mesh.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture), mesh.name);
        // The last three vertices are the last merged piece's, so the third from the end is that
        // piece's first one, (i, 0, 0). With pieces 1 and 3 merged it is (3, 0, 0).
        Assert.Equal(new Vector3(merged[^1], 0, 0), mesh.vertices[^3]);
        Assert.Equal(Bounds.FromPoints(mesh.vertices), mesh.bounds);
        // One sub-mesh takes one material, and the first merged piece supplies it.
        Assert.Equal("body_" + pieces[merged[0]], bound.sharedMaterial!.name);
        Assert.Same(model.Skeleton, bound.rootBone);
        // Each piece's bones by name in the skeleton, the missing one dropped.
        Assert.Equal(merged.Select(i => Bones[i % 3]), bound.bones.Select(b => b!.name));
    }

    /// <summary>
    /// The second model has a single, different piece, yet must come out with the mesh made from
    /// the first model's two. What stays its own is the bones: piece 0 gives Pelvis, looked up in
    /// the second skeleton and not in the first.
    /// </summary>
    [Fact]
    public void Later_players_share_the_first_players_mesh()
    {
        var first = BuildModel("a", "b");
        var second = BuildModel("c");
        Bind(first, 0, 1);
        Frames(1);
        var shared = BindPlayerSkinTogether.sharedSkinMesh;
        var bind = Bind(second, 0);
        Frames(1);
        Assert.Same(shared, BindPlayerSkinTogether.sharedSkinMesh);
        Assert.Same(shared, bind.bound!.sharedMesh);
        Assert.Equal(2 * 2 * 3, shared!.vertexCount); // each sub-mesh of each piece brings its mesh's three vertices
        Assert.Equal("Pelvis", Assert.Single(bind.bound.bones)!.name);
        Assert.Same(second.Skeleton.Find("Pelvis"), bind.bound.bones[0]);
    }

    /// <summary>
    /// A look rotation needs an up vector that is not parallel to the direction. For a light
    /// pointing straight down, |Y| is 1, so Z serves as up; a 45° light has |Y| of about 0.71 and
    /// keeps Y.
    /// </summary>
    private static Light Sun(Vector3 forward)
    {
        var light = new SceneObject("sun").AddComponent<Light>(l => l.type = LightType.Directional);
        light.transform.rotation = MathX.LookRotation(forward, Math.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        return light;
    }

    /// <summary>
    /// The source's local box is centred one unit above its origin, so the object is put one unit
    /// below sourceAt to bring the world centre exactly there. A receiver that used the object's
    /// position instead of its bounds would miss. The shadow box starts at (7, 7, 7), a place no
    /// expected result shares, so an untouched box is easy to tell.
    /// </summary>
    private ShadowBoundsCalculate Receiver(Vector3 sourceAt, float plane, bool keepUpdate = false)
    {
        var source = new SceneObject("source").AddComponent<MeshRenderer>();
        source.localBounds = new Bounds(new Vector3(0, 1, 0), Vector3.One);
        source.transform.position = sourceAt - new Vector3(0, 1, 0);
        var shadow = new SceneObject("shadow").AddComponent<MeshRenderer>();
        shadow.bounds = new Bounds(new Vector3(7, 7, 7), Vector3.One);
        return new SceneObject("calc").AddComponent<ShadowBoundsCalculate>(s =>
        {
            s.sourceRenderer = source;
            s.thisRenderer = shadow;
            s.extents = new Vector3(0.5f, 0.01f, 0.25f);
            s._PlaneHeight = plane;
            s.keepUpdate = keepUpdate;
        });
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row is light direction, source centre, plane height and expected point, which is centre
    /// + t · direction with t = (plane − centre.Y) / direction.Y. In the last row t = (0 + 1) / −1
    /// = −1, so the point is (0, −1, 0) − (0, −1, 1) = (0, 0, −1).
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Projections => new()
    {
        // Straight down: right below the source centre, at the plane.
        { new Vector3(0, -1, 0), new Vector3(3, 2, -4), 0.02f, new Vector3(3, 0.02f, -4) },
        // 45° down along +x: as far ahead as the centre is above the plane.
        { new Vector3(1, -1, 0), new Vector3(0, 2, 0), 0f, new Vector3(2, 0, 0) },
        // From below the plane the ray runs back up to it.
        { new Vector3(0, -1, 1), new Vector3(0, -1, 0), 0f, new Vector3(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void The_receiver_sits_where_the_light_ray_through_the_source_centre_meets_the_plane(Vector3 forward, Vector3 centre, float plane, Vector3 expected)
    {
        Sun(Vector3.Normalize(forward));
        var calc = Receiver(centre, plane);
        Frames(1);
        var box = calc.thisRenderer!.bounds;
        Near(expected, box.center);
        Near(calc.extents, box.extents);
    }

    /// <summary>
    /// A level ray never meets the plane; its Y is 0, and dividing by it would give infinity or
    /// NaN. With keepUpdate on, five frames meet the same case, so a single warning shows that it
    /// is not repeated per frame.
    /// </summary>
    [Fact]
    public void A_level_light_keeps_the_box_with_one_warning_and_never_gives_NaN()
    {
        var sun = Sun(Vector3.UnitX);
        var calc = Receiver(new Vector3(0, 2, 0), 0f, keepUpdate: true);
        Frames(5);
        Assert.Equal(new Bounds(new Vector3(7, 7, 7), Vector3.One), calc.thisRenderer!.bounds);
        Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains("runs level"));

        // Tilting the same light 45° down along +z must bring the box back into play: from a
        // height of 2 the ray lands 2 ahead, at (0, 0, 2).
        sun.transform.rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(0, -1, 1)), Vector3.UnitY);
        Frames(1);
        Near(new Vector3(0, 0, 2), calc.thisRenderer.bounds.center);
    }

    /// <summary>
    /// Needs keepUpdate, since the light appears, dies and is replaced over several frames and the
    /// receiver has to look again in each.
    /// </summary>
    [Fact]
    public void A_destroyed_cached_light_counts_as_none_and_the_next_sun_is_found()
    {
        var calc = Receiver(new Vector3(1, 2, 1), 0f, keepUpdate: true);
        Frames(2);
        Assert.Null(ShadowBoundsCalculate.directionalLight);
        Assert.Equal(new Vector3(7, 7, 7), calc.thisRenderer!.bounds.center); // no light: nothing placed

        var first = Sun(new Vector3(0, -1, 0));
        Frames(1);
        Assert.Same(first, ShadowBoundsCalculate.directionalLight);
        Near(new Vector3(1, 0, 1), calc.thisRenderer.bounds.center);

        // Destroyed at once, so the static still refers to a dead light when the next frame runs.
        // The new sun slants along +x, which moves the box from x = 1 to x = 1 + 2 = 3 and proves
        // that the second light was used.
        EngineObject.DestroyImmediate(first.sceneObject);
        var second = Sun(Vector3.Normalize(new Vector3(1, -1, 0)));
        Frames(1);
        Assert.Same(second, ShadowBoundsCalculate.directionalLight);
        Near(new Vector3(3, 0, 1), calc.thisRenderer.bounds.center);
    }
}
