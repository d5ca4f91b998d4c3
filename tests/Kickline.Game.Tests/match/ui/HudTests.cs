/*
 * Drives the in-match screen with dispatched events, injected clicks and hand-stepped frames, then
 * reads which of its objects are active or drawn. HUD listeners act inside the dispatch, so
 * several tests assert straight after it, while a click is given a frame before its effect is
 * checked. The pause tests share a helper that points a static field at this class's own view, and
 * Dispose clears that field. The guide and keeper tests start a touch first, then compare world
 * positions with places on the canvas or with pixels of a rendered picture. Pointer positions
 * count from the lower left but picture rows from the top, so the pixel tests flip y.
 */
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game.Tests;

/// <summary>
/// An empty panel that a pause tap can open. The tests look it up by type, so its presence shows
/// that the tap reached the button. The attribute's two strings recur in the resource path its
/// prefab is registered under.
/// </summary>
[UIPanel("HudTestPauseView", "Test")]
public sealed class HudTestPauseView : UIPanel { }

/// <summary>The in-match screen over a touch: what it hides and shows, its buttons, the keeper's markers, the guide drawings.</summary>
public sealed class HudTests : TouchFixture
{
    public override void Dispose()
    {
        // The field is static and would outlive this test, sending a later test's pause tap to the
        // view defined here.
        GamePauseButton.pauseViewType = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(ELevelEvent.LevelQuit)]
    [InlineData(ELevelEvent.LevelLeft)]
    public void Leaving_the_level_closes_the_in_match_screen_whether_the_player_quit_or_the_level_could_not_go_on(ELevelEvent left)
    {
        // Without an open panel here, the null check at the end would pass even if nothing had
        // been closed.
        Assert.NotNull(UIManager.Instance.GetPanel<GameUI>());
        EventDispatcher.Dispatch(left, "level 5: its level file or one of its piece files is missing or damaged");
        Frames(1);
        Assert.Null(UIManager.Instance.GetPanel<GameUI>());
    }

    [Fact]
    public void The_HUD_stays_hidden_through_a_cut_scene_that_starts_after_the_piece_ended_until_both_are_over()
    {
        Assert.True(Hud.uiGroup!.activeSelf);
        // Two reasons to hide overlap: the piece's end comes first, then the cut scene starts, and
        // the piece's reset arrives while the scene still plays. A HUD that showed itself on the
        // reset alone would fail the next assertion; it may return only at the scene's end.
        EventDispatcher.Dispatch(EMatchEvent.AfterEndEngineLevel, 0, null);
        EventDispatcher.Dispatch(ELevelEvent.TimeLinePlayStart, BasicMatchHandler.CutSceneStage.PrePiece, "PrePiece1");
        EventDispatcher.Dispatch(EMatchEvent.AfterResetEngineLevel, 1, null);
        Assert.False(Hud.uiGroup.activeSelf);
        EventDispatcher.Dispatch(ELevelEvent.TimeLinePlayEnd, BasicMatchHandler.CutSceneStage.PrePiece, "PrePiece1");
        Assert.True(Hud.uiGroup.activeSelf);
    }

    [Fact]
    public void A_cut_scene_whose_seen_mark_cannot_be_saved_still_gives_the_HUD_back_and_hides_its_skip_button()
    {
        var show = new TimelineAsset("Scene1", 5);
        EventDispatcher.Dispatch(ELevelEvent.TimeLinePlayStart, BasicMatchHandler.CutSceneStage.Enter, show);
        // The hook throws only when the file being replaced is the cut scene record, so other
        // saves still go through while this one fails.
        SaveStore.BeforeReplaceForTests = (_, target) =>
        {
            if (Path.GetFileName(target) == CutSceneManager.SaveKey) throw new IOException("disk full");
        };
        try
        {
            // An exception escaping this dispatch would fail the test, so the save error has to be
            // dealt with before it gets here.
            EventDispatcher.Dispatch(ELevelEvent.TimeLinePlayEnd, BasicMatchHandler.CutSceneStage.Enter, show);
        }
        finally
        {
            // The hook is static too. Clearing it in the finally block keeps later saves working
            // even when the dispatch throws, and lets the showing below run without the simulated
            // failure.
            SaveStore.BeforeReplaceForTests = null;
        }
        Assert.True(Hud.uiGroup!.activeSelf);
        Assert.False(Hud.skipCutSceneGroup!.activeSelf);
        // Its next showing is its first as far as the save knows: no skip.
        EventDispatcher.Dispatch(ELevelEvent.TimeLinePlayStart, BasicMatchHandler.CutSceneStage.Enter, show);
        Assert.False(Hud.skipCutSceneGroup.activeSelf);
    }

