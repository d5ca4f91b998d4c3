using System.Reflection;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>What happened to a guide group or one of its rows, for whoever watches the tutorial (the host, tests).</summary>
public enum GuideNoticeKind
{
    /// <summary>The group started running; the text says why.</summary>
    Started,

    /// <summary>Its conditions held while another group ran: it waits.</summary>
    Queued,

    /// <summary>Left out at loading, with the reason.</summary>
    Skipped,

    /// <summary>A row began; <see cref="GuideNotice.row"/> is its index.</summary>
    RowStarted,

    /// <summary>A row ended.</summary>
    RowDone,

    /// <summary>A row waits (its cut-out and information object are laid out by now).</summary>
    RowWaiting,

    /// <summary>A row could not run (bad target) and was passed over unreported.</summary>
    RowPassed,

    /// <summary>A track event was sent; the text is its action text.</summary>
    Reported,

    /// <summary>The id was saved as finished.</summary>
    Saved,

    /// <summary>The group ran its last row.</summary>
    Finished,

    /// <summary>The group's screen went away: ended unsaved, watching again.</summary>
    Ended,
}

/// <summary>One notice of the tutorial; <see cref="row"/> is -1 where no row is meant.</summary>
public readonly record struct GuideNotice(GuideNoticeKind kind, string groupId, int row, string text);

/// <summary>
/// The tutorial. Start-up calls <see cref="Init"/> once, right after the panel manager; with the debug
/// setting <c>forbidGuide</c> nothing is set up and every guide group reads as finished. At most one group runs;
/// one whose conditions come true meanwhile waits in the queue.
/// </summary>
public sealed class GuideManager : PersistentSingleton<GuideManager>
{
    public const string SaveKey = "guideData";
    public const string GuideConfigPath = "Configs/GuideConfig";

    public GuideConfig? guideConfig;
    public StorageDataAccess<GuideData> guideDataAccess = new(SaveKey);
    public readonly Dictionary<string, GuideCondition> guideConditionMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, GuideAction> guideActionMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, GuideGroupBehavior> groupBehaviorMap = new(StringComparer.Ordinal);
    public GuideGroupBehavior? curGuideBehavior;
    public readonly Queue<string> queueGuide = new();
    public readonly Dictionary<string, Func<GuideGroupBehavior>> guideGroupBehaviorMap = new(StringComparer.Ordinal);

    /// <summary>Group and row changes, in the order they happen; not an event of the dispatcher.</summary>
    public event Action<GuideNotice>? Notice;

    // Why the next group start happens, for the notice; set by the condition handler that starts it.
    internal string startReason = string.Empty;

    // Set when a panel closed: the running row's screen is looked at after the frame's updates.
    private bool _checkScreen;

    // The match a group of the level started in: the group cannot outlive it.
    private MatchManager? _groupMatch;

    // That match was restarting from its first piece at the last look: a restart is met once, as it begins.
    private bool _groupMatchRestarting;

    private static bool forbidGuide => ConfigManager.Instance.globalConfig.debugSetting.forbidGuide;

    public override bool ListenOnlyActive => false;

    public void Init()
    {
        if (forbidGuide) return;
        InitScriptsReferences();
        InitGuide();
    }

    /// <summary>The save record, read on first use; a new one when nothing is saved.</summary>
    private GuideData guideData
    {
        get
        {
            var record = guideDataAccess.saveData;
            // A record saved with its list as null reads back without it: nothing is finished yet.
            record.guideGroupFinishList ??= new List<string>();
            return record;
        }
    }

    /// <summary>Whether a guide group has been finished (always, while guides are forbidden).</summary>
    public bool IsGuideFinish(string id) => forbidGuide || guideData.guideGroupFinishList.Contains(id);

    // ---------------- registries ----------------

    /// <summary>Fills the registries of conditions, steps and group behaviours from their marked classes in the game's assembly.</summary>
    public void InitScriptsReferences()
    {
        guideConditionMap.Clear();
        guideActionMap.Clear();
        guideGroupBehaviorMap.Clear();
        foreach (var type in typeof(GuideManager).Assembly.GetTypes())
        {
            if (type.IsAbstract) continue;
            if (type.GetCustomAttribute<GuideConditionAttribute>(false) is { } c && typeof(GuideCondition).IsAssignableFrom(type))
                Put(guideConditionMap, c.key, type, () => (GuideCondition)Activator.CreateInstance(type)!);
            if (type.GetCustomAttribute<GuideActionAttribute>(false) is { } a && typeof(GuideAction).IsAssignableFrom(type))
                Put(guideActionMap, a.key, type, () => (GuideAction)Activator.CreateInstance(type)!);
            if (type.GetCustomAttribute<GuideGroupBehaviorAttribute>(false) is { } b && typeof(GuideGroupBehavior).IsAssignableFrom(type))
                Put(guideGroupBehaviorMap, b.key, type, () => () => (GuideGroupBehavior)Activator.CreateInstance(type)!);
        }
    }

