using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The rewind offer after a lost ball. By the level and what the SDK has ready the rewind is free, costs a
/// rewarded video, or costs a rewarded interstitial that starts by itself after a count-down; left alone, a
/// free or video offer declines after <see cref="TimeWait"/> seconds. The match is paused (flag 4) and the
/// in-match screen takes no input for the dialog's whole life. It answers once: a late ad result after
/// the answer changes nothing.
/// </summary>
[UIPanel("RewindHandlePanel", "Dialog/Match")]
public class RewindHandlePanel : ConfirmUIBase
{
    /// <summary>The pause flag the dialog holds.</summary>
    public const uint PauseFlag = 4;

    /// <summary>The tag of the ads the dialog asks for.</summary>
    public const string AdTag = "default";

    /// <summary>Seconds before a free or video offer declines by itself.</summary>
    public float TimeWait = 3f;

    /// <summary>Seconds before the close button of a free or video offer is shown.</summary>
    public float TimeShowClose = 2f;

    /// <summary>Count-down seconds before the rewarded interstitial starts.</summary>
    public float TimeShowRewardInter = 5f;

    /// <summary>The count-down text; its one parameter is the whole seconds left.</summary>
    public TextMultipleLanguages? rewardInterCountDown;

    /// <summary>The shrinking time bar.</summary>
    public ProgressBar? rewindWaitProgress;

    public SceneObject? FreeNode, VideoNode, RewardInterNode, CloseNode, NoAdTipNode;

    /// <summary>Freezes the timers while an ad plays.</summary>
    public bool pauseWait;

    /// <summary>Seconds since open, not counting ad time.</summary>
    public float time;

    public bool free;
    public bool showRewardVideo;
    public bool showRewardInter;

    /// <summary>Real seconds an ad may play without an answer before the offer goes on as if it had failed.</summary>
    public float adAnswerLimit = 60f;

    private bool _answered;
    private float _adWaited;
    private int _shownSecond = -1;
    private string[][] _seconds = Array.Empty<string[]>();
    private KelvoraSDK.RewardAdCallback? _interSuccess, _interFailure;
    private int _interRequest;

    /// <summary>
    /// The offer for a level and what the SDK reports: free on level 1 or with nothing ready online; a video also
    /// offline. A video button that is switched off remotely (<paramref name="videoShown"/> false) cannot take
    /// the offer, so the video is then passed over as if none were ready: every offer has a way to take it.
    /// </summary>
    public static (bool Free, bool Video, bool Inter) ChooseOffer(bool levelOne, bool online, bool videoReady, bool interReady, bool videoShown = true)
    {
        if (levelOne) return (true, false, false);
        if (videoShown && (!online || videoReady)) return (false, true, false);
        if (online && interReady) return (false, false, true);
        return (true, false, false);
    }

    // Whether the dialog's video button shows at all: its layout may hide it while its remote switch is off.
    private bool VideoButtonShown()
    {
        if (VideoNode?.GetComponent<ButtonVideoAd>() is not { hideOnSwitchOff: true } button) return true;
        button.UpdateVideoState();
        return button.isVideoSwitchOpen;
    }

    public override void OnOpen()
    {
        base.OnOpen();
        InMatchScreenInput(false);
        NoAdTipNode?.SetActive(false);
        time = 0f;
        _adWaited = 0f;
        _answered = false;
        pauseWait = false;
        if (rewindWaitProgress is not null) rewindWaitProgress.progress = 1f;

        var sdk = KelvoraSDK.Instance;
        bool video = sdk.HasRewardAd(AdTag);
        bool inter = sdk.HasRewardInter(AdTag);
        bool online = VelkSdk.Instance.IsNetworkConnected();
        bool videoShown = VideoButtonShown();
        (free, showRewardVideo, showRewardInter) = ChooseOffer(IsLevelOne(), online, video, inter, videoShown);
        Log.Info($"RewindHandlePanel: offer {OfferName} (online {online}, video {video}{(videoShown ? "" : " but switched off")}, interstitial {inter})");

        FreeNode?.SetActive(free);
        VideoNode?.SetActive(showRewardVideo);
        RewardInterNode?.SetActive(showRewardInter);
        CloseNode?.SetActive(showRewardInter);
        if (showRewardInter) PrepareCountDown();

        if (MatchManager.HaveInstance) MatchManager.Instance.PauseLevel(PauseFlag);
    }

    /// <summary>What the open dialog offers: "free", "video" or "interstitial".</summary>
    public string OfferName => showRewardInter ? "interstitial" : showRewardVideo ? "video" : "free";

    public override void OnClose()
    {
        if (MatchManager.HaveInstance) MatchManager.Instance.ResumeLevel(PauseFlag);
        InMatchScreenInput(true);
        base.OnClose();
    }

