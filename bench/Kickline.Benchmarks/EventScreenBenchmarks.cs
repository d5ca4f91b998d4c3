using BenchmarkDotNet.Attributes;
using Kickline.Content;
using Kickline.Content.UI;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Benchmarks;

/// <summary>
/// The trophy event's screens: binding one ranking row with its head drawn from an avatar string (goal:
/// well within a 16.7 ms frame), and one frame of the road's replay while the marker climbs between two
/// shown numbers (goal: no allocation; only a changed number builds its text). A row is bound with a look
/// the rig has never drawn (its first showing) and with the look it drew last (a row bound again, as a
/// scrolled list does); the first is split into the look's refresh (record, body texture, face, hair) and
/// the rig camera's picture.
/// </summary>
[MemoryDiagnoser]
public class EventScreenBenchmarks
{
    private ActivityRankListItem _cell = null!;
    private ActivityRankListData _row = null!;
    private TrophyListView _road = null!;
    private readonly List<string> _lines = new();

    // More distinct looks than the rig keeps, so that each bind in turn meets a look it has not drawn.
    private static readonly string[] Hairs = { "hair_short_black", "hair_curly_brown", "hair_long_blond", "hair_short_blond", "hair_none_none" };
    private static readonly string[] Skins = { "asian_Tormel", "nordic_Brann", "african_Osei", "arabic_Samir", "metis_Luca" };
    private static readonly string[] Suits = { "suit_0_0", "suit_0_1", "suit_1_1", "suit_3_1" };
    private readonly ActivityRankListData[] _newLooks = new ActivityRankListData[8 * RoleHeadIconGenerator.KeptHeads];
    private int _next;
    private RoleHeadIconGenerator _rig = null!;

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
        _rig = PlayerSharedRenderHeadIcon.roleHeadIconGenerator;

        for (int i = 0; i < _newLooks.Length; i++)
        {
            _newLooks[i] = new ActivityRankListData
            {
                uid = "other" + i, rank = 5 + i, score = 100, userName = "P" + i,
                avatarString = "P" + i + "|" + Hairs[i % Hairs.Length] + "|" + Skins[i / Hairs.Length % Skins.Length] + "|" + Suits[i % Suits.Length],
            };
        }
        // Every part of every look read once, as a game that has shown a few rows has (file reads are not the bind's cost).
        _lines.Clear();
        for (int i = 0; i < Hairs.Length * Skins.Length * Suits.Length; i++) _cell.OnSetData(_newLooks[i]);
        if (_lines.Count > 0) throw new InvalidOperationException("the looks are not all table looks: " + string.Join(" | ", _lines));
        _cell.OnSetData(_row);
    }

    private static string UIPanelAttribute(Type t) =>
        ((UIPanelAttribute)Attribute.GetCustomAttribute(t, typeof(UIPanelAttribute), false)!).fullPath;

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Initialize(new ManualClock());
        Log.Enabled = true;
    }

    [Benchmark(Description = "ranking row bound with a look not drawn before (goal: within 16.7 ms)")]
    public void BindRowNewLook() => _cell.OnSetData(_newLooks[_next++ % _newLooks.Length]);

    [Benchmark(Description = "ranking row bound again with the look drawn last")]
    public void BindRow() => _cell.OnSetData(_row);

    [Benchmark(Description = "of a new look: the rig's refresh (record, body texture, face, hair)")]
    public void NewLookRefresh()
    {
        var look = _rig.playerRenderer!;
        look.ApplySharedRenderToRenderData(_newLooks[_next++ % _newLooks.Length].avatarString);
        look.RefreshRender();
    }

    [Benchmark(Description = "of a new look: the rig camera's picture of the head")]
    public void NewLookPicture()
    {
        _rig.sceneObject.SetActive(true);
        _rig.headCamera!.Render();
        _rig.sceneObject.SetActive(false);
    }

    [Benchmark(Description = "a frame of the road's replay, no shown number changing (goal: 0 bytes)")]
    public void ReplayFrame() => Engine.Frame();
}
