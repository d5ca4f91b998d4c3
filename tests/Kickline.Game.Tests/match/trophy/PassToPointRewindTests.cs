using System.Numerics;
using EngineMessage;
using Kickline.Platform;
using ProtoCommon;
using PassToPoint = Kickline.Game.TrophyActivityPassToPointMatchHandler;

namespace Kickline.Game.Tests.Match.Trophy;

/// <summary>
/// Rewinds in the pass-to-point match, asked for by the engine inside its steps as a real engine does (the
/// stand-in asks for none in the trophy matches): the serve they interrupt is counted once, from the pass that
/// stands, and the game goes on with the engine stepping. The tests' engine module steps on the game's engine
/// thread; the ball is moved by hand, and every frame waits for the engine thread's work.
/// </summary>
public sealed class PassToPointRewindTests : TrophyFixture
{
    private readonly PassToPoint _handler;
    private readonly List<(int Serve, int Score, int Total)> _scores = new();
    private readonly List<int> _serves = new();

    // What the engine sends in its next step: a rewind request with this content (-1: none), and, once the
    // opponent's serve has started, his turn.
    private int _rewindToSend = -1;
    private bool _opponentTurnSent;

    public PassToPointRewindTests()
    {
        TrophyActivityManager.Instance.SetShowedGuide(6, true);
        _handler = Handler<PassToPoint>(6, "1");
        _handler.levelConfig!.exten2 = new[] { "2", "10" };
        (_handler.difficulity, _handler.serveRound, _handler.targetSize) = PassToPoint.ReadModeValues(_handler.levelConfig);
        _handler.runEngineStep = true;
        EventDispatcher.AddListener(PassToPoint.Event.ScoreChange, (Action<int, int, int>)((i, d, t) => _scores.Add((i, d, t))));
        EventDispatcher.AddListener(PassToPoint.Event.ServeInit, (Action<int>)_serves.Add);
        TestEngineModule.OnStep = EngineStep;
    }

    // Runs inside StepEngine, on the engine thread.
    private void EngineStep()
    {
        int content = Interlocked.Exchange(ref _rewindToSend, -1);
        if (content >= 0) EngineStandIn.Send(MessageModuleEnum.NwaitRewrindHandle, new IntMessage { Content = content });
        if (!_opponentTurnSent && TestEngineModule.Calls.Any(c => c.Name == "SetPassToPointModeState" && Equals(c.Args[0], -2)))
        {
            _opponentTurnSent = true;
            EngineStandIn.Send(MessageModuleEnum.NonRoundOppositHandle);
        }
    }

