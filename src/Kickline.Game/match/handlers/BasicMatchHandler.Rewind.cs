using System.Collections;
using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

// The rewind after a lost ball: a moment of play, the offer in the rewind panel, and either the engine's rewind
// played back to the last touch (the user kicks again from there) or the restart from the first piece.
public partial class BasicMatchHandler
{
    /// <summary>Where the handler's one rewind routine stands.</summary>
    public enum RewindStage
    {
        /// <summary>No rewind routine runs.</summary>
        None = 0,

        /// <summary>Play goes on for the delay before the offer.</summary>
        Delay = 1,

        /// <summary>The user is asked (or the offer is being declined at once).</summary>
        Asking = 2,

        /// <summary>The engine plays its rewind back.</summary>
        Rewinding = 3,

        /// <summary>The rewind is over and the touch input waits for the drag at the restored touch.</summary>
        WaitingDrag = 4,
    }

    /// <summary>
    /// One rewind routine's own record: its stage, and the decision it shares with the panel's answer. An
    /// answer reaches only the routine that asked, and only while that routine still runs.
    /// </summary>
    public sealed class RewindDecision
    {
        /// <summary>The user has answered (or the offer was declined without asking).</summary>
        public bool handeEnd;

        /// <summary>The answer: true rewinds.</summary>
        public bool rewind;

        public RewindStage stage = RewindStage.Delay;

        /// <summary>The routine was stopped or has ended; a late answer changes nothing.</summary>
        public bool over;

        /// <summary>The panel this routine opened, or none.</summary>
        public RewindHandlePanel? panel;
    }

    /// <summary>Most engine rewind calls a rewind may take; past it the rewind is given up and declined.</summary>
    public int rewindFrameLimit = 600;

    private RewindDecision? _rewind;

    /// <summary>The stage of the running rewind routine.</summary>
    public RewindStage rewindStage => _rewind is { over: false } r ? r.stage : RewindStage.None;

    /// <summary>The running routine's record, or none.</summary>
    protected RewindDecision? rewindDecision => _rewind is { over: false } r ? r : null;

    /// <summary>
    /// Starts the rewind routine after <paramref name="delay"/> seconds of unpaused play and keeps its handle.
    /// A request during another routine's delay replaces that routine; one while the user is asked or the
    /// rewind plays is logged and ignored, so there is never more than one offer.
    /// </summary>
    public void OnMatchNeedRewind(float delay)
    {
        if (RewindComesTooLate("asked")) return;
        var stage = rewindStage;
        if (stage is not RewindStage.None and not RewindStage.Delay)
        {
            Log.Warning($"{GetType().Name}: a rewind was asked while one is at its {stage} stage; ignored");
            return;
        }
        if (stage == RewindStage.Delay)
        {
            Log.Info($"{GetType().Name}: a rewind was asked again during the delay; the delay starts anew");
            StopRewindRoutine();
        }
        var decision = new RewindDecision();
        _rewind = decision;
        matchRewindCoroutine = StartRoutine(RunRewind(decision, delay));
    }

    private IEnumerator RunRewind(RewindDecision decision, float delay)
    {
        yield return MatchRewindAction(delay);
        decision.over = true;
    }

    /// <summary>
    /// The rewind: count <paramref name="delay"/> seconds of unpaused play (a restart asked meanwhile ends it),
    /// announce it with <see cref="EMatchEvent.NeedRewind"/> and stop play, ask the user (<see cref="AskRewind"/>),
    /// then either play the engine's rewind back (<see cref="PlayRewind"/>) or decline (<see cref="OnRewindCancle"/>).
    /// </summary>
    protected virtual IEnumerator MatchRewindAction(float delay)
    {
        var decision = rewindDecision ?? (_rewind = new RewindDecision());
        decision.stage = RewindStage.Delay;
        float counted = 0f;
        while (counted < delay)
        {
            if (isPlaying && !gamePause) counted += Time.deltaTime;
            if (isResetToStart) yield break;
            yield return null;
        }
        if (RewindComesTooLate("due")) yield break;
        EventDispatcher.Dispatch(EMatchEvent.NeedRewind, index, levelConfig);
        isPlaying = false;
        yield return WaitForFrameEnd.Instance;

        decision.stage = RewindStage.Asking;
        AskRewind(decision);
        while (!decision.handeEnd)
        {
            if (PanelLost(decision)) break;
            yield return null;
        }
        if (!decision.rewind)
        {
            OnRewindCancle();
            yield break;
        }
        yield return PlayRewind(decision);
    }

    /// <summary>
    /// Whether a goal has already ended the piece being played. A rewind asked for (or falling due) then comes
    /// too late: offered, or declined into a restart, it would take the won piece away. The continuous-shot
    /// match, whose goals do not end play, answers false.
    /// </summary>
    protected virtual bool pieceEndedByGoal => IsScored || endWaitting;

    // A late rewind is dropped with a line; the steps its request stopped go on, so the ball rolls on into the net.
    private bool RewindComesTooLate(string when)
    {
        if (!pieceEndedByGoal) return false;
        Log.Info($"{GetType().Name}: a rewind {when} after piece {index.ToString(CultureInfo.InvariantCulture)} has its goal is not offered");
        StepOnUnlessATouchWaits();
        return true;
    }

    /// <summary>
    /// Lets the engine step again after a message whose stop of the steps is dropped (a rewind that comes too late,
    /// a touch of a piece that is gone); a touch that does wait for its kick keeps them stopped.
    /// </summary>
    internal void StepOnUnlessATouchWaits()
    {
        if (!TouchBallHandler.HaveInstance || !TouchBallHandler.Instance.isWaitting) runEngineStep = true;
    }

