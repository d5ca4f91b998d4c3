using SkiaSharp;

namespace Kickline.Platform;

/// <summary>
/// Text drawn as geometry in the scene (a word above the pitch): its text, size, colour and anchor. A camera
/// draws it in its object's plane (the line along the object's +x, its letters up its +y, read from the side
/// its -z faces), its baseline on the object's point, in the pictures' font (<see cref="PictureFont"/>) with
/// a dark rim round the letters so that a word reads over grass and sky alike.
/// </summary>
public sealed class Text3D : Behaviour
{
    // The line is laid out at this many pixels to the em: sharp enough for a word across a phone's screen.
    internal const float ImageFontSize = 96f;

    private string _text = string.Empty;
    private LineImage? _image;
    private string? _imageText;
    private string? _imageFont;

    /// <summary>The text shown; none reads as empty.</summary>
    public string text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Height of a capital letter, metres.</summary>
    public float characterSize = 1f;

    public Color color = Color.white;

    /// <summary>Where the text sits on its object's point: 0 left, 0.5 centre, 1 right.</summary>
    public float anchorX = 0.5f;

    /// <summary>
    /// The line drawn as an image (white letters in a dark rim on nothing) and where its text sits in it, in
    /// pixels: the line's start and width across, its baseline and its capitals' height. Made when a camera
    /// first draws the text and again after the text or the font changed.
    /// </summary>
    internal sealed class LineImage(Texture2D texture, float left, float width, float baseline, float capHeight)
    {
        public readonly Texture2D Texture = texture;
        public readonly float Left = left, Width = width, Baseline = baseline, CapHeight = capHeight;
    }

    /// <summary>The image of the text's first line, or none when it has nothing to show.</summary>
    internal LineImage? Image()
    {
        string line = FirstLine(_text);
        if (line.Trim().Length == 0) return null;
        if (_image is not null && _imageText == line && _imageFont == PictureFont.fontPath && IsAlive(_image.Texture)) return _image;
        _imageText = line;
        _imageFont = PictureFont.fontPath;
        return _image = Lay(line);
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\n', '\r']);
        return end < 0 ? text : text[..end];
    }

    private static LineImage Lay(string line)
    {
        const float size = ImageFontSize, rim = 0.08f * size, pad = rim + 2f;
        var face = PictureFont.Typeface();
        using var font = face is null ? null : new SKFont(face, size);
        float cap = font is not null && font.Metrics.CapHeight > 0f ? font.Metrics.CapHeight : 0.7f * size;
        // Without a font file the letters are blocks, as the canvases' pictures draw them.
        float advance = 0.6f * size;
        float width = font is not null ? PictureFont.ShapedWidth(line, font) : advance * line.Length;
        float ascent = font is not null ? -font.Metrics.Ascent : cap, descent = font is not null ? font.Metrics.Descent : 0f;
        int w = Math.Max(1, (int)MathF.Ceiling(width + 2f * pad)), h = Math.Max(1, (int)MathF.Ceiling(ascent + descent + 2f * pad));
        float baseline = pad + ascent;
        var texture = Texture2D.Paint(w, h, canvas =>
        {
            using var edge = new SKPaint { Color = new SKColor(20, 20, 20), IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 2f * rim, StrokeJoin = SKStrokeJoin.Round };
            using var fill = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };
            foreach (var paint in (ReadOnlySpan<SKPaint>)[edge, fill])
            {
                if (font is not null)
                {
                    PictureFont.DrawLine(canvas, line, pad, baseline, font, paint);
                    continue;
                }
                for (int i = 0; i < line.Length; i++)
                    if (!char.IsWhiteSpace(line[i]))
                        canvas.DrawRect(pad + advance * (i + 0.12f), baseline - cap, advance * 0.76f, cap, paint);
            }
        }, "3D text " + line);
        return new LineImage(texture, pad, width, baseline, cap);
    }
}