    private static void Put<T>(Dictionary<string, T> map, string key, Type type, Func<T> make)
    {
        if (map.ContainsKey(key)) Log.Warning($"Guide key \"{key}\" is taken twice; {type.Name} replaces the first");
        map[key] = make();
    }

    // ---------------- loading ----------------

    /// <summary>Loads <see cref="GuideConfigPath"/> and sets every unfinished group watching its conditions.</summary>
    public void InitGuide() => InitGuide(Resources.Load<GuideConfig>(GuideConfigPath));

    /// <summary>Sets every unfinished, sound group of the asset watching; a missing asset leaves the guide empty.</summary>
    public void InitGuide(GuideConfig? config)
    {
        guideConfig = config;
        if (config is null)
        {
            Log.Error("引导配置没有找到: " + GuideConfigPath);
            return;
        }
        if (config.guideConfigGroups is null)
        {
            // Read as an empty list, so that nothing that walks the groups later meets the null.
            config.guideConfigGroups = Array.Empty<GuideConfigGroup>();
            Log.Error("Guide asset " + GuideConfigPath + " has no group list (guideConfigGroups is null): the guide has no groups");
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in config.guideConfigGroups)
        {
            if (group is null) continue;
            string? fault = FaultOf(group, seen);
            if (fault is not null)
            {
                Log.Error($"Guide group \"{group.guideGroupUid}\" skipped: {fault}");
                Raise(GuideNoticeKind.Skipped, group.guideGroupUid, -1, fault);
                continue;
            }
            seen.Add(group.guideGroupUid);
            if (IsGuideFinish(group.guideGroupUid)) continue;
            var behavior = guideGroupBehaviorMap[group.groupBehavior.ToString()]();
            groupBehaviorMap[group.guideGroupUid] = behavior;
            behavior.Init(group);
        }
    }

