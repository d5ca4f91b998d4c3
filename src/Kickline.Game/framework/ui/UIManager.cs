using System.Numerics;
using System.Reflection;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The layer of a panel; a higher value is nearer the user.</summary>
public enum UIPanelGroup
{
    Scene = 0,
    TopScene = 1,
    Dialog = 2,
    Guide = 3,
    TopDialog = 4,
    TipMessage = 5,
    Interlude = 6,
    InterludeMaskEffect = 7,
    TopSDK = 8,
}

/// <summary>What the back key does at a panel.</summary>
public enum UIPanelBackHandle
{
    /// <summary>Stops here and does nothing.</summary>
    Block = 0,

    /// <summary>Passes over this panel to the one below.</summary>
    Ignore = 1,

    /// <summary>Acts on this panel.</summary>
    Trigger = 2,
}

/// <summary>The panel manager's events.</summary>
public enum UIEvent
{
    /// <summary>(panel class) after a panel was built and its open sequence started.</summary>
    PanelOpen = 0,

    /// <summary>(panel class, its layer) after a panel was taken out of the manager and its close sequence started.</summary>
    PanelClose = 1,
}

/// <summary>
/// Opens and closes every screen and dialog. Panels are known by class (one open per class), sorted
/// into nine layers under one canvas root kept across scene loads; dialogs can queue and open one
/// at a time; the back key walks the layers from the top.
/// </summary>
public sealed class UIManager : PersistentSingleton<UIManager>
{
    public delegate void PanelEventHandler(object[] objects);

    /// <summary>One queued open.</summary>
    public sealed class UIPanelQueueData
    {
        public Type panelType = null!;
        public UIPanelAttribute? att;
        public PanelEventHandler? onOpen;
        public PanelEventHandler? onCall;
        public PanelEventHandler? onClose;
        public object[] openParams = Array.Empty<object>();
        public object[]? closeParams;
    }

    public const string canvasRootPath = "UI/Root/Canvas";

    private static readonly UIPanelGroup[] _groups = Enum.GetValues<UIPanelGroup>();