    /// <summary>
    /// Asks the user, or answers at once: with at most one touch situation since the level (re)started there
    /// is nothing to go back to but the start, so the rewind is declined without a dialog.
    /// </summary>
    protected virtual void AskRewind(RewindDecision decision)
    {
        if (touchIndex <= 0)
        {
            decision.handeEnd = true;
            decision.rewind = false;
            return;
        }
        OpenRewindPanel(decision);
    }

    /// <summary>
    /// Opens the rewind panel with this routine's answer. A panel that does not open (another offer holds it,
    /// or its layout is missing) declines, without <see cref="EMatchEvent.HandleNeedRewind"/>: nobody was asked.
    /// </summary>
    protected void OpenRewindPanel(RewindDecision decision)
    {
        decision.handeEnd = false;
        decision.rewind = false;
        Action<bool> answer = result => OnRewindAnswered(decision, result);
        var ui = UIManager.Instance;
        ui.OpenConfirm<RewindHandlePanel>(answer);
        var panel = ui.GetPanel<RewindHandlePanel>();
        if (panel is null || !ReferenceEquals(panel.confirmResultHandler, answer))
        {
            Log.Error($"{GetType().Name}: the rewind panel did not open for piece {index.ToString(CultureInfo.InvariantCulture)}; the rewind is declined");
            decision.handeEnd = true;
            decision.rewind = false;
            return;
        }
        decision.panel = panel;
    }

    private void OnRewindAnswered(RewindDecision decision, bool result)
    {
        if (decision.over || decision.handeEnd || !EngineObject.IsAlive(this)) return;
        decision.handeEnd = true;
        decision.rewind = result;
        EventDispatcher.Dispatch(EMatchEvent.HandleNeedRewind, index, levelConfig, result);
    }

    // A panel closed without an answer (closed from outside, or destroyed with its scene) would leave the
    // routine waiting for ever: it counts as declined.
    private bool PanelLost(RewindDecision decision)
    {
        var panel = decision.panel;
        if (panel is null) return false;
        bool open = EngineObject.IsAlive(panel) && UIManager.HaveInstance && ReferenceEquals(UIManager.Instance.GetPanel<RewindHandlePanel>(), panel);
        if (open || decision.handeEnd) return false;
        Log.Warning($"{GetType().Name}: the rewind panel closed without an answer; the rewind is declined");
        decision.handeEnd = true;
        decision.rewind = false;
        return true;
    }

    /// <summary>
    /// The accepted rewind: the engine's rewind is played back frame by frame until it reports the last
    /// touch restored, then the touch input takes that touch again and play holds until the drag is done.
    /// A rewind that does not finish within <see cref="rewindFrameLimit"/> frames is given up and declined.
    /// </summary>
    protected virtual IEnumerator PlayRewind(RewindDecision decision)
    {
        decision.stage = RewindStage.Rewinding;
        _isRewinding = true;
        EventDispatcher.Dispatch(ELevelEvent.RewindStart);
        RewindEffect(true);
        int frames = 0;
        while (true)
        {
            bool done = NativeMatchEngine.StartRewind(0);
            MatchPresentation.render?.ParalApplyRenderInfo(false);
            if (done) break;
            if (++frames >= rewindFrameLimit)
            {
                Log.Error($"{GetType().Name}: the engine's rewind did not end within {rewindFrameLimit.ToString(CultureInfo.InvariantCulture)} frames; it is given up and the level restarts");
                _isRewinding = false;
                RewindEffect(false);
                OnRewindCancle();
                yield break;
            }
            yield return null;
        }
        MatchPresentation.render?.EnsureCompleted();
        EventDispatcher.Dispatch(ELevelEvent.RewindEnd);
        yield return null;

        _isRewinding = false;
        decision.stage = RewindStage.WaitingDrag;
        TouchBallHandler.Instance.ReStartLastTouchBallHandle();
        RewindEffect(false);
        yield return StartWaitTouchBallHandle();
    }

    /// <summary>
    /// Drops a rewind still counting its delay (nobody has been asked yet): the play it was asked for is over.
    /// One that asks or plays is left alone.
    /// </summary>
    protected void DropDelayedRewind(string why)
    {
        if (rewindStage != RewindStage.Delay) return;
        Log.Info($"{GetType().Name}: the rewind asked for is dropped before its offer: {why}");
        StopRewindRoutine();
    }

    /// <summary>The rewind was declined: the base restarts the level from its first piece.</summary>
    public virtual void OnRewindCancle() => ResetGame();

    private static void RewindEffect(bool on)
    {
        var effects = PostProcessManager.Instance;
        if (on) effects.StartRewindEffect();
        else effects.StopRewindEffect();
    }

    // Stops the routine wherever it stands and takes back what that stage had set: the offer's panel is
    // closed (its answer no longer counts) and a rewind that was playing loses its effect.
    private void StopRewindRoutine()
    {
        var decision = _rewind;
        if (decision is { over: false })
        {
            decision.over = true;
            if (decision.stage == RewindStage.Rewinding)
            {
                _isRewinding = false;
                RewindEffect(false);
            }
            var panel = decision.panel;
            if (EngineObject.IsAlive(panel) && UIManager.HaveInstance && ReferenceEquals(UIManager.Instance.GetPanel<RewindHandlePanel>(), panel))
                UIManager.Instance.Close<RewindHandlePanel>();
        }
        if (matchRewindCoroutine is not null) StopRoutine(matchRewindCoroutine);
    }
}
