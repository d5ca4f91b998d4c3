/*
 * Runs the real data folder code, `FileUtil`, `AssetStream` and `NativeLib`, against an in-memory
 * engine module whose calls are recorded. Each test puts files into the module's static tables,
 * sometimes with a false length or a limit on reading, then loads a file whole or opens a stream.
 * It checks the bytes that come back, the lines logged and the `uaa_` calls the module saw. Two
 * fake Android classes answer the set-up that comes before the first open, so they are registered
 * before a test body runs. The module's tables are static, so file contents and limits belong in
 * place before the load that depends on them.
 */
using Kickline.Platform;
using Kickline.Tests;
using OrrinAndroidAsset;

namespace Kickline.Game.Tests;

/// <summary>The data folder reader over the module's uaa_ exports, with the phone's side played by two registered classes.</summary>
public sealed class DataFolderReaderTests : WorldFixture
{
    /// <summary>
    /// Field initialisers run before the base constructor, so the module exists before the fixture
    /// sets itself up.
    /// </summary>
    private readonly TestEngineModule _module = new();
    /// <summary>
    /// Gives the same object for whatever method is called; the name asked for is checked
    /// afterwards from the recorded calls.
    /// </summary>
    private readonly FakeAndroidClass _activity = new(_ => AssetManager);
    /// <summary>
    /// The 1 given here is the result that the set-up is expected to log as "result = 1".
    /// </summary>
    private readonly FakeAndroidClass _assetClass = new(_ => 1);
    /// <summary>
    /// A bare object has no value to compare, so `Assert.Same` can prove that this very instance
    /// travelled from the activity to `nativeInit`.
    /// </summary>
    private static readonly object AssetManager = new();

    public DataFolderReaderTests()
    {
        AndroidBridge.RegisterClass(NativeLib.HostActivityClass, _activity);
        AndroidBridge.RegisterClass(NativeLib.AndroidAssetClass, _assetClass);
    }

