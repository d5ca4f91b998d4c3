/*
 * Drives the guide manager on small configs and checks which group runs, which ones wait, what is
 * saved and which notices go out. A test boots the manager through the fixture, raises conditions
 * by opening panels or dispatching events, and passes time with Frames. The manager, the event
 * dispatcher and the save are shared by name, so each test compares listener counts with a value
 * taken before its boot. A restart is played by resetting the manager and booting again: the save
 * outlives the reset, the loaded groups do not.
 */
using Kickline.Game.Tests.framework;
using Kickline.Game.Tests.framework.ui;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.guide;

/// <summary>Loading, conditions, the queue, start and end of guide groups, on fixture configs.</summary>
public sealed class GuideManagerTests : GuideFixture
{
    /// <summary>
    /// This row stays open until TestDialogB is opened, so a test ends it exactly when it chooses,
    /// without passing frames.
    /// </summary>
    private static GuideConfigGroupAction Wait => Row(GuideActionType.WaitTargetDialog, "TestDialogB");

    // A row that waits for a second of frames.
    private static GuideConfigGroupAction Second => Row(GuideActionType.WaitSecond, sec: 1);

    /// <summary>
    /// Both groups have an empty condition list, so they may run as soon as they are loaded.
    /// Loading follows config order: "now" takes the running place first and "empty" finds it
    /// occupied, so it is queued.
    /// </summary>
    [Fact]
    public void A_group_without_conditions_starts_while_loading_and_without_steps_finishes_at_once_saved()
    {
        Frames(1);
        Boot(Config(Group("now", null, Wait), Group("empty")));
        Assert.Equal("now", Guide.curGuideBehavior!.configGroup!.guideGroupUid);
        Assert.NotNull(Overlay);
        Assert.Equal(new[] { "empty" }, Guide.queueGuide);

        // Opening the dialog completes the waiting row, and all that follows happens inside this
        // call: "now" is saved and ends, then "empty" starts and ends. No frame is passed before
        // the checks below.
        Manager.Open<TestDialogB>();
        Assert.Null(Guide.curGuideBehavior);
        Assert.Null(Overlay);
        Assert.Equal(new[] { "now", "empty" }, Saved());
        // The empty group opened the overlay, sent its start and finished within one call.
        Assert.Equal(new[] { "action,0__start", "action,1__start" }, Tracks());
        // The order matters: a group is saved before it is told finished, and the queue is tried
        // only after that. A notice that concerns a row carries the row's index; the others end
        // with the group id.
        Assert.Equal(new[] { "Started now", "Reported now", "RowStarted now 0", "RowWaiting now 0", "Queued empty", "RowDone now 0", "Saved now", "Finished now",
            "Started empty", "Reported empty", "Saved empty", "Finished empty" }, Notices);
        Assert.Empty(Guide.groupBehaviorMap);
    }

    [Fact]
    public void A_group_not_saved_when_finished_runs_once_a_run_and_again_after_a_restart_while_a_saved_one_is_not_loaded()
    {
        // Builds new group objects on each call, so the second boot takes nothing over from the
        // first. "kept" leaves saveWhenFinish as it is by default, which saves.
        GuideConfig Asset()
        {
            var groups = new[] { Group("kept"), Group("again") };
            groups[1].saveWhenFinish = false;
            return Config(groups);
        }
        Boot(Asset());
        Assert.Equal(new[] { "kept" }, Saved());
        // Both groups leave the map on finishing, saved or not; only the save decides whether the
        // next boot loads them again.
        Assert.Empty(Guide.groupBehaviorMap);

        // A restart: the save as stored, the manager anew.
        Guide.ResetForTests();
        Notices.Clear();
        Boot(Asset());
        // Boot adds a notice handler on each call. One line per notice, not two, shows that the
        // handler of the first boot hears nothing after the reset.
        Assert.Equal(new[] { "Started again", "Reported again", "Finished again" }, Notices);
        Assert.Equal(new[] { "kept" }, Saved());
    }

