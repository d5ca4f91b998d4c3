using System.Numerics;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Host;

/// <summary>
/// A PNG of what the match camera shows on the portrait screen, every point put through the director's own
/// pinhole projection: the ground and its markings, both goals, the 22 players as upright strokes in their
/// team's colour (the nearer over the further), and the ball over its shadow; the stands round the ground and
/// the sky over them. The pitch and colours are those of <see cref="PitchPicture"/>, so that the two pictures of
/// one moment read alike. It is the host's diagram for reading positions; the screen is the camera's own render.
/// </summary>
public static class CameraPicture
{
    /// <summary>The ball's colour: it alone is yellow, so that it is found on the grass and among the white lines.</summary>
    public static readonly SKColor BallColour = SKColors.Yellow;

    /// <summary>A player's height, metres: his stroke runs from his root on the ground up to here.</summary>
    public const float PlayerHeight = 1.8f;

    private static readonly SKColor Sky = new(24, 28, 44);
    private static readonly SKColor Surround = Sk(PitchModels.Surround);

    /// <summary>
    /// Where a world point falls in the picture (pixels from the top left), or none when it lies behind the
    /// camera's near plane. The screen's own y runs up; the picture's runs down.
    /// </summary>
    public static SKPoint? ToPixel(MatchCameraDirector director, Vector3 world) => new View(director.camera).Pixel(world);

    /// <summary>
    /// The picture of what a camera of the match scene shows (the match camera's, or the goal replay's), the size
    /// of the screen, not yet encoded; the caller disposes it.
    /// </summary>
    public static SKBitmap Draw(Camera? camera, MatchRender render, string caption)
    {
        using var shot = Record(camera, render, caption);
        return shot.Paint();
    }

    /// <summary>
    /// The picture of <see cref="Draw"/> as the scene stands now, to be painted later on any thread
    /// (<see cref="Shot.Paint"/>); the caller disposes it.
    /// </summary>
    public static Shot Record(Camera? camera, MatchRender render, string caption)
    {
        var scene = CanvasPicture.Record(Screen.width, Screen.height, g =>
        {
            var view = new View(camera);
            g.Clear(Sky);
            DrawGround(g, view);
            DrawStands(g, view);
            DrawGoals(g, view);
            DrawPlayers(g, view, render);
            // The ball last, over any player between it and the camera: the picture is for finding it.
            if (render.ball is { } ball && EngineObject.IsAlive(ball)) DrawBall(g, view, ball.position);
        });
        return new Shot(scene, camera, caption);
    }

    /// <summary>A picture of the camera's view as it was read: the scene's drawing and the camera's passes as they stood.</summary>
    public sealed class Shot : IDisposable
    {
        private readonly SKPicture _scene;
        private readonly FrozenImagePasses? _passes;
        private readonly string _caption;
        // Painted and put through the passes at once, when one of them could not wait.
        private SKBitmap? _painted;

        internal Shot(SKPicture scene, Camera? camera, string caption)
        {
            _scene = scene;
            _caption = caption;
            _passes = camera.FreezeImagePasses();
            if (_passes is not null) return;
            _painted = CanvasPicture.Paint(scene);
            camera.ApplyImagePasses(_painted);
        }

        /// <summary>The picture's image (the caller's to dispose), on whatever thread calls it; once.</summary>
        public SKBitmap Paint()
        {
            var bitmap = _painted ?? CanvasPicture.Paint(_scene);
            _painted = null;
            _passes?.Apply(bitmap);
            // The caption is the picture's, not the scene's: the camera's passes (a rewind's glitch rolls and
            // splits the frame) leave it in its place at the top.
            if (!string.IsNullOrEmpty(_caption))
            {
                using var g = new SKCanvas(bitmap);
                PitchPicture.Digits.Draw(g, _caption, new SKPoint(8f, PitchPicture.CaptionHeight / 2f), 14f, SKColors.White, centred: false);
            }
            return bitmap;
        }

        public void Dispose()
        {
            _scene.Dispose();
            _painted?.Dispose();
        }
    }

