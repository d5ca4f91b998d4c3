using ProtoCommon;
using Google.Protobuf;

namespace Kickline.Game.Tests;

/// <summary>The engine's side of the message boundary, as the handler and snapshot tests play it.</summary>
internal static class EngineStandIn
{
    /// <summary>Runs the script on a thread of its own, as the engine thread would, and waits for it within a bound.</summary>
    public static void OnEngineThread(Action script)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { script(); }
            catch (Exception ex) { failure = ex; }
        }) { IsBackground = true, Name = "engine stand-in" };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the engine stand-in did not finish");
        if (failure is not null) throw new Xunit.Sdk.XunitException("the engine stand-in failed: " + failure);
    }

    /// <summary>Sends a message as the native callback does: an empty payload arrives as no stream.</summary>
    public static IMessage? Send(MessageModuleEnum module, IMessage? payload = null)
    {
        byte[] bytes = payload?.ToByteArray() ?? Array.Empty<byte>();
        Stream? stream = bytes.Length == 0 ? null : new MemoryStream(bytes, writable: false);
        return EngineMessageDispatcher.OnMessageReceived((int)module, stream);
    }
}
