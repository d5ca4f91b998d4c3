using System.Globalization;
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

// The drag: a press near the ball starts a kick stroke, one away from it turns the camera; the release turns
// the stroke into a shot or a pass with its length, its angle to the suggested direction and the curl drawn.
public partial class TouchBallHandler
{
    /// <summary>The ball's ground position when the touch began.</summary>
    public Vector3 originPosition;

    /// <summary>The engine's suggested kick direction in scene axes, on the ground.</summary>
    public Vector3 desiredDirection;

    /// <summary>The three drag callbacks are on the drag surface.</summary>
    public bool wattingDrag;

    /// <summary>A kick stroke is being drawn.</summary>
    public bool kickDrag;

    /// <summary>A camera drag is in progress.</summary>
    public bool cameraDrag;

    /// <summary>The kick stroke's samples: each the ground point under the pointer minus <see cref="originPosition"/>.</summary>
    public readonly List<Vector3> dragLists = new(256);

    /// <summary>The ground point under the pointer at the stroke's start and at each move since.</summary>
    public Vector3 lastTargetLandPosition;

    /// <summary>Level match type whose passes never turn into shots: the pass-to-point trophy match.</summary>
    public const int PassToPointMatchType = 6;

    private readonly GameUIDragSceneComponent.PointerEventDelegate _onDragStart, _onDragMove, _onDragFinish;
    private GameUIDragSceneComponent? _surface;

    /// <summary>The angle of the last judged stroke to the suggested direction, degrees.</summary>
    public float lastDragAngle;

    /// <summary>Kick strokes that kicked nothing, counted over the handler's life.</summary>
    public int failedStrokes { get; private set; }

    /// <summary>Why the last stroke kicked nothing, or none when it kicked; for the screen and for tests.</summary>
    public string? lastDragFailure;

    /// <summary>Presses refused as a stroke's start for lying too far from the ball (they turn the camera), over the handler's life.</summary>
    public int pressesAwayFromBall { get; private set; }

    /// <summary>The last such press: its screen point, and how far from the ball, metres, the camera ray under it passes.</summary>
    public Vector2 lastPressAwayPoint { get; private set; }

    public float lastPressAwayDistance { get; private set; }

    // The ball has moved since the touch found it when it lies further than this from the touch's ball, metres.
    private const float BallMovedDistance = 0.01f;

    private static GameUI? screen => UIManager.HaveInstance ? UIManager.Instance.GetPanel<GameUI>() : null;

    private void AttachDrag()
    {
        if (wattingDrag) return;
        var surface = screen?.dragSceneComponent;
        if (!EngineObject.IsAlive(surface)) return;
        _surface = surface;
        surface!.EventDragStart += _onDragStart;
        surface.EventDragMove += _onDragMove;
        surface.EventDragFinish += _onDragFinish;
        wattingDrag = true;
    }

    private void DetachDrag()
    {
        if (!wattingDrag) return;
        var surface = _surface;
        if (surface is not null)
        {
            surface.EventDragStart -= _onDragStart;
            surface.EventDragMove -= _onDragMove;
            surface.EventDragFinish -= _onDragFinish;
        }
        _surface = null;
        wattingDrag = false;
    }

    private void ClearDragLine()
    {
        var surface = _surface ?? screen?.dragSceneComponent;
        if (EngineObject.IsAlive(surface)) surface!.ClearDrawDragLine();
    }

    private static Vector3 Screen3(PointerEventData pointer) => new(pointer.position.X, pointer.position.Y, 0f);

    /// <summary>Pointer down on the drag surface.</summary>
    public void DragSceneComponent_EventDragStart(PointerEventData pointer)
    {
        var live = director;
        if (live is null || kickQueued) return;
        FollowBallToPress();
        Vector3 land = live.ScreenPositionToLandPosition(Screen3(pointer));
        Vector3 near = live.ScreenPositionToTargetPositionProjectePoint(Screen3(pointer), originPosition);
        float away = Vector3.Distance(near, originPosition);
        if (away > kickConfig.kickDragStartRange)
        {
            cameraDrag = true;
            pressesAwayFromBall++;
            lastPressAwayPoint = pointer.position;
            lastPressAwayDistance = away;
            EventDispatcher.Dispatch(TouchBallHandlerEvent.TouchBallHandlePressAway);
            return;
        }
        kickDrag = true;
        lastTargetLandPosition = land;
        dragLists.Clear();
        _surface?.StartDrawDragLine();
        screen?.OnDragStart();
    }

    // A press is judged against the ball where it is as the press comes. Play is held during a touch, so that is
    // where the touch found it; should it have moved all the same, the stroke and the sector go with it.
    private void FollowBallToPress()
    {
        if (!MatchCameraSubjects.TryGetBall(out var ball)) return;
        ball.Y = 0f;
        if (Vector3.Distance(ball, originPosition) <= BallMovedDistance) return;
        originPosition = ball;
        if (_message is { } touch) ShowSector(touch);
    }

