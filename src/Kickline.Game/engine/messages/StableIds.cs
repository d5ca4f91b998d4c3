using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The players' stable ids in the engine's touch messages: the user's team from 0 to 10, the opponents from
/// 11 to 21. The engine's message handlers pass every id on as it came; a listener that gives an id a side or
/// a team slot checks it here first.
/// </summary>
public static class StableIds
{
    /// <summary>The first opponent's id (the opponents' goalkeeper).</summary>
    public const int FirstRight = 11;

    /// <summary>The highest id.</summary>
    public const int Last = 21;

    /// <summary>Whether <paramref name="id"/> names a player; one that does not is logged for <paramref name="listener"/>, which ignores it.</summary>
    public static bool Check(int id, string listener)
    {
        if ((uint)id <= Last) return true;
        Log.Warning($"{listener}: a touch by stable id {id}, outside 0 to {Last}, is ignored");
        return false;
    }

    /// <summary>Whether <paramref name="id"/> is an opponent's.</summary>
    public static bool IsRightTeam(int id) => id >= FirstRight && id <= Last;
}
