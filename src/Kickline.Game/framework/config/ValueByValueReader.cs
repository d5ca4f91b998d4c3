using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Reads a configuration asset that does not read whole (one mistyped value makes the asset's reader refuse all
/// of it): each value is read on its own, a record or a list that does not read is read member by member, entry
/// by entry, and a value that does not read (a text where a number belongs) keeps its built-in default with one
/// error line. One mistake then costs itself, not every setting of the asset.
/// </summary>
internal static class ValueByValueReader
{
    /// <summary>
    /// The asset of that text, read value by value; <paramref name="what"/> names it in the lines ("The global
    /// configuration \"Configs/GlobalConfig\""). None when the text is no JSON object.
    /// </summary>
    public static T? Read<T>(string what, string text) where T : class, new()
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            return null;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var asset = new T();
            ReadMembers(asset, document.RootElement, what, "");
            // What the asset's reader does once it has read an asset, done here too.
            (asset as IJsonOnDeserialized)?.OnDeserialized();
            (asset as IAfterLoad)?.OnAfterLoad();
            return asset;
        }
    }

    /// <summary>
    /// Gives back its built-in value to every member of the asset (and of its records) that the asset left null
    /// where the record has a value of its own: a record or a list its users read without a second look. One
    /// line each. An asset that reads whole may still hold such nulls.
    /// </summary>
    public static void KeepDefaultsOfNulls(object asset, string what) => KeepDefaultsOfNulls(asset, what, "");

    private static void KeepDefaultsOfNulls(object record, string what, string prefix)
    {
        var type = record.GetType();
        if (type.GetConstructor(Type.EmptyTypes) is null) return;
        var blank = Activator.CreateInstance(type)!;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly || field.FieldType.IsValueType || field.IsDefined(typeof(JsonIgnoreAttribute), false)) continue;
            var value = field.GetValue(record);
            if (value is null)
            {
                if (field.GetValue(blank) is not { } builtIn) continue;
                field.SetValue(record, builtIn);
                Log.Error($"{what}: {prefix}{field.Name} is null; it keeps its built-in default");
            }
            else if (IsRecord(field.FieldType))
            {
                KeepDefaultsOfNulls(value, what, prefix + field.Name + ".");
            }
        }
    }

    /// <summary>
    /// The one check for a finite value of the numbers an asset gives: every float or double of the asset (of its
    /// records and value records, and of the records of its lists; the settings and guide assets hold no list of
    /// bare numbers) that is not finite (1e39 reads as infinity,
    /// "NaN" as itself) keeps its built-in default, with one line each. An infinite distance or time in a setting
    /// turns into a camera that never frames, a stroke that is always refused, a wait that never ends. Done after
    /// the asset is read, whether whole or value by value.
    /// </summary>
    public static void KeepDefaultsOfNonFinite(object asset, string what) =>
        KeepDefaultsOfNonFinite(asset, Blank(asset.GetType()), what, "", 0);

    /// <summary>Whether a number read from an asset can be used at all: the check every such number goes through.</summary>
    public static bool IsFinite(double value) => double.IsFinite(value);

    private static object? Blank(Type type) =>
        type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null ? Activator.CreateInstance(type) : null;

    private static void KeepDefaultsOfNonFinite(object record, object? blank, string what, string prefix, int depth)
    {
        if (depth > 16) return;
        foreach (var field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(JsonIgnoreAttribute), false)) continue;
            var type = field.FieldType;
            var name = prefix + field.Name;
            if (type == typeof(float) || type == typeof(double))
            {
                object value = field.GetValue(record)!;
                if (IsFinite(Convert.ToDouble(value, CultureInfo.InvariantCulture))) continue;
                object builtIn = blank is not null ? field.GetValue(blank)! : Activator.CreateInstance(type)!;
                field.SetValue(record, builtIn);
                Log.Error($"{what}: {name} is not finite ({Text(value)}); it keeps its built-in default {Text(builtIn)}");
            }
            else if (type.IsArray && field.GetValue(record) is Array entries)
            {
                var entryType = type.GetElementType()!;
                if (IsRecord(entryType))
                    for (int i = 0; i < entries.Length; i++)
                    {
                        if (entries.GetValue(i) is not { } entry) continue;
                        KeepDefaultsOfNonFinite(entry, Blank(entryType), what, $"{name}[{i}].", depth + 1);
                        if (entryType.IsValueType) entries.SetValue(entry, i);
                    }
            }
            else if (IsRecord(type) && field.GetValue(record) is { } inner)
            {
                // A value record is handed in boxed and put back.
                KeepDefaultsOfNonFinite(inner, (blank is not null ? field.GetValue(blank) : null) ?? Blank(type), what, name + ".", depth + 1);
                if (type.IsValueType) field.SetValue(record, inner);
            }
        }
    }

    // A float as it is written (0.3, not the double nearest to it).
    private static string Text(object value) => ((IFormattable)value).ToString(null, CultureInfo.InvariantCulture);

    // Each member of the record on its own, into the record (a value record is handed in boxed, and read into the box).
    private static void ReadMembers(object record, JsonElement json, string what, string prefix)
    {
        var type = record.GetType();
        foreach (var member in json.EnumerateObject())
        {
            // A name that is no text (a lone surrogate) names no field.
            var field = AssetText.NameOf(member) is { } named ? type.GetField(named, BindingFlags.Public | BindingFlags.Instance) : null;
            // What the asset's reader leaves alone is left alone here: unknown names and what it does not read.
            if (field is null || field.IsInitOnly || field.IsDefined(typeof(JsonIgnoreAttribute), false)) continue;
            var name = prefix + field.Name;
            if (TryRead(member.Value, field.FieldType, out var value, out var why))
            {
                // A null where the record has a value of its own would reach its users as nothing.
                if (value is null && field.GetValue(record) is not null) Log.Error($"{what}: {name} is null; it keeps its built-in default");
                else field.SetValue(record, value);
                continue;
            }
            if (member.Value.ValueKind == JsonValueKind.Object && IsRecord(field.FieldType)
                && (field.GetValue(record) ?? Activator.CreateInstance(field.FieldType)) is { } inner)
            {
                ReadMembers(inner, member.Value, what, name + ".");
                field.SetValue(record, inner);
                continue;
            }
            if (field.FieldType.IsArray && member.Value.ValueKind == JsonValueKind.Array)
            {
                field.SetValue(record, ReadEntries(member.Value, field.FieldType.GetElementType()!, what, name));
                continue;
            }
            Log.Error($"{what}: {name} {why}; it keeps its built-in default");
        }
    }

    // The entries that read, in order; one line for all that do not.
    private static Array ReadEntries(JsonElement json, Type entryType, string what, string name)
    {
        var entries = new List<object?>();
        int bad = 0, first = -1;
        string firstWhy = string.Empty;
        int at = 0;
        foreach (var entry in json.EnumerateArray())
        {
            if (TryRead(entry, entryType, out var value, out var why)) entries.Add(value);
            else if (bad++ == 0)
            {
                first = at;
                firstWhy = why;
            }
            at++;
        }
        if (bad > 0)
            Log.Error(bad == 1
                ? $"{what}: {name} has 1 entry that does not read, at {first} ({firstWhy}); it is left out"
                : $"{what}: {name} has {bad} entries that do not read, the first at {first} ({firstWhy}); they are left out");
        var array = Array.CreateInstance(entryType, entries.Count);
        for (int i = 0; i < entries.Count; i++) array.SetValue(entries[i], i);
        return array;
    }

    private static bool IsRecord(Type type) =>
        !type.IsPrimitive && !type.IsEnum && !type.IsArray && type != typeof(string) && type != typeof(decimal)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    private static bool TryRead(JsonElement json, Type type, out object? value, out string why)
    {
        try
        {
            value = json.Deserialize(type, Resources.JsonOptions);
            why = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or NotSupportedException or ArgumentException)
        {
            value = null;
            why = $"does not read ({ex.Message})";
            return false;
        }
    }
}
