using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The in-match screen: the HUD group (score view, pause button), the cut-scene skip button, the full-screen
/// drag surface that feeds the swipe input, the goalkeeper indicator, and the tutorial drawings (a finger
/// tracing a guide path, the path as a row of arrow items, and the target marker). Opened when a level
/// initialises and closed when it is quit.
/// </summary>
[UIPanel("GameUI", "Match")]
public partial class GameUI : UIPanel
{
    /// <summary>Hide bit: the engine's piece has ended (set at its end, cleared at the next piece's reset).</summary>
    public const int HidePieceEnded = 1;

    /// <summary>Hide bit: a cut scene is playing.</summary>
    public const int HideCutScene = 2;

    /// <summary>Hide bit: the first-level tutorial runs; never cleared.</summary>
    public const int HideFirstLevelGuide = 4;

    /// <summary>The drag surface.</summary>
    public GameUIDragSceneComponent? dragSceneComponent;

    /// <summary>Parent of the finger and the guide drawings; shown while a guide runs.</summary>
    public RectTransform? touchGuideNode;

    /// <summary>The finger image.</summary>
    public RectTransform? touchGuideFinger;

    /// <summary>The guide path in scene space.</summary>
    public Spline touchGuidePath = new();

    /// <summary>Templates of the plain, highlighted and error arrow items, and of the receiver marker.</summary>
    public SceneObject? touchGuidePathItemPrefab, touchGuidePathAnimateItemPrefab, touchGuidePathErrorItemPrefab, touchGuidePlayerIndicate;

    /// <summary>Spacing of the path items, metres (never below 0.1).</summary>
    public float touchGuidePathItemDistance = 1.5f;

    /// <summary>Path length left free at a goal target and at a player target, metres.</summary>
    public float touchGuidePathGoalEndStopDistance = 1f, touchGuidePathPlayerEndStopDistance = 2f;

    /// <summary>Seconds the finger takes along the path, and the pause between two runs.</summary>
    public float touchGuideAniDuration = 1.2f, touchGuideAniInterval = 0.6f;

    /// <summary>Seconds of the failure blink, and half its period.</summary>
    public float touchGuideErrorAniDuration = 3f, touchGuideErrorAniInterval = 0.5f;

    /// <summary>The HUD group, shown only while <see cref="uiHideMask"/> is 0.</summary>
    public SceneObject? uiGroup;

    /// <summary>The skip button's group.</summary>
    public SceneObject? skipCutSceneGroup;

    /// <summary>The score view's group.</summary>
    public SceneObject? gameScore;

    /// <summary>The score views inside the score group, each showing only for its kind of match.</summary>
    public GameScoreView? gameScoreView;
    public TrophyScoreView? trophyScoreView;
    public TrophyPassToPointView? trophyPassToPointView;

    /// <summary>Hide bits; any one set hides <see cref="uiGroup"/>.</summary>
    public int uiHideMask;

    protected override void OnCreate()
    {
        base.OnCreate();
        // The layout's copy would share its template's path.
        touchGuidePath = new Spline();
    }

    public override void OnOpen()
    {
        base.OnOpen();
        SetActive(skipCutSceneGroup, false);
        SetActive(touchGuidePathItemPrefab, false);
        SetActive(touchGuidePathAnimateItemPrefab, false);
        SetActive(touchGuidePlayerIndicate, false);
        SetActive(gameScore, MatchManager.currentMatchHandler?.GetType() != typeof(YouthTrainingMatchHandler));
        ResetGuideFinger();
        if (MatchManager.HaveInstance && MatchManager.Instance.firstLevelGuideActive) uiHideMask |= HideFirstLevelGuide;
        PrepareItemPools();
        ApplyHideMask();
        HidePauseButtonForMatchStart();
    }

    public override void OnClose()
    {
        base.OnClose();
        StopTouchGuideFinger();
    }

    /// <summary>
    /// The screen stays open when a level starts over another: the score group and the tutorial's hide bit are
    /// decided again, and the pause button waits out the new match's start.
    /// </summary>
    [Listen(ELevelEvent.LevelInit)]
    public void OnLevelInit()
    {
        SetActive(gameScore, MatchManager.currentMatchHandler?.GetType() != typeof(YouthTrainingMatchHandler));
        SetHideBit(HideFirstLevelGuide, MatchManager.HaveInstance && MatchManager.Instance.firstLevelGuideActive);
        HidePauseButtonForMatchStart();
    }

