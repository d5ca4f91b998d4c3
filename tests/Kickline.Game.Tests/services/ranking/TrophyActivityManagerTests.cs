/*
 * Checks how the trophy manager picks its active event from the ranking configuration and the
 * remote values, and how wins move the player along the event's road to its reward. Sources sets
 * both inputs, Win raises the level event the manager listens to, and the manager's properties are
 * then read. The clock is a replaceable static, fixed to one afternoon here, and a test changes
 * the day through checkDateTime. Start stands for a stop and a new run, after which the road must
 * come from the save. FailingWrites makes saving fail inside its using block, to show that memory
 * and save stay alike.
 */
using System.Text.Json.Nodes;
using Kickline.Game.Tests.framework;
using Kickline.Game.Tests.leveldata;
using Kickline.Platform;

namespace Kickline.Game.Tests.services.ranking;

/// <summary>The trophy event over the shipped tables, with the two sources set by hand and LevelSuccess raised through the dispatcher.</summary>
public sealed class TrophyActivityManagerTests : TableFixture
{
    /// <summary>
    /// Mid-afternoon, so an event that starts or ends today is active only if its dates are taken
    /// as whole days.
    /// </summary>
    private static readonly DateTime Today = new(2026, 5, 10, 15, 30, 0);
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the clock from before
    /// the test replaced it.
    /// </summary>
    private readonly Func<DateTime> _savedNow = TrophyActivityManager.LocalNow;

    public TrophyActivityManagerTests()
    {
        // Set before Init, so that nothing Init takes from the clock depends on the real date.
        TrophyActivityManager.LocalNow = () => Today;
        TrophyActivityManager.Instance.Init();
    }

    public override void Dispose()
    {
        // The clock is static and would otherwise stay fixed for tests that run later.
        TrophyActivityManager.LocalNow = _savedNow;
        base.Dispose();
    }

    /// <summary>
    /// Looked up at each use, not kept in a field, since some tests initialise the engine a second
    /// time halfway through.
    /// </summary>
    private static TrophyActivityManager Trophy => TrophyActivityManager.Instance;

    /// <summary>
    /// Each version carries its arguments as level group, reward item and variant key, parted by
    /// bars; the key is what the active event shows as abTest.
    /// </summary>
    private static ActivityConfig Event(int id, string from, string to, params (string Version, string Args)[] args) => new()
    {
        id = id, fromDate = from, toDate = to, type = "trophy",
        args = args.Select(a => new ActivityVersion { version = a.Version, args = a.Args }).ToArray(),
    };

    /// <summary>
    /// A valid event whose default dates include Today. Its id is what tells one sample from
    /// another.
    /// </summary>
    private static ActivityConfig Sample(int id, string from = "2026-5-9", string to = "2026-5-16") =>
        Event(id, from, to, ("1", "trophy_group_1|item_ball_trophy|A"));

    /// <summary>
    /// The first argument is pasted in as JSON text, so it must be a complete JSON value. The
    /// events go in as a new array object, which makes the manager build its configuration again at
    /// the next read.
    /// </summary>
    private static void Sources(string trophyActivity, params ActivityConfig[] events)
    {
        KelvoraSDK.Instance.remoteConfig = JsonNode.Parse("{\"trophyActivity\":" + trophyActivity + "}")!.AsObject();
        ActivityRankManager.Instance.activityConfigData = new ActivityConfigArray { status = 1, data = events };
    }

    private static LevelConfigsData Level(int matchType) => new() { matchType = matchType };

    /// <summary>
    /// Goes through the dispatcher, so the manager's own listener is tested too. Match types 4, 5
    /// and 6 move the road in these tests, and type 1 does not.
    /// </summary>
    private static void Win(int matchType, int score) =>
        EventDispatcher.Dispatch(ELevelEvent.LevelSuccess, "10001", 3, 1, 0, Level(matchType), score);

