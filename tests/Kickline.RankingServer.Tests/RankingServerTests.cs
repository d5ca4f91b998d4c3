/*
 * Checks the ranking server from outside, through its exchanges getConfig, getList, setUserInfo
 * and uploadScore, mostly comparing the answers as exact text. xUnit makes a new instance for each
 * test case, so InitializeAsync gives every case a fresh server, folder and clock, and
 * DisposeAsync takes them down again. The tests send through the Get, Post, SetUser and Upload
 * helpers, and a player has to be set with SetUser before an Upload for that player is accepted.
 * Where a request must change nothing, the text of Store.Dump is taken before and after it and
 * compared.
 */
using System.Text.Json.Nodes;

namespace Kickline.RankingServer.Tests;

/// <summary>The server over real HTTP on a free loopback port, with its database in a folder of its own.</summary>
public sealed class RankingServerTests : IAsyncLifetime
{
    /// <summary>
    /// Limits both the client and, through WaitAsync, the single calls, so a server that hangs
    /// fails the test after 20 seconds instead of stalling the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Lies inside event 12 (9 to 16 May) and after event 13 (1 to 5 May), so one event takes
    /// scores and the other is over. Moving it can turn accepted uploads into status 103.
    /// </summary>
    private static readonly DateTime Today = new(2026, 5, 10, 9, 0, 0);
    /// <summary>
    /// The GUID keeps tests that run side by side, or a folder left by an earlier run, from sharing
    /// a database.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kickline-ranking-tests", Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = Bound };
    /// <summary>
    /// The server gets its time from a lambda that reads this field, so a test moves the server's
    /// clock by assigning a new value here.
    /// </summary>
    private DateTime _now = Today;
    private RankingServer _server = null!;

