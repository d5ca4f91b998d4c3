using System.Text.Json;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// What a change that spans several records leaves on disk before any of them is written: every record
/// of the change, whole. It is written first, in one atomic write; the records follow, and then it goes.
/// A stop before it is written leaves the old records, all of them; a stop after leaves it behind, and
/// the next start writes its records again (the same content, so a second time changes nothing) before
/// anything reads the save.
/// </summary>
public sealed class SaveJournal
{
    /// <summary>What the change is, for the log ("the result of level 4").</summary>
    public string what = string.Empty;

    /// <summary>Record key → the record's JSON as it is to be written.</summary>
    public Dictionary<string, JsonElement> records = new(StringComparer.Ordinal);
}

// Changes applied as one whole, and what this run could not write.
public sealed partial class DataManager
{
    /// <summary>The record of a change that was begun on disk and not yet finished (see <see cref="SaveJournal"/>).</summary>
    public const string JournalKey = "saveJournal";

    private SaveJournal? _whole;
    private int _wholeDepth;

    // A journal on disk whose records are not all written yet: reads take its records for the save's.
    private SaveJournal? _pending;
    private bool _journalLooked;

    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);

    /// <summary>Whether a change begun by <see cref="BeginWhole"/> is open.</summary>
    public bool inWhole => _whole is not null;

    /// <summary>
    /// Begins a change that spans several records: every <see cref="SaveItem{T}"/> until the matching
    /// <see cref="EndWhole"/> is kept, and reads see it, but nothing reaches the folder until the end,
    /// where all of it is written as one whole. A change begun inside an open one joins it. One left open
    /// past its frame is written at the frame's end, with a warning.
    /// </summary>
    public void BeginWhole(string what)
    {
        _ = _store; // the folder's lock, now: a change is never begun on a folder another run holds
        if (_wholeDepth++ == 0) _whole = new SaveJournal { what = what };
    }

    /// <summary>
    /// Ends the change begun by the matching <see cref="BeginWhole"/>; the outermost end writes it. False
    /// when none of it could be saved (each record is then among <see cref="unsavedRecords"/>); true when it
    /// is saved, also when only its journal is (the next start finishes it).
    /// </summary>
    public bool EndWhole()
    {
        if (_wholeDepth == 0 || _whole is null)
        {
            Log.Error("DataManager: a change of the save is ended that was never begun");
            return false;
        }
        if (--_wholeDepth > 0) return true;
        var whole = _whole;
        _whole = null;
        return Commit(whole);
    }

    protected override void OnLateUpdate() => CloseLeftOpen();

    protected override void OnAppQuit() => CloseLeftOpen();

    protected override void OnDestroy() => CloseLeftOpen();

    private void CloseLeftOpen()
    {
        if (_whole is null) return;
        Log.Warning($"DataManager: {_whole.what} was left open; it is written now");
        _wholeDepth = 1;
        EndWhole();
    }

    private bool Commit(SaveJournal whole)
    {
        if (whole.records.Count == 0) return true;
        var store = _store;
        if (_pending is not null && !FinishJournal(store))
        {
            // The unfinished change holds records of its own; a new journal would replace it.
            foreach (var key in whole.records.Keys) Refuse(key, $"{_pending.what}, cut short earlier, could not be finished first");
            return false;
        }
        if (whole.records.Count == 1)
        {
            // One record is written whole by itself.
            foreach (var (key, element) in whole.records)
            {
                try
                {
                    Write(key, element);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    return false;
                }
            }
            return true;
        }
        try
        {
            store.Save(JournalKey, whole);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            foreach (var key in whole.records.Keys) MarkUnsaved(key);
            Log.Error($"{whole.what} is not saved ({ex.Message}); none of its records ({string.Join(", ", whole.records.Keys)}) is written");
            return false;
        }
        _pending = whole;
        foreach (var key in whole.records.Keys) _unsaved.Remove(key);
        if (!FinishJournal(store)) Log.Error($"{whole.what} is saved in \"{JournalKey}\" but not yet in its records; the next start writes them");
        return true;
    }

    // Looks for a change that a stop cut short, once, before the save is read: a viewer takes it for done;
    // the owner of the folder finishes it. One that does not read is dropped whole (moved aside), so the
    // records stay as they were before it, unless the save is another password's: then nothing is touched.
    private void LookAtJournal()
    {
        _journalLooked = true;
        var store = _storeInFolder;
        if (!store.Exists(JournalKey)) return;
        if (store.TryRead<SaveJournal>(JournalKey, out var journal, out _) && journal is not null)
        {
            journal.records ??= new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            _pending = journal;
            if (store.readOnly) return;
            if (FinishJournal(store)) Log.Warning($"{TableMaps.Shown(journal.what)} was cut short by a stop; it is finished now");
            return;
        }
        if (store.readOnly || store.IsWrittenUnderAnotherPassword(GlobalInitialization.RecordVersionKey)) return;
        if (store.Load<SaveJournal>(JournalKey) is null)
            Log.Error($"A change of the save that was cut short could not be read; it is dropped whole, and the records stay as they were before it");
    }

    // Writes every record of the pending journal, then deletes it. False, with an error line, when a write
    // fails: the journal stays, and the next start tries again.
    private bool FinishJournal(SaveStore store)
    {
        var journal = _pending;
        if (journal is null) return true;
        try
        {
            foreach (var (key, element) in journal.records)
            {
                bool valid = SaveStore.IsValidKey(key, out var reason);
                if (!valid || key == JournalKey)
                {
                    Log.Error($"\"{JournalKey}\" names the record \"{TableMaps.Shown(key)}\", which is refused ({(valid ? "it is the journal itself" : reason)}); it is skipped");
                    continue;
                }
                // A record held for this run is not written over; the journal keeps it for the next start.
                if (store.IsHeld(key)) throw new IOException($"the record \"{key}\" is held for this run");
                store.Save(key, element);
            }
            store.Delete(JournalKey);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{TableMaps.Shown(journal.what)} could not be finished ({ex.Message}); \"{JournalKey}\" stays for the next start");
            return false;
        }
        _pending = null;
        return true;
    }

    private T? Read<T>(string identifier)
    {
        var store = _store;
        if (!Staged(identifier, out var element)) return store.Load<T>(identifier);
        if (TryConvert(element, out T? value, out var failure)) return value;
        Log.Error($"Save record \"{identifier}\" of a change not yet on disk does not read ({failure}); using the default");
        return default;
    }

    // The record as a change not yet written (the open one first, then one cut short) holds it.
    private bool Staged(string identifier, out JsonElement element)
    {
        element = default;
        return (_whole is not null && _whole.records.TryGetValue(identifier, out element))
            || (_pending is not null && _pending.records.TryGetValue(identifier, out element));
    }

    private static bool TryConvert<T>(JsonElement element, out T? value, out string failure)
    {
        try
        {
            value = element.Deserialize<T>(SaveStore.JsonOptions);
            failure = string.Empty;
            return value is not null;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            value = default;
            failure = ex.Message;
            return false;
        }
    }

    // One record written now; a failure is counted, logged (by the store) and thrown.
    private void Write<T>(string identifier, T obj)
    {
        var store = _store;
        if (_pending is not null && _pending.records.ContainsKey(identifier) && !FinishJournal(store))
        {
            // Written now, it would be undone by the journal at the next start.
            Refuse(identifier, $"{_pending.what}, cut short earlier and holding it, could not be finished first");
            throw new IOException($"Save record \"{identifier}\" is not written: a change cut short that holds it could not be finished");
        }
        if (store.IsHeld(identifier))
        {
            MarkUnsaved(identifier);
            store.Save(identifier, obj); // says why it is not written
            return;
        }
        try
        {
            store.Save(identifier, obj);
            _unsaved.Remove(identifier);
        }
        catch
        {
            MarkUnsaved(identifier);
            throw;
        }
    }

    private void MarkUnsaved(string identifier)
    {
        failedWrites++;
        _unsaved.Add(identifier);
    }

    private void Refuse(string identifier, string why)
    {
        MarkUnsaved(identifier);
        Log.Error($"Save record \"{identifier}\" is not written: {why}");
    }
}
