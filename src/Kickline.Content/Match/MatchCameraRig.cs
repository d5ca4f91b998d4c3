using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// The match scene's cameras: the match camera with its director, the cut-scene camera, and the goal replay's
/// camera with its brain and the virtual cameras around the goal the user attacks.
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
        reviewCamera.sceneObject.AddComponent<CameraBrain>().blendTime = 1.2f;
        var group = new SceneObject("ReviewVirtualCameras", config.transform);
        Vector3 goal = new(Consts.pitchHalfWidth, 1.2f, 0f);
        // Behind the net and up; from the left of the box; from the right of the box, lower.
        PlaceVirtualCamera("ReviewVCam1", group, new Vector3(Consts.pitchHalfWidth + 14f, 7f, 0f), goal);
        PlaceVirtualCamera("ReviewVCam2", group, new Vector3(Consts.pitchHalfWidth - 18f, 6f, -22f), goal);
        PlaceVirtualCamera("ReviewVCam3", group, new Vector3(Consts.pitchHalfWidth - 16f, 3f, 20f), goal);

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
    public static readonly int SceneLayers = ~((1 << UiLayer) | (1 << HeadRig.Layer) | (1 << Map.NumberShowLayout.Layer) | (1 << Map.ItemShowModels.Layer));

    private const int UiLayer = 5;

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

    private static void PlaceVirtualCamera(string name, SceneObject group, Vector3 position, Vector3 lookAt)
    {
        var vcam = new SceneObject(name, group.transform).AddComponent<VirtualCamera>();
        vcam.fieldOfView = ReplayFieldOfView;
        vcam.transform.position = position;
        vcam.transform.LookAt(lookAt);
    }
}
