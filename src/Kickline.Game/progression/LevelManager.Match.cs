using System.Collections;
using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

// Leaving a match for the home scene, as the level-end view's continue asks.
public sealed partial class LevelManager
{
    /// <summary>Leaves the match for the home scene behind the loading panel, announcing the quit's start and its end.</summary>
    public void ExitLevel() => StartRoutine(ExitLevelRoutine());

    private IEnumerator ExitLevelRoutine()
    {
        var view = UIManager.Instance.Open<LoadingView>() as LoadingView;
        EventDispatcher.Dispatch(ELevelEvent.LevelQuitStart);
        yield return null;
        var op = Scenes.LoadSceneAsync(HomeScene.SceneName, LoadSceneMode.Single);
        if (EngineObject.IsAlive(view)) view!.progressHandler = () => op.progress;
        while (!op.isDone)
        {
            Log.Info("Progress:" + op.progress.ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        Log.Info("Load Done");
        EventDispatcher.Dispatch(ELevelEvent.LevelQuit);
        yield return null;
        UIManager.Instance.Close<LoadingView>();
    }
}
