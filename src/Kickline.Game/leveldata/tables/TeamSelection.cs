using Kickline.Platform;

namespace Kickline.Game;

// Which two teams play a level is not stored with the level: it follows from the match type, the
// player's career choices (the club of each season, the country) and the team and country tables, and
// it is worked out again on every call because those choices change as the career goes on.
//
// The selection trusts the tables, but the career state comes from a save, so every place where the data
// can fail it (no club chosen yet, no country, an id missing from the team table, a colour filter that
// leaves nobody to play) answers a real team of the tables and logs an error rather than failing.
public sealed partial class LevelConfigsData
{
    /// <summary>The user's team in youth training.</summary>
    public const string youthTeam0 = "0_0";

    /// <summary>The opponent in youth training.</summary>
    public const string youthTeam1 = "0_1";

    public const string defaultClub = "3_1";

    /// <summary>The opponent in the collect-all and continuous-shot trophy levels.</summary>
    public const string trophyActivityTeam = "0_1";

    // The last answers; a row of a match type outside 0 to 6 computes nothing and answers these.
    private string? _teamLeft;
    private string? _teamRight;

    /// <summary>The team id of the user's side in this level.</summary>
    public string? GetTeamLeft()
    {
        switch (matchType)
        {
            case 0: return _teamLeft = youthTeam0;
            case 1: return _teamLeft = ClubOfLevel(out _);
            case 2:
            case 3: return _teamLeft = PlayerCountryTeam(out _);
            case 4:
            case 5:
            case 6: return _teamLeft = NewestCareerLevel()?.GetTeamLeft() ?? youthTeam0;
            default: return _teamLeft;
        }
    }

    /// <summary>The team id of the opponent in this level.</summary>
    public string? GetTeamRight() => (uint)matchType > 6 ? _teamRight : _teamRight = ComputeTeamRight();

    // Match types 0 to 6.
    private string ComputeTeamRight()
    {
        switch (matchType)
        {
            case 0:
            case 4:
            case 5:
                return trophyActivityTeam;
            case 1:
            {
                var self = ClubOfLevel(out var country);
                var candidates = country is null ? new List<string>() : new List<string>(country.clubTeams);
                return PickOpponent(candidates, self);
            }
            case 2:
            case 3:
            {
                var self = PlayerCountryTeam(out var playerCountry);
                var countries = ConfigManager.Instance.GetConfigs<CountryConfigs>();
                var candidates = new List<string>();
                if (countries is not null)
                {
                    string? continent = matchType == 2 ? ContinentOfPlayer(countries, playerCountry) : null;
                    foreach (var row in countries.dataArray)
                    {
                        if (row is null) continue;
                        if (matchType == 2 && row.continent != continent) continue;
                        candidates.Add(row.countryTeam);
                    }
                }
                return PickOpponent(candidates, self);
            }
            case 6:
            default:
                return NewestCareerLevel()?.GetTeamRight() ?? youthTeam1;
        }
    }

    /// <summary>
    /// Removes from <paramref name="source"/>, in place, every team other than <paramref name="self"/> whose
    /// colour group is that of <paramref name="self"/>; the rest keep their order (a second copy of
    /// <paramref name="self"/> stays). Teams missing from the team table are removed too, with an error line,
    /// since they cannot be dressed. Answers <paramref name="source"/>.
    /// </summary>
    public static List<string> GetColorFilteredList(List<string> source, string self)
    {
        var teams = ConfigManager.Instance.GetConfigs<TeamConfigs>();
        if (teams is null) return source;
        // Without the user's own row there is no colour group to keep apart, but the candidates that cannot be
        // dressed still go: the opponent is always a team of the table.
        bool filterColour = teams.id.TryGetValue(self, out var selfRow);
        if (!filterColour)
            Log.Error($"Team selection: the user's team \"{TableMaps.Shown(self)}\" is not in TeamConfigs; no colour filter applied");
        int group = selfRow?.colorFilterId ?? 0;
        for (int i = 0; i < source.Count; i++)
        {
            var candidate = source[i];
            if (candidate == self) continue;
            bool remove;
            if (candidate is not null && teams.id.TryGetValue(candidate, out var row)) remove = filterColour && row.colorFilterId == group;
            else
            {
                Log.Error($"Team selection: candidate \"{TableMaps.Shown(candidate)}\" is not in TeamConfigs and is left out");
                remove = true;
            }
            if (remove) source.RemoveAt(i--);
        }
        return source;
    }

    // The opponent among the candidates: the teams other than the user's (every copy of the user's own id
    // left out), in list order, walked cyclically by matchIndex. When the user's team is missing from the
    // list, the first of them is never chosen.
    private string PickOpponent(List<string> candidates, string self)
    {
        GetColorFilteredList(candidates, self);
        bool userListed = false;
        var others = new List<string>(candidates.Count);
        foreach (var id in candidates)
        {
            if (id == self) userListed = true;
            else others.Add(id);
        }
        int skip = userListed ? 0 : 1;
        if (others.Count - skip > 0)
            return others[skip + NonNegativeModulo(matchIndex, others.Count - skip)];
        return FallbackOpponent(candidates, self);
    }

