using Google.Protobuf;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>The engine rewinds to history entry <c>content</c>: restore that snapshot now (an empty payload is entry 0).</summary>
public sealed class HandleMessage_StateProcess_Apply : EngineMessageHandlerT<IntMessage>
{
    public override int module => (int)MessageModuleEnum.NprocessStateApply;

    public override IMessage? HandleMessage(IntMessage message)
    {
        StateProcesser.StartApply(message.Content);
        return null;
    }
}
