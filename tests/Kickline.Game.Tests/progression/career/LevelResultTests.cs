using System.Globalization;
using System.Text.Json;
using Kickline.Game.Tests.framework;
using Kickline.Game.Tests.leveldata;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.career;

/// <summary>
/// A won level's result (the profile's goals and assists, the pass, its stars and star items) reaches the
/// save as one whole: a run stopped at any step of writing it, then started again, has all of it or none of
/// it, and a replay of the level counts it once more, never one and a half times. A journal found at a start is
/// applied only when it fits the save it is found in, and a record the run could not open is never replaced.
/// </summary>
public sealed class LevelResultTests : TableFixture
{
    // Everything the level's result touches, as the save holds it after a start.
    private readonly record struct Result(int Passed, int LevelStars, int StarTotal, int StarItems, int Goals, int Assists, float GoalValue);

    private int _steps;
    private int _stopAt;

    public LevelResultTests()
    {
        // 101 is a trophy-event level.
        UseLevels(Career(10).Append(Level(101, 4)).ToArray());
        _ = PlayerManager.Instance;
        _ = LevelManager.Instance;
        // Three levels won with three stars, a goal and an assist each, saved as the game saves them.
        for (int id = 1; id <= 3; id++) Win(id);
        SaveStore.BeforeReplaceForTests = (_, _) => Step();
        SaveStore.BeforeDeleteForTests = _ => Step();
    }

    public override void Dispose()
    {
        SaveStore.BeforeReplaceForTests = null;
        SaveStore.BeforeDeleteForTests = null;
        base.Dispose();
    }

    // Each step that changes the folder (a record moved into place, a record deleted) counts; from the step
    // the stop is set at on, nothing reaches the folder any more, as in a process that has died there.
    private void Step()
    {
        _steps++;
        if (_stopAt > 0 && _steps >= _stopAt) throw new IOException("the run has stopped");
    }

    private static void Win(int id) =>
        EventDispatcher.Dispatch(ELevelEvent.LevelSuccess, id.ToString(CultureInfo.InvariantCulture), 3, 1, 1,
            ConfigManager.Instance.GetConfigs<LevelConfigs>()!.id[id], 0);

    private static void Restart() => Engine.Initialize(new ManualClock(1 / 60.0));

    // Read by a fresh start, so that only what the save holds counts.
    private static Result Saved()
    {
        Restart();
        var levels = LevelManager.Instance;
        var player = PlayerManager.Instance;
        return new Result(levels.GetPassedLevelCount(), levels.GetLevelStarCount("4"), levels.GetLevelStarTotal(),
            ItemManager.Instance.GetItemCount(ItemKey.Star), player.playerScoredCount, player.playerHelpScoredCount,
            levels.levelDatas.clubRewardItemBase);
    }

    private static readonly Result Before = new(3, 0, 9, 9, 3, 3, 4.5f);
    private static readonly Result Once = new(4, 3, 12, 12, 4, 4, 6f);
    private static readonly Result Twice = new(4, 3, 12, 12, 5, 5, 7.5f);

    // The steps of the level-end save: the change's journal, three records, the journal's removal.
    private const int SaveSteps = 5;

    public static TheoryData<int> Stops()
    {
        var stops = new TheoryData<int>();
        for (int k = 1; k <= SaveSteps + 1; k++) stops.Add(k);
        return stops;
    }

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_stop_at_any_step_of_the_level_end_save_leaves_the_result_whole_and_a_replay_counts_it_once(int stopAt)
    {
        Assert.Equal(Before, Saved());
        _steps = 0;
        _stopAt = stopAt;

        Win(4);
        _stopAt = 0;
        var afterStop = Saved();

        // A stop before the journal is in place loses the result whole; any later one keeps it whole.
        Assert.Equal(stopAt == 1 ? Before : Once, afterStop);
        Assert.False(File.Exists(Path.Combine(AppFolders.persistentDataPath, DataManager.JournalKey)));

        Win(4);
        Assert.Equal(afterStop == Before ? Once : Twice, Saved());
    }

