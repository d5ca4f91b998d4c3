using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Kickline.Host.Tests;

/// <summary>
/// "play" on a fresh save plays the guided first level: the tutorial's rows at the strokes they teach, its events,
/// the group saved and the role choice instead of the level-end view; the next start finds the group finished
/// and the continue guide watching, which masks the next level-end view and is tapped through.
/// </summary>
public sealed class GuidePlayTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private ProgramRun Play(string save, params string[] more) =>
        Programs.HostProcess(_scratch.Root, new Dictionary<string, string>(), ["play", "--save", _scratch.PathOf(save), "--fixed", .. more]);

    private static List<string> Lines(ProgramRun run) => run.Output.Split('\n')
        .Select(l => (l.StartsWith("[frame", StringComparison.Ordinal) && l.Contains(']') ? l[(l.IndexOf(']') + 2)..] : l).TrimEnd('\r')).ToList();

    private static void InOrder(List<string> lines, params string[] steps) => PlayRuns.InOrder(lines, steps);

    private static readonly Regex OnArrow = new(@"^stroke on the touch guide's arrow: pressed (\d+) px from its start, released (\d+) px from its end \(([0-9.]+) of the view\), (\d+) px off it at most");

    /// <summary>The reach around a guide arrow's end that a stroke must end within (the game's setting).</summary>
    private const float GuideEndReach = 0.2f;

    // Each entry's stroke as the host measured it against the arrow on the screen, with the entry it was drawn for.
    private static List<(string Entry, int Pressed, int Released, float OfView, int MostOff)> StrokesOnArrows(List<string> lines)
    {
        var found = new List<(string, int, int, float, int)>();
        string entry = "";
        foreach (var l in lines)
        {
            if (l.StartsWith("touch guide: ", StringComparison.Ordinal)) entry = l;
            if (OnArrow.Match(l) is { Success: true } m)
                found.Add((entry, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                    float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture)));
        }
        return found;
    }

    // The automatic player's strokes lie on the shown arrows: pressed at the ball, a pass released at the arrow's
    // end and never off it, a shot leaning on past the end but within the reach the game allows around it.
    private static void AssertStrokesFollowTheArrows(List<string> lines, int entries)
    {
        var strokes = StrokesOnArrows(lines);
        Assert.Equal(entries, strokes.Count);
        foreach (var s in strokes)
        {
            // On the ball as the arrow starts from it (not the pitch under it), to within the pixel.
            Assert.True(s.Pressed <= 2, $"pressed {s.Pressed} px from the arrow's start: {s.Entry}");
            if (s.Entry.Contains("pass ", StringComparison.Ordinal))
                Assert.True(s.Released <= 2 && s.MostOff <= 2, $"a pass released {s.Released} px from the arrow's end, {s.MostOff} px off it: {s.Entry}");
            else
                Assert.True(s.OfView > 0f && s.OfView < GuideEndReach, $"a shot released {s.OfView} of the view from the arrow's end: {s.Entry}");
        }
        Assert.Equal(entries, lines.Count(l => l.StartsWith("aim: ", StringComparison.Ordinal) && l.Contains(" along the touch guide's arrow, ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_fresh_save_plays_the_guided_first_level_to_the_role_choice_and_the_next_start_masks_the_level_end_view()
    {
        string pictures = _scratch.PathOf("pictures");
        var first = Play("save", "--pictures", pictures);

        Assert.True(first.Code == 0, first.ToString());
        var lines = Lines(first);
        InOrder(lines,
            "guide groups: first_level watching; first_continue watching",
            "level init",
            "guide first_level starts: LevelInit 1",
            "panel open  GuideUI",
            "guide event guide_complete \"action,0__start\"",
            "guide first_level row 0: SetFristLevelGuide",
            "guide first_level row 0 done",
            "guide first_level row 1 waits for the panel GameUI to open",
            // The flag is set before the in-match screen opens, so the screen opens with its HUD hidden.
            "panel open  GameUI",
            "the in-match screen opens for the guided level: HUD hidden, hide bits 4",
            "guide first_level row 1 done",
            "guide first_level row 2 waits for a drag on GameUI/DragSurface/AcceptedStroke; unmasked, no cut-out, text \"Swipe from the ball along the arrow to pass\"",
            "touch guide: pass by player 99 to player 11 in piece 1 of level 1, path from the ball (20.7, -3.2) to (36.2, 0.0, 0.8); finger, arrow enforced, receiver marker",
            "aim: pass",
            "swipe ",
            // Done when the stroke is taken for a kick, at its release.
            "guide event guide_complete \"action,0_2\"",
            "guide first_level row 3 waits for a press on GameUI/DragSurface; unmasked, no cut-out, text \"Now swipe at the goal to shoot\"",
            // Shown while the pass runs, and done at the shot's press.
            "kick: player 99 passes",
            "aim: shot",
            "guide event guide_complete \"action,0_3\"",
            "guide first_level row 4 waits for the level to be won",
            // The shot goes through the gold star in the goal mouth, which is no star of the piece's to collect.
            "star caught: the ball went through a star the piece does not count as one to collect, no points",
            "LEVEL SUCCESS: level 1,",
            "guide first_level row 4 done",
            "panel close GuideUI",
            "guide first_level saved as finished in \"guideData\"",
            "guide first_level finished and saved",
            "role choice:",
            "level 1: won in ");
        Assert.DoesNotContain(lines, l => l.StartsWith("panel open  LevelEndView", StringComparison.Ordinal));
        // Every touch of the level has its entry, each pictured with the finger on its arrow; no stroke is rejected.
        string[] entries = ["pass by player 99 to player 11 in piece 1", "shot by player 11 in piece 1", "pass by player 99 to player 9 in piece 2", "pass by player 9 to player 11 in piece 2", "shot by player 11 in piece 2", "shot by player 99 in piece 3"];
        InOrder(lines, entries.Select(e => "touch guide: " + e).ToArray());
        Assert.Equal(entries.Length, lines.Count(l => l.StartsWith("touch guide: ", StringComparison.Ordinal)));
        Assert.All(lines.Where(l => l.StartsWith("touch guide: ", StringComparison.Ordinal)), l => Assert.Contains("finger, arrow enforced, ", l, StringComparison.Ordinal));
        Assert.Equal(entries.Length, lines.Count(l => l.StartsWith("touch: ", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.StartsWith("stroke rejected", StringComparison.Ordinal));
        AssertStrokesFollowTheArrows(lines, entries.Length);
        Assert.Equal(entries.Length, Directory.GetFiles(pictures, "touch-guide-*-piece*.png").Length);
        // Named as the trace names the players: by the numbers they wear.
        foreach (string named in new[] { "piece1-player99-to-player11", "piece1-player11-shot", "piece2-player99-to-player9", "piece2-player9-to-player11", "piece2-player11-shot", "piece3-player99-shot" })
            Assert.Single(Directory.GetFiles(pictures, $"touch-guide-*-{named}.png"));
        // A shot aims at a gold guide star; a pass at its receiver marker, with no star.
        foreach (string file in Directory.GetFiles(pictures, "touch-guide-*-piece*.png"))
        {
            int gold = StarPixels(file);
            if (file.EndsWith("-shot.png", StringComparison.Ordinal)) Assert.True(gold > 20, $"{file}: {gold} star pixels");
            else Assert.True(gold == 0, $"{file}: {gold} star pixels");
        }
        Assert.Single(lines, l => l.StartsWith("guide event guide_complete \"action,0_", StringComparison.Ordinal) && l.EndsWith("__start\"", StringComparison.Ordinal));
        Assert.Equal(2, lines.Count(l => l.StartsWith("guide event guide_complete \"action,0_", StringComparison.Ordinal) && !l.EndsWith("__start\"", StringComparison.Ordinal)));
        // Row 2 is done at the first stroke, while the level's fade-in still covers the screen: it is not pictured.
        foreach (int row in new[] { 3, 4 })
            Assert.Single(Directory.GetFiles(pictures, $"frame-*-guide-first_level-row{row}-screen.png"));

        var saved = Programs.Host("save", "show", "guideData", "--dir", _scratch.PathOf("save/persistent"));
        Assert.True(saved.Code == 0, saved.ToString());
        Assert.Contains("\"first_level\"", saved.Output, StringComparison.Ordinal);

        // The next start: the first group is not loaded; the continue guide masks the next level-end view.
        // The first level passed, the character creation comes due: answered with the first offers, so the next level is played.
        var second = Play("save", "--level", "3", "--choose", "first", "--pictures", pictures);
        Assert.True(second.Code == 0, second.ToString());
        var next = Lines(second);
        InOrder(next,
            "guide groups: first_level finished, not loaded; first_continue watching",
            "panel open  LevelEndView",
            "guide first_continue starts: FinishGuideGroup first_level + UIPanelOpen LevelEndView",
            "guide first_continue row 0 waits for 1 s",
            "guide first_continue row 1 waits for a tap on LevelEndView/Window/ContinueButton; masked, a cut-out over the target, text \"Tap to go on\"",
            // The guide's tap on continue ends the replay: it waits until every won piece's goal was replayed.
            "the replay has shown the goal of each of the",
            "tap on LevelEndView/Window/ContinueButton",
            "panel close LevelEndView",
            "guide event guide_complete \"action,1_1\"",
            "guide first_continue finished and saved",
            "back on the home scene");
        Assert.DoesNotContain(next, l => l.StartsWith("tap on the level-end view's continue button", StringComparison.Ordinal));

        // The masked view: the bubble is light over the level-end card at the foot of the screen, the button
        // shows undimmed through the mask's hole, the rest is dark.
        using var shot = SKBitmap.Decode(Assert.Single(Directory.GetFiles(pictures, "frame-*-guide-first_continue-row1-screen.png")));
        var bubble = shot.GetPixel(100, 750);
        Assert.True(bubble.Red > 200 && bubble.Green > 200, bubble.ToString());
        var button = shot.GetPixel(250, 1194);
        Assert.True(button.Green > 150 && button.Green > button.Red + 50, button.ToString());
        var beside = shot.GetPixel(150, 1194);
        Assert.True(beside.Red < 40 && beside.Green < 40 && beside.Blue < 40, beside.ToString());
    }

    private static int StarPixels(string file)
    {
        using var picture = SKBitmap.Decode(file);
        int n = 0;
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
                if (picture.GetPixel(x, y) is var c && c.Red >= 250 && c.Green is >= 195 and <= 205 && c.Blue is >= 34 and <= 46) n++;
        return n;
    }

    [Fact]
    public void A_first_stroke_off_the_arrow_is_rejected_at_once_and_the_level_is_then_won_along_the_arrows()
    {
        // The automatic player in a second language: the rows' bubbles in it, over the pitch, and its strokes on the arrows.
        string german = _scratch.PathOf("german");
        var aimed = Play("aimed", "--max-level-frames", "2000", "--language", "German", "--pictures", german);
        Assert.True(aimed.Code == 0, aimed.ToString());
        var said = Lines(aimed);
        InOrder(said,
            "display language: German",
            "guide first_level row 2 waits for a drag on GameUI/DragSurface/AcceptedStroke; unmasked, no cut-out, text \"Wische vom Ball entlang des Pfeils, um zu passen\"",
            "guide first_level row 3 waits for a press on GameUI/DragSurface; unmasked, no cut-out, text \"Jetzt wische zum Tor, um zu schießen\"",
            "guide first_level finished and saved");
        Assert.DoesNotContain(said, l => l.StartsWith("stroke rejected", StringComparison.Ordinal));
        AssertStrokesFollowTheArrows(said, 6);
        // Row 3's bubble (two lines of German) is drawn light over the camera's view of the pitch, low on the
        // screen under the kicker, and the pitch toward the goal is seen.
        using (var row = SKBitmap.Decode(Assert.Single(Directory.GetFiles(german, "frame-*-guide-first_level-row3-screen.png"))))
        {
            var bubble = row.GetPixel(80, 1060);
            Assert.True(bubble.Red > 200 && bubble.Green > 200 && bubble.Blue > 190, bubble.ToString());
            var pitch = row.GetPixel(360, 500);
            Assert.True(pitch.Green > 100 && pitch.Green > pitch.Red + 40 && pitch.Green > pitch.Blue + 40, pitch.ToString());
        }

        // The strokes the automatic player draws, after one that leaves the first pass's arrow for the right.
        var strokes = said.Where(l => l.StartsWith("swipe ", StringComparison.Ordinal)).Select(l => l["swipe ".Length..]).ToList();
        Assert.True(strokes.Count == 6, aimed.ToString());
        string script = _scratch.PathOf("off-arrow.txt");
        File.WriteAllLines(script, ["# off the arrow", "0:360,488 0.0167:400,515 0.0333:440,545 0.05:480,575 0.0667:520,605 0.0833:560,635 0.1:600,665", .. strokes]);
        string pictures = _scratch.PathOf("pictures");

        var run = Play("save", "--swipes", script, "--pictures", pictures);

        Assert.True(run.Code == 0, run.ToString());
        var lines = Lines(run);
        InOrder(lines,
            "touch guide: pass by player 99 to player 11 in piece 1 of level 1",
            "stroke rejected: the stroke left the guide's arrow; the touch guide stays up, the touch waits for another swipe",
            "swipe 0:360,488 ",
            // The swipe row outlasts the rejected stroke: it is done by the accepted retry.
            "guide event guide_complete \"action,0_2\"",
            "kick: player 99 passes",
            "touch guide: shot by player 11 in piece 1",
            "LEVEL SUCCESS: level 1,",
            "guide first_level finished and saved",
            "role choice:",
            "level 1: won in ");
        Assert.Single(lines, l => l.StartsWith("stroke rejected", StringComparison.Ordinal));
        Assert.Equal(6, lines.Count(l => l.StartsWith("kick: ", StringComparison.Ordinal)));
        // Measured against the arrow on the screen, the rejected stroke strays far off it; the replayed ones do not.
        var measured = StrokesOnArrows(lines);
        Assert.Equal(7, measured.Count);
        Assert.True(measured[0].MostOff > 100, $"the stroke off the arrow is {measured[0].MostOff} px off it at most");
        Assert.All(measured.Skip(1).Where(m => m.Entry.Contains("pass ", StringComparison.Ordinal)), m => Assert.True(m.MostOff <= 20, m.ToString()));
        // The arrow blinks red after the rejection.
        using var shot = SKBitmap.Decode(Assert.Single(Directory.GetFiles(pictures, "touch-guide-*-piece1-player99-to-player11-rejected.png")));
        int red = 0;
        for (int y = 480; y < 820; y += 4)
            for (int x = 280; x < 380; x += 4)
                if (shot.GetPixel(x, y) is var c && c.Red > 200 && c.Green < 90 && c.Blue < 90) red++;
        Assert.True(red > 20, $"{red} red samples on the arrow");
    }

    [Fact]
    public void A_first_pass_lost_restarts_the_level_and_the_guide_teaches_the_pass_again_before_the_shot()
    {
        var run = Play("save", "--lose", "1", "--levels", "1");

        Assert.True(run.Code == 0, run.ToString());
        var lines = Lines(run);
        int lost = lines.FindIndex(l => l == "piece 1 lost");
        Assert.True(lost > 0, run.ToString());
        // The pass played again after the restart, and what the guide shows while the player makes it.
        int repass = lines.FindIndex(lost, l => l.StartsWith("aim: pass to player 11 along the touch guide's arrow", StringComparison.Ordinal));
        Assert.True(repass > lost, run.ToString());
        string shown = lines.Take(repass).Last(l => l.StartsWith("guide first_level row ", StringComparison.Ordinal) && l.Contains(" waits ", StringComparison.Ordinal));
        Assert.Contains("row 2 waits for a drag", shown, StringComparison.Ordinal);
        Assert.Contains("text \"Swipe from the ball along the arrow to pass\"", shown, StringComparison.Ordinal);
        InOrder(lines.Skip(lost).ToList(),
            "guide first_level starts: the level restarts from its first piece",
            "guide first_level row 2 waits for a drag",
            "aim: pass to player 11 along the touch guide's arrow",
            "guide first_level row 2 done",
            "guide first_level row 3 waits for a press",
            "aim: shot along the touch guide's arrow",
            "guide first_level row 4 waits for the level to be won",
            "guide first_level finished and saved",
            "role choice: the guided level hands over to the first-run character creation");
    }

    [Theory]
    [InlineData("German", "Wische vom Ball entlang des Pfeils, um zu passen", false)]
    [InlineData("chinesesimplified", "从球沿着箭头滑动来传球", true)]
    public void The_display_language_shows_the_guide_texts_in_it_and_says_when_the_pictures_lack_its_letters(string language, string text, bool chinese)
    {
        var run = Play("save", "--language", language, "--max-level-frames", "60", "--pictures", _scratch.PathOf("pictures"));
        var lines = Lines(run);
        Assert.Contains(lines, l => l.Contains($"text \"{text}\"", StringComparison.Ordinal));
        // The main picture font has Latin letters but no Chinese ones; the second font has them, where it is installed.
        bool boxes = chinese && !File.Exists(Kickline.Platform.PictureFont.DefaultFallbackFontPath);
        Assert.Equal(boxes ? 1 : 0, lines.Count(l => l.StartsWith("pictures: the picture fonts (DejaVuSans.ttf, wqy-microhei.ttc) have no letters for", StringComparison.Ordinal)));
    }

    // The enum's parser takes a number and reads a comma list as flags: "English,French" (3 | 4) is Japanese (7).
    [Theory]
    [InlineData("Klingon")]
    [InlineData("English,French")]
    [InlineData("3")]
    [InlineData(" English")]
    public void A_language_that_is_none_is_one_error_line_and_exit_code_2(string name)
    {
        var run = Play("save", "--language", name);
        Assert.Equal(2, run.Code);
        Assert.Contains($"--language \"{name}\": not a language", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
    }
}
