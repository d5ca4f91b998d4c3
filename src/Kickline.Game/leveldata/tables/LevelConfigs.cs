using System.Text.Json.Serialization;

namespace Kickline.Game;

/// <summary>The level table: career levels (match types 0 to 3) and trophy-event levels (4 to 6).</summary>
[ClassName("LevelConfigs")]
[JsonConverter(typeof(DataObjectJsonConverterFactory))]
public sealed class LevelConfigs : DataObjectBase<LevelConfigsData>
{
    public string SheetName = "";
    public string WorksheetName = "";

    private Dictionary<int, LevelConfigsData>? _id;
    private int _totalNormalLevelCount = -1;

    /// <summary>Level id → row. An absent id fails with the dictionary's failure; use <see cref="GetById"/> for ids from outside.</summary>
    public Dictionary<int, LevelConfigsData> id => _id ??= TableMaps.Build<int, LevelConfigsData>(dataArray, r => r.id, nameof(LevelConfigs));

    /// <summary>The number of career levels: rows whose match type is below 4. Counted once.</summary>
    public int totalNormalLevelCount
    {
        get
        {
            if (_totalNormalLevelCount != -1) return _totalNormalLevelCount;
            int count = 0;
            foreach (var row in dataArray)
                if (row is not null && row.matchType < 4) count++;
            _totalNormalLevelCount = count;
            return count;
        }
    }

    /// <summary>The row of a level id, or none with an error line.</summary>
    public LevelConfigsData? GetById(int levelId) => TableMaps.Lookup(id, levelId, nameof(LevelConfigs));
}

/// <summary>One level of the level table. The teams it is played by are derived when asked (see TeamSelection.cs).</summary>
public sealed partial class LevelConfigsData
{
    [JsonInclude] private int _id;
    [JsonInclude] private string _name = "";
    [JsonInclude] private string _subname = "";
    [JsonInclude] private int _matchtype;
    [JsonInclude] private int _matchindex;
    [JsonInclude] private int _pitchindex;
    [JsonInclude] private bool _isawayteam;
    [JsonInclude] private string _map = "";
    [JsonInclude] private string[] _cutsceneentrances = Array.Empty<string>();
    [JsonInclude] private string[] _cutsceneprepieces = Array.Empty<string>();
    [JsonInclude] private string[] _cutsceneexits = Array.Empty<string>();
    [JsonInclude] private string[] _cutscenetimeend = Array.Empty<string>();
    [JsonInclude] private bool _havescoredcutscene;
    [JsonInclude] private string _previewicon = "";
    [JsonInclude] private bool _havetreasurechest;
    [JsonInclude] private string[] _exten1 = Array.Empty<string>();
    [JsonInclude] private string[] _exten2 = Array.Empty<string>();

    /// <summary>Level id, from 1; the level's index is id − 1 and its level file is named by it.</summary>
    [JsonIgnore] public int id { get => _id; set => _id = value; }

    /// <summary>Localisation key of the level title (one parameter).</summary>
    [JsonIgnore] public string name { get => _name; set => _name = value; }

    /// <summary>Localisation key of the second title line.</summary>
    [JsonIgnore] public string subName { get => _subname; set => _subname = value; }

    /// <summary>0 youth training, 1 club, 2 country (own continent), 3 country (any), 4 collect-all, 5 continuous shot, 6 pass to point.</summary>
    [JsonIgnore] public int matchType { get => _matchtype; set => _matchtype = value; }

    /// <summary>Picks the opponent among the candidates.</summary>
    [JsonIgnore] public int matchIndex { get => _matchindex; set => _matchindex = value; }

    /// <summary>The pitch scene is "Pitch" followed by this number.</summary>
    [JsonIgnore] public int pitchIndex { get => _pitchindex; set => _pitchindex = value; }

    [JsonIgnore] public bool isAwayTeam { get => _isawayteam; set => _isawayteam = value; }

    /// <summary>Decimal text of the level-map page that lists the level, from "1".</summary>
    [JsonIgnore] public string map { get => _map; set => _map = value; }

    [JsonIgnore] public string[] cutsceneEntrances { get => _cutsceneentrances; set => _cutsceneentrances = value; }

    /// <summary>One entry per piece index; cut-scene names joined by '&amp;'.</summary>
    [JsonIgnore] public string[] cutscenePrePieces { get => _cutsceneprepieces; set => _cutsceneprepieces = value; }

    [JsonIgnore] public string[] cutsceneExits { get => _cutsceneexits; set => _cutsceneexits = value; }

    [JsonIgnore] public string[] cutsceneTimeEnd { get => _cutscenetimeend; set => _cutscenetimeend = value; }

    [JsonIgnore] public bool haveScoredCutscene { get => _havescoredcutscene; set => _havescoredcutscene = value; }

    /// <summary>Sprite on the map node while the level lies beyond the newest one; empty for none.</summary>
    [JsonIgnore] public string previewIcon { get => _previewicon; set => _previewicon = value; }

    [JsonIgnore] public bool haveTreasureChest { get => _havetreasurechest; set => _havetreasurechest = value; }

    /// <summary>Types 4 and 5: [0] the time limit in seconds; type 6: [0] the difficulty.</summary>
    [JsonIgnore] public string[] exten1 { get => _exten1; set => _exten1 = value; }

    /// <summary>Type 6: [0] the serve rounds, [1] the target size.</summary>
    [JsonIgnore] public string[] exten2 { get => _exten2; set => _exten2 = value; }
}
