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
/// Resolves a module name to its exports: first an in-process module registered under that name,
/// else a native library of that name found by the runtime's usual search. Thread-safe.
/// </summary>
public static class NativeModules
{
    private static readonly ConcurrentDictionary<string, INativeModule> _registered = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, nint> _libraries = new(StringComparer.Ordinal);

    public static void Register(string moduleName, INativeModule module) => _registered[moduleName] = module;

    public static void Unregister(string moduleName) => _registered.TryRemove(moduleName, out _);

    public static bool IsRegistered(string moduleName) => _registered.ContainsKey(moduleName);

    /// <summary>Finds an export; false when neither a registered module nor a native library provides it.</summary>
    public static bool TryResolve(string moduleName, string export, out nint address)
    {
        if (_registered.TryGetValue(moduleName, out var module))
            return module.TryGetExport(export, out address) && address != 0;
        address = 0;
        if (!_libraries.TryGetValue(moduleName, out var handle))
        {
            if (!NativeLibrary.TryLoad(moduleName, out handle)) return false;
            handle = _libraries.GetOrAdd(moduleName, handle);
        }
        return NativeLibrary.TryGetExport(handle, export, out address) && address != 0;
    }

    /// <summary>Like <see cref="TryResolve"/>, but a missing module or export is an error naming both.</summary>
    public static nint Resolve(string moduleName, string export)
    {
        if (TryResolve(moduleName, export, out var address)) return address;
        throw new EntryPointNotFoundException($"Native module \"{moduleName}\" has no export \"{export}\"");
    }
}
