using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The facade's rewarded video, network, analytics and rating calls. They go to the SDK's Android
/// class by name; without that class (a desktop run, a failed start) ads are never ready, the
/// device counts as online, and the other calls do nothing.
/// </summary>
public sealed partial class KelvoraSDK
{
    /// <summary>The SDK's Android class.</summary>
    public const string SdkClassName = "com.android.client.Orrin";

    private Action? _rewardSuccess;
    private Action? _rewardFailure;

    private static bool HaveSdk => AndroidBridge.HasClass(SdkClassName);

    public bool IsNetworkConnected()
    {
        bool value = !HaveSdk || AndroidBridge.CallStatic(SdkClassName, "isNetworkConnected") is not false;
        Log.Info("[KVSDK]IsNetworkConnected : " + (value ? "True" : "False"));
        return value;
    }

    public bool HasRewardAd(string tag)
    {
        bool value = HaveSdk && AndroidBridge.CallStatic(SdkClassName, "hasRewardAd", tag) is true;
        Log.Info("[KVSDK]HasRewardAd : " + tag + " " + (value ? "True" : "False"));
        return value;
    }

    /// <summary>
    /// Asks for a rewarded video. The SDK answers later through <see cref="OnRewardAdResult"/>; a newer
    /// request takes over the answer of an older one.
    /// </summary>
    public void ShowRewardAd(string tag, int rewardId, Action? success, Action? failure)
    {
        _rewardSuccess = success;
        _rewardFailure = failure;
        Log.Info("[KVSDK]ShowRewardAd : " + tag + " " + rewardId);
        if (HaveSdk) AndroidBridge.CallStatic(SdkClassName, "showRewardAd", tag, rewardId);
    }

    /// <summary>The SDK's answer to the latest rewarded video: watched to the reward, or failed or cut short.</summary>
    public void OnRewardAdResult(bool watched)
    {
        Log.Info("[KVSDK]OnRewardAdResult : " + (watched ? "True" : "False"));
        var call = watched ? _rewardSuccess : _rewardFailure;
        _rewardSuccess = null;
        _rewardFailure = null;
        call?.Invoke();
    }

    public void TrackEvent(string category, string? keyValueData)
    {
        Log.Info("[KVSDK]TrackEvent : " + category + " " + keyValueData);
        if (HaveSdk) AndroidBridge.CallStatic(SdkClassName, "trackEventToConversion", category, keyValueData);
    }

    /// <summary>Opens the store's rating page.</summary>
    public void RaiseRateUs()
    {
        Log.Info("[KVSDK]RaiseRateUs");
        if (HaveSdk) AndroidBridge.CallStatic(SdkClassName, "rate");
    }
}
