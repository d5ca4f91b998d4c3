using System.Globalization;
using System.Text;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Copies the engine's log into one text file per start, in the "LogFile" folder of the temporary cache,
/// when the debug setting <c>logToFile</c> asks for it. Warnings are left out; every other entry is written
/// with its time and stack trace and flushed at once, so a crash loses nothing that was logged before it.
/// </summary>
/// <remarks>
/// The log hands entries over on whichever thread wrote them, one at a time under its own lock; the file
/// keeps that order, and a second lock inside <see cref="FileLogger"/> keeps the banners, which are written
/// outside the log, from cutting into an entry.
/// </remarks>
public sealed class LogTrackManager : PersistentSingleton<LogTrackManager>
{
    /// <summary>Days of older log files kept at start; nothing changes it, so each start keeps only its own file.</summary>
    public static int SaveDay = 0;

    /// <summary>Twenty-six hyphens on each side of an entry's time.</summary>
    internal const string EntryRule = "--------------------------";

    /// <summary>The writer of this start's file; none while the file log is off.</summary>
    public FileLogger? FileLogger;

    private LogHandler? _handler;

    /// <summary>The local clock of file names, banners and entry times; tests replace it.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>The file-name pattern: the start time to the second.</summary>
    public static string LogFileName => "{0:yyyy-MM-dd HH-mm-ss}.txt";

    /// <summary>The folder of the log files.</summary>
    public static string LogPath => AppFolders.temporaryCachePath + "/LogFile";

    /// <summary>
    /// Starts the file log when the debug settings ask for it. Start-up calls it once; a second call keeps
    /// the file and the subscription that the first one made.
    /// </summary>
    public void Init()
    {
        if (FileLogger is not null) return;
        if (!ConfigManager.Instance.globalConfig.debugSetting.logToFile) return;
        FileLogger = new FileLogger();
        _handler = LogMessage;
        Log.MessageReceived += _handler;
    }

    /// <summary>Writes one entry of the engine's log to the file; warnings are skipped. Never throws.</summary>
    public void LogMessage(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Warning) return;
        try
        {
            var logger = FileLogger;
            if (logger is null) return;
            var time = Now().ToString("HH:mm:ss.ffffff", CultureInfo.InvariantCulture);
            var entry = EntryRule + "[" + time + "]" + EntryRule + "\n"
                + SensitiveLogText.Apply(condition) + "\n" + SensitiveLogText.Apply(stackTrace);
            logger.Write(entry);
        }
        catch
        {
            // Logging about a failure to log would only come back here.
        }
    }

    /// <summary>Would open the log folder in a file browser; there is none to open.</summary>
    public void OpenFolder()
    {
    }

    /// <summary>Writes the shutdown banner and closes the file; nothing is written after it.</summary>
    private void Shutdown()
    {
        if (_handler is not null)
        {
            Log.MessageReceived -= _handler;
            _handler = null;
        }
        var logger = FileLogger;
        FileLogger = null;
        logger?.Close();
    }

    // Quitting does not destroy the persistent objects here, so the file is closed on the quit notice too.
    protected override void OnAppQuit() => Shutdown();

    protected override void OnDestroy() => Shutdown();
}

/// <summary>One start's log file: opened for appending when made, old files cleared away, start banner written.</summary>
public sealed class FileLogger
{
    /// <summary>The line of asterisks above and below a banner.</summary>
    internal const string BannerRule = "*********************************************************";

    internal const string NamePattern = "yyyy-MM-dd HH-mm-ss";

    public StreamWriter? fileWriter;

    /// <summary>The file-name format, <see cref="LogTrackManager.LogFileName"/>.</summary>
    public string filename;

    /// <summary>The log folder with one trailing '/'.</summary>
    public string filePath;

    /// <summary>When the current file was started (local time).</summary>
    public DateTime loginDateTime;

    private readonly object _gate = new();

    public FileLogger()
        : this(LogTrackManager.LogPath)
    {
    }

    internal FileLogger(string logPath)
    {
        filename = LogTrackManager.LogFileName;
        filePath = logPath.TrimEnd('/') + "/";
        StartNewFile();
        DeleteOldFile();
        Write(Banner("System Start at ", loginDateTime));
    }

    internal static string Banner(string title, DateTime at) =>
        BannerRule + "\n" + title + at.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + "\n" + BannerRule + "\n";

