using System.Globalization;
using EngineMessage;
using Kickline.Game.Tests.Integration;
using Kickline.Platform;

namespace Kickline.Game.Tests.Match.Handlers;

/// <summary>
/// Youth level 1 of the sample career, played by its own sequence over the stand-in engine with the natural
/// kick, then replayed: the kept clips of both won pieces in the order they were played, each ended by its
/// touch point or its goal, on the replay camera, one engine step a frame, and after the last the first again.
/// </summary>
public sealed class ReviewReplayOverStandInTests : StandInEngineTest
{
    private readonly MatchManager _manager;
    private readonly FakeCamera _matchCamera;
    private readonly FakeCamera _replayCamera;
    private readonly List<(ReviewMatchHandler.Event Event, object?[] Args, float Time)> _replay = new();
    private readonly List<int> _kept = new();

    public ReviewReplayOverStandInTests()
    {
        WarmUp();
        _matchCamera = new SceneObject("MatchCameraDirector").AddComponent<FakeCamera>();
        _replayCamera = new SceneObject("ReviewCameraDirector").AddComponent<FakeCamera>();
        _replayCamera.enabled = false;
        MatchPresentation.cameraDirector = _matchCamera;
        MatchPresentation.reviewCameraDirector = _replayCamera;
        foreach (var value in Enum.GetValues<ReviewMatchHandler.Event>())
        {
            var e = value;
            EventDispatcher.AddListener(e, new Action<object?[]>(args => _replay.Add((e, args, Time.time))));
        }
        // The engine's note of the clips it keeps after each won piece; it arrives on the engine thread.
        Log.MessageReceived += (message, _, _) =>
        {
            if (!message.StartsWith("DidereDovar: kept ", StringComparison.Ordinal)) return;
            lock (_kept) _kept.Add(int.Parse(message.Split(' ')[2], CultureInfo.InvariantCulture));
        };
        _manager = new SceneObject("MatchManager").AddComponent<MatchManager>();
        _ = TouchBallHandler.Instance;
        Frames(1);
    }

    private static bool IsUserKick((EMatchEvent Event, object?[] Args, int Thread, float Time) e) =>
        e.Event == EMatchEvent.OnTouchBall && e.Args[0] is MessageOnTouchBall { PlayerHandle: true };

