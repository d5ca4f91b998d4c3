using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Turns its object from <see cref="a"/> to <see cref="b"/> over <see cref="time"/> seconds by normalised
/// linear interpolation, to judge how such a turn looks. Setting <see cref="t"/> to 0 plays it once;
/// -1 means idle.
/// </summary>
public sealed class QuaternionTest : Behaviour
{
    public float t = -1f;
    /// <summary>How far the turn has got, 0 to 1; shown for watching, not for editing.</summary>
    [ReadOnly]
    public float t_normalized;
    public Quaternion a = Quaternion.Identity;
    public Quaternion b = Quaternion.Identity;
    public float time;

    protected override void OnUpdate()
    {
        if (!(t >= 0 && t < time)) return;
        t += Time.deltaTime;
        float ratio = MathX.Clamp01(t / time);
        // Lerp of System.Numerics takes the shorter way round and normalises, as the engine's does.
        transform.rotation = Quaternion.Lerp(a, b, ratio);
        t_normalized = t / time;
        if (t > time) t = -1f;
    }
}
