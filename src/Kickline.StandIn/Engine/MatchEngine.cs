/*
 * Runs a football set piece as a state machine: Reset builds a piece into _state, Step moves it on
 * by phase, and kicks, serves and pass-to-point stages change ball and phase between steps. Reset
 * or PreviewPiece has to come first, since a new or stopped engine is Idle and Step then returns
 * 0. Results leave through WriteRender, which fills the caller's float buffer, and through
 * MessageChannel, which calls the caller's callbacks. Simulated steps are also recorded, and
 * during a replay or rewind the position and velocity queries read a stored frame instead of the
 * live state.
 */
using System.Numerics;
using Kickline.Platform;
using Kickline.StandIn.Native;

namespace Kickline.StandIn.Engine;

/// <summary>
/// The stand-in match engine behind the "DidereDovar" exports. Every entry point takes the one lock of the
/// instance, so the main thread's queries and rewind steps never see a step half done, and the callbacks
/// go out only on the thread that is inside the engine at the time. A call that arrives from inside one of
/// those callbacks is refused with a log line rather than run over a state that is being changed.
/// </summary>
internal sealed unsafe partial class MatchEngine
{
    /// <summary>
    /// A C# lock lets the thread that holds it enter again, so it does not stop a callback from
    /// calling back in; Reentered covers that case.
    /// </summary>
    private readonly object _gate = new();
    private readonly MessageChannel _channel = new();
    private readonly float[] _scratch = new float[RenderWriter.FloatCount];
    /// <summary>
    /// Memory owned by the caller, with room for RenderWriter.FloatCount floats; null turns drawing
    /// off.
    /// </summary>
    private float* _render;

    private SimState _state;
    /// <summary>Centre of the pass-to-point target, engine metres.</summary>
    private Vector2 _passTarget;

    /// <summary>Where the continuous-shot shooter waits for each serve: his place behind the piece's ball, engine metres.</summary>
    private Vector2 _shooterSpot;

    /// <summary>
    /// Frame 0 is the piece as Reset set it up, and Step appends one frame per simulated step.
    /// Waiting and holding add none, so frame numbers count play, not calls.
    /// </summary>
    private readonly PieceRecording _recording = new();
    private readonly SimState[] _history = new SimState[Tuning.MaxHistory];
    private readonly int[] _historyMarkers = new int[Tuning.MaxHistory];
    /// <summary>
    /// Reset empties the history by setting this to 0 and leaves the arrays as they are, so entries
    /// from this index on are stale.
    /// </summary>
    private int _historyCount;

    private bool _rewinding;
    /// <summary>
    /// Index into _recording of the frame shown during a rewind; Shown falls back to the live state
    /// when it is out of range.
    /// </summary>
    private int _rewindCursor;
    private int _rewindTarget;
    private int _rewindStride;

    private readonly List<ReviewClip> _clips = new();
    /// <summary>
    /// -1 means no clip is chosen, and Shown then does not use the clips.
    /// </summary>
    private int _clipIndex = -1;
    /// <summary>
    /// Frame within the chosen clip. Shown checks _clipIndex but not this value, so code that moves
    /// it must keep it inside the clip's Frames.
    /// </summary>
    private int _clipCursor;
    private int _clipEvent;
    private bool _replaying;

    public MatchEngine()
    {
        // Building with no piece gives queries that arrive before the first Reset a prepared state
        // to read.
        PitchSetup.Build(ref _state, null);
        _state.Phase = MatchPhase.Idle;
    }

    // ----- set-up -----

    public int CallToLoad() => 1;

    /// <summary>
    /// The pointer is only tested, not kept; a zero one costs a warning and nothing else.
    /// </summary>
    public void PluginLoad(ulong interfacePointer)
    {
        lock (_gate)
        {
            if (Reentered(nameof(PluginLoad))) return;
            if (interfacePointer == 0) _channel.Log("DidereDovar: plugin interface pointer is null", LogType.Warning);
        }
    }

