/*
 * Checks the player profile that PlayerManager keeps: the user id, the avatar string, the day
 * index, the goal counts and the saving of the setters. A test sets values through the manager or
 * straight in its record, calls Restart to start the engine again over the same save folder, and
 * reads the values back, so what it then sees came from the save. The clock in
 * DataManager.LocalNow is static and shared, so tests replace it freely and Dispose puts it back.
 * The table-based tests first need UseAvatarTables, which also picks the country.
 */
using System.Globalization;
using Kickline.Game.Tests.framework;
using Kickline.Game.Tests.leveldata;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression;

public sealed class PlayerProfileTests : TableFixture
{
    private static readonly DateTime Midnight = new(2024, 3, 5, 0, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// Field initialisers run before the base constructor and xUnit builds a new instance for each
    /// test case, so this holds the clock as it was before the test replaced it.
    /// </summary>
    private readonly Func<DateTime> _savedLocalNow = DataManager.LocalNow;

    /// <summary>
    /// The static clock and the log-text state outlive this instance, so both are put back here
    /// before the fixture's own teardown.
    /// </summary>
    public override void Dispose()
    {
        DataManager.LocalNow = _savedLocalNow;
        SensitiveLogText.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Read again on each use and not kept in a field, so that after Restart it gives the manager
    /// of the new run.
    /// </summary>
    private static PlayerManager Player => PlayerManager.Instance;

    /// <summary>A new run over the same save folder.</summary>
    private static void Restart() => Engine.Initialize(new ManualClock(1 / 60.0));

    [Fact]
    public void The_user_id_is_made_once_from_the_time_and_five_random_characters_and_kept()
    {
        // This instant is 1704067200000 ms after the Unix epoch, 18CC251F400 in hex. The id is
        // therefore eleven hex digits and five random characters.
        DataManager.LocalNow = () => new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        var uid = Player.uid;

        Assert.Matches("^18CC251F400[A-Za-z0-9]{5}$", uid);
        Assert.Equal(uid, Player.uid);
        // With a later clock a newly made id would start with other digits, so equality after the
        // restart shows that the id was loaded and not made again.
        DataManager.LocalNow = () => new DateTime(2025, 6, 1, 0, 0, 0, DateTimeKind.Utc);
        Restart();
        Assert.Equal(uid, PlayerManager.Instance.uid);
    }

    [Fact]
    public void A_user_id_the_save_cannot_take_is_not_handed_out_and_the_next_read_once_it_can_is_the_saved_one()
    {
        // Reads the stored record and not the manager's memory, so the test can compare the two
        // while writes fail.
        static string? Saved() => FailingWrites.Saved<PlayerData>(PlayerManager.SaveKey).uid;
        DataManager.LocalNow = () => new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        // Writes fail until the end of this block. An id handed out here would be lost at the next
        // start, so the getter must give an empty string and leave the record's uid null.
        using (new FailingWrites())
        {
            // No throw and no id: memory holds what the save holds, however often it is asked.
            Assert.Equal(string.Empty, Player.uid);
            Assert.Equal(string.Empty, Player.uid);
            Assert.Null(Player.playerData.uid);
            Assert.Null(Saved());
        }
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Exception);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("the user id could not be saved"));

        // Writes work again, so this read makes the id, saves it and returns it. No restart is
        // needed after the failure.
        var uid = Player.uid;
        Assert.Matches("^18CC251F400[A-Za-z0-9]{5}$", uid);
        Assert.Equal(uid, Saved());
        Restart();
        Assert.Equal(uid, PlayerManager.Instance.uid);
    }

    [Theory]
    [InlineData(2024, 1, 1, 0, "18CC251F400")]
    [InlineData(1970, 1, 1, 0, "0")]
    [InlineData(1970, 1, 1, 255, "FF")]
    [InlineData(2286, 11, 20, 0, "9184AA21000")]
    public void A_timestamp_is_its_unix_milliseconds_in_upper_case_hex(int year, int month, int day, int ms, string expected)
    {
        // There is no zero padding: the epoch itself gives "0" and 255 ms later gives "FF". Dates
        // from 2024 to 2286 both take eleven digits.
        var utc = new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Utc).AddMilliseconds(ms);

