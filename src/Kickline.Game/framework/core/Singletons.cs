using System.Collections;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The one host object of the persistent singletons; kept across scene loads.</summary>
public sealed class PersistentNode : Behaviour
{
    private static PersistentNode? _instance;

    public static Transform getNode()
    {
        if (!EngineObject.IsAlive(_instance))
        {
            var host = new SceneObject("PersistentNode");
            _instance = host.AddComponent<PersistentNode>();
        }
        return _instance!.transform;
    }

    protected override void OnCreate()
    {
        _instance = this;
        EngineObject.DontDestroyOnLoad(sceneObject);
    }
}

/// <summary>The host object of the current scene's singletons; it goes with its scene.</summary>
public sealed class SceneSingletonNode : Behaviour
{
    private static SceneSingletonNode? _instance;

    public static Transform getNode()
    {
        if (!EngineObject.IsAlive(_instance))
        {
            var host = SceneObject.Find("SceneSingletonNode") ?? new SceneObject("SceneSingletonNode");
            _instance = host.GetComponent<SceneSingletonNode>() ?? host.AddComponent<SceneSingletonNode>();
        }
        return _instance!.transform;
    }

    protected override void OnCreate() => _instance = this;
}

/// <summary>
/// A manager that lives for the whole run, created on first use on the persistent host.
/// A component of this type made any other way is not what <see cref="Instance"/> answers.
/// </summary>
public abstract class PersistentSingleton<T> : EventListenerBehaviour where T : PersistentSingleton<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (!EngineObject.IsAlive(_instance))
            {
                // Stored before its hooks run, so that a created hook that reaches Instance (start-up
                // does, through the managers it creates) finds this one instead of making a second.
                PersistentNode.getNode().sceneObject.AddComponent<T>(t => _instance = t);
            }
            return _instance!;
        }
    }

    /// <summary>True when the instance exists; never creates it. Safe on any thread.</summary>
    public static bool HaveInstance => EngineObject.IsAlive(_instance);
}

/// <summary>
/// A manager that lives as long as its scene: a placed component registers itself when created
/// (the last one wins); otherwise one is made on the scene's host object on first use.
/// </summary>
public abstract class SceneSingleton<T> : EventListenerBehaviour where T : SceneSingleton<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (!EngineObject.IsAlive(_instance))
            {
                var host = SceneSingletonNode.getNode().sceneObject;
                _instance = host.GetComponent<T>() ?? host.AddComponent<T>(t => _instance = t);
            }
            return _instance!;
        }
        set => _instance = value;
    }

    public static bool HaveInstance => EngineObject.IsAlive(_instance);

    protected override void OnCreate() => _instance = (T)this;
}

/// <summary>Delayed calls whose routines survive scene loads.</summary>
public sealed class PersistCoroutinHelper : PersistentSingleton<PersistCoroutinHelper>
{
    public void WaitSecReal(float sec, Action call) => StartRoutine(WaitSecRoutine(sec, call));

    public void WaitForFrame(int frame, Action call)
    {
        if (frame <= 0) CallNow(call);
        else StartRoutine(WaitFramesRoutine(frame, call));
    }

    // A failing action is logged like a failing routine, so the caller sees the same either way.
    internal static void CallNow(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Error($"Delayed call failed: {ex.Message}");
            Log.Exception(ex);
        }
    }

    public void WaitFrameEnd(Action call) => StartRoutine(WaitEndRoutine(call));

    internal static IEnumerator WaitSecRoutine(float sec, Action call)
    {
        yield return new WaitRealSeconds(sec);
        call();
    }

    internal static IEnumerator WaitFramesRoutine(int frames, Action call)
    {
        for (int i = 0; i < frames; i++) yield return null;
        call();
    }

    internal static IEnumerator WaitEndRoutine(Action call)
    {
        yield return WaitForFrameEnd.Instance;
        call();
    }
}

/// <summary>Delayed calls that are dropped, uncalled, when their scene is unloaded.</summary>
public sealed class SceneCoroutinHelper : SceneSingleton<SceneCoroutinHelper>
{
    public void WaitSecReal(float sec, Action call) => StartRoutine(PersistCoroutinHelper.WaitSecRoutine(sec, call));

    public void WaitFrame(int frameCount, Action call)
    {
        if (frameCount <= 0) PersistCoroutinHelper.CallNow(call);
        else StartRoutine(PersistCoroutinHelper.WaitFramesRoutine(frameCount, call));
    }

    public void WaitFrameEnd(Action call) => StartRoutine(PersistCoroutinHelper.WaitEndRoutine(call));
}
