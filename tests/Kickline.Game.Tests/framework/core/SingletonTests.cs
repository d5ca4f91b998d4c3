/*
 * Tests two kinds of singleton component: persistent ones, which live on one kept host object
 * across scene loads, and scene ones, which belong to the current scene. Small component classes
 * serve as subjects, and the constructor registers scenes that place none, one or two of them, or
 * only a host object. The tests read Instance and HaveInstance around scene loads and count host
 * objects by name to see what was created. Creation is lazy, so whether Instance has been read yet
 * decides what exists. Further tests cover event listening and use from another thread.
 */
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework;

/// <summary>
/// Scoreboard and Director both listen for this event, so one dispatch reaches a singleton of each
/// kind.
/// </summary>
public enum SingletonTestEvent { Ping }

public sealed class Scoreboard : PersistentSingleton<Scoreboard>
{
    public int Pings;

    [Listen(SingletonTestEvent.Ping)]
    private void OnPing() => Pings++;
}

public sealed class Settings : PersistentSingleton<Settings> { }

/// <summary>Reaches its own Instance from its created hook, as start-up code does.</summary>
public sealed class Bootstrap : PersistentSingleton<Bootstrap>
{
    /// <summary>
    /// Set from inside OnCreate, where a nested read of Instance must find the object being created
    /// and not start a second one.
    /// </summary>
    public Bootstrap? SeenInCreatedHook;
    /// <summary>
    /// Static, so it outlives a single test; the SingletonTests constructor sets it back to 0.
    /// </summary>
    public static int CreatedHooks;

    protected override void OnCreate()
    {
        CreatedHooks++;
        SeenInCreatedHook = Instance;
    }
}

public sealed class Director : SceneSingleton<Director>
{
    public int Pings;

    [Listen(SingletonTestEvent.Ping)]
    private void OnPing() => Pings++;
}

public sealed class Lighting : SceneSingleton<Lighting> { }

public class SingletonTests : WorldFixture
{
    /// <summary>
    /// The delegates run when a scene is loaded, not when it is registered. Loading Empty last
    /// gives each test a current scene without singletons.
    /// </summary>
    public SingletonTests()
    {
        Bootstrap.CreatedHooks = 0;
        Scenes.Register("Empty", () => { });
        Scenes.Register("WithDirector", () => new SceneObject("Cameras").AddComponent<Director>());
        Scenes.Register("TwoDirectors", () =>
        {
            new SceneObject("First").AddComponent<Director>();
            new SceneObject("Second").AddComponent<Director>();
        });
        Scenes.Register("WithHostObject", () => new SceneObject("SceneSingletonNode"));
        Scenes.LoadScene("Empty");
    }

    /// <summary>
    /// Inactive objects are included so that a switched-off host is counted too. Each object has
    /// one Transform, so counting transforms counts objects.
    /// </summary>
    private static int ObjectsNamed(string name) =>
        EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Count(t => t.name == name);

    [Fact]
    public void PersistentSingletonsShareOneKeptHostMadeOnFirstUse()
    {
        Assert.Equal(0, ObjectsNamed("PersistentNode"));
        Assert.False(Scoreboard.HaveInstance);

        var scoreboard = Scoreboard.Instance;
        var settings = Settings.Instance;

        Assert.Same(scoreboard, Scoreboard.Instance);
        Assert.Equal(1, ObjectsNamed("PersistentNode"));
        Assert.Same(scoreboard.sceneObject, settings.sceneObject);
        Assert.Equal("PersistentNode", scoreboard.sceneObject.name);
        Assert.Same(PersistentNode.getNode(), scoreboard.transform);
        // Placement in the kept scene is what lets the host outlive a scene load.
        Assert.Same(Scenes.KeptScene, scoreboard.sceneObject.scene);
        Assert.True(Scoreboard.HaveInstance);
    }

    [Fact]
    public void ThePersistentInstanceIsTheSameAfterASceneLoad()
    {
        var before = Scoreboard.Instance;
        Scenes.LoadScene("WithDirector");
        Frames(2);
        Scenes.LoadScene("Empty");
        // Compared with != because the engine's operator also treats a destroyed object as null;
        // Assert.NotNull would look at the reference alone.
        Assert.True(before != null);
        Assert.Same(before, Scoreboard.Instance);
        Assert.Equal(1, ObjectsNamed("PersistentNode"));
    }

    [Fact]
    public void TheCreatedHookRunsInsideTheFirstInstanceReadAndFindsItself()
    {
        var boot = Bootstrap.Instance;
        Assert.Equal(1, Bootstrap.CreatedHooks);
        Assert.Same(boot, boot.SeenInCreatedHook);
        // If the nested read had created its own component, the host would carry two here.
        Assert.Single(boot.sceneObject.GetComponents<Bootstrap>());
        _ = Bootstrap.Instance;
        Assert.Equal(1, Bootstrap.CreatedHooks);
    }

