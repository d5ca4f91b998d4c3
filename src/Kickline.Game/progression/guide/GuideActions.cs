using System.Globalization;
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// A step type of the tutorial. One object serves every row of its type for the whole run; the group hands it the
/// row and starts it. A step is done at once, or waits, listening, until <see cref="RaiseActionDone"/>.
/// </summary>
public abstract class GuideAction : IDisposable
{
    private bool _isActiveBehavior;
    public GuideConfigGroupAction? action;

    /// <summary>The row's index in its group, for the track event and to tell a stale done from the current one.</summary>
    public int rowIndex = -1;

    /// <summary>Set by a step that could not run its row: it is passed over, unreported, and leaves nothing on the screen.</summary>
    protected bool passedOver;

    /// <summary>Waiting and listening; the step's marked handlers hear their events only while set.</summary>
    public bool isActiveBehavior
    {
        get => _isActiveBehavior;
        set
        {
            if (_isActiveBehavior == value) return;
            _isActiveBehavior = value;
            if (value) EventDispatcher.Register(this);
            else EventDispatcher.Unregister(this);
        }
    }

    public abstract void OnActionEnter();

    public abstract bool isActionDone();

    public virtual void UpdateAction() { }

    public virtual void OnActionExit() { }

    public virtual bool isSendGuideStepTrackEvent => false;

    protected static GuideManager manager => GuideManager.Instance;

    public void InitAction(GuideConfigGroupAction row)
    {
        action = row;
        StartAction();
    }

    public void StartAction()
    {
        passedOver = false;
        var ui = manager.guideUI;
        var row = action!;
        var running = manager.curGuideBehavior;
        ui?.ShowMask(row.isMask);
        OnActionEnter();
        // The step may have ended its group (its screen was gone), and the queue may have handed this shared
        // step to another group meanwhile: nothing more of this row is done.
        if (!ReferenceEquals(action, row) || (running is not null && !ReferenceEquals(running.curGuideAction, this))) return;
        if (passedOver)
        {
            ui?.ShowMask(false);
            var group = manager.curGuideBehavior?.configGroup;
            manager.Raise(GuideNoticeKind.RowPassed, group?.guideGroupUid ?? string.Empty, rowIndex, action!.actionComment);
            NextRow();
            return;
        }
        if (isActionDone())
        {
            RaiseActionDone();
            return;
        }
        isActiveBehavior = true;
        manager.Raise(GuideNoticeKind.RowWaiting, manager.curGuideBehavior?.configGroup?.guideGroupUid ?? string.Empty, rowIndex, action!.actionComment);
    }

    public void RaiseActionDone()
    {
        var behavior = manager.curGuideBehavior;
        if (behavior is null || !ReferenceEquals(behavior.curGuideAction, this) || behavior.curGuideActionIndex != rowIndex)
        {
            Log.Warning($"Guide step {GetType().Name} done, but it is not the running row; ignored");
            return;
        }
        bool report = action!.isOverrideSendTrackEvent ? action.isSendTrackEvent : isSendGuideStepTrackEvent;
        if (report) SendTackEvent();
        isActiveBehavior = false;
        behavior.StartNextGuideAction();
    }

    public void SendTackEvent()
    {
        var behavior = manager.curGuideBehavior;
        if (behavior?.configGroup is not { } group) return;
        behavior.SendTrack("action," + manager.IndexOfGroup(group) + "_" + rowIndex);
    }

    public void CheckActionDone()
    {
        if (isActionDone()) RaiseActionDone();
    }

    public void ResetAction() => isActiveBehavior = false;

    public void Dispose()
    {
        if (_isActiveBehavior) isActiveBehavior = false;
    }

    // A row that could not run moves the group on without a report.
    private void NextRow()
    {
        isActiveBehavior = false;
        manager.curGuideBehavior?.StartNextGuideAction();
    }

