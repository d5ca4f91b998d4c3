using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Host;

/// <summary>
/// A run's hold on its save folder, taken through the game's own lock before anything of the save is
/// read, and let go when the run ends (the OS lets go of it too when the process dies).
/// </summary>
internal sealed class SaveFolderOwner : IDisposable
{
    private SaveFolderOwner() { }

    /// <summary>
    /// The hold on the persistent data folder, or null after one line on <paramref name="error"/>: another
    /// run holds it, it cannot be locked, its save was written under another save password, or a record of it
    /// cannot be opened now (which the game would refuse at its start; said here, before anything else of the
    /// run has touched the folder), unless the preferences order the save wiped.
    /// </summary>
    public static SaveFolderOwner? Take(string verb, TextWriter error)
    {
        string folder = AppFolders.persistentDataPath;
        if (SaveFolderLock.Take(folder, out string failure) != SaveFolderLockStatus.Held)
        {
            error.WriteLine($"{verb}: {failure}");
            return null;
        }
        // A wipe ordered by the preferences is the game's first step, whatever the save holds.
        if (GlobalInitialization.ClearOrdered) return new SaveFolderOwner();
        var look = new SaveStore(folder) { encode = true, readOnly = true };
        if (look.IsWrittenUnderAnotherPassword(GlobalInitialization.RecordVersionKey))
        {
            SaveFolderLock.Release();
            error.WriteLine($"{verb}: {SaveStore.AnotherPasswordMessage(folder)}");
            return null;
        }
        if (look.FindRecordThatCannotBeOpened(DataManager.IsSaveRecord, out var key, out failure))
        {
            SaveFolderLock.Release();
            error.WriteLine($"{verb}: {SaveStore.CannotBeOpenedMessage(folder, key, failure)}");
            return null;
        }
        return new SaveFolderOwner();
    }

    /// <summary>The note a viewer prints when a run holds the folder it reads, or when the folder's lock file is not a file.</summary>
    public static string? HeldNote(string folder) => SaveFolderLock.Look(folder, out string failure) switch
    {
        SaveFolderLook.HeldByAnotherRun => $"a run of the game holds {folder} now: what it has not saved yet is not shown, and it may change what is",
        SaveFolderLook.BadLockFile => $"the lock file {Path.Combine(folder, SaveFolderLock.FileName)} is refused: {failure}; no run can hold this folder until it is moved away",
        _ => null,
    };

    public void Dispose() => SaveFolderLock.Release();
}
