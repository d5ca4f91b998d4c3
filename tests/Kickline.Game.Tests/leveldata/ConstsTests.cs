using System.Globalization;

namespace Kickline.Game.Tests;

public class ConstsTests
{
    [Theory]
    [InlineData("level", "12", "Proto/levels/lv12.pb")]
    [InlineData("level", "01", "Proto/levels/lv01.pb")] // the id text goes in as it is
    [InlineData("piece", "7", "Proto/levelPieces/piece7.pb")]
    [InlineData("piece", "a_3", "Proto/levelPieces/piecea_3.pb")]
    public void Path_templates_take_the_id_text_unchanged(string kind, string id, string expected)
    {
        string template = kind == "level" ? Consts.levelIdString : Consts.levelPieceIdString;
        Assert.Equal(expected, string.Format(CultureInfo.InvariantCulture, template, id));
    }

    [Fact]
    public void A_normalised_ground_position_scales_by_the_half_pitch()
    {
        (float x, float z) = (1f * Consts.pitchHalfWidth, -0.5f * Consts.pitchHalfHeight);
        Assert.Equal((55f, -18f), (x, z));
    }

    [Fact]
    public void Match_values_that_other_code_compares_against()
    {
        Assert.Equal(9, Consts.playerAtTeamIndex);
        Assert.Equal(20, Consts.levelCountPerSeason);
        Assert.Equal(3f, Consts.scoredWaitTime);
        Assert.Equal(3.125f, Consts.goalHeight);
        // Neither is exactly representable: both hold the nearest float, and callers compare in float.
        Assert.Equal(4.575f, Consts.goalHalfWidth);
        Assert.Equal(2.435f, Consts.goalDepth);
    }
}
