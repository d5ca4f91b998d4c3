using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;
using Kickline.StandIn;
using Kickline.StandIn.Native;
using OrrinAndroidAsset;

namespace Kickline.Benchmarks;

/// <summary>
/// One whole main-thread frame of a running level over the stand-in engine and the shipped content: level "1"
/// started through the match manager, its first piece reset, its first pass kicked and in flight. Each
/// invocation puts the engine back to the same moment of the flight (a plain copy of its state), runs one
/// frame (the handler queues its steps, the scene's per-frame work, the drain of the engine's messages) and
/// waits for the engine thread to finish the frame's steps. The goal is no allocation per frame.
/// With <see cref="Hud"/> the in-match screen is open over the match, with its drag surface, skip and pause
/// buttons, keeper marker and guide, and the touch input listening; without it the same frame runs with the
/// screen closed, so the difference is the screen's share of the frame.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmarks
{
    private string _root = null!;
    private BasicMatchHandler _handler = null!;
    private MatchEngineUpdateThread _thread = null!;
    private Kickline.StandIn.Engine.MatchEngine.Snapshot _inFlight;

    /// <summary>The in-match screen is open over the frame.</summary>
    [Params(true, false)]
    public bool Hud { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "kickline-bench-match", Guid.NewGuid().ToString("N"));
        AppFolders.UseRoot(_root, AppFolders.FindContentRoot());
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

        // The start-up with its engine warm-up, then the match scene and its level.
        _ = GlobalInitialization.Instance;
        _thread = MatchEngineUpdateThread.Instance;
        Engine.Frame();
        Idle();
        Scenes.LoadScene(LevelManager.MatchSceneName, LoadSceneMode.Additive);
        var manager = MatchManager.Instance;
        manager.StartLevel("1", false);
        _handler = manager.matchHandler ?? throw new InvalidOperationException("level 1 did not start");
        if (!_handler.PlayEnigneLevelPiece(0)) throw new InvalidOperationException("piece 0 did not reset");

        bool touched = false;
        EventDispatcher.AddListener(EMatchEvent.TouchBallStartHandle, new Action<object?[]>(_ => touched = true));
        for (int i = 0; i < 600 && !touched; i++) Frame();
        var touch = TouchBallHandler.Instance.message;
        if (!touched || touch is null) throw new InvalidOperationException("the first touch never came");

        // A long pass along the suggestion, as the kick formulas make it.
        var flat = new Vector3(touch.BallToVec.X, 0f, touch.BallToVec.Y);
        var from = new Vector3(MatchRender.managedArray[0], MatchRender.managedArray[2], MatchRender.managedArray[1]);
        if (!TouchBallHandler.GetPassInfoCalculatedResult(false, from, from + flat * 1.5f, Vector3.Zero, Vector3.UnitX, 0f, 0f,
                out float power, out float spin, out var direction)) throw new InvalidOperationException("the pass formulas failed");
        int kicker = touch.PlayerIndex;
        _thread.QueueOnEngineUpdateThread(() => NativeMatchEngine.SetTouchBallVector(kicker, false, direction, power, 0f, spin));
        Idle();
        _handler.runEngineStep = true;
        for (int i = 0; i < 10; i++) Frame();
        // The level start opens the in-match screen; the other case runs without it.
        var ui = UIManager.Instance;
        if (Hud && ui.GetPanel<GameUI>() is null) ui.Open<GameUI>();
        if (!Hud) ui.Close<GameUI>();
        for (int i = 0; i < 30; i++) Frame();
        if ((ui.GetPanel<GameUI>() is not null) != Hud) throw new InvalidOperationException("the in-match screen is not as the case asks");
        _inFlight = EngineExports.Engine.TakeSnapshot();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.Enabled = true;
        StandInModules.ResetEngine();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Benchmark]
    public int RunningLevelFrame()
    {
        EngineExports.Engine.RestoreSnapshot(in _inFlight);
        _handler.isPlaying = true;
        _handler.runEngineStep = true;
        Frame();
        return _handler.index;
    }

    private void Frame()
    {
        Engine.Frame();
        Idle();
    }

    private void Idle()
    {
        if (!_thread.EnsureAllEngineThreadWorkDone()) throw new InvalidOperationException("the engine thread did not finish its work");
    }
}
