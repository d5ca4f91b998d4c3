/*
 * Checks when the persistent and the scene-bound coroutine helper run a waiting action, and what
 * becomes of that wait when a scene is replaced. The constructor loads "Home" and runs one frame,
 * so a test body starts at frame 1. Actions made by Call write "name@frame" into _calls, which
 * lets one comparison cover order, timing and number of calls. The static Wait methods hide the
 * helpers' differing names so that a theory can run on both.
 */
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework;

public class WaitHelperTests : WorldFixture
{
    private readonly List<string> _calls = new();

    public WaitHelperTests()
    {
        Scenes.Register("Home", () => new SceneObject("home"));
        Scenes.Register("Match", () => new SceneObject("pitch"));
        Scenes.LoadScene("Home");
        Frames(1); // from here on every frame lasts one step
    }

    /// <summary>
    /// The frame count is read inside the returned lambda, so it records the frame in which the
    /// action runs, not the one in which it was handed over.
    /// </summary>
    private Action Call(string what) => () => _calls.Add($"{what}@{Time.frameCount}");

    private static void WaitFrames(string helper, int n, Action call)
    {
        if (helper == "persist") PersistCoroutinHelper.Instance.WaitForFrame(n, call);
        else SceneCoroutinHelper.Instance.WaitFrame(n, call);
    }

    private static void WaitReal(string helper, float sec, Action call)
    {
        if (helper == "persist") PersistCoroutinHelper.Instance.WaitSecReal(sec, call);
        else SceneCoroutinHelper.Instance.WaitSecReal(sec, call);
    }

    private static void WaitEnd(string helper, Action call)
    {
        if (helper == "persist") PersistCoroutinHelper.Instance.WaitFrameEnd(call);
        else SceneCoroutinHelper.Instance.WaitFrameEnd(call);
    }

    // Asked at frame 1; "at once" means inside the operation, before it returned.
    [Theory]
    [InlineData("persist", 0, "at once@1")]
    [InlineData("persist", -1, "at once@1")]
    [InlineData("persist", 1, "later@2")]
    [InlineData("persist", 3, "later@4")]
    [InlineData("scene", 0, "at once@1")]
    [InlineData("scene", -1, "at once@1")]
    [InlineData("scene", 1, "later@2")]
    [InlineData("scene", 5, "later@6")]
    public void AFrameWaitCallsInTheNthFollowingFrameOrAtOnce(string helper, int frames, string expected)
    {
        bool returned = false;
        // The lambda captures the variable itself, so it reads "at once" only while WaitFrames has
        // not yet returned. Zero and negative counts run there; a positive n runs in frame 1 + n.
        WaitFrames(helper, frames, () => _calls.Add($"{(returned ? "later" : "at once")}@{Time.frameCount}"));
        returned = true;
        // Runs past the longest wait of five frames, so a repeated call would show up as a second
        // entry.
        Frames(10);
        Assert.Equal(new[] { expected }, _calls);
    }

    [Theory]
    [InlineData("persist", 1f)]
    [InlineData("persist", 0f)]
    [InlineData("scene", 0f)]
    public void ARealTimeWaitIsNotStretchedByTheTimeScale(string helper, float timeScale)
    {
        // At scale 0 scaled time stands still, so a wait measured in it would not end.
        Time.timeScale = timeScale;
        WaitReal(helper, 1f, Call("call"));
        // Ends at frame 60. The sixtieth step completes the second, so the call falls in frame 61.
        Frames(59); // 59 steps of 1/60 s: not yet a second
        Assert.Empty(_calls);
        Frames(5);
        Assert.Equal(new[] { "call@61" }, _calls);
    }

    [Fact]
    public void ATinyRealTimeWaitCallsInTheNextFrame()
    {
        // Far shorter than a step of 1/60 s, yet it doesn't run inside the call as a frame wait of
        // 0 does: it still takes one frame.
        PersistCoroutinHelper.Instance.WaitSecReal(0.00001f, Call("call"));
        Assert.Empty(_calls);
        Frames(3);
        Assert.Equal(new[] { "call@2" }, _calls);
    }

