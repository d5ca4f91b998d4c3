using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// The two compositing shaders of the body texture, on the processor. The body shader clears the target and
/// lays the five parts over it in the order body, head, shoe, glove, uniform, each from its source rectangle
/// into its target rectangle; the text shader lays one glyph cell of the atlas into its rectangle, tinted.
/// Rectangles are (x, y, width, height) in texture coordinates from the bottom-left; a pixel belongs to a
/// rectangle when its centre lies inside. Parts are sampled bilinear and premultiplied and blended
/// alpha-over, so a transparent pixel of a part shows what lies below it.
/// </summary>
public static class BodyTextureShaders
{
    private static readonly string[] BodyParts = { "Body", "Head", "Shoe", "Glove", "Uniform" };
    private static readonly string[] FromNames = Names("_UV", "From");
    private static readonly string[] ToNames = Names("_UV", "To");
    private static readonly string[] TexNames = Names("_Tex", "");

    public static void Register()
    {
        ImageShaders.Register(PlayerBodyTextureCompute.BodyShaderName, DrawBody);
        ImageShaders.Register(PlayerBodyTextureCompute.TextShaderName, DrawText);
    }

    /// <summary>Forgets the composed cells the body shader keeps (tests, benchmarks, content loaded again).</summary>
    public static void ClearKeptCells() => BodyCells.Clear();

    private static string[] Names(string before, string after)
    {
        var names = new string[BodyParts.Length];
        for (int i = 0; i < names.Length; i++) names[i] = before + BodyParts[i] + after;
        return names;
    }

    public static void DrawBody(Material material, RenderTexture source, RenderTexture destination)
    {
        int w = destination.width, h = destination.height;
        var layers = new Layer[BodyParts.Length];
        int count = 0;
        for (int i = 0; i < BodyParts.Length; i++)
        {
            var texture = material.GetTexture(TexNames[i]);
            if (texture is null) continue;
            var layer = new Layer(texture, material.GetVector(FromNames[i]), material.GetVector(ToNames[i]), w, h);
            if (layer.Draws) layers[count++] = layer;
        }
        BodyCells.Draw(destination, layers.AsSpan(0, count));
    }

    public static void DrawText(Material material, RenderTexture source, RenderTexture destination)
    {
        var atlas = material.GetTexture("_TextTex");
        if (atlas is null) return;
        Over(destination, atlas, material.GetVector("_UVTextFrom"), material.GetVector("_UVTextTo"), material.GetColor("_TextColor"));
    }

    /// <summary>The first and one-past-last pixel whose centre lies in [start, start + size) of an axis of n pixels.</summary>
    public static (int From, int To) Span(float start, float size, int n)
    {
        if (!(size > 0f) || !float.IsFinite(start) || !float.IsFinite(size)) return (0, 0);
        int from = (int)MathF.Ceiling(start * n - 0.5f);
        int to = (int)MathF.Ceiling((start + size) * n - 0.5f);
        return (Math.Clamp(from, 0, n), Math.Clamp(to, 0, n));
    }

    /// <summary>Columns an <see cref="Over"/> prepares on the stack; wider targets take the sampler per pixel.</summary>
    private const int StackColumns = 2048;

    /// <summary>
    /// Lays the source rectangle of a texture over the target rectangle of the destination, tinted. The bilinear
    /// sample is the texture's own (<see cref="Texture.SamplePremultiplied"/>), taken apart: the columns' texel
    /// pairs and weights are the same on every row and are worked out once, the row's once per row.
    /// </summary>
    public static void Over(RenderTexture destination, Texture texture, Vector4 from, Vector4 to, Color tint) =>
        Over(destination, texture, from, to, tint, 0, destination.width, 0, destination.height);

