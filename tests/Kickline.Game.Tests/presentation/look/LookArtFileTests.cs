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
}
