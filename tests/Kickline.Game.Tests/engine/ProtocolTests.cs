/*
 * Pins down the exact bytes of the protobuf messages exchanged with the engine, so that a change
 * to the schema or the generated classes cannot alter the wire format unnoticed. WireCases feeds
 * one round-trip test: serialise, compare, parse, compare, serialise again, then clone. Other
 * tests cover malformed input, merging, deep cloning, the schema descriptors and the debug text.
 * Serialise, Parse, CloneOf and Normalise at the end are shared helpers that work on any IMessage
 * and hold no state.
 */
using EngineMessage;
using Google.Protobuf;
using LevelMessage;
using ProtoCommon;

namespace Kickline.Game.Tests;

public class ProtocolTests
{
    /// <summary>
    /// One wire behaviour: the message as the game builds it, the bytes it writes, the bytes read back
    /// (the written ones when null), whether what is read equals the built message, and the bytes that the
    /// read message writes again (the written ones when null).
    /// </summary>
    public sealed record WireCase(
        string Name, IMessage Built, string Writes, string? Reads = null, bool ReadsBackEqual = true, string? Rewrites = null)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Bytes are written in hex. A tag is the field number times eight plus the wire type: 08 is
    /// field 1 as a varint, 0A field 1 with a length, 0D field 1 as four fixed bytes, 1A field 3
    /// with a length. Varints put the low seven bits first, so C8 01 is 72 + 128 = 200, and A0 06
    /// is 32 + 768 = 800, the tag of field 100. A negative int is extended to 64 bits, which needs
    /// ten groups of seven bits. In the level entry the zero score is left out, leaving 2 + 1 + 2 +
    /// 2 bytes.
    /// </summary>
    public static TheoryData<WireCase> WireCases => new()
    {
        new("empty payload is the all-default message", new IntMessage(), ""),
        new("an explicit zero on the wire reads as the default and is not written again",
            new IntMessage { Content = 0 }, "", Reads: "08 00", Rewrites: ""),
        new("-1 is a tag and a ten-byte varint", new IntMessage { Content = -1 }, "08 FF FF FF FF FF FF FF FF FF 01"),
        new("a negative receiver (a suggested shot) is ten bytes too",
            new MessageTouchBallStart { PlayerIndex = 9, PlayerToIndex = -1 }, "08 09 10 FF FF FF FF FF FF FF FF FF 01"),
        new("zero vector writes nothing", new Vec3(), ""),
        new("-0.0 writes nothing either, so it comes back as +0.0, which is a different vector",
            new Vec3 { Y = -0.0f }, "", ReadsBackEqual: false),
        new("a NaN equals its own bit pattern", new Vec2 { X = BitConverter.Int32BitsToSingle(0x7FC00000) }, "0D 00 00 C0 7F"),
        new("an empty but present sub-message is its tag and a zero length, and stays present",
            new MessageTouchBallStart { BallToVec = new Vec3() }, "1A 00"),
        new("repeated occurrences of a sub-message merge into one",
            new MessageTouchBallStart { BallToVec = new Vec3 { X = 1, Y = 2 } }, "1A 0A 0D 00 00 80 3F 15 00 00 00 40",
            Reads: "1A 05 0D 00 00 80 3F 1A 05 15 00 00 00 40"),
        new("the last occurrence of a scalar wins", new IntMessage { Content = 2 }, "08 02", Reads: "08 01 08 02"),
        new("a list is written packed", new IntListMessage { Content = { 1, 2, 3 } }, "0A 03 01 02 03"),
        new("single varint elements read as the same list and are written back packed",
            new IntListMessage { Content = { 1, 2, 3 } }, "0A 03 01 02 03", Reads: "08 01 08 02 08 03"),
        new("packed runs and single elements append in order",
            new IntListMessage { Content = { 1, 2, 3 } }, "0A 03 01 02 03", Reads: "08 01 0A 02 02 03"),
        new("an empty list writes nothing", new IntListMessage(), ""),
        new("an unknown field is kept, counts in equality and is written after the known ones",
            new IntMessage { Content = 5 }, "08 05", Reads: "A0 06 2A 08 05", ReadsBackEqual: false, Rewrites: "08 05 A0 06 2A"),
        new("a field number that the level file does not list survives a round trip",
            new LevelConfig { Team1PlayerTacticsId = "B" }, "62 01 42", Reads: "0A 01 41 62 01 42",
            ReadsBackEqual: false, Rewrites: "62 01 42 0A 01 41"),
        new("text is its UTF-8 length and bytes", new StringMessage { Content = "数据" }, "0A 06 E6 95 B0 E6 8D AE"),
        new("every field of a touch's details",
            new MessageOnTouchBall { PlayerHandle = true, PlayerStableId = 12, TouchType = 3, TouchSubType = 1, Power = 1.5f },
            "08 01 10 0C 18 03 20 01 2D 00 00 C0 3F"),
        new("fields are written by number, not in declaration order",
            new LevelPlayerConfig { Index = 9, Hide = true, Lazy = true }, "08 09 30 01 48 01"),
        new("a level entry of piece 7 at minute 60 leading 1-0 is seven bytes",
            new LevelPieceConfigBase { LevelPieceId = "7", ScoreTeam1 = 1, ScoreTeam2 = 0, MatchTime = 60 }, "0A 01 37 10 01 20 3C"),
        new("a formation number that the enumeration does not name is kept as that number",
            new LevelPieceConfig { Team1Formation = (EFormation)200 }, "18 C8 01"),
    };

