using System.Collections;
using System.Globalization;
using Kickline.Platform;
using Net = Kickline.Game.ActivityRankManager.ActivityRankNetEvent;

namespace Kickline.Game;

/// <summary>The trophies the player owns, each with the day it was won; a line saying so when there is none yet.</summary>
[UIPanel("ActivityTrophyRoom", "TrophyActivity")]
public class ActivityTrophyRoom : UIPanel
{
    public sealed class TrophyItemData
    {
        public long date;
        public string picPath = string.Empty;
    }

    public ListViewGrid? trophyList;
    public List<string> trophyKeys = new();

    /// <summary>The room's text while it is empty.</summary>
    public const string EmptyTextKey = "ui_trophy_room_empty";

    /// <summary>Says that the room is empty while the player owns none of its trophies (layout; optional).</summary>
    public SceneObject? emptyTip;

    public readonly List<TrophyItemData> entries = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        entries.Clear();
        var items = ItemManager.Instance;
        var table = ConfigManager.Instance.GetConfigs<ItemConfigs>();
        foreach (var id in trophyKeys)
        {
            var owned = items.GetItemData(id);
            if (owned is null) continue;
            entries.Add(new TrophyItemData { date = owned.acquireDate, picPath = table?.GetById(id)?.itemIcon ?? string.Empty });
        }
        emptyTip?.SetActive(entries.Count == 0);
        if (trophyList is null) return;
        if (!trophyList.initialized) trophyList.Init();
        trophyList.SetData(entries, null);
        trophyList.InitSelectIndex(-1);
    }
}

/// <summary>A trophy of the room: its picture and the day it was won (year-month-day, no leading zeros).</summary>
public class TrophyRoomListItem : ListViewItemBase
{
    public Image? trophy;
    public RichText? dateText;

    public override void OnSetData(object? data)
    {
        if (data is not ActivityTrophyRoom.TrophyItemData d) return;
        if (trophy is not null && d.picPath.Length > 0) trophy.SetSprite(d.picPath);
        string? day = DateText(d.date);
        dateText?.sceneObject.SetActive(day is not null);
        if (day is not null && dateText is not null) dateText.text = day;
    }

