/*
 * Composes body textures from skin, head, shoe, glove, uniform and printed text, and checks the
 * resulting pixels. Most tests take flat coloured parts from Parts and rectangles from Layout, run
 * them through Compose on a small target and probe single pixels, where the colour tells which
 * layer lies on top. Others compare whole pixel arrays of two names that must print alike, or read
 * the warnings gathered in the log. The last test composes real textures at full size and holds
 * them against SkiaReference, which draws the same layers in the same order with SkiaSharp.
 */
using System.Numerics;
using Kickline.Content;
using Kickline.Platform;
using Kickline.Tests;
using SkiaSharp;

namespace Kickline.Game.Tests.Presentation.Look;

/// <summary>The body texture composed from flat 8 × 8 parts into a 64 × 32 target, and a full-size one held against a plain SkiaSharp draw.</summary>
public sealed class BodyCompositingTests : WorldFixture
{
    /// <summary>
    /// One and Shoe apart, what matters is that no two of these are equal: a probed pixel then
    /// names its layer or glyph without doubt.
    /// </summary>
    private static readonly Color Skin = new(1f, 0.8f, 0.6f), Head = new(0.2f, 0.4f, 0.6f), Shoe = new(0f, 0f, 0f),
        Glove = new(0f, 1f, 0f), Uniform = new(0f, 0f, 1f), One = new(1f, 0f, 0f), Zero = new(0f, 1f, 1f), Zed = new(1f, 0f, 1f);

    public BodyCompositingTests() => BodyTextureShaders.Register();

    /// <summary>
    /// A single colour stays the same under any stretching or filtering, so only a rectangle's
    /// edges can go wrong.
    /// </summary>
    private static Texture2D Flat(Color c, int size = 8)
    {
        var t = new Texture2D(size, size);
        t.Fill(c);
        return t;
    }

    /// <summary>
    /// Rectangles are x, y, width, height as fractions, y counted from the bottom. On 64 × 32 the
    /// head's (0.5, 0.5, 0.5, 0.5) covers pixels 32..63 by 16..31, and the shoe's (0.5, 0, 0.25,
    /// 0.25) covers 32..47 by 0..7. Both numbers and the name share one point, so a test prints
    /// either a number or a name, and the two number prints coincide.
    /// </summary>
    private static PlayerBodyTextureComputeGlobalData Layout() => new()
    {
        _UVBodyFrom = new(0, 0, 1, 1), _UVBodyTo = new(0, 0, 1, 1),
        _UVHeadFrom = new(0, 0, 1, 1), _UVHeadTo = new(0.5f, 0.5f, 0.5f, 0.5f),
        _UVShoeFrom = new(0, 0, 1, 1), _UVShoeTo = new(0.5f, 0f, 0.25f, 0.25f),
        _UVGloveFrom = new(0, 0, 1, 1), _UVGloveTo = new(0.75f, 0f, 0.25f, 0.25f),
        _UVUniformFrom = new(0, 0, 1, 1), _UVUniformTo = new(0f, 0f, 0.5f, 1f),
        textNumberCoatAt = new(0.25f, 0.5f), textNumberCoatScale = 0.125f,
        textNumberShortsAt = new(0.25f, 0.5f), textNumberShortsScale = 0.125f,
        textNameAt = new(0.25f, 0.5f), textNameScale = 0.125f,
    };

    // A 64 × 64 atlas of flat 8-pixel cells: glyph 1, glyph 0 and glyph 61 ("z") coloured, every other cell clear.
    private static Texture2D Atlas()
    {
        var atlas = new Texture2D(64, 64);
        void Cell(int g, Color c)
        {
            // Glyph 61 gives column 5 and row 7 from the bottom. Pixel rows are stored from the
            // top, so 63 minus the row turns it round: row 56 from the bottom is stored row 7.
            int col = g % 8, rowFromBottom = g / 8;
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                {
                    int i = atlas.Index(col * 8 + x, 63 - (rowFromBottom * 8 + y));
                    atlas.pixels[i] = Texture.ToByte(c.r);
                    atlas.pixels[i + 1] = Texture.ToByte(c.g);
                    atlas.pixels[i + 2] = Texture.ToByte(c.b);
                    atlas.pixels[i + 3] = 255;
                }
        }
        Cell(1, One);
        Cell(0, Zero);
        Cell(61, Zed);
        Cell(10, One); // "A"
        Cell(11, Zero); // "B"
        return atlas;
    }

