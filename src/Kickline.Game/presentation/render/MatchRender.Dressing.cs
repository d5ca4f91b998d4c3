using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

// Dressing both teams for a level, and the players' places around cut-scene timelines.
public partial class MatchRender
{
    /// <summary>
    /// Dresses both teams from their team rows: each goalkeeper in his team's keeper kit, the outfield in the
    /// team kit, and the user at slot <see cref="Consts.playerAtTeamIndex"/> of the left team with his own
    /// shirt number; a team-mate whose number is the user's wears the number of that slot instead. The armband
    /// goes to the player whose number is the captain's (the goalkeeper when the captain number is 0).
    /// </summary>
    public void ResetLevelRender(LevelConfigsData? levelConfig, LevelMessage.LevelConfig? levelProtoConfig)
    {
        if (levelConfig is null)
        {
            Log.Error("MatchRender: no level row to dress the teams from");
            return;
        }
        var teams = ConfigManager.Instance.GetConfigs<TeamConfigs>();
        var left = teams?.GetById(levelConfig.GetTeamLeft());
        var right = teams?.GetById(levelConfig.GetTeamRight());
        int userNumber = LevelManager.Instance.GetPlayerNumberAtIndex(levelConfig.id - 1);
        // The models are dressed one by one; their body textures, the costly part, are drawn together at the
        // end: looks already composed are copied, the others composed in parallel.
        var bodies = new List<BodyComposition>(2 * teamSize);
        if (left is not null) DressTeam(leftTeams, left, userNumber, true, bodies);
        if (right is not null) DressTeam(rightTeams, right, userNumber, false, bodies);
        BodyLookCache.ComposeAll(bodies);
    }

    private void DressTeam(Player?[] players, TeamConfigsData row, int userNumber, bool userSide, List<BodyComposition> bodies)
    {
        if (row.teamMembers.Length < teamSize || row.teamMemberNumbers.Length < teamSize)
            Log.Error($"MatchRender: team \"{row.id}\" lists fewer than {teamSize} members or numbers; the missing slots wear none");

        int keeperNumber = ShirtNumber(row, 0, userNumber, userSide);
        Dress(players[0], MemberAt(row, 0), row.uniformGoalKeeper, keeperNumber, row.captinNumber == 0 ? row.captinArmband : string.Empty, bodies);

        for (int slot = 1; slot < teamSize; slot++)
        {
            string member = userSide && slot == Consts.playerAtTeamIndex ? "-1" : MemberAt(row, slot);
            int number = ShirtNumber(row, slot, userNumber, userSide);
            Dress(players[slot], member, row.uniform, number, number == row.captinNumber ? row.captinArmband : string.Empty, bodies);
        }
    }

    /// <summary>
    /// The number a team's slot wears: the team row's, but the user's own at his slot of the left team, and a
    /// team-mate whose number is the user's wears the number of the user's slot instead.
    /// </summary>
    public static int ShirtNumber(TeamConfigsData row, int slot, int userNumber, bool userSide)
    {
        if (!userSide || slot == 0) return NumberAt(row, slot);
        if (slot == Consts.playerAtTeamIndex) return userNumber;
        int number = NumberAt(row, slot);
        return number == userNumber ? NumberAt(row, Consts.playerAtTeamIndex) : number;
    }

    private static string MemberAt(TeamConfigsData row, int slot) => slot < row.teamMembers.Length ? row.teamMembers[slot] ?? string.Empty : string.Empty;

    private static int NumberAt(TeamConfigsData row, int slot) => slot < row.teamMemberNumbers.Length ? row.teamMemberNumbers[slot] : 0;

    private static void Dress(Player? player, string member, string uniform, int number, string armband, List<BodyComposition> bodies)
    {
        if (player is null || !EngineObject.IsAlive(player)) return;
        if (Wear(player, member, uniform, number, armband) is not { } look) return;
        if (look.PrepareBody() is { } body) bodies.Add(body);
        look.RefreshModel();
    }

    // The skeleton back in its default pose, the dressing kept on the player and the look record filled; the
    // player's look renderer, when he has one.
    private static PlayerRenderer? Wear(Player player, string teamMemberId, string uniformId, int number, string captinArmband)
    {
        player.ResetBonesToDefault();
        player.dressing = new PlayerDressing(teamMemberId, uniformId, number, captinArmband);
        if (player.GetComponent<PlayerRenderer>() is not { } look) return null;
        look.ApplyToRenderData(teamMemberId, uniformId, number, captinArmband);
        return look;
    }

    /// <summary>
    /// Dresses one player: the skeleton back in its default pose, then the look, drawn by his look renderer
    /// when he has one. The dressing is also kept on the player.
    /// </summary>
    public void ResetLevelRoleRender(Player player, string teamMemberId, string uniformId, int number, string captinArmband) =>
        Wear(player, teamMemberId, uniformId, number, captinArmband)?.RefreshRender();

    /// <summary>
    /// A cut-scene timeline starts: no pending apply may pull the players back, the trail is hidden, and every
    /// holder waits under the ground; the timeline moves the holders that it drives.
    /// </summary>
    [Listen(ELevelEvent.TimeLinePlayStart)]
    public void OnLevelStartShowStart()
    {
        updateOnceOnUpdate = false;
        EnsureCompleted();
        if (ballTrail is not null && EngineObject.IsAlive(ballTrail)) ballTrail.sceneObject.SetActive(false);
        ForEachPlayer(static (player, _) =>
        {
            var holder = player.transform.parent;
            if (holder is not null) holder.position = posUnderGround;
            player.transform.localPosition = Vector3.Zero;
            player.transform.rotation = Quaternion.Identity;
        });
    }

    /// <summary>
    /// The match pose: the trail shown and cleared, every holder back at the origin, each player's "root" and
    /// "root/Bip001" turned the way the engine's poses expect, and the skeleton in its default pose.
    /// </summary>
    [Listen(ELevelEvent.TimeLinePlayEnd)]
    public void OnLevelStartShowEnd()
    {
        if (ballTrail is not null && EngineObject.IsAlive(ballTrail))
        {
            ballTrail.sceneObject.SetActive(true);
            ballTrail.Clear();
        }
        ForEachPlayer(static (player, left) =>
        {
            var holder = player.transform.parent;
            if (holder is not null)
            {
                holder.position = Vector3.Zero;
                holder.rotation = Quaternion.Identity;
            }
            var root = player.transform.Find("root");
            if (root is not null) root.localRotation = left ? leftRoleRootRotation : rightRoleRootRotation;
            var bip = player.transform.Find("root/Bip001");
            if (bip is not null) bip.localRotation = Bip001Rotation;
            player.ResetBonesToDefault();
        });
    }

    private void ForEachPlayer(Action<Player, bool> action)
    {
        for (int i = 0; i < teamSize; i++)
        {
            if (leftTeams[i] is { } l && EngineObject.IsAlive(l)) action(l, true);
            if (rightTeams[i] is { } r && EngineObject.IsAlive(r)) action(r, false);
        }
    }
}
