using System.CommandLine;
using Kickline.Cli;

namespace Kickline.Host;

/// <summary>The program a user runs: one verb per file beside this one; help, usage and errors come from the parser.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        OwnsProcess = true;
        return Run(args, OutputWriter.Over(Console.Out, terminal: !Console.IsOutputRedirected), OutputWriter.Over(Console.Error, terminal: !Console.IsErrorRedirected));
    }

    /// <summary>Whether the host runs as a process of its own (not inside another program, as tests run it).</summary>
    internal static bool OwnsProcess { get; private set; }

    /// <summary>
    /// Runs one command line, printing on the writers given; answers the exit code (0 done, 1 failed, 2 a wrong
    /// command line). An output that stopped taking writes fails the run, with one line on the error stream.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var guarded = OutputWriter.Over(output);
        var errors = OutputWriter.Over(error);
        int code = RunGuarded(args, guarded, errors);
        if (guarded.lost && !guarded.lossReported)
            errors.WriteLine($"Kickline.Host: the output could not be written ({guarded.failure}); what was to follow is lost");
        return guarded.lost && code == CliRunner.Ok ? CliRunner.Failed : code;
    }

    private static int RunGuarded(IReadOnlyList<string> args, OutputWriter output, OutputWriter error)
    {
        var root = new RootCommand("Kickline on this machine: boot and play the game, and look at what it keeps.")
        {
            PlayVerb.Create(),
            SaveVerb.Create(),
            EngineVerb.Create(),
            RankingVerb.Create(),
            LookVerb.Create(),
            CareerVerb.Create(),
        };
        // Each run takes its own pictures: a failure of an earlier run in this process (a test's) is not this one's.
        PictureFiles.Reset();
        return CliRunner.Run(root, args, output, error);
    }
}
