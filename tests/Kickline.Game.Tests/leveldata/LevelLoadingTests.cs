/*
 * Runs LevelConfigLoader against files served by TestEngineModule and checks results, log lines
 * and opened paths. The first class encodes small levels and pieces with the Put helpers and keeps
 * them in the module's in-memory Files, so each test sees just what it put there. The second
 * serves the committed data folder instead and checks that its levels match their sources and obey
 * the rules for time, score, positions and passes. In both, the module is created after the
 * fixture's own set-up and disposed before the fixture.
 */
using System.Numerics;
using Google.Protobuf;
using Kickline.Platform;
using Kickline.Tests;
using LevelMessage;
using ProtoCommon;

namespace Kickline.Game.Tests;

/// <summary>Reading a level and its pieces from a small data folder of its own, through the module's reader.</summary>
public sealed class LevelLoadingTests : WorldFixture
{
    private readonly TestEngineModule _module;

    // In the constructor's body: the fixture's own set-up clears the phone's classes.
    public LevelLoadingTests() => _module = new TestEngineModule().AnswerPhoneSetUp();

    /// <summary>
    /// Undoes the set-up in reverse: the module goes first, while the fixture it was built on still
    /// stands.
    /// </summary>
    public override void Dispose()
    {
        _module.Dispose();
        base.Dispose();
    }

    /// <summary>Puts a file into the module's data folder.</summary>
    private static void Put(string relativePath, byte[] bytes)
    {
        // The dictionary is static and is its own lock, so other code that touches Files has to
        // lock the same object. A second Put under one path replaces the bytes.
        lock (TestEngineModule.Files) TestEngineModule.Files[relativePath] = bytes;
    }

    private static LevelPieceConfigBase Entry(string pieceId, int score1 = 0, int score2 = 0, int minute = 0) =>
        new() { LevelPieceId = pieceId, ScoreTeam1 = score1, ScoreTeam2 = score2, MatchTime = minute };

    /// <summary>
    /// The nested initializer adds the whole array to the repeated field in the order given, and
    /// that order is the index which error lines report.
    /// </summary>
    private static void PutLevel(string id, params LevelPieceConfigBase[] entries) =>
        Put($"Proto/levels/lv{id}.pb", new LevelConfig { LevelPieceConfigBases = { entries } }.ToByteArray());

    // Each piece file is told apart by its ball's x.
    private static void PutPiece(string id, float ballX) =>
        Put($"Proto/levelPieces/piece{id}.pb",
            new LevelPieceConfig { BallPosition = new Vec2 { X = ballX, Y = 0.1f } }.ToByteArray());

