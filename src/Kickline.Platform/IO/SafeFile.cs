using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kickline.Platform;

// This file is also compiled into the ranking server, which references no project of ours; there it is
// an internal copy, so that a program holding both assemblies sees one public type.

/// <summary>What became of an attempt to open or read a file through <see cref="SafeFile"/>.</summary>
#if SAFE_FILE_INTERNAL
internal
#else
public
#endif
enum SafeFileStatus
{
    /// <summary>A regular file of sane size, opened or read whole.</summary>
    Ok,
    /// <summary>Nothing of that name.</summary>
    Missing,
    /// <summary>A folder, FIFO, device or socket (or a link to one): never opened for reading as data.</summary>
    NotRegularFile,
    /// <summary>Larger than the limit.</summary>
    TooLarge,
    /// <summary>
    /// Not opened or not read whole for a reason of the system's, not of the file: permission denied, busy, out
    /// of descriptors or memory, an I/O error, an interrupted call, or whatever else the system answers. Nothing
    /// is known of the file's bytes: leave it alone.
    /// </summary>
    Unavailable,
    /// <summary>An empty or malformed path: the caller's fault, not the file's.</summary>
    Failed,
}

/// <summary>
/// Opens and reads files that come from outside without trusting what they are: a FIFO would block an
/// open forever, a device or a sparse file would fill memory, a folder would throw. Only a regular file
/// (a link to one is fine) no larger than a limit is read. The open itself does not block and the type
/// and size are taken from the opened handle, so a file swapped between a check and the open cannot slip
/// through.
/// </summary>
#if SAFE_FILE_INTERNAL
internal
#else
public
#endif
static class SafeFile
{
    /// <summary>The default size limit (a setting): 16 MiB, far above any save record, preference file or level file.</summary>
    public static long MaxBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>When set and answering a non-zero error number for a path, the open fails as if the system had answered it (tests).</summary>
    internal static Func<string, int>? OpenErrorForTests { get; set; }

    /// <summary>When set and answering an exception for a path, reading the opened file throws it (tests).</summary>
    internal static Func<string, Exception?>? ReadFailureForTests { get; set; }

