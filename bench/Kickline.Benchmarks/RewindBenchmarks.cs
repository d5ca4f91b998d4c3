using BenchmarkDotNet.Attributes;
using Kickline.Game;
using Kickline.Platform;
using Kickline.StandIn.Native;

namespace Kickline.Benchmarks;

/// <summary>
/// The two frames of a lost ball that run long: one with the rewind offer open over the stopped match (its
/// timer, its bar, the video button's checks, the paused handler), and one of the rewind's playback (the
/// engine's rewind step, the render buffer applied to the scene, the glitch on). Level "1", a pass in flight
/// for 40 frames, then the rewind asked as the engine asks it, and the offer taken through the dialog. Each
/// invocation puts the moment back as it was (the dialog's clock, the engine's state with its kick to go back
/// to) and runs one whole main-thread frame. The goal is no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class RewindBenchmarks
{
    public enum Moment
    {
        /// <summary>The rewind dialog is open, a second into its wait.</summary>
        PanelOpen,

        /// <summary>The engine's rewind plays back.</summary>
        Rewinding,
    }

    private const int FlightFrames = 40;

    private BenchLevel _level = null!;
    private RewindHandlePanel _panel = null!;
    private Kickline.StandIn.Engine.MatchEngine.Snapshot _inFlight;

    [Params(Moment.PanelOpen, Moment.Rewinding)]
    public Moment At { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _level = BenchLevel.StartWithPassInFlight("rewind", 0);
        var handler = _level.Handler;
        // The kick went round the touch input, which still holds play: the ball is let fly as the match would.
        handler.isPlaying = true;
        for (int i = 0; i < FlightFrames; i++) _level.Frame();
        if (EngineExports.Engine.TakeSnapshot().Frames < FlightFrames / 2) throw new InvalidOperationException("the pass did not fly");
        _inFlight = EngineExports.Engine.TakeSnapshot();
        // A touch after the first: there is one to go back to, so the dialog opens.
        handler.touchIndex = 1;
        // The benchmark plays the rewind far longer than a real one runs.
        handler.rewindFrameLimit = int.MaxValue;
        handler.OnMatchNeedRewind(0f);
        for (int i = 0; i < 10 && UIManager.Instance.GetPanel<RewindHandlePanel>() is null; i++) _level.Frame();
        _panel = UIManager.Instance.GetPanel<RewindHandlePanel>() ?? throw new InvalidOperationException("the rewind dialog did not open");
        _panel.TimeWait = float.MaxValue;
        for (int i = 0; i < 60; i++) _level.Frame();
        if (At == Moment.PanelOpen) return;

        _panel.OnButtonConfirmClicked();
        for (int i = 0; i < 3 && handler.rewindStage != BasicMatchHandler.RewindStage.Rewinding; i++) _level.Frame();
        if (handler.rewindStage != BasicMatchHandler.RewindStage.Rewinding) throw new InvalidOperationException("the rewind did not start");
        for (int i = 0; i < 5; i++) Rewind();
        // The scene shows the play run back: the ball drawn short of where it flew to.
        if (!(MatchRender.managedArray[0] < _inFlight.State.Ball.Position.X)) throw new InvalidOperationException("the frame does not draw the rewind");
        if (handler.rewindStage != BasicMatchHandler.RewindStage.Rewinding) throw new InvalidOperationException("the rewind ended; the frame would not be one of its playback");
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Cleanup();

    [Benchmark]
    public int Frame() => At == Moment.PanelOpen ? PanelFrame() : Rewind();

    private int PanelFrame()
    {
        _panel.time = 1f;
        _level.Frame();
        return _panel.shownSecond;
    }

    // Back to the flight with its kick in the engine's history: the frame's rewind step starts the rewind
    // again and plays its first stride.
    private int Rewind()
    {
        EngineExports.Engine.RestoreSnapshot(in _inFlight);
        _level.Frame();
        return (int)_level.Handler.rewindStage;
    }
}
