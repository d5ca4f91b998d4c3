/*
 * Checks how the ranking client pulls a list when the service's reply is damaged, oversized, odd
 * in a row, busy or unreadable. The constructor points the client at a local HTTP server and
 * records the ranking events raised; a test then sets the server's reply, status or Retry-After
 * header, starts a pull and runs frames until an event arrives. Requests cross a real socket and
 * are waited for in real time, while pauses between tries run on WebClock and pass only when a
 * test advances it. The last test leaves the network out and steps a GuardedChain by hand.
 */
using System.Collections;
using Kickline.Game.Tests.leveldata;
using Kickline.Platform;
using Net = Kickline.Game.ActivityRankManager.ActivityRankNetEvent;

namespace Kickline.Game.Tests.services.ranking;

/// <summary>The ranking client against list replies made by hand: what a real service might send when it goes wrong.</summary>
public sealed class RankingReplyTests : WebWorld
{
    /// <summary>
    /// Tests derive their replies from this text with Replace, so its exact spelling matters.
    /// "score":30 with its leading quote matches the score alone and leaves last_score as it is,
    /// and "]}" occurs once, at the end of the list.
    /// </summary>
    private const string GoodList = """{"status":1,"data":[{"rank":1,"uid":"Ab1","score":30,"uinfo":{"avatarIncludeName":"Ann|h|s|u"},"last_score":30}]}""";
    private readonly HttpTestServer _server = HttpTestServer.Start();
    /// <summary>
    /// Events in the order they were raised, so a test can check both which came and how many.
    /// </summary>
    private readonly List<Net> _events = new();

    public RankingReplyTests()
    {
        Resources.Register(ConfigManager.ABTestConfigPath, new ABTestConfig { testAB = 0 });
        RankingServiceSettings.BaseAddress = _server.Address;
        // With one try a failed pull ends at its first error, with no pause to wait out. The tests
        // about repeated tries raise this to 6 before they pull.
        RankingServiceSettings.MaxTries = 1;
        // The loop variable is a new one in each pass, so each listener records its own event.
        foreach (Net e in Enum.GetValues<Net>())
            EventDispatcher.AddListener(e, new Action(() => _events.Add(e)));
    }

