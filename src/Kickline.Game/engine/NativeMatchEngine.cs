using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Google.Protobuf;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The game's one gateway to the native match engine "DidereDovar". Each operation is bound by name on
/// its first call through <see cref="NativeModules"/> (an in-process module registered under that name,
/// else a native library of that name) and called through an unmanaged function pointer with the C
/// calling convention. Booleans cross as 32-bit ints, strings as zero-terminated UTF-8 made for the
/// call and freed after it, vectors as three floats by value.
/// </summary>
/// <remarks>
/// A missing module or export is an <see cref="EntryPointNotFoundException"/> at the operation's first
/// call, on the calling thread; on the engine thread that ends the engine thread. No lock is taken around
/// any call: the engine serves the engine thread and a few main-thread queries on its own terms.
/// </remarks>
[PluginAttr("x64/Debug/DidereDovar")]
public static unsafe class NativeMatchEngine
{
    public const string ModuleName = "DidereDovar";
    public const string BindModuleName = "BindDll";

    // Every export the game knows, bound on first use. A struct so that a test can forget them all at once.
    private struct Bindings
    {
        public delegate* unmanaged[Cdecl]<int> CallToLoad;
        public delegate* unmanaged[Cdecl]<ulong, void> OrrinManualPluginLoad;
        public delegate* unmanaged[Cdecl]<nint, void> InitLogDelegate;
        public delegate* unmanaged[Cdecl]<nint, void> InitMessageDelegate;
        public delegate* unmanaged[Cdecl]<int> InitEngineEnv;
        public delegate* unmanaged[Cdecl]<float*, float*, void> SetRenderInfoPtr;
        public delegate* unmanaged[Cdecl]<byte*, int, int, int, int> ResetEngine;
        public delegate* unmanaged[Cdecl]<void> OnPreStartLevel;
        public delegate* unmanaged[Cdecl]<int> StepEngine;
        public delegate* unmanaged[Cdecl]<int> StopEngine;
        public delegate* unmanaged[Cdecl]<int, int, Native_Vec3, float, float, float, int> SetTouchBallVector;
        public delegate* unmanaged[Cdecl]<int, int> StartRewind;
        public delegate* unmanaged[Cdecl]<void> PushReviewClips;
        public delegate* unmanaged[Cdecl]<void> ClearReviewClips;
        public delegate* unmanaged[Cdecl]<void> ApplyNextReviewClip;
        public delegate* unmanaged[Cdecl]<Native_Vec3, Native_Vec3, void> TrophyActivityContinuousShotNext;
        public delegate* unmanaged[Cdecl]<int, void> SetPassToPointModeState;
        public delegate* unmanaged[Cdecl]<int> GetShotPlayerId;
        public delegate* unmanaged[Cdecl]<int> GetAssistPlayerId;
        public delegate* unmanaged[Cdecl]<Native_Vec3> GetBallVelocity;
        public delegate* unmanaged[Cdecl]<Native_Vec3, float, float> GetPassStopLengthPrediction;
        public delegate* unmanaged[Cdecl]<Native_Vec3, int> SetTouchBallVector2;
        public delegate* unmanaged[Cdecl]<byte*, int, int> PreviewLvConfigSetPiece;
        public delegate* unmanaged[Cdecl]<int, Native_Vec3> GetBallPrediction;
        public delegate* unmanaged[Cdecl]<int, Native_Vec3> GetPlayerPosition;
        public delegate* unmanaged[Cdecl]<Native_Vec3, void> SetBallVelocity;
        public delegate* unmanaged[Cdecl]<Native_Vec3, void> SetBallPosition;
        public delegate* unmanaged[Cdecl]<Native_Vec3, Native_Vec3, void> UpdateBallFromOutsideEngine;
        public delegate* unmanaged[Cdecl]<void> ReloadGlobalConfig;
        public delegate* unmanaged[Cdecl]<ulong> GetOrrinInterfacePtr;
    }

    private static Bindings _b;

    private static nint Bind(string export) => NativeModules.Resolve(ModuleName, export);

    /// <summary>Forgets every bound address, so the next calls bind again; for tests that swap the module.</summary>
    internal static void ResetBindings() => _b = default;

    private static int AsInt(bool value) => value ? 1 : 0;

    // ---- Operations the game calls ----

    /// <summary>The first call into the module; binding it loads the library. Result ignored.</summary>
    public static int CallToLoad()
    {
        var f = _b.CallToLoad;
        if (f == null) _b.CallToLoad = f = (delegate* unmanaged[Cdecl]<int>)Bind(nameof(CallToLoad));
        return f();
    }

