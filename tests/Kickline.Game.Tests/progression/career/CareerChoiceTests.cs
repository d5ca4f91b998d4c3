/*
 * Checks how LevelManager records the career choices, a club for each season and a shirt number
 * for each stage, and how it prepares the offers and number cards for them. The constructor seeds
 * the shared random, sets up 60 career levels, three countries and their teams, and listens for
 * the choice events. Choices sit in lists by season or stage position, so an index is first turned
 * into a position and unfilled positions hold an empty club or -1. Tests make choices through
 * Levels, then read the manager, the stored record or, after Restart, a new run over the same
 * save.
 */
using Kickline.Game.Tests.leveldata;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.career;

/// <summary>Clubs by season and shirt numbers by stage, over small tables and the seeded shared random.</summary>
public sealed class CareerChoiceTests : TableFixture
{
    private static readonly int[] Candidates = { 7, 8, 2, 3, 4, 5, 6, 10, 11, 14, 9 }; // positions 2..10 are offered
    private const int Captain = 10;

    private readonly List<string> _events = new();

    /// <summary>
    /// Runs before each test case, so draws start from the same seed. Teams must be in the table
    /// because a club that is not there is refused.
    /// </summary>
    public CareerChoiceTests()
    {
        SharedRandom.Seed(1234);
        UseLevels(Career(60));
        // The first id after the region is the national team: "home" later invites h1 to h4 and
        // leaves out n_home.
        UseCountries(
            Country("home", "eu", "n_home", "h1", "h2", "h3", "h4"),
            Country("away", "eu", "n_away", "a1", "a2", "a3"),
            Country("far", "as", "n_far", "f1", "h2")); // h2 is listed twice
        UseTeams(new[] { "h1", "h2", "h3", "h4", "a1", "a2", "a3", "f1", "n_home", "n_away", "n_far", "lone" }.Select(id => Team(id, 1)).ToArray());
        ChooseCountry("home");
        // Each entry notes what the save holds at the moment the event is heard, so the expected
        // texts also prove the order of saving and dispatching.
        EventDispatcher.AddListener(ELevelDataEvent.SelectClub, (Action<int, string>)((i, c) => _events.Add($"club {c} at {i}, saved {SavedClubs()}")));
        EventDispatcher.AddListener(ELevelDataEvent.SelectNumber, (Action<int, int>)((i, n) => _events.Add($"number {n} at {i}, saved {SavedNumbers()}")));
    }

    /// <summary>
    /// Looks up the instance on each use, so it follows a restart.
    /// </summary>
    private static LevelManager Levels => LevelManager.Instance;

    /// <summary>
    /// Loads through a new store and so sees only what was written, not the manager's memory. It
    /// gives null while nothing has been saved.
    /// </summary>
    private static LevelDatas? Saved()
    {
        var store = new SaveStore { encode = true };
        return store.Load<LevelDatas>(LevelManager.SaveKey);
    }

    private static string SavedClubs() => string.Join("/", Saved()?.playerClubIds ?? new List<string>());

    private static string SavedNumbers() => string.Join("/", Saved()?.playerNumbers ?? new List<int>());

    private static void Restart() => Engine.Initialize(new ManualClock(1 / 60.0));

    private static List<int> Nine() => Candidates.Skip(2).ToList();

    /// <summary>
    /// Clubs hold for 8 to 19 and 20 to 39, numbers for the shorter stages from 8, 13, 20 and 30.
    /// Index 12 therefore still has number 80, while 13 has 130 with the same club. Before index 8
    /// the answers are no club and 99; a stage without a choice gives -1, as at 30, where club c1
    /// still holds.
    /// </summary>
    [Theory]
    [InlineData(7, "", 99)]
    [InlineData(8, "c0", 80)]
    [InlineData(12, "c0", 80)]
    [InlineData(13, "c0", 130)]
    [InlineData(19, "c0", 130)]
    [InlineData(20, "c1", 200)]
    [InlineData(25, "c1", 200)]
    [InlineData(30, "c1", -1)]
    [InlineData(40, "", -1)]
    public void Choices_apply_from_their_stages_first_index_to_its_last(int index, string club, int number)
    {
        UseTeams(Team("c0", 1), Team("c1", 1));
        foreach (var (i, c) in new[] { (8, "c0"), (20, "c1") }) Assert.True(Levels.SetPlayerClubIdAtLevelIndex(i, c));
        // Each number is ten times its stage's first index, so a wrong answer shows which stage it
        // came from.
        foreach (var i in new[] { 8, 13, 20 }) Assert.True(Levels.SetPlayerNumberAtIndex(i, i * 10));

        Assert.Equal(club, Levels.GetPlayerClubIdAtLevelIndex(index));
        Assert.Equal(number, Levels.GetPlayerNumberAtIndex(index));
    }