    /// <summary>
    /// Only errors and exceptions count; a warning does not fail the test.
    /// </summary>
    private void AssertNoErrors() =>
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);

    [Fact]
    public void Each_piece_carries_its_own_entrys_minute_and_score_and_a_repeated_id_gives_separate_pieces()
    {
        PutPiece("70", 0.25f);
        PutPiece("71", 0.5f);
        PutLevel("7", Entry("70"), Entry("71", 1, 0, 33), Entry("70", 2, 1, 80));

        LevelConfig? level = LevelConfigLoader.Load("7");

        Assert.NotNull(level);
        List<LevelPieceConfig> pieces = level.LevelPieces;
        // The tuples are ordered ball x, minute, score 1, score 2, while Entry takes the scores
        // before the minute: Entry("71", 1, 0, 33) is expected as (0.5, 33, 1, 0).
        Assert.Equal(
            new[] { (0.25f, 0, 0, 0), (0.5f, 33, 1, 0), (0.25f, 80, 2, 1) },
            pieces.Select(p => (p.BallPosition.X, p.MatchTime, p.ScoreTeam1, p.ScoreTeam2)).ToArray());
        // Entries 0 and 2 name the same piece file. Were they one object, the minute 80 of the
        // last entry would overwrite the 0 of the first.
        Assert.NotSame(pieces[0], pieces[2]);
        // Catches a shallow copy, where the pieces differ but changing one ball position would
        // move the other.
        Assert.NotSame(pieces[0].BallPosition, pieces[2].BallPosition);
        Assert.False(level.LevelPiecesFailed);
        Assert.Equal(0, TestEngineModule.OpenAssetCount);
        AssertNoErrors();
    }

    [Fact]
    public void The_pieces_are_read_on_first_use_then_held_until_reloaded()
    {
        PutPiece("10", 0.1f);
        PutPiece("11", 0.2f);
        PutLevel("1", Entry("10", minute: 12));

        LevelConfig level = LevelConfigLoader.Load("1")!;
        // Load has read only the level file so far; piece files are opened by the first use of
        // LevelPieces.
        Assert.DoesNotContain(TestEngineModule.OpenedPaths(), p => p.Contains("levelPieces", StringComparison.Ordinal));

        List<LevelPieceConfig> first = level.LevelPieces;
        // Changes the entries behind the held list. The same list with one piece must come back
        // until ReLoadLevelPieces is called.
        level.LevelPieceConfigBases.Add(Entry("11", 1, 0, 50));
        Assert.Same(first, level.LevelPieces);
        Assert.Single(level.LevelPieces);

        level.ReLoadLevelPieces();
        Assert.NotSame(first, level.LevelPieces);
        // Minute 12 comes from the original entry and 50 from the one added after the first read,
        // so the reload went through the current entries.
        Assert.Equal(new[] { 12, 50 }, level.LevelPieces.Select(p => p.MatchTime));
        // A clone starts without the held list and so does not share piece objects with its
        // source.
        Assert.Null(level.Clone().HeldLevelPieces);
    }

    [Theory]
    [InlineData(new byte[0])]                                   // an empty file is a level without pieces
    [InlineData(new byte[] { 0xF0, 0x01, 0x05 })]               // only a field this schema does not know
    public void A_level_without_entries_loads_with_an_empty_piece_list_and_is_no_failure(byte[] bytes)
    {
        Put("Proto/levels/lv3.pb", bytes);

        // LoadWithPieces answers null when pieces fail, so a non-null level here shows that having
        // no entries is not treated as a failure.
        LevelConfig? level = LevelConfigLoader.LoadWithPieces("3");

        Assert.NotNull(level);
        Assert.Empty(level.LevelPieces);
        Assert.False(level.LevelPiecesFailed);
        AssertNoErrors();
    }

    /// <summary>
    /// Two rows fail on the piece file, by its absence or its content, and three on the id itself,
    /// which must be refused before a path is built from it.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BrokenPieces => new()
    {
        // piece id, bytes of its file (null: no file), what the error line names
        { "72", null, "Proto/levelPieces/piece72.pb" },
        { "72", new byte[] { 0x12, 0x08, 0x0D }, "Proto/levelPieces/piece72.pb" },  // truncated ball position
        { "../levels/lv5", null, "../levels/lv5" },
        { "7/2", null, "7/2" },
        { "", null, "Level piece id refused" },
    };

    [Theory]
    [MemberData(nameof(BrokenPieces))]
    public void A_piece_that_cannot_be_read_is_logged_and_leaves_the_level_without_pieces(string pieceId, byte[]? bytes, string logged)
    {
        PutPiece("71", 0.5f);
        if (bytes is not null) Put($"Proto/levelPieces/piece{pieceId}.pb", bytes);
        // The bad entry sits between two good ones, so the empty list asserted below shows that
        // one failure drops all pieces, not just its own or those after it.
        PutLevel("5", Entry("71"), Entry(pieceId, 1, 0, 40), Entry("71", 2, 0, 70));

        LevelConfig level = LevelConfigLoader.Load("5")!;

        // Has to come before the flag and log checks: pieces are read on first use, so this access
        // is what makes the failure happen.
        Assert.Empty(level.LevelPieces);
        Assert.True(level.LevelPiecesFailed);
        Assert.True(HasLog(LogType.Error, logged), string.Join("\n", Logged));
        // The index in the message counts from zero, so the second entry is entry 1.
        Assert.True(HasLog(LogType.Error, "level entry 1"));
        // The two loaders differ here: Load still returns the level with its failed flag set,
        // while LoadWithPieces returns null.
        Assert.Null(LevelConfigLoader.LoadWithPieces("5"));
        // A piece id that is not a plain name never reaches the reader as a path.
        Assert.DoesNotContain(TestEngineModule.OpenedPaths(), p => p.Contains("..", StringComparison.Ordinal) || p.Contains("7/2", StringComparison.Ordinal));
        Assert.Equal(0, TestEngineModule.OpenAssetCount);
    }

    public static TheoryData<byte[]?, string> BrokenLevels => new()
    {
        { null, "Level file not found: Proto/levels/lv9.pb" },
        { new byte[] { 0x92, 0x01, 0x05, 0x0A }, "Level file is damaged: Proto/levels/lv9.pb" },   // entry cut short
        { new byte[] { 0x07 }, "Level file is damaged: Proto/levels/lv9.pb" },                      // a tag of no wire type
    };

    /// <summary>
    /// Both loaders have to answer null, because without a level message there is nothing to attach
    /// a failed flag to.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_file_that_cannot_be_read_is_logged_and_answers_none(byte[]? bytes, string logged)
    {
        if (bytes is not null) Put("Proto/levels/lv9.pb", bytes);

        Assert.Null(LevelConfigLoader.Load("9"));
        Assert.Null(LevelConfigLoader.LoadWithPieces("9"));
        Assert.True(HasLog(LogType.Error, logged), string.Join("\n", Logged));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("../lv1")]
    [InlineData("1/../../secret")]
    [InlineData("1.pb")]
    [InlineData(" 1")]
    [InlineData("-1")]
    [InlineData("1\n2")]
    [InlineData("\u0661")]                                    // an Arabic-Indic digit one is not 1
    [InlineData("123456789012345678901234567890123")]          // longer than any id
    public void An_unsafe_level_id_is_refused_before_any_file_is_opened(string? levelId)
    {
        // Level 1 really exists, so a loader that trimmed " 1" or read the Arabic-Indic digit as 1
        // would find a file and fail the test.
        PutLevel("1", Entry("10"));

        Assert.Null(LevelConfigLoader.Load(levelId));

        Assert.True(HasLog(LogType.Error, "Level id refused"));
        Assert.Empty(TestEngineModule.OpenedPaths());
        // Matters for the id with a line break in it: quoted raw, it would split one log entry
        // into two lines.
        Assert.DoesNotContain(Logged, l => l.Message.Contains('\n'));
    }

    /// <summary>
    /// Ids are text, not numbers: parsing "01" to 1 would load the wrong file. The two difficulties
    /// tell the files apart, and the opened paths must follow the order of the loads.
    /// </summary>
    [Fact]
    public void The_level_id_text_goes_into_the_path_unchanged()
    {
        Put("Proto/levels/lv1.pb", new LevelConfig { DifficultyLeft = 0.1f }.ToByteArray());
        Put("Proto/levels/lv01.pb", new LevelConfig { DifficultyLeft = 0.2f }.ToByteArray());

        Assert.Equal(0.2f, LevelConfigLoader.Load("01")!.DifficultyLeft);
        Assert.Equal(0.1f, LevelConfigLoader.Load("1")!.DifficultyLeft);
        Assert.Equal(new[] { "Proto/levels/lv01.pb", "Proto/levels/lv1.pb" }, TestEngineModule.OpenedPaths());
    }

    [Fact]
    public void Without_a_data_folder_reader_a_level_answers_none_with_a_log_line()
    {
        PutLevel("1", Entry("10"));
        // Takes the reader away in mid-test. Teardown disposes the same module again, so its
        // Dispose has to bear a second call.
        _module.Dispose();

        Assert.Null(LevelConfigLoader.Load("1"));
        Assert.True(HasLog(LogType.Error, "Level file could not be read: Proto/levels/lv1.pb"));
    }
}

