using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Kickline.Cli;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;
using Kickline.RankingServer;
using OrrinAndroidAsset;
using Net = Kickline.Game.ActivityRankManager.ActivityRankNetEvent;

namespace Kickline.Host;

/// <summary>
/// "ranking": the ranking server on its own ("serve"), and the game's view of the trophy events and of
/// today's list ("show"), after sending the player's best event score first ("upload"). The game speaks to
/// the service at <c>KICKLINE_RANKING_ADDRESS</c>, or with <c>--local</c> to a server of its own in this
/// process, whose file lies under the save folder.
/// </summary>
public static class RankingVerb
{
    /// <summary>The word of <c>play --ranking</c> that turns the events off.</summary>
    public const string Off = "off";

    /// <summary>
    /// Seconds a command waits in all for one answer (the configuration, the upload, the list), its pauses counted:
    /// a user waits on it. The game's own screens keep asking, quietly, for as long as they are open.
    /// </summary>
    internal const double CommandWaitSeconds = 60;

    // Past the bound of the chains, with the time-out of their last try: a chain that never ends is the client's fault.
    private static TimeSpan FrameBound => TimeSpan.FromSeconds(CommandWaitSeconds + RankingServiceSettings.TimeoutSeconds + 10);

    /// <summary>
    /// Run once the event configuration has come, before anything is printed of it; tests give the game its
    /// remote configuration here, and win levels as played ones would.
    /// </summary>
    internal static Action? OnConfigured;

