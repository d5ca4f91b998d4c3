/*
 * Checks the life of a panel as the manager runs it: opening, queueing, input, closing and
 * failing. Tests open probe panels directly or through the queue, step frames, and compare the
 * shared trace with the expected order of hooks, callbacks and events. The numbers in the trace
 * depend on how many frames have been run, so adding or removing a Frames or Back call shifts the
 * expected lines. A clip of 0.5 s lasts 30 frames and one of 0.25 s lasts 15, which is where the
 * frame counts passed to Frames come from.
 */
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game.Tests.framework.ui;

public sealed class UIManagerTests : UIFixture
{
    private static List<string> T => ProbePanel.Trace;

    [Fact]
    public void OpeningBuildsThePanelUnderItsLayerAndFinishesItsOpenBeforeThePanelOpenEvent()
    {
        ListenToManager();
        // Moves the count to frame 1, which is the number that leads the expected lines. All three
        // carry it, so a panel without an open clip finishes opening inside the call to Open.
        Frames(1);
        var p = Manager.Open<TestScenePanel>("x", 3);
        Assert.NotNull(p);
        Assert.Equal(new[] { "1 TestScenePanel.OnOpen", "1 TestScenePanel.OnOpenEnd", "1 PanelOpen TestScenePanel" }, T);
        Assert.Equal("ScenePanel", p!.transform.parent!.name);
        Assert.Equal(new object[] { "x", 3 }, p.args);
        Assert.True(p.takesInput);
        Assert.Same(p, Manager.GetPanel<TestScenePanel>());
        Assert.NotNull(SceneObject.Find("Canvas/ScenePanel"));
        Assert.NotNull(Manager.canvasRoot!.transform.Find("Camera"));
    }

    /// <summary>A dialog that closes itself in its open hook, or in its open end hook, as a chest with nothing to give does.</summary>
    [UIPanel("TestSelfClosingDialog", "Test/Dialog")]
    public sealed class TestSelfClosingDialog : ProbePanel
    {
        /// <summary>
        /// Static, because the manager builds the panel and the test has no instance to set
        /// beforehand. It must be set before each open, as the value outlives a test.
        /// </summary>
        public static bool inOpenEnd;

        public override void OnOpen()
        {
            base.OnOpen();
            if (!inOpenEnd) ClosePanel();
        }

        public override void OnOpenEnd()
        {
            base.OnOpenEnd();
            if (inOpenEnd) ClosePanel();
        }
    }

    /// <summary>
    /// The open clip makes no difference to a panel closed in OnOpen, since its opening stops
    /// there. The close clip does: without one PanelClose comes after OnCloseEnd, with one
    /// PanelClose comes at once and OnCloseEnd waits for the clip.
    /// </summary>
    public static TheoryData<float, float, bool, string[]> SelfClosingOpens => new()
    {
        // open clip, close clip, closed in the end hook rather than the open hook, the hooks and events in order
        { 0f, 0f, false, ["OnOpen", "OnClose", "OnCloseEnd", "PanelClose"] },
        { 0.5f, 0f, false, ["OnOpen", "OnClose", "OnCloseEnd", "PanelClose"] },
        { 0f, 0.25f, false, ["OnOpen", "OnClose", "PanelClose", "OnCloseEnd"] },
        { 0.5f, 0.25f, false, ["OnOpen", "OnClose", "PanelClose", "OnCloseEnd"] },
        { 0f, 0f, true, ["OnOpen", "OnOpenEnd", "OnClose", "OnCloseEnd", "PanelClose"] },
    };

