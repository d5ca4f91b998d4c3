using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Kickline.Platform;

/// <summary>
/// The font that pictures of the canvases draw their texts in, read from a font file (a setting), and the
/// little bidirectional layout a line needs: runs of right-to-left letters are laid right to left, digits and
/// Latin left to right, each run shaped by HarfBuzz so that Arabic letters join. A missing or unreadable file
/// is one warning; the pictures then draw blocks in place of glyphs. Letters the font lacks (Chinese, for one)
/// are drawn in a second font file (a setting too), where it has them; without it they stay the font's boxes,
/// said once.
/// </summary>
public static class PictureFont
{
    /// <summary>DejaVu Sans as Debian's fonts-dejavu-core installs it.</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>WenQuanYi Micro Hei as Debian's fonts-wqy-microhei installs it: Chinese and Japanese letters.</summary>
    public const string DefaultFallbackFontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private static string? _fontPath = DefaultFontPath;
    private static string? _fallbackPath = DefaultFallbackFontPath;
    private static readonly FontFile Main = new("the font file", "texts are drawn as blocks");
    private static readonly FontFile Second = new("the second font file", "letters the font lacks are drawn as its boxes");

    // A font file read once per path: its typeface, its shaper, and a font kept to ask which letters it has. A
    // file that cannot be used is one warning per path.
    private sealed class FontFile(string what, string otherwise)
    {
        private string? _loadedPath;
        private bool _tried;
        public SKTypeface? Face;
        public SKShaper? Shaper;
        public SKFont? Letters;
        // A font of the face kept to draw at whatever size a line asks for.
        public SKFont? Sized;

        public void Forget() => _tried = false;

        /// <summary>Whether the next <see cref="Load"/> of the path reads it anew.</summary>
        public bool IsNew(string? path) => !_tried || _loadedPath != path;

        public bool Has(int codePoint) => Letters is not null && Letters.ContainsGlyph(codePoint);

        /// <summary>Reads the file at its first use or after the path changed; answers whether it can be used.</summary>
        public bool Load(string? path)
        {
            if (!IsNew(path)) return Face is not null;
            _tried = true;
            _loadedPath = path;
            Shaper?.Dispose();
            Letters?.Dispose();
            Sized?.Dispose();
            Face?.Dispose();
            (Shaper, Letters, Sized, Face) = (null, null, null, null);
            if (string.IsNullOrEmpty(path)) return false;
            if (SafeFile.TryReadAllBytes(path, out var bytes, out var failure) != SafeFileStatus.Ok)
            {
                Log.Warning($"CanvasPicture: {what} {path} cannot be read ({failure}); {otherwise}");
                return false;
            }
            using (var data = SKData.CreateCopy(bytes)) Face = SKTypeface.FromData(data);
            if (Face is null)
            {
                Log.Warning($"CanvasPicture: {path} is not a font file; {otherwise}");
                return false;
            }
            Shaper = new SKShaper(Face);
            Letters = new SKFont(Face);
            Sized = new SKFont(Face);
            return true;
        }
    }

    /// <summary>The font file for the letters the main one lacks; none leaves them as the main font's boxes.</summary>
    public static string? fallbackFontPath
    {
        get => _fallbackPath;
        set
        {
            if (value == _fallbackPath) return;
            _fallbackPath = value;
            Second.Forget();
        }
    }

    /// <summary>The font file; none draws blocks. Changing it reloads at the next picture.</summary>
    public static string? fontPath
    {
        get => _fontPath;
        set
        {
            if (value == _fontPath) return;
            _fontPath = value;
            Main.Forget();
        }
    }

    /// <summary>The loaded typeface, or none (warned once per path) when the file cannot be used.</summary>
    public static SKTypeface? Typeface()
    {
        if (Main.IsNew(_fontPath) && string.IsNullOrEmpty(_fontPath)) Log.Warning("CanvasPicture: no font file is set; texts are drawn as blocks");
        Main.Load(_fontPath);
        return Main.Face;
    }

