/*
 * Runs the home scene, the level and boot transitions, scene loads and the loading panel frame by
 * frame in a simulated world. The constructor registers the UI, the scenes and a loading panel
 * built in code, and each test then sets up save data or a boot type, starts one flow and advances
 * frames. Many checks rest on whether the loading panel is open, since a flow opens it at its
 * start and closes it at its end. The boot type is static state that the home scene reads on
 * loading, so a test must set it before the load.
 */
using System.Numerics;
using Kickline.Content;
using Kickline.Platform;
using static Kickline.Game.HomeScene;

namespace Kickline.Game.Tests;

/// <summary>The way into the home scene, the home scene's first choice, and the loading panel.</summary>
public sealed class SceneFlowTests : StartupWorld
{
    /// <summary>
    /// Stands for a country already chosen; the home scene tests need it only to be non-empty.
    /// </summary>
    private const string Country = "valmora";
    /// <summary>
    /// Both the registration in the constructor and the test that removes the panel use this path,
    /// and that test also looks for it in the error log.
    /// </summary>
    private const string LoadingViewPath = "UI/Interlude/LoadingView";

    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so this registration runs
    /// before every one of them.
    /// </summary>
    public SceneFlowTests()
    {
        ContentRegistry.RegisterUI();
        ContentScenes.Register();
        Resources.RegisterPrefab(LoadingViewPath, BuildLoadingView);
        // The level flow calls the start-up again; here it is taken as done.
        GlobalInitialization.inited = true;
    }

    /// <summary>A loading panel of known sizes: a 500-unit bar that fills its image, and a 100-unit head.</summary>
    private static SceneObject BuildLoadingView()
    {
        // The sizes set the numbers expected below: at progress 0.5 the bar's end lies at 500 x
        // 0.5 = 250, and the head's own share adds 0.14 x 100 x 0.5 = 7, giving 257.
        var root = UIBuild.Root("LoadingView");
        var view = root.AddComponent<LoadingView>();
        var bar = UIBuild.Box("Bar", root, new Vector2(-250, -400), new Vector2(500, 24));
        bar.AddImage(Color.white).type = Image.Type.Filled;
        view.progressBar = bar.AddComponent<ProgressBar>();
        view.progressBar.progressBarType = ProgressBar.ProgressBarType.FillImage;
        var head = UIBuild.Box("Head", bar, Vector2.Zero, new Vector2(100, 40));
        view.progressHead = head.AddImage(Color.white);
        view.progressHead.type = Image.Type.Filled;
        return root;
    }

    /// <summary>
    /// Gives null while the panel is not open, which the tests use as the sign that a flow has
    /// ended or never began.
    /// </summary>
    private static LoadingView? OpenLoadingView() => UIManager.Instance.GetPanel<LoadingView>();

