using EngineMessage;
using Kickline.Platform;

namespace Kickline.Game.Tests.Match.Handlers;

/// <summary>
/// The replay handlers over the tests' engine module: the engine's touch, goal and rewind messages are played
/// by calling the handler as the message handlers do on the main thread, and the replayed ball is moved by hand.
/// What the engine was asked (the clips, the steps) is read from the module's calls.
/// </summary>
public sealed class ReviewMatchHandlerTests : ReviewHandlerWorld
{
    private T StartReplay<T>(int matchType) where T : ReviewMatchHandler, new()
    {
        var (row, file) = Level(matchType, 2);
        return Handler<T>(row, file);
    }

    private float[] ClipAskedTimes() => Heard.Where(h => h.Event is ReviewMatchHandler.Event.ClipAsked).Select(h => h.Time).ToArray();

    // The engine's touch message: it stopped the steps on the engine thread, then hands the touch over.
    private static void TouchPoint(ReviewMatchHandler handler)
    {
        handler.runEngineStep = false;
        handler.OnMatchTouchBallStart(new MessageTouchBallStart { PlayerIndex = 9, PlayerToIndex = 7 });
    }

    // A touch point with the ball at x, then twelve frames of it rolling toward the other goal, half a metre a frame.
    private void RollInAfterATouchPoint(ReviewMatchHandler handler, float x)
    {
        Ball.position = new System.Numerics.Vector3(x, 0f, 0f);
        PlayFrames(1);
        TouchPoint(handler);
        for (int i = 0; i < 12; i++)
        {
            Ball.position -= new System.Numerics.Vector3(0.5f, 0f, 0f);
            PlayFrames(1);
        }
    }

    public static TheoryData<int, Type> ReplayByMatchType => new()
    {
        { 0, typeof(ReviewMatchHandler) },
        { 1, typeof(ReviewMatchHandler) },
        { 2, typeof(ReviewMatchHandler) },
        { 3, typeof(ReviewMatchHandler) },
        { 4, typeof(ReviewMatchHandler) },
        { 5, typeof(ReviewTrophyActivityContinuousShotMatchHandler) },
        { 6, typeof(ReviewTrophyActivityContinuousShotMatchHandler) },
    };

    [Theory]
    [MemberData(nameof(ReplayByMatchType))]
    public void The_won_level_switches_to_the_replay_of_its_match_type(int matchType, Type replay)
    {
        var (row, file) = Level(matchType, 1);
        var handler = Handler<ClubMatchHandler>(row, file);

        handler.StartPlayReview();

        Assert.Equal(replay, Manager.matchHandler!.GetType());
        Assert.Same(row, Manager.matchHandler.levelConfig);
        Assert.Single(Heard, h => h.Event is ELevelEvent.LevelReview);
    }

    [Fact]
    public void The_first_frame_switches_cameras_and_the_engine_takes_the_first_clip_before_one_step_a_frame()
    {
        var handler = StartReplay<ReviewMatchHandler>(1);
        Assert.True(MatchCamera.enabled);

        PlayFrames(6);

        Assert.False(MatchCamera.enabled);
        Assert.True(ReplayCamera.enabled);
        Assert.False(ReviewMatchHandler.tempLock);
        Assert.False(handler.InitReview);
        var calls = TestEngineModule.Calls.Select(c => c.Name).Where(n => n is "ApplyNextReviewClip" or "StepEngine").ToArray();
        Assert.Equal(new[] { "ApplyNextReviewClip" }.Concat(Enumerable.Repeat("StepEngine", 6)), calls);
        Assert.Equal(1, handler.clipNumber);
    }

    [Fact]
    public void A_replayed_touch_point_asks_for_the_next_clip_at_the_end_of_its_frame_without_the_touch_input()
    {
        var handler = StartReplay<ReviewMatchHandler>(1);
        PlayFrames(10);

        TouchPoint(handler);
        Assert.True(handler.runEngineStep);
        Assert.Equal(1, CallCount("ApplyNextReviewClip"));
        float frameOfTouch = Time.time + (float)Step;
        PlayFrames(1);

        Assert.Equal(2, CallCount("ApplyNextReviewClip"));
        Assert.Equal(frameOfTouch, ClipAskedTimes()[^1]);
        var ended = Heard.Single(h => h.Event is ReviewMatchHandler.Event.ClipEnded);
        Assert.Equal(new object?[] { 1, ReviewMatchHandler.ClipEnd.TouchPoint }, ended.Args);
        Assert.Equal(-1, handler.touchIndex);
        Assert.False(TouchBallHandler.HaveInstance);
        // Stepping went on through the frame in which the clip was asked.
        Assert.Equal(11, CallCount("StepEngine"));
    }