    [Fact]
    public void A_stage_is_chosen_once_and_its_event_comes_once_the_choice_is_saved()
    {
        // Index 7 lies before the first season. Index 15 is in the same season as 8 and index 12
        // in the same stage, so those second choices are refused and send no event.
        Assert.False(Levels.SetPlayerClubIdAtLevelIndex(7, "h1"));
        Assert.True(Levels.SetPlayerClubIdAtLevelIndex(8, "h1"));
        Assert.False(Levels.SetPlayerClubIdAtLevelIndex(15, "h2"));
        Assert.True(Levels.SetPlayerClubIdAtLevelIndex(20, "h2"));
        Assert.False(Levels.SetPlayerNumberAtIndex(7, 5));
        Assert.True(Levels.SetPlayerNumberAtIndex(8, 5));
        Assert.False(Levels.SetPlayerNumberAtIndex(12, 6));

        // Heard after the save, so that no listener follows a choice that a failed save leaves unmade.
        Assert.Equal(new[] { "club h1 at 8, saved h1", "club h2 at 20, saved h1/h2", "number 5 at 8, saved 5" }, _events);
        Assert.Equal(new[] { "h1", "h2" }, Levels.levelDatas.playerClubIds);
        Assert.Equal("h2", PlayerManager.Instance.playerClub);
        Assert.Equal("h1", Levels.GetPlayerPreLatestClubId());
        Assert.Equal(5, Levels.GetPlayerLatestNumber());
    }

    [Fact]
    public void A_skipped_season_leaves_its_position_empty_and_the_record_reads_back_the_same()
    {
        // The first season's dialog was left by the back key until index 20.
        Assert.True(Levels.SetPlayerClubIdAtLevelIndex(21, "h3"));
        Assert.True(Levels.SetPlayerNumberAtIndex(30, 23));

        // Index 21 is in the second season, so the club goes to position 1 and position 0 is
        // filled with an empty string. Index 30 is in the fourth stage, so three -1 entries come
        // before 23.
        Assert.Equal(new[] { "", "h3" }, Levels.levelDatas.playerClubIds);
        Assert.Equal("", Levels.GetPlayerClubIdAtLevelIndex(8));
        Assert.Equal(new[] { -1, -1, -1, 23 }, Levels.levelDatas.playerNumbers);
        Assert.Equal(-1, Levels.GetPlayerNumberAtIndex(20));
        Assert.Equal("h3", PlayerManager.Instance.playerClub);
        Assert.Equal("", Levels.GetPlayerPreLatestClubId());

        Restart();
        Assert.Equal("h3", LevelManager.Instance.GetPlayerClubIdAtLevelIndex(39));
        Assert.Equal("", LevelManager.Instance.GetPlayerClubIdAtLevelIndex(19));
        Assert.Equal(23, LevelManager.Instance.GetPlayerLatestNumber());
        // The empty first season can still be chosen; the latest stays the later season's.
        Assert.True(LevelManager.Instance.SetPlayerClubIdAtLevelIndex(8, "h1"));
        Assert.Equal("h3", LevelManager.Instance.GetPlayerLatestClubId());
        Assert.Equal("h1", LevelManager.Instance.GetPlayerPreLatestClubId());
    }

