/*
 * Drives the trophy event's count-downs, its entry point on the map, its announcement and the
 * trophy room, and checks what a player would see. The count-down tests either build a bare
 * count-down with MapCountDown and move it by hand with Step, or open a real screen through the
 * fixture and let Frames run it. Expected values rest on the fixture's clock standing at 15:30 on
 * 10 May 2026. Tests that need an event call Event before they open the screen that shows it.
 * Logged collects messages, so several tests also check that an edge case reports an error or
 * warning, or stays quiet.
 */
using Kickline.Content.UI;
using Kickline.Platform;

namespace Kickline.Game.Tests.services.ranking;

/// <summary>The event's count-downs, the map's entry point, the announcement and the trophy room.</summary>
public sealed class TrophyCountDownAndRoomTests : TrophyScreenFixture
{
    /// <summary>
    /// A count-down whose waits come from a delegate, so a test can feed the base class a wait that
    /// a real count-down would not give.
    /// </summary>
    private sealed class Probe : CountDownBase
    {
        public Func<float> next = () => 1f;
        public override double Next() => next();
    }

    /// <summary>
    /// Builds a count-down with its three texts and fill bar under the scene panel. It is returned
    /// inactive with its fields wired, so the caller has to activate it before starting it.
    /// </summary>
    private TrophyCountDown MapCountDown(bool useDayHour)
    {
        // Has to come first: the next line reads canvasRoot as not null.
        Manager.checkCanvasRoot();
        var parent = Manager.canvasRoot!.transform.Find("ScenePanel")!.sceneObject;
        var o = UIBuild.Box("CountDown", parent, System.Numerics.Vector2.Zero, new(300, 80));
        o.SetActive(false);
        var c = o.AddComponent<TrophyCountDown>();
        c.useDayHour = useDayHour;
        foreach (var (name, key) in new[] { ("Days", "ui_trophy_days"), ("Hours", "ui_trophy_hours"), ("Minutes", "ui_trophy_minutes") })
        {
            var t = UIBuild.Box(name, o, System.Numerics.Vector2.Zero, new(100, 40));
            t.AddRichText(string.Empty);
            var text = t.AddComponent<TextMultipleLanguages>();
            text.key = key;
            // The box's name decides which field gets the text, so renaming an entry in the array
            // above without changing these branches would send it to minText.
            if (name == "Days") c.dayText = text;
            else if (name == "Hours") c.hourText = text;
            else c.minText = text;
        }
        c.fillImage = UIBuild.Box("Fill", o, System.Numerics.Vector2.Zero, new(300, 6)).AddImage(Color.white);
        return c;
    }

    /// <summary>
    /// Gives the slot's text, or "-" when the slot itself is switched off. It reads activeSelf, so
    /// a hidden parent does not turn the result into "-".
    /// </summary>
    private static string Shown(TextMultipleLanguages? t) => t!.sceneObject.activeSelf ? t.GetComponent<RichText>()!.text : "-";

    [Fact]
    public void An_hour_and_two_minutes_change_six_and_a_half_seconds_on()
    {
        var c = MapCountDown(false);
        c.sceneObject.SetActive(true);
        // 3725.5 s is 1 h 2 min 5.5 s. The minute figure drops once the time left is 1:01:59,
        // which is 5.5 s plus one more second away, hence the 6.5 s wait below. With no whole day
        // left, the day slot is hidden.
        c.StartCountDown(3725.5f, 0);
        c.Step(0);
        Assert.Equal(("-", "1h", "2m"), (Shown(c.dayText), Shown(c.hourText), Shown(c.minText)));
        Assert.Equal(6.5f, c.remaining, 3);
        c.Step(6.4f);
        Assert.Equal("2m", Shown(c.minText));
        // 6.4 s left the wait 0.1 s short; this step crosses it.
        c.Step(0.2f);
        Assert.Equal("1m", Shown(c.minText));
    }

    [Fact]
    public void The_last_minute_runs_out_in_one_step_and_ends_once()
    {
        var c = MapCountDown(false);
        c.sceneObject.SetActive(true);
        int ends = 0;
        c.OnTimeEnd.AddListener(() => ends++);
        c.StartCountDown(59.5f, 0);
        c.Step(0);
        Assert.Equal("0m", Shown(c.minText));
        // Below one minute there is no lower figure to change to, so the wait is the whole time
        // left, without the extra second.
        Assert.Equal(59.5f, c.remaining, 3);
        c.Step(59.4f);
        Assert.Equal(0, ends);
        c.Step(0.2f);
        // Steps after the end must neither fire OnTimeEnd again nor restart the count.
        c.Step(1f);
        c.Step(1f);
        Assert.Equal(1, ends);
        Assert.False(c.InCountDown);
    }

