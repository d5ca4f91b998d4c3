using System.Text.Json.Nodes;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Host.Tests;

/// <summary>"play" through the first-run character creation: the offer without answers, answers refused, and a whole choice by presses with its pictures.</summary>
public sealed class FirstRunTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private static List<string> Lines(ProgramRun run) =>
        run.Output.Split('\n').Select(l => l.StartsWith("[frame", StringComparison.Ordinal) && l.Contains(']') ? l[(l.IndexOf(']') + 2)..] : l).ToList();

    private ProgramRun Play(params string[] more) =>
        Programs.HostProcess(_scratch.Root, new Dictionary<string, string>(), ["play", "--save", _scratch.PathOf("save"), "--fixed", .. more]);

    [Fact]
    public void Without_answers_the_offer_is_printed_then_bad_answers_are_refused_and_good_ones_are_pressed_through()
    {
        var open = Play();
        Assert.True(open.Code == 0, open.ToString());
        var lines = Lines(open);
        Assert.Contains(lines, l => l.StartsWith("level 1: won in ", StringComparison.Ordinal) && l.EndsWith("the role choice follows", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("0:0 preset_player_0_0 (asian_Tormel, hair_short_black)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("4:4 preset_player_4_4", StringComparison.Ordinal));
        Assert.Contains("  countries valmora, ostrana", lines);
        Assert.Contains("first run left open: nothing was chosen", lines);
        Assert.Contains(lines, l => l.Contains("country not chosen", StringComparison.Ordinal));

        // The save now holds a passed level and no country: the next start goes straight to the choice. A command
        // line that cannot be read is refused before anything runs (exit 2); an answer that the choice turns out
        // not to offer stops the run there (exit 1), naming what it offers.
        foreach (var (args, code, reason) in new[]
        {
            (new[] { "--look", "1:9", "--country", "ostrana" }, 1, "play: --look 1:9: there are 5 seats (0 to 4)"),
            (new[] { "--look", "1:3", "--country", "atlantis" }, 1, "play: --country \"atlantis\" is not offered; the countries are valmora, ostrana"),
            (new[] { "--look", "one", "--country", "ostrana" }, 2, "play: --look \"one\": give G:S, two whole numbers (switch G times, tap seat S)"),
            (new[] { "--choose", "last" }, 2, "play: --choose \"last\": the only answer is \"first\""),
        })
        {
            var refused = Play(args);
            Assert.True(refused.Code == code, refused.ToString());
            Assert.Equal(reason, Assert.Single(refused.ErrorLines));
        }

        var pictures = _scratch.PathOf("pics");
        var done = Play("--look", "1:3", "--country", "ostrana", "--level", "3", "--pictures", pictures);
        Assert.True(done.Code == 0, done.ToString());
        lines = Lines(done);
        Assert.Contains("switched to group 1", lines);
        Assert.Contains(lines, l => l.StartsWith("tapped seat 3 at (", StringComparison.Ordinal) && l.EndsWith("): preset_player_1_3 stands up", StringComparison.Ordinal));
        Assert.Contains("first run done: country ostrana, look preset_player_1_3, +1 hair_long_blond, shoe item_shoe_1 (shoe_1); level 2 starting", lines);
        Assert.Contains(lines, l => l.StartsWith("level 3: won", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("country ostrana", StringComparison.Ordinal) && l.StartsWith("save:", StringComparison.Ordinal));

        // The screens: the seated row under the title, then the chosen one standing over the country list.
        using var row = SKBitmap.Decode(Path.Combine(pictures, "01-role-choice.png"));
        using var switching = SKBitmap.Decode(Path.Combine(pictures, "02-role-switching.png"));
        using var chosen = SKBitmap.Decode(Path.Combine(pictures, "04-country-selected.png"));
        Assert.Equal((720, 1280), (row.Width, row.Height));
        // Half-way through the switch the row is half dissolved: about half of the seated shirts' pixels show
        // what lies behind them.
        int shirt = 0, gone = 0;
        for (int y = 590; y < 690; y++)
            for (int x = 330; x < 390; x++)
            {
                shirt++;
                if (row.GetPixel(x, y) != switching.GetPixel(x, y)) gone++;
            }
        Assert.True(gone > shirt / 4 && gone < shirt * 3 / 4, $"{gone} of {shirt} shirt pixels changed half-way through the switch");
        // The chosen preset is drawn in its body texture: the youth kit's colour (under the list's light dimming,
        // so compared by its mix of channels) fills the middle of the close-up.
        string suitTable = Path.Combine(AppFolders.FindContentRoot(), "Resources", "Configs", "ExcelExport", "TeamSuitConfigs.json");
        var youth = JsonNode.Parse(File.ReadAllText(suitTable))!["dataArray"]!.AsArray()
            .First(s => s!["_id"]!.GetValue<string>() == "Youth_1")!["SuitHueColorA"]!;
        double r = youth["r"]!.GetValue<double>(), g = youth["g"]!.GetValue<double>(), b = youth["b"]!.GetValue<double>();
        var kit = chosen.GetPixel(360, 500);
        double most = Math.Max(r, Math.Max(g, b)), seen = Math.Max(kit.Red, Math.Max(kit.Green, kit.Blue));
        Assert.True(Math.Abs(kit.Red / seen - r / most) < 0.05 && Math.Abs(kit.Green / seen - g / most) < 0.05 && Math.Abs(kit.Blue / seen - b / most) < 0.05, kit.ToString());

        // Then the home screens, step by step on that save.
        var script = _scratch.File("steps.txt", "settings\nsound\nclose\nstart\nprofile\nrename ليلى\ndress -1 hairstyle_none\ndress 104 -\nback\nback\n");
        var steps = Play("--script", script, "--pictures", _scratch.PathOf("pics2"));
        Assert.True(steps.Code == 0, steps.ToString());
        lines = Lines(steps);
        Assert.Contains("step 1: settings -> SettingView open", lines);
        Assert.Contains("step 2: sound -> sound volume 0", lines);
        Assert.Contains("step 3: close -> top now StartView", lines);
        Assert.Contains("step 4: start -> LevelView open", lines);
        Assert.Contains(lines, l => l.StartsWith("step 5: profile -> profile card: name \"\", club \"\", number 99", StringComparison.Ordinal));
        Assert.Contains("step 6: rename ليلى -> name now \"ليلى\"", lines);
        var dressed = Assert.Single(lines, l => l.StartsWith("step 7: dress -1 hairstyle_none -> menu -1 lists ", StringComparison.Ordinal));
        Assert.Contains("hairstyle_long", dressed); // the chosen preset's hair
        Assert.Contains("; wearing hair hair_none_none, shoe shoe_1,", dressed);
        Assert.Contains("step 9: back -> top now SelectRoleRenderView", lines);
        Assert.Contains("step 10: back -> top now PlayerInfoView", lines);
        var record = Programs.HostProcess(_scratch.Root, new Dictionary<string, string>(), "save", "--dir", _scratch.PathOf("save/persistent"), "show", "playerData");
        Assert.True(record.Code == 0, record.ToString());
        Assert.Contains("\"name\": \"\\u0644\\u064A\\u0644\\u0649\"", record.Output); // ليلى, as the JSON writer escapes it
        Assert.Contains("\"_hair\": \"hair_none_none\"", record.Output);

        // A menu the dress-up screen never has is the command line's mistake, refused before anything runs; an
        // item the menu turns out not to list stops the script there, after the steps before it.
        var noMenu = _scratch.File("no-menu.txt", "dress 999 -\n");
        var wrongMenu = Play("--script", noMenu);
        Assert.True(wrongMenu.Code == 2, wrongMenu.ToString());
        Assert.Equal($"play: --script {noMenu} line 1: no menu \"999\" (the menus are -1 -2 102 103 104)", Assert.Single(wrongMenu.ErrorLines));
        var unlisted = Play("--script", _scratch.File("unlisted.txt", "profile\ndress -1 hair_from_nowhere\n"));
        Assert.True(unlisted.Code == 1, unlisted.ToString());
        Assert.StartsWith("play: script step 2 \"dress -1 hair_from_nowhere\": \"hair_from_nowhere\" is not listed; the menu lists ", Assert.Single(unlisted.ErrorLines), StringComparison.Ordinal);
        Assert.Contains(Lines(unlisted), l => l.StartsWith("step 1: profile -> profile card: ", StringComparison.Ordinal));

        // A step presses only what a finger could reach there: the map's settings button under the dress-up
        // screen is covered, and the script stops at it, naming what lies over it, as a press that finds nothing does.
        var covered = Play("--script", _scratch.File("covered.txt", "start\ndress -1 hairstyle_none\nback\nsettings\n"));
        Assert.True(covered.Code == 1, covered.ToString());
        Assert.Equal("play: script step 4 \"settings\": PlayerSettingButton is on screen but a finger cannot press it: \"Preview\" of SelectRoleRenderView lies over it",
            Assert.Single(covered.ErrorLines));
        Assert.Contains("step 3: back -> top now SelectRoleRenderView", Lines(covered));
        Assert.DoesNotContain(Lines(covered), l => l.StartsWith("step 4:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--name", "Zo\uFFFE", "play: --name: the name rule refuses it (name_rule_broken: U+FFFE)")]
    [InlineData("--script", "profile\nrename Zo\uFFFE\n", "play: --script {0} line 2: the name rule refuses it (name_rule_broken: U+FFFE)")]
    [InlineData("--script", "profile\nrename Jo\uFDD0e\n", "play: --script {0} line 2: the name rule refuses it (name_rule_broken: U+FDD0)")]
    public void A_name_with_a_noncharacter_is_refused_before_the_run_with_one_line_and_exit_2(string option, string value, string says)
    {
        string argument = option == "--script" ? _scratch.File("steps.txt", value) : value;
        var run = Programs.Host("play", "--save", _scratch.PathOf("save"), "--fixed", option, argument);
        Assert.True(run.Code == 2, run.ToString());
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, says, argument), Assert.Single(run.ErrorLines));
        Assert.DoesNotContain("Unhandled exception", run.Output + run.Error, StringComparison.Ordinal);
    }
}
