using System.Numerics;

namespace Kickline.Platform;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>Sorting layers of canvases by name; later in the list draws on top.</summary>
public static class SortingLayers
{
    private static readonly List<string> _names = new() { "Default" };

    public static void SetLayers(params string[] names)
    {
        _names.Clear();
        _names.Add("Default");
        foreach (var n in names)
            if (!string.IsNullOrEmpty(n) && !_names.Contains(n)) _names.Add(n);
    }

    /// <summary>The drawing rank of a layer id (the id is its index here); unknown ids rank as "Default".</summary>
    public static int GetLayerValueFromID(int id) => id >= 0 && id < _names.Count ? id : 0;

    public static int NameToID(string name)
    {
        int i = _names.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    public static string IDToName(int id) => id >= 0 && id < _names.Count ? _names[id] : "Default";
}

/// <summary>
/// The root of drawn user-interface content. A root canvas covers the screen: its rectangle is the
/// screen in canvas units (see <see cref="CanvasScaler"/>), its world space is screen pixels. A
/// nested canvas draws inside its root, or on its own sorting order when it overrides sorting.
/// </summary>
[ExecutionOrder(32000)]
public sealed class Canvas : UIBehaviour
{
    private static readonly List<Canvas> _enabled = new();
    private static int _lastUpdateFrame = -1;
    private static IFrameClock? _lastUpdateClock;
    [NonSerialized] private bool _subscribed;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>Kept for layouts that name a camera; canvases are always composited over the screen here.</summary>
    public object? worldCamera;

    public float planeDistance = 100f;
    public bool overrideSorting;
    public int sortingOrder;
    public int sortingLayerID;

    public string sortingLayerName
    {
        get => SortingLayers.IDToName(sortingLayerID);
        set => sortingLayerID = SortingLayers.NameToID(value);
    }

    /// <summary>Canvas units to screen pixels; set from the scaler on a root canvas, inherited by nested ones.</summary>
    public float scaleFactor
    {
        get
        {
            if (isRootCanvas) return _scaleFactor;
            return rootCanvas._scaleFactor;
        }
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    private float _scaleFactor = 1f;
    public float referencePixelsPerUnit = 100f;

    /// <summary>The nearest canvas above this one, or none.</summary>
    public Canvas? parentCanvas
    {
        get
        {
            var p = transform.parent;
            return p is null ? null : p.sceneObject.GetComponentInParent<Canvas>();
        }
    }

    public bool isRootCanvas => parentCanvas is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.parentCanvas; p is not null; p = p.parentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The sorting order this canvas draws with: its own when it is a root or overrides sorting, else its parent's.</summary>
    public int effectiveSortingOrder
    {
        get
        {
            if (isRootCanvas || overrideSorting) return sortingOrder;
            return parentCanvas!.effectiveSortingOrder;
        }
    }

    public int effectiveSortingLayerValue
    {
        get
        {
            if (isRootCanvas || overrideSorting) return SortingLayers.GetLayerValueFromID(sortingLayerID);
            return parentCanvas!.effectiveSortingLayerValue;
        }
    }

    public static IReadOnlyList<Canvas> allEnabled => _enabled;

    internal static void ResetForTests()
    {
        _enabled.Clear();
        _lastUpdateFrame = -1;
    }

    protected override void OnEnable()
    {
        if (!_enabled.Contains(this)) _enabled.Add(this);
        if (!_subscribed)
        {
            Screen.SizeChanged += OnScreenSizeChanged;
            _subscribed = true;
        }
        if (isRootCanvas) FitToScreen();
    }

    protected override void OnDisable()
    {
        _enabled.Remove(this);
        if (_subscribed)
        {
            Screen.SizeChanged -= OnScreenSizeChanged;
            _subscribed = false;
        }
    }

    protected override void OnDestroy() => OnDisable();

    private void OnScreenSizeChanged()
    {
        if (!IsDestroyed && isRootCanvas) FitToScreen();
    }

    /// <summary>Places a root canvas over the screen at the scale its scaler asks for.</summary>
    public void FitToScreen()
    {
        if (!isRootCanvas || renderMode == RenderMode.WorldSpace) return;
        var scaler = GetComponent<CanvasScaler>();
        float s = scaler is not null && scaler.enabled ? scaler.ComputeScaleFactor(Screen.width, Screen.height) : 1f;
        scaleFactor = s;
        var rt = rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        int token = RectTransform.Snapshot(rt);
        transform.localScale = new Vector3(s, s, s);
        transform.localRotation = Quaternion.Identity;
        rt.sizeDelta = new Vector2(Screen.width / s, Screen.height / s);
        transform.localPosition = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0);
        RectTransform.Restore(token, false);
    }

    protected override void OnLateUpdate()
    {
        // Once a frame for all canvases; a new world brings a new clock, so its frame numbers start afresh.
        if (_lastUpdateFrame == Time.frameCount && ReferenceEquals(_lastUpdateClock, Time.Clock)) return;
        _lastUpdateFrame = Time.frameCount;
        _lastUpdateClock = Time.Clock;
        CanvasUpdateRegistry.PerformUpdate();
    }

    /// <summary>Runs the pending layout work now.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.PerformUpdate();
}

/// <summary>
/// Scales a root canvas to a design resolution. With the default settings (720 x 1280, matching
/// the height) the canvas is always 1280 units tall and its width follows the screen's aspect.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(720, 1280);

    /// <summary>0 matches the width, 1 the height; between them the scale is blended logarithmically.</summary>
    public float matchWidthOrHeight = 1f;

    public float scaleFactor = 1f;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        double lw = Math.Log2(screenWidth / referenceResolution.X);
        double lh = Math.Log2(screenHeight / referenceResolution.Y);
        double m = MathX.Clamp01(matchWidthOrHeight);
        return (float)Math.Pow(2, lw + (lh - lw) * m);
    }

    protected override void OnEnable()
    {
        var c = GetComponent<Canvas>();
        if (c is not null && c.isActiveAndEnabled) c.FitToScreen();
    }
}

/// <summary>Fades, disables input and raycasts of everything below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    /// <summary>
    /// Whether the groups above and on an object let it take input. (Raycasts go through the same
    /// walk inside <see cref="Graphic.Raycast"/>, together with the raycast filters.)
    /// </summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.transform; t is not null; t = t.parent)
        {
            var comps = t.sceneObject.ComponentsInternal;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>The product of the alphas of the groups above and on an object.</summary>
    public static float CombinedAlpha(SceneObject obj)
    {
        float a = 1f;
        for (var t = obj.transform; t is not null; t = t.parent)
        {
            var comps = t.sceneObject.ComponentsInternal;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                a *= g.alpha;
                if (g.ignoreParentGroups) return a;
            }
        }
        return a;
    }
}

/// <summary>Lets a raycast decide that a point is outside what this component shows.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera);
}

/// <summary>Clips the drawing and the raycasts of everything below it to its own rectangle.</summary>
public sealed class Mask : UIBehaviour, ICanvasRaycastFilter
{
    public bool showMaskGraphic = true;

    public bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);
}

/// <summary>Clips to its rectangle without a graphic of its own.</summary>
public sealed class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);
}
