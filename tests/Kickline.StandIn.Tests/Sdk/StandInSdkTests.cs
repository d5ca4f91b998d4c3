using Kickline.Platform;
using Kickline.StandIn.Sdk;

namespace Kickline.StandIn.Tests.Sdk;

public sealed class StandInSdkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one. The modules are
    /// registered last, so that neither reset can undo the registration.
    /// </summary>
    public StandInSdkTests()
    {
        AndroidBridge.ResetForTests();
        StandInSdk.Reset();
        StandInModules.RegisterAll();
    }

    public void Dispose()
    {
        AndroidBridge.ResetForTests();
        StandInSdk.Reset();
    }

    /// <summary>
    /// The array is handed on as the argument list itself, not wrapped as a single argument, so the
    /// SDK sees each value separately.
    /// </summary>
    private static object? Call(string method, params object?[] args) => AndroidBridge.CallStatic(StandInSdk.ClassName, method, args);

    // The answers as "+frames method text", frames counted from now.
    private static string[] Answers() =>
        StandInSdk.Calls.Answers.Select(a => $"+{a.DueFrame - Time.frameCount} {a.Method} {a.Text}").ToArray();

    [Fact]
    public void Calls_are_recorded_in_order_with_their_arguments_and_heard_as_they_come()
    {
        var heard = new List<string>();
        // A named local function lets the finally block remove the very handler that was added.
        // The event is reached through static state, so a handler left behind could hear calls
        // from other tests.
        void Listener(SdkCall call) => heard.Add(call.Method + ":" + StandInSdk.Calls.Calls.Count);
        StandInSdk.Calls.Called += Listener;
        try
        {
            AndroidBridge.CallStatic(StandInSdk.ClassName, "trackEventToConversion", "level_10", null);
            AndroidBridge.CallStatic(StandInSdk.ClassName, "rate");
        }
        finally
        {
            StandInSdk.Calls.Called -= Listener;
        }

        var calls = StandInSdk.Calls.Calls;
        Assert.Equal(new[] { "trackEventToConversion", "rate" }, calls.Select(c => c.Method));
        Assert.Equal("level_10", calls[0].Text(0));
        Assert.Equal(2, calls[0].Args.Count);
        // A null argument keeps its place in the record: two arguments were passed and two are
        // counted.
        Assert.Null(calls[0].Args[1]);
        Assert.Empty(calls[1].Args);
        // The listener hears each call once it is in the record.
        Assert.Equal(new[] { "trackEventToConversion:1", "rate:2" }, heard);
        Assert.Single(StandInSdk.Calls.Of("rate"));
    }

    /// <summary>
    /// These are the answers of an untouched script. Each call passes "tag" whether or not the
    /// method has a use for it, and the queries are recorded like any other call.
    /// </summary>
    [Theory]
    [InlineData("isNetworkConnected", true)]
    [InlineData("hasRewardAd", false)]
    [InlineData("hasRewardedInterstitial", false)]
    [InlineData("getRemoteConfigString", "")]
    [InlineData("onStart", null)]
    public void Queries_answer_as_a_phone_without_ads_or_remote_configuration(string method, object? expected)
    {
        Assert.Equal(expected, AndroidBridge.CallStatic(StandInSdk.ClassName, method, "tag"));
        Assert.Equal(method, StandInSdk.Calls.Calls.Single().Method);
    }

    [Fact]
    public void The_record_is_a_copy_that_later_calls_do_not_change()
    {
        // Passing the array itself for the params argument means that the call receives this same
        // object, so changing args[0] afterwards would show in the record if it held the array and
        // not a copy. The list in before is likewise read before the second call and must stay at
        // one entry.
        var args = new object?[] { "a", "b" };
        AndroidBridge.CallStatic(StandInSdk.ClassName, "trackEventToConversion", args);
        var before = StandInSdk.Calls.Calls;
        args[0] = "changed";
        AndroidBridge.CallStatic(StandInSdk.ClassName, "rate");

        Assert.Single(before);
        Assert.Equal("a", before[0].Text(0));
    }

    /// <summary>
    /// Each row gives the method, whether a video and an interstitial are ready, the outcome and
    /// the expected answers. With AdFrames at 30, the ad shows at +1 and ends at 1 + 30 = +31. The
    /// reward text is result|number|tag: 0 for granted and 1 for declined, then the two call
    /// arguments in reverse order. Each method looks only at its own kind of ad, so a ready
    /// interstitial does not help showRewardAd: it is turned down at +1 even with a granted
    /// outcome, with no show or close message.
    /// </summary>
    public static TheoryData<string, bool, bool, AdOutcome, string[]> Shows => new()
    {
        { "showRewardAd", true, false, AdOutcome.Granted, new[] { "+1 onAdShow 2|default", "+31 onReceiveReward 0|1|default", "+31 onVideoAdClosed default" } },
        { "showRewardAd", true, false, AdOutcome.Declined, new[] { "+1 onAdShow 2|default", "+31 onReceiveReward 1|1|default", "+31 onVideoAdClosed default" } },
        { "showRewardAd", true, false, AdOutcome.Silent, new string[0] },
        { "showRewardAd", false, true, AdOutcome.Granted, new[] { "+1 onReceiveReward 1|1|default" } },      // nothing loaded: turned down
        { "showRewardedInterstitial", false, true, AdOutcome.Granted, new[] { "+1 onAdShow 1|default", "+31 onReceiveReward 0|1|default", "+31 onFullAdClosed default" } },
        { "showRewardedInterstitial", true, false, AdOutcome.Declined, new[] { "+1 onReceiveReward 1|1|default" } },
    };

    [Theory]
    [MemberData(nameof(Shows))]
    public void A_show_plays_its_outcome_as_later_messages(string method, bool video, bool interstitial, AdOutcome outcome, string[] expected)
    {
        var script = StandInSdk.Script;
        script.VideoReady = video;
        script.InterstitialReady = interstitial;
        script.AdFrames = 30;
        script.Queue(outcome);

        Call(method, "default", 1);

        Assert.Equal(expected, Answers());
        Assert.Equal(expected.Length, AndroidBridge.PendingCount); // queued with the bridge, none delivered inside the call
    }

    /// <summary>
    /// Four shows meet two queued outcomes: the first is declined, the second granted, and the last
    /// two fall back to Then. The middle number is the loop index passed in, which ties each result
    /// to its call.
    /// </summary>
    [Fact]
    public void Outcomes_are_used_in_order_and_then_the_fallback()
    {
        var script = StandInSdk.Script;
        script.VideoReady = true;
        script.AdFrames = 0;
        script.Queue(AdOutcome.Declined, AdOutcome.Granted);
        script.Then = AdOutcome.Declined;
        for (int i = 0; i < 4; i++) Call("showRewardAd", "t", i);
        var results = StandInSdk.Calls.Answers.Where(a => a.Method == "onReceiveReward").Select(a => a.Text);
        Assert.Equal(new[] { "1|0|t", "0|1|t", "1|2|t", "1|3|t" }, results);
    }

    /// <summary>
    /// The script starts online, so the first call changes nothing, and neither does the second
    /// false. Four calls give two messages, both at +1 because the frame count stands still during
    /// the test.
    /// </summary>
    [Fact]
    public void Only_a_change_of_network_is_told()
    {
        StandInSdk.SetNetwork(true);
        StandInSdk.SetNetwork(false);
        StandInSdk.SetNetwork(false);
        Assert.Equal(false, Call("isNetworkConnected"));
        StandInSdk.SetNetwork(true);
        Assert.Equal(new[] { "+1 onNetworkChanged 0", "+1 onNetworkChanged 1" }, Answers());
    }

    [Fact]
    public void Starting_sends_the_server_data_and_the_scripted_messages_or_fails()
    {
        var script = StandInSdk.Script;
        script.ServerExtraFrames = 5;
        script.ServerExtra = "extra";
        script.Messages.Add(new ScriptedMessage("onNetworkChanged", "0", 2));
        script.RemoteConfig = "{\"level_data\":2}";
        Assert.Null(Call("onCreate", "activity"));
        // Answers are listed in the order they were scheduled, not by due frame, so the server
        // data at +5 stands before the message at +2.
        Assert.Equal(new[] { "+5 onReceiveServerExtra extra", "+2 onNetworkChanged 0" }, Answers());
        Assert.Equal("{\"level_data\":2}", Call("getRemoteConfigString", "ads_player_type"));
        // RemoteConfig answers only under the key "ads_player_type"; other keys get an empty text,
        // not null.
        Assert.Equal("", Call("getRemoteConfigString", "other"));
        Assert.Equal("activity", StandInSdk.Calls.Of("onCreate").Single().Args[0]);

        StandInSdk.Reset();
        // The script is read again from StandInSdk because the reset came in between. The empty
        // answers show both that a null delay sends no server data and that the message added
        // above is gone.
        StandInSdk.Script.ServerExtraFrames = null;
        Call("onCreate", "activity");
        Assert.Empty(StandInSdk.Calls.Answers);

        StandInSdk.Script.FailOnCreate = true;
        var thrown = Assert.Throws<AndroidCallException>(() => AndroidBridge.CallStaticOrThrow(StandInSdk.ClassName, "onCreate", "activity"));
        Assert.Contains("scripted", thrown.Message);
    }

    /// <summary>
    /// A delay of 0 still becomes +1, so a message is never due in the frame that sent it. The
    /// second expected text ends in a space because the message text is empty.
    /// </summary>
    [Fact]
    public void Messages_can_be_sent_by_hand_at_any_later_frame()
    {
        StandInSdk.Send("onReceiveReward", "0|1|x", 4);
        StandInSdk.Send("OnResumeAd", "", 0);
        Assert.Equal(new[] { "+4 onReceiveReward 0|1|x", "+1 OnResumeAd " }, Answers());
    }

    [Fact]
    public void A_script_file_sets_every_field()
    {
        // The comment line and the trailing comma are part of the test: a script written by hand
        // may contain both.
        const string json = """
            {
              // a phone that is offline until told otherwise
              "online": false, "videoReady": true, "interstitialReady": true,
              "outcomes": ["declined", "granted"], "then": "granted", "adFrames": 12,
              "remote": { "level_data": 2, "rewind_video": false },
              "remoteStrings": { "other": "text" },
              "serverExtraFrames": 3, "serverExtra": "data", "failOnCreate": false,
              "messages": [ { "method": "onNetworkChanged", "text": "1", "frames": 90 }, { "method": "OnResumeAd" } ],
            }
            """;
        // A fresh GUID in the name keeps test runs that share the temp folder from touching each
        // other's file.
        var path = Path.Combine(Path.GetTempPath(), "kickline-sdk-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            var s = SdkScript.Load(path, out var error);
            Assert.True(s is not null, error);
            Assert.False(s!.Online);
            Assert.True(s.VideoReady && s.InterstitialReady);
            Assert.Equal(new[] { AdOutcome.Declined, AdOutcome.Granted }, s.Outcomes);
            Assert.Equal(AdOutcome.Granted, s.Then);
            Assert.Equal(12, s.AdFrames);
            // The "remote" object is stored as compact JSON text under "ads_player_type", beside
            // the plain entries of "remoteStrings".
            Assert.Equal("{\"level_data\":2,\"rewind_video\":false}", s.RemoteStrings["ads_player_type"]);
            Assert.Equal("text", s.RemoteStrings["other"]);
            Assert.Equal(3, s.ServerExtraFrames);
            Assert.Equal("data", s.ServerExtra);
            // The second message gives only its method, so its text defaults to empty and its
            // delay to 1 frame.
            Assert.Equal(new[] { new ScriptedMessage("onNetworkChanged", "1", 90), new ScriptedMessage("OnResumeAd", "", 1) }, s.Messages);
        }
        finally
        {
            File.Delete(path);
        }
        // The file has been deleted by now: loading it must return null with an error that names
        // the path, not throw.
        Assert.Null(SdkScript.Load(path, out var missing));
        Assert.Contains(path, missing);
    }

    /// <summary>
    /// Parse returns null for the whole script at the first sort of mistake and keeps none of its
    /// good fields. Names are matched by case, so "videoready" is unknown, and nested fields are
    /// reported with their parent, as in "messages.frame". A repeated key is an error at any level
    /// instead of the last one winning. In the surrogate rows the doubled backslash leaves the
    /// escape in the text for the JSON parser to decode.
    /// </summary>
    [Theory]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{", "not valid JSON")]
    [InlineData("{\"videoready\": true}", "unknown field \"videoready\"")]
    [InlineData("{\"online\": \"yes\"}", "\"online\" must be true or false")]
    [InlineData("{\"adFrames\": -1}", "\"adFrames\" must be a whole number")]
    [InlineData("{\"outcomes\": [\"granted\", \"maybe\"]}", "\"maybe\" is none of")]
    [InlineData("{\"messages\": [{\"text\": \"1\"}]}", "\"messages.method\" must be a text")]
    [InlineData("{\"messages\": [{\"method\": \"OnResumeAd\", \"frame\": 5}]}", "unknown field \"messages.frame\"")]
    [InlineData("{\"online\": true, \"online\": false}", "not valid JSON: Duplicate property 'online'")]
    [InlineData("{\"remoteStrings\": {\"k\": \"a\", \"k\": \"b\"}}", "not valid JSON: Duplicate property 'k'")]
    [InlineData("{\"serverExtra\": \"x\\ud800\"}", "not valid JSON: a text holds a lone surrogate")]
    [InlineData("{\"remote\": {\"\\udfff\": 1}}", "not valid JSON: a key holds a lone surrogate")]
    public void A_bad_script_is_refused_whole_with_its_reason(string json, string reason)
    {
        Assert.Null(SdkScript.Parse(json, out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Adding a delay of 2147483647 to a frame number can pass the top of an int: 1 + 2147483647
    /// wraps to -2147483648, a frame long past, so the message would go out at once. The due frame
    /// must stop at int.MaxValue instead. Only onAdShow, which does not wait for adFrames, keeps
    /// its normal place one frame ahead.
    /// </summary>
    [Fact]
    public void The_longest_delays_mean_never_not_now()
    {
        var script = SdkScript.Parse("{\"videoReady\": true, \"outcomes\": [\"granted\"], \"adFrames\": 2147483647, \"serverExtraFrames\": 2147483647}", out var error);
        Assert.True(script is not null, error);
        StandInSdk.Use(script!);
        Call("onCreate", "activity");
        Call("showRewardAd", "t", 1);
        Assert.Equal(new[] { "onReceiveServerExtra", "onAdShow", "onReceiveReward", "onVideoAdClosed" }, StandInSdk.Calls.Answers.Select(a => a.Method));
        var due = StandInSdk.Calls.Answers.Select(a => a.DueFrame).ToArray();
        Assert.Equal(Time.frameCount + 1, due[1]);
        Assert.Equal(new[] { int.MaxValue, int.MaxValue, int.MaxValue }, new[] { due[0], due[2], due[3] });
    }

    /// <summary>
    /// An explicit null is a valid value here, not a type error, and comes through as null, the
    /// setting with which onCreate sends no server data.
    /// </summary>
    [Fact]
    public void A_null_server_data_delay_means_never()
    {
        Assert.Null(SdkScript.Parse("{\"serverExtraFrames\": null}", out _)!.ServerExtraFrames);
    }
}