    /// <summary>
    /// A zero callback is allowed and sends log lines to the platform log instead.
    /// </summary>
    public void SetLogCallback(nint callback)
    {
        lock (_gate)
        {
            if (Reentered(nameof(SetLogCallback))) return;
            _channel.SetLogCallback(callback);
        }
    }

    /// <summary>
    /// With a zero callback, messages are dropped without an error and the engine runs on.
    /// </summary>
    public void SetMessageCallback(nint callback)
    {
        lock (_gate)
        {
            if (Reentered(nameof(SetMessageCallback))) return;
            _channel.SetMessageCallback(callback);
        }
    }

    public int InitEnvironment()
    {
        lock (_gate)
        {
            if (Reentered(nameof(InitEnvironment))) return 0;
            _channel.Log("DidereDovar: engine environment ready");
            return 1;
        }
    }

    /// <summary>
    /// The raw address is kept and written to by later calls, so the memory must stay valid and
    /// unmoved until another address or null replaces it. The debug pointer is not used.
    /// </summary>
    public void SetRenderTarget(float* render, float* debug)
    {
        lock (_gate)
        {
            if (Reentered(nameof(SetRenderTarget))) return;
            _render = render;
            if (render == null) _channel.Log("DidereDovar: render buffer address is null; nothing will be drawn", LogType.Warning);
        }
    }

    /// <summary>
    /// Ends a replay or rewind but keeps the live state and its phase, so the next Step carries on
    /// from there.
    /// </summary>
    public void PreStartLevel()
    {
        lock (_gate)
        {
            if (Reentered(nameof(PreStartLevel))) return;
            _rewinding = false;
            _replaying = false;
        }
    }

    /// <summary>
    /// Only the phase changes in the live state, so queries still answer with the last positions
    /// after a stop.
    /// </summary>
    public int Stop()
    {
        lock (_gate)
        {
            if (Reentered(nameof(Stop))) return 0;
            _state.Phase = MatchPhase.Idle;
            _rewinding = false;
            _replaying = false;
            return 1;
        }
    }

    // ----- a piece -----

    public int Reset(string? levelId, int index, bool firstTime, bool debugMovement)
    {
        lock (_gate)
        {
            if (Reentered(nameof(Reset))) return 0;
            _replaying = false;
            _rewinding = false;
            EnsureDataFolder();
            var piece = LoadPiece(levelId, index);
            string? problems = PitchSetup.Build(ref _state, piece);
            // Problems are logged but do not end the reset; play starts from whatever Build
            // produced.
            if (problems is not null) _channel.Log("DidereDovar: piece " + index + " of level " + levelId + ": " + problems, LogType.Warning);

            ref SimState s = ref _state;
            Vector2 ball = new(s.Ball.Position.X, s.Ball.Position.Y);
            int kicker;
            switch (s.Mode)
            {
                case EngineMode.ContinuousShot:
                    kicker = 9;
                    _passTarget = ball;
                    PitchSetup.StandBehind(ref s.Players[kicker], ball, GoalCentre - ball);
                    // Read after StandBehind, which has just moved him to this place.
                    _shooterSpot = s.Players[kicker].Position;
                    s.Phase = MatchPhase.Waiting;
                    break;
                case EngineMode.PassToPoint:
                    kicker = 9;
                    _passTarget = ball;
                    PlacePasser(ref s, 20);
                    PlacePasser(ref s, 9);
                    s.Phase = MatchPhase.Waiting;
                    break;
                default:
                    kicker = PitchSetup.SetKicker(ref s);
                    s.Holder = kicker;
                    // Only X and Y are used here, to place the kicker. The touch message itself
                    // waits for the first Step, so it follows the StateResize and InitCamera
                    // messages sent below.
                    var first = Suggest(ref s, kicker);
                    PitchSetup.StandForTouch(ref s, kicker, new Vector2(first.X, first.Y));
                    s.Phase = MatchPhase.AwaitTouch;
                    break;
            }

            // History and recording restart together. The recording then holds one frame, so the
            // touch sent by the first Step carries frame number 1 - 1 = 0, the starting position.
            _historyCount = 0;
            _recording.Clear();
            _recording.Append(in s);
            _channel.SendInt(Modules.StateResize, 0);
            WriteRender(in s);
            _channel.SendInt(Modules.InitCamera, kicker);
            return 1;
        }
    }

