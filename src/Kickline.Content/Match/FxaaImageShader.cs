using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// Anti-aliasing on the processor: where the brightness across a pixel's four neighbours jumps by more than
/// the threshold (a fraction of the brightest of them, never below the floor), the pixel is blended towards the
/// mean of its neighbours, the more the sharper the jump; flat areas are copied as they are.
/// </summary>
public static class FxaaImageShader
{
    /// <summary>Material properties: the relative threshold, the absolute floor (0 to 1) and the most blending (0 to 1).</summary>
    public const string EdgeThreshold = "_EdgeThreshold", EdgeThresholdMin = "_EdgeThresholdMin", Subpixel = "_Subpixel";

    public const float DefaultEdgeThreshold = 0.125f, DefaultEdgeThresholdMin = 0.0625f, DefaultSubpixel = 0.75f;

    // Each pixel's brightness, found once per picture rather than once for the pixel and again for each of
    // its four neighbours; kept per thread between pictures of one size.
    [ThreadStatic]
    private static float[]? _luma;

    public static void Draw(Material material, RenderTexture source, RenderTexture destination)
    {
        float threshold = Property(material, EdgeThreshold, DefaultEdgeThreshold);
        float floor = Property(material, EdgeThresholdMin, DefaultEdgeThresholdMin);
        float most = MathX.Clamp01(Property(material, Subpixel, DefaultSubpixel));
        var from = source.pixels;
        var to = destination.pixels;
        int w = source.width, h = source.height, count = w * h;
        var luma = _luma is { } kept && kept.Length == count ? kept : _luma = new float[count];
        for (int i = 0; i < count; i++) luma[i] = Luma(from, 4 * i);
        for (int y = 0; y < h; y++)
        {
            // Reads past an edge repeat the edge.
            int row = y * w, above = (y > 0 ? y - 1 : 0) * w, below = (y < h - 1 ? y + 1 : h - 1) * w;
            for (int x = 0; x < w; x++)
            {
                int left = x > 0 ? x - 1 : 0, right = x < w - 1 ? x + 1 : w - 1;
                int im = row + x, iN = above + x, iS = below + x, iE = row + right, iW = row + left;
                float lm = luma[im], ln = luma[iN], ls = luma[iS], le = luma[iE], lw = luma[iW];
                float hi = MathF.Max(lm, MathF.Max(MathF.Max(ln, ls), MathF.Max(le, lw)));
                float lo = MathF.Min(lm, MathF.Min(MathF.Min(ln, ls), MathF.Min(le, lw)));
                float range = hi - lo;
                int m = 4 * im;
                if (range < MathF.Max(floor, hi * threshold))
                {
                    to[m] = from[m];
                    to[m + 1] = from[m + 1];
                    to[m + 2] = from[m + 2];
                    to[m + 3] = from[m + 3];
                    continue;
                }
                int n = 4 * iN, s = 4 * iS, e = 4 * iE, wst = 4 * iW;
                float mean = (ln + ls + le + lw) * 0.25f;
                float blend = most * MathX.Clamp01(MathF.Abs(mean - lm) / range);
                for (int c = 0; c < 4; c++)
                {
                    float around = (from[n + c] + from[s + c] + from[e + c] + from[wst + c]) * 0.25f;
                    to[m + c] = (byte)MathF.Round(from[m + c] + (around - from[m + c]) * blend);
                }
            }
        }
    }

    private static float Property(Material material, string name, float fallback) =>
        material.HasProperty(name) ? material.GetFloat(name) : fallback;

    // Perceived brightness, 0 to 1.
    private static float Luma(byte[] p, int i) => (p[i] * 0.299f + p[i + 1] * 0.587f + p[i + 2] * 0.114f) / 255f;
}
