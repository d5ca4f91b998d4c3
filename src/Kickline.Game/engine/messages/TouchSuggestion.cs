using EngineMessage;

namespace Kickline.Game;

/// <summary>
/// What a touch message suggests by its receiver: a negative <c>player_to_index</c> is a shot, a slot of the
/// user's team (0 to 10) a pass to that player, and anything else (a receiver the engine got wrong) nothing at
/// all, so that the stroke alone decides, as for any pass, and nobody is framed or hinted as the receiver.
/// </summary>
public static class TouchSuggestion
{
    /// <summary>The engine suggests a shot.</summary>
    public static bool IsShot(MessageTouchBallStart message) => message.PlayerToIndex < 0;

    /// <summary>The engine suggests a pass to a player of the user's team, the slot <c>player_to_index</c>.</summary>
    public static bool IsPass(MessageTouchBallStart message) => (uint)message.PlayerToIndex < HandleMessageSupport.TeamSize;

    /// <summary>The receiver is neither: the touch suggests nothing.</summary>
    public static bool IsNone(MessageTouchBallStart message) => message.PlayerToIndex >= HandleMessageSupport.TeamSize;
}
