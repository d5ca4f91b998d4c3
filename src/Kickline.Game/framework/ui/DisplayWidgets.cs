using System.Collections;
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>A bar that shows a progress 0..1 by moving its own anchors or by filling its image.</summary>
public sealed class ProgressBar : UIBehaviour
{
    public enum ProgressBarType { RectTransform = 0, FillImage = 1 }
    public enum ProgressRectDirection { Horizontal = 0, Vertical = 1 }
    public enum ProgressHAlign { Left = 0, Right = 1, Middle = 2 }
    public enum ProgressVAlign { Top = 0, Bottom = 1, Middle = 2 }

    public ProgressBarType _progressBarType;
    public ProgressRectDirection _direction;
    public ProgressHAlign _halign;
    public ProgressVAlign _valign;
    public float _progress = 1f;
    private RectTransform? m_Rect;
    private Image? m_Image;
    private DrivenRectTransformTracker m_Tracker;

    private RectTransform rect => m_Rect ??= rectTransform;
    private Image? image => m_Image ??= GetComponent<Image>();

    public DrivenTransformProperties drivenProperties => m_Tracker.DrivenOn(rect);

    public float progress
    {
        get => _progress;
        set
        {
            _progress = MathX.Clamp01(value);
            UpdateProgressValue();
        }
    }

    public ProgressBarType progressBarType
    {
        get => _progressBarType;
        set { _progressBarType = value; UpdateProgressValue(); }
    }

    public ProgressRectDirection direction
    {
        get => _direction;
        set { _direction = value; UpdateProgressValue(); }
    }

    public ProgressHAlign halign
    {
        get => _halign;
        set { _halign = value; UpdateProgressValue(); }
    }

    public ProgressVAlign valign
    {
        get => _valign;
        set { _valign = value; UpdateProgressValue(); }
    }

    protected override void OnStart() => UpdateProgressValue();

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    public void UpdateProgressValue()
    {
        m_Tracker.Clear();
        // A layout may set the field itself, past the setter's clamp.
        float p = MathX.Clamp01(_progress);
        if (_progressBarType == ProgressBarType.FillImage)
        {
            if (image is not null) image.fillAmount = p;
            return;
        }
        var min = rect.anchorMin;
        var max = rect.anchorMax;
        if (_direction == ProgressRectDirection.Horizontal)
        {
            m_Tracker.Add(this, rect, DrivenTransformProperties.AnchorMinX | DrivenTransformProperties.AnchorMaxX);
            (min.X, max.X) = _halign switch
            {
                ProgressHAlign.Left => (0f, p),
                ProgressHAlign.Right => (1 - p, 1f),
                _ => ((1 - p) * 0.5f, (1 + p) * 0.5f),
            };
        }
        else
        {
            m_Tracker.Add(this, rect, DrivenTransformProperties.AnchorMinY | DrivenTransformProperties.AnchorMaxY);
            (min.Y, max.Y) = _valign switch
            {
                ProgressVAlign.Bottom => (0f, p),
                ProgressVAlign.Top => (1 - p, 1f),
                _ => ((1 - p) * 0.5f, (1 + p) * 0.5f),
            };
        }
        rect.anchorMin = min;
        rect.anchorMax = max;
    }
}

/// <summary>A number that rolls toward its target, one step a frame, in about 33 frames a second of duration.</summary>
public sealed class TextScrollNumber : Behaviour
{
    public string numberStringFormat = "{0}";
    public float duration = 2f;
    public float _value;
    public int _targetValue;
    public float valueDelta;
    public Text? label;

    protected override void OnCreate() => label = GetComponent<Text>();

    protected override void OnEnable() => Redraw();

    public int value
    {
        set
        {
            _value = value;
            _targetValue = value;
            Redraw();
        }
    }

    public float showValue => _value;

    public int targetValue
    {
        get => _targetValue;
        set
        {
            _targetValue = value;
            // A duration that is not a positive number of seconds lands on the target at the next frame.
            if (_value != value) valueDelta = (value - _value) / 33.33f / MathX.Duration(duration);
        }
    }

    protected override void OnUpdate()
    {
        if (_value == _targetValue) return;
        _value += valueDelta;
        if ((valueDelta > 0 && _value > _targetValue) || (valueDelta < 0 && _value < _targetValue) || !(valueDelta != 0) || !float.IsFinite(_value))
            _value = _targetValue;
        Redraw();
    }

    [NonSerialized] private double _drawn = double.NaN;
    [NonSerialized] private string? _drawnFormat;

    private void Redraw()
    {
        if (label is null) return;
        double whole = Math.Truncate(_value);
        // A roll changes the whole number only every few frames; the text is rebuilt only then.
        if (whole == _drawn && ReferenceEquals(_drawnFormat, numberStringFormat) && label.text.Length > 0) return;
        _drawn = whole;
        _drawnFormat = numberStringFormat;
        label.text = numberStringFormat.Replace("{0}", MathUtil.CountToShortStr(whole));
    }
}

