using System.Numerics;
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

    private static string[] Names(string before, string after)
    {
        var names = new string[BodyParts.Length];
        for (int i = 0; i < names.Length; i++) names[i] = before + BodyParts[i] + after;
        return names;
    }

    public static void DrawBody(Material material, RenderTexture source, RenderTexture destination)
    {
        Array.Clear(destination.pixels);
        for (int i = 0; i < BodyParts.Length; i++)
        {
            var texture = material.GetTexture(TexNames[i]);
            if (texture is null) continue;
            Over(destination, texture, material.GetVector(FromNames[i]), material.GetVector(ToNames[i]), Color.white);
        }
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

    /// <summary>Lays the source rectangle of a texture over the target rectangle of the destination, tinted.</summary>
    public static void Over(RenderTexture destination, Texture texture, Vector4 from, Vector4 to, Color tint)
    {
        int w = destination.width, h = destination.height;
        var (x0, x1) = Span(to.X, to.Z, w);
        var (y0, y1) = Span(to.Y, to.W, h);
        if (x0 >= x1 || y0 >= y1 || !(from.Z > 0f) || !(from.W > 0f)) return;
        float ta = Math.Clamp(tint.a, 0f, 1f);
        float tr = Math.Clamp(tint.r, 0f, 1f) * ta, tg = Math.Clamp(tint.g, 0f, 1f) * ta, tb = Math.Clamp(tint.b, 0f, 1f) * ta;
        float du = from.Z / (to.Z * w);
        var p = destination.pixels;
        for (int y = y0; y < y1; y++)
        {
            // Rows count from the bottom here and from the top in the pixel bytes.
            float v = from.Y + ((y + 0.5f) / h - to.Y) / to.W * from.W;
            int row = 4 * (h - 1 - y) * w;
            float u = from.X + ((x0 + 0.5f) / w - to.X) / to.Z * from.Z;
            for (int x = x0; x < x1; x++, u += du)
            {
                texture.SamplePremultiplied(u, v, out float sr, out float sg, out float sb, out float sa);
                sr *= tr;
                sg *= tg;
                sb *= tb;
                sa *= ta;
                if (sa <= 0f) continue;
                int i = row + 4 * x;
                float da = p[i + 3] * (1f / 255f);
                float keep = da * (1f - sa) * (1f / 255f);
                float oa = sa + da * (1f - sa);
                float inv = 1f / oa;
                p[i] = Texture.ToByte((sr + p[i] * keep) * inv);
                p[i + 1] = Texture.ToByte((sg + p[i + 1] * keep) * inv);
                p[i + 2] = Texture.ToByte((sb + p[i + 2] * keep) * inv);
                p[i + 3] = Texture.ToByte(oa);
            }
        }
    }
}
