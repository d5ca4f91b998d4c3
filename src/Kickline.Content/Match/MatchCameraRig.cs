using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// The match scene's cameras: the match camera with its director, the cut-scene camera, and the goal replay's
/// camera with its brain and the virtual cameras that follow the replayed ball.
/// </summary>
public static class MatchCameraRig
{
    /// <summary>The portrait screen the match is framed for.</summary>
    public const int ScreenWidth = 720, ScreenHeight = 1280;

    /// <summary>Vertical angle of view of the match camera, degrees: wide enough in portrait to keep a receiver in frame.</summary>
    public const float MatchFieldOfView = 50f;

    /// <summary>Vertical angle of view of the replay's cameras, degrees.</summary>
    public const float ReplayFieldOfView = 35f;

    /// <summary>
    /// Builds the cameras under <paramref name="parent"/> and answers the match camera director. The replay's
    /// director is built switched off; the replay switches it on.
    /// </summary>
    public static MatchCameraDirector Build(SceneObject parent)
    {
        var root = new SceneObject("Cameras", parent.transform);

        var matchCamera = NewCamera("MatchCamera", root, MatchFieldOfView);
        var timeLineCamera = NewCamera("TimeLineCamera", root, MatchFieldOfView);

        var director = new SceneObject("MatchCameraDirector", root.transform).AddComponent<MatchCameraDirector>(d =>
        {
            d.camera = matchCamera;
            d.TimeLineCamera = timeLineCamera;
        });

        var config = new SceneObject("ReviewConfig", root.transform);
        var reviewCamera = NewCamera("ReviewCamera", config, ReplayFieldOfView);
        // A clip sets the play back to its kick: the replay cuts to the clip's camera with it, and a blend from
        // where the last clip ended would look away from the ball.
        reviewCamera.sceneObject.AddComponent<CameraBrain>().blendTime = 0f;
        var group = new SceneObject("ReviewVirtualCameras", config.transform);
        // Each follows the ball: high behind the goal; along the near touchline with the play; low behind the
        // ball and to its side, moving along its path.
        PlaceVirtualCamera("ReviewVCam1", group, ReplayBallCamera.Placement.Fixed, new Vector3(Consts.pitchHalfWidth + 10f, 14f, -4f), 36f);
        PlaceVirtualCamera("ReviewVCam2", group, ReplayBallCamera.Placement.AlongTheTouchline, new Vector3(-6f, 10f, -(Consts.pitchHalfHeight + 10f)), 30f);
        PlaceVirtualCamera("ReviewVCam3", group, ReplayBallCamera.Placement.WithTheBall, new Vector3(-11f, 3.5f, 6f), 22f);

        var review = new SceneObject("ReviewCameraDirector", root.transform).AddComponent<ReviewCameraDirector>(r =>
        {
            r.reviewConfigGroup = config;
            r.reviewCamera = reviewCamera;
            r.reviewVirtualCameraGroup = group;
        });
        review.enabled = false;
        return director;
    }

    /// <summary>
    /// The layers the match's cameras see: all but the screens' own (the canvases) and those of the models that
    /// are drawn off-screen into pictures (head icons, the number show, the treasure box's reward).
    /// </summary>
    public static readonly int SceneLayers = ~((1 << UIBuild.UiLayer) | (1 << HeadRig.Layer) | (1 << Map.NumberShowLayout.Layer) | (1 << Map.ItemShowModels.Layer));

    private static Camera NewCamera(string name, SceneObject parent, float fieldOfView)
    {
        var camera = new SceneObject(name, parent.transform).AddComponent<Camera>();
        camera.fieldOfView = fieldOfView;
        camera.aspect = (float)ScreenWidth / ScreenHeight;
        camera.cullingMask = SceneLayers;
        // Where no sky is drawn (none built), the view shows the sky's colour all the same.
        camera.backgroundColor = PitchModels.SkyHorizon;
        return camera;
    }

    private static void PlaceVirtualCamera(string name, SceneObject group, ReplayBallCamera.Placement placement, Vector3 offset, float framedWidth)
    {
        var o = new SceneObject(name, group.transform);
        var vcam = o.AddComponent<VirtualCamera>();
        var follow = o.AddComponent<ReplayBallCamera>(c =>
        {
            c.placement = placement;
            c.offset = offset;
            c.framedWidth = framedWidth;
        });
        // Posed on the goal mouth until a replay gives it a ball.
        follow.Aim(vcam, ReplayBallCamera.GoalMouth);
    }
}
