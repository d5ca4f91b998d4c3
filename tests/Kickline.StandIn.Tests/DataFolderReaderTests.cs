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
        fixed (byte* p = buffer) read = Engine.UaaRead(handle, p, 2, 8 - 2);
        var firstRead = buffer[..5];
        long end = Engine.UaaSeek(handle, 0, 2);
        int afterEnd;
        fixed (byte* p = buffer) afterEnd = Engine.UaaRead(handle, p, 0, 1);
        long second = Engine.UaaSeek(handle, 1, 0);
        int one;
        fixed (byte* p = buffer) one = Engine.UaaRead(handle, p, 0, 1);
        byte atOne = buffer[0];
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
        WriteFile("Proto/abc.bin", 1);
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
        Assert.Equal(3, Engine.Logs().FindAll(l => l.Contains("not open")).Count);
    }

    [Fact]
    public void AndroidInitNamesTheDataFolderWithoutAskingTheGame()
    {
        WriteFile("x.bin", 7);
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
        Assert.Equal(new[] { 1 }, Engine.TakeModules());
    }
}