    /// <summary>The log text of a row.</summary>
    public static string Describe(GuideConfigGroupAction a)
    {
        string d = a.actionParam_targetDialog, p = a.actionParam_targetPath;
        return a.actionType switch
        {
            GuideActionType.ClickButton => "等待点击" + d + "界面的" + p,
            GuideActionType.DragTarget => "等待拖动" + d + "界面的" + p,
            GuideActionType.WaitTargetDialog => "等待界面" + d + "打开",
            GuideActionType.SetGuideRecordFinish => "设置当前引导完成",
            GuideActionType.WaitSecond => "等待" + a.actionParam_targetSec.ToString(CultureInfo.InvariantCulture) + "秒",
            GuideActionType.SetDialogObjectActive => (a.actionParam_targetActive ? "打开" : "关闭") + d + "界面" + p,
            GuideActionType.SetFixedGuideRecordFinish => "设置引导完成" + p,
            GuideActionType.SetDialogButtonInteractable => (a.actionParam_targetActive ? "可点击" : "不可点击") + d + "界面" + p,
            GuideActionType.SendTrackEvent => "发送埋点事件" + p,
            GuideActionType.PressButton => "等待按下" + d + "界面的" + p,
            GuideActionType.WaitAllDialogClose => "等待所有Dialog界面关闭",
            GuideActionType.WaitGameSuccess => "等待关卡胜利",
            _ => string.Empty,
        };
    }

    /// <summary>
    /// The node a row's path names inside the open panel of its dialog, or none with an error line. With
    /// <paramref name="allowList"/>, a segment "[list]N" is item N of the list view on the node reached so far.
    /// </summary>
    protected static Transform? ResolveTarget(GuideConfigGroupAction row, bool allowList, bool quiet = false)
    {
        var panel = UIManager.Instance.GetPanel(row.actionParam_targetDialog);
        if (panel is null)
        {
            if (!quiet) Log.Error($"Guide row: no open panel {row.actionParam_targetDialog}");
            return null;
        }
        var node = panel.transform;
        if (string.IsNullOrEmpty(row.actionParam_targetPath)) return node;
        foreach (var segment in row.actionParam_targetPath.Split('/'))
        {
            Transform? next = null;
            if (allowList && segment.StartsWith("[list]", StringComparison.Ordinal))
            {
                var list = node.GetComponent<ListViewBase>();
                int count = list?.lstData?.Count ?? 0;
                if (list is not null && int.TryParse(segment.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int index) && index < count)
                    next = list.GetItemGameObject(index).transform;
                else if (!quiet) Log.Error($"Guide row: {segment} of {row.actionParam_targetPath} is no item of a list of {count} in {row.actionParam_targetDialog}");
                if (next is null) return null;
            }
            else
            {
                next = node.Find(segment);
                if (next is null)
                {
                    if (!quiet) Log.Error($"Guide row: {row.actionParam_targetDialog} has no {row.actionParam_targetPath} (at {segment})");
                    return null;
                }
            }
            node = next;
        }
        return node;
    }
}

/// <summary>
/// A step that waits for the user at one control: it hooks the control's event trigger and, as the row asks, lays a
/// cut-out over it in the overlay and an information object beside it, both kept on the control every frame.
/// </summary>
public abstract class GuideActionHookBase : GuideAction
{
    public RectTransform? currItem;
    public RectTransform? targetItem;
    public RectTransform? targetInfo;

    private readonly Action<BaseEventData> _callback;

    protected GuideActionHookBase() => _callback = OnHooked;

    protected abstract EventTriggerType triggerType { get; }

    /// <summary>Whether "[list]" segments are read as list items.</summary>
    protected virtual bool allowList => false;

    /// <summary>Whether the rotation is bound too.</summary>
    protected virtual bool bindRotation => false;

    /// <summary>Whether the image type is copied with the sprite.</summary>
    protected virtual bool copyImageType => true;

    public override bool isSendGuideStepTrackEvent => true;

    public override bool isActionDone() => passedOver;

    private void OnHooked(BaseEventData _) => RaiseActionDone();

