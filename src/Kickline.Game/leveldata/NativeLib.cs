using System.Runtime.InteropServices;
using Kickline.Platform;

namespace OrrinAndroidAsset;

/// <summary>
/// The engine module's reader of files in the app's read-only data folder (the "uaa_" exports of
/// "DidereDovar"), and its one-time set-up on the phone's side. On a phone the folder lies inside the
/// app package, out of reach of ordinary file reading; the module reads it through the asset manager
/// that the set-up hands over.
/// </summary>
public static unsafe class NativeLib
{
    public const string ModuleName = Kickline.Game.NativeMatchEngine.ModuleName;

    /// <summary>The app's own class on the phone's side that passes the asset manager to the module.</summary>
    public const string AndroidAssetClass = "uaa.OrrinAndroidAsset";

    /// <summary>The host activity's class on the phone's side; its "getAssets" answers the asset manager.</summary>
    public const string HostActivityClass = "kickline.HostActivity";

    /// <summary>The asset manager's access modes.</summary>
    public enum AAssetMode
    {
        AASSET_MODE_UNKNOWN = 0,
        AASSET_MODE_RANDOM = 1,
        AASSET_MODE_STREAMING = 2,
        AASSET_MODE_BUFFER = 3,
    }

    private static readonly object _initLock = new();
    private static volatile bool _isNativeInit;

    /// <summary>True once the set-up has run.</summary>
    public static bool isNativeInit => _isNativeInit;

    /// <summary>The asset manager, held for the whole run so that the phone's side keeps it alive.</summary>
    public static object? androidAssetManager { get; private set; }

    private struct Bindings
    {
        public nint Open;
        public nint GetLength;
        public nint Read;
        public nint Seek;
        public nint Close;
    }

    private static Bindings _b;

    // The export's address, resolved into its slot on the first call.
    private static nint Bound(ref nint slot, string export)
    {
        var address = slot;
        if (address == 0) slot = address = NativeModules.Resolve(ModuleName, export);
        return address;
    }

    /// <summary>
    /// The one-time set-up: fetch the asset manager from the host activity and hand it to the module.
    /// Every entry point runs it first; later calls return at once.
    /// </summary>
    public static void CheckLibInited()
    {
        if (_isNativeInit) return;
        lock (_initLock)
        {
            if (_isNativeInit) return;
            Log.Info("init uaa native lib...");
            androidAssetManager = AndroidBridge.CallStatic(HostActivityClass, "getAssets");
            object? result = AndroidBridge.CallStatic(AndroidAssetClass, "nativeInit", androidAssetManager);
            // The result is reported, not acted on; a call that answered no number shows as -1.
            Log.Info("init uaa native lib result = " + (result is int code ? code : -1));
            _isNativeInit = true;
        }
    }

    /// <summary>
    /// Opens a file of the data folder for streaming, after the set-up and a check that the path stays
    /// inside the folder; 0 when the path is refused (logged) or the file cannot be opened.
    /// </summary>
    internal static nint OpenChecked(string path)
    {
        CheckLibInited();
        if (!Resources.IsSafeRelativePath(path))
        {
            Log.Error($"Data folder path refused: \"{path}\"");
            return 0;
        }
        return uaa_open(path, AAssetMode.AASSET_MODE_STREAMING);
    }

    /// <summary>Opens a file by its path relative to the data folder's root; 0 when it cannot be opened.</summary>
    public static nint uaa_open(string path, AAssetMode mode)
    {
        var f = (delegate* unmanaged[Cdecl]<byte*, int, nint>)Bound(ref _b.Open, "uaa_open");
        byte* text = (byte*)Marshal.StringToCoTaskMemUTF8(path);
        try
        {
            return f(text, (int)mode);
        }
        finally
        {
            Marshal.FreeCoTaskMem((nint)text);
        }
    }

    /// <summary>The open file's length in bytes.</summary>
    public static int uaa_get_length(nint asset)
    {
        var f = (delegate* unmanaged[Cdecl]<nint, int>)Bound(ref _b.GetLength, "uaa_get_length");
        return f(asset);
    }

    /// <summary>
    /// Reads up to <paramref name="count"/> bytes into <paramref name="buf"/> from index
    /// <paramref name="offset"/>; answers how many were stored (0 at the end of the file).
    /// </summary>
    public static int uaa_read(nint asset, byte[] buf, int offset, int count)
    {
        // The module writes where it is told: a range outside the array must never reach it.
        ArgumentNullException.ThrowIfNull(buf);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, buf.Length - offset);
        var f = (delegate* unmanaged[Cdecl]<nint, byte*, int, int, int>)Bound(ref _b.Read, "uaa_read");
        fixed (byte* start = buf)
        {
            return f(asset, start, offset, count);
        }
    }

    /// <summary>Moves the read position (<paramref name="where"/>: 0 from the start, 1 from the current position, 2 from the end); answers the new position.</summary>
    public static long uaa_seek(nint asset, int offset, int where)
    {
        var f = (delegate* unmanaged[Cdecl]<nint, int, int, long>)Bound(ref _b.Seek, "uaa_seek");
        return f(asset, offset, where);
    }

    public static void uaa_close(nint asset)
    {
        var f = (delegate* unmanaged[Cdecl]<nint, void>)Bound(ref _b.Close, "uaa_close");
        f(asset);
    }

    // The same calls on a handle that the collector may close: it is kept alive until the module has
    // returned, or a stream last touched inside a read could be finalized, and its file closed, mid-read.

    internal static int uaa_get_length(AssetHandle asset)
    {
        int length = uaa_get_length(asset.DangerousGetHandle());
        GC.KeepAlive(asset);
        return length;
    }

    internal static int uaa_read(AssetHandle asset, byte[] buf, int offset, int count)
    {
        int read = uaa_read(asset.DangerousGetHandle(), buf, offset, count);
        GC.KeepAlive(asset);
        return read;
    }

    internal static long uaa_seek(AssetHandle asset, int offset, int where)
    {
        long position = uaa_seek(asset.DangerousGetHandle(), offset, where);
        GC.KeepAlive(asset);
        return position;
    }

    /// <summary>Undoes the set-up and forgets the bound exports; for tests.</summary>
    /// <summary>Counts the times the module's exports were forgotten; a file opened before the last time belongs to a module that is gone.</summary>
    internal static int bindingGeneration;

    internal static void ResetForTests()
    {
        lock (_initLock)
        {
            Interlocked.Increment(ref bindingGeneration);
            _isNativeInit = false;
            androidAssetManager = null;
            _b = default;
        }
    }
}

/// <summary>
/// An open file of the data folder, closed through "uaa_close" exactly once: by Dispose, or by the
/// collector when its owner was dropped without being disposed, so a forgotten stream does not hold its
/// file for the rest of the run.
/// </summary>
public sealed class AssetHandle : SafeHandle
{
    /// <summary>Takes over <paramref name="asset"/> as "uaa_open" answered it (0, the failed open, is invalid and never closed).</summary>
    public AssetHandle(nint asset) : base(0, ownsHandle: true) => SetHandle(asset);

    // The module binding the file was opened through: a handle means nothing to a module bound since.
    private readonly int _generation = Volatile.Read(ref NativeLib.bindingGeneration);

    public override bool IsInvalid => handle == 0;

    // May run on the collector's finalizer thread: it must not throw.
    protected override bool ReleaseHandle()
    {
        if (_generation != Volatile.Read(ref NativeLib.bindingGeneration)) return true;
        try
        {
            NativeLib.uaa_close(handle);
            return true;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }
}
