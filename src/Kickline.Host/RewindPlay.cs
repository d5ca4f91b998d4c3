using System.Globalization;
using System.Numerics;
using Kickline.Game;
using Kickline.Platform;
using Kickline.StandIn.Sdk;

namespace Kickline.Host;

/// <summary>How the player answers a rewind offer.</summary>
public enum RewindChoice
{
    /// <summary>Takes it: the free or video button is tapped after a second; an interstitial is let count down.</summary>
    Take,

    /// <summary>Turns it down with the close button as soon as it shows.</summary>
    Decline,

    /// <summary>Leaves the dialog alone: a free or video offer declines itself, an interstitial starts by itself.</summary>
    Wait,
}

/// <summary>
/// The rewind offer as a player at the phone meets it: the dialog read once it is open (what it offers, and
/// why, from what the phone's SDK has ready), answered through its buttons after a look, or left alone. The
/// phone's side is told too: each request the game makes of the SDK for an ad and each answer as it arrives,
/// and the rewind itself (its start, its end with the touch it gives back). Frame-stamped through the trace.
/// </summary>
public sealed class RewindPlay : IDisposable
{
    /// <summary>Seconds the dialog is looked at before its button is tapped.</summary>
    public const float LookSeconds = 1f;

    /// <summary>Frames into the rewind's playback at which it is pictured: the glitch is on by then.</summary>
    public const int RewindPictureFrames = 10;

    /// <summary>The SDK's methods that are asked over and over by the screens; not worth a line each.</summary>
    private static readonly HashSet<string> Queries = new(StringComparer.Ordinal)
    {
        "isNetworkConnected", "hasRewardAd", "hasRewardedInterstitial", "getRemoteConfigString", "getRemoteConfigBoolean",
        "getRemoteConfigInt", "getRemoteConfigLong", "getRemoteConfigDouble",
    };

    private readonly Action<string> _say;
    // The rewarded video shown for this offer was cut short.
    private bool _videoCutShort;
    private readonly PlayTrace? _trace;
    private readonly RewindChoice _choice;
    private readonly object _group = new();
    private readonly object _lock = new();
    private readonly List<SdkAnswer> _due = new();
    private readonly List<string> _requests = new();

    private RewindHandlePanel? _panel;
    private float _openedAt;
    private bool _tapped;
    private bool _pictured;
    private int _shownSecond = -1;
    private int _rewindPictureAt = -1;
    private bool _rewinding;
    private bool _glitch;
    private float _tipOpenedAt = -1f;

    public RewindPlay(Action<string> say, RewindChoice choice, PlayTrace? trace = null)
    {
        _say = say;
        _choice = choice;
        _trace = trace;
        StandInSdk.Calls.Called += OnCalled;
        StandInSdk.Calls.Answered += OnAnswered;
        EventDispatcher.AddListener(UIEvent.PanelOpen, (Action<Type>)(t =>
        {
            if (t == typeof(RewindHandlePanel)) Opened();
            if (t == typeof(TipConfirmPanel)) _tipOpenedAt = Time.unscaledTime;
        }), 0, false, _group);
        Listen(EMatchEvent.HandleNeedRewind, a =>
        {
            bool cutShort = _videoCutShort;
            _videoCutShort = false;
            if (a.Length > 2 && a[2] is true) _say("the rewind is taken");
            // The player took the offer, but the video he watched for it was cut short: no rewind, whoever closed the dialog.
            else if (cutShort && _panel is { } q && !q.showRewardInter && q.time >= q.TimeWait)
                _say(string.Create(CultureInfo.InvariantCulture, $"no rewind: the video was cut short, and the dialog closed when its {q.TimeWait:0.#} s ran out"));
            else if (cutShort) _say("no rewind: the video was cut short, and the dialog closed");
            else if (_panel is { } p && !p.showRewardInter && p.time >= p.TimeWait) _say(string.Create(CultureInfo.InvariantCulture, $"the rewind is declined: the dialog's {p.TimeWait:0.#} s ran out"));
            else _say("the rewind is declined");
        });
        Listen(ELevelEvent.RewindStart, _ =>
        {
            _rewinding = true;
            _rewindPictureAt = Time.frameCount + RewindPictureFrames;
            _say("rewind starts: the play runs back");
        });
        Listen(ELevelEvent.RewindEnd, _ => _say("rewind ends"));
        Listen(EMatchEvent.PreTouchBallStartHandle, a =>
        {
            if (!_rewinding) return;
            _rewinding = false;
            string who = a.Length > 0 && a[0] is EngineMessage.MessageTouchBallStart m ? $"{PlayTrace.PlayerName(m.PlayerIndex)} has the ball again" : "the touch is back";
            // Counted as the touch pictures are named, so the line and the picture of the touch taken again agree.
            _say($"rewind back at {_trace?.TouchInPiece ?? "the lost touch"}: {who}");
        });
    }

