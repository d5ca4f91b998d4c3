using EngineMessage;

namespace Kickline.Game;

/// <summary>
/// A replay for the pass-to-point match that moves on a fixed delay after each touch point (the delay from a
/// kick to the next serve of the continuous-shot match). No match switches to it: the pass-to-point match
/// replays with <see cref="ReviewTrophyActivityContinuousShotMatchHandler"/>.
/// </summary>
public class ReviewTrophyActivityPassToPointMatchHandler : ReviewMatchHandler
{
    /// <summary>Frames left until the next clip; -1 for none pending.</summary>
    public int resetDelayFrame = -1;

    public override void OnMatchTouchBallStart(MessageTouchBallStart message)
    {
        base.OnMatchTouchBallStart(message);
        float delay = ConfigManager.Instance.globalConfig.touchBallHandleConfig?.trophyActivityContinuousShotCheckDelay ?? 3f;
        resetDelayFrame = TouchBallHandler.TouchBallHandleConfig.DelayFrames(delay);
    }

    /// <summary>A goal ends the clip and the wait after it leads to the next: the delay of the touch point before it is dropped.</summary>
    public override void OnMatchScored()
    {
        resetDelayFrame = -1;
        base.OnMatchScored();
    }

    protected override void OnUpdate()
    {
        if (resetDelayFrame > 0)
        {
            resetDelayFrame--;
            if (resetDelayFrame == 0)
            {
                resetDelayFrame = -1;
                OnClipEnded(ClipEnd.CountDown);
                ApplyNextReview();
            }
        }
        base.OnUpdate();
    }
}