        Assert.Equal(expected, PlayerManager.CompressTimestamp(utc));
        // A local time names the same instant once its offset is taken off.
        Assert.Equal(expected, PlayerManager.CompressTimestamp(utc.ToLocalTime()));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(200)]
    public void Random_strings_have_the_length_asked_and_only_letters_and_digits(int length)
    {
        var text = PlayerManager.GenerateRandomString(length);
        Assert.Equal(length, text.Length);
        Assert.All(text, c => Assert.Contains(c, PlayerManager.RandomCharacters));
        // About 60 different characters are expected from 200 draws, so the limit of 40 leaves
        // ample room for chance yet catches a generator stuck on a few characters.
        if (length >= 200) Assert.True(text.Distinct().Count() > 40, "200 draws from 62 characters should hit most of them");
    }

    /// <summary>
    /// Level 1 leads to kit_youth and level 2 to kit_home. With youthKit false the youth team is
    /// left out of the team table, so the kit lookup for level 1 finds nothing.
    /// </summary>
    private static void UseAvatarTables(bool youthKit = true)
    {
        UseLevels(Level(1, 0), Level(2, 2), Level(3, 2));
        UseCountries(Country("home", "eu", "1_1", "3_1"));
        var youth = Team(LevelConfigsData.youthTeam0, 1);
        youth.uniform = "kit_youth";
        var national = Team("1_1", 2);
        national.uniform = "kit_home";
        UseTeams(youthKit ? new[] { youth, national } : new[] { national });
        ChooseCountry("home");
    }

    /// <summary>
    /// The string has four fields whatever is missing, since a reader splits it by position. With
    /// no level passed, level 1 is the newest open one and gives kit_youth; one pass opens level 2
    /// and gives kit_home.
    /// </summary>
    [Theory]
    [InlineData("Ann", "hair_a", "skin_2", 0, "Ann|hair_a|skin_2|kit_youth")]
    [InlineData(null, "hair_a", "skin_2", 0, "|hair_a|skin_2|kit_youth")]
    [InlineData("Ann", "hair_a", "skin_2", 1, "Ann|hair_a|skin_2|kit_home")] // the newest open level decides
    [InlineData("A|n|n", "hair_a", "skin_2", 0, "|hair_a|skin_2|kit_youth")] // refused: the name stays none
    [InlineData("", "", "", 0, "|||kit_youth")]
    public void The_avatar_string_is_name_hair_skin_and_the_newest_levels_kit(string? name, string hair, string skin, int passed, string expected)
    {
        UseAvatarTables();
        Pass(passed);
        Player.playerName = name;
        Player.playerHair = hair;
        Player.playerSkin = skin;

        var avatar = Player.GetSharedRenderInfo();

        Assert.Equal(expected, avatar);
        Assert.Equal(4, avatar.Split('|').Length);
    }

    [Fact]
    public void A_bar_never_reaches_the_name_and_an_old_saved_one_does_not_shift_the_fields()
    {
        UseAvatarTables();
        Player.playerName = "Joe";
        // The setter refuses the whole name and does not strip the bar, so the earlier "Joe" stays
        // and a warning is logged.
        Player.playerName = "Jo|e";
        Assert.Equal("Joe", Player.playerName);
        Assert.True(HasLog(LogType.Warning, PlayerNameRule.SeparatorKey));

        Player.playerData.name = "Old|Name"; // as a save from before names were cleaned would hold it
        Player.playerData.visualData.hair = "hair|x";
        // Values put straight into the record bypass the setter, so bars are removed again when
        // the string is built. The empty third field is the skin, which was not set.
        Assert.Equal("OldName|hairx||kit_youth", Player.GetSharedRenderInfo());
    }

    [Fact]
    public void A_kit_missing_from_the_tables_leaves_the_last_field_empty_with_an_error()
    {
        UseAvatarTables(youthKit: false);
        Player.playerName = "Ann";

        // The three bars remain although hair, skin and kit are empty, so the field positions
        // hold.
        Assert.Equal("Ann|||", Player.GetSharedRenderInfo());
        Assert.True(Errors() > 0);
    }

    /// <summary>
    /// The index is the days since loginDay, rounded up: 71 h 59 s is just under three days and
    /// gives 3, 24 h 1 s gives 2. An exact midnight still belongs to the day before, so 240 h gives
    /// 10. Times before the first day give 0, and an unstamped record gives -1.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0, 1)]
    [InlineData(false, 0, 0, 0)] // the exact midnight of the first day
    [InlineData(false, 0, 10, 1)]
    [InlineData(false, 24, 1, 2)]
    [InlineData(false, 71, 59, 3)]
    [InlineData(false, 24 * 10, 0, 10)]
    [InlineData(false, -72, 0, 0)] // the clock was set back before the first start
    [InlineData(true, 5, 0, -1)]
    public void The_day_index_counts_calendar_days_from_the_first_start(bool neverStamped, int hours, int seconds, int expected)
    {
        var record = Player.playerData;
        // The first start is at 08:00 but the count runs from that day's midnight. At 24 h 1 s
        // only 16 hours have passed since the start, and the index is already 2.
        record.loginTick = neverStamped ? -1 : Midnight.AddHours(8).Ticks;
        record.loginDay = neverStamped ? -1 : Midnight.Ticks;
        DataManager.LocalNow = () => Midnight.AddHours(hours).AddSeconds(seconds);

        Assert.Equal(expected, Player.dayIndexFromLoginedIn);
    }

    [Fact]
    public void The_day_index_turns_at_midnight_to_the_tick()
    {
        var record = Player.playerData;
        record.loginTick = Midnight.Ticks;
        record.loginDay = Midnight.Ticks;

        DataManager.LocalNow = () => Midnight.AddDays(30);
        Assert.Equal(30, Player.dayIndexFromLoginedIn);
        // A tick is 100 nanoseconds, so rounding the elapsed time to seconds or milliseconds would
        // still give 30 here.
        DataManager.LocalNow = () => Midnight.AddDays(30).AddTicks(1);
        Assert.Equal(31, Player.dayIndexFromLoginedIn);
    }

    [Fact]
    public void A_fresh_profile_is_stamped_with_its_first_start_and_on_its_first_day()
    {
        // Taken before the profile is first touched, because the range check needs the stamp to
        // fall between the two clock readings.
        var before = DateTime.Now.Ticks;
        var record = Player.playerData;
        Assert.InRange(record.loginTick, before, DateTime.Now.Ticks);
        Assert.Equal(new DateTime(record.loginTick).Date.Ticks, record.loginDay);
        Assert.Equal(1, Player.dayIndexFromLoginedIn);
    }

    [Fact]
    public void Won_levels_add_the_goals_and_assists_before_the_other_listeners_hear_them()
    {
        // Touches the manager so that it is listening before the events are sent.
        _ = Player;
        var seenByLevelManagerSlot = new List<int>();
        EventDispatcher.AddListener(ELevelEvent.LevelSuccess, new Action(() => seenByLevelManagerSlot.Add(PlayerManager.Instance.playerScoredCount)), 9);

        // The third argument after the event is the goals and the fourth the assists: 2 + 0 goals
        // and 1 + 3 assists. The listener sees 2 during the first event already, so the manager
        // has counted before it runs.
        EventDispatcher.Dispatch(ELevelEvent.LevelSuccess, "1", 3, 2, 1, Level(1, 0), 500);
        EventDispatcher.Dispatch(ELevelEvent.LevelSuccess, "2", 1, 0, 3, Level(2, 4), 0);

        Assert.Equal(new[] { 2, 2 }, seenByLevelManagerSlot);
        Restart();
        Assert.Equal(2, PlayerManager.Instance.playerScoredCount);
        Assert.Equal(4, PlayerManager.Instance.playerHelpScoredCount);
    }

    // Each profile setter with a value it can take.
    public static TheoryData<string, object> ProfileSetters => new()
    {
        { nameof(PlayerManager.playerName), "Zoe" },
        { nameof(PlayerManager.playerShoe), "shoe_key" },
        { nameof(PlayerManager.playerBallTrail), "trail_key" },
        { nameof(PlayerManager.playerBall), "ball_key" },
        { nameof(PlayerManager.playerSkin), "skin_3" },
        { nameof(PlayerManager.playerHair), "hair_short_black" },
        { nameof(PlayerManager.playerBeard), "beard_1" },
        { nameof(PlayerManager.playerCountry), "home" },
        { nameof(PlayerManager.playerScoredCount), 12 },
        { nameof(PlayerManager.playerHelpScoredCount), 7 },
    };

    [Theory]
    [MemberData(nameof(ProfileSetters))]
    public void Each_setter_saves_the_profile_at_once(string property, object value)
    {
        // No SaveData call follows, so the value can survive the restart only if the setter itself
        // wrote it.
        typeof(PlayerManager).GetProperty(property)!.SetValue(Player, value);
        Restart();
        Assert.Equal(value, typeof(PlayerManager).GetProperty(property)!.GetValue(PlayerManager.Instance));
    }

    [Theory]
    [MemberData(nameof(ProfileSetters))]
    public void A_setter_whose_save_fails_throws_and_sets_nothing_that_a_later_profile_write_could_carry(string property, object value)
    {
        var field = typeof(PlayerManager).GetProperty(property)!;
        var before = field.GetValue(Player);

        using (new FailingWrites())
        {
            // Reflection wraps what the setter throws in a TargetInvocationException, hence the
            // check on InnerException.
            var failure = Record.Exception(() => field.SetValue(Player, value));
            Assert.IsType<IOException>(failure?.InnerException);
        }
        Assert.Equal(before, field.GetValue(Player));

        // This write succeeds and stores the whole profile, so a value the failed setter had left
        // in memory would show up after the restart.
        Player.SaveData();
        Restart();
        Assert.Equal(before, field.GetValue(PlayerManager.Instance));
    }

    [Fact]
    public void The_look_the_boxes_and_the_hair_colours_are_kept_in_the_save()
    {
        Player.playerVisualData = new TeamMemberConfigsData { id = "preset_4", skin = "skin_1", hair = "hair_b", race = "r2" };
        Player.OnOpenNewBox();
        Player.OnOpenNewBox();
        // The map is changed in place and no setter runs, so the SaveData call below is what
        // stores the colour.
        Player.preferedHairColorMap["short"] = "red";
        Player.SaveData();

        Restart();
        var look = PlayerManager.Instance.playerVisualData;
        Assert.Equal(("preset_4", "skin_1", "hair_b", "r2"), (look.id, look.skin, look.hair, look.race));
        Assert.Equal("skin_1", PlayerManager.Instance.playerSkin);
        Assert.Equal(2, PlayerManager.Instance.openedTreasureCount);
        Assert.Equal("red", PlayerManager.Instance.preferedHairColorMap["short"]);
    }

    [Fact]
    public void The_club_is_the_last_one_chosen()
    {
        Assert.Equal("", Player.playerClub);
        ChooseClub("3_1");
        ChooseClub("3_4");
        Assert.Equal("3_4", Player.playerClub);
    }

    [Fact]
    public void A_save_without_a_look_reads_as_an_empty_one()
    {
        // Reading the skin must cope with the missing look and give null; setting it has to create
        // the look first.
        Player.playerData.visualData = null!;
        Assert.Null(Player.playerSkin);
        Player.playerSkin = "skin_1";
        Assert.Equal("skin_1", Player.playerVisualData.skin);
        Assert.Equal(new[] { "", "", "skin_1" }, Player.GetSharedRenderInfo().Split('|')[..3]);
    }
}
