/*
 * Boots one guide group named "g" per test and plays its rows by frames, clicks or dispatched
 * events. Booting comes first, because the opening of a panel is the condition that starts the
 * group, so a panel opened earlier would not count. From then on the tests read the shared Guide:
 * curGuideActionIndex tells which row is waiting, and a null curGuideBehavior means that the group
 * is over. Whether it was completed or broken off shows only in Saved(), which holds "g" after a
 * full run and stays empty otherwise. Tracks(), Notices and the overlay's nodes give the side
 * effects.
 */
using System.Numerics;
using Kickline.Game.Tests.framework.ui;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.guide;

/// <summary>The step types on a fixture panel: what ends them, what they report and what they leave on the screen.</summary>
public sealed class GuideStepTests : GuideFixture
{
    /// <summary>
    /// Runs one frame after opening, so rows started by the opening have already had an update when
    /// this returns. A test that needs the state before that update calls Manager.Open itself.
    /// </summary>
    private GuideTestPanel OpenPanel()
    {
        var p = (GuideTestPanel)Manager.Open<GuideTestPanel>()!;
        Frames(1);
        return p;
    }

    // Started by a dialog's opening, so that the panel can be made ready first.
    private void RunOnDialogA(params GuideConfigGroupAction[] rows) =>
        Boot(Config(Group("g", new[] { When(GuideConditionType.UIPanelOpen, "TestDialogA") }, rows)));

    /// <summary>
    /// The rows start while GuideTestPanel opens, so they find only what the panel holds at that
    /// moment. Rows that need a filled list go through RunOnDialogA instead.
    /// </summary>
    private void Run(params GuideConfigGroupAction[] rows) =>
        Boot(Config(Group("g", new[] { When(GuideConditionType.UIPanelOpen, "GuideTestPanel") }, rows)));

    [Fact]
    public void Instant_rows_run_in_one_call_and_only_reporting_rows_are_tracked_in_order()
    {
        // Both flags are needed: the override flag makes the row's own send flag count, and the
        // send flag then says yes.
        var report = Row(GuideActionType.SendTrackEvent, path: "custom_key");
        report.isOverrideSendTrackEvent = report.isSendTrackEvent = true;
        Run(Row(GuideActionType.SetDialogObjectActive, "GuideTestPanel", "Buttons/Other", active: false),
            Row(GuideActionType.SetDialogButtonInteractable, "GuideTestPanel", "Buttons/Ok", active: false),
            report,
            Row(GuideActionType.SetFixedGuideRecordFinish, path: "elsewhere"),
            Row(GuideActionType.WaitTargetDialog, "GuideTestPanel"));
        OpenPanel();
        Assert.Null(Guide.curGuideBehavior);
        Assert.False(Find("Buttons/Other").activeSelf);
        Assert.False(Find("Buttons/Ok").GetComponent<Button>()!.interactable);
        // The number after the underscore is the row's index in the group. Only row 2, the
        // tracking row, reports, so rows 0, 1, 3 and 4 leave no entry after the group's start.
        Assert.Equal(new[] { "action,0__start", "action,0_2" }, Tracks());
        Assert.Contains(Sdk.calls, c => c.Contains("custom_key"));
        // Row 3 saves its own key while the group is still running; "g" follows when the last row
        // is done, hence this order.
        Assert.Equal(new[] { "elsewhere", "g" }, Saved());
    }

    [Theory]
    [InlineData(GuideActionType.ClickButton, false, false, true)]      // a hooking type reports by itself
    [InlineData(GuideActionType.ClickButton, true, false, false)]      // unless the row says no
    [InlineData(GuideActionType.WaitSecond, false, false, false)]
    [InlineData(GuideActionType.WaitSecond, true, true, true)]
    public void A_row_reports_as_its_type_says_unless_it_overrides(GuideActionType type, bool overrides, bool send, bool reported)
    {
        var row = Row(type, "GuideTestPanel", "Buttons/Ok");
        row.isOverrideSendTrackEvent = overrides;
        row.isSendTrackEvent = send;
        Run(row);
        OpenPanel();
        // A click row waits for its click however many frames pass, while the wait row, given no
        // seconds here, is over after one more frame.
        if (type == GuideActionType.ClickButton) ClickOn(Find("Buttons/Ok"));
        else Frames(1);
        Assert.Null(Guide.curGuideBehavior);
        Assert.Equal(reported, Tracks().Contains("action,0_0"));
    }

