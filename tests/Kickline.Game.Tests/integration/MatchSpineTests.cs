using System.Numerics;
using EngineMessage;
using Kickline.Content;
using Kickline.Platform;

namespace Kickline.Game.Tests.Integration;

/// <summary>
/// Level "1" started through the match manager and played to its success over the stand-in engine: the pieces
/// are sequenced by the test (the match sequence is not this piece's), each touch is answered with a kick the
/// kick formulas compute toward the goal or the suggested receiver, and the events arrive in order on the main
/// thread. Also the level start's checks and what it sets up.
/// </summary>
public sealed class MatchSpineTests : StandInEngineTest
{
    private readonly List<(object Event, object?[] Args, int Thread)> _flow = new();
    private readonly List<string> _setUp = new();
    private readonly SpineCamera _camera;
    private readonly SpineReviewCamera _review;
    private readonly MatchManager _manager;
    private int _homeLoads;

    public MatchSpineTests()
    {
        WarmUp();
        Scenes.Register(HomeScene.SceneName, () => { _homeLoads++; _ = new SceneObject(HomeScene.SceneName); });
        foreach (var value in Enum.GetValues<EMatchEvent>()) Listen(value);
        foreach (var value in Enum.GetValues<ELevelEvent>()) Listen(value);
        var render = new SceneObject("SpineRender").AddComponent<SpineRender>();
        render.inner = Render;
        render.setUp = _setUp;
        MatchPresentation.render = render;
        _camera = new SceneObject("SpineCamera").AddComponent<SpineCamera>();
        _camera.calls = SceneCalls;
        _camera.setUp = _setUp;
        _camera.enabled = false;
        _review = new SceneObject("SpineReviewCamera").AddComponent<SpineReviewCamera>();
        MatchPresentation.cameraDirector = _camera;
        MatchPresentation.reviewCameraDirector = _review;
        _manager = new SceneObject("MatchManager").AddComponent<MatchManager>();
        _ = TouchBallHandler.Instance;
        Frames(1);
    }

    private void Listen<T>(T value) where T : struct, Enum =>
        EventDispatcher.AddListener(value, new Action<object?[]>(args =>
        {
            _flow.Add((value, args, Environment.CurrentManagedThreadId));
            _setUp.Add("event " + value);
        }));

    private object[] FlowEvents(params object[] kept) => _flow.Select(e => e.Event).Where(e => kept.Contains(e)).ToArray();

    [Fact]
    public void Level_1_starts_as_youth_training_with_its_render_and_camera_set_up_before_LevelInit()
    {
        _manager.StartLevel("1", true);

        var handler = Assert.IsType<YouthTrainingMatchHandler>(_manager.matchHandler);
        Assert.Equal("1", handler.levelId);
        Assert.Equal(1, handler.levelConfig!.id);
        Assert.True(handler.debugMovement);
        Assert.NotEmpty(handler.levelProtoConfig!.LevelPieces);
        Assert.True(_camera.enabled);
        Assert.False(_review.enabled);
        Assert.Equal(new[] { "InitRender", "CameraInit", "event LevelInit", "event PreMatchStart", "ResetLevelRender" }, _setUp);
        var init = Assert.Single(_flow, e => e.Event is ELevelEvent.LevelInit);
        Assert.Same(handler.levelConfig, init.Args[0]);
        Assert.Same(handler.levelProtoConfig, init.Args[1]);
        Assert.Equal(new object[] { ELevelEvent.LevelInit, EMatchEvent.PreMatchStart }, _flow.Select(e => e.Event));
        Assert.Empty(Complaints());
    }

