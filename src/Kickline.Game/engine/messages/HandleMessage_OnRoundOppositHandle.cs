using Google.Protobuf;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>
/// The opposing side's turn in the pass-to-point trophy match. Stepping stops at once; on the main thread the
/// pass-to-point handler plays the opponent's pass and stepping resumes. Under any other handler the message
/// does not belong to the match, and stepping stays off.
/// </summary>
public sealed class HandleMessage_OnRoundOppositHandle : EngineMessageHandler
{
    private static readonly Action s_onMainThread = OnMainThread;

    public override int module => (int)MessageModuleEnum.NonRoundOppositHandle;

    public override IMessage? HandleMessage()
    {
        HandleMessageSupport.StopStepping();
        HandleMessageSupport.QueueOnMainThread(this, s_onMainThread, stoppedSteps: true);
        return null;
    }

    private static void OnMainThread()
    {
        if (MatchManager.currentMatchHandler is not TrophyActivityPassToPointMatchHandler handler) return;
        handler.OnOppositTouchBallHandle();
        handler.runEngineStep = true;
    }
}
