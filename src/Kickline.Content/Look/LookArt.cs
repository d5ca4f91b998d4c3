using System.Text.Json;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// Draws the look's part textures: a body skin per race, a head per skin, a uniform per kit row (from the kit
/// table's two colours), the shoes, the keeper gloves, a transparent glove and the glyph atlas. The committed
/// PNGs under content/Resources are these drawings (tools/LookAssets writes them); every pixel is either fully
/// transparent or fully opaque, so the files decode to exactly what is drawn.
/// </summary>
public static class LookArt
{
    /// <summary>The races of the face shapes, and the body tone of each.</summary>
    public static readonly (string Race, Color Tone)[] Races =
    {
        ("arabic", new Color(0.80f, 0.62f, 0.45f)),
        ("african", new Color(0.42f, 0.27f, 0.17f)),
        ("asian", new Color(0.93f, 0.78f, 0.62f)),
        ("metis", new Color(0.66f, 0.47f, 0.32f)),
        ("nordic", new Color(0.98f, 0.86f, 0.78f)),
    };

    /// <summary>The skins the team members wear, with the eye colour and brow of each face.</summary>
    public static readonly (string Skin, Color Eyes, int Brow)[] Skins =
    {
        ("asian_Tormel", new Color(0.20f, 0.12f, 0.06f), 0),
        ("nordic_Brann", new Color(0.25f, 0.50f, 0.85f), 1),
        ("african_Osei", new Color(0.15f, 0.08f, 0.04f), 2),
        ("arabic_Samir", new Color(0.30f, 0.20f, 0.08f), 1),
        ("metis_Luca", new Color(0.35f, 0.55f, 0.30f), 0),
        ("african_Kwame", new Color(0.18f, 0.10f, 0.05f), 1),
    };

    public const string GlyphAtlasId = "number_font";
    public const string TransparentGlovePath = "PlayerRender/TransparentGlove";

    public static readonly (string Id, Color Main, Color Trim)[] Shoes =
    {
        ("shoe_1", new Color(0.08f, 0.08f, 0.08f), Color.white),
        ("shoe_2", Color.white, new Color(0.85f, 0.10f, 0.10f)),
        ("shoe_3", new Color(0.95f, 0.75f, 0.15f), new Color(0.10f, 0.10f, 0.10f)),
    };

    /// <summary>The two colours of the pair of that id; the first pair's for an id the table does not know.</summary>
    public static (Color Main, Color Trim) ShoeColours(string shoeId)
    {
        foreach (var (id, main, trim) in Shoes)
            if (id == shoeId) return (main, trim);
        return (Shoes[0].Main, Shoes[0].Trim);
    }

    public static readonly (string Id, Color Main, Color Trim)[] Gloves =
    {
        ("glove_1", new Color(0.46f, 1f, 0.01f), new Color(0.05f, 0.05f, 0.05f)),
        ("glove_2", new Color(0.13f, 0.13f, 0.13f), Color.white),
    };

