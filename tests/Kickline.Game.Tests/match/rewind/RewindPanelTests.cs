using System.Numerics;
using Kickline.Content;
using Kickline.Game.Tests.services.sdk;
using Kickline.Platform;
using Kickline.StandIn.Sdk;
using Kickline.Tests;
using SkiaSharp;

namespace Kickline.Game.Tests.Match.Rewind;

/// <summary>
/// The rewind dialog and the more-time dialog built from their layouts over the stand-in SDK, with a match
/// handler of the level they are opened in. The clock steps 1/64 s, so the timers' sums are exact.
/// </summary>
public sealed class RewindPanelTests : WorldFixture
{
    /// <summary>
    /// One second is 64 frames, which is how the frame counts in these tests are to be read: 70
    /// frames are a little over a second.
    /// </summary>
    private const double Step = 1.0 / 64;
    private readonly MatchManager _match;
    /// <summary>
    /// True stands for a rewind and false for a decline. Comparing the whole list also catches a
    /// second answer from the same dialog.
    /// </summary>
    private readonly List<bool> _answers = new();

    public RewindPanelTests() : base(Step)
    {
        UIPlatform.ResetForTests();
        SaveStoreSettings.Reset();
        LanauageManager.ResetSources();
        ContentRegistry.RegisterUI();
        GlobalInitialization.inited = true;
        _match = new SceneObject("MatchManager").AddComponent<MatchManager>();
    }

    /// <summary>
    /// The SDK is started by the tests and not by the constructor, so its reset stands only here.
    /// The base class tears down its world last.
    /// </summary>
    public override void Dispose()
    {
        UIPlatform.ResetForTests();
        LanauageManager.ResetSources();
        StandInSdk.Reset();
        GlobalInitialization.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Writes the level both as the config's number and as the handler's text id, so the two agree
    /// whichever one is read.
    /// </summary>
    private T Handler<T>(int level) where T : BasicMatchHandler, new()
    {
        var handler = _match.ChangeMatchHandler<T>();
        handler.levelConfig = new LevelConfigsData { id = level };
        handler.levelId = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return handler;
    }

    /// <summary>
    /// The order matters: the offer depends on the level and on what the SDK reports, so the
    /// handler and the SDK's data must be in place before the dialog opens. A frame has run by the
    /// time the panel is returned, so tests measure from panel.time and do not assume it is 0.
    /// </summary>
    private RewindHandlePanel OpenRewind(int level, Action<SdkScript>? script = null)
    {
        Handler<ClubMatchHandler>(level);
        SdkSetup.Start(script);
        Frames(2); // the server data arrives
        UIManager.Instance.OpenConfirm<RewindHandlePanel>(_answers.Add);
        var panel = Assert.IsType<RewindHandlePanel>(UIManager.Instance.GetPanel<RewindHandlePanel>());
        Frames(1);
        return panel;
    }

    /// <summary>
    /// Each pause reason has its own bit, at the position its flag names: a flag of 3 would be
    /// tested with the mask 8.
    /// </summary>
    private bool Paused(uint flag) => (_match.matchHandler!._gamePause & (1u << (int)flag)) != 0;

    private static SceneObject Find(UIPanel panel, string name) => panel.transform.FindDeep(name)!.sceneObject;

    /// <summary>
    /// Clicks the middle of the object through pointer input, so the layout and hit test take part.
    /// Corners 0 and 2 are opposite: (100, 40) and (300, 120) give (200, 80). The frame afterwards
    /// lets the click be handled.
    /// </summary>
    private void ClickOn(SceneObject o)
    {
        var c = new Vector3[4];
        o.Rect().GetWorldCorners(c);
        Input.InjectClick(new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2));
        Frames(1);
    }

    // Frames until the clock has advanced by that many seconds from the panel's own time.
    private void FramesTo(RewindHandlePanel panel, float seconds)
    {
        // Ends early once there is an answer, so the list must be empty on entry or no frame runs.
        // The cap keeps a paused timer from looping for ever.
        for (int i = 0; i < 100000 && panel.time < seconds && !_answers.Any(); i++) Frames(1);
    }

    // Level, online, video ready, interstitial ready, the video button's remote switch on, the offer.
    public static TheoryData<int, bool, bool, bool, bool, string> Offers => new()
    {
        { 1, true, true, true, true, "free" },           // level 1 is always free
        { 1, false, false, false, true, "free" },
        { 2, false, false, true, true, "video" },        // offline a video is still offered
        { 2, true, true, true, true, "video" },
        { 2, true, false, true, true, "interstitial" },
        { 2, true, false, false, true, "free" },         // online with nothing ready
        // A video button switched off remotely would leave the offer with no button to take it.
        { 2, true, true, true, false, "interstitial" },
        { 2, true, true, false, false, "free" },
        { 2, false, false, true, false, "free" },
    };

