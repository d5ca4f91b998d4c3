using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Benchmarks;

/// <summary>
/// The render buffer reaching the scene: both passes of the match render against a plain copy of the same
/// floats into the same 23 positions and 309 rotations, without the retargeting, the frame copy or the jobs.
/// </summary>
[MemoryDiagnoser]
public class RenderApplyBenchmarks
{
    private MatchRender _render = null!;
    private Transform[] _positions = null!;
    private Transform[] _rotations = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Initialize(new ManualClock(1.0 / 60.0));
        Resources.ClearRegistered();
        _render = MatchRenderRig.Build(new SceneObject("Match"));
        Engine.Frame();
        var random = new Random(1);
        var e = MatchRender.managedArray;
        for (int i = 0; i < MatchRender.netFlagIndex; i++) e[i] = (float)random.NextDouble();
        _render.ParalApplyRenderInfo(true); // the first run builds the job data
        _render.EnsureCompleted();
        _positions = _render.transformAsseccPos;
        _rotations = _render.transformAsseccLocalRot;
    }

    [Benchmark(Baseline = true, Description = "Plain copy: 23 positions and 309 rotations from the buffer")]
    public void PlainCopy()
    {
        var e = MatchRender.managedArray;
        var pos = _render.positionVecMap;
        for (int i = 0; i < _positions.Length; i++) _positions[i].position = new Vector3(e[pos[i].x], e[pos[i].y], e[pos[i].z]);
        var rot = _render.rotationVecMap;
        for (int i = 0; i < _rotations.Length; i++) _rotations[i].localRotation = new Quaternion(e[rot[i].x], e[rot[i].y], e[rot[i].z], e[rot[i].w]);
    }

    [Benchmark(Description = "Parallel pass: frame copy, two jobs, completed")]
    public void ParallelPass()
    {
        _render.ParalApplyRenderInfo(true);
        _render.EnsureCompleted();
    }

    [Benchmark(Description = "Synchronous pass")]
    public void SynchronousPass() => _render.ApplyRenderInfo(false);
}
