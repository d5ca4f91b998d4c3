using System.Numerics;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Game.Tests;

/// <summary>
/// What the match camera shows, drawn through its own pinhole projection: the pitch lines, the goal, both
/// teams and the ball, as a picture of the portrait screen.
/// </summary>
public sealed class CameraPictureTests : CameraFixture
{
    /// <summary>Where to leave a copy of the pictures for a look by eye, when the variable names a folder.</summary>
    private static string? PictureFolder => Environment.GetEnvironmentVariable("KICKLINE_PICTURE_DIR");

    private static readonly Vector3[] LeftTeam =
    {
        new(-50f, 0f, 0f), new(-5f, 0f, -25f), new(-10f, 0f, -9f), new(-10f, 0f, 9f), new(-5f, 0f, 25f),
        new(12f, 0f, -20f), new(10f, 0f, 0f), new(14f, 0f, 20f), new(33f, 0f, -14f), new(28f, 0f, 0f), new(36f, 0f, 12f),
    };

    private static readonly Vector3[] RightTeam =
    {
        new(53f, 0f, 0f), new(44f, 0f, -18f), new(45f, 0f, -6f), new(45f, 0f, 6f), new(44f, 0f, 18f),
        new(36f, 0f, -24f), new(38f, 0f, -4f), new(37f, 0f, 6f), new(30f, 0f, 26f), new(20f, 0f, -8f), new(22f, 0f, 9f),
    };

    private static readonly Vector3 Ball = new(30f, 0.11f, 0f);

    private SKPoint? Project(Vector3 world)
    {
        var s = Director.WorldPositionToScreenPoint(world);
        if (s.Z <= Director.camera!.nearClipPlane) return null;
        return new SKPoint(s.X, Screen.height - s.Y);
    }

    // Cut into short pieces so that the parts of a line behind the camera drop out instead of wrapping round.
    private void Line(SKCanvas canvas, SKPaint paint, Vector3 a, Vector3 b)
    {
        const int Pieces = 40;
        for (int i = 0; i < Pieces; i++)
        {
            var p = Project(Vector3.Lerp(a, b, i / (float)Pieces));
            var q = Project(Vector3.Lerp(a, b, (i + 1) / (float)Pieces));
            if (p is not null && q is not null) canvas.DrawLine(p.Value, q.Value, paint);
        }
    }

    private void Circle(SKCanvas canvas, SKPaint paint, Vector3 centre, float radius)
    {
        const int Pieces = 48;
        for (int i = 0; i < Pieces; i++)
        {
            float a0 = MathF.Tau * i / Pieces, a1 = MathF.Tau * (i + 1) / Pieces;
            Line(canvas, paint, centre + radius * new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)), centre + radius * new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)));
        }
    }

    private SKBitmap Draw()
    {
        var bmp = new SKBitmap(Screen.width, Screen.height);
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(new SKColor(46, 125, 50));
        using var white = new SKPaint { Color = SKColors.White, StrokeWidth = 3f, IsAntialias = true };
        float w = Consts.pitchHalfWidth, h = Consts.pitchHalfHeight;
        Vector3 V(float x, float z) => new(x, 0f, z);

        Line(canvas, white, V(-w, -h), V(w, -h));
        Line(canvas, white, V(w, -h), V(w, h));
        Line(canvas, white, V(w, h), V(-w, h));
        Line(canvas, white, V(-w, h), V(-w, -h));
        Line(canvas, white, V(0f, -h), V(0f, h));
        Circle(canvas, white, Vector3.Zero, 9.15f);
        foreach (float side in new[] { -1f, 1f })
        {
            float line = side * w, box = side * (w - 16.5f), small = side * (w - 5.5f);
            Line(canvas, white, V(line, -20.15f), V(box, -20.15f));
            Line(canvas, white, V(box, -20.15f), V(box, 20.15f));
            Line(canvas, white, V(box, 20.15f), V(line, 20.15f));
            Line(canvas, white, V(line, -9.16f), V(small, -9.16f));
            Line(canvas, white, V(small, -9.16f), V(small, 9.16f));
            Line(canvas, white, V(small, 9.16f), V(line, 9.16f));
            // The goal frame.
            Line(canvas, white, new Vector3(line, 0f, -3.66f), new Vector3(line, 2.44f, -3.66f));
            Line(canvas, white, new Vector3(line, 2.44f, -3.66f), new Vector3(line, 2.44f, 3.66f));
            Line(canvas, white, new Vector3(line, 2.44f, 3.66f), new Vector3(line, 0f, 3.66f));
        }

        using var blue = new SKPaint { Color = new SKColor(30, 80, 230), IsAntialias = true };
        using var red = new SKPaint { Color = new SKColor(220, 30, 30), IsAntialias = true };
        using var ballPaint = new SKPaint { Color = SKColors.Yellow, IsAntialias = true };
        foreach (var (team, paint) in new[] { (LeftTeam, blue), (RightTeam, red) })
        {
            foreach (var p in team)
            {
                // A player is a short upright stroke from the feet to the head, thick enough to see.
                var feet = Project(p);
                var head = Project(p + new Vector3(0f, 1.8f, 0f));
                if (feet is null || head is null) continue;
                paint.StrokeWidth = MathF.Max(4f, (feet.Value.Y - head.Value.Y) * 0.35f);
                canvas.DrawLine(feet.Value, head.Value, paint);
            }
        }
        if (Project(Ball) is { } b) canvas.DrawCircle(b, 9f, ballPaint);
        return bmp;
    }

    [Fact]
    public void The_touch_view_shows_the_kicker_low_in_the_middle_and_the_goal_ahead_above_him()
    {
        for (int i = 0; i < LeftTeam.Length; i++) Pitch.left[i].position = LeftTeam[i];
        Pitch.ballTransform.position = Ball;
        Director.Init();
        Director.ResetCameraPositonWithPlayer(9);
        Frames(2);

        using var bmp = Draw();
        var path = Path.Combine(Root, "camera-touch-view.png");
        using (var data = bmp.Encode(SKEncodedImageFormat.Png, 100)) AtomicFile.WriteAllBytes(path, data.AsSpan());
        if (PictureFolder is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            File.Copy(path, Path.Combine(dir, "camera-touch-view.png"), true);
        }

        var ball = Project(Ball)!.Value;
        var goal = Project(new Vector3(Consts.pitchHalfWidth, 1.22f, 0f))!.Value;
        // The ball sits on the vertical centre line, in the lower half of the screen.
        Assert.InRange(ball.X, 350f, 370f);
        Assert.InRange(ball.Y, 640f, 1280f);
        // The goal straight ahead: on the centre line too, higher up the screen, and on it.
        Assert.InRange(goal.X, 350f, 370f);
        Assert.InRange(goal.Y, 0f, ball.Y - 100f);
        var ballPixel = bmp.GetPixel((int)ball.X, (int)ball.Y);
        Assert.Equal(SKColors.Yellow, ballPixel);
        var goalFramePixel = bmp.GetPixel((int)Project(new Vector3(Consts.pitchHalfWidth, 2.44f, 0f))!.Value.X, (int)Project(new Vector3(Consts.pitchHalfWidth, 2.44f, 0f))!.Value.Y);
        Assert.True(goalFramePixel.Red > 200 && goalFramePixel.Green > 200, $"crossbar pixel {goalFramePixel}");
    }
}
