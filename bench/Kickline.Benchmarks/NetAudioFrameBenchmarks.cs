using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Benchmarks;

/// <summary>
/// The running level frame of <see cref="MatchFrameBenchmarks"/> (in-match screen open) with pitch 1 loaded
/// beside it: each invocation also wakes the right goal's cloth net, shows a goal word and starts a kick sound,
/// so the frame carries the net's main-thread share, the word's placing and the sound's start. The goal is the
/// whole frame under 0.17 ms, and no allocation.
/// </summary>
[MemoryDiagnoser]
public class NetAudioFrameBenchmarks
{
    private readonly MatchFrameBenchmarks _level = new() { Hud = true };
    private GoalNetUpdaterV3 _net = null!;
    private CommentaryManager _words = null!;
    private MatchAudioManager _audio = null!;
    private AudioClip _kick = null!;
    private readonly Vector3 _at = new(Consts.pitchHalfWidth - 10f, 1f, 2f);

    [GlobalSetup]
    public void Setup()
    {
        _level.Setup();
        Scenes.LoadScene(LevelManager.PitchScenePrefix + "1", LoadSceneMode.Additive);
        Engine.Frame();
        _net = BallTouchNetHandler.Instance.rightNet ?? throw new InvalidOperationException("pitch 1 has no right cloth net");
        _words = CommentaryManager.HaveInstance ? CommentaryManager.Instance : throw new InvalidOperationException("no commentary in the match scene");
        _audio = MatchAudioManager.HaveInstance ? MatchAudioManager.Instance : throw new InvalidOperationException("no match audio in the match scene");
        _kick = _audio.shotSound ?? throw new InvalidOperationException("the match audio has no shot sound");
        // Warm every path for a few seconds of play: the word's layout is loaded and its object made on first
        // use, and the lists of sounding one-shots and visible words reach the size they keep.
        for (int i = 0; i < 300; i++) Invocation();
        _net.WaitForStep(5000);
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Cleanup();

    /// <summary>The plain running level frame, for the difference.</summary>
    [Benchmark(Baseline = true, Description = "running level frame")]
    public int PlainFrame() => _level.RunningLevelFrame();

    [Benchmark(Description = "running level frame + the cloth net awake")]
    public int NetAwake()
    {
        _net.Wake();
        return _level.RunningLevelFrame();
    }

    [Benchmark(Description = "running level frame + a goal word shown")]
    public int WordShown()
    {
        ShowWord();
        return _level.RunningLevelFrame();
    }

    [Benchmark(Description = "running level frame + a kick sound started")]
    public int SoundStarted()
    {
        _audio.PlayOneShot(_kick);
        return _level.RunningLevelFrame();
    }

    [Benchmark(Description = "running level frame + the cloth net awake, a goal word shown, a kick sound started")]
    public int Invocation()
    {
        _net.Wake();
        ShowWord();
        _audio.PlayOneShot(_kick);
        return _level.RunningLevelFrame();
    }

    // A goal word passes the throttle of the ordinary words, so every invocation shows one.
    private void ShowWord() => _words.TrySpawnTextAt(CommentaryManager.EText.Scored1, _at, Quaternion.Identity, null, false);
}
