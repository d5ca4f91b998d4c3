/*
 * Checks image passes on small pictures whose bytes can be compared exactly. Blits are tried first
 * on their own, then a camera's passes over a bitmap, the analog glitch, and passes frozen to run
 * later. The constructor registers the Invert shader before each test and Dispose removes it,
 * since the registry is shared beyond one test. Pictures come from Noise and NoisePicture, whose
 * fixed seeds let a test rebuild the same input instead of keeping a copy, or from Picture, whose
 * single colour allows sums by hand.
 */
using Kickline.Tests;
using SkiaSharp;

namespace Kickline.Platform.Tests.Rendering;

/// <summary>Blits plain and through registered shaders, a camera's image passes over a picture, and the analog glitch.</summary>
public sealed class ImagePassTests : WorldFixture
{
    private const string Invert = "Tests/Invert";

    public ImagePassTests() => ImageShaders.Register(Invert, InvertShader);

    public override void Dispose()
    {
        ImageShaders.Unregister(Invert);
        base.Dispose();
    }

    /// <summary>
    /// Static because the shader method is, and never emptied, so it may hold materials from other
    /// tests. Ask only whether it contains a given material, not how many it has.
    /// </summary>
    private static readonly List<Material> Seen = new();

    // Inverts red, and remembers the material it was drawn with.
    private static void InvertShader(Material material, RenderTexture source, RenderTexture destination)
    {
        lock (Seen) Seen.Add(material);
        // Pixels are four bytes, red first, so only indices divisible by 4 are inverted. The
        // destination must be at least as long as the source.
        for (int i = 0; i < source.pixels.Length; i++)
            destination.pixels[i] = i % 4 == 0 ? (byte)(255 - source.pixels[i]) : source.pixels[i];
    }

    /// <summary>
    /// Tries each source row at each sideways turn and accepts the first that matches the whole
    /// drawn row. Green is not compared, so a row whose green has moved on its own still counts.
    /// </summary>
    private static bool IsTurnedRow(RenderTexture source, RenderTexture drawn, int y)
    {
        int w = source.width;
        for (int sy = 0; sy < source.height; sy++)
            for (int shift = 0; shift < w; shift++)
            {
                bool same = true;
                // Stopping at the first differing pixel keeps this affordable: a 64 x 48 picture
                // has 48 · 64 = 3072 candidates for each drawn row.
                for (int x = 0; x < w && same; x++)
                {
                    // The source column wraps at the row's end: with w = 64 and shift = 3, drawn
                    // column 62 is compared with source column 65 % 64 = 1.
                    int a = 4 * (sy * w + (x + shift) % w), o = 4 * (y * w + x);
                    same = drawn.pixels[o] == source.pixels[a] && drawn.pixels[o + 2] == source.pixels[a + 2] && drawn.pixels[o + 3] == source.pixels[a + 3];
                }
                if (same) return true;
            }
        return false;
    }

    /// <summary>
    /// The same size and seed give the same bytes. Alpha is random too, so a copy that forces it to
    /// opaque is noticed.
    /// </summary>
    private static RenderTexture Noise(int w, int h, int seed)
    {
        var texture = new RenderTexture(w, h);
        new Random(seed).NextBytes(texture.pixels);
        return texture;
    }

    [Fact]
    public void A_blit_copies_bytes_unless_the_material_names_a_registered_shader()
    {
        var source = Noise(5, 3, 1);
        var plain = new RenderTexture(5, 3);
        Graphics.Blit(source, plain);
        Assert.Equal(source.pixels, plain.pixels);

        var unknown = new RenderTexture(5, 3);
        // A shader name that nobody registered falls back to the plain copy instead of failing or
        // leaving the target empty.
        Graphics.Blit(source, unknown, new Material("Tests/NotRegistered"));
        Assert.Equal(source.pixels, unknown.pixels);

        var material = new Material(Invert);
        var drawn = new RenderTexture(5, 3);
        Graphics.Blit(source, drawn, material);
        Assert.Contains(material, Seen);
        // Byte 4 is the second pixel's red, which the shader inverts; byte 5 is its green, which
        // must come through unchanged.
        Assert.Equal(255 - source.pixels[4], drawn.pixels[4]);
        Assert.Equal(source.pixels[5], drawn.pixels[5]);
    }

