/*
 * Covers the frame loop as a whole: how Time follows the clock, what a frame raises first, which
 * calls are refused, and what a steady frame costs. Tests set up objects, advance a manual clock
 * with Frames or Clock.Advance, and compare Time, the Journal or the log. The threading theory
 * takes its cases from the keys of OffThreadCalls, runs each call on another thread and expects it
 * to be refused with the scene unchanged.
 */
using System.Collections;
using Kickline.Tests;

namespace Kickline.Platform.Tests.Core;

public class FrameTests : KernelTest
{
    // The first frame has no previous frame to measure from, so it lasts 0 s; each later one lasts one
    // step (clamped to maximumDeltaTime), stretched by the time scale.
    [Theory]
    [InlineData(0.1, 1.0, 3, 0.1, 0.2, 0.2, 0.2)]
    [InlineData(0.1, 0.5, 5, 0.05, 0.2, 0.4, 0.4)]
    [InlineData(0.1, 0.0, 4, 0.0, 0.0, 0.3, 0.3)]
    [InlineData(1.0, 1.0, 3, 1.0 / 3, 2.0 / 3, 2.0 / 3, 2.0)] // a long stall is clamped; real time is not
    public void TimeFollowsTheClockAndTheTimeScale(double step, float scale, int frames,
        double delta, double time, double unscaledTime, double realtime)
    {
        // Row two traced: five frames give four measured steps of 0.1 s, so unscaled time is 0.4
        // and scaled time 0.2. In the stall row two steps of 1 s count as 1/3 s each, while real
        // time reaches 2 s.
        Clock.Step = step;
        Time.timeScale = scale;
        Frames(frames);
        Assert.Equal(frames, Time.frameCount);
        Assert.Equal(delta, Time.deltaTime, 5);
        Assert.Equal(Math.Min(step, 1.0 / 3), Time.unscaledDeltaTime, 5);
        Assert.Equal(time, Time.time, 5);
        Assert.Equal(unscaledTime, Time.unscaledTime, 5);
        Assert.Equal(realtime, Time.realtimeSinceStartup, 5);
    }

    [Fact]
    public void RealTimeAdvancedBetweenFramesIsSeenAtOnceAndByTheNextFrame()
    {
        Clock.Step = 0.1;
        Frames(1);
        // The extra 0.05 s shows in real time without a frame and is then added to the next step:
        // 0.05 + 0.1 = 0.15.
        Clock.Advance(0.05);
        Assert.Equal(0.05, Time.realtimeSinceStartup, 5);
        Frames(1);
        Assert.Equal(0.15, Time.unscaledDeltaTime, 5);
    }

    [Fact]
    public void ANegativeTimeScaleIsHeldAtZeroAndInitializeRestoresTheDefaults()
    {
        Time.timeScale = -2f;
        Assert.Equal(0f, Time.timeScale);
        Time.fixedDeltaTime = 0.5f;
        // Gives frameCount a value other than 0, so that the check after Initialize proves a
        // reset.
        Frames(3);
        Engine.Initialize(new ManualClock(0.1));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        Assert.Equal(0, Time.frameCount);
        Assert.Equal(0f, Time.time);
    }

    [Fact]
    public void FrameStartedIsRaisedBeforeAnyHook()
    {
        new SceneObject("o").Probe("a");
        // Drops the created and enabled hooks that ran while the probe was added. The expected
        // "frame1" shows that frameCount is already raised when the event fires.
        Journal.Lines.Clear();
        Engine.FrameStarted += () => Journal.Add("frame" + Time.frameCount);
        Frames(2);
        Assert.Equal("frame1 a.start a.update a.late frame2 a.update a.late", Journal.Take());
    }

    [Fact]
    public void AFrameRequestedFromInsideAFrameIsRefusedAndLogged()
    {
        // The inner call throws inside the update hook, where the engine catches and logs it, so
        // the outer frame finishes, counts once and clears InFrame.
        new SceneObject("o").Probe("a", p => p.OnUpdateDo = _ => Engine.Frame());
        Frames(1);
        Assert.Equal(1, Time.frameCount);
        Assert.True(HasLog(LogType.Exception, "Frame is not re-entrant"));
        Assert.False(Engine.InFrame);
    }

