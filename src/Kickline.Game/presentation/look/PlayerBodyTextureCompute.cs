using System.Numerics;
using System.Text.Json.Serialization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Where the part textures and the printed texts go on a body texture: each part's source rectangle in its
/// own texture and its target rectangle in the body texture (x, y, width, height in texture coordinates, y
/// from the bottom), and the centre, glyph width and advance of the shirt number, the shorts number and the
/// name. Shared by every player; an empty rectangle draws nothing.
/// </summary>
public sealed class PlayerBodyTextureComputeGlobalData : IAfterLoad
{
    public const string AssetPath = "PlayerRender/PlayerBodyTextureComputeGlobalConfigData";

    public Vector4 _UVBodyFrom, _UVBodyTo;
    public Vector4 _UVHeadFrom, _UVHeadTo;
    public Vector4 _UVShoeFrom, _UVShoeTo;
    public Vector4 _UVGloveFrom, _UVGloveTo;
    public Vector4 _UVUniformFrom, _UVUniformTo;

    /// <summary>The resource path of <see cref="transparentTexture"/>, as the asset file names it.</summary>
    public string transparentTexturePath = string.Empty;

    /// <summary>What stands in for a glove texture that does not exist.</summary>
    [JsonIgnore] public Texture? transparentTexture;

    public Vector2 textNumberCoatAt = new(0.25f, 0.75f);
    public float textNumberCoatScale = 0.1f;
    public Vector2 textNumberShortsAt = new(0.25f, 0.75f);
    public float textNumberShortsScale = 0.1f;
    public Vector2 textNameAt = new(0.25f, 0.75f);
    public float textNameScale = 0.1f;
    public float textSpaceCoatScale = 1f, textSpaceShortsScale = 1f, textSpaceNameScale = 1f;

    public void OnAfterLoad() => transparentTexture = Texture2D.Load(transparentTexturePath);
}

/// <summary>
/// Composes one body texture: the five part textures through the body shader in one full-target blit, then
/// the shirt number, the shorts number and the name glyph by glyph through the text shader.
/// </summary>
public sealed class PlayerBodyTextureCompute
{
    public const string BodyShaderName = "Player/PlayerBodyTextureComputeShaderV2";
    public const string TextShaderName = "Player/PlayerBodyTextureTextComputeShader";

    /// <summary>What one composition draws.</summary>
    public struct ComputeData
    {
        public Texture? _TexBody, _TexHead, _TexGlove, _TexShoe, _TexUniform, _TextTexture;
        public string textNumberText, textNameText;
        public Color _ColorTextNumberCoat, _ColorTextNumberShorts, _ColorTextName;
    }

    public readonly PlayerBodyTextureComputeGlobalData globalData;
    public ComputeData computeData;
    public readonly Material PlayerBodyTextureComputeMat;
    public readonly Material PlayerBodyTextureTextComputeMat;
    public readonly RenderTexture renderTexture;

    public float textUVWidth = 0.125f;
    public float textUVHeight = 0.125f;
    public int textColumn = 8;
    public float textHeightRatio = 2f;

    public PlayerBodyTextureCompute(ComputeData data, PlayerBodyTextureComputeGlobalData globalData, RenderTexture renderTexture)
    {
        computeData = data;
        this.globalData = globalData;
        this.renderTexture = renderTexture;
        PlayerBodyTextureComputeMat = new Material(Shader.Find(BodyShaderName));
        PlayerBodyTextureTextComputeMat = new Material(Shader.Find(TextShaderName));
    }

    public static void Compute(ComputeData data, PlayerBodyTextureComputeGlobalData globalData, RenderTexture renderTexture) =>
        new PlayerBodyTextureCompute(data, globalData, renderTexture).Refresh();

    public void Refresh()
    {
        ApplyBody();
        var g = globalData;
        ApplyText(computeData.textNumberText, g.textNumberCoatAt, g.textNumberCoatScale, g.textSpaceCoatScale, computeData._ColorTextNumberCoat);
        ApplyText(computeData.textNumberText, g.textNumberShortsAt, g.textNumberShortsScale, g.textSpaceShortsScale, computeData._ColorTextNumberShorts);
        ApplyText(computeData.textNameText, g.textNameAt, g.textNameScale, g.textSpaceNameScale, computeData._ColorTextName);
    }