    /// <summary>"2023-7-5" for a date in ticks; none for 0 or less, and none (with a line) for ticks past the calendar.</summary>
    public static string? DateText(long ticks)
    {
        if (ticks <= 0) return null;
        if (ticks > DateTime.MaxValue.Ticks)
        {
            Log.Warning("TrophyRoom: acquisition date " + ticks.ToString(CultureInfo.InvariantCulture) + " is past the calendar; no date shown");
            return null;
        }
        var t = new DateTime(ticks);
        return t.Year.ToString(CultureInfo.InvariantCulture) + "-" + t.Month.ToString(CultureInfo.InvariantCulture) + "-" + t.Day.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The event's ranking: today's list with the player's own line under it. A list that does not show the
/// player's current best sends it first, once per opening; errors show the error look and ask again after a
/// pause that doubles from 2 s to a minute, never at once.
/// </summary>
[UIPanel("ActivityRankView", "TrophyActivity")]
public class ActivityRankView : UIPanel
{
    public const string UnRanked = "UnRanked";

    /// <summary>The error look's text while the ranking cannot be reached.</summary>
    public const string OfflineTextKey = "ui_trophy_rank_offline";

    /// <summary>The error look's text while no trophy event runs, so that there is no ranking to show.</summary>
    public const string NoEventTextKey = "ui_trophy_rank_no_event";

    /// <summary>The error look's text over a list shown after the player's best could not be sent.</summary>
    public const string ScoreNotSentTextKey = "ranking_score_not_sent";

    public ListViewSimple? rankList;
    public SceneObject? loading;
    public SceneObject? netDisconnected;

    /// <summary>The error look's text (layout); it says why the look is shown.</summary>
    public TextMultipleLanguages? netDisconnectedText;
    public ActivityRankListItem? userItemBottom;
    public int currentRankId = 1;
    public bool listInited;

    private int _uploadedBest = -1;
    private bool _scoreNotSent;
    private int _failures;
    private Routine? _retry;
    private bool _active;

    /// <summary>The rows shown, in the list's order.</summary>
    public List<ActivityRankListData> shownRows { get; } = new();

    /// <summary>The upload of the player's best gave up this opening; a list shown now says so.</summary>
    public bool scoreNotSent => _scoreNotSent;

    /// <summary>A re-pull of this view waits for its time.</summary>
    public bool retryScheduled => _retry is not null;

    /// <summary>Failed list requests since the last list, this opening.</summary>
    public int failures => _failures;

    /// <summary>The pause before the next try after the last failure, in seconds.</summary>
    public double lastRetryPause { get; private set; }

    public override void OnOpen()
    {
        base.OnOpen();
        listInited = false;
        // The player's own line waits for a list to place him in.
        userItemBottom?.sceneObject.SetActive(false);
        _uploadedBest = -1;
        _scoreNotSent = false;
        _failures = 0;
        CancelRetry();
        // Nothing of an earlier opening stays on show: its list may be another event's.
        shownRows.Clear();
        if (rankList is { initialized: true }) rankList.SetData(shownRows, null);
        var active = TrophyActivityManager.Instance.currentActiveTrophyActivity;
        _active = active is not null && int.TryParse(active.id, NumberStyles.Integer, CultureInfo.InvariantCulture, out currentRankId);
        if (!_active)
        {
            // No event, so no list to ask for; and no fault of the connection.
            SetNoEventIcon();
            return;
        }
        var ranking = ActivityRankManager.Instance;
        // A list held from another event (the day has moved on since it came) is not this ranking's.
        if (ranking.HeldListOf(currentRankId) is { } held)
        {
            SetLoadingIcon();
            TryRefreshRankList(held);
            if (!listInited && !ranking.IsUploading) SetNetDisconnectedIcon();
        }
        else if (!KelvoraSDK.Instance.IsNetworkConnected()) SetNetDisconnectedIcon();
        else Pull();
    }

    public override void OnClose()
    {
        CancelRetry();
        base.OnClose();
    }

    private void Pull()
    {
        SetLoadingIcon();
        // After failures the client's own pauses go on from where this view's stood.
        ActivityRankManager.Instance.PullRankData(currentRankId, _failures);
        if (!ActivityRankManager.Instance.isPullingRankData) SetNetDisconnectedIcon();
    }

    [Listen(Net.PullSuccess, 0)]
    public void TryRefreshRankList(List<ActivityRankListData>? list)
    {
        if (!_active) return;
        if (listInited)
        {
            Log.Info("Rank List has inited !\n" + (list is null ? string.Empty : string.Join(",", list.Select(r => r.rank + " " + r.score))));
            return;
        }
        _failures = 0;
        CancelRetry();
        var ranking = ActivityRankManager.Instance;
        if (ReferenceEquals(list, ranking.activityRankListDatas) && ranking.activityRankListId != currentRankId)
        {
            // The answer to a request for another event, sent before this opening: ask for this event's list.
            Log.Info("ActivityRankView: a list of event " + ranking.activityRankListId.ToString(CultureInfo.InvariantCulture)
                + " came; this ranking is of event " + currentRankId.ToString(CultureInfo.InvariantCulture));
            Pull();
            return;
        }
        if (list is null || !CheckPullRankData(list)) return;
        Show(list);
    }

    private void Show(List<ActivityRankListData> list)
    {
        // A list without the player's best, after its upload gave up, must not look like a success.
        if (_scoreNotSent) SetScoreNotSentIcon();
        else SetPullSuccessIcon();
        shownRows.Clear();
        shownRows.AddRange(list);
        var self = ActivityRankManager.Instance.GetSelfRankData();
        self.rank = OwnPlace(list);
        userItemBottom?.sceneObject.SetActive(true);
        userItemBottom?.SetData(self);
        if (rankList is not null)
        {
            if (!rankList.initialized) rankList.Init();
            rankList.SetData(shownRows, null);
            rankList.InitSelectIndex(-1);
        }
        listInited = true;
    }

    /// <summary>The player's place in this list, by his uid; -1 when he is not in it.</summary>
    public static int OwnPlace(List<ActivityRankListData> list)
    {
        string self = KelvoraSDK.Instance.UID;
        foreach (var row in list)
            if (IsOwn(row, self)) return row.rank;
        return -1;
    }

    /// <summary>Whether the row is the player's: a row without an id is nobody's, the player without one included.</summary>
    public static bool IsOwn(ActivityRankListData row, string uid) => uid.Length > 0 && row.uid == uid;

    /// <summary>
    /// True when the list shows the player's best, or leaves him out of a full list whose last score is not below
    /// it. Otherwise it sends the best and answers false, once per opening for a given best: a list still refused
    /// after that upload is accepted as it is, with one warning.
    /// </summary>
    public bool CheckPullRankData(List<ActivityRankListData> list)
    {
        int b = TrophyActivityManager.Instance.currentActivityBestScore;
        string uid = KelvoraSDK.Instance.UID;
        foreach (var row in list)
            if (IsOwn(row, uid)) Log.Info(row.score.ToString(CultureInfo.InvariantCulture) + " -- " + uid);
        if (ShowsBest(list, b, uid)) return true;
        if (_uploadedBest == b)
        {
            Log.Warning("ActivityRankView: the list still does not show the best score " + b.ToString(CultureInfo.InvariantCulture) + " after its upload; shown as it is");
            return true;
        }
        _uploadedBest = b;
        SetLoadingIcon();
        ActivityRankManager.Instance.UpdateRankScore(currentRankId, b);
        return false;
    }

    /// <summary>
    /// Whether a list needs no upload of the best <paramref name="best"/> first: it holds the player's row with it
    /// (or more), or it is full (100 rows or more) without him and its last score is not below it.
    /// </summary>
    public static bool ShowsBest(List<ActivityRankListData> list, int best, string uid)
    {
        if (list.Count == 0) return false;
        int r = -1;
        foreach (var row in list)
            if (IsOwn(row, uid)) r = row.score;
        return r != -1 ? r >= best : list[^1].score >= best && list.Count > 99;
    }

    [Listen(Net.UpdateScoreSuccess, 0)]
    public void UpdateScoreSuccess()
    {
        _scoreNotSent = false;
        if (_active && !listInited) Pull();
    }

    [Listen(Net.UpdateScoreError, 0)]
    [Listen(Net.UpdateScoreNetError, 0)]
    public void UpdateScoreGaveUp()
    {
        if (!_active || listInited) return;
        _scoreNotSent = true;
        Log.Warning("ActivityRankView: the best score " + TrophyActivityManager.Instance.currentActivityBestScore.ToString(CultureInfo.InvariantCulture)
            + " was not sent; the list is shown without it");
        if (ActivityRankManager.Instance.HeldListOf(currentRankId) is { } held) Show(held);
        else Failed();
    }

    [Listen(Net.PullError, 0)]
    public void PullError()
    {
        if (_active && !listInited) Failed();
    }

    [Listen(Net.PullNetError, 0)]
    public void PullNetError()
    {
        if (_active && !listInited) Failed();
    }

    /// <summary>One failure, one schedule: the client's own back-off when it still runs, else one re-pull of this view.</summary>
    private void Failed()
    {
        SetNetDisconnectedIcon();
        _failures++;
        lastRetryPause = ActivityRankManager.Backoff(_failures);
        var ranking = ActivityRankManager.Instance;
        // Asked during the client's error event, this joins its back-off as the one call it holds.
        if (ranking.isPullingRankData) ranking.PullRankData(currentRankId);
        CancelRetry();
        _retry = StartRoutine(RetryLater(ActivityRankManager.Backoff(_failures)));
    }

    private IEnumerator RetryLater(double seconds)
    {
        // The client decides at the end of its error event whether its chain goes on.
        yield return null;
        if (ActivityRankManager.Instance.isPullingRankData)
        {
            _retry = null;
            yield break;
        }
        yield return new WaitWebClockSeconds(seconds);
        _retry = null;
        if (_active && !listInited) Pull();
    }

    private void CancelRetry()
    {
        if (_retry is not null) StopRoutine(_retry);
        _retry = null;
    }

    public void SetLoadingIcon()
    {
        loading?.SetActive(true);
        netDisconnected?.SetActive(false);
    }

    public void SetNetDisconnectedIcon() => ShowError(OfflineTextKey);

    /// <summary>The error look, saying that no trophy event runs.</summary>
    public void SetNoEventIcon() => ShowError(NoEventTextKey);

    /// <summary>The error look, saying that the player's score was not sent.</summary>
    public void SetScoreNotSentIcon() => ShowError(ScoreNotSentTextKey);

    private void ShowError(string textKey)
    {
        loading?.SetActive(false);
        netDisconnected?.SetActive(true);
        if (netDisconnectedText is not null && netDisconnectedText.key != textKey) netDisconnectedText.SetText(textKey);
    }

    public void SetPullSuccessIcon()
    {
        loading?.SetActive(false);
        netDisconnected?.SetActive(false);
    }
}

/// <summary>A line of the ranking: place (or "UnRanked"), medal on the first three, head, name and score; the player's own line marked.</summary>
public class ActivityRankListItem : ListViewItemBase
{
    public Text? nameText;
    public RichText? scoreText;
    public RichText? rankText;
    public PlayerSharedRenderHeadIcon? headIcon;
    public SceneObject? firstRank;
    public SceneObject? secondRank;
    public SceneObject? thirdRank;
    public SceneObject? selfMark;

    /// <summary>What the line shows now, as the host prints it.</summary>
    public ActivityRankListData? shown { get; private set; }
    public bool isSelf { get; private set; }

    public override void OnSetData(object? data)
    {
        if (data is not ActivityRankListData row) return;
        // The player's own line is known by his uid; the client's remembered place may be stale.
        if (ActivityRankView.IsOwn(row, KelvoraSDK.Instance.UID))
        {
            var self = ActivityRankManager.Instance.GetSelfRankData();
            self.rank = row.rank;
            self.uid = row.uid;
            SetData(self, true);
        }
        else SetData(row, false);
    }

    public void SetData(ActivityRankListData data) => SetData(data, data.uid.Length == 0);

    private void SetData(ActivityRankListData data, bool self)
    {
        shown = data;
        isSelf = self;
        firstRank?.SetActive(data.rank == 1);
        secondRank?.SetActive(data.rank == 2);
        thirdRank?.SetActive(data.rank == 3);
        selfMark?.SetActive(self);
        if (nameText is not null)
        {
            // Names are other players' text: never markup, and no longer than the name entry allows.
            nameText.supportRichText = false;
            nameText.text = LookChecks.Name(data.userName);
        }
        if (scoreText is not null) scoreText.text = data.score.ToString(CultureInfo.InvariantCulture);
        if (rankText is not null) rankText.text = RankText(data.rank);
        headIcon?.UpdateHeadIconBySharedRenderData(data.avatarString);
    }

    public static string RankText(int rank) => rank < 0 ? ActivityRankView.UnRanked : rank.ToString(CultureInfo.InvariantCulture);
}
