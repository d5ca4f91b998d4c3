/*
 * Follows keyframed clips from their text form to a posed player. The first tests parse small
 * handmade clips and sample or apply them directly; the later ones load named clips through
 * NativeAnimationPlayableAsset and play them by way of the track, its mixer and a
 * TimelineDirector. Expected poses are worked out separately, by sampling a bone's keys with
 * SampleRotAt and passing the result through HandleRotation, and are then compared with the bone's
 * local rotation by Near. Clips are applied over a step from a previous time to a current one,
 * which is why several tests evaluate twice.
 */
using System.Numerics;
using Kickline.Content;
using Kickline.Content.Timelines;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Presentation.Look;

/// <summary>Keyframed engine clips: parsing, sampling, root motion, and their timeline track and mixer.</summary>
public sealed class NativeAnimationClipTests : WorldFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the rig is registered before any
    /// NewPlayer call in the test body.
    /// </summary>
    public NativeAnimationClipTests()
    {
        MatchRenderRig.Register();
    }

    // Every bone keyed at frame 0 with no turn, so that a fixture names only the lines it is about.
    private static string AllBones(int lastFrame = 0)
    {
        // With lastFrame 0 each bone gets one key; otherwise a second, equal key stretches the
        // clip, so 50 makes it half a second long. Tests cut a bone out with string.Replace on the
        // exact line and its line break, so a change to this format, or moving that bone to the
        // end of the list, would leave the line in place unnoticed.
        var lines = new List<string>();
        foreach (var b in NativeAnimationClip.BoneNames)
            lines.Add(lastFrame == 0 ? $"{b},0,0,0,0,1" : $"{b},0,0,0,0,1,{lastFrame},0,0,0,1");
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Each call instantiates the prefab again, so a test can pose two players and compare them
    /// without one disturbing the other.
    /// </summary>
    private static Player NewPlayer() => EngineObject.Instantiate(Resources.Load<Prefab>(MatchRender.DefaultPosePath)!).GetComponent<Player>()!;

    /// <summary>
    /// A quaternion and its negative are the same turn, so the sign of the dot product is dropped.
    /// Both must be of unit length. The dot is the cosine of half the angle between them, so the
    /// default tolerance allows about 0.028 radians, or 1.6 degrees.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Lines_are_read_as_the_file_lays_them_out()
    {
        // Puts an extension line, a padded tag, a repeated tag and two over-long key lines into
        // one clip. The stock "middle" line is taken out of AllBones so that the handmade one is
        // the only source of that bone's keys.
        string text = "extension,made by hand\n<speed>\n   6  \n</speed>\nplayer,0,1,2,3,100,4,5,6,200\n"
            + "<speed>\n7\n</speed>\nmiddle,0,0.1,0.2,0.3,0.9,250,0,0,0,1,300,1\n" + AllBones().Replace("middle,0,0,0,0,1\n", "");
        var clip = new NativeAnimationClip("hand", text, null);
        var info = clip.animationInfo;
        Assert.Equal("extension,made by hand", info.extension);
        Assert.Equal("7", info.tags["speed"]); // the later value wins, with an error
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message == "hand动画参数tag重复speed");
        // Nine fields after "player": two keys; the ninth is ignored. Engine z-up becomes the scene's y-up.
        Assert.Equal(new[] { 0, 100 }, info.player.Select(k => k.frame));
        Assert.Equal(new Vector3(1, 3, 2), info.player[0].pos);
        // The line ends in "300,1", a key with a frame and one value out of four. It is dropped,
        // which leaves the keys at 0 and 250.
        Assert.Equal(2, info.rots["middle"].Count);
        // Rotations change axes too, but with a sign: (x, y, z, w) in the file is read as (x, -z,
        // y, w), so 0.1, 0.2, 0.3 becomes 0.1, -0.3, 0.2.
        Assert.Equal(new Quaternion(0.1f, -0.3f, 0.2f, 0.9f), info.rots["middle"][0].rot);
        // The longest line sets the length: middle's 250 beats the root's 100, and the unfinished
        // key at 300 does not count. At 100 frames a second that makes 2.5 s.
        Assert.Equal(250, clip.maxFrame);
        Assert.Equal(2.5f, clip.duration, 5);
    }

    [Theory]
    [InlineData("middle,0,0,0,0,1,10,x,0,0,1", "malformed number")]   // the line is skipped, so middle has no keys
    [InlineData("", "no keys for middle")]
    public void Faulty_lines_are_logged_and_leave_a_clip_that_poses_finite(string middleLine, string logged)
    {
        // Both cases end with no keys for middle while the other bones keep theirs up to frame 50.
        // There is no "player" line either, so the root has no keys at all.
        string text = middleLine + "\n" + AllBones(50).Replace("middle,0,0,0,0,1,50,0,0,0,1\n", "");
        var clip = new NativeAnimationClip("faulty", text, null);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains(logged, StringComparison.Ordinal));
        var player = NewPlayer();
        var before = player.GetBodyPart(BodyPart.middle)!.localRotation;
        clip.ApplyFrameTo(player, true, 0.1f, 0.3f);
        // A bone without keys is left as the prefab posed it, not reset to identity.
        Assert.Equal(before, player.GetBodyPart(BodyPart.middle)!.localRotation);
        Assert.True(float.IsFinite(player.transform.localPosition.X));
    }

    [Fact]
    public void A_clip_of_no_length_is_a_still_pose_without_displacement_or_nan()
    {
        // With each key at frame 0 the duration is 0, and wrapping a time into such a clip would
        // mean dividing by zero. The rotations and the root are therefore checked for NaN and for
        // drift over a full second.
        var clip = new NativeAnimationClip("still", "player,0,1,1,1\n" + AllBones(), null);
        Assert.Equal(0f, clip.duration);
        var player = NewPlayer();
        var at = player.transform.localPosition;
        clip.ApplyFrameTo(player, true, 0.5f, 1.5f);
        Assert.Equal(at, player.transform.localPosition);
        for (int k = 0; k < 13; k++)
        {
            var q = player.GetBodyPart((BodyPart)k)!.localRotation;
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.W), $"bone {k}: {q}");
        }
        Assert.Equal(Vector3.Zero, NativeAnimationClip.SamplePosAt(clip.animationInfo.player, 0.5f, 1.5f, 0f, true));
    }

    [Fact]
    public void Sampling_loops_the_root_and_holds_the_first_and_last_rotation()
    {
        var keys = new List<AnimationFramePos>
        {
            new() { frame = 0, pos = Vector3.Zero },
            new() { frame = 100, pos = new Vector3(1, 0, 2) },
            new() { frame = 200, pos = new Vector3(4, 0, 4) },
        };
        // 5.5 s in a 2 s clip: two whole clips on, then the position at 1.5 s.
        var expected = 2f * new Vector3(4, 0, 4) + new Vector3(2.5f, 0, 3);
        // The time 1.5 s lies halfway between frames 100 and 200, which gives (2.5, 0, 3). Two
        // whole loops add (8, 0, 8), so the root goes on travelling instead of jumping back to its
        // start.
        Assert.True(Vector3.Distance(expected, NativeAnimationClip.SamplePosAt(keys, 5.5f, 2f)) < 1e-4f);
        // The root's displacement is negated and flat: from the start, or from the previous time.
        Assert.True(Vector3.Distance(new Vector3(-2.5f, 0, -3), NativeAnimationClip.SamplePosAt(keys, 1f, 1.5f, 2f, false)) < 1e-4f);
        // The last argument picks the step since the previous time: (2.5, 0, 3) at 1.5 s less (1,
        // 0, 2) at 1 s is (1.5, 0, 1), then negated.
        Assert.True(Vector3.Distance(new Vector3(-1.5f, 0, -1), NativeAnimationClip.SamplePosAt(keys, 1f, 1.5f, 2f, true)) < 1e-4f);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var rots = new List<AnimationFrameRotation> { new() { frame = 50, rot = turn }, new() { frame = 150, rot = Quaternion.Identity } };
        Near(turn, NativeAnimationClip.SampleRotAt(rots, 0.2f));  // before the first key: held
        // Rotation sampling does not wrap by itself: 3 s is past the key at 1.5 s and gives that
        // last key. Where looping is expected, the tests take the time modulo the duration before
        // they call it.
        Near(Quaternion.Identity, NativeAnimationClip.SampleRotAt(rots, 3f));
        Near(Quaternion.Lerp(turn, Quaternion.Identity, 0.5f), NativeAnimationClip.SampleRotAt(rots, 1f));
    }

    [Fact]
    public void With_looping_off_times_past_the_end_hold_the_last_pose_and_the_root_stops()
    {
        // ApplyFrameTo takes no loop argument, so the clip is fetched through an asset that has
        // looping turned off.
        var asset = new NativeAnimationPlayableAsset { loop = NativeAnimationPlayableAsset.LoopMode.Off };
        asset.clipName = "run";
        var clip = asset.m_clip!;
        Assert.Equal(0.6f, clip.duration, 4);
        var player = NewPlayer();
        clip.ApplyFrameTo(player, false, 0.9f, 1.0f);
        var knee = player.GetBodyPart(BodyPart.left_knee)!.localRotation;
        var lastKey = clip.animationInfo.rots["left_knee"][^1].rot;
        // Key rotations are not yet bone rotations. HandleRotation converts them for the given
        // bone, so the expected value has to go through it as well.
        Near(NativeAnimationClip.HandleRotation((int)BodyPart.left_knee, lastKey), knee);
        clip.ApplyFrameTo(player, false, 1.0f, 4.0f);
        // Exact equality holds because 1.0 s and 4.0 s are both past the 0.6 s end and sample the
        // same last key.
        Assert.Equal(knee, player.GetBodyPart(BodyPart.left_knee)!.localRotation);

        var p = player.transform.localPosition;
        // Root motion is on here. Both ends of the step lie past the end of the clip, so the
        // displacement between them is nil.
        clip.ApplyFrameTo(player, true, 2.0f, 3.0f);
        Assert.True(Vector3.Distance(p, player.transform.localPosition) < 1e-4f);
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("no_such_clip")]
    public void A_name_outside_the_rule_or_without_a_file_leaves_no_clip(string name)
    {
        var asset = new NativeAnimationPlayableAsset { clipName = name };
        Assert.Null(asset.m_clip);
        Assert.Equal(0, asset.duration);
        // Only the name that breaks the rule logs an error. A well-formed name with no file gives
        // a null clip and a duration of 0 in silence.
        Assert.Equal(name.Contains('/', StringComparison.Ordinal), Logged.Any(l => l.Type == LogType.Error));
    }

    [Fact]
    public void The_exporter_s_settings_write_frames_at_the_rate_the_clip_reader_counts_them()
    {
        var setting = new EngineAnimation.AnimationAssetExporterSetting();
        // Seconds per frame times frames per second must be 1. If the two drifted apart, exported
        // clips would play back too fast or too slow.
        Assert.Equal(1f, setting.secPreFrame * NativeAnimationClip.FramesPerSecond, 5);
        Assert.True(setting.defaultImportFrameStep >= 1);
    }

    [Fact]
    public void The_record_clips_load_whole()
    {
        foreach (var name in new[] { "idle", "run", "celebration" })
        {
            var asset = new NativeAnimationPlayableAsset { clipName = name };
            Assert.NotNull(asset.m_clip);
            Assert.True(asset.duration > 0);
            Assert.True(asset.clipCaps.HasFlag(NativeAnimationPlayableAsset.ClipCaps.ClipIn));
        }
        // A malformed line or a bone without keys logs an error, so a log free of errors shows
        // that the clips were read without such losses.
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// Keeps each property it is offered, duplicates included, so the counts taken from it are
    /// exact.
    /// </summary>
    private sealed class Collector : ITimelinePropertyCollector
    {
        public readonly List<(Component Part, string Property)> Added = new();
        public void AddFromName(Component component, string propertyName) => Added.Add((component, propertyName));
    }

    [Fact]
    public void The_mixer_plays_a_weighted_input_alone_ignores_weight_zero_and_inputs_without_a_clip()
    {
        var run = new NativeAnimationPlayableAsset { clipName = "run" };
        var idle = new NativeAnimationPlayableAsset { clipName = "idle" };
        var missing = new NativeAnimationPlayableAsset { clipName = "no_such_clip" };
        var track = new NativeAnimationTrack("Runner");
        // Run covers 0 to 2 s, idle 1.5 to 3.5 s, and the missing clip 0 to 3 s, so the missing
        // clip is present at the time tested but must not dilute run's weight.
        track.AddClip(run, 0, 2).AddClip(idle, 1.5, 2).AddClip(missing, 0, 3);
        var player = NewPlayer();

        // At 0.3 s only "run" is in: idle's weight is 0, the missing clip counts 0.
        track.Evaluate(player, 0.2);
        track.Evaluate(player, 0.3);
        var alone = NewPlayer();
        // Drives a second player through the mixer with run as its only input, over the same step
        // from 0.2 to 0.3 s. The track's result must match it bone for bone.
        new NativeAnimationMixerPlayable().ProcessFrame(alone, new[] { new MixerInput { weight = 1, time = 0.3, previousTime = 0.2, clip = track.clips[0], playable = new NativeAnimationPlayable { clip = run.m_clip } } });
        for (int k = 0; k < 12; k++) Near(alone.GetBodyPart((BodyPart)k)!.localRotation, player.GetBodyPart((BodyPart)k)!.localRotation);

        // Unbound (no players in the scene): nothing, silently. Bound to an object without a Player: one error
        // for the run, however many frames.
        var unbound = new NativeAnimationTrack("Nobody");
        unbound.AddClip(run, 0);
        unbound.Evaluate(null, 0.1);
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
        var noPlayer = new SceneObject("not a player");
        unbound.Evaluate(noPlayer, 0.1);
        unbound.Evaluate(noPlayer, 0.2);
        Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.Contains("carries no Player", StringComparison.Ordinal));

        var driver = new Collector();
        track.GatherProperties(player.sceneObject, driver);
        // That makes 59 entries: four for each of fourteen parts, plus three for position, which
        // belong to the player part alone.
        Assert.Equal(14 * 4 + 3, driver.Added.Count);
        Assert.Equal(3, driver.Added.Count(a => a.Property.StartsWith("m_LocalPosition", StringComparison.Ordinal) && a.Part == player.GetBodyPart(BodyPart.player)));
    }

    [Fact]
    public void Two_overlapping_inputs_blend_by_the_second_ones_weight()
    {
        var run = new NativeAnimationPlayableAsset { clipName = "run" };
        var idle = new NativeAnimationPlayableAsset { clipName = "idle" };
        var track = new NativeAnimationTrack("Runner");
        track.AddClip(run, 0, 2).AddClip(idle, 1, 2);
        // The overlap runs from 1 s to 2 s, so at 1.5 s idle has risen to half weight.
        track.clips[1].easeInDuration = 1; // idle's weight rises from 0 at 1 s to 1 at 2 s
        var player = NewPlayer();
        track.Evaluate(player, 1.4);
        track.Evaluate(player, 1.5);
        // The blend is made between the sampled keys, and HandleRotation is applied once to the
        // result. Each clip is sampled at its own local time: run at 1.5 s wrapped by its 0.6 s
        // length, idle at 0.5 s because it starts at 1 s.
        var expected = NativeAnimationClip.HandleRotation((int)BodyPart.left_thigh, Quaternion.Lerp(
            NativeAnimationClip.SampleRotAt(run.m_clip!.animationInfo.rots["left_thigh"], 1.5f % run.m_clip.duration),
            NativeAnimationClip.SampleRotAt(idle.m_clip!.animationInfo.rots["left_thigh"], 0.5f % idle.m_clip.duration), 0.5f));
        Near(expected, player.GetBodyPart(BodyPart.left_thigh)!.localRotation);
    }

    [Fact]
    public void A_timeline_director_plays_the_track_on_the_player_bound_to_it_each_frame()
    {
        var run = new NativeAnimationPlayableAsset { clipName = "run" };
        var track = new NativeAnimationTrack("Player9") { applyRootMotion = true };
        track.AddClip(run, 0, 3);
        var timeline = new TimelineAsset("goal", 3).Add(track);
        var player = NewPlayer();
        var director = new SceneObject("director").AddComponent<TimelineDirector>();
        director.playableAsset = timeline;
        director.SetGenericBinding(track, player.sceneObject);
        director.Play();
        Frames(30);
        // The time is read back from the director rather than worked out from the frame count, so
        // the expected pose matches the moment last played.
        float t = (float)director.time;
        var keys = run.m_clip!.animationInfo.rots;
        foreach (var bone in new[] { BodyPart.left_thigh, BodyPart.right_knee, BodyPart.left_shoulder })
            Near(NativeAnimationClip.HandleRotation((int)bone, NativeAnimationClip.SampleRotAt(keys[NativeAnimationClip.BoneNames[(int)bone]], t % run.m_clip.duration)),
                player.GetBodyPart(bone)!.localRotation);
        Assert.NotEqual(Vector3.Zero, player.transform.localPosition); // root motion carried it
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_sample_goal_show_runs_the_scorer_then_blends_him_into_his_celebration_and_runs_his_team_mate()
    {
        var show = SampleTimelines.BuildCongratulation("goal show");
        var players = new Dictionary<int, Player>();
        for (int n = 0; n < MatchRender.teamSize; n++)
        {
            // Each player hangs under a holder of its own, so a local position of zero at the end
            // means that the clips did not move him.
            var holder = new SceneObject("holder " + n).transform;
            var p = NewPlayer();
            p.transform.SetParent(holder, false);
            players[n] = p;
        }
        // Bound as the match binds a cut scene: the scorer (here the timeline's own shooter, slot 9) and slot 10.
        var map = CutSceneBindings.Build(show, 9, null, null, (left, n) => left ? players[n].transform : null);
        var director = new SceneObject("director").AddComponent<TimelineDirector>();
        director.playableAsset = show;
        foreach (var (stream, bound) in map) director.SetGenericBinding(stream, bound);
        director.Play();

        var run = new NativeAnimationPlayableAsset { clipName = "run" }.m_clip!;
        var celebration = new NativeAnimationPlayableAsset { clipName = "celebration" }.m_clip!;
        // Gives the pose a clip alone should produce at time t, wrapped into the clip's length. It
        // is right only where that clip has full weight.
        Quaternion Pose(NativeAnimationClip clip, BodyPart bone, double t) =>
            NativeAnimationClip.HandleRotation((int)bone, NativeAnimationClip.SampleRotAt(clip.animationInfo.rots[NativeAnimationClip.BoneNames[(int)bone]], (float)t % clip.duration));
        var bones = new[] { BodyPart.left_thigh, BodyPart.right_knee, BodyPart.left_shoulder, BodyPart.neck };

        Frames(60);
        double t = director.time;
        // Makes sure the sample falls before the celebration begins. Inside the blend, neither
        // clip's own pose would match.
        Assert.InRange(t, 0.5, SampleTimelines.CelebrationStart);
        foreach (var bone in bones)
        {
            Near(Pose(run, bone, t), players[9].GetBodyPart(bone)!.localRotation);
            Near(Pose(run, bone, t), players[10].GetBodyPart(bone)!.localRotation);
        }
        var before = players[9].GetBodyPart(BodyPart.left_shoulder)!.localRotation;

        Frames(95);
        t = director.time;
        // By now the blend is over, so the celebration alone should pose the scorer while slot 10
        // is still running.
        Assert.InRange(t, SampleTimelines.CelebrationStart + SampleTimelines.CelebrationBlend, 3.0);
        // The celebration's local time starts at its place on the track, hence the subtraction.
        // Run starts at 0 and takes t as it is.
        foreach (var bone in bones) Near(Pose(celebration, bone, t - SampleTimelines.CelebrationStart), players[9].GetBodyPart(bone)!.localRotation);
        foreach (var bone in bones) Near(Pose(run, bone, t), players[10].GetBodyPart(bone)!.localRotation);
        // Guards against the two clips sharing a pose, in which case the checks above could pass
        // without any change of clip.
        Assert.NotEqual(before, players[9].GetBodyPart(BodyPart.left_shoulder)!.localRotation);
        // The holders carry the players; the clips leave them standing where their holder puts them.
        Assert.Equal(Vector3.Zero, players[9].transform.localPosition);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }
}
