using System.Collections;
using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// A match against a clock: play time counts while a piece is in play, and a goal counts only while time
/// remains. The clock is part of the rewind snapshots, so a rewind also winds it back. When the time is up the
/// user is offered more time (while the ball is still short of the goal line); without it the time-end show
/// plays and the level starts again from its first piece.
/// </summary>
public partial class TimeLimitedMatchHandler : BasicFullMatchHandler
{
    /// <summary>Seconds added by the more-time offer.</summary>
    public float limitTimeAddition { get; set; }

    /// <summary>The level's time limit, seconds.</summary>
    public float limitTime { get; set; }

    /// <summary>Play time counted so far, seconds. Read by snapshot records on the engine thread.</summary>
    public float passedTime { get; set; }

    /// <summary>An end show (time end or game end) is running.</summary>
    public bool playingEndShow;

    /// <summary>Negative while time remains.</summary>
    public float leftTime => passedTime - limitTimeAddition - limitTime;

    public float totalLimitTime => limitTime + limitTimeAddition;

    public bool CheckTimeEnd() => leftTime >= 0;

    /// <summary>
    /// The level's limit has been read (the sequence has started): before that the clock stands at 0 and
    /// means nothing, so nobody is to show it as a time that has run out.
    /// </summary>
    public bool clockSet => limitTime > 0f;

    /// <summary>The running end show, or none.</summary>
    protected Routine? endShowRoutine;

    /// <summary>
    /// The level's time limit from the first mode value of its row (invariant decimal text); none, with the
    /// reason, when it is missing, not a number or not positive.
    /// </summary>
    public static bool TryReadTimeLimit(LevelConfigsData? row, out float limit, out string why)
    {
        limit = 0f;
        var values = row?.exten1;
        if (values is null || values.Length == 0 || string.IsNullOrWhiteSpace(values[0]))
        {
            why = "its row has no time limit (the first mode value)";
            return false;
        }
        if (!NumberText.TryParseFinite(values[0], out limit))
        {
            why = $"its time limit \"{TableMaps.Shown(values[0])}\" is not a number";
            return false;
        }
        if (limit <= 0f)
        {
            why = $"its time limit {limit.ToString(CultureInfo.InvariantCulture)} s is not positive";
            return false;
        }
        why = string.Empty;
        return true;
    }

    public override IEnumerator StartMatchSequence()
    {
        if (!TryReadTimeLimit(levelConfig, out float limit, out string why))
        {
            MatchManager.LeaveLevel($"level {levelId}: {why}, so the timed match cannot be played");
            yield break;
        }
        limitTime = limit;
        passedTime = 0f;
        yield return base.StartMatchSequence();
    }

    /// <summary>
    /// The clock, once per frame of a piece's play (also while the touch input waits for the drag): it stands
    /// still during an end show, a pause, a won piece, an asked restart and a rewind. Reaching the limit
    /// without the piece won starts the time-end flow.
    /// </summary>
    public override void GameFrameCheck()
    {
        if (playingEndShow || gamePause || CheckPieceSuccess() || isResetToStart || isRewinding) return;
        passedTime += Time.deltaTime;
        if (!CheckPieceSuccess() && CheckTimeEnd()) endShowRoutine = StartRoutine(OnTimeEnd());
    }

    /// <summary>A goal after the time has run out does not count.</summary>
    public override void OnMatchScored()
    {
        if (!CheckTimeEnd()) base.OnMatchScored();
    }

    /// <summary>The trophy matches show their introduction here; the plain timed match has none.</summary>
    public override void OnPreResetLevel(int index) { }

    public override IEnumerator OnResetGame()
    {
        limitTimeAddition = 0f;
        passedTime = 0f;
        yield return base.OnResetGame();
    }

    public override void RetriveState(ref StateProcesser.ProcessStateStruct data) => data.matchTimePassed = passedTime;

    public override void ApplyState(StateProcesser.ProcessStateStruct data) => passedTime = data.matchTimePassed;

    /// <summary>Sets or clears one of the handler's own pause flags (those of its end shows).</summary>
    protected void SetOwnPause(uint flag, bool on)
    {
        uint bit = 1u << (int)(flag % 32);
        _gamePause = on ? _gamePause | bit : _gamePause & ~bit;
    }

    /// <summary>
    /// The time is up: with the ball short of the goal line the more-time offer comes first (a dialog that
    /// cannot open counts as declined); if the time is still up after it, the time-end show plays and the level
    /// restarts from its first piece.
    /// </summary>
    public IEnumerator OnTimeEnd()
    {
        if (playingEndShow) yield break;
        playingEndShow = true;
        SetOwnPause(MatchManager.PauseFlagTimeEndShow, true);
        isPlaying = false;
        // With the time up nothing may be kicked: a touch on offer is taken back, and given again only with more time.
        bool touchWithdrawn = WithdrawTouch();

        if (BallSceneX() < Consts.pitchHalfWidth) yield return OfferMoreTime();

        if (CheckTimeEnd())
        {
            EventDispatcher.Dispatch(EMatchEvent.TimeEnd);
            yield return PlayFailShow(TrophyActivityFailTipPanel.FailTimeOver);
            isPlaying = true;
            SetOwnPause(MatchManager.PauseFlagTimeEndShow, false);
            ResetGame();
            playingEndShow = false;
            yield break;
        }
        isPlaying = true;
        SetOwnPause(MatchManager.PauseFlagTimeEndShow, false);
        playingEndShow = false;
        if (touchWithdrawn) OfferTouchAgain();
    }

    /// <summary>Takes back the touch on offer, if any; whether there was one.</summary>
    protected static bool WithdrawTouch()
    {
        if (!TouchBallHandler.HaveInstance || !TouchBallHandler.Instance.touchOnOffer) return false;
        TouchBallHandler.Instance.WithdrawTouch();
        return true;
    }

    // The engine still holds the ball for the withdrawn touch: it is offered again, with the engine stopped for it.
    private void OfferTouchAgain()
    {
        runEngineStep = false;
        TouchBallHandler.Instance.ReStartLastTouchBallHandle();
    }

    /// <summary>The fail tip of the given kind over the level's time-end show.</summary>
    protected IEnumerator PlayFailShow(int failType)
    {
        var ui = UIManager.Instance;
        ui.Open<TrophyActivityFailTipPanel>(failType);
        var row = levelConfig;
        yield return PlayTimeLineList(CutSceneStage.TimeEnd, row?.cutsceneTimeEnd ?? Array.Empty<string>(), cutsceneTimeEnds);
        ui.Close<TrophyActivityFailTipPanel>();
    }

    /// <summary>
    /// Queues the more-time dialog and waits until it has closed, or until the queue has tried to open it and
    /// no dialog came up (its layout missing, say): that is taken as declined, so the match cannot hang on it.
    /// </summary>
    protected IEnumerator OfferMoreTime()
    {
        var ui = UIManager.Instance;
        var closed = new WaitForPanelClose<MatchMoreTimeView>();
        bool failed = false;
        ui.OpenQueued<MatchMoreTimeView>(_ =>
        {
            if (ui.GetPanel<MatchMoreTimeView>() is not null) return;
            failed = true;
            Log.Error($"{GetType().Name}: the more-time dialog did not open; no time is added");
        }, null, null);
        while (!failed && closed.keepWaiting) yield return null;
    }

    private static float BallSceneX() => MatchPresentation.render?.ball?.position.X ?? 0f;
}
