using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The player's items: how many of each item id the player holds (stars, hairs, shoes, balls, ball
/// trails, event rewards, trial uses), saved under "item_all". Main thread only.
/// </summary>
/// <remarks>
/// Counts never go below zero: a reduce that would is refused, and so is any negative amount, since an
/// add of −n would be a reduce that skips that check. Change events are dispatched after the count has
/// changed and before the save. A change saved at once is one whole of its own (or joins an open one): one the save cannot
/// take is not kept in memory either, and its failure is thrown.
/// </remarks>
public sealed class ItemManager : PersistentSingleton<ItemManager>
{
    public const string SaveKey = "item_all";

    /// <summary>The entry X + this counts the uses granted for trying X without owning it.</summary>
    public const string TrySuffix = "_try";

    /// <summary>Ids that begin with this are never stored; adding one only raises <see cref="ItemEvent.SeptialItemAdd"/>.</summary>
    public const char SpecialPrefix = '[';

    private readonly StorageDataAccess<Dictionary<string, ItemData>> _itemDataAccess = new(SaveKey);
    private bool _checked;

    /// <summary>The inventory, read from the save on first use; changes reach storage only through <see cref="SaveItemData"/>.</summary>
    public Dictionary<string, ItemData> items
    {
        get
        {
            var map = _itemDataAccess.saveData;
            if (!_checked)
            {
                _checked = true;
                Repair(map);
            }
            return map;
        }
    }

    // A hand-edited or damaged save can hold empty entries, entries filed under another id, or counts
    // below zero; each is put right once, with an error line, so that the rules above hold from here on.
    private static void Repair(Dictionary<string, ItemData> map)
    {
        List<string>? empty = null;
        foreach (var (key, entry) in map)
        {
            if (entry is null)
            {
                (empty ??= new List<string>()).Add(key);
                continue;
            }
            if (entry.item != key)
            {
                Log.Error($"ItemManager: saved entry \"{Shown(key)}\" carried the id \"{Shown(entry.item)}\"; it keeps its key");
                entry.item = key;
            }
            if (entry.count < 0)
            {
                Log.Error($"ItemManager: saved count {entry.count} of \"{Shown(key)}\" is below zero; it is read as 0");
                entry.count = 0;
            }
        }
        if (empty is null) return;
        foreach (var key in empty)
        {
            Log.Error($"ItemManager: saved entry \"{Shown(key)}\" is empty and is dropped");
            map.Remove(key);
        }
    }

    public void SaveItemData() => _itemDataAccess.SaveToStorage();

    // A change saved at once is a saved change of the inventory (joining an open one): when the save cannot take
    // it, the inventory stays as it was, in memory as on disk, and the failure is thrown, as a write's is.
    private void Change(string what, Action change, bool saveImmediate)
    {
        if (!saveImmediate)
        {
            change();
            return;
        }
        SavedChange.ApplyOrThrow("ItemManager: " + what, () =>
        {
            change();
            SaveItemData();
        }, items);
    }

    // ---- adding ----

    /// <summary>Adds <paramref name="count"/> of the item; see the class remarks for what is refused.</summary>
    public void AddItemCount(string item, int count, bool showAwardPanel, bool saveImmediate) =>
        Add(item, count, null, showAwardPanel, saveImmediate);

    /// <summary>The same, and the entry's acquire date becomes <paramref name="date"/> (ticks), also for a new entry.</summary>
    public void AddItemCount(string item, int count, long date, bool showAwardPanel, bool saveImmediate) =>
        Add(item, count, date, showAwardPanel, saveImmediate);

    /// <summary>Adds the entry's amount to the entry's id with that award flag, and saves at once.</summary>
    public void AddItemCount(ItemData itemData, bool showAwardPanel, bool saveImmediate)
    {
        if (itemData is null)
        {
            Log.Error("ItemManager: an empty entry cannot be added");
            return;
        }
        Add(itemData.item, itemData.count, null, showAwardPanel, true);
    }

    /// <summary>Adds every entry in order (each saved at once, without the award panel), then saves once more.</summary>
    public void AddItemCounts(ItemData[] itemCounts, ItemEarnType itemEarnType, bool showAwardPanel) => AddEach(itemCounts);

    /// <summary>The same for a list.</summary>
    public void AddItemCounts(List<ItemData> itemCounts, bool showAwardPanel) => AddEach(itemCounts);

    private void AddEach(IReadOnlyList<ItemData>? itemCounts) => Change("a list of items added", () =>
    {
        if (itemCounts is not null)
            for (int i = 0; i < itemCounts.Count; i++) AddItemCount(itemCounts[i], false, false);
    }, true);

