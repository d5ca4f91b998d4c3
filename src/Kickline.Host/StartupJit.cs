using System.Runtime;
using Kickline.Platform;

namespace Kickline.Host;

/// <summary>
/// Most of a start's time before the home scene is the compiling of code that no ahead-of-time image holds
/// (generic code over the game's types, the serializer's accessors): about 1,100 methods. The runtime's
/// multi-core compiling records which methods a start compiled, in a profile in the cache folder, and at
/// the next start compiles them on other cores ahead of the main thread. A profile that is missing,
/// damaged or from another build is ignored by the runtime, which then compiles as usual and writes a
/// new one.
/// </summary>
internal static class StartupJit
{
    // Once per process: a second profile would end the first.
    private static bool _started;

    /// <summary>Starts the profile of a verb in the cache folder (the save folder's lock is held, so no other run writes it).</summary>
    internal static void Start(string cacheFolder, string verb)
    {
        // A profile belongs to a whole process, never to a run inside a test's.
        if (!Program.OwnsProcess || _started) return;
        _started = true;
        try
        {
            Directory.CreateDirectory(cacheFolder);
            string profile = verb + ".jitprofile";
            string path = Path.Combine(cacheFolder, profile);
            if (!ReadyProfile(path)) return;
            if (!File.Exists(path)) Seed(path, Path.Combine(AppContext.BaseDirectory, profile));
            ProfileOptimization.SetProfileRoot(cacheFolder);
            ProfileOptimization.StartProfile(profile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only the speed of the next start depends on it.
        }
    }

    /// <summary>
    /// A cache folder without a profile (a fresh save's, a new user's) takes the one the build made beside the
    /// program, from a start of a fresh save, so that its first start is compiled ahead on other cores too.
    /// Only a regular file within the size bound is copied, atomically; none there, nothing is copied.
    /// </summary>
    internal static void Seed(string path, string seed)
    {
        if (SafeFile.TryReadAllBytes(seed, out var bytes, out _, MaxProfileBytes) != SafeFileStatus.Ok) return;
        AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>The largest profile read: a start's profile is about 160 KB.</summary>
    internal const long MaxProfileBytes = 16L * 1024 * 1024;

    /// <summary>
    /// The runtime opens the profile by name, with a blocking open, to read it at the start and writes it
    /// at exit through whatever is there: a FIFO would hang the start before its first line, a link (or
    /// a second name of another file) would have the file it leads to overwritten. Only a regular file of
    /// the cache folder is left for it; anything else in its place is removed, never followed, and the
    /// runtime writes a fresh profile. False when the place cannot be cleared: no profile this run.
    /// </summary>
    internal static bool ReadyProfile(string path) => SafeFile.ClearForWriter(path, MaxProfileBytes, out _);
}
