using System.Text.RegularExpressions;
using Kickline.Content;

namespace Kickline.Host.Tests;

/// <summary>
/// "play" over the stand-in engine, in fixed steps, from a fresh save to the home scene again: the level
/// started, each touch answered by a stroke the automatic player injects on the in-match screen, won, its
/// stars saved, the level-end view shown and left through its continue button.
/// </summary>
public sealed class PlayLevelTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    // Each run its own process, as a user starts it: nothing of an earlier run in the test process carries over.
    private ProgramRun Play(string save, params string[] more) =>
        Programs.HostProcess(_scratch.Root, new Dictionary<string, string>(), ["play", "--save", _scratch.PathOf(save), "--fixed", .. more]);

    private static List<string> Trace(ProgramRun run, string level) => PlayRuns.Trace(run, level);

    private static void InOrder(List<string> trace, IEnumerable<string> steps) => PlayRuns.InOrder(trace, steps);

    private static readonly string[] Flow =
    [
        "level init", "match start", "piece 1: reset", "piece 1: kick-off", "touch:", "the in-match screen waits for a swipe", "aim:",
        "swipe ", "kick:", "the stroke is taken", "GOAL", "piece 1 won", "the score wait is over", "LEVEL SUCCESS", "panel open  LevelEndView",
        "stars saved", "level-end view", "the exit is over", "the goal replay starts",
        "replay clip 1 starts", "the replay has shown the goal of each of the", "tap on the level-end view's continue button", "panel close LevelEndView",
        "level end: left from the level-end view", "level quit: the home scene is loaded", "back on the home scene",
    ];

    [Fact]
    public void A_new_career_through_level_3_wins_each_level_at_its_first_run_and_says_an_unused_name_was_not_used()
    {
        // A plain pass along the suggestion in level 3 is cut out by the opponent beside its way; the player sees him.
        var run = Play("save", "--choose", "first", "--levels", "3", "--name", "Ana-Lu");
        Assert.True(run.Code == 0, run.ToString());
        foreach (int level in new[] { 1, 2, 3 }) Assert.Contains($"level {level} passed: stars 3 ", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("the level restarts from the first piece", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(" lost", string.Join('\n', PlayRuns.Stamped(run).Select(l => l.Text).Where(t => t.StartsWith("piece ", StringComparison.Ordinal))), StringComparison.Ordinal);
        // The name screen comes past level 8: the name given was never typed, and the run says so.
        Assert.Contains("--name \"Ana-Lu\" was not used: the name screen did not come in this run", run.Output, StringComparison.Ordinal);
        // Levels 2 and 3 end in a replay (the guided level 1 in the role choice).
        var views = PlayRuns.Stamped(run).Select(l => l.Text).Where(t => t.StartsWith("the replay showed its ball", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, views.Count);
        foreach (var view in views) ShowsItsBall(view);
    }

    // The replay's cameras keep the ball in the picture and clear of the level-end card nearly all the time,
    // and no clip plays under the interlude mask (the first waits for it to clear).
    private static void ShowsItsBall(string line)
    {
        var m = Regex.Match(line, @"^the replay showed its ball in (\d+) of (\d+) frames \(\d+%\) over \d+ clip\(s\): off the screen (\d+), under the level-end card (\d+), under the mask (\d+)$");
        Assert.True(m.Success, line);
        int seen = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        int frames = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(frames > 0 && seen * 10 >= frames * 9, line);
        Assert.Equal("0", m.Groups[4].Value);
        Assert.Equal("0", m.Groups[5].Value);
    }

    public static TheoryData<string, int> WonLevels => new()
    {
        { "12", 1 },   // a club level of one piece, with an entrance, a goal show and an exit
        { "9", 4 },    // four pieces
    };

    [Theory]
    [MemberData(nameof(WonLevels))]
    public void A_level_is_played_by_injected_strokes_to_its_success_saved_and_left_through_the_level_end_view(string level, int pieces)
    {
        var run = Play("save", "--level", level);

        Assert.True(run.Code == 0, run.ToString());
        var trace = Trace(run, level);
        InOrder(trace, Flow.Take(Array.IndexOf(Flow, "LEVEL SUCCESS")));
        // Each piece in turn: reset, kicked off, scored, ended, waited for; then the level's end.
        var perPiece = Enumerable.Range(1, pieces).SelectMany(p => new[] { $"piece {p}: reset", $"piece {p}: kick-off", "GOAL", $"piece {p} won", "the score wait is over" });
        InOrder(trace, perPiece.Concat(Flow.Skip(Array.IndexOf(Flow, "LEVEL SUCCESS"))));
        Assert.Equal(pieces, trace.Count(l => l == "GOAL"));
        Assert.DoesNotContain(trace, l => l.Contains("rewind", StringComparison.Ordinal));
        // Every kick came from a stroke: as many strokes taken as kicks made by our side.
        Assert.Equal(trace.Count(l => l.StartsWith("swipe ", StringComparison.Ordinal)), trace.Count(l => l.StartsWith("kick:", StringComparison.Ordinal)));
        Assert.Contains($"LEVEL SUCCESS: level {level}, 3 stars", trace.Single(l => l.StartsWith("LEVEL SUCCESS", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Matches($@"^level-end view: level {level}, 3 of 3 stars lit, score \d+ - \d+, minute \d+'$", trace.Single(l => l.StartsWith("level-end view:", StringComparison.Ordinal)));
        Assert.Contains($"level {level}: won in ", run.Output, StringComparison.Ordinal);
        Replayed(trace, pieces);

        // The stars are in the save as "save" reads it.
        var show = Programs.Host("save", "show", "levelDatas", "--dir", _scratch.PathOf("save/persistent"));
        Assert.True(show.Code == 0, show.ToString());
        Assert.Contains($"\"{level}\": {{\n      \"starCount\": 3", show.Output.Replace("\r", ""), StringComparison.Ordinal);
    }

    /// <summary>
    /// The replay under the level-end view, clip by clip: each clip told as it starts and then how it ends, the
    /// next one only after that; every won piece's goal replayed before continue is tapped, and nothing swiped
    /// once the level is won.
    /// </summary>
    private static void Replayed(List<string> trace, int pieces)
    {
        int success = trace.FindIndex(l => l.StartsWith("LEVEL SUCCESS", StringComparison.Ordinal));
        int tap = trace.FindIndex(l => l.StartsWith("tap on the level-end view's continue button", StringComparison.Ordinal));
        var replay = trace.Skip(success).Take(tap - success).ToList();
        var clips = replay.Where(l => l.StartsWith("replay clip ", StringComparison.Ordinal)).ToList();
        Assert.True(clips.Count >= 2, string.Join('\n', replay));
        for (int i = 0; i < clips.Count; i += 2)
        {
            int clip = i / 2 + 1;
            Assert.Equal($"replay clip {clip} starts", clips[i]);
            Assert.Matches($"^replay clip {clip} ends at (its goal|a touch)$", clips[i + 1]);
        }
        Assert.Equal(pieces, clips.Count(l => l.EndsWith("ends at its goal", StringComparison.Ordinal)));
        Assert.Equal(pieces, replay.Count(l => l == "replay GOAL"));
        Assert.Contains($"the replay has shown the goal of each of the {pieces} won piece(s)", replay);
        Assert.DoesNotContain(trace.Skip(success), l => l.StartsWith("swipe ", StringComparison.Ordinal) || l.StartsWith("aim:", StringComparison.Ordinal));
        // Leaving stops the replay: no clip starts once continue is tapped.
        Assert.DoesNotContain(trace.Skip(tap), l => l.StartsWith("replay clip", StringComparison.Ordinal));
        ShowsItsBall(trace.Single(l => l.StartsWith("the replay showed its ball", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_level_the_newest_one_is_played_and_a_second_run_plays_the_next()
    {
        // The first run plays level 1 of the fresh save; the second answers the character creation with the first
        // offers and is given level 3, still locked, so level 2 is unlocked (two stars, counted as a won level's) on the way.
        Assert.Equal(0, Play("save").Code);
        var second = Play("save", "--choose", "first", "--level", "3");
        Assert.True(second.Code == 0, second.ToString());

        var third = Play("save");

        // Three levels passed: the newest is level 4, a youth-training level, won by the automatic player.
        Assert.True(third.Code == 0, third.ToString());
        Assert.Contains("level 4: won in ", third.Output, StringComparison.Ordinal);
        var show = Programs.Host("save", "show", "levelDatas", "--dir", _scratch.PathOf("save/persistent"));
        Assert.Contains("\"1\"", show.Output, StringComparison.Ordinal);
        Assert.Contains("\"2\"", show.Output, StringComparison.Ordinal);
        Assert.Contains("\"3\"", show.Output, StringComparison.Ordinal);
        Assert.Contains("\"4\"", show.Output, StringComparison.Ordinal);
        // The total is the sum of the four levels' stars, the unlocked level's two among them.
        var record = System.Text.Json.Nodes.JsonNode.Parse(show.Output)!;
        var levels = record["levels"]!.AsObject();
        Assert.Equal(2, levels["2"]!["starCount"]!.GetValue<int>());
        Assert.Equal(levels.Sum(l => l.Value!["starCount"]!.GetValue<int>()), record["totalStarCount"]!.GetValue<int>());
    }

    [Fact]
    public void The_same_level_and_strokes_played_twice_give_the_same_trace_and_render_buffer_at_every_frame()
    {
        var first = Recorded("one");
        var second = Recorded("two");

        Assert.Equal(first.Trace, second.Trace);
        Assert.Equal(first.Buffers, second.Buffers);
        // One digest a frame from the kick-off to the end, and the buffer changed along the level: the
        // comparison is of play, not of a still picture.
        Assert.True(first.Buffers.Count > 2000, $"{first.Buffers.Count} digests");
        Assert.True(first.Buffers.Select(l => l[(l.IndexOf(']') + 1)..]).Distinct().Count() > 400);
    }

    /// <summary>The frame-stamped trace, and the render buffer's digest of every frame.</summary>
    private (List<string> Trace, List<string> Buffers) Recorded(string save)
    {
        var run = Play(save, "--level", "9", "--render-digests");
        Assert.True(run.Code == 0, run.ToString());
        // The stamps stay on: the same lines must come in the same frames.
        var lines = run.Output.Split('\n').Where(l => l.StartsWith("[frame", StringComparison.Ordinal) && !l.Contains(_scratch.Root, StringComparison.Ordinal)).ToList();
        return (lines.Where(l => !l.Contains("] render buffer ", StringComparison.Ordinal)).ToList(),
            lines.Where(l => l.Contains("] render buffer ", StringComparison.Ordinal)).ToList());
    }

    [Fact]
    public void The_automatic_player_s_strokes_played_back_as_a_swipe_script_win_the_level_with_the_same_kicks()
    {
        var auto = Play("auto", "--level", "12");
        Assert.Equal(0, auto.Code);
        var autoTrace = Trace(auto, "12");
        var swipes = autoTrace.Where(l => l.StartsWith("swipe ", StringComparison.Ordinal)).Select(l => l["swipe ".Length..]).ToList();
        string script = _scratch.File("level12.txt", "# the automatic player's strokes of level 12\n" + string.Join("\n", swipes) + "\n");

        var scripted = Play("scripted", "--level", "12", "--swipes", script);

        Assert.True(scripted.Code == 0, scripted.ToString());
        var trace = Trace(scripted, "12");
        Assert.Contains($"swipe script ({swipes.Count} stroke(s))", scripted.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(trace, l => l.StartsWith("aim:", StringComparison.Ordinal));
        Assert.Equal(autoTrace.Where(l => l.StartsWith("kick:", StringComparison.Ordinal)), trace.Where(l => l.StartsWith("kick:", StringComparison.Ordinal)));
        InOrder(trace, Flow.Where(s => s != "aim:"));

        // A script that runs out before the level is won ends the run, said in one line.
        string shortScript = _scratch.File("short.txt", swipes[0] + "\n");
        var ranOut = Play("short", "--level", "12", "--swipes", shortScript);
        Assert.True(ranOut.Code == 1, ranOut.ToString());
        Assert.Contains("the swipe script ran out of strokes before the level was won", Assert.Single(ranOut.ErrorLines), StringComparison.Ordinal);
    }

    public static TheoryData<string, string> BadScripts => new()
    {
        { "", "the script holds no stroke" },
        { "# only a comment\n\n", "the script holds no stroke" },
        { "0:10,10\n", "line 1: a stroke needs a press and a release" },
        { "0:1,1 0.1:2,2\n\n0.1:1,1 0.2:3,3\n", "line 3: the first sample is the press and comes at time 0" },
        { "0:1,1 0:2,2", "line 1: sample 2 \"0:2,2\" does not come after the one before it" },
        { "0:1,1 x:2,2", "line 1: sample 2 \"x:2,2\" is not TIME:X,Y" },
        { "0:1,1 0.1:2;2", "is not TIME:X,Y" },
        { "0:1,1 0.1:NaN,2", "is not TIME:X,Y" },
        { "0:1,1 0.1:721,2", "lies off the 720 x 1280 screen" },
        { "0:1,1 0.1:5,-1", "lies off the 720 x 1280 screen" },
        { "0:1,1 10.5:2,2", "comes after 10 s" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_bad_swipe_script_is_one_error_line_and_exit_code_2_before_anything_runs(string text, string expected)
    {
        string script = _scratch.File("bad.txt", text);

        var run = Play("save", "--swipes", script);

        Assert.True(run.Code == 2, run.ToString());
        Assert.Contains(expected, Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        Assert.False(Directory.Exists(_scratch.PathOf("save")), "a refused script leaves no save behind");
    }

    [Theory]
    [InlineData("0", "a level id is a positive whole number")]
    [InlineData("x1", "a level id is a positive whole number")]
    [InlineData("999", "level 999 is not in the level table")]
    public void A_level_that_is_no_level_is_one_error_line_and_exit_code_2(string level, string expected)
    {
        var run = Play("save", "--level", level);

        Assert.True(run.Code == 2, run.ToString());
        Assert.Contains(expected, Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        // Refused before the home scene starts the fresh save's guided level.
        Assert.DoesNotContain("home scene: started level 1", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Frame_times_give_each_level_start_from_its_scene_change_to_its_first_piece_in_play()
    {
        var run = Play("save", "--frame-times");

        Assert.True(run.Code == 0, run.ToString());
        var lines = run.Output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("frame times: ", StringComparison.Ordinal)).ToList();
        // The fresh save's guided level, started by the home scene: its one start, not the way home after it.
        var start = Regex.Match(Assert.Single(lines, l => l.Contains(" start, ", StringComparison.Ordinal)),
            @"^frame times: level 1 start, frames (\d+) to (\d+): the longest \d+\.\d ms \(frame (\d+)\)$");
        Assert.True(start.Success, string.Join('\n', lines));
        int from = int.Parse(start.Groups[1].Value), to = int.Parse(start.Groups[2].Value), longest = int.Parse(start.Groups[3].Value);
        Assert.True(from < to && from <= longest && longest <= to, start.Value);
        var trace = run.Output.Split('\n');
        Assert.Contains(trace, l => l.StartsWith($"[frame {to,5}] piece 1: kick-off", StringComparison.Ordinal));
        Assert.Matches(@"^frame times: the longest other frame \d+\.\d ms \(frame \d+\)$", lines[^1]);
    }

    [Fact]
    public void A_level_not_won_within_its_frame_bound_stops_with_one_line()
    {
        var run = Play("save", "--level", "9", "--max-level-frames", "700");

        Assert.True(run.Code == 1, run.ToString());
        Assert.Contains("play: level 9: not won within 700 frames (--max-level-frames)", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
    }

    [Fact]
    public void Pictures_are_written_at_each_touch_and_goal_at_the_level_end_view_and_at_each_replayed_clip()
    {
        string folder = _scratch.PathOf("pictures");

        var run = Play("save", "--level", "12", "--pictures", folder);

        Assert.True(run.Code == 0, run.ToString());
        var trace = Trace(run, "12");
        int touches = trace.Count(l => l.StartsWith("the in-match screen waits", StringComparison.Ordinal));
        var names = Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).ToArray();
        int clips = trace.Count(l => Regex.IsMatch(l, @"^replay clip \d+ starts$"));
        Assert.True(clips >= 1);
        foreach (var (what, count) in new[] { (@"-piece\d+-touch\d+", touches), ("-goal", 1), ("-level-end", 1), (@"-replay-clip\d+", clips) })
            foreach (var kind in new[] { "", "-camera", "-screen" })
                Assert.True(count == names.Count(n => Regex.IsMatch(n, $@"^frame-\d{{6}}{what}{kind}\.png$")), $"{what}{kind}: {string.Join(", ", names)}");
        foreach (var file in Directory.GetFiles(folder))
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(file)[..4]);
        // The net's own pictures (net-FRAME.png) have lines of their own.
        Assert.Equal(names.Count(n => n.StartsWith("frame-", StringComparison.Ordinal)), 3 * trace.Count(l => l.StartsWith("pictures ", StringComparison.Ordinal)));
        Assert.Equal(names.Count(n => n.StartsWith("net-", StringComparison.Ordinal)), trace.Count(l => l.StartsWith("net picture ", StringComparison.Ordinal)));
        // A touch is pictured as the player sees it: the mask has cleared and the screen shows the pitch under the canvas.
        foreach (var touch in names.Where(n => Regex.IsMatch(n, @"^frame-\d{6}-piece\d+-touch\d+(-camera|-screen)\.png$")))
            Assert.False(OneFlatColour(Path.Combine(folder, touch)), touch + " is one flat colour");
        // The match camera at the goal looks over it at the stands: over their top rows it sees the sky, in the
        // game's render as in the diagram, never a band of grass out to the horizon.
        foreach (var end in names.Where(n => Regex.IsMatch(n, @"^frame-\d{6}-goal-(camera|screen)\.png$")))
            SkyAboveTheStands(Path.Combine(folder, end), end.EndsWith("-camera.png", StringComparison.Ordinal) ? CameraPicture.StandTierColours : SceneStandColours());

        // The level-end view stands over the running replay: its picture is the screen of that frame, the replay
        // camera's, which keeps the replayed ball in view, and not the match camera's, which the replay put out.
        // The diagram of that camera finds the ball (its one yellow), and the screen shows the ball there.
        string levelEnd = Path.Combine(folder, names.Single(n => Regex.IsMatch(n, @"^frame-\d{6}-level-end\.png$")))[..^4];
        ReplayBallUnderTheLevelEndView(levelEnd);

        // The goal is pictured once its frame is over, under that frame's name: after the game has heard it (its
        // word raised, the piece ended), so that the screen shows the goal and no longer the chance before it.
        var stamped = PlayRuns.Stamped(run);
        int goal = stamped.FindIndex(stamped.FindIndex(l => l.Text == "level 12: started"), l => l.Text == "GOAL");
        Assert.True(goal >= 0, run.ToString());
        int frame = stamped[goal].Frame;
        int goalWord = stamped.FindIndex(goal, l => l.Text.StartsWith("word Scored", StringComparison.Ordinal));
        int pieceWon = stamped.FindIndex(goal, l => Regex.IsMatch(l.Text, @"^piece \d+ won$"));
        int goalPictures = stamped.FindIndex(goal, l => l.Text.StartsWith("pictures ", StringComparison.Ordinal));
        Assert.True(goalWord > goal && pieceWon > goal && goalPictures > goalWord && goalPictures > pieceWon,
            string.Join('\n', stamped.Skip(goal).Take(8)));
        Assert.Equal([frame, frame, frame], new[] { stamped[goalWord].Frame, stamped[pieceWon].Frame, stamped[goalPictures].Frame });
        Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"frame-{frame:D6}-goal.png, "), stamped[goalPictures].Text, StringComparison.Ordinal);

        // A net hit is the ball going in: one per goal, the replayed ones too, and none when a reset or a
        // replayed clip takes the ball out of the net again.
        var events = trace.Where(l => l is "GOAL" or "replay GOAL" || l.StartsWith("piece ", StringComparison.Ordinal) && l.EndsWith(": reset", StringComparison.Ordinal)
            || Regex.IsMatch(l, @"^replay clip \d+ starts$") || l.Contains(", 0 frame(s) after the hit", StringComparison.Ordinal)).ToList();
        int hits = 0;
        for (int i = 0; i < events.Count; i++)
        {
            if (!events[i].Contains("after the hit", StringComparison.Ordinal)) continue;
            hits++;
            Assert.True(i > 0 && events[i - 1].EndsWith("GOAL", StringComparison.Ordinal), string.Join('\n', events));
        }
        Assert.Equal(trace.Count(l => l is "GOAL" or "replay GOAL"), hits);

        // A clip is pictured through the replay camera once it has been placed for the clip and the screen shows it.
        for (int clip = 1; clip <= clips; clip++)
        {
            int started = trace.IndexOf($"replay clip {clip} starts");
            int placed = trace.FindIndex(started, l => l.StartsWith($"the replay camera is placed for clip {clip}: ReviewVCam", StringComparison.Ordinal));
            Assert.True(started >= 0 && placed > started, string.Join('\n', trace));
            Assert.Matches($@"^pictures .*frame-\d{{6}}-replay-clip{clip}\.png, ", trace[placed + 1]);
            ReplaySeenUnderTheLevelEndView(Regex.Match(trace[placed + 1], @"^pictures (.*?)\.png, ").Groups[1].Value, trace[placed]);
        }

        // Every touch of the level framed within the second, as the camera director tells it. The first touch of
        // the guided level that the fresh save's home scene starts is left a frame later, when level 12 takes
        // over: its camera, still turning from the kicker's side to the line of the pass, counts as not framed.
        var framed = Regex.Match(run.Output, @"^camera framed (\d+) of (\d+) touches within 1 s\r?$", RegexOptions.Multiline);
        Assert.True(framed.Success, run.ToString());
        int framedTouches = int.Parse(framed.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(framedTouches >= touches && framedTouches >= int.Parse(framed.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) - 1, framed.Value);
    }

    // A level file moved out of a copy of the shipped content: the guided level the fresh save starts, or a later one.
    [Theory]
    [InlineData("lv1.pb", "1", new string[0])]
    [InlineData("lv12.pb", "12", new[] { "--level", "12" })]
    public void A_missing_level_file_ends_the_run_at_once_with_the_games_reason(string file, string level, string[] more)
    {
        string content = _scratch.PathOf("content");
        Scratch.CopyFolder(Kickline.Platform.AppFolders.FindContentRoot(), content);
        File.Delete(Path.Combine(content, "StreamingAssets", "Proto", "levels", file));

        var run = Programs.HostProcess(_scratch.Root, new Dictionary<string, string> { ["KICKLINE_CONTENT"] = content },
            ["play", "--save", _scratch.PathOf("save"), "--fixed", "--max-level-frames", "5000", .. more]);

        Assert.True(run.Code == 1, run.ToString());
        Assert.Contains($"play: level {level}: the game left the level: level {level}: its level file or one of its piece files is missing or damaged",
            run.ErrorLines);
        Assert.Contains($"Level file not found: Proto/levels/{file}", run.Output, StringComparison.Ordinal);
        // The run ends with the level, not at the bound.
        int last = Regex.Matches(run.Output, @"\[frame +(\d+)\]").Max(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(last < 1000, run.ToString());
    }

    // The ball where the diagram of the pictured camera puts it, above the level-end card, and the screen's
    // ball at that spot.
    private static void ReplayBallUnderTheLevelEndView(string picture)
    {
        using var diagram = SkiaSharp.SKBitmap.Decode(picture + "-camera.png");
        using var screen = SkiaSharp.SKBitmap.Decode(picture + "-screen.png");
        int cardTop = screen.Height - (int)(Kickline.Content.UI.MatchPanelLayouts.LevelEndCardMargin + Kickline.Content.UI.MatchPanelLayouts.LevelEndCardSize.Y);
        long sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < cardTop; y++)
            for (int x = 0; x < diagram.Width; x++)
                if (diagram.GetPixel(x, y) == CameraPicture.BallColour)
                {
                    sx += x;
                    sy += y;
                    n++;
                }
        Assert.True(n > 0, $"{picture}: the pictured camera does not see the replayed ball above the level-end card");
        int bx = (int)(sx / n), by = (int)(sy / n);
        Assert.True(BallPixelsAround(screen, bx, by) > 0, $"{picture}: no pixel of the ball around ({bx}, {by}) on the screen");
    }

    private static HashSet<SkiaSharp.SKColor> BallColours() =>
        new(Kickline.Content.MatchRenderRig.Balls.SelectMany(b => new[] { Sk(b.Main), Sk(b.Panels) }));

    // Pixels in a ball's colours within 4 px of a screen spot.
    private static int BallPixelsAround(SkiaSharp.SKBitmap screen, int bx, int by)
    {
        var balls = BallColours();
        int ballPixels = 0;
        for (int y = Math.Max(0, by - 4); y <= Math.Min(screen.Height - 1, by + 4); y++)
            for (int x = Math.Max(0, bx - 4); x <= Math.Min(screen.Width - 1, bx + 4); x++)
                if (balls.Contains(screen.GetPixel(x, y))) ballPixels++;
        return ballPixels;
    }

    // The level-end view stands over the replay as a card at the foot of the screen: above it the screen is the
    // replay camera's own render, undimmed (most of it in the scene's unlit colours: the grass, the lines, the
    // stands, the net, the sky), and where the camera sees the ball the screen shows the ball.
    private static void ReplaySeenUnderTheLevelEndView(string picture, string placedLine)
    {
        using var screen = SkiaSharp.SKBitmap.Decode(picture + "-screen.png");
        Assert.False(OneFlatColour(picture + "-camera.png"), picture + ": the replay camera shows no pitch");
        int cardTop = screen.Height - (int)(Kickline.Content.UI.MatchPanelLayouts.LevelEndCardMargin + Kickline.Content.UI.MatchPanelLayouts.LevelEndCardSize.Y);
        var scene = new HashSet<SkiaSharp.SKColor>(SceneColours());
        int seen = 0, sky = 0;
        for (int y = 0; y < cardTop; y++)
            for (int x = 0; x < screen.Width; x++)
            {
                var c = screen.GetPixel(x, y);
                if (scene.Contains(c)) seen++;
                else if (c.Blue > c.Red && c.Blue > c.Green && c.Blue > 150) sky++;
            }
        Assert.True(seen + sky > cardTop * screen.Width / 2, $"{picture}: {seen} pixels in the scene's colours and {sky} of sky above the level-end card, of {cardTop * screen.Width}");
        var ball = Regex.Match(placedLine, @"the ball is at screen \((\d+), (\d+)\)");
        if (!ball.Success) return;
        int bx = int.Parse(ball.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        int by = screen.Height - int.Parse(ball.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        if (by >= cardTop) return;
        Assert.True(BallPixelsAround(screen, bx, by) > 0, $"{picture}: no pixel of the ball around ({bx}, {by}) on the screen");
    }

    // In every column that shows a stand, nothing above its first stand pixel is grass; some columns show a stand
    // with sky above it.
    private static void SkyAboveTheStands(string png, SkiaSharp.SKColor[] stands)
    {
        using var picture = SkiaSharp.SKBitmap.Decode(png);
        int columns = 0, skyAbove = 0;
        for (int x = 0; x < picture.Width; x += 8)
        {
            int top = 0;
            while (top < picture.Height && Array.IndexOf(stands, picture.GetPixel(x, top)) < 0) top++;
            if (top == picture.Height) continue;
            columns++;
            if (top > 40) skyAbove++;
            for (int y = 0; y < top; y++)
            {
                var c = picture.GetPixel(x, y);
                Assert.False(c.Green > c.Red + 30 && c.Green > c.Blue + 30, $"{Path.GetFileName(png)}: grass at ({x}, {y}) above the stands, whose top is at {top}");
            }
        }
        Assert.True(columns > 0 && skyAbove > 0, $"{Path.GetFileName(png)}: {columns} columns show the stands, {skyAbove} of them with sky above");
    }

    private static SkiaSharp.SKColor[] SceneStandColours() => [Sk(PitchModels.StandWall), .. PitchModels.StandTiers.Select(Sk)];

    private static IEnumerable<SkiaSharp.SKColor> SceneColours()
    {
        yield return Sk(PitchModels.Grass);
        yield return Sk(PitchModels.GrassStripe);
        yield return Sk(PitchModels.Surround);
        yield return Sk(PitchModels.Lines);
        yield return Sk(PitchModels.GoalFrame);
        yield return Sk(PitchModels.StandWall);
        foreach (var tier in PitchModels.StandTiers) yield return Sk(tier);
        yield return Sk(PitchModels.StandRoofEdge);
        foreach (var crowd in PitchModels.StandCrowd) yield return Sk(crowd);
    }

    private static SkiaSharp.SKColor Sk(Kickline.Platform.Color c) =>
        new(Kickline.Platform.Texture.ToByte(c.r), Kickline.Platform.Texture.ToByte(c.g), Kickline.Platform.Texture.ToByte(c.b));

    private static bool OneFlatColour(string png)
    {
        using var bitmap = SkiaSharp.SKBitmap.Decode(png);
        var first = bitmap.GetPixel(0, 0);
        for (int y = 0; y < bitmap.Height; y += 4)
            for (int x = 0; x < bitmap.Width; x += 4)
                if (bitmap.GetPixel(x, y) != first) return false;
        return true;
    }
}
