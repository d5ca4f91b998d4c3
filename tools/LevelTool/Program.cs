/*
 * Builds a command tree of build, check and dump and hands it with the arguments to CliRunner.
 * Validators on the options and arguments reject bad paths and flag combinations, so the actions
 * can rely on what they checked. The actions do their work through LevelSourceCompiler, inside
 * Guarded, which turns file errors into a failed exit code. Results go to the output writer,
 * problems and notes to the error writer.
 */
using System.CommandLine;
using Google.Protobuf;
using Kickline.Cli;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.LevelTool;

/// <summary>
/// Level files from their sources and back:
///   build  [--src DIR] [--data DIR]   compile content/levels-src into content/StreamingAssets/Proto
///   check  [--src DIR] [--data DIR]   verify that the binaries equal what the sources make (writes nothing)
///   dump   FILE [--level|--piece]     print a level or piece file as JSON
/// Exit code 0 on success, 1 when problems were found, 2 for a bad command line.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command line, printing on the writers given; answers the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // The tree is made anew on each call, so runs in one process share no options or parse
        // results.
        var root = new RootCommand("Turns level sources (Protocol Buffers JSON) into level files, checks them, and dumps level files back.")
        {
            SourcesCommand("build", "compile the level sources into the data folder, rewriting only the files that change", write: true),
            SourcesCommand("check", "check that the data folder's level files equal what the sources make (writes nothing)", write: false),
            DumpCommand(),
        };
        return CliRunner.Run(root, args, output, error);
    }

    /// <summary>
    /// Makes both build and check, which differ only in what the write flag picks: the check on
    /// --data, the compiler call and the summary line.
    /// </summary>
    private static Command SourcesCommand(string name, string description, bool write)
    {
        var src = new Option<string>("--src") { Description = "the level sources (default: content/levels-src)", HelpName = "DIR" }
            .Validate(PathUse.FolderToRead);
        // Only build needs to write here; check is content with a folder it can read.
        var data = new Option<string>("--data") { Description = "the data folder that holds Proto/ (default: content/StreamingAssets)", HelpName = "DIR" }
            .Validate(write ? PathUse.FolderToWrite : PathUse.FolderToRead);
        var command = new Command(name, description) { src, data };
        command.SetAction(parsed =>
        {
            var (output, error) = CliRunner.Writers(parsed);
            string content = AppFolders.FindContentRoot();
            // A given relative path is resolved against the current directory, a missing one
            // against the content root. The full paths appear in the summary, so the user sees
            // which folders were used.
            string srcDir = Path.GetFullPath(parsed.GetValue(src) ?? Path.Combine(content, "levels-src"));
            string dataDir = Path.GetFullPath(parsed.GetValue(data) ?? Path.Combine(content, "StreamingAssets"));
            return Guarded(error, () =>
            {
                LevelToolReport report = write ? LevelSourceCompiler.Build(srcDir, dataDir) : LevelSourceCompiler.Check(srcDir, dataDir);
                // Problems come back in the report and not as exceptions, so all of them are
                // listed and the summary still follows.
                foreach (string problem in report.Problems) error.WriteLine("error: " + problem);
                output.WriteLine(write
                    ? $"build: {report.SourceCount} sources, {report.Written} files written, {report.Problems.Count} problems ({srcDir} -> {dataDir})"
                    : $"check: {report.SourceCount} sources, {report.Problems.Count} problems ({srcDir} against {dataDir})");
                return report.Ok ? CliRunner.Ok : CliRunner.Failed;
            });
        });
        return command;
    }

    /// <summary>
    /// Settles whether the file is a level or a piece before any byte is read: a flag decides,
    /// otherwise the file name.
    /// </summary>
    private static Command DumpCommand()
    {
        var file = new Argument<string>("FILE") { Description = "a level (lv*.pb) or piece (piece*.pb) file" }.Validate(PathUse.FileToRead);
        var level = new Option<bool>("--level") { Description = "read FILE as a level file, whatever its name" };
        var piece = new Option<bool>("--piece") { Description = "read FILE as a piece file, whatever its name" };
        var command = new Command("dump", "print a level or piece file as JSON, with the proto field names") { file, level, piece };
        // On the argument, not the command: a command's error would hide what is wrong with the path itself.
        file.Validators.Add(result =>
        {
            // Stays silent when the path already has an error, or when a flag makes the name
            // irrelevant.
            if (result.Errors.Any() || result.GetValue(level) || result.GetValue(piece)) return;
            string? f = result.GetValueOrDefault<string>();
            if (f is not null && LevelSourceCompiler.KindOfFile(f) is null)
                result.AddError($"cannot tell from the name whether {f} is a level or a piece; add --level or --piece");
        });
        // Sits on the command because it concerns two options. With both flags set the name check
        // above returns early, so the user sees this error alone.
        command.Validators.Add(result =>
        {
            if (result.GetValue(level) && result.GetValue(piece)) result.AddError("--level and --piece exclude each other");
        });
        command.SetAction(parsed =>
        {
            var (output, error) = CliRunner.Writers(parsed);
            string path = parsed.GetValue(file)!;
            // The flag wins over the name: lv1.pb with --piece is read as a piece. The last branch
            // may take the value unchecked, because the validator on the argument has refused
            // names without a kind.
            LevelFileKind kind = parsed.GetValue(level) ? LevelFileKind.Level
                : parsed.GetValue(piece) ? LevelFileKind.Piece
                : LevelSourceCompiler.KindOfFile(path)!.Value;
            return Guarded(error, () => Dump(path, kind, output, error));
        });
        return command;
    }

    private static int Dump(string file, LevelFileKind kind, TextWriter output, TextWriter error)
    {
        // A failed read comes back as a status with a reason, so it is reported here and not
        // through Guarded.
        if (SafeFile.TryReadAllBytes(file, out var bytes, out var failure) != SafeFileStatus.Ok)
        {
            error.WriteLine($"error: {file}: {failure}");
            return CliRunner.Failed;
        }
        try
        {
            output.WriteLine(LevelSourceCompiler.ToJson(kind, bytes));
            // Bytes the schema does not know are no failure: the note goes to the error writer,
            // which keeps the output pure JSON, and the exit code stays Ok.
            int unknown = LevelSourceCompiler.UnknownFieldBytes(kind, bytes);
            if (unknown > 0)
                error.WriteLine($"note: {unknown} bytes of fields that the schema does not know are not shown");
            return CliRunner.Ok;
        }
        catch (InvalidProtocolBufferException ex)
        {
            // Reached when the bytes do not parse as the chosen kind. Protocol Buffers skips
            // unknown fields, so a file of the wrong kind may also parse and show up only in the
            // note above.
            error.WriteLine($"error: {file} is not a {(kind == LevelFileKind.Level ? "level" : "piece")} file: {ex.Message}");
            return CliRunner.Failed;
        }
    }

    // A folder that passed its check can still refuse a file inside it.
    private static int Guarded(TextWriter error, Func<int> work)
    {
        // Catches just the two kinds of exception that file access raises, as neither derives from
        // the other; anything else passes on to the caller.
        try
        {
            return work();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("error: " + ex.Message);
            return CliRunner.Failed;
        }
    }
}
