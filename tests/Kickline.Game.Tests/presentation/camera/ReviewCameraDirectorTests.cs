using Kickline.Platform;

namespace Kickline.Game.Tests;

/// <summary>The goal replay's camera as the content builds it: three virtual cameras around the goal.</summary>
public sealed class ReviewCameraDirectorTests : CameraFixture
{
    private ReviewCameraDirector Review => (ReviewCameraDirector)MatchPresentation.reviewCameraDirector!;

    // As the replay starts: the match director off, the replay's on; the first clip's camera is asked for
    // before the replay camera has shown anything.
    private ReviewCameraDirector StartReplay()
    {
        Director.enabled = false;
        Review.enabled = true;
        return Review;
    }

    [Fact]
    public void Enabling_shows_the_replay_set_up_and_disabling_hides_it()
    {
        var review = StartReplay();
        Assert.True(review.reviewConfigGroup!.activeSelf);
        Assert.True(review.reviewCamera!.sceneObject.activeSelf);
        Assert.False(Director.camera!.sceneObject.activeSelf);

        review.enabled = false;
        Assert.False(review.reviewConfigGroup.activeSelf);
        Assert.False(review.reviewCamera.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Clip_after_clip_the_live_camera_cycles_through_the_list(int seed)
    {
        SharedRandom.Seed(seed);
        var review = StartReplay();
        var cams = review.avaibleCameras;
        Assert.Null(review.brain!.activeVirtualCamera);

        var seen = new List<int>();
        for (int clip = 0; clip < 7; clip++)
        {
            review.SwitchToNextCamera();
            Frames(10);
            seen.Add(cams.IndexOf(review.brain.activeVirtualCamera!));
        }

        for (int i = 1; i < seen.Count; i++) Assert.Equal((seen[i - 1] + 1) % 3, seen[i]);
    }

    [Fact]
    public void The_first_clip_picks_any_camera_from_the_shared_random()
    {
        var firsts = new HashSet<int>();
        var again = new List<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            SharedRandom.Seed(seed);
            var pick = Review.GetNextCamera();
            firsts.Add(Review.avaibleCameras.IndexOf(pick!));
            SharedRandom.Seed(seed);
            again.Add(Review.avaibleCameras.IndexOf(Review.GetNextCamera()!));
            Assert.Equal(Review.avaibleCameras.IndexOf(pick!), again[^1]);
        }
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, firsts);
    }

    [Fact]
    public void The_replay_camera_blends_onto_the_live_virtual_camera()
    {
        var review = StartReplay();
        review.SwitchCam(review.avaibleCameras[0]);
        Frames(2);
        var cam = review.reviewCamera!.transform;
        Assert.Equal(review.avaibleCameras[0].transform.position, cam.position);

        review.SwitchCam(review.avaibleCameras[1]);
        Frames(10);
        var target = review.avaibleCameras[1].transform.position;
        Assert.True(review.brain!.isBlending);
        Assert.NotEqual(target, cam.position);

        Frames(120);
        Assert.False(review.brain.isBlending);
        Assert.Equal(target, cam.position);
    }

    [Fact]
    public void A_replay_without_virtual_cameras_is_logged_and_switches_nothing()
    {
        var group = new SceneObject("Empty");
        var cameraObject = new SceneObject("Cam");
        var camera = cameraObject.AddComponent<Camera>();
        var brain = cameraObject.AddComponent<CameraBrain>();
        var review = new SceneObject("Review").AddComponent<ReviewCameraDirector>(r =>
        {
            r.reviewCamera = camera;
            r.reviewVirtualCameraGroup = group;
        });

        Assert.Equal(1, ErrorCount("no virtual camera"));
        Assert.Null(review.GetNextCamera());
        review.SwitchToNextCamera();
        review.SwitchCam(null);
        Frames(2);
        Assert.Null(brain.activeVirtualCamera);
    }
}