    /// <summary>
    /// <see cref="Over(RenderTexture, Texture, Vector4, Vector4, Color)"/> that writes only the pixels of columns
    /// [clipX0, clipX1) and rows [clipY0, clipY1) (counted from the bottom). Each written pixel is the one the
    /// whole draw gives it: the sample positions are still walked from the rectangle's first column.
    /// </summary>
    public static void Over(RenderTexture destination, Texture texture, Vector4 from, Vector4 to, Color tint, int clipX0, int clipX1, int clipY0, int clipY1)
    {
        int w = destination.width, h = destination.height;
        var (x0, x1) = Span(to.X, to.Z, w);
        var (y0, y1) = Span(to.Y, to.W, h);
        if (x0 >= x1 || y0 >= y1 || !(from.Z > 0f) || !(from.W > 0f)) return;
        int kFrom = Math.Max(clipX0, x0) - x0, kTo = Math.Min(clipX1, x1) - x0;
        int yFrom = Math.Max(clipY0, y0), yTo = Math.Min(clipY1, y1);
        if (kFrom >= kTo || yFrom >= yTo) return;
        float ta = Math.Clamp(tint.a, 0f, 1f);
        float tr = Math.Clamp(tint.r, 0f, 1f) * ta, tg = Math.Clamp(tint.g, 0f, 1f) * ta, tb = Math.Clamp(tint.b, 0f, 1f) * ta;
        float du = from.Z / (to.Z * w);
        float u0 = from.X + ((x0 + 0.5f) / w - to.X) / to.Z * from.Z;
        int n = x1 - x0;
        if (n > StackColumns)
        {
            OverPerPixel(destination, texture, from, to, x0, x0 + kFrom, x0 + kTo, yFrom, yTo, u0, du, tr, tg, tb, ta);
            return;
        }
        int tw = texture.width, th = texture.height;
        Span<int> left = stackalloc int[n];
        Span<int> right = stackalloc int[n];
        Span<float> across = stackalloc float[n];
        float u = u0;
        for (int k = 0; k < n; k++, u += du)
        {
            float fx = u * tw - 0.5f;
            int c = (int)MathF.Floor(fx);
            across[k] = fx - c;
            left[k] = 4 * Clamp(c, tw);
            right[k] = 4 * Clamp(c + 1, tw);
        }
        // The arithmetic is the sampler's and the blend's, term for term, with the four channels of a texel
        // side by side in one vector (each lane sees the same operations in the same order, so the pixels are
        // the same), and no bounds checks (every index is clamped onto its image above): this loop runs for
        // every pixel of a body texture.
        ref byte p = ref MemoryMarshal.GetArrayDataReference(destination.pixels);
        ref byte t = ref MemoryMarshal.GetArrayDataReference(texture.pixels);
        ref int leftAt = ref MemoryMarshal.GetReference(left);
        ref int rightAt = ref MemoryMarshal.GetReference(right);
        ref float acrossAt = ref MemoryMarshal.GetReference(across);
        const float Inv = 1f / (255f * 255f);
        var tintRgb = Vector128.Create(tr, tg, tb, 0f);
        for (int y = yFrom; y < yTo; y++)
        {
            // Rows count from the bottom here and from the top in the pixel bytes.
            float v = from.Y + ((y + 0.5f) / h - to.Y) / to.W * from.W;
            float fy = (1f - v) * th - 0.5f;
            int r0 = (int)MathF.Floor(fy);
            float ty = fy - r0;
            int top = 4 * tw * Clamp(r0, th), bottom = 4 * tw * Clamp(r0 + 1, th);
            int row = 4 * (h - 1 - y) * w + 4 * x0;
            for (int k = kFrom; k < kTo; k++)
            {
                float tx = Unsafe.Add(ref acrossAt, k);
                int l = Unsafe.Add(ref leftAt, k), r = Unsafe.Add(ref rightAt, k);
                Vector128<float> c00 = Texel(ref Unsafe.Add(ref t, top + l)), c10 = Texel(ref Unsafe.Add(ref t, top + r));
                Vector128<float> c01 = Texel(ref Unsafe.Add(ref t, bottom + l)), c11 = Texel(ref Unsafe.Add(ref t, bottom + r));
                float w00 = (1 - tx) * (1 - ty), w10 = tx * (1 - ty), w01 = (1 - tx) * ty, w11 = tx * ty;
                float a00 = c00.GetElement(3) * w00, a10 = c10.GetElement(3) * w10, a01 = c01.GetElement(3) * w01, a11 = c11.GetElement(3) * w11;
                float sa = (a00 + a10 + a01 + a11) * (1f / 255f) * ta;
                if (sa <= 0f) continue;
                var rgb = (c00 * a00 + c10 * a10 + c01 * a01 + c11 * a11) * Inv * tintRgb;
                ref byte px = ref Unsafe.Add(ref p, row + 4 * k);
                if (sa >= 1f) Unsafe.WriteUnaligned(ref px, OpaqueBytes(rgb));
                else Blend(ref px, rgb.GetElement(0), rgb.GetElement(1), rgb.GetElement(2), sa);
            }
        }
    }

