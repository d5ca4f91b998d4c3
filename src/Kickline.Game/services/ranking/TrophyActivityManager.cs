using System.Globalization;
using System.Text.Json.Nodes;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The trophy event's save record (key "trophyActivityData"); every change is saved at once.</summary>
public sealed class TrophyActivityData
{
    public string lastActivityId = "";
    public int passedCount;
    public int historyBestTotalScore;
    public int totalScore;
    public int currentActivityBestScore;
    public int lastMatchScore;
    public bool rewardGet;
    public int progress = 1;
    public Dictionary<int, bool> showedGuide = new();
}

/// <summary>The event list as built from the ranking configuration and the remote "trophyActivity" object.</summary>
public sealed class TrophyRemoteConfig
{
    public bool popPrepareDialog;
    public int unlockLevel;
    public TrophyRemoteConfigItem[] trophyRemoteConfigItems = Array.Empty<TrophyRemoteConfigItem>();
}

/// <summary>One event of the built list.</summary>
public sealed class TrophyRemoteConfigItem
{
    public const string DatePattern = "yyyy-M-d";

    public string id = "";
    public string fromDate = "";
    public string toDate = "";
    public string levelGroup = "";
    public string rewardItem = "";
    public string abTest = "";
    private int[]? _levels;

    /// <summary>The level ids of the event's group; looked up once.</summary>
    public int[] levels => _levels ??= ConfigManager.Instance.GetConfigs<TrophyActivityLevelGroup>()?.GetById(levelGroup)?.levels ?? Array.Empty<int>();

    // The dates as read from their texts, read again only when a text changes.
    private bool _datesRead;
    private string? _fromText, _toText;
    private DateTime _from, _to;

    internal DateTime From => ReadDates()._from;

    internal DateTime To => ReadDates()._to;

    private TrophyRemoteConfigItem ReadDates()
    {
        if (_datesRead && ReferenceEquals(fromDate, _fromText) && ReferenceEquals(toDate, _toText)) return this;
        (_fromText, _toText) = (fromDate, toDate);
        _from = ParseDate(fromDate) ?? DateTime.MaxValue;
        _to = ParseDate(toDate) ?? DateTime.MinValue;
        _datesRead = true;
        return this;
    }

    /// <summary>The day lies within the event's dates, both ends included.</summary>
    public bool AtActiveTime(DateTime day) => From <= day && day <= To;

    // Seconds from a moment to the event's end, the start of the day after toDate. The day itself is not built:
    // after 9999-12-31 there is none. In double, as the count-downs keep them: a span of centuries in a float
    // is off by half an hour.
    private double SecondsToEnd(DateTime from) => (To - from).TotalSeconds + CountDownBase.DayInSeconds;

    public double GetRemainingTimeInSecond() => SecondsToEnd(TrophyActivityManager.LocalNow());

    public void GetCountDownConfigs(out double totalTime, out double elapseTime)
    {
        totalTime = SecondsToEnd(From);
        elapseTime = (TrophyActivityManager.LocalNow() - From).TotalSeconds;
    }

    internal static DateTime? ParseDate(string? text) =>
        DateTime.TryParseExact(text, DatePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d.Date : null;
}

/// <summary>
/// The timed trophy event: which event is active on the day it checks against, the road of its levels,
/// the scores reached and the reward at the road's end. The event list needs both the ranking service's
/// configuration and the remote object "trophyActivity"; until both are there no event exists.
/// </summary>
public sealed partial class TrophyActivityManager : PersistentSingleton<TrophyActivityManager>
{
    public const string SaveKey = "trophyActivityData";
    public const string RemoteKey = "trophyActivity";
    public const string VERSION = "1";

    /// <summary>
    /// Raised once, when the event list is built. Until then every question answers "no event", so what decided
    /// on that answer (the map's entry, made before the sources arrive) asks again.
    /// </summary>
    public enum TrophyActivityEvent
    {
        ConfigChanged = 0,
    }

    /// <summary>The local clock; tests replace it.</summary>
    internal static Func<DateTime> LocalNow = () => DateTime.Now;

    private readonly StorageDataAccess<TrophyActivityData> _trophyActivityData = new(SaveKey, () => new TrophyActivityData());
    private TrophyRemoteConfig? _trophyRemoteConfig;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    // The two sources of the last build that made no list. The same pair cannot do better, so it is not built
    // again: a large unusable configuration cost its whole build, and its warnings, at every question.
    private ActivityConfigArray? _failedRanking;
    private JsonObject? _failedRemote;

