using System.Reflection;
using System.Runtime.InteropServices;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Names the native library (under the data folder's Plugins/, without extension) whose functions a class binds.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class PluginAttr : Attribute
{
    public PluginAttr(string pluginName) => this.pluginName = pluginName;

    public string pluginName { get; }
}

/// <summary>Marks a public static delegate field to be filled with the export of this name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PluginFunctionAttr : Attribute
{
    public PluginFunctionAttr(string functionName) => this.functionName = functionName;

    public string functionName { get; }
}

/// <summary>
/// The dynamic-library calls the loader needs, in the shape of the desktop system library's, bound
/// through the runtime's own native-library support so that they work on every platform we build for.
/// </summary>
public static class SystemLibrary
{
    // The desktop system library's codes for the two failures the loader can meet.
    public const uint ERROR_MOD_NOT_FOUND = 126;
    public const uint ERROR_PROC_NOT_FOUND = 127;

    [ThreadStatic] private static uint _lastError;

    /// <summary>The library's handle, or 0 when it cannot be loaded.</summary>
    public static nint LoadLibrary(string fileName)
    {
        if (NativeLibrary.TryLoad(fileName, out var handle))
        {
            _lastError = 0;
            return handle;
        }
        _lastError = ERROR_MOD_NOT_FOUND;
        return 0;
    }

    public static bool FreeLibrary(nint handle)
    {
        if (handle == 0) return false;
        NativeLibrary.Free(handle);
        _lastError = 0;
        return true;
    }

    /// <summary>The export's address, or 0 when the library has none of that name.</summary>
    public static nint GetProcAddress(nint handle, string procedureName)
    {
        if (handle != 0 && NativeLibrary.TryGetExport(handle, procedureName, out var address) && address != 0)
        {
            _lastError = 0;
            return address;
        }
        _lastError = ERROR_PROC_NOT_FOUND;
        return 0;
    }

    /// <summary>The code of this thread's last failed call (0 after a success).</summary>
    public static uint GetLastError() => _lastError;
}

/// <summary>
/// A desktop alternative to binding the match engine by name on first call: loads every library named by
/// a <see cref="PluginAttr"/> and fills the marked delegate fields of its class. The running game binds
/// through <see cref="NativeModules"/> instead and never calls this.
/// </summary>
public sealed class NativePluginLoader
{
    public const string EXT = ".so";

    private static NativePluginLoader? _singleton;

    private readonly Dictionary<string, nint> _loadedPlugins = new(StringComparer.Ordinal);
    private readonly string _path;

    public NativePluginLoader() : this(Path.Combine(AppFolders.ContentRoot, "Plugins") + "/") { }

    internal NativePluginLoader(string pluginFolder) => _path = pluginFolder;

    internal static NativePluginLoader? Current => _singleton;

    internal IReadOnlyDictionary<string, nint> LoadedPlugins => _loadedPlugins;

    public static void checkLoad()
    {
        if (_singleton is not null) return;
        _singleton = new NativePluginLoader();
        _singleton.LoadAll();
    }

    public static void Destroy()
    {
        if (_singleton is null) return;
        _singleton.UnloadAll();
        _singleton = null;
    }

    /// <summary>Loads the libraries of every marked class of every loaded code module.</summary>
    public void LoadAll() => LoadAll(LoadedTypes());

    /// <summary>
    /// Loads the libraries of the given marked classes and fills their marked fields. A library that
    /// cannot be loaded ends the loading with an exception; a missing function is logged and its field
    /// left as it was.
    /// </summary>
    internal void LoadAll(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            var plugin = type.GetCustomAttribute<PluginAttr>(true);
            if (plugin is null) continue;
            var name = plugin.pluginName;

            if (!_loadedPlugins.TryGetValue(name, out var handle))
            {
                var file = _path + name + EXT;
                // The name comes from our own code, but a stray ".." must still not reach outside Plugins/.
                handle = Resources.IsSafeRelativePath(name) ? SystemLibrary.LoadLibrary(file) : 0;
                if (handle == 0) throw new DllNotFoundException("Failed to load plugin [" + file + "]");
                _loadedPlugins[name] = handle;
            }

            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                var function = field.GetCustomAttribute<PluginFunctionAttr>();
                if (function is null) continue;
                if (!typeof(Delegate).IsAssignableFrom(field.FieldType) || field.FieldType.IsGenericType || field.IsInitOnly)
                {
                    Log.Error($"Plugin field {type.Name}.{field.Name} cannot take the function [{function.functionName}]: it is not a settable non-generic delegate field");
                    continue;
                }
                var address = SystemLibrary.GetProcAddress(handle, function.functionName);
                if (address == 0)
                {
                    Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "Failed to find function [{0}] in plugin [{1}]. Err: [{2}]", function.functionName, name, SystemLibrary.GetLastError()));
                    continue;
                }
                field.SetValue(null, Marshal.GetDelegateForFunctionPointer(address, field.FieldType));
            }
        }
    }

    /// <summary>Releases every loaded library; a failure ends the walk and leaves the map as it was.</summary>
    public void UnloadAll()
    {
        foreach (var handle in _loadedPlugins.Values)
        {
            if (!SystemLibrary.FreeLibrary(handle)) throw new InvalidOperationException("Failed to free a plugin library handle");
        }
        _loadedPlugins.Clear();
    }

    private static IEnumerable<Type> LoadedTypes()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var type in types)
                if (type is not null && type.IsClass) yield return type;
        }
    }
}
