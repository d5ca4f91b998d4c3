using System.CommandLine;
using System.Globalization;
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
        var user = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = WithInvariantFormats(user);
        int code;
        try
        {
            code = RunGuarded(args, guarded, errors);
        }
        finally
        {
            CultureInfo.CurrentCulture = user;
        }
        if (guarded.lost && !guarded.lossReported)
            errors.WriteLine($"Kickline.Host: the output could not be written ({guarded.failure}); what was to follow is lost");
        return guarded.lost && code == CliRunner.Ok ? CliRunner.Failed : code;
    }

    /// <summary>
    /// The culture a run formats in: the user's, with numbers and dates written as the invariant culture writes
    /// them. What the host prints is read by people and by programs alike (a trace compared across machines, a
    /// swipe replayed from it), and it is built from a great many lines: one culture set where every verb starts
    /// covers all of them, the ones written tomorrow too, where a rule for each call leaves the next one to be
    /// forgotten. The rest stays the user's: the UI culture, which the game takes its language from, and the
    /// culture's name, collation and casing.
    /// </summary>
    /// <remarks>
    /// Set for the run's own flow: the threads and tasks the run starts take it with them, and a caller that runs
    /// verbs in its own process (a test) keeps its own culture around them.
    /// </remarks>
    internal static CultureInfo WithInvariantFormats(CultureInfo user)
    {
        var culture = (CultureInfo)user.Clone();
        culture.NumberFormat = CultureInfo.InvariantCulture.NumberFormat;
        culture.DateTimeFormat = CultureInfo.InvariantCulture.DateTimeFormat;
        return culture;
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
