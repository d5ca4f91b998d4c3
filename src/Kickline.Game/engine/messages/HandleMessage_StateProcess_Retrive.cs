using Google.Protobuf;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>The engine made a history entry: record a snapshot now, on the callback's thread.</summary>
public sealed class HandleMessage_StateProcess_Retrive : EngineMessageHandler
{
    public override int module => (int)MessageModuleEnum.NprocessStateRetrive;

    public override IMessage? HandleMessage()
    {
        StateProcesser.StartRetrive();
        return null;
    }
}
