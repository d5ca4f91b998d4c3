namespace Kickline.Platform;

/// <summary>A component that sets rectangle sizes when the layout is rebuilt: widths first, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A layout controller that sizes its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController { }

[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 1 << 1,
    AnchoredPositionY = 1 << 2,
    AnchorMinX = 1 << 8,
    AnchorMinY = 1 << 9,
    AnchorMaxX = 1 << 10,
    AnchorMaxY = 1 << 11,
    SizeDeltaX = 1 << 12,
    SizeDeltaY = 1 << 13,
    PivotX = 1 << 14,
    PivotY = 1 << 15,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    SizeDelta = SizeDeltaX | SizeDeltaY,
}

/// <summary>
/// The record of which rectangle properties a component drives (a layout editor shows them locked).
/// Nothing else reads it at run time.
/// </summary>
public struct DrivenRectTransformTracker
{
    private List<(EngineObject Driver, RectTransform Rect, DrivenTransformProperties Props)>? _entries;

    public void Add(EngineObject driver, RectTransform rect, DrivenTransformProperties props)
    {
        _entries ??= new();
        _entries.Add((driver, rect, props));
    }

    public void Clear() => _entries?.Clear();

    /// <summary>What is driven on that rectangle now.</summary>
    public readonly DrivenTransformProperties DrivenOn(RectTransform rect)
    {
        var p = DrivenTransformProperties.None;
        if (_entries is null) return p;
        foreach (var e in _entries)
            if (ReferenceEquals(e.Rect, rect)) p |= e.Props;
        return p;
    }
}

/// <summary>Queues rectangles whose layout must be recomputed; the canvases do it once a frame, after the late hooks.</summary>
public static class LayoutRebuilder
{
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        CanvasUpdateRegistry.Queue(rect);
    }

    /// <summary>Recomputes one rectangle's layout now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => CanvasUpdateRegistry.Rebuild(rect);
}

internal static class CanvasUpdateRegistry
{
    private static readonly List<RectTransform> _queued = new();
    private static readonly List<RectTransform> _working = new();
    private static readonly List<ILayoutController> _controllers = new();

    internal static void Queue(RectTransform rect)
    {
        for (int i = 0; i < _queued.Count; i++)
            if (ReferenceEquals(_queued[i], rect)) return;
        _queued.Add(rect);
    }

    internal static void PerformUpdate()
    {
        // Rebuilding may queue more (a size change tells its rectangle); run until quiet, with a bound.
        for (int pass = 0; pass < 8 && _queued.Count > 0; pass++)
        {
            _working.AddRange(_queued);
            _queued.Clear();
            for (int i = 0; i < _working.Count; i++)
                if (!_working[i].IsDestroyed) Rebuild(_working[i]);
            _working.Clear();
        }
    }

    internal static void Rebuild(RectTransform rect)
    {
        if (!rect.sceneObject.activeInHierarchy) return;
        _controllers.Clear();
        var comps = rect.sceneObject.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController lc && comps[i] is Behaviour b && b.isActiveAndEnabled) _controllers.Add(lc);
        int n = _controllers.Count;
        for (int i = 0; i < n; i++) Guard(_controllers[i], true);
        for (int i = 0; i < n; i++) Guard(_controllers[i], false);
        _controllers.RemoveRange(0, n);
    }

    private static void Guard(ILayoutController c, bool horizontal)
    {
        try
        {
            if (horizontal) c.SetLayoutHorizontal();
            else c.SetLayoutVertical();
        }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal static void Reset()
    {
        _queued.Clear();
        _working.Clear();
    }
}
