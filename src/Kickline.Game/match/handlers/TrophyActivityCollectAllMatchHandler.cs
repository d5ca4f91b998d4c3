using System.Collections;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The collect-all trophy match (match type 4): catch every star of the piece and then score, before the clock
/// runs out. A goal with stars left over, or a declined rewind, ends the attempt like the time running out: the
/// fail tip over the time-end show, then the level again from its first piece.
/// </summary>
public partial class TrophyActivityCollectAllMatchHandler : TimeLimitedMatchHandler
{
    /// <summary>The pending check after a goal with stars missing, or none.</summary>
    public Routine? delayCallOnGameEndCoroutine;

    public override IEnumerator StartMatchSequence()
    {
        ShotIndicaterManager.Instance.Init();
        yield return base.StartMatchSequence();
    }

    /// <summary>Won only with every star of the piece caught and a goal.</summary>
    public override bool CheckPieceSuccess() =>
        IsScored && (!MatchCollectionStarManager.HaveInstance || MatchCollectionStarManager.Instance.allStarsGet);

    public override void GameFrameCheck()
    {
        if (isPlaying && IsScored && !playingEndShow && delayCallOnGameEndCoroutine is null)
            delayCallOnGameEndCoroutine = StartRoutine(DelayCallCheckGameEnd(LevelTimes.DelayOnBallOut));
        base.GameFrameCheck();
    }

    private static GlobalConfig.LevelGlobalConfigs LevelTimes => ConfigManager.Instance.globalConfig.levelGlobalConfigs ?? new GlobalConfig.LevelGlobalConfigs();

    /// <summary>
    /// After a goal: <paramref name="delay"/> seconds of unpaused play, then, with a star still uncaught, the
    /// game end. A restart asked meanwhile drops the check.
    /// </summary>
    public IEnumerator DelayCallCheckGameEnd(float delay)
    {
        float counted = 0f;
        while (counted < delay)
        {
            if (isResetToStart)
            {
                delayCallOnGameEndCoroutine = null;
                yield break;
            }
            if (isPlaying && !gamePause) counted += Time.deltaTime;
            yield return null;
        }
        delayCallOnGameEndCoroutine = null;
        if (MatchCollectionStarManager.HaveInstance && !MatchCollectionStarManager.Instance.allStarsGet) yield return OnGameEnd();
    }

    /// <summary>A declined rewind ends the attempt (unless an end show runs already).</summary>
    public override void OnRewindCancle()
    {
        if (!playingEndShow) endShowRoutine = StartRoutine(OnGameEnd());
    }

    /// <summary>The missed-stars tip over the time-end show, then the level again from its first piece.</summary>
    public IEnumerator OnGameEnd()
    {
        if (playingEndShow) yield break;
        playingEndShow = true;
        SetOwnPause(MatchManager.PauseFlagCollectAllGameEnd, true);
        isPlaying = false;
        yield return PlayFailShow(TrophyActivityFailTipPanel.FailStarsMissed);
        isPlaying = true;
        SetOwnPause(MatchManager.PauseFlagCollectAllGameEnd, false);
        ResetGame();
        playingEndShow = false;
    }

    /// <summary>A restart drops a pending game-end check.</summary>
    public override IEnumerator OnResetGame()
    {
        StopGameEndCheck();
        yield return base.OnResetGame();
    }

    private void StopGameEndCheck()
    {
        if (delayCallOnGameEndCoroutine is not null) StopRoutine(delayCallOnGameEndCoroutine);
        delayCallOnGameEndCoroutine = null;
    }

    /// <summary>At every start and restart: the introduction the first time ever, then the count-down.</summary>
    public override void OnPreResetLevel(int index)
    {
        if (index == 0) OpenTrophyIntroduction(this);
    }

    /// <summary>
    /// The count-down of a timed trophy match, after its introduction when this match type has never shown it
    /// (which it then records as shown).
    /// </summary>
    internal static void OpenTrophyIntroduction(BasicMatchHandler handler)
    {
        int type = handler.levelConfig?.matchType ?? 0;
        var ui = UIManager.Instance;
        var trophy = TrophyActivityManager.Instance;
        if (!trophy.GetShowedGuide(type))
        {
            ui.OpenQueued<TrophyGuideView>(type);
            trophy.SetShowedGuide(type, true);
        }
        ui.OpenQueued<TrophyActivityCountDownView>();
    }
}
