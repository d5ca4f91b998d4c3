using System.Globalization;
using System.Text.Json.Nodes;
using Kickline.Game;

namespace Kickline.Host.Tests;

/// <summary>A save that has played level 1 once, made once for all the map tests, which copy it and set their career into the copy.</summary>
public sealed class FirstLevelSave : IDisposable
{
    public Scratch Scratch { get; } = new();

    public string Folder { get; }

    public FirstLevelSave()
    {
        Folder = Scratch.PathOf("first-level");
        var run = Programs.HostProcess(Scratch.Root, new Dictionary<string, string>(), "play", "--save", Folder, "--fixed");
        Assert.True(run.Code == 0, run.ToString());
    }

    public void Dispose() => Scratch.Dispose();
}

/// <summary>
/// "play --map": the map reached through the start view's button, its glide, dialogs and nodes printed as
/// the save has them, a level started from its node and the detail dialog, the box after it tapped open,
/// drags and taps on the map, and the pictures.
/// </summary>
public sealed class MapPlayTests : IClassFixture<FirstLevelSave>, IDisposable
{
    private readonly FirstLevelSave _first;
    private readonly Scratch _scratch = new();

    public MapPlayTests(FirstLevelSave first) => _first = first;

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// A copy of the first-level save with levels 1 to <paramref name="passed"/> passed (stars id mod 4), the
    /// chests of <paramref name="chests"/> waiting, the kits' numbers and clubs chosen, a country and a name.
    /// </summary>
    private string Career(int passed, int showedMap, string? name = "Ann", params int[] chests) => Career(passed, showedMap, name, true, chests);

    private string Career(int passed, int showedMap, string? name, bool chosen, params int[] chests)
    {
        string save = _scratch.PathOf("save-" + Guid.NewGuid().ToString("N"));
        Scratch.CopyFolder(_first.Folder, save);
        var store = new SaveStore(Path.Combine(save, "persistent")) { encode = true };
        Assert.True(store.TryReadText(LevelManager.SaveKey, out var levelsJson, out var why), why);
        var levels = JsonNode.Parse(levelsJson!)!.AsObject();
        var rows = new JsonObject();
        for (int id = 1; id <= passed; id++)
            rows[id.ToString(CultureInfo.InvariantCulture)] = new JsonObject
            {
                ["starCount"] = id % 4,
                ["openedTreasure"] = Array.IndexOf(chests, id) < 0,
                ["showedTreasure"] = true,
            };
        levels["levels"] = rows;
        levels["showedMapIndex"] = showedMap;
        levels["playerNumbers"] = chosen ? new JsonArray(7, 8, 9, 10) : new JsonArray();
        levels["playerClubIds"] = chosen ? new JsonArray("3_1", "3_1", "3_1") : new JsonArray();
        store.Save(LevelManager.SaveKey, levels);
        Assert.True(store.TryReadText(PlayerManager.SaveKey, out var playerJson, out why), why);
        var player = JsonNode.Parse(playerJson!)!.AsObject();
        player["countryId"] = "valmora";
        player["name"] = name;
        store.Save(PlayerManager.SaveKey, player);
        return save;
    }

    private ProgramRun Play(string save, params string[] more) =>
        Programs.HostProcess(_scratch.Root, new Dictionary<string, string>(), ["play", "--save", save, "--fixed", "--map", .. more]);

    /// <summary>The lines without their frame stamps; the node lines are indented under their map line.</summary>
    private static List<string> Lines(ProgramRun run) =>
        run.Output.Split('\n').Select(l => l.TrimEnd('\r'))
            .Select(l => l.StartsWith("[frame", StringComparison.Ordinal) ? l[(l.IndexOf(']') + 2)..] : l).ToList();

    private static void InOrder(List<string> lines, params string[] steps) => PlayRuns.InOrder(lines, steps);

    /// <summary>The node lines printed under the map line that starts with <paramref name="map"/>.</summary>
    private static List<string> NodesUnder(List<string> lines, string map)
    {
        int at = lines.FindIndex(l => l.StartsWith(map, StringComparison.Ordinal));
        Assert.True(at >= 0, string.Join('\n', lines));
        return lines.Skip(at + 1).TakeWhile(l => l.StartsWith("  ", StringComparison.Ordinal)).Select(l => l.Trim()).ToList();
    }