    [Fact]
    public void The_won_pieces_are_replayed_clip_by_clip_in_order_and_a_rewind_request_then_stops_the_replay()
    {
        _manager.StartLevel("1", false);
        Assert.IsType<YouthTrainingMatchHandler>(_manager.matchHandler);
        int answered = 0;
        for (int frame = 0; frame < 20000 && _manager.matchHandler is not ReviewMatchHandler; frame++)
        {
            PlayFrame(_manager.matchHandler!);
            Assert.DoesNotContain(Events, e => e.Event == EMatchEvent.NeedRewind);
            var touches = Events.Where(e => e.Event == EMatchEvent.TouchBallStartHandle).ToList();
            if (touches.Count == answered) continue;
            answered = touches.Count;
            AnswerWithNaturalKick(_manager.matchHandler!, Assert.IsType<MessageTouchBallStart>(touches[^1].Args[0]));
        }
        var review = Assert.IsType<ReviewMatchHandler>(_manager.matchHandler);
        int pieces = review.levelProtoConfig!.LevelPieces.Count;
        int[] kept;
        lock (_kept) kept = _kept.ToArray();
        Assert.Equal(pieces, kept.Length);
        int clips = kept.Sum();
        int playEvents = Events.Count;
        var liveKicks = Events.Where(IsUserKick).ToList();
        var liveTouches = Events.Where(e => e.Event == EMatchEvent.TouchBallStartHandle).ToList();
        Assert.Equal(clips, liveKicks.Count);

        for (int frame = 0; frame < 20000 && _replay.Count(r => r.Event == ReviewMatchHandler.Event.ClipAsked) <= clips; frame++) PlayFrame(review);
        // The wrapped first clip's kick is replayed at its first step.
        for (int i = 0; i < 3; i++) PlayFrame(review);

        var asked = _replay.Where(r => r.Event == ReviewMatchHandler.Event.ClipAsked).ToList();
        var ended = _replay.Where(r => r.Event == ReviewMatchHandler.Event.ClipEnded).ToList();
        Assert.Equal(clips + 1, asked.Count);
        // Every clip of a piece but its last ends at a touch point; the last, at its goal.
        var expectedEnds = kept.SelectMany(k => Enumerable.Repeat(ReviewMatchHandler.ClipEnd.TouchPoint, k - 1).Append(ReviewMatchHandler.ClipEnd.Goal)).ToArray();
        Assert.Equal(expectedEnds, ended.Take(clips).Select(e => (ReviewMatchHandler.ClipEnd)e.Args[1]!).ToArray());
        Assert.Equal(Enumerable.Range(1, clips).Cast<object>(), ended.Take(clips).Select(e => e.Args[0]));
        // The replayed kicks are the played ones, in order; after the last clip the first comes again.
        var replayedKicks = Events.Skip(playEvents).Where(IsUserKick).Select(e => ((MessageOnTouchBall)e.Args[0]!).PlayerStableId).ToArray();
        var playedKicks = liveKicks.Select(e => ((MessageOnTouchBall)e.Args[0]!).PlayerStableId).ToArray();
        Assert.Equal(playedKicks.Append(playedKicks[0]), replayedKicks);
        for (int i = 0; i < clips; i++)
        {
            float gap = asked[i + 1].Time - ended[i].Time;
            if (expectedEnds[i] == ReviewMatchHandler.ClipEnd.Goal) Assert.InRange(gap, Consts.scoredWaitTime, Consts.scoredWaitTime + 2 * (float)Step);
            else Assert.InRange(gap, 0f, (float)Step);
        }
        // One step a frame: a clip that ends at a touch lasts about twice the frames its play took at two steps a frame.
        for (int i = 0; i < clips; i++)
        {
            if (expectedEnds[i] != ReviewMatchHandler.ClipEnd.TouchPoint) continue;
            var kick = liveKicks[i];
            float live = liveTouches.First(t => t.Time > kick.Time).Time - kick.Time;
            float replayed = ended[i].Time - asked[i].Time;
            Assert.True(live > 8 * Step, $"clip {i + 1} is too short to tell the step rate");
            Assert.InRange(replayed, 2 * live - 4 * (float)Step, 2 * live + 4 * (float)Step);
        }
        // The replay camera framed each clip; the match camera was switched off and left alone.
        Assert.False(_matchCamera.enabled);
        Assert.True(_replayCamera.enabled);
        Assert.Equal(clips + 1, _replayCamera.calls.Count(c => c == "SwitchToNextCamera"));
        Assert.DoesNotContain(_replayCamera.calls, c => c.StartsWith("ResetCameraPositonWithPlayer", StringComparison.Ordinal));
        Assert.DoesNotContain(Events.Skip(playEvents), e => e.Event == EMatchEvent.NeedRewind);

        // The engine's rewind message, as it would come: the replay logs it and stops stepping, and offers nothing.
        review.OnMatchNeedRewind(0f);
        for (int i = 0; i < 3; i++) PlayFrame(review);
        var still = BallInBuffer;
        for (int i = 0; i < 30; i++) PlayFrame(review);

        Assert.True(HasLog(LogType.Error, ReviewMatchHandler.RewindInReviewLog));
        Assert.False(review.isPlaying);
        Assert.Equal(still, BallInBuffer);
        Assert.DoesNotContain(Events.Skip(playEvents), e => e.Event == EMatchEvent.NeedRewind);
        Assert.DoesNotContain(Complaints(), c => c != ReviewMatchHandler.RewindInReviewLog);
    }
}
