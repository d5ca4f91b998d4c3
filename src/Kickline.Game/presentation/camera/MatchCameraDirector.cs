using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Owns the match camera during play. The camera's pose lives in an orbit record that the current follow
/// action steers once per frame, after all updates; the camera is then placed from it. The handler chosen at
/// each level start decides which action runs. The director also gives touch input and the match screens the
/// projections between screen, camera and pitch, hands its record to the rewind snapshots, and gives the
/// screen to the cut-scene camera while a timeline plays.
/// </summary>
/// <remarks>
/// The engine thread takes snapshots in the middle of its steps while the main thread steers the record, so
/// the snapshot reads a copy that the main thread publishes under a lock each time it places the camera: a
/// snapshot is always one whole pose the camera has shown.
/// </remarks>
public partial class MatchCameraDirector : SceneSingleton<MatchCameraDirector>, MatchPresentation.ICameraDirector, StateProcesser.IProcessState
{
    /// <summary>The error line of a ray that cannot reach the ground.</summary>
    public const string NotLookingDownMessage = "相机不是俯视的";

    /// <summary>The match camera.</summary>
    public Camera? camera;

    /// <summary>The camera that cut-scene timelines animate.</summary>
    public Camera? TimeLineCamera;

    /// <summary>The camera handler that <see cref="Init"/> attached for the running match rules.</summary>
    public Handler? handler;

    /// <summary>A cut-scene timeline has the screen.</summary>
    public bool isPlayingTimeLine;

    /// <summary>The action that steers the record each frame, or none (the camera then keeps its pose).</summary>
    public ICameraFollowAction? cameraFollowAction;

    /// <summary>The camera's pose. Main thread.</summary>
    public CameraSpatialData cameraSpatialData;

    private readonly object _publishGate = new();
    private CameraSpatialData _published;

    protected override void OnCreate()
    {
        base.OnCreate();
        SetObjectActive(TimeLineCamera, false);
        MatchPresentation.cameraDirector = this;
    }

    protected override void OnEnable()
    {
        SetObjectActive(camera, true);
        StateProcesser.processMembers.Add(this);
    }

    protected override void OnDisable()
    {
        SetObjectActive(camera, false);
        StateProcesser.processMembers.Remove(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(MatchPresentation.cameraDirector, this)) MatchPresentation.cameraDirector = null;
    }

    /// <summary>
    /// Attaches the camera handler of the running match rules; once per level start. The handler of an earlier
    /// start goes first: two would both answer every touch, and the old rules' would steer the new match's camera.
    /// </summary>
    public void Init()
    {
        foreach (var earlier in sceneObject.GetComponents<Handler>()) EngineObject.DestroyImmediate(earlier);
        handler = null;
        var matchHandler = MatchManager.currentMatchHandler;
        Handler added;
        if (CameraFollowFuntions.IsContinuousShotMatch(matchHandler)) added = sceneObject.AddComponent<MatchCameraDirectorHandlerContinuousShot>();
        else if (matchHandler is TrophyActivityPassToPointMatchHandler) added = sceneObject.AddComponent<MatchCameraDirectorHandlerPassToPoint>();
        else added = sceneObject.AddComponent<MatchCameraDirectorHandlerNormal>();
        added.director = this;
        handler = added;
    }

    // The last pose placed, for a record that an action or a handler has turned into something that is not a
    // number: smoothed on from there, it would stay so for the rest of the match, whatever the next touch says.
    private CameraSpatialData _lastFinite;
    private bool _haveFinite;
    private bool _nonFiniteTold;

    /// <summary>
    /// Places the camera from the record: behind the orbit point along the yaw and up, looking at the stare point.
    /// A record that is not all finite numbers (a touch direction, ball or player position the engine gave as
    /// none) is not placed: it is put back to the last pose placed, with one line for each such run of frames.
    /// </summary>
    public void ApplySpectialStateToCamera()
    {
        if (!cameraSpatialData.IsFinite)
        {
            if (!_nonFiniteTold)
                Log.Error($"{nameof(MatchCameraDirector)}: the camera's pose ({cameraSpatialData}) is not a finite number; the camera keeps its last pose");
            _nonFiniteTold = true;
            cameraSpatialData = _haveFinite ? _lastFinite : default;
            if (!_haveFinite) return;
        }
        else
        {
            _nonFiniteTold = false;
            _lastFinite = cameraSpatialData;
            _haveFinite = true;
        }
        var data = cameraSpatialData;
        lock (_publishGate) _published = data;
        if (!EngineObject.IsAlive(camera)) return;
        var t = camera!.transform;
        t.position = data.CameraPosition;
        t.LookAt(data.StarePoint, Vector3.UnitY);
    }

    protected override void OnLateUpdate()
    {
        if (isPlayingTimeLine) return;
        var matchHandler = MatchManager.currentMatchHandler;
        if (matchHandler is null || matchHandler.isRewinding) return;
        var action = cameraFollowAction;
        if (action is null) return;
        action.Update(ref cameraSpatialData, false);
        ApplySpectialStateToCamera();
    }

    // ---------------------------------------------------------------- projections

    /// <summary>Where the camera ray through a screen point (pixels) meets the ground plane y = 0.</summary>
    public Vector3 ScreenPositionToLandPosition(Vector3 screenPositon) =>
        TryScreenRay(screenPositon, out var ray) ? WorldRayToLandPosition(ray) : Vector3.Zero;