    /// <summary>
    /// Writes one-star results for levels "1" up to passedLevels and saves them; with 0 the loop
    /// adds nothing. A null country leaves the player's value untouched, while an empty string is
    /// assigned.
    /// </summary>
    private static void GivePlayer(int passedLevels, string? country)
    {
        var levels = LevelManager.Instance;
        for (int i = 1; i <= passedLevels; i++) levels.levelDatas.levels[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new LevelData { starCount = 1 };
        levels.SaveLevelDatas();
        if (country is not null) PlayerManager.Instance.playerCountry = country;
    }

    /// <summary>
    /// The rows show an order of precedence. With no passed level the choice is the first level,
    /// whatever the country or boot type; next, a null or empty country leads to the role choice.
    /// Only with both present does the boot type decide, and Invalid or an undefined value such as
    /// 7 chooses nothing.
    /// </summary>
    [Theory]
    [InlineData(0, null, BootType.HomeBoot, EntryChoice.FirstLevel)]
    [InlineData(0, Country, BootType.TrophyActivityReturn, EntryChoice.FirstLevel)]
    [InlineData(1, null, BootType.HomeBoot, EntryChoice.ChooseRole)]
    [InlineData(3, "", BootType.LastestLevelReturn, EntryChoice.ChooseRole)]
    [InlineData(3, Country, BootType.HomeBoot, EntryChoice.StartView)]
    [InlineData(3, Country, BootType.PreviousLevelReturn, EntryChoice.LevelView)]
    [InlineData(3, Country, BootType.LastestLevelReturn, EntryChoice.LevelView)]
    [InlineData(3, Country, BootType.TrophyActivityReturn, EntryChoice.LevelView)]
    [InlineData(3, Country, BootType.Invalid, EntryChoice.Nothing)]
    [InlineData(3, Country, (BootType)7, EntryChoice.Nothing)]
    public void The_home_scene_chooses_by_save_state_and_boot_type(int passedLevels, string? country, BootType boot, EntryChoice expected)
    {
        GivePlayer(passedLevels, country);
        // Opened beforehand so that the check at the end can tell whether the home scene closed
        // it.
        UIManager.Instance.Open<LoadingView>();
        bootType = boot;

        Scenes.LoadScene(SceneName);

        var home = EngineObject.FindObjectOfType<HomeScene>()!;
        Assert.Equal(expected, home.entryChoice);
        Assert.Equal(boot, home.entryBootType);
        // The home scene resets the static boot type once it has read it, so the value it acted on
        // survives only in entryBootType and, for the map, in openBootType.
        Assert.Equal(BootType.PreviousLevelReturn, bootType);
        var ui = UIManager.Instance;
        Assert.Equal(expected == EntryChoice.StartView, ui.GetPanel<StartView>() is not null);
        var map = ui.GetPanel<LevelView>();
        Assert.Equal(expected == EntryChoice.LevelView, map is not null);
        if (map is not null) Assert.Equal(boot, map.openBootType);
        // The home scene closed the loading panel; a level start or the character creation opened a new one.
        bool startsAFlow = expected is EntryChoice.FirstLevel or EntryChoice.ChooseRole;
        Assert.Equal(startsAFlow, OpenLoadingView() is not null);
        Assert.Empty(ui.panelGroupCloseStack.Values.SelectMany(s => s));
    }

    [Fact]
    public void A_new_player_goes_on_to_level_1_behind_the_loading_panel()
    {
        // No save data is given, so the home scene takes the first-level branch while it loads.
        Scenes.LoadScene(SceneName);
        var view = OpenLoadingView();
        Assert.NotNull(view);

        // The panel was just seen open, so its absence here means the flow closed it; otherwise
        // this wait could end at once.
        FramesUntil(() => OpenLoadingView() is null, 30);

        // Level 1 is on pitch 1; the match scene joins it.
        Assert.Equal("Pitch1", Scenes.ActiveScene.name);
        Assert.NotNull(Scenes.GetSceneByName(LevelManager.MatchSceneName));
        Assert.True(HasLog(LogType.Info, "Progress:"));
        Assert.True(HasLog(LogType.Info, "Load Done"));
        Assert.Equal(BootType.PreviousLevelReturn, bootType);
    }

    [Fact]
    public void A_player_without_a_country_goes_on_to_the_character_creation_scene()
    {
        // A bare scene is enough, because only the name of the active scene is checked.
        Scenes.Register(LevelManager.SelectInitRoleSceneName, static () => new SceneObject("role"));
        GivePlayer(1, null);

        Scenes.LoadScene(SceneName);
        FramesUntil(() => OpenLoadingView() is null, 30);

        Assert.Equal(LevelManager.SelectInitRoleSceneName, Scenes.ActiveScene.name);
    }

    [Fact]
    public void A_level_id_outside_the_table_starts_nothing()
    {
        // The two ids fail differently: "999" is a number without a table entry, while "1x" is no
        // level id at all. Each logs its own error, and neither opens the panel nor changes the
        // boot type.
        LevelManager.Instance.StartLevel("999");
        LevelManager.Instance.StartLevel("1x");

        Assert.Null(OpenLoadingView());
        Assert.True(HasLog(LogType.Error, "level 999 is not in the level table"));
        Assert.True(HasLog(LogType.Error, "\"1x\" is not a level id"));
        Assert.Equal(BootType.HomeBoot, bootType);
    }

    [Fact]
    public void The_boot_transition_shows_the_home_scene_load_on_the_loading_panel()
    {
        // A home scene that leaves the panel open, so that every frame of the load can be seen.
        Scenes.Register(SceneName, static () => new SceneObject("home"));
        var manager = GameSceneManager.Instance;

        manager.BootToHomeScene();
        var view = OpenLoadingView()!;
        var shown = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Frames(1);
            // Read after each frame, so the list holds what the panel displayed at that frame's
            // end. The expected 0, 0.5 and 1 are exact in binary, which lets the comparison do
            // without a tolerance.
            shown.Add(view.shownProgress);
        }

        // The load starts in frame 1, after the panel has polled; it then completes over two frames.
        Assert.Equal(new[] { 0f, 0.5f, 1f, 1f, 1f, 1f }, shown);
        Assert.True(manager.loadingProgress!.isDone);
        Assert.Equal(SceneName, Scenes.ActiveScene.name);
    }

    [Fact]
    public void The_boot_transition_goes_on_without_a_loading_panel()
    {
        // Takes away the prefab registered in the constructor, so the panel cannot be built; the
        // load must still reach the home scene, with the failure only logged.
        Resources.Unregister(LoadingViewPath);

        GameSceneManager.Instance.BootToHomeScene();
        FramesUntil(() => EngineObject.FindObjectOfType<HomeScene>() is not null, 10);

        Assert.True(HasLog(LogType.Error, LoadingViewPath));
        Assert.Equal(SceneName, Scenes.ActiveScene.name);
    }

