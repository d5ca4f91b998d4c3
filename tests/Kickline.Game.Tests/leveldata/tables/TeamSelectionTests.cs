/*
 * Checks which two teams a level row answers through GetTeamLeft and GetTeamRight, for known and
 * unknown match types and for tables or career state that do not fit. Each test but the colour
 * filter's calls Career first, which registers teams, countries and levels and picks the player's
 * country and clubs; some then register a smaller table over one of these. Row fetches the level
 * to ask, and a test may edit its matchType or matchIndex. The getters answer from that row, the
 * tables and the shared LevelManager and PlayerManager state, so these must be set before the
 * question.
 */
using Kickline.Platform;

namespace Kickline.Game.Tests.leveldata;

public sealed class TeamSelectionTests : TableFixture
{
    // Country "home" (continent "north") with clubs A, U, B, C; U is the player's club in season 0 and
    // V in season 1. "away" (also "north") and "far" (continent "south") have national teams of their own.
    private void Career(params LevelConfigsData[] extraLevels)
    {
        // Every club has a colour of its own, so the colour filter removes none of them by
        // default; N_twin shares colour 20 with N_home on purpose.
        UseTeams(Team("0_0", 1), Team("0_1", 2), Team("A", 10), Team("U", 11), Team("B", 12), Team("C", 13), Team("V", 14),
            Team("N_home", 20), Team("N_away", 21), Team("N_far", 22), Team("N_twin", 20));
        UseCountries(Country("home", "north", "N_home", "A", "U", "B", "C"), Country("away", "north", "N_away", "V"),
            Country("far", "south", "N_far"));
        // Levels 1 to 8 get match type 0 and 9 to 40 type 1, which is why tests take row 1 for
        // youth and row 12 for a club match.
        var levels = new List<LevelConfigsData>(TableFixture.Career(40));
        levels.AddRange(extraLevels);
        UseLevels(levels.ToArray());
        ChooseCountry("home");
        // A club's position in the list is its season, so the order of these two calls gives U
        // levels up to 20 and V those from 21.
        ChooseClub("U");
        ChooseClub("V");
    }

    /// <summary>
    /// An edit to the returned row reaches the selection: the trophy test sets matchIndex on row 13
    /// and expects row 101 to follow it.
    /// </summary>
    private static LevelConfigsData Row(int id) => ConfigManager.Instance.GetConfigs<LevelConfigs>()!.id[id];

    [Fact]
    public void Youth_training_is_always_0_0_against_0_1()
    {
        Career();
        var row = Row(1);
        Assert.Equal(("0_0", "0_1"), (row.GetTeamLeft(), row.GetTeamRight()));
        Assert.Equal(0, Errors());
    }

    /// <summary>
    /// Without U the candidates are A, B, C and the index wraps at their count: 3 becomes 0, so A,
    /// and 7 becomes 1, so B.
    /// </summary>
    [Theory]
    [InlineData(0, "A")]
    [InlineData(1, "B")]
    [InlineData(2, "C")]
    [InlineData(3, "A")]
    [InlineData(7, "B")]
    public void MatchIndex_walks_the_candidates_other_than_the_users_team(int matchIndex, string expected)
    {
        Career();
        var row = Row(12);
        row.matchIndex = matchIndex;
        Assert.Equal("U", row.GetTeamLeft());
        Assert.Equal(expected, row.GetTeamRight());
    }

    [Theory]
    [InlineData(0, "A")]
    [InlineData(1, "B")]
    [InlineData(2, "A")]
    public void With_the_users_team_first_the_walk_starts_at_the_second(int matchIndex, string expected)
    {
        Career();
        // Takes the path of the table Career registered and so replaces it; the candidates are now
        // A and B, and index 2 wraps to A.
        UseCountries(Country("home", "north", "N_home", "U", "A", "B"));
        var row = Row(12);
        row.matchIndex = matchIndex;
        Assert.Equal(expected, row.GetTeamRight());
    }

    // Every copy of the user's club is left out of the walk, wherever it stands.
    [Theory]
    [InlineData(new[] { "U", "A", "U" }, 0, "A")]
    [InlineData(new[] { "U", "A", "U" }, 1, "A")]
    [InlineData(new[] { "A", "U", "B", "U", "C" }, 1, "B")]
    [InlineData(new[] { "A", "U", "B", "U", "C" }, 2, "C")]
    [InlineData(new[] { "A", "U", "B", "U", "C" }, 3, "A")]
    public void A_second_copy_of_the_users_club_is_never_the_opponent(string[] clubs, int matchIndex, string expected)
    {
        Career();
        // All copies must go before the index is applied. Dropping just the first from A, U, B, U,
        // C would leave A, B, U, C, and index 2 would make the user's club its own opponent.
        UseCountries(Country("home", "north", "N_home", clubs));
        var row = Row(12);
        row.matchIndex = matchIndex;
        Assert.Equal(expected, row.GetTeamRight());
    }

