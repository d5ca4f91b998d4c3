using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// A value bar: a value between a minimum and a maximum, shown by a fill rectangle whose anchors span the
/// filled part of its parent in the bar's direction. Setting a value outside the range clamps it.
/// </summary>
public class Slider : UIBehaviour
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    public sealed class SliderEvent : EngineEvent<float> { }

    private float _min;
    private float _max = 1f;
    private float _value;

    public Direction direction = Direction.LeftToRight;
    public RectTransform? fillRect;
    public bool wholeNumbers;
    public SliderEvent onValueChanged = new();

    public float minValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float maxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a part of the range, 0 to 1; 0 for an empty range.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0f : MathX.Clamp01((_value - _min) / (_max - _min));
        set => this.value = _min + (_max - _min) * MathX.Clamp01(value);
    }

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = MathX.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    /// <summary>Places the fill rectangle over the filled part of its parent.</summary>
    public void UpdateVisuals()
    {
        if (fillRect is null || fillRect.IsDestroyed) return;
        float n = normalizedValue;
        Vector2 min = Vector2.Zero, max = Vector2.One;
        switch (direction)
        {
            case Direction.LeftToRight: max.X = n; break;
            case Direction.RightToLeft: min.X = 1f - n; break;
            case Direction.BottomToTop: max.Y = n; break;
            case Direction.TopToBottom: min.Y = 1f - n; break;
        }
        fillRect.anchorMin = min;
        fillRect.anchorMax = max;
        fillRect.anchoredPosition = Vector2.Zero;
        fillRect.sizeDelta = Vector2.Zero;
    }
}
