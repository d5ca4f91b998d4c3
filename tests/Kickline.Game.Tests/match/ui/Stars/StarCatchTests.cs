using System.Numerics;
using Kickline.Content;
using Kickline.Platform;
using Kickline.Tests;
using LevelMessage;
using ProtoCommon;

namespace Kickline.Game.Tests.Match.Stars;

/// <summary>
/// The collectible stars of a club match in the match scene's own star and render rigs: a piece's stars are
/// built when the engine is reset to it, the ball (written into the render buffer as the engine would) is
/// caught by a star in the frame it passes through, and goals, snapshots and restarts do to the counts what
/// they must. No engine runs: the events the engine's messages raise are raised here by hand, and the tests'
/// engine module answers the handler's question for a goal's scorer.
/// </summary>
public sealed class StarCatchTests : WorldFixture
{
    private readonly MatchManager _manager;
    private readonly ClubMatchHandler _handler;
    private readonly MatchCollectionStarManager _stars;
    private readonly LevelConfigsData _row = new() { id = 12, matchType = 1 };
    private readonly List<object?[]> _caught = new();
    // A goal asks the engine for its scorer; nothing else here reaches the engine.
    private readonly TestEngineModule _engine = new();

    // A round star of 2 m at the penalty spot's height, a flat star turned to face the goal, one player star.
    private static readonly Vector3 RoundAt = new(0.5f * 55f, 1.5f, 0.25f * 36f);
    private static readonly Vector3 FlatAt = new(0.8f * 55f, 1f, -0.1f * 36f);

    public StarCatchTests()
    {
        StateProcesser.ResetForTests();
        MatchPresentation.ResetForTests();
        GlobalInitialization.inited = true;
        var root = new SceneObject(LevelManager.MatchSceneName);
        _manager = root.AddComponent<MatchManager>();
        MatchRenderRig.Build(root);
        _stars = MatchStarRig.Build(root);
        _handler = _manager.ChangeMatchHandler<ClubMatchHandler>();
        _handler.levelId = "12";
        _handler.levelConfig = _row;
        var piece = new LevelPieceConfig();
        piece.SpactialStars.Add(new LevelPieceSpactialStarConfig { Pos = new Vec3 { X = 0.5f, Y = 1.5f, Z = 0.25f }, Size = 2f });
        piece.SpactialStars.Add(new LevelPieceSpactialStarConfig { Pos = new Vec3 { X = 0.8f, Y = 1f, Z = -0.1f }, Size = 2f, Rotate = 0f, OverridePrefab = MatchStarRig.PlaneStarPrefab });
        piece.Team1Players.Add(new LevelPlayerConfig { Index = 7, HaveStar = true });
        piece.Team1Players.Add(new LevelPlayerConfig { Index = 8 });
        _handler.levelProtoConfig = new LevelConfig { HeldLevelPieces = new List<LevelPieceConfig> { piece, new LevelPieceConfig() } };
        _handler.isPlaying = true;
        _handler.runEngineStep = false;
        EventDispatcher.AddListener(MatchCollectionStarManager.ECollectionStarEvent.GetStar, new Action<object?[]>(args => _caught.Add(args)));
        BallAt(new Vector3(-40f, 0.11f, 0f));
        Frames(1);
        StartPiece(0);
    }

    public override void Dispose()
    {
        _engine.Dispose();
        base.Dispose();
    }

    private void StartPiece(int index)
    {
        _handler.index = index;
        EventDispatcher.Dispatch(EMatchEvent.AfterResetEngineLevel, index, _row);
    }

    /// <summary>Puts the ball where the engine would: the buffer holds engine axes, z up.</summary>
    private static void BallAt(Vector3 scene)
    {
        MatchRender.managedArray[0] = scene.X;
        MatchRender.managedArray[1] = scene.Z;
        MatchRender.managedArray[2] = scene.Y;
    }

    private void BallThrough(Vector3 at)
    {
        BallAt(at);
        Frames(1);
    }

