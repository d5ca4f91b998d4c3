/*
 * Opens the level map on saves of known progress, moves it by offset, click, touch or frame count,
 * and checks what it then shows. A test calls Save, which passes the levels below the newest one,
 * opens a LevelView through OpenMap or Manager, and steps it with Frames. Expected offsets come
 * from NodeHeight and Centred, worked out here from the layout's numbers instead of being read
 * from the view. DialogsInOrder closes each dialog to let the next one come, so a sequence can be
 * compared as one string. Managers are shared instances, so progress, choices and clock must be
 * set before the map opens.
 */
using System.Globalization;
using Kickline.Content.Map;
using Kickline.Game.Tests.framework;
using Kickline.Platform;
using static Kickline.Game.HomeScene;

namespace Kickline.Game.Tests.progression.map;

/// <summary>The level view on the shipped layouts: centring, the locate button and movement, the glide, lazy pieces and the dialog sequence.</summary>
public sealed class LevelViewTests : MapFixture
{
    private const float CanvasHeight = 1280f;

    // The content height of a level index's node, from the layout's own numbers.
    private static float NodeHeight(int index) =>
        index / 20 * MapLayouts.PieceHeight + MapLayouts.AnchorPosition(index / 20, index % 20).Y;

    // The map scrolls in the screen below its top bar.
    private const float ViewportHeight = CanvasHeight - MapLayouts.TopBarHeight;

    /// <summary>
    /// The scroll offset expected for a level index: its node at half the full canvas height (640,
    /// not half the viewport), held between the map's bottom and the top of the piece the level is
    /// on.
    /// </summary>
    private static float Centred(int index)
    {
        // Integer division picks the piece: index 19 allows one piece height less the viewport,
        // index 20 allows two, so the view stops before the piece above the newest level.
        float top = (index / 20 + 1) * MapLayouts.PieceHeight - ViewportHeight;
        return Math.Clamp(NodeHeight(index) - CanvasHeight / 2, 0f, top);
    }

    /// <summary>
    /// Reads the panel's own operation bit alone, so other reasons to block input, held in other
    /// bits, do not count here.
    /// </summary>
    private static bool Interactable(UIPanel p) => (p.interactableBits & (1 << (int)UIPanel.InteractableMask.PanelOperation0)) != 0;

    /// <summary>
    /// Ids are one more than indexes, so id 20 is the last node of the first piece and id 21 the
    /// first of the second. The cases sit on both sides of that step and at the clamped ends.
    /// </summary>
    [Theory]
    [InlineData(1)]   // the bottom stops the view
    [InlineData(14)]
    [InlineData(20)]  // the piece's top stops the view
    [InlineData(21)]
    [InlineData(40)]
    public void The_map_centres_the_newest_level_within_its_bounds_and_knows_its_locate_window(int newestId)
    {
        Save(newestId);
        var view = OpenMap();
        int index = newestId - 1;
        Assert.Equal(Centred(index), view.scrollOffset, 2);
        Assert.Equal(Centred(index), view.originMoveDistance, 2);
        Assert.Equal(NodeHeight(index), view.latestLevelMaxShowHeight, 2);
        // A node's screen height is its content height less the offset. It is 0 at the maximum
        // show height and the viewport's height at this minimum, so the two enclose the offsets
        // that keep the node in view.
        Assert.Equal(NodeHeight(index) - ViewportHeight, view.latestLevelMinShowHeight, 2);
        Assert.False(view.quickLocateObject!.activeSelf);
        // The node really is on screen where the offset says.
        var centre = CentreOf(Node(view, newestId)!.sceneObject);
        Assert.Equal(NodeHeight(index) - view.scrollOffset, centre.Y, 1);
        // Counts pieces up to the newest level's: id 20 gives 19 / 20 + 1 = 1, id 21 gives 2.
        Assert.Equal((newestId - 1) / 20 + 1, view.maxMapCount);
    }

