using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// What a cut scene's output tracks are bound to, by their stream names split at '_': "came_root" the timeline
/// camera, "ball_root" the ball, "left_ani_n" / "right_ani_n" player n of that side and "left_root_n" /
/// "right_root_n" the holder he stands in; a fourth part "shoot" on a left track marks n as the timeline's
/// shooter, whose part the scorer of the last goal plays.
/// </summary>
public static class CutSceneBindings
{
    public const string CameraTrack = "came_root";
    public const string BallTrack = "ball_root";

    /// <summary>A player's node by side (true the user's, left) and slot; none when there is no such player.</summary>
    public delegate Transform? PlayerLookup(bool left, int index);

    /// <summary>
    /// The binding map of a timeline. A track whose player index is not a number or names no player, and a
    /// second track of one name, are level-data faults: each is logged and left unbound.
    /// </summary>
    public static Dictionary<string, object> Build(TimelineAsset res, int lastShotPlayerIndex, Transform? camera, Transform? ball, PlayerLookup players)
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        if (camera is not null) map[CameraTrack] = camera;
        if (ball is not null) map[BallTrack] = ball;
        int shooter = -1;
        var plain = new List<int>();
        var tracks = res.outputs;
        for (int t = 0; t < tracks.Count; t++)
        {
            string name = tracks[t].streamName;
            var parts = name.Split('_');
            if (parts.Length < 3 || parts[0] is not ("left" or "right")) continue;
            bool left = parts[0] == "left";
            if (parts[1] is not ("ani" or "root")) continue;
            if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            {
                Log.Error($"Cut scene {res.name}: track {name} names no player index");
                continue;
            }
            if (index >= MatchRender.teamSize)
            {
                Log.Error($"Cut scene {res.name}: track {name} names a player beyond a side's {MatchRender.teamSize}");
                continue;
            }
            // A match scene without its players (a scene built without the render) leaves the track unbound.
            var bound = Node(players, left, index, parts[1] == "root");
            if (bound is null) continue;
            if (!map.TryAdd(name, bound))
            {
                Log.Error($"Cut scene {res.name}: a second track named {name} is left unbound");
                continue;
            }
            if (!left) continue;
            if (parts.Length > 3)
            {
                if (parts[3] == "shoot") shooter = index;
            }
            else if (!plain.Contains(index)) plain.Add(index);
        }

        // The scorer plays the shooter's part; when the timeline also has a part of the scorer's own, the
        // timeline's shooter plays that one.
        int scorer = lastShotPlayerIndex;
        if (shooter >= 1 && scorer >= 1 && shooter != scorer)
        {
            string s = shooter.ToString(CultureInfo.InvariantCulture), k = scorer.ToString(CultureInfo.InvariantCulture);
            Put(map, "left_ani_" + s + "_shoot", Node(players, true, scorer, false));
            Put(map, "left_root_" + s + "_shoot", Node(players, true, scorer, true));
            if (plain.Contains(scorer))
            {
                Put(map, "left_ani_" + k, Node(players, true, shooter, false));
                Put(map, "left_root_" + k, Node(players, true, shooter, true));
            }
        }
        return map;
    }

    private static Transform? Node(PlayerLookup players, bool left, int index, bool holder)
    {
        var player = players(left, index);
        return holder ? player?.parent : player;
    }

    private static void Put(Dictionary<string, object> map, string name, Transform? node)
    {
        if (node is not null) map[name] = node;
    }
}
