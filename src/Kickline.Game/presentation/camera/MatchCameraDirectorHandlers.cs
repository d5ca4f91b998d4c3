using System.Numerics;
using EngineMessage;
using Kickline.Platform;

namespace Kickline.Game;

public partial class MatchCameraDirector
{
    /// <summary>
    /// Turns the flow of a match into camera behaviour: at each turn of play it hands the director the follow
    /// action to run from then on. Hears its events only while enabled.
    /// </summary>
    public abstract class Handler : EventListenerBehaviour
    {
        /// <summary>The director that attached this handler.</summary>
        public MatchCameraDirector? director;

        /// <summary>The engine set a piece up around left-team player <paramref name="playerIndex"/> (already checked to be 0 to 10).</summary>
        public virtual void ResetCameraPositonWithPlayer(int playerIndex) { }

        /// <summary>Someone has come near the ball.</summary>
        public virtual void OnNearTouchBall() { }

        /// <summary>The ball is lost.</summary>
        public virtual void OnBallOut() { }

        /// <summary>The director, when it is alive.</summary>
        protected bool TryDirector(out MatchCameraDirector live)
        {
            live = director!;
            return EngineObject.IsAlive(director);
        }

        /// <summary>
        /// The touch framing of a touch message, or none (logged) when the engine names a kicker outside the
        /// left team: such a message changes nothing. A touch that suggests neither a shot nor a pass to a
        /// team-mate is framed in the pass view with no receiver to keep on the screen.
        /// </summary>
        protected static CameraFollowTouchFromToAction? TouchAction(MessageTouchBallStart? message, bool togoal)
        {
            if (message is null)
            {
                Log.Error("MatchCameraDirector.Handler: a touch without its message; the camera keeps its action");
                return null;
            }
            int from = message.PlayerIndex;
            if (!MatchCameraSubjects.IsLeftSlot(from))
            {
                Log.Error($"MatchCameraDirector.Handler: touch of player {from} names a slot outside the left team (0 to 10); ignored");
                return null;
            }
            var v = message.BallToVec;
            // Engine (x, y, z) is scene (x, z, y).
            var sceneDirection = v is null ? Vector3.Zero : new Vector3(v.X, v.Z, v.Y);
            if (TouchSuggestion.IsNone(message))
                return new CameraFollowTouchFromToAction(from, -1, sceneDirection, PassView, togoal);
            return new CameraFollowTouchFromToAction(from, message.PlayerToIndex, sceneDirection, ViewByReceiver, togoal);
        }

        // The touch framing's view: chosen by the receiver (shot view without one), or the pass view.
        private const int ViewByReceiver = -1, PassView = 0;

        /// <summary>
        /// Frames the player at <paramref name="playerIndex"/> toward the ball: the touch view from the player,
        /// the orbit point on the player's root, the camera placed at once.
        /// </summary>
        protected bool ResetViewOnPlayer(MatchCameraDirector live, int playerIndex, bool shot, bool continuousShot, out Vector3 player, out Vector3 ball)
        {
            ball = MatchCameraSubjects.BallPosition;
            if (!MatchCameraSubjects.TryGetLeftPlayer(playerIndex, out player))
            {
                Log.Error($"{GetType().Name}: left-team player {playerIndex} is not on the pitch; the camera keeps its view");
                return false;
            }
            CameraFollowFuntions.GetTouchViewFromTo(player, ball, ref live.cameraSpatialData, shot, continuousShot);
            live.cameraSpatialData.stareOrigin = player;
            live.ApplySpectialStateToCamera();
            return true;
        }
    }
}

/// <summary>The camera of every match but the two trophy matches with rules of their own.</summary>
public sealed class MatchCameraDirectorHandlerNormal : MatchCameraDirector.Handler
{
    /// <summary>The last touch announcement heard; the touch start frames from it.</summary>
    public MessageTouchBallStart? preTouchMessage;

    [Listen(EMatchEvent.PreTouchBallStartHandle)]
    public void OnTouchBallHandleStart(MessageTouchBallStart message)
    {
        if (!TryDirector(out var live)) return;
        var action = TouchAction(message, true);
        if (action is null) return;
        live.cameraFollowAction = action;
        preTouchMessage = message;
    }

    // The touch start may carry a message rewritten for the tutorial; the framing stays that of the announcement.
    [Listen(TouchBallHandler.TouchBallHandlerEvent.TouchBallHandleStart)]
    public void OnTouchBallHandleStart2()
    {
        if (!TryDirector(out var live)) return;
        var action = TouchAction(preTouchMessage, true);
        if (action is not null) live.cameraFollowAction = action;
    }

    [Listen(TouchBallHandler.TouchBallHandlerEvent.TouchBallHandleEnd)]
    public void OnTouchBallHandleEnd(bool desiredShot, bool fromReset)
    {
        if (!TryDirector(out var live)) return;
        live.cameraFollowAction = desiredShot ? new CameraShotWatchBallAction() : new CameraFollowBallAction();
    }

    /// <summary>Right-team stable id of the opponents' goalkeeper; his touch types 0 and 1 are not saves.</summary>
    public const int OpponentKeeperStableId = 11;

    /// <summary>The highest stable id (the right team runs from 11 to 21).</summary>
    public const int LastStableId = StableIds.Last;

