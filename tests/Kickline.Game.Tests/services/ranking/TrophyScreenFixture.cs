using System.Text.Json.Nodes;
using Kickline.Content.UI;
using Kickline.Game.Tests.progression.map;
using Kickline.Platform;

namespace Kickline.Game.Tests.services.ranking;

/// <summary>
/// The shipped trophy layouts over the content's tables and a map save, with a trophy event running from
/// yesterday to six days on (unless told otherwise) and the local clock fixed.
/// </summary>
public abstract class TrophyScreenFixture : MapFixture
{
    public static readonly DateTime Now = new(2026, 5, 10, 15, 30, 0);
    private readonly Func<DateTime> _savedNow = TrophyActivityManager.LocalNow;

    protected TrophyScreenFixture()
    {
        TrophyActivityManager.LocalNow = () => Now;
        TrophyActivityManager.Instance.Init();
        TrophyLayouts.Register();
        Save(12);
    }

    public override void Dispose()
    {
        TrophyActivityManager.LocalNow = _savedNow;
        base.Dispose();
    }

    protected static TrophyActivityManager Trophy => TrophyActivityManager.Instance;

    /// <summary>The two sources of the event list: the remote object and the ranking service's events.</summary>
    protected static void Event(string variant = "A", string from = "2026-5-9", string to = "2026-5-16", int unlockLevel = 5, string reward = "item_ball_trophy")
    {
        KelvoraSDK.Instance.remoteConfig = JsonNode.Parse("{\"trophyActivity\":{\"unlockLevel\":" + unlockLevel + ",\"popPrepareDialog\":true}}")!.AsObject();
        ActivityRankManager.Instance.activityConfigData = new ActivityConfigArray
        {
            status = 1,
            data = new[]
            {
                new ActivityConfig
                {
                    id = 1, fromDate = from, toDate = to, type = "trophy",
                    args = new[] { new ActivityVersion { version = "1", args = "trophy_group_1|" + reward + "|" + variant } },
                },
            },
        };
    }

    /// <summary>A trophy win as the match sequence raises it.</summary>
    protected static void Win(int score) =>
        EventDispatcher.Dispatch(ELevelEvent.LevelSuccess, "10001", 3, 1, 0, new LevelConfigsData { id = 10001, matchType = 4 }, score);

    protected TrophyActivityPanel OpenPanel()
    {
        var panel = (TrophyActivityPanel)Manager.Open<TrophyActivityPanel>()!;
        Frames(1);
        return panel;
    }

    protected static TrophyListView Road(TrophyActivityPanel panel) => panel.listView!;
}