    private sealed class Stage : Behaviour
    {
        public Action? Update, Late;
        protected override void OnUpdate() => Update?.Invoke();
        protected override void OnLateUpdate() => Late?.Invoke();
    }

    [Theory]
    [InlineData("persist")]
    [InlineData("scene")]
    public void AnEndOfFrameWaitCallsAfterTheFramesUpdatesInThatSameFrame(string helper)
    {
        var stage = new SceneObject("stage").AddComponent<Stage>();
        bool asked = false;
        // Passes frame 2 with the hooks still null, so recording starts in frame 3.
        Frames(1);
        stage.Update = () =>
        {
            _calls.Add("update@" + Time.frameCount);
            // Lets only the first update ask for a wait. Without it frame 4 would add a second
            // call entry.
            if (asked) return;
            asked = true;
            WaitEnd(helper, Call("call"));
        };
        stage.Late = () => _calls.Add("late@" + Time.frameCount);
        Frames(2);
        Assert.Equal(new[] { "update@3", "late@3", "call@3", "update@4", "late@4" }, _calls);
    }

    [Theory]
    [InlineData("frames")]
    [InlineData("real time")]
    [InlineData("end of frame")]
    public void ASceneHelperWaitIsDroppedWhenItsSceneGoes(string kind)
    {
        // Each wait would be over well within the 20 frames run below (0.1 s is 6 steps), so an
        // empty list means it was dropped, not that it is still pending.
        switch (kind)
        {
            case "frames": SceneCoroutinHelper.Instance.WaitFrame(3, Call("call")); break;
            case "real time": SceneCoroutinHelper.Instance.WaitSecReal(0.1f, Call("call")); break;
            default: SceneCoroutinHelper.Instance.WaitFrameEnd(Call("call")); break;
        }
        var helper = SceneCoroutinHelper.Instance;
        Scenes.LoadScene("Match");
        Frames(20);
        Assert.Empty(_calls);
        // The variable still holds a reference; the comparison is true because the type's ==
        // treats a destroyed object as null. Assert.Null would test the reference and fail.
        Assert.True(helper == null);
        Assert.False(SceneCoroutinHelper.HaveInstance);
    }

    [Fact]
    public void APersistentHelperWaitSurvivesASceneLoad()
    {
        // Both are due in frame 4: three frames after frame 1, and 0.05 s as three steps of 1/60
        // s. The two loads fall in between.
        PersistCoroutinHelper.Instance.WaitForFrame(3, Call("frames"));
        PersistCoroutinHelper.Instance.WaitSecReal(0.05f, Call("real"));
        Scenes.LoadScene("Match");
        Frames(1);
        Scenes.LoadScene("Home");
        Frames(5);
        Assert.Equal(new[] { "frames@4", "real@4" }, _calls);
    }

    [Fact]
    public void AFailingActionEndsOnlyItsOwnWait()
    {
        var helper = PersistCoroutinHelper.Instance;
        helper.WaitForFrame(1, () => throw new InvalidOperationException("first broke"));
        helper.WaitForFrame(1, Call("second"));
        // Runs inside the call itself, so its exception must be logged and not passed on;
        // otherwise the next wait would not be registered.
        helper.WaitForFrame(0, () => throw new InvalidOperationException("at once broke"));
        helper.WaitForFrame(2, Call("third"));
        Frames(5);
        Assert.Equal(new[] { "second@2", "third@3" }, _calls);
        Assert.True(HasLog(LogType.Error, "first broke"));
        Assert.True(HasLog(LogType.Error, "at once broke"));
    }

    [Fact]
    public void EveryWaitCallsExactlyOnce()
    {
        var helper = PersistCoroutinHelper.Instance;
        helper.WaitForFrame(2, Call("frames"));
        // 0.02 s is more than one step and less than two, so it ends in frame 3 together with the
        // two-frame wait.
        helper.WaitSecReal(0.02f, Call("real"));
        helper.WaitFrameEnd(Call("end"));
        SceneCoroutinHelper.Instance.WaitFrame(1, Call("scene"));
        Frames(30);
        Assert.Equal(new[] { "scene@2", "end@2", "frames@3", "real@3" }, _calls);
    }
}
