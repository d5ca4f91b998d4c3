using Kickline.Game.Tests.leveldata;
using Kickline.Platform;
using Kickline.StandIn;
using Kickline.StandIn.Sdk;

namespace Kickline.Game.Tests.services.sdk;

/// <summary>The analytics events as the stand-in SDK's Android class receives them.</summary>
public sealed class AnalyticsTests : TableFixture
{
    private static readonly DateTime FirstDay = new(2024, 3, 5, 9, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the clock as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly Func<DateTime> _savedLocalNow = DataManager.LocalNow;

    public AnalyticsTests()
    {
        SdkSetup.Start(); // the facade started on the stand-in SDK, as at start-up
        // Emptied after the start, so that nothing recorded during start-up shows up in the
        // expected lists.
        StandInSdk.Calls.Clear();
        DataManager.LocalNow = () => FirstDay;
        UseLevels(Career(40));
        _ = EventTarckManager.Instance;
        _ = PlayerManager.Instance.dayIndexFromLoginedIn; // the profile is made on the first day
    }

    public override void Dispose()
    {
        DataManager.LocalNow = _savedLocalNow;
        StandInSdk.Calls.Clear();
        base.Dispose();
    }

    private static LevelConfigsData Row(int id) => ConfigManager.Instance.GetConfigs<LevelConfigs>()!.id[id];

    /// <summary>
    /// One line per call, the event name and its value parted by a space. A null value is written
    /// as (null), so it can't be mistaken for empty text.
    /// </summary>
    private static string[] Sent() => StandInSdk.Calls.Of("trackEventToConversion")
        .Select(c => c.Text(0) + " " + (c.Args[1] is null ? "(null)" : c.Text(1))).ToArray();

    /// <summary>
    /// The id goes out twice, as invariant text and as the row looked up from the loaded table, so
    /// it must be one of the levels that UseLevels loaded.
    /// </summary>
    private static void Win(int id) => EventDispatcher.Dispatch(ELevelEvent.LevelSuccess, id.ToString(System.Globalization.CultureInfo.InvariantCulture), 3, 1, 0, Row(id), 1);

    [Theory]
    [InlineData(0, new[] { "level_start action,level_12", "day_1 action,level_12" })]
    [InlineData(2, new[] { "level_start action,level_12", "day_3 action,level_12" })]
    [InlineData(29, new[] { "level_start action,level_12", "day_30 action,level_12" })]
    [InlineData(30, new[] { "level_start action,level_12" })]
    public void A_level_start_is_followed_by_its_day_in_the_first_month(int daysLater, string[] expected)
    {
        // The clock moves only after the constructor has made the profile, so the day number is
        // daysLater + 1: 0 gives day_1, 29 gives day_30, and 30 would be day 31, for which only
        // the level start is sent.
        DataManager.LocalNow = () => FirstDay.AddDays(daysLater);

        EventDispatcher.Dispatch(ELevelEvent.LevelInit, Row(12), null);

        Assert.Equal(expected, Sent());
    }

    [Fact]
    public void Milestones_are_sent_once_with_no_value_and_follow_the_highest_across_a_restart()
    {
        // With 15 stored, the first win at 20 is a new highest milestone and sends level_20; the
        // second equals the mark and sends only its success. The win at 10 lies below the mark.
        Prefs.SetInt(EventTarckManager.MilestonePreference, 15);
        Win(20);
        Win(20);
        Win(35);
        Win(10);
        Engine.Initialize(new ManualClock(1 / 60.0)); // a new run
        // The new run needs its tracker made before the next win. Only the stored preference links
        // the two runs: the mark of 20 lets 25 through as a milestone and holds back the last 20.
        _ = EventTarckManager.Instance;
        Win(25);
        Win(20);

        Assert.Equal(new[]
        {
            "level_success action,level_20", "level_20 (null)",
            "level_success action,level_20",
            "level_success action,level_35",
            "level_success action,level_10",
            "level_success action,level_25", "level_25 (null)",
            "level_success action,level_20",
        }, Sent());
        // The mark ends at 25 and not 35, because the win at 35 sent no milestone and left the
        // mark alone; otherwise 25 would have been held back too.
        Assert.Equal(25, Prefs.GetInt(EventTarckManager.MilestonePreference));
        // The value reached the SDK class as null, not as empty text.
        Assert.Null(StandInSdk.Calls.Of("trackEventToConversion")[1].Args[1]);
    }

    [Fact]
    public void Pieces_report_start_end_fail_and_the_rewind_answer()
    {
        // Piece 2 of level 7 gives the suffix level_7_2. The flag of HandleNeedRewind picks the
        // answer's event, false for cancle and true for confrim; those spellings are the names
        // that are sent, so they must match to the letter.
        var row = Row(7);
        EventDispatcher.Dispatch(EMatchEvent.AfterResetEngineLevel, 2, row);
        EventDispatcher.Dispatch(EMatchEvent.NeedRewind, 2, row);
        EventDispatcher.Dispatch(EMatchEvent.HandleNeedRewind, 2, row, false);
        EventDispatcher.Dispatch(EMatchEvent.NeedRewind, 2, row);
        EventDispatcher.Dispatch(EMatchEvent.HandleNeedRewind, 2, row, true);
        EventDispatcher.Dispatch(EMatchEvent.AfterEndEngineLevel, 2, row);

        Assert.Equal(new[]
        {
            "level_piece_start action,level_7_2",
            "level_piece_fail action,level_7_2",
            "level_piece_rewind_cancle action,level_7_2",
            "level_piece_fail action,level_7_2",
            "level_piece_rewind_confrim action,level_7_2",
            "level_piece_success action,level_7_2",
        }, Sent());
    }

    [Fact]
    public void A_level_set_up_without_its_row_sends_nothing()
    {
        // A missing row must end in a logged error, with neither a throw out of the dispatch nor a
        // half-filled event.
        EventDispatcher.Dispatch(ELevelEvent.LevelInit, null, null);
        Assert.Empty(Sent());
        Assert.True(HasLog(LogType.Error, "without its row"));
    }

    [Fact]
    public void The_facades_currency_events_carry_their_key_lists()
    {
        // Keys and values travel as one flat comma list. Earning joins the currency and its source
        // into one value, coin_chest, while spending keeps the item under a key of its own.
        KelvoraSDK.Instance.EarnVirtualCurrencyRecord("coin", 5, "chest");
        KelvoraSDK.Instance.SpendVirtualCurrencyRecord("coin", 3, "hair_a");

        Assert.Equal(new[]
        {
            "earn_virtual_currency virtual_currency_name,coin_chest,value,5",
            "spend_virtual_currency virtual_currency_name,coin,item_name,hair_a,value,3",
        }, Sent());
    }
}
