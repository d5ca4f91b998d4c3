using EngineMessage;
using Google.Protobuf;
using Kickline.Platform;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>A player touched the ball: the listeners hear who (stable id) and how, on the main thread.</summary>
public sealed class HandleMessage_OnPlayerTouchBall : EngineMessageHandlerT<MessagePlayerTouchBall>
{
    public override int module => (int)MessageModuleEnum.NplayerTouchBallMessage;

    public override IMessage? HandleMessage(MessagePlayerTouchBall message)
    {
        int playerStableId = message.PlayerStableId;
        if (!HandleMessageSupport.IsStableId(playerStableId, nameof(MessageModuleEnum.NplayerTouchBallMessage))) return null;
        int touchType = message.TouchType;
        HandleMessageSupport.QueueOnMainThread(() => EventDispatcher.Dispatch(EMatchEvent.PlayerTouchBall, playerStableId, touchType));
        return null;
    }
}
