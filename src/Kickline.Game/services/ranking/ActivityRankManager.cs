using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kickline.Game.ZarnNetTools;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The client of the ranking service behind the trophy events: the event configuration, one event's list,
/// and the upload of the player's look and best event score. Every exchange runs on the main thread through
/// the HTTP host; a failure is tried again after a growing back-off on the web clock, never at once, so
/// screens that ask again on every error cannot flood the service.
/// </summary>
public sealed partial class ActivityRankManager : PersistentSingleton<ActivityRankManager>
{
    public enum ActivityRankNetEvent
    {
        PullSuccess = 0,
        PullNetError = 1,
        PullError = 2,
        UpdateScoreSuccess = 3,
        UpdateScoreNetError = 4,
        UpdateScoreError = 5,
    }

    public const string ConfigPath = "/quon/rank/getConfig";
    public const string ListPath = "/quon/rank/getList";
    public const string UploadScorePath = "/quon/rank/uploadScore";
    public const string UserInfoPath = "/quon/rank/setUserInfo";

    /// <summary>Rows taken from one list reply; the service sends at most 100.</summary>
    public const int MaxRows = 200;

    /// <summary>The longest avatar string the service takes, and so the longest this client sends or takes from it.</summary>
    public const int MaxAvatarLength = 256;

    /// <summary>The game's id at the ranking service, sent with every request.</summary>
    public string AppId = "2752";

    public int UserSelfRank { get; set; } = -1;

    public List<ActivityRankListData> activityRankListDatas = new();

    /// <summary>The event whose list <see cref="activityRankListDatas"/> holds; -1 before any list came.</summary>
    public int activityRankListId = -1;

    /// <summary>The event configuration, once it has been received; none before.</summary>
    public ActivityConfigArray? activityConfigData;

    public bool isPullingRankData;
    public bool isPullingActivityConfig;
    public int cachedRankId = -1;
    public int cachedScore = -1;

    private bool _uploading;
    private bool _pullBackingOff;
    private int _pendingPullId = -1;

    public string getActivityConfig => RankingServiceSettings.UsableBaseAddress + ConfigPath;
    public string getURL => RankingServiceSettings.UsableBaseAddress + ListPath;
    public string updateScoreURL => RankingServiceSettings.UsableBaseAddress + UploadScorePath;
    public string postUserInfoURL => RankingServiceSettings.UsableBaseAddress + UserInfoPath;

    public List<ActivityRankListData> ActivityRankListDatas => activityRankListDatas;

    /// <summary>The held configuration; asks for it when none is held.</summary>
    public ActivityConfigArray? ConfigData
    {
        get
        {
            if (activityConfigData is null) PullActivityConfig();
            return activityConfigData;
        }
    }

    /// <summary>True while an upload chain (player information, then score) runs or waits to try again.</summary>
    public bool IsUploading => _uploading;

    /// <summary>The held list when it is the list of event <paramref name="rankId"/>; none for another event's or none held.</summary>
    public List<ActivityRankListData>? HeldListOf(int rankId) =>
        activityRankListId == rankId && activityRankListDatas.Count > 0 ? activityRankListDatas : null;

    private static bool HaveService => RankingServiceSettings.UsableBaseAddress.Length > 0;

    /// <summary>Asks the ranking service for the event configuration, unless it is held or already asked for.</summary>
    public void PullActivityConfig()
    {
        if (activityConfigData is not null || isPullingActivityConfig) return;
        if (!HaveService)
        {
            Log.Info("PullActivityConfig: no ranking service is configured; the trophy events stay off");
            return;
        }
        // Neither the address nor the player's id goes to the log.
        Log.Info("Pull Activity Config, " + ConfigPath);
        isPullingActivityConfig = true;
        StartRoutine(new GuardedChain(PullConfigChain(), ex =>
        {
            ChainFailed("the event configuration", ex);
            isPullingActivityConfig = false;
        }));
    }

