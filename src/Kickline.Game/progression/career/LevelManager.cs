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
/// The player's progress through the levels and the career choices made along it. This part answers
/// the questions that the level tables and the team selection ask of the career.
/// </summary>
public sealed partial class LevelManager : PersistentSingleton<LevelManager>
{
    public const string SaveKey = "levelDatas";

    /// <summary>Level indexes below this belong to no club stage and no number stage.</summary>
    public const int FirstCareerStageIndex = 8;

    private readonly StorageDataAccess<LevelDatas> levelDataAccess = new(SaveKey);

    /// <summary>The save record, read on first use; a new one when nothing is saved.</summary>
    internal LevelDatas levelDatas => levelDataAccess.saveData;

    internal void SaveLevelDatas() => levelDataAccess.SaveToStorage();

    /// <summary>The number of levels passed at least once.</summary>
    public int GetPassedLevelCount() => levelDatas.levels?.Count ?? 0;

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

    /// <summary>The club stage of a level index: −1 below index 8, else index / 20.</summary>
    public static int LevelIndexToPlayerClubStageIndex(int levelIndex) =>
        levelIndex < FirstCareerStageIndex ? -1 : levelIndex / Consts.levelCountPerSeason;

    /// <summary>The number stage of a level index: −1 below 8, 0 from 8 to 12, else index / 10.</summary>
    public static int LevelIndexToPlayerNumberIndex(int levelIndex)
    {
        if (levelIndex < FirstCareerStageIndex) return -1;
        if (levelIndex < 13) return 0;
        return levelIndex / 10;
    }

    /// <summary>The club chosen for the season of a level index; empty when there is no season or no choice yet.</summary>
    public string GetPlayerClubIdAtLevelIndex(int levelIndex)
    {
        int stage = LevelIndexToPlayerClubStageIndex(levelIndex);
        if (stage < 0) return string.Empty;
        var clubs = levelDatas.playerClubIds;
        if (clubs is null || clubs.Count <= stage) return string.Empty;
        return clubs[stage] ?? string.Empty;
    }

    /// <summary>
    /// The country of the club at a level index: the player's own country while no club applies, else the
    /// first country, in table order, that lists the club; none when no country lists it.
    /// </summary>
    public CountryConfigsData? GetPlayerClubCountryAtIndex(int levelIndex)
    {
        var club = GetPlayerClubIdAtLevelIndex(levelIndex);
        if (club.Length == 0) return PlayerManager.Instance.playerCountryConfigs;
        return FindClubCountry(club);
    }

    internal static CountryConfigsData? FindClubCountry(string club)
    {
        var countries = ConfigManager.Instance.GetConfigs<CountryConfigs>();
        if (countries is null) return null;
        foreach (var country in countries.dataArray)
            if (country is not null && Array.IndexOf(country.clubTeams, club) >= 0) return country;
        return null;
    }
}
