using System.Collections;
using EngineMessage;
using Kickline.Platform;
using LevelMessage;

namespace Kickline.Game;

/// <summary>
/// The base of every match handler: it holds the level being played and answers the engine's touch, goal and
/// rewind messages on the main thread. It takes part in the rewind snapshots from its creation to its
/// destruction; its own record and restore are empty, the timed handlers add their clock.
/// </summary>
/// <remarks>
/// <see cref="runEngineStep"/> is switched off by the engine's message handlers on the engine thread and read
/// by the main thread each frame, and the engine-thread step reads <see cref="isPlaying"/>, so both are volatile.
/// </remarks>
public partial class BasicMatchHandler : EventListenerBehaviour, StateProcesser.IProcessState
{
    /// <summary>The level id text the level was started with; passed to the engine's reset.</summary>
    public string? levelId;

    /// <summary>Index of the piece being played, from 0.</summary>
    public int index;

    /// <summary>The parsed level file; its <c>LevelPieces</c> are the pieces.</summary>
    public LevelConfig? levelProtoConfig;

    /// <summary>The level's table row.</summary>
    public LevelConfigsData? levelConfig;

    /// <summary>
    /// The level's row and file for a match sequence. Without either, or with a file that lists no pieces, the
    /// level is left with the reason: a sequence that played no piece must never end in the level's success.
    /// </summary>
    protected bool TryGetSequenceLevel([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out LevelConfigsData? row,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out LevelConfig? level)
    {
        row = levelConfig;
        level = levelProtoConfig;
        if (row is null || level is null)
        {
            MatchManager.LeaveLevel($"level {levelId}: the match sequence has no level row or level file");
            return false;
        }
        if (level.LevelPieces.Count == 0)
        {
            MatchManager.LeaveLevel(MatchManager.NoPiecesReason(levelId));
            return false;
        }
        return true;
    }

    protected bool _isScored;
    protected bool _isResetToStart;

    /// <summary>The running rewind routine, or none.</summary>
    public Routine? matchRewindCoroutine;

    /// <summary>Pause flags: flag n is the bit 2^n; the match runs only while none is set.</summary>
    internal uint _gamePause;

    protected volatile bool _isPlaying;

    /// <summary>A scored piece is in its end wait.</summary>
    public bool endWaitting;

    protected volatile bool _runEngineStep = true;
    protected bool _isRewinding;

    /// <summary>When above 0, the engine steps per frame instead of 2.</summary>
    public int debugStepFrame = -1;

    /// <summary>Touch situations since the level (re)started, minus 1.</summary>
    public int touchIndex = -1;

    public bool gamePause => _gamePause != 0;

    /// <summary>The piece is in play.</summary>
    public bool isPlaying
    {
        get => _isPlaying;
        set => _isPlaying = value;
    }

    /// <summary>Engine steps may run. Any thread.</summary>
    public bool runEngineStep
    {
        get => _runEngineStep;
        set => _runEngineStep = value;
    }

    public bool isRewinding => _isRewinding;

    /// <summary>A restart of the level from its first piece has been asked.</summary>
    public bool isResetToStart => _isResetToStart;

    /// <summary>The current piece has seen a goal that counts.</summary>
    public bool IsScored => _isScored;

    /// <summary>Engine steps queued per frame of play.</summary>
    public virtual int stepCountPerFrame => debugStepFrame > 0 ? debugStepFrame : 2;

    protected override void OnCreate() => StateProcesser.processMembers.Add(this);

    protected override void OnDestroy() => StateProcesser.processMembers.Remove(this);

    /// <summary>
    /// The piece being played, or none (with an error line) when no level is loaded or the index lies past
    /// its pieces: the callers answer engine messages, which must not fail on a level that lacks the piece.
    /// </summary>
    public LevelPieceConfig? GetCurrentLevelPieceConfig()
    {
        var level = levelProtoConfig;
        if (level is null)
        {
            Log.Error($"{GetType().Name}: no level file is loaded, so there is no piece {index}");
            return null;
        }
        var pieces = level.LevelPieces;
        if ((uint)index >= (uint)pieces.Count)
        {
            Log.Error($"{GetType().Name}: piece {index} is not among the level's {pieces.Count} pieces");
            return null;
        }
        return pieces[index];
    }

    /// <summary>Asks for a restart from the first piece and stops the rewind routine, if any.</summary>
    public void ResetGame()
    {
        _isResetToStart = true;
        StopRewindRoutine();
    }

    /// <summary>A goal that counts: the base marks the piece scored and notes the user's goal or assist in it.</summary>
    public virtual void OnMatchScored()
    {
        _isScored = true;
        NotePieceGoal();
    }

    /// <summary>The engine announces the coming touch; every handler leaves it alone.</summary>
    public virtual void OnMatchPreTouchBallStart(MessageTouchBallStart message) { }

    /// <summary>A player of the user's side has the ball: the base counts the touch and hands it to the touch input.</summary>
    public virtual void OnMatchTouchBallStart(MessageTouchBallStart message) => StartRoutine(MatchTouchBallHandle(message));

    /// <summary>The base touch: count it, let the touch input take it, and hold play until the user's drag is done.</summary>
    public IEnumerator MatchTouchBallHandle(MessageTouchBallStart message)
    {
        touchIndex++;
        TouchBallHandler.Instance.OnStartTouchBallHandle(message);
        yield return StartWaitTouchBallHandle();
    }

    /// <summary>Holds play while the touch input waits for the user.</summary>
    public IEnumerator StartWaitTouchBallHandle()
    {
        isPlaying = false;
        while (TouchBallHandler.HaveInstance && TouchBallHandler.Instance.isWaitting) yield return null;
        isPlaying = true;
    }

    /// <summary>Switches the handler's object off at once (it stops hearing events) and destroys it at the end of the frame.</summary>
    public void ReleaseMatchHandler()
    {
        sceneObject.SetActive(false);
        Destroy(sceneObject);
    }

    /// <summary>Writes this handler's fields into a snapshot; the base has none.</summary>
    public virtual void RetriveState(ref StateProcesser.ProcessStateStruct data) { }

    /// <summary>Takes this handler's fields back from a snapshot; the base has none.</summary>
    public virtual void ApplyState(StateProcesser.ProcessStateStruct data) { }
}
