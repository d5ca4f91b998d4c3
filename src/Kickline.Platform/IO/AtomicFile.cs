namespace Kickline.Platform;

/// <summary>Writes whole files so that a crash leaves either the old content or the new, never a torn file.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes to a temporary file ("." + name + "." + 32 hex digits + ".tmp") beside the target, then moves it
    /// over the target. <paramref name="beforeReplace"/> (temporary path, target path) runs between the two
    /// steps; tests use it to stand in for a crash there.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Action<string, string>? beforeReplace = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            beforeReplace?.Invoke(temp, path);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch { /* best effort: the temporary file is not the record */ }
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
}
