using System.Diagnostics;

namespace Kickline.Platform;

/// <summary>The five kinds of log entry, from the most to the least severe.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Info = 3,
    Exception = 4,
}

/// <summary>One entry as subscribers receive it.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);

/// <summary>
/// The engine's log. Thread-safe: entries from any thread reach subscribers one at a time, in the
/// order they were written, each under one lock so that no entry is torn by another.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();
    private static LogHandler? _handlers;

    /// <summary>When false nothing is recorded.</summary>
    public static volatile bool Enabled = true;

    /// <summary>
    /// The least severe kind still recorded: entries whose kind sorts after it (see <see cref="LogType"/>)
    /// are dropped. Exceptions are always recorded while the log is enabled.
    /// </summary>
    public static LogType FilterLevel { get; set; } = LogType.Info;

    /// <summary>Raised once per recorded entry, on the thread that wrote it, under the log's lock.</summary>
    public static event LogHandler MessageReceived
    {
        add { lock (_gate) _handlers += value; }
        remove { lock (_gate) _handlers -= value; }
    }

    public static void Info(object? message) => Write(LogType.Info, message?.ToString() ?? "Null", null);
    public static void Warning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", null);
    public static void Error(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", null);

    public static void Exception(Exception ex) =>
        Write(LogType.Exception, ex.GetType().FullName + ": " + ex.Message, ex.StackTrace ?? string.Empty);

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message?.ToString() ?? "Assertion failed", null);
    }

    private static bool Passes(LogType type) =>
        type == LogType.Exception || Rank(type) <= Rank(FilterLevel);

    // Exception ranks with Error for filtering purposes.
    private static int Rank(LogType type) => type == LogType.Exception ? 0 : (int)type;

    private static void Write(LogType type, string message, string? stackTrace)
    {
        if (!Enabled || !Passes(type)) return;
        lock (_gate)
        {
            var handlers = _handlers;
            if (handlers == null) return;
            // Walking the stack costs more than the rest of an entry; do it only when a subscriber will read it.
            stackTrace ??= type is LogType.Error or LogType.Assert ? new StackTrace(2, false).ToString() : string.Empty;
            foreach (LogHandler h in handlers.GetInvocationList())
            {
                try { h(message, stackTrace, type); }
                catch { /* a broken subscriber must not break logging for the others */ }
            }
        }
    }

    /// <summary>Restores the defaults and drops every subscriber; for test isolation.</summary>
    public static void ResetForTests()
    {
        lock (_gate) _handlers = null;
        Enabled = true;
        FilterLevel = LogType.Info;
    }
}
