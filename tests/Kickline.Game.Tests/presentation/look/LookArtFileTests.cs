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
        Assert.Contains(drawn, d => d.Path == "PlayerRender/UniformTexture/Youth_1");
        Assert.Contains(drawn, d => d.Path == "PlayerRender/Head/asian_Tormel");
        foreach (var (path, texture) in drawn)
        {
            var file = Texture2D.Load(path);
            Assert.True(file is not null, $"{path}.png is missing; run tools/LookAssets");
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
}
