using System.Text.Json.Serialization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Named preset colours. Nothing looks rows up by id, so the table has no map.</summary>
[ClassName("PresetColorConfigs")]
[JsonConverter(typeof(DataObjectJsonConverterFactory))]
public sealed class PresetColorConfigs : DataObjectBase<PresetColorConfigsData>
{
    public string SheetName = "";
    public string WorksheetName = "";
}

public sealed class PresetColorConfigsData
{
    [JsonInclude] private string _id = "";
    [JsonInclude] private Color _color;

    [JsonIgnore] public string id { get => _id; set => _id = value; }

    [JsonIgnore] public Color color { get => _color; set => _color = value; }
}
