using System.Globalization;
using System.Numerics;
using EngineMessage;
using Google.Protobuf;
using Kickline.Content;
using Kickline.Game.Tests.Integration;
using Kickline.Platform;
using ProtoCommon;

namespace Kickline.Game.Tests.Match.Handlers;

/// <summary>
/// Club levels of the sample career started through the match manager and played by their own sequence over
/// the stand-in engine, each touch answered with a kick from the formulas as a finished swipe would send it.
/// The trace interleaves the level's events, the panels opened and closed and the engine's own lines, in the
/// order they happened on the main thread.
/// </summary>
public sealed class FullMatchSequenceTests : StandInEngineTest
{
    private readonly List<string> _trace = new();
    private readonly MatchManager _manager;

    public FullMatchSequenceTests()
    {
        WarmUp();
        UIPlatform.ResetForTests();
        SaveStoreSettings.Reset();
        LanauageManager.ResetSources();
        ContentRegistry.RegisterUI();
        Scenes.Register(HomeScene.SceneName, () => _ = new SceneObject(HomeScene.SceneName));
        foreach (var value in Enum.GetValues<EMatchEvent>()) Trace(value);
        foreach (var value in Enum.GetValues<ELevelEvent>()) Trace(value);
        EventDispatcher.AddListener(UIEvent.PanelOpen, (Action<Type>)(t => _trace.Add("open " + t.Name)));
        EventDispatcher.AddListener(UIEvent.PanelClose, (Action<Type, UIPanelGroup>)((t, _) => _trace.Add("close " + t.Name)));
        // The engine's note of the clips it keeps for the replay; it arrives on the engine thread.
        Log.MessageReceived += (message, _, _) =>
        {
            if (message.StartsWith("DidereDovar: kept ", StringComparison.Ordinal)) lock (_trace) _trace.Add("engine " + message["DidereDovar: ".Length..]);
        };
        // A piece reset starts the touch count anew, as the touch input does when it hears it.
        EventDispatcher.AddListener(EMatchEvent.PreResetEngineLevel, (Action<int>)(_ => TouchBallHandler.Instance.touchHandleIndex = 0));
        _ = UIManager.Instance;
        _manager = new SceneObject("MatchManager").AddComponent<MatchManager>();
        _ = TouchBallHandler.Instance;
        Frames(1);
    }

    private void Trace<T>(T value) where T : struct, Enum =>
        EventDispatcher.AddListener(value, new Action<object?[]>(args =>
        {
            string text = value.ToString();
            if (value is ELevelEvent.TimeLinePlayStart or ELevelEvent.TimeLinePlayEnd)
                text += " " + args[0] + " " + ((args[1] as TimelineAsset)?.name ?? "none");
            else if (value is EMatchEvent.PreResetEngineLevel or EMatchEvent.AfterResetEngineLevel)
                text += " " + args[0];
            lock (_trace) _trace.Add(text + "@" + Time.time.ToString("0.######", CultureInfo.InvariantCulture));
        }));

    private static string Name(string entry) => entry.Split('@')[0];

    private static float TimeOf(string entry) => float.Parse(entry.Split('@')[1], CultureInfo.InvariantCulture);

    // What the trace is compared on: the sequence's own steps, not the touches and the play within a piece.
    private static readonly string[] Steps =
    {
        "LevelInit", "PreMatchStart", "TimeLinePlayStart", "TimeLinePlayEnd", "PreResetEngineLevel", "AfterResetEngineLevel",
        "Scored", "AfterEndEngineLevel", "AfterWaitEndEngineLevel", "LevelSuccess", "AfterLevelSuccess", "open ", "close ",
    };

    private string[] SequenceSteps()
    {
        lock (_trace)
            return _trace.Select(Name).Where(n => Steps.Any(s => n.StartsWith(s, StringComparison.Ordinal)))
                .ToArray();
    }

