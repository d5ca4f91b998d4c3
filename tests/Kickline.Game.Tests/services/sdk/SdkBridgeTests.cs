using Kickline.Platform;
using Kickline.StandIn.Sdk;
using Kickline.Tests;

namespace Kickline.Game.Tests.services.sdk;

/// <summary>The SDK bridge's calls against the stand-in's record, and the listener's messages through real delivery.</summary>
public sealed class SdkBridgeTests : WorldFixture
{
    private readonly List<string> _heard = new();
    /// <summary>
    /// The handlers are kept in fields because removing one from an event needs a delegate equal to
    /// the one added; a lambda written anew in Unsubscribe would match nothing and leave the old
    /// one attached.
    /// </summary>
    private readonly Action<VelkSdk.AdEventType, int, string, int> _ad;
    private readonly Action<VelkSdk.NetworkStatus> _net;
    private readonly Action<VelkSdk.SnsEventType, int> _sns;
    private readonly Action<bool, int, string> _cache;
    private readonly Action<bool, bool, string, string> _board;
    private readonly Action<int, bool, string> _server;
    private readonly Action<VelkSdk.GoogleEventType, string> _update;
    private readonly Action<VelkSdk.GoogleEventType> _silent;
    private readonly Action<int> _unread;
    private readonly Action<string> _extra;

    public SdkBridgeTests()
    {
        _ad = (t, id, tag, kind) => _heard.Add($"ad {t} {id} {tag} {kind}");
        _net = s => _heard.Add($"network {s}");
        _sns = (t, n) => _heard.Add($"sns {t} {n}");
        // The brackets make an empty path or text visible in the expected line.
        _cache = (ok, tag, path) => _heard.Add($"cache {ok} {tag} [{path}]");
        _board = (submit, ok, tag, data) => _heard.Add($"board {submit} {ok} {tag} [{data}]");
        _server = (code, ok, data) => _heard.Add($"server {code} {ok} [{data}]");
        _update = (t, id) => _heard.Add($"update {t} {id}");
        _silent = t => _heard.Add($"silent {t}");
        _unread = n => _heard.Add($"unread {n}");
        _extra = text => _heard.Add($"extra [{text}]");
        SdkSetup.Start(init: false);
    }

    public override void Dispose()
    {
        // Runs after every test, subscribed or not; removing a handler that was never added does
        // nothing.
        Unsubscribe();
        // Static, and switched off by the DebugOff rows, so it has to be turned on again for later
        // tests.
        VelkSdk.DebugEnabled = true;
        StandInSdk.Reset();
        base.Dispose();
    }

    /// <summary>
    /// A handler added here has to be removed in Unsubscribe too, or it goes on writing into the
    /// list of a finished test.
    /// </summary>
    private void Subscribe()
    {
        VelkSdkListener.OnAdEvent += _ad;
        VelkSdkListener.OnNetworkChangedEvent += _net;
        VelkSdkListener.OnSNSEvent += _sns;
        VelkSdkListener.OnCacheUrlResult += _cache;
        VelkSdkListener.OnLeaderBoardEvent += _board;
        VelkSdkListener.OnReceiveServerResult += _server;
        VelkSdkListener.OnUpdateLeaderBoardEvent += _update;
        VelkSdkListener.OnSilentLoginGoogleEvent += _silent;
        VelkSdkListener.OnAIHelpUnreadMessageEvent += _unread;
        VelkSdkListener.OnReceiveServerExtra += _extra;
    }

    private void Unsubscribe()
    {
        VelkSdkListener.OnAdEvent -= _ad;
        VelkSdkListener.OnNetworkChangedEvent -= _net;
        VelkSdkListener.OnSNSEvent -= _sns;
        VelkSdkListener.OnCacheUrlResult -= _cache;
        VelkSdkListener.OnLeaderBoardEvent -= _board;
        VelkSdkListener.OnReceiveServerResult -= _server;
        VelkSdkListener.OnUpdateLeaderBoardEvent -= _update;
        VelkSdkListener.OnSilentLoginGoogleEvent -= _silent;
        VelkSdkListener.OnAIHelpUnreadMessageEvent -= _unread;
        VelkSdkListener.OnReceiveServerExtra -= _extra;
    }

