using Kickline.Platform;
using Kickline.StandIn.Native;

namespace Kickline.StandIn.Assets;

/// <summary>
/// The app's Android-side asset class: "nativeInit" hands the asset manager to the native reader. Here
/// the asset manager is the data folder itself (its path, or a directory); anything else leaves the reader
/// on the folder that the engine learns from the game.
/// </summary>
internal sealed class OrrinAndroidAsset : IAndroidClass
{
    public const string ClassName = "uaa.OrrinAndroidAsset";

    public object? CallStatic(string method, object?[] args)
    {
        if (method != "nativeInit")
        {
            Log.Error("uaa.OrrinAndroidAsset has no static method " + method);
            return null;
        }
        return EngineExports.Engine.AndroidInit(args.Length > 0 ? args[0] : null);
    }
}