    /// <summary>Opens a file for reading. On <see cref="SafeFileStatus.Ok"/> the caller owns <paramref name="handle"/>.</summary>
    public static SafeFileStatus TryOpen(string? path, out SafeFileHandle? handle, out long length, out string failure, long maxBytes = -1)
    {
        handle = null;
        length = 0;
        if (maxBytes < 0) maxBytes = MaxBytes;
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            failure = "the path is empty or malformed";
            return SafeFileStatus.Failed;
        }
        var status = OperatingSystem.IsLinux()
            ? OpenLinux(path, out handle, out length, out failure)
            : OpenPortable(path, out handle, out length, out failure);
        if (status != SafeFileStatus.Ok) return status;
        if (length > maxBytes)
        {
            handle!.Dispose();
            handle = null;
            failure = $"it is {length} bytes, more than the limit of {maxBytes}";
            return SafeFileStatus.TooLarge;
        }
        return SafeFileStatus.Ok;
    }

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/> (default <see cref="MaxBytes"/>).</summary>
    public static SafeFileStatus TryReadAllBytes(string? path, out byte[] bytes, out string failure, long maxBytes = -1)
    {
        bytes = [];
        if (maxBytes < 0) maxBytes = MaxBytes;
        var status = TryOpen(path, out var handle, out long length, out failure, maxBytes);
        if (status != SafeFileStatus.Ok) return status;
        using (handle)
        {
            try
            {
                // The file may grow between the size check and the read: read one byte more than the
                // size to notice, and never more than the limit.
                var buffer = new byte[(int)Math.Min(length + 1, maxBytes + 1)];
                int total = 0;
                while (total < buffer.Length)
                {
                    if (ReadFailureForTests?.Invoke(path!) is { } injected) throw injected;
                    int n = RandomAccess.Read(handle!, buffer.AsSpan(total), total);
                    if (n == 0) break;
                    total += n;
                }
                if (total > maxBytes)
                {
                    failure = $"it grew past the limit of {maxBytes} bytes while being read";
                    return SafeFileStatus.TooLarge;
                }
                bytes = total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
                failure = string.Empty;
                return SafeFileStatus.Ok;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or OutOfMemoryException)
            {
                // The open went through and the read did not: that says nothing of the bytes.
                failure = $"it cannot be read: {ex.Message}";
#if !SAFE_FILE_INTERNAL
                if (ex is OutOfMemoryException) SystemShortage.Note($"{path}: {failure}");
#endif
                return SafeFileStatus.Unavailable;
            }
        }
    }

    /// <summary>Reads a whole regular file as UTF-8 text (a byte-order mark is dropped).</summary>
    public static SafeFileStatus TryReadAllText(string? path, out string text, out string failure, long maxBytes = -1)
    {
        text = string.Empty;
        var status = TryReadAllBytes(path, out var bytes, out failure, maxBytes);
        if (status != SafeFileStatus.Ok) return status;
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        text = reader.ReadToEnd();
        return status;
    }

    /// <summary>UTF-8 bytes less a leading byte-order mark (text editors write one; JSON readers refuse it).</summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] utf8) =>
        utf8.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? utf8.AsMemory(3) : utf8;

    /// <summary>Whether something of that name exists (a file, a folder, a FIFO, a dangling link).</summary>
    public static bool AnythingAt(string path)
    {
        try
        {
            return File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Readies a path for a writer that opens it by name and goes wherever it leads (the runtime's own files):
    /// a link, a FIFO, a device or a socket there is removed, and so is a regular file that has other names
    /// (a hard link: writing it writes them) or is larger than <paramref name="maxBytes"/>, so that the writer
    /// makes a fresh file of the folder. What is removed is never followed: a link goes, not what it points to.
    /// A regular file of one name within the limit stays. False, with the reason, when the path cannot be
    /// readied: a folder is there, or the name cannot be removed.
    /// </summary>
    public static bool ClearForWriter(string path, long maxBytes, out string failure)
    {
        try
        {
            if (new FileInfo(path).LinkTarget is not null) return Remove(path, "a link", out failure);
            switch (TryOpen(path, out var handle, out _, out failure, maxBytes))
            {
                case SafeFileStatus.Ok:
                    int names;
                    using (handle) names = NameCount(handle!);
                    failure = string.Empty;
                    return names <= 1 || Remove(path, $"a file of {names} names", out failure);
                case SafeFileStatus.Missing:
                    failure = string.Empty;
                    return true;
                case SafeFileStatus.NotRegularFile:
                    if (Directory.Exists(path)) return false;
                    return Remove(path, "no regular file", out failure);
                case SafeFileStatus.TooLarge:
                    return Remove(path, "a file over the limit", out failure);
                default:
                    return false;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = ex.Message;
            return false;
        }
    }

    private static bool Remove(string path, string what, out string failure)
    {
        try
        {
            File.Delete(path);
            failure = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failure = $"{what} is there and cannot be removed: {ex.Message}";
            return false;
        }
    }

    // ---- Linux: a non-blocking open, then the type and size of what was opened ----------------------

    private const int O_RDONLY = 0;
    private const int O_NONBLOCK = 0x800;     // the same on x86-64 and 64-bit Arm
    private const int O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1;
    private const uint STATX_NLINK = 0x4;
    private const uint STATX_SIZE = 0x200;
    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;
    private const int S_IFDIR = 0x4000;
    private const int ENOENT = 2, EINTR = 4, ENXIO = 6, ENODEV = 19, EISDIR = 21, ENOTDIR = 20, ELOOP = 40;

    // An interrupted open is tried again, a few times.
    private const int OpenTries = 8;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int sys_open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    // statx has one layout on every Linux architecture, unlike stat.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern unsafe int sys_statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    private static unsafe SafeFileStatus OpenLinux(string path, out SafeFileHandle? handle, out long length, out string failure)
    {
        handle = null;
        length = 0;
        int fd = -1, errno = 0;
        for (int tries = 0; tries < OpenTries; tries++)
        {
            try
            {
                errno = OpenErrorForTests?.Invoke(path) ?? 0;
                if (errno == 0)
                {
                    fd = sys_open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
                    if (fd < 0) errno = Marshal.GetLastPInvokeError();
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return OpenPortable(path, out handle, out length, out failure);
            }
            if (errno != EINTR) break;
        }
        if (errno != 0)
        {
            failure = $"it cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}";
#if !SAFE_FILE_INTERNAL
            if (SystemShortage.IsShortage(errno)) SystemShortage.Note($"{path}: {failure}");
#endif
            // Only the answers that tell what stands at the name say anything of the file; every other answer
            // (permission, busy, out of descriptors or memory, an I/O error, whatever else) is the system's.
            return errno switch
            {
                ENOENT or ENOTDIR => SafeFileStatus.Missing,
                // A folder, a loop of links, a socket or a device without a driver.
                EISDIR or ELOOP or ENXIO or ENODEV => SafeFileStatus.NotRegularFile,
                _ => SafeFileStatus.Unavailable,
            };
        }
        var opened = new SafeFileHandle(fd, ownsHandle: true);
#if !SAFE_FILE_INTERNAL
        // Descriptors are numbered from the lowest free one, so this one's number is about how many are open.
        SystemShortage.NoteIfFewLeft(fd, path);
#endif
        var stx = stackalloc byte[256];
        int rc;
        try
        {
            rc = sys_statx(fd, string.Empty, AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, stx);
        }
        catch (EntryPointNotFoundException)
        {
            opened.Dispose();
            return OpenPortable(path, out handle, out length, out failure);
        }
        if (rc != 0)
        {
            opened.Dispose();
            failure = $"its type cannot be read: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}";
            return SafeFileStatus.Unavailable;
        }
        int mode = *(ushort*)(stx + 28);
        if ((mode & S_IFMT) != S_IFREG)
        {
            opened.Dispose();
            failure = (mode & S_IFMT) == S_IFDIR ? "it is a folder, not a file" : "it is not a regular file (a FIFO, device or socket)";
            return SafeFileStatus.NotRegularFile;
        }
        length = *(long*)(stx + 40);
        handle = opened;
        failure = string.Empty;
        return SafeFileStatus.Ok;
    }

    // How many names the opened file has; 1 where that cannot be asked.
    private static unsafe int NameCount(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux()) return 1;
        var stx = stackalloc byte[256];
        try
        {
            if (sys_statx((int)handle.DangerousGetHandle(), string.Empty, AT_EMPTY_PATH, STATX_NLINK, stx) != 0) return 1;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return 1;
        }
        return (int)*(uint*)(stx + 16);
    }

    // ---- elsewhere: the checks the runtime offers ---------------------------------------------------

    private static SafeFileStatus OpenPortable(string path, out SafeFileHandle? handle, out long length, out string failure)
    {
        handle = null;
        length = 0;
        try
        {
            if (Directory.Exists(path)) { failure = "it is a folder, not a file"; return SafeFileStatus.NotRegularFile; }
            var info = new FileInfo(path);
            if (!info.Exists) { failure = "it does not exist"; return SafeFileStatus.Missing; }
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            length = RandomAccess.GetLength(handle);
            failure = string.Empty;
            return SafeFileStatus.Ok;
        }
        catch (FileNotFoundException ex) { failure = ex.Message; return SafeFileStatus.Missing; }
        catch (DirectoryNotFoundException ex) { failure = ex.Message; return SafeFileStatus.Missing; }
        catch (UnauthorizedAccessException ex) { failure = $"it cannot be opened: {ex.Message}"; return SafeFileStatus.Unavailable; }
        catch (IOException ex) { failure = $"it cannot be opened: {ex.Message}"; return SafeFileStatus.Unavailable; }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException) { failure = ex.Message; return SafeFileStatus.Failed; }
        catch (OutOfMemoryException ex) { failure = $"it cannot be opened: {ex.Message}"; return SafeFileStatus.Unavailable; }
    }
}
