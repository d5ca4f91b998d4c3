using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Kickline.Host.Tests;

/// <summary>What one run of a program gave: its exit code and what it printed on each stream.</summary>
public sealed record ProgramRun(int Code, string Output, string Error)
{
    public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public override string ToString() => $"exit {Code}\n--- stdout\n{Output}\n--- stderr\n{Error}";
}

/// <summary>Runs the host and the level tool through their entry points, in-process or as a child process.</summary>
public static class Programs
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A child process gets this many times its run's bound: the host tests run as many children at once as the
    /// machine has cores, on a machine others share, so a run may take several times as long as it does alone.
    /// The bound is there to end a run that hangs, not to time one.
    /// </summary>
    public const int ChildSlack = 3;

    public static ProgramRun Host(params string[] args) => InProcess(Kickline.Host.Program.Run, args);

    public static ProgramRun LevelTool(params string[] args) => InProcess(Kickline.LevelTool.Program.Run, args);

    /// <summary>
    /// One in-process run at a time: a verb sets process-wide state (the module resolver, the folders, the frame
    /// loop) while the tests around it run in parallel. A run that never ends keeps the turn, so the runs after it
    /// fail in their wait instead of sharing that state with it.
    /// </summary>
    private static readonly SemaphoreSlim InProcessTurn = new(1, 1);

    /// <summary>How long a run waits for its turn: every other test may be queued before it.</summary>
    private static readonly TimeSpan TurnBound = TimeSpan.FromMinutes(5);

    /// <summary>Whether this test holds the turn for all it does (see <see cref="HoldInProcessTurn"/>).</summary>
    private static readonly AsyncLocal<bool> TurnHeld = new();

    /// <summary>
    /// Takes the in-process turn for a whole test, from its constructor to its Dispose, for a test that sets
    /// process-wide state itself (an environment variable, a hook, a static setting) around its in-process runs:
    /// no other in-process run comes between. Its own runs go ahead without waiting.
    /// </summary>
    public static IDisposable HoldInProcessTurn()
    {
        Assert.True(InProcessTurn.Wait(TurnBound), "an earlier in-process run did not end");
        TurnHeld.Value = true;
        return new HeldTurn();
    }

    private sealed class HeldTurn : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) != 0) return;
            TurnHeld.Value = false;
            InProcessTurn.Release();
        }
    }

    /// <summary>Runs on a worker with a bounded wait, so that a read that blocks fails the test instead of hanging it.</summary>
    private static ProgramRun InProcess(Func<IReadOnlyList<string>, TextWriter, TextWriter, int> main, string[] args)
    {
        bool held = TurnHeld.Value;
        if (!held) Assert.True(InProcessTurn.Wait(TurnBound), $"{string.Join(' ', args)}: an earlier in-process run did not end");
        var output = new StringWriter();
        var error = new StringWriter();
        var run = Task.Run(() => main(args, output, error));
        if (!held) run.ContinueWith(_ => InProcessTurn.Release(), TaskScheduler.Default);
        Assert.True(run.Wait(Bound), $"{string.Join(' ', args)} did not end within {Bound.TotalSeconds} s");
        return new ProgramRun(run.Result, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The host program that child processes run: the Release build this project builds beside its own (it plays
    /// several times faster than Debug), else the host this project references.
    /// </summary>
    public static string HostAssembly { get; } = typeof(Programs).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == "HostForRuns" && !string.IsNullOrEmpty(a.Value))?.Value
        ?? typeof(Kickline.Host.Program).Assembly.Location;

    /// <summary>
    /// How a child host is started: the same runtime as the tests, the host program, and an environment of the
    /// test process's own less what would steer the host (content folder, ranking service); <paramref name="environment"/>
    /// sets more. Tests pass such settings here and never set them on the test process, which other tests share.
    /// </summary>
    public static ProcessStartInfo HostStart(string? workingFolder, IReadOnlyDictionary<string, string> environment, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        if (workingFolder is not null) start.WorkingDirectory = workingFolder;
        start.ArgumentList.Add(HostAssembly);
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("KICKLINE_CONTENT");
        start.Environment.Remove(Kickline.Game.RankingServiceSettings.AddressVariable);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        return start;
    }

    /// <summary>The host as its own process, as a user starts it, in <paramref name="workingFolder"/> and with extra environment.</summary>
    public static ProgramRun HostProcess(string workingFolder, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        HostProcess(Bound, workingFolder, environment, args);

    /// <summary>
    /// The host as its own process, with <paramref name="act"/> called once (with the process id) as it prints
    /// the first line that contains <paramref name="trigger"/>: a test's doing at a moment of the run.
    /// </summary>
    public static ProgramRun HostProcessActingAt(string workingFolder, IReadOnlyDictionary<string, string> environment, string trigger, Action<int> act, params string[] args)
    {
        using var process = Process.Start(WithDefaultStopSignals(HostStart(workingFolder, environment, args)))!;
        process.StandardInput.Close();
        var error = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        var read = Task.Run(() =>
        {
            bool acted = false;
            for (string? line; (line = process.StandardOutput.ReadLine()) is not null;)
            {
                lines.Add(line);
                if (acted || !line.Contains(trigger, StringComparison.Ordinal)) continue;
                acted = true;
                act(process.Id);
            }
        });
        if (!process.WaitForExit(Bound * ChildSlack))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"host {string.Join(' ', args)} did not end within {(Bound * ChildSlack).TotalSeconds} s:\n{string.Join('\n', lines)}");
        }
        Assert.True(read.Wait(Bound), $"host {string.Join(' ', args)}: its output did not end");
        return new ProgramRun(process.ExitCode, string.Join('\n', lines), error.Result);
    }

    /// <summary>
    /// A child inherits the signals its parent ignores, and a shell that starts the tests in the background
    /// (with "&amp;") has them ignore SIGINT, nohup(1) SIGHUP: a child that is to be stopped by one is then started through
    /// env(1), which gives it back the default handling (exec keeps the process id).
    /// </summary>
    private static ProcessStartInfo WithDefaultStopSignals(ProcessStartInfo start)
    {
        var ignored = IgnoredSignals();
        if (!ignored.Contains(1) && !ignored.Contains(2) && !ignored.Contains(15)) return start;
        start.ArgumentList.Insert(0, start.FileName);
        start.ArgumentList.Insert(0, "--default-signal=HUP,INT,TERM");
        start.FileName = "env";
        return start;
    }

    /// <summary>The signals this process ignores, from the kernel's own account of it.</summary>
    public static HashSet<int> IgnoredSignals()
    {
        var ignored = new HashSet<int>();
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
            ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
            for (int signal = 1; signal <= 64; signal++)
                if ((mask & (1UL << (signal - 1))) != 0) ignored.Add(signal);
        }
        return ignored;
    }

    /// <summary>The same with its own bound, for a run that plays several levels.</summary>
    public static ProgramRun HostProcess(TimeSpan bound, string workingFolder, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Run(HostStart(workingFolder, environment, args), bound);

    /// <summary>A child process started as <paramref name="start"/> says, to its end (bounded), with what it printed.</summary>
    public static ProgramRun Run(ProcessStartInfo start, TimeSpan bound)
    {
        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(bound * ChildSlack))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not end within {(bound * ChildSlack).TotalSeconds} s");
        }
        return new ProgramRun(process.ExitCode, output.Result, error.Result);
    }

    [DllImport("libc")]
    private static extern uint geteuid();

    private const string Setpriv = "/usr/bin/setpriv";

    /// <summary>Why a child cannot be kept from passing over file modes here (root without setpriv); null when it can.</summary>
    public static string? NoChildBoundByModes =>
        OperatingSystem.IsLinux() && geteuid() == 0 && !System.IO.File.Exists(Setpriv) ? "the tests run as root and there is no setpriv to drop the power to pass over file modes" : null;

    /// <summary>
    /// The same start, in a process that meets file modes as a player does: as root the child runs without the
    /// power to pass over them (through setpriv), so that a file of mode 000 refuses to open.
    /// </summary>
    public static ProcessStartInfo BoundByModes(ProcessStartInfo start)
    {
        if (!OperatingSystem.IsLinux() || geteuid() != 0) return start;
        var bound = new ProcessStartInfo(Setpriv)
        {
            RedirectStandardOutput = start.RedirectStandardOutput,
            RedirectStandardError = start.RedirectStandardError,
            RedirectStandardInput = start.RedirectStandardInput,
            WorkingDirectory = start.WorkingDirectory,
        };
        bound.ArgumentList.Add("--inh-caps=-dac_override,-dac_read_search");
        bound.ArgumentList.Add("--bounding-set=-dac_override,-dac_read_search");
        bound.ArgumentList.Add(start.FileName);
        foreach (var a in start.ArgumentList) bound.ArgumentList.Add(a);
        bound.Environment.Clear();
        foreach (var (name, value) in start.Environment) bound.Environment[name] = value;
        return bound;
    }
}