/// <summary>The sample game's level files, as committed.</summary>
public sealed class LevelLoadingSampleTests : WorldFixture
{
    private static readonly string ContentRoot = AppFolders.FindContentRoot();
    private readonly TestEngineModule _module;

    // The data folder is the committed one, which the fixture points at.
    public LevelLoadingSampleTests() => _module = new TestEngineModule().AnswerPhoneSetUp().ServeFolder(AppFolders.streamingAssetsPath);

    public override void Dispose()
    {
        _module.Dispose();
        base.Dispose();
    }

    // Career levels 1 to 40 and the three trophy-event levels; the level table names exactly these.
    private static readonly string[] SampleIds = Enumerable.Range(1, 40).Concat(new[] { 10001, 10002, 10003 })
        .Select(id => id.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Gives 43 cases, 40 career levels and 3 trophy levels, each reported as a test of its own.
    /// </summary>
    public static TheoryData<string> SampleLevelIds() => new(SampleIds);

    [Fact]
    public void Every_committed_level_file_equals_what_the_tool_makes_of_its_source()
    {
        // Compares without writing, so a stale binary fails the test and is not silently rebuilt
        // in the content folder.
        LevelToolReport report = LevelSourceCompiler.Check(
            Path.Combine(ContentRoot, "levels-src"), Path.Combine(ContentRoot, "StreamingAssets"));

        Assert.True(report.Ok, string.Join("\n", report.Problems));
        // A lower bound, so that an empty or half-copied source folder cannot pass as having no
        // problems. Adding levels does not break it.
        Assert.True(report.SourceCount >= 86, $"{report.SourceCount} sources");
    }

    [Theory]
    [MemberData(nameof(SampleLevelIds))]
    public void A_sample_level_loads_with_pieces_the_stand_in_engine_can_play(string levelId)
    {
        LevelConfig? level = LevelConfigLoader.LoadWithPieces(levelId);

        Assert.NotNull(level);
        Assert.NotEmpty(level.LevelPieces);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);

        // Starting at -1 lets the first piece have minute 0 and score 0.
        int previousMinute = -1, previousScore1 = -1, previousScore2 = -1;
        for (int index = 0; index < level.LevelPieces.Count; index++)
        {
            LevelPieceConfig piece = level.LevelPieces[index];
            // Minutes must strictly rise: after a piece at 33 the next may lie from 34 to 90.
            // Scores may stay level but never fall.
            Assert.InRange(piece.MatchTime, previousMinute + 1, 90);
            Assert.True(piece.ScoreTeam1 >= previousScore1 && piece.ScoreTeam2 >= previousScore2);
            (previousMinute, previousScore1, previousScore2) = (piece.MatchTime, piece.ScoreTeam1, piece.ScoreTeam2);
            AssertPlayable(piece, InterceptedPasses.Contains((levelId, index)));
        }

        // Null stands for an ordinary level, whose pieces need only a state below Undifined; that
        // comparison relies on the numeric order of the enum. A trophy level must have its own
        // mode in every piece.
        MatchStateEnum? trophyMode = levelId switch
        {
            "10001" => MatchStateEnum.EGameModeTrophyActivityCollectAll,
            "10002" => MatchStateEnum.EGameModeTrophyActivityContinuousShot,
            "10003" => MatchStateEnum.EGameModeTrophyActivityPassToPoint,
            _ => null,
        };
        if (trophyMode is { } mode) Assert.All(level.LevelPieces, p => Assert.Equal(mode, p.MatchState));
        else Assert.All(level.LevelPieces, p => Assert.True(p.MatchState < MatchStateEnum.Undifined, p.MatchState.ToString()));
    }

