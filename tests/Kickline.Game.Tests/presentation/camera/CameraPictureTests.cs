using System.Numerics;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Game.Tests;

/// <summary>
/// Where the match camera's touch view puts the kicker, the ball and the goal on the portrait screen, through
/// the director's own pinhole projection.
/// </summary>
public sealed class CameraPictureTests : CameraFixture
{
    private static readonly Vector3[] LeftTeam =
    {
        new(-50f, 0f, 0f), new(-5f, 0f, -25f), new(-10f, 0f, -9f), new(-10f, 0f, 9f), new(-5f, 0f, 25f),
        new(12f, 0f, -20f), new(10f, 0f, 0f), new(14f, 0f, 20f), new(33f, 0f, -14f), new(28f, 0f, 0f), new(36f, 0f, 12f),
    };

    private static readonly Vector3 Ball = new(30f, 0.11f, 0f);

    private SKPoint? Project(Vector3 world)
    {
        var s = Director.WorldPositionToScreenPoint(world);
        if (s.Z <= Director.camera!.nearClipPlane) return null;
        return new SKPoint(s.X, Screen.height - s.Y);
    }

    [Fact]
    public void The_touch_view_shows_the_kicker_low_in_the_middle_and_the_goal_ahead_above_him()
    {
        for (int i = 0; i < LeftTeam.Length; i++) Pitch.left[i].position = LeftTeam[i];
        Pitch.ballTransform.position = Ball;
        Director.Init();
        Director.ResetCameraPositonWithPlayer(9);
        Frames(2);

        var ball = Project(Ball)!.Value;
        var goal = Project(new Vector3(Consts.pitchHalfWidth, 1.22f, 0f))!.Value;
        // The ball sits on the vertical centre line, in the lower half of the screen.
        Assert.InRange(ball.X, 350f, 370f);
        Assert.InRange(ball.Y, 640f, 1280f);
        // The goal straight ahead: on the centre line too, higher up the screen, and on it.
        Assert.InRange(goal.X, 350f, 370f);
        Assert.InRange(goal.Y, 0f, ball.Y - 100f);
        // The whole goal mouth is on the screen, its crossbar above the ball.
        foreach (var corner in new[] { new Vector3(Consts.pitchHalfWidth, 0f, -Consts.goalHalfWidth), new Vector3(Consts.pitchHalfWidth, Consts.goalHeight, Consts.goalHalfWidth) })
        {
            var seen = Project(corner)!.Value;
            Assert.InRange(seen.X, 0f, Screen.width);
            Assert.InRange(seen.Y, 0f, ball.Y);
        }
    }
}
