using BenchmarkDotNet.Attributes;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Benchmarks;

/// <summary>
/// The pitch scene's part of a level start: pitch 1 built into the scene as its load does (the ground, the
/// markings, the goal frames and nets, the stands, the sky and the flags), the last build's objects destroyed
/// first. What the process makes once for every pitch (the content's registration starts it) is made before
/// the first measured build.
/// </summary>
[MemoryDiagnoser]
public class PitchBuildBenchmarks
{
    private string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchLevel.StartWorld("pitch-build");
        BuildPitch();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.Enabled = true;
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Benchmark(Description = "a level start's build of pitch 1, the last one's objects destroyed")]
    public bool BuildPitch() => Scenes.LoadScene(LevelManager.PitchScenePrefix + "1");
}
