using Kickline.Game;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Kickline.Host.Tests;

/// <summary>
/// The career through the host's own "play", each run its own process on one save, as a user plays it day
/// after day: the first level, the country, levels in a row, the club and number choices of the first season
/// with their offers, the rate-us prompt, the analytics the SDK gets, and the save read back.
/// </summary>
public sealed partial class CareerPlayTests : IDisposable
{
    private static readonly TimeSpan SeveralLevels = TimeSpan.FromSeconds(180);

    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private string Save => _scratch.PathOf("save");

    private ProgramRun Play(params string[] args) =>
        Programs.HostProcess(SeveralLevels, _scratch.Root, new Dictionary<string, string>(), ["play", "--save", Save, "--fixed", .. args]);

    // What the run printed, without the frame stamps.
    private static List<string> Lines(ProgramRun run) =>
        run.Output.Split('\n').Select(l => l.StartsWith("[frame", StringComparison.Ordinal) && l.Contains(']') ? l[(l.IndexOf(']') + 2)..] : l).ToList();

    [GeneratedRegex(@"^level (\d+) passed: stars (\d+) \(best (\d+), \+(\d+) star items?\), (\d+) goals?, (\d+) assists?; total (\d+) stars; newest open level (\d+) \(")]
    private static partial Regex PassedLine();

    private sealed record Passed(int Level, int Stars, int Best, int Gained, int Goals, int Assists, int Total, int Newest);

    private static List<Passed> PassedLevels(ProgramRun run)
    {
        var passed = new List<Passed>();
        foreach (var line in Lines(run))
        {
            var m = PassedLine().Match(line);
            if (!m.Success) continue;
            int N(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            passed.Add(new Passed(N(1), N(2), N(3), N(4), N(5), N(6), N(7), N(8)));
        }
        return passed;
    }

    private JsonNode Record(string key)
    {
        var show = Programs.Host("save", "show", key, "--dir", Path.Combine(Save, "persistent"));
        Assert.True(show.Code == 0, show.ToString());
        return JsonNode.Parse(show.Output)!;
    }

    private static void Ok(ProgramRun run) => Assert.True(run.Code == 0 && run.Error.Length == 0, run.ToString());

    private static void Unplayed(ProgramRun run)
    {
        Ok(run);
        Assert.Empty(PassedLevels(run));
        Assert.DoesNotContain(Lines(run), l => Regex.IsMatch(l, @"^level \d+: (started|to be started)"));
    }

    private static string AnswersLine(ProgramRun run) =>
        Assert.Single(Lines(run), l => l.Contains("answer(s) it was not given: ", StringComparison.Ordinal));

    /// <summary>
    /// A fresh career asked for ten levels without answers stops once, at the role choice, and that stop names
    /// every answer the ten levels ask for; each later stop names what is still missing, and the answers it
    /// named take the career through. A choice left open is told once, not again on the way out of the run.
    /// </summary>
    [Fact]
    public void The_first_stop_of_a_run_without_answers_names_every_answer_the_run_needs()
    {
        var first = Play("--levels", "10");
        Ok(first);
        Assert.Equal(new[] { 1 }, PassedLevels(first).Select(p => p.Level));
        Assert.Single(Lines(first), l => l.StartsWith("the role choice waits for an answer", StringComparison.Ordinal));
        Assert.Single(Lines(first), l => l == "first run left open: nothing was chosen");
        Assert.Equal("to play the 9 levels left, this run needs 4 answer(s) it was not given: the look and country now (--look G:S --country ID); "
            + "a club at level 9 (--club ID); a shirt number at level 9 (--number N); the player's name at level 9 (--name TEXT). "
            + "Give them all in one run, or --choose first to take the first offer of each", AnswersLine(first));

        // All but the number: the run goes through the first run and the club, and stops at the number alone.
        var toNumber = Play("--levels", "9", "--look", "0:0", "--country", "valmora", "--club", "3_1", "--name", "Ann");
        Ok(toNumber);
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8 }, PassedLevels(toNumber).Select(p => p.Level));
        Assert.Contains(Lines(toNumber), l => l.StartsWith("club choice due at level 9 (season 0): 3_1 chosen (--club)", StringComparison.Ordinal));
        Assert.EndsWith("this run needs 1 answer(s) it was not given: a shirt number now (--number N). "
            + "Give them all in one run, or --choose first to take the first offer of each", AnswersLine(toNumber));
        string grid = Assert.Single(Lines(toNumber), l => l.StartsWith("number choice due at level 9 (stage 0)", StringComparison.Ordinal));
        string number = Regex.Match(grid, @"(\d+) open").Groups[1].Value;