    [Theory]
    [InlineData("2026-5-10", "2026-5-12", true)]   // starts today: active from the day's first moment
    [InlineData("2026-5-1", "2026-5-10", true)]    // ends today: active until midnight
    [InlineData("2026-5-11", "2026-5-12", false)]
    [InlineData("2026-5-1", "2026-5-9", false)]
    public void An_event_is_active_on_the_days_of_its_dates(string from, string to, bool active)
    {
        Sources("""{"unlockLevel":5,"popPrepareDialog":true}""", Sample(7, from, to));
        Assert.Equal(active, Trophy.currentActiveTrophyActivity is not null);
    }

    [Fact]
    public void The_count_down_spans_whole_days_and_overlapping_events_go_by_their_order()
    {
        // Both events cover Today, and the one listed first wins, although its id is the higher.
        Sources("""{"unlockLevel":5,"popPrepareDialog":true}""", Sample(8, "2026-5-8", "2026-5-12"), Sample(7));
        var active = Trophy.currentActiveTrophyActivity!;
        Assert.Equal("8", active.id);
        active.GetCountDownConfigs(out double total, out double elapsed);
        // Both end days count: the 8th to the 12th is 5 days, or 432000 s. Elapsed time starts at
        // midnight of the 8th, so at 15:30 on the 10th it is 228600 s.
        Assert.Equal(5 * 86400f, total);
        Assert.Equal((float)(Today - new DateTime(2026, 5, 8)).TotalSeconds, elapsed);
    }

    /// <summary>
    /// The cases fit a build of version 1. An exact match wins, 0.5 is preferred to 0 when there is
    /// no 1, a version with an empty variant key is passed over for the older one, and version 2 is
    /// never taken, even when listed first.
    /// </summary>
    [Theory]
    [InlineData("0", "trophy_group_1|item_ball_trophy|old", "1", "trophy_group_1|item_ball_trophy|new", "new")]
    [InlineData("0", "trophy_group_1|item_ball_trophy|first", "0.5", "trophy_group_1|item_ball_trophy|later", "later")]
    [InlineData("0", "trophy_group_1|item_ball_trophy|old", "1", "trophy_group_1|item_ball_trophy|", "old")]
    [InlineData("2", "trophy_group_1|item_ball_trophy|future", "1", "trophy_group_1|item_ball_trophy|mine", "mine")]
    public void The_version_of_this_build_is_chosen_else_the_last_older_one(string v1, string a1, string v2, string a2, string abTest)
    {
        Sources("""{"unlockLevel":5,"popPrepareDialog":true}""", Event(7, "2026-5-9", "2026-5-16", (v1, a1), (v2, a2)));
        Assert.Equal(abTest, Trophy.currentActiveTrophyActivity?.abTest);
    }

    /// <summary>
    /// Each event is broken in one way only and comes with a piece of the warning that names that
    /// fault.
    /// </summary>
    public static TheoryData<string, ActivityConfig> BadEvents => new()
    {
        { "dates are not", Event(7, "2026/5/9", "2026-5-16", ("1", "trophy_group_1|item_ball_trophy|A")) },
        { "ends before it starts", Event(7, "2026-5-16", "2026-5-9", ("1", "trophy_group_1|item_ball_trophy|A")) },
        { "no variant key", Event(7, "2026-5-9", "2026-5-16", ("1", "trophy_group_1|item_ball_trophy")) },
        { "level group is not", Event(7, "2026-5-9", "2026-5-16", ("1", "no_group|item_ball_trophy|A")) },
        { "reward item is not", Event(7, "2026-5-9", "2026-5-16", ("1", "trophy_group_1|no_item|A")) },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public void A_bad_event_is_skipped_with_one_line_and_the_good_one_stays(string why, ActivityConfig bad)
    {
        // The bad event stands first, so the good one is found only if a fault skips its own event
        // and not the rest of the list.
        Sources("""{"unlockLevel":5,"popPrepareDialog":true}""", bad, Sample(9));
        // Read three times, because the warning must not come again with each read.
        for (int i = 0; i < 3; i++) Assert.Equal("9", Trophy.currentActiveTrophyActivity?.id);
        Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains(why));
    }

