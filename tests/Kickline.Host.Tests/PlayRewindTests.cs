namespace Kickline.Host.Tests;

/// <summary>
/// "play" over the stand-in engine and the stand-in SDK with a touch lost on purpose (--lose): the rewind
/// offer as the phone's ads make it, answered through the dialog's buttons, and what follows — the rewind
/// played back to the lost touch and the level won from there, or the restart from the first piece.
/// </summary>
public sealed class PlayRewindTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private ProgramRun Play(string save, params string[] more) =>
        Programs.HostProcess(_scratch.Root, new Dictionary<string, string>(), ["play", "--save", _scratch.PathOf(save), "--fixed", .. more]);

    private static readonly string[] Loss =
    [
        "piece 1 won", "piece 2: kick-off", "aim: the level's touch 2 is to be lost (--lose 2)", "kick: player 99 passes", "the ball is out of play",
        "piece 2 lost", "panel open  RewindHandlePanel",
    ];

    [Fact]
    public void A_granted_video_rewinds_to_the_lost_touch_with_the_render_buffer_as_before_the_kick_and_the_level_is_won_from_there()
    {
        var run = Play("save", "--level", "2", "--lose", "2", "--ad", "granted", "--render-digests");

        Assert.True(run.Code == 0, run.ToString());
        var trace = PlayRuns.Trace(run, "2");
        PlayRuns.InOrder(trace, Loss.Concat(
        [
            "rewind offered: video (a video is ready), the match stands paused; the player takes it",
            "tap on the rewind dialog's video button", "SDK request: showRewardAd(\"default\", 1)", "SDK answer: onAdShow \"2|default\"",
            "panel close RewindHandlePanel", "the rewind is taken", "rewind starts", "the rewind's glitch is on the screen",
            "rewind ends", "rewind back at touch 1 of piece 2: player 99 has the ball again", "the rewind's glitch is off",
            "the in-match screen waits for a swipe", "aim: pass to player 11", "kick: player 99 passes", "GOAL", "piece 2 won", "piece 3: kick-off",
            "LEVEL SUCCESS: level 2",
        ]));
        // The reward comes in the frame the dialog closes on it.
        var stamped = PlayRuns.Stamped(run);
        int Frame(string start) => stamped.First(l => l.Text.StartsWith(start, StringComparison.Ordinal)).Frame;
        Assert.Equal(Frame("the rewind is taken"), Frame("SDK answer: onReceiveReward \"0|1|default\""));
        Assert.DoesNotContain(trace, l => l.StartsWith("piece 1: reset", StringComparison.Ordinal) && trace.IndexOf(l) > trace.IndexOf("the rewind is taken"));
        Assert.Equal(1, trace.Count(l => l.StartsWith("panel open  RewindHandlePanel", StringComparison.Ordinal)));

        // What the engine drew when the lost touch was first offered, it draws again when the rewind gives it back.
        string Buffer(int frame) => stamped.Single(l => l.Frame == frame && l.Text.StartsWith("render buffer ", StringComparison.Ordinal)).Text;
        int piece2 = stamped.FindIndex(l => l.Text == "piece 2: kick-off");
        int before = stamped.Skip(piece2).First(l => l.Text.StartsWith("the in-match screen waits for a swipe", StringComparison.Ordinal)).Frame;
        int back = stamped.SkipWhile(l => !l.Text.StartsWith("rewind back at touch 1 of piece 2", StringComparison.Ordinal))
            .First(l => l.Text.StartsWith("the in-match screen waits for a swipe", StringComparison.Ordinal)).Frame;
        int rewinding = Frame("rewind starts") + 5;
        Assert.Equal(Buffer(before), Buffer(back));
        Assert.NotEqual(Buffer(before), Buffer(rewinding));
    }

    public static TheoryData<string[], string[]> Declines => new()
    {
        // A video cut short: the player took the offer, but the video earns nothing; the dialog's timer goes on
        // after the ad and closes it at its 3 s.
        {
            ["--ad", "declined"],
            ["rewind offered: video (a video is ready), the match stands paused; the player takes it", "tap on the rewind dialog's video button", "SDK request: showRewardAd(\"default\", 1)",
                "SDK answer: onReceiveReward \"1|1|default\"", "the video was cut short before its end: it earns no rewind", "panel close RewindHandlePanel",
                "no rewind: the video was cut short, and the dialog closed when its 3 s ran out"]
        },
        // Offline the video button shows its network line; its tap opens the tip, which is closed.
        {
            ["--ad", "offline"],
            ["rewind offered: video (offline", "tap on the rewind dialog's video button", "panel open  TipConfirmPanel",
                "tap on the tip \"network_error\"'s OK button", "panel close RewindHandlePanel", "the rewind is declined: the dialog's 3 s ran out"]
        },
        // A player who turns it down taps close once it shows, at 2 s.
        {
            ["--ad", "granted", "--rewind", "decline"],
            ["rewind offered: video (a video is ready), the match stands paused; the player declines it", "tap on the rewind dialog's close (restart) button",
                "panel close RewindHandlePanel", "the rewind is declined"]
        },
        // Nothing loaded online: a free rewind, left alone, declines itself.
        {
            ["--ad", "not-loaded", "--rewind", "wait"],
            ["rewind offered: free (online with no ad ready)", "panel close RewindHandlePanel", "the rewind is declined: the dialog's 3 s ran out"]
        },
    };

    [Theory]
    [MemberData(nameof(Declines))]
    public void A_declined_offer_restarts_the_level_from_its_first_piece_which_is_then_won(string[] phone, string[] offer)
    {
        string pictures = _scratch.PathOf("pictures");
        var run = Play("save", ["--level", "2", "--lose", "2", "--pictures", pictures, .. phone]);

        Assert.True(run.Code == 0, run.ToString());
        var trace = PlayRuns.Trace(run, "2");
        // The dialog is pictured as the player reads it, and the tip its video button opens likewise.
        var names = Directory.GetFiles(pictures).Select(f => Path.GetFileName(f)).ToList();
        Assert.Single(names, n => System.Text.RegularExpressions.Regex.IsMatch(n, @"^frame-\d{6}-rewind-dialog-screen\.png$"));
        bool tip = offer.Contains("panel open  TipConfirmPanel");
        Assert.Equal(tip ? 1 : 0, names.Count(n => n.EndsWith("-rewind-tip-screen.png", StringComparison.Ordinal)));
        PlayRuns.InOrder(trace, Loss.Concat(offer).Concat(["piece 1: reset", "the level restarts from the first piece: run 2 of 3", "piece 1: kick-off",
            "piece 2: kick-off", "piece 3: kick-off", "LEVEL SUCCESS: level 2"]));
        Assert.DoesNotContain(trace, l => l.StartsWith("rewind starts", StringComparison.Ordinal));
        Assert.Contains("level 2: won in ", run.Output, StringComparison.Ordinal);
        Assert.Contains(", run 2;", run.Output, StringComparison.Ordinal);
        // Declined at the dialog's 3 s means no sooner than 3 s after it opened.
        var stamped = PlayRuns.Stamped(run);
        int opened = stamped.First(l => l.Text == "panel open  RewindHandlePanel").Frame;
        int closed = stamped.First(l => l.Text == "panel close RewindHandlePanel").Frame;
        Assert.True(closed - opened >= (offer[^1].EndsWith("ran out", StringComparison.Ordinal) ? 180 : 120), $"{opened} .. {closed}");
    }

    [Fact]
    public void A_loss_at_the_first_touch_restarts_the_level_without_a_dialog()
    {
        var run = Play("save", "--level", "2", "--lose", "1", "--ad", "granted");

        Assert.True(run.Code == 0, run.ToString());
        var trace = PlayRuns.Trace(run, "2");
        PlayRuns.InOrder(trace, ["aim: the level's touch 1 is to be lost (--lose 1)", "the ball is out of play", "piece 1 lost", "piece 1: reset",
            "the level restarts from the first piece: run 2 of 3", "GOAL", "LEVEL SUCCESS: level 2"]);
        Assert.DoesNotContain(trace, l => l.Contains("RewindHandlePanel", StringComparison.Ordinal) || l.StartsWith("SDK request: show", StringComparison.Ordinal));
    }

    // On level 12 the loss's stroke toward the far touchline runs off the screen: held at the screen's edge it
    // came out short, the pass was collected and nothing was lost. The stroke now ends on the screen, and a
    // planned loss that does not lose is said and tried again at the next touch.
    [Fact]
    public void A_planned_loss_whose_stroke_would_leave_the_screen_still_loses_the_ball()
    {
        var run = Play("save", "--level", "12", "--lose", "1", "--choose", "first");

        Assert.True(run.Code == 0, run.ToString());
        var trace = PlayRuns.Trace(run, "12");
        PlayRuns.InOrder(trace, ["aim: the level's touch 1 is to be lost (--lose 1)", "the ball is out of play", "piece 1 lost", "piece 1: reset",
            "the level restarts from the first piece: run 2 of 3", "LEVEL SUCCESS: level 12"]);
        string aim = trace.First(l => l.StartsWith("aim: the level's touch 1 is to be lost", StringComparison.Ordinal));
        Assert.Contains("as far as the screen reaches", aim, StringComparison.Ordinal);
        // The stroke as swiped stays inside the screen, off its edges.
        string swipe = trace.First(l => l.StartsWith("swipe ", StringComparison.Ordinal) && trace.IndexOf(l) > trace.IndexOf(aim));
        foreach (var sample in swipe["swipe ".Length..].Split(' '))
        {
            var xy = sample.Split(':')[1].Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.True(xy[0] > 0f && xy[0] < 720f && xy[1] > 0f && xy[1] < 1280f, sample);
        }
        Assert.DoesNotContain(trace, l => l.StartsWith("the planned loss did not lose", StringComparison.Ordinal));
    }

    // A save past level 25, as a player's career reaches it: the guided level and the first run answered, then the
    // debug unlock up to level 26 and that level won.
    private string SavePastLevel25()
    {
        foreach (string[] step in new[] { new[] { "--choose", "first", "--levels", "1" }, ["--choose", "first", "--level", "26"] })
        {
            var run = Play("late", step);
            Assert.True(run.Code == 0, run.ToString());
        }
        return _scratch.PathOf("late");
    }

    public static TheoryData<string, string, string[]> LossesOnALateSave => new()
    {
        // Lost at the first touch: the level restarts from its first piece.
        { "25", "1", ["--ad", "granted"] },
        // Lost at the second: a free rewind gives that touch back.
        { "10001", "2", ["--seed", "2"] },
    };

    // The player once counted the planned loss's rewind or restart as a try of his own, and every rewind after it
    // as one more, shooting at the next worse corner until he stayed on the worst: on these levels he lost the
    // touch given back for ever, until the frame bound.
    [Theory]
    [MemberData(nameof(LossesOnALateSave))]
    public void After_a_planned_loss_the_player_plays_on_as_on_a_first_try_and_wins(string level, string touch, string[] phone)
    {
        string save = SavePastLevel25();
        Scratch.CopyFolder(save, _scratch.PathOf("plain"));

        var lost = Play("late", ["--level", level, "--lose", touch, .. phone]);
        var plain = Play("plain", ["--level", level, .. phone]);

        Assert.True(lost.Code == 0, lost.ToString());
        Assert.True(plain.Code == 0, plain.ToString());
        var trace = PlayRuns.Trace(lost, level);
        Assert.Contains(trace, l => l.StartsWith($"LEVEL SUCCESS: level {level},", StringComparison.Ordinal));
        Assert.True(trace.Count(l => l.StartsWith("rewind back at", StringComparison.Ordinal) || l.StartsWith("the level restarts from the first piece", StringComparison.Ordinal)) == 1,
            lost.ToString());
        // Past the loss he aims as a run that lost nothing: the same passes and shots, in the same order.
        static List<string> Aims(List<string> trace) =>
            trace.Where(l => l.StartsWith("aim: ", StringComparison.Ordinal) && !l.Contains("is to be lost", StringComparison.Ordinal)).ToList();
        Assert.Equal(Aims(PlayRuns.Trace(plain, level)), Aims(trace));
    }

    [Fact]
    public void A_scripted_interstitial_counts_down_starts_by_itself_and_its_reward_rewinds()
    {
        string script = _scratch.File("sdk.json", """
            { "online": true, "videoReady": false, "interstitialReady": true, "outcomes": ["granted"], "adFrames": 30,
              "remote": { "trophyActivity": { "open": false } } }
            """);

        var run = Play("save", "--level", "2", "--lose", "2", "--sdk", script);

        Assert.True(run.Code == 0, run.ToString());
        Assert.Contains($"phone's SDK   --sdk {script}", run.Output, StringComparison.Ordinal);
        var trace = PlayRuns.Trace(run, "2");
        PlayRuns.InOrder(trace, Loss.Concat(
        [
            "rewind offered: interstitial (no video ready, an interstitial is)",
            "the interstitial starts in 5 s", "the interstitial starts in 4 s", "the interstitial starts in 3 s", "the interstitial starts in 2 s",
            "the interstitial starts in 1 s", "SDK request: showRewardedInterstitial(\"default\", 1)", "SDK answer: onAdShow \"1|default\"",
            "the rewind is taken", "rewind starts", "rewind back at touch 1 of piece 2", "LEVEL SUCCESS: level 2",
        ]));
        Assert.DoesNotContain(trace, l => l.StartsWith("tap on the rewind dialog", StringComparison.Ordinal));
        // Asked at 5 s of the count-down.
        var stamped = PlayRuns.Stamped(run);
        int opened = stamped.First(l => l.Text == "panel open  RewindHandlePanel").Frame;
        int asked = stamped.First(l => l.Text.StartsWith("SDK request: showRewardedInterstitial", StringComparison.Ordinal)).Frame;
        Assert.InRange(asked - opened, 299, 301);
    }

    [Fact]
    public void A_rewind_is_pictured_with_its_glitch()
    {
        string folder = _scratch.PathOf("pictures");

        var run = Play("save", "--level", "2", "--lose", "2", "--ad", "granted", "--pictures", folder);

        Assert.True(run.Code == 0, run.ToString());
        var rewind = Directory.GetFiles(folder, "frame-*-rewind-camera.png");
        Assert.Single(rewind);
        // The glitch splits the colours: magenta and bright green fringes along the white lines, which no calm
        // picture of the pitch holds (its lines are white, its grass a dull green, its shirts blue, red and orange).
        var calm = Directory.GetFiles(folder, "frame-*-piece2-touch*-camera.png");
        Assert.NotEmpty(calm);
        Assert.True(Fringes(rewind[0]) > 100, $"{Fringes(rewind[0])} fringe pixels in the rewind's picture");
        foreach (var picture in calm) Assert.True(Fringes(picture) == 0, $"{Fringes(picture)} fringe pixels in {picture}");
        // The glitch rolls the scene, not the picture's caption: its white letters stay in the band at the top.
        Assert.True(CaptionPixels(rewind[0]) > 200, $"{CaptionPixels(rewind[0])} caption pixels at the top of the rewind's picture");
        // The screen is the match camera's own render, its glitch pass included: fringed at the rewind, calm at the
        // touches. The players drawn there wear their kits, and a kit may hold a bright green or a magenta of its
        // own, so a calm screen is one with a small share of the rewind's fringe.
        string screen = Assert.Single(Directory.GetFiles(folder, "frame-*-rewind-screen.png"));
        int fringed = Fringes(screen);
        Assert.True(fringed > 1000, $"{fringed} fringe pixels on the rewind's screen");
        foreach (var picture in Directory.GetFiles(folder, "frame-*-piece2-touch*-screen.png"))
            Assert.True(Fringes(picture) < fringed / 20, $"{Fringes(picture)} fringe pixels in {picture}, {fringed} on the rewind's screen");
    }

    private static int CaptionPixels(string png)
    {
        using var bitmap = SkiaSharp.SKBitmap.Decode(png);
        int count = 0;
        for (int y = 0; y < 28; y++)
            for (int x = 0; x < bitmap.Width / 2; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (c.Red > 240 && c.Green > 240 && c.Blue > 240) count++;
            }
        return count;
    }

    private static int Fringes(string png)
    {
        using var bitmap = SkiaSharp.SKBitmap.Decode(png);
        int count = 0;
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (c.Red > 150 && c.Blue > 150 && c.Green < 120 || c.Green > 200 && c.Red < 120 && c.Blue < 120) count++;
            }
        return count;
    }

    public static TheoryData<string[], string> BadPhones => new()
    {
        { ["--ad", "maybe"], "'maybe'" },
        { ["--ad", "granted", "--sdk", "SCRIPT"], "play: --ad and --sdk both script the phone's SDK; give one of them" },
        { ["--sdk", "BAD"], "play: --sdk: SDK script" },
        { ["--lose", "0"], "--lose needs a positive whole number, not \"0\"" },
        { ["--rewind", "later"], "'later'" },
    };

    [Theory]
    [MemberData(nameof(BadPhones))]
    public void A_bad_phone_or_rewind_switch_is_one_error_line_and_exit_code_2_before_anything_runs(string[] switches, string expected)
    {
        string good = _scratch.File("good.json", "{ \"videoReady\": true }");
        string bad = _scratch.File("bad.json", "{ \"videoReady\": \"yes\" }");

        var run = Play("save", [.. switches.Select(s => s == "SCRIPT" ? good : s == "BAD" ? bad : s)]);

        Assert.True(run.Code == 2, run.ToString());
        Assert.Contains(expected, run.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_scratch.PathOf("save")), "a refused switch leaves no save behind");
    }
}
