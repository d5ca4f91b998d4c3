/*
 * Drives the trophy event's panel frame by frame and compares the road it draws with the progress
 * and scores kept by the activity manager. A typical test starts an event, wins a few levels,
 * opens the panel and steps frames until the replay has ended. The order matters: wins leave a
 * pending gain in ProgressDelta, and opening the panel takes that gain, places the road before it
 * and then plays it forward. Tests that need a known starting point therefore set ProgressDelta to
 * 0 before the last win. The second class takes the same path from the home map instead of opening
 * the panel directly.
 */
using System.Text.Json.Nodes;
using Kickline.Content.UI;
using Kickline.Game.Tests.framework;
using Kickline.Platform;

namespace Kickline.Game.Tests.services.ranking;

/// <summary>The event panel and its road over the shipped layout: geometry, the replay of a gain, the buttons and the variants.</summary>
public sealed class TrophyPanelTests : TrophyScreenFixture
{
    /// <summary>
    /// A constant rather than a property, because the InlineData attributes below accept only
    /// constant expressions. With H at 240, progress 6 stands at 240 + 48 = 288.
    /// </summary>
    private const float H = TrophyLayouts.SegmentHeight;

    // Viewport 900, content 10 × 240 + 200 + 40 = 2640: the view moves at most 1740.
    [Theory]
    [InlineData(0, 0f, 0, true, 0f)]
    [InlineData(4, 4 * H / 5, 0, false, 0f)]
    [InlineData(5, H, 1, true, 0f)]
    [InlineData(6, H + H / 5, 1, false, 0f)]
    [InlineData(12, 2 * H + 2 * H / 5, 2, false, -(2 * H + 2 * H / 5 - 300))]
    [InlineData(49, 9 * H + 4 * H / 5, 9, false, -1740f)]
    [InlineData(50, 10 * H, 10, true, -1740f)]
    [InlineData(51, 10 * H, 10, true, -1740f)]
    public void The_road_places_each_progress_by_its_segments(int q, float height, int index, bool isKey, float posY)
    {
        Event();
        var road = Road(OpenPanel());
        Assert.Equal(50, road.ProgressCount);
        Assert.Equal(1740f, road.maxMoveDistance, 3);
        // A segment holds 5 steps, so 12 lies 2 whole segments and 2/5 up: 480 + 96 = 576. A
        // progress on a boundary (0, 5, 50) is a key one and reports the segment above it, so 50
        // gives index 10, one past the last. 51 is held at 50.
        Assert.Equal(height, road.CalculateHeightByProgress(q, out int i, out bool key), 3);
        Assert.Equal((index, isKey), (i, key));
        // The view keeps the place 300 above its lower edge, within its limits. Progress 6 at 288
        // needs no move, 12 at 576 moves by 276, and 49 at 2352 would need 2052 but stops at 1740.
        Assert.Equal(posY, road.CalculatePosYByProgress(q), 3);
        // The way back from a height counts the steps fully reached, so the exact height must give
        // the step itself despite float rounding.
        Assert.Equal(Math.Min(q, 50), road.CalculateProgressByHeight(height));
        // A hair below a step counts as the step before it. At 0 the height turns negative and the
        // result must stay 0.
        Assert.Equal(Math.Max(0, Math.Min(q, 50) - 1), road.CalculateProgressByHeight(height - 0.01f));
    }