    [Fact]
    public void An_appended_save_of_the_older_form_reads_the_same()
    {
        // The lists are filled directly, without the setters or their events, and position alone
        // gives the meaning: index 20 is season position 1 and gives h2, index 19 is stage
        // position 1 and gives 5, and stage position 2 has no entry.
        Levels.levelDatas.playerClubIds.AddRange(new[] { "h1", "h2" });
        Levels.levelDatas.playerNumbers.AddRange(new[] { 4, 5 });
        Levels.SaveLevelDatas();
        Restart();

        Assert.Equal("h2", LevelManager.Instance.GetPlayerClubIdAtLevelIndex(20));
        Assert.Equal(5, LevelManager.Instance.GetPlayerNumberAtIndex(19));
        Assert.Equal(-1, LevelManager.Instance.GetPlayerNumberAtIndex(20));
    }

    [Theory]
    [InlineData(8, "", "no club given")]
    [InlineData(8, "nowhere", "is not a team of the team table")]
    public void Clubs_that_are_not_teams_are_refused(int index, string club, string error)
    {
        // A refusal returns false, logs an error, leaves the list without even a filler entry and
        // sends no event.
        Assert.False(Levels.SetPlayerClubIdAtLevelIndex(index, club));
        Assert.True(HasLog(LogType.Error, error));
        Assert.Empty(Levels.levelDatas.playerClubIds);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_number_below_zero_is_refused()
    {
        // Stored as a number, -1 could not be told from a stage without a choice. With nothing
        // chosen, the latest number falls back to 99.
        Assert.False(Levels.SetPlayerNumberAtIndex(8, -1));
        Assert.True(HasLog(LogType.Error, "-1 is no shirt number"));
        Assert.Equal(-1, Levels.GetPlayerNumberAtIndex(8));
        Assert.Equal(99, Levels.GetPlayerLatestNumber());
    }

    [Fact]
    public void The_first_invitations_are_the_countrys_clubs_and_stay_until_one_is_chosen()
    {
        var first = Levels.GetCurrentInviteClubInfo(8);

        Assert.Equal(new[] { "h1", "h2", "h3", "h4" }, first.Select(c => c.id));
        // The first two offers can be taken without a connection, the others need one. A first
        // choice carries ten items and no percentage, the reverse of a club change.
        Assert.Equal(new[] { false, false, true, true }, first.Select(c => c.needInternect));
        Assert.All(first, c => Assert.Equal((0, 10), (c.offerFactoryPercent, c.offerItemCount)));
        first[0].id = "changed"; // a copy
        Restart();
        Assert.Equal(new[] { "h1", "h2", "h3", "h4" }, LevelManager.Instance.GetCurrentInviteClubInfo(8).Select(c => c.id));
        // Given a value other than zero so that the reset by the choice below can be seen.
        LevelManager.Instance.levelDatas.clubRewardItemBase = 3;

        LevelManager.Instance.SetPlayerClubIdAtLevelIndex(8, "h2");
        Assert.Empty(LevelManager.Instance.levelDatas.inviteClubs);
        Assert.Equal(0f, LevelManager.Instance.levelDatas.clubRewardItemBase);
    }

    [Fact]
    public void A_club_change_offers_the_current_club_two_of_the_country_and_two_of_anywhere()
    {
        Levels.SetPlayerClubIdAtLevelIndex(8, "h2");

        var change = Levels.GetCurrentInviteClubInfo(20);

        Assert.Equal(5, change.Select(c => c.id).Distinct().Count());
        Assert.Equal("h2", change[0].id);
        // Slot 0 is the current club, slots 1 and 2 come from the player's country and slots 3 and
        // 4 from all countries, with the percentages falling by slot.
        Assert.Equal(new[] { 30, 20, 15, 10, 0 }, change.Select(c => c.offerFactoryPercent));
        Assert.Equal(new[] { false, true, true, true, true }, change.Select(c => c.needInternect));
        Assert.All(change, c => Assert.Equal(0, c.offerItemCount));
        Assert.All(change.Skip(1).Take(2), c => Assert.StartsWith("h", c.id));
        // The drawn offers are kept until a choice is made, so asking again must not draw anew.
        Assert.Equal(change.Select(c => c.id), Levels.GetCurrentInviteClubInfo(20).Select(c => c.id));
    }

    [Fact]
    public void A_club_change_without_a_current_club_is_a_first_choice()
    {
        // With no club to put in the first slot, the list falls back to the country's clubs, and
        // no offer with an empty id appears.
        var offers = Levels.GetCurrentInviteClubInfo(20);

        Assert.Equal(new[] { "h1", "h2", "h3", "h4" }, offers.Select(c => c.id));
        Assert.DoesNotContain(offers, c => string.IsNullOrEmpty(c.id));
    }

    [Fact]
    public void Without_a_player_country_there_are_no_invitations_and_nothing_is_saved()
    {
        ChooseCountry("");
        Assert.Empty(Levels.GetCurrentInviteClubInfo(8));
        Assert.True(HasLog(LogType.Error, "without the player's country"));
        // No record exists at all, so the failed request did not store an empty offer list either.
        Assert.Null(Saved());
    }

    [Fact]
    public void Too_few_clubs_keep_each_slots_offer_with_one_warning()
    {
        UseCountries(Country("home", "eu", "n_home", "h1", "h2"), Country("away", "eu", "n_away", "h1", "a1"));
        Levels.SetPlayerClubIdAtLevelIndex(8, "h1");

        var change = Levels.GetCurrentInviteClubInfo(20);

        // The country has one club besides the current; all countries one more.
        Assert.Equal(new[] { ("h1", 30), ("h2", 20), ("a1", 10) }, change.Select(c => (c.id, c.offerFactoryPercent)));
        Assert.Equal(1, Logged.Count(l => l.Type == LogType.Warning && l.Message.Contains("only 3 clubs to invite")));
    }

    [Fact]
    public void Over_many_seeds_every_eligible_club_is_drawn_and_no_left_out_one()
    {
        var all = new[] { "h1", "h2", "h3", "h4", "a1", "a2", "a3", "f1", "h2" };
        var leftOut = new[] { "h2", "a1" };
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 300; seed++)
        {
            SharedRandom.Seed(seed);
            // Six clubs are eligible once h2, listed twice, and a1 are taken out. Three are drawn
            // per seed, so over 300 seeds a club that never appears points to a fault in the draw
            // and not to chance.
            var drawn = LevelManager.DrawClubs(all, 3, leftOut);
            Assert.Equal(3, drawn.Distinct().Count());
            seen.UnionWith(drawn);
        }
        Assert.Equal(new[] { "a2", "a3", "f1", "h1", "h3", "h4" }, seen.Order());
        // Asking for five where one is eligible gives just that one, without repeats or left-out
        // clubs to fill up.
        Assert.Equal(new[] { "h1" }, LevelManager.DrawClubs(new[] { "h1", "h2", "h2" }, 5, new[] { "h2" }));
    }

