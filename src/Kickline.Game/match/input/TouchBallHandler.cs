using System.Collections;
using System.Globalization;
using EngineMessage;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The swipe input that turns the user's drag into a kick. For each touch message it frames the kicker
/// (waiting, within a bound, for the camera), listens to the in-match screen's drag surface, and on a good
/// release hands the kick to the engine on the engine thread; the touch ends when the engine has it. It keeps
/// the touch message it is answering (also after the touch, for rewinds) and takes part in the rewind
/// snapshots from before its first frame until it is destroyed.
/// </summary>
/// <remarks>
/// A piece reset ends the running touch outright: its routine stops and the drag callbacks come off, and a
/// kick already queued for the engine is dropped there, so a stale drag can neither kick with the old message
/// nor end the next piece's first touch (which would skip that piece's scripted first pass).
/// </remarks>
public partial class TouchBallHandler : SceneSingleton<TouchBallHandler>, StateProcesser.IProcessState
{
    /// <summary>Touches the user has finished in the current piece: 0 after a piece reset, one more at the end of each touch.</summary>
    public int touchHandleIndex;

    /// <summary>Waiting for the user's drag.</summary>
    public bool isWaitTouchHandle;

    /// <summary>Waiting for the camera to frame the kicker.</summary>
    public bool isWaitCameraAtPosition;

    // Read by snapshot records on the engine thread.
    private volatile MessageTouchBallStart? _message;

    /// <summary>The touch message being answered, or the last one; none before the first touch.</summary>
    public MessageTouchBallStart? message
    {
        get => _message;
        set => _message = value;
    }

    /// <summary>The running touch routine, or none.</summary>
    private Routine? _touchRoutine;

    /// <summary>Whether a release of the last touch asked for a shot (or the engine wanted one).</summary>
    public bool lastTouchDesiredShot;

    // Written on the engine thread once the kick has reached the engine, read by the main thread once a frame.
    private volatile bool _releasedKickDrag;

    // Numbers the touches; a kick queued for one touch does nothing once another touch (or a reset) began.
    private volatile int _touchGeneration;

    // The touch whose kick is queued for the engine (main thread only): the drag callbacks stay on until the
    // touch routine sees the engine take that kick, and a stroke drawn meanwhile must not kick a second time.
    private int _kickQueuedFor = -1;

    /// <summary>The current touch's kick has been queued for the engine: further strokes of this touch are ignored.</summary>
    public bool kickQueued => _kickQueuedFor == _touchGeneration;

    /// <summary>The kick of the current touch has been handed to the engine.</summary>
    public bool releasedKickDrag => _releasedKickDrag;

    /// <summary>The match keeps play stopped while this is true.</summary>
    public bool isWaitting => isWaitTouchHandle || isWaitCameraAtPosition;

    /// <summary>The tuning of the swipe.</summary>
    public TouchBallHandleConfig touchBallHandleConfig => kickConfig;

    public TouchBallHandler()
    {
        _onDragStart = DragSceneComponent_EventDragStart;
        _onDragMove = DragSceneComponent_EventDragMove;
        _onDragFinish = DragSceneComponent_EventDragFinish;
    }

    protected override void OnStart() => StateProcesser.processMembers.Add(this);

    protected override void OnDestroy()
    {
        DetachDrag();
        StateProcesser.processMembers.Remove(this);
    }

    /// <summary>Begins answering a touch: the message becomes the current one, and a touch still running is replaced.</summary>
    public void OnStartTouchBallHandle(MessageTouchBallStart message)
    {
        _message = message;
        Log.Info($"OnStartTouchBallHandle {message}");
        if (_touchRoutine is not null) EndTouchRoutine();
        _releasedKickDrag = false;
        _touchGeneration++;
        _touchRoutine = StartRoutine(TouchRoutine(_touchGeneration));
    }

    /// <summary>After a rewind: announces the restored touch again and answers it anew; nothing when no message is held.</summary>
    public void ReStartLastTouchBallHandle()
    {
        var restored = _message;
        if (restored is null) return;
        EventDispatcher.Dispatch(EMatchEvent.PreTouchBallStartHandle, restored);
        OnStartTouchBallHandle(restored);
    }

