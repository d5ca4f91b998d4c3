namespace Kickline.StandIn.Assets;

/// <summary>
/// Paths inside the read-only data folder. Anything that names a file comes from outside (the game, a
/// level file), so only plain relative paths are accepted and the result must stay under the folder.
/// </summary>
internal static class DataFolder
{
    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>; false for anything that could leave it.</summary>
    public static bool TryResolve(string? root, string? relative, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(relative)) return false;
        if (relative.Length > 512) return false;
        foreach (char c in relative)
        {
            if (c == '\0' || c == '\\' || c == ':' || char.IsControl(c)) return false;
        }
        if (relative[0] == '/' || Path.IsPathRooted(relative)) return false;
        foreach (var segment in relative.Split('/'))
        {
            if (segment == "..") return false;
        }

        string rootFull;
        try
        {
            rootFull = Path.GetFullPath(root);
            fullPath = Path.GetFullPath(Path.Combine(rootFull, relative));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        string prefix = Path.EndsInDirectorySeparator(rootFull) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>An id that is put into a file name (a level id, a piece id): letters, digits, '_' and '-'.</summary>
    public static bool IsSafeId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64) return false;
        foreach (char c in id)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        }
        return true;
    }
}
