using System.Text.Json;
using System.Text.Json.Nodes;
using Kickline.Platform;

namespace Kickline.StandIn.Sdk;

/// <summary>How a shown rewarded ad ends.</summary>
public enum AdOutcome
{
    /// <summary>Watched to the end: shown, rewarded ("0|id|tag"), closed.</summary>
    Granted,
    /// <summary>Shown, then cut short: "1|id|tag", closed.</summary>
    Declined,
    /// <summary>The SDK never answers.</summary>
    Silent,
}

/// <summary>A listener message sent a number of frames after the SDK starts ("onCreate").</summary>
public sealed record ScriptedMessage(string Method, string Text, int Frames);

/// <summary>
/// What the stand-in SDK answers. The defaults are a phone online with no ad loaded and no remote
/// configuration, whose server data arrives the frame after the SDK starts.
/// </summary>
public sealed class SdkScript
{
    /// <summary>The remote string that holds the game's remote configuration.</summary>
    public const string RemoteConfigKey = "ads_player_type";

    // A file written by hand: comments and trailing commas pass; its size is bounded where it is read.
    private static readonly StrictJsonRules FileRules = new() { Relaxed = true, MaxBytes = MaxFileBytes };

    private const int MaxFileBytes = 1024 * 1024;

    public bool Online { get; set; } = true;
    public bool VideoReady { get; set; }
    public bool InterstitialReady { get; set; }

    /// <summary>The outcomes of the next shown ads, first first; when it is empty <see cref="Then"/> is used.</summary>
    public Queue<AdOutcome> Outcomes { get; } = new();

    /// <summary>The outcome once <see cref="Outcomes"/> is used up.</summary>
    public AdOutcome Then { get; set; } = AdOutcome.Silent;

    /// <summary>Frames from the ad's showing to its end (its result and its close).</summary>
    public int AdFrames { get; set; } = 60;

    /// <summary>The remote strings by key; <see cref="RemoteConfig"/> sets the one the game reads.</summary>
    public Dictionary<string, string> RemoteStrings { get; } = new(StringComparer.Ordinal);

    /// <summary>Frames after "onCreate" at which "onReceiveServerExtra" arrives; null: never.</summary>
    public int? ServerExtraFrames { get; set; } = 1;

    /// <summary>The text of "onReceiveServerExtra".</summary>
    public string ServerExtra { get; set; } = "ok";

    /// <summary>"onCreate" throws: the game must carry on without the SDK.</summary>
    public bool FailOnCreate { get; set; }

    /// <summary>Further messages sent after "onCreate".</summary>
    public List<ScriptedMessage> Messages { get; } = new();

    /// <summary>The remote configuration text (a JSON object) under "ads_player_type".</summary>
    public string RemoteConfig
    {
        set => RemoteStrings[RemoteConfigKey] = value;
    }

    /// <summary>Queues outcomes; returns the script for chaining.</summary>
    public SdkScript Queue(params AdOutcome[] outcomes)
    {
        foreach (var o in outcomes) Outcomes.Enqueue(o);
        return this;
    }

    internal AdOutcome NextOutcome() => Outcomes.Count > 0 ? Outcomes.Dequeue() : Then;

    /// <summary>Reads a script from a JSON file (see <see cref="Parse"/>); null with a reason when it cannot be used.</summary>
    public static SdkScript? Load(string path, out string error)
    {
        var status = SafeFile.TryReadAllText(path, out var text, out var failure, MaxFileBytes);
        if (status != SafeFileStatus.Ok)
        {
            error = $"SDK script {path}: {failure}";
            return null;
        }
        var script = Parse(text, out error);
        if (script is null) error = $"SDK script {path}: {error}";
        return script;
    }

