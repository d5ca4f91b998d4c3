using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Kickline.Cli;
using Kickline.Game;
using Kickline.Platform;
using Kickline.RankingServer;
using Net = Kickline.Game.ActivityRankManager.ActivityRankNetEvent;

namespace Kickline.Host;

/// <summary>
/// <c>ranking show</c>'s walk through the trophy event's screens after the list: the event panel, the ranking
/// view (as each of its cells shows a row, with its state changes and uploads) and the trophy room, optionally
/// pictured; with the in-process server seeded with made-up players, or stopped as the ranking opens.
/// </summary>
internal static class EventScreens
{
    /// <summary>How long the ranking is waited for by default: past the longest pause of its retries.</summary>
    public const double DefaultWaitSeconds = 180;

    private static readonly Option<int> PlayersOption = new("--players")
    {
        Description = "with --local: fill the ranking with N made-up players first, once per database, through the service's own requests",
        HelpName = "N",
        CustomParser = result =>
        {
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 1000) return n;
            result.AddError($"--players needs a number from 0 to 1000, not \"{text}\"");
            return 0;
        },
    };

    private static readonly Option<string> PicturesOption = new Option<string>("--pictures")
    {
        Description = "write pictures of the screens (panel, list top and end, room, error look) into DIR",
        HelpName = "DIR",
    }.Validate(PathUse.FolderToWrite);

    private static readonly Option<double> ServerDownOption = Seconds("--server-down", "with --local: stop the server as the ranking opens, and start it again S seconds later");
    private static readonly Option<double> WaitOption = Seconds("--wait", $"give the ranking S seconds to show its list (default {DefaultWaitSeconds})");

    private static Option<double> Seconds(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "S",
        CustomParser = result =>
        {
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0 && s <= 86400) return s;
            result.AddError($"{name} needs seconds from 0 to 86400, not \"{text}\"");
            return 0;
        },
    };

    private sealed record Settings(int Players, string? Pictures, double ServerDown, double Wait, RankingVerb.Service Service);

    private static Settings? _settings;

    public static void AddOptions(Command show)
    {
        show.Options.Add(PlayersOption);
        show.Options.Add(PicturesOption);
        show.Options.Add(ServerDownOption);
        show.Options.Add(WaitOption);
    }

    /// <summary>
    /// The trophy entry of the remote configuration that goes with the sample event of the server in this
    /// process: the event opens above level 5 and announces itself.
    /// </summary>
    public const string SampleTrophyRemote = "{\"trophyActivity\":{\"unlockLevel\":5,\"popPrepareDialog\":true}}";

    /// <summary>Before the game boots: reads the options and seeds the server; an exit code when that fails.</summary>
    public static int? Prepare(ParseResult parsed, RankingVerb.Service service, TextWriter output, TextWriter error)
    {
        // Our phone's remote configuration carries the sample event's entry unless a script gave it one.
        if (service.Embedded is not null && !Kickline.StandIn.Sdk.StandInSdk.Script.RemoteStrings.ContainsKey(Kickline.StandIn.Sdk.SdkScript.RemoteConfigKey))
            Kickline.StandIn.Sdk.StandInSdk.Script.RemoteConfig = SampleTrophyRemote;
        int players = parsed.GetValue(PlayersOption);
        double down = parsed.GetValue(ServerDownOption);
        double wait = parsed.GetResult(WaitOption) is null ? DefaultWaitSeconds : parsed.GetValue(WaitOption);
        _settings = new Settings(players, parsed.GetValue(PicturesOption), down, wait, service);
        if ((players > 0 || down > 0) && service.Embedded is null)
        {
            error.WriteLine("ranking show: --players and --server-down need --local (a server in this process)");
            return CliRunner.Failed;
        }
        if (players <= 0) return null;
        try
        {
            int sent = RankingSeeder.Seed(service.Embedded!.Address, players);
            output.WriteLine(sent == 0 ? "players        already seeded in this database" : $"players        {sent} made-up players seeded");
        }
        catch (Exception ex) when (ex is HttpRequestException or InvalidOperationException or TaskCanceledException or System.Text.Json.JsonException)
        {
            error.WriteLine("ranking show: seeding the players failed: " + ex.Message);
            return CliRunner.Failed;
        }
        return null;
    }

    /// <summary>After the list: the screens, each printed as it shows; 1 when the ranking showed no list in time.</summary>
    public static int Show(TextWriter output, TextWriter error)
    {
        var settings = _settings ?? new Settings(0, null, 0, DefaultWaitSeconds, new RankingVerb.Service());
        _settings = null;
        var walk = new Walk(output, error, settings);
        int code;
        try
        {
            code = walk.Run();
        }
        finally
        {
            walk.Close();
        }
        // The screens are shown whatever became of their pictures; a picture that could not be written is told
        // once, and the verb then ends failed.
        if (settings.Pictures is { } folder && !PictureFiles.Finish(line => output.WriteLine("  " + line)))
        {
            error.WriteLine($"ranking show: the pictures were not all written to {folder}: {PictureFiles.Failure}");
            if (code == CliRunner.Ok) code = CliRunner.Failed;
        }
        return code;
    }

    /// <summary>Where play's pictures go (its --pictures folder); none takes none.</summary>
    internal static string? PlayPictures { get; set; }

    /// <summary>Frames a trophy screen is given to take input (its open clip, the replay) before it is tapped.</summary>
    public const int InputFrames = 600;

    /// <summary>Frames the announcement is looked at before its close button is tapped.</summary>
    public const int LookFrames = 15;

    /// <summary>
    /// Runs frames while the panel replays the last trophy match's gain, and says it once it ended:
    /// "panel replay: road a → b, score x → y"; pictured half-way when asked. Also when it is called with the
    /// replay under way: the road's progress and its score move on only as it ends. Bounded: a replay that
    /// does not end is told.
    /// </summary>
    public static void FollowReplay(TrophyActivityPanel panel, Action<string> say, Action frame, Action<string>? picture)
    {
        var road = panel.listView;
        if (road is null) return;
        int from = road.currentProgress;
        long scoreFrom = (long)MathF.Round(road.score);
        bool seen = false, pictured = false;
        for (int i = 0; i < 1200; i++)
        {
            if (panel.replaying) seen = true;
            else if (seen || i > 3) break;
            if (seen && !pictured && road.barMoving && road.barCurrentMoveTime * 2 >= road.barTotalTime)
            {
                pictured = true;
                picture?.Invoke("trophy-panel-replay");
            }
            frame();
        }
        if (!seen) return;
        if (panel.replaying) say("panel replay: did not end within 1200 frames");
        else say($"panel replay: road {from} \u2192 {road.currentProgress}, score {scoreFrom} \u2192 {road.floatItem?.shownScore}");
    }

    /// <summary>The panel as it shows: the event, the road and score, the buttons, the count-down.</summary>
    public static void PrintPanel(TrophyActivityPanel panel, Action<string> say)
    {
        var trophy = TrophyActivityManager.Instance;
        var road = panel.listView;
        var active = trophy.currentActiveTrophyActivity;
        say($"panel: event {(active is null ? "none" : active.id)}, road {road?.currentProgress}/{road?.ProgressCount}, "
            + $"score {road?.floatItem?.shownScore}, all-time best {road?.bestScore}");
        static string Shown(SceneObject? o) => o is not null && o.activeSelf ? "shown" : "hidden";
        say($"panel buttons: play {Shown(panel.playButton)}, reset {Shown(panel.resetButton)}, room, ranking, next level {Shown(panel.nextLevelButton)}");
        var c = panel.countDown;
        if (c is null || !c.sceneObject.activeSelf || !c.InCountDown) say("panel count-down: none");
        else say("panel count-down: " + string.Join(" ", new[] { c.dayText, c.hourText, c.minText }
            .Where(t => t is not null && t.sceneObject.activeSelf).Select(t => t!.GetComponent<RichText>()?.text)) + " left");
    }

    /// <summary>
    /// The career's answer to a trophy screen that the map's dialog sequence brought, as a user gives it: the
    /// announcement is closed by its close button, tapped at its point on the screen; the event panel's replay is
    /// followed and printed (pictured half-way and after), and the panel is then closed the same way. Null for
    /// any other dialog; else the exit code (1 when the screen would not close, the reason printed).
    /// </summary>
    public static int? Answer(UIPanel dialog, Action frame, TextWriter output, TextWriter error)
    {
        void Say(string what) => output.WriteLine($"[frame {Time.frameCount,5}] {what}");
        void Picture(string name) => EventScreens.Picture(name, Say);
        switch (dialog)
        {
            case TrophyPrepareView prepare:
                Say("trophy event announced");
                // Looked at before it is tapped, as the map's other dialogs are.
                for (int i = 0; i < LookFrames && UIManager.Instance.GetPanel<TrophyPrepareView>() is not null; i++) frame();
                Picture("trophy-announcement");
                return CloseByButton(prepare, "announcement", frame, Say, error);
            case TrophyActivityPanel panel:
                Say("trophy event panel opens");
                FollowReplay(panel, Say, frame, Picture);
                PrintPanel(panel, Say);
                Picture("trophy-panel-after");
                return CloseByButton(panel, "event panel", frame, Say, error);
            default:
                return null;
        }
    }

    private static void Picture(string name, Action<string> say)
    {
        if (PlayPictures is not { } folder) return;
        string path = Path.Combine(folder, name + ".png");
        if (PictureFiles.Write(path, CanvasPicture.Draw(null, Color.black), say)) say("picture " + path);
    }

    // As a finger closes it: once it takes input, its close button tapped where it shows; then it must be gone.
    private static int CloseByButton(UIPanel panel, string what, Action frame, Action<string> say, TextWriter error)
    {
        var ui = UIManager.Instance;
        var type = panel.GetType();
        for (int i = 0; i < InputFrames && !panel.takesInput && ui.GetPanel(type) is not null; i++) frame();
        if (ui.GetPanel(type) is null) return CliRunner.Ok;
        if (!panel.takesInput || !TrophyPlay.Press(panel, "CloseButton", out var at))
        {
            error.WriteLine($"play: the trophy {what} {(panel.takesInput ? "shows no close button" : $"took no input within {InputFrames} frames")}");
            return CliRunner.Failed;
        }
        say(string.Create(CultureInfo.InvariantCulture, $"tap on the {what}'s close button at ({at.X:0}, {at.Y:0})"));
        for (int i = 0; i < 30 && ui.GetPanel(type) is not null; i++) frame();
        if (ui.GetPanel(type) is null) return CliRunner.Ok;
        error.WriteLine($"play: the tap on the trophy {what}'s close button did not close it");
        return CliRunner.Failed;
    }

    /// <summary>
    /// After <c>play</c>'s last level, on the home scene: a trophy screen still due there (the event panel with a
    /// gain not yet shown, or the announcement, open or queued) is answered as <see cref="Answer"/> does, after
    /// the frames that bring it. Nothing, and no frame, when none is due.
    /// </summary>
    public static int AfterPlay(Action frame, TextWriter output, TextWriter error)
    {
        var ui = UIManager.Instance;
        var entry = EngineObject.FindObjectOfType<HomeScene>()?.entryBootType ?? HomeScene.bootType;
        // The gain of a trophy match is shown once: the panel's opening consumes it.
        bool due = entry == HomeScene.BootType.TrophyActivityReturn && TrophyActivityManager.Instance.ProgressDelta != 0;
        due |= ui.GetPanel<TrophyActivityPanel>() is not null || ui.GetPanel<TrophyPrepareView>() is not null;
        foreach (var q in ui.panelQueued) due |= q.panelType == typeof(TrophyActivityPanel) || q.panelType == typeof(TrophyPrepareView);
        if (!due) return CliRunner.Ok;
        for (int i = 0; i < InputFrames; i++)
        {
            UIPanel? screen = ui.GetPanel<TrophyPrepareView>() ?? (UIPanel?)ui.GetPanel<TrophyActivityPanel>();
            if (screen is not null)
            {
                int code = Answer(screen, frame, output, error) ?? CliRunner.Ok;
                if (code != CliRunner.Ok) return code;
                // The announcement may be followed by the panel (its play button), or the panel by nothing.
                i = 0;
                due = ui.panelQueued.Any(q => q.panelType == typeof(TrophyActivityPanel) || q.panelType == typeof(TrophyPrepareView));
                if (!due) return CliRunner.Ok;
            }
            frame();
        }
        output.WriteLine($"trophy event: its screen did not open within {InputFrames} frames");
        return CliRunner.Ok;
    }

    private sealed class Walk
    {
        private readonly TextWriter _out;
        private readonly TextWriter _error;
        private readonly Settings _settings;
        private readonly FramePacer _pacer = new(() => Time.realtimeSinceStartupAsDouble, Thread.Sleep);
        private readonly LogHandler _onLog;
        private RankingServer.RankingServer? _restarted;
        private int _uploads;
        private int _pulls;

        public Walk(TextWriter output, TextWriter error, Settings settings)
        {
            _out = output;
            _error = error;
            _settings = settings;
            _onLog = (message, _, _) =>
            {
                if (message.StartsWith("Post Rank Data, score", StringComparison.Ordinal)) Interlocked.Increment(ref _uploads);
                else if (message.StartsWith("Pull Rank Data, ", StringComparison.Ordinal)) Interlocked.Increment(ref _pulls);
            };
            Log.MessageReceived += _onLog;
        }

        public void Close()
        {
            Log.MessageReceived -= _onLog;
            if (_restarted is not null && !_restarted.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(30)))
                _out.WriteLine("ranking: the restarted server did not stop within 30 s");
        }

        // Real time at 60 frames a second, whatever rate the game asks of the screen: the web clock runs on real time.
        private void Frame()
        {
            Engine.Frame();
            _pacer.AfterFrame(FramePacer.DefaultInterval);
        }

        private void Frames(int n)
        {
            for (int i = 0; i < n; i++) Frame();
        }

        private void Picture(string name)
        {
            if (_settings.Pictures is not { } folder) return;
            string path = Path.Combine(folder, name + ".png");
            if (PictureFiles.Write(path, CanvasPicture.Draw(null, Color.black), line => _out.WriteLine("  " + line))) _out.WriteLine("  picture " + path);
        }

        public int Run()
        {
            _out.WriteLine("screens:");
            // The ranking's heads are drawn by the player model's head rig, which the match's content registers.
            Kickline.Content.MatchRenderRig.Register();
            var ui = UIManager.Instance;
            var panel = (TrophyActivityPanel?)ui.Open<TrophyActivityPanel>();
            if (panel is null)
            {
                _out.WriteLine("  the trophy event panel has no layout");
                return CliRunner.Failed;
            }
            Frames(1);
            FollowReplay(panel, Say, Frame, _settings.Pictures is null ? null : Picture);
            PrintPanel(panel, Say);
            Picture("trophy-panel");

            int code = Ranking();
            ui.Close<ActivityRankView>();
            Frames(3);
            if (code != CliRunner.Ok) return code;

            Room();
            ui.Close<ActivityTrophyRoom>();
            ui.Close<TrophyActivityPanel>();
            Frames(3);
            return CliRunner.Ok;
        }

        private void Say(string what) => _out.WriteLine("  " + what);

        private int Ranking()
        {
            var ranking = ActivityRankManager.Instance;
            // The screen as on a fresh opening: it asks for its own list.
            ranking.activityRankListDatas.Clear();
            int pullsBefore = _pulls;
            _uploads = 0;
            var embedded = _settings.Service.Embedded;
            var clock = Stopwatch.StartNew();
            double backAt = double.NaN;
            int port = embedded?.Port ?? 0;
            if (_settings.ServerDown > 0 && embedded is not null)
            {
                if (!embedded.StopHardAsync().Wait(TimeSpan.FromSeconds(30))) _out.WriteLine("  ranking server did not stop");
                backAt = _settings.ServerDown;
                _out.WriteLine($"  ranking server stopped as the ranking opens; back in {_settings.ServerDown.ToString(CultureInfo.InvariantCulture)} s");
            }
            var view = (ActivityRankView?)UIManager.Instance.Open<ActivityRankView>();
            if (view is null)
            {
                _out.WriteLine("  the ranking view has no layout");
                return CliRunner.Failed;
            }
            if (TrophyActivityManager.Instance.currentActiveTrophyActivity is null)
            {
                // Without an event today there is no list to ask for: the view shows its error look and waits for nothing.
                Frames(30);
                string look = view.netDisconnected!.activeSelf ? $"the error look (\"{view.netDisconnectedText?.GetComponent<RichText>()?.text}\")"
                    : view.loading!.activeSelf ? "loading" : "an empty list";
                _out.WriteLine($"  ranking: no trophy event today; {look}, list requests {_pulls - pullsBefore}");
                Picture("ranking-error");
                return CliRunner.Ok;
            }
            string state = "";
            bool errorPictured = false;
            int failures = 0;
            while (!view.listInited)
            {
                double t = clock.Elapsed.TotalSeconds;
                if (!double.IsNaN(backAt) && t >= backAt)
                {
                    backAt = double.NaN;
                    _restarted = RankingServer.RankingServer.StartAsync(new RankingServerOptions
                    {
                        Port = port,
                        DatabasePath = RankingVerb.DatabaseOf(AppFolders.persistentDataPath),
                    }).GetAwaiter().GetResult();
                    _out.WriteLine($"  ranking server back on its port at {t:0.0} s");
                }
                if (t > _settings.Wait)
                {
                    _out.WriteLine($"  ranking: no list after {_settings.Wait.ToString(CultureInfo.InvariantCulture)} s ({_pulls - pullsBefore} attempts)");
                    _error.WriteLine($"ranking show: the ranking showed no list within {_settings.Wait.ToString(CultureInfo.InvariantCulture)} s");
                    return CliRunner.Failed;
                }
                string now = view.loading!.activeSelf ? "loading" : view.netDisconnected!.activeSelf ? "error" : "";
                if (view.failures != failures)
                {
                    failures = view.failures;
                    _out.WriteLine($"  ranking: error, retry in {view.lastRetryPause.ToString(CultureInfo.InvariantCulture)} s (at {t:0.0} s, attempt {_pulls - pullsBefore})");
                    now = "error";
                    state = now;
                    if (!errorPictured)
                    {
                        errorPictured = true;
                        Picture("ranking-error");
                    }
                }
                else if (now != state && now.Length > 0)
                {
                    _out.WriteLine($"  ranking: {now} (at {t:0.0} s)");
                    state = now;
                }
                Frame();
            }
            Frames(2);
            PrintRows(view);
            _out.WriteLine($"  uploads {_uploads}, list requests {_pulls - pullsBefore}");
            return CliRunner.Ok;
        }

        private void PrintRows(ActivityRankView view)
        {
            var list = view.rankList!;
            int count = view.shownRows.Count;
            _out.WriteLine($"  ranking: {count} rows");
            float step = list.itemSize.Y + list.spacing.Y;
            float max = MathF.Max(0, list.content!.rect.height - list.rectTransform.rect.height);
            // A page at a time: every row is printed from the cell that shows it.
            int i = 0;
            while (i < count)
            {
                float y = MathF.Min(max, i * step);
                if (list.content.anchoredPosition.Y != y)
                {
                    list.content.anchoredPosition = new System.Numerics.Vector2(0, y);
                    Frame();
                }
                if (i == 0) Picture("ranking-top");
                int printed = i;
                for (; i < count; i++)
                {
                    ActivityRankListItem? cell = null;
                    foreach (var c in list.activeItemCells)
                        if (c.index == i && c is ActivityRankListItem item) cell = item;
                    if (cell is null || cell.rectTransform.anchoredPosition.Y + y < -list.rectTransform.rect.height) break;
                    _out.WriteLine("  " + Describe(cell));
                }
                if (i == printed)
                {
                    _out.WriteLine($"  #{i + 1}: no cell");
                    i++;
                }
            }
            if (count > 0)
            {
                // The last page as a finger leaves it when it pushes the list to its end; the page steps above
                // stop where the rows printed run out, which may be short of it.
                if (list.content.anchoredPosition.Y != max)
                {
                    list.content.anchoredPosition = new System.Numerics.Vector2(0, max);
                    Frame();
                }
                SayLastRow(list, count);
                Picture("ranking-end");
            }
            if (view.userItemBottom is { } bottom) _out.WriteLine("  you: " + Describe(bottom));
        }

        // Whether the list's last row stands whole inside the list's box at the list's end.
        private void SayLastRow(ListViewSimple list, int count)
        {
            ActivityRankListItem? last = null;
            foreach (var c in list.activeItemCells)
                if (c.index == count - 1 && c is ActivityRankListItem item) last = item;
            if (last is null)
            {
                _out.WriteLine($"  ranking end: row {count} has no cell");
                return;
            }
            var (rowLow, rowHigh) = VerticalSpan(last.sceneObject);
            var (boxLow, boxHigh) = VerticalSpan(list.sceneObject);
            float hidden = MathF.Max(0, boxLow - rowLow) + MathF.Max(0, rowHigh - boxHigh);
            _out.WriteLine(hidden < 0.5f
                ? $"  ranking end: row {count} shown whole"
                : $"  ranking end: row {count} cut by the list's edge, {hidden:0} px of it hidden");
        }

        private static (float Low, float High) VerticalSpan(SceneObject o)
        {
            var c = new System.Numerics.Vector3[4];
            o.Rect().GetWorldCorners(c);
            return (MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].Y, c[2].Y));
        }

        private static string Describe(ActivityRankListItem cell)
        {
            string medal = cell.firstRank?.activeSelf == true ? "gold" : cell.secondRank?.activeSelf == true ? "silver"
                : cell.thirdRank?.activeSelf == true ? "bronze" : "-";
            string name = cell.nameText?.text is { Length: > 0 } n ? PlayTrace.Escape(n) : "(no name)";
            return $"{cell.rankText?.text}  {medal}  {name}  {cell.scoreText?.text}{(cell.isSelf && cell.shown?.uid.Length > 0 ? "  (you)" : "")}";
        }

        private void Room()
        {
            var room = (ActivityTrophyRoom?)UIManager.Instance.Open<ActivityTrophyRoom>();
            if (room is null)
            {
                _out.WriteLine("  the trophy room has no layout");
                return;
            }
            Frames(3);
            if (room.emptyTip is { } tip && tip.activeInHierarchy)
                _out.WriteLine($"  room: no trophies yet; it says \"{PlayTrace.Escape(tip.GetComponent<RichText>()?.text ?? string.Empty)}\"");
            else if (room.entries.Count == 0) _out.WriteLine("  room: no trophies yet, and no text says so");
            foreach (var cell in room.trophyList!.activeItemCells)
                if (cell is TrophyRoomListItem item && cell.data is ActivityTrophyRoom.TrophyItemData d)
                    _out.WriteLine($"  room: {d.picPath}, won {(item.dateText!.sceneObject.activeSelf ? item.dateText.text : "(no date)")}");
            Picture("trophy-room");
        }
    }
}
