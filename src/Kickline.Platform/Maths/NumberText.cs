using System.Globalization;

namespace Kickline.Platform;

/// <summary>
/// Numbers written as text in data (table cells, clip keys, debug lines): invariant decimal text with an
/// optional sign and exponent. The one reader of such text, so that none lets through what is not a finite
/// number: "NaN", "Infinity", "∞" and a value past the float range (1e39, which the runtime reads as infinity)
/// are refused like any other text that is not a number.
/// </summary>
public static class NumberText
{
    private const NumberStyles Style = NumberStyles.Float;

    public static bool TryParseFinite(string? text, out float value) => TryParseFinite(text.AsSpan(), out value);

    public static bool TryParseFinite(ReadOnlySpan<char> text, out float value)
    {
        if (float.TryParse(text, Style, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        value = 0f;
        return false;
    }

    /// <summary>The number the text gives, or <paramref name="fallback"/> when it gives none that is finite.</summary>
    public static float ParseOr(string? text, float fallback) => TryParseFinite(text, out float value) ? value : fallback;
}
