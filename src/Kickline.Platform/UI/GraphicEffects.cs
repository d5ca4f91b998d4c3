namespace Kickline.Platform;

/// <summary>
/// A vertical colour gradient over the graphic on the same object, from <see cref="bottomColor"/> to
/// <see cref="topColor"/>, shifted by <see cref="offset"/>: at height t (0 bottom, 1 top) the colour is the
/// blend at t + offset, clamped; an offset of -1 or less shows the bottom colour alone, 1 or more the top one.
/// The picture of a canvas draws it in place of the graphic's own colour, tinted by it.
/// </summary>
public sealed class ColorGradient : Behaviour
{
    private float _offset;

    public Color topColor = Color.white;
    public Color bottomColor = Color.white;

    public float offset
    {
        get => _offset;
        set => _offset = float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The colour at height <paramref name="t"/> of the rectangle (0 bottom, 1 top).</summary>
    public Color Evaluate(float t) => Color.Lerp(bottomColor, topColor, MathX.Clamp01(t + _offset));
}

/// <summary>
/// A dissolve over the graphic on the same object: a factor of 1 shows the graphic as it is, 0 shows it
/// dissolved, greyscale or in the fill colour, and values between blend the two. The fill colour covers the
/// graphic as far as its alpha says (a half-clear fill darkens or tints what is under it, the graphic keeping its
/// own shape and alpha).
/// </summary>
public sealed class DissolveEffect : Behaviour
{
    public enum Mode { Greyscale = 0, FillColor = 1 }

    private float _factor = 1f;

    public Mode mode = Mode.Greyscale;
    public Color fillColor = Color.gray;

    public float effectFactor
    {
        get => _factor;
        set => _factor = MathX.Clamp01(float.IsNaN(value) ? 1f : value);
    }

    /// <summary>What a colour looks like through the effect.</summary>
    public Color Apply(Color c)
    {
        Color gone;
        if (mode == Mode.Greyscale)
        {
            float y = 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
            gone = new Color(y, y, y, c.a);
        }
        else
        {
            float a = MathX.Clamp01(fillColor.a);
            gone = new Color(c.r + (fillColor.r - c.r) * a, c.g + (fillColor.g - c.g) * a, c.b + (fillColor.b - c.b) * a, c.a);
        }
        return Color.Lerp(gone, c, _factor);
    }
}
