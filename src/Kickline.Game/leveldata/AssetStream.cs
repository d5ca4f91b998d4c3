namespace OrrinAndroidAsset;

/// <summary>
/// A read-only, seekable stream over one file of the app's read-only data folder. A stream whose file
/// could not be opened reports length 0, reads nothing and seeks nowhere. The file is closed on Dispose,
/// or by the collector if the stream is dropped undisposed.
/// </summary>
public class AssetStream : Stream
{
    private readonly long _length;
    private long _position;
    private readonly AssetHandle _nativeAsset;
    private bool _isStreamEnabled;
    private byte[]? _readByteBuffer;

    public AssetStream(string path)
    {
        // Owned by a safe handle from the moment it is open, so that a stream nobody disposes still closes its file.
        _nativeAsset = new AssetHandle(NativeLib.OpenChecked(path));
        _isStreamEnabled = !_nativeAsset.IsInvalid;
        if (_isStreamEnabled) _length = NativeLib.uaa_get_length(_nativeAsset);
    }

    /// <summary>True while the file is open.</summary>
    public bool IsOpen => _isStreamEnabled;

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => _length;

    public override long Position
    {
        get => _position;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        if (!_isStreamEnabled) return 0;
        int read = NativeLib.uaa_read(_nativeAsset, buffer, offset, count);
        if (read < 0 || read > count) throw new IOException($"Data folder read failed ({read})");
        _position += read;
        return read;
    }

    public override int ReadByte()
    {
        _readByteBuffer ??= new byte[1];
        return Read(_readByteBuffer, 0, 1) == 1 ? _readByteBuffer[0] : -1;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        if (!_isStreamEnabled) return 0;
        if (origin is < SeekOrigin.Begin or > SeekOrigin.End) throw new ArgumentOutOfRangeException(nameof(origin));
        // The module takes a 32-bit offset: a larger one is refused here rather than cut short.
        if (offset is > int.MaxValue or < int.MinValue)
            throw new ArgumentOutOfRangeException(nameof(offset), offset, "Data folder streams seek by 32-bit offsets");
        long position = NativeLib.uaa_seek(_nativeAsset, (int)offset, (int)origin);
        // The module answers a negative position when it refused the move; the stream stays where it was.
        if (position < 0) throw new IOException($"Data folder seek to {offset} from {origin} failed");
        _position = position;
        return position;
    }

    protected override void Dispose(bool disposing)
    {
        // Undisposed, the handle's own finalizer closes the file; here it is closed now, and only once.
        if (disposing && _isStreamEnabled)
        {
            _isStreamEnabled = false;
            _nativeAsset.Dispose();
        }
        base.Dispose(disposing);
    }

    public override void Flush() => throw new NotImplementedException();
    public override void SetLength(long value) => throw new NotImplementedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotImplementedException();

    public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
        throw new NotImplementedException();

    public override IAsyncResult BeginWrite(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
        throw new NotImplementedException();

    public override int EndRead(IAsyncResult asyncResult) => throw new NotImplementedException();
    public override Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken) => throw new NotImplementedException();
    public override Task FlushAsync(CancellationToken cancellationToken) => throw new NotImplementedException();
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => throw new NotImplementedException();
    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => throw new NotImplementedException();
}