    [Fact]
    public void A_wait_of_zero_ends_at_the_first_update_and_an_unscaled_wait_counts_at_time_scale_zero()
    {
        // On a wait row the active flag selects unscaled time. Row 1 can therefore end while the
        // time scale is zero, and row 2, without the flag, cannot.
        Run(Row(GuideActionType.WaitSecond, sec: 0), Row(GuideActionType.WaitSecond, sec: 0.5f, active: true), Row(GuideActionType.WaitSecond, sec: 0.1f));
        Frames(1);
        // Opened without OpenPanel, whose extra frame would end the zero wait before index 0 could
        // be seen.
        Manager.Open<GuideTestPanel>();
        Assert.Equal(0, Guide.curGuideBehavior!.curGuideActionIndex);
        Frames(1);
        Assert.Equal(1, Guide.curGuideBehavior!.curGuideActionIndex);
        // The time scale is global, so it is put back in the finally block; otherwise a failed
        // assertion would leave scaled time standing still for later tests.
        Time.timeScale = 0;
        try
        {
            // At 60 frames a second 32 frames are about 0.53 s, just past the 0.5 s of row 1. The
            // 30 frames after them would be five times the 0.1 s of row 2 if it counted unscaled
            // time.
            Frames(32);
            Assert.Equal(2, Guide.curGuideBehavior!.curGuideActionIndex);
            Frames(30);                     // scaled time stands still
            Assert.NotNull(Guide.curGuideBehavior);
        }
        finally { Time.timeScale = 1; }
        // Eight frames are about 0.13 s of scaled time, enough for the 0.1 s that row 2 still has
        // to wait.
        Frames(8);
        Assert.Null(Guide.curGuideBehavior);
    }

    [Fact]
    public void Waiting_for_all_dialogs_counts_a_queued_one_too()
    {
        Run(Row(GuideActionType.WaitAllDialogClose));
        Manager.Open<TestDialogA>();
        // TestDialogB waits behind TestDialogA. If only open dialogs counted, the row would end in
        // the gap between the close of the first and the opening of the second.
        Manager.OpenQueued<TestDialogB>();
        OpenPanel();
        Manager.Close<TestDialogA>();
        Frames(2);                          // the queued dialog opens
        Assert.NotNull(Manager.GetPanel<TestDialogB>());
        Assert.NotNull(Guide.curGuideBehavior);
        Manager.Close<TestDialogB>();
        // The row ends within the Close call, with no frame in between, and although
        // GuideTestPanel is still open: that panel is not among the dialogs waited for.
        Assert.Null(Guide.curGuideBehavior);
    }

    [Fact]
    public void Of_two_click_rows_one_click_ends_only_the_first_and_its_hook_cut_out_and_info_are_gone_first()
    {
        // Both rows name the same button, so a first hook left in place, or a second one that
        // heard the same click, would show as a wrong index or a surplus trigger entry.
        Run(Row(GuideActionType.ClickButton, "GuideTestPanel", "Buttons/Ok", mask: true, cut: true, info: "UI/Guide/Info/TapContinue"),
            Row(GuideActionType.ClickButton, "GuideTestPanel", "Buttons/Ok", mask: true, cut: true, info: "UI/Guide/Info/TapContinue"));
        OpenPanel();
        var ui = Overlay!;
        Assert.True(ui.maskShown);
        var step = (GuideAction_ClickButton)Guide.curGuideBehavior!.curGuideAction!;
        // Kept from the first row, since step.currItem may point to another cut-out once the
        // second row runs.
        var first = step.currItem!;
        var okImage = Find("Buttons/Ok").GetComponent<Image>()!;
        Assert.Same(okImage.sprite, first.GetComponent<Image>()!.sprite);
        Assert.Equal(Image.Type.Sliced, first.GetComponent<Image>()!.type);
        ClickOn(Find("Buttons/Ok"));
        Assert.Equal(1, Guide.curGuideBehavior!.curGuideActionIndex);
        Frames(1);
        Assert.True(first.IsDestroyed);
        // One child under each node is the second row's own cut-out and info. Two would mean that
        // the first row had left its pair behind.
        Assert.Equal(1, ui.MaskCullNode!.childCount);
        Assert.Equal(1, ui.ForgroundNode!.childCount);
        var entries = Find("Buttons/Ok").GetComponent<EventTrigger>()!.triggers;
        Assert.Single(entries);
        ClickOn(Find("Buttons/Ok"));
        Assert.Null(Guide.curGuideBehavior);
        Frames(2);
        Assert.Null(Overlay);
        Assert.Equal(new[] { "action,0__start", "action,0_0", "action,0_1" }, Tracks());
    }

