using BenchmarkDotNet.Attributes;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;
using Kickline.StandIn;
using Kickline.StandIn.Native;
using OrrinAndroidAsset;

namespace Kickline.Benchmarks;

/// <summary>
/// One whole main-thread frame of a running trophy level with its HUD over the stand-in engine and the shipped
/// content: the continuous-shot level 10002 (the clock and star counts of the trophy view, ticking every frame)
/// and the pass-to-point level 10003 (its board and the ball watch). The level is started through the match
/// manager and played past its introduction and count-down into play; each invocation puts the engine and the
/// handler's clock and counters back to the same moment and runs one frame. The goal is no allocation per
/// frame: in particular no new clock string.
/// </summary>
[MemoryDiagnoser]
public class TrophyFrameBenchmarks
{
    private string _root = null!;
    private BasicMatchHandler _handler = null!;
    private MatchEngineUpdateThread _thread = null!;
    private Kickline.StandIn.Engine.MatchEngine.Snapshot _inPlay;
    private float _passedTime;
    private int _serveWait, _resetDelay, _waitBall;
    private float _showNext;

    [Params("10002", "10003")]
    public string Level { get; set; } = "10002";

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchLevel.StartWorld("trophy");
        _thread = MatchEngineUpdateThread.Instance;
        Engine.Frame();
        Idle();
        Scenes.LoadScene(LevelManager.MatchSceneName, LoadSceneMode.Additive);
        var manager = MatchManager.Instance;
        manager.StartLevel(Level, false);
        _handler = manager.matchHandler ?? throw new InvalidOperationException($"level {Level} did not start");
        var ui = UIManager.Instance;
        if (ui.GetPanel<GameUI>() is null) ui.Open<GameUI>();

        // Past the introduction (closed as its button would) and the count-down (it closes itself), into play.
        bool kickedOff = false;
        EventDispatcher.AddListener(EMatchEvent.AfterResetEngineLevel, new Action<object?[]>(_ => kickedOff = true));
        int played = 0;
        for (int i = 0; i < 3000 && played < 40; i++)
        {
            ui.GetPanel<TrophyGuideView>()?.OnButtonBackClicked();
            Frame();
            // Play, or the wait for the user's swipe at a served ball: the clock and the HUD run in both.
            if (kickedOff && !_handler.gamePause && ui.GetPanel<TrophyActivityCountDownView>() is null && ui.GetPanel<TrophyGuideView>() is null) played++;
        }
        if (played < 40) throw new InvalidOperationException($"level {Level} did not come into play");
        if (ui.GetPanel<GameUI>()?.trophyScoreView is null) throw new InvalidOperationException("the trophy HUD is missing");
        _inPlay = EngineExports.Engine.TakeSnapshot();
        Remember();
        // The frame measured is one of a running level: the clock moves and the HUD shows it.
        var clock = ui.GetPanel<GameUI>()!.trophyScoreView!.cd!;
        string shown = clock.shownText;
        Frame();
        if (_handler is TimeLimitedMatchHandler timed && (timed.passedTime <= _passedTime || clock.shownText == shown))
            throw new InvalidOperationException("the trophy clock does not run in the measured frame");
        EngineExports.Engine.RestoreSnapshot(in _inPlay);
        Restore();
    }

    private void Remember()
    {
        switch (_handler)
        {
            case TrophyActivityContinuousShotMatchHandler shots:
                (_passedTime, _serveWait, _resetDelay, _showNext) = (shots.passedTime, shots.serveWaitFrames, shots.resetDelayFrame, shots.showNextDelay);
                break;
            case TrophyActivityPassToPointMatchHandler pass:
                (_resetDelay, _waitBall) = (pass.resetDelayFrame, pass.waitBall);
                break;
        }
    }

    private void Restore()
    {
        switch (_handler)
        {
            case TrophyActivityContinuousShotMatchHandler shots:
                (shots.passedTime, shots.serveWaitFrames, shots.resetDelayFrame, shots.showNextDelay) = (_passedTime, _serveWait, _resetDelay, _showNext);
                break;
            case TrophyActivityPassToPointMatchHandler pass:
                (pass.resetDelayFrame, pass.waitBall) = (_resetDelay, _waitBall);
                break;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.Enabled = true;
        StandInModules.ResetEngine();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Benchmark]
    public int RunningTrophyFrame()
    {
        EngineExports.Engine.RestoreSnapshot(in _inPlay);
        Restore();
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
