using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Kickline.Game;
using Kickline.Platform;
using LevelMessage;
using OrrinAndroidAsset;

namespace Kickline.Benchmarks;

/// <summary>
/// The level start's file work: one level file and all its piece files, from the committed data folder,
/// through the data-folder reader's function pointers.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBenchmarks
{
    /// <summary>Level 1 (youth, 3 pieces), 15 (3 entries over 2 piece files), 40 (4 pieces).</summary>
    [Params("1", "15", "40")]
    public string LevelId { get; set; } = "1";

    [GlobalSetup]
    public void Setup()
    {
        AppFolders.streamingAssetsPath = Path.Combine(AppFolders.FindContentRoot(), "StreamingAssets");
        PlainFileDataFolder.InstallIfMissing();
        if (LevelConfigLoader.LoadWithPieces(LevelId) is null)
            throw new InvalidOperationException($"level {LevelId} does not load from {AppFolders.streamingAssetsPath}");
    }

    [Benchmark]
    public int LoadLevelWithPieces() => LevelConfigLoader.LoadWithPieces(LevelId)!.LevelPieces.Count;

    /// <summary>
    /// The data-folder exports served from plain files, for a run where no engine module is registered;
    /// a registered module (the stand-in engine's, say) is used as it is.
    /// </summary>
    private static unsafe class PlainFileDataFolder
    {
        private static readonly object Gate = new();
        private static readonly Dictionary<nint, FileStream> Files = new();
        private static nint _next = 1;

        public static void InstallIfMissing()
        {
            if (!AndroidBridge.HasClass(NativeLib.HostActivityClass)) AndroidBridge.RegisterClass(NativeLib.HostActivityClass, new Phone());
            if (!AndroidBridge.HasClass(NativeLib.AndroidAssetClass)) AndroidBridge.RegisterClass(NativeLib.AndroidAssetClass, new Phone());
            if (!NativeModules.IsRegistered(NativeLib.ModuleName)) NativeModules.Register(NativeLib.ModuleName, new Module());
        }

        private sealed class Phone : IAndroidClass
        {
            public object? CallStatic(string method, object?[] args) => method == "nativeInit" ? 0 : new object();
        }

        private sealed class Module : INativeModule
        {
            public bool TryGetExport(string name, out nint address)
            {
                address = name switch
                {
                    "uaa_open" => (nint)(delegate* unmanaged[Cdecl]<byte*, int, nint>)&Open,
                    "uaa_get_length" => (nint)(delegate* unmanaged[Cdecl]<nint, long>)&GetLength,
                    "uaa_read" => (nint)(delegate* unmanaged[Cdecl]<nint, byte*, int, int, int>)&Read,
                    "uaa_seek" => (nint)(delegate* unmanaged[Cdecl]<nint, long, int, long>)&Seek,
                    "uaa_close" => (nint)(delegate* unmanaged[Cdecl]<nint, void>)&Close,
                    _ => 0,
                };
                return address != 0;
            }
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static nint Open(byte* path, int mode)
        {
            string relative = Marshal.PtrToStringUTF8((nint)path) ?? string.Empty;
            string full = Path.Combine(AppFolders.streamingAssetsPath, relative);
            if (!Resources.IsSafeRelativePath(relative) || !File.Exists(full)) return 0;
            var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            lock (Gate)
            {
                nint handle = _next++;
                Files[handle] = stream;
                return handle;
            }
        }

        private static FileStream? Get(nint asset)
        {
            lock (Gate) return Files.GetValueOrDefault(asset);
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static long GetLength(nint asset) => Get(asset)?.Length ?? 0;

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static int Read(nint asset, byte* buf, int offset, int count) =>
            Get(asset)?.Read(new Span<byte>(buf + offset, count)) ?? 0;

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static long Seek(nint asset, long offset, int where) =>
            Get(asset)?.Seek(offset, (SeekOrigin)where) ?? 0;

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static void Close(nint asset)
        {
            FileStream? stream;
            lock (Gate)
            {
                if (!Files.Remove(asset, out stream)) return;
            }
            stream.Dispose();
        }
    }
}
