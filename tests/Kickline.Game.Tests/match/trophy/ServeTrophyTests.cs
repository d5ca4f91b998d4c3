/*
 * Tests two trophy matches by calling their handlers' callbacks directly, moving the ball with
 * PutBall and advancing time with Frames. Results are read from handler fields, open panels,
 * raised events and the recorded EngineCalls. In the continuous-shot match a kick arms a countdown
 * in frames, at whose end the engine is asked for the next ball. In the pass-to-point match even
 * serves are the user's and odd ones the opponent's; a stopped ball is scored by its distance from
 * the centre, and StartNextState then leads to the next serve or the result. ShotMatch and
 * PassMatch must run first, as they build the handler and its settings.
 */
using System.Numerics;
using Kickline.Platform;
using ContinuousShot = Kickline.Game.TrophyActivityContinuousShotMatchHandler;

namespace Kickline.Game.Tests.Match.Trophy;

/// <summary>The continuous-shot stars and serves, and the pass-to-point serves, scores, offers and result.</summary>
public sealed class ServeTrophyTests : TrophyFixture
{
    private sealed class ShotProbe : ContinuousShot
    {
        // The handler's own frame work without the engine's steps.
        public bool step = true;

        protected override void OnUpdate()
        {
            if (step) base.OnUpdate();
        }
    }

    /// <summary>
    /// Builds the match with its stars at z = -2, 0, 2 and so on, all switched off.
    /// AfterResetEngineLevel comes last because it picks the star to show (0, or -1 without stars)
    /// and asks for the first ball, so each test starts with one TrophyActivityContinuousShotNext
    /// call already recorded.
    /// </summary>
    private ShotProbe ShotMatch(int stars)
    {
        var handler = Handler<ShotProbe>(5, "60");
        handler.limitTime = 60f;
        var manager = MatchCollectionStarManager.Instance;
        for (int i = 0; i < stars; i++) manager.AddSpatialStar(new Vector3(Consts.pitchHalfWidth, 1.5f, -2f + 2f * i), 2f, 0f, null, -1f, -1f);
        for (int i = 0; i < stars; i++) manager.GetStarByIndex(i)!.activate = false;
        handler.AfterResetEngineLevel();
        return handler;
    }

    /// <summary>
    /// Ends a touch, which arms resetDelayFrame; the handler counts it down while play runs and
    /// then serves the next ball.
    /// </summary>
    private static void Kick(ContinuousShot handler) => handler.OnTouchBallHandleEnd(true, false);

    [Fact]
    public void Stars_show_in_order_one_per_serve_that_finds_the_last_one_caught_and_wrap_round_uncaught()
    {
        var handler = ShotMatch(3);
        var shown = new List<int> { handler.starIndex };
        var stars = MatchCollectionStarManager.Instance;
        for (int round = 0; round < 3; round++)
        {
            // The catch has to come before the countdown ends, since the next serve moves to
            // another star only if the one on show was caught.
            stars.GetStarByIndex(handler.starIndex)!.OnTouchStar(1f);
            Kick(handler);
            // One frame more than the 180 of the countdown, so the next serve has certainly
            // happened when starIndex is read.
            Frames(181);
            shown.Add(handler.starIndex);
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, shown);
        Assert.Equal(3, handler.hitStarCount);
        // Shown again after the wrap, star 0 is catchable afresh, though its piece flag stays set.
        Assert.False(handler.CheckCurrentStarIsGet());
        // Two records are kept for a star: the catch on its present showing, which is cleared when
        // it is shown again, and the piece's own flag, which is not.
        Assert.True(stars.GetCatchStateByIndex(0));
        // A serve that finds the star on show uncaught keeps it.
        Kick(handler);
        Frames(181);
        Assert.Equal(0, handler.starIndex);
    }