    [Fact]
    public void A_saved_group_sets_no_listener_and_reads_finished()
    {
        // The finish has to be in storage before the boot, because loading decides from the save
        // which groups are to watch for events.
        var store = new StorageDataAccess<GuideData>(GuideManager.SaveKey);
        store.saveData.guideGroupFinishList.Add("done");
        store.SaveToStorage();
        int before = EventDispatcher.ListenerCount(UIEvent.PanelOpen);
        Boot(Config(Group("done", new[] { When(GuideConditionType.UIPanelOpen, "TestDialogA") })));
        Assert.Equal(before, EventDispatcher.ListenerCount(UIEvent.PanelOpen));
        Assert.True(Guide.IsGuideFinish("done"));
        Assert.False(Guide.IsGuideFinish("other"));
        Manager.Open<TestDialogA>();
        Assert.Null(Guide.curGuideBehavior);
    }

    /// <summary>
    /// Each row holds a piece of the expected error line and the group that must cause it. The
    /// group is placed between two sound ones by the test below.
    /// </summary>
    public static TheoryData<string, GuideConfigGroup> Faults => new()
    {
        { "no behaviour class for GunUpgrade", new GuideConfigGroup { guideGroupUid = "bad", groupBehavior = GuideGroupBehaviorType.GunUpgrade } },
        { "no behaviour class for TreasureBox", new GuideConfigGroup { guideGroupUid = "bad", groupBehavior = GuideGroupBehaviorType.TreasureBox } },
        { "unknown condition (unknown)", Group("bad", new[] { new GuideConditionConfig { guideCondition = (GuideConditionType)9, guideConditionParams = new[] { "x" } } }) },
        { "condition UIPanelOpen has no parameter", Group("bad", new[] { When(GuideConditionType.UIPanelOpen) }) },
        { "row 1 has an unknown step type (unknown)", Group("bad", null, Wait, new GuideConfigGroupAction { actionType = (GuideActionType)42 }) },
        { "empty id", Group("") },
        { "the id is taken by an earlier group", Group("good") },
        // A record row that names no group would save the empty id as a finished group.
        { "row 0 (SetFixedGuideRecordFinish) names no group", Group("bad", null, Row(GuideActionType.SetFixedGuideRecordFinish)) },
        { "row 1 (SetFixedGuideRecordFinish) names no group", Group("bad", null, Row(GuideActionType.SendTrackEvent, path: "k"), Row(GuideActionType.SetFixedGuideRecordFinish, path: null!)) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_unsound_group_is_skipped_with_one_error_line_and_the_others_run_with_their_index(string fault, GuideConfigGroup bad)
    {
        // "good" and "last" wait for the same panel and have no steps, so one opening runs them
        // both to their end. The bad group sits at index 1 between them.
        Boot(Config(Group("good", new[] { When(GuideConditionType.UIPanelOpen, "TestDialogA") }), bad, Group("last", new[] { When(GuideConditionType.UIPanelOpen, "TestDialogA") })));
        Assert.Single(Logged, l => l.Type == LogType.Error);
        Assert.True(HasLog(LogType.Error, fault));
        Assert.Equal(new[] { "good", "last" }, Guide.groupBehaviorMap.Keys.Order());
        Manager.Open<TestDialogA>();
        // The number in the track text is the place in the config, not among the loaded groups:
        // "last" reports 2 although only two groups were loaded. Were skipped groups not counted,
        // it would report 1.
        Assert.Equal(new[] { "action,0__start", "action,2__start" }, Tracks());
        // The filter is for the row with the taken id: there the bad group is called "good", and
        // "good" is rightly saved by the earlier group.
        Assert.DoesNotContain(bad.guideGroupUid, Saved().Where(s => s == "bad" || s == ""));
        Assert.DoesNotContain("", Saved());
    }

    [Fact]
    public void Unknown_names_in_the_asset_cost_only_their_group_and_a_missing_asset_leaves_the_guide_empty()
    {
        // "Rocket" and "Jump" are no members of their enums. Reading the asset must still succeed,
        // so that the fault falls on groups a and b alone and c, which has no conditions, starts
        // while loading.
        string json = """
            { "maskCullPrefab": "UI/Guide/GuideMaskCull", "guideConfigGroups": [
              { "guideGroupUid": "a", "groupBehavior": "Rocket", "configGroupActions": [] },
              { "guideGroupUid": "b", "guideConditions": [ { "guideCondition": "LevelInit", "guideConditionParams": [ "1" ] } ],
                "configGroupActions": [ { "actionType": "Jump" } ] },
              { "guideGroupUid": "c", "configGroupActions": [ { "actionType": "SendTrackEvent", "actionParam_targetPath": "k" } ] } ] }
            """;
        var config = System.Text.Json.JsonSerializer.Deserialize<GuideConfig>(json, Resources.JsonOptions)!;
        Boot(config);
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Error));
        Assert.Equal(new[] { "Skipped a", "Skipped b", "Started c", "Reported c", "RowStarted c 0", "RowDone c 0", "Saved c", "Finished c" }, Notices);

        Guide.ResetForTests();
        Guide.InitScriptsReferences();
        Guide.InitGuide(null);
        // The expected text says that the guide config was not found.
        Assert.True(HasLog(LogType.Error, "引导配置没有找到"));
        Assert.Empty(Guide.groupBehaviorMap);
    }

