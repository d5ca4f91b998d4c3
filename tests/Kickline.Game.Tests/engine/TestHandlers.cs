using System.Collections.Concurrent;
using Google.Protobuf;
using ProtoCommon;

namespace Kickline.Game.Tests;

/// <summary>
/// Engine-message handlers of the tests, on module numbers that the engine never uses. They exist only
/// as attributed classes, as the game's own do; the dispatcher finds them when told to look in this assembly.
/// </summary>
internal static class TestHandlers
{
    public const int Echo = 101;
    public const int Silent = 102;
    public const int Counted = 103;
    public const int Failing = 104;

    public static readonly ConcurrentQueue<(int Content, int Thread)> EchoReceived = new();
    public static readonly ConcurrentQueue<int> EchoMainThreadRuns = new();
    public static int SilentCalls;
    public static int CountedConstructed;

    public static void Reset()
    {
        EchoReceived.Clear();
        EchoMainThreadRuns.Clear();
        SilentCalls = 0;
        CountedConstructed = 0;
    }
}

/// <summary>Answers its number plus one, and, like the game's handlers, queues scene work for the main thread.</summary>
public sealed class EchoTestHandler : EngineMessageHandlerT<IntMessage>
{
    public override int module => TestHandlers.Echo;

    public override IMessage? HandleMessage(IntMessage message)
    {
        TestHandlers.EchoReceived.Enqueue((message.Content, Environment.CurrentManagedThreadId));
        if (MatchEngineUpdateThread.HaveInstance)
            MatchEngineUpdateThread.Instance.QueueOnMainThread(() => TestHandlers.EchoMainThreadRuns.Enqueue(Environment.CurrentManagedThreadId));
        return new IntMessage { Content = message.Content + 1 };
    }
}

public sealed class SilentTestHandler : EngineMessageHandler
{
    public override int module => TestHandlers.Silent;

    public override IMessage? HandleMessage()
    {
        Interlocked.Increment(ref TestHandlers.SilentCalls);
        return null;
    }
}

public sealed class CountedTestHandler : EngineMessageHandler
{
    public CountedTestHandler() => Interlocked.Increment(ref TestHandlers.CountedConstructed);

    public override int module => TestHandlers.Counted;

    public override IMessage? HandleMessage() => new BoolMessage { Content = true };
}

public sealed class FailingTestHandler : EngineMessageHandlerT<BoolMessage>
{
    public override int module => TestHandlers.Failing;

    public override IMessage? HandleMessage(BoolMessage message) => throw new InvalidOperationException("handler broke");
}
