/*
 * Holds the display texts as deserialised rows and finds them by key. The rows arrive in
 * dataArray, the first read of the key map indexes them through TableMaps.Build, and GetByKey then
 * answers from that map, returning null for a null or absent key. Indexing the map directly throws
 * on an absent key instead. Choosing the language column is left to the caller.
 */
using System.Text.Json.Serialization;

namespace Kickline.Game;

/// <summary>The localised texts: one row per key, one column per display language.</summary>
[ClassName("LanguageMap")]
[JsonConverter(typeof(DataObjectJsonConverterFactory))]
public sealed class LanguageMap : DataObjectBase<LanguageMapData>
{
    public string SheetName = "";
    public string WorksheetName = "";

    /// <summary>
    /// Null until the map is first read, then kept. Rows added to dataArray or given a new key
    /// after that are not found under it, so the rows must be complete before the first lookup.
    /// </summary>
    private Dictionary<string, LanguageMapData>? _key;

    /// <summary>Key → row; a later row with the same key replaces an earlier one.</summary>
    public Dictionary<string, LanguageMapData> key => _key ??= TableMaps.Build<string, LanguageMapData>(dataArray, r => r.key, nameof(LanguageMap));

    /// <summary>The row of a key, or none with an error line.</summary>
    public LanguageMapData? GetByKey(string? textKey) => TableMaps.Lookup(key, textKey, nameof(LanguageMap));
}

/// <summary>
/// A column missing from a row's data keeps its initial empty text, and no property falls back to
/// another language.
/// </summary>
public sealed class LanguageMapData
{
    /// <summary>
    /// The private fields carry the JSON names, so renaming one breaks the match with stored data.
    /// </summary>
    [JsonInclude] private string _key = "";
    [JsonInclude] private string _chinesesimplified = "";
    [JsonInclude] private string _english = "";
    [JsonInclude] private string _chinesetraditional = "";
    [JsonInclude] private string _spanish = "";
    [JsonInclude] private string _portuguese = "";
    [JsonInclude] private string _french = "";
    [JsonInclude] private string _german = "";
    [JsonInclude] private string _japanese = "";
    [JsonInclude] private string _korean = "";
    [JsonInclude] private string _turkish = "";
    [JsonInclude] private string _russian = "";
    [JsonInclude] private string _indonesian = "";
    [JsonInclude] private string _thai = "";
    [JsonInclude] private string _vietnamese = "";
    [JsonInclude] private string _arabic = "";

    /// <summary>The localisation key.</summary>
    [JsonIgnore] public string key { get => _key; set => _key = value; }

    /// <summary>
    /// Ignored by JSON because the backing field already carries the value; otherwise each text
    /// would be written twice.
    /// </summary>
    [JsonIgnore] public string ChineseSimplified { get => _chinesesimplified; set => _chinesesimplified = value; }

    [JsonIgnore] public string English { get => _english; set => _english = value; }

    [JsonIgnore] public string ChineseTraditional { get => _chinesetraditional; set => _chinesetraditional = value; }

    [JsonIgnore] public string Spanish { get => _spanish; set => _spanish = value; }

    [JsonIgnore] public string Portuguese { get => _portuguese; set => _portuguese = value; }

    [JsonIgnore] public string French { get => _french; set => _french = value; }

    [JsonIgnore] public string German { get => _german; set => _german = value; }

    [JsonIgnore] public string Japanese { get => _japanese; set => _japanese = value; }

    [JsonIgnore] public string Korean { get => _korean; set => _korean = value; }

    [JsonIgnore] public string Turkish { get => _turkish; set => _turkish = value; }

    [JsonIgnore] public string Russian { get => _russian; set => _russian = value; }

    [JsonIgnore] public string Indonesian { get => _indonesian; set => _indonesian = value; }

    [JsonIgnore] public string Thai { get => _thai; set => _thai = value; }

    [JsonIgnore] public string Vietnamese { get => _vietnamese; set => _vietnamese = value; }

    /// <summary>
    /// Returns the text as stored, with no right-to-left handling here.
    /// </summary>
    [JsonIgnore] public string Arabic { get => _arabic; set => _arabic = value; }
}