    /// <summary>Asks for one event's list, unless a list request is under way (one asked during a back-off waits for it).</summary>
    public void PullRankData(int rankId) => PullRankData(rankId, 0);

    /// <summary>
    /// As <see cref="PullRankData(int)"/>, for a caller that already saw <paramref name="failedBefore"/> tries fail:
    /// the chain's pauses go on doubling from there instead of starting again at the first.
    /// </summary>
    public void PullRankData(int rankId, int failedBefore)
    {
        if (isPullingRankData)
        {
            if (_pullBackingOff) _pendingPullId = rankId;
            return;
        }
        if (!HaveService)
        {
            Log.Info("PullRankData: no ranking service is configured");
            return;
        }
        isPullingRankData = true;
        StartRoutine(new GuardedChain(PullListChain(rankId, Math.Max(0, failedBefore)), ex =>
        {
            // Whatever failed, the pull is over: a mark left set would turn every later pull away.
            ChainFailed("the ranking list", ex);
            _pullBackingOff = false;
            _pendingPullId = -1;
            isPullingRankData = false;
            EventDispatcher.Dispatch(ActivityRankNetEvent.PullError);
        }));
    }

    /// <summary>Remembers the score and starts the upload, unless one runs: that one then sends the newest pair.</summary>
    public void UpdateRankScore(int rankId, int score)
    {
        cachedRankId = rankId;
        cachedScore = score;
        if (_uploading) return;
        if (!HaveService)
        {
            Log.Info("UpdateRankScore: no ranking service is configured; the score stays cached");
            return;
        }
        _uploading = true;
        StartRoutine(new GuardedChain(UploadChain(), ex =>
        {
            ChainFailed("the upload", ex);
            _uploading = false;
            EventDispatcher.Dispatch(ActivityRankNetEvent.UpdateScoreError);
        }));
    }

    public ActivityRankListData GetSelfRankData() => new()
    {
        avatarString = PlayerManager.Instance.GetSharedRenderInfo(),
        rank = UserSelfRank,
        score = TrophyActivityManager.Instance.currentActivityBestScore,
        userName = PlayerManager.Instance.playerName ?? string.Empty,
        uid = string.Empty,
    };

    /// <summary>True for "1" only; the six known failures are logged with their meaning.</summary>
    public static bool CheckRankResponseStatusCode(string? status)
    {
        switch (status)
        {
            case "1": return true;
            case "0": Log.Error("获取数据或设置失败"); return false;
            case "100": Log.Error("查询数据为空"); return false;
            case "101": Log.Error("缺少参数"); return false;
            case "102": Log.Error("排行榜id无效"); return false;
            case "103": Log.Error("排行榜不在有效时间范围内"); return false;
            case "104": Log.Error("玩家无效"); return false;
            default: return false;
        }
    }

    // ---- the chains ----

    private IEnumerator PullConfigChain()
    {
        var wait = new WaitWebClockSeconds(0);
        var exchange = new Exchange();
        var tries = new Tries();
        for (int attempt = 1; ; attempt++)
        {
            yield return exchange.Run(HTTP.Get(getActivityConfig + "?appid=" + Uri.EscapeDataString(AppId)));
            var reply = Reply.Of(exchange.Response!);
            if (reply.Kind == ReplyKind.Ok && reply.Status == 1)
            {
                Log.Info("activity data\n" + reply.Text);
                var config = ReadConfig(reply.Root);
                if (config is not null)
                {
                    Log.Info("activity data pull success");
                    activityConfigData = config;
                    isPullingActivityConfig = false;
                    TrophyActivityManager.SourceArrived();
                    yield break;
                }
                reply = Reply.Broken(reply.Text);
            }
            else if (reply.Kind == ReplyKind.Net) Log.Info("activity data net error\n" + reply.Text);
            else if (reply.Kind == ReplyKind.Ok) CheckRankResponseStatusCode(reply.StatusText);
            else Log.Info("activity data error\n" + reply.Text);

            if (!ShouldRetry(reply, attempt, "the event configuration", tries))
            {
                isPullingActivityConfig = false;
                yield break;
            }
            yield return wait.Restart(tries.Pause);
        }
    }

