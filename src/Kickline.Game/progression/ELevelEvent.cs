namespace Kickline.Game;

/// <summary>The life of a level, as the match handlers and the level manager raise it.</summary>
public enum ELevelEvent
{
    /// <summary>(level row, level file): a level was set up.</summary>
    LevelInit = 0,

    /// <summary>(cut-scene stage, timeline asset or none).</summary>
    TimeLinePlayStart = 1,

    /// <summary>(cut-scene stage, timeline asset or none).</summary>
    TimeLinePlayEnd = 2,

    RewindStart = 3,
    RewindEnd = 4,

    /// <summary>(level id text, stars, the user's goals, the user's assists, level row, match score): a level was won.</summary>
    LevelSuccess = 5,

    AfterLevelSuccess = 6,
    LevelReview = 7,
    LevelQuitFromEndView = 8,
    LevelQuitFromPauseView = 9,
    LevelQuitStart = 10,
    LevelQuit = 11,

    /// <summary>(reason text): the level cannot go on (a missing level file, a dead engine) and is left for the home scene.</summary>
    LevelLeft = 12,
}
