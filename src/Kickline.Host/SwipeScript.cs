using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kickline.Host;

/// <summary>One sample of a stroke: where the finger is, in screen pixels (origin at the lower left), so many seconds after the press.</summary>
public readonly record struct StrokePoint(float Time, Vector2 Screen);

/// <summary>
/// A script of swipes for "play --swipes FILE": one stroke a line, each answering the next time the in-match
/// screen waits for a swipe. A line is the stroke's samples, separated by spaces, each written
/// <c>TIME:X,Y</c> — seconds after the press, then the screen point in pixels with the origin at the lower
/// left (720 x 1280 portrait). The first sample is the press (time 0), the last the release; times rise.
/// Blank lines and lines starting with '#' are skipped; a '#' after the samples starts a comment.
/// <code>
/// # a pass up and right from a ball near (360, 420)
/// 0:360,420 0.05:380,520 0.1:400,620 0.15:420,720
/// </code>
/// </summary>
public sealed class SwipeScript
{
    /// <summary>The longest stroke a line may hold: past this it is no swipe but a finger left on the glass.</summary>
    public const float MaxStrokeSeconds = 10f;

    /// <summary>The most samples a line may hold.</summary>
    public const int MaxPoints = 600;

    private readonly List<StrokePoint[]> _strokes;

    private SwipeScript(List<StrokePoint[]> strokes) => _strokes = strokes;

    public IReadOnlyList<StrokePoint[]> Strokes => _strokes;

    /// <summary>
    /// Reads a script against a screen of the given size. On a fault, none and the first bad line's one-line
    /// reason ("line N: ..."); a script with no stroke at all is a fault too.
    /// </summary>
    public static SwipeScript? Parse(string text, int screenWidth, int screenHeight, out string? error)
    {
        var strokes = new List<StrokePoint[]>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            if (ParseStroke(line, screenWidth, screenHeight, out var stroke) is { } why)
            {
                error = $"line {i + 1}: {why}";
                return null;
            }
            strokes.Add(stroke);
        }
        if (strokes.Count == 0)
        {
            error = "the script holds no stroke (one stroke a line: TIME:X,Y TIME:X,Y ...)";
            return null;
        }
        error = null;
        return new SwipeScript(strokes);
    }

    private static string? ParseStroke(string line, int width, int height, out StrokePoint[] stroke)
    {
        stroke = Array.Empty<StrokePoint>();
        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 2) return $"a stroke needs a press and a release, at least two samples TIME:X,Y; found {words.Length}";
        if (words.Length > MaxPoints) return $"a stroke holds at most {MaxPoints} samples, not {words.Length}";
        var points = new StrokePoint[words.Length];
        for (int i = 0; i < words.Length; i++)
        {
            string word = words[i];
            int colon = word.IndexOf(':');
            int comma = word.IndexOf(',', colon + 1);
            if (colon <= 0 || comma < 0
                || !TryNumber(word[..colon], out float t) || !TryNumber(word[(colon + 1)..comma], out float x) || !TryNumber(word[(comma + 1)..], out float y))
                return $"sample {i + 1} \"{word}\" is not TIME:X,Y (numbers with '.')";
            if (i == 0 && t != 0f) return $"the first sample is the press and comes at time 0, not {word[..colon]}";
            if (i > 0 && !(t > points[i - 1].Time)) return $"sample {i + 1} \"{word}\" does not come after the one before it";
            if (t > MaxStrokeSeconds) return $"sample {i + 1} \"{word}\" comes after {MaxStrokeSeconds:0} s; a stroke is shorter";
            if (x < 0f || x > width || y < 0f || y > height) return $"sample {i + 1} \"{word}\" lies off the {width} x {height} screen";
            points[i] = new StrokePoint(t, new Vector2(x, y));
        }
        stroke = points;
        return null;
    }

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>A stroke as a script line, so that what the automatic player swiped can be played again.</summary>
    public static string Format(IReadOnlyList<StrokePoint> stroke)
    {
        var text = new StringBuilder();
        for (int i = 0; i < stroke.Count; i++)
        {
            if (i > 0) text.Append(' ');
            var p = stroke[i];
            text.Append(string.Create(CultureInfo.InvariantCulture, $"{p.Time:0.####}:{p.Screen.X:R},{p.Screen.Y:R}"));
        }
        return text.ToString();
    }
}
