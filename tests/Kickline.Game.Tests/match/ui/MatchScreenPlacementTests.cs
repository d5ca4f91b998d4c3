using System.Numerics;
using Kickline.Content.UI;
using Kickline.Platform;

namespace Kickline.Game.Tests;

/// <summary>
/// The in-match screen over the views of the shipped camera tuning: wherever the kicker stands, the goal the
/// stroke aims at stays in sight, clear of the score view, the pause button and the guide's swipe bubbles; and
/// a shot is watched into the goal with the goal and the ball in sight.
/// </summary>
public sealed class MatchScreenPlacementTests : TouchFixture
{
    public MatchScreenPlacementTests() : base(shippedSettings: true) { }

    // Screen rectangle (x min, y min, x max, y max) of a HUD object.
    private static (float X0, float Y0, float X1, float Y1) RectOf(SceneObject o)
    {
        var c = new Vector3[4];
        o.Rect().GetWorldCorners(c);
        return (c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>Kicker's spot (scene x, z), and the pass receiver (a left-team slot) or -1 for a shot.</summary>
    public static TheoryData<float, float, int> Touches => new()
    {
        { -12f, 0f, 10 },  // in the own half, passing forward
        { 0f, 12f, 10 },   // by the centre circle, wide
        { 5f, -20f, 10 },  // on the far wing
        { 30f, 4f, -1 },   // a shot from outside the box
        { 42f, -12f, -1 }, // a shot from an angle
    };

    // The goal's box on the screen (x min, y min, x max, y max, from the lower left): its mouth and the top of its net.
    private (float X0, float Y0, float X1, float Y1) GoalOnScreen()
    {
        float gx = Consts.pitchHalfWidth, w = Consts.goalHalfWidth, h = Consts.goalHeight, d = Consts.goalDepth;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var corner in new[] { new Vector3(gx, 0, -w), new Vector3(gx, 0, w), new Vector3(gx, h, -w), new Vector3(gx, h, w), new Vector3(gx + d, h, -w), new Vector3(gx + d, h, w) })
        {
            var s = Director.WorldPositionToScreenPoint(corner);
            Assert.True(s.Z > 0f, $"a goal corner lies behind the camera: {s}");
            (x0, y0, x1, y1) = (MathF.Min(x0, s.X), MathF.Min(y0, s.Y), MathF.Max(x1, s.X), MathF.Max(y1, s.Y));
        }
        return (x0, y0, x1, y1);
    }

    private void TouchAt(float x, float z, int receiver)
    {
        var ball = new Vector3(x, 0.11f, z);
        Pitch.ballTransform.position = ball;
        Pitch.left[9].position = ball - new Vector3(0.6f, 0.11f, 0f);
        var towards = receiver < 0 ? new Vector3(Consts.pitchHalfWidth, 0f, 0f) : Pitch.left[receiver].position;
        StartTouch(Message(9, receiver, new Vector2(towards.X - ball.X, towards.Z - ball.Z)));
    }

    /// <summary>Shots (kicker's spot, where the ball goes in across the goal mouth) from in front and from the sides.</summary>
    public static TheoryData<float, float, float> Shots => new()
    {
        { 30f, 4f, 2f },
        { 42f, -12f, -3f },
        { 38f, 16f, 3.5f },
        { 20f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shot_is_watched_into_the_goal_with_the_goal_whole_and_the_ball_on_the_screen(float x, float z, float mouth)
    {
        TouchAt(x, z, -1);
        EventDispatcher.Dispatch(TouchBallHandler.TouchBallHandlerEvent.TouchBallHandleEnd, true, false);
        Assert.IsType<CameraShotWatchBallAction>(Director.cameraFollowAction);
        var from = Pitch.ballTransform.position;
        var into = new Vector3(Consts.pitchHalfWidth + 0.5f, 1.6f, mouth);
        const int flight = 45;
        for (int i = 1; i <= flight; i++)
        {
            float t = i / (float)flight;
            // A rising and dipping flight into the net.
            Pitch.ballTransform.position = Vector3.Lerp(from, into, t) + new Vector3(0f, 2.5f * 4f * t * (1f - t), 0f);
            Frames(1);
        }

        var ball = Director.WorldPositionToScreenPoint(Pitch.ballTransform.position);
        var (x0, y0, x1, y1) = GoalOnScreen();
        Assert.True(x0 >= 0f && x1 <= Screen.width && y0 >= 0f && y1 <= Screen.height, $"the goal ({x0:0}, {y0:0})-({x1:0}, {y1:0}) is not whole on the screen");
        // The camera keeps looking at the flying ball: it goes in on the screen, clear of the score view at its foot.
        Assert.True(ball.Z > 0f && ball.X >= 0f && ball.X <= Screen.width && ball.Y >= 0f && ball.Y <= Screen.height, $"the ball goes in off the screen at {ball}");
        var score = RectOf(Hud.gameScore!);
        Assert.True(y0 > score.Y1, $"the goal's foot at screen height {y0:0} is under the score view's top {score.Y1:0}");
    }

    [Theory]
    [MemberData(nameof(Touches))]
    public void The_goal_in_the_touch_view_is_clear_of_the_score_view_the_pause_button_and_the_swipe_bubbles(float x, float z, int receiver)
    {
        TouchAt(x, z, receiver);
        // The pause button comes up a moment into the touch.
        Frames(240);

        var (x0, y0, x1, y1) = GoalOnScreen();
        Assert.True(x1 > 0f && x0 < Screen.width && y1 > 0f && y0 < Screen.height, $"the goal ({x0:0}, {y0:0})-({x1:0}, {y1:0}) is off the screen");

        var pause = Hud.uiGroup!.GetComponentInChildren<GamePauseButton>()!;
        Assert.True(pause.shown);
        // The guide shows its bubbles over the whole screen, as its foreground node lies.
        var foreground = UIBuild.Stretch("GuideForeground", Hud.sceneObject);
        var bubbles = new[] { GuideLayouts.InfoSwipePass, GuideLayouts.InfoSwipeShoot }
            .Select(path => UIBuild.Instantiate(Resources.Load<Prefab>(path)!, foreground.transform).transform.Find("Bubble")!.sceneObject);
        foreach (var o in new[] { Hud.gameScore!, pause.renderNode! }.Concat(bubbles))
        {
            Assert.True(o.activeInHierarchy, o.name);
            var r = RectOf(o);
            bool overlaps = r.X0 < x1 && x0 < r.X1 && r.Y0 < y1 && y0 < r.Y1;
            Assert.False(overlaps, $"{o.name} ({r.X0:0}, {r.Y0:0})-({r.X1:0}, {r.Y1:0}) covers the goal ({x0:0}, {y0:0})-({x1:0}, {y1:0})");
        }
    }
}
