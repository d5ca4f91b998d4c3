/*
 * Exercises the bridge between Android code and the scene in both directions. SendMessage queues a
 * message for a named object and Engine.Frame delivers it, so the tests send, run frames and then
 * read what a Receiver recorded. Static calls and field reads go to classes registered by name,
 * where Sdk and Activity decide whether a call answers, returns null or throws. The queue and the
 * registrations are static state of AndroidBridge, so a class must be registered before it is
 * called or a handle to it is taken.
 */
using Kickline.Platform.Tests.Core;

namespace Kickline.Platform.Tests.Android;

public class AndroidBridgeTests : KernelTest
{
    /// <summary>
    /// Messages reach it through the name of its scene object and the name of a method, both plain
    /// strings, so renaming a method here silently detaches it from the tests that send to it.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Only OnAdShown adds to this list, so an OnAdShown and a Ping together leave a single
        /// entry.
        /// </summary>
        public readonly List<bool> OnMainThread = new();

        /// <summary>
        /// Private, yet delivery finds it by name: receivers need not make their message methods
        /// public.
        /// </summary>
        private void OnAdShown(string message)
        {
            Got.Add("shown " + message);
            OnMainThread.Add(Engine.IsMainThread);
        }

        /// <summary>
        /// Has no parameter, so a message sent to it arrives with its argument dropped.
        /// </summary>
        public void Ping() => Got.Add("ping");