    [Fact]
    public void APlacedPersistentSingletonIsNotTheInstance()
    {
        // Unlike a scene singleton, a persistent one placed by hand is not adopted: the first read
        // of Instance makes another on the host. The placed component is left alive.
        var placed = new SceneObject("Placed").AddComponent<Scoreboard>();
        Assert.False(Scoreboard.HaveInstance);

        var instance = Scoreboard.Instance;

        Assert.NotSame(placed, instance);
        Assert.Equal("PersistentNode", instance.sceneObject.name);
        Assert.True(placed != null);
    }

    [Fact]
    public void APlacedSceneSingletonIsFoundAndNoHostIsMade()
    {
        Scenes.LoadScene("WithDirector");
        // True straight after loading, before Instance is read, so a placed component registers
        // itself.
        Assert.True(Director.HaveInstance);
        var placed = SceneObject.Find("Cameras")!.GetComponent<Director>();
        Assert.Same(placed, Director.Instance);
        Assert.Equal(0, ObjectsNamed("SceneSingletonNode"));
    }

    [Fact]
    public void WithoutAPlacedOneTheSceneHostIsMadeOnFirstUse()
    {
        Assert.False(Lighting.HaveInstance);
        Assert.Equal(0, ObjectsNamed("SceneSingletonNode"));

        // Neither type is placed in the Empty scene, so the first read makes the host and the
        // second adds its component to that same object.
        var lighting = Lighting.Instance;
        var director = Director.Instance;

        Assert.True(Lighting.HaveInstance);
        Assert.Equal("SceneSingletonNode", lighting.sceneObject.name);
        Assert.Same(lighting.sceneObject, director.sceneObject);
        Assert.Equal(1, ObjectsNamed("SceneSingletonNode"));
        Assert.Equal("Empty", lighting.sceneObject.scene!.name);
    }

    [Fact]
    public void APlacedHostObjectIsUsedRatherThanANewOne()
    {
        Scenes.LoadScene("WithHostObject");
        var placedHost = SceneObject.Find("SceneSingletonNode")!;
        Assert.Same(placedHost, Lighting.Instance.sceneObject);
        // The placed object starts without this component. The host is matched by name and gets
        // the component on first use.
        Assert.NotNull(placedHost.GetComponent<SceneSingletonNode>());
        Assert.Equal(1, ObjectsNamed("SceneSingletonNode"));
    }

    [Fact]
    public void OfTwoPlacedSceneSingletonsTheLastCreatedWins()
    {
        Scenes.LoadScene("TwoDirectors");
        var first = SceneObject.Find("First")!.GetComponent<Director>();
        var second = SceneObject.Find("Second")!.GetComponent<Director>();
        Assert.Same(second, Director.Instance);
        // The earlier director loses its role as the instance but is not destroyed.
        Assert.True(first != null);
    }

    [Fact]
    public void LeavingTheSceneLeavesNoSceneSingletonUntilOneIsMadeAgain()
    {
        Scenes.LoadScene("WithDirector");
        var old = Director.Instance;
        // Lighting is made on a scene host while Director was placed, so both origins are tested
        // against leaving the scene.
        var oldLighting = Lighting.Instance;

        Scenes.LoadScene("Empty");

        Assert.False(Director.HaveInstance);
        Assert.False(Lighting.HaveInstance);
        // A local variable cannot turn null by itself: the engine's == reports the destroyed
        // objects as null while the references stay. That is why NotSame below can still compare
        // with the old one.
        Assert.True(old == null && oldLighting == null);
        var fresh = Lighting.Instance;
        Assert.NotSame(oldLighting, fresh);
        Assert.True(Lighting.HaveInstance);
        Assert.Equal("Empty", fresh.sceneObject.scene!.name);
    }

    [Fact]
    public void SingletonsHearTheirEventsWhileEnabled()
    {
        var scoreboard = Scoreboard.Instance;
        var director = Director.Instance;
        EventDispatcher.Dispatch(SingletonTestEvent.Ping);
        // The first dispatch raises both counters to 1. Disabling the components must stop the
        // second from reaching them, so the counters stay at 1.
        scoreboard.enabled = false;
        director.enabled = false;
        EventDispatcher.Dispatch(SingletonTestEvent.Ping);
        Assert.Equal(1, scoreboard.Pings);
        Assert.Equal(1, director.Pings);
    }

    [Fact]
    public void AnExistingInstanceCanBeReadFromAnotherThreadButNotCreatedThere()
    {
        var scoreboard = Scoreboard.Instance;
        Scoreboard? seen = null;
        bool? settingsExists = null;
        Exception? creating = null;
        // Results are carried out in locals and asserted after Join, because an exception left
        // uncaught on this thread would end the test process. Reading HaveInstance there neither
        // creates nor throws.
        var reader = new Thread(() =>
        {
            seen = Scoreboard.Instance;
            settingsExists = Settings.HaveInstance;
            try { _ = Settings.Instance; }
            catch (InvalidOperationException ex) { creating = ex; }
        });
        reader.Start();
        // The time limit turns a deadlock into a failed test instead of a hung run.
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)));
        Assert.Same(scoreboard, seen);
        Assert.False(settingsExists);
        Assert.Contains("can only be called from the main thread", creating?.Message);
        // The refused creation must leave nothing half registered behind.
        Assert.False(Settings.HaveInstance);
    }
}
