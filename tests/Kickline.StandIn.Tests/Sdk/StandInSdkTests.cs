using Kickline.Platform;
using Kickline.StandIn.Sdk;

namespace Kickline.StandIn.Tests.Sdk;

public sealed class StandInSdkTests : IDisposable
{
    public StandInSdkTests()
    {
        AndroidBridge.ResetForTests();
        StandInSdk.Calls.Clear();
        StandInModules.RegisterAll();
    }

    public void Dispose()
    {
        AndroidBridge.ResetForTests();
        StandInSdk.Calls.Clear();
    }

    [Fact]
    public void Calls_are_recorded_in_order_with_their_arguments_and_heard_as_they_come()
    {
        var heard = new List<string>();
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
        Assert.Null(calls[0].Args[1]);
        Assert.Empty(calls[1].Args);
        // The listener hears each call once it is in the record.
        Assert.Equal(new[] { "trackEventToConversion:1", "rate:2" }, heard);
        Assert.Single(StandInSdk.Calls.Of("rate"));
    }

    [Theory]
    [InlineData("isNetworkConnected", true)]
    [InlineData("hasRewardAd", false)]
    [InlineData("hasRewardedInterstitial", false)]
    [InlineData("getRemoteConfigString", "")]
    [InlineData("onCreate", null)]
    public void Queries_answer_as_a_phone_without_ads_or_remote_configuration(string method, object? expected)
    {
        Assert.Equal(expected, AndroidBridge.CallStatic(StandInSdk.ClassName, method, "tag"));
        Assert.Equal(method, StandInSdk.Calls.Calls.Single().Method);
    }

    [Fact]
    public void The_record_is_a_copy_that_later_calls_do_not_change()
    {
        var args = new object?[] { "a", "b" };
        AndroidBridge.CallStatic(StandInSdk.ClassName, "trackEventToConversion", args);
        var before = StandInSdk.Calls.Calls;
        args[0] = "changed";
        AndroidBridge.CallStatic(StandInSdk.ClassName, "rate");

        Assert.Single(before);
        Assert.Equal("a", before[0].Text(0));
    }
}
