using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The facade's start: listeners, the SDK bridge, and the callback for when the server data arrives.</summary>
public sealed partial class KelvoraSDK
{
    /// <summary>Run each time the SDK reports its server data.</summary>
    public delegate void InitCallback();

    private InitCallback? _initCallback;

    /// <summary>Called once at start-up (with no callback).</summary>
    public void Init(InitCallback? completeCallback = null)
    {
        Log.Info("[KVSDK]Init");
        InitListeners();
        StartBridge();
        _initCallback = completeCallback;
    }

    /// <summary>Subscribes the facade to the bridge's events, each once however often it is called.</summary>
    public void InitListeners() => SubscribeBridgeEvents();

    partial void SubscribeBridgeEvents();

    /// <summary>Starts the SDK bridge (its Android class's "onCreate").</summary>
    partial void StartBridge();

    partial void OnServerDataReceived() => _initCallback?.Invoke();
}
