using System.Collections;
using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The moves between the home scene, a match and the first-run scene, each behind the loading panel.</summary>
public sealed partial class LevelManager
{
    public const string PitchScenePrefix = "Pitch";
    public const string MatchSceneName = "MatchScene";
    public const string SelectInitRoleSceneName = "SelectInitRole";

    /// <summary>Starts the level: its pitch and the match scene load behind the loading panel, then the match begins.</summary>
    public void StartLevel(string levelId) => StartRoutine(StartLevelRoutine(levelId));

    /// <summary>Starts the first-run character creation scene behind the loading panel.</summary>
    public void StartChooseRole() => StartRoutine(StartChooseRoleRoutine());

    private IEnumerator StartLevelRoutine(string levelId)
    {
        if (!int.TryParse(levelId, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
        {
            Log.Error($"StartLevel: \"{TableMaps.Shown(levelId)}\" is not a level id");
            yield break;
        }
        var table = ConfigManager.Instance.GetConfigs<LevelConfigs>();
        if (table is null || !table.id.TryGetValue(id, out var row))
        {
            Log.Error($"StartLevel: level {id} is not in the level table");
            yield break;
        }
        HomeScene.bootType = HomeScene.BootType.HomeBoot;
        var view = UIManager.Instance.Open<LoadingView>() as LoadingView;
        yield return null;

        GlobalInitialization.Instance.Init();
        var pitch = Scenes.LoadSceneAsync(PitchScenePrefix + row.pitchIndex.ToString(CultureInfo.InvariantCulture), LoadSceneMode.Single);
        var match = Scenes.LoadSceneAsync(MatchSceneName, LoadSceneMode.Additive);
        if (EngineObject.IsAlive(view)) view!.progressHandler = () => (pitch.progress + match.progress) * 0.5f;
        while (!pitch.isDone || !match.isDone)
        {
            Log.Info("Progress:" + ((pitch.progress + match.progress) * 0.5f).ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        // A single load makes the pitch the active scene already; the match scene joins it.
        Log.Info("Load Done");
        StartMatchLevel(levelId);
        yield return null;
        UIManager.Instance.Close<LoadingView>();
    }

    /// <summary>Hands the loaded level to the match manager.</summary>
    partial void StartMatchLevel(string levelId);

    private IEnumerator StartChooseRoleRoutine()
    {
        var view = UIManager.Instance.Open<LoadingView>() as LoadingView;
        yield return null;
        var op = Scenes.LoadSceneAsync(SelectInitRoleSceneName, LoadSceneMode.Single);
        if (EngineObject.IsAlive(view)) view!.progressHandler = () => op.progress;
        while (!op.isDone)
        {
            Log.Info("Progress:" + op.progress.ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        yield return null;
        UIManager.Instance.Close<LoadingView>();
    }
}