    /// <summary>
    /// Both bounds belong to the window: the button is hidden exactly on them and shown one unit
    /// beyond.
    /// </summary>
    [Fact]
    public void The_locate_button_shows_outside_the_window_and_hides_at_its_bounds()
    {
        Save(30);
        var view = OpenMap();
        foreach (var (offset, shown) in new[]
                 {
                     (view.latestLevelMinShowHeight - 1, true), (view.latestLevelMinShowHeight, false),
                     (view.latestLevelMaxShowHeight, false), (view.latestLevelMaxShowHeight + 1, true),
                 })
        {
            // Content moves down as the view scrolls up, hence the negative sign. The position is
            // set directly, so the scroll handler is called by hand to refresh the button.
            view.mapRoot!.anchoredPosition = new System.Numerics.Vector2(0, -offset);
            view.OnScrollValueChanged();
            Assert.True(shown == view.quickLocateObject!.activeSelf, $"offset {offset}");
        }
    }

    /// <summary>
    /// Each value is the offset less the node's height, so the node lands at minus that value above
    /// the viewport's bottom: -300 puts it 300 up, 1 puts it one unit below the edge.
    /// </summary>
    [Theory]
    [InlineData(-CanvasHeight - 1)]
    [InlineData(-CanvasHeight + 1)]            // the node behind the top bar
    [InlineData(-ViewportHeight - 60)]         // behind the bar, half a bar below the screen's top
    [InlineData(-ViewportHeight - 1)]          // just behind the bar's lower edge
    [InlineData(-ViewportHeight)]              // at the viewport's top edge
    [InlineData(-ViewportHeight + 1)]
    [InlineData(-300)]
    [InlineData(0)]                            // at the viewport's bottom edge
    [InlineData(1)]
    public void The_locate_button_shows_exactly_while_the_newest_node_is_outside_the_viewport_below_the_top_bar(float fromNode)
    {
        Save(30);
        var view = OpenMap();
        var corners = new System.Numerics.Vector3[4];
        // The expected answer is taken from the viewport's real corners, not from the view's show
        // heights, so a wrong window there cannot confirm itself.
        view.mapRootParent!.GetWorldCorners(corners);
        float bottom = corners[0].Y, top = corners[1].Y;
        Assert.Equal(ViewportHeight, top - bottom, 1);

        view.mapRoot!.anchoredPosition = new System.Numerics.Vector2(0, -(NodeHeight(29) + fromNode));
        view.OnScrollValueChanged();

        var centre = CentreOf(Node(view, 30)!.sceneObject);
        // The small margin keeps rounding from pushing a node placed exactly on an edge outside;
        // the one-unit cases remain well beyond it.
        bool inView = centre.Y >= bottom - 0.01f && centre.Y <= top + 0.01f;
        Assert.True(inView != view.quickLocateObject!.activeSelf, $"node at {centre.Y}, viewport {bottom}..{top}, button shown: {view.quickLocateObject.activeSelf}");

        // What the player sees: the node where the viewport shows it, the top bar over it where it does not.
        if (MathF.Min(MathF.Abs(centre.Y - top), MathF.Abs(centre.Y - bottom)) < 2f) return;
        // Within two pixels of an edge the sampled colour could belong to either side, so those
        // cases end above with the button check only.
        Frames(1);
        using var bmp = Shoot("map-locate-" + fromNode.ToString(CultureInfo.InvariantCulture));
        // A node above or below the picture reads as black from At, which has to count as not
        // being the newest node's colour.
        Assert.True(inView == Near(At(bmp, centre), MapLayouts.NewestColor), $"node at {centre}: {At(bmp, centre)}");
    }

    [Fact]
    public void A_locate_brings_the_newest_level_back_in_its_time_and_hides_the_button()
    {
        Save(30);
        var view = OpenMap();
        view.mapRoot!.anchoredPosition = new System.Numerics.Vector2(0, -100);
        view.OnScrollValueChanged();
        Assert.True(view.quickLocateObject!.activeSelf);

        ClickOn(view.quickLocateObject);
        // The locate may begin some frames after the click, so counting starts only once it is
        // running.
        FramesUntil(() => view.isLocationing, 5);
        int frames = 0;
        // The cap of 400 turns a glide that never ends into a failed assertion instead of an
        // endless loop. About 120 frames are expected, two seconds at 60 a second.
        while (view.isLocationing && frames < 400) { Frames(1); frames++; }
        Assert.Equal(view.originMoveDistance, view.scrollOffset, 2);
        Assert.InRange(frames, 115, 125);
        Assert.False(view.quickLocateObject.activeSelf);
    }

