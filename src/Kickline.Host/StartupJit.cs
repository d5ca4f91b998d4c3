using System.Runtime;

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
    /// <summary>Set by the program's entry point: a profile belongs to a whole process, never to a run inside a test's.</summary>
    internal static bool OwnProcess;

    /// <summary>Starts the profile of a verb in the cache folder (the save folder's lock is held, so no other run writes it).</summary>
    internal static void Start(string cacheFolder, string verb)
    {
        if (!OwnProcess) return;
        OwnProcess = false; // once per process: a second profile would end the first
        try
        {
            Directory.CreateDirectory(cacheFolder);
            ProfileOptimization.SetProfileRoot(cacheFolder);
            ProfileOptimization.StartProfile(verb + ".jitprofile");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only the speed of the next start depends on it.
        }
    }
}
