using Kickline.Platform;

namespace OrrinAndroidAsset;

/// <summary>Whole files of the app's read-only data folder (the level files, for one).</summary>
public static class FileUtil
{
    /// <summary>The most one read asks of the module, bytes.</summary>
    public const int ReadStep = 64 * 1024;

    /// <summary>
    /// The whole file at <paramref name="path"/> (relative to the data folder's root, such as
    /// "Proto/levels/lv1.pb"), or null when it cannot be opened or cannot be read to its end. A missing
    /// file is not logged here: the caller knows what it was looking for.
    /// </summary>
    public static byte[]? LoadStreamingAsset(string path)
    {
        nint asset = NativeLib.OpenChecked(path);
        if (asset == 0) return null;
        try
        {
            long length = NativeLib.uaa_get_length(asset);
            if (length < 0 || length > Array.MaxLength)
            {
                Log.Error($"Data folder file {path} reports a length of {length} bytes; not read");
                return null;
            }
            // The declared length is the module's word, not the file's: the array grows with what the reads
            // deliver, so a length that lies costs memory in proportion to what the file holds, not to the lie.
            var bytes = new byte[(int)Math.Min(length, ReadStep)];
            // A read may deliver less than asked; half a level file must never pass for a whole one.
            int done = 0;
            while (done < length)
            {
                if (done == bytes.Length) Array.Resize(ref bytes, (int)Math.Min(length, 2L * bytes.Length));
                int want = Math.Min(bytes.Length - done, ReadStep);
                int read = NativeLib.uaa_read(asset, bytes, done, want);
                if (read <= 0 || read > want)
                {
                    Log.Error($"Data folder file {path} could not be read to its end ({done} of {length} bytes, then {read}); not read");
                    return null;
                }
                done += read;
            }
            return bytes;
        }
        finally
        {
            NativeLib.uaa_close(asset);
        }
    }
}