    private IEnumerator PullListChain(int rankId, int failedBefore)
    {
        var wait = new WaitWebClockSeconds(0);
        var exchange = new Exchange();
        var tries = new Tries();
        for (int attempt = 1 + failedBefore; ; attempt++)
        {
            string query = "?appid=" + Uri.EscapeDataString(AppId) + "&id=" + rankId.ToString(CultureInfo.InvariantCulture);
            Log.Info("Pull Rank Data, " + ListPath + query);
            yield return exchange.Run(HTTP.Get(getURL + query));
            var reply = Reply.Of(exchange.Response!);
            if (reply.Kind == ReplyKind.Ok && reply.Status == 100)
            {
                isPullingRankData = false;
                activityRankListDatas.Clear();
                activityRankListId = rankId;
                Log.Info("Pull empty rnak\n" + reply.Text);
                EventDispatcher.Dispatch(ActivityRankNetEvent.PullSuccess, activityRankListDatas);
                yield break;
            }
            if (reply.Kind == ReplyKind.Ok && reply.Status == 1)
            {
                if (ReadList(reply.Root))
                {
                    activityRankListId = rankId;
                    isPullingRankData = false;
                    Log.Info("Get Rank Data Net Connect Success! (" + activityRankListDatas.Count.ToString(CultureInfo.InvariantCulture) + " rows)");
                    EventDispatcher.Dispatch(ActivityRankNetEvent.PullSuccess, activityRankListDatas);
                    yield break;
                }
                reply = Reply.Broken(reply.Text);
            }
            else if (reply.Kind == ReplyKind.Ok) CheckRankResponseStatusCode(reply.StatusText);

            // The mark stays set through the error event and the back-off: a screen that asks again on the
            // error joins this chain as its one pending call instead of sending at once.
            _pullBackingOff = true;
            _pendingPullId = -1;
            if (reply.Kind == ReplyKind.Net)
            {
                Log.Info("Get Rank Data Net Error!");
                EventDispatcher.Dispatch(ActivityRankNetEvent.PullNetError);
            }
            else
            {
                Log.Info("Get Rank Data Error!");
                EventDispatcher.Dispatch(ActivityRankNetEvent.PullError);
            }
            // A screen's ask during the error event joins the next try; it does not make a reply worth another
            // try that is not (the same refusal, or the same unreadable text, would come again).
            if (!ShouldRetry(reply, attempt, "the ranking list", tries))
            {
                _pullBackingOff = false;
                _pendingPullId = -1;
                isPullingRankData = false;
                yield break;
            }
            yield return wait.Restart(tries.Pause);
            if (_pendingPullId >= 0) rankId = _pendingPullId;
            _pendingPullId = -1;
            _pullBackingOff = false;
        }
    }

