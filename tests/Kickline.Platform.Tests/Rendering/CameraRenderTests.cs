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

    [Fact]
    public void A_floor_that_runs_under_the_camera_is_drawn_to_the_foot_of_the_picture_with_its_texture_carried_to_the_cut()
    {
        // A floor 1 below the eye from 5 behind it to 5 in front, its far half blue and its near half red:
        // v runs from 0 behind the camera to 1 in front. The view's lowest row meets it just past depth 1.
        var texture = new Texture2D(1, 2);
        Put(texture, 0, 0, Color.red);
        Put(texture, 0, 1, Color.blue);
        var floor = new Mesh("floor")
        {
            vertices = new[] { new Vector3(-5, -1, -5), new Vector3(5, -1, -5), new Vector3(5, -1, 5), new Vector3(-5, -1, 5) },
            uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        Draw(floor, new Material("Unlit/Texture") { mainTexture = texture });
        var camera = Eye();
        camera.Render();

        for (int x = 0; x < 20; x++) Assert.Equal(1f, At(camera, x, 0).a);
        for (int y = 0; y < 5; y++) Assert.Equal(1f, At(camera, 10, y).a);
        Assert.Equal(0f, At(camera, 10, 10).a); // the floor ends at depth 5, before the horizon
        // At the foot of the picture the floor is at v of about 0.55: more of the far texel than of the near one.
        var foot = At(camera, 10, 0);
        Assert.True(foot.b > foot.r, foot.ToString());
    }

    [Theory]
    [InlineData(TextureWrapMode.Repeat, new[] { "red", "green", "red", "green" })]
    [InlineData(TextureWrapMode.Clamp, new[] { "red", "green", "green", "green" })]
    public void Texture_coordinates_past_one_tile_the_texture_or_stretch_its_edge_as_it_says(TextureWrapMode wrap, string[] quarters)
    {
        // Two texels across, red then green; the square's u runs from 0 to 2.
        var texture = new Texture2D(2, 1) { wrapMode = wrap };
        Put(texture, 0, 0, Color.red);
        Put(texture, 1, 0, Color.green);
        var square = Square(1f, 1f);
        square.uv = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(0, 1) };
        Draw(square, new Material("Unlit/Texture") { mainTexture = texture });
        var camera = Eye();
        camera.Render();

        // The middle of each quarter of the view: u = 0.25, 0.75, 1.25, 1.75.
        for (int q = 0; q < 4; q++)
        {
            var seen = At(camera, 2 + 5 * q, 10);
            Assert.True(quarters[q] == "red" ? seen.r > 0.9f && seen.g < 0.1f : seen.g > 0.9f && seen.r < 0.1f, $"quarter {q}: {seen}");
        }
    }

    [Fact]
    public void A_trail_is_a_ribbon_through_its_points_as_wide_as_it_says_at_each_end()
    {
        // From the left of the view (oldest) to the right (newest) at depth 2, where the view spans ±2 over 20 pixels.
        var trail = new SceneObject("trail").AddComponent<TrailRenderer>();
        trail.sharedMaterial = Flat(Color.red);
        trail.startWidth = 1.2f;
        trail.endWidth = 0.4f;
        var camera = Eye();
        trail.AddPosition(new Vector3(-1.8f, 0f, 2f));
        camera.Render();
        Assert.Equal(0f, At(camera, 10, 10).a); // one point is no ribbon yet

        trail.AddPosition(new Vector3(0f, 0f, 2f));
        trail.AddPosition(new Vector3(1.8f, 0f, 2f));
        camera.Render();
        foreach (int x in new[] { 3, 10, 17 }) Assert.Equal(Color.red, At(camera, x, 10));
        // Half a metre above the ribbon's middle is inside it near the newest point, outside near the oldest.
        Assert.Equal(Color.red, At(camera, 17, 12));
        Assert.Equal(0f, At(camera, 2, 12).a);
        Assert.Equal(0f, At(camera, 10, 16).a);
    }

    // A painted line far off and nearly edge-on covers far less than a pixel: sampled at pixel centres it would
    // break into dashes, so the camera draws it at least a pixel across; near, it keeps its own width.
    [Fact]
    public void A_line_stays_whole_far_off_and_keeps_its_width_near()
    {
        var material = Flat(Color.red);
        LineRenderer Line(Vector3 from, Vector3 to, float width, Vector3 normal)
        {
            var line = new SceneObject("line").AddComponent<LineRenderer>();
            line.sharedMaterial = material;
            line.width = width;
            line.normal = normal;
            line.SetPositions([from, Vector3.Lerp(from, to, 0.5f), to]);
            return line;
        }

        // 2 m above the ground, looking level along it at a 10 cm line 20 m off: about 0.03 pixels across.
        var far = Line(new Vector3(-15f, 0f, 20f), new Vector3(15f, 0f, 20f), 0.1f, Vector3.UnitY);
        var camera = Eye(100);
        camera.transform.position = new Vector3(0f, 2f, 0f);
        camera.Render();
        int Lit(int x)
        {
            int lit = 0;
            for (int y = 0; y < 100; y++) if (At(camera, x, y) == Color.red) lit++;
            return lit;
        }
        for (int x = 15; x <= 85; x++) Assert.InRange(Lit(x), 1, 2);

        // The same band as a mesh is drawn as sampled: most columns miss it, which is what the line is for.
        EngineObject.DestroyImmediate(far.sceneObject);
        var band = new Mesh("band")
        {
            vertices = [new(-15f, 0f, 19.95f), new(15f, 0f, 19.95f), new(15f, 0f, 20.05f), new(-15f, 0f, 20.05f)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        var drawnBand = Draw(band, material);
        camera.Render();
        int missed = 0;
        for (int x = 15; x <= 85; x++) if (Lit(x) == 0) missed++;
        Assert.True(missed > 35, $"the mesh band missed only {missed} of 71 columns");

        // Facing the camera at depth 2 (±2 m over 20 pixels), 0.4 m is 2 pixels: drawn so, not widened.
        EngineObject.DestroyImmediate(drawnBand.sceneObject);
        var near = Eye();
        Line(new Vector3(-1f, 0f, 2f), new Vector3(1f, 0f, 2f), 0.4f, -Vector3.UnitZ);
        near.Render();
        for (int x = 6; x <= 13; x++)
        {
            Assert.Equal(Color.red, At(near, x, 9));
            Assert.Equal(Color.red, At(near, x, 10));
            Assert.Equal(0f, At(near, x, 8).a);
            Assert.Equal(0f, At(near, x, 11).a);
        }
    }

    private sealed class FillPass : ImagePass
    {
        public Color colour;

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture destination) => destination.Fill(colour);
    }

    // Copies the image with its green channel full: it shows what the pass before it left.
    private sealed class GreenPass : ImagePass
    {
        protected internal override void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Graphics.Blit(source, destination);
            for (int i = 1; i < destination.pixels.Length; i += 4) destination.pixels[i] = 255;
        }
    }

    [Fact]
    public void The_image_passes_on_the_camera_run_over_its_picture_in_their_order_the_disabled_ones_left_out()
    {
        Draw(Square(0.5f, 1f), Flat(Color.blue));
        var camera = Eye();
        var fill = camera.sceneObject.AddComponent<FillPass>();
        fill.colour = Color.red;
        camera.sceneObject.AddComponent<GreenPass>();
        camera.Render();
        Assert.Equal(new Color(1f, 1f, 0f, 1f), At(camera, 10, 10)); // red, then green added

        fill.enabled = false;
        camera.Render();
        Assert.Equal(new Color(0f, 1f, 1f, 1f), At(camera, 10, 10)); // the blue square, green added
        Assert.Equal(new Color(0f, 1f, 0f, 0f), At(camera, 0, 0)); // the empty background, green added
    }

    private static void Put(Texture texture, int x, int yFromBottom, Color c)
    {
        int i = texture.Index(x, texture.height - 1 - yFromBottom);
        texture.pixels[i] = Texture.ToByte(c.r);
        texture.pixels[i + 1] = Texture.ToByte(c.g);
        texture.pixels[i + 2] = Texture.ToByte(c.b);
        texture.pixels[i + 3] = Texture.ToByte(c.a);
    }

    // Moves its square to where its mover says, only when laid for a picture; a failing one throws.
    private sealed class LaidSquare : Behaviour, IPictureLayout
    {
        public Vector3 at;
        public bool fails;
        public int laid;

        public void LayForPicture()
        {
            laid++;
            if (fails) throw new InvalidOperationException("cannot lay");
            transform.position = at;
        }
    }

    [Fact]
    public void What_only_a_picture_needs_is_laid_when_one_is_taken_never_by_a_frame_and_not_while_disabled()
    {
        var square = Draw(Square(0.5f, 1f), Flat(Color.red));
        var lay = square.sceneObject.AddComponent<LaidSquare>();
        lay.at = new Vector3(5f, 0f, 0f); // out of the view
        var broken = new SceneObject("Broken").AddComponent<LaidSquare>();
        broken.fails = true;
        var camera = Eye();
        camera.backgroundColor = Color.green;
        for (int i = 0; i < 3; i++) Engine.Frame();
        Assert.Equal(0, lay.laid);
        Assert.Equal(Vector3.Zero, square.transform.position);

        // A picture lays it first, a failing layout in between logged: the square is drawn where it was laid.
        camera.Render();
        Assert.Equal(1, lay.laid);
        Assert.Equal(1, broken.laid);
        Assert.Equal(Color.green, At(camera, 10, 10));

        // A disabled one is left as it is.
        lay.at = Vector3.Zero;
        lay.enabled = false;
        camera.Render();
        Assert.Equal(1, lay.laid);
        Assert.Equal(Color.green, At(camera, 10, 10));
        lay.enabled = true;
        camera.Render();
        Assert.Equal(2, lay.laid);
        Assert.Equal(Color.red, At(camera, 10, 10));
    }
}
