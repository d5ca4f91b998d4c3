/*
 * Drives the static NativeMatchEngine wrapper against TestEngineModule, an in-process module that
 * records each call's name, arguments and thread. One table covers plain calls from game to
 * module; the other tests go the opposite way, where the module sends log lines and messages back
 * through the callbacks that InitEngine hands over. A test that needs those callbacks must
 * therefore run InitEngine first, either on its own thread or queued on MatchEngineUpdateThread
 * and followed by EnsureAllEngineThreadWorkDone before results are read. The module's records, the
 * message dispatcher and TestHandlers are reached through static members, so set-up and Dispose
 * reset the dispatcher around each test.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.Protobuf;
using Kickline.Platform;
using Kickline.Tests;
using ProtoCommon;
using V3 = Kickline.Game.Tests.TestEngineModule.V3;

namespace Kickline.Game.Tests;

/// <summary>The boundary to the match engine, against the tests' own in-process module.</summary>
public sealed unsafe class NativeMatchEngineTests : WorldFixture
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    /// <summary>
    /// xUnit builds a new instance of this class for each test and each theory row, so each gets
    /// its own module. As a field initializer it also runs before the WorldFixture constructor, so
    /// the module exists before the fixture starts its own set-up.
    /// </summary>
    private readonly TestEngineModule _module = new();

    public NativeMatchEngineTests()
    {
        TestHandlers.Reset();
        // Both assemblies are named because the tests need both kinds of handler: the game's
        // answer requests such as NgetStreamingPath, while TestHandlers supplies Echo, Silent and
        // Failing.
        EngineMessageDispatcher.ResetForTests(typeof(EngineMessageHandler).Assembly, typeof(TestHandlers).Assembly);
    }

    public override void Dispose()
    {
        // Teardown runs from the inside out: the module goes first, then the dispatcher is reset
        // without the test assembly's handlers being named, and the fixture's world goes last.
        _module.Dispose();
        EngineMessageDispatcher.ResetForTests();
        base.Dispose();
    }

    /// <summary>One operation: how the game calls it, what the module must receive, and what the game must answer.</summary>
    public sealed record Operation(string Export, Func<object?> Call, object?[] Received, object? Answer)
    {
        /// <summary>
        /// Gives each row a readable label with its arguments, which tells apart rows that share an
        /// export, such as the two ResetEngine and the two StartRewind rows.
        /// </summary>
        public override string ToString() => Export + "(" + string.Join(", ", Received) + ")";
    }

    /// <summary>
    /// Builds the vector type that the wrapper takes. The expected side of the table uses V3
    /// instead, the type in which the module records what it received, so a row such as N(0, -3, 1)
    /// against V3(0, -3, 1) also checks the order of the components.
    /// </summary>
    private static Native_Vec3 N(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Received holds the values as they look on the module's side, so true and false appear there
    /// as the integers 1 and 0. Operations that return nothing are wrapped in a block that returns
    /// null, which lets one Func type serve all rows with a null Answer. Several answers are
    /// distinct on purpose of comparison: GetBallPrediction(250) must give (250, -250, 0.5), so a
    /// swapped component or a lost argument shows up. A new export needs a row here and a matching
    /// answer in the module.
    /// </summary>
    public static TheoryData<Operation> Operations => new()
    {
        new("CallToLoad", () => NativeMatchEngine.CallToLoad(), [], 7),
        new("OrrinManualPluginLoad", () => { NativeMatchEngine.OrrinManualPluginLoad(0xFFFF_0000_1234_5678UL); return null; },
            [0xFFFF_0000_1234_5678UL], null),
        new("InitEngineEnv", () => NativeMatchEngine.InitEngineEnv(), [], 1),
        // The level id crosses as zero-terminated UTF-8; the flags as 1 and 0.
        new("ResetEngine", () => NativeMatchEngine.ResetEngine("关卡12", 3, true, false), ["关卡12", 3, 1, 0], 0),
        new("ResetEngine", () => NativeMatchEngine.ResetEngine("1", 0, false, true), ["1", 0, 0, 1], 0),
        new("OnPreStartLevel", () => { NativeMatchEngine.OnPreStartLevel(); return null; }, [], null),
        new("StepEngine", () => NativeMatchEngine.StepEngine(), [], 0),
        new("StopEngine", () => NativeMatchEngine.StopEngine(), [], 0),
        new("SetTouchBallVector", () => NativeMatchEngine.SetTouchBallVector(9, true, N(0.5f, -1.25f, 2f), 3.5f, -0.75f, 12f),
            [9, 1, new V3(0.5f, -1.25f, 2f), 3.5f, -0.75f, 12f], 0),
        new("SetTouchBallVector", () => NativeMatchEngine.SetTouchBallVector(20, false, N(1, 0, 0), 1f, 0f, 0f),
            [20, 0, new V3(1, 0, 0), 1f, 0f, 0f], 0),
        // Any non-zero answer counts as true.
        new("StartRewind", () => NativeMatchEngine.StartRewind(0), [0], true),
        new("StartRewind", () => NativeMatchEngine.StartRewind(1), [1], false),
        new("PushReviewClips", () => { NativeMatchEngine.PushReviewClips(); return null; }, [], null),
        new("ClearReviewClips", () => { NativeMatchEngine.ClearReviewClips(); return null; }, [], null),
        new("ApplyNextReviewClip", () => { NativeMatchEngine.ApplyNextReviewClip(); return null; }, [], null),
        new("TrophyActivityContinuousShotNext", () => { NativeMatchEngine.TrophyActivityContinuousShotNext(N(1, 2, 3), N(-4, 5.5f, 0)); return null; },
            [new V3(1, 2, 3), new V3(-4, 5.5f, 0)], null),
        new("SetPassToPointModeState", () => { NativeMatchEngine.SetPassToPointModeState(-2); return null; }, [-2], null),
        new("GetShotPlayerId", () => NativeMatchEngine.GetShotPlayerId(), [], 9),
        new("GetAssistPlayerId", () => NativeMatchEngine.GetAssistPlayerId(), [], 4),
        new("GetBallVelocity", () => NativeMatchEngine.GetBallVelocity(), [], new V3(1, 2, 3)),
        new("GetPassStopLengthPrediction", () => NativeMatchEngine.GetPassStopLengthPrediction(N(1, 2, 3), 0.5f),
            [new V3(1, 2, 3), 0.5f], 623f),
        new("SetTouchBallVector2", () => NativeMatchEngine.SetTouchBallVector2(N(7, 8, 9)), [new V3(7, 8, 9)], 5),
        new("PreviewLvConfigSetPiece", () => NativeMatchEngine.PreviewLvConfigSetPiece("lv7", 2), ["lv7", 2], 6),
        new("GetBallPrediction", () => NativeMatchEngine.GetBallPrediction(250), [250], new V3(250, -250, 0.5f)),
        new("GetPlayerPosition", () => NativeMatchEngine.GetPlayerPosition(14), [14], new V3(14, 0.25f, -14)),
        new("SetBallVelocity", () => { NativeMatchEngine.SetBallVelocity(N(0, -3, 1)); return null; }, [new V3(0, -3, 1)], null),
        new("SetBallPosition", () => { NativeMatchEngine.SetBallPosition(N(10, 5, 0.11f)); return null; }, [new V3(10, 5, 0.11f)], null),
        new("UpdateBallFromOutsideEngine", () => { NativeMatchEngine.UpdateBallFromOutsideEngine(N(1, 2, 3), N(4, 5, 6)); return null; },
            [new V3(1, 2, 3), new V3(4, 5, 6)], null),
        new("ReloadGlobalConfig", () => { NativeMatchEngine.ReloadGlobalConfig(); return null; }, [], null),
        new("GetOrrinInterfacePtr", () => NativeMatchEngine.GetOrrinInterfacePtr(), [], TestEngineModule.InterfacePtr),
    };

    /// <summary>
    /// Runs once per row of Operations. The row carries its own call and expectations, so the body
    /// stays the same for an operation with no arguments and for one with six.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Every_operation_reaches_the_module_by_name_with_its_arguments_and_answers_what_the_module_returned(Operation op)
    {
        object? answer = op.Call();
        // A returned vector arrives as Native_Vec3 while the table expects V3, and values of
        // different types would not compare equal. Other answers, including null, pass through as
        // they are.
        if (answer is Native_Vec3 v) answer = new V3(v.x, v.y, v.z);

        Assert.Equal(op.Answer, answer);
        // Looks the call up by export name, so a wrapper bound to the wrong export fails here even
        // if the answer happens to match.
        var call = TestEngineModule.Single(op.Export);
        Assert.Equal(op.Received, call.Args);
        // The call must run on the caller's own thread: the wrapper may not hand it to another
        // one. The callback tests below depend on this when they predict which thread a handler
        // runs on.
        Assert.Equal(Environment.CurrentManagedThreadId, call.ThreadId);
    }

    /// <summary>
    /// Contrasts the two outcomes of binding. A successful lookup is kept, so two calls of
    /// CallToLoad leave two call records but one lookup record; a failed lookup must be tried again
    /// at the next call.
    /// </summary>
    [Fact]
    public void An_export_is_looked_up_once_on_first_call_and_a_missing_one_fails_at_its_call()
    {
        NativeMatchEngine.CallToLoad();
        NativeMatchEngine.CallToLoad();
        Assert.Equal(2, TestEngineModule.CallsNamed("CallToLoad").Length);
        Assert.Single(TestEngineModule.Lookups, n => n == "CallToLoad");

        // StopEngine has not been called earlier in this test, so its lookup is still to come and
        // hiding the name can take effect. An export that was already bound would not be looked up
        // again.
        TestEngineModule.Hidden.Add("StopEngine");
        var missing = Assert.Throws<EntryPointNotFoundException>(() => NativeMatchEngine.StopEngine());
        // The exception has to carry both names, the export and the library, so that the failure
        // can be traced from its message alone.
        Assert.Contains("StopEngine", missing.Message);
        Assert.Contains("DidereDovar", missing.Message);
        TestEngineModule.Hidden.Clear();
        Assert.Equal(0, NativeMatchEngine.StopEngine()); // a failed binding is not remembered
    }

    [Fact]
    public void A_scene_vector_swaps_the_engines_y_and_z()
    {
        // The components (1, 2, 3) become (1, 3, 2): x stays, and the second and third change
        // places. Three different inputs are needed, since equal ones would hide a missing swap.
        Assert.Equal(new System.Numerics.Vector3(1, 3, 2), new Native_Vec3(1, 2, 3).asVector3);
    }

    [Fact]
    public void Set_up_hands_over_both_callbacks_then_the_environment_then_the_pinned_render_buffer()
    {
        var thread = MatchEngineUpdateThread.Instance;
        int engineThread = 0;
        // InitEngine is queued so that it runs on the update thread. The lambda stores that
        // thread's id first, and the id is compared below with the thread recorded for each call.
        thread.QueueOnEngineUpdateThread(() =>
        {
            engineThread = Environment.CurrentManagedThreadId;
            NativeMatchEngine.InitEngine();
        });
        // Must succeed before anything is read: it is what guarantees that the queued lambda has
        // run and that engineThread and the call records are filled in.
        Assert.True(thread.EnsureAllEngineThreadWorkDone());

        var calls = TestEngineModule.Calls.ToArray();
        // The order is part of the contract. Both callbacks are registered before InitEngineEnv,
        // so the engine can already log and send messages while its environment starts.
        Assert.Equal(new[] { "InitLogDelegate(True)", "InitMessageDelegate(True)", "InitEngineEnv()" },
            calls.Take(3).Select(c => c.ToString()));
        Assert.Equal("SetRenderInfoPtr", calls[3].Name);
        Assert.All(calls, c => Assert.Equal(engineThread, c.ThreadId));

        // Takes the raw address of the array's first element to compare with the one the module
        // received. Such an address stays meaningful only while the array is pinned; otherwise the
        // collector could move the array and leave the module with a stale pointer.
        nint first = (nint)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(MatchRender.managedArray));
        Assert.Equal(new object?[] { first, (nint)0 }, calls[3].Args);
        Assert.Equal(first, MatchRender.renderInfoPtr);
        Assert.Equal(MatchRender.renderBufferLength, MatchRender.managedArray.Length);

        // The engine keeps writing through the address it was given; a compacting collection must not move the buffer.
        CollectEverything();
        // Written through the module's view after the collection and read back through
        // managedArray at the end, which proves that both still refer to the same memory.
        TestEngineModule.RenderBuffer[0] = 12.5f;
        // BallTouchesNet reads the last float of the buffer and is true for exactly 1. The values
        // 0.99999994 and 1.0000001 are the closest floats on either side of 1, so a comparison
        // with a tolerance would fail here; NaN equals nothing and gives false.
        foreach (float last in new[] { 1f, 0.99999994f, 1.0000001f, 0f, -1f, float.NaN })
        {
            TestEngineModule.RenderBuffer[MatchRender.renderBufferLength - 1] = last;
            Assert.Equal(last == 1f, NativeMatchEngine.BallTouchesNet());
        }
        Assert.Equal(12.5f, MatchRender.managedArray[0]);
    }

    [Fact]
    public void Callbacks_arrive_on_the_thread_that_called_into_the_engine_and_scene_work_reaches_the_main_thread()
    {
        var thread = MatchEngineUpdateThread.Instance;
        // Log lines can be raised from the update thread as well as from the test's thread, so the
        // collection has to accept concurrent writers. The filter on Info leaves out lines of
        // other types.
        var logThreads = new ConcurrentQueue<(string Line, int Thread)>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Info) logThreads.Enqueue((m, Environment.CurrentManagedThreadId)); };
        byte[]? engineReply = null, mainReply = null;
        // This hook fires during ResetEngine, which is queued below on the update thread, whereas
        // OnRewind fires during StartRewind, called directly by the test. The same Echo handler is
        // thus entered once from each thread.
        TestEngineModule.OnReset = () =>
        {
            TestEngineModule.SendLog("重置 level 1");
            engineReply = TestEngineModule.ReadReply(TestEngineModule.Send(TestHandlers.Echo, new IntMessage { Content = 5 }.ToByteArray()));
        };
        TestEngineModule.OnRewind = () =>
            mainReply = TestEngineModule.ReadReply(TestEngineModule.Send(TestHandlers.Echo, new IntMessage { Content = 7 }.ToByteArray()));

        int engineThread = 0;
        thread.QueueOnEngineUpdateThread(() =>
        {
            engineThread = Environment.CurrentManagedThreadId;
            NativeMatchEngine.InitEngine();
            NativeMatchEngine.ResetEngine("1", 0, true, false);
        });
        // Waiting here also fixes the order of EchoReceived: content 5 from the reset is recorded
        // before StartRewind causes content 7.
        Assert.True(thread.EnsureAllEngineThreadWorkDone());
        Assert.True(NativeMatchEngine.StartRewind(0));

        int main = Environment.CurrentManagedThreadId;
        Assert.NotEqual(main, engineThread);
        Assert.Empty(TestEngineModule.HookFailures);
        Assert.Equal(new[] { (5, engineThread), (7, main) }, TestHandlers.EchoReceived);
        // Echo answers with the content plus one, so 5 gives 6 and 7 gives 8. Different inputs
        // make it visible if one thread's reply ended up with the other.
        Assert.Equal(6, IntMessage.Parser.ParseFrom(engineReply).Content);
        Assert.Equal(8, IntMessage.Parser.ParseFrom(mainReply).Content);
        Assert.Contains(("重置 level 1", engineThread), logThreads);

        // What the handlers queued runs on the main thread, in arrival order, at the next drain.
        Assert.Empty(TestHandlers.EchoMainThreadRuns);
        // Both runs must come from this single frame, and both on the main thread, even though one
        // of them was queued from the update thread.
        Frames(1);
        Assert.Equal(new[] { main, main }, TestHandlers.EchoMainThreadRuns);
    }

    [Fact]
    public void The_data_folder_request_is_answered_inside_the_engine_call_with_the_path_and_its_exact_length()
    {
        // The folder name has a space and two Chinese characters, each of which takes three bytes
        // in UTF-8. A size counted in characters would come out too small, so the length check
        // below would catch it.
        AppFolders.streamingAssetsPath = Path.Combine(Root, "数据 folder");
        var replies = new List<(byte[]? Bytes, ulong Size)>();
        TestEngineModule.OnReset = () =>
        {
            // The request is sent once without a payload and once with the two bytes 08 01, which
            // this request does not use. Both must get the same answer, and only the second may
            // log an error.
            foreach (var payload in new[] { null, new byte[] { 0x08, 0x01 } })
            {
                var reply = TestEngineModule.Send((int)MessageModuleEnum.NgetStreamingPath, payload);
                // The reply is copied while ResetEngine is still running, which shows that the
                // answer is ready inside the engine's call and does not wait for a later frame.
                replies.Add((TestEngineModule.ReadReply(reply), reply.size));
            }
        };
        var thread = MatchEngineUpdateThread.Instance;
        thread.QueueOnEngineUpdateThread(() =>
        {
            NativeMatchEngine.InitEngine();
            NativeMatchEngine.ResetEngine("1", 0, true, false);
        });
        Assert.True(thread.EnsureAllEngineThreadWorkDone());

        // The handler adds a slash to the configured folder, so callers can append a file name
        // directly. The expected size is that of the whole encoded message, tag and length
        // included, not of the path alone.
        var expected = new StringMessage { Content = AppFolders.streamingAssetsPath + "/" };
        Assert.Equal(2, replies.Count);
        Assert.All(replies, r =>
        {
            Assert.Equal(expected, StringMessage.Parser.ParseFrom(r.Bytes));
            Assert.Equal((ulong)expected.CalculateSize(), r.Size);
        });
        // The stray payload is reported once, and the request is answered all the same.
        Assert.Single(Logged, l => l.Type == LogType.Error);
        Assert.True(HasLog(LogType.Error, "传入信息没处理"));
    }

    [Fact]
    public void A_reply_stays_valid_across_a_collection_and_a_message_on_another_thread()
    {
        var thread = MatchEngineUpdateThread.Instance;
        // Only the pointer and size are kept at first; the bytes are read after a second reply has
        // been produced on the main thread and the heap has been compacted. A buffer shared
        // between threads would then hold the wrong reply, and an unpinned one might have moved.
        TestEngineModule.Reply engineReply = default;
        thread.QueueOnEngineUpdateThread(() =>
        {
            NativeMatchEngine.InitEngine();
            engineReply = TestEngineModule.Send((int)MessageModuleEnum.NgetStreamingPath, null);
        });
        Assert.True(thread.EnsureAllEngineThreadWorkDone());

        var mainReply = TestEngineModule.Send(TestHandlers.Echo, new IntMessage { Content = 41 }.ToByteArray());
        CollectEverything();

        Assert.Equal(AppFolders.streamingAssetsPath + "/", StringMessage.Parser.ParseFrom(TestEngineModule.ReadReply(engineReply)).Content);
        Assert.Equal(42, IntMessage.Parser.ParseFrom(TestEngineModule.ReadReply(mainReply)).Content);
    }

    /// <summary>A message the game cannot take: its module, its payload, and the length the engine claims.</summary>
    public sealed record BadMessage(string Name, int Module, string PayloadHex, int? ClaimedLength, string Logged)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each row breaks one step: finding the handler, decoding, checking the length or running the
    /// handler. The payload 08 is a varint tag with no value after it, and 0A 05 41 promises five
    /// bytes but holds one. The row with -3 carries a well-formed payload, so only the claimed
    /// length can be refused. A null ClaimedLength means the true length.
    /// </summary>
    public static TheoryData<BadMessage> BadMessages => new()
    {
        new("a module without a handler", 999, "", null, "999 has no handler"),
        new("a module without a handler, with a payload", 999, "08 01", null, "999 has no handler"),
        new("a varint cut short", TestHandlers.Echo, "08", null, "could not be read"),
        new("a length past the end", TestHandlers.Echo, "0A 05 41", null, "could not be read"),
        new("a negative length", TestHandlers.Echo, "08 01", -3, "bad payload"),
        new("a handler that fails", TestHandlers.Failing, "08 01", null, "handler broke"),
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_message_the_game_cannot_take_gets_no_reply_and_one_error_line(BadMessage bad)
    {
        MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(NativeMatchEngine.InitEngine);
        Assert.True(MatchEngineUpdateThread.Instance.EnsureAllEngineThreadWorkDone());
        // Drops whatever set-up logged, so that the single entry asserted below can only come from
        // the bad message.
        Logged.Clear();

        byte[] payload = Convert.FromHexString(bad.PayloadHex.Replace(" ", ""));
        TestEngineModule.Reply reply;
        // Calls the registered callback directly, because the claimed length must be able to
        // differ from the real one. The array is pinned only for this call, and an empty payload
        // is passed as a null pointer with length 0.
        fixed (byte* p = payload)
            reply = TestEngineModule.MessageCallback(bad.Module, payload.Length == 0 ? null : p, bad.ClaimedLength ?? payload.Length);

        Assert.Equal(0, reply.pointer);
        Assert.Equal(0UL, reply.size);
        var entry = Assert.Single(Logged);
        Assert.Equal(LogType.Error, entry.Type);
        Assert.Contains(bad.Logged, entry.Message);
        // A payload that cannot be decoded must be stopped before the typed handler sees it. The
        // Echo rows would otherwise leave an entry here.
        Assert.Empty(TestHandlers.EchoReceived);
    }

    [Fact]
    public void An_empty_payload_reaches_a_typed_handler_as_the_default_message()
    {
        NativeMatchEngine.InitEngine();
        var reply = TestEngineModule.Send(TestHandlers.Echo, null);
        // No bytes decode to an IntMessage with content 0, the default, and Echo adds one. A null
        // payload is therefore valid input, unlike the truncated ones in BadMessages.
        Assert.Equal(1, IntMessage.Parser.ParseFrom(TestEngineModule.ReadReply(reply)).Content);
        Assert.Equal((0, Environment.CurrentManagedThreadId), Assert.Single(TestHandlers.EchoReceived));

        // A handler without a reply gives the same zero pointer and size as a rejected message.
        // What separates the two is that the handler ran once and that no error was logged.
        var silent = TestEngineModule.Send(TestHandlers.Silent, null);
        Assert.Equal(0, silent.pointer);
        Assert.Equal(0UL, silent.size);
        Assert.Equal(1, TestHandlers.SilentCalls);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Forces full, blocking, compacting collections so that memory which is not pinned is likely
    /// to move. Waiting for finalizers lets the next round reclaim the objects they were holding,
    /// which is why one pass is not enough.
    /// </summary>
    private static void CollectEverything()
    {
        for (int i = 0; i < 3; i++)
        {
            // Garbage between collections gives the compactor something to move.
            for (int j = 0; j < 10_000; j++) _ = new byte[64];
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
    }
}