    /// <summary>
    /// The paths fail for different reasons: a child that does not exist, a list segment under
    /// Buttons instead of List, an item number out of reach, and an index that is not a number.
    /// </summary>
    [Theory]
    [InlineData(GuideActionType.ClickButton, "Buttons/Missing")]
    [InlineData(GuideActionType.ClickButton, "Buttons/[list]0")]
    [InlineData(GuideActionType.DragTarget, "Nowhere")]
    [InlineData(GuideActionType.PressButton, "Buttons/Ok/Deeper")]
    [InlineData(GuideActionType.SetDialogObjectActive, "List/[list]3")]
    [InlineData(GuideActionType.ClickButton, "List/[list]x")]
    [InlineData(GuideActionType.PressButton, "List/[list]0")]             // only a click row reads list items
    [InlineData(GuideActionType.SetDialogButtonInteractable, "Buttons/Missing")]
    public void A_bad_target_is_an_error_line_and_the_row_is_passed_over_unreported_leaving_nothing_masked(GuideActionType type, string path)
    {
        // The one-second wait keeps the group alive at index 1 after the bad row is passed over,
        // so that the overlay can still be inspected.
        RunOnDialogA(Row(type, "GuideTestPanel", path, mask: true, cut: true, info: "UI/Guide/Info/TapContinue"), Row(GuideActionType.WaitSecond, sec: 1));
        OpenPanel();
        // Filled before TestDialogA starts the rows, so that a list path fails through its own
        // fault and not because the list is empty.
        FillList();
        Manager.Open<TestDialogA>();
        Assert.True(HasLog(LogType.Error, "Guide row"));
        Assert.Equal(1, Guide.curGuideBehavior!.curGuideActionIndex);
        Assert.False(Overlay!.maskShown);
        Assert.Equal(0, Overlay.MaskCullNode!.childCount);
        Assert.Equal(0, Overlay.ForgroundNode!.childCount);
        // A click row would report by itself on completion, yet a row that is passed over sends
        // nothing, so only the group's start is tracked.
        Assert.Equal(new[] { "action,0__start" }, Tracks());
        Assert.Contains("RowPassed g 0", Notices);
    }

    [Fact]
    public void A_list_segment_names_an_item_of_the_list_view_for_a_click_and_for_a_setter()
    {
        // The number in a list segment counts from zero: "[list]2" is the object that
        // GetItemGameObject(2) returns.
        RunOnDialogA(Row(GuideActionType.SetDialogObjectActive, "GuideTestPanel", "List/[list]2", active: false),
            Row(GuideActionType.ClickButton, "GuideTestPanel", "List/[list]1", mask: true, cut: true));
        OpenPanel();
        var list = FillList();
        // Fetching an item shows it: the items are taken before the rows run.
        var (second, third) = (list.GetItemGameObject(1), list.GetItemGameObject(2));
        Manager.Open<TestDialogA>();
        Assert.False(third.activeSelf);
        var step = (GuideAction_ClickButton)Guide.curGuideBehavior!.curGuideAction!;
        Assert.Same(second.transform, step.targetItem!.transform);
        Assert.Equal(step.targetItem.transform.position, step.currItem!.transform.position);
        // The click goes straight to the item's trigger, past the pointer and the mask, so it is
        // the hook on the item that ends the row.
        step.targetItem.GetComponent<EventTrigger>()!.OnPointerClick(new PointerEventData(EventSystem.current));
        Assert.Null(Guide.curGuideBehavior);
    }

    [Fact]
    public void A_target_without_an_image_gets_a_plain_cut_out_and_a_row_whose_panel_is_not_open_ends_the_group_unsaved()
    {
        Run(Row(GuideActionType.PressButton, "GuideTestPanel", "Buttons/Plain", mask: true, cut: true),
            Row(GuideActionType.ClickButton, "TestDialogA", "Any", mask: true, cut: true));
        OpenPanel();
        var step = (GuideAction_PressButton)Guide.curGuideBehavior!.curGuideAction!;
        Assert.NotNull(step.currItem);
        Assert.Null(step.currItem!.GetComponent<Image>()!.sprite);
        Input.InjectPointerDown(CentreOf(Find("Buttons/Plain")));
        Frames(1);
        Input.InjectPointerUp(CentreOf(Find("Buttons/Plain")));
        Frames(1);
        // A missing object inside an open panel only passes its row over, but a row whose panel is
        // not open ends the whole group. TestDialogA was never opened, so row 1 ends "g" without
        // saving it.
        Assert.Null(Guide.curGuideBehavior);
        Assert.Contains("Ended g", Notices);
        Assert.Empty(Saved());
    }

