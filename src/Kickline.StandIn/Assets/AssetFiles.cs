using Kickline.Platform;
using Microsoft.Win32.SafeHandles;

namespace Kickline.StandIn.Assets;

/// <summary>
/// The open files of the data folder reader, by handle. A handle is an opaque non-zero number; zero is
/// the failed open. Plain file reading stands in for the phone's asset manager: each file is opened once,
/// through the platform's guarded open (a FIFO, a device, a folder or an oversized file is a failed open,
/// never a hang), and read unbuffered at the reader's own position.
/// </summary>
internal sealed class AssetFiles
{
    /// <summary>One open file: its handle, the length taken at the open, and the read position.</summary>
    public sealed class OpenFile(SafeFileHandle handle, long length)
    {
        public SafeFileHandle Handle { get; } = handle;
        public long Length { get; } = length;
        public long Position { get; set; }
    }

    private readonly Dictionary<nint, OpenFile> _open = new();
    // Handles are unique in the process, not per engine: a stream of a replaced engine that is closed late
    // (a finaliser) must never close a file of the engine that replaced it.
    private static long s_next;
    private readonly long _first = Interlocked.Read(ref s_next) + 1;

    public int OpenCount => _open.Count;

    /// <summary>
    /// Opens a file for reading; 0 when it cannot be opened, with <paramref name="status"/> and
    /// <paramref name="failure"/> saying why (a missing file is <see cref="SafeFileStatus.Missing"/>).
    /// </summary>
    public nint Open(string fullPath, out SafeFileStatus status, out string failure)
    {
        status = SafeFile.TryOpen(fullPath, out var handle, out long length, out failure);
        if (status != SafeFileStatus.Ok) return 0;
        nint id = (nint)Interlocked.Increment(ref s_next);
        _open[id] = new OpenFile(handle!, length);
        return id;
    }

    /// <summary>Whether the handle was given by an engine this one replaced (whose files were closed with it).</summary>
    public bool IsFromEarlierEngine(nint handle) => handle > 0 && handle < _first;

    public bool TryGet(nint handle, out OpenFile file) => _open.TryGetValue(handle, out file!);

    public bool Close(nint handle)
    {
        if (!_open.Remove(handle, out var file)) return false;
        file.Handle.Dispose();
        return true;
    }

    public void CloseAll()
    {
        foreach (var file in _open.Values) file.Handle.Dispose();
        _open.Clear();
    }
}
