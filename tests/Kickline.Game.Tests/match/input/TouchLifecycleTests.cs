/*
 * Drives the touch handler through endings and restarts that do not come from an ordinary kick. A
 * test opens a touch with StartTouch, draws with Stroke or with single pointer events, and steps
 * the game with Frames, then reads the handler's flags, the dispatched touch events and the kicks
 * that reached the engine. A release hands its kick to the engine thread's queue, so tests about
 * that gap hold the thread first and let it go later. The last two theories feed the handler text
 * and settings directly and check what it refuses.
 */
using System.Numerics;
using Kickline.Platform;
using TouchEvent = Kickline.Game.TouchBallHandler.TouchBallHandlerEvent;

namespace Kickline.Game.Tests;

/// <summary>What ends a touch besides a kick: a piece reset, a snapshot restored, a replayed kick.</summary>
public sealed class TouchLifecycleTests : TouchFixture
{
    private static readonly Vector2 ToReceiver = new(12f, 10f);
    /// <summary>
    /// Takes the ball's ground point, height dropped to 0, and goes the given metres toward the
    /// receiver. Normalising makes the argument a true distance: the offset (12, 10) is about 15.62
    /// m long, so 12 m lands at roughly (9.22, 0, 7.68) from the ball.
    /// </summary>
    private static Vector3 Along(float metres) => Ball with { Y = 0f } + Vector3.Normalize(new Vector3(ToReceiver.X, 0f, ToReceiver.Y)) * metres;

    // Holds the engine thread, within a bound, until the answer is set: a release's kick waits in its queue.
    private static ManualResetEventSlim HoldEngineThread()
    {
        // The caller owns this event: it must set it to let the engine thread go on, and dispose
        // it.
        var hold = new ManualResetEventSlim();
        using var held = new ManualResetEventSlim();
        MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(() =>
        {
            // Signals that the action is already running, so whatever is queued after this method
            // returns has to wait behind it.
            held.Set();
            hold.Wait(TimeSpan.FromSeconds(10));
        });
        Assert.True(held.Wait(TimeSpan.FromSeconds(10)), "the engine thread was not held in time");
        return hold;
    }

    [Fact]
    public void A_piece_reset_during_a_drag_ends_the_touch_and_the_stale_release_kicks_nothing()
    {
        StartTouch(Message(9, 10, ToReceiver));
        var line = Line(Ball, Along(12f));
        Input.InjectPointerDown(ScreenOf(line[0]));
        Frames(1);
        Input.InjectPointerMove(ScreenOf(line[4]));
        Frames(1);
        Assert.True(Touch.kickDrag);
        // A value other than 0 makes the reset's return to 0 visible in the asserts below.
        Touch.touchHandleIndex = 3;

        // No frame runs between this and the asserts, so the reset has to end the touch within the
        // dispatch itself.
        EventDispatcher.Dispatch(EMatchEvent.PreResetEngineLevel, 1);

        Assert.False(Touch.isWaitting);
        Assert.False(Touch.wattingDrag);
        Assert.False(Touch.kickDrag);
        Assert.Equal(0, Touch.touchHandleIndex);
        Assert.True(MatchHandler.runEngineStep);
        var end = Assert.Single(TouchEvents, e => Equals(e.Event, TouchEvent.TouchBallHandleEnd));
        // The first argument tells a shot; the second is true for this ending, where a touch ended
        // by a kick reports false.
        Assert.Equal(new object?[] { false, true }, end.Args);
        // The finger lifts after the reset: nothing listens any more.
        Input.InjectPointerMove(ScreenOf(line[8]));
        Input.InjectPointerUp(ScreenOf(line[^1]));
        Frames(3);
        Assert.Empty(Kicks());
        Assert.Equal(0, Touch.touchHandleIndex);
    }

    [Fact]
    public void A_kick_still_queued_for_the_engine_at_a_piece_reset_is_dropped_and_cannot_end_the_next_touch()
    {
        StartTouch(Message(9, 10, ToReceiver));
        using var hold = HoldEngineThread();
        Stroke(Line(Ball, Along(12f)));
        EventDispatcher.Dispatch(EMatchEvent.PreResetEngineLevel, 1);
        // The new touch opens before the engine thread is let go, so a stale release would find a
        // live touch to end.
        StartTouch(Message(9, 10, ToReceiver));
        hold.Set();
        Assert.Empty(Kicks());
        // A touch ends a frame after the engine has its kick, so these frames give a stale ending
        // time to show itself.
        Frames(2);
        Assert.True(Touch.isWaitTouchHandle, "the new piece's touch was ended by the old piece's release");
        Assert.Equal(0, Touch.touchHandleIndex);
    }

    [Fact]
    public void A_second_stroke_while_the_first_ones_kick_waits_for_the_engine_kicks_nothing_and_the_next_touch_kicks_again()
    {
        StartTouch(Message(9, 10, ToReceiver));
        using var hold = HoldEngineThread();
        Stroke(Line(Ball, Along(12f)));
        Assert.True(Touch.kickQueued);
        // The callbacks are still on: the touch ends only once the engine has the kick.
        Assert.True(Touch.wattingDrag && Touch.isWaitTouchHandle);
        Stroke(Line(Ball, Along(16f)));
        Assert.False(Touch.kickDrag);
        hold.Set();

        Assert.Single(Kicks());
        Frames(2);
        Assert.False(Touch.isWaitting);
        Assert.Equal(1, Touch.touchHandleIndex);
        // The ignored stroke must not count as a failed one either.
        Assert.Equal(0, Touch.failedStrokes);
        Assert.Single(TouchEvents, e => Equals(e.Event, TouchEvent.TouchBallHandleEnd));

        StartTouch(Message(9, 10, ToReceiver));
        // Were the flag still up, the next stroke would be ignored just as the second one was.
        Assert.False(Touch.kickQueued);
        Stroke(Line(Ball, Along(12f)));
        Assert.Equal(2, Kicks().Count);
    }