    /// <summary>The projection, and the cuts that keep what lies behind the camera out of the picture.</summary>
    private readonly struct View(Camera? camera)
    {
        private readonly Camera? _camera = EngineObject.IsAlive(camera) ? camera : null;
        private readonly float _near = EngineObject.IsAlive(camera) ? camera!.nearClipPlane : 0.3f;

        /// <summary>Picture pixel and depth in front of the camera; without a camera everything lies behind it.</summary>
        public (SKPoint Pixel, float Depth) Project(Vector3 world)
        {
            var s = _camera is null ? Vector3.Zero : _camera.WorldToScreenPoint(world);
            return (new SKPoint(s.X, Screen.height - s.Y), s.Z);
        }

        public SKPoint? Pixel(Vector3 world)
        {
            var (pixel, depth) = Project(world);
            return depth >= _near ? pixel : null;
        }

        /// <summary>The part of the segment in front of the near plane; depth is affine along a segment, so one cut is exact.</summary>
        public bool Clip(ref Vector3 a, ref Vector3 b)
        {
            float da = Project(a).Depth, db = Project(b).Depth;
            if (da < _near && db < _near) return false;
            if (da < _near) a = Vector3.Lerp(a, b, (_near - da) / (db - da));
            else if (db < _near) b = Vector3.Lerp(a, b, (_near - da) / (db - da));
            return true;
        }

        public void Line(SKCanvas g, SKPaint paint, Vector3 a, Vector3 b)
        {
            if (!Clip(ref a, ref b)) return;
            g.DrawLine(Project(a).Pixel, Project(b).Pixel, paint);
        }

        /// <summary>A flat polygon cut to the part in front of the near plane, drawn with the paint (filled or outlined).</summary>
        /// <summary>How far in front of the camera a point lies, along its view.</summary>
        public float DepthOf(Vector3 point) => Project(point).Depth;

        public void Polygon(SKCanvas g, SKPaint paint, ReadOnlySpan<Vector3> corners)
        {
            using var path = new SKPathBuilder();
            bool any = false;
            for (int i = 0; i < corners.Length; i++)
            {
                Vector3 a = corners[i], b = corners[(i + 1) % corners.Length];
                float da = Project(a).Depth, db = Project(b).Depth;
                if (da >= _near) Add(path, ref any, a);
                if ((da >= _near) != (db >= _near)) Add(path, ref any, Vector3.Lerp(a, b, (_near - da) / (db - da)));
            }
            if (!any) return;
            path.Close();
            using var shape = path.Detach();
            g.DrawPath(shape, paint);
        }

        private void Add(SKPathBuilder path, ref bool any, Vector3 point)
        {
            var pixel = Project(point).Pixel;
            if (any) path.LineTo(pixel);
            else path.MoveTo(pixel);
            any = true;
        }
    }

    private static Vector3 Ground(float x, float z) => new(x, 0f, z);

    private static Vector3 Ground(Vector2 xz) => new(xz.X, 0f, xz.Y);

    private static void DrawGround(SKCanvas g, View view)
    {
        // The ground reaches to the back of the stands and no further: over their top rows a view sees the sky.
        using var fill = new SKPaint { Style = SKPaintStyle.Fill, IsAntialias = true, Color = Surround };
        float reachX = Consts.pitchFullHalfWidth + PitchModels.StandGap + PitchModels.StandDepth, reachZ = Consts.pitchFullHalfHeight + PitchModels.StandGap + PitchModels.StandDepth;
        view.Polygon(g, fill, Rectangle(-reachX, -reachZ, reachX, reachZ));
        fill.Color = PitchPicture.Grass;
        view.Polygon(g, fill, Rectangle(-Consts.pitchFullHalfWidth, -Consts.pitchFullHalfHeight, Consts.pitchFullHalfWidth, Consts.pitchFullHalfHeight));
        float hw = Consts.pitchHalfWidth, hh = Consts.pitchHalfHeight, stripe = 2f * hw / PitchPicture.Stripes;
        fill.Color = PitchPicture.GrassStripe;
        for (int s = 0; s < PitchPicture.Stripes; s += 2) view.Polygon(g, fill, Rectangle(-hw + s * stripe, -hh, -hw + (s + 1) * stripe, hh));

        using var line = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 3f, Color = PitchPicture.Lines, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        foreach (var (a, b) in PitchPicture.MarkedBoxes)
        {
            var c = Rectangle(a.X, a.Y, b.X, b.Y);
            for (int i = 0; i < c.Length; i++) view.Line(g, line, c[i], c[(i + 1) % c.Length]);
        }
        view.Line(g, line, Ground(0f, -hh), Ground(0f, hh));
        Circle(g, view, line, Vector3.Zero, PitchPicture.CentreCircleRadius);
        using var spot = new SKPaint { Style = SKPaintStyle.Fill, Color = PitchPicture.Lines, IsAntialias = true };
        foreach (var centre in PitchPicture.Spots) view.Polygon(g, spot, Disc(Ground(centre), 0.2f, 12));
    }

