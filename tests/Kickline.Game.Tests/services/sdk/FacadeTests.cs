using Kickline.Platform;
using Kickline.StandIn.Sdk;
using Kickline.Tests;

namespace Kickline.Game.Tests.services.sdk;

/// <summary>The SDK facade and rewarded ads over the started stand-in SDK, answers delivered as on a phone.</summary>
public sealed class FacadeTests : WorldFixture
{
    /// <summary>
    /// Filled by the callbacks in the order they run; an empty list means that neither success nor
    /// failure was reported.
    /// </summary>
    private readonly List<string> _results = new();

    public override void Dispose()
    {
        StandInSdk.Reset();
        base.Dispose();
    }

    private static KelvoraSDK Sdk => KelvoraSDK.Instance;

    /// <summary>
    /// A null text stands for server data that never comes. A number in quotes still counts, so "3"
    /// gives 3. In the rows with a doubled key or a lone surrogate the result is 1 and not 2,
    /// although level_data itself could be read, because one fault discards the whole text.
    /// </summary>
    [Theory]
    [InlineData(null, 1, false)]                  // before the server data: defaults, the SDK not asked
    [InlineData("{\"level_data\":2}", 2, true)]
    [InlineData("{}", 1, true)]
    [InlineData("[1,2]", 1, true)]                // not an object: defaults
    [InlineData("{\"level_data\":\"3\"}", 3, true)]
    // Checked whole as it is read: a fault anywhere gives defaults for every key, never a throw later.
    [InlineData("{\"level_data\":2,\"level_data\":3}", 1, true)]
    [InlineData("{\"level_data\":2,\"trophyActivity\":{\"unlockLevel\":1,\"unlockLevel\":2}}", 1, true)]
    [InlineData("{\"level_data\":2,\"note\":\"\\ud800\"}", 1, true)]
    [InlineData("{\"\\udbff\":1,\"level_data\":2}", 1, true)]
    public void Remote_configuration_is_read_once_after_the_server_data(string? remote, int levelData, bool serverData)
    {
        SdkSetup.Start(s =>
        {
            // A null frame count means the server data is never sent; otherwise it arrives within
            // the two frames run below.
            s.ServerExtraFrames = serverData ? 2 : null;
            if (remote is not null) s.RemoteConfig = remote;
        });
        // Asked before any frame has run, so the default must come back whatever the script holds.
        // It must not stick either: the same question gives the remote value once the data is in.
        Assert.Equal(1, Sdk.GetRemoteConfigInt("level_data", 1));
        Frames(2);

        Assert.Equal(serverData, Sdk.isServerDataInitialized);
        Assert.Equal(levelData, Sdk.GetRemoteConfigInt("level_data", 1));
        // The script changes after the first read. The old value must still come back, and the
        // single getRemoteConfigString call below confirms that the text isn't fetched again.
        StandInSdk.Script.RemoteConfig = "{\"level_data\":9}";
        Assert.Equal(levelData, Sdk.GetRemoteConfigInt("level_data", 1));
        Assert.Equal(serverData ? 1 : 0, StandInSdk.Calls.Of("getRemoteConfigString").Count);
        // No row holds this key, so the caller's own default is returned even when the
        // configuration was read well.
        Assert.True(Sdk.GetRemoteConfigBoolean("rewind_video", true));
        // Warnings are left out of this check on purpose, since a configuration that can't be used
        // is reported as one.
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void A_remote_configuration_that_is_no_usable_json_is_one_warning_with_its_reason()
    {
        SdkSetup.Start(s => s.RemoteConfig = "{\"level_data\":2,\"level_data\":3}");
        Frames(2);
        Assert.Equal(1, Sdk.GetRemoteConfigInt("level_data", 1));
        // A second reader of the same broken configuration. It gets nothing to use, and the single
        // warning below shows that the fault is reported once and not again for each reader.
        Assert.False(TrophyActivityManager.Instance.UpdateTrophyRemoteConfig());
        var warning = Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains("remote configuration"));
        Assert.Contains("not valid JSON; defaults are used: Duplicate property 'level_data'", warning.Message);
    }

    /// <summary>
    /// A threshold of 3 is on at level 5 and off at level 2. Zero and negative thresholds keep the
    /// switch off even at level 100, so they don't mean "from the first level". Without server
    /// data, level 5 is off against the 6 passed as last argument.
    /// </summary>
    [Theory]
    [InlineData(null, 5, false)]
    [InlineData("{\"k\":3}", 5, true)]
    [InlineData("{\"k\":3}", 2, false)]
    [InlineData("{\"k\":0}", 100, false)]
    [InlineData("{\"k\":-2}", 100, false)]
    public void A_level_threshold_switches_from_its_level_on(string? remote, int level, bool on)
    {
        SdkSetup.Start(s => { if (remote is null) s.ServerExtraFrames = null; else s.RemoteConfig = remote; });
        // Lets the server data arrive; before that the remote threshold isn't known.
        Frames(1);
        Assert.Equal(on, Sdk.GetRemoteConfigIntToBoolWithLevel("k", level, 6));
    }

