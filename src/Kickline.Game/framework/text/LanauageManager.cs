using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The display languages; the name of each is also the name of its language asset and table column.</summary>
public enum LanguageType
{
    Arabic = 0,
    ChineseSimplified = 1,
    ChineseTraditional = 2,
    English = 3,
    French = 4,
    German = 5,
    Indonesian = 6,
    Japanese = 7,
    Korean = 8,
    Portuguese = 9,
    Russian = 10,
    Spanish = 11,
    Thai = 12,
    Turkish = 13,
    Vietnamese = 14,
}

/// <summary>Dispatched, with no arguments, after the display language changed.</summary>
public enum LanauageEvent
{
    Change = 0,
}

/// <summary>The saved language choice ("lanauageSetting").</summary>
public sealed class LanauageSettingData
{
    public LanguageType languageType;
    public int countryType;
}

/// <summary>One language's text assets: the rich text font, its three materials and the writing direction.</summary>
public sealed class LanauageConfig
{
    public Font? font;
    public FontMaterial? commonMaterial;
    public FontMaterial? dropShadowMaterial;
    public FontMaterial? outlineMaterial;
    public bool RTL;
}

/// <summary>
/// The current display language and the texts in it. The language is kept in the save record
/// "lanauageSetting" and, for a new player, taken from the device's language. Texts come from the
/// localisation table by key; the text components redraw on <see cref="LanauageEvent.Change"/>.
/// Main thread only.
/// </summary>
public sealed class LanauageManager : PersistentSingleton<LanauageManager>
{
    public const string SaveKey = "lanauageSetting";
    public const string AssetFolder = "Configs/Lanauage/";
    public const string MissingKeyLog = "多语言缺少配置:";

    /// <summary>
    /// The rows of the localisation table, in table order. Start-up points this at the configuration
    /// tables; until then the table is read from its exported asset.
    /// </summary>
    public static Func<IEnumerable<LanguageText>?> tableSource = LanguageTableAsset.Load;

    /// <summary>The forced display language of the debug settings, or none.</summary>
    public static Func<LanguageType?> debugLanguageSource = () => null;

    /// <summary>The device's language, as a culture name ("fr-FR"; empty when unidentified).</summary>
    public static Func<string> systemLanguageSource = () => CultureInfo.CurrentUICulture.Name;

    private readonly StorageDataAccess<LanauageSettingData> lanauageSettingDataAccess;
    private Dictionary<string, LanguageText>? _languageMap;
    // Without a table every key is missing: that is said once, when the map is built, not at each lookup.
    private bool _tableUnavailable;
    private readonly HashSet<(string Key, LanguageType Language)> _untranslatedWarned = new();
    private readonly Dictionary<LanguageType, LanauageConfig?> dicLanguageConfig = new();

    public LanauageManager()
    {
        lanauageSettingDataAccess = new StorageDataAccess<LanauageSettingData>(SaveKey, CreateDefaultSetting);
    }

    /// <summary>Puts the sources back to their defaults; for test isolation.</summary>
    public static void ResetSources()
    {
        tableSource = LanguageTableAsset.Load;
        debugLanguageSource = () => null;
        systemLanguageSource = () => CultureInfo.CurrentUICulture.Name;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // In memory only: the record on disk keeps the player's language until something saves it.
        if (debugLanguageSource() is { } forced) lanauageSettingDataAccess.saveData.languageType = forced;
    }

    private static LanauageSettingData CreateDefaultSetting() => new()
    {
        countryType = 0,
        languageType = SystemLanguageMap.FromName(systemLanguageSource()),
    };

    // ---- texts -------------------------------------------------------------------------------------

    public string GetString(string key) => GetString(key, GetCurrentLanauage());

    /// <summary>
    /// The text of a key in a language. A row whose cell for the language is empty shows its English
    /// text (its key when that is empty too), never a blank: most languages are translated later than
    /// English, and a blank button is worse than an English one. That is warned once per language and
    /// key. A key the table lacks shows itself, with an error line at each lookup.
    /// </summary>
    public string GetString(string key, LanguageType languageType) => GetString(key, languageType, out _);

    /// <summary>
    /// As <see cref="GetString(string, LanguageType)"/>, and which language the answer is written in: the one
    /// asked for, or English where the text falls back to the English one or to its key. A text shows in the
    /// direction of that language, not of the one asked for.
    /// </summary>
    public string GetString(string key, LanguageType languageType, out LanguageType shownLanguage)
    {
        key ??= string.Empty;
        shownLanguage = LanguageType.English;
        if (!LanguageMap.TryGetValue(key, out var row))
        {
            if (!_tableUnavailable) Log.Error(MissingKeyLog + key);
            return key;
        }
        var text = row.GetStr(languageType);
        if (text.Length > 0 || !LanguageText.IsDisplayLanguage(languageType))
        {
            shownLanguage = languageType;
            return text;
        }
        var english = row.GetStr(LanguageType.English);
        bool haveEnglish = english.Length > 0;
        if (_untranslatedWarned.Add((key, languageType)))
            Log.Warning(haveEnglish
                ? $"Text \"{key}\" has no {languageType} translation: the English text is shown"
                : $"Text \"{key}\" has no {languageType} text and no English one: the key is shown");
        return haveEnglish ? english : key;
    }