    [Fact]
    public void An_unusable_configuration_is_built_once_with_one_warning_and_a_new_one_is_built_again()
    {
        // Many bad events and many reads: a build per read or a line per event would show at once
        // in buildCount and in the log.
        var bad = Enumerable.Range(1, 5000).Select(i => Event(i, "2026/5/9", "2026-5-16", ("1", "trophy_group_1|item_ball_trophy|A"))).ToArray();
        Sources("""{"unlockLevel":5,"popPrepareDialog":true}""", bad);
        for (int i = 0; i < 20; i++)
        {
            Assert.Null(Trophy.currentActiveTrophyActivity);
            // Without a usable event the unlock level is -1, although the remote value of 5 is
            // valid.
            Assert.Equal(-1, Trophy.UnlockLevel);
        }
        Assert.Equal(1, Trophy.buildCount);
        var warning = Assert.Single(Logged, l => l.Type == LogType.Warning);
        Assert.Equal("TrophyActivityManager: 5000 of 5000 events skipped; the first: event 1: its dates are not of the form yyyy-M-d", warning.Message);

        // A configuration fetched anew is built again.
        ActivityRankManager.Instance.activityConfigData = new ActivityConfigArray { status = 1, data = new[] { Sample(9) } };
        // Reading is enough to notice the new array; no update is called for.
        Assert.Equal("9", Trophy.currentActiveTrophyActivity?.id);
        Assert.Equal(2, Trophy.buildCount);
    }

    [Fact]
    public void The_active_event_is_found_once_per_configuration_and_day_however_often_the_manager_is_read()
    {
        // The 2000 past events come first, so each search has to go through them all. The two
        // after them meet without overlap: 5000 ends on the 10th and 5001 starts on the 11th.
        var events = Enumerable.Range(1, 2000).Select(i => Sample(i, "2026-4-1", "2026-4-2"))
            .Append(Sample(5000, "2026-5-9", "2026-5-10")).Append(Sample(5001, "2026-5-11", "2026-5-16")).ToArray();
        Sources("""{"unlockLevel":5,"popPrepareDialog":true}""", events);
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal("5000", Trophy.currentActiveTrophyActivity?.id);
            Assert.Equal(1, Trophy.Progress);
            Assert.Equal(0, Trophy.totalScore);
        }
        // 150 property reads have gone by, yet the list was searched once.
        Assert.Equal(1, Trophy.activeSearchCount);

        // The next day: the next event, found once.
        Trophy.checkDateTime = Today.Date.AddDays(1);
        for (int i = 0; i < 50; i++) Assert.Equal("5001", Trophy.currentActiveTrophyActivity?.id);
        Assert.Equal(2, Trophy.activeSearchCount);

        // A configuration built anew: found again, in it.
        ActivityRankManager.Instance.activityConfigData = new ActivityConfigArray { status = 1, data = new[] { Sample(9, "2026-5-11", "2026-5-11") } };
        // The day is still the 11th, the only day of the new event, so the kept result must be
        // dropped for the new configuration and not for a new date.
        Assert.True(Trophy.UpdateTrophyRemoteConfig());
        for (int i = 0; i < 50; i++) Assert.Equal("9", Trophy.currentActiveTrophyActivity?.id);
        Assert.Equal(3, Trophy.activeSearchCount);