    private IEnumerator TouchRoutine(int generation)
    {
        EventDispatcher.Dispatch(TouchBallHandlerEvent.TouchBallHandleStart, _message);
        // Listeners may have rewritten the message (the tutorial does): read it after the dispatch.
        var touch = _message!;
        // The ball the touch is about, where the engine has put it: the touch may come in the very step that
        // moved the ball, before the scene has shown that step.
        originPosition = MatchCameraSubjects.BallPositionAsEngineHasIt() with { Y = 0f };
        var v = touch.BallToVec;
        desiredDirection = v is null ? System.Numerics.Vector3.Zero : new System.Numerics.Vector3(v.X, 0f, v.Y);
        ShowSector(touch);

        isWaitCameraAtPosition = true;
        float waited = 0f;
        while (!CameraFramesKicker())
        {
            if (waited >= cameraWaitLimit)
            {
                Log.Warning($"The camera did not frame the kicker within {cameraWaitLimit.ToString(CultureInfo.InvariantCulture)} s; the touch is offered as it stands");
                break;
            }
            waited += Time.deltaTime;
            yield return null;
        }
        isWaitCameraAtPosition = false;
        RaiseWaitEvent(TouchBallHandlerEvent.TouchBallHandleWaitStart);
        isWaitTouchHandle = true;

        AttachDrag();
        while (!(_releasedKickDrag && generation == _touchGeneration))
        {
            // A dead engine thread never takes the kick: the touch ends unanswered, and the match leaves the level.
            if (MatchEngineUpdateThread.hasStopped)
            {
                Log.Warning("The engine thread has stopped during a touch; the touch ends without a kick");
                _touchRoutine = null;
                EndTouchRoutine();
                yield break;
            }
            // The screen may open after the touch began; the surface is taken as soon as there is one.
            if (!wattingDrag) AttachDrag();
            yield return null;
        }
        DetachDrag();

        isWaitTouchHandle = false;
        RaiseWaitEvent(TouchBallHandlerEvent.TouchBallHandleWaitEnd);
        lastTouchDesiredShot = lastTouchDesiredShot || TouchSuggestion.IsShot(touch);
        _touchRoutine = null;
        StopHandle(lastTouchDesiredShot, false);
        touchHandleIndex++;
    }

    // The allowed kick sector around the suggestion, laid at the touch's ball.
    private void ShowSector(MessageTouchBallStart touch)
    {
        if (TouchBallHandleIndicate.HaveInstance)
            TouchBallHandleIndicate.Instance.StartIndicate(kickConfig.halfRangeAngle, originPosition, desiredDirection, touch.MaxPower * kickConfig.maxPowerFactory);
    }

    /// <summary>
    /// Ends the touch for everyone: the sector hidden, the drags and the release flag cleared, stepping allowed
    /// again, and <see cref="TouchBallHandlerEvent.TouchBallHandleEnd"/> raised. It leaves a running touch
    /// routine alone (a piece reset stops that itself).
    /// </summary>
    public void StopHandle(bool desiredShot, bool fromReset)
    {
        if (TouchBallHandleIndicate.HaveInstance) TouchBallHandleIndicate.Instance.StopIndicate();
        kickDrag = false;
        cameraDrag = false;
        ClearCameraDrag();
        _releasedKickDrag = false;
        isWaitTouchHandle = false;
        var handler = MatchManager.currentMatchHandler;
        if (handler is not null) handler.runEngineStep = true;
        EventDispatcher.Dispatch(TouchBallHandlerEvent.TouchBallHandleEnd, desiredShot, fromReset);
    }

    /// <summary>A piece is about to be reset: the touch count starts again and any running touch ends.</summary>
    [Listen(EMatchEvent.PreResetEngineLevel)]
    public void PreLevelReset()
    {
        touchHandleIndex = 0;
        WithdrawTouch();
    }

    /// <summary>Whether a touch routine is running: a touch is on offer, or waiting for the camera.</summary>
    public bool touchOnOffer => _touchRoutine is not null;

    /// <summary>
    /// Takes back the touch on offer: its routine ends, a kick already queued for it never reaches the engine,
    /// and the touch's end is raised as a reset's (so no serve follows it). The message stays, for a restart.
    /// </summary>
    public void WithdrawTouch()
    {
        if (_touchRoutine is not null) EndTouchRoutine();
        _touchGeneration++;
        StopHandle(false, true);
    }