    /// <summary>
    /// Each key is both the case name and the call name expected in the exception message, so it
    /// must match the engine's wording exactly. The delegates receive an object and the Host
    /// attached to it.
    /// </summary>
    private static readonly Dictionary<string, Action<SceneObject, Host>> OffThreadCalls = new()
    {
        ["new SceneObject"] = (_, _) => _ = new SceneObject("x"),
        ["AddComponent"] = (o, _) => o.AddComponent<Host>(),
        ["SetActive"] = (o, _) => o.SetActive(false),
        ["Behaviour.enabled"] = (_, h) => h.enabled = false,
        ["StartRoutine"] = (_, h) => h.StartRoutine(Empty()),
        ["SetParent"] = (o, _) => o.transform.SetParent(null),
        ["Destroy"] = (o, _) => EngineObject.Destroy(o),
        ["DestroyImmediate"] = (o, _) => EngineObject.DestroyImmediate(o),
        ["DontDestroyOnLoad"] = (o, _) => EngineObject.DontDestroyOnLoad(o),
        ["LoadScene"] = (_, _) => Scenes.LoadScene("S"),
        ["LoadSceneAsync"] = (_, _) => Scenes.LoadSceneAsync("S"),
        ["UnloadSceneAsync"] = (_, _) => Scenes.UnloadSceneAsync("S"),
        ["Instantiate"] = (_, _) => EngineObject.Instantiate(new Prefab("p", () => new SceneObject("x"))),
        ["SendMessage"] = (o, _) => Engine.SendMessage(o, "Ping", ""),
        ["Frame"] = (_, _) => Engine.Frame(),
    };

    public static TheoryData<string> OffThreadCallNames => new(OffThreadCalls.Keys);

    private static IEnumerator Empty()
    {
        yield break;
    }

    [Theory]
    [MemberData(nameof(OffThreadCallNames))]
    public void TouchingTheSceneFromAnotherThreadNamesTheCall(string call)
    {
        // Registered so that the scene calls have a valid name and only the thread can be the
        // reason for refusal.
        Scenes.Register("S", () => { });
        var parent = new SceneObject("p");
        var o = new SceneObject("o", parent.transform);
        var host = o.AddComponent<Host>();

        var ex = OnOtherThread(() => OffThreadCalls[call](o, host));

        var refused = Assert.IsType<InvalidOperationException>(ex);
        Assert.Equal($"{call} can only be called from the main thread", refused.Message);
        // The object starts alive, active, enabled and under a parent, so a call that did its work
        // before refusing would change one of these.
        Assert.True(EngineObject.IsAlive(o) && o.activeSelf && host.enabled && o.transform.parent == parent.transform);
    }

    [Fact]
    public void TheMainThreadIsTheOneThatInitialisedTheEngine()
    {
        Assert.True(Engine.IsMainThread);
        // Starts as null, which Assert.False rejects, so the test cannot pass if the action never
        // ran.
        bool? onOther = null;
        Assert.Null(OnOtherThread(() => onOther = Engine.IsMainThread));
        Assert.False(onOther);
    }

    private sealed class EmptyUpdate : Behaviour
    {
        protected override void OnUpdate() { }
        protected override void OnLateUpdate() { }
    }

    /// <summary>
    /// Its two waits together span one frame: null resumes during the next frame and
    /// WaitForFrameEnd at the end of that same frame, so Ticks rises once per frame.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return null;
                yield return WaitForFrameEnd.Instance;
            }
        }
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("b" + i);
            o.AddComponent<EmptyUpdate>();
        }
        var ticker = new SceneObject("t").AddComponent<Ticker>();
        ticker.StartRoutine(ticker.EveryFrame());
        Frames(10); // starts, the sorted order, first routine steps

        var allocated = Allocations.Measure(() => Frames(200));

        Assert.True(allocated.Fewest == 0, $"200 steady frames: {allocated}");
        // StartRoutine runs to the first yield at once, giving 1; the warm-up adds 10; the factor
        // 5 is how often Measure runs its action, so the total is 1011. The count proves the
        // routine was really running while nothing was allocated.
        Assert.Equal(1 + 10 + 5 * 200, ticker.Ticks); // one at the start, one per frame
    }
}
