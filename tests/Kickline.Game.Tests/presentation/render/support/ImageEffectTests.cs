/*
 * Checks three small pieces of the match's look: the anti-aliasing pass on a camera, the switch
 * for the rewind glitch, and the component that shows a model's preset look at its start. The
 * anti-aliasing tests put a camera and the effect on one object, run the camera's image passes
 * over a bitmap and compare its bytes. Some use a recording shader, registered by the constructor
 * under a test name and removed in Dispose, which notes the material and inverts the picture. The
 * others use the game's own shader on a black and white edge.
 */
using Kickline.Content;
using Kickline.Platform;
using Kickline.Tests;
using SkiaSharp;

namespace Kickline.Game.Tests.Presentation.Render.Support;

/// <summary>The anti-aliasing pass, the rewind glitch's switch, and the preset look shown when a model starts.</summary>
public sealed class ImageEffectTests : WorldFixture
{
    private const string Recording = "Tests/RecordingFxaa";
    private readonly List<Material> _drawnWith = new();

    /// <summary>
    /// The recorder flips all bits of each byte, so no byte can come out as it went in: a picture
    /// that passed through it cannot be mistaken for a copy.
    /// </summary>
    public ImageEffectTests()
    {
        ImageShaders.Register(Recording, (material, source, destination) =>
        {
            _drawnWith.Add(material);
            for (int i = 0; i < source.pixels.Length; i++) destination.pixels[i] = (byte)(source.pixels[i] ^ 0xFF);
        });
        MatchSupportRig.Register();
    }

    /// <summary>
    /// The registered delegate holds on to this test's list, so it is taken out of the shared
    /// registry when the test ends.
    /// </summary>
    public override void Dispose()
    {
        ImageShaders.Unregister(Recording);
        base.Dispose();
    }

