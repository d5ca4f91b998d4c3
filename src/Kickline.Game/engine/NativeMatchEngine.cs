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
/// else a native library of that name under the platform's usual file names, such as "libDidereDovar.so")
/// and called through an unmanaged function pointer with the C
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
        public nint CallToLoad;
        public nint OrrinManualPluginLoad;
        public nint InitLogDelegate;
        public nint InitMessageDelegate;
        public nint InitEngineEnv;
        public nint SetRenderInfoPtr;
        public nint ResetEngine;
        public nint OnPreStartLevel;
        public nint StepEngine;
        public nint StopEngine;
        public nint SetTouchBallVector;
        public nint StartRewind;
        public nint PushReviewClips;
        public nint ClearReviewClips;
        public nint ApplyNextReviewClip;
        public nint TrophyActivityContinuousShotNext;
        public nint SetPassToPointModeState;
        public nint GetShotPlayerId;
        public nint GetAssistPlayerId;
        public nint GetBallVelocity;
        public nint GetPassStopLengthPrediction;
        public nint SetTouchBallVector2;
        public nint PreviewLvConfigSetPiece;
        public nint GetBallPrediction;
        public nint GetPlayerPosition;
        public nint SetBallVelocity;
        public nint SetBallPosition;
        public nint UpdateBallFromOutsideEngine;
        public nint ReloadGlobalConfig;
        public nint GetOrrinInterfacePtr;
    }

    private static Bindings _b;

    // The export's address, resolved into its slot on the first call.
    private static nint Bound(ref nint slot, string export, string module = ModuleName)
    {
        var address = slot;
        if (address == 0) slot = address = NativeModules.Resolve(module, export);
        return address;
    }

    /// <summary>Forgets every bound address, so the next calls bind again; for tests that swap the module.</summary>
    internal static void ResetBindings() => _b = default;

    private static int AsInt(bool value) => value ? 1 : 0;

    // ---- Operations the game calls ----

    /// <summary>The first call into the module; binding it loads the library. Result ignored.</summary>
    public static int CallToLoad()
    {
        var f = (delegate* unmanaged[Cdecl]<int>)Bound(ref _b.CallToLoad, nameof(CallToLoad));
        return f();
    }

    /// <summary>Hands over the host engine's native-interface pointer (from "BindDll").</summary>
    public static void OrrinManualPluginLoad(ulong interfacePtr)
    {
        var f = (delegate* unmanaged[Cdecl]<ulong, void>)Bound(ref _b.OrrinManualPluginLoad, nameof(OrrinManualPluginLoad));
        f(interfacePtr);
    }

    public static void InitLogDelegate(nint logCallback)
    {
        var f = (delegate* unmanaged[Cdecl]<nint, void>)Bound(ref _b.InitLogDelegate, nameof(InitLogDelegate));
        f(logCallback);
    }

    public static void InitMessageDelegate(nint messageCallback)
    {
        var f = (delegate* unmanaged[Cdecl]<nint, void>)Bound(ref _b.InitMessageDelegate, nameof(InitMessageDelegate));
        f(messageCallback);
    }

    public static int InitEngineEnv()
    {
        var f = (delegate* unmanaged[Cdecl]<int>)Bound(ref _b.InitEngineEnv, nameof(InitEngineEnv));
        return f();
    }

    /// <summary>The render buffer's and the debug buffer's addresses; both must stay fixed for the run.</summary>
    public static void SetRenderInfoPtr(float* prt, float* dprt)
    {
        var f = (delegate* unmanaged[Cdecl]<float*, float*, void>)Bound(ref _b.SetRenderInfoPtr, nameof(SetRenderInfoPtr));
        f(prt, dprt);
    }

    /// <summary>Sets the engine up on piece <paramref name="index"/> of level <paramref name="lvPath"/> (the level id as text).</summary>
    public static int ResetEngine(string lvPath, int index, bool firstTimeInitLevel, bool debugMovement)
    {
        var f = (delegate* unmanaged[Cdecl]<byte*, int, int, int, int>)Bound(ref _b.ResetEngine, nameof(ResetEngine));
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
        var f = (delegate* unmanaged[Cdecl]<void>)Bound(ref _b.OnPreStartLevel, nameof(OnPreStartLevel));
        f();
    }

    /// <summary>One simulation step; the engine writes the render buffer and may send messages during it.</summary>
    public static int StepEngine()
    {
        var f = (delegate* unmanaged[Cdecl]<int>)Bound(ref _b.StepEngine, nameof(StepEngine));
        return f();
    }

    public static int StopEngine()
    {
        var f = (delegate* unmanaged[Cdecl]<int>)Bound(ref _b.StopEngine, nameof(StopEngine));
        return f();
    }

    /// <summary>The kick of the player holding the ball: a shot or a pass with direction, power and side spin.</summary>
    public static int SetTouchBallVector(int player, bool shot, Native_Vec3 dir, float power, float side, float sideRotateDirRadius)
    {
        var f = (delegate* unmanaged[Cdecl]<int, int, Native_Vec3, float, float, float, int>)Bound(ref _b.SetTouchBallVector, nameof(SetTouchBallVector));
        return f(player, AsInt(shot), dir, power, side, sideRotateDirRadius);
    }

    /// <summary>One rewind step, on the main thread; true once the rewind has reached its target.</summary>
    public static bool StartRewind(int rType)
    {
        var f = (delegate* unmanaged[Cdecl]<int, int>)Bound(ref _b.StartRewind, nameof(StartRewind));
        return f(rType) != 0;
    }

    public static void PushReviewClips()
    {
        var f = (delegate* unmanaged[Cdecl]<void>)Bound(ref _b.PushReviewClips, nameof(PushReviewClips));
        f();
    }

    public static void ClearReviewClips()
    {
        var f = (delegate* unmanaged[Cdecl]<void>)Bound(ref _b.ClearReviewClips, nameof(ClearReviewClips));
        f();
    }

    public static void ApplyNextReviewClip()
    {
        var f = (delegate* unmanaged[Cdecl]<void>)Bound(ref _b.ApplyNextReviewClip, nameof(ApplyNextReviewClip));
        f();
    }

    public static void TrophyActivityContinuousShotNext(Native_Vec3 from, Native_Vec3 dir)
    {
        var f = (delegate* unmanaged[Cdecl]<Native_Vec3, Native_Vec3, void>)Bound(ref _b.TrophyActivityContinuousShotNext, nameof(TrophyActivityContinuousShotNext));
        f(from, dir);
    }

    public static void SetPassToPointModeState(int state)
    {
        var f = (delegate* unmanaged[Cdecl]<int, void>)Bound(ref _b.SetPassToPointModeState, nameof(SetPassToPointModeState));
        f(state);
    }

    public static int GetShotPlayerId()
    {
        var f = (delegate* unmanaged[Cdecl]<int>)Bound(ref _b.GetShotPlayerId, nameof(GetShotPlayerId));
        return f();
    }

    public static int GetAssistPlayerId()
    {
        var f = (delegate* unmanaged[Cdecl]<int>)Bound(ref _b.GetAssistPlayerId, nameof(GetAssistPlayerId));
        return f();
    }

    /// <summary>The ball's velocity, in engine axes.</summary>
    public static Native_Vec3 GetBallVelocity()
    {
        var f = (delegate* unmanaged[Cdecl]<Native_Vec3>)Bound(ref _b.GetBallVelocity, nameof(GetBallVelocity));
        return f();
    }

    /// <summary>How far a pass kicked with this direction and power runs before it comes to rest.</summary>
    public static float GetPassStopLengthPrediction(Native_Vec3 dir, float power)
    {
        var f = (delegate* unmanaged[Cdecl]<Native_Vec3, float, float>)Bound(ref _b.GetPassStopLengthPrediction, nameof(GetPassStopLengthPrediction));
        return f(dir, power);
    }

    // ---- Exports the module offers that the game does not call ----

    public static int SetTouchBallVector2(Native_Vec3 dir)
    {
        var f = (delegate* unmanaged[Cdecl]<Native_Vec3, int>)Bound(ref _b.SetTouchBallVector2, nameof(SetTouchBallVector2));
        return f(dir);
    }

    public static int PreviewLvConfigSetPiece(string lvPath, int index)
    {
        var f = (delegate* unmanaged[Cdecl]<byte*, int, int>)Bound(ref _b.PreviewLvConfigSetPiece, nameof(PreviewLvConfigSetPiece));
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
        var f = (delegate* unmanaged[Cdecl]<int, Native_Vec3>)Bound(ref _b.GetBallPrediction, nameof(GetBallPrediction));
        return f(ms);
    }

    public static Native_Vec3 GetPlayerPosition(int stable_id)
    {
        var f = (delegate* unmanaged[Cdecl]<int, Native_Vec3>)Bound(ref _b.GetPlayerPosition, nameof(GetPlayerPosition));
        return f(stable_id);
    }

    public static void SetBallVelocity(Native_Vec3 target)
    {
        var f = (delegate* unmanaged[Cdecl]<Native_Vec3, void>)Bound(ref _b.SetBallVelocity, nameof(SetBallVelocity));
        f(target);
    }

    public static void SetBallPosition(Native_Vec3 target)
    {
        var f = (delegate* unmanaged[Cdecl]<Native_Vec3, void>)Bound(ref _b.SetBallPosition, nameof(SetBallPosition));
        f(target);
    }

    public static void UpdateBallFromOutsideEngine(Native_Vec3 v, Native_Vec3 p)
    {
        var f = (delegate* unmanaged[Cdecl]<Native_Vec3, Native_Vec3, void>)Bound(ref _b.UpdateBallFromOutsideEngine, nameof(UpdateBallFromOutsideEngine));
        f(v, p);
    }

    public static void ReloadGlobalConfig()
    {
        var f = (delegate* unmanaged[Cdecl]<void>)Bound(ref _b.ReloadGlobalConfig, nameof(ReloadGlobalConfig));
        f();
    }

    /// <summary>
    /// The host engine's native-interface pointer, from the one export of the module "BindDll"; the game
    /// only passes it on to <see cref="OrrinManualPluginLoad"/>.
    /// </summary>
    public static ulong GetOrrinInterfacePtr()
    {
        var f = (delegate* unmanaged[Cdecl]<ulong>)Bound(ref _b.GetOrrinInterfacePtr, nameof(GetOrrinInterfacePtr), BindModuleName);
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
