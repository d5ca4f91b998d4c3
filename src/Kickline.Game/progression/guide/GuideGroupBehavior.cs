using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Runs one guide group: watches its conditions, then its rows one after another.</summary>
[GuideGroupBehavior("Default")]
public class GuideGroupBehavior : IDisposable
{
    public GuideConfigGroup? configGroup;
    private int _curGuideActionIndex = -1;
    public GuideAction? curGuideAction;
    public GuideConditionHandler? conditionHandler;

    public int curGuideActionIndex
    {
        get => _curGuideActionIndex;
        set => _curGuideActionIndex = value;
    }

    private static GuideManager manager => GuideManager.Instance;

    /// <summary>Keeps the group and starts watching, checking the conditions at once.</summary>
    public virtual void Init(GuideConfigGroup group)
    {
        configGroup = group;
        conditionHandler = new GuideConditionHandler();
        conditionHandler.RegisterConditionHandler(group, true);
    }

    public virtual void StartGuide()
    {
        conditionHandler?.DeregisterConditionHandler();
        curGuideActionIndex = -1;
        int g = manager.IndexOfGroup(configGroup!);
        SendTrack("action," + g + "__start");
        StartNextGuideAction();
    }

    /// <summary>
    /// Watching again, without an immediate check. The running row ends whole (listener, hook, cut-out and
    /// information object go), so nothing it laid on the screen outlives it. A group the manager has removed
    /// (a record-finish row ended it for good) does not watch again: nothing could start it any more.
    /// </summary>
    public virtual void ResetGuide()
    {
        if (manager.IsWatchedBehavior(this)) conditionHandler?.RegisterConditionHandler(configGroup!, false);
        EndCurrentAction();
        curGuideActionIndex = -1;
    }

    public virtual void RestartGuide()
    {
        EndCurrentAction();
        curGuideActionIndex = -1;
        StartNextGuideAction();
    }

    public virtual void UpdateGroup() => curGuideAction?.UpdateAction();

    public virtual void StartNextGuideAction()
    {
        var group = configGroup!;
        if (curGuideAction is { } running)
        {
            running.OnActionExit();
            manager.Raise(GuideNoticeKind.RowDone, group.guideGroupUid, curGuideActionIndex, running.action?.actionType.ToString() ?? string.Empty);
        }
        curGuideAction = null;
        curGuideActionIndex++;
        if (curGuideActionIndex >= group.configGroupActions.Length)
        {
            CompleteCurrentGuideGroup();
            return;
        }
        var row = group.configGroupActions[curGuideActionIndex];
        var step = manager.guideActionMap[row.actionType.ToString()];
        curGuideAction = step;
        step.action = row;
        step.rowIndex = curGuideActionIndex;
        manager.Raise(GuideNoticeKind.RowStarted, group.guideGroupUid, curGuideActionIndex, row.actionComment);
        step.StartAction();
    }

    public virtual void CompleteCurrentGuideGroup()
    {
        EndCurrentAction();
        if (UIManager.HaveInstance) UIManager.Instance.Close<GuideUI>();
        curGuideActionIndex = -1;
        manager.RaiseCurGuideGroupActionsFinish();
    }

    public void ReCheckCondition() => conditionHandler?.ReChackCondition();

    public virtual void Dispose() => conditionHandler?.DeregisterConditionHandler();

    // The running row's exit and its listener, in one place for every way a group stops.
    private void EndCurrentAction()
    {
        var step = curGuideAction;
        curGuideAction = null;
        if (step is null) return;
        step.OnActionExit();
        step.isActiveBehavior = false;
    }

    internal void SendTrack(string text)
    {
        EventTarckManager.Instance.SendTrackEvent("guide_complete", text);
        manager.Raise(GuideNoticeKind.Reported, configGroup!.guideGroupUid, curGuideActionIndex, text);
    }
}

/// <summary>The start conditions of one group: all must hold; any of their events tests them all again.</summary>
public sealed class GuideConditionHandler
{
    public GuideConfigGroup? guideConfigGroup;
    public readonly List<GuideCondition> conditions = new();
    public readonly List<string[]> conditionParams = new();
    public bool registeredEvents;

    private readonly Action _check;

