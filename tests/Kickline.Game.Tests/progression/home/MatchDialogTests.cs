/*
 * Drives the pause dialog, the level end view and the opening show, and checks what they do to
 * match, scene and event state. The constructor registers a counting home scene and two quit
 * listeners, whose record the pause tests read back. OpenPause brings the dialog up through its
 * on-screen button; a test then presses another button, goes back or calls a handler directly.
 * Injected input is followed by at least one frame before its effect is checked. The picture tests
 * render the canvas and sample pixels from the decoded PNG.
 */
using System.Numerics;
using Kickline.Content.UI;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.home;

/// <summary>
/// The two panels over a running match, on their shipped layouts: the pause dialog that the in-match pause
/// button opens (its buttons pressed on screen), and the opening show's two sides.
/// </summary>
public sealed class MatchDialogTests : TouchFixture
{
    /// <summary>
    /// Filled by the constructor's listeners in the order of dispatch and compared as a whole, so a
    /// missing, repeated or swapped event fails the test. xUnit builds a new instance for each
    /// case, so the list and the load count start from nothing.
    /// </summary>
    private readonly List<ELevelEvent> _levelEvents = new();
    private int _homeLoads;

    public MatchDialogTests()
    {
        // Loading home here only counts the load and creates a bare object under the scene's name,
        // so a test can tell that the change was carried through without building a real home
        // screen.
        Scenes.Register(HomeScene.SceneName, () => { _homeLoads++; _ = new SceneObject(HomeScene.SceneName); });
        foreach (var e in new[] { ELevelEvent.LevelQuitFromPauseView, ELevelEvent.LevelQuitStart })
        {
            var value = e;
            EventDispatcher.AddListener(value, new Action<object?[]>(_ =>
            {
                _levelEvents.Add(value);
                // The dialog is closed, and the match let go, before the quit is announced.
                if (value == ELevelEvent.LevelQuitFromPauseView) Assert.False(MatchHandler.gamePause);
            }));
        }
    }

    private static LevelConfigsData Row(int id) => ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(id)!;

