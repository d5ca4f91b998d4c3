using BenchmarkDotNet.Attributes;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Benchmarks;

/// <summary>
/// One queued action's round trip, as a frame's engine step makes it: the main thread queues work for
/// the engine thread, which queues scene work back, which the main thread's drain runs.
/// </summary>
[MemoryDiagnoser]
public class EngineThreadBenchmarks
{
    private MatchEngineUpdateThread _thread = null!;
    private Action _onEngine = null!;
    private Action _onMain = null!;
    private volatile bool _arrived;
    private bool _done;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Initialize(new ManualClock());
        _thread = MatchEngineUpdateThread.Instance;
        _onMain = () => _done = true;
        _onEngine = () =>
        {
            _thread.QueueOnMainThread(_onMain);
            _arrived = true;
        };
    }

    [Benchmark]
    public bool MainToEngineToMain()
    {
        _done = false;
        _arrived = false;
        _thread.QueueOnEngineUpdateThread(_onEngine);
        var spin = new SpinWait();
        while (!_arrived) spin.SpinOnce(sleep1Threshold: -1);
        _thread.EnsureAllMainThreadWorkDone();
        return _done;
    }
}
