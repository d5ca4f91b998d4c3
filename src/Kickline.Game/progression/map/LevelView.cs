using System.Collections;
using System.Globalization;
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The career's level map: stacked map pieces of 20 levels, scrolled to the level the player should see,
/// with a glide onto a newly reached piece, a locate button back to the newest level, pieces made as they
/// first come into view, and the dialogs due on returning to the map. It is always opened with the home
/// scene's boot type as its first open parameter.
/// </summary>
[UIPanel("LevelView", "LevelView")]
public sealed class LevelView : UIPanel
{
    public SceneObject? levelNodePrefab;
    public SceneObject? suitNodePrefab;
    public RectTransform? mapRoot;
    public RectTransform? mapRootParent;
    public ScrollRect? mapScroll;
    public string mapPrefabPath = "UI/LevelView/LevelMapItems/";
    public SceneObject? quickLocateObject;
    public float locationTotalMoveTime = 2f;
    public float latestLevelMaxShowHeight;
    public float latestLevelMinShowHeight;
    public float originMoveDistance;
    public bool isLocationing;
    public float locationMoveDistance = 1f;
    public float locationMovedTime;
    public float locationOriginPosY;
    public int mapLevelCount = LevelMapView.LevelsPerPiece;
    public MapInfo mapInfo = new();
    public float centerAtYPercent = 0.5f;
    public int maxMapCount;
    public LevelMapView?[] mapRef = Array.Empty<LevelMapView?>();
    public float centerOffset;
    public int latestedLevelIndex;
    public float unlockAnimationMoveDelayDuration = 1f;
    public float unlockAnimationMoveDuration = 2f;
    public KeyCurve unlockAnimationMoveCurve = KeyCurve.Linear(0, 0, 1, 1);
    public SceneObject? prefabUnlockShow;

    /// <summary>The level index to centre on at the next opening; -1 means the newest level.</summary>
    public static int lastSelectedLevelIndex = -1;

    /// <summary>The unlock effect placed on the border of the newly reached piece, once the glide began.</summary>
    public SceneObject? unlockShow;

    private bool _locateDue;
    private bool _gliding;

    /// <summary>The glide onto a newly reached piece is moving the map.</summary>
    public bool isGliding => _gliding;

    /// <summary>The dialogs due on this opening have been queued (after the glide onto a new piece, if any).</summary>
    public bool dialogSequenceStarted { get; private set; }

    /// <summary>The boot type the map was opened with: a boxed boot type or int from -1 to 3, else -1.</summary>
    public HomeScene.BootType openBootType
    {
        get
        {
            var p = args;
            if (p.Length == 0) return HomeScene.BootType.Invalid;
            return p[0] switch
            {
                HomeScene.BootType type => type,
                int i when i >= -1 && i <= 3 => (HomeScene.BootType)i,
                _ => HomeScene.BootType.Invalid,
            };
        }
    }

    protected override void OnCreate()
    {
        if (ConfigManager.Instance.globalConfig?.debugSetting.allUnlock == true) LevelManager.Instance.UnlockAllLevel();
        base.OnCreate();
        mapScroll?.onValueChanged.AddListener(OnScrollMoved);
    }

    private void OnScrollMoved(Vector2 _)
    {
        if (!_gliding) OnScrollValueChanged();
    }

    public override void OnOpen()
    {
        base.OnOpen();
        prefabUnlockShow?.SetActive(false);
        latestedLevelIndex = Math.Max(0, LevelManager.Instance.GetLatestedLevelIndex());
        int m = latestedLevelIndex / mapLevelCount;
        maxMapCount = m + 1;
        if (mapInfo.infos.Count < maxMapCount)
            Log.Error($"LevelView: the map lists {mapInfo.infos.Count} piece heights for {maxMapCount} pieces; the pieces without one are left out");
        if (mapRoot is not null) mapRoot.sizeDelta = new Vector2(0, H(m));
        mapRef = new LevelMapView?[maxMapCount];
        centerOffset = canvasHeight * centerAtYPercent;
        if (lastSelectedLevelIndex > latestedLevelIndex) lastSelectedLevelIndex = -1;
        StartRoutine(StartLevelViewSequence());
    }

    private static float canvasHeight
    {
        get
        {
            var canvas = UIManager.Instance.canvas;
            var rect = canvas is null ? null : canvas.sceneObject.GetComponent<RectTransform>();
            return rect is null ? 1280f : rect.rect.height;
        }
    }

    private float viewportHeight => mapRootParent is null ? canvasHeight : mapRootParent.rect.height;

    private float H(int i) => i < 0 ? 0f : mapInfo.GetTotalHeight(i);

