/*
 * Runs the host's look verb through Programs.Host and judges it by exit code, printed lines and
 * the PNG it writes. The main test reads one run several ways: player lines first, then the
 * decoded sheet, then icon lines matched to players by position, then the error stream. A second
 * test gives levels that must be refused with exit code 2. Each test instance has its own output
 * folder, which Dispose removes.
 */
using Kickline.Platform;

namespace Kickline.Host.Tests;

public sealed class LookVerbTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "kickline-look-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a folder that was never made throws DirectoryNotFoundException, which is an
        // IOException, so a run that wrote nothing still cleans up quietly.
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
        // Ten lines for each kit out of 22 leave two players in neither.
        Assert.Equal(10, players.Count(l => l.Contains("kit Youth_1,", StringComparison.Ordinal)));
        Assert.Equal(10, players.Count(l => l.Contains("kit Youth_2,", StringComparison.Ordinal)));
        string sheet = Path.Combine(_out, "look-level-1.png");
        // Carriage returns are dropped first, so the check holds for both line endings; the
        // sheet's path must be the last thing printed.
        Assert.EndsWith($"wrote {sheet}\n", run.Output.Replace("\r", ""));
        Assert.True(Texture.TryDecode(File.ReadAllBytes(sheet), out int w, out int h, out byte[] rgba));
        // Eleven columns of 256 make 2816 pixels across; two rows of 218 and a last band of 90
        // make 526 down.
        Assert.Equal((11 * 256, 2 * (18 + 128 + 72) + 18 + 72), (w, h));

        // Each player's head, drawn from the avatar string of that look, under its body texture.
        var icons = run.Output.Split('\n').Where(l => l.StartsWith("icon left", StringComparison.Ordinal) || l.StartsWith("icon right", StringComparison.Ordinal)).ToList();
        Assert.Equal(22, icons.Count);
        for (int i = 0; i < 22; i++)
        {
            string hair = Field(players[i], "hair"), skin = Field(players[i], "skin");
            // Both lists must run left 0 to 10, then right 0 to 10: index 13 is expected to be R2.
            Assert.Contains($"-> name {(i < 11 ? "L" : "R")}{i % 11}, hair {hair}, skin {skin},", icons[i]);
        }
        // Slot L0 wears short black hair: its colour shows in the icon box under the first body texture.
        Assert.Contains("hair hair_short_black", players[0]);
        int black = 0;
        // Rows 150 to 213 and columns 96 to 159 form a 64 pixel square, centred across the first
        // 256 pixel column.
        for (int y = 18 + 128 + 4; y < 18 + 128 + 68; y++)
            for (int x = 96; x < 160; x++)
            {
                // Four bytes a pixel, rows stored one after another from the top.
                int p = 4 * (y * w + x);
                if (rgba[p] == 20 && rgba[p + 1] == 18 && rgba[p + 2] == 15) black++;
            }
        Assert.True(black > 20, $"{black} hair pixels in the first icon");

        Assert.Contains(run.Output.Split('\n'), l => l.StartsWith("icon user: saved look -> name , hair hair_none_none, skin asian_Tormel, kit Youth_1", StringComparison.Ordinal));
        var faulty = run.Output.Split('\n').Where(l => l.StartsWith("icon faulty", StringComparison.Ordinal)).ToList();
        Assert.Equal(LookVerb.FaultyAvatars.Length, faulty.Count);
        Assert.Contains(faulty, l => l.EndsWith("-> name ..x, hair hair_none_none, skin asian_Tormel, kit Youth_2", StringComparison.Ordinal));
        Assert.Contains(faulty, l => l.EndsWith("-> name Maximilian, hair hair_short_black, skin metis_Luca, kit Youth_1", StringComparison.Ordinal));
        // What is said on the error stream is about the faulty strings alone: their fallbacks, and the glyphs a name lacks.
        var said = run.Error.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, said.Count(l => l.StartsWith("look: Warning: Avatar \"", StringComparison.Ordinal)));
        Assert.All(said, l => Assert.True(l.StartsWith("look: Warning: Avatar \"", StringComparison.Ordinal) || l.StartsWith("look: Warning: ..x文本渲染没有字符", StringComparison.Ordinal), l));
    }

    /// <summary>
    /// Returns the text between ", name " and the next comma: "hair" in ", hair hair_short_black, "
    /// gives hair_short_black. The 3 counts the comma and two spaces, and a field that ends its
    /// line without a comma cannot be read.
    /// </summary>
    private static string Field(string line, string name)
    {
        int at = line.IndexOf(", " + name + " ", StringComparison.Ordinal) + name.Length + 3;
        return line[at..line.IndexOf(',', at)];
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
