using SkiaSharp;

namespace Kickline.Host.Tests;

/// <summary>
/// The debug overlay as the game's own content places it: the guided level played twice in fixed steps, once
/// with the shipped debug settings and once from a content copy with "logToScreen", "showFps" and
/// "showMatchInfo" switched on; the same touch's screen pictures compared.
/// </summary>
public sealed class DebugOverlayPictureTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private const string Picture = "piece2-touch1-screen.png";

    private string Run(string name, IReadOnlyDictionary<string, string> environment)
    {
        string pictures = _scratch.PathOf(name + "-pictures");
        var run = Programs.HostProcess(_scratch.Root, environment,
            ["play", "--save", _scratch.PathOf(name + "-save"), "--fixed", "--levels", "1", "--pictures", pictures]);
        Assert.True(run.Code == 0, run.ToString());
        return Assert.Single(Directory.GetFiles(pictures, "*-" + Picture));
    }

    private string ContentWithTheOverlaysOn()
    {
        string content = _scratch.PathOf("content");
        Scratch.CopyFolder(Kickline.Platform.AppFolders.FindContentRoot(), content);
        string config = Assert.Single(Directory.GetFiles(Path.Combine(content, "Resources"), "GlobalConfig.json", SearchOption.AllDirectories));
        string text = File.ReadAllText(config);
        foreach (string setting in new[] { "logToScreen", "showFps", "showMatchInfo" })
        {
            string off = $"\"{setting}\": false";
            Assert.Contains(off, text, StringComparison.Ordinal);
            text = text.Replace(off, $"\"{setting}\": true", StringComparison.Ordinal);
        }
        File.WriteAllText(config, text);
        return content;
    }

    // Pixels of a box (x, y from the top left, the ends excluded) that pass a test, in one picture or against the other.
    private static int Count(SKBitmap on, SKBitmap off, int x0, int y0, int x1, int y1, Func<SKColor, SKColor, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(on.GetPixel(x, y), off.GetPixel(x, y))) n++;
        return n;
    }

    private static int Brightness(SKColor c) => c.Red + c.Green + c.Blue;

    [Fact]
    public void With_the_debug_switches_on_the_match_screen_shows_the_frame_counter_the_level_id_and_the_log_list_and_nothing_else_changes()
    {
        string shipped = Run("shipped", new Dictionary<string, string>());
        string switched = Run("switched", new Dictionary<string, string> { ["KICKLINE_CONTENT"] = ContentWithTheOverlaysOn() });
        Assert.Equal(Path.GetFileName(shipped), Path.GetFileName(switched));
        using var off = SKBitmap.Decode(shipped);
        using var on = SKBitmap.Decode(switched);
        Assert.Equal(720, on.Width);
        int half = on.Width / 2;

        // The counter at the top left: its dark backdrop, and the frame rate in the green of a good rate.
        int darker = Count(on, off, 20, 44, 312, 164, (a, b) => Brightness(a) < Brightness(b) - 60);
        Assert.True(darker > 20_000, $"{darker} pixels of the counter's box are darkened");
        int green = Count(on, off, 20, 44, 312, 164, (a, b) => a.Green > 180 && a.Red < 120 && a.Blue < 120 && a != b);
        Assert.True(green > 200, $"{green} green text pixels in the counter's box");
        // The level id under it: a dark box with white text.
        int white = Count(on, off, 20, 180, 312, 210, (a, b) => Brightness(a) > 600 && a != b);
        Assert.True(white > 100, $"{white} white text pixels in the level id's box");
        // The log list over the right half, from its top down.
        int listed = Count(on, off, half, 0, on.Width, on.Height / 2, (a, b) => Brightness(a) > 600 && Brightness(b) <= 600);
        Assert.True(listed > 3_000, $"{listed} new white pixels in the upper right quarter");
        // Nothing else: the lower left quarter (where the hidden exception panel would pop up) is as shipped.
        Assert.Equal(0, Count(on, off, 0, on.Height / 2, half, on.Height, (a, b) => a != b));
    }
}
