using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// A test panel for rewarded videos: shows whether the device is online and whether a video is ready, and
/// plays one through the ad manager on a button, reporting the outcome in a device toast.
/// </summary>
public sealed class StartViewTestAd : Behaviour
{
    private const string OnlineLine = "haveInternet:True", OfflineLine = "haveInternet:False";
    private const string VideoLine = "haveVideo:True", NoVideoLine = "haveVideo:False";

    public bool haveInternet;
    public bool isVideoAvaible;
    public string videoADTag = "default";
    public VideoADPoint videoADPoint = VideoADPoint.Default;
    public Text? haveInternect;
    public Text? haveAd;

    /// <summary>The text of the last toast shown.</summary>
    public string? lastToast { get; private set; }

    protected override void OnStart() => Refresh();

    protected override void OnUpdate()
    {
        if (haveInternect is not null) haveInternect.text = haveInternet ? OnlineLine : OfflineLine;
        if (haveAd is not null) haveAd.text = isVideoAvaible ? VideoLine : NoVideoLine;
    }

    /// <summary>Asks the SDK again whether the device is online and a video is ready under <see cref="videoADTag"/>.</summary>
    public void Refresh()
    {
        var sdk = KelvoraSDK.Instance;
        haveInternet = sdk.IsNetworkConnected();
        isVideoAvaible = sdk.HasRewardAd(videoADTag);
    }

    /// <summary>Plays a video for <see cref="videoADPoint"/>, ready or not.</summary>
    public void CallAD() => ShowVideo("CallVideo:");

    /// <summary>Plays a video only when online with one ready; otherwise says why not.</summary>
    public void CallAdIfAvaible()
    {
        Refresh();
        if (haveInternet && isVideoAvaible) ShowVideo("CallVideoIfAvaible:");
        else Toast(haveInternet ? "no ad" : "not internet");
    }

    private void ShowVideo(string prefix) =>
        AdvertisementManager.Instance.RaiseRewardVideoAd(videoADPoint, rewarded => Toast(prefix + (rewarded ? "True" : "False")));

    // The device toast goes through the bridge, which skips it without the SDK or with its debug switch off;
    // the log line is what a desktop run shows.
    private void Toast(string message)
    {
        lastToast = message;
        Log.Info("Toast: " + message);
        VelkSdk.Instance.Toast(message);
    }
}
