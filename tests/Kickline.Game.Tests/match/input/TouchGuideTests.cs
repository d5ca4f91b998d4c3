using System.Numerics;
using EngineMessage;
using Kickline.Content;
using Kickline.Content.UI;
using Kickline.Platform;
using ProtoCommon;
using TouchEvent = Kickline.Game.TouchBallHandler.TouchBallHandlerEvent;

namespace Kickline.Game.Tests;

/// <summary>
/// The aiming help around a touch, with the match scene's own guide rig: the kick sector marked from the ball
/// while the touch waits, the pitch flash for a stroke too wide, and a tutorial entry's arrow held against the
/// stroke (off the arrow the stroke is lost at once; its end must reach the arrow's target).
/// </summary>
public sealed class TouchGuideTests : TouchFixture
{
    private static readonly Vector2 ToReceiver = new(12f, 10f);
    private static Vector3 Along(Vector2 d, float metres) => Ball with { Y = 0f } + Vector3.Normalize(new Vector3(d.X, 0f, d.Y)) * metres;

    private readonly TouchBallHandleIndicate _indicate;
    private readonly TouchBallHandleFlash _flash;
    private readonly TouchBallGuideHandler _guide;

    public TouchGuideTests()
    {
        MatchHandler.levelId = "1";
        MatchGuideRig.Build(new SceneObject("GuideRig"));
        Frames(1);
        _indicate = TouchBallHandleIndicate.Instance;
        _flash = TouchBallHandleFlash.Instance;
        _guide = TouchBallGuideHandler.Instance;
        _guide.guideConfigs = [];
    }

    private TouchBallGuideHandler.GuideShootItem Entry(Vector3 to, bool arrow = true) => new()
    {
        levelId = "1", pieceIndex = MatchHandler.index, from = 9, to = 10, guideFingerTo = to,
        showFinger = true, showArrow = arrow, showTarget = true,
    };

    private static TouchBallGuideHandler.GuideShootItem WithTo(TouchBallGuideHandler.GuideShootItem item, int to)
    {
        item.to = to;
        return item;
    }

    private bool MarkersShown => _indicate.left!.activeSelf && _indicate.right!.activeSelf;

