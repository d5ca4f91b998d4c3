using System.Text.Json.Serialization;

namespace Kickline.Game;

/// <summary>The country table, walked in table order by the selections that scan it.</summary>
[ClassName("CountryConfigs")]
[JsonConverter(typeof(DataObjectJsonConverterFactory))]
public sealed class CountryConfigs : DataObjectBase<CountryConfigsData>
{
    public string SheetName = "";
    public string WorksheetName = "";

    private Dictionary<string, CountryConfigsData>? _id;

    /// <summary>Country id → row. An absent id fails with the dictionary's failure; use <see cref="GetById"/> for ids from outside.</summary>
    public Dictionary<string, CountryConfigsData> id => _id ??= TableMaps.Build<string, CountryConfigsData>(dataArray, r => r.id, nameof(CountryConfigs));

    /// <summary>The row of a country id (the player's saved choice, say), or none with an error line.</summary>
    public CountryConfigsData? GetById(string? countryId) => TableMaps.Lookup(id, countryId, nameof(CountryConfigs));
}

public sealed class CountryConfigsData
{
    [JsonInclude] private string _id = "";
    [JsonInclude] private string _country = "";
    [JsonInclude] private int _showpiority;
    [JsonInclude] private string _flag = "";
    [JsonInclude] private string _continent = "";
    [JsonInclude] private string _countryteam = "";
    [JsonInclude] private string[] _clubteams = Array.Empty<string>();
    [JsonInclude] private string[] _youthteams = Array.Empty<string>();

    /// <summary>Country id; the player's chosen country is stored as this id.</summary>
    [JsonIgnore] public string id { get => _id; set => _id = value; }

    /// <summary>Localisation key of the country's name.</summary>
    [JsonIgnore] public string country { get => _country; set => _country = value; }

    /// <summary>Order in the country list: higher first.</summary>
    [JsonIgnore] public int showPiority { get => _showpiority; set => _showpiority = value; }

    [JsonIgnore] public string flag { get => _flag; set => _flag = value; }

    /// <summary>Continent key; "continent_" followed by it is the localisation key of its name.</summary>
    [JsonIgnore] public string continent { get => _continent; set => _continent = value; }

    /// <summary>Team id of the national team.</summary>
    [JsonIgnore] public string countryTeam { get => _countryteam; set => _countryteam = value; }

    /// <summary>Team ids of the country's clubs.</summary>
    [JsonIgnore] public string[] clubTeams { get => _clubteams; set => _clubteams = value; }

    [JsonIgnore] public string[] youthTeams { get => _youthteams; set => _youthteams = value; }
}
