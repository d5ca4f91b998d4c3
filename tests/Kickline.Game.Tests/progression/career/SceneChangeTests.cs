/*
 * Runs LevelManager's scene changes frame by frame and checks which change wins, what is refused
 * or logged, and when the loading panel closes. A change only begins at StartLevel or ExitLevel;
 * the loading happens in the frames a test runs afterwards, so two calls with no frame between
 * them compete. SceneChangeTests covers the ways home, bad ids and the unlocking of levels, while
 * LevelStartTests follows a level up to its hand-over to MatchManager. Both constructors register
 * the scenes and set the static inited flag before a test touches LevelManager.
 */
using Kickline.Content;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.career;

/// <summary>The level manager's scene changes over the sample content's scenes.</summary>
public sealed class SceneChangeTests : StartupWorld
{
    public SceneChangeTests()
    {
        ContentRegistry.RegisterUI();
        ContentScenes.Register();
        // The role scene is a bare object, enough for the home scene's onward change to load and
        // become active.
        Scenes.Register(LevelManager.SelectInitRoleSceneName, static () => new SceneObject("role"));
        // The level flow calls the start-up again; here it is taken as done.
        GlobalInitialization.inited = true;
    }

    private static bool LoadingOpen() => UIManager.Instance.GetPanel<LoadingView>() is not null;

