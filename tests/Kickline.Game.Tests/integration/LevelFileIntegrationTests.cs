/*
 * Checks the level loader and the asset stream against the committed level files, which the tests
 * also read straight from disk to get the expected values. The first class takes its level ids
 * from the folder itself, so a new level file becomes a test case without a code change. It also
 * covers reading and seeking in a stream, and ids or paths that must give null. The second class
 * loads level 1 with no asset manager, after a warm-up.
 */
using Kickline.Platform;
using LevelMessage;
using OrrinAndroidAsset;

namespace Kickline.Game.Tests.Integration;

/// <summary>The committed level files as the game reads them through the stand-in module's data-folder reader.</summary>
public sealed class LevelFileIntegrationTests : StandInEngineTest
{
    /// <summary>
    /// Static because the theory's data is gathered before a test instance exists, so nothing set
    /// up by a constructor can be used here.
    /// </summary>
    private static string LevelsFolder => Path.Combine(AppFolders.FindContentRoot(), "StreamingAssets", "Proto", "levels");

    public static TheoryData<string> CommittedLevels()
    {
        var ids = new TheoryData<string>();
        // Ordinal order is the same under every culture. The slice drops the "lv" prefix, so
        // lv12.pb gives the id "12".
        foreach (var file in Directory.GetFiles(LevelsFolder, "lv*.pb").Order(StringComparer.Ordinal))
            ids.Add(Path.GetFileNameWithoutExtension(file)[2..]);
        return ids;
    }

    [Theory]
    [MemberData(nameof(CommittedLevels))]
    public void Every_committed_level_loads_with_its_pieces_exactly_as_its_files_hold_them(string levelId)
    {
        var level = LevelConfigLoader.LoadWithPieces(levelId);

        Assert.NotNull(level);
        var expected = LevelConfig.Parser.ParseFrom(File.ReadAllBytes(Path.Combine(AppFolders.streamingAssetsPath, LevelConfigLoader.LevelPath(levelId)!)));
        Assert.Equal(expected, level);
        // The loop below runs over the loaded pieces and pairs them with entries by index, so
        // without this check a missing last piece would go unnoticed.
        Assert.Equal(expected.LevelPieceConfigBases.Count, level.LevelPieces.Count);
        for (int i = 0; i < level.LevelPieces.Count; i++)
        {
            var entry = expected.LevelPieceConfigBases[i];
            var file = Path.Combine(AppFolders.streamingAssetsPath, LevelConfigLoader.PiecePath(entry.LevelPieceId)!);
            Assert.Equal(LevelPieceConfig.Parser.ParseFrom(File.ReadAllBytes(file)), level.LevelPieces[i]);
            Assert.Equal(entry.MatchTime, level.LevelPieces[i].MatchTime);
        }
        Assert.Empty(Complaints());
    }

    [Fact]
    public void A_stream_over_a_level_file_reads_seeks_and_ends_as_the_file_does()
    {
        string path = LevelConfigLoader.LevelPath("1")!;
        byte[] bytes = File.ReadAllBytes(Path.Combine(AppFolders.streamingAssetsPath, path));
        // From 5 bytes up, the indexes read near the start (0 to 2) and the last two (3 and 4 at
        // the shortest) stay apart.
        Assert.True(bytes.Length > 4);

        using var stream = new AssetStream(path);
        Assert.True(stream.IsOpen);
        Assert.Equal(bytes.Length, stream.Length);
        var head = new byte[bytes.Length + 8];
        // Read into the middle of the buffer: the reader stores from the offset it is given.
        int read = stream.Read(head, 3, 2);
        Assert.Equal(2, read);
        Assert.Equal(bytes[..2], head[3..5]);
        Assert.Equal(2, stream.Position);

        stream.Position = 1;
        Assert.Equal(bytes[1], stream.ReadByte());
        // A move before the start is refused, and the stream stays where it was.
        Assert.Throws<IOException>(() => stream.Seek(-10, SeekOrigin.Begin));
        Assert.Equal(2, stream.Position);
        Assert.Equal(bytes[2], stream.ReadByte());
        Assert.Equal(bytes.Length, stream.Seek(0, SeekOrigin.End));
        Assert.Equal(-1, stream.ReadByte());
        // Reading at the end left the position at the length, so two back from there is length -
        // 2.
        Assert.Equal(bytes.Length - 2, stream.Seek(-2, SeekOrigin.Current));
        Assert.Equal(bytes[^2], stream.ReadByte());
        Assert.Equal(bytes[^1], stream.ReadByte());
        Assert.Equal(-1, stream.ReadByte());
    }

    [Theory]
    [InlineData("999", "Level file not found: Proto/levels/lv999.pb")]
    [InlineData("1/../2", "Level id refused")]
    public void A_level_that_is_not_in_the_data_folder_is_logged_and_answered_with_none(string levelId, string logged)
    {
        // Both ids give null, so the logged text is what tells a missing file from a refused id.
        Assert.Null(LevelConfigLoader.LoadWithPieces(levelId));
        Assert.True(HasLog(LogType.Error, logged));
        Assert.Null(FileUtil.LoadStreamingAsset("../content/StreamingAssets/" + LevelConfigLoader.LevelPath("1")));
    }
}

/// <summary>Without an asset manager from the phone's side the module reads the folder that the game names to the engine.</summary>
public sealed class LevelFileWithoutAssetManagerTests : StandInEngineTest
{
    public LevelFileWithoutAssetManagerTests() : base(phoneAssetManager: false) { }

    [Fact]
    public void After_the_warm_up_levels_load_from_the_engines_data_folder()
    {
        WarmUp();

        var level = LevelConfigLoader.LoadWithPieces("1");

        Assert.NotNull(level);
        // These values mirror the committed level 1 and must change along with it.
        Assert.Equal(3, level.LevelPieces.Count);
        Assert.Equal("11", level.LevelPieceConfigBases[0].LevelPieceId);
    }
}
