using BenchmarkDotNet.Attributes;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Benchmarks;

/// <summary>
/// One picture of the match screen as the match camera draws it at the screen's size (720 × 1280): level "1"
/// running over the stand-in engine with its first pass in flight, the pitch scene (ground and markings, goals
/// with their cloth nets, stands, sky), the ball with its trail and the players, then the camera's passes
/// (the anti-aliasing pass on; with <see cref="Smoothing"/> off, the same picture without it, so that the
/// difference is the pass's share). Goal: within a frame's budget of a CPU renderer, nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class MatchScreenRenderBenchmarks
{
    private BenchLevel _level = null!;
    private Camera _camera = null!;

    /// <summary>Whether the match camera's anti-aliasing pass runs over the picture.</summary>
    [Params(true, false)]
    public bool Smoothing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _level = BenchLevel.StartWithPassInFlight("screen", 10);
        var director = MatchPresentation.cameraDirector as MatchCameraDirector ?? throw new InvalidOperationException("no match camera director");
        _camera = director.camera ?? throw new InvalidOperationException("the director has no camera");
        var fxaa = _camera.GetComponent<PostProcessingFXAA>() ?? throw new InvalidOperationException("the match camera carries no anti-aliasing pass");
        fxaa.fxaaEnabled = Smoothing;
        _camera.targetTexture = new RenderTexture(720, 1280, 24);
        // The first picture sizes the camera's buffers.
        _camera.Render();
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Cleanup();

    [Benchmark(Description = "match screen picture, 720 × 1280")]
    public void MatchScreen() => _camera.Render();
}
