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
        VelkSdk.Instance.Init();
        _initCallback = completeCallback;
    }

    /// <summary>Subscribes the facade to the bridge's events, each once however often it is called.</summary>
    public void InitListeners()
    {
        VelkSdkListener.OnAdEvent -= OnAdResult;
        VelkSdkListener.OnAdEvent += OnAdResult;
        VelkSdkListener.OnReceiveServerExtra -= OnReceiveServerExtra;
        VelkSdkListener.OnReceiveServerExtra += OnReceiveServerExtra;
        VelkSdkListener.OnReceiveNotificationData -= OnNotificationData;
        VelkSdkListener.OnReceiveNotificationData += OnNotificationData;
    }

    /// <summary>The SDK's notification data: only logged.</summary>
    public void OnNotificationData(string data)
    {
        if (Gone()) return;
        Log.Info("[KVSDK]receive notification data: " + data);
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    // The listener's events are static and outlive a facade whose world was dropped without its destroy
    // hook (a fresh start of the engine): such a facade leaves at the first message it hears.
    private bool Gone()
    {
        if (EngineObject.IsAlive(this)) return false;
        Unsubscribe();
        return true;
    }

    private void Unsubscribe()
    {
        VelkSdkListener.OnAdEvent -= OnAdResult;
        VelkSdkListener.OnReceiveServerExtra -= OnReceiveServerExtra;
        VelkSdkListener.OnReceiveNotificationData -= OnNotificationData;
    }
}