    private IEnumerator UploadChain()
    {
        var wait = new WaitWebClockSeconds(0);
        var exchange = new Exchange();
        var tries = new Tries();
        // Both posts go under one id, and only under one the save holds: a score sent under an id a later start
        // does not have would stay on the ranking as a stranger's.
        string uid = PlayerManager.Instance.uid;
        if (uid.Length == 0)
        {
            Log.Warning("ranking: the player has no saved user id yet; the player information and the score are not sent");
            _uploading = false;
            EventDispatcher.Dispatch(ActivityRankNetEvent.UpdateScoreError);
            yield break;
        }
        for (int attempt = 1; ; attempt++)
        {
            var avatar = GetSelfRankData().avatarString;
            if (avatar.Length > MaxAvatarLength)
            {
                // The service refuses it as a missing parameter, which no retry mends: say why here, once, and send nothing.
                Log.Warning("ranking: the avatar string is " + avatar.Length.ToString(CultureInfo.InvariantCulture) + " characters, over the service's "
                    + MaxAvatarLength.ToString(CultureInfo.InvariantCulture) + "; the player information and the score are not sent");
                _uploading = false;
                EventDispatcher.Dispatch(ActivityRankNetEvent.UpdateScoreError);
                yield break;
            }
            var uinfo = new JsonObject { ["avatarIncludeName"] = avatar }.ToJsonString();
            Log.Info("update user info: ");
            yield return exchange.Run(HTTP.Post(postUserInfoURL, new Dictionary<string, string>
            {
                ["appid"] = AppId,
                ["uid"] = uid,
                ["uinfo"] = uinfo,
            }));
            var reply = Reply.Of(exchange.Response!);
            if (reply.Kind == ReplyKind.Ok && reply.Status == 1)
            {
                Log.Info("Post user info success\n" + reply.Text);
                break;
            }
            if (reply.Kind == ReplyKind.Net) Log.Info("upload userinfo net error: " + reply.Text);
            else if (reply.Kind == ReplyKind.Ok)
            {
                CheckRankResponseStatusCode(reply.StatusText);
                Log.Info("Post user info failed\n" + reply.Text);
            }
            else Log.Info("upload userinfo error: " + reply.Text);
            if (!ShouldRetry(reply, attempt, "the player information", tries))
            {
                GiveUpUpload(reply);
                yield break;
            }
            yield return wait.Restart(tries.Pause);
        }

        // The score is the second half of one upload: it waits within what is left of the upload's bound.
        tries = new Tries { StartedAt = tries.StartedAt };
        for (int attempt = 1; ; attempt++)
        {
            int rankId = cachedRankId, score = cachedScore;
            if (rankId == -1 || score == -1)
            {
                _uploading = false;
                yield break;
            }
            Log.Info("Post Rank Data, score : " + score.ToString(CultureInfo.InvariantCulture));
            yield return exchange.Run(HTTP.Post(updateScoreURL, new Dictionary<string, string>
            {
                ["appid"] = AppId,
                ["uid"] = uid,
                ["id"] = rankId.ToString(CultureInfo.InvariantCulture),
                ["score"] = score.ToString(CultureInfo.InvariantCulture),
            }));
            var reply = Reply.Of(exchange.Response!);
            if (reply.Kind == ReplyKind.Ok && reply.Status == 1)
            {
                Log.Info("Post Score Success\n" + reply.Text);
                if (cachedRankId == rankId && cachedScore == score)
                {
                    cachedRankId = cachedScore = -1;
                    _uploading = false;
                    EventDispatcher.Dispatch(ActivityRankNetEvent.UpdateScoreSuccess);
                    yield break;
                }
                // A newer score came while this one was on its way: send that one too.
                attempt = 0;
                continue;
            }
            if (reply.Kind == ReplyKind.Net) Log.Info("Update Score Net Error\n" + reply.Text);
            else
            {
                if (reply.Kind == ReplyKind.Ok) CheckRankResponseStatusCode(reply.StatusText);
                Log.Info("Update Score Error\n" + reply.Text);
            }
            // The ceiling is the server's of this reply: a later upload asks again, and a server started since with a
            // higher one takes the score.
            if (reply.Kind == ReplyKind.Ok && reply.Ceiling is int ceiling && score > ceiling)
            {
                Log.Warning("ranking: the service takes scores up to " + ceiling.ToString(CultureInfo.InvariantCulture) + "; the score "
                    + score.ToString(CultureInfo.InvariantCulture) + " is refused and not tried again in this upload");
                GiveUpUpload(reply);
                yield break;
            }
            if (!ShouldRetry(reply, attempt, "the score", tries))
            {
                GiveUpUpload(reply);
                yield break;
            }
            yield return wait.Restart(tries.Pause);
        }
    }

    private void GiveUpUpload(Reply reply)
    {
        _uploading = false;
        EventDispatcher.Dispatch(reply.Kind == ReplyKind.Net ? ActivityRankNetEvent.UpdateScoreNetError : ActivityRankNetEvent.UpdateScoreError);
    }

