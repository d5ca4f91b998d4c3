using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Keeps the right goal's cloth net awake while the ball is in or near that goal, and when the engine says the
/// ball touches the net (its net message reaches this through <see cref="MatchPresentation.goalNets"/>).
/// </summary>
public sealed class BallTouchNetHandler : SceneSingleton<BallTouchNetHandler>, MatchPresentation.IGoalNets
{
    /// <summary>The right goal's net, set in the scene.</summary>
    public GoalNetUpdaterV3? rightNet;

    /// <summary>Wakes by the engine's net message and by the ball's place, counted since the handler was made.</summary>
    public int messageWakes, positionWakes;

    protected override void OnCreate()
    {
        base.OnCreate();
        MatchPresentation.goalNets = this;
        GiveBall();
    }

    /// <summary>With true wakes the right net; false never puts it to sleep.</summary>
    public void UpdateTouchNet(bool touch)
    {
        if (!touch || rightNet is null) return;
        messageWakes++;
        rightNet.Wake();
    }

    protected override void OnUpdate()
    {
        if (rightNet is null) return;
        if (rightNet.ball is null) GiveBall();
        if (!NetBall.InRightGoalZone(NetBall.ScenePosition())) return;
        positionWakes++;
        rightNet.Wake();
    }

    // The match scene may come after the pitch: the ball is given once it exists.
    private void GiveBall()
    {
        if (rightNet is not null && MatchPresentation.render?.ball is { } ball) rightNet.ball = ball;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(MatchPresentation.goalNets, this)) MatchPresentation.goalNets = null;
    }
}