    /// <summary>How many times the event list was built from a pair of sources; for tests.</summary>
    internal int buildCount { get; private set; }

    /// <summary>The day (at 00:00, local) against which the events' dates are tested.</summary>
    public DateTime checkDateTime;

    private int _progressDelta;
    private int _progressScore;

    /// <summary>
    /// The gain of the last trophy match not shown yet. It belongs to the road it was made on: read once a new
    /// event's record has begun, there is none.
    /// </summary>
    public int ProgressDelta
    {
        get
        {
            _ = trophyActivityData;
            return _progressDelta;
        }
        set => _progressDelta = value;
    }

    /// <summary>
    /// The score that came with the gain not shown yet (<see cref="ProgressDelta"/>): the last match's score,
    /// unless a win at the road's end came after it, which moved nothing and added nothing.
    /// </summary>
    public int ProgressScore => _progressScore;

    public int ProgressCount => 50;

    /// <summary>Takes today as the day the events are checked against; called once at start-up.</summary>
    public void Init() => checkDateTime = LocalNow().Date;

    // ---- the event list ----

    public TrophyRemoteConfig? trophyRemoteConfig
    {
        get
        {
            if (_trophyRemoteConfig is null) UpdateTrophyRemoteConfig();
            return _trophyRemoteConfig;
        }
    }

    /// <summary>Builds the event list once both sources are there; true when this call built it.</summary>
    public bool UpdateTrophyRemoteConfig()
    {
        var sdk = KelvoraSDK.Instance;
        sdk.UpdateRemoteConfigs();
        var remote = sdk.remoteConfig;
        if (remote is null) return false;
        remote.TryGetPropertyValue(RemoteKey, out var trophyNode);
        var ranking = ActivityRankManager.Instance.activityConfigData;
        if (ranking is null)
        {
            ActivityRankManager.Instance.PullActivityConfig();
            return false;
        }
        if (trophyNode is not JsonObject trophy)
        {
            if (trophyNode is not null) ReportOnce("the remote \"" + RemoteKey + "\" is not an object");
            return false;
        }
        if (ReferenceEquals(ranking, _failedRanking) && ReferenceEquals(trophy, _failedRemote)) return false;
        _failedRanking = ranking;
        _failedRemote = trophy;
        buildCount++;
        trophy.TryGetPropertyValue("unlockLevel", out var unlockNode);
        trophy.TryGetPropertyValue("popPrepareDialog", out var popNode);
        if (unlockNode is null || popNode is null) return false;
        if (!KelvoraSDK.TryReadInt(unlockNode, out int unlockLevel))
        {
            ReportOnce("the remote \"unlockLevel\" is not an integer: " + unlockNode.ToJsonString());
            return false;
        }
        if (!KelvoraSDK.TryReadBool(popNode, out bool popPrepareDialog))
        {
            ReportOnce("the remote \"popPrepareDialog\" is not a boolean: " + popNode.ToJsonString());
            return false;
        }

        var items = new List<TrophyRemoteConfigItem>();
        var events = ranking.data ?? Array.Empty<ActivityConfig>();
        int skipped = 0;
        string? firstSkip = null;
        foreach (var config in events)
        {
            var item = MakeItem(config, out string? why);
            if (item is not null) items.Add(item);
            else if (why is not null && skipped++ == 0) firstSkip = why;
        }
        // One line for the configuration, however many of its events are unusable.
        if (skipped > 0)
            Log.Warning("TrophyActivityManager: " + skipped.ToString(CultureInfo.InvariantCulture) + " of "
                + events.Length.ToString(CultureInfo.InvariantCulture) + " events skipped; the first: " + firstSkip);
        if (items.Count == 0) return false;
        _failedRanking = null;
        _failedRemote = null;
        _trophyRemoteConfig = new TrophyRemoteConfig
        {
            unlockLevel = unlockLevel,
            popPrepareDialog = popPrepareDialog,
            trophyRemoteConfigItems = items.ToArray(),
        };
        EventDispatcher.Dispatch(TrophyActivityEvent.ConfigChanged);
        return true;
    }

