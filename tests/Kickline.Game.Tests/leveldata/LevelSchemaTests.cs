/*
 * Pins what the generated level messages must keep to. Minute, score and the held piece list are
 * run-time values beside the schema, so the first tests set them and check that serialising,
 * comparing and copying ignore them. The others fix how empty files parse and compare the embedded
 * descriptor with literal names, numbers and sizes, so a schema change has to be made here too.
 */
using Google.Protobuf;
using LevelMessage;
using ProtoCommon;

namespace Kickline.Game.Tests;

public class LevelSchemaTests
{
    /// <summary>
    /// Minute and both scores are non-zero, so any of them leaking into bytes or a copy would show.
    /// </summary>
    private static LevelPieceConfig LoadedPiece() => new()
    {
        BallPosition = new Vec2 { X = 0.5f, Y = -0.25f },
        DefaultPass = new DefaultPassConfig { ToIndex = 7, ToPos = new Vec2 { X = 0.9f } },
        Team1Players = { new LevelPlayerConfig { Index = 9, HaveStar = true } },
        MatchTime = 60,
        ScoreTeam1 = 2,
        ScoreTeam2 = 1,
    };

    [Fact]
    public void A_pieces_minute_and_score_stay_out_of_its_bytes_equality_hash_clone_and_merge()
    {
        LevelPieceConfig piece = LoadedPiece();
        // Sets the three values to zero explicitly, so the comparison does not depend on what the
        // copy constructor does with them.
        var bare = new LevelPieceConfig(piece) { MatchTime = 0, ScoreTeam1 = 0, ScoreTeam2 = 0 };

        Assert.Equal(bare.ToByteArray(), piece.ToByteArray());
        Assert.Equal(bare, piece);
        Assert.Equal(bare.GetHashCode(), piece.GetHashCode());

        foreach (LevelPieceConfig other in new[]
        {
            piece.Clone(),
            LevelPieceConfig.Parser.ParseFrom(piece.ToByteArray()),
            Merged(piece),
        })
        {
            Assert.Equal(piece, other);
            // Needed beside the equality check, which ignores these three values and would pass
            // even if they had been carried over.
            Assert.Equal((0, 0, 0), (other.MatchTime, other.ScoreTeam1, other.ScoreTeam2));
        }

        // Merges into a fresh message, where a minute of 60 could come only from the merge.
        static LevelPieceConfig Merged(LevelPieceConfig from)
        {
            var into = new LevelPieceConfig();
            into.MergeFrom(from);
            return into;
        }
    }

    [Fact]
    public void A_levels_held_pieces_stay_out_of_its_bytes_equality_and_clone()
    {
        var level = new LevelConfig
        {
            DifficultyLeft = 0.5f,
            LevelPieceConfigBases = { new LevelPieceConfigBase { LevelPieceId = "7", MatchTime = 60 } },
        };
        // Bytes and hash are taken before the list is set, to be compared with the same object
        // afterwards.
        byte[] bytes = level.ToByteArray();
        int hash = level.GetHashCode();

        level.HeldLevelPieces = new List<LevelPieceConfig> { LoadedPiece() };

        Assert.Equal(bytes, level.ToByteArray());
        Assert.Equal(hash, level.GetHashCode());
        LevelConfig clone = level.Clone();
        Assert.Equal(level, clone);
        Assert.Null(clone.HeldLevelPieces);
        Assert.Null(LevelConfig.Parser.ParseFrom(bytes).HeldLevelPieces);
    }

    /// <summary>
    /// Zero bytes parse without error: message fields come out null and repeated fields as empty
    /// lists, so readers must test BallPosition and DefaultPass for null but can loop over the
    /// lists directly.
    /// </summary>
    [Fact]
    public void Empty_level_and_piece_files_are_valid_messages_with_nothing_in_them()
    {
        LevelConfig level = LevelConfig.Parser.ParseFrom(Array.Empty<byte>());
        Assert.Empty(level.LevelPieceConfigBases);
        Assert.Equal(new LevelConfig(), level);

        LevelPieceConfig piece = LevelPieceConfig.Parser.ParseFrom(Array.Empty<byte>());
        Assert.Null(piece.BallPosition);
        Assert.Null(piece.DefaultPass);
        Assert.Empty(piece.SpactialStars);
        Assert.Empty(piece.Team1Players);
    }

    [Fact]
    public void The_level_schema_is_the_one_the_engine_reads()
    {
        var file = LevelMessageReflection.Descriptor;
        Assert.Equal("levelMessage.proto", file.Name);
        Assert.Equal("LevelMessage", file.Package);
        // Also fails if a second import is added, since Single demands exactly one dependency.
        Assert.Same(CommonReflection.Descriptor, Assert.Single(file.Dependencies));
        // The size of the serialised descriptor pins every name, number and type of the schema.
        Assert.Equal(5884, file.SerializedData.Length);
        // Compared as a sequence, so reordering the messages fails as surely as renaming one.
        Assert.Equal(new[]
        {
            "FormationConfigItem", "FormationConfig", "TeamTactics", "PlayerTactics", "LevelPlayerConfig", "DefaultPassConfig",
            "LevelPieceConfig", "LevelPieceSpactialStarConfig", "LevelPieceConfigBase", "LevelConfig", "MatchGlobalConfigData",
        }, file.MessageTypes.Select(m => m.Name));
        Assert.Equal(new[] { "MatchStateEnum", "EFormation", "PlayerRole", "MatchType" }, file.EnumTypes.Select(e => e.Name));

        // Declaration order differs from number order here, and the engine's copy must agree on both.
        Assert.Equal(new[] { "index=1", "hide=9", "start_position=2", "angle=3", "have_star=4", "overridePlayerTacticsId=5",
            "overridePlayerAnimId=7", "overridePlayerAnimFrame=8", "lazy=6" },
            LevelPlayerConfig.Descriptor.Fields.InDeclarationOrder().Select(f => $"{f.Name}={f.FieldNumber}"));
        // The generated names drop the underscore, which makes Level11 and Level111 easy to
        // confuse; the numbers 70 and 26 tell them apart.
        Assert.Equal(70, (int)EFormation.Level11); // Level1_1 in the schema
        Assert.Equal(26, (int)EFormation.Level111); // Level11_1 in the schema
    }
}
