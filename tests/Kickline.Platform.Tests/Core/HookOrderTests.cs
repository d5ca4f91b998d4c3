/*
 * Pins down the order in which the engine calls behaviour hooks. Probes write "tag.hook" to the
 * Journal and Step writes a bar before it runs a frame, so one string shows which hooks ran at
 * once and which waited for a frame. Scenarios holds the actions and Cases the expected strings,
 * joined by their shared key in HooksRunInOrder. The single facts after them cover what a string
 * cannot show: the moment before the first hook, logging of failures, and child objects.
 */
namespace Kickline.Platform.Tests.Core;

public class HookOrderTests : KernelTest
{
    /// <summary>
    /// A key must be spelled the same in Cases: a row without a scenario fails on lookup, while a
    /// scenario without a row is never run.
    /// </summary>
    private static readonly Dictionary<string, Action> Scenarios = new()
    {
        ["add to an active object, then two frames"] = () =>
        {
            new SceneObject("o").Probe("a");
            Step(2);
        },
        ["added disabled: created only, started when first enabled"] = () =>
        {
            // Disabled in the setup callback, before any hook runs, so enable is absent until the
            // flag is set and start waits for the frame after that.
            var a = new SceneObject("o").Probe("a", p => p.enabled = false);
            Step();
            a.enabled = true;
            Step();
        },
        ["disable and enable again"] = () =>
        {
            var a = new SceneObject("o").Probe("a");
            Step();
            a.enabled = false;
            Step();
            // Enabling again repeats the enable hook but not start, which runs once in a
            // behaviour's life.
            a.enabled = true;
            Step();
        },
        ["deactivate and reactivate the object"] = () =>
        {
            var o = new SceneObject("o");
            o.Probe("a");
            Step();
            o.SetActive(false);
            Step();
            o.SetActive(true);
            Step();
        },
        ["destroy from a per-frame hook takes effect at the end of the frame"] = () =>
        {
            // The destroyed object still gets its late update; disable and destroy follow after
            // every late update of the frame.
            new SceneObject("o").Probe("a", p => p.OnUpdateDo = self => EngineObject.Destroy(self.sceneObject));
            new SceneObject("o2").Probe("b");
            Step(2);
        },
        ["destroy immediately"] = () =>
        {
            var o = new SceneObject("o");
            o.Probe("a");
            // Both hooks run inside this call, before the bar of the next frame.
            EngineObject.DestroyImmediate(o);
            Step();
        },
        ["destroying one component leaves the others"] = () =>
        {
            var o = new SceneObject("o");
            var a = o.Probe("a");
            o.Probe("b");
            Step();
            // Called between frames, so it takes effect at the end of the following one: a is
            // updated once more before it goes.
            EngineObject.Destroy(a);
            Step();
        },
        ["created hook deferred on an inactive object"] = () =>
        {
            var o = new SceneObject("o");
            o.SetActive(false);
            o.Probe("a");
            Step();
            o.SetActive(true);
            Step();
        },
        ["child of an inactive parent waits for the parent"] = () =>
        {
            var parent = new SceneObject("p");
            parent.SetActive(false);
            new SceneObject("c", parent.transform).Probe("a");
            Step();
            // Activating the parent runs the child's created and enabled hooks inside the call, so
            // no frame is needed afterwards.
            parent.SetActive(true);
        },
        ["a behaviour never activated gets no destroyed hook"] = () =>
        {
            var o = new SceneObject("o");
            o.SetActive(false);
            o.Probe("a");
            // Destroy pairs with create: the behaviour was never created, so the journal stays
            // empty.
            EngineObject.DestroyImmediate(o);
        },
        ["per frame by execution order, then creation order"] = () =>
        {
            var o = new SceneObject("o");
            // Added as L, m1, E, m2 but run as E, m1, m2, L: execution order decides first, and
            // the equal m1 and m2 keep their creation order across objects.
            o.Probe<LateProbe>("L");
            o.Probe("m1");
            o.Probe<EarlyProbe>("E");
            new SceneObject("o2").Probe("m2");
            Journal.Lines.Clear();
            Step();
        },
        ["added during a frame starts at the next frame"] = () =>
        {
            var added = false;
            new SceneObject("o").Probe("a", p => p.OnUpdateDo = self =>
            {
                // Without this guard every update of a would add another b.
                if (added) return;
                added = true;
                // Create and enable of b run in the middle of a's update, but b gets neither start
                // nor late update until the next frame.
                self.sceneObject.Probe("b");
            });
            Step(2);
        },
        ["application pause, focus and quit reach enabled behaviours; quit once"] = () =>
        {
            var o = new SceneObject("o");
            o.Probe("a");
            // Disabled, so b is created but hears none of the three application events.
            o.Probe("b", p => p.enabled = false);
            Engine.SetApplicationPaused(true);
            Engine.SetApplicationFocus(false);
            Engine.Quit();
            Engine.Quit();
        },
        ["single scene load: old objects destroyed, then every created hook before any started hook"] = () =>
        {
            new SceneObject("old").Probe("old");
            Scenes.Register("S", () =>
            {
                new SceneObject("x").Probe("x");
                // z is built inside y's created hook, so its create and enable fall between
                // y.create and y.enable. Start still comes in the order x, y, z.
                new SceneObject("y").Probe("y", p => p.OnCreateDo = _ => new SceneObject("z").Probe("z"));
            });
            Journal.Lines.Clear();
            // The load happens inside this call: the expected string has the destroy and create
            // hooks before the first bar.
            Scenes.LoadScene("S");
            Step();
        },
        ["asynchronous scene load builds at the start of its second frame"] = () =>
        {
            Scenes.Register("S", () => new SceneObject("x").Probe("x"));
            // The first frame only passes; the second builds the scene before its start phase, so
            // x starts and updates in that same frame.
            Scenes.LoadSceneAsync("S");
            Step(3);
        },
    };

