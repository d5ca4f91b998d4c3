/*
 * Puts a damaged, locked, older or newer database at a path and watches what RankingStore, a
 * server started in the test and the server program do with it. Make builds the bad kinds, and
 * Describe and Beside record what stands there before and after, to show that a refusal changes
 * nothing. SoundDatabase gives a good file to start from, and Hold locks it from a second
 * connection. RunProgram runs the program to its end and returns what it printed. Pooled SQLite
 * connections outlive their use, so the pools are cleared wherever a file must be closed.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Kickline.RankingServer.Tests;

/// <summary>
/// The server's database when it is not what it should be: a file that is no database, one cut short, a folder
/// or a FIFO in its place, a name too long to open, and a database another connection holds.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class RankingDatabaseTests : IDisposable
{
    /// <summary>
    /// Limit for steps that should end on their own; reaching it means a hang, not a slow answer.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>The game's client gives one try this long; a request must be answered well within it.</summary>
    private static readonly TimeSpan ClientTry = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A new name for each instance, and xUnit makes an instance for each test case, so the cases
    /// do not meet in one folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kickline-ranking-db-tests", Guid.NewGuid().ToString("N"));

    public RankingDatabaseTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// Files made immutable with chattr. Dispose has to take the flag off again, as even root
    /// cannot delete such a file.
    /// </summary>
    private readonly List<string> _immutable = new();

    /// <summary>
    /// The order matters: the pools let go of their open files, then the immutable flags come off,
    /// and then the folder can be deleted.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        foreach (string path in _immutable) Chattr("-i", path);
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns false when chattr is not installed, does not end in 10 seconds or refuses, for
    /// instance for want of rights or on a file system without the flag. The caller decides what
    /// that means.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        var start = new ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(flag);
        start.ArgumentList.Add(path);
        try
        {
            using var process = Process.Start(start)!;
            return process.WaitForExit(10_000) && process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Tries a real open instead of reading the mode bits, since root may write a file whose bits
    /// forbid it. The open changes nothing in the file.
    /// </summary>
    private static bool Writable(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Takes the right to write the file away: read-only for its owner, and where that does not bind (the tests
    /// run as root) immutable, as <c>chattr +i</c> makes it.
    /// </summary>
    private void MakeUnwritable(string path)
    {
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // A file that can still be written after the change of mode means that the tests have
        // root's rights, and the flag is tried just then. It is noted for Dispose once chattr has
        // succeeded.
        if (Writable(path) && Chattr("+i", path)) _immutable.Add(path);
        // Without this check, a file that is still writable would show up later as a confusing
        // failure of the server test.
        Assert.False(Writable(path), $"{path} could not be made unwritable here (neither read-only nor immutable holds)");
    }

    /// <summary>A sound database of two players, closed, so that the file holds all of it.</summary>
    private string SoundDatabase(string name)
    {
        string path = Path.Combine(_root, name);
        var store = new RankingStore(path);
        store.SetUser("Ab1", """{"avatarIncludeName":"Ann|h|s|u"}""");
        store.SetUser("Cd2", """{"avatarIncludeName":"Bo|h|s|u"}""");
        Assert.True(store.UploadScore(1, "Ab1", 340, 1));
        // Closes the store's pooled connections. When the last connection closes, SQLite moves the
        // write-ahead log into the main file, and callers rely on that: "cut short" copies the
        // main file alone.
        SqliteConnection.ClearAllPools();
        Assert.False(File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > 0, "the log was not folded into the file");
        return path;
    }

    /// <summary>
    /// Puts the named kind of thing in place and returns its path, which callers must use, because
    /// "a name too long" lies deep in other folders.
    /// </summary>
    private string Make(string kind)
    {
        string path = Path.Combine(_root, "ranking.db");
        switch (kind)
        {
            case "junk":
                // The fixed seed gives the same bytes on each run, so the SQLite error expected
                // for them does not change.
                var junk = new byte[3000];
                new Random(5).NextBytes(junk);
                File.WriteAllBytes(path, junk);
                break;
            case "cut short":
                string sound = SoundDatabase("sound.db");
                var bytes = File.ReadAllBytes(sound);
                // The first half keeps the header, so SQLite takes the file for a database and
                // then finds pages missing: error 11, where junk gives error 26.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "a FIFO":
                // The mode is 0666, read and write for all, less the process's umask.
                Assert.Equal(0, mkfifo(path, 0b110_110_110));
                break;
            case "unwritable":
                path = SoundDatabase("ranking.db");
                MakeUnwritable(path);
                break;
            case "of a newer version":
                // A later server's database: its version and a table of its own, in the rollback journal's form.
                using (var later = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
                {
                    // Pooling is off, so the file is closed at the end of this block and its bytes
                    // are settled before the test records them.
                    later.Open();
                    using var command = later.CreateCommand();
                    command.CommandText = "CREATE TABLE later_things (id INTEGER PRIMARY KEY); INSERT INTO later_things VALUES (1); PRAGMA user_version=7;";
                    command.ExecuteNonQuery();
                }
                break;
            case "a name too long":
                // Folders of 200 characters each, as a save root may be: the name passes what SQLite opens.
                string folder = _root;
                while (folder.Length < RankingStore.MaxPathBytes) folder = Path.Combine(folder, new string('f', 200));
                // Each step adds 201 characters, so a root of 80 would go 281, 482, 683 and stop
                // there, past the limit of 504. Names of 200 stay within the 255 bytes Linux file
                // systems commonly allow for one name, so it is the whole path that is too long.
                Directory.CreateDirectory(folder);
                path = Path.Combine(folder, "ranking.db");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
        return path;
    }

    public static TheoryData<string, string> BadDatabases => new()
    {
        // what stands at the database's path, what the one line says of it
        { "junk", "cannot be used: SQLite Error 26: 'file is not a database'" },
        { "cut short", "cannot be used: SQLite Error 11: 'database disk image is malformed'" },
        { "a folder", "is a folder, not a file" },
        { "a FIFO", "is no regular file" },
        { "a name too long", "bytes long, more than the 504 that SQLite can open" },
        { "unwritable", "cannot be used: it cannot be written (SQLite opens it read-only" },
        { "of a newer version", "cannot be used: it is of version 7, newer than the 1 this server knows; it is left as it is" },
    };

    [Theory]
    [MemberData(nameof(BadDatabases))]
    public async Task A_database_that_cannot_be_used_stops_the_start_with_one_line_naming_it(string kind, string says)
    {
        string path = Make(kind);
        // Taken before the start, to be compared with the same two views after the refusal.
        string before = Describe(path);
        string[] beside = Beside(path);

        var start = RankingServer.StartAsync(new RankingServerOptions { Port = 0, DatabasePath = path });
        // A start that blocks, as an open of the FIFO could, ends in a TimeoutException here and
        // fails the test.
        var ex = await Assert.ThrowsAsync<RankingDatabaseException>(() => start.WaitAsync(Bound));

        Assert.True(RankingServer.CannotStart(ex));
        Assert.DoesNotContain('\n', ex.Message);
        Assert.Contains(path, ex.Message, StringComparison.Ordinal);
        Assert.Contains(says, ex.Message, StringComparison.Ordinal);
        // Refused, not mended: what was there is left as it was for its owner to look at, with nothing laid beside it.
        Assert.Equal(before, Describe(path));
        Assert.Equal(beside, Beside(path));
    }

    /// <summary>
    /// The names in the database's folder, which would show a log or journal file left by SQLite.
    /// They are sorted because the file system promises no order. A folder that does not exist
    /// gives an empty list.
    /// </summary>
    private static string[] Beside(string path) =>
        Directory.Exists(Path.GetDirectoryName(path)) ? Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!).Order(StringComparer.Ordinal).ToArray() : [];

    [Theory]
    [InlineData("junk")]
    [InlineData("cut short")]
    [InlineData("a folder")]
    [InlineData("unwritable")]
    [InlineData("of a newer version")]
    public async Task The_program_on_its_own_says_so_in_one_line_and_exits_1_as_the_host_s_serve_does(string kind)
    {
        string path = Make(kind);
        var (code, printed, said) = await RunProgram("--port", "0", "--db", path);
        Assert.True(code == 1, $"exit {code}\n{printed}\n{said}");
        // Split and counted, so that a stack trace after the right first line would fail.
        var line = Assert.Single(said.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("ranking server: the server cannot start: the database " + path, line, StringComparison.Ordinal);
        Assert.Equal("", printed);
    }

    /// <summary>
    /// An option without its value gets the same line as one with a bad value, and an unknown
    /// option gets the list of known ones.
    /// </summary>
    public static TheoryData<string[], string> WrongCommandLines => new()
    {
        // the arguments after --db, the one line
        { ["--port", "http"], "ranking server: --port takes a number from 0 to 65535" },
        { ["--score-ceiling", "-1"], "ranking server: --score-ceiling takes a number from 0 to 2147483647" },
        { ["--score-ceiling"], "ranking server: --score-ceiling takes a number from 0 to 2147483647" },
        { ["--ceiling", "5"], "ranking server: unknown option --ceiling (known: --port N, --db FILE, --events FILE, --score-ceiling N)" },
    };

    [Theory]
    [MemberData(nameof(WrongCommandLines))]
    public async Task A_wrong_command_line_is_one_line_and_exit_code_2(string[] args, string says)
    {
        var (code, printed, said) = await RunProgram(["--db", Path.Combine(_root, "ranking.db"), .. args]);
        Assert.True(code == 2, $"exit {code}\n{printed}\n{said}");
        Assert.Equal(says, said.TrimEnd());
        Assert.Equal("", printed);
        // The arguments are checked before the database is opened, so a mistyped command leaves no
        // new file behind.
        Assert.False(File.Exists(Path.Combine(_root, "ranking.db")));
    }

    [Fact]
    public async Task The_program_refuses_a_score_above_the_ceiling_it_is_started_with()
    {
        var run = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { typeof(RankingServer).Assembly.Location, "--port", "0", "--db", Path.Combine(_root, "ranking.db"), "--score-ceiling", "500" })
            run.ArgumentList.Add(a);
        using var process = Process.Start(run)!;
        try
        {
            // With port 0 the system picks a free port, so this line is where the test learns the
            // address, and also its sign that requests can be sent.
            string? first = await process.StandardOutput.ReadLineAsync().WaitAsync(Bound);
            Assert.StartsWith("ranking server listening on ", first, StringComparison.Ordinal);
            using var http = new HttpClient { BaseAddress = new Uri(first!["ranking server listening on ".Length..] + "/"), Timeout = Bound };
            async Task<string> Post(string exchange, params (string, string)[] fields)
            {
                using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
                using var response = await http.PostAsync("quon/rank/" + exchange, content).WaitAsync(Bound);
                return await response.Content.ReadAsStringAsync();
            }
            Assert.Equal("""{"status":1}""", await Post("setUserInfo", ("appid", "2752"), ("uid", "Ab1"), ("uinfo", """{"avatarIncludeName":"Ann|h|s|u"}""")));
            // The ceiling itself is allowed: 501 is refused with the limit in the answer, and 500
            // in the next request is stored.
            Assert.Equal("""{"status":101,"ceiling":500}""", await Post("uploadScore", ("appid", "2752"), ("uid", "Ab1"), ("id", "1"), ("score", "501")));
            Assert.Equal("""{"status":1}""", await Post("uploadScore", ("appid", "2752"), ("uid", "Ab1"), ("id", "1"), ("score", "500")));
        }
        finally
        {
            // A listening server does not end on its own, so a failed assertion must also pass
            // through here.
            if (!process.HasExited) process.Kill();
        }
    }

    [Fact]
    public async Task A_database_written_with_local_times_has_them_turned_into_UTC_once_and_its_equal_bests_keep_their_order()
    {
        // Written by a server that kept local times, at UTC+8: A reached 50 an hour ago, which its clock read as
        // seven hours ahead of the UTC time of a best reached now.
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        var reachedUtc = DateTime.UtcNow.AddHours(-1);
        long reachedLocal = TimeZoneInfo.ConvertTimeFromUtc(reachedUtc, zone).Ticks;
        string path = Path.Combine(_root, "old.db");
        using (var old = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            old.Open();
            using var command = old.CreateCommand();
            command.CommandText = """
                CREATE TABLE users (uid TEXT PRIMARY KEY NOT NULL, uinfo TEXT NOT NULL);
                CREATE TABLE scores (event_id INTEGER NOT NULL, uid TEXT NOT NULL REFERENCES users(uid), best INTEGER NOT NULL,
                  last INTEGER NOT NULL, reached INTEGER NOT NULL, PRIMARY KEY (event_id, uid));
                INSERT INTO users VALUES ('A1', '{"avatarIncludeName":"A|h|s|u"}'), ('B2', '{"avatarIncludeName":"B|h|s|u"}');
                INSERT INTO scores VALUES (1, 'A1', 50, 50, $reached);
                """;
            command.Parameters.AddWithValue("$reached", reachedLocal);
            command.ExecuteNonQuery();
        }

        // The zone is given here so that the result does not depend on the clock settings of the
        // machine that runs the test.
        await using (var server = await RankingServer.StartAsync(new RankingServerOptions { Port = 0, DatabasePath = path, LocalZone = zone }))
        {
            Assert.True(server.Store.UploadScore(1, "B2", 50, DateTime.UtcNow.Ticks));
            // Equal bests are listed by the time they were reached. If it is 12:00 UTC now, A1's
            // stored time reads 19:00 and would fall behind B2; turned into UTC it is 11:00 and
            // comes first.
            Assert.Equal(new[] { "A1", "B2" }, server.Store.List(1).Select(r => r.Uid));
            Assert.Contains($"score 1 A1 50 50 {reachedUtc.Ticks}", server.Store.Dump(), StringComparison.Ordinal);
        }
        // Opened again, the times are not turned a second time.
        SqliteConnection.ClearAllPools();
        var again = new RankingStore(path, zone);
        // The exact ticks are what shows a second conversion. Moving both times back by eight
        // hours again would keep their order, so the list below could not tell.
        Assert.Contains($"score 1 A1 50 50 {reachedUtc.Ticks}", again.Dump(), StringComparison.Ordinal);
        Assert.Equal(new[] { "A1", "B2" }, again.List(1).Select(r => r.Uid));
    }

    /// <summary>The server program in a process of its own, bounded in time: its exit code, its output and its errors.</summary>
    private static async Task<(int Code, string Printed, string Said)> RunProgram(params string[] args)
    {
        var run = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        run.ArgumentList.Add(typeof(RankingServer).Assembly.Location);
        foreach (string a in args) run.ArgumentList.Add(a);
        using var process = Process.Start(run)!;
        // Started before the wait, so that a full pipe cannot keep the program from ending.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using (var bound = new CancellationTokenSource(Bound))
        {
            try
            {
                await process.WaitForExitAsync(bound.Token);
            }
            catch (OperationCanceledException)
            {
                // WaitForExitAsync stops waiting when the token fires but leaves the process
                // running, so it is killed before the test fails.
                process.Kill();
                Assert.Fail($"the server with {string.Join(" ", args)} did not end");
            }
        }
        // The reads end once the program has closed its streams, so awaiting them here gives the
        // whole text.
        return (process.ExitCode, await output, await error);
    }

    [Fact]
    public void The_longest_name_the_store_allows_is_the_longest_SQLite_opens()
    {
        // Builds a path of exactly this many bytes; the names are ASCII, so characters and bytes
        // agree. The 2 stands for the separators before the new folder and before the file. For
        // 504 and a folder of 100: a name of 200 gives 301, then min(200, 504 - 301 - 12) = 191
        // gives 493, and "/ranking.db" adds 11 to make 504.
        string Named(int bytes)
        {
            string folder = Path.Combine(_root, bytes.ToString());
            while (folder.Length + 1 + "ranking.db".Length < bytes)
                folder = Path.Combine(folder, new string('f', Math.Min(200, bytes - folder.Length - 2 - "ranking.db".Length)));
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, "ranking.db");
            Assert.Equal(bytes, path.Length);
            return path;
        }

        // SQLite itself, with the store's own journal mode: the one past the limit cannot be opened.
        foreach (int bytes in new[] { RankingStore.MaxPathBytes, RankingStore.MaxPathBytes + 1 })
        {
            string path = Named(bytes);
            bool opened;
            try
            {
                using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
                connection.Open();
                using var command = connection.CreateCommand();
                // Writing a row shows that the path also works for the log files that WAL mode
                // keeps beside the database under longer names.
                command.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE t (x); INSERT INTO t VALUES (1);";
                command.ExecuteNonQuery();
                opened = true;
            }
            catch (SqliteException)
            {
                opened = false;
            }
            // Checks both sides of the limit: MaxPathBytes must open, and one byte more must not.
            Assert.True(opened == (bytes <= RankingStore.MaxPathBytes), $"{bytes} bytes: opened {opened}");
        }

        // Named can be asked for the same length again, since CreateDirectory accepts a folder
        // that exists. The other file name gives the store a new database instead of the one
        // written above.
        var store = new RankingStore(Path.Combine(Path.GetDirectoryName(Named(RankingStore.MaxPathBytes))!, "other.db"));
        store.SetUser("Ab1", """{"avatarIncludeName":"Ann"}""");
        Assert.Equal("ok", store.IntegrityCheck());
    }

    /// <summary>Another connection, as a second server or a tool would, holds the database with a transaction open.</summary>
    private static SqliteConnection Hold(string path)
    {
        // Without pooling, disposing the connection closes it for real, which rolls back the open
        // transaction and lets the database go.
        var holder = new SqliteConnection($"Data Source={path};Pooling=False");
        holder.Open();
        using var begin = holder.CreateCommand();
        // Takes the write lock at once, where a plain BEGIN would wait for the first statement
        // that needs it.
        begin.CommandText = "BEGIN EXCLUSIVE;";
        begin.ExecuteNonQuery();
        return holder;
    }

    private static FormUrlEncodedContent Form(params (string, string)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    /// <summary>
    /// The user info is JSON inside a form field, so JsonObject does the quoting and the form
    /// content then encodes it for the request.
    /// </summary>
    private static FormUrlEncodedContent UserForm(string uid) =>
        Form(("appid", RankingServer.AppId), ("uid", uid), ("uinfo", new JsonObject { ["avatarIncludeName"] = uid + "|h|s|u" }.ToJsonString()));

    [Fact]
    public async Task A_held_database_answers_a_write_in_a_few_seconds_with_an_error_to_try_again_and_the_next_try_after_it_is_let_go_is_stored()
    {
        string path = SoundDatabase("ranking.db");
        await using var server = await RankingServer.StartAsync(new RankingServerOptions { Port = 0, DatabasePath = path }).WaitAsync(Bound);
        using var http = new HttpClient { Timeout = Bound };
        // Taken before the lock, to show afterwards that neither refused write was stored.
        string before = server.Store.Dump();

        using (Hold(path))
        {
            foreach (var (exchange, form) in new[]
            {
                ("setUserInfo", UserForm("Ef3")),
                ("uploadScore", Form(("appid", RankingServer.AppId), ("uid", "Ab1"), ("id", "1"), ("score", "900"))),
            })
            {
                // Held to the client's 10 seconds, not to Bound: an answer that comes after the
                // client has given up is of no use to it.
                using var response = await http.PostAsync(server.Address + "/quon/rank/" + exchange, form).WaitAsync(ClientTry);
                // The code 503, status 0 and a Retry-After header together mark the failure as a
                // passing one.
                Assert.Equal(503, (int)response.StatusCode);
                Assert.Equal("""{"status":0}""", await response.Content.ReadAsStringAsync());
                Assert.NotNull(response.Headers.RetryAfter);
            }
        }
        Assert.Equal(before, server.Store.Dump());

        using (var again = await http.PostAsync(server.Address + "/quon/rank/setUserInfo", UserForm("Ef3")).WaitAsync(ClientTry))
            Assert.Equal((200, """{"status":1}"""), ((int)again.StatusCode, await again.Content.ReadAsStringAsync()));
        // The space after the uid keeps a longer uid that starts the same from matching.
        Assert.Contains("user Ef3 ", server.Store.Dump(), StringComparison.Ordinal);
    }

    [Fact]
    public void Writers_of_one_server_ask_the_database_one_at_a_time_and_all_are_stored_once_it_is_let_go()
    {
        // In SQLite's busy handler each waiting writer sleeps and tries again, and with many at once some waited
        // past the busy wait though nobody but their own server held the file.
        string path = SoundDatabase("ranking.db");
        var store = new RankingStore(path);
        const int writers = 6;
        // asking counts the writers now at the database, mostAsking is the highest that count has
        // been, and asked is how many have got there in all.
        int asking = 0, mostAsking = 0, asked = 0;
        // Called on the writers' own threads, hence the atomic operations. The stage "asks" raises
        // the count and any other stage lowers it; the test for more than 0 keeps a stage reported
        // before the first "asks" from taking it below zero.
        store.WriteStageForTests = stage =>
        {
            if (stage == "asks")
            {
                Interlocked.Increment(ref asked);
                int now = Interlocked.Increment(ref asking);
                int most;
                // An atomic maximum: if another thread changes mostAsking between the read and the
                // exchange, the exchange fails and the loop compares again, until the stored value
                // is at least now.
                while (now > (most = Volatile.Read(ref mostAsking)) && Interlocked.CompareExchange(ref mostAsking, now, most) != most) { }
            }
            else if (Volatile.Read(ref asking) > 0) Interlocked.Decrement(ref asking);
        };
        // An exception that leaves a thread's own method ends the whole process, so the writers'
        // failures are collected here and checked at the end.
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        var threads = new List<Thread>();
        using (Hold(path))
        {
            for (int i = 0; i < writers; i++)
            {
                // Declared inside the loop, so each thread captures its own uid; the loop variable
                // i is shared and would have moved on.
                string uid = "Gh" + i;
                var thread = new Thread(() =>
                {
                    try { store.SetUser(uid, """{"avatarIncludeName":"G|h|s|u"}"""); }
                    catch (Exception ex) { failures.Add(ex); }
                });
                thread.Start();
                threads.Add(thread);
            }
            // Long enough for every writer to reach the database where nothing keeps them in turn; well within the
            // busy wait, so that the held file is let go before any gives up.
            var watch = Stopwatch.StartNew();
            // When writers take turns, asked stays at 1 while the file is held, and the loop ends
            // after 300 ms. If all six get there at once it ends early, and mostAsking then fails
            // the test.
            while ((Volatile.Read(ref asked) < 1 || watch.ElapsedMilliseconds < 300) && Volatile.Read(ref asked) < writers && watch.Elapsed < Bound)
                Thread.Yield();
        }
        // Joined after the lock is gone, since no writer can finish before that.
        foreach (var thread in threads) Assert.True(thread.Join(Bound), "a writer did not end");

        Assert.Empty(failures);
        // Exactly 1: more would mean writers side by side, and 0 that the stage was not reported.
        Assert.Equal(1, mostAsking);
        string dump = store.Dump();
        for (int i = 0; i < writers; i++) Assert.Contains("user Gh" + i + " ", dump, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_stop_with_a_write_waiting_on_a_held_database_ends_in_a_few_seconds()
    {
        string path = SoundDatabase("ranking.db");
        // Continuations run elsewhere, so the rest of this test does not run inside the server's
        // OnStage call, where it would hold up the write it waits for.
        var writing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = await RankingServer.StartAsync(new RankingServerOptions
        {
            Port = 0, DatabasePath = path,
            OnStage = stage =>
            {
                if (stage == "before-write") writing.TrySetResult();
                return Task.CompletedTask;
            },
        }).WaitAsync(Bound);
        using var http = new HttpClient { Timeout = Bound };
        // Held until the method ends, so the stop cannot be quick merely because the waiting write
        // got through.
        using var holder = Hold(path);

        // Not awaited yet, because no success can come while the database is held; the answer is
        // collected after the stop.
        var upload = http.PostAsync(server.Address + "/quon/rank/setUserInfo", UserForm("Ef3"));
        // In flight: the write has begun, and waits on the held database.
        await writing.Task.WaitAsync(Bound);

        var stopping = Stopwatch.StartNew();
        await server.DisposeAsync().AsTask().WaitAsync(ClientTry);
        // The limit that counts is 5 seconds; the 10 of ClientTry above just keep a stuck stop
        // from hanging the test.
        Assert.True(stopping.Elapsed < TimeSpan.FromSeconds(5), $"the stop took {stopping.Elapsed.TotalSeconds:0.0} s");
        try
        {
            // An answer of any status will do, but a request still open after Bound throws a
            // TimeoutException, which is not caught and fails the test.
            using var answer = await upload.WaitAsync(Bound);
        }
        catch (HttpRequestException)
        {
            // Cut off by the stop: as good as an answer to try again.
        }
    }

    // What stands at a path, to see it untouched: the kind, and a file's bytes.
    private static string Describe(string path)
    {
        if (Directory.Exists(path)) return "a folder of " + Directory.GetFileSystemEntries(path).Length;
        if (!File.Exists(path)) return "nothing";
        // A FIFO is not read, which would wait for a writer: it shows as no bytes at all.
        if (new FileInfo(path).Length == 0) return "no bytes";
        // A hash shows a change of any byte and keeps the text of a failed comparison short.
        return "a file " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)));
    }

    /// <summary>
    /// Called directly because .NET has no method of its own that makes a FIFO. It returns 0 on
    /// success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
