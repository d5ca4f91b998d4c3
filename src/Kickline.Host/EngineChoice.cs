using System.CommandLine;
using Kickline.Game;
using Kickline.Platform;
using Kickline.StandIn;
using Kickline.StandIn.Sdk;

namespace Kickline.Host;

/// <summary>
/// Which match engine a run uses: our stand-in, registered in-process, or a real engine library that
/// the platform's module resolver loads because nothing in-process answers to its name.
/// </summary>
internal static class EngineChoice
{
    public const string StandIn = "standin";
    public const string Native = "native";

    // One export of each module, asked for before the run so that a missing library is one line, not a
    // failure deep inside the start-up.
    private const string EngineProbe = "CallToLoad";
    private const string BindDllProbe = "GetOrrinInterfacePtr";

    public static Option<string> CreateOption()
    {
        var option = new Option<string>("--engine")
        {
            Description = $"the match engine: \"{StandIn}\", ours, in-process; or \"{Native}\", the engine library " +
                          $"({NativeMatchEngine.ModuleName}) found beside the program or on the library path",
            DefaultValueFactory = _ => StandIn,
        };
        option.AcceptOnlyFromAmong(StandIn, Native);
        return option;
    }

    /// <summary>
    /// Registers what the run needs: every stand-in, less the engine modules when the native engine is
    /// chosen. False, after one line on <paramref name="error"/>, when the native engine cannot be loaded.
    /// </summary>
    /// <param name="bindDll">Whether the run needs "BindDll" too (the game does; the engine alone does not).</param>
    public static bool Register(string engine, string verb, bool bindDll, TextWriter error)
    {
        // The Android classes and everything else of the phone stay ours either way; each run is a fresh
        // phone, whatever an earlier run in this process (a test's) scripted. The bridge starts anew too:
        // the game keeps its handle to the SDK's class across runs, and while that handle still worked it
        // took the SDK for started and never sent "onCreate", so no server data and no remote configuration came.
        AndroidBridge.Restart();
        StandInModules.RegisterAll();
        StandInSdk.Reset();
        if (engine != Native) return true;

        NativeModules.Unregister(NativeMatchEngine.ModuleName);
        NativeModules.Unregister(NativeMatchEngine.BindModuleName);
        if (!Loads(NativeMatchEngine.ModuleName, EngineProbe, verb, error)) return false;
        return !bindDll || Loads(NativeMatchEngine.BindModuleName, BindDllProbe, verb, error);
    }

    private static bool Loads(string module, string export, string verb, TextWriter error)
    {
        if (NativeModules.TryResolve(module, export, out _)) return true;
        error.WriteLine($"{verb}: --engine {Native}: the library \"{module}\" cannot be loaded, or it has no \"{export}\" " +
                        $"(put lib{module}.so beside the program or on the library path, or use --engine {StandIn})");
        return false;
    }
}
