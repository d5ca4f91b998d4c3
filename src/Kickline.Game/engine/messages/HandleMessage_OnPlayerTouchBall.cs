using EngineMessage;
using Google.Protobuf;
using Kickline.Platform;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>
/// A player touched the ball: the listeners hear who (stable id) and how, on the main thread. The id is passed
/// on as the engine sent it: each listener that indexes a team with it checks it itself, and the others (the
/// touch's sound among them) have a use for the touch whoever made it.
/// </summary>
public sealed class HandleMessage_OnPlayerTouchBall : EngineMessageHandlerT<MessagePlayerTouchBall>
{
    public override int module => (int)MessageModuleEnum.NplayerTouchBallMessage;

    public override IMessage? HandleMessage(MessagePlayerTouchBall message)
    {
        int playerStableId = message.PlayerStableId;
        int touchType = message.TouchType;
        HandleMessageSupport.QueueOnMainThread(this, () => EventDispatcher.Dispatch(EMatchEvent.PlayerTouchBall, playerStableId, touchType));
        return null;
    }
}
