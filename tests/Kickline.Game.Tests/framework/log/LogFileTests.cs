/*
 * Checks how the game's log reaches a text file in the cache folder, which earlier files a start
 * removes, and how the debug settings filter the log. The constructor registers the configs and
 * puts in a clock that advances with each read, so file name and entry times are known beforehand.
 * The usual path is Init on the LogTrackManager, calls on Log, StopLog for the shutdown banner,
 * then Read and a comparison. Clock hooks and manager are static and outlive a test, so Dispose
 * has to undo them.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework;

public sealed class LogFileTests : WorldFixture
{
    // A banner rule is 57 stars; an entry's time stands between two runs of 26 dashes.
    private static readonly string Stars = new('*', 57);
    private static readonly string Dashes = new('-', 26);

    private static readonly DateTime Start = new(2024, 3, 5, 14, 7, 9, 123, DateTimeKind.Local);

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the clock as it was before
    /// the test clock replaces it.
    /// </summary>
    private readonly Func<DateTime> _savedNow = LogTrackManager.Now;
    private readonly Func<DateTime> _savedLocalNow = DataManager.LocalNow;
    /// <summary>
    /// Counts clock reads. Two threads log at once in one test, hence the interlocked increment:
    /// each read gets a time of its own.
    /// </summary>
    private long _calls;

    public LogFileTests()
    {
        Resources.Register(ConfigManager.ABTestConfigPath, new ABTestConfig { testAB = 0 });
        // Only a default: a test may register other settings, as long as it does so before Init or
        // the first use of the manager that reads them.
        UseSettings(logToFile: true);
        // Each read of the clock is 1.5 ms after the one before, starting at Start + 0.456 ms.
        LogTrackManager.Now = () => Start.AddTicks(4560 + 15_000 * (Interlocked.Increment(ref _calls) - 1));
    }

    public override void Dispose()
    {
        // The manager goes while the test clock is still in place, because its end reads the clock
        // for the shutdown banner. Asking HaveInstance first avoids creating a manager just to
        // destroy it.
        if (LogTrackManager.HaveInstance) EngineObject.DestroyImmediate(LogTrackManager.Instance);
        LogTrackManager.Now = _savedNow;
        DataManager.LocalNow = _savedLocalNow;
        SensitiveLogText.ResetForTests();
        base.Dispose();
    }

    private static void UseSettings(bool logToFile, LogType filter = LogType.Info, bool logEnable = true)
    {
        var config = new GlobalConfig();
        config.debugSetting.logToFile = logToFile;
        config.debugSetting.debugLogType = filter;
        config.debugSetting.debugLogEnable = logEnable;
        Resources.Register(ConfigManager.GlobalConfigPath, config);
    }

    private static string Folder => AppFolders.temporaryCachePath + "/LogFile";

    /// <summary>
    /// Start cut to whole seconds. Starts within the same second therefore share this name.
    /// </summary>
    private static string StartFile => Path.Combine(Folder, "2024-03-05 14-07-09.txt");

    private static string Read(string path)
    {
        // Some tests read while the logger is still running, so the file is opened with write
        // sharing to get along with its writer.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Destroying the manager writes the shutdown banner; the next use of Instance makes a new
    /// manager, which needs its own Init.
    /// </summary>
    private static void StopLog() => EngineObject.DestroyImmediate(LogTrackManager.Instance);

    /// <summary>
    /// With an eight-character time the start banner is 57 + 1 + 24 + 1 + 57 + 2 = 142 characters
    /// long, the shutdown banner 145.
    /// </summary>
    private static string Banner(string title, string time) => Stars + "\n" + title + time + "\n" + Stars + "\n\n";

    [Fact]
    public void The_file_holds_the_start_banner_every_entry_but_warnings_with_time_and_stack_and_the_shutdown_banner()
    {
        var seen = new List<(string Message, string Stack)>();
        LogTrackManager.Instance.Init();
        // Collects what subscribers are given, stack included, because stack text can't be written
        // down in advance. The expected file is then built from these pairs.
        Log.MessageReceived += (m, s, t) => { if (t != LogType.Warning) seen.Add((m, s)); };

        Log.Error("an error");
        Log.Warning("a warning");
        Log.Info("some info");
        Log.Assert(false, "an assertion");
        try
        {
            // Thrown rather than just constructed, so that the exception carries a stack trace.
            throw new InvalidOperationException("thrown");
        }
        catch (InvalidOperationException ex)
        {
            Log.Exception(ex);
        }
        StopLog();

        // Clock reads: the start, four entries (the warning reads none), the shutdown.
        string[] times = { "14:07:09.124956", "14:07:09.126456", "14:07:09.127956", "14:07:09.129456" };
        var expected = Banner("System Start at ", "14:07:09");
        for (int i = 0; i < seen.Count; i++)
            expected += Dashes + "[" + times[i] + "]" + Dashes + "\n" + seen[i].Message + "\n" + seen[i].Stack + "\n";
        expected += Banner("System Shutdown at ", "14:07:09");

        // The expected text grows out of this list, so without the count an empty list would agree
        // with a file of two banners and no entries.
        Assert.Equal(4, seen.Count);
        Assert.Contains("InvalidOperationException", seen[3].Stack + seen[3].Message);
        Assert.NotEmpty(seen[0].Stack);
        Assert.Equal(new[] { StartFile }, Directory.GetFiles(Folder));
        Assert.Equal(expected, Read(StartFile));
    }

    [Fact]
    public void Entries_from_a_second_thread_are_whole_and_in_order()
    {
        const int perThread = 300;
        LogTrackManager.Instance.Init();
        // Lets both loops start together, so that their writes really overlap.
        using var bothReady = new Barrier(2);
        var worker = new Thread(() =>
        {
            bothReady.SignalAndWait(TimeSpan.FromSeconds(10));
            for (int i = 0; i < perThread; i++) Log.Info("worker " + i.ToString(CultureInfo.InvariantCulture));
        });
        worker.Start();
        bothReady.SignalAndWait(TimeSpan.FromSeconds(10));
        for (int i = 0; i < perThread; i++) Log.Info("main " + i.ToString(CultureInfo.InvariantCulture));
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "the logging thread did not finish");
        StopLog();

        var text = Read(StartFile);
        // Only the banners' lengths matter here. After 600 entries the shutdown is 601 reads past
        // the start, 901.5 ms, so its banner really says 14:07:10, which is just as long.
        var body = text[Banner("System Start at ", "14:07:09").Length..^Banner("System Shutdown at ", "14:07:09").Length];
        // \G ties the match to the given offset; without it the search would skip over torn text
        // to the next whole entry. The two line ends at the close are the message's own and the
        // one after an empty stack.
        var entry = new Regex(@"\G-{26}\[(\d\d:\d\d:\d\d\.\d{6})\]-{26}\n(main|worker) (\d+)\n\n");
        var next = new Dictionary<string, int> { ["main"] = 0, ["worker"] = 0 };
        string previousTime = "";
        int at = 0, count = 0;
        while (at < body.Length)
        {
            var m = entry.Match(body, at);
            Assert.True(m.Success, "torn or foreign text at offset " + at + ": " + body.Substring(at, Math.Min(80, body.Length - at)));
            // The times have a fixed width, so ordinal text order is time order. Strictly rising
            // times mean that reading the clock and writing the entry aren't split by the other
            // thread's entry.
            Assert.True(string.CompareOrdinal(m.Groups[1].Value, previousTime) > 0, "entry times go back at " + m.Groups[1].Value);
            previousTime = m.Groups[1].Value;
            var source = m.Groups[2].Value;
            // Each thread has its own counter: the threads may interleave freely, but a lost,
            // doubled or swapped entry breaks the sequence.
            Assert.Equal(next[source]++, int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
            at += m.Length;
            count++;
        }
        Assert.Equal(2 * perThread, count);
        Assert.Equal(perThread, next["main"]);
        Assert.Equal(perThread, next["worker"]);
    }

    /// <summary>
    /// A file goes only if its whole name reads as a start time with the .txt ending and that time
    /// is early enough. Month 13, another ending or no ending makes it a foreign file, which stays.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05 14-07-07.txt", false)]
    [InlineData("2024-03-05 14-07-08.txt", false)] // the second before the start: earlier than start − 1 s
    [InlineData("2023-12-31 23-59-59.txt", false)]
    [InlineData("2030-01-01 00-00-00.txt", true)] // started "later" (the clock was set back): not earlier
    [InlineData("notes.txt", true)]
    [InlineData("2024-13-45 99-99-99.txt", true)]
    [InlineData("2024-03-05 14-07-07.log", true)]
    [InlineData("2024-03-05 14-07-07", true)]
    public void A_start_deletes_earlier_log_files_and_leaves_files_not_named_by_a_start_time(string name, bool kept)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, "old");

        LogTrackManager.Instance.Init();

        Assert.Equal(kept, File.Exists(path));
        Assert.True(File.Exists(StartFile));
        // Read before any stop, so the start banner must already have reached the file.
        Assert.StartsWith(Stars + "\nSystem Start at 14:07:09\n", Read(StartFile));
        // The 2030 file is kept too, but its name does read as a start time, so no warning is
        // asked for there.
        if (kept && !FileLogger.TryReadStartTime(name, out _)) Assert.True(HasLog(LogType.Warning, "not named by a start time"));
    }

    [Fact]
    public void With_the_file_log_off_no_folder_is_made_and_old_files_stay()
    {
        UseSettings(logToFile: false);
        Directory.CreateDirectory(Folder);
        var old = Path.Combine(Folder, "2020-01-01 00-00-00.txt");
        File.WriteAllText(old, "old");

        LogTrackManager.Instance.Init();
        Log.Error("not for the file");

        Assert.Null(LogTrackManager.Instance.FileLogger);
        Assert.Equal(new[] { old }, Directory.GetFiles(Folder));
        // The first half needs the folder to show that old files survive; it is removed so that a
        // further Init can show that none is created.
        Directory.Delete(Folder, true);
        LogTrackManager.Instance.Init();
        Assert.False(Directory.Exists(Folder));
    }

    [Fact]
    public void Two_starts_in_one_second_append_to_the_same_file()
    {
        LogTrackManager.Instance.Init();
        Log.Info("first run");
        StopLog();
        LogTrackManager.Instance.Init();
        Log.Info("second run");
        StopLog();

        var text = Read(StartFile);
        Assert.Single(Directory.GetFiles(Folder));
        Assert.Equal(2, Regex.Matches(text, "System Start at ").Count);
        Assert.Equal(2, Regex.Matches(text, "System Shutdown at ").Count);
        Assert.True(text.IndexOf("first run", StringComparison.Ordinal) < text.IndexOf("second run", StringComparison.Ordinal));
    }

    /// <summary>
    /// Were Init to subscribe to the log again, the entry would appear twice; were it to open the
    /// file again, there would be a second start banner.
    /// </summary>
    [Fact]
    public void A_second_init_keeps_one_file_and_writes_each_entry_once()
    {
        LogTrackManager.Instance.Init();
        var first = LogTrackManager.Instance.FileLogger;
        LogTrackManager.Instance.Init();
        Log.Info("once");
        StopLog();

        Assert.NotNull(first);
        var text = Read(StartFile);
        Assert.Single(Regex.Matches(text, "System Start at "));
        Assert.Single(Regex.Matches(text, "\nonce\n"));
    }

    [Fact]
    public void Nothing_is_written_after_the_shutdown_banner()
    {
        LogTrackManager.Instance.Init();
        // Taken before the stop, since Instance would afterwards give a new manager. This allows a
        // direct Write to the ended logger, besides the route through Log.
        var logger = LogTrackManager.Instance.FileLogger!;
        StopLog();
        Log.Error("after the end");
        logger.Write("late");

        Assert.EndsWith("System Shutdown at 14:07:09\n" + Stars + "\n\n", Read(StartFile));
    }

    [Fact]
    public void The_user_id_reaches_the_log_file_only_masked()
    {
        // A fixed time makes the time part of a generated id known, so the file can be searched
        // for it.
        DataManager.LocalNow = () => new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        LogTrackManager.Instance.Init();
        // Read after Init, so that whatever is logged while the id is made also falls under the
        // search for the bare id.
        var uid = PlayerManager.Instance.uid;
        Log.Info("ranking request for " + uid);
        Log.Error("failed for " + uid);
        PlayerManager.TestGenerateUniqueId();
        StopLog();

        var text = Read(StartFile);
        var masked = PlayerManager.MaskUid(uid);
        Assert.Matches("^uid#[0-9a-f]{8}$", masked);
        Assert.DoesNotContain(uid, text);
        Assert.Contains("ranking request for " + masked + "\n", text);
        Assert.Contains("failed for " + masked + "\n", text);
        // A fresh id made at the same millisecond shares the time part; its random part never shows either.
        Assert.Matches(@"\nGenerateUniqueId: uid#[0-9a-f]{8}\n", text);
        Assert.DoesNotContain("18CC251F400", text);
    }

    /// <summary>
    /// The second row drops info below the Error filter but keeps errors; in the third the switch
    /// is off, which silences errors as well, whatever the filter.
    /// </summary>
    [Theory]
    [InlineData(LogType.Info, true, true, true)]
    [InlineData(LogType.Error, true, false, true)]
    [InlineData(LogType.Info, false, false, false)]
    public void The_debug_settings_set_the_logs_filter_and_switch(LogType filter, bool enable, bool infoRecorded, bool errorRecorded)
    {
        UseSettings(logToFile: false, filter, enable);
        // The first use of the manager applies the settings, so they must be registered by then.
        _ = DebugLogManager.Instance;

        Log.Info("an info line");
        Log.Error("an error line");

        Assert.Equal(filter, Log.FilterLevel);
        Assert.Equal(enable, Log.Enabled);
        Assert.Equal(infoRecorded, HasLog(LogType.Info, "an info line"));
        Assert.Equal(errorRecorded, HasLog(LogType.Error, "an error line"));
    }
}
