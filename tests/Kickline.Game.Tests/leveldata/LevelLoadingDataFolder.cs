/*
 * Plays the engine's asset reader over files on disk: the constructor registers one object as both
 * Android classes and as the native module, and TryGetExport then hands out pointers to the static
 * Uaa callbacks. A file passes through UaaOpen, which loads it whole into memory and returns a
 * handle, then through UaaRead and UaaClose on that handle. Callbacks have no instance, so the
 * open files, the recorded paths and the handle counter are static, and constructing a new
 * instance clears the files and paths for all. Dispose must run to unregister the module.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kickline.Platform;
using OrrinAndroidAsset;

namespace Kickline.Game.Tests;

/// <summary>
/// The engine module's data-folder reader as the level loading meets it, served from plain files under
/// <see cref="AppFolders.streamingAssetsPath"/>, so that level loading runs through the real reader and
/// its function pointers. It records every path it is asked to open.
/// </summary>
internal sealed unsafe class LevelLoadingDataFolder : INativeModule, IAndroidClass, IDisposable
{
    private static readonly object Gate = new();
    private static readonly Dictionary<nint, OpenFile> Open = new();
    private static readonly List<string> OpenedPaths = new();
    /// <summary>
    /// Starts at 1 because UaaOpen answers 0 for failure. The constructor does not reset it, so a
    /// handle kept from an earlier instance cannot match a newer file.
    /// </summary>
    private static nint _nextHandle = 1;

    public LevelLoadingDataFolder()
    {
        lock (Gate)
        {
            Open.Clear();
            OpenedPaths.Clear();
        }
        NativeLib.ResetForTests();
        AndroidBridge.RegisterClass(NativeLib.HostActivityClass, this);
        AndroidBridge.RegisterClass(NativeLib.AndroidAssetClass, this);
        NativeModules.Register(NativeLib.ModuleName, this);
    }

    /// <summary>Every path the reader was asked to open, in order.</summary>
    public static List<string> Opened
    {
        // Returns a copy made under the lock, so a caller can enumerate it while further opens are
        // recorded.
        get { lock (Gate) return new List<string>(OpenedPaths); }
    }

    /// <summary>Files still open: the reader must close every file it opened.</summary>
    public static int OpenCount
    {
        get { lock (Gate) return Open.Count; }
    }

    public void Dispose()
    {
        NativeModules.Unregister(NativeLib.ModuleName);
        NativeLib.ResetForTests();
    }

    /// <summary>
    /// One method answers for both registered classes, so the method name alone decides the result.
    /// </summary>
    object? IAndroidClass.CallStatic(string method, object?[] args) => method switch
    {
        "getAssets" => "asset manager",
        "nativeInit" => 0,
        _ => null,
    };

    public bool TryGetExport(string name, out nint address)
    {
        // The cast to nint drops the signature, so each caller must cast back to exactly these
        // parameter types and Cdecl.
        address = name switch
        {
            "uaa_open" => (nint)(delegate* unmanaged[Cdecl]<byte*, int, nint>)&UaaOpen,
            "uaa_get_length" => (nint)(delegate* unmanaged[Cdecl]<nint, int>)&UaaGetLength,
            "uaa_read" => (nint)(delegate* unmanaged[Cdecl]<nint, byte*, int, int, int>)&UaaRead,
            "uaa_seek" => (nint)(delegate* unmanaged[Cdecl]<nint, int, int, long>)&UaaSeek,
            "uaa_close" => (nint)(delegate* unmanaged[Cdecl]<nint, void>)&UaaClose,
            _ => 0,
        };
        return address != 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static nint UaaOpen(byte* path, int mode)
    {
        string relative = Marshal.PtrToStringUTF8((nint)path) ?? string.Empty;
        // Recorded before the checks, so refused and missing paths show up in Opened too.
        lock (Gate) OpenedPaths.Add(relative);
        string full = Path.Combine(AppFolders.streamingAssetsPath, relative);
        if (!Resources.IsSafeRelativePath(relative) || !File.Exists(full)) return 0;
        // Read outside the lock, so disk access does not hold up the other callbacks.
        byte[] bytes = File.ReadAllBytes(full);
        lock (Gate)
        {
            nint handle = _nextHandle++;
            Open[handle] = new OpenFile(bytes);
            return handle;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int UaaGetLength(nint asset)
    {
        lock (Gate) return Open.TryGetValue(asset, out var file) ? file.Bytes.Length : 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int UaaRead(nint asset, byte* buf, int offset, int count)
    {
        lock (Gate)
        {
            if (!Open.TryGetValue(asset, out var file)) return 0;
            // Clamps to what is left: at position 8 of a 10-byte file, a count of 4 copies 2 bytes
            // and the next call returns 0. The offset shifts the place in buf, not in the file.
            int n = Math.Min(count, file.Bytes.Length - file.Position);
            file.Bytes.AsSpan(file.Position, n).CopyTo(new Span<byte>(buf + offset, n));
            file.Position += n;
            return n;
        }
    }

    // The level loading never seeks; answer the position unchanged.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static long UaaSeek(nint asset, int offset, int where)
    {
        lock (Gate) return Open.TryGetValue(asset, out var file) ? file.Position : 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void UaaClose(nint asset)
    {
        lock (Gate) Open.Remove(asset);
    }

    /// <summary>Writes a file into the data folder, creating its folders.</summary>
    public static void Put(string relativePath, byte[] bytes)
    {
        string full = Path.Combine(AppFolders.streamingAssetsPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// Must stay a class: UaaRead advances Position on the object held in Open, and a struct would
    /// advance only a copy.
    /// </summary>
    private sealed class OpenFile(byte[] bytes)
    {
        public readonly byte[] Bytes = bytes;
        public int Position;
    }
}
