using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The button that plays a rewarded video: it checks the network, its remote switch and whether an
/// ad is ready, shows its online or offline node, re-checks once a second of real time while
/// something is missing, and on a click reports what it found and asks for the video when all is in place.
/// </summary>
public class ButtonVideoAd : Button
{
    public enum ClickTriggerType
    {
        NoInternet = 0,
        NoAd = 1,
        SwitchClose = 2,
        VideoAd = 3,
    }

    public sealed class VideoResultEvent : EngineEvent<bool> { }

    public sealed class VideoClickEvent : EngineEvent<ClickTriggerType> { }

    public SceneObject? activeNode;
    public SceneObject? deactiveNode;
    public bool hideOnSwitchOff;
    public bool showOfflineTipOnClick = true;
    public bool showNoAdTipOnClick = true;
    public string? remoteSettingSwitch;
    public VideoADPoint videoADPoint = VideoADPoint.Default;
    public string videoADTag = "default";
    public VideoResultEvent videoEvent = new();
    public VideoClickEvent clickEvent = new();
    public float reCheckVideoAvaible = 1f;
    public bool haveInternet = true;
    public bool isVideoSwitchOpen;
    public bool isVideoAvaible;

    // The SDK's number of the video this button asked for last; 0 for none. Not copied with the button.
    [NonSerialized] private int _videoRequest;

    /// <summary>
    /// Whether the video this button asked for still waits for its answer. It stops waiting when answered, when
    /// a newer request (of any button, or an interstitial) takes over its answer, or when given up
    /// (<see cref="GiveUpVideo"/>): an answer that may never come does not hold the button.
    /// </summary>
    public bool videoPending => KelvoraSDK.Instance.IsRewardPending(_videoRequest);

    /// <summary>
    /// Its owner stops waiting for the video asked for (an SDK that does not answer): the request is given up,
    /// its late answer ignored, and the next tap asks for a video again.
    /// </summary>
    public void GiveUpVideo()
    {
        KelvoraSDK.Instance.GiveUpRewardAd(_videoRequest);
        _videoRequest = 0;
    }

    protected override void OnStart()
    {
        UpdateVideoState();
        UpdateVisualState();
    }

    protected override void OnUpdate()
    {
        if (haveInternet && isVideoSwitchOpen && isVideoAvaible) return;
        reCheckVideoAvaible -= Time.unscaledDeltaTime;
        if (reCheckVideoAvaible > 0) return;
        reCheckVideoAvaible = 1f;
        UpdateVideoState();
        UpdateVisualState();
    }

    public void UpdateVideoState()
    {
        var sdk = KelvoraSDK.Instance;
        bool online = sdk.IsNetworkConnected();
        // Not a failure, and asked again each second while something is missing: a line only when it changes.
        if (online != haveInternet) Log.Info(online ? "IsNetworkConnectedTrue" : "IsNetworkConnectedFalse");
        haveInternet = online;
        isVideoSwitchOpen = string.IsNullOrEmpty(remoteSettingSwitch) || sdk.GetRemoteConfigBoolean(remoteSettingSwitch, true);
        isVideoAvaible = sdk.HasRewardAd(videoADTag);
    }

    public void UpdateVisualState()
    {
        activeNode?.SetActive(haveInternet);
        deactiveNode?.SetActive(!haveInternet);
        if (hideOnSwitchOff) sceneObject.SetActive(isVideoSwitchOpen);
    }

    /// <summary>What a click finds, the network first.</summary>
    public ClickTriggerType Classify()
    {
        if (!haveInternet) return ClickTriggerType.NoInternet;
        if (!isVideoAvaible) return ClickTriggerType.NoAd;
        if (!isVideoSwitchOpen) return ClickTriggerType.SwitchClose;
        return ClickTriggerType.VideoAd;
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        EventTarckManager.Instance.SendTrackEvent("reward_click", "action," + videoADPoint.ToEnumStr());
        base.OnPointerClick(eventData);
        if (videoPending)
        {
            // One reward, one video: a second tap before the first is answered would play a second ad. It reports
            // nothing either: its listeners would take it for a video asked for now (a dialog would wait anew).
            Log.Info($"ButtonVideoAd {name}: a video is asked for and not answered yet; this tap asks for none");
            return;
        }
        UpdateVideoState();
        UpdateVisualState();
        var kind = Classify();
        clickEvent.Invoke(kind);
        switch (kind)
        {
            case ClickTriggerType.VideoAd:
                _videoRequest = AdvertisementManager.Instance.RaiseRewardVideoAd(videoADPoint, videoEvent.Invoke);
                break;
            case ClickTriggerType.NoInternet when showOfflineTipOnClick:
                UIManager.Instance.OpenConfirm<TipConfirmPanel>(_ => { }, "network_error");
                break;
            case ClickTriggerType.NoAd when showNoAdTipOnClick:
                UIManager.Instance.OpenConfirm<TipConfirmPanel>(_ => { }, "video_ad_invalid");
                break;
        }
    }
}
