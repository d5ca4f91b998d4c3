using System.Collections;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The ways into the home scene: from the boot scene, behind the loading panel, and plainly.</summary>
public sealed class GameSceneManager : PersistentSingleton<GameSceneManager>
{
    public string HomeSceneName = HomeScene.SceneName;

    /// <summary>Kept with its name; no flow goes there.</summary>
    public string GameSceneName = "GameScene";

    /// <summary>The scene load in progress (the last one started).</summary>
    public SceneOp? loadingProgress;

    /// <summary>Leaves the boot scene for the home scene, with the loading panel showing the load's progress.</summary>
    public void BootToHomeScene() => StartRoutine(BootToHome());

    /// <summary>Loads the home scene without a loading panel.</summary>
    public void GameToHomeScene() => StartRoutine(GameToHome());

    private IEnumerator BootToHome()
    {
        // Without its layout there is no panel; the scene still loads, only unseen.
        var view = UIManager.Instance.Open<LoadingView>() as LoadingView;
        yield return null;
        var op = AssetManager.Instance.StartLoadBuildInScene(HomeSceneName, true);
        loadingProgress = op;
        // The home scene closes the panel itself, possibly before this routine looks again.
        if (EngineObject.IsAlive(view)) view!.progressHandler = () => op.progress;
        while (true)
        {
            if (op.isDone)
            {
                // The new scene's ambient light would be recomputed here; the headless platform bakes none.
                Resources.UnloadUnusedAssets();
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator GameToHome()
    {
        var op = AssetManager.Instance.StartLoadBuildInScene(HomeSceneName, true);
        loadingProgress = op;
        while (!op.isDone) yield return null;
        Resources.UnloadUnusedAssets();
    }
}