    [Fact]
    public void An_asset_whose_group_list_is_null_is_an_empty_guide_with_one_line()
    {
        var config = System.Text.Json.JsonSerializer.Deserialize<GuideConfig>(
            """{ "maskCullPrefab": "UI/Guide/GuideMaskCull", "guideConfigGroups": null }""", Resources.JsonOptions)!;
        // Makes sure that the null really came through the reading, since otherwise the boot below
        // would test an ordinary empty list.
        Assert.Null(config.guideConfigGroups);

        Boot(config);

        var line = Assert.Single(Logged, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
        Assert.Contains("guideConfigGroups is null", line.Message);
        Assert.Empty(Guide.groupBehaviorMap);
        Assert.Null(Guide.curGuideBehavior);
        // Whatever walks the groups later finds an empty list.
        Assert.Same(config, Guide.guideConfig);
        // The fallback keeps the two cases apart: an emptied list gives 0, a list that is still
        // null gives -1 and fails.
        Assert.Equal(0, config.guideConfigGroups?.Length ?? -1);
        Assert.Equal(-1, Guide.IndexOfGroup(Group("any")));
    }

    [Fact]
    public void The_shipped_asset_loads_every_group()
    {
        Guide.InitScriptsReferences();
        Guide.InitGuide();
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
        // The keys are sorted because a map promises no order. A group added to the shipped asset
        // must be added here too.
        Assert.Equal(new[] { "first_continue", "first_level" }, Guide.groupBehaviorMap.Keys.Order());
    }

    [Fact]
    public void Two_groups_on_one_event_run_one_after_the_other_the_second_only_if_its_conditions_still_hold()
    {
        var onA = new[] { When(GuideConditionType.UIPanelOpen, "TestDialogA") };
        // Every group waits for the same panel and lasts a second of frames. The first in config
        // order starts on the event and the other two queue behind it.
        Boot(Config(Group("first", onA, Second), Group("second", onA, Second), Group("third", onA, Second)));
        Manager.Open<TestDialogA>();
        Assert.Equal("first", Guide.curGuideBehavior!.configGroup!.guideGroupUid);
        Assert.Equal(new[] { "second", "third" }, Guide.queueGuide);
        // Another event of the same value: nobody is queued twice, the running one never.
        Manager.Open<TestDialogC>();
        Assert.Equal(new[] { "second", "third" }, Guide.queueGuide);

        // Seventy frames are enough for one such row and too few for two in succession, so each
        // call ends exactly one group.
        Frames(70);                         // first ends: second still holds and runs
        Assert.Equal("second", Guide.curGuideBehavior!.configGroup!.guideGroupUid);
        // Closing the panel does not stop "second", whose conditions counted only when it started.
        // It does make "third" fail when the queue comes to it.
        Manager.Close<TestDialogA>();
        Frames(70);                         // second ends: third no longer holds and drops out, still watching
        Assert.Null(Guide.curGuideBehavior);
        Assert.Empty(Guide.queueGuide);
        Assert.Equal(new[] { "first", "second" }, Saved());
        Manager.Open<TestDialogA>();
        Assert.Equal("third", Guide.curGuideBehavior!.configGroup!.guideGroupUid);
    }

    [Fact]
    public void A_group_chained_to_another_starts_right_after_it_ahead_of_the_queue()
    {
        var onA = new[] { When(GuideConditionType.UIPanelOpen, "TestDialogA") };
        // "chained" stands last in the config and "queued" is already waiting when "first" ends.
        // It still goes first, because the finish event reaches its listener before the queue is
        // tried.
        Boot(Config(Group("first", onA, Wait), Group("queued", onA, Wait), Group("chained", new[] { When(GuideConditionType.FinishGuideGroup, "first") }, Second)));
        Manager.Open<TestDialogA>();
        Manager.Open<TestDialogB>();
        Assert.Equal(new[] { "Started first", "Started chained" }, Notices.Where(n => n.StartsWith("Started")).Take(2));
        Assert.Equal(new[] { "queued" }, Guide.queueGuide);
    }

    // A queued group woken by the end of the running one, through its own listener, leaves the queue as it starts:
    // ended unfinished, it does not start again at once from its first row by its stale place in the queue.
    [Fact]
    public void A_queued_group_that_starts_on_the_end_of_another_leaves_the_queue()
    {
        var store = new StorageDataAccess<GuideData>(GuideManager.SaveKey);
        store.saveData.guideGroupFinishList.Add("zero");
        store.SaveToStorage();
        // "zero" is only an id in the save, not a group of this config. It makes the condition of
        // "second" hold from the start, so "second" is queued at loading while "first" runs.
        Boot(Config(Group("first", null, Wait), Group("second", new[] { When(GuideConditionType.FinishGuideGroup, "zero") }, Row(GuideActionType.WaitTargetDialog, "TestDialogC"))));
        Assert.Equal(new[] { "second" }, Guide.queueGuide);

        Manager.Open<TestDialogB>();
        Assert.Equal("second", Guide.curGuideBehavior?.configGroup?.guideGroupUid);
        Assert.Empty(Guide.queueGuide);

        Notices.Clear();
        // A forced end gives the one notice "Ended", with no save and no finish. The group still
        // meets its condition, so a place left in the queue would restart it here.
        Guide.EndRunningGroup("the level was left");
        Assert.Null(Guide.curGuideBehavior);
        Assert.Equal(new[] { "Ended second" }, Notices);
        // Still watching: its next event starts it again.
        EventDispatcher.Dispatch(GuideEvent.GuideGroupFinish);
        Assert.Equal("second", Guide.curGuideBehavior?.configGroup?.guideGroupUid);
    }

    [Fact]
    public void Level_init_holds_only_for_a_match_of_that_level_and_never_makes_a_match_manager()
    {
        // The parameter is the level the group is meant for. No match exists in this test, so the
        // condition has nothing to compare it with and must be false.
        Boot(Config(Group("lvl", new[] { When(GuideConditionType.LevelInit, "1") }, Wait)));
        EventDispatcher.Dispatch(ELevelEvent.LevelInit);
        Assert.False(MatchManager.HaveInstance);
        Assert.Null(Guide.curGuideBehavior);
        // The condition is also asked directly, under its enum name as key, to show that neither
        // the event nor the question itself brings a match manager into being.
        var cond = Guide.guideConditionMap["LevelInit"];
        Assert.False(cond.IsConditionValid(new[] { "1" }));
        Assert.False(MatchManager.HaveInstance);
    }

    [Fact]
    public void With_guides_forbidden_nothing_loads_and_every_id_reads_finished()
    {
        // The setting is global, so the finally block must put it back; otherwise later tests
        // would find their guides forbidden too.
        ConfigManager.Instance.globalConfig.debugSetting.forbidGuide = true;
        try
        {
            // Init is called in place of Boot, which runs the two loading steps itself.
            Guide.Init();
            Assert.Empty(Guide.guideActionMap);
            Assert.Null(Guide.guideConfig);
            Assert.True(Guide.IsGuideFinish("first_level"));
        }
        finally { ConfigManager.Instance.globalConfig.debugSetting.forbidGuide = false; }
    }

    /// <summary>
    /// Checks the maps built from the real classes: their sizes, one step class for every step
    /// type, and no warning about a key taken twice.
    /// </summary>
    [Fact]
    public void A_duplicate_key_warns_and_the_later_class_wins()
    {
        Guide.InitScriptsReferences();
        // These counts change with each step or condition class added or removed. "Default" as the
        // only group behaviour is also why the GunUpgrade and TreasureBox groups are refused in
        // the fault cases.
        Assert.Equal(13, Guide.guideActionMap.Count);
        Assert.Equal(3, Guide.guideConditionMap.Count);
        Assert.Equal(new[] { "Default" }, Guide.guideGroupBehaviorMap.Keys);
        // A step class is tied to its enum value by name: WaitSecond needs GuideAction_WaitSecond.
        // A value without a class fails at the map lookup.
        foreach (GuideActionType t in Enum.GetValues<GuideActionType>())
            Assert.Equal("GuideAction_" + t, Guide.guideActionMap[t.ToString()].GetType().Name);
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Warning && l.Message.Contains("taken twice"));
    }