    public readonly Dictionary<Type, UIPanel> panelMap = new();
    public readonly Dictionary<UIPanelGroup, List<Type>> panelGroupList = new();
    public readonly Dictionary<UIPanelGroup, Stack<Type>> panelGroupCloseStack = new();
    public readonly Queue<UIPanelQueueData> panelQueued = new();
    public readonly Dictionary<Type, UIPanel> preInstantiatePanel = new();
    public SceneObject? canvasRoot;
    public Canvas? canvas;

    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (var g in _groups) panelGroupList[g] = new List<Type>();
    }

    /// <summary>Does nothing: calling it makes the manager.</summary>
    public void Init() { }

    // ---------------- opening ----------------

    public UIPanel? Open(Type panelType, params object[] openParams) => Open(panelType, null, null, openParams);

    public UIPanel? Open(Type panelType, PanelEventHandler? onClose, PanelEventHandler? onCall, params object[] openParams)
    {
        var att = GetPanelAttribute(panelType);
        return att is null ? null : OpenWithAttribute(panelType, att, onClose, onCall, openParams);
    }

    public UIPanel? Open<T>(params object[] openParams) where T : UIPanel => Open(typeof(T), null, null, openParams);

    public UIPanel? Open<T>(PanelEventHandler? onClose, PanelEventHandler? onCall, params object[] openParams) where T : UIPanel =>
        Open(typeof(T), onClose, onCall, openParams);

    public void OpenConfirm(Type panelType, Action<bool>? confirmResult, params object[] openParams) =>
        OpenConfirm(panelType, confirmResult, null, null, openParams);

    public void OpenConfirm(Type panelType, Action<bool>? confirmResult, PanelEventHandler? onClose, PanelEventHandler? onCall, params object[] openParams)
    {
        var att = GetPanelAttribute(panelType);
        if (att is not null) OpenConfirmWithAttribute(panelType, att, confirmResult, onClose, onCall, openParams);
    }

    public void OpenConfirm<T>(Action<bool>? confirmResult, params object[] openParams) where T : UIPanel =>
        OpenConfirm(typeof(T), confirmResult, null, null, openParams);

    public void OpenConfirm<T>(Action<bool>? confirmResult, PanelEventHandler? onClose, PanelEventHandler? onCall, params object[] openParams) where T : UIPanel =>
        OpenConfirm(typeof(T), confirmResult, onClose, onCall, openParams);

    public void OpenQueued(Type panelType, params object[] openParams) => OpenQueued(panelType, null, null, null, openParams);

    public void OpenQueued(Type panelType, PanelEventHandler? onOpen, PanelEventHandler? onClose, PanelEventHandler? onCall, params object[] openParams)
    {
        panelQueued.Enqueue(new UIPanelQueueData
        {
            panelType = panelType,
            att = GetPanelAttribute(panelType),
            onOpen = onOpen,
            onClose = onClose,
            onCall = onCall,
            openParams = openParams ?? Array.Empty<object>(),
        });
    }

    public void OpenQueued<T>(params object[] openParams) where T : UIPanel => OpenQueued(typeof(T), null, null, null, openParams);

    public void OpenQueued<T>(PanelEventHandler? onOpen, PanelEventHandler? onClose, PanelEventHandler? onCall, params object[] openParams) where T : UIPanel =>
        OpenQueued(typeof(T), onOpen, onClose, onCall, openParams);

    public UIPanel? OpenStackedPanel(UIPanelGroup panelGroup) => OpenStackedPanel(panelGroup, null, null, Array.Empty<object>());

    public UIPanel? OpenStackedPanel(UIPanelGroup panelGroup, PanelEventHandler? onClose, PanelEventHandler? onCall, params object[] openParams)
    {
        var type = PopStackedPanelType(panelGroup);
        if (type is null) return null;
        var att = GetPanelAttribute(type);
        return att is null ? null : OpenWithAttribute(type, att, onClose, onCall, openParams);
    }

    /// <summary>Takes the class most recently closed with pushToStack off the layer's stack; none (logged) when it is empty.</summary>
    public Type? PopStackedPanelType(UIPanelGroup panelGroup)
    {
        var stack = CloseStackOf(panelGroup);
        if (stack.Count == 0)
        {
            Log.Error("OpenStackedPanelError: group none stacked panel " + panelGroup);
            return null;
        }
        return stack.Pop();
    }

    private Stack<Type> CloseStackOf(UIPanelGroup group)
    {
        if (!panelGroupCloseStack.TryGetValue(group, out var stack))
            panelGroupCloseStack[group] = stack = new Stack<Type>();
        return stack;
    }

    public UIPanel? OpenWithAttribute(Type panelType, UIPanelAttribute att, PanelEventHandler? onClose, PanelEventHandler? onCall, params object[] openParams)
    {
        var panel = AddPanelWithAttribute(panelType, att);
        if (panel is null) return null;
        return StartOpening(panel, panelType, onClose, onCall, openParams) ? panel : null;
    }

    public void OpenConfirmWithAttribute(Type panelType, UIPanelAttribute att, Action<bool>? confirmResult, PanelEventHandler? onClose,
        PanelEventHandler? onCall, params object[] openParams)
    {
        var panel = AddPanelWithAttribute(panelType, att);
        if (panel is null) return;
        if (panel is ConfirmUIBase confirm) confirm.confirmResultHandler = confirmResult;
        StartOpening(panel, panelType, onClose, onCall, openParams);
    }

    /// <summary>
    /// Runs the panel's open sequence. A panel whose opening throws is closed again at once (its opener hears
    /// the close, and PanelClose is raised) instead of staying registered as open: an open dialog that never
    /// finished opening would hold the queue back for the rest of the run.
    /// </summary>
    private bool StartOpening(UIPanel panel, Type panelType, PanelEventHandler? onClose, PanelEventHandler? onCall, object[]? openParams)
    {
        panel.SetOpenParams(onClose, onCall, openParams ?? Array.Empty<object>());
        try
        {
            panel.StartOpenSequence();
        }
        catch (Exception ex)
        {
            Log.Error($"{panelType.Name} failed to open and is closed: {ex.GetType().Name}: {ex.Message}");
            Log.Exception(ex);
            CloseWithPanelType(panelType, false);
            return false;
        }
        // Closed while it opened (by its own open hook or its end hook): PanelClose has been sent, and a
        // PanelOpen after it would tell the listeners of a panel that is gone; the opener gets none either.
        if (panel.closing) return false;
        EventDispatcher.Dispatch(UIEvent.PanelOpen, panelType);
        return true;
    }

    public void PreInstantiatePanel<T>() where T : UIPanel => PreInstantiatePanel(typeof(T));

    /// <summary>Builds the panel hidden, so that opening it later costs no loading.</summary>
    public void PreInstantiatePanel(Type panelType)
    {
        var att = GetPanelAttribute(panelType);
        if (att is null || preInstantiatePanel.ContainsKey(panelType)) return;
        var panel = BuildPanel(panelType, att);
        if (panel is null) return;
        panel.sceneObject.SetActive(true);
        panel.sceneObject.SetActive(false);
        preInstantiatePanel[panelType] = panel;
    }

    /// <summary>Instantiates the panel's layout, inactive, under its layer's node; none (logged) when the layout is missing or wrong.</summary>
    private UIPanel? BuildPanel(Type panelType, UIPanelAttribute att)
    {
        var prefab = Resources.Load<Prefab>(att.fullPath);
        if (prefab is null)
        {
            Log.Error("没有找到界面预制" + att.fullPath);
            return null;
        }
        if (!checkCanvasRoot()) return null;
        var obj = UIBuild.Instantiate(prefab, canvasRoot!.transform, activate: false);
        var panel = obj.GetComponent<UIPanel>();
        if (panel is null || !panelType.IsInstanceOfType(panel))
        {
            Log.Error($"The layout {att.fullPath} has no {panelType.Name} on its root");
            EngineObject.DestroyImmediate(obj);
            return null;
        }
        obj.transform.SetParent(GroupNode(panel.panelGroup), false);
        panel.panelAttribute = att;
        return panel;
    }

    private UIPanel? AddPanelWithAttribute(Type panelType, UIPanelAttribute att)
    {
        if (panelMap.ContainsKey(panelType))
        {
            Log.Info(panelType.Name + "界面已经打开了，重复打开!检查问题!");
            return null;
        }
        UIPanel? panel = null;
        if (preInstantiatePanel.TryGetValue(panelType, out var pre))
        {
            preInstantiatePanel.Remove(panelType);
            if (EngineObject.IsAlive(pre))
            {
                panel = pre;
                panel.transform.SetAsLastSibling();
                panel.sceneObject.SetActive(true);
            }
        }
        if (panel is null)
        {
            panel = BuildPanel(panelType, att);
            if (panel is null) return null;
            panel.transform.SetAsLastSibling();
            panel.sceneObject.SetActive(true);
        }
        var lp = panel.transform.localPosition;
        panel.transform.localPosition = new Vector3(lp.X, lp.Y, -GetGroupModelDepth(panel.panelGroup));
        panelMap[panelType] = panel;
        panelGroupList[panel.panelGroup].Add(panelType);
        return panel;
    }

    private Transform GroupNode(UIPanelGroup group)
    {
        var node = canvasRoot!.transform.Find(group + "Panel");
        if (node is null)
        {
            Log.Error($"The canvas root has no node {group}Panel; the panel goes under the root");
            return canvasRoot.transform;
        }
        return node;
    }

    // ---------------- closing ----------------

    public void Close<T>(bool pushToStack = false) where T : UIPanel => CloseWithPanelType(typeof(T), pushToStack);

    public void CloseWithPanelType(Type panelType, bool pushToStack = false)
    {
        if (!panelMap.TryGetValue(panelType, out var panel)) return;
        panelGroupList[panel.panelGroup].Remove(panelType);
        panelMap.Remove(panelType);
        if (pushToStack) CloseStackOf(panel.panelGroup).Push(panelType);
        var group = panel.panelGroup;
        // The manager has forgotten the panel: whatever its close does, those who wait for it hear that it closed.
        try { panel.StartCloseSequence(() => EngineObject.Destroy(panel.sceneObject)); }
        finally { EventDispatcher.Dispatch(UIEvent.PanelClose, panelType, group); }
    }

    // ---------------- queries ----------------

    public UIPanel? GetPanel(Type panelType) => panelMap.TryGetValue(panelType, out var p) && EngineObject.IsAlive(p) ? p : null;

    public T? GetPanel<T>() where T : UIPanel => GetPanel(typeof(T)) as T;

    public UIPanel? GetPanel(string panelName)
    {
        foreach (var p in panelMap.Values)
            if (p.panelAttribute is not null && p.panelAttribute.panelName == panelName) return p;
        return null;
    }

    public UIPanelAttribute? GetPanelAttribute(Type panelType)
    {
        var att = panelType.GetCustomAttribute<UIPanelAttribute>(false);
        if (att is null) Log.Error("没有找到类型对应<UIPanelAttribute>，请用<CanvasGroup>生成或者<UIPanel>手动添加<UIPanelAttribute>");
        return att;
    }

    public UIPanelAttribute? GetPanelAttribute<T>() where T : UIPanel => GetPanelAttribute(typeof(T));

    public bool AnyDialogOpened() => panelGroupList[UIPanelGroup.Dialog].Count > 0 || panelGroupList[UIPanelGroup.TopDialog].Count > 0;

    public bool AnyDialogQueued() => panelQueued.Count > 0;

    public bool GetIsDialogOpened<T>() where T : UIPanel => panelGroupList[UIPanelGroup.Dialog].Contains(typeof(T));

    public bool GetDialogInQueued<T>() where T : UIPanel
    {
        foreach (var q in panelQueued)
            if (q.panelType == typeof(T)) return true;
        return false;
    }

    public List<Type> GetGroupPanelList(UIPanelGroup group) => panelGroupList[group];

    public float GetGroupModelDepth(UIPanelGroup group)
    {
        float sum = 0;
        var list = panelGroupList[group];
        for (int i = 0; i < list.Count; i++)
            if (panelMap.TryGetValue(list[i], out var p)) sum += p.renderModelDepth;
        return sum;
    }

    // ---------------- the canvas root and sounds ----------------

    /// <summary>Makes sure the canvas root exists; false (logged) when its layout is missing.</summary>
    public bool checkCanvasRoot()
    {
        if (EngineObject.IsAlive(canvasRoot))
        {
            if (canvasRoot!.transform.Find("Camera") is null) Log.Error("The canvas root has no Camera child");
            return true;
        }
        var prefab = Resources.Load<Prefab>(canvasRootPath);
        if (prefab is null)
        {
            Log.Error("没有找到界面预制" + canvasRootPath);
            return false;
        }
        canvasRoot = UIBuild.Instantiate(prefab, null);
        canvas = canvasRoot.GetComponent<Canvas>();
        EngineObject.DontDestroyOnLoad(canvasRoot);
        return true;
    }

    /// <summary>Plays a clip once as a user-interface sound, over any already playing.</summary>
    public void PlayAduioClip(AudioClip? audio)
    {
        if (audio is null) return;
        // Before any panel exists there is no canvas yet: make it, so the first sound is not lost.
        if (!checkCanvasRoot() || canvas is null)
        {
            Log.Warning("playAudio without a canvas root: " + audio.name);
            return;
        }
        var source = canvas.GetComponent<AudioSource>() ?? canvas.sceneObject.AddComponent<AudioSource>();
        source.PlayOneShot(audio);
        if (ConfigManager.Instance.globalConfig.debugSetting.audioLogEnable) Log.Info("playAudio:" + audio.name);
    }

    // ---------------- the level's screens ----------------

    /// <summary>A level was set up: the in-match screen, then the interlude mask over it.</summary>
    [Listen(ELevelEvent.LevelInit, -20)]
    public void OnLevelInit()
    {
        Open<GameUI>();
        Open<GameInterludeMaskPanel>();
    }

    /// <summary>A level was won: the level-end view with (level id text, stars), unless the first level's tutorial runs.</summary>
    [Listen(ELevelEvent.LevelSuccess, -10)]
    public void OnLevelSuccess(string levelId, int starCount)
    {
        if (MatchManager.HaveInstance && MatchManager.Instance.firstLevelGuideActive) return;
        Open<LevelEndView>(levelId, starCount);
    }

    /// <summary>The level was left, by the player or because it could not go on: the in-match screen and the mask close.</summary>
    [Listen(ELevelEvent.LevelQuit)]
    [Listen(ELevelEvent.LevelLeft)]
    public void OnLevelQuit()
    {
        Close<GameUI>();
        Close<GameInterludeMaskPanel>();
    }

    // ---------------- each frame: the back key, then the queue ----------------

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) HandleBackKey();
        HandleQueue();
    }

    private void HandleBackKey()
    {
        for (int g = _groups.Length - 1; g >= 0; g--)
        {
            var list = panelGroupList[_groups[g]];
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (!panelMap.TryGetValue(list[i], out var panel)) continue;
                switch (panel.backHandleMode)
                {
                    case UIPanelBackHandle.Block:
                        return;
                    case UIPanelBackHandle.Ignore:
                        continue;
                    default:
                        if (panel.takesInput) panel.OnButtonBackClicked();
                        return;
                }
            }
        }
    }

    private void HandleQueue()
    {
        if (AnyDialogOpened() || panelQueued.Count == 0) return;
        var q = panelQueued.Dequeue();
        if (q.att is not null) OpenWithAttribute(q.panelType, q.att, q.onClose, q.onCall, q.openParams);
        q.onOpen?.Invoke(Array.Empty<object>());
    }
}

