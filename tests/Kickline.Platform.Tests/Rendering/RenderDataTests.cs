/*
 * Checks the data side of rendering: bounds, mesh buffers, renderers, materials, gizmo recording
 * and the frame-rate setting, with nothing drawn to a picture. Most tests build scene objects,
 * change one input and read the result back through Near, which allows for rounding, or by exact
 * equality. A recurring theme is ownership: reading a filter's mesh or a renderer's material makes
 * a private copy, while the shared one stays untouched. Gizmos and Application hold static state,
 * so it is reset after every test.
 */
using System.Numerics;
using Kickline.Tests;

namespace Kickline.Platform.Tests.Rendering;

/// <summary>Meshes, renderers, materials, gizmos and the frame-rate setting as the data they are.</summary>
public sealed class RenderDataTests : WorldFixture
{
    /// <summary>
    /// The static gizmo and frame-rate state would otherwise leak into the next test, such as the
    /// one that expects the default rate at its start.
    /// </summary>
    public override void Dispose()
    {
        Gizmos.ResetForTests();
        Application.ResetForTests();
        base.Dispose();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The first two corners alone fix the box: centre zero, extents (1, 2, 3). The four vertices
    /// also set the length that blend shape offsets must have.
    /// </summary>
    private static Mesh Box(string name = "box") => new(name)
    {
        vertices = [new(-1, -2, -3), new(1, 2, 3), new(0, 0, 0), new(1, -2, 3)],
    };

    [Fact]
    public void A_box_carried_into_the_world_holds_the_turned_scaled_and_moved_box()
    {
        var obj = new SceneObject("o");
        obj.transform.position = new Vector3(10, 0, 0);
        obj.transform.rotation = MathX.Euler(0, 90, 0); // +x turns to -z, +z to +x
        obj.transform.localScale = new Vector3(2, 2, 2);
        var local = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 4, 6));

        // Centre: (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 0, -2) and moved to (10, 0, -2).
        // Extents: half of (2, 4, 6) doubled is (2, 4, 6), and the quarter turn swaps x and z to
        // give (6, 4, 2).
        var world = local.ToWorld(obj.transform);

        Near(new Vector3(10, 0, -2), world.center);
        Near(new Vector3(6, 4, 2), world.extents);

