using System.Numerics;
using EngineMessage;
using Kickline.Platform;
using Kickline.StandIn;
using Kickline.Tests;
using OrrinAndroidAsset;

namespace Kickline.Game.Tests.Integration;

/// <summary>
/// The game's engine boundary over the real stand-in engine: the stand-in's modules are registered in place of
/// any test module of the same names, the game binds them afresh by name, and engine work runs on the game's
/// own engine thread. The main thread is driven by hand, one frame at a time; waits for the engine thread are
/// bounded. A presentation that applies the game's render buffer to a ball, and a camera and nets that record
/// what they are asked, stand in for the match scene's presentation.
/// </summary>
public abstract class StandInEngineTest : WorldFixture
{
    /// <summary>A binary fraction, so that the clock adds up exactly.</summary>
    protected const double Step = 1.0 / 64;

    private static readonly TimeSpan EngineWait = TimeSpan.FromSeconds(10);

    protected readonly int MainThread = Environment.CurrentManagedThreadId;
    protected readonly List<(EMatchEvent Event, object?[] Args, int Thread, float Time)> Events = new();
    protected readonly List<string> SceneCalls = new();
    protected readonly SnapshotSpy Spy = new();

    protected MatchEngineUpdateThread EngineThread { get; }
    protected BufferRender Render { get; }
    protected int EngineThreadId { get; private set; }

    /// <param name="phoneAssetManager">
    /// Whether the phone's side answers the asset manager that the data-folder reader hands to the module (the
    /// data folder itself); without it the module reads from the folder that the game names to the engine.
    /// </param>
    protected StandInEngineTest(bool phoneAssetManager = true) : base(Step)
    {
        // The game's own test module registers under the same names: the stand-in takes them over here.
        NativeModules.Unregister(NativeMatchEngine.ModuleName);
        NativeModules.Unregister(NativeMatchEngine.BindModuleName);
        StandInModules.RegisterAll();
        StandInModules.ResetEngine();
        if (phoneAssetManager) AndroidBridge.RegisterClass(NativeLib.HostActivityClass, new PhoneActivity());
        ForgetGameBindings();
        // The app's start-up has run (its engine warm-up is WarmUp below); the match manager's call of it returns at once.
        GlobalInitialization.inited = true;

        EngineThread = MatchEngineUpdateThread.Instance;
        OnEngineThread(() => EngineThreadId = Environment.CurrentManagedThreadId);

        foreach (var value in Enum.GetValues<EMatchEvent>())
        {
            var e = value;
            EventDispatcher.AddListener(e, new Action<object?[]>(args => Events.Add((e, args, Environment.CurrentManagedThreadId, Time.time))));
        }

        Render = new SceneObject("MatchRender").AddComponent<BufferRender>();
        Render.calls = SceneCalls;
        var camera = new SceneObject("MatchCamera").AddComponent<FakeCamera>();
        camera.calls = SceneCalls;
        MatchPresentation.render = Render;
        MatchPresentation.cameraDirector = camera;
        MatchPresentation.reviewCameraDirector = camera;
        MatchPresentation.goalNets = camera;
        StateProcesser.processMembers.Add(Spy);
    }

    public override void Dispose()
    {
        // Nothing of this test may still be running on the engine thread when the next one begins.
        bool idle = TryOnEngineThread(static () => { }, out _);
        StandInModules.ResetEngine();
        NativeModules.Unregister(StandInModules.EngineModule);
        NativeModules.Unregister(StandInModules.BindDllModule);
        AndroidBridge.UnregisterClass(StandInModules.AssetClass);
        AndroidBridge.UnregisterClass(NativeLib.HostActivityClass);
        ForgetGameBindings();
        base.Dispose();
        Assert.True(idle, "the engine thread was still busy when the test ended");
    }

