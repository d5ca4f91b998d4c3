/*
 * Exercises the match camera director: a record of orbit point, yaw, height and distance is turned
 * into the camera's transform, and a follow action changes that record frame by frame while a
 * match handler runs and no rewind or timeline holds it. The tests set a pose, let frames pass and
 * compare the record with the camera. Others check the projections between screen and pitch, the
 * handler that Init attaches for the running rules, and the snapshots that save and restore the
 * record, also when read from a second thread.
 */
using System.Numerics;
using Kickline.Content;
using Kickline.Platform;

namespace Kickline.Game.Tests;

/// <summary>The match camera director as the content builds it: placement, steering, projections, timelines and snapshots.</summary>
public sealed class MatchCameraDirectorTests : CameraFixture
{
    private Camera Cam => Director.camera!;

    /// <summary>
    /// Replaces the whole record, which sets its velocities to zero, and applies it to the camera
    /// at once. A test can therefore check the transform without running a frame.
    /// </summary>
    private void Place(float yaw, Vector3 origin, float height = 10f, float flat = 20f, float stare = 2f)
    {
        Director.cameraSpatialData = new CameraSpatialData { stareOrigin = origin, angleY = yaw, heightY = height, flatDistance = flat, stareHeight = stare };
        Director.ApplySpectialStateToCamera();
    }

    [Theory]
    [InlineData(0f, 0f, -20f)]
    [InlineData(90f, -20f, 0f)]     // turned toward +x: the camera stands on the −x side
    [InlineData(-90f, 20f, 0f)]
    [InlineData(450f, -20f, 0f)]    // an unwrapped yaw places like its wrapped one
    public void The_camera_stands_behind_the_orbit_point_along_the_yaw_and_looks_at_the_stare_point(float yaw, float x, float z)
    {
        // The orbit point is away from the scene's origin so that the offset is seen to be
        // relative to it. With a flat distance of 20 the camera stands at minus 20 times (sin yaw,
        // cos yaw) in x and z, so yaw 90 gives (-20, 0).
        var origin = new Vector3(3f, 0f, 4f);
        Place(yaw, origin);

        Near(origin + new Vector3(x, 10f, z), Cam.transform.position);
        // The camera aims at the point 2 above the orbit point, the stare height, and not at the
        // ground below it.
        Vector3 toStare = Vector3.Normalize(origin + new Vector3(0f, 2f, 0f) - Cam.transform.position);
        Near(toStare, Cam.transform.forward);
        // Level horizon: the camera's right has no height.
        Near(0f, Cam.transform.right.Y);
    }

    [Fact]
    public void Without_a_follow_action_the_camera_keeps_its_pose_exactly()
    {
        Place(30f, new Vector3(1f, 0f, 2f));
        var position = Cam.transform.position;
        var rotation = Cam.transform.rotation;
        // Moves the ball so that any hidden following would show. The checks below are exact,
        // without a tolerance, so even a tiny drift in the pose fails.
        Pitch.ballTransform.position = new Vector3(20f, 0f, 10f);

        Frames(30);

        Assert.Equal(position, Cam.transform.position);
        Assert.Equal(rotation, Cam.transform.rotation);
    }

    [Fact]
    public void A_follow_action_steers_after_the_updates_but_not_while_rewinding_nor_without_a_match_handler()
    {
        Place(0f, Vector3.Zero);
        Pitch.ballTransform.position = new Vector3(10f, 0.1f, 5f);
        Director.cameraFollowAction = new CameraFollowBallAction();

        // The action stays set during the rewind, but the frames must leave the record at zero;
        // otherwise live steering would compete with the restored poses.
        MatchHandler.SetRewinding(true);
        Frames(20);
        Assert.Equal(Vector3.Zero, Director.cameraSpatialData.stareOrigin);

        MatchHandler.SetRewinding(false);
        // Enough frames for the smoothing to settle on the ball. Its height of 0.1 is dropped, as
        // the orbit point lies on the ground.
        Frames(200);
        Near(new Vector3(10f, 0f, 5f), Director.cameraSpatialData.stareOrigin, 1e-2f);
        Near(Director.cameraSpatialData.CameraPosition, Cam.transform.position);

        // The follow action is still in place and the ball then moves far away, so an unchanged
        // record can only come from the missing match handler.
        Manager.matchHandler!.ReleaseMatchHandler();
        Manager.matchHandler = null;
        Pitch.ballTransform.position = new Vector3(-30f, 0f, 0f);
        Frames(20);
        Near(new Vector3(10f, 0f, 5f), Director.cameraSpatialData.stareOrigin, 1e-2f);
    }

