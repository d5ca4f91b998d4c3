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

/// <summary>
/// What a run is about to make where nothing stood yet (the save folder and its persistent, cache and
/// preferences folders, the lock file): a run refused after it made them takes them away again, so a refused
/// command line leaves the place as it found it. Only what did not exist when noted is ever removed.
/// </summary>
internal sealed class FreshPaths
{
    private readonly List<string> _missing = new();

    private FreshPaths() { }

    /// <summary>
    /// Notes the run's folders: under <paramref name="root"/> (--save), the root itself when it is not there
    /// yet; without one, the user's own folders of the game (never their parents).
    /// </summary>
    public static FreshPaths Note(string? root)
    {
        var fresh = new FreshPaths();
        try
        {
            if (root is not null)
            {
                string full = Path.GetFullPath(root);
                foreach (var path in new[] { Path.Combine(full, "persistent", SaveFolderLock.FileName), Path.Combine(full, "cache"), Path.Combine(full, "prefs") })
                    fresh.Add(path, Path.GetDirectoryName(full));
            }
            else if (UserFolders.Find() is { } user)
            {
                fresh.Add(Path.Combine(user.Persistent, SaveFolderLock.FileName), Path.GetDirectoryName(user.Persistent));
                fresh.Add(user.Cache, Path.GetDirectoryName(user.Cache));
                if (Path.GetDirectoryName(user.Preferences) is { } prefs) fresh.Add(prefs, Path.GetDirectoryName(prefs));
            }
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or NotSupportedException or System.Security.SecurityException)
        {
            // A path that cannot be looked at is refused by the run's own folder check; nothing is noted.
        }
        return fresh;
    }

    // The topmost missing one of the path and its parents, below the stop.
    private void Add(string path, string? stop)
    {
        if (Exists(path)) return;
        string top = path;
        for (var parent = Path.GetDirectoryName(top); parent is not null && parent != stop && !Exists(parent); parent = Path.GetDirectoryName(parent))
            top = parent;
        if (!_missing.Contains(top)) _missing.Add(top);
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>Removes what was noted missing and is there now, the deepest first; what cannot be removed is left.</summary>
    public void Remove()
    {
        _missing.Sort((a, b) => b.Length.CompareTo(a.Length));
        foreach (var path in _missing)
        {
            try
            {
                if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
                else if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Left as it is: the refusal is what the user reads.
            }
        }
    }
}
