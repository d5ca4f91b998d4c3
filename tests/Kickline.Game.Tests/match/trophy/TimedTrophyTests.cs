/*
 * Drives two match handlers by hand, one frame at a time, to check when the match clock runs, what
 * happens at its end, and how a collect-all game ends and is introduced. A test gets a handler
 * from the fixture, sets its clock or stars, then alternates Frames, which advances time, with
 * GameFrameCheck, where the handler notices the time or a missed star. Panels are answered through
 * their own methods, and the fixture's Trace keeps the order of panel and match events.
 * RunOutOfTime and CollectAllWithStars prepare the two common starting states.
 */
using Kickline.Platform;

namespace Kickline.Game.Tests.Match.Trophy;

/// <summary>The clock of the timed matches, their time end with the more-time offer, and the collect-all game end and introduction.</summary>
public sealed class TimedTrophyTests : TrophyFixture
{
    /// <summary>
    /// Opens the time-limited handler to the tests: it can be created directly and its rewinding
    /// flag can be set from outside.
    /// </summary>
    private sealed class TimedProbe : TimeLimitedMatchHandler
    {
        public void SetRewinding(bool on) => _isRewinding = on;

        /// <summary>
        /// Emptied so that a frame does no update work of the handler's own; the clock moves only
        /// when a test calls GameFrameCheck.
        /// </summary>
        protected override void OnUpdate() { }
    }

    /// <summary>
    /// Public because the public theory method takes it as a parameter, which C# does not allow
    /// with a less accessible type.
    /// </summary>
    public enum Stop { None, DragWait, Paused, Rewinding, PieceWon, EndShow, RestartAsked }

    [Theory]
    [InlineData(Stop.None, true)]
    [InlineData(Stop.DragWait, true)]
    [InlineData(Stop.Paused, false)]
    [InlineData(Stop.Rewinding, false)]
    [InlineData(Stop.PieceWon, false)]
    [InlineData(Stop.EndShow, false)]
    [InlineData(Stop.RestartAsked, false)]
    public void The_clock_counts_in_play_and_the_drag_wait_only(Stop stop, bool counts)
    {
        // The limit is also set by hand on the next line, so the test does not rest on how the
        // level row's text is read.
        var handler = Handler<TimedProbe>(4, "60");
        handler.limitTime = 60f;
        switch (stop)
        {
            // The drag wait is modelled by isPlaying alone being false; unlike the other stops, it
            // must not hold the clock.
            case Stop.DragWait: handler.isPlaying = false; break;
            case Stop.Paused: Match.PauseLevel(MatchManager.PauseFlagPauseView); break;
            case Stop.Rewinding: handler.SetRewinding(true); break;
            case Stop.PieceWon: handler.OnMatchScored(); break;
            case Stop.EndShow: handler.playingEndShow = true; break;
            case Stop.RestartAsked: handler.ResetGame(); break;
        }
        // One second of play: 64 frames of 1/64 s, each followed by the check that may add its
        // step to passedTime.
        for (int i = 0; i < 64; i++)
        {
            Frames(1);
            handler.GameFrameCheck();
        }
        Assert.Equal(counts ? 1f : 0f, handler.passedTime, 4);
    }

    [Fact]
    public void A_goal_after_the_time_is_up_does_not_count_and_a_rewind_winds_the_clock_back()
    {
        var handler = Handler<TimedProbe>(4, "60");
        handler.limitTime = 60f;
        handler.passedTime = 12.5f;
        var snapshot = new StateProcesser.ProcessStateStruct();
        // The snapshot holds 12.5 s, taken before the clock is pushed to its limit, so applying it
        // later must bring back exactly that value.
        handler.RetriveState(ref snapshot);
        handler.passedTime = 60f;
        // With passedTime equal to the limit of 60 the goal is already too late, so neither the
        // scored flag nor the count may change.
        handler.OnMatchScored();
        Assert.False(handler.IsScored);
        Assert.Equal(0, handler.pieceScoredCount);
        handler.ApplyState(snapshot);
        Assert.Equal(12.5f, handler.passedTime);
        // The same call now counts, because the restored 12.5 s is below the limit; the refused
        // goal must have left nothing behind that blocks it.
        handler.OnMatchScored();
        Assert.True(handler.IsScored);
        Assert.Equal(1, handler.pieceScoredCount);
    }

