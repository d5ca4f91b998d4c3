using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The bones of a player model that the match engine poses, in the engine's order.</summary>
public enum BodyPart
{
    middle = 0,
    neck = 1,
    left_thigh = 2,
    right_thigh = 3,
    left_knee = 4,
    right_knee = 5,
    left_ankle = 6,
    right_ankle = 7,
    left_shoulder = 8,
    right_shoulder = 9,
    left_elbow = 10,
    right_elbow = 11,
    body = 12,
    player = 13,
    body_part_max = 14,
}

/// <summary>A set of <see cref="BodyPart"/> bones: bit j stands for the bone of value j.</summary>
[Flags]
public enum BodyPartMask
{
    None = 0,
    middle = 1,
    neck = 2,
    left_thigh = 4,
    right_thigh = 8,
    left_knee = 16,
    right_knee = 32,
    left_ankle = 64,
    right_ankle = 128,
    left_shoulder = 256,
    right_shoulder = 512,
    left_elbow = 1024,
    right_elbow = 2048,
    body = 4096,
    player = 8192,
    body_part_max = 16384,
    All = -1,
}

/// <summary>A bone's place under its parent in the model's default pose.</summary>
public readonly record struct ResetBones(Vector3 position, Quaternion rotation);

/// <summary>What a player was dressed in for the level: the team member, the kit, the shirt number and the armband.</summary>
public readonly record struct PlayerDressing(string teamMemberId, string uniformId, int number, string captinArmband);

/// <summary>
/// One footballer model: the transforms of its engine-posed bones, indexed by <see cref="BodyPart"/>, and
/// the default pose of the skeleton, shared by every player because all of them are the same model. The
/// model's layout fills <see cref="bodyPartObjects"/> before the component is created.
/// </summary>
public partial class Player : Behaviour
{
    /// <summary>How many bones the engine poses per player.</summary>
    public const int BodyPartCount = (int)BodyPart.body_part_max;

    /// <summary>The bone transforms in engine order (index 0 <see cref="BodyPart.middle"/> to 13 <see cref="BodyPart.player"/>).</summary>
    public Transform?[] bodyPartObjects = new Transform?[BodyPartCount];

    /// <summary>Every renderer under the player, found when the component is created.</summary>
    public Renderer[] meshRenderers = Array.Empty<Renderer>();

    /// <summary>
    /// Node name → its local placement in the default pose, taken from the last player made. The engine only
    /// turns the 14 posed bones; this puts every node of the skeleton back where the model has it.
    /// </summary>
    public static Dictionary<string, ResetBones>? resetBones;

    /// <summary>The last dressing the match render gave this player; none before the first.</summary>
    public PlayerDressing? dressing { get; set; }

    protected override void OnCreate()
    {
        // The engine's poses stretch limbs beyond the bind pose's box; a doubled box keeps them from being culled.
        meshRenderers = sceneObject.GetComponentsInChildren<Renderer>(true).ToArray();
        foreach (var renderer in meshRenderers)
        {
            var box = renderer.localBounds;
            box.extents *= 2f;
            renderer.localBounds = box;
        }
        if (bodyPartObjects.Length >= BodyPartCount && EngineObject.IsAlive(bodyPartObjects[(int)BodyPart.body]))
        {
            var table = new Dictionary<string, ResetBones>(StringComparer.Ordinal);
            Record(bodyPartObjects[(int)BodyPart.body]!, table, subtree: true);
            for (int k = 0; k < BodyPartCount; k++)
                if (EngineObject.IsAlive(bodyPartObjects[k])) Record(bodyPartObjects[k]!, table, subtree: false);
            resetBones = table;
        }
    }

    // The body and everything under it, and each posed bone itself: a skeleton whose bones hang side by side
    // from one node has them outside the body's subtree, yet each must come back to the model's pose. What a
    // bone carries below it is left alone, since the engine never turns it and the two teams' models may hang
    // it differently.
    private static void Record(Transform node, Dictionary<string, ResetBones> table, bool subtree)
    {
        table[node.name] = new ResetBones(node.localPosition, node.localRotation);
        if (!subtree) return;
        for (int i = 0; i < node.childCount; i++) Record(node.GetChild(i), table, subtree: true);
    }

    /// <summary>Puts the body's subtree and every bone the engine poses back into the default pose; nothing before any player recorded it.</summary>
    public void ResetBonesToDefault()
    {
        var table = resetBones;
        if (table is null || bodyPartObjects.Length < BodyPartCount) return;
        var body = bodyPartObjects[(int)BodyPart.body];
        if (EngineObject.IsAlive(body)) Restore(body!, table, subtree: true);
        for (int k = 0; k < BodyPartCount; k++)
        {
            var bone = bodyPartObjects[k];
            if (EngineObject.IsAlive(bone)) Restore(bone!, table, subtree: false);
        }
    }

    private static void Restore(Transform node, Dictionary<string, ResetBones> table, bool subtree)
    {
        if (table.TryGetValue(node.name, out var pose))
        {
            node.localPosition = pose.position;
            node.localRotation = pose.rotation;
        }
        if (!subtree) return;
        for (int i = 0; i < node.childCount; i++) Restore(node.GetChild(i), table, subtree: true);
    }

    /// <summary>The transform of one bone, or none when the model lacks it.</summary>
    public Transform? GetBodyPart(BodyPart part)
    {
        int i = (int)part;
        if ((uint)i >= (uint)bodyPartObjects.Length) return null;
        var bone = bodyPartObjects[i];
        return EngineObject.IsAlive(bone) ? bone : null;
    }
}