    // Stops the touch routine and takes everything it had set back.
    private void EndTouchRoutine()
    {
        StopRoutine(_touchRoutine);
        _touchRoutine = null;
        kickDrag = false;
        cameraDrag = false;
        ClearCameraDrag();
        _releasedKickDrag = false;
        isWaitTouchHandle = false;
        isWaitCameraAtPosition = false;
        DetachDrag();
        ClearDragLine();
    }

    /// <summary>
    /// Development entry that replays a logged kick: "player,shot,dir x,dir y,dir z,power,side,spin radius"
    /// (shot "True" for a shot, numbers with '.'). The kick goes to the engine as a release's would and ends
    /// the current touch. Text that does not read is logged and kicks nothing.
    /// </summary>
    public void SimulateTouchBallHandle(string log)
    {
        if (!TryParseKick(log, out int player, out bool shot, out var direction, out float power, out float side, out float spin))
        {
            Log.Error($"SimulateTouchBallHandle: \"{log}\" is not player,shot,x,y,z,power,side,spin; nothing is kicked");
            return;
        }
        QueueKick(player, shot, direction, power, side, spin);
        cameraDrag = false;
    }

    private static bool TryParseKick(string? log, out int player, out bool shot, out Native_Vec3 direction, out float power, out float side, out float spin)
    {
        player = 0;
        shot = false;
        direction = default;
        power = side = spin = 0f;
        var parts = log?.Split(',');
        if (parts is null || parts.Length != 8) return false;
        var inv = CultureInfo.InvariantCulture;
        if (!int.TryParse(parts[0].Trim(), NumberStyles.Integer, inv, out player)) return false;
        shot = parts[1].Trim() == "True";
        if (!NumberText.TryParseFinite(parts[2], out float x) || !NumberText.TryParseFinite(parts[3], out float y) || !NumberText.TryParseFinite(parts[4], out float z)
            || !NumberText.TryParseFinite(parts[5], out power) || !NumberText.TryParseFinite(parts[6], out side) || !NumberText.TryParseFinite(parts[7], out spin))
            return false;
        direction = new Native_Vec3(x, y, z);
        return true;
    }

    /// <summary>The text <see cref="SimulateTouchBallHandle"/> reads back: the same kick, numbers round-tripped.</summary>
    public static string FormatKick(int player, bool shot, Native_Vec3 direction, float power, float side, float spin)
    {
        var inv = CultureInfo.InvariantCulture;
        return string.Join(",", player.ToString(inv), shot ? "True" : "False", direction.x.ToString("R", inv), direction.y.ToString("R", inv),
            direction.z.ToString("R", inv), power.ToString("R", inv), side.ToString("R", inv), spin.ToString("R", inv));
    }

    // The kick goes to the engine on its own thread; only there, once the engine has it, is the touch released.
    private void QueueKick(int player, bool shot, Native_Vec3 direction, float power, float side, float spin)
    {
        int generation = _touchGeneration;
        _kickQueuedFor = generation;
        MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(() =>
        {
            if (generation != _touchGeneration) return;
            NativeMatchEngine.SetTouchBallVector(player, shot, direction, power, side, spin);
            _releasedKickDrag = true;
        });
    }

    // The trophy matches run their own prompts, so the drag-wait events are not raised in them.
    private void RaiseWaitEvent(TouchBallHandlerEvent e)
    {
        var handler = MatchManager.currentMatchHandler;
        if (handler is TrophyActivityCollectAllMatchHandler or TrophyActivityPassToPointMatchHandler
            || CameraFollowFuntions.IsContinuousShotMatch(handler)) return;
        EventDispatcher.Dispatch(e, _message);
    }

    /// <summary>Keeps a deep copy of the current message, so that the live one may change without reaching the snapshot.</summary>
    public void RetriveState(ref StateProcesser.ProcessStateStruct data)
    {
        var current = _message;
        if (current is not null) data.ballTouchMessage = current.Clone();
    }

    /// <summary>The snapshot's message (or none) becomes the current one.</summary>
    public void ApplyState(StateProcesser.ProcessStateStruct data) => _message = data.ballTouchMessage;
}
