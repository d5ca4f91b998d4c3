using Google.Protobuf;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.LevelTool;

/// <summary>
/// Level files from their sources and back:
///   build  [--src DIR] [--data DIR]   compile content/levels-src into content/StreamingAssets/Proto
///   check  [--src DIR] [--data DIR]   verify that the binaries equal what the sources make (writes nothing)
///   dump   FILE [--level|--piece]      print a level or piece file as JSON
/// Exit code 0 on success, 1 when problems were found, 2 for a bad command line.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: LevelTool build [--src DIR] [--data DIR]\n" +
        "       LevelTool check [--src DIR] [--data DIR]\n" +
        "       LevelTool dump FILE [--level|--piece]\n" +
        "  --src   level sources (default: content/levels-src)\n" +
        "  --data  the data folder that holds Proto/ (default: content/StreamingAssets)";

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            return args[0] switch
            {
                "build" => BuildOrCheck(args, write: true),
                "check" => BuildOrCheck(args, write: false),
                "dump" => Dump(args),
                _ => Bad($"unknown command \"{args[0]}\""),
            };
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 1;
        }
        catch (UnauthorizedAccessException ex)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 1;
        }
    }

    private static int BuildOrCheck(string[] args, bool write)
    {
        string content = AppFolders.FindContentRoot();
        string src = Path.Combine(content, "levels-src");
        string data = Path.Combine(content, "StreamingAssets");
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--src" when i + 1 < args.Length: src = Path.GetFullPath(args[++i]); break;
                case "--data" when i + 1 < args.Length: data = Path.GetFullPath(args[++i]); break;
                default: return Bad($"unexpected argument \"{args[i]}\"");
            }
        }

        LevelToolReport report = write ? LevelSourceCompiler.Build(src, data) : LevelSourceCompiler.Check(src, data);
        foreach (string problem in report.Problems) Console.Error.WriteLine("error: " + problem);
        Console.WriteLine(write
            ? $"build: {report.SourceCount} sources, {report.Written} files written, {report.Problems.Count} problems ({src} -> {data})"
            : $"check: {report.SourceCount} sources, {report.Problems.Count} problems ({src} against {data})");
        return report.Ok ? 0 : 1;
    }

    private static int Dump(string[] args)
    {
        string? file = null;
        LevelFileKind? kind = null;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--level": kind = LevelFileKind.Level; break;
                case "--piece": kind = LevelFileKind.Piece; break;
                default:
                    if (file is not null) return Bad($"unexpected argument \"{args[i]}\"");
                    file = args[i];
                    break;
            }
        }
        if (file is null) return Bad("dump needs a file");
        kind ??= LevelSourceCompiler.KindOfFile(file);
        if (kind is null) return Bad($"cannot tell from the name whether {file} is a level or a piece; add --level or --piece");

        byte[] bytes = File.ReadAllBytes(file);
        try
        {
            Console.WriteLine(LevelSourceCompiler.ToJson(kind.Value, bytes));
            int unknown = LevelSourceCompiler.UnknownFieldBytes(kind.Value, bytes);
            if (unknown > 0)
                Console.Error.WriteLine($"note: {unknown} bytes of fields that the schema does not know are not shown");
            return 0;
        }
        catch (InvalidProtocolBufferException ex)
        {
            Console.Error.WriteLine($"error: {file} is not a {(kind == LevelFileKind.Level ? "level" : "piece")} file: {ex.Message}");
            return 1;
        }
    }

    private static int Bad(string message)
    {
        Console.Error.WriteLine("error: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