/// <summary>Keeps its image at its sprite's pixel size whenever the layout is rebuilt.</summary>
public sealed class ImageKeepNativeSize : UIBehaviour, ILayoutSelfController
{
    private RectTransform? m_Rect;
    private Image? m_Image;
    private DrivenRectTransformTracker m_Tracker;

    private RectTransform rect => m_Rect ??= rectTransform;
    private Image? image => m_Image ??= GetComponent<Image>();

    protected override void OnEnable()
    {
        if (sceneObject.activeInHierarchy) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (isActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    public void SetLayoutHorizontal()
    {
        m_Tracker.Clear();
        var s = image?.sprite;
        if (s is null) return;
        m_Tracker.Add(this, rect, DrivenTransformProperties.SizeDeltaX);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, s.rect.width);
    }

    public void SetLayoutVertical()
    {
        var s = image?.sprite;
        if (s is null) return;
        m_Tracker.Add(this, rect, DrivenTransformProperties.SizeDeltaY);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, s.rect.height);
    }
}

/// <summary>Shows the same sprite as another image, following its changes.</summary>
public sealed class ImageSync : Behaviour
{
    public Image? mImage;
    public Image? syncTarget;
    private Action? _onDirty;
    // The image the listener was registered with: the target may be changed while enabled, and the
    // listener must come off the image that holds it.
    private Image? _registeredWith;

    protected override void OnCreate() => mImage = GetComponent<Image>();

    protected override void OnEnable()
    {
        if (syncTarget is null) return;
        _onDirty ??= Copy;
        syncTarget.RegisterDirtyVerticesCallback(_onDirty);
        _registeredWith = syncTarget;
        Copy();
    }

    protected override void OnDisable()
    {
        if (_registeredWith is not null && _onDirty is not null) _registeredWith.UnregisterDirtyVerticesCallback(_onDirty);
        _registeredWith = null;
    }

    private void Copy()
    {
        if (mImage is not null && syncTarget is not null) mImage.sprite = syncTarget.sprite;
    }
}

/// <summary>Moves or resizes an element once, on screens at least twice as tall as wide.</summary>
public sealed class ElementScreenAdjuest : Behaviour
{
    public bool AdjuestAnchoredPosY;
    public float AnchoredPosYNormal;
    public float AnchoredPosYLongScreen;
    public bool AdjuestAnchoredSizeY;
    public float AdjuestAnchoredSizeYNormal;
    public float AdjuestAnchoredSizeYLongScreen;
    public RectTransform? rectTransform;

    public static bool isLongScreen => Screen.width != 0 && Screen.height / Screen.width > 1;

    protected override void OnCreate()
    {
        rectTransform = sceneObject.Rect();
        bool longScreen = isLongScreen;
        if (AdjuestAnchoredPosY)
        {
            var p = rectTransform.anchoredPosition;
            rectTransform.anchoredPosition = new Vector2(p.X, longScreen ? AnchoredPosYLongScreen : AnchoredPosYNormal);
        }
        if (AdjuestAnchoredSizeY)
        {
            var s = rectTransform.sizeDelta;
            rectTransform.sizeDelta = new Vector2(s.X, longScreen ? AdjuestAnchoredSizeYLongScreen : AdjuestAnchoredSizeYNormal);
        }
    }
}

/// <summary>Shows its target after a delay of game time.</summary>
public sealed class DelayAcivation : Behaviour
{
    public float delay = 1f;
    public SceneObject? target;

    protected override void OnCreate() => target?.SetActive(false);

    protected override void OnStart() => StartRoutine(Show(delay));

    public void StartDelayActivation(float t) => StartRoutine(Show(t));

    private IEnumerator Show(float seconds)
    {
        yield return new WaitSeconds(seconds);
        target?.SetActive(true);
    }
}

/// <summary>A layout setting beside an image: the box a sprite set through <see cref="OrrinExten.SetSprite(Image, string, string)"/> is fitted into.</summary>
public sealed class ImageAutoSize : Component
{
    public Vector2 size = new(100, 40);
    public bool scaleToFit;
}

/// <summary>Plays its object's default clip from the start each time it is enabled.</summary>
public sealed class AnimationAutoPlay : Behaviour
{
    protected override void OnEnable()
    {
        var ani = GetComponent<Animation>();
        if (ani is null) return;
        ani.Stop();
        ani.Play(PlayMode.StopAll);
    }
}

/// <summary>Destroys its object as soon as it is created.</summary>
public sealed class DestroyGameObjectImmediateOnAwake : Behaviour
{
    protected override void OnCreate() => EngineObject.DestroyImmediate(sceneObject);
}

/// <summary>When it starts, the static meshes below its object are batched: one draw per material.</summary>
public sealed class MeshCombineChildren : Behaviour
{
    protected override void OnStart() => StaticBatchingUtility.Combine(sceneObject);
}

/// <summary>An empty marker.</summary>
public sealed class GameObjectUtil : Component { }

/// <summary>A marker for the night version of a scene; it does nothing at run time.</summary>
public sealed class NightVersionSwitch : Behaviour
{
    public bool EnableNightVersion = true;

    protected override void OnCreate() { }
}
