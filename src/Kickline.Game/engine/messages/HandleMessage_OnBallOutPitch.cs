using EngineMessage;
using Google.Protobuf;
using Kickline.Platform;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>The ball left the pitch: the listeners hear it on the main thread (the payload's field is not read).</summary>
public sealed class HandleMessage_OnBallOutPitch : EngineMessageHandlerT<MessageBallHitGoalPost>
{
    public override int module => (int)MessageModuleEnum.NonBallOutPitch;

    public override IMessage? HandleMessage(MessageBallHitGoalPost message)
    {
        HandleMessageSupport.QueueOnMainThread(this, () => EventDispatcher.Dispatch(EMatchEvent.BallOut, message));
        return null;
    }
}