    private static void ForgetGameBindings()
    {
        NativeMatchEngine.ResetBindings();
        NativeLib.ResetForTests();
        EngineMessageDispatcher.ResetForTests();
        StateProcesser.ResetForTests();
        MatchPresentation.ResetForTests();
        GlobalInitialization.prewormEngine = false;
    }

    // ---- the engine thread ----

    /// <summary>Runs the work on the game's engine thread and waits for it within a bound; a failure there fails the test.</summary>
    protected void OnEngineThread(Action work)
    {
        Assert.True(TryOnEngineThread(work, out var failure), "the engine thread did not run the work in time");
        if (failure is not null) throw new Xunit.Sdk.XunitException("the work failed on the engine thread: " + failure);
    }

    private bool TryOnEngineThread(Action work, out Exception? failure)
    {
        Exception? caught = null;
        // Not disposed: after a timed-out wait the engine thread may still set it.
        var done = new ManualResetEventSlim();
        EngineThread.QueueOnEngineUpdateThread(() =>
        {
            try { work(); }
            catch (Exception ex) { caught = ex; }
            finally { done.Set(); }
        });
        bool ran = done.Wait(EngineWait);
        failure = caught;
        return ran;
    }

    /// <summary>
    /// The start-up's warm-up: on the engine thread, with the warm-up flag set around them, the engine's set-up
    /// and its reset of level "1", piece 0.
    /// </summary>
    protected void WarmUp() => OnEngineThread(() =>
    {
        GlobalInitialization.prewormEngine = true;
        try
        {
            NativeMatchEngine.InitEngine();
            NativeMatchEngine.ResetEngine("1", 0, true, false);
        }
        finally
        {
            GlobalInitialization.prewormEngine = false;
        }
    });

    // ---- the match ----

    /// <summary>
    /// A club match of level "1" read from the committed level files, on piece 0, with the touch input in place
    /// (it takes part in the snapshots before its first frame of play, as in the match scene).
    /// </summary>
    protected ClubMatchHandler StartMatch()
    {
        var level = LevelConfigLoader.LoadWithPieces("1");
        Assert.NotNull(level);
        var manager = new SceneObject("MatchManager").AddComponent<MatchManager>();
        var handler = manager.ChangeMatchHandler<ClubMatchHandler>();
        handler.levelId = "1";
        handler.levelProtoConfig = level;
        handler.index = 0;
        handler.isPlaying = true;
        _ = TouchBallHandler.Instance;
        // The handler steps the engine in its frames: not before the test has reset the engine to a piece.
        handler.runEngineStep = false;
        Frames(1);
        handler.runEngineStep = true;
        Assert.True(StateProcesser.processMembers.Contains(TouchBallHandler.Instance));
        return handler;
    }

    /// <summary>
    /// One rendered frame of play: the handler queues the frame's engine steps itself (while it lets the engine
    /// step); the test waits, within a bound, for the engine thread to run them, and the main thread then runs
    /// what the engine queued, as the frame's drain would have had the steps been quicker.
    /// </summary>
    protected void PlayFrame(BasicMatchHandler handler)
    {
        Engine.Frame();
        OnEngineThread(static () => { });
        EngineThread.EnsureAllMainThreadWorkDone();
    }

    /// <summary>Plays frames until an event of that kind has been raised; fails after the bound.</summary>
    protected (EMatchEvent Event, object?[] Args, int Thread, float Time) PlayUntil(BasicMatchHandler handler, EMatchEvent awaited, int maxFrames = 600)
    {
        int seen = Events.Count(e => e.Event == awaited);
        for (int i = 0; i < maxFrames; i++)
        {
            PlayFrame(handler);
            if (Events.Count(e => e.Event == awaited) > seen) return Events.Last(e => e.Event == awaited);
        }
        Assert.Fail($"{awaited} was not raised within {maxFrames} frames; raised: {string.Join(", ", Events.Select(e => e.Event))}; "
            + $"complaints: {string.Join(" | ", Complaints())}");
        return default;
    }

