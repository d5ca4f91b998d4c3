/*
 * Runs the host's "career" command on a save folder and checks the printed lines, the exit code
 * and that the folder stays the same byte for byte. SecondSeasonSave writes the records through
 * Store, Snapshot captures the tree, and a second Snapshot after the run is compared with the
 * first. The save has to be written before the first Snapshot, since enumerating a folder that
 * does not exist throws. The second test covers an empty folder and a damaged level record, which
 * both end in exit code 1 with one line on stderr.
 */
using Kickline.Game;

namespace Kickline.Host.Tests;

/// <summary>"career": what a save holds of the career, shown without a byte of the folder changing.</summary>
public sealed class CareerVerbTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no save carries over from one
    /// test to another.
    /// </summary>
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private string Root => _scratch.PathOf("save");

    /// <summary>
    /// Each access builds a new store over the same folder, so two uses share nothing but the files
    /// on disk.
    /// </summary>
    private SaveStore Store => new(Path.Combine(Root, "persistent")) { encode = true };

    /// <summary>
    /// Early in the second season: 22 levels passed, the first season's club, the number stage 13-19 skipped,
    /// the season-two invitations and a number choice pending, chests in each state, the prompt agreed.
    /// </summary>
    private void SecondSeasonSave()
    {
        // Entry 1 of the clubs and of the numbers holds the not-chosen value, "" and -1, and is
        // expected to print as "not chosen"; stage 2 has no entry at all and prints the same.
        // Selection numbers and unlock flags pair up by index: 7 goes with true and prints as "7
        // open".
        var levels = new LevelDatas
        {
            playerClubIds = { "3_1", "" },
            playerNumbers = { 6, -1 },
            clubRewardItemBase = 2.5f,
            selectionNumbers = { 4, 7, 9, 14, 5, 8, 10, 11, 3 },
            selectionUnlockNumbers = { false, true, false, false, true, false, false, true, false },
        };
        // Stars repeat as 2, 3, 1 from level 1, so 21 levels give 42 and level 22 adds 2, 44 in
        // all.
        for (int id = 1; id <= 22; id++)
        {
            levels.levels[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new LevelData
            {
                starCount = id % 3 + 1,
                showedTreasure = id is 3 or 8,
                openedTreasure = id == 3,
            };
            levels.totalStarCount += id % 3 + 1;
        }
        int[] offers = [30, 20, 15, 10, 0];
        string[] clubs = ["3_1", "3_3", "3_4", "3_6", "3_7"];
        // The two arrays pair up by index and must stay equally long. Only the first offer, 3_1 at
        // 30%, does without the network.
        for (int i = 0; i < clubs.Length; i++)
            levels.inviteClubs.Add(new InviteClubInfo { id = clubs[i], offerFactoryPercent = offers[i], needInternect = i > 0 });
        var store = Store;
        store.Save(LevelManager.SaveKey, levels);
        store.Save(PlayerManager.SaveKey, new PlayerData { countryId = "valmora", scoredCount = 30, helpScoredCount = 12 });
        store.Save(ItemManager.SaveKey, new Dictionary<string, ItemData> { [ItemKey.Star] = new(ItemKey.Star, levels.totalStarCount) });
        // The stored 10 is expected in the output as "last shown at level 11".
        store.Save(RateUsManager.SaveKey, new RateUsManager.RateUsDate { lastPopLv = 10, rate5 = true });
    }

    // Every file and folder under the save root, with each file's bytes.
    private Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories).ToDictionary(
            p => Path.GetRelativePath(Root, p),
            p => File.Exists(p) ? Convert.ToBase64String(File.ReadAllBytes(p)) : "folder");

    [Fact]
    public void A_save_shows_its_levels_stages_offers_and_prompt_and_is_left_as_it_was()
    {
        SecondSeasonSave();
        var before = Snapshot();

        var run = Programs.Host("career", "--save", Root);

        Assert.True(run.Code == 0 && run.Error.Length == 0, run.ToString());
        var lines = run.Output.Split('\n');
        int total = Enumerable.Range(1, 22).Sum(id => id % 3 + 1);
        string[] expected =
        [
            "country     valmora",
            "levels      22 passed; newest open level 23 (club match, the season's club still to be chosen)",
            $"stars       {total} in all; {total} \"star\" item(s)",
            "profile     30 goal(s), 12 assist(s); club 3_1",
            "  level   1: 2 star(s)",
            "  level   3: 1 star(s), chest opened",
            "  level   8: 3 star(s), chest shown, not opened",
            "  level  12: 1 star(s), chest not shown yet",
            "  level  22: 2 star(s)",
            "  season 0 (levels 9-20): 3_1 (valmora)",
            "  season 1 (levels 21-40): not chosen",
            "  stage 0 (levels 9-13): 6",
            "  stage 1 (levels 14-20): not chosen",
            "  stage 2 (levels 21-30): not chosen",
            "pending club invitations: 3_1 (valmora, offer 30% and 0 item(s)), 3_3 (valmora, offer 20% and 0 item(s), needs the network), "
                + "3_4 (valmora, offer 15% and 0 item(s), needs the network), 3_6 (ostrana, offer 10% and 0 item(s), needs the network), "
                + "3_7 (ostrana, offer 0% and 0 item(s), needs the network)",
            "pending number choice: 4 closed, 7 open, 9 closed, 14 closed, 5 open, 8 closed, 10 closed, 11 open, 3 closed",
            "goal value since the last club change: 2.5",
            "rate-us     last shown at level 11; agreed; never declined",
            "analytics   highest milestone sent: level 0",
        ];
        // Whole lines are compared, so leading spaces count, but their order is not checked.
        foreach (var line in expected) Assert.Contains(line, lines);
        // The two leading spaces keep the "levels" summary line out of the count.
        Assert.Equal(22, lines.Count(l => l.StartsWith("  level ", StringComparison.Ordinal)));
        // Read only: no record written, no free rewind taken, no preferences or cache made.
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_fresh_folder_or_an_unreadable_record_is_reported_and_left_alone()
    {
        Directory.CreateDirectory(Root);
        var none = Programs.Host("career", "--save", Root);
        Assert.True(none.Code == 1, none.ToString());
        Assert.StartsWith("career: no save at ", Assert.Single(none.ErrorLines));

        SecondSeasonSave();
        File.WriteAllText(Store.PathOf(LevelManager.SaveKey), "not a record");
        // Taken after the damage, so the damaged file itself is part of what must survive the run.
        var before = Snapshot();
        var bad = Programs.Host("career", "--save", Root);
        Assert.True(bad.Code == 1, bad.ToString());
        Assert.StartsWith("career: the record \"levelDatas\" in ", Assert.Single(bad.ErrorLines));
        // Not moved aside, as the game's own first read would.
        Assert.Equal(before, Snapshot());
    }
}