    /// <summary>Hands over the host engine's native-interface pointer (from "BindDll").</summary>
    public static void OrrinManualPluginLoad(ulong interfacePtr)
    {
        var f = _b.OrrinManualPluginLoad;
        if (f == null) _b.OrrinManualPluginLoad = f = (delegate* unmanaged[Cdecl]<ulong, void>)Bind(nameof(OrrinManualPluginLoad));
        f(interfacePtr);
    }

    public static void InitLogDelegate(nint logCallback)
    {
        var f = _b.InitLogDelegate;
        if (f == null) _b.InitLogDelegate = f = (delegate* unmanaged[Cdecl]<nint, void>)Bind(nameof(InitLogDelegate));
        f(logCallback);
    }

    public static void InitMessageDelegate(nint messageCallback)
    {
        var f = _b.InitMessageDelegate;
        if (f == null) _b.InitMessageDelegate = f = (delegate* unmanaged[Cdecl]<nint, void>)Bind(nameof(InitMessageDelegate));
        f(messageCallback);
    }

    public static int InitEngineEnv()
    {
        var f = _b.InitEngineEnv;
        if (f == null) _b.InitEngineEnv = f = (delegate* unmanaged[Cdecl]<int>)Bind(nameof(InitEngineEnv));
        return f();
    }

    /// <summary>The render buffer's and the debug buffer's addresses; both must stay fixed for the run.</summary>
    public static void SetRenderInfoPtr(float* prt, float* dprt)
    {
        var f = _b.SetRenderInfoPtr;
        if (f == null) _b.SetRenderInfoPtr = f = (delegate* unmanaged[Cdecl]<float*, float*, void>)Bind(nameof(SetRenderInfoPtr));
        f(prt, dprt);
    }

    /// <summary>Sets the engine up on piece <paramref name="index"/> of level <paramref name="lvPath"/> (the level id as text).</summary>
    public static int ResetEngine(string lvPath, int index, bool firstTimeInitLevel, bool debugMovement)
    {
        var f = _b.ResetEngine;
        if (f == null) _b.ResetEngine = f = (delegate* unmanaged[Cdecl]<byte*, int, int, int, int>)Bind(nameof(ResetEngine));
        byte* path = Utf8(lvPath);
        try
        {
            return f(path, index, AsInt(firstTimeInitLevel), AsInt(debugMovement));
        }
        finally
        {
            Marshal.FreeCoTaskMem((nint)path);
        }
    }

    public static void OnPreStartLevel()
    {
        var f = _b.OnPreStartLevel;
        if (f == null) _b.OnPreStartLevel = f = (delegate* unmanaged[Cdecl]<void>)Bind(nameof(OnPreStartLevel));
        f();
    }

    /// <summary>One simulation step; the engine writes the render buffer and may send messages during it.</summary>
    public static int StepEngine()
    {
        var f = _b.StepEngine;
        if (f == null) _b.StepEngine = f = (delegate* unmanaged[Cdecl]<int>)Bind(nameof(StepEngine));
        return f();
    }

    public static int StopEngine()
    {
        var f = _b.StopEngine;
        if (f == null) _b.StopEngine = f = (delegate* unmanaged[Cdecl]<int>)Bind(nameof(StopEngine));
        return f();
    }

    /// <summary>The kick of the player holding the ball: a shot or a pass with direction, power and side spin.</summary>
    public static int SetTouchBallVector(int player, bool shot, Native_Vec3 dir, float power, float side, float sideRotateDirRadius)
    {
        var f = _b.SetTouchBallVector;
        if (f == null) _b.SetTouchBallVector = f = (delegate* unmanaged[Cdecl]<int, int, Native_Vec3, float, float, float, int>)Bind(nameof(SetTouchBallVector));
        return f(player, AsInt(shot), dir, power, side, sideRotateDirRadius);
    }

    /// <summary>One rewind step, on the main thread; true once the rewind has reached its target.</summary>
    public static bool StartRewind(int rType)
    {
        var f = _b.StartRewind;
        if (f == null) _b.StartRewind = f = (delegate* unmanaged[Cdecl]<int, int>)Bind(nameof(StartRewind));
        return f(rType) != 0;
    }

    public static void PushReviewClips()
    {
        var f = _b.PushReviewClips;
        if (f == null) _b.PushReviewClips = f = (delegate* unmanaged[Cdecl]<void>)Bind(nameof(PushReviewClips));
        f();
    }

    public static void ClearReviewClips()
    {
        var f = _b.ClearReviewClips;
        if (f == null) _b.ClearReviewClips = f = (delegate* unmanaged[Cdecl]<void>)Bind(nameof(ClearReviewClips));
        f();
    }

