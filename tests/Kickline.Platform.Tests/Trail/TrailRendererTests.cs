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
}
