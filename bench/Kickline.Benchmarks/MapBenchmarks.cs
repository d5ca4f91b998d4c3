using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kickline.Content;
using Kickline.Content.Map;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Benchmarks;

/// <summary>
/// The level map over the shipped layouts and tables, newest level 30, so that both map pieces exist: a frame
/// of the map gliding by inertia across the border of the two pieces, both built and shown; a frame in which
/// the upper piece leaves or comes back into view (hidden and shown again, its nodes' listeners dropped and
/// added back); and, beside them, the one-time build of a piece with its nodes and path. The two frames are
/// held to allocating nothing.
/// </summary>
[MemoryDiagnoser]
public class MapBenchmarks
{
    private const int NewestId = 30;
    private string _root = null!;
    private LevelView _view = null!;
    private ScrollRect _scroll = null!;
    private bool _upperShown;

    // Offsets: both pieces in view across their border; only the lower piece in view.
    private const float BorderOffset = MapLayouts.PieceHeight - 700f;
    private const float LowerOnlyOffset = MapLayouts.PieceHeight - 1500f;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "kickline-bench-map", Guid.NewGuid().ToString("N"));
        AppFolders.UseRoot(_root, AppFolders.FindContentRoot());
        Log.Enabled = false;
        Engine.Initialize(new ManualClock(1.0 / 60.0));
        ContentRegistry.RegisterUI();
        HomeViewLayouts.Register();
        SaveCareer();
        _view = (LevelView)UIManager.Instance.Open<LevelView>(HomeScene.BootType.PreviousLevelReturn)!;
        for (int i = 0; i < 10; i++) Engine.Frame();
        _scroll = _view.mapScroll!;
        ScrollTo(BorderOffset);
        for (int i = 0; i < 10; i++) Engine.Frame();
        if (_view.mapRef.Length != 2 || _view.mapRef[0] is null || _view.mapRef[1] is null)
            throw new InvalidOperationException("the map did not build both pieces");
        if (InertiaFrame() == BorderOffset || !_view.mapRef[1]!.sceneObject.activeSelf)
            throw new InvalidOperationException("the inertia frame does not move the map across the border");
        if (!PieceToggleFrame() || PieceToggleFrame())
            throw new InvalidOperationException("the toggle frame does not hide and show the upper piece");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.Enabled = true;
        Engine.Quit();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Passed up to the newest level with their chests taken, every number and club chosen: no dialogs.
    private static void SaveCareer()
    {
        var levels = LevelManager.Instance;
        var data = levels.levelDatas;
        data.levels.Clear();
        for (int id = 1; id < NewestId; id++)
            data.levels[id.ToString(CultureInfo.InvariantCulture)] = new LevelData { starCount = id % 4, openedTreasure = true, showedTreasure = true };
        data.showedMapIndex = (NewestId - 1) / 20;
        data.playerNumbers.Clear();
        for (int i = 0; i < 8; i++) data.playerNumbers.Add(7 + i);
        data.playerClubIds.Clear();
        for (int i = 0; i < 6; i++) data.playerClubIds.Add("3_1");
        PlayerManager.Instance.playerCountry = "valmora";
        PlayerManager.Instance.playerName = "Ann";
    }

    private void ScrollTo(float offset)
    {
        _view.mapRoot!.anchoredPosition = new Vector2(0, -offset);
        _view.OnScrollValueChanged();
    }

    /// <summary>A frame of the map coasting after a fling, across the border of its two pieces.</summary>
    [Benchmark]
    public float InertiaFrame()
    {
        _view.mapRoot!.anchoredPosition = new Vector2(0, -BorderOffset);
        _scroll.velocity = new Vector2(0, 300f);
        Engine.Frame();
        return _view.scrollOffset;
    }

    /// <summary>A frame in which the upper piece is hidden or shown again, turn about.</summary>
    [Benchmark]
    public bool PieceToggleFrame()
    {
        _upperShown = !_upperShown;
        _scroll.StopMovement();
        ScrollTo(_upperShown ? BorderOffset : LowerOnlyOffset);
        Engine.Frame();
        return _view.mapRef[1]!.sceneObject.activeSelf;
    }

    /// <summary>The one-time build of the upper piece: layout, 20 nodes, 2 kits, and its path drawn at its first frame.</summary>
    [Benchmark]
    public int PieceBuild()
    {
        var o = UIBuild.Instantiate(MapLayouts.PiecePath(1), _view.mapRoot!.transform)!;
        o.GetComponent<LevelMapView>()!.InitMap(1);
        Engine.Frame();
        int children = o.transform.childCount;
        EngineObject.DestroyImmediate(o);
        return children;
    }
}
