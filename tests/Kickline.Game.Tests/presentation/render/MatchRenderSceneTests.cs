/*
 * Checks the match scene's render object against the scene nodes it drives, with the rig, frame
 * stepping and shared pose buffer coming from the fixture base. A test typically fills the buffer,
 * applies it through the render object, and then reads transforms back from players or ball. Poses
 * reach the nodes only when an apply call or a frame runs, so the order of fill, apply and read
 * matters. The trail test instead adds a behaviour to the scene, so that its requests arrive
 * inside the frame loop.
 */
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game.Tests.Presentation.Render;

/// <summary>The trail reset, the cut-scene parking, the chosen ball models and the player's default pose.</summary>
public sealed class MatchRenderSceneTests : RenderFixture
{
    /// <summary>
    /// Each frame, after the render's own update: what the engine's camera set-up does on its first frame
    /// (the synchronous pass and a trail reset), the match handler's deferred request, and the ball moving on.
    /// The trail lays its own point where the ball stands after the frame's updates.
    /// </summary>
    private sealed class MatchDriver : Behaviour
    {
        /// <summary>
        /// Must be assigned before the first frame runs, since the update dereferences it without a
        /// check.
        /// </summary>
        public MatchRender? render;
        public int frame;
        public int resetFrames;

        protected override void OnUpdate()
        {
            // The increment happens inside the test, so the body below sees 1 on the first frame
            // and the ball's first step is 0.1, not zero.
            if (frame++ == 0)
            {
                render!.ApplyRenderInfo(false);
                render.ResetBallTrail(resetFrames);
            }
            render!.ParalApplyRenderInfo(false);
            render.ball!.position += new Vector3(0.1f * frame, 0f, 0f);
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(1)]
    public void TheTrailIsClearedOverTheNextAppliedFramesThenKept(int frames)
    {
        Assert.NotNull(Render.ballTrail);
        var driver = new SceneObject("Driver").AddComponent<MatchDriver>();
        driver.render = Render;
        driver.resetFrames = frames;
        var kept = new List<int>();
        // Three frames beyond the reset are run, and the count is sampled after each one, so both
        // the clearing and the regrowth are seen.
        for (int i = 0; i < frames + 3; i++)
        {
            Frames(1);
            kept.Add(Render.ballTrail!.positionCount);
        }
        // For a reset of 1 the counts are 0, 1, 2, 3; for 5 they are five zeros and then 1, 2, 3.
        // The frame that requests the reset is itself the first cleared one.
        var expected = Enumerable.Repeat(0, frames).Concat([1, 2, 3]).ToArray();
        Assert.Equal(expected, kept);
        Assert.Equal(0, Render.resetBallTrail);
    }

    [Fact]
    public void PlayersWaitUnderTheGroundWhileATimelinePlaysAndComeBackAfter()
    {
        FillBuffer(4);
        Render.ApplyRenderInfo(false);
        Render.ParalApplyRenderInfo(false);

        EventDispatcher.Dispatch(ELevelEvent.TimeLinePlayStart, 0, null);
        Frames(3);
        Assert.False(Render.updateOnceOnUpdate);
        Assert.False(Render.ballTrail!.sceneObject.activeSelf);
        foreach (var player in AllPlayers())
        {
            Near(MatchRender.posUnderGround, player.transform.position);
            Near(Quaternion.Identity, player.transform.rotation);
        }

        EventDispatcher.Dispatch(ELevelEvent.TimeLinePlayEnd, 0, null);
        // No frame runs between the event and these checks, so the end event itself has to restore
        // the trail and the root rotations.
        Assert.True(Render.ballTrail.sceneObject.activeSelf);
        foreach (var (team, rootRotation) in new[] { (Render.leftTeams, MatchRender.leftRoleRootRotation), (Render.rightTeams, MatchRender.rightRoleRootRotation) })
        {
            foreach (var player in team)
            {
                Near(Vector3.Zero, player!.transform.parent!.position);
                Near(rootRotation, player.transform.Find("root")!.localRotation);
                Near(MatchRender.Bip001Rotation, player.transform.Find("root/Bip001")!.localRotation);
            }
        }
        Render.ParalApplyRenderInfo(true);
        // The apply has to be completed before its result is read from the transforms.
        Render.EnsureCompleted();
        // Left players come first in the buffer, so slot 3 of the left team is also player 3
        // there. The buffer holds ground x, ground z, then height, hence b + 2 is read as Y and b
        // + 1 as Z.
        int b = MatchRender.playerBase + MatchRender.playerStride * 3;
        Near(new Vector3(Buffer[b], Buffer[b + 2], Buffer[b + 1]), Render.leftTeams[3]!.transform.position);
    }