    [Theory]
    [MemberData(nameof(WireCases))]
    public void Messages_write_read_and_write_again_as_the_engine_expects(WireCase c)
    {
        byte[] written = Serialise(c.Built);
        // Compares the complete output, so a changed field number, type or order fails here, as
        // does a default value that is written when it should be left out.
        Assert.Equal(Normalise(c.Writes), Convert.ToHexString(written));
        // The size is computed separately from writing, and protobuf uses it as the length prefix
        // of a nested message, so the two have to agree for each case.
        Assert.Equal(written.Length, c.Built.CalculateSize());

        // Most rows read back what was just written. Rows with Reads supply another encoding of
        // the message, such as 08 01 08 02 08 03 for the packed list 1, 2, 3.
        IMessage read = Parse(c.Built, Convert.FromHexString(Normalise(c.Reads ?? c.Writes)));
        if (c.ReadsBackEqual)
        {
            Assert.Equal(c.Built, read);
            // Equal messages must also share a hash code. The NaN row relies on generated equality
            // comparing the bits of a float, since the == operator would call NaN different from
            // itself.
            Assert.Equal(c.Built.GetHashCode(), read.GetHashCode());
        }
        else
        {
            // Three rows end here. A negative zero loses its sign because it is not written, and
            // the two others bring an unknown field that the built message lacks. Equality must
            // notice each of these.
            Assert.NotEqual(c.Built, read);
        }

        // Unknown fields move behind the known ones: A0 06 2A 08 05 is read, and 08 05 A0 06 2A is
        // written. The output can therefore differ from the input although nothing is lost.
        Assert.Equal(Normalise(c.Rewrites ?? c.Writes), Convert.ToHexString(Serialise(read)));
        // A copy keeps everything that was read, unknown fields included.
        IMessage copy = CloneOf(read);
        Assert.Equal(read, copy);
        // Comparing bytes as well as equality makes sure that the clone also keeps the unknown
        // fields in the same order.
        Assert.Equal(Convert.ToHexString(Serialise(read)), Convert.ToHexString(Serialise(copy)));
    }

    [Theory]
    [InlineData("08")]          // varint cut short
    [InlineData("0A 05 41")]    // length past the end
    [InlineData("0F 01")]       // wire type 7 does not exist
    [InlineData("0D 00 00")]    // fixed32 cut short, under a number the message does not know
    public void Malformed_payloads_are_refused(string hex)
    {
        // StringMessage serves for each row. Its text field is expected under tag 0A, so 0D, the
        // same field number with fixed32 as its type, is treated as unknown; skipping it still
        // requires all four bytes, and only two are there.
        Assert.Throws<InvalidProtocolBufferException>(() => Parse(new StringMessage(), Convert.FromHexString(Normalise(hex))));
    }

