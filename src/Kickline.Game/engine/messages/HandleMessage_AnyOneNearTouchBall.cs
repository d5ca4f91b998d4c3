using Google.Protobuf;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>A player has come near the ball: the match camera may change how it follows play. The payload is not read; the warm-up's messages are dropped.</summary>
public sealed class HandleMessage_AnyOneNearTouchBall : EngineMessageHandlerT<IntMessage>
{
    private static readonly Action s_onMainThread = OnMainThread;

    public override int module => (int)MessageModuleEnum.NonAnyOneTouchBall;

    public override IMessage? HandleMessage(IntMessage message)
    {
        if (GlobalInitialization.prewormEngine) return null;
        HandleMessageSupport.QueueOnMainThread(this, s_onMainThread);
        return null;
    }

    private static void OnMainThread() => MatchPresentation.Needed(MatchPresentation.cameraDirector, "match camera director")?.OnNearTouchBall();
}
