using System.Numerics;

namespace Kickline.Platform;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>A material of a rich text's font, known by name (plain, outline, drop shadow...).</summary>
public sealed class FontMaterial
{
    public string name = string.Empty;

    public override string ToString() => name;
}

/// <summary>
/// The plain text component: content, font, size, style, alignment, colour (RGBA, 0 to 1) and
/// whether markup tags are honoured. Minimal for now: it measures but does not lay out or draw.
/// </summary>
public class Text : Component
{
    private string _text = string.Empty;

    public string text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public Font? font { get; set; }
    public FontStyle fontStyle { get; set; }
    public int fontSize { get; set; } = 14;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public Vector4 color { get; set; } = Vector4.One;
    public bool supportRichText { get; set; } = true;

    /// <summary>
    /// Whether the text shrinks to fit its rectangle: it is laid out at the largest whole size from
    /// <see cref="resizeTextMaxSize"/> down to <see cref="resizeTextMinSize"/> at which every word fits
    /// the width and every line the height (a longer translation shrinks, a short one keeps its size).
    /// </summary>
    public bool resizeTextForBestFit { get; set; }
    public int resizeTextMinSize { get; set; } = 10;
    public int resizeTextMaxSize { get; set; } = 40;

    /// <summary>The unwrapped width of the content.</summary>
    public float preferredWidth => GetPreferredWidth(_text);

    /// <summary>The unwrapped width that some other content would take with this text's settings.</summary>
    public float GetPreferredWidth(string? content) =>
        FontMetrics.PreferredWidth(content, font, fontSize, fontStyle, supportRichText);
}

/// <summary>
/// The rich text component: content with markup, a font asset with a shared material, and a
/// right-to-left switch. Anything that mirrors it can ask to be told each time its geometry is
/// marked for redraw. Minimal for now: it measures but does not lay out or draw.
/// </summary>
public class RichText : Component
{
    private string _text = string.Empty;
    private Font? _font;
    private FontMaterial? _material;
    private bool _rightToLeft;
    private float _fontSize = 36f;
    private Action? _geometryDirty;

    public string text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            SetGeometryDirty();
        }
    }

    public Font? font
    {
        get => _font;
        set { _font = value; SetGeometryDirty(); }
    }

    public FontMaterial? fontSharedMaterial
    {
        get => _material;
        set { _material = value; SetGeometryDirty(); }
    }

    public bool isRightToLeftText
    {
        get => _rightToLeft;
        set { _rightToLeft = value; SetGeometryDirty(); }
    }

    public float fontSize
    {
        get => _fontSize;
        set { _fontSize = value; SetGeometryDirty(); }
    }

    public FontStyle fontStyle { get; set; }
    private TextAlignmentOptions _textAlignment = TextAlignmentOptions.TopLeft;

    /// <summary>Whether the text shrinks to fit its rectangle, from <see cref="fontSizeMax"/> down to <see cref="fontSizeMin"/> (as the plain text's best fit).</summary>
    public bool enableAutoSizing { get; set; }
    public float fontSizeMin { get; set; } = 18f;
    public float fontSizeMax { get; set; } = 72f;

    /// <summary>The nine-anchor view of <see cref="textAlignment"/>; setting it sets one of the top, middle or bottom rows.</summary>
    public TextAnchor alignment
    {
        get => TextAlignments.ToAnchor(_textAlignment);
        set => _textAlignment = TextAlignments.FromAnchor(value);
    }

    /// <summary>The alignment in all six rows (the font lines included) by left, centre and right.</summary>
    public TextAlignmentOptions textAlignment
    {
        get => _textAlignment;
        set
        {
            if (_textAlignment == value) return;
            _textAlignment = value;
            SetGeometryDirty();
        }
    }

    public Vector4 color { get; set; } = Vector4.One;

    public float preferredWidth => FontMetrics.PreferredWidth(_text, _font, _fontSize, fontStyle, true);

    /// <summary>Calls <paramref name="callback"/> each time this text's geometry is marked for redraw.</summary>
    public void RegisterGeometryDirtyCallback(Action callback) => _geometryDirty += callback;

    public void UnregisterGeometryDirtyCallback(Action callback) => _geometryDirty -= callback;

    public void SetGeometryDirty() => _geometryDirty?.Invoke();
}