    [Fact]
    public void The_next_ball_comes_180_frames_of_play_after_a_kick_and_a_pause_freezes_both_timers()
    {
        var handler = ShotMatch(2);
        MatchCollectionStarManager.Instance.GetStarByIndex(0)!.showNextDelay = 0f;
        handler.showNextDelay = 2f;
        Assert.Single(EngineCalls("TrophyActivityContinuousShotNext"));
        Kick(handler);
        Frames(90);
        Match.PauseLevel(MatchManager.PauseFlagPauseView);
        // Longer than either timer has left (90 frames, and 2 - 90/64 = 0.59 s), so a timer
        // running on under the pause would have ended here.
        Frames(200);
        Assert.Single(EngineCalls("TrophyActivityContinuousShotNext"));
        Assert.Equal(90, handler.resetDelayFrame);
        Assert.Equal(2f - 90 * (float)Step, handler.showNextDelay, 3);
        Assert.Equal(0, handler.starIndex);
        Match.ResumeLevel(MatchManager.PauseFlagPauseView);
        // 90 frames before the pause and 89 after it make 179, one short of the serve.
        Frames(89);
        Assert.Single(EngineCalls("TrophyActivityContinuousShotNext"));
        Frames(1);
        Assert.Equal(2, EngineCalls("TrophyActivityContinuousShotNext").Count);
    }

    /// <summary>
    /// Whatever the delay, a kick never serves in its own frame: zero, negative and fractional
    /// values all wait one frame. For 0.05 the second frame still shows one call and the third
    /// shows two.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1e-45f, 1)]          // the least float above 0: a fraction of a frame
    [InlineData(1f / 120f, 1)]
    [InlineData(-2f, 1)]
    [InlineData(0.05f, 3)]
    public void A_check_delay_under_a_frame_serves_the_next_ball_at_the_next_frame(float delay, int frames)
    {
        ConfigManager.Instance.globalConfig.touchBallHandleConfig.trophyActivityContinuousShotCheckDelay = delay;
        var handler = ShotMatch(2);
        Assert.Single(EngineCalls("TrophyActivityContinuousShotNext"));
        Kick(handler);
        // With an expected count of 1 this runs no frame at all, so the check below shows that the
        // kick itself did not serve.
        Frames(frames - 1);
        Assert.Single(EngineCalls("TrophyActivityContinuousShotNext"));
        Frames(1);
        Assert.Equal(2, EngineCalls("TrophyActivityContinuousShotNext").Count);
    }

    [Fact]
    public void A_served_ball_nobody_touches_in_300_frames_is_a_missed_round_and_the_next_serve_follows()
    {
        var handler = ShotMatch(1);
        // Nobody kicks here, so the touch limit alone can bring the second serve. Stopping one
        // frame short pins the exact frame.
        Frames(ContinuousShot.ServeTouchLimitFrames - 1);
        Assert.Single(EngineCalls("TrophyActivityContinuousShotNext"));
        Frames(1);
        Assert.Equal(2, EngineCalls("TrophyActivityContinuousShotNext").Count);
        Assert.True(handler.CheckIfRoundMissed());
    }

