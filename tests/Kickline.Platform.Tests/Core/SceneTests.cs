/*
 * Exercises loading and unloading of scenes by name, both at once and spread over frames. The
 * constructor registers small builders and records load and unload events, so tests can check the
 * surviving objects, the active scene and the order of events. Objects marked with
 * DontDestroyOnLoad live in a separate kept scene that outlasts single loads, and several tests
 * follow objects into and out of it. Loaded renders the loaded scenes with their root objects as
 * one string for comparison.
 */
using System.Collections;

namespace Kickline.Platform.Tests.Core;

public class SceneTests : KernelTest
{
    /// <summary>
    /// Filled by the handlers below in the order the events arrive; the last entry, _events[^1],
    /// tells what happened most recently.
    /// </summary>
    private readonly List<string> _events = new();

    public SceneTests()
    {
        Scenes.Register("Home", () => new SceneObject("home"));
        Scenes.Register("Match", () =>
        {
            var pitch = new SceneObject("pitch");
            new SceneObject("ball", pitch.transform);
        });
        Scenes.Register("Overlay", () => new SceneObject("overlay"));
        Scenes.SceneLoaded += (s, mode) => _events.Add($"loaded {s.name} {mode}");
        Scenes.SceneUnloaded += s => _events.Add($"unloaded {s.name}");
    }

    /// <summary>
    /// Lists root objects only: the scene "Match" reads as "pitch", without the ball below it.
    /// </summary>
    private static string Names(Scene scene) => string.Join(",", scene.Roots.Select(r => r.name));

    private static string Loaded() => string.Join(",", Scenes.LoadedScenes.Select(s => $"{s.name}[{Names(s)}]"));

    [Fact]
    public void ASingleLoadReplacesEveryLoadedSceneButKeepsWhatIsKept()
    {
        // Created before any load, so it lands in the initial scene "Untitled" and disappears with
        // it at the first single load.
        var loose = new SceneObject("loose");
        var kept = new SceneObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        Scenes.LoadScene("Home");
        Scenes.LoadScene("Overlay", LoadSceneMode.Additive);

        Assert.True(Scenes.LoadScene("Match"));

        // The kept scene is part of the list, after the ordinary ones, and appears even when it is
        // empty, as "DontDestroyOnLoad[]".
        Assert.Equal("Match[pitch],DontDestroyOnLoad[kept]", Loaded());
        Assert.Equal("Match", Scenes.ActiveScene.name);
        Assert.True(loose == null);
        Assert.True(kept != null);
        // A single load unloads the old scenes, in the order they were loaded, before it reports
        // the new one; the additive load reports no unloading.
        Assert.Equal(
            new[] { "unloaded Untitled", "loaded Home Single", "loaded Overlay Additive", "unloaded Home", "unloaded Overlay", "loaded Match Single" },
            _events);
    }

    [Fact]
    public void AnAdditiveLoadAddsASceneAndUnloadingItDestroysOnlyItsObjects()
    {
        Scenes.LoadScene("Home");
        var home = SceneObject.Find("home")!;
        Scenes.LoadScene("Match", LoadSceneMode.Additive);
        var ball = SceneObject.Find("pitch/ball")!;
        Assert.Equal("Match", ball.scene!.name);
        Assert.Equal("Home", Scenes.ActiveScene.name);

        Assert.True(Scenes.UnloadScene("Match"));

        Assert.True(ball == null);
        Assert.True(home != null);
        // The scene is already gone, so the call answers false, and the last event checked below
        // shows that it raised none.
        Assert.False(Scenes.UnloadScene("Match"));
        Assert.Equal("Home[home],DontDestroyOnLoad[]", Loaded());
        Assert.Equal("unloaded Match", _events[^1]);
    }

    [Fact]
    public void UnloadingTheActiveSceneMakesAnotherLoadedSceneActive()
    {
        Scenes.LoadScene("Home");
        Scenes.LoadScene("Overlay", LoadSceneMode.Additive);
        Scenes.UnloadScene("Home");
        Assert.Equal("Overlay", Scenes.ActiveScene.name);
        Scenes.UnloadScene("Overlay");
        // Once the last ordinary scene is unloaded, an "Untitled" scene takes over, so there is
        // still an active scene for new objects to join.
        Assert.Equal("Untitled", Scenes.ActiveScene.name);
        var fresh = new SceneObject("fresh");
        Assert.Same(Scenes.ActiveScene, fresh.scene);
    }

    [Fact]
    public void AnAsyncLoadReportsProgressAndCompletesOnItsSecondFrame()
    {
        var op = Scenes.LoadSceneAsync("Match");
        var seen = new List<(float Progress, bool Done, bool Built)>();
        int completedAt = -1;
        op.completed += _ => completedAt = Time.frameCount;
        // The first sample is taken before any frame, so entry i of the list describes the state
        // after i frames: progress 0, then 0.5, then 1 with the scene built, and no change after
        // that.
        seen.Add((op.progress, op.isDone, SceneObject.Find("pitch") != null));
        for (int i = 0; i < 3; i++)
        {
            Engine.Frame();
            seen.Add((op.progress, op.isDone, SceneObject.Find("pitch") != null));
        }
        Assert.Equal(new[] { (0f, false, false), (0.5f, false, false), (1f, true, true), (1f, true, true) }, seen);
        Assert.Equal(2, completedAt);
        Assert.Equal("loaded Match Single", _events[^1]);
        int lateSubscriber = 0;
        // Subscribing to an operation that is already complete calls the handler at once, so late
        // subscribers do not wait for an event that has passed.
        op.completed += _ => lateSubscriber++;
        Assert.Equal(1, lateSubscriber);
    }

