/*
 * Exercises how the engine message dispatcher finds its handlers, creates them and feeds them
 * payloads. The constructor rebuilds the dispatcher's static state over the game's assembly plus
 * the one holding the test handlers, and Dispose puts the default set back, so each test starts
 * from a table not yet built. The tests then send module numbers through OnMessageReceived and
 * check the replies, the handlers' counters and the captured log.
 */
using Google.Protobuf;
using Kickline.Platform;
using Kickline.Tests;
using ProtoCommon;

namespace Kickline.Game.Tests;

public sealed class EngineMessageDispatcherTests : WorldFixture
{
    public EngineMessageDispatcherTests()
    {
        // The counters are static and compared with exact numbers, so counts left by an earlier
        // test would break the assertions.
        TestHandlers.Reset();
        EngineMessageDispatcher.ResetForTests(typeof(EngineMessageHandler).Assembly, typeof(TestHandlers).Assembly);
    }

    public override void Dispose()
    {
        EngineMessageDispatcher.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void The_table_is_built_once_by_the_first_messages_even_when_they_race()
    {
        const int racers = 8;
        using var start = new Barrier(racers);
        var answers = new IMessage?[racers];
        var threads = Enumerable.Range(0, racers).Select(i => new Thread(() =>
        {
            // The barrier lets no thread through until all eight have arrived, so their first
            // calls compete to build the table.
            start.SignalAndWait();
            answers[i] = EngineMessageDispatcher.OnMessageReceived(TestHandlers.Counted, null);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));

        Assert.All(answers, a => Assert.Equal(new BoolMessage { Content = true }, a));
        // A ninth call, after the race, must reuse the existing handler: the count stays at 1.
        EngineMessageDispatcher.OnMessageReceived(TestHandlers.Counted, null);
        Assert.Equal(1, TestHandlers.CountedConstructed);
    }

    [Fact]
    public void Handler_classes_are_found_by_their_attribute_alone_and_only_the_concrete_ones()
    {
        var modules = EngineMessageDispatcher.RegisteredModules;
        Assert.Contains((int)MessageModuleEnum.NgetStreamingPath, modules);
        Assert.Contains(TestHandlers.Echo, modules);
        Assert.Contains(TestHandlers.Silent, modules);

        // Without arguments the reset drops the test assembly, so Echo disappears while the game's
        // own handler remains.
        EngineMessageDispatcher.ResetForTests();
        Assert.DoesNotContain(TestHandlers.Echo, EngineMessageDispatcher.RegisteredModules);
        Assert.Contains((int)MessageModuleEnum.NgetStreamingPath, EngineMessageDispatcher.RegisteredModules);
        // The abstract bases carry the attribute too; making one would have been an error line.
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Warning);
    }

    [Fact]
    public void A_typed_handler_reads_its_payload_from_any_stream_and_a_stray_payload_is_reported_but_handled()
    {
        var echo = EngineMessageDispatcher.OnMessageReceived(TestHandlers.Echo, new MemoryStream(new IntMessage { Content = -4 }.ToByteArray()));
        Assert.Equal(new IntMessage { Content = -3 }, echo);

        var path = EngineMessageDispatcher.OnMessageReceived((int)MessageModuleEnum.NgetStreamingPath, new MemoryStream([0x08, 0x01]));
        Assert.Equal(new StringMessage { Content = AppFolders.streamingAssetsPath + "/" }, path);
        Assert.Null(EngineMessageDispatcher.OnMessageReceived(TestHandlers.Silent, new MemoryStream([1])));
        Assert.Equal(1, TestHandlers.SilentCalls);
        // One error each for the path request and Silent, whose payloads went unread; Echo
        // consumed its own and adds none.
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Error && l.Message == "传入信息没处理"));
    }
}
