using System.Numerics;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Host;

/// <summary>
/// A PNG of the pitch seen from above, drawn from the scene as the match render left it: the markings and
/// both goals, the 22 players in their team's colour with their shirt numbers, the user's player ringed, and
/// the ball over its shadow, drawn larger and further from the shadow the higher it is. Scene x runs to the
/// right (the user attacks the right-hand goal), scene z up the picture.
/// </summary>
public static class PitchPicture
{
    /// <summary>Pixels per metre.</summary>
    public const float Scale = 8f;

    /// <summary>Height of the caption band above the ground.</summary>
    public const int CaptionHeight = 28;

    internal static readonly SKColor Grass = CameraPicture.Sk(PitchModels.Grass);
    internal static readonly SKColor GrassStripe = CameraPicture.Sk(PitchModels.GrassStripe);
    internal static readonly SKColor Lines = CameraPicture.Sk(PitchModels.Lines);
    public static readonly SKColor LeftTeam = new(30, 90, 220);
    public static readonly SKColor LeftKeeper = new(120, 200, 255);
    public static readonly SKColor RightTeam = new(210, 40, 40);
    public static readonly SKColor RightKeeper = new(255, 160, 60);
    internal static readonly SKColor UserRing = new(255, 230, 0);

    /// <summary>Grass stripes across the pitch's length, between the goal lines.</summary>
    internal const int Stripes = PitchModels.Stripes;

    /// <summary>The centre circle's radius, metres.</summary>
    internal const float CentreCircleRadius = 9.15f;

    /// <summary>
    /// The markings that are rectangles, each by two opposite corners (scene x, z): the touchlines and goal
    /// lines, then both penalty areas and both goal areas. Both pictures draw these same ones.
    /// </summary>
    internal static readonly (Vector2 A, Vector2 B)[] MarkedBoxes = MakeBoxes();

    /// <summary>The centre spot and the two penalty spots (scene x, z).</summary>
    internal static readonly Vector2[] Spots = { Vector2.Zero, new(-(Consts.pitchHalfWidth - 11f), 0f), new(Consts.pitchHalfWidth - 11f, 0f) };

    private static (Vector2, Vector2)[] MakeBoxes()
    {
        float hw = Consts.pitchHalfWidth, hh = Consts.pitchHalfHeight;
        var boxes = new List<(Vector2, Vector2)> { (new(-hw, -hh), new(hw, hh)) };
        foreach (float side in new[] { -1f, 1f })
        {
            boxes.Add((new(side * hw, -20.16f), new(side * (hw - 16.5f), 20.16f)));
            boxes.Add((new(side * hw, -9.16f), new(side * (hw - 5.5f), 9.16f)));
        }
        return boxes.ToArray();
    }

    public static int Width => (int)(2f * Consts.pitchFullHalfWidth * Scale);
    public static int Height => (int)(2f * Consts.pitchFullHalfHeight * Scale) + CaptionHeight;

    /// <summary>Where a scene point falls in the picture, height ignored.</summary>
    public static SKPoint ToPixel(Vector3 scene) => new(
        (scene.X + Consts.pitchFullHalfWidth) * Scale,
        CaptionHeight + (Consts.pitchFullHalfHeight - scene.Z) * Scale);

    /// <summary>The image of the picture, not yet encoded; the caller disposes it.</summary>
    public static SKBitmap Draw(MatchRender render, string caption)
    {
        using var shot = Record(render, caption);
        return CanvasPicture.Paint(shot);
    }

    /// <summary>The picture as the scene stands now, recorded to be painted later on any thread (<see cref="CanvasPicture.Paint"/>); the caller disposes it.</summary>
    public static SKPicture Record(MatchRender render, string caption) =>
        CanvasPicture.Record(Width, Height, g =>
        {
            g.Clear(new SKColor(20, 20, 24));
            DrawGround(g);
            DrawCaption(g, caption);
            for (int i = 0; i < render.leftTeams.Length; i++)
                DrawPlayer(g, render.leftTeams[i], i == 0 ? LeftKeeper : LeftTeam, i == Consts.playerAtTeamIndex);
            for (int i = 0; i < render.rightTeams.Length; i++)
                DrawPlayer(g, render.rightTeams[i], i == 0 ? RightKeeper : RightTeam, false);
            if (render.ball is { } ball && EngineObject.IsAlive(ball)) DrawBall(g, ball.position);
        });