    // A click row after a wait, on the screen that opened the group: the player leaves that screen during the
    // wait (before the row comes) or while the row waits. Either way the group was never shown whole: it ends
    // unsaved, its overlay gone, and runs again the next time the screen opens.
    [Theory]
    [InlineData(30)]
    [InlineData(90)]
    public void A_group_whose_screen_closes_before_its_click_row_or_during_it_ends_unsaved_and_runs_again(int closeAt)
    {
        // The wait takes about 60 frames, so closing after 30 falls within it and closing after 90
        // falls in the click row.
        Run(Row(GuideActionType.WaitSecond, sec: 1), Row(GuideActionType.ClickButton, "GuideTestPanel", "Buttons/Ok", mask: true, cut: true));
        OpenPanel();
        Frames(closeAt);
        Manager.Close<GuideTestPanel>();
        // Long enough for the 30-frame case to get past the end of the wait, where the click row
        // would come up with its screen gone.
        Frames(120);
        Assert.Null(Guide.curGuideBehavior);
        Assert.Null(Overlay);
        Assert.Empty(Saved());
        Assert.DoesNotContain("RowPassed g 1", Notices);
        Assert.Equal("Ended g", Notices[^1]);
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);

        OpenPanel();
        // The second run starts from row 0 again, so the full second has to pass before the click
        // row is there; 70 frames cover it.
        Frames(70);
        Assert.IsType<GuideAction_ClickButton>(Guide.curGuideBehavior!.curGuideAction);
        ClickOn(Find("Buttons/Ok"));
        Assert.Null(Guide.curGuideBehavior);
        Assert.Equal(new[] { "g" }, Saved());
    }

    [Fact]
    public void Each_wait_for_a_win_waits_for_a_win_of_its_own()
    {
        Run(Row(GuideActionType.WaitGameSuccess), Row(GuideActionType.WaitGameSuccess));
        OpenPanel();
        // Dispatching moves the group on at once, so the second row begins while the first win is
        // still being handled. It must not take that same win as its own.
        EventDispatcher.Dispatch(ELevelEvent.LevelSuccess, "1", 3);
        Assert.Equal(1, Guide.curGuideBehavior!.curGuideActionIndex);
        EventDispatcher.Dispatch(ELevelEvent.LevelSuccess, "1", 3);
        Assert.Null(Guide.curGuideBehavior);
    }

    [Fact]
    public void The_cut_out_and_info_follow_a_target_that_moves_scales_and_turns()
    {
        Run(Row(GuideActionType.DragTarget, "GuideTestPanel", "Drag", cut: true, info: "UI/Guide/Info/SwipePass"));
        OpenPanel();
        var step = (GuideAction_DragTarget)Guide.curGuideBehavior!.curGuideAction!;
        var target = Find("Drag").transform;
        // The target changes after the cut-out was made, so the values below match only if the
        // step copies them again on update.
        target.localPosition += new Vector3(120, -40, 0);
        target.localScale = new Vector3(1.5f, 0.5f, 1);
        target.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        Frames(1);
        var cut = step.currItem!;
        Assert.Equal(target.position, cut.transform.position);
        Assert.Equal(target.lossyScale, cut.transform.localScale);
        // The size stays the target's unscaled 400 by 300, because the stretching is carried by
        // localScale; applying it to both would count it twice.
        Assert.Equal(new Vector2(400, 300), cut.sizeDelta);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(target.rotation, cut.transform.rotation)) > 0.9999f);
        var info = step.targetInfo!.transform;
        Assert.Equal(target.position.X, info.position.X, 3);
        Assert.Equal(0, info.localPosition.Z);
    }

    [Fact]
    public void A_done_from_a_step_that_is_not_the_current_row_is_ignored()
    {
        // Waits of five seconds cannot run out during the test, so any change of index would come
        // from the stray signal.
        Run(Row(GuideActionType.WaitSecond, sec: 5), Row(GuideActionType.WaitSecond, sec: 5));
        OpenPanel();
        // guideActionMap holds the step objects under their type names, so this raises the signal
        // of a step that the group does not use at all.
        Guide.guideActionMap["ClickButton"].RaiseActionDone();
        Assert.Equal(0, Guide.curGuideBehavior!.curGuideActionIndex);
        Assert.True(HasLog(LogType.Warning, "not the running row"));
    }

    [Fact]
    public void A_running_group_whose_target_panel_closes_ends_unsaved_unmasked_and_starts_again_later()
    {
        Run(Row(GuideActionType.ClickButton, "GuideTestPanel", "Buttons/Ok", mask: true, cut: true));
        OpenPanel();
        Assert.True(Overlay!.maskShown);
        Manager.Close<GuideTestPanel>();
        Frames(3);
        Assert.Null(Guide.curGuideBehavior);
        Assert.Null(Overlay);
        Assert.Empty(Saved());
        Assert.Contains("Ended g", Notices);
        // The broken-off run saved nothing, so the same opening condition starts the group once
        // more, and this time the click completes and saves it.
        OpenPanel();
        Assert.NotNull(Guide.curGuideBehavior);
        ClickOn(Find("Buttons/Ok"));
        Assert.Equal(new[] { "g" }, Saved());
    }
}