    [Fact]
    public void Two_minutes_exactly_change_a_second_on_and_the_fill_follows_the_part_gone()
    {
        var c = MapCountDown(true);
        c.sceneObject.SetActive(true);
        // 120 s left of 480 s means 360 s gone, so the fill starts at 360 / 480 = 0.75. The
        // useDayHour flag keeps the minute slot hidden even though two minutes are left.
        c.StartCountDown(120f, 480f);
        c.Step(0);
        Assert.Equal(1f, c.remaining, 3);
        Assert.Equal("-", Shown(c.minText));
        Assert.Equal(0.75f, c.fillImage!.fillAmount, 3);
        c.Step(60f);
        // After 60 s, 420 / 480 = 0.875: the fill follows the time that has passed, not the moment
        // of the last text change, which came after 1 s.
        Assert.Equal(0.875f, c.fillImage.fillAmount, 3);
    }

    [Theory]
    [InlineData(0.005, 1 / 60.0)]   // less than a frame left
    [InlineData(0.5, 1.0)]          // a frame longer than the time left
    [InlineData(0.0, 1 / 60.0)]     // nothing left at the start
    public void A_count_down_whose_time_runs_out_within_a_frame_ends_in_that_frame(double left, double frame)
    {
        var c = MapCountDown(false);
        c.sceneObject.SetActive(true);
        int ends = 0;
        // Added before the start, so an end fired by StartCountDown itself would be counted too.
        c.OnTimeEnd.AddListener(() => ends++);
        c.StartCountDown(left, 0);
        c.Step((float)frame);
        Assert.Equal(1, ends);
        Assert.False(c.InCountDown);
        c.Step((float)frame);
        Assert.Equal(1, ends);
        // Running out of time is a normal end and must not be reported as an error, even when it
        // starts with nothing left.
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// NaN is listed because each ordered comparison with it is false: a test for "wait &lt;= 0"
    /// would let it through, while "not wait &gt; 0" catches it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_wait_that_is_not_positive_ends_the_count_down_with_its_error_once(float wait)
    {
        var c = new SceneObject("C").AddComponent<Probe>();
        int ends = 0;
        c.OnTimeEnd.AddListener(() => ends++);
        // Set before the start, so the default wait of 1 s is never used here.
        c.next = () => wait;
        c.StartCountDown(10, 0);
        // Several frames, so that an error or an end repeated per frame would show up in the
        // counts below.
        Frames(3);
        Assert.False(c.InCountDown);
        Assert.Equal(1, Logged.Count(l => l.Message == "Count down wait duration must be positive!"));
        // What waits for the end (the map's entry point, the panel's buttons) is not left up for the run.
        Assert.Equal(1, ends);
    }

    [Fact]
    public void The_event_count_down_starts_from_the_event_days_on_the_panel()
    {
        Event(from: "2026-5-9", to: "2026-5-16");
        var panel = OpenPanel();
        Frames(1);
        var c = panel.countDown!;
        Assert.True(c.InCountDown);
        // From 15:30 on the 10th to the end of the 16th: 6 days and 8 hours and 30 minutes.
        Assert.Equal(("6d", "8h", "30m"), (Shown(c.dayText), Shown(c.hourText), Shown(c.minText)));
        // The last day counts in full, so 9 to 16 May is 8 days. At 15:30 on the 10th, 1 day and
        // 15.5 hours are gone: about 1.646 / 8 = 0.206.
        Assert.Equal((1 + 15.5f / 24) / 8f, c.fillImage!.fillAmount, 2);
    }

    [Theory]
    [InlineData("2026-5-9", "9999-12-31")]    // the last day there is: the day after it cannot be made
    [InlineData("0001-1-1", "2999-1-1")]        // more seconds left than an int holds
    public void A_far_future_end_counts_down_the_time_left_to_the_minute(string from, string to)
    {
        Event(from: from, to: to);
        var panel = OpenPanel();
        Frames(1);
        var c = panel.countDown!;
        Assert.True(c.InCountDown);
        // Whole days from today's midnight to the last day's midnight. The last day itself
        // supplies the rest, 8 h 30 min from 15:30, so no day has to be added to the end date,
        // which 9999-12-31 would not allow.
        int days = (DateTime.ParseExact(to, "yyyy-M-d", System.Globalization.CultureInfo.InvariantCulture) - Now.Date).Days;
        Assert.Equal(($"{days}d", "8h", "30m"), (Shown(c.dayText), Shown(c.hourText), Shown(c.minText)));
        // Exactly on the minute: the next shows a second on, and the one after it a minute later.
        c.Step(0.9f);
        Assert.Equal("30m", Shown(c.minText));
        c.Step(0.2f);
        Assert.Equal("29m", Shown(c.minText));
        // The steps now add up to 60.6 s, short of the 61 s at which 28 is due; the next one
        // brings them to 61.6 s.
        c.Step(59.5f);
        Assert.Equal("29m", Shown(c.minText));
        c.Step(1f);
        Assert.Equal("28m", Shown(c.minText));
        // Compares the messages rather than the log entries, so a failure prints their text.
        Assert.Empty(Logged.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message));
    }

