using Kickline.Game;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Content.UI;

/// <summary>
/// The pictures of the game's icons, drawn with shapes on a square of <see cref="Size"/> pixels. The shared
/// icons (the star, the ball, the video and trophy signs, the road's cup and medal) are white shapes with
/// grey detail, so that the image showing one colours it as its tint did; the item icons are in the item's
/// own colours: the boots of a pair, the ball, the trail behind a ball, the hair on a head, a hair colour; the
/// flags are in their club's kit colours or their country's own.
/// </summary>
public static class IconArt
{
    public const int Size = 128;

    private static readonly SKColor Line = new(70, 70, 78);
    private static readonly SKColor Detail = new(150, 150, 158);
    private static readonly SKColor Head = new(236, 204, 170);
    private static readonly SKColor NoColour = new(190, 190, 196);

    public static Texture2D Star() => Paint("star", g => StarShape(g, SKColors.White, 64, 67, 60, 25));

    public static Texture2D Ball() => Paint("ball", g => BallShape(g, SKColors.White, Detail, 64, 64, 56));

    /// <summary>
    /// A target: two rings round an open middle, so that a spot it marks on the pitch shows through it and it
    /// never reads as a ball.
    /// </summary>
    public static Texture2D Target() => Paint("target", g =>
    {
        using var outer = Stroke(SKColors.White, 12);
        g.DrawCircle(64, 64, 56, outer);
        using var inner = Stroke(SKColors.White, 9);
        g.DrawCircle(64, 64, 28, inner);
    });

    public static Texture2D Video() => Paint("video", g =>
    {
        using var fill = Fill(SKColors.White);
        g.DrawRoundRect(new SKRect(8, 28, 92, 100), 12, 12, fill);
        using var lens = Path(new SKPoint(92, 52), new SKPoint(122, 34), new SKPoint(122, 94), new SKPoint(92, 76));
        g.DrawPath(lens, fill);
        using var play = Path(new SKPoint(38, 46), new SKPoint(68, 64), new SKPoint(38, 82));
        using var dark = Fill(Detail);
        g.DrawPath(play, dark);
    });

    public static Texture2D Trophy() => Paint("trophy", g => CupShape(g, SKColors.White));

    public static Texture2D Medal() => Paint("medal", g =>
    {
        using var ribbon = Fill(Detail);
        using var left = Path(new SKPoint(30, 4), new SKPoint(54, 4), new SKPoint(74, 60), new SKPoint(56, 66));
        using var right = Path(new SKPoint(98, 4), new SKPoint(74, 4), new SKPoint(54, 60), new SKPoint(72, 66));
        g.DrawPath(left, ribbon);
        g.DrawPath(right, ribbon);
        using var disc = Fill(SKColors.White);
        g.DrawCircle(64, 86, 38, disc);
        using var rim = Stroke(Detail, 5);
        g.DrawCircle(64, 86, 28, rim);
        StarShape(g, Detail, 64, 88, 18, 8);
    });

    public static Texture2D Chest() => Paint("chest", g =>
    {
        using var fill = Fill(SKColors.White);
        using var band = Fill(Detail);
        g.DrawRoundRect(new SKRect(8, 18, 120, 58), 18, 18, fill);
        g.DrawRect(new SKRect(8, 48, 120, 116), fill);
        g.DrawRect(new SKRect(8, 54, 120, 62), band);
        foreach (float x in new[] { 26f, 94f }) g.DrawRect(new SKRect(x, 18, x + 8, 116), band);
        g.DrawRoundRect(new SKRect(54, 48, 74, 76), 4, 4, band);
        using var edge = Stroke(Line, 3);
        g.DrawRect(new SKRect(8, 48, 120, 116), edge);
    });

    /// <summary>A round plate with a rim a shade darker.</summary>
    public static Texture2D Disc() => Paint("disc", g =>
    {
        using var fill = Fill(SKColors.White);
        g.DrawCircle(64, 64, 62, fill);
        using var rim = Stroke(Detail, 6);
        g.DrawCircle(64, 64, 58, rim);
    });

    public static Texture2D Gear() => Paint("gear", g =>
    {
        using var fill = Fill(SKColors.White);
        for (int i = 0; i < 8; i++)
        {
            g.Save();
            g.RotateDegrees(i * 45f, 64, 64);
            g.DrawRoundRect(new SKRect(54, 6, 74, 34), 4, 4, fill);
            g.Restore();
        }
        g.DrawCircle(64, 64, 40, fill);
        using var hole = Fill(Detail);
        g.DrawCircle(64, 64, 16, hole);
    });