        obj.transform.localScale = Vector3.One;
        obj.transform.rotation = MathX.Euler(0, 45, 0);
        // At 45° the half sides add up on x and z: 0.5 · cos 45° + 0.5 · sin 45° = √0.5, about
        // 0.707. The box grows to hold the turned cube, while y stays 0.5.
        var cube = new Bounds(Vector3.Zero, Vector3.One).ToWorld(obj.transform);
        Near(new Vector3(MathF.Sqrt(0.5f), 0.5f, MathF.Sqrt(0.5f)), cube.extents);
    }

    [Fact]
    public void Bounds_grow_to_hold_what_they_are_given()
    {
        var b = new Bounds(Vector3.Zero, Vector3.One);
        b.Encapsulate(new Vector3(3, 0, 0));
        // This box spans -5 to -3 in y and -1 to 1 in x and z. It pushes the minimum out on all
        // axes, but leaves x = 3 and y = 0.5 as the maximum.
        b.Encapsulate(new Bounds(new Vector3(0, -4, 0), new Vector3(2, 2, 2)));

        Near(new Vector3(-1, -5, -1), b.min);
        Near(new Vector3(3, 0.5f, 1), b.max);
        // A point exactly on the corner counts as inside.
        Assert.True(b.Contains(new Vector3(3, 0.5f, 1)));
        Assert.False(b.Contains(new Vector3(3.01f, 0, 0)));
        Assert.Equal(default, Bounds.FromPoints(ReadOnlySpan<Vector3>.Empty));
    }

    [Fact]
    public void A_mesh_keeps_its_box_in_step_with_assigned_vertices()
    {
        var mesh = Box();
        Assert.Equal(new Vector3(-1, -2, -3), mesh.bounds.min);
        Assert.Equal(new Vector3(1, 2, 3), mesh.bounds.max);

        mesh.vertices[0] = new Vector3(-5, 0, 0); // edited in place: the box waits for a recalculation
        Assert.Equal(-1, mesh.bounds.min.X);
        mesh.RecalculateBounds();
        Assert.Equal(-5, mesh.bounds.min.X);
    }

    [Fact]
    public unsafe void The_vertex_buffer_address_reads_and_writes_the_meshs_own_positions()
    {
        var mesh = Box();

        nint ptr = mesh.GetNativeVertexBufferPtr(0);
        var floats = (float*)ptr;

        Assert.NotEqual(0, ptr);
        Assert.Equal(ptr, mesh.GetNativeVertexBufferPtr(0));
        Assert.Equal(new[] { -1f, -2f, -3f, 1f, 2f, 3f }, new ReadOnlySpan<float>(floats, 6).ToArray());
        // Three floats a vertex, so float 4 is the y of vertex 1: (1, 2, 3) becomes (1, 9, 3).
        floats[4] = 9f;
        GC.Collect(); // pinned: a collection moves nothing under the address
        Assert.Equal(new Vector3(1, 9, 3), mesh.vertices[1]);
        Assert.Equal(ptr, mesh.GetNativeVertexBufferPtr(0));

        // After a new array is assigned the address is asked for again; the earlier pointer is not
        // used any more.
        mesh.vertices = [new(7, 8, 9)];
        Assert.Equal(7f, *(float*)mesh.GetNativeVertexBufferPtr(0));
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(-1, 4)]
    [InlineData(0, 0)]
    public void A_vertex_buffer_that_does_not_exist_has_no_address(int index, int vertices)
    {
        // Index 0 is the one buffer there is, and only while the mesh has vertices. The cases
        // cover an index past it, a negative one and an empty mesh.
        var mesh = new Mesh("m") { vertices = new Vector3[vertices] };

        Assert.Equal(0, mesh.GetNativeVertexBufferPtr(index));
        Assert.True(HasLog(LogType.Error, "no vertex buffer"));
    }

    [Fact]
    public void A_filters_own_mesh_is_a_copy_made_once_and_the_shared_mesh_stays_as_it_was()
    {
        var shared = Box("shared");
        var a = new SceneObject("a").AddComponent<MeshFilter>();
        var b = new SceneObject("b").AddComponent<MeshFilter>();
        a.sharedMesh = shared;
        b.sharedMesh = shared;

        // The first read makes the copy and puts it in place of the shared mesh on this filter
        // alone, so a.sharedMesh gives the copy from here on.
        var own = a.mesh;
        own.vertices[0] = new Vector3(100, 0, 0);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.mesh);
        Assert.Same(own, a.sharedMesh);
        Assert.Equal("shared Instance", own.name);
        Assert.Equal(new Vector3(-1, -2, -3), shared.vertices[0]);
        Assert.Same(shared, b.sharedMesh);
        // A filter with no mesh hands out an empty one, not null.
        Assert.Equal(0, new SceneObject("c").AddComponent<MeshFilter>().mesh.vertexCount);
    }

    [Fact]
    public void A_renderers_box_comes_from_its_mesh_in_its_space_unless_set_by_hand()
    {
        var obj = new SceneObject("o");
        obj.transform.position = new Vector3(0, 5, 0);
        obj.AddComponent<MeshFilter>().sharedMesh = Box();
        var renderer = obj.AddComponent<MeshRenderer>();

        Near(new Vector3(0, 5, 0), renderer.bounds.center);
        Near(new Vector3(1, 2, 3), renderer.bounds.extents);

        var pinned = new Bounds(new Vector3(9, 9, 9), Vector3.One);
        // Bounds set by hand are in world space and stay put when the object moves, until
        // ResetBounds makes them follow it again.
        renderer.bounds = pinned;
        obj.transform.position = Vector3.Zero;
        Assert.Equal(pinned, renderer.bounds);
        renderer.ResetBounds();
        Near(Vector3.Zero, renderer.bounds.center);

        // Local bounds stand in for the mesh's box and still go through the transform. Size 4
        // gives extents of 2.
        renderer.localBounds = new Bounds(Vector3.Zero, new Vector3(4, 4, 4));
        Near(new Vector3(2, 2, 2), renderer.bounds.extents);
        renderer.ResetLocalBounds();
        Near(new Vector3(1, 2, 3), renderer.bounds.extents);
    }

    [Fact]
    public void A_skinned_renderers_box_is_given_in_its_root_bones_space()
    {
        var model = new SceneObject("model");
        var root = new SceneObject("root", model.transform);
        root.transform.localPosition = new Vector3(0, 1, 0);
        var skin = model.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = Box();
        skin.localBounds = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));

        Near(Vector3.Zero, skin.bounds.center);
        // Without a root bone the local box is placed by the renderer's own object; with one it
        // follows the bone.
        skin.rootBone = root.transform;
        Near(new Vector3(0, 1, 0), skin.bounds.center);
        root.transform.localPosition = new Vector3(3, 1, 0);
        Near(new Vector3(3, 1, 0), skin.bounds.center);
        // A destroyed bone reads back as null, and the box falls back to the renderer's own space.
        EngineObject.DestroyImmediate(root);
        Assert.Null(skin.rootBone);
        Near(Vector3.Zero, skin.bounds.center);
    }

    [Fact]
    public void Blend_shape_weights_exist_only_for_the_shapes_of_the_mesh_and_start_again_with_another_mesh()
    {
        var face = Box("face");
        Assert.True(face.AddBlendShape("smile", new Vector3[4]));
        Assert.True(face.AddBlendShape("blink", new Vector3[4]));
        // Refused: three offsets for four vertices, and below it a name that is already taken.
        Assert.False(face.AddBlendShape("short", new Vector3[3]));
        Assert.False(face.AddBlendShape("smile", new Vector3[4]));
        var skin = new SceneObject("head").AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = face;

        skin.SetBlendShapeWeight(1, 80f);
        // The mesh has shapes 0 and 1 only, so this weight is refused with an error and reads back
        // as 0.
        skin.SetBlendShapeWeight(2, 50f);

        Assert.Equal(2, face.blendShapeCount);
        Assert.Equal(1, face.GetBlendShapeIndex("blink"));
        Assert.Equal(80f, skin.GetBlendShapeWeight(1));
        Assert.Equal(0f, skin.GetBlendShapeWeight(0));
        Assert.Equal(0f, skin.GetBlendShapeWeight(2));
        Assert.Equal(3, Logged.Count(l => l.Type == LogType.Error)); // two refused shapes, one refused weight

        // Assigning the same mesh again keeps the weights. A clone has the same shapes but is
        // another mesh, so they start at 0.
        skin.sharedMesh = face;
        Assert.Equal(80f, skin.GetBlendShapeWeight(1));
        skin.sharedMesh = face.Clone();
        Assert.Equal(0f, skin.GetBlendShapeWeight(1));
        Assert.Equal(2, skin.sharedMesh!.blendShapeCount);
    }

    [Fact]
    public void Bone_and_material_arrays_are_copied_in_and_out()
    {
        var skin = new SceneObject("s").AddComponent<SkinnedMeshRenderer>();
        var bones = new Transform?[] { new SceneObject("b0").transform, new SceneObject("b1").transform };
        var materials = new Material?[] { new("body"), new("face") };

        skin.bones = bones;
        skin.sharedMaterials = materials;
        // Neither clearing the caller's arrays nor writing to an array the renderer returned may
        // change what it holds.
        bones[0] = null;
        materials[0] = null;
        skin.bones[1] = null;

        Assert.Equal("b0", skin.bones[0]!.name);
        Assert.Equal("b1", skin.bones[1]!.name);
        Assert.Equal("body", skin.sharedMaterial!.name);
        Assert.Equal(2, skin.sharedMaterials.Length);
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_that_leaves_the_shared_one_alone()
    {
        var shared = new Material("Body");
        shared.SetFloat("_Gloss", 0.5f);
        shared.color = Color.red;
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // The first read copies the shared material with its properties and makes the copy this
        // renderer's own. Later reads return that same copy, and b keeps the shared one.
        var own = a.material!;
        own.color = Color.green;
        own.SetVector("_Offset", new Vector4(1, 2, 3, 4));

        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal("Body (Instance)", own.name);
        Assert.Equal(0.5f, own.GetFloat("_Gloss"));
        Assert.Equal(Color.red, shared.color);
        Assert.False(shared.HasProperty("_Offset"));
        Assert.Same(shared, b.sharedMaterial);
        // A float that was never set reads as 0, and a renderer without a material gives null
        // instead of a new one.
        Assert.Equal(0f, shared.GetFloat("_Missing"));
        Assert.Null(new SceneObject("c").AddComponent<MeshRenderer>().material);
    }

    /// <summary>
    /// Draws a red line for the scene and a sphere for the selection. The sphere sets no colour of
    /// its own, which shows whether the line's red carries over.
    /// </summary>
    private sealed class Marker : Behaviour, IDrawGizmos, IDrawGizmosSelected
    {
        public bool fail;

        public void OnDrawGizmos()
        {
            // Thrown before anything is drawn, so a failing marker leaves no commands behind.
            if (fail) throw new InvalidOperationException("broken marker");
            Gizmos.color = Color.red;
            Gizmos.DrawLine(Vector3.Zero, transform.position);
        }

        public void OnDrawGizmosSelected() => Gizmos.DrawWireSphere(transform.position, 2f);
    }

    [Fact]
    public void A_gizmo_pass_records_what_live_components_draw_and_selection_gizmos_only_for_the_selection()
    {
        var selected = new SceneObject("selected").AddComponent<Marker>();
        selected.transform.position = new Vector3(1, 0, 0);
        var other = new SceneObject("other").AddComponent<Marker>();
        other.transform.position = new Vector3(2, 0, 0);
        var broken = new SceneObject("broken").AddComponent<Marker>();
        broken.fail = true;
        var off = new SceneObject("off").AddComponent<Marker>();
        off.enabled = false;
        var hidden = new SceneObject("hidden").AddComponent<Marker>();
        hidden.sceneObject.SetActive(false);
        Gizmos.DrawCube(Vector3.One, Vector3.One); // left over from before the pass

        // The disabled marker is in the selection too, to show that being selected does not make
        // it draw.
        Gizmos.DrawScene(new[] { selected.sceneObject, off.sceneObject });

        // The cube from before the pass is gone. The selected marker's line and sphere come first,
        // then the other's line. The sphere is white because the colour is back at its default by
        // then. The broken marker's exception ends up in the log and does not leave DrawScene.
        Assert.Equal(new[]
        {
            new GizmoCommand(GizmoShape.Line, Color.red, Vector3.Zero, new Vector3(1, 0, 0), 0f),
            new GizmoCommand(GizmoShape.WireSphere, Color.white, new Vector3(1, 0, 0), Vector3.Zero, 2f),
            new GizmoCommand(GizmoShape.Line, Color.red, Vector3.Zero, new Vector3(2, 0, 0), 0f),
        }, Gizmos.commands);
        Assert.True(HasLog(LogType.Error, "broken marker"));
        Assert.Equal(Color.white, Gizmos.color);
    }

    /// <summary>
    /// Zero and negative rates both give an interval of 0; a positive rate gives one second divided
    /// by it.
    /// </summary>
    [Theory]
    [InlineData(30, 1.0 / 30)]
    [InlineData(60, 1.0 / 60)]
    [InlineData(-1, 0.0)]
    [InlineData(0, 0.0)]
    public void The_target_frame_rate_gives_the_interval_the_host_paces_to(int rate, double interval)
    {
        Assert.Equal(Application.DefaultFrameRate, Application.targetFrameRate);

        Application.targetFrameRate = rate;

        Assert.Equal(rate, Application.targetFrameRate);
        Assert.Equal(interval, Application.targetFrameInterval, 12);
    }
}