    [Fact]
    public void A_replayed_goal_asks_for_the_next_clip_after_the_score_wait()
    {
        var handler = StartReplay<ReviewMatchHandler>(1);
        PlayFrames(10);
        handler.OnMatchScored();
        float goal = Time.time;

        PlayUntil(() => CallCount("ApplyNextReviewClip") == 2, "the next clip");

        Assert.InRange(ClipAskedTimes()[^1] - goal, Consts.scoredWaitTime, Consts.scoredWaitTime + (float)Step);
        Assert.Equal(1, handler.goalsReplayed);
        Assert.False(handler.IsScored);
    }

    [Fact]
    public void A_rewind_asked_during_the_replay_logs_its_error_and_stops_stepping_without_a_dialog()
    {
        var handler = StartReplay<ReviewMatchHandler>(1);
        PlayFrames(5);

        handler.OnMatchNeedRewind(0f);
        PlayFrames(2);
        int steps = CallCount("StepEngine");
        PlayFrames(30);

        Assert.True(HasLog(LogType.Error, ReviewMatchHandler.RewindInReviewLog));
        Assert.False(handler.isPlaying);
        Assert.Equal(steps, CallCount("StepEngine"));
        Assert.DoesNotContain(Heard, h => h.Event is EMatchEvent.NeedRewind);
        Assert.False(UIManager.HaveInstance && UIManager.Instance.AnyDialogOpened());
        Assert.Equal(0, HomeLoads);
    }

