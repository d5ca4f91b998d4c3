using System.Numerics;
using Kickline.Tests;

namespace Kickline.Platform.Tests.Rendering;

/// <summary>The camera's off-screen picture: z-buffered, unlit, textured triangles of what its mask sees.</summary>
public sealed class CameraRenderTests : WorldFixture
{
    // A 90° camera at the origin looking down +z into a 20 × 20 target: at depth d the view spans ±d.
    private static Camera Eye(int size = 20)
    {
        var camera = new SceneObject("Eye").AddComponent<Camera>();
        camera.fieldOfView = 90f;
        camera.nearClipPlane = 0.1f;
        camera.targetTexture = new RenderTexture(size, size, 16);
        return camera;
    }

    // A square facing the camera, half-side h at depth z, with texture coordinates over the whole texture.
    private static Mesh Square(float h, float z) => new("square")
    {
        vertices = new[] { new Vector3(-h, -h, z), new Vector3(h, -h, z), new Vector3(h, h, z), new Vector3(-h, h, z) },
        uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
        triangles = new[] { 0, 1, 2, 0, 2, 3 },
    };

    private static MeshRenderer Draw(Mesh mesh, Material material, int layer = 0)
    {
        var so = new SceneObject(mesh.name) { layer = layer };
        so.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = so.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    private static Material Flat(Color c) => new("Unlit/Color") { color = c };

    private static Color At(Camera camera, int x, int yFromBottom) => camera.targetTexture!.GetPixel(x, yFromBottom);

    [Fact]
    public void The_nearer_triangle_wins_whatever_the_drawing_order_and_the_rest_is_background()
    {
        var far = Draw(Square(1.8f, 2f), Flat(Color.blue));
        Draw(Square(0.5f, 1f), Flat(Color.red)); // covers the middle half of the view at depth 1
        var camera = Eye();
        camera.backgroundColor = Color.green;
        camera.Render();
        Assert.Equal(Color.red, At(camera, 10, 10));
        Assert.Equal(Color.blue, At(camera, 10, 16)); // outside the near square (pixels 5..15), inside the far one (1..19)
        Assert.Equal(Color.green, At(camera, 0, 0));

        // Drawn again with the far square created last, the near one still wins.
        EngineObject.DestroyImmediate(far.sceneObject);
        Draw(Square(1.8f, 2f), Flat(Color.blue));
        camera.Render();
        Assert.Equal(Color.red, At(camera, 10, 10));
    }

    [Fact]
    public void A_texture_shows_at_the_mesh_uv_the_right_way_up_tinted_by_the_material()
    {
        // Four texels: bottom row red, green; top row blue, white (shader coordinates from the bottom left).
        var texture = new Texture2D(2, 2);
        void Set(int x, int yFromBottom, Color c)
        {
            int i = texture.Index(x, 1 - yFromBottom);
            texture.pixels[i] = Texture.ToByte(c.r);
            texture.pixels[i + 1] = Texture.ToByte(c.g);
            texture.pixels[i + 2] = Texture.ToByte(c.b);
            texture.pixels[i + 3] = 255;
        }
        Set(0, 0, Color.red);
        Set(1, 0, Color.green);
        Set(0, 1, Color.blue);
        Set(1, 1, Color.white);
        var material = new Material("Unlit/Texture");
        material.mainTexture = texture;
        Draw(Square(1f, 1f), material);
        var camera = Eye();
        camera.Render();
        Assert.Equal(Color.red, At(camera, 2, 2));
        Assert.Equal(Color.green, At(camera, 17, 2));
        Assert.Equal(Color.blue, At(camera, 2, 17));
        Assert.Equal(Color.white, At(camera, 17, 17));

        material.color = new Color(1f, 0f, 0f, 1f);
        camera.Render();
        Assert.Equal(Color.black, At(camera, 17, 2)); // green times red
        Assert.Equal(Color.red, At(camera, 17, 17));
    }

    [Fact]
    public void The_mask_disabled_renderers_and_inactive_objects_leave_things_out()
    {
        var onOther = Draw(Square(1f, 1f), Flat(Color.red), layer: 3);
        var camera = Eye();
        camera.cullingMask = ~(1 << 3);
        camera.Render();
        Assert.Equal(0f, At(camera, 10, 10).a);

        camera.cullingMask = 1 << 3;
        camera.Render();
        Assert.Equal(Color.red, At(camera, 10, 10));

        onOther.enabled = false;
        camera.Render();
        Assert.Equal(0f, At(camera, 10, 10).a);
        onOther.enabled = true;
        onOther.sceneObject.SetActive(false);
        camera.Render();
        Assert.Equal(0f, At(camera, 10, 10).a);
    }

    [Fact]
    public void A_skinned_renderer_draws_in_its_root_bone_space_with_its_blend_shapes()
    {
        // A square off to the right of the view; a shape at full weight pulls its two left corners to the centre line.
        var mesh = Square(0.25f, 0f);
        mesh.AddBlendShape("reach", new[] { new Vector3(-0.5f, 0, 0), Vector3.Zero, Vector3.Zero, new Vector3(-0.5f, 0, 0) });
        var bone = new SceneObject("bone").transform;
        bone.position = new Vector3(0.5f, 0f, 1f);
        var skin = new SceneObject("skin").AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.rootBone = bone;
        skin.sharedMaterial = Flat(Color.red);
        var camera = Eye();
        camera.Render();
        Assert.Equal(Color.red, At(camera, 15, 10));
        Assert.Equal(0f, At(camera, 11, 10).a);

        skin.SetBlendShapeWeight(0, 100f);
        camera.Render();
        Assert.Equal(Color.red, At(camera, 11, 10));
    }

    [Theory]
    [InlineData(0f, 256)]
    [InlineData(0.25f, 192)]
    [InlineData(0.5f, 128)]
    [InlineData(0.99f, 0)]
    [InlineData(1f, 0)]
    public void A_clip_progress_dissolves_that_share_of_the_pixels_and_the_far_square_shows_through(float clip, int nearShown)
    {
        // The near square covers pixels 2..17 of each row and column (16 × 16 = 256) in front of a far one.
        var near = Flat(Color.red);
        near.SetFloat(Material.ClipProgressProperty, clip);
        Draw(Square(0.8f, 1f), near);
        Draw(Square(1.8f, 2f), Flat(Color.blue));
        var camera = Eye();
        camera.Render();
        int red = 0, blue = 0;
        for (int y = 2; y < 18; y++)
            for (int x = 2; x < 18; x++)
            {
                var c = At(camera, x, y);
                if (c == Color.red) red++;
                else if (c == Color.blue) blue++;
            }
        Assert.Equal(nearShown, red);
        Assert.Equal(256 - nearShown, blue);
        // Spread evenly: every 4 × 4 block keeps the same share.
        for (int by = 2; by < 18; by += 4)
            for (int bx = 2; bx < 18; bx += 4)
            {
                int inBlock = 0;
                for (int y = by; y < by + 4; y++)
                    for (int x = bx; x < bx + 4; x++)
                        if (At(camera, x, y) == Color.red) inBlock++;
                Assert.Equal(nearShown / 16, inBlock);
            }
    }

    [Fact]
    public void Behind_the_camera_or_without_a_target_nothing_is_drawn()
    {
        Draw(Square(1f, -1f), Flat(Color.red));
        var camera = Eye();
        camera.Render();
        Assert.Equal(0f, At(camera, 10, 10).a);

        camera.targetTexture = null;
        camera.Render();
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("without a target texture", StringComparison.Ordinal));
    }

