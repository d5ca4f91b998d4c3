using System.Numerics;
using EngineMessage;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Drops a marker where a shot crosses the goal line inside the goal mouth. Armed from its creation and at
/// every touch start, until the ball first reaches the line. It never removes a marker: how long one shows is
/// the marker's own look.
/// </summary>
public sealed class ShotIndicaterManager : SceneSingleton<ShotIndicaterManager>
{
    /// <summary>The marker's resource.</summary>
    public const string MarkerPath = "Match/ShotHitIndicate";

    /// <summary>Armed: the next crossing of the goal line is marked.</summary>
    public bool waitShowEffect = true;

    /// <summary>The ball's position at the previous frame.</summary>
    public Vector3 from;

    /// <summary>Markers dropped so far (by this manager).</summary>
    public int markersShown { get; private set; }

    /// <summary>Nothing to prepare: the marker loads when it is first dropped.</summary>
    public void Init() { }

    [Listen(EMatchEvent.TouchBallStartHandle)]
    public void OnMatchTouchBallStart(MessageTouchBallStart message) => waitShowEffect = true;

    protected override void OnUpdate()
    {
        if (!waitShowEffect || !MatchRender.HaveInstance) return;
        var ball = MatchRender.Instance.frameBallPos;
        if (ball.X >= Consts.pitchHalfWidth)
        {
            waitShowEffect = false;
            if (CrossingInsideMouth(from, ball, out var at)) Spawn(at);
            return;
        }
        from = ball;
    }

    /// <summary>
    /// Where the step from <paramref name="previous"/> to <paramref name="ball"/> crosses the goal line, when the
    /// ball is then inside the mouth (between the posts and under the bar).
    /// </summary>
    public static bool CrossingInsideMouth(Vector3 previous, Vector3 ball, out Vector3 at)
    {
        at = ball;
        if (!(MathF.Abs(ball.Z) < Consts.goalHalfWidth && ball.Y < Consts.goalHeight)) return false;
        float span = ball.X - previous.X;
        float t = span > 1e-6f ? Math.Clamp((Consts.pitchHalfWidth - previous.X) / span, 0f, 1f) : 1f;
        at = Vector3.Lerp(previous, ball, t);
        return true;
    }

    private void Spawn(Vector3 at)
    {
        var prefab = Resources.Load<Prefab>(MarkerPath);
        if (prefab is null)
        {
            Log.Warning("ShotIndicaterManager: no marker at " + MarkerPath);
            return;
        }
        var marker = EngineObject.Instantiate(prefab, transform);
        marker.transform.position = at;
        marker.transform.rotation = Quaternion.Identity;
        markersShown++;
    }
}
