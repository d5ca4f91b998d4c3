using System.Globalization;
using System.Numerics;
using EngineMessage;
using Kickline.Game;
using Kickline.Platform;
using TouchEvent = Kickline.Game.TouchBallHandler.TouchBallHandlerEvent;

namespace Kickline.Host;

/// <summary>
/// A player at the phone: it watches what the screen shows — the ball through the match camera, the
/// suggested receiver or the goal, the in-match screen waiting for a swipe, the level-end view — and answers
/// with pointer strokes injected through the platform's input, as a finger would draw them on the drag
/// surface, and with a tap on the level-end view's continue button. It never calls the engine or the touch
/// input: every kick it makes goes through the same judging of the stroke as a finger's.
/// </summary>
/// <remarks>
/// Call <see cref="BeforeFrame"/> before each frame; what it injects takes effect in that frame. With a
/// script it swipes the script's strokes, one for each wait for a swipe, instead of aiming itself.
/// </remarks>
public sealed class AutoPlayer : IDisposable
{
    /// <summary>Frames a person looks at the touch before the finger goes down.</summary>
    public const int ReactionFrames = 10;

    /// <summary>Samples of an aimed stroke after the press, one a frame.</summary>
    public const int StrokeMoves = 8;

    /// <summary>Frames the level-end view is watched, once the exit show is over, before continue is tapped.</summary>
    public const int EndViewFrames = 60;

    /// <summary>Frames a stopped match is left after the rewind offer before the player declines it.</summary>
    public const int RewindAnswerFrames = 60;

    /// <summary>Runs of a level the player makes before giving up.</summary>
    public const int MaxAttempts = 3;

    /// <summary>Height above the ground of a shot's aim on the goal line, metres: low, under the keeper's reach.</summary>
    public const float ShotHeight = 0.6f;

    /// <summary>The highest above the corner a shot's stroke may end on the goal line, metres.</summary>
    public const float ShotHighest = 40f;

    /// <summary>How much longer than the way to the goal a shot's stroke is drawn, metres: a firm shot.</summary>
    public const float ShotRunOn = 9f;

    /// <summary>How far from the middle of the goal a shot is aimed, metres: inside the post.</summary>
    public const float ShotInsidePost = 3.4f;

    /// <summary>An aim that a match mode chooses itself: a pass's ground end point, or a shot's point on the goal line.</summary>
    public readonly record struct Aiming(bool Shot, Vector3 Point, string Plan);

    /// <summary>Asked first at each touch; none leaves the aim to the player's own way.</summary>
    public Func<MessageTouchBallStart, Vector3, Aiming?>? aimAt;

    /// <summary>Runs of a level before the player gives up (<see cref="MaxAttempts"/> unless told otherwise).</summary>
    public int maxAttempts = MaxAttempts;

    private readonly IReadOnlyList<StrokePoint[]>? _script;
    private readonly Action<string> _say;
    private readonly object _group = new();

    private MessageTouchBallStart? _touch;
    private int _waitFrame = -1;
    private int _scriptNext;

    // The stroke being drawn: its samples, and for an aimed stroke the ground points they stand for (projected
    // through the camera as each is drawn, as a finger follows the pitch).
    private StrokePoint[]? _points;
    private Vector3[]? _ground;
    private int _next;
    private float _pressTime;
    private readonly List<StrokePoint> _drawn = new();

    private int _rewindFrame = -1;
    private int _endViewFrame = -1;
    private bool _continued;
    private int _pieceZeroResets;

    public AutoPlayer(Action<string> say, IReadOnlyList<StrokePoint[]>? script = null)
    {
        _say = say;
        _script = script;
        Listen(EMatchEvent.TouchBallStartHandle, args => _touch = args[0] as MessageTouchBallStart);
        Listen(TouchEvent.TouchBallHandleWaitStart, _ => _waitFrame = Time.frameCount);
        Listen(TouchEvent.TouchBallHandleWaitEnd, _ => _waitFrame = -1);
        Listen(EMatchEvent.PreResetEngineLevel, args =>
        {
            _waitFrame = -1;
            _rewindFrame = -1;
            if (args.Length > 0 && args[0] is 0) _pieceZeroResets++;
            // The game restarts a level by itself when nothing is there to rewind to (a loss at the first
            // touch): a run that begins past the last allowed one is a give-up too.
            if (_pieceZeroResets > maxAttempts && !gaveUp)
            {
                gaveUp = true;
                _say($"lost in run {maxAttempts} of {maxAttempts}: the player gives up");
            }
            if (_points is not null) Release("the piece was reset during the stroke");
        });
        Listen(EMatchEvent.NeedRewind, _ => _rewindFrame = Time.frameCount);
        // The level-end view opens over the exit show: it is read once the show is over.
        Listen(ELevelEvent.AfterLevelSuccess, _ => _endViewFrame = Time.frameCount);
    }

    /// <summary>The screen waits for a swipe though the touch input did not say so (the trophy matches prompt on their own).</summary>
    public void WaitForSwipe() => _waitFrame = Time.frameCount;

