using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The career's choices, as the level map's uniform item hears them.</summary>
public enum ELevelDataEvent
{
    /// <summary>(int level index, string club id): a club was chosen for a club stage that had none.</summary>
    SelectClub = 0,

    /// <summary>(int level index, int shirt number): a number was chosen for a number stage that had none.</summary>
    SelectNumber = 1,
}

// The club per season and the invitations that lead to it.
//
// Choices are filed at their stage's position, not appended: a club dialog left by the back key until the
// next season would otherwise file the later choice under the earlier season, and that season's club
// matches would be played for a club chosen later. Positions of stages skipped that way hold "" (−1 for
// numbers), and a stage counts as chosen when its entry is set. The saved record keeps its shape.
public sealed partial class LevelManager
{
    /// <summary>The offers of a club change's five invitations, by slot: current club, two of the country, two of anywhere.</summary>
    private static readonly int[] ChangeOffers = { 30, 20, 15, 10, 0 };

    /// <summary>The first club choice invites every club of the player's country; the first this many need no network.</summary>
    public const int FirstChoiceOfflineClubs = 2;

    public const int FirstChoiceOfferItemCount = 10;

    /// <summary>The club chosen for the season of a level index; empty when there is no season or no choice yet.</summary>
    public string GetPlayerClubIdAtLevelIndex(int levelIndex)
    {
        int stage = LevelIndexToPlayerClubStageIndex(levelIndex);
        if (stage < 0) return string.Empty;
        var clubs = levelDatas.playerClubIds;
        if (clubs.Count <= stage) return string.Empty;
        return clubs[stage] ?? string.Empty;
    }

    /// <summary>The club chosen last; empty when none is chosen yet.</summary>
    public string GetPlayerLatestClubId() => SetClubFromEnd(0);

    /// <summary>The club chosen before the last one; empty when fewer than two are chosen.</summary>
    public string GetPlayerPreLatestClubId() => SetClubFromEnd(1);

    // The (skip + 1)-th set entry counted from the end.
    private string SetClubFromEnd(int skip)
    {
        var clubs = levelDatas.playerClubIds;
        for (int i = clubs.Count - 1; i >= 0; i--)
        {
            if (string.IsNullOrEmpty(clubs[i])) continue;
            if (skip-- == 0) return clubs[i];
        }
        return string.Empty;
    }

    /// <summary>
    /// Chooses the club of the season of a level index. Nothing happens below the first season or when the
    /// season has its club; an empty id or one that is not in the team table is refused with an error line.
    /// A new choice clears the invitations and the gathered goal value, saves, and then raises
    /// <see cref="ELevelDataEvent.SelectClub"/>. True when the club was stored; false, with the record as it
    /// was and no event, when it could not be saved.
    /// </summary>
    public bool SetPlayerClubIdAtLevelIndex(int levelIndex, string club)
    {
        int stage = LevelIndexToPlayerClubStageIndex(levelIndex);
        if (stage < 0) return false;
        if (string.IsNullOrEmpty(club))
        {
            Log.Error($"SetPlayerClubIdAtLevelIndex: no club given for level index {levelIndex}; nothing is chosen");
            return false;
        }
        var teams = ConfigManager.Instance.GetConfigs<TeamConfigs>();
        if (teams is null || !teams.id.ContainsKey(club))
        {
            Log.Error($"SetPlayerClubIdAtLevelIndex: \"{TableMaps.Shown(club)}\" is not a team of the team table; nothing is chosen");
            return false;
        }
        var record = levelDatas;
        var clubs = record.playerClubIds;
        if (clubs.Count > stage && !string.IsNullOrEmpty(clubs[stage])) return false;
        // Heard only once saved: the map's kit follows the club the save holds.
        bool saved = SaveLevelChange($"the club of level index {levelIndex}", () =>
        {
            while (clubs.Count <= stage) clubs.Add(string.Empty);
            clubs[stage] = club;
            record.inviteClubs.Clear();
            record.clubRewardItemBase = 0;
            SaveLevelDatas();
        });
        if (saved) SavedChange.Announce(ELevelDataEvent.SelectClub, levelIndex, club);
        return saved;
    }

    /// <summary>
    /// The country of the club at a level index: the player's own country while no club applies, else the
    /// first country, in table order, that lists the club; none when no country lists it.
    /// </summary>
    public CountryConfigsData? GetPlayerClubCountryAtIndex(int levelIndex) => ClubCountryOrOwn(GetPlayerClubIdAtLevelIndex(levelIndex));

    /// <summary>The same for the club chosen last.</summary>
    public CountryConfigsData? GetPlayerLatestClubCountry() => ClubCountryOrOwn(GetPlayerLatestClubId());

    private static CountryConfigsData? ClubCountryOrOwn(string club) =>
        club.Length == 0 ? PlayerManager.Instance.playerCountryConfigs : FindClubCountry(club);

    internal static CountryConfigsData? FindClubCountry(string club)
    {
        var countries = ConfigManager.Instance.GetConfigs<CountryConfigs>();
        if (countries is null) return null;
        foreach (var country in countries.dataArray)
            if (country?.clubTeams is not null && Array.IndexOf(country.clubTeams, club) >= 0) return country;
        return null;
    }

    /// <summary>
    /// The invitations for the club choice at a level index, a copy. Pending ones come back unchanged until a
    /// club is chosen; otherwise they are made and saved: at index 8, or whenever no club was chosen yet, one
    /// per club of the player's country; at a club change, the current club and two drawn from the country and
    /// two from all countries. Without a player country the answer is empty (an error line) and nothing is saved.
    /// New invitations that could not be saved are not offered: the answer is empty, the record is as it was and
    /// <paramref name="notSaved"/> is true.
    /// </summary>
    public InviteClubInfo[] GetCurrentInviteClubInfo(int levelIndex) => GetCurrentInviteClubInfo(levelIndex, out _);