    [Theory]
    [MemberData(nameof(SelfClosingOpens))]
    public void APanelClosedWhileItOpensRunsNoMoreOfItsOpeningAndIsNeverAnnouncedOpen(float openClip, float closeClip, bool inOpenEnd, string[] order)
    {
        RegisterPanel<TestSelfClosingDialog>(UIPanelGroup.Dialog, openClip, closeClip);
        TestSelfClosingDialog.inOpenEnd = inOpenEnd;
        ListenToManager();
        var closed = new List<string>();

        var opened = Manager.Open<TestSelfClosingDialog>(Note(closed, "closed"), null);
        // Sixty frames outlast both clips together, 30 and 15, so a late OnOpenEnd or a second
        // close callback would show up in the checks below.
        Frames(60);

        // Open hands back null although the panel was built, because it is already closed when the
        // call returns.
        Assert.Null(opened);
        Assert.Null(Manager.GetPanel<TestSelfClosingDialog>());
        Assert.Equal(["closed"], closed);
        // Cuts a trace line down to its step, dropping the frame and the panel. \"1
        // TestDialogA.OnOpen\" becomes \"OnOpen\", and \"1 PanelClose TestDialogA Dialog\" becomes
        // \"PanelClose\".
        static string Step(string t)
        {
            string s = t[(t.IndexOf(' ') + 1)..];
            return s.StartsWith("Panel", StringComparison.Ordinal) ? s[..s.IndexOf(' ')] : s[(s.IndexOf('.') + 1)..];
        }
        Assert.Equal(order, T.Select(Step).ToArray());
        // The layer is free again: the next queued dialog opens.
        Manager.OpenQueued<TestDialogA>();
        Frames(1);
        Assert.NotNull(Manager.GetPanel<TestDialogA>());
    }

    [Fact]
    public void ASecondOpenOfAnOpenClassIsRefused()
    {
        ListenToManager();
        Assert.NotNull(Manager.Open<TestDialogA>());
        Assert.Null(Manager.Open<TestDialogA>());
        // The refused open must not announce the panel again, so just one PanelOpen line may stand
        // in the trace.
        Assert.Single(T, s => s.Contains("PanelOpen"));
        Assert.True(HasLog(LogType.Info, "TestDialogA界面已经打开了，重复打开!检查问题!"));
    }

    [Fact]
    public void QueuedDialogsOpenOneAtATimeInTheOrderQueued()
    {
        ListenToManager();
        Frames(1);
        // An open panel in the Scene layer does not hold the queue back; the first dialog still
        // opens in the next frame.
        Manager.Open<TestScenePanel>();
        Manager.OpenQueued<TestDialogA>();
        Manager.OpenQueued<TestDialogB>();
        Manager.OpenQueued<TestDialogC>();
        // Nothing is opened by OpenQueued itself. The entries wait for the next frame, so B is
        // still found in the queue here.
        Assert.True(Manager.GetDialogInQueued<TestDialogB>());
        T.Clear();

        Frames(2);                                   // frames 2 and 3: A opens in 2, B waits
        Assert.Equal(new[] { "2 TestDialogA.OnOpen", "2 TestDialogA.OnOpenEnd", "2 PanelOpen TestDialogA" }, T);
        T.Clear();

        Manager.Close<TestDialogA>();                // closed between frames 3 and 4
        Frames(1);                                   // so B opens in frame 4
        Assert.Equal(new[]
        {
            "3 TestDialogA.OnClose", "3 TestDialogA.OnCloseEnd", "3 PanelClose TestDialogA Dialog",
            "4 TestDialogB.OnOpen", "4 TestDialogB.OnOpenEnd", "4 PanelOpen TestDialogB",
        }, T);
        T.Clear();

        Back();                                      // frame 5: the back key closes B, and the queue then opens C at once
        Assert.Equal(new[]
        {
            "5 TestDialogB.OnClose", "5 TestDialogB.OnCloseEnd", "5 PanelClose TestDialogB Dialog",
            "5 TestDialogC.OnOpen", "5 TestDialogC.OnOpenEnd", "5 PanelOpen TestDialogC",
        }, T);
        Assert.False(Manager.AnyDialogQueued());
        T.Clear();

        Back();                                      // frame 6: C closes; the scene panel stays
        Back();                                      // frame 7: the scene panel closes
        Assert.Equal(new[]
        {
            "6 TestDialogC.OnClose", "6 TestDialogC.OnCloseEnd", "6 PanelClose TestDialogC Dialog",
            "7 TestScenePanel.OnClose", "7 TestScenePanel.OnCloseEnd", "7 PanelClose TestScenePanel Scene",
        }, T);
    }

