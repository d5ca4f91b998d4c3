/*
 * Drives UI panels through the fixture's Manager and checks when they take input, what opening and
 * closing them sets off, and how confirm dialogs and the rate-us prompt report an answer. A test
 * opens a panel, steps the simulated time with Frames where it matters, acts by a click, Back or a
 * direct handler call, and then looks at the result. Results are read from shared recorders:
 * ProbePanel.Trace for the panels' hooks, Sdk.calls for platform calls, and the canvas's
 * AudioSource for sounds. Tests that click run a frame after opening first; those that call a
 * handler directly need none.
 */
using System.Collections;
using Kickline.Platform;

namespace Kickline.Game.Tests.framework.ui;

public sealed class UIPanelTests : UIFixture
{
    /// <summary>
    /// Each party that can block input owns one bit of interactableBits, and takesInput is true
    /// only while all of them are set. The opening blocks input too, which is why it is already
    /// false before the test clears PanelOperation0.
    /// </summary>
    [Fact]
    public void InputComesBackOnlyWhenEveryPartyThatSwitchedItOffSwitchesItOnAgain()
    {
        Frames(1);
        var p = Manager.Open<TestAnimatedDialog>()!;
        Assert.False(p.takesInput);
        p.SetInteractable(false, UIPanel.InteractableMask.PanelOperation0);
        Frames(30);                                   // the open clip ends
        // Shows that the opening is over, so the false below can only come from the
        // PanelOperation0 bit.
        Assert.Contains(ProbePanel.Trace, s => s.EndsWith("OnOpenEnd"));
        Assert.False(p.takesInput);
        p.SetInteractable(true, UIPanel.InteractableMask.PanelOperation0);
        Assert.True(p.takesInput);
        Assert.Equal(int.MaxValue, p.interactableBits);
    }

    /// <summary>
    /// Two parties clear different bits, yet only one mask child may exist. It has to outlive the
    /// first bit's return and go with the second.
    /// </summary>
    [Fact]
    public void TheBlockingMaskExistsExactlyWhileSomeBitIsClear()
    {
        var p = Manager.Open<TestDialogA>()!;
        p.interactWithMask = true;
        p.SetInteractable(false, UIPanel.InteractableMask.Guide);
        p.SetInteractable(false, UIPanel.InteractableMask.PanelOperation1);
        var masks = Enumerable.Range(0, p.transform.childCount).Select(i => p.transform.GetChild(i).name).Where(n => n == "interactMask").ToList();
        Assert.Single(masks);
        // The mask must be the last child, as later siblings lie above earlier ones; anywhere
        // else, some of the panel's controls would stay reachable.
        Assert.Equal("interactMask", p.transform.GetChild(p.transform.childCount - 1).name);
        // Kept in a local because the panel drops its own reference as soon as the last bit
        // returns, while the object's destruction is checked a frame later.
        var mask = p.interactMask!;
        Assert.Equal(new Color(0, 0, 0, 0), mask.GetComponent<Image>()!.color);
        Assert.Equal(p.sceneObject.Rect().rect.size, mask.Rect().rect.size);
        p.SetInteractable(true, UIPanel.InteractableMask.Guide);
        Assert.NotNull(p.interactMask);
        p.SetInteractable(true, UIPanel.InteractableMask.PanelOperation1);
        Assert.Null(p.interactMask);
        Frames(1);
        Assert.True(mask.IsDestroyed);
    }

    [Fact]
    public void TheOpenSequencePlaysTheSoundAndSendsOpenUiWhenAsked()
    {
        var clip = new AudioClip("whoosh", 0.3f);
        // The panel is set up at registration because the sound and the event come from within
        // Open: both are asserted below without a frame in between.
        RegisterPanel<TestDialogB>(UIPanelGroup.Dialog, extra: root =>
        {
            var p = root.GetComponent<TestDialogB>()!;
            p.sendOpenEvent = true;
            p.openAudio = clip;
        });
        Manager.Open<TestDialogB>();
        Assert.Equal("whoosh", Manager.canvas!.GetComponent<AudioSource>()!.played.Single().Clip.name);
        Assert.Contains("trackEventToConversion(open_ui,TestDialogB)", Sdk.calls);
    }

