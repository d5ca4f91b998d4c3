using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The lookup maps of the tables: built on first use from the rows in table order, a later row with the same key replacing an earlier one.</summary>
internal static class TableMaps
{
    public static Dictionary<TKey, TRow> Build<TKey, TRow>(TRow[] rows, Func<TRow, TKey?> keyOf, string table) where TKey : notnull where TRow : class
    {
        var map = new Dictionary<TKey, TRow>(rows.Length);
        HashSet<TKey>? shared = null;
        for (int index = 0; index < rows.Length; index++)
        {
            var row = rows[index];
            if (row is null) continue;
            var key = keyOf(row);
            if (key is null)
            {
                Log.Error($"{table}: row {index} has no key; nothing finds it");
                continue;
            }
            // Said once per key, however many rows share it: the table's mistake is the key, not each row.
            if (map.ContainsKey(key) && (shared ??= new HashSet<TKey>()).Add(key))
                Log.Error($"{table}: more than one row has the key \"{Shown(key.ToString())}\"; the last of them answers for it");
            map[key] = row;
        }
        return map;
    }

    /// <summary>The row under a key that may come from outside the tables (a save, the network); none, with an error line, when absent.</summary>
    public static TRow? Lookup<TKey, TRow>(Dictionary<TKey, TRow> map, TKey? key, string table) where TKey : notnull where TRow : class
    {
        if (key is not null && map.TryGetValue(key, out var row)) return row;
        Log.Error($"{table}: no row with id \"{Shown(key?.ToString())}\"");
        return null;
    }

    // Outside text goes into the log only as printable characters and at a bounded length.
    internal static string Shown(string? text)
    {
        if (text is null) return "null";
        var span = text.Length > 64 ? text[..64] + "…" : text;
        return string.Create(span.Length, span, static (dst, src) =>
        {
            for (int i = 0; i < src.Length; i++) dst[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
    }
}