    private static void ChainFailed(string what, Exception ex) =>
        Log.Warning("ranking: " + what + " failed inside the client (" + ex.GetType().Name + ": " + ex.Message + "); not tried again");

    /// <summary>The back-off after a failed try: 2 s, doubling, at most the ceiling.</summary>
    public static double Backoff(int failedTries) =>
        Math.Min(RankingServiceSettings.MaxBackoffSeconds, RankingServiceSettings.FirstBackoffSeconds * Math.Pow(2, failedTries - 1));

    /// <summary>
    /// The pause after a failed try: the back-off, or the service's Retry-After when that is longer, never past the
    /// back-off's ceiling. A Retry-After that does not read, or lies in the past, changes nothing.
    /// </summary>
    public static double PauseAfter(int failedTries, double? retryAfter)
    {
        double pause = Backoff(failedTries);
        if (retryAfter is double asked && double.IsFinite(asked) && asked > pause)
            pause = Math.Max(pause, Math.Min(asked, RankingServiceSettings.MaxBackoffSeconds));
        return pause;
    }

    /// <summary>What a chain remembers of its failed tries: the unreadable reply of the last one, and the pause before the next.</summary>
    private sealed class Tries
    {
        public string? LastUnreadable;
        public double Pause;

        /// <summary>When the chain's first try went, on the web clock: its bound counts from there.</summary>
        public double StartedAt = WebRequestSettings.Clock.Now;
    }

    private static bool ShouldRetry(Reply reply, int attempt, string what, Tries tries)
    {
        if (!reply.Retryable)
        {
            Log.Warning("ranking: " + what + " failed (" + reply.Why + "); not tried again");
            return false;
        }
        // An unreadable reply may be one cut on its way; the same text twice is what the service sends, and would come again.
        if (reply.Kind == ReplyKind.Broken && tries.LastUnreadable == reply.Text)
        {
            Log.Warning("ranking: " + what + " failed (" + reply.Why + ", the same reply as the try before); not tried again");
            return false;
        }
        tries.LastUnreadable = reply.Kind == ReplyKind.Broken ? reply.Text : null;
        if (attempt >= RankingServiceSettings.MaxTries)
        {
            Log.Warning("ranking: " + what + " gave up after " + attempt.ToString(CultureInfo.InvariantCulture) + " tries (" + reply.Why + ")");
            return false;
        }
        double waited = WebRequestSettings.Clock.Now - tries.StartedAt;
        double left = RankingServiceSettings.ChainBoundSeconds - waited;
        if (left <= 0)
        {
            Log.Warning("ranking: " + what + " gave up after " + attempt.ToString(CultureInfo.InvariantCulture) + " tries in "
                + Math.Round(waited).ToString(CultureInfo.InvariantCulture) + " s, the most it is waited for ("
                + reply.Why + (reply.RetryAfter is double asked ? "; the service asked for a pause of " + Math.Round(asked).ToString(CultureInfo.InvariantCulture) + " s" : "") + ")");
            return false;
        }
        tries.Pause = Math.Min(PauseAfter(attempt, reply.RetryAfter), left);
        Log.Warning("ranking: " + what + " failed (" + reply.Why + "); try " + (attempt + 1).ToString(CultureInfo.InvariantCulture)
            + " of " + RankingServiceSettings.MaxTries.ToString(CultureInfo.InvariantCulture) + " in "
            + Math.Round(tries.Pause, tries.Pause >= 10 ? 0 : tries.Pause >= 1 ? 1 : 3).ToString(CultureInfo.InvariantCulture) + " s"
            + (tries.Pause > Backoff(attempt) ? " (the service's Retry-After)" : tries.Pause < Backoff(attempt) ? " (what is left of the wait)" : ""));
        return true;
    }

    // ---- replies ----

