using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The match scene's entry point: it owns the match handler that runs the level's rules and pauses and
/// resumes it by pause flags. Everything here runs on the main thread, except <see cref="currentMatchHandler"/>,
/// which the engine's message handlers read on the engine thread.
/// </summary>
public partial class MatchManager : SceneSingleton<MatchManager>
{
    // The scene's manager as the engine thread may see it: reading Instance there could create a manager,
    // which is scene work, so the engine thread reads this instead.
    private static volatile MatchManager? _live;

    private volatile BasicMatchHandler? _matchHandler;

    /// <summary>The handler of the level being played; none until a level has chosen one.</summary>
    public BasicMatchHandler? matchHandler
    {
        get => _matchHandler;
        set => _matchHandler = value;
    }

    /// <summary>Set by the tutorial while the first level is taught.</summary>
    public bool firstLevelGuideActive;

    /// <summary>
    /// The live match handler of the scene's live manager, or none. Safe on any thread and creates nothing;
    /// a handler may still be replaced or destroyed by the main thread right after it is read.
    /// </summary>
    public static BasicMatchHandler? currentMatchHandler
    {
        get
        {
            var manager = _live;
            if (manager is null || !EngineObject.IsAlive(manager)) return null;
            var handler = manager._matchHandler;
            return EngineObject.IsAlive(handler) ? handler : null;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _live = this;
        GlobalInitialization.Instance.Init();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_live, this)) _live = null;
        base.OnDestroy();
    }

    /// <summary>
    /// Replaces the current handler by a new <typeparamref name="T"/> on a scene object of its own. The old
    /// handler is switched off at once and destroyed at the end of the frame; the new one takes over its level
    /// id, level row and level file, and nothing else (piece index, counts, pause bits and flags start anew).
    /// </summary>
    public T ChangeMatchHandler<T>() where T : BasicMatchHandler, new()
    {
        var old = matchHandler;
        if (EngineObject.IsAlive(old)) old!.ReleaseMatchHandler();
        else old = null;

        var handler = new SceneObject().AddComponent<T>();
        matchHandler = handler;
        if (old is not null)
        {
            handler.levelConfig = old.levelConfig;
            handler.levelProtoConfig = old.levelProtoConfig;
            handler.levelId = old.levelId;
        }
        return handler;
    }

    /// <summary>Sets pause flag <paramref name="flag"/> (modulo 32) on the current handler; the match runs only while no flag is set.</summary>
    public void PauseLevel(uint flag)
    {
        var handler = matchHandler;
        if (EngineObject.IsAlive(handler)) handler!._gamePause |= 1u << (int)(flag % 32);
    }

    /// <summary>Clears pause flag <paramref name="flag"/> (modulo 32) on the current handler.</summary>
    public void ResumeLevel(uint flag)
    {
        var handler = matchHandler;
        if (EngineObject.IsAlive(handler)) handler!._gamePause &= ~(1u << (int)(flag % 32));
    }
}