    [Fact]
    public void Merging_overwrites_only_with_non_default_values_and_deep_merges_the_rest()
    {
        var flag = new BoolMessage { Content = true };
        // False is the default, so the merge cannot tell it from a field that was not set, and the
        // true value stays. Merging can therefore never be used to clear a scalar.
        flag.MergeFrom(new BoolMessage { Content = false });
        Assert.True(flag.Content);

        var start = new MessageTouchBallStart { PlayerIndex = 3, MaxPower = 2, BallToVec = new Vec3 { X = 1 } };
        // Merging null changes nothing. The cast is needed to pick the typed overload, because a
        // bare null would also fit the overload that takes a CodedInputStream.
        start.MergeFrom((MessageTouchBallStart)null!);
        // The source leaves PlayerIndex and MaxPower at zero, so 3 and 2 survive. The vectors are
        // merged field by field: X = 1 stays from the target and Y = 2 comes from the source.
        start.MergeFrom(new MessageTouchBallStart { PlayerToIndex = 7, BallToVec = new Vec3 { Y = 2 } });
        Assert.Equal(new MessageTouchBallStart
        {
            PlayerIndex = 3, PlayerToIndex = 7, MaxPower = 2, BallToVec = new Vec3 { X = 1, Y = 2 },
        }, start);

        var absent = new MessageTouchBallStart();
        // A sub-message has presence even when it is empty, so the merge must create one in the
        // target where a zero scalar would have been ignored.
        absent.MergeFrom(new MessageTouchBallStart { BallToVec = new Vec3() });
        Assert.NotNull(absent.BallToVec);

        var list = new IntListMessage { Content = { 1 } };
        // Lists are appended and not replaced or deduplicated: 1 followed by 1, 2 gives 1, 1, 2.
        list.MergeFrom(new IntListMessage { Content = { 1, 2 } });
        Assert.Equal(new[] { 1, 1, 2 }, list.Content);

        // Parses a message that holds only unknown field 100 with value 42. After the merge it has
        // to follow the target's own field, giving 08 04 and then A0 06 2A.
        var withUnknown = Parse(new IntMessage(), Convert.FromHexString("A0062A"));
        var target = new IntMessage { Content = 4 };
        target.MergeFrom((IntMessage)withUnknown);
        Assert.Equal("0804A0062A", Convert.ToHexString(Serialise(target)));
    }

    [Fact]
    public void A_clone_is_deep()
    {
        var original = new MessageTouchBallStart { PlayerIndex = 1, BallToVec = new Vec3 { X = 1 } };
        var copy = original.Clone();
        // Changes the nested vector through the copy. A shallow clone would share that object, and
        // the original's X would turn into 5 as well.
        copy.BallToVec.X = 5;
        Assert.Equal(1, original.BallToVec.X);

        var list = new IntListMessage { Content = { 1 } };
        var listCopy = list.Clone();
        listCopy.Content.Add(2);
        Assert.Single(list.Content);
    }