    public static void ApplyNextReviewClip()
    {
        var f = _b.ApplyNextReviewClip;
        if (f == null) _b.ApplyNextReviewClip = f = (delegate* unmanaged[Cdecl]<void>)Bind(nameof(ApplyNextReviewClip));
        f();
    }

    public static void TrophyActivityContinuousShotNext(Native_Vec3 from, Native_Vec3 dir)
    {
        var f = _b.TrophyActivityContinuousShotNext;
        if (f == null) _b.TrophyActivityContinuousShotNext = f = (delegate* unmanaged[Cdecl]<Native_Vec3, Native_Vec3, void>)Bind(nameof(TrophyActivityContinuousShotNext));
        f(from, dir);
    }

    public static void SetPassToPointModeState(int state)
    {
        var f = _b.SetPassToPointModeState;
        if (f == null) _b.SetPassToPointModeState = f = (delegate* unmanaged[Cdecl]<int, void>)Bind(nameof(SetPassToPointModeState));
        f(state);
    }

    public static int GetShotPlayerId()
    {
        var f = _b.GetShotPlayerId;
        if (f == null) _b.GetShotPlayerId = f = (delegate* unmanaged[Cdecl]<int>)Bind(nameof(GetShotPlayerId));
        return f();
    }

    public static int GetAssistPlayerId()
    {
        var f = _b.GetAssistPlayerId;
        if (f == null) _b.GetAssistPlayerId = f = (delegate* unmanaged[Cdecl]<int>)Bind(nameof(GetAssistPlayerId));
        return f();
    }

    /// <summary>The ball's velocity, in engine axes.</summary>
    public static Native_Vec3 GetBallVelocity()
    {
        var f = _b.GetBallVelocity;
        if (f == null) _b.GetBallVelocity = f = (delegate* unmanaged[Cdecl]<Native_Vec3>)Bind(nameof(GetBallVelocity));
        return f();
    }

    /// <summary>How far a pass kicked with this direction and power runs before it comes to rest.</summary>
    public static float GetPassStopLengthPrediction(Native_Vec3 dir, float power)
    {
        var f = _b.GetPassStopLengthPrediction;
        if (f == null) _b.GetPassStopLengthPrediction = f = (delegate* unmanaged[Cdecl]<Native_Vec3, float, float>)Bind(nameof(GetPassStopLengthPrediction));
        return f(dir, power);
    }

    // ---- Exports the module offers that the game does not call ----

    public static int SetTouchBallVector2(Native_Vec3 dir)
    {
        var f = _b.SetTouchBallVector2;
        if (f == null) _b.SetTouchBallVector2 = f = (delegate* unmanaged[Cdecl]<Native_Vec3, int>)Bind(nameof(SetTouchBallVector2));
        return f(dir);
    }

    public static int PreviewLvConfigSetPiece(string lvPath, int index)
    {
        var f = _b.PreviewLvConfigSetPiece;
        if (f == null) _b.PreviewLvConfigSetPiece = f = (delegate* unmanaged[Cdecl]<byte*, int, int>)Bind(nameof(PreviewLvConfigSetPiece));
        byte* path = Utf8(lvPath);
        try
        {
            return f(path, index);
        }
        finally
        {
            Marshal.FreeCoTaskMem((nint)path);
        }
    }

    public static Native_Vec3 GetBallPrediction(int ms)
    {
        var f = _b.GetBallPrediction;
        if (f == null) _b.GetBallPrediction = f = (delegate* unmanaged[Cdecl]<int, Native_Vec3>)Bind(nameof(GetBallPrediction));
        return f(ms);
    }

    public static Native_Vec3 GetPlayerPosition(int stable_id)
    {
        var f = _b.GetPlayerPosition;
        if (f == null) _b.GetPlayerPosition = f = (delegate* unmanaged[Cdecl]<int, Native_Vec3>)Bind(nameof(GetPlayerPosition));
        return f(stable_id);
    }

    public static void SetBallVelocity(Native_Vec3 target)
    {
        var f = _b.SetBallVelocity;
        if (f == null) _b.SetBallVelocity = f = (delegate* unmanaged[Cdecl]<Native_Vec3, void>)Bind(nameof(SetBallVelocity));
        f(target);
    }

    public static void SetBallPosition(Native_Vec3 target)
    {
        var f = _b.SetBallPosition;
        if (f == null) _b.SetBallPosition = f = (delegate* unmanaged[Cdecl]<Native_Vec3, void>)Bind(nameof(SetBallPosition));
        f(target);
    }

    public static void UpdateBallFromOutsideEngine(Native_Vec3 v, Native_Vec3 p)
    {
        var f = _b.UpdateBallFromOutsideEngine;
        if (f == null) _b.UpdateBallFromOutsideEngine = f = (delegate* unmanaged[Cdecl]<Native_Vec3, Native_Vec3, void>)Bind(nameof(UpdateBallFromOutsideEngine));
        f(v, p);
    }

