using System.Globalization;
using System.Text.Json.Nodes;
using Kickline.Game;

namespace Kickline.Host.Tests;

/// <summary>
/// "play" meeting the trophy event's screens on the level map, with the event on in the stand-in phone's
/// remote configuration: back from a won trophy level the panel's replay is followed, printed and pictured,
/// and the panel closed by its button; a career run past the event's unlock level closes the announcement
/// by its button and plays on.
/// </summary>
public sealed class TrophyScreensPlayTests : IClassFixture<FirstLevelSave>, IDisposable
{
    private readonly FirstLevelSave _first;
    private readonly Scratch _scratch = new();
    private readonly string _sdk;

    public TrophyScreensPlayTests(FirstLevelSave first)
    {
        _first = first;
        _sdk = _scratch.File("trophy.json", "{\"remote\": " + EventScreens.SampleTrophyRemote + "}");
    }

    public void Dispose() => _scratch.Dispose();

    private ProgramRun Play(string save, params string[] more) =>
        Programs.HostProcess(_scratch.Root, new Dictionary<string, string>(), ["play", "--save", save, "--fixed", "--seed", "1", "--sdk", _sdk, .. more]);

    private static List<string> Lines(ProgramRun run) => PlayRuns.Stamped(run).Select(l => l.Text).ToList();

    [Fact]
    public void Back_from_a_won_trophy_level_the_panel_replays_the_gain_is_pictured_half_way_and_after_and_is_closed_by_its_button()
    {
        string pictures = _scratch.PathOf("pictures");
        var run = Play(Passed(6), "--level", "10001", "--pictures", pictures);

        Assert.True(run.Code == 0, run.ToString());
        var lines = Lines(run);
        string won = lines.Single(l => l.StartsWith("level 10001 won, match score ", StringComparison.Ordinal));
        int score = int.Parse(won["level 10001 won, match score ".Length..], CultureInfo.InvariantCulture);
        Assert.True(score > 0, won);
        PlayRuns.InOrder(lines, [
            "back on the home scene: opened the level map with boot type TrophyActivityReturn",
            "trophy event panel opens",
            "picture " + Path.Combine(pictures, "trophy-panel-replay.png"),
            $"panel replay: road 1 \u2192 2, score 0 \u2192 {score}",
            $"panel: event 1, road 2/50, score {score}, all-time best {score}",
            "panel buttons: play shown, reset hidden,",
            "panel count-down: ",
            "picture " + Path.Combine(pictures, "trophy-panel-after.png"),
            "tap on the event panel's close button at ("]);
        Assert.Single(lines, l => l.StartsWith("panel replay: ", StringComparison.Ordinal));
        foreach (var name in new[] { "trophy-panel-replay", "trophy-panel-after" })
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(Path.Combine(pictures, name + ".png"))[..4]);
        // The gain is shown once: the road's next level is the group's second.
        Assert.Contains("trophy event: 1 (trophy_group_1, reward item_ball_trophy, variant A), next level 10002, progress 2 of 50, best " + score, run.Output, StringComparison.Ordinal);
    }

    // One level: the run ends on the map, where the announcement waits; two: it is answered before the next level.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    public void A_career_run_past_the_unlock_level_closes_the_announcement_by_its_button_and_plays_on(bool map, int levels)
    {
        // Levels 1 to 4 passed: passing 5, the event's unlock level, for the first time queues the announcement.
        string save = Passed(4);
        var run = Play(save, ["--levels", levels.ToString(CultureInfo.InvariantCulture), "--choose", "first", .. map ? new[] { "--map" } : []]);

        Assert.True(run.Code == 0, run.ToString());
        var lines = Lines(run);
        PlayRuns.InOrder(lines, [
            "level 5: started",
            "back on the home scene: opened the level map with boot type LastestLevelReturn",
            "trophy event announced",
            "tap on the announcement's close button at (",
            .. levels == 2 ? new[] { "level 6: started", "back on the home scene: opened the level map with boot type LastestLevelReturn" } : []]);
        Assert.Single(lines, l => l == "trophy event announced");
        Assert.DoesNotContain(lines, l => l.StartsWith("TrophyPrepareView: closed unanswered", StringComparison.Ordinal));
        Assert.Equal(levels == 2, run.Output.Contains("level 6 passed: ", StringComparison.Ordinal));
    }

    // A copy of the first-level save with levels 1 to n passed, a country and a name.
    private string Passed(int n)
    {
        string save = _scratch.PathOf("career");
        Scratch.CopyFolder(_first.Folder, save);
        var store = new SaveStore(Path.Combine(save, "persistent")) { encode = true };
        Assert.True(store.TryReadText(LevelManager.SaveKey, out var levelsJson, out var why), why);
        var levels = JsonNode.Parse(levelsJson!)!.AsObject();
        var rows = new JsonObject();
        for (int id = 1; id <= n; id++)
            rows[id.ToString(CultureInfo.InvariantCulture)] = new JsonObject { ["starCount"] = 3, ["openedTreasure"] = true, ["showedTreasure"] = true };
        levels["levels"] = rows;
        store.Save(LevelManager.SaveKey, levels);
        Assert.True(store.TryReadText(PlayerManager.SaveKey, out var playerJson, out why), why);
        var player = JsonNode.Parse(playerJson!)!.AsObject();
        player["countryId"] = "valmora";
        player["name"] = "Ann";
        store.Save(PlayerManager.SaveKey, player);
        return save;
    }
}