    [Fact]
    public void A_piece_without_stars_shows_none_and_still_serves()
    {
        var handler = ShotMatch(0);
        // -1 stands for no star on show; the serve must go ahead with it and log no error.
        Assert.Equal(-1, handler.starIndex);
        Assert.Single(EngineCalls("TrophyActivityContinuousShotNext"));
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void At_time_up_enough_hits_win_and_too_few_bring_the_offer(int hits, bool won)
    {
        var handler = ShotMatch(3);
        handler.hitStarCount = hits;
        // Enough hits alone do not win: the piece is decided only when the time is up, so even 3
        // hits give false here.
        Assert.False(handler.CheckPieceSuccess());
        // One step short of the 60 s limit, so the single frame below brings the time to its end.
        handler.passedTime = 60f - (float)Step;
        PutBall(40f, 0.11f, 0f);
        Frames(1);
        handler.GameFrameCheck();
        Assert.Equal(won, handler.CheckPieceSuccess());
        Frames(3);
        Assert.Equal(!won, UI.GetPanel<MatchMoreTimeView>() is not null);
    }

    [Fact]
    public void Once_the_time_is_up_with_the_piece_won_the_touch_on_offer_is_taken_back_and_none_is_offered_after()
    {
        var handler = ShotMatch(3);
        handler.hitStarCount = 3;
        handler.passedTime = 60f - (float)Step;
        var touch = OfferTouch(handler);
        var input = TouchBallHandler.Instance;

        handler.GameFrameCheck();
        Assert.True(handler.CheckPieceSuccess());
        Frames(1);

        Assert.False(input.isWaitting);
        Assert.False(input.touchOnOffer);
        Assert.False(handler.runEngineStep);
        // The touch's end is a reset's: no serve is armed by it.
        Assert.Equal(-1, handler.resetDelayFrame);
        // A touch the engine reported in the last steps is not offered either, and the engine is not stepped again.
        handler.OnMatchTouchBallStart(touch);
        // Longer than the 180 frames of a serve's countdown, so a serve armed by mistake would
        // show as a second call below.
        Frames(200);
        Assert.False(input.touchOnOffer);
        Assert.False(handler.runEngineStep);
        Assert.Empty(EngineCalls("StepEngine"));
        Assert.Single(EngineCalls("TrophyActivityContinuousShotNext"));
    }

    [Fact]
    public void Each_goal_while_time_remains_is_the_users_and_the_won_piece_credits_them_all()
    {
        var handler = ShotMatch(3);
        // The module names the user's player as every goal's scorer.
        for (int goal = 0; goal < 4; goal++) handler.OnMatchScored();
        handler.passedTime = 60f;
        // At 60 s the time is up, so this fifth goal is not counted and the total stays at 4.
        handler.OnMatchScored();
        handler.hitStarCount = 3;
        Assert.True(handler.CheckPieceSuccess());

        // The goals reach the player's counts through the end of the piece, which is why the win
        // is set up first.
        handler.EndEngineLevelPiece(0);

        Assert.Equal((4, 0), (handler.playerScoredCount, handler.playerHelpedScoredCount));
    }

    /// <summary>
    /// Derives from the handler to reach its protected members: the restart routine and the mark
    /// that asks for one.
    /// </summary>
    private sealed class PassProbe : TrophyActivityPassToPointMatchHandler
    {
        public bool step = true;

        /// <summary>The restart as the sequence runs it once it sees the mark, which it then takes as honoured.</summary>
        public System.Collections.IEnumerator Restart()
        {
            yield return OnResetGame();
            // The mark is cleared only after the reset has been yielded, so the handler still
            // counts as restarting until then.
            _isResetToStart = false;
        }

        protected override void OnUpdate()
        {
            if (step) base.OnUpdate();
        }
    }

    /// <summary>
    /// One round is two serves, the user's and then the opponent's, so 5 rounds end with serve 9.
    /// The 10 is the circle's radius: a ball stopped at distance d scores 100 - 10 * d, such as 75
    /// at 2.5, and 0 from 10 outward.
    /// </summary>
    private PassProbe PassMatch(int rounds)
    {
        var handler = Handler<PassProbe>(6, "1");
        handler.levelConfig!.exten2 = new[] { rounds.ToString(System.Globalization.CultureInfo.InvariantCulture), "10" };
        (handler.difficulity, handler.serveRound, handler.targetSize) = TrophyActivityPassToPointMatchHandler.ReadModeValues(handler.levelConfig);
        return handler;
    }

    // A pass: the kick, the ball rolling from where it lies to (x, z), and lying still there.
    private void Pass(PassProbe handler, float x, float z, bool opponent)
    {
        if (opponent) handler.OnOppositTouchBallHandle();
        else handler.OnTouchBallHandleEnd(false, false);
        var from = Ball.position;
        for (int i = 1; i <= 20; i++)
        {
            // Twenty even steps, one a frame. From x = -28 to 2.5 that is 1.525 a frame, and the
            // last step lands exactly on the target.
            PutBall(from.X + (x - from.X) * i / 20f, 0.11f, from.Z + (z - from.Z) * i / 20f);
            Frames(1);
        }
        // The ball has to be seen lying still before it is scored; after these frames the tests
        // can read the score.
        Frames(3);
    }

    [Fact]
    public void The_target_circle_is_laid_at_the_centre_and_stays_through_the_replay_that_takes_over()
    {
        Resources.RegisterPrefab(TrophyActivityPassToPointMatchHandler.TargetIndicatePath, Kickline.Content.MatchGuideRig.BuildTargetIndicate);
        var handler = PassMatch(1);
        var sequence = handler.StartMatchSequence();
        // The sequence is stepped by hand; its first step already lays the circle, scaled by the
        // target size of 10.
        sequence.MoveNext();
        var circle = handler.targetIndicate!;
        Assert.Equal(new System.Numerics.Vector3(10f, 1f, 10f), circle.transform.localScale);
        Assert.Equal(System.Numerics.Vector3.Zero, circle.transform.position);

        // Changing the handler destroys the old one. The circle must not go with it, since the
        // replay still shows it.
        Match.ChangeMatchHandler<ReviewMatchHandler>();
        Frames(3);
        Assert.False(EngineObject.IsAlive(handler));
        Assert.True(EngineObject.IsAlive(circle));
        Assert.True(circle.activeInHierarchy);
    }

    [Fact]
    public void An_introduction_whose_mark_cannot_be_saved_still_leads_to_the_first_serve()
    {
        var handler = PassMatch(1);
        PutBall(-28f, 0.11f, 0f);
        SaveStore.BeforeReplaceForTests = (_, target) =>
        {
            // Only the trophy save fails; other saves go through.
            if (Path.GetFileName(target) == TrophyActivityManager.SaveKey) throw new IOException("disk full");
        };
        try
        {
            handler.AfterResetEngineLevel();
            Frames(2);
            UI.GetPanel<TrophyGuideView>()!.OnButtonBackClicked();
            FramesUntil(() => UI.GetPanel<TrophyActivityCountDownView>() is null && EngineCalls("SetPassToPointModeState").Count == 2, 500);
        }
        finally
        {
            // The hook is static, so it is cleared even when an assertion fails, or later tests
            // would meet the same error.
            SaveStore.BeforeReplaceForTests = null;
        }
        Assert.Equal(new[] { "1", "2" }, EngineCalls("SetPassToPointModeState"));
        // The mark is not kept when its save fails, though the serve has started all the same.
        Assert.False(TrophyActivityManager.Instance.GetShowedGuide(6));
    }

    [Fact]
    public void A_game_walks_the_engine_through_each_serve_and_ends_with_state_0()
    {
        var handler = PassMatch(1);
        PutBall(-28f, 0.11f, 0f);
        handler.AfterResetEngineLevel();
        Frames(2);
        // First time ever: the introduction, then the count-down that does not pause, then the serve starts.
        UI.GetPanel<TrophyGuideView>()!.OnButtonBackClicked();
        FramesUntil(() => UI.GetPanel<TrophyActivityCountDownView>() is not null, 50);
        Assert.False(handler.gamePause);
        FramesUntil(() => UI.GetPanel<TrophyActivityCountDownView>() is null, 400);
        Frames(1);
        Assert.Equal(new[] { "1", "2" }, EngineCalls("SetPassToPointModeState"));

        // Stops 2.5 from the centre: 100 - 25 = 75.
        Pass(handler, 2.5f, 0f, opponent: false);
        Assert.Equal(75, handler.serveScoreLeft);
        FramesUntil(() => EngineCalls("SetPassToPointModeState").Count == 4, 2000);
        // The user's first serve sends 1 when set up and 2 when started; the opponent's sends -1
        // and -2 for the same steps.
        Assert.Equal(new[] { "1", "2", "-1", "-2" }, EngineCalls("SetPassToPointModeState"));

        PutBall(28f, 0.11f, 0f);
        // Stops 4 from the centre, which gives the opponent 60. With one round this is the last
        // serve, so state 0 follows instead of another set-up.
        Pass(handler, 0f, 4f, opponent: true);
        Assert.Single(EngineCalls("SetTouchBallVector"), c => c.StartsWith("20,0,", StringComparison.Ordinal));
        Assert.Equal(60, handler.serveScoreRight);
        FramesUntil(() => EngineCalls("SetPassToPointModeState").Count == 5, 2000);
        Assert.Equal("0", EngineCalls("SetPassToPointModeState")[^1]);
        // 75 to 60: won, and no restart is left pending behind the win.
        Assert.True(handler.CheckPieceSuccess());
        Assert.False(handler.isResetToStart);
        Assert.Equal(75, handler.GetMatchScore());
        // The serves saw no goal: the won piece credits the user's player none, though he made the last kick.
        handler.EndEngineLevelPiece(0);
        Assert.Equal((0, 0), (handler.playerScoredCount, handler.playerHelpedScoredCount));
    }

    // Frames of a set-up's waits at the default timings: the cover, then the covered block, then the uncover.
    private static int FramesOf(float seconds) => (int)Math.Round(seconds / Step);

    /// <summary>
    /// At 64 frames a second these are 128, 32 and 96 frames. The first state goes out after the
    /// cover, the second after the other two waits.
    /// </summary>
    private static readonly int CoverFrames = FramesOf(2f), BlockFrames = FramesOf(0.5f), SailFrames = FramesOf(1.5f);

    [Fact]
    public void A_pause_holds_a_serves_set_up_so_no_state_reaches_the_engine_under_the_pause_view()
    {
        var handler = PassMatch(2);
        var states = () => EngineCalls("SetPassToPointModeState");
        var serves = new List<int>();
        EventDispatcher.AddListener(TrophyActivityPassToPointMatchHandler.Event.ServeInit, (Action<int>)serves.Add);
        handler.serveIndex = 0;
        handler.StartNextState();

        // Paused half way through the cover: the serve is not set up however long the pause lasts.
        Frames(CoverFrames / 2);
        UI.Open<PauseView>();
        // Ten times the whole cover, so a wait counting paused frames would have sent its state
        // long before.
        Frames(10 * CoverFrames);
        Assert.True(handler.gamePause);
        Assert.Empty(states());
        Assert.Empty(serves);
        UI.GetPanel<PauseView>()!.OnContinueClick();
        // 64 frames were played before the pause and 63 are played now, one short of 128. The next
        // frame sends -1 and announces serve 1.
        Frames(CoverFrames - CoverFrames / 2 - 1);
        Assert.Empty(states());
        Frames(1);
        Assert.Equal(new[] { "-1" }, states());
        Assert.Equal(new[] { 1 }, serves);

        // Paused again under the uncover: the serve does not start until play goes on for the rest of the wait.
        Frames(BlockFrames + SailFrames / 2);
        UI.Open<PauseView>();
        Frames(10 * SailFrames);
        Assert.Equal(new[] { "-1" }, states());
        UI.GetPanel<PauseView>()!.OnContinueClick();
        // Again one frame short: 48 frames of the uncover ran before the pause and 47 run now, so
        // -2 is due on the next.
        Frames(SailFrames - SailFrames / 2 - 1);
        Assert.Equal(new[] { "-1" }, states());
        Frames(1);
        Assert.Equal(new[] { "-1", "-2" }, states());
    }

    [Theory]
    [InlineData("under the cover, before its first state", 1)]
    [InlineData("in the covered block, between its states", 2)]
    [InlineData("under the uncover, before the serve starts", 3)]
    public void A_restart_from_the_pause_view_during_a_serves_set_up_stops_it_and_the_game_starts_again_at_the_first_serve(string when, int phase)
    {
        var handler = PassMatch(2);
        // Without this mark the restarted game would open the introduction and wait there for a
        // click.
        TrophyActivityManager.Instance.SetShowedGuide(6, true);
        handler.serveIndex = 0;
        handler.StartNextState();
        // 64, 144 or 208 frames, each in the middle of its wait. Only the first falls before -1
        // has been sent.
        Frames(phase switch { 1 => CoverFrames / 2, 2 => CoverFrames + BlockFrames / 2, _ => CoverFrames + BlockFrames + SailFrames / 2 });
        var before = EngineCalls("SetPassToPointModeState");
        Assert.Equal(phase == 1 ? Array.Empty<string>() : new[] { "-1" }, before);

        UI.Open<PauseView>();
        Frames(5);
        UI.GetPanel<PauseView>()!.OnResetClick();
        Assert.True(handler.isResetToStart, when);
        // What the sequence does with the mark: the restart, then the first piece's reset.
        var restart = handler.StartRoutine(handler.Restart());
        FramesUntil(() => restart.IsDone, 200);
        handler.AfterResetEngineLevel();
        FramesUntil(() => UI.GetPanel<TrophyActivityCountDownView>() is null, 400);
        // 512 frames, twice a full set-up, so an abandoned one still running would have sent its
        // remaining states by now.
        Frames(2 * (CoverFrames + BlockFrames + SailFrames));

        // The abandoned serve sent nothing more: the engine is at the first serve, started, as the handler is.
        Assert.Equal(before.Concat(new[] { "1", "2" }), EngineCalls("SetPassToPointModeState"));
        Assert.Equal(0, handler.serveIndex);
    }

    [Theory]
    [InlineData(300, 300, true)]
    [InlineData(299, 300, false)]
    public void After_the_last_serve_a_level_score_wins_and_a_lower_one_restarts(int left, int right, bool won)
    {
        var handler = PassMatch(5);
        // The last serve of 5 rounds, so StartNextState has no serve to go to and decides the
        // result.
        handler.serveIndex = 9;
        handler.serveScoreLeft = left;
        handler.serveScoreRight = right;
        handler.StartNextState();
        Assert.Equal(won, handler.CheckPieceSuccess());
        Assert.Equal(!won, handler.isResetToStart);
        if (won) return;
        var restart = handler.OnResetGame();
        // Runs the reset by hand to its end; the serve index and both scores are back at 0 only
        // after that.
        while (restart.MoveNext()) { }
        Assert.Equal((0, 0, 0), (handler.serveIndex, handler.serveScoreLeft, handler.serveScoreRight));
    }

    [Fact]
    public void A_users_pass_scoring_0_opens_the_offer_and_a_decline_keeps_the_0_while_an_opponents_0_opens_none()
    {
        var handler = PassMatch(2);
        handler.step = true;
        handler.serveIndex = 1;
        PutBall(28f, 0.11f, 0f);
        // 20 from the centre is outside the circle, so it scores 0. In the opponent's serve the
        // game moves on without asking.
        Pass(handler, 0f, 20f, opponent: true);
        Assert.Equal(0, handler.lastScore);
        FramesUntil(() => handler.serveIndex == 2, 400);
        Assert.DoesNotContain("open RewindHandlePanel", Trace);

        handler.touchIndex = 0;
        PutBall(-28f, 0.11f, 0f);
        Pass(handler, -20f, 0f, opponent: false);
        FramesUntil(() => UI.GetPanel<RewindHandlePanel>() is not null, 400);
        // The serve waits while the offer is open; only the decline moves it on to 3.
        Assert.Equal(2, handler.serveIndex);
        UI.GetPanel<RewindHandlePanel>()!.OnButtonBackClicked();
        FramesUntil(() => handler.serveIndex == 3, 100);
        Assert.Equal(0, handler.serveScoreLeft);
        Assert.True(handler.isPlaying);
    }

    [Fact]
    public void An_offer_declined_while_a_scored_pass_counts_down_starts_the_next_serve_once()
    {
        var handler = PassMatch(2);
        TrophyActivityManager.Instance.SetShowedGuide(6, true);
        var serves = new List<int>();
        EventDispatcher.AddListener(TrophyActivityPassToPointMatchHandler.Event.ServeInit, (Action<int>)serves.Add);
        handler.touchIndex = 0;
        PutBall(-28f, 0.11f, 0f);
        Pass(handler, 2.5f, 0f, opponent: false);
        Assert.Equal(75, handler.serveScoreLeft);
        // The countdown to the next serve is already running, so the decline below and this
        // countdown could each start a serve.
        Assert.True(handler.resetDelayFrame > 0);

        // The engine asks for a rewind meanwhile (the ball ran out, say), and the user declines it.
        handler.OnMatchNeedRewind(0f);
        FramesUntil(() => UI.GetPanel<RewindHandlePanel>() is not null, 400);
        UI.GetPanel<RewindHandlePanel>()!.OnButtonBackClicked();
        FramesUntil(() => handler.serveIndex == 1, 100);
        // 496 frames, enough for a second start to show as another ServeInit or a further serve
        // index.
        Frames(2 * 120 + CoverFrames + BlockFrames + SailFrames);

        Assert.Equal(1, handler.serveIndex);
        Assert.Equal(new[] { 1 }, serves);
        Assert.Equal(new[] { "-1", "-2" }, EngineCalls("SetPassToPointModeState"));
    }

    [Fact]
    public void An_opponents_pass_that_cannot_be_worked_out_kicks_nothing_and_fails_the_serve()
    {
        var handler = PassMatch(2);
        TrophyActivityManager.Instance.SetShowedGuide(6, true);
        var kick = ConfigManager.Instance.globalConfig.touchBallHandleConfig;
        // Two keys but one value, so the table cannot be used and the kick's strength has no
        // answer.
        kick.preCaclulatedDesiredLengthToStopLength = "{\"k\":[1,2],\"v\":[3]}";
        (kick.preCaclulatedDesiredLengthToStopLengthValue_load, kick.preCaclulatedDesiredLengthToStopLengthValue_print) = (true, false);
        var scores = new List<(int Serve, int Score, int Total)>();
        EventDispatcher.AddListener(TrophyActivityPassToPointMatchHandler.Event.ScoreChange, (Action<int, int, int>)((i, d, t) => scores.Add((i, d, t))));
        var opponentTouches = 0;
        EventDispatcher.AddListener(TrophyActivityPassToPointMatchHandler.Event.OppositTouch, (Action)(() => opponentTouches++));
        handler.serveIndex = 1;
        handler.serveScoreRight = 40;
        // Lying 3 from the centre the ball would be worth 70 if scored as it lies, so the 0 below
        // shows that the serve was failed.
        PutBall(3f, 0.11f, 0f);

        handler.OnOppositTouchBallHandle();
        // Runs past the limit for a ball that never moves, so a second scoring of the same serve
        // would show in the list.
        Frames(TrophyActivityPassToPointMatchHandler.StillBallFrames + 5);

        Assert.Empty(EngineCalls("SetTouchBallVector"));
        Assert.Equal(0, opponentTouches);
        Assert.Equal(new[] { (1, 0, 40) }, scores);
        Assert.True(HasLog(LogType.Error, "serve 1 cannot be worked out; the serve fails with 0 points"));
        FramesUntil(() => handler.serveIndex == 2, 400);
    }

    [Fact]
    public void A_pass_leaving_the_circle_outward_is_scored_at_once_and_a_ball_that_never_moves_after_60_frames()
    {
        var handler = PassMatch(2);
        PutBall(-5f, 0.11f, 0f);
        handler.OnTouchBallHandleEnd(false, false);
        Frames(1);
        // Watching from here: it passes the centre, leaves the circle still rolling outward, and is scored there.
        for (int i = 1; i <= 40; i++)
        {
            PutBall(-5f + i * 0.5f, 0.11f, 0f);
            Frames(1);
            // waitBall is -1 once the ball is no longer watched. At 0.5 a frame x reaches 10 on
            // step 30, so scoring is due about there, with the ball still rolling.
            if (handler.waitBall == -1) break;
        }
        Assert.Equal(-1, handler.waitBall);
        Assert.InRange(Ball.position.X, 10f, 11f);
        Assert.Equal(0, handler.serveScoreLeft);

        // An even index makes this the user's serve again, so its points go to serveScoreLeft,
        // which is still 0.
        handler.serveIndex = 2;
        PutBall(3f, 0.11f, 0f);
        handler.OnTouchBallHandleEnd(false, false);
        Frames(TrophyActivityPassToPointMatchHandler.StillBallFrames);
        // The limit is passed only after this many frames, so the ball is still watched here. Two
        // more frames score it where it lies, at distance 3: 70.
        Assert.NotEqual(-1, handler.waitBall);
        Frames(2);
        Assert.Equal(-1, handler.waitBall);
        Assert.Equal(70, handler.serveScoreLeft);
    }
}