    /// <summary>
    /// Corners 0 and 2 are diagonally opposite, so their mean is the middle: (10, 20) and (110, 60)
    /// give (60, 40).
    /// </summary>
    private static Vector2 CentreOf(SceneObject o)
    {
        var c = new Vector3[4];
        o.Rect().GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    private void Press(SceneObject o)
    {
        Input.InjectClick(CentreOf(o));
        Frames(1);
    }

    /// <summary>Waits for the pause button to show, then presses it: the pause dialog is open and holds the match.</summary>
    private PauseView OpenPause()
    {
        var button = Hud.uiGroup!.GetComponentInChildren<GamePauseButton>()!;
        // The wait of up to 400 frames comes first because the press lands at the button's place
        // on screen and needs it showing.
        FramesUntil(() => button.shown, 400);
        Press(button.sceneObject);
        var view = Assert.IsType<PauseView>(UIManager.Instance.GetPanel<PauseView>());
        // Only bit 0 is tested, so holds kept in other bits of the mask don't matter here.
        Assert.Equal(1u, MatchHandler._gamePause & 1u);
        return view;
    }

    /// <summary>
    /// Match types 0 and 3 and no level at all return home by PreviousLevelReturn, while 4 and 6
    /// return by TrophyActivityReturn. Continue, back and reset don't go home, so the boot type
    /// must keep the Invalid set beforehand.
    /// </summary>
    public static TheoryData<string, int, HomeScene.BootType, bool, bool> Buttons => new()
    {
        // button (or back), level's match type (-1: no level row), boot type after, restarted, left for the map
        { "ContinueButton", 1, HomeScene.BootType.Invalid, false, false },
        { "back", 1, HomeScene.BootType.Invalid, false, false },
        { "ResetButton", 2, HomeScene.BootType.Invalid, true, false },
        { "MainButton", 0, HomeScene.BootType.PreviousLevelReturn, false, true },
        { "MainButton", 3, HomeScene.BootType.PreviousLevelReturn, false, true },
        { "MainButton", 4, HomeScene.BootType.TrophyActivityReturn, false, true },
        { "MainButton", 6, HomeScene.BootType.TrophyActivityReturn, false, true },
        { "MainButton", -1, HomeScene.BootType.PreviousLevelReturn, false, true },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Every_pause_button_closes_the_dialog_and_lets_the_match_go_and_home_returns_by_the_level_kind(
        string button, int matchType, HomeScene.BootType boot, bool restarted, bool left)
    {
        // A negative type becomes a null config; the main button must still leave for home then,
        // by PreviousLevelReturn.
        MatchHandler.levelConfig = matchType < 0 ? null : new LevelConfigsData { id = 7, matchType = matchType };
        HomeScene.bootType = HomeScene.BootType.Invalid;
        var view = OpenPause();
        if (button == "back") Input.InjectBack();
        else Press(view.transform.FindDeep(button)!.sceneObject);
        Frames(2);

        Assert.Null(UIManager.Instance.GetPanel<PauseView>());
        // The whole mask must be zero, not just bit 0, so no other hold may be left behind either.
        Assert.Equal(0u, MatchHandler._gamePause);
        Assert.Equal(boot, HomeScene.bootType);
        Assert.Equal(restarted, MatchHandler.isResetToStart);
        Assert.Equal(left ? new[] { ELevelEvent.LevelQuitFromPauseView, ELevelEvent.LevelQuitStart } : Array.Empty<ELevelEvent>(), _levelEvents.ToArray());
        // The home scene may load some frames after the dialog has closed, hence the wait; the
        // count must then be exactly one.
        if (left) FramesUntil(() => _homeLoads == 1, 400);
        Assert.Equal(left ? 1 : 0, _homeLoads);
    }

    /// <summary>
    /// StartChooseRole occupies the scene change and no frame runs before OnMainClick, so the
    /// request for home meets a change still under way. The refusal must leave no side effect:
    /// dialog, hold, boot type and event list are checked unchanged, and a warning is logged.
    /// </summary>
    [Fact]
    public void Home_pressed_while_another_scene_change_runs_keeps_the_pause_dialog_and_the_match_held()
    {
        Scenes.Register(LevelManager.SelectInitRoleSceneName, static () => new SceneObject("role"));
        MatchHandler.levelConfig = new LevelConfigsData { id = 7, matchType = 1 };
        HomeScene.bootType = HomeScene.BootType.Invalid;
        var view = OpenPause();
        Assert.True(LevelManager.Instance.StartChooseRole());
        view.OnMainClick();

        Assert.Same(view, UIManager.Instance.GetPanel<PauseView>());
        Assert.Equal(1u, MatchHandler._gamePause & 1u);
        Assert.Equal(HomeScene.BootType.Invalid, HomeScene.bootType);
        Assert.Empty(_levelEvents);
        Assert.True(HasLog(LogType.Warning, "PauseView: a change to the scene"));
    }

    /// <summary>
    /// The same collision, met by the level end view: the change to the role scene is begun first,
    /// and the back handler is called directly with no frame in between. The listener counts
    /// LevelQuitFromEndView, which must not be dispatched when the change is refused.
    /// </summary>
    [Fact]
    public void Continue_pressed_while_another_scene_change_runs_keeps_the_level_end_view()
    {
        Scenes.Register(LevelManager.SelectInitRoleSceneName, static () => new SceneObject("role"));
        int quits = 0;
        EventDispatcher.AddListener(ELevelEvent.LevelQuitFromEndView, new Action<object?[]>(_ => quits++));
        UIManager.Instance.Open<LevelEndView>("7", 3);
        Frames(2);
        var view = Assert.IsType<LevelEndView>(UIManager.Instance.GetPanel<LevelEndView>());
        Assert.True(LevelManager.Instance.StartChooseRole());
        view.OnButtonBackClicked();

        Assert.Same(view, UIManager.Instance.GetPanel<LevelEndView>());
        Assert.Equal(0, quits);
        Assert.True(HasLog(LogType.Warning, "LevelEndView: a change to the scene"));
    }

    [Fact]
    public void The_pause_dialog_is_seen_over_the_dimmed_match_with_its_three_buttons_in_their_colours()
    {
        var view = OpenPause();
        Frames(1);
        var png = CanvasPicture.Render(new Color(0.15f, 0.45f, 0.2f));
        // The picture is kept on disk only when the variable names a directory; the checks work on
        // the bytes in memory either way.
        if (Environment.GetEnvironmentVariable("KICKLINE_PICTURE_DIR") is { Length: > 0 } dir) File.WriteAllBytes(Path.Combine(dir, "pause-dialog.png"), png);
        using var bmp = SkiaSharp.SKBitmap.Decode(png);
        // Canvas y grows upwards and bitmap rows run downwards, so y is flipped: in a bitmap 100
        // high, y = 4 reads row 95.
        SkiaSharp.SKColor At(Vector2 p) => bmp.GetPixel((int)p.X, bmp.Height - 1 - (int)p.Y);
        // Each colour is paired with the name at the same index in PauseViewLayout.Buttons, so the
        // two orders must agree.
        var colours = new[] { UILayouts.ConfirmColor, PauseViewLayout.ResetColor, PauseViewLayout.MainColor };
        for (int i = 0; i < PauseViewLayout.Buttons.Length; i++)
        {
            var o = view.transform.FindDeep(PauseViewLayout.Buttons[i])!.sceneObject;
            var c = new Vector3[4];
            o.Rect().GetWorldCorners(c);
            // The sample is 12 in from the left edge at mid height, which keeps it off the middle
            // of the button.
            var got = At(new Vector2(c[0].X + 12, (c[0].Y + c[2].Y) / 2));
            var want = colours[i];
            // Colour parts are fractions and pixels are bytes, so 0.2 becomes 51 and a reading
            // from 22 to 80 passes.
            Assert.True(Math.Abs(got.Red - want.r * 255) < 30 && Math.Abs(got.Green - want.g * 255) < 30 && Math.Abs(got.Blue - want.b * 255) < 30, $"{PauseViewLayout.Buttons[i]}: {got}");
        }
        // The pitch green is seen only through the dimmer.
        var corner = At(new Vector2(4, 4));
        // The bare background would read about 115 (0.45 * 255); the limit is 60 percent of that,
        // about 69.
        Assert.True(corner.Green < 0.45f * 255 * 0.6f, $"dimmed {corner}");
    }

    [Fact]
    public void The_opening_show_presents_both_sides_of_the_running_level_as_the_detail_dialog_does()
    {
        PlayerManager.Instance.playerCountry = "valmora";
        Kickline.Content.Map.MapLayouts.Register(); // the kit and flag sprites, as the home screens register them at start-up
        var row = Row(14);
        MatchHandler.levelConfig = row;
        var view = Assert.IsType<OpenShowView>(UIManager.Instance.Open<OpenShowView>());
        Frames(1);
        var teams = ConfigManager.Instance.GetConfigs<TeamConfigs>()!;
        // Block 1 is paired with the row's left team and block 2 with its right. The team id leads
        // to the team row, whose uniform is the key of the suit that gives the colour.
        foreach (var (node, id) in new[] { (view.teamNode1!, row.GetTeamLeft()), (view.teamNode2!, row.GetTeamRight()) })
        {
            Assert.Equal(id, node.teamID);
            Assert.Equal(teams.GetById(id)!.name, node.nameTxt!.key);
            var suit = ConfigManager.Instance.GetConfigs<TeamSuitConfigs>()!.id[teams.GetById(id)!.uniform];
            Assert.Equal(suit.SuitHueColorA, node.colorA!.color);
        }
        // The player's side at level 14 is a national one: its country's flag, not its own.
        Assert.True(view.teamNode1!.countryFlagImg!.sceneObject.activeSelf);
        Assert.False(view.teamNode1.flagImg!.sceneObject.activeSelf);
        Assert.Equal(Array.Empty<string>(), NewErrors());
        var png = CanvasPicture.Render(new Color(0.15f, 0.45f, 0.2f));
        if (Environment.GetEnvironmentVariable("KICKLINE_PICTURE_DIR") is { Length: > 0 } dir) File.WriteAllBytes(Path.Combine(dir, "open-show.png"), png);
        // Samples the middle of each kit icon as drawn, so a wrong sprite or tint fails here even
        // when the fields checked above are right.
        using (var bmp = SkiaSharp.SKBitmap.Decode(png))
            foreach (var node in new[] { view.teamNode1!, view.teamNode2! })
            {
                var want = KitColours.Shirt(node.teamID);
                var at = CentreOf(node.uniformImg!.sceneObject);
                var got = bmp.GetPixel((int)at.X, bmp.Height - 1 - (int)at.Y);
                Assert.True(Math.Abs(got.Red - want.r * 255) < 25 && Math.Abs(got.Green - want.g * 255) < 25 && Math.Abs(got.Blue - want.b * 255) < 25, $"{node.teamID} kit {got}");
            }
        // The show is closed and given two frames to go, so that the later opening doesn't meet
        // this one's teams.
        UIManager.Instance.Close<OpenShowView>();
        Frames(2);

        // Without a running level the show opens and says so; the blocks stay as they are.
        Manager.ChangeMatchHandler<RewindableMatchHandler>().levelConfig = null;
        Frames(2);
        view = Assert.IsType<OpenShowView>(UIManager.Instance.Open<OpenShowView>());
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("OpenShowView: no level is running"));
        Assert.Equal(string.Empty, view.teamNode1!.teamID);
    }
}
