using Kickline.Platform;

namespace Kickline.Game.Tests;

internal static class KitColours
{
    /// <summary>The colour in the middle of a team's kit icon: its shirt, in the first colour of the suit the team wears.</summary>
    public static Color Shirt(string teamId)
    {
        var suit = ConfigManager.Instance.GetConfigs<TeamConfigs>()!.GetById(teamId)!.uniform;
        return ConfigManager.Instance.GetConfigs<TeamSuitConfigs>()!.id[suit].SuitHueColorA;
    }
}