    [Fact]
    public void A_scene_load_hands_over_its_scene_when_done_and_a_held_one_waits_for_its_check()
    {
        Scenes.Register("First", static () => new SceneObject("first"));
        Scenes.Register("Second", static () => new SceneObject("second"));
        var assets = AssetManager.Instance;
        Scene? loaded = null;

        var op = assets.StartLoadBuildInScene("First", true, s => loaded = s);
        FramesUntil(() => loaded is not null, 10);
        Assert.True(op.isDone);
        Assert.Equal("First", loaded!.name);

        bool allowed = false;
        Scene? held = null;
        // The check reads the captured variable, so changing allowed later releases the load.
        op = assets.StartLoadBuildInScene("Second", false, s => held = s, () => allowed);
        Frames(6);
        // The operation is done while the callback has not run, which shows that the check alone
        // holds the scene back; one frame after it turns true, the scene is handed over.
        Assert.True(op.isDone);
        Assert.Null(held);
        allowed = true;
        Frames(1);
        Assert.Equal("Second", held!.name);
    }

    [Theory]
    [InlineData(0.5f, 257f, 1f)] // 0.14 x 100 x 0.5 + 500 x 0.5; a fill of 2.57 shows as full
    [InlineData(0f, 7f, 0.14f)]
    [InlineData(1.5f, 507f, 1f)] // the bar clamps the progress to 1 first
    public void The_head_rides_at_the_end_of_the_bar(float progress, float x, float fill)
    {
        var view = (LoadingView)UIManager.Instance.Open<LoadingView>()!;

        // Applies the progress directly, so no frame has to pass before the checks.
        view.DebugProgress(progress);

        Assert.Equal(x, view.progressHead!.rectTransform.anchoredPosition.X, 3);
        Assert.Equal(fill, view.progressHead.fillAmount, 3);
        Assert.Equal(Math.Min(progress, 1f), view.shownProgress, 3);
    }

    /// <summary>
    /// NaN progress counts as 0, and positive infinity is clamped to 1, putting the head at 7 + 500
    /// = 507. A head share that is NaN or infinite gives the same positions as 0.14.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.14f, 7f, 0.14f, 0f)]            // no number: no progress
    [InlineData(float.PositiveInfinity, 0.14f, 507f, 1f, 1f)]
    [InlineData(0.5f, float.NaN, 257f, 1f, 0.5f)]             // a head share that is no number: the default 0.14
    [InlineData(0f, float.PositiveInfinity, 7f, 0.14f, 0f)]
    public void What_is_not_finite_puts_the_bar_and_its_head_at_their_bounds(float progress, float headPercent, float x, float fill, float shown)
    {
        var view = (LoadingView)UIManager.Instance.Open<LoadingView>()!;
        // Set before the progress is applied, because placing the head uses it.
        view.headPercent = headPercent;

        view.DebugProgress(progress);

        Assert.Equal(x, view.progressHead!.rectTransform.anchoredPosition.X, 3);
        Assert.Equal(fill, view.progressHead.fillAmount, 3);
        Assert.Equal(shown, view.shownProgress);
        // Placing the head at NaN puts it back at its start, 7, wherever the row had left it.
        view.PlaceHead(float.NaN);
        Assert.Equal(7f, view.progressHead.rectTransform.anchoredPosition.X, 3);
    }

    [Fact]
    public void The_panel_polls_its_progress_until_closed_and_a_reopened_panel_starts_from_0()
    {
        float source = 0.25f;
        var view = (LoadingView)UIManager.Instance.Open<LoadingView>()!;
        Assert.Equal(0f, view.shownProgress);
        // The handler is polled once a frame, so a changed source shows only after the next frame.
        view.progressHandler = () => source;

        Frames(1);
        Assert.Equal(0.25f, view.shownProgress);
        source = 0.75f;
        Frames(1);
        Assert.Equal(0.75f, view.shownProgress);

        UIManager.Instance.Close<LoadingView>();
        // Closing drops the handler and clears the shown progress, so the closed panel keeps no
        // hold on its source.
        Assert.Null(view.progressHandler);
        Assert.Equal(0f, view.shownProgress);
        Frames(2);

        var again = (LoadingView)UIManager.Instance.Open<LoadingView>()!;
        Assert.NotSame(view, again);
        Assert.Equal(0f, again.shownProgress);
    }

    [Fact]
    public void A_failing_progress_source_is_logged_and_the_bar_keeps_what_it_showed()
    {
        var view = (LoadingView)UIManager.Instance.Open<LoadingView>()!;
        bool fail = false;
        // The first frame shows 0.4, so a value kept after the failure can be told from a reset to
        // 0.
        view.progressHandler = () => fail ? throw new InvalidOperationException("no load") : 0.4f;
        Frames(1);

        fail = true;
        // The exception must not escape the frame; it reaches the log as an error and an exception
        // entry.
        Frames(1);

        Assert.True(HasLog(LogType.Error, "Load progress error"));
        Assert.True(HasLog(LogType.Exception, "no load"));
        Assert.Equal(0.4f, view.shownProgress);
    }
}
