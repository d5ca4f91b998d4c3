using System.Text;
using Google.Protobuf;
using Kickline.Platform;
using Kickline.Tests;
using ProtoCommon;

namespace Kickline.Game.Tests;

/// <summary>
/// The game's engine binding over a real native library: a tiny engine written here in C++, built with g++
/// into the test's own folder under one of the platform's usual library names, found by the module resolver
/// in that folder, and called through the same function pointers and callbacks as the real engine would be.
/// </summary>
/// <remarks>
/// The resolver and the binding are process-wide: the test takes the module names away from whatever was
/// registered, and afterwards forgets the library and every bound address, so the next test binds afresh to
/// the module it registers.
/// </remarks>
public sealed unsafe class NativeLibraryEngineTests : WorldFixture
{
    public const ulong InterfacePtr = 0x0123_4567_89AB_CDEFUL;

    // What a small engine library needs to do to show that a call and a callback cross: record each call it
    // gets, ask the game for its data folder through the message callback and keep the reply's bytes, send a
    // log line through the log callback, and write the render buffer it was given.
    private const string EngineSource = """
        #include <cstdarg>
        #include <cstdint>
        #include <cstdio>
        #include <cstring>
        #include <string>

        namespace {
        struct Vec3 { float x, y, z; };
        struct Reply { const std::uint8_t* pointer; std::uint64_t size; };
        using LogFn = void (*)(const char*, int);
        using MessageFn = Reply (*)(int, const std::uint8_t*, int);

        std::string calls;
        std::string reply;
        LogFn log_fn = nullptr;
        MessageFn message_fn = nullptr;
        float* render = nullptr;

        void record(const char* format, ...) {
            char line[512];
            va_list args;
            va_start(args, format);
            std::vsnprintf(line, sizeof line, format, args);
            va_end(args);
            calls += line;
            calls += '\n';
        }

        int copy_out(const std::string& text, char* buffer, int capacity) {
            int n = static_cast<int>(text.size());
            if (buffer != nullptr && capacity >= n) std::memcpy(buffer, text.data(), text.size());
            return n;
        }
        }

        extern "C" {
        int CallToLoad() { record("CallToLoad()"); return 42; }

        void OrrinManualPluginLoad(std::uint64_t pointer) {
            record("OrrinManualPluginLoad(%llx)", static_cast<unsigned long long>(pointer));
        }

        void InitLogDelegate(LogFn fn) { log_fn = fn; record("InitLogDelegate(%d)", fn != nullptr); }

        void InitMessageDelegate(MessageFn fn) { message_fn = fn; record("InitMessageDelegate(%d)", fn != nullptr); }

        int InitEngineEnv() {
            record("InitEngineEnv()");
            static const char line[] = "引擎 ready";
            if (log_fn != nullptr) log_fn(line, static_cast<int>(sizeof line - 1));
            return 1;
        }

        void SetRenderInfoPtr(float* prt, float* dprt) {
            render = prt;
            record("SetRenderInfoPtr(%llx, %llx)", static_cast<unsigned long long>(reinterpret_cast<std::uintptr_t>(prt)),
                   static_cast<unsigned long long>(reinterpret_cast<std::uintptr_t>(dprt)));
        }

        int ResetEngine(const char* lv_path, int index, int first_time, int debug_movement) {
            record("ResetEngine(%s, %d, %d, %d)", lv_path, index, first_time, debug_movement);
            // The data-folder request: module 1, no payload; the answer is read after the callback returns.
            if (message_fn != nullptr) {
                Reply answer = message_fn(1, nullptr, 0);
                reply.assign(reinterpret_cast<const char*>(answer.pointer), answer.pointer ? answer.size : 0);
                record("reply(%llu)", static_cast<unsigned long long>(answer.size));
            }
            return 0;
        }

        int StepEngine() {
            record("StepEngine()");
            if (render != nullptr) { render[0] = 12.5f; render[1305] = 1.0f; }
            return 0;
        }

        int SetTouchBallVector(int player, int shot, Vec3 dir, float power, float side, float radius) {
            record("SetTouchBallVector(%d, %d, %g, %g, %g, %g, %g, %g)", player, shot, dir.x, dir.y, dir.z, power, side, radius);
            return 0;
        }

        Vec3 GetBallVelocity() { record("GetBallVelocity()"); return Vec3{1.5f, -2.0f, 3.25f}; }

        int StartRewind(int r_type) { record("StartRewind(%d)", r_type); return r_type == 0 ? 2 : 0; }

        // For the test: what reached the library, and the reply's bytes as the library read them.
        int TestCalls(char* buffer, int capacity) { return copy_out(calls, buffer, capacity); }
        int TestReply(char* buffer, int capacity) { return copy_out(reply, buffer, capacity); }
        }
        """;

    // Answers InterfacePtr.
    private const string BindSource = """
        #include <cstdint>
        extern "C" std::uint64_t GetOrrinInterfacePtr() { return 0x0123456789ABCDEFULL; }
        """;

    public NativeLibraryEngineTests()
    {
        Isolate();
        EngineMessageDispatcher.ResetForTests();
    }

