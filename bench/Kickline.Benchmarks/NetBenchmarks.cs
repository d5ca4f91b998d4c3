using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Benchmarks;

/// <summary>
/// The goal nets of the pitch scenes, with a ball pressing on the back of the right goal. The frame's budget
/// for a net is 0.17 ms: the cloth step is measured against it although it runs on the net's worker, so that
/// a worker slower than a frame shows here; the main thread's share of an awake net is its update: the wait
/// for the step in flight, the mesh taking that step's vertices and the start of the next step. In a frame
/// with nothing else to do, as here, the main thread waits out nearly the whole step; in a match frame the
/// step overlaps the rest of the frame. The older deformer runs wholly on the main thread. None may allocate.
/// </summary>
[MemoryDiagnoser]
public class NetBenchmarks
{
    private GoalNetUpdaterV3 _cloth = null!;
    private GoalNetUpdater _old = null!;
    private Vector3 _localBall;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        Engine.Initialize(new ManualClock(1.0 / 60.0));
        var root = new SceneObject("Pitch");
        _cloth = PitchScenes.AddClothNet(root, "GoalNetRight", right: true);
        var ball = new Vector3(Consts.pitchHalfWidth + 1.8f, 0.9f, 0.4f);
        _cloth.ballSource = () => ball;
        _old = PitchScenes.AddOldNet(root);
        _old.ballSource = () => ball;
        _old.renderSource = static () => true;
        _old.touchSource = static () => true;
        Engine.Frame();
        _cloth.WaitForStep(5000);
        _localBall = Vector3.Transform(ball, _cloth.InverseTransformMatrix);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Initialize(new ManualClock());
        Log.Enabled = true;
    }

    /// <summary>One cloth step of the sample grid (16 × 5 × 4 cells), on the calling thread.</summary>
    [Benchmark(Description = "cloth step, sample grid (budget 0.17 ms; runs on the worker)")]
    public bool ClothStep() => _cloth.StepNow(_localBall);

    /// <summary>
    /// One frame of the pitch with the cloth net kept awake: the wait for the last frame's step, the mesh
    /// update and the start of this frame's step, plus the older deformer's touching update in the late phase.
    /// </summary>
    [Benchmark(Description = "main thread: a frame with the cloth net awake and the older net touched")]
    public void AwakeFrame()
    {
        _cloth.Wake();
        Engine.Frame();
    }

    /// <summary>The older deformer's update while the ball touches the net.</summary>
    [Benchmark(Description = "older deformer, touching frame")]
    public void OldTouching() => _old.UpdateNet(true);
}
