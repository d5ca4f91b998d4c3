using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Match.Handlers;

/// <summary>
/// A level file that lists no pieces reads as a valid level, but it has nothing to play: its start and its
/// sequences leave it with the reason, and it is never reported won.
/// </summary>
public sealed class PiecelessLevelTests : ReviewHandlerWorld
{
    private string LeaveLine()
    {
        var line = Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.StartsWith(MatchManager.LeaveLevelLog, StringComparison.Ordinal));
        return line.Message;
    }

    [Fact]
    public void The_start_of_a_level_whose_file_lists_no_pieces_goes_home_with_the_reason_and_sets_nothing_up()
    {
        Module.AnswerPhoneSetUp();
        // An empty file is a whole level message with every field at its default: no pieces.
        lock (TestEngineModule.Files) TestEngineModule.Files["Proto/levels/lv2.pb"] = Array.Empty<byte>();

        Manager.StartLevel("2", false);
        PlayFrames(3);

        Assert.Contains("level 2: its level file lists no pieces", LeaveLine());
        Assert.Null(Manager.matchHandler);
        // No level was set up, so nothing can report it won: the one event says it was left.
        Assert.Equal(new[] { "LevelLeft", "home" }, Trace);
        Assert.DoesNotContain(TestEngineModule.Calls, c => c.Name == "ResetEngine");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_sequence_handed_a_level_without_pieces_leaves_it_instead_of_raising_its_success(int matchType)
    {
        var (row, file) = Level(matchType, pieces: 0);
        BasicMatchHandler handler = matchType switch
        {
            0 => Handler<YouthTrainingMatchHandler>(row, file),
            1 => Handler<ClubMatchHandler>(row, file),
            _ => Handler<CountryMatchHandler>(row, file),
        };

        handler.StartRoutine(handler.StartMatchSequence());
        PlayFrames(200);

        Assert.Contains("level 3: its level file lists no pieces", LeaveLine());
        Assert.Equal(new[] { "LevelLeft", "home" }, Trace);
        Assert.Equal(1, HomeLoads);
        Assert.DoesNotContain(TestEngineModule.Calls, c => c.Name == "ResetEngine");
    }

    [Theory]
    [InlineData(0, 0, "level 3: its level file lists no pieces")]
    [InlineData(2, 2, "level 3: the debug match plays piece 2, but the level has 2")]
    public void The_debug_match_refuses_a_level_without_the_piece_it_would_play(int pieces, int index, string reason)
    {
        var (row, file) = Level(matchType: 1, pieces);
        var handler = Handler<DebugMatchOnlyHandler>(row, file);
        handler.index = index;

        handler.StartRoutine(handler.StartMatchSequence());
        PlayFrames(200);

        Assert.Contains(reason, LeaveLine());
        Assert.Equal(new[] { "LevelLeft", "home" }, Trace);
        Assert.DoesNotContain(TestEngineModule.Calls, c => c.Name == "ResetEngine");
    }
}