    public override void Dispose()
    {
        _module.Dispose();
        AndroidBridge.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// With no declared length, no entry is made in `DeclaredLength`; with one, the module can
    /// claim a size that differs from the bytes it holds. Both tables are written under one lock,
    /// so code that takes the same lock sees the pair together.
    /// </summary>
    private static void AddFile(string path, byte[] bytes, int? declaredLength = null)
    {
        lock (TestEngineModule.Files)
        {
            TestEngineModule.Files[path] = bytes;
            if (declaredLength is int n) TestEngineModule.DeclaredLength[path] = n;
        }
    }

    [Fact]
    public void The_set_up_hands_the_activitys_asset_manager_over_once_and_logs_its_two_lines_only_then()
    {
        AddFile("a.bin", [1]);
        // A load that succeeds, a load that finds nothing and a stream each go through the set-up,
        // so a repeat from any of these ways in would show as a second recorded call.
        FileUtil.LoadStreamingAsset("a.bin");
        FileUtil.LoadStreamingAsset("missing.bin");
        using (new AssetStream("a.bin")) { }

        Assert.Equal(new[] { "getAssets" }, _activity.Calls.Select(c => c.Method));
        var init = Assert.Single(_assetClass.Calls);
        Assert.Equal("nativeInit", init.Method);
        Assert.Same(AssetManager, Assert.Single(init.Args));
        Assert.Same(AssetManager, NativeLib.androidAssetManager);
        Assert.True(NativeLib.isNativeInit);
        Assert.Equal(new[] { "init uaa native lib...", "init uaa native lib result = 1" },
            Logged.Where(l => l.Type == LogType.Info).Select(l => l.Message));
    }

    [Fact]
    public void Without_the_phones_classes_the_set_up_still_completes_and_says_so()
    {
        // Takes away the two classes the constructor registered, while the module stays. The file
        // is still read, since its bytes come from the module; only the result changes, to -1,
        // with an error that names the class.
        AndroidBridge.ResetForTests();
        AddFile("a.bin", [9]);
        Assert.Equal(new byte[] { 9 }, FileUtil.LoadStreamingAsset("a.bin"));
        Assert.True(HasLog(LogType.Info, "init uaa native lib result = -1"));
        Assert.True(HasLog(LogType.Error, NativeLib.AndroidAssetClass));
    }

    /// <summary>A file as the module serves it, and what the whole-file load must answer and say (none: no line).</summary>
    public sealed record WholeFile(string Name, string Path, byte[]? Bytes, int Chunk, int StopAfter, int? DeclaredLength, bool Answered, string? Says)
    {
        /// <summary>
        /// The test runner shows this text for a case, so a failing row is known by its sentence.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each byte equals its index, so a piece that is lost, repeated or put in the wrong place
    /// changes the comparison. The rows share this array, so nothing may write to it.
    /// </summary>
    private static readonly byte[] Ten = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];

    /// <summary>
    /// `int.MaxValue` for `Chunk` or `StopAfter` sets no practical limit. In the lv3 row the module
    /// gives at most three bytes a read and stops after four, so the load ends with 4 of 10 bytes
    /// and must answer null, not the part it has.
    /// </summary>
    public static TheoryData<WholeFile> WholeFiles => new()
    {
        new("a missing file is none, quietly", "Proto/levels/lv404.pb", null, int.MaxValue, int.MaxValue, null, false, null),
        new("an empty file is an empty array", "Proto/empty.pb", [], int.MaxValue, int.MaxValue, null, true, null),
        new("a file read in one go", "Proto/levels/lv1.pb", Ten, int.MaxValue, int.MaxValue, null, true, null),
        new("a file delivered three bytes at a time is read to its end", "Proto/levels/lv2.pb", Ten, 3, int.MaxValue, null, true, null),
        new("a file that ends early is none, with a line", "Proto/levels/lv3.pb", Ten, 3, 4, null, false, "could not be read to its end (4 of 10 bytes, then 0)"),
        // The largest length the module can say, past the largest array there can be.
        new("a file too big for an array is none, with a line", "Proto/huge.pb", Ten, int.MaxValue, int.MaxValue, int.MaxValue, false, "reports a length of 2147483647 bytes; not read"),
        new("a file of a negative length is none, with a line", "Proto/minus.pb", Ten, int.MaxValue, int.MaxValue, -7, false, "reports a length of -7 bytes; not read"),
        new("a path out of the data folder is refused", "../secret.pb", Ten, int.MaxValue, int.MaxValue, null, false, "path refused"),
        new("a rooted path is refused", "/etc/passwd", Ten, int.MaxValue, int.MaxValue, null, false, "path refused"),
    };

    [Theory]
    [MemberData(nameof(WholeFiles))]
    public void A_whole_file_is_answered_complete_or_not_at_all(WholeFile c)
    {
        // Null bytes mean that the file is never added, which is how the missing case is made.
        if (c.Bytes is not null) AddFile(c.Path, c.Bytes, c.DeclaredLength);
        TestEngineModule.ReadChunk = c.Chunk;
        TestEngineModule.StopReadingAfter = c.StopAfter;

        byte[]? read = FileUtil.LoadStreamingAsset(c.Path);

        // An empty file must give an empty array, since null is the answer for a file that could
        // not be had.
        if (c.Answered) Assert.Equal(c.Bytes, read);
        else Assert.Null(read);
        var errors = Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        if (c.Says is null) Assert.Empty(errors);
        else Assert.Contains(c.Says, Assert.Single(errors), StringComparison.Ordinal);
        Assert.Equal(0, TestEngineModule.OpenAssetCount); // every handle that was opened is closed again
        // A refused path must be stopped before the module is asked, so no open is recorded. The
        // other rows, the missing file included, make exactly one open, in streaming mode.
        if (c.Path.StartsWith('.') || c.Path.StartsWith('/')) Assert.Empty(TestEngineModule.CallsNamed("uaa_open"));
        else Assert.Equal((int)NativeLib.AAssetMode.AASSET_MODE_STREAMING, TestEngineModule.Single("uaa_open").Args[1]);
    }

    [Theory]
    [InlineData(1_705_032_704, 10)]         // a length far beyond the ten bytes the file holds
    [InlineData(300_000, 200_000)]          // a file of several read steps that ends early
    public void A_declared_length_is_read_in_bounded_steps_and_costs_only_what_the_file_holds(int declared, int held)
    {
        var bytes = new byte[held];
        AddFile("Proto/levels/lv7.pb", bytes, declared);
        // A read that ends early once before: the first in the process pays for what is set up once (the binding
        // of the module's functions, the log's first line), which is no cost of the file measured.
        AddFile("Proto/levels/lv6.pb", [1], 2);
        // Declares two bytes and holds one, so this warm-up takes the same failing path, error
        // line included, as the measured read.
        Assert.Null(FileUtil.LoadStreamingAsset("Proto/levels/lv6.pb"));

        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        byte[]? read = FileUtil.LoadStreamingAsset("Proto/levels/lv7.pb");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(read);
        Assert.True(HasLog(LogType.Error, $"({held} of {declared} bytes, then 0)"));
        // The read's error line runs every log subscriber of the process on this thread, those of the tests that
        // run beside this one included, and walks the stack: a mebibyte of slack for it still tells a read that
        // allocates what the file holds from one that allocates what it declares.
        Assert.True(allocated < 4L * held + 2 * FileUtil.ReadStep + (1 << 20), $"{allocated} bytes allocated for a file of {held}");
        // The third argument is the number of bytes asked for; it must be at least one and never
        // more than a step, whatever length was declared.
        Assert.All(TestEngineModule.CallsNamed("uaa_read"), c => Assert.InRange((int)c.Args[2]!, 1, FileUtil.ReadStep));
        Assert.Equal(0, TestEngineModule.OpenAssetCount);
    }

    [Fact]
    public void A_file_of_many_read_steps_is_read_whole()
    {
        // The extra 123 bytes make the last step a partial one, and the fixed seed gives the same
        // contents on each run.
        var bytes = new byte[5 * FileUtil.ReadStep + 123];
        new Random(7).NextBytes(bytes);
        AddFile("Proto/levelPieces/piece9.pb", bytes);

        Assert.Equal(bytes, FileUtil.LoadStreamingAsset("Proto/levelPieces/piece9.pb"));
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    [Fact]
    public void A_stream_reads_byte_by_byte_seeks_from_each_origin_and_stops_at_the_end()
    {
        AddFile("three.bin", [10, 20, 30]);
        using var stream = new AssetStream("three.bin");

        Assert.True(stream.IsOpen);
        Assert.Equal(3, stream.Length);
        Assert.Equal(new[] { 10, 20, 30, -1 }, new[] { stream.ReadByte(), stream.ReadByte(), stream.ReadByte(), stream.ReadByte() });
        Assert.Equal(3, stream.Position);

        stream.Position = 1;
        Assert.Equal(20, stream.ReadByte());
        // Reading the byte at 1 moved the position to 2, so one back from there is 1 and the same
        // byte is read again.
        Assert.Equal(1, stream.Seek(-1, SeekOrigin.Current));
        Assert.Equal(20, stream.ReadByte());

        Assert.Equal(3, stream.Seek(0, SeekOrigin.End));
        Assert.Equal(0, stream.Read(new byte[4], 0, 4));

        var buffer = new byte[5];
        stream.Seek(0, SeekOrigin.Begin);
        // Offset 2 and count 3 just fill the five-byte buffer; the two zeros in front show that
        // the offset was kept.
        Assert.Equal(3, stream.Read(buffer, 2, 3));
        Assert.Equal(new byte[] { 0, 0, 10, 20, 30 }, buffer);

        // A refused seek leaves the stream where it was.
        Assert.Throws<IOException>(() => stream.Seek(-10, SeekOrigin.Begin));
        Assert.Equal(3, stream.Position);
        // Offset 3 plus count 3 would end at 6, past the buffer's five bytes.
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.Read(buffer, 3, 3));
    }

    [Fact]
    public void A_seek_offset_beyond_the_modules_32_bit_range_is_refused_not_cut_short()
    {
        AddFile("a.bin", [1, 2, 3]);
        using var stream = new AssetStream("a.bin");

        Assert.Equal(2L, stream.Seek(2, SeekOrigin.Begin));
        // This offset is 2^32 + 2, which cut to 32 bits would be 2, where the stream already
        // stands. The position alone could not show the mistake, so the exception and the single
        // `uaa_seek` call are checked too.
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.Seek(4_294_967_298L, SeekOrigin.Begin));
        Assert.Equal(2L, stream.Position);
        Assert.Single(TestEngineModule.CallsNamed("uaa_seek"));
        Assert.Equal(2, TestEngineModule.Single("uaa_seek").Args[1]);
    }

