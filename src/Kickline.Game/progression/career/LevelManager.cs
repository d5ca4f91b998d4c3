using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The record of one passed level.</summary>
public sealed class LevelData
{
    /// <summary>Best number of stars earned in the level.</summary>
    public int starCount;

    public bool openedTreasure;
    public bool showedTreasure;
}

/// <summary>A club invitation pending for the next club choice.</summary>
public struct InviteClubInfo
{
    /// <summary>Club id, a team-table key.</summary>
    public string id;

    public int offerFactoryPercent;
    public int offerItemCount;

    /// <summary>Choosing this club needs a network connection.</summary>
    public bool needInternect;
}

/// <summary>The level progress and career choices, saved under "levelDatas".</summary>
public sealed class LevelDatas
{
    /// <summary>One entry per level passed at least once, keyed by the level id as decimal text.</summary>
    public Dictionary<string, LevelData> levels = new();

    /// <summary>Shirt number chosen for each number stage, position = stage.</summary>
    public List<int> playerNumbers = new();

    /// <summary>Club id chosen for each club stage, position = stage.</summary>
    public List<string> playerClubIds = new();

    public int totalStarCount;
    public List<InviteClubInfo> inviteClubs = new();
    public List<bool> selectionUnlockNumbers = new();
    public List<int> selectionNumbers = new();
    public float clubRewardItemBase;
    public int showedMapIndex;
    public long lastFreeRewindDay;
}

/// <summary>
/// The player's progress through the levels and the career choices made along it, in one save record.
/// A persistent singleton; it hears a won level at priority 9, after the profile and before the defaults.
/// Main thread only.
/// </summary>
public sealed partial class LevelManager : PersistentSingleton<LevelManager>
{
    public const string SaveKey = "levelDatas";

    /// <summary>Level indexes below this belong to no club stage and no number stage.</summary>
    public const int FirstCareerStageIndex = 8;

    /// <summary>The first number stage spans indexes 8 to 12; from 13 on a stage is ten levels.</summary>
    public const int SecondNumberStageIndex = 13;

    /// <summary>Career levels are the rows with a match type below this; the others are trophy-event levels.</summary>
    public const int FirstTrophyMatchType = 4;

    private readonly StorageDataAccess<LevelDatas> levelDataAccess = new(SaveKey);

    /// <summary>The save record, read on first use; a new one when nothing is saved.</summary>
    internal LevelDatas levelDatas
    {
        get
        {
            var record = levelDataAccess.saveData;
            // A save written with a list or map as null reads back without it; every rule here counts on them.
            record.levels ??= new Dictionary<string, LevelData>();
            record.playerNumbers ??= new List<int>();
            record.playerClubIds ??= new List<string>();
            record.inviteClubs ??= new List<InviteClubInfo>();
            record.selectionUnlockNumbers ??= new List<bool>();
            record.selectionNumbers ??= new List<int>();
            return record;
        }
    }

    internal void SaveLevelDatas() => levelDataAccess.SaveToStorage();

    /// <summary>
    /// Makes a change of the record and saves it; false, with the record in memory as it was before the change,
    /// when it could not be saved (see <see cref="SavedChange"/>). <paramref name="change"/> saves the record itself.
    /// </summary>
    private bool SaveLevelChange(string what, Action change) => SavedChange.Apply(what, change, levelDatas);

    /// <summary>
    /// The same for a change that counts stars: the record and the star items go to the save as one whole, or,
    /// with the boot type, stay as they were in memory too. Inside an open change (a won level's) it joins it.
    /// </summary>
    private bool SaveStarChange(string what, Action change)
    {
        var bootType = HomeScene.bootType;
        return SavedChange.Apply(what, () =>
        {
            SavedChange.TakeBackIfNotSaved(() => HomeScene.bootType = bootType);
            change();
        }, levelDatas, ItemManager.Instance.items);
    }

    /// <summary>The number of levels passed at least once.</summary>
    public int GetPassedLevelCount() => levelDatas.levels.Count;

    /// <summary>
    /// The index (id − 1) of the newest career level the player may play: the passed-level count, capped at
    /// the number of career levels − 1; −1 only when the level table holds no career level.
    /// </summary>
    public int GetLatestedLevelIndex()
    {
        var table = ConfigManager.Instance.GetConfigs<LevelConfigs>();
        int normal = table?.totalNormalLevelCount ?? 0;
        return Math.Min(GetPassedLevelCount(), normal - 1);
    }

    /// <summary>Whether every career level is passed; the newest index then stands on the last level, which is passed too.</summary>
    public bool allLevelsPassed
    {
        get
        {
            int normal = ConfigManager.Instance.GetConfigs<LevelConfigs>()?.totalNormalLevelCount ?? 0;
            return normal > 0 && GetPassedLevelCount() >= normal;
        }
    }

    /// <summary>
    /// The id of the first level the map draws as not passed: the newest open level's, or one past the last
    /// career level once all are passed, so that the last level shows its stars and chest like any passed one.
    /// </summary>
    public int GetFirstUnpassedLevelId()
    {
        int normal = ConfigManager.Instance.GetConfigs<LevelConfigs>()?.totalNormalLevelCount ?? 0;
        return normal <= 0 ? 0 : Math.Min(GetPassedLevelCount(), normal) + 1;
    }

