using Kickline.Game.Tests.framework;
using Kickline.Game.Tests.leveldata;
using Kickline.Platform;
using Kickline.StandIn;
using Kickline.Game.Tests.services.sdk;
using Kickline.StandIn.Sdk;
using static Kickline.Game.HomeScene;

namespace Kickline.Game.Tests.progression.career;

/// <summary>What a won level leaves in the career record, heard through the dispatcher with every listener live.</summary>
public sealed class LevelProgressTests : TableFixture
{
    /// <summary>
    /// Taken when the test object is built, before any test body can replace the static clock, so
    /// Dispose has the real one to put back.
    /// </summary>
    private readonly Func<DateTime> _savedLocalNow = DataManager.LocalNow;

    public LevelProgressTests()
    {
        SdkSetup.Start(); // the facade started on the stand-in SDK, as at start-up
        // Drops the calls made by the start itself, so a test sees only those its own steps cause.
        StandInSdk.Calls.Clear();
        // Chests on levels 2 and 3; 101-103 are trophy-event levels.
        var rows = Career(10).Concat(new[] { Level(101, 4), Level(102, 5), Level(103, 6) }).ToArray();
        // The array counts from 0 while ids count from 1, so index 1 is level 2 and index 2 is
        // level 3.
        rows[1].haveTreasureChest = true;
        rows[2].haveTreasureChest = true;
        UseLevels(rows);
        // The listeners register as their managers come to life, as they do at start-up.
        _ = PlayerManager.Instance;
        _ = LevelManager.Instance;
        _ = EventTarckManager.Instance;
    }

    public override void Dispose()
    {
        DataManager.LocalNow = _savedLocalNow;
        StandInSdk.Calls.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Looked up anew at each use, so after Engine.Initialize the same name reads the manager of
    /// the new run. A copy kept in a field would go on showing the old one.
    /// </summary>
    private static LevelManager Levels => LevelManager.Instance;

    private static LevelConfigsData Row(int id) => ConfigManager.Instance.GetConfigs<LevelConfigs>()!.id[id];

    /// <summary>
    /// The listeners have done their work when this returns, so tests assert on the next line. The
    /// goals go in twice, as the third value and as the last. Only the text can be made to differ
    /// from the row: idText replaces the id's text while the row still comes from id.
    /// </summary>
    private static void Win(int id, int stars, int goals = 1, int assists = 0, string? idText = null) =>
        EventDispatcher.Dispatch(ELevelEvent.LevelSuccess, idText ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture), stars, goals, assists, Row(id), goals);

    private static int StarItems() => ItemManager.Instance.GetItemCount(ItemKey.Star);

    [Fact]
    public void A_fresh_record_has_nothing_passed_and_the_first_win_is_the_newest()
    {
        Assert.Equal(0, Levels.GetLatestedLevelIndex());
        Assert.Equal(0, Levels.GetPassedLevelCount());
        Assert.Equal(0, Levels.GetLevelStarCount("1"));

        Win(1, 2);

        Assert.Equal(BootType.LastestLevelReturn, bootType);
        // The index counts from 0: with level 1 passed, 1 stands for level 2, the next to play.
        Assert.Equal(1, Levels.GetLatestedLevelIndex());
        Assert.Equal(2, Levels.GetLevelStarCount("1"));
    }

    /// <summary>
    /// The second gain is only what the second win adds to the best so far: 1 then 3 gives 1 and
    /// then 2, a total of 3, while 3 then 1 gives 3 and then 0.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 3, 0)] // the best stays; the second win gains nothing
    [InlineData(1, 3, 1, 2)]
    [InlineData(2, 2, 2, 0)]
    public void Stars_count_the_best_of_each_level_once(int first, int second, int firstGain, int secondGain)
    {
        var changes = new List<(string Item, int Count)>();
        // Collects the count each event carries, which is the change and not the new total. For 1
        // then 3 stars the list is 1, 2 and not 1, 3.
        EventDispatcher.AddListener(UIEventEnum.PlayerItemChange, (Action<string, int>)((item, count) => changes.Add((item, count))));

        Win(4, first);
        Assert.Equal(firstGain, Levels.GetLevelStarTotal());
        Assert.Equal(firstGain, StarItems());
        Win(4, second);

        Assert.Equal(BootType.PreviousLevelReturn, bootType);
        Assert.Equal(Math.Max(first, second), Levels.GetLevelStarCount("4"));
        Assert.Equal(firstGain + secondGain, Levels.GetLevelStarTotal());
        Assert.Equal(firstGain + secondGain, StarItems());
        // A win that gains nothing still reaches the inventory, as a change of 0.
        Assert.Equal(new[] { ("star", firstGain), ("star", secondGain) }, changes);
    }