        // The number given, the name not: the name screen is told once, with what is missing.
        var toName = Play("--levels", "2", "--number", number);
        Ok(toName);
        Assert.Empty(PassedLevels(toName));
        Assert.Single(Lines(toName), l => l == "the name screen waits for an answer (--name TEXT); the run ends here");
        Assert.EndsWith("this run needs 1 answer(s) it was not given: the player's name now (--name TEXT). "
            + "Give them all in one run, or --choose first to take the first offer of each", AnswersLine(toName));

        var done = Play("--levels", "2", "--name", "Ann");
        Ok(done);
        Assert.Equal(new[] { 9, 10 }, PassedLevels(done).Select(p => p.Level));
        Assert.DoesNotContain(Lines(done), l => l.Contains("answer(s) it was not given", StringComparison.Ordinal));
    }

    /// <summary>
    /// The automatic player loses levels 2 and 5 to keeper saves in every run, so after the first level the
    /// career goes on from level 6 through the debug unlock, which marks 2 to 5 passed with two stars each,
    /// counted with their star items; levels it wins only after a restart count as won. Everything else is played.
    /// </summary>
    [Fact]
    public void The_career_is_played_through_the_first_season_with_its_choices_and_reads_back_from_the_save()
    {
        var passed = new List<Passed>();

        // A fresh save: the home scene starts level 1 itself.
        var first = Play();
        Ok(first);
        passed.AddRange(PassedLevels(first));
        Assert.Equal(1, Assert.Single(passed).Level);

        // Then the role choice is due: without a country the run shows the countries and plays nothing.
        var countries = Play();
        Unplayed(countries);
        Assert.Contains("  countries valmora, ostrana", Lines(countries));
        var unknown = Play("--look", "0:0", "--country", "atlantis");
        Assert.True(unknown.Code == 1, unknown.ToString());
        Assert.StartsWith("play: --country \"atlantis\" is not offered", Assert.Single(unknown.ErrorLines));
        Assert.Null(Record("playerData")["countryId"]?.GetValue<string>());

        var toEight = Play("--look", "0:0", "--country", "valmora", "--level", "6", "--levels", "3", "--events");
        Ok(toEight);
        Assert.Contains(Lines(toEight), l => l.StartsWith("first run done: country valmora, look preset_player_0_0", StringComparison.Ordinal));
        Assert.Contains(Lines(toEight), l => l.StartsWith("level 6 was locked (newest open level 2): levels 2 to 5 unlocked", StringComparison.Ordinal));
        passed.AddRange(PassedLevels(toEight));
        Assert.Equal(new[] { 1, 6, 7, 8 }, passed.Select(p => p.Level));

        // Level 9: the first season's club is due; shown, refused when not offered (exit 1, the offers named), then taken.
        var clubs = Play();
        Unplayed(clubs);
        string invitations = Assert.Single(Lines(clubs), l => l.StartsWith("club choice due at level 9 (season 0); the invitations: ", StringComparison.Ordinal));
        Assert.EndsWith("3_1 (valmora, offer 0% and 10 item(s)), 3_2 (valmora, offer 0% and 10 item(s)), "
            + "3_3 (valmora, offer 0% and 10 item(s), needs the network), 3_4 (valmora, offer 0% and 10 item(s), needs the network)", invitations);
        var foreign = Play("--club", "3_5");
        Assert.True(foreign.Code == 1, foreign.ToString());
        Assert.Equal("play: --club 3_5: not among the invitations at level 9; the invitations: 3_1 (valmora, offer 0% and 10 item(s)), "
            + "3_2 (valmora, offer 0% and 10 item(s)), 3_3 (valmora, offer 0% and 10 item(s), needs the network), "
            + "3_4 (valmora, offer 0% and 10 item(s), needs the network)", Assert.Single(foreign.ErrorLines));
        // Offline, the press on a club that needs the network opens only the dialog's tip: nothing is stored.
        var offline = Play("--ad", "offline", "--club", "3_3");
        Assert.True(offline.Code == 1, offline.ToString());
        Assert.Equal("play: --club 3_3: this invitation needs the network, and the phone is offline (the press opened the \"network_error\" tip); "
            + "the invitations open offline: 3_1, 3_2", Assert.Single(offline.ErrorLines));
        Assert.Empty(Record("levelDatas")["playerClubIds"]!.AsArray());

        // The club is taken, then the number is due: the nine numbers, prepared and saved by the dialog as it opens.
        string pictures = _scratch.PathOf("pictures");
        var numbers = Play("--club", "3_2", "--pictures", pictures);
        Unplayed(numbers);
        // The second invitation pressed (the first comes selected), then confirm; the dialog closes itself.
        Assert.Contains(Lines(numbers), l => Regex.IsMatch(l, @"^club dialog: tapped 3_2 at \(\d+, \d+\), confirm at \(\d+, \d+\); it closed itself$"));
        Assert.Contains(Lines(numbers), l => l.StartsWith("club choice due at level 9 (season 0): 3_2 chosen (--club)", StringComparison.Ordinal));
        Assert.Equal(new[] { "01-club-dialog.png", "02-club-3_2-selected.png", "03-number-dialog.png" },
            Directory.GetFiles(pictures, "0*.png").Select(f => Path.GetFileName(f)).Order());
        string grid = Assert.Single(Lines(numbers), l => l.StartsWith("number choice due at level 9 (stage 0), team 3_2; the numbers: ", StringComparison.Ordinal));
        var cards = grid[(grid.IndexOf("the numbers: ", StringComparison.Ordinal) + 13)..].Split(", ");
        Assert.Equal(9, cards.Length);
        Assert.All(cards, c => Assert.Matches(@"^\d+ (captain closed|open|closed)$", c));
        var open = cards.Where(c => c.EndsWith(" open", StringComparison.Ordinal)).Select(c => c.Split(' ')[0]).ToList();
        Assert.Equal(3, open.Count);
        // The captain's card is never among the first three open.
        Assert.Single(cards, c => c.EndsWith(" captain closed", StringComparison.Ordinal));
        Assert.Equal(9, cards.Select(c => c.Split(' ')[0]).Distinct().Count());
        var levelsAfterNumbers = Record("levelDatas");
        Assert.Equal(open.Count, levelsAfterNumbers["selectionUnlockNumbers"]!.AsArray().Count(f => f!.GetValue<bool>()));
        var shut = cards.First(c => c.EndsWith("closed", StringComparison.Ordinal)).Split(' ')[0];
        var closed = Play("--number", shut);
        Assert.True(closed.Code == 1, closed.ToString());
        Assert.Equal($"play: --number {shut}: not an open number at level 9; the open numbers: {string.Join(", ", open)}", Assert.Single(closed.ErrorLines));

        // Levels 9 to 11: the first open number, the prompt due at index 10 declined, every analytics event printed.
        var season = Play("--levels", "3", "--choose", "first", "--rate", "decline", "--events");
        Ok(season);
        Assert.Contains(Lines(season), l => Regex.IsMatch(l, $@"^number dialog: tapped {open[0]} at \(\d+, \d+\), confirm at \(\d+, \d+\); it closed itself after the card's tween$"));
        Assert.Contains(Lines(season), l => l.StartsWith($"number choice due at level 9 (stage 0): {open[0]} chosen (--choose first)", StringComparison.Ordinal));
        Assert.Single(Lines(season), l => l == "rate-us prompt due at level 11: declined (--rate decline)");
        var nine = PassedLevels(season);
        Assert.Equal(new[] { 9, 10, 11 }, nine.Select(p => p.Level));
        passed.AddRange(nine);
        Assert.Single(Lines(season), l => l == "analytics level_10 (no value)");
        AssertLevelAnalytics(Lines(season), 9);
        AssertFramesInOrder(season);

        var levels = Record("levelDatas");
        float clubGoals = nine.Sum(p => p.Goals + p.Assists * 0.5f);
        Assert.Equal(clubGoals, levels["clubRewardItemBase"]!.GetValue<float>(), 3);

        // A second run without switches: the start view, the map (its name entry closed), level 12.
        var next = Play();
        Ok(next);
        Assert.Contains(Lines(next), l => l.StartsWith("start view: its start button opens the level map", StringComparison.Ordinal));
        var twelve = Assert.Single(PassedLevels(next));
        Assert.Equal(12, twelve.Level);
        passed.Add(twelve);

        // The save, read back: every printed line holds, the unlocked levels have their two stars, counted in the
        // total (the sum of the levels' stars) and as star items.
        levels = Record("levelDatas");
        var entries = levels["levels"]!.AsObject();
        Assert.Equal(Enumerable.Range(1, 12).Select(i => i.ToString(CultureInfo.InvariantCulture)).Order(), entries.Select(e => e.Key).Order());
        foreach (var p in passed)
        {
            Assert.Equal(p.Best, entries[p.Level.ToString(CultureInfo.InvariantCulture)]!["starCount"]!.GetValue<int>());
            Assert.Equal(p.Stars, p.Gained);
            Assert.Equal(p.Level + 1, p.Newest);
        }
        foreach (int unlocked in new[] { 2, 3, 4, 5 })
            Assert.Equal(2, entries[unlocked.ToString(CultureInfo.InvariantCulture)]!["starCount"]!.GetValue<int>());
        int total = levels["totalStarCount"]!.GetValue<int>();
        Assert.Equal(entries.Sum(e => e.Value!["starCount"]!.GetValue<int>()), total);
        Assert.Equal(passed.Sum(p => p.Gained) + 4 * 2, total);
        Assert.Equal(total, passed[^1].Total);
        Assert.Equal(total, Record("item_all")["star"]!["count"]!.GetValue<int>());
        Assert.Equal(new[] { "3_2" }, levels["playerClubIds"]!.AsArray().Select(c => c!.GetValue<string>()));
        Assert.Equal(new[] { int.Parse(open[0], CultureInfo.InvariantCulture) }, levels["playerNumbers"]!.AsArray().Select(n => n!.GetValue<int>()));
        Assert.Empty(levels["inviteClubs"]!.AsArray());
        Assert.Empty(levels["selectionUnlockNumbers"]!.AsArray());
        Assert.Equal(clubGoals + twelve.Goals + twelve.Assists * 0.5f, levels["clubRewardItemBase"]!.GetValue<float>(), 3);
        var profile = Record("playerData");
        Assert.Equal("valmora", profile["countryId"]!.GetValue<string>());
        Assert.Equal(passed.Sum(p => p.Goals), profile["scoredCount"]!.GetValue<int>());
        Assert.Equal(passed.Sum(p => p.Assists), profile["helpScoredCount"]!.GetValue<int>());
        var rate = Record("rateUs");
        Assert.Equal(10, rate["lastPopLv"]!.GetValue<int>());
        Assert.False(rate["rate5"]!.GetValue<bool>());
        Assert.NotEqual(0L, rate["rate4Time"]!.GetValue<long>());

        var career = Programs.Host("career", "--save", Save);
        Assert.True(career.Code == 0 && career.Error.Length == 0, career.ToString());
        var shown = career.Output.Split('\n');
        Assert.Contains(shown, l => l.StartsWith("levels      12 passed; newest open level 13 (club match, 3_2 v ", StringComparison.Ordinal));
        Assert.Contains($"stars       {total} in all; {total} \"star\" item(s)", shown);
        Assert.Contains("  season 0 (levels 9-20): 3_2 (valmora)", shown);
        Assert.Contains($"  stage 0 (levels 9-13): {open[0]}", shown);
        Assert.Contains(shown, l => l.StartsWith($"  level  12: {twelve.Best} star(s)", StringComparison.Ordinal));
    }

    // One level's events as the SDK got them: its start and day, each piece's start and end, its success last.
    private static void AssertLevelAnalytics(List<string> lines, int level)
    {
        string id = level.ToString(CultureInfo.InvariantCulture);
        var events = lines.Where(l => l.StartsWith("analytics ", StringComparison.Ordinal)).Select(l => l["analytics ".Length..]).ToList();
        int start = events.IndexOf($"level_start action,level_{id}");
        int end = events.IndexOf($"level_success action,level_{id}");
        Assert.True(start >= 0 && end > start, string.Join('\n', events));
        var own = events[start..(end + 1)];
        Assert.Equal($"day_1 action,level_{id}", own[1]);
        Assert.Equal($"level_piece_start action,level_{id}_0", own[2]);
        Assert.StartsWith($"level_piece_success action,level_{id}_", own[^2]);
        string? piece = null;
        foreach (var e in own.Skip(2).SkipLast(1))
        {
            if (e.StartsWith("level_piece_start ", StringComparison.Ordinal))
            {
                Assert.Null(piece);
                piece = e["level_piece_start ".Length..];
            }
            else if (e.StartsWith("level_piece_success ", StringComparison.Ordinal) || e.StartsWith("level_piece_fail ", StringComparison.Ordinal))
            {
                Assert.Equal(piece, e[(e.IndexOf(' ') + 1)..]);
                piece = null;
            }
        }
        Assert.Null(piece);
    }

    private static void AssertFramesInOrder(ProgramRun run)
    {
        int last = -1;
        foreach (var line in run.Output.Split('\n').Where(l => l.StartsWith("[frame", StringComparison.Ordinal) && l.Contains("] analytics ", StringComparison.Ordinal)))
        {
            int frame = int.Parse(line[6..line.IndexOf(']')].Trim(), CultureInfo.InvariantCulture);
            Assert.True(frame >= last, line);
            last = frame;
        }
        Assert.True(last > 0);
    }

    /// <summary>
    /// A jump ahead over levels already passed with three stars: the debug unlock keeps them, gives the levels
    /// it adds two, and the total "career" shows is the sum of what it lists per level.
    /// </summary>
    [Fact]
    public void A_jump_ahead_on_a_played_save_keeps_every_passed_level_s_stars_and_the_total_their_sum()
    {
        var played = Play("--choose", "first", "--levels", "3");
        Ok(played);
        var before = PassedLevels(played).ToDictionary(p => p.Level, p => p.Best);
        Assert.Equal(new[] { 1, 2, 3 }, before.Keys.Order());
        // Stars over the unlock's two, which a lowering unlock would take away.
        Assert.Contains(before.Values, best => best > LevelManager.UnlockedLevelStars);

        var jump = Play("--level", "12", "--choose", "first");
        Ok(jump);
        Assert.Contains(Lines(jump), l => l.StartsWith("level 12 was locked (newest open level 4): levels 2 to 11 unlocked", StringComparison.Ordinal));
        int twelve = Assert.Single(PassedLevels(jump)).Best;

        var career = Programs.Host("career", "--save", Save);
        Assert.True(career.Code == 0 && career.Error.Length == 0, career.ToString());
        var perLevel = new Dictionary<int, int>();
        foreach (var line in career.Output.Split('\n'))
        {
            var m = Regex.Match(line, @"^  level +(\d+): (\d+) star\(s\)");
            if (m.Success) perLevel[int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)] = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        }
        Assert.Equal(Enumerable.Range(1, 12), perLevel.Keys.Order());
        foreach (var (level, best) in before) Assert.Equal(best, perLevel[level]);
        for (int level = 4; level <= 11; level++) Assert.Equal(2, perLevel[level]);
        Assert.Equal(twelve, perLevel[12]);
        // The total is the sum of the levels, and the star items (the profile's star count) the same.
        int sum = perLevel.Values.Sum();
        Assert.Contains($"stars       {sum} in all; {sum} \"star\" item(s)", career.Output.Split('\n'));
    }

    /// <summary>
    /// A number that no card offers is only found out when the number dialog comes, eight levels and the club
    /// into a fresh career: the run stops there with exit 1 and one line naming the open numbers, and what it
    /// played and chose before stays saved, so that the next run goes on from the dialog.
    /// </summary>
    [Fact]
    public void A_number_found_not_open_levels_into_the_run_stops_it_with_exit_1_and_keeps_what_was_played()
    {
        var run = Play("--levels", "10", "--choose", "first", "--number", "99");

        Assert.True(run.Code == 1, run.ToString());
        Assert.Equal(Enumerable.Range(1, 8), PassedLevels(run).Select(p => p.Level));
        Assert.Contains(Lines(run), l => l.StartsWith("club choice due at level 9 (season 0): 3_1 chosen (--choose first)", StringComparison.Ordinal));
        string said = Assert.Single(run.ErrorLines);
        var m = Regex.Match(said, @"^play: --number 99: not an open number at level 9; the open numbers: (\d+), (\d+), (\d+)$");
        Assert.True(m.Success, said);

        var career = Programs.Host("career", "--save", Save).Output.Split('\n');
        Assert.Contains(career, l => l.StartsWith("levels      8 passed; newest open level 9 ", StringComparison.Ordinal));
        Assert.Contains("  season 0 (levels 9-20): 3_1 (valmora)", career);
        Assert.Contains("  stage 0 (levels 9-13): not chosen", career);

        // The open numbers named are the dialog's: the next run takes one of them and plays level 9.
        var next = Play("--levels", "1", "--number", m.Groups[2].Value, "--name", "Ann");
        Ok(next);
        Assert.Equal(new[] { 9 }, PassedLevels(next).Select(p => p.Level));
    }

    /// <summary>
    /// Pictures are a by-product: one that cannot be written ends the taking of pictures, never the run, which
    /// plays and saves every level it was asked for and then exits 1 with one line on the error stream.
    /// </summary>
    [Fact]
    public void A_picture_that_cannot_be_written_leaves_the_run_to_play_and_save_its_levels_then_it_exits_1()
    {
        Ok(Play("--choose", "first", "--levels", "1"));
        string copy = _scratch.PathOf("save-copy");
        CopyFolder(Save, copy);
        // The run as it goes with its pictures written, which names its first picture (fixed steps repeat it).
        string written = _scratch.Folder("written");
        var pictured = Play("--choose", "first", "--levels", "2", "--pictures", written);
        Ok(pictured);
        string first = Path.GetFileName(Regex.Match(pictured.Output, @"\bpictures? (\S+?\.png)").Groups[1].Value);
        Assert.EndsWith(".png", first, StringComparison.Ordinal);

        // The same run from the same save, where the first picture's file cannot be put: a folder holds its name.
        Directory.Delete(Save, true);
        CopyFolder(copy, Save);
        string blocked = _scratch.Folder("blocked");
        _scratch.Folder("blocked/" + first);
        var run = Play("--choose", "first", "--levels", "2", "--pictures", blocked);

        Assert.True(run.Code == 1, run.ToString());
        // The error stream alone names the picture and why: the run's trace may be read by no one.
        Assert.Matches($@"^play: the pictures were not all written to {Regex.Escape(blocked)}: the picture {Regex.Escape(Path.Combine(blocked, first))} cannot be written \(.*\S.*\)$",
            Assert.Single(run.ErrorLines));
        Assert.Single(Lines(run), l => l.Contains(first + " cannot be written", StringComparison.Ordinal) && l.EndsWith("; no more pictures are taken", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", run.Output, StringComparison.Ordinal);
        // Both levels played and saved, as without the pictures.
        Assert.Equal(PassedLevels(pictured), PassedLevels(run));
        Assert.Equal(2, PassedLevels(run).Count);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Theory]
    [InlineData("--levels", "0", "--levels needs a positive whole number")]
    [InlineData("--rate", "maybe", "maybe")]
    [InlineData("--choose", "last", "last")]
    public void Career_switches_out_of_their_range_are_a_wrong_command_line(string option, string value, string said)
    {
        var run = Programs.Host("play", "--save", Save, "--fixed", option, value);
        Assert.True(run.Code == 2, run.ToString());
        Assert.Contains(said, run.Error);
        Assert.False(Directory.Exists(Path.Combine(Save, "persistent")));
    }
}
