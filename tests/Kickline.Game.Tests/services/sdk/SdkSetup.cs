using Kickline.Platform;
using Kickline.StandIn;
using Kickline.StandIn.Sdk;

namespace Kickline.Game.Tests.services.sdk;

/// <summary>Puts the stand-in SDK in place as the start-up finds it on a phone, and starts the game's facade on it.</summary>
public static class SdkSetup
{
    /// <summary>What the player class hands the SDK as the running activity.</summary>
    public const string Activity = "test-activity";

    // The engine's Android player class as far as the SDK needs it: its running activity.
    private sealed class PlayerClass : IAndroidClass
    {
        public object? CallStatic(string method, object?[] args) => null;

        public object? GetStatic(string field) =>
            field == VelkSdk.CurrentActivityField ? Activity : throw new MissingFieldException("HostActivity", field);
    }

    /// <summary>
    /// Registers the stand-ins with a fresh script (changed by <paramref name="script"/> before the SDK
    /// starts) and an empty record, and, unless told not to, starts the facade. The record then holds
    /// "onCreate" and the server data is due at the next frame.
    /// </summary>
    public static SdkScript Start(Action<SdkScript>? script = null, bool init = true)
    {
        StandInModules.RegisterAll();
        StandInSdk.Reset();
        script?.Invoke(StandInSdk.Script);
        if (!AndroidBridge.HasClass(VelkSdk.PlayerClassName))
            AndroidBridge.RegisterClass(VelkSdk.PlayerClassName, new PlayerClass());
        // The listener's events are static: facades of earlier worlds must not hear this one's ads.
        VelkSdkListener.ClearOnAdEvent();
        if (init) KelvoraSDK.Instance.Init();
        return StandInSdk.Script;
    }

    /// <summary>The calls as "method(arg,arg)" (or "method" without arguments), in order.</summary>
    public static List<string> CallTexts() =>
        StandInSdk.Calls.Calls.Select(c => c.Method + (c.Args.Count > 0 ? "(" + string.Join(",", c.Args) + ")" : "")).ToList();
}