    public void ApplyBody()
    {
        var m = PlayerBodyTextureComputeMat;
        var g = globalData;
        Part(m, "Body", g._UVBodyFrom, g._UVBodyTo, computeData._TexBody);
        Part(m, "Head", g._UVHeadFrom, g._UVHeadTo, computeData._TexHead);
        Part(m, "Shoe", g._UVShoeFrom, g._UVShoeTo, computeData._TexShoe);
        Part(m, "Glove", g._UVGloveFrom, g._UVGloveTo, computeData._TexGlove);
        Part(m, "Uniform", g._UVUniformFrom, g._UVUniformTo, computeData._TexUniform);
        PlayerBodyTextureTextComputeMat.SetTexture("_TextTex", computeData._TextTexture);
        Graphics.Blit(null, renderTexture, m);
    }

    private static void Part(Material m, string part, Vector4 from, Vector4 to, Texture? texture)
    {
        m.SetVector("_UV" + part + "From", from);
        m.SetVector("_UV" + part + "To", to);
        m.SetTexture("_Tex" + part, texture);
    }

    /// <summary>The glyph of a digit or a letter; −1 for any other character.</summary>
    public static int Glyph(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'A' and <= (byte)'Z' => c - 'A' + 10,
        >= (byte)'a' and <= (byte)'z' => c - 'a' + 36,
        _ => -1,
    };

    // The base letter's glyph of each Latin letter from U+0080 to U+024F that decomposes into a plain letter and
    // marks (ö is o and a diaeresis, É is E and an acute); −1 for the rest (æ, œ, ß, ø and the like have none).
    private const char LatinBaseFirst = '\u0080', LatinBaseLast = '\u024F';

    private static readonly sbyte[] s_latinBaseGlyph = BuildLatinBaseGlyphs();

    private static sbyte[] BuildLatinBaseGlyphs()
    {
        var glyphs = new sbyte[LatinBaseLast - LatinBaseFirst + 1];
        for (int i = 0; i < glyphs.Length; i++)
        {
            char ch = (char)(LatinBaseFirst + i);
            glyphs[i] = -1;
            if (!char.IsLetter(ch)) continue;
            string parts = ch.ToString().Normalize(System.Text.NormalizationForm.FormD);
            if (parts.Length > 1 && parts[0] < 128) glyphs[i] = (sbyte)Glyph((byte)parts[0]);
        }
        return glyphs;
    }

    /// <summary>
    /// The glyph a character is printed with: a digit's or letter's own; for an accented Latin letter the atlas
    /// lacks, its base letter's (Jörg prints as Jorg, Zoë as Zoe); −1 for any other character.
    /// </summary>
    public static int GlyphOf(char ch)
    {
        if (ch < 128) return Glyph((byte)ch);
        return ch <= LatinBaseLast ? s_latinBaseGlyph[ch - LatinBaseFirst] : -1;
    }

    // Texts whose left-out characters were warned about once already, by any printer (every renderer of the
    // user's look prints the same name).
    private static readonly HashSet<string> _warnedTexts = new(StringComparer.Ordinal);

    private static bool FirstWarning(string text)
    {
        lock (_warnedTexts) return _warnedTexts.Add(text);
    }

    private static string LeftOut(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char ch in text)
            if (ch != '(' && GlyphOf(ch) < 0) sb.Append(ch);
        return sb.ToString();
    }

    /// <summary>
    /// Prints a text as a row of glyphs centred on a point, each <paramref name="scale"/> wide and twice as high.
    /// The atlas holds digits and Latin letters only: an accented letter prints as its base letter, and other
    /// characters a name may carry (a space, '-', æ, ß, letters of other scripts) are left out, with one warning
    /// per text rather than a line at every refresh.
    /// </summary>
    public void ApplyText(string? text, Vector2 targetUV, float scale, float space, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        // Each character keeps its advance, drawn or not, so that a space still parts two names. A character
        // is a whole code point: a letter beyond the basic plane (two UTF-16 units) takes one advance, not two.
        bool leftOut = false;
        int n = 0;
        foreach (var _ in text.EnumerateRunes()) n++;
        var m = PlayerBodyTextureTextComputeMat;
        int i = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            i++;
            if (rune.Value == '(') continue;
            int g = rune.IsBmp ? GlyphOf((char)rune.Value) : -1;
            if (g < 0)
            {
                leftOut = true;
                continue;
            }
            m.SetColor("_TextColor", color);
            m.SetVector("_UVTextFrom", new Vector4(textUVWidth * (g % textColumn), textUVHeight * (g / textColumn), textUVWidth, textUVHeight));
            m.SetVector("_UVTextTo", new Vector4(
                targetUV.X + (i - n * 0.5f + 0.5f) * space * scale - scale * 0.5f,
                targetUV.Y - textHeightRatio * scale * 0.5f,
                scale,
                textHeightRatio * scale));
            Graphics.Blit(null, renderTexture, m);
        }
        if (leftOut && FirstWarning(text)) Log.Warning(text + "文本渲染没有字符:" + LeftOut(text));
    }
}