    /// <summary>
    /// One of the list's sources has just arrived (the remote configuration, the ranking's events): the list is
    /// built now rather than at the next question, so that its event is heard while the map is open.
    /// </summary>
    public static void SourceArrived()
    {
        if (HaveInstance && Instance._trophyRemoteConfig is null) Instance.UpdateTrophyRemoteConfig();
    }

    private static TrophyRemoteConfigItem? MakeItem(ActivityConfig? config, out string? why)
    {
        why = null;
        if (config is null) return null;
        string id = config.id.ToString(CultureInfo.InvariantCulture);
        var item = new TrophyRemoteConfigItem { id = id, fromDate = config.fromDate ?? "", toDate = config.toDate ?? "" };
        var from = TrophyRemoteConfigItem.ParseDate(config.fromDate);
        var to = TrophyRemoteConfigItem.ParseDate(config.toDate);
        if (from is null || to is null)
        {
            why = "event " + id + ": its dates are not of the form yyyy-M-d";
            return null;
        }
        if (from > to)
        {
            why = "event " + id + ": it ends before it starts";
            return null;
        }
        string[]? chosen = null, older = null;
        foreach (var entry in config.args ?? Array.Empty<ActivityVersion>())
        {
            if (entry?.version is null) continue;
            var fields = (entry.args ?? "").Split('|');
            if (entry.version == VERSION) chosen = fields;
            else if (string.CompareOrdinal(entry.version, VERSION) < 0) older = fields;
        }
        if ((chosen is null || Field(chosen, 2).Length == 0) && older is not null) chosen = older;
        if (chosen is null || Field(chosen, 2).Length == 0)
        {
            why = "event " + id + ": it has no variant key for this version";
            return null;
        }
        if (chosen.Length < 3)
        {
            why = "event " + id + ": its arguments have fewer than three fields";
            return null;
        }
        item.levelGroup = chosen[0];
        item.rewardItem = chosen[1];
        item.abTest = chosen[2];
        var groups = ConfigManager.Instance.GetConfigs<TrophyActivityLevelGroup>();
        if (groups is null || !groups.id.ContainsKey(item.levelGroup))
        {
            why = "event " + id + ": its level group is not in the table";
            return null;
        }
        if (ConfigManager.Instance.FindConfigs<ItemConfigsData>(item.rewardItem) is null)
        {
            why = "event " + id + ": its reward item is not in the table";
            return null;
        }
        return item;
    }

    private static string Field(string[] fields, int index) => index < fields.Length ? fields[index] : "";

    private void ReportOnce(string why)
    {
        if (_reported.Add(why)) Log.Warning("TrophyActivityManager: " + why);
    }

    // The active event as last found, and the list and day it was found for. Nearly every read of the
    // manager asks for it, and a configuration may hold thousands of events: the list is walked again only
    // when it or the day changes.
    private TrophyRemoteConfig? _activeOf;
    private TrophyRemoteConfigItem[]? _activeAmong;
    private DateTime _activeOn;
    private TrophyRemoteConfigItem? _active;

    /// <summary>How many times the list was walked for the active event; for tests.</summary>
    internal int activeSearchCount { get; private set; }

    /// <summary>The first event of the list, in its order, active on <see cref="checkDateTime"/>.</summary>
    public TrophyRemoteConfigItem? currentActiveTrophyActivity
    {
        get
        {
            var list = trophyRemoteConfig;
            if (list is null) return null;
            var items = list.trophyRemoteConfigItems;
            if (ReferenceEquals(list, _activeOf) && ReferenceEquals(items, _activeAmong) && checkDateTime == _activeOn) return _active;
            activeSearchCount++;
            _active = null;
            foreach (var item in items)
                if (item.AtActiveTime(checkDateTime))
                {
                    _active = item;
                    break;
                }
            (_activeOf, _activeAmong, _activeOn) = (list, items, checkDateTime);
            return _active;
        }
    }

    public bool CheckPopPrepareDialog(int level) =>
        currentActiveTrophyActivity is not null && trophyRemoteConfig is { } c && c.unlockLevel < level && c.popPrepareDialog;

    public bool LevelUnlocked(int level) => trophyRemoteConfig is { } c && c.unlockLevel < level;

    public bool PopPrepareDialog => trophyRemoteConfig?.popPrepareDialog ?? false;

    public int UnlockLevel => trophyRemoteConfig?.unlockLevel ?? -1;

    // ---- the record ----