    /// <summary>
    /// Returns 0 when refused or idle, otherwise 1, even if nothing moved. Replay is tested before
    /// rewind, the same precedence as in Shown.
    /// </summary>
    public int Step()
    {
        lock (_gate)
        {
            if (Reentered(nameof(Step))) return 0;
            if (_replaying)
            {
                ReplayStep();
                return 1;
            }
            if (_rewinding) return 1;

            ref SimState s = ref _state;
            switch (s.Phase)
            {
                case MatchPhase.Idle:
                    return 0;
                case MatchPhase.AwaitTouch:
                    // Leaving AwaitTouch here makes the suggestion go out once; later steps find
                    // Holding and only redraw.
                    s.Phase = MatchPhase.Holding;
                    SendTouch(Suggest(ref s, s.Holder), near: true, _recording.FrameCount - 1);
                    WriteRender(in s);
                    return 1;
                case MatchPhase.Waiting:
                case MatchPhase.Holding:
                    WriteRender(in s);
                    return 1;
                default:
                    Simulate();
                    // Appended after Simulate, so the recorded frame is the same state that is
                    // drawn next.
                    _recording.Append(in s);
                    WriteRender(in s);
                    return 1;
            }
        }
    }

    public int Kick(int player, bool shot, Vector3 direction, float power, float side, float spinRadius)
    {
        lock (_gate)
        {
            if (Reentered(nameof(Kick))) return 0;
            return KickCore(player, shot, direction, power, side, spinRadius);
        }
    }

    /// <summary>The bound but unused one-vector kick: a pass by the holder, as strong as the vector is long.</summary>
    public int KickByVector(Vector3 direction)
    {
        lock (_gate)
        {
            if (Reentered(nameof(KickByVector))) return 0;
            int holder = _state.Holder;
            // The vector serves as both direction and power: (3, 4, 0) gives a pass of power 5
            // with no side or spin.
            return KickCore(holder == 20 ? 20 : holder, false, direction, direction.Length(), 0f, 0f);
        }
    }

    public void Serve(Vector3 from, Vector3 velocity)
    {
        lock (_gate)
        {
            if (Reentered(nameof(Serve))) return;
            ref SimState s = ref _state;
            if (s.Mode != EngineMode.ContinuousShot || s.Phase == MatchPhase.Idle)
            {
                _channel.Log("DidereDovar: TrophyActivityContinuousShotNext outside the continuous-shot mode; ignored", LogType.Warning);
                return;
            }
            // One NaN would spread through the ball's later arithmetic and into the recording, so
            // such values are refused before anything is changed.
            if (_replaying || _rewinding || !IsFinite(from) || !IsFinite(velocity))
            {
                _channel.Log("DidereDovar: TrophyActivityContinuousShotNext ignored (replay, rewind or a value that is not a number)", LogType.Warning);
                return;
            }
            // The centre is raised to at least one ball radius, so a serve from height 0 starts
            // resting on the ground, not sunk into it.
            s.Ball.Position = new Vector3(from.X, from.Y, MathF.Max(from.Z, Tuning.BallRadius));
            s.Ball.Velocity = velocity;
            // Spin and curl left from the previous shot would otherwise act on this serve.
            s.Ball.AngularVelocity = Vector3.Zero;
            s.Ball.Curl = 0f;
            Release(ref s, kicker: -1, shot: false);
            s.Receiver = 9;
            WriteRender(in s);
        }
    }

