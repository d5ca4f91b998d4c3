/*
 * Checks the camera's projection both ways: world points to viewport and screen, and viewport or
 * screen points back to rays and world points. It also covers how the aspect is chosen, which
 * settings are refused, and the Ray type. Tests that need a camera get it from Pinhole, which
 * first sets the shared Screen size, and most vector results go through Near. Because Screen
 * outlives a test, Dispose resets it before the fixture's own teardown.
 */
using System.Numerics;
using Kickline.Tests;

namespace Kickline.Platform.Tests.Rendering;

/// <summary>The pinhole camera's projections against answers worked out by hand.</summary>
public sealed class CameraTests : WorldFixture
{
    /// <summary>
    /// Largest allowed distance for viewport and direction checks. Pixel checks pass 1e-2 instead,
    /// because neighbouring floats near 1280 are already about 1.2e-4 apart.
    /// </summary>
    private const float Tol = 1e-4f;

    public override void Dispose()
    {
        Screen.ResetForTests();
        base.Dispose();
    }

    // A pinhole at the origin looking down +z. A 90° view (tan 45° = 1) on an 800 x 400 screen (aspect 2)
    // keeps the numbers round: at depth 5 the view spans x in [-10, 10] and y in [-5, 5].
    private static Camera Pinhole(float fov = 90f, int width = 800, int height = 400)
    {
        // Changes the screen for every camera whose aspect has not been set, so a second call
        // within a test would also alter the first camera's projection.
        Screen.SetResolution(width, height);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.fieldOfView = fov;
        camera.nearClipPlane = 0.5f;
        return camera;
    }

    /// <summary>
    /// Measures the distance between the whole vectors, so errors in x, y and z share one
    /// tolerance. A NaN in either vector fails, since NaN &lt;= tol is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Each pair is a world point and its viewport point: x = 0.5 + X / (2 · depth · 2), y = 0.5 +
    /// Y / (2 · depth). For (2.5, 1.25, 5) that is 0.5 + 2.5 / 20 = 0.625 and 0.5 + 1.25 / 10 =
    /// 0.625. For (4, 0, -2) the negative depth flips the side: 0.5 - 4 / 8 = 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3> WorldToViewport => new()
    {
        { new Vector3(0, 0, 5), new Vector3(0.5f, 0.5f, 5) },      // on the axis: the centre
        { new Vector3(0, 5, 5), new Vector3(0.5f, 1f, 5) },        // 45° up: the top edge
        { new Vector3(10, 0, 5), new Vector3(1f, 0.5f, 5) },       // the right edge is twice as far out (aspect 2)
        { new Vector3(-10, -5, 5), new Vector3(0f, 0f, 5) },       // the lower left corner
        { new Vector3(2.5f, 1.25f, 5), new Vector3(0.625f, 0.625f, 5) },
        { new Vector3(0, 0, 20), new Vector3(0.5f, 0.5f, 20) },    // depth is carried in z
        { new Vector3(4, 0, -2), new Vector3(0f, 0.5f, -2) },      // behind: mirrored, with a negative depth
    };

    [Theory]
    [MemberData(nameof(WorldToViewport))]
    public void World_points_map_to_the_viewport_and_the_screen(Vector3 world, Vector3 viewport)
    {
        var camera = Pinhole();

        Near(viewport, camera.WorldToViewportPoint(world));
        // The screen point is the viewport point times 800 x 400, while z stays the depth in world
        // units.
        Near(new Vector3(viewport.X * 800, viewport.Y * 400, viewport.Z), camera.WorldToScreenPoint(world), 1e-2f);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(30f)]
    [InlineData(100f)]
    public void A_point_at_the_edge_of_the_field_of_view_maps_to_the_edge_of_the_screen(float fov)
    {
        var camera = Pinhole(fov, 720, 1280);
        // The field of view is the vertical angle, so the height comes from it and the half width
        // follows from the aspect. At 60° and depth 7, up is 7 · 0.577 = 4.04 and side is 4.04 ·
        // 0.5625 = 2.27.
        float up = 7f * MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        float side = up * 720f / 1280f;

        Near(new Vector3(360, 1280, 7), camera.WorldToScreenPoint(new Vector3(0, up, 7)), 1e-2f);
        Near(new Vector3(720, 640, 7), camera.WorldToScreenPoint(new Vector3(side, 0, 7)), 1e-2f);
        Near(new Vector3(0, 0, 7), camera.WorldToScreenPoint(new Vector3(-side, -up, 7)), 1e-2f);
    }

