using System.Globalization;
using System.Text.Json;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>One localised text: its key and one text per display language.</summary>
public sealed class LanguageText
{
    public const int LanguageCount = 15;

    private readonly string?[] _texts = new string?[LanguageCount];

    public LanguageText(string key) => this.key = key;

    public string key { get; }

    /// <summary>The cell of one language; none when the row has no text for it.</summary>
    public string? this[LanguageType language]
    {
        get => IsDisplayLanguage(language) ? _texts[(int)language] : null;
        set
        {
            if (!IsDisplayLanguage(language)) throw new ArgumentOutOfRangeException(nameof(language), language, "not a display language");
            _texts[(int)language] = value;
        }
    }

    /// <summary>
    /// The cell of a language as text: the cell unchanged (an empty or absent cell gives the empty text;
    /// <see cref="LanauageManager.GetString(string, LanguageType)"/> then shows the English one); the key
    /// itself for a value that is no display language.
    /// </summary>
    public string GetStr(LanguageType language) => IsDisplayLanguage(language) ? _texts[(int)language] ?? string.Empty : key;

    public static bool IsDisplayLanguage(LanguageType language) => (uint)language < LanguageCount;
}

/// <summary>
/// Reads the localisation table from its exported asset, "Configs/ExcelExport/LanguageMap": an object
/// whose "dataArray" holds the rows in table order, each with its "_key" and one column per language
/// named "_" plus the language's name in lower case ("_english", "_chinesesimplified").
/// </summary>
public static class LanguageTableAsset
{
    public const string AssetPath = "Configs/ExcelExport/LanguageMap";

    private static readonly (LanguageType Language, string Column)[] Columns = BuildColumns();

    private static (LanguageType, string)[] BuildColumns()
    {
        var columns = new (LanguageType, string)[LanguageText.LanguageCount];
        for (int i = 0; i < columns.Length; i++)
        {
            var language = (LanguageType)i;
            columns[i] = (language, "_" + language.ToString().ToLowerInvariant());
        }
        return columns;
    }

    /// <summary>The rows of the asset at <see cref="AssetPath"/>; none (with an error line) when it is missing or unreadable.</summary>
    public static List<LanguageText>? Load()
    {
        var text = Resources.LoadText(AssetPath);
        if (text is null)
        {
            Log.Error($"Language table {AssetPath} is missing");
            return null;
        }
        return Parse(text, AssetPath);
    }

    public static List<LanguageText>? Parse(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("dataArray", out var array)
                || array.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"Language table {source} has no row array \"dataArray\"");
                return null;
            }
            var rows = new List<LanguageText>(array.GetArrayLength());
            foreach (var element in array.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object) continue;
                if (!element.TryGetProperty("_key", out var keyElement) || keyElement.ValueKind != JsonValueKind.String) continue;
                var row = new LanguageText(keyElement.GetString()!);
                foreach (var (language, column) in Columns)
                    if (element.TryGetProperty(column, out var cell) && cell.ValueKind == JsonValueKind.String)
                        row[language] = cell.GetString();
                rows.Add(row);
            }
            return rows;
        }
        catch (JsonException ex)
        {
            Log.Error($"Language table {source} is not valid JSON: {ex.Message}");
            return null;
        }
    }
}

/// <summary>
/// The first display language of a new player, from the device's language. The device's language
/// list is longer than the game's; each language the game has not got is shown in a neighbour the
/// player is likely to read (Belarusian in Russian) or in English, never in whatever language
/// happens to come first.
/// </summary>
public static class SystemLanguageMap
{
    // By ISO 639 code. The English group is the list of European and other languages the game
    // has no translation for; they, and every language not listed, read English.
    private static readonly Dictionary<string, LanguageType> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["ar"] = LanguageType.Arabic,
        ["fr"] = LanguageType.French,
        ["de"] = LanguageType.German,
        ["id"] = LanguageType.Indonesian,
        ["in"] = LanguageType.Indonesian, // the old code some devices still report
        ["ja"] = LanguageType.Japanese,
        ["ko"] = LanguageType.Korean,
        ["pt"] = LanguageType.Portuguese,
        ["ru"] = LanguageType.Russian,
        ["be"] = LanguageType.Russian,
        ["es"] = LanguageType.Spanish,
        ["th"] = LanguageType.Thai,
        ["tr"] = LanguageType.Turkish,
        ["vi"] = LanguageType.Vietnamese,
    };

    public static LanguageType FromCulture(CultureInfo culture) => FromName(culture.Name);

    /// <summary>A culture name such as "fr-FR", "zh-Hant-TW" or "be"; the empty name is the unidentified language.</summary>
    public static LanguageType FromName(string? cultureName)
    {
        if (string.IsNullOrEmpty(cultureName)) return LanguageType.English;
        var parts = cultureName.Replace('_', '-').Split('-');
        var code = parts[0];
        if (code.Equals("zh", StringComparison.OrdinalIgnoreCase)) return ChineseOf(parts);
        return ByCode.TryGetValue(code, out var language) ? language : LanguageType.English;
    }

    // Traditional script by name, or by the regions that write it; everything else simplified.
    private static LanguageType ChineseOf(string[] parts)
    {
        for (int i = 1; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Equals("Hant", StringComparison.OrdinalIgnoreCase) || p.Equals("TW", StringComparison.OrdinalIgnoreCase)
                || p.Equals("HK", StringComparison.OrdinalIgnoreCase) || p.Equals("MO", StringComparison.OrdinalIgnoreCase))
                return LanguageType.ChineseTraditional;
            if (p.Equals("Hans", StringComparison.OrdinalIgnoreCase)) return LanguageType.ChineseSimplified;
        }
        return LanguageType.ChineseSimplified;
    }
}