    [Fact]
    public void ARoutineYieldingAnAsyncLoadResumesWhenTheSceneIsBuilt()
    {
        var holder = new SceneObject("holder");
        // The load is a single one and would destroy the holder along with its scene, stopping the
        // routine before it could resume.
        EngineObject.DontDestroyOnLoad(holder);
        var host = holder.AddComponent<Host>();
        bool builtWhenResumed = false;
        IEnumerator Load()
        {
            yield return Scenes.LoadSceneAsync("Home");
            builtWhenResumed = SceneObject.Find("home") != null;
        }
        var routine = host.StartRoutine(Load());
        FramesUntil(() => routine.IsDone, 5);
        Assert.True(builtWhenResumed);
        // The load completes in frame 2 and the routine continues in that same frame.
        Assert.Equal(2, Time.frameCount);
    }

    [Fact]
    public void AnAsyncUnloadDestroysTheSceneOnItsSecondFrame()
    {
        Scenes.LoadScene("Home");
        Scenes.LoadScene("Overlay", LoadSceneMode.Additive);
        var overlay = SceneObject.Find("overlay");
        var op = Scenes.UnloadSceneAsync("Overlay");
        Engine.Frame();
        // Nothing is destroyed in the first frame; the object stays usable until the second.
        Assert.True(overlay != null);
        Engine.Frame();
        Assert.True(op.isDone);
        Assert.True(overlay == null);
    }

    [Fact]
    public void AnUnknownSceneIsAnErrorLineAndChangesNothing()
    {
        Scenes.LoadScene("Home");
        Assert.False(Scenes.LoadScene("Nowhere"));
        var op = Scenes.LoadSceneAsync("Nowhere");
        // A failed request still returns an operation, already done, so code that yields it is not
        // left waiting.
        Assert.True(op.isDone);
        // Gives a wrongly queued load time to run before the scenes are compared.
        Frames(3);
        Assert.Equal("Home[home],DontDestroyOnLoad[]", Loaded());
        Assert.True(HasLog(LogType.Error, "Scene 'Nowhere' is not registered"));
    }

    [Fact]
    public void KeepingAChildKeepsItsWholeTree()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.transform);
        // Marking a child moves the tree it belongs to, from the root down, which is why the root
        // also survives the load.
        EngineObject.DontDestroyOnLoad(child);
        Scenes.LoadScene("Home");
        Assert.True(root != null && child != null);
        Assert.Equal(Scenes.KeptSceneName, child.scene!.name);
    }

    [Fact]
    public void AChildTakenOffAKeptParentStaysKept()
    {
        var kept = new SceneObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var child = new SceneObject("child", kept.transform);
        // Without a parent the child becomes a root of the scene it was in, not of the active one,
        // so it remains kept.
        child.transform.SetParent(null);
        Assert.Same(Scenes.KeptScene, child.scene);
        Scenes.LoadScene("Home");
        Assert.True(child != null);
    }

    [Fact]
    public void AnObjectMovedUnderASceneObjectGoesWithThatScene()
    {
        Scenes.LoadScene("Match", LoadSceneMode.Additive);
        var kept = new SceneObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        // Taking a new parent also takes over that parent's scene, so the earlier mark no longer
        // protects the object.
        kept.transform.SetParent(SceneObject.Find("pitch")!.transform);
        Scenes.UnloadScene("Match");
        Assert.True(kept == null);
    }

    [Fact]
    public void ObjectsCreatedByTheBuilderOrItsHooksJoinTheNewScene()
    {
        // The create hook runs while the builder is still at work, so the object it makes joins
        // "Spawner" although "Home" remains the active scene throughout the additive load.
        Scenes.Register("Spawner", () =>
            new SceneObject("spawner").Probe("s", p => p.OnCreateDo = _ => new SceneObject("spawned")));
        Scenes.LoadScene("Home");
        Scenes.LoadScene("Spawner", LoadSceneMode.Additive);
        Assert.Equal("spawner,spawned", Names(Scenes.GetSceneByName("Spawner")!));
        Assert.Equal("home", Names(Scenes.ActiveScene));
    }

    [Fact]
    public void LoadingFromInsideAPerFrameHookDestroysTheCallerSafely()
    {
        Scenes.LoadScene("Home");
        // The load destroys the object whose hook is running. The expected text shows the call
        // returning normally, with "after" taken down before "loader", neither of them getting
        // another update or late update, and an empty second frame.
        var loader = SceneObject.Find("home")!.Probe("loader", p => p.OnUpdateDo = _ => Scenes.LoadScene("Match"));
        SceneObject.Find("home")!.Probe("after");
        Journal.Lines.Clear();
        Step(2);
        Assert.True(loader == null);
        Assert.Equal("| loader.start after.start loader.update after.disable after.destroy loader.disable loader.destroy |", Journal.Take());
        Assert.NotNull(SceneObject.Find("pitch/ball"));
    }

    [Fact]
    public void ABuilderThatThrowsIsLoggedAndLeavesWhatItBuilt()
    {
        Scenes.Register("Broken", () =>
        {
            new SceneObject("first");
            throw new InvalidOperationException("half built");
        });
        // The load counts as successful although the builder threw: the exception is logged, the
        // objects made so far stay, and the loaded event is still raised.
        Assert.True(Scenes.LoadScene("Broken"));
        Assert.NotNull(SceneObject.Find("first"));
        Assert.True(HasLog(LogType.Error, "Building scene 'Broken' failed: half built"));
        Assert.Equal("loaded Broken Single", _events[^1]);
    }
}
