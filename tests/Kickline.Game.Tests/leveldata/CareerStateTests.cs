/*
 * Checks how the passed-level count, the chosen clubs and the chosen country become career state.
 * Each test first installs its own tables or choices through helpers such as UseLevels, Pass and
 * ChooseClub, then queries the LevelManager and PlayerManager singletons. A level index maps to a
 * club stage, the stage picks one of the clubs in the order they were chosen, and the club leads
 * to a country row. One test starts the engine again over the same save folder to show which state
 * survives a restart.
 */
using Kickline.Platform;

namespace Kickline.Game.Tests.leveldata;

public sealed class CareerStateTests : TableFixture
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(9, 9)]
    [InlineData(10, 9)]
    [InlineData(14, 9)]
    public void The_newest_level_index_is_the_passed_count_capped_at_the_last_career_level(int passed, int expected)
    {
        // Twelve rows are loaded, but the two extra ones do not raise the cap: 14 passes give
        // index 9, not 11.
        UseLevels(Career(10).Concat(new[] { Level(101, 4), Level(102, 5) }).ToArray());
        Pass(passed);
        Assert.Equal(passed, LevelManager.Instance.GetPassedLevelCount());
        Assert.Equal(expected, LevelManager.Instance.GetLatestedLevelIndex());
    }

    [Fact]
    public void Without_career_levels_the_newest_level_index_is_minus_one()
    {
        UseLevels(Level(101, 4));
        Assert.Equal(-1, LevelManager.Instance.GetLatestedLevelIndex());
    }

    /// <summary>
    /// Stage -1 means no club yet. The club stage steps up at 8, 20 and 40; the number stage also
    /// steps at 13, so index 13 is club stage 0 but number stage 1.
    /// </summary>
    [Theory]
    [InlineData(0, -1, -1)]
    [InlineData(7, -1, -1)]
    [InlineData(8, 0, 0)]
    [InlineData(12, 0, 0)]
    [InlineData(13, 0, 1)]
    [InlineData(19, 0, 1)]
    [InlineData(20, 1, 2)]
    [InlineData(39, 1, 3)]
    [InlineData(40, 2, 4)]
    public void Club_and_number_stages_of_a_level_index(int index, int clubStage, int numberStage)
    {
        Assert.Equal(clubStage, LevelManager.LevelIndexToPlayerClubStageIndex(index));
        Assert.Equal(numberStage, LevelManager.LevelIndexToPlayerNumberIndex(index));
    }

    [Theory]
    [InlineData(7, "")]
    [InlineData(8, "c0")]
    [InlineData(19, "c0")]
    [InlineData(20, "c1")]
    [InlineData(40, "")]
    public void The_club_of_a_level_index_is_its_seasons_choice_or_empty(int index, string expected)
    {
        // Order matters: the first choice serves stage 0 (indexes 8 to 19), the second stage 1.
        // Index 40 is stage 2, for which no third choice exists.
        ChooseClub("c0");
        ChooseClub("c1");
        Assert.Equal(expected, LevelManager.Instance.GetPlayerClubIdAtLevelIndex(index));
    }

    [Fact]
    public void The_club_country_is_the_players_own_before_any_club_and_the_listing_country_after()
    {
        // Two rows list c0, and the earlier one wins. The player's own row lists c9, so it cannot
        // be the answer for index 8 by accident.
        UseCountries(Country("home", "n", "1_1", "c9"), Country("first", "n", "1_2", "c0"), Country("second", "n", "1_3", "c0"));
        ChooseCountry("home");
        ChooseClub("c0");
        ChooseClub("unlisted");
        Assert.Equal("home", LevelManager.Instance.GetPlayerClubCountryAtIndex(3)!.id);
        Assert.Equal("first", LevelManager.Instance.GetPlayerClubCountryAtIndex(8)!.id);
        Assert.Null(LevelManager.Instance.GetPlayerClubCountryAtIndex(20));
    }

    [Fact]
    public void The_career_record_is_kept_in_the_save_under_its_field_names()
    {
        Pass(3);
        ChooseClub("c0");
        LevelManager.Instance.SaveLevelDatas();
        // Chosen after SaveLevelDatas, so finding it in the new run shows that its storage does
        // not depend on that call.
        ChooseCountry("home");

        Engine.Initialize(new ManualClock(1 / 60.0)); // a new run over the same save folder
        Assert.Equal(3, LevelManager.Instance.GetPassedLevelCount());
        Assert.Equal("c0", LevelManager.Instance.GetPlayerClubIdAtLevelIndex(8));
        Assert.Equal("home", PlayerManager.Instance.playerCountry);
        var json = new SaveStore { encode = true }.TryReadText(LevelManager.SaveKey, out var text, out _) ? text! : "";
        Assert.Contains("\"playerClubIds\":[\"c0\"]", json);
        Assert.Contains("\"levels\":{\"1\":{\"starCount\":1", json);
    }

    [Fact]
    public void The_players_country_row_is_looked_up_once_and_follows_a_new_choice()
    {
        UseCountries(Country("home", "n", "1_1"), Country("away", "n", "1_2"));
        Assert.Null(PlayerManager.Instance.playerCountryConfigs);
        Assert.True(HasLog(LogType.Error, "before one is chosen"));

        ChooseCountry("home");
        var row = PlayerManager.Instance.playerCountryConfigs;
        Assert.Equal("home", row!.id);
        // The same instance, not just an equal row, shows that the second read did not build a new
        // one.
        Assert.Same(row, PlayerManager.Instance.playerCountryConfigs);

        ChooseCountry("away");
        Assert.Equal("away", PlayerManager.Instance.playerCountryConfigs!.id);

        // An id without a row must give null and an error, not the row remembered from the
        // previous choice.
        ChooseCountry("gone");
        Assert.Null(PlayerManager.Instance.playerCountryConfigs);
        Assert.True(HasLog(LogType.Error, "CountryConfigs: no row with id \"gone\""));
    }
}
