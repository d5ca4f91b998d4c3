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

    private const int TemporaryHexDigits = 32;

    /// <summary>
    /// Whether <paramref name="fileName"/> is the name of a temporary file of a write (of a write to
    /// <paramref name="targetName"/> when given): what a write cut short by a kill leaves behind.
    /// </summary>
    public static bool IsTemporaryName(string fileName, string? targetName = null)
    {
        const string suffix = ".tmp";
        int hexStart = fileName.Length - suffix.Length - TemporaryHexDigits;
        // "." + at least one character of the target's name + "." + hex digits + ".tmp"
        if (hexStart < 3 || fileName[0] != '.' || fileName[hexStart - 1] != '.'
            || !fileName.EndsWith(suffix, StringComparison.Ordinal)) return false;
        for (int i = hexStart; i < hexStart + TemporaryHexDigits; i++)
            if (!char.IsAsciiHexDigitLower(fileName[i])) return false;
        if (targetName is null) return true;
        return hexStart - 2 == targetName.Length && string.CompareOrdinal(fileName, 1, targetName, 0, targetName.Length) == 0;
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
}
