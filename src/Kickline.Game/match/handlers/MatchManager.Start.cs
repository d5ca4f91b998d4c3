using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

// Starting a level: the level row and its files are checked first, so that a start that cannot go on goes
// back to the home scene with the reason instead of leaving a match scene without a handler.
public partial class MatchManager
{
    /// <summary>Pause flag of the pause view.</summary>
    public const uint PauseFlagPauseView = 0;

    /// <summary>Pause flag of a timed match's time-end show.</summary>
    public const uint PauseFlagTimeEndShow = 1;

    /// <summary>Pause flag of the collect-all match's game-end show.</summary>
    public const uint PauseFlagCollectAllGameEnd = 2;

    /// <summary>Pause flag of the more-time dialog and the trophy introduction.</summary>
    public const uint PauseFlagMoreTimeDialog = 3;

    /// <summary>Pause flag of the rewind dialog.</summary>
    public const uint PauseFlagRewindDialog = 4;

    /// <summary>Pause flag of the trophy count-down.</summary>
    public const uint PauseFlagTrophyCountDown = 5;

    /// <summary>The start of every line of a level start or a match that was given up.</summary>
    public const string LeaveLevelLog = "The level cannot go on, back to the home scene: ";

    private static readonly Action s_stopEngine = StopEngine;

    // The scene is going away: the engine stops after whatever engine work is queued already.
    protected override void OnDisable()
    {
        base.OnDisable();
        if (MatchEngineUpdateThread.HaveInstance) MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(s_stopEngine);
    }

    // Without a loaded engine there is nothing to stop; that must not end the engine thread.
    private static void StopEngine()
    {
        try
        {
            NativeMatchEngine.StopEngine();
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            Log.Warning("StopEngine: the match engine is not loaded, so there is nothing to stop: " + ex.Message);
        }
    }

    /// <summary>
    /// Starts the level whose table id is <paramref name="id"/> (decimal digits). The row, the match type and
    /// the level and piece files (a level file must list at least one piece) are checked before anything
    /// changes; any of them failing is one line and the way back to the home scene.
    /// </summary>
    public void StartLevel(string id, bool debugMovementMode)
    {
        if (!LevelConfigLoader.IsSafeLevelId(id) || !int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            LeaveLevel($"\"{TableMaps.Shown(id)}\" is not a level id (decimal digits)");
            return;
        }
        var table = ConfigManager.Instance.GetConfigs<LevelConfigs>();
        if (table is null || !table.id.TryGetValue(number, out var row) || row is null)
        {
            LeaveLevel($"level {number} is not in the level table");
            return;
        }
        if (row.matchType is < 0 or > 6)
        {
            LeaveLevel($"level {number} has match type {row.matchType}, which no match handler plays (0 to 6)");
            return;
        }
        GlobalInitialization.Instance.Init();
        // The file is named by the checked number, so "01" and "1" are one level.
        string levelId = number.ToString(CultureInfo.InvariantCulture);
        var level = LevelConfigLoader.LoadWithPieces(levelId);
        if (level is null)
        {
            LeaveLevel($"level {levelId}: its level file or one of its piece files is missing or damaged");
            return;
        }
        // A file without pieces reads as a valid level, but there is nothing to play and nothing to win.
        if (level.LevelPieces.Count == 0)
        {
            LeaveLevel(NoPiecesReason(levelId));
            return;
        }

        BasicMatchHandler handler = row.matchType switch
        {
            0 => ChangeMatchHandler<YouthTrainingMatchHandler>(),
            1 => ChangeMatchHandler<ClubMatchHandler>(),
            2 or 3 => ChangeMatchHandler<CountryMatchHandler>(),
            4 => ChangeMatchHandler<TrophyActivityCollectAllMatchHandler>(),
            5 => ChangeMatchHandler<TrophyActivityContinuousShotMatchHandler>(),
            _ => ChangeMatchHandler<TrophyActivityPassToPointMatchHandler>(),
        };
        handler.levelId = levelId;
        handler.levelProtoConfig = level;
        handler.levelConfig = row;
        handler.debugMovement = debugMovementMode;

        var director = MatchPresentation.cameraDirector;
        if (director is not null) director.enabled = true;
        var review = MatchPresentation.reviewCameraDirector;
        if (review is not null) review.enabled = false;
        MatchPresentation.render?.InitRender(level);
        director?.Init();

        EventDispatcher.Dispatch(ELevelEvent.LevelInit, row, level);
        handler.PreMatchStart();
        handler.StartRoutine(handler.StartMatchSequence());
    }

    /// <summary>
    /// Whether a star caught now still counts: always in a replay; otherwise while the piece is in play, not in
    /// its end wait, and not scored (a goal does not end play in the continuous-shot match, type 5).
    /// </summary>
    public bool GetIsOnPlayingAndNotScored()
    {
        var handler = matchHandler;
        if (!EngineObject.IsAlive(handler)) return false;
        if (handler is ReviewMatchHandler) return true;
        return handler!.isPlaying && !handler.endWaitting && (handler.levelConfig?.matchType == 5 || !handler.IsScored);
    }

    /// <summary>Why a level whose file lists no pieces is not played.</summary>
    internal static string NoPiecesReason(string? levelId) => $"level {levelId}: its level file lists no pieces, so there is nothing to play";

    /// <summary>Gives the level up: one line with the reason, <see cref="ELevelEvent.LevelLeft"/> with it, and the home scene loads.</summary>
    public static void LeaveLevel(string reason)
    {
        Log.Error(LeaveLevelLog + reason);
        EventDispatcher.Dispatch(ELevelEvent.LevelLeft, reason);
        GameSceneManager.Instance.GameToHomeScene();
    }
}
