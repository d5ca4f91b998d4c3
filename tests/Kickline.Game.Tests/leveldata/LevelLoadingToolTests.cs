/*
 * Drives LevelSourceCompiler over JSON sources written to a temporary tree under the fixture's
 * Root. Source and SampleSources lay out one level and the one piece it names; Build then turns
 * them into binaries under StreamingAssets, and Check compares the two sides without writing. The
 * remaining tests call Compile and ToJson directly on text and bytes to prove the round trip.
 * Level and Piece are shared by nearly all tests, some of which edit them by text replacement, so
 * their exact wording matters.
 */
using Google.Protobuf;
using Kickline.Tests;
using LevelMessage;

namespace Kickline.Game.Tests;

/// <summary>The level sources' compiler behind tools/LevelTool: build, check and dump.</summary>
public sealed class LevelLoadingToolTests : WorldFixture
{
    /// <summary>
    /// A test replaces "30" in this text to make the binary stale, so those digits should occur
    /// only in the match time.
    /// </summary>
    private const string Level = """{ "difficulty_left": 0.5, "LevelPieceConfigBases": [ { "levelPieceId": "11", "match_time": 30 } ] }""";

    /// <summary>
    /// Mixes startPosition and start_position on purpose of coverage, as both spellings must
    /// compile. A test replaces "0.25", which must stay unique here.
    /// </summary>
    private const string Piece = """
        {
          "match_state": "e_GameMode_Corner",
          "ball_position": { "x": 0.99, "y": -0.97 },
          "team1_formation": "Level1_1",
          "default_pass": { "to_index": 10, "to_pos": { "x": 0.85 } },
          "spactial_stars": [ { "pos": { "x": 0.5, "y": 1.5, "z": 0.1 }, "size": 1.2, "overridePrefab": "StarPrefab" } ],
          "team1_players": [ { "index": 9, "startPosition": { "x": 0.98, "y": -0.99 }, "have_star": true } ],
          "team2_players": [ { "index": 0, "start_position": { "x": 0.96 }, "angle": 180 } ],
          "team2_tactics": { "none_possessoion_offensiveness": 0.25 }
        }
        """;

    private string Src => Path.Combine(Root, "levels-src");
    private string Data => Path.Combine(Root, "StreamingAssets");
    private string LevelBinary => Path.Combine(Data, "Proto", "levels", "lv1.pb");
    private string PieceBinary => Path.Combine(Data, "Proto", "levelPieces", "piece11.pb");