    public static TheoryData<string, int, bool> EntryCases => new()
    {
        { "2026-5-9", 5, true },     // the newest level, 12, is above 5
        { "2026-5-9", 11, true },
        { "2026-5-9", 12, false },   // not unlocked yet: it needs a level above 12
        { "2026-5-1", 5, false },    // no event today
    };

    [Theory]
    [MemberData(nameof(EntryCases))]
    public void The_map_entry_point_shows_while_an_unlocked_event_runs(string to, int unlockLevel, bool shown)
    {
        // The first value of a case only picks one of two events: "2026-5-9" gives 9 to 16 May,
        // which includes today, and anything else gives 1 to 2 May, which is over.
        Event(to: to == "2026-5-9" ? "2026-5-16" : "2026-5-2", from: to == "2026-5-9" ? "2026-5-9" : "2026-5-1", unlockLevel: unlockLevel);
        // Must come before OpenMap, so that the view it opens has the entry point looked up below.
        TrophyLayouts.RegisterMapEntry(Content.Map.MapLayouts.BuildLevelView);
        var view = OpenMap();
        // The node has to exist in the hidden cases too: the entry is switched off, not left out.
        var point = view.sceneObject.transform.FindDeep("TrophyEnterPoint")!.sceneObject;
        Assert.Equal(shown, point.activeSelf);
        if (!shown) return;
        // In the top bar, between its buttons: over one, it would cover it and take its taps.
        var (pointLeft, pointRight) = HorizontalSpan(point);
        var bar = view.sceneObject.transform.FindDeep("TopBar")!.sceneObject;
        foreach (var name in new[] { "PlayerHeadIcon", "PlayerInfoButton", "ChangeRoleSuitButton", "PlayerSettingButton" })
        {
            var button = bar.transform.Find(name)!.sceneObject;
            var (left, right) = HorizontalSpan(button);
            // Two spans are apart when the larger left edge is not below the smaller right edge.
            // Against 100..200, a button at 200..260 only touches and passes, while one at
            // 190..260 fails.
            Assert.True(Math.Max(pointLeft, left) >= Math.Min(pointRight, right), $"entry point {pointLeft}..{pointRight}, {name} {left}..{right}");
        }
        var c = point.GetComponentInChildren<TrophyCountDown>()!;
        Assert.True(c.useDayHour);
        Assert.False(c.minText!.sceneObject.activeSelf);
        // Fires the end by hand instead of running days of time; the entry point has to hide
        // itself in answer.
        c.OnTimeEnd.Invoke();
        Assert.False(point.activeSelf);
        // The end just hid the entry, so it is shown again before its button is tried.
        point.SetActive(true);
        point.GetComponent<TrophyEnterPoint>()!.OnPlayButtonClicked();
        Assert.NotNull(Manager.GetPanel<TrophyActivityPanel>());
    }

    /// <summary>
    /// Corners 0 and 2 are diagonally opposite, so their X values are the two sides; Min and Max
    /// keep left below right even if the object is mirrored. Height is ignored.
    /// </summary>
    private static (float Left, float Right) HorizontalSpan(SceneObject o)
    {
        var c = new System.Numerics.Vector3[4];
        o.Rect().GetWorldCorners(c);
        return (Math.Min(c[0].X, c[2].X), Math.Max(c[0].X, c[2].X));
    }

    [Fact]
    public void The_announcement_leads_into_the_event_panel()
    {
        Event();
        var view = (TrophyPrepareView)Manager.Open<TrophyPrepareView>()!;
        Frames(1);
        view.OnPlayButtonClicked();
        // Gives the announcement time to close and the panel time to open before both are looked
        // up.
        Frames(2);
        Assert.Null(Manager.GetPanel<TrophyPrepareView>());
        Assert.NotNull(Manager.GetPanel<TrophyActivityPanel>());
    }

