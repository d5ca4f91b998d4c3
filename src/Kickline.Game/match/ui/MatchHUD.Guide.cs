using System.Collections;
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

// The tutorial drawings: the guide path from the ball to the guide's target, drawn as a row of arrow items
// that fill up as the finger (or the user) runs along it, the finger that traces it, and the target: a marker
// over a pass's receiver, a guide star in the goal mouth for a shot.
public partial class GameUI
{
    /// <summary>Items of each kind made when the screen opens, so that a guide makes no copies during play.</summary>
    public const int PooledItems = 22;

    /// <summary>Finger stage: 0 moving, 1 pause, 2 the user drags, 3 failure blink.</summary>
    public int guideAniStage;

    /// <summary>Seconds in the current stage.</summary>
    public float guideStageTime;

    private TouchBallGuideHandler.GuideShootItem? _guideItem;
    private Routine? _fingerRoutine;
    private SceneObject? instantiatedIndicate;

    /// <summary>
    /// The star at the goal target of a tutorial shot. It outlives the guide: it goes with the next goal target,
    /// the next piece reset or the level's success.
    /// </summary>
    public MatchCollectionStarHandlerSpatial? shotStar;

    // Per kind, the hidden items ready for use and the items shown now.
    private readonly List<RectTransform>[] _cache = { new(PooledItems), new(PooledItems), new(PooledItems) };
    private readonly List<RectTransform>[] _used = { new(PooledItems), new(PooledItems), new(PooledItems) };
    private const int Plain = 0, Animate = 1, Error = 2;

    // The guide plane of a user's drag: through the path's start, facing across the path.
    private Vector3 _planePoint, _planeNormal;

    /// <summary>The entry being shown, or none.</summary>
    public TouchBallGuideHandler.GuideShootItem? guideItem => _guideItem;

    /// <summary>Items of a kind (0 plain, 1 highlighted, 2 error) shown now.</summary>
    public int ShownItems(int kind) => _used[kind].Count;

    private SceneObject? Template(int kind) => kind switch
    {
        Plain => touchGuidePathItemPrefab,
        Animate => touchGuidePathAnimateItemPrefab,
        _ => touchGuidePathErrorItemPrefab,
    };

    private void PrepareItemPools()
    {
        for (int kind = 0; kind < 3; kind++)
        {
            var template = Template(kind);
            if (!EngineObject.IsAlive(template)) continue;
            while (_cache[kind].Count + _used[kind].Count < PooledItems) _cache[kind].Add(MakeItem(template!));
        }
    }

    private static RectTransform MakeItem(SceneObject template)
    {
        var copy = ObjectCloner.Instantiate(template, template.transform.parent);
        copy.SetActive(false);
        return copy.Rect();
    }

    private RectTransform? TakeItem(int kind)
    {
        var cache = _cache[kind];
        RectTransform item;
        if (cache.Count > 0)
        {
            item = cache[^1];
            cache.RemoveAt(cache.Count - 1);
        }
        else
        {
            var template = Template(kind);
            if (!EngineObject.IsAlive(template)) return null;
            item = MakeItem(template!);
        }
        _used[kind].Add(item);
        return item;
    }

    private void ReturnAllItems()
    {
        for (int kind = 0; kind < 3; kind++)
        {
            var used = _used[kind];
            for (int i = used.Count - 1; i >= 0; i--)
            {
                if (EngineObject.IsAlive(used[i])) used[i].sceneObject.SetActive(false);
                _cache[kind].Add(used[i]);
            }
            used.Clear();
        }
    }

    /// <summary>Shows a scripted touch: the path from the ball to its target, the target marker, and the finger.</summary>
    public void ShowTouchGuideFinger(TouchBallGuideHandler.GuideShootItem item)
    {
        _guideItem = item;
        ReturnAllItems();
        Vector3 start = MatchCameraSubjects.BallPosition, end = item.guideFingerTo;
        Vector3 h = 0.3f * (end - start);
        touchGuidePath.SetNodes(new Spline.Node(start, start + h + item.guideFingerDirFrom), new Spline.Node(end, end + h + item.guideFingerDirTo));
        if (item.showTarget && item.to < 0)
        {
            // A shot aims at a star in the goal mouth, drawn in the scene.
            RemoveShotStar();
            var at = item.guideFingerTo;
            at.Y = MathF.Max(at.Y, 0.1f);
            shotStar = new MatchCollectionStarHandlerGuide(at);
            shotStar.activate = true;
        }
        else if (item.showTarget && EngineObject.IsAlive(touchGuidePlayerIndicate))
        {
            if (EngineObject.IsAlive(instantiatedIndicate)) EngineObject.Destroy(instantiatedIndicate);
            var marker = ObjectCloner.Instantiate(touchGuidePlayerIndicate!, touchGuidePlayerIndicate!.transform.parent);
            marker.SetActive(true);
            instantiatedIndicate = marker;
            PlaceMarker();
        }
        if (_fingerRoutine is not null) StopRoutine(_fingerRoutine);
        _fingerRoutine = StartRoutine(FingerSequence());
    }

