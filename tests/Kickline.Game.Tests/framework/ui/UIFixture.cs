/*
 * Gives the UI tests a common ground: a world reset around each test, panels that record their
 * hooks, and helpers for input and for events. The UIFixture constructor resets the shared state,
 * registers the layouts and clears the trace, and a test then opens panels through Manager. Hooks,
 * manager events and callbacks can all write to the one static list in ProbePanel, each line led
 * by its frame number, so a test can compare the order and the timing of all three at once.
 */
using System.Numerics;
using Kickline.Content;
using Kickline.Platform;
using Kickline.Game.Tests.services.sdk;
using Kickline.StandIn.Sdk;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework.ui;

/// <summary>
/// The stand-in SDK as these tests set and read it: online or not, a video ready or not, and its calls as
/// "method(arg,arg)" texts.
/// </summary>
public sealed class SdkView
{
    public bool online
    {
        get => StandInSdk.Script.Online;
        set => StandInSdk.Script.Online = value;
    }

    public bool adReady
    {
        get => StandInSdk.Script.VideoReady;
        set => StandInSdk.Script.VideoReady = value;
    }

    public readonly CallTexts calls = new();

    public sealed class CallTexts : IReadOnlyList<string>
    {
        /// <summary>
        /// Asks for the texts anew at each use, so a reader that keeps this object also sees calls
        /// made later. An index or count taken earlier may no longer fit after another call or a
        /// Clear.
        /// </summary>
        private static List<string> Now => SdkSetup.CallTexts();
        public string this[int index] => Now[index];
        public int Count => Now.Count;
        public void Clear() => StandInSdk.Calls.Clear();
        public IEnumerator<string> GetEnumerator() => Now.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>A panel that writes its hooks, with the frame, into the shared log.</summary>
public abstract class ProbePanel : UIPanel
{
    /// <summary>
    /// Static, so all probe panels write to the same list and their lines stand in the order they
    /// ran. The fixture's constructor empties it, and a test may clear it midway to look only at
    /// what follows.
    /// </summary>
    public static readonly List<string> Trace = new();

    private string Tag => GetType().Name;

    /// <summary>
    /// The base hook runs before the line is written, so anything it logs itself would come first.
    /// A subclass that calls base first has its line in the trace even if its own part then throws.
    /// </summary>
    public override void OnOpen() { base.OnOpen(); Trace.Add($"{Time.frameCount} {Tag}.OnOpen"); }
    public override void OnOpenEnd() { base.OnOpenEnd(); Trace.Add($"{Time.frameCount} {Tag}.OnOpenEnd"); }
    public override void OnClose() { base.OnClose(); Trace.Add($"{Time.frameCount} {Tag}.OnClose"); }
    public override void OnCloseEnd() { base.OnCloseEnd(); Trace.Add($"{Time.frameCount} {Tag}.OnCloseEnd"); }
}

[UIPanel("TestSceneView", "Test")] public sealed class TestScenePanel : ProbePanel { }
[UIPanel("TestDialogA", "Test/Dialog")] public sealed class TestDialogA : ProbePanel { }
[UIPanel("TestDialogB", "Test/Dialog")] public sealed class TestDialogB : ProbePanel { }
[UIPanel("TestDialogC", "Test/Dialog")] public sealed class TestDialogC : ProbePanel { }
[UIPanel("TestAnimatedDialog", "Test/Dialog")] public sealed class TestAnimatedDialog : ProbePanel { }
[UIPanel("TestTopView", "Test")] public sealed class TestTopPanel : ProbePanel { }
/// <summary>
/// The layout name differs from the class name on purpose, to show which of the two a lookup by
/// name uses.
/// </summary>
[UIPanel("NamedOtherwise", "Test")] public sealed class TestRenamedPanel : ProbePanel { }
/// <summary>
/// The fixture registers no layout for this one, so opening it reaches the step where the prefab is
/// missing.
/// </summary>
[UIPanel("NoLayout", "Test")] public sealed class TestMissingLayoutPanel : ProbePanel { }
/// <summary>
/// Cannot be passed to RegisterPanel, which reads the layout path from the attribute.
/// </summary>
public sealed class TestPanelWithoutAttribute : ProbePanel { }

/// <summary>A fresh world with the content's layouts, test panels, a stand-in SDK and an empty trace.</summary>
public abstract class UIFixture : WorldFixture
{
    protected readonly SdkView Sdk = new();

