using System.Numerics;
using SkiaSharp;

namespace Kickline.Platform.Tests.UI;

/// <summary>Texts in pictures: real glyphs from the font file, right-to-left runs, Arabic joined, blocks without a font.</summary>
public sealed class PictureFontTests : UITest
{
    public override void Dispose()
    {
        PictureFont.ResetForTests();
        base.Dispose();
    }

    [Theory]
    [InlineData("Ana", false, new[] { "Ana" })]
    [InlineData("محمد 10", false, new[] { "10", "محمد " })]
    [InlineData("Ana ليلى", false, new[] { "Ana ", "ليلى" })]
    [InlineData("ليلى Ana محمد", false, new[] { " محمد", "Ana", "ليلى " })]
    [InlineData("مَرْيَم", false, new[] { "مَرْيَم" })]
    [InlineData("  ", false, new[] { "  " })]
    // With the right-to-left switch every character is laid from the right in the order written, so a number
    // reads the right way only when its digits were turned first, and Latin letters come out turned.
    [InlineData("21 من 03", true, new[] { "3", "0", " من ", "1", "2" })]
    [InlineData("Level 21", true, new[] { "1", "2", " ", "l", "e", "v", "e", "L" })]
    [InlineData("مَرْيَم", true, new[] { "مَرْيَم" })]
    public void A_line_is_cut_into_runs_laid_left_to_right_by_its_first_strong_letter_or_its_switch(string line, bool rightToLeft, string[] runs) =>
        Assert.Equal(runs, PictureFont.VisualRuns(line, rightToLeft));

    private static SKBitmap Draw(string text)
    {
        var canvas = MakeCanvas();
        UIBuild.Box("Label", canvas, Vector2.Zero, new Vector2(700, 120)).AddText(text, 60, TextAnchor.MiddleCenter, Color.white);
        var bitmap = SKBitmap.Decode(CanvasPicture.Render(Color.black));
        EngineObject.DestroyImmediate(canvas);
        return bitmap;
    }

    private static int Lit(SKBitmap b)
    {
        int n = 0;
        for (int y = 560; y < 720; y++)
            for (int x = 0; x < b.Width; x++)
                if (b.GetPixel(x, y).Red > 128) n++;
        return n;
    }

    [Fact]
    public void Arabic_letters_are_drawn_joined_and_differ_from_the_same_letters_apart()
    {
        // .ci/run installs fonts-dejavu-core where it is missing; a machine that cannot has only the blocks.
        if (!File.Exists(PictureFont.DefaultFontPath))
        {
            using var blocks = Draw("ليلى");
            Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains(PictureFont.DefaultFontPath));
            return;
        }
        using var joined = Draw("ليلى");
        using var apart = Draw("ل ي ل ى");
        Assert.True(Lit(joined) > 200, Lit(joined).ToString());
        // Joined forms connect along the baseline: a row of pixels runs unbroken across much of the word.
        Assert.True(2 * LongestRun(joined) > 3 * LongestRun(apart), $"{LongestRun(joined)} vs {LongestRun(apart)}");
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Warning);
    }

    private static int LongestRun(SKBitmap b)
    {
        int best = 0;
        for (int y = 560; y < 720; y++)
        {
            int run = 0;
            for (int x = 0; x < b.Width; x++)
            {
                run = b.GetPixel(x, y).Red > 128 ? run + 1 : 0;
                best = Math.Max(best, run);
            }
        }
        return best;
    }

    [Fact]
    public void Without_the_font_file_texts_are_blocks_and_one_warning_says_why()
    {
        PictureFont.fontPath = Path.Combine(Root, "no-such-font.ttf");
        using var blocks = Draw("HELLO");
        using var again = Draw("HELLO");
        // Five blocks of 0.7 of the font size, each 0.76 of its half-size advance wide.
        Assert.Equal(new SKColor(255, 255, 255), blocks.GetPixel(360, 640));
        Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains("no-such-font.ttf"));

        PictureFont.fontPath = PictureFont.DefaultFontPath;
        using var glyphs = Draw("HELLO");
        Assert.NotEqual(Lit(blocks), Lit(glyphs));
    }
}