    // The pieces whose suggested pass is made to be intercepted, so that the restart is played by real content:
    // (level, piece index).
    private static readonly HashSet<(string, int)> InterceptedPasses = [("3", 0)];

    /// <summary>
    /// Checks one piece from the ball outwards: both teams are well formed, one team 1 player has
    /// the user's index, the ball lies near that player, and a suggested pass, if there is one, can
    /// be played. Distances are measured in scene units after Scene has scaled the stored
    /// fractions.
    /// </summary>
    private static void AssertPlayable(LevelPieceConfig piece, bool interceptedOnPurpose)
    {
        Assert.NotNull(piece.BallPosition);
        AssertTeam(piece.Team1Players);
        AssertTeam(piece.Team2Players);
        LevelPlayerConfig user = Assert.Single(piece.Team1Players, p => p.Index == Consts.playerAtTeamIndex);

        // In the pass-to-point mode the engine carries the ball to each passer; the ball marks the target.
        if (piece.MatchState == MatchStateEnum.EGameModeTrophyActivityPassToPoint)
        {
            // This mode needs an opponent with the user's index as well, and it returns before the
            // checks on ball distance, opponent 0 and the pass, which do not hold when the ball is
            // only a target.
            Assert.Contains(piece.Team2Players, p => p.Index == Consts.playerAtTeamIndex);
            return;
        }
        Assert.InRange(Vector2.Distance(Scene(piece.BallPosition), Scene(user.StartPosition)), 0f, 1.5f);
        // Opponent 0 has to be present and beyond X 50 in scene units, so at the positive end of
        // the pitch.
        Assert.Contains(piece.Team2Players, p => p.Index == 0 && Scene(p.StartPosition).X > 50f);
        if (piece.DefaultPass is { } pass)
        {
            LevelPlayerConfig receiver = Assert.Single(piece.Team1Players, p => p.Index == pass.ToIndex);
            // The receiver must be another player; a pass to the user's own index would pass the
            // lookup above.
            Assert.NotEqual(Consts.playerAtTeamIndex, pass.ToIndex);
            Assert.NotNull(pass.ToPos);
            // The target may lie at most 1 unit from where the receiver starts.
            Assert.InRange(Vector2.Distance(Scene(pass.ToPos), Scene(receiver.StartPosition)), 0f, 1f);
            // The suggested pass must be one that can arrive: no opponent stands in its way, but in a piece made
            // to lose it, where one does.
            var inTheWay = piece.Team2Players.Where(p => !p.Hide
                && DistanceToSegment(Scene(p.StartPosition), Scene(piece.BallPosition), Scene(pass.ToPos)) < 3f).Select(p => p.Index).ToList();
            // Hidden opponents are not counted, and one at exactly 3 units is clear because the
            // comparison is strict. A piece listed in InterceptedPasses must fail the clearance,
            // so moving its opponent away breaks the test too.
            if (interceptedOnPurpose) Assert.NotEmpty(inTheWay);
            else Assert.True(inTheWay.Count == 0, $"opponent {string.Join(", ", inTheWay)} stands in the way of the suggested pass");
        }
    }