    public override void OnActionEnter()
    {
        var row = action!;
        if (UIManager.Instance.GetPanel(row.actionParam_targetDialog) is null)
        {
            // The screen went away before this row came (the player left it during an earlier row's wait): the
            // group ends unfinished and watches again, as when the screen closes while the row waits. Passed
            // over, the row would let the group be saved as finished without ever being shown.
            manager.EndRunningGroup("panel " + row.actionParam_targetDialog + " is not open");
            return;
        }
        var target = ResolveTarget(row, allowList);
        if (target is null)
        {
            passedOver = true;
            return;
        }
        targetItem = target.sceneObject.Rect();
        var ui = manager.guideUI;
        if (row.actionParam_targetMaskCull && ui?.MaskCullNode is { } cullNode)
            currItem = MakeCutOut(cullNode, targetItem);
        if (!string.IsNullOrEmpty(row.actionParam_targetInfo) && ui?.ForgroundNode is { } fore)
        {
            var info = Resources.Load<Prefab>(row.actionParam_targetInfo);
            if (info is null) Log.Error("Guide row: no information object " + row.actionParam_targetInfo);
            else targetInfo = UIBuild.Instantiate(info, fore).Rect();
        }
        Bind();
        var trigger = target.sceneObject.GetComponent<EventTrigger>() ?? target.sceneObject.AddComponent<EventTrigger>();
        EntryOf(trigger, triggerType, true)!.callback.AddListener(_callback);
    }

    private RectTransform? MakeCutOut(Transform parent, RectTransform target)
    {
        var path = GuideManager.Instance.guideConfig?.maskCullPrefab;
        var prefab = string.IsNullOrEmpty(path) ? null : Resources.Load<Prefab>(path);
        if (prefab is null)
        {
            Log.Error("Guide: no cut-out template " + path);
            return null;
        }
        var cut = UIBuild.Instantiate(prefab, parent);
        // A target without an image gets the template's own plain cut-out.
        if (cut.GetComponent<Image>() is { } image && target.GetComponent<Image>() is { } from)
        {
            image.sprite = from.sprite;
            if (copyImageType) image.type = from.type;
        }
        return cut.Rect();
    }

    private static EventTrigger.Entry? EntryOf(EventTrigger trigger, EventTriggerType type, bool add)
    {
        foreach (var e in trigger.triggers)
            if (e.eventID == type) return e;
        if (!add) return null;
        var entry = new EventTrigger.Entry { eventID = type };
        trigger.triggers.Add(entry);
        return entry;
    }

    public override void UpdateAction() => Bind();

    // Keeps the cut-out and the information object on the target, which may move, scale or turn.
    private void Bind()
    {
        if (!EngineObject.IsAlive(targetItem)) return;
        var t = targetItem!;
        if (EngineObject.IsAlive(currItem))
        {
            var c = currItem!;
            c.transform.localScale = t.transform.lossyScale;
            var r = t.rect;
            c.sizeDelta = new Vector2(r.width, r.height);
            if (bindRotation) c.transform.rotation = t.transform.rotation;
            c.pivot = t.pivot;
            c.transform.position = t.transform.position;
        }
        if (EngineObject.IsAlive(targetInfo))
        {
            var i = targetInfo!.transform;
            i.position = t.transform.position;
            var lp = i.localPosition;
            i.localPosition = new Vector3(lp.X, lp.Y, 0);
        }
    }

    public override void OnActionExit()
    {
        var row = action;
        if (row is not null && UIManager.Instance.GetPanel(row.actionParam_targetDialog) is not null)
        {
            var target = ResolveTarget(row, allowList, quiet: true);
            if (target?.GetComponent<EventTrigger>() is { } trigger) EntryOf(trigger, triggerType, false)?.callback.RemoveListener(_callback);
        }
        if (EngineObject.IsAlive(targetInfo)) EngineObject.Destroy(targetInfo!.sceneObject);
        if (EngineObject.IsAlive(currItem)) EngineObject.Destroy(currItem!.sceneObject);
        targetInfo = null;
        currItem = null;
        targetItem = null;
    }
}

[GuideAction("ClickButton")]
public sealed class GuideAction_ClickButton : GuideActionHookBase
{
    protected override EventTriggerType triggerType => EventTriggerType.PointerClick;
    protected override bool allowList => true;
}

[GuideAction("DragTarget")]
public sealed class GuideAction_DragTarget : GuideActionHookBase
{
    protected override EventTriggerType triggerType => EventTriggerType.Drag;
    protected override bool bindRotation => true;
    protected override bool copyImageType => false;
}

[GuideAction("PressButton")]
public sealed class GuideAction_PressButton : GuideActionHookBase
{
    protected override EventTriggerType triggerType => EventTriggerType.PointerDown;
}

[GuideAction("WaitTargetDialog")]
public sealed class GuideAction_WaitTargetDialog : GuideAction
{
    public override void OnActionEnter() { }