    /// <summary>
    /// Writes one-star results under the keys "1" to count, so Pass(3) fills "1", "2" and "3", then
    /// saves them. The keys are level ids as text, hence the invariant culture.
    /// </summary>
    private static void Pass(int count)
    {
        var levels = LevelManager.Instance;
        for (int i = 1; i <= count; i++) levels.levelDatas.levels[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new LevelData { starCount = 1 };
        levels.SaveLevelDatas();
    }

    [Fact]
    public void Going_home_raises_quit_start_then_quit_a_load_later_behind_the_loading_panel()
    {
        Pass(3);
        PlayerManager.Instance.playerCountry = "valmora";
        // Frame and active scene are noted at the moment an event is raised; after the change only
        // the home scene could still be read.
        var heard = new List<(ELevelEvent Event, int Frame, string Scene)>();
        EventDispatcher.AddListener(ELevelEvent.LevelQuitStart, (Action)(() => heard.Add((ELevelEvent.LevelQuitStart, Time.frameCount, Scenes.ActiveScene.name))));
        EventDispatcher.AddListener(ELevelEvent.LevelQuit, (Action)(() => heard.Add((ELevelEvent.LevelQuit, Time.frameCount, Scenes.ActiveScene.name))));

        LevelManager.Instance.ExitLevel();
        Assert.True(LoadingOpen());
        // The wait needs all three conditions, because the second event, the end of the change and
        // the closing of the panel need not fall in one frame.
        FramesUntil(() => !LevelManager.Instance.isChangingScene && heard.Count == 2 && !LoadingOpen(), 30);

        Assert.Equal(ELevelEvent.LevelQuitStart, heard[0].Event);
        Assert.NotEqual(HomeScene.SceneName, heard[0].Scene);
        Assert.Equal(ELevelEvent.LevelQuit, heard[1].Event);
        Assert.Equal(HomeScene.SceneName, heard[1].Scene);
        // Quit start at frame 10 and quit at frame 12 would pass; quit at frame 11 would not.
        Assert.True(heard[1].Frame - heard[0].Frame >= 2, "the home scene loads between the two events");
        Assert.True(HasLog(LogType.Info, "Load Done"));
    }

    [Fact]
    public void A_second_scene_change_while_one_is_loading_is_ignored_with_a_warning()
    {
        // No frame runs between the three calls, so the second and third both meet the first one's
        // change and log one warning each, the two counted below.
        LevelManager.Instance.StartLevel("1");
        LevelManager.Instance.StartLevel("4");
        LevelManager.Instance.ExitLevel();

        FramesUntil(() => !LoadingOpen(), 30);

        // The first change alone ran.
        Assert.Equal("Pitch1", Scenes.ActiveScene.name);
        // The pitch is the active scene, yet the match scene is loaded beside it, so it has to be
        // looked up by name.
        Assert.NotNull(Scenes.GetSceneByName(LevelManager.MatchSceneName));
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Warning && l.Message.Contains("is under way; this one is ignored")));
        // Once it is done, the next change goes ahead.
        LevelManager.Instance.ExitLevel();
        FramesUntil(() => Scenes.ActiveScene.name == HomeScene.SceneName, 30);
    }

    [Fact]
    public void The_home_scene_can_send_a_player_without_a_country_on_while_the_way_home_ends()
    {
        // No country is set here, unlike in the test of going home; that lack is what makes the
        // home scene move on to the role scene.
        Pass(1);

        LevelManager.Instance.ExitLevel();
        FramesUntil(() => Scenes.ActiveScene.name == LevelManager.SelectInitRoleSceneName && !LoadingOpen(), 60);

        // The onward change starts while the way home is ending. This warning would mean it had
        // been refused as a second change.
        Assert.False(HasLog(LogType.Warning, "this one is ignored"));
    }

    [Fact]
    public void A_bad_level_id_opens_nothing_and_leaves_the_way_free()
    {
        LevelManager.Instance.StartLevel("0");
        LevelManager.Instance.StartLevel("-1");
        LevelManager.Instance.StartLevel("");

        Assert.False(LoadingOpen());
        Assert.False(LevelManager.Instance.isChangingScene);
        Assert.True(HasLog(LogType.Error, "level 0 is not in the level table"));
        Assert.True(HasLog(LogType.Error, "\"-1\" is not a level id"));
        // A refused start must also leave the home scene's boot type as it was, or the next visit
        // home would boot for a level that never ran.
        Assert.Equal(HomeScene.BootType.HomeBoot, HomeScene.bootType);

        // A valid start directly afterwards proves that the refused ones left no change marked as
        // under way.
        LevelManager.Instance.StartLevel("1");
        Assert.True(LoadingOpen());
    }

    [Fact]
    public void Unlocking_everything_on_the_sample_tables_passes_every_level_and_makes_the_choices_on_the_way()
    {
        // A fixed seed keeps the random choices made during the unlock the same from run to run.
        SharedRandom.Seed(7);
        PlayerManager.Instance.playerCountry = "valmora";
        var levels = LevelManager.Instance;
        // Club and number choices go into one list, so their order is checked too: the club at
        // index 8 comes before the number at 9.
        var selected = new List<string>();
        EventDispatcher.AddListener(ELevelDataEvent.SelectClub, (Action<int, string>)((i, c) => selected.Add($"club {c} at {i}")));
        EventDispatcher.AddListener(ELevelDataEvent.SelectNumber, (Action<int, int>)((i, n) => selected.Add($"number {n} at {i}")));

        levels.UnlockAllLevel();

        var table = ConfigManager.Instance.GetConfigs<LevelConfigs>()!;
        int normal = table.totalNormalLevelCount;
        // Passed levels, star total and star items all equal the normal level count, so the unlock
        // gives one star per level and books it as an item as well.
        Assert.Equal(normal, levels.GetPassedLevelCount());
        Assert.Equal(normal, levels.GetLevelStarTotal());
        Assert.Equal(normal, ItemManager.Instance.GetItemCount(ItemKey.Star));
        // Stage 0's club is the country's first club, chosen at index 8; stage 0's number the captain's at 9.
        Assert.Equal("3_1", levels.GetPlayerClubIdAtLevelIndex(8));
        Assert.Equal("club 3_1 at 8", selected[0]);
        var teams = ConfigManager.Instance.GetConfigs<TeamConfigs>()!;
        Assert.Equal($"number {teams.id["3_1"].captinNumber} at 9", selected[1]);
        // Each later stage reached got its choice: the current club is the first invitation of a change.
        int last = levels.GetLatestedLevelIndex();
        Assert.Equal("3_1", levels.GetPlayerClubIdAtLevelIndex(last));
        // The bound is inclusive because the stage of the last level reached must have its number
        // too.
        for (int stage = 0; stage <= LevelManager.LevelIndexToPlayerNumberIndex(last); stage++)
            Assert.True(levels.levelDatas.playerNumbers[stage] >= 0, $"number stage {stage} was chosen");
        Assert.Empty(levels.levelDatas.inviteClubs);
    }

    [Fact]
    public void Unlocking_everything_without_a_country_chooses_no_club()
    {
        LevelManager.Instance.UnlockAllLevel();

        Assert.Empty(LevelManager.Instance.levelDatas.playerClubIds);
        Assert.True(HasLog(LogType.Warning, "no club is chosen"));
        // A missing country has to end in the warning alone, without a follow-up error from asking
        // for an invitation that does not exist.
        Assert.False(HasLog(LogType.Error, "GetCurrentInviteClubInfo"));
    }
}

