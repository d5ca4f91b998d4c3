using System.Globalization;
using Kickline.Platform;

namespace Kickline.StandIn.Sdk;

/// <summary>One static call the game made to the SDK's Android class: the method and its arguments as passed.</summary>
public sealed record SdkCall(string Method, IReadOnlyList<object?> Args)
{
    /// <summary>The argument at a position as text; none when it was null or is missing.</summary>
    public string? Text(int index) => index < Args.Count ? Args[index] as string : null;
}

/// <summary>One message the stand-in SDK sent back to the game's listener, and the frame it is due at.</summary>
public sealed record SdkAnswer(string Method, string Text, int DueFrame);

/// <summary>
/// What the SDK was asked, in order, and what it answered. A listener hears each call as it is made, on the
/// caller's thread (the game's main thread), after it is recorded; and each answer as it is queued.
/// </summary>
public sealed class SdkCallRecord
{
    private readonly object _gate = new();
    private readonly List<SdkCall> _calls = new();
    private readonly List<SdkAnswer> _answers = new();

    /// <summary>Heard once per call, after it is recorded.</summary>
    public event Action<SdkCall>? Called;

    /// <summary>Heard once per answer, when it is queued for the listener.</summary>
    public event Action<SdkAnswer>? Answered;

    /// <summary>A copy of the calls so far.</summary>
    public IReadOnlyList<SdkCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    /// <summary>A copy of the answers queued so far.</summary>
    public IReadOnlyList<SdkAnswer> Answers
    {
        get { lock (_gate) return _answers.ToArray(); }
    }

    /// <summary>The calls of one method, in order.</summary>
    public IReadOnlyList<SdkCall> Of(string method)
    {
        lock (_gate) return _calls.FindAll(c => c.Method == method);
    }

    public void Clear()
    {
        lock (_gate)
        {
            _calls.Clear();
            _answers.Clear();
        }
    }

    internal void Add(SdkCall call)
    {
        lock (_gate) _calls.Add(call);
        Called?.Invoke(call);
    }

    internal void Add(SdkAnswer answer)
    {
        lock (_gate) _answers.Add(answer);
        Answered?.Invoke(answer);
    }
}

/// <summary>The stand-in SDK as the host and the tests reach it: its class name, its script and its record.</summary>
public static class StandInSdk
{
    public const string ClassName = OrrinSdk.ClassName;

    /// <summary>The scene object the SDK's messages are addressed to.</summary>
    public const string ListenerObject = "VelkSdkListener";

    /// <summary>What the game asked of the stand-in SDK and what it answered; kept across registrations, cleared only on request.</summary>
    public static SdkCallRecord Calls { get; } = new();

    // After the record: static fields start in the order they are written.
    private static readonly OrrinSdk Sdk = new(Calls);

    internal static IAndroidClass AndroidClass => Sdk;

    /// <summary>How the stand-in behaves; replace it with <see cref="Use"/>, change it in place, or put it back with <see cref="Reset"/>.</summary>
    public static SdkScript Script => Sdk.Script;

    /// <summary>Behaves by this script from now on.</summary>
    public static void Use(SdkScript script) => Sdk.Script = script;

    /// <summary>A fresh default script and an empty record.</summary>
    public static void Reset()
    {
        Sdk.Script = new SdkScript();
        Calls.Clear();
    }

    /// <summary>
    /// Turns the network on or off; a change is told to the game by "onNetworkChanged" (1 online, 0 offline)
    /// at the next frame, as a phone does.
    /// </summary>
    public static void SetNetwork(bool online) => Sdk.SetNetwork(online);

    /// <summary>Sends any listener message by hand, <paramref name="frames"/> frames from now (at least the next frame).</summary>
    public static void Send(string method, string text, int frames = 1) => Sdk.Answer(method, text, frames);
}

/// <summary>
/// The maker's SDK class "com.android.client.Orrin" as a script says it behaves. Every static call is
/// recorded. The queries answer from the script; a show request takes the next outcome and plays it as
/// messages to "VelkSdkListener", always at a later frame, never inside the call: the game's own code runs
/// between the request and its answer, as on a phone.
/// </summary>
internal sealed class OrrinSdk(SdkCallRecord record) : IAndroidClass
{
    public const string ClassName = "com.android.client.Orrin";

    private const int VideoKind = 2;
    private const int InterstitialKind = 1;

    public SdkScript Script { get; set; } = new();

    public object? CallStatic(string method, object?[] args)
    {
        args ??= Array.Empty<object?>();
        record.Add(new SdkCall(method, (object?[])args.Clone()));
        var script = Script;
        switch (method)
        {
            case "onCreate":
                if (script.FailOnCreate) throw new InvalidOperationException("the SDK failed to start (scripted)");
                if (script.ServerExtraFrames is int after && after >= 0)
                    Answer("onReceiveServerExtra", script.ServerExtra, after);
                for (int i = 0; i < script.Messages.Count; i++)
                {
                    var m = script.Messages[i];
                    Answer(m.Method, m.Text, m.Frames);
                }
                return null;
            case "isNetworkConnected":
                return script.Online;
            case "hasRewardAd":
                return script.VideoReady;
            case "hasRewardedInterstitial":
                return script.InterstitialReady;
            case "getRemoteConfigString":
                return ArgText(args, 0) is { } key && script.RemoteStrings.TryGetValue(key, out var text) ? text : "";
            case "showRewardAd":
                Show(script, script.VideoReady, VideoKind, "onVideoAdClosed", args);
                return null;
            case "showRewardedInterstitial":
                Show(script, script.InterstitialReady, InterstitialKind, "onFullAdClosed", args);
                return null;
            default:
                return null;
        }
    }

    public void SetNetwork(bool online)
    {
        var script = Script;
        if (script.Online == online) return;
        script.Online = online;
        Answer("onNetworkChanged", online ? "1" : "0", 1);
    }

    public void Answer(string method, string text, int frames)
    {
        AndroidBridge.SendMessage(StandInSdk.ListenerObject, method, text, frames);
        record.Add(new SdkAnswer(method, text, AndroidBridge.FrameAfter(frames)));
    }

    private void Show(SdkScript script, bool ready, int kind, string closedMessage, object?[] args)
    {
        string tag = ArgText(args, 0) ?? "";
        string id = args.Length > 1 && args[1] is int n ? n.ToString(CultureInfo.InvariantCulture) : "-1";
        if (!ready)
        {
            // Nothing loaded: the SDK turns the request down at once (next frame), showing nothing.
            Answer("onReceiveReward", "1|" + id + "|" + tag, 1);
            return;
        }
        var outcome = script.NextOutcome();
        if (outcome == AdOutcome.Silent) return;
        // Saturated: an ad of int.MaxValue frames never ends; it must not wrap round to one that ends at once.
        int end = (int)Math.Min(int.MaxValue, 1L + Math.Max(0, script.AdFrames));
        Answer("onAdShow", kind.ToString(CultureInfo.InvariantCulture) + "|" + tag, 1);
        Answer("onReceiveReward", (outcome == AdOutcome.Granted ? "0|" : "1|") + id + "|" + tag, end);
        Answer(closedMessage, tag, end);
    }

    private static string? ArgText(object?[] args, int index) => index < args.Length ? args[index] as string : null;
}