    /// <summary>
    /// Reads the descriptors embedded in the generated classes, so regenerating them from a changed
    /// schema is caught even where no wire case uses the changed part.
    /// </summary>
    [Fact]
    public void The_schema_files_carry_the_names_numbers_and_order_that_the_engine_uses()
    {
        Assert.Equal("common.proto", CommonReflection.Descriptor.Name);
        Assert.Equal("ProtoCommon", CommonReflection.Descriptor.Package);
        Assert.Empty(CommonReflection.Descriptor.Dependencies);
        Assert.Equal(new[] { "Vec2", "Vec3", "StringMessage", "IntMessage", "IntListMessage", "BoolMessage" },
            CommonReflection.Descriptor.MessageTypes.Select(m => m.Name));

        Assert.Equal("engineMessage.proto", EngineMessageReflection.Descriptor.Name);
        Assert.Equal("EngineMessage", EngineMessageReflection.Descriptor.Package);
        Assert.Same(CommonReflection.Descriptor, Assert.Single(EngineMessageReflection.Descriptor.Dependencies));
        Assert.Equal(new[] { "MessageTouchBallStart", "MessagePlayerTouchBall", "MessageBallHitGoalPost", "MessageOnTouchBall" },
            EngineMessageReflection.Descriptor.MessageTypes.Select(m => m.Name));
        // Ties the position in the schema to the generated class: the message at index 3 must be
        // the one that MessageOnTouchBall describes.
        Assert.Same(EngineMessageReflection.Descriptor.MessageTypes[3], MessageOnTouchBall.Descriptor);

        // The module numbers are the engine's; the schema declares them in this order.
        var modules = Assert.Single(CommonReflection.Descriptor.EnumTypes).Values.Select(v => $"{v.Name}={v.Number}");
        Assert.Equal(new[]
        {
            "NTouchBallHandle=0", "NPreTouchBallHandle=16", "NGetStreamingPath=1", "NWaitRewrindHandle=2", "NScored=3",
            "NProcessStateRetrive=4", "NProcessStateRemoveAt=13", "NProcessStateApply=5", "NProcessStateResize=6",
            "NForeceSyncUpdateRender=7", "NInitCamera=8", "NOnAnyOneTouchBall=9", "NPlayerTouchBallMessage=10",
            "NOnBallOutPitch=11", "NOnBallHitGoalPost=12", "NUpdateNet=14", "NOnTouchBall=15", "NOnRoundOppositHandle=17",
        }, modules);
        // The generated C# members differ from the schema names in letter case, for example
        // NpreTouchBallHandle for NPreTouchBallHandle, so the numbers are checked through the C#
        // names too.
        Assert.Equal(16, (int)MessageModuleEnum.NpreTouchBallHandle);
        Assert.Equal(17, (int)MessageModuleEnum.NonRoundOppositHandle);
    }

    [Fact]
    public void The_debug_text_is_json_with_lower_camel_names()
    {
        // Fields at their default value are left out of the text, so only the two that were set
        // appear.
        Assert.Equal("{ \"playerHandle\": true, \"touchSubType\": 1 }",
            new MessageOnTouchBall { PlayerHandle = true, TouchSubType = 1 }.ToString());
    }

    // Replies leave through a coded output over a growing buffer, flushed, as the engine bridge sends them.
    private static byte[] Serialise(IMessage message)
    {
        using var buffer = new MemoryStream();
        // The coded stream keeps its own buffer, so the bytes reach the memory stream only on a
        // flush. With leaveOpen, disposing the writer leaves the memory stream to its own using.
        using (var output = new CodedOutputStream(buffer, leaveOpen: true))
        {
            message.WriteTo(output);
            output.Flush();
        }
        return buffer.ToArray();
    }

    // Payloads are read by merging the bytes into an empty message of the expected class.
    private static IMessage Parse(IMessage ofType, byte[] payload)
    {
        // The instance passed in only supplies the class. A fresh one is created from its runtime
        // type, because the table holds messages as IMessage and merging into the original would
        // mix its values with the payload.
        var message = (IMessage)Activator.CreateInstance(ofType.GetType())!;
        message.MergeFrom(new CodedInputStream(payload));
        return message;
    }

    // Every generated class has its own typed Clone; the table only knows the messages as IMessage.
    private static IMessage CloneOf(IMessage message) =>
        (IMessage)message.GetType().GetMethod(nameof(IDeepCloneable<IMessage>.Clone), Type.EmptyTypes)!.Invoke(message, null)!;

    /// <summary>
    /// Removes the spaces that make the tables readable. Letter case is left alone, and
    /// Convert.ToHexString produces capitals, so expected bytes must be typed in capitals too.
    /// </summary>
    private static string Normalise(string hex) => hex.Replace(" ", "", StringComparison.Ordinal);
}
