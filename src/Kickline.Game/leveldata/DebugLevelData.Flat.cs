// The debug tools' level set-up file and the render snapshot, in FlatBuffers form. The accessors are
// written in the shape the FlatBuffers compiler gives for C# with the object API, against the runtime
// pinned in the solution; each root type also has a verifier that every reader runs before reading.
// No file identifier: a file is a plain finished buffer, or the same behind a 4-byte size prefix.

using Google.FlatBuffers;

namespace Flat;

/// <summary>
/// The number itself is stored in a level file, as one signed byte, so renumbering a member changes
/// the meaning of files already written. Reading casts the byte without a range check and the
/// verifier tests only its place in the buffer, so a reader can receive a number that has no member
/// here, such as 2 or 3.
/// </summary>
public enum MatchStateEnum : sbyte
{
    /// <summary>
    /// Zero doubles as the default of LevelData.MatchState: the builder normally leaves the field
    /// out for this state, and reading the missing field gives Playing again.
    /// </summary>
    Playing = 0,
    Cinematics = 1,
    PlacementThrowin = 4,
    PlacementFreeKick = 5,
    PlacementCornor = 6,
    PlacementGoalKick = 7,
    PlacementPenalty = 8,
    PlacementTestShot = 9,
    PlacementFreeKickNoWall = 10,
}

/// <summary>
/// The values run without a gap in three blocks: physical 0 to 6, technical 7 to 15 and mental 16
/// to 21. A property added inside a block shifts the numbers after it, which matters wherever they
/// are stored or used as an index.
/// </summary>
public enum PlayerProperty : sbyte
{
    physical_balance = 0,
    physical_reaction = 1,
    physical_acceleration = 2,
    physical_velocity = 3,
    physical_stamina = 4,
    physical_agility = 5,
    physical_shotpower = 6,
    technical_standingtackle = 7,
    technical_slidingtackle = 8,
    technical_ballcontrol = 9,
    technical_dribble = 10,
    technical_shortpass = 11,
    technical_highpass = 12,
    technical_header = 13,
    technical_shot = 14,
    technical_volley = 15,
    mental_calmness = 16,
    mental_workrate = 17,
    mental_resilience = 18,
    mental_defensivepositioning = 19,
    mental_offensivepositioning = 20,
    mental_vision = 21,
    /// <summary>
    /// Not a property but the number of them: 7 physical, 9 technical and 6 mental make 22. It
    /// equals the last property's value plus one only while the values start at 0 and have no gaps.
    /// </summary>
    count = 22,
}

/// <summary>
/// A view of 8 bytes inside a buffer, holding no numbers of its own: every read goes back to the
/// bytes, X at byte 0 and Y at byte 4. Copying the struct copies the view, so two copies see each
/// other's changes.
/// </summary>
public struct Vector2 : IFlatbufferObject
{
    /// <summary>
    /// Buffer and start position, set only through __init. A view made with new or default and not
    /// yet assigned has no buffer, so reading a coordinate from it throws.
    /// </summary>
    private Struct __p;
    public ByteBuffer ByteBuffer { get { return __p.bb; } }
    public void __init(int _i, ByteBuffer _bb) { __p = new Struct(_i, _bb); }
    public Vector2 __assign(int _i, ByteBuffer _bb) { __init(_i, _bb); return this; }

    public float X { get { return __p.bb.GetFloat(__p.bb_pos + 0); } }
    /// <summary>
    /// Writes straight into the shared buffer. A struct stores its members even when they are zero,
    /// so there is always a place to write and no success result is needed, unlike the Mutate
    /// methods of the tables.
    /// </summary>
    public void MutateX(float x) { __p.bb.PutFloat(__p.bb_pos + 0, x); }
    public float Y { get { return __p.bb.GetFloat(__p.bb_pos + 4); } }
    public void MutateY(float y) { __p.bb.PutFloat(__p.bb_pos + 4, y); }

    public static Offset<Flat.Vector2> CreateVector2(FlatBufferBuilder builder, float X, float Y)
    {
        // Pads first, so that the position is a multiple of 4 once 8 more bytes are in. With 3
        // bytes already written, 1 byte of padding goes in and the struct ends at 12.
        builder.Prep(4, 8);
        // The builder fills its buffer from the back to the front, so the member written last gets
        // the lowest address. Y before X therefore puts X at byte 0, where the getter looks for
        // it.
        builder.PutFloat(Y);
        builder.PutFloat(X);
        return new Offset<Flat.Vector2>(builder.Offset);
    }

    public Vector2T UnPack()
    {
        var _o = new Vector2T();
        this.UnPackTo(_o);
        return _o;
    }

    public void UnPackTo(Vector2T _o)
    {
        _o.X = this.X;
        _o.Y = this.Y;
    }

    public static Offset<Flat.Vector2> Pack(FlatBufferBuilder builder, Vector2T? _o)
    {
        if (_o == null) return default(Offset<Flat.Vector2>);
        return CreateVector2(builder, _o.X, _o.Y);
    }
}

/// <summary>
/// A detached, editable copy of the two numbers. Changing it does not touch the buffer it came
/// from; the change reaches a file only when the object is packed into a new one.
/// </summary>
public class Vector2T
{
    public float X { get; set; }
    public float Y { get; set; }

    public Vector2T()
    {
        this.X = 0.0f;
        this.Y = 0.0f;
    }
}

/// <summary>
/// Three floats in 12 bytes without padding. That size is repeated in CreateVector3, in the stride
/// of PlayerInfo.Rot, in StartRotVector and in the verifiers, so a change of layout has to be made
/// in all of them and makes existing buffers unreadable.
/// </summary>
public struct Vector3 : IFlatbufferObject
{
    private Struct __p;
    public ByteBuffer ByteBuffer { get { return __p.bb; } }
    public void __init(int _i, ByteBuffer _bb) { __p = new Struct(_i, _bb); }
    public Vector3 __assign(int _i, ByteBuffer _bb) { __init(_i, _bb); return this; }

    public float X { get { return __p.bb.GetFloat(__p.bb_pos + 0); } }
    public void MutateX(float x) { __p.bb.PutFloat(__p.bb_pos + 0, x); }
    public float Y { get { return __p.bb.GetFloat(__p.bb_pos + 4); } }
    public void MutateY(float y) { __p.bb.PutFloat(__p.bb_pos + 4, y); }
    public float Z { get { return __p.bb.GetFloat(__p.bb_pos + 8); } }
    public void MutateZ(float z) { __p.bb.PutFloat(__p.bb_pos + 8, z); }

    /// <summary>
    /// Writes the 12 bytes at the builder's current position. For a table field this must happen
    /// while the table is open and directly before the matching AddStruct call, because structs are
    /// stored inline and the builder throws if anything was written in between.
    /// </summary>
    public static Offset<Flat.Vector3> CreateVector3(FlatBufferBuilder builder, float X, float Y, float Z)
    {
        builder.Prep(4, 12);
        // Back-to-front writing again: Z lands at byte 8, Y at 4 and X at 0.
        builder.PutFloat(Z);
        builder.PutFloat(Y);
        builder.PutFloat(X);
        return new Offset<Flat.Vector3>(builder.Offset);
    }

    public Vector3T UnPack()
    {
        var _o = new Vector3T();
        this.UnPackTo(_o);
        return _o;
    }

    public void UnPackTo(Vector3T _o)
    {
        _o.X = this.X;
        _o.Y = this.Y;
        _o.Z = this.Z;
    }

