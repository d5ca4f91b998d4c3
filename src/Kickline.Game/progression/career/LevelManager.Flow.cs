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
    // begin the next one; only the newest change closes the loading panel, and only the newest hands its
    // level to the match: a level start that another change overtook between its scenes built and its level
    // handed over stops there, so that its level never starts in the scenes of the change after it.
    private string? _awaitedScene;
    private Scene? _awaitedSceneBefore;
    private int _sceneChange;
    private bool _sceneChangeRunning;

    /// <summary>True while a scene change has not yet built the scene it waits for.</summary>
    /// <remarks>
    /// Built means there, and not the one that stood before: a level started from a match loses the old match
    /// scene with its pitch's load, a load before the new one is built.
    /// </remarks>
    public bool isChangingScene =>
        _sceneChangeRunning && _awaitedScene is not null
        && (Scenes.GetSceneByName(_awaitedScene) is not { } awaited || ReferenceEquals(awaited, _awaitedSceneBefore));

    // Each move answers whether it began: a screen that leaves for it closes itself only then, so that a
    // refused move leaves the screen standing instead of no screen at all.

    /// <summary>
    /// Starts the level: its pitch and the match scene load behind the loading panel, then the match begins.
    /// False, with a log line, when the id names no level or another scene change is under way.
    /// </summary>
    public bool StartLevel(string levelId)
    {
        var row = StartableRow(levelId);
        return row is not null && BeginSceneChange(nameof(StartLevel), MatchSceneName, StartLevelRoutine(levelId, row));
    }

    /// <summary>Goes back to the home scene behind the loading panel, with the level-quit events on either side of the load; false when refused.</summary>
    public bool ExitLevel() => BeginSceneChange(nameof(ExitLevel), HomeSceneName, ExitLevelRoutine());

    /// <summary>Starts the first-run character creation scene behind the loading panel; false when refused.</summary>
    public bool StartChooseRole() => BeginSceneChange(nameof(StartChooseRole), SelectInitRoleSceneName, StartChooseRoleRoutine());

    /// <summary>
    /// Whether a scene change may begin now; when not, a warning names the one under way. A screen asks before
    /// it takes steps of its own (closing itself, announcing the quit) ahead of the change.
    /// </summary>
    public bool CanBeginSceneChange(string who)
    {
        if (!isChangingScene) return true;
        Log.Warning($"{who}: a change to the scene \"{_awaitedScene}\" is under way; this one is ignored");
        return false;
    }

    private bool BeginSceneChange(string name, string awaitedScene, IEnumerator body)
    {
        if (!CanBeginSceneChange(name)) return false;
        int change = ++_sceneChange;
        _sceneChangeRunning = true;
        _awaitedScene = awaitedScene;
        _awaitedSceneBefore = Scenes.GetSceneByName(awaitedScene);
        StartRoutine(Guarded(body, change));
        return true;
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

    // The row of a level id that can be started; none, with an error line, otherwise.
    private static LevelConfigsData? StartableRow(string levelId)
    {
        if (!int.TryParse(levelId, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
        {
            Log.Error($"StartLevel: \"{TableMaps.Shown(levelId)}\" is not a level id");
            return null;
        }
        var table = ConfigManager.Instance.GetConfigs<LevelConfigs>();
        if (table is null || !table.id.TryGetValue(id, out var row) || row is null)
        {
            Log.Error($"StartLevel: level {id} is not in the level table");
            return null;
        }
        return row;
    }

    private IEnumerator StartLevelRoutine(string levelId, LevelConfigsData row)
    {
        int change = _sceneChange;
        HomeScene.bootType = HomeScene.BootType.HomeBoot;
        var view = UIManager.Instance.Open<LoadingView>() as LoadingView;
        yield return null;

        GlobalInitialization.Instance.Init();
        LevelStartWarmup.AwaitForLevelStart();
        var pitch = Scenes.LoadSceneAsync(PitchScenePrefix + row.pitchIndex.ToString(CultureInfo.InvariantCulture), LoadSceneMode.Single);
        var match = Scenes.LoadSceneAsync(MatchSceneName, LoadSceneMode.Additive);
        yield return WaitForLoads(view, () => (pitch.progress + match.progress) * 0.5f, () => pitch.isDone && match.isDone);
        // A single load makes the pitch the active scene already; the match scene joins it.
        Log.Info("Load Done");
        // The scenes' objects were made in this frame; the match starts in the next, so that neither frame
        // holds both.
        yield return null;
        if (!IsNewestChange(change))
        {
            Log.Warning($"StartLevel: level {TableMaps.Shown(levelId)} is not started: a change to the scene \"{_awaitedScene}\" began before its level was handed to the match");
            yield break;
        }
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