    [Fact]
    public void TheTipDialogShowsItsMessageAndAnswersThroughItsButtons()
    {
        // One list collects the answers of three dialogs in turn: the confirm button gives true,
        // the cancel button false, and Back false as well.
        var answers = new List<bool>();
        Manager.OpenConfirm<TipConfirmPanel>(answers.Add, "network_error");
        Frames(1);
        var tip = Manager.GetPanel<TipConfirmPanel>()!;
        Assert.Equal("No network connection. Please check your network and try again.", tip.messageText!.GetComponent<RichText>()!.text);
        ClickOn(tip.transform.FindDeep("ConfirmButton")!.sceneObject);
        Assert.Equal(new[] { true }, answers);
        Assert.Null(Manager.GetPanel<TipConfirmPanel>());

        Manager.OpenConfirm<TipConfirmPanel>(answers.Add, "video_ad_invalid");
        Frames(1);
        ClickOn(Manager.GetPanel<TipConfirmPanel>()!.transform.FindDeep("CancelButton")!.sceneObject);
        Manager.OpenConfirm<TipConfirmPanel>(answers.Add, "video_ad_invalid");
        Back();
        Assert.Equal(new[] { true, false, false }, answers);
    }

    // Two presses before the dialog has gone (a double tap, confirm then cancel): the first answers, the
    // second answers nothing; for the rate-us prompt the store opens once and one answer is recorded.
    [Theory]
    [InlineData("confirm", "cancel", true)]
    [InlineData("cancel", "confirm", false)]
    [InlineData("confirm", "confirm", true)]
    public void ADialogAnswersOnceWhateverIsPressedAfter(string first, string second, bool answer)
    {
        var answers = new List<bool>();
        Manager.OpenConfirm<TipConfirmPanel>(answers.Add, "network_error");
        var tip = Manager.GetPanel<TipConfirmPanel>()!;
        Press(tip, first);
        Press(tip, second);
        Assert.Equal(new[] { answer }, answers);

        Manager.Open<RateUsPanel>();
        var rate = Manager.GetPanel<RateUsPanel>()!;
        Press(rate, first);
        Press(rate, second);
        var record = RateUsManager.Instance.record;
        // Confirm sets rate5 and leaves rate4Time at 0; cancel does the reverse. For cancel then
        // confirm the pair is (false, true) and the store is not opened.
        Assert.Equal((answer, !answer), (record.rate5, record.rate4Time != 0));
        Assert.Equal(answer ? 1 : 0, Sdk.calls.Count(c => c == "rate"));

        // Calls the handlers on the kept reference rather than clicking, so the second press
        // arrives even when the first has already closed the panel.
        static void Press(ConfirmUIBase panel, string which)
        {
            if (which == "confirm") panel.OnButtonConfirmClicked();
            else panel.OnButtonCancleClicked();
        }
    }

    /// <summary>
    /// ClosePanel called from code gives no answer, unlike Back, which answers false; a confirm
    /// arriving afterwards must stay silent too.
    /// </summary>
    [Fact]
    public void AClosedDialogAnswersNothing()
    {
        var answers = new List<bool>();
        Manager.OpenConfirm<TipConfirmPanel>(answers.Add, "network_error");
        var tip = Manager.GetPanel<TipConfirmPanel>()!;
        tip.ClosePanel();
        tip.OnButtonConfirmClicked();
        Assert.Empty(answers);
    }

    [Fact]
    public void AClosePlayedDuringTheOpenClipEndsTheOpening()
    {
        Manager.Open<TestAnimatedDialog>();
        Frames(5);                                        // the 0.5 s open clip is still playing
        Manager.GetPanel<TestAnimatedDialog>()!.ClosePanel();
        // Long enough for the open clip to have run out had it gone on, so the missing OnOpenEnd
        // below means the close really cut the opening short.
        Frames(60);
        // Cuts each trace entry after its first space, leaving only "Class.Hook" to compare.
        var hooks = ProbePanel.Trace.Where(t => t.Contains("TestAnimatedDialog.")).Select(t => t[(t.IndexOf(' ') + 1)..]).ToArray();
        Assert.Equal(new[] { "TestAnimatedDialog.OnOpen", "TestAnimatedDialog.OnClose", "TestAnimatedDialog.OnCloseEnd" }, hooks);
    }

    [Fact]
    public void AResultHandlerMayOpenTheSameDialogAgain()
    {
        int opened = 0;
        void Again(bool ok)
        {
            // Only the first answer opens another dialog, so the handler cannot go on reopening it
            // without end.
            if (opened++ == 0) Manager.OpenConfirm<TipConfirmPanel>(Again, "network_error");
        }
        Manager.OpenConfirm<TipConfirmPanel>(Again, "network_error");
        var first = Manager.GetPanel<TipConfirmPanel>()!;
        first.OnButtonConfirmClicked();
        var second = Manager.GetPanel<TipConfirmPanel>();
        Assert.NotNull(second);
        // The dialog found must be a new one: the close of the first, which runs around its
        // handler, must not take the second with it.
        Assert.NotSame(first, second);
    }

