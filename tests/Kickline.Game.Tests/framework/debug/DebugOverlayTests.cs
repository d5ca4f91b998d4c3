/*
 * Exercises the debug overlay: the on-screen log list, the log screen that pops up for exceptions,
 * the status panel that switches its parts on and off, the match information text, the frame rate
 * counter and the stored debug rays. Tests that depend on the debug settings call UseSettings
 * before adding components, then step the world with Frames so that start-up and drawing happen.
 * Results are read from the components themselves or from shared platform state such as
 * GUI.labels, Gizmos.commands and the EventDispatcher listeners. That sharing makes the order
 * inside a test matter: settings first, then components, then a frame, then the log line or event
 * under test.
 */
using System.Globalization;
using Kickline.Platform;
using Kickline.Game.Tests.framework.ui;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework.debug;

public sealed class DebugOverlayTests : WorldFixture
{
    /// <summary>
    /// Registered in the constructor, so the entry is in place before a test body adds its first
    /// component.
    /// </summary>
    public DebugOverlayTests() => Resources.Register(ConfigManager.ABTestConfigPath, new ABTestConfig { testAB = 0 });

    /// <summary>
    /// Registers a fresh GlobalConfig whose version parts are fixed: "1.2", "0305" and 7 are what
    /// the log screen joins into "[1.2.0305.7]". Call it before adding the components under test.
    /// The defaults turn on only the log output, so a test names just the switches it cares about.
    /// </summary>
    private static void UseSettings(bool logToScreen = true, bool showFps = false, bool showMatchInfo = false)
    {
        var config = new GlobalConfig();
        config.applicationSetting.mainVersion = "1.2";
        config.applicationSetting.buildVersionDate = "0305";
        config.applicationSetting.bundleBuildVersion = 7;
        config.debugSetting.logToScreen = logToScreen;
        config.debugSetting.showFps = showFps;
        config.debugSetting.showMatchInfo = showMatchInfo;
        Resources.Register(ConfigManager.GlobalConfigPath, config);
    }