    /// <summary>The best star count of a level (id as decimal text); 0 when it was never passed.</summary>
    public int GetLevelStarCount(string levelId) =>
        levelId is not null && levelDatas.levels.TryGetValue(levelId, out var entry) && entry is not null ? entry.starCount : 0;

    /// <summary>The sum of the best star counts of the passed levels.</summary>
    public int GetLevelStarTotal() => levelDatas.totalStarCount;

    // Read-only views for reports (the host's career summary), which must not make offers or take the free rewind.

    /// <summary>The club per season, position = stage; "" where a season has none.</summary>
    public IReadOnlyList<string> playerClubIds => levelDatas.playerClubIds;

    /// <summary>The shirt number per number stage, position = stage; −1 where a stage has none.</summary>
    public IReadOnlyList<int> playerNumbers => levelDatas.playerNumbers;

    /// <summary>The invitations pending for the next club choice, without making any.</summary>
    public IReadOnlyList<InviteClubInfo> pendingInviteClubs => levelDatas.inviteClubs;

    /// <summary>The ids (decimal text) of the levels passed, in no particular order.</summary>
    public IEnumerable<string> passedLevelIds => levelDatas.levels.Keys;

    /// <summary>The open flags of a prepared number choice, by display position; empty when none is prepared.</summary>
    public IReadOnlyList<bool> pendingSelectionUnlockNumbers => levelDatas.selectionUnlockNumbers;

    /// <summary>The goal value gathered since the last club change.</summary>
    public float clubRewardItemBase => levelDatas.clubRewardItemBase;

    /// <summary>The club stage of a level index: −1 below index 8, else index / 20.</summary>
    public static int LevelIndexToPlayerClubStageIndex(int levelIndex) =>
        levelIndex < FirstCareerStageIndex ? -1 : levelIndex / Consts.levelCountPerSeason;

    /// <summary>The number stage of a level index: −1 below 8, 0 from 8 to 12, else index / 10.</summary>
    public static int LevelIndexToPlayerNumberIndex(int levelIndex)
    {
        if (levelIndex < FirstCareerStageIndex) return -1;
        if (levelIndex < SecondNumberStageIndex) return 0;
        return levelIndex / 10;
    }

    /// <summary>The level table, or none with an error line naming who asked.</summary>
    private static LevelConfigs? LevelTable(string asker)
    {
        var table = ConfigManager.Instance.GetConfigs<LevelConfigs>();
        if (table is null) Log.Error(asker + ": the level table is not loaded");
        return table;
    }

    private static string IdText(int levelId) => levelId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether the record may replace the one the save holds now (<paramref name="current"/>): the levels it
    /// names are career levels (<see cref="CheckLevelIds"/>), and it takes nothing back of the progress the save
    /// holds, since a level's result only adds: every passed level stays passed with at least its stars, and
    /// the star total does not fall.
    /// </summary>
    internal static RecordCheck CheckLevelRecord(LevelDatas record, LevelDatas? current, out string failure)
    {
        var ids = CheckLevelIds(record, current, out failure);
        if (ids != RecordCheck.Fits || current?.levels is null) return ids;
        foreach (var (key, held) in current.levels)
        {
            LevelData? next = null;
            if (record.levels?.TryGetValue(key, out next) != true || next is null)
            {
                failure = $"drops the passed level \"{TableMaps.Shown(key)}\" that the save holds, and a change only adds";
                return RecordCheck.DoesNotFit;
            }
            if (held is not null && !SaveRecordKinds.NotBelow(next.starCount, held.starCount, $"star(s) of level \"{TableMaps.Shown(key)}\"", out failure))
                return RecordCheck.DoesNotFit;
        }
        return SaveRecordKinds.NotBelow(record.totalStarCount, current.totalStarCount, "star(s) in all", out failure)
            ? RecordCheck.Fits
            : RecordCheck.DoesNotFit;
    }

    /// <summary>
    /// Whether every level the record names as passed is a career level of the level table, written as this
    /// manager writes it, or is named already by the record the save holds now (a save from older content
    /// keeps what it has): a record from outside must not count levels that were never played.
    /// </summary>
    internal static RecordCheck CheckLevelIds(LevelDatas record, LevelDatas? current, out string failure)
    {
        failure = string.Empty;
        if (record.levels is null) return RecordCheck.Fits;
        var table = ConfigManager.Instance.GetConfigs<LevelConfigs>();
        foreach (var key in record.levels.Keys)
        {
            if (current?.levels is not null && current.levels.ContainsKey(key)) continue;
            if (table is null)
            {
                failure = "names levels, and the level table is not loaded to check them";
                return RecordCheck.CannotTell;
            }
            var row = RowOfText(key);
            bool career = row is not null && IdText(row.id) == key && row.matchType < FirstTrophyMatchType;
            if (career) continue;
            failure = $"names the level \"{TableMaps.Shown(key)}\", which is no career level of the level table";
            return RecordCheck.DoesNotFit;
        }
        return RecordCheck.Fits;
    }
}
