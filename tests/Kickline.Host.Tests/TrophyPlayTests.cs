using System.Text.RegularExpressions;

namespace Kickline.Host.Tests;

/// <summary>
/// "play" of the sample trophy levels over the stand-in engine, in fixed steps and with a fixed seed: the
/// introduction (on a save's first start only), the count-down, the clock, the stars or the serves, and the
/// result with the match score; and the trophy options' own errors.
/// </summary>
public sealed class TrophyPlayTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private ProgramRun Play(string save, params string[] more) =>
        Programs.HostProcess(_scratch.Root, new Dictionary<string, string>(), ["play", "--save", _scratch.PathOf(save), "--fixed", "--seed", "1", .. more]);

    private static List<string> Trace(ProgramRun run) =>
        run.Output.Split('\n').Where(l => l.StartsWith("[frame", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(']') + 2)..].TrimEnd('\r')).ToList();

    private static void InOrder(List<string> trace, params string[] steps) => PlayRuns.InOrder(trace, steps);

    public static TheoryData<string, int, string[], string[]> Levels => new()
    {
        // Both pieces are won before the clock's first ten seconds are gone.
        { "10001", 4, ["stars to catch: 3", "clock 1:30:00"], ["star caught: 1 of 3 needed", "star caught: 3 of 3 needed", "GOAL", "piece 1 won", "star caught: 3 of 3 needed", "piece 2 won"] },
        { "10002", 5, ["stars to catch: 3", "clock 1:00:00"], ["star caught: 1 of 3 needed", "clock 50:", "star caught: 3 of 3 needed", "clock 09:", "clock 01:", "piece 1 won"] },
        { "10003", 6, ["serve 0: yours"], ["serve 0 (yours): ", "serve 1: the opponent's", "serve 1 (the opponent's): ", "serve 5 (the opponent's): ", "piece 1 won"] },
    };

    [Fact]
    public void Every_touch_of_a_continuous_shot_level_is_pictured_as_the_player_sees_it()
    {
        string pictures = _scratch.PathOf("pictures");
        var run = Play("save", "--level", "10002", "--pictures", pictures);
        Assert.True(run.Code == 0, run.ToString());
        var trace = Trace(run);
        int touches = trace.Skip(trace.FindIndex(l => l.StartsWith("count-down opens", StringComparison.Ordinal))).Count(l => l.StartsWith("touch: ", StringComparison.Ordinal));
        Assert.True(touches > 3, string.Join("\n", trace));
        var screens = Directory.GetFiles(pictures, "frame-*-piece*-touch*-screen.png");
        Assert.Equal(touches, screens.Length);
        // Named by the touch of the piece: no two touches share a picture.
        Assert.Equal(touches, screens.Select(f => Regex.Match(Path.GetFileName(f), @"piece\d+-touch\d+").Value).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_trophy_level_is_won_with_its_introduction_only_on_the_saves_first_start(string level, int type, string[] atStart, string[] inPlay)
    {
        var first = Play("save", "--level", level);
        Assert.True(first.Code == 0, first.ToString());
        var trace = Trace(first);
        InOrder(trace, [$"level {level}: started", .. atStart]);
        InOrder(trace, [$"introduction of trophy match type {type} opens", "tap on the introduction's start button", "introduction closes", "count-down opens",
            "count-down closes: play", .. inPlay, $"level {level} won, match score "]);
        if (type == 6)
        {
            Assert.Matches(@"^level 10003 won, match score (\d+) \(you \1 : opponent \d+\)$", trace.Single(l => l.StartsWith("level 10003 won", StringComparison.Ordinal)));
            // Its replay has no goal to wait for: the pass of its one piece is watched to its stop, then continue.
            InOrder(trace, "the goal replay starts", "replay clip 1 ends at its count-down", "the replay has shown a pass of each of the 1 won piece(s) to its stop",
                "tap on the level-end view's continue button");
            Assert.True(trace.Count(l => Regex.IsMatch(l, @"^replay clip \d+ starts$")) <= 3, string.Join("\n", trace));
        }
        // The goals credited are those scored: none in the serves of pass to point, each of the continuous shots'.
        string success = trace.Single(l => l.StartsWith($"LEVEL SUCCESS: level {level},", StringComparison.Ordinal));
        int scored = trace.TakeWhile(l => l != success).Count(l => l == "GOAL");
        if (type == 6) Assert.EndsWith(", 0 goals and 0 assists by the player", success, StringComparison.Ordinal);
        if (type == 5) Assert.True(scored > 1 && success.EndsWith($", {scored} goals and 0 assists by the player", StringComparison.Ordinal), success + $" ({scored} goals)");
        Assert.Contains($"level {level}: won in ", first.Output, StringComparison.Ordinal);
        // Each of its touches is told waiting for a swipe, once, as a career touch is.
        // (A fresh save's guided level, set up by the home scene before the trophy level takes over, is not counted.)
        var played = trace.Skip(trace.FindIndex(l => l.StartsWith("count-down opens", StringComparison.Ordinal))).ToList();
        int touches = played.Count(l => l.StartsWith("touch: ", StringComparison.Ordinal));
        Assert.True(touches > 0, string.Join("\n", trace));
        Assert.Equal(touches, played.Count(l => l.StartsWith("the in-match screen waits for a swipe", StringComparison.Ordinal)));
        // Its level-end view shows the event's level and the match score, no stars, team score or minute; the
        // line says what it shows.
        string won = Regex.Match(trace.Single(l => l.StartsWith($"level {level} won, match score ", StringComparison.Ordinal)), @"match score (\d+)").Groups[1].Value;
        Assert.Matches($@"^level-end view: level {level} \(shown as level \d+\), 0 of 3 stars lit, match score {won}$", trace.Single(l => l.StartsWith("level-end view:", StringComparison.Ordinal)));

        var second = Play("save", "--level", level);
        Assert.True(second.Code == 0, second.ToString());
        Assert.DoesNotContain(Trace(second), l => l.StartsWith("introduction", StringComparison.Ordinal));
        InOrder(Trace(second), "count-down opens", $"level {level} won, match score ");
    }

    [Theory]
    [InlineData("--more-time", "maybe")]
    [InlineData("--attempts", "0")]
    [InlineData("--seed", "x")]
    public void A_trophy_option_out_of_its_range_is_a_usage_error(string option, string value)
    {
        var run = Programs.Host("play", "--save", _scratch.PathOf("save"), option, value);
        Assert.NotEqual(0, run.Code);
        Assert.Contains(value, run.Error, StringComparison.Ordinal);
    }

    // The collect-all level's four strokes (two pieces, a pass and a shot each), as the automatic player draws
    // them from the ball, each held for the time given.
    private string Strokes(string name, string hold, string? first = null) => _scratch.File(name,
        (first is null ? "" : first + "\n")
        + $"0:360,488 {hold}:300,805\n0:359,490 {hold}:254,1014\n0:360,488 {hold}:427,805\n0:360,490 {hold}:465,1014\n");

    // Held almost the longest a stroke may be, a stroke outlasts the screen's prompts to swipe: the next stroke
    // still waits until its own touch is offered, rather than being pressed before it and released unkicked.
    [Fact]
    public void Long_held_scripted_strokes_each_wait_for_their_touch_and_each_kicks()
    {
        var run = Play("save", "--level", "10001", "--swipes", Strokes("long.txt", "9.9"), "--attempts", "1");
        Assert.True(run.Code == 0, run.ToString());
        var lines = PlayRuns.Stamped(run);
        var swipes = lines.Select((l, i) => (l.Frame, l.Text, i)).Where(l => l.Text.StartsWith("swipe ", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, swipes.Count);
        foreach (var (frame, text, at) in swipes)
        {
            // The release is printed 9.9 s (594 frames) and a frame after the press.
            int offered = lines.Take(at).Last(l => l.Text.StartsWith("the in-match screen waits for a swipe", StringComparison.Ordinal)).Frame;
            Assert.True(frame - 595 >= offered, $"\"{text}\" was pressed at about frame {frame - 595}, before its touch was offered at {offered}");
            Assert.StartsWith("kick: ", lines[at + 1].Text, StringComparison.Ordinal);
        }
    }

    // A scripted press far up the screen from the ball is refused as a stroke's start: one line, after the
    // stroke's own, names the script's stroke and says how far from the ball it was pressed, and the script's
    // next stroke kicks. (The refusal was once said before its stroke, and again as the automatic player's.)
    [Fact]
    public void A_press_away_from_the_ball_is_one_line_after_its_stroke_naming_the_scripts_stroke()
    {
        var run = Play("save", "--level", "10001", "--swipes", Strokes("away.txt", "0.1", "0:360,1100 0.1:300,1150"), "--attempts", "1");
        var trace = Trace(run);
        InOrder(trace, "the in-match screen waits for a swipe", "swipe 0:360,1100 0.1:300,1150",
            "the swipe script's stroke 1 was not taken (its press at (360, 1100) was refused", "swipe 0:360,488 0.1:300,805", "kick: ");
        var said = Assert.Single(trace, l => l.Contains("refused", StringComparison.Ordinal));
        Assert.Matches(@"^the swipe script's stroke 1 was not taken \(its press at \(360, 1100\) was refused as a stroke's start: \d+\.\d m from the ball, over the 2\.0 m a stroke may start from, so the drag turned the camera\); the script's next stroke answers the touch$",
            said);
        Assert.DoesNotContain(trace, l => l.Contains("the player looks at the ball again", StringComparison.Ordinal));
    }

    // A player who has given up is not said to play the run the game sets up after his last loss.
    [Fact]
    public void A_lost_last_run_is_given_up_and_the_run_the_game_sets_up_after_it_is_said_unplayed()
    {
        // Every stroke a soft pass back from the ball, which the touch refuses for its angle: no star is caught
        // before the clock runs out. The player tries the next stroke as soon as one is refused, so the script
        // holds enough of them to outlast the clock.
        string weak = _scratch.File("weak.txt", string.Concat(Enumerable.Repeat("0:360,484 0.05:330,430 0.1:300,380 0.15:280,330\n", 400)));
        var run = Play("save", "--level", "10001", "--attempts", "1", "--more-time", "no", "--swipes", weak);

        Assert.Equal(1, run.Code);
        Assert.Equal("play: level 10001: lost its one run", Assert.Single(run.ErrorLines));
        var trace = PlayRuns.Trace(run, "10001");
        PlayRuns.InOrder(trace, ["time is up", "lost in run 1 of 1: the player gives up",
            "the game sets the trophy level up again (run 2), but the player has given up: that run is not played"]);
        Assert.DoesNotContain(trace, l => l.StartsWith("the trophy level starts again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_that_is_not_won_within_its_attempts_fails()
    {
        // One run of the collect-all level with a clock too short to catch anything.
        var run = Play("save", "--level", "10001", "--attempts", "1", "--max-level-frames", "400");
        Assert.NotEqual(0, run.Code);
        Assert.Contains("play: level 10001: not won", run.Error, StringComparison.Ordinal);
    }
}
