using Google.Protobuf;
using Kickline.Platform;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>A goal: on the main thread the match handler judges it (whether it counts is the handler's rule) and the listeners hear it.</summary>
public sealed class HandleMessage_Scored : EngineMessageHandler
{
    private static readonly Action s_onMainThread = OnMainThread;

    public override int module => (int)MessageModuleEnum.Nscored;

    public override IMessage? HandleMessage()
    {
        HandleMessageSupport.QueueOnMainThread(this, s_onMainThread);
        return null;
    }

    private static void OnMainThread()
    {
        var handler = MatchManager.currentMatchHandler;
        if (handler is null) return;
        handler.OnMatchScored();
        EventDispatcher.Dispatch(EMatchEvent.Scored);
    }
}
