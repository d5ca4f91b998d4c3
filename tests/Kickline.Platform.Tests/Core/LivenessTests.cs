/*
 * Tests pin down what a destroyed engine object looks like to code that still holds a reference to
 * it, and which objects the lookups return. The reference stays set after destruction, so the
 * checks go through the engine type's own equality, Equals, truth test and IsAlive instead of a
 * plain reference test. Each test builds its objects in the world set up by its base class, ends
 * or deactivates some of them, and reads the state back. The last tests cover two process-wide
 * tables, layer names and the shared random source, which have to be put into a known state first.
 */
namespace Kickline.Platform.Tests.Core;

public class LivenessTests : KernelTest
{
    /// <summary>
    /// The parameter is typed EngineObject so that == binds to that type's operator, which answers
    /// true for a destroyed object even though the reference is not null. A parameter of type
    /// object would compare references and answer false.
    /// </summary>
    private static bool LooksNull(EngineObject? o) => o == null;

    public static TheoryData<string> Ends => new()
    {
        "destroyed at the end of the frame",
        "destroyed immediately",
        "parent destroyed",
        "scene unloaded",
        "world reset",
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void AnObjectThatIsGoneReadsAsNullEverywhere(string end)
    {
        // The parent comes from a scene loaded additively, so the "scene unloaded" case can remove
        // it alone; obj goes with it because it hangs below parent.
        Scenes.Register("Level", () => new SceneObject("parent"));
        Scenes.LoadScene("Level", LoadSceneMode.Additive);
        var parent = SceneObject.Find("parent")!;
        var obj = new SceneObject("obj", parent.transform);
        var host = obj.AddComponent<Host>();
        var transform = obj.transform;

        // The labels must match those in Ends. There is no default branch, so a label without a
        // case destroys nothing and fails at the first assertion below.
        switch (end)
        {
            case "destroyed at the end of the frame":
                EngineObject.Destroy(obj);
                Assert.False(LooksNull(obj)); // still there until the frame ends
                Engine.Frame();
                break;
            case "destroyed immediately": EngineObject.DestroyImmediate(obj); break;
            case "parent destroyed": EngineObject.DestroyImmediate(parent); break;
            case "scene unloaded": Scenes.UnloadScene("Level"); break;
            case "world reset": Engine.Initialize(new ManualClock()); break;
        }

        // The array holds the object, its behaviour and its transform as EngineObject, because
        // operators are chosen by static type; the loop shows that destroying the object, or
        // something above it, ends its components too.
        foreach (EngineObject o in new EngineObject[] { obj, host, transform })
        {
            Assert.True(o.IsDestroyed, $"{o.GetType().Name} should be destroyed");
            Assert.True(o.Equals(null));
            // The conditional looks redundant but makes the compiler use the type's own truth
            // test, which is a separate path from == and Equals.
            Assert.False(o ? true : false);
            Assert.False(EngineObject.IsAlive(o));
            Assert.True(LooksNull(o));
            Assert.False(o != null);
        }
    }

    [Fact]
    public void LiveObjectsCompareByIdentity()
    {
        var a = new SceneObject("same");
        var b = new SceneObject("same");
        var alias = a;
        Assert.True(a == alias);
        // Two objects with the same name remain different; equality goes by instance, not by
        // content.
        Assert.False(a == b);
        Assert.False(a == null);
        Assert.True(EngineObject.IsAlive(a));
        Assert.False(EngineObject.IsAlive(null));
        Assert.False(a.Equals(b));
    }

    [Fact]
    public void LivenessIsSeenFromAnotherThread()
    {
        var obj = new SceneObject("watched");
        var host = obj.AddComponent<Host>();
        using var started = new ManualResetEventSlim();
        // The watcher thread writes these captured flags, and they are read here only after Join
        // has succeeded, which makes the writes visible.
        bool sawAlive = false, sawGone = false;
        var watcher = new Thread(() =>
        {
            sawAlive = EngineObject.IsAlive(host) && !LooksNull(host);
            // Signalled after the first reading, so the main thread cannot destroy the object
            // before it has been seen alive.
            started.Set();
            // The deadline lets the watcher end by itself if the change never becomes visible;
            // sawGone then stays false and the test fails instead of spinning forever.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The object is marked last, after its components, so once it reads as gone they all do.
            while (EngineObject.IsAlive(obj) && DateTime.UtcNow < deadline) Thread.SpinWait(100);
            sawGone = host.IsDestroyed && LooksNull(obj) && LooksNull(host);
        });
        watcher.Start();
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        EngineObject.DestroyImmediate(obj);
        Assert.True(watcher.Join(TimeSpan.FromSeconds(10)));
        Assert.True(sawAlive);
        Assert.True(sawGone);
    }

    [Fact]
    public void ADestroyedComponentLeavesItsObjectAndIsNoLongerFound()
    {
        var obj = new SceneObject("o");
        var first = obj.AddComponent<Host>();
        var second = obj.AddComponent<Host>();
        obj.AddComponent<Plain>();
        EngineObject.DestroyImmediate(first);
        Assert.True(obj != null);
        Assert.Same(second, obj.GetComponent<Host>());
        Assert.Equal(new[] { second }, obj.GetComponents<Host>());
        Assert.Same(second, EngineObject.FindObjectOfType<Host>());
        Assert.NotNull(obj.GetComponent<Plain>());
    }

    [Fact]
    public void FindObjectsOfTypeSkipsInactiveObjectsUnlessAsked()
    {
        var awake = new SceneObject("awake").AddComponent<Host>();
        var asleep = new SceneObject("asleep");
        var sleeper = asleep.AddComponent<Host>();
        asleep.SetActive(false);
        Assert.Equal(new[] { awake }, EngineObject.FindObjectsOfType<Host>());
        // Assert.Equal compares in order, so this also fixes the order of the result: awake was
        // created before sleeper.
        Assert.Equal(new[] { awake, sleeper }, EngineObject.FindObjectsOfType<Host>(includeInactive: true));
        Assert.Null(EngineObject.FindObjectOfType<Plain>());
    }

    [Fact]
    public void ComponentsAreFoundInChildrenAndParents()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.transform);
        var leaf = new SceneObject("leaf", mid.transform);
        var leafHost = leaf.AddComponent<Host>();
        var rootPlain = root.AddComponent<Plain>();
        Assert.Same(leafHost, root.GetComponentInChildren<Host>());
        Assert.Same(rootPlain, leaf.GetComponentInParent<Plain>());
        Assert.Equal(new[] { leafHost }, root.GetComponentsInChildren<Host>());
        // Only mid is switched off. The leaf drops out of the search because an inactive ancestor
        // makes it inactive as well.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Host>());
        Assert.Same(leafHost, root.GetComponentInChildren<Host>(includeInactive: true));
    }

    [Fact]
    public void DestroyingTwiceOrDestroyingNullDoesNothing()
    {
        var obj = new SceneObject("o");
        obj.Probe("a");
        EngineObject.Destroy(obj);
        EngineObject.Destroy(obj);
        EngineObject.Destroy(null);
        Engine.Frame();
        EngineObject.DestroyImmediate(obj);
        // The one frame runs start, update and late before the deferred destruction, giving
        // disable and destroy once. The second Destroy, the null and the later DestroyImmediate
        // add no lines.
        Assert.Equal("a.create a.enable a.start a.update a.late a.disable a.destroy", Journal.Take());
    }

    [Fact]
    public void AddingAComponentToADestroyedObjectIsRefused()
    {
        var obj = new SceneObject("gone");
        EngineObject.DestroyImmediate(obj);
        var ex = Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Host>());
        Assert.Contains("gone", ex.Message);
    }

    [Fact]
    public void LayersAreKnownByNumberAndName()
    {
        // Layer names are static and outlive a test, so they are reset before the checks and again
        // in the finally block, even when an assertion fails.
        Layers.ResetNames();
        try
        {
            Assert.Equal(5, Layers.NameToLayer("UI"));
            Assert.Equal("Default", Layers.LayerToName(0));
            Assert.Equal(-1, Layers.NameToLayer("Pitch"));
            Layers.SetName(9, "Pitch");
            Assert.Equal(9, Layers.NameToLayer("Pitch"));
            Assert.Equal("Pitch", Layers.LayerToName(9));
            Assert.Equal("", Layers.LayerToName(32));
            Assert.Equal(-1, Layers.NameToLayer(""));
            // The layer is set before the child is created, since the child takes its parent's
            // layer at construction: 9 here.
            var parent = new SceneObject("p") { layer = 9 };
            Assert.Equal(9, new SceneObject("c", parent.transform).layer);
        }
        finally
        {
            Layers.ResetNames();
        }
    }

    [Fact]
    public void TheSharedRandomSourceRepeatsAfterASeedAndKeepsToItsRanges()
    {
        SharedRandom.Seed(42);
        // ToArray draws the numbers now. Left lazy, they would be drawn during the comparison,
        // after the second Seed, and the test would compare two successive stretches of one
        // sequence.
        var first = Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(0, 10)).ToArray();
        SharedRandom.Seed(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(0, 10)));

        // With 5000 draws over three values, missing one by chance is practically impossible, so
        // the set comparison checks both that 3, 4 and 5 occur and that 6 does not.
        var ints = Enumerable.Range(0, 5000).Select(_ => SharedRandom.Range(3, 6)).ToHashSet();
        Assert.Equal(new HashSet<int> { 3, 4, 5 }, ints); // the upper bound is never drawn
        // An empty range, with equal bounds, gives the bound itself instead of throwing.
        Assert.Equal(7, SharedRandom.Range(7, 7));
        Assert.All(Enumerable.Range(0, 5000).Select(_ => SharedRandom.Range(-1f, 1f)), f => Assert.InRange(f, -1f, 1f));
        Assert.Equal(2.5f, SharedRandom.Range(2.5f, 2.5f));
    }
}