    // Each printed node agrees with the save: passed below the newest with its stars, the newest, locked above.
    private static void AgreesWithTheSave(List<string> nodes, int newestId, params int[] chests) => AgreesWithTheSave(nodes, newestId, null, chests);

    private static void AgreesWithTheSave(List<string> nodes, int newestId, (int Id, int Stars)? played, params int[] chests)
    {
        int levels = 0;
        foreach (var line in nodes)
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words[0] != "level") continue;
            levels++;
            int id = int.Parse(words[1], CultureInfo.InvariantCulture);
            int stars = played is { } p && p.Id == id ? p.Stars : id % 4;
            string look = id < newestId ? $"passed  stars {stars}" : id == newestId ? "newest" : "locked";
            Assert.StartsWith($"level {id,-3} {look}", line, StringComparison.Ordinal);
            if (id < newestId) Assert.Equal(Array.IndexOf(chests, id) >= 0, line.Contains("chest (tap hint)", StringComparison.Ordinal));
        }
        Assert.True(levels >= 8, string.Join('\n', nodes));
        Assert.Contains(nodes, l => l.StartsWith($"level {newestId,-3} newest", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_piece_glides_in_once_and_the_next_opening_centres_on_the_newest_level_without_it()
    {
        string save = Career(passed: 20, showedMap: 0);
        string pictures = _scratch.PathOf("pictures");
        var run = Play(save, "--pictures", pictures);
        Assert.True(run.Code == 0, run.ToString());
        var lines = Lines(run);
        InOrder(lines,
            "tap on the start view's start button",
            "map: opened (boot type HomeBoot), newest level 21 on piece 2, content 4800 high",
            "map: the glide onto piece 2 begins on level 20 at offset ",
            "map: the unlock effect shows at the border of piece 2 (height 2400)",
            "map: the glide ends on level 21 at offset ",
            "map: the unlock effect is over; piece 2 is shown from now on (showedMapIndex 1)",
            "dialog CountryTeamUniformView",
            "tap on CountryTeamUniformView's OkButton",
            "map (opened): offset ",
            "map: the run stops at the map, the next level unstarted");
        Assert.DoesNotContain(lines, l => l.Contains("LevelDetailView", StringComparison.Ordinal) || l.StartsWith("level 21: started", StringComparison.Ordinal));
        var nodes = NodesUnder(lines, "map (opened)");
        AgreesWithTheSave(nodes, 21);
        Assert.Contains("kit of level 21  #9 set", nodes);
        string glideEnd = lines.First(l => l.StartsWith("map: the glide ends", StringComparison.Ordinal)).Split(' ')[^1];
        // Each dialog and each printed map has its picture, a real PNG.
        var pngs = Directory.GetFiles(pictures, "*.png");
        Assert.Equal(2, pngs.Length);
        Assert.All(pngs, p => Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(p)[..4]));

        var again = Play(save);
        Assert.True(again.Code == 0, again.ToString());
        var second = Lines(again);
        Assert.DoesNotContain(second, l => l.Contains("glide", StringComparison.Ordinal));
        // Centred on level 21 as the glide left it; the newest node on screen, the locate button hidden.
        Assert.Contains(second, l => l.StartsWith($"map (opened): offset {glideEnd} of 0 to 3640, locate button hidden", StringComparison.Ordinal));
        AgreesWithTheSave(NodesUnder(second, "map (opened)"), 21);
    }

    [Fact]
    public void A_level_starts_from_its_node_and_the_detail_dialog_and_the_map_after_it_opens_its_box()
    {
        string save = Career(passed: 11, showedMap: 0, chests: [8, 12]);
        var run = Play(save, "--level", "12", "--tap", "8", "--tap", "13", "--tap", "15");
        Assert.True(run.Code == 0, run.ToString());
        var lines = Lines(run);
        AgreesWithTheSave(NodesUnder(lines, "map (opened)"), 12, 8);
        InOrder(lines,
            "map: opened (boot type HomeBoot), newest level 12",
            "tap on the node of level 12",
            "tap on the detail dialog's start button (level 12)",
            "level 12: started by the map",
            "LEVEL SUCCESS: level 12",
            "back on the home scene: opened the level map with boot type LastestLevelReturn",
            "map: opened (boot type LastestLevelReturn), newest level 13",
            "dialog LevelTreasureBoxView (level 12)",
            "tap on the treasure box of level 12",
            // The first box gives the configured first item.
            "box of level 12: item_ball_2 granted",
            "tap on the box's close button",
            "dialog LevelDetailView (level 13)",
            "tap on LevelDetailView's CloseButton",
            "map (opened): offset ",
            "map: the run stops at the map, the next level unstarted",
            "tap on level 8: LevelTreasureBoxView (level 8) opens",
            "tap on level 13: LevelDetailView (level 13) opens",
            "tap on level 15: nothing opens");
        // After the level: 12 passed, its chest taken; 8's still waits.
        var after = lines.Skip(lines.FindIndex(l => l.StartsWith("map: opened (boot type LastestLevelReturn)", StringComparison.Ordinal))).ToList();
        string saved = lines.First(l => l.StartsWith("stars saved: level 12 holds ", StringComparison.Ordinal));
        int stars = int.Parse(saved["stars saved: level 12 holds ".Length..].Split(' ')[0], CultureInfo.InvariantCulture);
        AgreesWithTheSave(NodesUnder(after, "map (opened)"), 13, (12, stars), 8);
        Assert.Contains(lines, l => l.StartsWith("save: record version 3, 12 level(s) passed", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_name_the_run_stops_at_the_name_dialog_and_with_one_the_name_is_entered()
    {
        string save = Career(passed: 9, showedMap: 0, name: null);
        var due = Play(save, "--level", "10");
        Assert.True(due.Code == 0, due.ToString());
        var lines = Lines(due);
        InOrder(lines, "dialog SetPlayerNameView", "name due: ");
        Assert.DoesNotContain(lines, l => l.StartsWith("level 10: started", StringComparison.Ordinal));

        // A name with a letter of the accented page (and caps lock on the plain one).
        string pictures = _scratch.PathOf("name-pictures");
        var named = Play(save, "--name", "Jörg", "--pictures", pictures);
        Assert.True(named.Code == 0, named.ToString());
        // The keyboard's line while typing, then the name screen with the name in its field and confirm shown.
        var names = Directory.GetFiles(pictures).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        int typed = names.FindIndex(n => n!.EndsWith("-name-typed.png", StringComparison.Ordinal));
        int entered = names.FindIndex(n => n!.EndsWith("-name-entered.png", StringComparison.Ordinal));
        Assert.True(typed >= 0 && entered > typed, string.Join(", ", names));
        // Typed on the game's keyboard; the name scene sends the player home, to the map again.
        InOrder(Lines(named), "dialog SetPlayerNameView", "name \"Jörg\" typed and saved; home with LastestLevelReturn",
            "map: opened (boot type LastestLevelReturn), newest level 10", "map (opened)");
        Assert.Contains(Lines(named), l => l.StartsWith("save: record version 3, 9 level(s) passed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_longer_than_the_rule_keeps_is_said_cut_before_it_is_typed()
    {
        string save = Career(passed: 9, showedMap: 0, name: null);
        var named = Play(save, "--name", "Abcdefghijk");
        Assert.True(named.Code == 0, named.ToString());
        InOrder(Lines(named), "dialog SetPlayerNameView", "--name \"Abcdefghijk\": cut to 10 letters: Abcdefghij",
            "name \"Abcdefghij\" typed and saved; home with LastestLevelReturn");
    }

    /// <summary>
    /// The career loop through the map across the first club season's start: level 8 from its node, then the
    /// club, number and name dialogs answered on the map by the career's switches (the name typed), level 9 from
    /// its node, and the run ends on the map with both passed. Without --name, --choose first answers the name
    /// too, with the game's default one (the map once stopped at the name dialog, and the run typed it after all).
    /// </summary>
    [Theory]
    [InlineData("Ann")]
    [InlineData(null)]
    public void Levels_in_a_row_start_from_the_map_and_its_choice_and_name_dialogs_are_answered_between_them(string? name)
    {
        string save = Career(passed: 7, showedMap: 0, name: null, chosen: false);
        string typed = name ?? "Player";
        var run = Programs.HostProcess(TimeSpan.FromSeconds(180), _scratch.Root, new Dictionary<string, string>(),
            ["play", "--save", save, "--fixed", "--map", "--levels", "2", "--choose", "first", .. name is null ? Array.Empty<string>() : ["--name", name]]);
        Assert.True(run.Code == 0, run.ToString());
        var lines = Lines(run);
        InOrder(lines,
            "tap on the start view's start button",
            "map: opened (boot type HomeBoot), newest level 8",
            "tap on the node of level 8",
            "tap on the detail dialog's start button (level 8)",
            "level 8: started by the map",
            "level 8 passed: ",
            "map: opened (boot type LastestLevelReturn), newest level 9",
            "dialog SelectClubView",
            "club choice due at level 9 (season 0): 3_1 chosen (--choose first)",
            "dialog SelectNumberView",
            "number choice due at level 9 (stage 0): ",
            "dialog SetPlayerNameView",
            $"name \"{typed}\" typed and saved; home with LastestLevelReturn",
            "map: opened (boot type LastestLevelReturn), newest level 9",
            "tap on the detail dialog's start button (level 9)",
            "level 9: started by the map",
            "level 9 passed: ",
            "map: opened (boot type LastestLevelReturn), newest level 10",
            "map (opened): offset ",
            "map: the run stops at the map, the next level unstarted");
        // Each level once, each choice once; nothing closed unanswered.
        Assert.Single(lines, l => l.StartsWith("level 9: started", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("club choice due", StringComparison.Ordinal));
        Assert.Single(lines, l => l.EndsWith(" typed and saved; home with LastestLevelReturn", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("name due", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("unanswered", StringComparison.Ordinal));
        // The map the run ends on, after level 9.
        var end = lines.Skip(lines.FindLastIndex(l => l.StartsWith("map: opened", StringComparison.Ordinal))).ToList();
        var nodes = NodesUnder(end, "map (opened)");
        Assert.Contains(nodes, l => l.StartsWith("level 9   passed", StringComparison.Ordinal));
        Assert.Contains(nodes, l => l.StartsWith("level 10  newest", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("save: record version 3, 9 level(s) passed", StringComparison.Ordinal));
        var player = Programs.Host("save", "show", PlayerManager.SaveKey, "--dir", Path.Combine(save, "persistent"));
        Assert.True(player.Code == 0, player.ToString());
        Assert.Equal(typed, JsonNode.Parse(player.Output)!["name"]!.GetValue<string>());
        var levels = Programs.Host("save", "show", LevelManager.SaveKey, "--dir", Path.Combine(save, "persistent"));
        Assert.Equal(new[] { "3_1" }, JsonNode.Parse(levels.Output)!["playerClubIds"]!.AsArray().Select(c => c!.GetValue<string>()));
    }

    [Fact]
    public void A_drag_scrolls_the_map_within_its_content_and_the_locate_button_shows_while_the_newest_level_is_out_of_view()
    {
        string save = Career(passed: 4, showedMap: 0);
        var run = Play(save, "--drag", "-3000", "--drag", "300");
        Assert.True(run.Code == 0, run.ToString());
        var lines = Lines(run);
        InOrder(lines, "map (opened): offset 0 of 0 to 1240, locate button hidden", "drag: -3000 px",
            "map (drag down 3000): offset 1240 of 0 to 1240, locate button shown", "drag: 300 px", "map (drag up 300): offset ");
        AgreesWithTheSave(NodesUnder(lines, "map (opened)"), 5);
        // At the piece's top the newest level (5) is out of view.
        var top = NodesUnder(lines, "map (drag down 3000)");
        Assert.DoesNotContain(top, l => l.StartsWith("level 5 ", StringComparison.Ordinal));
        Assert.Contains(top, l => l.StartsWith("level 20 ", StringComparison.Ordinal));
        float back = float.Parse(lines.First(l => l.StartsWith("map (drag up 300)", StringComparison.Ordinal)).Split(' ')[5], CultureInfo.InvariantCulture);
        Assert.InRange(back, 0f, 1239f);
    }

    [Fact]
    public void A_drag_past_the_map_s_end_says_the_map_is_already_there_and_its_picture_is_named_by_its_way()
    {
        string save = Career(passed: 4, showedMap: 0);
        string pictures = _scratch.PathOf("drag-pictures");
        var run = Play(save, "--pictures", pictures, "--drag", "300", "--drag", "-3000", "--drag", "-100");
        Assert.True(run.Code == 0, run.ToString());
        var lines = Lines(run);
        InOrder(lines, "map (opened): offset 0 of 0 to 1240", "drag: 300 px", "drag: the map is already at its bottom end (level 1); it does not move",
            "map (drag up 300): offset 0 of 0 to 1240", "drag: -3000 px", "map (drag down 3000): offset 1240 of 0 to 1240",
            "drag: -100 px", "drag: the map is already at its top end (offset 1240, the newest piece's top); it does not move", "map (drag down 100): offset 1240");
        Assert.Equal(2, lines.Count(l => l.Contains("is already at its", StringComparison.Ordinal)));
        var names = Directory.GetFiles(pictures).Select(Path.GetFileName).ToList();
        Assert.Contains(names, n => n!.EndsWith("-map-drag-up-300.png", StringComparison.Ordinal));
        Assert.Contains(names, n => n!.EndsWith("-map-drag-down-3000.png", StringComparison.Ordinal));
        Assert.DoesNotContain(names, n => n!.Contains("--", StringComparison.Ordinal));
    }

    /// <summary>
    /// A level whose node the save has not opened cannot be reached on the map: the run is refused before it
    /// (exit 2) with the open levels named, read from the save as "career" reads it; nothing is played (not even
    /// a fresh save's guided level, which the home scene would start by itself) and the save keeps what it had.
    /// </summary>
    [Theory]
    [InlineData(-1, 10, "which this save has not opened; its only open level is 1")]
    [InlineData(4, 15, "which this save has not opened; its open levels are 1 to 5")]
    public void A_level_the_save_has_not_opened_is_refused_before_the_run_naming_the_open_levels(int passed, int level, string says)
    {
        // (The newest open level, the edge, is started from its node: see the detail dialog's test.)
        string save = passed < 0 ? _scratch.PathOf("fresh") : Career(passed, showedMap: 0);
        string id = level.ToString(CultureInfo.InvariantCulture);
        var run = Programs.Host(["play", "--save", save, "--fixed", "--choose", "first", "--map", "--level", id, "--name", "Abc"]);

        Assert.True(run.Code == 2, run.ToString());
        Assert.Equal($"play: --map --level {id}: the map cannot start level {id}, {says}", Assert.Single(run.ErrorLines));
        Assert.DoesNotContain("level init", run.Output, StringComparison.Ordinal);
        // A refused command line leaves nothing: a fresh save's folder is not made (no lock file, no cache).
        if (passed < 0)
        {
            if (Directory.Exists(save)) Assert.Fail("left behind: " + string.Join(", ", Directory.GetFileSystemEntries(save, "*", SearchOption.AllDirectories)));
            return;
        }
        var career = Programs.Host("career", "--save", save);
        Assert.True(career.Code == 0, career.ToString());
        Assert.Contains($"levels      {Math.Max(passed, 0)} passed", career.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--drag", "100" }, "--drag acts on the map: it needs --map")]
    [InlineData(new[] { "--tap", "3" }, "--tap acts on the map: it needs --map")]
    [InlineData(new[] { "--map", "--name", " " }, "--name: the name rule refuses it")]
    [InlineData(new[] { "--map", "--choose", "first", "--name", "Łukasz" }, "--name: the keyboard has no key for \"Ł\"")]
    [InlineData(new[] { "--map", "--name", "Zo\uFFFE" }, "--name: the name rule refuses it (name_rule_broken: U+FFFE)")]
    [InlineData(new[] { "--map", "--tap", "three" }, "three")]
    public void Map_switches_out_of_place_are_one_line_and_exit_2(string[] args, string says)
    {
        var run = Programs.Host(["play", .. args]);
        Assert.Equal(2, run.Code);
        Assert.Contains(says, Assert.Single(run.ErrorLines), StringComparison.Ordinal);
    }
}
