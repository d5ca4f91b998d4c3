using Kickline.Platform;

namespace Kickline.Game;

/// <summary>One level piece whose chosen opponents stand as static training models.</summary>
[Serializable]
public sealed class ReplaceConfigItem
{
    public string levelId = string.Empty;
    public int pieceIndex;

    /// <summary>Right-team slots (0 to 10) replaced in that piece.</summary>
    public int[] replaceRightPlayersWithStaticModel = Array.Empty<int>();
}

/// <summary>
/// In the listed pieces of the listed levels, hides chosen opponents and puts the training model in their
/// place, from the reset that starts the piece to the next reset of the engine.
/// </summary>
public sealed class ReplaceLazyPlayerManager : SceneSingleton<ReplaceLazyPlayerManager>
{
    /// <summary>The model that stands in for a hidden opponent.</summary>
    public const string TrainModelPath = "Match/TrainModel/TrainPlayerModel";

    public ReplaceConfigItem[] replaceConfigs = Array.Empty<ReplaceConfigItem>();

    /// <summary>The opponents hidden now.</summary>
    public readonly List<Player> hidePlayers = new();

    /// <summary>The training models standing now.</summary>
    public readonly List<SceneObject> replacedModels = new();

    [Listen(EMatchEvent.AfterResetEngineLevel, 0)]
    public void OnAfterResetLevel()
    {
        var handler = MatchManager.currentMatchHandler;
        if (handler is null) return;
        foreach (var item in replaceConfigs)
        {
            if (item is null || item.levelId != handler.levelId || item.pieceIndex != handler.index) continue;
            foreach (int slot in item.replaceRightPlayersWithStaticModel) ReplaceRightPlayerWithStaticModel(slot);
        }
    }

    /// <summary>Hides the opponent in that right-team slot and stands the training model where he stood.</summary>
    public void ReplaceRightPlayerWithStaticModel(int index)
    {
        if ((uint)index >= MatchRender.teamSize)
        {
            Log.Error($"ReplaceLazyPlayerManager: right-team slot {index} is not one of 0..{MatchRender.teamSize - 1}; skipped");
            return;
        }
        var player = MatchRender.HaveInstance ? MatchRender.Instance.rightTeams[index] : null;
        if (player is null || !EngineObject.IsAlive(player))
        {
            Log.Error($"ReplaceLazyPlayerManager: no right-team player in slot {index}; skipped");
            return;
        }
        if (hidePlayers.Contains(player)) return; // listed twice: one model is enough
        var prefab = Resources.Load<Prefab>(TrainModelPath);
        if (prefab is null)
        {
            Log.Error($"ReplaceLazyPlayerManager: no training model at \"{TrainModelPath}\"; right-team slot {index} stays as it is");
            return;
        }
        var model = EngineObject.Instantiate(prefab);
        model.transform.SetPositionAndRotation(player.transform.position, player.transform.rotation);
        player.sceneObject.SetActive(false);
        hidePlayers.Add(player);
        replacedModels.Add(model);
    }

    [Listen(EMatchEvent.PreResetEngineLevel, 0)]
    public void OnNeedReset()
    {
        foreach (var player in hidePlayers)
            if (EngineObject.IsAlive(player)) player.sceneObject.SetActive(true);
        foreach (var model in replacedModels) EngineObject.DestroyImmediate(model);
        hidePlayers.Clear();
        replacedModels.Clear();
    }
}
