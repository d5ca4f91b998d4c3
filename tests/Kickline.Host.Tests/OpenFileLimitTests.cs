using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kickline.Host.Tests;

/// <summary>
/// A process may have only so many files open at once (ulimit -n). However low the limit, a run on a played
/// save loses nothing of it: no record moved aside, no level forgotten, and a run that cannot go on stops with
/// one line, never a stack or an abort.
/// </summary>
public sealed partial class OpenFileLimitTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private static readonly Dictionary<string, string> NoEnvironment = new();

    [Fact]
    public void Under_any_open_file_limit_a_run_keeps_the_save_whole_and_stops_with_one_line()
    {
        string made = _scratch.PathOf("made");
        var first = Programs.HostProcess(TimeSpan.FromSeconds(180), _scratch.Root, NoEnvironment,
            "play", "--save", made, "--fixed", "--choose", "first", "--levels", "3", "--ranking", "off");
        Assert.True(first.Code == 0, first.ToString());

        // From a limit the runtime and the boot nearly fill to one a run has room under. (Far lower, at 64, the
        // runtime cannot load its own console: nothing of the game runs, and the runtime says so its own way.)
        // With the ranking server in the process, which keeps a couple of hundred files open, the run goes on
        // without it, and says so first.
        (int Limit, bool Ranking)[] cases =
            [(90, false), (96, false), (104, false), (112, false), (120, false), (128, false), (150, false), (96, true), (150, true)];
        foreach (var (limit, ranking) in cases)
        {
            string save = _scratch.PathOf($"limit-{limit}-{ranking}");
            Scratch.CopyFolder(made, save);
            string[] args = ["play", "--save", save, "--fixed", "--choose", "first", "--levels", "1", .. ranking ? Array.Empty<string>() : ["--ranking", "off"]];
            var start = Programs.HostStart(_scratch.Root, NoEnvironment, args);
            start.ArgumentList.Insert(0, start.FileName);
            start.ArgumentList.Insert(0, "sh");
            start.ArgumentList.Insert(0, $"ulimit -n {limit} && exec \"$@\"");
            start.ArgumentList.Insert(0, "-c");
            start.FileName = "/bin/sh";
            var run = Programs.Run(start, TimeSpan.FromSeconds(120));
            string seen = $"under {limit}{(ranking ? " with the ranking server" : "")}: {run}";

            Assert.True(run.Code is 0 or 1, seen);
            Assert.DoesNotContain("Unhandled", run.Output + run.Error, StringComparison.Ordinal);
            Assert.DoesNotMatch(@"(?m)^\s+at ", run.Output + run.Error);
            var said = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
            if (ranking && said.Count > 0 && said[0].StartsWith("play: the in-process ranking server cannot start", StringComparison.Ordinal)) said.RemoveAt(0);
            if (run.Code != 0) Assert.True(said.Count == 1 && said[0].StartsWith("play: ", StringComparison.Ordinal), seen);
            else Assert.True(said.Count == 0, seen);
            string persistent = Path.Combine(save, "persistent");
            Assert.False(Directory.Exists(Path.Combine(persistent, "BadSaves")), seen);
            var career = Programs.Host("career", "--save", save);
            Assert.True(int.Parse(Passed().Match(career.Output).Groups[1].Value) >= 3, $"{seen}\n{career}");
            Assert.Matches(@"(\d+) file\(s\), \1 readable record\(s\)", Programs.Host("save", "list", "--dir", persistent).Output);
        }
    }

    [GeneratedRegex(@"(?m)^levels\s+(\d+) passed")]
    private static partial Regex Passed();
}