    /// <summary>Ends the guide: the finger and the marker go, the sequence stops.</summary>
    public void StopTouchGuideFinger()
    {
        ResetGuideFinger();
        if (_fingerRoutine is not null) StopRoutine(_fingerRoutine);
        _fingerRoutine = null;
        ReturnAllItems();
        _guideItem = null;
    }

    private void ResetGuideFinger()
    {
        if (EngineObject.IsAlive(touchGuideNode)) touchGuideNode!.sceneObject.SetActive(false);
        if (EngineObject.IsAlive(instantiatedIndicate)) EngineObject.Destroy(instantiatedIndicate);
        instantiatedIndicate = null;
    }

    /// <summary>The user began a kick stroke: the finger hides and the arrow follows the user's drag.</summary>
    public void OnDragStart()
    {
        if (_guideItem is null) return;
        SetFingerShown(false);
        var nodes = touchGuidePath.nodes;
        if (nodes.Count >= 2)
        {
            Vector3 a = nodes[0].position, b = nodes[^1].position;
            Vector3 n = Vector3.Distance(a, b) <= 0.00001f ? Vector3.Zero : Vector3.Normalize(b - a);
            _planePoint = a;
            _planeNormal = Vector3.Cross(n, Vector3.Cross(n, Vector3.UnitY));
        }
        guideAniStage = 2;
        guideStageTime = 0f;
    }

    /// <summary>A stroke kicked nothing: the drag trail goes and the arrow blinks red for a while.</summary>
    public void OnDragEndFailed()
    {
        if (EngineObject.IsAlive(dragSceneComponent)) dragSceneComponent!.ClearDrawDragLine();
        if (_guideItem is null) return;
        guideAniStage = 3;
        guideStageTime = touchGuideErrorAniDuration;
    }

    /// <summary>A piece reset or the level's success: the guide's drawings go, the goal-target star too.</summary>
    [Listen(EMatchEvent.PreResetEngineLevel)]
    [Listen(ELevelEvent.AfterLevelSuccess)]
    public void OnNeedReset()
    {
        StopTouchGuideFinger();
        RemoveShotStar();
    }

    private void RemoveShotStar()
    {
        shotStar?.RemoveStar();
        shotStar = null;
    }

    /// <summary>
    /// Lays the arrow items along the path up to its end gap: error items (<paramref name="error"/>), else
    /// highlighted ones up to <paramref name="animateDistance"/> and plain ones after.
    /// </summary>
    public void UpdateTouchGuidePathItem(float animateDistance, bool error)
    {
        ReturnAllItems();
        var item = _guideItem;
        if (item is null) return;
        float gap = item.to < 0 ? touchGuidePathGoalEndStopDistance : touchGuidePathPlayerEndStopDistance;
        float step = MathF.Max(touchGuidePathItemDistance, 0.1f);
        float limit = touchGuidePath.Length - gap;
        bool ballSeen = BallClearance(out var ball, out float clearance);
        for (float s = 0f; s < limit; s += step)
        {
            var sample = touchGuidePath.GetSampleAtDistance(s);
            // Drawn where the camera shows the sample, turned along the path's direction on the screen.
            if (!WorldToCanvas(sample.location, out var at) || !WorldToCanvas(sample.location + sample.tangent, out var ahead)) continue;
            // The path starts inside the ball, which stands in front of it: no item is drawn over the ball.
            if (ballSeen && Vector2.DistanceSquared(at, ball) < clearance * clearance) continue;
            int kind = error ? Error : s <= animateDistance ? Animate : Plain;
            var shown = TakeItem(kind);
            if (shown is null) continue;
            shown.anchoredPosition = at;
            var d = ahead - at;
            shown.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
            shown.sceneObject.SetActive(true);
        }
    }

    /// <summary>The ball's radius, metres.</summary>
    public const float BallRadius = 0.11f;