    /// <summary>
    /// Text before the first bar ran without a frame, and each bar opens one frame; two bars in a
    /// row mean a frame in which no probe was called.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "add to an active object, then two frames", "a.create a.enable | a.start a.update a.late | a.update a.late" },
        { "added disabled: created only, started when first enabled", "a.create | a.enable | a.start a.update a.late" },
        { "disable and enable again", "a.create a.enable | a.start a.update a.late a.disable | a.enable | a.update a.late" },
        { "deactivate and reactivate the object", "a.create a.enable | a.start a.update a.late a.disable | a.enable | a.update a.late" },
        {
            "destroy from a per-frame hook takes effect at the end of the frame",
            "a.create a.enable b.create b.enable | a.start b.start a.update b.update a.late b.late a.disable a.destroy | b.update b.late"
        },
        { "destroy immediately", "a.create a.enable a.disable a.destroy |" },
        { "destroying one component leaves the others", "a.create a.enable b.create b.enable | a.start b.start a.update b.update a.late b.late | a.update b.update a.late b.late a.disable a.destroy" },
        { "created hook deferred on an inactive object", "| a.create a.enable | a.start a.update a.late" },
        { "child of an inactive parent waits for the parent", "| a.create a.enable" },
        { "a behaviour never activated gets no destroyed hook", "" },
        {
            "per frame by execution order, then creation order",
            "| E.start m1.start m2.start L.start E.update m1.update m2.update L.update E.late m1.late m2.late L.late"
        },
        { "added during a frame starts at the next frame", "a.create a.enable | a.start a.update b.create b.enable a.late | b.start a.update b.update a.late b.late" },
        { "application pause, focus and quit reach enabled behaviours; quit once", "a.create a.enable b.create a.pause(True) a.focus(False) a.quit" },
        {
            "single scene load: old objects destroyed, then every created hook before any started hook",
            "old.disable old.destroy x.create x.enable y.create z.create z.enable y.enable | x.start y.start z.start x.update y.update z.update x.late y.late z.late"
        },
        { "asynchronous scene load builds at the start of its second frame", "| | x.create x.enable x.start x.update x.late | x.update x.late" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void HooksRunInOrder(string scenario, string expected)
    {
        Scenarios[scenario]();
        Assert.Equal(expected, Journal.Take());
    }

    [Fact]
    public void CreatedAndEnabledRunBeforeAddComponentReturns()
    {
        var o = new SceneObject("o");
        string? seenInside = null;
        var a = o.AddComponent<Probe>(p =>
        {
            // The tag has to be set here, since the created hook already writes it to the journal.
            p.Tag = "a";
            seenInside = Journal.Take(); // attached, but no hook has run yet
            Assert.Same(o, p.sceneObject);
        });
        // Empty rather than null, which also proves that the callback ran.
        Assert.Equal("", seenInside);
        Assert.Equal("a.create a.enable", Journal.Take());
        Assert.True(a.isActiveAndEnabled);
    }

    [Fact]
    public void AThrowingHookIsLoggedAndTheOthersStillRun()
    {
        new SceneObject("o").Probe("a", p => p.OnUpdateDo = _ => throw new InvalidOperationException("kaput"));
        new SceneObject("o2").Probe("b");
        Journal.Lines.Clear();
        Step(2);
        // The update of a is journaled before it throws. It keeps its late update and is updated
        // again next frame, so a failure does not disable the behaviour.
        Assert.Equal("| a.start b.start a.update b.update a.late b.late | a.update b.update a.late b.late", Journal.Take());
        Assert.True(HasLog(LogType.Exception, "kaput"));
    }

    [Fact]
    public void AThrowingCreatedHookStillLeavesTheBehaviourEnabled()
    {
        var a = new SceneObject("o").Probe("a", p => p.OnCreateDo = _ => throw new InvalidOperationException("bad start"));
        Assert.Equal("a.create a.enable", Journal.Take());
        Assert.True(a.isActiveAndEnabled);
        // A failing created hook is logged as an Error naming hook, type and object, unlike the
        // update failure above, which is logged as an Exception.
        Assert.True(HasLog(LogType.Error, "OnCreate of Probe on o failed: bad start"));
    }

    [Fact]
    public void DestroyingAnObjectRunsTheHooksOfItsChildrenToo()
    {
        var parent = new SceneObject("p");
        parent.Probe("p");
        new SceneObject("c", parent.transform).Probe("c");
        Journal.Lines.Clear();
        EngineObject.DestroyImmediate(parent);
        // Children go first, and each object finishes both disable and destroy before its parent
        // begins.
        Assert.Equal("c.disable c.destroy p.disable p.destroy", Journal.Take());
    }
}