    // What makes a group unfit to run, or none. Such a group is never run or saved; the others keep their index.
    private string? FaultOf(GuideConfigGroup group, HashSet<string> seen)
    {
        if (string.IsNullOrEmpty(group.guideGroupUid)) return "empty id";
        if (seen.Contains(group.guideGroupUid)) return "the id is taken by an earlier group";
        if (!Enum.IsDefined(group.groupBehavior) || !guideGroupBehaviorMap.ContainsKey(group.groupBehavior.ToString()))
            return $"no behaviour class for {Named(group.groupBehavior)}";
        foreach (var c in group.guideConditions ?? Array.Empty<GuideConditionConfig>())
        {
            if (c is null || !Enum.IsDefined(c.guideCondition) || !guideConditionMap.ContainsKey(c.guideCondition.ToString()))
                return $"unknown condition {(c is null ? "none" : Named(c.guideCondition))}";
            if (c.guideConditionParams is not { Length: > 0 } || c.guideConditionParams[0] is null)
                return $"condition {c.guideCondition} has no parameter";
        }
        var rows = group.configGroupActions ?? Array.Empty<GuideConfigGroupAction>();
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i] is null || !Enum.IsDefined(rows[i].actionType) || !guideActionMap.ContainsKey(rows[i].actionType.ToString()))
                return $"row {i} has an unknown step type {(rows[i] is null ? "none" : Named(rows[i].actionType))}";
            // It would save the empty id as a finished group.
            if (rows[i].actionType == GuideActionType.SetFixedGuideRecordFinish && string.IsNullOrEmpty(rows[i].actionParam_targetPath))
                return $"row {i} ({rows[i].actionType}) names no group";
        }
        group.guideConditions ??= Array.Empty<GuideConditionConfig>();
        group.configGroupActions = rows;
        return null;
    }

    private static string Named<T>(T value) where T : struct, Enum => Enum.IsDefined(value) ? value.ToString() : "(unknown)";

    // ---------------- running ----------------

    /// <summary>Runs the group, or queues it while another runs (false).</summary>
    public bool StartGuide(string id)
    {
        string reason = startReason;
        startReason = string.Empty;
        if (curGuideBehavior is not null)
        {
            if (id != curGuideBehavior.configGroup!.guideGroupUid && !queueGuide.Contains(id))
            {
                queueGuide.Enqueue(id);
                Raise(GuideNoticeKind.Queued, id, -1, "behind " + curGuideBehavior.configGroup.guideGroupUid);
            }
            return false;
        }
        if (!groupBehaviorMap.TryGetValue(id, out var behavior)) return false;
        // A group that starts by its own listener (the end of the group it waited behind) may still be queued:
        // left there, the group would start again from its first row as soon as it ends unfinished.
        LeaveQueue(id);
        curGuideBehavior = behavior;
        _groupMatch = StartsWithLevel(behavior.configGroup!) && MatchManager.HaveInstance ? MatchManager.Instance : null;
        _groupMatchRestarting = _groupMatch?.matchHandler?.isResetToStart ?? false;
        Raise(GuideNoticeKind.Started, id, -1, reason);
        UIManager.Instance.Open<GuideUI>();
        behavior.StartGuide();
        return true;
    }

    private void LeaveQueue(string id)
    {
        if (!queueGuide.Contains(id)) return;
        var waiting = queueGuide.ToArray();
        queueGuide.Clear();
        foreach (var other in waiting)
            if (other != id) queueGuide.Enqueue(other);
    }

    /// <summary>Tries the queued groups in order until one runs; one whose conditions no longer hold drops out.</summary>
    public void CheckQueuedGuide()
    {
        while (queueGuide.Count > 0 && curGuideBehavior is null)
        {
            string id = queueGuide.Dequeue();
            if (groupBehaviorMap.TryGetValue(id, out var behavior)) behavior.ReCheckCondition();
        }
    }

    /// <summary>
    /// Adds the id to the finished list and saves at once; nothing when it is there already. A finish the save
    /// cannot take is taken back with an error line: the group counts as not finished, here as at the next start,
    /// which runs it again; whoever ends the group goes on ending it. True when the finish is saved (or was already).
    /// </summary>
    public bool SetGuideGroupDataFinish(string groupId)
    {
        var record = guideData;
        if (record.guideGroupFinishList.Contains(groupId)) return true;
        if (!SavedChange.Apply($"the finish of the guide group \"{groupId}\"", () =>
            {
                record.guideGroupFinishList.Add(groupId);
                guideDataAccess.SaveToStorage();
            }, record))
        {
            Log.Error($"GuideManager: the finish of the guide group \"{groupId}\" could not be saved; it runs again at the next start");
            return false;
        }
        SavedChange.Announce(() => Raise(GuideNoticeKind.Saved, groupId, -1, string.Empty));
        return true;
    }

    /// <summary>Whether the behaviour is still the one the manager holds for its group (not removed).</summary>
    internal bool IsWatchedBehavior(GuideGroupBehavior behavior) =>
        behavior.configGroup is { } group && groupBehaviorMap.TryGetValue(group.guideGroupUid, out var held) && ReferenceEquals(held, behavior);

    /// <summary>Whether the condition handler belongs to the behaviour the manager holds for the group.</summary>
    internal bool IsWatchedHandler(string id, GuideConditionHandler handler) =>
        groupBehaviorMap.TryGetValue(id, out var held) && ReferenceEquals(held.conditionHandler, handler);

    public void RemoveGuideGroupBehavior(string id)
    {
        if (!groupBehaviorMap.Remove(id, out var behavior)) return;
        behavior.Dispose();
    }

    /// <summary>Ends the running group: saved when it says so, removed, then the groups waiting for it and the queue.</summary>
    public void RaiseCurGuideGroupActionsFinish()
    {
        var group = curGuideBehavior?.configGroup;
        if (group is null) return;
        bool saved = group.saveWhenFinish && SetGuideGroupDataFinish(group.guideGroupUid);
        RemoveGuideGroupBehavior(group.guideGroupUid);
        curGuideBehavior = null;
        Raise(GuideNoticeKind.Finished, group.guideGroupUid, -1, saved ? "saved" : "not saved");
        EventDispatcher.Dispatch(GuideEvent.GuideGroupFinish);
        CheckQueuedGuide();
    }

    /// <summary>
    /// Sets the group watching again; when it was the one running, its row ends, no group runs, the overlay
    /// closes and the queue is tried. The running group is known by its id too: a record-finish row may already
    /// have taken it out of the map, and it must stop all the same (it does not watch again).
    /// </summary>
    public void ResetGuideGroupBehavior(string id)
    {
        groupBehaviorMap.TryGetValue(id, out var behavior);
        var running = curGuideBehavior;
        // Another group may be the one running: it is left alone.
        if (running is not null && !ReferenceEquals(behavior, running) && running.configGroup?.guideGroupUid != id)
        {
            behavior?.ResetGuide();
            return;
        }
        if (running is not null) StopRunningGroup(running);
        else behavior?.ResetGuide();
        if (UIManager.HaveInstance) UIManager.Instance.Close<GuideUI>();
        CheckQueuedGuide();
    }

    public bool isInGuideMode() => curGuideBehavior is not null;

    public void UpdateCurrentAction() => curGuideBehavior?.UpdateGroup();

    public void LogGuideMessage(string msg) { }

    /// <summary>The overlay, when it is open.</summary>
    public GuideUI? guideUI => UIManager.HaveInstance ? UIManager.Instance.GetPanel<GuideUI>() : null;

    /// <summary>The running group's index in the asset, for the track events.</summary>
    public int IndexOfGroup(GuideConfigGroup group) => guideConfig?.IndexOf(group) ?? -1;

    internal void Raise(GuideNoticeKind kind, string groupId, int row, string text) => Notice?.Invoke(new GuideNotice(kind, groupId, row, text));

    private static bool StartsWithLevel(GuideConfigGroup group)
    {
        foreach (var c in group.guideConditions)
            if (c.guideCondition == GuideConditionType.LevelInit) return true;
        return false;
    }

    protected override void OnLateUpdate()
    {
        if (curGuideBehavior is null) return;
        if (_groupMatch is not null && (!MatchManager.HaveInstance || !ReferenceEquals(MatchManager.Instance, _groupMatch)))
        {
            EndRunningGroup("the match scene was left");
            return;
        }
        if (_groupMatch is not null) RestartWithTheLevel(_groupMatch);
        if (_checkScreen)
        {
            _checkScreen = false;
            if (curGuideBehavior.curGuideAction is GuideActionHookBase hook && hook.action is { } row &&
                UIManager.Instance.GetPanel(row.actionParam_targetDialog) is null)
            {
                EndRunningGroup("panel " + row.actionParam_targetDialog + " closed");
                return;
            }
        }
        curGuideBehavior?.UpdateGroup();
    }

    /// <summary>
    /// A group of the level teaches it from its first piece: when the level restarts from there (a lost ball
    /// declined, the pause's restart), the group starts again from its first row. Left where it stood, its row
    /// would go on teaching a later touch (the shot) while the level asks for the first one again (the pass).
    /// </summary>
    private void RestartWithTheLevel(MatchManager match)
    {
        bool restarting = match.matchHandler?.isResetToStart ?? false;
        bool begins = restarting && !_groupMatchRestarting;
        _groupMatchRestarting = restarting;
        if (!begins || curGuideBehavior is not { } behavior) return;
        string id = behavior.configGroup!.guideGroupUid;
        Log.Info($"Guide group {id} starts again from its first row: the level restarts from its first piece");
        Raise(GuideNoticeKind.Started, id, -1, "the level restarts from its first piece");
        behavior.RestartGuide();
    }

    // ---------------- the running group's screen going away ----------------

    [Listen(UIEvent.PanelClose)]
    public void OnPanelClose() => _checkScreen = curGuideBehavior is not null;

    /// <summary>A group of the level (started by a level's set-up) cannot outlive the level.</summary>
    [Listen(ELevelEvent.LevelQuit)]
    public void OnLevelQuit()
    {
        var group = curGuideBehavior?.configGroup;
        if (group is null) return;
        if (StartsWithLevel(group))
        {
            EndRunningGroup("the level was left");
            return;
        }
        var row = curGuideBehavior!.curGuideAction?.action;
        if (row is not null && row.actionParam_targetDialog == "GameUI") EndRunningGroup("the level was left");
    }

    /// <summary>Ends the running group unsaved: its step ends whole, the overlay closes, and the group watches again.</summary>
    public void EndRunningGroup(string why)
    {
        var behavior = curGuideBehavior;
        if (behavior is null) return;
        string id = behavior.configGroup!.guideGroupUid;
        StopRunningGroup(behavior);
        if (UIManager.HaveInstance) UIManager.Instance.Close<GuideUI>();
        Log.Warning($"Guide group {id} ended unfinished: {why}");
        Raise(GuideNoticeKind.Ended, id, -1, why);
        CheckQueuedGuide();
    }

    // The running group's row ends whole and no group runs any more.
    private void StopRunningGroup(GuideGroupBehavior behavior)
    {
        behavior.ResetGuide();
        curGuideBehavior = null;
        _groupMatch = null;
        _groupMatchRestarting = false;
    }

    /// <summary>Forgets every group and registry: for tests that boot the guide again.</summary>
    public void ResetForTests()
    {
        if (curGuideBehavior is not null) EndRunningGroup("reset");
        foreach (var b in groupBehaviorMap.Values) b.Dispose();
        groupBehaviorMap.Clear();
        queueGuide.Clear();
        foreach (var a in guideActionMap.Values) a.Dispose();
        guideActionMap.Clear();
        guideConditionMap.Clear();
        guideGroupBehaviorMap.Clear();
        guideConfig = null;
        guideDataAccess = new StorageDataAccess<GuideData>(SaveKey);
        Notice = null;
    }
}
