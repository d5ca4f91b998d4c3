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