    [Listen(EMatchEvent.PlayerTouchBall)]
    public void OnPlayerTouchBall(int playerStableId, int touchType)
    {
        if (!TryDirector(out var live) || live.cameraFollowAction is not CameraShotWatchBallAction) return;
        if ((uint)playerStableId > LastStableId)
        {
            Log.Error($"{nameof(MatchCameraDirectorHandlerNormal)}: touch by stable id {playerStableId}, outside 0 to {LastStableId}; ignored");
            return;
        }
        // A keeper's save keeps the shot in view; any other opponent's touch, or the keeper merely playing the
        // ball, starts following it.
        bool opponent = playerStableId > OpponentKeeperStableId
            || (playerStableId == OpponentKeeperStableId && touchType is 0 or 1);
        if (opponent) live.cameraFollowAction = new CameraFollowBallAction();
    }

    public override void ResetCameraPositonWithPlayer(int playerIndex)
    {
        if (!TryDirector(out var live)) return;
        if (!ResetViewOnPlayer(live, playerIndex, false, false, out var player, out var ball)) return;
        var action = new CameraFollowTouchFromToAction(playerIndex, -1, ball - player, 0, true);
        action.Update(ref live.cameraSpatialData, true);
        // Placed at once, so that a snapshot taken before the next late update holds the pose it will show.
        live.ApplySpectialStateToCamera();
        live.cameraFollowAction = action;
    }

    public override void OnNearTouchBall()
    {
        if (!TryDirector(out var live) || live.cameraFollowAction is CameraFollowPlayerAction) return;
        live.cameraFollowAction = new CameraFollowPlayerAction();
    }

    public override void OnBallOut()
    {
        if (TryDirector(out var live)) live.cameraFollowAction = null;
    }
}

/// <summary>The camera of the continuous-shot trophy match: it stays on the user's own player between serves.</summary>
public sealed class MatchCameraDirectorHandlerContinuousShot : MatchCameraDirector.Handler
{
    [Listen(EMatchEvent.PreTouchBallStartHandle)]
    [Listen(TouchBallHandler.TouchBallHandlerEvent.TouchBallHandleStart)]
    public void OnTouchBallHandleStart(MessageTouchBallStart message)
    {
        if (!TryDirector(out var live)) return;
        var action = TouchAction(message, true);
        if (action is not null) live.cameraFollowAction = action;
    }

    [Listen(TouchBallHandler.TouchBallHandlerEvent.TouchBallHandleEnd)]
    public void OnTouchBallHandleEnd()
    {
        if (TryDirector(out var live)) live.cameraFollowAction = new CameraContinuousShotFollowAction();
    }

    public override void ResetCameraPositonWithPlayer(int playerIndex)
    {
        if (!TryDirector(out var live)) return;
        if (!ResetViewOnPlayer(live, playerIndex, true, true, out _, out _)) return;
        var action = new CameraContinuousShotFollowAction();
        action.Update(ref live.cameraSpatialData, false);
        live.ApplySpectialStateToCamera();
        live.cameraFollowAction = action;
    }

    public override void OnNearTouchBall()
    {
        if (!TryDirector(out var live) || live.cameraFollowAction is CameraContinuousShotFollowAction) return;
        live.cameraFollowAction = new CameraContinuousShotFollowAction();
    }
}

/// <summary>The camera of the pass-to-point trophy match: a fixed view at each serve, then the ball.</summary>
public sealed class MatchCameraDirectorHandlerPassToPoint : MatchCameraDirector.Handler
{
    [Listen(TrophyActivityPassToPointMatchHandler.Event.ServeInit)]
    public void OnServeInit() => InitCameraPos();

    /// <summary>The serve view: from the piece's ball spot toward the centre spot; the camera holds it until the touch.</summary>
    public void InitCameraPos()
    {
        if (!TryDirector(out var live)) return;
        var piece = MatchManager.currentMatchHandler?.GetCurrentLevelPieceConfig();
        if (piece is null) return;
        var spot = piece.BallPosition;
        float bx = spot?.X ?? 0f, by = spot?.Y ?? 0f;
        var p = CameraFollowFuntions.cameraFollowParams;
        ref var data = ref live.cameraSpatialData;
        data.stareOrigin = new Vector3(bx * Consts.pitchHalfWidth, 0f, by * Consts.pitchHalfHeight);
        data.angleY = CameraFollowFuntions.SignedYaw(-data.stareOrigin);
        data.heightY = p.passToPointReadyPosHeight;
        data.flatDistance = p.passToPointReadyPosFlatDistance;
        data.stareHeight = p.passToPointReadyPosStareHeight;
        live.ApplySpectialStateToCamera();
        live.cameraFollowAction = null;
    }

    [Listen(TouchBallHandler.TouchBallHandlerEvent.TouchBallHandleStart)]
    public void OnTouchBallHandleStart(MessageTouchBallStart message)
    {
        if (!TryDirector(out var live)) return;
        var action = TouchAction(message, false);
        if (action is not null) live.cameraFollowAction = action;
    }

    [Listen(TouchBallHandler.TouchBallHandlerEvent.TouchBallHandleEnd)]
    [Listen(TrophyActivityPassToPointMatchHandler.Event.OppositTouch)]
    public void OnTouchBallHandleEnd()
    {
        if (TryDirector(out var live)) live.cameraFollowAction = new PassToPointCameraFollowBallAction();
    }
}