    /// <summary>The pointer moved while pressed.</summary>
    public void DragSceneComponent_EventDragMove(PointerEventData pointer)
    {
        var live = director;
        if (live is null) return;
        if (kickDrag)
        {
            Vector3 land = live.ScreenPositionToLandPosition(Screen3(pointer));
            dragLists.Add(land - originPosition);
            lastTargetLandPosition = land;
            if (LeavesGuidePath(live, pointer, land))
            {
                // Off the arrow and not yet at its end: this stroke is lost, the user starts another.
                kickDrag = false;
                Fail(OffGuidePathLog);
                OnDragEndFailed();
            }
        }
        if (cameraDrag) ApplyCameraDrag(pointer.delta.X);
    }

    /// <summary>Pointer up, or the pointer left the surface: a stroke is judged, a camera drag ends.</summary>
    public void DragSceneComponent_EventDragFinish(PointerEventData pointer)
    {
        if (kickDrag)
        {
            kickDrag = false;
            // The touch's kick went with an earlier stroke: this one is the same touch's, and kicks nothing.
            if (kickQueued)
            {
                ClearDragLine();
                return;
            }
            if (ReleaseKick(pointer)) _surface?.PassAcceptedStroke(pointer);
            else OnDragEndFailed();
            return;
        }
        if (cameraDrag)
        {
            cameraDrag = false;
            RaiseWaitEvent(TouchBallHandlerEvent.TouchBallHandleWaitStart);
        }
    }

    // The stroke kicked nothing: the screen shows it and the wait for a drag starts again.
    private void OnDragEndFailed()
    {
        failedStrokes++;
        ClearDragLine();
        screen?.OnDragEndFailed();
        RaiseWaitEvent(TouchBallHandlerEvent.TouchBallHandleWaitStart);
    }

    private bool Fail(string why)
    {
        lastDragFailure = why;
        Log.Info(why);
        return false;
    }

    // Judges the stroke and, when it holds, queues the kick; false when it fails.
    private bool ReleaseKick(PointerEventData pointer)
    {
        var touch = _message;
        var live = director;
        if (touch is null || live is null) return Fail("no touch or no camera to judge the stroke by");
        if (dragLists.Count == 0) return Fail("划线过短");
        var config = kickConfig;

        bool aiShot = TouchSuggestion.IsShot(touch);
        Log.Info("isAIDesiredShot:" + aiShot);
        ClearDragLine();
        Vector3 land = live.ScreenPositionToLandPosition(Screen3(pointer));
        Vector3 goalPoint = live.ScreenPositionToGoalPosition(Screen3(pointer));
        bool isShot = DecideShot(config, touch, aiShot, land);
        Log.Info("isShot:" + isShot);

        var drag = new Vector3(land.X - originPosition.X, 0f, land.Z - originPosition.Z);
        float maxLength = touch.MaxPower * config.maxPowerFactory;
        if (drag.Length() > maxLength) drag *= maxLength / drag.Length();
        lastTouchDesiredShot = originPosition.X + drag.X >= Consts.pitchHalfWidth;

        float length = drag.Length();
        Log.Info("划线长度" + length.ToString(CultureInfo.InvariantCulture));
        if (length < config.minLength) return Fail("划线过短");

        float angle = AngleBetween(drag, desiredDirection);
        lastDragAngle = angle;
        if (angle >= config.halfRangeAngle)
        {
            // The user sees on the pitch which way the stroke may go.
            if (TouchBallHandleFlash.HaveInstance) TouchBallHandleFlash.Instance.ShowFlash(originPosition, desiredDirection);
            return Fail("划线角度超了");
        }

        Vector3 end = originPosition + drag;
        if (ArrowShown() is { } guided && ViewportDistance(live, guided.guideFingerTo, end) > config.guideEndMinDistanceToTarget)
            return Fail(GuideTargetMissedLog);
        float side = SideValue(dragLists, drag, length);
        Log.Info("侧方向长度" + side.ToString(CultureInfo.InvariantCulture));

        Vector3 from = MatchCameraSubjects.BallPosition;
        if (!GetPassInfoCalculatedResult(isShot, from, end, goalPoint, drag, Consts.pitchHalfWidth - originPosition.X, side,
                out float power, out float spin, out var direction))
            return Fail("the kick formulas did not evaluate");
        lastDragFailure = null;
        Log.Info("kick " + FormatKick(touch.PlayerIndex, isShot, direction, power, side, spin));
        QueueKick(touch.PlayerIndex, isShot, direction, power, side, spin);
        return true;
    }

    /// <summary>Logged when a guided stroke ends away from the guide's target.</summary>
    public const string GuideTargetMissedLog = "没达到引导位置";

    /// <summary>Logged when a guided stroke leaves the arrow before it nears the guide's target.</summary>
    public const string OffGuidePathLog = "the stroke left the guide's arrow";