    private void Listen(Enum e, Action<object?[]> handler) => EventDispatcher.AddListener(e, handler, 0, false, _group);

    public void Dispose()
    {
        StandInSdk.Calls.Called -= OnCalled;
        StandInSdk.Calls.Answered -= OnAnswered;
        EventDispatcher.RemoveGroup(_group);
    }

    private static bool Glitch() => PostProcessManager.HaveInstance && PostProcessManager.Instance.analogGlitch is { enabled: true };

    // The SDK is called on the game's thread, its answers recorded when they are sent; both are told at the
    // end of the frame, the answers in the frame they arrive.
    private void OnCalled(SdkCall call)
    {
        if (Queries.Contains(call.Method) || call.Method.StartsWith("trackEvent", StringComparison.Ordinal)) return;
        var args = new List<string>();
        foreach (var a in call.Args) args.Add(a switch { null => "null", string s => "\"" + s + "\"", IFormattable f => f.ToString(null, CultureInfo.InvariantCulture), _ => a.ToString() ?? "" });
        lock (_lock) _requests.Add($"SDK request: {call.Method}({string.Join(", ", args)})");
    }

    private void OnAnswered(SdkAnswer answer)
    {
        lock (_lock) _due.Add(answer);
    }

    /// <summary>Injects what the player does at the dialog in the coming frame.</summary>
    public void BeforeFrame()
    {
        CloseTip();
        var panel = _panel;
        if (panel is null) return;
        if (!EngineObject.IsAlive(panel) || !UIManager.HaveInstance || !ReferenceEquals(UIManager.Instance.GetPanel<RewindHandlePanel>(), panel))
        {
            _panel = null;
            return;
        }
        if (panel.showRewardInter && panel.shownSecond != _shownSecond && panel.shownSecond > 0)
        {
            _shownSecond = panel.shownSecond;
            _say($"the interstitial starts in {_shownSecond.ToString(CultureInfo.InvariantCulture)} s");
        }
        if (Time.unscaledTime - _openedAt < LookSeconds - 1e-4f) return;
        // Pictured as the player reads it, before his answer.
        if (!_pictured)
        {
            _pictured = true;
            _trace?.Picture("rewind-dialog");
        }
        if (_tapped || _choice == RewindChoice.Wait) return;
        SceneObject? button = _choice == RewindChoice.Decline ? panel.CloseNode
            : panel.free ? panel.FreeNode
            : panel.showRewardVideo ? panel.VideoNode
            : null; // the interstitial is let count down
        if (button is null || !button.activeInHierarchy) return;
        _tapped = true;
        var at = AutoPlayer.Tap(button);
        string what = button == panel.CloseNode ? "close (restart)" : button == panel.FreeNode ? "free rewind" : "video";
        _say(string.Create(CultureInfo.InvariantCulture, $"tap on the rewind dialog's {what} button at ({at.X:0}, {at.Y:0})"));
    }

