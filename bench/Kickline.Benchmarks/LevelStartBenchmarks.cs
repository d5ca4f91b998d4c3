using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Benchmarks;

/// <summary>
/// The longest single frame of a level start, as a user feels it: level 1 started through the level manager (the
/// loading panel, the pitch and match scenes loaded, the match manager's start with the level file, the dressing
/// of both teams, the engine's reset to the first piece) and driven frame by frame until its first piece is in
/// play. Each start follows a scene change that ends the one before, as the way home from a level does, so
/// the textures of the last level's players are back in the pool. The set-up drives three starts, times every
/// frame and prints the slowest ones: the first is the session's first level (code cold, once per process;
/// <see cref="FirstLevelStartFrames"/> times it). Each iteration then starts the level again up to just before the slowest frame, and the benchmark
/// is that one frame. With <see cref="LooksKept"/> false the body textures are composed anew (a level of new
/// teams); with true they are the looks the start before kept (a restart, the next level of the same teams).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class LevelStartBenchmarks
{
    /// <summary>Frames a level start may take before the benchmark gives up on it.</summary>
    private const int MaxFrames = 1200;

    private const string EmptyScene = "LevelStartBenchmarks.Empty";

    private string _root = null!;
    private int _longest;

    [Params(false, true)]
    public bool LooksKept { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchLevel.StartWorld("level-start");
        Scenes.Register(EmptyScene, static () => { });
        Engine.Frame();
        LevelStart.Idle();
        // The home scene waits for the player's tap while the boot's warm-up runs.
        LevelStartWarmup.Begin().Wait();
        for (int run = 1; run <= 3; run++)
        {
            var times = new List<double>();
            Start(untilFrame: MaxFrames, times);
            _longest = times.IndexOf(times.Max());
            var slowest = times.Select((ms, frame) => (ms, frame)).OrderByDescending(t => t.ms).Take(3);
            Console.WriteLine($"// level start {run}{(run == 1 ? " (the session's first)" : "")}, looks kept: {LooksKept}: {times.Count} frames, "
                + $"{times.Sum():F1} ms in all; slowest " + string.Join(", ", slowest.Select(t => $"frame {t.frame} {t.ms:F1} ms")));
        }
    }

    [IterationSetup]
    public void BeforeTheSlowestFrame() => Start(untilFrame: _longest, null);

    [Benchmark(Description = "the longest frame of level 1's start")]
    public void LongestFrame() => Engine.Frame();

    [IterationCleanup]
    public void AfterTheSlowestFrame() => LevelStart.Idle();

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.Enabled = true;
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // The scenes of the last start ended, then level 1 asked for and driven.
    private void Start(int untilFrame, List<double>? times)
    {
        Scenes.LoadScene(EmptyScene);
        Engine.Frame();
        LevelStart.Idle();
        if (!LooksKept)
        {
            BodyLookCache.Clear();
            BodyTextureShaders.ClearKeptCells();
        }
        LevelManager.Instance.StartLevel("1");
        LevelStart.Drive(untilFrame, times);
    }
}

/// <summary>
/// Every frame of the process's first level start, each in fresh processes, as a user meets it, on a fresh
/// save and on a warm one side by side. The game starts (the start-up with its save check: a fresh save is
/// written, a warm one read); a warm save is one past level 5 whose guide is done, where the level starts
/// once the player taps, so the boot's warm-up has finished by then (the set-up prints how long it took); on
/// a fresh save the home scene starts the guided level 1 by itself at once, with the warm-up still under
/// way. Then level 1 is started through the level manager. <see cref="Frame"/> is the frame of the start
/// that is timed; the largest of them is the start's longest frame. Run it with its own job (no
/// <c>--job</c>): each launch is a new process, timed once.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 3, warmupCount: 0, iterationCount: 1)]
public class FirstLevelStartFrames
{
    private string _root = null!;

    /// <summary>The frame of the start that is timed, counted from the one that asks for the level.</summary>
    [Params(0, 1, 2, 3, 4, 5, 6, 7)]
    public int Frame { get; set; }

    /// <summary>A new player's save (the guided level 1) or one past level 5.</summary>
    [Params(true, false)]
    public bool FreshSave { get; set; }

    /// <summary>The guide groups a save past its first level has finished.</summary>
    private static readonly string[] FirstLevelGuides = { "first_level", "first_continue" };

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchLevel.StartWorld("first-level-start");
        var clock = Stopwatch.StartNew();
        GlobalInitialization.Instance.Init();
        if (!FreshSave)
        {
            LevelManager.Instance.UnlockToLevelId(6);
            foreach (var group in FirstLevelGuides) GuideManager.Instance.SetGuideGroupDataFinish(group);
        }
        Engine.Frame();
        LevelStart.Idle();
        if (FreshSave) return;
        LevelStartWarmup.Begin().Wait();
        Console.WriteLine($"// the boot's warm-up was over {clock.Elapsed.TotalMilliseconds:F1} ms after the start-up began");
    }

    [IterationSetup]
    public void BeforeTheFrame()
    {
        LevelManager.Instance.StartLevel("1");
        LevelStart.Drive(Frame, null);
    }

    [Benchmark(Description = "a frame of the process's first level start")]
    public void OneFrame() => Engine.Frame();

    [IterationCleanup]
    public void AfterTheFrame() => LevelStart.Idle();

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.Enabled = true;
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Drives a level start that has been asked for, frame by frame.</summary>
internal static class LevelStart
{
    /// <summary>
    /// Runs the given number of frames, or until the level's first piece is in play when the frames are
    /// timed: then each frame's time goes into the list, and a start not in play by then is an error.
    /// </summary>
    public static void Drive(int untilFrame, List<double>? times)
    {
        var clock = new Stopwatch();
        for (int frame = 0; frame < untilFrame; frame++)
        {
            if (times is not null && Playing()) return;
            // The main thread's frame is what blocks the screen; the engine thread's share of it is waited for apart.
            clock.Restart();
            Engine.Frame();
            times?.Add(clock.Elapsed.TotalMilliseconds);
            Idle();
        }
        if (times is not null) throw new InvalidOperationException($"level 1 was not in play after {untilFrame} frames");
    }

    private static bool Playing() => MatchManager.HaveInstance && MatchManager.Instance.matchHandler is { isPlaying: true };

    /// <summary>The work a frame left to other threads done: the engine thread's, and the body textures drawn behind the frame.</summary>
    public static void Idle()
    {
        if (!MatchEngineUpdateThread.Instance.EnsureAllEngineThreadWorkDone()) throw new InvalidOperationException("the engine thread did not finish its work");
        BodyLookCache.WaitUntilDrawn();
    }
}