    /// <summary>
    /// Overwrites a source of the same name, which is how tests change or break a sample.
    /// </summary>
    private void Source(string relative, string json)
    {
        string path = Path.Combine(Src, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>
    /// The number in the piece's file name has to equal the levelPieceId in Level, or the build
    /// reports an entry without a source.
    /// </summary>
    private void SampleSources()
    {
        Source("levels/lv1.json", Level);
        Source("levelPieces/piece11.json", Piece);
    }

    [Fact]
    public void A_build_writes_what_the_loader_reads_and_rewrites_only_what_changed()
    {
        SampleSources();

        LevelToolReport first = LevelSourceCompiler.Build(Src, Data);

        Assert.True(first.Ok, string.Join("\n", first.Problems));
        // Both binaries are new, so both sources count as written.
        Assert.Equal((2, 2), (first.SourceCount, first.Written));
        LevelPieceConfig piece = LevelPieceConfig.Parser.ParseFrom(File.ReadAllBytes(PieceBinary));
        Assert.Equal(MatchStateEnum.EGameModeCorner, piece.MatchState);
        Assert.Equal(EFormation.Level11, piece.Team1Formation);
        Assert.Equal(0.98f, piece.Team1Players[0].StartPosition.X);   // the JSON name is accepted too
        Assert.Equal("11", LevelConfig.Parser.ParseFrom(File.ReadAllBytes(LevelBinary)).LevelPieceConfigBases[0].LevelPieceId);

        // Unchanged sources write nothing. After one tactics value changes, only the piece is
        // rewritten, and the level that names it is left alone.
        Assert.Equal(0, LevelSourceCompiler.Build(Src, Data).Written);
        Source("levelPieces/piece11.json", Piece.Replace("0.25", "0.5", StringComparison.Ordinal));
        Assert.Equal(1, LevelSourceCompiler.Build(Src, Data).Written);
        Assert.True(LevelSourceCompiler.Check(Src, Data).Ok);
    }

    [Fact]
    public void A_check_names_a_stale_a_missing_and_an_unsourced_binary_and_writes_nothing()
    {
        SampleSources();
        LevelSourceCompiler.Build(Src, Data);
        Source("levels/lv1.json", Level.Replace("30", "31", StringComparison.Ordinal));
        File.Delete(PieceBinary);
        // An empty file is a valid message, so the only thing to report is that it has no source.
        File.WriteAllBytes(Path.Combine(Data, "Proto", "levels", "lv9.pb"), Array.Empty<byte>());
        // Taken after the source edit but without a rebuild, so it still holds minute 30; the
        // comparison at the end proves that Check left it so.
        byte[] stale = File.ReadAllBytes(LevelBinary);

        LevelToolReport report = LevelSourceCompiler.Check(Src, Data);

        Assert.Equal(3, report.Problems.Count);
        Assert.Contains(report.Problems, p => p.StartsWith("Proto/levels/lv1.pb: differs from levels/lv1.json", StringComparison.Ordinal));
        Assert.Contains(report.Problems, p => p.StartsWith("Proto/levelPieces/piece11.pb: missing", StringComparison.Ordinal));
        Assert.Contains(report.Problems, p => p.StartsWith("Proto/levels/lv9.pb: no source", StringComparison.Ordinal));
        Assert.Equal(stale, File.ReadAllBytes(LevelBinary));
        Assert.False(File.Exists(PieceBinary));
    }

    /// <summary>
    /// The first four rows replace one of the two sample sources; the last two add a badly named
    /// file beside them.
    /// </summary>
    public static TheoryData<string, string, string> BadSources => new()
    {
        // file, its text, what the problem names
        { "levelPieces/piece11.json", """{ "ball_postion": { "x": 0.5 } }""", "ball_postion" },
        { "levelPieces/piece11.json", """{ "match_state": "e_GameMode_Kickoff" }""", "piece11.json" },
        { "levelPieces/piece11.json", """{ "ball_position": { "x": 0.5 """, "piece11.json" },
        { "levels/lv1.json", """{ "LevelPieceConfigBases": [ { "levelPieceId": "12" } ] }""", "entry 0 names piece \"12\", which has no source" },
        { "levels/lvA.json", "{}", "levels/lvA.json: not a level source name" },
        { "levelPieces/piece1.2.json", "{}", "levelPieces/piece1.2.json: not a piece source name" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_is_a_problem_that_names_it_and_the_good_ones_are_still_built(string file, string json, string named)
    {
        SampleSources();
        Source(file, json);

        LevelToolReport report = LevelSourceCompiler.Build(Src, Data);

        // Exactly one problem: when piece 11 is the broken source, the level naming it must not be
        // reported as well, because the source file does exist.
        string problem = Assert.Single(report.Problems);
        Assert.Contains(named, problem, StringComparison.Ordinal);
        // Either file will do, since the broken row may be the level or the piece and the other
        // one must still have been built.
        Assert.True(File.Exists(LevelBinary) || File.Exists(PieceBinary));
        Assert.False(LevelSourceCompiler.Check(Src, Data).Ok);
    }

    [Theory]
    [InlineData(LevelFileKind.Level, Level)]
    [InlineData(LevelFileKind.Piece, Piece)]
    public void A_dump_compiles_back_into_the_same_file(LevelFileKind kind, string json)
    {
        byte[] bytes = LevelSourceCompiler.Compile(kind, json);

        string dumped = LevelSourceCompiler.ToJson(kind, bytes);

        // Compares bytes and not JSON text, because a dump writes the schema's field names even
        // where the source used the other spelling.
        Assert.Equal(bytes, LevelSourceCompiler.Compile(kind, dumped));
        Assert.Contains(kind == LevelFileKind.Level ? "\"match_time\": 30" : "\"start_position\"", dumped, StringComparison.Ordinal);
        Assert.Equal(0, LevelSourceCompiler.UnknownFieldBytes(kind, bytes));
    }

    [Fact]
    public void A_dump_tells_how_much_of_a_file_it_cannot_show()
    {
        var piece = new LevelPieceConfig { MatchState = MatchStateEnum.EGameModePenalty };
        byte[] bytes = [.. piece.ToByteArray(), 0xF0, 0x01, 0x05];   // field 30, which no piece has

        // Three bytes were appended and three are counted, so the known field ahead of them adds
        // nothing.
        Assert.Equal(3, LevelSourceCompiler.UnknownFieldBytes(LevelFileKind.Piece, bytes));
        Assert.Equal(LevelFileKind.Piece, LevelSourceCompiler.KindOfFile("Proto/levelPieces/piece11.pb"));
        // The file name is enough without its folder, and a name of neither kind gives null.
        Assert.Equal(LevelFileKind.Level, LevelSourceCompiler.KindOfFile("lv10001.pb"));
        Assert.Null(LevelSourceCompiler.KindOfFile("common.pb"));
    }
}
