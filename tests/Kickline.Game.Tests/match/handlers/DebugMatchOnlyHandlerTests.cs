/*
 * Plays the handler's own match sequence on a three-piece level and judges it by the engine calls
 * the test module recorded. Start returns once the first reset is recorded; each test then scores,
 * plays counted frames and compares the whole list of resets.
 */
using System.Globalization;

namespace Kickline.Game.Tests.Match.Handlers;

/// <summary>The debug handler over the tests' engine module: the same piece again after a goal and after a restart, never the next one.</summary>
public sealed class DebugMatchOnlyHandlerTests : ReviewHandlerWorld
{
    /// <summary>
    /// Takes the second argument of each recorded ResetEngine call as text, so the array's length
    /// is also the number of resets so far.
    /// </summary>
    private string[] Resets() => TestEngineModule.CallsNamed("ResetEngine").Select(c => Convert.ToString(c.Args[1], CultureInfo.InvariantCulture)!).ToArray();

    private DebugMatchOnlyHandler Start()
    {
        var (row, file) = Level(matchType: 1, 3);
        var handler = Handler<DebugMatchOnlyHandler>(row, file);
        // Set before the sequence starts; with pieces 0 to 2, a wrong advance would show as "2"
        // and a fall back to the start as "0".
        handler.index = 1;
        handler.StartRoutine(handler.StartMatchSequence());
        PlayUntil(() => Resets().Length == 1, "the first reset");
        return handler;
    }

    [Fact]
    public void A_goal_plays_the_same_piece_again_after_the_score_wait_with_one_reset()
    {
        var handler = Start();
        PlayFrames(20);

        handler.OnMatchScored();
        // The cast drops any part frame, so two more frames carry play past the wait.
        PlayFrames((int)(Consts.scoredWaitTime / Step) + 2);
        Assert.Equal(new[] { "1", "1" }, Resets());
        // Long past the time at which a second reset from the goal would have come.
        PlayFrames(400);

        Assert.Equal(new[] { "1", "1" }, Resets());
        Assert.Equal(1, handler.index);
        Assert.Equal(1, handler.playerScoredCount);
        Assert.True(handler.isPlaying);
        Assert.False(handler.IsScored);
        Assert.DoesNotContain(Heard, h => h.Event is ELevelEvent.LevelSuccess or ELevelEvent.LevelReview);
    }

    [Fact]
    public void A_restart_clears_the_counts_and_the_kept_clips_at_once_and_plays_the_same_piece()
    {
        var handler = Start();
        PlayFrames(20);
        handler.OnMatchScored();
        PlayFrames((int)(Consts.scoredWaitTime / Step) + 2);
        Assert.Equal(1, handler.playerScoredCount);

        handler.ResetGame();
        PlayFrames(2);

        // Start, goal and restart give one entry each; two frames are too few for another score
        // wait.
        Assert.Equal(new[] { "1", "1", "1" }, Resets());
        Assert.Equal(0, handler.playerScoredCount);
        Assert.Equal(-1, handler.touchIndex);
        Assert.Equal(1, CallCount("ClearReviewClips"));
        Assert.DoesNotContain("cover and wait 0.5", Trace);
    }
}
