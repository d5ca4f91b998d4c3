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
    /// Queues scene work for the main thread's next drain. Called inside the engine's callback, usually on the
    /// engine thread, which must not create the engine-thread host itself: without it the work is logged and dropped.
    /// </summary>
    public static void QueueOnMainThread(Action action)
    {
        if (!MatchEngineUpdateThread.HaveInstance)
        {
            Log.Error("An engine message arrived before the engine thread's host exists; its scene work was dropped");
            return;
        }
        MatchEngineUpdateThread.Instance.QueueOnMainThread(action);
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
