using System.Numerics;
using System.Text;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// An on-screen list of the latest log entries (at most <see cref="qsize"/>), drawn in the right half of
/// the screen by the immediate-mode GUI pass. Entries from any thread are taken; the queue is locked for them.
/// </summary>
public sealed class LogToScreen : Behaviour, IDrawGUI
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

    // The label is drawn every frame but changes only with the log: it is built again only after an entry came.
    private string _label = "\n";
    private bool _labelStale;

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
            _labelStale = true;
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
            lock (myLogQueue)
            {
                if (_labelStale)
                {
                    var sb = new StringBuilder("\n");
                    sb.AppendJoin('\n', myLogQueue);
                    _label = sb.ToString();
                    _labelStale = false;
                }
                return _label;
            }
        }
    }

    /// <summary>One GUI pass: a scroll view over the right half of the screen holding the list's label.</summary>
    public void OnGUI()
    {
        var area = new Rect(Screen.width / 2f, 0, Screen.width / 2f, Screen.height);
        guiArea = area;
        scroll_pos = GUI.BeginScrollView(area, scroll_pos);
        GUI.Label(new Rect(0, 0, area.width, area.height), labelText);
        GUI.EndScrollView();
    }
}
