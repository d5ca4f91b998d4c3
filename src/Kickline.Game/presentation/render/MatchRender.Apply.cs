using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

// The two ways the render buffer reaches the scene. Both turn an engine bone rotation B (read x, −z, y, w)
// into the bone's local rotation L · W⁻¹ · B · R · R, where L and W are the bone's local and world rotation in
// the default-pose model and R the rotation of its world-to-local matrix.
public partial class MatchRender
{
    /// <summary>
    /// Applies the buffer at once on the main thread: the match pose first, then the ball (position through
    /// the index maps, world rotation), each player's root position and his 14 bones. Run when the engine has
    /// set a piece up. The debug flag is accepted for the callers' sake; nothing draws debug points.
    /// </summary>
    public void ApplyRenderInfo(bool enableDebugRender)
    {
        EnsureCompleted();
        OnLevelStartShowEnd();
        LoadDefaultPose();
        TakeFrame();
        var e = renderFrame;

        var ball = this.ball;
        if (EngineObject.IsAlive(ball))
        {
            ball!.position = frameBallPos;
            ball.rotation = BallRotation(e, rx + 3, ry + 3, rz + 3, rw + 3);
        }
        for (int i = 0; i < teamSize; i++) ApplyPlayer(leftTeams[i], i, e);
        for (int j = 0; j < teamSize; j++) ApplyPlayer(rightTeams[j], teamSize + j, e);
    }

    private void ApplyPlayer(Player? player, int p, float[] e)
    {
        if (player is null || !EngineObject.IsAlive(player)) return;
        int b = playerBase + playerStride * p;
        player.transform.position = new Vector3(e[b + vx], e[b + vy], e[b + vz]);
        var template = playerInPrefab;
        for (int k = 0; k < Player.BodyPartCount; k++)
        {
            var bone = player.GetBodyPart((BodyPart)k);
            if (bone is null) continue;
            int x = b + 3 + 4 * k;
            bone.localRotation = new Quaternion(e[x], -e[x + 2], e[x + 1], e[x + 3]);
            var model = template?.GetBodyPart((BodyPart)k);
            if (model is null) continue;
            var (before, after) = RetargetFactors(model);
            bone.localRotation = before * bone.localRotation * after;
        }
    }

    /// <summary>
    /// The ball's world rotation from the engine's quaternion, read through the rotation index map (by default
    /// x, z, y, w): the engine's rotation carried into the scene as its positions are, scene (x, y, z) = engine
    /// (x, z, y). That swap of two axes is a mirror, which turns a rotation's sense: the scene rotation is the
    /// engine's about the mapped axis by the opposite angle, so the mapped vector part is negated. A vector the
    /// engine turns and the scene then maps lands where the scene's own turn of the mapped vector puts it.
    /// </summary>
    internal static Quaternion BallRotation(float[] e, int x, int y, int z, int w) => new(-e[x], -e[y], -e[z], e[w]);

    /// <summary>L · W⁻¹ and R · R of a default-pose bone.</summary>
    private static (Quaternion before, Quaternion after) RetargetFactors(Transform model)
    {
        var world = model.rotation;
        var worldToLocal = Quaternion.Inverse(world);
        return (model.localRotation * worldToLocal, worldToLocal * worldToLocal);
    }

    /// <summary>
    /// Applies the buffer through the two transform jobs. A request with false while <see cref="delayToFrameStart"/>
    /// is set only marks the work for the render's next update, which runs before the frame's other components;
    /// one with true runs now and leaves such a mark standing, so the next update still shows the steps queued
    /// since. Each pass that runs counts one off the trail reset.
    /// </summary>
    public void ParalApplyRenderInfo(bool render)
    {
        if (!render && delayToFrameStart)
        {
            updateOnceOnUpdate = true;
            return;
        }
        EnsureCompleted();
        if (resetBallTrail > 0) resetBallTrail--;
        if (cachedJob && BindingsChanged()) ReleaseJobs();
        if (!cachedJob) BuildJobData();
        TakeFrame();
        jobHandleP = jobApplyRolePos!.Schedule(transformAsseccPos);
        jobHandleR = jobApplyRoleLocalRot!.Schedule(transformAsseccLocalRot);
    }

    /// <summary>Waits for both jobs of the last parallel pass; nothing before any ran.</summary>
    public void EnsureCompleted()
    {
        jobHandleP.Complete();
        jobHandleR.Complete();
    }

    /// <summary>Copies the render buffer for an apply and takes the frame's ball from that copy. No job may be in flight.</summary>
    private void TakeFrame()
    {
        TakeRenderFrame();
        frameBallPos = BallIn(renderFrame);
    }

    protected override void OnUpdate()
    {
        if (!updateOnceOnUpdate)
        {
            // No pass this frame: the frame's ball is still read now, before the frame queues its engine steps.
            EnsureCompleted();
            TakeFrame();
            return;
        }
        updateOnceOnUpdate = false;
        ParalApplyRenderInfo(true);
        // The jobs run side by side on workers; the frame's other components read these transforms, so the
        // pose is whole before they run.
        EnsureCompleted();
    }

    protected override void OnLateUpdate()
    {
        EnsureCompleted();
        if (resetBallTrail > 0 && ballTrail is not null && EngineObject.IsAlive(ballTrail)) ballTrail.Clear();
    }
}
