/*
 * Drives a match handler against a recording engine module and checks the calls that reach the
 * module, the events raised and the state left in the handler. The constructor clears shared
 * static state, listens to every match and level event and builds a manager whose handler holds a
 * two-piece level. A test sets handler fields or the module's static hooks, then drives frames or
 * calls the handler directly. PlayFrames waits for the engine thread after each frame, so call
 * counts do not depend on timing. Dispose drains that thread before the module is taken away.
 */
using System.Collections;
using Kickline.Platform;
using Kickline.Tests;
using LevelMessage;

namespace Kickline.Game.Tests.Match;

/// <summary>
/// The match handler over the tests' own engine module on the game's real engine thread: the frame's steps,
/// the piece reset hand-shake, the end of a won piece, the level's success, the restart, the pause flags and
/// what happens when the engine thread has died. Frames are driven by hand; waits for the engine are bounded.
/// </summary>
public sealed class BasicMatchHandlerTests : WorldFixture
{
    /// <summary>
    /// 1/64 s is exact in binary, so 32 frames add up to exactly 0.5 s; the restart test counts its
    /// frames on both sides of that.
    /// </summary>
    private const double Step = 1.0 / 64;

    /// <summary>
    /// Field initialisers run before the base constructor, so the module already exists when
    /// WorldFixture sets up its world.
    /// </summary>
    private readonly TestEngineModule _module = new();
    /// <summary>
    /// The thread is kept with each event so that a test can prove on which thread the handler
    /// raised it.
    /// </summary>
    private readonly List<(object Event, object?[] Args, int Thread)> _events = new();
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly List<string> _calls = new();
    private readonly MatchManager _manager;
    private readonly ClubMatchHandler _handler;
    private readonly LevelConfigsData _row = new() { id = 12, matchType = 1 };
    private int _homeLoads;

    public BasicMatchHandlerTests() : base(Step)
    {
        // This state is static and outlives a test, so it is cleared before the manager and
        // handler are made.
        EngineMessageDispatcher.ResetForTests();
        StateProcesser.ResetForTests();
        MatchPresentation.ResetForTests();
        GlobalInitialization.inited = true;
        // Counting inside the scene's factory lets a test tell a level left once from one left
        // twice.
        Scenes.Register(HomeScene.SceneName, () => { _homeLoads++; _ = new SceneObject(HomeScene.SceneName); });
        // With every value listened to, a test can compare the whole event list, and an unexpected
        // extra event fails it.
        foreach (var value in Enum.GetValues<EMatchEvent>()) Listen(value);
        foreach (var value in Enum.GetValues<ELevelEvent>()) Listen(value);

        var render = new SceneObject("MatchRender").AddComponent<FakeRender>();
        render.Attach(_calls, new SceneObject("Ball").transform);
        MatchPresentation.render = render;
        _manager = new SceneObject("MatchManager").AddComponent<MatchManager>();
        _handler = _manager.ChangeMatchHandler<ClubMatchHandler>();
        _handler.levelId = "12";
        _handler.levelConfig = _row;
        // The pieces differ in score and minute, so an event's arguments show which piece they
        // were taken from.
        _handler.levelProtoConfig = new LevelConfig
        {
            HeldLevelPieces = new List<LevelPieceConfig>
            {
                new() { ScoreTeam1 = 0, ScoreTeam2 = 1, MatchTime = 30 },
                new() { ScoreTeam1 = 1, ScoreTeam2 = 1, MatchTime = 75 },
            },
        };
    }

