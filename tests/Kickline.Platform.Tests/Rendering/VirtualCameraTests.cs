/*
 * Tests how VirtualCamera.FindLive chooses among cameras and how a CameraBrain carries that choice
 * to the Camera on its own object. The tests change priorities, order or active state, step
 * frames, and read the brain's state and the camera's transform. The frame counts rest on the
 * fixture's step and a blendTime of one second.
 */
using System.Numerics;
using Kickline.Tests;

namespace Kickline.Platform.Tests.Rendering;

/// <summary>Which virtual camera is live, and how the brain shows it.</summary>
public sealed class VirtualCameraTests : WorldFixture
{
    /// <summary>
    /// Steps of 0.1 s make a blend of 1 s last ten frames.
    /// </summary>
    public VirtualCameraTests() : base(0.1) { }

    /// <summary>
    /// The camera is enabled as it is added, so among equal priorities the one made last is live.
    /// </summary>
    private static VirtualCamera VCam(string name, Vector3 position, int priority = 10, float fov = 40f)
    {
        var vcam = new SceneObject(name).AddComponent<VirtualCamera>();
        vcam.priority = priority;
        vcam.fieldOfView = fov;
        vcam.transform.position = position;
        return vcam;
    }

    [Fact]
    public void The_live_camera_has_the_highest_priority_then_was_raised_or_enabled_last()
    {
        Assert.Null(VirtualCamera.FindLive());
        var a = VCam("A", Vector3.Zero);
        var b = VCam("B", Vector3.UnitX);
        Assert.Same(b, VirtualCamera.FindLive());

        a.MoveToTopOfPrioritySubqueue();
        Assert.Same(a, VirtualCamera.FindLive());

        var high = VCam("High", Vector3.UnitY, priority: 11);
        // Raising B puts it above A again but not above High's 11. The order within priority 10
        // shows once High is switched off.
        b.MoveToTopOfPrioritySubqueue();
        Assert.Same(high, VirtualCamera.FindLive());

        high.sceneObject.SetActive(false);
        Assert.Same(b, VirtualCamera.FindLive());
        b.enabled = false;
        Assert.Same(a, VirtualCamera.FindLive());
        EngineObject.Destroy(a.sceneObject);
        Frames(1);
        Assert.Null(VirtualCamera.FindLive());
    }

    [Fact]
    public void The_brain_cuts_to_its_first_camera_and_blends_to_the_next_with_ease_in_and_out()
    {
        var a = VCam("A", new Vector3(0f, 0f, 0f), fov: 30f);
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        var brain = cameraObject.AddComponent<CameraBrain>();
        brain.blendTime = 1f;

        Frames(1);
        Assert.Same(a, brain.activeVirtualCamera);
        Assert.Equal(a.transform.position, cameraObject.transform.position);
        Assert.Equal(30f, camera.fieldOfView);

        var b = VCam("B", new Vector3(10f, 0f, 0f), fov: 50f);
        // Refresh takes up the new camera without a frame passing, so the blend starts at zero and
        // the five frames below are exactly half of it.
        brain.Refresh();
        Assert.Same(b, brain.activeVirtualCamera);
        Assert.True(brain.isBlending);

        Frames(5);      // half the blend: the eased curve is at its middle too
        Assert.Equal(5f, cameraObject.transform.position.X, 3);
        Assert.Equal(40f, camera.fieldOfView, 3);
        Frames(1);      // past the middle the curve runs faster than a straight line would
        // A straight line would stand at 6 after 0.6 s, so only an eased curve passes this.
        Assert.True(cameraObject.transform.position.X > 6f);

        // Eleven frames in all, one more than the blend needs, so rounding in the summed steps
        // cannot leave it running.
        Frames(5);
        Assert.False(brain.isBlending);
        Assert.Equal(b.transform.position, cameraObject.transform.position);

        brain.enabled = false;
        Assert.Null(brain.activeVirtualCamera);
    }

    [Fact]
    public void A_camera_is_part_of_a_live_blend_while_it_is_live_or_the_one_a_running_blend_leaves()
    {
        var row = VCam("Row", new Vector3(0f, 0f, 0f));
        var cameraObject = new SceneObject("Camera");
        cameraObject.AddComponent<Camera>();
        var brain = cameraObject.AddComponent<CameraBrain>();
        brain.blendTime = 1f;
        Frames(1);
        Assert.True(CameraBrain.IsLiveInAnyBlend(row));
        Assert.Same(cameraObject.GetComponent<Camera>(), brain.outputCamera);

        var close = VCam("Close", new Vector3(4f, 0f, 0f));
        Frames(1);
        // One frame into the blend, the camera being left counts as well as the one being reached.
        Assert.True(brain.IsLiveInBlend(row));
        Assert.True(brain.IsLiveInBlend(close));

        // Disabled to go back, the close-up stays in the blend until it ends (1 s at 0.1 s frames).
        close.sceneObject.SetActive(false);
        Frames(1);
        Assert.True(brain.IsLiveInBlend(close));
        Assert.True(brain.IsLiveInBlend(row));
        // With the frame above, this is 0.9 s into the blend back to Row; the two frames after it
        // pass the end.
        Frames(8);
        Assert.True(brain.isBlending);
        Frames(2);
        Assert.False(brain.IsLiveInBlend(close));
        Assert.True(brain.IsLiveInBlend(row));
        // Null is a valid question and is answered with false.
        Assert.False(CameraBrain.IsLiveInAnyBlend(null));
    }
}