    [Fact]
    public void A_new_number_choice_shows_a_permutation_with_three_open_and_the_captain_closed()
    {
        for (int seed = 0; seed < 50; seed++)
        {
            SharedRandom.Seed(seed);
            // A prepared choice is returned unchanged, so without this the later seeds would only
            // look at the first one again.
            Levels.ClearSelectionUnlockNumbers();
            var open = Levels.InitCheckSelectionUnlockNumbers(Nine(), Captain);
            var shown = Levels.GetSelectionNumberDisplay();

            Assert.Equal(Nine().Order(), shown.Order());
            Assert.Equal(3, open.Count(o => o));
            // The open flags and the shown numbers run in parallel, so the captain's place among
            // the numbers finds its flag.
            Assert.False(open[shown.IndexOf(Captain)]);
        }
        // A prepared choice comes back as it is.
        var before = Levels.GetSelectionNumberDisplay().ToArray();
        Levels.InitCheckSelectionUnlockNumbers(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, 1);
        Assert.Equal(before, Levels.GetSelectionNumberDisplay());
    }

    [Fact]
    public void Opening_more_numbers_opens_six_without_the_captain_then_all_nine()
    {
        // The returned list is the one that later unlocks change, so the counts below are read
        // from it without asking again.
        var open = Levels.InitCheckSelectionUnlockNumbers(Nine(), Captain);
        int captain = Levels.GetSelectionNumberDisplay().IndexOf(Captain);

        Levels.UnlockSelectionNumbersOnce(Nine(), Captain, -1);
        Assert.Equal(6, open.Count(o => o));
        Assert.False(open[captain]);

        // Three open cards and three more made six, with the captain held back. Only three closed
        // cards remain, his among them, so this call opens the whole grid.
        Levels.UnlockSelectionNumbersOnce(Nine(), Captain, -1);
        Assert.All(open, Assert.True);
        Restart();
        Assert.All(LevelManager.Instance.levelDatas.selectionUnlockNumbers, Assert.True);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(9)] // outside 0..8: as −1
    [InlineData(-5)]
    public void No_position_or_one_outside_the_grid_opens_three_at_random(int position)
    {
        var open = Levels.InitCheckSelectionUnlockNumbers(Nine(), Captain);
        Levels.UnlockSelectionNumbersOnce(Nine(), Captain, position);
        Assert.Equal(6, open.Count(o => o));
    }