    [Theory]
    [InlineData(101)]
    [InlineData(102)]
    [InlineData(103)]
    public void A_trophy_event_win_records_nothing_and_returns_to_the_trophy_screen(int id)
    {
        Win(id, 3, goals: 2, assists: 1);

        Assert.Equal(BootType.TrophyActivityReturn, bootType);
        Assert.Equal(0, Levels.GetPassedLevelCount());
        Assert.Equal(0, Levels.GetLevelStarTotal());
        Assert.Equal(0, StarItems());
        Assert.Equal(0f, Levels.levelDatas.clubRewardItemBase);
        // The profile counts goals of every level.
        Assert.Equal(2, PlayerManager.Instance.playerScoredCount);
    }

    [Fact]
    public void Goals_and_half_the_assists_gather_for_the_next_club_offer()
    {
        Win(2, 1, goals: 2, assists: 1);
        Win(3, 1, goals: 0, assists: 3);

        // The first win brings 2 + 1/2 and the second 0 + 3/2, which makes 4.
        Assert.Equal(4f, Levels.levelDatas.clubRewardItemBase);
    }

    [Fact]
    public void The_entry_is_keyed_by_the_rows_id_whatever_the_text_says()
    {
        // The text "05" and the row's id 5 differ on purpose. An entry keyed by the text would be
        // missed by a later lookup of "5".
        Win(5, 2, idText: "05");

        Assert.Equal(new[] { "5" }, Levels.levelDatas.levels.Keys);
        Assert.Equal(2, Levels.GetLevelStarCount("5"));
    }

    [Fact]
    public void A_win_is_heard_by_the_profile_then_the_level_record_then_analytics()
    {
        var heard = new List<string>();
        // The item change is raised while the level record adds the stars, so it marks that
        // moment. Reading the profile's goals inside the handler shows that the profile had
        // already counted the win.
        EventDispatcher.AddListener(UIEventEnum.PlayerItemChange, (Action)(() =>
            heard.Add("record, profile had " + PlayerManager.Instance.playerScoredCount)));
        StandInSdk.Calls.Called += call =>
        {
            // Analytics is seen through its SDK call. The filter on method and event name keeps
            // other calls out of the list, and the passed count of 1 shows that the record came
            // first.
            if (call.Method == "trackEventToConversion" && call.Text(0) == "level_success")
                heard.Add("analytics, record had " + Levels.GetPassedLevelCount());
        };
        EventDispatcher.AddListener(ELevelEvent.LevelSuccess, (Action)(() => heard.Add("view")), -10);

        Win(1, 3, goals: 2);

        Assert.Equal(new[] { "record, profile had 2", "analytics, record had 1", "view" }, heard);
    }

    [Fact]
    public void A_win_saves_the_record_for_the_next_run()
    {
        Win(1, 3);
        Win(2, 1, goals: 1, assists: 1);

        // Begins a new run, so the values below come from the save. They are 3 + 1 stars and, for
        // the club offer, 1 + 1.5 = 2.5.
        Engine.Initialize(new ManualClock(1 / 60.0));

        Assert.Equal(2, LevelManager.Instance.GetPassedLevelCount());
        Assert.Equal(4, LevelManager.Instance.GetLevelStarTotal());
        Assert.Equal(2.5f, LevelManager.Instance.levelDatas.clubRewardItemBase);
        Assert.Equal(4, ItemManager.Instance.GetItemCount(ItemKey.Star));
    }

