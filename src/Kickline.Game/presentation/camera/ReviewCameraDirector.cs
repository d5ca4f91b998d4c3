using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The goal replay's camera: a set of virtual cameras placed around the goal, shown through the replay camera's
/// brain, moving on to the next one at each replayed clip. Off during play; the replay switches it on in place
/// of the match camera director.
/// </summary>
public sealed class ReviewCameraDirector : SceneSingleton<ReviewCameraDirector>, MatchPresentation.IReviewCameraDirector
{
    /// <summary>The scene object holding the replay's set-up.</summary>
    public SceneObject? reviewConfigGroup;

    /// <summary>The replay camera.</summary>
    public Camera? reviewCamera;

    /// <summary>The scene object under which the replay's virtual cameras are placed.</summary>
    public SceneObject? reviewVirtualCameraGroup;

    /// <summary>The brain on <see cref="reviewCamera"/> that shows the live virtual camera.</summary>
    public CameraBrain? brain;

    /// <summary>The replay's virtual cameras, in scene order.</summary>
    public readonly List<VirtualCamera> avaibleCameras = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        brain = EngineObject.IsAlive(reviewCamera) ? reviewCamera!.GetComponent<CameraBrain>() : null;
        avaibleCameras.Clear();
        if (EngineObject.IsAlive(reviewVirtualCameraGroup))
            avaibleCameras.AddRange(reviewVirtualCameraGroup!.GetComponentsInChildren<VirtualCamera>(true));
        if (avaibleCameras.Count == 0)
            Log.Error($"{nameof(ReviewCameraDirector)}: no virtual camera under the replay's camera group; the replay camera will not move");
        MatchPresentation.reviewCameraDirector = this;
    }

    protected override void OnEnable() => SetGroupsActive(true);

    protected override void OnDisable() => SetGroupsActive(false);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(MatchPresentation.reviewCameraDirector, this)) MatchPresentation.reviewCameraDirector = null;
    }

    /// <summary>
    /// The camera for the next clip: the one after the live camera in the list (the first when the live one is
    /// not of the list), or any one at random when none is live yet; the only one when there is one; none when
    /// there is none.
    /// </summary>
    public VirtualCamera? GetNextCamera()
    {
        int count = avaibleCameras.Count;
        if (count == 0) return null;
        if (count == 1) return avaibleCameras[0];
        var live = EngineObject.IsAlive(brain) ? brain!.activeVirtualCamera : null;
        if (live is not null) return avaibleCameras[(avaibleCameras.IndexOf(live) + 1) % count];
        return avaibleCameras[SharedRandom.Range(0, count)];
    }

    /// <summary>Moves the replay to the next camera, when there is one.</summary>
    public void SwitchToNextCamera()
    {
        var next = GetNextCamera();
        if (next is not null) SwitchCam(next);
    }

    /// <summary>Makes <paramref name="vcam"/> the live camera, unless it already is; the brain blends to it.</summary>
    public void SwitchCam(VirtualCamera? vcam)
    {
        if (!EngineObject.IsAlive(brain) || !EngineObject.IsAlive(vcam)) return;
        if (ReferenceEquals(brain!.activeVirtualCamera, vcam)) return;
        vcam!.MoveToTopOfPrioritySubqueue();
        brain.Refresh();
    }

    private void SetGroupsActive(bool on)
    {
        if (EngineObject.IsAlive(reviewConfigGroup)) reviewConfigGroup!.SetActive(on);
        if (EngineObject.IsAlive(reviewCamera)) reviewCamera!.sceneObject.SetActive(on);
    }
}