    // The stands around the pitch as the pitch scenes build them: a low wall, then tiers rising away from it,
    // on each of the four sides. A view up the pitch past the goal sees them behind it.
    private static readonly SKColor StandWallColour = Sk(PitchModels.StandWall);
    /// <summary>The stands' tiers, row by row.</summary>
    public static readonly SKColor[] StandTierColours = Array.ConvertAll(PitchModels.StandTiers, Sk);

    internal static SKColor Sk(Color c) => Texture.ToSKColor(c).WithAlpha(255);

    private static void DrawStands(SKCanvas g, View view)
    {
        // Farthest first, so that a nearer stand covers the far ones at the corners.
        Span<(float Depth, int Side)> sides = stackalloc (float, int)[4];
        for (int side = 0; side < 4; side++) sides[side] = (view.DepthOf(PitchModels.StandPoint(side, 0f, 0f)), side);
        sides.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        using var fill = new SKPaint { Style = SKPaintStyle.Fill, IsAntialias = true };
        var up = Vector3.UnitY * PitchModels.StandWallHeight;
        foreach (var (_, side) in sides)
        {
            fill.Color = StandWallColour;
            Vector3 l = PitchModels.StandPoint(side, 0f, -1f), r = PitchModels.StandPoint(side, 0f, 1f);
            view.Polygon(g, fill, [l, r, r + up, l + up]);
            for (int tier = 0; tier < PitchModels.StandTierCount; tier++)
            {
                float a = tier / (float)PitchModels.StandTierCount, b = (tier + 1) / (float)PitchModels.StandTierCount;
                fill.Color = StandTierColours[tier % StandTierColours.Length];
                view.Polygon(g, fill, [PitchModels.StandRow(side, a, -1f), PitchModels.StandRow(side, a, 1f), PitchModels.StandRow(side, b, 1f), PitchModels.StandRow(side, b, -1f)]);
            }
        }
    }

    private static Vector3[] Rectangle(float x0, float z0, float x1, float z1) =>
        new[] { Ground(x0, z0), Ground(x1, z0), Ground(x1, z1), Ground(x0, z1) };

    private static Vector3[] Disc(Vector3 centre, float radius, int pieces)
    {
        var corners = new Vector3[pieces];
        for (int i = 0; i < pieces; i++)
        {
            float a = MathF.Tau * i / pieces;
            corners[i] = centre + radius * new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }
        return corners;
    }

    private static void Circle(SKCanvas g, View view, SKPaint paint, Vector3 centre, float radius)
    {
        var c = Disc(centre, radius, 64);
        for (int i = 0; i < c.Length; i++) view.Line(g, paint, c[i], c[(i + 1) % c.Length]);
    }

