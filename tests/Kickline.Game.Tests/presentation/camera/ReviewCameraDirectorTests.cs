using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game.Tests;

/// <summary>The goal replay's camera as the content builds it: three virtual cameras that follow the ball.</summary>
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

    // Each replay camera, once live, shows the ball in the picture above the level-end card (a 680 x 400 card 36 px
    // over the foot of the screen, its tip above it): wherever the replayed play takes the ball, and after the
    // ball jumps to a new clip's kick.
    [Theory]
    [InlineData(0f, 0.2f, 0f)]     // the centre spot
    [InlineData(30f, 0.2f, -20f)]  // in front of the box, near side
    [InlineData(50f, 1.5f, 12f)]   // a shot in the box, far side
    [InlineData(54f, 1.0f, 0f)]    // on the goal line
    [InlineData(-40f, 0.2f, 30f)]  // deep in the own half, by the far touchline
    [InlineData(20f, 9f, 5f)]      // high in the air
    public void Every_replay_camera_holds_the_ball_in_view_above_the_level_end_card(float x, float y, float z)
    {
        var review = StartReplay();
        var camera = review.reviewCamera!;
        foreach (var vcam in review.avaibleCameras)
        {
            // The clip before left the ball elsewhere; the new clip's kick puts it here.
            Pitch.ballTransform.position = new Vector3(-x, 0.2f, -z);
            review.SwitchCam(vcam);
            Frames(3);
            Pitch.ballTransform.position = new Vector3(x, y, z);
            Frames(1);
            Assert.False(review.brain!.isBlending, vcam.name);
            Assert.Equal(vcam.transform.position, camera.transform.position);
            var p = camera.WorldToScreenPoint(Pitch.ballTransform.position);
            Assert.True(p.Z > 0f && p.X >= 40f && p.X <= 680f && p.Y > 620f && p.Y <= 1240f, $"{vcam.name}: the ball at ({x}, {y}, {z}) is at screen {p}");
        }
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