    public static TheoryData<int, bool, bool, bool, bool, bool> TreasureCases => new()
    {
        // level, passed, shown, opened → still to show, still to open
        { 1, false, false, false, false, false }, // no chest
        { 1, true, false, false, false, false },
        { 2, false, false, false, true, true },   // a chest before its level is passed
        { 2, true, false, false, true, true },
        { 2, true, true, false, false, true },
        { 2, true, false, true, true, false },
        { 2, true, true, true, false, false },
        { 0, false, false, false, false, false }, // the view asks for id 0 on a fresh save
        { 999, false, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(TreasureCases))]
    public void Treasure_chests_are_due_until_shown_and_opened(int id, bool passed, bool show, bool open, bool unshown, bool ungot)
    {
        // The win has to come first: a mark on a level not yet passed changes nothing, so the
        // shown and opened cases would fail in any other order. Ids 0 and 999 are never won here,
        // as Win needs their row.
        if (passed) Win(id, 1);
        if (show) Levels.SetShowedTreasure(id);
        if (open) Levels.SetGetTreasure(id);

        Assert.Equal(unshown, Levels.HaveUnshowTreasure(id));
        Assert.Equal(ungot, Levels.HaveUngetTreasure(id));
        // An id with no row must answer false quietly, without an error in the log.
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void Marking_a_chest_before_its_level_is_passed_or_on_a_level_without_one_changes_nothing()
    {
        Levels.SetShowedTreasure(2);
        Levels.SetGetTreasure(2);
        Win(1, 1);
        Levels.SetGetTreasure(1);

        Assert.True(Levels.HaveUnshowTreasure(2));
        // HaveUnshowTreasure is true for an unpassed level as well, so only the missing key proves
        // that the marks made no entry.
        Assert.DoesNotContain("2", Levels.levelDatas.levels.Keys);
        Assert.False(Levels.levelDatas.levels["1"].openedTreasure);
    }

    [Fact]
    public void The_free_rewind_is_taken_once_a_day_and_comes_back_after_midnight()
    {
        var now = new DateTime(2024, 3, 5, 23, 59, 0, DateTimeKind.Local);
        // The lambda reads the variable and not a copy, so assigning now later moves the game's
        // clock.
        DataManager.LocalNow = () => now;

        // Reading the property takes the rewind: the first read of a day answers false and the
        // next true. At 23:59 on the 5th it is taken, and at 00:01 on the 6th it is free again.
        // The read after the restart answers true because the day was saved, as the ticks of
        // midnight on the 6th.
        Assert.False(Levels.dailyFreeRewindUsed);
        Assert.True(Levels.dailyFreeRewindUsed);
        now = now.AddMinutes(2); // past midnight
        Assert.False(Levels.dailyFreeRewindUsed);
        Engine.Initialize(new ManualClock(1 / 60.0));
        Assert.True(LevelManager.Instance.dailyFreeRewindUsed);
        Assert.Equal(new DateTime(2024, 3, 6).Ticks, LevelManager.Instance.levelDatas.lastFreeRewindDay);
    }

    public static TheoryData<string> Marks => new() { "the day's free rewind", "the map page shown", "the chest shown" };

    // Makes the mark; true when it was made. The free rewind's read answers false only once the day is saved as taken.
    private static bool Mark(string mark) => mark switch
    {
        "the day's free rewind" => !Levels.dailyFreeRewindUsed,
        "the map page shown" => Levels.SetShowedMapIndex(1),
        _ => Levels.SetShowedTreasure(2),
    };

    /// <summary>
    /// Gathers the three marks in a tuple, which compares by value, so one assertion covers them
    /// all. A level without an entry counts as not shown.
    /// </summary>
    private static (long Day, int Page, bool Shown) MarksOf(LevelDatas record) =>
        (record.lastFreeRewindDay, record.showedMapIndex, record.levels.TryGetValue("2", out var level) && level.showedTreasure);

    [Theory]
    [MemberData(nameof(Marks))]
    public void A_mark_that_cannot_be_saved_stays_in_memory_as_the_save_has_it_and_is_made_at_the_next_try(string mark)
    {
        DataManager.LocalNow = () => new DateTime(2024, 3, 5, 12, 0, 0, DateTimeKind.Local);
        // Level 2 must be passed first, or the chest mark would have no entry to go into and would
        // fail even with writes working.
        EventDispatcher.Dispatch(ELevelEvent.LevelSuccess, "2", 1, 0, 0, Row(2), 0);
        var before = MarksOf(Levels.levelDatas);
        Assert.Equal(before, MarksOf(FailingWrites.Saved<LevelDatas>(LevelManager.SaveKey)));

        bool made;
        // Writes fail only inside this block. The mark must report false and leave memory as the
        // save has it, or the game would act on a mark that is lost at the next start.
        using (new FailingWrites()) made = Mark(mark);
        Assert.False(made);
        Assert.Equal(before, MarksOf(Levels.levelDatas));
        Assert.Equal(before, MarksOf(FailingWrites.Saved<LevelDatas>(LevelManager.SaveKey)));

        Assert.True(Mark(mark));
        var after = MarksOf(Levels.levelDatas);
        // Guards against a mark that reports success but changes nothing, which the comparison
        // with the save alone would let through.
        Assert.NotEqual(before, after);
        Assert.Equal(after, MarksOf(FailingWrites.Saved<LevelDatas>(LevelManager.SaveKey)));
    }

    [Fact]
    public void The_map_page_shown_last_is_saved()
    {
        // No save is asked for before the new run, so the setter itself has to write the record.
        Levels.showedMapIndex = 1;
        Engine.Initialize(new ManualClock(1 / 60.0));
        Assert.Equal(1, LevelManager.Instance.showedMapIndex);
    }

    [Fact]
    public void Unlocking_to_a_level_keeps_earned_stars_raises_the_rest_to_two_and_counts_what_it_added()
    {
        Win(1, 3);
        Win(2, 3);
        Win(3, 1);
        // The wins gave 3 + 3 + 1 = 7 stars. The unlock adds 1 to level 3 and 2 each to levels 4
        // and 5, so both totals reach 12.
        Levels.UnlockToLevelId(5);

        Assert.Equal(BootType.LastestLevelReturn, bootType);
        // Level 2's three stars stay; level 3's one is raised; 4 and 5 are new with two.
        var ids = new[] { "1", "2", "3", "4", "5" };
        Assert.Equal(new[] { 3, 3, 2, 2, 2 }, ids.Select(Levels.GetLevelStarCount));
        Assert.Equal(ids.Sum(Levels.GetLevelStarCount), Levels.GetLevelStarTotal());
        // The added stars come as star items too, as a won level's do: the profile's count is the total.
        Assert.Equal(12, StarItems());

        // Saved as it stands: a fresh read of the record holds the same.
        Engine.Initialize(new ManualClock(1 / 60.0));
        Assert.Equal(new[] { 3, 3, 2, 2, 2 }, ids.Select(Levels.GetLevelStarCount));
        Assert.Equal(12, Levels.GetLevelStarTotal());

        // Levels 1 to 3 already have two stars or more, so nothing is added and only the return
        // screen changes.
        Levels.UnlockToLevelId(3);
        Assert.Equal(BootType.PreviousLevelReturn, bootType);
        Assert.Equal(12, Levels.GetLevelStarTotal());
        Assert.Equal(12, StarItems());
    }

    public static TheoryData<string, string> UnlocksWithAWriteFailing()
    {
        // Pairs each of the two unlocks with each of three records, the journal, the levels and
        // the items, which gives six cases.
        var cases = new TheoryData<string, string>();
        foreach (var unlock in new[] { "to level 5", "every level" })
            foreach (var failing in new[] { DataManager.JournalKey, LevelManager.SaveKey, ItemManager.SaveKey })
                cases.Add(unlock, failing);
        return cases;
    }

    [Theory]
    [MemberData(nameof(UnlocksWithAWriteFailing))]
    public void A_debug_unlock_with_a_write_failing_then_a_stop_and_a_repeat_counts_each_star_once(string unlock, string failing)
    {
        Win(1, 3);
        void Unlock()
        {
            if (unlock == "every level") Levels.UnlockAllLevel();
            else Levels.UnlockToLevelId(5);
        }
        (int Passed, int Stars, int Items) Now() => (Levels.GetPassedLevelCount(), Levels.GetLevelStarTotal(), StarItems());

        using (new FailingWrites(1, failing)) Unlock();
        // Taken before the restart, to be compared with what the new run reads from the save. If
        // the two differed, the player would see stars that vanish or appear at the next start.
        var inMemory = Now();
        Engine.Initialize(new ManualClock(1 / 60.0));
        // Memory held what the save holds: the levels and their stars, all or none.
        Assert.Equal(inMemory, Now());
        Assert.Equal(Now().Stars, Now().Items);

        Unlock();
        Engine.Initialize(new ManualClock(1 / 60.0));
        // Whatever the failure left, the repeat ends at the same totals. Level 1 keeps its 3
        // stars; unlocking to level 5 adds 4 × 2 for 11, and unlocking every level adds 9 over the
        // other nine for 12. The trophy levels are not among the 10 passed.
        Assert.Equal(unlock == "every level" ? (10, 12, 12) : (5, 11, 11), Now());
    }

    [Fact]
    public void When_every_career_level_is_passed_the_newest_stays_the_last()
    {
        Levels.UnlockToLevelId(10);
        Win(1, 1);
        Assert.Equal(10, Levels.GetPassedLevelCount());
        // Index 9 is level 10. One more would point past the last career level.
        Assert.Equal(9, Levels.GetLatestedLevelIndex());
    }
}
