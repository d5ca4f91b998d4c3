using Kickline.Game.Tests.leveldata;
using Kickline.Platform;
using Kickline.RankingServer;
using Net = Kickline.Game.ActivityRankManager.ActivityRankNetEvent;

namespace Kickline.Game.Tests.services.ranking;

/// <summary>
/// An upload cut off by the server dying at a point of its write, the server back on the same port and
/// file, and the client's back-off run out on its clock: the player is listed once, with his score, and
/// the file is sound.
/// </summary>
public sealed class RankingReliabilityTests : WebWorld
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly string _db;
    private readonly List<Net> _events = new();
    private readonly TaskCompletionSource _reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private RankingServer.RankingServer? _server;
    private string _stopStage = "";
    private int _stopAtWrite;
    private int _writes;

    public RankingReliabilityTests()
    {
        Resources.Register(ConfigManager.ABTestConfigPath, new ABTestConfig { testAB = 0 });
        _db = Path.Combine(Root, "ranking.db");
        foreach (Net e in Enum.GetValues<Net>())
            EventDispatcher.AddListener(e, new Action(() => _events.Add(e)));
        PlayerManager.Instance.playerName = "Ann";
    }

    public override void Dispose()
    {
        _release.TrySetResult();
        _server?.DisposeAsync().AsTask().Wait(Bound);
        base.Dispose();
    }

    private RankingServer.RankingServer Start(int port) =>
        RankingServer.RankingServer.StartAsync(new RankingServerOptions { Port = port, DatabasePath = _db, OnStage = Stage }).Result;

    // The request that reaches the chosen point of the chosen write waits there until the server is
    // gone, then fails: nothing after that point runs, and no answer leaves.
    private async Task Stage(string stage)
    {
        // Each accepted write passes "before-write", then "after-commit"; the writes are counted at the first.
        int write = stage == "before-write" ? Interlocked.Increment(ref _writes) : Volatile.Read(ref _writes);
        if (stage != _stopStage || write != _stopAtWrite) return;
        _reached.TrySetResult();
        await _release.Task;
        throw new OperationCanceledException("the server died here");
    }

    private void StopHard() => Assert.True(_server!.StopHardAsync().Wait(Bound), "the server did not stop");

    private static ActivityRankManager Client => ActivityRankManager.Instance;

    public static TheoryData<string, int> StopPoints => new()
    {
        { "before-write", 1 },  // the player's information, before its transaction
        { "before-write", 2 },  // the score, before its transaction
        { "after-commit", 1 },  // the player's information stored, the answer lost
        { "after-commit", 2 },  // the score stored, the answer lost
        { "down", 0 },          // no server when the upload starts
    };

    [Theory]
    [MemberData(nameof(StopPoints))]
    public void An_upload_cut_off_by_a_dead_server_ends_with_the_player_listed_once(string stage, int write)
    {
        _stopStage = stage;
        _stopAtWrite = write;
        _server = Start(0);
        int port = _server.Port;
        RankingServiceSettings.BaseAddress = _server.Address;

        if (stage == "down")
        {
            StopHard();
            Client.UpdateRankScore(1, 340);
        }
        else
        {
            Client.UpdateRankScore(1, 340);
            FramesUntilReal(() => _reached.Task.IsCompleted);
            StopHard();
            _release.TrySetResult();
        }
        FramesUntilReal(() => Logged.Any(l => l.Message.Contains("try 2 of 6")));
        Assert.Empty(_events);
        Assert.Equal((1, 340), (Client.cachedRankId, Client.cachedScore));
        // The file holds the writes before the stop point and none after it (the player's row, then his score).
        string stored = new RankingStore(_db).Dump();
        int before = stage == "after-commit" ? write : Math.Max(0, write - 1);
        Assert.Equal(before, stored.Length == 0 ? 0 : stored.Split('\n').Length);

        // Back on the same port and file; the first back-off runs out.
        _stopStage = "";
        _server = Start(port);
        WebClock.Advance(RankingServiceSettings.FirstBackoffSeconds);
        FramesUntilReal(() => _events.Count > 0);
        Assert.Equal(new[] { Net.UpdateScoreSuccess }, _events);
        Assert.Equal((-1, -1), (Client.cachedRankId, Client.cachedScore));

        Client.PullRankData(1);
        FramesUntilReal(() => _events.Count > 1);
        Assert.Equal(Net.PullSuccess, _events[1]);
        var row = Assert.Single(Client.ActivityRankListDatas);
        Assert.Equal((PlayerManager.Instance.uid, "Ann", 340, 1), (row.uid, row.userName, row.score, row.rank));
        Assert.Equal("ok", _server.Store.IntegrityCheck());
        Assert.Single(_server.Store.Dump().Split('\n'), l => l.StartsWith("score ", StringComparison.Ordinal));
    }
}