    /// <summary>
    /// The rows follow one order of choice. Level 1 is free. Offline, the offer is the video if its
    /// switch is on, otherwise free, even with an interstitial ready. Online, it is the video if
    /// ready and switched on, then the interstitial if ready, then free.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offers))]
    public void The_offer_follows_the_level_the_network_and_the_ads_ready_and_pauses_the_match_while_open(
        int level, bool online, bool video, bool inter, bool videoSwitch, string offer)
    {
        var panel = OpenRewind(level, s =>
        {
            s.Online = online;
            s.VideoReady = video;
            s.InterstitialReady = inter;
            // Rows with the switch on leave the script's remote config alone, so they test the
            // dialog without an override.
            if (!videoSwitch) s.RemoteConfig = "{\"rewind_video\": false}";
        });
        var gameUi = UIManager.Instance.Open<GameUI>();

        Assert.Equal(offer, panel.OfferName);
        // Exactly the offer's own way to take it shows.
        Assert.Equal(offer == "free", panel.FreeNode!.activeSelf);
        Assert.Equal(offer == "video", panel.VideoNode!.activeSelf);
        Assert.Equal(offer == "interstitial", panel.RewardInterNode!.activeSelf);
        Assert.Equal(offer == "interstitial", panel.CloseNode!.activeSelf);
        Assert.False(panel.NoAdTipNode!.activeSelf);
        Assert.True(Paused(RewindHandlePanel.PauseFlag));
        Assert.Contains("isNetworkConnected", SdkSetup.CallTexts());

        // Called directly because the close button is hidden for the free and video offers at this
        // point.
        panel.OnButtonCancleClicked();
        Frames(1);
        Assert.Equal(new[] { false }, _answers);
        Assert.False(_match.matchHandler!.gamePause);
        Assert.Null(UIManager.Instance.GetPanel<RewindHandlePanel>());
        Assert.NotNull(gameUi);
    }

    [Fact]
    public void The_in_match_screen_takes_no_input_while_the_dialog_is_open()
    {
        Handler<ClubMatchHandler>(2);
        SdkSetup.Start(s => s.VideoReady = true);
        var gameUi = UIManager.Instance.Open<GameUI>()!;
        Frames(1);
        UIManager.Instance.OpenConfirm<RewindHandlePanel>(_answers.Add);
        Frames(1);
        // Taking input is one bit of the screen's mask: it must be clear while the dialog is open
        // and set again after the decline.
        Assert.Equal(0, gameUi.interactableBits & (1 << (int)UIPanel.InteractableMask.PanelOperation0));
        Input.InjectBack();
        Frames(1);
        Assert.Equal(new[] { false }, _answers); // the back key declines
        Assert.NotEqual(0, gameUi.interactableBits & (1 << (int)UIPanel.InteractableMask.PanelOperation0));
    }

    [Fact]
    public void On_level_1_the_free_offer_shows_its_close_button_from_2_s_and_declines_by_itself_at_3_s()
    {
        var panel = OpenRewind(1);
        // Stops one step short, at 1.984375 s, so the next single frame lands on exactly 2 s and
        // shows that the limit itself counts.
        FramesTo(panel, 2f - (float)Step);
        Assert.False(panel.CloseNode!.activeSelf);
        Frames(1);
        Assert.Equal(2f, panel.time);
        Assert.True(panel.CloseNode.activeSelf);
        // The bar shows the share of time left: at 2 s of 3 that is (3 - 2) / 3. A third has no
        // exact float, hence the tolerance.
        Assert.InRange(panel.rewindWaitProgress!.progress, 1f / 3 - 1e-4f, 1f / 3 + 1e-4f);
        FramesTo(panel, 3f - (float)Step);
        Assert.Empty(_answers);
        Frames(1);
        Assert.Equal(new[] { false }, _answers);
        Assert.Null(UIManager.Instance.GetPanel<RewindHandlePanel>());
    }