    [Fact]
    public void A_screen_point_above_the_horizon_lands_nowhere_with_one_error_line()
    {
        // Looking slightly down from 2 m: the top of the screen is sky.
        Place(0f, Vector3.Zero, height: 2f, flat: 20f, stare: 1.5f);

        var sky = Director.ScreenPositionToLandPosition(new Vector3(360f, 1270f, 0f));

        Assert.Equal(Vector3.Zero, sky);
        Assert.Equal(1, ErrorCount(MatchCameraDirector.NotLookingDownMessage));

        // Despite the variable's name this is a point near the bottom of the screen, as screen y
        // counts upward. Its ray meets the ground ahead of the camera, which stands at z = -20,
        // and the error count stays at the one from the sky point.
        var centre = Director.ScreenPositionToLandPosition(new Vector3(360f, 100f, 0f));
        Near(0f, centre.Y);
        Assert.True(centre.Z > -20f);
        Assert.Equal(1, ErrorCount(MatchCameraDirector.NotLookingDownMessage));
    }

    [Fact]
    public void The_target_projection_answers_the_point_of_the_ray_nearest_the_target()
    {
        Place(0f, Vector3.Zero);
        var target = new Vector3(1f, 0f, 3f);
        var screen = new Vector3(300f, 500f, 0f);

        var near = Director.ScreenPositionToTargetPositionProjectePoint(screen, target);

        var ray = Cam.ScreenPointToRay(screen);
        // Two conditions pin the point down: the line from it to the target is at right angles to
        // the ray, and the point itself lies on the ray, as the cross product vanishes. Either one
        // alone would accept many wrong points.
        Near(0f, Vector3.Dot(target - near, ray.direction), 1e-3f);
        Near(0f, Vector3.Cross(near - ray.origin, ray.direction).Length(), 1e-3f);
    }

    [Theory]
    [InlineData(90f, true)]     // looking at the right goal
    [InlineData(-90f, false)]   // looking away from it: zero, silently
    public void The_goal_projection_meets_the_goal_line_plane_only_toward_the_right_goal(float yaw, bool reaches)
    {
        // With yaw 90 the camera stands at (10, 10, 0) and its centre ray drops 8 over the 20 to
        // the stare point. Over the 45 to x = 55 it drops 18, from 10 to -8. With yaw -90 it
        // stands at x = 50 and looks toward -x, so the goal plane, though only 5 away, is behind
        // it.
        Place(yaw, new Vector3(30f, 0f, 0f));

        var goal = Director.ScreenPositionToGoalPosition(new Vector3(360f, 640f, 0f));

        if (reaches)
        {
            // The centre ray runs from (10, 10, 0) through the stare point (30, 2, 0) and on, below ground, to x = 55.
            Near(new Vector3(Consts.pitchHalfWidth, -8f, 0f), goal, 1e-3f);
        }
        else
        {
            Assert.Equal(Vector3.Zero, goal);
        }
        Assert.Equal(0, ErrorCount(""));
    }

    [Fact]
    public void The_point_projections_are_the_cameras_own()
    {
        Place(20f, new Vector3(5f, 0f, 5f));
        var world = new Vector3(8f, 0f, 12f);

        var viewport = Director.WorldPositionToViewportPoint(world);
        var screen = Director.WorldPositionToScreenPoint(world);

        Near(Cam.WorldToViewportPoint(world), viewport);
        // Screen points are the viewport fractions scaled by 720 and 1280 pixels, while the third
        // value, the depth, passes through unscaled.
        Near(new Vector3(viewport.X * 720f, viewport.Y * 1280f, viewport.Z), screen, 1e-2f);
    }

    [Fact]
    public void Init_attaches_the_handler_of_the_running_rules()
    {
        // Init reads the running match handler each time it is called, so the rules are switched
        // first and Init is called again after each switch.
        Director.Init();
        Assert.IsType<MatchCameraDirectorHandlerNormal>(Director.handler);
        Assert.Same(Director, Director.handler!.director);

        UseMatchHandler<TrophyActivityContinuousShotMatchHandler>();
        Director.Init();
        Assert.IsType<MatchCameraDirectorHandlerContinuousShot>(Director.handler);

        UseMatchHandler<TrophyActivityPassToPointMatchHandler>();
        Director.Init();
        Assert.IsType<MatchCameraDirectorHandlerPassToPoint>(Director.handler);

        Manager.matchHandler!.ReleaseMatchHandler();
        // With no match handler at all Init must still attach a handler, and falls back to the
        // normal one.
        Manager.matchHandler = null;
        Director.Init();
        Assert.IsType<MatchCameraDirectorHandlerNormal>(Director.handler);
    }