    // A tip the video button opened (no network, no ad) is read and closed with its OK button.
    private void CloseTip()
    {
        if (_tipOpenedAt < 0f || Time.unscaledTime - _tipOpenedAt < LookSeconds - 1e-4f) return;
        _tipOpenedAt = -1f;
        var tip = UIManager.HaveInstance ? UIManager.Instance.GetPanel<TipConfirmPanel>() : null;
        if (tip?.GetComponentInChildren<Button>() is not { } ok) return;
        _trace?.Picture("rewind-tip");
        var at = AutoPlayer.Tap(ok.sceneObject);
        _say(string.Create(CultureInfo.InvariantCulture, $"tap on the tip \"{tip.messageText?.key}\"'s OK button at ({at.X:0}, {at.Y:0})"));
    }

    /// <summary>After each frame: the SDK's traffic of the frame, and the picture during the rewind.</summary>
    public void AfterFrame()
    {
        lock (_lock)
        {
            foreach (var line in _requests) _say(line);
            _requests.Clear();
            for (int i = 0; i < _due.Count; i++)
            {
                if (_due[i].DueFrame > Time.frameCount) continue;
                _say($"SDK answer: {_due[i].Method} \"{_due[i].Text}\"");
                // A reward's result other than 0 is a video cut short: the player earned no rewind by it.
                if (_due[i].Method == "onReceiveReward" && !_due[i].Text.StartsWith("0|", StringComparison.Ordinal))
                {
                    _videoCutShort = true;
                    _say("the video was cut short before its end: it earns no rewind");
                }
                _due.RemoveAt(i--);
            }
        }
        if (Glitch() != _glitch)
        {
            _glitch = !_glitch;
            _say(_glitch ? "the rewind's glitch is on the screen" : "the rewind's glitch is off");
        }
        if (_rewindPictureAt >= 0 && Time.frameCount >= _rewindPictureAt)
        {
            _rewindPictureAt = -1;
            _trace?.Picture("rewind");
        }
    }

    private void Opened()
    {
        var panel = UIManager.HaveInstance ? UIManager.Instance.GetPanel<RewindHandlePanel>() : null;
        if (panel is null) return;
        _panel = panel;
        _videoCutShort = false;
        _openedAt = Time.unscaledTime;
        _tapped = false;
        _pictured = false;
        _shownSecond = -1;
        var phone = StandInSdk.Script;
        string why = panel.free && IsLevelOne() ? "level 1 rewinds for free"
            : panel.free ? "online with no ad ready"
            : panel.showRewardVideo && !phone.Online ? "offline: the video button shows its network line"
            : panel.showRewardVideo ? "a video is ready"
            : "no video ready, an interstitial is";
        bool paused = MatchManager.currentMatchHandler is { gamePause: true };
        _say($"rewind offered: {panel.OfferName} ({why}){(paused ? ", the match stands paused" : "")}; the player {(_choice switch { RewindChoice.Take => "takes it", RewindChoice.Decline => "declines it", _ => "leaves the dialog alone" })}");
    }

    private static bool IsLevelOne() => MatchManager.currentMatchHandler is { } h && (h.levelConfig is { } row ? row.id == 1 : h.levelId == "1");

    /// <summary>The phone's SDK for an <c>--ad</c> word: what it has ready and how a shown ad ends.</summary>
    public static SdkScript AdScript(string ad)
    {
        var script = new SdkScript();
        switch (ad)
        {
            case "granted":
                script.VideoReady = true;
                script.Then = AdOutcome.Granted;
                break;
            case "declined":
                script.VideoReady = true;
                script.Then = AdOutcome.Declined;
                break;
            case "silent":
                script.VideoReady = true;
                script.Then = AdOutcome.Silent;
                break;
            case "offline":
                script.Online = false;
                break;
        }
        return script;
    }

    /// <summary>The words <c>--ad</c> takes.</summary>
    public static readonly string[] AdWords = ["granted", "declined", "not-loaded", "offline", "silent"];
}
