using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

// Playing the level's pieces on the engine: the per-frame steps, the piece reset hand-shake, the end of a
// won piece with its goal or assist, the level's success, the restart from the first piece and the mask
// transitions around them.
public partial class BasicMatchHandler
{
    /// <summary>The cut-scene stages of a level.</summary>
    public enum CutSceneStage
    {
        Enter = 0,
        PrePiece = 1,
        Goal = 2,
        TimeEnd = 3,
        Exit = 4,
    }

    /// <summary>What the match asks of the interlude mask that covers the screen between shows.</summary>
    public interface IInterludeMask
    {
        /// <summary>Covers the screen over that many seconds.</summary>
        void FadeOut(float duration);

        /// <summary>Uncovers the screen over that many seconds.</summary>
        void FadeIn(float duration);

        /// <summary>Covers the screen; the routine ends once it is covered.</summary>
        IEnumerator FadeOutWait(float duration);
    }

    /// <summary>Longest the main thread waits for the engine to reset a piece before it gives the level up.</summary>
    public static TimeSpan ResetWaitLimit = TimeSpan.FromSeconds(10);

    /// <summary>The engine-reset hand-shake: set by the main thread, cleared by the engine thread when its reset is done.</summary>
    public static volatile bool taskWait = true;

    // One piece reset is in flight at a time, known by its number (0: none). A reset that was given up on finds
    // its number gone when it finally runs, and touches nothing of the one that came after it: neither the
    // hand-shake nor the scene. The gate makes "still mine" and "done" one step on either side.
    private static readonly object s_resetGate = new();
    private static int s_resetsStarted;
    private static volatile int s_resetInFlight;

    private static IInterludeMask? _interludeMask;

    /// <summary>
    /// The mask the transitions drive: one set here, else the open <see cref="GameInterludeMaskPanel"/>; none
    /// (also once destroyed) leaves the transitions only their timing.
    /// </summary>
    public static IInterludeMask? interludeMask
    {
        get
        {
            var set = _interludeMask is EngineObject obj && !EngineObject.IsAlive(obj) ? null : _interludeMask;
            if (set is not null) return set;
            return UIManager.HaveInstance ? UIManager.Instance.GetPanel<GameInterludeMaskPanel>() : null;
        }
        set => _interludeMask = value;
    }

    /// <summary>Goals of the user's player in this run of the level.</summary>
    public int playerScoredCount;

    /// <summary>Assists of the user's player in this run of the level.</summary>
    public int playerHelpedScoredCount;

    /// <summary>
    /// Goals and assists of the user's player in the piece being played, one for each goal that counted. They
    /// join the level's counts only when the piece is won, and a piece's reset forgets them: a piece won
    /// without a goal credits none, and one of many goals credits each.
    /// </summary>
    public int pieceScoredCount, pieceHelpedScoredCount;

    /// <summary>Handed to every engine reset.</summary>
    public bool debugMovement;

    /// <summary>True until this handler's first engine reset.</summary>
    public bool firstTimeInitLevel = true;

    /// <summary>Left-team slot of the scorer of the last ended piece; -1 before.</summary>
    public int lastShotPlayerIndex = -1;

    /// <summary>The user asked to skip the running cut scene.</summary>
    public bool skip;

    private readonly Action _stepAction;
    private bool _leavingForDeadEngine;

    public BasicMatchHandler() => _stepAction = StepOnEngineThread;

    /// <summary>Sets the match up before the sequence starts: the engine, the listeners and the render.</summary>
    public virtual void PreMatchStart()
    {
        PreStartEnigneLevel();
        EventDispatcher.Dispatch(EMatchEvent.PreMatchStart);
        var level = levelConfig;
        var file = levelProtoConfig;
        if (level is not null && file is not null) MatchPresentation.render?.ResetLevelRender(level, file);
        PreloadAssets();
    }

    /// <summary>The match sequence; the base has none.</summary>
    public virtual IEnumerator StartMatchSequence()
    {
        yield break;
    }

    /// <summary>Queues the engine's notice that a level is about to start.</summary>
    public void PreStartEnigneLevel() => MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(NativeMatchEngine.OnPreStartLevel);

    /// <summary>Loads the timelines the level names.</summary>
    public void PreloadAssets() => PreloadTimelines();

    partial void PreloadTimelines();

    protected override void OnUpdate()
    {
        // Checked first: a touch, a pause or a show holds the steps, and the engine thread may die meanwhile
        // (the kick of a touch then never reaches the engine); the level must be left all the same.
        if (EngineStopped()) return;
        if (!runEngineStep || !isPlaying || gamePause) return;
        StepEngineOneFrame();
        MatchPresentation.render?.ParalApplyRenderInfo(false);
    }

