using Kickline.Platform;

namespace Kickline.Game.Tests.Match.Handlers;

/// <summary>
/// The youth-training sequence over the tests' engine module: each goal is the engine's goal message arriving
/// on the main thread some frames into a piece's play. The trace holds the level's events, the shows and what
/// the interlude mask was asked, in order.
/// </summary>
public sealed class YouthTrainingMatchHandlerTests : ReviewHandlerWorld
{
    // A piece's play as the trace shows it: the reset, then the covered stay and the uncovering after it.
    private static readonly string[] PieceStart = { "cover 0", "uncover 0.5" };

    private static string[] Piece(int index) =>
        new[] { "PreResetEngineLevel " + index, "AfterResetEngineLevel " + index }.Concat(PieceStart).ToArray();

    private static readonly string[] Won = { "AfterEndEngineLevel", "AfterWaitEndEngineLevel" };

    // The level's end after its last piece (no exit names): the success, the covered pause and the uncovering, the after-success.
    private static readonly string[] End = { "LevelSuccess", "cover 0", "uncover 0.5", "AfterLevelSuccess" };

    private static string[] Show(string name, bool coveredFirst, float fadeIn, float fadeOut)
    {
        var lines = new List<string>();
        if (coveredFirst) lines.Add("cover 0");
        lines.AddRange(new[] { $"Enter {name} start", "cover 0", "uncover " + fadeIn });
        if (fadeOut > 0) lines.Add("cover " + fadeOut);
        lines.Add($"Enter {name} end");
        return lines.ToArray();
    }

    private static string[] Join(params string[][] parts) => parts.SelectMany(p => p).ToArray();

    public static TheoryData<string, bool, string[], int, bool, string[]> Cases => new()
    {
        {
            "with the first-level guide the entrance is skipped and the level ends in the role choice",
            true, new[] { "YouthA" }, 1, false,
            Join(Piece(0), Won, End, new[] { "role choice" })
        },
        {
            // Each start uncovers over the full fade-in, though only the first comes from a covered pause; only the last fades out.
            "three unflagged entrance names carry the fade-in over",
            false, new[] { "YouthA", "YouthB", "YouthC" }, 1, false,
            Join(Show("YouthA", true, 0.5f, 0f), Show("YouthB", false, 0.5f, 0f), Show("YouthC", false, 0.5f, 0.5f), Piece(0), Won, End, new[] { "LevelReview" })
        },
        {
            "a restart asked in the frame of a goal restarts the level and the goal is not counted",
            false, Array.Empty<string>(), 1, true,
            Join(Piece(0), new[] { "cover and wait 0.5" }, Piece(0), Won, End, new[] { "LevelReview" })
        },
        {
            "two pieces without exits end in the success, the covered pause, the after-success and the replay",
            false, Array.Empty<string>(), 2, false,
            Join(Piece(0), Won, Piece(1), Won, End, new[] { "LevelReview" })
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_reduced_sequence_plays_the_level_to_its_end(string situation, bool guide, string[] entrances, int pieces, bool restartAtFirstGoal, string[] expected)
    {
        foreach (var name in new[] { "YouthA", "YouthB", "YouthC" }) Resources.Register(BasicMatchHandler.CutSceneFolder + name, new TimelineAsset(name, 1));
        Manager.firstLevelGuideActive = guide;
        var (row, file) = Level(matchType: 0, pieces, entrances);
        var handler = Handler<YouthTrainingMatchHandler>(row, file);
        handler.PreMatchStart();
        handler.StartRoutine(handler.StartMatchSequence());

        bool restarted = !restartAtFirstGoal;
        int resets = 0;
        for (int piece = 0; piece < pieces; piece++)
        {
            resets++;
            PlayUntil(() => Trace.Count(t => t.StartsWith("AfterResetEngineLevel", StringComparison.Ordinal)) >= resets, "the reset of piece " + piece);
            // Well into the piece's play, past its covered stay.
            PlayFrames(40);
            handler.OnMatchScored();
            if (!restarted)
            {
                handler.ResetGame();
                restarted = true;
                piece--;
            }
        }
        string last = expected[^1];
        PlayUntil(() => Trace.Contains(last), last);
        PlayFrames(3);

        Assert.True(expected.SequenceEqual(Trace.Where(t => t is not ("PreMatchStart" or "ClipAsked"))), situation + ": " + string.Join(", ", Trace));
        // The goals the level's success carries: the restart dropped the first one with its piece.
        var success = Heard.Single(h => h.Event is ELevelEvent.LevelSuccess);
        Assert.Equal(pieces, (int)success.Args[2]!);
        // Each reset of piece 0 drops the kept clips, and so does the restart itself.
        Assert.Equal(restartAtFirstGoal ? 3 : 1, CallCount("ClearReviewClips"));
        Assert.Equal(pieces, CallCount("PushReviewClips"));
        if (guide) Assert.DoesNotContain(Heard, h => h.Event is ELevelEvent.LevelReview);
        else Assert.IsType<ReviewMatchHandler>(Manager.matchHandler);
    }

    [Fact]
    public void The_wait_after_a_goal_is_the_score_wait_before_the_next_piece()
    {
        var (row, file) = Level(matchType: 0, 2);
        var handler = Handler<YouthTrainingMatchHandler>(row, file);
        handler.StartRoutine(handler.StartMatchSequence());
        PlayFrames(40);
        handler.OnMatchScored();
        PlayUntil(() => Trace.Contains("AfterWaitEndEngineLevel"), "the end of the score wait");

        var end = Heard.Single(h => h.Event is EMatchEvent.AfterEndEngineLevel).Time;
        var waited = Heard.Single(h => h.Event is EMatchEvent.AfterWaitEndEngineLevel).Time;
        Assert.InRange(waited - end, Consts.scoredWaitTime, Consts.scoredWaitTime + 2 * (float)Step);
        Assert.Equal(1, handler.index);
    }
}