    /// <summary>
    /// White tints leave the atlas colours as they are, so One, Zero and Zed can be expected
    /// unchanged in the target. Empty texts print nothing over the parts.
    /// </summary>
    private static PlayerBodyTextureCompute.ComputeData Parts(string number = "", string name = "") => new()
    {
        _TexBody = Flat(Skin), _TexHead = Flat(Head), _TexShoe = Flat(Shoe), _TexGlove = Flat(Glove), _TexUniform = Flat(Uniform),
        _TextTexture = Atlas(), textNumberText = number, textNameText = name,
        _ColorTextNumberCoat = Color.white, _ColorTextNumberShorts = Color.white, _ColorTextName = Color.white,
    };

    private static RenderTexture Compose(PlayerBodyTextureCompute.ComputeData data, PlayerBodyTextureComputeGlobalData? layout = null)
    {
        var target = new RenderTexture(64, 32);
        target.Fill(new Color(0.5f, 0.5f, 0.5f)); // what was there before: the body shader clears it
        PlayerBodyTextureCompute.Compute(data, layout ?? Layout(), target);
        return target;
    }

    /// <summary>
    /// The probes sit on both sides of the edges: the shoe ends at column 47 and the glove starts
    /// at 48. Rows 8 to 15 of the right half belong to no part, since shoe and glove end at row 7
    /// and the head starts at 16, so skin must show there.
    /// </summary>
    public static TheoryData<string, int, int, Color> PartPixels => new()
    {
        // Pixel (x, y) counted from the bottom-left, as the layout's rectangles are.
        { "uniform, left half", 5, 5, Uniform },
        { "uniform, top-left corner", 31, 31, Uniform },
        { "head, top right", 32, 16, Head },
        { "head, far corner", 63, 31, Head },
        { "shoe", 32, 0, Shoe },
        { "shoe's last pixel", 47, 7, Shoe },
        { "glove", 48, 0, Glove },
        { "skin between shoe and head", 40, 12, Skin },
        { "skin beside the glove", 60, 8, Skin },
    };

    [Theory]
    [MemberData(nameof(PartPixels))]
    public void Each_part_lands_in_its_rectangle(string where, int x, int y, Color expected)
    {
        var target = Compose(Parts());
        AssertColour(expected, target.GetPixel(x, y), where);
    }

    [Fact]
    public void Transparent_uniform_pixels_show_skin_and_an_absent_part_shows_what_lies_below()
    {
        var data = Parts();
        var uniform = Flat(Uniform);
        // Clears the alpha of the left 4 of 8 columns. Stretched to 32 pixels each column is 4
        // wide, so the filtered edge lies around pixel 16; the probes at 3 and 20 keep clear of
        // it.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 4; x++) uniform.pixels[uniform.Index(x, y) + 3] = 0;
        data._TexUniform = uniform;
        data._TexHead = null;
        data._TexGlove = null;
        var target = Compose(data);
        AssertColour(Skin, target.GetPixel(3, 10), "transparent half of the uniform");
        AssertColour(Uniform, target.GetPixel(20, 10), "opaque half of the uniform");
        AssertColour(Skin, target.GetPixel(40, 20), "no head texture");
        AssertColour(Skin, target.GetPixel(50, 2), "no glove texture");

        // The head is still absent, so with the skin gone nothing covers (40, 20), and the grey
        // that Compose filled in must have been cleared away.
        data._TexBody = null;
        AssertColour(Color.clear, Compose(data).GetPixel(40, 20), "no skin either: the pixel is cleared");
    }

    [Fact]
    public void An_empty_rectangle_draws_nothing()
    {
        var layout = Layout();
        // Layout makes a new object at each call, so this change stays in this test.
        layout._UVHeadTo = new Vector4(0.5f, 0.5f, 0f, 0.5f);
        AssertColour(Skin, Compose(Parts(), layout).GetPixel(40, 20), "head of no width");
    }

