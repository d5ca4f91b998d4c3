using Google.Protobuf;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>The engine keeps only its first <c>content</c> history entries: so do the snapshots, now.</summary>
public sealed class HandleMessage_StateProcess_Resize : EngineMessageHandlerT<IntMessage>
{
    public override int module => (int)MessageModuleEnum.NprocessStateResize;

    public override IMessage? HandleMessage(IntMessage message)
    {
        StateProcesser.Resize(message.Content);
        return null;
    }
}
