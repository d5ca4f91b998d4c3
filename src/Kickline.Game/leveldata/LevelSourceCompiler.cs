using Google.Protobuf;
using Kickline.Platform;
using LevelMessage;

namespace Kickline.Game;

/// <summary>The two kinds of file that describe a level.</summary>
public enum LevelFileKind
{
    Level,
    Piece,
}

/// <summary>One level source: its kind, its id and where it lives and goes.</summary>
/// <param name="SourceFile">Full path of the JSON source.</param>
/// <param name="SourceName">The source's path relative to the source root, for messages ("levels/lv1.json").</param>
/// <param name="DataPath">The binary's path inside the data folder ("Proto/levels/lv1.pb").</param>
public sealed record LevelSource(LevelFileKind Kind, string Id, string SourceFile, string SourceName, string DataPath);

/// <summary>What a build or a check found: the number of sources, the files written, and every problem.</summary>
public sealed class LevelToolReport
{
    public int SourceCount { get; internal set; }
    public int Written { get; internal set; }
    public List<string> Problems { get; } = new();
    public bool Ok => Problems.Count == 0;
}

/// <summary>
/// Turns level sources (Protocol Buffers JSON, as a designer writes them) into the binary level and piece
/// files of the data folder, checks that the committed binaries are what their sources make, and prints a
/// binary back as JSON. Sources live under "levels/lv{id}.json" and "levelPieces/piece{id}.json" of the source
/// root; the binaries go to the paths that <see cref="LevelConfigLoader"/> reads.
/// </summary>
public static class LevelSourceCompiler
{
    public const string LevelSourceFolder = "levels";
    public const string PieceSourceFolder = "levelPieces";
    private const string LevelPrefix = "lv";
    private const string PiecePrefix = "piece";

    // Unknown field names are refused rather than skipped: a misspelt field would otherwise vanish silently.
    private static readonly JsonParser SourceParser = new(JsonParser.Settings.Default.WithIgnoreUnknownFields(false));

    // Proto field names, as the sources are written, so that a dump can be saved as a source again.
    private static readonly JsonFormatter DumpFormatter =
        new(JsonFormatter.Settings.Default.WithPreserveProtoFieldNames(true).WithIndentation("  "));

    /// <summary>Parses one source. Throws <see cref="InvalidJsonException"/> or <see cref="InvalidProtocolBufferException"/>.</summary>
    public static IMessage ParseSource(LevelFileKind kind, string json) => kind switch
    {
        LevelFileKind.Level => SourceParser.Parse<LevelConfig>(json),
        _ => SourceParser.Parse<LevelPieceConfig>(json),
    };

    /// <summary>The binary file that a source makes. Throws as <see cref="ParseSource"/> does.</summary>
    public static byte[] Compile(LevelFileKind kind, string json) => ParseSource(kind, json).ToByteArray();

    /// <summary>A binary level or piece file as JSON with the proto field names. Throws <see cref="InvalidProtocolBufferException"/>.</summary>
    public static string ToJson(LevelFileKind kind, byte[] bytes) => DumpFormatter.Format(ParseBinary(kind, bytes));

    /// <summary>
    /// The number of bytes of <paramref name="bytes"/> that carry fields the schema does not know; a dump
    /// cannot show them, so the tool says so.
    /// </summary>
    public static int UnknownFieldBytes(LevelFileKind kind, byte[] bytes)
    {
        IMessage kept = ParseBinary(kind, bytes);
        IMessage known = kind == LevelFileKind.Level
            ? LevelConfig.Parser.WithDiscardUnknownFields(true).ParseFrom(bytes)
            : LevelPieceConfig.Parser.WithDiscardUnknownFields(true).ParseFrom(bytes);
        return kept.CalculateSize() - known.CalculateSize();
    }

    private static IMessage ParseBinary(LevelFileKind kind, byte[] bytes) => kind == LevelFileKind.Level
        ? LevelConfig.Parser.ParseFrom(bytes)
        : LevelPieceConfig.Parser.ParseFrom(bytes);

    /// <summary>The kind of a binary or source file from its name ("lv12.pb", "piece121.json"), or null.</summary>
    public static LevelFileKind? KindOfFile(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        if (name.StartsWith(PiecePrefix, StringComparison.Ordinal)) return LevelFileKind.Piece;
        if (name.StartsWith(LevelPrefix, StringComparison.Ordinal)) return LevelFileKind.Level;
        return null;
    }

