/*
 * Drives the game's ranking client through whole exchanges with a real server: fetching the
 * configuration, uploading a score, pulling the list, retrying after failures and turning down bad
 * data. The constructor points RankingServiceSettings at the server and records each
 * ActivityRankNetEvent by name in _events. A test starts a call, runs frames until an event or log
 * line appears, then compares events, request count, log and the store's dump. Retry waits count
 * on WebClock, so a test advances it to let a back-off pass, and runs frames afterwards for the
 * client to act.
 */
using System.Text.Json.Nodes;
using Kickline.Game.Tests.framework;
using Kickline.Game.Tests.leveldata;
using Kickline.Platform;
using Kickline.RankingServer;
using Net = Kickline.Game.ActivityRankManager.ActivityRankNetEvent;

namespace Kickline.Game.Tests.services.ranking;

/// <summary>The ranking client against the real server started in-process on a free loopback port.</summary>
public sealed class RankingClientTests : WebWorld
{
    private readonly RankingServer.RankingServer _server;
    private readonly List<string> _events = new();
    private readonly string _db;

    public RankingClientTests()
    {
        Resources.Register(ConfigManager.ABTestConfigPath, new ABTestConfig { testAB = 0 });
        _db = Path.Combine(Root, "ranking.db");
        // Port 0 asks for a free port, so the address is known only after the start.
        _server = Start(0);
        RankingServiceSettings.BaseAddress = _server.Address;
        // The loop variable is new on each turn, so each listener records its own event's name.
        foreach (Net e in Enum.GetValues<Net>())
            EventDispatcher.AddListener(e, new Action(() => _events.Add(e.ToString())));
        PlayerManager.Instance.playerName = "Ann";
    }

    private RankingServer.RankingServer Start(int port) =>
        RankingServer.RankingServer.StartAsync(new RankingServerOptions { Port = port, DatabasePath = _db }).Result;

    /// <summary>
    /// Makes the service unreachable in mid-test; a stop that takes over 20 seconds fails the test.
    /// Dispose still disposes the same server afterwards.
    /// </summary>
    private void StopServer() => Assert.True(_server.StopHardAsync().Wait(TimeSpan.FromSeconds(20)));

