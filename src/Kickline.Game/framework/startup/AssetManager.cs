using System.Collections;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Loads the scenes packaged with the app, each as a frame-driven routine on this manager.</summary>
public sealed class AssetManager : PersistentSingleton<AssetManager>
{
    /// <summary>May the loaded scene become active now; asked while a load holds its activation back.</summary>
    public Func<bool>? checkLoadActiveEnable;

    /// <summary>
    /// Starts loading <paramref name="name"/> in place of every loaded scene and returns the load at once.
    /// When the load has finished, <paramref name="loadEnd"/> (if any) gets the scene that was loaded.
    /// </summary>
    /// <remarks>
    /// The platform makes a scene active as soon as it is built, so activation cannot be held back:
    /// with <paramref name="autoActive"/> false the scene still becomes active when loaded, and
    /// <paramref name="loadEnd"/> waits until <paramref name="checkLoadCall"/> (or, without it,
    /// <see cref="checkLoadActiveEnable"/>) answers true.
    /// </remarks>
    public SceneOp StartLoadBuildInScene(string name, bool autoActive, Action<Scene?>? loadEnd = null, Func<bool>? checkLoadCall = null)
    {
        if (!autoActive)
            Log.Warning($"Scene \"{name}\": activation cannot be held back; it becomes active when loaded and the load's end waits for the check");
        var op = Scenes.LoadSceneAsync(name, LoadSceneMode.Single);
        StartRoutine(WaitLoad(name, op, autoActive, loadEnd, checkLoadCall));
        return op;
    }

    private IEnumerator WaitLoad(string name, SceneOp op, bool autoActive, Action<Scene?>? loadEnd, Func<bool>? checkLoadCall)
    {
        while (!op.isDone) yield return null;
        if (!autoActive)
        {
            while (true)
            {
                var check = checkLoadCall ?? checkLoadActiveEnable;
                if (check is not null && check()) break;
                yield return null;
            }
        }
        loadEnd?.Invoke(Scenes.GetSceneByName(name));
    }
}