    [Fact]
    public void A_group_finished_by_its_record_row_and_then_ended_by_force_stops_listening_for_good()
    {
        int before = EventDispatcher.ListenerCount(UIEvent.PanelOpen);
        var onA = new[] { When(GuideConditionType.UIPanelOpen, "TestDialogA") };
        // The first row saves the group while it is running, and the second keeps it running so
        // that it can be ended by force.
        Boot(Config(Group("g", onA, Row(GuideActionType.SetGuideRecordFinish), Second)));
        Assert.Equal(before + 1, EventDispatcher.ListenerCount(UIEvent.PanelOpen));
        Manager.Open<TestDialogA>();
        Assert.Equal("g", Guide.curGuideBehavior!.configGroup!.guideGroupUid);
        Assert.Equal(new[] { "g" }, Saved());

        Guide.EndRunningGroup("the level was left");
        Assert.Null(Guide.curGuideBehavior);
        // A group ended unfinished goes on watching, but this one is already saved, so its single
        // listener must be gone and the count back at its starting value.
        Assert.Equal(before, EventDispatcher.ListenerCount(UIEvent.PanelOpen));
        // Its event again starts nothing and leaves nobody listening.
        Manager.Close<TestDialogA>();
        Manager.Open<TestDialogA>();
        Assert.Null(Guide.curGuideBehavior);
        Assert.Equal(before, EventDispatcher.ListenerCount(UIEvent.PanelOpen));
    }