    [Fact]
    public void The_free_button_confirms_once()
    {
        var panel = OpenRewind(1);
        ClickOn(panel.FreeNode!);
        panel.OnButtonCancleClicked(); // a second answer after the close
        Frames(1);
        Assert.Equal(new[] { true }, _answers);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_interstitial_counts_down_5_to_1_and_starts_at_5_s_unless_its_button_starts_it_at_once(bool skip)
    {
        var panel = OpenRewind(2, s => { s.InterstitialReady = true; s.AdFrames = 8; s.Queue(AdOutcome.Granted); });
        var text = panel.rewardInterCountDown!;
        var shown = new List<string>();
        // Records the text only when it differs from the last one. Called after each frame, it
        // yields the sequence of numbers without repeats.
        string[] Shown() { var t = text.GetComponent<RichText>()!.text; if (shown.Count == 0 || shown[^1] != t) shown.Add(t); return shown.ToArray(); }
        Shown();
        if (skip) ClickOn(panel.RewardInterNode!);
        // Five seconds are 320 frames; the four extra leave a margin, and the loop ends as soon as
        // the ad starts and holds the timers.
        for (int i = 0; i < 5 * 64 + 4 && !panel.pauseWait; i++)
        {
            Frames(1);
            Shown();
        }
        Assert.True(panel.pauseWait);
        var asked = StandInSdk.Calls.Of("showRewardedInterstitial");
        var call = Assert.Single(asked);
        Assert.Equal("default", call.Text(0));
        if (skip) Assert.InRange(panel.time, 0f, 0.1f + 5f);
        else Assert.Equal(5f, panel.time);
        // The number is the time left rounded up, so 5 stands until a full second has passed. No 0
        // appears, because the ad starts at that moment; the button starts it while 5 still shows.
        var expected = skip ? new[] { "The video starts in 5s" } : new[] { "The video starts in 5s", "The video starts in 4s", "The video starts in 3s", "The video starts in 2s", "The video starts in 1s" };
        Assert.Equal(expected, shown.ToArray());
        // The timers stand while it plays; its reward confirms.
        float at = panel.time;
        // The ad takes 8 frames: after these 4 it is still playing, and the next 10 carry it past
        // its end.
        Frames(4);
        Assert.Equal(at, panel.time);
        Frames(10);
        Assert.Equal(new[] { true }, _answers);
    }

    [Fact]
    public void A_failed_interstitial_declines_and_the_close_button_declines_before_it()
    {
        var panel = OpenRewind(2, s => { s.InterstitialReady = true; s.AdFrames = 4; s.Queue(AdOutcome.Declined); });
        panel.OnButtonRewardInterClicked();
        Frames(10);
        // A declined interstitial answers the dialog, unlike a declined video, which leaves the
        // offer open.
        Assert.Equal(new[] { false }, _answers);

        // The list is emptied so that the second dialog's answer stands alone.
        _answers.Clear();
        UIManager.Instance.OpenConfirm<RewindHandlePanel>(_answers.Add);
        panel = UIManager.Instance.GetPanel<RewindHandlePanel>()!;
        Frames(1);
        ClickOn(panel.CloseNode!);
        Assert.Equal(new[] { false }, _answers);
    }

    [Fact]
    public void The_timer_stops_while_a_video_plays_and_goes_on_from_there_after_a_declined_one_then_a_watched_one_rewinds()
    {
        // The ad lasts 64 frames, one second, and the queued outcomes are used in order: declined
        // first, then granted.
        var panel = OpenRewind(2, s => { s.VideoReady = true; s.AdFrames = 64; s.Queue(AdOutcome.Declined, AdOutcome.Granted); });
        FramesTo(panel, 1f);
        var button = Assert.IsType<ButtonVideoAd>(panel.VideoNode!.GetComponent<ButtonVideoAd>());
        ClickOn(panel.VideoNode);
        Assert.Equal(VideoADPoint.Rewind, button.videoADPoint);
        Assert.Contains("showRewardAd(default,1)", SdkSetup.CallTexts());
        Assert.True(panel.pauseWait);
        float stopped = panel.time;
        // Fewer frames than the ad's 64, so it is still playing when the time is compared.
        Frames(40);
        Assert.Equal(stopped, panel.time);
        Frames(30); // the declined answer
        Assert.False(panel.pauseWait);
        Assert.Empty(_answers);
        // Only the few frames after the ad's end may have counted, about 6/64 or 0.09 s, which the
        // bound of 0.1 s allows for.
        Assert.InRange(panel.time, stopped, stopped + 0.1f);

        ClickOn(panel.VideoNode);
        Frames(70);
        Assert.Equal(new[] { true }, _answers);
    }

    [Fact]
    public void Offline_the_video_button_shows_the_network_tip_and_the_offer_counts_on()
    {
        // The video is offered offline although it cannot play, so the button shows its inactive
        // look and a tap explains why.
        var panel = OpenRewind(2, s => s.Online = false);
        var button = panel.VideoNode!.GetComponent<ButtonVideoAd>()!;
        Assert.False(button.activeNode!.activeSelf);
        Assert.True(button.deactiveNode!.activeSelf);
        ClickOn(panel.VideoNode);
        Assert.Equal("network_error", UIManager.Instance.GetPanel<TipConfirmPanel>()?.messageText!.key);
        Assert.False(panel.pauseWait);
        Assert.DoesNotContain("showRewardAd(default,1)", SdkSetup.CallTexts());
    }

    [Fact]
    public void With_no_ad_at_the_click_the_no_ad_tip_shows()
    {
        var panel = OpenRewind(2, s => s.VideoReady = true);
        // The offer was chosen while a video was ready and is not changed by this, so the video
        // button can still be clicked.
        StandInSdk.Script.VideoReady = false;
        ClickOn(panel.VideoNode!);
        Assert.True(panel.NoAdTipNode!.activeSelf);
        Assert.False(panel.pauseWait);
    }

    [Fact]
    public void A_video_that_never_answers_holds_the_timers_only_up_to_the_ad_limit()
    {
        var panel = OpenRewind(2, s => { s.VideoReady = true; s.Queue(AdOutcome.Silent); });
        panel.adAnswerLimit = 2f;
        ClickOn(panel.VideoNode!);
        // Two frames more than the 2 s limit set above.
        Frames(2 * 64 + 2);
        Assert.False(panel.pauseWait);
        Assert.Contains(Logged, l => l.Message.Contains("the ad gave no answer", StringComparison.Ordinal));
        // The timer goes on from where the ad stopped it and reaches the 3 s at which the dialog
        // declines by itself.
        FramesTo(panel, 3f);
        Assert.Equal(new[] { false }, _answers);
    }

    [Fact]
    public void A_video_given_up_at_the_ad_limit_frees_its_button_and_a_tap_while_it_waits_neither_asks_again_nor_restarts_the_wait()
    {
        var panel = OpenRewind(2, s => { s.VideoReady = true; s.AdFrames = 4; s.Queue(AdOutcome.Silent, AdOutcome.Granted); });
        panel.adAnswerLimit = 2f;
        var button = panel.VideoNode!.GetComponent<ButtonVideoAd>()!;
        int Shown() => SdkSetup.CallTexts().Count(c => c == "showRewardAd(default,1)");

        ClickOn(panel.VideoNode!);
        Frames(64);
        ClickOn(panel.VideoNode!);                        // a second after the first tap: the video still waits
        Assert.Equal(1, Shown());
        Assert.True(panel.pauseWait);
        // Together with the first 64 frames this passes the 128 of the limit. Counted from the
        // second tap it would be only about 70, so a restarted wait would still be holding the
        // timers here.
        Frames(70);                                       // the limit, counted from the first tap
        Assert.False(panel.pauseWait);
        Assert.False(button.videoPending);
        Assert.Single(Logged, l => l.Message.Contains("the ad gave no answer", StringComparison.Ordinal));

        // The given-up video's late answer grants nothing; the next tap asks for a video, and it rewinds.
        StandInSdk.Send("onReceiveReward", "0|1|default");
        Frames(2);
        Assert.Empty(_answers);
        ClickOn(panel.VideoNode!);
        Assert.Equal(2, Shown());
        Assert.True(panel.pauseWait);
        // The granted ad answers after 4 frames, within these 6.
        Frames(6);
        Assert.Equal(new[] { true }, _answers);
    }

    /// <summary>
    /// The total is checked in each round, 30 and then 60, so a stray success that was kept and
    /// added later would show in the second round too.
    /// </summary>
    [Fact]
    public void Two_more_time_videos_add_60_s_and_a_stray_second_success_adds_nothing()
    {
        var handler = Handler<TrophyActivityCollectAllMatchHandler>(3);
        SdkSetup.Start(s => { s.VideoReady = true; s.AdFrames = 4; s.Queue(AdOutcome.Granted, AdOutcome.Granted); });
        Frames(2);

        for (int round = 1; round <= 2; round++)
        {
            var view = Assert.IsType<MatchMoreTimeView>(UIManager.Instance.Open<MatchMoreTimeView>());
            Frames(1);
            Assert.True(Paused(MatchMoreTimeView.PauseFlag));
            ClickOn(Find(view, "VideoButton"));
            // Longer than the ad's 4 frames, so its reward has been credited and the view has
            // closed itself.
            Frames(6);
            Assert.Equal(30f * round, handler.limitTimeAddition);
            Assert.Null(UIManager.Instance.GetPanel<MatchMoreTimeView>());
            Assert.False(Paused(MatchMoreTimeView.PauseFlag));
            if (round == 1)
            {
                // The SDK says "rewarded" once more for the same request: nothing more is added.
                StandInSdk.Send("onReceiveReward", "0|1|default");
                Frames(2);
                Assert.Equal(30f, handler.limitTimeAddition);
            }
        }
        Assert.Contains("reward_show", string.Join(" ", SdkSetup.CallTexts()));
    }

    [Fact]
    public void The_dialogs_are_drawn_from_their_layouts()
    {
        var panel = OpenRewind(2, s => s.VideoReady = true);
        using (var bmp = Shoot("rewind-panel-video"))
        {
            // The orange video button and the yellow bar.
            var video = At(bmp, panel.VideoNode!, 20);
            // Orange is tested as bands, red high, green in the middle and blue low, and not as
            // one exact colour.
            Assert.True(video.Red > 180 && video.Green is > 70 and < 160 && video.Blue < 80, video.ToString());
        }
        panel.OnButtonCancleClicked();
        Frames(2);

        // The script changes while no dialog is open; the next one reads it when it opens and so
        // makes the other offer.
        StandInSdk.Script.VideoReady = false;
        StandInSdk.Script.InterstitialReady = true;
        UIManager.Instance.OpenConfirm<RewindHandlePanel>(_answers.Add);
        Frames(2);
        panel = Assert.IsType<RewindHandlePanel>(UIManager.Instance.GetPanel<RewindHandlePanel>());
        Assert.Equal("interstitial", panel.OfferName);
        // Looks at the whole parent chain and not just the node's own flag, since the picture
        // depends on both.
        Assert.False(panel.FreeNode!.activeInHierarchy);
        Assert.False(panel.VideoNode!.activeInHierarchy);
        using (var bmp = Shoot("rewind-panel-interstitial"))
        {
            // The interstitial's own orange button: plain, where the video button carries its white film icon.
            foreach (int fromLeft in new[] { 20, 60 })
            {
                // Two points are sampled, because an icon on the button would turn one of them
                // from orange to white.
                var inter = At(bmp, panel.RewardInterNode!, fromLeft);
                Assert.True(inter.Red > 180 && inter.Green is > 70 and < 160 && inter.Blue < 80, $"{fromLeft} px in: {inter}");
            }
            // Its count-down from the full wait, in white under it.
            Assert.Equal($"The video starts in {panel.shownSecond}s", panel.rewardInterCountDown!.GetComponent<RichText>()!.text);
            Assert.Equal((int)MathF.Ceiling(panel.TimeShowRewardInter), panel.shownSecond);
            Assert.True(CanvasPixels.Lit(bmp, panel.rewardInterCountDown.sceneObject) > 100);
            // The close button, red, declines.
            Assert.True(panel.CloseNode!.activeInHierarchy);
            var restart = At(bmp, panel.CloseNode, 12);
            Assert.True(restart.Red > 150 && restart.Green < 100 && restart.Blue < 100, restart.ToString());
        }
        UIManager.Instance.Close<RewindHandlePanel>();
        Frames(2);

        var view = UIManager.Instance.Open<MatchMoreTimeView>()!;
        Frames(2);
        using var more = Shoot("more-time-view");
        Assert.Equal("Watch a video for 30 more seconds", ((MatchMoreTimeView)view).offerText!.GetComponent<RichText>()!.text);
        var close = At(more, Find(view, "CloseButton"), 12);
        Assert.True(close.Red > 150 && close.Green < 100, close.ToString());
    }

    /// <summary>
    /// Draws the canvas to a PNG under the test's root and reads it back, so the file and the
    /// checked pixels are the same picture. With KICKLINE_PICTURE_DIR set, a copy is kept there,
    /// replacing an older one. The caller disposes the bitmap.
    /// </summary>
    private SKBitmap Shoot(string name)
    {
        var path = Path.Combine(Root, name + ".png");
        CanvasPicture.Save(path, Color.black);
        if (Environment.GetEnvironmentVariable("KICKLINE_PICTURE_DIR") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            File.Copy(path, Path.Combine(dir, name + ".png"), true);
        }
        return SKBitmap.Decode(path);
    }

    // A pixel near the left edge of an object, clear of its label.
    private static SKColor At(SKBitmap bmp, SceneObject o, int fromLeft)
    {
        var c = new Vector3[4];
        o.Rect().GetWorldCorners(c);
        // Canvas y runs up from the bottom while bitmap rows run down from the top, so the row is
        // flipped: in a picture 1280 high, a middle at y 300 is row 979.
        return bmp.GetPixel((int)c[0].X + fromLeft, bmp.Height - 1 - (int)((c[0].Y + c[2].Y) / 2));
    }
}