    /// <summary>
    /// The second vector is where the ray crosses depth 1: x = (2u - 1) · 2, y = 2v - 1. The
    /// viewport corner (0, 0) therefore gives (-2, -1, 1).
    /// </summary>
    public static TheoryData<Vector2, Vector3> ViewportRays => new()
    {
        { new Vector2(0.5f, 0.5f), new Vector3(0, 0, 1) },
        { new Vector2(0.5f, 1f), new Vector3(0, 1, 1) },
        { new Vector2(1f, 0.5f), new Vector3(2, 0, 1) },
        { new Vector2(0f, 0f), new Vector3(-2, -1, 1) },
    };

    [Theory]
    [MemberData(nameof(ViewportRays))]
    public void Viewport_rays_start_on_the_near_plane_and_run_through_the_point(Vector2 viewport, Vector3 through)
    {
        var camera = Pinhole();

        // The 123 must have no effect: the expected origin and direction are worked out without
        // it.
        var ray = camera.ViewportPointToRay(new Vector3(viewport, 123f));

        Near(Vector3.Normalize(through), ray.direction);
        Near(through * 0.5f, ray.origin); // the near plane is at 0.5, where the direction's z is 1
        var screen = camera.ScreenPointToRay(new Vector3(viewport.X * 800, viewport.Y * 400, 0));
        Near(ray.origin, screen.origin);
        Near(ray.direction, screen.direction);
    }