    public static Offset<Flat.Vector3> Pack(FlatBufferBuilder builder, Vector3T? _o)
    {
        // Offset 0 stands for "nothing written". AddStruct skips its slot for it, so a null object
        // becomes a missing field, which reads back as null and not as a vector of zeros.
        if (_o == null) return default(Offset<Flat.Vector3>);
        return CreateVector3(builder, _o.X, _o.Y, _o.Z);
    }
}

public class Vector3T
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }

    public Vector3T()
    {
        this.X = 0.0f;
        this.Y = 0.0f;
        this.Z = 0.0f;
    }
}

/// <summary>
/// A view of one table. Each getter looks its field up in the table's vtable at 4 + 2 * slot, so
/// the eight slots 0 to 7 use 4 to 18. A new field belongs at the end, as slot 8 with offset 20,
/// and must also be added to both StartTable counts, CreateLevelData, LevelDataT, UnPackTo, Pack
/// and LevelDataVerify. Reordering slots breaks stored files.
/// </summary>
public struct LevelData : IFlatbufferObject
{
    private Table __p;
    public ByteBuffer ByteBuffer { get { return __p.bb; } }
    /// <summary>
    /// Does nothing at run time. The constant method exists only in the matching runtime release,
    /// so a different library version fails the build here instead of misreading data later.
    /// </summary>
    public static void ValidateVersion() { FlatBufferConstants.FLATBUFFERS_25_2_10(); }
    public static LevelData GetRootAsLevelData(ByteBuffer _bb) { return GetRootAsLevelData(_bb, new LevelData()); }
    /// <summary>
    /// The first four bytes at the buffer's position hold the distance to the root table: with
    /// position 0 and a stored 16, the table starts at byte 16. No check happens here, so the bytes
    /// must have passed VerifyLevelData first.
    /// </summary>
    public static LevelData GetRootAsLevelData(ByteBuffer _bb, LevelData obj) { return (obj.__assign(_bb.GetInt(_bb.Position) + _bb.Position, _bb)); }
    /// <summary>
    /// The null identifier turns the identifier check off, and false says that the root offset
    /// stands right at the buffer's position. From there the verifier follows the offsets through
    /// LevelDataVerify without building any objects.
    /// </summary>
    public static bool VerifyLevelData(ByteBuffer _bb) { Google.FlatBuffers.Verifier verifier = new Google.FlatBuffers.Verifier(_bb); return verifier.VerifyBuffer(null!, false, LevelDataVerify.Verify); }
    /// <summary>
    /// Expects the position to be on the 4-byte size. GetRootAsLevelData expects it on the root
    /// offset instead, so the caller has to step over the prefix between verifying and reading.
    /// </summary>
    public static bool VerifySizePrefixedLevelData(ByteBuffer _bb) { Google.FlatBuffers.Verifier verifier = new Google.FlatBuffers.Verifier(_bb); return verifier.VerifyBuffer(null!, true, LevelDataVerify.Verify); }
    public void __init(int _i, ByteBuffer _bb) { __p = new Table(_i, _bb); }
    public LevelData __assign(int _i, ByteBuffer _bb) { __init(_i, _bb); return this; }

    /// <summary>
    /// __offset gives 0 when the table has no entry for the field, either because the default was
    /// left out on writing or because the writer did not know the field. Both cases read as the
    /// default.
    /// </summary>
    public Flat.MatchStateEnum MatchState { get { int o = __p.__offset(4); return o != 0 ? (Flat.MatchStateEnum)__p.bb.GetSbyte(o + __p.bb_pos) : Flat.MatchStateEnum.Playing; } }
    /// <summary>
    /// Can only overwrite a value that is stored. Where the state was Playing when written, the
    /// field normally takes no space, so the call changes nothing and returns false; setting it
    /// then needs UnPack, an edit and a new Pack. The other Mutate methods of the tables follow the
    /// same rule.
    /// </summary>
    public bool MutateMatchState(Flat.MatchStateEnum match_state) { int o = __p.__offset(4); if (o != 0) { __p.bb.PutSbyte(o + __p.bb_pos, (sbyte)match_state); return true; } else { return false; } }
    /// <summary>
    /// The struct lies inside the table itself, so its address is the table position plus the field
    /// offset, with no further jump. Null means that no position was stored, which differs from a
    /// stored 0, 0, 0.
    /// </summary>
    public Flat.Vector3? BallPosition { get { int o = __p.__offset(6); return o != 0 ? (Flat.Vector3?)(new Flat.Vector3()).__assign(o + __p.bb_pos, __p.bb) : null; } }
    public int Team1FormationId { get { int o = __p.__offset(8); return o != 0 ? __p.bb.GetInt(o + __p.bb_pos) : (int)0; } }
    public bool MutateTeam1FormationId(int team1_formation_id) { int o = __p.__offset(8); if (o != 0) { __p.bb.PutInt(o + __p.bb_pos, team1_formation_id); return true; } else { return false; } }
    public int Team2FormationId { get { int o = __p.__offset(10); return o != 0 ? __p.bb.GetInt(o + __p.bb_pos) : (int)0; } }
    public bool MutateTeam2FormationId(int team2_formation_id) { int o = __p.__offset(10); if (o != 0) { __p.bb.PutInt(o + __p.bb_pos, team2_formation_id); return true; } else { return false; } }
    /// <summary>
    /// A stored 0 and a missing value cannot be told apart here, as for the formation ids; a caller
    /// sees 0 for both.
    /// </summary>
    public float DifficultyLeft { get { int o = __p.__offset(12); return o != 0 ? __p.bb.GetFloat(o + __p.bb_pos) : (float)0.0f; } }
    public bool MutateDifficultyLeft(float difficulty_left) { int o = __p.__offset(12); if (o != 0) { __p.bb.PutFloat(o + __p.bb_pos, difficulty_left); return true; } else { return false; } }
    public float DifficultyRight { get { int o = __p.__offset(14); return o != 0 ? __p.bb.GetFloat(o + __p.bb_pos) : (float)0.0f; } }
    public bool MutateDifficultyRight(float difficulty_right) { int o = __p.__offset(14); if (o != 0) { __p.bb.PutFloat(o + __p.bb_pos, difficulty_right); return true; } else { return false; } }
    // Element accessors answer none outside the stored length instead of reading past the vector.
    public Flat.LevelPlayerData? Team1Players(int j) { int o = __p.__offset(16); return o != 0 && (uint)j < (uint)__p.__vector_len(o) ? (Flat.LevelPlayerData?)(new Flat.LevelPlayerData()).__assign(__p.__indirect(__p.__vector(o) + j * 4), __p.bb) : null; }
    public int Team1PlayersLength { get { int o = __p.__offset(16); return o != 0 ? __p.__vector_len(o) : 0; } }
    /// <summary>
    /// The vector holds 4-byte offsets: for j = 2 the slot lies 8 bytes past the first element, and
    /// __indirect adds the distance found there to the slot's own position. The unsigned comparison
    /// rejects negative indexes in the same test, since -1 becomes 4294967295.
    /// </summary>
    public Flat.LevelPlayerData? Team2Players(int j) { int o = __p.__offset(18); return o != 0 && (uint)j < (uint)__p.__vector_len(o) ? (Flat.LevelPlayerData?)(new Flat.LevelPlayerData()).__assign(__p.__indirect(__p.__vector(o) + j * 4), __p.bb) : null; }
    public int Team2PlayersLength { get { int o = __p.__offset(18); return o != 0 ? __p.__vector_len(o) : 0; } }

