using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Kickline.Host.Tests;

/// <summary>
/// "play" tells what is heard and read on the pitch: words shown, sounds started (silent ones marked), the
/// music's stop; its volume options set the saved sound setting; with pictures it pictures the right net at
/// each hit. Each run its own process, in fixed steps (which also seed the game's dice).
/// </summary>
public sealed partial class SoundTraceTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private ProgramRun Play(string save, params string[] more) =>
        Programs.HostProcess(_scratch.Root, new Dictionary<string, string>(), ["play", "--save", _scratch.PathOf(save), "--fixed", .. more]);

    /// <summary>The stamped lines without their stamps, from the level's own start on.</summary>
    private static List<string> Trace(ProgramRun run, string level)
    {
        var lines = run.Output.Split('\n').Where(l => l.StartsWith("[frame", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf(']') + 2)..].TrimEnd('\r')).ToList();
        int start = lines.IndexOf($"level {level}: started");
        Assert.True(start >= 0, run.ToString());
        return lines.Skip(start).ToList();
    }

    private static void InOrder(List<string> trace, IEnumerable<string> steps) => PlayRuns.InOrder(trace, steps);

    [Fact]
    public void Level_9_tells_its_start_sound_club_music_kicks_by_power_goal_words_and_cheers_the_music_stop_and_the_replay_music()
    {
        string pictures = _scratch.PathOf("pictures");
        var run = Play("save", "--level", "9", "--pictures", pictures);
        Assert.True(run.Code == 0, run.ToString());
        var trace = Trace(run, "9");
        InOrder(trace,
        [
            "match start", "sound match_start_whistle on Effects (one-shot)", "sound club_theme_", "piece 1: kick-off",
            "kick: your player (no number yet) passes, power ", "sound kick_pass_hard on Effects (one-shot)",
            "kick: player 11 shoots", "sound kick_shot on Effects (one-shot)",
            "GOAL", "word Scored", "sound goal_cheer_",
            "LEVEL SUCCESS", "the exit is over", "music stops", "the goal replay starts", "sound replay_theme on MusicA",
            // The replay's effects are muted: its kicks start silent sounds.
            "replay kick:",
        ]);
        Assert.Contains(trace, l => l.StartsWith("sound kick_pass_", StringComparison.Ordinal) && l.EndsWith(", silent", StringComparison.Ordinal));
        // The club track fades in over the mix time; no effect is silent at full volume outside the replay.
        Assert.Matches(@"^sound club_theme_\w+ on Music[AB], fade 1\.00 s$", trace.First(l => l.StartsWith("sound club_theme_", StringComparison.Ordinal)));
        int replay = trace.IndexOf("the goal replay starts");
        Assert.DoesNotContain(trace.Take(replay), l => l.EndsWith(", silent", StringComparison.Ordinal));
        // A kick's sound follows its kick, by its power, at the clip catalogue's steps (8 and 16 for passes).
        for (int i = 0; i + 1 < replay; i++)
        {
            var kick = Regex.Match(trace[i], @"^kick: player \d+ (passes|shoots), power ([\d.]+)$");
            if (!kick.Success) continue;
            float power = float.Parse(kick.Groups[2].Value, CultureInfo.InvariantCulture);
            string expected = kick.Groups[1].Value == "shoots" ? "sound kick_shot"
                : power >= 16f ? "sound kick_pass_hard" : power >= 8f ? "sound kick_pass_firm" : "sound kick_pass_soft";
            Assert.StartsWith(expected, trace[i + 1], StringComparison.Ordinal);
        }
        // Every goal of the level gets its word and its cheer, in that order, in the goal's frame.
        var stamped = run.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var goals = stamped.Where(l => l.EndsWith("] GOAL", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, goals.Count);
        foreach (var goal in goals)
        {
            string frame = goal[..goal.IndexOf(']')];
            var same = stamped.Skip(stamped.IndexOf(goal) + 1).TakeWhile(l => l.StartsWith(frame, StringComparison.Ordinal)).ToList();
            int word = same.FindIndex(l => Regex.IsMatch(l, @"\] word Scored[123] at \(5\d\.\d"));
            int cheer = same.FindIndex(l => l.StartsWith(frame + "] sound goal_cheer_", StringComparison.Ordinal));
            Assert.True(word >= 0 && cheer > word, $"{goal}:\n{string.Join('\n', same)}");
        }

        // The cloth net: each goal's hit is pictured, 4 pictures a hit; it bulges out of its rest shape and settles.
        var nets = trace.Select(l => NetLine().Match(l)).Where(m => m.Success).ToList();
        Assert.True(nets.Count >= 4 * 4, run.ToString());
        Assert.All(nets, m => Assert.Equal("cloth net", m.Groups["kind"].Value));
        AssertBulgesAndSettles(nets);
        AssertPicturesDecode(nets);
    }

    [Fact]
    public void Music_volume_0_silences_the_music_and_is_saved_and_the_older_net_of_level_21_is_pictured_bulging_and_settling()
    {
        string pictures = _scratch.PathOf("pictures");
        var run = Play("save", "--level", "21", "--music-volume", "0", "--pictures", pictures);
        Assert.True(run.Code == 0, run.ToString());
        Assert.Contains("sound setting: sound 1, music 0 (saved as \"soundSetting\")", run.Output, StringComparison.Ordinal);
        var trace = Trace(run, "21");
        var music = trace.Where(l => Regex.IsMatch(l, @"^sound \w+ on Music")).ToList();
        Assert.NotEmpty(music);
        Assert.All(music, l => Assert.EndsWith(", silent", l, StringComparison.Ordinal));
        Assert.Contains(trace, l => l.StartsWith("sound kick_", StringComparison.Ordinal) && !l.EndsWith("silent", StringComparison.Ordinal));

        var shown = Programs.Host("save", "show", "soundSetting", "--dir", _scratch.PathOf("save/persistent"));
        Assert.True(shown.Code == 0, shown.ToString());
        Assert.Matches(@"""volumnMusic"": 0\b", shown.Output);
        Assert.Matches(@"""volumnSound"": 1\b", shown.Output);

        var nets = trace.Select(l => NetLine().Match(l)).Where(m => m.Success).ToList();
        Assert.True(nets.Count >= 4, run.ToString());
        Assert.All(nets, m => Assert.Equal("older net", m.Groups["kind"].Value));
        AssertBulgesAndSettles(nets);
        AssertPicturesDecode(nets);
    }

    [Theory]
    [InlineData("--music-volume", "2")]
    [InlineData("--sound-volume", "0.5")]
    [InlineData("--sound-volume", "off")]
    public void A_volume_other_than_0_or_1_is_a_usage_error_before_anything_runs(string option, string value)
    {
        var run = Programs.Host("play", "--save", _scratch.PathOf("save"), option, value);
        Assert.NotEqual(0, run.Code);
        Assert.Contains($"{option} \"{value}\": a volume is 0 or 1", run.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_scratch.PathOf("save")));
    }

    [GeneratedRegex(@"^net picture (?<file>\S+) \((?<kind>[a-z ]+), (?<after>\d+) frame\(s\) after the hit: out of its rest shape by (?<out>[\d.]+), moved (?<moved>[\d.]+) since the frame before\)$")]
    private static partial Regex NetLine();

    private static float Of(Match m, string group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    // Pictures come in runs of 0, 5, 15 and 60 frames after a hit; the strongest hit pushes the net well out of
    // its shape, and 60 frames on it moves far less than in its hit's frame.
    private static void AssertBulgesAndSettles(List<Match> nets)
    {
        for (int i = 0; i + 3 < nets.Count; i += 4)
        {
            Assert.Equal(["0", "5", "15", "60"], nets.Skip(i).Take(4).Select(m => m.Groups["after"].Value));
        }
        int strongest = 0;
        for (int i = 0; i + 3 < nets.Count; i += 4)
            if (Of(nets[i], "moved") > Of(nets[strongest], "moved")) strongest = i;
        Assert.True(Of(nets[strongest], "moved") > 0.1f, nets[strongest].Value);
        Assert.True(Of(nets[strongest + 2], "out") > 0.2f, nets[strongest + 2].Value);
        Assert.True(Of(nets[strongest + 3], "moved") < Of(nets[strongest], "moved") / 4f, nets[strongest + 3].Value);
    }

    private static void AssertPicturesDecode(List<Match> nets)
    {
        foreach (var m in nets)
        {
            string file = m.Groups["file"].Value;
            Assert.Matches(@"net-\d{6}\.png$", file);
            using var bitmap = SKBitmap.Decode(file);
            Assert.NotNull(bitmap);
            Assert.True(bitmap.Width > 200 && bitmap.Height > 100, file);
        }
    }
}
