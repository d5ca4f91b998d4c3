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
    RewardVideoSuccess = 0,
}

/// <summary>Turns a request for a rewarded video into an SDK request with analytics and a result callback.</summary>
public sealed class AdvertisementManager : PersistentSingleton<AdvertisementManager>
{
    public void Init() { }

    public void RaiseRewardVideoAd(VideoADPoint ADPoint, Action<bool>? adCallback)
    {
        EventTarckManager.Instance.SendTrackEvent("reward_show", "action," + ADPoint.ToEnumStr());
        KelvoraSDK.Instance.ShowRewardAd("default", (int)ADPoint,
            () =>
            {
                adCallback?.Invoke(true);
                EventDispatcher.Dispatch(AdEvent.RewardVideoSuccess, ADPoint);
            },
            () => adCallback?.Invoke(false));
    }
}