    [Fact]
    public void Closing_twice_closes_the_file_once_and_a_closed_stream_reads_nothing()
    {
        AddFile("a.bin", [1, 2]);
        var stream = new AssetStream("a.bin");
        stream.Close();
        stream.Close();
        stream.Dispose();

        Assert.Single(TestEngineModule.CallsNamed("uaa_close"));
        Assert.False(stream.IsOpen);
        Assert.Equal(-1, stream.ReadByte());
        Assert.Equal(0, stream.Seek(1, SeekOrigin.Begin));
    }

    [Fact]
    public void A_stream_whose_file_is_missing_is_empty_and_inert()
    {
        using var stream = new AssetStream("nothing.bin");

        Assert.False(stream.IsOpen);
        Assert.Equal(0, stream.Length);
        Assert.Equal(0, stream.Read(new byte[2], 0, 2));
        Assert.Equal(-1, stream.ReadByte());
        Assert.Equal(0, stream.Seek(5, SeekOrigin.Begin));
        // The length of 0 is answered without asking the module, as there is no open handle to ask
        // about.
        Assert.Empty(TestEngineModule.CallsNamed("uaa_get_length"));
        stream.Close();
        Assert.Empty(TestEngineModule.CallsNamed("uaa_close"));
    }

    [Fact]
    public void A_stream_is_read_only_and_synchronous()
    {
        AddFile("a.bin", [1]);
        using var stream = new AssetStream("a.bin");

        Assert.True(stream.CanRead);
        Assert.True(stream.CanSeek);
        Assert.False(stream.CanWrite);
        Assert.Throws<NotImplementedException>(() => stream.Write([1], 0, 1));
        Assert.Throws<NotImplementedException>(() => stream.SetLength(0));
        Assert.Throws<NotImplementedException>(() => stream.Flush());
        // `GetResult` rethrows the exception itself, not an `AggregateException`, so the check
        // holds whether the call throws at once or returns a failed task.
        Assert.Throws<NotImplementedException>(() => stream.ReadAsync(new byte[1], 0, 1).GetAwaiter().GetResult());
        Assert.Throws<NotImplementedException>(() => stream.CopyToAsync(Stream.Null).GetAwaiter().GetResult());
        var copy = new MemoryStream();
        stream.CopyTo(copy);
        Assert.Equal(new byte[] { 1 }, copy.ToArray());
    }

    private sealed class FakeAndroidClass(Func<object?[], object?> answer) : IAndroidClass
    {
        public List<(string Method, object?[] Args)> Calls { get; } = new();

        public object? CallStatic(string method, object?[] args)
        {
            // Recorded before the answer is worked out, so a call whose answer throws is still in
            // the list.
            Calls.Add((method, args));
            return answer(args);
        }
    }
}