    public void SetPassToPointState(int state)
    {
        lock (_gate)
        {
            if (Reentered(nameof(SetPassToPointState))) return;
            ref SimState s = ref _state;
            if (s.Mode != EngineMode.PassToPoint || s.Phase == MatchPhase.Idle || _replaying || _rewinding)
            {
                _channel.Log("DidereDovar: SetPassToPointModeState(" + state + ") outside the pass-to-point play; ignored", LogType.Warning);
                return;
            }
            // The sign picks the passer, 9 for positive and 20 for negative. Size 1 places him and
            // waits, size 2 gives him the turn, and 0 waits without moving anybody.
            switch (state)
            {
                case 1:
                case -1:
                    PlacePasser(ref s, state > 0 ? 9 : 20);
                    s.Phase = MatchPhase.Waiting;
                    WriteRender(in s);
                    break;
                case 2:
                    // After stage 1 he normally holds the ball already, so going on to stage 2
                    // does not place him a second time.
                    if (s.Holder != 9) PlacePasser(ref s, 9);
                    s.Phase = MatchPhase.Holding;
                    WriteRender(in s);
                    SendTouch(PassToPointTouch(ref s), near: false, _recording.FrameCount - 1);
                    break;
                case -2:
                    if (s.Holder != 20) PlacePasser(ref s, 20);
                    s.Phase = MatchPhase.Holding;
                    WriteRender(in s);
                    // Player 20 gets no suggested touch; the game is only told that it is the
                    // opponent's turn.
                    _channel.SendEmpty(Modules.OpponentTurn);
                    break;
                case 0:
                    s.Phase = MatchPhase.Waiting;
                    break;
                default:
                    _channel.Log("DidereDovar: SetPassToPointModeState(" + state + ") is not a stage (0, ±1, ±2); ignored", LogType.Warning);
                    break;
            }
        }
    }

    // ----- queries -----

    public int ShotPlayer()
    {
        // Queries have no Reentered check, so a callback can use them; on that thread they may
        // read a state that is partly updated.
        lock (_gate) return _state.ShotPlayer;
    }

    public int AssistPlayer()
    {
        lock (_gate) return _state.AssistPlayer;
    }

    public Vector3 BallVelocity()
    {
        lock (_gate) return Shown().Ball.Velocity;
    }

    public float PassStopLength(Vector3 direction, float power)
    {
        lock (_gate) return BallPhysics.PredictStopDistance(direction, power);
    }

    public Vector3 BallPrediction(int milliseconds)
    {
        lock (_gate)
        {
            // The prediction advances a copy, leaving the live state or stored frame as it was. A
            // held ball does not move, so its present position is the answer.
            SimState copy = Shown();
            if (copy.Holder >= 0) return copy.Ball.Position;
            // Times are limited to 0 to 10 seconds, which bounds the work done under the lock:
            // 12,000 ms counts as 10,000, and -5 gives no steps. The cast drops a last partial
            // sub-step.
            int subSteps = (int)(Math.Clamp(milliseconds, 0, 10_000) / 1000.0 / Tuning.SubStepSeconds);
            bool goals = copy.Mode != EngineMode.PassToPoint;
            for (int i = 0; i < subSteps; i++) BallPhysics.SubStep(ref copy, goals);
            return copy.Ball.Position;
        }
    }

    public Vector3 PlayerPosition(int stableId)
    {
        lock (_gate)
        {
            // The id indexes Players directly. A bad one returns zero, which is also a real point
            // on the pitch, so only the log line tells them apart.
            if (stableId < 0 || stableId >= SimState.PlayerCount)
            {
                _channel.Log("DidereDovar: GetPlayerPosition(" + stableId + ") is not a player (0 to 21)", LogType.Warning);
                return Vector3.Zero;
            }
            var p = Shown().Players[stableId].Position;
            return new Vector3(p.X, p.Y, 0f);
        }
    }

    // ----- the bound but unused ball set-ups -----

    public void SetBall(Vector3? velocity, Vector3? position)
    {
        lock (_gate)
        {
            if (Reentered(nameof(SetBall))) return;
            // Both values are checked before either is applied, so a bad one leaves the ball
            // untouched.
            if ((velocity is { } v && !IsFinite(v)) || (position is { } p && !IsFinite(p)) || _replaying || _rewinding)
            {
                _channel.Log("DidereDovar: ball set from outside ignored", LogType.Warning);
                return;
            }
            ref SimState s = ref _state;
            if (position is { } at) s.Ball.Position = new Vector3(at.X, at.Y, MathF.Max(at.Z, Tuning.BallRadius));
            if (velocity is { } vel)
            {
                s.Ball.Velocity = vel;
                // A velocity frees a ball that is held or waiting. A position alone moves it
                // without changing the phase, and an idle engine stays idle.
                if (s.Phase is MatchPhase.Holding or MatchPhase.AwaitTouch or MatchPhase.Waiting) Release(ref s, kicker: -1, shot: false);
            }
        }
    }

