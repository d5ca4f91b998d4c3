using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Kickline.Game.Tests.framework;
using Kickline.Platform;
using Kickline.RankingServer;
using Net = Kickline.Game.ActivityRankManager.ActivityRankNetEvent;

namespace Kickline.Game.Tests.services.ranking;

/// <summary>
/// The ranking view over the real server in this process, filled by the seeder through its own requests, and
/// over a listener that drops every connection; the web clock is a manual one.
/// </summary>
public sealed class TrophyRankViewTests : TrophyScreenFixture
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    private readonly ManualClock _web = new(0);
    private readonly List<Net> _events = new();
    private RankingServer.RankingServer? _server;

    public TrophyRankViewTests()
    {
        WebRequestSettings.ResetForTests();
        WebRequestSettings.Clock = _web;
        RankingServiceSettings.Reset();
        foreach (Net e in Enum.GetValues<Net>())
            EventDispatcher.AddListener(e, new Action(() => _events.Add(e)));
        Event();
    }

    public override void Dispose()
    {
        _server?.DisposeAsync().AsTask().Wait(Bound);
        WebRequestSettings.ResetForTests();
        RankingServiceSettings.Reset();
        base.Dispose();
    }

    private static JsonArray Events() => new()
    {
        new JsonObject
        {
            ["id"] = 1, ["fromDate"] = "2026-5-9", ["toDate"] = "2026-5-16", ["type"] = "trophy",
            ["args"] = new JsonArray(new JsonObject { ["version"] = "1", ["args"] = "trophy_group_1|item_ball_trophy|A" }),
        },
    };

    private void StartServer(int seeded, int port = 0, JsonArray? events = null, Func<DateTime>? now = null)
    {
        _server = RankingServer.RankingServer.StartAsync(new RankingServerOptions
        {
            Port = port, DatabasePath = Path.Combine(Root, "ranking.db"), Events = events ?? Events(), Now = now ?? (() => Now),
        }).Result;
        RankingServiceSettings.BaseAddress = _server.Address;
        if (seeded > 0) Assert.Equal(seeded, RankingSeeder.Seed(_server.Address, seeded));
    }

    private void RealFramesUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > Bound) Assert.Fail("not done within " + Bound.TotalSeconds + " s");
            Engine.Frame();
            Thread.Yield();
        }
    }

    private int Pulls() => Logged.Count(l => l.Message.StartsWith("Pull Rank Data, ", StringComparison.Ordinal));

    private int Uploads => Logged.Count(l => l.Message.StartsWith("Post Rank Data, score", StringComparison.Ordinal));

    private ActivityRankView OpenRanking()
    {
        var view = (ActivityRankView)Manager.Open<ActivityRankView>()!;
        Frames(1);
        return view;
    }

    private static string Self => PlayerManager.Instance.uid;

    private int Errors() => _events.Count(e => e is Net.PullNetError or Net.PullError);

    public static TheoryData<string, int, int, int, int> Lists => new()
    {
        // case, players seeded, best score, uploads, the player's place (-1: not listed)
        { "an empty ranking", 0, 50, 1, 1 },
        { "99 others above the best", 99, 1, 1, 100 },
        { "150, the 100th above the best", 150, 0, 0, -1 },
        // P75 reached 50 first, so the player's equal best goes after it.
        { "150, the best above the 100th", 150, 50, 1, 76 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_list_that_does_not_show_the_best_is_sent_to_once_and_the_player_is_placed(string why, int seeded, int best, int uploads, int place)
    {
        _ = why;
        StartServer(seeded);
        if (best > 0) Win(best);
        var view = OpenRanking();
        Assert.True(view.loading!.activeSelf);
        RealFramesUntil(() => view.listInited);
        Assert.Equal(uploads, Uploads);
        Assert.False(view.loading.activeSelf);
        Assert.False(view.netDisconnected!.activeSelf);
        int shown = Math.Min(100, seeded + (place > 0 ? 1 : 0));
        Assert.Equal(shown, view.shownRows.Count);
        var bottom = view.userItemBottom!;
        Assert.Equal(place < 0 ? ActivityRankView.UnRanked : place.ToString(System.Globalization.CultureInfo.InvariantCulture), bottom.rankText!.text);
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), bottom.scoreText!.text);
        if (place > 0)
        {
            Assert.Equal(place, view.shownRows.Single(r => r.uid == Self).rank);
            if (seeded >= 100) Assert.DoesNotContain(view.shownRows, r => r.uid == RankingSeeder.UidOf(99));
        }
        // The cells bound now: medals on the first three, the player's own line marked.
        var cells = view.rankList!.activeItemCells.Cast<ActivityRankListItem>().ToList();
        Assert.NotEmpty(cells);
        foreach (var cell in cells)
        {
            var row = cell.shown!;
            Assert.Equal(row.rank == 1, cell.firstRank!.activeSelf);
            Assert.Equal(row.rank == 3, cell.thirdRank!.activeSelf);
            Assert.Equal(row.uid == Self, cell.selfMark!.activeSelf);
            Assert.True(cell.nameText!.text.Length <= 10);
            Assert.False(cell.nameText.supportRichText);
        }
        // Nothing more is asked while the view stays open.
        int requests = _server!.RequestCount;
        for (int i = 0; i < 600; i++)
        {
            _web.Advance(1);
            Frames(1);
        }
        Assert.Equal(requests, _server.RequestCount);
    }

    [Fact]
    public void A_player_without_a_saved_user_id_is_not_taken_for_a_row_that_has_none()
    {
        // A row whose id the reply did not give usably is read with an empty one.
        var list = Enumerable.Range(1, 100).Select(r => new ActivityRankListData { uid = "", rank = r, score = 1000 - r }).ToList();
        using (new FailingWrites())
        {
            Assert.Equal(string.Empty, KelvoraSDK.Instance.UID);
            Assert.Equal(-1, ActivityRankView.OwnPlace(list));
            // Not his row with 999: the full list's last score, 900, is below his best, so it is sent first.
            Assert.False(ActivityRankView.ShowsBest(list, 950, KelvoraSDK.Instance.UID));
        }
    }

    [Fact]
    public void Dragged_to_its_end_the_list_shows_its_last_row_whole_inside_its_box()
    {
        StartServer(20);
        var view = OpenRanking();
        RealFramesUntil(() => view.listInited);
        Assert.Equal(21, view.shownRows.Count);
        var list = view.rankList!;
        var box = ScreenRectOf(list.sceneObject);

        // A finger pushes the list up far past its end; the list stops at its end.
        var at = CentreOf(list.sceneObject);
        Input.InjectPointerDown(at);
        Frames(1);
        for (int i = 1; i <= 30; i++)
        {
            Input.InjectPointerMove(at + new System.Numerics.Vector2(0, 100 * i));
            Frames(1);
        }
        Input.InjectPointerUp(at + new System.Numerics.Vector2(0, 3000));
        Frames(3);

        var last = list.activeItemCells.Cast<ActivityRankListItem>().Single(c => c.index == 20);
        Assert.Equal(21, last.shown!.rank);
        var r = ScreenRectOf(last.sceneObject);
        Assert.True(r.yMin >= box.yMin - 0.5f && r.yMax <= box.yMax + 0.5f, $"the last row {r.yMin:0}..{r.yMax:0}, the list's box {box.yMin:0}..{box.yMax:0}");
        // The end is the end: the last row stands on the box's lower edge.
        Assert.Equal(box.yMin, r.yMin, 0.5f);
    }

    [Fact]
    public void A_stale_remembered_place_leaves_another_player_his_row()
    {
        StartServer(150);
        ActivityRankManager.Instance.UserSelfRank = 3;
        var view = OpenRanking();
        RealFramesUntil(() => view.listInited);
        var third = view.rankList!.activeItemCells.Cast<ActivityRankListItem>().Single(c => c.shown!.rank == 3);
        Assert.False(third.isSelf);
        Assert.Equal("P3", third.nameText!.text);
        Assert.Equal(ActivityRankView.UnRanked, view.userItemBottom!.rankText!.text);
    }

    [Fact]
    public void Faulty_looks_reach_the_head_unchanged_and_names_stay_plain_and_short()
    {
        StartServer(100);
        var view = OpenRanking();
        RealFramesUntil(() => view.listInited);
        var marked = view.shownRows.Single(r => r.uid == RankingSeeder.UidOf(24));
        // The name rule keeps the markup's letters and drops its brackets, so no tag can reach a text.
        Assert.DoesNotContain('<', marked.userName);
        Assert.StartsWith("color", marked.userName);
        view.rankList!.content!.anchoredPosition = new System.Numerics.Vector2(0, 23 * 92);
        Frames(2);
        var cell = view.rankList.activeItemCells.Cast<ActivityRankListItem>().Single(c => c.shown!.uid == RankingSeeder.UidOf(24));
        Assert.Equal(marked.userName, cell.nameText!.text);
        Assert.InRange(cell.nameText.text.Length, 1, 10);
        Assert.False(cell.nameText.supportRichText);
        Assert.Equal(RankingSeeder.AvatarOf(24), cell.shown!.avatarString);
    }

    /// <summary>A port that takes each connection and drops it at once, counting them, on its own thread.</summary>
    private sealed class DroppingListener : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Thread _thread;
        private volatile bool _stop;
        private int _count;

        public DroppingListener()
        {
            _listener.Start();
            _thread = new Thread(Run) { IsBackground = true };
            _thread.Start();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
        public int Count => Volatile.Read(ref _count);

        private void Run()
        {
            try
            {
                while (!_stop)
                {
                    using var client = _listener.AcceptTcpClient();
                    // A request is counted once its head has come in, then the connection is reset: reset before
                    // the client has written, a connection would race its own request.
                    if (ReadHead(client)) Interlocked.Increment(ref _count);
                    client.LingerState = new LingerOption(true, 0);
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }

        private static bool ReadHead(TcpClient client)
        {
            client.ReceiveTimeout = 2000;
            var stream = client.GetStream();
            var buffer = new byte[4096];
            int filled = 0;
            try
            {
                while (filled < buffer.Length)
                {
                    int n = stream.Read(buffer, filled, buffer.Length - filled);
                    if (n <= 0) return false;
                    filled += n;
                    if (buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8) >= 0) return true;
                }
                return true;
            }
            catch (IOException)
            {
                return false;
            }
        }

        public void Dispose()
        {
            _stop = true;
            _listener.Stop();
            _thread.Join(TimeSpan.FromSeconds(5));
        }
    }

    [Fact]
    public void A_server_that_is_down_is_asked_again_after_pauses_doubling_to_a_minute_and_never_at_once()
    {
        var down = new DroppingListener();
        int port = down.Port;
        RankingServiceSettings.BaseAddress = "http://127.0.0.1:" + port;
        var view = OpenRanking();
        RealFramesUntil(() => Errors() == 1);
        Frames(2);
        Assert.True(view.netDisconnected!.activeSelf);
        Assert.False(view.loading!.activeSelf);

        // A still clock: a thousand frames ask nothing more.
        RealFramesUntil(() => view.retryScheduled || ActivityRankManager.Instance.isPullingRankData);
        int connections = down.Count;
        for (int i = 0; i < 1000; i++) Frames(1);
        Assert.Equal(connections, down.Count);
        Assert.Equal(1, Pulls());

        // Each pause is at least 2 s, doubling up to 60 s: just before it nothing goes, at it one try.
        var pauses = new List<double>();
        double sinceLast = 0;
        while (pauses.Count < 8)
        {
            int before = down.Count, errors = Errors(), pulls = Pulls();
            _web.Advance(0.5);
            sinceLast += 0.5;
            // A try is told by the client starting it in a frame, not by the service seeing it within a
            // stretch of real time: on a busy machine the connection can come in later than any such stretch.
            Frames(2);
            if (Pulls() > pulls)
            {
                // The try is over once its error came back; only then does the next pause begin.
                RealFramesUntil(() => Errors() > errors);
                Frames(2);
                Assert.True(down.Count > before, "the try did not reach the service");
                pauses.Add(sinceLast);
                sinceLast = 0;
            }
            Assert.True(sinceLast < 200, "no retry within 200 s of the web clock");
        }
        Assert.All(pauses, p => Assert.True(p >= 2));
        for (int i = 1; i < pauses.Count; i++) Assert.True(pauses[i] >= pauses[i - 1], string.Join(", ", pauses));
        Assert.Equal(60, pauses[^1], 0);
        // One list request per try, as the game logs it. The HTTP stack sends a request whose connection is lost
        // before any answer up to three more times on new connections, within the one try the game sees.
        int tries = 1 + pauses.Count;
        Assert.Equal(tries, Logged.Count(l => l.Message.StartsWith("Pull Rank Data, ", StringComparison.Ordinal)));
        Assert.InRange(down.Count, tries, 4 * tries);

        // Back on its port: the next retry fills the list.
        down.Dispose();
        StartServer(3, port);
        while (!view.listInited)
        {
            _web.Advance(1);
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromMilliseconds(20) && !view.listInited) { Engine.Frame(); Thread.Yield(); }
            Assert.True(_web.Now < 2000, "the list did not come");
        }
        Assert.False(view.netDisconnected.activeSelf);
        Assert.Equal(4, view.shownRows.Count);
    }

    [Fact]
    public void A_held_list_shown_after_the_upload_gave_up_wears_the_error_look_saying_the_score_was_not_sent()
    {
        using var down = new DroppingListener();
        RankingServiceSettings.BaseAddress = "http://127.0.0.1:" + down.Port;
        RankingServiceSettings.MaxTries = 2;
        Win(50);
        var held = ActivityRankManager.Instance.activityRankListDatas;
        held.Clear();
        ActivityRankManager.Instance.activityRankListId = 1;   // a list of this event, pulled before
        for (int i = 0; i < 3; i++)
            held.Add(new ActivityRankListData { uid = RankingSeeder.UidOf(i), rank = i + 1, score = 90 - i * 10, userName = "P" + i });
        var view = OpenRanking();
        Assert.True(view.loading!.activeSelf);                 // the best is not listed: it is sent first
        while (!view.listInited)
        {
            _web.Advance(1);
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromMilliseconds(20) && !view.listInited) { Engine.Frame(); Thread.Yield(); }
            Assert.True(_web.Now < 600, "the upload did not give up");
        }
        Assert.True(view.scoreNotSent);
        Assert.Equal(3, view.shownRows.Count);
        Assert.False(view.loading.activeSelf);
        Assert.True(view.netDisconnected!.activeSelf);
        Assert.Equal(ActivityRankView.ScoreNotSentTextKey, view.netDisconnectedText!.key);
        Assert.True(HasLog(LogType.Warning, "ActivityRankView: the best score 50 was not sent"));
        Frames(2);
        using (var bmp = Shoot("ranking-score-not-sent"))
            Assert.True(Near(At(bmp, CentreOf(view.netDisconnected) + new System.Numerics.Vector2(0, 60)), Kickline.Content.UI.TrophyLayouts.ErrorColor), "the error look over the list");

        // The next opening asks again and, offline, says so.
        Manager.Close<ActivityRankView>();
        Frames(2);
        Sdk.online = false;
        held.Clear();
        view = OpenRanking();
        Assert.False(view.scoreNotSent);
        Assert.Equal(ActivityRankView.OfflineTextKey, view.netDisconnectedText!.key);
    }

    [Fact]
    public void Closing_cancels_the_retry()
    {
        using var down = new DroppingListener();
        RankingServiceSettings.BaseAddress = "http://127.0.0.1:" + down.Port;
        var view = OpenRanking();
        RealFramesUntil(() => view.netDisconnected!.activeSelf && (view.retryScheduled || !ActivityRankManager.Instance.isPullingRankData));
        Manager.Close<ActivityRankView>();
        Frames(2);
        int after = down.Count;
        // The client's own chain may still try its tries; the view asks for nothing new.
        RealFramesUntil(() => !ActivityRankManager.Instance.isPullingRankData || Step());
        int chain = down.Count;
        for (int i = 0; i < 200; i++)
        {
            _web.Advance(1);
            Frames(1);
        }
        Assert.True(down.Count <= Math.Max(after, chain) + 6, $"{down.Count} after close");
        Assert.False(view.retryScheduled);
    }

    private bool Step()
    {
        _web.Advance(1);
        return false;
    }

    [Fact]
    public void Offline_or_without_an_event_the_view_shows_the_error_look_and_asks_nothing()
    {
        StartServer(0);
        Sdk.online = false;
        var view = OpenRanking();
        Assert.True(view.netDisconnected!.activeSelf);
        Assert.False(view.loading!.activeSelf);
        Assert.Equal(ActivityRankView.OfflineTextKey, view.netDisconnectedText!.key);
        Manager.Close<ActivityRankView>();
        Frames(2);
        Sdk.online = true;
        KelvoraSDK.Instance.remoteConfig = null;
        ActivityRankManager.Instance.activityConfigData = null;
        typeof(TrophyActivityManager).GetField("_trophyRemoteConfig", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(TrophyActivityManager.Instance, null);
        view = OpenRanking();
        Assert.True(view.netDisconnected!.activeSelf);
        // Not a fault of the connection: the look says that no event runs.
        Assert.Equal(ActivityRankView.NoEventTextKey, view.netDisconnectedText!.key);
        Assert.Equal("No trophy event is running", view.netDisconnectedText.GetComponent<RichText>()!.text);
        Frames(30);
        Assert.Equal(0, _server!.RequestCount);
    }

    // Two events back to back: the first ends today, the second starts tomorrow.
    private static JsonArray TwoEvents() => new()
    {
        new JsonObject
        {
            ["id"] = 1, ["fromDate"] = "2026-5-9", ["toDate"] = "2026-5-10", ["type"] = "trophy",
            ["args"] = new JsonArray(new JsonObject { ["version"] = "1", ["args"] = "trophy_group_1|item_ball_trophy|A" }),
        },
        new JsonObject
        {
            ["id"] = 2, ["fromDate"] = "2026-5-11", ["toDate"] = "2026-5-16", ["type"] = "trophy",
            ["args"] = new JsonArray(new JsonObject { ["version"] = "1", ["args"] = "trophy_group_1|item_ball_trophy|A" }),
        },
    };

    [Fact]
    public void A_map_entry_made_before_the_ranking_s_events_arrive_shows_once_they_do()
    {
        // The first map after start-up: the remote object is there, the ranking's events are not. The service
        // comes up only once the map is open, so that its answer cannot come before the entry starts.
        ActivityRankManager.Instance.activityConfigData = null;
        typeof(TrophyActivityManager).GetField("_trophyRemoteConfig", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(TrophyActivityManager.Instance, null);
        Kickline.Content.UI.TrophyLayouts.RegisterMapEntry(Kickline.Content.Map.MapLayouts.BuildLevelView);
        RateUsManager.Instance.record.rate5 = true;
        var view = OpenMap();
        var entry = view.sceneObject.transform.FindDeep("TrophyEnterPoint")!.sceneObject;
        Assert.False(entry.activeSelf, "no event is known yet: the entry hides");
        StartServer(0);
        ActivityRankManager.Instance.PullActivityConfig();
        RealFramesUntil(() => ActivityRankManager.Instance.activityConfigData is not null);
        Frames(2);
        Assert.True(entry.activeInHierarchy, "the events arrived while the map was open: the entry shows");
        Assert.True(entry.GetComponentInChildren<TrophyCountDown>()!.InCountDown);
    }

    [Fact]
    public void After_the_day_moves_to_the_next_event_the_ranking_asks_for_that_event_s_list_not_the_held_one()
    {
        var day = Now;
        StartServer(3, events: TwoEvents(), now: () => day);
        KelvoraSDK.Instance.remoteConfig = JsonNode.Parse("{\"trophyActivity\":{\"unlockLevel\":5,\"popPrepareDialog\":true}}")!.AsObject();
        ActivityRankManager.Instance.activityConfigData = null;
        typeof(TrophyActivityManager).GetField("_trophyRemoteConfig", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(TrophyActivityManager.Instance, null);
        ActivityRankManager.Instance.PullActivityConfig();
        RealFramesUntil(() => ActivityRankManager.Instance.activityConfigData is not null);
        Assert.Equal("1", Trophy.currentActiveTrophyActivity!.id);

        var view = OpenRanking();
        RealFramesUntil(() => view.listInited);
        Assert.Equal(4, view.shownRows.Count);                       // three seeded and the player
        Manager.Close<ActivityRankView>();
        Frames(2);

        // The next day: event 2 runs, and nobody is in its list yet.
        day = Now.AddDays(1);
        TrophyActivityManager.LocalNow = () => day;
        Trophy.Init();
        Assert.Equal("2", Trophy.currentActiveTrophyActivity!.id);
        int pulls = Logged.Count(l => l.Message.StartsWith("Pull Rank Data, ", StringComparison.Ordinal));
        view = OpenRanking();
        Assert.Empty(view.shownRows);
        Assert.True(view.loading!.activeSelf);
        RealFramesUntil(() => view.listInited);
        Assert.Contains(Logged, l => l.Message.StartsWith("Pull Rank Data, ", StringComparison.Ordinal) && l.Message.EndsWith("&id=2", StringComparison.Ordinal));
        Assert.True(Logged.Count(l => l.Message.StartsWith("Pull Rank Data, ", StringComparison.Ordinal)) > pulls);
        var row = Assert.Single(view.shownRows);
        Assert.Equal((Self, 1), (row.uid, row.rank));
        Assert.Equal(2, ActivityRankManager.Instance.activityRankListId);
    }

    // A row of the hand-made list: place i + 1, a score falling from 200, the look as given.
    private static string Row(int i, string uinfo, string score) =>
        "{\"rank\":" + (i + 1) + ",\"uid\":\"U" + i + "\",\"score\":" + score + ",\"uinfo\":" + uinfo + ",\"last_score\":0}";

    [Fact]
    public async Task A_full_list_with_rows_lacking_a_look_or_scored_as_5_0_shows_all_100_rows_and_sends_nothing()
    {
        var odd = new Dictionary<int, (string UInfo, string Score)>
        {
            [49] = ("null", "110"),
            [50] = ("{}", "108"),
            [51] = ("{\"avatarIncludeName\":\"Cy|h|s|u\"}", "5.0"),
        };
        var rows = new List<string>();
        for (int i = 0; i < 100; i++)
            rows.Add(odd.TryGetValue(i, out var o) ? Row(i, o.UInfo, o.Score) : Row(i, "{\"avatarIncludeName\":\"P" + i + "|h|s|u\"}", (200 - 2 * i).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        await using var server = HttpTestServer.Start();
        server.ListReply = "{\"status\":1,\"data\":[" + string.Join(",", rows) + "]}";
        RankingServiceSettings.BaseAddress = server.Address;

        var view = OpenRanking();
        RealFramesUntil(() => view.listInited);

        Assert.Equal(Enumerable.Range(1, 100), view.shownRows.Select(r => r.rank));
        Assert.Equal(0, Uploads);
        Assert.DoesNotContain(Logged, l => l.Message.StartsWith("update user info", StringComparison.Ordinal));
        Assert.False(view.netDisconnected!.activeSelf);
        Assert.Equal(("", ""), (view.shownRows[49].userName, view.shownRows[49].avatarString));
        Assert.Equal(("", 108), (view.shownRows[50].userName, view.shownRows[50].score));
        Assert.Equal(("Cy", 5), (view.shownRows[51].userName, view.shownRows[51].score));
        // The rows' cells as a player sees them: no name, and the score as the whole number it is.
        view.rankList!.content!.anchoredPosition = new System.Numerics.Vector2(0, 48 * 92);
        Frames(2);
        var cells = view.rankList.activeItemCells.Cast<ActivityRankListItem>().ToDictionary(c => c.shown!.rank);
        Assert.Equal(("", "110"), (cells[50].nameText!.text, cells[50].scoreText!.text));
        Assert.Equal("5", cells[52].scoreText!.text);
        Assert.Equal("52", cells[52].rankText!.text);
    }
}
