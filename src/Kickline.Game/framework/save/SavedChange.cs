using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Kickline.Game;

/// <summary>
/// A change that a screen makes to saved records, saved as one whole change of the save (see
/// <see cref="DataManager.BeginWhole"/>) and, when none of it could be saved, taken back in memory as well:
/// the game then holds what the save holds. Left in memory, the change would be written piece by piece by
/// the records' next saves, and the screen would show as done what a start after a stop does not have. A change
/// made inside another joins it, and is taken back with it when the outer one is not saved.
/// </summary>
internal static class SavedChange
{
    /// <summary>
    /// Makes the change inside one whole change of the save, named <paramref name="what"/> for the log. True when
    /// it is saved (also when only its journal is: the next start finishes it). False when none of it could be
    /// saved: each of <paramref name="records"/> (the records in memory that the change touches, as their
    /// managers hold them: records of public fields, lists and maps, as the save writes them) is then put back,
    /// in place, as it was before the change. Inside a change already
    /// open it joins that one, whose end decides.
    /// </summary>
    public static bool Apply(string what, Action change, params object[] records)
    {
        var data = DataManager.Instance;
        bool saved;
        Begin(what, records);
        try
        {
            change();
        }
        finally
        {
            saved = data.EndWhole();
        }
        return saved;
    }

    /// <summary>
    /// The same for a change whose caller cannot answer false (a setter): one that could not be saved is taken back
    /// and its failure thrown, as a write's is. A run that only looks at the save refuses it quietly, as it refuses
    /// any write: nothing is kept, and nothing is thrown.
    /// </summary>
    public static void ApplyOrThrow(string what, Action change, params object[] records)
    {
        if (Apply(what, change, records) || DataManager.Instance.onlyLooks) return;
        throw new IOException($"{what} could not be saved; it is not kept");
    }

    /// <summary>
    /// Opens a change that is ended by <see cref="DataManager.EndWhole"/> (as <see cref="Apply"/> does around its
    /// change): the <paramref name="records"/> are taken now, and put back, in place, when the change as a whole
    /// is not saved. Inside a change already open it joins that one, and is taken back with it.
    /// </summary>
    public static void Begin(string what, params object[] records)
    {
        var before = new JsonElement[records.Length];
        for (int i = 0; i < records.Length; i++) before[i] = JsonSerializer.SerializeToElement(records[i], records[i].GetType(), SaveStore.JsonOptions);
        var data = DataManager.Instance;
        data.BeginWhole(what);
        data.TakeBackIfNotSaved(() =>
        {
            for (int i = 0; i < records.Length; i++) PutBack(records[i], before[i]);
        });
    }

    /// <summary>
    /// A change of one manager's state beside its records (a count shown later, say), taken back with the open
    /// change when that is not saved; nothing outside a change.
    /// </summary>
    public static void TakeBackIfNotSaved(Action takeBack) => DataManager.Instance.TakeBackIfNotSaved(takeBack);

    // In place, so that whoever holds the record or one of its lists and maps (its manager, a screen) sees
    // it as it was.
    private static void PutBack(object record, JsonElement before) =>
        PutBack(record, before.Deserialize(record.GetType(), SaveStore.JsonOptions)!);

    private static void PutBack(object target, object old)
    {
        switch (target)
        {
            case IDictionary map:
                map.Clear();
                foreach (DictionaryEntry entry in (IDictionary)old) map[entry.Key] = entry.Value;
                return;
            case IList list when !list.IsFixedSize:
                list.Clear();
                foreach (var item in (IList)old) list.Add(item);
                return;
        }
        foreach (var field in target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly) continue;
            object? now = field.GetValue(target), was = field.GetValue(old);
            if (now is IDictionary or IList { IsFixedSize: false } && was is not null && now.GetType() == was.GetType()) PutBack(now, was);
            else field.SetValue(target, was);
        }
    }
}
