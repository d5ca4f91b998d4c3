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

/// <summary>
/// One footballer model: the transforms of its engine-posed bones, indexed by <see cref="BodyPart"/>.
/// The model's layout fills <see cref="bodyPartObjects"/>.
/// </summary>
public partial class Player : Behaviour
{
    /// <summary>How many bones the engine poses per player.</summary>
    public const int BodyPartCount = (int)BodyPart.body_part_max;

    /// <summary>The bone transforms in engine order (index 0 <see cref="BodyPart.middle"/> to 13 <see cref="BodyPart.player"/>).</summary>
    public Transform?[] bodyPartObjects = new Transform?[BodyPartCount];

    /// <summary>The transform of one bone, or none when the model lacks it.</summary>
    public Transform? GetBodyPart(BodyPart part)
    {
        int i = (int)part;
        if ((uint)i >= (uint)bodyPartObjects.Length) return null;
        var bone = bodyPartObjects[i];
        return EngineObject.IsAlive(bone) ? bone : null;
    }
}