    /// <summary>
    /// Sends one message and returns what was heard a frame later. The list must be empty on entry,
    /// so a test that delivers twice has to clear it in between.
    /// </summary>
    private string[] Deliver(string method, string text)
    {
        // Reading Instance makes sure that the listener exists to receive the message; these tests
        // don't all call Init.
        _ = VelkSdkListener.Instance;
        StandInSdk.Send(method, text);
        Assert.Empty(_heard); // never inside the send
        Frames(1);
        return _heard.ToArray();
    }

    /// <summary>
    /// Columns are the method, the text sent and the line expected, where an empty line means no
    /// event. Bad fields are treated by kind: an unreadable reward id, result code or cache id
    /// drops the message, while an unreadable ad kind falls back to 1 for onAdShow and -1 for
    /// adLoaded, and an unread count to 0. A missing or empty tag becomes Default. Where the last
    /// field is free text, further bars belong to it, so "200|0|a|b" gives "a|b".
    /// </summary>
    [Theory]
    [InlineData("onReceiveReward", "0|2|default", "ad RewardAdShowFinished 2 default 2")]
    [InlineData("onReceiveReward", "1|2|default", "ad RewardAdShowFailed 2 default 2")]
    [InlineData("onReceiveReward", "0|2", "ad RewardAdShowFinished 2 Default 2")]
    [InlineData("onReceiveReward", "0|2|default|more", "ad RewardAdShowFinished 2 default 2")]
    [InlineData("onReceiveReward", "", "ad RewardAdShowFailed -1 Default 2")]
    [InlineData("onReceiveReward", "0|x|default", "")]                                   // strict: no reward id
    [InlineData("onReceiveReward", "ok|2|default", "")]
    [InlineData("onVideoAdClosed", "home", "ad RewardAdClosed -1 home 2")]
    [InlineData("onVideoAdClosed", "", "ad RewardAdClosed -1 Default 2")]
    [InlineData("onFullAdClosed", "home", "ad FullAdClosed -1 home 1")]
    [InlineData("onCrossAdClicked", "home", "ad CrossAdClicked -1 home -1")]
    [InlineData("onAdShow", "2|home", "ad RewardAdShown -1 home 2")]
    [InlineData("onAdShow", "1|home", "ad FullAdShown -1 home 1")]
    [InlineData("onAdShow", "4|home", "ad AdShown -1 home 4")]
    [InlineData("onAdShow", "9|home", "ad AdShown -1 home 9")]
    [InlineData("onAdShow", "home", "ad FullAdShown -1 Default 1")]
    [InlineData("onAdShow", "x|home", "ad FullAdShown -1 home 1")]                        // fallback kind
    [InlineData("onAdClicked", "3|home", "ad BannerAdClicked -1 home 3")]
    [InlineData("onAdClicked", "1|home", "ad FullAdClicked -1 home 1")]
    [InlineData("onAdClicked", "5|home", "ad NativeAdClicked -1 home 5")]
    [InlineData("adLoaded", "home|2", "ad AdLoadCompleted -1 home 2")]
    [InlineData("adLoaded", "home|x", "ad AdLoadCompleted -1 home -1")]
    [InlineData("onNetworkChanged", "0", "network StatusNotReachable")]
    [InlineData("onNetworkChanged", "-1", "network StatusNotReachable")]
    [InlineData("onNetworkChanged", "2", "network StatusReachable")]
    [InlineData("onNetworkChanged", "wifi", "")]
    [InlineData("onReceiveLoginResult", "0", "sns LoginSuccess 0")]
    [InlineData("onReceiveLikeResult", "3", "sns LikeFailed 0")]
    [InlineData("onReceiveInviteResult", "", "")]
    [InlineData("onReceiveChallengeResult", "4", "sns ChallengeSuccess 4")]
    [InlineData("onReceiveChallengeResult", "0", "sns ChallengeFailed 0")]
    [InlineData("onUpdateLeaderBoard", "board|0", "update UpdateLeaderBoardSuccess board")]
    [InlineData("onUpdateLeaderBoard", "board|1", "update UpdateLeaderBoardFailed board")]
    [InlineData("onUpdateLeaderBoard", "board", "update UpdateLeaderBoardFailed -1")]
    [InlineData("onUpdateLeaderBoard", "", "update UpdateLeaderBoardFailed -1")]
    [InlineData("onCacheUrlResult", "4|0|/a/b.png", "cache True 4 [/a/b.png]")]
    [InlineData("onCacheUrlResult", "4|2|x", "cache False 4 []")]
    [InlineData("onCacheUrlResult", "four|0|x", "")]
    [InlineData("onCacheUrlResult", "4|0", "")]
    [InlineData("onServerResult", "200|0|a|b", "server 200 True [a|b]")]
    [InlineData("onServerResult", "200|x|a", "")]
    [InlineData("onLoadSuccess", "board|rows|more", "board False True board [rows|more]")]
    [InlineData("onSubmitFailure", "board", "board True False board []")]
    [InlineData("onSilentLoginGoogle", "", "silent SilentLoginFailed")]
    [InlineData("onSilentLoginGoogle", "0", "silent SilentLoginSuccess")]
    [InlineData("unreadMessageCount", "7", "unread 7")]
    [InlineData("unreadMessageCount", "many", "unread 0")]
    [InlineData("onReceiveServerExtra", "a|b", "extra [a|b]")]
    public void A_message_becomes_its_event(string method, string text, string expected)
    {
        Subscribe();
        // Compares the whole list, so a message that raised two events would fail as well.
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : new[] { expected }, Deliver(method, text));
        // Unreadable text is to be dropped quietly, without an exception reaching the log.
        Assert.False(HasLog(LogType.Exception, ""));
    }

    // Every message of one field, sent with a field after it: the handler reads its first field and
    // nothing of what follows.
    [Theory]
    [InlineData("onVideoAdClosed", "home|x", "ad RewardAdClosed -1 home 2")]
    [InlineData("onFullAdClosed", "|", "ad FullAdClosed -1 Default 1")]
    [InlineData("onFullAdClicked", "home|x|y", "ad FullAdClicked -1 home 1")]
    [InlineData("onBannerAdClicked", "home|x", "ad BannerAdClicked -1 home 3")]
    [InlineData("onCrossAdClicked", "home|", "ad CrossAdClicked -1 home -1")]
    [InlineData("onNetworkChanged", "2|x", "network StatusReachable")]
    [InlineData("onNetworkChanged", "0|1", "network StatusNotReachable")]
    [InlineData("onReceiveLoginResult", "0|x", "sns LoginSuccess 0")]
    [InlineData("onReceiveInviteResult", "1|0", "sns InviteFailed 0")]
    [InlineData("onReceiveLikeResult", "0|", "sns LikeSuccess 0")]
    [InlineData("onReceiveChallengeResult", "3|x", "sns ChallengeSuccess 3")]
    [InlineData("onSubmitSuccess", "board|x", "board True True board []")]
    [InlineData("onSubmitFailure", "board|x", "board True False board []")]
    [InlineData("onLoadFailure", "board|x", "board False False board []")]
    [InlineData("onSilentLoginGoogle", "1|0", "silent SilentLoginFailed")]
    [InlineData("onSilentLoginGoogle", "0|1", "silent SilentLoginSuccess")]
    [InlineData("onLogoutGoogle", "|0", "logout LogoutFailed")]
    [InlineData("onLoginGoogleSuccess", "token|x", "login LoginSuccess token")]
    [InlineData("unreadMessageCount", "7|x", "unread 7")]
    public void A_one_field_message_reads_its_first_field(string method, string text, string expected)
    {
        Subscribe();
        // Login and logout aren't part of Subscribe, so these two handlers are added and removed
        // here. The row "|0" shows the rule best: the first field is empty, so logout fails, and
        // the 0 behind the bar isn't taken for success.
        Action<VelkSdk.GoogleEventType> logout = t => _heard.Add($"logout {t}");
        Action<VelkSdk.GoogleEventType, string> login = (t, data) => _heard.Add($"login {t} {data}");
        VelkSdkListener.OnLogoutGoogleEvent += logout;
        VelkSdkListener.OnLoginGoogleEvent += login;
        try
        {
            Assert.Equal(new[] { expected }, Deliver(method, text));
        }
        finally
        {
            // In a finally block because the events are static: a failed assert would otherwise
            // leave the handlers attached for later tests.
            VelkSdkListener.OnLogoutGoogleEvent -= logout;
            VelkSdkListener.OnLoginGoogleEvent -= login;
        }
    }

    [Theory]
    [InlineData("onReceiveReward", "|||")]
    [InlineData("onCacheUrlResult", "not|a|number")]
    [InlineData("onNetworkChanged", "")]
    [InlineData("onAdShow", "")]
    [InlineData("onLoginGoogleSuccess", "data")]
    public void Without_a_subscriber_a_message_does_nothing_even_when_malformed(string method, string text)
    {
        // Subscribe is not called here. Even text that can't be parsed must pass without a warning
        // when nobody listens.
        Assert.Empty(Deliver(method, text));
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Exception or LogType.Error or LogType.Warning);
        // Covers informational lines as well, which the check above lets through: no line may
        // start with these prefixes, so the login row leaves no such trace of its message.
        Assert.DoesNotContain(Logged, l => l.Message.StartsWith("****") || l.Message.StartsWith("onLoginGoogle"));
    }

    [Fact]
    public void ClearOnAdEvent_removes_every_ad_subscriber_and_no_other()
    {
        Subscribe();
        // An event keeps duplicates, and one -= removes just one of them. Clearing has to drop
        // both, which the empty result at the end shows.
        VelkSdkListener.OnAdEvent += _ad; // a second subscription of the same handler
        VelkSdkListener.ClearOnAdEvent();
        // The network handler was added by the same Subscribe and must still be heard after the ad
        // handlers are gone.
        Assert.Equal(new[] { "network StatusReachable" }, Deliver("onNetworkChanged", "1"));
        // Deliver expects an empty list, and the network line is still in it.
        _heard.Clear();
        Assert.Empty(Deliver("onVideoAdClosed", "home"));
    }

    [Fact]
    public void Subscriptions_from_many_threads_are_all_kept()
    {
        int heard = 0;
        // Each handler adds the number it is given. With a message of "1" the total is therefore
        // the number of handlers still subscribed.
        var handlers = Enumerable.Range(0, 64).Select(_ => (Action<int>)(n => Interlocked.Add(ref heard, n))).ToArray();
        // Thread t takes the handlers t, t + 8, t + 16 and so on, so the 8 threads add 8 each,
        // with none left out or added twice. Adding to an event means reading the list, combining
        // and storing it; if that weren't atomic, two threads could overwrite each other and the
        // total would fall below 64.
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int i = t; i < handlers.Length; i += 8) VelkSdkListener.OnAIHelpUnreadMessageEvent += handlers[i];
        })).ToArray();
        foreach (var th in threads) th.Start();
        // The time limit turns a deadlock into a failed test instead of a run that hangs.
        foreach (var th in threads) Assert.True(th.Join(TimeSpan.FromSeconds(10)));
        try
        {
            // The returned lines don't matter here, as these handlers only count.
            Deliver("unreadMessageCount", "1");
            Assert.Equal(64, heard);
        }
        finally
        {
            // Static event again: handlers left behind would go on counting in later tests.
            foreach (var h in handlers) VelkSdkListener.OnAIHelpUnreadMessageEvent -= h;
        }
    }

    // ---------------------------------------------------------------- bridge calls

    public enum Setup { Started, NoClass, DebugOff }

    /// <summary>
    /// The result column shows who answered, because the script set in the test gives the opposite
    /// of the bridge's fallbacks. HasRewardAd is true from the SDK and false without it, and
    /// IsNetworkConnected is false from the SDK and true without it. A call without arguments is
    /// recorded by its bare name.
    /// </summary>
    public static TheoryData<string, Setup, object?, string?> BridgeCalls()
    {
        var rows = new TheoryData<string, Setup, object?, string?>();
        // call, setup, result, what the record shows (null: nothing)
        rows.Add("HasRewardAd", Setup.Started, true, "hasRewardAd(tag)");
        // The script says that a video is ready, so false can only be the bridge's own answer.
        rows.Add("HasRewardAd", Setup.NoClass, false, null);
        rows.Add("HasRewardAd", Setup.DebugOff, false, null);
        rows.Add("HasRewardedInterstitial", Setup.Started, true, "hasRewardedInterstitial");
        rows.Add("HasRewardedInterstitial", Setup.DebugOff, false, null);
        rows.Add("IsNetworkConnected", Setup.Started, false, "isNetworkConnected");
        // Without the SDK the bridge reports a connection, although the script is offline.
        rows.Add("IsNetworkConnected", Setup.NoClass, true, null);
        rows.Add("IsNetworkConnected", Setup.DebugOff, true, null);
        rows.Add("GetRemoteConfigString", Setup.Started, "{}", "getRemoteConfigString(ads_player_type)");
        // The fallback is empty text and not null, and it differs from the script's {}.
        rows.Add("GetRemoteConfigString", Setup.NoClass, "", null);
        rows.Add("GetRemoteConfigString", Setup.DebugOff, "", null);
        rows.Add("ShowRewardAd", Setup.Started, null, "showRewardAd(tag,1)");
        rows.Add("ShowRewardAd", Setup.DebugOff, null, null);
        rows.Add("ShowRewardedInterstitial", Setup.Started, null, "showRewardedInterstitial(tag,1)");
        rows.Add("Toast", Setup.Started, null, "toast(hi)");
        rows.Add("Toast", Setup.DebugOff, null, null);
        rows.Add("OnResume", Setup.Started, null, "onResume");
        rows.Add("OnExit", Setup.Started, null, "onQuit");
        rows.Add("OnExit", Setup.DebugOff, null, null);
        // TrackEvent is called with a null value, which this record shows as nothing after the
        // comma.
        rows.Add("TrackEvent", Setup.Started, null, "trackEventToConversion(level_1,)");
        rows.Add("TrackEvent", Setup.DebugOff, null, "trackEventToConversion(level_1,)");  // analytics need only the class
        rows.Add("TrackEvent", Setup.NoClass, null, null);
        // Like TrackEvent, Rate still goes through with the debug switch off and needs only the
        // class.
        rows.Add("Rate", Setup.DebugOff, null, "rate");
        rows.Add("Rate", Setup.NoClass, null, null);
        return rows;
    }

    /// <summary>
    /// Calls without a result return null, which matches the null in their rows. An unknown name
    /// throws, so a misspelt row fails instead of passing unnoticed.
    /// </summary>
    private static object? Invoke(string call)
    {
        var b = VelkSdk.Instance;
        switch (call)
        {
            case "HasRewardAd": return b.HasRewardAd("tag");
            case "HasRewardedInterstitial": return b.HasRewardedInterstitial();
            case "IsNetworkConnected": return b.IsNetworkConnected();
            case "GetRemoteConfigString": return b.GetRemoteConfigString("ads_player_type");
            case "ShowRewardAd": b.ShowRewardAd("tag", 1); return null;
            case "ShowRewardedInterstitial": b.ShowRewardedInterstitial("tag", 1); return null;
            case "Toast": b.Toast("hi"); return null;
            case "OnResume": b.OnResume(); return null;
            case "OnExit": b.OnExit(); return null;
            case "TrackEvent": b.TrackEvent("level_1", null); return null;
            case "Rate": b.Rate(); return null;
            default: throw new ArgumentException(call);
        }
    }

    [Theory]
    [MemberData(nameof(BridgeCalls))]
    public void A_bridge_call_reaches_the_class_only_when_it_may(string call, Setup setup, object? result, string? recorded)
    {
        var script = StandInSdk.Script;
        // These script values are the opposite of what the bridge answers by itself, so a result
        // tells its source.
        script.VideoReady = script.InterstitialReady = true;
        script.Online = false;
        script.RemoteConfig = "{}";
        // Has to happen before Init, which is when the bridge takes hold of the class.
        if (setup == Setup.NoClass) AndroidBridge.UnregisterClass(StandInSdk.ClassName);
        VelkSdk.Instance.Init();
        if (setup == Setup.NoClass) StandIn.StandInModules.RegisterAll(); // too late: the bridge holds no class
        // Switched off only after Init, so the row tests the check made at the call and not a
        // start that was prevented.
        if (setup == Setup.DebugOff) VelkSdk.DebugEnabled = false;
        // Drops the onCreate from Init, leaving only the call under test in the record.
        StandInSdk.Calls.Clear();

        Assert.Equal(result, Invoke(call));

        Assert.Equal(recorded is null ? Array.Empty<string>() : new[] { recorded }, SdkSetup.CallTexts());
    }

    [Fact]
    public void Init_starts_the_sdk_once_with_the_activity_and_the_listener_tells_the_lifecycle()
    {
        VelkSdk.Instance.Init();
        // The second call must add nothing, so the record holds a single onCreate.
        VelkSdk.Instance.Init();
        Assert.Equal(new[] { "onCreate(" + SdkSetup.Activity + ")" }, SdkSetup.CallTexts());
        Assert.NotNull(SceneObject.Find(VelkSdkListener.ObjectName));

        // The first frame comes before the pause, and onStart is recorded ahead of onPause.
        Frames(1);
        Engine.SetApplicationPaused(true);
        Engine.SetApplicationPaused(false);
        // Focus is lost and regained on top of the pause, yet the exact list below has just one
        // onPause and one onResume, so a change of focus must not repeat them.
        Engine.SetApplicationFocus(false);
        Engine.SetApplicationFocus(true);
        Engine.Quit();

        Assert.Equal(new[] { "onCreate(" + SdkSetup.Activity + ")", "onStart", "onPause", "onResume", "onStop", "onDestroy" }, SdkSetup.CallTexts());
    }

    [Fact]
    public void A_failing_start_is_logged_and_leaves_the_bridge_without_the_sdk()
    {
        // The video is set ready as well, so the false from HasRewardAd below comes from the
        // missing SDK and not from the script.
        StandInSdk.Script.FailOnCreate = true;
        StandInSdk.Script.VideoReady = true;
        VelkSdk.Instance.Init();

        Assert.True(HasLog(LogType.Error, "VelkSdk Init Error:::\n"));
        // This is the text of the scripted failure itself; the log has to carry the cause and not
        // only the heading.
        Assert.True(HasLog(LogType.Error, "scripted"));
        Assert.False(VelkSdk.Instance.HaveClass);
        Assert.False(VelkSdk.Instance.HasRewardAd("tag"));
        // Analytics need only the class, but a failed start gives that up too, so this call leaves
        // nothing in the record.
        VelkSdk.Instance.TrackEvent("x", "y");
        Assert.Equal(new[] { "onCreate(" + SdkSetup.Activity + ")" }, SdkSetup.CallTexts());
        Assert.Empty(StandInSdk.Calls.Answers); // a failed start sends no server data

        StandInSdk.Script.FailOnCreate = false;
        // A failed Init doesn't count as done, unlike a successful one, after which further calls
        // do nothing.
        VelkSdk.Instance.Init();  // a later start may still succeed
        Assert.True(VelkSdk.Instance.HasRewardAd("tag"));
    }
}
