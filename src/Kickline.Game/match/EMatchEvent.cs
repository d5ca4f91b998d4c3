namespace Kickline.Game;

/// <summary>
/// Events of a running match, raised on the main thread through the event dispatcher with positional
/// arguments (a listener may take fewer than are sent). Each value lists its arguments in order.
/// </summary>
public enum EMatchEvent
{
    /// <summary>No arguments. The match handler is about to play the level's first piece.</summary>
    PreMatchStart = 0,

    /// <summary>(int piece index). The match handler is about to reset the engine to that piece.</summary>
    PreResetEngineLevel = 1,

    /// <summary>(int piece index, <see cref="LevelConfigsData"/> level row). The engine has been reset to the piece.</summary>
    AfterResetEngineLevel = 2,

    /// <summary>No arguments. Never raised.</summary>
    SkipCutScene = 3,

    /// <summary>(int team-1 score, int team-2 score, int match minute), all of the piece just reset; right after <see cref="AfterResetEngineLevel"/>.</summary>
    ResetEngineLevelUpdateScoreTime = 4,

    /// <summary>(int player_stable_id, int touch_type). A player touched the ball: ids 0 to 10 the user's side, 11 to 21 the opponents.</summary>
    PlayerTouchBall = 5,

    /// <summary>(<see cref="EngineMessage.MessageTouchBallStart"/>). A player of the user's side has the ball and the engine waits for the kick.</summary>
    TouchBallStartHandle = 6,

    /// <summary>(<see cref="EngineMessage.MessageTouchBallStart"/>). The coming touch is announced, or the last touch restarts after a rewind.</summary>
    PreTouchBallStartHandle = 7,

    /// <summary>No arguments. A goal was scored.</summary>
    Scored = 8,

    /// <summary>(int piece index, <see cref="LevelConfigsData"/> level row). A scored piece has ended.</summary>
    AfterEndEngineLevel = 9,

    /// <summary>No arguments. The wait that follows a piece's end is over.</summary>
    AfterWaitEndEngineLevel = 10,

    /// <summary>(<see cref="EngineMessage.MessageBallHitGoalPost"/>). The ball left the pitch.</summary>
    BallOut = 11,

    /// <summary>(<see cref="EngineMessage.MessageBallHitGoalPost"/>). The ball hit a post or the bar.</summary>
    BallHitGoalPost = 12,

    /// <summary>(int piece index, <see cref="LevelConfigsData"/> level row). The rewind's delay has run out; the rewind is offered.</summary>
    NeedRewind = 13,

    /// <summary>(int piece index, <see cref="LevelConfigsData"/> level row, bool rewind accepted). The user answered the rewind offer.</summary>
    HandleNeedRewind = 14,

    /// <summary>No arguments. Never raised.</summary>
    AfterRewindToStart = 15,

    /// <summary>(<see cref="EngineMessage.MessageOnTouchBall"/>). Details of a touch, for the match sounds.</summary>
    OnTouchBall = 16,

    /// <summary>No arguments. A timed match's time has run out and its time-end show begins.</summary>
    TimeEnd = 17,
}
