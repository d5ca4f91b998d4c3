using System.Text;
using Kickline.Platform;
using OrrinAndroidAsset;

namespace Kickline.Game;

/// <summary>
/// Buttons that try the data-folder reader on one file: the whole-file loader, a stream read to its end, and
/// single and five-byte reads from a stream that stays open between presses. What was read is shown as text.
/// </summary>
public sealed class TestAssetStreamReadWrite : Behaviour
{
    public const string TEST_FILE = "test_file.txt";

    public Text? result;

    private AssetStream? _stream;

    /// <summary>Loads the whole file through the loader and shows it.</summary>
    public void LoadWholeFile()
    {
        byte[]? bytes = FileUtil.LoadStreamingAsset(TEST_FILE);
        if (bytes is null) Log.Warning("TestAssetStreamReadWrite: " + TEST_FILE + " could not be loaded");
        Show(bytes is null ? string.Empty : Encoding.ASCII.GetString(bytes));
    }

    /// <summary>Opens a stream, reads it to its end, closes it and shows what it held.</summary>
    public void ReadWholeStream()
    {
        using var stream = new AssetStream(TEST_FILE);
        if (!stream.IsOpen)
        {
            Log.Warning("TestAssetStreamReadWrite: " + TEST_FILE + " could not be opened");
            Show(string.Empty);
            return;
        }
        var bytes = new byte[stream.Length];
        int done = 0;
        try
        {
            // A read may deliver less than asked.
            while (done < bytes.Length)
            {
                int read = stream.Read(bytes, done, bytes.Length - done);
                if (read <= 0) break;
                done += read;
            }
        }
        catch (IOException ex)
        {
            Log.Error("TestAssetStreamReadWrite: reading " + TEST_FILE + " failed: " + ex.Message);
        }
        Show(Encoding.ASCII.GetString(bytes, 0, done));
    }

    /// <summary>Reads one byte from the kept stream and adds it as a character; nothing at the end.</summary>
    public void ReadOneByte()
    {
        var stream = KeptStream();
        if (stream is null) return;
        int value;
        try
        {
            value = stream.ReadByte();
        }
        catch (IOException ex)
        {
            Log.Error("TestAssetStreamReadWrite: reading " + TEST_FILE + " failed: " + ex.Message);
            return;
        }
        if (value >= 0) Append(((char)value).ToString());
    }

    /// <summary>Reads up to five bytes from the kept stream and adds them.</summary>
    public void ReadFiveBytes()
    {
        var stream = KeptStream();
        if (stream is null) return;
        var buffer = new byte[5];
        int read;
        try
        {
            read = stream.Read(buffer, 0, buffer.Length);
        }
        catch (IOException ex)
        {
            Log.Error("TestAssetStreamReadWrite: reading " + TEST_FILE + " failed: " + ex.Message);
            return;
        }
        Append(Encoding.ASCII.GetString(buffer, 0, read));
    }

    /// <summary>Clears the text and puts the kept stream back at its start.</summary>
    public void ResetTest()
    {
        Show(string.Empty);
        if (_stream is null) return;
        try
        {
            _stream.Seek(0, SeekOrigin.Begin);
        }
        catch (IOException ex)
        {
            Log.Error("TestAssetStreamReadWrite: rewinding " + TEST_FILE + " failed: " + ex.Message);
        }
    }

    // Opened on first use and kept; a file that will not open is not kept, so the next press tries again.
    private AssetStream? KeptStream()
    {
        if (_stream is not null) return _stream;
        var stream = new AssetStream(TEST_FILE);
        if (!stream.IsOpen)
        {
            stream.Dispose();
            Log.Warning("TestAssetStreamReadWrite: " + TEST_FILE + " could not be opened");
            return null;
        }
        return _stream = stream;
    }

    private void Show(string text)
    {
        if (result is not null) result.text = text;
    }

    private void Append(string text)
    {
        if (result is not null) result.text += text;
    }

    // The module's file handle must not outlive the panel.
    protected override void OnDestroy()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
