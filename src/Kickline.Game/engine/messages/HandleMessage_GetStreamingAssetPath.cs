using Google.Protobuf;
using Kickline.Platform;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>
/// The engine asks where the read-only data folder is (it reads its own files there); answered at once,
/// on the engine's calling thread, with the folder's path and a trailing "/".
/// </summary>
public sealed class HandleMessage_GetStreamingAssetPath : EngineMessageHandler
{
    public override int module => (int)MessageModuleEnum.NgetStreamingPath;

    public override IMessage? HandleMessage() => new StringMessage { Content = AppFolders.streamingAssetsPath + "/" };
}
