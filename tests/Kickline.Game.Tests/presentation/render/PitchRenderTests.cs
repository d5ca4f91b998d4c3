using System.Numerics;
using Kickline.Content;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Presentation.Render;

/// <summary>
/// The pitch scenes as the match camera draws them: every renderer there has a mesh, the nets draw the cloth
/// that the net code moves, a view from above the stands sees the sky over them, a view from as far back as a
/// match camera stands sees ground and stands to its foot, and the camera's anti-aliasing pass smooths the
/// edges of what it drew.
/// </summary>
public sealed class PitchRenderTests : WorldFixture
{
    private const int Width = 180, Height = 320;

    private static readonly Color[] Stands = [PitchModels.StandWall, .. PitchModels.StandTiers];

    public PitchRenderTests() => Screen.SetResolution(MatchCameraRig.ScreenWidth, MatchCameraRig.ScreenHeight);

    // The match scene's cameras and their render support, as the content builds them, the match camera at
    // that pose drawing into a small target of the screen's shape.
    private static Camera MatchCamera(Vector3 at, Vector3 lookAt)
    {
        var root = new SceneObject("MatchScene");
        var director = MatchCameraRig.Build(root);
        MatchSupportRig.Build(root);
        var camera = director.camera!;
        camera.sceneObject.SetActive(true);
        camera.transform.position = at;
        camera.transform.LookAt(lookAt);
        camera.targetTexture = new RenderTexture(Width, Height, 24);
        return camera;
    }

    private static Color Pixel(Camera camera, int x, int yFromTop) => camera.targetTexture!.GetPixel(x, Height - 1 - yFromTop);

