namespace Kickline.Host;

/// <summary>
/// The user's own folders for the game, where <c>play</c> keeps its files when it is given no folder and
/// where <c>save</c> looks when it is given none: one answer for both, so that what one writes the other finds.
/// </summary>
/// <param name="Persistent">The save records (the game's persistent data folder).</param>
/// <param name="Cache">The cache folder.</param>
/// <param name="Preferences">The preferences file, outside the persistent folder.</param>
internal sealed record UserFolders(string Persistent, string Cache, string Preferences)
{
    private const string AppName = "kickline";

    /// <summary>The folders from the user's data, cache and settings folders, or null when these are unknown (no HOME).</summary>
    public static UserFolders? Find()
    {
        // Not verified: on a first run the folders may not exist yet, and an unverified path is still the right one.
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        string data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        string config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        string? cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache) && Path.IsPathRooted(home)) cache = Path.Combine(home, ".cache");
        if (!Path.IsPathRooted(data) || !Path.IsPathRooted(config) || !Path.IsPathRooted(cache)) return null;
        return new UserFolders(Path.Combine(data, AppName), Path.Combine(cache, AppName), Path.Combine(config, AppName, "prefs.json"));
    }

    /// <summary>The line to print when <see cref="Find"/> answers null.</summary>
    public static string Unknown(string verb, string option) =>
        $"{verb}: the user's data, settings and cache folders are unknown (is HOME set?); choose a folder with {option} DIR";
}