    /// <summary>
    /// Both player vectors must be complete before this call, because the builder refuses to start
    /// a vector or another table while one is open. The ball position comes as an object and not as
    /// an offset for the opposite reason: a struct has to be written while its table is open.
    /// </summary>
    public static Offset<Flat.LevelData> CreateLevelData(FlatBufferBuilder builder,
        Flat.MatchStateEnum match_state = Flat.MatchStateEnum.Playing,
        Flat.Vector3T? ball_position = null,
        int team1_formation_id = 0,
        int team2_formation_id = 0,
        float difficulty_left = 0.0f,
        float difficulty_right = 0.0f,
        VectorOffset team1_playersOffset = default(VectorOffset),
        VectorOffset team2_playersOffset = default(VectorOffset))
    {
        // The 8 is the number of slots, not bytes, and must equal the count in StartLevelData.
        builder.StartTable(8);
        // The slot number, not the order of these calls, decides which field a value belongs to.
        // Adding the 4-byte fields first and the 1-byte state last keeps alignment padding small.
        LevelData.AddTeam2Players(builder, team2_playersOffset);
        LevelData.AddTeam1Players(builder, team1_playersOffset);
        LevelData.AddDifficultyRight(builder, difficulty_right);
        LevelData.AddDifficultyLeft(builder, difficulty_left);
        LevelData.AddTeam2FormationId(builder, team2_formation_id);
        LevelData.AddTeam1FormationId(builder, team1_formation_id);
        // Pack runs first, as the argument, and writes the 12 bytes; AddBallPosition then records
        // that very position. Another write between the two would make the builder throw.
        LevelData.AddBallPosition(builder, Flat.Vector3.Pack(builder, ball_position));
        LevelData.AddMatchState(builder, match_state);
        return LevelData.EndLevelData(builder);
    }

    /// <summary>
    /// For building a table by hand: start it, call the Add methods in any order, then
    /// EndLevelData. Slots that are not set read back as their defaults.
    /// </summary>
    public static void StartLevelData(FlatBufferBuilder builder) { builder.StartTable(8); }
    /// <summary>
    /// The last argument is the default to compare with. It must match the fallback in the getter,
    /// otherwise a value left out on writing would come back as a different one.
    /// </summary>
    public static void AddMatchState(FlatBufferBuilder builder, Flat.MatchStateEnum matchState) { builder.AddSbyte(0, (sbyte)matchState, 0); }
    public static void AddBallPosition(FlatBufferBuilder builder, Offset<Flat.Vector3> ballPositionOffset) { builder.AddStruct(1, ballPositionOffset.Value, 0); }
    public static void AddTeam1FormationId(FlatBufferBuilder builder, int team1FormationId) { builder.AddInt(2, team1FormationId, 0); }
    public static void AddTeam2FormationId(FlatBufferBuilder builder, int team2FormationId) { builder.AddInt(3, team2FormationId, 0); }
    public static void AddDifficultyLeft(FlatBufferBuilder builder, float difficultyLeft) { builder.AddFloat(4, difficultyLeft, 0.0f); }
    public static void AddDifficultyRight(FlatBufferBuilder builder, float difficultyRight) { builder.AddFloat(5, difficultyRight, 0.0f); }
    /// <summary>
    /// Stores the distance from this field to the vector written earlier. Offset 0 means no vector,
    /// and the slot stays empty.
    /// </summary>
    public static void AddTeam1Players(FlatBufferBuilder builder, VectorOffset team1PlayersOffset) { builder.AddOffset(6, team1PlayersOffset.Value, 0); }
    /// <summary>
    /// Runs from the last element to the first because the buffer grows downwards; players 0, 1, 2
    /// are written as 2, 1, 0 and so read back in list order. Each AddOffset turns a builder offset
    /// into a distance from its own slot, which is why the elements must already be written.
    /// </summary>
    public static VectorOffset CreateTeam1PlayersVector(FlatBufferBuilder builder, Offset<Flat.LevelPlayerData>[] data) { builder.StartVector(4, data.Length, 4); for (int i = data.Length - 1; i >= 0; i--) builder.AddOffset(data[i].Value); return builder.EndVector(); }
    public static VectorOffset CreateTeam1PlayersVectorBlock(FlatBufferBuilder builder, Offset<Flat.LevelPlayerData>[] data) { builder.StartVector(4, data.Length, 4); builder.Add(data); return builder.EndVector(); }
    public static VectorOffset CreateTeam1PlayersVectorBlock(FlatBufferBuilder builder, ArraySegment<Offset<Flat.LevelPlayerData>> data) { builder.StartVector(4, data.Count, 4); builder.Add(data); return builder.EndVector(); }
    public static VectorOffset CreateTeam1PlayersVectorBlock(FlatBufferBuilder builder, IntPtr dataPtr, int sizeInBytes) { builder.StartVector(1, sizeInBytes, 1); builder.Add<Offset<Flat.LevelPlayerData>>(dataPtr, sizeInBytes); return builder.EndVector(); }
    /// <summary>
    /// The caller then has to add exactly numElems offsets, last element first, and call EndVector.
    /// The stored length comes from numElems, not from a count of what was added.
    /// </summary>
    public static void StartTeam1PlayersVector(FlatBufferBuilder builder, int numElems) { builder.StartVector(4, numElems, 4); }
    public static void AddTeam2Players(FlatBufferBuilder builder, VectorOffset team2PlayersOffset) { builder.AddOffset(7, team2PlayersOffset.Value, 0); }
    public static VectorOffset CreateTeam2PlayersVector(FlatBufferBuilder builder, Offset<Flat.LevelPlayerData>[] data) { builder.StartVector(4, data.Length, 4); for (int i = data.Length - 1; i >= 0; i--) builder.AddOffset(data[i].Value); return builder.EndVector(); }
    public static VectorOffset CreateTeam2PlayersVectorBlock(FlatBufferBuilder builder, Offset<Flat.LevelPlayerData>[] data) { builder.StartVector(4, data.Length, 4); builder.Add(data); return builder.EndVector(); }
    public static VectorOffset CreateTeam2PlayersVectorBlock(FlatBufferBuilder builder, ArraySegment<Offset<Flat.LevelPlayerData>> data) { builder.StartVector(4, data.Count, 4); builder.Add(data); return builder.EndVector(); }
    public static VectorOffset CreateTeam2PlayersVectorBlock(FlatBufferBuilder builder, IntPtr dataPtr, int sizeInBytes) { builder.StartVector(1, sizeInBytes, 1); builder.Add<Offset<Flat.LevelPlayerData>>(dataPtr, sizeInBytes); return builder.EndVector(); }
    public static void StartTeam2PlayersVector(FlatBufferBuilder builder, int numElems) { builder.StartVector(4, numElems, 4); }
    /// <summary>
    /// Closes the table by writing its vtable, or by pointing to an identical one already in the
    /// buffer, so that tables with the same layout share it.
    /// </summary>
    public static Offset<Flat.LevelData> EndLevelData(FlatBufferBuilder builder)
    {
        int o = builder.EndTable();
        return new Offset<Flat.LevelData>(o);
    }
    /// <summary>
    /// Puts the root offset in front of the data. It comes last: everything the root refers to must
    /// have been written by then.
    /// </summary>
    public static void FinishLevelDataBuffer(FlatBufferBuilder builder, Offset<Flat.LevelData> offset) { builder.Finish(offset.Value); }
    public static void FinishSizePrefixedLevelDataBuffer(FlatBufferBuilder builder, Offset<Flat.LevelData> offset) { builder.FinishSizePrefixed(offset.Value); }

