using System.Globalization;
using System.Reflection;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Loads the configuration assets by type and keeps each for the whole run. Whether an asset is read
/// in its normal form or as its B variant is decided once, at its first load, by <see cref="ABTestManager"/>.
/// Main thread only. Callers share the returned assets and treat them as read-only.
/// </summary>
public sealed class ConfigManager : PersistentSingleton<ConfigManager>
{
    public const string GlobalConfigPath = "Configs/GlobalConfig";
    public const string GlobalConfigBPath = "Configs/GlobalConfigB";
    public const string ABTestConfigPath = "Configs/ABTestConfig";
    public const string ExcelExportPath = "Configs/ExcelExport/";
    public const string ExcelExportBPath = "Configs/ExcelExportB/";

    /// <summary>One entry per asset type ever asked for; an entry may be empty. Never trimmed.</summary>
    public readonly Dictionary<Type, object?> collectionMap = new();

    private bool _globalConfigFromAsset;

    /// <summary>
    /// The global settings. Never none: when the asset is missing or unreadable, an error line says so
    /// (once) and the built-in defaults stand in, so that start-up goes on and reports instead of failing
    /// on a null settings record somewhere downstream.
    /// </summary>
    public GlobalConfig globalConfig
    {
        get
        {
            if (collectionMap.TryGetValue(typeof(GlobalConfig), out var cached) && cached is GlobalConfig config) return config;
            var path = ABTestManager.Instance.isTestVersion ? GlobalConfigBPath : GlobalConfigPath;
            var loaded = Resources.Load<GlobalConfig>(path);
            // An asset that is there but does not read whole (one mistyped value) is read value by value.
            var what = $"The global configuration \"{path}\"";
            if (loaded is null && Resources.LoadText(path) is { } text) loaded = ValueByValueReader.Read<GlobalConfig>(what, text);
            if (loaded is not null)
            {
                ValueByValueReader.KeepDefaultsOfNulls(loaded, what);
                ValueByValueReader.KeepDefaultsOfNonFinite(loaded, what);
            }
            _globalConfigFromAsset = loaded is not null;
            if (loaded is null)
            {
                Log.Error($"The global configuration \"{path}\" is missing or unreadable; the built-in defaults are used instead. Ship the asset.");
                loaded = new GlobalConfig();
            }
            collectionMap[typeof(GlobalConfig)] = loaded;
            return loaded;
        }
    }

    /// <summary>Whether <see cref="globalConfig"/> came from its asset rather than from the built-in defaults.</summary>
    public bool globalConfigFromAsset
    {
        get
        {
            _ = globalConfig;
            return _globalConfigFromAsset;
        }
    }

    /// <summary>The A/B switch asset, or none (reported once) when it is missing.</summary>
    public ABTestConfig? ABTestConfig
    {
        get
        {
            if (collectionMap.TryGetValue(typeof(ABTestConfig), out var cached)) return cached as ABTestConfig;
            var loaded = Resources.Load<ABTestConfig>(ABTestConfigPath);
            if (loaded is null) Log.Error($"The A/B switch \"{ABTestConfigPath}\" is missing or unreadable; the normal assets are used.");
            collectionMap[typeof(ABTestConfig)] = loaded;
            return loaded;
        }
    }

    /// <summary>The folder the tables are read from: the test version's when the A/B switch says so.</summary>
    public static string TableFolder => ABTestManager.Instance.isTestVersion ? ExcelExportBPath : ExcelExportPath;

    /// <summary>The resource path of the table of that class, or none for a class without <see cref="ClassNameAttribute"/>.</summary>
    public static string? TablePath(string folder, Type type) =>
        type.GetCustomAttribute<ClassNameAttribute>(false) is { } attribute ? folder + attribute.className : null;

    /// <summary>The table of class T (a <see cref="DataObjectBase{T}"/> with <see cref="ClassNameAttribute"/>), or none.</summary>
    public T? GetConfigs<T>() where T : class => GetConfigs(typeof(T)) as T;

    /// <summary>
    /// The table of that class, or none. A class without <see cref="ClassNameAttribute"/> and a missing
    /// asset are logged and not cached, so a later call tries again; an asset that is there and does not
    /// read is logged once and held as empty.
    /// </summary>
    public object? GetConfigs(Type type)
    {
        if (collectionMap.TryGetValue(type, out var cached)) return cached;
        var attribute = type.GetCustomAttribute<ClassNameAttribute>(false);
        if (attribute is null)
        {
            Log.Error("该方法只支持Excel配表导出使用");
            return null;
        }
        var path = TableFolder + attribute.className;
        var asset = Resources.Load(path, type);
        if (asset is null)
        {
            Log.Error(attribute.className + "对应的配置表未导出,重新导出检查路径==>Configs/ExcelExport/");
            // A table that is there and does not read (damaged, a folder in its place) will not read on the
            // next lookup either: it is held as empty, so that it costs its lines once, not once per lookup.
            // One that was never shipped is looked for again, for it may still appear.
            if (Resources.IsThere(path)) collectionMap[type] = null;
            return null;
        }
        collectionMap[type] = asset;
        return asset;
    }

    /// <summary>
    /// The first row of T's table whose <c>id</c>, as text, equals <paramref name="id"/>; none when no row
    /// matches or the table cannot be read. T is a row class whose name is its table's name plus "Data".
    /// </summary>
    public T? FindConfigs<T>(string id) where T : class
    {
        var rowType = typeof(T);
        if (rowType.Name.Length <= 4) return null;
        var tableName = rowType.Name[..^4];
        var tableType = rowType.Assembly.GetType(string.IsNullOrEmpty(rowType.Namespace) ? tableName : rowType.Namespace + "." + tableName);
        if (tableType is null || GetConfigs(tableType) is not System.Collections.IEnumerable rows) return null;
        var idProperty = rowType.GetProperty("id", BindingFlags.Public | BindingFlags.Instance);
        if (idProperty is null) return null;
        foreach (var row in rows)
        {
            if (row is not T typed) continue;
            var value = idProperty.GetValue(typed);
            var text = value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value?.ToString();
            if (string.Equals(text, id, StringComparison.Ordinal)) return typed;
        }
        return null;
    }
}

/// <summary>Answers which variant of the configuration assets is to be read.</summary>
public sealed class ABTestManager : SceneSingleton<ABTestManager>
{
    /// <summary>
    /// True when the B assets are to be read: testAB -1 asks the remote configuration ("level_data" 1, its
    /// default before the server answers, means B); any other non-zero value means B. A missing switch asset
    /// means the normal assets.
    /// </summary>
    public bool isTestVersion
    {
        get
        {
            var config = ConfigManager.Instance.ABTestConfig;
            if (config is null) return false;
            if (config.testAB == -1) return KelvoraSDK.Instance.GetRemoteConfigInt("level_data", 1) == 1;
            return config.testAB != 0;
        }
    }
}
