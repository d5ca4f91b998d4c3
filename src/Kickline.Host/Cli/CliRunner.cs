using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;

namespace Kickline.Cli;

/// <summary>
/// Runs a program's root command the same way for the host and the level tool: help and options come
/// from the parser; a command line that does not parse or validate is one line on the error stream and
/// <see cref="UsageError"/>, never the parser's wall of help text and never a stack trace.
/// </summary>
/// <remarks>Compiled into both programs (the level tool links this file), so it stays internal.</remarks>
internal static class CliRunner
{
    public const int Ok = 0;
    /// <summary>
    /// The command ran and failed: the files or the engine were not what was needed, or an answer it was given
    /// turned out not to fit what the game offered when it asked (what ran before it stays saved).
    /// </summary>
    public const int Failed = 1;
    /// <summary>The command line itself was wrong, refused before anything ran.</summary>
    public const int UsageError = 2;

    public static int Run(RootCommand root, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ParseResult parsed = root.Parse(args);
        // --help anywhere clears the errors and shows help instead, as a user who asks for help expects.
        if (parsed.Errors.Count > 0 && parsed.Action is ParseErrorAction)
        {
            string command = CommandPath(parsed);
            error.WriteLine($"{command}: {OneLine(FirstError(parsed))} (see {command} --help)");
            return UsageError;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>The writers that <see cref="Run"/> gave the invocation, for a command's action to print on.</summary>
    public static (TextWriter Output, TextWriter Error) Writers(ParseResult parsed) =>
        (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);

    // "Kickline.Host save list": the words the user typed up to the command that failed.
    private static string CommandPath(ParseResult parsed)
    {
        var names = new List<string>();
        for (SymbolResult? r = parsed.CommandResult; r is not null; r = r.Parent)
            if (r is CommandResult c) names.Add(c.Command.Name);
        names.Reverse();
        return string.Join(' ', names);
    }

    // A word the parser did not know says more than "a command is missing", which it also reports for
    // "save bogus"; and what is wrong with one value says more than what is wrong with the whole.
    private static string FirstError(ParseResult parsed)
    {
        if (parsed.UnmatchedTokens.Count > 0)
        {
            string quoted = "'" + parsed.UnmatchedTokens[0] + "'";
            foreach (var e in parsed.Errors)
                if (e.Message.Contains(quoted, StringComparison.Ordinal)) return e.Message;
        }
        foreach (var e in parsed.Errors)
            if (e.SymbolResult is OptionResult or ArgumentResult) return e.Message;
        return parsed.Errors[0].Message;
    }

    private static string OneLine(string message) => string.Join(' ', message.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
}