    /// <summary>
    /// A stadium seen from the stands, wide as a road background (3 : 1): the sky, two tiers of crowd, the
    /// floodlights and the pitch with its stripes, halfway line and centre circle; white and greys, so that each
    /// segment's sprite gives it its hue.
    /// </summary>
    public static Texture2D Stadium() => Texture2D.Paint(360, 120, g =>
    {
        using (var sky = new SKPaint { IsAntialias = true })
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 46),
                new[] { new SKColor(255, 255, 255), new SKColor(200, 200, 206) }, SKShaderTileMode.Clamp);
            sky.Shader = shader;
            g.DrawRect(new SKRect(0, 0, 360, 46), sky);
        }
        // Two tiers of stand, the crowd a fixed pattern of heads.
        using var stand = Fill(new SKColor(120, 120, 128));
        using var upper = Fill(new SKColor(150, 150, 158));
        g.DrawRect(new SKRect(0, 30, 360, 48), upper);
        g.DrawRect(new SKRect(0, 48, 360, 66), stand);
        using var heads = Fill(new SKColor(225, 225, 230));
        for (int row = 0; row < 4; row++)
            for (int i = 0; i < 60; i++)
            {
                float x = 3 + i * 6 + (row % 2) * 3;
                float y = 34 + row * 9;
                if ((i * 7 + row * 3) % 5 != 0) g.DrawCircle(x, y, 1.6f, heads);
            }
        // Floodlights at both ends of the stand.
        using var mast = Stroke(new SKColor(90, 90, 98), 2);
        using var lamp = Fill(SKColors.White);
        foreach (float x in new[] { 24f, 336f })
        {
            g.DrawLine(x, 8, x, 34, mast);
            g.DrawRect(new SKRect(x - 9, 2, x + 9, 10), lamp);
        }
        // The pitch, mown in stripes, and its markings.
        using var light = Fill(new SKColor(205, 205, 210));
        using var dark = Fill(new SKColor(180, 180, 186));
        for (int i = 0; i < 9; i++) g.DrawRect(new SKRect(i * 40, 66, i * 40 + 40, 120), i % 2 == 0 ? light : dark);
        using var marking = Stroke(SKColors.White, 2);
        g.DrawLine(0, 72, 360, 72, marking);
        g.DrawLine(180, 72, 180, 120, marking);
        g.DrawOval(new SKRect(146, 82, 214, 114), marking);
    }, "road stadium");

    /// <summary>A shirt from the front: the body in <paramref name="main"/>, the collar and the sleeve ends in <paramref name="trim"/>.</summary>
    public static Texture2D Shirt(Color main, Color trim, string name = "shirt") => Paint(name, g => ShirtShape(g, Sk(main), Sk(trim)));

    private static void ShirtShape(SKCanvas g, SKColor main, SKColor trim)
    {
        using var body = Path(
            new SKPoint(40, 10), new SKPoint(52, 10), new SKPoint(64, 22), new SKPoint(76, 10), new SKPoint(88, 10),
            new SKPoint(122, 34), new SKPoint(106, 60), new SKPoint(94, 52), new SKPoint(94, 120),
            new SKPoint(34, 120), new SKPoint(34, 52), new SKPoint(22, 60), new SKPoint(6, 34));
        using var fill = Fill(main);
        g.DrawPath(body, fill);
        using var trimLine = Stroke(trim, 7);
        g.DrawLine(52, 12, 64, 24, trimLine);
        g.DrawLine(76, 12, 64, 24, trimLine);
        g.DrawLine(109, 56, 121, 38, trimLine);
        g.DrawLine(19, 56, 7, 38, trimLine);
        using var edge = Stroke(Line, 3);
        g.DrawPath(body, edge);
    }

    /// <summary>A flag's picture size: three by two, as the flag boxes of the screens are.</summary>
    public const int FlagWidth = 96, FlagHeight = 64;

    /// <summary>
    /// A club's flag in its kit's two colours: bands of <paramref name="main"/> and <paramref name="trim"/>,
    /// upright, across or along a diagonal as <paramref name="style"/> picks, so that clubs in the same colours
    /// still fly different flags.
    /// </summary>
    public static Texture2D ClubFlag(Color main, Color trim, int style, string name) => PaintFlag(name, g =>
    {
        SKColor a = Sk(main), b = Sk(trim);
        using var first = Fill(a);
        using var second = Fill(b);
        g.DrawRect(new SKRect(0, 0, FlagWidth, FlagHeight), first);
        switch (((style % 3) + 3) % 3)
        {
            case 0:
                // Three upright bands, the trim in the middle.
                g.DrawRect(new SKRect(FlagWidth / 3f, 0, 2f * FlagWidth / 3f, FlagHeight), second);
                break;
            case 1:
                // Five bands across, the trim in the second and fourth.
                for (int i = 1; i < 5; i += 2) g.DrawRect(new SKRect(0, i * FlagHeight / 5f, FlagWidth, (i + 1) * FlagHeight / 5f), second);
                break;
            default:
                // A band from the foot of the hoist to the top of the fly.
                using (var sash = Path(new SKPoint(0, FlagHeight), new SKPoint(0, FlagHeight - 22), new SKPoint(FlagWidth - 30, 0),
                           new SKPoint(FlagWidth, 0), new SKPoint(FlagWidth, 22), new SKPoint(30, FlagHeight)))
                    g.DrawPath(sash, second);
                break;
        }
    });

    /// <summary>
    /// A country's flag in its own two colours: a field of <paramref name="field"/> with a band of
    /// <paramref name="emblem"/> along the hoist and a star of it on the fly, or a star between two bands of it,
    /// as <paramref name="style"/> picks.
    /// </summary>
    public static Texture2D CountryFlag(Color field, Color emblem, int style, string name) => PaintFlag(name, g =>
    {
        using var ground = Fill(Sk(field));
        using var mark = Fill(Sk(emblem));
        g.DrawRect(new SKRect(0, 0, FlagWidth, FlagHeight), ground);
        if (((style % 2) + 2) % 2 == 0)
        {
            g.DrawRect(new SKRect(0, 0, 28, FlagHeight), mark);
            StarShape(g, Sk(emblem), 62, FlagHeight / 2f + 1, 16, 6.5f);
        }
        else
        {
            g.DrawRect(new SKRect(0, 0, FlagWidth, 12), mark);
            g.DrawRect(new SKRect(0, FlagHeight - 12, FlagWidth, FlagHeight), mark);
            StarShape(g, Sk(emblem), FlagWidth / 2f, FlagHeight / 2f + 1, 15, 6);
        }
    });

    // A flag's cloth with a thin dark edge, so that a light flag still shows its shape on a light card.
    private static Texture2D PaintFlag(string name, Action<SKCanvas> draw) => Texture2D.Paint(FlagWidth, FlagHeight, g =>
    {
        draw(g);
        using var edge = new SKPaint { Color = Line, Style = SKPaintStyle.Stroke, StrokeWidth = 2, IsAntialias = false };
        g.DrawRect(new SKRect(1, 1, FlagWidth - 1, FlagHeight - 1), edge);
    }, "flag " + name);

    /// <summary>The picture of an item icon of the item table, from its type and first extra value.</summary>
    public static Texture2D? Item(ItemConfigsData row)
    {
        string first = row.exten1.Length > 0 ? row.exten1[0] : string.Empty;
        string second = row.exten1.Length > 1 ? row.exten1[1] : string.Empty;
        string name = OrrinExten.SplitSpriteName(row.itemIcon ?? string.Empty).Sprite;
        return row.itemType switch
        {
            ItemConfigs.TypeHair => Paint(name, g => HairShape(g, first, HairColour(second) ?? NoColour)),
            ItemConfigs.TypeHairStyle => Paint(name, g => HairShape(g, first, Detail)),
            ItemConfigs.TypeHairColor => Paint(name, g => ColourSwatch(g, HairColour(first))),
            ItemConfigs.TypeShoe => Paint(name, g => BootShape(g, first)),
            ItemConfigs.TypeBall => Paint(name, g => ItemBall(g, first, 64, 64, 54)),
            ItemConfigs.TypeBallTrail => Paint(name, g => TrailShape(g, first)),
            _ => null,
        };
    }

    private static Texture2D Paint(string name, Action<SKCanvas> draw) => Texture2D.Paint(Size, Size, draw, "icon " + name);

    private static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    private static SKPaint Stroke(SKColor c, float width) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    private static SKPath Path(params SKPoint[] points) => Outline(b => b.AddPoly(points, true));

    // A closed outline of lines and curves, as the builder lays it from its first point.
    private static SKPath Outline(Action<SKPathBuilder> lay)
    {
        using var b = new SKPathBuilder();
        lay(b);
        b.Close();
        return b.Detach();
    }

    private static SKColor Sk(Color c) => Texture.ToSKColor(c);

    private static SKColor Darker(SKColor c, float f) => new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    private static void StarShape(SKCanvas g, SKColor colour, float cx, float cy, float outer, float inner)
    {
        var points = new SKPoint[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            points[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        using var star = Path(points);
        using var fill = Fill(colour);
        g.DrawPath(star, fill);
        using var edge = Stroke(Darker(colour, 0.6f), MathF.Max(2f, outer / 14f));
        g.DrawPath(star, edge);
    }

    // A ball: its colour, a panel in the middle and five at the rim, cut to the ball's round.
    private static void BallShape(SKCanvas g, SKColor main, SKColor panels, float cx, float cy, float r)
    {
        using var fill = Fill(main);
        g.DrawCircle(cx, cy, r, fill);
        g.Save();
        using (var round = Outline(b => b.AddCircle(cx, cy, r, SKPathDirection.Clockwise)))
            g.ClipPath(round, antialias: true);
        using var panel = Fill(panels);
        Pentagon(g, panel, cx, cy, r * 0.34f, 0f);
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2f + i * 2f * MathF.PI / 5f;
            Pentagon(g, panel, cx + r * 0.98f * MathF.Cos(a), cy + r * 0.98f * MathF.Sin(a), r * 0.34f, MathF.PI / 5f);
        }
        g.Restore();
        using var edge = Stroke(Line, MathF.Max(2f, r / 14f));
        g.DrawCircle(cx, cy, r, edge);
    }

    private static void Pentagon(SKCanvas g, SKPaint paint, float cx, float cy, float r, float turn)
    {
        var points = new SKPoint[5];
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2f + turn + i * 2f * MathF.PI / 5f;
            points[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        using var shape = Path(points);
        g.DrawPath(shape, paint);
    }

    private static void ItemBall(SKCanvas g, string ballId, float cx, float cy, float r)
    {
        var (_, main, panels) = Array.Find(MatchRenderRig.Balls, b => b.Id == ballId);
        if (ballId.Length == 0 || main.a == 0) (_, main, panels) = MatchRenderRig.Balls[0];
        BallShape(g, Sk(main), Sk(panels), cx, cy, r);
    }

    private static void CupShape(SKCanvas g, SKColor colour)
    {
        using var fill = Fill(colour);
        using var detail = Fill(Darker(colour, 0.62f));
        // The bowl, wide at the rim and round below, on a stem and a two-step base.
        using (var bowl = Outline(b =>
               {
                   b.MoveTo(26, 10);
                   b.LineTo(102, 10);
                   b.CubicTo(102, 58, 86, 76, 64, 76);
                   b.CubicTo(42, 76, 26, 58, 26, 10);
               }))
            g.DrawPath(bowl, fill);
        using var handles = Stroke(colour, 8);
        g.DrawArc(new SKRect(8, 18, 40, 52), 90, 180, false, handles);
        g.DrawArc(new SKRect(88, 18, 120, 52), -90, 180, false, handles);
        g.DrawRect(new SKRect(56, 74, 72, 98), fill);
        g.DrawRoundRect(new SKRect(38, 96, 90, 108), 3, 3, fill);
        g.DrawRoundRect(new SKRect(30, 106, 98, 120), 3, 3, detail);
        g.DrawRect(new SKRect(34, 16, 94, 22), detail);
    }

    private static SKColor? HairColour(string id)
    {
        foreach (var (colourId, colour) in PlayerLookParts.HairColours)
            if (colourId == id) return Sk(colour);
        return null;
    }

    // A head from the front with the hair of a style on it: none is the bare head.
    private static void HairShape(SKCanvas g, string style, SKColor hair)
    {
        using var skin = Fill(Head);
        using var hairFill = Fill(hair);
        if (style == "long")
        {
            // Down past the ears to the shoulders, behind the face.
            g.DrawRoundRect(new SKRect(22, 26, 106, 118), 30, 30, hairFill);
        }
        g.DrawOval(new SKRect(32, 28, 96, 112), skin);
        using var face = Fill(Darker(Head, 0.55f));
        g.DrawCircle(52, 70, 4, face);
        g.DrawCircle(76, 70, 4, face);
        g.DrawRoundRect(new SKRect(54, 92, 74, 96), 2, 2, face);
        switch (style)
        {
            case "short":
            case "long":
                using (var cap = Outline(b =>
                       {
                           b.MoveTo(30, 62);
                           b.CubicTo(26, 10, 102, 10, 98, 62);
                           b.CubicTo(88, 44, 56, 40, 30, 62);
                       }))
                    g.DrawPath(cap, hairFill);
                break;
            case "curly":
                for (int i = 0; i < 7; i++)
                {
                    float a = MathF.PI * (1f + i / 6f);
                    g.DrawCircle(64 + 32 * MathF.Cos(a), 62 + 30 * MathF.Sin(a), 14, hairFill);
                }
                g.DrawOval(new SKRect(40, 26, 88, 50), hairFill);
                break;
        }
        using var outline = Stroke(Line, 3);
        g.DrawOval(new SKRect(32, 28, 96, 112), outline);
    }

    // A lock of the colour; no colour is the lock crossed out.
    private static void ColourSwatch(SKCanvas g, SKColor? colour)
    {
        using var fill = Fill(colour ?? NoColour);
        using (var drop = Outline(b =>
               {
                   b.MoveTo(64, 8);
                   b.CubicTo(92, 44, 108, 64, 108, 84);
                   b.CubicTo(108, 108, 88, 122, 64, 122);
                   b.CubicTo(40, 122, 20, 108, 20, 84);
                   b.CubicTo(20, 64, 36, 44, 64, 8);
               }))
        {
            g.DrawPath(drop, fill);
            using var edge = Stroke(Line, 3);
            g.DrawPath(drop, edge);
        }
        using var shine = Stroke(new SKColor(255, 255, 255, 120), 6);
        g.DrawArc(new SKRect(36, 64, 76, 108), 150, 70, false, shine);
        if (colour is null)
        {
            using var cross = Stroke(new SKColor(200, 40, 40), 8);
            g.DrawLine(26, 26, 102, 110, cross);
        }
    }

    // A boot from the side, its toe to the left: the upper in the pair's main colour, the sole and the stripe in its trim.
    private static void BootShape(SKCanvas g, string shoeId)
    {
        var (main, trim) = LookArt.ShoeColours(shoeId);
        SKColor upper = Sk(main), sole = Sk(trim);
        using var outline = Stroke(Line, 3);
        using (var boot = Outline(b =>
               {
                   b.MoveTo(10, 92);
                   b.CubicTo(10, 74, 30, 68, 52, 62);
                   b.LineTo(78, 26);
                   b.LineTo(112, 26);
                   b.LineTo(116, 92);
               }))
        {
            using var fill = Fill(upper);
            g.DrawPath(boot, fill);
            g.DrawPath(boot, outline);
        }
        using var soleFill = Fill(sole);
        var soleRect = new SKRect(6, 90, 120, 104);
        g.DrawRoundRect(soleRect, 6, 6, soleFill);
        g.DrawRoundRect(soleRect, 6, 6, outline);
        using var studs = Fill(Darker(sole, 0.6f));
        foreach (float x in new[] { 22f, 44f, 86f, 106f }) g.DrawRect(new SKRect(x - 4, 104, x + 4, 114), studs);
        using var stripe = Stroke(sole, 7);
        g.DrawLine(46, 82, 80, 44, stripe);
        g.DrawLine(62, 86, 94, 50, stripe);
    }

    // The streak a trail leaves, rising to the upper left behind a ball at the lower right.
    private static void TrailShape(SKCanvas g, string trailId)
    {
        var (_, colour) = Array.Find(MatchRenderRig.Trails, t => t.Id == trailId);
        if (colour.a == 0) (_, colour) = MatchRenderRig.Trails[0];
        var c = Sk(colour);
        for (int i = 0; i < 6; i++)
        {
            float t = i / 5f;
            using var puff = Fill(c.WithAlpha((byte)(60 + 150 * t)));
            g.DrawCircle(20 + 64 * t, 24 + 58 * t, 8 + 12 * t, puff);
        }
        ItemBall(g, MatchRenderRig.Balls[0].Id, 94, 92, 26);
    }
}