    // Nobody but the user's own team survived the colour filter (or there were no candidates at all):
    // an opponent of the same colours beats a division by zero.
    private string FallbackOpponent(List<string> filtered, string self)
    {
        var others = new List<string>();
        foreach (var id in filtered)
            if (id != self) others.Add(id);
        if (others.Count == 0)
        {
            var teams = ConfigManager.Instance.GetConfigs<TeamConfigs>();
            if (teams is not null)
                foreach (var row in CandidatesIgnoringColour())
                    if (row != self && teams.id.ContainsKey(row)) others.Add(row);
        }
        var chosen = others.Count > 0 ? others[NonNegativeModulo(matchIndex, others.Count)] : youthTeam1;
        Log.Error($"Team selection: level {id} (match type {matchType}) has no opponent for \"{TableMaps.Shown(self)}\" after the colour filter; \"{chosen}\" stands in");
        return chosen;
    }

    private List<string> CandidatesIgnoringColour()
    {
        var result = new List<string>();
        var countries = ConfigManager.Instance.GetConfigs<CountryConfigs>();
        if (countries is null) return result;
        if (matchType == 1)
        {
            var country = LevelManager.Instance.GetPlayerClubCountryAtIndex(id - 1);
            if (country is not null) result.AddRange(country.clubTeams);
        }
        else
        {
            foreach (var row in countries.dataArray)
                if (row is not null) result.Add(row.countryTeam);
        }
        return result;
    }

    // The club of the level's season, with the country whose clubs are the candidates. A club level
    // reached before its season's club is chosen (a broken or edited save) plays for the first club of
    // the player's country instead.
    private string ClubOfLevel(out CountryConfigsData? country)
    {
        int index = id - 1;
        var club = LevelManager.Instance.GetPlayerClubIdAtLevelIndex(index);
        if (club.Length > 0)
        {
            country = LevelManager.Instance.GetPlayerClubCountryAtIndex(index);
            if (country is null) Log.Error($"Team selection: no country lists the club \"{TableMaps.Shown(club)}\" of level {id}");
            return club;
        }
        country = PlayerManager.Instance.playerCountryConfigs;
        var teams = ConfigManager.Instance.GetConfigs<TeamConfigs>();
        string? fallback = null;
        if (country is not null && teams is not null)
            foreach (var candidate in country.clubTeams)
                if (teams.id.ContainsKey(candidate))
                {
                    fallback = candidate;
                    break;
                }
        if (fallback is null && teams is not null && teams.id.ContainsKey(defaultClub))
        {
            fallback = defaultClub;
            country = LevelManager.FindClubCountry(defaultClub) ?? country;
        }
        fallback ??= youthTeam0;
        Log.Error($"Team selection: level {id} is a club match but no club is chosen for its season; \"{fallback}\" stands in");
        return fallback;
    }

    // The national team of the player's country; the first national team of the table when no country
    // is chosen or the saved one is unknown.
    private static string PlayerCountryTeam(out CountryConfigsData? country)
    {
        country = PlayerManager.Instance.playerCountryConfigs;
        if (country is not null && !string.IsNullOrEmpty(country.countryTeam)) return country.countryTeam;
        var countries = ConfigManager.Instance.GetConfigs<CountryConfigs>();
        if (countries is not null)
            foreach (var row in countries.dataArray)
                if (row is not null && !string.IsNullOrEmpty(row.countryTeam))
                {
                    Log.Error($"Team selection: the player has no usable country; the national team \"{row.countryTeam}\" stands in");
                    country = row;
                    return row.countryTeam;
                }
        Log.Error("Team selection: the country table has no national team");
        return youthTeam0;
    }

    // The continent is that of the first row carrying the player's country id.
    private static string? ContinentOfPlayer(CountryConfigs countries, CountryConfigsData? playerCountry)
    {
        var countryId = PlayerManager.Instance.playerCountry;
        foreach (var row in countries.dataArray)
            if (row is not null && row.id == countryId) return row.continent;
        return playerCountry?.continent;
    }

    // The trophy levels borrow the teams of the newest career level.
    private static LevelConfigsData? NewestCareerLevel()
    {
        var levels = ConfigManager.Instance.GetConfigs<LevelConfigs>();
        if (levels is null) return null;
        int levelId = Math.Max(LevelManager.Instance.GetLatestedLevelIndex(), 0) + 1;
        var row = levels.GetById(levelId);
        if (row is null) return null;
        if (row.matchType is < 0 or > 3)
        {
            Log.Error($"Team selection: the newest career level {levelId} has match type {row.matchType}, not a career match");
            return null;
        }
        return row;
    }

    private static int NonNegativeModulo(int value, int divisor)
    {
        int r = value % divisor;
        return r < 0 ? r + divisor : r;
    }
}
