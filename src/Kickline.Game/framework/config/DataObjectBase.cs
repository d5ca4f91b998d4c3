using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The base of the spreadsheet-exported tables: the rows in export order, shown as a fixed-size list.
/// Growing or shrinking the list is refused the way a fixed-size array refuses it; rows are never added
/// or removed while the game runs. Each table class carries
/// <c>[JsonConverter(typeof(DataObjectJsonConverterFactory))]</c>, because a list type would otherwise be
/// read as a bare JSON array rather than as the asset object that holds it.
/// </summary>
public abstract class DataObjectBase<T> : IList<T>, IList, ICloneable, IAfterLoad
{
    /// <summary>The rows in the order of the exported spreadsheet.</summary>
    public T[] dataArray = Array.Empty<T>();

    public T this[int index]
    {
        get => dataArray[index];
        set => dataArray[index] = value;
    }

    object? IList.this[int index]
    {
        get => dataArray[index];
        set => ((IList)dataArray)[index] = value;
    }

    public int Count => dataArray.Length;

    public bool IsReadOnly => false;

    public bool IsFixedSize => true;

    public bool IsSynchronized => false;

    public object SyncRoot => dataArray;

    /// <summary>Replaces the rows; the exporting tool fills the asset this way.</summary>
    public void InitializeData(T[] rows) => dataArray = rows ?? Array.Empty<T>();

    /// <summary>A shallow copy of the row array.</summary>
    public object Clone() => dataArray.Clone();

    public bool Contains(T item) => Array.IndexOf(dataArray, item) >= 0;

    public int IndexOf(T item) => Array.IndexOf(dataArray, item);

    public void CopyTo(T[] array, int arrayIndex) => dataArray.CopyTo(array, arrayIndex);

    public void CopyTo(Array array, int index) => dataArray.CopyTo(array, index);

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)dataArray).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => dataArray.GetEnumerator();

    // The size-changing operations go to the array itself, which refuses them.
    public void Add(T item) => ((IList<T>)dataArray).Add(item);

    public void Insert(int index, T item) => ((IList<T>)dataArray).Insert(index, item);

    public bool Remove(T item) => ((IList<T>)dataArray).Remove(item);

    public void RemoveAt(int index) => ((IList<T>)dataArray).RemoveAt(index);

    public void Clear() => ((IList<T>)dataArray).Clear();

    int IList.Add(object? value) => ((IList)dataArray).Add(value);

    bool IList.Contains(object? value) => ((IList)dataArray).Contains(value);

    int IList.IndexOf(object? value) => ((IList)dataArray).IndexOf(value);

    void IList.Insert(int index, object? value) => ((IList)dataArray).Insert(index, value);

    void IList.Remove(object? value) => ((IList)dataArray).Remove(value);

    /// <summary>A table always has a row array, even when its asset has none.</summary>
    public virtual void OnAfterLoad()
    {
        dataArray ??= Array.Empty<T>();
    }
}