    public LevelDataT UnPack()
    {
        var _o = new LevelDataT();
        this.UnPackTo(_o);
        return _o;
    }

    /// <summary>
    /// Overwrites all eight members of the target and gives it new lists, so nothing from an
    /// earlier use of the object remains.
    /// </summary>
    public void UnPackTo(LevelDataT _o)
    {
        _o.MatchState = this.MatchState;
        // A missing position overwrites the zero vector set by the LevelDataT constructor with
        // null, so packing the record again leaves the field out again.
        _o.BallPosition = this.BallPosition.HasValue ? this.BallPosition.Value.UnPack() : null;
        _o.Team1FormationId = this.Team1FormationId;
        _o.Team2FormationId = this.Team2FormationId;
        _o.DifficultyLeft = this.DifficultyLeft;
        _o.DifficultyRight = this.DifficultyRight;
        // A missing vector becomes an empty list, not null. Packing the record again then stores a
        // vector of length 0 where there was none; both give Team1PlayersLength 0.
        _o.Team1Players = new List<Flat.LevelPlayerDataT>();
        // The loop limit is the length that the accessor itself checks against, so the accessor
        // does not answer null here and the forced Value holds.
        for (var _j = 0; _j < this.Team1PlayersLength; ++_j) { _o.Team1Players.Add(this.Team1Players(_j)!.Value.UnPack()); }
        _o.Team2Players = new List<Flat.LevelPlayerDataT>();
        for (var _j = 0; _j < this.Team2PlayersLength; ++_j) { _o.Team2Players.Add(this.Team2Players(_j)!.Value.UnPack()); }
    }

    /// <summary>
    /// Works from the leaves up: player tables first, then the vectors that point at them, and the
    /// level table last. The builder does not allow tables and vectors to be nested while they are
    /// written, so this order cannot be turned round.
    /// </summary>
    public static Offset<Flat.LevelData> Pack(FlatBufferBuilder builder, LevelDataT? _o)
    {
        if (_o == null) return default(Offset<Flat.LevelData>);
        var _team1_players = default(VectorOffset);
        if (_o.Team1Players != null)
        {
            var __team1_players = new Offset<Flat.LevelPlayerData>[_o.Team1Players.Count];
            // The offsets are collected in an array first, since no player table may be written
            // once the vector has been started.
            for (var _j = 0; _j < __team1_players.Length; ++_j) { __team1_players[_j] = Flat.LevelPlayerData.PackElement(builder, _o.Team1Players[_j]); }
            _team1_players = CreateTeam1PlayersVector(builder, __team1_players);
        }
        var _team2_players = default(VectorOffset);
        // Null and empty differ here: a null list leaves the field out, while an empty one stores
        // a vector with count 0.
        if (_o.Team2Players != null)
        {
            var __team2_players = new Offset<Flat.LevelPlayerData>[_o.Team2Players.Count];
            for (var _j = 0; _j < __team2_players.Length; ++_j) { __team2_players[_j] = Flat.LevelPlayerData.PackElement(builder, _o.Team2Players[_j]); }
            _team2_players = CreateTeam2PlayersVector(builder, __team2_players);
        }
        return CreateLevelData(
            builder,
            _o.MatchState,
            _o.BallPosition,
            _o.Team1FormationId,
            _o.Team2FormationId,
            _o.DifficultyLeft,
            _o.DifficultyRight,
            _team1_players,
            _team2_players);
    }
}

/// <summary>
/// The editable form of a level set-up. It keeps no link to a buffer: UnPack fills it, and Pack or
/// SerializeToBinary writes its current values out.
/// </summary>
public class LevelDataT
{
    public Flat.MatchStateEnum MatchState { get; set; }
    public Flat.Vector3T? BallPosition { get; set; }
    public int Team1FormationId { get; set; }
    public int Team2FormationId { get; set; }
    public float DifficultyLeft { get; set; }
    public float DifficultyRight { get; set; }
    public List<Flat.LevelPlayerDataT>? Team1Players { get; set; }
    public List<Flat.LevelPlayerDataT>? Team2Players { get; set; }

    public LevelDataT()
    {
        this.MatchState = Flat.MatchStateEnum.Playing;
        // A new record therefore stores a ball at 0, 0, 0. Set the member to null to write no
        // position at all.
        this.BallPosition = new Flat.Vector3T();
        this.Team1FormationId = 0;
        this.Team2FormationId = 0;
        this.DifficultyLeft = 0.0f;
        this.DifficultyRight = 0.0f;
        // Stays null until a caller or UnPackTo sets a list, so code that adds players to a new
        // record has to create the list first.
        this.Team1Players = null;
        this.Team2Players = null;
    }

    /// <summary>The unpacked record of a finished buffer, or none (with an error log) when the buffer does not verify.</summary>
    public static LevelDataT? DeserializeFromBinary(byte[] fbBuffer)
    {
        // A null argument is treated as an empty array. That has no room for the 4-byte root
        // offset, so it fails verification and takes the same path as damaged data.
        var bb = new ByteBuffer(fbBuffer ?? Array.Empty<byte>());
        // Checks the plain layout without a size prefix, matching what SerializeToBinary writes.
        // The getters follow stored offsets as they stand, so this has to come before the root is
        // read.
        if (!LevelData.VerifyLevelData(bb))
        {
            Kickline.Platform.Log.Error($"Level set-up data of {fbBuffer?.Length ?? 0} bytes is not a valid LevelData buffer; nothing was read");
            return null;
        }
        // UnPack copies every value out of the buffer, so the result does not change if the caller
        // reuses the byte array afterwards.
        return LevelData.GetRootAsLevelData(bb).UnPack();
    }

    public byte[] SerializeToBinary()
    {
        // 65536 bytes is only the starting size; the builder enlarges its buffer when a record
        // needs more.
        var fbb = new FlatBufferBuilder(0x10000);
        LevelData.FinishLevelDataBuffer(fbb, LevelData.Pack(fbb, this));
        // The finished data sits at the end of the builder's larger buffer. ToSizedArray copies
        // just that part, so the array begins with the root offset and has no unused space.
        return fbb.DataBuffer.ToSizedArray();
    }
}

/// <summary>
/// One player's entry in a level's team vectors. Its three slots use vtable offsets 4, 6 and 8, and
/// the count 3 appears in both CreateLevelPlayerData and StartLevelPlayerData.
/// </summary>
public struct LevelPlayerData : IFlatbufferObject
{
    private Table __p;
    public ByteBuffer ByteBuffer { get { return __p.bb; } }
    public static void ValidateVersion() { FlatBufferConstants.FLATBUFFERS_25_2_10(); }
    public static LevelPlayerData GetRootAsLevelPlayerData(ByteBuffer _bb) { return GetRootAsLevelPlayerData(_bb, new LevelPlayerData()); }
    public static LevelPlayerData GetRootAsLevelPlayerData(ByteBuffer _bb, LevelPlayerData obj) { return (obj.__assign(_bb.GetInt(_bb.Position) + _bb.Position, _bb)); }
    public void __init(int _i, ByteBuffer _bb) { __p = new Table(_i, _bb); }
    public LevelPlayerData __assign(int _i, ByteBuffer _bb) { __init(_i, _bb); return this; }

