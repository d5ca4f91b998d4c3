using System.Text.Json.Serialization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The team table: youth teams ("0_…"), national teams and clubs.</summary>
[ClassName("TeamConfigs")]
[JsonConverter(typeof(DataObjectJsonConverterFactory))]
public sealed class TeamConfigs : DataObjectBase<TeamConfigsData>
{
    public string SheetName = "";
    public string WorksheetName = "";

    private Dictionary<string, TeamConfigsData>? _id;

    /// <summary>Team id → row. An absent id fails with the dictionary's failure; use <see cref="GetById"/> for ids from outside.</summary>
    public Dictionary<string, TeamConfigsData> id => _id ??= TableMaps.Build<string, TeamConfigsData>(dataArray, r => r.id, nameof(TeamConfigs));

    /// <summary>The row of a team id; an absent id fails with the dictionary's failure.</summary>
    public TeamConfigsData this[string teamId] => id[teamId];

    /// <summary>The row of a team id, or none with an error line.</summary>
    public TeamConfigsData? GetById(string? teamId) => TableMaps.Lookup(id, teamId, nameof(TeamConfigs));
}

public sealed class TeamConfigsData
{
    [JsonInclude] private string _id = "";
    [JsonInclude] private string _name = "";
    [JsonInclude] private string _flag = "";
    [JsonInclude] private int _colorfilterid;
    [JsonInclude] private string _uniform = "";
    [JsonInclude] private string _unifromicon = "";
    [JsonInclude] private string _uniformgoalkeeper = "";
    [JsonInclude] private string[] _teammembers = Array.Empty<string>();
    [JsonInclude] private int[] _teammembernumbers = Array.Empty<int>();
    [JsonInclude] private int _captinnumber;
    [JsonInclude] private string _captinarmband = "";

    /// <summary>Team id; ids beginning with "0_" are the youth-training teams.</summary>
    [JsonIgnore] public string id { get => _id; set => _id = value; }

    /// <summary>Localisation key of the team name.</summary>
    [JsonIgnore] public string name { get => _name; set => _name = value; }

    /// <summary>Sprite of the flag or badge.</summary>
    [JsonIgnore] public string flag { get => _flag; set => _flag = value; }

    /// <summary>Colour group: a team is never drawn against a team of its own group.</summary>
    [JsonIgnore] public int colorFilterId { get => _colorfilterid; set => _colorfilterid = value; }

    /// <summary>Outfield kit, a <see cref="TeamSuitConfigs"/> id.</summary>
    [JsonIgnore] public string uniform { get => _uniform; set => _uniform = value; }

    [JsonIgnore] public string unifromIcon { get => _unifromicon; set => _unifromicon = value; }

    /// <summary>Goalkeeper's kit, a <see cref="TeamSuitConfigs"/> id.</summary>
    [JsonIgnore] public string uniformGoalKeeper { get => _uniformgoalkeeper; set => _uniformgoalkeeper = value; }

    /// <summary>The 11 squad members by slot (slot 0 the goalkeeper), <see cref="TeamMemberConfigs"/> ids.</summary>
    [JsonIgnore] public string[] teamMembers { get => _teammembers; set => _teammembers = value; }

    /// <summary>Shirt numbers by the same slots.</summary>
    [JsonIgnore] public int[] teamMemberNumbers { get => _teammembernumbers; set => _teammembernumbers = value; }

    /// <summary>Shirt number of the captain; 0 makes the goalkeeper the captain.</summary>
    [JsonIgnore] public int captinNumber { get => _captinnumber; set => _captinnumber = value; }

    [JsonIgnore] public string captinArmband { get => _captinarmband; set => _captinarmband = value; }

    /// <summary>The first country, in table order, whose clubs include this team; none when no country lists it.</summary>
    public CountryConfigsData? GetClubCountry()
    {
        var countries = ConfigManager.Instance.GetConfigs<CountryConfigs>();
        if (countries is null) return null;
        foreach (var country in countries.dataArray)
            if (country is not null && Array.IndexOf(country.clubTeams, _id) >= 0) return country;
        return null;
    }
}

