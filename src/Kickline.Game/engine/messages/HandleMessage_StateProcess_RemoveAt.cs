using Google.Protobuf;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>The engine dropped history entry <c>content</c>: remove that snapshot now.</summary>
public sealed class HandleMessage_StateProcess_RemoveAt : EngineMessageHandlerT<IntMessage>
{
    public override int module => (int)MessageModuleEnum.NprocessStateRemoveAt;

    public override IMessage? HandleMessage(IntMessage message)
    {
        StateProcesser.RemoveAt(message.Content);
        return null;
    }
}
