using Google.Protobuf;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>The ball touches the net: <c>content</c> true wakes the net's cloth on the main thread, when the scene has nets.</summary>
public sealed class HandleMessage_UpdateNet : EngineMessageHandlerT<BoolMessage>
{
    private static readonly Action s_wake = () => MatchPresentation.goalNets?.UpdateTouchNet(true);
    private static readonly Action s_noWake = () => MatchPresentation.goalNets?.UpdateTouchNet(false);

    public override int module => (int)MessageModuleEnum.NupdateNet;

    public override IMessage? HandleMessage(BoolMessage message)
    {
        HandleMessageSupport.QueueOnMainThread(this, message.Content ? s_wake : s_noWake);
        return null;
    }
}