    private void Add(string item, int count, long? date, bool showAwardPanel, bool saveImmediate)
    {
        Log.Info("AddItem : " + Shown(item) + " x " + count.ToString(CultureInfo.InvariantCulture));
        if (string.IsNullOrEmpty(item))
        {
            Log.Error("ItemManager: an item without an id cannot be added");
            return;
        }
        if (count < 0)
        {
            Log.Error($"ItemManager: adding {count} of \"{Shown(item)}\" is refused: an amount below zero is not an add");
            return;
        }
        if (item[0] == SpecialPrefix)
        {
            SavedChange.Announce(ItemEvent.SeptialItemAdd, item, count);
            return;
        }
        var map = items;
        map.TryGetValue(item, out var entry);
        long sum = (long)(entry?.count ?? 0) + count;
        if (sum > int.MaxValue)
        {
            Log.Error($"ItemManager: adding {count} of \"{Shown(item)}\" would pass the largest count; refused");
            return;
        }
        Change($"{count.ToString(CultureInfo.InvariantCulture)} of \"{Shown(item)}\" added", () =>
        {
            entry ??= EntryOf(map, item);
            entry.count = (int)sum;
            if (date.HasValue) entry.acquireDate = date.Value;
            if (showAwardPanel) SavedChange.Announce(UIEventEnum.PlayerItemAward, new ItemData(item, count));
            SavedChange.Announce(UIEventEnum.PlayerItemChange, item, count);
        }, saveImmediate);
    }

    // ---- reducing ----

    /// <summary>Takes <paramref name="count"/> of the item; false, changing nothing, when fewer are held or the amount is below zero.</summary>
    public bool ReduceItemCount(string item, int count, bool saveImmediate)
    {
        if (string.IsNullOrEmpty(item)) return false;
        if (count < 0)
        {
            Log.Error($"ItemManager: reducing \"{Shown(item)}\" by {count} is refused: an amount below zero is not a reduce");
            return false;
        }
        if (!items.TryGetValue(item, out var entry)) return false;
        if (entry.count < count) return false;
        Change($"{count.ToString(CultureInfo.InvariantCulture)} of \"{Shown(item)}\" taken", () =>
        {
            entry.count -= count;
            SavedChange.Announce(UIEventEnum.PlayerItemChange, item, -count);
        }, saveImmediate);
        return true;
    }

    public bool DescItemCount(ItemData itemData, bool saveImmediate) =>
        itemData is not null && ReduceItemCount(itemData.item, itemData.count, saveImmediate);

    public bool ReduceItemData(ItemData itemData, bool saveImmediate) => DescItemCount(itemData, saveImmediate);

    /// <summary>
    /// All or nothing: when every id is held at least as often as the entries ask for it in total, each
    /// entry is taken in order (each saved at once) and the answer is true; otherwise nothing changes.
    /// </summary>
    public bool ReduceItemData(ItemData[] itemDatas, bool saveImmediate) => ReduceAll(itemDatas, saveImmediate);

    public bool ReduceItemData(List<ItemData> itemDatas, bool saveImmediate) => ReduceAll(itemDatas, saveImmediate);

    private bool ReduceAll(IReadOnlyList<ItemData>? itemDatas, bool saveImmediate)
    {
        if (itemDatas is null || !Covers(itemDatas)) return false;
        // Every id is covered now, so only an amount of 0 of an absent id can answer false here,
        // and that changes nothing either way.
        for (int i = 0; i < itemDatas.Count; i++) ReduceItemCount(itemDatas[i].item, itemDatas[i].count, saveImmediate);
        return true;
    }