    // A win whose event carries no row, by the id it names: its goals, the career's passes, the trophy road's.
    public static TheoryData<string, int, int, int> WinsWithoutTheirRow => new()
    {
        { "4", 4, 4, 0 },       // a career level: found by its id
        { "101", 4, 3, 1 },     // a trophy level: found by its id
        { "99", 3, 3, 0 },      // no row
        { "4x", 3, 3, 0 },
        { "", 3, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(WinsWithoutTheirRow))]
    public void Every_recorder_of_a_win_finds_its_row_by_its_id_and_with_no_row_none_counts_anything(string id, int goals, int passed, int roadPassed)
    {
        _ = TrophyActivityManager.Instance;
        Logged.Clear();
        EventDispatcher.Dispatch(ELevelEvent.LevelSuccess, id, 3, 1, 1, null, 20);

        var saved = Saved();
        Assert.Equal((goals, goals, passed, roadPassed), (saved.Goals, saved.Assists, saved.Passed, TrophyActivityManager.Instance.passedCount));
        var errors = Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        if (goals == Before.Goals) Assert.Equal(new[] { $"LevelManager.OnLevelSuccess: level \"{id}\" has no row in the level table; nothing is recorded" }, errors);
        else Assert.Empty(errors);
    }

    [Fact]
    public void The_level_end_save_writes_its_journal_first_and_removes_it_last()
    {
        var seen = new List<string>();
        SaveStore.BeforeReplaceForTests = (_, target) => seen.Add("write " + Path.GetFileName(target));
        SaveStore.BeforeDeleteForTests = path => seen.Add("delete " + Path.GetFileName(path));

        Win(4);

        Assert.Equal(SaveSteps, seen.Count);
        Assert.Equal("write " + DataManager.JournalKey, seen[0]);
        Assert.Equal("delete " + DataManager.JournalKey, seen[^1]);
        Assert.Equal(new[] { ItemManager.SaveKey, LevelManager.SaveKey, PlayerManager.SaveKey },
            seen.Skip(1).Take(3).Select(s => s["write ".Length..]).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_trophy_level_writes_the_profile_and_the_road_through_one_journal()
    {
        _ = TrophyActivityManager.Instance;
        var seen = new List<string>();
        SaveStore.BeforeReplaceForTests = (_, target) => seen.Add(Path.GetFileName(target));

        Win(101);

        Assert.Equal(DataManager.JournalKey, seen[0]);
        Assert.Equal(new[] { PlayerManager.SaveKey, TrophyActivityManager.SaveKey }, seen.Skip(1).Order(StringComparer.Ordinal));
        Assert.False(File.Exists(Path.Combine(AppFolders.persistentDataPath, DataManager.JournalKey)));
    }

    [Fact]
    public void A_level_end_save_that_cannot_be_written_is_named_as_not_saved_and_none_of_it_is_on_disk()
    {
        _stopAt = 1;
        _steps = 0;

        Win(4);

        var data = DataManager.Instance;
        Assert.Equal(new[] { ItemManager.SaveKey, LevelManager.SaveKey, PlayerManager.SaveKey }, data.unsavedRecords.Order(StringComparer.Ordinal));
        Assert.True(data.failedWrites > 0);
        Assert.True(HasLog(LogType.Error, "the result of level 4 is not saved"));
        Assert.False(data.TryReadSaved<LevelDatas>(LevelManager.SaveKey, out var saved, out _) && saved!.levels.ContainsKey("4"));

        // Once the folder takes writes again, the next save of a record writes what the game holds.
        _stopAt = 0;
        PlayerManager.Instance.SaveData();
        Assert.DoesNotContain(PlayerManager.SaveKey, data.unsavedRecords);
    }

    // The result as the run holds it in memory, without a new start.
    private static Result InMemory()
    {
        var levels = LevelManager.Instance;
        var player = PlayerManager.Instance;
        return new Result(levels.GetPassedLevelCount(), levels.GetLevelStarCount("4"), levels.GetLevelStarTotal(),
            ItemManager.Instance.GetItemCount(ItemKey.Star), player.playerScoredCount, player.playerHelpScoredCount,
            levels.levelDatas.clubRewardItemBase);
    }

    public static TheoryData<string> OneRecordWrites => new() { "the chest shown", "the map page shown", "the profile", "the inventory" };

    [Theory]
    [MemberData(nameof(OneRecordWrites))]
    public void A_result_whose_journal_cannot_be_written_is_taken_back_whole_and_a_later_one_record_write_carries_none_of_it(string write)
    {
        ConfigManager.Instance.GetConfigs<LevelConfigs>()!.id[4].haveTreasureChest = true;
        var levels = LevelManager.Instance;

        using (new FailingWrites(record: DataManager.JournalKey)) Win(4);

        Assert.Equal(Before, InMemory());
        Assert.True(HasLog(LogType.Error, "the result of level 4 is taken back"));
        switch (write)
        {
            case "the chest shown":
                // Level 4 is not passed: its chest is not there to be shown.
                Assert.True(levels.SetShowedTreasure(4));
                Assert.True(levels.SetShowedMapIndex(1));
                break;
            case "the map page shown": Assert.True(levels.SetShowedMapIndex(1)); break;
            case "the profile": PlayerManager.Instance.SaveData(); break;
            default: ItemManager.Instance.SaveItemData(); break;
        }
        Assert.Equal(Before, Saved());

        // The next win counts the level once: its stars with their star items, its goal once.
        Start();
        Win(4);
        Assert.Equal(Once, Saved());
    }

    // The records as they are on disk (the lock, the journal and what is kept aside left out), byte for byte.
    private static List<(string, string)> Records() =>
        Directory.GetFiles(AppFolders.persistentDataPath)
            .Where(f => Path.GetFileName(f) is not (SaveFolderLock.FileName or DataManager.JournalKey)).Order(StringComparer.Ordinal)
            .Select(f => (Path.GetFileName(f), Convert.ToHexString(File.ReadAllBytes(f)))).ToList();

    // The level-end save of the level stopped right after its journal: the journal is all it leaves.
    private void LeaveJournal(int id)
    {
        _steps = 0;
        _stopAt = 2;
        Win(id);
        _stopAt = 0;
        Assert.True(File.Exists(Journals.Path));
    }

    // A start as far as the save and the managers that hear a won level.
    private static void Start()
    {
        Restart();
        _ = PlayerManager.Instance;
        _ = LevelManager.Instance;
    }

    private static Dictionary<string, int> Inventory() => ItemManager.Instance.items.ToDictionary(kv => kv.Key, kv => kv.Value.count);

    // The six kinds of item a player past the first levels holds: a hair, the no-hair item, a ball, a trail, shoes and the stars.
    private static void Dress()
    {
        DataManager.Instance.SaveItem(GlobalInitialization.RecordVersionKey, GlobalInitialization.CurrentRecordVersion, false);
        foreach (var item in new[] { "hair_short_black", GlobalInitialization.NoHairItem, "item_ball_1", "item_trail_1", "item_shoe_1" })
            ItemManager.Instance.AddItemCount(item, 1, false, true);
    }

    private static void CheckRecordData()
    {
        GlobalInitialization.inited = true;
        GlobalInitialization.Instance.CheckRecordData();
    }

    [Fact]
    public void A_start_on_an_item_record_that_cannot_be_opened_stops_and_the_items_and_the_later_levels_stars_all_stay()
    {
        Dress();
        Restart();
        var items = Inventory();
        Assert.Equal(6, items.Count);
        var path = Path.Combine(AppFolders.persistentDataPath, ItemManager.SaveKey);
        var before = Records();
        DamagedEntries.Lock(path);

        // Two starts while it cannot be opened: each stops at the save check, and nothing is played or written.
        for (int run = 0; run < 2; run++)
        {
            Restart();
            Exception? failure = null;
            DamagedEntries.WithoutModeOverride(() => failure = Record.Exception(CheckRecordData));
            Assert.Contains($"the save record \"{ItemManager.SaveKey}\"", failure?.Message);
        }
        DamagedEntries.Unlock(path);
        Assert.Equal(before, Records());

        Restart();
        CheckRecordData();
        Start();
        Win(4);
        Win(5);

        Restart();
        items["star"] += 6;
        Assert.Equal(items, Inventory());
        Assert.Equal(5, LevelManager.Instance.GetPassedLevelCount());
    }

    [Fact]
    public void A_level_won_while_the_item_record_is_held_for_the_run_saves_none_of_its_result_and_writes_nothing_over_it()
    {
        Dress();
        var result = Saved();
        var items = Inventory();
        Start();
        var path = Path.Combine(AppFolders.persistentDataPath, ItemManager.SaveKey);
        var before = Records();
        DamagedEntries.Lock(path);

        // The record became unreadable after the start: the run holds a default inventory for it.
        DamagedEntries.WithoutModeOverride(() =>
        {
            Assert.Empty(ItemManager.Instance.items);
            Win(4);
        });
        DamagedEntries.Unlock(path);

        Assert.True(HasLog(LogType.Error, "the result of level 4 is not saved (the record \"item_all\" could not be opened in this run"));
        Assert.Contains(ItemManager.SaveKey, DataManager.Instance.unsavedRecords);
        Assert.Equal(before, Records());
        Assert.False(File.Exists(Journals.Path));
        Assert.Equal(result, Saved());
        Assert.Equal(items, Inventory());
    }

    public static TheoryData<string> JournalsThatDoNotFit => new()
    {
        "level 4's journal on a save at level 7",
        "the level record as a string",
        "levels the level table does not know",
        // A result only adds: a journal whose records take back what the save holds is none the game wrote,
        // though it was written over exactly these records.
        "fewer passed levels than the save",
        "fewer stars of a level than the save",
        "a lower star total than the save",
        "fewer star items than the save",
        "fewer goals than the save",
    };

    // Changes one record of the journal left by the stop, read and written as its own type.
    private static void EditJournalRecord<T>(string key, Action<T> edit) => Journals.Edit(j =>
    {
        var record = JsonSerializer.Deserialize<T>(j.records[key], SaveStore.JsonOptions)!;
        edit(record);
        j.records[key] = JsonSerializer.SerializeToElement(record, SaveStore.JsonOptions);
    });

    [Theory]
    [MemberData(nameof(JournalsThatDoNotFit))]
    public void A_level_journal_that_does_not_fit_the_save_is_kept_aside_whole_and_the_save_stays_as_it_was(string what)
    {
        LeaveJournal(4);
        switch (what)
        {
            case "level 4's journal on a save at level 7":
                var old = File.ReadAllBytes(Journals.Path);
                Start();
                for (int id = 5; id <= 7; id++) Win(id);
                Assert.False(File.Exists(Journals.Path));
                File.WriteAllBytes(Journals.Path, old);
                break;
            case "the level record as a string":
                Journals.Edit(j => j.records[LevelManager.SaveKey] = JsonDocument.Parse("\"levels\"").RootElement.Clone());
                break;
            case "levels the level table does not know":
                Journals.Edit(j =>
                {
                    var levels = JsonSerializer.Deserialize<LevelDatas>(j.records[LevelManager.SaveKey], SaveStore.JsonOptions)!;
                    levels.levels["99999"] = new LevelData { starCount = 3 };
                    levels.levels["-7"] = new LevelData { starCount = 3 };
                    j.records[LevelManager.SaveKey] = JsonSerializer.SerializeToElement(levels, SaveStore.JsonOptions);
                });
                break;
            case "fewer passed levels than the save":
                EditJournalRecord<LevelDatas>(LevelManager.SaveKey, l => { l.levels.Remove("3"); l.levels.Remove("4"); l.totalStarCount = 6; });
                break;
            case "fewer stars of a level than the save":
                EditJournalRecord<LevelDatas>(LevelManager.SaveKey, l => l.levels["2"].starCount = 1);
                break;
            case "a lower star total than the save":
                EditJournalRecord<LevelDatas>(LevelManager.SaveKey, l => l.totalStarCount = 8);
                break;
            case "fewer star items than the save":
                EditJournalRecord<Dictionary<string, ItemData>>(ItemManager.SaveKey, i => i[ItemKey.Star].count = 2);
                break;
            case "fewer goals than the save":
                EditJournalRecord<PlayerData>(PlayerManager.SaveKey, p => p.scoredCount = 0);
                break;
        }
        var journal = File.ReadAllBytes(Journals.Path);
        var before = Records();
        Restart();
        var expected = what.StartsWith("level 4's", StringComparison.Ordinal) ? (7, 21, 21) : (3, 9, 9);

        var levelsNow = LevelManager.Instance;
        Assert.Equal(expected, (levelsNow.GetPassedLevelCount(), levelsNow.GetLevelStarTotal(), ItemManager.Instance.GetItemCount(ItemKey.Star)));

        Assert.Equal(before, Records());
        Assert.False(File.Exists(Journals.Path));
        Assert.Equal(journal, File.ReadAllBytes(Assert.Single(Journals.KeptAside())));
        Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.Contains("the result of level 4, cut short earlier, does not fit the save it is found in", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_at_a_records_place_is_kept_aside_the_journal_finished_and_the_next_level_saved()
    {
        LeaveJournal(4);
        var place = Path.Combine(AppFolders.persistentDataPath, LevelManager.SaveKey);
        File.Delete(place);
        Directory.CreateDirectory(place);

        Assert.Equal(Once, Saved());
        Assert.StartsWith(LevelManager.SaveKey + ".", Path.GetFileName(Assert.Single(Journals.KeptAside())));

        Win(5);
        var after = Saved();
        Assert.Equal((5, 15, 15), (after.Passed, after.StarTotal, after.StarItems));
        Assert.False(File.Exists(Journals.Path));
    }
}
