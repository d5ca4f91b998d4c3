using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework;

/// <summary>
/// Every table the game ships, read with a text that is no text (a lone surrogate escape) in every place a table
/// asset can hold one: one such text costs at most its cell or its row, with one line, never the table.
/// The cases are made, not listed: each lone half, alone, reversed in a pair, and followed by 0 to 12 letters, so
/// that its escaped length meets the length of every name the reader compares it with.
/// </summary>
public sealed class TableBadTextSweepTests : WorldFixture
{
    private static readonly JsonSerializerOptions Options = Resources.JsonOptions;

    private static IEnumerable<(string Text, int Letters)> BadTexts()
    {
        foreach (var lone in new[] { "\\ud800", "\\udc00", "\\udfff\\udbff" })
            for (int letters = 0; letters <= 12; letters++)
                yield return (lone + "abcdefghijkl"[..letters], letters);
    }

    private static IEnumerable<Type> ShippedTables() => typeof(DataObjectBase<>).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && t.GetCustomAttribute<ClassNameAttribute>() is not null && RowOf(t) is not null)
        .OrderBy(t => t.Name, StringComparer.Ordinal);

    private static Type? RowOf(Type table)
    {
        for (var t = table.BaseType; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(DataObjectBase<>)) return t.GetGenericArguments()[0];
        return null;
    }

    public static TheoryData<string> Tables()
    {
        var data = new TheoryData<string>();
        foreach (var t in ShippedTables()) data.Add(t.Name);
        return data;
    }

    [Fact]
    public void Every_table_asset_in_the_content_has_a_table_class_the_sweep_reads()
    {
        var names = ShippedTables().Select(t => t.GetCustomAttribute<ClassNameAttribute>()!.className).ToHashSet();
        var shipped = Directory.GetFiles(Path.Combine(AppFolders.ResourcesPath, "Configs", "ExcelExport"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).ToList();
        Assert.NotEmpty(shipped);
        Assert.All(shipped, name => Assert.Contains(name!, names));
    }

    // A good value of a column's kind, distinct per row where the column is the key.
    private static JsonNode? Good(Type type, int row)
    {
        if (type == typeof(string)) return "t" + row;
        if (type == typeof(bool)) return true;
        if (type == typeof(int) || type == typeof(long)) return row + 1;
        if (type == typeof(float) || type == typeof(double)) return 0.5;
        if (type == typeof(string[])) return new JsonArray("a", "b");
        if (type == typeof(int[])) return new JsonArray(1, 2);
        return JsonSerializer.SerializeToNode(Activator.CreateInstance(type), type, Options);
    }

    private static JsonNode? Blank(Type type) => type == typeof(string) ? "" : JsonSerializer.SerializeToNode(Activator.CreateInstance(type), type, Options);

    // What the row may lose: its cell Ignored (none: nothing), or all of itself.
    private sealed record Expect(bool RowKept, string? Ignored);

    private sealed record Case(string What, string Asset, Expect Expect);

    private sealed class Shape
    {
        public required Type Table;
        public required Type Row;
        public required (string Name, Type Type)[] Columns;
        public required string Key;

        public (string Name, string Value)[] Cells(int row) =>
            Columns.Select(c => (c.Name, Good(c.Type, row)!.ToJsonString())).ToArray();

        public string Asset(string row1, string? before = null, string sheet = "\"s\"", string worksheet = "\"w\"", int badKeyAt = -1, string? badKey = null)
        {
            var keys = new List<string> { $"\"SheetName\":{sheet}", $"\"WorksheetName\":{worksheet}", $"\"dataArray\":[{RowOf(0)},{row1},{RowOf(2)}]" };
            if (badKey is not null) keys.Insert(badKeyAt, $"\"{badKey}\":\"x\"");
            return "{" + string.Join(",", keys) + "}";
        }

        public string RowOf(int row) => "{" + string.Join(",", Cells(row).Select(c => $"\"{c.Name}\":{c.Value}")) + "}";
    }

    private static Shape ShapeOf(Type table)
    {
        var row = RowOf(table)!;
        // The asset reader's options settle on their first use; their metadata is there only after it.
        JsonSerializer.Serialize(Activator.CreateInstance(row), row, Options);
        // The stored columns: the row's fields (its properties only show them).
        var columns = Options.GetTypeInfo(row).Properties.Where(p => p.AttributeProvider is FieldInfo).Select(p => (p.Name, p.PropertyType)).ToArray();
        string key = columns.Any(c => c.Name == "_id") ? "_id" : "_key";
        // The key first, as the exporting tool writes it.
        columns = columns.OrderBy(c => c.Name == key ? 0 : 1).ToArray();
        return new Shape { Table = table, Row = row, Columns = columns, Key = key };
    }

    // A name is compared by its length first, so names are tried at every length; a value is read, never
    // compared, and is tried alone and at the longest.
    private static IEnumerable<Case> CasesOf(Shape shape, string bad, int letters)
    {
        bool asValue = letters is 0 or 12;
        string text = $"\"{bad}\"";
        // Each key of the asset.
        for (int at = 0; at <= 3; at++)
            yield return new Case($"asset key {bad} at {at}", shape.Asset(shape.RowOf(1), badKeyAt: at, badKey: bad), new Expect(true, null));
        if (asValue)
        {
            yield return new Case($"SheetName {bad}", shape.Asset(shape.RowOf(1), sheet: text), new Expect(true, null));
            yield return new Case($"WorksheetName {bad}", shape.Asset(shape.RowOf(1), worksheet: text), new Expect(true, null));
        }

        // A cell named by the text: first, middle and last in the row, the key before or after it, the key there,
        // blank, or missing.
        var keyType = shape.Columns[0].Type;
        var others = shape.Cells(1).Skip(1).ToList();
        var seen = new HashSet<string>();
        foreach (var keyState in new[] { "there", "blank", "missing" })
            foreach (bool keyLast in new[] { false, true })
                foreach (var place in new[] { "first", "middle", "last" })
                {
                    var cells = others.Select(c => $"\"{c.Name}\":{c.Value}").ToList();
                    string? keyCell = keyState switch
                    {
                        "there" => $"\"{shape.Key}\":{Good(keyType, 1)!.ToJsonString()}",
                        "blank" => $"\"{shape.Key}\":{Blank(keyType)!.ToJsonString()}",
                        _ => null,
                    };
                    if (keyCell is not null) cells.Insert(keyLast ? cells.Count : 0, keyCell);
                    int at = place switch { "first" => 0, "middle" => cells.Count / 2, _ => cells.Count };
                    cells.Insert(at, $"\"{bad}\":1");
                    string row = "{" + string.Join(",", cells) + "}";
                    if (!seen.Add(row)) continue;
                    yield return new Case($"cell named {bad}, {place}, key {keyState}{(keyLast ? " last" : " first")}: {row}",
                        shape.Asset(row), new Expect(keyState != "missing", keyState == "blank" ? shape.Key : null));
                }

        if (!asValue) yield break;

        // The text as the value of each column, as an array entry, and as a key and a value inside an object.
        foreach (var (name, _) in shape.Columns)
            foreach (var value in new[] { text, $"[\"a\",{text}]", $"{{{text}:{text}}}" })
            {
                string row = "{" + string.Join(",", shape.Cells(1).Select(c => $"\"{c.Name}\":{(c.Name == name ? value : c.Value)}")) + "}";
                yield return new Case($"column {name} holds {value}", shape.Asset(row), new Expect(name != shape.Key, name));
            }

        // A column of a kind that passes over what it does not know (a record: a colour) holds the text there,
        // harmless, in a row read cell by cell for a cell named by the text: the row keeps the column as read.
        foreach (var (name, type) in shape.Columns)
        {
            if (!PassesOverUnknownMembers(type)) continue;
            string row = "{" + string.Join(",", shape.Cells(1).Select(c => $"\"{c.Name}\":{(c.Name == name ? $"{{\"x\":{text}}}" : c.Value)}")) + $",\"{bad}\":1}}";
            yield return new Case($"column {name} passes over {text}, cell named {bad}", shape.Asset(row), new Expect(true, null));
        }
    }

    private static bool PassesOverUnknownMembers(Type type)
    {
        try
        {
            JsonSerializer.Deserialize("{\"x\":1}", type, Options);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string RowText(object row, Type type, string? without = null)
    {
        var node = JsonSerializer.SerializeToNode(row, type, Options)!.AsObject();
        if (without is not null) node.Remove(without);
        return node.ToJsonString();
    }

    private List<string> Errors()
    {
        return Logged.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();
    }

    private static System.Collections.IList Read(Type table, string asset)
    {
        var value = JsonSerializer.Deserialize(Encoding.UTF8.GetBytes(asset), table, Options)!;
        ((IAfterLoad)value).OnAfterLoad();
        return (System.Collections.IList)value;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_text_that_is_no_text_costs_at_most_its_cell_or_its_row_with_one_line(string tableName)
    {
        var shape = ShapeOf(ShippedTables().Single(t => t.Name == tableName));
        var clean = Read(shape.Table, shape.Asset(shape.RowOf(1)));
        Assert.Equal(3, clean.Count);
        Assert.Empty(Errors());
        var rows = Enumerable.Range(0, 3).Select(i => RowText(clean[i]!, shape.Row)).ToArray();

        var failures = new List<string>();
        int cases = 0;
        foreach (var (bad, letters) in BadTexts())
            foreach (var c in CasesOf(shape, bad, letters))
            {
                cases++;
                Logged.Clear();
                string? fault = Check(shape, c, rows);
                if (fault is not null) failures.Add($"{c.What}: {fault}");
            }

        Assert.True(cases > 500, $"only {cases} cases made");
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} cases of {tableName} fail, among them:\n" + string.Join("\n", failures.Take(8)));
    }

    private string? Check(Shape shape, Case c, string[] rows)
    {
        System.Collections.IList table;
        try
        {
            table = Read(shape.Table, c.Asset);
        }
        catch (Exception ex)
        {
            return $"the table is lost ({ex.GetType().Name}: {ex.Message})";
        }
        var lines = Errors();
        if (lines.Count != 1) return $"{lines.Count} lines, not one: {string.Join(" | ", lines)}";
        int expected = c.Expect.RowKept ? 3 : 2;
        if (table.Count != expected) return $"{table.Count} rows, not {expected}";
        if (RowText(table[0]!, shape.Row) != rows[0]) return "the row before it changed";
        if (RowText(table[^1]!, shape.Row) != rows[2]) return "the row after it changed";
        if (!c.Expect.RowKept)
            return lines[0].StartsWith($"{shape.Table.Name}: row 1 ", StringComparison.Ordinal) ? null : $"the line does not name the row: {lines[0]}";
        // A kept row keeps every cell but the one that held the text (a blank key is the row's own key).
        var kept = RowText(table[1]!, shape.Row, c.Expect.Ignored);
        var was = c.Expect.Ignored is { } ignored ? new JsonObjectText(rows[1]).Without(ignored) : rows[1];
        if (kept != was) return $"the row lost more than {(c.Expect.Ignored is null ? "nothing" : "its cell " + c.Expect.Ignored)}: {kept}";
        return null;
    }

    private readonly record struct JsonObjectText(string Json)
    {
        public string Without(string name)
        {
            var node = JsonNode.Parse(Json)!.AsObject();
            node.Remove(name);
            return node.ToJsonString();
        }
    }
}
