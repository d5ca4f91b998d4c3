using System.Numerics;
using System.Text;
using Kickline.Game.Tests.services.sdk;
using Kickline.Platform;
using Kickline.StandIn.Sdk;
using Kickline.Tests;
using OrrinAndroidAsset;

namespace Kickline.Game.Tests.framework.debug;

/// <summary>The developers' test components over the platform: frame rate, camera framing, bone sync, meshes, ads and the data folder.</summary>
public sealed class TestBehaviourTests : WorldFixture
{
    /// <summary>
    /// √½ is both the sine and the cosine of 45°, so it gives the components of a quaternion for a
    /// 90° turn, which uses half the angle.
    /// </summary>
    private static readonly float S = MathF.Sqrt(0.5f);

    public TestBehaviourTests()
    {
        Application.ResetForTests();
        Gizmos.ResetForTests();
        Screen.ResetForTests();
    }

    public override void Dispose()
    {
        Application.ResetForTests();
        Gizmos.ResetForTests();
        Screen.ResetForTests();
        // One test switches this static flag off, so it is turned on again here for whichever test
        // runs next.
        VelkSdk.DebugEnabled = true;
        base.Dispose();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    // The same turn whichever sign the quaternion carries.
    private static void SameTurn(Quaternion expected, Quaternion actual)
    {
        // A quaternion and its negative are the same turn, hence the absolute value. The dot
        // product is the cosine of half the angle between the turns, so the limit below lets
        // through a difference of about half a degree.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 1 - 1e-5f, $"expected {expected}, got {actual}");
    }

    private static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    // ---------------------------------------------------------------- frame rate

    [Fact]
    public void The_frame_rate_setting_asks_for_its_rate_when_it_starts()
    {
        var setting = new SceneObject("fps").AddComponent<FrameRateSetting>();
        Assert.Equal(30, setting.targetFrameRate);
        var custom = new SceneObject("fps2").AddComponent<FrameRateSetting>(f => f.targetFrameRate = 45);
        // Adding the components changes nothing yet; the rate is asked for when they start, in the
        // frame below.
        Assert.Equal(Application.DefaultFrameRate, Application.targetFrameRate);

        Frames(1);

        Assert.Equal(45, Application.targetFrameRate); // the later one started last
        Assert.Equal(1.0 / 45, Application.targetFrameInterval, 12);
        Assert.NotNull(custom);
    }

    // ---------------------------------------------------------------- camera border

    public static TheoryData<string, Vector3, Vector3, float, Vector3[]> SegmentSphereCases => new()
    {
        { "through the middle: both crossings, the farther along first", new(-5, 0, 0), new(5, 0, 0), 3f, [new(3, 0, 0), new(-3, 0, 0)] },
        { "touching: one crossing", new(-5, 3, 0), new(5, 3, 0), 3f, [new(0, 3, 0)] },
        { "starting inside: the way out only", new(0, 0, 0), new(5, 0, 0), 3f, [new(3, 0, 0)] },
        { "ending inside: the way in only", new(0, 0, -5), new(0, 0, 1), 3f, [new(0, 0, -3)] },
        { "passing by: none", new(-5, 4, 0), new(5, 4, 0), 3f, [] },
        { "the line would cross, the segment stops short: none", new(4, 0, 0), new(5, 0, 0), 3f, [] },
        { "wholly inside: none", new(0, 0, 0), new(1, 0, 0), 3f, [] },
    };

    [Theory]
    [MemberData(nameof(SegmentSphereCases))]
    public void The_left_edge_meets_the_targets_circle_where_the_segment_crosses_it(string name, Vector3 a, Vector3 b, float radius, Vector3[] expected)
    {
        // The list starts with a stray point, so a method that added to it without clearing it
        // would fail the count check.
        var found = new List<Vector3> { new(99, 99, 99) };

        // The sphere is centred on the origin. For the first case, from x = −5 to 5 with radius 3,
        // the crossings lie at 0.8 and 0.2 of the segment, giving x = 3 and then x = −3. Only
        // crossings within the segment count.
        int n = TestCameraBorder.IntersectSegmentSphere(a, b, radius, found);

        Assert.True(n == expected.Length, name);
        Assert.Equal(expected.Length, found.Count);
        for (int i = 0; i < expected.Length; i++) Near(expected[i], found[i], 1e-4f);
    }

    /// <summary>
    /// Builds a camera, a ball, a target and the border component wired to them. Nothing is worked
    /// out until a frame runs, so a test can still change the border, such as its starting yaw,
    /// after this returns.
    /// </summary>
    private (TestCameraBorder Border, Camera Camera, Transform Ball, Transform Target) CameraBorder(Vector3 ball, Vector3 target)
    {
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 30f; // narrow enough that the top of the view still looks down at the ground
        var ballT = new SceneObject("Ball").transform;
        ballT.position = ball;
        var targetT = new SceneObject("Target").transform;
        targetT.position = target;
        var border = new SceneObject("Border").AddComponent<TestCameraBorder>(t =>
        {
            t.ball = ballT;
            t.target = targetT;
            t.camera = camera;
        });
        return (border, camera, ballT, targetT);
    }

    /// <summary>
    /// The second row has the same ball-to-target offset as the first, (−3, 12), from a different
    /// place, so the distance must again be sqrt(153) = 12.3693.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -3f, 12f, 12.3693f)]   // the target sqrt(3² + 12²) from the ball
    [InlineData(5f, 3f, 2f, 15f, 12.3693f)]
    [InlineData(-10f, 20f, -25f, 18f, 15.1327f)] // sqrt(15² + 2²)
    public void The_camera_is_turned_about_the_ball_until_the_target_sits_on_the_left_border(float bx, float bz, float tx, float tz, float distance)
    {
        var (border, camera, ball, target) = CameraBorder(new Vector3(bx, 0, bz), new Vector3(tx, 0, tz));

        Frames(1);

        Vector3 seen = camera.WorldToViewportPoint(target.position);
        // In viewport coordinates x = 0 is the left edge and y runs from 0 to 1, so the target
        // must be on that edge and within the height of the view.
        Assert.True(MathF.Abs(seen.X) < 1e-3f, $"target at viewport {seen}");
        Assert.InRange(seen.Y, 0f, 1f);
        Assert.Equal(distance, border.raidus, 3);
        Assert.NotEmpty(border.leftIntersection);
        // Placed as asked: 10 behind the ball along the yaw, 10 up, looking at 5 above the ball.
        Vector3 offset = camera.transform.position - ball.position;
        Assert.Equal(10f, offset.Y, 3);
        Assert.Equal(10f, new Vector2(offset.X, offset.Z).Length(), 3);
        // Multiplying by (1, 1, 0) drops the depth, so only the position in the view is compared:
        // the point 5 above the ball must be at the centre.
        Near(new Vector3(0.5f, 0.5f, 0), camera.WorldToViewportPoint(ball.position + new Vector3(0, 5, 0)) * new Vector3(1, 1, 0));
        Near(MathX.Rotate(MathX.AngleAxis(border.angleY, Vector3.UnitY), new Vector3(0, 0, -10)), offset * new Vector3(1, 0, 1));
    }

    [Fact]
    public void A_target_beyond_the_left_edge_leaves_the_yaw_as_it_was()
    {
        var (border, camera, ball, _) = CameraBorder(Vector3.Zero, new Vector3(0, 0, 500));
        // Set before the frame, so that an unchanged value can be told from a yaw that was worked
        // out.
        border.angleY = 20f;

        Frames(1);

        // A circle of radius 500 about the ball does not meet the visible left edge on the ground.
        // The yaw therefore stays at 20, yet the camera is still placed behind the ball with it.
        Assert.Empty(border.leftIntersection);
        Assert.Equal(20f, border.angleY);
        Near(ball.position + MathX.Rotate(MathX.AngleAxis(20f, Vector3.UnitY), new Vector3(0, 0, -10)) + new Vector3(0, 10, 0), camera.transform.position);
    }

    [Fact]
    public void The_border_test_draws_its_construction_lines_in_the_editor()
    {
        var (border, _, _, _) = CameraBorder(new Vector3(1, 0, 1), new Vector3(-2, 0, 13));
        Frames(1);

        Gizmos.DrawScene();

        var shapes = Gizmos.commands.Select(c => c.shape).ToArray();
        // The order matters to the checks below: three lines, then the wire sphere at index 3,
        // then one solid sphere for each crossing found.
        Assert.Equal(new[] { GizmoShape.Line, GizmoShape.Line, GizmoShape.Line, GizmoShape.WireSphere }
            .Concat(border.leftIntersection.Select(_ => GizmoShape.Sphere)), shapes);
        Assert.Equal(border.raidus, Gizmos.commands[3].radius);
        // The third line begins at the border's point a, raised 0.2 so that it is drawn just above
        // the ground.
        Near(border.a + new Vector3(0, 0.2f, 0), Gizmos.commands[2].a);
    }

    /// <summary>
    /// Each ray is followed until y = 0. In the second row that takes 4 steps of (0, −1, 1) from
    /// (1, 4, −2), giving (1, 0, 2). In the third the step is −3/4, so x = 3 × −0.75 = −2.25.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> LandRays => new()
    {
        { new Vector3(0, 10, 0), new Vector3(0, -1, 0), new Vector3(0, 0, 0) },
        { new Vector3(1, 4, -2), new Vector3(0, -1, 1), new Vector3(1, 0, 2) },
        { new Vector3(0, -3, 0), new Vector3(3, -4, 0), new Vector3(-2.25f, 0, 0) }, // below ground: back up the line
    };

    [Theory]
    [MemberData(nameof(LandRays))]
    public void A_downward_ray_lands_where_it_meets_the_ground(Vector3 origin, Vector3 direction, Vector3 land)
    {
        Near(land, MatchCameraDirector.Instance.WorldRayToLandPosition(new Ray(origin, direction)), 1e-4f);
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// Level, upward and zero directions: none has a negative y, so there is no landing point to
    /// work out.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void A_ray_that_does_not_point_down_lands_nowhere_with_a_line(float x, float y, float z)
    {
        var land = MatchCameraDirector.Instance.WorldRayToLandPosition(new Ray(new Vector3(0, 5, 0), new Vector3(x, y, z)));

        // The zero vector is also a valid landing point, as the first downward ray shows, so only
        // the logged error tells the two cases apart.
        Assert.Equal(Vector3.Zero, land);
        Assert.True(HasLog(LogType.Error, "相机不是俯视的"));
    }

    // ---------------------------------------------------------------- bone sync

    // A player model whose bones each hang under a parent of their own, so that a bone's world turn
    // (parent × local) differs from its local one.
    private static Player Model(string name)
    {
        var root = new SceneObject(name);
        var player = root.AddComponent<Player>();
        for (int j = 0; j < Player.BodyPartCount; j++)
        {
            var parent = new SceneObject(name + "_parent" + j, root.transform);
            player.bodyPartObjects[j] = new SceneObject(name + "_bone" + j, parent.transform).transform;
        }
        return player;
    }

    /// <summary>
    /// Turns the bone's parent and the bone itself. The model's root is not turned, so the bone's
    /// world turn becomes parent × local.
    /// </summary>
    private static void Pose(Player player, BodyPart part, Quaternion parent, Quaternion local)
    {
        var bone = player.GetBodyPart(part)!;
        bone.parent!.localRotation = parent;
        bone.localRotation = local;
    }

    private static (Player Pose, Player Pre, Player Post) Models() => (Model("pose"), Model("pre"), Model("post"));

    [Fact]
    public void Syncing_gives_each_bone_L_times_P_inverse_times_R_times_P_whatever_the_mask()
    {
        var (pose, pre, post) = Models();
        // Bone 0: L = none, P = 90° about y (from its parent), R = 90° about x. P⁻¹·R·P turns 90° about
        // P⁻¹(x) = +z: (0, 0, √½, √½).
        Pose(pose, BodyPart.middle, Turn(Vector3.UnitY, 90), Quaternion.Identity);
        // The source model's parent turns, 33° here and −70° for the neck, do not enter the
        // expected results: R is the bone's local turn, so a mix-up with its world turn would
        // show.
        Pose(pre, BodyPart.middle, Turn(Vector3.UnitZ, 33), Turn(Vector3.UnitX, 90));
        // Bone 1: L = P = half a turn about y (no parent turn), R = 90° about x: L·P⁻¹·R·P = R·L = (0, √½, √½, 0).
        Pose(pose, BodyPart.neck, Quaternion.Identity, new Quaternion(0, 1, 0, 0));
        Pose(pre, BodyPart.neck, Turn(Vector3.UnitX, -70), Turn(Vector3.UnitX, 90));
        var sync = new SceneObject("sync").AddComponent<SceneTestSyncModelRotation>(s =>
        {
            s.static_pose_player = pose;
            s.pre_player = pre;
            s.post_player = post;
            // The mask is empty and the bones below are still synced, which shows that this
            // component does not consult it.
            s.SyncBones = BodyPartMask.None;
        });

        Frames(1);

        SameTurn(new Quaternion(0, 0, S, S), post.GetBodyPart(BodyPart.middle)!.localRotation);
        SameTurn(new Quaternion(0, S, S, 0), post.GetBodyPart(BodyPart.neck)!.localRotation);
        // Untouched bones of identical models come out without a turn.
        SameTurn(Quaternion.Identity, post.GetBodyPart(BodyPart.right_elbow)!.localRotation);
        Assert.NotNull(sync);
    }

    [Fact]
    public void The_body_frame_is_euler_0_minus_90_minus_90()
    {
        // Worked out by hand: (turn −90° about y) × (turn −90° about z).
        SameTurn(new Quaternion(0.5f, -0.5f, -0.5f, 0.5f), SceneTestRevertSyncModelRotation.BodyFrame);
    }

    [Fact]
    public void Reverting_turns_masked_bones_by_P_L_inverse_R_P_inverse_and_clears_the_rest()
    {
        var (pose, pre, post) = Models();
        // Bone 0 (masked): L = none, P = 90° about y, R = 90° about x: P·R·P⁻¹ turns 90° about P(x) = −z.
        Pose(pose, BodyPart.middle, Turn(Vector3.UnitY, 90), Quaternion.Identity);
        // As in the sync test, the 10° parent turn must not matter, because R for this bone is its
        // local turn.
        Pose(pre, BodyPart.middle, Turn(Vector3.UnitY, 10), Turn(Vector3.UnitX, 90));
        // Bone 1 (not masked): whatever it had, it ends with no turn.
        post.GetBodyPart(BodyPart.neck)!.localRotation = Turn(Vector3.UnitZ, 50);
        // The body (masked) works in world turns: the source body is the pose's body turned a further 90°
        // about x, so the result is the body frame P = (0.5, −0.5, −0.5, 0.5) applied to that turn:
        // 90° about P(x) = −y, that is (0, −√½, 0, √½). The parents make world and local turns differ.
        Quaternion poseWorld = Turn(Vector3.UnitY, 40);
        Pose(pose, BodyPart.body, Turn(Vector3.UnitZ, 25), Quaternion.Identity);
        // Assigned after Pose has turned the parent: setting the world turn makes the bone's local
        // turn follow from the parent as it then stands. Turning the parent afterwards would spoil
        // the world turn.
        pose.GetBodyPart(BodyPart.body)!.rotation = poseWorld;
        Pose(pre, BodyPart.body, Turn(Vector3.UnitX, -60), Quaternion.Identity);
        pre.GetBodyPart(BodyPart.body)!.rotation = poseWorld * Turn(Vector3.UnitX, 90);
        new SceneObject("revert").AddComponent<SceneTestRevertSyncModelRotation>(s =>
        {
            s.static_pose_player = pose;
            s.pre_player = pre;
            s.post_player = post;
            s.SyncBones = BodyPartMask.middle | BodyPartMask.body;
        });

        Frames(1);

        SameTurn(new Quaternion(0, 0, -S, S), post.GetBodyPart(BodyPart.middle)!.localRotation);
        // Compared exactly rather than with SameTurn, because an unmasked bone is given the
        // identity itself, not a computed turn that comes close to it.
        Assert.Equal(Quaternion.Identity, post.GetBodyPart(BodyPart.neck)!.localRotation);
        SameTurn(new Quaternion(0, -S, 0, S), post.GetBodyPart(BodyPart.body)!.localRotation);
    }

    [Fact]
    public void Every_bone_of_the_mask_has_the_bit_of_its_body_part()
    {
        // The two enums are matched by name: Enum.Parse throws if the mask lacks a body part, and
        // the comparison fails if its bit is not 1 shifted by the part's number. The loop includes
        // body_part_max itself.
        for (int j = 0; j <= (int)BodyPart.body_part_max; j++)
            Assert.Equal(1 << j, (int)Enum.Parse<BodyPartMask>(((BodyPart)j).ToString()));
        // −1 has all 32 bits set, so All covers every part whatever its number.
        Assert.Equal(-1, (int)BodyPartMask.All);
    }

    [Fact]
    public void A_sync_without_its_three_models_says_so_once_and_touches_nothing()
    {
        var post = Model("post");
        post.GetBodyPart(BodyPart.neck)!.localRotation = Turn(Vector3.UnitZ, 50);
        // Only the target model is given. Three frames are run to show that the warning comes once
        // rather than once a frame.
        new SceneObject("revert").AddComponent<SceneTestRevertSyncModelRotation>(s => s.post_player = post);

        Frames(3);

        Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains("players must all be set"));
        SameTurn(Turn(Vector3.UnitZ, 50), post.GetBodyPart(BodyPart.neck)!.localRotation);
    }

    // ---------------------------------------------------------------- meshes and skins

    [Fact]
    public unsafe void The_mesh_test_gets_the_vertex_buffer_of_the_filters_own_mesh()
    {
        // Three vertices with distinct coordinates, so that a float read or written at the wrong
        // place in the buffer shows up.
        var shared = new Mesh("quad") { vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)] };
        var obj = new SceneObject("mesh");
        var filter = obj.AddComponent<MeshFilter>();
        filter.sharedMesh = shared;
        var test = obj.AddComponent<TestEditMesh>(t => t.filter = filter);

