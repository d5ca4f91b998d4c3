namespace Kickline.Game;

/// <summary>
/// The pass-to-point trophy match (match type 6): the user and a computer opponent take turns passing at a
/// target circle. The engine tells the handler when it is the opponent's turn.
/// </summary>
public partial class TrophyActivityPassToPointMatchHandler : BasicFullMatchHandler
{
    /// <summary>The handler's own events.</summary>
    public enum Event
    {
        /// <summary>(int serve index, int score of the pass, int that side's new total). A ball has stopped.</summary>
        ScoreChange = 0,

        /// <summary>(int serve index). A serve is being set up.</summary>
        ServeInit = 1,

        /// <summary>No arguments. The opponent's pass was handed to the engine.</summary>
        OppositTouch = 2,
    }

    /// <summary>
    /// The opponent's turn: works out the opponent's pass and hands it to the engine. Called on the main
    /// thread by the engine's opposing-turn message, which switches stepping back on afterwards.
    /// </summary>
    public void OnOppositTouchBallHandle() => OppositPass();

    // The pass itself (the aim from the difficulty formula, the pass-to-stop values, the engine call) is
    // written with the mode's serve rules.
    partial void OppositPass();
}
