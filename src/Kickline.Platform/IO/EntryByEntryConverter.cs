using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kickline.Platform;

/// <summary>
/// Reads a JSON array of a data asset entry by entry: an entry that does not read as <typeparamref name="T"/>
/// (a field of the wrong kind, a text that is not valid UTF-16, null) is skipped with one error line, and the
/// other entries stay. Without it one bad entry makes the whole asset unreadable. Writes as a plain array.
/// </summary>
public sealed class EntryByEntryConverter<T> : JsonConverter<T[]> where T : class
{
    public override T[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"a list of {typeof(T).Name} is a JSON array, not {reader.TokenType}");
        var entries = new List<T>();
        for (int index = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; index++)
        {
            // A converter is handed its whole value, so a failed entry can be read past from where it began.
            var start = reader;
            string? fault;
            try
            {
                var entry = JsonSerializer.Deserialize<T>(ref reader, options);
                if (entry is not null)
                {
                    entries.Add(entry);
                    continue;
                }
                fault = "is empty (null)";
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or NotSupportedException)
            {
                reader = start;
                reader.Skip();
                fault = "cannot be read: " + ex.Message;
            }
            Log.Error($"{typeof(T).Name} entry {index} {fault}; it is skipped");
        }
        return entries.ToArray();
    }

    public override void Write(Utf8JsonWriter writer, T[] value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value, options);
}
