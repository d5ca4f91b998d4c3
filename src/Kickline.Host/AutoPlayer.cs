using System.Globalization;
using System.Numerics;
using EngineMessage;
using Kickline.Game;
using Kickline.Platform;
using PassToStop = Kickline.Game.TouchBallHandler.preCaclulatedDesiredLengthToStopLengthClass;
using TouchEvent = Kickline.Game.TouchBallHandler.TouchBallHandlerEvent;

namespace Kickline.Host;

/// <summary>
/// A player at the phone: it watches what the screen shows — the ball through the match camera, the
/// suggested receiver or the goal, a tutorial arrow to follow, the in-match screen waiting for a swipe, the
/// level-end view — and answers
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

    /// <summary>Frames the last replayed goal is watched before continue is tapped.</summary>
    public const int ReplayLookFrames = 30;

    /// <summary>Frames the goal replay may take to show every won piece's clip; past them continue is tapped all the same.</summary>
    public const int ReplayFrameLimit = 3600;

    /// <summary>Runs of a level the player makes before giving up.</summary>
    public const int MaxAttempts = 3;

    /// <summary>Height above the ground of a shot's aim on the goal line, metres: low, under the keeper's reach.</summary>
    public const float ShotHeight = 0.6f;

    /// <summary>The highest above the corner a shot's stroke may end on the goal line, metres.</summary>
    public const float ShotHighest = 40f;

    /// <summary>How much longer than the way to the goal a shot's stroke is drawn, metres: a firm shot, yet under the bar.</summary>
    public const float ShotRunOn = 15f;

    /// <summary>The run-on of a shot from <see cref="ShotFar"/> metres or more, metres: one from <see cref="ShotNear"/> or less runs on <see cref="ShotRunOn"/>.</summary>
    public const float ShotRunOnFar = 8f;

    public const float ShotNear = 12f, ShotFar = 20f;

    /// <summary>The run-on of a shot at a point a match mode chose, metres.</summary>
    public const float ChosenShotRunOn = 9f;

    /// <summary>The places across the goal a shot may be aimed at, metres from its middle: inside a post, half way, the middle.</summary>
    private static readonly float[] ShotTargets = [4.2f, -4.2f, 3.4f, -3.4f, 2.2f, -2.2f, 0f];

    // What a player knows of a match by experience: how fast a firm shot goes, how fast a keeper gets across
    // and how far he stretches.
    private const float ShotSpeedGuess = 20f, KeeperSpeedGuess = 3.5f, KeeperStretchGuess = 1.2f;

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

    // The stroke being drawn: its samples, and for an aimed stroke the scene points they stand for (on the ground,
    // or along a shown guide path; projected through the camera as each is drawn, as a finger follows the pitch).
    private StrokePoint[]? _points;
    private Vector3[]? _ground;
    private int _next;
    private float _pressTime;
    private readonly List<StrokePoint> _drawn = new();

    private int _endViewFrame = -1;
    private int _clipsEnded;
    private const int PassToPointMatchType = 6;
    private int _allReplayedFrame = -1;
    private bool _continued;
    private int _pieceZeroResets;
    private object? _levelRow;
    private bool _levelOver;
    private int _wonPieces;
    private readonly int _loseTouch;
    private int _touches;
    // The planned loss: kicked and not yet seen to lose (a rewind offer or a restart), and met.
    private bool _lossKicked;
    private bool _lossMet;

    /// <param name="loseTouch">When above 0, the touch of the run (from 1) that is kicked out of play, once.</param>
    public AutoPlayer(Action<string> say, IReadOnlyList<StrokePoint[]>? script = null, int loseTouch = 0)
    {
        _say = say;
        _script = script;
        _loseTouch = loseTouch;
        Listen(EMatchEvent.TouchBallStartHandle, args => _touch = args[0] as MessageTouchBallStart);
        Listen(TouchEvent.TouchBallHandleWaitStart, _ => _waitFrame = Time.frameCount);
        Listen(TouchEvent.TouchBallHandleWaitEnd, _ => _waitFrame = -1);
        Listen(EMatchEvent.PreResetEngineLevel, args =>
        {
            _waitFrame = -1;
            // A loss at the level's first touch restarts the level from its first piece with no offer: that too
            // is the loss met (the next piece after a won one is no loss).
            if (_lossKicked && args.Length > 0 && args[0] is 0) (_lossKicked, _lossMet, _lossOwed) = (false, true, true);
            if (args.Length > 0 && args[0] is 0)
            {
                _pieceZeroResets++;
                _rewound = 0;
                // The run the planned loss forced is played as the one it cut short: it is no try of the player's own.
                if (_lossOwed) (_lossOwed, _lossRuns) = (false, 1);
                // The replay shows the clips kept since the level last started from its first piece.
                _wonPieces = 0;
                if (_pieceZeroResets > 1 && _pieceZeroResets <= maxAttempts) _say($"the level restarts from the first piece: run {_pieceZeroResets} of {maxAttempts}");
            }
            // The game restarts a level by itself when nothing is there to rewind to (a loss at the first
            // touch): a run that begins past the last allowed one is a give-up too.
            if (_pieceZeroResets > maxAttempts && !gaveUp)
            {
                gaveUp = true;
                _say($"lost in run {maxAttempts} of {maxAttempts}: the player gives up");
            }
            if (_points is not null) Release("the piece was reset during the stroke");
        });
        // Runs are counted per level: a level the home scene set up before the one played (the guided first
        // level kicks off at once, with no entrance) does not count against it.
        Listen(ELevelEvent.LevelInit, args =>
        {
            if (args.Length > 0 && !ReferenceEquals(args[0], _levelRow)) (_pieceZeroResets, _lossRuns) = (0, 0);
            _levelRow = args.Length > 0 ? args[0] : null;
            _levelOver = false;
            // A touch of the level before is no longer there to answer.
            _waitFrame = -1;
            _touch = null;
            if (_points is not null) Release("a new level was set up");
        });
        Listen(EMatchEvent.AfterEndEngineLevel, _ => _wonPieces++);
        Listen(EMatchEvent.OnTouchBall, args =>
        {
            if (args[0] is not MessageOnTouchBall { PlayerHandle: true } kick) return;
            // The planned loss teaches nothing of the opponents: whoever takes it took a ball kicked away.
            _lastKickWasPass = kick.TouchSubType != 1 && !_lossKicked;
            if (!_lastKickWasPass) _lastPass = null;
        });
        Listen(EMatchEvent.NeedRewind, _ =>
        {
            // The pass before the planned loss was collected: the loss is none of its doing.
            if (_lossKicked) (_lossKicked, _lossMet, _lossOwed, _lastPass) = (false, true, true, null);
            if (_lastPass is { } lost) _lostPasses.Add(lost);
            _lastPass = null;
        });
        // An opponent who takes a pass of ours is remembered, and where: the next try keeps clear of him.
        Listen(EMatchEvent.PlayerTouchBall, args =>
        {
            if (args[0] is not int who || who < MatchCameraSubjects.TeamSize || !_lastKickWasPass) return;
            _lastKickWasPass = false;
            if (MatchPresentation.render is MatchRender { ball: { } b } && EngineObject.IsAlive(b)) _cutOuts.Add((Ground(b.position), who));
        });
        Listen(ReviewMatchHandler.Event.ClipEnded, _ => _clipsEnded++);
        Listen(ELevelEvent.LevelReview, _ => _clipsEnded = 0);
        // The rewind (or the restart, when it is declined) that the planned loss meets gives the player back the
        // touch as it was before he lost it on purpose: he plays it as on a first try.
        Listen(ELevelEvent.RewindEnd, _ =>
        {
            if (_lossOwed) _lossOwed = false;
            else _rewound++;
        });
        // The level is won: nothing more is swiped, whatever the replay shows.
        Listen(ELevelEvent.LevelSuccess, _ =>
        {
            _levelOver = true;
            _waitFrame = -1;
            if (_points is not null) Release("the level is won");
        });
        // The level-end view opens over the exit show: it is read once the show is over.
        Listen(ELevelEvent.AfterLevelSuccess, _ => _endViewFrame = Time.frameCount);
    }

    /// <summary>
    /// The screen waits for a swipe though the touch input did not say so (the trophy matches prompt on their own).
    /// A prompt while a stroke is on the screen is about the touch that stroke answers: it is not kept for after it.
    /// </summary>
    public void WaitForSwipe()
    {
        if (_points is null) _waitFrame = Time.frameCount;
    }

    /// <summary>The runs of the level so far: 1 for the first, one more at each restart from the first piece.</summary>
    public int attempt => Math.Max(1, _pieceZeroResets);

    // The engine replays a rewound touch exactly: the same stroke again would lose the same way, so each rewind
    // of a run makes the player try as on a later run.
    private int _rewound;

    // The planned loss met (a rewind or a restart is to follow), and the run it forced, which is not counted as a try.
    private bool _lossOwed;
    private int _lossRuns;

    private int tries => Math.Max(1, attempt - _lossRuns) + _rewound;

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
        if (_judged >= 0) SeeWhetherTaken();
        if (!_levelOver && _waitFrame >= 0 && !SeesTheBall()) _waitFrame = Time.frameCount;
        if (!_levelOver && _waitFrame >= 0 && Time.frameCount - _waitFrame >= ReactionFrames && SurfaceShown() && TouchWaits()) Begin();
        TapContinue();
    }

    // A stroke is drawn only for a touch that waits for one: pressed before the touch is offered (or while the
    // camera still frames the kicker), it would be no stroke at all, however long it is held.
    private static bool TouchWaits() =>
        TouchBallHandler.HaveInstance && TouchBallHandler.Instance is { isWaitTouchHandle: true, isWaitCameraAtPosition: false, wattingDrag: true, kickQueued: false };

    // The last stroke's release, while it is judged: the frame it went up in, and the touch input's counts of
    // refused presses and failed strokes before it; -1 when no stroke waits to be seen taken.
    private int _judged = -1;
    private int _pressesAwayBefore, _failedBefore;

    // What the touch input has counted before this stroke's press, to tell afterwards what it made of the stroke.
    private void NoteBeforePress()
    {
        if (!TouchBallHandler.HaveInstance) return;
        var touch = TouchBallHandler.Instance;
        _pressesAwayBefore = touch.pressesAwayFromBall;
        _failedBefore = touch.failedStrokes;
    }

    // The frame after a release the touch input has judged it: it kicked (the kick is on its way to the engine,
    // or the touch is over), or it did not, and the one whose stroke it was says so in one line, after the stroke's
    // own: a press refused as a stroke's start (too far from the ball: the drag turned the camera) is said even
    // when the touch is no longer there to answer. The player then looks at the ball again; a script goes on with
    // its next stroke.
    private void SeeWhetherTaken()
    {
        if (Time.frameCount <= _judged) return;
        _judged = -1;
        if (!TouchBallHandler.HaveInstance) return;
        var touch = TouchBallHandler.Instance;
        bool refused = touch.pressesAwayFromBall != _pressesAwayBefore;
        bool waits = !_levelOver && touch.touchOnOffer && !touch.kickQueued;
        if (!refused && !waits) return;
        var inv = CultureInfo.InvariantCulture;
        var at = touch.lastPressAwayPoint;
        string why = refused
            ? string.Create(inv, $"its press at ({at.X:0}, {at.Y:0}) was refused as a stroke's start: {touch.lastPressAwayDistance:0.0} m from the ball, over the {ConfigManager.Instance.globalConfig.touchBallHandleConfig.kickDragStartRange:0.0} m a stroke may start from, so the drag turned the camera")
            : touch.failedStrokes != _failedBefore ? touch.lastDragFailure ?? "the touch input gave no reason" : "the touch input did not judge it";
        string who = _script is not null ? string.Create(inv, $"the swipe script's stroke {_scriptNext}") : "the player's stroke";
        string next = !waits ? "" : _script is not null ? "; the script's next stroke answers the touch" : "; the player looks at the ball again";
        _say($"{who} was not taken ({why}){next}");
        if (waits) _waitFrame = Time.frameCount;
    }

    // Frames a covering mask may keep the player waiting before he swipes blind (a mask that never clears is a fault to see).
    private const int MaxMaskedFrames = 600;
    private int _maskedSince = -1;

    // A player reacts to the ball he sees: while the piece-start mask still covers the screen, his reaction has not begun.
    private bool SeesTheBall()
    {
        if (ScreenPicture.MaskCleared())
        {
            _maskedSince = -1;
            return true;
        }
        if (_maskedSince < 0) _maskedSince = Time.frameCount;
        if (Time.frameCount - _maskedSince < MaxMaskedFrames) return false;
        if (Time.frameCount - _maskedSince == MaxMaskedFrames) _say($"the screen has stayed covered for {MaxMaskedFrames} frames; the player swipes without seeing the ball");
        return true;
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
        if (_touch is null) return;
        _touches++;
        bool lose = LossDue();
        if (!(lose ? AimOut(_touch, out _ground, out string plan)
                : FollowGuide(_touch, out _ground, out plan) || Aim(_touch, out _ground, out plan))) return;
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
            if (_next == 0)
            {
                NoteBeforePress();
                Input.InjectPointerDown(screen);
            }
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
        _judged = Time.frameCount;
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
    /// A touch-guide entry on show for this touch: the stroke runs along its path on the screen, from the ball to
    /// the path's end, as a finger traces the arrow (the points are carried through the camera as each is drawn,
    /// so the finger stays on the arrow while the view moves). A shot's finger leans on past the arrow's end, to
    /// over the point above it, for a firm shot as the player's own shots are (more or less on a later run).
    /// False when no entry's path is shown.
    /// </summary>
    private bool FollowGuide(MessageTouchBallStart touch, out Vector3[] points, out string plan)
    {
        points = Array.Empty<Vector3>();
        plan = "";
        var director = Director();
        if (!TouchBallGuideHandler.HaveInstance || TouchBallGuideHandler.Instance.currentGuidItem is not { } item || director is null) return false;
        var hud = UIManager.HaveInstance ? UIManager.Instance.GetPanel<GameUI>() : null;
        if (hud is null || !ReferenceEquals(hud.guideItem, item)) return false;
        var path = hud.touchGuidePath;
        if (path.nodes.Count < 2 || !(path.Length > 1e-3f)) return false;
        bool shot = TouchSuggestion.IsShot(touch);
        points = new Vector3[StrokeMoves + 1];
        for (int i = 0; i <= StrokeMoves; i++) points[i] = path.GetSampleAtDistance(path.Length * i / StrokeMoves).location;
        var from = points[0];
        var to = path.nodes[^1].position;
        var inv = CultureInfo.InvariantCulture;
        string past = "";
        if (shot && LeanOn(touch, director, item, path, points) is { } lean)
            past = string.Create(inv, $", leaning on to ({lean.X:0.0}, {lean.Z:0.0}) on the pitch: a {new Vector2(lean.X - from.X, lean.Z - from.Z).Length():0.0} m stroke");
        plan = string.Create(inv,
            $"aim: {(shot ? "shot" : TouchSuggestion.IsPass(touch) ? $"pass to {PlayTrace.PlayerName(touch.PlayerToIndex)}" : "pass")} along the touch guide's {(item.showArrow ? "arrow" : "path")}, from the ball ({from.X:0.0}, {from.Z:0.0}) to ({to.X:0.0}, {to.Y:0.0}, {to.Z:0.0}), {path.Length:0.0} m{past}");
        return true;
    }

    /// <summary>The share of the game's reach around the arrow's end that a shot's lean stays within.</summary>
    public const float LeanReach = 0.75f;

    // A shot along the arrow, as pitch points under the finger: each point of the arrow, leant on by its share of
    // the way from the arrow's end to a point further up the screen, over the point above that end (so the shot
    // keeps the arrow's aim across the goal and gains weight; a straight arrow stays a straight stroke, with no
    // curl the arrow does not draw). The lean goes up until the stroke is as long as a firm shot from here
    // wants, or it nears the edge of the reach around the arrow's end, or the longest stroke. The end point
    // leant to; none when the arrow's end is not on the screen, and the points are left on the arrow.
    private Vector3? LeanOn(MessageTouchBallStart touch, MatchCameraDirector director, TouchBallGuideHandler.GuideShootItem item, Spline path, Vector3[] points)
    {
        var config = ConfigManager.Instance.globalConfig.touchBallHandleConfig;
        var ball = points[0] with { Y = 0f };
        var endWorld = path.nodes[^1].position;
        if (director.WorldPositionToScreenPoint(endWorld).Z <= 0f) return null;
        float toGoal = new Vector2(endWorld.X - ball.X, endWorld.Z - ball.Z).Length();
        float wanted = toGoal + ShotRunOnFor(toGoal);
        float longest = touch.MaxPower * config.maxPowerFactory;
        float reach = config.guideEndMinDistanceToTarget * LeanReach;
        Vector3 LandOf(Vector3 world) => director.ScreenPositionToLandPosition(director.WorldPositionToScreenPoint(world));
        var arrowEnd = LandOf(endWorld);
        var last = arrowEnd;
        for (float up = 0.25f; up <= ShotHighest; up += 0.25f)
        {
            var at = LandOf(endWorld + new Vector3(0f, up, 0f));
            float length = new Vector2(at.X - ball.X, at.Z - ball.Z).Length();
            if (!float.IsFinite(length) || length > longest) break;
            var v = director.WorldPositionToViewportPoint(at) - director.WorldPositionToViewportPoint(item.guideFingerTo);
            if (new Vector2(v.X, v.Y).Length() > reach) break;
            last = at;
            if (length >= wanted) break;
        }
        var lean = last - arrowEnd;
        for (int i = 0; i < points.Length; i++) points[i] = LandOf(points[i]) + lean * (i / (float)(points.Length - 1));
        return last;
    }

    // How much longer than the way to the goal a shot's stroke is drawn: firm close in, softer from further out
    // (a stroke as long from there lifts the ball over the bar). A try after a loss shoots firmer first (a keeper
    // who got to a shot has less time for a faster one), then softer.
    private float ShotRunOnFor(float toGoal) =>
        (ShotRunOn - (ShotRunOn - ShotRunOnFar) * Math.Clamp((toGoal - ShotNear) / (ShotFar - ShotNear), 0f, 1f))
            * Weight(tries, 1.2f, 0.8f);

    // A shot's weight on a try: as planned, then firmer, then softer, and round again, so that a touch given back
    // over and over (the engine replays it exactly) meets every weight with every corner rather than settling on one.
    private static float Weight(int tries, float firmer, float softer) =>
        ((tries - 1) % 3) switch { 0 => 1f, 1 => firmer, _ => softer };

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
        else if (chosen is null && !TouchSuggestion.IsShot(touch))
        {
            var along = new Vector3(touch.BallToVec?.X ?? 1f, 0f, touch.BallToVec?.Y ?? 0f);
            if (along.LengthSquared() < 1e-6f) along = Vector3.UnitX;
            var planned = PlanPass(touch.PlayerToIndex, from, along, render);
            end = from + planned.Direction * planned.Length;
            string turned = planned.Turn == 0f ? "" : string.Create(inv, $" turned {planned.Turn:+0;-0}° off the suggested line,");
            string clear = float.IsFinite(planned.Margin) ? string.Create(inv, $", {planned.Margin:0.0} m clear of the nearest opponent") : "";
            string receiver = TouchSuggestion.IsPass(touch) ? PlayTrace.PlayerName(touch.PlayerToIndex) : "the suggested line's end";
            plan = string.Create(inv, $"aim: pass to {receiver}, {along.Length():0.0} m away,{turned} to roll {planned.Beyond:0.0} m past him: a {planned.Length:0.0} m stroke{clear}");
        }
        else
        {
            var keeper = render.rightTeams.Length > 0 && render.rightTeams[0] is { } k && EngineObject.IsAlive(k) ? k.transform.position : Vector3.Zero;
            // The corner the keeper can least reach in the ball's time; a later run of a lost level the next best.
            float across = PickCorner(from, keeper, tries, out float margin);
            float longest = touch.MaxPower * ConfigManager.Instance.globalConfig.touchBallHandleConfig.maxPowerFactory;
            // The finger ends on the screen straight above the corner: where the ray under it crosses the goal
            // line sets the aim across the goal, and the pitch under it (beyond the goal) the stroke's length, so
            // a firm shot ends its stroke higher up the screen above the same corner.
            // A mode that picks its own point (a star, a target) is aimed at it with the same weight of shot.
            var aim = chosen is { } shot ? shot.Point with { Y = ShotHeight } : new Vector3(Consts.pitchHalfWidth, ShotHeight, across);
            float toGoal = new Vector2(aim.X - from.X, aim.Z - from.Z).Length();
            // Close in, a hard shot beats the keeper.
            // A mode's own point (through a star) wants a softer shot that keeps its line.
            float runOn = chosen is not null
                ? ChosenShotRunOn * Weight(tries, 1.5f, 0.75f)
                : ShotRunOnFor(toGoal);
            float wanted = MathF.Min(longest, toGoal + runOn);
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
            plan = chosen is { } aimed ? aimed.Plan : string.Create(inv, $"aim: shot at {aim.Z:+0.0;-0.0} m across the goal, {toGoal:0.0} m away, keeper at {keeper.Z:+0.0;-0.0} m, {margin:+0.0;-0.0} m beyond his reach: a {(end - from).Length():0.0} m stroke");
        }
        ground = new Vector3[StrokeMoves + 1];
        for (int i = 0; i <= StrokeMoves; i++) ground[i] = Vector3.Lerp(from, end, i / (float)StrokeMoves);
        return true;
    }

    // What a player knows of a pass by experience: how fast a stroke of each length sends the ball off, how far
    // a player stretches for a ball going by, how fast an opponent closes in on it and a team-mate runs onto it.
    private const float PassSpeedBase = 4f, PassSpeedPerMetre = 0.65f;
    private const float ReachGuess = 0.9f, KeeperReachGuess = 1.1f, OpponentSpeedGuess = 3f, KeeperRunGuess = 3.5f, MateSpeedGuess = 6.5f;

    /// <summary>How clear of every opponent the plain pass (along the suggestion, rolling a little past) must stay for the player to keep it, metres.</summary>
    public const float PassSafeMargin = 0f;

    /// <summary>A pass longer than this, metres, goes in the air over the players near it: the player does not hit it harder still.</summary>
    public const float LongPass = 25f;

    // The lines and weights of pass a player weighs: along the suggestion and a little either side of it; a
    // ball rolling a little past the receiver, just to him, or firmer (past an opponent before he closes in).
    private static readonly float[] PassTurns = [0f, 4f, -4f, 8f, -8f];
    private static readonly float[] PassBeyonds = [3f, 1.5f, 5f, 7f];

    /// <summary>A pass the player settled on: its line, how far off the suggestion it turns (degrees), its stroke, and how clear it stays of the opponents (metres).</summary>
    private readonly record struct PassPlan(Vector3 Direction, float Turn, float Beyond, float Length, float Margin);

    // Where opponents cut out the player's passes in this level (scene ground points) and who did: a later run
    // keeps its pass further from them, and takes the one who did for quicker than he looked.
    private readonly List<(Vector2 At, int Who)> _cutOuts = new();
    private bool _lastKickWasPass;

    // The passes that lost a piece in this level, by where the ball lay and the plan's line and weight: a
    // later try from the same spot plays another.
    private readonly List<(Vector2 Ball, float Turn, float Beyond)> _lostPasses = new();
    private (Vector2 Ball, float Turn, float Beyond)? _lastPass;

    /// <summary>
    /// The pass a good player plays: he looks at every opponent between the ball and the receiver and asks
    /// whether the ball is past him before he can stretch for it. The plain pass (along the suggestion, rolling
    /// a little past the receiver) is kept while it stays clear; otherwise, and on a run after a pass of his was
    /// cut out, the line and weight that stay clearest of them, the receiver still first to the ball.
    /// </summary>
    private PassPlan PlanPass(int receiverIndex, Vector3 from, Vector3 along, MatchRender render)
    {
        int size = MatchCameraSubjects.TeamSize;
        var receiver = receiverIndex < size && (uint)receiverIndex < (uint)render.leftTeams.Length && render.leftTeams[receiverIndex] is { } r && EngineObject.IsAlive(r)
            ? Ground(r.transform.position) : Ground(from + along);
        var ball = Ground(from);
        var line = Vector2.Normalize(Ground(along));
        float distance = Ground(along).Length();
        float halfRange = ConfigManager.Instance.globalConfig.touchBallHandleConfig.halfRangeAngle;
        bool learned = _cutOuts.Count > 0 || _lostPasses.Count > 0;
        var table = PassTable();
        PassPlan best = default;
        float bestScore = float.NegativeInfinity;
        foreach (float turn in PassTurns)
        {
            if (MathF.Abs(turn) >= halfRange) continue;
            float a = turn * MathF.PI / 180f;
            var d = new Vector2(line.X * MathF.Cos(a) - line.Y * MathF.Sin(a), line.X * MathF.Sin(a) + line.Y * MathF.Cos(a));
            foreach (float beyond in PassBeyonds)
            {
                if (LostBefore(ball, turn, beyond) || (distance > LongPass && beyond > PassBeyonds[2])) continue;
                float length = StrokeLengthFor(table, distance + beyond);
                float margin = PassMargin(ball, d, length, RollOf(table, length), receiver, render);
                var plan = new PassPlan(new Vector3(d.X, 0f, d.Y), turn, beyond, length, margin);
                // The plain pass stands while nothing threatens it (and nothing cut it out before).
                if (turn == 0f && beyond == PassBeyonds[0] && !learned && margin >= PassSafeMargin) return plan;
                // Clearer wins; a pass as clear (to a few centimetres) that turns less or is weighted nearer the plain one is the player's own.
                float score = MathF.Round(margin * 10f) - MathF.Abs(turn) * 0.01f - MathF.Abs(beyond - PassBeyonds[0]) * 0.001f;
                if (score > bestScore) (bestScore, best) = (score, plan);
            }
        }
        if (float.IsNegativeInfinity(bestScore)) best = new PassPlan(new Vector3(line.X, 0f, line.Y), 0f, PassBeyonds[0], StrokeLengthFor(table, distance + PassBeyonds[0]), float.NegativeInfinity);
        _lastPass = (ball, best.Turn, best.Beyond);
        return best;
    }

    private bool LostBefore(Vector2 ball, float turn, float beyond)
    {
        foreach (var lost in _lostPasses)
            if (lost.Turn == turn && lost.Beyond == beyond && Vector2.Distance(lost.Ball, ball) < 0.5f) return true;
        return false;
    }

    // How clear of the nearest opponent (less his stretch and what he can close in meanwhile) the ball stays on its
    // way until the receiver has it, metres; negative infinity when the receiver cannot get to it first or it rolls
    // out of play. The ball slows evenly to its rest, as a player judges a rolling ball.
    private float PassMargin(Vector2 ball, Vector2 direction, float length, float roll, Vector2 receiver, MatchRender render)
    {
        const float step = 1f / 30f;
        float speed = PassSpeedBase + PassSpeedPerMetre * length;
        if (!(roll > 0.1f)) return float.NegativeInfinity;
        float slowing = speed * speed / (2f * roll);
        float stop = speed / slowing;
        float margin = float.PositiveInfinity;
        for (float t = 0f; ; t += step)
        {
            float tt = MathF.Min(t, stop);
            var at = ball + direction * (speed * tt - 0.5f * slowing * tt * tt);
            if (MathF.Abs(at.X) > Consts.pitchHalfWidth || MathF.Abs(at.Y) > Consts.pitchHalfHeight) return float.NegativeInfinity;
            margin = MathF.Min(margin, OpponentsMargin(at, t, render));
            if (Vector2.Distance(receiver, at) - ReachGuess <= MateSpeedGuess * t) return margin;
            // At rest the ball waits for whoever comes first.
            if (t >= stop + 10f) return float.NegativeInfinity;
        }
    }

    private float OpponentsMargin(Vector2 at, float t, MatchRender render)
    {
        float margin = float.PositiveInfinity;
        int size = MatchCameraSubjects.TeamSize;
        for (int i = 0; i < render.rightTeams.Length; i++)
        {
            if (render.rightTeams[i] is not { } o || !EngineObject.IsAlive(o) || !o.sceneObject.activeInHierarchy) continue;
            var p = Ground(o.transform.position);
            if (MathF.Abs(p.X) > Consts.pitchHalfWidth + 5f) continue;
            bool keeper = i == 0;
            float speed = keeper ? KeeperRunGuess : OpponentSpeedGuess;
            // One who cut out a pass before was quicker than he looked.
            foreach (var cut in _cutOuts) if (cut.Who == size + i) speed *= 2f;
            margin = MathF.Min(margin, Vector2.Distance(p, at) - (keeper ? KeeperReachGuess : ReachGuess) - speed * t);
        }
        foreach (var cut in _cutOuts) margin = MathF.Min(margin, Vector2.Distance(cut.At, at) - 2f * ReachGuess);
        return margin;
    }

    private static Vector2 Ground(Vector3 v) => new(v.X, v.Z);

    // How far the game's table says a pass of this stroke length rolls before it stops.
    private static float RollOf(PassToStop? table, float strokeLength) =>
        Usable(table) ? table!.v[TouchBallHandler.GetClosestIndex(table.k, strokeLength)] : strokeLength;

    /// <summary>
    /// Where across the goal to shoot: each target judged by how far the keeper stands from the ball's way to
    /// it, less what he can cover while the ball travels to him; the best for the first run, the next best for
    /// each later one, and after the worst the best again. <paramref name="margin"/> is that distance for the one
    /// chosen (negative: he should reach it).
    /// </summary>
    internal static float PickCorner(Vector3 ball, Vector3 keeper, int run, out float margin)
    {
        Span<float> margins = stackalloc float[ShotTargets.Length];
        Span<int> order = stackalloc int[ShotTargets.Length];
        var b = new Vector2(ball.X, ball.Z);
        var kp = new Vector2(keeper.X, keeper.Z);
        for (int i = 0; i < ShotTargets.Length; i++)
        {
            var t = new Vector2(Consts.pitchHalfWidth, ShotTargets[i]);
            var way = t - b;
            float length = way.Length();
            float along = length > 1e-4f ? Math.Clamp(Vector2.Dot(kp - b, way) / (length * length), 0f, 1f) : 0f;
            var nearest = b + way * along;
            margins[i] = Vector2.Distance(kp, nearest) - KeeperStretchGuess - KeeperSpeedGuess * (along * length / ShotSpeedGuess);
            order[i] = i;
        }
        // Best first; among equals the earlier target (the corners before the middle).
        for (int i = 1; i < order.Length; i++)
            for (int j = i; j > 0 && margins[order[j]] > margins[order[j - 1]] + 1e-3f; j--)
                (order[j], order[j - 1]) = (order[j - 1], order[j]);
        // Past the worst the best again: a touch the engine gives back unchanged is not shot at one corner for ever.
        int pick = order[(Math.Max(run, 1) - 1) % order.Length];
        margin = margins[pick];
        return ShotTargets[pick];
    }

    // Whether this touch is to be lost: the one --lose names, or, while that loss has not come, the next ones.
    // A planned loss that did not lose (its pass was collected, the ball stayed in) is said once, and the
    // player tries it again.
    private bool LossDue()
    {
        if (_loseTouch <= 0 || _lossMet) return false;
        if (_lossKicked)
        {
            _say(string.Create(CultureInfo.InvariantCulture, $"the planned loss did not lose the ball (no rewind offer, no restart): the player tries it again at touch {_touches}"));
            return true;
        }
        return _touches == _loseTouch;
    }

    // The margin the end of a stroke meant to lose keeps from the screen's edge: a finger past it is held at the
    // edge, and the stroke comes out shorter than planned.
    private const float ScreenEdgeMargin = 8f;

    /// <summary>
    /// The stroke that loses the ball on purpose: the longest stroke the game takes (within its angle of the
    /// suggestion) that still ends on the screen, turned toward where it carries furthest past the pitch's edge,
    /// so it runs out of play. False when there is no ball or camera to aim by.
    /// </summary>
    private bool AimOut(MessageTouchBallStart touch, out Vector3[] ground, out string plan)
    {
        ground = Array.Empty<Vector3>();
        plan = "";
        var render = MatchPresentation.render as MatchRender;
        if (render?.ball is not { } ball || !EngineObject.IsAlive(ball) || Director() is not { } director) return false;
        var from = ball.position with { Y = 0f };
        var config = ConfigManager.Instance.globalConfig.touchBallHandleConfig;
        float longest = touch.MaxPower * config.maxPowerFactory;
        var suggested = !TouchSuggestion.IsShot(touch)
            ? new Vector3(touch.BallToVec?.X ?? 1f, 0f, touch.BallToVec?.Y ?? 0f)
            : new Vector3(Consts.pitchHalfWidth - from.X, 0f, -from.Z);
        if (suggested.LengthSquared() < 1e-6f) suggested = Vector3.UnitX;
        suggested = Vector3.Normalize(suggested);
        // A little inside the angle the game allows, either way, or straight along the suggestion.
        float turn = MathF.Max(0f, config.halfRangeAngle - 5f) * MathF.PI / 180f;
        var best = suggested;
        float bestLength = 0f, bestLeave = float.MaxValue, bestPast = float.MinValue;
        foreach (float t in (ReadOnlySpan<float>)[-turn, 0f, turn])
        {
            var d = new Vector3(suggested.X * MathF.Cos(t) - suggested.Z * MathF.Sin(t), 0f, suggested.X * MathF.Sin(t) + suggested.Z * MathF.Cos(t));
            float leave = DistanceOut(from, d);
            float length = OnScreenLength(director, from, d, longest);
            // How far past the edge the stroke reaches: the one that goes furthest out is the surest loss.
            float past = leave == float.MaxValue ? float.MinValue : length - leave;
            if (past > bestPast) (bestPast, best, bestLength, bestLeave) = (past, d, length, leave);
        }
        if (bestPast == float.MinValue) bestLength = OnScreenLength(director, from, best, longest);
        var end = from + best * bestLength;
        ground = new Vector3[StrokeMoves + 1];
        for (int i = 0; i <= StrokeMoves; i++) ground[i] = Vector3.Lerp(from, end, i / (float)StrokeMoves);
        var inv = CultureInfo.InvariantCulture;
        string edge = bestLeave == float.MaxValue ? "toward no edge of the pitch" : string.Create(inv, $"that leaves the pitch {bestLeave:0.0} m away");
        string held = bestLength < longest - 0.05f ? string.Create(inv, $" (of the {longest:0.0} m the game takes, as far as the screen reaches)") : "";
        plan = string.Create(inv, $"aim: the level's touch {_touches} is to be lost (--lose {_loseTouch}), counted over its pieces: a {bestLength:0.0} m stroke{held} {edge}");
        _lossKicked = true;
        return true;
    }

    // The longest stroke along a direction, up to a bound, whose end stays on the screen within the margin.
    private static float OnScreenLength(MatchCameraDirector director, Vector3 from, Vector3 d, float longest)
    {
        bool OnScreen(float length)
        {
            var s = director.WorldPositionToScreenPoint(from + d * length);
            return s.Z > 0f && s.X >= ScreenEdgeMargin && s.X <= Screen.width - ScreenEdgeMargin
                   && s.Y >= ScreenEdgeMargin && s.Y <= Screen.height - ScreenEdgeMargin;
        }
        if (OnScreen(longest)) return longest;
        float low = 0f, high = longest;
        for (int i = 0; i < 20; i++)
        {
            float mid = (low + high) / 2f;
            if (OnScreen(mid)) low = mid; else high = mid;
        }
        return low;
    }

    // How far along the ground from a point in a direction the pitch's edge is; never, through the goal mouth
    // (with a metre to spare: that is a shot, not a ball out).
    private static float DistanceOut(Vector3 from, Vector3 d)
    {
        float best = float.MaxValue;
        if (d.X > 1e-4f)
        {
            float t = (Consts.pitchHalfWidth - from.X) / d.X;
            if (MathF.Abs(from.Z + d.Z * t) > Consts.goalHalfWidth + 1f) best = t;
            else return float.MaxValue;
        }
        if (d.X < -1e-4f) best = MathF.Min(best, (-Consts.pitchHalfWidth - from.X) / d.X);
        if (d.Z > 1e-4f) best = MathF.Min(best, (Consts.pitchHalfHeight - from.Z) / d.Z);
        if (d.Z < -1e-4f) best = MathF.Min(best, (-Consts.pitchHalfHeight - from.Z) / d.Z);
        return best;
    }

    // The stroke length whose pass the game's table says comes to rest nearest the wanted distance.
    internal static float StrokeLengthFor(float wanted) => StrokeLengthFor(PassTable(), wanted);

    private static float StrokeLengthFor(PassToStop? table, float wanted) =>
        Usable(table) ? table!.k[TouchBallHandler.GetClosestIndex(table.v, wanted)] : wanted;

    // The game's table of how far a pass of each stroke length rolls, as the player has learnt it.
    private static PassToStop? PassTable() =>
        TouchBallHandler.ParsePassToStopTable(ConfigManager.Instance.globalConfig.touchBallHandleConfig.preCaclulatedDesiredLengthToStopLength);

    private static bool Usable(PassToStop? table) => table is not null && table.k.Length > 0 && table.k.Length == table.v.Length;

    /// <summary>
    /// Continue on the level-end view, once the goal replay under it has shown the clip of every won piece
    /// (and its last goal has been watched a moment); without a replay, once the view has been read.
    /// </summary>
    private void TapContinue()
    {
        if (_continued || _endViewFrame < 0) return;
        if (GuidePlay.HoldsLevelEndTap) return;
        if (!EndViewRead()) return;
        var view = UIManager.HaveInstance ? UIManager.Instance.GetPanel<LevelEndView>() : null;
        // The view's one button: continue.
        var button = view?.GetComponentInChildren<Button>();
        if (button is null) return;
        var at = Tap(button.sceneObject);
        _continued = true;
        _say(string.Create(CultureInfo.InvariantCulture, $"tap on the level-end view's continue button at ({at.X:0}, {at.Y:0})"));
    }

    /// <summary>
    /// Whether the player is done with the level-end view: the goal replay under it has shown the clip of every
    /// won piece (and its last goal has been watched a moment); without a replay, the view has been read. A
    /// guide that asks for the continue tap waits for it too.
    /// </summary>
    public bool EndViewRead()
    {
        if (_endViewFrame < 0) return false;
        int since = Time.frameCount - _endViewFrame;
        if (MatchManager.currentMatchHandler is ReviewMatchHandler replay)
        {
            // A pass-to-point level scores no goals: its replay shows each serve's pass to its stop, a clip a piece.
            bool passes = replay.levelConfig?.matchType == PassToPointMatchType;
            bool watched = passes ? _clipsEnded >= _wonPieces : replay.goalsReplayed >= _wonPieces;
            if (!watched && since < ReplayFrameLimit) return false;
            if (_allReplayedFrame < 0)
            {
                _allReplayedFrame = Time.frameCount;
                _say(!watched
                    ? $"the replay has shown {(passes ? _clipsEnded : replay.goalsReplayed)} of {_wonPieces} {(passes ? "clip(s)" : "goal(s)")} within {ReplayFrameLimit} frames; the player goes on all the same"
                    : passes ? $"the replay has shown a pass of each of the {_wonPieces} won piece(s) to its stop"
                    : $"the replay has shown the goal of each of the {_wonPieces} won piece(s)");
            }
            return Time.frameCount - _allReplayedFrame >= ReplayLookFrames;
        }
        return since >= EndViewFrames;
    }

    /// <summary>A tap at the middle of what is on the screen at <paramref name="target"/>; answers where.</summary>
    internal static Vector2 Tap(SceneObject target) => Finger.Tap(target);
}
