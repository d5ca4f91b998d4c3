using System.Collections;
using System.Diagnostics;
using EngineMessage;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The goal replay after a won level: the engine plays back the clips it kept of the won pieces, one engine
/// step per frame, and this handler moves on to the next clip whenever the replayed play reaches a touch or a
/// goal. There is no user input and no rewind during a replay; the level-end view stays over it, and its
/// buttons leave the match. It never leaves the replay by itself, except when the engine does not take the
/// first clip: the level is won and saved by then, so going home loses nothing.
/// </summary>
public partial class ReviewMatchHandler : BasicMatchHandler
{
    /// <summary>The replay's own events, for whoever shows it.</summary>
    public enum Event
    {
        /// <summary>(int clip number, from 1). The engine was asked for the next kept clip.</summary>
        ClipAsked = 0,

        /// <summary>(int clip number, <see cref="ClipEnd"/> how). The clip being replayed has reached its end.</summary>
        ClipEnded = 1,
    }

    /// <summary>What ended a replayed clip.</summary>
    public enum ClipEnd
    {
        /// <summary>The replayed play reached the next touch of the user's side.</summary>
        TouchPoint = 0,

        /// <summary>The replayed play reached its goal; the next clip follows after the wait after a goal.</summary>
        Goal = 1,

        /// <summary>The replayed ball stopped, and the count-down after it ran out.</summary>
        CountDown = 2,
    }

    /// <summary>Longest the main thread waits for the engine to take the first clip before it leaves the replay.</summary>
    public static TimeSpan FirstClipWaitLimit = TimeSpan.FromSeconds(10);

    /// <summary>The error line of a rewind asked during a replay.</summary>
    public const string RewindInReviewLog = "回放错误不应该触发Rewind！！！";

    /// <summary>The replay's first frame is still to come.</summary>
    public bool InitReview;

    /// <summary>Hand-shake flag of the first clip: the engine thread clears it once it has taken the clip.</summary>
    public static volatile bool tempLock = true;

    private static readonly Action s_applyFirstClip = ApplyFirstClip;
    private static readonly Action s_applyNextClip = NativeMatchEngine.ApplyNextReviewClip;

    /// <summary>Clips asked of the engine so far; the first is 1. The engine starts again from its first clip after its last.</summary>
    public int clipNumber { get; private set; }

    /// <summary>Replayed clips that ended in their goal; one per won piece once every kept clip has been shown.</summary>
    public int goalsReplayed { get; private set; }

    public override int stepCountPerFrame => 1;

    protected override void OnCreate()
    {
        InitReview = true;
        base.OnCreate();
        isPlaying = true;
    }

    protected override void OnUpdate()
    {
        if (InitReview)
        {
            if (MaskStillHidesThePitch()) return;
            bool taken = StartFirstClip();
            InitReview = false;
            if (!taken) return;
        }
        base.OnUpdate();
    }

    /// <summary>Longest the first clip waits for the interlude mask to uncover the screen, frames.</summary>
    public const int MaskWaitLimitFrames = 120;

    private int _maskWaitFrames;

    // The level's exit starts uncovering the screen as the replay begins; a goal's clip is about half a second
    // long, so started under the mask its kick would play unseen. The first clip waits for the pitch to show
    // (bounded, for a mask that never clears).
    private bool MaskStillHidesThePitch()
    {
        if (_maskWaitFrames >= MaskWaitLimitFrames) return false;
        if (interludeMask is not GameInterludeMaskPanel { hidesScreen: true }) return false;
        _maskWaitFrames++;
        return true;
    }

    /// <summary>
    /// The first frame: the replay cameras take over and the engine takes its first clip before this frame
    /// goes on, so that the frame's step already plays it. False, with the level left, when the engine does
    /// not answer within <see cref="FirstClipWaitLimit"/> or its thread has stopped.
    /// </summary>
    private bool StartFirstClip()
    {
        var match = MatchPresentation.cameraDirector;
        if (match is not null) match.enabled = false;
        var review = MatchPresentation.reviewCameraDirector;
        if (review is not null) review.enabled = true;

        var engine = MatchEngineUpdateThread.Instance;
        tempLock = true;
        engine.QueueOnEngineUpdateThread(s_applyFirstClip);
        var clock = Stopwatch.StartNew();
        while (tempLock)
        {
            if (engine.stopped || clock.Elapsed > FirstClipWaitLimit)
            {
                string why = engine.stopped ? "the engine thread has stopped" : $"the engine did not take the first clip within {FirstClipWaitLimit.TotalSeconds:0.###} s";
                LeaveReview($"Level {levelId}: replay: {why}; the replay is left (the level is already won and saved)");
                return false;
            }
            Thread.Yield();
        }
        OnClipAsked();
        return true;
    }

    private static void ApplyFirstClip()
    {
        NativeMatchEngine.ApplyNextReviewClip();
        tempLock = false;
    }

    // Nothing more is stepped; home the way the level-end view's button goes.
    private void LeaveReview(string reason)
    {
        isPlaying = false;
        Log.Error(reason);
        LevelManager.Instance.ExitLevel();
    }

    /// <summary>A replayed touch point: stepping goes on (the engine's touch message stopped it) and the next clip follows at the end of this frame.</summary>
    public override void OnMatchTouchBallStart(MessageTouchBallStart message)
    {
        runEngineStep = true;
        OnClipEnded(ClipEnd.TouchPoint);
        ApplyNextReview();
    }

    /// <summary>A replayed goal: the next clip follows after the usual wait after a goal.</summary>
    public override void OnMatchScored()
    {
        goalsReplayed++;
        OnClipEnded(ClipEnd.Goal);
        StartRoutine(_OnMatchScoredReview());
    }

    /// <summary>Starts the next kept clip at the end of this frame.</summary>
    public void ApplyNextReview() => StartRoutine(_ApplyNextReview());

    public IEnumerator _ApplyNextReview()
    {
        yield return WaitForFrameEnd.Instance;
        MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(s_applyNextClip);
        OnClipAsked();
    }

    public IEnumerator _OnMatchScoredReview()
    {
        yield return new WaitSeconds(Consts.scoredWaitTime);
        OnGoalWaitOver();
        yield return _ApplyNextReview();
    }

    /// <summary>The wait after a replayed goal is over; the next clip is asked for at the end of this frame.</summary>
    protected virtual void OnGoalWaitOver() { }

    /// <summary>Announces the end of the clip being replayed.</summary>
    protected void OnClipEnded(ClipEnd how) => EventDispatcher.Dispatch(Event.ClipEnded, clipNumber, how);

    private void OnClipAsked()
    {
        clipNumber++;
        EventDispatcher.Dispatch(Event.ClipAsked, clipNumber);
    }

    /// <summary>The engine should never ask for a rewind in a replay; if it does, the replay stops stepping and offers nothing.</summary>
    protected override IEnumerator MatchRewindAction(float delay)
    {
        Log.Error(RewindInReviewLog);
        yield return null;
        isPlaying = false;
    }
}
