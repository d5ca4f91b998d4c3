using System.Collections;
using EngineMessage;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The goal replay after a won level: the engine plays back the clips it kept of the won pieces, one engine
/// step per frame, and this handler moves on to the next clip whenever the replayed play reaches a touch or a
/// goal. There is no user input and no rewind during a replay.
/// </summary>
public partial class ReviewMatchHandler : BasicMatchHandler
{
    /// <summary>The replay's first frame is still to come.</summary>
    public bool InitReview;

    /// <summary>Hand-shake flag of the first clip: the engine thread clears it once it has taken the clip.</summary>
    public static volatile bool tempLock = true;

    public override int stepCountPerFrame => 1;

    protected override void OnCreate()
    {
        InitReview = true;
        base.OnCreate();
        isPlaying = true;
    }

    /// <summary>A replayed touch point: stepping goes on (the engine's touch message stopped it) and the next clip follows at the end of this frame.</summary>
    public override void OnMatchTouchBallStart(MessageTouchBallStart message)
    {
        runEngineStep = true;
        ApplyNextReview();
    }

    /// <summary>A replayed goal: the next clip follows after the usual wait after a goal.</summary>
    public override void OnMatchScored() => StartRoutine(_OnMatchScoredReview());

    /// <summary>Starts the next kept clip at the end of this frame.</summary>
    public void ApplyNextReview() => StartRoutine(_ApplyNextReview());

    public IEnumerator _ApplyNextReview()
    {
        yield return WaitForFrameEnd.Instance;
        MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(NativeMatchEngine.ApplyNextReviewClip);
    }

    public IEnumerator _OnMatchScoredReview()
    {
        yield return new WaitSeconds(Consts.scoredWaitTime);
        yield return _ApplyNextReview();
    }

    /// <summary>The engine should never ask for a rewind in a replay; if it does, the replay stops stepping and offers nothing.</summary>
    protected override IEnumerator MatchRewindAction(float delay)
    {
        Log.Error("回放错误不应该触发Rewind！！！");
        yield return null;
        isPlaying = false;
    }
}