    /// <summary>The scroll offset now: minus the map content's y.</summary>
    public float scrollOffset => mapRoot is null ? 0f : -mapRoot.anchoredPosition.Y;

    private void SetScrollOffset(float offset)
    {
        if (mapRoot is not null) mapRoot.anchoredPosition = new Vector2(0, -offset);
    }

    /// <summary>
    /// The content height of level index <paramref name="levelIndex"/>'s node, read from its piece's layout
    /// without placing it; false when the layout or the anchor is missing.
    /// </summary>
    public bool TryNodeHeight(int levelIndex, out float height)
    {
        height = 0f;
        if (levelIndex < 0) return false;
        int m = levelIndex / mapLevelCount;
        var template = PrefabTemplate.Read(PiecePath(m));
        var view = template?.GetComponent<LevelMapView>();
        if (view?.nodes is null)
        {
            Log.Error($"LevelView: no map piece layout \"{PiecePath(m)}\"; level index {levelIndex} is not placed");
            return false;
        }
        int child = mapLevelCount * (m + 1) - levelIndex - 1;
        if (child < 0 || child >= view.nodes.childCount)
        {
            Log.Error($"LevelView: map piece {m + 1} has no anchor for level index {levelIndex}");
            return false;
        }
        float yNodes = view.nodes.sceneObject.Rect().anchoredPosition.Y;
        float yNode = view.nodes.GetChild(child).sceneObject.Rect().anchoredPosition.Y;
        height = H(m - 1) + yNodes + yNode;
        return true;
    }

    private string PiecePath(int m) => mapPrefabPath + (m + 1).ToString(CultureInfo.InvariantCulture);

    // The node sits centerOffset above the bottom of the view; the piece's top stops the view.
    private float CentredOffset(int levelIndex)
    {
        if (!TryNodeHeight(levelIndex, out float y)) return 0f;
        int m = levelIndex / mapLevelCount;
        float v = y - centerOffset;
        return Math.Max(0f, Math.Min(v, H(m) - viewportHeight));
    }

    /// <summary>
    /// The newest level's locate window: the scroll offsets at which its node is inside the viewport, from the
    /// node at the viewport's top edge to the node at its bottom edge. The viewport is the map's own window
    /// below the top bar, not the canvas: a node behind the bar is out of view, and the locate button shows.
    /// </summary>
    public void InitLatestLevelDistance()
    {
        TryNodeHeight(latestedLevelIndex, out float y);
        latestLevelMaxShowHeight = y;
        latestLevelMinShowHeight = y - viewportHeight;
        originMoveDistance = CentredOffset(latestedLevelIndex);
    }

    public void InitDefaultLevelMap(int levelIndex)
    {
        SetScrollOffset(CentredOffset(levelIndex));
        OnScrollValueChanged();
    }

    private IEnumerator StartLevelViewSequence()
    {
        InitLatestLevelDistance();
        int m = latestedLevelIndex / mapLevelCount;
        if (LevelManager.Instance.showedMapIndex < m)
        {
            yield return InitDefaultLevelMapWithUnlockAnimation(latestedLevelIndex);
            // The dialogs follow either way; an opening whose mark is not saved plays again next time.
            if (!LevelManager.Instance.SetShowedMapIndex(m))
                Log.Warning($"LevelView: the opening of map piece {m + 1} could not be saved as shown; it plays again at the next opening");
        }
        else
        {
            InitDefaultLevelMap(lastSelectedLevelIndex == -1 ? latestedLevelIndex : lastSelectedLevelIndex);
        }
        StartDialogSequence();
    }

