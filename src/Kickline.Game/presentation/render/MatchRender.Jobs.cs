using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

// The per-frame pass: 23 positions (the ball and every player's root) and 309 rotations (the ball's spin and
// 22 × 14 bones) written by two jobs that run side by side on worker threads. Everything they use is built at
// the first pass and reused, so a pass allocates nothing, until a ball or a player is bound anew or destroyed:
// the next pass builds it again. The jobs read the frame copy, never the live buffer.
public partial class MatchRender
{
    /// <summary>Three float indices of a position in the render buffer.</summary>
    public readonly record struct PositionMap(int x, int y, int z);

    /// <summary>Four float indices of a rotation in the render buffer, and the bone it turns (−1 for the ball).</summary>
    public readonly record struct RotationMap(int x, int y, int z, int w, int part);

    /// <summary>A pass asked with false is waiting for the render's next update.</summary>
    public bool updateOnceOnUpdate;

    /// <summary>Requests with false wait for the render's next update instead of running at once.</summary>
    public bool delayToFrameStart = true;

    /// <summary>The job data has been built.</summary>
    public bool cachedJob;

    public PositionMap[] positionVecMap = Array.Empty<PositionMap>();
    public Transform[] transformAsseccPos = Array.Empty<Transform>();
    public RotationMap[] rotationVecMap = Array.Empty<RotationMap>();
    public Transform[] transformAsseccLocalRot = Array.Empty<Transform>();

    /// <summary>Per bone of the default-pose model: L · W⁻¹ and R · R.</summary>
    public Quaternion[] boneRot0 = Array.Empty<Quaternion>();
    public Quaternion[] boneRot1 = Array.Empty<Quaternion>();

    // What the job data was built for: the ball's transform, then the 22 players by slot, each as it stood then
    // (a destroyed one as none). A pass that finds any of them bound anew or destroyed builds the data again.
    private readonly EngineObject?[] _posed = new EngineObject?[1 + 2 * teamSize];

    private ApplyRolePosJob? jobApplyRolePos;
    private ApplyRoleLocalRotJob? jobApplyRoleLocalRot;
    private JobHandle jobHandleP;
    private JobHandle jobHandleR;

    /// <summary>
    /// Builds the maps, the transform arrays and the default-pose factors from the scene as it is now. The
    /// ball, a player or a bone that is missing is left out with an error line rather than failing every
    /// frame; the rest is posed.
    /// </summary>
    private void BuildJobData()
    {
        LoadDefaultPose();
        for (int i = 0; i < _posed.Length; i++) _posed[i] = Bound(i);
        var positions = new List<(PositionMap, Transform)>();
        var rotations = new List<(RotationMap, Transform)>();
        if (ball is not null && EngineObject.IsAlive(ball))
        {
            positions.Add((new PositionMap(vx, vy, vz), ball));
            rotations.Add((new RotationMap(rx + 3, ry + 3, rz + 3, rw + 3, -1), ball));
        }
        else
        {
            Log.Error("MatchRender: no ball; the players are posed without it");
        }
        int missing = 0;
        for (int p = 0; p < 2 * teamSize; p++)
        {
            var player = p < teamSize ? leftTeams[p] : rightTeams[p - teamSize];
            if (player is null || !EngineObject.IsAlive(player))
            {
                missing++;
                continue;
            }
            int b = playerBase + playerStride * p;
            positions.Add((new PositionMap(vx + b, vy + b, vz + b), player.transform));
            for (int k = 0; k < Player.BodyPartCount; k++)
            {
                var bone = player.GetBodyPart((BodyPart)k);
                if (bone is null)
                {
                    missing++;
                    continue;
                }
                int x = b + 3 + 4 * k;
                rotations.Add((new RotationMap(x + rx, x + ry, x + rz, x + rw, k), bone));
            }
        }
        if (missing > 0) Log.Error($"MatchRender: {missing} players or bones are missing; they are not posed");

        positionVecMap = new PositionMap[positions.Count];
        transformAsseccPos = new Transform[positions.Count];
        for (int i = 0; i < positions.Count; i++) (positionVecMap[i], transformAsseccPos[i]) = positions[i];
        rotationVecMap = new RotationMap[rotations.Count];
        transformAsseccLocalRot = new Transform[rotations.Count];
        for (int i = 0; i < rotations.Count; i++) (rotationVecMap[i], transformAsseccLocalRot[i]) = rotations[i];

        // Without the default pose the bones take the engine's rotation as it comes.
        boneRot0 = new Quaternion[Player.BodyPartCount];
        boneRot1 = new Quaternion[Player.BodyPartCount];
        for (int k = 0; k < Player.BodyPartCount; k++)
        {
            var model = playerInPrefab?.GetBodyPart((BodyPart)k);
            (boneRot0[k], boneRot1[k]) = model is null ? (Quaternion.Identity, Quaternion.Identity) : RetargetFactors(model);
        }

        jobApplyRolePos = new ApplyRolePosJob(positionVecMap);
        jobApplyRoleLocalRot = new ApplyRoleLocalRotJob(rotationVecMap, boneRot0, boneRot1);
        cachedJob = true;
    }

    // The object bound at a place of the job data now: 0 the ball, then the left team and the right team by slot.
    private EngineObject? Bound(int place)
    {
        EngineObject? bound = place == 0 ? ball : place <= teamSize ? leftTeams[place - 1] : rightTeams[place - 1 - teamSize];
        return EngineObject.IsAlive(bound) ? bound : null;
    }

    // Whether the scene's ball or a player is no longer the one the job data poses. Allocates nothing.
    private bool BindingsChanged()
    {
        for (int i = 0; i < _posed.Length; i++)
            if (!ReferenceEquals(_posed[i], Bound(i))) return true;
        return false;
    }

    private void ReleaseJobs()
    {
        EnsureCompleted();
        jobApplyRolePos?.Dispose();
        jobApplyRoleLocalRot?.Dispose();
        jobApplyRolePos = null;
        jobApplyRoleLocalRot = null;
        jobHandleP = default;
        jobHandleR = default;
        cachedJob = false;
    }

    /// <summary>World position of the ball and of each player's root, straight from the frame (no multipliers).</summary>
    private sealed class ApplyRolePosJob(PositionMap[] map) : TransformJob
    {
        protected override void Execute(int index, Transform transform)
        {
            var e = renderFrame;
            var m = map[index];
            transform.position = new Vector3(e[m.x], e[m.y], e[m.z]);
        }
    }

    /// <summary>World rotation of the ball and local rotation of each posed bone.</summary>
    private sealed class ApplyRoleLocalRotJob(RotationMap[] map, Quaternion[] before, Quaternion[] after) : TransformJob
    {
        protected override void Execute(int index, Transform transform)
        {
            var e = renderFrame;
            var m = map[index];
            if (m.part < 0)
            {
                // The ball turns in world space, as the synchronous pass turns it.
                transform.rotation = BallRotation(e, m.x, m.y, m.z, m.w);
                return;
            }
            float a = e[m.x], b = -e[m.y], c = e[m.z], d = e[m.w];
            transform.localRotation = before[m.part] * new Quaternion(a, b, c, d) * after[m.part];
        }
    }
}
