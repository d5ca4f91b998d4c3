using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Kickline.Platform;

/// <summary>
/// The font that pictures of the canvases draw their texts in, read from a font file (a setting), and the
/// little bidirectional layout a line needs: runs of right-to-left letters are laid right to left, digits and
/// Latin left to right, each run shaped by HarfBuzz so that Arabic letters join. A missing or unreadable file
/// is one warning; the pictures then draw blocks in place of glyphs.
/// </summary>
public static class PictureFont
{
    /// <summary>DejaVu Sans as Debian's fonts-dejavu-core installs it.</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static string? _fontPath = DefaultFontPath;
    private static string? _loadedPath;
    private static SKTypeface? _typeface;
    private static SKShaper? _shaper;
    private static bool _tried;

    /// <summary>The font file; none draws blocks. Changing it reloads at the next picture.</summary>
    public static string? fontPath
    {
        get => _fontPath;
        set
        {
            if (value == _fontPath) return;
            _fontPath = value;
            _tried = false;
        }
    }

    /// <summary>The loaded typeface, or none (warned once per path) when the file cannot be used.</summary>
    public static SKTypeface? Typeface()
    {
        if (_tried && _loadedPath == _fontPath) return _typeface;
        _tried = true;
        _loadedPath = _fontPath;
        _shaper?.Dispose();
        _shaper = null;
        _typeface?.Dispose();
        _typeface = null;
        if (string.IsNullOrEmpty(_fontPath))
        {
            Log.Warning("CanvasPicture: no font file is set; texts are drawn as blocks");
            return null;
        }
        if (SafeFile.TryReadAllBytes(_fontPath, out var bytes, out var failure) != SafeFileStatus.Ok)
        {
            Log.Warning($"CanvasPicture: the font file {_fontPath} cannot be read ({failure}); texts are drawn as blocks");
            return null;
        }
        using (var data = SKData.CreateCopy(bytes)) _typeface = SKTypeface.FromData(data);
        if (_typeface is null)
        {
            Log.Warning($"CanvasPicture: {_fontPath} is not a font file; texts are drawn as blocks");
            return null;
        }
        _shaper = new SKShaper(_typeface);
        return _typeface;
    }

    /// <summary>The width of the line as <see cref="DrawLine"/> lays it out.</summary>
    public static float ShapedWidth(string line, SKFont font, bool rightToLeft = false)
    {
        if (_shaper is null || line.Length == 0) return 0f;
        float w = 0f;
        foreach (var run in VisualRuns(line, rightToLeft)) w += _shaper.Shape(run, font).Width;
        return w;
    }

    /// <summary>
    /// Draws the line with its left end at x and its baseline at y (picture pixels, y down); with
    /// <paramref name="rightToLeft"/> as a text whose right-to-left switch is on (<see cref="VisualRuns"/>).
    /// </summary>
    public static void DrawLine(SKCanvas canvas, string line, float x, float y, SKFont font, SKPaint paint, bool rightToLeft = false)
    {
        if (_shaper is null) return;
        foreach (var run in VisualRuns(line, rightToLeft))
        {
            var shaped = _shaper.Shape(run, font);
            canvas.DrawShapedText(_shaper, run, x, y, SKTextAlign.Left, font, paint);
            x += shaped.Width;
        }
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
        _tried = false;
    }
}