    /// <summary>
    /// The events of a configuration reply, each read on its own: one with a field of the wrong kind is skipped
    /// (one line for the reply names how many and the first), the others are kept. None when the reply has no
    /// event array at all.
    /// </summary>
    private static ActivityConfigArray? ReadConfig(JsonElement root)
    {
        if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
        {
            Log.Error("activity data has no event array");
            return null;
        }
        var events = new List<ActivityConfig>();
        var ids = new HashSet<int>();
        int index = 0, skipped = 0, doubled = 0;
        string first = "", firstDoubled = "";
        foreach (var element in data.EnumerateArray())
        {
            index++;
            var e = ReadEvent(element, out string why);
            if (e is null)
            {
                if (skipped++ == 0) first = "event " + index.ToString(CultureInfo.InvariantCulture) + why;
            }
            // An id names one event at the service: a second event under it is not another one to list or rank.
            else if (!ids.Add(e.id))
            {
                if (doubled++ == 0) firstDoubled = "event " + index.ToString(CultureInfo.InvariantCulture) + " (id " + e.id.ToString(CultureInfo.InvariantCulture) + ")";
            }
            else events.Add(e);
        }
        if (skipped > 0)
            Log.Warning("activity data: " + skipped.ToString(CultureInfo.InvariantCulture) + " of " + index.ToString(CultureInfo.InvariantCulture)
                + " events skipped, the others kept; the first: " + first);
        if (doubled > 0)
            Log.Warning("activity data: " + doubled.ToString(CultureInfo.InvariantCulture) + " of " + index.ToString(CultureInfo.InvariantCulture)
                + " events have the id of an earlier one and were dropped, the earlier kept; the first: " + firstDoubled);
        return new ActivityConfigArray { status = 1, data = events.ToArray() };
    }

