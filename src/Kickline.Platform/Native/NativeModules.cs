using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Kickline.Platform;

/// <summary>An in-process module: a table of exported function addresses by name.</summary>
public interface INativeModule
{
    /// <summary>The address of an unmanaged-callable export, or false when the module has none of that name.</summary>
    bool TryGetExport(string name, out nint address);
}

/// <summary>
/// Resolves a module name to its exports: first an in-process module registered under that name, else a
/// native library of that name. A library is looked for under the platform's usual file names
/// (on Linux "libName.so", "Name.so" and the bare "Name"): first in <see cref="LibraryFolders"/>, then
/// beside the program, then on the system's library path. A library, once loaded, stays loaded for the
/// process. Thread-safe.
/// </summary>
public static class NativeModules
{
    private static readonly ConcurrentDictionary<string, INativeModule> _registered = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, nint> _libraries = new(StringComparer.Ordinal);
    private static volatile string[] _libraryFolders = [];

    /// <summary>
    /// Folders searched first for a module's library, in order (a setting: where a real engine was
    /// unpacked, say). The loader reads the system's library path once, when the process starts, so a
    /// folder chosen later is named here.
    /// </summary>
    public static IReadOnlyList<string> LibraryFolders
    {
        get => _libraryFolders;
        set => _libraryFolders = value is null ? [] : [.. value];
    }

    public static void Register(string moduleName, INativeModule module) => _registered[moduleName] = module;

    public static void Unregister(string moduleName) => _registered.TryRemove(moduleName, out _);

    public static bool IsRegistered(string moduleName) => _registered.ContainsKey(moduleName);

    /// <summary>The file names a module's library goes by on this platform, the most usual first.</summary>
    public static string[] LibraryFileNames(string moduleName)
    {
        if (OperatingSystem.IsWindows()) return [moduleName + ".dll", moduleName];
        string suffix = OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() ? ".dylib" : ".so";
        return ["lib" + moduleName + suffix, moduleName + suffix, moduleName];
    }

    /// <summary>Finds an export; false when neither a registered module nor a native library provides it.</summary>
    public static bool TryResolve(string moduleName, string export, out nint address)
    {
        if (_registered.TryGetValue(moduleName, out var module))
            return module.TryGetExport(export, out address) && address != 0;
        address = 0;
        if (!_libraries.TryGetValue(moduleName, out var handle))
        {
            if (!TryLoadLibrary(moduleName, out handle)) return false;
            handle = _libraries.GetOrAdd(moduleName, handle);
        }
        return NativeLibrary.TryGetExport(handle, export, out address) && address != 0;
    }

    /// <summary>Like <see cref="TryResolve"/>, but a missing module or export is an error naming both.</summary>
    public static nint Resolve(string moduleName, string export)
    {
        if (TryResolve(moduleName, export, out var address)) return address;
        string why = _registered.ContainsKey(moduleName) || _libraries.ContainsKey(moduleName)
            ? string.Empty
            : $" (no module of that name is registered and no library {string.Join(", ", LibraryFileNames(moduleName))} was found"
              + (_libraryFolders.Length == 0 ? "" : " in " + string.Join(", ", _libraryFolders) + ",")
              + " beside the program or on the library path)";
        throw new EntryPointNotFoundException($"Native module \"{moduleName}\" has no export \"{export}\"{why}");
    }

    /// <summary>Forgets every loaded library (they stay mapped; nothing is unloaded) and the library folders; for tests.</summary>
    public static void ResetLibrariesForTests()
    {
        _libraries.Clear();
        _libraryFolders = [];
    }

    private static bool TryLoadLibrary(string moduleName, out nint handle)
    {
        handle = 0;
        // A module name is a name, never a path: it must not point the loader at some other file.
        if (moduleName.Length == 0 || moduleName.IndexOfAny(['/', '\\', '\0']) >= 0 || moduleName is "." or "..") return false;
        foreach (string folder in _libraryFolders)
        {
            foreach (string file in LibraryFileNames(moduleName))
            {
                string path = Path.Combine(folder, file);
                if (!File.Exists(path)) continue;
                try
                {
                    handle = NativeLibrary.Load(path);
                    Log.Info($"Native module \"{moduleName}\" loaded from {path}");
                    return true;
                }
                catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException)
                {
                    // A file of the right name that does not load (another architecture, not a library) is
                    // passed over, and said, so that the next candidate is not taken for it in silence.
                    Log.Warning($"Native module \"{moduleName}\": {path} does not load here: {ex.Message}");
                }
            }
        }
        // Beside the program, then the system's library path; the runtime tries the same usual names in each.
        if (!NativeLibrary.TryLoad(moduleName, typeof(NativeModules).Assembly, null, out handle)) return false;
        Log.Info($"Native module \"{moduleName}\" loaded from beside the program or the library path");
        return true;
    }
}
