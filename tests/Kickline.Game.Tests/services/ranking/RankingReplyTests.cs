using System.Collections;
using Kickline.Game.Tests.leveldata;
using Kickline.Platform;
using Net = Kickline.Game.ActivityRankManager.ActivityRankNetEvent;

namespace Kickline.Game.Tests.services.ranking;

/// <summary>The ranking client against list replies made by hand: what a real service might send when it goes wrong.</summary>
public sealed class RankingReplyTests : WebWorld
{
    private const string GoodList = """{"status":1,"data":[{"rank":1,"uid":"Ab1","score":30,"uinfo":{"avatarIncludeName":"Ann|h|s|u"},"last_score":30}]}""";
    private readonly HttpTestServer _server = HttpTestServer.Start();
    private readonly List<Net> _events = new();

    public RankingReplyTests()
    {
        Resources.Register(ConfigManager.ABTestConfigPath, new ABTestConfig { testAB = 0 });
        RankingServiceSettings.BaseAddress = _server.Address;
        RankingServiceSettings.MaxTries = 1;
        foreach (Net e in Enum.GetValues<Net>())
            EventDispatcher.AddListener(e, new Action(() => _events.Add(e)));
    }

    public override void Dispose()
    {
        _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(20));
        base.Dispose();
    }

    private static ActivityRankManager Client => ActivityRankManager.Instance;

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
        _server.ListReply = GoodList;
        Pull();
        _server.ListReply = reply;
        Pull();

        Assert.Equal(new[] { Net.PullSuccess, Net.PullError }, _events);
        Assert.False(Client.isPullingRankData);
        Assert.Equal("Ab1", Assert.Single(Client.ActivityRankListDatas).uid);   // the rows before stay
        Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains("a reply the client cannot read: "));
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Exception or LogType.Error);

        _server.ListReply = GoodList.Replace("\"score\":30", "\"score\":40");
        Pull();
        Assert.Equal(Net.PullSuccess, _events[^1]);
        Assert.Equal(40, Assert.Single(Client.ActivityRankListDatas).score);
    }

    [Fact]
    public void A_reply_larger_than_the_client_takes_is_named_as_such_not_by_its_HTTP_status()
    {
        WebRequestSettings.MaxBodyBytes = 1024;
        _server.ListReply = GoodList.Replace("Ann|h|s|u", "Ann|h|s|u" + new string('x', 2000));
        Pull();

        Assert.Equal(new[] { Net.PullError }, _events);
        var line = Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.StartsWith("ranking: ", StringComparison.Ordinal)).Message;
        Assert.Contains("(a reply larger than the 1024 bytes the client takes)", line, StringComparison.Ordinal);
        Assert.DoesNotContain("HTTP 200", line, StringComparison.Ordinal);
    }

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
        var chain = new GuardedChain(Throws(steps), ex => faults.Add(ex.Message));
        Assert.True(chain.MoveNext());
        Assert.False(chain.MoveNext());
        Assert.False(chain.MoveNext());
        Assert.Equal(new[] { "first", "second" }, steps);
        Assert.Equal(new[] { "broke" }, faults);
    }
}
