using Kickline.Platform;
using Kickline.StandIn.Assets;
using Kickline.StandIn.Native;

namespace Kickline.StandIn;

/// <summary>
/// Puts our stand-ins where the real native modules would be found: the match engine "DidereDovar" and
/// "BindDll" with the module resolver, the asset class "uaa.OrrinAndroidAsset" with the Android bridge.
/// Only the host and test fixtures call this; the game finds the modules by name.
/// </summary>
public static class StandInModules
{
    public const string EngineModule = "DidereDovar";
    public const string BindDllModule = "BindDll";
    public const string AssetClass = OrrinAndroidAsset.ClassName;

    private static readonly ExportTable Engine = new(EngineExports.Table);
    private static readonly ExportTable BindDll = new(BindDllExports.Table);
    private static readonly OrrinAndroidAsset Asset = new();

    /// <summary>Registers all three; calling it again re-registers the same objects.</summary>
    public static void RegisterAll()
    {
        NativeModules.Register(EngineModule, Engine);
        NativeModules.Register(BindDllModule, BindDll);
        AndroidBridge.RegisterClass(AssetClass, Asset);
        AndroidBridge.RegisterClass(Sdk.StandInSdk.ClassName, Sdk.StandInSdk.AndroidClass);
    }

    /// <summary>
    /// Drops all engine state: callbacks, render buffer address, data folder, history, clips and open files.
    /// The registrations stay; the next call finds a freshly started engine.
    /// </summary>
    public static void ResetEngine() => EngineExports.Replace();

    /// <summary>How many files the engine's data-folder reader holds open right now (each open handle counts once).</summary>
    public static int OpenDataFolderFiles => EngineExports.Engine.OpenAssetCount;
}
