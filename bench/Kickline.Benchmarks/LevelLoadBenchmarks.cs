using BenchmarkDotNet.Attributes;
using Kickline.Game;
using Kickline.Platform;
using Kickline.StandIn;
using OrrinAndroidAsset;

namespace Kickline.Benchmarks;

/// <summary>
/// The level start's file work: one level file and all its piece files, from the committed data folder,
/// through the data-folder reader's function pointers into the stand-in module.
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
        // The phone's part as the host plays it: the stand-in modules, with the data folder as the asset manager.
        StandInModules.RegisterAll();
        AndroidBridge.RegisterClass(NativeLib.HostActivityClass, new DataFolderActivity(AppFolders.streamingAssetsPath));
        if (LevelConfigLoader.LoadWithPieces(LevelId) is null)
            throw new InvalidOperationException($"level {LevelId} does not load from {AppFolders.streamingAssetsPath}");
    }

    [Benchmark]
    public int LoadLevelWithPieces() => LevelConfigLoader.LoadWithPieces(LevelId)!.LevelPieces.Count;}