    /// <summary>
    /// The fixed seed gives the same noise in each run. Alpha stays at 255, so premultiplied
    /// storage leaves the colours as they were set.
    /// </summary>
    private static SKBitmap Picture()
    {
        var bitmap = new SKBitmap(16, 12, SKColorType.Rgba8888, SKAlphaType.Premul);
        var random = new Random(5);
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < 16; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255));
        return bitmap;
    }

    private static PostProcessingFXAA Fxaa(string shader, bool on) =>
        new SceneObject("cam").AddComponent<Camera>().sceneObject.AddComponent<PostProcessingFXAA>(f =>
        {
            f._shader = shader;
            f.fxaaEnabled = on;
        });

    [Fact]
    public void Switched_on_the_picture_goes_through_the_material_made_from_the_shader()
    {
        var fxaa = Fxaa(Recording, on: true);
        using var picture = Picture();
        // Taken before the passes run, because they write their result into the same bitmap.
        var before = picture.Bytes;

        Assert.True(fxaa.sceneObject.GetComponent<Camera>().ApplyImagePasses(picture));

        var material = Assert.Single(_drawnWith);
        Assert.Same(fxaa._material, material);
        Assert.Equal(Recording, material.shader);
        Assert.Equal(before.Select(b => (byte)(b ^ 0xFF)), picture.Bytes);
        // A second run inverts the picture back; what counts here is that it was drawn with the
        // same material object.
        fxaa.sceneObject.GetComponent<Camera>().ApplyImagePasses(picture);
        Assert.Same(material, _drawnWith[1]); // made once
    }

    /// <summary>
    /// Two separate reasons not to draw: a usable shader with the effect off, and the effect on
    /// with no shader name. In both the passes still report true.
    /// </summary>
    [Theory]
    [InlineData(Recording, false)]
    [InlineData("", true)]
    public void Switched_off_or_without_a_shader_the_picture_is_copied_byte_for_byte(string shader, bool on)
    {
        var fxaa = Fxaa(shader, on);
        using var picture = Picture();
        var before = picture.Bytes;

        Assert.True(fxaa.sceneObject.GetComponent<Camera>().ApplyImagePasses(picture));

        Assert.Equal(before, picture.Bytes);
        Assert.Empty(_drawnWith);
    }

    /// <summary>
    /// The frozen passes must carry the settings they were taken with, not read them from the live
    /// component when applied. Three equal pictures show it: one drawn before the change, one by
    /// the frozen passes after it, and one by the live camera after it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frozen_for_a_later_picture_the_pass_smooths_it_as_it_stood_whatever_changes_after(bool on)
    {
        var fxaa = Fxaa(MatchSupportRig.FxaaShader, on);
        var camera = fxaa.sceneObject.GetComponent<Camera>();
        using var now = HardEdge();
        using var later = HardEdge();
        camera.ApplyImagePasses(now);
        var frozen = camera.FreezeImagePasses();

        // Switched on, its material is changed under it; switched off, it is switched on.
        if (on) fxaa._material!.shader = Recording;
        else fxaa.fxaaEnabled = true;
        Assert.True(frozen!.Apply(later));

        Assert.Equal(now.Bytes, later.Bytes);
        // Guards the test itself: if the live camera still drew the old picture, the change would
        // have had no effect and the match above would prove nothing.
        using var today = HardEdge();
        camera.ApplyImagePasses(today);
        Assert.NotEqual(now.Bytes, today.Bytes);
    }

    /// <summary>
    /// Columns 0 to 3 are black and 4 to 7 white. Each call gives the same bytes, so results can be
    /// compared directly.
    /// </summary>
    private static SKBitmap HardEdge()
    {
        var picture = new SKBitmap(8, 8, SKColorType.Rgba8888, SKAlphaType.Premul);
        picture.Erase(SKColors.Black);
        using (var canvas = new SKCanvas(picture)) canvas.DrawRect(4, 0, 4, 8, new SKPaint { Color = SKColors.White });
        return picture;
    }

    [Fact]
    public void The_games_shader_softens_a_hard_edge_and_leaves_flat_ground_alone()
    {
        var fxaa = Fxaa(MatchSupportRig.FxaaShader, on: true);
        using var picture = new SKBitmap(8, 8, SKColorType.Rgba8888, SKAlphaType.Premul);
        picture.Erase(SKColors.Black);
        using (var canvas = new SKCanvas(picture)) canvas.DrawRect(4, 0, 4, 8, new SKPaint { Color = SKColors.White });

        fxaa.sceneObject.GetComponent<Camera>().ApplyImagePasses(picture);

        // Columns 0 and 7 lie away from the edge and must keep their pure colour. Columns 3 and 4
        // touch it: each has to move towards the other, yet stay on its own side of the middle, 1
        // to 127 and 128 to 254.
        Assert.Equal(SKColors.Black, picture.GetPixel(0, 3));
        Assert.Equal(SKColors.White, picture.GetPixel(7, 3));
        byte dark = picture.GetPixel(3, 3).Red, light = picture.GetPixel(4, 3).Red;
        Assert.InRange(dark, 1, 127);
        Assert.InRange(light, 128, 254);
    }

    [Fact]
    public void The_glitch_is_off_from_the_start_and_on_exactly_between_the_rewinds_two_calls()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var glitch = camera.sceneObject.AddComponent<AnalogGlitch>(g => g.scanLineJitter = 1f);
        var manager = new SceneObject("post").AddComponent<PostProcessManager>(m => m.analogGlitch = glitch);
        // The glitch component is added without being switched off by the test, so this frame is
        // what has to turn it off.
        Frames(1);
        Assert.False(glitch.enabled);

        manager.StartRewindEffect();
        Assert.True(glitch.enabled);
        manager.StopRewindEffect();
        Assert.False(glitch.enabled);

        // A manager without a glitch must answer the rewind with a warning instead of throwing.
        manager.analogGlitch = null;
        manager.StartRewindEffect();
        Assert.True(HasLog(LogType.Warning, "no analog glitch"));
    }

    /// <summary>
    /// Neither override calls its base, so the model needs no textures or meshes and the list holds
    /// just the order of the calls.
    /// </summary>
    private sealed class RecordingRenderer : PlayerRenderer
    {
        public readonly List<string> calls = new();
        public override void InitRefreshPreview() => calls.Add(nameof(InitRefreshPreview));
        public override void RefreshRender() => calls.Add(nameof(RefreshRender));
    }

    [Fact]
    public void A_model_that_starts_prepares_and_then_shows_its_preset_look()
    {
        var model = new SceneObject("preview");
        var renderer = model.AddComponent<RecordingRenderer>();
        model.AddComponent<InitRenderOnStart>();
        // Adding the component must do nothing yet; the calls come with the frames. Two frames
        // run, so the exact list also shows that neither call is repeated.
        Assert.Empty(renderer.calls);
        Frames(2);
        Assert.Equal(["InitRefreshPreview", "RefreshRender"], renderer.calls);

        new SceneObject("bare").AddComponent<InitRenderOnStart>();
        Frames(1);
        Assert.True(HasLog(LogType.Warning, "no PlayerRenderer"));
    }
}