    private void Play(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Frames(1);
            Assert.True(MatchEngineUpdateThread.Instance.EnsureAllEngineThreadWorkDone());
        }
    }

    private void PlayUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Play();
        Assert.True(condition(), $"not reached within {maxFrames} frames");
    }

    private static int Steps => TestEngineModule.Calls.Count(c => c.Name == "StepEngine");

    private static bool OpponentKicked => TestEngineModule.Calls.Any(c => c.Name == "SetTouchBallVector" && Equals(c.Args[0], PassToPoint.OppositPlayerIndex));

    private TrophyPassToPointView Board()
    {
        var hud = Assert.IsType<GameUI>(UI.Open<GameUI>());
        Play();
        return hud.trophyPassToPointView!;
    }

    // The user kicks the touch on offer (as a released stroke does), then the ball rolls from where it lies to
    // (x, z) over the given frames, and lies still there.
    private void UserPass(float x, float z, int rollFrames)
    {
        Kick();
        Roll(x, z, rollFrames);
    }

    private void Kick()
    {
        var input = TouchBallHandler.Instance;
        PlayUntil(() => input.touchOnOffer && input.isWaitting, 200);
        input.SimulateTouchBallHandle("9,False,1,0,0,10,0,0");
        PlayUntil(() => !input.touchOnOffer, 5);
    }

    private void Roll(float x, float z, int frames)
    {
        var from = Ball.position;
        for (int i = 1; i <= frames; i++)
        {
            PutBall(from.X + (x - from.X) * i / frames, 0.11f, from.Z + (z - from.Z) * i / frames);
            Play();
        }
    }

    private static readonly int SetUpFrames = (int)Math.Round((2f + 0.5f + 1.5f) * 64);

    public static TheoryData<string, float, int, int> RePasses => new()
    {
        { "the pass stopped in the circle, and the pass made again stops quickly", 2.5f, 75, 20 },
        { "the pass stopped in the circle, and the pass made again rolls long", 2.5f, 75, 100 },
        { "the pass left the pitch, and the pass made again stops quickly", 60f, 0, 20 },
        { "the pass left the pitch, and the pass made again rolls long", 60f, 0, 100 },
    };

    [Theory]
    [MemberData(nameof(RePasses))]
    public void A_rewind_the_engine_asks_for_after_the_serve_was_scored_and_that_the_user_takes_counts_the_serve_once_from_the_pass_made_again(
        string situation, float firstTo, int firstScore, int rollFrames)
    {
        var board = Board();
        OfferTouch(_handler);
        PutBall(-28f, 0.11f, 0f);
        UserPass(firstTo, 0f, 20);
        Play(3);
        Assert.Equal(new[] { (0, firstScore, firstScore) }, _scores);
        Assert.True(_handler.resetDelayFrame > 0, situation);

        // The engine asks for its rewind (the ball ran out) while the serve counts down; the user takes it.
        Interlocked.Exchange(ref _rewindToSend, 0);
        PlayUntil(() => UI.GetPanel<RewindHandlePanel>() is not null, 200);
        UI.GetPanel<RewindHandlePanel>()!.OnButtonConfirmClicked();
        PlayUntil(() => _handler.rewindStage == BasicMatchHandler.RewindStage.WaitingDrag, 20);
        // The serve is open again, on the board too.
        Assert.Equal((0, 0, false), (_handler.serveScoreLeft, _handler.lastScore, _handler.serveScored));
        Assert.Equal(TrophyPassToPointView.ToPointStateItem.Empty, board.toPointStateItems[0].state);
        Assert.Equal("0", board.score1!.text);

        // The engine has put the ball back where the pass was made; the user passes again.
        PutBall(-28f, 0.11f, 0f);
        UserPass(1f, 0f, rollFrames);
        Play(3);
        Assert.Equal(new[] { (0, firstScore, firstScore), (0, 90, 90) }, _scores);
        Assert.Equal((0, 90), (_handler.serveIndex, _handler.serveScoreLeft));
        Assert.Equal(TrophyPassToPointView.ToPointStateItem.Hit, board.toPointStateItems[0].state);
        Assert.Equal("90", board.score1.text);
        Assert.Null(UI.GetPanel<RewindHandlePanel>());

        // The next serve follows the pass made again, once.
        PlayUntil(() => _handler.serveIndex == 1, 130);
        Play(SetUpFrames + 10);
        Assert.Equal(new[] { 1 }, _serves);
        Assert.Equal(new[] { "-1", "-2" }, EngineCalls("SetPassToPointModeState"));
        Assert.Equal(90, _handler.serveScoreLeft);
    }

    [Fact]
    public void The_opponents_turn_from_a_step_before_a_piece_reset_is_dropped_and_spends_no_draw_of_the_shared_dice()
    {
        _handler.serveIndex = 1;
        PutBall(5f, 0.11f, 0f);
        int turns = 0;
        EventDispatcher.AddListener(PassToPoint.Event.OppositTouch, (Action)(() => turns++));
        SharedRandom.Seed(11);
        int next = SharedRandom.Range(0, 1_000_000);
        SharedRandom.Seed(11);

        // The old run's last step sends the opponents' turn; the restart's reset of the piece comes behind it.
        MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(() => EngineStandIn.Send(MessageModuleEnum.NonRoundOppositHandle));
        Assert.True(MatchEngineUpdateThread.Instance.EnsureAllEngineThreadWorkDone());
        Assert.True(_handler.PlayEnigneLevelPiece(0));

        Assert.Equal(0, turns);
        Assert.False(OpponentKicked);
        Assert.True(_handler.runEngineStep);
        // A seeded run draws the same dice as any other run of its seed.
        Assert.Equal(next, SharedRandom.Range(0, 1_000_000));
    }

    [Fact]
    public void A_rewind_the_engine_asks_for_too_late_in_a_serve_is_not_offered_in_the_next_one()
    {
        _handler.serveIndex = 1;
        PutBall(5f, 0.11f, 0f);
        _handler.OnOppositTouchBallHandle();
        // The opponent's ball leaves the circle (scored 0 at once) and rolls on off the pitch; only then does
        // the engine ask for its rewind, with less of the count-down left than the rewind's delay.
        Roll(60f, 0f, 100);
        Assert.Equal(new[] { (1, 0, 0) }, _scores);
        Assert.InRange(_handler.resetDelayFrame, 1, 63);
        Interlocked.Exchange(ref _rewindToSend, 0);
        PlayUntil(() => _handler.rewindStage == BasicMatchHandler.RewindStage.Delay, 5);

        PlayUntil(() => _handler.serveIndex == 2, 64);
        Assert.Equal(BasicMatchHandler.RewindStage.None, _handler.rewindStage);
        Play(SetUpFrames + 10);
        Assert.DoesNotContain("open RewindHandlePanel", Trace);
        Assert.DoesNotContain("NeedRewind", Trace);
        Assert.Equal(new[] { 2 }, _serves);
    }

    [Theory]
    [InlineData("the engine asks while the pass still rolls, which stops its steps", true)]
    [InlineData("the pass stops outside the circle and the match asks", false)]
    public void A_declined_rewind_counts_the_serve_once_with_0_and_the_opponent_plays_next_with_the_engine_stepping(string situation, bool engineAsks)
    {
        var board = Board();
        OfferTouch(_handler);
        PutBall(-28f, 0.11f, 0f);
        if (engineAsks)
        {
            Kick();
            Roll(-14f, 0f, 30);
            // Half way the engine asks (content 1: not a ball out) and stops stepping at once; the ball rolls on
            // a little under the offer.
            Interlocked.Exchange(ref _rewindToSend, 1);
            Roll(-12f, 0f, 3);
            Assert.False(_handler.runEngineStep, situation);
            Play(10);
            Assert.Empty(_scores);
        }
        else
        {
            UserPass(-20f, 0f, 20);
        }
        PlayUntil(() => UI.GetPanel<RewindHandlePanel>() is not null, 200);
        Assert.Equal(0, _handler.serveIndex);
        int steps = Steps;

        UI.GetPanel<RewindHandlePanel>()!.OnButtonCancleClicked();
        PlayUntil(() => _handler.serveIndex == 1, 5);
        Assert.Equal(new[] { (0, 0, 0) }, _scores);
        Assert.Equal(TrophyPassToPointView.ToPointStateItem.Miss, board.toPointStateItems[0].state);
        Assert.True(_handler.isPlaying && _handler.runEngineStep, situation);

        // The opponent's serve is set up and started, and the engine hands him his turn inside a step.
        PlayUntil(() => OpponentKicked, SetUpFrames + 20);
        Assert.True(Steps > steps);
        Assert.Equal(new[] { 1 }, _serves);
        Assert.Single(_scores, s => s.Serve == 0);
    }

    public static TheoryData<string, int, int> EngineRequests => new()
    {
        // situation, serve, the request's content (0: the ball ran out; 1: anything else, which stops the steps)
        { "the user's pass stopped in the circle, then the engine asks for its rewind", 0, 0 },
        { "the opponent's pass stopped in the circle, then the engine asks for its rewind", 1, 0 },
        { "the engine asks for its rewind while the opponent's pass still rolls", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(EngineRequests))]
    public void A_rewind_the_engine_asks_for_is_offered_only_in_the_users_serve_and_the_opponents_serve_stands_as_its_ball_lies(
        string situation, int serve, int content)
    {
        Board();
        Vector3 scoredAt = default;
        EventDispatcher.AddListener(PassToPoint.Event.ScoreChange, (Action<int, int, int>)((_, _, _) => scoredAt = Ball.position));
        if (serve == 0)
        {
            OfferTouch(_handler);
            PutBall(-28f, 0.11f, 0f);
            Kick();
        }
        else
        {
            _handler.serveIndex = 1;
            PutBall(8f, 0.11f, 0f);
            _handler.OnOppositTouchBallHandle();
            Assert.True(MatchEngineUpdateThread.Instance.EnsureAllEngineThreadWorkDone());
            Assert.True(OpponentKicked);
        }

        if (content == 0)
        {
            Roll(2.5f, 0f, 20);
            Play(3);
            Assert.Equal(new[] { (serve, 75, 75) }, _scores);
            // Asked with the count-down to the next serve still well above the rewind's delay.
            Assert.True(_handler.resetDelayFrame > 100, situation);
            Interlocked.Exchange(ref _rewindToSend, 0);
        }
        else
        {
            // Half way in the engine asks and stops its steps; the ball is still on its way in.
            Roll(5f, 0f, 12);
            Interlocked.Exchange(ref _rewindToSend, 1);
            Roll(2f, 0f, 12);
        }

        if (serve == 0)
        {
            PlayUntil(() => UI.GetPanel<RewindHandlePanel>() is not null, 200);
            Assert.Equal((BasicMatchHandler.RewindStage.Asking, 0), (_handler.rewindStage, _handler.serveIndex));
            return;
        }
        PlayUntil(() => _handler.serveIndex == 2, 200);
        // The request reached its answer (not dropped by the count-down), and nobody was asked.
        Assert.Contains("NeedRewind", Trace);
        Assert.DoesNotContain("open RewindHandlePanel", Trace);
        Assert.Null(UI.GetPanel<RewindHandlePanel>());
        Assert.Equal(BasicMatchHandler.RewindStage.None, _handler.rewindStage);
        // The opponent's serve is scored once, where his ball lay, and keeps its points.
        var (scoredServe, score, total) = Assert.Single(_scores);
        Assert.Equal((1, PassToPoint.ScoreOf(scoredAt, 10f)), (scoredServe, score));
        Assert.InRange(score, content == 0 ? 75 : 51, content == 0 ? 75 : 79);
        Assert.Equal((score, score, 0), (total, _handler.serveScoreRight, _handler.serveScoreLeft));
        // The engine steps on into the next serve.
        Assert.True(_handler.isPlaying && _handler.runEngineStep, situation);
        int steps = Steps;
        Play(5);
        Assert.True(Steps > steps, situation);
        Play(SetUpFrames + 10);
        Assert.Equal(new[] { 2 }, _serves);
        Assert.Single(_scores);
    }
}