    /// <summary>
    /// 20 and 21 stand on either side of the change of season; 9 and 40 are the first and last club
    /// levels.
    /// </summary>
    [Theory]
    [InlineData(9, "U")]
    [InlineData(20, "U")]
    [InlineData(21, "V")]
    [InlineData(40, "V")]
    public void A_club_level_plays_for_the_club_of_its_season(int levelId, string club)
    {
        Career();
        Assert.Equal(club, Row(levelId).GetTeamLeft());
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void The_season_1_club_draws_its_opponents_from_its_own_country()
    {
        Career();
        UseCountries(Country("home", "north", "N_home", "A", "U", "B", "C"), Country("away", "north", "N_away", "V", "W"));
        UseTeams(Team("0_0", 1), Team("0_1", 2), Team("A", 10), Team("U", 11), Team("V", 14), Team("W", 15), Team("N_home", 20));
        // W is the one club beside V in "away". Had the player's own country been used, index 0
        // would give A.
        Assert.Equal("W", Row(30).GetTeamRight());
    }

    [Fact]
    public void The_colour_filter_removes_others_of_the_users_colour_and_keeps_the_order()
    {
        UseTeams(Team("U", 5), Team("A", 1), Team("X", 5), Team("B", 2), Team("Y", 5));
        var list = new List<string> { "A", "U", "X", "U", "B", "Y" };
        var answered = LevelConfigsData.GetColorFilteredList(list, "U");
        // The filter edits the caller's list in place, so a caller that still needs the full list
        // has to copy it first.
        Assert.Same(list, answered);
        // Both copies of U stay although their colour 5 is the one filtered: the user's team is
        // exempt here and is left out later, by the walk.
        Assert.Equal(new[] { "A", "U", "U", "B" }, list);
    }

    [Fact]
    public void A_team_of_the_users_colours_is_never_the_opponent()
    {
        Career();
        // A and C now wear U's colour 11, which leaves B alone, and each index modulo 1 lands on
        // it.
        UseTeams(Team("0_0", 1), Team("0_1", 2), Team("A", 11), Team("U", 11), Team("B", 12), Team("C", 11), Team("N_home", 20));
        var row = Row(12);
        for (int m = 0; m < 6; m++)
        {
            row.matchIndex = m;
            Assert.Equal("B", row.GetTeamRight());
        }
    }

    /// <summary>
    /// Type 2 stays in "north", where "away" is the one other country, so both indexes give N_away.
    /// Type 3 adds "far", making two candidates, and index 2 wraps to the first.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "N_away")]
    [InlineData(2, 1, "N_away")]
    [InlineData(3, 0, "N_away")]
    [InlineData(3, 1, "N_far")]
    [InlineData(3, 2, "N_away")]
    public void Country_matches_draw_national_teams_of_the_continent_or_of_the_world(int matchType, int matchIndex, string expected)
    {
        Career();
        var row = Row(5);
        row.matchType = matchType;
        row.matchIndex = matchIndex;
        Assert.Equal("N_home", row.GetTeamLeft());
        Assert.Equal(expected, row.GetTeamRight());
    }

    [Fact]
    public void A_national_team_sharing_the_users_colours_is_left_out()
    {
        Career();
        // N_twin comes before N_away and would win index 0 if its colour 20, the same as N_home's,
        // did not remove it.
        UseCountries(Country("home", "north", "N_home", "A", "U"), Country("twin", "north", "N_twin"), Country("away", "north", "N_away"));
        var row = Row(5);
        row.matchType = 2;
        for (int m = 0; m < 3; m++)
        {
            row.matchIndex = m;
            Assert.Equal("N_away", row.GetTeamRight());
        }
    }

    /// <summary>
    /// Types 4 and 5 borrow just the left team and meet "0_1"; type 6 borrows both, and index 1 of
    /// A, B, C is B.
    /// </summary>
    [Theory]
    [InlineData(4, "U", "0_1")]
    [InlineData(5, "U", "0_1")]
    [InlineData(6, "U", "B")]
    public void Trophy_levels_borrow_the_newest_career_level(int matchType, string left, string right)
    {
        Career(Level(101, matchType));
        Pass(12); // the newest career level is then 13, a club match of season 0
        // Set on the borrowed row, not the trophy row, whose own index 0 would give A.
        Row(13).matchIndex = 1;
        var trophy = Row(101);
        Assert.Equal(left, trophy.GetTeamLeft());
        Assert.Equal(right, trophy.GetTeamRight());
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void The_teams_follow_the_career_as_it_changes()
    {
        Career(Level(101, 6));
        Pass(12);
        var trophy = Row(101);
        Assert.Equal("U", trophy.GetTeamLeft());
        // Level 26 is now the newest and lies in season 1. The same row object has to answer V, so
        // its earlier U must not be reused.
        Pass(25);
        Assert.Equal("V", trophy.GetTeamLeft());
    }

    [Fact]
    public void Outside_the_known_match_types_a_row_answers_its_last_teams()
    {
        Career();
        var row = Row(12);
        row.matchIndex = 1;
        // This first question fills in the teams the row remembers; a row never asked under a
        // known type has none and answers null.
        Assert.Equal(("U", "B"), (row.GetTeamLeft(), row.GetTeamRight()));
        row.matchType = 7;
        // The career moves on; a row of an unknown match type works nothing out again.
        LevelManager.Instance.levelDatas.playerClubIds[0] = "A";
        Assert.Equal(("U", "B"), (row.GetTeamLeft(), row.GetTeamRight()));
    }

    [Fact]
    public void Outside_the_known_match_types_both_teams_are_none()
    {
        Career(Level(200, 7), Level(201, -1));
        foreach (var id in new[] { 200, 201 })
        {
            Assert.Null(Row(id).GetTeamLeft());
            Assert.Null(Row(id).GetTeamRight());
        }
    }

    // Where the career state or the tables break the selection's assumptions, a real team of the tables
    // stands in and an error line says so.

    [Fact]
    public void Only_the_users_team_left_after_the_filter_gives_a_stand_in_opponent_and_an_error()
    {
        Career();
        UseTeams(Team("0_0", 1), Team("0_1", 2), Team("A", 11), Team("U", 11), Team("N_home", 20));
        UseCountries(Country("home", "north", "N_home", "A", "U"));
        var opponent = Row(12).GetTeamRight();
        Assert.Equal("A", opponent);
        Assert.True(HasLog(LogType.Error, "has no opponent for \"U\""));
    }

    [Fact]
    public void A_club_alone_in_its_country_plays_the_youth_opponent_rather_than_itself()
    {
        Career();
        UseCountries(Country("home", "north", "N_home", "U"));
        // There is no other club to fall back on even with colours ignored, so the fixed youth
        // opponent is used.
        Assert.Equal("0_1", Row(12).GetTeamRight());
        Assert.True(HasLog(LogType.Error, "\"0_1\" stands in"));
    }

    [Fact]
    public void A_club_level_without_a_chosen_club_plays_for_the_first_club_of_the_players_country()
    {
        Career();
        LevelManager.Instance.levelDatas.playerClubIds.Clear();
        var row = Row(12);
        Assert.Equal("A", row.GetTeamLeft());
        Assert.True(HasLog(LogType.Error, "no club is chosen for its season; \"A\" stands in"));
        var right = row.GetTeamRight();
        Assert.NotEqual("A", right);
        Assert.Contains(right, new[] { "U", "B", "C" });
    }

    [Fact]
    public void A_candidate_missing_from_the_team_table_is_left_out_with_an_error()
    {
        Career();
        UseCountries(Country("home", "north", "N_home", "ghost", "U", "B"));
        // "ghost" is dropped before the index is applied, so index 0 means B.
        Assert.Equal("B", Row(12).GetTeamRight());
        Assert.True(HasLog(LogType.Error, "candidate \"ghost\" is not in TeamConfigs"));
    }

    // The user's club "U" is gone from the team table (a save older than the tables): no colour group to keep
    // apart, but the candidates the table lacks are still left out, so the opponent is one the match can dress.
    [Theory]
    [InlineData(0, "A")]
    [InlineData(1, "B")]
    [InlineData(2, "A")]
    public void Without_the_users_team_in_the_team_table_the_opponent_is_still_a_team_of_the_table(int matchIndex, string expected)
    {
        Career();
        // A and B share colour 11 to show that neither is removed when the user's colour is
        // unknown.
        UseTeams(Team("0_0", 1), Team("0_1", 2), Team("A", 11), Team("B", 11), Team("N_home", 20));
        UseCountries(Country("home", "north", "N_home", "ghost", "A", "U", "phantom", "B"));

        var filtered = LevelConfigsData.GetColorFilteredList(new List<string> { "ghost", "A", "U", "phantom", "B" }, "U");
        // U survives the filter although the table lacks it; the walk skips it afterwards, leaving
        // A and B, so index 2 wraps to A.
        Assert.Equal(new[] { "A", "U", "B" }, filtered);

        var row = Row(12);
        row.matchIndex = matchIndex;
        string? right = row.GetTeamRight();
        Assert.Equal(expected, right);
        Assert.NotNull(ConfigManager.Instance.GetConfigs<TeamConfigs>()!.GetById(right));
        Assert.True(HasLog(LogType.Error, "the user's team \"U\" is not in TeamConfigs"));
        Assert.True(HasLog(LogType.Error, "candidate \"phantom\" is not in TeamConfigs"));
    }

    [Fact]
    public void Without_a_usable_country_the_first_national_team_stands_in()
    {
        Career();
        PlayerManager.Instance.playerCountry = "atlantis";
        var row = Row(5);
        row.matchType = 3;
        Assert.Equal("N_home", row.GetTeamLeft());
        Assert.True(HasLog(LogType.Error, "CountryConfigs: no row with id \"atlantis\""));
        Assert.NotEqual("N_home", row.GetTeamRight());
    }

    [Fact]
    public void A_negative_matchIndex_walks_backwards_instead_of_failing()
    {
        Career();
        var row = Row(12);
        row.matchIndex = -1;
        // In C# -1 % 3 is -1, no valid list index, so it has to be brought into 0 to 2; here it
        // becomes 2, the last of A, B, C.
        Assert.Equal("C", row.GetTeamRight());
    }
}
