using System.Numerics;
using System.Text.Json.Nodes;
using Kickline.Platform;
using Kickline.StandIn.Sdk;

namespace Kickline.Game.Tests.framework.ui;

public sealed class ButtonVideoAdTests : UIFixture
{
    /// <summary>
    /// The optional y keeps two buttons apart on one screen: at 100 high, centres at -400 and 0 do
    /// not overlap, so a click on one cannot land on the other.
    /// </summary>
    private ButtonVideoAd MakeButton(string? remoteSwitch = null, bool offlineTip = true, bool noAdTip = true, float y = -400)
    {
        // The canvas root has to exist before the next line looks up ScenePanel beneath it.
        Manager.checkCanvasRoot();
        var parent = Manager.canvasRoot!.transform.Find("ScenePanel")!.sceneObject;
        var o = UIBuild.Box("VideoButton", parent, new Vector2(0, y), new Vector2(300, 100));
        // The object stays inactive until its fields and both state nodes are set, so that
        // whatever the button does on becoming active already sees its switch key, tag and nodes.
        o.SetActive(false);
        o.AddImage(Color.white);
        var b = o.AddComponent<ButtonVideoAd>();
        b.remoteSettingSwitch = remoteSwitch;
        b.showOfflineTipOnClick = offlineTip;
        b.showNoAdTipOnClick = noAdTip;
        b.videoADPoint = VideoADPoint.Rewind;
        b.videoADTag = "rewind_tag";
        b.activeNode = UIBuild.Box("Online", o, Vector2.Zero, new Vector2(10, 10));
        b.deactiveNode = UIBuild.Box("Offline", o, Vector2.Zero, new Vector2(10, 10));
        o.SetActive(true);
        return b;
    }

    /// <summary>
    /// Replaces the whole remote configuration, so keys from an earlier call do not survive, then
    /// raises the SDK's receive callback. It has to run before the click whose switch it decides.
    /// </summary>
    private static void RemoteConfig(string json)
    {
        var sdk = KelvoraSDK.Instance;
        sdk.remoteConfig = (JsonObject)JsonNode.Parse(json)!;
        sdk.OnReceiveServerExtra("");
    }

    /// <summary>
    /// Rows combine failures to pin the order of the tests. With no network and no ad the result is
    /// NoInternet; with no ad and the switch off it is NoAd; SwitchClose appears only once network
    /// and ad are both there.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, ButtonVideoAd.ClickTriggerType.NoInternet, "network_error")]   // the network is tested first
    [InlineData(false, true, true, ButtonVideoAd.ClickTriggerType.NoInternet, "network_error")]
    [InlineData(true, false, false, ButtonVideoAd.ClickTriggerType.NoAd, "video_ad_invalid")]       // the ad before the switch
    [InlineData(true, true, false, ButtonVideoAd.ClickTriggerType.SwitchClose, null)]
    [InlineData(true, true, true, ButtonVideoAd.ClickTriggerType.VideoAd, null)]
    public void AClickReportsWhatItFoundAndActsOnIt(bool online, bool adReady, bool switchOn, ButtonVideoAd.ClickTriggerType expected, string? tipKey)
    {
        Sdk.online = online;
        Sdk.adReady = adReady;
        RemoteConfig(switchOn ? "{}" : "{\"rewind_video\": false}");
        var button = MakeButton("rewind_video");
        var clicks = new List<ButtonVideoAd.ClickTriggerType>();
        button.clickEvent.AddListener(clicks.Add);
        int onClick = 0;
        button.onClick.AddListener(() => onClick++);
        Frames(1);
        // Drops the calls made while the button started, so that calls[0] below is the first one
        // the click itself makes.
        Sdk.calls.Clear();
        ClickOn(button.sceneObject);

        Assert.Equal(new[] { expected }, clicks);
        Assert.Equal(1, onClick);
        Assert.Equal("trackEventToConversion(reward_click,action,Rewind)", Sdk.calls[0]);
        // The SDK is asked for an ad in each row, even the offline ones where the answer does not
        // change the result.
        Assert.Contains("hasRewardAd(rewind_tag)", Sdk.calls);
        // Comparing two booleans checks both directions: the ad is shown for VideoAd and is not
        // shown for the other results.
        Assert.Equal(expected == ButtonVideoAd.ClickTriggerType.VideoAd, Sdk.calls.Contains("showRewardAd(default,1)"));
        var tip = Manager.GetPanel<TipConfirmPanel>();
        // With no panel open the left side is null, which is what the SwitchClose and VideoAd rows
        // expect. One assertion therefore covers both the right message and no message.
        Assert.Equal(tipKey, tip?.messageText!.key);
        Assert.Equal(online, button.activeNode!.activeSelf);
        Assert.Equal(!online, button.deactiveNode!.activeSelf);
    }