    public bool HaveString(string key) => key is not null && LanguageMap.ContainsKey(key);

    private Dictionary<string, LanguageText> LanguageMap => _languageMap ??= BuildMap(out _tableUnavailable);

    private static Dictionary<string, LanguageText> BuildMap(out bool unavailable)
    {
        var map = new Dictionary<string, LanguageText>(StringComparer.Ordinal);
        IEnumerable<LanguageText>? rows;
        try
        {
            rows = tableSource();
        }
        catch (Exception ex)
        {
            Log.Error($"Language table could not be loaded: {ex.Message}");
            rows = null;
        }
        unavailable = rows is null;
        if (rows is null)
        {
            Log.Error("Language table unavailable: every text shows its key");
            return map;
        }
        // A later row with the same key replaces an earlier one.
        foreach (var row in rows)
            if (row is not null) map[row.key] = row;
        return map;
    }

    // ---- language ----------------------------------------------------------------------------------

    public LanguageType GetCurrentLanauage() => lanauageSettingDataAccess.saveData.languageType;

    /// <summary>
    /// Sets and saves the language, then tells the texts (inside an open change, once that change is saved, and
    /// never when it is taken back); listeners already read the new one. A language that
    /// cannot be saved (a full disk, a record held for the run) is taken back in memory too, and nobody is told:
    /// the texts stay in the language that the next start shows. False then.
    /// </summary>
    public bool ChangeCurrentLanauage(LanguageType languageType)
    {
        var was = GetCurrentLanauage();
        if (!SaveSetting(record => record.languageType = languageType))
        {
            Log.Error($"The display language {languageType} could not be saved; the texts stay in {was}");
            return false;
        }
        // Inside a change that is not decided yet, the texts redraw when it is saved, and never when it is taken back.
        SavedChange.Announce(LanauageEvent.Change);
        return true;
    }

    public int GetCurrentCountroy() => lanauageSettingDataAccess.saveData.countryType;

    /// <summary>Sets and saves the country value; one that cannot be saved is taken back in memory too (false).</summary>
    public bool SetCurrentCountroy(int t) => SaveSetting(record => record.countryType = t);

    // Changed in memory and saved as one: when the record cannot be written, memory is put back as it was, so
    // that the run never shows a setting that the save does not hold.
    private bool SaveSetting(Action<LanauageSettingData> change)
    {
        var record = lanauageSettingDataAccess.saveData;
        return SavedChange.Apply("the language setting", () =>
        {
            change(record);
            lanauageSettingDataAccess.SaveToStorage();
        }, record);
    }

    // ---- language assets ---------------------------------------------------------------------------

    public LanauageConfig? GetLanauageFont() => GetLanauageFont(GetCurrentLanauage());

    /// <summary>
    /// The language's asset, loaded once. A language without its own asset uses the English one (its
    /// texts fall back to English too), with one warning; none only when English has none either, or
    /// for a value that is no display language.
    /// </summary>
    public LanauageConfig? GetLanauageFont(LanguageType languageType)
    {
        if (dicLanguageConfig.TryGetValue(languageType, out var cached)) return cached;
        LanauageConfig? config = null;
        if (LanguageText.IsDisplayLanguage(languageType))
        {
            var path = AssetFolder + languageType;
            config = Resources.Load<LanauageConfig>(path);
            // An asset that is there but does not read whole keeps what of it reads: its font, say, when only
            // its writing direction is mistyped.
            if (config is null && Resources.LoadText(path) is { } text) config = ValueByValueReader.Read<LanauageConfig>($"The language asset \"{path}\"", text);
            if (config is null && languageType != LanguageType.English && GetLanauageFont(LanguageType.English) is { } english)
            {
                Log.Warning($"Language asset {path} is missing: {languageType} texts use the English font");
                config = english;
            }
            else if (config is null)
            {
                Log.Error($"Language asset {path} is missing");
            }
        }
        dicLanguageConfig[languageType] = config;
        return config;
    }

    public bool GetLanauageRTL() => GetLanauageRTL(GetCurrentLanauage());

    public bool GetLanauageRTL(LanguageType languageType) => GetLanauageFont(languageType)?.RTL ?? false;

    public FontMaterial? GetLanauageFontMaterial(string name) => GetLanauageFontMaterial(GetCurrentLanauage(), name);

    /// <summary>
    /// The language's material of the same kind as the one called <paramref name="name"/>: outline
    /// when the name says "Outline", else drop shadow when it says "Drop Shadow", else plain.
    /// </summary>
    public FontMaterial? GetLanauageFontMaterial(LanguageType languageType, string name)
    {
        var config = GetLanauageFont(languageType);
        if (config is null) return null;
        name ??= string.Empty;
        if (name.Contains("Outline", StringComparison.Ordinal)) return config.outlineMaterial;
        if (name.Contains("Drop Shadow", StringComparison.Ordinal)) return config.dropShadowMaterial;
        return config.commonMaterial;
    }
}
