namespace Kickline.StandIn.Assets;

/// <summary>
/// The open files of the data folder reader, by handle. A handle is an opaque non-zero number; zero is
/// the failed open. Plain file reading stands in for the phone's asset manager.
/// </summary>
internal sealed class AssetFiles
{
    private readonly Dictionary<nint, FileStream> _open = new();
    private nint _next = 1;

    public int OpenCount => _open.Count;

    /// <summary>Opens a file for reading; 0 when it is missing or cannot be read.</summary>
    public nint Open(string fullPath)
    {
        if (!File.Exists(fullPath)) return 0;
        var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.None);
        nint handle = _next++;
        _open[handle] = stream;
        return handle;
    }

    public bool TryGet(nint handle, out FileStream stream) => _open.TryGetValue(handle, out stream!);

    public bool Close(nint handle)
    {
        if (!_open.Remove(handle, out var stream)) return false;
        stream.Dispose();
        return true;
    }

    public void CloseAll()
    {
        foreach (var stream in _open.Values) stream.Dispose();
        _open.Clear();
    }
}
