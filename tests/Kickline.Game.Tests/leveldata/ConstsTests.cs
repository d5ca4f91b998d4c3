/*
 * Formats the level and piece path templates with ids given as text, showing that leading zeros
 * and underscores survive, so that "01" leads to lv01.pb and not lv1.pb.
 */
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
}
