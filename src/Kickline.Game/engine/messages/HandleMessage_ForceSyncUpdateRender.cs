using Google.Protobuf;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>
/// The engine asks for its render buffer to reach the scene now. The scene is the main thread's, so the work is
/// queued there; at that drain the renderer finishes any parallel apply in flight, applies the buffer at once
/// (not marked for the next frame, which would show it a frame late) and finishes that apply before the action
/// returns. The warm-up's requests are dropped; there is no match scene to draw then.
/// </summary>
public sealed class HandleMessage_ForceSyncUpdateRender : EngineMessageHandler
{
    private static readonly Action s_onMainThread = OnMainThread;

    public override int module => (int)MessageModuleEnum.NforeceSyncUpdateRender;

    public override IMessage? HandleMessage()
    {
        if (GlobalInitialization.prewormEngine) return null;
        HandleMessageSupport.QueueOnMainThread(this, s_onMainThread);
        return null;
    }

    private static void OnMainThread()
    {
        var render = MatchPresentation.Needed(MatchPresentation.render, "match render");
        if (render is null) return;
        render.EnsureCompleted();
        render.ParalApplyRenderInfo(true);
        render.EnsureCompleted();
    }
}