    public static void ReloadGlobalConfig()
    {
        var f = _b.ReloadGlobalConfig;
        if (f == null) _b.ReloadGlobalConfig = f = (delegate* unmanaged[Cdecl]<void>)Bind(nameof(ReloadGlobalConfig));
        f();
    }

    /// <summary>
    /// The host engine's native-interface pointer, from the one export of the module "BindDll"; the game
    /// only passes it on to <see cref="OrrinManualPluginLoad"/>.
    /// </summary>
    public static ulong GetOrrinInterfacePtr()
    {
        var f = _b.GetOrrinInterfacePtr;
        if (f == null)
            _b.GetOrrinInterfacePtr = f = (delegate* unmanaged[Cdecl]<ulong>)NativeModules.Resolve(BindModuleName, nameof(GetOrrinInterfacePtr));
        return f();
    }

    // ---- Managed operations ----

    /// <summary>
    /// The engine's set-up, once per run on the engine thread: the log and message callbacks, the
    /// engine's environment, then the render buffer's address.
    /// </summary>
    public static void InitEngine()
    {
        InitLogDelegate((nint)(delegate* unmanaged[Cdecl]<byte*, int, void>)&LogFromCpp);
        InitMessageDelegate((nint)(delegate* unmanaged[Cdecl]<int, byte*, int, ByteMessage>)&MessageFromCpp);
        InitEngineEnv();
        MatchRender.InitNativePointer();
    }

    /// <summary>True while the ball touches the goal net: the render buffer's last float is exactly 1.</summary>
    public static bool BallTouchesNet() => MatchRender.managedArray[MatchRender.renderBufferLength - 1] == 1.0f;

    /// <summary>The engine's log line callback: <paramref name="iSize"/> bytes of UTF-8 at <paramref name="message"/>.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void LogFromCpp(byte* message, int iSize)
    {
        // Nothing may unwind into the engine.
        try
        {
            if (iSize < 0 || (message == null && iSize != 0))
            {
                Log.Error($"Engine log line with a bad length ({iSize}) was dropped");
                return;
            }
            Log.Info(iSize == 0 ? string.Empty : Encoding.UTF8.GetString(message, iSize));
        }
        catch (Exception ex)
        {
            Log.Error("Engine log line could not be written: " + ex.Message);
        }
    }

    /// <summary>
    /// The engine's message callback, run on the thread that called into the engine. The payload is read
    /// in place and parsed before this returns; the reply's bytes stay valid until the next message on
    /// the same thread.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static ByteMessage MessageFromCpp(int m, byte* message, int iSize)
    {
        try
        {
            return ReceiveMessage(m, message, iSize);
        }
        catch (Exception ex)
        {
            Log.Error($"Engine message {m} failed and got no reply: {ex}");
            return default;
        }
    }

    internal static ByteMessage ReceiveMessage(int m, byte* message, int iSize)
    {
        if (iSize < 0 || (message == null && iSize != 0))
        {
            Log.Error($"Engine message {m} came with a bad payload ({iSize} bytes) and was dropped");
            return default;
        }

        IMessage? reply;
        if (iSize == 0)
        {
            reply = EngineMessageDispatcher.OnMessageReceived(m, null);
        }
        else
        {
            var payload = EnginePayloadStream.Open(message, iSize);
            try
            {
                reply = EngineMessageDispatcher.OnMessageReceived(m, payload);
            }
            finally
            {
                EnginePayloadStream.Release(payload);
            }
        }
        return reply is null ? default : ReplyBuffer.Write(reply);
    }

    private static byte* Utf8(string? text) => (byte*)Marshal.StringToCoTaskMemUTF8(text ?? string.Empty);

    /// <summary>
    /// The reply bytes of one thread's latest message. The engine reads them after the callback has
    /// returned, so they live in unmanaged memory (out of the collector's reach) and are only replaced by
    /// the next reply on the same thread.
    /// </summary>
    private static class ReplyBuffer
    {
        [ThreadStatic] private static byte* t_buffer;
        [ThreadStatic] private static int t_capacity;

        public static ByteMessage Write(IMessage reply)
        {
            int size = reply.CalculateSize();
            if (t_buffer == null || t_capacity < size)
            {
                int capacity = Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)size));
                NativeMemory.Free(t_buffer);
                t_buffer = null;
                t_buffer = (byte*)NativeMemory.Alloc((nuint)capacity);
                t_capacity = capacity;
            }
            reply.WriteTo(new Span<byte>(t_buffer, size));
            return new ByteMessage((nint)t_buffer, (ulong)size);
        }
    }
}
