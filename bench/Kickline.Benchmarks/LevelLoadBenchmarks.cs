using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Kickline.Game;
using Kickline.Platform;
using Kickline.StandIn;
using OrrinAndroidAsset;

namespace Kickline.Benchmarks;

/// <summary>
/// The level start's file work: one level file and all its piece files, from the committed data folder,
/// through the data-folder reader's function pointers into the stand-in module; beside it, the same
/// files read whole with <see cref="File.ReadAllBytes"/> and parsed, the floor the reader is held to.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBenchmarks
{
    /// <summary>Level 1 (youth, 3 pieces), 15 (3 entries over 2 piece files), 40 (4 pieces).</summary>
    [Params("1", "15", "40")]
    public string LevelId { get; set; } = "1";

    private string _dataFolder = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Path.Combine(AppFolders.FindContentRoot(), "StreamingAssets");
        AppFolders.streamingAssetsPath = _dataFolder;
        // The phone's part as the host plays it: the stand-in modules, with the data folder as the asset manager.
        StandInModules.RegisterAll();
        AndroidBridge.RegisterClass(NativeLib.HostActivityClass, new DataFolderActivity(_dataFolder));
        if (LevelConfigLoader.LoadWithPieces(LevelId) is null)
            throw new InvalidOperationException($"level {LevelId} does not load from {_dataFolder}");
        if (ReadAllBytesAndParse() != LoadLevelWithPieces())
            throw new InvalidOperationException($"level {LevelId}: the plain read and the reader disagree");
    }

    [Benchmark]
    public int LoadLevelWithPieces() => LevelConfigLoader.LoadWithPieces(LevelId)!.LevelPieces.Count;

    /// <summary>The same files, one plain whole-file read each, parsed the same way.</summary>
    [Benchmark(Baseline = true)]
    public int ReadAllBytesAndParse()
    {
        var level = ParserOf(LevelConfigLoader.Load).ParseFrom(File.ReadAllBytes(Path.Combine(_dataFolder, LevelConfigLoader.LevelPath(LevelId)!)));
        int count = 0;
        foreach (var entry in level.LevelPieceConfigBases)
        {
            var piece = ParserOf(LevelConfigLoader.LoadPiece).ParseFrom(File.ReadAllBytes(Path.Combine(_dataFolder, LevelConfigLoader.PiecePath(entry.LevelPieceId)!)));
            if (piece.CalculateSize() >= 0) count++;
        }
        return count;
    }

    // The stand-in compiles its own copies of the level-file classes, visible here beside the game's, so the
    // game's are named by what its loader answers.
    private static MessageParser<T> ParserOf<T>(Func<string?, T?> loader) where T : class, IMessage<T>, new() => Parsers<T>.Parser;

    private static MessageParser<T> ParserOf<T>(Func<string?, int, T?> loader) where T : class, IMessage<T>, new() => Parsers<T>.Parser;

    private static class Parsers<T> where T : class, IMessage<T>, new()
    {
        public static readonly MessageParser<T> Parser = new(() => new T());
    }
}