    [Fact]
    public void A_second_level_start_replaces_the_earlier_handler_so_the_old_rules_no_longer_steer_the_camera()
    {
        UseMatchHandler<TrophyActivityPassToPointMatchHandler>();
        Director.Init();
        var earlier = Director.handler;
        // A second start under the same rules must also replace the handler. If both stayed
        // attached, each would go on hearing the events and setting the director's action.
        Director.Init();
        Assert.Single(Director.sceneObject.GetComponents<MatchCameraDirector.Handler>());
        Assert.False(EngineObject.IsAlive(earlier));

        // The next level is a club match: the opponents' turn of a pass-to-point serve is no business of its camera.
        UseMatchHandler<ClubMatchHandler>();
        Director.Init();
        // Starts from null so that a surviving pass-to-point handler would give itself away by
        // setting its ball follow when it hears the opponents' touch.
        Director.cameraFollowAction = null;
        EventDispatcher.Dispatch(TrophyActivityPassToPointMatchHandler.Event.OppositTouch);
        Assert.Null(Director.cameraFollowAction);
        Assert.IsType<MatchCameraDirectorHandlerNormal>(Assert.Single(Director.sceneObject.GetComponents<MatchCameraDirector.Handler>()));
    }

    [Fact]
    public void The_director_is_the_scenes_camera_director_while_alive_and_takes_part_in_snapshots_while_enabled()
    {
        Assert.Same(Director, MatchPresentation.cameraDirector);
        Assert.True(StateProcesser.processMembers.Contains(Director));
        Assert.True(Cam.sceneObject.activeSelf);
        // The timeline's camera starts switched off, so only the match camera is active until a
        // timeline plays.
        Assert.False(Director.TimeLineCamera!.sceneObject.activeSelf);

        // Disabling must both take the director out of the snapshot members and switch its camera
        // object off; enabling must undo both, or a rewind would pass the camera by.
        Director.enabled = false;
        Assert.False(StateProcesser.processMembers.Contains(Director));
        Assert.False(Cam.sceneObject.activeSelf);

        Director.enabled = true;
        Assert.True(StateProcesser.processMembers.Contains(Director));
        Assert.True(Cam.sceneObject.activeSelf);

        // Destroying the object must also clear the static reference, or later code could reach a
        // director that is gone. A frame runs before the check.
        EngineObject.Destroy(Director.sceneObject);
        Frames(1);
        Assert.Null(MatchPresentation.cameraDirector);
    }

    [Fact]
    public void A_timeline_takes_the_screen_and_the_record_stays_untouched_until_it_ends()
    {
        Place(0f, Vector3.Zero);
        Pitch.ballTransform.position = new Vector3(10f, 0f, 0f);
        // The action wants to follow a ball 10 away, so a record still at zero after ten frames
        // shows that the timeline suspends the steering, not just the picture.
        Director.cameraFollowAction = new CameraFollowBallAction();
        var position = Cam.transform.position;

        EventDispatcher.Dispatch(ELevelEvent.TimeLinePlayStart, 0, null);
        Frames(10);

        Assert.True(Director.isPlayingTimeLine);
        Assert.True(Director.TimeLineCamera!.sceneObject.activeSelf);
        Assert.False(Cam.sceneObject.activeSelf);
        Assert.Equal(Vector3.Zero, Director.cameraSpatialData.stareOrigin);
        Assert.Equal(position, Cam.transform.position);

        EventDispatcher.Dispatch(ELevelEvent.TimeLinePlayEnd, 0, null);
        Frames(1);

        Assert.False(Director.isPlayingTimeLine);
        Assert.False(Director.TimeLineCamera.sceneObject.activeSelf);
        Assert.True(Cam.sceneObject.activeSelf);
        // One frame after the end is enough for the record to move, so the action was kept through
        // the timeline and resumes without being set again.
        Assert.NotEqual(Vector3.Zero, Director.cameraSpatialData.stareOrigin);
    }

    [Fact]
    public void A_restored_snapshot_puts_the_camera_exactly_on_the_recorded_pose()
    {
        Place(10f, Vector3.Zero);
        Pitch.ballTransform.position = new Vector3(12f, 0f, -6f);
        Director.cameraFollowAction = new CameraFollowBallAction();
        // Seven frames stop the smoothing midway, so the snapshot holds nonzero velocities as well
        // as a pose. A settled camera would not show whether velocities are restored.
        Frames(7);
        var recorded = Director.cameraSpatialData;
        var position = Cam.transform.position;
        var rotation = Cam.transform.rotation;
        StateProcesser.StartRetrive();

        Pitch.ballTransform.position = new Vector3(-20f, 0f, 15f);
        Frames(40);
        Assert.NotEqual(position, Cam.transform.position);

        // The rewind holds the camera; each applied snapshot places it.
        MatchHandler.SetRewinding(true);
        StateProcesser.StartApply(0);
        Frames(3);

        Assert.Equal(recorded, Director.cameraSpatialData);
        Assert.NotEqual(0f, recorded.v_stareOrigin.X);
        Assert.Equal(position, Cam.transform.position);
        Assert.Equal(rotation, Cam.transform.rotation);
        Assert.IsType<CameraFollowBallAction>(Director.cameraFollowAction);
    }