    public override void Dispose()
    {
        Isolate();
        EngineMessageDispatcher.ResetForTests();
        base.Dispose();
    }

    // Nothing registered under the engine's names, no library loaded, nothing bound.
    private static void Isolate()
    {
        NativeModules.Unregister(NativeMatchEngine.ModuleName);
        NativeModules.Unregister(NativeMatchEngine.BindModuleName);
        NativeModules.ResetLibrariesForTests();
        NativeMatchEngine.ResetBindings();
    }

    /// <summary>Builds both libraries under the file name <paramref name="pattern"/> (with "{0}" for the module) in a folder of their own.</summary>
    private string BuildLibraries(string pattern)
    {
        string folder = Path.Combine(Root, "engine lib");
        NativeCompiler.BuildSharedLibrary(EngineSource, Path.Combine(folder, string.Format(pattern, NativeMatchEngine.ModuleName)));
        NativeCompiler.BuildSharedLibrary(BindSource, Path.Combine(folder, string.Format(pattern, NativeMatchEngine.BindModuleName)));
        return folder;
    }

    // The bytes one of the library's test exports hands out.
    private static byte[] Exported(string export)
    {
        var read = (delegate* unmanaged[Cdecl]<byte*, int, int>)NativeModules.Resolve(NativeMatchEngine.ModuleName, export);
        var buffer = new byte[read(null, 0)];
        fixed (byte* p = buffer) Assert.Equal(buffer.Length, read(p, buffer.Length));
        return buffer;
    }

    private static string[] RecordedCalls() =>
        Encoding.UTF8.GetString(Exported("TestCalls")).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [NeedsGppTheory]
    [InlineData("lib{0}.so")]
    [InlineData("{0}.so")]
    [InlineData("{0}")]
    public void A_real_library_under_a_usual_name_is_found_and_calls_and_callbacks_cross_the_games_binding(string pattern)
    {
        NativeModules.LibraryFolders = [BuildLibraries(pattern)];
        AppFolders.streamingAssetsPath = Path.Combine(Root, "数据");
        // The render buffer lives for the process: clear what an earlier engine may have left in it.
        Array.Clear(MatchRender.managedArray);

        Assert.Equal(42, NativeMatchEngine.CallToLoad());
        ulong pointer = NativeMatchEngine.GetOrrinInterfacePtr();
        NativeMatchEngine.OrrinManualPluginLoad(pointer);
        NativeMatchEngine.InitEngine();
        NativeMatchEngine.ResetEngine("关卡7", 2, true, false);
        NativeMatchEngine.SetTouchBallVector(9, true, new Native_Vec3(0.5f, -1.25f, 2f), 3.5f, -0.75f, 12f);
        Native_Vec3 velocity = NativeMatchEngine.GetBallVelocity();
        Assert.False(NativeMatchEngine.BallTouchesNet());
        NativeMatchEngine.StepEngine();
        bool rewound = NativeMatchEngine.StartRewind(0);

        Assert.Equal(InterfacePtr, pointer);
        Assert.Equal((1.5f, -2f, 3.25f), (velocity.x, velocity.y, velocity.z));
        Assert.True(rewound);
        // The engine wrote through the render buffer's address: the game sees it in its own array.
        Assert.True(NativeMatchEngine.BallTouchesNet());
        Assert.Equal(12.5f, MatchRender.managedArray[0]);

        var expectedReply = new StringMessage { Content = AppFolders.streamingAssetsPath + "/" };
        Assert.Equal(new[]
        {
            "CallToLoad()",
            $"OrrinManualPluginLoad({InterfacePtr:x})",
            "InitLogDelegate(1)",
            "InitMessageDelegate(1)",
            "InitEngineEnv()",
            $"SetRenderInfoPtr({MatchRender.renderInfoPtr:x}, 0)",
            "ResetEngine(关卡7, 2, 1, 0)",
            $"reply({expectedReply.CalculateSize()})",
            "SetTouchBallVector(9, 1, 0.5, -1.25, 2, 3.5, -0.75, 12)",
            "GetBallVelocity()",
            "StepEngine()",
            "StartRewind(0)",
        }, RecordedCalls());
        // The data-folder request was answered inside the engine's call, and the engine read the whole reply.
        Assert.Equal(expectedReply, StringMessage.Parser.ParseFrom(Exported("TestReply")));
        Assert.True(HasLog(LogType.Info, "引擎 ready"));
    }

    [NeedsGppFact]
    public void An_export_the_library_lacks_fails_at_its_first_call_naming_the_module_and_the_export()
    {
        NativeModules.LibraryFolders = [BuildLibraries("lib{0}.so")];

        Assert.Equal(42, NativeMatchEngine.CallToLoad());
        var missing = Assert.Throws<EntryPointNotFoundException>(() => NativeMatchEngine.StopEngine());

        Assert.Contains("\"DidereDovar\"", missing.Message);
        Assert.Contains("\"StopEngine\"", missing.Message);
        Assert.Equal(new[] { "CallToLoad()" }, RecordedCalls());
    }
}
