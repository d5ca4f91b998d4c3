using System.Numerics;
using Kickline.Content.UI;
using Kickline.Platform;

namespace Kickline.Game.Tests;

/// <summary>
/// The in-match screen over the touch view of the shipped camera tuning: wherever the kicker stands, the goal
/// the stroke aims at stays in sight, clear of the score view, the pause button and the guide's swipe bubbles.
/// </summary>
public sealed class HudPlacementTests : TouchFixture
{
    public HudPlacementTests() : base(shippedSettings: true) { }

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

    [Theory]
    [MemberData(nameof(Touches))]
    public void The_goal_in_the_touch_view_is_clear_of_the_score_view_the_pause_button_and_the_swipe_bubbles(float x, float z, int receiver)
    {
        var ball = new Vector3(x, 0.11f, z);
        Pitch.ballTransform.position = ball;
        Pitch.left[9].position = ball - new Vector3(0.6f, 0.11f, 0f);
        var towards = receiver < 0 ? new Vector3(Consts.pitchHalfWidth, 0f, 0f) : Pitch.left[receiver].position;
        StartTouch(Message(9, receiver, new Vector2(towards.X - ball.X, towards.Z - ball.Z)));
        // The pause button comes up a moment into the touch.
        Frames(240);

        // The goal mouth and its net as the camera shows them.
        float gx = Consts.pitchHalfWidth, w = Consts.goalHalfWidth, h = Consts.goalHeight, d = Consts.goalDepth;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var corner in new[] { new Vector3(gx, 0, -w), new Vector3(gx, 0, w), new Vector3(gx, h, -w), new Vector3(gx, h, w), new Vector3(gx + d, h, -w), new Vector3(gx + d, h, w) })
        {
            var s = Director.WorldPositionToScreenPoint(corner);
            Assert.True(s.Z > 0f, $"a goal corner lies behind the camera: {s}");
            (x0, y0, x1, y1) = (MathF.Min(x0, s.X), MathF.Min(y0, s.Y), MathF.Max(x1, s.X), MathF.Max(y1, s.Y));
        }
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