    /// <summary>Queues this frame's engine steps; each checks again that play may go on.</summary>
    public void StepEngineOneFrame() => MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(_stepAction);

    private void StepOnEngineThread()
    {
        int steps = stepCountPerFrame;
        for (int i = 0; i < steps; i++)
        {
            if (!isPlaying || !runEngineStep) return;
            NativeMatchEngine.StepEngine();
        }
    }

    // A stopped engine thread runs nothing more: the level cannot go on, so it is left once, with the reason.
    private bool EngineStopped()
    {
        if (_leavingForDeadEngine) return true;
        if (!MatchEngineUpdateThread.hasStopped) return false;
        _leavingForDeadEngine = true;
        isPlaying = false;
        MatchManager.LeaveLevel($"level {levelId}: the engine thread has stopped after a failed engine action, so the match cannot go on");
        return true;
    }

    /// <summary>
    /// Resets the engine to piece <paramref name="index"/> and starts it; the after-reset events have run when
    /// this returns. False when the engine did not answer in time or has stopped: the level is then left.
    /// </summary>
    public bool PlayEnigneLevelPiece(int index)
    {
        _isScored = false;
        _isResetToStart = false;
        isPlaying = true;
        lastShotPlayerIndex = -1;
        pieceScoredCount = 0;
        pieceHelpedScoredCount = 0;
        this.index = index;
        OnPreResetLevel(index);
        EventDispatcher.Dispatch(EMatchEvent.PreResetEngineLevel, index);
        Log.Info("PlayEnigneLevelPiece()=>" + index.ToString(CultureInfo.InvariantCulture));

        var engine = MatchEngineUpdateThread.Instance;
        string? id = levelId;
        bool first = firstTimeInitLevel;
        bool debug = debugMovement;
        int reset;
        lock (s_resetGate)
        {
            reset = ++s_resetsStarted;
            if (reset == 0) reset = ++s_resetsStarted;
            s_resetInFlight = reset;
            taskWait = true;
        }
        engine.QueueOnEngineUpdateThread(() =>
        {
            // Given up on before it began: its level has been left, so the engine is not reset for it.
            if (s_resetInFlight != reset) return;
            if (index == 0) NativeMatchEngine.ClearReviewClips();
            // Counted first: the scene work of the steps before it is the old piece's, the reset's own the new one's.
            engine.CountEngineReset();
            NativeMatchEngine.ResetEngine(id ?? string.Empty, index, first, debug);
            firstTimeInitLevel = false;
            lock (s_resetGate)
            {
                if (s_resetInFlight != reset) return;
                engine.QueueOnMainThread(() => AfterResetEngineLevel(index));
                s_resetInFlight = 0;
                taskWait = false;
            }
        });

        var clock = Stopwatch.StartNew();
        while (s_resetInFlight == reset)
        {
            if (engine.stopped && GiveUpReset(reset))
            {
                isPlaying = false;
                _leavingForDeadEngine = true;
                MatchManager.LeaveLevel($"level {levelId}: the engine thread has stopped, so piece {index} was never reset");
                return false;
            }
            if (clock.Elapsed > ResetWaitLimit && GiveUpReset(reset))
            {
                isPlaying = false;
                MatchManager.LeaveLevel($"level {levelId}: the engine did not reset piece {index} within {ResetWaitLimit.TotalSeconds:0} s");
                return false;
            }
            Thread.Yield();
        }
        engine.EnsureAllMainThreadWorkDone();
        Log.Info("setTaskWait finish wait");
        return true;
    }

    // False when the reset was done after all, in the moment before it was given up on: it then counts.
    private static bool GiveUpReset(int reset)
    {
        lock (s_resetGate)
        {
            if (s_resetInFlight != reset) return false;
            s_resetInFlight = 0;
            taskWait = false;
            return true;
        }
    }

    private void AfterResetEngineLevel(int index)
    {
        Log.Info("PlayEnigneLevelPiece Call End");
        EventDispatcher.Dispatch(EMatchEvent.AfterResetEngineLevel, index, levelConfig);
        var piece = GetCurrentLevelPieceConfig();
        if (piece is null) return;
        EventDispatcher.Dispatch(EMatchEvent.ResetEngineLevelUpdateScoreTime, piece.ScoreTeam1, piece.ScoreTeam2, piece.MatchTime);
    }

    /// <summary>
    /// Closes a won piece: the user's goals and assists of its goals join the level's, and the piece's end is
    /// raised. A piece won without a goal (the pass-to-point serves) credits nothing.
    /// </summary>
    public void EndEngineLevelPiece(int index)
    {
        endWaitting = true;
        lastShotPlayerIndex = NativeMatchEngine.GetShotPlayerId();
        playerScoredCount += pieceScoredCount;
        playerHelpedScoredCount += pieceHelpedScoredCount;
        pieceScoredCount = 0;
        pieceHelpedScoredCount = 0;
        EventDispatcher.Dispatch(EMatchEvent.AfterEndEngineLevel, index, levelConfig);
    }