    /// <inheritdoc cref="GetCurrentInviteClubInfo(int)"/>
    public InviteClubInfo[] GetCurrentInviteClubInfo(int levelIndex, out bool notSaved)
    {
        notSaved = false;
        var record = levelDatas;
        if (record.inviteClubs.Count > 0) return record.inviteClubs.ToArray();
        var country = PlayerManager.Instance.playerCountryConfigs;
        if (country is null)
        {
            Log.Error($"GetCurrentInviteClubInfo: no invitations at level index {levelIndex} without the player's country");
            return Array.Empty<InviteClubInfo>();
        }
        var clubs = country.clubTeams ?? Array.Empty<string>();
        string current = GetPlayerLatestClubId();
        InviteClubInfo[] made = Array.Empty<InviteClubInfo>();
        // Offered only once saved: invitations kept in memory alone would be drawn anew after a restart, and a
        // later save of the record would write them behind the screen's back.
        bool saved = SaveLevelChange($"the invitations of level index {levelIndex}", () =>
        {
            if (levelIndex == FirstCareerStageIndex || current.Length == 0) FirstChoiceInvitations(clubs, record.inviteClubs);
            else ChangeInvitations(levelIndex, current, clubs, record.inviteClubs);
            if (record.inviteClubs.Count == 0) return;
            made = record.inviteClubs.ToArray();
            SaveLevelDatas();
        });
        if (!saved)
        {
            Log.Error($"GetCurrentInviteClubInfo: the invitations at level index {levelIndex} could not be saved; none are offered");
            notSaved = true;
            return Array.Empty<InviteClubInfo>();
        }
        if (made.Length == 0) Log.Error($"GetCurrentInviteClubInfo: country \"{TableMaps.Shown(country.id)}\" has no club to invite at level index {levelIndex}");
        return made;
    }

    private static void FirstChoiceInvitations(string[] clubs, List<InviteClubInfo> into)
    {
        for (int i = 0; i < clubs.Length; i++)
        {
            if (string.IsNullOrEmpty(clubs[i])) continue;
            into.Add(new InviteClubInfo
            {
                id = clubs[i],
                offerFactoryPercent = 0,
                offerItemCount = FirstChoiceOfferItemCount,
                needInternect = into.Count >= FirstChoiceOfflineClubs,
            });
        }
    }

    private static void ChangeInvitations(int levelIndex, string current, string[] countryClubs, List<InviteClubInfo> into)
    {
        var leftOut = new List<string> { current };
        var fromCountry = DrawClubs(countryClubs, 2, leftOut);
        leftOut.AddRange(fromCountry);
        var fromAll = DrawClubs(AllClubs(), 2, leftOut);

        into.Add(Invitation(current, ChangeOffers[0], false));
        for (int i = 0; i < fromCountry.Count; i++) into.Add(Invitation(fromCountry[i], ChangeOffers[1 + i], true));
        for (int i = 0; i < fromAll.Count; i++) into.Add(Invitation(fromAll[i], ChangeOffers[3 + i], true));
        if (into.Count < ChangeOffers.Length)
            Log.Warning($"GetCurrentInviteClubInfo: only {into.Count} clubs to invite at level index {levelIndex} "
                + $"({fromCountry.Count.ToString(CultureInfo.InvariantCulture)} of the country, {fromAll.Count.ToString(CultureInfo.InvariantCulture)} of all countries); each keeps its slot's offer");
    }

    private static InviteClubInfo Invitation(string id, int offer, bool needNetwork) =>
        new() { id = id, offerFactoryPercent = offer, offerItemCount = 0, needInternect = needNetwork };

    /// <summary>Every country's clubs, countries in table order, joined.</summary>
    private static List<string> AllClubs()
    {
        var all = new List<string>();
        var countries = ConfigManager.Instance.GetConfigs<CountryConfigs>();
        if (countries is null) return all;
        foreach (var country in countries.dataArray)
            if (country?.clubTeams is not null) all.AddRange(country.clubTeams);
        return all;
    }

    /// <summary>
    /// Draws up to <paramref name="count"/> distinct clubs uniformly from the list, in the order drawn, none of
    /// them left out: every occurrence of a left-out id goes, so a club listed twice cannot come back.
    /// </summary>
    internal static List<string> DrawClubs(IReadOnlyList<string> clubs, int count, IReadOnlyList<string> leftOut)
    {
        var rest = new List<string>(clubs.Count);
        for (int i = 0; i < clubs.Count; i++)
        {
            var id = clubs[i];
            if (string.IsNullOrEmpty(id) || Contains(leftOut, id) || rest.Contains(id)) continue;
            rest.Add(id);
        }
        var taken = new List<string>(count);
        while (taken.Count < count && rest.Count > 0)
        {
            int pick = SharedRandom.Range(0, rest.Count);
            taken.Add(rest[pick]);
            rest.RemoveAt(pick);
        }
        return taken;
    }

    private static bool Contains(IReadOnlyList<string> list, string id)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == id) return true;
        return false;
    }

    /// <summary>
    /// Drops the pending invitations and the goal value gathered since the last club change; saves. False, the
    /// record as it was, when it could not be saved.
    /// </summary>
    public bool ClearCurrentInviteClubInfo()
    {
        var record = levelDatas;
        return SaveLevelChange("the invitations dropped", () =>
        {
            record.inviteClubs.Clear();
            record.clubRewardItemBase = 0;
            SaveLevelDatas();
        });
    }
}
