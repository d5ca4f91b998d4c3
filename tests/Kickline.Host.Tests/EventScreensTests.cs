/*
 * Runs the "ranking show" verb and judges it by its exit code, its printed lines and the pixels
 * and sizes of the PNG files it writes. A test gets a scratch save folder, and a second run on
 * that folder carries on from the first: the seeded players, the event tie and the score records
 * stay in it. What a run should find must therefore be in place before it starts: a save record
 * written to disk, static back-off settings, or a callback in RankingVerb.OnConfigured that acts
 * on the game's managers. Programs.Host runs the verb in this process, which is why such statics
 * reach it. Rows cuts the ranking's rows out of the output, and ShowPictured does the common
 * seeded run.
 */
using System.Text.RegularExpressions;
using Kickline.Game;
using Kickline.Platform;
using Kickline.RankingServer;

namespace Kickline.Host.Tests;

/// <summary>"ranking show" walking through the trophy event's screens over the server in this process.</summary>
public sealed class EventScreensTests : RankingEnvironment
{

    /// <summary>
    /// Takes the ranking rows from the part after the "screens:" line: two spaces and then a digit
    /// mark a row, so "  1  gold  P1  198" gives "1  gold  P1  198", while "  panel: ..." and "
    /// you: ..." drop out. The list printed earlier, without indent, is skipped too. With no
    /// "screens:" line the result is empty.
    /// </summary>
    private static string[] Rows(ProgramRun run) =>
        run.Output.Split('\n').SkipWhile(l => l != "screens:").Where(l => l.Length > 2 && l.StartsWith("  ", StringComparison.Ordinal) && char.IsDigit(l[2])).Select(l => l[2..]).ToArray();

