using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kickline.Platform;

/// <summary>A data asset that wants to finish its own set-up after it has been read.</summary>
public interface IAfterLoad
{
    void OnAfterLoad();
}

/// <summary>
/// A prefab: a builder of a fresh object tree registered under a path. Loading it runs nothing;
/// each instantiation builds a new tree and runs its hooks then.
/// </summary>
public sealed class Prefab
{
    private readonly Func<SceneObject> _builder;

    public Prefab(string path, Func<SceneObject> builder)
    {
        this.path = path;
        _builder = builder;
    }

    public string path { get; }

    internal SceneObject Build() => _builder();
}

/// <summary>
/// Resources by path: registered objects (prefabs, sprites, clips…) first, else a JSON data asset at
/// ContentRoot/Resources/&lt;path&gt;.json deserialised into the asked type. Missing means null.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<string, object> _registered = new(StringComparer.Ordinal);

    /// <summary>How data assets are read: fields and properties by their own names, comments and trailing commas allowed.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Hears every path a load is asked for, before it is looked up: tools and tests watch what the game reads.</summary>
    public static event Action<string>? Asked;

    public static void Register(string path, object asset) => _registered[path] = asset;

    public static void RegisterPrefab(string path, Func<SceneObject> builder) => _registered[path] = new Prefab(path, builder);

    public static void Unregister(string path) => _registered.TryRemove(path, out _);

    public static void ClearRegistered() => _registered.Clear();

    /// <summary>The paths of the registered prefabs, in ordinal order: what a content check walks.</summary>
    public static IReadOnlyList<string> RegisteredPrefabPaths()
    {
        var paths = new List<string>();
        foreach (var (path, asset) in _registered)
            if (asset is Prefab) paths.Add(path);
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Asked?.Invoke(path);
        if (_registered.TryGetValue(path, out var asset)) return type.IsInstanceOfType(asset) ? asset : null;
        if (!IsSafeRelativePath(path))
        {
            Log.Error($"Resource path refused: {path}");
            return null;
        }
        if (!TryReadData(path, out var bytes)) return null;
        if (type == typeof(string)) return Text(bytes);
        try
        {
            var value = JsonSerializer.Deserialize(bytes.Span, type, JsonOptions);
            (value as IAfterLoad)?.OnAfterLoad();
            return value;
        }
        catch (Exception ex)
        {
            Log.Error($"Resource {path} could not be read as {type.Name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads a data asset into a throwaway object ahead of its first <see cref="Load"/>, so that the reader's
    /// first use of the type (building its metadata, compiling its code) is done off the main thread. Tells
    /// no one and keeps nothing: a later load returns what it would have; a missing or damaged asset is
    /// left for that load to report.
    /// </summary>
    public static void Prewarm(string path, Type type)
    {
        if (!IsSafeRelativePath(path) || SafeFile.TryReadAllBytes(DataFile(path), out var bytes, out _) != SafeFileStatus.Ok) return;
        try
        {
            JsonSerializer.Deserialize(SafeFile.WithoutByteOrderMark(bytes).Span, type, JsonOptions);
        }
        catch (Exception)
        {
            // Reported by the load itself.
        }
    }

    /// <summary>
    /// Whether anything stands at that path, loadable or not (a registered object, a data file, a folder in
    /// a file's place): what tells an asset that was never shipped from one that is there and does not read.
    /// </summary>
    public static bool IsThere(string path) =>
        !string.IsNullOrEmpty(path) && (_registered.ContainsKey(path) || (IsSafeRelativePath(path) && SafeFile.AnythingAt(DataFile(path))));

    /// <summary>Raw text of a data asset, or null.</summary>
    public static string? LoadText(string path)
    {
        if (!string.IsNullOrEmpty(path)) Asked?.Invoke(path);
        if (!IsSafeRelativePath(path)) return null;
        return TryReadData(path, out var bytes) ? Text(bytes) : null;
    }

    // A content folder is outside input like any other: a FIFO in an asset's place would block the read
    // for good, a link to a device would never end. Missing is quiet (callers probe for optional assets);
    // anything else that is there and cannot be read is one line. The bytes come without a byte-order mark,
    // which the JSON reader takes for a bad first character.
    private static bool TryReadData(string safePath, out ReadOnlyMemory<byte> utf8)
    {
        switch (SafeFile.TryReadAllBytes(DataFile(safePath), out var bytes, out string failure))
        {
            case SafeFileStatus.Ok:
                utf8 = SafeFile.WithoutByteOrderMark(bytes);
                return true;
            case SafeFileStatus.Missing:
                utf8 = default;
                return false;
            default:
                Log.Error($"Resource {safePath} cannot be read: {failure}");
                utf8 = default;
                return false;
        }
    }

    private static string Text(ReadOnlyMemory<byte> utf8) => System.Text.Encoding.UTF8.GetString(utf8.Span);

    private static string DataFile(string safePath) => Path.Combine(AppFolders.ResourcesPath, safePath + ".json");

    /// <summary>A relative path of plain names: no rooted path, no "..", no empty parts.</summary>
    public static bool IsSafeRelativePath(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0')) return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    /// <summary>Nothing is cached besides the registered objects; kept for the callers that release unused assets.</summary>
    public static AsyncOp UnloadUnusedAssets()
    {
        var op = new AsyncOp();
        op.CompleteNow();
        return op;
    }
}