    [Fact]
    public void ItsRecheckEachSecondLogsTheNetworkOnlyWhenItChangesAndNeverAsAnError()
    {
        Sdk.online = false;
        var button = MakeButton();
        Frames(600);                                     // ten seconds offline: ten re-checks
        Sdk.online = true;
        // Two seconds are enough for the once-a-second check to notice the network is back.
        Frames(120);
        Assert.True(button.haveInternet);

        var lines = Logged.Where(l => l.Message.StartsWith("IsNetworkConnected", StringComparison.Ordinal)).ToList();
        // The list must match exactly, so the repeated offline checks may add one False line
        // between them, followed by one True line.
        Assert.Equal(new[] { ("IsNetworkConnectedFalse", LogType.Info), ("IsNetworkConnectedTrue", LogType.Info) }, lines);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void AWatchedVideoReportsTrueAndAFailedOneFalse()
    {
        // Answers are used in the order queued, and each arrives after 10 frames, which is why the
        // test advances 11 before reading results.
        StandInSdk.Script.Queue(AdOutcome.Granted, AdOutcome.Declined).AdFrames = 10;
        var button = MakeButton();
        var results = new List<bool>();
        button.videoEvent.AddListener(results.Add);
        var points = new List<VideoADPoint>();
        EventDispatcher.AddListener(AdEvent.RewardVideoSuccess, (Action<VideoADPoint>)points.Add);
        Frames(1);
        ClickOn(button.sceneObject);
        Assert.Contains("trackEventToConversion(reward_show,action,Rewind)", Sdk.calls);
        Assert.Empty(results);                            // the SDK answers at a later frame
        Frames(11);
        Assert.Equal(new[] { true }, results);
        ClickOn(button.sceneObject);
        Frames(11);
        Assert.Equal(new[] { true, false }, results);
        // Two videos were asked for but the success event came once: the declined one reports
        // false to videoEvent and raises no RewardVideoSuccess.
        Assert.Equal(new[] { VideoADPoint.Rewind }, points);
    }

    /// <summary>
    /// Either answer must release the button. A declined first video gives false, and the next tap
    /// still asks and gives true, so results end as false, true.
    /// </summary>
    [Theory]
    [InlineData(AdOutcome.Granted, new[] { true })]
    [InlineData(AdOutcome.Declined, new[] { false })]
    public void TapsWhileAVideoIsAskedForAskForNoOtherAndTheNextTapAfterItsAnswerAsksAgain(AdOutcome outcome, bool[] answered)
    {
        StandInSdk.Script.Queue(outcome, AdOutcome.Granted).AdFrames = 10;
        var button = MakeButton();
        var results = new List<bool>();
        button.videoEvent.AddListener(results.Add);
        var clicks = new List<ButtonVideoAd.ClickTriggerType>();
        button.clickEvent.AddListener(clicks.Add);
        Frames(1);
        Sdk.calls.Clear();
        int Shown() => Sdk.calls.Count(c => c == "showRewardAd(default,1)");

        ClickOn(button.sceneObject);
        Frames(3);
        ClickOn(button.sceneObject);
        button.interactable = false;                      // a click on a button switched off counts the same
        ClickOn(button.sceneObject);
        Assert.Equal(1, Shown());
        // Tracking counts taps, not videos: three taps log reward_click three times while one ad
        // is shown.
        Assert.Equal(3, Sdk.calls.Count(c => c == "trackEventToConversion(reward_click,action,Rewind)"));
        // Only the tap that asked reports a click: a listener would take the others for videos asked for.
        Assert.Equal(new[] { ButtonVideoAd.ClickTriggerType.VideoAd }, clicks);
        // With the 3 frames already run this makes 14 since the request, past the 10-frame delay.
        Frames(11);
        Assert.Equal(answered, results);

        button.interactable = true;
        ClickOn(button.sceneObject);
        Assert.Equal(2, Shown());
        Frames(11);
        Assert.Equal([.. answered, true], results);
    }

    [Fact]
    public void AVideoWhoseRequestANewerOneTookOverNoLongerHoldsItsButton()
    {
        // Two buttons of the same screen (the shirt numbers' cards): the SDK answers neither first request.
        StandInSdk.Script.Queue(AdOutcome.Silent, AdOutcome.Silent, AdOutcome.Granted, AdOutcome.Granted).AdFrames = 4;
        var first = MakeButton(y: -400);
        var second = MakeButton(y: 0);
        second.videoADPoint = VideoADPoint.MoreNumberSelection;
        var results = new List<string>();
        first.videoEvent.AddListener(ok => results.Add("first " + ok));
        second.videoEvent.AddListener(ok => results.Add("second " + ok));
        Frames(1);
        Sdk.calls.Clear();
        // Matches by prefix so that requests from both buttons count, whatever their arguments.
        int Shown() => Sdk.calls.Count(c => c.StartsWith("showRewardAd(", StringComparison.Ordinal));

        ClickOn(first.sceneObject);
        ClickOn(second.sceneObject);                      // takes over the first one's answer
        Assert.Equal((false, true), (first.videoPending, second.videoPending));
        // Runs well past the 4-frame delay to show that a silent request stays unanswered; only a
        // newer request frees the button holding it.
        Frames(10);
        ClickOn(first.sceneObject);                       // asks again, and takes over the second's answer
        Assert.Equal(3, Shown());
        Assert.Equal((true, false), (first.videoPending, second.videoPending));
        Frames(6);
        ClickOn(second.sceneObject);
        Frames(6);

        Assert.Equal(4, Shown());
        // The two silent requests leave no entry. The third and fourth are granted, each reaching
        // just the button that asked.
        Assert.Equal(new[] { "first True", "second True" }, results);
        Assert.Equal((false, false), (first.videoPending, second.videoPending));
    }

    [Fact]
    public void TipsSwitchedOffOpenNothing()
    {
        Sdk.online = false;
        // Only the offline tip is off for the first tap; the no-ad tip is still on and must not
        // open in its place. It is switched off before the second tap, which finds a network but
        // no ad.
        var button = MakeButton(offlineTip: false);
        Frames(1);
        ClickOn(button.sceneObject);
        Sdk.online = true;
        Sdk.adReady = false;
        button.showNoAdTipOnClick = false;
        ClickOn(button.sceneObject);
        Assert.Null(Manager.GetPanel<TipConfirmPanel>());
    }

    [Theory]
    [InlineData(null, "{\"k\": false}", true)]    // no key: always on
    [InlineData("k", null, true)]                 // before the remote configuration arrives: on
    [InlineData("k", "{}", true)]                 // key absent: on
    [InlineData("k", "{\"k\": false}", false)]
    public void TheRemoteSwitch(string? key, string? remote, bool open)
    {
        // A null row leaves the configuration untouched, which is how the test stands before one
        // has arrived.
        if (remote is not null) RemoteConfig(remote);
        var button = MakeButton(key);
        // Set after the button is already active, so hiding has to take effect during the next
        // frame.
        button.hideOnSwitchOff = true;
        Frames(1);
        Assert.Equal(open, button.isVideoSwitchOpen);
        Assert.Equal(open, button.sceneObject.activeSelf);
    }

    [Fact]
    public void ItPollsOnceASecondOnlyWhileSomethingIsMissing()
    {
        var button = MakeButton();
        Frames(1);
        int Checks() => Sdk.calls.Count(c => c == "isNetworkConnected");
        int before = Checks();
        Frames(120);
        Assert.Equal(before, Checks());                   // all in place: no polling

        Sdk.online = false;
        // This refresh is what finds the network missing and starts the polling. It makes a check
        // of its own, so the count is taken again after it.
        button.UpdateVideoState();
        Sdk.online = true;
        before = Checks();
        Frames(59);
        Assert.Equal(before, Checks());
        // That makes 61 frames at 60 a second, just past one interval, so exactly one more check
        // is due.
        Frames(2);
        Assert.Equal(before + 1, Checks());              // noticed within about a second
        Assert.True(button.haveInternet);
        Assert.True(HasLog(LogType.Info, "IsNetworkConnectedTrue"));
    }
}