    [Fact]
    public void A_restored_snapshot_gives_back_its_touch_which_is_answered_anew_with_its_kicker()
    {
        var first = Message(7, 10, ToReceiver);
        StartTouch(first);
        var record = new StateProcesser.ProcessStateStruct();
        Touch.RetriveState(ref record);
        Assert.NotSame(first, record.ballTouchMessage);
        // Changing the live message after the state was taken proves the record holds its own
        // copy: the live touch kicks with player 4 below, while the record keeps 7.
        first.PlayerIndex = 4;
        Assert.Equal(7, record.ballTouchMessage!.PlayerIndex);

        Stroke(Line(Ball, Along(12f)));
        Assert.Equal(4, Assert.Single(Kicks()).Player);
        Frames(1);
        // Drops the first kick, so the later Assert.Single counts the restored touch's kick alone.
        TestEngineModule.Calls.Clear();

        Touch.ApplyState(record);
        Touch.ReStartLastTouchBallHandle();
        // Strokes do nothing while the camera is still framing the kicker, so the restarted touch
        // has to get past that wait first.
        FramesUntil(() => !Touch.isWaitCameraAtPosition, 400);
        Stroke(Line(Ball, Along(12f)));
        Assert.Equal(7, Assert.Single(Kicks()).Player);
    }

    /// <summary>
    /// A log needs eight comma-separated fields with finite numbers. The refused rows have seven
    /// fields, a word for a number, NaN, Infinity, and 1e39, which is beyond a float's range of
    /// about 3.4e38 and so parses to infinity.
    /// </summary>
    [Theory]
    [InlineData("9,True,0.5,-0.25,0.1,22.5,0.125,3", true)]
    [InlineData("9,False,1,0,0.2,10,0,0", true)]
    [InlineData("9,True,0.5,-0.25,0.1,22.5,0.125", false)]
    [InlineData("nine,True,1,0,0,1,0,0", false)]
    [InlineData("9,True,NaN,0,0,1,0,0", false)]
    [InlineData("9,True,1,0,0,Infinity,0,0", false)]
    [InlineData("9,True,1,0,0,1,0,1e39", false)]
    public void A_replayed_kick_reaches_the_engine_as_written_or_is_refused_with_a_reason(string log, bool kicks)
    {
        StartTouch(Message(9, 10, ToReceiver));
        Touch.SimulateTouchBallHandle(log);
        var calls = Kicks();
        Frames(1);
        if (!kicks)
        {
            Assert.Empty(calls);
            Assert.Contains(NewErrors(), e => e.StartsWith("SimulateTouchBallHandle:", StringComparison.Ordinal));
            // A refused log leaves the touch open for the user, while an accepted one ends it.
            Assert.True(Touch.isWaitTouchHandle);
            return;
        }
        var kick = Assert.Single(calls);
        var parts = log.Split(',');
        Assert.Equal(parts[1] == "True", kick.Shot);
        Assert.Equal(float.Parse(parts[5], System.Globalization.CultureInfo.InvariantCulture), kick.Power);
        Assert.Equal(float.Parse(parts[6], System.Globalization.CultureInfo.InvariantCulture), kick.Side);
        Assert.False(Touch.isWaitting);
    }

    /// <summary>
    /// Both thresholds must be finite and above 0. Each refused row spoils only one of the two,
    /// which is why a single error is expected.
    /// </summary>
    [Theory]
    [InlineData(0f, 7f, false)]
    [InlineData(0.3f, 0f, false)]
    [InlineData(-1f, 7f, false)]
    [InlineData(float.NaN, 7f, false)]
    [InlineData(float.PositiveInfinity, 7f, false)]
    [InlineData(0.3f, float.PositiveInfinity, false)]
    [InlineData(0.3f, 7f, true)]
    public void Camera_same_view_thresholds_of_zero_or_less_are_refused_for_the_defaults(float distance, float angle, bool sound)
    {
        var p = new GlobalConfig.CameraFollowParams { touchHandleAvaibleDistance = distance, touchHandleAvaibleAngle = angle };
        Assert.Equal(sound, TouchBallHandler.CheckCameraSimilarity(p, "GlobalConfig"));
        // The check repairs the object it is given. One finite sum covers both values, because NaN
        // or infinity in either would carry into it.
        Assert.True(p.touchHandleAvaibleDistance > 0f && p.touchHandleAvaibleAngle > 0f && float.IsFinite(p.touchHandleAvaibleDistance + p.touchHandleAvaibleAngle));
        Assert.Equal(sound ? 0 : 1, NewErrors().Count(e => e.StartsWith("GlobalConfig: cameraFollowParams.", StringComparison.Ordinal)));
    }
}
