using System.Runtime.InteropServices;
using Kickline.Platform;
using Microsoft.Win32.SafeHandles;

namespace Kickline.Game;

/// <summary>What became of an attempt to take the save folder's lock.</summary>
public enum SaveFolderLockStatus
{
    /// <summary>This process holds the folder (now, or already did).</summary>
    Held,
    /// <summary>Another process holds it: nothing in the folder may be read or written.</summary>
    InUse,
    /// <summary>The folder cannot be owned: it cannot be written to, or its lock file cannot be made, opened or locked, or is not a regular file.</summary>
    Failed,
}

/// <summary>What a look at the save folder's lock found.</summary>
public enum SaveFolderLook
{
    /// <summary>No run holds the folder (or this process does).</summary>
    Free,
    /// <summary>Another process holds it now.</summary>
    HeldByAnotherRun,
    /// <summary>Something other than a regular file is at the lock file's name: no run can hold the folder.</summary>
    BadLockFile,
}

/// <summary>
/// One process owns a save folder at a time: two runs over one folder would each read the save, then
/// write over what the other saved. The owner holds an OS lock (flock, exclusive) on a lock file inside the
/// folder, taken through the system call itself, so that no runtime setting can turn it into a no-op; the
/// OS lets go of it when the process ends however it ends, so a killed run never leaves the folder locked.
/// The lock file is opened without blocking and only as a regular file (a FIFO put in its place would hang
/// an open). Owning the folder also means writing to it: the start checks that a file can be made there,
/// lock file or not. The file's name is not a record key, so the store neither lists nor clears it. A
/// process holds at most one folder (a game has one save); taking another lets go of the first. Readers that
/// only look (they never write nor move anything) do not take it; <see cref="Look"/> tells them whether a
/// run holds the folder now.
/// </summary>
public static class SaveFolderLock
{
    public const string FileName = ".kickline-lock";

    // A reader's look holds a shared lock for a moment; a run that starts in that moment waits it out
    // instead of taking the reader for another run.
    private const int Attempts = 20;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(10);

    private static readonly object Gate = new();
    private static SafeFileHandle? _handle;
    private static string? _asked;
    private static string? _held;

    /// <summary>Makes a file in the folder and takes it away again, throwing when the folder refuses; tests put a refusal in its place.</summary>
    internal static Action<string> CheckWritable = MakeAndRemoveFile;

    /// <summary>The folder this process holds, or none.</summary>
    public static string? heldFolder
    {
        get { lock (Gate) return _held; }
    }

    /// <summary>The line that says a run holds the folder.</summary>
    public static string InUseMessage(string folder) => $"the save folder {folder} is in use by another run of the game";

