namespace Kickline.Platform;

/// <summary>A font asset, known by name. Its glyph widths come from <see cref="FontMetrics"/>.</summary>
public sealed class Font
{
    public string name = string.Empty;

    public override string ToString() => name;
}

/// <summary>How wide a character is drawn, in canvas units.</summary>
public interface IFontMetrics
{
    float Advance(char c, Font? font, float fontSize, FontStyle style);
}

/// <summary>
/// The one place text is measured. Headless, so there are no real glyphs: the provider answers a
/// fixed advance per character (see <see cref="FixedAdvanceMetrics"/>) unless a test or the host
/// installs another.
/// </summary>
public static class FontMetrics
{
    private static IFontMetrics _provider = FixedAdvanceMetrics.Instance;

    public static IFontMetrics provider
    {
        get => _provider;
        set => _provider = value ?? FixedAdvanceMetrics.Instance;
    }

    /// <summary>
    /// The width of the widest line of <paramref name="text"/>, unwrapped. With <paramref name="richText"/>
    /// the markup tags ("&lt;b&gt;", "&lt;color=#fff&gt;"...) take no room.
    /// </summary>
    public static float PreferredWidth(string? text, Font? font, float fontSize, FontStyle style, bool richText)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        float widest = 0f, line = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                if (line > widest) widest = line;
                line = 0f;
                continue;
            }
            if (richText && c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                int reopen = text.IndexOf('<', i + 1);
                if (close > i && (reopen < 0 || reopen > close))
                {
                    i = close;
                    continue;
                }
            }
            line += _provider.Advance(c, font, fontSize, style);
        }
        return line > widest ? line : widest;
    }

    public static void ResetForTests() => _provider = FixedAdvanceMetrics.Instance;
}

/// <summary>
/// A stand-in for real glyph metrics: every character has a fixed advance, a fraction of the font
/// size by its kind: narrow (i, l, punctuation, space) 0.25, wide (m, w, full-width and CJK) 1, every
/// other character 0.5. The font and style do not change it.
/// </summary>
public sealed class FixedAdvanceMetrics : IFontMetrics
{
    public static readonly FixedAdvanceMetrics Instance = new();

    public const float Narrow = 0.25f;
    public const float Normal = 0.5f;
    public const float Wide = 1f;

    public float Advance(char c, Font? font, float fontSize, FontStyle style) => EmAdvance(c) * fontSize;

    public static float EmAdvance(char c)
    {
        switch (c)
        {
            case 'i' or 'j' or 'l' or 'I' or '!' or '|' or '.' or ',' or ':' or ';' or '\'' or ' ':
                return Narrow;
            case 'm' or 'w' or 'M' or 'W':
                return Wide;
        }
        if (c is >= '\u1100' and <= '\u115F' or >= '\u2E80' and <= '\uA4CF' or >= '\uAC00' and <= '\uD7A3'
            or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFF60') return Wide;
        return Normal;
    }
}
