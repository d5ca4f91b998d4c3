using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// The layout rectangle of a user-interface object, beside its <see cref="Transform"/>. The parent's
/// rectangle, the anchors and the size delta give the size; the anchored position is the pivot's
/// offset from the anchors' reference point. The transform's local position stays the one place
/// where the placement is stored: the anchored position is read from it and written into it, and
/// whenever a rectangle changes its size or pivot the anchored positions below it are kept.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>The parent's rectangle in the parent's own space; empty when the parent has none.</summary>
    public Rect parentRect
    {
        get
        {
            var p = transform.parent;
            var prt = p is null ? null : p.sceneObject.GetComponent<RectTransform>();
            return prt is null ? default : prt.rect;
        }
    }

    private Vector2 AnchorReference(in Rect pr) =>
        pr.min + (_anchorMin + (_anchorMax - _anchorMin) * _pivot) * pr.size;

    /// <summary>The rectangle in this object's own space (its pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            var pr = parentRect;
            var size = (_anchorMax - _anchorMin) * pr.size + _sizeDelta;
            return new Rect(-_pivot * size, size);
        }
    }

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set
        {
            if (value == _anchorMin) return;
            int token = BeginChange();
            _anchorMin = value;
            Restore(token, true);
        }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set
        {
            if (value == _anchorMax) return;
            int token = BeginChange();
            _anchorMax = value;
            Restore(token, true);
        }
    }

    public Vector2 pivot
    {
        get => _pivot;
        set
        {
            if (value == _pivot) return;
            int token = BeginChange();
            _pivot = value;
            Restore(token, true);
        }
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (value == _sizeDelta) return;
            int token = BeginChange();
            _sizeDelta = value;
            Restore(token, true);
        }
    }

    public Vector2 anchoredPosition
    {
        get
        {
            var lp = transform.localPosition;
            return new Vector2(lp.X, lp.Y) - AnchorReference(parentRect);
        }
        set
        {
            var r = AnchorReference(parentRect) + value;
            transform.localPosition = new Vector3(r.X, r.Y, transform.localPosition.Z);
        }
    }

    public Vector3 anchoredPosition3D
    {
        get
        {
            var a = anchoredPosition;
            return new Vector3(a.X, a.Y, transform.localPosition.Z);
        }
        set
        {
            var r = AnchorReference(parentRect);
            transform.localPosition = new Vector3(r.X + value.X, r.Y + value.Y, value.Z);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - offsetMin;
            var ap = anchoredPosition;
            sizeDelta = _sizeDelta - offset;
            anchoredPosition = ap + offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - offsetMax;
            var ap = anchoredPosition;
            sizeDelta = _sizeDelta + offset;
            anchoredPosition = ap + offset * _pivot;
        }
    }

    public Vector3 localPosition
    {
        get => transform.localPosition;
        set => transform.localPosition = value;
    }

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var pr = parentRect.size;
        var sd = _sizeDelta;
        int i = (int)axis;
        float span = i == 0 ? (_anchorMax.X - _anchorMin.X) * pr.X : (_anchorMax.Y - _anchorMin.Y) * pr.Y;
        if (i == 0) sd.X = size - span;
        else sd.Y = size - span;
        sizeDelta = sd;
    }

    /// <summary>The four corners in this object's space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4)
        {
            Log.Error("GetLocalCorners needs an array of four");
            return;
        }
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The four corners in world space (screen pixels under an overlay canvas), in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        if (corners is null || corners.Length < 4) return;
        for (int i = 0; i < 4; i++) corners[i] = transform.TransformPoint(corners[i]);
    }

    /// <summary>Does nothing: rectangles are always computed from their current values.</summary>
    public void ForceUpdateRectTransforms() { }

    // ---- keeping anchored positions through layout changes ----

    private readonly struct Kept(RectTransform rt, Vector2 anchored, Vector2 size)
    {
        public readonly RectTransform Rt = rt;
        public readonly Vector2 Anchored = anchored;
        public readonly Vector2 Size = size;
    }

    private static readonly List<Kept> _kept = new();

    private int BeginChange()
    {
        Engine.CheckMainThread("RectTransform");
        return Snapshot(this);
    }

    /// <summary>Records the anchored placement of this rectangle and all rectangles below it; answers a token for <see cref="Restore"/>.</summary>
    internal static int Snapshot(RectTransform root)
    {
        int start = _kept.Count;
        Collect(root);
        return start;
    }

    private static void Collect(RectTransform rt)
    {
        _kept.Add(new Kept(rt, rt.anchoredPosition, rt.rect.size));
        var t = rt.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).sceneObject.GetComponent<RectTransform>();
            if (child is not null) Collect(child);
        }
    }

    /// <summary>Puts back what <see cref="Snapshot"/> recorded, parents before children, and tells the rectangles whose size changed.</summary>
    internal static void Restore(int start, bool includeRoot)
    {
        for (int i = start; i < _kept.Count; i++)
        {
            var k = _kept[i];
            if (k.Rt.IsDestroyed) continue;
            if (i > start || includeRoot) k.Rt.anchoredPosition = k.Anchored;
        }
        int end = _kept.Count;
        for (int i = start; i < end; i++)
        {
            var k = _kept[i];
            if (!k.Rt.IsDestroyed && k.Rt.rect.size != k.Size) NotifyDimensionsChanged(k.Rt);
        }
        _kept.RemoveRange(start, _kept.Count - start);
    }

    private static readonly List<UIBehaviour> _notify = new();

    private static void NotifyDimensionsChanged(RectTransform rt)
    {
        int start = _notify.Count;
        var comps = rt.sceneObject.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIBehaviour ub && !ub.IsDestroyed) _notify.Add(ub);
        for (int i = start; i < _notify.Count; i++)
        {
            try { _notify[i].RunRectTransformDimensionsChange(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        _notify.RemoveRange(start, _notify.Count - start);
    }

    /// <summary>Called by <see cref="Transform.SetParent"/> before the parent changes.</summary>
    internal int BeforeParentChange() => Snapshot(this);

    /// <summary>
    /// Called after the parent changed. Placed without keeping the world position, the rectangle keeps
    /// its anchored position under the new parent; either way, the rectangles below it keep theirs.
    /// </summary>
    internal void AfterParentChange(int token, bool worldPositionStays) => Restore(token, !worldPositionStays);
}

/// <summary>Helpers between screen points and rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point (pixels, origin lower left) in the rectangle's own space, found where the
    /// viewing ray meets the rectangle's plane. Canvases are drawn over the screen, so the camera is not used.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var l = rect.transform.InverseTransformPoint(world);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera, out Vector3 worldPoint)
    {
        var t = rect.transform;
        var n = t.TransformDirection(Vector3.UnitZ);
        var p = t.position;
        var o = new Vector3(screenPoint.X, screenPoint.Y, 0);
        var d = Vector3.UnitZ;
        float den = Vector3.Dot(d, n);
        if (MathF.Abs(den) < 1e-6f)
        {
            worldPoint = default;
            return false;
        }
        float dist = Vector3.Dot(p - o, n) / den;
        worldPoint = o + d * dist;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, object? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.rect.Contains(local);

    /// <summary>Screen point of a world point; canvases are drawn over the screen, so it is the point itself.</summary>
    public static Vector2 WorldToScreenPoint(object? camera, Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);

    /// <summary>Mirrors the rectangle's pivot and anchors on one axis (and its position, when asked).</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        if (rect is null) return;
        if (recursive)
        {
            var t = rect.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).sceneObject.GetComponent<RectTransform>();
                if (child is not null) FlipLayoutOnAxis(child, axis, false, true);
            }
        }
        var pivot = rect.pivot;
        var ap = rect.anchoredPosition;
        var amin = rect.anchorMin;
        var amax = rect.anchorMax;
        if (axis == 0)
        {
            pivot.X = 1 - pivot.X;
            if (!keepPositioning) ap.X = -ap.X;
            (amin.X, amax.X) = (1 - amax.X, 1 - amin.X);
        }
        else
        {
            pivot.Y = 1 - pivot.Y;
            if (!keepPositioning) ap.Y = -ap.Y;
            (amin.Y, amax.Y) = (1 - amax.Y, 1 - amin.Y);
        }
        rect.pivot = pivot;
        rect.anchorMin = amin;
        rect.anchorMax = amax;
        rect.anchoredPosition = ap;
    }
}
