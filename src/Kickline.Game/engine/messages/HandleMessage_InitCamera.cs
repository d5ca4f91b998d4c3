using Google.Protobuf;
using ProtoCommon;

namespace Kickline.Game;

/// <summary>
/// The engine has set a piece up and asks for the camera: on the main thread the render buffer is applied at
/// once, then a replay moves to its next camera, while a match frames the user's player with index
/// <c>content</c>; either way the ball's trail is cleared over the next applies. Without a renderer nothing
/// happens. A <c>content</c> outside the team skips only the framing, with a line. The warm-up's requests are
/// dropped.
/// </summary>
public sealed class HandleMessage_InitCamera : EngineMessageHandlerT<IntMessage>
{
    /// <summary>Applies over which the ball's trail is cleared after the jump to the new piece.</summary>
    private const int TrailResetFrames = 5;

    public override int module => (int)MessageModuleEnum.NinitCamera;

    public override IMessage? HandleMessage(IntMessage message)
    {
        if (GlobalInitialization.prewormEngine) return null;
        int playerIndex = message.Content;
        HandleMessageSupport.QueueOnMainThread(this, () => OnMainThread(playerIndex));
        return null;
    }

    private static void OnMainThread(int playerIndex)
    {
        var render = MatchPresentation.Needed(MatchPresentation.render, "match render");
        if (render is null) return;
        render.ApplyRenderInfo(false);
        if (MatchManager.currentMatchHandler is ReviewMatchHandler)
        {
            render.ResetBallTrail(TrailResetFrames);
            MatchPresentation.Needed(MatchPresentation.reviewCameraDirector, "replay camera director")?.SwitchToNextCamera();
        }
        else
        {
            // Only the framing reads the player's index: a bad one costs that step alone.
            if (HandleMessageSupport.IsTeamSlot(playerIndex, "content", nameof(MessageModuleEnum.NinitCamera), "the match camera is not placed"))
                MatchPresentation.Needed(MatchPresentation.cameraDirector, "match camera director")?.ResetCameraPositonWithPlayer(playerIndex);
            render.ResetBallTrail(TrailResetFrames);
        }
    }
}
