using System.Collections;
using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The moves between the home scene, a match and the first-run scene, each behind the loading panel.</summary>
public sealed partial class LevelManager
{
    public const string PitchScenePrefix = "Pitch";
    public const string MatchSceneName = "MatchScene";
    public const string HomeSceneName = "HomeScene";
    public const string SelectInitRoleSceneName = "SelectInitRole";

    // One scene change at a time: two would load over each other and close each other's loading panel.
    // A change counts as under way until the scene it waits for has been built, so that the scene's own
    // start (the home scene sends a new player on to level 1 or to the role choice as it is built) can
    // begin the next one; only the newest change closes the loading panel.
    private string? _awaitedScene;
    private Scene? _awaitedSceneBefore;
    private int _sceneChange;
    private bool _sceneChangeRunning;

    /// <summary>True while a scene change has not yet built the scene it waits for.</summary>
    public bool isChangingScene =>
        _sceneChangeRunning && _awaitedScene is not null && ReferenceEquals(Scenes.GetSceneByName(_awaitedScene), _awaitedSceneBefore);

    /// <summary>Starts the level: its pitch and the match scene load behind the loading panel, then the match begins.</summary>
    public void StartLevel(string levelId) => BeginSceneChange(nameof(StartLevel), MatchSceneName, StartLevelRoutine(levelId));

    /// <summary>Goes back to the home scene behind the loading panel, with the level-quit events on either side of the load.</summary>
    public void ExitLevel() => BeginSceneChange(nameof(ExitLevel), HomeSceneName, ExitLevelRoutine());

    /// <summary>Starts the first-run character creation scene behind the loading panel.</summary>
    public void StartChooseRole() => BeginSceneChange(nameof(StartChooseRole), SelectInitRoleSceneName, StartChooseRoleRoutine());

    private void BeginSceneChange(string name, string awaitedScene, IEnumerator body)
    {
        if (isChangingScene)
        {
            Log.Warning($"{name}: a change to the scene \"{_awaitedScene}\" is under way; this one is ignored");
            return;
        }
        int change = ++_sceneChange;
        _sceneChangeRunning = true;
        _awaitedScene = awaitedScene;
        _awaitedSceneBefore = Scenes.GetSceneByName(awaitedScene);
        StartRoutine(Guarded(body, change));
    }

    // Runs the body and ends the change, however the body ends.
    private IEnumerator Guarded(IEnumerator body, int change)
    {
        try
        {
            while (body.MoveNext()) yield return body.Current;
        }
        finally
        {
            if (change == _sceneChange) _sceneChangeRunning = false;
        }
    }

    private bool IsNewestChange(int change) => change == _sceneChange;

    private IEnumerator StartLevelRoutine(string levelId)
    {
        int change = _sceneChange;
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
        yield return WaitForLoads(view, () => (pitch.progress + match.progress) * 0.5f, () => pitch.isDone && match.isDone);
        // A single load makes the pitch the active scene already; the match scene joins it.
        Log.Info("Load Done");
        StartMatchLevel(levelId);
        yield return null;
        if (IsNewestChange(change)) UIManager.Instance.Close<LoadingView>();
    }

    /// <summary>Hands the loaded level to the match scene's manager, which plays it or goes home saying why.</summary>
    private static void StartMatchLevel(string levelId) => MatchManager.Instance.StartLevel(levelId, false);

    // Shows the loads' progress on the loading panel and in the log, a frame at a time, until they are done.
    private static IEnumerator WaitForLoads(LoadingView? view, LoadingView.ProgressDelegate progress, Func<bool> done)
    {
        if (EngineObject.IsAlive(view)) view!.progressHandler = progress;
        while (!done())
        {
            Log.Info("Progress:" + progress().ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
    }

    private IEnumerator ExitLevelRoutine()
    {
        int change = _sceneChange;
        var view = UIManager.Instance.Open<LoadingView>() as LoadingView;
        EventDispatcher.Dispatch(ELevelEvent.LevelQuitStart);
        yield return null;

        var op = Scenes.LoadSceneAsync(HomeSceneName, LoadSceneMode.Single);
        yield return WaitForLoads(view, () => op.progress, () => op.isDone);
        Log.Info("Load Done");
        EventDispatcher.Dispatch(ELevelEvent.LevelQuit);
        yield return null;
        if (IsNewestChange(change)) UIManager.Instance.Close<LoadingView>();
    }

    private IEnumerator StartChooseRoleRoutine()
    {
        int change = _sceneChange;
        var view = UIManager.Instance.Open<LoadingView>() as LoadingView;
        yield return null;
        var op = Scenes.LoadSceneAsync(SelectInitRoleSceneName, LoadSceneMode.Single);
        yield return WaitForLoads(view, () => op.progress, () => op.isDone);
        yield return null;
        if (IsNewestChange(change)) UIManager.Instance.Close<LoadingView>();
    }
}