    public static TheoryData<string, string?, string> BadStarts => new()
    {
        { "not a number", "abc", "is not a level id" },
        { "a sign", "-1", "is not a level id" },
        { "empty", "", "is not a level id" },
        { "no row", "9999", "not in the level table" },
        { "a match type no handler plays", "2", "match type 9" },
        { "no level file", "777", "level file or one of its piece files" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void A_start_that_cannot_go_on_goes_home_with_its_reason_and_changes_nothing(string situation, string? id, string reason)
    {
        var table = ConfigManager.Instance.GetConfigs<LevelConfigs>()!;
        if (situation == "a match type no handler plays") table.id[2].matchType = 9;
        if (situation == "no level file") table.id[777] = new LevelConfigsData { id = 777, matchType = 1 };

        _manager.StartLevel(id!, false);
        Frames(3);

        Assert.Null(_manager.matchHandler);
        var line = Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.StartsWith(MatchManager.LeaveLevelLog, StringComparison.Ordinal));
        Assert.Contains(reason, line.Message);
        // No level was set up; the one event says the level was left, and why.
        var left = Assert.Single(_flow);
        Assert.Equal(ELevelEvent.LevelLeft, left.Event);
        Assert.Equal(new object?[] { line.Message[MatchManager.LeaveLevelLog.Length..] }, left.Args);
        Assert.Equal(1, _homeLoads);
    }

    [Fact]
    public void A_level_id_with_a_leading_zero_is_the_same_level()
    {
        _manager.StartLevel("01", false);
        Assert.Equal("1", _manager.matchHandler!.levelId);
    }

    [Fact]
    public void Level_1_played_through_its_pieces_with_kicks_from_the_formulas_reaches_LevelSuccess_with_its_events_in_order()
    {
        PlayLevel1ToSuccess(_manager);
    }

    [Fact]
    public void Level_1_in_the_game_s_own_match_scene_reaches_every_presentation_part_and_moves_ball_and_camera()
    {
        // The scene that the level start loads, with its real render, players and cameras in place of the fakes.
        MatchPresentation.ResetForTests();
        ContentScenes.Register();
        Scenes.LoadScene(LevelManager.MatchSceneName);
        Frames(1);
        var render = Assert.IsType<MatchRender>(MatchPresentation.render);
        var director = Assert.IsType<MatchCameraDirector>(MatchPresentation.cameraDirector);
        Assert.IsType<ReviewCameraDirector>(MatchPresentation.reviewCameraDirector);
        var manager = MatchManager.Instance;
        var cameraAtStart = director.camera!.transform.position;

        var handler = PlayLevel1ToSuccess(manager);

        Assert.True(director.enabled);
        Assert.NotEqual(cameraAtStart, director.camera.transform.position);
        // The ball stands where the engine's buffer puts it, through the render's own apply.
        render.EnsureCompleted();
        render.ApplyRenderInfo(false);
        var e = MatchRender.managedArray;
        Assert.Equal(new Vector3(e[0], e[2], e[1]), render.ball!.position);
        // The last goal was scored by one of the user's side, as the engine reports it.
        Assert.InRange(handler.lastShotPlayerIndex, 0, 10);
    }

    [Fact]
    public void A_presentation_part_missing_while_a_level_runs_is_an_error_once()
    {
        _manager.StartLevel("1", false);
        MatchPresentation.cameraDirector = null;
        var handler = _manager.matchHandler!;
        handler.PlayEnigneLevelPiece(0);
        for (int frame = 0; frame < 600 && !Events.Exists(x => x.Event == EMatchEvent.TouchBallStartHandle); frame++) PlayFrame(handler);

        var missing = Logged.Where(l => l.Type == LogType.Error && l.Message.Contains("the match scene has no match camera director", StringComparison.Ordinal)).ToList();
        Assert.Single(missing);
    }

    /// <summary>Starts level "1" through the manager and plays each piece to a goal, then checks the spine's events.</summary>
    private BasicMatchHandler PlayLevel1ToSuccess(MatchManager manager)
    {
        manager.StartLevel("1", false);
        var handler = Assert.IsType<YouthTrainingMatchHandler>(manager.matchHandler);
        // The spine is driven piece by piece here; the level's own sequence would drive it too.
        handler.StopAllRoutines();
        var pieces = handler.levelProtoConfig!.LevelPieces;
        int goals = 0, assists = 0;

        for (int piece = 0; piece < pieces.Count; piece++)
        {
            Assert.True(handler.PlayEnigneLevelPiece(piece));
            TouchBallHandler.Instance.touchHandleIndex = 0;
            var (shooter, passer) = PlayPieceToGoal(handler, piece);
            handler.EndEngineLevelPiece(piece);
            Assert.Equal(shooter, handler.lastShotPlayerIndex);
            if (shooter == Consts.playerAtTeamIndex) goals++;
            else if (passer == Consts.playerAtTeamIndex) assists++;
            handler.AfterWaitEndEngineLevelPiece(piece);
        }
        handler.OnLevelSuccess();

        Assert.Equal((goals, assists), (handler.playerScoredCount, handler.playerHelpedScoredCount));
        Assert.True(goals + assists > 0, "the user's player had no part in any goal");
        var success = Assert.Single(_flow, e => e.Event is ELevelEvent.LevelSuccess);
        Assert.Equal(new object?[] { "1", 3, goals, assists, handler.levelConfig, 0 }, success.Args);

        // The spine's events in order: the start, then per piece its reset, its goal and its end, then the success.
        var expected = new List<object> { ELevelEvent.LevelInit, EMatchEvent.PreMatchStart };
        for (int piece = 0; piece < pieces.Count; piece++)
            expected.AddRange(new object[] { EMatchEvent.PreResetEngineLevel, EMatchEvent.AfterResetEngineLevel, EMatchEvent.ResetEngineLevelUpdateScoreTime, EMatchEvent.Scored, EMatchEvent.AfterEndEngineLevel });
        expected.Add(ELevelEvent.LevelSuccess);
        Assert.Equal(expected, FlowEvents(expected.Distinct().ToArray()));
        var resets = _flow.Where(e => e.Event is EMatchEvent.AfterResetEngineLevel).Select(e => e.Args[0]).ToArray();
        Assert.Equal(Enumerable.Range(0, pieces.Count).Cast<object>(), resets);
        var scores = _flow.Where(e => e.Event is EMatchEvent.ResetEngineLevelUpdateScoreTime).Select(e => e.Args).ToArray();
        for (int piece = 0; piece < pieces.Count; piece++)
            Assert.Equal(new object?[] { pieces[piece].ScoreTeam1, pieces[piece].ScoreTeam2, pieces[piece].MatchTime }, scores[piece]);
        Assert.All(_flow, e => Assert.Equal(MainThread, e.Thread));
        Assert.DoesNotContain(_flow, e => e.Event is EMatchEvent.NeedRewind);
        Assert.Empty(Complaints());
        return handler;
    }

    /// <summary>
    /// Answers each touch of the piece with a computed kick until a goal: a pass along the engine's suggestion
    /// to its receiver, or a shot at the far post. Answers the scorer's slot and the slot of the pass before it.
    /// </summary>
    private (int Shooter, int Passer) PlayPieceToGoal(BasicMatchHandler handler, int piece)
    {
        int touches = Events.Count(e => e.Event == EMatchEvent.TouchBallStartHandle);
        int goalsBefore = Events.Count(e => e.Event == EMatchEvent.Scored);
        int lastKicker = -1, passer = -1;
        for (int frame = 0; frame < 3000; frame++)
        {
            PlayFrame(handler);
            Assert.False(Events.Exists(e => e.Event == EMatchEvent.NeedRewind), $"piece {piece}: a kick failed and a rewind was offered: "
                + string.Join(", ", Events.Select(e => e.Event)) + " | " + string.Join(" | ", Logged.Where(l => l.Message.StartsWith("spine", StringComparison.Ordinal)).Select(l => l.Message)));
            if (Events.Count(e => e.Event == EMatchEvent.Scored) > goalsBefore) return (lastKicker, passer);
            var touchEvents = Events.Where(e => e.Event == EMatchEvent.TouchBallStartHandle).ToList();
            if (touchEvents.Count == touches) continue;
            touches = touchEvents.Count;
            var touch = Assert.IsType<MessageTouchBallStart>(touchEvents[^1].Args[0]);
            passer = lastKicker;
            lastKicker = touch.PlayerIndex;
            AnswerWithNaturalKick(handler, touch);
        }
        Assert.Fail($"piece {piece} saw no goal; raised: {string.Join(", ", Events.Select(e => e.Event))}");
        return default;
    }

    /// <summary>The fixture's buffer render, with the level set-up the level start asks of a match render recorded.</summary>
    private sealed class SpineRender : Behaviour, MatchPresentation.IRender
    {
        public BufferRender inner = null!;
        public List<string> setUp = new();

        public Transform? ball => inner.ball;

        public void ApplyRenderInfo(bool enableDebugRender) => inner.ApplyRenderInfo(enableDebugRender);

        public void ParalApplyRenderInfo(bool render) => inner.ParalApplyRenderInfo(render);

        public void EnsureCompleted() => inner.EnsureCompleted();

        public void ResetBallTrail(int frame) => inner.ResetBallTrail(frame);

        public void InitRender(LevelMessage.LevelConfig levelProtoConfig) => setUp.Add("InitRender");

        public void ResetLevelRender(LevelConfigsData levelConfig, LevelMessage.LevelConfig levelProtoConfig) => setUp.Add("ResetLevelRender");
    }

    /// <summary>The match camera director's set-up, as the level start asks for it.</summary>
    private sealed class SpineCamera : Behaviour, MatchPresentation.ICameraDirector
    {
        public List<string> calls = new();
        public List<string> setUp = new();

        public void OnNearTouchBall() => calls.Add("OnNearTouchBall");

        public void OnBallOut() => calls.Add("OnBallOut");

        public void ResetCameraPositonWithPlayer(int playerIndex) => calls.Add($"ResetCameraPositonWithPlayer({playerIndex})");

        public void Init() => setUp.Add("CameraInit");
    }

    private sealed class SpineReviewCamera : Behaviour, MatchPresentation.IReviewCameraDirector
    {
        public void SwitchToNextCamera() { }
    }
}
