using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kickline.Platform;

namespace Kickline.RankingServer;

/// <summary>
/// The events the server is started with, read from a file and checked whole before the server starts: an
/// event that no upload can reach (an id the form's decimal cannot name, dates that never parse) would be
/// served to every client and only show as refused uploads later.
/// </summary>
public static class EventsFile
{
    /// <summary>The largest events file.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>
    /// The largest event configuration the server answers with: the game's client takes no larger reply. The
    /// reply escapes what the file may hold as it stands (a letter outside ASCII takes six bytes, not two or
    /// three), so a file within <see cref="MaxBytes"/> can still make a reply past this.
    /// </summary>
    public const int MaxServedBytes = 1 << 20;

    /// <summary>The event configuration reply as served: status 1 and the events as its data.</summary>
    public static string ConfigReply(JsonArray events) => new JsonObject { ["status"] = 1, ["data"] = events.DeepClone() }.ToJsonString();

    /// <summary>Whether the reply that serves these events is within <see cref="MaxServedBytes"/>; if not, why, in one line.</summary>
    public static bool FitsReply(JsonArray events, out string failure)
    {
        int bytes = System.Text.Encoding.UTF8.GetByteCount(ConfigReply(events));
        failure = bytes <= MaxServedBytes
            ? string.Empty
            : $"the reply that serves them is {bytes} bytes, more than the {MaxServedBytes} that the game's client takes";
        return bytes <= MaxServedBytes;
    }

    /// <summary>
    /// Reads and checks the events file. False, with one line that names the file or the entry and what is
    /// wrong: no regular file (a FIFO, a device), larger than <see cref="MaxBytes"/>, no valid UTF-8 JSON,
    /// no array, or an entry that is no usable event (see <see cref="Check"/>).
    /// </summary>
    public static bool TryRead(string path, out JsonArray? events, out string failure)
    {
        events = null;
        var status = SafeFile.TryReadAllBytes(path, out var bytes, out string why, MaxBytes);
        if (status != SafeFileStatus.Ok)
        {
            failure = status switch
            {
                SafeFileStatus.Missing => $"the events file {path} is missing",
                SafeFileStatus.TooLarge => $"the events file {path} is larger than {MaxBytes} bytes",
                _ => $"the events file {path} cannot be read: {why}",
            };
            return false;
        }
        // The bytes go to the strict reader as they are: a text decoding first would replace bytes that are no UTF-8.
        if (!StrictJson.TryParseNode(SafeFile.WithoutByteOrderMark(bytes).Span, out var node, out why, new StrictJsonRules { MaxBytes = MaxBytes }))
        {
            failure = $"the events file {path} is not usable JSON: {why}";
            return false;
        }
        if (node is not JsonArray array)
        {
            failure = $"the events file {path} must hold a JSON array of events";
            return false;
        }
        if (!Check(array, out why) || !FitsReply(array, out why))
        {
            failure = $"the events file {path}: {why}";
            return false;
        }
        events = array;
        failure = string.Empty;
        return true;
    }

    /// <summary>
    /// Whether every entry is an event the server can serve and take uploads for: an object with an <c>id</c>
    /// that is a whole number from 0 to 2147483647 and no other entry's, <c>fromDate</c> and <c>toDate</c> as
    /// "yyyy-M-d" dates with the start not after the end, and <c>args</c> an array. The first fault found,
    /// naming its entry.
    /// </summary>
    public static bool Check(JsonArray events, out string failure)
    {
        var ids = new HashSet<int>();
        for (int i = 0; i < events.Count; i++)
        {
            string entry = $"entry {i + 1}";
            if (events[i] is not JsonObject e)
            {
                failure = $"{entry} is {Kind(events[i])}, not an event object";
                return false;
            }
            if (e["id"] is not JsonValue idValue || idValue.GetValueKind() != JsonValueKind.Number
                || !idValue.TryGetValue(out int id) || id < 0)
            {
                failure = $"{entry} has {Shown(e["id"], "no id")} as its id, not a whole number from 0 to {int.MaxValue}";
                return false;
            }
            entry += $" (id {id})";
            if (!ids.Add(id))
            {
                failure = $"{entry} has the id of an earlier entry";
                return false;
            }
            var from = Date(e["fromDate"]);
            var to = Date(e["toDate"]);
            if (from is null || to is null)
            {
                string field = from is null ? "fromDate" : "toDate";
                failure = $"{entry} has {Shown(e[field], "no " + field)} as its {field}, not a date of the form yyyy-M-d";
                return false;
            }
            if (from > to)
            {
                failure = $"{entry} starts ({Shown(e["fromDate"], "")}) after it ends ({Shown(e["toDate"], "")})";
                return false;
            }
            if (e["args"] is not JsonArray)
            {
                failure = $"{entry} has {Shown(e["args"], "no args")} as its args, not an array";
                return false;
            }
        }
        failure = string.Empty;
        return true;
    }

    /// <summary>An event's date: a text of the form "yyyy-M-d" naming a real day; none otherwise.</summary>
    public static DateTime? Date(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String
        && DateTime.TryParseExact(v.GetValue<string>(), "yyyy-M-d", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d.Date
            : null;

    private static string Kind(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray => "an array",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            _ => "true or false",
        },
        _ => "an object",
    };

    // A value as the file has it, cut short: enough to find it, never a whole file in one line.
    private static string Shown(JsonNode? node, string none)
    {
        if (node is null) return none;
        string json = node.ToJsonString();
        return json.Length <= 40 ? json : json[..40] + "…";
    }
}
