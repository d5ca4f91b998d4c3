using BenchmarkDotNet.Attributes;
using Kickline.Game;
using Kickline.Platform;
using Kickline.StandIn.Native;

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
    private BenchLevel _level = null!;
    private BasicMatchHandler _handler = null!;
    private Kickline.StandIn.Engine.MatchEngine.Snapshot _inFlight;

    /// <summary>The in-match screen is open over the frame.</summary>
    [Params(true, false)]
    public bool Hud { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _level = BenchLevel.StartWithPassInFlight("match", 10);
        _handler = _level.Handler;
        // The level start opens the in-match screen; the other case runs without it.
        var ui = UIManager.Instance;
        if (Hud && ui.GetPanel<GameUI>() is null) ui.Open<GameUI>();
        if (!Hud) ui.Close<GameUI>();
        for (int i = 0; i < 30; i++) Frame();
        if ((ui.GetPanel<GameUI>() is not null) != Hud) throw new InvalidOperationException("the in-match screen is not as the case asks");
        _inFlight = EngineExports.Engine.TakeSnapshot();
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Cleanup();

    [Benchmark]
    public int RunningLevelFrame()
    {
        EngineExports.Engine.RestoreSnapshot(in _inFlight);
        _handler.isPlaying = true;
        _handler.runEngineStep = true;
        Frame();
        return _handler.index;
    }

    private void Frame() => _level.Frame();
}