/// <summary>
/// Reads and writes a table asset as an object: <c>{"SheetName": …, "WorksheetName": …, "dataArray": [rows]}</c>.
/// Other keys are skipped. Rows are read with the caller's options, so their stored field names apply.
/// </summary>
public sealed class DataObjectJsonConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// Set on a thread that reads tables only to warm the reader up, into objects it throws away: their bad
    /// rows are skipped as ever, but reported only by the load that keeps the table.
    /// </summary>
    [ThreadStatic] internal static bool quietRows;

    public override bool CanConvert(Type typeToConvert) => RowTypeOf(typeToConvert) is not null && !typeToConvert.IsAbstract;

    public override JsonConverter? CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var row = RowTypeOf(typeToConvert)!;
        var converter = typeof(TableConverter<,>).MakeGenericType(typeToConvert, row);
        return (JsonConverter?)Activator.CreateInstance(converter);
    }

    private static Type? RowTypeOf(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(DataObjectBase<>)) return t.GetGenericArguments()[0];
        return null;
    }

    private sealed class TableConverter<TTable, TRow> : JsonConverter<TTable> where TTable : DataObjectBase<TRow>, new()
    {
        public override TTable Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"{typeof(TTable).Name}: a table asset is a JSON object, not {reader.TokenType}");
            var table = new TTable();
            var sheetName = typeof(TTable).GetField("SheetName");
            var worksheetName = typeof(TTable).GetField("WorksheetName");
            for (int at = 1; reader.Read(); at++)
            {
                if (reader.TokenType == JsonTokenType.EndObject) return table;
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException($"{typeof(TTable).Name}: malformed asset");
                // A key that is no text (a lone surrogate) names nothing: one more key to skip, said once, for it
                // may be the rows themselves, badly written.
                string? key = AssetText.Of(ref reader);
                if (key is null && !quietRows) Log.Error($"{typeof(TTable).Name}: key {at} of the asset has a name that is not valid Unicode; it is skipped");
                bool rows = key == "dataArray";
                var named = key == "SheetName" ? sheetName : key == "WorksheetName" ? worksheetName : null;
                reader.Read();
                if (rows) table.dataArray = ReadRows(ref reader, options);
                else if (named is not null) named.SetValue(table, NameText(ref reader, named.Name));
                else reader.Skip();
            }
            throw new JsonException($"{typeof(TTable).Name}: the asset ends inside its object");
        }

        // A sheet's name as text; anything else, or a text that is no text (a lone surrogate), costs only the
        // name, with one line.
        private static string NameText(ref Utf8JsonReader reader, string key)
        {
            if (reader.TokenType != JsonTokenType.String)
            {
                reader.Skip();
                return "";
            }
            if (AssetText.Of(ref reader) is { } text) return text;
            if (!quietRows) Log.Error($"{typeof(TTable).Name}: {key} is a text that is not valid Unicode; it reads as an empty text");
            return "";
        }

        // Row by row, so that one bad row (null, not an object, or a column of the wrong kind) costs that
        // row and one error line, not the whole table; the callers of a table never meet a null row, nor a
        // null array column.
        private static TRow[] ReadRows(ref Utf8JsonReader reader, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return Array.Empty<TRow>();
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new JsonException($"{typeof(TTable).Name}: \"dataArray\" is a JSON array of rows, not {reader.TokenType}");
            var rows = new List<TRow>();
            var notes = new List<string>();
            for (int index = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; index++)
            {
                string? fault = null;
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    fault = reader.TokenType == JsonTokenType.Null ? "is empty (null)" : $"is {reader.TokenType}, not an object";
                    reader.Skip();
                }
                else
                {
                    // The whole row is in the buffer (a converter is handed whole values), so a failed read
                    // can start again from the row's start and skip it.
                    var start = reader;
                    TRow? row = default;
                    notes.Clear();
                    try
                    {
                        row = JsonSerializer.Deserialize<TRow>(ref reader, options);
                    }
                    catch (JsonException)
                    {
                        // A column of the wrong kind (or a null inside a number array): the row is read
                        // again column by column, and only what is wrong reads as its default.
                        reader = start;
                        row = ReadMended(ref reader, options, notes, out fault);
                    }
                    if (row is not null && (fault = KeyFault(row, start)) is null)
                    {
                        // What the mend made of its cells is said only of a row that is kept.
                        foreach (var note in notes) Report(index, note);
                        MendNullTexts(row, index);
                        MendNullArrays(row, index);
                        rows.Add(row);
                    }
                }
                if (fault is not null && !quietRows) Log.Error($"{typeof(TTable).Name}: row {index} {fault}; it is skipped");
            }
            return rows.ToArray();
        }

        // The columns that key a row: the id, or the localisation key of a text.
        private const string KeyColumn = "_id", TextKeyColumn = "_key";

        // The row read column by column: a column that does not read as its type is left out, so it keeps the
        // default the row class gives it, and an array column keeps its good entries, a bad one reading as
        // the entry type's default; one line each. A number 0 or 1 in a yes/no column reads as no or yes.
        // None, with the reason, when the row's key does not read, or the row still does not.
        // A cell whose name or text is no text (a lone surrogate) costs only that cell. What the mend made of
        // each cell is handed back in notes, for the caller to say once it knows the row is kept.
        private static TRow? ReadMended(ref Utf8JsonReader reader, JsonSerializerOptions options, List<string> notes, out string? fault)
        {
            fault = null;
            using var document = JsonDocument.ParseValue(ref reader);
            var columns = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var property in options.GetTypeInfo(typeof(TRow)).Properties) columns[property.Name] = property.PropertyType;
            var mended = new JsonObject();
            int at = 0;
            foreach (var cell in document.RootElement.EnumerateObject())
            {
                at++;
                if (AssetText.NameOf(cell) is not { } name)
                {
                    notes.Add($"cell {at} has a name that is not valid Unicode; it is left out");
                    continue;
                }
                // A cell of no column is passed over unread, as the row's own reader passes it over.
                if (!columns.TryGetValue(name, out var type)) continue;
                if (Reads(cell.Value, type, options, out var read))
                {
                    mended[name] = read;
                    continue;
                }
                if (WholeNumber(cell.Value, type, options) is { } whole)
                {
                    mended[name] = whole;
                    continue;
                }
                if (type == typeof(bool) && cell.Value.ValueKind == JsonValueKind.Number && cell.Value.TryGetInt32(out int flag) && flag is 0 or 1)
                {
                    mended[name] = flag == 1;
                    continue;
                }
                if (type.IsArray && cell.Value.ValueKind == JsonValueKind.Array)
                {
                    mended[name] = MendedArray(name, cell.Value, type.GetElementType()!, options, notes);
                    continue;
                }
                if (name is KeyColumn or TextKeyColumn)
                {
                    // A row without its key is found by nothing, and a default key would pass for another row's.
                    fault = $"cannot be read: its key column {name} is {Mismatch(cell.Value, type)}";
                    return default;
                }
                notes.Add($"column {name} is {Mismatch(cell.Value, type)}; it reads as its default");
            }
            try
            {
                return mended.Deserialize<TRow>(options);
            }
            catch (JsonException ex)
            {
                fault = $"cannot be read: {ex.Message}";
                return default;
            }
        }

        // One line for the whole cell, however many of its entries are bad: a cell of a hundred thousand bad
        // numbers is one mistake, not a hundred thousand.
        private static JsonArray MendedArray(string column, JsonElement array, Type element, JsonSerializerOptions options, List<string> notes)
        {
            var mended = new JsonArray();
            int at = 0, bad = 0, firstBad = -1;
            JsonElement first = default;
            foreach (var entry in array.EnumerateArray())
            {
                // A null text entry is counted here with the cell's other bad entries, so the cell is one line.
                if (Reads(entry, element, options, out var read) && !(entry.ValueKind == JsonValueKind.Null && element == typeof(string)))
                {
                    mended.Add(read);
                }
                else if (WholeNumber(entry, element, options) is { } whole)
                {
                    mended.Add(whole);
                }
                else
                {
                    // A text entry reads as an empty text, as a null one does; any other as its type's default.
                    mended.Add(element == typeof(string) ? JsonValue.Create("") : JsonSerializer.SerializeToNode(Activator.CreateInstance(element), element, options));
                    if (bad++ == 0)
                    {
                        firstBad = at;
                        first = entry;
                    }
                }
                at++;
            }
            if (bad == 0) return mended;
            string reads = element == typeof(string) ? "an empty text" : element == typeof(bool) ? "no" : IsNumber(element) ? "0" : "its default";
            string what = first.ValueKind == JsonValueKind.Null ? $"a null entry at {firstBad}" : Mismatch(first, element, $" at {firstBad}");
            notes.Add(bad == 1
                ? $"column {column} has {what}; it reads as {reads}"
                : $"column {column} has {bad} bad entries, the first {what}; they read as {reads}");
            return mended;
        }

        // A whole number written with a fraction or an exponent (4.0, 1e2) in a whole-number column reads as
        // that number; none when it is not whole or does not fit the column.
        private static JsonNode? WholeNumber(JsonElement cell, Type type, JsonSerializerOptions options)
        {
            if (cell.ValueKind != JsonValueKind.Number || !IsWhole(type) || !cell.TryGetDouble(out double value)) return null;
            if (value != Math.Floor(value) || Math.Abs(value) > 9007199254740992d) return null;
            var node = JsonValue.Create((long)value);
            try
            {
                node.Deserialize(type, options);
                return node;
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or OverflowException)
            {
                return null;
            }
        }

        // Whether the cell reads as the column's type; a null reads for a text or an array (mended after) but not
        // for a number. What it reads as comes back as a node of its own, made from the value read rather than
        // from the cell: the cell's raw text may hold what only the asset's reader allows (comments, trailing
        // commas), and a part of it that the column's reader passes over unread may be no text (a lone surrogate
        // in a key the column does not know), which the cell would carry into the row and throw on there.
        private static bool Reads(JsonElement cell, Type type, JsonSerializerOptions options, out JsonNode? node)
        {
            node = null;
            if (cell.ValueKind == JsonValueKind.Null) return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
            try
            {
                node = JsonSerializer.SerializeToNode(cell.Deserialize(type, options), type, options);
                return true;
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or NotSupportedException)
            {
                return false;
            }
        }

        // A cell against the column it sits in. A text that JSON carries but that is no text (a lone surrogate
        // escape) is the one cell of the column's own kind that does not read as it.
        private static string Mismatch(JsonElement cell, Type column, string where = "") =>
            cell.ValueKind == JsonValueKind.String && column == typeof(string)
                ? $"a text{where} that is not valid Unicode"
                : $"{Kind(cell, column)}{where}, not {TypeName(column)}";

        // What a cell holds, told against the column it sits in: a number is told whole or not only where the
        // column wants a whole one, so that "a number, not a number" is never said.
        private static string Kind(JsonElement cell, Type column) => cell.ValueKind switch
        {
            JsonValueKind.Null => "null",
            JsonValueKind.String => "a text",
            JsonValueKind.Number when IsWhole(column) && cell.TryGetDouble(out double value) =>
                value != Math.Floor(value) ? "a number with a fraction" : "a whole number beyond its range",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a yes/no",
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            _ => cell.ValueKind.ToString(),
        };

        private static string TypeName(Type type) =>
            type == typeof(bool) ? "a yes/no" : type == typeof(string) ? "a text" : IsWhole(type) ? "a whole number" : IsNumber(type) ? "a number"
            : type.IsArray ? TypeName(type.GetElementType()!) + " array" : $"a {type.Name}";

        private static bool IsWhole(Type type) => IsNumber(type) && type != typeof(float) && type != typeof(double);

        private static bool IsNumber(Type type) => type.IsPrimitive && type != typeof(bool) && type != typeof(char);

        // The row's array columns, found once: the reader takes a JSON null for an array, and the table's
        // readers index and walk these without a second look.
        private static readonly FieldInfo[] ArrayColumns = typeof(TRow)
            .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => f.FieldType.IsArray && (f.IsPublic ? f.GetCustomAttribute<JsonIgnoreAttribute>() is null : f.GetCustomAttribute<JsonIncludeAttribute>() is not null))
            .ToArray();

        // The key column (the id, or the key of a text), and a row as its class makes it before the asset's
        // values are applied.
        private static readonly FieldInfo? KeyField =
            typeof(TRow).GetField(KeyColumn, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            ?? typeof(TRow).GetField(TextKeyColumn, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);

        private static readonly TRow Blank = Activator.CreateInstance<TRow>();

        // A row whose key is null or not stored at all is found by nothing, and would answer for the blank key
        // (level 0, the empty id) and count as a row: it is skipped.
        private static string? KeyFault(TRow row, Utf8JsonReader rowStart)
        {
            if (KeyField is null) return null;
            var key = KeyField.GetValue(row);
            if (key is null) return $"cannot be read: its key column {KeyField.Name} is null";
            if (!Equals(key, KeyField.GetValue(Blank)) || HasCell(rowStart, KeyField.Name)) return null;
            return $"has no key column {KeyField.Name}";
        }

        // Whether the row that starts at the reader stores the column (the reader is a copy: walking it moves
        // nothing). A cell whose name is no text is not the column.
        private static bool HasCell(Utf8JsonReader reader, string column)
        {
            int depth = reader.CurrentDepth;
            while (reader.Read())
            {
                if (reader.CurrentDepth == depth && reader.TokenType == JsonTokenType.EndObject) return false;
                if (reader.TokenType != JsonTokenType.PropertyName) continue;
                if (AssetText.Of(ref reader) == column) return true;
                reader.Read();
                reader.Skip();
            }
            return false;
        }

        // The text columns that the row class starts with a text of its own: a null cell there reads as that text.
        private static readonly FieldInfo[] TextColumns = typeof(TRow)
            .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => f.FieldType == typeof(string) && f.GetValue(Blank) is not null
                && (f.IsPublic ? f.GetCustomAttribute<JsonIgnoreAttribute>() is null : f.GetCustomAttribute<JsonIncludeAttribute>() is not null))
            .ToArray();

        private static void MendNullTexts(TRow row, int index)
        {
            foreach (var column in TextColumns)
            {
                if (column.GetValue(row) is not null) continue;
                var text = (string)column.GetValue(Blank)!;
                column.SetValue(row, text);
                Report(index, text.Length == 0 ? $"column {column.Name} is null, not a text; it reads as an empty text" : $"column {column.Name} is null, not a text; it reads as \"{text}\"");
            }
        }

        // A null array column reads as an empty array, and a null entry of a text array as an empty text, one
        // line each: the rest of the row is good, and a column nothing reads must not cost a level or a country.
        private static void MendNullArrays(TRow row, int index)
        {
            foreach (var column in ArrayColumns)
            {
                var value = (Array?)column.GetValue(row);
                if (value is null)
                {
                    column.SetValue(row, Array.CreateInstance(column.FieldType.GetElementType()!, 0));
                    Report(index, $"column {column.Name} is null, not an array; it reads as an empty array");
                    continue;
                }
                if (value is not string[] texts) continue;
                int first = Array.IndexOf(texts, null), count = 0;
                for (int at = first; at >= 0; at = Array.IndexOf(texts, null, at + 1), count++) texts[at] = "";
                if (count == 1) Report(index, $"column {column.Name} has a null entry at {first}; it reads as an empty text");
                else if (count > 1) Report(index, $"column {column.Name} has {count} null entries, the first at {first}; they read as empty texts");
            }
        }

        private static void Report(int index, string what)
        {
            if (!quietRows) Log.Error($"{typeof(TTable).Name}: row {index} {what}");
        }

        public override void Write(Utf8JsonWriter writer, TTable value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            foreach (var fieldName in new[] { "SheetName", "WorksheetName" })
                if (typeof(TTable).GetField(fieldName)?.GetValue(value) is string text) writer.WriteString(fieldName, text);
            writer.WritePropertyName("dataArray");
            JsonSerializer.Serialize(writer, value.dataArray, options);
            writer.WriteEndObject();
        }
    }
}