    [Fact]
    public void A_blit_between_images_of_different_sizes_or_into_itself_draws_nothing()
    {
        var source = Noise(4, 4, 2);
        var other = new RenderTexture(4, 5);
        Graphics.Blit(source, other, new Material(Invert));
        Graphics.Blit(source, source);
        Assert.All(other.pixels, b => Assert.Equal(0, b));
        // The source is rebuilt from its seed because the blit into itself could have damaged the
        // very array it would be compared with.
        Assert.Equal(Noise(4, 4, 2).pixels, source.pixels);
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Error && l.Message.Contains("nothing drawn")));
    }

    /// <summary>Adds a constant to one channel, so that the order of two passes shows in the outcome.</summary>
    private sealed class AddPass : ImagePass
    {
        /// <summary>
        /// Offset of the changed byte within a four-byte pixel, 0 to 3, with 0 being red.
        /// </summary>
        public int channel;
        public byte amount;
        public int runs;

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            runs++;
            // The pass must fill the destination itself, so it copies the image first and then
            // changes the copy in place.
            Graphics.Blit(source, destination);
            // Doubling before adding is what makes the order visible, as two plain additions give
            // the same sum either way round.
            for (int i = channel; i < destination.pixels.Length; i += 4) destination.pixels[i] = (byte)(destination.pixels[i] * 2 + amount);
        }
    }

    /// <summary>
    /// Opaque, so premultiplied alpha leaves the colour bytes as given, and in the RGBA layout that
    /// the passes accept.
    /// </summary>
    private static SKBitmap Picture(int w, int h)
    {
        var bitmap = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        bitmap.Erase(new SKColor(10, 20, 30, 255));
        return bitmap;
    }

    [Fact]
    public void A_camera_runs_its_enabled_passes_in_order_on_the_picture()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var first = camera.sceneObject.AddComponent<AddPass>(p => { p.channel = 0; p.amount = 1; });
        // Sits between the other two with a large amount, so running it by mistake would change
        // the result plainly.
        var off = camera.sceneObject.AddComponent<AddPass>(p => { p.channel = 0; p.amount = 100; });
        var second = camera.sceneObject.AddComponent<AddPass>(p => { p.channel = 0; p.amount = 3; });
        off.enabled = false;
        using var picture = Picture(3, 2);

        Assert.True(camera.ApplyImagePasses(picture));

        // (10 · 2 + 1) · 2 + 3; the other order would give 49.
        Assert.Equal(new SKColor(45, 20, 30, 255), picture.GetPixel(2, 1));
        Assert.Equal((1, 0, 1), (first.runs, off.runs, second.runs));
    }

    [Fact]
    public void Without_a_running_pass_or_with_another_pixel_format_the_picture_stays_as_drawn()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        using var picture = Picture(3, 2);
        Assert.False(camera.ApplyImagePasses(picture));
        // ApplyImagePasses is an extension method, so it can be called on a null camera and
        // answers false, as for a camera without passes.
        Assert.False(((Camera?)null).ApplyImagePasses(picture));

        // With an enabled pass present, the pixel format is the only reason left for the refusal
        // below.
        camera.sceneObject.AddComponent<AddPass>(p => p.amount = 1);
        using var other = new SKBitmap(3, 2, SKColorType.Bgra8888, SKAlphaType.Premul);
        other.Erase(new SKColor(10, 20, 30, 255));
        Assert.False(camera.ApplyImagePasses(other));
        Assert.Equal(new SKColor(10, 20, 30, 255), other.GetPixel(0, 0));
        Assert.True(HasLog(LogType.Error, "image passes need an RGBA picture"));
    }

    [Fact]
    public void The_analog_glitch_passes_a_picture_unchanged_at_zero_and_tears_it_repeatably_when_set()
    {
        // The glitch is called directly, without a camera, so the bytes compared are its own work
        // alone.
        var glitch = new SceneObject("cam").AddComponent<AnalogGlitch>();
        Frames(3);
        var source = Noise(64, 48, 3);
        var unchanged = new RenderTexture(64, 48);
        glitch.OnRenderImage(source, unchanged);
        Assert.Equal(source.pixels, unchanged.pixels);

        glitch.scanLineJitter = 0.8f;
        glitch.horizontalShake = 0.5f;
        glitch.colorDrift = 0.9f;
        glitch.verticalJump = 3f; // clamped to 1
        Assert.Equal(1f, glitch.verticalJump);
        Frames(2);
        var torn = new RenderTexture(64, 48);
        var again = new RenderTexture(64, 48);
        glitch.OnRenderImage(source, torn);
        // No frame passes between the two draws, so the tear must depend on the frame and the
        // settings, not on how often the pass is drawn.
        glitch.OnRenderImage(source, again);

        Assert.Equal(torn.pixels, again.pixels);
        int changed = 0;
        for (int i = 0; i < torn.pixels.Length; i++) if (torn.pixels[i] != source.pixels[i]) changed++;
        // A lower bound on the change, because the row check below would also accept a picture
        // that was not torn at all.
        Assert.True(changed > torn.pixels.Length / 2, $"only {changed} bytes changed");
        // Only places move: each drawn row, read in red, blue and alpha, is some source row turned sideways.
        for (int y = 0; y < 48; y++) Assert.True(IsTurnedRow(source, torn, y), $"row {y} is no source row turned sideways");
    }

    /// <summary>
    /// Alpha is forced to 255 because the bitmap is premultiplied: a random alpha would scale the
    /// colours as they are stored. The seed is fixed, so two calls of one size give equal pictures.
    /// </summary>
    private static SKBitmap NoisePicture(int w, int h)
    {
        var bitmap = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var source = Noise(w, h, 5);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = 4 * (y * w + x);
                bitmap.SetPixel(x, y, new SKColor(source.pixels[i], source.pixels[i + 1], source.pixels[i + 2], 255));
            }
        return bitmap;
    }

    [Fact]
    public void Frozen_passes_put_a_picture_through_later_on_another_thread_as_the_camera_would_have_when_they_were_frozen()
    {
        var glitch = new SceneObject("cam").AddComponent<AnalogGlitch>();
        var camera = glitch.sceneObject.AddComponent<Camera>();
        glitch.scanLineJitter = 0.7f;
        glitch.horizontalShake = 0.4f;
        glitch.colorDrift = 0.8f;
        glitch.verticalJump = 0.6f;
        Frames(4);
        using var now = NoisePicture(64, 48);
        using var later = NoisePicture(64, 48);
        // Taken on the same frame and with the same settings as the direct run on the next line,
        // which is what makes the two results comparable.
        var frozen = camera.FreezeImagePasses();
        Assert.True(camera.ApplyImagePasses(now));

        // The glitch tears each frame anew, and its settings change: the frozen passes keep the frame they were taken on.
        glitch.scanLineJitter = 0.1f;
        glitch.colorDrift = 0f;
        Frames(7);
        bool applied = false;
        // The worker's result is read only after Join has returned, so the write to the captured
        // variable is finished and visible by then.
        var worker = new Thread(() => applied = frozen!.Apply(later));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "the frozen passes did not finish");

        Assert.True(applied);
        Assert.Equal(now.Bytes, later.Bytes);
        // The control: with the new settings and frame the camera draws something else, so the
        // equality above can't come from a glitch that ignores both.
        using var today = NoisePicture(64, 48);
        camera.ApplyImagePasses(today);
        Assert.NotEqual(now.Bytes, today.Bytes);
    }

    [Fact]
    public void A_camera_whose_pass_cannot_wait_has_no_frozen_passes_and_one_without_passes_leaves_the_picture_as_drawn()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        using var picture = Picture(3, 2);
        // Having no passes still gives an object, whose Apply answers false. Null is kept for
        // passes that cannot be put off.
        var none = camera.FreezeImagePasses();
        Assert.NotNull(none);
        Assert.False(none!.Apply(picture));
        Assert.Equal(new SKColor(10, 20, 30, 255), picture.GetPixel(1, 1));

        // The glitch alone could be frozen, as the test above shows; a single pass that cannot
        // wait makes the whole result null.
        camera.sceneObject.AddComponent<AnalogGlitch>();
        var cannotWait = camera.sceneObject.AddComponent<AddPass>(p => p.amount = 1);
        Assert.Null(camera.FreezeImagePasses());

        // Rendered for a picture, such passes run at once, as a plain render runs them, and none are handed back.
        camera.targetTexture = new RenderTexture(3, 2);
        camera.Render();
        // Copied because the next render draws into the same target, and the comparison would
        // otherwise set the array against itself.
        var rendered = (byte[])camera.targetTexture.pixels.Clone();
        Assert.Null(camera.RenderPassesLater());
        // One run from Render and one from RenderPassesLater. The pixels still match because the
        // target is cleared before each render, so the additions don't pile up.
        Assert.Equal(2, cannotWait.runs);
        Assert.Equal(rendered, camera.targetTexture.pixels);
        Assert.Equal(1, camera.targetTexture.pixels[0]); // cleared to 0, then the pass's 0 · 2 + 1
    }
}