    /// <summary>
    /// Any non-zero byte counts as true. The flag is stored apart from StartPosition, and neither
    /// getter looks at the other: a default player has a position of 0, 0, 0 stored while this flag
    /// reads false.
    /// </summary>
    public bool HasStartPos { get { int o = __p.__offset(4); return o != 0 ? 0 != __p.bb.Get(o + __p.bb_pos) : (bool)false; } }
    public bool MutateHasStartPos(bool has_start_pos) { int o = __p.__offset(4); if (o != 0) { __p.bb.Put(o + __p.bb_pos, (byte)(has_start_pos ? 1 : 0)); return true; } else { return false; } }
    public Flat.Vector3? StartPosition { get { int o = __p.__offset(6); return o != 0 ? (Flat.Vector3?)(new Flat.Vector3()).__assign(o + __p.bb_pos, __p.bb) : null; } }
    public float Angle { get { int o = __p.__offset(8); return o != 0 ? __p.bb.GetFloat(o + __p.bb_pos) : (float)0.0f; } }
    public bool MutateAngle(float angle) { int o = __p.__offset(8); if (o != 0) { __p.bb.PutFloat(o + __p.bb_pos, angle); return true; } else { return false; } }

    public static Offset<Flat.LevelPlayerData> CreateLevelPlayerData(FlatBufferBuilder builder,
        bool has_start_pos = false,
        Flat.Vector3T? start_position = null,
        float angle = 0.0f)
    {
        builder.StartTable(3);
        LevelPlayerData.AddAngle(builder, angle);
        // Written and recorded inside the open table, as a struct field requires; with a null
        // position the slot is left empty.
        LevelPlayerData.AddStartPosition(builder, Flat.Vector3.Pack(builder, start_position));
        LevelPlayerData.AddHasStartPos(builder, has_start_pos);
        return LevelPlayerData.EndLevelPlayerData(builder);
    }

    public static void StartLevelPlayerData(FlatBufferBuilder builder) { builder.StartTable(3); }
    public static void AddHasStartPos(FlatBufferBuilder builder, bool hasStartPos) { builder.AddBool(0, hasStartPos, false); }
    public static void AddStartPosition(FlatBufferBuilder builder, Offset<Flat.Vector3> startPositionOffset) { builder.AddStruct(1, startPositionOffset.Value, 0); }
    public static void AddAngle(FlatBufferBuilder builder, float angle) { builder.AddFloat(2, angle, 0.0f); }
    public static Offset<Flat.LevelPlayerData> EndLevelPlayerData(FlatBufferBuilder builder)
    {
        int o = builder.EndTable();
        return new Offset<Flat.LevelPlayerData>(o);
    }

    public LevelPlayerDataT UnPack()
    {
        var _o = new LevelPlayerDataT();
        this.UnPackTo(_o);
        return _o;
    }

    public void UnPackTo(LevelPlayerDataT _o)
    {
        _o.HasStartPos = this.HasStartPos;
        // Keeps "no position stored" as null, whatever HasStartPos says; the two are carried over
        // independently.
        _o.StartPosition = this.StartPosition.HasValue ? this.StartPosition.Value.UnPack() : null;
        _o.Angle = this.Angle;
    }

    public static Offset<Flat.LevelPlayerData> Pack(FlatBufferBuilder builder, LevelPlayerDataT? _o)
    {
        // Offset 0 suits an optional table field, which is then left out, but not a vector
        // element. The team lists therefore go through PackElement.
        if (_o == null) return default(Offset<Flat.LevelPlayerData>);
        return CreateLevelPlayerData(
            builder,
            _o.HasStartPos,
            _o.StartPosition,
            _o.Angle);
    }

    // A list slot left empty in the editor is written as an all-default player: an offset of none
    // inside a vector would point the reader at the vector itself.
    internal static Offset<Flat.LevelPlayerData> PackElement(FlatBufferBuilder builder, LevelPlayerDataT? _o) =>
        Pack(builder, _o ?? new LevelPlayerDataT());
}

public class LevelPlayerDataT
{
    public bool HasStartPos { get; set; }
    public Flat.Vector3T? StartPosition { get; set; }
    public float Angle { get; set; }

    public LevelPlayerDataT()
    {
        this.HasStartPos = false;
        // Makes a default player carry a stored zero position. Only HasStartPos, false by default,
        // tells it from a player deliberately placed at the origin.
        this.StartPosition = new Flat.Vector3T();
        this.Angle = 0.0f;
    }
}

/// <summary>
/// Root table of a render snapshot, with a single optional link to a RenderInfo. Reading goes
/// VerifyMessageFlat, GetRootAsMessageFlat, RenderInfo, and from there to the teams.
/// </summary>
public struct MessageFlat : IFlatbufferObject
{
    private Table __p;
    public ByteBuffer ByteBuffer { get { return __p.bb; } }
    public static void ValidateVersion() { FlatBufferConstants.FLATBUFFERS_25_2_10(); }
    public static MessageFlat GetRootAsMessageFlat(ByteBuffer _bb) { return GetRootAsMessageFlat(_bb, new MessageFlat()); }
    public static MessageFlat GetRootAsMessageFlat(ByteBuffer _bb, MessageFlat obj) { return (obj.__assign(_bb.GetInt(_bb.Position) + _bb.Position, _bb)); }
    public static bool VerifyMessageFlat(ByteBuffer _bb) { Google.FlatBuffers.Verifier verifier = new Google.FlatBuffers.Verifier(_bb); return verifier.VerifyBuffer(null!, false, MessageFlatVerify.Verify); }
    public static bool VerifySizePrefixedMessageFlat(ByteBuffer _bb) { Google.FlatBuffers.Verifier verifier = new Google.FlatBuffers.Verifier(_bb); return verifier.VerifyBuffer(null!, true, MessageFlatVerify.Verify); }
    public void __init(int _i, ByteBuffer _bb) { __p = new Table(_i, _bb); }
    public MessageFlat __assign(int _i, ByteBuffer _bb) { __init(_i, _bb); return this; }

    /// <summary>
    /// The field holds an offset to another table, so __indirect has to follow it. A struct field
    /// such as RenderInfo.BallPos lies in place and needs no such step.
    /// </summary>
    public Flat.RenderInfo? RenderInfo { get { int o = __p.__offset(4); return o != 0 ? (Flat.RenderInfo?)(new Flat.RenderInfo()).__assign(__p.__indirect(o + __p.bb_pos), __p.bb) : null; } }

    public static Offset<Flat.MessageFlat> CreateMessageFlat(FlatBufferBuilder builder,
        Offset<Flat.RenderInfo> render_infoOffset = default(Offset<Flat.RenderInfo>))
    {
        builder.StartTable(1);
        MessageFlat.AddRenderInfo(builder, render_infoOffset);
        return MessageFlat.EndMessageFlat(builder);
    }

    public static void StartMessageFlat(FlatBufferBuilder builder) { builder.StartTable(1); }
    public static void AddRenderInfo(FlatBufferBuilder builder, Offset<Flat.RenderInfo> renderInfoOffset) { builder.AddOffset(0, renderInfoOffset.Value, 0); }
    public static Offset<Flat.MessageFlat> EndMessageFlat(FlatBufferBuilder builder)
    {
        int o = builder.EndTable();
        return new Offset<Flat.MessageFlat>(o);
    }
    public static void FinishMessageFlatBuffer(FlatBufferBuilder builder, Offset<Flat.MessageFlat> offset) { builder.Finish(offset.Value); }
    public static void FinishSizePrefixedMessageFlatBuffer(FlatBufferBuilder builder, Offset<Flat.MessageFlat> offset) { builder.FinishSizePrefixed(offset.Value); }