/// <summary>A temporary folder of a test's own, with the odd things a command line may point at.</summary>
public sealed class Scratch : IDisposable
{
    private readonly List<string> _immutable = new();
    private readonly List<string> _readOnly = new();

    public string Root { get; } = Directory.CreateTempSubdirectory("kickline-host-tests-").FullName;

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public string File(string relative, string text = "x")
    {
        string path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public string Folder(string relative) => Directory.CreateDirectory(PathOf(relative)).FullName;

    /// <summary>Copies a folder with everything under it (a played save, to play on from it twice).</summary>
    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) System.IO.File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>A FIFO: opening it for reading the ordinary way blocks until a writer comes, which none will.</summary>
    public string Fifo(string relative)
    {
        string path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Assert.Equal(0, mkfifo(path, 0b110_110_110));
        return path;
    }

    /// <summary>A file that claims <paramref name="bytes"/> without taking the disk: sparse.</summary>
    public string Sparse(string relative, long bytes)
    {
        string path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = new FileStream(path, FileMode.Create);
        stream.SetLength(bytes);
        return path;
    }

    public string Link(string relative, string target)
    {
        string path = PathOf(relative);
        System.IO.File.CreateSymbolicLink(path, target);
        return path;
    }

    /// <summary>
    /// A folder that refuses new files. Permission bits stop no one running as root (as CI does), so there
    /// the folder is made immutable instead.
    /// </summary>
    public string UnwritableFolder(string relative)
    {
        string path = Folder(relative);
        if (Environment.UserName == "root" || geteuid() == 0)
        {
            Run("chattr", "+i", path);
            _immutable.Add(path);
        }
        else
        {
            System.IO.File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            _readOnly.Add(path);
        }
        Assert.ThrowsAny<Exception>(() => System.IO.File.WriteAllText(Path.Combine(path, "probe"), "x"));
        return path;
    }

    /// <summary>
    /// A file that cannot be replaced (a record whose every write fails, the rest of its folder writable). Only an
    /// immutable file does that (a rename over it ignores its mode), so it needs root, as CI runs.
    /// </summary>
    public string UnreplaceableFile(string relative)
    {
        string path = PathOf(relative);
        Assert.True(Environment.UserName == "root" || geteuid() == 0, $"making {relative} unreplaceable takes chattr +i, which needs root");
        Run("chattr", "+i", path);
        _immutable.Add(path);
        return path;
    }

    /// <summary>Runs a tool of the system (chattr, ln), failing the test when it fails.</summary>
    public static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(Programs.Bound), $"{program} did not end");
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)}: {error}");
    }

    public void Dispose()
    {
        foreach (string path in _immutable) Run("chattr", "-i", path);
        foreach (string path in _readOnly)
            System.IO.File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc")]
    private static extern uint geteuid();
}
