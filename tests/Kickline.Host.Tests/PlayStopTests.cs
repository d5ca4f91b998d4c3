using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Kickline.Host.Tests;

/// <summary>
/// A stop signal (a terminal's Ctrl-C or its closing, a service manager's SIGTERM) during "play" waits for the frame it came
/// in, so that a save in progress ends whole, and the run exits with the signal's code.
/// </summary>
public sealed partial class PlayStopTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private static readonly Dictionary<string, string> NoEnvironment = new();

    public static TheoryData<int, int, string, int> Stops => new()
    {
        // Signal, a second one sent a moment after it (0: none), the trace line they are sent at, the levels the
        // save holds afterwards. The first signal decides the line and the exit code.
        { 15, 0, "match start", 2 },
        { 15, 0, "LEVEL SUCCESS", 3 },
        { 2, 0, "LEVEL SUCCESS", 3 },
        { 15, 2, "LEVEL SUCCESS", 3 },
        { 2, 15, "match start", 2 },
        // A hang-up (the terminal closed) stops as the others do, also while another stop is under way.
        { 1, 0, "match start", 2 },
        { 15, 1, "LEVEL SUCCESS", 3 },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_stop_signal_during_play_exits_with_its_code_and_leaves_a_whole_save(int signal, int second, string at, int passed)
    {
        string save = _scratch.PathOf("save");
        ProgramRun first = Programs.HostProcess(_scratch.Root, NoEnvironment, "play", "--fixed", "--choose", "first", "--levels", "2", "--save", save);
        Assert.True(first.Code == 0, first.ToString());

        // Level 3, then the home screen for far longer than the signal takes to arrive.
        ProgramRun run = Programs.HostProcessActingAt(_scratch.Root, NoEnvironment, "] " + at, pid =>
            {
                Assert.Equal(0, kill(pid, signal));
                if (second == 0) return;
                // A moment later, as a second key press comes: two signals pending at once are handed over
                // lowest number first whatever order they were sent in, and neither is then the first.
                Thread.Sleep(50);
                Assert.Equal(0, kill(pid, second));
            },
            "play", "--fixed", "--save", save, "--levels", "1", "--idle-frames", "10000000");

        Assert.True(run.Code == 128 + signal, run.ToString());
        Assert.Matches($"^stopped by {signal switch { 1 => "SIGHUP", 2 => "SIGINT", _ => "SIGTERM" }} at frame \\d+, between two frames", run.Output.Split('\n')[^1]);
        Assert.DoesNotContain("save: record version", run.Output, StringComparison.Ordinal);

        // Whole: every record reads, nothing is left to finish, and the stars, their items and the passes agree.
        string persistent = Path.Combine(save, "persistent");
        ProgramRun list = Programs.Host("save", "list", "--dir", persistent);
        Assert.Matches(@"(\d+) file\(s\), \1 readable record\(s\)", list.Output);
        Assert.DoesNotContain(Kickline.Game.DataManager.JournalKey, list.Output, StringComparison.Ordinal);
        ProgramRun career = Programs.Host("career", "--save", save);
        Assert.True(career.Code == 0, career.ToString());
        Assert.Contains($"levels      {passed} passed", career.Output, StringComparison.Ordinal);
        var stars = StarsLine().Match(career.Output);
        Assert.True(stars.Success, career.ToString());
        Assert.Equal(stars.Groups[1].Value, stars.Groups[2].Value);
    }

    // On its controlling terminal the closing sends the run a hang-up; on a terminal it only writes to (one it
    // did not take for its own, as a session started elsewhere), no signal comes, and the first write that fails
    // is the hang-up. The run once played on to its end then, dropping what it could not show.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_play_on_a_terminal_that_is_closed_stops_in_order_on_the_hang_up(bool controlling)
    {
        string save = _scratch.PathOf("save");
        ProgramRun first = Programs.HostProcess(_scratch.Root, NoEnvironment, "play", "--fixed", "--choose", "first", "--levels", "2", "--save", save);
        Assert.True(first.Code == 0, first.ToString());

        // The run's three streams on a terminal of its own (its controlling one, as in a terminal window, or not).
        // Closed on exec: a copy of it in the child would keep the terminal open.
        int master = posix_openpt(ORdWr | ONoCtty | OCloExec);
        Assert.True(master >= 0, $"no terminal: errno {Marshal.GetLastPInvokeError()}");
        try
        {
            var name = new byte[256];
            Assert.True(grantpt(master) == 0 && unlockpt(master) == 0 && ptsname_r(master, name, (nuint)name.Length) == 0, "the terminal cannot be opened");
            // Past level 3 the home screen a while: a run that missed the closing ends there, with level 3 saved.
            var host = Programs.HostStart(_scratch.Root, NoEnvironment, ["play", "--fixed", "--save", save, "--levels", "1", "--idle-frames", "600"]);
            var start = new ProcessStartInfo("/bin/sh") { WorkingDirectory = host.WorkingDirectory };
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"exec {(Programs.IgnoredSignals().Contains(1) ? "env --default-signal=HUP " : "")}setsid -w {(controlling ? "-c " : "")}\"$0\" \"$@\" <\"$TERMINAL\" >\"$TERMINAL\" 2>&1");
            start.ArgumentList.Add(host.FileName);
            foreach (string a in host.ArgumentList) start.ArgumentList.Add(a);
            start.Environment.Clear();
            foreach (var (key, value) in host.Environment) start.Environment[key] = value;
            start.Environment["TERMINAL"] = System.Text.Encoding.ASCII.GetString(name, 0, Array.IndexOf(name, (byte)0));
            using var process = Process.Start(start)!;

            // Level 3 starts; then the window is closed.
            var printed = new System.Text.StringBuilder();
            var read = new Thread(() =>
            {
                using var terminal = new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(master, ownsHandle: false), FileAccess.Read, 1);
                var buffer = new byte[4096];
                for (int n; !printed.ToString().Contains("] match start", StringComparison.Ordinal) && (n = terminal.Read(buffer)) > 0;)
                    printed.Append(System.Text.Encoding.UTF8.GetString(buffer, 0, n));
            }) { IsBackground = true };
            read.Start();
            Assert.True(read.Join(Programs.Bound * Programs.ChildSlack), "the level did not start");
            Assert.Contains("] match start", printed.ToString(), StringComparison.Ordinal);
            Assert.Equal(0, close(master));
            master = -1;

            if (!process.WaitForExit(Programs.Bound * Programs.ChildSlack))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the run did not end after its terminal was closed");
            }
            // What it wrote after the closing is lost with the terminal; the status tells the stop.
            Assert.Equal(128 + 1, process.ExitCode);
        }
        finally
        {
            if (master >= 0) close(master);
        }

        ProgramRun list = Programs.Host("save", "list", "--dir", Path.Combine(save, "persistent"));
        Assert.Matches(@"(\d+) file\(s\), \1 readable record\(s\)", list.Output);
        Assert.DoesNotContain(Kickline.Game.DataManager.JournalKey, list.Output, StringComparison.Ordinal);
        Assert.Contains("levels      2 passed", Programs.Host("career", "--save", save).Output, StringComparison.Ordinal);
    }

    private const int ORdWr = 2, ONoCtty = 0x100, OCloExec = 0x80000;

    [DllImport("libc", SetLastError = true)]
    private static extern int posix_openpt(int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int grantpt(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int unlockpt(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int ptsname_r(int fd, byte[] buffer, nuint length);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [GeneratedRegex(@"stars\s+(\d+) in all; (\d+) ""star"" item\(s\)")]
    private static partial Regex StarsLine();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