    /// <summary>
    /// The glide onto a newly reached piece: from the top level of the piece below, over its border where the
    /// unlock effect plays, to the newest level; the panel takes no input meanwhile.
    /// </summary>
    public IEnumerator InitDefaultLevelMapWithUnlockAnimation(int levelIndex)
    {
        SetInteractable(false, InteractableMask.PanelOperation0);
        mapScroll?.StopMovement();
        isLocationing = false;
        int m = levelIndex / mapLevelCount;
        int fromMap = Math.Max(0, m - 1);
        int fromLevel = Math.Max(0, m * mapLevelCount - 1);
        float y0 = CentredOffset(fromLevel);
        SetScrollOffset(y0);
        OnScrollValueChanged();
        _gliding = true;
        yield return new WaitSeconds(unlockAnimationMoveDelayDuration);
        if (prefabUnlockShow is not null && mapRoot is not null)
        {
            unlockShow = ObjectCloner.Instantiate(prefabUnlockShow, mapRoot.transform);
            unlockShow.Rect().anchoredPosition = new Vector2(0, H(fromMap));
            unlockShow.SetActive(true);
        }
        float y1 = CentredOffset(levelIndex);
        float t = 0f;
        while (t < unlockAnimationMoveDuration)
        {
            t += Time.deltaTime;
            float k = Math.Clamp(unlockAnimationMoveCurve.Evaluate(t / unlockAnimationMoveDuration), 0f, 1f);
            SetScrollOffset(y0 + (y1 - y0) * k);
            unlockShow?.transform.SetAsLastSibling();
            yield return null;
        }
        _gliding = false;
        var animation = unlockShow?.GetComponent<LevelViewUnlockShowRef>()?.UnlockAnimation;
        while (animation is not null && animation.isPlaying)
        {
            bool hold = latestedLevelIndex > 24 && !KelvoraSDK.Instance.IsNetworkConnected();
            SetInteractable(hold, InteractableMask.PanelOperation0);
            yield return null;
        }
        SetInteractable(true, InteractableMask.PanelOperation0);
        OnScrollValueChanged();
    }

    /// <summary>Makes and shows the pieces in view, hides the others, and shows the locate button while the newest level is out of view.</summary>
    public void OnScrollValueChanged()
    {
        if (mapRoot is null) return;
        float s = scrollOffset, v = viewportHeight;
        int count = Math.Min(maxMapCount, mapInfo.infos.Count);
        for (int i = 0; i < count; i++)
        {
            bool visible = s + v >= H(i - 1) && H(i) >= s;
            var piece = mapRef[i];
            if (visible)
            {
                if (piece is null)
                {
                    piece = MakePiece(i);
                    if (piece is null) continue;
                    mapRef[i] = piece;
                }
                if (!piece.sceneObject.activeSelf) piece.sceneObject.SetActive(true);
            }
            else if (piece is not null && piece.sceneObject.activeSelf)
            {
                piece.sceneObject.SetActive(false);
            }
        }
        CheckQuickLocateActive(scrollOffset);
    }

    private LevelMapView? MakePiece(int i)
    {
        var o = UIBuild.Instantiate(PiecePath(i), mapRoot!.transform);
        if (o is null)
        {
            Log.Error($"LevelView: no map piece layout \"{PiecePath(i)}\"; that piece is left out");
            return null;
        }
        o.Rect().anchoredPosition = new Vector2(0, H(i - 1));
        var view = o.GetComponent<LevelMapView>();
        if (view is null)
        {
            Log.Error($"LevelView: the layout \"{PiecePath(i)}\" is not a map piece; it is left out");
            EngineObject.Destroy(o);
            return null;
        }
        view.InitMap(i);
        return view;
    }

    public void CheckQuickLocateActive(float moveDistance) =>
        SetQuickLocateActive(!(latestLevelMinShowHeight <= moveDistance && moveDistance <= latestLevelMaxShowHeight));

    public void SetQuickLocateActive(bool active) => quickLocateObject?.SetActive(active);

    public void OnLocationClicked() => _locateDue = true;

    protected override void OnUpdate()
    {
        if (_locateDue)
        {
            // The movement starts one frame after the tap.
            _locateDue = false;
            StartRoutine(StartLocationAction());
        }
        if (!isLocationing || mapRoot is null) return;
        if (Input.touchCount == 0 && !Input.pointerPressedThisFrame && locationMovedTime < locationTotalMoveTime)
        {
            locationMovedTime += Time.deltaTime;
            float k = Math.Min(locationMovedTime / locationTotalMoveTime, 1f);
            mapRoot.anchoredPosition = new Vector2(0, locationOriginPosY + k * locationMoveDistance);
            OnScrollValueChanged();
        }
        else
        {
            isLocationing = false;
        }
    }

    private IEnumerator StartLocationAction()
    {
        yield return null;
        if (isLocationing || mapRoot is null) yield break;
        mapScroll?.StopMovement();
        locationMovedTime = 0f;
        locationOriginPosY = mapRoot.anchoredPosition.Y;
        locationMoveDistance = -originMoveDistance - locationOriginPosY;
        isLocationing = true;
    }

    /// <summary>Holds the unlock effect still, with its notice, until the device is online (levels past 24, when the switch is on).</summary>
    public IEnumerator OnUnlockAreaCheckInternect(LevelViewUnlockShowRef effect)
    {
        if (ConfigManager.Instance.globalConfig?.debugSetting.ab_levelUnlockNeedInternet != true || latestedLevelIndex <= 24) yield break;
        if (KelvoraSDK.Instance.IsNetworkConnected()) yield break;
        effect.InternectErrorNode?.SetActive(true);
        var state = ClipState(effect.UnlockAnimation);
        if (state is not null) state.speed = 0f;
        yield return new WaitNetworkConnected();
        effect.InternectErrorNode?.SetActive(false);
        if (state is not null) state.speed = 1f;
    }

