using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Where the ranking service lives. The address is a setting and is never written to the log.</summary>
public static class RankingServiceSettings
{
    public const string AddressVariable = "KICKLINE_RANKING_ADDRESS";

    private static string? _baseAddress;

    /// <summary>Scheme and host of the ranking service; empty when none is configured (the events stay off).</summary>
    public static string BaseAddress
    {
        get => _baseAddress ??= (Environment.GetEnvironmentVariable(AddressVariable) ?? string.Empty).TrimEnd('/');
        set => _baseAddress = (value ?? string.Empty).TrimEnd('/');
    }

    public static void Reset() => _baseAddress = null;
}

/// <summary>The client of the ranking service behind the trophy events.</summary>
public sealed partial class ActivityRankManager : PersistentSingleton<ActivityRankManager>
{
    public const string ConfigPath = "/quon/rank/getConfig";

    /// <summary>The game's id at the ranking service, sent with every request.</summary>
    public string AppId = "2752";

    /// <summary>The event configuration, once it has been received; none before.</summary>
    public ActivityConfigArray? activityConfigData;

    /// <summary>The configuration address.</summary>
    public string getActivityConfig => RankingServiceSettings.BaseAddress + ConfigPath;

    /// <summary>Asks the ranking service for the event configuration, unless it has already come.</summary>
    public void PullActivityConfig()
    {
        if (activityConfigData is not null) return;
        if (RankingServiceSettings.BaseAddress.Length == 0)
        {
            Log.Info("PullActivityConfig: no ranking service is configured; the trophy events stay off");
            return;
        }
        // The address and the player's id are not logged: the address is a setting kept out of logs,
        // and the id identifies the player.
        Log.Info("PullActivityConfig: asking the ranking service for the event configuration");
        bool sent = false;
        SendConfigRequest(getActivityConfig + "?appid=" + Uri.EscapeDataString(AppId), ref sent);
        if (!sent) Log.Warning("PullActivityConfig: this build has no HTTP client; the event configuration was not requested");
    }

    /// <summary>Sends the configuration request over HTTP and sets <paramref name="sent"/>; its reply is handled where it is sent.</summary>
    partial void SendConfigRequest(string url, ref bool sent);
}

/// <summary>The ranking service's reply with the event configuration.</summary>
public sealed class ActivityConfigArray
{
    public int status;
    public ActivityConfig[]? data;
}

/// <summary>One timed event: its id at the service, its dates ("yyyy-M-d") and its versioned arguments.</summary>
public sealed class ActivityConfig
{
    public int id;
    public string? fromDate;
    public string? toDate;
    public string? type;
    public ActivityVersion[]? args;
}

/// <summary>The arguments of one configuration version: level group id, reward item id and variant key, separated by '|'.</summary>
public sealed class ActivityVersion
{
    public string? version;
    public string? args;
}
