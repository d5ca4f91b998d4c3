using EngineMessage;
using Google.Protobuf;
using Kickline.Platform;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>The ball hit the goal frame: the listeners hear it on the main thread.</summary>
public sealed class HandleMessage_OnBallHitGoalPost : EngineMessageHandlerT<MessageBallHitGoalPost>
{
    public override int module => (int)MessageModuleEnum.NonBallHitGoalPost;

    public override IMessage? HandleMessage(MessageBallHitGoalPost message)
    {
        HandleMessageSupport.QueueOnMainThread(this, () => EventDispatcher.Dispatch(EMatchEvent.BallHitGoalPost, message));
        return null;
    }
}
