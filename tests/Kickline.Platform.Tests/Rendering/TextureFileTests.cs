using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Platform.Tests.Rendering;

/// <summary>
/// Image files of the content read with bounds: a file that claims more pixels than the bound is refused from
/// its header, before its pixels are held; a file cut short or no image at all is refused; each such file,
/// and a missing one that must be there, is one line naming it, however often it is asked for.
/// </summary>
public sealed class TextureFileTests : WorldFixture
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private readonly string _content;

    public TextureFileTests()
    {
        _content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(_content, "Resources", "Parts"));
        AppFolders.UseRoot(Root, _content);
    }

    public override void Dispose()
    {
        Texture2D.UnloadUnused();
        Texture2D.MaxLoadedPixels = 2 * 4096L * 4096;
        AppFolders.UseRoot(Root, AppFolders.FindContentRoot());
        base.Dispose();
    }

    private string FileOf(string name) => Path.Combine(_content, "Resources", "Parts", name + ".png");

    /// <summary>A 64 × 64 picture of noise, which compresses badly, so that half its file is half its rows.</summary>
    private static byte[] NoisePng(int seed = 7) => Noise(seed).EncodeToPNG();

    private static Texture2D Noise(int seed)
    {
        var texture = new Texture2D(64, 64);
        new Random(seed).NextBytes(texture.pixels);
        return texture;
    }

    private void Make(string kind, string name)
    {
        string file = FileOf(name);
        switch (kind)
        {
            case "missing": break;
            case "just over the bound": File.WriteAllBytes(file, TestPng.Blank(4097, 4096)); break;
            case "20000 × 20000": File.WriteAllBytes(file, TestPng.Blank(20_000, 20_000)); break;
            case "30000 × 30000": File.WriteAllBytes(file, TestPng.Blank(30_000, 30_000)); break;
            case "cut in half":
                var whole = NoisePng();
                File.WriteAllBytes(file, whole[..(whole.Length / 2)]);
                break;
            case "no image": File.WriteAllText(file, "not a picture"); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    [Theory]
    [InlineData("just over the bound", "is refused (it is 4097 × 4096 pixels, more than the limit of 16777216 pixels)")]
    [InlineData("20000 × 20000", "is refused (it is 20000 × 20000 pixels")]
    [InlineData("30000 × 30000", "is refused (it is 30000 × 30000 pixels")]
    [InlineData("cut in half", "is refused (it is cut short)")]
    [InlineData("no image", "is refused (it is no image)")]
    [InlineData("missing", "is missing")]
    public void A_part_image_that_cannot_be_used_is_drawn_without_and_named_once(string kind, string says)
    {
        Make(kind, "head");
        // On a worker with a bound: a decode of billions of pixels would take its time before failing the test.
        Texture2D?[] loads = [new Texture2D(1, 1)];
        var loader = new Thread(() => loads = [Texture2D.Load("Parts/head", required: true), Texture2D.Load("Parts/head", required: true)]) { IsBackground = true };
        loader.Start();
        Assert.True(loader.Join(Bound), $"loading a {kind} image did not end");
        Assert.All(loads, Assert.Null);
        var lines = Logged.FindAll(l => l.Type == LogType.Error);
        var line = Assert.Single(lines).Message;
        Assert.Contains(FileOf("head"), line, StringComparison.Ordinal);
        Assert.Contains(says, line, StringComparison.Ordinal);
        Assert.EndsWith("drawn without it", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_image_that_may_be_missing_is_no_line_and_a_whole_image_within_the_bound_reads()
    {
        Assert.Null(Texture2D.Load("Parts/optional"));
        Texture2D.Preload("Parts/optional");
        Assert.Empty(Logged);

        File.WriteAllBytes(FileOf("whole"), NoisePng());
        File.WriteAllBytes(FileOf("at the bound"), TestPng.Blank(4096, 4096));
        var whole = Texture2D.Load("Parts/whole", required: true);
        Assert.Equal((64, 64), (whole!.width, whole.height));
        Assert.Equal(4096, Texture2D.Load("Parts/at the bound")!.width);
        Assert.Empty(Logged);
    }

    [Fact]
    public void A_file_named_once_is_named_again_after_it_was_mended_and_broke_again()
    {
        Make("no image", "flaky");
        Assert.Null(Texture2D.Load("Parts/flaky", required: true));
        File.WriteAllBytes(FileOf("flaky"), NoisePng());
        Assert.NotNull(Texture2D.Load("Parts/flaky", required: true));
        Texture2D.UnloadUnused();
        Make("cut in half", "flaky");
        Assert.Null(Texture2D.Load("Parts/flaky", required: true));
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Error && l.Message.Contains(FileOf("flaky"), StringComparison.Ordinal)));
    }

    [Fact]
    public void The_images_held_together_are_bounded_and_one_past_the_bound_is_named_and_not_held()
    {
        Texture2D.MaxLoadedPixels = 3 * 64 * 64;
        string[] names = ["a", "b", "c", "d"];
        for (int i = 0; i < names.Length; i++) File.WriteAllBytes(FileOf(names[i]), NoisePng(i));

        for (int i = 0; i < 3; i++)
        {
            var held = Texture2D.Load("Parts/" + names[i], required: true);
            // Decoded whole, straight alpha and rows from the top, as the picture was made.
            Assert.Equal(Noise(i).pixels, held!.pixels);
        }
        Assert.Equal(3 * 64 * 64, Texture2D.LoadedPixels);
        // Asked for again, a held image is the one held: nothing more is counted.
        Assert.NotNull(Texture2D.Load("Parts/a", required: true));
        Assert.Empty(Logged);

        Assert.Null(Texture2D.Load("Parts/d", required: true));
        Assert.Null(Texture2D.Load("Parts/d", required: true));
        var line = Assert.Single(Logged, l => l.Type == LogType.Error).Message;
        Assert.Contains(FileOf("d"), line, StringComparison.Ordinal);
        Assert.Contains("its 64 × 64 pixels would take the images held to more than the limit of 12288 pixels", line, StringComparison.Ordinal);
        Assert.Equal(3 * 64 * 64, Texture2D.LoadedPixels);

        // Letting the images go frees their share of the bound.
        Texture2D.UnloadUnused();
        Assert.Equal(0, Texture2D.LoadedPixels);
        Assert.Equal(Noise(3).pixels, Texture2D.Load("Parts/d", required: true)!.pixels);
        Assert.Equal(64 * 64, Texture2D.LoadedPixels);
    }

    [Fact]
    public void The_same_image_read_on_several_threads_at_once_is_held_and_counted_once()
    {
        File.WriteAllBytes(FileOf("shared"), NoisePng());
        var loads = new Texture2D?[8];
        using var start = new Barrier(loads.Length);
        var threads = new Thread[loads.Length];
        for (int i = 0; i < threads.Length; i++)
        {
            int at = i;
            threads[i] = new Thread(() =>
            {
                start.SignalAndWait(Bound);
                loads[at] = Texture2D.Load("Parts/shared", required: true);
            }) { IsBackground = true };
            threads[i].Start();
        }
        foreach (var thread in threads) Assert.True(thread.Join(Bound), "a load did not end");
        Assert.All(loads, t => Assert.Same(loads[0], t));
        Assert.Equal(64 * 64, Texture2D.LoadedPixels);
    }
}
