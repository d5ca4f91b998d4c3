using System.Collections;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The places of a rewarded video; the number is also the SDK's reward id.</summary>
public enum VideoADPoint
{
    Default = 0,
    Rewind = 1,
    MoreNumberSelection = 2,
}

public enum AdEvent
{
    /// <summary>A rewarded video was watched to its reward; argument: its <see cref="VideoADPoint"/>.</summary>
    RewardVideoSuccess = 0,
}

/// <summary>Turns a request for a rewarded video into an SDK request with analytics and a result callback.</summary>
public sealed class AdvertisementManager : PersistentSingleton<AdvertisementManager>
{
    public void Init() { }

    /// <summary>
    /// Asks for a rewarded video at a place. The callback hears true when the reward is due, false when the
    /// video failed or was cut short; when the SDK never answers it never runs, so a caller keeps its own way
    /// out. Readiness is the caller's to check. Answers the SDK's number of the request
    /// (<see cref="KelvoraSDK.IsRewardPending"/>).
    /// </summary>
    public int RaiseRewardVideoAd(VideoADPoint ADPoint, Action<bool>? adCallback)
    {
        EventTarckManager.Instance.SendTrackEvent("reward_show", "action," + ADPoint.ToEnumStr());
        return KelvoraSDK.Instance.ShowRewardAd("default", (int)ADPoint,
            () =>
            {
                adCallback?.Invoke(true);
                EventDispatcher.Dispatch(AdEvent.RewardVideoSuccess, ADPoint);
            },
            () => adCallback?.Invoke(false));
    }

    /// <summary>Runs the call once after that many seconds of game time.</summary>
    public void DelayCall(float delay, Action? call) => StartRoutine(Delayed(delay, call));

    private static IEnumerator Delayed(float delay, Action? call)
    {
        yield return new WaitSeconds(delay);
        call?.Invoke();
    }
}