    /// <summary>Each goal: the net's outline back to its depth, then the posts and the crossbar on the goal line.</summary>
    private static void DrawGoals(SKCanvas g, View view)
    {
        using var net = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = new SKColor(255, 255, 255, 150), IsAntialias = true };
        using var frame = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 4f, Color = SKColors.White, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        float h = Consts.goalHeight, w = Consts.goalHalfWidth;
        foreach (float side in new[] { -1f, 1f })
        {
            float line = side * Consts.pitchHalfWidth, back = side * (Consts.pitchHalfWidth + Consts.goalDepth);
            foreach (float z in new[] { -w, w })
            {
                view.Line(g, net, new Vector3(line, h, z), new Vector3(back, h, z));
                view.Line(g, net, new Vector3(back, h, z), new Vector3(back, 0f, z));
                view.Line(g, net, new Vector3(back, 0f, z), new Vector3(line, 0f, z));
            }
            view.Line(g, net, new Vector3(back, h, -w), new Vector3(back, h, w));
            view.Line(g, net, new Vector3(back, 0f, -w), new Vector3(back, 0f, w));
            view.Line(g, frame, new Vector3(line, 0f, -w), new Vector3(line, h, -w));
            view.Line(g, frame, new Vector3(line, h, -w), new Vector3(line, h, w));
            view.Line(g, frame, new Vector3(line, h, w), new Vector3(line, 0f, w));
        }
    }

    private static void DrawPlayers(SKCanvas g, View view, MatchRender render)
    {
        var drawn = new List<(float Depth, Vector3 Root, SKColor Colour, bool User)>();
        for (int i = 0; i < render.leftTeams.Length; i++)
            Collect(drawn, view, render.leftTeams[i], i == 0 ? PitchPicture.LeftKeeper : PitchPicture.LeftTeam, i == Consts.playerAtTeamIndex);
        for (int i = 0; i < render.rightTeams.Length; i++)
            Collect(drawn, view, render.rightTeams[i], i == 0 ? PitchPicture.RightKeeper : PitchPicture.RightTeam, false);
        // The furthest first, so that a nearer player stands in front.
        drawn.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));

        using var body = new SKPaint { Style = SKPaintStyle.Stroke, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        using var edge = new SKPaint { Style = SKPaintStyle.Stroke, IsAntialias = true, StrokeCap = SKStrokeCap.Round, Color = SKColors.Black };
        foreach (var (_, root, colour, user) in drawn)
        {
            if (view.Pixel(root) is not { } feet || view.Pixel(root + new Vector3(0f, PlayerHeight, 0f)) is not { } head) continue;
            float width = MathF.Max(4f, (feet.Y - head.Y) * 0.35f);
            edge.StrokeWidth = width + 3f;
            g.DrawLine(feet, head, edge);
            body.StrokeWidth = width;
            body.Color = colour;
            g.DrawLine(feet, head, body);
            if (!user) continue;
            using var ring = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 3f, Color = PitchPicture.UserRing, IsAntialias = true };
            view.Polygon(g, ring, Disc(root, 0.8f, 24));
        }
    }

    private static void Collect(List<(float, Vector3, SKColor, bool)> drawn, View view, Player? player, SKColor colour, bool user)
    {
        if (player is null || !EngineObject.IsAlive(player)) return;
        var root = player.transform.position;
        drawn.Add((view.Project(root).Depth, root, colour, user));
    }

    /// <summary>The ball at its size on screen (never smaller than a few pixels), over its shadow on the ground below it.</summary>
    private static void DrawBall(SKCanvas g, View view, Vector3 ball)
    {
        using var shadow = new SKPaint { Style = SKPaintStyle.Fill, Color = new SKColor(0, 0, 0, 120), IsAntialias = true };
        view.Polygon(g, shadow, Disc(new Vector3(ball.X, 0f, ball.Z), Kickline.Content.MatchRenderRig.BallRadius * 1.2f, 16));
        if (view.Pixel(ball) is not { } centre) return;
        // The projected radius: the centre against a point one radius above it.
        float radius = 4f;
        if (view.Pixel(ball + new Vector3(0f, Kickline.Content.MatchRenderRig.BallRadius, 0f)) is { } top)
            radius = MathF.Max(radius, SKPoint.Distance(centre, top));
        using var fill = new SKPaint { Style = SKPaintStyle.Fill, Color = BallColour, IsAntialias = true };
        using var edge = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = SKColors.Black, IsAntialias = true };
        g.DrawCircle(centre, radius, fill);
        g.DrawCircle(centre, radius, edge);
    }
}