    public GuideConditionHandler() => _check = ReChackCondition;

    public void RegisterConditionHandler(GuideConfigGroup group, bool recheck)
    {
        if (registeredEvents) return;
        guideConfigGroup = group;
        var map = GuideManager.Instance.guideConditionMap;
        foreach (var c in group.guideConditions)
        {
            var condition = map[c.guideCondition.ToString()];
            conditions.Add(condition);
            conditionParams.Add(c.guideConditionParams);
            condition.RegisterCheckListenCall(_check);
        }
        registeredEvents = true;
        if (recheck) ReChackCondition();
    }

    public void DeregisterConditionHandler()
    {
        if (!registeredEvents) return;
        foreach (var c in conditions) c.DeregisterCheckListenCall(_check);
        conditions.Clear();
        conditionParams.Clear();
        registeredEvents = false;
    }

    public void ReChackCondition()
    {
        // A handler taken off in the middle of a dispatch may still be called by it once.
        if (!registeredEvents || guideConfigGroup is null) return;
        for (int i = 0; i < conditions.Count; i++)
            if (!conditions[i].IsConditionValid(conditionParams[i])) return;
        RaiseConditionSuccess();
    }

    public void RaiseConditionSuccess()
    {
        var group = guideConfigGroup!;
        DeregisterConditionHandler();
        var manager = GuideManager.Instance;
        manager.startReason = Reason(group);
        // Queued behind the running group, it keeps listening while it waits; a group the manager no longer
        // holds cannot start, and listening on would only retry that start at every event.
        if (!manager.StartGuide(group.guideGroupUid) && manager.IsWatchedHandler(group.guideGroupUid, this)) RegisterConditionHandler(group, false);
    }

    private static string Reason(GuideConfigGroup group)
    {
        if (group.guideConditions.Length == 0) return "no conditions";
        var parts = new string[group.guideConditions.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var c = group.guideConditions[i];
            parts[i] = c.guideCondition + " " + c.guideConditionParams[0];
        }
        return string.Join(" + ", parts);
    }
}

/// <summary>A start condition; one shared, stateless object per key.</summary>
public abstract class GuideCondition
{
    public abstract bool IsConditionValid(string[] conditionParam);

    public abstract void RegisterCheckListenCall(Action check);

    public abstract void DeregisterCheckListenCall(Action check);
}

/// <summary>A condition that listens to one event value at priority -10 and ignores its arguments.</summary>
public abstract class GuideConditionOnEvent(Enum eventValue) : GuideCondition
{
    // The dispatcher lets a listener take fewer arguments than are sent: the check takes none.
    public override void RegisterCheckListenCall(Action check) => EventDispatcher.AddListener(eventValue, check, -10);

    public override void DeregisterCheckListenCall(Action check) => EventDispatcher.RemoveListener(eventValue, check);
}

/// <summary>Holds when the named group is finished.</summary>
[GuideCondition("FinishGuideGroup")]
public sealed class GuideCondition_FinishGuideGroup() : GuideConditionOnEvent(GuideEvent.GuideGroupFinish)
{
    public override bool IsConditionValid(string[] conditionParam) => GuideManager.Instance.IsGuideFinish(conditionParam[0]);
}

/// <summary>Holds while a panel of the named layout is open.</summary>
[GuideCondition("UIPanelOpen")]
public sealed class GuideCondition_UIPanelOpen() : GuideConditionOnEvent(UIEvent.PanelOpen)
{
    public override bool IsConditionValid(string[] conditionParam) => UIManager.Instance.GetPanel(conditionParam[0]) is not null;
}

/// <summary>Holds while a match of the level whose id is the parameter is set up; it never makes a match manager.</summary>
[GuideCondition("LevelInit")]
public sealed class GuideCondition_LevelInit() : GuideConditionOnEvent(ELevelEvent.LevelInit)
{
    public override bool IsConditionValid(string[] conditionParam)
    {
        if (!MatchManager.HaveInstance) return false;
        var row = MatchManager.Instance.matchHandler?.levelConfig;
        return row is not null && row.id.ToString(System.Globalization.CultureInfo.InvariantCulture) == conditionParam[0];
    }
}
