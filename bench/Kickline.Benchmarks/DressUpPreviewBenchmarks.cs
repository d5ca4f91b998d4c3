using BenchmarkDotNet.Attributes;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Benchmarks;

/// <summary>
/// The dress-up screen's preview, which its camera draws again every frame while the screen is open: one
/// picture of the rig at the screen's size (720 × 1280) in the whole-figure framing and in the close hair
/// framing (the head and hair fill most of it), each snapped there first (a few transform writes), and one whole frame of the open screen at rest, preview
/// included. Goal: the picture well within a 16.7 ms frame, with nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class DressUpPreviewBenchmarks
{
    private SelectRoleViewModelRenderPrefab _rig = null!;
    private Camera _camera = null!;
    private readonly List<string> _lines = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = true;
        Engine.Initialize(new ManualClock(1.0 / 60.0));
        Log.MessageReceived += (m, _, t) => { if (t != LogType.Info) _lines.Add(m); };
        Screen.SetResolution(720, 1280);
        ContentRegistry.RegisterUI();
        ContentScenes.Register();
        MatchRenderRig.Register();
        FirstRunLayouts.Register();
        UIManager.Instance.checkCanvasRoot();
        if (UIManager.Instance.Open<SelectRoleRenderView>() is null) throw new InvalidOperationException("no dress-up screen: " + string.Join(" | ", _lines));
        for (int i = 0; i < 5; i++) Engine.Frame();
        _rig = SelectRoleViewModelRenderInfo.Instance.prefabInstance ?? throw new InvalidOperationException("no preview rig: " + string.Join(" | ", _lines));
        _camera = _rig.bodyCamera ?? throw new InvalidOperationException("the preview rig has no camera");
        if (_camera.targetTexture is not { width: 720, height: 1280 }) throw new InvalidOperationException("the preview is not drawn at the screen's size");
        Log.Enabled = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Initialize(new ManualClock());
        Log.Enabled = true;
    }

    [Benchmark(Description = "preview picture, whole figure, 720 × 1280 (goal: well within 16.7 ms, 0 bytes)")]
    public void PictureWhole()
    {
        _rig.ResetBodyCameraPos(-1, false);
        _camera.Render();
    }

    [Benchmark(Description = "preview picture, hair close-up, 720 × 1280")]
    public void PictureHair()
    {
        _rig.ResetBodyCameraPos(0, false);
        _camera.Render();
    }

    [Benchmark(Description = "a frame of the open dress-up screen at rest, preview included")]
    public void ScreenFrame()
    {
        _rig.ResetBodyCameraPos(-1, false);
        Engine.Frame();
    }
}