    /// <summary>A goal that counted: the user's goal, else his assist, in the piece being played.</summary>
    protected void NotePieceGoal()
    {
        int shooter = NativeMatchEngine.GetShotPlayerId();
        if (shooter == Consts.playerAtTeamIndex)
        {
            pieceScoredCount++;
            return;
        }
        if (NativeMatchEngine.GetAssistPlayerId() == Consts.playerAtTeamIndex) pieceHelpedScoredCount++;
    }

    /// <summary>The wait after a won piece is over.</summary>
    public void AfterWaitEndEngineLevelPiece(int index) => endWaitting = false;

    /// <summary>The level is won: raises its success with the stars, the user's goals and assists, and the match score.</summary>
    public void OnLevelSuccess()
    {
        var row = levelConfig;
        string id = row is null ? levelId ?? string.Empty : row.id.ToString(CultureInfo.InvariantCulture);
        EventDispatcher.Dispatch(ELevelEvent.LevelSuccess, id, GetLevelStarCount(), playerScoredCount, playerHelpedScoredCount, row, GetMatchScore());
    }

    // Three stars, less one for each collectible star left uncaught at the goals of the level.
    private static int GetLevelStarCount() => MatchCollectionStarManager.HaveInstance ? MatchCollectionStarManager.Instance.GetLevelStarCount() : MatchCollectionStarManager.MaxLevelStars;

    /// <summary>The level's match score: the points of the caught stars.</summary>
    public virtual int GetMatchScore() => MatchCollectionStarManager.HaveInstance ? MatchCollectionStarManager.Instance.totalScore : 0;

    /// <summary>Before the engine is reset to a piece; the base does nothing.</summary>
    public virtual void OnPreResetLevel(int index) { }

    /// <summary>
    /// The replay of the won level: announced, then the replay handler takes over; the trophy matches whose
    /// serves follow each other (types 5 and 6) replay with the one that watches the ball between touches.
    /// </summary>
    public virtual void StartPlayReview()
    {
        EventDispatcher.Dispatch(ELevelEvent.LevelReview);
        if (levelConfig?.matchType is 5 or 6) MatchManager.Instance.ChangeMatchHandler<ReviewTrophyActivityContinuousShotMatchHandler>();
        else MatchManager.Instance.ChangeMatchHandler<ReviewMatchHandler>();
    }

    /// <summary>The restart from the first piece, once the sequence has seen <see cref="isResetToStart"/>.</summary>
    public virtual IEnumerator OnResetGame()
    {
        yield return PrepareResetGameEffect();
        index = 0;
        playerScoredCount = 0;
        playerHelpedScoredCount = 0;
        touchIndex = -1;
        MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(NativeMatchEngine.ClearReviewClips);
    }

    /// <summary>The user asked to skip the running cut scene.</summary>
    public void OnSKipCutScene() => skip = true;

    /// <summary>Runs the action at the end of this frame.</summary>
    public void CallOnFrameEnd(Action action) => StartRoutine(FrameEnd(action));

    private static IEnumerator FrameEnd(Action action)
    {
        yield return WaitForFrameEnd.Instance;
        action();
    }

    private static GlobalConfig.LevelGlobalConfigs maskTimes => ConfigManager.Instance.globalConfig.levelGlobalConfigs ?? new GlobalConfig.LevelGlobalConfigs();

    /// <summary>Covers the screen at once and holds it covered before a timeline.</summary>
    public IEnumerator EntranceTimeLineEffect()
    {
        interludeMask?.FadeOut(0f);
        yield return new WaitSeconds(maskTimes.TimelineMaskFadeStayTime);
    }

    /// <summary>Covers the screen at once, holds it, and starts uncovering it without waiting.</summary>
    public IEnumerator AfterResetGameEffect()
    {
        var times = maskTimes;
        interludeMask?.FadeOut(0f);
        yield return new WaitSeconds(times.ResetLevelMaskFadeStayTime);
        interludeMask?.FadeIn(times.ResetLevelMaskFadeInTime);
    }

    /// <summary>Covers the screen and ends once it is covered.</summary>
    public IEnumerator PrepareResetGameEffect()
    {
        float duration = maskTimes.ResetLevelMaskFadeOutTime;
        var mask = interludeMask;
        if (mask is not null) yield return mask.FadeOutWait(duration);
        else yield return new WaitSeconds(duration);
    }
}
