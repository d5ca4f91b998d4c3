using System.Globalization;
using Kickline.Game.Tests.leveldata;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.career;

/// <summary>
/// A won level's result (the profile's goals and assists, the pass, its stars and star items) reaches the
/// save as one whole: a run stopped at any step of writing it, then started again, has all of it or none of
/// it, and a replay of the level counts it once more, never one and a half times.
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
}
