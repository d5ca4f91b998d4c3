/*
 * Feeds EventsFile.TryRead good, malformed, oversized and unreadable files and compares the line
 * it gives for a refusal. Write puts the file into a temporary folder that Dispose removes, and
 * Read makes the call on a thread with a time limit, so that a blocked read fails the test instead
 * of hanging it. Two tests go further: one hands too large a list of events straight to
 * RankingServer.StartAsync, and one runs the server program as a child process to check its exit
 * code and output.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Kickline.RankingServer.Tests;

/// <summary>
/// The events file the server starts with: read through the bounded, non-blocking door, and checked whole, so
/// that a file no client could use is refused at the start with one line instead of being served.
/// </summary>
public sealed class EventsFileTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly string _root = Directory.CreateTempSubdirectory("kickline-events-tests-").FullName;

    /// <summary>
    /// A folder that cannot be deleted is left behind rather than failing a test that has passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// A valid entry that other cases build on: put first, it makes the bad one entry 2, and given
    /// twice it makes a duplicate of id 12.
    /// </summary>
    private const string Good = """{"id":12,"fromDate":"2026-5-9","toDate":"2026-5-16","type":"trophy","args":[{"version":"1","args":"trophy_group_1|item_ball_trophy|A"}]}""";

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private string Write(string json) => Write("events.json", Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Runs a helper program and fails the test unless it ends with exit code 0 within 10 seconds.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false })!;
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, $"{program} failed");
    }

    // The read runs on a thread of its own with a bound: an ordinary open of a FIFO waits for a writer for good.
    private static (bool Ok, JsonArray? Events, string Failure) Read(string path)
    {
        (bool, JsonArray?, string) result = (false, null, "not run");
        // A background thread does not keep the test process alive if the read stays stuck. The
        // result is looked at after Join has returned true, so it needs no lock.
        var reader = new Thread(() => result = (EventsFile.TryRead(path, out var events, out var failure), events, failure)) { IsBackground = true };
        reader.Start();
        Assert.True(reader.Join(Bound), $"reading {path} did not return");
        return result;
    }

    /// <summary>
    /// Pairs of a file's JSON and a piece of the line expected for it. Entries are counted from 1,
    /// and the id is named in brackets once it is known to be good. The last two rows fail before
    /// any entry is looked at: one is not an array, the other repeats a key in an object.
    /// </summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        { "[3]", "entry 1 is a number, not an event object" },
        { $"[{Good}, \"next\"]", "entry 2 is a text, not an event object" },
        { $"[{Good}, [1]]", "entry 2 is an array, not an event object" },
        { """[{"fromDate":"2026-5-9","toDate":"2026-5-16","args":[]}]""", "entry 1 has no id as its id, not a whole number from 0 to 2147483647" },
        { """[{"id":"12","fromDate":"2026-5-9","toDate":"2026-5-16","args":[]}]""", "entry 1 has \"12\" as its id" },
        { """[{"id":1.5,"fromDate":"2026-5-9","toDate":"2026-5-16","args":[]}]""", "entry 1 has 1.5 as its id" },
        { """[{"id":-1,"fromDate":"2026-5-9","toDate":"2026-5-16","args":[]}]""", "entry 1 has -1 as its id" },
        { """[{"id":99999999999,"fromDate":"2026-5-9","toDate":"2026-5-16","args":[]}]""", "entry 1 has 99999999999 as its id" },
        { $"[{Good}, {Good}]", "entry 2 (id 12) has the id of an earlier entry" },
        { """[{"id":1,"fromDate":"2025-13-40","toDate":"2026-5-16","args":[]}]""", "entry 1 (id 1) has \"2025-13-40\" as its fromDate, not a date of the form yyyy-M-d" },
        { """[{"id":1,"fromDate":"2026-5-9","toDate":"soon","args":[]}]""", "entry 1 (id 1) has \"soon\" as its toDate" },
        { """[{"id":1,"fromDate":20260509,"toDate":"2026-5-16","args":[]}]""", "entry 1 (id 1) has 20260509 as its fromDate" },
        { """[{"id":1,"fromDate":"0-5-9","toDate":"2026-5-16","args":[]}]""", "entry 1 (id 1) has \"0-5-9\" as its fromDate" },
        { """[{"id":1,"fromDate":"2026-5-9","toDate":"99999-5-16","args":[]}]""", "entry 1 (id 1) has \"99999-5-16\" as its toDate" },
        { """[{"id":1,"fromDate":"2026-5-9","args":[]}]""", "entry 1 (id 1) has no toDate as its toDate" },
        { """[{"id":1,"fromDate":"2026-5-17","toDate":"2026-5-16","args":[]}]""", "entry 1 (id 1) starts (\"2026-5-17\") after it ends (\"2026-5-16\")" },
        { """[{"id":1,"fromDate":"2026-5-9","toDate":"2026-5-16","args":"trophy_group_1|item_ball_trophy|A"}]""", "entry 1 (id 1) has \"trophy_group_1|item_ball_trophy|A\" as its args, not an array" },
        { """[{"id":1,"fromDate":"2026-5-9","toDate":"2026-5-16"}]""", "entry 1 (id 1) has no args as its args, not an array" },
        { """{"id":1}""", "must hold a JSON array of events" },
        { """[{"id":1,"id":2}]""", "is not usable JSON" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void An_entry_no_client_could_use_refuses_the_file_with_one_line_that_names_it(string json, string says)
    {
        string path = Write(json);
        var (ok, events, failure) = Read(path);
        Assert.False(ok);
        Assert.Null(events);
        // The start and the reason are checked apart because the path differs from run to run, and
        // some rows give just part of the reason.
        Assert.StartsWith("the events file " + path, failure, StringComparison.Ordinal);
        Assert.Contains(says, failure, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', failure);
    }

    // An event whose type is a text of this many "<": one byte each in the file, six each as served ("\u003C").
    private static string Escaped(int count) =>
        $$"""[{"id":1,"fromDate":"2026-5-9","toDate":"2026-5-16","type":"{{new string('<', count)}}","args":[]}]""";

    /// <summary>
    /// As served, 170,000 of them take 1,020,000 bytes, just under the limit of 1,048,576, and
    /// 200,000 take 1,200,000, over it.
    /// </summary>
    [Theory]
    [InlineData(170_000, true)]
    [InlineData(200_000, false)]
    public async Task Events_served_past_what_the_client_takes_are_refused_at_the_start_though_the_file_is_within_its_bound(int count, bool taken)
    {
        string path = Write(Escaped(count));
        // Even the larger file, a little over 200,000 bytes, is below a quarter of the file limit,
        // so the file's own size cannot be the cause of the refusal.
        Assert.True(new FileInfo(path).Length < EventsFile.MaxBytes / 4);

        var (ok, events, failure) = Read(path);

        Assert.Equal(taken, ok);
        if (taken)
        {
            // A reply longer than six bytes for each "<" shows that the escaped form is what
            // counts.
            Assert.True(System.Text.Encoding.UTF8.GetByteCount(EventsFile.ConfigReply(events!)) > count * 6);
            return;
        }
        // The list is parsed here because the refused read returned none. The reply is plain
        // ASCII, so its length in characters is its length in bytes.
        int served = EventsFile.ConfigReply(JsonNode.Parse(Escaped(count))!.AsArray()).Length;
        Assert.True(served > EventsFile.MaxServedBytes);
        Assert.Equal($"the events file {path}: the reply that serves them is {served} bytes, more than the 1048576 that the game's client takes", failure);
        // Handed to the server some other way, they stop its start the same.
        var start = RankingServer.StartAsync(new RankingServerOptions { Port = 0, DatabasePath = Path.Combine(_root, "ranking.db"), Events = JsonNode.Parse(Escaped(count))!.AsArray() });
        // StartAsync is given the list itself and no path, so the line begins with "the events
        // given".
        var ex = await Assert.ThrowsAsync<InvalidDataException>(() => start.WaitAsync(Bound));
        Assert.True(RankingServer.CannotStart(ex));
        Assert.Equal($"the events given: the reply that serves them is {served} bytes, more than the 1048576 that the game's client takes", ex.Message);
    }

    [Fact]
    public void Events_one_day_long_with_the_smallest_and_largest_ids_are_taken_as_written()
    {
        // The second event starts and ends on the same day, written once with zeros and once
        // without, so an end equal to the start has to pass. The third has the largest int as its
        // id and the last day a DateTime can hold.
        string json = $$"""[{{Good}},{"id":0,"fromDate":"2026-05-09","toDate":"2026-5-9","args":[]},{"id":2147483647,"fromDate":"9999-12-31","toDate":"9999-12-31","args":[]}]""";
        // The three leading bytes are the UTF-8 byte order mark, which the read has to skip, as a
        // JSON parser given them would fail.
        var (ok, events, failure) = Read(Write("events.json", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(json)]));
        Assert.True(ok, failure);
        // Comparing the text shows that dates keep the form they were written in: "2026-05-09" is
        // not turned into "2026-5-9".
        Assert.Equal(json, events!.ToJsonString());
    }

    [Theory]
    [InlineData("fifo", "cannot be read: it is not a regular file")]
    [InlineData("link to /dev/zero", "cannot be read: it is not a regular file")]
    [InlineData("folder", "cannot be read: it is a folder")]
    [InlineData("missing", "is missing")]
    [InlineData("over 1 MiB", "is larger than 1048576 bytes")]
    [InlineData("bytes that are no UTF-8", "is not usable JSON: a text is not valid UTF-8")]
    public void A_file_that_is_no_regular_file_of_bounded_UTF8_is_refused_without_blocking(string kind, string says)
    {
        string path = Path.Combine(_root, "events.json");
        switch (kind)
        {
            case "fifo": Run("mkfifo", path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "missing": break;
            // The content is a valid empty array padded with spaces, two bytes over the limit, so
            // that its size is the one thing to refuse.
            case "over 1 MiB": Write("events.json", Encoding.UTF8.GetBytes("[" + new string(' ', EventsFile.MaxBytes) + "]")); break;
            // A stray byte 0xFF in a text: a text decoding first would make it U+FFFD and pass it on.
            case "bytes that are no UTF-8": Write("events.json", [.. "[{\"type\":\"trophy"u8, 0xFF, .. "\"}]"u8]); break;
        }
        var (ok, _, failure) = Read(path);
        Assert.False(ok);
        Assert.StartsWith($"the events file {path} {says}", failure, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_server_program_refuses_a_FIFO_for_its_events_file_with_one_line_and_exit_code_2()
    {
        string fifo = Path.Combine(_root, "events.fifo");
        Run("mkfifo", fifo);
        // The dotnet command line sets DOTNET_HOST_PATH for the processes it starts, so the child
        // runs on the same host; without it, dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { typeof(EventsFile).Assembly.Location, "--port", "0", "--db", Path.Combine(_root, "ranking.db"), "--events", fifo })
            start.ArgumentList.Add(a);
        using var server = Process.Start(start)!;
        // Both streams are read from before the wait, since a child that fills a pipe nobody reads
        // would block and not exit.
        var output = server.StandardOutput.ReadToEndAsync();
        var error = server.StandardError.ReadToEndAsync();
        // Three times the usual bound, 60 seconds, because a whole program has to start. A server
        // that blocks on the FIFO is killed here, so it does not outlive the test.
        if (!server.WaitForExit(Bound * 3))
        {
            server.Kill(entireProcessTree: true);
            Assert.Fail("the server neither started nor refused its events file");
        }
        // A bad events file gives 2, as a wrong command line does; a database that cannot be used
        // gives 1.
        Assert.Equal(2, server.ExitCode);
        Assert.Equal("", await output);
        Assert.Equal($"ranking server: the events file {fifo} cannot be read: it is not a regular file (a FIFO, device or socket)", (await error).TrimEnd());
    }
}
