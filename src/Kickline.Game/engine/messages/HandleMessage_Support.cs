using EngineMessage;
using Kickline.Platform;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>
/// What the engine-message handlers share: the hand-over of scene work to the main thread, switching the
/// engine's stepping off, and the level's scripted first pass.
/// </summary>
internal static class HandleMessageSupport
{
    /// <summary>
    /// Queues a message's scene work for the main thread's next drain, stamped with the engine's piece resets so
    /// far: work of a step from before a later reset is dropped there (<see cref="MatchEngineUpdateThread.QueueStepWorkOnMainThread"/>).
    /// <paramref name="stoppedSteps"/> says that <paramref name="from"/> switched the steps off for this work. Called
    /// inside the engine's callback, usually on the engine thread, which must not create the engine-thread host
    /// itself: without it the work is logged and dropped.
    /// </summary>
    public static void QueueOnMainThread(EngineMessageHandler from, Action action, bool stoppedSteps = false)
    {
        if (MatchEngineUpdateThread.OfThisWorker is { } worker)
        {
            // Sent by an engine step on the engine thread: its work goes to that thread's own host. Once the host
            // is gone (the app quit, or the world was reset under a step still running) nothing of that engine
            // may reach the host, scene and listeners that came after it.
            if (EngineObject.IsAlive(worker)) worker.QueueStepWorkOnMainThread(action, from, stoppedSteps);
            return;
        }
        if (!MatchEngineUpdateThread.HaveInstance)
        {
            Log.Error("An engine message arrived before the engine thread's host exists; its scene work was dropped");
            return;
        }
        MatchEngineUpdateThread.Instance.QueueStepWorkOnMainThread(action, from, stoppedSteps);
    }

    /// <summary>
    /// After a message's work was dropped as older than the engine's last piece reset: a stop of the steps it
    /// made outlived the reset's release, and nobody answers it, so the new piece steps again (unless a touch of
    /// its own waits, or the level is being sent back to its start). Main thread.
    /// </summary>
    public static void StepOnAfterADroppedStop()
    {
        var handler = MatchManager.currentMatchHandler;
        if (handler is null || handler.isResetToStart) return;
        handler.StepOnUnlessATouchWaits();
    }

    /// <summary>The one line for the messages a drain dropped as older than the engine's last piece reset.</summary>
    public static void ReportStaleWorkDropped(List<string> handlers)
    {
        string? level = MatchManager.currentMatchHandler?.levelId;
        string where = level is null ? string.Empty : $"level {level}: ";
        Log.Info($"{where}{handlers.Count} engine message(s) sent before the engine's last piece reset were dropped ({string.Join(", ", handlers)})");
    }

    /// <summary>
    /// Stops the current match handler from queueing engine steps, at once and on the callback's thread, so
    /// that the engine does not step past the moment it reported. Nothing without a handler.
    /// </summary>
    public static void StopStepping()
    {
        var handler = MatchManager.currentMatchHandler;
        if (handler is not null) handler.runEngineStep = false;
    }

    /// <summary>Slots of a team: 0 (the goalkeeper) to 10.</summary>
    public const int TeamSize = 11;

    /// <summary>
    /// Whether an index the engine gave is a slot of the user's team; otherwise a line says which message
    /// carried it and what of it is skipped (<paramref name="skipped"/>), rather than index a team with it.
    /// </summary>
    public static bool IsTeamSlot(int slot, string field, string message, string skipped = "the message is ignored")
    {
        if ((uint)slot < TeamSize) return true;
        Log.Error($"Engine message {message}: {field} {slot} is not a team slot (0 to 10); {skipped}");
        return false;
    }

    /// <summary>
    /// Whether a touch message names a kicker of the user's team. The receiver (0 or more suggests a pass,
    /// negative a shot) is only the engine's suggestion: one outside the team is kept as sent, with a line, and
    /// suggests nothing (<see cref="TouchSuggestion"/>), so that the engine, which waits for a kick, is still
    /// offered one and a stroke to a team-mate is a pass.
    /// </summary>
    public static bool IsValidTouch(MessageTouchBallStart message, string name)
    {
        if (!IsTeamSlot(message.PlayerIndex, "player_index", name)) return false;
        if (TouchSuggestion.IsNone(message))
            Log.Error($"Engine message {name}: player_to_index {message.PlayerToIndex} is not a team slot (0 to 10); the touch goes on with no suggestion");
        return true;
    }

    /// <summary>
    /// On the piece's first touch, a piece with a scripted first pass replaces the engine's suggestion: the
    /// receiver becomes the pass's <c>to_index</c> and the kick vector the flat vector, in engine axes, from the
    /// ball to the pass's pitch-normalised target. Later touches keep the engine's own suggestion. Main thread.
    /// </summary>
    public static void ApplyDefaultPass(BasicMatchHandler handler, MessageTouchBallStart message)
    {
        // Without a touch input nothing has been answered in this piece yet.
        int finishedTouches = TouchBallHandler.HaveInstance ? TouchBallHandler.Instance.touchHandleIndex : 0;
        if (finishedTouches != 0) return;
        var pass = handler.GetCurrentLevelPieceConfig()?.DefaultPass;
        if (pass is null) return;
        if ((uint)pass.ToIndex >= TeamSize)
        {
            Log.Warning($"Piece {handler.index}: the default pass's to_index {pass.ToIndex} is not a team slot (0 to 10); the engine's suggested pass stands");
            return;
        }

        var ball = MatchPresentation.render?.ball;
        if (!EngineObject.IsAlive(ball))
        {
            Log.Warning("The piece's default pass needs the ball's position, but the scene has no ball; the engine's suggested pass stands");
            return;
        }
        float targetX = 0f, targetY = 0f;
        var target = pass.ToPos;
        if (target is null)
        {
            Log.Warning($"Piece {handler.index}: the default pass has no to_pos; it aims at the pitch centre (0, 0)");
        }
        else
        {
            targetX = target.X;
            targetY = target.Y;
        }
        var from = ball!.position;
        message.PlayerToIndex = pass.ToIndex;
        // Scene x and z are the engine's ground axes; the engine's z is up.
        message.BallToVec = new Vec3
        {
            X = targetX * Consts.pitchHalfWidth - from.X,
            Y = targetY * Consts.pitchHalfHeight - from.Z,
            Z = 0f,
        };
    }
}