    [Fact]
    public void A_big_picture_is_the_same_whether_the_painters_share_it_or_one_thread_paints_it_alone()
    {
        // A textured square turned on two axes in front of a flat one it cuts through: slanted edges, depth
        // ties close to the cut, and a texture sampled between texels.
        var texture = new Texture2D(5, 3);
        for (int i = 0; i < texture.pixels.Length; i++) texture.pixels[i] = (byte)(i * 37 % 256 | 128);
        var material = new Material("Unlit/Texture") { mainTexture = texture };
        var turned = Draw(Square(0.9f, 0f), material);
        turned.transform.position = new Vector3(0.1f, -0.05f, 2f);
        turned.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.4f, 0.3f);
        Draw(Square(1.2f, 2.1f), Flat(new Color(0.2f, 0.6f, 0.9f)));

        // Cameras that draw at once from several threads: at most one has the painters, the others paint alone.
        var cameras = Enumerable.Range(0, 4).Select(_ => Eye(300)).ToArray();
        cameras[0].Render();
        var first = (byte[])cameras[0].targetTexture!.pixels.Clone();
        Assert.Contains(first.Chunk(4), p => p[0] != first[0] || p[1] != first[1]); // something was drawn
        var threads = cameras.Select(c => new Thread(() => { for (int i = 0; i < 5; i++) c.Render(); })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(60)));
        foreach (var camera in cameras) Assert.Equal(first, camera.targetTexture!.pixels);
    }
}
