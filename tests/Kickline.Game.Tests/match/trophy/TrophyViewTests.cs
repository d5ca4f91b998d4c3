/*
 * Runs the trophy HUD, its clock, its count-down dialog and the touch guide against real scene
 * objects. A test usually creates a match handler, opens the HUD, then changes handler or star
 * state or dispatches an event, and steps frames before it reads texts, active flags and guide
 * state. Sounds and errors are observed through the shared Logged list, sounds only once
 * audioLogEnable is set. Timed tests count 64 frames to a second, so their frame numbers stand for
 * durations.
 */
using System.Numerics;
using EngineMessage;
using Kickline.Platform;

namespace Kickline.Game.Tests.Match.Trophy;

/// <summary>The match count-down display, the trophy HUD views and dialogs, and the touch guide's components.</summary>
public sealed class TrophyViewTests : TrophyFixture
{
    /// <summary>
    /// The columns are the seconds left, the text, the sound and whether the coloured text is used.
    /// Hundredths are cut, not rounded: 75.256 gives 25. Below a minute the minutes part
    /// disappears. The colour begins at exactly 10 s, but the tick needs less than 10, and under 1
    /// s the last-second sound takes its place.
    /// </summary>
    public static TheoryData<float, string, string?, bool> Clocks => new()
    {
        { 75.256f, "1:15:25", null, false },
        { 9.5f, "09:50", "tick", true },
        { 0.4f, "00:40", "last", true },
        { 10f, "10:00", null, true },
        { 10.5f, "10:50", null, false },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void The_match_clock_shows_minutes_seconds_and_hundredths_ticks_its_last_ten_and_colours_them(float left, string text, string? sound, bool colour)
    {
        var o = new SceneObject("Clock");
        var normal = new SceneObject("Normal", o.transform);
        var coloured = new SceneObject("Colour", o.transform);
        var clock = o.AddComponent<TrophyCountDown>(c =>
        {
            c.textFormat = TrophyCountDown.TextFormat.GameUI;
            c.normalRoot = normal;
            c.colourRoot = coloured;
            c.normalCountDownText = normal.AddComponent<Text>();
            c.colourCountDownText = coloured.AddComponent<Text>();
            c.lastTenSecondSound = new AudioClip("tick", 0.1f);
            c.lastSecondSound = new AudioClip("last", 0.1f);
        });
        // With this setting a played sound leaves a "playAudio:" line with the clip's name in the
        // log, which is how the test hears it.
        ConfigManager.Instance.globalConfig.debugSetting.audioLogEnable = true;
        clock.UpdateCountDown(left);
        Assert.Equal(text, clock.shownText);
        Assert.Equal(text, (colour ? clock.colourCountDownText : clock.normalCountDownText)!.text);
        Assert.Equal(colour, coloured.activeSelf);
        Assert.Equal(!colour, normal.activeSelf);
        var played = Logged.Where(l => l.Message.StartsWith("playAudio:", StringComparison.Ordinal)).Select(l => l.Message["playAudio:".Length..]).ToArray();
        Assert.Equal(sound is null ? Array.Empty<string>() : new[] { sound }, played);
        // The same second again does not tick again.
        clock.UpdateCountDown(left + 0.001f);
        Assert.Equal(played.Length, Logged.Count(l => l.Message.StartsWith("playAudio:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_running_clock_makes_no_new_string_once_its_minute_is_shown()
    {
        var clock = new SceneObject("Clock").AddComponent<TrophyCountDown>(c => c.normalCountDownText = new SceneObject("T").AddComponent<Text>());
        clock.UpdateCountDown(59.99f);
        string first = clock.shownText;
        // Another text is shown in between, so the same instance can return for 59.99 only if the
        // clock keeps its strings, not merely because the text did not change.
        clock.UpdateCountDown(30.5f);
        clock.UpdateCountDown(59.99f);
        Assert.Same(first, clock.shownText);
    }

    /// <summary>
    /// Opens the HUD and lets one frame pass, so that its views have settled before a test reads
    /// them. Callers create the handler first, and put special row values in place before this
    /// call, because the HUD chooses its score view by the match that is running.
    /// </summary>
    private GameUI OpenHud(BasicMatchHandler handler)
    {
        var hud = Assert.IsType<GameUI>(UI.Open<GameUI>());
        Frames(1);
        return hud;
    }

    [Fact]
    public void The_pass_to_point_board_shows_two_marks_a_pair_and_marks_hits_and_misses()
    {
        var handler = Handler<TrophyActivityPassToPointMatchHandler>(6, "1");
        handler.levelConfig!.exten2 = new[] { "3", "10" };
        handler.serveRound = 3;
        var hud = OpenHud(handler);
        var view = hud.trophyPassToPointView!;
        Assert.True(view.sceneObject.activeSelf);
        Assert.False(hud.trophyScoreView!.sceneObject.activeSelf);
        Assert.False(hud.gameScoreView!.sceneObject.activeSelf);
        // Three rounds with one mark for either side make 2 * 3 = 6.
        Assert.Equal(6, view.shownItems);
        handler.serveScoreLeft = 75;
        view.OnScoreChanged(0, 75, 75);
        view.OnScoreChanged(1, 0, 0);
        // Index 40 lies far beyond the six marks on show. The call must pass without an exception,
        // which the log check at the end confirms, and must leave the third mark empty.
        view.OnScoreChanged(40, 10, 10);
        Assert.Equal(TrophyPassToPointView.ToPointStateItem.Hit, view.toPointStateItems[0].state);
        Assert.Equal(TrophyPassToPointView.ToPointStateItem.Miss, view.toPointStateItems[1].state);
        Assert.Equal(TrophyPassToPointView.ToPointStateItem.Empty, view.toPointStateItems[2].state);
        Assert.Equal("75", view.score1!.text);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// The pairs cover two wide numbers, a wide one beside a narrower one, and two single figures,
    /// since the room between number, dash and kits depends on the width of the drawn text.
    /// </summary>
    [Theory]
    [InlineData("300", "300")]
    [InlineData("100", "12")]
    [InlineData("0", "0")]
    public void The_pass_to_point_scores_keep_clear_of_the_dash_and_the_kits_inside_the_board(string left, string right)
    {
        var handler = Handler<TrophyActivityPassToPointMatchHandler>(6, "1");
        var hud = OpenHud(handler);
        var view = hud.trophyPassToPointView!;
        view.score1!.text = left;
        view.score2!.text = right;
        Frames(1);
        // Measures the figures as drawn, not the text's layout box, which may be wider than what
        // is seen. A text that draws nothing has no bounds and stops the test with its name.
        Rect Drawn(Component text) => CanvasPicture.TextBounds(text) ?? throw new InvalidOperationException(text.sceneObject.name + " draws nothing");
        // Corners 0 and 2 are opposite ones, bottom left and top right, so they serve directly as
        // the minimum and maximum of the rectangle.
        Rect Box(Component c)
        {
            var corners = new System.Numerics.Vector3[4];
            c.sceneObject.Rect().GetWorldCorners(corners);
            return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        }
        var board = Box(hud.gameScore!.GetComponent<Image>()!);
        var dash = Drawn(view.transform.FindDeep("Dash")!.GetComponent<Text>()!);
        var (one, two) = (Drawn(view.score1), Drawn(view.score2));
        // Clear of the dash by more than a figure's half: closer, "100 - 2" reads as one crowded word.
        float room = 0.45f * view.score1.fontSize;
        Assert.True(one.xMax < dash.xMin - room && two.xMin > dash.xMax + room, $"\"{left}\" {one.xMin:0}..{one.xMax:0}, dash {dash.xMin:0}..{dash.xMax:0}, \"{right}\" {two.xMin:0}..{two.xMax:0}");
        foreach (var kit in new[] { view.color1A!, view.color1B!, view.color2A!, view.color2B!, view.icon1!, view.icon2! })
        {
            var k = Box(kit);
            // Only x is compared: a kit or icon has to lie wholly left or wholly right of a
            // number, even if the two would miss each other in height.
            Assert.True(k.xMax < one.xMin || k.xMin > one.xMax, $"{kit.sceneObject.name} {k.xMin:0}..{k.xMax:0} under \"{left}\" {one.xMin:0}..{one.xMax:0}");
            Assert.True(k.xMax < two.xMin || k.xMin > two.xMax, $"{kit.sceneObject.name} {k.xMin:0}..{k.xMax:0} under \"{right}\" {two.xMin:0}..{two.xMax:0}");
            Assert.True(k.xMin >= board.xMin && k.xMax <= board.xMax, $"{kit.sceneObject.name} {k.xMin:0}..{k.xMax:0} off the board {board.xMin:0}..{board.xMax:0}");
        }
    }

    [Fact]
    public void The_pass_to_point_board_names_each_team_over_its_half_on_a_board_nothing_shows_through()
    {
        var handler = Handler<TrophyActivityPassToPointMatchHandler>(6, "1");
        var hud = OpenHud(handler);
        var view = hud.trophyPassToPointView!;
        var names = new[] { view.name1!, view.name2! };
        // Left before right, in the same order as the name texts above, because the loop pairs the
        // two arrays by index.
        var teams = new[] { handler.levelConfig!.GetTeamLeft(), handler.levelConfig.GetTeamRight() };
        var board = ScreenRect(hud.gameScore!);
        var score = ScreenRect(view.score1!.sceneObject);
        for (int i = 0; i < 2; i++)
        {
            var team = ConfigManager.Instance.GetConfigs<TeamConfigs>()!.GetById(teams[i])!;
            var text = names[i].GetComponent<RichText>()!;
            Assert.Equal(LanauageManager.Instance.GetString(team.name), text.text);
            var t = CanvasPicture.TextBounds(text) ?? throw new InvalidOperationException(names[i].sceneObject.name + " draws nothing");
            // The board's centre divides the halves: the left name must end before it and the
            // right name must start after it, so a long name cannot run under the other team's.
            bool inHalf = i == 0 ? t.xMin >= board.xMin && t.xMax <= board.center.X : t.xMin >= board.center.X && t.xMax <= board.xMax;
            // Screen y grows upward, so the name sits above the scores and below the board's top
            // edge. It may reach 4 units down into the score's box.
            Assert.True(inHalf && t.yMax <= board.yMax && t.yMin >= score.yMax - 4,
                $"\"{text.text}\" {t.xMin:0}..{t.xMax:0} x {t.yMin:0}..{t.yMax:0}, board {board.xMin:0}..{board.xMax:0} x {board.yMin:0}..{board.yMax:0}, scores from {score.yMax:0} down");
        }

        // A white scene under the screen: the board's own colour, untouched, beside its figures.
        var white = new Texture2D(4, 4);
        white.Fill(Color.white);
        using var bmp = SkiaSharp.SKBitmap.Decode(CanvasPicture.Render(white, Color.black));
        // Bitmap rows count from the top and screen y from the bottom, hence the flip. With a
        // screen 1080 high and a board bottom at 1000, the row is 1080 - 1 - 1000 - 3 = 76. The
        // sample is taken 3 pixels inside the bottom left corner, away from the edge and the
        // figures.
        var at = bmp.GetPixel((int)board.xMin + 3, Screen.height - 1 - (int)board.yMin - 3);
        var own = Texture.ToSKColor(Content.UI.MatchHudLayout.ScoreBackground);
        // One step of difference per channel is allowed for rounding. A see-through board would
        // let the white below lighten the pixel past that.
        Assert.True(Math.Abs(at.Red - own.Red) <= 1 && Math.Abs(at.Green - own.Green) <= 1 && Math.Abs(at.Blue - own.Blue) <= 1, $"the board shows {at}, its colour is {own}");
    }

    /// <summary>
    /// The object's layout rectangle in screen units, from its bottom left and top right corners.
    /// </summary>
    private static Rect ScreenRect(SceneObject o)
    {
        var corners = new System.Numerics.Vector3[4];
        o.Rect().GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    [Fact]
    public void The_trophy_view_counts_the_pieces_stars_and_not_a_guide_star_and_reads_them_again_after_a_rewind()
    {
        var handler = Handler<TrophyActivityCollectAllMatchHandler>(4, "90");
        handler.limitTime = 90f;
        var stars = MatchCollectionStarManager.Instance;
        // Both stars go in through the manager before the HUD opens, so the target reads 2. Only
        // this first one is touched later.
        var star = stars.AddSpatialStar(new Vector3(30f, 1f, 0f), 1f, 0f, null, -1f, -1f);
        stars.AddSpatialStar(new Vector3(40f, 1f, 0f), 1f, 0f, null, -1f, -1f);
        var hud = OpenHud(handler);
        var view = hud.trophyScoreView!;
        view.UpdateTarget();
        Assert.Equal(("0", "2"), (view.scoredText!.text, view.targetText!.text));
        // This star is built directly and not added through the manager, so touching it must leave
        // the count at 0.
        var guide = new MatchCollectionStarHandlerGuide(new Vector3(50f, 1f, 0f));
        guide.OnTouchStar(1f);
        Assert.Equal("0", view.scoredText.text);
        star.OnTouchStar(1f);
        Assert.Equal("1", view.scoredText.text);
        Assert.Equal(stars.totalScore.ToString(System.Globalization.CultureInfo.InvariantCulture), view.totalScoreText!.text);
        // The rewind gave the star back: the view follows the manager, not its own count.
        var snapshot = new StateProcesser.ProcessStateStruct { starStates = new[] { false, false }, starScore = 0 };
        stars.ApplyState(snapshot);
        EventDispatcher.Dispatch(ELevelEvent.RewindEnd);
        Assert.Equal(("0", "0"), (view.scoredText.text, view.totalScoreText.text));
        Frames(1);
        // No time has been passed on the handler, so the clock shows the whole limit: 90 s is
        // 1:30:00.
        Assert.Equal("1:30:00", view.cd!.shownText);
    }

    /// <summary>
    /// The columns are the match type, the limit and the first clock text. The 8 s row starts
    /// inside the ticking range, so ordinary ticks are allowed there and only the last-second sound
    /// is ruled out.
    /// </summary>
    [Theory]
    [InlineData(4, 90f, "1:30:00")]
    [InlineData(5, 60f, "1:00:00")]
    [InlineData(5, 8f, "08:00")]
    public void At_a_timed_levels_start_the_clock_is_shown_from_its_limit_and_its_last_second_sounds_only_at_the_end(int type, float limit, string first)
    {
        BasicMatchHandler handler = type == 4 ? Handler<TrophyActivityCollectAllMatchHandler>(type) : Handler<Kickline.Game.TrophyActivityContinuousShotMatchHandler>(type);
        var timed = (TimeLimitedMatchHandler)handler;
        ConfigManager.Instance.globalConfig.debugSetting.audioLogEnable = true;
        string[] Played() => Logged.Where(l => l.Message.StartsWith("playAudio:ui_clock", StringComparison.Ordinal)).Select(l => l.Message["playAudio:".Length..]).ToArray();
        var view = OpenHud(handler).trophyScoreView!;

        // The level starts: its views hear it before the sequence has read the limit from the row.
        EventDispatcher.Dispatch(ELevelEvent.LevelInit, handler.levelConfig, null);
        Frames(3);
        // While no limit has been read there is no meaningful time left. A clock that took this
        // for 0 s would sound its last second right at the start.
        Assert.Empty(Played());
        timed.limitTime = limit;
        Frames(1);
        Assert.Equal(first, view.cd!.shownText);
        Assert.DoesNotContain("ui_clock_last_second", Played());

        // The clock's own last second, after its second 1, does sound.
        timed.passedTime = limit - 1.5f;
        Frames(1);
        Assert.DoesNotContain("ui_clock_last_second", Played());
        timed.passedTime = limit - 0.5f;
        Frames(1);
        Assert.Equal("ui_clock_last_second", Played()[^1]);
        // The sound is the newest in the log and also occurs once, so neither the start of the
        // level nor the second before the end has played it.
        Assert.Single(Played(), p => p == "ui_clock_last_second");
    }

    [Fact]
    public void At_a_piece_reset_the_trophy_view_shows_the_levels_score_and_no_star_of_the_new_piece_caught()
    {
        var handler = Handler<TrophyActivityCollectAllMatchHandler>(4, "90");
        var stars = MatchCollectionStarManager.Instance;
        var view = OpenHud(handler).trophyScoreView!;
        var star = stars.AddSpatialStar(new Vector3(30f, 1f, 0f), 1f, 0f, null, -1f, -1f);
        star.OnTouchStar(1f);
        // Kept before the events, as the total to be carried over. It has to be above 0, or a
        // carried score could not be told from a cleared one.
        int won = stars.totalScore;
        Assert.True(won > 0);
        var inv = System.Globalization.CultureInfo.InvariantCulture;

        // The piece is won, and the next one begins with the score carried over.
        EventDispatcher.Dispatch(EMatchEvent.AfterWaitEndEngineLevel);
        // The first argument is the piece index. With 1 the star count returns to 0 and the total
        // stays; with 0, as further down, both are cleared.
        EventDispatcher.Dispatch(EMatchEvent.AfterResetEngineLevel, 1, handler.levelConfig);
        Assert.Equal(("0", won.ToString(inv)), (view.scoredText!.text, view.totalScoreText!.text));

        // A new run of the level starts from nothing.
        EventDispatcher.Dispatch(EMatchEvent.AfterResetEngineLevel, 0, handler.levelConfig);
        Assert.Equal(("0", "0"), (view.scoredText.text, view.totalScoreText.text));
    }

    [Fact]
    public void A_count_down_opened_with_true_neither_pauses_nor_resumes()
    {
        var handler = Handler<TrophyActivityPassToPointMatchHandler>(6, "1");
        // The test takes the count-down's own pause flag. If the view opened with true resumed on
        // closing, it would release this same flag and gamePause would turn false within the 30
        // frames.
        Match.PauseLevel(MatchManager.PauseFlagTrophyCountDown);
        UI.Open<TrophyActivityCountDownView>(true);
        UI.Close<TrophyActivityCountDownView>();
        Frames(30);
        Assert.True(handler.gamePause);
        // Gives the flag back first, so that the pause checked after the next opening is the
        // view's own doing.
        Match.ResumeLevel(MatchManager.PauseFlagTrophyCountDown);
        UI.Open<TrophyActivityCountDownView>();
        Assert.True(handler.gamePause);
        // Runs the full duration at 64 frames a second plus 40 frames to close. The view must then
        // be gone and have lifted its pause without being told to.
        Frames((int)(TrophyActivityCountDownView.Duration * 64) + 40);
        Assert.Null(UI.GetPanel<TrophyActivityCountDownView>());
        Assert.False(handler.gamePause);
    }

    /// <summary>
    /// Builds the start-of-touch message for a kicker slot and a receiver slot, where -1 stands for
    /// a shot. The direction points along x, so a rewritten one is easy to tell apart.
    /// </summary>
    private static MessageTouchBallStart Touch(int from, int to) => new()
    {
        PlayerIndex = from, PlayerToIndex = to, BallToVec = new ProtoCommon.Vec3 { X = 10f, Y = 0f, Z = 0f }, MaxPower = 35f,
    };

    [Fact]
    public void A_guide_entry_with_an_override_rewrites_the_suggested_direction_kicker_and_receiver()
    {
        var handler = Handler<ClubMatchHandler>(1);
        handler.levelId = "2";
        OpenHud(handler);
        var guide = TouchBallGuideHandler.Instance;
        guide.guideConfigs =
        [
            new TouchBallGuideHandler.GuideShootItem
            {
                // The entry is found by level "2", piece 0 and the pair 9 to 10; the override then
                // puts 8, 7 and its own direction into the message.
                levelId = "2", pieceIndex = 0, from = 9, to = 10, showFinger = true,
                overrideTouchInfo = new TouchBallGuideHandler.GuideShootItemOverrideInfo { isOverride = true, from = 8, to = 7, ballToVec = new Vector3(1f, -5f, 0f) },
            },
        ];
        var message = Touch(9, 10);
        EventDispatcher.Dispatch(TouchBallHandler.TouchBallHandlerEvent.TouchBallHandleStart, message);
        // The handler changes the message object it was given, so the test reads the result from
        // the instance it dispatched.
        Assert.Equal((8, 7, 1f, -5f), (message.PlayerIndex, message.PlayerToIndex, message.BallToVec.X, message.BallToVec.Y));
        Assert.Same(guide.guideConfigs[0], guide.currentGuidItem);
        // A touch of another piece is left as the engine sent it.
        handler.index = 1;
        var other = Touch(9, 10);
        EventDispatcher.Dispatch(TouchBallHandler.TouchBallHandlerEvent.TouchBallHandleStart, other);
        Assert.Equal((9, 10), (other.PlayerIndex, other.PlayerToIndex));
    }

    /// <summary>
    /// The columns are the receiver, whether a scripted entry is already shown, and whether a hint
    /// is due. Slot 10 is a left-team receiver and gets one; 11, just past it, and the shot at -1
    /// do not. The last row differs from the first by the entry alone.
    /// </summary>
    [Theory]
    [InlineData(10, false, true)]
    [InlineData(-1, false, false)]
    [InlineData(11, false, false)]
    [InlineData(10, true, false)]
    public void The_wait_hint_comes_after_the_hold_time_only_for_a_pass_without_an_entry_on_show(int to, bool entryShown, bool hints)
    {
        var handler = Handler<ClubMatchHandler>(1);
        OpenHud(handler);
        var guide = TouchBallGuideHandler.Instance;
        var scripted = new TouchBallGuideHandler.GuideShootItem { from = 9, to = 10 };
        if (entryShown) guide.currentGuidItem = scripted;
        guide.CheckWaitGuideStart(Touch(9, to));
        // The hold time in frames and two more, so that the hint is surely due when the state is
        // read.
        Frames((int)(guide.longTimeStillGuideShowTime * 64) + 2);
        var shown = guide.currentGuidItem;
        if (!hints)
        {
            // Without a hint the guide either has no item or still holds the scripted one, which
            // must not be replaced.
            Assert.True(shown is null || ReferenceEquals(shown, scripted));
            return;
        }
        Assert.NotNull(shown);
        Assert.True(shown!.showFinger && shown.showTarget && !shown.showArrow);
        Assert.Equal(to, shown.to);
    }

    /// <summary>
    /// What may happen between the opponent's touch and the restart. None is the control case, in
    /// which the restart does come.
    /// </summary>
    public enum Interrupt { None, Goal, PieceReset, NextTouch }

    [Theory]
    [InlineData(Interrupt.None, true)]
    [InlineData(Interrupt.Goal, false)]
    [InlineData(Interrupt.PieceReset, false)]
    [InlineData(Interrupt.NextTouch, false)]
    public void An_opponents_touch_in_a_guided_piece_restarts_the_level_25_frames_later_unless_something_comes_first(Interrupt interrupt, bool restarts)
    {
        var handler = Handler<ClubMatchHandler>(1);
        handler.levelId = "2";
        var guide = TouchBallGuideHandler.Instance;
        // The entry names 1 to 2 while the touch below goes from 9 to 10. The reset flag is still
        // expected, so it follows from the level and piece and not from the kicker and receiver.
        guide.guideConfigs = [new TouchBallGuideHandler.GuideShootItem { levelId = "2", pieceIndex = 0, from = 1, to = 2, resetOnTouchTeamRight = true }];
        EventDispatcher.Dispatch(TouchBallHandler.TouchBallHandlerEvent.TouchBallHandleStart, Touch(9, 10));
        Assert.True(guide.resetOnTeamRightTouch);
        // Slot 5 is on the player's own team and must not arm the restart; slot 14 belongs to the
        // opponents and does.
        EventDispatcher.Dispatch(EMatchEvent.PlayerTouchBall, 5, 0);
        Assert.False(guide.failResetPending);
        EventDispatcher.Dispatch(EMatchEvent.PlayerTouchBall, 14, 0);
        Frames(10);
        switch (interrupt)
        {
            case Interrupt.Goal: EventDispatcher.Dispatch(EMatchEvent.Scored); break;
            case Interrupt.PieceReset: EventDispatcher.Dispatch(EMatchEvent.PreResetEngineLevel, 0); break;
            case Interrupt.NextTouch: EventDispatcher.Dispatch(EMatchEvent.TouchBallStartHandle, Touch(9, 10)); break;
        }
        // With the 10 frames before the interruption this makes 24, one short of the restart. Two
        // more bring it to 26, just past it.
        Frames(14);
        Assert.False(handler.isResetToStart);
        Frames(2);
        Assert.Equal(restarts, handler.isResetToStart);
        // The pending mark is cleared in either case, by the restart itself or by what came first,
        // so no late restart can follow.
        Assert.False(guide.failResetPending);
    }

    [Fact]
    public void A_second_flash_during_a_flash_starts_it_again()
    {
        var o = new SceneObject("Flash");
        var plane = new SceneObject("Plane", o.transform);
        var renderer = plane.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material("flash");
        var flash = o.AddComponent<TouchBallHandleFlash>(f => f.flashObject = renderer);
        Frames(1);
        Assert.False(plane.activeSelf);
        flash.ShowFlash(new Vector3(10f, 0f, 5f), new Vector3(0f, 0f, 3f));
        Frames(48);
        flash.ShowFlash(new Vector3(10f, 0f, 5f), new Vector3(0f, 0f, 3f));
        // This is 96 frames after the first flash, past its second, but only 48 after the second
        // flash, which is 0.75 s. The plane is still visible only if the second call restarted the
        // time; 20 more frames make 68 and end it.
        Frames(48);
        Assert.True(plane.activeSelf, "the second flash runs its own second");
        Frames(20);
        Assert.False(plane.activeSelf);
        Assert.Equal(2, flash.flashesStarted);
        // The direction is scaled to length 1 and its ground components x and z go into the
        // vector's x and y: (0, 0, 3) becomes (0, 1).
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), renderer.material!.GetVector("_FlashDirection"));
    }
}