    public override void OnConfirmResult(bool result)
    {
        if (_answered) return;
        _answered = true;
        base.OnConfirmResult(result);
    }

    protected override void OnUpdate()
    {
        if (_answered) return;
        if (pauseWait)
        {
            WatchAdAnswer();
            return;
        }
        time += Time.deltaTime;
        if (showRewardInter)
        {
            SetBar(1f - time / TimeShowRewardInter);
            if (time >= TimeShowRewardInter)
            {
                pauseWait = true;
                _adWaited = 0f;
                _interSuccess ??= () => Answer(true);
                _interFailure ??= () => Answer(false);
                _interRequest = KelvoraSDK.Instance.ShowRewardInter(AdTag, (int)VideoADPoint.Rewind, _interSuccess, _interFailure);
                return;
            }
            ShowSecondsLeft((int)MathF.Ceiling(TimeShowRewardInter - time));
            return;
        }
        SetBar(1f - time / TimeWait);
        if (time >= TimeWait)
        {
            Log.Info("RewindHandlePanel: no answer in time; the rewind is declined");
            OnButtonCancleClicked();
            return;
        }
        if (time >= TimeShowClose && CloseNode is not null && !CloseNode.activeSelf) CloseNode.SetActive(true);
    }

    /// <summary>The rewarded-interstitial button: the count-down is skipped and the interstitial starts next frame.</summary>
    public void OnButtonRewardInterClicked()
    {
        if (showRewardInter && !pauseWait) time = TimeShowRewardInter;
    }

    /// <summary>The video button's click: a video that will play freezes the timers; no ad shows the tip.</summary>
    public void OnButtonConfirmVideoClicked(ButtonVideoAd.ClickTriggerType kind)
    {
        if (_answered) return;
        if (kind == ButtonVideoAd.ClickTriggerType.VideoAd)
        {
            pauseWait = true;
            _adWaited = 0f;
        }
        else if (kind == ButtonVideoAd.ClickTriggerType.NoAd) NoAdTipNode?.SetActive(true);
    }

    /// <summary>The video's result: a watched video rewinds; either way the timers go on from where they stopped.</summary>
    public void OnButtonConfirmVideoResult(bool result)
    {
        if (_answered) return;
        pauseWait = false;
        if (result) OnButtonConfirmClicked();
    }

    private void Answer(bool result)
    {
        if (_answered) return;
        pauseWait = false;
        if (result) OnButtonConfirmClicked();
        else OnButtonCancleClicked();
    }

    // An SDK that never answers must not hold the match for ever: past the limit the ad counts as failed
    // (the interstitial declines, the video offer counts on) and its request is given up, so that the video
    // button asks again at the next tap.
    private void WatchAdAnswer()
    {
        _adWaited += Time.unscaledDeltaTime;
        if (_adWaited < adAnswerLimit) return;
        Log.Warning($"RewindHandlePanel: the ad gave no answer in {adAnswerLimit.ToString(CultureInfo.InvariantCulture)} s; it counts as failed");
        pauseWait = false;
        if (showRewardInter)
        {
            KelvoraSDK.Instance.GiveUpRewardAd(_interRequest);
            Answer(false);
        }
        else VideoNode?.GetComponent<ButtonVideoAd>()?.GiveUpVideo();
    }

    private void SetBar(float value)
    {
        if (rewindWaitProgress is not null) rewindWaitProgress.progress = value;
    }

    // The count-down texts are made once per opening, so a frame of the count-down builds no text.
    private void PrepareCountDown()
    {
        int most = Math.Max(1, (int)MathF.Ceiling(TimeShowRewardInter));
        if (_seconds.Length != most + 1)
        {
            _seconds = new string[most + 1][];
            for (int i = 0; i <= most; i++) _seconds[i] = new[] { i.ToString(CultureInfo.InvariantCulture) };
        }
        _shownSecond = -1;
        ShowSecondsLeft(most);
    }

    private void ShowSecondsLeft(int seconds)
    {
        if (seconds == _shownSecond || (uint)seconds >= (uint)_seconds.Length) return;
        _shownSecond = seconds;
        rewardInterCountDown?.SetParamOnly(_seconds[seconds]);
    }

    /// <summary>The whole seconds the count-down shows now; -1 before it has shown any.</summary>
    public int shownSecond => _shownSecond;

    private static bool IsLevelOne()
    {
        var handler = MatchManager.currentMatchHandler;
        if (handler is null) return false;
        return handler.levelConfig is { } row ? row.id == 1 : handler.levelId == "1";
    }

    private static void InMatchScreenInput(bool on)
    {
        if (!UIManager.HaveInstance) return;
        UIManager.Instance.GetPanel<GameUI>()?.SetInteractable(on, InteractableMask.PanelOperation0);
    }
}