    /// <summary>
    /// The resets come before the registrations, so that what an earlier test left behind is
    /// dropped and the new layouts are kept. A test may register a panel again with other clips or
    /// depths before opening it.
    /// </summary>
    protected UIFixture()
    {
        UIPlatform.ResetForTests();
        SaveStoreSettings.Reset();
        LanauageManager.ResetSources();
        ContentRegistry.RegisterUI();
        SdkSetup.Start(script => script.VideoReady = true);
        ProbePanel.Trace.Clear();
        RegisterPanel<TestScenePanel>(UIPanelGroup.Scene);
        RegisterPanel<TestDialogA>(UIPanelGroup.Dialog);
        RegisterPanel<TestDialogB>(UIPanelGroup.Dialog);
        RegisterPanel<TestDialogC>(UIPanelGroup.Dialog);
        RegisterPanel<TestAnimatedDialog>(UIPanelGroup.Dialog, openClip: 0.5f, closeClip: 0.25f);
        RegisterPanel<TestTopPanel>(UIPanelGroup.TopSDK);
        RegisterPanel<TestRenamedPanel>(UIPanelGroup.TopScene);
    }

    /// <summary>
    /// The base class is torn down last, after the UI, language and SDK state that was set up on
    /// top of it.
    /// </summary>
    public override void Dispose()
    {
        UIPlatform.ResetForTests();
        LanauageManager.ResetSources();
        StandInSdk.Reset();
        base.Dispose();
    }

    protected static UIManager Manager => UIManager.Instance;

    /// <summary>Registers a layout for a test panel: a stretched root with a canvas group, a full-screen image, optional clips.</summary>
    protected static void RegisterPanel<T>(UIPanelGroup group, float openClip = 0, float closeClip = 0, float depth = 0,
        Action<SceneObject>? extra = null) where T : UIPanel, new()
    {
        var att = (UIPanelAttribute)Attribute.GetCustomAttribute(typeof(T), typeof(UIPanelAttribute), false)!;
        // Only the builder is registered here. The root is made when the builder is run, with the
        // group, clips and depth given to this call.
        Resources.RegisterPrefab(att.fullPath, () =>
        {
            var root = UIBuild.Root(att.panelName);
            root.AddComponent<CanvasGroup>();
            root.AddImage(new Color(0.2f, 0.2f, 0.2f, 0.5f));
            if (openClip > 0 || closeClip > 0)
            {
                var ani = root.AddComponent<Animation>();
                // The clips must wait until they are played by name; one starting by itself would
                // upset the frames the tests count.
                ani.playAutomatically = false;
                if (openClip > 0) ani.AddClip(new AnimationClip("open", openClip));
                if (closeClip > 0) ani.AddClip(new AnimationClip("close", closeClip));
            }
            var p = root.AddComponent<T>();
            p.panelGroup = group;
            p.renderModelDepth = depth;
            // The name is set only when the clip was added, so a length of zero gives a panel
            // without that animation rather than one naming a clip it lacks.
            if (openClip > 0) p.openAni = "open";
            if (closeClip > 0) p.closeAni = "close";
            // Runs last, so a caller's addition finds the panel component and its settings in
            // place.
            extra?.Invoke(root);
            return root;
        });
    }

    protected void Trace(string s) => ProbePanel.Trace.Add($"{Time.frameCount} {s}");

    protected void ListenToManager()
    {
        // Both listeners write through Trace, so the manager's events fall into line with the
        // panels' hooks under the same frame numbers.
        EventDispatcher.AddListener(UIEvent.PanelOpen, (Action<Type>)(t => Trace("PanelOpen " + t.Name)));
        EventDispatcher.AddListener(UIEvent.PanelClose, (Action<Type, UIPanelGroup>)((t, g) => Trace($"PanelClose {t.Name} {g}")));
    }

    /// <summary>
    /// The handler ignores its arguments, so it fits an open callback as well as a close callback.
    /// </summary>
    protected static UIManager.PanelEventHandler Note(List<string> into, string what) => _ => into.Add(what);

    /// <summary>The screen point at the centre of an object's rectangle.</summary>
    protected static Vector2 CentreOf(SceneObject o)
    {
        var c = new Vector3[4];
        o.Rect().GetWorldCorners(c);
        // The average of two opposite corners is the centre: corners at (10, 20) and (30, 60) give
        // (20, 40).
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    protected void ClickOn(SceneObject o)
    {
        // The click is only queued here; the frame that follows lets the UI act on it, so its
        // effects are there when this returns. Back works the same way.
        Input.InjectClick(CentreOf(o));
        Frames(1);
    }

    protected void Back()
    {
        Input.InjectBack();
        Frames(1);
    }
}