    private static bool Same(Color a, Color b) =>
        Texture.ToByte(a.r) == Texture.ToByte(b.r) && Texture.ToByte(a.g) == Texture.ToByte(b.g) && Texture.ToByte(a.b) == Texture.ToByte(b.b);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_renderer_of_a_pitch_has_a_mesh_and_the_nets_draw_the_cloth_they_move(int pitch)
    {
        PitchScenes.Build(pitch);
        Frames(2);

        var root = SceneObject.Find(LevelManager.PitchScenePrefix + pitch)!;
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        Assert.True(renderers.Count >= 5, $"{renderers.Count} renderers");
        foreach (var renderer in renderers)
        {
            var mesh = renderer.GetComponent<MeshFilter>()?.sharedMesh;
            Assert.True(mesh is not null && mesh.vertexCount > 0 && mesh.triangles.Length > 0, $"{renderer.name} has nothing to draw");
        }
        foreach (var net in root.GetComponentsInChildren<GoalNetUpdaterV3>())
        {
            Assert.NotNull(net.mesh);
            Assert.Same(net.mesh, net.GetComponent<MeshFilter>()!.sharedMesh);
            Assert.NotNull(net.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
        }
    }

    [Fact]
    public void From_above_the_stands_the_match_camera_sees_sky_over_them_and_grass_below_them()
    {
        PitchScenes.Build(1);
        Frames(1);
        // High over the halfway line, looking past the right goal at the stand behind it.
        var camera = MatchCamera(new Vector3(-10f, 30f, 0f), new Vector3(Consts.pitchHalfWidth, 8f, 0f));
        camera.Render();

        int withStands = 0;
        for (int x = 0; x < Width; x += 6)
        {
            int top = 0;
            while (top < Height && Array.FindIndex(Stands, s => Same(s, Pixel(camera, x, top))) < 0) top++;
            if (top == Height) continue;
            withStands++;
            Assert.True(top > 10, $"column {x}: the stands reach the top of the view at {top}");
            for (int y = 0; y < top; y++)
            {
                var c = Pixel(camera, x, y);
                Assert.True(c.b > c.r && c.b > c.g, $"column {x}: {c} at {y}, above the stands' top at {top}, is not sky");
            }
            Assert.True(Same(PitchModels.Grass, Pixel(camera, x, Height - 1)) || Same(PitchModels.GrassStripe, Pixel(camera, x, Height - 1)),
                $"column {x}: {Pixel(camera, x, Height - 1)} at the foot of the view is not grass");
        }
        Assert.True(withStands > Width / 12, $"{withStands} columns show the stands");
    }

    public static TheoryData<bool> ConfigVariants => new() { false, true };

    // Every distance back that the camera configuration gives a view; the stands are laid out for the longest.
    [Theory]
    [MemberData(nameof(ConfigVariants))]
    public void No_view_of_the_camera_configuration_stands_farther_back_than_the_stands_are_laid_out_for(bool variantB)
    {
        var config = Resources.Load<GlobalConfig>(variantB ? ConfigManager.GlobalConfigBPath : ConfigManager.GlobalConfigPath);
        Assert.NotNull(config);
        var distances = typeof(GlobalConfig.CameraFollowParams).GetFields().Where(f => f.Name.EndsWith("FlatDistance", StringComparison.Ordinal)).ToList();
        Assert.True(distances.Count >= 6, $"{distances.Count} views");
        foreach (var field in distances)
        {
            float back = (float)field.GetValue(config!.cameraFollowParams)!;
            Assert.True(back <= PitchModels.CameraReach, $"{field.Name} is {back} m: a camera that far behind play at the pitch's edge is past the stands' laying out for {PitchModels.CameraReach} m");
        }
    }

    // A corner of the full pitch (the signs of x and z) and the view's yaw: along the goal line, along the
    // touchline, and in across the corner, each from outside the pitch.
    public static TheoryData<int, int, string> PastTheCorners()
    {
        var data = new TheoryData<int, int, string>();
        foreach (int sx in (int[])[1, -1])
            foreach (int sz in (int[])[1, -1])
                foreach (string look in (string[])["along the goal line", "along the touchline", "across the corner"])
                    data.Add(sx, sz, look);
        return data;
    }

    private static readonly Color[] GroundColours = [PitchModels.Surround, PitchModels.Grass, PitchModels.GrassStripe, PitchModels.Lines];
    private static readonly Color[] SeatColours = [.. PitchModels.StandTiers, .. PitchModels.StandCrowd];

    // A ball out of play by a corner takes the camera there: the shipped touch view (its distance back, height and
    // stare) from the full pitch's corner, so the camera stands as far out as any match camera does.
    [Theory]
    [MemberData(nameof(PastTheCorners))]
    public void Past_a_corner_the_match_camera_sees_ground_and_stands_down_to_the_foot_of_its_view(int sx, int sz, string look)
    {
        PitchScenes.Build(1);
        Frames(1);
        var p = ConfigManager.Instance.globalConfig.cameraFollowParams;
        float yaw = look switch
        {
            "along the goal line" => sz > 0 ? 180f : 0f,
            "along the touchline" => sx > 0 ? -90f : 90f,
            _ => MathF.Atan2(-sx, -sz) * 180f / MathF.PI,
        };
        var pose = new CameraSpatialData
        {
            stareOrigin = new Vector3(sx * Consts.pitchFullHalfWidth, 0f, sz * Consts.pitchFullHalfHeight),
            heightY = p.touchHandleTargetHeight,
            flatDistance = p.touchHandleTargetFlatDistance,
            angleY = yaw,
            stareHeight = p.touchHandleTargetStareHeight,
        };
        var camera = MatchCamera(pose.CameraPosition, pose.StarePoint);
        // The colours as drawn, not as the edge-smoothing pass blends them at the edges.
        camera.GetComponent<PostProcessingFXAA>()!.fxaaEnabled = false;
        camera.Render();
        var whole = (byte[])camera.targetTexture!.pixels.Clone();

        // Nearest the camera, at the foot of each column: the ground or seats, never a roof from above, a wall
        // from behind, or the sky where no ground reaches.
        for (int x = 0; x < Width; x += 2)
        {
            var foot = Pixel(camera, x, Height - 1);
            Assert.True(Array.Exists(GroundColours, c => Same(c, foot)) || Array.Exists(SeatColours, c => Same(c, foot)),
                $"camera at {pose.CameraPosition}: column {x} ends in {foot}, neither ground nor seats");
        }

        // Both are seen: each taken away changes a good part of the picture.
        var root = SceneObject.Find(LevelManager.PitchScenePrefix + 1)!.transform;
        foreach (string thing in (string[])["Ground", "Stands"])
        {
            var part = root.Find(thing)!.sceneObject;
            part.SetActive(false);
            camera.Render();
            part.SetActive(true);
            var without = camera.targetTexture.pixels;
            int changed = 0;
            for (int i = 0; i < whole.Length; i += 4)
                if (whole[i] != without[i] || whole[i + 1] != without[i + 1] || whole[i + 2] != without[i + 2]) changed++;
            Assert.True(changed > Width * Height / 10, $"camera at {pose.CameraPosition}: {changed} of {Width * Height} pixels change without the {thing.ToLowerInvariant()}");
        }
    }

    [Fact]
    public void The_match_camera_smooths_the_edges_of_its_picture_and_leaves_flat_areas_as_drawn()
    {
        PitchScenes.Build(1);
        Frames(1);
        var camera = MatchCamera(new Vector3(-10f, 30f, 0f), new Vector3(Consts.pitchHalfWidth, 8f, 0f));
        var fxaa = camera.GetComponent<PostProcessingFXAA>();
        Assert.NotNull(fxaa);
        Assert.True(ImageShaders.TryGet(fxaa._shader, out _), $"no shader registered under \"{fxaa._shader}\"");

        camera.Render();
        var smoothed = (byte[])camera.targetTexture!.pixels.Clone();
        fxaa.fxaaEnabled = false;
        camera.Render();
        var drawn = camera.targetTexture.pixels;

        int changed = 0;
        for (int i = 0; i < drawn.Length; i++)
            if (drawn[i] != smoothed[i]) changed++;
        Assert.True(changed > 0, "the pass changed nothing");
        Assert.True(changed < drawn.Length / 10, $"{changed} of {drawn.Length} bytes changed: more than the edges");
        // The middle of the grass at the foot of the view is flat: the same either way.
        int foot = camera.targetTexture.Index(Width / 2, Height - 2);
        Assert.Equal(drawn.AsSpan(foot, 4).ToArray(), smoothed.AsSpan(foot, 4).ToArray());
    }
}
