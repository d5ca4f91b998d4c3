using System.Runtime.CompilerServices;
using Kickline.Platform;
using Kickline.StandIn;
using Kickline.Tests;
using OrrinAndroidAsset;

namespace Kickline.Game.Tests;

/// <summary>
/// The data-folder stream over the real stand-in module: a stream that nobody disposes still gives its
/// file back once the collector finds it, and a disposed one is never closed a second time.
/// </summary>
public sealed class AssetStreamCollectionTests : WorldFixture
{
    public AssetStreamCollectionTests()
    {
        // Streams that earlier tests dropped are finalised now, before this test counts open files: later they
        // would close handles of a module that has been reset since, and be counted or logged here.
        Collect();
        NativeModules.Unregister(NativeMatchEngine.ModuleName);
        NativeModules.Unregister(NativeMatchEngine.BindModuleName);
        StandInModules.RegisterAll();
        StandInModules.ResetEngine();
        AndroidBridge.RegisterClass(NativeLib.HostActivityClass, new PhoneActivity());
        NativeLib.ResetForTests();
        // A data folder of the test's own; the phone's side hands it to the module as its asset manager.
        AppFolders.streamingAssetsPath = Path.Combine(Root, "data");
        Directory.CreateDirectory(AppFolders.streamingAssetsPath);
        File.WriteAllBytes(Path.Combine(AppFolders.streamingAssetsPath, "a.bin"), [1, 2, 3]);
    }

    public override void Dispose()
    {
        StandInModules.ResetEngine();
        NativeModules.Unregister(StandInModules.EngineModule);
        NativeModules.Unregister(StandInModules.BindDllModule);
        AndroidBridge.UnregisterClass(StandInModules.AssetClass);
        AndroidBridge.UnregisterClass(NativeLib.HostActivityClass);
        NativeLib.ResetForTests();
        base.Dispose();
    }

    private sealed class PhoneActivity : IAndroidClass
    {
        public object? CallStatic(string method, object?[] args) => method == "getAssets" ? AppFolders.streamingAssetsPath : null;
    }

    // Opens streams and lets go of them without disposing; out of line so that nothing here keeps them reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void OpenAndDrop(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var stream = new AssetStream("a.bin");
            Assert.True(stream.IsOpen);
            Assert.Equal(1, stream.ReadByte());
        }
    }

    private static void Collect()
    {
        for (int i = 0; i < 2; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    [Fact]
    public void A_stream_dropped_undisposed_closes_its_file_when_collected_and_a_disposed_one_closes_once()
    {
        var kept = new AssetStream("a.bin");
        var disposed = new AssetStream("a.bin");
        disposed.Dispose();
        OpenAndDrop(3);
        Assert.Equal(4, StandInModules.OpenDataFolderFiles);

        Collect();

        Assert.Equal(1, StandInModules.OpenDataFolderFiles);
        Assert.Equal(1, kept.ReadByte()); // a stream still in use is left alone
        kept.Dispose();
        Collect();
        Assert.Equal(0, StandInModules.OpenDataFolderFiles);
        // The stand-in says so when it is asked to close a handle that is not open: nothing was closed twice.
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Warning);
    }
}