    [Fact]
    public void A_cards_own_video_opens_that_card_and_two_more()
    {
        var open = Levels.InitCheckSelectionUnlockNumbers(Nine(), Captain);
        // Takes the first closed card, whatever number it shows. Its own position must open for
        // certain and the other two of the three are drawn, so the total is again 6.
        int closed = open.IndexOf(false);

        Levels.UnlockSelectionNumbersOnce(Nine(), Captain, closed);

        Assert.True(open[closed]);
        Assert.Equal(6, open.Count(o => o));
    }

    [Fact]
    public void A_chosen_number_starts_the_next_choice_afresh()
    {
        Levels.InitCheckSelectionUnlockNumbers(Nine(), Captain);
        // Saving the number clears the card state. If it stayed, the call below would return the
        // old cards and ignore the new candidates.
        Levels.SetPlayerNumberAtIndex(8, Levels.GetSelectionNumberDisplay()[0]);
        Assert.Empty(Levels.levelDatas.selectionUnlockNumbers);

        var open = Levels.InitCheckSelectionUnlockNumbers(new[] { 21, 22, 23, 24, 25, 26, 27, 28, 29 }, 25);
        Assert.Equal(3, open.Count(o => o));
        Assert.Equal(new[] { 21, 22, 23, 24, 25, 26, 27, 28, 29 }, Levels.GetSelectionNumberDisplay().Order());
    }

    [Fact]
    public void Short_candidates_prepare_nothing_and_a_missing_captain_is_reported()
    {
        Assert.Empty(Levels.InitCheckSelectionUnlockNumbers(new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, 1));
        Assert.True(HasLog(LogType.Error, "8 candidate numbers, 9 are needed"));
        Assert.Empty(Levels.GetSelectionNumberDisplay());
        // Nothing was prepared by the short list, so there are no cards to open and the result is
        // empty. Unlocking does not prepare a choice by itself.
        Assert.Empty(Levels.UnlockSelectionNumbersOnce(Nine(), Captain, 0));

        // Number 99 is not among the nine candidates. The error is logged, but the choice is still
        // prepared with three open cards.
        var open = Levels.InitCheckSelectionUnlockNumbers(Nine(), 99);
        Assert.True(HasLog(LogType.Error, LevelManager.CaptainMissingError));
        Assert.Equal(3, open.Count(o => o));
    }

    [Fact]
    public void The_club_country_follows_the_club_of_the_index_or_the_latest()
    {
        Levels.SetPlayerClubIdAtLevelIndex(8, "a2");
        Levels.SetPlayerClubIdAtLevelIndex(20, "f1");

        // Index 7 has no club, so the answer falls back to the player's own country. Index 19 is
        // the last of the first season and still gives the country of a2, though a later club has
        // been chosen.
        Assert.Equal("home", Levels.GetPlayerClubCountryAtIndex(7)!.id);
        Assert.Equal("away", Levels.GetPlayerClubCountryAtIndex(19)!.id);
        Assert.Equal("far", Levels.GetPlayerLatestClubCountry()!.id);
    }
}