    public int PreviewPiece(string? levelId, int index)
    {
        lock (_gate)
        {
            if (Reentered(nameof(PreviewPiece))) return 0;
            EnsureDataFolder();
            var piece = LoadPiece(levelId, index);
            PitchSetup.Build(ref _state, piece);
            // Waiting makes Step redraw without simulating. Unlike Reset, a preview sends no
            // set-up messages and leaves the recording and history alone.
            _state.Phase = MatchPhase.Waiting;
            _replaying = false;
            _rewinding = false;
            WriteRender(in _state);
            // 0 reports that no piece was loaded, though the state built without one has still
            // been drawn.
            return piece is null ? 0 : 1;
        }
    }

    public void ReloadGlobalConfig()
    {
        lock (_gate)
        {
            if (Reentered(nameof(ReloadGlobalConfig))) return;
            _channel.Log("DidereDovar: the tuning is built in; nothing to reload");
        }
    }

    /// <summary>Logs a failure that an export caught; never throws.</summary>
    public void Report(string export, Exception ex)
    {
        try
        {
            // There is no Reentered check, so a failure during a callback is still logged. The
            // lock and the log call both sit inside the try.
            lock (_gate) _channel.Log("DidereDovar: " + export + " failed: " + ex.GetType().Name + ": " + ex.Message, LogType.Error);
        }
        catch
        {
            // Nothing may unwind into the caller's frame; a failing log callback is the caller's own fault.
        }
    }

    // ----- snapshots for the benchmark -----

    internal readonly record struct Snapshot(SimState State, int Frames, int History);

    /// <summary>
    /// Stores the lengths of the recording and history, not their contents, so it is only good
    /// while those first entries remain unchanged; a Reset in between breaks that.
    /// </summary>
    internal Snapshot TakeSnapshot()
    {
        lock (_gate) return new Snapshot(_state, _recording.FrameCount, _historyCount);
    }

    internal void RestoreSnapshot(in Snapshot snapshot)
    {
        lock (_gate)
        {
            _state = snapshot.State;
            // Cuts back to the stored length: taken at 120 frames and restored at 300, the last
            // 180 are dropped. It cannot bring back frames already removed.
            _recording.TruncateTo(snapshot.Frames);
            _historyCount = snapshot.History;
            _rewinding = false;
            _replaying = false;
        }
    }

    // ----- helpers -----

    private bool Reentered(string entry)
    {
        // Must run with the lock held. Other threads wait there until the callback returns, so a
        // depth above 0 here means this same thread is calling from inside one.
        if (_channel.Depth == 0) return false;
        _channel.Log("DidereDovar: " + entry + " called from inside a callback; ignored", LogType.Warning);
        return true;
    }

    /// <summary>What the render buffer shows: a replay frame, a rewind frame or the live state.</summary>
    private ref readonly SimState Shown()
    {
        // The returned reference points into a clip, the recording or _state, so it should be read
        // or copied before the lock is released.
        if (_replaying && _clipIndex >= 0 && _clipIndex < _clips.Count)
            return ref _clips[_clipIndex].Frames[_clipCursor];
        if (_rewinding && _rewindCursor >= 0 && _rewindCursor < _recording.FrameCount)
            return ref _recording.Frame(_rewindCursor);
        return ref _state;
    }

    private void WriteRender(in SimState s)
    {
        if (_render == null) return;
        // The frame is composed in the reused managed array and then copied over in one go, so the
        // caller's buffer is not written piecemeal and nothing is allocated for it here.
        RenderWriter.Write(in s, _scratch);
        _scratch.AsSpan().CopyTo(new Span<float>(_render, RenderWriter.FloatCount));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
