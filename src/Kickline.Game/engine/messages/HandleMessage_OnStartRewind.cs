using Google.Protobuf;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>
/// The engine waits for a rewind. Content 0 means the ball went out: the engine keeps stepping, the camera
/// lets the ball go and the rewind is offered after the configured delay of play. Any other content stops
/// stepping at once and offers the rewind without delay.
/// </summary>
public sealed class HandleMessage_OnStartRewind : EngineMessageHandlerT<IntMessage>
{
    private static readonly Action s_rewindNow = RewindNow;
    private static readonly Action s_rewindAfterBallOut = RewindAfterBallOut;

    public override int module => (int)MessageModuleEnum.NwaitRewrindHandle;

    public override IMessage? HandleMessage(IntMessage message)
    {
        if (message.Content != 0)
        {
            HandleMessageSupport.StopStepping();
            HandleMessageSupport.QueueOnMainThread(this, s_rewindNow, stoppedSteps: true);
        }
        else
        {
            HandleMessageSupport.QueueOnMainThread(this, s_rewindAfterBallOut);
        }
        return null;
    }

    private static void RewindNow() => MatchManager.currentMatchHandler?.OnMatchNeedRewind(0f);

    private static void RewindAfterBallOut()
    {
        MatchPresentation.Needed(MatchPresentation.cameraDirector, "match camera director")?.OnBallOut();
        var handler = MatchManager.currentMatchHandler;
        if (handler is null) return;
        float delay = ConfigManager.Instance.globalConfig.levelGlobalConfigs?.DelayOnBallOut ?? 1f;
        handler.OnMatchNeedRewind(delay);
    }
}
