using System.Numerics;
using System.Text;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// An on-screen list of the latest log entries (at most <see cref="qsize"/>), drawn in the right half of
/// the screen by the debug GUI. Entries from any thread are taken; the queue is locked for them.
/// </summary>
public sealed class LogToScreen : Behaviour
{
    /// <summary>The most entries kept.</summary>
    public uint qsize = 15;

    /// <summary>The entries, oldest first. Lock it to read it off the main thread.</summary>
    public readonly Queue<string> myLogQueue = new();

    /// <summary>Scroll position of the list, kept between GUI passes.</summary>
    public Vector2 scroll_pos;

    /// <summary>Where the last GUI pass put the list: the right half of the screen, full height.</summary>
    public Rect guiArea { get; private set; }

    private LogHandler? _handler;

    protected override void OnStart() => Log.Info("Started up logging.");

    protected override void OnEnable()
    {
        _handler ??= HandleLog;
        Log.MessageReceived += _handler;
    }

    protected override void OnDisable()
    {
        if (_handler is not null) Log.MessageReceived -= _handler;
    }

    private void HandleLog(string logString, string stackTrace, LogType type)
    {
        lock (myLogQueue)
        {
            myLogQueue.Enqueue("[" + TypeName(type) + "] : " + logString);
            if (type == LogType.Exception) myLogQueue.Enqueue(stackTrace);
            while (myLogQueue.Count > qsize) myLogQueue.Dequeue();
        }
    }

    internal static string TypeName(LogType type) => type switch
    {
        LogType.Error => "Error",
        LogType.Assert => "Assert",
        LogType.Warning => "Warning",
        LogType.Info => "Log",
        LogType.Exception => "Exception",
        _ => type.ToString(),
    };

    /// <summary>The list's one label: a line break, then the entries joined by line breaks, oldest first.</summary>
    public string labelText
    {
        get
        {
            var sb = new StringBuilder("\n");
            lock (myLogQueue) sb.AppendJoin('\n', myLogQueue);
            return sb.ToString();
        }
    }

    /// <summary>One debug GUI pass. Headless there is nothing to draw on; the area and the label are still worked out.</summary>
    public string OnGUI()
    {
        guiArea = new Rect(Screen.width / 2f, 0, Screen.width / 2f, Screen.height);
        return labelText;
    }
}
