using System.Text.Json.Serialization;

namespace Kickline.Game;

/// <summary>The level groups of the trophy events; an event names its group by id.</summary>
[ClassName("TrophyActivityLevelGroup")]
[JsonConverter(typeof(DataObjectJsonConverterFactory))]
public sealed class TrophyActivityLevelGroup : DataObjectBase<TrophyActivityLevelGroupData>
{
    public string SheetName = "";
    public string WorksheetName = "";

    private Dictionary<string, TrophyActivityLevelGroupData>? _id;

    /// <summary>Group id → row. An absent id fails with the dictionary's failure; use <see cref="GetById"/> for ids from outside.</summary>
    public Dictionary<string, TrophyActivityLevelGroupData> id => _id ??= TableMaps.Build<string, TrophyActivityLevelGroupData>(dataArray, r => r.id, nameof(TrophyActivityLevelGroup));

    /// <summary>
    /// The group an event names. The id comes from the ranking service's event configuration, so an
    /// unknown one is reported and answered with none rather than failing.
    /// </summary>
    public TrophyActivityLevelGroupData? GetById(string? groupId) => TableMaps.Lookup(id, groupId, nameof(TrophyActivityLevelGroup));
}

public sealed class TrophyActivityLevelGroupData
{
    [JsonInclude] private string _id = "";
    [JsonInclude] private int[] _levels = Array.Empty<int>();

    [JsonIgnore] public string id { get => _id; set => _id = value; }

    /// <summary>The level ids played in the event.</summary>
    [JsonIgnore] public int[] levels { get => _levels; set => _levels = value; }
}