    private static AnimationState? ClipState(Animation? animation) =>
        animation?.clip is { } clip ? animation[clip.name] : null;

    /// <summary>Whether the map, opened at level index <paramref name="index"/>, asks for a club: past the youth levels, none chosen for that season.</summary>
    public static bool ClubDueAt(int index) => index > 7 && string.IsNullOrEmpty(LevelManager.Instance.GetPlayerClubIdAtLevelIndex(index));

    /// <summary>Whether the map, opened at level index <paramref name="index"/>, asks for a shirt number: none chosen for that stage.</summary>
    public static bool NumberDueAt(int index) => LevelManager.Instance.GetPlayerNumberAtIndex(index) == -1;

    /// <summary>Whether the map, opened at level index <paramref name="index"/>, asks for the player's name: past the youth levels, while he has none.</summary>
    public static bool NameDueAt(int index) => index > 7 && string.IsNullOrEmpty(PlayerManager.Instance.playerName);

    /// <summary>Queues the dialogs due on returning to the map, in their fixed order.</summary>
    public void StartDialogSequence()
    {
        dialogSequenceStarted = true;
        var ui = UIManager.Instance;
        var levels = LevelManager.Instance;
        var table = ConfigManager.Instance.GetConfigs<LevelConfigs>();
        int t = levels.GetPassedLevelCount();
        if (t >= 1 && table?.GetById(t) is not null && levels.HaveUngetTreasure(t) && levels.HaveUnshowTreasure(t))
            // Marked when the box really opens: the queue may drop it before (a scene change).
            ui.OpenQueued(typeof(LevelTreasureBoxView), _ => levels.SetShowedTreasure(t), null, null, t);
        if (latestedLevelIndex > 12 && !CountryTeamUniformView.haveShowCountryTeamSuitView)
            ui.OpenQueued<CountryTeamUniformView>();
        if (ClubDueAt(latestedLevelIndex))
            ui.OpenQueued<SelectClubView>();
        if (NumberDueAt(latestedLevelIndex))
        {
            ui.OpenQueued<SelectNumberView>();
            if (latestedLevelIndex > 8) ui.OpenQueued<DisplayPlayerNumberView>();
        }
        if (RateUsManager.Instance.NeedPopupRateUs()) ui.OpenQueued<RateUsPanel>();
        if (NameDueAt(latestedLevelIndex))
        {
            ui.OpenQueued<SetPlayerNameView>();
            return;
        }
        int n = latestedLevelIndex + 1;
        var trophy = TrophyActivityManager.Instance;
        switch (openBootType)
        {
            case HomeScene.BootType.TrophyActivityReturn:
                ui.OpenQueued<TrophyActivityPanel>();
                break;
            case HomeScene.BootType.LastestLevelReturn:
                if (latestedLevelIndex == trophy.UnlockLevel && trophy.CheckPopPrepareDialog(n)) ui.OpenQueued<TrophyPrepareView>();
                // Past the last level there is no next one to offer.
                else if (!levels.allLevelsPassed && table?.GetById(n) is { } row) ui.OpenQueued<LevelDetailView>(row);
                break;
            case HomeScene.BootType.HomeBoot:
                if (trophy.CheckPopPrepareDialog(n)) ui.OpenQueued<TrophyPrepareView>();
                break;
        }
    }

    /// <summary>Test hook: the glide onto piece 2.</summary>
    public void TestUnlockAni() => StartRoutine(InitDefaultLevelMapWithUnlockAnimation(20));
}

/// <summary>On the unlock effect: its network notice and its animation.</summary>
public sealed class LevelViewUnlockShowRef : Behaviour
{
    public SceneObject? InternectErrorNode;
    public Animation? UnlockAnimation;

    protected override void OnCreate() => InternectErrorNode?.SetActive(false);
}

/// <summary>On the unlock effect: its animation's event hands the effect to the level view's network hold.</summary>
public sealed class LevelViewAnimationEventHandler : Behaviour
{
    public LevelView? LevelView;

    public void OnCheckInternect()
    {
        var effect = sceneObject.GetComponent<LevelViewUnlockShowRef>();
        var view = LevelView ?? UIManager.Instance.GetPanel<LevelView>();
        if (effect is null || view is null) return;
        view.StartRoutine(view.OnUnlockAreaCheckInternect(effect));
    }
}