    // Where the ball at the path's start is on the canvas, and how far from it an item's centre must stay for
    // the item to leave the ball's disc uncovered: the ball's radius on the screen, half an item's length and
    // a few pixels of grass between them.
    private bool BallClearance(out Vector2 ball, out float clearance)
    {
        ball = Vector2.Zero;
        clearance = 0f;
        var nodes = touchGuidePath.nodes;
        if (nodes.Count == 0) return false;
        Vector3 centre = nodes[0].position;
        if (!WorldToCanvas(centre, out ball) || !WorldToCanvas(centre + new Vector3(0f, BallRadius, 0f), out var top)) return false;
        var template = Template(Plain);
        var size = EngineObject.IsAlive(template) ? template!.Rect().sizeDelta : Vector2.Zero;
        float half = 0.5f * MathF.Max(size.X, size.Y);
        clearance = Vector2.Distance(ball, top) + half + BallMargin;
        return true;
    }

    /// <summary>Canvas pixels of grass left between the ball and the arrow's first item.</summary>
    public const float BallMargin = 4f;

    private void SetFingerShown(bool on)
    {
        if (EngineObject.IsAlive(touchGuideFinger)) SetActive(touchGuideFinger!.sceneObject, on);
    }

    private void PlaceMarker()
    {
        var marker = instantiatedIndicate;
        var item = _guideItem;
        if (!EngineObject.IsAlive(marker) || item is null) return;
        var target = item.guideFingerTo;
        target.Y = MathF.Max(target.Y, 0.1f);
        bool seen = WorldToCanvas(target, out var at);
        if (seen) marker!.Rect().anchoredPosition = at;
        SetActive(marker, seen);
    }

    private IEnumerator FingerSequence()
    {
        if (EngineObject.IsAlive(touchGuideNode)) touchGuideNode!.sceneObject.SetActive(true);
        guideAniStage = 0;
        guideStageTime = 0f;
        SetFingerShown(_guideItem?.showFinger ?? false);
        while (true)
        {
            var item = _guideItem;
            if (item is null) yield break;
            PlaceMarker();
            float dt = Time.deltaTime;
            switch (guideAniStage)
            {
                case 0:
                    SetFingerShown(item.showFinger);
                    guideStageTime += dt;
                    if (guideStageTime >= touchGuideAniDuration)
                    {
                        guideAniStage = 1;
                        guideStageTime = 0f;
                        SetFingerShown(false);
                        break;
                    }
                    MoveFinger(item, guideStageTime / MathF.Max(touchGuideAniDuration, 1e-4f));
                    break;
                case 1:
                    guideStageTime += dt;
                    if (guideStageTime >= touchGuideAniInterval)
                    {
                        guideAniStage = 0;
                        guideStageTime = 0f;
                        SetFingerShown(item.showFinger);
                        MoveFinger(item, 0f);
                    }
                    break;
                case 2:
                    if (item.showArrow) UpdateTouchGuidePathItem(UserAlongPath(), false);
                    break;
                case 3:
                    guideStageTime -= dt;
                    if (item.showArrow)
                    {
                        bool lit = (touchGuideErrorAniDuration - guideStageTime) / MathF.Max(touchGuideErrorAniInterval, 1e-4f) % 2f > 1f;
                        UpdateTouchGuidePathItem(lit ? touchGuidePath.Length : 0f, true);
                    }
                    if (guideStageTime <= 0f)
                    {
                        guideAniStage = 0;
                        guideStageTime = 0f;
                    }
                    break;
            }
            yield return null;
        }
    }

    private void MoveFinger(TouchBallGuideHandler.GuideShootItem item, float t)
    {
        var sample = touchGuidePath.GetSample(t);
        if (EngineObject.IsAlive(touchGuideFinger) && WorldToCanvas(sample.location, out var at)) touchGuideFinger!.anchoredPosition = at;
        if (item.showArrow && touchGuidePath.nodes.Count > 0)
            UpdateTouchGuidePathItem(Vector3.Distance(touchGuidePath.nodes[0].position, sample.location), false);
    }

    // How far along the path the user's stroke has come: the stroke's last ground point, carried along the
    // camera ray onto the guide plane, projected onto the path.
    private float UserAlongPath()
    {
        if (!TouchBallHandler.HaveInstance || MatchPresentation.cameraDirector is not MatchCameraDirector director || !EngineObject.IsAlive(director.camera))
            return 0f;
        Vector3 land = TouchBallHandler.Instance.lastTargetLandPosition;
        var ray = director.camera!.ScreenPointToRay(director.WorldPositionToScreenPoint(land));
        Vector3 onPlane = _planeNormal.LengthSquared() <= 1e-10f ? land : OrrinExten.GetIntersectWithLineAndPlane(land, ray.direction, _planeNormal, _planePoint);
        return touchGuidePath.GetProjectionSample(onPlane).distance;
    }
}