    [Fact]
    public void A_turned_camera_looks_along_its_own_forward_and_keeps_its_right_hand_side()
    {
        var camera = Pinhole();
        camera.transform.position = new Vector3(0, 0, 0);
        camera.transform.rotation = MathX.Euler(0, 90, 0); // looks along +x; its right is -z

        Near(new Vector3(1, 0, 0), camera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0)).direction);
        Near(new Vector3(0.5f, 0.5f, 5), camera.WorldToViewportPoint(new Vector3(5, 0, 0)));
        // Ten units to the camera's right at depth 5 is the edge of the view, as the half width
        // there is 5 · 2. A mirrored right-hand side would give 0 instead of 1.
        Near(new Vector3(1f, 0.5f, 5), camera.WorldToViewportPoint(new Vector3(5, 0, -10)));
        Near(new Vector3(0.5f, 1f, 5), camera.WorldToViewportPoint(new Vector3(5, 5, 0)));
    }

    [Fact]
    public void Projection_and_rays_undo_each_other_for_a_moved_and_tilted_camera()
    {
        var camera = Pinhole(fov: 47f, width: 720, height: 1280);
        camera.transform.position = new Vector3(3, 12, -20);
        camera.transform.LookAt(new Vector3(-4, 0, 6));
        // All four points lie in front of the camera, about 17 to 49 units deep. A point behind it
        // would fail the ray check below, because the ray runs forward, away from such a point.
        var points = new[] { new Vector3(0, 0, 0), new Vector3(-8, 0, 10), new Vector3(2, 3, -5), new Vector3(5, -1, 30) };

        foreach (var p in points)
        {
            Vector3 screen = camera.WorldToScreenPoint(p);
            // The z that WorldToScreenPoint returned is the depth that the way back needs; without
            // it a pixel stands for a whole ray.
            Near(p, camera.ScreenToWorldPoint(screen), 1e-3f);
            // The ray through the point's image passes through the point.
            var ray = camera.ScreenPointToRay(screen);
            // Measured from the ray's origin, not from the camera's position, because rays start
            // on the near plane.
            Vector3 toPoint = p - ray.origin;
            Near(Vector3.Normalize(toPoint), ray.direction, 1e-4f);
        }
    }

    [Fact]
    public void The_aspect_follows_the_screen_and_the_cameras_part_of_it_until_set()
    {
        var camera = Pinhole(90f, 720, 1280);
        Assert.Equal(720f / 1280f, camera.aspect, 5);

        Screen.SetResolution(1280, 720);
        Assert.Equal(1280f / 720f, camera.aspect, 5);

        camera.rect = new Rect(0.5f, 0f, 0.5f, 1f); // the right half: 640 x 720
        Assert.Equal(640f / 720f, camera.aspect, 5);
        // The centre of the right half is 640 + 640 / 2 = 960 across and 360 up, so the projection
        // must add the offset of the camera's rect.
        Near(new Vector3(960, 360, 5), camera.WorldToScreenPoint(new Vector3(0, 0, 5)), 1e-2f);
        Near(new Vector3(0, 0, 1), camera.ScreenPointToRay(new Vector3(960, 360, 0)).direction);

        // A set aspect survives a change of screen size. ResetAspect ties it to the screen again,
        // and with the rect still half as wide that gives 360 / 1280.
        camera.aspect = 2f;
        Screen.SetResolution(720, 1280);
        Assert.Equal(2f, camera.aspect);
        camera.ResetAspect();
        Assert.Equal(360f / 1280f, camera.aspect, 5);
    }

    /// <summary>
    /// Both ends of the range are refused, as well as values beyond it. NaN needs its own case
    /// because it compares false with every bound, so a plain range check can let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(-10f)]
    [InlineData(float.NaN)]
    public void A_field_of_view_outside_zero_to_180_is_refused_with_a_line(float fov)
    {
        var camera = Pinhole(75f);

        camera.fieldOfView = fov;

        Assert.Equal(75f, camera.fieldOfView);
        Assert.True(HasLog(LogType.Error, "field of view"));
    }

    [Fact]
    public void Clip_planes_and_viewports_that_cannot_be_are_refused_with_a_line()
    {
        var camera = Pinhole();

        // The order matters: the refused 0 leaves the near plane at 0.5, which is what makes a far
        // plane of 0.1 impossible. The rect is refused because it starts at the screen's right
        // edge and would show nothing.
        camera.nearClipPlane = 0f;
        camera.farClipPlane = 0.1f;
        camera.rect = new Rect(1f, 0f, 0.5f, 1f);
        camera.aspect = 0f;

        Assert.Equal(0.5f, camera.nearClipPlane);
        Assert.Equal(1000f, camera.farClipPlane);
        Assert.Equal(new Rect(0, 0, 1, 1), camera.rect);
        Assert.Equal(2f, camera.aspect);
        // One error for each refused setting, so none is dropped silently or reported twice.
        Assert.Equal(4, Logged.Count(l => l.Type == LogType.Error));
    }

    [Fact]
    public void A_point_in_the_cameras_own_plane_maps_far_off_the_view_not_to_nan()
    {
        var camera = Pinhole();

        // The depth is 0 here, so a bare perspective division would give infinity, or NaN for a
        // point on the axis. The result must be finite, large, and on the side where the point
        // lies.
        var v = camera.WorldToViewportPoint(new Vector3(1, 1, 0));

        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y));
        Assert.True(v.X > 1e3f && v.Y > 1e3f);
        Assert.Equal(0f, v.Z);
    }

    [Fact]
    public void A_ray_keeps_its_direction_unit_length()
    {
        // The length of 10 is dropped, so GetPoint counts in world units: 4 along the ray from z =
        // 3 is z = 7. The setter normalizes too: (3, 0, 4) has length 5 and becomes (0.6, 0, 0.8).
        var ray = new Ray(new Vector3(1, 2, 3), new Vector3(0, 0, 10));
        Assert.Equal(new Vector3(0, 0, 1), ray.direction);
        Assert.Equal(new Vector3(1, 2, 7), ray.GetPoint(4));
        ray.direction = new Vector3(3, 0, 4);
        Near(new Vector3(0.6f, 0, 0.8f), ray.direction);
        // A zero direction has no unit form and stays zero; Vector3.Normalize alone would give
        // NaN.
        Assert.Equal(Vector3.Zero, new Ray(Vector3.One, Vector3.Zero).direction);
    }
}