    /// <summary>The path of the file started at that time.</summary>
    internal string FileOf(DateTime at) => filePath + string.Format(CultureInfo.InvariantCulture, filename, at);

    /// <summary>Closes any open file and opens the one named by the current time, appending when it exists.</summary>
    public void StartNewFile()
    {
        lock (_gate)
        {
            CloseWriter();
            loginDateTime = LogTrackManager.Now();
            try
            {
                Directory.CreateDirectory(filePath);
                var stream = new FileStream(FileOf(loginDateTime), FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                fileWriter = new StreamWriter(stream, new UTF8Encoding(false));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                fileWriter = null;
                Log.Error($"The log file in \"{filePath}\" cannot be opened ({ex.Message}); the file log is off for this run");
            }
        }
    }

    /// <summary>
    /// Deletes the log files started before this one (less the kept days). Only files named by a start
    /// time are ours: anything else in the folder is left alone, and start-up goes on.
    /// </summary>
    public void DeleteOldFile()
    {
        string[] files;
        try
        {
            if (!Directory.Exists(filePath)) return;
            files = Directory.GetFiles(filePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The log folder \"{filePath}\" cannot be listed ({ex.Message}); old log files are kept");
            return;
        }
        var limit = loginDateTime.AddSeconds(-1).AddDays(-LogTrackManager.SaveDay);
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            if (!TryReadStartTime(name, out var startedAt))
            {
                Log.Warning($"Log folder: \"{TableMaps.Shown(name)}\" is not named by a start time and is left in place");
                continue;
            }
            if (startedAt >= limit) continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Old log file \"{TableMaps.Shown(name)}\" cannot be deleted: {ex.Message}");
            }
        }
    }

    internal static bool TryReadStartTime(string fileName, out DateTime startedAt)
    {
        startedAt = default;
        if (!fileName.EndsWith(".txt", StringComparison.Ordinal)) return false;
        return DateTime.TryParseExact(fileName[..^4], NamePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out startedAt);
    }

    /// <summary>Appends the text and a line break and flushes at once. Failures are swallowed: the entry is lost.</summary>
    public void Write(string content)
    {
        try
        {
            // The user may change the time zone or the language while the app runs; entry times follow.
            CultureInfo.CurrentCulture.ClearCachedData();
            TimeZoneInfo.ClearCachedData();
            lock (_gate)
            {
                var writer = fileWriter;
                if (writer?.BaseStream is not { CanWrite: true }) return;
                writer.Write(content);
                writer.Write('\n');
                writer.Flush();
            }
        }
        catch
        {
            // The log has nowhere to report its own failure.
        }
    }

    /// <summary>Writes the shutdown banner and closes the file. Later writes are dropped.</summary>
    public void Close()
    {
        lock (_gate)
        {
            if (fileWriter is null) return;
            Write(Banner("System Shutdown at ", LogTrackManager.Now()));
            CloseWriter();
        }
    }

    private void CloseWriter()
    {
        var writer = fileWriter;
        fileWriter = null;
        if (writer is null) return;
        try
        {
            writer.Flush();
            writer.Dispose();
        }
        catch
        {
            // A writer that cannot flush has nothing left to lose.
        }
    }
}

/// <summary>
/// Texts that must not reach the log file as they are (the user id): each registered text is replaced by
/// its stand-in wherever it appears in an entry. Registration and use are safe on any thread.
/// </summary>
internal static class SensitiveLogText
{
    private static readonly object _gate = new();
    private static volatile KeyValuePair<string, string>[] _pairs = Array.Empty<KeyValuePair<string, string>>();

    public static void Register(string secret, string shown)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (_gate)
        {
            foreach (var pair in _pairs)
                if (pair.Key == secret) return;
            var next = new KeyValuePair<string, string>[_pairs.Length + 1];
            _pairs.CopyTo(next, 0);
            next[^1] = new KeyValuePair<string, string>(secret, shown);
            _pairs = next;
        }
    }

    public static string Apply(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        var pairs = _pairs;
        foreach (var pair in pairs)
            if (text.Contains(pair.Key, StringComparison.Ordinal)) text = text.Replace(pair.Key, pair.Value, StringComparison.Ordinal);
        return text;
    }

    public static void ResetForTests()
    {
        lock (_gate) _pairs = Array.Empty<KeyValuePair<string, string>>();
    }
}
