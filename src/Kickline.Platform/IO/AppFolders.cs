namespace Kickline.Platform;

/// <summary>
/// The folders the game reads and writes. The host sets them from the user's data and cache folders;
/// tests point them at a temporary folder each.
/// </summary>
public static class AppFolders
{
    private static string _contentRoot = FindContentRoot();

    /// <summary>The folder that holds Resources/ and StreamingAssets/.</summary>
    public static string ContentRoot
    {
        get => _contentRoot;
        set => _contentRoot = Path.GetFullPath(value);
    }

    /// <summary>Data assets by path: ContentRoot/Resources.</summary>
    public static string ResourcesPath => Path.Combine(_contentRoot, "Resources");

    /// <summary>The read-only data folder packaged with the app.</summary>
    public static string streamingAssetsPath { get; set; } = Path.Combine(_contentRoot, "StreamingAssets");

    public static string persistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "kickline", "persistent");
    public static string temporaryCachePath { get; set; } = Path.Combine(Path.GetTempPath(), "kickline", "cache");

    /// <summary>The preferences file; it lives outside the persistent data folder.</summary>
    public static string PreferencesFile { get; set; } = Path.Combine(Path.GetTempPath(), "kickline", "prefs.json");

    /// <summary>Points every folder into one root (a test's temporary folder, say), creating them.</summary>
    public static void UseRoot(string root, string? contentRoot = null)
    {
        persistentDataPath = Path.Combine(root, "persistent");
        temporaryCachePath = Path.Combine(root, "cache");
        PreferencesFile = Path.Combine(root, "prefs", "prefs.json");
        Directory.CreateDirectory(persistentDataPath);
        Directory.CreateDirectory(temporaryCachePath);
        if (contentRoot is not null)
        {
            ContentRoot = contentRoot;
            streamingAssetsPath = Path.Combine(ContentRoot, "StreamingAssets");
        }
    }

    /// <summary>The repository's content/ folder, found upwards from the running program; else ./content.</summary>
    public static string FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("KICKLINE_CONTENT");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "Resources"))) return candidate;
            }
        }
        return Path.GetFullPath("content");
    }
}
