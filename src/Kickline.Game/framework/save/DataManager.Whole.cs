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

    /// <summary>
    /// Record key → what stood at the record's name when the change was written: "" for nothing (or nothing
    /// that was a file), else the fingerprint of the file. A record found as it was then, or as the change
    /// has it, fits; one found otherwise was saved later, and the change must not undo that.
    /// </summary>
    public Dictionary<string, string>? before;
}

// Changes applied as one whole, and what this run could not write.
public sealed partial class DataManager
{
    /// <summary>The record of a change that was begun on disk and not yet finished (see <see cref="SaveJournal"/>).</summary>
    public const string JournalKey = "saveJournal";

    private SaveJournal? _whole;
    private int _wholeDepth;

    // How to put memory back as the save holds it, for each part of the open change that registered one; run,
    // last first, when the change as a whole is not saved (see TakeBackIfNotSaved).
    private readonly List<Action> _takeBacks = new();

    // What the open change tells when it is saved (see WhenSaved), in the order it was told; dropped when it is not.
    private readonly List<Action> _announcements = new();

    // A part of the open change threw: the whole is taken back at its end, whatever the other parts did.
    private bool _wholeThrew;

    // The records in memory that the open change's parts handed over to be taken back (see SavedChange.Begin).
    private readonly HashSet<object> _handed = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Set by the tests: a change that writes a record it did not hand over for its take-back (an object that is
    /// not one of the records given to <see cref="SavedChange"/>) is noted in <see cref="unhandedWrites"/>, so
    /// that the test that made it fails. Such a change, not saved, would leave that record ahead of the save.
    /// </summary>
    internal static bool checkHandedRecords;

    /// <summary>The writes the check above found, one line each ("the change: the record"), and records a take-back left changed.</summary>
    internal static readonly List<string> unhandedWrites = new();

    // With the check on: whether each handed record is, after a take-back, as it was before the change's first
    // part that handed it (null when it is).
    private readonly Dictionary<object, Func<string?>> _putBackChecks = new(ReferenceEqualityComparer.Instance);

    internal void CheckPutBack(object record, Func<string?> check)
    {
        if (_whole is not null && checkHandedRecords) _putBackChecks.TryAdd(record, check);
    }

    private void VerifyPutBack(string what)
    {
        foreach (var check in _putBackChecks.Values)
        {
            if (check() is not { } record) continue;
            var line = $"{what} is not saved, but {record} in memory is not put back as it was";
            lock (unhandedWrites) unhandedWrites.Add(line);
            Log.Error("DataManager: " + line);
        }
    }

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
        if (_wholeDepth++ > 0) return;
        _whole = new SaveJournal { what = what };
        _takeBacks.Clear();
        _announcements.Clear();
        _handed.Clear();
        _putBackChecks.Clear();
        _wholeThrew = false;
    }

    // The record is one the open change takes back in place when it is not saved.
    internal void Hand(object record)
    {
        if (_whole is not null) _handed.Add(record);
    }

    // A write inside the open change of an object that none of its parts handed over for the take-back.
    private void CheckHanded(string identifier, object? obj)
    {
        if (_whole is null || (obj is not null && _handed.Contains(obj))) return;
        var line = $"{_whole.what}: \"{identifier}\" is written, but its record was not handed over to be taken back";
        lock (unhandedWrites) unhandedWrites.Add(line);
        Log.Error("DataManager: " + line);
    }

    /// <summary>
    /// What a change tells the game once it is decided: outside a change at once; inside one (whose end may
    /// still take it all back) when the outermost change is saved, in the order told, and never when it is
    /// taken back, so that no screen shows what neither memory nor the save holds.
    /// </summary>
    public void WhenSaved(Action announce)
    {
        if (_whole is null) announce();
        else _announcements.Add(announce);
    }

