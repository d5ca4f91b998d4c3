using System.Numerics;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;
using Kickline.StandIn;
using Kickline.StandIn.Native;
using OrrinAndroidAsset;

namespace Kickline.Benchmarks;

/// <summary>
/// A running level for the match benchmarks, over the stand-in engine and the shipped content: the start-up
/// with its engine warm-up, level "1" started through the match manager, its first piece reset, and its first
/// touch answered by a long pass along the suggestion, kicked as the kick formulas make it and in flight.
/// </summary>
internal sealed class BenchLevel
{
    private readonly string _root;

    public BasicMatchHandler Handler { get; }

    public MatchEngineUpdateThread Thread { get; }

    private BenchLevel(string root, BasicMatchHandler handler, MatchEngineUpdateThread thread)
    {
        _root = root;
        Handler = handler;
        Thread = thread;
    }

    /// <summary>
    /// A fresh world over the stand-ins and the shipped content, on a fixed 1/60 s clock, with the game's
    /// start-up made; the folder it saves under is returned (the caller deletes it).
    /// </summary>
    public static string StartWorld(string name)
    {
        string root = Path.Combine(Path.GetTempPath(), "kickline-bench-" + name, Guid.NewGuid().ToString("N"));
        AppFolders.UseRoot(root, AppFolders.FindContentRoot());
        Directory.CreateDirectory(AppFolders.persistentDataPath);
        Log.Enabled = false;
        StandInModules.RegisterAll();
        AndroidBridge.RegisterClass(NativeLib.HostActivityClass, new DataFolderActivity(AppFolders.streamingAssetsPath));
        ContentRegistry.RegisterUI();
        Engine.Initialize(new ManualClock(1.0 / 60.0));
        GlobalInitialization.ResetForTests();
        NativeLib.ResetForTests();
        StandInModules.ResetEngine();
        ContentScenes.Register();
        _ = GlobalInitialization.Instance;
        return root;
    }

    /// <summary>Starts the level and kicks the pass; the ball has flown <paramref name="flightFrames"/> frames on return.</summary>
    public static BenchLevel StartWithPassInFlight(string name, int flightFrames)
    {
        var level = StartLevelOne(name, out var thread, out _);

        bool touched = false;
        EventDispatcher.AddListener(EMatchEvent.TouchBallStartHandle, new Action<object?[]>(_ => touched = true));
        for (int i = 0; i < 600 && !touched; i++) level.Frame();
        var touch = TouchBallHandler.Instance.message;
        if (!touched || touch is null) throw new InvalidOperationException("the first touch never came");

        var flat = new Vector3(touch.BallToVec.X, 0f, touch.BallToVec.Y);
        var from = new Vector3(MatchRender.managedArray[0], MatchRender.managedArray[2], MatchRender.managedArray[1]);
        if (!TouchBallHandler.GetPassInfoCalculatedResult(false, from, from + flat * 1.5f, Vector3.Zero, Vector3.UnitX, 0f, 0f,
                out float power, out float spin, out var direction)) throw new InvalidOperationException("the pass formulas failed");
        int kicker = touch.PlayerIndex;
        thread.QueueOnEngineUpdateThread(() => NativeMatchEngine.SetTouchBallVector(kicker, false, direction, power, 0f, spin));
        level.Idle();
        level.Handler.runEngineStep = true;
        for (int i = 0; i < flightFrames; i++) level.Frame();
        return level;
    }

    /// <summary>
    /// Starts level "1" on a fresh save, so that the tutorial guides it, and plays to its first touch: the guide's
    /// swipe row waits and the touch guide's entry for the touch is up when this returns.
    /// </summary>
    public static BenchLevel StartGuidedFirstTouch(string name)
    {
        var level = StartLevelOne(name, out _, out var manager);
        if (!manager.firstLevelGuideActive) throw new InvalidOperationException("the tutorial did not take level 1");
        for (int i = 0; i < 600 && !(TouchBallHandler.HaveInstance && TouchBallHandler.Instance.isWaitTouchHandle); i++) level.Frame();
        if (!TouchBallGuideHandler.HaveInstance || TouchBallGuideHandler.Instance.currentGuidItem is null)
            throw new InvalidOperationException("the first touch came without its touch-guide entry");
        return level;
    }

    // A fresh world with level "1" started through the match manager and its first piece reset.
    private static BenchLevel StartLevelOne(string name, out MatchEngineUpdateThread thread, out MatchManager manager)
    {
        string root = StartWorld(name);
        thread = MatchEngineUpdateThread.Instance;
        var level = new BenchLevel(root, null!, thread);
        Engine.Frame();
        level.Idle();
        Scenes.LoadScene(LevelManager.MatchSceneName, LoadSceneMode.Additive);
        manager = MatchManager.Instance;
        manager.StartLevel("1", false);
        var handler = manager.matchHandler ?? throw new InvalidOperationException("level 1 did not start");
        level = new BenchLevel(root, handler, thread);
        if (!handler.PlayEnigneLevelPiece(0)) throw new InvalidOperationException("piece 0 did not reset");
        return level;
    }

    /// <summary>One main-thread frame, and the engine thread's work of it done.</summary>
    public void Frame()
    {
        Engine.Frame();
        Idle();
    }

    public void Idle()
    {
        if (!Thread.EnsureAllEngineThreadWorkDone()) throw new InvalidOperationException("the engine thread did not finish its work");
    }

    public void Cleanup()
    {
        Log.Enabled = true;
        StandInModules.ResetEngine();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