    /// <summary>
    /// The glide is stopped about a quarter of the way through, and must neither jump to its goal
    /// nor resume after the finger lifts.
    /// </summary>
    [Fact]
    public void A_touch_stops_a_locate_where_it_is()
    {
        Save(30);
        var view = OpenMap();
        view.mapRoot!.anchoredPosition = new System.Numerics.Vector2(0, -100);
        view.OnScrollValueChanged();
        view.OnLocationClicked();
        FramesUntil(() => view.isLocationing, 5);
        Frames(30);
        Input.InjectPointerDown(new System.Numerics.Vector2(50, 50));
        Frames(2);
        Assert.False(view.isLocationing);
        float stopped = view.scrollOffset;
        Input.InjectPointerUp(new System.Numerics.Vector2(50, 50));
        Frames(30);
        Assert.Equal(stopped, view.scrollOffset, 1);
        // The range shows that the view had left its start at 100 and had not reached the goal, so
        // the stop happened in mid-glide.
        Assert.InRange(stopped, 101f, view.originMoveDistance - 1);
        // The comparison binds tighter than the equality, so this reads as: shown exactly when the
        // offset is below the window. The upper bound needs no check, as the view came from below
        // and fell short of the centred offset.
        Assert.True(view.quickLocateObject!.activeSelf == stopped < view.latestLevelMinShowHeight);
    }

