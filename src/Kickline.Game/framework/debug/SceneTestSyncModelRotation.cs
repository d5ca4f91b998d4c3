using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Tries carrying a pose from one player model to another every frame: each bone of <see cref="post_player"/>
/// gets L · P⁻¹ · R · P, R being the local rotation of the same bone of <see cref="pre_player"/>, and P and L
/// the world and local rotations of that bone in the default pose of <see cref="static_pose_player"/>.
/// <see cref="SyncBones"/> is there for the inspector only.
/// </summary>
public sealed class SceneTestSyncModelRotation : Behaviour
{
    public Player? static_pose_player;
    public Player? pre_player;
    public Player? post_player;
    public BodyPartMask SyncBones;

    private bool _warned;

    protected override void OnUpdate() => Sync();

    public void Sync()
    {
        if (!SyncModelRotation.HavePlayers(static_pose_player, pre_player, post_player, ref _warned, nameof(SceneTestSyncModelRotation))) return;
        var post = post_player!.bodyPartObjects;
        for (int j = 0; j < post.Length; j++)
        {
            var target = post[j];
            var pre = pre_player!.GetBodyPart((BodyPart)j);
            var pose = static_pose_player!.GetBodyPart((BodyPart)j);
            if (!EngineObject.IsAlive(target) || pre is null || pose is null) continue;
            Quaternion r = pre.localRotation;
            Quaternion p = pose.rotation;
            Quaternion l = pose.localRotation;
            target!.localRotation = l * Quaternion.Inverse(p) * r * p;
        }
    }
}

/// <summary>
/// The way back: each bone of <see cref="post_player"/> in <see cref="SyncBones"/> gets P · L⁻¹ · R · P⁻¹ with R,
/// P and L as in <see cref="SceneTestSyncModelRotation"/>; the others get no turn at all. The body bone works in
/// world rotations instead: R and L are the world rotations of the two models' body bones and P the fixed
/// turn <see cref="BodyFrame"/>.
/// </summary>
public sealed class SceneTestRevertSyncModelRotation : Behaviour
{
    /// <summary>The turn of Euler angles (0, -90, -90) degrees that the body bone is worked in.</summary>
    public static readonly Quaternion BodyFrame = MathX.Euler(0f, -90f, -90f);

    public Player? static_pose_player;
    public Player? pre_player;
    public Player? post_player;
    public BodyPartMask SyncBones;

    // Inspector values to try other frames with; nothing reads them.
    public float x, y, z;

    private bool _warned;

    protected override void OnUpdate() => Revert();

    public void Revert()
    {
        if (!SyncModelRotation.HavePlayers(static_pose_player, pre_player, post_player, ref _warned, nameof(SceneTestRevertSyncModelRotation))) return;
        var post = post_player!.bodyPartObjects;
        for (int j = 0; j < post.Length; j++)
        {
            var target = post[j];
            if (!EngineObject.IsAlive(target)) continue;
            if (j >= 32 || ((int)SyncBones & (1 << j)) == 0)
            {
                target!.localRotation = Quaternion.Identity;
                continue;
            }
            var pre = pre_player!.GetBodyPart((BodyPart)j);
            var pose = static_pose_player!.GetBodyPart((BodyPart)j);
            if (pre is null || pose is null) continue;
            Quaternion r, p, l;
            if (j == (int)BodyPart.body)
            {
                r = pre.rotation;
                p = BodyFrame;
                l = pose.rotation;
            }
            else
            {
                r = pre.localRotation;
                p = pose.rotation;
                l = pose.localRotation;
            }
            target!.localRotation = p * Quaternion.Inverse(l) * r * Quaternion.Inverse(p);
        }
    }
}

internal static class SyncModelRotation
{
    // Says once which model is missing, instead of every frame.
    public static bool HavePlayers(Player? pose, Player? pre, Player? post, ref bool warned, string who)
    {
        if (EngineObject.IsAlive(pose) && EngineObject.IsAlive(pre) && EngineObject.IsAlive(post))
        {
            warned = false;
            return true;
        }
        if (!warned)
        {
            Log.Warning(who + ": the default-pose, source and target players must all be set");
            warned = true;
        }
        return false;
    }
}
