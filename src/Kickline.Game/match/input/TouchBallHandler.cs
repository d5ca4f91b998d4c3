using EngineMessage;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The swipe input that turns the user's drag into a kick. It keeps the touch message it is answering (also
/// after the touch, for rewinds) and takes part in the rewind snapshots from before its first frame until it
/// is destroyed: a snapshot keeps a copy of that message, and a restore gives the input the kept one back.
/// </summary>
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

    /// <summary>The match keeps play stopped while this is true.</summary>
    public bool isWaitting => isWaitTouchHandle || isWaitCameraAtPosition;

    protected override void OnStart() => StateProcesser.processMembers.Add(this);

    protected override void OnDestroy() => StateProcesser.processMembers.Remove(this);

    /// <summary>Begins answering a touch: the message becomes the current one.</summary>
    public void OnStartTouchBallHandle(MessageTouchBallStart message)
    {
        _message = message;
        Log.Info($"OnStartTouchBallHandle {message}");
    }

    /// <summary>After a rewind: announces the restored touch again and answers it anew; nothing when no message is held.</summary>
    public void ReStartLastTouchBallHandle()
    {
        var restored = _message;
        if (restored is null) return;
        EventDispatcher.Dispatch(EMatchEvent.PreTouchBallStartHandle, restored);
        OnStartTouchBallHandle(restored);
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
