using System.Collections;
using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// A development entry into a match without the home screens: a debug scene that holds it calls
/// <see cref="StartLevel"/>, which loads the match scene on its own and starts the first career level there.
/// It survives the load it makes.
/// </summary>
public sealed class MatchEnterTest : Behaviour
{
    /// <summary>The empty scene that stands in for the match scene when the test goes back.</summary>
    public const string EmptySceneName = "Empty";

    /// <summary>The running load of the match scene, or none.</summary>
    public SceneOp? loadOperation;

    protected override void OnStart()
    {
        GlobalInitialization.Instance.Init();
        EngineObject.DontDestroyOnLoad(sceneObject);
    }

    /// <summary>Loads the match scene as the only scene and starts the first career level in it.</summary>
    public void StartLevel() => StartRoutine(TestStart());

    /// <summary>Leaves the match: an empty scene takes its place while the match scene unloads in the background.</summary>
    public void BackHome()
    {
        if (!Scenes.IsRegistered(EmptySceneName)) Scenes.Register(EmptySceneName, static () => { });
        Scenes.LoadScene(EmptySceneName, LoadSceneMode.Additive);
        Scenes.UnloadSceneAsync(LevelManager.MatchSceneName);
    }

    private IEnumerator TestStart()
    {
        loadOperation = Scenes.LoadSceneAsync(LevelManager.MatchSceneName, LoadSceneMode.Single);
        while (!loadOperation.isDone)
        {
            Log.Info("Progress:" + loadOperation.progress.ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        Log.Info("Load Done");
        // There is no level "0": the first career level is the one a new career starts with.
        var first = FirstCareerLevel();
        if (first is null)
        {
            Log.Error("MatchEnterTest: the level table has no career level to start");
            yield break;
        }
        string id = first.id.ToString(CultureInfo.InvariantCulture);
        Log.Info($"MatchEnterTest: starting level {id}, the first career level");
        MatchManager.Instance.StartLevel(id, false);
        // The headless platform bakes no environment lighting, so there is none to refresh after the load.
    }

    /// <summary>The first row of the level table, in its order, that is a career level (match type below 4); none without one.</summary>
    public static LevelConfigsData? FirstCareerLevel()
    {
        var table = ConfigManager.Instance.GetConfigs<LevelConfigs>();
        if (table is null) return null;
        foreach (var row in table.dataArray)
            if (row is not null && row.matchType is >= 0 and < 4) return row;
        return null;
    }
}