    /// <summary>
    /// A part of the open change threw <paramref name="ex"/>: the change as a whole is taken back, in memory and on
    /// disk (nothing of it is written), at its outermost end, which this ends one level of. One line names it.
    /// </summary>
    internal void ThrowInWhole(string what, Exception ex)
    {
        if (_whole is not null && !_wholeThrew)
        {
            var whole = _whole.what == what ? what : $"{what} (part of {_whole.what})";
            Log.Error($"DataManager: {whole} failed ({ex.GetType().Name}: {ex.Message}); none of it is kept, in memory or in the save");
        }
        if (_whole is not null) _wholeThrew = true;
        EndWhole();
    }

    /// <summary>
    /// Registers, with the open change, how to take its part back in memory: when the change as a whole is not
    /// saved, each registered action runs (the last registered first), so that memory holds what the save holds
    /// and no later write of one of its records carries half of it to disk. Outside a change it does nothing.
    /// </summary>
    public void TakeBackIfNotSaved(Action takeBack)
    {
        if (_whole is not null) _takeBacks.Add(takeBack);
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
        // Joined: the outermost end decides, and until then what the inner change tells waits (see WhenSaved).
        if (--_wholeDepth > 0) return !_wholeThrew;
        var whole = _whole;
        _whole = null;
        bool threw = _wholeThrew;
        _wholeThrew = false;
        bool saved = false;
        try
        {
            saved = !threw && Commit(whole);
        }
        finally
        {
            if (!saved) TakeBack();
            if (!saved) VerifyPutBack(whole.what);
            _takeBacks.Clear();
            _handed.Clear();
            _putBackChecks.Clear();
        }
        Announce(saved);
        return saved;
    }