/// <summary>The looks of squad members (and of the preset characters of the first run).</summary>
[ClassName("TeamMemberConfigs")]
[JsonConverter(typeof(DataObjectJsonConverterFactory))]
public sealed class TeamMemberConfigs : DataObjectBase<TeamMemberConfigsData>
{
    public string SheetName = "";
    public string WorksheetName = "";

    private Dictionary<string, TeamMemberConfigsData>? _id;

    public Dictionary<string, TeamMemberConfigsData> id => _id ??= TableMaps.Build<string, TeamMemberConfigsData>(dataArray, r => r.id, nameof(TeamMemberConfigs));

    public TeamMemberConfigsData? GetById(string? memberId) => TableMaps.Lookup(id, memberId, nameof(TeamMemberConfigs));
}

/// <summary>
/// The look of one squad member. The player's own look is saved as one of these, so the stored field
/// names are part of the player record too.
/// </summary>
public sealed class TeamMemberConfigsData
{
    [JsonInclude] private string _id = "";
    [JsonInclude] private string _skin = "";
    [JsonInclude] private string _hair = "";
    [JsonInclude] private string _shoe = "";
    [JsonInclude] private string _beard = "";
    [JsonInclude] private string _race = "";

    /// <summary>Member id (for the player's look: the preset it came from).</summary>
    [JsonIgnore] public string id { get => _id; set => _id = value; }

    /// <summary>Skin id of body and face.</summary>
    [JsonIgnore] public string skin { get => _skin; set => _skin = value; }

    /// <summary>Hair item id.</summary>
    [JsonIgnore] public string hair { get => _hair; set => _hair = value; }

    [JsonIgnore] public string shoe { get => _shoe; set => _shoe = value; }

    [JsonIgnore] public string beard { get => _beard; set => _beard = value; }

    /// <summary>Race key, matched against the races that a hair style allows.</summary>
    [JsonIgnore] public string race { get => _race; set => _race = value; }
}

/// <summary>The kits.</summary>
[ClassName("TeamSuitConfigs")]
[JsonConverter(typeof(DataObjectJsonConverterFactory))]
public sealed class TeamSuitConfigs : DataObjectBase<TeamSuitConfigsData>
{
    public string SheetName = "";
    public string WorksheetName = "";

    private Dictionary<string, TeamSuitConfigsData>? _id;

    public Dictionary<string, TeamSuitConfigsData> id => _id ??= TableMaps.Build<string, TeamSuitConfigsData>(dataArray, r => r.id, nameof(TeamSuitConfigs));

    // The kit names already said to be missing: a team's kit is looked up by each of its players, its badges
    // and every view that shows it, and one bad name in the tables is one fault.
    private readonly HashSet<string> _missingSaid = new(StringComparer.Ordinal);

    /// <summary>
    /// The kit row that a team or a look wears; none for a name the table lacks, which is logged once for the
    /// table, however many players, badges and views ask for it. Main thread.
    /// </summary>
    public TeamSuitConfigsData? Kit(string? suitId)
    {
        if (suitId is not null && id.TryGetValue(suitId, out var row)) return row;
        if (_missingSaid.Add(suitId ?? string.Empty))
            Log.Error($"{nameof(TeamSuitConfigs)}: no kit \"{TableMaps.Shown(suitId)}\"; whatever wears it is shown without it (said once)");
        return null;
    }
}

public sealed class TeamSuitConfigsData
{
    [JsonInclude] private string _id = "";
    [JsonInclude] private string _uniformId = "";
    [JsonInclude] private string _gloveId = "";

    /// <summary>Shirt number on the shirt.</summary>
    public Color textNumberCoatColor;

    /// <summary>Number on the shorts.</summary>
    public Color textNumberShortsColor;

    /// <summary>Player name on the shirt.</summary>
    public Color textNameColor;

    /// <summary>The kit's two hue colours, shown for the team on score boards and level details.</summary>
    public Color SuitHueColorA;

    public Color SuitHueColorB;

    [JsonIgnore] public string id { get => _id; set => _id = value; }

    /// <summary>Id of the kit's texture.</summary>
    [JsonIgnore] public string uniformTexId { get => _uniformId; set => _uniformId = value; }

    [JsonIgnore] public string gloveId { get => _gloveId; set => _gloveId = value; }
}