    /// <summary>One event of the configuration; none, with why, when a field that is read has the wrong kind. <c>type</c> is not read.</summary>
    private static ActivityConfig? ReadEvent(JsonElement e, out string why)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            why = " is no object";
            return null;
        }
        if (!e.TryGetProperty("id", out var id) || !WholeNumber(id, out int eventId) || eventId < 0)
        {
            why = " has no whole number of 0 or more as its id";
            return null;
        }
        why = " (id " + eventId.ToString(CultureInfo.InvariantCulture) + ")";
        if (!Text(e, "fromDate", out var from) || !Text(e, "toDate", out var to))
        {
            why += ": a date is not a text";
            return null;
        }
        if (TrophyRemoteConfigItem.ParseDate(from) is null || TrophyRemoteConfigItem.ParseDate(to) is null)
        {
            why += ": a date is no day of the form " + TrophyRemoteConfigItem.DatePattern;
            return null;
        }
        ActivityVersion[]? versions = null;
        if (e.TryGetProperty("args", out var args) && args.ValueKind != JsonValueKind.Null)
        {
            if (args.ValueKind != JsonValueKind.Array)
            {
                why += ": its args are not an array";
                return null;
            }
            var read = new List<ActivityVersion>();
            foreach (var entry in args.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object || !Text(entry, "version", out var version) || !Text(entry, "args", out var text))
                {
                    why += ": an args entry is not a version and an args text";
                    return null;
                }
                read.Add(new ActivityVersion { version = version, args = text });
            }
            versions = read.ToArray();
        }
        why = "";
        return new ActivityConfig
        {
            id = eventId, fromDate = from, toDate = to, args = versions,
            type = e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String ? type.GetString() : null,
        };
    }

    /// <summary>A field that is a text, null or absent (none); false when it is of another kind.</summary>
    private static bool Text(JsonElement e, string name, out string? text)
    {
        text = null;
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return true;
        if (v.ValueKind != JsonValueKind.String) return false;
        text = v.GetString();
        return true;
    }

    /// <summary>A JSON number with no fraction within the int range, written as 5 or 5.0 or 5e0.</summary>
    private static bool WholeNumber(JsonElement v, out int value)
    {
        value = 0;
        if (v.ValueKind != JsonValueKind.Number) return false;
        if (v.TryGetInt32(out value)) return true;
        if (!v.TryGetDouble(out double d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }

    private bool ReadList(JsonElement root)
    {
        if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
        {
            Log.Error("parse rank data failed !\n" + "the reply has no data array");
            return false;
        }
        var rows = new List<ActivityRankListData>();
        string self = PlayerManager.Instance.uid;
        int dropped = 0, index = 0;
        foreach (var element in data.EnumerateArray())
        {
            if (index++ >= MaxRows)
            {
                Log.Warning("parse rank data: rows past " + MaxRows.ToString(CultureInfo.InvariantCulture) + " were dropped");
                break;
            }
            var row = ReadRow(element);
            if (row is null)
            {
                dropped++;
                continue;
            }
            rows.Add(row);
            if (ActivityRankView.IsOwn(row, self)) UserSelfRank = row.rank;
        }
        if (dropped > 0) Log.Warning("parse rank data: " + dropped.ToString(CultureInfo.InvariantCulture) + " rows without a whole-number rank or a whole-number score of 0 or more were dropped");
        activityRankListDatas.Clear();
        activityRankListDatas.AddRange(rows);
        return true;
    }

    /// <summary>
    /// One row; none without a place or a score (of 0 or more). A row without a usable look (no uinfo, an empty one, an avatar
    /// that is no text or too long) or without a usable uid keeps its place: no name and the default head.
    /// </summary>
    private static ActivityRankListData? ReadRow(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (!e.TryGetProperty("rank", out var rank) || !WholeNumber(rank, out int r)) return null;
        // A score below 0 is no score a road can total: there is no place for it among the others.
        if (!e.TryGetProperty("score", out var score) || !WholeNumber(score, out int s) || s < 0) return null;
        string uidText = e.TryGetProperty("uid", out var uid) && uid.ValueKind == JsonValueKind.String ? uid.GetString()! : "";
        if (uidText.Length > 64) uidText = "";
        string avatarText = "";
        if (e.TryGetProperty("uinfo", out var uinfo) && uinfo.ValueKind == JsonValueKind.Object
            && uinfo.TryGetProperty("avatarIncludeName", out var avatar) && avatar.ValueKind == JsonValueKind.String
            && avatar.GetString() is { Length: <= MaxAvatarLength } given)
            avatarText = given;
        int bar = avatarText.IndexOf(PlayerManager.AvatarSeparator);
        return new ActivityRankListData
        {
            rank = r,
            score = s,
            uid = uidText,
            avatarString = avatarText,
            userName = PlayerManager.CleanName(bar < 0 ? avatarText : avatarText[..bar]) ?? string.Empty,
        };
    }

    private enum ReplyKind { Ok, Net, Http, Broken }

    /// <summary>One reply, sorted into what the chains act on.</summary>
    private readonly struct Reply
    {
        public ReplyKind Kind { get; init; }
        public int Status { get; init; }
        public string StatusText { get; init; }
        public string Text { get; init; }
        public JsonElement Root { get; init; }
        public bool Retryable { get; init; }
        public string Why { get; init; }

        /// <summary>The service's Retry-After, in seconds; none when it gave none.</summary>
        public double? RetryAfter { get; init; }

        /// <summary>The highest score the service takes, as a refused upload's reply names it; none otherwise.</summary>
        public int? Ceiling { get; init; }

        public static Reply Broken(string text, string? reason = null) => new()
        {
            Kind = ReplyKind.Broken, Text = text, Retryable = true, StatusText = "",
            Why = reason is null ? "a reply the client cannot read" : "a reply the client cannot read: " + reason,
        };

        public static Reply Of(HttpResponse response)
        {
            string text = response.IsNetError ? string.Empty : response.Text;
            double? retryAfter = response.RetryAfterSeconds;
            if (response.IsNetError)
                return new Reply { Kind = ReplyKind.Net, Text = text, Retryable = true, Why = "no connection or no answer in time", StatusText = "" };
            // Not "HTTP 200": the server answered, and its answer was more than the client takes; the same would come again.
            if (response.IsTooLarge)
            {
                return new Reply
                {
                    Kind = ReplyKind.Http, Text = text, Retryable = false, StatusText = "",
                    Why = "a reply larger than the " + WebRequestSettings.MaxBodyBytes.ToString(CultureInfo.InvariantCulture) + " bytes the client takes",
                };
            }
            if (!response.IsSuccess)
            {
                long code = response.ResponseCode;
                // The server's own trouble, a time-out at its side, or too many requests: worth another try.
                bool again = code >= 500 || code == 408 || code == 429;
                return new Reply
                {
                    Kind = ReplyKind.Http, Text = text, Retryable = again, StatusText = "", RetryAfter = retryAfter,
                    Why = code == 0 ? "an answer the client cannot take in" : "HTTP " + code.ToString(CultureInfo.InvariantCulture),
                };
            }
            // Read whole at the door: a key twice or a lone surrogate in any row is a reply the client cannot
            // read, not an exception where that row's text is taken.
            if (!StrictJson.TryParse(response.Bytes, out var doc, out string why)) return Broken(text, why) with { RetryAfter = retryAfter };
            JsonElement root;
            using (doc) root = doc.RootElement.Clone();
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("status", out var status)
                || status.ValueKind != JsonValueKind.Number || !status.TryGetInt32(out int value))
                return Broken(text) with { RetryAfter = retryAfter };
            return new Reply
            {
                Kind = ReplyKind.Ok, Status = value, StatusText = status.GetRawText(), Text = text, Root = root, RetryAfter = retryAfter,
                Ceiling = value != 1 && root.TryGetProperty("ceiling", out var ceiling) && WholeNumber(ceiling, out int most) && most >= 0 ? most : null,
                // "failed" is the service's own trouble; the rest (a missing parameter, a bad id or player, an
                // event out of time, a status of no known meaning) would fail again the same way.
                Retryable = value == 0,
                Why = "status " + status.GetRawText(),
            };
        }
    }

    /// <summary>One request of a chain: sends it and waits for its one callback.</summary>
    private sealed class Exchange : CustomWait
    {
        public HttpResponse? Response;
        private bool _done;

        public override bool KeepWaiting => !_done;

        public Exchange Run(IHttpRequest request)
        {
            _done = false;
            Response = null;
            if (request is HttpRequest http) http.webRequest.timeout = RankingServiceSettings.TimeoutSeconds;
            request.OnSuccess(Done).OnError(Done).OnNetError(Done).Send();
            return this;
        }

        private void Done(HttpResponse response)
        {
            Response = response;
            _done = true;
        }
    }
}