    /// <summary>
    /// Takes the folder's lock for this process (making the folder and the lock file when missing), or answers
    /// that another process holds it, or that the folder cannot be owned (<paramref name="failure"/> says why).
    /// A second call for the folder held answers at once.
    /// </summary>
    public static SaveFolderLockStatus Take(string folder, out string failure)
    {
        lock (Gate)
        {
            failure = string.Empty;
            if (_handle is not null && (folder == _asked || Path.GetFullPath(folder) == _held)) return SaveFolderLockStatus.Held;
            ReleaseLocked();
            string full = Path.GetFullPath(folder);
            string path = Path.Combine(full, FileName);
            try
            {
                Directory.CreateDirectory(full);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failure = $"the save folder {full} cannot be made: {ex.Message}";
                return SaveFolderLockStatus.Failed;
            }
            for (int attempt = 1; ; attempt++)
            {
                if (!OpenLockFile(path, out var handle, out failure))
                {
                    failure = $"the save folder {full} cannot be locked: {failure}";
                    return SaveFolderLockStatus.Failed;
                }
                var locked = LockExclusive(handle!, out failure);
                if (locked == SaveFolderLockStatus.Held)
                {
                    try
                    {
                        CheckWritable(full);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        handle!.Dispose();
                        failure = $"the save folder {full} cannot be written to: {ex.Message}";
                        return SaveFolderLockStatus.Failed;
                    }
                    _handle = handle;
                    _asked = folder;
                    _held = full;
                    return SaveFolderLockStatus.Held;
                }
                handle!.Dispose();
                if (locked == SaveFolderLockStatus.Failed)
                {
                    failure = $"the save folder {full} cannot be locked: {failure}";
                    return SaveFolderLockStatus.Failed;
                }
                if (attempt >= Attempts)
                {
                    failure = InUseMessage(full);
                    return SaveFolderLockStatus.InUse;
                }
                Thread.Sleep(Pause);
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
        _handle?.Dispose();
        _handle = null;
        _asked = null;
        _held = null;
    }

    /// <summary>
    /// Whether another process holds the folder now, or whether its lock file is not one (then
    /// <paramref name="failure"/> says what is there). Takes nothing for longer than the look itself, never
    /// blocks, and makes nothing: a folder without a lock file has never been held.
    /// </summary>
    public static SaveFolderLook Look(string folder, out string failure)
    {
        failure = string.Empty;
        string full = Path.GetFullPath(folder);
        lock (Gate)
        {
            if (_handle is not null && _held == full) return SaveFolderLook.Free;
        }
        string path = Path.Combine(full, FileName);
        var status = SafeFile.TryOpen(path, out var handle, out _, out failure);
        if (status == SafeFileStatus.NotRegularFile) return SaveFolderLook.BadLockFile;
        if (status != SafeFileStatus.Ok) return SaveFolderLook.Free;
        using (handle)
        {
            // A shared look: it fails only while someone holds the exclusive lock.
            return Flock(handle!, LOCK_SH | LOCK_NB, out int errno) == 0 || !IsWouldBlock(errno)
                ? SaveFolderLook.Free
                : SaveFolderLook.HeldByAnotherRun;
        }
    }

    /// <summary>Whether another process holds the folder now (see <see cref="Look"/>).</summary>
    public static bool IsHeldByAnotherRun(string folder) => Look(folder, out _) == SaveFolderLook.HeldByAnotherRun;

    // The lock file, made when missing, then opened as the platform opens outside files: without blocking,
    // and only when it is a regular file. A lock needs no write access to its file, so it is opened for reading.
    private static bool OpenLockFile(string path, out SafeFileHandle? handle, out string failure)
    {
        handle = null;
        if (!SafeFile.AnythingAt(path))
        {
            try
            {
                File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite).Dispose();
            }
            catch (IOException) when (SafeFile.AnythingAt(path))
            {
                // Another run made it in the meantime: its lock decides.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failure = $"its lock file {path} cannot be made: {ex.Message}";
                return false;
            }
        }
        var status = SafeFile.TryOpen(path, out handle, out _, out failure);
        if (status == SafeFileStatus.Ok) return true;
        failure = status == SafeFileStatus.NotRegularFile
            ? $"its lock file {path} is refused: {failure}; move it away"
            : $"its lock file {path} cannot be opened ({failure})";
        return false;
    }

    private static SaveFolderLockStatus LockExclusive(SafeFileHandle handle, out string failure)
    {
        failure = string.Empty;
        if (Flock(handle, LOCK_EX | LOCK_NB, out int errno) == 0) return SaveFolderLockStatus.Held;
        if (IsWouldBlock(errno)) return SaveFolderLockStatus.InUse;
        failure = $"the OS lock is refused: {Marshal.GetPInvokeErrorMessage(errno)}";
        return SaveFolderLockStatus.Failed;
    }

    private static void MakeAndRemoveFile(string folder)
    {
        // A name that the store takes for the leftover of an interrupted write, should a kill leave it.
        string probe = Path.Combine(folder, "." + FileName.TrimStart('.') + "." + Guid.NewGuid().ToString("N") + ".tmp");
        new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose).Dispose();
    }

    // ---- the OS lock ---------------------------------------------------------------------------------

    private const int LOCK_SH = 1, LOCK_EX = 2, LOCK_NB = 4, ENOSYS = 38;

    // flock's refusal of a lock held elsewhere: EWOULDBLOCK, 11 on Linux, 35 on Apple systems.
    private static bool IsWouldBlock(int errno) => errno is 11 or 35;

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int sys_flock(int fd, int operation);

    private static int Flock(SafeFileHandle handle, int operation, out int errno)
    {
        errno = 0;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int rc = sys_flock((int)handle.DangerousGetHandle(), operation);
            if (rc != 0) errno = Marshal.GetLastPInvokeError();
            return rc;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A system without flock: no lock can be had, which is a failure, never a lock taken.
            errno = ENOSYS;
            return -1;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }
}
