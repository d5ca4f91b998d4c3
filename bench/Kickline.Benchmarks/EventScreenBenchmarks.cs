using BenchmarkDotNet.Attributes;
using Kickline.Content;
using Kickline.Content.UI;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Benchmarks;

/// <summary>
/// The trophy event's screens: binding one ranking row with its head drawn from an avatar string (goal:
/// well within a 16.7 ms frame), and one frame of the road's replay while the marker climbs between two
/// shown numbers (goal: no allocation; only a changed number builds its text).
/// </summary>
[MemoryDiagnoser]
public class EventScreenBenchmarks
{
    private ActivityRankListItem _cell = null!;
    private ActivityRankListData _row = null!;
    private TrophyListView _road = null!;
    private readonly List<string> _lines = new();

    [GlobalSetup]
    public void Setup()
    {
        Engine.Initialize(new ManualClock(1.0 / 60.0));
        Log.MessageReceived += (m, _, t) => { if (t != LogType.Info) _lines.Add(m); };
        ContentRegistry.RegisterUI();
        ContentScenes.Register();
        MatchRenderRig.Register();
        UIManager.Instance.checkCanvasRoot();
        var canvas = UIManager.Instance.canvasRoot!;

        var rank = UIBuild.Instantiate(Resources.Load<Prefab>(UIPanelAttribute(typeof(ActivityRankView)))!, canvas.transform);
        _cell = rank.GetComponent<ActivityRankView>()!.userItemBottom!;
        _cell.sceneObject.SetActive(true);
        _row = new ActivityRankListData { uid = "other", rank = 4, score = 120, userName = "Paula", avatarString = "Paula|hair_curly_brown|nordic_Brann|suit_0_1" };

        var view = UIBuild.Instantiate(Resources.Load<Prefab>(UIPanelAttribute(typeof(TrophyActivityPanel)))!, canvas.transform);
        _road = view.GetComponent<TrophyActivityPanel>()!.listView!;
        _road.Init(5, 40, 40);
        Engine.Frame();
        // A replay that takes a day: each frame climbs a little, and the shown numbers change rarely.
        _road.MoveView(6, _road.CalculatePosYByProgress(6), 86400f, 100f, null);
        for (int i = 0; i < 120; i++) Engine.Frame();
        if (!_road.barMoving) throw new InvalidOperationException("the replay is not running");
        _cell.OnSetData(_row);
        if (_cell.headIcon?.renderTexture is null || PlayerSharedRenderHeadIcon.roleHeadIconGenerator is null)
            throw new InvalidOperationException("the row's head is not drawn: no head rig; " + string.Join(" | ", _lines));
    }

    private static string UIPanelAttribute(Type t) =>
        ((UIPanelAttribute)Attribute.GetCustomAttribute(t, typeof(UIPanelAttribute), false)!).fullPath;

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Initialize(new ManualClock());
        Log.Enabled = true;
    }

    [Benchmark(Description = "ranking row bound with its head (goal: within 16.7 ms)")]
    public void BindRow() => _cell.OnSetData(_row);

    [Benchmark(Description = "a frame of the road's replay, no shown number changing (goal: 0 bytes)")]
    public void ReplayFrame() => Engine.Frame();
}
