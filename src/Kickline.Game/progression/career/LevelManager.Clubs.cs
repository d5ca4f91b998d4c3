namespace Kickline.Game;

// What the player profile reads of the career record.
public sealed partial class LevelManager
{
    /// <summary>The club chosen last; empty when none is chosen yet.</summary>
    public string GetPlayerLatestClubId()
    {
        var clubs = levelDatas.playerClubIds;
        if (clubs is null || clubs.Count == 0) return string.Empty;
        return clubs[^1] ?? string.Empty;
    }
}
