using EngineMessage;
using Google.Protobuf;
using Kickline.Platform;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>
/// Details of a touch, for the match sounds: the listeners hear the message on the main thread, whatever its
/// stable id; a listener that indexes a team with the id checks it itself.
/// </summary>
public sealed class HandleMessage_OnTouchBall : EngineMessageHandlerT<MessageOnTouchBall>
{
    public override int module => (int)MessageModuleEnum.NonTouchBall;

    public override IMessage? HandleMessage(MessageOnTouchBall message)
    {
        HandleMessageSupport.QueueOnMainThread(this, () => EventDispatcher.Dispatch(EMatchEvent.OnTouchBall, message));
        return null;
    }
}