    [Fact]
    public void Ten_prints_glyph_one_then_zero_at_exact_pixels_about_the_shirt_point()
    {
        var target = Compose(Parts(number: "10"));
        // Centred on x = 0.25 (pixel 16): the left glyph starts half an advance plus half a glyph left of it,
        // 8 pixels wide and 8 high (twice the width in texture coordinates on a 2:1 target), from row 12.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // The text point is the top of the glyphs: they start at (0.5 - 0.125) × 32 = 12
                // and are 0.25 × 32 = 8 rows high. All the other pixels must still be uniform,
                // which catches stray ink too.
                bool rows = y is >= 12 and < 20;
                var expected = rows && x is >= 8 and < 16 ? One : rows && x is >= 16 and < 24 ? Zero : Uniform;
                AssertColour(expected, target.GetPixel(x, y), $"pixel ({x}, {y})");
            }
    }

    [Fact]
    public void A_space_is_left_out_with_a_warning_and_a_parenthesis_silently()
    {
        var spaced = Compose(Parts(name: "A B"));
        Assert.True(HasLog(LogType.Warning, "A B文本渲染没有字符: "));
        var bracketed = Compose(Parts(name: "A(B"));
        // The log covers both compositions, so exactly one match means that the space warned and
        // the parenthesis did not.
        Assert.Single(Logged, l => l.Message.Contains("文本渲染没有字符"));
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
        foreach (var target in new[] { spaced, bracketed })
        {
            // Three advances of 8 pixels centred on pixel 16: 4..11, a gap at 12..19, then 20..27.
            AssertColour(One, target.GetPixel(4, 15), "A");
            AssertColour(Uniform, target.GetPixel(15, 15), "the gap");
            AssertColour(Zero, target.GetPixel(27, 15), "B");
        }
    }

    // An accented Latin letter the atlas lacks prints as its base letter; a letter with no base letter in the
    // atlas (æ, œ, ß, ø, other scripts) and signs keep no glyph.
    [Theory]
    [InlineData('ö', 'o')]
    [InlineData('Ö', 'O')]
    [InlineData('ë', 'e')]
    [InlineData('É', 'E')]
    [InlineData('ñ', 'n')]
    [InlineData('ç', 'c')]
    [InlineData('Ÿ', 'Y')]
    [InlineData('ú', 'u')]
    [InlineData('ą', 'a')]
    [InlineData('æ', ' ')]
    [InlineData('Œ', ' ')]
    [InlineData('ß', ' ')]
    [InlineData('ø', ' ')]
    [InlineData('ب', ' ')]
    [InlineData('ж', ' ')]
    [InlineData('\u00B4', ' ')]
    [InlineData('-', ' ')]
    public void An_accented_letter_prints_as_its_base_letter(char letter, char printedAs)
    {
        // A blank in the table stands for no glyph, which GlyphOf reports as -1. Otherwise the
        // expected index comes from the plain byte lookup, so the test holds no glyph numbers of
        // its own.
        Assert.Equal(printedAs == ' ' ? -1 : PlayerBodyTextureCompute.Glyph((byte)printedAs), PlayerBodyTextureCompute.GlyphOf(letter));
    }

    [Fact]
    public void A_name_with_accents_prints_their_base_letters_without_a_warning_and_keeps_it_for_the_rest()
    {
        // "Ä" is drawn as "A", "ź" as "z": the same pixels as the plain name.
        Assert.Equal(Compose(Parts(name: "AzB")).pixels, Compose(Parts(name: "ÄźB")).pixels);
        // The log gathers over the whole test, so this must come before the names below, which do
        // warn.
        Assert.DoesNotContain(Logged, l => l.Message.Contains("文本渲染没有字符"));
        // æ and ß have no base letter: left out with the warning, which names only them ("(" leaves the same gap silently).
        Assert.Equal(Compose(Parts(name: "A(B")).pixels, Compose(Parts(name: "AæB")).pixels);
        // Mixes both cases in one name: Ä falls back to A and stays out of the warning, ß does
        // not.
        Compose(Parts(name: "ÄßB"));
        Assert.True(HasLog(LogType.Warning, "AæB文本渲染没有字符:æ"));
        Assert.True(HasLog(LogType.Warning, "ÄßB文本渲染没有字符:ß"));
    }

    // A letter beyond the basic plane is one character in two UTF-16 units: it keeps one advance, as any
    // other letter the atlas lacks, so the name stays centred and in one piece.
    [Fact]
    public void A_letter_beyond_the_basic_plane_leaves_one_gap_like_any_other_missing_letter()
    {
        // The name rule lets the letter through unchanged, so such a name can reach the
        // composition.
        Assert.Equal("A\U00020000B", PlayerNameRule.Check("A\U00020000B").text);
        // Three advances put A at 4..11. Counting the two UTF-16 units apart would make four and
        // move A to 0..7 and B to 24..31, so the pixels would differ.
        Assert.Equal(Compose(Parts(name: "A(B")).pixels, Compose(Parts(name: "A\U00020000B")).pixels);
        Assert.True(HasLog(LogType.Warning, "A\U00020000B文本渲染没有字符:\U00020000"));
    }

    [Fact]
    public void Z_is_glyph_61_from_column_5_of_the_top_row_and_an_empty_number_draws_nothing()
    {
        Assert.Equal(61, PlayerBodyTextureCompute.Glyph((byte)'z'));
        // A single glyph is centred on pixel 16 and covers 12..19 both ways, so (15, 15) lies
        // inside it.
        AssertColour(Zed, Compose(Parts(name: "z")).GetPixel(15, 15), "z");
        Assert.Equal(Compose(Parts()).pixels, Compose(Parts(number: "")).pixels);
    }

    [Fact]
    public void A_full_size_refresh_matches_a_plain_skia_draw_of_the_same_layers()
    {
        // The layout comes from the game's own asset, so its rectangles, text places and spacings
        // are under test here as well. The three texts have different tints, so a mixed-up colour
        // shows.
        var layout = Resources.Load<PlayerBodyTextureComputeGlobalData>(PlayerBodyTextureComputeGlobalData.AssetPath)!;
        var data = new PlayerBodyTextureCompute.ComputeData
        {
            _TexBody = Texture2D.Load("PlayerRender/Skin/african"),
            _TexHead = Texture2D.Load("PlayerRender/Head/african_Osei"),
            _TexShoe = Texture2D.Load("PlayerRender/Shoe/shoe_2"),
            _TexGlove = Texture2D.Load("PlayerRender/Glove/glove_1"),
            _TexUniform = Texture2D.Load("PlayerRender/UniformTexture/Youth_1"),
            _TextTexture = Texture2D.Load("PlayerRender/Text/number_font"),
            textNumberText = "99", textNameText = "Tormel",
            _ColorTextNumberCoat = Color.white, _ColorTextNumberShorts = new Color(0.1f, 0.4f, 0.9f), _ColorTextName = Color.yellow,
        };
        var target = new RenderTexture(1024, 512);
        PlayerBodyTextureCompute.Compute(data, layout, target);

        var expected = SkiaReference.Draw(data, layout, 1024, 512);
        // worst is the largest difference and at its byte index; off counts the channels beyond
        // the tolerance and only serves the message. Two steps of 255 leave room for the rounding
        // of two different blenders.
        int worst = 0, at = 0, off = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            int d = Math.Abs(expected[i] - target.pixels[i]);
            if (d > 2) off++;
            if (d > worst) (worst, at) = (d, i);
        }
        // at / 4 is the pixel and at - at % 4 its first byte. For example 12309 is the second
        // channel of pixel 3077, which is column 5 of row 3.
        Assert.True(worst <= 2, $"largest channel difference {worst} at pixel ({at / 4 % 1024}, {at / 4 / 1024} from the top), {off} channels off: skia {expected[at - at % 4]},{expected[at - at % 4 + 1]},{expected[at - at % 4 + 2]},{expected[at - at % 4 + 3]} ours {target.pixels[at - at % 4]},{target.pixels[at - at % 4 + 1]},{target.pixels[at - at % 4 + 2]},{target.pixels[at - at % 4 + 3]}");
    }

    /// <summary>
    /// 0.01 is about two and a half steps of 255, so rounding to bytes passes: 0.5 stored as 128
    /// reads 0.502. Alpha is compared too, which tells a cleared pixel from the black shoe.
    /// </summary>
    private static void AssertColour(Color expected, Color actual, string where)
    {
        bool near = Math.Abs(expected.r - actual.r) < 0.01f && Math.Abs(expected.g - actual.g) < 0.01f
            && Math.Abs(expected.b - actual.b) < 0.01f && Math.Abs(expected.a - actual.a) < 0.01f;
        Assert.True(near, $"{where}: expected {expected.r:F2},{expected.g:F2},{expected.b:F2},{expected.a:F2}, got {actual.r:F2},{actual.g:F2},{actual.b:F2},{actual.a:F2}");
    }
}