    /// <summary>
    /// Every source under <paramref name="sourceRoot"/>, levels first, each in ordinal name order. JSON files
    /// whose names are not a level or piece source with a safe id are problems, not sources.
    /// </summary>
    public static List<LevelSource> FindSources(string sourceRoot, List<string> problems)
    {
        var sources = new List<LevelSource>();
        Collect(LevelFileKind.Level, LevelSourceFolder, LevelPrefix);
        Collect(LevelFileKind.Piece, PieceSourceFolder, PiecePrefix);
        return sources;

        void Collect(LevelFileKind kind, string folder, string prefix)
        {
            string dir = Path.Combine(sourceRoot, folder);
            if (!Directory.Exists(dir))
            {
                problems.Add($"{folder}/: folder not found under {sourceRoot}");
                return;
            }
            string[] files = Directory.GetFiles(dir, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string file in files)
            {
                string name = Path.GetFileNameWithoutExtension(file);
                string sourceName = folder + "/" + Path.GetFileName(file);
                string id = name.StartsWith(prefix, StringComparison.Ordinal) ? name[prefix.Length..] : string.Empty;
                string? dataPath = kind == LevelFileKind.Level ? LevelConfigLoader.LevelPath(id) : LevelConfigLoader.PiecePath(id);
                if (dataPath is null)
                {
                    problems.Add($"{sourceName}: not a {(kind == LevelFileKind.Level ? "level" : "piece")} source name " +
                                 $"(\"{prefix}<id>.json\", id {(kind == LevelFileKind.Level ? "digits only" : "letters, digits, '_' or '-'")})");
                    continue;
                }
                sources.Add(new LevelSource(kind, id, file, sourceName, dataPath));
            }
        }
    }

    /// <summary>Compiles every source into <paramref name="dataRoot"/>, rewriting (atomically) only the files that change.</summary>
    public static LevelToolReport Build(string sourceRoot, string dataRoot) => Run(sourceRoot, dataRoot, write: true);

    /// <summary>
    /// Checks, writing nothing, that every source compiles, that every binary equals what its source makes,
    /// that no binary lacks a source, and that every piece a level lists has a source.
    /// </summary>
    public static LevelToolReport Check(string sourceRoot, string dataRoot) => Run(sourceRoot, dataRoot, write: false);

    private static LevelToolReport Run(string sourceRoot, string dataRoot, bool write)
    {
        var report = new LevelToolReport();
        List<LevelSource> sources = FindSources(sourceRoot, report.Problems);
        report.SourceCount = sources.Count;

        var pieceIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (LevelSource s in sources)
            if (s.Kind == LevelFileKind.Piece) pieceIds.Add(s.Id);

        var produced = new HashSet<string>(StringComparer.Ordinal);
        foreach (LevelSource source in sources)
        {
            string target = Path.GetFullPath(Path.Combine(dataRoot, source.DataPath));
            produced.Add(target);

            // A source or a binary that is a FIFO, a device, a folder or huge is a problem like any other,
            // never a hang or a read of the whole device.
            if (SafeFile.TryReadAllText(source.SourceFile, out string json, out string failure) != SafeFileStatus.Ok)
            {
                report.Problems.Add($"{source.SourceName}: {failure}");
                continue;
            }
            IMessage message;
            byte[] bytes;
            try
            {
                message = ParseSource(source.Kind, json);
                bytes = message.ToByteArray();
            }
            catch (Exception ex) when (ex is InvalidJsonException or InvalidProtocolBufferException)
            {
                report.Problems.Add($"{source.SourceName}: {ex.Message}");
                continue;
            }

            if (message is LevelConfig level) CheckPieceReferences(source, level, pieceIds, report.Problems);

            byte[]? existing = null;
            switch (SafeFile.TryReadAllBytes(target, out byte[] found, out failure))
            {
                case SafeFileStatus.Ok:
                    existing = found;
                    break;
                case SafeFileStatus.Missing:
                    break;
                default:
                    // Never written over: what is there is not a level file of ours.
                    report.Problems.Add($"{source.DataPath}: {failure}");
                    continue;
            }
            bool same = existing is not null && existing.AsSpan().SequenceEqual(bytes);
            if (same) continue;
            if (write)
            {
                AtomicFile.WriteAllBytes(target, bytes);
                report.Written++;
            }
            else
            {
                report.Problems.Add(existing is null
                    ? $"{source.DataPath}: missing; run the build"
                    : $"{source.DataPath}: differs from {source.SourceName}; run the build");
            }
        }

        ReportBinariesWithoutSource(dataRoot, LevelFileKind.Level, produced, report.Problems);
        ReportBinariesWithoutSource(dataRoot, LevelFileKind.Piece, produced, report.Problems);
        return report;
    }

    private static void CheckPieceReferences(LevelSource source, LevelConfig level, HashSet<string> pieceIds, List<string> problems)
    {
        for (int i = 0; i < level.LevelPieceConfigBases.Count; i++)
        {
            string id = level.LevelPieceConfigBases[i].LevelPieceId;
            if (!pieceIds.Contains(id))
                problems.Add($"{source.SourceName}: entry {i} names piece \"{id}\", which has no source");
        }
    }

    // A binary left behind by a deleted source would still ship; the build never deletes, it says so.
    private static void ReportBinariesWithoutSource(string dataRoot, LevelFileKind kind, HashSet<string> produced, List<string> problems)
    {
        string sample = kind == LevelFileKind.Level ? Consts.levelIdString : Consts.levelPieceIdString;
        string dir = Path.GetFullPath(Path.Combine(dataRoot, Path.GetDirectoryName(sample)!));
        if (!Directory.Exists(dir)) return;
        string[] files = Directory.GetFiles(dir, "*.pb");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            if (produced.Contains(Path.GetFullPath(file))) continue;
            problems.Add($"{Path.GetRelativePath(dataRoot, file).Replace('\\', '/')}: no source; delete it or add its source");
        }
    }
}