    /// <summary>
    /// Lays untinted parts over a cell of the destination that each of them covers whole, bottom first, the way
    /// <see cref="Over(RenderTexture, Texture, Vector4, Vector4, Color)"/> would one after the other, but pixel
    /// by pixel from the top: a part that is opaque at a pixel writes it whatever lies below, so the parts below
    /// it are not sampled there (a kit over the skin, a head over it). The cell must be cleared first. Parts
    /// wider than <see cref="StackColumns"/> are drawn one after the other instead.
    /// </summary>
    internal static void OverLayers(RenderTexture destination, ReadOnlySpan<Layer> layers, int cx0, int cx1, int cy0, int cy1)
    {
        int count = layers.Length;
        bool wide = false;
        foreach (var layer in layers) wide |= layer.X1 - layer.X0 > StackColumns;
        if (count == 1 || wide)
        {
            foreach (var layer in layers) Over(destination, layer.Texture, layer.From, layer.To, Color.white, cx0, cx1, cy0, cy1);
            return;
        }
        int w = destination.width, h = destination.height;
        // Each part's column tables over its whole span, as Over makes them, read for the cell's columns only.
        var columns = ArrayPool<int>.Shared.Rent(2 * count * w);
        var acrossAll = ArrayPool<float>.Shared.Rent(count * w);
        Span<int> tops = stackalloc int[count], bottoms = stackalloc int[count];
        Span<float> rowWeights = stackalloc float[count];
        Span<Vector128<float>> rgbs = stackalloc Vector128<float>[count];
        Span<float> alphas = stackalloc float[count];
        try
        {
            for (int j = 0; j < count; j++)
            {
                var layer = layers[j];
                int tw = layer.Texture.width, n = layer.X1 - layer.X0;
                float du = layer.From.Z / (layer.To.Z * w);
                float u = layer.From.X + ((layer.X0 + 0.5f) / w - layer.To.X) / layer.To.Z * layer.From.Z;
                int at = j * w;
                for (int k = 0; k < n; k++, u += du)
                {
                    float fx = u * tw - 0.5f;
                    int c = (int)MathF.Floor(fx);
                    acrossAll[at + k] = fx - c;
                    columns[2 * (at + k)] = 4 * Clamp(c, tw);
                    columns[2 * (at + k) + 1] = 4 * Clamp(c + 1, tw);
                }
            }
            ref byte p = ref MemoryMarshal.GetArrayDataReference(destination.pixels);
            const float Inv = 1f / (255f * 255f);
            for (int y = cy0; y < cy1; y++)
            {
                for (int j = 0; j < count; j++)
                {
                    var layer = layers[j];
                    int th = layer.Texture.height, tw = layer.Texture.width;
                    float v = layer.From.Y + ((y + 0.5f) / h - layer.To.Y) / layer.To.W * layer.From.W;
                    float fy = (1f - v) * th - 0.5f;
                    int r0 = (int)MathF.Floor(fy);
                    rowWeights[j] = fy - r0;
                    tops[j] = 4 * tw * Clamp(r0, th);
                    bottoms[j] = 4 * tw * Clamp(r0 + 1, th);
                }
                int row = 4 * (h - 1 - y) * w;
                for (int x = cx0; x < cx1; x++)
                {
                    // From the top part down to the first that is opaque here; then laid bottom up, as Over lays them.
                    int lowest = 0;
                    for (int j = count - 1; j >= 0; j--)
                    {
                        var layer = layers[j];
                        int k = j * w + x - layer.X0;
                        float tx = acrossAll[k], ty = rowWeights[j];
                        int l = columns[2 * k], r = columns[2 * k + 1];
                        ref byte t = ref MemoryMarshal.GetArrayDataReference(layer.Texture.pixels);
                        Vector128<float> c00 = Texel(ref Unsafe.Add(ref t, tops[j] + l)), c10 = Texel(ref Unsafe.Add(ref t, tops[j] + r));
                        Vector128<float> c01 = Texel(ref Unsafe.Add(ref t, bottoms[j] + l)), c11 = Texel(ref Unsafe.Add(ref t, bottoms[j] + r));
                        float w00 = (1 - tx) * (1 - ty), w10 = tx * (1 - ty), w01 = (1 - tx) * ty, w11 = tx * ty;
                        float a00 = c00.GetElement(3) * w00, a10 = c10.GetElement(3) * w10, a01 = c01.GetElement(3) * w01, a11 = c11.GetElement(3) * w11;
                        float sa = (a00 + a10 + a01 + a11) * (1f / 255f);
                        alphas[j] = sa;
                        if (sa <= 0f) continue;
                        rgbs[j] = (c00 * a00 + c10 * a10 + c01 * a01 + c11 * a11) * Inv;
                        if (sa >= 1f)
                        {
                            lowest = j;
                            break;
                        }
                    }
                    ref byte px = ref Unsafe.Add(ref p, row + 4 * x);
                    for (int j = lowest; j < count; j++)
                    {
                        float sa = alphas[j];
                        if (sa <= 0f) continue;
                        var rgb = rgbs[j];
                        if (sa >= 1f) Unsafe.WriteUnaligned(ref px, OpaqueBytes(rgb));
                        else Blend(ref px, rgb.GetElement(0), rgb.GetElement(1), rgb.GetElement(2), sa);
                    }
                }
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(columns);
            ArrayPool<float>.Shared.Return(acrossAll);
        }
    }

    // The four bytes of a texel as floats, r, g, b, a.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Texel(ref byte at)
    {
        var bytes = Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<uint>(ref at)).AsByte();
        return Vector128.ConvertToSingle(Vector128.WidenLower(Vector128.WidenLower(bytes)).AsInt32());
    }