    /// <summary>
    /// The end of the user's swipe through the touch input's replay entry: the kick of the player who holds the
    /// ball goes to the engine on the engine thread (waited for here), and the touch ends at its next frame,
    /// letting the match step again.
    /// </summary>
    protected void Kick(BasicMatchHandler handler, MessageTouchBallStart touch, bool shot, Vector3 direction, float power)
    {
        TouchBallHandler.Instance.SimulateTouchBallHandle(TouchBallHandler.FormatKick(
            touch.PlayerIndex, shot, new Native_Vec3(direction.X, direction.Y, direction.Z), power, 0f, 0f));
        OnEngineThread(static () => { });
    }

    /// <summary>
    /// The least power whose predicted roll, as the engine answers it on the main thread, runs this far along
    /// the direction; at most the touch's maximum.
    /// </summary>
    protected static float PassPower(Vector3 direction, float distance, float maxPower)
    {
        var dir = new Native_Vec3(direction.X, direction.Y, direction.Z);
        float low = 0f, high = maxPower;
        for (int i = 0; i < 30; i++)
        {
            float mid = (low + high) / 2f;
            if (NativeMatchEngine.GetPassStopLengthPrediction(dir, mid) < distance) low = mid;
            else high = mid;
        }
        return high;
    }

    /// <summary>A kick direction in engine axes: along the ground vector, lifted a little.</summary>
    protected static Vector3 Lifted(float x, float y, float lift)
    {
        var flat = Vector2.Normalize(new Vector2(x, y));
        return Vector3.Normalize(new Vector3(flat, lift));
    }

    /// <summary>The ball as the game's render buffer shows it, in engine axes.</summary>
    protected static Vector3 BallInBuffer => new(MatchRender.managedArray[0], MatchRender.managedArray[1], MatchRender.managedArray[2]);

    /// <summary>A player's root position in the game's render buffer (ball 7 floats, then 59 per player), engine axes.</summary>
    /// <summary>How far past the receiver a natural pass is meant to stop, metres.</summary>
    protected const float PassBeyondReceiver = 3f;

    /// <summary>
    /// The natural kick, as the automatic player makes it: a shot low inside the post away from the keeper
    /// (the opponents' slot 0, stable id 11) when the engine suggests a shot, else a pass along the engine's
    /// suggestion that comes to rest a little past the receiver; the kick is queued on the engine thread and
    /// stepping resumes, as the end of the user's swipe does.
    /// </summary>
    protected void AnswerWithNaturalKick(BasicMatchHandler handler, MessageTouchBallStart touch)
    {
        var from = MatchPresentation.render!.ball!.position;
        bool shot = touch.PlayerToIndex < 0;
        float power, spin;
        Native_Vec3 direction;
        Vector3 end;
        if (shot)
        {
            var keeper = PlayerInBuffer(11);
            var goalPoint = new Vector3(Consts.pitchHalfWidth, 0.6f, keeper.Y > 0f ? -3.4f : 3.4f);
            var flat = new Vector3(goalPoint.X - from.X, 0f, goalPoint.Z - from.Z);
            end = from + Vector3.Normalize(flat) * MathF.Min(touch.MaxPower, flat.Length() + 12f);
            Assert.True(TouchBallHandler.GetPassInfoCalculatedResult(true, from, end, goalPoint, Vector3.UnitX,
                Consts.pitchHalfWidth - from.X, 0f, out power, out spin, out direction));
        }
        else
        {
            // Engine x, y are the scene's x, z.
            var flat = new Vector3(touch.BallToVec.X, 0f, touch.BallToVec.Y);
            end = from + flat + Vector3.Normalize(flat) * PassBeyondReceiver;
            Assert.True(TouchBallHandler.Instance.GetPassToStopPointValues(from, end, out power, out spin, out direction));
        }
        Log.Info($"spine kick: shot {shot} from {from} to {end} power {power} dir ({direction.x}, {direction.y}, {direction.z})");
        // Through the touch input's replay entry, so that the touch it is answering ends as a release's would.
        TouchBallHandler.Instance.SimulateTouchBallHandle(TouchBallHandler.FormatKick(touch.PlayerIndex, shot, direction, power, 0f, spin));
        OnEngineThread(static () => { });
    }

