using Kickline.Platform;

namespace Kickline.Game;

/// <summary>A float range inside settings records: <see cref="min"/> then <see cref="max"/>.</summary>
public struct RangeFloat
{
    public float min;
    public float max;

    public RangeFloat(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>A uniformly random value in [min, max] from the shared random source.</summary>
    public readonly float GetRandom() => SharedRandom.Range(min, max);

    /// <summary>min + clamp(v, 0, 1) × (max − min).</summary>
    public readonly float GetLerp(float v) => MathX.Lerp(min, max, v);

    public override readonly string ToString() => $"[{min}, {max}]";
}