    public async Task InitializeAsync()
    {
        var events = new JsonArray(
            Event(12, "2026-5-9", "2026-5-16"),
            Event(13, "2026-5-1", "2026-5-5"));
        // Port 0 lets the system pick a free port, which is why requests are built from
        // _server.Address and not from a fixed one.
        _server = await RankingServer.StartAsync(new RankingServerOptions
        {
            Port = 0, DatabasePath = Path.Combine(_root, "ranking.db"), Events = events, ScoreCeiling = 1_000_000, Now = () => _now,
        });
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before the folder is deleted, since a database file still open can
        // block the delete.
        await _server.DisposeAsync();
        _http.Dispose();
        // A folder that is missing or still in use must not fail a test that has already passed;
        // other kinds of exception still come through.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The dates are text without leading zeros, and getConfig is expected to give them back in
    /// that same form.
    /// </summary>
    private static JsonObject Event(int id, string from, string to) => new()
    {
        ["id"] = id, ["fromDate"] = from, ["toDate"] = to, ["type"] = "trophy",
        ["args"] = new JsonArray(new JsonObject { ["version"] = "1", ["args"] = "trophy_group_1|item_ball_trophy|A" }),
    };

    /// <summary>
    /// GetStringAsync throws on a status code outside the 200 range, so this helper suits only
    /// requests that must succeed; the bad-input test calls GetAsync itself to see a 404.
    /// </summary>
    private async Task<string> Get(string pathAndQuery) => await _http.GetStringAsync(_server.Address + pathAndQuery).WaitAsync(Bound);

    /// <summary>
    /// Returns the status code instead of throwing on a failure. The fields are a list of pairs,
    /// not a dictionary, so a test can send the same key twice, as in score=5 and score=6.
    /// </summary>
    private async Task<(int Code, string Body)> Post(string path, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var response = await _http.PostAsync(_server.Address + path, content).WaitAsync(Bound);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The look is wrapped in a JSON object, and that JSON text is then form-encoded by Post, so
    /// its characters pass through two layers of escaping before the server reads them.
    /// </summary>
    private Task<(int Code, string Body)> SetUser(string uid, string avatar) =>
        Post("/quon/rank/setUserInfo", ("appid", "2752"), ("uid", uid), ("uinfo", new JsonObject { ["avatarIncludeName"] = avatar }.ToJsonString()));

    private Task<(int Code, string Body)> Upload(string uid, int id, string score) =>
        Post("/quon/rank/uploadScore", ("appid", "2752"), ("uid", uid), ("id", id.ToString()), ("score", score));

    [Fact]
    public async Task The_four_exchanges_answer_in_the_services_exact_form()
    {
        // The text is compared whole, so property order, spacing and the unpadded dates are all
        // part of what is checked. The ended event 13 is listed as well.
        Assert.Equal("""{"status":1,"data":[{"id":12,"fromDate":"2026-5-9","toDate":"2026-5-16","type":"trophy","args":[{"version":"1","args":"trophy_group_1|item_ball_trophy|A"}]},{"id":13,"fromDate":"2026-5-1","toDate":"2026-5-5","type":"trophy","args":[{"version":"1","args":"trophy_group_1|item_ball_trophy|A"}]}]}""",
            await Get("/quon/rank/getConfig?appid=2752"));
        // An event that is known but has no scores yet answers 100, not an empty list.
        Assert.Equal("""{"status":100}""", await Get("/quon/rank/getList?appid=2752&id=12"));
        Assert.Equal((200, """{"status":1}"""), await SetUser("Ab1", "Ann|h|s|u"));
        Assert.Equal((200, """{"status":1}"""), await Upload("Ab1", 12, "340"));
        // After a single upload the best and the last score are the same, 340 here; they part only
        // when a lower score follows.
        Assert.Equal("""{"status":1,"data":[{"rank":1,"uid":"Ab1","score":340,"uinfo":{"avatarIncludeName":"Ann|h|s|u"},"last_score":340}]}""",
            await Get("/quon/rank/getList?appid=2752&id=12"));
    }

    /// <summary>
    /// Each row should break one rule while the rest of the request is valid, so the status shows
    /// which check refused it. For example, score 1000001 is readable but above the ceiling and is
    /// refused with the ceiling named, while 2147483648 is one past the largest int and gets a
    /// plain 101. POST rows are split at each &amp;, so a field's value cannot hold one.
    /// </summary>
    public static TheoryData<string, string, int, string> BadInput => new()
    {
        // exchange, fields ("k=v&k=v" for POSTs, the query for GETs), HTTP code, body
        { "getConfig", "appid=9", 200, """{"status":101}""" },
        { "getConfig", "", 200, """{"status":101}""" },
        { "getConfig", "appid=2752&appid=2752", 200, """{"status":101}""" },
        { "getList", "appid=2752", 200, """{"status":101}""" },
        { "getList", "appid=2752&id=abc", 200, """{"status":102}""" },
        { "getList", "appid=2752&id=-12", 200, """{"status":102}""" },
        { "getList", "appid=2752&id=99999999999", 200, """{"status":102}""" },
        { "setUserInfo", "appid=2752&uid=Ab1", 200, """{"status":101}""" },
        { "setUserInfo", "appid=9&uid=Ab1&uinfo={\"avatarIncludeName\":\"x\"}", 200, """{"status":101}""" },
        { "setUserInfo", "appid=2752&uid=a b&uinfo={\"avatarIncludeName\":\"x\"}", 200, """{"status":104}""" },
        { "setUserInfo", "appid=2752&uid=" + new string('a', 65) + "&uinfo={\"avatarIncludeName\":\"x\"}", 200, """{"status":104}""" },
        { "setUserInfo", "appid=2752&uid=Ab1&uinfo=[1]", 200, """{"status":101}""" },
        { "setUserInfo", "appid=2752&uid=Ab1&uinfo={\"avatarIncludeName\":5}", 200, """{"status":101}""" },
        { "setUserInfo", "appid=2752&uid=Ab1&uinfo={\"avatarIncludeName\":\"" + new string('x', 257) + "\"}", 200, """{"status":101}""" },
        { "setUserInfo", "appid=2752&uid=Ab1&uinfo=not json", 200, """{"status":101}""" },
        // A look is sent to every player's client as it is: control characters and direction marks are no part of one.
        { "setUserInfo", "appid=2752&uid=Ab1&uinfo={\"avatarIncludeName\":\"\\u0000<b>x</b>\\u202e\"}", 200, """{"status":101}""" },
        { "setUserInfo", "appid=2752&uid=Ab1&uinfo={\"avatarIncludeName\":\"Ann\\n|h|s|u\"}", 200, """{"status":101}""" },
        { "setUserInfo", "appid=2752&uid=Ab1&uinfo={\"avatarIncludeName\":\"Ann\u202e|h|s|u\"}", 200, """{"status":101}""" },
        { "setUserInfo", "appid=2752&uid=Ab1&uinfo={\"avatarIncludeName\":\"Ann\u2066x\u2069|h|s|u\"}", 200, """{"status":101}""" },
        { "setUserInfo", "appid=2752&uid=Ab1&uinfo={\"avatarIncludeName\":\"Ann\u200f|h|s|u\"}", 200, """{"status":101}""" },
        { "setUserInfo", "appid=2752&uid=Ab1&uinfo={\"avatarIncludeName\":\"Ann\u0085|h|s|u\"}", 200, """{"status":101}""" },
        // Read whole at the door: a key twice, or an escaped lone surrogate, is bad input like any other.
        { "setUserInfo", "appid=2752&uid=Ab1&uinfo={\"avatarIncludeName\":\"x\",\"avatarIncludeName\":\"y\"}", 200, """{"status":101}""" },
        { "setUserInfo", "appid=2752&uid=Ab1&uinfo={\"avatarIncludeName\":\"x\\ud800\"}", 200, """{"status":101}""" },
        { "setUserInfo", "appid=2752&uid=Ab1&uinfo={\"\\udc00\":1,\"avatarIncludeName\":\"x\"}", 200, """{"status":101}""" },
        // The whole value is matched: no newline before the end slips through.
        { "setUserInfo", "appid=2752&uid=Ab1\n&uinfo={\"avatarIncludeName\":\"x\"}", 200, """{"status":104}""" },
        { "uploadScore", "appid=2752&uid=Ab1\n&id=12&score=5", 200, """{"status":104}""" },
        { "uploadScore", "appid=2752&uid=Ab1&id=12\n&score=5", 200, """{"status":102}""" },
        { "uploadScore", "appid=2752&uid=Ab1&id=12&score=5\n", 200, """{"status":101}""" },
        { "uploadScore", "appid=2752&uid=Ab1&id=12", 200, """{"status":101}""" },
        { "uploadScore", "appid=2752&uid=Ab1&id=12&score=", 200, """{"status":101}""" },
        { "uploadScore", "appid=2752&uid=Ab1&id=12&score=5&score=6", 200, """{"status":101}""" },
        { "uploadScore", "appid=2752&uid=Ab1&id=77&score=5", 200, """{"status":102}""" },
        { "uploadScore", "appid=2752&uid=Ab1&id=13&score=5", 200, """{"status":103}""" },
        { "uploadScore", "appid=2752&uid=Nobody&id=12&score=5", 200, """{"status":104}""" },
        { "uploadScore", "appid=2752&uid=Ab1&id=12&score=-5", 200, """{"status":101}""" },
        { "uploadScore", "appid=2752&uid=Ab1&id=12&score=1e3", 200, """{"status":101}""" },
        { "uploadScore", "appid=2752&uid=Ab1&id=12&score=2147483648", 200, """{"status":101}""" },
        { "uploadScore", "appid=2752&uid=Ab1&id=12&score=1000001", 200, """{"status":101,"ceiling":1000000}""" },
        { "uploadScore", "appid=2752&uid=Ab1&id=12&score=" + new string('1', 17000), 413, "" },
        { "other", "", 404, "" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public async Task Bad_input_is_answered_with_its_status_and_stores_nothing(string exchange, string fields, int code, string body)
    {
        // Stores a player with score 10 first, so there is something a wrongly accepted request
        // could change. An accepted score of 5 would leave the best at 10 but turn the last score
        // into 5, and the dump would differ.
        await SetUser("Ab1", "Ann|h|s|u");
        await Upload("Ab1", 12, "10");
        string before = _server.Store.Dump();

        (int Code, string Body) answer;
        if (exchange is "getConfig" or "getList" or "other")
        {
            using var response = await _http.GetAsync(_server.Address + "/quon/rank/" + exchange + "?" + fields).WaitAsync(Bound);
            answer = ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        else
        {
            // Splits at the first = only, so a value may contain more of them, and "score=" gives
            // an empty value. The rows hold raw text: Post does the encoding, so a newline travels
            // as %0A and reaches the server as part of the value.
            var pairs = fields.Split('&').Select(p => p.Split('=', 2)).Select(p => (p[0], p.Length > 1 ? p[1] : "")).ToArray();
            answer = await Post("/quon/rank/" + exchange, pairs);
        }

        Assert.Equal(code, answer.Code);
        // The 404 and 413 rows are judged by their code alone; the empty body written in them is
        // not compared.
        if (code == 200) Assert.Equal(body, answer.Body);
        Assert.Equal(before, _server.Store.Dump());
    }

    /// <summary>
    /// Multipart bodies broken in different ways: no boundary given, an empty boundary, a part that
    /// is never closed, and a body without the boundary it announces.
    /// </summary>
    public static TheoryData<string, string> MalformedForms => new()
    {
        // content type, body
        { "multipart/form-data", "--x\r\nContent-Disposition: form-data; name=\"appid\"\r\n\r\n2752\r\n--x--\r\n" },
        { "multipart/form-data; boundary=", "--x\r\nContent-Disposition: form-data; name=\"appid\"\r\n\r\n2752\r\n--x--\r\n" },
        { "multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data; name=\"appid\"\r\n\r\n2752" },
        { "multipart/form-data; boundary=x", "no parts at all" },
    };

    [Theory]
    [MemberData(nameof(MalformedForms))]
    public async Task A_form_body_that_cannot_be_read_is_a_bad_request_and_stores_nothing(string contentType, string body)
    {
        await SetUser("Ab1", "Ann|h|s|u");
        string before = _server.Store.Dump();
        foreach (var exchange in new[] { "setUserInfo", "uploadScore" })
        {
            using var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body));
            // Added without validation so the header goes out as written, even where its boundary
            // is missing or empty.
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            using var response = await _http.PostAsync(_server.Address + "/quon/rank/" + exchange, content).WaitAsync(Bound);
            // A body that cannot be read as a form gives code 400, unlike a readable form with bad
            // values, which gives 200 with a status in the body.
            Assert.Equal((400, """{"status":101}"""), ((int)response.StatusCode, await response.Content.ReadAsStringAsync()));
        }
        Assert.Equal(before, _server.Store.Dump());
    }

    /// <summary>
    /// The path exists but answers GET only, so a POST gets 405 and not the 404 of an unknown path.
    /// </summary>
    [Fact]
    public async Task The_wrong_method_is_refused()
    {
        using var response = await _http.PostAsync(_server.Address + "/quon/rank/getConfig", new StringContent("")).WaitAsync(Bound);
        Assert.Equal(405, (int)response.StatusCode);
    }

    [Fact]
    public async Task An_upload_keeps_the_best_and_equal_bests_go_by_who_reached_them_first()
    {
        foreach (var uid in new[] { "A1", "B2", "C3" }) await SetUser(uid, uid + "|h|s|u");
        // B2 and A1 both reach 50, a minute apart, and C3 passes them with 70. The lower 20 that
        // follows replaces C3's last score but not its best.
        await Upload("B2", 12, "50");
        _now = _now.AddMinutes(1);
        await Upload("A1", 12, "50");
        _now = _now.AddMinutes(1);
        await Upload("C3", 12, "70");
        _now = _now.AddMinutes(1);
        await Upload("C3", 12, "20");          // lower after higher
        string before = _server.Store.Dump();
        await Upload("C3", 12, "20");          // a repeat
        Assert.Equal(before, _server.Store.Dump());

        // Parallel uploads for one player: whatever the order, the maximum stays.
        await Task.WhenAll(Enumerable.Range(1, 20).Select(i => Upload("B2", 12, (i * 3).ToString())));

        // The parallel uploads send 3, 6 and so on up to 60, so B2's best must end at 60 whichever
        // arrives last, which puts B2 between C3 with 70 and A1 with 50.
        var list = JsonNode.Parse(await Get("/quon/rank/getList?appid=2752&id=12"))!["data"]!.AsArray();
        // B2's last score depends on which parallel upload was handled last, so it is masked with
        // a star; the other two are fixed.
        Assert.Equal("C3:70:20 B2:60:* A1:50:50",
            string.Join(" ", list.Select(r => r!["uid"] + ":" + r["score"] + ":" + (r["uid"]!.ToString() == "B2" ? "*" : r["last_score"]!.ToString()))));
        Assert.Equal(new[] { 1, 2, 3 }, list.Select(r => (int)r!["rank"]!));
    }

    /// <summary>
    /// A1 reaches 50 at a local time of 02:50 and B2 reaches it later, at 02:00. Ordering ties by
    /// local time alone would put B2 first, so the expected "1 A1, 2 B2" fails if the server does
    /// that.
    /// </summary>
    [Fact]
    public async Task Equal_bests_keep_the_order_they_were_reached_in_when_the_local_clock_is_set_back()
    {
        foreach (var uid in new[] { "A1", "B2" }) await SetUser(uid, uid + "|h|s|u");
        // 02:50 summer time, then the clocks go back an hour: ten minutes later the local clock reads 02:00.
        _now = new DateTime(2026, 5, 10, 2, 50, 0);
        await Upload("A1", 12, "50");
        _now = new DateTime(2026, 5, 10, 2, 0, 0);
        await Upload("B2", 12, "50");

        var list = JsonNode.Parse(await Get("/quon/rank/getList?appid=2752&id=12"))!["data"]!.AsArray();
        Assert.Equal("1 A1, 2 B2", string.Join(", ", list.Select(r => r!["rank"] + " " + r["uid"])));
    }

    [Fact]
    public async Task A_name_with_form_and_json_characters_round_trips()
    {
        // Holds characters that a missed or doubled decoding step would alter: a bare + or a %20
        // would become a space, & and = would split the field, and the quotes and backslash would
        // break the JSON.
        const string name = "Zoë & Bo = 1+1 %20 \"q\" \\ 足球|hair_1|skin_2|u";
        Assert.Equal((200, """{"status":1}"""), await SetUser("Zz9", name));
        await Upload("Zz9", 12, "5");
        var row = JsonNode.Parse(await Get("/quon/rank/getList?appid=2752&id=12"))!["data"]![0]!;
        Assert.Equal(name, row["uinfo"]!["avatarIncludeName"]!.GetValue<string>());
        Assert.Equal("ok", _server.Store.IntegrityCheck());
    }

    /// <summary>
    /// The ceiling itself is still allowed and the first refused score is one above it: with 500, a
    /// score of 500 is stored and 501 is refused. A ceiling of 0 is valid and leaves 0 as the one
    /// score accepted.
    /// </summary>
    public static TheoryData<int?, string, string> Ceilings => new()
    {
        // the ceiling the server is started with (none: its default), the score sent, the answer
        { null, "1000000", """{"status":1}""" },
        { null, "1000001", """{"status":101,"ceiling":1000000}""" },
        { null, "2147483647", """{"status":101,"ceiling":1000000}""" },
        { 500, "500", """{"status":1}""" },
        { 500, "501", """{"status":101,"ceiling":500}""" },
        { 0, "0", """{"status":1}""" },
        { 0, "1", """{"status":101,"ceiling":0}""" },
    };

    [Theory]
    [MemberData(nameof(Ceilings))]
    public async Task A_score_above_the_ceiling_the_server_started_with_is_refused_naming_it_and_the_list_stays(int? ceiling, string score, string body)
    {
        // A second server beside the one from InitializeAsync, because the ceiling is set at the
        // start. It has its own database file in the same folder and is disposed at the end of the
        // test, before DisposeAsync deletes that folder.
        await using var server = await RankingServer.StartAsync(new RankingServerOptions
        {
            Port = 0, DatabasePath = Path.Combine(_root, "ceiling.db"), Events = new JsonArray(Event(12, "2026-5-9", "2026-5-16")), Now = () => _now,
            ScoreCeiling = ceiling ?? RankingServer.DefaultScoreCeiling,
        });
        // Post sends to _server, so this test needs a sender of its own aimed at the local server.
        async Task<string> Send(string exchange, params (string, string)[] fields)
        {
            using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
            using var response = await _http.PostAsync(server.Address + "/quon/rank/" + exchange, content).WaitAsync(Bound);
            return await response.Content.ReadAsStringAsync();
        }
        Assert.Equal("""{"status":1}""", await Send("setUserInfo", ("appid", "2752"), ("uid", "Ab1"), ("uinfo", """{"avatarIncludeName":"Ann|h|s|u"}""")));
        // Score 0 is within every ceiling in the table, including 0, so each row starts from a
        // stored score that a refused upload must leave alone.
        Assert.Equal("""{"status":1}""", await Send("uploadScore", ("appid", "2752"), ("uid", "Ab1"), ("id", "12"), ("score", "0")));
        string before = server.Store.Dump();

        string answer = await Send("uploadScore", ("appid", "2752"), ("uid", "Ab1"), ("id", "12"), ("score", score));

        Assert.Equal(body, answer);
        // A refused score must leave the dump as it was. An accepted one appears twice in its
        // line, as best and as last, since the earlier score was 0; the closing space keeps 500
        // from matching a longer number such as 5000.
        if (body.Contains("ceiling", StringComparison.Ordinal)) Assert.Equal(before, server.Store.Dump());
        else Assert.Contains("score 12 Ab1 " + score + " " + score + " ", server.Store.Dump());
    }

    [Fact]
    public async Task A_ceiling_below_0_stops_the_start_with_one_line()
    {
        // The call is made outside the assertion, so the failure has to arrive through the
        // returned task; an exception thrown directly by StartAsync would end the test here.
        var start = RankingServer.StartAsync(new RankingServerOptions { Port = 0, DatabasePath = Path.Combine(_root, "below.db"), ScoreCeiling = -1 });
        var ex = await Assert.ThrowsAsync<InvalidDataException>(() => start.WaitAsync(Bound));
        // CannotStart must recognise this exception as a failed start, and the message must be the
        // single line compared below.
        Assert.True(RankingServer.CannotStart(ex));
        Assert.Equal("the score ceiling -1 is below 0", ex.Message);
    }
}
