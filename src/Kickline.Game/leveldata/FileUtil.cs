using Kickline.Platform;

namespace OrrinAndroidAsset;

/// <summary>Whole files of the app's read-only data folder (the level files, for one).</summary>
public static class FileUtil
{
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
            var bytes = new byte[length];
            // A read may deliver less than asked; half a level file must never pass for a whole one.
            int done = 0;
            while (done < bytes.Length)
            {
                int read = NativeLib.uaa_read(asset, bytes, done, bytes.Length - done);
                if (read <= 0 || read > bytes.Length - done)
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