    [Fact]
    public void A_piece_builds_its_floating_and_player_stars_under_the_star_node()
    {
        Assert.Equal(3, _stars.GetTotalStarCount());
        var round = Assert.IsType<MatchCollectionStarHandlerSpatial>(_stars.GetStarByIndex(0));
        Assert.Equal(RoundAt, round.startPosition);
        Assert.Equal(1f, round.spactialStarRadius);
        Assert.Same(_stars.transform, round.starObject!.transform.parent);
        Assert.True(Assert.IsType<MatchCollectionStarHandlerSpatial>(_stars.GetStarByIndex(1)).entity!.plane);
        var carried = Assert.IsType<MatchCollectionStarHandlerPlayer>(_stars.GetStarByIndex(2));
        Assert.Equal(7, carried.playerIndex);
        Assert.NotNull(carried.playerNode);
        Assert.Null(_stars.GetStarByIndex(3));
        Assert.False(_stars.GetCatchStateByIndex(3));
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    public static TheoryData<string, int, Vector3, bool, float, int> Catches => new()
    {
        // star, ball position → caught, accuracy, points (ceiling of score × accuracy)
        { "round star, through its centre", 0, RoundAt, true, 1f, MatchStarRig.StarScore },
        { "round star, half way out", 0, RoundAt + new Vector3(0f, 0.5f, 0f), true, 0.5f, MatchStarRig.StarScore / 2 },
        { "round star, grazing its edge", 0, RoundAt + new Vector3(0.999f, 0f, 0f), true, 0.001f, 1 },
        { "round star, just outside", 0, RoundAt + new Vector3(0f, 0f, 1.01f), false, 0f, 0 },
        { "flat star, through its face off centre", 1, FlatAt + new Vector3(0f, 0.3f, 0.4f), true, 0.5f, MatchStarRig.PlaneStarScore / 2 },
        { "flat star, in front of its face on its axis", 1, FlatAt + new Vector3(0.8f, 0f, 0f), true, 1f, MatchStarRig.PlaneStarScore },
        { "flat star, beyond its radius in 3-D", 1, FlatAt + new Vector3(0.9f, 0.3f, 0.4f), false, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(Catches))]
    public void A_ball_through_a_star_catches_it_and_scores_it_by_accuracy(string situation, int star, Vector3 ball, bool caught, float accuracy, int points)
    {
        var spatial = Assert.IsAssignableFrom<MatchCollectionStarHandlerSpatial>(_stars.GetStarByIndex(star));
        Assert.Equal(caught, spatial.CatchAccuracy(ball, out float measured));
        Assert.True(MathF.Abs(accuracy - measured) < 1e-3f, $"{situation}: accuracy {measured}");

        BallThrough(ball);

        Assert.Equal(caught, _stars.GetCatchStateByIndex(star));
        Assert.Equal(points, _stars.totalScore);
        if (!caught)
        {
            Assert.Empty(_caught);
            return;
        }
        var args = Assert.Single(_caught);
        Assert.Equal(new object?[] { true, 1, points, points, spatial }, args);
        // Once per star: the ball lingering in it scores nothing more.
        Frames(3);
        Assert.Single(_caught);
    }

    /// <summary>Writes the ball into the buffer during the frame's updates, as the engine thread does once the frame has queued its steps.</summary>
    private sealed class MidFrameEngineWrite : Behaviour
    {
        public Vector3? write;

        protected override void OnUpdate()
        {
            if (write is not { } at) return;
            BallAt(at);
            write = null;
        }
    }

    public static TheoryData<string, bool> EngineWriteLands => new()
    {
        { "before the star's check", true },
        { "after the star's check", false },
    };

    [Theory]
    [MemberData(nameof(EngineWriteLands))]
    public void A_catch_is_judged_on_the_ball_the_frame_began_with_whichever_thread_writes_first(string lands, bool beforeTheStar)
    {
        // The engine's write runs in a component updated before the stars (made before them) or after them.
        var writer = beforeTheStar
            ? new SceneObject("engine write").AddComponent<MidFrameEngineWrite>()
            : null;
        EventDispatcher.Dispatch(EMatchEvent.AfterWaitEndEngineLevel);
        Frames(1);
        StartPiece(0);
        writer ??= new SceneObject("engine write").AddComponent<MidFrameEngineWrite>();
        Frames(1);

        writer.write = RoundAt;
        Frames(1);
        Assert.False(_stars.GetCatchStateByIndex(0), $"{lands}: caught in the frame whose steps put the ball there");
        Frames(1);
        Assert.True(_stars.GetCatchStateByIndex(0), lands);
        Assert.Equal(MatchStarRig.StarScore, _stars.totalScore);
    }

    [Fact]
    public void A_player_star_is_caught_by_its_players_own_touch_only()
    {
        EventDispatcher.Dispatch(EMatchEvent.PlayerTouchBall, 8, 0);
        EventDispatcher.Dispatch(EMatchEvent.PlayerTouchBall, 7, 2);
        Assert.False(_stars.GetCatchStateByIndex(2));
        EventDispatcher.Dispatch(EMatchEvent.PlayerTouchBall, 7, 1);
        Assert.True(_stars.GetCatchStateByIndex(2));
        Assert.Equal(1, _stars.GetTempCollectStarCount());
    }

    public static TheoryData<string, Action<BasicMatchHandler>> NotCounting => new()
    {
        { "after the piece's goal", h => h.OnMatchScored() },
        { "while play is held for a touch", h => h.isPlaying = false },
        { "in the piece's end wait", h => h.endWaitting = true },
    };

    [Theory]
    [MemberData(nameof(NotCounting))]
    public void A_catch_when_it_does_not_count_sets_no_flag_and_scores_nothing(string situation, Action<BasicMatchHandler> state)
    {
        state(_handler);
        BallThrough(RoundAt);
        Assert.False(_stars.GetCatchStateByIndex(0), situation);
        Assert.Equal(0, _stars.totalScore);
        Assert.Empty(_caught);
    }

    [Fact]
    public void A_goal_with_stars_uncaught_costs_a_level_star_each_and_the_next_piece_keeps_the_score()
    {
        BallThrough(RoundAt);
        EventDispatcher.Dispatch(EMatchEvent.Scored);
        Assert.Equal(2, _stars.missStarCount);
        Assert.Equal(1, _stars.GetLevelStarCount());

        var objects = _stars.matchCollectionStars.Select(s => s.starObject!).ToArray();
        EventDispatcher.Dispatch(EMatchEvent.AfterWaitEndEngineLevel);
        Frames(1);
        Assert.All(objects, o => Assert.False(EngineObject.IsAlive(o)));
        Assert.Equal(0, _stars.GetTotalStarCount());
        Assert.Equal(MatchStarRig.StarScore, _stars.totalScore);

        // The second piece has no stars: its goal costs nothing, and its reset keeps the won piece's score and the misses.
        StartPiece(1);
        Assert.Equal(MatchStarRig.StarScore, _stars.totalScore);
        EventDispatcher.Dispatch(EMatchEvent.Scored);
        Assert.Equal(2, _stars.missStarCount);
        Assert.Equal(MatchStarRig.StarScore, _handler.GetMatchScore());
    }

    // Piece 1 of the fixture gets a flat star of its own, so that each piece's score tells in the sum.
    private void GiveSecondPieceAFlatStar() =>
        _handler.levelProtoConfig!.LevelPieces[1].SpactialStars.Add(new LevelPieceSpactialStarConfig
        {
            Pos = new Vec3 { X = 0.8f, Y = 1f, Z = -0.1f }, Size = 2f, OverridePrefab = MatchStarRig.PlaneStarPrefab,
        });

    // One step of a level run: "piece N" (its reset), "round" or "flat" (the ball through that star), "won" (the
    // goal and the score wait), "snapshot" (a kick's record) and "rewind" (back to that record).
    private void Step(string step)
    {
        switch (step)
        {
            case "round": BallThrough(RoundAt); break;
            case "flat": BallThrough(FlatAt); break;
            case "won":
                BallAt(new Vector3(-40f, 0.11f, 0f));
                Frames(1);
                EventDispatcher.Dispatch(EMatchEvent.Scored);
                EventDispatcher.Dispatch(EMatchEvent.AfterWaitEndEngineLevel);
                Frames(1);
                break;
            case "snapshot": StateProcesser.StartRetrive(); break;
            case "rewind":
                _handler.isPlaying = false;
                StateProcesser.StartApply(0);
                _handler.isPlaying = true;
                break;
            default:
                Assert.StartsWith("piece ", step);
                BallAt(new Vector3(-40f, 0.11f, 0f));
                Frames(1);
                StartPiece(int.Parse(step["piece ".Length..], System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    private const int Round = MatchStarRig.StarScore, Flat = MatchStarRig.PlaneStarScore;

    public static TheoryData<string, string[], int> LevelRuns => new()
    {
        // situation, the run after piece 0's reset → the level's match score
        { "two won pieces add up", ["round", "won", "piece 1", "flat", "won"], Round + Flat },
        { "a piece started again drops what it had gained", ["round", "won", "piece 1", "flat", "piece 1", "won"], Round },
        { "a piece lost and then won counts once", ["round", "won", "piece 1", "flat", "piece 0", "round", "won", "piece 1", "flat", "won"], Round + Flat },
        { "a restart from the first piece starts at none", ["round", "won", "piece 1", "piece 0", "won", "piece 1", "flat", "won"], Flat },
        { "a rewind in the second piece goes back to the score at its snapshot", ["round", "won", "piece 1", "snapshot", "flat", "rewind", "won"], Round },
    };

    [Theory]
    [MemberData(nameof(LevelRuns))]
    public void The_levels_score_is_the_sum_of_its_won_pieces(string situation, string[] run, int score)
    {
        GiveSecondPieceAFlatStar();
        foreach (var step in run) Step(step);

        var successes = new List<object?[]>();
        EventDispatcher.AddListener(ELevelEvent.LevelSuccess, new Action<object?[]>(args => successes.Add(args)));
        _handler.OnLevelSuccess();
        var success = Assert.Single(successes);
        Assert.True(score == (int)success[5]!, $"{situation}: match score {success[5]}, not {score}");
    }

    [Fact]
    public void A_won_trophy_level_hands_the_sum_of_its_pieces_to_the_event_whose_best_goes_to_the_ranking()
    {
        _row.matchType = 4;
        var trophy = TrophyActivityManager.Instance;
        GiveSecondPieceAFlatStar();
        foreach (var step in new[] { "round", "won", "piece 1", "flat", "won" }) Step(step);

        _handler.OnLevelSuccess();

        Assert.Equal((Round + Flat, Round + Flat), (trophy.lastScore, trophy.totalScore));
        Assert.Equal(Round + Flat, trophy.currentActivityBestScore);
    }

    public static TheoryData<int, int> Clamped => new()
    {
        { 0, 3 }, { 1, 2 }, { 3, 0 }, { 4, 0 }, { 9, 0 }, { -2, 3 },
    };

    [Theory]
    [MemberData(nameof(Clamped))]
    public void A_levels_star_count_stays_within_none_and_three(int missed, int stars)
    {
        _stars.missStarCount = missed;
        Assert.Equal(stars, _stars.GetLevelStarCount());
    }

    [Fact]
    public void A_restart_from_the_first_piece_forgets_the_misses_of_the_abandoned_run()
    {
        EventDispatcher.Dispatch(EMatchEvent.Scored);
        Assert.Equal(3, _stars.missStarCount);
        StartPiece(1);
        Assert.Equal(3, _stars.missStarCount);

        // The sequence plays piece 0 again after the restart.
        StartPiece(0);
        Assert.Equal(0, _stars.missStarCount);
        Assert.Equal(3, _stars.GetLevelStarCount());
        Assert.Equal(3, _stars.GetTotalStarCount());
    }

    [Fact]
    public void A_rewind_to_a_snapshot_makes_the_stars_caught_since_catchable_again()
    {
        BallThrough(FlatAt);
        StateProcesser.StartRetrive();
        BallThrough(RoundAt);
        Assert.Equal(MatchStarRig.StarScore + MatchStarRig.PlaneStarScore, _stars.totalScore);

        _handler.isPlaying = false;
        StateProcesser.StartApply(0);
        _handler.isPlaying = true;

        Assert.Equal(new[] { false, true, false }, _stars.starCatchStates);
        Assert.Equal(MatchStarRig.PlaneStarScore, _stars.totalScore);
        var round = _stars.GetStarByIndex(0)!;
        Assert.True(round.available);
        Assert.False(round.isGet);
        // The replayed shot catches it again and scores it again.
        BallAt(Vector3.Zero);
        Frames(1);
        BallThrough(RoundAt);
        Assert.True(_stars.GetCatchStateByIndex(0));
        Assert.Equal(MatchStarRig.StarScore + MatchStarRig.PlaneStarScore, _stars.totalScore);
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e39")] // past the float range: read as infinity
    public void A_continuous_shot_star_number_that_is_not_finite_keeps_its_default_with_a_line(string bad)
    {
        var row = new LevelConfigsData { id = 103, matchType = 5, exten2 = new[] { "spot", "", bad, bad, bad } };
        _handler.levelConfig = row;
        EventDispatcher.Dispatch(EMatchEvent.AfterResetEngineLevel, 0, row);

        var star = Assert.IsType<MatchCollectionStarHandlerSpatial>(Assert.Single(_stars.matchCollectionStars));
        Assert.Equal((MatchCollectionStarManager.DefaultTrophyStarSize / 2f, -1f, -1f), (star.spactialStarRadius, star.lastDuration, star.showNextDelay));
        var at = star.startPosition;
        Assert.True(float.IsFinite(at.Y) && float.IsFinite(at.Z), $"placed at {at}");
        Assert.Equal(3, Logged.Count(l => l.Type == LogType.Error && l.Message.Contains($"\"{bad}\" is not a finite number")));
        // Shown, it is not caught from across the pitch, as a star of no number or of no bound for a size would be.
        _stars.SetStarActive(0, true);
        Frames(3);
        Assert.False(star.isGet);
    }

    [Fact]
    public void The_continuous_shot_match_takes_its_stars_from_the_level_row_five_entries_each_all_hidden()
    {
        var row = new LevelConfigsData
        {
            id = 102,
            matchType = 5,
            exten2 = new[]
            {
                "spot", "", "1.8", "8", "-1",
                "spot", MatchStarRig.PlaneStarPrefab, "big", "none", "2",
                "move1", "", "", "", "",
                "spot", "", "2",
            },
        };
        _handler.levelConfig = row;
        EventDispatcher.Dispatch(EMatchEvent.AfterResetEngineLevel, 0, row);

        Assert.Equal(3, _stars.GetTotalStarCount());
        var first = Assert.IsType<MatchCollectionStarHandlerSpatial>(_stars.GetStarByIndex(0));
        Assert.Equal((0.9f, 8f, -1f), (first.spactialStarRadius, first.lastDuration, first.showNextDelay));
        // In the goal mouth, the whole star inside it.
        var at = first.startPosition;
        Assert.Equal(55f, at.X);
        Assert.InRange(at.Y, 0.9f, 3.125f - 0.9f);
        Assert.InRange(at.Z, 0.9f - 4.575f, 4.575f - 0.9f);
        // Numbers that do not read keep their defaults.
        var second = Assert.IsType<MatchCollectionStarHandlerSpatial>(_stars.GetStarByIndex(1));
        Assert.Equal((1.1f, -1f, 2f), (second.spactialStarRadius, second.lastDuration, second.showNextDelay));
        Assert.Equal(MatchStarRig.PlaneStarPrefab, second.prefabPath);
        var moving = Assert.IsType<MatchCollectionStarHandlerSpatialMovable>(_stars.GetStarByIndex(2));
        Assert.NotNull(moving.clip);
        Assert.All(_stars.matchCollectionStars, s => Assert.False(s.activate));

        // A hidden star's clock does not run; shown, it moves along its path and its clock runs out.
        Frames(10);
        Assert.Equal(8f, first._lastDurationLeft);
        _stars.SetStarActive(2, true);
        var before = moving.startPosition;
        Frames(10);
        Assert.NotEqual(before, moving.startPosition);
        Assert.Equal(55f, moving.startPosition.X, 3);
        var missed = new List<object?[]>();
        EventDispatcher.AddListener(MatchCollectionStarManager.ECollectionStarEvent.MissStar, new Action<object?[]>(args => missed.Add(args)));
        _stars.SetStarActive(0, true);
        Frames(9 * 60);
        Assert.Same(first, Assert.Single(missed)[0]);
        Assert.False(first.available);
    }
}