    public override void Dispose()
    {
        _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(20));
        base.Dispose();
    }

    private static ActivityRankManager Client => ActivityRankManager.Instance;

    [Fact]
    public void The_configuration_comes_once_and_repeated_asks_send_one_request()
    {
        Client.PullActivityConfig();
        Client.PullActivityConfig();
        // Reading ConfigData while the answer is out must add no request either. After the answer
        // one more pull is made, and the count still has to be 1.
        _ = Client.ConfigData;
        FramesUntilReal(() => Client.activityConfigData is not null);
        Client.PullActivityConfig();
        FramesFor(0.1);

        Assert.Equal(1, _server.RequestCount);
        var e = Assert.Single(Client.activityConfigData!.data!);
        Assert.Equal("trophy_group_1|item_ball_trophy|A", e.args![0].args);
    }

    [Fact]
    public void An_upload_is_two_posts_and_the_list_then_shows_the_player()
    {
        Client.UpdateRankScore(1, 340);
        FramesUntilReal(() => _events.Count > 0);
        Assert.Equal(new[] { "UpdateScoreSuccess" }, _events);
        // A successful upload resets the pending event id and score to -1; a failed one leaves
        // them, as other tests check.
        Assert.Equal((-1, -1), (Client.cachedRankId, Client.cachedScore));
        // One post carries the user info and one the score. The pull below makes it 3, and its
        // repeat adds nothing.
        Assert.Equal(2, _server.RequestCount);
        Assert.Contains("\"avatarIncludeName\":\"Ann|", _server.Store.Dump());

        Client.PullRankData(1);
        Client.PullRankData(1); // under way: sends nothing
        FramesUntilReal(() => _events.Count > 1);
        Assert.Equal(3, _server.RequestCount);
        var row = Assert.Single(Client.ActivityRankListDatas);
        Assert.Equal(("Ann", 340, 1), (row.userName, row.score, row.rank));
        Assert.Equal(1, Client.UserSelfRank);
    }

    // "Ann" with 300 combining acute accents on its last letter: three letters to a reader, 303 UTF-16 units.
    private static readonly string MarkedName = "Ann" + new string('\u0301', 300);

    [Fact]
    public void A_name_with_a_letter_carrying_hundreds_of_marks_is_cut_by_the_rule_and_the_player_is_ranked()
    {
        // The property setter applies the name rule, so the avatar string stays within the bound;
        // the list later returns that shortened name, not MarkedName.
        PlayerManager.Instance.playerName = MarkedName;
        Assert.True(PlayerManager.Instance.GetSharedRenderInfo().Length <= ActivityRankManager.MaxAvatarLength);

        Client.UpdateRankScore(1, 340);
        FramesUntilReal(() => _events.Count > 0);
        Assert.Equal(new[] { "UpdateScoreSuccess" }, _events);
        Client.PullRankData(1);
        FramesUntilReal(() => _events.Count > 1);
        var row = Assert.Single(Client.ActivityRankListDatas);
        Assert.Equal((PlayerManager.Instance.playerName, 340), (row.userName, row.score));
    }

    [Fact]
    public void An_avatar_string_over_the_service_s_bound_is_not_sent_and_one_line_says_why()
    {
        // A name saved before the rule bounded its units is read back as it was saved.
        PlayerManager.Instance.playerData.name = MarkedName;
        // Writing the saved data directly went past the setter, so the string keeps the name's 303
        // units and exceeds the bound of 256.
        int length = PlayerManager.Instance.GetSharedRenderInfo().Length;
        Assert.True(length > ActivityRankManager.MaxAvatarLength);

        Client.UpdateRankScore(1, 340);
        FramesUntilReal(() => _events.Count > 0);
        Assert.Equal(new[] { "UpdateScoreError" }, _events);
        Assert.Equal(0, _server.RequestCount);
        Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains($"the avatar string is {length} characters, over the service's 256"));
        Assert.False(Client.IsUploading);
        // A retry would show within 120: the back-offs of 2, 4, 8, 16 and 32 add up to 62.
        WebClock.Advance(120);
        FramesFor(0.1);
        Assert.Equal(0, _server.RequestCount);
    }

    [Fact]
    public void A_score_is_sent_only_under_a_user_id_the_save_holds()
    {
        // While writes fail, a new user id cannot be saved, and the client must not send a score
        // under an id that a later start would not know. The score stays cached for another
        // upload.
        using (new FailingWrites())
        {
            Client.UpdateRankScore(1, 340);
            FramesUntilReal(() => _events.Count > 0);
        }
        Assert.Equal(new[] { "UpdateScoreError" }, _events);
        Assert.Equal(0, _server.RequestCount);
        Assert.Equal((1, 340), (Client.cachedRankId, Client.cachedScore));
        Assert.False(Client.IsUploading);
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Exception);

        // Once the save takes the id, the score goes under it: the one a later start reads back.
        Client.UpdateRankScore(1, 340);
        FramesUntilReal(() => _events.Count > 1);
        Assert.Equal("UpdateScoreSuccess", _events[1]);
        // Reads the id from the saved data, not from memory, so the check covers what a restart
        // would load.
        var saved = FailingWrites.Saved<PlayerData>(PlayerManager.SaveKey).uid;
        Assert.False(string.IsNullOrEmpty(saved));
        Assert.Contains($"score 1 {saved} 340 340", _server.Store.Dump());
    }

    [Fact]
    public void An_empty_list_is_a_success_and_an_unknown_event_is_an_error_not_tried_again()
    {
        Client.PullRankData(1);
        FramesUntilReal(() => _events.Count > 0);
        Assert.Equal(new[] { "PullSuccess" }, _events);
        Assert.Empty(Client.ActivityRankListDatas);

        Client.UpdateRankScore(99, 5);
        FramesUntilReal(() => _events.Count > 1);
        Assert.Equal("UpdateScoreError", _events[1]);
        // The count is taken after the error and must not grow; the cached pair stays, since the
        // score was not accepted.
        int sent = _server.RequestCount;
        WebClock.Advance(120);
        FramesFor(0.1);
        Assert.Equal(sent, _server.RequestCount);
        Assert.Equal((99, 5), (Client.cachedRankId, Client.cachedScore));
        Assert.True(HasLog(LogType.Error, "排行榜id无效"));
    }

    [Fact]
    public void A_dead_service_is_tried_again_after_growing_back_offs_then_given_up()
    {
        // Taken before the stop, so the client keeps calling a port where the server no longer
        // listens.
        var dead = "http://127.0.0.1:" + _server.Port;
        StopServer();
        RankingServiceSettings.BaseAddress = dead;

        Client.UpdateRankScore(1, 10);
        // Five waits after the first try make the 6 tries of the log line.
        double[] waits = { 2, 4, 8, 16, 32 };
        int failures = 0;
        // The first failure has to be in the log before the clock moves, since the first wait
        // counts from it.
        FramesUntilReal(() => Logged.Count(l => l.Message.Contains("upload userinfo net error")) == 1);
        foreach (double wait in waits)
        {
            failures++;
            // Each wait is tested from both sides. For 2, an advance of 1.99 leaves one failure in
            // the log and the last 0.01 brings the second.
            WebClock.Advance(wait - 0.01);
            FramesFor(0.05);
            Assert.Equal(failures, Logged.Count(l => l.Message.Contains("upload userinfo net error")));
            WebClock.Advance(0.01);
            FramesUntilReal(() => Logged.Count(l => l.Message.Contains("upload userinfo net error")) == failures + 1);
        }
        FramesUntilReal(() => _events.Count > 0);
        Assert.Equal(new[] { "UpdateScoreNetError" }, _events);
        Assert.True(HasLog(LogType.Warning, "gave up after 6 tries"));
        Assert.Equal((1, 10), (Client.cachedRankId, Client.cachedScore));
        WebClock.Advance(600);
        FramesFor(0.1);
        Assert.Equal(6, Logged.Count(l => l.Message.Contains("upload userinfo net error")));
    }

    [Fact]
    public void A_pull_asked_again_during_its_back_off_waits_as_one_call()
    {
        StopServer();
        int pulls = 0;
        EventDispatcher.AddListener(Net.PullNetError, new Action(() =>
        {
            pulls++;
            Client.PullRankData(1); // as the ranking view does on every error
        }));
        Client.PullRankData(1);
        FramesUntilReal(() => pulls == 1);
        // The listener has already asked again from inside the error event, so this is the second
        // ask during one back-off. After the first wait of 2 the two together must produce one
        // failure: pulls goes from 1 to 2, not to 3.
        Client.PullRankData(1);
        FramesFor(0.1);
        Assert.Equal(1, pulls);
        WebClock.Advance(2);
        FramesUntilReal(() => pulls == 2);
        FramesFor(0.1);
        Assert.Equal(2, pulls);
    }

    /// <summary>
    /// A well-formed argument entry, for the cases whose odd value lies in another field.
    /// </summary>
    private const string Good = "{\"version\":\"1\",\"args\":\"trophy_group_1|item_ball_trophy|A\"}";

    /// <summary>
    /// {E1} stands for the good event 1, which the test fills in. The other event carries one odd
    /// value, and the last column lists the ids that survive: a numeric type costs nothing because
    /// the client does not read it, while a wrong version, arguments, id or date drops that event
    /// alone.
    /// </summary>
    public static TheoryData<string, string, int[]> EventFiles => new()
    {
        // case, the events as the server serves them, the ids the client keeps
        { "a type that is a number, which is not read", "[{E1},{\"id\":2,\"fromDate\":\"2026-5-1\",\"toDate\":\"2026-5-30\",\"type\":7,\"args\":[" + Good + "]}]", [1, 2] },
        { "a version that is a number", "[{E1},{\"id\":2,\"fromDate\":\"2026-5-1\",\"toDate\":\"2026-5-30\",\"args\":[{\"version\":1,\"args\":\"a|b|c\"}]}]", [1] },
        { "arguments that are a number", "[{E1},{\"id\":2,\"fromDate\":\"2026-5-1\",\"toDate\":\"2026-5-30\",\"args\":[{\"version\":\"1\",\"args\":5}]}]", [1] },
        { "an entry that is null", "[{E1},{\"id\":2,\"fromDate\":\"2026-5-1\",\"toDate\":\"2026-5-30\",\"args\":[null]}]", [1] },
        { "the bad event first", "[{\"id\":2,\"fromDate\":\"2026-5-1\",\"toDate\":\"2026-5-30\",\"args\":[[1]]},{E1}]", [1] },
        { "an id below 0", "[{E1},{\"id\":-1,\"fromDate\":\"2026-5-1\",\"toDate\":\"2026-5-30\",\"args\":[" + Good + "]}]", [1] },
        { "a date that is no day", "[{E1},{\"id\":2,\"fromDate\":\"2026-13-45\",\"toDate\":\"2026-5-30\",\"args\":[" + Good + "]}]", [1] },
        { "a date of another form", "[{E1},{\"id\":2,\"fromDate\":\"2026-5-1\",\"toDate\":\"30.5.2026\",\"args\":[" + Good + "]}]", [1] },
    };

    [Theory]
    [MemberData(nameof(EventFiles))]
    public async Task One_event_with_a_wrongly_typed_field_is_skipped_with_one_line_and_the_others_are_kept(string why, string events, int[] kept)
    {
        _ = why;
        string first = "\"id\":1,\"fromDate\":\"2026-5-1\",\"toDate\":\"2026-5-30\",\"type\":\"trophy\",\"args\":[" + Good + "]";
        await using var served = await RankingServer.RankingServer.StartAsync(new RankingServerOptions
        {
            Port = 0, DatabasePath = Path.Combine(Root, "events.db"), Events = JsonNode.Parse(events.Replace("{E1}", "{" + first + "}", StringComparison.Ordinal))!.AsArray(),
        });
        RankingServiceSettings.BaseAddress = served.Address;

        Client.PullActivityConfig();
        // Also ends when the pull has stopped without data, so a rejected answer fails on the next
        // line rather than after 20 seconds.
        FramesUntilReal(() => Client.activityConfigData is not null || !Client.isPullingActivityConfig);

        Assert.Equal(kept, Client.activityConfigData!.data!.Select(e => e.id));
        Assert.Equal("trophy_group_1|item_ball_trophy|A", Client.activityConfigData.data!.Single(e => e.id == 1).args![0].args);
        Assert.Equal(1, served.RequestCount);
        // Two events are served, so this is 1 when one is dropped and 0 when both are kept; in
        // that case no such warning may appear.
        int skipped = 2 - kept.Length;
        Assert.Equal(skipped, Logged.Count(l => l.Type == LogType.Warning && l.Message.StartsWith("activity data: 1 of 2 events skipped, the others kept; the first: event ", StringComparison.Ordinal)));
        Assert.DoesNotContain(Logged, l => l.Message.Contains("gave up", StringComparison.Ordinal) || l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public async Task An_event_whose_id_an_earlier_one_has_is_dropped_with_one_line_and_the_earlier_kept()
    {
        // 1,000 events, the ids 1 to 50 given a second time among them with other arguments.
        var events = new JsonArray();
        // After 20 comes id 1 again, after 40 id 2, up to id 50 after 1000: 1,050 events with 50
        // repeats. The first repeat is the 21st event, hence "event 21 (id 1)" below.
        for (int id = 1; id <= 1000; id++)
        {
            events.Add(Event(id, "trophy_group_1|item_ball_trophy|A"));
            if (id % 20 == 0) events.Add(Event(id / 20, "trophy_group_1|item_ball_trophy|B"));
        }
        await using var served = await RankingServer.RankingServer.StartAsync(new RankingServerOptions
        {
            Port = 0, DatabasePath = Path.Combine(Root, "events.db"), Events = events,
        });
        RankingServiceSettings.BaseAddress = served.Address;

        Client.PullActivityConfig();
        FramesUntilReal(() => Client.activityConfigData is not null || !Client.isPullingActivityConfig);

        var kept = Client.activityConfigData!.data!;
        Assert.Equal(Enumerable.Range(1, 1000), kept.Select(e => e.id));
        // The repeats carry B, so finding A throughout shows that the earlier event won.
        Assert.All(kept, e => Assert.Equal("trophy_group_1|item_ball_trophy|A", e.args![0].args));
        var line = Assert.Single(Logged, l => l.Type == LogType.Warning).Message;
        Assert.Equal("activity data: 50 of 1050 events have the id of an earlier one and were dropped, the earlier kept; the first: event 21 (id 1)", line);

        static JsonObject Event(int id, string args) => new()
        {
            ["id"] = id, ["fromDate"] = "2026-5-1", ["toDate"] = "2026-5-30",
            ["args"] = new JsonArray(new JsonObject { ["version"] = "1", ["args"] = args }),
        };
    }

    [Theory]
    [InlineData(1_000_000, true)]
    [InlineData(1_000_001, false)]
    [InlineData(int.MaxValue, false)]
    public void A_score_above_the_service_s_ceiling_is_refused_with_one_line_and_not_tried_again_in_that_upload(int score, bool taken)
    {
        Client.UpdateRankScore(1, score);
        FramesUntilReal(() => _events.Count > 0);
        if (taken)
        {
            Assert.Equal(new[] { "UpdateScoreSuccess" }, _events);
            Assert.Contains($"score 1 {PlayerManager.Instance.uid} {score} {score}", _server.Store.Dump());
            return;
        }
        Assert.Equal(new[] { "UpdateScoreError" }, _events);
        // The user info and the refused score make 2; a retry would raise the count.
        Assert.Equal(2, _server.RequestCount);
        string said = $"ranking: the service takes scores up to {RankingServer.RankingServer.DefaultScoreCeiling}; the score {score} is refused and not tried again in this upload";
        Assert.Equal(said, Assert.Single(Logged, l => l.Type == LogType.Warning).Message);
        WebClock.Advance(600);
        FramesFor(0.1);
        Assert.Equal(2, _server.RequestCount);

        // A score within it still goes.
        Client.UpdateRankScore(1, 340);
        // _events still holds the first error, so the new result is the second entry.
        FramesUntilReal(() => _events.Count > 1);
        Assert.Equal("UpdateScoreSuccess", _events[1]);
        Assert.Contains($"score 1 {PlayerManager.Instance.uid} 340 340", _server.Store.Dump());
    }

    [Fact]
    public void A_ceiling_holds_for_the_reply_that_named_it_and_a_server_started_with_a_higher_one_takes_the_score()
    {
        var low = Serve(100);
        RankingServiceSettings.BaseAddress = low.Address;
        Client.UpdateRankScore(1, 500);
        FramesUntilReal(() => _events.Count > 0);
        Assert.Equal(new[] { "UpdateScoreError" }, _events);
        Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains("takes scores up to 100; the score 500 is refused"));
        // Stopped before the next start because both servers use the same database file.
        Stop(low);

        // The service started again with a higher ceiling: the next upload asks it, and its reply decides.
        var high = Serve(1000);
        // This server is stopped by hand, so a failed assertion must not leave it running.
        try
        {
            RankingServiceSettings.BaseAddress = high.Address;
            Client.UpdateRankScore(1, 500);
            FramesUntilReal(() => _events.Count > 1);

            Assert.Equal("UpdateScoreSuccess", _events[1]);
            // Both posts went out: the client did not hold back 500 on account of the earlier
            // server's limit.
            Assert.Equal(2, high.RequestCount);
            Assert.Contains($"score 1 {PlayerManager.Instance.uid} 500 500", high.Store.Dump());
        }
        finally
        {
            Stop(high);
        }
    }

    // Started and stopped on this thread: the client is the main thread's, and an awaited test goes on elsewhere.
    private RankingServer.RankingServer Serve(int ceiling) => RankingServer.RankingServer.StartAsync(new RankingServerOptions
    {
        Port = 0, DatabasePath = Path.Combine(Root, "ceiling.db"), ScoreCeiling = ceiling,
    }).Result;

    private static void Stop(RankingServer.RankingServer server) => Assert.True(server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(20)));

    /// <summary>
    /// Loopback may use http; other hosts need https. A path, a query, a user name with password or
    /// another scheme makes the address unusable, and UsableBaseAddress is then empty.
    /// </summary>
    [Theory]
    [InlineData("https://ranking.example:8443", true)]
    [InlineData("http://127.0.0.1:5000", true)]
    [InlineData("http://localhost:5000", true)]
    [InlineData("http://ranking.example", false)]
    [InlineData("https://ranking.example/api", false)]
    [InlineData("https://ranking.example?x=1", false)]
    [InlineData("https://user:pw@ranking.example", false)]
    [InlineData("ftp://ranking.example", false)]
    public void Only_a_plain_https_or_loopback_base_address_is_used(string address, bool usable)
    {
        RankingServiceSettings.BaseAddress = address;
        Assert.Equal(usable ? address : "", RankingServiceSettings.UsableBaseAddress);
        // An address may carry a password, as one case does, so a refused one must not be repeated
        // in the log.
        if (!usable) Assert.DoesNotContain(Logged, l => l.Message.Contains(address, StringComparison.Ordinal));
    }

    [Fact]
    public void The_status_is_its_printed_json_text()
    {
        // The argument is the status as raw JSON text: the number 1 passes, while the string "1"
        // arrives with its quotes and counts as a failure, as does 0.
        Assert.True(ActivityRankManager.CheckRankResponseStatusCode("1"));
        Assert.False(ActivityRankManager.CheckRankResponseStatusCode("\"1\""));
        Assert.False(ActivityRankManager.CheckRankResponseStatusCode("0"));
        Assert.True(HasLog(LogType.Error, "获取数据或设置失败"));
    }
}
