/*
 * Checks when RateUsManager says its prompt is due and what showing, agreeing and declining leave
 * in its record. Due depends on the level index reached, the last index shown, an earlier
 * agreement and the days since a decline; the constructor sets the prompt levels to 5 and 10 and
 * the quiet time to 3 days. Tests move the index with ReachIndex and the time through _now, then
 * ask NeedPopupRateUs. The panel tests go through the real buttons and also look at the calls that
 * reach the SDK.
 */
using Kickline.Game.Tests.leveldata;
using Kickline.Platform;
using Kickline.StandIn;
using Kickline.StandIn.Sdk;

namespace Kickline.Game.Tests.services.sdk;

/// <summary>When the rate-us prompt is due, on the game's clock, and what its answers leave.</summary>
public sealed class RateUsTests : TableFixture
{
    private DateTime _now = new(2024, 3, 5, 12, 0, 0, DateTimeKind.Local);
    private readonly Func<DateTime> _savedLocalNow = DataManager.LocalNow;

    public RateUsTests()
    {
        // The lambda reads the field at each call, so a test moves the game's time just by
        // assigning _now.
        DataManager.LocalNow = () => _now;
        UseLevels(Career(20));
        var rates = ConfigManager.Instance.globalConfig.rateUsConfigs;
        rates.popupLevels = new[] { 5, 10 };
        rates.rate4IntevalDays = 3;
    }

    public override void Dispose()
    {
        DataManager.LocalNow = _savedLocalNow;
        StandInSdk.Calls.Clear();
        base.Dispose();
    }

    private static RateUsManager RateUs => RateUsManager.Instance;

    /// <summary>
    /// Progress is set by filling the level records 1 to index, and index 0 adds none. It only adds
    /// records, so within a test the index can go up but not back down.
    /// </summary>
    private static void ReachIndex(int index)
    {
        var levels = LevelManager.Instance.levelDatas.levels;
        for (int i = 1; i <= index; i++) levels[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new LevelData { starCount = 1 };
    }

    /// <summary>
    /// The index must equal a listed level: 11 is not due although it lies past 10, and 4 is not
    /// due yet.
    /// </summary>
    [Theory]
    [InlineData(0, false)] // the default record's last index
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void A_fresh_record_is_due_at_the_listed_indexes(int index, bool due)
    {
        ReachIndex(index);
        Assert.Equal(due, RateUs.NeedPopupRateUs());
    }

    public static TheoryData<string> Answers => new() { "shown", "agreed", "declined" };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_prompt_mark_or_answer_the_save_cannot_take_throws_nothing_and_leaves_the_prompt_due(string answer)
    {
        ReachIndex(5);
        // Saving fails only inside this block; after it, writes work again, which the last part of
        // the test needs.
        using (new framework.FailingWrites())
        {
            switch (answer)
            {
                case "shown": RateUs.Poped(); break;
                case "agreed": RateUs.Rate5(); break;
                default: RateUs.Rate4(); break;
            }
        }
        // A mark that couldn't be saved must not stay in memory either. Otherwise the prompt would
        // be quiet for this run and come back in the next, with memory and disk at odds.
        Assert.Equal((0, false, 0L), (RateUs.record.lastPopLv, RateUs.record.rate5, RateUs.record.rate4Time));
        Assert.True(RateUs.NeedPopupRateUs());
        Assert.True(HasLog(LogType.Error, "RateUsManager: the rate prompt"));

        // The next one that can be saved is made, in memory as on disk.
        RateUs.Poped();
        Assert.False(RateUs.NeedPopupRateUs());
        Assert.Equal(5, framework.FailingWrites.Saved<RateUsManager.RateUsDate>(RateUsManager.SaveKey).lastPopLv);
    }

    [Fact]
    public void Once_shown_at_an_index_it_is_not_due_again_there()
    {
        ReachIndex(5);
        RateUs.Poped();
        Assert.False(RateUs.NeedPopupRateUs());
        // Only the index at which the prompt was shown is used up, so the next listed one, 10,
        // makes it due again.
        ReachIndex(10);
        Assert.True(RateUs.NeedPopupRateUs());
    }

    [Theory]
    [InlineData(2.9, false)]
    [InlineData(3.0, true)]
    public void A_decline_quiets_the_prompt_for_the_configured_days(double daysLater, bool due)
    {
        ReachIndex(5);
        RateUs.Poped();
        RateUs.Rate4();
        _now = _now.AddDays(daysLater);
        // Moves on to 10 because index 5 has already been shown and would not be due whatever the
        // date. That leaves the decline as the only thing that can hold the prompt back: 2.9 days
        // is too soon, exactly 3 is enough.
        ReachIndex(10);
        Assert.Equal(due, RateUs.NeedPopupRateUs());
    }

    [Fact]
    public void After_an_agreement_it_is_never_due_and_without_prompt_levels_never_at_all()
    {
        ReachIndex(5);
        Assert.True(RateUs.NeedPopupRateUs());
        // A missing list means no prompt and must not throw.
        ConfigManager.Instance.globalConfig.rateUsConfigs.popupLevels = null!;
        Assert.False(RateUs.NeedPopupRateUs());

        // The list is put back so that the last check rests on the agreement alone; index 10 would
        // otherwise be due.
        ConfigManager.Instance.globalConfig.rateUsConfigs.popupLevels = new[] { 5, 10 };
        RateUs.Rate5();
        ReachIndex(10);
        Assert.False(RateUs.NeedPopupRateUs());
    }

    private RateUsPanel OpenPanel()
    {
        // The panel has to be registered before the manager can open it. Index 10 is a listed
        // level, and it is what the record holds once the panel is open.
        Kickline.Content.ContentRegistry.RegisterUI();
        ReachIndex(10);
        var panel = UIManager.Instance.Open<RateUsPanel>() as RateUsPanel;
        Assert.NotNull(panel);
        return panel!;
    }

    [Fact]
    public void Confirming_the_panel_opens_the_store_rating_and_ends_the_prompts()
    {
        SdkSetup.Start(); // the facade started on the stand-in SDK, as at start-up
        StandInSdk.Calls.Clear();
        var panel = OpenPanel();
        // Opening the panel already marks the prompt as shown, before any button is pressed.
        Assert.Equal(10, RateUs.record.lastPopLv);

        panel.OnButtonConfirmClicked();

        Assert.True(RateUs.record.rate5);
        Assert.Single(StandInSdk.Calls.Of("rate"));
        // A new run has to load the record from the save, so this shows that the agreement was
        // stored and not just kept in memory.
        Engine.Initialize(new ManualClock(1 / 60.0));
        Assert.True(RateUsManager.Instance.record.rate5);
    }

    [Fact]
    public void Cancelling_the_panel_stores_the_decline_time_in_utc()
    {
        SdkSetup.Start(); // the facade started on the stand-in SDK, as at start-up
        StandInSdk.Calls.Clear();
        var panel = OpenPanel();

        panel.OnButtonCancleClicked();

        Assert.False(RateUs.record.rate5);
        // Stored as UTC ticks while the game's clock is local, so code that compares the two has
        // to convert first.
        Assert.Equal(_now.ToUniversalTime().Ticks, RateUs.record.rate4Time);
        Assert.Empty(StandInSdk.Calls.Of("rate"));
    }
}
