using Kickline.Platform;

namespace Kickline.StandIn.Sdk;

/// <summary>One static call the game made to the SDK's Android class: the method and its arguments as passed.</summary>
public sealed record SdkCall(string Method, IReadOnlyList<object?> Args)
{
    /// <summary>The argument at a position as text; none when it was null or is missing.</summary>
    public string? Text(int index) => index < Args.Count ? Args[index] as string : null;
}

/// <summary>
/// What the SDK was asked, in order. A listener hears each call as it is made, on the caller's thread (the
/// game's main thread), after it is recorded.
/// </summary>
public sealed class SdkCallRecord
{
    private readonly object _gate = new();
    private readonly List<SdkCall> _calls = new();

    /// <summary>Heard once per call, after it is recorded.</summary>
    public event Action<SdkCall>? Called;

    /// <summary>A copy of the calls so far.</summary>
    public IReadOnlyList<SdkCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    /// <summary>The calls of one method, in order.</summary>
    public IReadOnlyList<SdkCall> Of(string method)
    {
        lock (_gate) return _calls.FindAll(c => c.Method == method);
    }

    public void Clear()
    {
        lock (_gate) _calls.Clear();
    }

    internal void Add(SdkCall call)
    {
        lock (_gate) _calls.Add(call);
        Called?.Invoke(call);
    }
}

/// <summary>The stand-in SDK as the host and the tests reach it: its class name and its record of calls.</summary>
public static class StandInSdk
{
    public const string ClassName = OrrinSdk.ClassName;

    /// <summary>What the game asked of the stand-in SDK; kept across registrations, cleared only on request.</summary>
    public static SdkCallRecord Calls { get; } = new();

    internal static readonly IAndroidClass AndroidClass = new OrrinSdk(Calls);
}

/// <summary>
/// The least of the maker's SDK class "com.android.client.Orrin": every static call is recorded; the queries
/// answer as a phone without ads or remote configuration would (online, no video ready, no remote text); the
/// rest do nothing. No callback message is ever sent back.
/// </summary>
internal sealed class OrrinSdk(SdkCallRecord record) : IAndroidClass
{
    public const string ClassName = "com.android.client.Orrin";

    public object? CallStatic(string method, object?[] args)
    {
        record.Add(new SdkCall(method, args is null ? Array.Empty<object?>() : (object?[])args.Clone()));
        return method switch
        {
            "isNetworkConnected" => true,
            "hasRewardAd" or "hasRewardedInterstitial" => false,
            "getRemoteConfigString" => "",
            _ => null,
        };
    }
}