    /// <summary>The runs of the level so far: 1 for the first, one more at each restart from the first piece.</summary>
    public int attempt => Math.Max(1, _pieceZeroResets);

    /// <summary>Lost <see cref="MaxAttempts"/> times: the player stops.</summary>
    public bool gaveUp { get; private set; }

    /// <summary>The script's strokes are all swiped and the screen waits for another.</summary>
    public bool scriptEnded { get; private set; }

    /// <summary>Continue was tapped on the level-end view.</summary>
    public bool continued => _continued;

    /// <summary>Strokes swiped so far.</summary>
    public int strokes { get; private set; }

    private void Listen(Enum e, Action<object?[]> handler) => EventDispatcher.AddListener(e, handler, 0, false, _group);

    public void Dispose() => EventDispatcher.RemoveGroup(_group);

    /// <summary>Injects what the player does in the coming frame.</summary>
    public void BeforeFrame()
    {
        if (_points is not null)
        {
            Draw();
            return;
        }
        if (_waitFrame >= 0 && Time.frameCount - _waitFrame >= ReactionFrames && SurfaceShown()) Begin();
        AnswerRewind();
        TapContinue();
    }

    // The in-match screen is up with its drag surface: there is something to swipe on.
    private static bool SurfaceShown()
    {
        var hud = UIManager.HaveInstance ? UIManager.Instance.GetPanel<GameUI>() : null;
        return hud is not null && EngineObject.IsAlive(hud.dragSceneComponent) && hud.dragSceneComponent!.sceneObject.activeInHierarchy;
    }

    private void Begin()
    {
        _waitFrame = -1;
        _drawn.Clear();
        _next = 0;
        _pressTime = Time.time;
        if (_script is not null)
        {
            if (_scriptNext >= _script.Count)
            {
                if (!scriptEnded) _say($"the swipe script's {_script.Count} stroke(s) are all swiped; the screen waits for another");
                scriptEnded = true;
                return;
            }
            _points = _script[_scriptNext++];
            _ground = null;
            Draw();
            return;
        }
        if (_touch is null || !Aim(_touch, out _ground, out string plan)) return;
        float frame = Time.deltaTime > 0f ? Time.deltaTime : 1f / 60f;
        _points = new StrokePoint[_ground!.Length];
        for (int i = 0; i < _points.Length; i++) _points[i] = new StrokePoint(i * frame, default);
        _say(plan);
        Draw();
    }

    // Injects the next sample once it is due, one a frame; the release follows the last sample a frame later.
    private void Draw()
    {
        var points = _points!;
        if (_next < points.Length)
        {
            if (points[_next].Time > Time.time - _pressTime + 1e-4f) return;
            var screen = _ground is null ? points[_next].Screen : ScreenOf(_ground[_next]);
            if (_next == 0) Input.InjectPointerDown(screen);
            else Input.InjectPointerMove(screen);
            _drawn.Add(new StrokePoint(points[_next].Time, screen));
            _next++;
            return;
        }
        Input.InjectPointerUp(_drawn[^1].Screen);
        strokes++;
        _say("swipe " + SwipeScript.Format(_drawn));
        _points = null;
        _ground = null;
    }

    private void Release(string why)
    {
        if (_drawn.Count > 0) Input.InjectPointerUp(_drawn[^1].Screen);
        _say("finger lifted: " + why);
        _points = null;
        _ground = null;
    }

    private static Vector2 ScreenOf(Vector3 world)
    {
        var s = Director()?.WorldPositionToScreenPoint(world) ?? Vector3.Zero;
        return new Vector2(Math.Clamp(s.X, 0f, Screen.width), Math.Clamp(s.Y, 0f, Screen.height));
    }

    private static MatchCameraDirector? Director() => MatchPresentation.cameraDirector as MatchCameraDirector;