    private static float YawOf(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sector_is_marked_along_the_suggestion_while_the_touch_waits_and_an_override_turns_it_and_the_kicker(bool overridden)
    {
        var suggested = new Vector3(ToReceiver.X, 0f, ToReceiver.Y);
        if (overridden)
        {
            var entry = Entry(Along(new Vector2(1f, -1f), 12f), arrow: false);
            entry.overrideTouchInfo = new TouchBallGuideHandler.GuideShootItemOverrideInfo { isOverride = true, from = 8, to = 7, ballToVec = new Vector3(1f, -1f, 0f) };
            _guide.guideConfigs = [entry];
            suggested = new Vector3(1f, 0f, -1f);
        }
        Assert.False(MarkersShown);
        StartTouch(Message(9, 10, ToReceiver));

        Assert.True(MarkersShown);
        // The match camera shows both edges of the sector on the pitch.
        foreach (float side in new[] { -1f, 1f })
            Assert.True(PixelsAround(AlongTurned(suggested, side * Config.halfRangeAngle, 3f), MatchGuideRig.SectorColor, 20) > 10, $"no edge drawn at {side * Config.halfRangeAngle}°");
        Near(Ball with { Y = 0f }, _indicate.transform.position);
        // The marker faces the suggestion.
        Near(new Vector3(MathF.Sin(YawOf(suggested) * MathF.PI / 180f), 0f, MathF.Cos(YawOf(suggested) * MathF.PI / 180f)),
            Vector3.Transform(Vector3.UnitZ, _indicate.transform.rotation), 1e-3f);
        // The edge markers stand the allowed half angle either side.
        Near(Config.halfRangeAngle, _indicate._halfIndicateAngle);
        Assert.True(HasLog(LogType.Warning, "未处理 maxPower:" + (30f * Config.maxPowerFactory).ToString(System.Globalization.CultureInfo.InvariantCulture)));

        Stroke(Line(Ball, Ball with { Y = 0f } + Vector3.Normalize(suggested) * 12f));
        Assert.Equal(overridden ? 8 : 9, Assert.Single(Kicks()).Player);
        Frames(1);
        Assert.False(Touch.isWaitting);
        Assert.False(MarkersShown);
        Assert.Equal(0, PixelsAround(AlongTurned(suggested, Config.halfRangeAngle, 3f), MatchGuideRig.SectorColor, 20));
        Assert.Null(_guide.currentGuidItem);
    }

    [Theory]
    [InlineData(0.8f, "划线过短", false)]
    [InlineData(14f, "划线角度超了", true)]
    public void Only_a_stroke_out_of_the_sector_flashes_it_on_the_pitch(float metres, string why, bool flashes)
    {
        StartTouch(Message(9, 10, ToReceiver));
        // Out of the sector: straight across the suggestion.
        var way = flashes ? new Vector2(-10f, 12f) : ToReceiver;
        Stroke(Line(Ball, Along(way, metres), 6));

        Assert.Empty(Kicks());
        Assert.Equal(why, Touch.lastDragFailure);
        Assert.Equal(flashes ? 1 : 0, _flash.flashesStarted);
        Assert.Equal(flashes, _flash.flashObject!.sceneObject.activeSelf);
        if (flashes)
        {
            var material = _flash.flashObject.material!;
            var d = Vector2.Normalize(ToReceiver);
            Assert.Equal(new Vector4(d, 0f, 0f), material.GetVector("_FlashDirection"));
            Near(Config.halfRangeAngle * MathF.PI / 180f, material.GetFloat("_FlashRadius"));
        }
        // The sector stays marked: the touch still waits.
        Assert.True(Touch.isWaitTouchHandle && MarkersShown);
        // A tenth of a second on the flash is at its brightest: the match camera shows it over the sector.
        Frames(5);
        int flashed = PixelsAround(Along(ToReceiver, 6f), MatchGuideRig.FlashColor, 20);
        if (flashes) Assert.True(flashed > 300, $"{flashed} pixels of the flash in the sector");
        else Assert.Equal(0, flashed);
    }

    public static TheoryData<string, bool, string?> GuidedStrokes => new()
    {
        // stroke, arrow shown, why it fails (none: it kicks)
        { "along the arrow", true, null },
        { "bowed off the arrow", true, TouchBallHandler.OffGuidePathLog },
        { "short of the target", true, TouchBallHandler.GuideTargetMissedLog },
        { "bowed off the arrow", false, null },
        { "short of the target", false, null },
    };

    [Theory]
    [MemberData(nameof(GuidedStrokes))]
    public void A_shown_arrow_holds_the_stroke_to_its_path_and_its_end_to_the_target(string stroke, bool arrow, string? fails)
    {
        var target = Along(ToReceiver, 18f);
        var entry = Entry(target, arrow);
        _guide.guideConfigs = [entry];
        StartTouch(Message(9, 10, ToReceiver));
        Assert.Same(entry, _guide.currentGuidItem);
        Assert.Same(entry, Hud.guideItem);
        int waits = Count(TouchEvent.TouchBallHandleWaitStart);

        var line = stroke switch
        {
            "along the arrow" => Line(Ball, target),
            "bowed off the arrow" => Line(Ball, target, 12, bow: 4f),
            _ => Line(Ball, Along(ToReceiver, 6f), 8),
        };
        if (fails == TouchBallHandler.OffGuidePathLog)
        {
            // Lost while still drawn: the finger is down, yet no stroke goes on.
            Input.InjectPointerDown(ScreenOf(line[0]));
            Frames(1);
            for (int i = 1; i <= 6 && Touch.kickDrag; i++)
            {
                Input.InjectPointerMove(ScreenOf(line[i]));
                Frames(1);
            }
            Assert.False(Touch.kickDrag);
            Assert.Equal(fails, Touch.lastDragFailure);
            Assert.Equal(3, Hud.guideAniStage);
            Assert.Equal(waits + 1, Count(TouchEvent.TouchBallHandleWaitStart));
            Input.InjectPointerUp(ScreenOf(line[6]));
            Frames(1);
        }
        else Stroke(line);

        if (fails is null)
        {
            Assert.Single(Kicks());
            Assert.Null(Touch.lastDragFailure);
            return;
        }
        Assert.Empty(Kicks());
        Assert.Equal(fails, Touch.lastDragFailure);
        Assert.True(HasLog(LogType.Info, fails));
        Assert.Equal(waits + 1, Count(TouchEvent.TouchBallHandleWaitStart));
        Assert.Same(entry, _guide.currentGuidItem);
        // The entry stays on show and a stroke along its arrow then kicks.
        Stroke(Line(Ball, target));
        Assert.Single(Kicks());
        Assert.Empty(NewErrors());
    }

    // The first level's two swipe rows: a drag of a stroke that kicked, then the press of the next stroke.
    private static GuideConfig SwipeRows() => new()
    {
        maskCullPrefab = "UI/Guide/GuideMaskCull",
        guideConfigGroups =
        [
            new GuideConfigGroup
            {
                guideGroupUid = "swipe",
                configGroupActions =
                [
                    new GuideConfigGroupAction
                    {
                        actionType = GuideActionType.DragTarget, actionParam_targetDialog = "GameUI",
                        actionParam_targetPath = "DragSurface/" + MatchHudLayout.AcceptedStrokeNode, actionParam_targetInfo = "UI/Guide/Info/SwipePass",
                    },
                    new GuideConfigGroupAction
                    {
                        actionType = GuideActionType.PressButton, actionParam_targetDialog = "GameUI", actionParam_targetPath = "DragSurface",
                        actionParam_targetInfo = "UI/Guide/Info/SwipeShoot",
                    },
                ],
            },
        ],
    };

    [Theory]
    [InlineData("lost off the arrow")]
    [InlineData("short of the target")]
    [InlineData("a camera drag")]
    public void The_swipe_row_stays_through_a_stroke_that_kicks_nothing_and_ends_at_the_stroke_that_kicks(string first)
    {
        var target = Along(ToReceiver, 18f);
        _guide.guideConfigs = [Entry(target)];
        var guide = GuideManager.Instance;
        guide.InitScriptsReferences();
        guide.InitGuide(SwipeRows());
        var group = guide.curGuideBehavior!;
        Assert.Equal(0, group.curGuideActionIndex);
        var passBubble = ((GuideActionHookBase)group.curGuideAction!).targetInfo!;
        StartTouch(Message(9, 10, ToReceiver));

        if (first == "a camera drag")
        {
            // Pressed well up the screen from the ball, dragged sideways: the view turns, nothing is kicked.
            float before = TouchBallHandler.cameraDragDelta;
            var start = ScreenOf(Ball) + new Vector2(-100f, 300f);
            Input.InjectPointerDown(start);
            Frames(1);
            for (int i = 1; i <= 6; i++)
            {
                Input.InjectPointerMove(start + new Vector2(40f * i, 0f));
                Frames(1);
            }
            Input.InjectPointerUp(start + new Vector2(240f, 0f));
            Frames(1);
            Assert.NotEqual(before, TouchBallHandler.cameraDragDelta);
            Assert.Equal(0, Touch.failedStrokes);
        }
        else
        {
            Stroke(first == "lost off the arrow" ? Line(Ball, target, 12, bow: 4f) : Line(Ball, Along(ToReceiver, 6f), 8));
            Assert.Equal(1, Touch.failedStrokes);
        }
        Assert.Empty(Kicks());
        // The pass row still shows its bubble while the user tries again.
        Assert.Same(group, guide.curGuideBehavior);
        Assert.Equal(0, group.curGuideActionIndex);
        Assert.True(EngineObject.IsAlive(passBubble) && passBubble.sceneObject.activeInHierarchy);

        Stroke(Line(Ball, target));
        Assert.Single(Kicks());
        Assert.Equal(1, group.curGuideActionIndex);
        Assert.False(EngineObject.IsAlive(passBubble));
        Assert.NotNull(((GuideActionHookBase)group.curGuideAction!).targetInfo);
        Assert.Empty(NewErrors());
    }

    // Gold pixels the match camera draws within a box round where it shows the point.
    private int GoldAround(Vector3 world, int half = 40) =>
        PixelsAround(world, half, static c => c.r > 0.9f && c.g > 0.7f && c.b < 0.3f);

    // Pixels of one colour the match camera draws within a box round where it shows the point.
    private int PixelsAround(Vector3 world, Color colour, int half = 40) =>
        PixelsAround(world, half, c => Math.Abs(c.r - colour.r) < 0.03f && Math.Abs(c.g - colour.g) < 0.03f && Math.Abs(c.b - colour.b) < 0.03f);

    private int PixelsAround(Vector3 world, int half, Func<Color, bool> counts)
    {
        var camera = Director.camera!;
        var target = new RenderTexture(Screen.width, Screen.height);
        camera.targetTexture = target;
        try { camera.Render(); }
        finally { camera.targetTexture = null; }
        // Both count rows from the bottom of the screen.
        var s = Director.WorldPositionToScreenPoint(world);
        int cx = (int)s.X, cy = (int)s.Y, n = 0;
        for (int y = Math.Max(0, cy - half); y < Math.Min(Screen.height, cy + half); y++)
            for (int x = Math.Max(0, cx - half); x < Math.Min(Screen.width, cx + half); x++)
                if (target.GetPixel(x, y) is var c && c.a > 0.5f && counts(c)) n++;
        return n;
    }

    // A ground point the given metres from the ball along the suggestion turned by the given degrees (toward +x from +z).
    private static Vector3 AlongTurned(Vector3 suggested, float degrees, float metres)
    {
        float yaw = (YawOf(suggested) + degrees) * MathF.PI / 180f;
        return Ball with { Y = 0f } + metres * new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
    }

    [Fact]
    public void A_shot_aims_at_a_guide_star_in_the_goal_mouth_that_outlives_the_guide_until_the_next_goal_target_or_reset()
    {
        var aim = new Vector3(Consts.pitchHalfWidth, 0.05f, -3f);
        var shot = WithTo(Entry(aim), -1);
        _guide.guideConfigs = [shot];
        StartTouch(Message(9, -1, new Vector2(1f, -0.2f)));

        var star = Assert.IsType<MatchCollectionStarHandlerGuide>(Hud.shotStar);
        Assert.True(star.activate);
        // Raised to the least height, and no receiver marker beside it.
        Near(aim with { Y = 0.1f }, star.startPosition);
        Assert.Equal(-1, star.entity!.score);
        Assert.DoesNotContain(Hud.touchGuidePlayerIndicate!.transform.parent!.sceneObject.GetComponentsInChildren<RectTransform>(),
            r => r.sceneObject != Hud.touchGuidePlayerIndicate && r.sceneObject.name.StartsWith(Hud.touchGuidePlayerIndicate.name, StringComparison.Ordinal) && r.sceneObject.activeInHierarchy);
        Assert.True(GoldAround(aim) > 200, "the match camera shows the star");

        // The touch ends: the star stays. The next goal target replaces it; a piece reset removes it.
        Stroke(Line(Ball, aim));
        Assert.True(Assert.Single(Kicks()).Shot);
        Frames(1);
        Assert.Null(_guide.currentGuidItem);
        Assert.Same(star, Hud.shotStar);
        Assert.True(EngineObject.IsAlive(star.starObject));
        Hud.ShowTouchGuideFinger(shot);
        Assert.NotSame(star, Hud.shotStar);
        Assert.Null(star.starObject);
        var second = Hud.shotStar!;
        EventDispatcher.Dispatch(EMatchEvent.PreResetEngineLevel);
        Assert.Null(Hud.shotStar);
        Assert.Null(second.starObject);
        Frames(1);
        Assert.Equal(0, GoldAround(aim));
    }

    [Fact]
    public void A_hint_still_waiting_when_a_piece_reset_withdraws_the_touch_never_shows_and_the_next_touch_hints_anew()
    {
        _guide.longTimeStillGuideShowTime = 1.2f;
        int holdFrames = (int)MathF.Ceiling(1.2f * 50) + 1;
        StartTouch(Message(9, 10, ToReceiver));
        Frames(holdFrames / 2);
        EventDispatcher.Dispatch(EMatchEvent.PreResetEngineLevel, 0);
        Assert.False(Touch.touchOnOffer);

        Frames(holdFrames);
        Assert.Null(_guide.currentGuidItem);
        Assert.Null(Hud.guideItem);

        StartTouch(Message(9, 10, ToReceiver));
        Frames(holdFrames);
        var hint = Assert.IsType<TouchBallGuideHandler.GuideShootItem>(_guide.currentGuidItem);
        Assert.Equal((9, 10, true, false), (hint.from, hint.to, hint.showFinger, hint.showArrow));
        Assert.Same(hint, Hud.guideItem);
    }

    // What the engine reports from its own thread, handled as its callback would be.
    private static void FromEngine(MessageModuleEnum module, Google.Protobuf.IMessage? payload = null)
    {
        using var done = new ManualResetEventSlim();
        MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(() =>
        {
            EngineStandIn.Send(module, payload);
            done.Set();
        });
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the engine thread did not send in time");
    }

    // A piece whose entry asks for a restart when the opponents touch the ball, its first touch kicked.
    private void GuidedPieceKicked()
    {
        var target = Along(ToReceiver, 18f);
        var entry = Entry(target, arrow: false);
        entry.resetOnTouchTeamRight = true;
        _guide.guideConfigs = [entry];
        StartTouch(Message(9, 10, ToReceiver));
        Assert.True(_guide.resetOnTeamRightTouch);
        Stroke(Line(Ball, target));
        Assert.Single(Kicks());
        Frames(1);
    }

    [Theory]
    [InlineData(14, true)]
    [InlineData(11, true)]
    [InlineData(21, true)]
    [InlineData(5, false)]
    [InlineData(22, false)]
    [InlineData(40, false)]
    [InlineData(-1, false)]
    public void Only_an_opponents_stable_id_starts_the_fail_reset_and_one_outside_the_players_is_logged_and_ignored(int stableId, bool resets)
    {
        GuidedPieceKicked();
        FromEngine(MessageModuleEnum.NplayerTouchBallMessage, new MessagePlayerTouchBall { PlayerStableId = stableId, TouchType = 1 });
        Frames(1);
        Assert.Equal(resets, _guide.failResetPending);
        Frames(TouchBallGuideHandler.FailResetFrames + 1);
        Assert.Equal(resets, MatchHandler.isResetToStart);
        bool outside = stableId is < 0 or > 21;
        Assert.Equal(outside, HasLog(LogType.Warning, $"TouchBallGuideHandler: a touch by stable id {stableId}, outside 0 to 21, is ignored"));
    }

    private sealed class LateHook : Behaviour
    {
        public Action? Late;
        protected override void OnLateUpdate() => Late?.Invoke();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_goal_the_engine_reports_in_the_frame_the_fail_reset_falls_due_wins_over_the_reset(bool goal)
    {
        GuidedPieceKicked();
        // The goal comes from a step of the frame in which the reset falls due, after that frame's drain: only
        // the reset's own wait for the engine's work brings it in.
        int started = -1;
        bool sent = false;
        new SceneObject("LateHook").AddComponent<LateHook>().Late = () =>
        {
            if (started < 0 && _guide.failResetPending) started = Time.frameCount;
            if (!goal || sent || started < 0 || Time.frameCount != started + TouchBallGuideHandler.FailResetFrames) return;
            sent = true;
            MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(() => EngineStandIn.Send(MessageModuleEnum.Nscored));
        };
        Frames(1);
        FromEngine(MessageModuleEnum.NplayerTouchBallMessage, new MessagePlayerTouchBall { PlayerStableId = 14 });
        FramesUntil(() => started >= 0 && !_guide.failResetPending, TouchBallGuideHandler.FailResetFrames + 5);
        Assert.Equal(goal, sent);
        Assert.Equal(goal, MatchHandler.IsScored);
        Assert.Equal(!goal, MatchHandler.isResetToStart);
    }
}