    // Runs the clock to its end with the ball at x and returns the handler, its time-end routine started.
    private TimedProbe RunOutOfTime(float ballX)
    {
        var handler = Handler<TimedProbe>(4, "60");
        handler.limitTime = 60f;
        // One step short of the limit, so the single frame and check below bring the clock to 60 s
        // and start the time end.
        handler.passedTime = 60f - (float)Step;
        // The ball's x decides whether more time is offered: 20 is still in play, while a value
        // past pitchHalfWidth gets no offer.
        PutBall(ballX, 0.11f, 0f);
        Frames(1);
        handler.GameFrameCheck();
        Assert.True(handler.playingEndShow);
        Assert.False(handler.isPlaying);
        Assert.True(handler.gamePause);
        return handler;
    }

    [Fact]
    public void A_video_on_the_more_time_offer_adds_30_s_and_play_goes_on()
    {
        var handler = RunOutOfTime(20f);
        // The time-end routine needs frames to open the dialog, so it is looked up only after two
        // of them.
        Frames(2);
        var dialog = Assert.IsType<MatchMoreTimeView>(UI.GetPanel<MatchMoreTimeView>());
        dialog.OnVideoSuccess(true);
        Frames(40);
        Assert.Null(UI.GetPanel<MatchMoreTimeView>());
        // leftTime is negative while time remains, so 30 s to play reads as -30. GameFrameCheck is
        // not called during the 40 frames, so none of it is used up.
        Assert.Equal(-30f, handler.leftTime, 1);
        Assert.False(handler.playingEndShow);
        Assert.True(handler.isPlaying);
        Assert.False(handler.gamePause);
        Assert.DoesNotContain("TimeEnd", Trace);
        var clock = new SceneObject("Clock").AddComponent<TrophyCountDown>();
        // The sign is turned for the display, and Max keeps an overrun clock at zero. 30 s shows
        // as "30:00", so the seconds come first.
        clock.UpdateCountDown(MathF.Max(0f, -handler.leftTime));
        Assert.Equal("30:00", clock.shownText);
    }

    [Fact]
    public void At_time_up_the_touch_on_offer_is_taken_back_and_offered_again_only_with_more_time()
    {
        var handler = Handler<TimedProbe>(4, "60");
        handler.limitTime = 60f;
        handler.passedTime = 60f - (float)Step;
        PutBall(20f, 0.11f, 0f);
        // The touch has to be on offer before time runs out, so RunOutOfTime cannot be used here;
        // OfferTouch itself runs the frame that the clock still lacks.
        var touch = OfferTouch(handler);
        var input = TouchBallHandler.Instance;

        handler.GameFrameCheck();
        Assert.False(input.touchOnOffer);
        Frames(2);
        Assert.False(input.touchOnOffer);
        UI.GetPanel<MatchMoreTimeView>()!.OnVideoSuccess(true);
        Frames(40);

        Assert.True(handler.isPlaying);
        Assert.True(input.touchOnOffer);
        // The very same message object must come back, not a new touch with equal values.
        Assert.Same(touch, input.message);
        // The engine still waits for the kick.
        Assert.False(handler.runEngineStep);
    }

    [Fact]
    public void A_declined_offer_plays_the_time_end_show_under_its_tip_and_restarts_the_level()
    {
        var shows = new List<string>();
        // Added before the clock runs out so that no start is missed. Each entry is the stage
        // followed by the asset's name, giving "TimeEnd TimeEnd" for the fixture's cutscene.
        EventDispatcher.AddListener(ELevelEvent.TimeLinePlayStart, (Action<BasicMatchHandler.CutSceneStage, object?>)((stage, asset) => shows.Add(stage + " " + (asset as TimelineAsset)?.name)));
        var handler = RunOutOfTime(20f);
        Frames(2);
        UI.GetPanel<MatchMoreTimeView>()!.OnButtonBackClicked();
        FramesUntil(() => !handler.playingEndShow, 2000);
        // The order matters: the offer closes before TimeEnd is sent, and the tip opens after it.
        // Only the opening of the interlude mask is filtered out, so any other panel event would
        // fail the comparison.
        Assert.Equal(new[] { "open MatchMoreTimeView", "close MatchMoreTimeView", "TimeEnd", "open TrophyActivityFailTipPanel", "close TrophyActivityFailTipPanel" },
            Trace.Where(t => t != "open GameInterludeMaskPanel").ToArray());
        Assert.Equal(new[] { "TimeEnd TimeEnd" }, shows);
        Assert.True(handler.isResetToStart);
        Assert.True(handler.isPlaying);
        Assert.False(handler.gamePause);
    }