    /// <summary>
    /// Reads a script from JSON text: an object whose fields are all optional, "online", "videoReady",
    /// "interstitialReady" (booleans), "outcomes" (an array of "granted", "declined", "silent"), "then" (one
    /// of those), "adFrames" (integer), "remote" (the remote configuration: an object, stored as its JSON
    /// text, or a string), "remoteStrings" (an object of texts), "serverExtraFrames" (integer, or null for
    /// never), "serverExtra" (text), "failOnCreate" (boolean) and "messages" (an array of {"method", "text",
    /// "frames"}). An unknown field or a value of the wrong kind makes the whole script unusable.
    /// </summary>
    public static SdkScript? Parse(string json, out string error)
    {
        error = "";
        if (!StrictJson.TryParseNode(json, out var root, out string why, FileRules))
        {
            error = "not valid JSON: " + why;
            return null;
        }
        if (root is not JsonObject obj)
        {
            error = "not a JSON object";
            return null;
        }
        var s = new SdkScript();
        try
        {
            foreach (var (name, value) in obj)
            {
                switch (name)
                {
                    case "online": s.Online = Bool(name, value); break;
                    case "videoReady": s.VideoReady = Bool(name, value); break;
                    case "interstitialReady": s.InterstitialReady = Bool(name, value); break;
                    case "then": s.Then = Outcome(name, value); break;
                    case "adFrames": s.AdFrames = NonNegative(name, value); break;
                    case "serverExtraFrames": s.ServerExtraFrames = value is null ? null : NonNegative(name, value); break;
                    case "serverExtra": s.ServerExtra = Text(name, value); break;
                    case "failOnCreate": s.FailOnCreate = Bool(name, value); break;
                    case "outcomes":
                        foreach (var o in Array(name, value)) s.Outcomes.Enqueue(Outcome(name, o));
                        break;
                    case "remote":
                        s.RemoteConfig = value switch
                        {
                            JsonObject o => o.ToJsonString(),
                            _ => Text(name, value),
                        };
                        break;
                    case "remoteStrings":
                        if (value is not JsonObject strings) throw new FormatException("\"remoteStrings\" must be an object of texts");
                        foreach (var (key, text) in strings) s.RemoteStrings[key] = Text("remoteStrings." + key, text);
                        break;
                    case "messages":
                        foreach (var m in Array(name, value))
                        {
                            if (m is not JsonObject mo) throw new FormatException("each of \"messages\" must be an object");
                            foreach (var (field, _) in mo)
                                if (field is not ("method" or "text" or "frames"))
                                    throw new FormatException($"unknown field \"messages.{field}\" (known: method, text, frames)");
                            s.Messages.Add(new ScriptedMessage(
                                Text("messages.method", mo["method"]),
                                mo["text"] is null ? "" : Text("messages.text", mo["text"]),
                                mo["frames"] is null ? 1 : NonNegative("messages.frames", mo["frames"])));
                        }
                        break;
                    default:
                        throw new FormatException($"unknown field \"{name}\"");
                }
            }
        }
        catch (FormatException ex)
        {
            error = ex.Message;
            return null;
        }
        return s;
    }

    private static bool Bool(string name, JsonNode? v) =>
        v is JsonValue j && j.GetValueKind() is JsonValueKind.True or JsonValueKind.False
            ? j.GetValue<bool>()
            : throw new FormatException($"\"{name}\" must be true or false");

    private static int NonNegative(string name, JsonNode? v) =>
        v is JsonValue j && j.TryGetValue(out int n) && n >= 0
            ? n
            : throw new FormatException($"\"{name}\" must be a whole number of at least 0");

    private static string Text(string name, JsonNode? v) =>
        v is JsonValue j && j.TryGetValue(out string? t)
            ? t
            : throw new FormatException($"\"{name}\" must be a text");

    private static JsonArray Array(string name, JsonNode? v) =>
        v as JsonArray ?? throw new FormatException($"\"{name}\" must be an array");

    private static AdOutcome Outcome(string name, JsonNode? v) => Text(name, v) switch
    {
        "granted" => AdOutcome.Granted,
        "declined" => AdOutcome.Declined,
        "silent" => AdOutcome.Silent,
        var other => throw new FormatException($"\"{name}\": \"{other}\" is none of granted, declined, silent"),
    };
}
