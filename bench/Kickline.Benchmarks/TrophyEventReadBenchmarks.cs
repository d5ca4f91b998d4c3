using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Kickline.Game;

namespace Kickline.Benchmarks;

/// <summary>
/// Reads of the trophy event manager over a configuration of many events, the one active today last: the
/// active event itself, and the road's total score, which the record reaches through the active event. A
/// read should cost the same whatever the number of events (goal: well under a microsecond, no allocation).
/// </summary>
[MemoryDiagnoser]
public class TrophyEventReadBenchmarks
{
    private static readonly DateTime Today = new(2026, 5, 10, 15, 30, 0);
    private string _root = null!;
    private TrophyActivityManager _trophy = null!;

    [Params(1, 7001)]
    public int Events { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchLevel.StartWorld("trophy-read");
        TrophyActivityManager.LocalNow = () => Today;
        _trophy = TrophyActivityManager.Instance;
        _trophy.Init();
        KelvoraSDK.Instance.remoteConfig = JsonNode.Parse("{\"trophyActivity\":{\"unlockLevel\":5,\"popPrepareDialog\":true}}")!.AsObject();
        var events = new ActivityConfig[Events];
        for (int i = 0; i < Events; i++)
        {
            bool active = i == Events - 1;
            events[i] = new ActivityConfig
            {
                id = i + 1, type = "trophy",
                fromDate = active ? "2026-5-9" : "2025-1-1", toDate = active ? "2026-5-16" : "2025-1-2",
                args = new[] { new ActivityVersion { version = "1", args = "trophy_group_1|item_ball_trophy|A" } },
            };
        }
        ActivityRankManager.Instance.activityConfigData = new ActivityConfigArray { status = 1, data = events };
        if (_trophy.currentActiveTrophyActivity?.id != Events.ToString(System.Globalization.CultureInfo.InvariantCulture))
            throw new InvalidOperationException("the last event is not the active one");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark]
    public TrophyRemoteConfigItem? ActiveEvent() => _trophy.currentActiveTrophyActivity;

    [Benchmark]
    public int TotalScore() => _trophy.totalScore;
}