    /// <summary>The save record, begun afresh the first time it is read while a new event is active.</summary>
    public TrophyActivityData trophyActivityData
    {
        get
        {
            var record = _trophyActivityData.saveData;
            var active = currentActiveTrophyActivity;
            if (active is not null && active.id != record.lastActivityId)
            {
                SavedChange.HandOver(record);
                record.lastActivityId = active.id;
                record.passedCount = 0;
                record.rewardGet = false;
                record.progress = 1;
                record.currentActivityBestScore = 0;
                record.totalScore = 0;
                record.showedGuide.Clear();
                // A gain made on the last event's road is not one to replay on this one.
                _progressDelta = 0;
                try
                {
                    Save();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // A read must not fail for a write: the fresh record is what the event's start makes of any save
                    // (the next start begins it the same way), and the next change of the road saves it whole.
                    Log.Error("TrophyActivityManager: the record of event " + active.id + " is begun afresh but could not be saved yet (" + ex.Message + ")");
                }
            }
            return record;
        }
    }

    private void Save() => _trophyActivityData.SaveToStorage();

    /// <summary>
    /// One change of the road, saved as one whole with the reward item it may grant (joining a change already
    /// open, a won level's result): when the save cannot take it, the record, the inventory and the gain not yet
    /// shown stay as they were, in memory as on disk. False then; the change itself saves nothing.
    /// </summary>
    private bool ChangeRoad(string what, Action<TrophyActivityData> change)
    {
        var record = trophyActivityData;
        int delta = _progressDelta, gained = _progressScore;
        return SavedChange.Apply(what, () =>
        {
            SavedChange.TakeBackIfNotSaved(() => (_progressDelta, _progressScore) = (delta, gained));
            change(record);
            Save();
        }, record, ItemManager.Instance.items);
    }

    // A setter's change: one whose save fails is thrown, as a write's is, with nothing of it kept.
    private void SetRoad(string what, Action<TrophyActivityData> change)
    {
        if (!ChangeRoad(what, change) && !DataManager.Instance.onlyLooks) throw new IOException($"{what} could not be saved; the trophy road stays as it was");
    }

    /// <summary>
    /// The levels the road holds: the active event's, at most <see cref="ProgressCount"/> − 1 (the road's
    /// position then stands on its end, where the reward is); without an event, that most.
    /// </summary>
    private int RoadLength => RoadLengthOf(currentActiveTrophyActivity);

    private int RoadLengthOf(TrophyRemoteConfigItem? active) => Math.Min(ProgressCount - 1, active?.levels.Length ?? int.MaxValue);

    public int passedCount
    {
        get => trophyActivityData.passedCount;
        set => SetRoad("the trophy road's passed count", r => r.passedCount = value);
    }

    public int Progress
    {
        get => trophyActivityData.progress;
        set => SetRoad("the trophy road's position", r => MoveTo(r, value));
    }

    // The road's position; at its end, the event's reward, once per event, with its mark in the same change.
    private void MoveTo(TrophyActivityData record, int progress)
    {
        record.progress = progress;
        if (record.progress < ProgressCount || record.rewardGet) return;
        var active = currentActiveTrophyActivity;
        if (active is null) return;
        ItemManager.Instance.AddItemCount(active.rewardItem, 1, LocalNow().Ticks, false, true);
        record.rewardGet = true;
    }

    public int lastScore
    {
        get => trophyActivityData.lastMatchScore;
        set => SetRoad("the trophy match's score", r => r.lastMatchScore = value);
    }

    public bool rewardGet
    {
        get => trophyActivityData.rewardGet;
        set => SetRoad("the trophy reward's mark", r => r.rewardGet = value);
    }

    public int bestScore => trophyActivityData.historyBestTotalScore;

    public int totalScore => trophyActivityData.totalScore;

    /// <summary>
    /// The best road total of the current event: never below the road's total. A read writes nothing: the change
    /// that raises the total raises the best with it (a record of an older build that holds a lower best is
    /// answered from its total, and written so by the next change of the road).
    /// </summary>
    public int currentActivityBestScore
    {
        get
        {
            var record = trophyActivityData;
            return Math.Max(record.currentActivityBestScore, record.totalScore);
        }
    }

    /// <summary>The road position before the last gain that the event panel has not shown yet.</summary>
    public int CurrentLevel => Progress - ProgressDelta;

