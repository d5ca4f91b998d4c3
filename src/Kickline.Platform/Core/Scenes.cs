namespace Kickline.Platform;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name) => this.name = name;

    public string name { get; }
    public bool isLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => Engine.RemoveReference(_roots, obj);
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    public override string ToString() => name;
}

/// <summary>The progress of an asynchronous scene load or unload.</summary>
public sealed class SceneOp : AsyncOp
{
    internal readonly string SceneName;
    internal readonly LoadSceneMode Mode;
    internal readonly bool Unload;
    internal int FramesLeft;

    internal SceneOp(string sceneName, LoadSceneMode mode, bool unload)
    {
        SceneName = sceneName;
        Mode = mode;
        Unload = unload;
        FramesLeft = 2;
    }

    internal void Tick()
    {
        FramesLeft--;
        if (FramesLeft > 0)
        {
            progress = 0.5f;
            return;
        }
        progress = 0.9f;
        if (Unload) Scenes.UnloadScene(SceneName);
        else Scenes.LoadScene(SceneName, Mode);
        Complete();
    }
}

/// <summary>
/// Scenes by name. A scene is a builder registered under its name; loading it in single mode destroys
/// every object that is not kept across loads and then runs the builder, whose objects go into the new scene.
/// </summary>
public static class Scenes
{
    public const string KeptSceneName = "DontDestroyOnLoad";

    private static readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);
    private static readonly List<Scene> _loaded = new();
    private static readonly List<SceneOp> _ops = new();
    private static Scene? _building;

    public static Scene KeptScene { get; private set; } = new(KeptSceneName);

    /// <summary>The scene that new root objects join unless a scene is being built.</summary>
    public static Scene ActiveScene { get; private set; } = new("Untitled");

    /// <summary>Raised after a scene has been built.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects have been destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded;

    internal static Scene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>The loaded scenes, the kept-objects scene last.</summary>
    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            foreach (var s in _loaded) yield return s;
            yield return KeptScene;
        }
    }

    internal static void Reset()
    {
        _builders.Clear();
        _loaded.Clear();
        _ops.Clear();
        _building = null;
        KeptScene = new Scene(KeptSceneName);
        ActiveScene = new Scene("Untitled");
        _loaded.Add(ActiveScene);
        SceneLoaded = null;
        SceneUnloaded = null;
    }

    public static void Register(string name, Action builder) => _builders[name] = builder;

    public static bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>The names of the registered scenes, in ordinal order.</summary>
    public static IReadOnlyList<string> RegisteredNames()
    {
        var names = new List<string>(_builders.Keys);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    public static Scene? GetSceneByName(string name)
    {
        for (int i = 0; i < _loaded.Count; i++)
            if (_loaded[i].name == name) return _loaded[i];
        return null;
    }

    /// <summary>Loads a scene now. An unknown name is an error line and changes nothing.</summary>
    public static bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Engine.CheckMainThread(nameof(LoadScene));
        if (!_builders.TryGetValue(name, out var builder))
        {
            Log.Error($"Scene '{name}' is not registered");
            return false;
        }
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in _loaded.ToArray()) DestroySceneObjects(s);
            _loaded.Clear();
        }
        var scene = new Scene(name);
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single) ActiveScene = scene;
        var previous = _building;
        _building = scene;
        try
        {
            builder();
        }
        catch (Exception ex)
        {
            Log.Error($"Building scene '{name}' failed: {ex.Message}");
            Log.Exception(ex);
        }
        finally
        {
            _building = previous;
        }
        SceneLoaded?.Invoke(scene, mode);
        return true;
    }

    /// <summary>Starts a load that completes over the next frames; an unknown name completes at once as a failure line.</summary>
    public static SceneOp LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Engine.CheckMainThread(nameof(LoadSceneAsync));
        var op = new SceneOp(name, mode, false);
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered");
            op.CompleteNow();
            return op;
        }
        _ops.Add(op);
        return op;
    }

    /// <summary>Starts an unload that completes over the next frames; a scene that is not loaded completes at once.</summary>
    public static SceneOp UnloadSceneAsync(string name)
    {
        Engine.CheckMainThread(nameof(UnloadSceneAsync));
        var op = new SceneOp(name, LoadSceneMode.Additive, true);
        if (GetSceneByName(name) is null && !_ops.Exists(o => !o.Unload && o.SceneName == name))
        {
            Log.Warning($"Scene '{name}' is not loaded");
            op.CompleteNow();
            return op;
        }
        _ops.Add(op);
        return op;
    }

    /// <summary>Destroys a loaded scene's objects and forgets it.</summary>
    public static bool UnloadScene(string name)
    {
        Engine.CheckMainThread(nameof(UnloadScene));
        var scene = GetSceneByName(name);
        if (scene is null) return false;
        DestroySceneObjects(scene);
        _loaded.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
            ActiveScene = _loaded.Count > 0 ? _loaded[0] : AddEmpty();
        return true;
    }

    private static Scene AddEmpty()
    {
        var s = new Scene("Untitled");
        _loaded.Add(s);
        return s;
    }

    private static void DestroySceneObjects(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) EngineObject.DestroyImmediate(root);
        scene.isLoaded = false;
        SceneUnloaded?.Invoke(scene);
    }

    internal static void AdvanceAsyncLoads()
    {
        if (_ops.Count == 0) return;
        var op = _ops[0];
        op.Tick();
        if (op.isDone) _ops.RemoveAt(0);
    }
}
