using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kickline.Platform;

/// <summary>
/// Typed preferences by key, kept in memory and persisted as one JSON file
/// (<see cref="AppFolders.PreferencesFile"/>) on <see cref="Save"/> and whenever a value changes.
/// </summary>
/// <remarks>
/// The file is read through <see cref="SafeFile"/>. One that is not a regular file of sane size, or not
/// JSON, is moved aside (to the same name + ".bad") and the preferences start empty. One that cannot be
/// opened for a reason that may pass (permission denied, a sharing violation) stays where it is: the
/// preferences start empty and nothing is written over the file until it is loaded again (the next start).
/// </remarks>
public static class Prefs
{
    private static readonly object _gate = new();
    private static Dictionary<string, JsonNode?>? _values;
    private static string? _loadedFrom;
    // The file could not be opened but may be fine later: it is not written over while this is set.
    private static bool _held;
    private static bool _heldReported;
    // The file does not hold what memory holds (a change whose write failed, a file missing or unreadable at load).
    private static bool _unsaved;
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
        var path = AppFolders.PreferencesFile;
        _loadedFrom = path;
        _values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        _held = false;
        _heldReported = false;
        // Until the file is read, it is not known to hold what memory holds; one held for the run is not ours to write.
        _unsaved = true;
        DeleteLeftoverTemporaries(path);
        var status = SafeFile.TryReadAllText(path, out var text, out var failure);
        switch (status)
        {
            case SafeFileStatus.Ok:
                break;
            case SafeFileStatus.Missing:
                return;
            case SafeFileStatus.NotRegularFile or SafeFileStatus.TooLarge:
                Log.Error($"Preferences file unreadable, starting empty: {failure}");
                MoveAside(path);
                return;
            default:
                // The system's answer (permission, out of descriptors, an I/O error, ...) says nothing of the file.
                _held = true;
                _unsaved = false;
                Log.Error($"Preferences file cannot be opened now ({failure}); starting empty, and it is not written over in this run");
                return;
        }
        // Checked whole first: a lone surrogate escape reads here and throws only when the value is written
        // again, so every later save of the run would fail and the file's other values would go stale.
        // The size was bounded by the read; the door adds no smaller bound of its own.
        var rules = new StrictJsonRules { MaxBytes = (int)Math.Min(SafeFile.MaxBytes, int.MaxValue) };
        if (!StrictJson.TryParseNode(text, out var node, out var why, rules))
        {
            Log.Error($"Preferences file unreadable, starting empty: {why}");
            MoveAside(path);
            return;
        }
        if (node is not JsonObject obj) return;
        foreach (var kv in obj) _values[kv.Key] = kv.Value?.DeepClone();
        _unsaved = false;
    }

    // The thing itself is moved, never opened: a file, a FIFO, a folder, or a link (not what it points at).
    private static void MoveAside(string path)
    {
        var target = path + ".bad";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file could not be moved aside: {ex.Message}");
        }
    }

    // A write that was cut short (a kill, a crash) leaves its temporary file beside the preferences file:
    private static void DeleteLeftoverTemporaries(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        var name = Path.GetFileName(path);
        if (dir is null || !Directory.Exists(dir)) return;
        try
        {
            foreach (var file in Directory.GetFiles(dir, "." + name + ".*.tmp"))
            {
                if (!AtomicFile.IsTemporaryName(Path.GetFileName(file), name)) continue;
                File.Delete(file);
                Log.Warning($"Deleted the preferences' temporary file \"{Path.GetFileName(file)}\" left by an interrupted write");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Temporary preference files could not be cleared: {ex.Message}");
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
        lock (_gate) { if (Values.Remove(key)) Changed(); }
    }

    public static void DeleteAll()
    {
        lock (_gate) { Values.Clear(); Changed(); }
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

    /// <summary>
    /// Whether the key holds a number (set as one, or written as one in the file), and then whether it is other
    /// than 0. The number is judged as it is written, so that no size or precision turns it into 0 or into
    /// something unreadable: 1e20, 1.5 and 1e-400 are all other than 0, and 0, -0 and 0.0e5 are 0.
    /// </summary>
    public static bool TryGetNumberOtherThanZero(string key, out bool otherThanZero)
    {
        otherThanZero = false;
        if (!KeyOk(key)) return false;
        string text;
        lock (_gate)
        {
            if (!Values.TryGetValue(key, out var n) || n is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return false;
            text = v.ToJsonString();
        }
        // A JSON number's digits before its exponent decide: any of them other than 0 makes it other than 0.
        foreach (char c in text)
        {
            if (c is 'e' or 'E') break;
            if (c is >= '1' and <= '9') { otherThanZero = true; break; }
        }
        return true;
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
        lock (_gate) { Values[key] = node; Changed(); }
    }

    /// <summary>
    /// Writes the preferences out now. One that does not reach the file (a failed write: a full disk, an
    /// unwritable file; or a file held for this run, which is not written over) throws an
    /// <see cref="IOException"/> saying why, and nothing is logged: the caller decides what follows. The values
    /// stay in memory either way.
    /// </summary>
    public static void Save()
    {
        lock (_gate)
        {
            if (!TryWriteLocked(out var failure)) throw new IOException($"Preferences could not be saved: {failure}");
        }
    }

    /// <summary>
    /// Whether the file does not hold what memory holds: a change whose write failed, or a file that was missing
    /// or unreadable when the preferences were loaded. When false, a <see cref="Save"/> would write the file's
    /// own content again.
    /// </summary>
    public static bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
            {
                // Loading (when not done yet) is what finds out what the file holds.
                _ = Values;
                return _unsaved;
            }
        }
    }

    // A change is written through at once. One that does not reach the file is logged and stays in memory,
    // where a later change or Save writes it again; a caller that must know calls Save.
    private static void Changed()
    {
        _unsaved = true;
        if (TryWriteLocked(out var failure)) return;
        if (_held)
        {
            if (!_heldReported) Log.Error($"Preferences are not saved in this run: {failure}");
            _heldReported = true;
            return;
        }
        Log.Error($"Preferences could not be saved: {failure}");
    }

    private static bool TryWriteLocked(out string failure)
    {
        // Loading (when not done yet) is what finds out whether the file is held.
        var values = Values;
        if (_held)
        {
            failure = "the file could not be opened and is kept as it is";
            return false;
        }
        var obj = new JsonObject();
        foreach (var kv in values) obj[kv.Key] = kv.Value?.DeepClone();
        try
        {
            AtomicFile.WriteAllText(AppFolders.PreferencesFile, obj.ToJsonString(FileFormat));
        }
        catch (Exception ex)
        {
            failure = ex.Message;
            return false;
        }
        _unsaved = false;
        failure = string.Empty;
        return true;
    }

    /// <summary>Forgets the in-memory copy so that the next read loads the file again.</summary>
    public static void ResetForTests()
    {
        lock (_gate) { _values = null; _loadedFrom = null; _held = false; _heldReported = false; _unsaved = false; }
    }
}
