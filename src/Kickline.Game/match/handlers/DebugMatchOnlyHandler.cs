using System.Collections;
using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// A development aid: plays one level piece over and over, without shows, success or replay. After a goal or a
/// restart the same piece starts again. The match manager never chooses it; a debug scene does.
/// </summary>
public class DebugMatchOnlyHandler : BasicMatchHandler
{
    /// <summary>Applies over which the ball's trail is cleared after each reset.</summary>
    private const int TrailResetFrames = 5;

    /// <summary>
    /// The piece loop: each goal, after the wait after a goal, and each restart put the same piece back. A level
    /// without pieces, or without the piece asked for, is left with the reason instead: there is nothing to play.
    /// </summary>
    public override IEnumerator StartMatchSequence()
    {
        if (!TryGetSequenceLevel(out _, out var level)) yield break;
        if ((uint)index >= (uint)level.LevelPieces.Count)
        {
            MatchManager.LeaveLevel($"level {levelId}: the debug match plays piece {index.ToString(CultureInfo.InvariantCulture)}, but the level has {level.LevelPieces.Count.ToString(CultureInfo.InvariantCulture)}");
            yield break;
        }
        yield return new WaitSeconds(0.1f);
        if (!PlayPiece()) yield break;
        while (true)
        {
            if (IsScored)
            {
                EndEngineLevelPiece(index);
                yield return new WaitSeconds(Consts.scoredWaitTime);
                isPlaying = false;
                endWaitting = false;
                if (!PlayPiece()) yield break;
            }
            else if (isResetToStart)
            {
                yield return OnResetGame();
                if (!PlayPiece()) yield break;
            }
            else
            {
                yield return null;
            }
        }
    }

    private bool PlayPiece()
    {
        if (!PlayEnigneLevelPiece(index)) return false;
        MatchPresentation.render?.ResetBallTrail(TrailResetFrames);
        return true;
    }

    /// <summary>A restart keeps the piece: the counts and the kept clips are cleared at once, without a transition.</summary>
    public override IEnumerator OnResetGame()
    {
        playerScoredCount = 0;
        playerHelpedScoredCount = 0;
        touchIndex = -1;
        MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(NativeMatchEngine.ClearReviewClips);
        yield break;
    }

    /// <summary>A goal only marks the piece: the sequence's loop puts the piece back, once.</summary>
    public override void OnMatchScored() => base.OnMatchScored();
}