/// <summary>
/// A chain run as a routine, whose throw ends it through <c>onFault</c> (once) instead of leaving the state
/// it set on its way in place. The routine runner would only log the throw.
/// </summary>
internal sealed class GuardedChain(IEnumerator chain, Action<Exception> onFault) : IEnumerator, IDisposable
{
    private bool _failed;

    public object? Current => chain.Current;

    public bool MoveNext()
    {
        if (_failed) return false;
        try
        {
            return chain.MoveNext();
        }
        catch (Exception ex)
        {
            _failed = true;
            onFault(ex);
            return false;
        }
    }

    public void Reset() => chain.Reset();

    public void Dispose() => (chain as IDisposable)?.Dispose();
}

/// <summary>One shown row of a ranking list.</summary>
public sealed class ActivityRankListData
{
    public string uid = string.Empty;
    public int rank;
    public int score;
    public string userName = string.Empty;
    public string avatarString = string.Empty;
}

/// <summary>The ranking service's reply with the event configuration.</summary>
public sealed class ActivityConfigArray
{
    public int status;
    public ActivityConfig[]? data;
}

/// <summary>One timed event: its id at the service, its dates ("yyyy-M-d") and its versioned arguments.</summary>
public sealed class ActivityConfig
{
    public int id;
    public string? fromDate;
    public string? toDate;
    public string? type;
    public ActivityVersion[]? args;
}

/// <summary>The arguments of one configuration version: level group id, reward item id and variant key, separated by '|'.</summary>
public sealed class ActivityVersion
{
    public string? version;
    public string? args;
}