    [Theory]
    [InlineData(BasicMatchHandler.CutSceneStage.Enter, true)]
    [InlineData(BasicMatchHandler.CutSceneStage.Goal, true)]
    [InlineData(BasicMatchHandler.CutSceneStage.Exit, false)]
    public void A_cut_scene_is_skippable_from_its_second_showing_on_except_exits_and_the_button_asks_the_match(BasicMatchHandler.CutSceneStage stage, bool skippable)
    {
        var show = new TimelineAsset("Scene1", 5);
        EventDispatcher.Dispatch(ELevelEvent.TimeLinePlayStart, stage, show);
        Assert.False(Hud.skipCutSceneGroup!.activeSelf);
        // The end of the scene, not its start, is what puts it in the record; the first showing
        // above therefore has no skip button at any stage.
        EventDispatcher.Dispatch(ELevelEvent.TimeLinePlayEnd, stage, show);
        // The scene's end is in the save as the game reads it back on its next start.
        var stored = new SaveStore { encode = true }.Load<CutSceneManager.CutSceneData>(CutSceneManager.SaveKey);
        // This holds for the Exit row as well. When its button stays hidden below, the cause is
        // the stage and not a missing record.
        Assert.Equal(new[] { "Scene1" }, stored!.playedTimelins);

        // The next run of the level: a new match scene, whose record comes from the save.
        EngineObject.DestroyImmediate(CutSceneManager.Instance);
        // With the old instance gone, the next dispatch cannot answer from a list held in memory
        // and has to take "Scene1" from the save.
        Assert.False(CutSceneManager.HaveInstance);
        EventDispatcher.Dispatch(ELevelEvent.TimeLinePlayStart, stage, show);
        Assert.Equal(skippable, Hud.skipCutSceneGroup.activeSelf);
        if (!skippable) return;
        Input.InjectClick(ScreenCentre(Hud.skipCutSceneGroup));
        Frames(1);
        // The click only raises the handler's skip flag; the test does not wait for the scene
        // itself to end.
        Assert.True(MatchHandler.skip);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_view_opens_transparent_and_untouchable_under_the_first_level_s_guide(bool guide)
    {
        // Set before the view opens, because the state is checked as it opens. With the guide
        // active the expected values are alpha 0, not interactable and no input; without it, alpha
        // 1 and both true.
        Manager.firstLevelGuideActive = guide;
        var view = Assert.IsType<GameView>(UIManager.Instance.Open<GameView>());
        Frames(1);
        Assert.Equal(guide ? 0f : 1f, view.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(!guide, view.GetComponent<CanvasGroup>()!.interactable);
        Assert.Equal(!guide, view.takesInput);
        // The debug view has to open in both cases, so the guide's hold on the game view must not
        // block it.
        Assert.IsType<DebugGameUI>(UIManager.Instance.Open<DebugGameUI>());
    }

    [Fact]
    public void A_watched_more_time_video_marks_the_added_time_on_the_trophy_clock_through_the_in_match_screen()
    {
        // The timed handler and its limit are in place before InitView runs, since the trophy HUD
        // shows itself according to the match being played.
        var timed = Manager.ChangeMatchHandler<TrophyActivityCollectAllMatchHandler>();
        timed.levelConfig = new LevelConfigsData { id = 10001, matchType = 4 };
        timed.limitTime = 60f;
        var clock = Hud.trophyScoreView!.cd!;
        // The trophy HUD shows itself for the timed match, its clock with it.
        Hud.trophyScoreView.InitView();
        var dialog = Assert.IsType<MatchMoreTimeView>(UIManager.Instance.Open<MatchMoreTimeView>());
        Frames(1);
        Assert.False(clock.normalAddTimeClip!.isPlaying);
        // Called directly in place of playing a video. The clip must already be playing on return,
        // as no frame runs before the next check.
        dialog.OnVideoSuccess(true);
        Assert.True(clock.normalAddTimeClip.isPlaying);
        Frames(15);
        // A clip that counts as playing but moves nothing would pass the check above. Fifteen
        // frames in, the clock must really have grown by more than a tenth.
        Assert.True(clock.normalAddTimeClip.transform.localScale.X > 1.1f);
    }

    // The HUD's pause button, a tap on which opens the tests' own pause view.
    private GamePauseButton PauseButtonOpeningTheTestView()
    {
        // Must be set before the tap, as it decides which panel type the button opens.
        GamePauseButton.pauseViewType = typeof(HudTestPauseView);
        // The view has no layout of its own, so the factory builds a bare root and sets its panel
        // group by hand before handing it over.
        Resources.RegisterPrefab("UI/Test/HudTestPauseView", () =>
        {
            var root = UIBuild.Root("HudTestPauseView");
            root.AddComponent<HudTestPauseView>().panelGroup = UIPanelGroup.Dialog;
            return root;
        });
        return Hud.uiGroup!.GetComponentInChildren<GamePauseButton>()!;
    }

    [Fact]
    public void A_pause_tap_in_the_first_three_seconds_falls_through_and_one_after_opens_the_pause_view()
    {
        var button = PauseButtonOpeningTheTestView();
        // The spot is taken once and used for both clicks, so the two taps differ only in when
        // they happen.
        var at = ScreenCentre(button.sceneObject);
        Input.InjectClick(at);
        Frames(1);
        Assert.Null(UIManager.Instance.GetPanel<HudTestPauseView>());
        // Turns seconds into whole frames, rounding down. With a step of 1/64 s, 3.1 s gives 198
        // frames or about 3.09 s, so the extra tenth keeps the wait beyond three seconds despite
        // the rounding.
        Frames((int)(3.1f / Time.deltaTime));
        Assert.True(button.shown);
        Input.InjectClick(at);
        Frames(1);
        Assert.NotNull(UIManager.Instance.GetPanel<HudTestPauseView>());
    }

    /// <summary>
    /// Each row pairs a text for the failure messages with the events that hide the HUD and bring
    /// it back. No frame runs between the two events.
    /// </summary>
    public static TheoryData<string, Action> HudHiddenAndShownAgain => new()
    {
        { "a piece's end and the next piece's reset", () =>
            {
                EventDispatcher.Dispatch(EMatchEvent.AfterEndEngineLevel, 0, null);
                EventDispatcher.Dispatch(EMatchEvent.AfterResetEngineLevel, 1, null);
            } },
        { "a cut scene", () =>
            {
                EventDispatcher.Dispatch(ELevelEvent.TimeLinePlayStart, BasicMatchHandler.CutSceneStage.PrePiece, "PrePiece1");
                EventDispatcher.Dispatch(ELevelEvent.TimeLinePlayEnd, BasicMatchHandler.CutSceneStage.PrePiece, "PrePiece1");
            } },
    };

    [Theory]
    [MemberData(nameof(HudHiddenAndShownAgain))]
    public void The_pause_button_shown_once_stays_shown_when_the_HUD_comes_back_and_only_a_new_match_hides_it_again(string situation, Action hideAndShow)
    {
        var button = PauseButtonOpeningTheTestView();
        Frames(1);
        int delay = (int)(3.1f / Time.deltaTime);
        Frames(delay);
        Assert.True(button.shown);

        // Only one frame follows, not another three seconds. A button that restarted its delay
        // whenever the HUD came back would still be hidden at the checks below and would miss the
        // tap.
        hideAndShow();
        Frames(1);
        Assert.True(Hud.uiGroup!.activeSelf, situation);
        Assert.True(button.shown, situation);
        Input.InjectClick(ScreenCentre(button.sceneObject));
        Frames(1);
        Assert.NotNull(UIManager.Instance.GetPanel<HudTestPauseView>());
        UIManager.Instance.Close<HudTestPauseView>();

        // The next level's start does hide it for its first seconds.
        EventDispatcher.Dispatch(ELevelEvent.LevelInit, new LevelConfigsData { id = 13, matchType = 1 }, null);
        Frames(1);
        Assert.False(button.shown);
        // The same count as the first wait, so the new match's delay is held to the same length.
        Frames(delay);
        Assert.True(button.shown);
    }

    [Fact]
    public void The_keeper_s_touch_marks_the_ten_outfield_players_over_their_heads_until_the_touch_ends()
    {
        // Slot 0 is the keeper, put just behind the ball, and the touch message below names the
        // same slot as the kicker.
        Pitch.left[0].position = Ball - new Vector3(0.6f, 0.11f, 0f);
        // Spreads slots 1 to 10 so that no two markers share a place: slot 1 stands at (6, 0, -8)
        // from the ball and slot 10 at (24, 0, 10).
        for (int i = 1; i <= 10; i++) Pitch.left[i].position = Ball + new Vector3(4f + 2f * i, 0f, -10f + 2f * i);
        StartTouch(Message(0, 10, new Vector2(12f, 10f)));
        var indicator = Hud.sceneObject.GetComponentInChildren<GoalKeeperTouchIndicate>()!;
        Frames(1);
        Assert.Equal(10, indicator.indicateCollection.Count);
        for (int i = 0; i < 10; i++)
        {
            Assert.True(indicator.indicateCollection[i].sceneObject.activeSelf);
            // Marker i belongs to slot i + 1, because the keeper in slot 0 gets none. The expected
            // place is computed from the player's position plus the indicator's own offset, so
            // changing that offset does not break the test.
            Assert.True(GameUI.WorldToCanvas(Pitch.left[i + 1].position + indicator.showOffset, out var expected));
            Near(new Vector3(expected, 0f), new Vector3(indicator.indicateCollection[i].anchoredPosition, 0f), 1e-3f);
        }
        // Answers the touch, which ends it. The markers are read only after the engine has gone
        // idle and one more frame has run.
        Touch.SimulateTouchBallHandle("0,False,1,0,0.2,10,0,0");
        EngineIdle();
        Frames(1);
        // Looks at whatever the collection still holds, so markers may stay in it for reuse as
        // long as they are inactive.
        Assert.All(indicator.indicateCollection, m => Assert.False(m.sceneObject.activeSelf));
    }

    [Fact]
    public void A_guide_lays_its_arrow_from_pooled_items_and_a_drawing_of_the_screen_over_a_touch_shows_it()
    {
        StartTouch(Message(9, 10, new Vector2(12f, 10f)));
        var item = new TouchBallGuideHandler.GuideShootItem { from = 9, to = 10, guideFingerTo = Pitch.left[10].position, showFinger = true, showArrow = true, showTarget = true };
        // Counted before the guide draws, so that objects created for the arrow would show up as a
        // difference afterwards.
        int children = Hud.touchGuidePathItemPrefab!.transform.parent!.childCount;
        Hud.ShowTouchGuideFinger(item);
        Frames(20);
        Assert.True(Hud.touchGuideFinger!.sceneObject.activeSelf);
        Assert.True(Hud.ShownItems(0) + Hud.ShownItems(1) > 3);
        Assert.True(Hud.ShownItems(1) > 0);
        // The receiver marker is the only new object: the arrow came from the pools.
        Assert.Equal(children + 1, Hud.touchGuidePathItemPrefab.transform.parent.childCount);

        // A stroke under way, for the picture: the trail under the finger.
        var line = Line(Ball, Pitch.left[10].position, 8);
        Input.InjectPointerDown(ScreenOf(line[0]));
        Frames(1);
        // Stops at the fifth point and sends no pointer-up, so the stroke is still under way when
        // the picture is drawn. Each move gets its own frame and is not merged with the next.
        for (int i = 1; i < 5; i++)
        {
            Input.InjectPointerMove(ScreenOf(line[i]));
            Frames(1);
        }
        Assert.Equal(2, Hud.guideAniStage);
        // The picture is rendered and checked on every run; the variable only decides whether a
        // copy is written out for someone to look at.
        var dir = Environment.GetEnvironmentVariable("KICKLINE_PICTURE_DIR");
        var png = CanvasPicture.Render(new Color(0.15f, 0.45f, 0.2f));
        Assert.True(png.Length > 1000);
        if (!string.IsNullOrEmpty(dir)) File.WriteAllBytes(Path.Combine(dir, "hud-over-a-touch.png"), png);

        // No frame follows, so stopping has to hide the node and bring both item counts to zero at
        // once.
        Hud.StopTouchGuideFinger();
        Assert.False(Hud.touchGuideNode!.sceneObject.activeSelf);
        Assert.Equal(0, Hud.ShownItems(0) + Hud.ShownItems(1));
    }

    // The guide over a pass and over a shot, its finger off so that only the arrow and the target are drawn:
    // over a flat backdrop, the canvas leaves the ball's spot as the backdrop (the ball at the kicker's foot
    // shows), the arrow's first items lie just beyond it (the item spacing on), and a receiver's marker is rings round an open middle.
    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    public void The_guide_arrow_starts_beside_the_ball_leaving_it_seen_and_a_receiver_s_target_is_open_rings(int to)
    {
        // A shot aims at a point on the goal line, 0.6 up and 4.2 to one side of the middle; a
        // pass aims at the receiver in slot 10.
        var end = to < 0 ? new Vector3(Consts.pitchHalfWidth, 0.6f, -4.2f) : Pitch.left[10].position;
        StartTouch(Message(9, to, new Vector2(12f, 10f)));
        Hud.ShowTouchGuideFinger(new TouchBallGuideHandler.GuideShootItem { from = 9, to = to, guideFingerTo = end, showArrow = true, showTarget = true });
        Frames(20);
        Assert.True(Hud.ShownItems(0) + Hud.ShownItems(1) > 3);

        var backdrop = new Color(0.15f, 0.45f, 0.2f);
        using var picture = CanvasPicture.Draw(null, backdrop);
        var flat = picture.GetPixel(5, picture.Height / 2);
        // Proves that the sample at the left edge is bare backdrop before every other pixel is
        // compared with it. The channels are 0.15, 0.45 and 0.2 times 255, cut to whole numbers:
        // 38.25 gives 38, 114.75 gives 114, and 51 stays.
        Assert.Equal(new SkiaSharp.SKColor(38, 114, 51), flat);
        // Screen pixels count from the lower left, the picture's rows from the top.
        var ball = ScreenOf(Ball);
        int bx = (int)MathF.Round(ball.X), by = picture.Height - (int)MathF.Round(ball.Y);
        int covered = 0, arrow = 0;
        for (int y = by - 90; y <= by + 90; y++)
            for (int x = bx - 90; x <= bx + 90; x++)
            {
                // Squared distance, compared with squared radii, sorts one scan into two discs. An
                // offset of (3, 4) gives 25 and counts as the ball's spot, while (4, 4) gives 32
                // and counts only towards the arrow.
                int d2 = (x - bx) * (x - bx) + (y - by) * (y - by);
                bool drawn = picture.GetPixel(x, y) != flat;
                if (d2 <= 5 * 5 && drawn) covered++;
                if (d2 <= 90 * 90 && drawn) arrow++;
            }
        Assert.True(covered == 0, $"{covered} pixels of the ball's spot ({bx}, {by}) are drawn over");
        // The first item past the ball, one item spacing on, is this close on the screen.
        Assert.True(arrow > 50, $"{arrow} pixels of the arrow within 90 px of the ball");

        // Markers are found as siblings whose names begin with the template's name. The template
        // itself is left out, and so are inactive copies, which are not on the screen.
        var markers = Hud.touchGuidePlayerIndicate!.transform.parent!.sceneObject.GetComponentsInChildren<RectTransform>()
            .Where(r => r.sceneObject != Hud.touchGuidePlayerIndicate && r.sceneObject.name.StartsWith(Hud.touchGuidePlayerIndicate.name, StringComparison.Ordinal) && r.sceneObject.activeInHierarchy)
            .ToArray();
        if (to < 0)
        {
            Assert.Empty(markers);
            return;
        }
        var marker = Assert.Single(markers);
        var corners = new Vector3[4];
        marker.GetWorldCorners(corners);
        // Corners 0 and 2 lie opposite each other, so their mean is the marker's middle and half
        // their x distance is its radius in pixels.
        int mx = (int)MathF.Round((corners[0].X + corners[2].X) / 2), my = picture.Height - (int)MathF.Round((corners[0].Y + corners[2].Y) / 2);
        int half = (int)MathF.Round((corners[2].X - corners[0].X) / 2);
        Assert.True(half > 10, $"the marker is {2 * half} px wide");
        // Along the row through its middle: drawn at its rim, the backdrop in its middle, where a ball is solid.
        int rim = 0;
        for (int x = mx - half; x <= mx + half; x++)
            if (picture.GetPixel(x, my) != flat) rim++;
        Assert.True(rim > 6, $"{rim} pixels of the marker's rings along its middle row");
        // Checks a sixth of the marker's width around its middle. A half width of 30 gives 5
        // pixels either side, and since half is above 10 the division leaves at least one.
        for (int x = mx - half / 6; x <= mx + half / 6; x++) Assert.Equal(flat, picture.GetPixel(x, my));
    }

    [Fact]
    public void The_touch_guide_s_finger_points_from_beside_the_spot_it_follows_and_never_covers_it()
    {
        StartTouch(Message(9, 10, new Vector2(12f, 10f)));
        var item = new TouchBallGuideHandler.GuideShootItem { from = 9, to = 10, guideFingerTo = Pitch.left[10].position, showFinger = true, showArrow = true, showTarget = true };
        Hud.ShowTouchGuideFinger(item);
        var finger = Hud.touchGuideFinger!.sceneObject;
        var parts = finger.GetComponentsInChildren<Image>();
        // With no images the loop below would check nothing and still pass.
        Assert.NotEmpty(parts);
        var seen = new HashSet<Vector2>();
        for (int f = 0; f < 90; f++)
        {
            Frames(1);
            // While the finger is hidden there is nothing that could cover the spot, so such
            // frames are passed over.
            if (!finger.activeInHierarchy) continue;
            // The centre of the finger's own rectangle is the spot it follows; the images drawn
            // for it must lie off to the side.
            var spot = ScreenCentre(finger);
            seen.Add(spot);
            foreach (var part in parts)
            {
                var c = new Vector3[4];
                part.sceneObject.Rect().GetWorldCorners(c);
                // Clear of the spot by more than a ball's width on screen.
                bool clear = c[2].X < spot.X - 12 || c[0].X > spot.X + 12 || c[2].Y < spot.Y - 12 || c[0].Y > spot.Y + 12;
                Assert.True(clear, $"frame {f}: the finger's {part.sceneObject.name} ({c[0].X:0}, {c[0].Y:0})..({c[2].X:0}, {c[2].Y:0}) covers its spot {spot}");
            }
        }
        // Also guards the loop: a finger that stood still or was hidden throughout would leave too
        // few different spots.
        Assert.True(seen.Count > 3, "the finger moved along its path");
    }

    private static Vector2 ScreenCentre(SceneObject o)
    {
        // Corners 0 and 2 are opposite, so their mean is the centre, in the coordinates the
        // injected clicks use.
        var c = new Vector3[4];
        o.Rect().GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }
}
