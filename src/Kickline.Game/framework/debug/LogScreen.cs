using System.Text;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The on-screen exception panel: shows the app version, and pops up with every exception's message and
/// stack trace once the first one arrives. Errors that are not exceptions do not count.
/// </summary>
/// <remarks>
/// Exceptions may be logged on any thread, and scene objects are touched on the main one alone, so the
/// handler only queues the text; the next frame's start adds it to <see cref="text"/> and shows
/// <see cref="root"/>. That runs whether or not this component's own object is shown, so the panel can
/// sit inside the root it reveals.
/// </remarks>
public sealed class LogScreen : Behaviour
{
    /// <summary>The panel's text.</summary>
    public Text? text;

    /// <summary>The panel, hidden until the first exception.</summary>
    public SceneObject? root;

    private readonly object _gate = new();
    private readonly StringBuilder _pending = new();
    private volatile bool _havePending;
    private bool _attached;
    private LogHandler? _handler;
    private Action? _frameHook;

    protected override void OnStart()
    {
        var config = ConfigManager.Instance.globalConfig;
        if (text is not null) text.text += "[" + config.applicationSetting.displayVersion + "]\n";
        root?.SetActive(false);
        if (!config.debugSetting.logToScreen) return;
        _handler = OnLogMessage;
        _frameHook = ApplyPending;
        Log.MessageReceived += _handler;
        Engine.FrameStarted += _frameHook;
        _attached = true;
    }

    private void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception) return;
        lock (_gate)
        {
            _pending.Append(condition).Append('\n').Append(stackTrace).Append('\n');
            _havePending = true;
        }
    }

    // Main thread, at the start of a frame.
    private void ApplyPending()
    {
        if (!_havePending || !EngineObject.IsAlive(this)) return;
        string added;
        lock (_gate)
        {
            added = _pending.ToString();
            _pending.Clear();
            _havePending = false;
        }
        if (text is not null) text.text += added;
        if (root is not null && !root.activeSelf) root.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (!_attached) return;
        Log.MessageReceived -= _handler;
        Engine.FrameStarted -= _frameHook;
        _attached = false;
    }
}