    private static void DrawGround(SKCanvas g)
    {
        float hw = Consts.pitchHalfWidth, hh = Consts.pitchHalfHeight;
        using var fill = new SKPaint { Style = SKPaintStyle.Fill, IsAntialias = false };
        fill.Color = Grass;
        g.DrawRect(Box(-Consts.pitchFullHalfWidth, -Consts.pitchFullHalfHeight, Consts.pitchFullHalfWidth, Consts.pitchFullHalfHeight), fill);
        fill.Color = GrassStripe;
        for (int s = 0; s < Stripes; s += 2)
        {
            float x0 = -hw + s * (2f * hw / Stripes);
            g.DrawRect(Box(x0, -hh, x0 + 2f * hw / Stripes, hh), fill);
        }

        using var line = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 2f, Color = Lines, IsAntialias = true };
        foreach (var (a, b) in MarkedBoxes) g.DrawRect(Box(a.X, a.Y, b.X, b.Y), line);
        g.DrawLine(ToPixel(new Vector3(0f, 0f, -hh)), ToPixel(new Vector3(0f, 0f, hh)), line);
        g.DrawCircle(ToPixel(Vector3.Zero), CentreCircleRadius * Scale, line);
        foreach (var spot in Spots) g.DrawCircle(ToPixel(new Vector3(spot.X, 0f, spot.Y)), 2f, line);
        using var net = new SKPaint { Style = SKPaintStyle.Fill, Color = new SKColor(255, 255, 255, 90) };
        using var frame = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 3f, Color = SKColors.White, IsAntialias = true };
        foreach (float side in new[] { -1f, 1f })
        {
            // The goal: its mouth on the goal line, its net behind it.
            var goal = Box(side * hw, -Consts.goalHalfWidth, side * (hw + Consts.goalDepth), Consts.goalHalfWidth);
            g.DrawRect(goal, net);
            g.DrawRect(goal, frame);
        }
    }

    private static SKRect Box(float x0, float z0, float x1, float z1)
    {
        var a = ToPixel(new Vector3(x0, 0f, z0));
        var b = ToPixel(new Vector3(x1, 0f, z1));
        return new SKRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static void DrawPlayer(SKCanvas g, Player? player, SKColor colour, bool user)
    {
        if (player is null || !EngineObject.IsAlive(player)) return;
        var at = ToPixel(player.transform.position);
        const float radius = 9f;
        using var paint = new SKPaint { Style = SKPaintStyle.Fill, Color = colour, IsAntialias = true };
        g.DrawCircle(at, radius, paint);
        using var edge = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = SKColors.Black, IsAntialias = true };
        g.DrawCircle(at, radius, edge);
        if (user)
        {
            using var ring = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 3f, Color = UserRing, IsAntialias = true };
            g.DrawCircle(at, radius + 5f, ring);
        }
        if (player.dressing is { } dress && dress.number >= 0) Digits.Draw(g, dress.number.ToString(System.Globalization.CultureInfo.InvariantCulture), at, 9f, SKColors.White);
    }

    private static void DrawBall(SKCanvas g, Vector3 ball)
    {
        float height = MathF.Max(0f, ball.Y);
        var ground = ToPixel(ball);
        using var shadow = new SKPaint { Style = SKPaintStyle.Fill, Color = new SKColor(0, 0, 0, 120), IsAntialias = true };
        g.DrawOval(ground, new SKSize(5f, 3.5f), shadow);
        // Seen from a little south-west of overhead: the higher the ball, the further up and right of its shadow.
        var up = new SKPoint(ground.X + height * Scale * 0.35f, ground.Y - height * Scale * 0.6f);
        float radius = 4.5f + height * 0.8f;
        using var fill = new SKPaint { Style = SKPaintStyle.Fill, Color = SKColors.White, IsAntialias = true };
        using var edge = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = SKColors.Black, IsAntialias = true };
        if (height > 0.05f)
        {
            using var tie = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 1f, Color = new SKColor(0, 0, 0, 140), IsAntialias = true };
            g.DrawLine(ground, up, tie);
        }
        g.DrawCircle(up, radius, fill);
        g.DrawCircle(up, radius, edge);
    }

    private static void DrawCaption(SKCanvas g, string caption)
    {
        if (string.IsNullOrEmpty(caption)) return;
        Digits.Draw(g, caption, new SKPoint(8f, CaptionHeight / 2f), 14f, SKColors.White, centred: false);
    }

    /// <summary>
    /// Text drawn as strokes, so that the picture needs no font on the machine: digits, capital letters and a
    /// little punctuation on a 4 × 6 grid; other characters leave a gap.
    /// </summary>
    internal static class Digits
    {
        // Each glyph: strokes between grid points "x,y x,y" (x 0..4, y 0..6, y down), separated by ';'.
        private static readonly Dictionary<char, string> Glyphs = new()
        {
            ['0'] = "0,0 4,0;4,0 4,6;4,6 0,6;0,6 0,0;0,6 4,0",
            ['1'] = "1,1 2,0;2,0 2,6;1,6 3,6",
            ['2'] = "0,0 4,0;4,0 4,3;4,3 0,3;0,3 0,6;0,6 4,6",
            ['3'] = "0,0 4,0;4,0 4,6;4,6 0,6;1,3 4,3",
            ['4'] = "0,0 0,3;0,3 4,3;4,0 4,6",
            ['5'] = "4,0 0,0;0,0 0,3;0,3 4,3;4,3 4,6;4,6 0,6",
            ['6'] = "4,0 0,0;0,0 0,6;0,6 4,6;4,6 4,3;4,3 0,3",
            ['7'] = "0,0 4,0;4,0 1,6",
            ['8'] = "0,0 4,0;4,0 4,6;4,6 0,6;0,6 0,0;0,3 4,3",
            ['9'] = "4,3 0,3;0,3 0,0;0,0 4,0;4,0 4,6;4,6 0,6",
            ['A'] = "0,6 0,1;0,1 2,0;2,0 4,1;4,1 4,6;0,3 4,3",
            ['B'] = "0,0 0,6;0,0 3,0;3,0 3,3;0,3 4,3;4,3 4,6;4,6 0,6",
            ['C'] = "4,0 0,0;0,0 0,6;0,6 4,6",
            ['D'] = "0,0 0,6;0,0 3,0;3,0 4,2;4,2 4,4;4,4 3,6;3,6 0,6",
            ['E'] = "4,0 0,0;0,0 0,6;0,6 4,6;0,3 3,3",
            ['F'] = "4,0 0,0;0,0 0,6;0,3 3,3",
            ['G'] = "4,0 0,0;0,0 0,6;0,6 4,6;4,6 4,3;4,3 2,3",
            ['H'] = "0,0 0,6;4,0 4,6;0,3 4,3",
            ['I'] = "1,0 3,0;2,0 2,6;1,6 3,6",
            ['J'] = "4,0 4,6;4,6 0,6;0,6 0,4",
            ['K'] = "0,0 0,6;4,0 0,3;0,3 4,6",
            ['L'] = "0,0 0,6;0,6 4,6",
            ['M'] = "0,6 0,0;0,0 2,3;2,3 4,0;4,0 4,6",
            ['N'] = "0,6 0,0;0,0 4,6;4,6 4,0",
            ['O'] = "0,0 4,0;4,0 4,6;4,6 0,6;0,6 0,0",
            ['P'] = "0,6 0,0;0,0 4,0;4,0 4,3;4,3 0,3",
            ['Q'] = "0,0 4,0;4,0 4,6;4,6 0,6;0,6 0,0;2,4 4,6",
            ['R'] = "0,6 0,0;0,0 4,0;4,0 4,3;4,3 0,3;1,3 4,6",
            ['S'] = "4,0 0,0;0,0 0,3;0,3 4,3;4,3 4,6;4,6 0,6",
            ['T'] = "0,0 4,0;2,0 2,6",
            ['U'] = "0,0 0,6;0,6 4,6;4,6 4,0",
            ['V'] = "0,0 2,6;2,6 4,0",
            ['W'] = "0,0 1,6;1,6 2,3;2,3 3,6;3,6 4,0",
            ['X'] = "0,0 4,6;4,0 0,6",
            ['Y'] = "0,0 2,3;4,0 2,3;2,3 2,6",
            ['Z'] = "0,0 4,0;4,0 0,6;0,6 4,6",
            ['-'] = "1,3 3,3",
            ['.'] = "2,5 2,6",
            [','] = "2,5 1,7",
            [':'] = "2,1 2,2;2,4 2,5",
            ['/'] = "4,0 0,6",
            ['('] = "3,0 1,2;1,2 1,4;1,4 3,6",
            [')'] = "1,0 3,2;3,2 3,4;3,4 1,6",
            ['='] = "0,2 4,2;0,4 4,4",
            ['#'] = "1,0 1,6;3,0 3,6;0,2 4,2;0,4 4,4",
        };

        /// <summary>Draws the text with its glyphs <paramref name="size"/> pixels high, centred on the point or starting at it.</summary>
        public static void Draw(SKCanvas g, string text, SKPoint at, float size, SKColor colour, bool centred = true)
        {
            float unit = size / 6f;
            float advance = unit * 6f;
            float width = text.Length * advance - unit * 2f;
            float x = centred ? at.X - width / 2f : at.X;
            float y = at.Y - size / 2f;
            using var outline = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(2.5f, unit * 1.6f), Color = SKColors.Black, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
            using var pen = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1.2f, unit * 0.8f), Color = colour, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
            foreach (var paint in new[] { outline, pen })
            {
                float cx = x;
                foreach (char raw in text)
                {
                    if (Glyphs.TryGetValue(char.ToUpperInvariant(raw), out var strokes))
                    {
                        foreach (var stroke in strokes.Split(';'))
                        {
                            var ends = stroke.Split(' ');
                            var (x0, y0) = Point(ends[0]);
                            var (x1, y1) = Point(ends[1]);
                            g.DrawLine(cx + x0 * unit, y + y0 * unit, cx + x1 * unit, y + y1 * unit, paint);
                        }
                    }
                    cx += advance;
                }
            }
        }

        private static (float, float) Point(string xy)
        {
            int comma = xy.IndexOf(',');
            return (float.Parse(xy.AsSpan(0, comma), System.Globalization.CultureInfo.InvariantCulture),
                float.Parse(xy.AsSpan(comma + 1), System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