    /// <summary>Whether the road offers a next level: an event is active and the road is not at its end.</summary>
    public bool currentActiveTrophyActivityLevelAvaible =>
        currentActiveTrophyActivity is { } active && passedCount < RoadLengthOf(active);

    /// <summary>
    /// The level the road offers next; -1 without an event and at the road's end, which is the group's last level
    /// or the reward's place, whichever comes first (a level past the reward would not move the road).
    /// </summary>
    public int currentActiveTrophyActivityLatestLevel
    {
        get
        {
            var active = currentActiveTrophyActivity;
            if (active is null) return -1;
            int index = passedCount;
            return index >= 0 && index < RoadLengthOf(active) ? active.levels[index] : -1;
        }
    }

    public bool GetShowedGuide(int matchType) => trophyActivityData.showedGuide.TryGetValue(matchType, out var shown) && shown;

    /// <summary>
    /// Marks the event's guide for a match type as shown. A mark the save cannot take is taken back with an error
    /// line, never thrown: the match that sets it goes on, and the guide is shown again the next time.
    /// </summary>
    public void SetShowedGuide(int matchType, bool showed)
    {
        var record = trophyActivityData;
        if (!SavedChange.Apply("the trophy guide shown", () =>
            {
                record.showedGuide[matchType] = showed;
                Save();
            }, record))
            Log.Error("TrophyActivityManager: the guide shown for match type " + matchType.ToString(CultureInfo.InvariantCulture) + " could not be saved; it is shown again");
    }

    /// <summary>
    /// A won trophy match moves the road on by one and adds its score: the passed count, the position (with the
    /// reward at the road's end), the score and the gain to show are one change. A road at its end (the event's
    /// levels all passed) moves no further: the win's score is the last match's, the totals stay, and a gain not
    /// shown yet (the win that reached the end) is still shown, with its own score.
    /// </summary>
    [Listen(ELevelEvent.LevelSuccess, 9)]
    public void OnLevelSuccess(string levelId, int stars, int goals, int assists, LevelConfigsData? config, int score)
    {
        config = LevelManager.ResultRow(levelId, config);
        if (config is null || config.matchType is < 4 or > 6) return;
        int end = RoadLength;
        ChangeRoad($"the trophy road's win of level {TableMaps.Shown(levelId)}", record =>
        {
            record.lastMatchScore = score;
            if (record.passedCount >= end)
            {
                Log.Warning($"TrophyActivityManager: the road is at its end ({record.passedCount.ToString(CultureInfo.InvariantCulture)} of {end.ToString(CultureInfo.InvariantCulture)} levels passed); the win of level {TableMaps.Shown(levelId)} does not move it");
                return;
            }
            record.passedCount += 1;
            MoveTo(record, record.passedCount + 1);
            _progressDelta = 1;
            _progressScore = score;
            record.totalScore += score;
            record.currentActivityBestScore = Math.Max(record.currentActivityBestScore, record.totalScore);
            record.historyBestTotalScore = Math.Max(record.historyBestTotalScore, record.totalScore);
        });
    }

    /// <summary>
    /// The debug "next level" step: the road moves on by one without a score, its passed count and position
    /// together, never past its end. False when the save could not take it: the road stays as it was.
    /// </summary>
    public bool NextLevel()
    {
        int end = RoadLength;
        if (trophyActivityData.passedCount >= end) return false;
        bool saved = ChangeRoad("the trophy road's debug step", record =>
        {
            record.passedCount += 1;
            MoveTo(record, record.passedCount + 1);
        });
        if (!saved) Log.Error("TrophyActivityManager: the road's step could not be saved; it stays as it was");
        return saved;
    }

    /// <summary>
    /// Starts the road again; the bests, the reward flag and the shown guides stay. All of it or none: false, the
    /// road as it was in memory as on disk, when the save could not take it (half of it, written by a later save,
    /// would leave a road whose position and passed levels disagree).
    /// </summary>
    public bool ResetTrophyMatchProgress()
    {
        Log.Info("reset activity progress data");
        if (ChangeRoad("the trophy road started again", record =>
            {
                record.passedCount = 0;
                record.progress = 1;
                _progressDelta = 0;
                record.lastMatchScore = 0;
                record.totalScore = 0;
            }))
            return true;
        Log.Error("TrophyActivityManager: the road could not be started again: the save did not take it; it stays as it was");
        return false;
    }
}
