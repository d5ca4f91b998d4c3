using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Host.Tests;

/// <summary>
/// The picture writer in this process: pictures painted on its workers from what was read when they were
/// taken, written in the order taken, and what a dropped picture holds let go of.
/// </summary>
[Collection(nameof(PictureFilesTests))] // one at a time: the writer is the process's one
public sealed class PictureFilesTests : IDisposable
{
    // Every in-process host run starts the writer afresh (its failure forgotten), so none may run beside these.
    private readonly IDisposable _turn = Programs.HoldInProcessTurn();
    private readonly Scratch _scratch = new();
    private readonly List<string> _said = new();

    public PictureFilesTests() => PictureFiles.Reset();

    public void Dispose()
    {
        PictureFiles.Reset();
        _scratch.Dispose();
        _turn.Dispose();
    }

    private void Say(string line)
    {
        lock (_said) _said.Add(line);
    }

    private sealed class Held : IDisposable
    {
        private volatile bool _disposed;
        public bool Disposed => _disposed;
        public void Dispose() => _disposed = true;
    }

    private static SKBitmap Plain(SKColor colour)
    {
        var bitmap = new SKBitmap(4, 3, SKColorType.Rgba8888, SKAlphaType.Premul);
        bitmap.Erase(colour);
        return bitmap;
    }

    private static SKColor ColourOf(string path)
    {
        using var bitmap = SKBitmap.Decode(path);
        return bitmap.GetPixel(1, 1);
    }

    [Fact]
    public void Pictures_painted_on_the_workers_are_written_in_the_order_taken_though_a_later_one_is_painted_first()
    {
        using var gate = new ManualResetEventSlim();
        string first = _scratch.PathOf("p/first.png"), second = _scratch.PathOf("p/second.png");
        Held firstHeld = new(), secondHeld = new();

        Assert.True(PictureFiles.Write(first, () =>
        {
            gate.Wait(TimeSpan.FromSeconds(30));
            return Plain(SKColors.Red);
        }, firstHeld, Say));
        Assert.True(PictureFiles.Write(second, () => Plain(SKColors.Blue), secondHeld, Say));
        Assert.True(PictureFiles.Write(_scratch.PathOf("p/third.png"), () =>
        {
            using var encoded = Plain(SKColors.Lime);
            return CanvasPicture.EncodePng(encoded);
        }, Say));
        if (Environment.ProcessorCount >= 3)
        {
            // Another worker paints the second while the first is held up, and waits with it.
            Assert.True(SpinWait.SpinUntil(() => secondHeld.Disposed, TimeSpan.FromSeconds(30)), "the second picture was not painted");
            Assert.False(File.Exists(second));
        }
        gate.Set();

        Assert.True(PictureFiles.Finish(Say));
        Assert.Equal(SKColors.Red, ColourOf(first));
        Assert.Equal(SKColors.Blue, ColourOf(second));
        Assert.Equal(SKColors.Lime, ColourOf(_scratch.PathOf("p/third.png")));
        Assert.True(firstHeld.Disposed && secondHeld.Disposed);
        Assert.Empty(_said);
    }

    [Fact]
    public void A_picture_that_cannot_be_painted_is_the_runs_failure_and_a_later_one_is_dropped_with_what_it_holds()
    {
        string broken = _scratch.PathOf("p/broken.png"), later = _scratch.PathOf("p/later.png");
        Held brokenHeld = new(), laterHeld = new();

        Assert.True(PictureFiles.Write(broken, () => throw new InvalidOperationException("no paint left"), brokenHeld, Say));
        Assert.False(PictureFiles.Finish(Say));
        var line = Assert.Single(_said);
        Assert.Contains(broken, line);
        Assert.Contains("no paint left", line);
        Assert.True(brokenHeld.Disposed);

        Assert.False(PictureFiles.Write(later, () => Plain(SKColors.Blue), laterHeld, Say));
        Assert.True(laterHeld.Disposed);
        Assert.False(File.Exists(later) || File.Exists(broken));
        Assert.Single(_said);
    }
}
