using System.Net;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Where the ranking service lives and how patiently it is asked. The address is a setting and is
/// never written to the log: it may carry a private host.
/// </summary>
public static class RankingServiceSettings
{
    public const string AddressVariable = "KICKLINE_RANKING_ADDRESS";

    private static string? _baseAddress;
    private static string? _checkedFor;
    private static string _checked = string.Empty;

    /// <summary>Scheme and host of the ranking service as configured; empty when none is (the events stay off).</summary>
    public static string BaseAddress
    {
        get => _baseAddress ??= (Environment.GetEnvironmentVariable(AddressVariable) ?? string.Empty).Trim().TrimEnd('/');
        set => _baseAddress = (value ?? string.Empty).Trim().TrimEnd('/');
    }

    /// <summary>Seconds a request waits for its answer.</summary>
    public static double TimeoutSeconds { get; set; } = 10;

    /// <summary>The first back-off; each further one doubles, up to <see cref="MaxBackoffSeconds"/>.</summary>
    public static double FirstBackoffSeconds { get; set; } = 2;

    public static double MaxBackoffSeconds { get; set; } = 60;

    /// <summary>Sends of one request, the first included, before it is given up.</summary>
    public static int MaxTries { get; set; } = 6;

    /// <summary>
    /// Seconds one exchange (the configuration, a list, an upload) is waited for in all, its pauses counted: past
    /// them it is given up rather than paused again. Unbounded for the game's screens, which ask again quietly;
    /// a command that a user waits on sets its own.
    /// </summary>
    public static double ChainBoundSeconds { get; set; } = double.PositiveInfinity;

    /// <summary>
    /// The base address when it is usable: https://host[:port] with nothing after the host, or http on a
    /// loopback host only. Empty otherwise; a refused address is reported once, without the address.
    /// </summary>
    public static string UsableBaseAddress
    {
        get
        {
            var configured = BaseAddress;
            if (ReferenceEquals(configured, _checkedFor) || configured == _checkedFor) return _checked;
            _checkedFor = configured;
            _checked = Check(configured, out var why) ? configured : string.Empty;
            if (configured.Length > 0 && _checked.Length == 0)
                Log.Error("RankingServiceSettings: the ranking service address is refused (" + why + "); the trophy events stay off");
            return _checked;
        }
    }

    /// <summary>Whether an address is a usable base address; <paramref name="why"/> names the fault, never the address.</summary>
    public static bool Check(string address, out string why)
    {
        why = string.Empty;
        if (address.Length == 0)
        {
            why = "none is configured";
            return false;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            why = "not an absolute address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
        {
            why = "the scheme must be https";
            return false;
        }
        if (uri.UserInfo.Length > 0 || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0
            || address.Contains('?') || address.Contains('#'))
        {
            why = "only a scheme, a host and a port are allowed";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            why = "plain http is allowed on loopback only";
            return false;
        }
        return true;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    public static void Reset()
    {
        _baseAddress = null;
        _checkedFor = null;
        _checked = string.Empty;
        TimeoutSeconds = 10;
        FirstBackoffSeconds = 2;
        MaxBackoffSeconds = 60;
        MaxTries = 6;
        ChainBoundSeconds = double.PositiveInfinity;
    }
}
