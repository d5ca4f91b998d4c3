using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

// What a won level adds to the record, the treasure chests along the map, the last map page shown and
// the daily free rewind.
public sealed partial class LevelManager
{
    /// <summary>
    /// Hears a won level after the profile (priority 10) and before the default listeners. A trophy-event level
    /// only sets the boot type. A career level gets its entry (keyed by the row's id), its best star count,
    /// the star items it gained (none still goes through the inventory), and the goal value of the club
    /// stage; the boot type tells the home scene whether it was passed for the first time.
    /// </summary>
    [Listen(ELevelEvent.LevelSuccess, 9)]
    public void OnLevelSuccess(string levelId, int stars, int goals, int assists, LevelConfigsData? row)
    {
        row = ResultRow(levelId, row);
        if (row is null)
        {
            Log.Error($"LevelManager.OnLevelSuccess: level \"{TableMaps.Shown(levelId)}\" has no row in the level table; nothing is recorded");
            return;
        }
        if (row.matchType >= FirstTrophyMatchType)
        {
            HomeScene.bootType = HomeScene.BootType.TrophyActivityReturn;
            return;
        }
        SaveStarChange($"the pass of level {IdText(row.id)}", () =>
        {
            var record = levelDatas;
            string key = IdText(row.id);
            HomeScene.bootType = HomeScene.BootType.PreviousLevelReturn;
            if (!record.levels.TryGetValue(key, out var entry) || entry is null)
            {
                entry = new LevelData();
                record.levels[key] = entry;
                HomeScene.bootType = HomeScene.BootType.LastestLevelReturn;
            }
            int old = entry.starCount;
            int gain = Math.Max(0, stars - old);
            record.totalStarCount += gain;
            ItemManager.Instance.AddItemCount(ItemKey.Star, gain, false, true);
            entry.starCount = Math.Max(old, stars);
            record.clubRewardItemBase += goals + assists * 0.5f;
            SaveLevelDatas();
        });
    }

    /// <summary>
    /// The row of a won level as every recorder of its result finds it: the one the event carries, else the one
    /// its id names; none for an id with no row, of which no recorder counts anything (this one says so).
    /// </summary>
    internal static LevelConfigsData? ResultRow(string? levelId, LevelConfigsData? row) => row ?? RowOfText(levelId);

    private static LevelConfigsData? RowOfText(string? levelId)
    {
        if (!int.TryParse(levelId, NumberStyles.None, CultureInfo.InvariantCulture, out int id)) return null;
        var table = ConfigManager.Instance.GetConfigs<LevelConfigs>();
        return table is not null && table.id.TryGetValue(id, out var row) ? row : null;
    }

    /// <summary>Whether the level's chest still has to be shown: false without a chest (or a row), true before the level is passed.</summary>
    public bool HaveUnshowTreasure(int levelId) => TreasureStillDue(levelId, opened: false);

    /// <summary>Whether the level's chest still has to be opened: false without a chest (or a row), true before the level is passed.</summary>
    public bool HaveUngetTreasure(int levelId) => TreasureStillDue(levelId, opened: true);

    /// <summary>
    /// Marks the chest of a passed level with a chest as shown; saves. Anything else changes nothing. False when
    /// the mark could not be saved: the chest is then shown again next time.
    /// </summary>
    public bool SetShowedTreasure(int levelId) => MarkTreasure(levelId, opened: false);

    /// <summary>
    /// Marks the chest of a passed level with a chest as opened; saves. Anything else changes nothing. False when
    /// the mark could not be saved: the chest is then still to be taken.
    /// </summary>
    public bool SetGetTreasure(int levelId) => MarkTreasure(levelId, opened: true);

    // The level view asks about the last passed level, which is id 0 on a fresh save: an id without a row
    // has no chest, quietly.
    private static bool HasChest(int levelId)
    {
        var table = ConfigManager.Instance.GetConfigs<LevelConfigs>();
        return table is not null && table.id.TryGetValue(levelId, out var row) && row is not null && row.haveTreasureChest;
    }

    private bool TreasureStillDue(int levelId, bool opened)
    {
        if (!HasChest(levelId)) return false;
        if (!levelDatas.levels.TryGetValue(IdText(levelId), out var entry) || entry is null) return true;
        return !(opened ? entry.openedTreasure : entry.showedTreasure);
    }

    private bool MarkTreasure(int levelId, bool opened)
    {
        if (!HasChest(levelId)) return true;
        if (!levelDatas.levels.TryGetValue(IdText(levelId), out var entry) || entry is null) return true;
        return SaveLevelChange($"the chest of level {levelId} {(opened ? "taken" : "shown")}", () =>
        {
            if (opened) entry.openedTreasure = true;
            else entry.showedTreasure = true;
            SaveLevelDatas();
        });
    }

    /// <summary>The level-map page whose opening was last shown; setting it saves (see <see cref="SetShowedMapIndex"/>).</summary>
    public int showedMapIndex
    {
        get => levelDatas.showedMapIndex;
        set => SetShowedMapIndex(value);
    }

    /// <summary>Stores and saves the map page whose opening was last shown; false, the page as it was, when it could not be saved.</summary>
    public bool SetShowedMapIndex(int index) =>
        SaveLevelChange("the map page shown", () =>
        {
            levelDatas.showedMapIndex = index;
            SaveLevelDatas();
        });

    /// <summary>
    /// Whether today's free rewind is taken. A read that answers false takes it (and saves), so the first read
    /// of a day is false and every later one that day true. Days are local calendar days of the game's clock.
    /// The answer never runs ahead of the save: when the day cannot be saved as taken, the read answers true (no
    /// rewind is given free that the save does not have as taken) and the day stays free, in memory as on disk,
    /// for a later read to take. A read never throws for a write.
    /// </summary>
    public bool dailyFreeRewindUsed
    {
        get
        {
            long today = DataManager.LocalNow().Date.Ticks;
            var record = levelDatas;
            if (record.lastFreeRewindDay == today) return true;
            bool saved;
            try
            {
                saved = SaveLevelChange("the day's free rewind", () =>
                {
                    record.lastFreeRewindDay = today;
                    SaveLevelDatas();
                });
            }
            catch (IOException ex)
            {
                // The folder is held by another run: nothing was begun, nothing is kept.
                Log.Error("LevelManager: the day's free rewind could not be saved as taken (" + ex.Message + "); it is not given");
                return true;
            }
            if (!saved) Log.Error("LevelManager: the day's free rewind could not be saved as taken; it is not given");
            return !saved;
        }
    }
}
