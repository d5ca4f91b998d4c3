using EngineMessage;
using Google.Protobuf;
using Kickline.Platform;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>
/// A player of the user's side has the ball and the engine waits for the kick. Stepping stops at once; on the
/// main thread the touch goes to the match handler (after the piece's scripted first pass, if any) and to the
/// listeners. A touch that arrives while the level is being sent back to its first piece is dropped, and so is one
/// a step sent before the engine's last piece reset (its piece is gone; the reset's own wait runs its work after
/// the reset); one whose kicker is no player of the team cannot be answered, and the level is left.
/// </summary>
public sealed class HandleMessage_TouchBallStart : EngineMessageHandlerT<MessageTouchBallStart>
{
    public override int module => (int)MessageModuleEnum.NtouchBallHandle;

    public override IMessage? HandleMessage(MessageTouchBallStart message)
    {
        if (!HandleMessageSupport.IsValidTouch(message, nameof(MessageModuleEnum.NtouchBallHandle)))
        {
            // The engine waits for a kick that no player of ours can be offered: the level cannot go on, and
            // goes home saying why rather than stepping on for ever.
            HandleMessageSupport.StopStepping();
            int kicker = message.PlayerIndex;
            int badAt = BasicMatchHandler.engineResetsDone;
            HandleMessageSupport.QueueOnMainThread(() => LeaveBadTouch(kicker, badAt));
            return null;
        }
        HandleMessageSupport.StopStepping();
        int sentAt = BasicMatchHandler.engineResetsDone;
        HandleMessageSupport.QueueOnMainThread(() => OnMainThread(message, sentAt));
        return null;
    }

    // Null when the touch is to be dropped. One from before the last piece reset stopped the steps after the reset
    // had let them go on again, and nobody waits for its kick: the new piece steps again.
    private static BasicMatchHandler? LiveHandler(int sentAt)
    {
        var handler = MatchManager.currentMatchHandler;
        if (handler is null || handler.isResetToStart) return null;
        if (sentAt == BasicMatchHandler.engineResetsDone) return handler;
        Log.Info($"level {handler.levelId}: a touch sent before the engine's last piece reset was dropped");
        handler.StepOnUnlessATouchWaits();
        return null;
    }

    private static void LeaveBadTouch(int kicker, int sentAt)
    {
        var handler = LiveHandler(sentAt);
        if (handler is null) return;
        MatchManager.LeaveLevel($"level {handler.levelId}: the engine offered a touch to player_index {kicker}, no player of the team, so the piece cannot be played");
    }

    private static void OnMainThread(MessageTouchBallStart message, int sentAt)
    {
        var handler = LiveHandler(sentAt);
        if (handler is null) return;
        HandleMessageSupport.ApplyDefaultPass(handler, message);
        handler.OnMatchTouchBallStart(message);
        EventDispatcher.Dispatch(EMatchEvent.TouchBallStartHandle, message);
    }
}