    public override bool isActionDone() => UIManager.Instance.GetPanel(action!.actionParam_targetDialog) is not null;

    [Listen(UIEvent.PanelOpen)]
    public void handlePanelOpen() => CheckActionDone();
}

[GuideAction("SetGuideRecordFinish")]
public sealed class GuideAction_SetGuideRecordFinish : GuideAction
{
    public override void OnActionEnter()
    {
        if (manager.curGuideBehavior?.configGroup is not { } group) return;
        manager.SetGuideGroupDataFinish(group.guideGroupUid);
        manager.RemoveGuideGroupBehavior(group.guideGroupUid);
    }

    public override bool isActionDone() => true;
}

[GuideAction("WaitSecond")]
public sealed class GuideAction_WaitSecond : GuideAction
{
    public float t;
    public float targetT;

    public override void OnActionEnter()
    {
        t = 0;
        targetT = action!.actionParam_targetSec;
    }

    // Counted by the frames only: even a wait of 0 ends at the first update.
    public override bool isActionDone() => false;

    public override void UpdateAction()
    {
        t += action!.actionParam_targetActive ? Time.unscaledDeltaTime : Time.deltaTime;
        if (t >= targetT) RaiseActionDone();
    }
}

[GuideAction("SetDialogObjectActive")]
public sealed class GuideAction_SetDialogObjectActive : GuideAction
{
    public override void OnActionEnter()
    {
        var target = ResolveTarget(action!, allowList: true);
        if (target is null) passedOver = true;
        else target.sceneObject.SetActive(action!.actionParam_targetActive);
    }

    public override bool isActionDone() => true;
}

[GuideAction("SetFixedGuideRecordFinish")]
public sealed class GuideAction_SetFixedGuideRecordFinish : GuideAction
{
    public override void OnActionEnter()
    {
        manager.SetGuideGroupDataFinish(action!.actionParam_targetPath);
        manager.RemoveGuideGroupBehavior(action.actionParam_targetPath);
    }

    public override bool isActionDone() => true;
}

[GuideAction("SetDialogButtonInteractable")]
public sealed class GuideAction_SetDialogButtonInteractable : GuideAction
{
    public override void OnActionEnter()
    {
        var target = ResolveTarget(action!, allowList: false);
        var control = target?.GetComponent<Selectable>();
        if (control is null)
        {
            if (target is not null) Log.Error($"Guide row: {action!.actionParam_targetPath} of {action.actionParam_targetDialog} is no control");
            passedOver = true;
            return;
        }
        control.interactable = action!.actionParam_targetActive;
    }

    public override bool isActionDone() => true;
}

[GuideAction("SendTrackEvent")]
public sealed class GuideAction_SendTrackEvent : GuideAction
{
    public override void OnActionEnter() => EventTarckManager.Instance.SendTrackEvent(action!.actionParam_targetPath, null);

    public override bool isActionDone() => true;
}

[GuideAction("WaitAllDialogClose")]
public sealed class GuideAction_WaitAllDialogClose : GuideAction
{
    public override void OnActionEnter() { }

    public override bool isActionDone()
    {
        var ui = UIManager.Instance;
        return !ui.AnyDialogOpened() && !ui.AnyDialogQueued();
    }

    [Listen(UIEvent.PanelClose)]
    public void handlePanelOpen() => CheckActionDone();
}

[GuideAction("WaitGameSuccess")]
public sealed class GuideAction_WaitGameSuccess : GuideAction
{
    public bool done;

    // Every row waits for a win of its own: one object serves every row of this type in a run.
    public override void OnActionEnter() => done = false;

    public override bool isActionDone() => done;

    [Listen(ELevelEvent.LevelSuccess)]
    public void OnLevelSuccess()
    {
        done = true;
        RaiseActionDone();
    }
}

[GuideAction("SetFristLevelGuide")]
public sealed class GuideAction_SetFristLevelGuide : GuideAction
{
    // Reads a live match manager only: the guide never makes one.
    public override void OnActionEnter()
    {
        if (MatchManager.HaveInstance) MatchManager.Instance.firstLevelGuideActive = true;
        else
        {
            Log.Error("Guide row SetFristLevelGuide: no match is set up");
            passedOver = true;
        }
    }

    public override bool isActionDone() => true;
}