    public override void Dispose()
    {
        _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(20));
        base.Dispose();
    }

    private static ActivityRankManager Client => ActivityRankManager.Instance;

    /// <summary>
    /// Pulls once and returns when the pull is over. The count is taken beforehand so that an event
    /// of an earlier pull cannot end the wait, and the flag is awaited as well so that the next
    /// pull does not start while this one is still marked as running.
    /// </summary>
    private void Pull()
    {
        int before = _events.Count;
        Client.PullRankData(1);
        FramesUntilReal(() => _events.Count > before && !Client.isPullingRankData, 10);
    }

    public static TheoryData<string> Unreadable => new()
    {
        """{"status":1,"data":[{"rank":2,"uid":"x\ud800","score":5,"uinfo":{"avatarIncludeName":"Bo|h|s|u"}}]}""",
        """{"status":1,"data":[{"rank":2,"uid":"Bo2","score":5,"uinfo":{"avatarIncludeName":"Bo\udc00|h|s|u"}}]}""",
        """{"status":1,"data":[{"rank":2,"uid":"Bo2","uid":"Ab1","score":5,"uinfo":{"avatarIncludeName":"Bo|h|s|u"}}]}""",
        """{"status":1,"status":100}""",
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_reply_with_a_fault_in_any_row_is_a_pull_error_and_later_pulls_still_work(string reply)
    {
        // A good list goes first, so that there are rows the failed pull could wrongly clear or
        // replace.
        _server.ListReply = GoodList;
        Pull();
        _server.ListReply = reply;
        Pull();

        Assert.Equal(new[] { Net.PullSuccess, Net.PullError }, _events);
        Assert.False(Client.isPullingRankData);
        Assert.Equal("Ab1", Assert.Single(Client.ActivityRankListDatas).uid);   // the rows before stay
        Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains("a reply the client cannot read: "));
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Exception or LogType.Error);

        // A score of 40 instead of 30 shows that the rows come from this third pull and are not
        // the ones kept from the first.
        _server.ListReply = GoodList.Replace("\"score\":30", "\"score\":40");
        Pull();
        Assert.Equal(Net.PullSuccess, _events[^1]);
        Assert.Equal(40, Assert.Single(Client.ActivityRankListDatas).score);
    }

    [Fact]
    public void A_reply_larger_than_the_client_takes_is_named_as_such_not_by_its_HTTP_status()
    {
        // The 2000 added characters alone put the body past this limit, while the JSON stays well
        // formed, so size is the only reason to refuse it.
        WebRequestSettings.MaxBodyBytes = 1024;
        _server.ListReply = GoodList.Replace("Ann|h|s|u", "Ann|h|s|u" + new string('x', 2000));
        Pull();

        Assert.Equal(new[] { Net.PullError }, _events);
        var line = Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.StartsWith("ranking: ", StringComparison.Ordinal)).Message;
        Assert.Contains("(a reply larger than the 1024 bytes the client takes)", line, StringComparison.Ordinal);
        Assert.DoesNotContain("HTTP 200", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Whole numbers count by value and not by spelling: 5.0 is 5 and 5e2 is 500, but 5.5 has a
    /// fraction and 3e9 is above the int maximum of 2147483647. A missing or unusable look costs
    /// only the name, whereas an unusable score costs the row.
    /// </summary>
    public static TheoryData<string, string, bool, int, string> OddRows => new()
    {
        // case, the row after its rank, kept, its score and name as shown
        { "a null look", "\"uid\":\"Bo2\",\"score\":5,\"uinfo\":null", true, 5, "" },
        { "an empty look", "\"uid\":\"Bo2\",\"score\":5,\"uinfo\":{}", true, 5, "" },
        { "no look at all", "\"uid\":\"Bo2\",\"score\":5", true, 5, "" },
        { "an avatar that is a number", "\"uid\":\"Bo2\",\"score\":5,\"uinfo\":{\"avatarIncludeName\":5}", true, 5, "" },
        { "a score written 5.0", "\"uid\":\"Bo2\",\"score\":5.0,\"uinfo\":{\"avatarIncludeName\":\"Bo|h|s|u\"}", true, 5, "Bo" },
        { "a score written 5e2", "\"uid\":\"Bo2\",\"score\":5e2,\"uinfo\":{\"avatarIncludeName\":\"Bo|h|s|u\"}", true, 500, "Bo" },
        { "no uid", "\"score\":5,\"uinfo\":{\"avatarIncludeName\":\"Bo|h|s|u\"}", true, 5, "Bo" },
        { "a score with a fraction", "\"uid\":\"Bo2\",\"score\":5.5,\"uinfo\":{\"avatarIncludeName\":\"Bo|h|s|u\"}", false, 0, "" },
        { "a score past the int range", "\"uid\":\"Bo2\",\"score\":3e9,\"uinfo\":{\"avatarIncludeName\":\"Bo|h|s|u\"}", false, 0, "" },
        { "a score as text", "\"uid\":\"Bo2\",\"score\":\"5\",\"uinfo\":{\"avatarIncludeName\":\"Bo|h|s|u\"}", false, 0, "" },
        { "a score below 0", "\"uid\":\"Bo2\",\"score\":-5,\"uinfo\":{\"avatarIncludeName\":\"Bo|h|s|u\"}", false, 0, "" },
        { "a score of 0", "\"uid\":\"Bo2\",\"score\":0,\"uinfo\":{\"avatarIncludeName\":\"Bo|h|s|u\"}", true, 0, "Bo" },
    };

    [Theory]
    [MemberData(nameof(OddRows))]
    public void A_row_keeps_its_place_without_a_look_and_with_a_whole_number_written_as_a_fraction(string why, string rest, bool kept, int score, string name)
    {
        // The case's name only labels the run in the test list.
        _ = why;
        // Puts the odd row at rank 2 and a good one after it, ahead of the closing "]}". The last
        // row shows that reading goes on past a dropped one, and its rank 3.0 has to be read as 3.
        _server.ListReply = GoodList.Replace("]}", ",{\"rank\":2," + rest + "},{\"rank\":3.0,\"uid\":\"Cy3\",\"score\":1,\"uinfo\":{\"avatarIncludeName\":\"Cy|h|s|u\"}}]}", StringComparison.Ordinal);
        Pull();

        Assert.Equal(new[] { Net.PullSuccess }, _events);
        var rows = Client.ActivityRankListDatas;
        Assert.Equal(kept ? new[] { 1, 2, 3 } : new[] { 1, 3 }, rows.Select(r => r.rank));
        Assert.Equal(kept ? 0 : 1, Logged.Count(l => l.Type == LogType.Warning && l.Message.Contains("rows without a whole-number rank or a whole-number score of 0 or more were dropped")));
        // With the odd row dropped, rows[1] is the row of rank 3, so the expected score and name
        // do not apply.
        if (!kept) return;
        Assert.Equal((score, name), (rows[1].score, rows[1].userName));
        if (name.Length == 0) Assert.Equal("", rows[1].avatarString);   // the default head
    }

    /// <summary>Pulls a list and runs its chain to its end, the web clock moved on by <paramref name="pause"/> after each failed try.</summary>
    private void PullToItsEnd(Func<double> pause)
    {
        // The events seen so far are counted, so each pass waits for one more. The single frame
        // after it lets the chain either end or go into its pause before the flag is read. The
        // limit of 10 lies above the 6 tries in use and stops a chain that would go on for ever.
        // The pause is asked for only after a failure, so it may be read from the line just
        // logged.
        Client.PullRankData(1);
        int errors = 0;
        while (true)
        {
            FramesUntilReal(() => _events.Count > errors);
            errors++;
            Frames(1);
            if (!Client.isPullingRankData) return;
            Assert.True(errors < 10, "the pull did not end");
            WebClock.Advance(pause());
        }
    }

    [Theory]
    [InlineData("not json", 2)]         // the same text each time: one more try, then given up
    [InlineData("not json {n}", 6)]     // another text each time: tried to the bound
    [InlineData("{\"data\":[]}", 2)]     // no status, the same each time
    public void An_unreadable_reply_is_tried_again_only_while_it_changes(string reply, int tries)
    {
        RankingServiceSettings.MaxTries = 6;
        _server.ListReply = reply;
        PullToItsEnd(() => 60);

        Assert.Equal(tries, _server.ListRequests);
        Assert.All(_events, e => Assert.Equal(Net.PullError, e));
        Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains(tries == 6 ? "gave up after 6 tries" : "the same reply as the try before); not tried again"));
        // Far more than any pause the chain takes, so a try still pending would be sent now and
        // change the count.
        WebClock.Advance(600);
        FramesFor(0.1);
        Assert.Equal(tries, _server.ListRequests);
    }

    [Theory]
    [InlineData("10", 10)]      // longer than the first back-off: waited
    [InlineData("1", 2)]        // shorter: the back-off stands
    [InlineData("3600", 60)]    // past the ceiling: the ceiling
    [InlineData("soon", 2)]     // not a number of seconds nor a date: the back-off
    public void A_busy_service_s_Retry_After_sets_the_pause_within_the_back_off_ceiling(string header, double pause)
    {
        RankingServiceSettings.MaxTries = 6;
        _server.ListCode = 503;
        _server.ListRetryAfter = header;
        _server.ListReply = """{"status":0}""";
        Client.PullRankData(1);
        FramesUntilReal(() => _events.Count == 1);
        Frames(1);

        // Stops just short of the pause, then completes it. For a header of 10 there is still one
        // request at 9.99 s and the second comes at 10 s, so a pause that is too short fails as
        // surely as one that is too long.
        WebClock.Advance(pause - 0.01);
        FramesFor(0.05);
        Assert.Equal(1, _server.ListRequests);
        WebClock.Advance(0.01);
        FramesUntilReal(() => _server.ListRequests == 2);
        Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains("try 2 of 6 in " + pause.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s"));
    }

    [Theory]
    [InlineData("999999", 60.0, 2, 60)]                     // a command's bound: the pause counted against it
    [InlineData(null, 60.0, 6, 60)]                         // pauses of 2, 4, 8 and 16 s, then the 30 s left: the tries run out there
    [InlineData("999999", double.PositiveInfinity, 6, 300)] // the screens' chain: unbounded, every pause at the ceiling
    public void A_chain_bounded_in_all_gives_up_once_its_bound_has_passed_its_pauses_counted(string? retryAfter, double bound, int tries, double waited)
    {
        // Six tries have five pauses between them. Without a header and with a bound of 60 s these
        // are 2 + 4 + 8 + 16 = 30 s and then the 30 s left instead of 32. With 999999 asked for,
        // each pause is cut to 60 s: one uses up the bound after 2 tries, and five make 300 s when
        // there is no bound.
        RankingServiceSettings.MaxTries = 6;
        RankingServiceSettings.ChainBoundSeconds = bound;
        _server.ListCode = 503;
        _server.ListRetryAfter = retryAfter;
        _server.ListReply = """{"status":0}""";
        // Each pause waited out to its end on the web clock, and not a moment longer.
        PullToItsEnd(() => double.Parse(System.Text.RegularExpressions.Regex.Match(Logged.Last(l => l.Message.Contains("; try ")).Message, @"; try [0-9] of 6 in ([0-9.]+) s").Groups[1].Value,
            System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(tries, _server.ListRequests);
        // Compares the clock's whole reading, so nothing else in the test may advance it.
        Assert.Equal(waited, WebClock.Now);
        var last = Logged.Last(l => l.Type == LogType.Warning).Message;
        // Reaching the last try is reported as such even when the time bound runs out with it, as
        // in the second case. Only a chain cut short by its bound names the time and the pause
        // asked for.
        Assert.Equal(tries == 6 ? $"ranking: the ranking list gave up after 6 tries (HTTP 503)"
            : "ranking: the ranking list gave up after 2 tries in 60 s, the most it is waited for (HTTP 503; the service asked for a pause of 999999 s)", last);
    }

    /// <summary>
    /// Runs to the yield on the first step and throws on the second, so the fault comes from a
    /// chain already under way.
    /// </summary>
    private static IEnumerator Throws(List<string> steps)
    {
        steps.Add("first");
        yield return null;
        steps.Add("second");
        throw new InvalidOperationException("broke");
    }

    [Fact]
    public void A_chain_that_throws_ends_through_its_fault_handler_once()
    {
        var steps = new List<string>();
        var faults = new List<string>();
        // The second step has to turn the exception into a plain end, and the third shows that the
        // handler is not called again.
        var chain = new GuardedChain(Throws(steps), ex => faults.Add(ex.Message));
        Assert.True(chain.MoveNext());
        Assert.False(chain.MoveNext());
        Assert.False(chain.MoveNext());
        Assert.Equal(new[] { "first", "second" }, steps);
        Assert.Equal(new[] { "broke" }, faults);
    }
}
