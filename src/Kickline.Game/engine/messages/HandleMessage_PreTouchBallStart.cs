using EngineMessage;
using Google.Protobuf;
using Kickline.Platform;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>
/// The engine announces the coming touch. Stepping goes on; on the main thread the message gets the piece's
/// scripted first pass, if any, and goes to the match handler and the listeners.
/// </summary>
public sealed class HandleMessage_PreTouchBallStart : EngineMessageHandlerT<MessageTouchBallStart>
{
    public override int module => (int)MessageModuleEnum.NpreTouchBallHandle;

    public override IMessage? HandleMessage(MessageTouchBallStart message)
    {
        if (!HandleMessageSupport.IsValidTouch(message, nameof(MessageModuleEnum.NpreTouchBallHandle))) return null;
        HandleMessageSupport.QueueOnMainThread(this, () => OnMainThread(message));
        return null;
    }

    private static void OnMainThread(MessageTouchBallStart message)
    {
        var handler = MatchManager.currentMatchHandler;
        if (handler is null) return;
        HandleMessageSupport.ApplyDefaultPass(handler, message);
        handler.OnMatchPreTouchBallStart(message);
        EventDispatcher.Dispatch(EMatchEvent.PreTouchBallStartHandle, message);
    }
}