    [Fact]
    public void The_server_data_runs_the_start_callback_each_time_and_InitListeners_twice_subscribes_once()
    {
        // Started without the facade's Init, so that the test can pass its own callback and count
        // its runs.
        SdkSetup.Start(init: false);
        int started = 0;
        Sdk.Init(() => started++);
        // Two calls in a row: a double subscription would log the notification below twice and
        // break the Assert.Single.
        Sdk.InitListeners();
        Sdk.InitListeners();
        Frames(1);
        Assert.Equal(1, started);
        // Server data may come more than once, and each arrival runs the start callback again,
        // which is why the count goes from 1 to 2. A start callback therefore has to bear being
        // repeated.
        StandInSdk.Send("onReceiveServerExtra", "again");
        StandInSdk.Send("onReceiveNotificationData", "note");
        Frames(1);
        Assert.Equal(2, started);
        Assert.Single(Logged, l => l.Message == "[KVSDK]receive notification data: note");
        Assert.True(HasLog(LogType.Info, "[KVSDK]receive server result: again"));
    }

    /// <summary>
    /// Both callbacks carry the reward id in their text, so the list shows which request was
    /// answered as well as how.
    /// </summary>
    private void Request(int rewardId) =>
        Sdk.ShowRewardAd("default", rewardId, () => _results.Add("success " + rewardId), () => _results.Add("failure " + rewardId));

    // The listener's answers after one request for reward id 1, and what the game heard.
    [Theory]
    [InlineData(new[] { "0|1|Default" }, new[] { "success 1" })]                      // tags are not compared
    [InlineData(new[] { "0|1|default", "0|1|default" }, new[] { "success 1" })]        // a stray second success grants nothing
    [InlineData(new[] { "1|1|default", "0|1|default" }, new[] { "failure 1" })]
    [InlineData(new[] { "" }, new[] { "failure 1" })]                                 // a failure with id -1 is the waiting one's
    [InlineData(new[] { "0|2|default" }, new string[0])]                             // another request's answer
    [InlineData(new[] { "1|2|default", "0|1|default" }, new[] { "success 1" })]
    public void A_reward_answer_is_used_once_by_the_request_it_belongs_to(string[] answers, string[] heard)
    {
        SdkSetup.Start(s => s.VideoReady = true); // shown, and silent: only the answers below come
        Request(1);
        // The answers are queued together and handled in order in the one frame below. An answer
        // reads result|reward id|tag, with 0 for success and 1 for failure; the first one that
        // belongs to the request uses it up, so what follows finds nobody waiting.
        foreach (var a in answers) StandInSdk.Send("onReceiveReward", a);
        Frames(1);
        Assert.Equal(heard, _results);
    }

    [Fact]
    public void A_newer_request_takes_over_the_answer()
    {
        SdkSetup.Start(s => s.VideoReady = s.InterstitialReady = true);
        Request(1);
        // There is one waiting request at a time. This one replaces request 1, neither of whose
        // callbacks will run.
        Sdk.ShowRewardInter("inter", 2, () => _results.Add("inter success"), () => _results.Add("inter failure"));
        StandInSdk.Send("onReceiveReward", "0|1|default");
        StandInSdk.Send("onReceiveReward", "0|2|inter");
        Frames(1);
        Assert.Equal(new[] { "inter success" }, _results);
        // The late answer for reward 1 finds no waiting request: it is logged as a warning and
        // must not be handed to request 2, whose own answer still arrives after it.
        Assert.True(HasLog(LogType.Warning, "[KVSDK]OnAdResult: no waiting request for RewardAdShowFinished_1"));
        Assert.Contains("showRewardedInterstitial(inter,2)", SdkSetup.CallTexts());
    }

    [Fact]
    public void Other_ad_events_leave_the_request_waiting()
    {
        SdkSetup.Start(s => s.VideoReady = true);
        Request(1);
        // Showing and closing come through as ad events too, but neither settles the request. If
        // closing counted as a failure, a reward that arrives after it would be lost.
        StandInSdk.Send("onAdShow", "2|default");
        StandInSdk.Send("onVideoAdClosed", "default");
        Frames(1);
        Assert.Empty(_results);
        StandInSdk.Send("onReceiveReward", "0|1|default");
        Frames(1);
        Assert.Equal(new[] { "success 1" }, _results);
    }