    [Fact]
    public void The_glide_onto_a_new_piece_runs_as_timed_and_shows_its_effect_at_the_border()
    {
        // Newest index 20 lies on piece 1 while only piece 0 is marked as shown, which is what
        // makes the opening play.
        Save(21, showedMap: 0);
        var view = (LevelView)Manager.Open<LevelView>(BootType.LastestLevelReturn)!;
        var trace = new List<string>();
        string? last = null;
        for (int f = 0; f < 400; f++)
        {
            Frames(1);
            var effect = view.unlockShow;
            string state = $"{(Math.Abs(view.scrollOffset - Centred(19)) < 0.01f ? "on19" : Math.Abs(view.scrollOffset - Centred(20)) < 0.01f ? "on20" : "moving")}"
                + $" effect={(effect is null ? "none" : effect.Rect().anchoredPosition.Y.ToString(CultureInfo.InvariantCulture))}"
                + $" input={Interactable(view)} map={Levels.showedMapIndex}";
            // Only changes are recorded, with the frame they were first seen on. The frame number
            // stays out of the compared state, otherwise each frame would count as a change.
            if (state != last) trace.Add(state + " @" + f);
            last = state;
        }
        // At 60 frames a second: 1 s on level 19, the effect at the border, 2 s of movement, the clip to its end.
        Assert.Equal(4, trace.Count);
        Assert.StartsWith("on19 effect=none input=False map=0 @", trace[0]);
        Assert.StartsWith($"moving effect={MapLayouts.PieceHeight} input=False map=0 @", trace[1]);
        Assert.StartsWith($"on20 effect={MapLayouts.PieceHeight} input=False map=0 @", trace[2]);
        Assert.StartsWith($"on20 effect={MapLayouts.PieceHeight} input=True map=1 @", trace[3]);
        // Reads the frame number behind the @ of a trace entry. Inside this test the name hides
        // the fixture's At, which samples a picture.
        int At(int i) => int.Parse(trace[i][(trace[i].IndexOf('@') + 1)..], CultureInfo.InvariantCulture);
        Assert.InRange(At(1) - At(0), 59, 61);
        Assert.InRange(At(2) - At(1), 119, 121);
        // Only an upper limit is set from arrival to release: the clip's length in frames plus two
        // for rounding.
        Assert.InRange(At(3) - At(2), 0, (int)(MapLayouts.UnlockClipLength * 60) + 2);
        // The detail dialog of the newest level follows.
        Assert.Equal(21, Manager.GetPanel<LevelDetailView>()?.levelConfig?.id);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Offline_past_level_24_the_unlock_effect_holds_with_its_notice_and_the_map_takes_input(bool needInternet)
    {
        // Newest index 39 is on piece 1 with only piece 0 shown, so an unlock effect is due.
        Save(41 - 1, showedMap: 0);
        ConfigManager.Instance.globalConfig!.debugSetting.ab_levelUnlockNeedInternet = needInternet;
        Sdk.online = false;
        var view = (LevelView)Manager.Open<LevelView>(BootType.HomeBoot)!;
        // One second of waiting and two of movement, as timed in the glide test, then one more
        // second so that an effect that is not held has ended.
        Frames(60 + 120 + 60);
        var effect = view.unlockShow!.GetComponent<LevelViewUnlockShowRef>()!;
        Assert.Equal(needInternet, effect.InternectErrorNode!.activeSelf);
        // While held, the animation goes on playing beside the notice; when no network is needed
        // it is already over. Input is open in both cases, so a lost connection does not lock the
        // player out.
        Assert.Equal(needInternet, effect.UnlockAnimation!.isPlaying);
        Assert.True(Interactable(view));
        Sdk.online = true;
        // Being online again must let the held effect finish by itself, and only with the piece
        // marked as shown is the opening settled.
        Frames(120);
        Assert.False(effect.InternectErrorNode.activeSelf);
        Assert.False(effect.UnlockAnimation.isPlaying);
        Assert.True(Interactable(view));
        Assert.Equal(1, Levels.showedMapIndex);
    }

    [Fact]
    public void Pieces_are_made_when_they_first_come_into_view_and_hidden_not_destroyed_when_they_leave()
    {
        Save(40);
        var view = OpenMap();
        // Level 40 stands near the top of the second piece, so the first one has not come into
        // view and has no object yet.
        Assert.Null(view.mapRef[0]);
        var top = view.mapRef[1]!;

        view.mapRoot!.anchoredPosition = System.Numerics.Vector2.Zero;
        view.OnScrollValueChanged();
        var bottom = view.mapRef[0]!;
        Assert.True(bottom.sceneObject.activeSelf);
        Assert.False(top.sceneObject.activeSelf);
        Assert.False(top.IsDestroyed);

        view.mapRoot.anchoredPosition = new System.Numerics.Vector2(0, -view.originMoveDistance);
        view.OnScrollValueChanged();
        // The same objects must come back; a piece built anew would pass the visibility checks but
        // fail this one.
        Assert.Same(top, view.mapRef[1]);
        Assert.True(top.sceneObject.activeSelf);
        Assert.False(bottom.sceneObject.activeSelf);
        Assert.Same(bottom, view.mapRef[0]);
    }

    /// <summary>Closes each dialog as it opens and answers the order they came in.</summary>
    private List<string> DialogsInOrder()
    {
        var seen = new List<string>();
        for (int f = 0; f < 200; f++)
        {
            Frames(1);
            // The first match in the list wins if two dialogs are open at once, and the other is
            // found on a later frame.
            UIPanel? open = null;
            foreach (var t in new[] { typeof(LevelTreasureBoxView), typeof(CountryTeamUniformView), typeof(SelectClubView), typeof(SelectNumberView),
                                      typeof(DisplayPlayerNumberView), typeof(RateUsPanel), typeof(SetPlayerNameView), typeof(LevelDetailView),
                                      typeof(TrophyActivityPanel), typeof(TrophyPrepareView) })
                open ??= Manager.GetPanel(t);
            // Ends early only when nothing is open and nothing is queued, so a caller whose
            // dialogs come after an animation must wait for the queue first. The 200 frames bound
            // a dialog that is not in the list.
            if (open is null) { if (!Manager.AnyDialogQueued() && !Manager.AnyDialogOpened()) break; continue; }
            seen.Add(open.GetType().Name);
            open.ClosePanel();
        }
        return seen;
    }

    /// <summary>
    /// Each row's newest index is also the id of the last passed level. In the second row index 3
    /// means levels 1 to 3 are passed, level 3's chest is unopened, and level 4 is next.
    /// </summary>
    public static TheoryData<BootType, int, bool, bool, bool, bool, string> Sequences => new()
    {
        // boot, newest index, club chosen, number chosen, name given, chest of the last passed level left, dialogs
        { BootType.LastestLevelReturn, 0, true, true, true, false, "LevelDetailView" },
        { BootType.LastestLevelReturn, 3, true, true, true, true, "LevelTreasureBoxView LevelDetailView" },
        { BootType.LastestLevelReturn, 8, false, false, false, false, "SelectClubView SelectNumberView SetPlayerNameView" },
        { BootType.LastestLevelReturn, 13, true, false, true, false, "SelectNumberView DisplayPlayerNumberView LevelDetailView" },
        // The last level passed for the first time: its chest, and no next level to start.
        { BootType.LastestLevelReturn, 40, true, true, true, true, "LevelTreasureBoxView" },
        { BootType.PreviousLevelReturn, 13, true, true, true, false, "" },
        { BootType.HomeBoot, 8, true, true, true, true, "LevelTreasureBoxView" },
        { BootType.Invalid, 12, true, true, false, false, "SetPlayerNameView" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_dialogs_due_on_the_map_come_in_their_fixed_order(BootType boot, int newestIndex, bool club, bool number, bool name,
        bool chest, string expected)
    {
        Save(newestIndex + 1, chest ? new[] { newestIndex } : null);
        var data = Levels.levelDatas;
        if (!club) data.playerClubIds.Clear();
        // Drops the number for the newest level's stage and those after it but keeps the earlier
        // ones, so just the current choice is missing.
        if (!number) data.playerNumbers.RemoveRange(LevelManager.LevelIndexToPlayerNumberIndex(newestIndex), data.playerNumbers.Count - LevelManager.LevelIndexToPlayerNumberIndex(newestIndex));
        if (!name) PlayerManager.Instance.playerName = string.Empty;
        // Save marks chests as already shown, so an unopened one would not be offered until this
        // mark is taken back.
        if (chest) data.levels[newestIndex.ToString(CultureInfo.InvariantCulture)].showedTreasure = false;
        // The rate-us prompt keeps to its own policy's tests.
        RateUsManager.Instance.record.rate5 = true;
        Manager.Open<LevelView>(boot);

        Assert.Equal(expected, string.Join(" ", DialogsInOrder()));
        if (chest) Assert.False(Levels.HaveUnshowTreasure(newestIndex));
        // Without a club the club levels' kits cannot be told: those say so; otherwise nothing goes wrong. (The
        // number dialog's video buttons report the network at error level, as every video button does.)
        if (club) Assert.Empty(Logged.Where(l => l.Type == LogType.Error && !l.Message.StartsWith("IsNetworkConnected", StringComparison.Ordinal)).Select(l => l.Message));
    }

    [Fact]
    public void The_dialogs_follow_an_opening_whose_mark_cannot_be_saved_and_that_opening_plays_again_next_time()
    {
        // Newest index 20, on a piece not shown yet, with the season's club and the stage's number to choose.
        Save(21, showedMap: 0);
        var data = Levels.levelDatas;
        // Keeps the first club and the first two numbers, so the choices for index 20 are still
        // open. They are saved before writes start to fail, so the stored record holds them too.
        data.playerClubIds.RemoveRange(1, data.playerClubIds.Count - 1);
        data.playerNumbers.RemoveRange(2, data.playerNumbers.Count - 2);
        Levels.SaveLevelDatas();
        RateUsManager.Instance.record.rate5 = true;

        List<string> dialogs;
        using (new FailingWrites(count: 1, record: LevelManager.SaveKey))
        {
            var view = (LevelView)Manager.Open<LevelView>(BootType.LastestLevelReturn)!;
            // The opening plays before the dialogs are queued; without this wait DialogsInOrder
            // would find nothing and return an empty list.
            FramesUntil(() => Manager.AnyDialogQueued() || Manager.AnyDialogOpened(), 600);
            Assert.NotNull(view.unlockShow);
            dialogs = DialogsInOrder();
        }

        Assert.Equal("SelectClubView SelectNumberView DisplayPlayerNumberView LevelDetailView", string.Join(" ", dialogs));
        // The failed save must leave the mark at 0 in memory as well as on disk, or the opening
        // would not play again in this session.
        Assert.Equal(0, Levels.showedMapIndex);
        Assert.Equal(0, FailingWrites.Saved<LevelDatas>(LevelManager.SaveKey).showedMapIndex);
        Assert.True(HasLog(LogType.Warning, "the opening of map piece 2 could not be saved as shown"));

        Manager.CloseWithPanelType(typeof(LevelView));
        Frames(2);
        // Writes work again here, so the replayed opening can store its mark. This boot type shows
        // that the replay depends on the mark, not on returning from a new level.
        var again = (LevelView)Manager.Open<LevelView>(BootType.PreviousLevelReturn)!;
        FramesUntil(() => Levels.showedMapIndex == 1, 600);
        Assert.NotNull(again.unlockShow);
        Assert.Equal(1, FailingWrites.Saved<LevelDatas>(LevelManager.SaveKey).showedMapIndex);
    }

    /// <summary>
    /// With no level passed there is no record of a previous level, and looking for its chest must
    /// pass quietly.
    /// </summary>
    [Fact]
    public void A_fresh_save_asks_for_no_treasure_of_level_0_and_logs_no_error()
    {
        Save(1);
        OpenMap(BootType.LastestLevelReturn);
        Assert.Empty(Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message));
        Assert.Equal(1, Manager.GetPanel<LevelDetailView>()?.levelConfig?.id);
    }

    [Fact]
    public void The_map_centres_on_the_level_last_started_from_its_detail_dialog_at_its_next_opening()
    {
        Save(30);
        var view = OpenMap();
        ClickOn(Node(view, 25)!.passedNode!);
        var detail = Manager.GetPanel<LevelDetailView>()!;
        detail.OnStartClick();
        // The remembered level is a static index, one below the clicked id, so it outlives the
        // view. The fixture resets it to -1 around each test.
        Assert.Equal(24, LevelView.lastSelectedLevelIndex);
        Frames(2);
        Assert.Null(Manager.GetPanel<LevelView>());

        var again = OpenMap(BootType.PreviousLevelReturn);
        Assert.Equal(Centred(24), again.scrollOffset, 2);
        // Only the opening position follows the remembered level; the locate target remains the
        // newest one.
        Assert.Equal(Centred(29), again.originMoveDistance, 2);
    }

    [Theory]
    // boot, newest index, the trophy event's unlock level (-1: no event), dialogs
    [InlineData(BootType.TrophyActivityReturn, 10, -1, "TrophyActivityPanel")]
    [InlineData(BootType.LastestLevelReturn, 10, 10, "TrophyPrepareView")]
    [InlineData(BootType.LastestLevelReturn, 11, 10, "LevelDetailView")]   // unlocked before: the next level as usual
    [InlineData(BootType.LastestLevelReturn, 10, -1, "LevelDetailView")]
    [InlineData(BootType.HomeBoot, 11, 10, "TrophyPrepareView")]
    [InlineData(BootType.HomeBoot, 11, 12, "")]                            // the event opens past level 13 only
    public void The_last_step_opens_the_trophy_event_s_screens_by_boot_type(BootType boot, int newestIndex, int unlockLevel, string expected)
    {
        Save(newestIndex + 1);
        RateUsManager.Instance.record.rate5 = true;
        var now = TrophyActivityManager.LocalNow;
        try
        {
            // The clock must stand inside the event's span before Init and the configuration
            // below, since the event counts as active by date.
            TrophyActivityManager.LocalNow = () => new DateTime(2026, 5, 10, 12, 0, 0);
            TrophyActivityManager.Instance.Init();
            if (unlockLevel >= 0)
            {
                KelvoraSDK.Instance.remoteConfig = System.Text.Json.Nodes.JsonNode.Parse(
                    "{\"trophyActivity\":{\"unlockLevel\":" + unlockLevel + ",\"popPrepareDialog\":true}}")!.AsObject();
                ActivityRankManager.Instance.activityConfigData = new ActivityConfigArray
                {
                    status = 1,
                    data = new[]
                    {
                        new ActivityConfig
                        {
                            id = 7, fromDate = "2026-5-9", toDate = "2026-5-16", type = "trophy",
                            args = new[] { new ActivityVersion { version = "1", args = "trophy_group_1|item_ball_trophy|A" } },
                        },
                    },
                };
                // Proves that the event is active, so the case expecting no dialog passes because
                // of its unlock level and not because the event failed to load.
                Assert.NotNull(TrophyActivityManager.Instance.currentActiveTrophyActivity);
            }
            Manager.Open<LevelView>(boot);
            Assert.Equal(expected, string.Join(" ", DialogsInOrder()));
        }
        finally
        {
            // The clock is static, so it is put back even after a failed assertion; later tests
            // would otherwise run at the fixed time.
            TrophyActivityManager.LocalNow = now;
        }
    }
}