    [Fact]
    public void ADirectOpenIsNotHeldBackByTheQueueAndAQueuedOpenOfAnOpenClassStillCallsItsOnOpen()
    {
        var calls = new List<string>();
        Manager.Open<TestDialogA>();
        // The first handler is called when the entry's turn comes, the second would be the close
        // callback.
        Manager.OpenQueued<TestDialogB>(Note(calls, "B opened"), null, null);
        Assert.NotNull(Manager.Open<TestDialogC>()); // at once, beside A
        // B stays in the queue through these frames because dialogs are open, whether they came
        // from the queue or not.
        Frames(3);
        Assert.Null(Manager.GetPanel<TestDialogB>());
        Manager.Close<TestDialogA>();
        Manager.Close<TestDialogC>();
        Manager.OpenQueued<TestScenePanel>(Note(calls, "scene queued"), null, null);
        Frames(1);                                   // B opens; the scene entry waits behind it
        Manager.Close<TestDialogB>();
        // Opened directly, ahead of its own entry in the queue. The entry is still taken in its
        // turn and its handler called, so code waiting on it is not left hanging.
        Manager.Open<TestScenePanel>();
        Frames(1);                                   // the scene entry: already open, nothing built, onOpen runs
        Assert.Equal(new[] { "B opened", "scene queued" }, calls);
        Assert.False(Manager.AnyDialogQueued());
    }