    private static readonly Option<int> PortOption = new("--port")
    {
        Description = "the loopback port to listen on (0, the default, takes a free one)",
        HelpName = "N",
        CustomParser = result =>
        {
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535) return port;
            result.AddError($"--port needs a port number from 0 to 65535, not \"{text}\"");
            return 0;
        },
    };

    private static readonly Option<int> ScoreCeilingOption = new("--score-ceiling")
    {
        Description = "the highest score the server takes (default " + RankingServer.RankingServer.DefaultScoreCeiling.ToString(CultureInfo.InvariantCulture)
                      + ", past what a trophy event's road can total)",
        HelpName = "N",
        DefaultValueFactory = _ => RankingServer.RankingServer.DefaultScoreCeiling,
        CustomParser = result =>
        {
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int ceiling)) return ceiling;
            result.AddError($"--score-ceiling needs a number from 0 to {int.MaxValue}, not \"{text}\"");
            return 0;
        },
    };

    private static readonly Option<string> DbOption = new Option<string>("--db")
    {
        Description = "the server's database file (default: under the user's save folder, where play's own server keeps it)",
        HelpName = "FILE",
    };

    private static readonly Option<string> SaveOption = new Option<string>("--save")
    {
        Description = "the save root, as for play (default: the user's own folders)",
        HelpName = "DIR",
    }.Validate(PathUse.FolderToWrite);

    private static readonly Option<bool> LocalOption = new("--local")
    {
        Description = "talk to a ranking server started in this process, its database under the save folder, " +
                      "instead of the one at " + RankingServiceSettings.AddressVariable,
    };

    static RankingVerb()
    {
        // A value that is no path at all is the command line's fault (2); a path that names no usable database is
        // a server that cannot start (1), as the server on its own has it.
        DbOption.Validators.Add(result =>
        {
            string? path = result.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(path) || path.Contains('\0')) result.AddError($"--db \"{path}\": {PathArguments.Problem(path, PathUse.FileToRead)}");
        });
    }

    public static Command Create()
    {
        var serve = new Command("serve", "run the ranking server on loopback until it is stopped (Ctrl+C)") { PortOption, DbOption, ScoreCeilingOption };
        serve.SetAction(Serve);
        var show = new Command("show", "boot the game, print the configured events, the trophy event and today's list, then walk through the event's screens") { LocalOption, SaveOption };
        EventScreens.AddOptions(show);
        show.SetAction(parsed => Talk(parsed, upload: false));
        var upload = new Command("upload", "as show, after sending the save's best score of the current event") { LocalOption, SaveOption };
        upload.SetAction(parsed => Talk(parsed, upload: true));
        return new Command("ranking", "the ranking service of the trophy events: serve it, or look at it as the game does") { serve, show, upload };
    }

    // ---- the service the game talks to ----

    /// <summary><c>play --ranking off|URL</c>: without it, play talks to the address setting or to a server of its own.</summary>
    internal static Option<string> CreatePlayOption()
    {
        var option = new Option<string>("--ranking")
        {
            Description = $"the ranking service of the trophy events: \"{Off}\", or an address (https://host[:port], http on loopback only); " +
                          $"default: {RankingServiceSettings.AddressVariable}, else a server in this process with its database under the save folder",
            HelpName = "off|URL",
        };
        option.Validators.Add(result =>
        {
            string? value = result.GetValueOrDefault<string>();
            if (value != Off && !RankingServiceSettings.Check(value ?? "", out string why))
                result.AddError($"--ranking \"{value}\": {why} (or \"{Off}\")");
        });
        return option;
    }

    /// <summary>The server a run started for itself, stopped when the run ends; or nothing when the run talks to another.</summary>
    internal sealed class Service : IDisposable
    {
        private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

        /// <summary>The server in this process, started before the run goes on (ranking show and upload).</summary>
        public RankingServer.RankingServer? Embedded { get; init; }

        /// <summary>The server in this process still starting beside the boot (play), on <see cref="EmbeddedAddress"/>.</summary>
        public Task<RankingServer.RankingServer>? Starting { get; init; }

        public string EmbeddedAddress { get; init; } = "";

        /// <summary>Where the address came from; the address itself is not printed, as it may name a private host.</summary>
        public string Source { get; init; } = "";

        public string Describe() => RankingServiceSettings.BaseAddress.Length == 0 ? "off"
            : Embedded is null && Starting is null ? "the service at " + Source
            : $"{Embedded?.Address ?? EmbeddedAddress} (in this process, database {DatabaseOf(AppFolders.persistentDataPath)})";

        /// <summary>
        /// Waits for a server starting in the background; one that could not start leaves the events off, with
        /// one line (requests sent before were refused as by a server that is down).
        /// </summary>
        public void FinishStart(string verb, TextWriter error)
        {
            if (Starting is null || Started() is not null) return;
            string why = Starting.IsCompleted ? Starting.Exception?.GetBaseException().Message ?? "it was cancelled" : $"it did not start within {StartLimit.TotalSeconds:0} s";
            error.WriteLine($"{verb}: the in-process ranking server cannot start ({why}); the trophy events are off");
            if (RankingServiceSettings.BaseAddress == EmbeddedAddress) RankingServiceSettings.BaseAddress = "";
        }

        private RankingServer.RankingServer? Started()
        {
            if (Starting is null) return Embedded;
            try
            {
                return Starting.Wait(StartLimit) ? Starting.Result : null;
            }
            catch (AggregateException)
            {
                return null;
            }
        }

        public void Dispose()
        {
            if (Started() is not { } server) return;
            if (!server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(30)))
                Console.Error.WriteLine("ranking: the in-process server did not stop within 30 s");
        }
    }

    /// <summary>The database of the server a run starts for itself: under the save folder, beside the records (never among them).</summary>
    internal static string DatabaseOf(string persistentFolder) => Path.Combine(persistentFolder, "ranking", "ranking.db");

    /// <summary>Starts a server on a free loopback port, its database under the save folder, and points the game at it.</summary>
    internal static Service StartEmbedded()
    {
        var server = RankingServer.RankingServer.StartAsync(new RankingServerOptions
        {
            Port = 0,
            DatabasePath = DatabaseOf(AppFolders.persistentDataPath),
        }).GetAwaiter().GetResult();
        RankingServiceSettings.BaseAddress = server.Address;
        return new Service { Embedded = server };
    }

    /// <summary>
    /// Starts a server as <see cref="StartEmbedded"/> does, but beside the caller: its loopback port is bound and
    /// the game pointed at it at once, and the database and the web server start on another thread while the
    /// game boots (a start waits for them for about a sixth of a second otherwise). A request sent before the
    /// server answers waits in the port's backlog.
    /// </summary>
    internal static Service StartEmbeddedBeside()
    {
        // Its sockets, database and threads keep some 200 more files open: without room for them the runtime
        // itself fails as it starts the server's threads, and the game would have none left for its own.
        if (!SystemShortage.MakeRoomForFiles(EmbeddedServerFiles, out string few)) throw new IOException(few);
        // The usual reason a server cannot start, said before the game is pointed at it.
        string database = DatabaseOf(AppFolders.persistentDataPath);
        Directory.CreateDirectory(Path.GetDirectoryName(database)!);
        var socket = RankingServer.RankingServer.BindLoopback(0);
        string address = "http://127.0.0.1:" + ((System.Net.IPEndPoint)socket.LocalEndPoint!).Port.ToString(CultureInfo.InvariantCulture);
        var options = new RankingServerOptions { ListenSocket = socket, DatabasePath = database };
        RankingServiceSettings.BaseAddress = address;
        return new Service { Starting = Task.Run(() => RankingServer.RankingServer.StartAsync(options)), EmbeddedAddress = address };
    }

    private const int EmbeddedServerFiles = 256;

    /// <summary>
    /// Points the game at the service play is to use: <paramref name="choice"/> when given, else the address
    /// setting, else a server of its own. A server that cannot start leaves the events off, with one line.
    /// </summary>
    internal static Service UseForPlay(string? choice, TextWriter error)
    {
        if (choice == Off)
        {
            RankingServiceSettings.BaseAddress = "";
            return new Service();
        }
        string address = choice ?? Environment.GetEnvironmentVariable(RankingServiceSettings.AddressVariable) ?? "";
        if (address.Trim().Length > 0)
        {
            RankingServiceSettings.BaseAddress = address;
            return new Service { Source = choice is null ? RankingServiceSettings.AddressVariable : "--ranking" };
        }
        try
        {
            return StartEmbeddedBeside();
        }
        catch (Exception ex) when (RankingServer.RankingServer.CannotStart(ex))
        {
            error.WriteLine($"play: the in-process ranking server cannot start ({ex.Message}); the trophy events are off");
            RankingServiceSettings.BaseAddress = "";
            return new Service();
        }
    }

    /// <summary>What the trophy event manager makes of today: the event's road, or why there is none.</summary>
    internal static string TrophyLine()
    {
        if (RankingServiceSettings.UsableBaseAddress.Length == 0) return "trophy event: off (no ranking service)";
        var sdk = KelvoraSDK.Instance;
        sdk.UpdateRemoteConfigs();
        if (sdk.remoteConfig is null) return "trophy event: off (no remote configuration)";
        // Decided by the remote configuration alone, before anything that waits on the ranking service's answer.
        if (!sdk.remoteConfig.ContainsKey(TrophyActivityManager.RemoteKey))
            return $"trophy event: off (the remote configuration has no \"{TrophyActivityManager.RemoteKey}\")";
        if (ActivityRankManager.Instance.activityConfigData is null) return "trophy event: off (no event configuration from the ranking service)";
        var trophy = TrophyActivityManager.Instance;
        if (trophy.trophyRemoteConfig is null)
            return $"trophy event: off (the remote configuration has no usable \"{TrophyActivityManager.RemoteKey}\", or no configured event is usable)";
        var active = trophy.currentActiveTrophyActivity;
        if (active is null) return "trophy event: off (no event today)";
        int next = trophy.currentActiveTrophyActivityLatestLevel;
        return $"trophy event: {active.id} ({active.levelGroup}, reward {active.rewardItem}, variant {active.abTest}), "
            + $"next level {(next < 0 ? "none, the road is finished" : next.ToString(CultureInfo.InvariantCulture))}, "
            + $"progress {trophy.Progress} of {trophy.ProgressCount}, best {trophy.currentActivityBestScore}";
    }

    private static string? DatabaseProblem(string path)
    {
        if (Directory.Exists(path)) return "it is a folder, not a file";
        if (File.Exists(path)) return PathArguments.Problem(path, PathUse.FileToRead);
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "the path is malformed";
        }
        if (Path.GetDirectoryName(full) is not { } folder) return "no folder holds it";
        return PathArguments.Problem(folder, PathUse.FolderToWrite) is { } problem ? $"its folder {folder}: {problem}" : null;
    }

    // ---- serve ----

    private static int Serve(ParseResult parsed)
    {
        var (output, error) = CliRunner.Writers(parsed);
        string? db = parsed.GetValue(DbOption);
        if (db is null)
        {
            if (UserFolders.Find() is not { } user)
            {
                error.WriteLine(UserFolders.Unknown("ranking serve", "--db"));
                return CliRunner.Failed;
            }
            db = DatabaseOf(user.Persistent);
        }
        if (DatabaseProblem(db) is { } problem)
        {
            error.WriteLine($"ranking serve: the server cannot start: the database {db} cannot be used: {problem}");
            return CliRunner.Failed;
        }
        RankingServer.RankingServer server;
        try
        {
            server = RankingServer.RankingServer.StartAsync(new RankingServerOptions
                {
                    Port = parsed.GetValue(PortOption), DatabasePath = Path.GetFullPath(db), ScoreCeiling = parsed.GetValue(ScoreCeilingOption),
                })
                .GetAwaiter().GetResult();
        }
        catch (Exception ex) when (RankingServer.RankingServer.CannotStart(ex))
        {
            error.WriteLine($"ranking serve: the server cannot start: {ex.Message}");
            return CliRunner.Failed;
        }
        using var stop = new ManualResetEventSlim();
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Set();
        }
        using (PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal))
        using (PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal))
        {
            output.WriteLine("ranking server listening on " + server.Address);
            output.Flush();
            stop.Wait();
        }
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        output.WriteLine("ranking server stopped");
        return CliRunner.Ok;
    }

    // ---- show and upload ----

    private static int Talk(ParseResult parsed, bool upload)
    {
        var (output, error) = CliRunner.Writers(parsed);
        string verb = upload ? "ranking upload" : "ranking show";
        bool local = parsed.GetValue(LocalOption);
        string address = (Environment.GetEnvironmentVariable(RankingServiceSettings.AddressVariable) ?? "").Trim().TrimEnd('/');
        if (!local)
        {
            if (address.Length == 0)
            {
                error.WriteLine($"{verb}: no ranking service: set {RankingServiceSettings.AddressVariable} to its address, or use --local");
                return CliRunner.Failed;
            }
            if (!RankingServiceSettings.Check(address, out string why))
            {
                error.WriteLine($"{verb}: the address in {RankingServiceSettings.AddressVariable} is refused: {why}");
                return CliRunner.Failed;
            }
        }

        string content = AppFolders.FindContentRoot();
        if (!Directory.Exists(Path.Combine(content, "Resources")))
        {
            error.WriteLine($"{verb}: no game content at {content} (set KICKLINE_CONTENT to the content folder)");
            return CliRunner.Failed;
        }
        if (!EngineChoice.Register(EngineChoice.StandIn, verb, bindDll: true, error)) return CliRunner.Failed;
        if (!PlayVerb.UseFolders(parsed.GetValue(SaveOption), content, error)) return CliRunner.Failed;
        // The game boots on the save as play does, so it owns the folder as play does.
        using var owner = SaveFolderOwner.Take(verb, error);
        if (owner is null) return CliRunner.Failed;
        output.WriteLine($"save folder   {AppFolders.persistentDataPath}");

        Service service;
        if (local)
        {
            try
            {
                service = StartEmbedded();
            }
            catch (Exception ex) when (RankingServer.RankingServer.CannotStart(ex))
            {
                error.WriteLine($"{verb}: the in-process ranking server cannot start: {ex.Message}");
                return CliRunner.Failed;
            }
        }
        else
        {
            RankingServiceSettings.BaseAddress = address;
            service = new Service { Source = RankingServiceSettings.AddressVariable };
        }
        using (service)
        {
            output.WriteLine($"ranking       {service.Describe()}");
            if (!upload && EventScreens.Prepare(parsed, service, output, error) is int refused) return refused;
            var session = new Session(output, error, verb);
            try
            {
                return session.Run(upload);
            }
            finally
            {
                session.Close();
            }
        }
    }

    /// <summary>One run of the game against the service: the start-up, then each exchange waited for frame by frame.</summary>
    private sealed class Session
    {
        private readonly TextWriter _out;
        private readonly TextWriter _error;
        private readonly string _verb;
        private readonly LogHandler _onLog;
        private readonly List<Net> _events = new();
        private readonly FramePacer _pacer = new(() => Time.realtimeSinceStartupAsDouble, Thread.Sleep);
        private int _errors;
        private TimeSpan _waited;
        private double _chainBound = double.PositiveInfinity;

        public Session(TextWriter output, TextWriter error, string verb)
        {
            _out = output;
            _error = error;
            _verb = verb;
            // The chains say each try they make again, and when they give up; the replies' readers say which events
            // and rows they left out of what is printed. Those lines are the user's.
            _onLog = (message, _, type) =>
            {
                if (type is LogType.Error or LogType.Exception or LogType.Assert) Interlocked.Increment(ref _errors);
                if (type != LogType.Warning) return;
                if (message.StartsWith("ranking: ", StringComparison.Ordinal))
                    _out.WriteLine("  " + PlayTrace.Escape(message["ranking: ".Length..]));
                else if (message.StartsWith("activity data: ", StringComparison.Ordinal) || message.StartsWith("parse rank data: ", StringComparison.Ordinal))
                    _out.WriteLine("  " + PlayTrace.Escape(message));
            };
        }

        public int Run(bool upload)
        {
            Engine.Initialize(new RealtimeClock());
            Log.MessageReceived += _onLog;
            AndroidBridge.RegisterClass(NativeLib.HostActivityClass, new PlayVerb.HostActivity(AppFolders.streamingAssetsPath));
            ContentRegistry.RegisterUI();
            ContentScenes.Register();
            // From the first request on, which the start-up sends.
            _chainBound = RankingServiceSettings.ChainBoundSeconds;
            RankingServiceSettings.ChainBoundSeconds = CommandWaitSeconds;

            // The start-up asks for the event configuration as its last step. It runs once per run, as at
            // an app's start, also when an earlier run in this process (a test's) already ran it.
            GlobalInitialization.inited = false;
            GlobalInitialization.Instance.Init();
            if (!GlobalInitialization.initCompleted)
            {
                _error.WriteLine($"{_verb}: the start-up did not complete ({_errors} error line(s) logged)");
                return CliRunner.Failed;
            }
            foreach (Net e in Enum.GetValues<Net>())
                EventDispatcher.AddListener(e, new Action(() => _events.Add(e)));

            var ranking = ActivityRankManager.Instance;
            ranking.PullActivityConfig();
            if (!FramesUntil(() => ranking.activityConfigData is not null || !ranking.isPullingActivityConfig)) return TimedOut("the event configuration");
            var config = ranking.activityConfigData;
            if (config is null)
            {
                _out.WriteLine(TrophyLine());
                return GaveUp("the ranking service sent no event configuration");
            }

            OnConfigured?.Invoke();
            var events = config.data ?? Array.Empty<ActivityConfig>();
            var today = TrophyActivityManager.Instance.checkDateTime;
            ActivityConfig? current = null;
            _out.WriteLine($"configured events: {events.Length}");
            foreach (var e in events)
            {
                if (e is null) continue;
                bool active = new TrophyRemoteConfigItem { fromDate = e.fromDate ?? "", toDate = e.toDate ?? "" }.AtActiveTime(today);
                if (active) current ??= e;
                string args = string.Join("; ", (e.args ?? Array.Empty<ActivityVersion>()).Select(a => $"version {a?.version}: {a?.args}"));
                _out.WriteLine(PlayTrace.Escape($"  event {e.id}  {e.fromDate} to {e.toDate}  {args}{(active ? "  (today)" : "")}"));
            }

            if (current is null)
            {
                _out.WriteLine(TrophyLine());
                _out.WriteLine("no event today, so no list");
                if (!upload) return CliRunner.Ok;
                _error.WriteLine($"{_verb}: no event runs today, so there is nothing to send a score to");
                return CliRunner.Failed;
            }

            if (upload)
            {
                _out.WriteLine($"uploading best score {TrophyActivityManager.Instance.currentActivityBestScore} to event {current.id}");
                if (Upload(current.id) is int failed) return failed;
            }
            _out.WriteLine(TrophyLine());

            if (PullList(current.id) is int notCome) return notCome;
            if (!upload && ScreensSend(current.id))
            {
                // The event's ranking screen sends the best before it shows a list without it; what is printed
                // here is the list it then shows.
                _out.WriteLine($"the list does not show your best score {TrophyActivityManager.Instance.currentActivityBestScore}: sending it first, as the ranking screen does");
                if (Upload(current.id) is int failed) return failed;
                if (PullList(current.id) is int again) return again;
            }
            PrintList(current.id, ranking.ActivityRankListDatas);
            if (upload) return CliRunner.Ok;
            // The screens ask as the game does, quietly and for as long as they wait.
            RankingServiceSettings.ChainBoundSeconds = _chainBound;
            return EventScreens.Show(_out, _error);
        }

        /// <summary>Whether the event's ranking screen, opened on the list held, would send the best score before it shows one.</summary>
        private static bool ScreensSend(int eventId) =>
            TrophyActivityManager.Instance.currentActiveTrophyActivity?.id == eventId.ToString(CultureInfo.InvariantCulture)
            && !ActivityRankView.ShowsBest(ActivityRankManager.Instance.ActivityRankListDatas, TrophyActivityManager.Instance.currentActivityBestScore, KelvoraSDK.Instance.UID);

        /// <summary>Sends the best score of the event; null once it was taken, else the exit code.</summary>
        private int? Upload(int eventId)
        {
            var ranking = ActivityRankManager.Instance;
            int before = _events.Count;
            ranking.UpdateRankScore(eventId, TrophyActivityManager.Instance.currentActivityBestScore);
            if (!FramesUntil(() => !ranking.IsUploading)) return TimedOut("the upload");
            if (!_events.Skip(before).Contains(Net.UpdateScoreSuccess)) return GaveUp("the score was not accepted");
            _out.WriteLine("uploaded");
            return null;
        }

        /// <summary>Asks for the event's list; null once it came, else the exit code.</summary>
        private int? PullList(int eventId)
        {
            var ranking = ActivityRankManager.Instance;
            int before = _events.Count;
            ranking.PullRankData(eventId);
            if (!FramesUntil(() => !ranking.isPullingRankData)) return TimedOut("the list");
            if (_events.Count == before || _events[^1] != Net.PullSuccess) return GaveUp($"the list of event {eventId} did not come");
            return null;
        }

        private int GaveUp(string what)
        {
            _error.WriteLine($"{_verb}: gave up after {_waited.TotalSeconds:0} s: {what} (see the lines above)");
            return CliRunner.Failed;
        }

        private void PrintList(int eventId, List<ActivityRankListData> rows)
        {
            _out.WriteLine($"list of event {eventId}: {rows.Count} player(s)");
            string self = PlayerManager.Instance.uid;
            bool listed = false;
            foreach (var row in rows)
            {
                bool you = ActivityRankView.IsOwn(row, self);
                listed |= you;
                string name = row.userName.Length == 0 ? "(no name)" : PlayTrace.Escape(row.userName);
                _out.WriteLine($"{row.rank}  {name}  {row.score}{(you ? "  (you)" : "")}");
            }
            if (!listed) _out.WriteLine($"you are not on the list (best score {TrophyActivityManager.Instance.currentActivityBestScore})");
        }

        /// <summary>Runs real-time frames until <paramref name="done"/>; false after <see cref="FrameBound"/> without it.</summary>
        private bool FramesUntil(Func<bool> done)
        {
            var watch = Stopwatch.StartNew();
            try
            {
                while (!done())
                {
                    if (watch.Elapsed > FrameBound) return false;
                    Engine.Frame();
                    _pacer.AfterFrame(Application.targetFrameInterval);
                }
                return true;
            }
            finally
            {
                _waited = watch.Elapsed;
            }
        }

        private int TimedOut(string what)
        {
            _error.WriteLine($"{_verb}: {what} did not finish within {FrameBound.TotalSeconds:0} s");
            return CliRunner.Failed;
        }

        public void Close()
        {
            PlayVerb.Shutdown();
            RankingServiceSettings.ChainBoundSeconds = _chainBound;
            Log.MessageReceived -= _onLog;
        }
    }
}