    /// <summary>
    /// Ticks of zero or below mean no date, and the label is hidden. long.MaxValue lies beyond
    /// DateTime.MaxValue.Ticks, so no date can be made from it: that label is hidden as well, but
    /// with a warning.
    /// </summary>
    public static TheoryData<long, string?> Dates => new()
    {
        { 0, null },
        { -5, null },
        { new DateTime(2023, 7, 5, 13, 0, 0).Ticks, "2023-7-5" },
        { long.MaxValue, null },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void The_room_dates_each_trophy_by_its_day(long ticks, string? shown)
    {
        ItemManager.Instance.AddItemCount("item_ball_trophy", 1, ticks, false, true);
        var room = (ActivityTrophyRoom)Manager.Open<ActivityTrophyRoom>()!;
        Frames(1);
        var entry = Assert.Single(room.entries);
        Assert.Equal("ItemIcon/item_ball_trophy", entry.picPath);
        var cell = room.trophyList!.activeItemCells.Cast<TrophyRoomListItem>().Single();
        Assert.Equal(shown is not null, cell.dateText!.sceneObject.activeSelf);
        if (shown is not null) Assert.Equal(shown, cell.dateText.text);
        // The warning belongs to the overflowing value alone; zero and negative ticks must stay
        // silent.
        Assert.Equal(ticks == long.MaxValue, HasLog(LogType.Warning, "past the calendar"));
    }

    // Translated texts and one language the table does not translate, which shows the English text.
    [Theory]
    [InlineData(LanguageType.English, "No trophies yet. Win a trophy event to put one here!")]
    [InlineData(LanguageType.German, "Noch keine Trophäen. Gewinne ein Trophäen-Event, um hier eine aufzustellen!")]
    [InlineData(LanguageType.French, "Pas encore de trophée. Gagnez un événement trophée pour en mettre un ici !")]
    [InlineData(LanguageType.Spanish, "Aún no hay trofeos. ¡Gana un evento de trofeos para tener uno aquí!")]
    [InlineData(LanguageType.Portuguese, "Ainda não há troféus. Ganhe um evento de troféus para ter um aqui!")]
    [InlineData(LanguageType.ChineseSimplified, "还没有奖杯。赢得奖杯活动，把奖杯放在这里！")]
    [InlineData(LanguageType.Japanese, "No trophies yet. Win a trophy event to put one here!")]
    public void An_empty_room_says_so_inside_its_list_until_a_trophy_is_owned(LanguageType language, string said)
    {
        // Set before the room opens, so the tip is made in this language.
        LanauageManager.Instance.ChangeCurrentLanauage(language);
        var room = (ActivityTrophyRoom)Manager.Open<ActivityTrophyRoom>()!;
        Frames(1);
        var tip = room.emptyTip!;
        Assert.True(tip.activeInHierarchy);
        var text = tip.GetComponent<RichText>()!;
        Assert.Equal(said, text.text);
        // Drawn whole inside the list's box, on its lines as the picture lays them out.
        var list = ScreenRectOf(room.trophyList!.sceneObject);
        var drawn = CanvasPicture.TextBounds(text)!.Value;
        Assert.True(drawn.xMin >= list.xMin && drawn.xMax <= list.xMax && drawn.yMin >= list.yMin && drawn.yMax <= list.yMax,
            $"\"{said}\" drawn over {drawn.xMin:0}..{drawn.xMax:0} x {drawn.yMin:0}..{drawn.yMax:0}, the list is {list.xMin:0}..{list.xMax:0} x {list.yMin:0}..{list.yMax:0}");
        Manager.Close<ActivityTrophyRoom>();
        Frames(2);

        // The trophy is added while the room is closed, and the room is then opened afresh. A
        // trophy arriving in an open room is not covered here.
        ItemManager.Instance.AddItemCount("item_ball_trophy", 1, Now.Ticks, false, true);
        room = (ActivityTrophyRoom)Manager.Open<ActivityTrophyRoom>()!;
        Frames(1);
        Assert.False(room.emptyTip!.activeSelf);
        Assert.Single(room.trophyList!.activeItemCells);
    }

    [Fact]
    public void The_room_leaves_out_what_is_not_owned_and_shows_the_49th_success_reward_dated_today()
    {
        var room = (ActivityTrophyRoom)Manager.Open<ActivityTrophyRoom>()!;
        Frames(1);
        Assert.Empty(room.entries);
        Manager.Close<ActivityTrophyRoom>();
        Frames(2);

        Event();
        // Nothing is added to the inventory by hand: the wins themselves have to put the reward in
        // the room, dated by the fixture's clock.
        for (int i = 0; i < 49; i++) Win(1);
        Assert.True(Trophy.rewardGet);
        room = (ActivityTrophyRoom)Manager.Open<ActivityTrophyRoom>()!;
        Frames(1);
        var cell = room.trophyList!.activeItemCells.Cast<TrophyRoomListItem>().Single();
        Assert.Equal("2026-5-10", cell.dateText!.text);
    }
}