    [Fact]
    public void WithoutACloseAnimationTheCloseCallbackRunsBeforePanelClose()
    {
        ListenToManager();
        var calls = new List<string>();
        Frames(1);
        Manager.Open<TestDialogA>((UIManager.PanelEventHandler)(_ => Trace("close callback")), null);
        // The object is fetched before the close, since GetPanel no longer finds the panel
        // afterwards.
        var obj = Manager.GetPanel<TestDialogA>()!.sceneObject;
        T.Clear();
        Manager.Close<TestDialogA>();
        // The callback sits between the two close hooks, and the whole sequence runs inside the
        // call to Close in frame 1.
        Assert.Equal(new[] { "1 TestDialogA.OnClose", "1 close callback", "1 TestDialogA.OnCloseEnd", "1 PanelClose TestDialogA Dialog" }, T);
        Assert.False(obj.IsDestroyed);               // destroyed at the end of the frame
        Frames(1);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void WithACloseAnimationPanelCloseComesFirstAndTheRestWhenTheClipEnds()
    {
        ListenToManager();
        Frames(1);
        Manager.Open<TestAnimatedDialog>((UIManager.PanelEventHandler)(_ => Trace("close callback")), null);
        // The panel opened in frame 1, so thirty frames of clip end in frame 31, and OnOpenEnd
        // waits until then.
        Frames(30);                                  // the 0.5 s open clip: frames 2..31
        Assert.Contains("31 TestAnimatedDialog.OnOpenEnd", T);
        var panel = Manager.GetPanel<TestAnimatedDialog>()!;
        T.Clear();
        Manager.Close<TestAnimatedDialog>();
        Assert.Equal(new[] { "31 TestAnimatedDialog.OnClose", "31 PanelClose TestAnimatedDialog Dialog" }, T);
        // Input goes off as soon as the close begins, so a panel still playing its clip cannot be
        // clicked.
        Assert.False(panel.takesInput);
        Frames(15);                                  // the 0.25 s close clip: frames 32..46
        // The first two lines were checked above, so only what the end of the clip added is
        // compared. The opener's callback still comes before OnCloseEnd.
        Assert.Equal(new[] { "46 close callback", "46 TestAnimatedDialog.OnCloseEnd" }, T.Skip(2));
        Assert.True(panel.IsDestroyed);
    }

    [Theory]
    [InlineData(false, "at once")]
    [InlineData(false, "after its clip")]
    [InlineData(false, "while hidden")]
    [InlineData(true, "at once")]
    [InlineData(true, "after its clip")]
    public void ACloseCallbackGetsAnEmptyListWhenThePanelHasNoCloseArguments(bool withArguments, string how)
    {
        // Registered afresh for each case, as the length of the close clip depends on it. The
        // other two ways of closing use no clip.
        RegisterPanel<TestResultDialog>(UIPanelGroup.Dialog, closeClip: how == "after its clip" ? 0.25f : 0);
        var seen = new List<string>();
        // A handler that reads the list's length, as openers of dialogs with results do.
        var panel = (TestResultDialog)Manager.Open<TestResultDialog>(args => seen.Add(args.Length + ":" + string.Join(",", args)), null)!;
        // Without this the result stays null and so does what GetCloseParams returns. The handler
        // must still be given an array, or reading its length would throw.
        if (withArguments) panel.result = new object[] { "picked", 3 };
        if (how == "while hidden") panel.sceneObject.SetActive(false);

        Manager.Close<TestResultDialog>();
        // Twenty frames are enough for the fifteen of the close clip; the other cases have already
        // finished.
        Frames(20);

        Assert.Equal(new[] { withArguments ? "2:picked,3" : "0:" }, seen);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void APanelWhoseInputIsOffSwallowsTheBackKey()
    {
        Frames(1);
        Manager.Open<TestScenePanel>();
        Manager.Open<TestAnimatedDialog>();
        Back();                                      // during the open clip
        Assert.NotNull(Manager.GetPanel<TestAnimatedDialog>());
        Assert.NotNull(Manager.GetPanel<TestScenePanel>());
        // Back has run one frame of the open clip, so thirty more take it past its end and input
        // is on again.
        Frames(30);
        Back();                                      // input on again: the dialog closes, the scene panel stays
        Assert.Null(Manager.GetPanel<TestAnimatedDialog>());
        Assert.NotNull(Manager.GetPanel<TestScenePanel>());
    }

    [Theory]
    [InlineData(UIPanelBackHandle.Ignore, true, false)]  // the key passes over the dialog to the scene panel
    [InlineData(UIPanelBackHandle.Block, false, false)]  // the key stops at the dialog
    [InlineData(UIPanelBackHandle.Trigger, false, true)]
    public void TheBackKeyWalksTheLayersFromTheTop(UIPanelBackHandle dialogMode, bool sceneClosed, bool dialogClosed)
    {
        Manager.Open<TestScenePanel>();
        // The mode belongs to the panel instance, so it is set after opening and before the key is
        // pressed.
        Manager.Open<TestDialogA>()!.backHandleMode = dialogMode;
        Manager.Open<TestRenamedPanel>()!.backHandleMode = UIPanelBackHandle.Ignore; // TopScene, below the dialog
        Back();
        Assert.Equal(sceneClosed, Manager.GetPanel<TestScenePanel>() is null);
        Assert.Equal(dialogClosed, Manager.GetPanel<TestDialogA>() is null);
    }

    [Fact]
    public void ReopeningDuringACloseAnimationBuildsANewPanelThatTheOldOneCannotClose()
    {
        Manager.Open<TestAnimatedDialog>();
        // One frame more than the open clip needs, so the dialog is fully open before it is
        // closed.
        Frames(31);
        var old = Manager.GetPanel<TestAnimatedDialog>()!;
        Manager.Close<TestAnimatedDialog>();
        // The class counts as closed from the start of its close clip, so a new open is not
        // refused as a second one. For a while both objects exist, and only the fresh one is
        // registered as open.
        var fresh = Manager.Open<TestAnimatedDialog>();
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        old.ClosePanel();                            // the closing one is no longer the open one
        Assert.Same(fresh, Manager.GetPanel<TestAnimatedDialog>());
        // Runs past the old panel's fifteen frames of close clip, whose end must destroy the old
        // object and leave the new one alone.
        Frames(20);
        Assert.True(old.IsDestroyed);
        Assert.False(fresh!.IsDestroyed);
    }

    [Fact]
    public void PanelsOfALayerStandForwardByTheDepthsOfThoseOpenedBefore()
    {
        RegisterPanel<TestDialogA>(UIPanelGroup.Dialog, depth: 10);
        RegisterPanel<TestDialogB>(UIPanelGroup.Dialog, depth: 5);
        RegisterPanel<TestDialogC>(UIPanelGroup.Dialog, depth: 1);
        // Each panel stands forward by the sum of the depths open in its layer. A starts at 0 and
        // B at -10 behind A's 10. Once A is closed only B's 5 counts, so C stands at -5, and the
        // layer's depth is then 5 + 1 = 6.
        Assert.Equal(0, Manager.Open<TestDialogA>()!.transform.localPosition.Z);
        Assert.Equal(-10, Manager.Open<TestDialogB>()!.transform.localPosition.Z);
        Manager.Close<TestDialogA>();
        Assert.Equal(-5, Manager.Open<TestDialogC>()!.transform.localPosition.Z);
        Assert.Equal(6, Manager.GetGroupModelDepth(UIPanelGroup.Dialog));
        Assert.Equal(new[] { typeof(TestDialogB), typeof(TestDialogC) }, Manager.GetGroupPanelList(UIPanelGroup.Dialog));
    }

    [Theory]
    [InlineData(nameof(UIPanel.OnOpen))]
    [InlineData(nameof(UIPanel.OnClose))]
    public void APanelWhoseHookThrowsIsClosedAndDestroyedAndTheQueueGoesOn(string hook)
    {
        RegisterPanel<TestFailingDialog>(UIPanelGroup.Dialog);
        // Must be set before the queue builds the panel, since OnOpen runs in that same frame.
        TestFailingDialog.failIn = hook;
        ListenToManager();
        var calls = new List<string>();
        Manager.OpenQueued<TestFailingDialog>(null, Note(calls, "failing closed"), null);
        Manager.OpenQueued<TestDialogA>();
        Frames(1);                                   // the failing dialog's turn
        // Taken from the static field because the manager has already dropped a panel that failed
        // in OnOpen.
        var failing = TestFailingDialog.opened!.sceneObject;
        // A fault in OnClose lets the panel open normally, so it has to be closed before the fault
        // shows. The back key does it here, which also shows that the exception does not escape
        // from the frame.
        if (hook == nameof(UIPanel.OnClose))
        {
            Assert.Same(TestFailingDialog.opened, Manager.GetPanel<TestFailingDialog>());
            Back();                                  // its close throws
        }

        Assert.True(HasLog(LogType.Exception, "TestFailingDialog." + hook + " fails"));
        Assert.Null(Manager.GetPanel<TestFailingDialog>());
        Assert.False(Manager.GetIsDialogOpened<TestFailingDialog>());
        // The opener hears of the close exactly once in both cases, even when the panel never
        // finished opening.
        Assert.Equal(new[] { "failing closed" }, calls);
        Assert.Contains(T, s => s.EndsWith("PanelClose TestFailingDialog Dialog"));
        // A panel that failed in OnOpen gets a PanelClose without a PanelOpen before it, so
        // listeners must not count on the two coming in pairs.
        if (hook == nameof(UIPanel.OnOpen)) Assert.DoesNotContain(T, s => s.EndsWith("PanelOpen TestFailingDialog"));
        Frames(1);                                   // gone, and the next queued dialog opens
        Assert.True(failing.IsDestroyed);
        Assert.NotNull(Manager.GetPanel<TestDialogA>());
    }

    [Theory]
    [InlineData("callback", false)]
    [InlineData("callback", true)]
    [InlineData("subscriber", false)]
    [InlineData("subscriber", true)]
    [InlineData(nameof(UIPanel.OnCloseEnd), false)]
    [InlineData(nameof(UIPanel.OnCloseEnd), true)]
    public void AClosingPanelWhoseCallbackSubscriberOrEndHookThrowsIsGoneAndThoseWhoWaitHearOfIt(string fault, bool hidden)
    {
        RegisterPanel<TestFailingDialog>(UIPanelGroup.Dialog);
        // Null makes no hook throw, which leaves the callback or the subscriber as the only fault
        // in those cases.
        TestFailingDialog.failIn = fault == nameof(UIPanel.OnCloseEnd) ? fault : null;
        var calls = new List<string>();
        UIManager.PanelEventHandler callback = fault == "callback"
            ? _ => throw new InvalidOperationException("the opener's close callback fails")
            : Note(calls, "closed");
        Manager.OpenQueued<TestFailingDialog>(null, callback, null);
        Manager.OpenQueued<TestDialogA>();
        Frames(1);
        var panel = TestFailingDialog.opened!;
        Assert.Same(panel, Manager.GetPanel<TestFailingDialog>());
        var heard = new List<string>();
        // The failing subscriber is added before the good one. Invoking them as one multicast
        // delegate would stop at the exception, so hearing the second proves that each is called
        // under its own protection.
        if (fault == "subscriber") panel.CloseAction += () => throw new InvalidOperationException("a close subscriber fails");
        panel.CloseAction += () => heard.Add("the next subscriber");
        // Made while the panel is open, so that the check below shows the wait ending through the
        // close and not because there was nothing to wait for.
        var wait = new WaitForPanelClose<TestFailingDialog>();
        // A hidden panel must go through the same steps as a visible one, with the same failures.
        if (hidden) panel.sceneObject.SetActive(false);

        Manager.Close<TestFailingDialog>();

        Assert.Equal(new[] { "the next subscriber" }, heard);
        // With the failing callback nothing is noted, as the throwing handler stands in place of
        // the one that writes to the list.
        Assert.Equal(fault == "callback" ? Array.Empty<string>() : new[] { "closed" }, calls);
        // Two log entries are expected: an error that names the panel, and the exception itself.
        Assert.True(HasLog(LogType.Error, "TestFailingDialog: "), string.Join("\n", Logged));
        Assert.True(HasLog(LogType.Exception, " fails"));
        Assert.False(wait.keepWaiting);
        Assert.Null(Manager.GetPanel<TestFailingDialog>());
        Frames(1);                                   // gone, and the next queued dialog opens in its place
        Assert.True(panel.IsDestroyed);
        Assert.NotNull(Manager.GetPanel<TestDialogA>());
    }

    [Fact]
    public void ClosingAHiddenPanelStillTellsItsOpener()
    {
        var calls = new List<string>();
        var p = Manager.Open<TestAnimatedDialog>(Note(calls, "closed"), null)!;
        int closeActions = 0;
        p.CloseAction += () => closeActions++;
        // This panel has a close clip, but a hidden object cannot play it to its end. The close
        // must therefore finish at once, and the checks below run before another frame.
        p.sceneObject.SetActive(false);
        ProbePanel.Trace.Clear();
        Manager.Close<TestAnimatedDialog>();
        Assert.Equal(new[] { "closed" }, calls);
        Assert.Equal(1, closeActions);
        Assert.Contains(ProbePanel.Trace, s => s.EndsWith("TestAnimatedDialog.OnCloseEnd"));
        Frames(1);
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void APreBuiltPanelWaitsHiddenAndIsUsedByTheNextOpen()
    {
        Manager.PreInstantiatePanel<TestDialogA>();
        // Held by type and apart from the open panels, so it is not found by GetPanel until an
        // Open takes it out and shows it.
        var pre = Manager.preInstantiatePanel[typeof(TestDialogA)];
        Assert.False(pre.sceneObject.activeSelf);
        Assert.Null(Manager.GetPanel<TestDialogA>());
        Assert.Same(pre, Manager.Open<TestDialogA>());
        Assert.True(pre.sceneObject.activeInHierarchy);
        Assert.Empty(Manager.preInstantiatePanel);
    }

    [Fact]
    public void AClosedPanelPushedOnItsLayersStackCanBeReopenedOnce()
    {
        Manager.Open<TestDialogB>();
        // Only a close that asks for it puts the panel on the stack, and each entry is used up by
        // one reopening. The second call therefore finds the stack empty, returns null and logs an
        // error.
        Manager.CloseWithPanelType(typeof(TestDialogB), pushToStack: true);
        Assert.NotNull(Manager.OpenStackedPanel(UIPanelGroup.Dialog));
        Assert.NotNull(Manager.GetPanel<TestDialogB>());
        Assert.Null(Manager.OpenStackedPanel(UIPanelGroup.Dialog));
        Assert.True(HasLog(LogType.Error, "OpenStackedPanelError: group none stacked panel Dialog"));
    }

    [Fact]
    public void PanelsAreFoundByTheirLayoutNameNotTheirClassName()
    {
        Manager.Open<TestRenamedPanel>();
        // The manager looks up the layout name given in the attribute, \"NamedOtherwise\". The
        // generic form goes by type and needs no name.
        Assert.IsType<TestRenamedPanel>(Manager.GetPanel("NamedOtherwise"));
        Assert.Null(Manager.GetPanel("TestRenamedPanel"));
        Assert.Null(Manager.GetPanel<TestDialogA>());
    }

    [Fact]
    public void AMissingAttributeOrLayoutOpensNothingAndSaysWhy()
    {
        ListenToManager();
        Assert.Null(Manager.Open<TestPanelWithoutAttribute>());
        Assert.Null(Manager.Open<TestMissingLayoutPanel>());
        Assert.True(HasLog(LogType.Error, "没有找到类型对应<UIPanelAttribute>"));
        Assert.True(HasLog(LogType.Error, "没有找到界面预制UI/Test/NoLayout"));
        Assert.DoesNotContain(T, s => s.Contains("PanelOpen"));

        // Counted after the two failed opens, so that the comparison below shows only errors added
        // by the close.
        int errors = Logged.Count(l => l.Type == LogType.Error);
        Manager.Close<TestDialogA>();                // closing what is not open does nothing
        // Stricter than the check above: neither failed open ran a hook, and the close of a panel
        // that is not open raised no event.
        Assert.Empty(T);
        Assert.Equal(errors, Logged.Count(l => l.Type == LogType.Error));
        Assert.Null(Manager.GetPanel<TestDialogA>());
    }

    [Fact]
    public void AnyDialogOpenedLooksAtBothDialogLayersButIsDialogOpenedOnlyAtTheFirst()
    {
        Assert.False(Manager.AnyDialogOpened());
        Manager.Open<TestTopPanel>();
        // The open panel is in the TopSDK layer, which does not count as a dialog layer.
        Assert.False(Manager.AnyDialogOpened());
        Manager.Open<TestDialogA>();
        Assert.True(Manager.AnyDialogOpened());
        Assert.True(Manager.GetIsDialogOpened<TestDialogA>());
        Assert.False(Manager.GetIsDialogOpened<TestTopPanel>());
    }

    [Fact]
    public void InterfaceSoundsPlayOnTheCanvasAndAreLoggedWhenAsked()
    {
        var clip = new AudioClip("tap", 0.2f);
        // The flag is read when a sound is played, so it must be set before the call; the log line
        // is expected only with it on.
        ConfigManager.Instance.globalConfig.debugSetting.audioLogEnable = true;
        Manager.PlayAduioClip(clip); // before any panel: the canvas root is made for it
        var src = Manager.canvas!.GetComponent<AudioSource>()!;
        Assert.Equal("tap", src.played.Single().Clip.name);
        Assert.True(HasLog(LogType.Info, "playAudio:tap"));
    }

    [Fact]
    public void ConvertingBetweenScreenPixelsAndCanvasUnits()
    {
        // UIUtil reads the screen once, on its first use; this is that first use in the test run.
        Kickline.Platform.Screen.SetResolution(540, 960);
        // The canvas is 720 by 1280 units, so on a 540 by 960 screen one pixel is 720 / 540 = 4/3
        // units. Canvas positions count from the centre: the screen point (540, 960) scales to
        // (720, 1280), less half the canvas gives (360, 640). In return, canvas zero is the middle
        // of the screen, (270, 480).
        Assert.Equal(new Vector2(720, 1280), UIUtil.CavansSize);
        Assert.Equal(new Vector2(360, 640), UIUtil.ScreenToCanvasPosition(new Vector2(540, 960)));
        Assert.Equal(new Vector2(270, 480), UIUtil.CanvasToScreenPosition(Vector2.Zero));
        Assert.Equal(4f / 3f, UIUtil.ScreenPixelToCavansX, 4);
    }
}

[UIPanel("TestResultDialog", "Test/Dialog")]
public sealed class TestResultDialog : ProbePanel
{
    /// <summary>
    /// What the opener's close callback will receive. It is read when the panel closes, so it has
    /// to be set before that; left null it means no arguments.
    /// </summary>
    public object[]? result;

    public override object[]? GetCloseParams() => result;
}

/// <summary>A dialog whose open or close hook throws, as a panel with a fault in its own code would.</summary>
[UIPanel("TestFailingDialog", "Test/Dialog")]
public sealed class TestFailingDialog : ProbePanel
{
    /// <summary>
    /// The name of the hook that is to throw; null lets all three run through. It is static and
    /// keeps its value between tests, so a test sets it before opening the dialog.
    /// </summary>
    public static string? failIn;
    /// <summary>
    /// The latest instance opened, kept so that a test can reach a panel the manager has already
    /// let go.
    /// </summary>
    public static TestFailingDialog? opened;

    public override void OnOpen()
    {
        base.OnOpen();
        // Stored before the throw, or a test could not reach the object whose opening failed.
        opened = this;
        if (failIn == nameof(OnOpen)) throw new InvalidOperationException("TestFailingDialog.OnOpen fails");
    }

    public override void OnClose()
    {
        base.OnClose();
        if (failIn == nameof(OnClose)) throw new InvalidOperationException("TestFailingDialog.OnClose fails");
    }

    /// <summary>
    /// As in the other hooks, the base call comes first, so the trace shows that the hook was
    /// reached although it then throws.
    /// </summary>
    public override void OnCloseEnd()
    {
        base.OnCloseEnd();
        if (failIn == nameof(OnCloseEnd)) throw new InvalidOperationException("TestFailingDialog.OnCloseEnd fails");
    }
}