    /// <summary>Every texture, by resource path, drawn from the kit rows given.</summary>
    public static List<(string Path, Texture2D Texture)> All(IEnumerable<TeamSuitConfigsData> suits)
    {
        var all = new List<(string, Texture2D)>();
        foreach (var (race, tone) in Races) all.Add((PlayerRenderer.SkinPath + race, BodySkin(tone)));
        foreach (var (skin, eyes, brow) in Skins) all.Add((PlayerRenderer.HeadPath + skin, Head(ToneOf(skin), eyes, brow)));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var suit in suits)
            if (LookChecks.PlainId(suit.uniformTexId).Length > 0 && seen.Add(suit.uniformTexId))
                all.Add((PlayerRenderer.UniformTexturePath + suit.uniformTexId, Uniform(suit.SuitHueColorA, suit.SuitHueColorB, suit.textNumberShortsColor)));
        foreach (var (id, main, trim) in Shoes) all.Add((PlayerRenderer.ShoePath + id, Shoe(main, trim)));
        foreach (var (id, main, trim) in Gloves) all.Add((PlayerRenderer.GlovePath + id, Glove(main, trim)));
        all.Add((TransparentGlovePath, new Texture2D(8, 8)));
        all.Add((PlayerRenderer.TextPath + GlyphAtlasId, GlyphAtlas()));
        return all;
    }

    /// <summary>The kit rows of the table file under the resources folder.</summary>
    public static List<TeamSuitConfigsData> SuitRows()
    {
        string file = Path.Combine(AppFolders.ResourcesPath, "Configs/ExcelExport/TeamSuitConfigs.json");
        if (SafeFile.TryReadAllText(file, out var text, out var failure) != SafeFileStatus.Ok)
            throw new IOException($"the kit table {file} cannot be read: {failure}");
        var table = JsonSerializer.Deserialize<TeamSuitConfigs>(text, Resources.JsonOptions) ?? new TeamSuitConfigs();
        return new List<TeamSuitConfigsData>(table.dataArray);
    }

    public static Color ToneOf(string skin)
    {
        string race = LookChecks.Race(skin);
        foreach (var (r, tone) in Races)
            if (r == race) return tone;
        return Races[2].Tone;
    }

    private static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    // Rectangles in pixels from the top-left, as the files hold them.
    private static void Rect(Texture t, int x, int y, int w, int h, Color c)
    {
        byte r = Texture.ToByte(c.r), g = Texture.ToByte(c.g), b = Texture.ToByte(c.b), a = Texture.ToByte(c.a);
        for (int j = Math.Max(0, y); j < Math.Min(t.height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(t.width, x + w); i++)
            {
                int k = 4 * (j * t.width + i);
                t.pixels[k] = r;
                t.pixels[k + 1] = g;
                t.pixels[k + 2] = b;
                t.pixels[k + 3] = a;
            }
    }

    private static Texture2D BodySkin(Color tone)
    {
        var t = new Texture2D(128, 64);
        t.Fill(tone);
        // Light from the left: a darker band down the right of each limb strip.
        for (int x = 0; x < 128; x += 32) Rect(t, x + 24, 0, 8, 64, Shade(tone, 0.85f));
        return t;
    }

    /// <summary>The whites of the eyes in the head picture (128 texels square, rows from the top): left columns, top row, size.</summary>
    public static readonly int[] EyeLefts = [34, 78];
    public const int EyeTop = 46, EyeWidth = 16, EyeHeight = 10, HeadSide = 128;

    private static Texture2D Head(Color tone, Color eyes, int brow)
    {
        var t = new Texture2D(HeadSide, HeadSide);
        t.Fill(tone);
        var dark = Shade(tone, 0.8f);
        Rect(t, 0, 0, 128, 10, dark);
        Rect(t, 60, 56, 8, 22, dark); // nose
        foreach (int x in EyeLefts)
        {
            Rect(t, x, EyeTop, EyeWidth, EyeHeight, Color.white);
            Rect(t, x + 5, 47, 7, 8, eyes);
            int lift = brow == 2 ? 4 : 0;
            Rect(t, x - 2, 36 - lift, 20, brow == 1 ? 5 : 3, new Color(0.12f, 0.08f, 0.05f));
        }
        Rect(t, 46, 88, 36, 6, new Color(0.62f, 0.22f, 0.20f)); // mouth
        Rect(t, 0, 40, 6, 28, dark); // ears
        Rect(t, 122, 40, 6, 28, dark);
        return t;
    }

    /// <summary>
    /// Shirt over the top half (a V at the neck shows skin), shorts and socks below, bare knees between. The
    /// shorts take the trim colour, or the main one where the trim is the colour their number is printed in,
    /// so that the number always stands out.
    /// </summary>
    private static Texture2D Uniform(Color main, Color trim, Color shortsNumber)
    {
        var (shorts, band) = Near(trim, shortsNumber) ? (main, trim) : (trim, main);
        var t = new Texture2D(256, 256);
        main.a = trim.a = 1f;
        Rect(t, 0, 0, 256, 128, main);
        Rect(t, 0, 0, 256, 8, trim); // collar
        Rect(t, 0, 0, 16, 128, trim); // side seams
        Rect(t, 240, 0, 16, 128, trim);
        for (int y = 0; y < 24; y++) Rect(t, 128 - (24 - y), y, 2 * (24 - y), 1, Color.clear);
        Rect(t, 0, 128, 256, 64, shorts);
        Rect(t, 0, 128, 256, 6, band);
        Rect(t, 0, 204, 256, 52, main); // socks
        Rect(t, 0, 204, 256, 6, trim);
        return t;
    }

    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.3f;

    private static Texture2D Shoe(Color main, Color trim)
    {
        var t = new Texture2D(64, 64);
        t.Fill(main);
        Rect(t, 0, 20, 64, 8, trim);
        Rect(t, 0, 56, 64, 8, Shade(main, 0.6f)); // sole
        return t;
    }

    private static Texture2D Glove(Color main, Color trim)
    {
        var t = new Texture2D(64, 64);
        t.Fill(main);
        Rect(t, 0, 0, 64, 10, trim); // cuff
        for (int x = 8; x < 64; x += 14) Rect(t, x, 24, 4, 40, Shade(main, 0.75f));
        return t;
    }

    /// <summary>
    /// 8 × 8 cells of 16 pixels, glyph g at column g mod 8 and row g div 8 counted from the bottom of the image:
    /// digits, then capitals, then small letters (drawn as the capitals, at their size), white on transparent.
    /// </summary>
    public static Texture2D GlyphAtlas()
    {
        const int Cell = 16;
        var t = new Texture2D(8 * Cell, 8 * Cell);
        const string Chars = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";
        for (int g = 0; g < Chars.Length; g++)
        {
            char c = Chars[g];
            int left = (g % 8) * Cell;
            int top = (7 - g / 8) * Cell;
            // Every glyph fills its cell's band at one size: a name is printed in the case it was typed, and
            // small letters drawn smaller read as a row of dots after the first capital.
            const int Px = 2;
            int x0 = left + (Cell - PixelFont.Width * Px) / 2;
            int y0 = top + 1;
            for (int y = 0; y < PixelFont.Height; y++)
                for (int x = 0; x < PixelFont.Width; x++)
                    if (PixelFont.Lit(c, x, y)) Rect(t, x0 + x * Px, y0 + y * Px, Px, Px, Color.white);
        }
        return t;
    }
}