    [Fact]
    public void Without_the_sdk_no_answer_ever_comes()
    {
        // A ready video and a queued grant would lead to a success if the request got through, so
        // the empty results can only come from the failed start.
        SdkSetup.Start(s => { s.FailOnCreate = true; s.VideoReady = true; s.Queue(AdOutcome.Granted); });
        Assert.False(Sdk.HasRewardAd("default"));
        // Without the SDK the network counts as connected, so code that waits for it isn't held up
        // for good.
        Assert.True(Sdk.IsNetworkConnected());
        // Neither callback runs, not even failure. A caller that waits for an answer must check
        // HasRewardAd first.
        Request(1);
        Frames(120);
        Assert.Empty(_results);
        Assert.Empty(StandInSdk.Calls.Of("showRewardAd"));
    }

    [Fact]
    public void WaitNetworkConnected_holds_a_routine_until_the_device_is_online_and_the_state_is_logged_as_it_changes()
    {
        SdkSetup.Start(s => s.Online = false);
        var host = new SceneObject("host").AddComponent<Probe>();
        bool through = false;
        // The routine starts while the device is offline and must stay in its wait through all the
        // frames below.
        host.StartRoutine(Wait(() => through = true));
        Frames(600);
        Assert.False(through);
        StandInSdk.SetNetwork(true);
        Frames(1);
        Assert.True(through);
        Assert.True(Sdk.IsNetworkConnected());

        // Ten seconds of asking at every frame: a line for the first answer and one for the change, no more.
        var lines = Logged.Where(l => l.Message.StartsWith("[KVSDK]IsNetworkConnected", StringComparison.Ordinal)).ToList();
        // Compares text and log type together, in order. The wait asks again and again, so logging
        // each answer instead of each change would give hundreds of lines.
        Assert.Equal(new[] { ("[KVSDK]IsNetworkConnected : False", LogType.Info), ("[KVSDK]IsNetworkConnected : True", LogType.Info) }, lines);
    }

    /// <summary>
    /// The callback runs only once the yielded wait is over, which makes it the sign that the
    /// network was seen.
    /// </summary>
    private static System.Collections.IEnumerator Wait(Action then)
    {
        yield return new WaitNetworkConnected();
        then();
    }

    /// <summary>
    /// Has no behaviour of its own; it is there because a routine needs a component to run on.
    /// </summary>
    private sealed class Probe : Behaviour { }

    // ---------------------------------------------------------------- rewarded ads

    [Theory]
    [InlineData(AdOutcome.Granted, new[] { "callback True", "RewardVideoSuccess Rewind" })]
    [InlineData(AdOutcome.Declined, new[] { "callback False" })]
    [InlineData(AdOutcome.Silent, new string[0])]
    public void A_rewind_video_is_tracked_then_asked_for_and_its_end_reported(AdOutcome outcome, string[] expected)
    {
        SdkSetup.Start(s => { s.VideoReady = true; s.AdFrames = 3; s.Queue(outcome); });
        // Drops the calls made at start-up, so that the list below holds just what the ad request
        // itself causes.
        StandInSdk.Calls.Clear();
        // The event and the callback write into the same list, which also fixes their order: the
        // callback first, then the event.
        EventDispatcher.AddListener(AdEvent.RewardVideoSuccess, (Action<VideoADPoint>)(p => _results.Add("RewardVideoSuccess " + p)));

        AdvertisementManager.Instance.RaiseRewardVideoAd(VideoADPoint.Rewind, ok => _results.Add("callback " + ok));

        // Checked before any frame runs: both calls are made at once, and tracking comes before
        // showing. The Rewind point is requested under reward id 1.
        Assert.Equal(new[] { "trackEventToConversion(reward_show,action,Rewind)", "showRewardAd(default,1)" }, SdkSetup.CallTexts());
        // The script holds the answer back for 3 frames and it is delivered on the next one, so
        // nothing is heard after three frames and the result is there after the fourth.
        Frames(3);
        Assert.Empty(_results);
        Frames(1);
        // A declined video calls back with False but raises no success event, and a silent one
        // leaves the caller without any answer.
        Assert.Equal(expected, _results);
    }

    [Fact]
    public void DelayCall_runs_once_after_its_game_time()
    {
        int ran = 0;
        AdvertisementManager.Instance.DelayCall(0.5f, () => ran++);
        // Half a second is 30 frames at 60 a second. The checks stand at 29 and 31 frames, one to
        // either side, so they don't hang on how the summed frame times round at the 30th.
        Frames(29);
        Assert.Equal(0, ran);
        Frames(2);
        Assert.Equal(1, ran);
        // Twice the delay again, to show that the call doesn't repeat.
        Frames(60);
        Assert.Equal(1, ran);
    }
}
