using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

public partial class TouchBallHandler
{
    /// <summary>
    /// The camera's yaw offset in degrees during a touch: the camera's touch framing sets where it starts, and
    /// the user's sideways camera drags change it. Main thread only.
    /// </summary>
    public static float cameraDragDelta;

    /// <summary>
    /// The yaw offset at which the camera's touch framing started the touch. Camera drags turn the view within
    /// the half range either side of the suggested direction; a framing that starts beyond it (a receiver far
    /// off the suggested direction) widens the range on its side as far as this start, so that the first drag
    /// does not snap the view back, and no further. Main thread only.
    /// </summary>
    public static float cameraDragOrigin;

    /// <summary>
    /// Longest wait, in seconds of play, for the camera to frame the kicker. The camera's smoothing settles in
    /// well under a second; should it never count as arrived (a view that cannot be reached), the touch is
    /// offered anyway rather than holding the match for ever.
    /// </summary>
    public static float cameraWaitLimit = 3f;

    /// <summary>What a touch tells the rest of the match, through the event dispatcher with positional arguments.</summary>
    public enum TouchBallHandlerEvent
    {
        /// <summary>(touch message). A touch begins; listeners at high priority may rewrite the message.</summary>
        TouchBallHandleStart = 0,

        /// <summary>No arguments. Never raised.</summary>
        TouchBallHandleCameraReady = 1,

        /// <summary>(bool desiredShot, bool fromReset). A touch ended, or a piece reset cancelled it.</summary>
        TouchBallHandleEnd = 2,

        /// <summary>(touch message). The wait for the user's drag starts or resumes.</summary>
        TouchBallHandleWaitStart = 3,

        /// <summary>(touch message). The wait for the user's drag is over.</summary>
        TouchBallHandleWaitEnd = 4,

        /// <summary>
        /// No arguments. A press lay too far from the ball to start a stroke and turns the camera instead; where and
        /// how far are <see cref="lastPressAwayPoint"/> and <see cref="lastPressAwayDistance"/>. Raised in every match.
        /// </summary>
        TouchBallHandlePressAway = 5,
    }

    /// <summary>Sets the camera's yaw offset from which the user's camera drag starts.</summary>
    public void SetInitDragDelta(float drag) => StartCameraDrag(drag);

    /// <summary>The touch view starts at this yaw offset: the camera drag begins there and turns around it.</summary>
    public static void StartCameraDrag(float offset)
    {
        cameraDragDelta = offset;
        cameraDragOrigin = offset;
    }

    // The touch is over: the next one starts from the suggested direction unless its framing says otherwise.
    private static void ClearCameraDrag() => StartCameraDrag(0f);

    private static MatchCameraDirector? director => MatchPresentation.cameraDirector as MatchCameraDirector;

    // With no match camera in the scene there is nothing to wait for.
    private static bool CameraFramesKicker()
    {
        var live = director;
        if (live is null) return true;
        return live.cameraFollowAction is CameraFollowTouchFromToAction touch && touch.isAtPosition();
    }

    // A sideways camera drag turns the touch view within the kick sector about the suggested direction, or
    // as far as where the framing started when that lies outside it.
    private void ApplyCameraDrag(float deltaX)
    {
        var config = kickConfig;
        float half = MathF.Abs(config.halfRangeAngle);
        float turned = cameraDragDelta - config.dragSensitive * deltaX / Screen.width;
        cameraDragDelta = MathX.Clamp(turned, MathF.Min(-half, cameraDragOrigin), MathF.Max(half, cameraDragOrigin));
        director?.cameraFollowAction?.ApplyOffsetAngle(cameraDragDelta);
    }

    /// <summary>
    /// Refuses camera "same view" thresholds of 0 or less, or not finite: the smoothing only nears its
    /// target, so such a threshold would never let the camera count as arrived (or, infinite, would count any
    /// view as arrived) and every touch would wait out its bound or be framed from anywhere. Each refused value is logged and replaced by the default. Answers whether both were sound.
    /// </summary>
    public static bool CheckCameraSimilarity(GlobalConfig.CameraFollowParams p, string source)
    {
        var defaults = new GlobalConfig.CameraFollowParams();
        bool ok = true;
        if (!(p.touchHandleAvaibleDistance > 0f && ValueByValueReader.IsFinite(p.touchHandleAvaibleDistance)))
        {
            Log.Error($"{source}: cameraFollowParams.touchHandleAvaibleDistance {p.touchHandleAvaibleDistance.ToString(CultureInfo.InvariantCulture)} must be a finite number above 0; "
                + $"{defaults.touchHandleAvaibleDistance.ToString(CultureInfo.InvariantCulture)} is used");
            p.touchHandleAvaibleDistance = defaults.touchHandleAvaibleDistance;
            ok = false;
        }
        if (!(p.touchHandleAvaibleAngle > 0f && ValueByValueReader.IsFinite(p.touchHandleAvaibleAngle)))
        {
            Log.Error($"{source}: cameraFollowParams.touchHandleAvaibleAngle {p.touchHandleAvaibleAngle.ToString(CultureInfo.InvariantCulture)} must be a finite number above 0; "
                + $"{defaults.touchHandleAvaibleAngle.ToString(CultureInfo.InvariantCulture)} is used");
            p.touchHandleAvaibleAngle = defaults.touchHandleAvaibleAngle;
            ok = false;
        }
        return ok;
    }
}