    public MessageFlatT UnPack()
    {
        var _o = new MessageFlatT();
        this.UnPackTo(_o);
        return _o;
    }

    public void UnPackTo(MessageFlatT _o)
    {
        // Replaces the target's RenderInfo with a new object tree, or with null when the snapshot
        // has none.
        _o.RenderInfo = this.RenderInfo.HasValue ? this.RenderInfo.Value.UnPack() : null;
    }

    public static Offset<Flat.MessageFlat> Pack(FlatBufferBuilder builder, MessageFlatT? _o)
    {
        if (_o == null) return default(Offset<Flat.MessageFlat>);
        // The child is packed before CreateMessageFlat opens the outer table, since two tables
        // cannot be under construction at once. Without a child, the default offset leaves the
        // field out.
        var _render_info = _o.RenderInfo == null ? default(Offset<Flat.RenderInfo>) : Flat.RenderInfo.Pack(builder, _o.RenderInfo);
        return CreateMessageFlat(
            builder,
            _render_info);
    }
}

public class MessageFlatT
{
    public Flat.RenderInfoT? RenderInfo { get; set; }

    public MessageFlatT()
    {
        this.RenderInfo = null;
    }

    /// <summary>The unpacked snapshot of a finished buffer, or none (with an error log) when the buffer does not verify.</summary>
    public static MessageFlatT? DeserializeFromBinary(byte[] fbBuffer)
    {
        // Null input becomes an empty array, so it ends in the logged failure below and not in an
        // exception from ByteBuffer.
        var bb = new ByteBuffer(fbBuffer ?? Array.Empty<byte>());
        if (!MessageFlat.VerifyMessageFlat(bb))
        {
            Kickline.Platform.Log.Error($"Render snapshot data of {fbBuffer?.Length ?? 0} bytes is not a valid MessageFlat buffer; nothing was read");
            return null;
        }
        // Safe to call only after the check above, and the objects returned hold their own values,
        // independent of fbBuffer.
        return MessageFlat.GetRootAsMessageFlat(bb).UnPack();
    }

    public byte[] SerializeToBinary()
    {
        var fbb = new FlatBufferBuilder(0x10000);
        MessageFlat.FinishMessageFlatBuffer(fbb, MessageFlat.Pack(fbb, this));
        return fbb.DataBuffer.ToSizedArray();
    }
}

/// <summary>
/// The ball and the two teams at one moment. LeftTeam and RighTeam are independent vectors, so
/// their lengths may differ and either may be missing.
/// </summary>
public struct RenderInfo : IFlatbufferObject
{
    private Table __p;
    public ByteBuffer ByteBuffer { get { return __p.bb; } }
    public static void ValidateVersion() { FlatBufferConstants.FLATBUFFERS_25_2_10(); }
    public static RenderInfo GetRootAsRenderInfo(ByteBuffer _bb) { return GetRootAsRenderInfo(_bb, new RenderInfo()); }
    public static RenderInfo GetRootAsRenderInfo(ByteBuffer _bb, RenderInfo obj) { return (obj.__assign(_bb.GetInt(_bb.Position) + _bb.Position, _bb)); }
    public void __init(int _i, ByteBuffer _bb) { __p = new Table(_i, _bb); }
    public RenderInfo __assign(int _i, ByteBuffer _bb) { __init(_i, _bb); return this; }

    public Flat.Vector3? BallPos { get { int o = __p.__offset(4); return o != 0 ? (Flat.Vector3?)(new Flat.Vector3()).__assign(o + __p.bb_pos, __p.bb) : null; } }
    /// <summary>
    /// Gives a view of the player table at index j, or null when the vector is missing or j lies
    /// outside it. The range test must come before __indirect, which would otherwise take unrelated
    /// bytes for an offset.
    /// </summary>
    public Flat.PlayerInfo? LeftTeam(int j) { int o = __p.__offset(6); return o != 0 && (uint)j < (uint)__p.__vector_len(o) ? (Flat.PlayerInfo?)(new Flat.PlayerInfo()).__assign(__p.__indirect(__p.__vector(o) + j * 4), __p.bb) : null; }
    public int LeftTeamLength { get { int o = __p.__offset(6); return o != 0 ? __p.__vector_len(o) : 0; } }
    public Flat.PlayerInfo? RighTeam(int j) { int o = __p.__offset(8); return o != 0 && (uint)j < (uint)__p.__vector_len(o) ? (Flat.PlayerInfo?)(new Flat.PlayerInfo()).__assign(__p.__indirect(__p.__vector(o) + j * 4), __p.bb) : null; }
    public int RighTeamLength { get { int o = __p.__offset(8); return o != 0 ? __p.__vector_len(o) : 0; } }

    /// <summary>
    /// Takes finished vector offsets for the teams but a plain object for the ball, because vectors
    /// have to be built before the table opens and the struct after.
    /// </summary>
    public static Offset<Flat.RenderInfo> CreateRenderInfo(FlatBufferBuilder builder,
        Flat.Vector3T? ball_pos = null,
        VectorOffset left_teamOffset = default(VectorOffset),
        VectorOffset righ_teamOffset = default(VectorOffset))
    {
        builder.StartTable(3);
        RenderInfo.AddRighTeam(builder, righ_teamOffset);
        RenderInfo.AddLeftTeam(builder, left_teamOffset);
        RenderInfo.AddBallPos(builder, Flat.Vector3.Pack(builder, ball_pos));
        return RenderInfo.EndRenderInfo(builder);
    }

    public static void StartRenderInfo(FlatBufferBuilder builder) { builder.StartTable(3); }
    public static void AddBallPos(FlatBufferBuilder builder, Offset<Flat.Vector3> ballPosOffset) { builder.AddStruct(0, ballPosOffset.Value, 0); }
    public static void AddLeftTeam(FlatBufferBuilder builder, VectorOffset leftTeamOffset) { builder.AddOffset(1, leftTeamOffset.Value, 0); }
    /// <summary>
    /// Fills from the end so that data[0] gets the lowest address and LeftTeam(0) finds it. An
    /// empty array still gives a real vector, with count 0.
    /// </summary>
    public static VectorOffset CreateLeftTeamVector(FlatBufferBuilder builder, Offset<Flat.PlayerInfo>[] data) { builder.StartVector(4, data.Length, 4); for (int i = data.Length - 1; i >= 0; i--) builder.AddOffset(data[i].Value); return builder.EndVector(); }
    public static VectorOffset CreateLeftTeamVectorBlock(FlatBufferBuilder builder, Offset<Flat.PlayerInfo>[] data) { builder.StartVector(4, data.Length, 4); builder.Add(data); return builder.EndVector(); }
    public static VectorOffset CreateLeftTeamVectorBlock(FlatBufferBuilder builder, ArraySegment<Offset<Flat.PlayerInfo>> data) { builder.StartVector(4, data.Count, 4); builder.Add(data); return builder.EndVector(); }
    public static VectorOffset CreateLeftTeamVectorBlock(FlatBufferBuilder builder, IntPtr dataPtr, int sizeInBytes) { builder.StartVector(1, sizeInBytes, 1); builder.Add<Offset<Flat.PlayerInfo>>(dataPtr, sizeInBytes); return builder.EndVector(); }
    public static void StartLeftTeamVector(FlatBufferBuilder builder, int numElems) { builder.StartVector(4, numElems, 4); }
    public static void AddRighTeam(FlatBufferBuilder builder, VectorOffset righTeamOffset) { builder.AddOffset(2, righTeamOffset.Value, 0); }
    public static VectorOffset CreateRighTeamVector(FlatBufferBuilder builder, Offset<Flat.PlayerInfo>[] data) { builder.StartVector(4, data.Length, 4); for (int i = data.Length - 1; i >= 0; i--) builder.AddOffset(data[i].Value); return builder.EndVector(); }
    public static VectorOffset CreateRighTeamVectorBlock(FlatBufferBuilder builder, Offset<Flat.PlayerInfo>[] data) { builder.StartVector(4, data.Length, 4); builder.Add(data); return builder.EndVector(); }
    public static VectorOffset CreateRighTeamVectorBlock(FlatBufferBuilder builder, ArraySegment<Offset<Flat.PlayerInfo>> data) { builder.StartVector(4, data.Count, 4); builder.Add(data); return builder.EndVector(); }
    public static VectorOffset CreateRighTeamVectorBlock(FlatBufferBuilder builder, IntPtr dataPtr, int sizeInBytes) { builder.StartVector(1, sizeInBytes, 1); builder.Add<Offset<Flat.PlayerInfo>>(dataPtr, sizeInBytes); return builder.EndVector(); }
    public static void StartRighTeamVector(FlatBufferBuilder builder, int numElems) { builder.StartVector(4, numElems, 4); }
    public static Offset<Flat.RenderInfo> EndRenderInfo(FlatBufferBuilder builder)
    {
        int o = builder.EndTable();
        return new Offset<Flat.RenderInfo>(o);
    }