    [Fact]
    public void AnOpenConfirmOfAnOrdinaryPanelOpensItAndDropsTheHandler()
    {
        Manager.OpenConfirm<TestDialogA>(_ => throw new InvalidOperationException("never called"));
        Assert.NotNull(Manager.GetPanel<TestDialogA>());
        // Back is tried as well because on a tip dialog it would call the handler with false.
        Back();
        Assert.Null(Manager.GetPanel<TestDialogA>());
    }

    /// <summary>
    /// The level of the prompt is recorded on opening, before any answer. Back then leaves both
    /// answer fields untouched, whereas cancel stamps rate4Time.
    /// </summary>
    [Theory]
    [InlineData("confirm", true, false, true)]
    [InlineData("cancel", false, true, false)]
    [InlineData("back", false, false, false)]
    public void TheRateUsDialogRecordsThePromptAndTheAnswer(string how, bool rate5, bool rate4, bool storeOpened)
    {
        Manager.Open<RateUsPanel>();
        var record = RateUsManager.Instance.record;
        Assert.Equal(LevelManager.Instance.GetLatestedLevelIndex(), record.lastPopLv);
        Frames(1);
        var panel = Manager.GetPanel<RateUsPanel>()!;
        if (how == "back") Back();
        else ClickOn(panel.transform.FindDeep(how == "confirm" ? "ConfirmButton" : "CancelButton")!.sceneObject);
        Assert.Null(Manager.GetPanel<RateUsPanel>());
        Assert.Equal(rate5, record.rate5);
        Assert.Equal(rate4, record.rate4Time != 0);
        Assert.Equal(storeOpened, Sdk.calls.Contains("rate"));
    }

    [Fact]
    public void TheRateUsDialogOpensAndAnswersUnderASaveThatFailsAndItsRecordStaysAsTheSaveHasIt()
    {
        // Fetched before the failing writes, so the last assertion looks at this same object: the
        // changes made in memory must have been taken back to (0, false, 0), while the dialog
        // still opens and closes as usual.
        var record = RateUsManager.Instance.record;
        using (new FailingWrites())
        {
            Manager.Open<RateUsPanel>();
            Frames(1);
            var panel = Manager.GetPanel<RateUsPanel>();
            Assert.NotNull(panel);
            ClickOn(panel!.transform.FindDeep("CancelButton")!.sceneObject);
        }
        Assert.Null(Manager.GetPanel<RateUsPanel>());
        Assert.Equal((0, false, 0L), (record.lastPopLv, record.rate5, record.rate4Time));
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Stays -1 while the routine is still waiting; afterwards it holds the frame in which it
        /// resumed.
        /// </summary>
        public int resumedAt = -1;
        public IEnumerator WaitFor(CustomWait wait)
        {
            yield return wait;
            resumedAt = Time.frameCount;
        }
    }

    [Fact]
    public void WaitingForAPanelCloseResumesAfterTheNextCloseOfThatClassOnly()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        var never = new WaitForPanelClose<TestDialogC>();
        w.StartRoutine(w.WaitFor(new WaitForPanelClose<TestDialogA>()));
        Manager.Open<TestDialogB>();
        Manager.Open<TestDialogA>();
        Frames(2);
        Manager.Close<TestDialogB>();
        Frames(2);
        Assert.Equal(-1, w.resumedAt);
        Manager.Close<TestDialogA>();
        Frames(1);
        // Frames run so far are 2 + 2 + 1 = 5. The close falls between frames 4 and 5, so the
        // routine resumes in the very next frame.
        Assert.Equal(5, w.resumedAt);
        Assert.True(never.keepWaiting);
    }

    [Fact]
    public void APanelWithADelayedCloseClosesItselfAfterItsTime()
    {
        RegisterPanel<TestDialogB>(UIPanelGroup.Dialog, extra: root => root.AddComponent<DelayCloseThisPanel>().time = 2);
        Frames(1);
        Manager.Open<TestDialogB>();
        int frames = 0;
        // The cap of 500 ends the loop if the panel never closes; the range check below then fails
        // instead of the test hanging.
        while (Manager.GetPanel<TestDialogB>() is not null && frames < 500)
        {
            Frames(1);
            frames++;
        }
        // A delay of 2 s at 60 frames a second is 120 frames, with two more allowed for starting
        // and closing.
        Assert.InRange(frames, 120, 122);
    }

    [Fact]
    public void ApplyingALayerReachesEveryDescendant()
    {
        Layers.SetName(8, "UIModel");
        var p = Manager.Open<TipConfirmPanel>("network_error")!;
        UIPanel.ApplyLayer(p.sceneObject, "UIModel");
        // Passing true takes in inactive descendants, which ApplyLayer must reach as well.
        Assert.All(p.sceneObject.GetComponentsInChildren<RectTransform>(true), r => Assert.Equal(8, r.sceneObject.layer));
        // Layer names are shared by all tests, so the name given to layer 8 is taken back.
        Layers.ResetNames();
    }
}