/// <summary>Between screen pixels and the canvas's design units (the canvas is 1280 units tall).</summary>
public static class UIUtil
{
    public static readonly Vector2 DesignScreen;
    public static readonly Vector2 CavansSize;
    public static readonly Vector2 ScreenSize;
    public static readonly Vector2 HalfScreenSize;
    public static readonly float ScreenPixelToCavansX;
    public static readonly float ScreenPixelToCavansY;

    static UIUtil()
    {
        DesignScreen = new Vector2(720, 1280);
        float w = Screen.width, h = Screen.height;
        CavansSize = new Vector2(1280f / h * w, 1280f);
        ScreenSize = new Vector2(w, h);
        HalfScreenSize = ScreenSize * 0.5f;
        ScreenPixelToCavansX = CavansSize.X / w;
        ScreenPixelToCavansY = CavansSize.Y / h;
    }

    /// <summary>Screen pixels (origin lower left) to canvas units with the origin at the screen's centre.</summary>
    public static Vector2 ScreenToCanvasPosition(Vector2 screenPos) =>
        new((screenPos.X - Screen.width * 0.5f) * ScreenPixelToCavansX, (screenPos.Y - Screen.height * 0.5f) * ScreenPixelToCavansY);

    public static Vector2 CanvasToScreenPosition(Vector2 canvasPos) =>
        new(canvasPos.X / CavansSize.X * Screen.width + Screen.width * 0.5f, canvasPos.Y / CavansSize.Y * Screen.height + Screen.height * 0.5f);
}
