using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The facade's rewarded ads, network, analytics, rating and quit, all through the SDK bridge. Without the
/// SDK ads are never ready, the device counts as online, and the other calls do nothing.
/// </summary>
public sealed partial class KelvoraSDK
{
    /// <summary>The SDK's Android class.</summary>
    public const string SdkClassName = VelkSdk.SdkClassName;

    /// <summary>A rewarded ad's result callback.</summary>
    public delegate void RewardAdCallback();

    // The one rewarded request that waits for its answer. It is used by the first answer that belongs to it
    // and then dropped, so a stray second "finished" grants nothing, and a late answer to a replaced request
    // (another reward id) is ignored.
    private RewardAdCallback? _rewardAdSucc;
    private RewardAdCallback? _rewardAdFail;
    private int _rewardId;
    private bool _rewardPending;
    // Counts the rewarded requests made: a caller holds its request's number to ask whether it still waits.
    private int _rewardRequest;

    /// <summary>The player's id for services: the profile's unique id.</summary>
    public string UID => PlayerManager.Instance.uid;

    // The network state last logged; none before the first check. Screens ask every frame while they wait
    // for the network, so only a change is worth a line.
    private bool? _loggedNetworkState;

    public bool IsNetworkConnected()
    {
        bool value = VelkSdk.Instance.IsNetworkConnected();
        if (_loggedNetworkState != value)
        {
            _loggedNetworkState = value;
            Log.Info(value ? "[KVSDK]IsNetworkConnected : True" : "[KVSDK]IsNetworkConnected : False");
        }
        return value;
    }

    public bool HasRewardAd(string tag)
    {
        bool value = VelkSdk.Instance.HasRewardAd(tag);
        Log.Info("[KVSDK]HasRewardAd : " + (value ? "True" : "False"));
        return value;
    }

    /// <summary>Whether a rewarded interstitial is ready; the SDK does not sort them by tag.</summary>
    public bool HasRewardInter(string tag)
    {
        bool value = VelkSdk.Instance.HasRewardedInterstitial();
        Log.Info("[KVSDK]HasRewardInter : " + (value ? "True" : "False"));
        return value;
    }

    /// <summary>
    /// Asks for a rewarded video. The SDK answers later through the bridge's ad events; a newer request
    /// (video or interstitial) takes over the answer of an older one. Answers the request's number, by which
    /// <see cref="IsRewardPending"/> tells whether it still waits.
    /// </summary>
    public int ShowRewardAd(string tag, int rewardId, RewardAdCallback? succ, RewardAdCallback? fail)
    {
        Log.Info("[KVSDK]ShowRewardAd : " + tag + " " + rewardId.ToString(CultureInfo.InvariantCulture));
        int request = Hold(rewardId, succ, fail);
        VelkSdk.Instance.ShowRewardAd(tag, rewardId);
        return request;
    }

    /// <summary>Asks for a rewarded interstitial; it shares the one waiting request with the videos.</summary>
    public int ShowRewardInter(string tag, int rewardId, RewardAdCallback? succ, RewardAdCallback? fail)
    {
        Log.Info("[KVSDK]ShowRewardInter : " + tag + " " + rewardId.ToString(CultureInfo.InvariantCulture));
        int request = Hold(rewardId, succ, fail);
        VelkSdk.Instance.ShowRewardedInterstitial(tag, rewardId);
        return request;
    }

    private int Hold(int rewardId, RewardAdCallback? succ, RewardAdCallback? fail)
    {
        _rewardId = rewardId;
        _rewardAdSucc = succ;
        _rewardAdFail = fail;
        _rewardPending = true;
        return ++_rewardRequest;
    }

    /// <summary>
    /// Whether a rewarded request still waits for its answer: false once it was answered, taken over by a newer
    /// request or given up, and for 0 (no request).
    /// </summary>
    public bool IsRewardPending(int request) => request != 0 && _rewardPending && request == _rewardRequest;

    /// <summary>
    /// Gives up a request still waiting (its asker stopped waiting for the SDK): its answer, should it come
    /// later, is ignored as one nobody waits for. Another request, or one no longer waiting, is left alone.
    /// </summary>
    public void GiveUpRewardAd(int request)
    {
        if (!IsRewardPending(request)) return;
        Log.Info("[KVSDK]ShowRewardAd : the request for reward " + _rewardId.ToString(CultureInfo.InvariantCulture) + " is given up; a late answer to it is ignored");
        _rewardPending = false;
        _rewardAdSucc = null;
        _rewardAdFail = null;
    }

    /// <summary>The bridge's ad events: only a finished or failed rewarded ad of the waiting request does anything.</summary>
    public void OnAdResult(VelkSdk.AdEventType eventType, int rewardId, string tag, int adType)
    {
        if (Gone()) return;
        string id = rewardId.ToString(CultureInfo.InvariantCulture);
        Log.Info("[KVSDK]OnAdResult:  " + eventType.ToEnumStr() + "_" + id + ", " + tag);
        bool failed = eventType == VelkSdk.AdEventType.RewardAdShowFailed;
        if (!failed && eventType != VelkSdk.AdEventType.RewardAdShowFinished) return;
        // Tags are not compared: the SDK's fallback tag is "Default" where the game asked with "default".
        // A failure the SDK could not tie to a request comes with -1.
        bool ours = _rewardPending && (rewardId == _rewardId || (failed && rewardId == -1));
        if (!ours)
        {
            Log.Warning("[KVSDK]OnAdResult: no waiting request for " + eventType.ToEnumStr() + "_" + id + ", " + tag + "; ignored");
            return;
        }
        var call = failed ? _rewardAdFail : _rewardAdSucc;
        _rewardPending = false;
        _rewardAdSucc = null;
        _rewardAdFail = null;
        Log.Info(failed ? "[KVSDK]OnAdResult: fails: " + id + ", " + tag : "[KVSDK]OnAdResult: success:  " + id + ", " + tag);
        call?.Invoke();
    }

    public void TrackEvent(string category, string? keyValueData)
    {
        Log.Info("[KVSDK]TrackEvent : " + category + ":" + keyValueData);
        VelkSdk.Instance.TrackEvent(category, keyValueData);
    }

    /// <summary>Opens the store's rating page.</summary>
    public void RaiseRateUs()
    {
        Log.Info("[KVSDK]RaiseRateUs");
        VelkSdk.Instance.Rate();
    }

    /// <summary>Tells the SDK the game quits.</summary>
    public void OnQuitGame() => VelkSdk.Instance.OnExit();
}

/// <summary>A routine's wait for the network: it holds while the device is offline and ends on the first frame it is online.</summary>
public sealed class WaitNetworkConnected : CustomWait
{
    public override bool KeepWaiting => !KelvoraSDK.Instance.IsNetworkConnected();
}