    /// <summary>
    /// A failed save must cost neither the panel nor the new record: the manager goes on with the
    /// record in memory, and a later save of any change carries it to the store.
    /// </summary>
    [Fact]
    public void A_new_event_whose_fresh_record_cannot_be_saved_still_opens_its_panel_and_the_next_change_saves_it()
    {
        Event();
        // Saves fail only inside this block. The panel is opened in it because opening is what
        // begins the new event's record.
        using (new FailingWrites())
        {
            Manager.Open<TrophyActivityPanel>();
            Frames(1);
        }
        var panel = Manager.GetPanel<TrophyActivityPanel>();
        Assert.NotNull(panel);
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Exception);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("is begun afresh but could not be saved yet"));
        // Progress is one ahead of the passed count: a new event stands at 1 with nothing passed.
        Assert.Equal((1, 0), (Road(panel!).currentProgress, TrophyActivityManager.Instance.passedCount));
        // Reads the store, not the manager: the event's id has not reached it yet.
        Assert.Equal("", FailingWrites.Saved<TrophyActivityData>(TrophyActivityManager.SaveKey).lastActivityId);

        // Setting a guide flag has nothing to do with the event's start, yet it writes the whole
        // record, so the id and the progress that failed before are saved along with the flag.
        TrophyActivityManager.Instance.SetShowedGuide(5, true);
        var saved = FailingWrites.Saved<TrophyActivityData>(TrophyActivityManager.SaveKey);
        Assert.Equal(("1", 1, true), (saved.lastActivityId, saved.progress, saved.showedGuide[5]));
    }

    [Fact]
    public void The_buttons_stand_clear_of_the_screen_s_edge_the_road_and_each_other()
    {
        Event();
        var panel = OpenPanel();
        // Neither button needs to be visible in a new event, so both are switched on to bring the
        // row to its fullest before a frame lays it out.
        panel.resetButton!.SetActive(true);
        panel.nextLevelButton!.SetActive(true);
        Frames(1);
        var road = ScreenRectOf(panel.transform.FindDeep("Road")!.sceneObject);
        // The reset button is left out of the comparison. It and the play button take turns: play
        // shows along the road, reset at its end.
        var rows = panel.transform.FindDeep("Buttons")!;
        var buttons = Enumerable.Range(0, rows.childCount).Select(i => rows.GetChild(i).sceneObject)
            .Where(o => o.name != "ResetButton").Select(o => (o.name, rect: ScreenRectOf(o))).ToList();
        Assert.Equal(4, buttons.Count);
        foreach (var (name, r) in buttons)
        {
            // Screen y grows upwards, so yMin is the distance from the bottom edge, where 16
            // pixels must stay free.
            Assert.True(r.yMin >= 16 && r.xMin >= 0 && r.xMax <= Screen.width, $"{name} {r.xMin}..{r.xMax} x {r.yMin}..{r.yMax} runs into the screen's edge");
            Assert.True(r.yMax <= road.yMin, $"{name} reaches into the road ({r.yMax} > {road.yMin})");
            // Two rectangles are apart if one ends before the other begins on either axis.
            // Touching edges are allowed, and a button is not compared with itself.
            foreach (var (other, o) in buttons)
                Assert.True(other == name || r.xMax <= o.xMin || o.xMax <= r.xMin || r.yMax <= o.yMin || o.yMax <= r.yMin, $"{name} overlaps {other}");
        }
    }

    /// <summary>
    /// CheckRoad must report each fault on its own: a segment without height, and a step total that
    /// differs from the event's.
    /// </summary>
    [Fact]
    public void A_faulty_road_is_told_when_built()
    {
        Event();
        var road = Road(OpenPanel());
        // Only the height of segment 3 is spoilt, so its 5 steps still count. With 7 in segment 4
        // the sum is 9 × 5 + 7 = 52.
        road.progressConfigs[3].height = 0;
        road.progressConfigs[4].progressCount = 7;
        // The step total and the outcome of the check were kept when the panel opened. Both are
        // cleared here, or CheckRoad would not look at the changed segments.
        road._progressCount = 0;
        typeof(TrophyListView).GetField("_roadChecked", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(road, false);
        Assert.False(road.CheckRoad());
        Assert.True(HasLog(LogType.Error, "road segment 3 needs a progress count and a height above 0"));
        Assert.True(HasLog(LogType.Error, "add up to 52, not the event's 50"));
    }

    /// <summary>The road at progress 5 after one more win: the replay 5 → 6.</summary>
    private TrophyActivityPanel WonFrom5(int score = 120)
    {
        Event();
        // A new event stands at 1, so four wins bring it to 5, the end of the first segment, with
        // a score of 4 × 10 = 40.
        for (int i = 0; i < 4; i++) Win(10);
        // Drops the gain of these four wins. Otherwise the replay would start at 1 instead of 5.
        Trophy.ProgressDelta = 0;
        Win(score);
        return OpenPanel();
    }

    [Fact]
    public void A_replay_from_a_segment_end_plays_the_unlock_of_that_background_alone_and_at_the_clip_s_own_speed()
    {
        var panel = WonFrom5();
        var road = Road(panel);
        // The background of the segment just completed: the one below the bar the replay starts in.
        var reached = road.bgItemArray![Math.Max(road.barCurrentItemIdx - 1, 0)]!;
        // Null entries are backgrounds that have not been made yet, and those without an unlock
        // effect have nothing to compare.
        var others = road.bgItemArray.Where(b => b is not null && b != reached && b.normalUnit?.unlockEffect is not null).ToList();
        Assert.NotEmpty(others);
        // The dissolve factors are noted before the replay, so a clip that also drives another
        // background's look is caught even if that background never reports that it is playing.
        var lookBefore = others.Select(b => b!.normalUnit!.dissolveColor!.effectFactor).ToList();
        var effect = reached.normalUnit!.unlockEffect!;

        Frames(1);
        Assert.True(effect.isPlaying);
        int frames = 0;
        // The limit of 200 frames ends the loop if the clip never stops. The range check after it
        // then fails instead of the test hanging.
        while (effect.isPlaying && frames < 200)
        {
            Frames(1);
            frames++;
            Assert.All(others, b => Assert.False(b!.normalUnit!.unlockEffect!.isPlaying));
        }
        // 0.6 s is 36 frames, give or take the frame it started in; a clip that every copy advances ends in a fifth of that.
        int length = (int)MathF.Round(TrophyLayouts.UnlockClipLength * 60);
        // With 0.6 s at 60 frames a second the accepted range is 34 to 37 frames.
        Assert.InRange(frames, length - 2, length + 1);
        Assert.Equal(lookBefore, others.Select(b => b!.normalUnit!.dissolveColor!.effectFactor).ToList());
        FramesUntil(() => panel.takesInput, 400);
        Assert.Equal(6, road.currentProgress);
    }

    /// <summary>
    /// Follows the order of a replay that starts on a boundary: the unlock clip of the completed
    /// segment, then its reached marker, then the bar and the score.
    /// </summary>
    [Fact]
    public void Leaving_a_segment_end_unlocks_its_background_then_shows_its_marker_then_moves()
    {
        var panel = WonFrom5();
        var road = Road(panel);
        // The manager already stands at 6, but the road starts one gain back. Opening the panel
        // has used up the gain, so closing and opening it again does not replay it.
        Assert.Equal(5, road.currentProgress);
        Assert.Equal(0, Trophy.ProgressDelta);
        var bar0 = road.barItemArray![0]!;
        var bg0 = road.bgItemArray![0]!;
        // At the end of segment 0: the bar is full, its reached marker hidden (the number is the target itself).
        Assert.True(bar0.SliderFull);
        Assert.False(bar0.unlockKeyProgressRoot!.activeSelf);
        Assert.Equal(40f, road.score);

        Frames(1);
        Assert.False(panel.takesInput);
        Assert.True(bg0.IsPlaying);
        Assert.Equal("5", road.floatItem!.shownText);
        Assert.False(bar0.unlockKeyProgressRoot.activeSelf);
        // The marker may come only after the clip has ended. It is given two more frames to
        // appear.
        FramesUntil(() => !bg0.IsPlaying, 120);
        Assert.True(bg0.normalUnit!.unlockBg!.sceneObject.activeSelf);
        Frames(2);
        Assert.True(bar0.unlockKeyProgressRoot.activeSelf);
        FramesUntil(() => panel.takesInput, 400);
        Assert.Equal(6, road.currentProgress);
        // The marker ends on the old total plus the new score: 40 + 120 = 160.
        Assert.Equal(160, road.floatItem.shownScore);
        Assert.Equal("6", road.floatItem.shownText);
        // Step 6 is the first of five in segment 1, so that bar ends at a fifth of its height, 48.
        Assert.Equal(H / 5, road.barItemArray[1]!.currentHeight, 2);
        Assert.False(panel.replaying);
    }

    /// <summary>
    /// The gain belongs to the event it was won in. When the panel finds that another event has
    /// begun, the old gain must go together with the old progress.
    /// </summary>
    [Fact]
    public void A_gain_on_an_event_that_ended_at_midnight_is_not_replayed_on_the_next_event_s_road()
    {
        // The settings are written by hand here because this test needs two events that follow
        // each other.
        KelvoraSDK.Instance.remoteConfig = JsonNode.Parse("{\"trophyActivity\":{\"unlockLevel\":5,\"popPrepareDialog\":true}}")!.AsObject();
        ActivityRankManager.Instance.activityConfigData = new ActivityConfigArray
        {
            status = 1,
            data = new[] { Config(1, "2026-5-9", "2026-5-10"), Config(2, "2026-5-11", "2026-5-16") },
        };
        // The win leaves 2 with a gain of 1 still waiting. The panel stays closed, so nothing has
        // shown it yet.
        Win(100);
        Assert.Equal((2, 1), (Trophy.Progress, Trophy.ProgressDelta));

        // Past midnight the next event runs; the panel, opened now, looks the day up again.
        TrophyActivityManager.LocalNow = () => new DateTime(2026, 5, 11, 0, 30, 0);
        var panel = OpenPanel();
        var road = Road(panel);

        // Opening the panel changes the record over to event 2, which starts at progress 1 with
        // score 0 and no gain.
        Assert.Equal("2", Trophy.trophyActivityData.lastActivityId);
        Assert.Equal((1, 0f), (road.currentProgress, road.score));
        Assert.Equal(0, Trophy.ProgressDelta);
        // A replay begins some frames after opening, so a few are run before its absence is
        // checked.
        Frames(5);
        Assert.False(panel.replaying);
        Assert.True(panel.takesInput);
        Assert.Equal((1, 0f), (road.currentProgress, road.score));
        Assert.Equal(1, Trophy.CurrentLevel);

        // Both events share their type and arguments and differ only in id and days, so the change
        // of event has to be recognised by these.
        static ActivityConfig Config(int id, string from, string to) => new()
        {
            id = id, fromDate = from, toDate = to, type = "trophy",
            args = new[] { new ActivityVersion { version = "1", args = "trophy_group_1|item_ball_trophy|A" } },
        };
    }

    [Fact]
    public void The_marker_counts_the_score_up_and_a_click_during_the_replay_does_nothing()
    {
        var panel = WonFrom5(300);
        var road = Road(panel);
        var seen = new List<long>();
        int levelBefore = Trophy.Progress;
        bool clicked = false;
        // The loop ends only when a click has been tried and input is back. Without the second
        // condition it could stop before the replay had begun.
        while (!panel.takesInput || !clicked)
        {
            Frames(1);
            seen.Add(road.floatItem!.shownScore);
            if (panel.replaying && !clicked)
            {
                // The handlers are called directly, so they themselves must refuse during a
                // replay. A reset would put progress back to 1, a next level would raise it to 7.
                panel.OnResetButtonClicked();
                panel.OnNextLevelButtonClicked();
                clicked = true;
            }
            Assert.True(seen.Count < 600, "the replay did not end");
        }
        Assert.Equal(levelBefore, Trophy.Progress);
        // Sorting changes nothing, so the score shown never falls from one frame to the next.
        Assert.Equal(seen.OrderBy(s => s), seen);
        Assert.Equal(40 + 300, seen[^1]);
        // A value strictly between 40 and 340 proves that the score is counted up and not set in
        // one jump.
        Assert.Contains(seen, s => s > 40 && s < 340);
    }

    [Fact]
    public void Reaching_the_end_unlocks_the_trophy_before_the_callback_and_shows_reset()
    {
        Event();
        // 48 wins take the event from 1 to 49, one short of the end, so the win after them has a
        // single step to show.
        for (int i = 0; i < 48; i++) Win(1);
        Trophy.ProgressDelta = 0;
        Win(5);
        Assert.Equal(50, Trophy.Progress);
        var panel = OpenPanel();
        var road = Road(panel);
        // The buttons follow the progress already reached, not the replay: reset shows as soon as
        // the panel opens, while the road still stands at 49.
        Assert.True(panel.resetButton!.activeSelf);
        Assert.False(panel.playButton!.activeSelf);
        var last = road.bgItemArray![9];
        Assert.NotNull(last);
        FramesUntil(() => last!.IsPlaying, 400);
        Assert.False(panel.takesInput);
        // Input returns only once the trophy's clip is over. If it came back earlier, the next
        // check would find the clip still playing.
        FramesUntil(() => panel.takesInput, 400);
        Assert.False(last!.IsPlaying);
        Assert.True(last.trophyUnit!.unlockBg!.sceneObject.activeSelf);
        Assert.All(road.barItemArray!.Where(b => b is not null), b => Assert.True(b!.SliderFull));

        panel.OnResetButtonClicked();
        Assert.Equal(1, Trophy.Progress);
        Assert.Equal(1, road.currentProgress);
        Assert.True(panel.playButton.activeSelf);
        Assert.False(panel.resetButton.activeSelf);
    }

    /// <summary>
    /// The last score and the score of the waiting gain can differ, because a win at the end
    /// changes the former only.
    /// </summary>
    [Fact]
    public void A_win_at_the_road_s_end_leaves_the_gain_not_shown_yet_to_be_shown_with_its_own_score()
    {
        Event();
        for (int i = 0; i < 48; i++) Win(1);
        Trophy.ProgressDelta = 0;
        Win(5);                                           // reaches the end: a gain to show
        Win(7);                                           // at the end: moves nothing and adds nothing
        Assert.Equal((50, 53, 7), (Trophy.Progress, Trophy.totalScore, Trophy.lastScore));

        var panel = OpenPanel();
        var road = Road(panel);
        // The road starts at the total before the gain, 53 − 5 = 48. Taking off the last score
        // instead would give 46.
        Assert.Equal((49, 48f), (road.currentProgress, road.score));
        FramesUntil(() => panel.takesInput, 400);
        Assert.Equal(50, road.currentProgress);
        Assert.Equal(53, road.floatItem!.shownScore);
    }

    [Fact]
    public void The_excess_of_a_full_bar_goes_to_the_next_in_the_same_frame()
    {
        Event();
        var road = Road(OpenPanel());
        var bar = road.barItemArray![0]!;
        // Four of five steps fill 192 of 240, so a move of 100 uses the remaining 48 and hands
        // back 52.
        bar.UpdateCurrentProgress(4);
        Assert.Equal(52f, bar.MoveProgress(100f), 3);
        Assert.True(bar.SliderFull);
        // A bar that cannot move hands the whole amount back: 25 for a full one going up, and −10
        // for an empty one going down.
        Assert.Equal(25f, bar.MoveProgress(25f));
        Assert.Equal(-10f, road.barItemArray[1]!.MoveProgress(-10f), 3);
        Assert.True(road.barItemArray[1]!.SliderEmpty);

        // A whole segment and more in one frame: the move still ends with the bars at the target.
        road.MoveView(13, road.CalculatePosYByProgress(13), 0f, 0f, null);
        Frames(4);
        Assert.True(road.barItemArray[1]!.SliderFull);
        // 13 is two full segments and 3 steps, so bar 2 ends at 3/5 of its height, 144.
        Assert.Equal(3 * H / 5, road.barItemArray[2]!.currentHeight, 2);
        Assert.Equal(13, road.currentProgress);
    }

    [Fact]
    public void Each_bar_is_drawn_under_the_bars_below_it_however_they_scroll_into_view()
    {
        Event();
        var road = Road(OpenPanel());
        // Made from the bottom, then the top, then the middle.
        road.ResetToProgress(49);
        road.ResetToProgress(25);
        var made = road.barItemArray!.Select((b, i) => (b, i)).Where(p => p.b is not null).ToList();
        // The three visits together must have made every bar, otherwise the comparison of
        // neighbours below would skip some.
        Assert.Equal(road.barItemArray!.Length, made.Count);
        // A segment's key marker reaches up into the next bar: the lower bar comes later among the siblings.
        for (int k = 1; k < made.Count; k++)
            Assert.True(made[k - 1].b!.transform.GetSiblingIndex() > made[k].b!.transform.GetSiblingIndex(), $"bar {made[k - 1].i} under bar {made[k].i}");
        // When the floating marker shares the bars' parent it must be the last sibling, since
        // later siblings are drawn on top.
        if (road.floatItem!.transform.parent == road.barRoot!.transform)
            Assert.Equal(road.barRoot.transform.childCount - 1, road.floatItem.transform.GetSiblingIndex());
    }

    /// <summary>
    /// Each entry pairs a name with an action that spoils the opened road. The last action does
    /// nothing because the move time belongs to the panel, and the test sets it by the entry's
    /// name.
    /// </summary>
    public static TheoryData<string, Action<TrophyListView>> FaultyMoves => new()
    {
        { "no unlock clip", r => { foreach (var bg in r.bgItemArray!) if (bg?.normalUnit?.unlockEffect is { } a) a.clip = null; } },
        { "a zero-length clip", r => { foreach (var bg in r.bgItemArray!) if (bg?.normalUnit?.unlockEffect is { } a) a.clip = new AnimationClip("none", 0); } },
        { "a bar not made", r => r.barItemArray![1] = null },
        { "a move time of 0", r => { } },
    };

    [Theory]
    [MemberData(nameof(FaultyMoves))]
    public void A_faulty_replay_never_locks_the_panel(string why, Action<TrophyListView> spoil)
    {
        var panel = WonFrom5();
        if (why == "a move time of 0") panel.autoMoveTime = 0;
        // The road is spoilt after opening and before any frame runs, so the replay meets the
        // fault on its way. Bar 1 is the one that 5 to 6 fills.
        spoil(Road(panel));
        FramesUntil(() => panel.takesInput && !panel.replaying, 300);
        // A spoilt replay must end where a sound one does, at 6 with 160, and not merely give the
        // input back.
        Assert.Equal(6, Road(panel).currentProgress);
        Assert.Equal(160, Road(panel).floatItem!.shownScore);
    }

    [Fact]
    public void The_variant_puts_the_reward_on_top_and_an_unknown_one_keeps_the_first_set()
    {
        Event("B");
        var road = Road(OpenPanel());
        // Variant B uses its own pictures and puts the event's reward item in slot 9, the top one.
        // The unknown variant Z falls back to set A, whose slot 9 is an ordinary road picture.
        Assert.StartsWith("TrophyActivity/road_b_0", road.abTestKeys[0].pictureKey);
        Assert.Equal("ItemIcon/item_ball_trophy", road.abTestKeys[9].pictureKey);
        Manager.Close<TrophyActivityPanel>();
        Frames(2);

        TrophyActivityManager.Instance.GetType();
        Event("Z");
        ResetTrophyList();
        road = Road(OpenPanel());
        Assert.Equal("TrophyActivity/road_a_9", road.abTestKeys[9].pictureKey);
    }

    /// <summary>
    /// Clears the manager's private copy of the event settings by reflection, so that the next
    /// opening reads the variant just set.
    /// </summary>
    private static void ResetTrophyList() =>
        typeof(TrophyActivityManager).GetField("_trophyRemoteConfig", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(TrophyActivityManager.Instance, null);

    // Scores won before the event began (no event running), then scores won in it: the road shows the best road
    // total of all time, labelled as such, and the ranking this event's best.
    [Theory]
    [InlineData(new[] { 168 }, new int[0], 168, 0)]
    [InlineData(new[] { 168 }, new[] { 30, 40 }, 168, 70)]
    [InlineData(new[] { 50 }, new[] { 60, 70 }, 130, 130)]
    [InlineData(new int[0], new[] { 50 }, 50, 50)]
    public void The_road_shows_the_all_time_best_and_the_ranking_the_event_s_best(int[] withoutEvent, int[] inEvent, int allTime, int eventBest)
    {
        // These wins come before Event(), so they count towards the all-time best but not for the
        // ranking.
        foreach (int score in withoutEvent) Win(score);
        Event();
        foreach (int score in inEvent) Win(score);
        var road = Road(OpenPanel());

        Assert.Equal(allTime, road.bestScore);
        Assert.Equal(allTime, Trophy.bestScore);
        // Wins inside the event add up: 30 + 40 = 70 stays below the earlier 168, while 60 + 70 =
        // 130 beats the earlier 50 and becomes the best in both places.
        Assert.Equal(eventBest, ActivityRankManager.Instance.GetSelfRankData().score);
        // The best stands on the last bar, at the road's top, under its label.
        road.contentRect!.anchoredPosition = new System.Numerics.Vector2(0, -road.maxMoveDistance);
        // The position was set directly, so the scroll handler is called by hand to bring the top
        // bars into view.
        road.OnScrollValueChanged();
        var last = road.barItemArray![^1]!;
        Assert.True(last.bestScoreText!.sceneObject.activeInHierarchy);
        Assert.Equal(allTime.ToString(System.Globalization.CultureInfo.InvariantCulture), last.bestScoreText.text);
        var label = last.bestScoreText.sceneObject.GetComponentInChildren<TextMultipleLanguages>()!;
        Assert.Equal(Kickline.Content.UI.TrophyLayouts.BestEverKey, label.key);
        Assert.True(label.sceneObject.activeInHierarchy);
        Assert.Equal("All-time best", label.GetComponent<RichText>()!.text);
    }

    /// <summary>
    /// No event is started here. The panel must still open, with progress 1 and the pictures of set
    /// A as its defaults.
    /// </summary>
    [Fact]
    public void Without_an_event_the_road_shows_the_saved_place_with_no_buttons_or_count_down()
    {
        var panel = OpenPanel();
        Assert.False(panel.playButton!.activeSelf);
        Assert.False(panel.resetButton!.activeSelf);
        Assert.False(panel.countDown!.sceneObject.activeSelf);
        Assert.Equal(1, Road(panel).currentProgress);
        Assert.Equal("TrophyActivity/road_a_9", Road(panel).abTestKeys[9].pictureKey);
    }

    [Fact]
    public void Play_starts_the_next_level_of_the_group_and_logs_minus_one_when_none_is_left()
    {
        Event();
        var panel = OpenPanel();
        panel.OnPlayButtonClicked();
        Assert.True(HasLog(LogType.Info, "trophy activity level id: 10001"));
        Frames(2);

        // Sets the passed count straight to the road's end, where the group has no level left. The
        // lookup then gives −1, which is logged as an error.
        Trophy.passedCount = 49;
        var again = OpenPanel();
        again.OnPlayButtonClicked();
        Assert.True(HasLog(LogType.Error, "trophy level id invalid: -1"));
    }

    [Fact]
    public void Play_refused_while_another_scene_change_runs_leaves_the_panel_open()
    {
        Event();
        var panel = OpenPanel();
        // The first start occupies the scene change, so the start asked for by the play button is
        // refused. The panel may close only for a start that was accepted.
        Assert.True(LevelManager.Instance.StartLevel("1"));
        panel.OnPlayButtonClicked();
        Assert.Same(panel, Manager.GetPanel<TrophyActivityPanel>());
        Assert.True(HasLog(LogType.Warning, "StartLevel: a change to the scene"));
    }

    [Fact]
    public void The_debug_next_level_button_moves_the_road_one_on()
    {
        Event();
        var panel = OpenPanel();
        panel.OnNextLevelButtonClicked();
        Assert.Equal(2, Trophy.Progress);
        Assert.Equal(1, Trophy.passedCount);
    }

    [Fact]
    public void The_event_ending_on_screen_hides_play_and_reset()
    {
        Event();
        var panel = OpenPanel();
        Assert.True(panel.playButton!.activeSelf);
        // Fires the countdown's end event directly instead of waiting for the time to run out.
        panel.countDown!.OnTimeEnd.Invoke();
        Assert.False(panel.playButton.activeSelf);
        // Reset was hidden already at progress 1. This makes sure that it does not take the place
        // of play when the event ends.
        Assert.False(panel.resetButton!.activeSelf);
    }

    /// <summary>
    /// Pairs each alignment with its mirror image. Only the side changes and the vertical row
    /// stays; Center and Capline have no side and come back unchanged.
    /// </summary>
    public static TheoryData<TextAlignmentOptions, TextAlignmentOptions> Mirrors => new()
    {
        { TextAlignmentOptions.TopLeft, TextAlignmentOptions.TopRight },
        { TextAlignmentOptions.Right, TextAlignmentOptions.Left },
        { TextAlignmentOptions.BottomLeft, TextAlignmentOptions.BottomRight },
        { TextAlignmentOptions.BaselineRight, TextAlignmentOptions.BaselineLeft },
        { TextAlignmentOptions.MidlineLeft, TextAlignmentOptions.MidlineRight },
        { TextAlignmentOptions.CaplineRight, TextAlignmentOptions.CaplineLeft },
        { TextAlignmentOptions.Center, TextAlignmentOptions.Center },
        { TextAlignmentOptions.Capline, TextAlignmentOptions.Capline },
    };

    [Theory]
    [MemberData(nameof(Mirrors))]
    public void A_right_to_left_language_mirrors_left_and_right_in_every_row(TextAlignmentOptions from, TextAlignmentOptions to)
    {
        // Registers English itself as right to left, so the calls below, which name no language,
        // meet a right-to-left one.
        Resources.Register(LanauageManager.AssetFolder + LanguageType.English, new LanauageConfig { RTL = true, font = new Font() });
        var o = UIBuild.Box("T", new SceneObject("P").AddComponent<RectTransform>().sceneObject, System.Numerics.Vector2.Zero, new(100, 40));
        var text = o.AddRichText(string.Empty);
        text.textAlignment = from;
        TrophyBgUnit.SetMultiLanguateText(text, "title");
        Assert.Equal(to, text.textAlignment);
        Assert.True(text.isRightToLeftText);
        // A second call in the same language does not mirror back.
        TrophyBgUnit.SetMultiLanguateText(text, "title");
        Assert.Equal(to, text.textAlignment);
    }

    /// <summary>
    /// Direction, alignment and font follow the language the text is really shown in, not the
    /// device's. Here the title falls back to English although Arabic is current.
    /// </summary>
    [Fact]
    public void On_an_arabic_device_a_title_not_yet_translated_reads_left_to_right_as_the_english_it_is_shown_in()
    {
        Event();
        LanauageManager.Instance.ChangeCurrentLanauage(LanguageType.Arabic);
        Assert.True(LanauageManager.Instance.GetLanauageRTL(LanguageType.Arabic));
        var unit = Road(OpenPanel()).bgItemArray![0]!.normalUnit!;
        var alignment = unit.text!.textAlignment;
        unit.InitUnit(true, new PictureAndTextName { textKey = "trophy_title_1" });

        Assert.Equal("Trophy Road", unit.text.text);
        Assert.Equal("\u2014Spring Cup", unit.textName!.text);
        Assert.False(unit.text.isRightToLeftText);
        Assert.False(unit.textName.isRightToLeftText);
        Assert.Equal(alignment, unit.text.textAlignment);
        // If English has no font of its own, the text is compared with itself, so the check
        // applies only when one is configured.
        Assert.Same(LanauageManager.Instance.GetLanauageFont(LanguageType.English)?.font ?? unit.text.font, unit.text.font);

        // A text that is written in Arabic takes its direction.
        TrophyBgUnit.SetMultiLanguateText(unit.text, "\u0643\u0623\u0633", LanguageType.Arabic);
        Assert.True(unit.text.isRightToLeftText);
    }

    [Fact]
    public void A_title_is_cut_at_its_dash_and_one_without_goes_whole_into_the_first_line()
    {
        Event();
        var road = Road(OpenPanel());
        var unit = road.bgItemArray![0]!.normalUnit!;
        Assert.Equal("Trophy Road", unit.text!.text);
        Assert.Equal("\u2014Spring Cup", unit.textName!.text);
        // The same unit is used again and still holds a second line from its first title. A title
        // without a dash must empty that line, or the old name would remain under the new text.
        unit.InitUnit(true, new PictureAndTextName { textKey = "ui_trophy_play" });
        Assert.Equal("Play", unit.text.text);
        Assert.Equal(string.Empty, unit.textName.text);
    }
}

/// <summary>The way home after a trophy win: the map opened with boot type 3 queues the panel, which replays the gain once.</summary>
public sealed class TrophyReturnTests : TrophyScreenFixture
{
    [Fact]
    public void Home_after_a_trophy_win_opens_the_panel_which_replays_one_to_two_once()
    {
        Event();
        Win(75);
        Assert.Equal(1, Trophy.ProgressDelta);
        OpenMap(HomeScene.BootType.TrophyActivityReturn);
        FramesUntil(() => Manager.GetPanel<TrophyActivityPanel>() is not null, 300);
        var panel = Manager.GetPanel<TrophyActivityPanel>()!;
        // The gain is taken as soon as the panel opens, before the replay has run, while the road
        // still stands at 1.
        Assert.Equal(0, Trophy.ProgressDelta);
        var road = panel.listView!;
        Assert.Equal(1, road.currentProgress);
        // Waits for the replay to start before waiting for its end. The second wait alone would be
        // met at once, before anything had played.
        FramesUntil(() => panel.replaying, 30);
        FramesUntil(() => !panel.replaying, 600);
        Assert.Equal(2, road.currentProgress);
        Assert.Equal(75, road.floatItem!.shownScore);

        // Closed and opened again: nothing more to replay.
        Manager.Close<TrophyActivityPanel>();
        Frames(2);
        var again = OpenPanel();
        Frames(5);
        Assert.False(again.replaying);
        Assert.Equal(2, again.listView!.currentProgress);
    }
}
