using BenchmarkDotNet.Attributes;
using Kickline.Game;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Benchmarks;

/// <summary>
/// The canvases of a running match over the match camera's frame (level "1" over the stand-in engine, its
/// first pass in flight), as a screen picture takes them: recorded, which is what the main thread does when a
/// picture is taken, and painted from that recording, which the picture workers do beside the run. Goal: the
/// recording a small share of the painting.
/// </summary>
[MemoryDiagnoser]
public class MatchScreenPictureBenchmarks
{
    private BenchLevel _level = null!;
    private RenderTexture _frame = null!;
    private SKPicture _recorded = null!;

    [GlobalSetup]
    public void Setup()
    {
        _level = BenchLevel.StartWithPassInFlight("screen-picture", 10);
        var director = MatchPresentation.cameraDirector as MatchCameraDirector ?? throw new InvalidOperationException("no match camera director");
        var camera = director.camera ?? throw new InvalidOperationException("the director has no camera");
        _frame = new RenderTexture(720, 1280, 24);
        camera.targetTexture = _frame;
        camera.Render();
        camera.targetTexture = null;
        _recorded = CanvasPicture.Record(_frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _recorded.Dispose();
        _level.Cleanup();
    }

    [Benchmark(Description = "canvases over the frame recorded (main thread)")]
    public void Recorded()
    {
        using var shot = CanvasPicture.Record(_frame);
    }

    [Benchmark(Description = "canvases over the frame painted from the recording (a worker)")]
    public void Painted()
    {
        using var image = CanvasPicture.Paint(_recorded);
    }
}
