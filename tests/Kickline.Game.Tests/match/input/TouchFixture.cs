using System.Numerics;
using EngineMessage;
using Kickline.Content;
using Kickline.Content.UI;
using Kickline.Platform;
using ProtoCommon;

namespace Kickline.Game.Tests;

/// <summary>
/// A touch over the match scene's real cameras and the in-match screen's real layout: the ball and the user's
/// side stand where the test puts them, strokes are injected as pointer events through the platform's event
/// system, and kicks reach the tests' engine module on the game's engine thread.
/// </summary>
public abstract class TouchFixture : CameraFixture
{
    internal readonly TestEngineModule Module = new();
    protected readonly GameUI Hud;
    protected readonly List<(object Event, object?[] Args)> TouchEvents = new();

    protected static readonly Vector3 Ball = new(30f, 0.11f, 0f);

    protected TouchFixture() : this(shippedSettings: false) { }

    /// <param name="shippedSettings">The shipped camera tuning in place of the test's own (see <see cref="CameraFixture"/>).</param>
    protected TouchFixture(bool shippedSettings) : base(shippedSettings)
    {
        UIPlatform.ResetForTests();
        SaveStoreSettings.Reset();
        LanauageManager.ResetSources();
        ContentRegistry.RegisterUI();
        MatchHudLayout.Register();
        Director.Init();
        Hud = Assert.IsType<GameUI>(UIManager.Instance.Open<GameUI>());
        foreach (var e in Enum.GetValues<TouchBallHandler.TouchBallHandlerEvent>())
        {
            var value = e;
            EventDispatcher.AddListener(value, new Action<object?[]>(args => TouchEvents.Add((value, args))));
        }
        Pitch.ballTransform.position = Ball;
        for (int i = 0; i < Pitch.left.Length; i++) Pitch.left[i].position = new Vector3(-40f + 3f * i, 0f, -30f);
        Pitch.left[9].position = Ball - new Vector3(0.6f, 0.11f, 0f);
        Pitch.left[10].position = new Vector3(42f, 0f, 10f);
        // The shipped kick formulas.
        Config.passStrengthFactory = Config.shotStrengthFactory = "{1}";
        Config.passSideRotateDirCalculate = Config.shotSideRotateDirCalculate = "{0} * (0.4 + 0.6 * Min(Max(36*({1}+0.3), 0.0), 70.0)/70)";
        _ = TouchBallHandler.Instance;
        Frames(1);
        _setUpLines = Logged.Count;
    }

    private readonly int _setUpLines;

    /// <summary>Error lines logged since the fixture was set up (the match manager's start-up logs its own).</summary>
    protected string[] NewErrors() => Logged.Skip(_setUpLines).Where(l => l.Type == LogType.Error).Select(l => l.Message).ToArray();

    public override void Dispose()
    {
        if (TouchBallHandler.HaveInstance) EngineObject.Destroy(TouchBallHandler.Instance.sceneObject);
        EngineIdle();
        Module.Dispose();
        UIPlatform.ResetForTests();
        base.Dispose();
    }

    protected static TouchBallHandler Touch => TouchBallHandler.Instance;

    protected static TouchBallHandler.TouchBallHandleConfig Config => ConfigManager.Instance.globalConfig.touchBallHandleConfig;

    /// <summary>A touch message: kicker, receiver (negative for a shot), suggested direction on the ground (scene x, z), longest stroke.</summary>
    protected static MessageTouchBallStart Message(int from, int to, Vector2 direction, float maxPower = 30f) => new()
    {
        PlayerIndex = from,
        PlayerToIndex = to,
        BallToVec = new Vec3 { X = direction.X, Y = direction.Y, Z = 0f },
        MaxPower = maxPower,
    };

    /// <summary>Announces and starts the touch as the engine's messages do, and plays until the camera has framed it.</summary>
    protected void StartTouch(MessageTouchBallStart message)
    {
        EventDispatcher.Dispatch(EMatchEvent.PreTouchBallStartHandle, message);
        Touch.OnStartTouchBallHandle(message);
        FramesUntil(() => !Touch.isWaitCameraAtPosition, 400);
        Assert.True(Touch.isWaitTouchHandle);
        Assert.True(Touch.wattingDrag);
    }

    protected Vector2 ScreenOf(Vector3 world)
    {
        var s = Director.WorldPositionToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses at the first ground point, moves through the others one frame each, and releases at the last.</summary>
    protected void Stroke(params Vector3[] ground)
    {
        Input.InjectPointerDown(ScreenOf(ground[0]));
        Frames(1);
        for (int i = 1; i < ground.Length; i++)
        {
            Input.InjectPointerMove(ScreenOf(ground[i]));
            Frames(1);
        }
        Input.InjectPointerUp(ScreenOf(ground[^1]));
        Frames(1);
    }

    // Drags the view sideways by the given pixels to the right in all (the view turns the other way), in
    // strokes of at most 240 px pressed well up the screen from the ball, moved 40 px a frame.
    protected void DragView(float pixels)
    {
        var press = ScreenOf(Ball) + new Vector2(pixels > 0 ? -120f : 120f, 300f);
        for (float left = pixels; left != 0f;)
        {
            float stroke = MathF.Sign(left) * MathF.Min(MathF.Abs(left), 240f);
            left -= stroke;
            Input.InjectPointerDown(press);
            Frames(1);
            for (float done = 0f; done != stroke;)
            {
                done += MathF.Sign(stroke) * MathF.Min(MathF.Abs(stroke - done), 40f);
                Input.InjectPointerMove(press + new Vector2(done, 0f));
                Frames(1);
            }
            Input.InjectPointerUp(press + new Vector2(stroke, 0f));
            Frames(1);
        }
    }

    /// <summary>A stroke from the ball along a straight or bowed line: <paramref name="bow"/> metres sideways at its middle, toward +z for a stroke along +x.</summary>
    protected static Vector3[] Line(Vector3 from, Vector3 to, int moves = 12, float bow = 0f)
    {
        var points = new Vector3[moves + 1];
        var flat = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        var side = Vector3.Normalize(Vector3.Cross(flat, Vector3.UnitY));
        for (int i = 0; i <= moves; i++)
        {
            float t = i / (float)moves;
            var p = Vector3.Lerp(from, to, t) + side * (bow * 4f * t * (1f - t));
            points[i] = p with { Y = 0f };
        }
        return points;
    }

    /// <summary>Waits, within a bound, until the engine thread has run what was queued so far.</summary>
    protected void EngineIdle()
    {
        using var done = new ManualResetEventSlim();
        MatchEngineUpdateThread.Instance.QueueOnEngineUpdateThread(() => done.Set());
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the engine thread did not run its queue in time");
    }

    /// <summary>The kicks that reached the engine: (player, shot, direction, power, side, spin).</summary>
    internal List<(int Player, bool Shot, Vector3 Direction, float Power, float Side, float Spin)> Kicks()
    {
        EngineIdle();
        var list = new List<(int, bool, Vector3, float, float, float)>();
        foreach (var c in TestEngineModule.Calls)
        {
            if (c.Name != "SetTouchBallVector") continue;
            var d = (TestEngineModule.V3)c.Args[2]!;
            list.Add(((int)c.Args[0]!, (int)c.Args[1]! != 0, new Vector3(d.x, d.y, d.z), (float)c.Args[3]!, (float)c.Args[4]!, (float)c.Args[5]!));
        }
        return list;
    }

    protected int Count(TouchBallHandler.TouchBallHandlerEvent e) => TouchEvents.Count(x => Equals(x.Event, e));
}
