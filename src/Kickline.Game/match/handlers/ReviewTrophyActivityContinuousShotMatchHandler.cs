using System.Numerics;
using EngineMessage;

namespace Kickline.Game;

/// <summary>
/// The replay of the trophy matches whose serves follow each other (continuous shot and pass to point): besides
/// the touch points and goals, it watches the replayed ball and, once it has stopped (off the pitch, leaving the
/// target circle outward, or at rest), moves on to the next clip after a count-down. After a stop the watch
/// stays off until the next touch point or clip change, so a ball lying still cannot re-arm the count-down
/// each time and hold the replay on one clip.
/// </summary>
public class ReviewTrophyActivityContinuousShotMatchHandler : ReviewMatchHandler
{
    /// <summary>Frames from a stop to the next clip.</summary>
    public const int StopCountDownFrames = 120;

    /// <summary>Where the ball watch starts after a clip change: watching resumes 11 frames later.</summary>
    public const int WaitAfterClipChange = -10;

    /// <summary>Radius of the pass-to-point target circle, metres.</summary>
    public float targetSize = 10f;

    /// <summary>The ball watch: below 0 counts up one a frame; 1 watching; 0 starts watching next frame.</summary>
    public int waitBall = WaitAfterClipChange;

    /// <summary>The ball's scene position at the last watched frame.</summary>
    public Vector3 preBallPos;

    /// <summary>The ball's movement over the last watched frame.</summary>
    public Vector3 preBallMovement;

    /// <summary>Frames left until the next clip; -1 for none pending.</summary>
    public int resetDelayFrame = -1;

    // A stop, or a goal, switched the watch off until the next touch point or clip change.
    private bool _watchOffAfterStop;

    /// <summary>A touch point: the next clip follows, any count-down pending is dropped (it would skip a clip), and the watch starts next frame.</summary>
    public override void OnMatchTouchBallStart(MessageTouchBallStart message)
    {
        base.OnMatchTouchBallStart(message);
        resetDelayFrame = -1;
        waitBall = 0;
        _watchOffAfterStop = false;
        preBallPos = BallPosition();
    }

    /// <summary>
    /// A goal ends the clip and the wait after it leads to the next: a count-down pending (a shot on goal counts
    /// as a stop as it leaves the circle or the pitch) is dropped, and the watch stays off until the wait is over,
    /// or the ball in the net would end the clip a second time.
    /// </summary>
    public override void OnMatchScored()
    {
        resetDelayFrame = -1;
        _watchOffAfterStop = true;
        base.OnMatchScored();
    }

    /// <summary>The goal's clip change: the watch resumes as after any clip change.</summary>
    protected override void OnGoalWaitOver()
    {
        waitBall = WaitAfterClipChange;
        _watchOffAfterStop = false;
    }

    protected override void OnUpdate()
    {
        if (waitBall == 1 && !_watchOffAfterStop)
        {
            var b = BallPosition();
            var m = b - preBallPos;
            if (BallStopped(b, m, targetSize))
            {
                waitBall = -1;
                _watchOffAfterStop = true;
                resetDelayFrame = StopCountDownFrames;
            }
            else
            {
                preBallMovement = m;
                preBallPos = b;
            }
        }
        else if (waitBall < 1 && !_watchOffAfterStop)
        {
            waitBall++;
        }

        if (resetDelayFrame > 0)
        {
            resetDelayFrame--;
            if (resetDelayFrame == 0)
            {
                resetDelayFrame = -1;
                OnClipEnded(ClipEnd.CountDown);
                ApplyNextReview();
                waitBall = WaitAfterClipChange;
                _watchOffAfterStop = false;
            }
        }
        base.OnUpdate();
    }

    /// <summary>
    /// Whether the watched ball at <paramref name="b"/>, having moved by <paramref name="m"/> over the last frame,
    /// has stopped: off the pitch, outside the target circle and moving outward, or hardly moving.
    /// </summary>
    public static bool BallStopped(Vector3 b, Vector3 m, float targetSize)
    {
        if (MathF.Abs(b.X) >= Consts.pitchHalfWidth || MathF.Abs(b.Z) >= Consts.pitchHalfHeight) return true;
        float moved = m.Length();
        if (b.Length() > targetSize && Vector3.Dot(Unit(b), Unit(m)) >= 0.5f) return true;
        return moved < 0.01f;
    }

    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length <= 1e-5f ? Vector3.Zero : v / length;
    }

    private static Vector3 BallPosition() => MatchPresentation.render?.ball?.position ?? Vector3.Zero;
}