        // A day with no event: none, and that is kept too.
        Trophy.checkDateTime = Today.Date.AddDays(2);
        // A kept result of none has to be told apart from no result yet, or each of these reads
        // would search again.
        for (int i = 0; i < 50; i++) Assert.Null(Trophy.currentActiveTrophyActivity);
        Assert.Equal(4, Trophy.activeSearchCount);
    }

    /// <summary>
    /// Numbers and booleans may also come as text. If either value is missing or unreadable both
    /// fall back, to -1 and false, so a good unlockLevel of 5 is not used beside a bad
    /// popPrepareDialog.
    /// </summary>
    [Theory]
    [InlineData("""{"unlockLevel":"5","popPrepareDialog":"true"}""", 5, true)]
    [InlineData("""{"unlockLevel":3,"popPrepareDialog":false}""", 3, false)]
    [InlineData("""{"unlockLevel":"five","popPrepareDialog":true}""", -1, false)]
    [InlineData("""{"unlockLevel":5,"popPrepareDialog":"maybe"}""", -1, false)]
    [InlineData("""{"unlockLevel":5}""", -1, false)]
    public void The_remote_values_are_read_as_the_facade_reads_them(string remote, int unlock, bool pop)
    {
        Sources(remote, Sample(7));
        Assert.Equal(unlock, Trophy.UnlockLevel);
        Assert.Equal(pop, Trophy.PopPrepareDialog);
        // One level past the unlock level the dialog depends on the flag alone. In the failing
        // cases this asks for level 0 and must get false.
        Assert.Equal(unlock >= 0 && pop, Trophy.CheckPopPrepareDialog(unlock + 1));
        Trophy.LevelUnlocked(1);
        // The values have been used several times by now, but a bad one may be reported only once.
        Assert.True(Logged.Count(l => l.Type == LogType.Warning && l.Message.Contains("remote")) <= 1);
    }

    [Fact]
    public void Without_the_ranking_configuration_there_is_no_event()
    {
        // Only the remote values are set. They are valid, so the missing event list alone has to
        // keep the trophy event off, even for level 100.
        KelvoraSDK.Instance.remoteConfig = JsonNode.Parse("""{"trophyActivity":{"unlockLevel":5,"popPrepareDialog":true}}""")!.AsObject();
        Assert.Null(Trophy.currentActiveTrophyActivity);
        Assert.Equal(-1, Trophy.UnlockLevel);
        Assert.False(Trophy.LevelUnlocked(100));
    }

    [Fact]
    public void Trophy_wins_move_the_road_and_the_49th_grants_the_reward_once()
    {
        Sources("""{"unlockLevel":5,"popPrepareDialog":true}""", Sample(7));
        // A match of another type leaves the road and the total alone, however high its score.
        Win(1, 500);
        Assert.Equal((1, 0, 0), (Trophy.Progress, Trophy.passedCount, Trophy.totalScore));

        Win(5, 30);
        Assert.Equal((2, 1, 30), (Trophy.Progress, Trophy.passedCount, Trophy.totalScore));
        // CurrentLevel is the progress without the gain not yet shown: 2 - 1 = 1, and 2 once the
        // gain is cleared.
        Assert.Equal(1, Trophy.CurrentLevel);
        Trophy.ProgressDelta = 0; // the event panel showed the gain
        Assert.Equal(2, Trophy.CurrentLevel);

        // With the win above this makes 48 passed, one short of the reward. The next win brings 49
        // passed, progress 50 and a total of 30 + 47 + 1 = 78.
        for (int i = 0; i < 47; i++) Win(4, 1);
        Assert.False(Trophy.rewardGet);
        Assert.Null(ItemManager.Instance.GetItemData("item_ball_trophy"));
        Win(6, 1);
        Assert.Equal(50, Trophy.Progress);
        Assert.True(Trophy.rewardGet);
        Assert.Equal(1, ItemManager.Instance.GetItemData("item_ball_trophy")!.count);
        Assert.Equal(78, Trophy.currentActivityBestScore);

        // The reset clears the road but not the reward mark or the bests. The second round reaches
        // the end again with only 49 points, so the item count stays 1 and both bests stay 78.
        Trophy.ResetTrophyMatchProgress();
        for (int i = 0; i < 49; i++) Win(4, 1);
        Assert.Equal(1, ItemManager.Instance.GetItemData("item_ball_trophy")!.count);
        Assert.Equal((78, 78), (Trophy.currentActivityBestScore, Trophy.bestScore));
    }

    // The road and its reward, as memory holds them and as the save does.
    private static string Whole(TrophyActivityData d, Dictionary<string, ItemData> items) =>
        $"passed {d.passedCount} progress {d.progress} reward {d.rewardGet} items {(items.TryGetValue("item_ball_trophy", out var i) ? i.count : 0)}";

    /// <summary>
    /// A new run on the same save. Init comes after the engine is initialised, and the event keeps
    /// id 7, because another id would begin the record afresh.
    /// </summary>
    private static void Start()
    {
        Engine.Initialize(new ManualClock(1 / 60.0));
        Trophy.Init();
        Sources("""{"unlockLevel":5,"popPrepareDialog":true}""", Sample(7));
    }

    /// <summary>
    /// Two ways to change the road times three keys whose write can fail give six cases. Together
    /// the keys cover the journal, the road's record and the items, the places where a change could
    /// be torn.
    /// </summary>
    public static TheoryData<string, string> SplitChanges()
    {
        var cases = new TheoryData<string, string>();
        foreach (var change in new[] { "the debug step", "a win outside a level result" })
            foreach (var failing in new[] { DataManager.JournalKey, TrophyActivityManager.SaveKey, ItemManager.SaveKey })
                cases.Add(change, failing);
        return cases;
    }

    [Theory]
    [MemberData(nameof(SplitChanges))]
    public void A_change_of_the_road_with_a_write_failing_then_a_stop_leaves_the_road_whole_and_the_reward_given_once(string change, string failing)
    {
        Sources("""{"unlockLevel":5,"popPrepareDialog":true}""", Sample(7));
        // One step before the reward, so the next change touches the road and the items together,
        // and a failed write could part them.
        for (int i = 0; i < 48; i++) Win(4, 1);
        Assert.Equal("passed 48 progress 49 reward False items 0", Whole(Trophy.trophyActivityData, ItemManager.Instance.items));

        using (new FailingWrites(1, failing))
        {
            if (change == "the debug step") Trophy.NextLevel();
            else Trophy.OnLevelSuccess("10001", 3, 0, 0, Level(4), 1);
        }
        // Taken after the writes work again but before the restart, so it shows what the player
        // would have seen when the game stopped.
        var inMemory = Whole(Trophy.trophyActivityData, ItemManager.Instance.items);
        Start();
        var afterStop = Whole(Trophy.trophyActivityData, ItemManager.Instance.items);
        // Memory held what the save holds; the change is there whole or not at all.
        Assert.Equal(inMemory, afterStop);
        Assert.Contains(afterStop, new[] { "passed 48 progress 49 reward False items 0", "passed 49 progress 50 reward True items 1" });

        // Both outcomes must lead to the same end: from 48 the first of these wins grants the
        // reward, and from 49 all three change nothing.
        for (int i = 0; i < 3; i++) Win(4, 1);
        Start();
        Assert.Equal("passed 49 progress 50 reward True items 1", Whole(Trophy.trophyActivityData, ItemManager.Instance.items));
    }

    [Fact]
    public void The_road_stops_at_its_end_however_often_trophy_levels_are_won_and_its_debug_step_stops_there_too()
    {
        Sources("""{"unlockLevel":5,"popPrepareDialog":true}""", Sample(7));
        for (int i = 0; i < 49; i++) Win(4, 10);
        // Cleared so that the 0 checked below proves that wins at the end of the road add no gain.
        Trophy.ProgressDelta = 0;
        Win(5, 10);
        Win(6, 10);
        Assert.False(Trophy.NextLevel());

        // The total stays at 49 x 10 = 490: the two later wins add neither steps nor points.
        Assert.Equal((49, 50, 490, 0), (Trophy.passedCount, Trophy.Progress, Trophy.totalScore, Trophy.ProgressDelta));
        Assert.Equal(Trophy.ProgressCount, Trophy.Progress);
        Assert.False(Trophy.currentActiveTrophyActivityLevelAvaible);
        Assert.True(HasLog(LogType.Warning, "the road is at its end (49 of 49 levels passed)"));
        Start();
        Assert.Equal((49, 50, 490), (Trophy.passedCount, Trophy.Progress, Trophy.totalScore));
    }

    [Theory]
    [InlineData(10, 9, 10010, true)]      // the group's last level
    [InlineData(10, 10, -1, false)]       // every level of the group passed
    [InlineData(60, 48, 10049, true)]     // the last level before the reward's place
    [InlineData(60, 49, -1, false)]       // at the reward's place: the group's later levels lie past the road's end
    public void The_road_offers_levels_up_to_the_group_s_last_or_the_reward_s_place_whichever_comes_first(int groupLength, int passed, int next, bool available)
    {
        // Replaces the group's table before Sources, since events are checked against it. Ids
        // count up from 10001, so after n wins the next level is 10001 + n: 10010 after 9 and
        // 10049 after 48. A next level of -1 means none.
        Use(Table<TrophyActivityLevelGroup, TrophyActivityLevelGroupData>(
            new TrophyActivityLevelGroupData { id = "trophy_group_1", levels = Enumerable.Range(10001, groupLength).ToArray() }));
        Sources("""{"unlockLevel":5,"popPrepareDialog":true}""", Sample(7));
        for (int i = 0; i < passed; i++) Win(4, 1);
        Assert.Equal(passed, Trophy.passedCount);

        Assert.Equal((next, available), (Trophy.currentActiveTrophyActivityLatestLevel, Trophy.currentActiveTrophyActivityLevelAvaible));
    }

    [Fact]
    public void The_event_best_is_read_without_a_write_and_never_below_the_road_total()
    {
        Sources("""{"unlockLevel":5,"popPrepareDialog":true}""", Sample(7));
        Win(4, 30);
        // A record of an older build whose best lags its total.
        Trophy.trophyActivityData.currentActivityBestScore = 10;
        // The counter of failed writes serves as the probe: a getter that tried to save would
        // raise it inside the block below.
        int failed = DataManager.Instance.failedWrites;

        int best;
        using (new FailingWrites()) best = Trophy.currentActivityBestScore;

        // The higher of the stored best, 10, and the road's total, 30.
        Assert.Equal(30, best);
        Assert.Equal(failed, DataManager.Instance.failedWrites);
        // The 10 was set in memory only, so the save still holds the 30 written by the win.
        Assert.Equal(30, FailingWrites.Saved<TrophyActivityData>(TrophyActivityManager.SaveKey).currentActivityBestScore);
    }

    // What a reset or a guide mark writes of the road.
    private static string Road(TrophyActivityData d) =>
        $"{d.passedCount} {d.progress} {d.totalScore} {d.lastMatchScore} {string.Join(",", d.showedGuide.OrderBy(p => p.Key))}";

    [Fact]
    public void A_road_reset_or_a_guide_mark_the_save_cannot_take_leaves_the_road_as_it_was_and_throws_nothing()
    {
        Sources("""{"unlockLevel":5,"popPrepareDialog":true}""", Sample(7));
        // Two wins give the fields a reset clears values other than their starting ones, so a
        // half-made reset would show in the text compared below.
        Win(5, 40);
        Win(4, 30);
        string before = Road(Trophy.trophyActivityData);
        int delta = Trophy.ProgressDelta;
        bool reset;
        using (new FailingWrites())
        {
            reset = Trophy.ResetTrophyMatchProgress();
            Trophy.SetShowedGuide(5, true);
        }
        Assert.False(reset);
        // Memory is compared as well as the save, since a change made in memory before its failed
        // write would be lost at the next start.
        Assert.Equal(before, Road(Trophy.trophyActivityData));
        Assert.Equal(before, Road(FailingWrites.Saved<TrophyActivityData>(TrophyActivityManager.SaveKey)));
        Assert.Equal(delta, Trophy.ProgressDelta);
        Assert.False(Trophy.GetShowedGuide(5));
        // One line for the refused reset and one for the refused mark.
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Error && l.Message.StartsWith("TrophyActivityManager: ", StringComparison.Ordinal)));

        // Once the save can take them, both are made, in memory as on disk.
        Assert.True(Trophy.ResetTrophyMatchProgress());
        Trophy.SetShowedGuide(5, true);
        // In order: levels passed, progress, total score and last match score, then the guide
        // marks. An empty road has progress 1.
        Assert.Equal("0 1 0 0 [5, True]", Road(Trophy.trophyActivityData));
        Assert.Equal("0 1 0 0 [5, True]", Road(FailingWrites.Saved<TrophyActivityData>(TrophyActivityManager.SaveKey)));
        Assert.Equal(0, Trophy.ProgressDelta);
    }

    [Fact]
    public void A_new_event_found_on_the_next_day_starts_with_no_gain_to_show()
    {
        Sources("""{"unlockLevel":5,"popPrepareDialog":true}""", Sample(7, "2026-5-9", "2026-5-10"), Sample(8, "2026-5-11", "2026-5-16"));
        Win(5, 40);
        // One win leaves progress 2 with a gain of 1 still to show, so CurrentLevel is 1.
        Assert.Equal((2, 1), (Trophy.CurrentLevel + 1, Trophy.ProgressDelta));

        // The level end view of a match that ends after midnight, once the day is looked up again.
        Trophy.checkDateTime = new DateTime(2026, 5, 11);
        // This is the first read after the day changed, so it must find the new event and drop the
        // old gain before it subtracts. A gain of 1 left over would give 1 - 1 = 0.
        Assert.Equal(1, Trophy.CurrentLevel);
        Assert.Equal((1, 0), (Trophy.Progress, Trophy.ProgressDelta));
        Assert.Equal("8", Trophy.trophyActivityData.lastActivityId);

        // A win on the new road is a gain of its own.
        Win(5, 30);
        Assert.Equal((1, 1), (Trophy.CurrentLevel, Trophy.ProgressDelta));
    }

    [Fact]
    public void A_new_event_begins_the_record_afresh_but_keeps_the_all_time_best()
    {
        Sources("""{"unlockLevel":5,"popPrepareDialog":true}""", Sample(7));
        Win(5, 40);
        Trophy.SetShowedGuide(5, true);
        // One level passed, so the second of the group is next. The last check below sees the new
        // event go back to the first, 10001.
        Assert.Equal(10002, Trophy.currentActiveTrophyActivityLatestLevel);

        // The next run finds another event.
        Engine.Initialize(new ManualClock(1 / 60.0));
        TrophyActivityManager.Instance.Init();
        Sources("""{"unlockLevel":5,"popPrepareDialog":true}""", Sample(8));
        // The save still holds event 7. The record starts again because the id found now differs
        // from the lastActivityId stored with it, which then becomes 8.
        Assert.Equal((1, 0, 0, 0), (Trophy.Progress, Trophy.passedCount, Trophy.totalScore, Trophy.currentActivityBestScore));
        Assert.False(Trophy.rewardGet);
        Assert.False(Trophy.GetShowedGuide(5));
        Assert.Equal(40, Trophy.bestScore);
        Assert.Equal("8", Trophy.trophyActivityData.lastActivityId);
        Assert.Equal(10001, Trophy.currentActiveTrophyActivityLatestLevel);
    }
}