        test.Test();

        Assert.NotEqual(0, test.vertexBufferPointer);
        // The filter must end up with a mesh of its own; writing through the pointer would
        // otherwise change the shared mesh for its other users.
        Assert.NotSame(shared, filter.sharedMesh);
        Assert.Equal(test.vertexBufferPointer, filter.mesh.GetNativeVertexBufferPtr(0));
        var floats = (float*)test.vertexBufferPointer;
        // Vertices are packed as three floats each, so index 3 is the x of the second vertex, and
        // index 7 below is 2 × 3 + 1, the y of the third.
        Assert.Equal(1f, floats[3]);
        floats[7] = 5f; // what native code would do with it
        Assert.Equal(new Vector3(1, 5, 0), filter.mesh.vertices[2]);
        Assert.Equal(new Vector3(1, 1, 0), shared.vertices[2]);
    }

    [Fact]
    public void The_mesh_test_without_a_filter_says_so()
    {
        var test = new SceneObject("mesh").AddComponent<TestEditMesh>();

        test.Test();

        // Without a filter there is no buffer to point at, so the pointer stays zero and a warning
        // takes the place of an exception.
        Assert.Equal(0, test.vertexBufferPointer);
        Assert.True(HasLog(LogType.Warning, "no mesh filter"));
    }

    [Fact]
    public void The_skin_test_copies_bones_box_root_bone_mesh_and_materials()
    {
        var fromModel = new SceneObject("from");
        var fromRoot = new SceneObject("fromRoot", fromModel.transform);
        // The root bone is raised and the target model stands 30 units away, so the two world
        // boxes can agree only if the copied box is placed by the shared root bone and not by the
        // target's own position.
        fromRoot.transform.localPosition = new Vector3(0, 1, 0);
        var from = fromModel.AddComponent<SkinnedMeshRenderer>();
        from.bones = [new SceneObject("b0", fromRoot.transform).transform, new SceneObject("b1", fromRoot.transform).transform];
        from.rootBone = fromRoot.transform;
        from.sharedMesh = new Mesh("body") { vertices = [new(-1, 0, 0), new(1, 2, 0)] };
        from.localBounds = new Bounds(new Vector3(0, 1, 0), new Vector3(2, 4, 2));
        from.sharedMaterials = [new Material("Body"), new Material("Face")];

        var toModel = new SceneObject("to");
        toModel.transform.position = new Vector3(30, 0, 0);
        var to = toModel.AddComponent<SkinnedMeshRenderer>();
        // The target starts with its own bones, mesh and material, so each of them has to be
        // replaced and not merely filled in.
        to.bones = [new SceneObject("old", toModel.transform).transform];
        to.sharedMesh = new Mesh("old");
        to.sharedMaterial = new Material("Old");
        var test = new SceneObject("test").AddComponent<TestUpdateSkinRender>(t =>
        {
            t.from = from;
            t.to = to;
        });

        test.Test();

        Assert.Equal(from.bones, to.bones);
        Assert.Same(from.rootBone, to.rootBone);
        Assert.Same(from.sharedMesh, to.sharedMesh);
        Assert.Equal(from.sharedMaterials, to.sharedMaterials);
        Assert.Equal(from.localBounds, to.localBounds);
        Assert.Equal(from.bounds, to.bounds);
        // The copied box follows the shared root bone afterwards, as the original does.
        fromRoot.transform.localPosition = new Vector3(0, 7, 0);
        Assert.Equal(from.bounds, to.bounds);
    }

    [Fact]
    public void The_skin_test_without_both_renderers_changes_nothing()
    {
        // Only the target is given; its mesh must survive, which shows that nothing is copied
        // before both renderers are known to be there.
        var to = new SceneObject("to").AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh("kept");
        to.sharedMesh = mesh;
        var test = new SceneObject("test").AddComponent<TestUpdateSkinRender>(t => t.to = to);

        test.Test();

        Assert.Same(mesh, to.sharedMesh);
        Assert.True(HasLog(LogType.Warning, "both renderers"));
    }

    [Fact]
    public void The_bounds_drawer_outlines_its_renderers_world_box_in_blue_only_while_selected()
    {
        var obj = new SceneObject("drawn");
        obj.transform.position = new Vector3(0, 0, 4);
        obj.AddComponent<MeshFilter>().sharedMesh = new Mesh("m") { vertices = [new(-1, -1, -1), new(1, 3, 1)] };
        obj.AddComponent<MeshRenderer>();
        obj.AddComponent<DrawRendererBounds>();
        // Has the drawer but no renderer. It is selected below together with the other object and
        // must add no command.
        var bare = new SceneObject("bare");
        bare.AddComponent<DrawRendererBounds>();

        Gizmos.DrawScene();
        Assert.Empty(Gizmos.commands);

        Gizmos.DrawScene(new[] { obj, bare });

        var box = Assert.Single(Gizmos.commands);
        // The mesh spans (−1, −1, −1) to (1, 3, 1), so its centre is (0, 1, 0) and its size (2, 4,
        // 2); the object's position moves the centre to (0, 1, 4).
        Assert.Equal(new GizmoCommand(GizmoShape.WireCube, Color.blue, new Vector3(0, 1, 4), new Vector3(2, 4, 2), 0f), box);
    }

    // ---------------------------------------------------------------- rewarded-video panel

    // The stand-in SDK, online or not, with a video ready or not; a shown video ends after 5 frames.
    private static void Sdk(bool online, bool videoReady, params AdOutcome[] outcomes) =>
        SdkSetup.Start(script =>
        {
            script.Online = online;
            script.VideoReady = videoReady;
            script.AdFrames = 5;
            script.Queue(outcomes);
        });

    /// <summary>
    /// Worked out anew from the recorded SDK calls at each read, as is VideosShown, so a test can
    /// look before and after running frames.
    /// </summary>
    private static string[] Toasts => StandInSdk.Calls.Of("toast").Select(c => c.Text(0)!).ToArray();
    private static int VideosShown => StandInSdk.Calls.Of("showRewardAd").Count;

    /// <summary>
    /// Builds the panel with its two text fields. Start SDK set-up with Sdk before this where a
    /// test needs one; without it the panel runs with no SDK at all.
    /// </summary>
    private StartViewTestAd AdPanel(VideoADPoint point = VideoADPoint.Default)
    {
        var panel = new SceneObject("AdPanel");
        var internetText = new SceneObject("internet", panel.transform).AddComponent<Text>();
        var adText = new SceneObject("ad", panel.transform).AddComponent<Text>();
        return panel.AddComponent<StartViewTestAd>(p =>
        {
            p.haveInternect = internetText;
            p.haveAd = adText;
            p.videoADPoint = point;
        });
    }

    /// <summary>
    /// The first row has a video ready but no connection, and the toast still names the connection:
    /// that is checked first.
    /// </summary>
    [Theory]
    [InlineData(false, true, "not internet")]
    [InlineData(false, false, "not internet")]
    [InlineData(true, false, "no ad")]
    public void Without_a_way_to_play_a_video_the_panel_says_why_and_starts_none(bool online, bool ready, string toast)
    {
        Sdk(online, ready);
        var panel = AdPanel();

        panel.CallAdIfAvaible();

        Assert.Equal(new[] { toast }, Toasts);
        Assert.Equal(0, VideosShown);
        Assert.Equal(toast, panel.lastToast);
    }

    [Fact]
    public void The_panel_shows_what_it_found_when_it_started()
    {
        Sdk(online: false, videoReady: true);
        var panel = AdPanel();

        Frames(1);

        // The two findings are independent: a video can be ready while there is no connection, and
        // each has its own text.
        Assert.False(panel.haveInternet);
        Assert.True(panel.isVideoAvaible);
        Assert.Equal("haveInternet:False", panel.haveInternect!.text);
        Assert.Equal("haveVideo:True", panel.haveAd!.text);
    }

    [Theory]
    [InlineData(true, "CallVideoIfAvaible:True")]
    [InlineData(false, "CallVideoIfAvaible:False")]
    public void With_a_video_ready_online_the_panel_plays_it_and_reports_how_it_ended(bool rewarded, string toast)
    {
        // The outcome is queued before the panel asks for the video, and it decides whether the
        // final toast says True or False.
        Sdk(online: true, videoReady: true, rewarded ? AdOutcome.Granted : AdOutcome.Declined);
        var panel = AdPanel(VideoADPoint.Rewind);

        panel.CallAdIfAvaible();

        var show = Assert.Single(StandInSdk.Calls.Of("showRewardAd"));
        Assert.Equal(new object?[] { "default", (int)VideoADPoint.Rewind }, show.Args);
        // The video lasts 5 frames, and the outcome reaches the panel on the sixth.
        Frames(5);
        Assert.Empty(Toasts); // nothing until the video has ended
        Frames(1);
        Assert.Equal(new[] { toast }, Toasts);
    }

    [Fact]
    public void Calling_the_video_directly_plays_it_even_when_none_is_said_to_be_ready()
    {
        Sdk(online: false, videoReady: false);
        var panel = AdPanel();

        panel.CallAD();
        Frames(1); // with nothing loaded the SDK turns the request down

        // CallAD skips the checks for connection and video, so the SDK is asked even though it is
        // offline with nothing loaded. The refusal comes back as an ordinary False result.
        Assert.Equal(1, VideosShown);
        Assert.Equal(new[] { "CallVideo:False" }, Toasts);
    }

    [Fact]
    public void With_the_bridge_debug_switch_off_the_panel_shows_no_toast()
    {
        Sdk(online: false, videoReady: false);
        // Switched off only after the SDK has been set up; Dispose turns it on again.
        VelkSdk.DebugEnabled = false;
        var panel = AdPanel();

        panel.CallAdIfAvaible(); // the bridge answers online and no video while switched off

        // The script says offline, but the answer is "no ad" and not "not internet", because the
        // bridge no longer passes the question on. The panel still records its message although no
        // toast is shown.
        Assert.Equal("no ad", panel.lastToast);
        Assert.Empty(Toasts);
    }

    [Fact]
    public void Without_the_sdk_the_toast_is_a_log_line()
    {
        // Sdk is not called here, so the toast has nowhere to go but the log, and doing without
        // the SDK must not count as an error.
        var panel = AdPanel();

        panel.CallAdIfAvaible(); // no SDK: online, never a video

        Assert.True(HasLog(LogType.Info, "Toast: no ad"));
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    // ---------------------------------------------------------------- data folder

    private sealed class DataFolder : IDisposable
    {
        public readonly TestEngineModule Module = new TestEngineModule().AnswerPhoneSetUp();

        public DataFolder(string? content)
        {
            if (content is null) return;
            // Files is static and shared, so it is locked while the test file is put in. With null
            // content the constructor returns earlier and the file stays missing, which is what
            // the missing-file test needs.
            lock (TestEngineModule.Files) TestEngineModule.Files[TestAssetStreamReadWrite.TEST_FILE] = Encoding.ASCII.GetBytes(content);
        }

        public void Dispose() => Module.Dispose();
    }

    /// <summary>
    /// Puts the result text on the same object as the component, so destroying that object takes
    /// both away.
    /// </summary>
    private static TestAssetStreamReadWrite StreamPanel()
    {
        var panel = new SceneObject("StreamPanel");
        var text = panel.AddComponent<Text>();
        return panel.AddComponent<TestAssetStreamReadWrite>(p => p.result = text);
    }

    [Fact]
    public void The_stream_buttons_show_the_file_whole_and_byte_by_byte_from_a_kept_stream()
    {
        using var folder = new DataFolder("Hello, stream!");
        TestEngineModule.ReadChunk = 3; // the module hands out at most three bytes a read
        var panel = StreamPanel();

        panel.LoadWholeFile();
        Assert.Equal("Hello, stream!", panel.result!.text);
        panel.ReadWholeStream();
        Assert.Equal("Hello, stream!", panel.result.text);

        panel.ResetTest();
        Assert.Equal("", panel.result.text);
        // The single-byte reads share one stream that stays open between calls, so the second
        // continues at "e" and the text grows instead of being replaced.
        panel.ReadOneByte();
        panel.ReadOneByte();
        Assert.Equal("He", panel.result.text);
        // Five bytes are asked for, but the module gives three, "llo", and the panel does not ask
        // again; with "He" that makes "Hello".
        panel.ReadFiveBytes(); // at most three come back in one read
        Assert.Equal("Hello", panel.result.text);

        panel.ResetTest();
        // After a reset reading begins at "H" again, and the count of opened paths below shows
        // that this happens without opening the file a second time for the kept stream.
        panel.ReadOneByte();
        Assert.Equal("H", panel.result.text);
        Assert.Equal(3, TestEngineModule.OpenedPaths().Length); // the loader, the whole stream, and one kept stream
        // The loader and the whole-stream read have closed theirs; the kept stream stays open
        // until the panel is destroyed, which adds the third close.
        Assert.Equal(2, TestEngineModule.CallsNamed("uaa_close").Length);

        EngineObject.DestroyImmediate(panel.sceneObject);
        Assert.Equal(3, TestEngineModule.CallsNamed("uaa_close").Length);
    }

    [Fact]
    public void The_kept_stream_adds_nothing_past_the_end_of_the_file()
    {
        using var folder = new DataFolder("ab");
        var panel = StreamPanel();

        // The file has two bytes, so this read returns both and the next two calls find the end
        // and must append nothing, not even a filler character.
        panel.ReadFiveBytes();
        panel.ReadOneByte();
        panel.ReadFiveBytes();

        Assert.Equal("ab", panel.result!.text);
    }

    [Fact]
    public void A_missing_test_file_shows_nothing_and_says_so()
    {
        using var folder = new DataFolder(null);
        var panel = StreamPanel();
        // Old text is put in first, so that an empty result proves the panel cleared it.
        panel.result!.text = "old";

        panel.LoadWholeFile();
        Assert.Equal("", panel.result.text);
        panel.ReadOneByte();
        panel.ReadFiveBytes();
        panel.ReadWholeStream();
        panel.ResetTest();

        Assert.Equal("", panel.result.text);
        // Five calls were made and four warnings are expected in all, so the check fails if one of
        // the calls starts or stops reporting the missing file.
        Assert.Equal(4, Logged.Count(l => l.Type == LogType.Warning && l.Message.Contains(TestAssetStreamReadWrite.TEST_FILE)));
    }
}
