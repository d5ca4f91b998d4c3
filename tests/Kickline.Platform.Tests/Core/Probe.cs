using Kickline.Tests;

namespace Kickline.Platform.Tests.Core;

/// <summary>What the probes of one test saw, in order; "|" marks the start of a frame run by <see cref="KernelTest.Step"/>.</summary>
public static class Journal
{
    public static readonly List<string> Lines = new();

    public static void Add(string line) => Lines.Add(line);

    /// <summary>The lines so far joined by spaces; the journal is emptied.</summary>
    public static string Take()
    {
        var text = string.Join(" ", Lines);
        Lines.Clear();
        return text;
    }
}

/// <summary>A behaviour that writes each hook it receives to the journal as "tag.hook", and can be told to act inside a hook.</summary>
public class Probe : Behaviour
{
    public string Tag = "?";
    public Action<Probe>? OnCreateDo, OnEnableDo, OnStartDo, OnUpdateDo, OnLateUpdateDo;

    protected override void OnCreate() { Journal.Add(Tag + ".create"); OnCreateDo?.Invoke(this); }
    protected override void OnEnable() { Journal.Add(Tag + ".enable"); OnEnableDo?.Invoke(this); }
    protected override void OnStart() { Journal.Add(Tag + ".start"); OnStartDo?.Invoke(this); }
    protected override void OnUpdate() { Journal.Add(Tag + ".update"); OnUpdateDo?.Invoke(this); }
    protected override void OnLateUpdate() { Journal.Add(Tag + ".late"); OnLateUpdateDo?.Invoke(this); }
    protected override void OnDisable() => Journal.Add(Tag + ".disable");
    protected override void OnDestroy() => Journal.Add(Tag + ".destroy");
    protected internal override void OnAppPause(bool paused) => Journal.Add($"{Tag}.pause({paused})");
    protected internal override void OnAppFocus(bool focused) => Journal.Add($"{Tag}.focus({focused})");
    protected internal override void OnAppQuit() => Journal.Add(Tag + ".quit");
}

[ExecutionOrder(-100)]
public sealed class EarlyProbe : Probe { }

[ExecutionOrder(100)]
public sealed class LateProbe : Probe { }

/// <summary>A behaviour without hooks of its own, for routines and for counting.</summary>
public sealed class Host : Behaviour { }

/// <summary>A component without hooks.</summary>
public sealed class Plain : Component { }

public static class ProbeExtensions
{
    public static T Probe<T>(this SceneObject obj, string tag, Action<T>? before = null) where T : Probe, new() =>
        obj.AddComponent<T>(p => { p.Tag = tag; before?.Invoke(p); });

    public static Probe Probe(this SceneObject obj, string tag, Action<Probe>? before = null) => obj.Probe<Probe>(tag, before);
}

/// <summary>A fresh world and an empty journal per test.</summary>
public abstract class KernelTest : WorldFixture
{
    protected KernelTest(double step = 1.0 / 60.0) : base(step) => Journal.Lines.Clear();

    /// <summary>Marks the journal and runs one frame.</summary>
    protected static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Journal.Add("|");
            Engine.Frame();
        }
    }

    /// <summary>Runs the action on a new thread and answers what it threw, waiting at most ten seconds.</summary>
    protected static Exception? OnOtherThread(Action action)
    {
        Exception? caught = null;
        var thread = new Thread(() =>
        {
            try { action(); }
            catch (Exception ex) { caught = ex; }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the other thread did not finish");
        return caught;
    }

    public override void Dispose()
    {
        Journal.Lines.Clear();
        base.Dispose();
    }
}