    // The tutorial entry on show whose arrow is enforced, or none.
    private static TouchBallGuideHandler.GuideShootItem? ArrowShown() =>
        TouchBallGuideHandler.HaveInstance && TouchBallGuideHandler.Instance.currentGuidItem is { showArrow: true } item ? item : null;

    // Distance across the view (0..1 each way) between two points as the match camera shows them.
    private static float ViewportDistance(MatchCameraDirector live, Vector3 a, Vector3 b)
    {
        Vector3 va = live.WorldPositionToViewportPoint(a), vb = live.WorldPositionToViewportPoint(b);
        return new Vector2(va.X - vb.X, va.Y - vb.Y).Length();
    }

    // The finger has strayed from the shown arrow by more than the allowance while still away from its end:
    // the stroke's ground point, carried along the camera ray onto the guide plane, is held against the path.
    private bool LeavesGuidePath(MatchCameraDirector live, PointerEventData pointer, Vector3 land)
    {
        var item = ArrowShown();
        var hud = screen;
        if (item is null || hud is null || !EngineObject.IsAlive(live.camera)) return false;
        var path = hud.touchGuidePath;
        var nodes = path.nodes;
        if (nodes.Count < 2) return false;
        Vector3 a = nodes[0].position, b = nodes[^1].position;
        Vector3 n = Vector3.Distance(a, b) <= 0.00001f ? Vector3.Zero : Vector3.Normalize(b - a);
        Vector3 normal = Vector3.Cross(n, Vector3.Cross(n, Vector3.UnitY));
        var ray = live.camera!.ScreenPointToRay(Screen3(pointer));
        Vector3 onPlane = normal.LengthSquared() <= 1e-10f ? lastTargetLandPosition
            : OrrinExten.GetIntersectWithLineAndPlane(lastTargetLandPosition, ray.direction, normal, a);
        Vector3 nearest = path.GetProjectionSample(onPlane).location;
        var config = kickConfig;
        return Vector3.Distance(nearest, onPlane) > config.guideFingerToLineMinDinstance
            && ViewportDistance(live, item.guideFingerTo, land) > config.guideEndMinDistanceToTarget;
    }

    // A shot the engine wanted turns into a pass when released on a team-mate; a pass near the goal turns
    // into a shot when released in front of the goal mouth (never in the pass-to-point match).
    private bool DecideShot(TouchBallHandleConfig config, EngineMessage.MessageTouchBallStart touch, bool aiShot, Vector3 land)
    {
        bool isShot;
        if (aiShot)
        {
            isShot = true;
            for (int slot = 0; slot < MatchCameraSubjects.TeamSize; slot++)
            {
                if (slot == touch.PlayerIndex || !MatchCameraSubjects.TryGetLeftPlayer(slot, out var mate)) continue;
                if (Vector3.Distance(mate, land) < config.distanceWithPlayerForForecePassWhenShot)
                {
                    isShot = false;
                    break;
                }
            }
        }
        else
        {
            isShot = Vector3.Distance(originPosition, new Vector3(Consts.pitchHalfWidth, 0f, 0f)) < config.distanceMinWithGoalForForeceShotWhenPass
                && Consts.pitchHalfWidth - land.X < config.distanceToGoalXForForeceShotWhenPass
                && Consts.goalHalfWidth - MathF.Abs(land.Z) > config.distanceToGoalZForForeceShotWhenPass;
        }
        if (MatchManager.currentMatchHandler?.levelConfig?.matchType == PassToPointMatchType) isShot = false;
        return isShot;
    }

    /// <summary>The angle in degrees between two vectors; 0 when either is (nearly) zero.</summary>
    public static float AngleBetween(Vector3 a, Vector3 b)
    {
        double la = a.Length(), lb = b.Length();
        if (la * lb < 1e-15) return 0f;
        double cos = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1.0, 1.0);
        return (float)(Math.Acos(cos) * 180.0 / Math.PI);
    }

    /// <summary>
    /// The curl of a stroke, between −0.5 and 0.5: how far its samples bow sideways of the straight stroke
    /// (toward forward × up is positive), the middle of the stroke weighing most and samples beyond either
    /// end nothing, against half the stroke's length.
    /// </summary>
    public static float SideValue(List<Vector3> samples, Vector3 forward, float length)
    {
        if (samples.Count == 0) return 0f;
        var axis = Vector3.Cross(forward, Vector3.UnitY);
        axis = axis.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(axis);
        float forwardSq = forward.LengthSquared();
        double sum = 0;
        for (int i = 0; i < samples.Count; i++)
        {
            var p = samples[i];
            float t = forwardSq <= 0f ? 0f : Vector3.Dot(p, forward) / forwardSq;
            double w = Math.Pow(1.0 - Math.Min(Math.Abs(2.0 * t - 1.0), 1.0), 3.0);
            sum += w * Vector3.Dot(p, axis);
        }
        return (float)(Math.Atan2(sum / samples.Count * 20.0, length * 0.5) / Math.PI);
    }
}