    // The pixel an opaque source leaves: each colour channel as Texture.ToByte rounds it, alpha 255.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint OpaqueBytes(Vector128<float> rgb)
    {
        var clamped = Vector128.Min(Vector128.Max(rgb, Vector128<float>.Zero), Vector128<float>.One);
        var ints = Vector128.ConvertToInt32(clamped * 255f + Vector128.Create(0.5f));
        var bytes = Vector128.Narrow(Vector128.Narrow(ints, ints), Vector128<short>.Zero).AsUInt32();
        return (bytes.ToScalar() & 0x00FFFFFFu) | 0xFF000000u;
    }

    private static int Clamp(int i, int n) => i < 0 ? 0 : i >= n ? n - 1 : i;

    private static void OverPerPixel(RenderTexture destination, Texture texture, Vector4 from, Vector4 to, int x0, int xFrom, int xTo, int yFrom, int yTo,
        float u0, float du, float tr, float tg, float tb, float ta)
    {
        int w = destination.width, h = destination.height;
        var p = destination.pixels;
        for (int y = yFrom; y < yTo; y++)
        {
            float v = from.Y + ((y + 0.5f) / h - to.Y) / to.W * from.W;
            int row = 4 * (h - 1 - y) * w;
            float u = u0;
            for (int x = x0; x < xTo; x++, u += du)
            {
                if (x < xFrom) continue;
                texture.SamplePremultiplied(u, v, out float sr, out float sg, out float sb, out float sa);
                sa *= ta;
                if (sa <= 0f) continue;
                Blend(p, row + 4 * x, sr * tr, sg * tg, sb * tb, sa);
            }
        }
    }

    // Premultiplied source over the straight destination pixel at i.
    private static void Blend(byte[] p, int i, float sr, float sg, float sb, float sa) => Blend(ref p[i], sr, sg, sb, sa);

    // Premultiplied source over the straight destination pixel whose red byte is at px; the other three follow it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Blend(ref byte px, float sr, float sg, float sb, float sa)
    {
        ref byte pg = ref Unsafe.Add(ref px, 1), pb = ref Unsafe.Add(ref px, 2), pa = ref Unsafe.Add(ref px, 3);
        if (sa >= 1f)
        {
            px = Texture.ToByte(sr);
            pg = Texture.ToByte(sg);
            pb = Texture.ToByte(sb);
            pa = 255;
            return;
        }
        float da = pa * (1f / 255f);
        float keep = da * (1f - sa) * (1f / 255f);
        float oa = sa + da * (1f - sa);
        float inv = 1f / oa;
        px = Texture.ToByte((sr + px * keep) * inv);
        pg = Texture.ToByte((sg + pg * keep) * inv);
        pb = Texture.ToByte((sb + pb * keep) * inv);
        pa = Texture.ToByte(oa);
    }
}