    [Fact]
    public void An_engine_that_never_takes_the_first_clip_leaves_the_replay_with_a_line_instead_of_holding_the_main_thread()
    {
        var handler = StartReplay<ReviewMatchHandler>(1);
        // The engine thread is held, so the queued hand-shake action never runs while the replay waits.
        using var release = new ManualResetEventSlim();
        MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(() => release.Wait(TimeSpan.FromSeconds(10)));
        var limit = ReviewMatchHandler.FirstClipWaitLimit;
        ReviewMatchHandler.FirstClipWaitLimit = TimeSpan.FromMilliseconds(50);
        try
        {
            Engine.Frame();
        }
        finally
        {
            ReviewMatchHandler.FirstClipWaitLimit = limit;
            release.Set();
        }

        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("did not take the first clip", StringComparison.Ordinal));
        Assert.False(handler.isPlaying);
        Assert.False(handler.InitReview);
        Assert.Equal(0, handler.clipNumber);
        PlayUntil(() => HomeLoads == 1, "the way home");
        Assert.Equal(0, CallCount("StepEngine"));
    }

    [Fact]
    public void In_the_ball_watching_replay_a_ball_leaving_the_pitch_arms_the_count_down_and_watching_resumes_after_the_change()
    {
        var handler = StartReplay<ReviewTrophyActivityContinuousShotMatchHandler>(5);
        // The replayed ball rolls in toward the target, then leaves the pitch.
        RollInAfterATouchPoint(handler, 20f);
        Assert.Equal(-1, handler.resetDelayFrame);
        Ball.position = new System.Numerics.Vector3(Consts.pitchHalfWidth + 5f, 0f, 0f);
        PlayFrames(1);
        float stop = Time.time;
        Assert.Equal(ReviewTrophyActivityContinuousShotMatchHandler.StopCountDownFrames - 1, handler.resetDelayFrame);

        PlayUntil(() => ClipAskedTimes().Length == 3, "the clip after the count-down");
        float change = ClipAskedTimes()[^1];
        Assert.Equal((ReviewTrophyActivityContinuousShotMatchHandler.StopCountDownFrames - 1) * Step, change - stop, 5);
        Assert.Equal(new object?[] { 2, ReviewMatchHandler.ClipEnd.CountDown }, Heard.Last(h => h.Event is ReviewMatchHandler.Event.ClipEnded).Args);

        // Still off the pitch: watched again from the twelfth frame after the change, it stops at once.
        for (int i = 0; i < 11; i++)
        {
            PlayFrames(1);
            Assert.Equal(-1, handler.resetDelayFrame);
        }
        PlayFrames(1);
        Assert.Equal(ReviewTrophyActivityContinuousShotMatchHandler.StopCountDownFrames - 1, handler.resetDelayFrame);
    }

    [Fact]
    public void In_the_ball_watching_replay_a_ball_at_rest_does_not_hold_the_replay_on_one_clip()
    {
        var handler = StartReplay<ReviewTrophyActivityContinuousShotMatchHandler>(5);
        Ball.position = new System.Numerics.Vector3(5f, 0f, 3f);
        PlayFrames(1);
        TouchPoint(handler);
        PlayFrames(1);
        Assert.Equal(2, ClipAskedTimes().Length);

        // However long the ball lies still, the count-down of its first stop runs out.
        PlayFrames(ReviewTrophyActivityContinuousShotMatchHandler.StopCountDownFrames + 2);

        Assert.Equal(3, ClipAskedTimes().Length);
        Assert.Equal(3, CallCount("ApplyNextReviewClip"));
    }

    [Fact]
    public void A_touch_point_drops_a_pending_count_down_so_no_clip_is_skipped()
    {
        var handler = StartReplay<ReviewTrophyActivityContinuousShotMatchHandler>(5);
        Ball.position = new System.Numerics.Vector3(5f, 0f, 3f);
        PlayFrames(1);
        TouchPoint(handler);
        PlayFrames(10);
        Assert.True(handler.resetDelayFrame > 0);

        TouchPoint(handler);
        PlayFrames(1);
        Assert.Equal(-1, handler.resetDelayFrame);
        PlayFrames(ReviewTrophyActivityContinuousShotMatchHandler.StopCountDownFrames - 20);

        Assert.Equal(3, CallCount("ApplyNextReviewClip"));
    }

    // How a replayed goal meets what else would end its clip: the ball's stop (a shot on goal leaves the pitch)
    // before the goal's message or after it, or the pass-to-point replay's delay from the touch point.
    public static TheoryData<string> GoalsAndWhatElseEndsTheClip => new()
    {
        "the ball stops, then the goal",
        "the goal, then the ball in the net",
        "a touch point's delay, then the goal",
    };

    [Theory]
    [MemberData(nameof(GoalsAndWhatElseEndsTheClip))]
    public void A_replayed_goal_in_a_trophy_replay_ends_its_clip_once_and_the_next_clip_comes_after_the_score_wait(string how)
    {
        ReviewMatchHandler handler = how.StartsWith("a touch point", StringComparison.Ordinal)
            ? StartReplay<ReviewTrophyActivityPassToPointMatchHandler>(6)
            : StartReplay<ReviewTrophyActivityContinuousShotMatchHandler>(5);
        // The shot: the ball crosses the target circle toward the goal line.
        RollInAfterATouchPoint(handler, 8f);
        var inTheNet = new System.Numerics.Vector3(-Consts.pitchHalfWidth - 1f, 0f, 0f);
        if (how == "the ball stops, then the goal")
        {
            Ball.position = inTheNet;
            PlayFrames(1);
            handler.OnMatchScored();
        }
        else
        {
            handler.OnMatchScored();
            PlayFrames(1);
            Ball.position = inTheNet;
        }
        float goal = Time.time;
        PlayFrames((int)(6 / Step));

        var ends = Heard.Where(h => h.Event is ReviewMatchHandler.Event.ClipEnded).Select(h => ((int)h.Args[0]!, (ReviewMatchHandler.ClipEnd)h.Args[1]!)).ToList();
        Assert.Equal(ends.Select(e => e.Item1).Distinct(), ends.Select(e => e.Item1));
        Assert.Equal((2, ReviewMatchHandler.ClipEnd.Goal), ends[1]);
        // Each clip asked for after the goal's wait was ended before it, by one end.
        var asked = ClipAskedTimes();
        Assert.InRange(asked[2] - goal, Consts.scoredWaitTime - (float)Step, Consts.scoredWaitTime + 2 * (float)Step);
        Assert.Equal(asked.Length - 1, ends.Count(e => e.Item1 < asked.Length));
    }

    [Fact]
    public void The_pass_to_point_replay_asks_once_more_after_the_configured_delay_from_a_touch_point()
    {
        var handler = StartReplay<ReviewTrophyActivityPassToPointMatchHandler>(6);
        PlayFrames(1);
        TouchPoint(handler);
        PlayFrames(1);
        float touch = ClipAskedTimes()[^1];
        int delayFrames = (int)(ConfigManager.Instance.globalConfig.touchBallHandleConfig.trophyActivityContinuousShotCheckDelay * 60f);
        Assert.True(delayFrames > 1);

        PlayUntil(() => ClipAskedTimes().Length == 3, "the clip after the delay");

        Assert.Equal((delayFrames - 1) * Step, ClipAskedTimes()[^1] - touch, 5);
    }
}
