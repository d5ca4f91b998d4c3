/*
 * Tests the FlatBuffers level records at three depths: raw bytes, the generated accessors and
 * object API, and the scene components that load or edit such files. Finished and Sample supply
 * the buffers, and FieldPos inspects them without the accessors, so a field's absence can be told
 * apart from a stored default. The corruption tests expect verification to fail before any field
 * is read. The editor tests work through the static data folder path, which the constructor points
 * at a temporary folder and Dispose puts back.
 */
using Flat;
using Google.FlatBuffers;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.leveldata;

// The progression's per-level record of the same name is nearer in scope.
using LevelData = Flat.LevelData;

public class DebugLevelDataTests : WorldFixture
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the path from before
    /// the redirect.
    /// </summary>
    private readonly string _savedDataFolder = AppFolders.streamingAssetsPath;
    private readonly string _dataFolder;

    public DebugLevelDataTests()
    {
        // The editor writes into the data folder: keep it out of the repository's content.
        _dataFolder = Path.Combine(Root, "StreamingAssets");
        Directory.CreateDirectory(_dataFolder);
        AppFolders.streamingAssetsPath = _dataFolder;
    }

    public override void Dispose()
    {
        // The path is static and outlives this instance, so it is restored before the base fixture
        // is torn down; otherwise later tests would look in this test's folder.
        AppFolders.streamingAssetsPath = _savedDataFolder;
        base.Dispose();
    }

    // Where a table field lives, read straight from the vtable: 0 when the field is absent.
    private static int FieldPos(byte[] buffer, int slot)
    {
        var bb = new ByteBuffer(buffer);
        int table = bb.GetInt(0);
        // The table starts with a signed distance that is subtracted to reach its vtable: with the
        // table at 8 and a distance of 4, the vtable is at 4.
        int vtable = table - bb.GetInt(table);
        int vtableSize = bb.GetShort(vtable);
        // Two 16-bit sizes, the vtable's and the table's, come before the entries, so slot 0 is at
        // byte 4 and slot 6 at byte 16.
        int entry = 4 + 2 * slot;
        // The builder trims trailing absent fields from the vtable, so a slot beyond its size is
        // absent too and must not be read as an entry.
        if (entry >= vtableSize) return 0;
        int offset = bb.GetShort(vtable + entry);
        return offset == 0 ? 0 : table + offset;
    }

    private static byte[] Finished(Func<FlatBufferBuilder, Offset<LevelData>> build)
    {
        // Starting from a single byte makes the builder grow its buffer along the way, so the
        // results also cover growth.
        var builder = new FlatBufferBuilder(1);
        LevelData.FinishLevelDataBuffer(builder, build(builder));
        return builder.SizedByteArray();
    }

    /// <summary>
    /// Mixes the cases a round trip could lose: a negative id, a start position with a zero
    /// component, a player with no start position, and a player left wholly at its defaults. Each
    /// call builds a new object, so a test may change its copy.
    /// </summary>
    private static LevelDataT Sample() => new()
    {
        MatchState = MatchStateEnum.PlacementFreeKickNoWall,
        BallPosition = new Vector3T { X = 1.5f, Y = -2f, Z = 3.25f },
        Team1FormationId = 442,
        Team2FormationId = -7,
        DifficultyLeft = 0.25f,
        DifficultyRight = 0.75f,
        Team1Players =
        [
            new LevelPlayerDataT { HasStartPos = true, StartPosition = new Vector3T { X = 0.5f, Y = 0, Z = -0.5f }, Angle = 90f },
            new LevelPlayerDataT { HasStartPos = false, StartPosition = null, Angle = -45f },
        ],
        Team2Players = [new LevelPlayerDataT()],
    };

    [Fact]
    public void An_all_default_record_writes_no_fields_and_reads_back_as_defaults()
    {
        var created = Finished(b => LevelData.CreateLevelData(b));
        // BallPosition has to be cleared by hand, because a new object carries a zero struct, and
        // that would be written as a present field.
        var packed = new LevelDataT { BallPosition = null }.SerializeToBinary();

        // Root offset, a vtable of its header alone (4 bytes, table of 4 bytes), the table's back offset.
        byte[] expected = [8, 0, 0, 0, 4, 0, 4, 0, 4, 0, 0, 0];
        Assert.Equal(expected, created);
        Assert.Equal(expected, packed);
        // The vtable size is 4 and slot 0's entry would start at 4, so every slot takes the
        // past-the-end exit of FieldPos.
        for (int slot = 0; slot < 8; slot++) Assert.Equal(0, FieldPos(created, slot));

        var level = LevelData.GetRootAsLevelData(new ByteBuffer(created));
        Assert.Equal(MatchStateEnum.Playing, level.MatchState);
        Assert.Null(level.BallPosition);
        Assert.Equal(0, level.Team1FormationId + level.Team2FormationId);
        Assert.Equal(0f, level.DifficultyLeft + level.DifficultyRight);
        Assert.Equal(0, level.Team1PlayersLength + level.Team2PlayersLength);

        // Unpacking turns an absent vector into an empty list, while a newly constructed object
        // has null there. Code that reads unpacked records can therefore not tell absent from
        // empty.
        var unpacked = LevelDataT.DeserializeFromBinary(created)!;
        Assert.Null(unpacked.BallPosition);
        Assert.NotNull(unpacked.Team1Players);
        Assert.Empty(unpacked.Team1Players);
        Assert.NotNull(unpacked.Team2Players);
        Assert.Empty(unpacked.Team2Players);
    }

    [Fact]
    public void A_new_object_holds_zero_structs_and_no_lists()
    {
        var level = new LevelDataT();
        Assert.NotNull(level.BallPosition);
        Assert.Null(level.Team1Players);
        Assert.NotNull(new LevelPlayerDataT().StartPosition);
        // A new object's zero ball position is a present struct, not a default.
        Assert.NotEqual(0, FieldPos(level.SerializeToBinary(), 1));
    }

    [Fact]
    public void An_empty_list_writes_an_empty_vector_and_no_list_writes_no_field()
    {
        var bytes = new LevelDataT { BallPosition = null, Team1Players = [], Team2Players = null }.SerializeToBinary();

        // Slots 6 and 7 are the first and second team's player vectors.
        int vector = FieldPos(bytes, 6);
        Assert.NotEqual(0, vector);
        var bb = new ByteBuffer(bytes);
        // The field holds an offset relative to itself, and the vector it leads to begins with its
        // element count, here 0.
        Assert.Equal(0, bb.GetInt(vector + bb.GetInt(vector)));
        Assert.Equal(0, FieldPos(bytes, 7));
        Assert.Equal(0, LevelData.GetRootAsLevelData(bb).Team1PlayersLength);
    }

    [Fact]
    public void A_full_record_round_trips_through_the_object_api()
    {
        var bytes = Sample().SerializeToBinary();
        Assert.True(LevelData.VerifyLevelData(new ByteBuffer(bytes)));

        var level = LevelData.GetRootAsLevelData(new ByteBuffer(bytes));
        // The accessors are checked before unpacking, so a failure shows whether reading the
        // buffer or building the objects went wrong.
        Assert.Equal(2, level.Team1PlayersLength);
        Assert.Equal(90f, level.Team1Players(0)!.Value.Angle);
        Assert.Null(level.Team1Players(1)!.Value.StartPosition);
        // Outside the stored length there is no element, rather than a read past the vector.
        Assert.Null(level.Team1Players(2));
        Assert.Null(level.Team1Players(-1));

        var back = LevelDataT.DeserializeFromBinary(bytes)!;
        Assert.Equal(MatchStateEnum.PlacementFreeKickNoWall, back.MatchState);
        Assert.Equal((1.5f, -2f, 3.25f), (back.BallPosition!.X, back.BallPosition.Y, back.BallPosition.Z));
        Assert.Equal((442, -7), (back.Team1FormationId, back.Team2FormationId));
        Assert.Equal((0.25f, 0.75f), (back.DifficultyLeft, back.DifficultyRight));
        Assert.Equal([true, false], back.Team1Players!.Select(p => p.HasStartPos));
        Assert.Equal([90f, -45f], back.Team1Players!.Select(p => p.Angle));
        Assert.Equal(-0.5f, back.Team1Players![0].StartPosition!.Z);
        Assert.Null(back.Team1Players[1].StartPosition);
        var other = Assert.Single(back.Team2Players!);
        Assert.False(other.HasStartPos);
        Assert.NotNull(other.StartPosition); // a zero struct that was written stays a zero struct

        // Packing what was read gives the same bytes again.
        Assert.Equal(bytes, back.SerializeToBinary());
    }

    [Fact]
    public void The_size_prefixed_finish_reads_behind_its_length()
    {
        var builder = new FlatBufferBuilder(1);
        LevelData.FinishSizePrefixedLevelDataBuffer(builder, LevelData.Pack(builder, Sample()));
        var bytes = builder.SizedByteArray();

        var bb = new ByteBuffer(bytes);
        // The prefix counts the bytes after itself, so its own four are left out.
        Assert.Equal(bytes.Length - 4, ByteBufferUtil.GetSizePrefix(bb));
        Assert.True(LevelData.VerifySizePrefixedLevelData(bb));
        // The plain check would take the length prefix for the root offset, so the two forms are
        // not interchangeable; the prefix has to be removed before the ordinary root accessor is
        // used.
        Assert.False(LevelData.VerifyLevelData(new ByteBuffer(bytes)));
        Assert.Equal(442, LevelData.GetRootAsLevelData(ByteBufferUtil.RemoveSizePrefix(bb)).Team1FormationId);
    }

    [Fact]
    public void Mutating_answers_false_for_an_absent_field_and_writes_a_present_one()
    {
        // One non-default value is given, so the other fields are left out of the buffer.
        var bytes = Finished(b => LevelData.CreateLevelData(b, team1_formation_id: 3));
        // The accessor works on this same array, so a copy is needed to show that the refused
        // changes touched no byte.
        var before = (byte[])bytes.Clone();
        var level = LevelData.GetRootAsLevelData(new ByteBuffer(bytes));

        // Mutation overwrites bytes in place. An absent field has no bytes to overwrite, so the
        // call reports false and reading still gives the default.
        Assert.False(level.MutateDifficultyLeft(0.5f));
        Assert.False(level.MutateMatchState(MatchStateEnum.Cinematics));
        Assert.Equal(before, bytes);
        Assert.Equal(0f, level.DifficultyLeft);

        Assert.True(level.MutateTeam1FormationId(41));
        Assert.Equal(41, LevelData.GetRootAsLevelData(new ByteBuffer(bytes)).Team1FormationId);
    }

    /// <summary>
    /// Each case pairs a label, shown when an assertion fails, with a function that damages a fresh
    /// buffer. Numbers are little-endian: bytes F0 FF at the start make the root offset 65520, far
    /// beyond the sample's end, and 00 00 00 80 makes the vtable distance the smallest 32-bit
    /// integer.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> CorruptBuffers() => new()
    {
        { "empty", () => [] },
        { "shorter than the root offset", () => [8, 0] },
        { "root offset past the end", () => { var b = Sample().SerializeToBinary(); b[0] = 0xF0; b[1] = 0xFF; return b; } },
        { "vtable offset past the end", () => { var b = Sample().SerializeToBinary(); int t = BitConverter.ToInt32(b, 0); b[t] = 0x00; b[t + 1] = 0x00; b[t + 2] = 0x00; b[t + 3] = 0x80; return b; } },
        { "player vector longer than the buffer", () =>
            {
                var b = Sample().SerializeToBinary();
                int field = FieldPos(b, 6);
                // Follows the field's relative offset to the vector's element count, which is then
                // raised from 2 to 1,000,000 while the data stays as it was.
                int vector = field + BitConverter.ToInt32(b, field);
                BitConverter.GetBytes(1_000_000).CopyTo(b, vector);
                return b;
            } },
        { "cut short", () => { var b = Sample().SerializeToBinary(); return b[..(b.Length / 2)]; } },
    };

    [Theory]
    [MemberData(nameof(CorruptBuffers))]
    public void A_corrupt_buffer_is_refused_before_anything_is_read(string what, Func<byte[]> make)
    {
        var bytes = make();
        Assert.False(LevelData.VerifyLevelData(new ByteBuffer(bytes)), what);
        // Deserializing refuses by returning null and logging an error instead of throwing, so
        // callers have to handle null.
        Assert.Null(LevelDataT.DeserializeFromBinary(bytes));
        Assert.True(HasLog(LogType.Error, "not a valid LevelData buffer"), what);
    }

    [Fact]
    public void No_proper_prefix_of_a_record_passes_verification()
    {
        var bytes = Sample().SerializeToBinary();
        // Runs from the empty prefix to one byte short of the whole. The full length is left out
        // because that buffer is valid.
        for (int n = 0; n < bytes.Length; n++)
            Assert.False(LevelData.VerifyLevelData(new ByteBuffer(bytes[..n])), $"prefix of {n} bytes");
    }

    [Fact]
    public void Struct_vectors_read_back_in_order()
    {
        // FlatBuffers are built back to front, so structs added in the wrong order would come back
        // reversed. Two rotations with six different numbers make a swap of elements or components
        // visible.
        var snapshot = new MessageFlatT
        {
            RenderInfo = new RenderInfoT
            {
                BallPos = new Vector3T { X = 9 },
                LeftTeam = [new PlayerInfoT { Rot = [new Vector3T { X = 1, Y = 2, Z = 3 }, new Vector3T { X = 4, Y = 5, Z = 6 }] }],
                RighTeam = [],
            },
        };
        var bytes = snapshot.SerializeToBinary();
        Assert.True(MessageFlat.VerifyMessageFlat(new ByteBuffer(bytes)));

        var player = MessageFlat.GetRootAsMessageFlat(new ByteBuffer(bytes)).RenderInfo!.Value.LeftTeam(0)!.Value;
        Assert.Equal(2, player.RotLength);
        Assert.Equal((1f, 2f, 3f), (player.Rot(0)!.Value.X, player.Rot(0)!.Value.Y, player.Rot(0)!.Value.Z));
        Assert.Equal((4f, 5f, 6f), (player.Rot(1)!.Value.X, player.Rot(1)!.Value.Y, player.Rot(1)!.Value.Z));

        var back = MessageFlatT.DeserializeFromBinary(bytes)!;
        Assert.Equal([4f, 5f, 6f], new[] { back.RenderInfo!.LeftTeam![0].Rot![1] }.SelectMany(v => new[] { v.X, v.Y, v.Z }));
        Assert.Equal(9f, back.RenderInfo.BallPos!.X);
        Assert.Empty(back.RenderInfo.RighTeam!);
    }

    private static FlatMessageEditor Editor(string path) =>
        new SceneObject("FlatMessageEditor").AddComponent<FlatMessageEditor>(e =>
        {
            e.messageAssetPath = path;
            e.messageType = typeof(LevelData);
        });

    [Fact]
    public void The_editor_creates_reads_and_writes_its_file_in_the_data_folder()
    {
        var editor = Editor("/Debug/level.bytes");
        // The editor's path starts with a slash yet is taken relative to the data folder. Passing
        // that path to Path.Combine would discard the folder, so the expected path is built from
        // separate parts. The Debug folder does not exist yet, so creating the file must create it
        // too.
        var file = Path.Combine(_dataFolder, "Debug", "level.bytes");

        editor.CreateDataToAsset();
        // Twelve bytes is the size of an all-default record, so the created file holds no fields,
        // not even a zero ball position.
        Assert.Equal(12, File.ReadAllBytes(file).Length);

        editor.ParseDataFromAsset();
        Assert.Null(editor.messageObject!.BallPosition);
        Assert.Empty(editor.messageObject.Team1Players!);
        Assert.Empty(editor.messageObject.Team2Players!);

        editor.messageObject = Sample();
        editor.WriteDataToAsset();
        Assert.Equal(Sample().SerializeToBinary(), File.ReadAllBytes(file));
        // Cleared so that the 442 below can come from nothing but the file.
        editor.messageObject = null;
        editor.ParseDataFromAsset();
        Assert.Equal(442, editor.messageObject!.Team1FormationId);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!)); // no temporary file left behind
    }

    [Fact]
    public void The_editor_keeps_what_it_has_when_the_file_is_bad_or_no_type_is_chosen()
    {
        var editor = Editor("level.bytes");
        var file = Path.Combine(_dataFolder, "level.bytes");
        var kept = Sample();
        editor.messageObject = kept;

        // The first four bytes read as root offset 67305985, far outside an eight-byte file, so
        // verification fails and the object already held must stay the same instance.
        File.WriteAllBytes(file, [1, 2, 3, 4, 5, 6, 7, 8]);
        editor.ParseDataFromAsset();
        Assert.Same(kept, editor.messageObject);
        Assert.True(HasLog(LogType.Error, "not a valid LevelData buffer"));

        // A missing file takes a different route from a corrupt one: the read itself fails, with
        // its own message, and the held object stays.
        File.Delete(file);
        editor.ParseDataFromAsset();
        Assert.Same(kept, editor.messageObject);
        Assert.True(HasLog(LogType.Error, "could not be read"));

        editor.messageType = null;
        editor.ParseDataFromAsset();
        Assert.True(HasLog(LogType.Error, "先选择类型!"));

        // With neither a type nor an object there is nothing to pack, and writing must not leave
        // even an empty file behind.
        editor.messageObject = null;
        editor.WriteDataToAsset();
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void The_editor_reads_no_FIFO_and_keeps_what_it_has()
    {
        var editor = Editor("level.bytes");
        var kept = Sample();
        editor.messageObject = kept;
        // Needs the mkfifo command, so this test depends on a Unix-like system. The wait and the
        // exit code are checked first, because without the FIFO the read would merely report a
        // missing file.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(_dataFolder, "level.bytes")))
            Assert.True(mkfifo.WaitForExit(10_000) && mkfifo.ExitCode == 0);

        // An ordinary open of a FIFO waits for a writer for good: the read runs on a thread of its own, with a bound.
        var reader = new Thread(editor.ParseDataFromAsset) { IsBackground = true };
        reader.Start();
        // Join returns false when the time runs out, which turns a blocked read into a failed
        // test. As a background thread, a stuck reader does not keep the test process alive.
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)), "reading a FIFO did not return");
        Assert.Same(kept, editor.messageObject);
        Assert.True(HasLog(LogType.Error, "Level set-up file level.bytes could not be read: it is not a regular file"));
    }

    [Theory]
    [InlineData("../outside.bytes")]
    [InlineData("/Debug/../../outside.bytes")]
    [InlineData("")]
    [InlineData("Debug\\..\\..\\outside.bytes")]
    public void The_editor_refuses_a_path_that_leaves_the_data_folder(string path)
    {
        // The data folder lies directly under Root, so one step up from it, or two from Debug,
        // would put outside.bytes in Root. The empty path names the folder itself and no file, and
        // the last case uses backslashes as separators.
        var editor = Editor(path);
        // Creating and writing are separate routes to the disk, so both are tried with each path.
        editor.CreateDataToAsset();
        editor.messageObject = Sample();
        editor.WriteDataToAsset();

        Assert.True(HasLog(LogType.Error, "must name a file inside the data folder"));
        Assert.False(File.Exists(Path.Combine(Root, "outside.bytes")));
        // The recursive search also catches a file under an unexpected name: where a backslash is
        // an ordinary character, the last path could become one odd file name inside the data
        // folder.
        Assert.Empty(Directory.GetFiles(Root, "*.bytes", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_editor_offers_the_seven_accessor_types()
    {
        // Sorted by name, so the order in which the types are found does not matter. A new
        // accessor type has to be added to the expected list.
        var types = Editor("x.bytes").allFlatBuffTypes().Select(t => t.Name).Order();
        Assert.Equal(["LevelData", "LevelPlayerData", "MessageFlat", "PlayerInfo", "RenderInfo", "Vector2", "Vector3"], types);
    }

    [Fact]
    public void The_read_test_logs_what_a_packaged_file_holds_and_refuses_a_bad_one()
    {
        var reader = new SceneObject("Reader").AddComponent<ReadFlatTest>();
        reader.data = Sample().SerializeToBinary();
        reader.Read();
        Assert.True(HasLog(LogType.Info, "match_state=PlacementFreeKickNoWall ball_position=(1.5, -2, 3.25) team1_formation_id=442"));

        // These bytes make the root offset 2147483647, the largest 32-bit integer, in a buffer of
        // four bytes; the component must log an error and not throw.
        reader.data = [0xFF, 0xFF, 0xFF, 0x7F];
        reader.Read();
        Assert.True(HasLog(LogType.Error, "are not a valid LevelData buffer"));
    }
}