    /// <summary>Whether the pictures draw every letter of the text in a font that has it (none are boxes).</summary>
    public static bool CanDraw(string text)
    {
        if (Typeface() is null) return false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodePointAt(text, i);
            if (!Main.Has(cp) && !InFallback(cp) && !IsControl(cp)) return false;
            if (cp > 0xFFFF) i++;
        }
        return true;
    }

    private static int CodePointAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    private static bool IsControl(int cp) => cp < 0x20 || cp is >= 0x7F and < 0xA0;

    // The second font is read when a letter first needs it.
    private static bool InFallback(int cp) => Second.Load(_fallbackPath) && Second.Has(cp);

    /// <summary>
    /// The run cut into pieces each drawn in one font: the main font wherever it has the letter (or the letter is
    /// a space, a mark or a joiner that goes with its neighbours), the second where only that one has it.
    /// </summary>
    private static List<(string Text, bool Fallback)> Pieces(string run)
    {
        var pieces = new List<(string, bool)>(1);
        int start = 0;
        bool current = false;
        for (int i = 0; i < run.Length;)
        {
            int cp = CodePointAt(run, i);
            int width = cp > 0xFFFF ? 2 : 1;
            bool neutral = char.IsWhiteSpace(run, i) || IsMark(run[i]) || cp is 0x200C or 0x200D;
            bool fallback = neutral ? current : !Main.Has(cp) && InFallback(cp);
            if (fallback != current && i > start)
            {
                pieces.Add((run[start..i], current));
                start = i;
            }
            current = fallback;
            i += width;
        }
        pieces.Add((run[start..], current));
        return pieces;
    }

    /// <summary>The width of the line as <see cref="DrawLine"/> lays it out.</summary>
    public static float ShapedWidth(string line, SKFont font, bool rightToLeft = false)
    {
        if (Main.Shaper is null || line.Length == 0) return 0f;
        float w = 0f;
        foreach (var run in VisualRuns(line, rightToLeft))
            foreach (var (text, fallback) in Pieces(run))
            {
                var (shaper, f) = ShaperFor(fallback, font);
                w += shaper.Shape(text, f).Width;
            }
        return w;
    }

    /// <summary>
    /// Draws the line with its left end at x and its baseline at y (picture pixels, y down); with
    /// <paramref name="rightToLeft"/> as a text whose right-to-left switch is on (<see cref="VisualRuns"/>).
    /// </summary>
    public static void DrawLine(SKCanvas canvas, string line, float x, float y, SKFont font, SKPaint paint, bool rightToLeft = false)
    {
        if (Main.Shaper is null) return;
        foreach (var run in VisualRuns(line, rightToLeft))
            foreach (var (text, fallback) in Pieces(run))
            {
                var (shaper, f) = ShaperFor(fallback, font);
                var shaped = shaper.Shape(text, f);
                canvas.DrawShapedText(shaper, text, x, y, SKTextAlign.Left, f, paint);
                x += shaped.Width;
            }
    }

    // The shaper of a piece and the font at the line's size it is drawn in.
    private static (SKShaper, SKFont) ShaperFor(bool fallback, SKFont font)
    {
        if (!fallback) return (Main.Shaper!, font);
        Second.Sized!.Size = font.Size;
        return (Second.Shaper!, Second.Sized);
    }

    private enum Dir { Neutral, Left, Right }

    /// <summary>
    /// The line cut into runs of one direction, in the order they appear from left to right. The line's own
    /// direction is that of its first strong letter; a run of spaces and punctuation takes the direction of
    /// the letters on both sides when they agree, else the line's. Digits run left to right.
    /// With <paramref name="rightToLeft"/> the line is laid as a text whose right-to-left switch is on: every
    /// character from the right in the order written, right-to-left letters still joined into runs. Digits and
    /// Latin letters then come out turned, which is why such texts turn their digit runs before they are shown.
    /// </summary>
    public static List<string> VisualRuns(string line, bool rightToLeft = false)
    {
        var runs = new List<string>();
        if (string.IsNullOrEmpty(line)) return runs;
        int n = line.Length;
        var dirs = new Dir[n];
        Dir paragraph = Dir.Neutral;
        for (int i = 0; i < n; i++)
        {
            dirs[i] = Classify(line[i]);
            if (paragraph == Dir.Neutral && dirs[i] != Dir.Neutral) paragraph = dirs[i];
        }
        if (paragraph == Dir.Neutral || rightToLeft) paragraph = rightToLeft ? Dir.Right : Dir.Left;
        // Marks and the low halves of surrogate pairs go with what they follow.
        for (int i = 1; i < n; i++)
            if (char.IsLowSurrogate(line[i]) || IsMark(line[i])) dirs[i] = dirs[i - 1] == Dir.Neutral ? Dir.Neutral : dirs[i - 1];
        for (int i = 0; i < n;)
        {
            if (dirs[i] != Dir.Neutral) { i++; continue; }
            int j = i;
            while (j < n && dirs[j] == Dir.Neutral) j++;
            Dir before = i > 0 ? dirs[i - 1] : paragraph, after = j < n ? dirs[j] : paragraph;
            var resolved = before == after ? before : paragraph;
            for (int k = i; k < j; k++) dirs[k] = resolved;
            i = j;
        }
        for (int i = 0; i < n;)
        {
            int j = i + 1;
            if (rightToLeft && dirs[i] != Dir.Right)
            {
                // One character (with what goes with it) at a time: the switch lays each from the right.
                while (j < n && (char.IsLowSurrogate(line[j]) || IsMark(line[j]))) j++;
            }
            else
            {
                while (j < n && dirs[j] == dirs[i]) j++;
            }
            runs.Add(line[i..j]);
            i = j;
        }
        if (paragraph == Dir.Right) runs.Reverse();
        return runs;
    }

    private static bool IsMark(char c)
    {
        var cat = char.GetUnicodeCategory(c);
        return cat is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark
            or System.Globalization.UnicodeCategory.EnclosingMark;
    }

    private static Dir Classify(char c)
    {
        // Arabic-Indic digits are numbers: they run left to right like the others.
        if (c is >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9') return Dir.Left;
        if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') return Dir.Right;
        if (char.IsLetterOrDigit(c) || char.IsHighSurrogate(c)) return Dir.Left;
        return Dir.Neutral;
    }

    /// <summary>Forgets the loaded font (tests that change the setting).</summary>
    public static void ResetForTests()
    {
        _fontPath = DefaultFontPath;
        _fallbackPath = DefaultFallbackFontPath;
        Main.Forget();
        Second.Forget();
    }
}
