namespace Kickline.Game;

/// <summary>What became of an attempt to take the save folder's lock.</summary>
public enum SaveFolderLockStatus
{
    /// <summary>This process holds the folder (now, or already did).</summary>
    Held,
    /// <summary>Another process holds it: nothing in the folder may be read or written.</summary>
    InUse,
    /// <summary>The lock file cannot be made or opened (an unwritable folder, say).</summary>
    Failed,
}

/// <summary>
/// One process owns a save folder at a time: two runs over one folder would each read the save, then
/// write over what the other saved. The owner holds a lock file inside the folder open with an OS lock
/// (an exclusive share, which is flock on Linux); the OS lets go of it when the process ends however it
/// ends, so a killed run never leaves the folder locked. The file's name is not a record key, so the
/// store neither lists nor clears it. A process holds at most one folder (a game has one save); taking
/// another lets go of the first. Readers that only look (they never write nor move anything) do not take
/// it; <see cref="IsHeldByAnotherRun"/> tells them whether a run holds the folder now.
/// </summary>
public static class SaveFolderLock
{
    public const string FileName = ".kickline-lock";

    // A reader's look holds a shared lock for a moment; a run that starts in that moment waits it out
    // instead of taking the reader for another run.
    private const int Attempts = 20;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(10);

    private static readonly object Gate = new();
    private static FileStream? _stream;
    private static string? _asked;
    private static string? _held;

    /// <summary>The folder this process holds, or none.</summary>
    public static string? heldFolder
    {
        get { lock (Gate) return _held; }
    }

    /// <summary>The line that says a run holds the folder.</summary>
    public static string InUseMessage(string folder) => $"the save folder {folder} is in use by another run of the game";

    /// <summary>
    /// Takes the folder's lock for this process (making the folder when it is missing), or answers that
    /// another process holds it. A second call for the folder held answers at once.
    /// </summary>
    public static SaveFolderLockStatus Take(string folder, out string failure)
    {
        lock (Gate)
        {
            failure = string.Empty;
            if (_stream is not null && (folder == _asked || Path.GetFullPath(folder) == _held)) return SaveFolderLockStatus.Held;
            ReleaseLocked();
            string full = Path.GetFullPath(folder);
            string path = Path.Combine(full, FileName);
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    Directory.CreateDirectory(full);
                    _stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
                    _asked = folder;
                    _held = full;
                    return SaveFolderLockStatus.Held;
                }
                catch (IOException ex) when (IsSharingViolation(ex))
                {
                    if (attempt >= Attempts)
                    {
                        failure = InUseMessage(full);
                        return SaveFolderLockStatus.InUse;
                    }
                    Thread.Sleep(Pause);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    failure = $"the save folder {full} cannot be locked: {ex.Message}";
                    return SaveFolderLockStatus.Failed;
                }
            }
        }
    }

    /// <summary>Lets go of the folder this process holds, if any (the OS does it anyway when the process ends).</summary>
    public static void Release()
    {
        lock (Gate) ReleaseLocked();
    }

    private static void ReleaseLocked()
    {
        _stream?.Dispose();
        _stream = null;
        _asked = null;
        _held = null;
    }

    /// <summary>
    /// Whether another process holds the folder now. Takes nothing for longer than the look itself, and
    /// makes nothing: a folder without a lock file has never been held.
    /// </summary>
    public static bool IsHeldByAnotherRun(string folder)
    {
        string full = Path.GetFullPath(folder);
        lock (Gate)
        {
            if (_stream is not null && _held == full) return false;
        }
        string path = Path.Combine(full, FileName);
        if (!File.Exists(path)) return false;
        try
        {
            // A shared look: it fails only while someone holds the exclusive lock.
            using var look = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            return false;
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // The runtime reports a lock held elsewhere as a sharing violation: the errno of flock's refusal
    // (EWOULDBLOCK: 11 on Linux, 35 on Apple systems) on Unix, ERROR_SHARING_VIOLATION or
    // ERROR_LOCK_VIOLATION on Windows.
    private static bool IsSharingViolation(IOException ex) =>
        ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
