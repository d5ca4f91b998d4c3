using System.CommandLine;
using System.CommandLine.Parsing;

namespace Kickline.Cli;

/// <summary>What a path on the command line is for.</summary>
internal enum PathUse
{
    /// <summary>An existing folder that is only read.</summary>
    FolderToRead,
    /// <summary>A folder that is written into; it may not exist yet, but the folder that would hold it must be writable.</summary>
    FolderToWrite,
    /// <summary>An existing file that is only read.</summary>
    FileToRead,
}

/// <summary>
/// Checks the paths of a command line before anything runs, so that a wrong one is a usage error that
/// names it: empty, malformed, a file where a folder is wanted (or the other way round), missing, not
/// writable, or inside the kernel's own trees.
/// </summary>
/// <remarks>Compiled into both programs (the level tool links this file), so it stays internal.</remarks>
internal static class PathArguments
{
    // The kernel's live views of the system: what looks like a file there is never data of ours, and
    // reading or writing it can block, never end, or change the machine.
    private static readonly string[] SystemTrees = ["/proc", "/sys", "/dev"];

    // The kernel's own bound on links followed in one lookup.
    private const int MaxLinks = 40;

    public static Option<string> Validate(this Option<string> option, PathUse use)
    {
        option.Validators.Add(result => Report(result, option.Name, result.GetValueOrDefault<string>(), use));
        return option;
    }

    public static Argument<string> Validate(this Argument<string> argument, PathUse use)
    {
        argument.Validators.Add(result => Report(result, argument.Name, result.GetValueOrDefault<string>(), use));
        return argument;
    }

    private static void Report(SymbolResult result, string name, string? value, PathUse use)
    {
        if (Problem(value, use) is { } problem) result.AddError($"{name} \"{value}\": {problem}");
    }

    /// <summary>Why <paramref name="path"/> cannot serve as <paramref name="use"/> says, or null when it can.</summary>
    public static string? Problem(string? path, PathUse use)
    {
        if (string.IsNullOrWhiteSpace(path)) return "the path is empty";
        string full;
        try
        {
            if (path.Contains('\0')) return "the path is malformed";
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "the path is malformed";
        }

        string real = RealPath(full);
        foreach (string tree in SystemTrees)
            if (real == tree || real.StartsWith(tree + "/", StringComparison.Ordinal))
                return $"it is under {tree}, the system's live state, not a place for files";

        switch (use)
        {
            case PathUse.FolderToRead:
                if (File.Exists(real)) return "it is a file, not a folder";
                return Directory.Exists(real) ? null : "no such folder";
            case PathUse.FileToRead:
                if (Directory.Exists(real)) return "it is a folder, not a file";
                return File.Exists(real) ? null : "no such file";
            default:
                // The folder may be made by the run; then the nearest folder that exists must take it.
                string existing = real;
                while (!Directory.Exists(existing))
                {
                    if (File.Exists(existing)) return existing == real ? "it is a file, not a folder" : $"{existing} is a file, not a folder";
                    string? parent = Path.GetDirectoryName(existing);
                    if (parent is null) return "no folder on its way exists";
                    existing = parent;
                }
                return Writable(existing) ? null : $"{(existing == real ? "it" : existing)} is not writable";
        }
    }

    // Permission bits tell nothing to root, and a read-only mount or an immutable folder refuses even
    // root: only a write tells. The probe is deleted as it is closed.
    private static bool Writable(string folder)
    {
        string probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// <paramref name="full"/> with every link on its way followed, so that a link into /proc is seen for
    /// what it is. A part that does not exist yet is kept as written.
    /// </summary>
    private static string RealPath(string full)
    {
        string path = full;
        for (int links = 0; links < MaxLinks; links++)
        {
            string? root = Path.GetPathRoot(path);
            if (string.IsNullOrEmpty(root)) return path;
            string[] parts = path[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            string current = root;
            bool followed = false;
            for (int i = 0; i < parts.Length && !followed; i++)
            {
                string next = Path.Combine(current, parts[i]);
                string? target;
                try
                {
                    target = new FileInfo(next).LinkTarget;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    target = null;
                }
                if (target is null)
                {
                    current = next;
                    continue;
                }
                // The link's target, relative to the folder that holds the link, takes the link's place.
                string rest = string.Join(Path.DirectorySeparatorChar, parts, i + 1, parts.Length - i - 1);
                path = Path.GetFullPath(Path.Join(Path.GetFullPath(target, current), rest));
                followed = true;
            }
            if (!followed) return path;
        }
        return path;
    }
}