    [Theory]
    [InlineData("ball_2", "ball_2")]
    [InlineData("no_such_ball", null)]
    [InlineData("", null)]
    public void ReplaceBallPutsTheChosenModelInPlaceOfTheOld(string id, string? expected)
    {
        var node = Render.ballModelParent!;
        // A distinctive layer on the parent shows that the new model takes its layer from there.
        node.sceneObject.layer = 9;
        // A known model goes in first, so an unknown or empty id must also remove the old ball,
        // leaving no children.
        Render.ReplaceBall("ball_1", MatchRender.BallModelPath, node);
        Render.ReplaceBall(id, MatchRender.BallModelPath, node);
        if (expected is null) Assert.Equal(0, node.childCount);
        else
        {
            Assert.Equal(1, node.childCount);
            Assert.Equal(expected, node.GetChild(0).name);
            Assert.Equal(9, node.GetChild(0).sceneObject.layer);
        }
    }

    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 4)]
    [InlineData(false, 0)]
    [InlineData(true, 10)]
    public void ResettingBonesPutsEveryPosedBoneAndWhatItCarriesBackInTheModelsPose(bool rightTeam, int slot)
    {
        var player = (rightTeam ? Render.rightTeams : Render.leftTeams)[slot]!;
        var skeleton = player.transform.Find("root/Bip001")!;
        // Taken before any pose is applied, as the reference that the reset has to reproduce.
        var model = Poses(skeleton);

        // Every bone turned the way the engine writes a running player, the body moved off its place as well.
        FillBuffer(7);
        Render.ApplyRenderInfo(false);
        // Shifted after the apply, so that the reset has a position to restore as well as
        // rotations.
        player.bodyPartObjects[(int)BodyPart.body]!.localPosition += new Vector3(1f, 2f, 3f);
        var posed = Poses(skeleton);
        for (int k = 0; k < Player.BodyPartCount; k++)
        {
            var bone = player.bodyPartObjects[k]!;
            // Opposite-signed quaternions describe the same rotation, so a dot near either 1 or -1
            // means the bone was not turned. The lookup by name also requires each posed bone to
            // lie below the skeleton's top.
            Assert.True(Quaternion.Dot(model[bone.name].rotation, posed[bone.name].rotation) is < 0.9999f and > -0.9999f,
                $"{(BodyPart)k} is not turned by the pose, so its reset shows nothing");
        }

        player.ResetBonesToDefault();
        var reset = Poses(skeleton);
        foreach (var (name, pose) in model)
        {
            Assert.True(Vector3.Distance(pose.position, reset[name].position) < 1e-5f, $"{name} stands at {reset[name].position}, the model at {pose.position}");
            // The absolute value accepts a reset that comes back with the quaternion's sign
            // flipped.
            Assert.True(MathF.Abs(Quaternion.Dot(pose.rotation, reset[name].rotation)) > 0.99999f, $"{name} is turned {reset[name].rotation}, the model {pose.rotation}");
        }
    }

    // Every node under the skeleton's top, by name, with its local placement.
    private static Dictionary<string, ResetBones> Poses(Transform top)
    {
        var poses = new Dictionary<string, ResetBones>();
        void Walk(Transform node)
        {
            // Keyed by name alone: two nodes sharing a name would leave just the one walked last.
            poses[node.name] = new ResetBones(node.localPosition, node.localRotation);
            for (int i = 0; i < node.childCount; i++) Walk(node.GetChild(i));
        }
        // Starts at the children, so the top node's own placement is not compared.
        for (int i = 0; i < top.childCount; i++) Walk(top.GetChild(i));
        return poses;
    }

    [Fact]
    public void APlayersDrawnBoxIsTwiceTheModelsBox()
    {
        // Requires exactly one renderer of that name. Doubling 0.16 by 0.09 by 0.28 gives an
        // expected box of 0.32 by 0.18 by 0.56.
        var boot = Assert.Single(Render.leftTeams[0]!.meshRenderers, r => r.sceneObject.name == "BootL");
        Assert.True(Vector3.Distance(new Vector3(0.16f, 0.09f, 0.28f) * 2f, boot.localBounds.size) < 1e-5f, $"the boot's box is {boot.localBounds.size}");
    }
}
