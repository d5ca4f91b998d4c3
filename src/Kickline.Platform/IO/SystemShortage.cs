using System.Runtime.InteropServices;

namespace Kickline.Platform;

/// <summary>
/// The first time in a run that the system ran short of what the run cannot go on without: a descriptor for a
/// file, memory, a thread. Such an answer says nothing of the files or the save; what was asked for just did not
/// happen, and whatever went on without it (an empty table, a text without its language, a record held) would
/// play a game that is not the player's. The readers that meet it note it here with their own one line, and
/// whoever drives the frames stops the run in order before the next frame.
/// </summary>
public static class SystemShortage
{
    private const int ENOMEM = 12, ENFILE = 23, EMFILE = 24;

    private static string? _first;

    /// <summary>What ran short first in this run ("… cannot be opened: Too many open files"), or none.</summary>
    public static string? First => Volatile.Read(ref _first);

    /// <summary>Notes a shortage; the first one noted is the one the run stops with.</summary>
    public static void Note(string what) => Interlocked.CompareExchange(ref _first, what, null);

    /// <summary>Forgets the run's shortage, at the start of a run (a process may run several).</summary>
    public static void Reset() => Volatile.Write(ref _first, null);

    /// <summary>Whether an error number of an open is the system running short (descriptors or memory).</summary>
    public static bool IsShortage(int errno) => errno is EMFILE or ENFILE or ENOMEM;

    /// <summary>
    /// Notes <paramref name="ex"/> as "<paramref name="what"/>: why" when it is the system running short: out of
    /// memory (which is also what a thread the system will not start throws), a thread or a task that could not
    /// be started, or a file of the program itself that could not be loaded while no descriptor is left. Answers
    /// whether it was one.
    /// </summary>
    public static bool NoteIf(Exception ex, string what)
    {
        for (var e = ex; e is not null; e = e.InnerException)
        {
            bool shortage = e is OutOfMemoryException or ThreadStartException
                || (e is FileNotFoundException or FileLoadException or IOException && !ADescriptorIsLeft());
            if (!shortage) continue;
            // The runtime's own words for these ("Exception of type ... was thrown") name no cause.
            Note(e is OutOfMemoryException or ThreadStartException
                ? $"{what}: the system is out of memory or would not start another thread"
                : $"{what}: {e.Message}");
            return true;
        }
        return false;
    }

    /// <summary>
    /// How many descriptors a run keeps free for what it does not open itself (a setting): the runtime loads the
    /// program's files as it goes, and so do the threads it starts. A file of ours opened with fewer than this
    /// many left is the shortage, noted while there is still room to stop in order.
    /// </summary>
    public static int DescriptorReserve { get; set; } = 24;

    /// <summary>
    /// Notes the shortage when descriptor <paramref name="fd"/>, just opened for <paramref name="path"/>, leaves
    /// fewer than <see cref="DescriptorReserve"/> of the process's limit free.
    /// </summary>
    public static void NoteIfFewLeft(int fd, string path)
    {
        long limit = OpenFileLimit();
        if (limit <= 0 || fd < limit - DescriptorReserve || First is not null) return;
        Note($"{path} was opened as file {fd + 1} of the {limit} this process may have open at once (ulimit -n), "
            + $"fewer than {DescriptorReserve} left for the run");
    }

    /// <summary>
    /// Makes room for <paramref name="more"/> files open at once beyond those open now, for a part of the run that
    /// the runtime starts and this code cannot watch (a server's sockets and threads): a soft limit on open files
    /// below what that takes is raised as far as the hard limit allows. False, with why, when it cannot be.
    /// Nothing is noted: the caller decides whether the run goes on without that part.
    /// </summary>
    public static unsafe bool MakeRoomForFiles(int more, out string why)
    {
        why = string.Empty;
        if (!OperatingSystem.IsLinux()) return true;
        int open;
        try
        {
            open = Directory.GetFileSystemEntries("/proc/self/fd").Length;
            var pair = stackalloc ulong[2];
            if (sys_getrlimit(RLIMIT_NOFILE, pair) != 0) return true;
            ulong soft = pair[0], hard = pair[1];
            ulong needed = (ulong)(open + more);
            if (soft >= needed) return true;
            if (hard > soft)
            {
                pair[0] = Math.Min(hard, needed * 2);
                if (sys_setrlimit(RLIMIT_NOFILE, pair) == 0) soft = pair[0];
                Volatile.Write(ref _openFileLimit, -1);
            }
            if (soft >= needed) return true;
            why = $"at most {soft} files may be open at once in this process (ulimit -n), {open} are open, and {more} more are needed";
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    private static long _openFileLimit = -1;

    // The soft limit on open descriptors; 0 where it cannot be asked. Asked once: nothing of ours changes it.
    private static unsafe long OpenFileLimit()
    {
        long known = Volatile.Read(ref _openFileLimit);
        if (known >= 0) return known;
        long limit = 0;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var pair = stackalloc ulong[2];
                if (sys_getrlimit(RLIMIT_NOFILE, pair) == 0 && pair[0] < int.MaxValue) limit = (long)pair[0];
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        Volatile.Write(ref _openFileLimit, limit);
        return limit;
    }

    private const int RLIMIT_NOFILE = 7;

    [DllImport("libc", EntryPoint = "getrlimit")]
    private static extern unsafe int sys_getrlimit(int resource, ulong* limits);

    [DllImport("libc", EntryPoint = "setrlimit")]
    private static extern unsafe int sys_setrlimit(int resource, ulong* limits);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int sys_open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int sys_close(int fd);

    // Whether the process can open one more file now; true where that cannot be asked.
    private static bool ADescriptorIsLeft()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            int fd = sys_open("/dev/null", 0x80000);
            if (fd >= 0)
            {
                sys_close(fd);
                return true;
            }
            return !IsShortage(Marshal.GetLastPInvokeError());
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }
}
