/*
 * Checks that one run at a time can own a save folder, through an OS lock on a file inside it. The
 * tests call Take, Look and Release on SaveFolderLock and, through libc, play the rival that locks
 * the same file or put a FIFO in its place. The held lock and the CheckWritable hook are static,
 * so Dispose resets both after each test.
 */
using System.Runtime.InteropServices;
using Kickline.Game;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework;

/// <summary>The save folder's owner: an OS lock on a regular lock file, in a folder that takes writes.</summary>
public sealed class SaveFolderLockTests : WorldFixture
{
    private readonly Action<string> _check = SaveFolderLock.CheckWritable;

    public override void Dispose()
    {
        SaveFolderLock.CheckWritable = _check;
        SaveFolderLock.Release();
        base.Dispose();
    }

    private string FolderOf(string name) => Directory.CreateDirectory(Path.Combine(Root, name)).FullName;

    /// <summary>
    /// Turns a call that hangs into a failed test after 20 seconds; the stuck task itself isn't
    /// stopped. An exception in the call comes out of Wait wrapped in an AggregateException.
    /// </summary>
    private static T Bounded<T>(Func<T> look)
    {
        var run = Task.Run(look);
        Assert.True(run.Wait(TimeSpan.FromSeconds(20)), "the look at the lock blocked");
        return run.Result;
    }

    [Fact]
    public void The_lock_is_the_OS_lock_itself_seen_by_any_other_open_of_the_file()
    {
        string folder = FolderOf("owned");

        Assert.Equal(SaveFolderLockStatus.Held, SaveFolderLock.Take(folder, out _));

        // Another open file of the same lock file (opened without any lock of the runtime's) asks the OS for the
        // same lock and is refused.
        Assert.Equal(SafeFileStatus.Ok, SafeFile.TryOpen(Path.Combine(folder, SaveFolderLock.FileName), out var opened, out _, out _));
        // Stays open to the end of the test: closing it would drop the lock taken through it
        // below, and Look and Take would find the folder free.
        using var other = opened!;
        // An flock lock belongs to the open file, not the process, so a second open competes even
        // within one process. LOCK_NB makes the call return -1 at once instead of waiting.
        Assert.NotEqual(0, flock((int)other.DangerousGetHandle(), LOCK_EX | LOCK_NB));
        SaveFolderLock.Release();
        Assert.Equal(0, flock((int)other.DangerousGetHandle(), LOCK_EX | LOCK_NB));
        Assert.Equal(SaveFolderLook.HeldByAnotherRun, SaveFolderLock.Look(folder, out _));
        Assert.Equal(SaveFolderLockStatus.InUse, SaveFolderLock.Take(folder, out var failure));
        Assert.Equal(SaveFolderLock.InUseMessage(folder), failure);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void A_lock_file_that_is_not_a_regular_file_is_refused_with_a_line_and_never_blocks(string kind)
    {
        string folder = FolderOf("odd");
        string path = Path.Combine(folder, SaveFolderLock.FileName);
        // The mode is octal 666, read and write for all before the umask. Opening a FIFO normally
        // waits for its other end, which is why the calls below are bounded.
        if (kind == "fifo") Assert.Equal(0, mkfifo(path, 0b110_110_110));
        else Directory.CreateDirectory(path);

        // Tuple items are evaluated left to right, so Take has set the message before it is read.
        var (status, failure) = Bounded(() => (SaveFolderLock.Take(folder, out var why), why));
        var look = Bounded(() => SaveFolderLock.Look(folder, out _));

        Assert.Equal(SaveFolderLockStatus.Failed, status);
        // Beginning and end are fixed, while the reason between them may differ by kind.
        Assert.StartsWith($"the save folder {folder} cannot be locked: its lock file {path} is refused: ", failure, StringComparison.Ordinal);
        Assert.EndsWith("; move it away", failure, StringComparison.Ordinal);
        Assert.Equal(SaveFolderLook.BadLockFile, look);
        Assert.Null(SaveFolderLock.heldFolder);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_folder_that_refuses_new_files_is_not_owned_whether_its_lock_file_is_there_or_not(bool lockFileThere)
    {
        string folder = FolderOf("read-only");
        if (lockFileThere) File.WriteAllBytes(Path.Combine(folder, SaveFolderLock.FileName), []);
        // Plays a folder that refuses writes without touching file modes, which wouldn't stop a
        // test run as root. The exception's message must turn up in the failure text.
        SaveFolderLock.CheckWritable = _ => throw new UnauthorizedAccessException("Access to the path is denied.");

        Assert.Equal(SaveFolderLockStatus.Failed, SaveFolderLock.Take(folder, out var failure));

        Assert.Equal($"the save folder {folder} cannot be written to: Access to the path is denied.", failure);
        Assert.Null(SaveFolderLock.heldFolder);
        // It holds nothing either: a run that can write may take it.
        SaveFolderLock.CheckWritable = _check;
        // Succeeds only if the failed Take left no OS lock behind.
        Assert.Equal(SaveFolderLockStatus.Held, SaveFolderLock.Take(folder, out _));
        // With the real check back in place, the lock file must be the only file left, so a trial
        // file may not remain.
        Assert.DoesNotContain(Directory.GetFiles(folder), f => Path.GetFileName(f) != SaveFolderLock.FileName);
    }

    private const int LOCK_EX = 2, LOCK_NB = 4;

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    /// <summary>
    /// Returns 0 on success, as flock does, so the tests compare with 0.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
