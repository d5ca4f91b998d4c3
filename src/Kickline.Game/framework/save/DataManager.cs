using System.Text.Json;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The one door to the save records. Every manager that owns saved data goes through here (usually
/// through its <see cref="StorageDataAccess{T}"/>), so the password is in force before the first
/// record is touched: this instance is created by that first use. Main thread only.
/// </summary>
public sealed partial class DataManager : PersistentSingleton<DataManager>
{
    /// <summary>The local clock that stamps daily records; tests replace it.</summary>
    internal static Func<DateTime> LocalNow = () => DateTime.Now;

    /// <summary>
    /// Set by a viewer that only looks at a save (never writes nor moves a record), before the first
    /// use: such a manager takes no lock on the folder, so that it can look while a run holds it.
    /// </summary>
    public static bool lookOnly;

    // A new store takes the save password in force when it is made, which is this manager's creation.
    private readonly SaveStore _storeInFolder = new() { encode = true, readOnly = lookOnly };

    // Every operation goes through here: the folder's lock is taken before the first record is touched,
    // and nothing is touched while another run holds the folder. A change that a stop cut short is
    // finished before anything else reads the save.
    private SaveStore _store
    {
        get
        {
            if (_storeInFolder.readOnly)
            {
                if (!_journalLooked) LookAtJournal();
                return _storeInFolder;
            }
            var folder = _storeInFolder.folder;
            if (SaveFolderLock.Take(folder, out var failure) == SaveFolderLockStatus.InUse)
            {
                Log.Error(failure);
                throw new SaveFolderInUseException(failure);
            }
            if (failure.Length > 0 && _unlockedFolder != folder)
            {
                // An unwritable folder: what can be read is read, and each write says why it fails.
                _unlockedFolder = folder;
                Log.Error(failure);
            }
            if (!_journalLooked) LookAtJournal();
            return _storeInFolder;
        }
    }

    private string? _unlockedFolder;

    /// <summary>Whether a file or folder of that name exists in the persistent data folder (or a change not yet on disk holds it).</summary>
    public bool HaveItem(string identifier)
    {
        var store = _store;
        return Staged(identifier, out _) || store.Exists(identifier);
    }

    /// <summary>The stored record (or the daily record's data); the type's default when there is none or it cannot be read.</summary>
    public T? GetItem<T>(string identifier, bool isDaily)
    {
        if (!isDaily) return Read<T>(identifier);
        var wrapper = Read<DailyData<T>>(identifier);
        return wrapper is null ? default : wrapper.data;
    }

    /// <summary>
    /// Writes the record (wrapped and stamped now when daily), replacing any earlier one. Inside a change
    /// begun by <see cref="BeginWhole"/> it is kept with the change's other records until the change ends.
    /// A write that fails is logged and thrown, and its key is among <see cref="unsavedRecords"/>.
    /// </summary>
    public void SaveItem<T>(string identifier, T obj, bool isDaily)
    {
        if (_whole is not null)
        {
            // The key is refused now, as a write would refuse it, not at the change's end.
            _storeInFolder.PathOf(identifier);
            // A number or another value is held by nobody in memory: there is nothing to take back.
            if (checkHandedRecords && !typeof(T).IsValueType) CheckHanded(identifier, obj);
            _whole.records[identifier] = isDaily
                ? JsonSerializer.SerializeToElement(new DailyData<T>(obj), SaveStore.JsonOptions)
                : JsonSerializer.SerializeToElement(obj, SaveStore.JsonOptions);
            return;
        }
        if (isDaily) Write(identifier, new DailyData<T>(obj));
        else Write(identifier, obj);
    }

    /// <summary>
    /// Whether a daily record was made on another calendar day than today (local time). The whole date
    /// counts, so a record from the same day of an earlier year is expired. No record, or one whose
    /// stamp is not a date, is expired too: whatever it gated is due again.
    /// </summary>
    public bool isDailyDataExpired<T>(string identifier)
    {
        var wrapper = Read<DailyData<T>>(identifier);
        if (wrapper is null) return true;
        if (wrapper.date < DateTime.MinValue.Ticks || wrapper.date > DateTime.MaxValue.Ticks)
        {
            Log.Warning($"Daily record \"{identifier}\" has no valid date; treated as expired");
            return true;
        }
        return new DateTime(wrapper.date).Date != LocalNow().Date;
    }

    public void DeleteItem(string identifier)
    {
        var store = _store;
        _whole?.records.Remove(identifier);
        if (_pending is not null && _pending.records.ContainsKey(identifier) && !FinishJournal(store))
        {
            Refuse(identifier, "a change cut short that holds it could not be finished");
            return;
        }
        store.Delete(identifier);
    }

    /// <summary>
    /// Whether the record could not be opened in this run for a reason that may pass (permission denied,
    /// a sharing violation): its caller got the default, and nothing is written over it until the next start.
    /// </summary>
    public bool IsHeld(string identifier) => _store.IsHeld(identifier);

    /// <summary>
    /// The first record of the save that cannot be opened now for a reason that may pass (see
    /// <see cref="SaveStore.FindRecordThatCannotBeOpened"/>); false when every one opens.
    /// </summary>
    public bool FindRecordThatCannotBeOpened([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? key, out string failure) =>
        _store.FindRecordThatCannotBeOpened(IsSaveRecord, out key, out failure);

    /// <summary>Whether the key names one of the game's records, or a change's journal (other files may share the folder).</summary>
    public static bool IsSaveRecord(string key) => key == JournalKey || SaveRecordKinds.IsRecord(key);

    /// <summary>
    /// Whether the save in the persistent data folder was written under another save password (see
    /// <see cref="SaveStore.IsWrittenUnderAnotherPassword"/>). When it was, this manager only looks from
    /// here on: nothing is written over the save nor moved aside, so that setting the password back
    /// gives the player his career back.
    /// </summary>
    public bool IsSaveOfAnotherPassword(string versionKey)
    {
        var store = _store;
        if (!store.IsWrittenUnderAnotherPassword(versionKey)) return false;
        store.readOnly = true;
        return true;
    }

    /// <summary>Whether this run only looks at the save (a viewer, or a save of another password): every write is refused.</summary>
    internal bool onlyLooks => _storeInFolder.readOnly;

    /// <summary>The persistent data folder the records are in.</summary>
    public string folder => _storeInFolder.folder;

    /// <summary>Deletes the temporary files that writes cut short (by a kill or a crash) left in the persistent data folder.</summary>
    public int DeleteLeftoverTemporaries() => _store.DeleteLeftoverTemporaries();

    /// <summary>
    /// The records whose newest content this run could not write (the game's memory is ahead of the save):
    /// a write that failed, a record held for this run, or a change whose journal could not be written. A
    /// later write of the record that succeeds takes it off.
    /// </summary>
    public IReadOnlyCollection<string> unsavedRecords => _unsaved;

    /// <summary>How many writes failed or were refused in this run, whatever came of them later.</summary>
    public int failedWrites { get; private set; }

    /// <summary>
    /// The record as the save holds it now, read back from the folder (with a change cut short and not yet
    /// finished taken as done, since the next start finishes it), never from a manager's memory; false with
    /// the reason when it is not there or does not read. Nothing is logged or moved.
    /// </summary>
    public bool TryReadSaved<T>(string identifier, out T? value, out string failure)
    {
        var store = _store;
        if (_pending is not null && _pending.records.TryGetValue(identifier, out var element))
            return TryConvert(element, out value, out failure);
        if (!store.Exists(identifier))
        {
            value = default;
            failure = "the save has no such record";
            return false;
        }
        return store.TryRead(identifier, out value, out failure);
    }

    /// <summary>
    /// The change cut short whose journal holds records not yet written into them (the next start that can
    /// writes them): what it is and the records it holds; null when none waits. <see cref="TryReadSaved"/> reads
    /// those records from it.
    /// </summary>
    public (string what, IReadOnlyCollection<string> records)? heldInJournal => _pending is { } pending ? (pending.what, pending.records.Keys) : null;

    /// <summary>
    /// Deletes every file directly inside the persistent data folder, records that do not read among them
    /// (see <see cref="SaveStore.Clear"/>). Sub-folders (the records kept aside, the ranking's) and the
    /// folder's lock stay. A file that cannot be deleted throws a <see cref="SaveWipeException"/> naming it,
    /// and nothing is said to be cleared.
    /// </summary>
    public void Clear()
    {
        var store = _store;
        // A change still open stays open (its begin and end stay paired): what it held went with the records.
        _whole?.records.Clear();
        _pending = null;
        int removed = store.Clear();
        Log.Info($"Save records cleared: {removed} file(s) deleted");
    }
}

/// <summary>Another run of the game holds the save folder: nothing in it is read or written.</summary>
public sealed class SaveFolderInUseException(string message) : IOException(message);