    /// <summary>
    /// Where the ray meets the ground plane y = 0. A ray that does not point down never gets there: it is
    /// logged and answered with the zero vector.
    /// </summary>
    public Vector3 WorldRayToLandPosition(Ray ray)
    {
        Vector3 o = ray.origin, d = ray.direction;
        // Written so that a NaN direction is refused too.
        if (!(d.Y < 0f))
        {
            Log.Error(NotLookingDownMessage);
            return Vector3.Zero;
        }
        return o + d * (-o.Y / d.Y);
    }

    /// <summary>The point of the camera ray through the screen point nearest to <paramref name="targetPositon"/>; zero, logged, for a ray that does not point down.</summary>
    public Vector3 ScreenPositionToTargetPositionProjectePoint(Vector3 screenPositon, Vector3 targetPositon)
    {
        if (!TryScreenRay(screenPositon, out var ray)) return Vector3.Zero;
        Vector3 o = ray.origin, d = ray.direction;
        if (!(d.Y < 0f))
        {
            Log.Error(NotLookingDownMessage);
            return Vector3.Zero;
        }
        return o + d * Vector3.Dot(targetPositon - o, d);
    }

    /// <summary>Where the camera ray through the screen point meets the goal-line plane x = half the pitch length; zero, silently, for a ray that does not run toward that goal.</summary>
    public Vector3 ScreenPositionToGoalPosition(Vector3 screenPositon)
    {
        if (!TryScreenRay(screenPositon, out var ray)) return Vector3.Zero;
        Vector3 o = ray.origin, d = ray.direction;
        if (!(d.X > 0f)) return Vector3.Zero;
        return o + d * ((Consts.pitchHalfWidth - o.X) / d.X);
    }

    /// <summary>The camera's viewport position of a world point (x, y across the view in 0..1, z the depth); zero without a camera.</summary>
    public Vector3 WorldPositionToViewportPoint(Vector3 worldPositon) =>
        EngineObject.IsAlive(camera) ? camera!.WorldToViewportPoint(worldPositon) : NoCamera();

    /// <summary>The camera's screen position of a world point in pixels; zero without a camera.</summary>
    public Vector3 WorldPositionToScreenPoint(Vector3 worldPositon) =>
        EngineObject.IsAlive(camera) ? camera!.WorldToScreenPoint(worldPositon) : NoCamera();

    private bool TryScreenRay(Vector3 screenPositon, out Ray ray)
    {
        if (!EngineObject.IsAlive(camera))
        {
            NoCamera();
            ray = default;
            return false;
        }
        ray = camera!.ScreenPointToRay(screenPositon);
        return true;
    }

    private Vector3 NoCamera()
    {
        Log.Error($"{nameof(MatchCameraDirector)}: there is no match camera to project through; answered the zero vector");
        return Vector3.Zero;
    }

    // ---------------------------------------------------------------- engine messages

    /// <summary>Frames left-team player <paramref name="playerIndex"/> (0 to 10) through the handler; another index is logged and ignored.</summary>
    public void ResetCameraPositonWithPlayer(int playerIndex)
    {
        if (!MatchCameraSubjects.IsLeftSlot(playerIndex))
        {
            Log.Error($"{nameof(MatchCameraDirector)}: camera set-up for player {playerIndex}, which is not a left-team slot (0 to 10); ignored");
            return;
        }
        if (EngineObject.IsAlive(handler)) handler!.ResetCameraPositonWithPlayer(playerIndex);
    }

    /// <summary>Someone has come near the ball.</summary>
    public void OnNearTouchBall()
    {
        if (EngineObject.IsAlive(handler)) handler!.OnNearTouchBall();
    }

    /// <summary>The ball is lost.</summary>
    public void OnBallOut()
    {
        if (EngineObject.IsAlive(handler)) handler!.OnBallOut();
    }

    // ---------------------------------------------------------------- timelines

    [Listen(ELevelEvent.TimeLinePlayStart)]
    public void OnTimeLinePlayStart()
    {
        SetObjectActive(TimeLineCamera, true);
        SetObjectActive(camera, false);
        isPlayingTimeLine = true;
    }

    [Listen(ELevelEvent.TimeLinePlayEnd)]
    public void OnTimeLinePlayEnd()
    {
        SetObjectActive(TimeLineCamera, false);
        SetObjectActive(camera, true);
        isPlayingTimeLine = false;
    }

    // ---------------------------------------------------------------- snapshots

    /// <summary>Copies the pose last placed, velocities included. Runs on the engine thread.</summary>
    public void RetriveState(ref StateProcesser.ProcessStateStruct data)
    {
        lock (_publishGate) data.cameraSpatialData = _published;
    }

    /// <summary>Takes the recorded pose back and places the camera on it at once. The follow action goes on.</summary>
    public void ApplyState(StateProcesser.ProcessStateStruct data)
    {
        cameraSpatialData = data.cameraSpatialData;
        ApplySpectialStateToCamera();
    }

    private static void SetObjectActive(Camera? cam, bool on)
    {
        if (EngineObject.IsAlive(cam)) cam!.sceneObject.SetActive(on);
    }
}