    // Writes one number into all fourteen fields, a new one each frame: a torn copy would mix two.
    private sealed class CountingAction : ICameraFollowAction
    {
        /// <summary>
        /// Raised before use, so the first update writes 1 and each later one a number not seen
        /// before. That lets the reader tell poses apart and spot a mixture.
        /// </summary>
        private float _n;

        public void Update(ref CameraSpatialData d, bool forceToEnd)
        {
            float n = ++_n;
            d = new CameraSpatialData
            {
                stareOrigin = new Vector3(n), heightY = n, flatDistance = n, angleY = n, stareHeight = n,
                v_stareOrigin = new Vector3(n), v_heightY = n, v_flatDistance = n, v_angleY = n, v_stareHeight = n,
            };
        }

        public void ApplyOffsetAngle(float deltaX) { }
    }

    [Fact]
    public void Snapshots_taken_on_another_thread_while_the_camera_moves_are_whole_poses()
    {
        // Each frame places a new pose; the snapshots must see many of them, however the threads are scheduled.
        const int PosesWanted = 200;
        Director.cameraFollowAction = new CountingAction();
        var taken = new List<CameraSpatialData>();
        int poses = 0;
        var stop = new ManualResetEventSlim();
        var engine = new Thread(() =>
        {
            // NaN equals no number, so the first snapshot is kept whatever its value.
            float last = float.NaN;
            while (!stop.IsSet)
            {
                var data = default(StateProcesser.ProcessStateStruct);
                Director.RetriveState(ref data);
                var d = data.cameraSpatialData;
                // The reader may run faster than the frames; skipping a repeat of the last pose
                // makes the counter stand for changes seen, not for reads.
                if (d.heightY == last) continue;
                last = d.heightY;
                lock (taken) taken.Add(d);
                Interlocked.Increment(ref poses);
            }
        });
        engine.Start();
        // The time limit turns a stalled reader into a failed count instead of an endless loop.
        // The counter is read with Volatile because the other thread raises it.
        var bound = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref poses) < PosesWanted && bound.Elapsed < TimeSpan.FromSeconds(60)) Frames(1);
        stop.Set();
        // The list is read below without its lock, which is only right once the thread that fills
        // it has ended.
        Assert.True(engine.Join(TimeSpan.FromSeconds(10)));

        Assert.True(taken.Count >= PosesWanted, $"the snapshots saw {taken.Count} poses within the bound");
        foreach (var d in taken)
        {
            // Takes one field as the reference for the rest: a copy made halfway through a write
            // would hold, say, 41 in some fields and 42 in others.
            float n = d.heightY;
            Assert.True(d.stareOrigin == new Vector3(n) && d.flatDistance == n && d.angleY == n && d.stareHeight == n
                && d.v_stareOrigin == new Vector3(n) && d.v_heightY == n && d.v_flatDistance == n && d.v_angleY == n && d.v_stareHeight == n,
                $"torn snapshot {d}");
        }
    }

    /// <summary>
    /// 11 and -1 are the nearest values outside slots 0 to 10, and int.MaxValue is the extreme. The
    /// planted action and the zero record must both survive, so the slot has to be checked before
    /// anything is changed.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_camera_set_up_for_a_slot_outside_the_left_team_is_logged_and_ignored(int slot)
    {
        Director.Init();
        var kept = new CameraFollowBallAction();
        Director.cameraFollowAction = kept;
        Place(0f, Vector3.Zero);

        Director.ResetCameraPositonWithPlayer(slot);

        Assert.Same(kept, Director.cameraFollowAction);
        Assert.Equal(Vector3.Zero, Director.cameraSpatialData.stareOrigin);
        Assert.Equal(1, ErrorCount("not a left-team slot"));
    }

    [Fact]
    public void The_rig_builds_a_portrait_match_camera_and_a_switched_off_replay()
    {
        // The cast makes this a float division; dividing the two whole numbers of a portrait
        // screen would give 0.
        Assert.Equal(MatchCameraRig.ScreenWidth / (float)MatchCameraRig.ScreenHeight, Cam.aspect, 5);
        Assert.Equal(MatchCameraRig.MatchFieldOfView, Cam.fieldOfView);
        // Accepts a derived type too, so the rig may attach a more specific replay director.
        // Replay must start both disabled and with its config group inactive.
        var review = Assert.IsAssignableFrom<ReviewCameraDirector>(MatchPresentation.reviewCameraDirector);
        Assert.False(review.enabled);
        Assert.False(review.reviewConfigGroup!.activeSelf);
        Assert.Equal(3, review.avaibleCameras.Count);
        Assert.NotNull(review.brain);
    }
}
