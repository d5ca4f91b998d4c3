using System.Collections;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The base of the handlers that play a level's pieces one after another to the end (club, country, timed and
/// trophy matches): the entrance show, each piece with its pre-piece show, play until the piece is won, the
/// wait after the goal and the goal show, then the level's success and the exit show.
/// </summary>
public partial class BasicFullMatchHandler : BasicMatchHandler
{
    /// <summary>Whether the piece being played is won; the base: a goal that counts.</summary>
    public virtual bool CheckPieceSuccess() => IsScored;

    /// <summary>Called once per frame of play; the base does nothing.</summary>
    public virtual void GameFrameCheck() { }

    /// <summary>The name flag after which a show ends on a covered pause.</summary>
    public const string FadeFlag = "fade";

    /// <summary>Whether a timeline name carries the "fade" flag among its '#'-separated parts.</summary>
    public static bool IsFadeFlagged(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        var parts = name.Split('#');
        for (int i = 1; i < parts.Length; i++)
            if (parts[i] == FadeFlag) return true;
        return false;
    }

    private static GlobalConfig.LevelGlobalConfigs levelTimes => ConfigManager.Instance.globalConfig.levelGlobalConfigs ?? new GlobalConfig.LevelGlobalConfigs();

    /// <summary>
    /// Plays a list of timelines of one stage in order. A list starts from a covered screen, and so does every
    /// timeline after a name flagged "fade"; those fade in. The last timeline, and every flagged one, fade out.
    /// </summary>
    public IEnumerator PlayTimeLineList(CutSceneStage stage, string[] names, TimelineAsset?[] assets)
    {
        var times = levelTimes;
        for (int i = 0; i < names.Length; i++)
        {
            float fadeIn = 0f;
            if (i == 0 || IsFadeFlagged(names[i - 1]))
            {
                yield return EntranceTimeLineEffect();
                fadeIn = times.TimelineMaskFadeInTime;
            }
            float fadeOut = i == names.Length - 1 || IsFadeFlagged(names[i]) ? times.TimelineMaskFadeOutTime : 0f;
            yield return StartCutScene(stage, i < assets.Length ? assets[i] : null, null, fadeIn, fadeOut);
        }
    }

    /// <summary>
    /// The whole level. A restart asked during play sends the level back to piece 0 with its pre-piece show; one
    /// asked during a show (pre-piece, score wait, goal show) is kept and honoured before the next piece starts,
    /// so it is never cleared by that piece's reset. Once the success is raised a restart is no longer taken.
    /// </summary>
    public override IEnumerator StartMatchSequence()
    {
        if (!TryGetSequenceLevel(out var row, out var level)) yield break;
        var times = levelTimes;
        interludeMask?.FadeOut(0f);

        if (row.cutsceneEntrances.Length > 0)
        {
            UIManager.Instance.Open<OpenShowView>();
            yield return PlayTimeLineList(CutSceneStage.Enter, row.cutsceneEntrances, cutsceneEntrances);
            UIManager.Instance.Close<OpenShowView>();
        }
        index = 0;

        var pieces = level.LevelPieces;
        while (true)
        {
            if (isResetToStart)
            {
                yield return RestartFromFirstPiece();
                continue;
            }
            if (index >= pieces.Count) break;

            yield return PlayTimeLineList(CutSceneStage.PrePiece, PrePieceNames(index),
                index < cutscenePrePiece.Length ? cutscenePrePiece[index] : Array.Empty<TimelineAsset?>());
            if (isResetToStart) continue;
            if (!PlayEnigneLevelPiece(index)) yield break;
            yield return AfterResetGameEffect();
            MatchPresentation.render?.ResetBallTrail(5);

            bool restart = false;
            while (!CheckPieceSuccess())
            {
                if (isResetToStart)
                {
                    restart = true;
                    break;
                }
                GameFrameCheck();
                yield return null;
            }
            if (restart) continue;

            var piece = pieces[index];
            int shooter = NativeMatchEngine.GetShotPlayerId();
            int matchTime = piece.MatchTime;
            EndEngineLevelPiece(index);
            // The engine plays on through the wait (the ball rolls into the net); its clips are kept after it.
            yield return new WaitSeconds(Consts.scoredWaitTime);
            MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(NativeMatchEngine.PushReviewClips);
            isPlaying = false;
            endWaitting = false;
            EventDispatcher.Dispatch(EMatchEvent.AfterWaitEndEngineLevel);

            if (row.haveScoredCutscene)
            {
                UIManager.Instance.Open<ScoredShowView>(shooter, matchTime);
                yield return StartCutScene(CutSceneStage.Goal, index < cutsceneCongratulation.Length ? cutsceneCongratulation[index] : null,
                    null, 0f, times.TimelineMaskFadeOutTime);
                UIManager.Instance.Close<ScoredShowView>();
            }
            index++;
        }

        OnLevelSuccess();
        if (row.cutsceneExits.Length > 0) yield return PlayTimeLineList(CutSceneStage.Exit, row.cutsceneExits, cutsceneExits);
        yield return EntranceTimeLineEffect();
        interludeMask?.FadeIn(times.TimelineMaskFadeInTime);
        EventDispatcher.Dispatch(ELevelEvent.AfterLevelSuccess);
        yield return AfterLevelSuccessShow();
    }

    /// <summary>
    /// What follows the exit show: the goal replay, under the level-end view, whose buttons leave the level.
    /// The replay handler takes this one's place, which ends this routine.
    /// </summary>
    protected virtual IEnumerator AfterLevelSuccessShow()
    {
        StartPlayReview();
        yield break;
    }

    // The restart itself, then the mark is taken as honoured so that the next piece's reset starts clean.
    private IEnumerator RestartFromFirstPiece()
    {
        yield return OnResetGame();
        _isResetToStart = false;
    }
}
