using EngineMessage;
using Google.Protobuf;
using Kickline.Platform;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>
/// A player of the user's side has the ball and the engine waits for the kick. Stepping stops at once; on the
/// main thread the touch goes to the match handler (after the piece's scripted first pass, if any) and to the
/// listeners. A touch that arrives while the level is being sent back to its first piece is dropped (one a step
/// sent before the engine's last piece reset never comes here: the main thread's queue drops it); one whose kicker
/// is no player of the team cannot be answered, and the level is left.
/// </summary>
public sealed class HandleMessage_TouchBallStart : EngineMessageHandlerT<MessageTouchBallStart>
{
    public override int module => (int)MessageModuleEnum.NtouchBallHandle;

    public override IMessage? HandleMessage(MessageTouchBallStart message)
    {
        HandleMessageSupport.StopStepping();
        if (!HandleMessageSupport.IsValidTouch(message, nameof(MessageModuleEnum.NtouchBallHandle)))
        {
            // The engine waits for a kick that no player of ours can be offered: the level cannot go on, and
            // goes home saying why rather than stepping on for ever.
            int kicker = message.PlayerIndex;
            HandleMessageSupport.QueueOnMainThread(this, () => LeaveBadTouch(kicker), stoppedSteps: true);
            return null;
        }
        HandleMessageSupport.QueueOnMainThread(this, () => OnMainThread(message), stoppedSteps: true);
        return null;
    }

    private static BasicMatchHandler? LiveHandler()
    {
        var handler = MatchManager.currentMatchHandler;
        return handler is null || handler.isResetToStart ? null : handler;
    }

    private static void LeaveBadTouch(int kicker)
    {
        var handler = LiveHandler();
        if (handler is null) return;
        MatchManager.LeaveLevel($"level {handler.levelId}: the engine offered a touch to player_index {kicker}, no player of the team, so the piece cannot be played");
    }

    private static void OnMainThread(MessageTouchBallStart message)
    {
        var handler = LiveHandler();
        if (handler is null) return;
        HandleMessageSupport.ApplyDefaultPass(handler, message);
        handler.OnMatchTouchBallStart(message);
        EventDispatcher.Dispatch(EMatchEvent.TouchBallStartHandle, message);
    }
}
