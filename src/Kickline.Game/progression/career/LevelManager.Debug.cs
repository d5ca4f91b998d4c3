using Kickline.Platform;

namespace Kickline.Game;

// Debug unlocks: the level view's "all unlocked" setting and a jump to a level, without playing the
// levels before it.
public sealed partial class LevelManager
{
    /// <summary>The star count a level unlocked by <see cref="UnlockToLevelId"/> holds at least.</summary>
    public const int UnlockedLevelStars = 2;

    /// <summary>
    /// Marks levels 2 to <paramref name="levelId"/> as passed with at least two stars each. A level that holds
    /// more keeps them: a jump ahead never takes stars away. The stars the unlock adds are counted as a won
    /// level's are, in the total and as star items, so the total stays the sum of the levels' stars and the
    /// profile's star count agrees with it. The levels and their star items are saved as one whole, so a repeat
    /// after a stop finds the stars counted with their levels, never one without the other. False, with nothing
    /// changed in memory either, when the save could not take it. The boot type says whether any level was new.
    /// </summary>
    public bool UnlockToLevelId(int levelId)
    {
        bool saved = SaveStarChange($"the debug unlock to level {IdText(levelId)}", () =>
        {
            HomeScene.bootType = HomeScene.BootType.PreviousLevelReturn;
            var record = levelDatas;
            var levels = record.levels;
            int added = 0;
            for (int i = 2; i <= levelId; i++)
            {
                string key = IdText(i);
                if (!levels.TryGetValue(key, out var entry) || entry is null)
                {
                    entry = new LevelData();
                    levels[key] = entry;
                    HomeScene.bootType = HomeScene.BootType.LastestLevelReturn;
                }
                if (entry.starCount >= UnlockedLevelStars) continue;
                added += UnlockedLevelStars - entry.starCount;
                entry.starCount = UnlockedLevelStars;
            }
            record.totalStarCount += added;
            if (added > 0) ItemManager.Instance.AddItemCount(ItemKey.Star, added, false, true);
            SaveLevelDatas();
        });
        if (!saved) Log.Error($"LevelManager: the debug unlock to level {IdText(levelId)} could not be saved; no level is unlocked");
        return saved;
    }

    /// <summary>
    /// Marks every career level as passed with one star (counted, with its star item), lowest missing id first,
    /// and makes the career choices due on the way: the season's first invitation once the newest index is past 7,
    /// the captain's number of the newest level's team once it is past 8. Without a player country no club is chosen.
    /// </summary>
    public void UnlockAllLevel()
    {
        var table = LevelTable(nameof(UnlockAllLevel));
        if (table is null) return;
        int normal = table.totalNormalLevelCount;
        var record = levelDatas;
        if (record.levels.Count >= normal) return;
        bool haveCountry = !string.IsNullOrEmpty(PlayerManager.Instance.playerCountry);
        if (!haveCountry) Log.Warning("UnlockAllLevel: the player has no country, so no club is chosen on the way");
        // The levels, their star items and the choices made on the way are one whole: a repeat after a stop
        // finds all of it or none, and counts no star twice.
        bool saved = SaveStarChange("the debug unlock of every level", () =>
        {
            int nextId = 1;
            while (record.levels.Count < normal)
            {
                while (record.levels.ContainsKey(IdText(nextId))) nextId++;
                record.levels[IdText(nextId)] = new LevelData { starCount = 1 };
                record.totalStarCount += 1;
                ItemManager.Instance.AddItemCount(ItemKey.Star, 1, false, true);
                SaveLevelDatas();

                int index = GetLatestedLevelIndex();
                if (haveCountry && index >= FirstCareerStageIndex && GetPlayerClubIdAtLevelIndex(index).Length == 0)
                {
                    var invitations = GetCurrentInviteClubInfo(index);
                    if (invitations.Length > 0) SetPlayerClubIdAtLevelIndex(index, invitations[0].id);
                }
                if (index > FirstCareerStageIndex && GetPlayerNumberAtIndex(index) == -1)
                {
                    int captain = CaptainOfLevel(table, index + 1);
                    if (captain >= 0) SetPlayerNumberAtIndex(index, captain);
                }
            }
        });
        if (!saved) Log.Error("LevelManager: the debug unlock of every level could not be saved; no level is unlocked");
    }

    // The captain's shirt number in the user's team of a level; −1 when the tables cannot tell.
    private static int CaptainOfLevel(LevelConfigs table, int levelId)
    {
        if (!table.id.TryGetValue(levelId, out var row) || row is null) return -1;
        var teams = ConfigManager.Instance.GetConfigs<TeamConfigs>();
        var teamId = row.GetTeamLeft();
        if (teams is null || teamId is null || !teams.id.TryGetValue(teamId, out var team) || team is null) return -1;
        return team.captinNumber;
    }
}