    // "ranking show" on a fresh save with that many made-up players, pictured; the run ended well.
    private (ProgramRun Show, string Save, string Pictures) ShowPictured(int players)
    {
        string save = _scratch.Folder("save");
        // Only the path is made here; the verb has to create the folder itself.
        string pictures = Path.Combine(save, "pics");
        ProgramRun show = Programs.Host("ranking", "show", "--local", "--save", save, "--players", players.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--pictures", pictures, "--wait", "30");
        Assert.True(show.Code == 0, show.ToString());
        return (show, save, pictures);
    }

    /// <summary>
    /// The seeded scores asserted here fall by two a place, 200 - 2n for player n: P1 has 198, P4
    /// has 192 and the 25th has 150. A change to the seeder's scores or names breaks these rows and
    /// those of the won-level test.
    /// </summary>
    [Fact]
    public void Show_with_seeded_players_prints_the_panel_every_row_as_its_cell_shows_it_the_room_and_writes_the_pictures()
    {
        var (show, save, pictures) = ShowPictured(150);

        Assert.Contains("players        150 made-up players seeded\n", show.Output, StringComparison.Ordinal);
        Assert.Contains("  panel: event 1, road 1/50, score 0, all-time best 0\n", show.Output, StringComparison.Ordinal);
        Assert.Contains("  panel buttons: play shown, reset hidden,", show.Output, StringComparison.Ordinal);
        Assert.Matches(@"  panel count-down: (\d+d )?(\d+h )?\d+m left\n", show.Output);
        var rows = Rows(show);
        // 150 seeded players and the save's own make more than the list holds, so it stops at 100.
        // The own player, with score 0, is outside it and shows as UnRanked below.
        Assert.Equal(100, rows.Length);
        Assert.Equal("1  gold  P1  198", rows[0]);
        Assert.Equal("2  silver  P2  196", rows[1]);
        Assert.Equal("3  bronze  P3  194", rows[2]);
        // Medal names stop after the third place; from the fourth on the cell shows "-".
        Assert.StartsWith("4  -  P4  192", rows[3], StringComparison.Ordinal);
        // A name with markup passes the name rule: its brackets are dropped, so no tag reaches the text.
        Assert.Equal("25  -  colorredMa  150", rows[24]);
        Assert.Contains("  ranking end: row 100 shown whole\n", show.Output, StringComparison.Ordinal);
        Assert.Contains("  you: UnRanked  -  ", show.Output, StringComparison.Ordinal);
        Assert.Contains("  uploads 0, list requests 1\n", show.Output, StringComparison.Ordinal);
        Assert.Contains("  room: no trophies yet; it says \"No trophies yet. Win a trophy event to put one here!\"\n", show.Output, StringComparison.Ordinal);
        foreach (var name in new[] { "trophy-panel", "ranking-top", "ranking-end", "trophy-room" })
            Assert.True(new FileInfo(Path.Combine(pictures, name + ".png")).Length > 1000, name);

        // Seeded once per database.
        ProgramRun again = Programs.Host("ranking", "show", "--local", "--save", save, "--players", "150");
        Assert.True(again.Code == 0, again.ToString());
        Assert.Contains("players        already seeded in this database\n", again.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_best_won_while_no_event_ran_is_no_best_in_the_event_s_ranking_but_stays_the_road_s_all_time_best()
    {
        string save = _scratch.Folder("save");
        // A trophy level played once while no event ran: the record belongs to no event.
        new SaveStore(Path.Combine(save, "persistent")) { encode = true }.Save(TrophyActivityManager.SaveKey, new TrophyActivityData
        {
            passedCount = 1, progress = 2, lastMatchScore = 168, totalScore = 168, currentActivityBestScore = 168, historyBestTotalScore = 168,
        });
        // The record must be on disk before this run, which loads it. Joining the event starts the
        // road again: progress 2 becomes 1 and the event's best 168 becomes 0, and only the
        // all-time best keeps 168.
        ProgramRun show = Programs.Host("ranking", "show", "--local", "--save", save, "--wait", "30");

        Assert.True(show.Code == 0, show.ToString());
        Assert.Contains(", progress 1 of 50, best 0\n", show.Output, StringComparison.Ordinal);
        // The event's best, 0, sent as the ranking screen sends it: the list printed is the one it shows.
        Assert.Contains("list of event 1: 1 player(s)\n1  (no name)  0  (you)\n", show.Output, StringComparison.Ordinal);
        Assert.Contains("  panel: event 1, road 1/50, score 0, all-time best 168\n", show.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_ranking_s_end_picture_shows_the_last_row_whole_on_the_list_s_lower_edge()
    {
        // 20 seeded players and the save's own, who has no name and score 0, make 21 rows, so the
        // own row is the last one.
        var (show, _, pictures) = ShowPictured(20);
        Assert.Contains("  21  -  (no name)  0  (you)\n", show.Output, StringComparison.Ordinal);
        Assert.Contains("  ranking end: row 21 shown whole\n", show.Output, StringComparison.Ordinal);
        // The player's own row, the last, in its own colour across the list's lowest row place, and the row
        // above it in the plain row colour.
        using var picture = SkiaSharp.SKBitmap.Decode(Path.Combine(pictures, "ranking-end.png"));
        // Layout heights count upwards from the picture's centre, while pixel rows count downwards
        // from the top. This is the height of the list's lower edge above the picture's bottom;
        // GetPixel below turns it round with Height - 1 - y.
        float boxLow = picture.Height / 2f + Kickline.Content.UI.TrophyLayouts.RankListCentre.Y - Kickline.Content.UI.TrophyLayouts.RankListSize.Y / 2;
        float rowHeight = Kickline.Content.UI.TrophyLayouts.RankRowSize.Y;
        // A column 8 pixels inside the row's left edge, with the row centred across the picture.
        int x = (int)(picture.Width / 2f - Kickline.Content.UI.TrophyLayouts.RankRowSize.X / 2 + 8);
        // Picture channels run from 0 to 255 and layout colours from 0 to 1, hence the scaling. A
        // difference of up to 12 in each channel still counts as the same colour.
        static bool Near(SkiaSharp.SKColor c, Color want) =>
            Math.Abs(c.Red - want.r * 255) <= 12 && Math.Abs(c.Green - want.g * 255) <= 12 && Math.Abs(c.Blue - want.b * 255) <= 12;
        // Near the bottom, in the middle and near the top of the lowest row place: a row scrolled
        // only partly into view would miss the colour at one of them.
        foreach (float up in new[] { 4f, rowHeight / 2, rowHeight - 4 })
        {
            var c = picture.GetPixel(x, picture.Height - 1 - (int)(boxLow + up));
            Assert.True(Near(c, Kickline.Content.UI.TrophyLayouts.SelfColor), $"{up} px over the list's lower edge: {c}");
        }
        // One row height, 6 pixels and half a row above the lower edge, which falls within the row
        // above.
        var above = picture.GetPixel(x, picture.Height - 1 - (int)(boxLow + rowHeight + 6 + rowHeight / 2));
        Assert.True(Near(above, Kickline.Content.UI.TrophyLayouts.RowColor), $"the row above: {above}");
    }

    [Fact]
    public void After_a_won_trophy_level_the_ranking_sends_the_best_once_and_marks_the_players_row()
    {
        string save = _scratch.Folder("save");
        // This run seeds the database and must be over before the callback is set, or the win
        // would already be recorded here. The next run needs no --players, since the seeded
        // players stay with the save.
        Assert.Equal(0, Programs.Host("ranking", "show", "--local", "--save", save, "--players", "150", "--wait", "30").Code);
        RankingVerb.OnConfigured = () =>
        {
            PlayerManager.Instance.playerName = "Ann";
            // The trophy manager's own hearing of the win: the panels that a played level's end opens stay out.
            var level = ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(10001);
            // The last argument is the match score, 340, which the panel, the list and the
            // all-time best must all show.
            TrophyActivityManager.Instance.OnLevelSuccess("10001", 3, 1, 0, level, 340);
        };
        ProgramRun show = Programs.Host("ranking", "show", "--local", "--save", save, "--wait", "30");

        Assert.True(show.Code == 0, show.ToString());
        // The two lines are checked as one string, so the replay from the old state to the new has
        // to come directly before the settled panel.
        Assert.True(show.Output.Contains("  panel replay: road 1 \u2192 2, score 0 \u2192 340\n  panel: event 1, road 2/50, score 340, all-time best 340\n", StringComparison.Ordinal), show.ToString());
        // The verb sent the best before it printed the list, so the screen's list already shows it.
        Assert.Contains("  uploads 0, list requests 1\n", show.Output, StringComparison.Ordinal);
        var rows = Rows(show);
        // Ann's 340 beats P1's 198, so each seeded player moves down one place: P1 is second and
        // P99, with 2, takes the 100th and last row.
        Assert.Equal(100, rows.Length);
        Assert.Equal("1  gold  Ann  340  (you)", rows[0]);
        Assert.Equal("2  silver  P1  198", rows[1]);
        Assert.Contains("  you: 1  gold  Ann  340\n", show.Output, StringComparison.Ordinal);
        // The old 100th (score 1) is pushed out.
        Assert.Equal("100  -  P99  2", rows[99]);
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_one_line_the_screens_are_still_shown_and_the_exit_code_is_1()
    {
        string save = _scratch.Folder("save");
        // A folder where the first picture's file would go: nothing can be moved over it.
        string pictures = _scratch.Folder("save/pics");
        _scratch.Folder("save/pics/trophy-panel.png");

        ProgramRun show = Programs.Host("ranking", "show", "--local", "--save", save, "--pictures", pictures, "--wait", "30");

        Assert.True(show.Code == 1, show.ToString());
        // Both paths are escaped because they may hold characters that a regular expression reads
        // as its own. The reason in brackets comes from the system and varies, so it only has to
        // be non-blank.
        Assert.Matches($@"^ranking show: the pictures were not all written to {Regex.Escape(pictures)}: the picture {Regex.Escape(Path.Combine(pictures, "trophy-panel.png"))} cannot be written \(.*\S.*\)$",
            Assert.Single(show.ErrorLines));
        Assert.Single(show.Output.Split('\n'), l => l.Contains("trophy-panel.png cannot be written", StringComparison.Ordinal) && l.EndsWith("; no more pictures are taken", StringComparison.Ordinal));
        // A .NET stack trace line starts this way; the failure must be told in words only.
        Assert.DoesNotContain("   at ", show.Output, StringComparison.Ordinal);
        // The walk went on to its last screen, with no picture taken after the failure.
        Assert.Contains("  room: no trophies yet", show.Output, StringComparison.Ordinal);
        // Only the blocking folder is left, so neither a later picture nor a half-written
        // temporary file remains.
        Assert.Equal(new[] { "trophy-panel.png" }, Directory.GetFileSystemEntries(pictures).Select(Path.GetFileName).ToArray());
    }

    [Fact]
    public void The_49th_won_trophy_level_ends_the_road_and_puts_its_reward_in_the_room_dated_today()
    {
        string save = _scratch.Folder("save");
        string pictures = Path.Combine(save, "pics");
        // The first opening ties the save's road to the event.
        Assert.Equal(0, Programs.Host("ranking", "show", "--local", "--save", save, "--wait", "30").Code);
        RankingVerb.OnConfigured = () =>
        {
            KelvoraSDK.Instance.remoteConfig = System.Text.Json.Nodes.JsonNode.Parse(EventScreens.SampleTrophyRemote)!.AsObject();
            var trophy = TrophyActivityManager.Instance;
            // 48 trophy levels passed: the next success is the 49th, which reaches the road's end.
            trophy.passedCount = 48;
            // Progress stands one ahead of passedCount, so both are set together; the success then
            // moves the road from 49 to 50, its last step.
            trophy.Progress = 49;
            var level = ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(10001);
            trophy.OnLevelSuccess("10001", 3, 1, 0, level, 200);
        };
        ProgramRun show = Programs.Host("ranking", "show", "--local", "--save", save, "--pictures", pictures, "--wait", "30");

        Assert.True(show.Code == 0, show.ToString());
        Assert.True(show.Output.Contains("  panel replay: road 49 \u2192 50, score 0 \u2192 200\n  panel: event 1, road 50/50, score 200, all-time best 200\n"
            + "  panel buttons: play hidden, reset shown,", StringComparison.Ordinal), show.ToString());
        // The room prints the local date without leading zeros, so month and day are put in as
        // plain numbers.
        var today = DateTime.Now;
        Assert.Contains($"  room: ItemIcon/item_ball_trophy, won {today.Year}-{today.Month}-{today.Day}\n", show.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("  room: no trophies yet", show.Output, StringComparison.Ordinal);
        foreach (var name in new[] { "trophy-panel-replay", "trophy-panel", "trophy-room" })
            Assert.True(new FileInfo(Path.Combine(pictures, name + ".png")).Length > 1000, name);
    }

    [Fact]
    public void A_server_down_as_the_ranking_opens_shows_the_error_and_retries_after_pauses_until_it_is_back()
    {
        // Short pauses let the retries outlast the 0.5 s stop quickly: tries come at about 0, 0.2
        // and 0.6 s, the second pause being doubled to the 0.4 s limit, and the third finds the
        // server back. Both must be set before the run.
        RankingServiceSettings.FirstBackoffSeconds = 0.2;
        RankingServiceSettings.MaxBackoffSeconds = 0.4;
        string save = _scratch.Folder("save");
        ProgramRun show = Programs.Host("ranking", "show", "--local", "--save", save, "--server-down", "0.5", "--pictures", Path.Combine(save, "pics"));

        Assert.True(show.Code == 0, show.ToString());
        Assert.Contains("  ranking server stopped as the ranking opens; back in 0.5 s\n", show.Output, StringComparison.Ordinal);
        Assert.Contains("  ranking: error, retry in 0.2 s (at ", show.Output, StringComparison.Ordinal);
        Assert.Contains("  ranking server back on its port at ", show.Output, StringComparison.Ordinal);
        // Nobody was seeded, so the one row is the save's own player.
        Assert.True(show.Output.Contains("  ranking: 1 rows\n", StringComparison.Ordinal), show.ToString());
        Assert.True(File.Exists(Path.Combine(save, "pics", "ranking-error.png")));
    }

    [Fact]
    public void No_list_within_the_wait_ends_with_exit_code_1_after_a_bounded_number_of_tries()
    {
        RankingServiceSettings.FirstBackoffSeconds = 0.4;
        string save = _scratch.Folder("save");
        // The server stays down for 600 s, far beyond the 2 s wait, so no try can succeed and the
        // wait alone ends the run.
        ProgramRun show = Programs.Host("ranking", "show", "--local", "--save", save, "--server-down", "600", "--wait", "2");

        Assert.True(show.Code == 1, show.ToString());
        var tries = System.Text.RegularExpressions.Regex.Match(show.Output, @"  ranking: no list after 2 s \((\d+) attempts\)");
        Assert.True(tries.Success, show.ToString());
        // At once, then after 0.4, 0.8 s: never more than three within 2 s.
        Assert.InRange(int.Parse(tries.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 2, 3);
        Assert.Contains("no list within 2 s", Assert.Single(show.ErrorLines), StringComparison.Ordinal);
    }

    /// <summary>
    /// One value is no number and the other is below its range; both give exit code 2, and the
    /// message names the range allowed.
    /// </summary>
    [Theory]
    [InlineData("--players", "many", "--players needs a number from 0 to 1000")]
    [InlineData("--server-down", "-1", "--server-down needs seconds from 0 to 86400")]
    public void Bad_screen_options_are_one_line_and_a_usage_error(string option, string value, string says)
    {
        ProgramRun show = Programs.Host("ranking", "show", "--local", "--save", _scratch.Folder("save"), option, value);
        Assert.Equal(2, show.Code);
        Assert.Contains(says, show.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Seeding_needs_the_server_in_this_process()
    {
        // With an address set and no --local, the verb would use a server outside this process,
        // whose database it cannot seed. The options themselves are readable, so the refusal is
        // exit code 1 and not the usage error's 2.
        Environment.SetEnvironmentVariable(RankingServiceSettings.AddressVariable, "http://127.0.0.1:9");
        ProgramRun show = Programs.Host("ranking", "show", "--save", _scratch.Folder("save"), "--players", "5");
        Assert.Equal(1, show.Code);
        Assert.Contains("--players and --server-down need --local", show.Error, StringComparison.Ordinal);
        _ = RankingSeeder.UidPrefix;
    }
}
