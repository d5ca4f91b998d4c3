using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Kickline.Platform;
using OrrinAndroidAsset;

namespace Kickline.Game.Tests;

/// <summary>
/// A small match engine module of the tests' own, registered in process under "DidereDovar" (and "BindDll"),
/// so the game binds and calls it exactly as it would a native library. Its exports are C-convention
/// statics that record what reached them; it declares its own reply and vector structs, as a separate
/// library would, so that layouts and by-value passing are checked rather than shared. Scripted hooks run
/// inside the engine calls, on the caller's thread, and may call back into the game.
/// Its data-folder reader serves an in-memory table of files and, when asked, a folder on disk behind it;
/// it can also play the phone's side of the reader's set-up.
/// Only one exists at a time (the tests run one by one); disposing it unregisters it.
/// </summary>
internal sealed unsafe class TestEngineModule : INativeModule, IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Reply
    {
        public nint pointer;
        public ulong size;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct V3
    {
        public float x, y, z;
        public V3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
        public override readonly string ToString() => $"V3({x}, {y}, {z})";
    }

    public sealed record Call(string Name, object?[] Args, int ThreadId)
    {
        public override string ToString() => $"{Name}({string.Join(", ", Args)})";
    }

    private sealed class BindModule : INativeModule
    {
        public bool TryGetExport(string name, out nint address)
        {
            Lookups.Enqueue("BindDll:" + name);
            address = name == "GetOrrinInterfacePtr" ? (nint)(delegate* unmanaged[Cdecl]<ulong>)&GetOrrinInterfacePtr : 0;
            return address != 0;
        }
    }

    public const ulong InterfacePtr = 0x0000_7F12_3456_789AUL;

    private static readonly Dictionary<string, nint> Exports = BuildExports();

    public static readonly ConcurrentQueue<Call> Calls = new();
    public static readonly ConcurrentQueue<string> Lookups = new();
    public static readonly ConcurrentQueue<Exception> HookFailures = new();
    public static readonly HashSet<string> Hidden = new();

    // Scripted behaviour, run inside the matching export on the caller's thread.
    public static Action? OnReset, OnStep, OnRewind;

    // The left-team slots the engine names as the last goal's scorer and his assistant.
    public static int ShotPlayer = 9, AssistPlayer = 4;

    // What the game handed over at set-up.
    public static delegate* unmanaged[Cdecl]<byte*, int, void> LogCallback;
    public static delegate* unmanaged[Cdecl]<int, byte*, int, Reply> MessageCallback;
    public static float* RenderBuffer;
    public static float* DebugBuffer;

    // The files behind the uaa_ exports, by path relative to the data folder; a length of its own may be
    // declared for a file (bigger than its bytes), and each read may be cut to ReadChunk bytes. A path the
    // table lacks is looked for under the served folder, if there is one.
    public static readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, int> DeclaredLength = new(StringComparer.Ordinal);
    public static int ReadChunk = int.MaxValue;
    public static int StopReadingAfter = int.MaxValue;
    private static readonly Dictionary<nint, (string Path, byte[] Data, long Position)> OpenAssets = new();
    private static nint _nextHandle = 0x1000;
    private static string? _servedFolder;
    private bool _answersPhoneSetUp;

    public TestEngineModule()
    {
        ResetState();
        NativeModules.Register(NativeMatchEngine.ModuleName, this);
        NativeModules.Register(NativeMatchEngine.BindModuleName, new BindModule());
        NativeMatchEngine.ResetBindings();
        NativeLib.ResetForTests();
    }

    /// <summary>Serves the files under a folder on disk too, behind the in-memory table.</summary>
    public TestEngineModule ServeFolder(string folder)
    {
        _servedFolder = folder;
        return this;
    }

    /// <summary>
    /// Plays the phone's side of the reader's one-time set-up (the host activity's asset manager and the
    /// asset class's init), so that the reader starts quietly, as on a phone.
    /// </summary>
    public TestEngineModule AnswerPhoneSetUp()
    {
        AndroidBridge.RegisterClass(NativeLib.HostActivityClass, PhoneSide.Instance);
        AndroidBridge.RegisterClass(NativeLib.AndroidAssetClass, PhoneSide.Instance);
        _answersPhoneSetUp = true;
        return this;
    }

    private sealed class PhoneSide : IAndroidClass
    {
        public static readonly PhoneSide Instance = new();
        private static readonly object AssetManager = new();

        public object? CallStatic(string method, object?[] args) => method switch
        {
            "getAssets" => AssetManager,
            "nativeInit" => 0,
            _ => null,
        };
    }

    public void Dispose()
    {
        if (_answersPhoneSetUp)
        {
            AndroidBridge.UnregisterClass(NativeLib.HostActivityClass);
            AndroidBridge.UnregisterClass(NativeLib.AndroidAssetClass);
            _answersPhoneSetUp = false;
        }
        NativeModules.Unregister(NativeMatchEngine.ModuleName);
        NativeModules.Unregister(NativeMatchEngine.BindModuleName);
        NativeMatchEngine.ResetBindings();
        NativeLib.ResetForTests();
        ResetState();
    }

    private static void ResetState()
    {
        Calls.Clear();
        Lookups.Clear();
        HookFailures.Clear();
        Hidden.Clear();
        OnReset = OnStep = OnRewind = null;
        ShotPlayer = 9;
        AssistPlayer = 4;
        LogCallback = null;
        MessageCallback = null;
        RenderBuffer = DebugBuffer = null;
        lock (Files)
        {
            Files.Clear();
            DeclaredLength.Clear();
            OpenAssets.Clear();
            _servedFolder = null;
        }
        ReadChunk = int.MaxValue;
        StopReadingAfter = int.MaxValue;
    }

    public bool TryGetExport(string name, out nint address)
    {
        Lookups.Enqueue(name);
        address = 0;
        return !Hidden.Contains(name) && Exports.TryGetValue(name, out address);
    }

    public static Call[] CallsNamed(string name) => Calls.Where(c => c.Name == name).ToArray();

    public static Call Single(string name) => Assert.Single(CallsNamed(name));

    /// <summary>Every path the data-folder reader was asked to open, in order, whether or not it was there.</summary>
    public static string[] OpenedPaths() => CallsNamed(nameof(uaa_open)).Select(c => (string)c.Args[0]!).ToArray();

    // ---- Calling the game back, as the engine does ----

    /// <summary>Sends an engine message through the game's callback and answers the reply as the game returned it.</summary>
    public static Reply Send(int module, byte[]? payload)
    {
        Assert.True(MessageCallback != null, "the game has not handed over its message callback");
        if (payload is null || payload.Length == 0) return MessageCallback(module, null, 0);
        fixed (byte* p = payload) return MessageCallback(module, p, payload.Length);
    }

    /// <summary>The reply's bytes, read where the game left them; null for no reply.</summary>
    public static byte[]? ReadReply(Reply reply) =>
        reply.pointer == 0 ? null : new ReadOnlySpan<byte>((void*)reply.pointer, checked((int)reply.size)).ToArray();

    public static void SendLog(string line)
    {
        Assert.True(LogCallback != null, "the game has not handed over its log callback");
        byte[] bytes = Encoding.UTF8.GetBytes(line);
        fixed (byte* p = bytes) LogCallback(p, bytes.Length);
    }

    // ---- Exports ----

    private static void Record(string name, params object?[] args) =>
        Calls.Enqueue(new Call(name, args, Environment.CurrentManagedThreadId));

    // An exception must never leave an export: it would end the process. Hook failures are kept for the test.
    private static void RunHook(Action? hook)
    {
        try { hook?.Invoke(); }
        catch (Exception ex) { HookFailures.Enqueue(ex); }
    }

    private static string Text(byte* s) => s == null ? "<null>" : Marshal.PtrToStringUTF8((nint)s)!;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CallToLoad() { Record(nameof(CallToLoad)); return 7; }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OrrinManualPluginLoad(ulong interfacePtr) => Record(nameof(OrrinManualPluginLoad), interfacePtr);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void InitLogDelegate(nint callback)
    {
        Record(nameof(InitLogDelegate), callback != 0);
        LogCallback = (delegate* unmanaged[Cdecl]<byte*, int, void>)callback;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void InitMessageDelegate(nint callback)
    {
        Record(nameof(InitMessageDelegate), callback != 0);
        MessageCallback = (delegate* unmanaged[Cdecl]<int, byte*, int, Reply>)callback;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int InitEngineEnv() { Record(nameof(InitEngineEnv)); return 1; }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void SetRenderInfoPtr(float* prt, float* dprt)
    {
        Record(nameof(SetRenderInfoPtr), (nint)prt, (nint)dprt);
        RenderBuffer = prt;
        DebugBuffer = dprt;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ResetEngine(byte* lvPath, int index, int firstTimeInitLevel, int debugMovement)
    {
        Record(nameof(ResetEngine), Text(lvPath), index, firstTimeInitLevel, debugMovement);
        RunHook(OnReset);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnPreStartLevel() => Record(nameof(OnPreStartLevel));

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int StepEngine() { Record(nameof(StepEngine)); RunHook(OnStep); return 0; }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int StopEngine() { Record(nameof(StopEngine)); return 0; }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int SetTouchBallVector(int player, int shot, V3 dir, float power, float side, float sideRotateDirRadius)
    {
        Record(nameof(SetTouchBallVector), player, shot, dir, power, side, sideRotateDirRadius);
        return 0;
    }

    // Answers 3 (not 1: any non-zero value means done) for rewind type 0, 0 otherwise.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int StartRewind(int rType) { Record(nameof(StartRewind), rType); RunHook(OnRewind); return rType == 0 ? 3 : 0; }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void PushReviewClips() => Record(nameof(PushReviewClips));

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void ClearReviewClips() => Record(nameof(ClearReviewClips));

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void ApplyNextReviewClip() => Record(nameof(ApplyNextReviewClip));

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void TrophyActivityContinuousShotNext(V3 from, V3 dir) => Record(nameof(TrophyActivityContinuousShotNext), from, dir);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void SetPassToPointModeState(int state) => Record(nameof(SetPassToPointModeState), state);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetShotPlayerId() { Record(nameof(GetShotPlayerId)); return ShotPlayer; }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetAssistPlayerId() { Record(nameof(GetAssistPlayerId)); return AssistPlayer; }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static V3 GetBallVelocity() { Record(nameof(GetBallVelocity)); return new V3(1, 2, 3); }

    // Mixes every argument into the answer, so that a swapped or dropped float shows.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static float GetPassStopLengthPrediction(V3 dir, float power)
    {
        Record(nameof(GetPassStopLengthPrediction), dir, power);
        return dir.x * 100 + dir.y * 10 + dir.z + power * 1000;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int SetTouchBallVector2(V3 dir) { Record(nameof(SetTouchBallVector2), dir); return 5; }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int PreviewLvConfigSetPiece(byte* lvPath, int index) { Record(nameof(PreviewLvConfigSetPiece), Text(lvPath), index); return 6; }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static V3 GetBallPrediction(int ms) { Record(nameof(GetBallPrediction), ms); return new V3(ms, -ms, 0.5f); }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static V3 GetPlayerPosition(int stableId) { Record(nameof(GetPlayerPosition), stableId); return new V3(stableId, 0.25f, -stableId); }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void SetBallVelocity(V3 target) => Record(nameof(SetBallVelocity), target);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void SetBallPosition(V3 target) => Record(nameof(SetBallPosition), target);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void UpdateBallFromOutsideEngine(V3 v, V3 p) => Record(nameof(UpdateBallFromOutsideEngine), v, p);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void ReloadGlobalConfig() => Record(nameof(ReloadGlobalConfig));

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static ulong GetOrrinInterfacePtr() { Record(nameof(GetOrrinInterfacePtr)); return InterfacePtr; }

    // ---- The data folder reader: plain files kept in memory ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static nint uaa_open(byte* path, int mode)
    {
        string name = Text(path);
        Record(nameof(uaa_open), name, mode);
        lock (Files)
        {
            if (!Files.TryGetValue(name, out byte[]? data) && (data = ReadServedFile(name)) is null) return 0;
            nint handle = _nextHandle++;
            OpenAssets[handle] = (name, data, 0);
            return handle;
        }
    }

    // Only a plain relative path is looked for on disk, as the phone's asset manager knows no other.
    private static byte[]? ReadServedFile(string name)
    {
        if (_servedFolder is null || !Resources.IsSafeRelativePath(name)) return null;
        string full = Path.Combine(_servedFolder, name);
        return SafeFile.TryReadAllBytes(full, out byte[] bytes, out _) == SafeFileStatus.Ok ? bytes : null;
    }

    // An int, as the module's function answers: a length it cannot say is no case to test.
    private static int LengthOf((string Path, byte[] Data, long Position) asset) =>
        DeclaredLength.TryGetValue(asset.Path, out int declared) ? declared : asset.Data.Length;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int uaa_get_length(nint asset)
    {
        Record(nameof(uaa_get_length), asset);
        lock (Files) return OpenAssets.TryGetValue(asset, out var a) ? LengthOf(a) : -1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int uaa_read(nint asset, byte* buf, int offset, int count)
    {
        Record(nameof(uaa_read), asset, offset, count);
        lock (Files)
        {
            if (!OpenAssets.TryGetValue(asset, out var a)) return -1;
            long limit = Math.Min(a.Data.Length, StopReadingAfter);
            int n = (int)Math.Clamp(Math.Min(Math.Min(count, ReadChunk), limit - a.Position), 0, int.MaxValue);
            for (int i = 0; i < n; i++) buf[offset + i] = a.Data[a.Position + i];
            OpenAssets[asset] = (a.Path, a.Data, a.Position + n);
            return n;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static long uaa_seek(nint asset, int offset, int where)
    {
        Record(nameof(uaa_seek), asset, offset, where);
        lock (Files)
        {
            if (!OpenAssets.TryGetValue(asset, out var a)) return -1;
            long target = where switch
            {
                0 => offset,
                1 => a.Position + offset,
                2 => LengthOf(a) + offset,
                _ => -1,
            };
            if (target < 0) return -1;
            OpenAssets[asset] = (a.Path, a.Data, target);
            return target;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void uaa_close(nint asset)
    {
        Record(nameof(uaa_close), asset);
        lock (Files) OpenAssets.Remove(asset);
    }

    public static int OpenAssetCount
    {
        get { lock (Files) return OpenAssets.Count; }
    }

    private static Dictionary<string, nint> BuildExports() => new(StringComparer.Ordinal)
    {
        ["CallToLoad"] = (nint)(delegate* unmanaged[Cdecl]<int>)&CallToLoad,
        ["OrrinManualPluginLoad"] = (nint)(delegate* unmanaged[Cdecl]<ulong, void>)&OrrinManualPluginLoad,
        ["InitLogDelegate"] = (nint)(delegate* unmanaged[Cdecl]<nint, void>)&InitLogDelegate,
        ["InitMessageDelegate"] = (nint)(delegate* unmanaged[Cdecl]<nint, void>)&InitMessageDelegate,
        ["InitEngineEnv"] = (nint)(delegate* unmanaged[Cdecl]<int>)&InitEngineEnv,
        ["SetRenderInfoPtr"] = (nint)(delegate* unmanaged[Cdecl]<float*, float*, void>)&SetRenderInfoPtr,
        ["ResetEngine"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, int, int, int>)&ResetEngine,
        ["OnPreStartLevel"] = (nint)(delegate* unmanaged[Cdecl]<void>)&OnPreStartLevel,
        ["StepEngine"] = (nint)(delegate* unmanaged[Cdecl]<int>)&StepEngine,
        ["StopEngine"] = (nint)(delegate* unmanaged[Cdecl]<int>)&StopEngine,
        ["SetTouchBallVector"] = (nint)(delegate* unmanaged[Cdecl]<int, int, V3, float, float, float, int>)&SetTouchBallVector,
        ["StartRewind"] = (nint)(delegate* unmanaged[Cdecl]<int, int>)&StartRewind,
        ["PushReviewClips"] = (nint)(delegate* unmanaged[Cdecl]<void>)&PushReviewClips,
        ["ClearReviewClips"] = (nint)(delegate* unmanaged[Cdecl]<void>)&ClearReviewClips,
        ["ApplyNextReviewClip"] = (nint)(delegate* unmanaged[Cdecl]<void>)&ApplyNextReviewClip,
        ["TrophyActivityContinuousShotNext"] = (nint)(delegate* unmanaged[Cdecl]<V3, V3, void>)&TrophyActivityContinuousShotNext,
        ["SetPassToPointModeState"] = (nint)(delegate* unmanaged[Cdecl]<int, void>)&SetPassToPointModeState,
        ["GetShotPlayerId"] = (nint)(delegate* unmanaged[Cdecl]<int>)&GetShotPlayerId,
        ["GetAssistPlayerId"] = (nint)(delegate* unmanaged[Cdecl]<int>)&GetAssistPlayerId,
        ["GetBallVelocity"] = (nint)(delegate* unmanaged[Cdecl]<V3>)&GetBallVelocity,
        ["GetPassStopLengthPrediction"] = (nint)(delegate* unmanaged[Cdecl]<V3, float, float>)&GetPassStopLengthPrediction,
        ["SetTouchBallVector2"] = (nint)(delegate* unmanaged[Cdecl]<V3, int>)&SetTouchBallVector2,
        ["PreviewLvConfigSetPiece"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, int>)&PreviewLvConfigSetPiece,
        ["GetBallPrediction"] = (nint)(delegate* unmanaged[Cdecl]<int, V3>)&GetBallPrediction,
        ["GetPlayerPosition"] = (nint)(delegate* unmanaged[Cdecl]<int, V3>)&GetPlayerPosition,
        ["SetBallVelocity"] = (nint)(delegate* unmanaged[Cdecl]<V3, void>)&SetBallVelocity,
        ["SetBallPosition"] = (nint)(delegate* unmanaged[Cdecl]<V3, void>)&SetBallPosition,
        ["UpdateBallFromOutsideEngine"] = (nint)(delegate* unmanaged[Cdecl]<V3, V3, void>)&UpdateBallFromOutsideEngine,
        ["ReloadGlobalConfig"] = (nint)(delegate* unmanaged[Cdecl]<void>)&ReloadGlobalConfig,
        ["uaa_open"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, nint>)&uaa_open,
        ["uaa_get_length"] = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&uaa_get_length,
        ["uaa_read"] = (nint)(delegate* unmanaged[Cdecl]<nint, byte*, int, int, int>)&uaa_read,
        ["uaa_seek"] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, long>)&uaa_seek,
        ["uaa_close"] = (nint)(delegate* unmanaged[Cdecl]<nint, void>)&uaa_close,
    };
}
