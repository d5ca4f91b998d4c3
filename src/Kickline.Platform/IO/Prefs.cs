using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kickline.Platform;

/// <summary>
/// Typed preferences by key, kept in memory and persisted as one JSON file
/// (<see cref="AppFolders.PreferencesFile"/>) on <see cref="Save"/> and whenever a value changes.
/// </summary>
public static class Prefs
{
    private static readonly object _gate = new();
    private static Dictionary<string, JsonNode?>? _values;
    private static string? _loadedFrom;
    // Options cache what they learn about the types they write; one set serves every save.
    private static readonly JsonSerializerOptions FileFormat = new() { WriteIndented = true };

    private static Dictionary<string, JsonNode?> Values
    {
        get
        {
            if (_values is null || _loadedFrom != AppFolders.PreferencesFile) Load();
            return _values!;
        }
    }

    private static void Load()
    {
        _loadedFrom = AppFolders.PreferencesFile;
        _values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        if (!File.Exists(_loadedFrom)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(_loadedFrom)) is JsonObject obj)
                foreach (var kv in obj) _values[kv.Key] = kv.Value?.DeepClone();
        }
        catch (Exception ex)
        {
            Log.Error($"Preferences file unreadable, starting empty: {ex.Message}");
            try { File.Move(_loadedFrom, _loadedFrom + ".bad", true); } catch { /* keep going with defaults */ }
        }
    }

    private static bool KeyOk(string? key)
    {
        if (!string.IsNullOrEmpty(key)) return true;
        Log.Error("Preference key is empty");
        return false;
    }

    public static bool HasKey(string key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        lock (_gate) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        if (!KeyOk(key)) return;
        lock (_gate) { if (Values.Remove(key)) SaveLocked(); }
    }

    public static void DeleteAll()
    {
        lock (_gate) { Values.Clear(); SaveLocked(); }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!KeyOk(key)) return defaultValue;
        lock (_gate)
        {
            if (Values.TryGetValue(key, out var n) && n is JsonValue v)
            {
                if (v.TryGetValue(out int i)) return i;
                if (TryNumber(v, out double d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
            }
            return defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (!KeyOk(key)) return defaultValue;
        lock (_gate)
        {
            if (Values.TryGetValue(key, out var n) && n is JsonValue v && TryNumber(v, out double d)) return (float)d;
            return defaultValue;
        }
    }

    // A number reads the same whether it was set in this run (held as the type it was set with) or
    // read back from the file (held as parsed JSON).
    private static bool TryNumber(JsonValue v, out double d)
    {
        if (v.TryGetValue(out d)) return true;
        if (v.TryGetValue(out int i)) { d = i; return true; }
        if (v.TryGetValue(out long l)) { d = l; return true; }
        if (v.TryGetValue(out float f)) { d = f; return true; }
        d = 0;
        return false;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (!KeyOk(key)) return defaultValue;
        lock (_gate)
        {
            if (Values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? s)) return s;
            return defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    /// <summary>Sets a finite float; NaN and infinities cannot be written to the file and are refused.</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error($"Preference {key} refused: {value} is not a finite number");
            return;
        }
        Set(key, JsonValue.Create((double)value));
    }

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? string.Empty));

    private static void Set(string key, JsonNode node)
    {
        if (!KeyOk(key)) return;
        lock (_gate) { Values[key] = node; SaveLocked(); }
    }

    public static void Save() { lock (_gate) SaveLocked(); }

    private static void SaveLocked()
    {
        var obj = new JsonObject();
        foreach (var kv in Values) obj[kv.Key] = kv.Value?.DeepClone();
        try
        {
            AtomicFile.WriteAllText(AppFolders.PreferencesFile, obj.ToJsonString(FileFormat));
        }
        catch (Exception ex)
        {
            Log.Error($"Preferences could not be saved: {ex.Message}");
        }
    }

    /// <summary>Forgets the in-memory copy so that the next read loads the file again.</summary>
    public static void ResetForTests()
    {
        lock (_gate) { _values = null; _loadedFrom = null; }
    }
}
