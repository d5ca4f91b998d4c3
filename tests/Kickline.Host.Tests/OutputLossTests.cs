/*
 * Each case plays one level to make a real save, records what "career" and "save list" report
 * about it, and then runs one verb with a standard output that cannot be written. That run goes
 * through /bin/sh, because the shell can point the output at /dev/full or close it before the host
 * starts. Afterwards the same two reports are taken again and must match the first ones.
 */
using System.Diagnostics;

namespace Kickline.Host.Tests;

/// <summary>
/// A standard output that takes no writes (a full disk, a stream closed before the program started): every verb
/// ends in order, with one line on the error stream, a failed exit status and no stack trace, and the save it
/// read or played on is as it was.
/// </summary>
public sealed class OutputLossTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private static readonly Dictionary<string, string> NoEnvironment = new();

    /// <summary>
    /// The shell's redirection, then the host's arguments. SAVE is replaced inside each argument,
    /// so "SAVE/persistent" becomes the records' folder of the save just made.
    /// </summary>
    public static TheoryData<string, string[]> Verbs => new()
    {
        { ">/dev/full", ["career", "--save", "SAVE"] },
        { ">&-", ["career", "--save", "SAVE"] },
        { ">&-", ["play", "--save", "SAVE", "--fixed", "--levels", "1"] },
        { ">/dev/full", ["play", "--save", "SAVE", "--fixed", "--levels", "1"] },
        { ">/dev/full", ["save", "list", "--dir", "SAVE/persistent"] },
        { ">&-", ["save", "show", "levelDatas", "--dir", "SAVE/persistent"] },
        { ">/dev/full", ["--help"] },
        { ">/dev/full", ["engine", "--level", "1"] },
    };

    [Theory]
    [MemberData(nameof(Verbs))]
    public void A_verb_whose_output_cannot_be_written_fails_with_one_line_and_no_stack_and_leaves_the_save_as_it_was(string redirect, string[] args)
    {
        string save = _scratch.PathOf("save");
        var first = Programs.HostProcess(_scratch.Root, NoEnvironment, "play", "--save", save, "--fixed", "--choose", "first", "--levels", "1");
        Assert.True(first.Code == 0, first.ToString());
        // Each call runs the host again, so calling these before and after the failing run
        // compares two fresh readings of the save.
        string Career() => Programs.Host("career", "--save", save).Output;
        string Records() => Programs.Host("save", "list", "--dir", Path.Combine(save, "persistent")).Output;
        string career = Career(), records = Records();

        // Used only as a source of file name, arguments, folder and environment; the process
        // started is the shell below.
        var host = Programs.HostStart(_scratch.Root, NoEnvironment, args.Select(a => a.Replace("SAVE", save, StringComparison.Ordinal)));
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, WorkingDirectory = host.WorkingDirectory };
        start.ArgumentList.Add("-c");
        // The first argument after the script becomes $0, here the host's program, and the rest
        // become "$@", quoted so that paths with spaces stay whole. With exec the host replaces
        // the shell, so the exit code is the host's own.
        start.ArgumentList.Add($"exec \"$0\" \"$@\" {redirect}");
        start.ArgumentList.Add(host.FileName);
        foreach (string a in host.ArgumentList) start.ArgumentList.Add(a);
        // A new start info begins with this process's variables; clearing them leaves just those
        // prepared for the host.
        start.Environment.Clear();
        foreach (var (key, value) in host.Environment) start.Environment[key] = value;
        var run = Programs.Run(start, Programs.Bound);

        Assert.True(run.Code != 0, run.ToString());
        // Fails on no line as well as on two, so a silent failure does not pass.
        string line = Assert.Single(run.ErrorLines);
        Assert.Contains("the output could not be written (", line, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Error, StringComparison.Ordinal);
        Assert.Equal(career, Career());
        Assert.Equal(records, Records());
    }
}
