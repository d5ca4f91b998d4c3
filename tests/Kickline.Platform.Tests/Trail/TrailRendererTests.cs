using System.Numerics;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Platform.Tests.Trail;

public sealed class TrailRendererTests : WorldFixture
{
    [Fact]
    public void PointsGrowPastTheFirstBlockAndClearDropsThemAll()
    {
        var trail = new SceneObject("Trail").AddComponent<TrailRenderer>();
        for (int i = 0; i < 100; i++) trail.AddPosition(new Vector3(i, 0f, 0f));
        Assert.Equal(100, trail.positionCount);
        Assert.Equal(new Vector3(99f, 0f, 0f), trail.GetPosition(99));
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        Assert.Equal(1, trail.clearCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => trail.GetPosition(0));
    }

    [Fact]
    public void ATrailThatDoesNotEmitKeepsWhatItHas()
    {
        var trail = new SceneObject("Trail").AddComponent<TrailRenderer>();
        trail.AddPosition(Vector3.One);
        trail.emitting = false;
        trail.AddPosition(Vector3.Zero);
        Assert.Equal(1, trail.positionCount);
    }

    // Moves its object one metre along x in each frame's update; clears a trail in the after-all phase when told.
    private sealed class Mover : Behaviour
    {
        public TrailRenderer? clearInLate;

        protected override void OnUpdate() => transform.position += Vector3.UnitX;

        protected override void OnLateUpdate() => clearInLate?.Clear();
    }

    [Fact]
    public void Each_frame_a_trail_lays_a_point_where_its_object_was_moved_and_lets_those_past_its_time_go()
    {
        var ball = new SceneObject("Ball");
        ball.AddComponent<Mover>();
        var trail = new SceneObject("Trail", ball.transform).AddComponent<TrailRenderer>();
        trail.time = 3.5f / 60f; // the fixture steps 1/60 s a frame

        Frames(3);
        Assert.Equal(3, trail.positionCount);
        Assert.Equal(new Vector3(1f, 0f, 0f), trail.GetPosition(0)); // after the first frame's update
        Assert.Equal(new Vector3(3f, 0f, 0f), trail.GetPosition(2));

        Frames(3);
        Assert.Equal(4, trail.positionCount); // the last three and a half frames' points
        Assert.Equal(new Vector3(3f, 0f, 0f), trail.GetPosition(0));
        Assert.Equal(new Vector3(6f, 0f, 0f), trail.GetPosition(3));

        // Switched off it lays nothing and keeps what it has; standing still, nor does it; an after-all clear
        // leaves it empty for the frame.
        trail.sceneObject.SetActive(false);
        Frames(1);
        Assert.Equal(4, trail.positionCount);
        trail.sceneObject.SetActive(true);
        ball.GetComponent<Mover>()!.enabled = false;
        trail.time = 100f;
        Frames(3);
        Assert.Equal(5, trail.positionCount); // the object's one new place, laid once
        ball.GetComponent<Mover>()!.enabled = true;
        ball.GetComponent<Mover>()!.clearInLate = trail;
        Frames(1);
        Assert.Equal(0, trail.positionCount);
    }
}
