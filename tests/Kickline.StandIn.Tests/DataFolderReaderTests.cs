/*
 * Checks the data folder reader through the engine's exported open, length, read, seek and close
 * calls, against real files written below Files.Root. A test writes its files first, then touches
 * Engine, whose first use builds the harness that answers the engine's data-folder request with
 * that root. Results are judged by return values, by the harness's log lines and by the count of
 * files still open. Tests on odd files make one with MakeOdd and run the engine call through
 * Bounded, so a blocked open fails the test instead of stalling the run.
 */
using System.Diagnostics;
using Kickline.Platform;

namespace Kickline.StandIn.Tests;

public unsafe class DataFolderReaderTests : EngineTest
{
    private void WriteFile(string relative, params byte[] bytes)
    {
        var path = Path.Combine(Files.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void ReadsSeeksAndClosesAFileOfTheDataFolder()
    {
        WriteFile("Proto/abc.bin", 10, 20, 30);
        var handle = Engine.Open("Proto/abc.bin");
        var buffer = new byte[8];

        int length = Engine.UaaGetLength(handle);
        int read;
        // The arguments after the pointer are an offset into the buffer and a count. Six bytes are
        // asked for but the file holds three, so the call returns 3 and fills indexes 2 to 4,
        // leaving the first two at zero.
        fixed (byte* p = buffer) read = Engine.UaaRead(handle, p, 2, 8 - 2);
        var firstRead = buffer[..5];
        // The last argument picks the origin: 0 is the start, 1 the current position, 2 the end.
        // Offset 0 from the end of three bytes gives 3, and the read that follows finds nothing
        // left.
        long end = Engine.UaaSeek(handle, 0, 2);
        int afterEnd;
        fixed (byte* p = buffer) afterEnd = Engine.UaaRead(handle, p, 0, 1);
        long second = Engine.UaaSeek(handle, 1, 0);
        int one;
        fixed (byte* p = buffer) one = Engine.UaaRead(handle, p, 0, 1);
        byte atOne = buffer[0];
        // Reading one byte at position 1 moved the position to 2, so one back from there is 1.
        long current = Engine.UaaSeek(handle, -1, 1);
        Engine.UaaClose(handle);
        Engine.UaaClose(handle);

        Assert.NotEqual(0, handle);
        Assert.Equal(3, length);
        Assert.Equal(3, read);
        Assert.Equal(new byte[] { 0, 0, 10, 20, 30 }, firstRead);
        Assert.Equal(3L, end);
        Assert.Equal(0, afterEnd);
        Assert.Equal(1L, second);
        Assert.Equal(1, one);
        Assert.Equal(20, atOne);
        Assert.Equal(1L, current);
        // The second close finds nothing open: a log line, no failure.
        Assert.Single(Engine.Logs(), l => l.Contains("uaa_close with a handle that is not open"));
    }

    [Fact]
    public void EmptyFileHasLengthZero()
    {
        WriteFile("empty.pb");
        var handle = Engine.Open("empty.pb");

        Assert.NotEqual(0, handle);
        Assert.Equal(0, Engine.UaaGetLength(handle));
    }

    [Theory]
    [InlineData("Proto/missing.pb")]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.pb")]
    [InlineData("Proto/../../outside.pb")]
    [InlineData("Proto\\abc.bin")]
    [InlineData("")]
    public void PathsOutsideTheDataFolderOrMissingFilesDoNotOpen(string path)
    {
        // With this file in place, the backslash spelling is refused although the same path with a
        // slash would open.
        WriteFile("Proto/abc.bin", 1);
        // Both "../" paths lead to this file beside the root. It has to exist, or they would fail
        // merely as missing files and prove nothing about staying inside the folder.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(Files.Root)!, "outside.pb"), new byte[] { 1 });

        Assert.Equal(0, Engine.Open(path));
    }

    [Fact]
    public void BadHandlesAnswerZero()
    {
        var buffer = new byte[4];
        int read;
        fixed (byte* p = buffer) read = Engine.UaaRead(12345, p, 0, 4);

        Assert.Equal(0, Engine.UaaGetLength(12345));
        Assert.Equal(0, read);
        Assert.Equal(0L, Engine.UaaSeek(12345, 0, 0));
        // One line each from the read, the length query and the seek.
        Assert.Equal(3, Engine.Logs().FindAll(l => l.Contains("not open")).Count);
    }

    [Fact]
    public void AndroidInitNamesTheDataFolderWithoutAskingTheGame()
    {
        WriteFile("x.bin", 7);
        // Built with no folder to answer with, so a successful open can only rest on the path
        // given to nativeInit. The inherited Engine stays untouched here because two harnesses
        // would share the static callbacks.
        using var engine = new EngineHarness(dataFolder: null);

        var result = AndroidBridge.CallStatic(StandInModules.AssetClass, "nativeInit", Files.Root);
        var handle = engine.Open("x.bin");

        Assert.Equal(1, result);
        Assert.NotEqual(0, handle);
        Assert.Equal(1, engine.UaaGetLength(handle));
        Assert.Empty(engine.Take());
    }

    [Fact]
    public void WithoutAndroidInitTheReaderUsesTheEnginesDataFolder()
    {
        WriteFile("x.bin", 7);

        var handle = Engine.Open("x.bin");

        Assert.NotEqual(0, handle);
        // Module 1 is the request for the data folder, the one message the harness answers.
        // Opening a file adds no other message.
        Assert.Equal(new[] { 1 }, Engine.TakeModules());
    }

    /// <summary>Puts something at <paramref name="relative"/> that is not a plain file of sane size (or nothing, for "missing").</summary>
    private void MakeOdd(string relative, string kind)
    {
        var path = Path.Combine(Files.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "missing": break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link-to-device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "huge":
                // One byte over the limit is the smallest size that must be refused. Setting the
                // length avoids writing that much data.
                using (var sparse = File.Create(path)) sparse.SetLength(SafeFile.MaxBytes + 1);
                break;
            case "fifo":
                // The base library has no call to make a FIFO, so the mkfifo tool must be present.
                // ExitCode may be read only once the process has ended, hence the wait first.
                using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!)
                {
                    Assert.True(mkfifo.WaitForExit(10_000));
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    // A blocking open of a FIFO would never return: the call runs on a thread of its own, with a bound.
    private static T Bounded<T>(Func<T> call)
    {
        T result = default!;
        // Join makes the result visible to the caller before it is read. A background thread that
        // stays blocked doesn't keep the test process alive.
        var thread = new Thread(() => result = call()) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the data folder reader did not return");
        return result;
    }

    /// <summary>
    /// The second value is text the log line must contain. Null marks the missing file, for which
    /// each test expects something different.
    /// </summary>
    public static TheoryData<string, string?> OddFiles => new()
    {
        { "missing", null },
        { "folder", "it is a folder" },
        { "fifo", "not a regular file" },
        { "link-to-device", "not a regular file" },
        { "huge", "more than the limit" },
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void WhatIsNoPlainFileOfSaneSizeIsAFailedOpenNeverAHang(string kind, string? logged)
    {
        MakeOdd("Proto/odd.pb", kind);
        // The harness is built here, on the test's thread, so the time limit covers only the open.
        var engine = Engine;

        nint handle = Bounded(() => engine.Open("Proto/odd.pb"));

        Assert.Equal(0, handle);
        Assert.Equal(0, StandInModules.OpenDataFolderFiles);
        // A missing file is the caller's to report; anything else is said here, with what it is.
        var failures = engine.Logs().FindAll(l => l.Contains("uaa_open(\"Proto/odd.pb\") failed"));
        if (logged is null) Assert.Empty(failures);
        else Assert.Contains(logged, Assert.Single(failures));
    }

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void ALevelFileThatIsNoPlainFileOfSaneSizeGivesTheDefaultSetUpNeverAHang(string kind, string? logged)
    {
        MakeOdd("Proto/levels/lv1.pb", kind);
        var engine = Engine;

        var sent = Bounded(() =>
        {
            engine.Reset("1", 0);
            return engine.TakeModules();
        });

        // The leading 1 is the data-folder request. The same three messages are expected for each
        // kind of bad file.
        Assert.Equal(new[] { 1, 6, 8 }, sent);
        string expected = logged is null ? "level file not found: Proto/levels/lv1.pb" : "level file Proto/levels/lv1.pb cannot be read (";
        var line = Assert.Single(engine.Logs(), l => l.Contains(expected));
        if (logged is not null) Assert.Contains(logged, line);
    }

    [Fact]
    public void AFileReadsAsLongAsItWasWhenOpenedEvenIfItGrowsMeanwhile()
    {
        WriteFile("grows.bin", 1, 2, 3);
        var handle = Engine.Open("grows.bin");
        // The file grows from three to six bytes while the handle is open. The buffer has room for
        // all six, so reading 3 and then 0 shows that the length was fixed at the open.
        using (var append = new FileStream(Path.Combine(Files.Root, "grows.bin"), FileMode.Append)) append.Write([4, 5, 6]);

        var buffer = new byte[8];
        int first, second;
        fixed (byte* p = buffer)
        {
            first = Engine.UaaRead(handle, p, 0, 8);
            second = Engine.UaaRead(handle, p, 0, 8);
        }

        Assert.Equal(3, Engine.UaaGetLength(handle));
        Assert.Equal(3, first);
        Assert.Equal(new byte[] { 1, 2, 3 }, buffer[..3]);
        Assert.Equal(0, second);
        Engine.UaaClose(handle);
        Assert.Equal(0, StandInModules.OpenDataFolderFiles);
    }
}