        public void Fails(string _) => throw new InvalidOperationException("receiver broke");
    }

    /// <summary>
    /// Implements no GetStatic and so falls back on the interface's default, which makes
    /// GetStaticField answer null for this class instead of throwing.
    /// </summary>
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
        // OnOtherThread returns whatever the action threw, so null shows that both sends were
        // accepted off the main thread. Nothing may be delivered until Engine.Frame runs, which is
        // why Got is still empty afterwards.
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
        // Neither bad message may disturb the frame: the missing object costs a warning, the next
        // message is still delivered, its exception is logged and the frame is counted.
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
        // CallStatic never lets these failures out: a throwing method and an unknown class both
        // give null plus an error log naming class and method. Null alone therefore does not tell
        // a failure from a method that returned null.
        Assert.Equal(5, AndroidBridge.CallStatic("com.maker.sdk.Bridge", "add", 2, 3));
        Assert.Null(AndroidBridge.CallStatic("com.maker.sdk.Bridge", "boom"));
        Assert.True(HasLog(LogType.Error, "Android call com.maker.sdk.Bridge.boom failed: sdk broke"));
        Assert.Null(AndroidBridge.CallStatic("com.other.Missing", "add", 1, 1));
        Assert.True(HasLog(LogType.Error, "Android class not found: com.other.Missing.add"));
        AndroidBridge.UnregisterClass("com.maker.sdk.Bridge");
        Assert.False(AndroidBridge.HasClass("com.maker.sdk.Bridge"));
    }

    private sealed class Activity : IAndroidClass
    {
        public object? CallStatic(string method, object?[] args) => null;

        /// <summary>
        /// Throws for an unknown field, which lets a test tell a missing field from a class that
        /// has no fields at all.
        /// </summary>
        public object? GetStatic(string field) => field == "currentActivity" ? "the activity" : throw new MissingFieldException("Activity", field);
    }

    [Fact]
    public void DelayedMessagesArriveAtTheirFrameInSendingOrder()
    {
        var receiver = new SceneObject("SdkCallbacks").AddComponent<Receiver>();
        // Sent out of order on purpose of the check: delays 3, 1, 3, 0. Delay 0 counts as 1, so
        // frame 1 delivers "first" and then "next", and frame 3 delivers the two with delay 3 in
        // the order they were sent.
        AndroidBridge.SendMessage("SdkCallbacks", "OnAdShown", "third", 3);
        AndroidBridge.SendMessage("SdkCallbacks", "OnAdShown", "first", 1);
        AndroidBridge.SendMessage("SdkCallbacks", "OnAdShown", "also third", 3);
        AndroidBridge.SendMessage("SdkCallbacks", "OnAdShown", "next", 0); // never inside the sending frame
        var heard = new List<string>();
        for (int f = 1; f <= 4; f++)
        {
            Engine.Frame();
            heard.Add(f + ": " + string.Join(", ", receiver.Got));
            // Emptied after each frame so that every entry in heard shows that frame's deliveries
            // alone.
            receiver.Got.Clear();
        }
        Assert.Equal(new[] { "1: shown first, shown next", "2: ", "3: shown third, shown also third", "4: " }, heard);
        Assert.Equal(0, AndroidBridge.PendingCount);
    }

    [Fact]
    public void ADelayTooLongForTheRunIsNeverNotNow()
    {
        var receiver = new SceneObject("SdkCallbacks").AddComponent<Receiver>();
        // Moves frameCount to 1, so adding int.MaxValue to it would overflow to a negative frame
        // number, already past, and deliver at once. FrameAfter stops at int.MaxValue instead; a
        // delay of int.MaxValue - 1 lands exactly there, and a negative delay means the next
        // frame, here 2.
        Engine.Frame();
        AndroidBridge.SendMessage("SdkCallbacks", "OnAdShown", "never", int.MaxValue);
        AndroidBridge.SendMessage("SdkCallbacks", "OnAdShown", "almost never", int.MaxValue - 1);
        Assert.Equal(int.MaxValue, AndroidBridge.FrameAfter(int.MaxValue));
        Assert.Equal(int.MaxValue, AndroidBridge.FrameAfter(int.MaxValue - Time.frameCount));
        Assert.Equal(Time.frameCount + 1, AndroidBridge.FrameAfter(int.MinValue));
        for (int f = 0; f < 5; f++) Engine.Frame();
        Assert.Empty(receiver.Got);
        Assert.Equal(2, AndroidBridge.PendingCount);
    }

    [Fact]
    public void AMessageSentWhileDeliveringWaitsForTheNextFrame()
    {
        var receiver = new SceneObject("SdkCallbacks").AddComponent<Receiver>();
        var echo = new SceneObject("Echo").AddComponent<Echo>();
        // Frame 1 runs Bounce, which sends again during delivery; that new message must wait for
        // frame 2. Delivering it in the same frame would let two objects that answer each other
        // keep a frame from ending.
        AndroidBridge.SendMessage("Echo", "Bounce", "x");
        Engine.Frame();
        Assert.Empty(receiver.Got);
        Engine.Frame();
        Assert.Equal(new[] { "shown bounced x" }, receiver.Got);
        Assert.NotNull(echo);
    }

    private sealed class Echo : Behaviour
    {
        public void Bounce(string m) => AndroidBridge.SendMessage("SdkCallbacks", "OnAdShown", "bounced " + m);
    }

    [Fact]
    public void StaticFieldsAndThrowingCallsNameWhatFailed()
    {
        AndroidBridge.RegisterClass("kickline.HostActivity", new Activity());
        AndroidBridge.RegisterClass("com.maker.sdk.Bridge", new Sdk());
        Assert.Equal("the activity", AndroidBridge.GetStaticField("kickline.HostActivity", "currentActivity"));
        Assert.Null(AndroidBridge.GetStaticField("com.maker.sdk.Bridge", "anything")); // a class without fields of its own

        // The throwing variants report through AndroidCallException. Its message names class and
        // field, or the class that was not found, and for a failed call the exception of the
        // called method is kept as InnerException.
        var noField = Assert.Throws<AndroidCallException>(() => AndroidBridge.GetStaticField("kickline.HostActivity", "other"));
        Assert.Contains("kickline.HostActivity.other", noField.Message);
        var noClass = Assert.Throws<AndroidCallException>(() => AndroidBridge.GetStaticField("com.other.Missing", "currentActivity"));
        Assert.Contains("Android class not found: com.other.Missing", noClass.Message);

        Assert.Equal(5, AndroidBridge.CallStaticOrThrow("com.maker.sdk.Bridge", "add", 2, 3));
        var failed = Assert.Throws<AndroidCallException>(() => AndroidBridge.CallStaticOrThrow("com.maker.sdk.Bridge", "boom"));
        Assert.Equal("sdk broke", failed.InnerException!.Message);
        Assert.Throws<AndroidCallException>(() => AndroidBridge.CallStaticOrThrow("com.other.Missing", "add", 1, 1));
        Assert.False(HasLog(LogType.Error, "sdk broke")); // thrown to the caller, not logged here
    }

    [Fact]
    public void AClassHandleGoesStaleWhenItsClassIsReplacedRemovedOrTheBridgeReset()
    {
        Assert.Null(AndroidBridge.GetClass("com.maker.sdk.Bridge"));
        AndroidBridge.RegisterClass("com.maker.sdk.Bridge", new Sdk());
        var handle = AndroidBridge.GetClass("com.maker.sdk.Bridge")!;
        Assert.True(handle.IsValid);
        Assert.Equal(5, handle.CallStatic("add", 2, 3));

        // Replacing the registration invalidates handles already given out, even though the name
        // is still registered. A stale handle does not forward to the new class: CallStatic logs
        // and gives null, CallStaticOrThrow throws.
        AndroidBridge.RegisterClass("com.maker.sdk.Bridge", new Sdk());
        Assert.False(handle.IsValid);
        Assert.Null(handle.CallStatic("add", 2, 3));
        Assert.True(HasLog(LogType.Error, "Android class handle is stale: com.maker.sdk.Bridge.add"));
        Assert.Throws<AndroidCallException>(() => handle.CallStaticOrThrow("add", 2, 3));

        // Registers one instance before and after the reset, so comparing instances could not
        // reveal that the handle is old.
        var same = new Sdk();
        AndroidBridge.RegisterClass("com.maker.sdk.Bridge", same);
        var again = AndroidBridge.GetClass("com.maker.sdk.Bridge")!;
        AndroidBridge.ResetForTests();
        AndroidBridge.RegisterClass("com.maker.sdk.Bridge", same); // the same class, but a new run of the bridge
        Assert.False(again.IsValid);
    }
}
