using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.leveldata;

/// <summary>
/// A world whose configuration tables are small ones built by the test and registered under their asset
/// paths, with a fresh career state in a save folder of its own.
/// </summary>
public class TableFixture : WorldFixture
{
    public TableFixture()
    {
        Resources.Register(ConfigManager.ABTestConfigPath, new ABTestConfig { testAB = 0 });
    }

    public static T Table<T, TRow>(params TRow[] rows) where T : DataObjectBase<TRow>, new()
    {
        var table = new T();
        table.InitializeData(rows);
        return table;
    }

    /// <summary>Registers a table under its normal path (or its B path).</summary>
    public static void Use<T>(T table, bool variantB = false) where T : class
    {
        var name = ((ClassNameAttribute)Attribute.GetCustomAttribute(typeof(T), typeof(ClassNameAttribute))!).className;
        Resources.Register((variantB ? ConfigManager.ExcelExportBPath : ConfigManager.ExcelExportPath) + name, table);
    }

    public static TeamConfigsData Team(string id, int colour) => new() { id = id, name = "team_" + id, colorFilterId = colour };

    public static CountryConfigsData Country(string id, string continent, string countryTeam, params string[] clubs) =>
        new() { id = id, country = "country_" + id, continent = continent, countryTeam = countryTeam, clubTeams = clubs };

    public static LevelConfigsData Level(int id, int matchType, int matchIndex = 0) =>
        new() { id = id, matchType = matchType, matchIndex = matchIndex, map = id <= 20 ? "1" : "2" };

    public static void UseTeams(params TeamConfigsData[] teams) => Use(Table<TeamConfigs, TeamConfigsData>(teams));

    public static void UseCountries(params CountryConfigsData[] countries) => Use(Table<CountryConfigs, CountryConfigsData>(countries));

    public static void UseLevels(params LevelConfigsData[] levels) => Use(Table<LevelConfigs, LevelConfigsData>(levels));

    /// <summary>Career levels 1..count: youth first, club matches from index 8.</summary>
    public static LevelConfigsData[] Career(int count)
    {
        var rows = new LevelConfigsData[count];
        for (int i = 0; i < count; i++) rows[i] = Level(i + 1, i < 8 ? 0 : 1);
        return rows;
    }

    /// <summary>Marks levels 1..count as passed.</summary>
    public static void Pass(int count)
    {
        var record = LevelManager.Instance.levelDatas;
        for (int i = 1; i <= count; i++) record.levels[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new LevelData { starCount = 1 };
    }

    /// <summary>Appends the club chosen for the next season.</summary>
    public static void ChooseClub(string club) => LevelManager.Instance.levelDatas.playerClubIds.Add(club);

    public static void ChooseCountry(string countryId) => PlayerManager.Instance.playerCountry = countryId;

    public int Errors() => Logged.Count(l => l.Type == LogType.Error);
}
