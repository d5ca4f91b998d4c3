/*
 * Plays one trophy event from its first level to its reward against the game's singleton managers.
 * The constructor pins the trophy clock, then hands the managers a remote config and an event
 * whose dates span that clock. The test then loops: it reads the level on offer, checks its table
 * row and file, and raises a success, which must move the road on by one. Dispose puts the shared
 * clock back for later tests.
 */
using System.Text.Json.Nodes;
using Kickline.Game.Tests.leveldata;
using Kickline.Platform;

namespace Kickline.Game.Tests.services.ranking;

/// <summary>
/// The shipped sample event played to its end: each level the road offers is loaded from its file and its
/// success raised through the dispatcher with the level's own table row, as a played level raises it.
/// </summary>
public sealed class TrophyRoadTests : TableFixture
{
    /// <summary>
    /// Lies inside the event's dates, 9 to 16 May 2026; a day outside them would leave the road
    /// without a running event.
    /// </summary>
    private static readonly DateTime Today = new(2026, 5, 10, 15, 30, 0);
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the clock from before it
    /// is replaced.
    /// </summary>
    private readonly Func<DateTime> _savedNow = TrophyActivityManager.LocalNow;
    private readonly TestEngineModule _module;

    public TrophyRoadTests()
    {
        TrophyActivityManager.LocalNow = () => Today;
        TrophyActivityManager.Instance.Init();
        _module = new TestEngineModule().AnswerPhoneSetUp().ServeFolder(AppFolders.streamingAssetsPath);
        KelvoraSDK.Instance.remoteConfig = JsonNode.Parse("""{"trophyActivity":{"unlockLevel":5,"popPrepareDialog":true}}""")!.AsObject();
        // The sample event as the ranking server's default configuration carries it.
        ActivityRankManager.Instance.activityConfigData = new ActivityConfigArray
        {
            status = 1,
            data = new[]
            {
                new ActivityConfig
                {
                    id = 1, fromDate = "2026-5-9", toDate = "2026-5-16", type = "trophy",
                    args = new[] { new ActivityVersion { version = "1", args = "trophy_group_1|item_ball_trophy|A" } },
                },
            },
        };
    }

    public override void Dispose()
    {
        _module.Dispose();
        TrophyActivityManager.LocalNow = _savedNow;
        base.Dispose();
    }

    private static TrophyActivityManager Trophy => TrophyActivityManager.Instance;

    [Fact]
    public void The_sample_road_is_played_level_by_level_to_its_reward_and_then_offers_nothing()
    {
        var levels = ConfigManager.Instance.GetConfigs<LevelConfigs>()!;
        var played = new List<int>();
        var modes = new HashSet<int>();
        int expectedTotal = 0;
        // An id of zero or below ends the loop, and the checks after it then tell a finished road
        // from one that stopped early.
        while (Trophy.currentActiveTrophyActivityLatestLevel is var id and > 0)
        {
            // Without this cap, a success that failed to advance the road would loop forever.
            Assert.True(played.Count < 200, "the road does not end");
            Assert.False(Trophy.rewardGet, $"the reward came before the road's end, at level {id}");
            var row = levels.GetById(id);
            Assert.True(row is not null, $"level {id} is not in the level table");
            Assert.InRange(row!.matchType, 4, 6);
            var file = LevelConfigLoader.LoadWithPieces(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(file is not null && file.LevelPieces.Count > 0, $"level {id} has no playable file");

            // Scores differ per level, 10, 11, 12 and so on, so a skipped or doubly counted one
            // shifts the sum: three levels give 33.
            int score = 10 + played.Count;
            EventDispatcher.Dispatch(ELevelEvent.LevelSuccess, id.ToString(System.Globalization.CultureInfo.InvariantCulture), 3, 1, 0, row, score);
            expectedTotal += score;
            played.Add(id);
            modes.Add(row.matchType);
            // Progress starts one ahead of the levels played: after the first success it is 2.
            Assert.Equal(played.Count + 1, Trophy.Progress);
        }

        // As progress begins at 1, a ProgressCount of 8 would mean seven levels played.
        Assert.Equal(Trophy.ProgressCount - 1, played.Count);
        Assert.Equal(played.Count, played.Distinct().Count());
        Assert.Equal(new[] { 4, 5, 6 }, modes.Order());
        Assert.Equal(Trophy.ProgressCount, Trophy.Progress);
        Assert.True(Trophy.rewardGet);
        Assert.Equal(1, ItemManager.Instance.GetItemData("item_ball_trophy")!.count);
        Assert.Equal((expectedTotal, expectedTotal), (Trophy.totalScore, Trophy.currentActivityBestScore));
        Assert.False(Trophy.currentActiveTrophyActivityLevelAvaible);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }
}