    public RenderInfoT UnPack()
    {
        var _o = new RenderInfoT();
        this.UnPackTo(_o);
        return _o;
    }

    public void UnPackTo(RenderInfoT _o)
    {
        _o.BallPos = this.BallPos.HasValue ? this.BallPos.Value.UnPack() : null;
        // Both team lists are created anew, so unpacking into a used object replaces its players
        // and does not append to them.
        _o.LeftTeam = new List<Flat.PlayerInfoT>();
        for (var _j = 0; _j < this.LeftTeamLength; ++_j) { _o.LeftTeam.Add(this.LeftTeam(_j)!.Value.UnPack()); }
        _o.RighTeam = new List<Flat.PlayerInfoT>();
        for (var _j = 0; _j < this.RighTeamLength; ++_j) { _o.RighTeam.Add(this.RighTeam(_j)!.Value.UnPack()); }
    }

    /// <summary>
    /// Packs each player, then the vector of each team, then the table itself. The left team is
    /// finished completely before the right one starts, because only one vector can be open at a
    /// time.
    /// </summary>
    public static Offset<Flat.RenderInfo> Pack(FlatBufferBuilder builder, RenderInfoT? _o)
    {
        if (_o == null) return default(Offset<Flat.RenderInfo>);
        var _left_team = default(VectorOffset);
        if (_o.LeftTeam != null)
        {
            var __left_team = new Offset<Flat.PlayerInfo>[_o.LeftTeam.Count];
            // PackElement turns a null player into a default one, so the index of each player in
            // the list stays its index in the buffer.
            for (var _j = 0; _j < __left_team.Length; ++_j) { __left_team[_j] = Flat.PlayerInfo.PackElement(builder, _o.LeftTeam[_j]); }
            _left_team = CreateLeftTeamVector(builder, __left_team);
        }
        var _righ_team = default(VectorOffset);
        if (_o.RighTeam != null)
        {
            var __righ_team = new Offset<Flat.PlayerInfo>[_o.RighTeam.Count];
            for (var _j = 0; _j < __righ_team.Length; ++_j) { __righ_team[_j] = Flat.PlayerInfo.PackElement(builder, _o.RighTeam[_j]); }
            _righ_team = CreateRighTeamVector(builder, __righ_team);
        }
        return CreateRenderInfo(
            builder,
            _o.BallPos,
            _left_team,
            _righ_team);
    }
}

public class RenderInfoT
{
    public Flat.Vector3T? BallPos { get; set; }
    public List<Flat.PlayerInfoT>? LeftTeam { get; set; }
    public List<Flat.PlayerInfoT>? RighTeam { get; set; }

    public RenderInfoT()
    {
        this.BallPos = new Flat.Vector3T();
        // A new snapshot has no team lists, and packing it in this state stores only the ball
        // position.
        this.LeftTeam = null;
        this.RighTeam = null;
    }
}

/// <summary>
/// One player in a snapshot: a position and a list of vectors. Both are optional, and RotLength has
/// to be read for the number of vectors, since the layout does not fix it.
/// </summary>
public struct PlayerInfo : IFlatbufferObject
{
    private Table __p;
    public ByteBuffer ByteBuffer { get { return __p.bb; } }
    public static void ValidateVersion() { FlatBufferConstants.FLATBUFFERS_25_2_10(); }
    public static PlayerInfo GetRootAsPlayerInfo(ByteBuffer _bb) { return GetRootAsPlayerInfo(_bb, new PlayerInfo()); }
    public static PlayerInfo GetRootAsPlayerInfo(ByteBuffer _bb, PlayerInfo obj) { return (obj.__assign(_bb.GetInt(_bb.Position) + _bb.Position, _bb)); }
    public void __init(int _i, ByteBuffer _bb) { __p = new Table(_i, _bb); }
    public PlayerInfo __assign(int _i, ByteBuffer _bb) { __init(_i, _bb); return this; }

    public Flat.Vector3? Pos { get { int o = __p.__offset(4); return o != 0 ? (Flat.Vector3?)(new Flat.Vector3()).__assign(o + __p.bb_pos, __p.bb) : null; } }
    /// <summary>
    /// The elements are structs stored side by side, 12 bytes apart, and not offsets to follow:
    /// Rot(2) starts 24 bytes after the first element. An index outside the vector gives null.
    /// </summary>
    public Flat.Vector3? Rot(int j) { int o = __p.__offset(6); return o != 0 && (uint)j < (uint)__p.__vector_len(o) ? (Flat.Vector3?)(new Flat.Vector3()).__assign(__p.__vector(o) + j * 12, __p.bb) : null; }
    public int RotLength { get { int o = __p.__offset(6); return o != 0 ? __p.__vector_len(o) : 0; } }

    public static Offset<Flat.PlayerInfo> CreatePlayerInfo(FlatBufferBuilder builder,
        Flat.Vector3T? pos = null,
        VectorOffset rotOffset = default(VectorOffset))
    {
        builder.StartTable(2);
        PlayerInfo.AddRot(builder, rotOffset);
        // The position is written here, with the table already open, while the rotation vector had
        // to be finished before the call.
        PlayerInfo.AddPos(builder, Flat.Vector3.Pack(builder, pos));
        return PlayerInfo.EndPlayerInfo(builder);
    }

    public static void StartPlayerInfo(FlatBufferBuilder builder) { builder.StartTable(2); }
    public static void AddPos(FlatBufferBuilder builder, Offset<Flat.Vector3> posOffset) { builder.AddStruct(0, posOffset.Value, 0); }
    public static void AddRot(FlatBufferBuilder builder, VectorOffset rotOffset) { builder.AddOffset(1, rotOffset.Value, 0); }
    /// <summary>
    /// Arguments are the element size 12, the count and the alignment 4. The caller then writes
    /// exactly numElems vectors, last one first, with nothing else in between, and calls EndVector.
    /// </summary>
    public static void StartRotVector(FlatBufferBuilder builder, int numElems) { builder.StartVector(12, numElems, 4); }
    public static Offset<Flat.PlayerInfo> EndPlayerInfo(FlatBufferBuilder builder)
    {
        int o = builder.EndTable();
        return new Offset<Flat.PlayerInfo>(o);
    }