    [Fact]
    public void The_fail_tip_shows_the_node_of_its_kind()
    {
        var tip = Assert.IsType<TrophyActivityFailTipPanel>(UI.Open<TrophyActivityFailTipPanel>(TrophyActivityFailTipPanel.FailTimeOver));
        // The nodes are compared in array order: for FailTimeOver the first is off and the second
        // on.
        Assert.Equal(new[] { false, true }, tip.failTypeNodes.Select(n => n!.activeSelf).ToArray());
    }

    [Fact]
    public void With_the_ball_past_the_goal_line_there_is_no_offer()
    {
        // One unit beyond the goal line. TimeEnd is expected right after the helper returns, with
        // no further frames, since there is no answer to wait for.
        var handler = RunOutOfTime(Consts.pitchHalfWidth + 1f);
        Assert.Contains("TimeEnd", Trace);
        Assert.DoesNotContain("open MatchMoreTimeView", Trace);
        FramesUntil(() => !handler.playingEndShow, 2000);
        Assert.True(handler.isResetToStart);
    }

    [Fact]
    public void An_offer_whose_dialog_cannot_open_is_declined_without_a_hang()
    {
        // Takes away the dialog's resource under the path its own attribute names, so opening it
        // fails. This must come before the time runs out.
        Resources.Unregister(((UIPanelAttribute)Attribute.GetCustomAttribute(typeof(MatchMoreTimeView), typeof(UIPanelAttribute))!).fullPath);
        var handler = RunOutOfTime(20f);
        FramesUntil(() => !handler.playingEndShow, 2000);
        Assert.Contains("TimeEnd", Trace);
        Assert.True(handler.isResetToStart);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("more-time dialog did not open", StringComparison.Ordinal));
    }

    private sealed class CollectProbe : TrophyActivityCollectAllMatchHandler
    {
        protected override void OnUpdate() { }
    }

    // Two stars in the piece, the first caught.
    private CollectProbe CollectAllWithStars(bool catchAll)
    {
        var handler = Handler<CollectProbe>(4, "90");
        handler.limitTime = 90f;
        var stars = MatchCollectionStarManager.Instance;
        var first = stars.AddSpatialStar(new System.Numerics.Vector3(30f, 1f, 0f), 1f, 0f, null, -1f, -1f);
        var second = stars.AddSpatialStar(new System.Numerics.Vector3(40f, 1f, 0f), 1f, 0f, null, -1f, -1f);
        first.OnTouchStar(1f);
        // The second star is left uncaught for the tests of a missed star; a goal then cannot win
        // the piece.
        if (catchAll) second.OnTouchStar(1f);
        return handler;
    }

    [Fact]
    public void A_goal_with_a_star_missed_ends_the_game_after_1_s_of_unpaused_play()
    {
        var handler = CollectAllWithStars(catchAll: false);
        handler.OnMatchScored();
        Assert.False(handler.CheckPieceSuccess());
        // 32 frames are half of the 1 s delay. The 64 paused frames that follow would complete it
        // if they counted, so the show must still be off after them.
        for (int i = 0; i < 32; i++) { Frames(1); handler.GameFrameCheck(); }
        Match.PauseLevel(MatchManager.PauseFlagPauseView);
        for (int i = 0; i < 64; i++) { Frames(1); handler.GameFrameCheck(); }
        Assert.False(handler.playingEndShow);
        Match.ResumeLevel(MatchManager.PauseFlagPauseView);
        // 32 + 34 = 66 unpaused frames, two more than the 64 that make 1 s, which leaves room for
        // the frame on which the wait starts.
        for (int i = 0; i < 34; i++) { Frames(1); handler.GameFrameCheck(); }
        Assert.True(handler.playingEndShow);
        var tip = Assert.IsType<TrophyActivityFailTipPanel>(UI.GetPanel<TrophyActivityFailTipPanel>());
        Assert.Equal(TrophyActivityFailTipPanel.FailStarsMissed, tip.failType);
        FramesUntil(() => !handler.playingEndShow, 2000);
        Assert.True(handler.isResetToStart);
        Assert.Null(handler.delayCallOnGameEndCoroutine);
    }

    [Fact]
    public void Every_star_and_a_goal_win_the_piece_at_once()
    {
        var handler = CollectAllWithStars(catchAll: true);
        // Catching all the stars is not enough by itself; the goal is the second condition.
        Assert.False(handler.CheckPieceSuccess());
        handler.OnMatchScored();
        Assert.True(handler.CheckPieceSuccess());
    }

    [Fact]
    public void A_declined_rewind_ends_the_game_and_a_restart_drops_a_pending_check()
    {
        var handler = CollectAllWithStars(catchAll: false);
        handler.OnMatchScored();
        Frames(1);
        // The check after the goal finds the missed star and starts the delayed end, which the
        // restart must then cancel.
        handler.GameFrameCheck();
        Assert.NotNull(handler.delayCallOnGameEndCoroutine);
        var restart = handler.OnResetGame();
        // The reset is an iterator, so nothing in it happens until it is stepped; the loop runs it
        // to its end without the engine's scheduler.
        while (restart.MoveNext()) { }
        Assert.Null(handler.delayCallOnGameEndCoroutine);

        // Declining the rewind skips the 1 s delay: the end show and its tip are expected with no
        // frame in between.
        handler.OnRewindCancle();
        Assert.True(handler.playingEndShow);
        Assert.Equal(TrophyActivityFailTipPanel.FailStarsMissed, UI.GetPanel<TrophyActivityFailTipPanel>()!.failType);
    }

    [Fact]
    public void An_introduction_whose_mark_cannot_be_saved_still_shows_and_the_piece_starts_and_it_shows_again_until_saved()
    {
        var handler = CollectAllWithStars(catchAll: false);
        SaveStore.BeforeReplaceForTests = (_, target) =>
        {
            // Only the save with the trophy key fails, so other saves go through as usual.
            if (Path.GetFileName(target) == TrophyActivityManager.SaveKey) throw new IOException("disk full");
        };
        try
        {
            handler.OnPreResetLevel(0);
            FramesUntil(() => UI.GetPanel<TrophyGuideView>() is not null, 10);
            // Memory follows the save: the mark is not kept, so the next start shows the introduction again.
            Assert.False(TrophyActivityManager.Instance.GetShowedGuide(4));
            UI.GetPanel<TrophyGuideView>()!.OnButtonBackClicked();
            FramesUntil(() => UI.GetPanel<TrophyActivityCountDownView>() is not null, 100);
            Assert.Contains(Logged, l => l.Message.Contains("the guide shown for match type 4 could not be saved; it is shown again", StringComparison.Ordinal));
        }
        finally
        {
            // The hook is static and would make saves fail in later tests if it stayed; it also
            // has to be gone before the second start below, whose save must succeed.
            SaveStore.BeforeReplaceForTests = null;
        }
        // The first start has to finish its count-down before the level is started again.
        FramesUntil(() => UI.GetPanel<TrophyActivityCountDownView>() is null, 400);
        handler.OnPreResetLevel(0);
        FramesUntil(() => UI.GetPanel<TrophyGuideView>() is not null, 10);
        Assert.Equal(2, Trace.Count(t => t == "open TrophyGuideView"));
        Assert.True(TrophyActivityManager.Instance.GetShowedGuide(4));
    }

    [Fact]
    public void The_introduction_shows_on_the_first_start_only_and_the_count_down_at_every_start()
    {
        var handler = CollectAllWithStars(catchAll: false);
        handler.OnPreResetLevel(0);
        FramesUntil(() => UI.GetPanel<TrophyGuideView>() is not null, 10);
        Assert.True(handler.gamePause);
        UI.GetPanel<TrophyGuideView>()!.OnButtonBackClicked();
        FramesUntil(() => UI.GetPanel<TrophyActivityCountDownView>() is not null, 100);
        // The pause spans both panels without a gap and ends only when the count-down has closed.
        Assert.True(handler.gamePause);
        FramesUntil(() => UI.GetPanel<TrophyActivityCountDownView>() is null, 400);
        Assert.False(handler.gamePause);
        // Three calls are made in this test but only two count-downs are expected, so the call
        // with 1 must not add one of its own.
        handler.OnPreResetLevel(1);
        handler.OnPreResetLevel(0);
        FramesUntil(() => UI.GetPanel<TrophyActivityCountDownView>() is not null, 100);
        Assert.Equal(1, Trace.Count(t => t == "open TrophyGuideView"));
        Assert.Equal(2, Trace.Count(t => t == "open TrophyActivityCountDownView"));
        Assert.True(TrophyActivityManager.Instance.GetShowedGuide(4));
    }
}
