using Kickline.Platform;

namespace Kickline.Host.Tests;

public sealed class LookVerbTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "kickline-look-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_out, true); } catch (IOException) { }
    }

    [Fact]
    public void Level_one_dresses_22_players_and_writes_the_contact_sheet()
    {
        var run = Programs.Host("look", "--level", "1", "--out", _out);
        Assert.True(run.Code == 0, run.ToString());
        var players = run.Output.Split('\n').Where(l => l.StartsWith("player ", StringComparison.Ordinal)).ToList();
        Assert.Equal(22, players.Count);
        Assert.Contains(players, l => l.StartsWith("player left  9: member -1, number 99,", StringComparison.Ordinal));
        Assert.Contains(players, l => l.StartsWith("player left  0:", StringComparison.Ordinal) && l.Contains("gloves glove_1, armband armband_1", StringComparison.Ordinal));
        Assert.Contains(players, l => l.StartsWith("player right  0:", StringComparison.Ordinal) && l.Contains("gloves glove_2, armband armband_1", StringComparison.Ordinal));
        Assert.Equal(10, players.Count(l => l.Contains("kit Youth_1,", StringComparison.Ordinal)));
        Assert.Equal(10, players.Count(l => l.Contains("kit Youth_2,", StringComparison.Ordinal)));
        string sheet = Path.Combine(_out, "look-level-1.png");
        Assert.EndsWith($"wrote {sheet}\n", run.Output.Replace("\r", ""));
        Assert.True(Texture.TryDecode(File.ReadAllBytes(sheet), out int w, out int h, out _));
        Assert.Equal((11 * 256, 2 * (128 + 18)), (w, h));
        Assert.Equal("", run.Error);
    }

    [Theory]
    [InlineData("x1")]
    [InlineData("9999")]
    public void A_level_that_is_no_level_id_is_a_usage_error(string level)
    {
        var run = Programs.Host("look", "--level", level, "--out", _out);
        Assert.Equal(2, run.Code);
        Assert.Contains("look:", run.Error);
    }
}
