using System.Collections;
using System.Reflection;
using System.Text.Json;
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
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) return table;
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException($"{typeof(TTable).Name}: malformed asset");
                var name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    case "dataArray":
                        table.dataArray = ReadRows(ref reader, options);
                        break;
                    case "SheetName" when sheetName is not null:
                        sheetName.SetValue(table, reader.TokenType == JsonTokenType.String ? reader.GetString() : "");
                        break;
                    case "WorksheetName" when worksheetName is not null:
                        worksheetName.SetValue(table, reader.TokenType == JsonTokenType.String ? reader.GetString() : "");
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }
            throw new JsonException($"{typeof(TTable).Name}: the asset ends inside its object");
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
                    try
                    {
                        if (JsonSerializer.Deserialize<TRow>(ref reader, options) is { } row)
                        {
                            MendNullArrays(row, index);
                            rows.Add(row);
                        }
                    }
                    catch (JsonException ex)
                    {
                        fault = $"cannot be read: {ex.Message}";
                        reader = start;
                        reader.Skip();
                    }
                }
                if (fault is not null && !quietRows) Log.Error($"{typeof(TTable).Name}: row {index} {fault}; it is skipped");
            }
            return rows.ToArray();
        }

        // The row's array columns, found once: the reader takes a JSON null for an array, and the table's
        // readers index and walk these without a second look.
        private static readonly FieldInfo[] ArrayColumns = typeof(TRow)
            .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => f.FieldType.IsArray && (f.IsPublic ? f.GetCustomAttribute<JsonIgnoreAttribute>() is null : f.GetCustomAttribute<JsonIncludeAttribute>() is not null))
            .ToArray();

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
                for (int at = Array.IndexOf(texts, null); at >= 0; at = Array.IndexOf(texts, null, at + 1))
                {
                    texts[at] = "";
                    Report(index, $"column {column.Name} has a null entry at {at}; it reads as an empty text");
                }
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
