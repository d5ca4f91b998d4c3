using BenchmarkDotNet.Attributes;
using Kickline.Game;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Benchmarks;

/// <summary>
/// The canvases of a running match over the match camera's frame (level "1" over the stand-in engine, its
/// first pass in flight), as a screen picture takes them: recorded over a copy of the frame with the camera's
/// passes frozen, which is what the main thread does when a picture is taken (after drawing the scene), and
/// painted from that recording, the passes run over the copy, which the picture workers do beside the run.
/// Goal: the recording a small share of the painting.
/// </summary>
[MemoryDiagnoser]
public class MatchScreenPictureBenchmarks
{
    private BenchLevel _level = null!;
    private RenderTexture _frame = null!;
    private FrozenImagePasses? _passes;
    private CanvasPicture.Shot _recorded = null!;

    [GlobalSetup]
    public void Setup()
    {
        _level = BenchLevel.StartWithPassInFlight("screen-picture", 10);
        var director = MatchPresentation.cameraDirector as MatchCameraDirector ?? throw new InvalidOperationException("no match camera director");
        var camera = director.camera ?? throw new InvalidOperationException("the director has no camera");
        _frame = new RenderTexture(720, 1280, 24);
        camera.targetTexture = _frame;
        _passes = camera.RenderPassesLater() ?? throw new InvalidOperationException("the match camera's passes cannot wait");
        camera.targetTexture = null;
        _recorded = CanvasPicture.Record(_frame, _passes);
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
        using var shot = CanvasPicture.Record(_frame, _passes);
    }

    // The shot's copy of the frame goes through the passes again at each painting: the same work as a fresh shot's.
    [Benchmark(Description = "canvases over the frame painted from the recording, the passes run (a worker)")]
    public void Painted()
    {
        using var image = _recorded.Paint();
    }
}
