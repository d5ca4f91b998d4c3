/*
 * Times one engine frame over 1,000 behaviours and one event sent to ten listeners, all created
 * once in Setup so that the measured methods only run the frame or the dispatch.
 */
using BenchmarkDotNet.Attributes;
using Kickline.Platform;

namespace Kickline.Benchmarks;

/// <summary>
/// Kick goes to marked methods and Whistle to delegates, so each dispatch benchmark measures one
/// kind of listener.
/// </summary>
public enum PlatformBenchEvent { Kick, Whistle }

/// <summary>The frame loop and the event dispatcher, the two paths every frame of a match goes through.</summary>
[MemoryDiagnoser]
public class PlatformBenchmarks
{
    private sealed class EmptyUpdate : Behaviour
    {
        protected override void OnUpdate() { }
    }

    private sealed class KickListener
    {
        public int Heard;

        [Listen(PlatformBenchEvent.Kick)]
        public void OnKick(int power) => Heard += power;
    }

    private int _whistles;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Initialize(new ManualClock(1.0 / 60.0));
        // Has to come before the loop below, whose registrations the dispatch benchmarks rely on.
        EventDispatcher.ResetForTests();
        for (int i = 0; i < 1000; i++) new SceneObject("b" + i).AddComponent<EmptyUpdate>();
        for (int i = 0; i < 10; i++)
        {
            EventDispatcher.Register(new KickListener());
            // Each lambda captures this instance, so one Whistle dispatch raises the shared
            // _whistles by 10.
            EventDispatcher.AddListener(PlatformBenchEvent.Whistle, (Action)(() => _whistles++));
        }
        Engine.Frame(); // the started hooks and the sorted order are one-off work
    }

    [Benchmark(Description = "Frame: 1,000 behaviours, empty per-frame hook")]
    public void Frame() => Engine.Frame();

    [Benchmark(Description = "Dispatch to 10 marked methods, one int argument")]
    public void DispatchMarked() => EventDispatcher.Dispatch(PlatformBenchEvent.Kick, 3);

    [Benchmark(Description = "Dispatch to 10 delegates, no argument")]
    public void DispatchDelegates() => EventDispatcher.Dispatch(PlatformBenchEvent.Whistle);
}
