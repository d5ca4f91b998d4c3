using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// Something drawn on a canvas: a colour over its rectangle, and a raycast target unless told
/// otherwise. Listeners can ask to be told whenever its geometry is marked for redraw.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.white;
    private Action? _dirtyVertices;
    private Action? _dirtyLayout;

    public bool raycastTarget = true;

    public virtual Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The nearest canvas on this object or above it.</summary>
    public Canvas? canvas => sceneObject.GetComponentInParent<Canvas>();

    // The tint laid over the graphic's own colour (a selectable's state shows here), fading from one colour to
    // the next on the frame clock: read when drawn, so a fade costs the frames it runs nothing.
    private Color _tintFrom = Color.white, _tintTo = Color.white;
    private float _tintStart, _tintDuration;
    private bool _tintUnscaled;

    /// <summary>The selectable whose state this graphic shows, asked for a change it could not see before the tint is read.</summary>
    internal Selectable? tintOwner;

    /// <summary>The tint over <see cref="color"/> now: white unless a cross-fade set another.</summary>
    public Color tintColor
    {
        get
        {
            tintOwner?.ShowStateChangedUnseen();
            return CurrentTint();
        }
    }

    /// <summary>What is drawn, in canvas units, before canvas groups fade it: the colour times the tint.</summary>
    public virtual Color drawColor => _color * tintColor;

    public void RegisterDirtyVerticesCallback(Action callback) => _dirtyVertices += callback;
    public void UnregisterDirtyVerticesCallback(Action callback) => _dirtyVertices -= callback;
    public void RegisterDirtyLayoutCallback(Action callback) => _dirtyLayout += callback;
    public void UnregisterDirtyLayoutCallback(Action callback) => _dirtyLayout -= callback;

    /// <summary>Marks the geometry for redraw; tells the registered listeners at once.</summary>
    public virtual void SetVerticesDirty()
    {
        var d = _dirtyVertices;
        if (d is null) return;
        try { d(); } catch (Exception ex) { Log.Exception(ex); }
    }

    public virtual void SetLayoutDirty()
    {
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        var d = _dirtyLayout;
        if (d is null) return;
        try { d(); } catch (Exception ex) { Log.Exception(ex); }
    }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    /// <summary>Sizes the rectangle to the content's own size; the base has none.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Whether a screen point falls on this graphic (its rectangle, clipped by the masks above).</summary>
    public virtual bool Raycast(Vector2 screenPoint, object? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        if (!RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera)) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var comps = t.sceneObject.ComponentsInternal;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is ICanvasRaycastFilter f && !comps[i].IsDestroyed && !ReferenceEquals(comps[i], this)
                    && !f.IsRaycastLocationValid(screenPoint, eventCamera))
                    return false;
                if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.blocksRaycasts) return false;
                    if (g.ignoreParentGroups) goto groupsDone;
                }
            }
        }
    groupsDone:
        return true;
    }

    /// <summary>
    /// Fades the tint over the graphic's colour to <paramref name="target"/> over <paramref name="duration"/>
    /// seconds of the frame clock (unscaled when <paramref name="ignoreTimeScale"/>); a fade of 0 seconds or
    /// less, or on a graphic that is not shown, applies at once. Without <paramref name="useAlpha"/> the tint's
    /// alpha stays.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var now = CurrentTint();
        if (!useAlpha) target.a = now.a;
        if (duration <= 0f || !isActiveAndEnabled)
        {
            _tintFrom = _tintTo = target;
            _tintDuration = 0f;
        }
        else
        {
            _tintFrom = now;
            _tintTo = target;
            _tintStart = ignoreTimeScale ? Time.unscaledTime : Time.time;
            _tintDuration = duration;
            _tintUnscaled = ignoreTimeScale;
        }
        SetVerticesDirty();
    }

    private Color CurrentTint()
    {
        if (_tintDuration <= 0f) return _tintTo;
        float t = ((_tintUnscaled ? Time.unscaledTime : Time.time) - _tintStart) / _tintDuration;
        return t >= 1f ? _tintTo : Color.Lerp(_tintFrom, _tintTo, MathX.Clamp01(t));
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var c = color;
        c.a = alpha;
        color = c;
    }

    protected override void OnEnable() => SetAllDirty();

    protected override void OnDisable() => SetAllDirty();
}

/// <summary>An image: a sprite (or a plain colour), drawn simple, sliced, tiled or filled.</summary>
public class Image : Graphic
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private float _fillAmount = 1f;

    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    public Sprite? overrideSprite
    {
        get => _overrideSprite ?? _sprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value)) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            float v = MathX.Clamp01(value);
            if (v == _fillAmount) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    public override Color drawColor => overrideSprite is { } s ? base.drawColor * s.tint : base.drawColor;

    /// <summary>Sizes the rectangle to the sprite's pixel size (one canvas unit per pixel).</summary>
    public override void SetNativeSize()
    {
        var s = overrideSprite;
        if (s is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = s.rect.size * (100f / s.pixelsPerUnit);
        SetAllDirty();
    }
}
