using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The game's one entry to the maker's SDK. This part holds the remote configuration: until the SDK
/// reports its server data every getter answers its default without touching the SDK; afterwards the
/// remote text under "ads_player_type" is read once, parsed as one JSON object, and the getters answer
/// its fields. Main thread only.
/// </summary>
public sealed partial class KelvoraSDK : PersistentSingleton<KelvoraSDK>
{
    public const string RemoteConfigKey = "ads_player_type";

    private JsonObject? _remoteConfig;

    /// <summary>The SDK has reported its server data; false at start.</summary>
    public bool isServerDataInitialized { get; private set; }

    /// <summary>
    /// The parsed remote configuration, read on first need once the server data is there. A stored object,
    /// even an empty one made from unusable text, is never read again.
    /// </summary>
    public JsonObject? remoteConfig
    {
        get => _remoteConfig;
        set => _remoteConfig = value;
    }

    /// <summary>Reads and parses the remote configuration once, if the server data is there.</summary>
    public void UpdateRemoteConfigs()
    {
        if (!isServerDataInitialized || _remoteConfig is not null) return;
        string text = VelkSdk.Instance.GetRemoteConfigString(RemoteConfigKey);
        Log.Info("ads_player_type:" + text);
        _remoteConfig = ParseObject(text);
    }

    public int GetRemoteConfigInt(string key, int defaultValue)
    {
        if (!isServerDataInitialized) return defaultValue;
        UpdateRemoteConfigs();
        int value = defaultValue;
        if (_remoteConfig is not null && _remoteConfig.TryGetPropertyValue(key, out var node) && node is not null)
        {
            if (!TryReadInt(node, out value))
            {
                Log.Warning($"[KVSDK]remote config \"{key}\" is not an integer: {node.ToJsonString()}");
                value = defaultValue;
            }
        }
        Log.Info("[KVSDK]GetRemoteConfigInt : " + key + " " + value.ToString(CultureInfo.InvariantCulture));
        return value;
    }

    public bool GetRemoteConfigBoolean(string key, bool defaultValue)
    {
        if (!isServerDataInitialized) return defaultValue;
        UpdateRemoteConfigs();
        bool value = defaultValue;
        if (_remoteConfig is not null && _remoteConfig.TryGetPropertyValue(key, out var node) && node is not null)
        {
            if (!TryReadBool(node, out value))
            {
                Log.Warning($"[KVSDK]remote config \"{key}\" is not a boolean: {node.ToJsonString()}");
                value = defaultValue;
            }
        }
        Log.Info("[KVSDK]GetRemoteConfigBoolean : " + key + " " + (value ? "True" : "False"));
        return value;
    }

    /// <summary>An integer threshold as a switch by level: 0 or less means never, v means from level v on.</summary>
    public bool GetRemoteConfigIntToBoolWithLevel(string key, int level, int defaultValue)
    {
        int v = GetRemoteConfigInt(key, defaultValue);
        return v > 0 && level >= v;
    }

    /// <summary>The SDK's server data has arrived.</summary>
    public void OnReceiveServerExtra(string data)
    {
        if (Gone()) return;
        isServerDataInitialized = true;
        Log.Info("[KVSDK]receive server result: " + data);
        _initCallback?.Invoke();
        TrophyActivityManager.SourceArrived();
    }

    internal static JsonObject ParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new JsonObject();
        // Checked whole here (a key twice, a lone surrogate, depth, size): a fault found later, as a value is
        // read, would throw in whatever screen reads it.
        if (!StrictJson.TryParseNode(text, out var node, out string why))
            Log.Warning("[KVSDK]the remote configuration is not valid JSON; defaults are used: " + why);
        else if (node is JsonObject obj)
            return obj;
        else
            Log.Warning("[KVSDK]the remote configuration is not a JSON object; defaults are used");
        return new JsonObject();
    }

    // An integer, or a text that holds one (some consoles store every value as text).
    internal static bool TryReadInt(JsonNode node, out int value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (v.TryGetValue(out value)) return true;
                // 2.0 is the integer 2; 2.5 is no integer.
                if (v.TryGetValue(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                {
                    value = (int)d;
                    return true;
                }
                return false;
            case JsonValueKind.String:
                return int.TryParse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
            default:
                return false;
        }
    }

    internal static bool TryReadBool(JsonNode node, out bool value)
    {
        value = false;
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: value = false; return true;
            case JsonValueKind.String: return bool.TryParse(v.GetValue<string>(), out value);
            case JsonValueKind.Number:
                if (!v.TryGetValue(out int i)) return false;
                value = i != 0;
                return true;
            default:
                return false;
        }
    }
}
