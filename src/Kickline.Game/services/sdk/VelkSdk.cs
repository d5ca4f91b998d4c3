using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The game-to-SDK direction: static calls to the SDK's Android class. Without the class (a desktop run,
/// a failed start) or with <see cref="DebugEnabled"/> off, the guarded calls are skipped and answer their
/// fallbacks: no ad ready, online, no remote text. Main thread only.
/// </summary>
public sealed class VelkSdk
{
    public const string SdkClassName = "com.android.client.Orrin";

    /// <summary>The engine's Android player class, whose static field holds the running activity.</summary>
    public const string PlayerClassName = "kickline.HostActivity";
    public const string CurrentActivityField = "currentActivity";

    public const int ADTYPE_OTHER = -1;
    public const int ADTYPE_INTERTITIAL = 1;
    public const int ADTYPE_VIDEO = 2;
    public const int ADTYPE_BANNER = 3;
    public const int ADTYPE_ICON = 4;
    public const int ADTYPE_NATIVE = 5;

    public enum AdEventType
    {
        FullAdLoadCompleted = 1,
        FullAdLoadFailed = 2,
        RewardAdLoadFailed = 3,
        RewardAdLoadCompleted = 4,
        RewardAdShown = 5,
        RewardAdShowFinished = 6,
        RewardAdShowFailed = 7,
        RewardAdClosed = 8,
        RewardAdClicked = 9,
        FullAdClosed = 10,
        FullAdShown = 11,
        FullAdClicked = 12,
        BannerAdClicked = 13,
        CrossAdClicked = 14,
        AdLoadCompleted = 15,
        AdLoadFailed = 16,
        AdShown = 17,
        AdClosed = 18,
        AdClicked = 19,
        IconAdClicked = 20,
        NativeAdClicked = 21,
    }

    public enum GoogleEventType
    {
        SilentLoginSuccess = 0,
        SilentLoginFailed = 1,
        LoginSuccess = 2,
        LoginFailed = 3,
        LogoutSuccess = 4,
        LogoutFailed = 5,
        UpdateLeaderBoardSuccess = 6,
        UpdateLeaderBoardFailed = 7,
        UpdateAchievementSuccess = 8,
        UpdateAchievementFailed = 9,
    }

    public enum SnsEventType
    {
        LoginSuccess = 1,
        LoginFailed = 2,
        InviteSuccess = 3,
        InviteFailed = 4,
        ChallengeSuccess = 5,
        ChallengeFailed = 6,
        LikeSuccess = 7,
        LikeFailed = 8,
        ShareSuccess = 9,
        ShareFailed = 10,
        ShareCancel = 11,
    }

    public enum NetworkStatus
    {
        StatusUnknown = -1,
        StatusNotReachable = 0,
        StatusReachableViaWWAN = 1,
        StatusReachableViaWiFi = 2,
        StatusReachable = 3,
    }

    private static VelkSdk? _instance;

    /// <summary>When false, most calls are skipped as if the SDK were missing.</summary>
    public static bool DebugEnabled = true;

    private AndroidClassHandle? _class;

    private VelkSdk() { }

    public static VelkSdk Instance => _instance ??= new VelkSdk();

    /// <summary>The SDK's class was obtained and is still the one on the phone.</summary>
    public bool HaveClass => _class is { IsValid: true };

    private bool Guarded => DebugEnabled && HaveClass;

    /// <summary>
    /// Starts the SDK: the listener first (the SDK answers it), then the class, then "onCreate" with the
    /// running activity. Any failure leaves the bridge without the SDK. Once started, a second call does nothing.
    /// </summary>
    public void Init()
    {
        if (Guarded) return;
        try
        {
            var listener = VelkSdkListener.Instance;
            listener.enabled = true;
            _class = AndroidBridge.GetClass(SdkClassName);
            if (_class is not null && DebugEnabled)
            {
                object? activity = AndroidBridge.GetStaticField(PlayerClassName, CurrentActivityField);
                _class.CallStaticOrThrow("onCreate", activity);
            }
        }
        catch (Exception ex)
        {
            Log.Error("VelkSdk Init Error:::\n" + ex.Message + "\n" + ex.StackTrace);
            _class = null;
        }
    }

    public bool HasRewardAd(string tag) => Guarded && _class!.CallStatic("hasRewardAd", tag) is true;

    public bool HasRewardedInterstitial() => Guarded && _class!.CallStatic("hasRewardedInterstitial") is true;

    public void ShowRewardAd(string tag, int rewardId) => Call("showRewardAd", tag, rewardId);

    public void ShowRewardedInterstitial(string tag, int rewardId) => Call("showRewardedInterstitial", tag, rewardId);

    public void OnStart() => Call("onStart");
    public void OnResume() => Call("onResume");
    public void OnPause() => Call("onPause");
    public void OnStop() => Call("onStop");
    public void OnDestroy() => Call("onDestroy");
    public void OnExit() => Call("onQuit");

    /// <summary>Analytics go out whatever <see cref="DebugEnabled"/> says.</summary>
    public void TrackEvent(string category, string? data)
    {
        if (HaveClass) _class!.CallStatic("trackEventToConversion", category, data);
    }

    /// <summary>The store's rating page; goes out whatever <see cref="DebugEnabled"/> says.</summary>
    public void Rate()
    {
        if (HaveClass) _class!.CallStatic("rate");
    }

    public void Toast(string message) => Call("toast", message);

    /// <summary>The phone's network state; online when the SDK cannot be asked.</summary>
    public bool IsNetworkConnected() => !Guarded || _class!.CallStatic("isNetworkConnected") is not false;

    public string GetRemoteConfigString(string key) =>
        Guarded ? _class!.CallStatic("getRemoteConfigString", key) as string ?? "" : "";

    private void Call(string method, params object?[] args)
    {
        if (Guarded) _class!.CallStatic(method, args);
    }
}
