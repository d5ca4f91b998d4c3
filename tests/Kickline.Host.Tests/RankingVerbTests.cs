/*
 * Runs the host program with its "ranking" and "play" commands and checks the exit code, the error
 * lines and the printed text. Most tests call Programs.Host, which works on this process's
 * statics, so a test first prepares the address variable, the retry settings or the OnConfigured
 * hook, and then runs. The base class resets all of these around each test. Runs that must receive
 * a signal or go side by side use child processes instead. The service at the other end is the
 * host's own server, a server started by the test, a closed port, or the nested BusyService, which
 * only refuses.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Host.Tests;

/// <summary>"ranking serve|show|upload" and the ranking service of "play", against servers in this process or a child.</summary>
public sealed class RankingVerbTests : RankingEnvironment
{

    // What the stand-in SDK does not send yet: the remote "trophyActivity" object.
    private static void GiveRemoteConfiguration() =>
        KelvoraSDK.Instance.remoteConfig = JsonNode.Parse("""{"trophyActivity":{"unlockLevel":5,"popPrepareDialog":true}}""")!.AsObject();

    /// <summary>
    /// Rows of arguments and a piece of the error line they must give. The table is static and
    /// cannot reach a test's scratch folder, so a path is written as a placeholder such as {file},
    /// which the test replaces before the run.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["ranking"], "Required command was not provided" },
        { ["ranking", "serve", "--port", "65536"], "--port needs a port number from 0 to 65535, not \"65536\"" },
        { ["ranking", "serve", "--port", "-1"], "--port needs a port number" },
        { ["ranking", "serve", "--port", "http"], "not \"http\"" },
        { ["ranking", "serve", "--db", ""], "--db \"\": the path is empty" },
        { ["ranking", "serve", "--score-ceiling", "-1"], "--score-ceiling needs a number from 0 to 2147483647, not \"-1\"" },
        { ["ranking", "serve", "--score-ceiling", "3e9"], "not \"3e9\"" },
        { ["ranking", "show", "--save", "{file}"], "it is a file, not a folder" },
        { ["ranking", "upload", "--local", "stray"], "'stray'" },
        { ["play", "--ranking", "ftp://ranking.example"], "the scheme must be https" },
        { ["play", "--ranking", "http://ranking.example"], "plain http is allowed on loopback only" },
        { ["play", "--ranking", "https://ranking.example/api"], "only a scheme, a host and a port are allowed" },
        { ["play", "--ranking", ""], "none is configured" },
    };

    /// <summary>
    /// Exit code 2 stands for a command line that is wrong in itself. Faults met while carrying out
    /// a well-formed command, such as an unreachable service or an unusable database, give 1 in the
    /// tests further down.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_wrong_ranking_option_is_one_line_and_exit_code_2(string[] args, string says)
    {
        // Both scratch calls are evaluated for each argument, with or without a placeholder in it,
        // so they have to bear being repeated with the same name.
        var expanded = args.Select(a => a
            .Replace("{file}", _scratch.File("plain.txt"), StringComparison.Ordinal)
            .Replace("{folder}", _scratch.Folder("folder"), StringComparison.Ordinal)).ToArray();

        // Runs inside the test process, which is why hooks and settings placed on the game's
        // statics take effect in it.
        ProgramRun run = Programs.Host(expanded);

        // Assert.True with the run as its message, rather than Assert.Equal, so that a failure
        // shows what the program printed and not just two numbers.
        Assert.True(run.Code == 2, run.ToString());
        // Assert.Single fails on no line or on several and returns the only one, so this checks
        // the count and the text together.
        Assert.Contains(says, Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        Assert.Equal("", run.Output);
    }

    /// <summary>
    /// Two runs share one save folder: the first wins a level and uploads, the second only reads.
    /// What the second prints must therefore have outlived the first run.
    /// </summary>
    [Fact]
    public void Upload_then_show_on_the_local_server_list_the_player_with_his_best_score()
    {
        string save = _scratch.Folder("save");
        // The hook is called during the run, when the game's managers can already be used; the
        // name and the win could not be set before Programs.Host starts the game.
        RankingVerb.OnConfigured = () =>
        {
            GiveRemoteConfiguration();
            PlayerManager.Instance.playerName = "Ann";
            // One trophy level won, as a played one reports it.
            var level = ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(10001);
            // The last argument, 340, is the score that both runs must report. The win also moves
            // the event on: a fresh save shows next level 10001 and progress 1 of 50, this one
            // 10002 and 2 of 50.
            EventDispatcher.Dispatch(ELevelEvent.LevelSuccess, "10001", 3, 1, 0, level, 340);
        };
        ProgramRun upload = Programs.Host("ranking", "upload", "--local", "--save", save);
        Assert.True(upload.Code == 0, upload.ToString());
        Assert.True(upload.Output.Contains("uploading best score 340 to event 1\n", StringComparison.Ordinal), upload.ToString());

        // Replaces the first hook, so this run neither names the player nor wins a level;
        // otherwise the check below would pass without anything having been kept.
        RankingVerb.OnConfigured = GiveRemoteConfiguration;
        ProgramRun show = Programs.Host("ranking", "show", "--local", "--save", save);
        Assert.True(show.Code == 0, show.ToString());
        Assert.Contains("version 1: trophy_group_1|item_ball_trophy|A  (today)", show.Output, StringComparison.Ordinal);
        Assert.Contains("trophy event: 1 (trophy_group_1, reward item_ball_trophy, variant A), next level 10002, progress 2 of 50, best 340\n",
            show.Output, StringComparison.Ordinal);
        // Rows of the list start with their rank in the first column. The rows under "screens:"
        // are indented by two spaces, so the digit test leaves them out.
        var rows = show.Output.Split('\n').Where(l => l.Length > 0 && char.IsDigit(l[0])).ToArray();
        Assert.Equal(new[] { "1  Ann  340  (you)" }, rows);
        // The list already shows 340, the player's best, so show has nothing to send first.
        Assert.DoesNotContain("uploading", show.Output, StringComparison.Ordinal);
        // With --local the server keeps its database inside the save folder, which is how the
        // second run found the first one's upload.
        Assert.True(File.Exists(Path.Combine(save, "persistent", "ranking", "ranking.db")));
    }

    /// <summary>
    /// A missing remote configuration turns the trophy event off but is no failure: the run ends
    /// with 0, writes no error line and still lists event 1.
    /// </summary>
    [Fact]
    public async Task Show_without_remote_configuration_says_why_the_trophy_event_is_off_and_still_lists()
    {
        // A service that is not in this process: the phone gets no sample remote configuration, and its SDK
        // has no remote text at all.
        await using var server = await Kickline.RankingServer.RankingServer.StartAsync(new Kickline.RankingServer.RankingServerOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(_scratch.Folder("server"), "ranking.db"),
        });
        // Set only now because port 0 lets the system choose the port, so the address is not known
        // until the server has started.
        Environment.SetEnvironmentVariable(RankingServiceSettings.AddressVariable, server.Address);

        ProgramRun show = Programs.Host("ranking", "show", "--save", _scratch.Folder("save"));

        Assert.True(show.Code == 0, show.ToString());
        Assert.Empty(show.ErrorLines);
        // The event's ranking with no event today: its error look saying so, and no request for a list.
        Assert.Contains("  ranking: no trophy event today; the error look (\"No trophy event is running\"), list requests 0\n", show.Output, StringComparison.Ordinal);
        Assert.Contains("configured events: 1\n", show.Output, StringComparison.Ordinal);
        Assert.Contains("trophy event: off (the remote configuration has no \"trophyActivity\")\n", show.Output, StringComparison.Ordinal);
        Assert.Contains("list of event 1: 0 player(s)\nyou are not on the list (best score 0)\n", show.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// No hook is set here: with --local the run itself supplies the remote configuration. State
    /// left in the statics by the first run would show up as a different line in the second.
    /// </summary>
    [Fact]
    public void A_second_run_in_this_process_starts_the_phone_again_and_gets_the_remote_configuration_too()
    {
        // The second run, on a save of its own, must tell what the first (a fresh process's) told.
        foreach (string save in new[] { "first", "second" })
        {
            ProgramRun show = Programs.Host("ranking", "show", "--local", "--save", _scratch.Folder(save));

            Assert.True(show.Code == 0, show.ToString());
            // The values of an untouched save: first level next, progress 1 of 50, best 0. The
            // message starts with the folder name to tell which of the two runs failed.
            Assert.True(show.Output.Contains("\ntrophy event: 1 (trophy_group_1, reward item_ball_trophy, variant A), next level 10001, progress 1 of 50, best 0\n",
                StringComparison.Ordinal), save + ":\n" + show);
        }
    }

    /// <summary>
    /// Six tries mean five retries, and each retry is announced before its pause, so the output
    /// counts from "try 2 of 6" to "try 6 of 6".
    /// </summary>
    [Fact]
    public void An_upload_to_a_service_that_is_not_there_echoes_each_retry_then_gives_up_with_exit_code_1()
    {
        // FreePort has closed its listener again, so a connection to this port is refused at once
        // instead of running into a timeout.
        Environment.SetEnvironmentVariable(RankingServiceSettings.AddressVariable, "http://127.0.0.1:" + FreePort());
        // The same chain as on a phone, its pauses shortened.
        RankingServiceSettings.FirstBackoffSeconds = 0.01;
        // The upper limit equals the first pause, so the pauses cannot grow and all five lines
        // read 0.01 s. The base class resets both values afterwards.
        RankingServiceSettings.MaxBackoffSeconds = 0.01;

        ProgramRun upload = Programs.Host("ranking", "upload", "--save", _scratch.Folder("save"));

        Assert.True(upload.Code == 1, upload.ToString());
        for (int n = 2; n <= 6; n++) Assert.Contains($"; try {n} of 6 in 0.01 s", upload.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("try 7", upload.Output, StringComparison.Ordinal);
        Assert.Contains("gave up after 6 tries", upload.Output, StringComparison.Ordinal);
        Assert.Contains("gave up", Assert.Single(upload.ErrorLines), StringComparison.Ordinal);
        // The service's address must not appear in what the user sees, on either stream.
        Assert.DoesNotContain("127.0.0.1", upload.Output + upload.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value is a marker for a file of plain text, the others are paths or path patterns.
    /// The third puts a file where the database's folder should be, and the last relies on /proc,
    /// so it needs Linux.
    /// </summary>
    [Theory]
    [InlineData("junk", "")]
    [InlineData("{folder}", ": it is a folder, not a file")]
    [InlineData("{file}/ranking.db", "plain.txt: it is a file, not a folder")]
    [InlineData("/proc/self/ranking.db", "it is under /proc")]
    public void Serve_on_a_database_that_cannot_be_used_is_one_line_and_exit_code_1_as_the_server_on_its_own(string where, string says)
    {
        string db = where == "junk"
            ? _scratch.File("junk.db", "no database at all, a text that SQLite refuses to open as one ........................")
            : where.Replace("{file}", _scratch.File("plain.txt"), StringComparison.Ordinal).Replace("{folder}", _scratch.Folder("folder"), StringComparison.Ordinal);

        ProgramRun serve = Programs.Host("ranking", "serve", "--port", "0", "--db", db);

        Assert.True(serve.Code == 1, serve.ToString());
        string line = Assert.Single(serve.ErrorLines);
        // The line names the path exactly as it was given, so the expected start is built from the
        // same string.
        Assert.StartsWith($"ranking serve: the server cannot start: the database {db} cannot be used", line, StringComparison.Ordinal);
        Assert.Contains(says, line, StringComparison.Ordinal);
        // Nothing on standard output means that the "listening" line was not printed before the
        // database was found unusable.
        Assert.Equal("", serve.Output);
    }

    /// <summary>
    /// The address comes from the environment here, so a bad one gives exit code 1. The same http
    /// address passed to "play --ranking" counts as a wrong option and gives 2, as in
    /// BadCommandLines.
    /// </summary>
    [Theory]
    [InlineData("", "no ranking service: set KICKLINE_RANKING_ADDRESS")]
    [InlineData("http://ranking.example", "is refused: plain http is allowed on loopback only")]
    public void Show_without_a_usable_address_or_local_is_one_line_and_exit_code_1(string address, string says)
    {
        Environment.SetEnvironmentVariable(RankingServiceSettings.AddressVariable, address);

        ProgramRun show = Programs.Host("ranking", "show", "--save", _scratch.Folder("save"));

        Assert.True(show.Code == 1, show.ToString());
        Assert.Contains(says, Assert.Single(show.ErrorLines), StringComparison.Ordinal);
    }

    /// <summary>
    /// A null ranking stands for leaving the option out, which is the case where play starts a
    /// server of its own.
    /// </summary>
    [Theory]
    // The stand-in SDK's remote configuration has no trophy event, so the event is off either way; a run
    // after others in this process says so as a fresh one does.
    [InlineData(null, "(in this process, database ", "trophy event: off (the remote configuration has no \"trophyActivity\")\n")]
    [InlineData("off", "ranking       off", "trophy event: off (no ranking service)")]
    public void Play_runs_its_own_ranking_server_unless_told_otherwise(string? ranking, string service, string trophy)
    {
        string save = _scratch.Folder("save");
        string[] args = ranking is null ? ["play", "--fixed", "--save", save] : ["play", "--fixed", "--save", save, "--ranking", ranking];

        ProgramRun play = Programs.Host(args);

        Assert.True(play.Code == 0, play.ToString());
        Assert.Contains(service, play.Output, StringComparison.Ordinal);
        // The line break in front pins the text to the start of a line.
        Assert.True(play.Output.Contains("\n" + trophy, StringComparison.Ordinal), play.Output);
        // The database file is the lasting trace of the server: it must be there after the default
        // run and must not be there after "off".
        Assert.Equal(ranking is null, File.Exists(Path.Combine(save, "persistent", "ranking", "ranking.db")));
    }

    /// <summary>
    /// The fault strings are compared in the body to choose the set-up, so a changed name here must
    /// be changed there too.
    /// </summary>
    [Theory]
    // A file where the database's folder goes is found before the boot; a database that is no database only
    // once the server, started beside the boot, opens it: both leave the events off with one line, and play on.
    [InlineData("a file in the folder's place")]
    [InlineData("a damaged database")]
    [InlineData("a save root too long for the database")]
    public void Play_whose_ranking_server_cannot_start_plays_with_the_events_off(string fault)
    {
        // Each folder name has 200 characters, within the usual limit of 255 for one name, so the
        // folders can be created. Together they pass 600, beyond the 504 bytes allowed for the
        // database path.
        string save = fault == "a save root too long for the database"
            ? _scratch.Folder(Path.Combine(new string('a', 200), new string('b', 200), new string('c', 200)))
            : _scratch.Folder("save");
        string folder = Path.Combine(save, "persistent", "ranking");
        // Creates only the parent "persistent". The last part, "ranking", must stay free because
        // one case puts a file there.
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        if (fault == "a damaged database")
        {
            Directory.CreateDirectory(folder);
            // A SQLite file begins with a fixed header text, so 4096 times "x" is refused when it
            // is opened.
            File.WriteAllText(Path.Combine(folder, "ranking.db"), new string('x', 4096));
        }
        else if (fault == "a file in the folder's place") File.WriteAllText(folder, "not a folder");

        ProgramRun play = Programs.Host("play", "--fixed", "--save", save, "--idle-frames", "30");

        Assert.True(play.Code == 0, play.ToString());
        string line = Assert.Single(play.ErrorLines);
        Assert.Contains("play: the in-process ranking server cannot start (", line, StringComparison.Ordinal);
        if (fault == "a save root too long for the database")
            Assert.True(line.Contains("bytes long, more than the 504 that SQLite can open", StringComparison.Ordinal), line);
        Assert.True(play.Output.Contains("\ntrophy event: off (no ranking service)", StringComparison.Ordinal), play.Output);
    }

    /// <summary>
    /// Needs a child process, since a SIGTERM sent to an in-process run would hit the test runner
    /// itself. Port 0 avoids clashes, so the printed line is the only way to learn the address.
    /// </summary>
    [Fact]
    public async Task Serve_prints_its_address_answers_the_game_and_stops_on_SIGTERM()
    {
        string db = _scratch.PathOf("served/ranking.db");
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable for the processes it
        // starts; without it, "dotnet" is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Programs.HostAssembly);
        foreach (string a in new[] { "ranking", "serve", "--port", "0", "--db", db }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        try
        {
            // Waiting for the first line also waits for the server to be up. The bound turns a
            // server that never prints into a failure instead of a hang.
            string? first = await process.StandardOutput.ReadLineAsync().WaitAsync(Programs.Bound);
            Assert.Matches(@"^ranking server listening on http://127\.0\.0\.1:[0-9]+$", first);
            string address = first!["ranking server listening on ".Length..];

            using var http = new HttpClient { Timeout = Programs.Bound };
            string config = await http.GetStringAsync(address + "/quon/rank/getConfig?appid=2752").WaitAsync(Programs.Bound);
            Assert.StartsWith("""{"status":1,"data":[{"id":1,""", config, StringComparison.Ordinal);
            Assert.True(File.Exists(db));

            // Signal 15 is SIGTERM, and kill returns 0 when the signal could be sent.
            Assert.Equal(0, kill(process.Id, 15));
            using (var bound = new CancellationTokenSource(Programs.Bound)) await process.WaitForExitAsync(bound.Token);
            // Code 0 shows that the program handled the signal and ended by itself; a process
            // ended by the signal would be reported as 128 + 15 = 143.
            Assert.Equal(0, process.ExitCode);
            // The first line has been read already, so the rest of the output must be this one
            // line.
            Assert.Equal("ranking server stopped", (await process.StandardOutput.ReadToEndAsync()).Trim());
        }
        finally
        {
            // Reached with a live child only when something above failed; without it the server
            // would go on running after the test.
            if (!process.HasExited) process.Kill();
        }
    }

    /// <summary>
    /// Compares two views of one list: the rows printed by the command and those taken from the
    /// game's screens. Both must already hold the score won in the hook.
    /// </summary>
    [Fact]
    public void Show_prints_the_list_its_screens_show_after_sending_the_best_they_would_send()
    {
        RankingVerb.OnConfigured = () =>
        {
            PlayerManager.Instance.playerName = "Ann";
            var level = ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(10001);
            EventDispatcher.Dispatch(ELevelEvent.LevelSuccess, "10001", 3, 1, 0, level, 300);
        };

        ProgramRun show = Programs.Host("ranking", "show", "--local", "--save", _scratch.Folder("save"), "--players", "20", "--wait", "30");

        Assert.True(show.Code == 0, show.ToString());
        Assert.Contains("the list does not show your best score 300: sending it first, as the ranking screen does\nuploaded\n", show.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("you are not on the list", show.Output, StringComparison.Ordinal);
        var lines = show.Output.Split('\n');
        // The list as printed, and as the ranking screen's cells show it (with their medals taken out).
        var printed = lines.Where(l => l.Length > 0 && char.IsDigit(l[0])).ToArray();
        // Takes the indented rows after "screens:", cuts the two leading spaces, splits at double
        // spaces and drops field 1, the medal. So "  1  medal  Ann  300  (you)" becomes "1  Ann
        // 300  (you)". A row without a medal must still keep that field, or its name would be
        // dropped instead.
        var shown = lines.SkipWhile(l => l != "screens:").Where(l => l.Length > 2 && l.StartsWith("  ", StringComparison.Ordinal) && char.IsDigit(l[2]))
            .Select(l => string.Join("  ", l[2..].Split("  ").Where((_, i) => i != 1))).ToArray();
        // The 20 players asked for with --players, and Ann.
        Assert.Equal(21, printed.Length);
        Assert.Equal("1  Ann  300  (you)", printed[0]);
        Assert.Equal(printed, shown);
        // The best was sent before the screens opened, so they had no upload left to do and asked
        // for the list once.
        Assert.Contains("  uploads 0, list requests 1\n", show.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The service sends 1052 events: ids 1 to 1000, 50 repeats and 2 bad ones. The 1000 good ones
    /// must be listed once each and in order.
    /// </summary>
    [Fact]
    public async Task Show_lists_each_configured_event_once_when_the_service_gives_an_id_twice_and_says_what_it_left_out()
    {
        var events = new JsonArray();
        for (int id = 1; id <= 1000; id++)
        {
            events.Add(Event(id));
            // After each twentieth id an earlier one is repeated: after 20 comes 1, after 40 comes
            // 2, up to 50 after 1000. The first repeat is thus the 21st entry, which the message
            // below calls "event 21 (id 1)".
            if (id % 20 == 0) events.Add(Event(id / 20));
        }
        // Entry 1051, with a negative id, is the first bad event and the one the message
        // describes; entry 1052, with month 13, only adds to the count.
        events.Add(Event(-1));
        events.Add(Event(2000, "2026-13-45"));
        await using var server = await Kickline.RankingServer.RankingServer.StartAsync(new Kickline.RankingServer.RankingServerOptions
        {
            Port = 0, DatabasePath = Path.Combine(_scratch.Folder("server"), "ranking.db"), Events = events,
        });
        Environment.SetEnvironmentVariable(RankingServiceSettings.AddressVariable, server.Address);

        ProgramRun show = Programs.Host("ranking", "show", "--save", _scratch.Folder("save"));

        Assert.True(show.Code == 0, show.ToString());
        Assert.Contains("configured events: 1000\n", show.Output, StringComparison.Ordinal);
        // A line starts with two spaces, so splitting "  event 7" at single spaces gives two empty
        // parts, then "event", then the id at index 3.
        var listed = show.Output.Split('\n').Where(l => l.StartsWith("  event ", StringComparison.Ordinal)).Select(l => l.Split(' ')[3]).ToArray();
        Assert.Equal(Enumerable.Range(1, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), listed);
        // What was left out is said where the list is, once for the bad events and once for the doubled ids.
        Assert.Contains("\n  activity data: 2 of 1052 events skipped, the others kept; the first: event 1051 has no whole number of 0 or more as its id\n", show.Output, StringComparison.Ordinal);
        Assert.Contains("\n  activity data: 50 of 1052 events have the id of an earlier one and were dropped, the earlier kept; the first: event 21 (id 1)\n", show.Output, StringComparison.Ordinal);

        // Builds a valid event unless told otherwise, so an entry is bad only through the id or
        // the start date passed in.
        static JsonObject Event(int id, string from = "2020-1-1") => new()
        {
            ["id"] = id, ["fromDate"] = from, ["toDate"] = "2020-1-2",
            ["args"] = new JsonArray(new JsonObject { ["version"] = "1", ["args"] = "trophy_group_1|item_ball_trophy|A" }),
        };
    }

    /// <summary>
    /// Both commands have to wait out a limit of about 60 s, so they run side by side as child
    /// processes; in-process runs share statics and could only follow each other.
    /// </summary>
    [Fact]
    public async Task Show_and_upload_against_a_service_that_asks_for_long_pauses_give_up_within_90_s_saying_what_they_waited_for()
    {
        using var busy = new BusyService();
        // Handed to the children alone. The test process keeps its own variable unset.
        var environment = new Dictionary<string, string> { [RankingServiceSettings.AddressVariable] = busy.Address };
        var bound = TimeSpan.FromSeconds(90);
        var watch = Stopwatch.StartNew();

        // HostProcess returns only when its child has ended, so each call gets a task of its own.
        // The verb also names the save folder, which keeps the two runs apart.
        var runs = await Task.WhenAll(new[] { "show", "upload" }.Select(verb => Task.Run(() =>
            (Verb: verb, Run: Programs.HostProcess(bound, _scratch.Root, environment, "ranking", verb, "--save", _scratch.Folder(verb))))));

        Assert.True(watch.Elapsed < bound, $"{watch.Elapsed.TotalSeconds:0} s");
        foreach (var (verb, run) in runs)
        {
            Assert.True(run.Code == 1, run.ToString());
            string line = Assert.Single(run.ErrorLines);
            Assert.Matches($"^ranking {verb}: gave up after [0-9]+ s: the ranking service sent no event configuration", line);
            // The pause is what is left of the 60 s bound once the first try is answered, so a loaded machine
            // that takes a second or two over that try sees 58 or 59 s; the 999,999 s asked for is never waited.
            Assert.Matches(@"; try 2 of 6 in (5[0-9]|60) s \(the service's Retry-After\)", run.Output);
            // Two tries, because the shortened pause uses up the 60 s: if the first answer takes 2
            // s, the pause is 58 s, one more try follows and the command gives up. The pattern
            // leaves up to 69 s for slow machines.
            Assert.Matches(@"the event configuration gave up after 2 tries in (6[0-9]) s, the most it is waited for \(HTTP 503; the service asked for a pause of 999999 s\)",
                run.Output);
        }
    }

    /// <summary>A service that answers every request with 503 and a Retry-After of 999,999 s.</summary>
    private sealed class BusyService : IDisposable
    {
        /// <summary>
        /// Port 0 asks the system for a free port; the real number exists only after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public BusyService()
        {
            // Must come before the address is read and before the accept loop. From here on the
            // system queues connections, so a client is not refused even if the loop has not begun
            // yet.
            _listener.Start();
            Address = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = Task.Run(Accept);
        }

        public string Address { get; }

        private async Task Accept()
        {
            // Nobody awaits this task. It ends when Dispose cancels the token or stops the
            // listener, and the exceptions this raises are the expected way out of the loop.
            try
            {
                while (true)
                {
                    var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    // Answered on a task of its own, so that a slow client does not hold up the
                    // other child's connection.
                    _ = Task.Run(() => Answer(client));
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
            }
        }

        private async Task Answer(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var head = new System.Text.StringBuilder();
                    var buffer = new byte[4096];
                    // An empty line ends the head of an HTTP request. The whole text so far is
                    // searched because the four characters may arrive split over two reads.
                    while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        int n = await stream.ReadAsync(buffer, _stop.Token);
                        // Zero bytes mean that the client closed the connection before its head
                        // was complete, so there is nobody to answer.
                        if (n == 0) return;
                        // Latin-1 turns each byte into one character, so a read that ends anywhere
                        // still decodes.
                        head.Append(System.Text.Encoding.Latin1.GetString(buffer, 0, n));
                    }
                    const string body = """{"status":0}""";
                    // Content-Length counts bytes; the body is plain ASCII, so its 12 characters
                    // are also 12 bytes. "Connection: close" matches the using block, which closes
                    // the socket after one answer.
                    byte[] reply = System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 503 Service Unavailable\r\nRetry-After: 999999\r\nContent-Type: application/json\r\n"
                        + $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
                    await stream.WriteAsync(reply, _stop.Token);
                }
                catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException)
                {
                }
            }
        }

        /// <summary>
        /// Cancels first, so that a waiting accept or read ends, then closes the port. The token
        /// source goes last because the tasks use its token.
        /// </summary>
        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            _stop.Dispose();
        }
    }

    /// <summary>
    /// Lets the system pick a port and gives it up again, so that nothing listens there. The port
    /// is not reserved: the result holds only until some other program takes it.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Called directly because Process.Kill ends a process by force and gives it no chance to shut
    /// down. It exists on Unix systems only.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