    protected static Vector2 PlayerInBuffer(int stableId)
    {
        int at = 7 + 59 * stableId;
        return new Vector2(MatchRender.managedArray[at], MatchRender.managedArray[at + 1]);
    }

    protected EMatchEvent[] EventsSince(int count) => Events.Skip(count).Select(e => e.Event).ToArray();

    /// <summary>
    /// Error lines, and the engine's own lines other than those of its set-up and its clips: the engine's log reaches the game
    /// at info level whatever it reports, so a call it refused or bent shows only there.
    /// </summary>
    protected string[] Complaints() => Logged
        .Where(l => l.Type == LogType.Error
            || (l.Message.StartsWith("DidereDovar:", StringComparison.Ordinal)
                && !l.Message.StartsWith("DidereDovar: engine environment ready", StringComparison.Ordinal)
                && !l.Message.StartsWith("DidereDovar: data folder ", StringComparison.Ordinal)
                && !l.Message.StartsWith("DidereDovar: kept ", StringComparison.Ordinal)))
        .Select(l => l.Message)
        .ToArray();

    /// <summary>The phone's host activity: its asset manager is the read-only data folder.</summary>
    private sealed class PhoneActivity : IAndroidClass
    {
        public object? CallStatic(string method, object?[] args) => method == "getAssets" ? AppFolders.streamingAssetsPath : null;
    }
}

/// <summary>A snapshot participant that records on which thread it was asked to record and to restore.</summary>
public sealed class SnapshotSpy : StateProcesser.IProcessState
{
    private readonly object _gate = new();
    private readonly List<int> _records = new();
    private readonly List<(int Thread, int Stars)> _restores = new();
    private int _recorded;

    public int[] RecordThreads
    {
        get { lock (_gate) return _records.ToArray(); }
    }

    public (int Thread, int Stars)[] Restores
    {
        get { lock (_gate) return _restores.ToArray(); }
    }

    // Each record is numbered through a field of its own, so a restore shows which record came back.
    public void RetriveState(ref StateProcesser.ProcessStateStruct data)
    {
        lock (_gate)
        {
            _records.Add(Environment.CurrentManagedThreadId);
            data.starScore = ++_recorded;
        }
    }

    public void ApplyState(StateProcesser.ProcessStateStruct data)
    {
        lock (_gate) _restores.Add((Environment.CurrentManagedThreadId, data.starScore));
    }
}

/// <summary>Applies the game's render buffer to a ball, as the match renderer does, and records each request.</summary>
public sealed class BufferRender : Behaviour, MatchPresentation.IRender
{
    public void InitRender(LevelMessage.LevelConfig levelProtoConfig) { }
    public void ResetLevelRender(LevelConfigsData levelConfig, LevelMessage.LevelConfig levelProtoConfig) { }

    public List<string> calls = new();
    private Transform? _ball;

    public Transform? ball => _ball;

    protected override void OnCreate() => _ball = new SceneObject("Ball").transform;

    public void ApplyRenderInfo(bool enableDebugRender)
    {
        calls.Add($"ApplyRenderInfo({enableDebugRender})");
        Apply();
    }

    public void ParalApplyRenderInfo(bool render)
    {
        calls.Add($"ParalApplyRenderInfo({render})");
        Apply();
    }

    // Engine axes (z up) to the scene's (y up).
    private void Apply()
    {
        var b = MatchRender.managedArray;
        _ball!.position = new Native_Vec3(b[0], b[1], b[2]).asVector3;
    }

    public void EnsureCompleted() => calls.Add("EnsureCompleted");

    public void ResetBallTrail(int frame) => calls.Add($"ResetBallTrail({frame})");
}