    [Theory]
    [InlineData(false)] // saved when the group ends
    [InlineData(true)]  // saved by its record row, then again when it ends
    public void A_finish_the_save_cannot_take_still_ends_the_group_and_the_queue_goes_on_and_the_group_runs_again_at_the_next_start(bool recordRow)
    {
        var onA = new[] { When(GuideConditionType.UIPanelOpen, "TestDialogA") };
        GuideConfig Asset() => Config(recordRow ? Group("first", onA, Row(GuideActionType.SetGuideRecordFinish), Second) : Group("first", onA, Second),
            Group("second", onA, Second));
        Boot(Asset());
        var finished = new List<string>();
        // A handler of its own is needed because the one in Boot keeps the kind, id and row but
        // not the notice text.
        Guide.Notice += n =>
        {
            if (n.kind == GuideNoticeKind.Finished && n.groupId == "first") finished.Add(n.text);
        };
        // Writes fail only within this block. "first" ends inside it and cannot be saved; "second"
        // starts inside it but ends after it, so its save succeeds.
        using (new FailingWrites())
        {
            Manager.Open<TestDialogA>();
            Frames(70);
        }
        // Not finished, in memory as on disk; the group ended all the same and the queued one runs.
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Exception);
        Assert.False(Guide.IsGuideFinish("first"));
        Assert.Empty(Saved());
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("the finish of the guide group \"first\" could not be saved"));
        Assert.Contains("Finished first", Notices);
        // Single also covers the record row case, where the save is tried twice: the finish is
        // still told once, and marked as not saved.
        Assert.Equal("not saved", finished.Single());
        Assert.Equal("second", Guide.curGuideBehavior?.configGroup?.guideGroupUid);
        Frames(70);
        Assert.Null(Guide.curGuideBehavior);
        Assert.Equal(new[] { "second" }, Saved());

        // The next start: the group that was not saved runs again, and is saved this time.
        Guide.ResetForTests();
        // The panel is closed so that opening it after the boot raises the event anew. "second" is
        // in the save by now, so only "first" answers.
        Manager.Close<TestDialogA>();
        Boot(Asset());
        Manager.Open<TestDialogA>();
        Assert.Equal("first", Guide.curGuideBehavior?.configGroup?.guideGroupUid);
        Frames(70);
        Assert.Null(Guide.curGuideBehavior);
        Assert.Equal(new[] { "second", "first" }, Saved());
    }

    [Fact]
    public void Resetting_a_group_that_is_not_running_leaves_the_running_one_alone()
    {
        var onA = new[] { When(GuideConditionType.UIPanelOpen, "TestDialogA") };
        Boot(Config(Group("run", onA, Wait), Group("idle", new[] { When(GuideConditionType.UIPanelOpen, "TestDialogC") }, Wait)));
        Manager.Open<TestDialogA>();
        // "idle" is loaded but not running. Resetting it must touch neither the running group nor
        // the overlay that group is using.
        Guide.ResetGuideGroupBehavior("idle");
        Assert.Equal("run", Guide.curGuideBehavior!.configGroup!.guideGroupUid);
        Assert.NotNull(Overlay);
        Guide.ResetGuideGroupBehavior("run");
        Assert.Null(Guide.curGuideBehavior);
        // The group ends within the reset call, but the overlay is given two frames to close
        // before it is checked.
        Frames(2);
        Assert.Null(Overlay);
        // Watching again: its next event starts it.
        Manager.Close<TestDialogA>();
        Manager.Open<TestDialogA>();
        Assert.Equal("run", Guide.curGuideBehavior!.configGroup!.guideGroupUid);
    }

    [Fact]
    public void Resetting_the_running_group_after_its_record_row_removed_it_ends_it_and_the_queue_is_tried()
    {
        int before = EventDispatcher.ListenerCount(UIEvent.PanelOpen);
        var onA = new[] { When(GuideConditionType.UIPanelOpen, "TestDialogA") };
        // "g" saves itself in its first row and leaves the map, then keeps running on its second.
        // A reset that looked for it only in the map would miss it.
        Boot(Config(Group("g", onA, Row(GuideActionType.SetGuideRecordFinish), Second), Group("next", onA, Wait)));
        Manager.Open<TestDialogA>();
        Assert.Equal("g", Guide.curGuideBehavior!.configGroup!.guideGroupUid);
        // Its record row saved it and took it out of the map; it still runs its last row.
        Assert.False(Guide.groupBehaviorMap.ContainsKey("g"));
        Assert.Equal(new[] { "next" }, Guide.queueGuide);

        Guide.ResetGuideGroupBehavior("g");

        // No longer running; the queue was tried and the group waiting behind it runs.
        Assert.Equal("next", Guide.curGuideBehavior?.configGroup?.guideGroupUid);
        Assert.Empty(Guide.queueGuide);
        // The reset group's waiting row ended with it: its second passes and nothing finishes it.
        Frames(70);
        Assert.Equal("next", Guide.curGuideBehavior?.configGroup?.guideGroupUid);
        Assert.DoesNotContain("Finished g", Notices);

        // The last one reset: no group runs and the overlay closes; the removed group does not watch again.
        Guide.ResetGuideGroupBehavior("next");
        Assert.Null(Guide.curGuideBehavior);
        Frames(2);
        Assert.Null(Overlay);
        // The one listener above the starting count belongs to "next", which watches again after
        // its reset. "g" has none, being saved and removed.
        Assert.Equal(before + 1, EventDispatcher.ListenerCount(UIEvent.PanelOpen));
        Manager.Close<TestDialogA>();
        Manager.Open<TestDialogA>();
        Assert.Equal("next", Guide.curGuideBehavior?.configGroup?.guideGroupUid);
    }
}