    // Whether the held counts cover the entries, the amounts of one id counted together: a price that
    // names an item twice costs both amounts. Bad entries (none, no id, an amount below zero) fail it.
    private bool Covers(IReadOnlyList<ItemData?> entries)
    {
        Dictionary<string, long>? needed = null;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry is null || string.IsNullOrEmpty(entry.item) || entry.count < 0)
            {
                Log.Error($"ItemManager: entry {i} of the list is not an item and an amount of zero or more; nothing is taken");
                return false;
            }
            needed ??= new Dictionary<string, long>();
            needed[entry.item] = needed.GetValueOrDefault(entry.item) + entry.count;
        }
        if (needed is null) return true;
        foreach (var (id, amount) in needed)
            if (GetItemCount(id) < amount) return false;
        return true;
    }

    // ---- setting and removing ----

    /// <summary>The entry (created when missing) gets exactly <paramref name="count"/>; raises <see cref="ItemEvent.ItemChange"/>.</summary>
    public void SetItemCount(string item, int count, bool saveImmediate)
    {
        if (string.IsNullOrEmpty(item) || item[0] == SpecialPrefix)
        {
            Log.Error($"ItemManager: \"{Shown(item)}\" is not an id that can be stored; its count is not set");
            return;
        }
        if (count < 0)
        {
            Log.Error($"ItemManager: setting \"{Shown(item)}\" to {count} is refused: a count is zero or more");
            return;
        }
        Change($"the count of \"{Shown(item)}\" set", () =>
        {
            EntryOf(items, item).count = count;
            SavedChange.Announce(ItemEvent.ItemChange, item, count);
        }, saveImmediate);
    }

    /// <summary>Every row of the item table of that type, in table order, gets that count; no events; one save.</summary>
    public void SetAllItemCountByType(int itemType, int count)
    {
        if (count < 0)
        {
            Log.Error($"ItemManager: setting the items of type {itemType} to {count} is refused: a count is zero or more");
            return;
        }
        var table = ConfigManager.Instance.GetConfigs<ItemConfigs>();
        if (table is null) return;
        var map = items;
        Change($"the items of type {itemType.ToString(CultureInfo.InvariantCulture)} set", () =>
        {
            foreach (var row in table.dataArray)
            {
                if (row is null || row.itemType != itemType || string.IsNullOrEmpty(row.id)) continue;
                EntryOf(map, row.id).count = count;
            }
        }, true);
    }

    // The held entry of an id, a new one of count 0 when there is none.
    private static ItemData EntryOf(Dictionary<string, ItemData> map, string item)
    {
        if (!map.TryGetValue(item, out var entry))
        {
            entry = new ItemData(item, 0);
            map[item] = entry;
        }
        return entry;
    }

    /// <summary>Removes the entry (nothing when absent), saves when asked, and answers true.</summary>
    public bool RemoveItem(string itemId, bool saveImmediate)
    {
        Change($"\"{Shown(itemId)}\" removed", () =>
        {
            if (!string.IsNullOrEmpty(itemId)) items.Remove(itemId);
        }, saveImmediate);
        return true;
    }

    // ---- queries ----

    public ItemData? GetItemData(string itemKey) =>
        !string.IsNullOrEmpty(itemKey) && items.TryGetValue(itemKey, out var entry) ? entry : null;

    public int GetItemCount(string itemKey) => GetItemData(itemKey)?.count ?? 0;

    public bool HaveItem(string itemKey) => GetItemCount(itemKey) > 0;

    /// <summary>Whether the held counts cover every entry, amounts of one id counted together; true for an empty list, false for none.</summary>
    public bool HaveItems(List<ItemData> itemDatas) =>
        itemDatas is not null && Covers(itemDatas);

    // ---- trial items ----

    public bool CanUseItem(string itemKey) => GetItemCount(itemKey) > 0 || GetItemCount(itemKey + TrySuffix) > 0;

    /// <summary>Grants one trial use of the item (saved at once).</summary>
    public void TryUseItem(string itemKey) => AddItemCount(itemKey + TrySuffix, 1, false, true);

    /// <summary>Whether the item may be tried: the player has no entry for it, or none left.</summary>
    public bool CanTryItem(string itemKey)
    {
        var entry = GetItemData(itemKey);
        return entry is null || entry.count <= 0;
    }

    public int GetItemTryCount(string itemKey) => GetItemCount(itemKey + TrySuffix);

    public bool ReduceTryItemCount(string itemKey, int count) => ReduceItemCount(itemKey + TrySuffix, count, true);

    // ---- item lists in text form: id,count,id,count,... and several lists joined by '|' ----

    /// <summary>
    /// The pairs of an item list. A pair without an id or with a count that is not a whole number is
    /// skipped (the bad count is logged as a warning); a last id without a count is skipped and logged.
    /// </summary>
    public static ItemData[] Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<ItemData>();
        var parts = text.Split(',');
        var result = new List<ItemData>(parts.Length / 2);
        for (int p = 0; p < parts.Length; p += 2)
        {
            if (p + 1 >= parts.Length)
            {
                Log.Error($"Item list \"{Shown(text)}\": the id \"{Shown(parts[p])}\" has no count and is skipped");
                break;
            }
            if (parts[p].Length == 0) continue;
            if (!TryReadCount(parts[p + 1], out int count))
            {
                Log.Warning($"Item list \"{Shown(text)}\": the count \"{Shown(parts[p + 1])}\" of \"{Shown(parts[p])}\" is not a whole number; the pair is skipped");
                continue;
            }
            result.Add(new ItemData(parts[p], count));
        }
        return result.ToArray();
    }

    /// <summary>The pairs of an item list whose count reads as a whole number, empty ids included; nothing is logged.</summary>
    public static List<ItemData> Deserialize(string? text)
    {
        var result = new List<ItemData>();
        if (string.IsNullOrEmpty(text)) return result;
        var parts = text.Split(',');
        for (int p = 0; p + 1 < parts.Length; p += 2)
            if (TryReadCount(parts[p + 1], out int count)) result.Add(new ItemData(parts[p], count));
        return result;
    }

    /// <summary>Several item lists joined by '|', each read by <see cref="Parse"/>; an empty piece is an empty list.</summary>
    public static List<ItemData[]> DeserializeMulti(string? text)
    {
        var result = new List<ItemData[]>();
        if (string.IsNullOrEmpty(text)) return result;
        foreach (var piece in text.Split('|')) result.Add(Parse(piece));
        return result;
    }

    private static bool TryReadCount(string text, out int count) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out count);

    private static string Shown(string? text) => TableMaps.Shown(text);
}