/// <summary>The second picture font: letters the first lacks are drawn in it, the rest stay in the first.</summary>
public sealed class PictureFallbackFontTests : UITest
{
    private const string Serif = "/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf"; // no Arabic letters

    public override void Dispose()
    {
        PictureFont.ResetForTests();
        base.Dispose();
    }

    private static byte[] Pixels(string text)
    {
        var canvas = MakeCanvas();
        UIBuild.Box("Label", canvas, Vector2.Zero, new Vector2(700, 120)).AddText(text, 60, TextAnchor.MiddleCenter, Color.white);
        using var bitmap = SKBitmap.Decode(CanvasPicture.Render(Color.black));
        EngineObject.DestroyImmediate(canvas);
        return bitmap.Bytes;
    }

    [Fact]
    public void Letters_the_first_font_lacks_are_drawn_in_the_second_as_it_alone_draws_them()
    {
        // .ci/run installs fonts-dejavu-core, which brings both faces.
        Assert.True(File.Exists(Serif) && File.Exists(PictureFont.DefaultFontPath), "fonts-dejavu-core is installed");
        PictureFont.fontPath = PictureFont.DefaultFontPath;
        PictureFont.fallbackFontPath = null;
        var sansAlone = Pixels("ليلى");

        PictureFont.fontPath = Serif;
        var boxes = Pixels("ليلى");
        Assert.False(PictureFont.CanDraw("ليلى"));
        Assert.NotEqual(sansAlone, boxes);

        // The second font is first read by the picture itself, as it lays the line out.
        PictureFont.fallbackFontPath = PictureFont.DefaultFontPath;
        Assert.Equal(sansAlone, Pixels("ليلى"));
        Assert.True(PictureFont.CanDraw("Ana ليلى"));
        // A line of both keeps its Latin letters in the first font: it is drawn unlike the second font's alone.
        var mixed = Pixels("Ana ليلى");
        PictureFont.fontPath = PictureFont.DefaultFontPath;
        Assert.NotEqual(Pixels("Ana ليلى"), mixed);
    }

    [Fact]
    public void A_second_font_file_that_cannot_be_read_is_one_warning_and_the_letters_stay_boxes()
    {
        PictureFont.fontPath = Serif;
        PictureFont.fallbackFontPath = Path.Combine(Root, "no-such-font.ttc");
        Pixels("ليلى");
        Pixels("ليلى");
        Assert.False(PictureFont.CanDraw("ليلى"));
        Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains("no-such-font.ttc"));
        // A line the first font draws whole never reads the second.
        PictureFont.fallbackFontPath = Path.Combine(Root, "other-missing.ttc");
        Pixels("Ana");
        Assert.DoesNotContain(Logged, l => l.Message.Contains("other-missing.ttc"));
    }

    [Theory]
    [InlineData("从球沿着箭头滑动来传球", new[] { "从球沿着", "箭头滑动", "来传球" })]
    // Four letters fit a line, but the full stop may not start the next: it goes down with the letter before it.
    [InlineData("从球沿着。箭头", new[] { "从球沿", "着。箭头" })]
    [InlineData("Pass 从球沿着", new[] { "Pass 从", "球沿着" })]
    public void Chinese_wraps_between_its_letters_and_never_starts_a_line_with_closing_punctuation(string text, string[] lines)
    {
        PictureFont.fontPath = null; // blocks: a Chinese letter is one em wide, so four fit the box
        var canvas = MakeCanvas();
        var label = UIBuild.Box("Label", canvas, Vector2.Zero, new Vector2(165, 400)).AddText(text, 40, TextAnchor.UpperLeft, Color.white);
        Assert.Equal(lines, CanvasPicture.LinesOf(label));
    }
}