    // Only a match's start hides the pause button; the HUD group shown again after a piece or a cut scene does not.
    private void HidePauseButtonForMatchStart()
    {
        if (EngineObject.IsAlive(uiGroup)) uiGroup!.GetComponentInChildren<GamePauseButton>(includeInactive: true)?.HideForMatchStart();
    }

    [Listen(EMatchEvent.AfterResetEngineLevel)]
    public void OnAfterResetEngineLevel() => SetHideBit(HidePieceEnded, false);

    [Listen(EMatchEvent.AfterEndEngineLevel)]
    public void OnAfterEndEngineLevel() => SetHideBit(HidePieceEnded, true);

    /// <summary>A cut scene starts: the skip button shows from its second showing on (never for exits), and the HUD hides.</summary>
    [Listen(ELevelEvent.TimeLinePlayStart)]
    public void OnLevelStartShowStart(BasicMatchHandler.CutSceneStage cutSceneStage, object? timelineAsset)
    {
        string? name = TimelineName(timelineAsset);
        // The scene's own record, kept in the save: a scene seen to its end once may be skipped from then on.
        bool seen = name is not null && CutSceneManager.Instance.IsTimelinePlayed(name);
        SetActive(skipCutSceneGroup, cutSceneStage != BasicMatchHandler.CutSceneStage.Exit && seen);
        SetHideBit(HideCutScene, true);
    }

    [Listen(ELevelEvent.TimeLinePlayEnd)]
    public void OnLevelStartShowComplete(BasicMatchHandler.CutSceneStage cutSceneStage, object? timelineAsset)
    {
        string? name = TimelineName(timelineAsset);
        if (name is not null) CutSceneManager.Instance.SetTimelinePlayed(name);
        SetActive(skipCutSceneGroup, false);
        SetHideBit(HideCutScene, false);
    }

    private static string? TimelineName(object? timelineAsset) => timelineAsset switch
    {
        null => null,
        TimelineAsset t => t.name,
        string s => s,
        EngineObject o => o.name,
        _ => timelineAsset.ToString(),
    };

    /// <summary>Added time: the trophy HUD marks it on its clock.</summary>
    public void PlayAddTimeAnimation() => trophyScoreView?.ShowAddTimeAnimation();

    /// <summary>The skip button: asks the match to skip the running cut scene.</summary>
    public void SkipCutScene() => MatchManager.currentMatchHandler?.OnSKipCutScene();

    private void SetHideBit(int bit, bool on)
    {
        uiHideMask = on ? uiHideMask | bit : uiHideMask & ~bit;
        ApplyHideMask();
    }

    private void ApplyHideMask() => SetActive(uiGroup, uiHideMask == 0);

    private static void SetActive(SceneObject? o, bool on)
    {
        if (EngineObject.IsAlive(o) && o!.activeSelf != on) o.SetActive(on);
    }

    /// <summary>The canvas size in its own units, from which viewport points become anchored positions.</summary>
    internal static Vector2 CanvasSize()
    {
        var canvas = UIManager.HaveInstance ? UIManager.Instance.canvas : null;
        var rect = EngineObject.IsAlive(canvas) ? canvas!.GetComponent<RectTransform>() : null;
        return rect is null ? UIUtil.CavansSize : rect.rect.size;
    }

    /// <summary>
    /// Where a world point is drawn, as an anchored position about the canvas centre; false when there is no
    /// match camera or the point lies behind it.
    /// </summary>
    internal static bool WorldToCanvas(Vector3 world, out Vector2 anchored)
    {
        anchored = Vector2.Zero;
        if (MatchPresentation.cameraDirector is not MatchCameraDirector director || !EngineObject.IsAlive(director.camera)) return false;
        var v = director.WorldPositionToViewportPoint(world);
        if (v.Z <= 0f) return false;
        var size = CanvasSize();
        anchored = new Vector2((v.X - 0.5f) * size.X, (v.Y - 0.5f) * size.Y);
        return true;
    }
}
