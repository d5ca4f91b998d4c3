using System.Collections;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The youth-training level (match type 0), the first levels of a career and the one the tutorial teaches in.
/// A reduced full sequence: an entrance only outside the taught level, no pre-piece or goal shows, any goal
/// wins the piece, and the taught level ends in the role choice instead of the replay.
/// </summary>
public partial class YouthTrainingMatchHandler : BasicMatchHandler
{
    private static GlobalConfig.LevelGlobalConfigs levelTimes => ConfigManager.Instance.globalConfig.levelGlobalConfigs ?? new GlobalConfig.LevelGlobalConfigs();

    private static bool guideActive => MatchManager.HaveInstance && MatchManager.Instance.firstLevelGuideActive;

    /// <summary>
    /// The whole level. A restart is looked for before the goal in each frame of play, so a restart asked in the
    /// frame of a goal restarts the level and the goal does not count; one asked during the wait after a goal
    /// is honoured before the next piece starts.
    /// </summary>
    public override IEnumerator StartMatchSequence()
    {
        if (!TryGetSequenceLevel(out var row, out var level)) yield break;
        var times = levelTimes;
        if (!guideActive && row.cutsceneEntrances.Length > 0)
            yield return PlayShow(CutSceneStage.Enter, row.cutsceneEntrances, cutsceneEntrances, carryFadeIn: true);
        index = 0;

        var pieces = level.LevelPieces;
        while (true)
        {
            if (isResetToStart)
            {
                yield return OnResetGame();
                _isResetToStart = false;
                continue;
            }
            if (index >= pieces.Count) break;
            if (!PlayEnigneLevelPiece(index)) yield break;
            yield return AfterResetGameEffect();

            while (!isResetToStart && !IsScored) yield return null;
            if (isResetToStart) continue;

            EndEngineLevelPiece(index);
            yield return new WaitSeconds(Consts.scoredWaitTime);
            MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(NativeMatchEngine.PushReviewClips);
            isPlaying = false;
            endWaitting = false;
            EventDispatcher.Dispatch(EMatchEvent.AfterWaitEndEngineLevel);
            index++;
        }

        OnLevelSuccess();
        if (row.cutsceneExits.Length > 0) yield return PlayShow(CutSceneStage.Exit, row.cutsceneExits, cutsceneExits, carryFadeIn: false);
        yield return EntranceTimeLineEffect();
        interludeMask?.FadeIn(times.TimelineMaskFadeInTime);
        EventDispatcher.Dispatch(ELevelEvent.AfterLevelSuccess);
        isPlaying = true;
        if (guideActive) LevelManager.Instance.StartChooseRole();
        else StartPlayReview();
    }

    /// <summary>
    /// A list of timelines of one stage, in order. The first, and every one after a name flagged "fade", starts
    /// from a covered pause and fades in; the last and every flagged one fade out. With
    /// <paramref name="carryFadeIn"/> (the entrance) a fade-in, once given, carries over to the timelines that
    /// follow an unflagged name; without it (the exit) they start at once.
    /// </summary>
    private IEnumerator PlayShow(CutSceneStage stage, string[] names, TimelineAsset?[] assets, bool carryFadeIn)
    {
        var times = levelTimes;
        float fadeIn = 0f;
        for (int i = 0; i < names.Length; i++)
        {
            if (i == 0 || BasicFullMatchHandler.IsFadeFlagged(names[i - 1]))
            {
                yield return EntranceTimeLineEffect();
                fadeIn = times.TimelineMaskFadeInTime;
            }
            else if (!carryFadeIn)
            {
                fadeIn = 0f;
            }
            float fadeOut = i == names.Length - 1 || BasicFullMatchHandler.IsFadeFlagged(names[i]) ? times.TimelineMaskFadeOutTime : 0f;
            yield return StartCutScene(stage, i < assets.Length ? assets[i] : null, null, fadeIn, fadeOut);
        }
    }
}