/// <summary>Level starts over the stand-in engine, where a level handed to the match is played.</summary>
public sealed class LevelStartTests : ContentWorld
{
    public LevelStartTests()
    {
        ContentScenes.Register();
        GlobalInitialization.inited = true;
    }

    private static bool LoadingOpen() => UIManager.Instance.GetPanel<LoadingView>() is not null;

    [Fact]
    public void A_level_start_overtaken_between_its_scenes_built_and_its_hand_over_never_starts_its_level()
    {
        var levels = LevelManager.Instance;
        Assert.True(levels.StartLevel("1"));
        // The frames between the match scene built and the level handed to it, in which the scene's own start
        // may begin the next change.
        FramesUntil(() => Scenes.GetSceneByName(LevelManager.MatchSceneName) is not null, 30);
        // This is the gap under test: the match scene exists and the change counts as finished,
        // but no level has been handed over yet.
        Assert.Null(MatchManager.currentMatchHandler);
        Assert.False(levels.isChangingScene);

        // Level 21 is played on another pitch.
        Assert.True(levels.StartLevel("21"));
        var played = new List<string?>();
        // Runs until a level has been played and the panel is gone, for at most 60 frames. Ids are
        // collected each frame, so level 1 would be caught even if it were soon replaced by 21.
        for (int f = 0; f < 60 && (LoadingOpen() || played.Count == 0); f++)
        {
            Frames(1);
            var id = MatchManager.currentMatchHandler?.levelId;
            if (id is not null && !played.Contains(id)) played.Add(id);
        }

        Assert.Equal(new[] { "21" }, played);
        Assert.Equal("Pitch2", Scenes.ActiveScene.name);
        Assert.True(HasLog(LogType.Warning, "StartLevel: level 1 is not started: a change to the scene \"MatchScene\" began before its level was handed to the match"));
        Assert.False(levels.isChangingScene);
    }

    [Fact]
    public void A_level_started_from_a_match_is_under_way_until_its_own_match_scene_is_built()
    {
        var levels = LevelManager.Instance;
        Assert.True(levels.StartLevel("1"));
        FramesUntil(() => MatchManager.currentMatchHandler?.levelId == "1" && !LoadingOpen(), 60);
        // Old and new match scenes share a name, so the old object is kept to tell them apart by
        // reference.
        var before = Scenes.GetSceneByName(LevelManager.MatchSceneName);
        Assert.NotNull(before);

        // As the level-end view starts the next level: the pitch's load takes the old match scene away a load
        // before the new one is built, and none of those frames may let another change in.
        Assert.True(levels.StartLevel("21"));
        var open = new List<int>();
        bool askedBetween = false;
        for (int f = 0; f < 60; f++)
        {
            var match = Scenes.GetSceneByName(LevelManager.MatchSceneName);
            // The loop stops at the first frame in which a different match scene stands; from then
            // on another change may be let in.
            if (match is not null && !ReferenceEquals(match, before)) break;
            if (!levels.isChangingScene) open.Add(Time.frameCount);
            // The first frame without a match scene is where a change could slip in, so ExitLevel
            // is asked once there and must return false.
            if (match is null && !askedBetween)
            {
                askedBetween = true;
                Assert.False(levels.ExitLevel());
            }
            Frames(1);
        }
        // Without this check the test would pass unnoticed if the gap never occurred and the
        // refusal was never tried.
        Assert.True(askedBetween, "no frame stood between the two loads");
        Assert.Empty(open);
        Assert.False(HasLog(LogType.Warning, "StartLevel: level 21 is not started"));

        FramesUntil(() => MatchManager.currentMatchHandler?.levelId == "21" && !LoadingOpen(), 60);
        Assert.Equal("Pitch2", Scenes.ActiveScene.name);
    }
}