    /// <summary>What the sequence must do for a level row of these pieces and shows, from the start to the end of the exit.</summary>
    private static List<string> Expected(LevelConfigsData row, int pieces, string goalShow)
    {
        var expected = new List<string> { "LevelInit", "open GameUI", "open GameInterludeMaskPanel", "PreMatchStart" };
        if (row.cutsceneEntrances.Length > 0)
        {
            expected.Add("open OpenShowView");
            foreach (var name in row.cutsceneEntrances)
            {
                expected.Add("TimeLinePlayStart Enter " + name.Split('#')[0]);
                expected.Add("TimeLinePlayEnd Enter " + name.Split('#')[0]);
            }
            expected.Add("close OpenShowView");
        }
        for (int piece = 0; piece < pieces; piece++)
        {
            expected.AddRange(new[] { "TimeLinePlayStart PrePiece none", "TimeLinePlayEnd PrePiece none", "PreResetEngineLevel " + piece, "AfterResetEngineLevel " + piece,
                "Scored", "AfterEndEngineLevel", "AfterWaitEndEngineLevel" });
            if (row.haveScoredCutscene)
                expected.AddRange(new[] { "open ScoredShowView", "TimeLinePlayStart Goal " + goalShow, "TimeLinePlayEnd Goal " + goalShow, "close ScoredShowView" });
        }
        expected.AddRange(new[] { "LevelSuccess", "open LevelEndView" });
        foreach (var name in row.cutsceneExits) expected.AddRange(new[] { "TimeLinePlayStart Exit " + name, "TimeLinePlayEnd Exit " + name });
        expected.Add("AfterLevelSuccess");
        return expected;
    }

