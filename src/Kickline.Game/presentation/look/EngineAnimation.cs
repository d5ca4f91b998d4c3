using System.Numerics;

// The clip records as the animation exporter writes them, kept apart from the game's own copies in
// NativeAnimationClip.cs so that the exporter's side can change without touching what the cut scenes read.
namespace EngineAnimation;

/// <summary>A root-position key: its frame (100 a second) and the position, in engine axes (z up).</summary>
public struct AnimationFramePos
{
    public int frame;
    public Vector3 pos;
}

/// <summary>A bone-rotation key: its frame and the rotation, in engine axes.</summary>
public struct AnimationFrameRotation
{
    public int frame;
    public Quaternion rot;
}

/// <summary>One exported clip: root keys, rotation keys per bone, tags, and the extension line.</summary>
public sealed class AnimationInfo
{
    public List<AnimationFramePos> player = new();
    public Dictionary<string, List<AnimationFrameRotation>> rots = new(StringComparer.Ordinal);
    public Dictionary<string, string> tags = new(StringComparer.Ordinal);
    public string extension = string.Empty;
}

/// <summary>The exporter's settings asset: the frame step it samples a source clip at, and the seconds of one frame.</summary>
public sealed class AnimationAssetExporterSetting
{
    /// <summary>Every how many source frames a key is written.</summary>
    public int defaultImportFrameStep = 1;

    /// <summary>Seconds per written frame: the clips run at 100 frames a second.</summary>
    public float secPreFrame = 0.01f;
}