/// <summary>The same layers drawn the plain way: SkiaSharp, premultiplied, bilinear, source-over.</summary>
public static class SkiaReference
{
    /// <summary>
    /// Returns tightly packed RGBA rows from the top, with straight alpha, so the bytes can be
    /// compared index by index with a target's pixels. Each part and each glyph goes through Layer,
    /// in the order of the calls, because a later layer covers an earlier one.
    /// </summary>
    public static byte[] Draw(PlayerBodyTextureCompute.ComputeData data, PlayerBodyTextureComputeGlobalData layout, int width, int height)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        void Layer(Texture? t, Vector4 from, Vector4 to, Color tint)
        {
            // Written as a negated comparison so that a NaN size is skipped as well; a test for <=
            // 0 would let it through.
            if (t is null || !(to.Z > 0) || !(to.W > 0)) return;
            // Skia filters premultiplied pixels, as the game's shader does; an unpremultiplied image would be filtered straight.
            using var straight = t.ToBitmap();
            using var source = new SKBitmap(new SKImageInfo(t.width, t.height, SKColorType.Rgba8888, SKAlphaType.Premul));
            // Reading into a bitmap declared premultiplied makes Skia multiply the colours by
            // alpha on the way.
            straight.PeekPixels().ReadPixels(source.Info, source.GetPixels(), source.RowBytes);
            using var image = SKImage.FromBitmap(source);
            // Skia counts y from the top, the layout from the bottom, so the top edge is 1 - y -
            // height. A head at (0.5, 0.5, 0.5, 0.5) on 512 rows runs from 0 to 256.
            var src = new SKRect(from.X * t.width, (1 - from.Y - from.W) * t.height, (from.X + from.Z) * t.width, (1 - from.Y) * t.height);
            var dst = new SKRect(to.X * width, (1 - to.Y - to.W) * height, (to.X + to.Z) * width, (1 - to.Y) * height);
            // Modulate multiplies each channel by the tint, so white changes nothing and a colour
            // on white ink gives that colour.
            using var paint = new SKPaint
            {
                ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(Texture.ToByte(tint.r), Texture.ToByte(tint.g), Texture.ToByte(tint.b), Texture.ToByte(tint.a)), SKBlendMode.Modulate),
            };
            // Clips intersect until restored: without the pair of Save and Restore, each layer
            // would also be cut to the rectangles of those before it.
            canvas.Save();
            canvas.ClipRect(dst);
            canvas.DrawImage(image, src, dst, sampling, paint);
            canvas.Restore();
        }
        // Skin first and uniform last of the parts, so clear uniform pixels show what lies below;
        // the texts come after and print on top of the kit.
        Layer(data._TexBody, layout._UVBodyFrom, layout._UVBodyTo, Color.white);
        Layer(data._TexHead, layout._UVHeadFrom, layout._UVHeadTo, Color.white);
        Layer(data._TexShoe, layout._UVShoeFrom, layout._UVShoeTo, Color.white);
        Layer(data._TexGlove, layout._UVGloveFrom, layout._UVGloveTo, Color.white);
        Layer(data._TexUniform, layout._UVUniformFrom, layout._UVUniformTo, Color.white);
        void Text(string text, Vector2 at, float scale, float space, Color color)
        {
            // ASCII turns any other character into a question mark, so this reference fits plain
            // names only. It has no fallback to base letters.
            var bytes = System.Text.Encoding.ASCII.GetBytes(text);
            for (int i = 0; i < bytes.Length; i++)
            {
                int g = PlayerBodyTextureCompute.Glyph(bytes[i]);
                // The skipped character still counts in i and in the length, so it leaves a gap of
                // one advance.
                if (g < 0) continue;
                // The atlas is 8 × 8 cells, each 0.125 wide. The offset centres the whole text on
                // at.X: with two glyphs, scale 0.125 and spacing 1, the first starts at at.X -
                // 0.0625 - 0.0625. The height is twice the scale, which makes a glyph square on a
                // target twice as wide as high.
                Layer(data._TextTexture, new Vector4(0.125f * (g % 8), 0.125f * (g / 8), 0.125f, 0.125f),
                    new Vector4(at.X + (i - bytes.Length * 0.5f + 0.5f) * space * scale - scale * 0.5f, at.Y - scale, scale, 2 * scale), color);
            }
        }
        // One number is printed twice, on shirt and shorts, each with its own place, scale,
        // spacing and colour.
        Text(data.textNumberText, layout.textNumberCoatAt, layout.textNumberCoatScale, layout.textSpaceCoatScale, data._ColorTextNumberCoat);
        Text(data.textNumberText, layout.textNumberShortsAt, layout.textNumberShortsScale, layout.textSpaceShortsScale, data._ColorTextNumberShorts);
        Text(data.textNameText, layout.textNameAt, layout.textNameScale, layout.textSpaceNameScale, data._ColorTextName);

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[width * height * 4];
        using var image = SKImage.FromBitmap(bitmap);
        unsafe
        {
            // The array is pinned while Skia writes through the raw pointer. A row stride of width
            // × 4 fills it exactly.
            fixed (byte* p = pixels) image.ReadPixels(info, (nint)p, width * 4, 0, 0);
        }
        return pixels;
    }
}