    public override void Dispose()
    {
        // Work still queued may call into the module, so it has to finish before the module is
        // disposed.
        EngineIdle();
        _module.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// A listener receives just the arguments, so each one captures its own event value to record
    /// beside them.
    /// </summary>
    private void Listen<T>(T value) where T : struct, Enum =>
        EventDispatcher.AddListener(value, new Action<object?[]>(args => _events.Add((value, args, Environment.CurrentManagedThreadId))));

    private static void EngineIdle()
    {
        var engine = MatchEngineUpdateThread.Instance;
        // A stopped thread can't finish anything, so the wait is skipped; tests that end the
        // thread still pass through here in Dispose.
        if (!engine.stopped) Assert.True(engine.EnsureAllEngineThreadWorkDone());
    }

    /// <summary>One frame, then the engine thread is let finish what the frame queued.</summary>
    private void PlayFrames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Frame();
            EngineIdle();
        }
    }

    private static int CallCount(string name) => TestEngineModule.Calls.Count(c => c.Name == name);

    /// <summary>
    /// The last column is the number of engine steps expected per frame. Both -1 and 0 as debug
    /// count fall back to two, while a pause, isPlaying or runEngineStep being off wins over any
    /// count.
    /// </summary>
    public static TheoryData<string, int, bool, bool, uint?, int> Stepping => new()
    {
        { "two steps a frame", -1, true, true, null, 2 },
        { "the debug count", 3, true, true, null, 3 },
        { "a debug count of 0 is the normal count", 0, true, true, null, 2 },
        { "paused by the pause view", -1, true, true, MatchManager.PauseFlagPauseView, 0 },
        { "paused by the trophy count-down", 3, true, true, MatchManager.PauseFlagTrophyCountDown, 0 },
        { "not playing", -1, false, true, null, 0 },
        { "stepping switched off", -1, true, false, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Stepping))]
    public void Each_frame_of_play_queues_the_handlers_steps_and_applies_the_render(string situation, int debugStepFrame, bool playing, bool step, uint? pause, int perFrame)
    {
        _handler.debugStepFrame = debugStepFrame;
        _handler.isPlaying = playing;
        _handler.runEngineStep = step;
        if (pause is uint flag) _manager.PauseLevel(flag);

        PlayFrames(5);

        // Five frames at two steps make 10 calls, at a debug count of 3 they make 15. Assert.True
        // is used so that a failure names the situation.
        Assert.True(5 * perFrame == CallCount("StepEngine"), situation);
        // The render is applied once per frame however many steps the frame queues, and not at all
        // when nothing steps.
        Assert.Equal(perFrame > 0 ? 5 : 0, _calls.Count(c => c == "ParalApplyRenderInfo(False)"));
        Assert.All(TestEngineModule.Calls.Where(c => c.Name == "StepEngine"), c => Assert.NotEqual(_mainThread, c.ThreadId));
    }

    [Fact]
    public void A_queued_step_action_stops_as_soon_as_a_step_switches_stepping_off()
    {
        _handler.isPlaying = true;
        // Four steps would run in the first frame alone if the queued action did not check the
        // switch between them.
        _handler.debugStepFrame = 4;
        // As the engine's touch message does, inside a step on the engine thread.
        TestEngineModule.OnStep = () => _handler.runEngineStep = false;
        PlayFrames(3);
        // One step out of a possible twelve: the rest of the first action is cut short and the two
        // later frames add none.
        Assert.Equal(1, CallCount("StepEngine"));
    }

    [Theory]
    [InlineData(0, true, 0, 1, 30)]
    [InlineData(1, false, 1, 1, 75)]
    public void A_piece_reset_runs_its_events_before_it_returns_and_only_piece_0_clears_the_replay(int index, bool clears, int score1, int score2, int minute)
    {
        // Piece 1 must not be the handler's first reset, so piece 0 is played beforehand and its
        // calls and events are then cleared away.
        if (index > 0) Assert.True(_handler.PlayEnigneLevelPiece(0));
        TestEngineModule.Calls.Clear();
        _events.Clear();
        bool engineMessageRan = false;
        // Whatever the engine's messages queue for the scene during its reset runs before the reset returns too: they
        // belong to the new piece, not to the steps before it.
        var camera = new HandleMessage_InitCamera();
        TestEngineModule.OnReset = () => HandleMessageSupport.QueueOnMainThread(camera, () => engineMessageRan = true);

        // No frame is driven in this test, so the events and the queued action can have run
        // nowhere but inside this call.
        Assert.True(_handler.PlayEnigneLevelPiece(index));

        Assert.True(engineMessageRan);
        // The whole list is compared, which fixes the order and rules out further events: one
        // before the engine resets, two after it.
        Assert.Equal(new object[] { EMatchEvent.PreResetEngineLevel, EMatchEvent.AfterResetEngineLevel, EMatchEvent.ResetEngineLevelUpdateScoreTime },
            _events.Select(e => e.Event));
        Assert.All(_events, e => Assert.Equal(_mainThread, e.Thread));
        Assert.Equal(new object?[] { index }, _events[0].Args);
        Assert.Equal(new object?[] { index, _row }, _events[1].Args);
        // The figures come from the piece's own config: 0, 1 and 30 for piece 0, and 1, 1 and 75
        // for piece 1.
        Assert.Equal(new object?[] { score1, score2, minute }, _events[2].Args);
        var engineCalls = TestEngineModule.Calls.Select(c => c.ToString()).ToArray();
        // The first reset of a handler is its first-time reset; later ones are not.
        var reset = $"ResetEngine(12, {index}, {(index == 0 ? 1 : 0)}, 0)";
        // For piece 0 the replay clips are cleared before the engine resets. The third argument is
        // 1 for the handler's first reset and 0 for piece 1 here.
        Assert.Equal(clears ? new[] { "ClearReviewClips()", reset } : new[] { reset }, engineCalls);
        Assert.True(_handler.isPlaying);
        Assert.False(_handler.IsScored);
        Assert.False(BasicMatchHandler.taskWait);
        Assert.True(HasLog(LogType.Info, "PlayEnigneLevelPiece()=>" + index));
        Assert.True(HasLog(LogType.Info, "setTaskWait finish wait"));
    }

    /// <summary>Piece 0's reset with a limit of 50 ms, the usual limit restored afterwards.</summary>
    private static bool ResetUnderAShortLimit(BasicMatchHandler handler)
    {
        // The limit is static, so leaving it at 50 ms would make resets in other tests give up
        // early; the finally block restores it even when the reset throws.
        var limit = BasicMatchHandler.ResetWaitLimit;
        BasicMatchHandler.ResetWaitLimit = TimeSpan.FromMilliseconds(50);
        try
        {
            return handler.PlayEnigneLevelPiece(0);
        }
        finally
        {
            BasicMatchHandler.ResetWaitLimit = limit;
        }
    }

    [Fact]
    public void A_reset_the_engine_does_not_answer_in_time_leaves_the_level_with_a_line()
    {
        using var release = new ManualResetEventSlim();
        // The hook holds the engine thread inside the reset far longer than the 50 ms limit, yet
        // ends by itself after 5 s should the release never come.
        TestEngineModule.OnReset = () => release.Wait(TimeSpan.FromSeconds(5));
        try
        {
            Assert.False(ResetUnderAShortLimit(_handler));
        }
        finally
        {
            // Frees the engine thread whatever the assertion did, since Dispose waits for that
            // thread.
            release.Set();
        }
        Assert.False(_handler.isPlaying);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.StartsWith(MatchManager.LeaveLevelLog) && l.Message.Contains("did not reset piece 0"));
        // Leaving the level loads the home scene through the frames, so a few are driven before
        // the loads are counted.
        Frames(3);
        Assert.Equal(1, _homeLoads);
    }

    /// <summary>
    /// Held inside the reset, the engine has already received the call for level 12, so both calls
    /// are recorded. Held by earlier work, the abandoned reset finds on its turn that it was given
    /// up and makes no call.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "ResetEngine(12, 0, 1, 0)", "ResetEngine(13, 0, 1, 0)" })]
    // Still queued when it was given up on: it never resets the engine for the level that was left.
    [InlineData(false, new[] { "ResetEngine(13, 0, 1, 0)" })]
    public void A_reset_given_up_on_and_run_later_touches_nothing_of_the_next_levels_reset(bool heldInsideTheReset, string[] engineResets)
    {
        using var release = new ManualResetEventSlim();
        int resets = 0;
        // The real engine thread is held well past the limit, inside the first reset or by the work before it;
        // the later resets answer at once.
        if (heldInsideTheReset)
            TestEngineModule.OnReset = () =>
            {
                // Increment returns the new count, so the first reset alone blocks and the next
                // level's reset, number 2, passes straight through.
                if (Interlocked.Increment(ref resets) == 1) release.Wait(TimeSpan.FromSeconds(10));
            };
        else MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(() => release.Wait(TimeSpan.FromSeconds(10)));
        Assert.False(ResetUnderAShortLimit(_handler));
        Assert.Contains(Logged, l => l.Message.StartsWith(MatchManager.LeaveLevelLog) && l.Message.Contains("did not reset piece 0"));

        // The next level's handler, as its start makes one; the held reset finishes while the new one is under way.
        var nextRow = new LevelConfigsData { id = 13, matchType = 1 };
        var next = _manager.ChangeMatchHandler<ClubMatchHandler>();
        next.levelId = "13";
        next.levelConfig = nextRow;
        next.levelProtoConfig = new LevelConfig { HeldLevelPieces = new List<LevelPieceConfig> { new() { ScoreTeam2 = 2, MatchTime = 5 } } };
        // Releasing from this event lets the old work finish just when the new handler has begun
        // its own reset, the moment at which the two could be confused.
        EventDispatcher.AddListener(EMatchEvent.PreResetEngineLevel, (Action<int>)(_ => release.Set()));
        // The abandoned reset raised events of its own before it was given up; they must not count
        // below.
        _events.Clear();
        try
        {
            Assert.True(next.PlayEnigneLevelPiece(0));
        }
        finally
        {
            // Frees the engine thread even if the event was never raised and the listener never
            // ran.
            release.Set();
        }

        // It returned on its own reset, with only its own after-reset events; none of the old level's came late.
        var resetsDone = TestEngineModule.Calls.Where(c => c.Name == "ResetEngine").Select(c => c.ToString()).ToArray();
        Assert.Equal(engineResets, resetsDone);
        EngineIdle();
        // Both queues are emptied before the events are read, so a late event of the old level
        // would be in the list and break the count of two.
        MatchEngineUpdateThread.Instance.EnsureAllMainThreadWorkDone();
        var after = _events.Where(e => e.Event is EMatchEvent.AfterResetEngineLevel or EMatchEvent.ResetEngineLevelUpdateScoreTime).ToArray();
        Assert.Equal(2, after.Length);
        Assert.Equal(new object?[] { 0, nextRow }, after[0].Args);
        // ScoreTeam1 is not set in the new config and stays 0; 2 and 5 are its other score and its
        // minute.
        Assert.Equal(new object?[] { 0, 2, 5 }, after[1].Args);
        Assert.False(BasicMatchHandler.taskWait);
        Assert.True(next.isPlaying);
    }

    [Fact]
    public void A_dead_engine_thread_ends_the_level_once_with_its_reason_and_reports_dropped_steps_once()
    {
        Assert.True(_handler.PlayEnigneLevelPiece(0));
        // An engine action that fails ends the engine thread.
        MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(() => throw new InvalidOperationException("engine fault"));
        // Once the thread is known to be gone, the steps asked for below are certain to be dropped
        // rather than run.
        Assert.True(MatchEngineUpdateThread.Instance.WaitUntilStopped(TimeSpan.FromSeconds(10)));

        // Stepping from elsewhere finds the thread gone: one line however many are dropped.
        for (int i = 0; i < 5; i++) _handler.StepEngineOneFrame();
        Frames(30);

        var leaves = Logged.Where(l => l.Type == LogType.Error && l.Message.StartsWith(MatchManager.LeaveLevelLog)).ToArray();
        // Thirty frames have passed with the thread dead, and each could have noticed it; the
        // reason must still be logged once.
        Assert.Single(leaves);
        Assert.Contains("engine thread has stopped", leaves[0].Message);
        Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains("queued engine action was dropped"));
        Assert.False(_handler.isPlaying);
        Assert.Equal(1, _homeLoads);

        // A piece reset does not wait for an engine that is gone.
        Assert.False(_handler.PlayEnigneLevelPiece(1));
    }

    [Fact]
    public void A_dead_engine_thread_during_a_touch_ends_the_touch_and_leaves_the_level_with_its_reason()
    {
        Assert.True(_handler.PlayEnigneLevelPiece(0));
        // The engine stopped for the touch, as its message does; the handler holds play while it is on offer.
        _handler.runEngineStep = false;
        // Offers the touch by calling the handler directly, without the engine sending the
        // message.
        _handler.OnMatchTouchBallStart(new EngineMessage.MessageTouchBallStart { PlayerIndex = 9, PlayerToIndex = -1, BallToVec = new ProtoCommon.Vec3 { X = 10f }, MaxPower = 35f });
        PlayFrames(1);
        var input = TouchBallHandler.Instance;
        Assert.True(input.isWaitting);
        // Play is held during a touch, so the dead thread has to be noticed while isPlaying is
        // false.
        Assert.False(_handler.isPlaying);

        MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(() => throw new InvalidOperationException("engine fault"));
        Assert.True(MatchEngineUpdateThread.Instance.WaitUntilStopped(TimeSpan.FromSeconds(10)));
        // Past the camera's wait, into the wait for the drag.
        Frames((int)(TouchBallHandler.cameraWaitLimit / Step) + 30);

        var leaves = Logged.Where(l => l.Type == LogType.Error && l.Message.StartsWith(MatchManager.LeaveLevelLog)).ToArray();
        // Noticing the thread in the touch's wait must not add a second leave line to one from
        // elsewhere.
        Assert.Single(leaves);
        Assert.Contains("engine thread has stopped", leaves[0].Message);
        Assert.Equal(1, _homeLoads);
        // Leaving has to close the touch as well, or the input would go on waiting for an engine
        // that can't answer.
        Assert.False(input.isWaitting);
        Assert.False(input.touchOnOffer);
    }

    /// <summary>
    /// In "9&gt;4 7&gt;9 9&gt;-1 7&gt;9" slot 9 scores the first and third goals and assists the
    /// second and fourth, giving 2 and 2. A goal with 9 in both places counts as a goal alone.
    /// </summary>
    public static TheoryData<string, string, bool, int, int> PieceGoals => new()
    {
        // situation, the piece's goals as scorer>assistant (the user's player is slot 9), a piece reset after
        // them → goals and assists the won piece adds
        { "a goal of the user's player", "9>4", false, 1, 0 },
        { "a goal he assisted", "7>9", false, 0, 1 },
        { "a goal he scored and assisted", "9>9", false, 1, 0 },
        { "a goal of others", "7>4", false, 0, 0 },
        { "a piece won without a goal", "", false, 0, 0 },
        { "each of the piece's goals", "9>4 7>9 9>-1 7>9", false, 2, 2 },
        { "goals of a piece started again", "9>4 7>9", true, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(PieceGoals))]
    public void A_won_piece_adds_the_users_goals_and_assists_of_the_goals_it_saw_and_the_level_success_carries_them(
        string situation, string goals, bool resetAfter, int goalsAdded, int assistsAdded)
    {
        Assert.True(_handler.PlayEnigneLevelPiece(0));
        // Starting from 1 and 2 rather than 0 shows that a win adds to the counts instead of
        // replacing them.
        _handler.playerScoredCount = 1;
        _handler.playerHelpedScoredCount = 2;
        foreach (var goal in goals.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var slots = goal.Split('>');
            // OnMatchScored takes no arguments, so scorer and assistant are set on the module
            // before the call for the handler to pick up.
            TestEngineModule.ShotPlayer = int.Parse(slots[0], System.Globalization.CultureInfo.InvariantCulture);
            TestEngineModule.AssistPlayer = int.Parse(slots[1], System.Globalization.CultureInfo.InvariantCulture);
            _handler.OnMatchScored();
        }
        // Starting the piece again discards the goals noted so far, so the win further down adds
        // nothing for them.
        if (resetAfter) Assert.True(_handler.PlayEnigneLevelPiece(0));
        // The counts wait for the piece's win.
        Assert.Equal((1, 2), (_handler.playerScoredCount, _handler.playerHelpedScoredCount));

        // This is where the noted goals turn into counts: with 2 goals and 2 assists, (1, 2)
        // becomes (3, 4).
        _handler.EndEngineLevelPiece(1);
        Assert.True(_handler.endWaitting);
        Assert.Equal(TestEngineModule.ShotPlayer, _handler.lastShotPlayerIndex);
        Assert.True((1 + goalsAdded, 2 + assistsAdded) == (_handler.playerScoredCount, _handler.playerHelpedScoredCount),
            $"{situation}: {_handler.playerScoredCount} goals and {_handler.playerHelpedScoredCount} assists");
        Assert.Equal(new object?[] { 1, _row }, Assert.Single(_events, e => e.Event is EMatchEvent.AfterEndEngineLevel).Args);
        // Ends the wait that the call above opened, so the repeated end below starts from a closed
        // one.
        _handler.AfterWaitEndEngineLevelPiece(1);
        Assert.False(_handler.endWaitting);
        // A second end of the same piece credits nothing again.
        _handler.EndEngineLevelPiece(1);
        Assert.Equal((1 + goalsAdded, 2 + assistsAdded), (_handler.playerScoredCount, _handler.playerHelpedScoredCount));

        MatchCollectionStarManager.Instance.missStarCount = 1;
        // 40 comes back as the last argument of the success event, behind the level id, the 2 that
        // goes with one missed star, both counts and the row.
        MatchCollectionStarManager.Instance.totalScore = 40;
        _handler.OnLevelSuccess();
        Assert.Equal(new object?[] { "12", 2, 1 + goalsAdded, 2 + assistsAdded, _row, 40 }, Assert.Single(_events, e => e.Event is ELevelEvent.LevelSuccess).Args);
    }

    private sealed class RecordingMask : Behaviour, BasicMatchHandler.IInterludeMask
    {
        public readonly List<string> calls = new();

        public void FadeOut(float duration) => calls.Add($"FadeOut({duration})");

        public void FadeIn(float duration) => calls.Add($"FadeIn({duration})");

        public IEnumerator FadeOutWait(float duration)
        {
            // An iterator's body starts when the routine is first advanced, so an entry here shows
            // that the fade was run and not merely created.
            calls.Add($"FadeOutWait({duration})");
            yield return new WaitSeconds(duration);
        }
    }

    [Fact]
    public void A_restart_covers_the_screen_then_sends_the_level_back_to_its_first_piece_with_counts_cleared()
    {
        // Registered before the restart runs, as the fade-out length it uses is a configured one.
        Resources.Register(ConfigManager.ABTestConfigPath, new ABTestConfig());
        Resources.Register(ConfigManager.GlobalConfigPath, new GlobalConfig());
        var mask = new SceneObject("Mask").AddComponent<RecordingMask>();
        BasicMatchHandler.interludeMask = mask;
        // Index, counts and touchIndex all get values other than those a restart leaves, so each
        // one has to be cleared for the test to pass.
        _handler.index = 1;
        _handler.playerScoredCount = 1;
        _handler.playerHelpedScoredCount = 1;
        _handler.touchIndex = 3;
        bool rewindStopped = true;
        // The routine sets the flag to false whenever it gets past its first yield, so the flag
        // stays true only if ResetGame really stops it.
        _handler.matchRewindCoroutine = _handler.StartRoutine(Forever(() => rewindStopped = false));

        _handler.ResetGame();
        Assert.True(_handler.isResetToStart);
        PlayFrames(2);
        // Two frames are enough for a routine still running to have turned the flag over.
        Assert.True(rewindStopped);

        var restart = _handler.StartRoutine(_handler.OnResetGame());
        // Covered over the configured fade-out (0.5 s) before anything is cleared.
        PlayFrames(16);
        // 16 frames are 0.25 s, half of the fade, so the old piece must still be in place under
        // the mask.
        Assert.Equal(1, _handler.index);
        // With these the total is 36 frames, about 0.56 s, just past the 0.5 s fade.
        PlayFrames(20);
        Assert.True(restart.IsDone);
        // The list holds no fade-in: the restart routine finishes with the screen still covered.
        Assert.Equal(new[] { "FadeOutWait(0.5)" }, mask.calls);
        Assert.Equal((0, 0, 0, -1), (_handler.index, _handler.playerScoredCount, _handler.playerHelpedScoredCount, _handler.touchIndex));
        Assert.Equal(1, CallCount("ClearReviewClips"));
        // The mask is static, so it is let go here to keep it out of later tests.
        BasicMatchHandler.interludeMask = null;
    }

    /// <summary>
    /// It yields before it calls onStep, so merely starting the routine does not run the action.
    /// </summary>
    private static IEnumerator Forever(Action onStep)
    {
        while (true)
        {
            yield return null;
            onStep();
        }
    }

    [Fact]
    public void Pause_flags_are_bits_taken_modulo_32_and_belong_to_the_handler()
    {
        _manager.PauseLevel(MatchManager.PauseFlagPauseView);
        _manager.PauseLevel(MatchManager.PauseFlagRewindDialog);
        _manager.ResumeLevel(MatchManager.PauseFlagPauseView);
        // Two flags were set and one was taken back, so the bit of the rewind dialog alone keeps
        // the game paused.
        Assert.True(_handler.gamePause);
        _manager.ResumeLevel(MatchManager.PauseFlagRewindDialog);
        Assert.False(_handler.gamePause);

        _manager.PauseLevel(MatchManager.PauseFlagMoreTimeDialog);
        _manager.PauseLevel(MatchManager.PauseFlagMoreTimeDialog);
        _manager.ResumeLevel(MatchManager.PauseFlagMoreTimeDialog);
        // Pausing twice with one flag sets the same bit twice and is not counted, so a single
        // resume is enough.
        Assert.False(_handler.gamePause);

        // 32 modulo 32 is 0, which sets bit 0. All flags were clear before this, so the whole
        // value is 1.
        _manager.PauseLevel(32);
        Assert.Equal(1u, _handler._gamePause);

        // A new handler keeps the level but none of the old one's state.
        _handler.index = 1;
        _handler.playerScoredCount = 1;
        var next = _manager.ChangeMatchHandler<CountryMatchHandler>();
        // The level's id, row and piece config carry over to the new handler, while index, counts
        // and pause bits start at 0.
        Assert.Equal(("12", _row), (next.levelId, next.levelConfig));
        Assert.Same(_handler.levelProtoConfig, next.levelProtoConfig);
        Assert.Equal((0, 0, 0u), (next.index, next.playerScoredCount, next._gamePause));
        // The new handler is registered at once, but the old one is gone only after a frame, so
        // the two checks stand on either side of Frames(1).
        Assert.True(StateProcesser.processMembers.Contains(next));
        Frames(1);
        Assert.False(StateProcesser.processMembers.Contains(_handler));
        Assert.False(EngineObject.IsAlive(_handler));
    }

    /// <summary>
    /// Match type 5 still counts after a goal, where type 1 does not, but the end wait blocks it as
    /// well. A replay counts although isPlaying is false.
    /// </summary>
    [Theory]
    [InlineData("a replay", 1, false, true, false, true)]
    [InlineData("in play", 1, true, false, false, true)]
    [InlineData("after a goal", 1, true, true, false, false)]
    [InlineData("after a goal in the continuous-shot match", 5, true, true, false, true)]
    [InlineData("in the end wait", 5, true, false, true, false)]
    [InlineData("touch held", 1, false, false, false, false)]
    public void A_star_caught_now_counts_in_replays_and_in_unscored_play(string situation, int matchType, bool playing, bool scored, bool endWait, bool counts)
    {
        // The situation text is more than a label: "a replay" selects the handler type, so
        // rewording that row changes what is tested.
        BasicMatchHandler handler = situation == "a replay" ? _manager.ChangeMatchHandler<ReviewMatchHandler>() : _handler;
        handler.levelConfig = new LevelConfigsData { id = 12, matchType = matchType };
        handler.isPlaying = playing;
        // The goal goes through OnMatchScored, so the scored state is the one the handler sets for
        // itself.
        if (scored) handler.OnMatchScored();
        handler.endWaitting = endWait;
        Assert.True(counts == _manager.GetIsOnPlayingAndNotScored(), situation);
    }

    [Fact]
    public void The_match_scene_going_away_stops_the_engine_after_the_queued_work()
    {
        _handler.isPlaying = true;
        PlayFrames(1);
        // DestroyImmediate acts within the call, so no further frame is needed for the manager to
        // go.
        EngineObject.DestroyImmediate(_manager.sceneObject);
        EngineIdle();
        var names = TestEngineModule.Calls.Select(c => c.Name).ToArray();
        // Steps were recorded before the scene went, and nothing may reach the engine after its
        // stop, so StopEngine has to be the very last call.
        Assert.Equal("StopEngine", names[^1]);
        Assert.Contains("StepEngine", names);
    }
}