    /// <summary>
    /// Really throws and catches the exception, because one that is only constructed has a null
    /// StackTrace, and the callers compare the logged trace with ex.StackTrace.
    /// </summary>
    private static Exception Thrown(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException ex)
        {
            return ex;
        }
    }

    [Fact]
    public void The_on_screen_list_keeps_the_latest_fifteen_and_an_exception_takes_two()
    {
        UseSettings();
        var list = new SceneObject("log").AddComponent<LogToScreen>();
        Frames(1); // started: "Started up logging." is the first entry
        // With the start-up line this makes 21 entries for a list of 15, so the six oldest drop
        // out: the start-up line and info 0 to info 4. That leaves info 5 first and info 19 last.
        for (int i = 0; i < 20; i++) Log.Info("info " + i.ToString(CultureInfo.InvariantCulture));

        var entries = list.myLogQueue.ToArray();
        Assert.Equal(15, entries.Length);
        Assert.Equal("[Log] : info 5", entries[0]);
        Assert.Equal("[Log] : info 19", entries[^1]);

        // The exception adds two entries, its text and its stack trace, and the warning adds one.
        // Three older entries make room, so the count stays at 15 and the new ones sit at the last
        // three places in the order they were logged.
        var ex = Thrown("bad");
        Log.Exception(ex);
        Log.Warning("careful");
        entries = list.myLogQueue.ToArray();
        Assert.Equal(15, entries.Length);
        Assert.Equal("[Exception] : System.InvalidOperationException: bad", entries[^3]);
        Assert.Equal(ex.StackTrace, entries[^2]);
        Assert.Equal("[Warning] : careful", entries[^1]);
        // The label is drawn during a frame, so one must pass after the last log line before
        // GUI.labels shows the current queue.
        Frames(1);
        var label = Assert.Single(GUI.labels);
        Assert.Equal("\n" + string.Join("\n", list.myLogQueue), label.text);
        // The area starts at x = 360 and is 360 wide, so it ends at 720; the picture test below
        // relies on the same right half.
        Assert.Equal(new Rect(360, 0, 360, 1280), list.guiArea);
        Assert.Equal(list.guiArea, label.clip);
    }

    /// <summary>The status panel as a scene would hold it: the log screen's object carries the on-screen list too.</summary>
    private static LogToScreen StatusPanelWithLogList()
    {
        // The log screen and the list share one object, so when StatusPanel switches that object
        // by logToScreen the list goes on or off with it. The panel is added last because its
        // set-up needs the finished log screen.
        var root = new SceneObject("StatusPanel");
        var logObject = new SceneObject("LogScreen", root.transform);
        var log = logObject.AddComponent<LogScreen>();
        var list = logObject.AddComponent<LogToScreen>();
        root.AddComponent<StatusPanel>(p => p.logScreen = log);
        return list;
    }

    /// <summary>
    /// Scans the whole picture and returns the outermost columns holding lit pixels, with their
    /// count. A pixel is lit when red and green are both at least 128; blue is not looked at. With
    /// no lit pixel the result is (int.MaxValue, -1, 0), so check Lit before trusting Left or
    /// Right.
    /// </summary>
    private static (int Left, int Right, int Lit) LitColumns(SkiaSharp.SKBitmap b)
    {
        int left = int.MaxValue, right = -1, lit = 0;
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < b.Width; x++)
            {
                var c = b.GetPixel(x, y);
                if (c.Red < 128 || c.Green < 128) continue;
                lit++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        return (left, right, lit);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_status_panels_log_screen_on_the_list_shows_in_the_right_half_of_a_screen_picture(bool logToScreen)
    {
        UseSettings(logToScreen);
        var list = StatusPanelWithLogList();
        // This frame starts the list so that it hears the error; the second frame, after the
        // error, draws it.
        Frames(1);
        Log.Error("the ball left the pitch");
        Frames(1);

        var png = CanvasPicture.Render(Color.black);
        PictureCopies.Keep(logToScreen ? "log-to-screen-on" : "log-to-screen-off", png);
        using var picture = SkiaSharp.SKBitmap.Decode(png);
        var lit = LitColumns(picture);
        // With the setting off the list's object is inactive, so neither a label nor a single lit
        // pixel may appear, and the column checks below would have nothing to measure.
        if (!logToScreen)
        {
            Assert.Equal(0, lit.Lit);
            Assert.Empty(GUI.labels);
            return;
        }
        Assert.Contains("[Error] : the ball left the pitch", list.labelText);
        // The bounds are loose on purpose of the check: they ask for a readable amount of text
        // that begins within 60 pixels of the middle and stays inside the right half, not for
        // exact glyph positions.
        Assert.True(lit.Lit > 300, $"{lit.Lit} text pixels");
        Assert.InRange(lit.Left, 360, 420);
        Assert.InRange(lit.Right, 420, 719);
    }

    [Fact]
    public void The_ray_store_draws_each_ray_in_the_scene_views_gizmo_pass()
    {
        // The rays go straight into the store and no frame is run, since the gizmo pass alone
        // draws them. Each line ends 10000 units along its direction: from (1, 2, 3) along +x that
        // is (10001, 2, 3).
        var store = RayInfoDrawerManager.Instance;
        store.rays[1] = new DebugRay(new System.Numerics.Vector3(1, 2, 3), System.Numerics.Vector3.UnitX);
        store.rays[2] = new DebugRay(System.Numerics.Vector3.Zero, -System.Numerics.Vector3.UnitZ);

        Gizmos.DrawScene();

        Assert.Equal(new[]
        {
            new GizmoCommand(GizmoShape.Line, Color.white, new(1, 2, 3), new(10001, 2, 3), 0f),
            new GizmoCommand(GizmoShape.Line, Color.white, System.Numerics.Vector3.Zero, new(0, 0, -10000), 0f),
        }, Gizmos.commands);
    }

    [Fact]
    public void The_on_screen_list_hears_the_log_only_while_enabled()
    {
        UseSettings();
        var list = new SceneObject("log").AddComponent<LogToScreen>();
        Frames(1);
        // Disabling takes effect at once, with no frame in between, and so does enabling again two
        // lines below.
        list.enabled = false;
        Log.Error("while disabled");
        list.enabled = true;
        Log.Error("while enabled");

        Assert.DoesNotContain(list.myLogQueue, e => e.Contains("while disabled"));
        Assert.Contains("[Error] : while enabled", list.myLogQueue);
        // The oldest entry is still the start-up line, so switching the component off and on does
        // not empty the queue.
        Assert.Equal("[Log] : Started up logging.", list.myLogQueue.Peek());
    }

    [Fact]
    public void The_log_screen_shows_the_version_and_pops_up_on_the_next_frame_for_exceptions_only()
    {
        UseSettings();
        var host = new SceneObject("status");
        var panel = new SceneObject("panel", host.transform);
        var text = panel.AddComponent<Text>();
        // The screen sits inside the panel it reveals.
        var screen = panel.AddComponent<LogScreen>(s =>
        {
            s.text = text;
            s.root = panel;
        });
        // The first frame writes the version line and hides the panel. As the screen sits on that
        // panel, it must go on hearing the log while its own object is inactive.
        Frames(1);
        Assert.Equal("[1.2.0305.7]\n", text.text);
        Assert.False(panel.activeSelf);

        // A plain error neither opens the panel nor reaches its text; the full text comparison at
        // the end of the test would show it.
        Log.Error("an error, not an exception");
        Frames(2);
        Assert.False(panel.activeSelf);

        var ex = Thrown("from the engine thread");
        // Logged from another thread to show that the panel is not touched there: it is still
        // hidden after the thread has ended and opens in the next frame. The timed Join turns a
        // hang into a failure.
        var worker = new Thread(() => Log.Exception(ex));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.False(panel.activeSelf);
        Frames(1);
        Assert.True(panel.activeSelf);
        // The text is the version line, the exception's type and message, then its stack trace,
        // each closed by a newline.
        Assert.Equal("[1.2.0305.7]\nSystem.InvalidOperationException: from the engine thread\n" + ex.StackTrace + "\n", text.text);
        Assert.True(EngineObject.IsAlive(screen));
    }

    [Fact]
    public void Without_log_to_screen_the_log_screen_never_pops_up()
    {
        UseSettings(logToScreen: false);
        var panel = new SceneObject("panel");
        var text = panel.AddComponent<Text>();
        panel.AddComponent<LogScreen>(s =>
        {
            s.text = text;
            s.root = panel;
        });
        Frames(1);
        // With the setting off the exception must leave no trace: the panel stays hidden through
        // two frames and the message never enters the text.
        Log.Exception(Thrown("unseen"));
        Frames(2);
        Assert.False(panel.activeSelf);
        Assert.DoesNotContain("unseen", text.text);
    }

    /// <summary>
    /// Between them the two rows try every switch both on and off. Mind the order of the arguments:
    /// here showFps comes first, while UseSettings takes logToScreen first.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void The_status_panel_shows_its_parts_as_the_debug_settings_say(bool showFps, bool logToScreen, bool showMatchInfo)
    {
        UseSettings(logToScreen, showFps, showMatchInfo);
        var root = new SceneObject("StatusPanel");
        var fps = new SceneObject("fps", root.transform).AddComponent<FPSCounter>();
        var log = new SceneObject("log", root.transform).AddComponent<LogScreen>();
        var info = new SceneObject("info", root.transform).AddComponent<Status_MatchInfo>();
        root.AddComponent<StatusPanel>(p =>
        {
            p.fPSCounter = fps;
            p.logScreen = log;
            p.statusMatchInfo = info;
        });

        // No frame is run before these checks, so the panel has to apply the settings as soon as
        // it is added.
        Assert.Equal(showFps, fps.sceneObject.activeSelf);
        Assert.Equal(logToScreen, log.sceneObject.activeSelf);
        Assert.Equal(showMatchInfo, info.sceneObject.activeSelf);
    }

    [Fact]
    public void The_match_information_hears_the_piece_events_and_shows_the_level_id_until_the_piece_ends()
    {
        // No frame is run in this test: the component must be listening as soon as it is added,
        // and it writes to whatever MatchText holds when an event arrives.
        var info = new SceneObject("info").AddComponent<Status_MatchInfo>();
        info.MatchText = info.sceneObject.AddComponent<Text>();

        EventDispatcher.Dispatch(EMatchEvent.AfterResetEngineLevel, 0, new LevelConfigsData { id = 12 });
        Assert.Equal("levelId:12", info.MatchText.text);
        // Other match events leave it alone.
        EventDispatcher.Dispatch(EMatchEvent.PreResetEngineLevel, 1);
        EventDispatcher.Dispatch(EMatchEvent.Scored);
        Assert.Equal("levelId:12", info.MatchText.text);
        EventDispatcher.Dispatch(EMatchEvent.AfterEndEngineLevel, 0, new LevelConfigsData { id = 12 });
        Assert.Equal("", info.MatchText.text);
        // A reset that carries no row shows the prefix alone (no match handler runs here).
        EventDispatcher.Dispatch(EMatchEvent.AfterResetEngineLevel, 1);
        Assert.Equal("levelId:", info.MatchText.text);
    }

    [Fact]
    public void The_match_information_hidden_by_the_debug_settings_hears_nothing_until_shown()
    {
        UseSettings(showMatchInfo: false);
        var root = new SceneObject("StatusPanel");
        var info = new SceneObject("info", root.transform).AddComponent<Status_MatchInfo>();
        info.MatchText = info.sceneObject.AddComponent<Text>();
        info.MatchText.text = "idle";
        // Adding the panel hides the information's object, since showMatchInfo is false. A hidden
        // component does not listen, so the first event leaves "idle" in place.
        root.AddComponent<StatusPanel>(p => p.statusMatchInfo = info);

        EventDispatcher.Dispatch(EMatchEvent.AfterResetEngineLevel, 0, new LevelConfigsData { id = 40 });
        Assert.Equal("idle", info.MatchText.text);

        info.sceneObject.SetActive(true);
        EventDispatcher.Dispatch(EMatchEvent.AfterResetEngineLevel, 0, new LevelConfigsData { id = 40 });
        Assert.Equal("levelId:40", info.MatchText.text);
        // Destroying the root must also take the listener away: the event after it finds nobody,
        // and the listener count is zero.
        EngineObject.DestroyImmediate(root);
        EventDispatcher.Dispatch(EMatchEvent.AfterEndEngineLevel);
        Assert.Equal(0, EventDispatcher.ListenerCount(EMatchEvent.AfterEndEngineLevel));
    }

    [Fact]
    public void The_frame_rate_counter_measures_half_seconds_and_colours_by_speed()
    {
        UseSettings();
        var counter = new SceneObject("fps").AddComponent<FPSCounter>();
        var shown = counter.sceneObject.AddComponent<Text>();
        counter.framerateText = shown;

        // Steps that are exact in binary, so that the half-second boundaries fall where the test says.
        Clock.Step = 1 / 64.0;
        // At 1/64 s a half second is 32 frames, so 100 frames cover three whole measuring periods
        // and the rate settles at 64.
        Frames(100);
        Assert.Equal(64f, counter.framerate);

        Clock.Step = 1 / 16.0;
        // At 1/16 s a half second is 8 frames. Forty of them leave several periods made purely of
        // slow frames after the one that mixes both speeds, so the current and lowest rates are
        // exactly 16.
        Frames(40);
        Assert.Equal(16f, counter.framerate);
        Assert.Equal(16f, counter.minFramerate);
        Assert.True(counter.maxFramerate >= 64f);
        Assert.Equal("FPS: 16", shown.text);
        Assert.Equal(Color.red, counter.framerateColor);
        Assert.Equal(Color.green, counter.maxFramerateColor);
        // The average covers the fast and the slow stretch, so it must lie strictly between 16 and
        // 64; the exact value is left open.
        Assert.InRange(counter.averageFramerate, 17, 63);
    }
}
