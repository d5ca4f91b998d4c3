using System.Numerics;

namespace Kickline.Game;

/// <summary>The ball as the nets read it: the render buffer's position in scene axes.</summary>
public static class NetBall
{
    /// <summary>The match renderer's ball position, or the buffer read with the renderer's default axes when there is none.</summary>
    public static Vector3 ScenePosition()
    {
        if (MatchRender.HaveInstance) return MatchRender.Instance.ballPos;
        var e = MatchRender.managedArray;
        return new Vector3(e[0], e[2], e[1]);
    }

    /// <summary>Whether a match renderer poses the ball (the older net deformer does nothing without one).</summary>
    public static bool HasRender() => MatchRender.HaveInstance || MatchPresentation.render is not null;

    /// <summary>Whether the ball is behind the right goal line and within 1.5 goal half-widths of the goal's middle, sideways.</summary>
    public static bool InRightGoalZone(Vector3 ball) =>
        ball.X >= Consts.pitchHalfWidth && MathF.Abs(ball.Z) <= 1.5f * Consts.goalHalfWidth;
}
