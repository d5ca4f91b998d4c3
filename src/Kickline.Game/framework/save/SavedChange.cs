using System.Collections;
using System.Reflection;
using System.Text.Json;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// A change that a screen makes to saved records, saved as one whole change of the save (see
/// <see cref="DataManager.BeginWhole"/>) and, when none of it could be saved, taken back in memory as well:
/// the game then holds what the save holds. Left in memory, the change would be written piece by piece by
/// the records' next saves, and the screen would show as done what a start after a stop does not have. A change
/// made inside another joins it, and is taken back with it when the outer one is not saved. What a change tells
/// the game (its events, through <see cref="Announce{TEvent}"/>) is told once the outermost change is saved, and
/// never when it is taken back: a change inside another is not decided when its own end answers.
/// </summary>
internal static class SavedChange
{
    /// <summary>
    /// Makes the change inside one whole change of the save, named <paramref name="what"/> for the log. True when
    /// it is saved (also when only its journal is: the next start finishes it). False when none of it could be
    /// saved: each of <paramref name="records"/> (the records in memory that the change touches, as their
    /// managers hold them: records of public fields, lists and maps, as the save writes them) is then put back,
    /// in place, as it was before the change. Inside a change already
    /// open it joins that one, whose end decides. A change that throws is no change: the whole it is part of is
    /// taken back (nothing of it is written), with one line naming it, and the throw goes on.
    /// </summary>
    public static bool Apply(string what, Action change, params object[] records)
    {
        var data = DataManager.Instance;
        Begin(what, records);
        try
        {
            change();
        }
        catch (Exception ex)
        {
            // Half a change is no change: what the body did before the throw goes back with the rest of the whole.
            data.ThrowInWhole(what, ex);
            throw;
        }
        return data.EndWhole();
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
        // Taken before the change opens: a record that does not serialise opens nothing.
        var before = Take(records);
        DataManager.Instance.BeginWhole(what);
        HandOver(records, before);
    }

    /// <summary>
    /// Records that a manager is about to change and write by itself inside whatever change is open (a record
    /// begun afresh when it is read, say): taken now, and put back, in place, when that change is not saved, so
    /// that memory holds what the save holds. Outside a change it does nothing: the write then stands alone.
    /// </summary>
    public static void HandOver(params object[] records)
    {
        if (DataManager.Instance.inWhole) HandOver(records, Take(records));
    }

    private static Held[] Take(object[] records)
    {
        var before = new Held[records.Length];
        for (int i = 0; i < records.Length; i++) before[i] = Held.Take(records[i]);
        return before;
    }

    private static void HandOver(object[] records, Held[] before)
    {
        var data = DataManager.Instance;
        for (int i = 0; i < records.Length; i++)
        {
            var (record, held) = (records[i], before[i]);
            data.Hand(record);
            data.CheckPutBack(record, () => held.IsAsBefore() ? null : "the " + record.GetType().Name);
        }
        data.TakeBackIfNotSaved(() =>
        {
            foreach (var held in before) held.PutBack();
        });
    }

    /// <summary>
    /// A change of one manager's state beside its records (a count shown later, say), taken back with the open
    /// change when that is not saved; nothing outside a change.
    /// </summary>
    public static void TakeBackIfNotSaved(Action takeBack) => DataManager.Instance.TakeBackIfNotSaved(takeBack);

    /// <summary>
    /// Raises the event once the change it tells of is decided (see <see cref="DataManager.WhenSaved"/>): at once
    /// outside a change, else when the outermost change is saved, never when it is taken back.
    /// </summary>
    public static void Announce<TEvent>(TEvent eventValue, params object?[] args) where TEvent : struct, Enum =>
        DataManager.Instance.WhenSaved(() => EventDispatcher.Dispatch(eventValue, args));

    /// <summary>The same for a notice that is not an event.</summary>
    public static void Announce(Action tell) => DataManager.Instance.WhenSaved(tell);

    // A record as it stood before the change, object by object: the same lists, maps and objects (whoever
    // holds one of them, its manager or a screen, holds it still) and what each held. Put back, each object is
    // put back where it was and given back its values, so nobody is left holding one the save no longer knows.
    private sealed class Held
    {
        private readonly object _target;
        private readonly byte[] _json;
        private readonly List<(object? Place, object? Value, Held? Inner)> _parts = new();

        private Held(object target, bool top)
        {
            _target = target;
            _json = top ? JsonSerializer.SerializeToUtf8Bytes(target, target.GetType(), SaveStore.JsonOptions) : Array.Empty<byte>();
            switch (target)
            {
                case IDictionary map:
                    foreach (DictionaryEntry entry in map) _parts.Add((entry.Key, entry.Value, Inner(entry.Value)));
                    return;
                case IList list:
                    foreach (var item in list) _parts.Add((null, item, Inner(item)));
                    return;
            }
            // Every field, the hidden ones behind properties too: together they are the object's state.
            foreach (var field in target.GetType().GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
            {
                var value = field.GetValue(target);
                _parts.Add((field, value, Inner(value)));
            }
        }

        public static Held Take(object record) => new(record, top: true);

        // Only what can be changed in place is followed; numbers, texts and the like are kept as they are.
        private static Held? Inner(object? value) => value is null || value.GetType().IsValueType || value is string ? null : new Held(value, top: false);

        public bool IsAsBefore() => JsonSerializer.SerializeToUtf8Bytes(_target, _target.GetType(), SaveStore.JsonOptions).AsSpan().SequenceEqual(_json);

        public void PutBack()
        {
            Restore();
            // A kind of container this does not know (a set, say) is put back from what the save held, as
            // new objects: the record is right, even if a holder of one of its parts is not.
            if (IsAsBefore()) return;
            SavedChange.PutBack(_target, JsonSerializer.Deserialize(_json, _target.GetType(), SaveStore.JsonOptions)!);
        }

        private void Restore()
        {
            switch (_target)
            {
                case IDictionary map:
                    map.Clear();
                    foreach (var (key, value, _) in _parts) map[key!] = value;
                    break;
                case IList list when !list.IsFixedSize:
                    list.Clear();
                    foreach (var (_, value, _) in _parts) list.Add(value);
                    break;
                case IList array:
                    for (int i = 0; i < _parts.Count && i < array.Count; i++) array[i] = _parts[i].Value;
                    break;
                default:
                    foreach (var (place, value, _) in _parts)
                        if (place is FieldInfo { IsInitOnly: false } field) field.SetValue(_target, value);
                    break;
            }
            foreach (var (_, _, inner) in _parts) inner?.Restore();
        }
    }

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
