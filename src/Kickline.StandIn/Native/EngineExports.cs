/*
 * Exposes one shared MatchEngine to unmanaged callers as a set of C functions that are found by
 * name. A table maps each export name to the address of a static function, and ExportTable wraps
 * such a table so that a name can be looked up. An engine export turns its raw arguments into
 * managed ones, calls one method of the current engine and converts the result back. An exception
 * is caught inside the export, reported under the export's name and replaced by a fixed answer,
 * because it must not travel into an unmanaged caller. The functions read the engine field on each
 * call, so their addresses stay valid when Replace swaps the engine.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kickline.Platform;
using Kickline.StandIn.Engine;

namespace Kickline.StandIn.Native;

/// <summary>
/// The functions of the "DidereDovar" module, callable through unmanaged function pointers with the C
/// calling convention, exactly as a native library's exports. Booleans are 32-bit integers, strings
/// zero-terminated UTF-8. Each export catches everything: a failure is a log line and a default answer.
/// </summary>
internal static unsafe class EngineExports
{
    /// <summary>
    /// Volatile lets a thread that calls an export see the engine that another thread has just put
    /// here in Replace. It covers the reference alone and does not serialise calls into the engine.
    /// </summary>
    private static volatile MatchEngine _engine = new();

    /// <summary>
    /// Read this again for each use: a reference kept across Replace points to a disposed engine.
    /// </summary>
    public static MatchEngine Engine => _engine;

    /// <summary>A fresh engine in place of the current one (test isolation); open files of the old one are closed.</summary>
    public static void Replace()
    {
        var old = _engine;
        // The new engine is published before the old one is disposed, so an export that reads the
        // field from here on does not pick up the disposed one. If the constructor throws, the old
        // engine stays in place, undisposed.
        _engine = new MatchEngine();
        old.Dispose();
    }

    /// <summary>
    /// The type list in each cast gives the parameters and then the return type: uaa_read takes
    /// nint, byte*, int and int and returns int. The compiler checks it against the function here,
    /// but the cast to nint then drops it, so a caller must use the identical signature. No
    /// delegate is involved, hence nothing has to be kept alive for the garbage collector. A new
    /// export needs both its function and a row here; names are matched by exact case.
    /// </summary>
    public static IReadOnlyDictionary<string, nint> Table { get; } = new Dictionary<string, nint>(StringComparer.Ordinal)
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
        ["SetTouchBallVector"] = (nint)(delegate* unmanaged[Cdecl]<int, int, NativeVec3, float, float, float, int>)&SetTouchBallVector,
        ["StartRewind"] = (nint)(delegate* unmanaged[Cdecl]<int, int>)&StartRewind,
        ["PushReviewClips"] = (nint)(delegate* unmanaged[Cdecl]<void>)&PushReviewClips,
        ["ClearReviewClips"] = (nint)(delegate* unmanaged[Cdecl]<void>)&ClearReviewClips,
        ["ApplyNextReviewClip"] = (nint)(delegate* unmanaged[Cdecl]<void>)&ApplyNextReviewClip,
        ["TrophyActivityContinuousShotNext"] = (nint)(delegate* unmanaged[Cdecl]<NativeVec3, NativeVec3, void>)&TrophyActivityContinuousShotNext,
        ["SetPassToPointModeState"] = (nint)(delegate* unmanaged[Cdecl]<int, void>)&SetPassToPointModeState,
        ["GetShotPlayerId"] = (nint)(delegate* unmanaged[Cdecl]<int>)&GetShotPlayerId,
        ["GetAssistPlayerId"] = (nint)(delegate* unmanaged[Cdecl]<int>)&GetAssistPlayerId,
        ["GetBallVelocity"] = (nint)(delegate* unmanaged[Cdecl]<NativeVec3>)&GetBallVelocity,
        ["GetPassStopLengthPrediction"] = (nint)(delegate* unmanaged[Cdecl]<NativeVec3, float, float>)&GetPassStopLengthPrediction,
        ["SetTouchBallVector2"] = (nint)(delegate* unmanaged[Cdecl]<NativeVec3, int>)&SetTouchBallVector2,
        ["PreviewLvConfigSetPiece"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, int>)&PreviewLvConfigSetPiece,
        ["GetBallPrediction"] = (nint)(delegate* unmanaged[Cdecl]<int, NativeVec3>)&GetBallPrediction,
        ["GetPlayerPosition"] = (nint)(delegate* unmanaged[Cdecl]<int, NativeVec3>)&GetPlayerPosition,
        ["SetBallVelocity"] = (nint)(delegate* unmanaged[Cdecl]<NativeVec3, void>)&SetBallVelocity,
        ["SetBallPosition"] = (nint)(delegate* unmanaged[Cdecl]<NativeVec3, void>)&SetBallPosition,
        ["UpdateBallFromOutsideEngine"] = (nint)(delegate* unmanaged[Cdecl]<NativeVec3, NativeVec3, void>)&UpdateBallFromOutsideEngine,
        ["ReloadGlobalConfig"] = (nint)(delegate* unmanaged[Cdecl]<void>)&ReloadGlobalConfig,
        ["uaa_open"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, nint>)&uaa_open,
        ["uaa_get_length"] = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&uaa_get_length,
        ["uaa_read"] = (nint)(delegate* unmanaged[Cdecl]<nint, byte*, int, int, int>)&uaa_read,
        ["uaa_seek"] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, long>)&uaa_seek,
        ["uaa_close"] = (nint)(delegate* unmanaged[Cdecl]<nint, void>)&uaa_close,
    };

    /// <summary>
    /// Copies the components in order, with no axis swap, scaling or check for NaN, so the engine
    /// receives the vector just as the caller gave it.
    /// </summary>
    private static Vector3 V(NativeVec3 v) => new(v.x, v.y, v.z);

    private static NativeVec3 N(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// A null pointer stays null, distinct from an empty string. Otherwise the bytes are read up to
    /// the first zero and copied into a managed string, so the caller's buffer must be terminated
    /// but need not outlive the call.
    /// </summary>
    private static string? Text(byte* text) => text == null ? null : Marshal.PtrToStringUTF8((nint)text);

    /// <summary>
    /// The attribute makes the method callable through its function pointer only, not from C# code,
    /// and allows only blittable parameters; that is why flags travel as int and strings as byte*.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CallToLoad()
    {
        // Report runs in the catch block, outside the try, so it has to deal with its own
        // failures.
        try { return _engine.CallToLoad(); }
        catch (Exception ex) { _engine.Report(nameof(CallToLoad), ex); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OrrinManualPluginLoad(ulong interfacePtr)
    {
        // The value has the same 64-bit type that GetOrrinInterfacePtr returns. As in the other
        // void exports, a failure shows only in the report, since the caller gets no result.
        try { _engine.PluginLoad(interfacePtr); }
        catch (Exception ex) { _engine.Report(nameof(OrrinManualPluginLoad), ex); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void InitLogDelegate(nint callback)
    {
        // The callback arrives as a bare address, so nothing here can check its signature.
        try { _engine.SetLogCallback(callback); }
        catch (Exception ex) { _engine.Report(nameof(InitLogDelegate), ex); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void InitMessageDelegate(nint callback)
    {
        try { _engine.SetMessageCallback(callback); }
        catch (Exception ex) { _engine.Report(nameof(InitMessageDelegate), ex); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int InitEngineEnv()
    {
        try { return _engine.InitEnvironment(); }
        catch (Exception ex) { _engine.Report(nameof(InitEngineEnv), ex); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void SetRenderInfoPtr(float* prt, float* dprt)
    {
        // The two pointers are passed on without a length, so the size of the memory behind them
        // cannot be checked at this point; the caller owns it.
        try { _engine.SetRenderTarget(prt, dprt); }
        catch (Exception ex) { _engine.Report(nameof(SetRenderInfoPtr), ex); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ResetEngine(byte* lvPath, int index, int firstTimeInitLevel, int debugMovement)
    {
        // Any non-zero flag counts as true, so 1, 2 and -1 mean the same. A null path reaches the
        // engine as null.
        try { return _engine.Reset(Text(lvPath), index, firstTimeInitLevel != 0, debugMovement != 0); }
        catch (Exception ex) { _engine.Report(nameof(ResetEngine), ex); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnPreStartLevel()
    {
        try { _engine.PreStartLevel(); }
        catch (Exception ex) { _engine.Report(nameof(OnPreStartLevel), ex); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int StepEngine()
    {
        try { return _engine.Step(); }
        catch (Exception ex) { _engine.Report(nameof(StepEngine), ex); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int StopEngine()
    {
        try { return _engine.Stop(); }
        catch (Exception ex) { _engine.Report(nameof(StopEngine), ex); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int SetTouchBallVector(int player, int shot, NativeVec3 dir, float power, float side, float sideRotateDirRadius)
    {
        // Power and both side values go through unclamped; a limit such as Tuning.MaxKickPower can
        // only be applied further in.
        try { return _engine.Kick(player, shot != 0, V(dir), power, side, sideRotateDirRadius); }
        catch (Exception ex) { _engine.Report(nameof(SetTouchBallVector), ex); return 0; }
    }

    /// <summary>
    /// The engine's true becomes 1, which is also the answer after an exception, so the result
    /// alone does not tell a finished rewind from a failed one.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int StartRewind(int rType)
    {
        // A failure answers "done" so that the game's rewind loop does not spin for ever.
        try { return _engine.Rewind(rType) ? 1 : 0; }
        catch (Exception ex) { _engine.Report(nameof(StartRewind), ex); return 1; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void PushReviewClips()
    {
        try { _engine.PushClips(); }
        catch (Exception ex) { _engine.Report(nameof(PushReviewClips), ex); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void ClearReviewClips()
    {
        try { _engine.ClearClips(); }
        catch (Exception ex) { _engine.Report(nameof(ClearReviewClips), ex); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void ApplyNextReviewClip()
    {
        try { _engine.NextClip(); }
        catch (Exception ex) { _engine.Report(nameof(ApplyNextReviewClip), ex); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void TrophyActivityContinuousShotNext(NativeVec3 from, NativeVec3 dir)
    {
        // The position comes first and the direction second, the reverse of
        // UpdateBallFromOutsideEngine, where the velocity leads.
        try { _engine.Serve(V(from), V(dir)); }
        catch (Exception ex) { _engine.Report(nameof(TrophyActivityContinuousShotNext), ex); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void SetPassToPointModeState(int state)
    {
        try { _engine.SetPassToPointState(state); }
        catch (Exception ex) { _engine.Report(nameof(SetPassToPointModeState), ex); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetShotPlayerId()
    {
        // Failure answers -1 because 0 is a real player id, the first of the user's side; -1 is
        // also what PitchSetup.Build stores for "no player".
        try { return _engine.ShotPlayer(); }
        catch (Exception ex) { _engine.Report(nameof(GetShotPlayerId), ex); return -1; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetAssistPlayerId()
    {
        // The same rule as for the shot player: -1 on failure, since 0 would name a player.
        try { return _engine.AssistPlayer(); }
        catch (Exception ex) { _engine.Report(nameof(GetAssistPlayerId), ex); return -1; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static NativeVec3 GetBallVelocity()
    {
        // The default is the zero vector, which a caller cannot tell from a ball at rest.
        try { return N(_engine.BallVelocity()); }
        catch (Exception ex) { _engine.Report(nameof(GetBallVelocity), ex); return default; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static float GetPassStopLengthPrediction(NativeVec3 dir, float power)
    {
        try { return _engine.PassStopLength(V(dir), power); }
        catch (Exception ex) { _engine.Report(nameof(GetPassStopLengthPrediction), ex); return 0f; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int SetTouchBallVector2(NativeVec3 dir)
    {
        // The vector is the only input: unlike SetTouchBallVector, no player, shot flag, power or
        // side is given.
        try { return _engine.KickByVector(V(dir)); }
        catch (Exception ex) { _engine.Report(nameof(SetTouchBallVector2), ex); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int PreviewLvConfigSetPiece(byte* lvPath, int index)
    {
        try { return _engine.PreviewPiece(Text(lvPath), index); }
        catch (Exception ex) { _engine.Report(nameof(PreviewLvConfigSetPiece), ex); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static NativeVec3 GetBallPrediction(int ms)
    {
        // The number is passed on as it comes, zero and negative values included. After a failure
        // the zero vector reads as the centre spot at ground level.
        try { return N(_engine.BallPrediction(ms)); }
        catch (Exception ex) { _engine.Report(nameof(GetBallPrediction), ex); return default; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static NativeVec3 GetPlayerPosition(int stableId)
    {
        // The id is not range-checked here; SimState numbers the players 0 to 21. A failure
        // answers the zero vector, which is also a real place on the pitch.
        try { return N(_engine.PlayerPosition(stableId)); }
        catch (Exception ex) { _engine.Report(nameof(GetPlayerPosition), ex); return default; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void SetBallVelocity(NativeVec3 target)
    {
        // SetBall takes the velocity first and the position second, and null marks the one that is
        // not given. A zero vector would not do for that, as it is a real position.
        try { _engine.SetBall(V(target), null); }
        catch (Exception ex) { _engine.Report(nameof(SetBallVelocity), ex); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void SetBallPosition(NativeVec3 target)
    {
        // Both parameters accept a vector, so the compiler would not notice if null and the
        // position were swapped.
        try { _engine.SetBall(null, V(target)); }
        catch (Exception ex) { _engine.Report(nameof(SetBallPosition), ex); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void UpdateBallFromOutsideEngine(NativeVec3 v, NativeVec3 p)
    {
        try { _engine.SetBall(V(v), V(p)); }
        catch (Exception ex) { _engine.Report(nameof(UpdateBallFromOutsideEngine), ex); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void ReloadGlobalConfig()
    {
        try { _engine.ReloadGlobalConfig(); }
        catch (Exception ex) { _engine.Report(nameof(ReloadGlobalConfig), ex); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static nint uaa_open(byte* path, int mode)
    {
        // The handle returned is what the other uaa_ functions take as asset, and 0 is the answer
        // on failure. It belongs to the engine that opened it, so it should not be used after
        // Replace.
        try { return _engine.AssetOpen(Text(path), mode); }
        catch (Exception ex) { _engine.Report(nameof(uaa_open), ex); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int uaa_get_length(nint asset)
    {
        // A failure answers 0, the same as an asset of no length.
        try { return _engine.AssetLength(asset); }
        catch (Exception ex) { _engine.Report(nameof(uaa_get_length), ex); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int uaa_read(nint asset, byte* buf, int offset, int count)
    {
        // Offset and count are passed on unchecked with a raw pointer, so the caller must provide
        // enough room in buf. A failure answers 0, which a loop that reads until 0 takes as the
        // end.
        try { return _engine.AssetRead(asset, buf, offset, count); }
        catch (Exception ex) { _engine.Report(nameof(uaa_read), ex); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static long uaa_seek(nint asset, int offset, int where)
    {
        // Failure is -1 here, because 0 is a valid position at the start of the asset.
        try { return _engine.AssetSeek(asset, offset, where); }
        catch (Exception ex) { _engine.Report(nameof(uaa_seek), ex); return -1; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void uaa_close(nint asset)
    {
        try { _engine.AssetClose(asset); }
        catch (Exception ex) { _engine.Report(nameof(uaa_close), ex); }
    }
}

/// <summary>The module "BindDll": the host's native-interface pointer, handed to the engine at start-up.</summary>
internal static unsafe class BindDllExports
{
    // A block of our own that stands for the host's interface table; it lives for the process.
    private static readonly nint InterfaceBlock = (nint)NativeMemory.AllocZeroed(64);

    public static IReadOnlyDictionary<string, nint> Table { get; } = new Dictionary<string, nint>(StringComparer.Ordinal)
    {
        ["GetOrrinInterfacePtr"] = (nint)(delegate* unmanaged[Cdecl]<ulong>)&GetOrrinInterfacePtr,
    };

    /// <summary>
    /// Each call gives the same address, since the block is allocated once. Fetching this function
    /// through Table runs the static initialisers first, so the block exists before the first call.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static ulong GetOrrinInterfacePtr() => (ulong)InterfaceBlock;
}

/// <summary>A registered in-process module: exports by exact name.</summary>
internal sealed class ExportTable(IReadOnlyDictionary<string, nint> exports) : INativeModule
{
    /// <summary>
    /// An unknown name gives false and address 0 rather than an exception, but a null name makes
    /// the dictionary throw. Case matters as the dictionary's comparer decides; with the ordinal
    /// tables above, "stepengine" does not find "StepEngine".
    /// </summary>
    public bool TryGetExport(string name, out nint address) => exports.TryGetValue(name, out address);
}
