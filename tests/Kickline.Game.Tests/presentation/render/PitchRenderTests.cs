using System.Numerics;
using Kickline.Content;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Presentation.Render;

/// <summary>
/// The pitch scenes as the match camera draws them: every renderer there has a mesh, the nets draw the cloth
/// that the net code moves, a view from above the stands sees the sky over them, and the camera's
/// anti-aliasing pass smooths the edges of what it drew.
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
