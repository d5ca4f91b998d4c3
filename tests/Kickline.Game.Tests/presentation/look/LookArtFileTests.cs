/*
 * Holds the look's committed art and the body texture composed from it to what players must see on
 * the pitch. One test redraws the art in memory through LookArt and compares it with the files
 * that Texture2D.Load reads. The others take their positions from the
 * PlayerBodyTextureComputeGlobalData layout: one measures the colour under each kit's numbers, the
 * other prints a name into a render target and measures its letters pixel by pixel.
 */
using Kickline.Content;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Presentation.Look;

public sealed class LookArtFileTests : WorldFixture
{
    [Fact]
    public void The_committed_pngs_decode_to_what_the_generator_draws()
    {
        var drawn = LookArt.All(LookArt.SuitRows());
        // The loop below would pass on an empty list, so one kit and one head are pinned first.
        Assert.Contains(drawn, d => d.Path == "PlayerRender/UniformTexture/Youth_1");
        Assert.Contains(drawn, d => d.Path == "PlayerRender/Head/asian_Tormel");
        foreach (var (path, texture) in drawn)
        {
            var file = Texture2D.Load(path);
            Assert.True(file is not null, $"{path}.png is missing; run tools/LookAssets");
            // Sizes come first because equal pixel runs can hide a different shape: 8x4 and 4x8
            // both hold 32 pixels.
            Assert.Equal((texture.width, texture.height), (file!.width, file.height));
            Assert.True(texture.pixels.AsSpan().SequenceEqual(file.pixels), $"{path}.png differs from what tools/LookAssets draws");
        }
    }

    [Fact]
    public void Every_kits_numbers_stand_out_from_the_shirt_and_shorts_they_are_printed_on()
    {
        var layout = Resources.Load<PlayerBodyTextureComputeGlobalData>(PlayerBodyTextureComputeGlobalData.AssetPath)!;
        // The kit's colour under a point of the body texture: the uniform rectangle maps it into the uniform texture.
        Color Under(Texture2D uniform, System.Numerics.Vector2 at)
        {
            var from = layout._UVUniformFrom;
            var to = layout._UVUniformTo;
            float u = from.X + (at.X - to.X) / to.Z * from.Z, v = from.Y + (at.Y - to.Y) / to.W * from.W;
            return uniform.GetPixel((int)(u * uniform.width), (int)(v * uniform.height));
        }
        // Sums the three channel differences and ignores alpha, so black against white gives 3,
        // and a shift of 0.05 in each channel gives 0.15, which fails the 0.3 limit.
        static float Apart(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
        var rows = LookArt.SuitRows();
        Assert.Contains(rows, r => r.uniformTexId == "uniform_gk_1");
        foreach (var suit in rows)
        {
            var uniform = Texture2D.Load(PlayerRenderer.UniformTexturePath + suit.uniformTexId)!;
            Assert.True(Apart(Under(uniform, layout.textNumberCoatAt), suit.textNumberCoatColor) > 0.3f, $"{suit.id}: the shirt number is lost on the shirt");
            Assert.True(Apart(Under(uniform, layout.textNumberShortsAt), suit.textNumberShortsColor) > 0.3f, $"{suit.id}: the shorts number is lost on the shorts");
        }
    }

    // The name prints in the case it was typed: every letter must stand as tall as the first and fill the band
    // the layout gives it (twice its width), or the back of the shirt reads "J o r g".
    [Theory]
    [InlineData("Jorg")]
    [InlineData("Ana")]
    [InlineData("Luca10")]
    public void Every_letter_of_the_shirt_name_is_printed_at_one_height_filling_its_band(string name)
    {
        BodyTextureShaders.Register();
        var layout = Resources.Load<PlayerBodyTextureComputeGlobalData>(PlayerBodyTextureComputeGlobalData.AssetPath)!;
        // Body and shirt are flat black and the name white, so a red value above 0.5 can only come
        // from a letter.
        static Texture2D Flat(Color c)
        {
            var t = new Texture2D(8, 8);
            t.Fill(c);
            return t;
        }
        var data = new PlayerBodyTextureCompute.ComputeData
        {
            _TexBody = Flat(Color.black), _TexUniform = Flat(Color.black),
            _TextTexture = Texture2D.Load("PlayerRender/Text/number_font"),
            textNameText = name, _ColorTextName = Color.white,
        };
        const int W = 1024, H = 512;
        var target = new RenderTexture(W, H);
        PlayerBodyTextureCompute.Compute(data, layout, target);

        // Each glyph's own slot along the row (its width, centred in its advance about the name's point); rows
        // counted from the top of the texture.
        float scale = layout.textNameScale, advance = layout.textSpaceNameScale * scale;
        float band = 2 * scale * H;
        // The layout's Y grows upwards and these rows grow downwards, hence 1 - Y. With Y 0.75 and
        // scale 0.05 the band runs from row 102 to row 153.
        int bandTop = (int)((1 - layout.textNameAt.Y - scale) * H), bandBottom = (int)((1 - layout.textNameAt.Y + scale) * H);
        var heights = new List<int>();
        for (int i = 0; i < name.Length; i++)
        {
            // Centres the row on the name's point: four letters sit at -1.5, -0.5, 0.5 and 1.5
            // advances, three at -1, 0 and 1.
            float centre = layout.textNameAt.X + (i - name.Length * 0.5f + 0.5f) * advance;
            int left = (int)((centre - scale * 0.5f) * W), right = (int)((centre + scale * 0.5f) * W);
            int top = int.MaxValue, bottom = -1;
            // Looks four rows past the band on either side, so a letter that spills over is
            // measured too tall rather than clipped.
            for (int y = Math.Max(0, bandTop - 4); y < Math.Min(H, bandBottom + 4); y++)
                for (int x = left; x < right; x++)
                    if (target.GetPixel(x, H - 1 - y).r > 0.5f) { top = Math.Min(top, y); bottom = Math.Max(bottom, y); }
            Assert.True(bottom >= 0, $"{name}: letter {i} ('{name[i]}') printed nothing");
            heights.Add(bottom - top + 1);
        }
        Assert.True(heights.TrueForAll(h => Math.Abs(h - heights[0]) <= 1), $"{name}: letter heights {string.Join(", ", heights)}");
        Assert.True(heights[0] >= 0.8f * band, $"{name}: letters {heights[0]} px tall in a band of {band:F0} px");
    }
}
