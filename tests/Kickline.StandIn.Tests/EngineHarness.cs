/*
 * Calls the engine through its exported C functions and collects what it sends back. The
 * constructor resets the engine, prepares the reply and the render buffer, resolves the exports
 * and, unless told otherwise, performs the start-up calls. Tests then use the small wrappers,
 * which turn managed strings and vectors into the shapes the exports take. Messages and log lines
 * arrive in static callbacks and wait in static lists under one lock until they are read, which is
 * why a harness must be disposed before the next is made. Disposal resets the engine before it
 * frees the memory the engine was given.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using EngineMessage;
using Google.Protobuf;
using Kickline.Platform;
using ProtoCommon;

namespace Kickline.StandIn.Tests;

/// <summary>The game's side of the boundary, layout for layout: three floats by value.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct Vec3Arg
{
    public float x, y, z;

    public Vec3Arg(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>
    /// Lets the wrappers hand a Vector3 straight to a function pointer that takes this struct.
    /// </summary>
    public static implicit operator Vec3Arg(Vector3 v) => new(v.X, v.Y, v.Z);

    public Vector3 ToVector3() => new(x, y, z);
}

/// <summary>The message callback's reply, as the game returns it.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ReplyArg
{
    /// <summary>
    /// A null pointer with size 0, the default value, means no answer. The memory stays owned by
    /// the harness, so the receiver must not free it.
    /// </summary>
    public nint pointer;
    public ulong size;
}

/// <summary>One message the engine sent, with the thread it came on and the ball as the buffer showed it then.</summary>
internal sealed record Sent(int Module, byte[] Payload, int ThreadId, Vector3 BallInBuffer)
{
    /// <summary>
    /// These properties parse the same bytes as different types and don't check Module, so the
    /// caller has to pick the right one. The tests use Int for modules 2 and 9, Bool for 14, Touch
    /// for 0 and 16, PlayerTouch for 10, OnTouch for 15 and FrameHit for 11 and 12.
    /// </summary>
    public int Int => IntMessage.Parser.ParseFrom(Payload).Content;
    public bool Bool => BoolMessage.Parser.ParseFrom(Payload).Content;
    public MessageTouchBallStart Touch => MessageTouchBallStart.Parser.ParseFrom(Payload);
    public MessagePlayerTouchBall PlayerTouch => MessagePlayerTouchBall.Parser.ParseFrom(Payload);
    public MessageOnTouchBall OnTouch => MessageOnTouchBall.Parser.ParseFrom(Payload);
    public MessageBallHitGoalPost FrameHit => MessageBallHitGoalPost.Parser.ParseFrom(Payload);
}

/// <summary>
/// Drives the stand-in exactly as the game does: every export resolved by name through the module
/// resolver and called through an unmanaged C function pointer, with [UnmanagedCallersOnly] callbacks
/// that record what arrives. One harness at a time (the callbacks are static); tests run one at a time.
/// </summary>
internal sealed unsafe class EngineHarness : IDisposable
{
    public const int RenderFloats = 1306;

    /// <summary>
    /// Guards the lists, the reply and the count, since a callback may arrive on another thread
    /// than the test's. It is not held while an export is called, so a callback from such a thread
    /// can't deadlock with the test.
    /// </summary>
    private static readonly object Gate = new();
    private static readonly List<Sent> Received = new();
    private static readonly List<string> LogLines = new();
    /// <summary>
    /// Native memory, because its address is given out and must not move. It lives until Dispose or
    /// the next constructor calls FreeReply.
    /// </summary>
    private static byte* _reply;
    private static int _replyLength;
    /// <summary>
    /// The static callbacks can't reach the instance's Render, so they use this copy of its
    /// address. It is null after Dispose.
    /// </summary>
    private static float* _renderForMessages;
    private static int _quietCount;

    public float* Render { get; }
    public string? DataFolder { get; }

    /// <summary>
    /// Each signature has to match its export exactly in argument order, types and calling
    /// convention. The casts in the constructor check nothing, so a mismatch would show up only as
    /// corrupt values or a crash.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<int> CallToLoad;
    public readonly delegate* unmanaged[Cdecl]<ulong, void> OrrinManualPluginLoad;
    public readonly delegate* unmanaged[Cdecl]<nint, void> InitLogDelegate;
    public readonly delegate* unmanaged[Cdecl]<nint, void> InitMessageDelegate;
    public readonly delegate* unmanaged[Cdecl]<int> InitEngineEnv;
    public readonly delegate* unmanaged[Cdecl]<float*, float*, void> SetRenderInfoPtr;
    public readonly delegate* unmanaged[Cdecl]<byte*, int, int, int, int> ResetEngine;
    public readonly delegate* unmanaged[Cdecl]<void> OnPreStartLevel;
    public readonly delegate* unmanaged[Cdecl]<int> StepEngine;
    public readonly delegate* unmanaged[Cdecl]<int> StopEngine;
    public readonly delegate* unmanaged[Cdecl]<int, int, Vec3Arg, float, float, float, int> SetTouchBallVector;
    public readonly delegate* unmanaged[Cdecl]<int, int> StartRewind;
    public readonly delegate* unmanaged[Cdecl]<void> PushReviewClips;
    public readonly delegate* unmanaged[Cdecl]<void> ClearReviewClips;
    public readonly delegate* unmanaged[Cdecl]<void> ApplyNextReviewClip;
    public readonly delegate* unmanaged[Cdecl]<Vec3Arg, Vec3Arg, void> TrophyActivityContinuousShotNext;
    public readonly delegate* unmanaged[Cdecl]<int, void> SetPassToPointModeState;
    public readonly delegate* unmanaged[Cdecl]<int> GetShotPlayerId;
    public readonly delegate* unmanaged[Cdecl]<int> GetAssistPlayerId;
    public readonly delegate* unmanaged[Cdecl]<Vec3Arg> GetBallVelocity;
    public readonly delegate* unmanaged[Cdecl]<Vec3Arg, float, float> GetPassStopLengthPrediction;
    public readonly delegate* unmanaged[Cdecl]<int, Vec3Arg> GetPlayerPosition;
    public readonly delegate* unmanaged[Cdecl]<byte*, int, nint> UaaOpen;
    public readonly delegate* unmanaged[Cdecl]<nint, int> UaaGetLength;
    public readonly delegate* unmanaged[Cdecl]<nint, byte*, int, int, int> UaaRead;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, long> UaaSeek;
    public readonly delegate* unmanaged[Cdecl]<nint, void> UaaClose;

    /// <param name="dataFolder">What the game answers to the data-folder request; null answers nothing.</param>
    /// <param name="quiet">Count messages without recording them (nothing is allocated per message).</param>
    /// <param name="init">Run the game's engine set-up: callbacks, environment, render buffer.</param>
    public EngineHarness(string? dataFolder, bool quiet = false, bool init = true)
    {
        StandInModules.RegisterAll();
        // Resetting before the lists are cleared means that anything sent or logged during the
        // reset doesn't leak into the new test.
        StandInModules.ResetEngine();
        lock (Gate)
        {
            Received.Clear();
            LogLines.Clear();
            _quietCount = 0;
            FreeReply();
            if (dataFolder is not null)
            {
                // The folder is answered with a trailing slash, wrapped in a serialized
                // StringMessage rather than as bare text.
                var bytes = new StringMessage { Content = dataFolder + "/" }.ToByteArray();
                _reply = (byte*)NativeMemory.Alloc((nuint)Math.Max(bytes.Length, 1));
                bytes.CopyTo(new Span<byte>(_reply, bytes.Length));
                _replyLength = bytes.Length;
            }
        }
        DataFolder = dataFolder;
        // 1306 floats of 4 bytes make 5224 bytes. Native memory keeps the address fixed while the
        // engine holds it, and zeroing gives defined values before the first write.
        Render = (float*)NativeMemory.AllocZeroed(RenderFloats * sizeof(float));
        _renderForMessages = Render;

        CallToLoad = (delegate* unmanaged[Cdecl]<int>)Export("CallToLoad");
        OrrinManualPluginLoad = (delegate* unmanaged[Cdecl]<ulong, void>)Export("OrrinManualPluginLoad");
        InitLogDelegate = (delegate* unmanaged[Cdecl]<nint, void>)Export("InitLogDelegate");
        InitMessageDelegate = (delegate* unmanaged[Cdecl]<nint, void>)Export("InitMessageDelegate");
        InitEngineEnv = (delegate* unmanaged[Cdecl]<int>)Export("InitEngineEnv");
        SetRenderInfoPtr = (delegate* unmanaged[Cdecl]<float*, float*, void>)Export("SetRenderInfoPtr");
        ResetEngine = (delegate* unmanaged[Cdecl]<byte*, int, int, int, int>)Export("ResetEngine");
        OnPreStartLevel = (delegate* unmanaged[Cdecl]<void>)Export("OnPreStartLevel");
        StepEngine = (delegate* unmanaged[Cdecl]<int>)Export("StepEngine");
        StopEngine = (delegate* unmanaged[Cdecl]<int>)Export("StopEngine");
        SetTouchBallVector = (delegate* unmanaged[Cdecl]<int, int, Vec3Arg, float, float, float, int>)Export("SetTouchBallVector");
        StartRewind = (delegate* unmanaged[Cdecl]<int, int>)Export("StartRewind");
        PushReviewClips = (delegate* unmanaged[Cdecl]<void>)Export("PushReviewClips");
        ClearReviewClips = (delegate* unmanaged[Cdecl]<void>)Export("ClearReviewClips");
        ApplyNextReviewClip = (delegate* unmanaged[Cdecl]<void>)Export("ApplyNextReviewClip");
        TrophyActivityContinuousShotNext = (delegate* unmanaged[Cdecl]<Vec3Arg, Vec3Arg, void>)Export("TrophyActivityContinuousShotNext");
        SetPassToPointModeState = (delegate* unmanaged[Cdecl]<int, void>)Export("SetPassToPointModeState");
        GetShotPlayerId = (delegate* unmanaged[Cdecl]<int>)Export("GetShotPlayerId");
        GetAssistPlayerId = (delegate* unmanaged[Cdecl]<int>)Export("GetAssistPlayerId");
        GetBallVelocity = (delegate* unmanaged[Cdecl]<Vec3Arg>)Export("GetBallVelocity");
        GetPassStopLengthPrediction = (delegate* unmanaged[Cdecl]<Vec3Arg, float, float>)Export("GetPassStopLengthPrediction");
        GetPlayerPosition = (delegate* unmanaged[Cdecl]<int, Vec3Arg>)Export("GetPlayerPosition");
        UaaOpen = (delegate* unmanaged[Cdecl]<byte*, int, nint>)Export("uaa_open");
        UaaGetLength = (delegate* unmanaged[Cdecl]<nint, int>)Export("uaa_get_length");
        UaaRead = (delegate* unmanaged[Cdecl]<nint, byte*, int, int, int>)Export("uaa_read");
        UaaSeek = (delegate* unmanaged[Cdecl]<nint, int, int, long>)Export("uaa_seek");
        UaaClose = (delegate* unmanaged[Cdecl]<nint, void>)Export("uaa_close");

        // Without init no callback is installed and the engine doesn't get the render buffer. A
        // test that wants either must make the calls below itself, through the function pointers.
        if (!init) return;
        CallToLoad();
        // The log callback goes in first and both callbacks precede InitEngineEnv, so whatever the
        // later calls log or send is recorded.
        InitLogDelegate((nint)(delegate* unmanaged[Cdecl]<byte*, int, void>)&OnLog);
        InitMessageDelegate(quiet
            ? (nint)(delegate* unmanaged[Cdecl]<int, byte*, int, ReplyArg>)&OnMessageQuiet
            : (nint)(delegate* unmanaged[Cdecl]<int, byte*, int, ReplyArg>)&OnMessage);
        InitEngineEnv();
        SetRenderInfoPtr(Render, null);
    }

    /// <summary>
    /// Looks the export up by its exact name, so a changed name has to be changed in the
    /// constructor's string too.
    /// </summary>
    public static nint Export(string name) => NativeModules.Resolve(StandInModules.EngineModule, name);

    // ----- calls -----

    public int Reset(string level, int piece, bool firstTime = true)
    {
        // Only a pointer crosses the boundary, with no length, so the terminating zero marks the
        // end: "1" becomes the bytes 49 and 0. The array is pinned just for the duration of the
        // call.
        var bytes = Encoding.UTF8.GetBytes(level + "\0");
        fixed (byte* p = bytes) return ResetEngine(p, piece, firstTime ? 1 : 0, 0);
    }

    public void Step(int count = 1)
    {
        for (int i = 0; i < count; i++) StepEngine();
    }

    /// <summary>Steps until a message of <paramref name="module"/> has arrived; false when it never came.</summary>
    public bool StepUntil(int module, int maxSteps = 2000)
    {
        // Steps before it looks, so at least one step runs. The scan covers everything not yet
        // taken, so an older message of the same module also counts; call Take first when only new
        // ones matter. Nothing is removed, and the caller can still take the whole sequence.
        for (int i = 0; i < maxSteps; i++)
        {
            StepEngine();
            lock (Gate)
            {
                foreach (var m in Received)
                {
                    if (m.Module == module) return true;
                }
            }
        }
        return false;
    }

    public int Kick(int player, bool shot, Vector3 direction, float power, float side = 0f, float spinRadius = 0f) =>
        SetTouchBallVector(player, shot ? 1 : 0, direction, power, side, spinRadius);

    /// <summary>
    /// Folds the engine's integer answer into a bool: any value but 0 is true.
    /// </summary>
    public bool Rewind() => StartRewind(0) != 0;

    public Vector3 BallVelocity() => GetBallVelocity().ToVector3();

    public int ShotPlayer() => GetShotPlayerId();

    public int AssistPlayer() => GetAssistPlayerId();

    public float StopLength(Vector3 direction, float power) => GetPassStopLengthPrediction(direction, power);

    public void Serve(Vector3 from, Vector3 velocity) => TrophyActivityContinuousShotNext(from, velocity);

    public void PassToPoint(int state) => SetPassToPointModeState(state);

    public void PushClips() => PushReviewClips();

    public void ClearClips() => ClearReviewClips();

    public void NextClip() => ApplyNextReviewClip();

    /// <summary>
    /// The last float of the buffer, at index RenderFloats - 1.
    /// </summary>
    public float NetFlag => Render[1305];

    public Vector3 PlayerPosition(int stableId) => GetPlayerPosition(stableId).ToVector3();

    public nint Open(string path)
    {
        var bytes = Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = bytes) return UaaOpen(p, 2);
    }

    // ----- what came back -----

    public float[] Buffer() => new ReadOnlySpan<float>(Render, RenderFloats).ToArray();

    /// <summary>
    /// Reads the live buffer, so the value changes with later steps. Keep a copy to compare
    /// positions over time.
    /// </summary>
    public Vector3 BallInBuffer => new(Render[0], Render[1], Render[2]);

    public Vector3 PlayerInBuffer(int stableId)
    {
        // Seven floats come before the players and each player takes 59, so id 9 starts at 538 and
        // id 11, the first opponent, at 656. Ids run from 0 to 21; the block of 21 ends at 1304,
        // just before the net flag. The pointer has no bounds check, so the id must stay in that
        // range.
        int b = 7 + 59 * stableId;
        return new Vector3(Render[b], Render[b + 1], Render[b + 2]);
    }

    /// <summary>The messages received since the last call, oldest first.</summary>
    public List<Sent> Take()
    {
        lock (Gate)
        {
            // Copying and clearing under one lock means a message that arrives in between is
            // neither lost nor returned twice.
            var list = new List<Sent>(Received);
            Received.Clear();
            return list;
        }
    }

    public static int[] Modules(List<Sent> messages)
    {
        var modules = new int[messages.Count];
        for (int i = 0; i < modules.Length; i++) modules[i] = messages[i].Module;
        return modules;
    }

    public int[] TakeModules() => Modules(Take());

    public List<string> Logs()
    {
        // Unlike Take, this returns a copy and clears nothing, so lines pile up over the harness's
        // life and a count covers everything since it was built.
        lock (Gate) return new List<string>(LogLines);
    }

    public static int QuietCount
    {
        // Rises only in a harness built with quiet, and starts again from 0 in each constructor.
        get { lock (Gate) return _quietCount; }
    }

    public void Dispose()
    {
        lock (Gate)
        {
            // Freeing the reply and clearing the buffer address under the lock keeps a callback
            // from seeing freed memory. During the reset below, a request gets an empty answer and
            // a recorded ball is zero.
            FreeReply();
            _renderForMessages = null;
        }
        // The engine keeps the render buffer's address: give it a fresh engine before the buffer goes.
        StandInModules.ResetEngine();
        NativeMemory.Free(Render);
    }

    private static void FreeReply()
    {
        // Call with Gate held, since callbacks read these fields. Nulling the pointer afterwards
        // makes a repeated call harmless.
        if (_reply != null) NativeMemory.Free(_reply);
        _reply = null;
        _replyLength = 0;
    }

    /// <summary>
    /// A method marked this way can't be called from managed code; only its address is used. An
    /// exception that escapes it would end the process, so the body stays small.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(byte* message, int length)
    {
        string line = Encoding.UTF8.GetString(message, length);
        lock (Gate) LogLines.Add(line);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static ReplyArg OnMessage(int module, byte* message, int length)
    {
        // The bytes are copied so that the record doesn't depend on the sender's memory. With
        // length 0 the pointer isn't touched.
        var payload = length == 0 ? Array.Empty<byte>() : new ReadOnlySpan<byte>(message, length).ToArray();
        lock (Gate)
        {
            // The ball is noted now because later steps overwrite the buffer before a test gets to
            // look at the message.
            var ball = _renderForMessages == null ? Vector3.Zero : new Vector3(_renderForMessages[0], _renderForMessages[1], _renderForMessages[2]);
            Received.Add(new Sent(module, payload, Environment.CurrentManagedThreadId, ball));
            // Only module 1, the data-folder request, gets an answer, and only when a folder was
            // given. All else receives the empty reply.
            return module == 1 && _reply != null ? new ReplyArg { pointer = (nint)_reply, size = (ulong)_replyLength } : default;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static ReplyArg OnMessageQuiet(int module, byte* message, int length)
    {
        lock (Gate)
        {
            // Counts without copying the payload, yet answers module 1 like OnMessage, so the
            // engine still finds its data folder.
            _quietCount++;
            return module == 1 && _reply != null ? new ReplyArg { pointer = (nint)_reply, size = (ulong)_replyLength } : default;
        }
    }
}
