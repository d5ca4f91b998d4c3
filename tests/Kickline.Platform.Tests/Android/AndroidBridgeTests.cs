using Kickline.Platform.Tests.Core;

namespace Kickline.Platform.Tests.Android;

public class AndroidBridgeTests : KernelTest
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public readonly List<bool> OnMainThread = new();

        private void OnAdShown(string message)
        {
            Got.Add("shown " + message);
            OnMainThread.Add(Engine.IsMainThread);
        }

        public void Ping() => Got.Add("ping");

        public void Fails(string _) => throw new InvalidOperationException("receiver broke");
    }

    private sealed class Sdk : IAndroidClass
    {
        public object? CallStatic(string method, object?[] args) => method switch
        {
            "add" => (int)args[0]! + (int)args[1]!,
            "boom" => throw new InvalidOperationException("sdk broke"),
            _ => null,
        };
    }

    [Fact]
    public void MessagesFromAnyThreadArriveOnTheMainThreadAtTheNextFrame()
    {
        var receiver = new SceneObject("SdkCallbacks").AddComponent<Receiver>();
        Assert.Null(OnOtherThread(() =>
        {
            AndroidBridge.SendMessage("SdkCallbacks", "OnAdShown", "banner");
            AndroidBridge.SendMessage("SdkCallbacks", "Ping", "ignored");
        }));
        Assert.Empty(receiver.Got);
        Engine.Frame();
        Assert.Equal(new[] { "shown banner", "ping" }, receiver.Got);
        Assert.Equal(new[] { true }, receiver.OnMainThread);
    }

    [Fact]
    public void AMessageForAMissingObjectIsAWarningAndAFailingReceiverIsLogged()
    {
        new SceneObject("SdkCallbacks").AddComponent<Receiver>();
        AndroidBridge.SendMessage("Nobody", "OnAdShown", "x");
        AndroidBridge.SendMessage("SdkCallbacks", "Fails", "x");
        Engine.Frame();
        Assert.True(HasLog(LogType.Warning, "Android message for missing object Nobody.OnAdShown"));
        Assert.True(HasLog(LogType.Exception, "receiver broke"));
        Assert.Equal(1, Time.frameCount);
    }

    [Fact]
    public void StaticCallsReachTheRegisteredClassAndFailuresAnswerNull()
    {
        AndroidBridge.RegisterClass("com.maker.sdk.Bridge", new Sdk());
        Assert.Equal(5, AndroidBridge.CallStatic("com.maker.sdk.Bridge", "add", 2, 3));
        Assert.Null(AndroidBridge.CallStatic("com.maker.sdk.Bridge", "boom"));
        Assert.True(HasLog(LogType.Error, "Android call com.maker.sdk.Bridge.boom failed: sdk broke"));
        Assert.Null(AndroidBridge.CallStatic("com.other.Missing", "add", 1, 1));
        Assert.True(HasLog(LogType.Error, "Android class not found: com.other.Missing.add"));
        AndroidBridge.UnregisterClass("com.maker.sdk.Bridge");
        Assert.False(AndroidBridge.HasClass("com.maker.sdk.Bridge"));
    }
}
