/*
 * Checks when routines start, resume, stop and fail. StartRoutine runs a body up to its first
 * yield at once; after that the engine's frames resume it when the yielded wait is over. The
 * bodies write to the shared Journal, and most tests compare that text, where "|" marks the start
 * of a frame run by Step, so the expected strings show both order and frame. Two tables drive the
 * larger theories: one lists waits with the frame they end in, the other ways of stopping with the
 * trace they leave.
 */
using System.Collections;

namespace Kickline.Platform.Tests.Core;

public class RoutineTests : KernelTest
{
    private readonly SceneObject _obj;
    private readonly Host _host;

    /// <summary>
    /// Steps of 0.1 s keep the frame arithmetic in the tables easy to follow.
    /// </summary>
    public RoutineTests() : base(0.1)
    {
        _obj = new SceneObject("o");
        _host = _obj.AddComponent<Host>();
    }

    /// <summary>
    /// Writes the frame number on both sides of the wait, so "R0 R4" means started before the first
    /// frame and resumed in frame 4.
    /// </summary>
    private static IEnumerator YieldOnce(object? wait)
    {
        Journal.Add("R" + Time.frameCount);
        yield return wait;
        Journal.Add("R" + Time.frameCount);
    }

    /// <summary>
    /// Lasts n frames: Yields(2) started at frame 0 yields in frames 0 and 1 and ends in frame 2.
    /// Yields(0) ends during its first step.
    /// </summary>
    private static IEnumerator Yields(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    private sealed class AskedTwice : CustomWait
    {
        private int _asks;
        /// <summary>
        /// Reading the property counts, so the result depends on being asked once per frame: asks 1
        /// and 2 answer true, ask 3 answers false, and the routine resumes in frame 3.
        /// </summary>
        public override bool KeepWaiting => ++_asks <= 2;
    }

    private static AsyncOp CompletedAtFrame(int frame)
    {
        var op = new AsyncOp();
        // Completion happens as the frame starts, before routines are resumed, which is why the
        // waiter continues in the same frame and not in the one after.
        Engine.FrameStarted += () => { if (Time.frameCount == frame) op.CompleteNow(); };
        return op;
    }

    /// <summary>
    /// The operation is complete before it is yielded, yet the routine still resumes in frame 1,
    /// unlike a finished routine, which is passed through at frame 0.
    /// </summary>
    private static AsyncOp Done()
    {
        var op = new AsyncOp();
        op.CompleteNow();
        return op;
    }

    private static Routine Finished(Host host) => host.StartRoutine(Yields(0));

    // Started before the first frame, at frame 0 and time 0; each frame lasts 0.1 s from the second on.
    public static TheoryData<string, float, int> WaitCases => new()
    {
        { "null: the next frame", 1f, 1 },
        { "any other value: the next frame", 1f, 1 },
        { "end of frame", 1f, 1 },
        { "scaled 0 s", 1f, 1 },
        { "scaled 0.25 s", 1f, 4 },
        { "scaled 0.25 s", 0.5f, 6 },
        { "scaled 0.25 s", 0f, -1 },
        { "real 0.25 s", 1f, 4 },
        { "real 0.25 s", 0f, 4 },
        { "wait until frame 3", 1f, 3 },
        { "wait while before frame 3", 1f, 3 },
        { "custom wait that keeps waiting twice", 1f, 3 },
        { "async op completed in frame 2", 1f, 2 },
        { "async op already done", 1f, 1 },
        { "nested routine of two frames", 1f, 2 },
        { "nested routine that ends at once", 1f, 0 },
        { "started routine of two frames", 1f, 2 },
        { "finished routine", 1f, 0 },
    };

    /// <summary>
    /// Builds the value to yield for a label of WaitCases. With frame times 0, 0.1, 0.2 and 0.3, a
    /// wait of 0.25 s ends in frame 4. At half pace time grows by 0.05 a frame and reaches 0.25 in
    /// frame 6; at scale 0 it never does, while the real wait still ends in frame 4.
    /// </summary>
    private object? Wait(string name) => name switch
    {
        "null: the next frame" => null,
        "any other value: the next frame" => 5,
        "end of frame" => WaitForFrameEnd.Instance,
        "scaled 0 s" => new WaitSeconds(0),
        "scaled 0.25 s" => new WaitSeconds(0.25f),
        "real 0.25 s" => new WaitRealSeconds(0.25f),
        "wait until frame 3" => new WaitUntil(() => Time.frameCount >= 3),
        "wait while before frame 3" => new WaitWhile(() => Time.frameCount < 3),
        "custom wait that keeps waiting twice" => new AskedTwice(),
        "async op completed in frame 2" => CompletedAtFrame(2),
        "async op already done" => Done(),
        "nested routine of two frames" => Yields(2),
        "nested routine that ends at once" => Yields(0),
        "started routine of two frames" => _host.StartRoutine(Yields(2)),
        "finished routine" => Finished(_host),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void ARoutineResumesWhenItsWaitIsOver(string wait, float timeScale, int resumeFrame)
    {
        Time.timeScale = timeScale;
        // Wait runs before the outer StartRoutine, so a routine it starts has already taken its
        // first step when the waiter begins.
        var routine = _host.StartRoutine(YieldOnce(Wait(wait)));
        Assert.Equal("R0", Journal.Lines[0]); // the first step ran inside StartRoutine
        // Thirty frames are about 2.9 s of clock time, far more than any wait in the table needs,
        // so a routine still running afterwards counts as never resuming.
        for (int i = 0; i < 30 && !routine.IsDone; i++) Engine.Frame();

        // A resume frame of -1 stands for a wait that does not end.
        if (resumeFrame < 0)
        {
            Assert.False(routine.IsDone);
            Assert.Equal("R0", Journal.Take());
        }
        else
        {
            Assert.True(routine.IsDone);
            Assert.Equal($"R0 R{resumeFrame}", Journal.Take());
        }
    }

    [Fact]
    public void RealSecondsCountClockTimeThatFramesDidNotSee()
    {
        // Scaled time stands still, so only the clock can end the wait; Time.time staying 0 at the
        // end confirms it.
        Time.timeScale = 0f;
        var routine = _host.StartRoutine(YieldOnce(new WaitRealSeconds(1f)));
        Engine.Frame();
        // The jump falls between two frames. Summing up frame lengths that are capped would miss
        // most of the 5 s and leave the 1 s wait open.
        Clock.Advance(5); // a stall longer than any frame may last
        Engine.Frame();
        Assert.True(routine.IsDone);
        Assert.Equal(0f, Time.time);
    }

    [Theory]
    [InlineData("next frame", "R0 | a.start a.update R1 a.late | a.update a.late")]
    [InlineData("end of frame", "R0 | a.start a.update a.late R1 | a.update a.late")]
    [InlineData("end of frame twice", "R0 | a.start a.update a.late R1 | a.update a.late R2")]
    public void RoutinesRunBetweenThePerFrameHooksOrAtTheEndOfTheFrame(string kind, string expected)
    {
        _obj.Probe("a");
        // Drops the create and enable lines of the probe, so the expected text begins with the
        // routine's own first step.
        Journal.Lines.Clear();
        IEnumerator Run()
        {
            Journal.Add("R" + Time.frameCount);
            yield return kind == "next frame" ? null : WaitForFrameEnd.Instance;
            Journal.Add("R" + Time.frameCount);
            if (kind != "end of frame twice") yield break;
            yield return WaitForFrameEnd.Instance; // already at the end of a frame: the next one's
            Journal.Add("R" + Time.frameCount);
        }
        _host.StartRoutine(Run());
        Step(2);
        Assert.Equal(expected, Journal.Take());
    }

    [Fact]
    public void YieldingAStartedRoutineResumesInTheFrameItEndsLikeANestedOne()
    {
        IEnumerator Outer(bool started)
        {
            // Both forms wait for the same body, once as a routine of its own and once as an
            // enumerator run inside the outer routine. Each ends in frame 2 and the outer one
            // continues in that same frame.
            yield return started ? _host.StartRoutine(Yields(2)) : Yields(2);
            Journal.Add((started ? "started" : "nested") + Time.frameCount);
        }
        _host.StartRoutine(Outer(true));
        _host.StartRoutine(Outer(false));
        Frames(3);
        Assert.Equal("started2 nested2", Journal.Take());
    }

    [Fact]
    public void ARoutineWithoutYieldsIsDoneWhenStartReturns()
    {
        int ran = 0;
        IEnumerator Body()
        {
            ran++;
            yield break;
        }
        var routine = _host.StartRoutine(Body());
        Assert.Equal(1, ran);
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// The finally block runs when the enumerator is disposed, so the word "finally" in the journal
    /// shows that a stopped routine was cleaned up and not merely dropped.
    /// </summary>
    private static IEnumerator Forever(string tag = "tick")
    {
        try
        {
            while (true)
            {
                Journal.Add(tag);
                yield return null;
            }
        }
        finally
        {
            Journal.Add("finally");
        }
    }

    // The routine ticks once when started and once per frame; the stop comes between the first and second frames.
    public static TheoryData<string, string> StopCases => new()
    {
        { "object deactivated", "tick | tick finally | |" },
        { "object deactivated and activated again", "tick | tick finally | |" },
        { "parent object deactivated", "tick | tick finally | |" },
        { "behaviour destroyed at the end of the frame", "tick | tick | tick finally |" },
        { "object destroyed immediately", "tick | tick finally | |" },
        { "StopRoutine", "tick | tick finally | |" },
        { "StopAllRoutines", "tick | tick finally | |" },
        { "behaviour disabled: keeps running", "tick | tick | tick | tick" },
        { "another behaviour's StopRoutine: ignored", "tick | tick | tick | tick" },
    };

    [Theory]
    [MemberData(nameof(StopCases))]
    public void RoutinesStopWithTheirBehaviourOrObject(string stop, string expected)
    {
        var parent = new SceneObject("parent");
        // The object is placed below a parent so that one case can deactivate it from above.
        _obj.transform.SetParent(parent.transform);
        var other = new SceneObject("other").AddComponent<Host>();
        var routine = _host.StartRoutine(Forever());
        // One frame runs before the stop, giving the common beginning "tick | tick" of the
        // expected texts.
        Step();
        switch (stop)
        {
            case "object deactivated": _obj.SetActive(false); break;
            case "object deactivated and activated again": _obj.SetActive(false); _obj.SetActive(true); break;
            case "parent object deactivated": parent.SetActive(false); break;
            // Destruction waits for the end of the frame, so the routine ticks once more in the
            // second frame before its finally block runs.
            case "behaviour destroyed at the end of the frame": EngineObject.Destroy(_host); break;
            case "object destroyed immediately": EngineObject.DestroyImmediate(_obj); break;
            case "StopRoutine": _host.StopRoutine(routine); break;
            case "StopAllRoutines": _host.StopAllRoutines(); break;
            // Disabling only the behaviour is not a stop; the object has to become inactive or the
            // behaviour has to be destroyed.
            case "behaviour disabled: keeps running": _host.enabled = false; break;
            case "another behaviour's StopRoutine: ignored": other.StopRoutine(routine); break;
        }
        Step(2);
        Assert.Equal(expected, Journal.Take());
    }

    [Fact]
    public void ARoutineCannotStartOnAnInactiveObject()
    {
        _obj.SetActive(false);
        // The caller still gets a routine object, but one that is already done. The body is never
        // entered, so the journal holds neither a tick nor a "finally".
        var routine = _host.StartRoutine(Forever());
        Step();
        Assert.True(routine.IsDone);
        Assert.Equal("|", Journal.Take());
        Assert.True(HasLog(LogType.Error, "Routine cannot start on Host of o"));
    }

    [Fact]
    public void StoppingAParentStopsTheRoutineNestedInIt()
    {
        IEnumerator Parent()
        {
            // The enumerator is yielded directly, so it belongs to the parent routine and is
            // disposed along with it. A routine started separately is independent, as the next
            // test shows.
            yield return Forever("child");
            Journal.Add("parent resumed");
        }
        var parent = _host.StartRoutine(Parent());
        Step();
        _host.StopRoutine(parent);
        Step(2);
        Assert.Equal("child | child finally | |", Journal.Take());
    }

    [Fact]
    public void StoppingAWaiterLeavesTheRoutineItWaitsOnRunning()
    {
        var other = new SceneObject("other").AddComponent<Host>();
        var independent = other.StartRoutine(Forever("other"));
        IEnumerator Waiter()
        {
            yield return independent;
            Journal.Add("waiter resumed");
        }
        var waiter = _host.StartRoutine(Waiter());
        Step();
        _host.StopRoutine(waiter);
        Step(2);
        // One line from the start and one for each of the three frames: stopping the waiter did
        // not cost the other routine a single tick.
        Assert.Equal("other | other | other | other", Journal.Take());
        Assert.False(independent.IsDone);
    }

    [Fact]
    public void AWaiterResumesOnceTheRoutineItWaitsOnIsStopped()
    {
        var other = new SceneObject("other").AddComponent<Host>();
        var independent = other.StartRoutine(Forever("other"));
        IEnumerator Waiter()
        {
            yield return independent;
            Journal.Add("waiter resumed");
        }
        _host.StartRoutine(Waiter());
        Step();
        // Being stopped counts as ending, so the waiter is released in the following frame and
        // does not hang on a routine that will never finish.
        other.StopRoutine(independent);
        Step();
        Assert.Equal("other | other finally | waiter resumed", Journal.Take());
    }

    [Fact]
    public void AThrowingRoutineEndsAloneAndIsLogged()
    {
        IEnumerator Throws()
        {
            // The yield moves the exception out of StartRoutine and into the frame, where the
            // engine has to keep it away from the other routines.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var bad = _host.StartRoutine(Throws());
        // Needs three frames, so it must still be running after the first, in which the other one
        // fails.
        var good = _host.StartRoutine(Yields(3));
        Engine.Frame();
        Assert.True(bad.IsDone);
        Assert.False(good.IsDone);
        Assert.True(HasLog(LogType.Error, "routine broke"));
        Frames(3);
        Assert.True(good.IsDone);
    }

    [Fact]
    public void ARoutineThatDestroysItsOwnObjectEndsAfterThatStep()
    {
        IEnumerator SelfDestruct()
        {
            yield return null;
            // Destroying the owner does not cut off the step in progress: the code runs on to its
            // next yield, and is not resumed after that.
            EngineObject.DestroyImmediate(_obj);
            Journal.Add("after destroy");
            yield return null;
            Journal.Add("never");
        }
        var routine = _host.StartRoutine(SelfDestruct());
        Step(3);
        Assert.Equal("| after destroy | |", Journal.Take());
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void AWaitConditionThatThrowsStopsOnlyItsRoutine()
    {
        // The condition throws while the engine is polling it, not in the routine's own code, so
        // the body never gets to write its second line. This is logged as Exception, whereas a
        // throwing body is logged as Error.
        var routine = _host.StartRoutine(YieldOnce(new WaitUntil(() => throw new InvalidOperationException("bad condition"))));
        var other = _host.StartRoutine(Yields(1));
        Engine.Frame();
        Assert.True(routine.IsDone);
        Assert.True(other.IsDone);
        Assert.Equal("R0", Journal.Take());
        Assert.True(HasLog(LogType.Exception, "bad condition"));
    }
}