    public static TheoryData<string, int> Levels => new()
    {
        // Two pieces with an entrance, a goal show after each goal and an exit; and the same level cut to its
        // first piece, which the scripted kicks are known to win.
        { "11", 2 },
        { "11", 1 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_club_level_is_played_through_its_shows_and_pieces_to_its_success_and_the_level_end_view(string id, int pieces)
    {
        _manager.StartLevel(id, false);
        var handler = Assert.IsAssignableFrom<BasicFullMatchHandler>(_manager.matchHandler);
        var held = handler.levelProtoConfig!.LevelPieces;
        // The sequence counts the pieces at each piece's head, so a cut made now holds for the whole level.
        while (held.Count > pieces) held.RemoveAt(held.Count - 1);

        PlayUntilWon(handler);

        var row = handler.levelConfig!;
        Assert.Equal(Expected(row, pieces, "Congratulation1"), SequenceSteps());
        // The wait after each goal is the 3 seconds of the score wait, counted on the match clock.
        string[] all;
        lock (_trace) all = _trace.ToArray();
        var ends = all.Where(e => Name(e) == "AfterEndEngineLevel").Select(TimeOf).ToArray();
        var waits = all.Where(e => Name(e) == "AfterWaitEndEngineLevel").Select(TimeOf).ToArray();
        for (int i = 0; i < pieces; i++) Assert.InRange(waits[i] - ends[i], Consts.scoredWaitTime, Consts.scoredWaitTime + 2 * Step);
        Assert.Equal(pieces, handler.index);
        // The engine kept each won piece's clips once, after the score wait, piece 0 starting from none kept.
        Assert.Equal(pieces, KeptClips().Length);
        Assert.Equal(KeptClips()[0].Kept, KeptClips()[0].InAll);
        Assert.False(handler.isPlaying);

        var view = Assert.IsType<LevelEndView>(UIManager.Instance.GetPanel<LevelEndView>());
        Frames(1);
        Assert.Equal(int.Parse(id, CultureInfo.InvariantCulture), view.shownLevelId);
        Assert.All(view.stars, s => Assert.True(s!.activeSelf));
        var last = handler.levelProtoConfig.LevelPieces[^1];
        Assert.Equal((last.ScoreTeam1 + 1).ToString(CultureInfo.InvariantCulture), view.score1!.text);
        Assert.Equal(last.MatchTime.ToString("00", CultureInfo.InvariantCulture) + "'", view.time!.text);
        // The mask was left uncovering after the exit.
        var mask = UIManager.Instance.GetPanel<GameInterludeMaskPanel>()!;
        Frames(40);
        Assert.Equal(0f, mask.alpha);
        Assert.Empty(Faults());
    }

    [Fact]
    public void A_restart_asked_during_the_goal_show_is_honoured_once_the_show_is_over()
    {
        var handler = StartFirstPieceOnly();
        bool asked = false;
        EventDispatcher.AddListener(UIEvent.PanelOpen, (Action<Type>)(t =>
        {
            if (t != typeof(ScoredShowView) || asked) return;
            asked = true;
            handler.ResetGame();
        }));

        PlayUntilWon(handler);

        var steps = SequenceSteps();
        var row = handler.levelConfig!;
        var once = Expected(row, 1, "Congratulation1");
        // The first run up to the end of its goal show, then the whole level again from piece 0, without the entrance.
        int showEnd = once.IndexOf("close ScoredShowView") + 1;
        var expected = once.Take(showEnd).Concat(once.Skip(once.IndexOf("close OpenShowView") + 1)).ToList();
        Assert.Equal(expected, steps);
        Assert.Single(steps, s => s == "LevelSuccess");
        // The restart dropped the first run's clips: the second run keeps its own from none.
        var kept = KeptClips();
        Assert.Equal(2, kept.Length);
        Assert.Equal(kept[1].Kept, kept[1].InAll);
        Assert.Empty(Faults());
    }

    [Fact]
    public void A_touch_from_the_last_step_before_a_restart_is_dropped_and_the_first_piece_plays_on()
    {
        var handler = StartFirstPieceOnly();
        var first = Assert.IsType<MessageTouchBallStart>(PlayUntil(handler, EMatchEvent.TouchBallStartHandle, 4000).Args[0]);

        // The user restarts; the engine's step queued just before the piece's reset reports a touch of the old
        // run, so its message comes to the main thread ahead of the reset's own.
        var stale = first.Clone();
        bool sent = false;
        EventDispatcher.AddListener(EMatchEvent.PreResetEngineLevel, (Action<int>)(_ =>
        {
            if (sent) return;
            sent = true;
            MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(() => new HandleMessage_TouchBallStart().HandleMessage(stale));
        }));
        handler.ResetGame();
        PlayUntil(handler, EMatchEvent.AfterResetEngineLevel, 600);
        Assert.True(sent);

        Assert.DoesNotContain(Events, e => e.Event == EMatchEvent.TouchBallStartHandle && ReferenceEquals(e.Args[0], stale));
        Assert.True(handler.runEngineStep, "the restarted piece must step again");
        PlayUntilWon(handler);
        Assert.Single(SequenceSteps(), s => s == "LevelSuccess");
    }

    /// <summary>One engine message as the old run's last step sends it: the payload, and whether it has scene work to queue.</summary>
    public sealed record StaleCase(string Name, IMessage? Payload, string Handler, bool QueuesSceneWork);

    private static readonly MessageTouchBallStart StaleTouch = new()
    {
        PlayerIndex = 9, PlayerToIndex = -1, BallToVec = new ProtoCommon.Vec3 { X = 20f, Y = 1f }, MaxPower = 31.25f,
    };

    /// <summary>
    /// Every module the engine may send, keyed by its number: a module the dispatcher handles without a case here
    /// fails its row, so that a new message is checked as soon as it has a handler.
    /// </summary>
    private static readonly Dictionary<int, StaleCase[]> StaleCases = new()
    {
        [(int)MessageModuleEnum.NtouchBallHandle] = new[] { new StaleCase("touch", StaleTouch, nameof(HandleMessage_TouchBallStart), true) },
        [(int)MessageModuleEnum.NgetStreamingPath] = new[] { new StaleCase("data folder", null, nameof(HandleMessage_GetStreamingAssetPath), false) },
        [(int)MessageModuleEnum.NwaitRewrindHandle] = new[]
        {
            new StaleCase("rewind after a ball out", new ProtoCommon.IntMessage { Content = 0 }, nameof(HandleMessage_OnStartRewind), true),
            new StaleCase("rewind at once", new ProtoCommon.IntMessage { Content = 1 }, nameof(HandleMessage_OnStartRewind), true),
        },
        [(int)MessageModuleEnum.Nscored] = new[] { new StaleCase("goal", null, nameof(HandleMessage_Scored), true) },
        // The snapshot messages do their work at once on the engine thread; the piece's reset trims the snapshots.
        [(int)MessageModuleEnum.NprocessStateRetrive] = new[] { new StaleCase("snapshot", null, nameof(HandleMessage_StateProcess_Retrive), false) },
        [(int)MessageModuleEnum.NprocessStateApply] = new[] { new StaleCase("snapshot restore", new ProtoCommon.IntMessage { Content = 0 }, nameof(HandleMessage_StateProcess_Apply), false) },
        [(int)MessageModuleEnum.NprocessStateResize] = new[] { new StaleCase("snapshot trim", new ProtoCommon.IntMessage { Content = 0 }, nameof(HandleMessage_StateProcess_Resize), false) },
        [(int)MessageModuleEnum.NprocessStateRemoveAt] = new[] { new StaleCase("snapshot removal", new ProtoCommon.IntMessage { Content = 0 }, nameof(HandleMessage_StateProcess_RemoveAt), false) },
        [(int)MessageModuleEnum.NforeceSyncUpdateRender] = new[] { new StaleCase("render now", null, nameof(HandleMessage_ForceSyncUpdateRender), true) },
        [(int)MessageModuleEnum.NinitCamera] = new[] { new StaleCase("camera", new ProtoCommon.IntMessage { Content = 3 }, nameof(HandleMessage_InitCamera), true) },
        [(int)MessageModuleEnum.NonAnyOneTouchBall] = new[] { new StaleCase("near the ball", new ProtoCommon.IntMessage { Content = 3 }, nameof(HandleMessage_AnyOneNearTouchBall), true) },
        [(int)MessageModuleEnum.NplayerTouchBallMessage] = new[] { new StaleCase("player touch", new MessagePlayerTouchBall { PlayerStableId = 3, TouchType = 1 }, nameof(HandleMessage_OnPlayerTouchBall), true) },
        [(int)MessageModuleEnum.NonBallOutPitch] = new[] { new StaleCase("ball out", new MessageBallHitGoalPost(), nameof(HandleMessage_OnBallOutPitch), true) },
        [(int)MessageModuleEnum.NonBallHitGoalPost] = new[] { new StaleCase("woodwork", new MessageBallHitGoalPost { CrossBar = true }, nameof(HandleMessage_OnBallHitGoalPost), true) },
        [(int)MessageModuleEnum.NupdateNet] = new[] { new StaleCase("net", new ProtoCommon.BoolMessage { Content = true }, nameof(HandleMessage_UpdateNet), true) },
        [(int)MessageModuleEnum.NonTouchBall] = new[] { new StaleCase("kick sound", new MessageOnTouchBall { PlayerHandle = true, PlayerStableId = 9, TouchType = 1, Power = 20f }, nameof(HandleMessage_OnTouchBall), true) },
        [(int)MessageModuleEnum.NpreTouchBallHandle] = new[] { new StaleCase("touch announced", StaleTouch, nameof(HandleMessage_PreTouchBallStart), true) },
        [(int)MessageModuleEnum.NonRoundOppositHandle] = new[] { new StaleCase("opponents' turn", null, nameof(HandleMessage_OnRoundOppositHandle), true) },
    };

    /// <summary>The dispatcher's modules, each with its cases (a module without any gets one row that fails).</summary>
    public static TheoryData<int, string> StaleMessages
    {
        get
        {
            EngineMessageDispatcher.ResetForTests();
            var data = new TheoryData<int, string>();
            foreach (int module in EngineMessageDispatcher.RegisteredModules.Order())
            {
                if (!StaleCases.TryGetValue(module, out var cases)) data.Add(module, "no case");
                else foreach (var c in cases) data.Add(module, c.Name);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(StaleMessages))]
    public void A_message_from_the_last_step_before_a_restart_does_nothing_to_the_restarted_piece(int module, string name)
    {
        Assert.True(StaleCases.TryGetValue(module, out var cases), $"module {module} ({(MessageModuleEnum)module}) has a handler but no case here");
        var c = cases.Single(x => x.Name == name);
        var handler = StartFirstPieceOnly();

        // What each piece reset ran on the main thread between its announcement and its end: the events raised,
        // the scene's calls and whether the piece may step. The stale work, if it runs, runs there.
        var resets = new List<(EMatchEvent[] Events, string[] Calls, bool Stepping)>();
        int eventsAt = 0, callsAt = 0;
        bool armed = false, sent = false;
        byte[]? payload = c.Payload?.ToByteArray();
        EventDispatcher.AddListener(EMatchEvent.PreResetEngineLevel, (Action<int>)(_ =>
        {
            eventsAt = Events.Count;
            callsAt = SceneCalls.Count;
            if (!armed || sent) return;
            sent = true;
            // The user has restarted; the old run's step queued just before the reset sends the message.
            MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(() =>
                EngineMessageDispatcher.OnMessageReceived(module, payload is null ? null : new MemoryStream(payload)));
        }));
        EventDispatcher.AddListener(EMatchEvent.AfterResetEngineLevel, (Action<int>)(_ => resets.Add((
            Events.Skip(eventsAt).Select(e => e.Event).Where(e => e is not EMatchEvent.PreResetEngineLevel and not EMatchEvent.AfterResetEngineLevel).ToArray(),
            SceneCalls.Skip(callsAt).ToArray(),
            handler.runEngineStep))));

        PlayUntil(handler, EMatchEvent.TouchBallStartHandle, 4000);
        armed = true;
        handler.ResetGame();
        int restartedAt = Events.Count;
        PlayUntilWon(handler);

        Assert.True(sent);
        Assert.Equal(2, resets.Count);
        var (first, restart) = (resets[0], resets[1]);
        Assert.Empty(restart.Events);
        Assert.Equal(first.Calls, restart.Calls);
        Assert.True(restart.Stepping, "the restarted piece must step");
        Assert.Single(SequenceSteps(), s => s == "LevelSuccess");
        // Won by a kick of its own: a touch came and was answered after the restart.
        Assert.Contains(Events.Skip(restartedAt), e => e.Event == EMatchEvent.TouchBallStartHandle);
        var dropped = Logged.Where(l => l.Message.Contains("before the engine's last piece reset were dropped", StringComparison.Ordinal)).ToArray();
        if (c.QueuesSceneWork) Assert.Contains(dropped, l => l.Message.Contains(c.Handler, StringComparison.Ordinal));
        else Assert.Empty(dropped);
    }

    [Theory]
    [InlineData(0)] // the ball went out: the offer would follow a second of play
    [InlineData(1)] // any other reason: the steps stop and the offer follows at once
    public void A_rewind_the_engine_asks_for_once_the_piece_has_its_goal_is_not_offered_and_the_level_is_won(int content)
    {
        var handler = StartFirstPieceOnly();
        // The engine asks on its own thread, as it does from inside a step, right after the goal it reported.
        var rewind = new HandleMessage_OnStartRewind();
        EventDispatcher.AddListener(EMatchEvent.Scored, (Action)(() => MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(
            () => rewind.HandleMessage(new ProtoCommon.IntMessage { Content = content }))));

        PlayUntilWon(handler);

        Assert.Equal(Expected(handler.levelConfig!, 1, "Congratulation1"), SequenceSteps());
        Assert.Equal(BasicMatchHandler.RewindStage.None, handler.rewindStage);
        Assert.Contains(Logged, l => l.Message.Contains("has its goal is not offered", StringComparison.Ordinal));
    }

    // Level 11 cut to its first piece, which the scripted kicks are known to win.
    private ClubMatchHandler StartFirstPieceOnly()
    {
        _manager.StartLevel("11", false);
        var handler = Assert.IsType<ClubMatchHandler>(_manager.matchHandler);
        var held = handler.levelProtoConfig!.LevelPieces;
        while (held.Count > 1) held.RemoveAt(held.Count - 1);
        return handler;
    }

    // The test's save has no career, so the teams of a club level cannot be chosen: the level-end view says so.
    private string[] Faults() => Complaints()
        .Where(l => !l.StartsWith("PlayerManager:", StringComparison.Ordinal) && !l.StartsWith("Team selection:", StringComparison.Ordinal))
        .ToArray();

    /// <summary>The engine's lines of the clips it kept: (kept now, kept in all), in order.</summary>
    private (int Kept, int InAll)[] KeptClips()
    {
        lock (_trace)
            return _trace.Where(e => e.StartsWith("engine kept ", StringComparison.Ordinal))
                .Select(e => e.Split(' ', '('))
                .Select(p => (int.Parse(p[2], CultureInfo.InvariantCulture), int.Parse(p[6], CultureInfo.InvariantCulture)))
                .ToArray();
    }

    /// <summary>Plays frames, answering every touch with a kick, until the sequence has raised the level's end; bounded.</summary>
    private void PlayUntilWon(BasicMatchHandler handler)
    {
        int answered = Events.Count(e => e.Event == EMatchEvent.TouchBallStartHandle);
        for (int frame = 0; frame < 20000; frame++)
        {
            PlayFrame(handler);
            Assert.False(Events.Exists(e => e.Event == EMatchEvent.NeedRewind), "a kick was lost and a rewind offered: " + string.Join(", ", SequenceSteps()) + " | " + string.Join(", ", Events.Select(e => e.Event + "(" + string.Join(";", e.Args) + ")")) + " | " + string.Join(" | ", Logged.Where(l => l.Message.StartsWith("Didere") || l.Message.StartsWith("kick")).Select(l => l.Message)));
            lock (_trace)
                if (_trace.Exists(e => Name(e) == "AfterLevelSuccess")) return;
            var touches = Events.Where(e => e.Event == EMatchEvent.TouchBallStartHandle).ToList();
            if (touches.Count == answered) continue;
            answered = touches.Count;
            Answer(handler, Assert.IsType<MessageTouchBallStart>(touches[^1].Args[0]));
        }
        Assert.Fail("the level did not end; steps: " + string.Join(", ", SequenceSteps()));
    }

    /// <summary>
    /// The kick a finished swipe sends: a low shot inside the post away from the keeper when the engine suggests
    /// a shot, else a pass along its suggestion that comes to rest a little past the receiver.
    /// </summary>
    private void Answer(BasicMatchHandler handler, MessageTouchBallStart touch)
    {
        var from = MatchPresentation.render!.ball!.position;
        bool shot = touch.PlayerToIndex < 0;
        float power, spin;
        Native_Vec3 direction;
        if (shot)
        {
            var keeper = PlayerInBuffer(11);
            var aim = new Vector3(Consts.pitchHalfWidth, 0.6f, keeper.Y > 0f ? -4.1f : 4.1f);
            var flat = new Vector3(aim.X - from.X, 0f, aim.Z - from.Z);
            var end = from + Vector3.Normalize(flat) * MathF.Min(touch.MaxPower, flat.Length() + 12f);
            Assert.True(TouchBallHandler.GetPassInfoCalculatedResult(true, from, end, aim, Vector3.UnitX, Consts.pitchHalfWidth - from.X, 0f,
                out power, out spin, out direction));
        }
        else
        {
            var along = new Vector3(touch.BallToVec.X, 0f, touch.BallToVec.Y);
            Assert.True(TouchBallHandler.Instance.GetPassToStopPointValues(from, from + along + Vector3.Normalize(along) * 3f, out power, out spin, out direction));
        }
        var input = TouchBallHandler.Instance;
        input.touchHandleIndex++;
        input.isWaitTouchHandle = false;
        int kicker = touch.PlayerIndex;
        Log.Info($"kick {kicker} shot {shot} from {from} power {power} dir ({direction.x}, {direction.y}, {direction.z}) touch {touch}");
        OnEngineThread(() => NativeMatchEngine.SetTouchBallVector(kicker, shot, direction, power, 0f, spin));
        handler.runEngineStep = true;
    }
}

