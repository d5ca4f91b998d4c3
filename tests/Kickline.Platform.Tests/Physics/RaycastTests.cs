/*
 * Casts rays at colliders placed by hand, with distances that can be worked out from their
 * positions and sizes. At builds each collider on an object of its own. The tests then change one
 * condition at a time, such as enabled, layer, distance or active state, and cast again, so the
 * order of the steps within a test matters. One test goes from world to screen and back through a
 * camera, and the last covers the shadow distance setting.
 */
using System.Numerics;
using Kickline.Tests;

namespace Kickline.Platform.Tests.Physics;

/// <summary>Rays from a camera through a screen point against boxes, balls and meshes.</summary>
public sealed class RaycastTests : WorldFixture
{
    private static T At<T>(string name, Vector3 position, Transform? parent = null) where T : Collider, new()
    {
        var o = new SceneObject(name, parent);
        o.transform.position = position;
        return o.AddComponent<T>();
    }

    [Fact]
    public void The_nearest_enabled_collider_on_an_active_object_of_the_mask_is_hit()
    {
        var far = At<BoxCollider>("Far", new Vector3(0, 0, 10));
        var near = At<SphereCollider>("Near", new Vector3(0, 0, 5));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Kickline.Platform.Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.collider);
        // The ball's centre is 5 away and its default radius is 0.5, so the ray meets it at 4.5.
        // The normal points back towards the ray's origin.
        Assert.Equal(4.5f, hit.distance, 4);
        Assert.Equal(-Vector3.UnitZ, hit.normal);

        near.enabled = false;
        Assert.True(Kickline.Platform.Physics.Raycast(ray, out hit));
        Assert.Same(far, hit.collider);
        Assert.Equal(9.5f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 9.5f), hit.point);

        // The box's near face is at 10 - 0.5 = 9.5, just beyond this limit of 9.
        Assert.False(Kickline.Platform.Physics.Raycast(ray, out _, maxDistance: 9f));
        far.sceneObject.layer = 2; // "Ignore Raycast" is out of the default mask
        Assert.False(Kickline.Platform.Physics.Raycast(ray, out _));
        Assert.True(Kickline.Platform.Physics.Raycast(ray, out _, layerMask: 1 << 2));
        // The layer is put back first, so that the next miss comes from the inactive object and
        // not from the mask.
        far.sceneObject.layer = 0;
        far.sceneObject.SetActive(false);
        Assert.False(Kickline.Platform.Physics.Raycast(ray, out _));
        Assert.False(Kickline.Platform.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
    }

    [Fact]
    public void A_turned_scaled_box_and_a_mesh_are_hit_where_their_shapes_are()
    {
        var box = At<BoxCollider>("Box", new Vector3(3, 0, 0));
        box.transform.localScale = new Vector3(1, 4, 1);
        // Turned, the box covers x from 1 to 5 and y from -0.5 to 0.5, so a ray going down at x =
        // 4.5 from y = 5 travels 4.5. Without the turn it would end at x = 3.5 and be missed. The
        // face that is hit is the box's own +x side, yet the normal must come out in world space,
        // as +y.
        box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // the tall side lies along x
        var down = new Ray(new Vector3(4.5f, 5, 0), -Vector3.UnitY);
        Assert.True(Kickline.Platform.Physics.Raycast(down, out var hit));
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(Vector3.UnitY, hit.normal);

        var quad = new Mesh { vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)], triangles = [0, 1, 2, 0, 2, 3] };
        var wall = At<MeshCollider>("Wall", new Vector3(0, 0, -20));
        wall.sharedMesh = quad;
        // The point (0.5, 0.5) lies on the diagonal that both triangles share, so this also pins
        // which of them is reported: index 1, the triangle 0, 2, 3.
        Assert.True(Kickline.Platform.Physics.Raycast(new Ray(new Vector3(0.5f, 0.5f, 0), -Vector3.UnitZ), out hit));
        Assert.Same(wall, hit.collider);
        Assert.Equal(1, hit.triangleIndex);
        Assert.Equal(1f, hit.barycentricCoordinate.X + hit.barycentricCoordinate.Y + hit.barycentricCoordinate.Z, 4);
        // x = 1.5 is past the quad's edge at 1. The ray also starts inside the turned box, so the
        // miss shows that a box is not hit from within.
        Assert.False(Kickline.Platform.Physics.Raycast(new Ray(new Vector3(1.5f, 0, 0), -Vector3.UnitZ), out _));
    }

    [Fact]
    public void A_press_at_the_screen_point_of_a_model_hits_it_through_the_camera_and_a_press_beside_it_does_not()
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.transform.position = new Vector3(0, 1.5f, -6);
        var camera = cameraObject.AddComponent<Camera>();
        var model = At<BoxCollider>("Model", new Vector3(1.2f, 1f, 0));
        model.size = new Vector3(0.5f, 2f, 0.5f);

        // The two camera conversions have to undo each other: the ray through the model's own
        // screen point must lead back to it, and one 200 further along the screen's x must pass it
        // by.
        var screen = camera.WorldToScreenPoint(model.transform.position);
        Assert.True(Kickline.Platform.Physics.Raycast(camera.ScreenPointToRay(screen), out var hit));
        Assert.Same(model, hit.collider);
        Assert.False(Kickline.Platform.Physics.Raycast(camera.ScreenPointToRay(screen + new Vector3(200, 0, 0)), out _));
    }

    [Fact]
    public void The_shadow_distance_refuses_bad_values_and_a_new_world_resets_it()
    {
        QualitySettings.shadowDistance = 12.5f;
        Assert.Equal(12.5f, QualitySettings.shadowDistance);
        // NaN and negative values are stored as 0; they neither throw nor leave the earlier 12.5
        // in place.
        QualitySettings.shadowDistance = float.NaN;
        Assert.Equal(0f, QualitySettings.shadowDistance);
        QualitySettings.shadowDistance = -3f;
        Assert.Equal(0f, QualitySettings.shadowDistance);
        Engine.Initialize();
        Assert.Equal(QualitySettings.DefaultShadowDistance, QualitySettings.shadowDistance);
    }
}