    /// <summary>
    /// The stroke for a touch, as ground points from the ball: a pass along the suggestion, long enough to roll
    /// a little past the receiver (the player knows how far a stroke of each length rolls: the game's own
    /// table of it); a shot low inside the post away from the keeper. A later run of a lost level tries
    /// another corner and another weight of pass. False when there is no ball or camera to aim by.
    /// </summary>
    private bool Aim(MessageTouchBallStart touch, out Vector3[] ground, out string plan)
    {
        ground = Array.Empty<Vector3>();
        plan = "";
        var render = MatchPresentation.render as MatchRender;
        var director = Director();
        if (render?.ball is not { } ball || !EngineObject.IsAlive(ball) || director is null) return false;
        var from = ball.position with { Y = 0f };
        var inv = CultureInfo.InvariantCulture;
        Vector3 end;
        var chosen = aimAt?.Invoke(touch, from);
        if (chosen is { Shot: false } pass)
        {
            end = pass.Point;
            plan = pass.Plan;
        }
        else if (chosen is null && touch.PlayerToIndex >= 0)
        {
            var along = new Vector3(touch.BallToVec?.X ?? 1f, 0f, touch.BallToVec?.Y ?? 0f);
            if (along.LengthSquared() < 1e-6f) along = Vector3.UnitX;
            float beyond = attempt switch { 1 => 3f, 2 => 1.5f, _ => 5f };
            float wanted = along.Length() + beyond;
            float length = StrokeLengthFor(wanted);
            end = from + Vector3.Normalize(along) * length;
            plan = string.Create(inv, $"aim: pass to player {touch.PlayerToIndex}, {along.Length():0.0} m away, to roll {beyond:0.0} m past him: a {length:0.0} m stroke");
        }
        else
        {
            var keeper = render.rightTeams.Length > 0 && render.rightTeams[0] is { } k && EngineObject.IsAlive(k) ? k.transform.position : Vector3.Zero;
            float side = keeper.Z > 0f ? -1f : 1f;
            if (attempt == 2) side = -side;
            float inside = attempt >= 3 ? ShotInsidePost + 0.5f : ShotInsidePost;
            float longest = touch.MaxPower * ConfigManager.Instance.globalConfig.touchBallHandleConfig.maxPowerFactory;
            // The finger ends on the screen straight above the corner: where the ray under it crosses the goal
            // line sets the aim across the goal, and the pitch under it (beyond the goal) the stroke's length, so
            // a firm shot ends its stroke higher up the screen above the same corner.
            var aim = chosen is { } shot ? shot.Point with { Y = ShotHeight } : new Vector3(Consts.pitchHalfWidth, ShotHeight, side * inside);
            float runOn = attempt switch { 1 => ShotRunOn, 2 => ShotRunOn * 1.5f, _ => ShotRunOn * 0.75f };
            float wanted = MathF.Min(longest, new Vector2(aim.X - from.X, aim.Z - from.Z).Length() + runOn);
            end = Vector3.Zero;
            for (float height = ShotHeight; height <= ShotHighest + 1e-3f; height += 0.25f)
            {
                aim.Y = height;
                end = director.ScreenPositionToLandPosition(director.WorldPositionToScreenPoint(aim));
                if (new Vector2(end.X - from.X, end.Z - from.Z).Length() >= wanted) break;
            }
            var flat = new Vector3(end.X - from.X, 0f, end.Z - from.Z);
            if (!(flat.LengthSquared() > 1e-6f) || !float.IsFinite(end.X)) return false;
            // Past the longest stroke the finger draws no further: the same aim, cut to that length.
            if (flat.Length() > longest) end = from + flat * (longest / flat.Length());
            plan = chosen is { } aimed ? aimed.Plan : string.Create(inv, $"aim: shot at the {(side * (keeper.Z > 0f ? 1f : -1f) < 0f ? "far" : "near")} corner ({aim.Z:+0.0;-0.0} m), keeper at {keeper.Z:+0.0;-0.0} m: a {(end - from).Length():0.0} m stroke");
        }
        ground = new Vector3[StrokeMoves + 1];
        for (int i = 0; i <= StrokeMoves; i++) ground[i] = Vector3.Lerp(from, end, i / (float)StrokeMoves);
        return true;
    }

    // The stroke length whose pass the game's table says comes to rest nearest the wanted distance.
    internal static float StrokeLengthFor(float wanted)
    {
        var table = TouchBallHandler.ParsePassToStopTable(ConfigManager.Instance.globalConfig.touchBallHandleConfig.preCaclulatedDesiredLengthToStopLength);
        if (table is null || table.k.Length == 0 || table.k.Length != table.v.Length) return wanted;
        return table.k[TouchBallHandler.GetClosestIndex(table.v, wanted)];
    }

    // The automatic player never takes a rewind: a match left stopped after the offer is answered "no", which restarts it.
    private void AnswerRewind()
    {
        if (_rewindFrame < 0 || Time.frameCount - _rewindFrame < RewindAnswerFrames) return;
        _rewindFrame = -1;
        var handler = MatchManager.currentMatchHandler;
        if (handler is null || handler.isResetToStart || handler.isPlaying) return;
        if (attempt >= maxAttempts)
        {
            gaveUp = true;
            _say($"lost in run {attempt} of {maxAttempts}: the player gives up");
            return;
        }
        _say($"the player declines the rewind offer, and the level restarts (run {attempt + 1} of {maxAttempts})");
        handler.OnRewindCancle();
    }

    private void TapContinue()
    {
        if (_continued || _endViewFrame < 0 || Time.frameCount - _endViewFrame < EndViewFrames) return;
        var view = UIManager.HaveInstance ? UIManager.Instance.GetPanel<LevelEndView>() : null;
        // The view's one button: continue.
        var button = view?.GetComponentInChildren<Button>();
        if (button is null) return;
        var corners = new Vector3[4];
        button.sceneObject.Rect().GetWorldCorners(corners);
        var at = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        Input.InjectClick(at);
        _continued = true;
        _say(string.Create(CultureInfo.InvariantCulture, $"tap on the level-end view's continue button at ({at.X:0}, {at.Y:0})"));
    }
}