    public PlayerInfoT UnPack()
    {
        var _o = new PlayerInfoT();
        this.UnPackTo(_o);
        return _o;
    }

    public void UnPackTo(PlayerInfoT _o)
    {
        _o.Pos = this.Pos.HasValue ? this.Pos.Value.UnPack() : null;
        _o.Rot = new List<Flat.Vector3T>();
        // Copies each vector out of the buffer in index order; with no vector stored the length is
        // 0 and the list stays empty.
        for (var _j = 0; _j < this.RotLength; ++_j) { _o.Rot.Add(this.Rot(_j)!.Value.UnPack()); }
    }

    public static Offset<Flat.PlayerInfo> Pack(FlatBufferBuilder builder, PlayerInfoT? _o)
    {
        if (_o == null) return default(Offset<Flat.PlayerInfo>);
        var _rot = default(VectorOffset);
        if (_o.Rot != null)
        {
            // The vector is opened before its elements are written, the reverse of the team
            // vectors: structs go directly into it, while tables have to exist beforehand.
            StartRotVector(builder, _o.Rot.Count);
            // An empty slot is written as a zero vector so that the stored count matches the elements.
            for (var _j = _o.Rot.Count - 1; _j >= 0; --_j) { Flat.Vector3.Pack(builder, _o.Rot[_j] ?? new Flat.Vector3T()); }
            // Writes the count given to StartRotVector in front of the elements. It is right only
            // because the loop above wrote one vector per list entry: three entries give a count
            // of 3 and 36 bytes of data.
            _rot = builder.EndVector();
        }
        return CreatePlayerInfo(
            builder,
            _o.Pos,
            _rot);
    }

    /// <summary>
    /// Used for vector elements, where offset 0 is no valid entry. A null player is stored with a
    /// zero position and no Rot vector.
    /// </summary>
    internal static Offset<Flat.PlayerInfo> PackElement(FlatBufferBuilder builder, PlayerInfoT? _o) =>
        Pack(builder, _o ?? new PlayerInfoT());
}

public class PlayerInfoT
{
    public Flat.Vector3T? Pos { get; set; }
    public List<Flat.Vector3T>? Rot { get; set; }

    public PlayerInfoT()
    {
        this.Pos = new Flat.Vector3T();
        // Null leaves the vector out when packing, whereas unpacking a player without one gives an
        // empty list, so code reading this member has to cope with both.
        this.Rot = null;
    }
}

/// <summary>
/// The checks to pass before the LevelData getters may be used. Each line must agree with its
/// getter in vtable offset, size and alignment; a field missing from this list would be read
/// without having been checked.
/// </summary>
public static class LevelDataVerify
{
    public static bool Verify(Google.FlatBuffers.Verifier verifier, uint tablePos)
    {
        // The chain stops at the first failure, and that rejects the whole buffer.
        // VerifyTableStart checks the table and its vtable, so it has to precede the field checks
        // that rely on them, and VerifyTableEnd closes the nesting level it opened. The closing
        // false marks a field as optional: a missing one passes, a stored one must fit.
        return verifier.VerifyTableStart(tablePos)
            && verifier.VerifyField(tablePos, 4 /*MatchState*/, 1 /*Flat.MatchStateEnum*/, 1, false)
            && verifier.VerifyField(tablePos, 6 /*BallPosition*/, 12 /*Flat.Vector3*/, 4, false)
            && verifier.VerifyField(tablePos, 8 /*Team1FormationId*/, 4 /*int*/, 4, false)
            && verifier.VerifyField(tablePos, 10 /*Team2FormationId*/, 4 /*int*/, 4, false)
            && verifier.VerifyField(tablePos, 12 /*DifficultyLeft*/, 4 /*float*/, 4, false)
            && verifier.VerifyField(tablePos, 14 /*DifficultyRight*/, 4 /*float*/, 4, false)
            && verifier.VerifyVectorOfTables(tablePos, 16 /*Team1Players*/, Flat.LevelPlayerDataVerify.Verify, false)
            && verifier.VerifyVectorOfTables(tablePos, 18 /*Team2Players*/, Flat.LevelPlayerDataVerify.Verify, false)
            && verifier.VerifyTableEnd(tablePos);
    }
}

/// <summary>
/// Called once for each element of the two team vectors, so one bad player makes the whole level
/// fail.
/// </summary>
public static class LevelPlayerDataVerify
{
    public static bool Verify(Google.FlatBuffers.Verifier verifier, uint tablePos)
    {
        // Only the layout is tested. A start position far off the pitch or an odd angle passes, so
        // limits on the values are up to the code that uses them.
        return verifier.VerifyTableStart(tablePos)
            && verifier.VerifyField(tablePos, 4 /*HasStartPos*/, 1 /*bool*/, 1, false)
            && verifier.VerifyField(tablePos, 6 /*StartPosition*/, 12 /*Flat.Vector3*/, 4, false)
            && verifier.VerifyField(tablePos, 8 /*Angle*/, 4 /*float*/, 4, false)
            && verifier.VerifyTableEnd(tablePos);
    }
}

/// <summary>
/// Start of the snapshot check, which goes down from here through RenderInfoVerify to
/// PlayerInfoVerify.
/// </summary>
public static class MessageFlatVerify
{
    public static bool Verify(Google.FlatBuffers.Verifier verifier, uint tablePos)
    {
        // VerifyTable follows the offset and runs the nested check on its target; a message
        // without RenderInfo passes and later reads as null.
        return verifier.VerifyTableStart(tablePos)
            && verifier.VerifyTable(tablePos, 4 /*RenderInfo*/, Flat.RenderInfoVerify.Verify, false)
            && verifier.VerifyTableEnd(tablePos);
    }
}

/// <summary>
/// Checks the ball in place and every player through the two vectors. It does not compare the team
/// sizes or require any player.
/// </summary>
public static class RenderInfoVerify
{
    public static bool Verify(Google.FlatBuffers.Verifier verifier, uint tablePos)
    {
        return verifier.VerifyTableStart(tablePos)
            && verifier.VerifyField(tablePos, 4 /*BallPos*/, 12 /*Flat.Vector3*/, 4, false)
            && verifier.VerifyVectorOfTables(tablePos, 6 /*LeftTeam*/, Flat.PlayerInfoVerify.Verify, false)
            && verifier.VerifyVectorOfTables(tablePos, 8 /*RighTeam*/, Flat.PlayerInfoVerify.Verify, false)
            && verifier.VerifyTableEnd(tablePos);
    }
}

public static class PlayerInfoVerify
{
    public static bool Verify(Google.FlatBuffers.Verifier verifier, uint tablePos)
    {
        // VerifyVectorOfData checks that the stored count times 12 bytes fits in the buffer: 20
        // vectors need 240 bytes after the count. The elements hold no offsets, so they need no
        // check of their own.
        return verifier.VerifyTableStart(tablePos)
            && verifier.VerifyField(tablePos, 4 /*Pos*/, 12 /*Flat.Vector3*/, 4, false)
            && verifier.VerifyVectorOfData(tablePos, 6 /*Rot*/, 12 /*Flat.Vector3*/, false)
            && verifier.VerifyTableEnd(tablePos);
    }
}