    private static void AssertTeam(IList<LevelPlayerConfig> players)
    {
        // Indexes must be unique, since a pass finds its receiver by index. With the range 0 to 10
        // this also caps a team at eleven players.
        Assert.Equal(players.Count, players.Select(p => p.Index).Distinct().Count());
        foreach (LevelPlayerConfig p in players)
        {
            Assert.InRange(p.Index, 0, 10);
            Assert.NotNull(p.StartPosition);
            Assert.InRange(p.StartPosition.X, -1f, 1f);
            Assert.InRange(p.StartPosition.Y, -1f, 1f);
        }
    }

    /// <summary>
    /// Stored positions are fractions from -1 to 1 of half the pitch, so X 0.5 becomes half of
    /// pitchHalfWidth.
    /// </summary>
    private static Vector2 Scene(Vec2 v) => new(v.X * Consts.pitchHalfWidth, v.Y * Consts.pitchHalfHeight);

    /// <summary>
    /// Projects p onto the line through a and b and clamps the result to the segment. With a (0,0)
    /// and b (10,0), p (4,2) gives t = 40/100 = 0.4 and distance 2, while p (13,4) gives 1.3,
    /// clamped to 1, and distance 5 from b.
    /// </summary>
    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        // When both ends coincide the division would be 0/0, so t is 0 and the distance is taken
        // to a.
        float t = ab == Vector2.Zero ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }

    /// <summary>
    /// Guards the variety of the sample content: editing levels until one of these kinds is gone
    /// fails here, even if each level still loads on its own.
    /// </summary>
    [Fact]
    public void The_sample_levels_mix_single_and_several_piece_levels_and_suggested_first_passes()
    {
        var levels = SampleIds.Select(id => LevelConfigLoader.LoadWithPieces(id)!).ToList();
        List<LevelPieceConfig> pieces = levels.SelectMany(l => l.LevelPieces).ToList();

        Assert.Contains(levels, l => l.LevelPieces.Count == 1);
        Assert.Contains(levels, l => l.LevelPieces.Count >= 3);
        Assert.Contains(pieces, p => p.DefaultPass is not null);
        Assert.Contains(pieces, p => p.DefaultPass is null);
        Assert.Contains(pieces, p => p.SpactialStars.Count > 0);
        // At least one level has to name the same piece id twice, so that repeated pieces occur in
        // real content too.
        Assert.Contains(levels, l => l.LevelPieceConfigBases.GroupBy(e => e.LevelPieceId).Any(g => g.Count() > 1));
    }
}