    // The open change is decided: what it told is told now when it is saved, and dropped when it is taken back.
    private void Announce(bool saved)
    {
        if (_announcements.Count == 0) return;
        var told = _announcements.ToArray();
        _announcements.Clear();
        if (!saved) return;
        foreach (var announce in told)
        {
            try
            {
                announce();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    // The open change was not saved: every part of it is put back in memory, the last part first.
    private void TakeBack()
    {
        for (int i = _takeBacks.Count - 1; i >= 0; i--)
        {
            try
            {
                _takeBacks[i]();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    protected override void OnLateUpdate() => CloseLeftOpen();

    protected override void OnAppQuit() => CloseLeftOpen();

    protected override void OnDestroy() => CloseLeftOpen();

    private void CloseLeftOpen()
    {
        if (_whole is null) return;
        var what = _whole.what;
        Log.Warning($"DataManager: {what} was left open; it is written now");
        _wholeDepth = 1;
        if (!EndWhole()) Log.Error($"DataManager: {what}, left open, is not saved; it is taken back in memory");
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
        if (!TakeBefore(store, whole, out var refused)) return NotSaved(whole, refused);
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
            return NotSaved(whole, ex.Message);
        }
        _pending = whole;
        foreach (var key in whole.records.Keys) _unsaved.Remove(key);
        if (!FinishJournal(store, out bool dropped)) Log.Error($"{whole.what} is saved in \"{JournalKey}\" but not yet in its records; the next start writes them");
        if (!dropped) return true;
        // The folder changed under the run between the journal and its check: what the change held is not saved.
        foreach (var key in whole.records.Keys) MarkUnsaved(key);
        return false;
    }

    // What the change's records are on disk now ("" for nothing, else the file's fingerprint), for the check a
    // later start makes. False, with the reason, when none of it may be written: this run only looks at the
    // save, or a record of a change of several is none the save knows, or one could not be opened in this
    // run (what the run holds of it was not built on the player's record, and written whole it would replace
    // that record).
    private static bool TakeBefore(SaveStore store, SaveJournal whole, out string refused)
    {
        if (store.readOnly)
        {
            refused = "this run only looks at the save";
            return false;
        }
        var before = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in whole.records.Keys)
        {
            if (whole.records.Count > 1 && !SaveRecordKinds.IsRecord(key))
            {
                refused = $"\"{key}\" is no record of the save";
                return false;
            }
            if (store.IsHeld(key) || !store.TryFingerprint(key, out var fingerprint))
            {
                refused = $"the record \"{key}\" could not be opened in this run, and what the run holds of it was not read from it";
                return false;
            }
            before[key] = fingerprint;
        }
        whole.before = before;
        refused = string.Empty;
        return true;
    }

    private bool NotSaved(SaveJournal whole, string why)
    {
        foreach (var key in whole.records.Keys) MarkUnsaved(key);
        Log.Error($"{whole.what} is not saved ({why}); none of its records ({string.Join(", ", whole.records.Keys)}) is written");
        return false;
    }

    // Looks for a change that a stop cut short, once, before the save is read: a viewer takes one that fits
    // the save for done; the owner of the folder finishes it. One that does not read, or does not fit the
    // save, is kept aside whole, so the records stay as they were before it, unless the save is another
    // password's: then nothing is touched.
    private void LookAtJournal()
    {
        _journalLooked = true;
        var store = _storeInFolder;
        if (!store.Exists(JournalKey)) return;
        var outcome = store.Look(JournalKey, out var json, out _, out var failure);
        SaveJournal? journal = null;
        if (outcome == SaveStore.ReadOutcome.Ok) SaveStore.TryParse(json.Span, out journal, out failure);
        if (journal is not null)
        {
            journal.records ??= new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            _pending = journal;
            if (store.readOnly)
            {
                if (CheckJournal(store, journal, out _, out _) != RecordCheck.Fits) _pending = null;
                return;
            }
            if (FinishJournal(store, out bool dropped) && !dropped) Log.Warning($"{TableMaps.Shown(journal.what)} was cut short by a stop; it is finished now");
            return;
        }
        if (outcome == SaveStore.ReadOutcome.Unavailable)
        {
            Log.Error($"A change of the save that was cut short cannot be opened now ({failure}); it is left as it is");
            return;
        }
        if (store.readOnly || store.IsWrittenUnderAnotherPassword(GlobalInitialization.RecordVersionKey)) return;
        // A dangling link, a folder, a damaged file: whatever it is goes aside, or every start would meet it again.
        KeepJournalAside(store, $"A change of the save that was cut short could not be read ({failure}); it is dropped whole", "the records stay as they were before it");
    }

    private static void KeepJournalAside(SaveStore store, string what, string rest)
    {
        if (store.KeepAside(JournalKey, out var aside, out var failure)) Log.Error($"{what}, kept as {aside}, and {rest}");
        else Log.Error($"{what}, but it could not be moved aside ({failure}), and {rest}");
    }

    private bool FinishJournal(SaveStore store) => FinishJournal(store, out _);

    // Checks the pending journal against the save, then writes every record of it and deletes it. One that
    // does not fit is kept aside whole, none of it written (dropped). False, with an error line, when it
    // cannot be checked now or a write fails: the journal stays, and the next start tries again.
    private bool FinishJournal(SaveStore store, out bool dropped)
    {
        dropped = false;
        var journal = _pending;
        if (journal is null) return true;
        var shown = TableMaps.Shown(journal.what);
        switch (CheckJournal(store, journal, out var damaged, out var why))
        {
            case RecordCheck.CannotTell:
                Log.Error($"{shown} could not be finished ({why}); \"{JournalKey}\" stays for the next start");
                return false;
            case RecordCheck.DoesNotFit:
                _pending = null;
                dropped = true;
                KeepJournalAside(store, $"{shown}, cut short earlier, does not fit the save it is found in ({why})", "none of it is written");
                return true;
        }
        try
        {
            foreach (var (key, element) in journal.records)
            {
                // A damaged record in the way is kept as any damaged record is; the change has its content.
                if (damaged.TryGetValue(key, out var unread))
                {
                    if (!store.KeepAside(key, out var aside, out var failure)) throw new IOException($"\"{key}\" is not a record and cannot be moved aside: {failure}");
                    Log.Error($"Save record \"{key}\" could not be read ({unread}); kept as {aside}, and {shown} is written in its place");
                }
                store.Save(key, element);
            }
            store.Delete(JournalKey);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{shown} could not be finished ({ex.Message}); \"{JournalKey}\" stays for the next start");
            return false;
        }
        _pending = null;
        return true;
    }

    // Each record of the journal, before any is written: a record of the save, of its type and rules, found
    // on disk either as it was when the journal was written or as the journal has it. Damaged entries at a
    // record's name (a folder, a file that does not read) fit; they are moved aside when it is written.
    private static RecordCheck CheckJournal(SaveStore store, SaveJournal journal, out Dictionary<string, string> damaged, out string why)
    {
        damaged = new Dictionary<string, string>(StringComparer.Ordinal);
        string cannotTell = string.Empty;
        bool upgrade = RaisesLayout(store, journal);
        foreach (var (key, element) in journal.records)
        {
            if (!SaveRecordKinds.IsRecord(key))
            {
                why = $"it names \"{TableMaps.Shown(key)}\", which is no record of the save";
                return RecordCheck.DoesNotFit;
            }
            if (journal.before is null || !journal.before.TryGetValue(key, out var before) || before is null)
            {
                why = $"it does not say what the record \"{key}\" was before it";
                return RecordCheck.DoesNotFit;
            }
            if (store.IsHeld(key))
            {
                cannotTell = $"the record \"{key}\" could not be opened in this run";
                continue;
            }
            var current = ReadOnlyMemory<byte>.Empty;
            switch (store.Look(key, out var json, out var fingerprint, out var failure))
            {
                case SaveStore.ReadOutcome.Unavailable:
                    cannotTell = $"the record \"{key}\" cannot be opened now: {failure}";
                    continue;
                case SaveStore.ReadOutcome.Unreadable:
                    damaged[key] = failure;
                    break;
                case SaveStore.ReadOutcome.Ok when !SaveRecordKinds.Reads(key, json):
                    damaged[key] = "it does not read as that record";
                    break;
                case SaveStore.ReadOutcome.Ok:
                    if (fingerprint != before && !json.Span.SequenceEqual(JsonSerializer.SerializeToUtf8Bytes(element, SaveStore.JsonOptions)))
                    {
                        why = $"the record \"{key}\" was saved again after it";
                        return RecordCheck.DoesNotFit;
                    }
                    current = json;
                    break;
            }
            // An upgrade of the save's layout may drop items (the old layouts' hairs): its records are checked as
            // records, not against counts that only a result makes grow.
            switch (SaveRecordKinds.Fits(key, element, upgrade ? ReadOnlyMemory<byte>.Empty : current, out failure))
            {
                case RecordCheck.DoesNotFit:
                    why = failure;
                    return RecordCheck.DoesNotFit;
                case RecordCheck.CannotTell:
                    cannotTell = failure;
                    break;
            }
        }
        why = cannotTell;
        return cannotTell.Length > 0 ? RecordCheck.CannotTell : RecordCheck.Fits;
    }

    // Whether the change raises the save's layout version above the one on disk (none counts as below any): a
    // start's upgrade. A copy of it found on a save already upgraded raises nothing, and is checked as any change.
    private static bool RaisesLayout(SaveStore store, SaveJournal journal)
    {
        if (!journal.records.TryGetValue(GlobalInitialization.RecordVersionKey, out var raised) || raised.ValueKind != JsonValueKind.Number
            || !raised.TryGetInt32(out int to))
            return false;
        if (!store.Exists(GlobalInitialization.RecordVersionKey)) return true;
        if (store.Look(GlobalInitialization.RecordVersionKey, out var json, out _, out _) != SaveStore.ReadOutcome.Ok) return false;
        try
        {
            return JsonSerializer.Deserialize<int>(json.Span, SaveStore.JsonOptions) < to;
        }
        catch (JsonException)
        {
            return false;
        }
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
        if (store.IsHeld(identifier) || store.readOnly)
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
