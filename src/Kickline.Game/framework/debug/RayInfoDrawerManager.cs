using System.Collections;
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>A debug ray: where it starts and which way it points.</summary>
public readonly record struct DebugRay(Vector3 origin, Vector3 direction);

/// <summary>A store of debug rays that the editor's scene view draws in its gizmo pass.</summary>
public sealed class RayInfoDrawerManager : PersistentSingleton<RayInfoDrawerManager>, IDrawGizmos
{
    /// <summary>How far along each ray its line is drawn.</summary>
    public const float LineLength = 10000f;

    public int keyIndex;
    public readonly Dictionary<int, DebugRay> rays = new();

    /// <summary>Does nothing in the built game.</summary>
    public void DrawRay(DebugRay ray, float duration)
    {
    }

    /// <summary>Waits <paramref name="duration"/> seconds of game time, then removes the ray under <paramref name="key"/>.</summary>
    public IEnumerator DelayRemoveRay(DebugRay ray, float duration, int key)
    {
        yield return new WaitSeconds(duration);
        rays.Remove(key);
    }

    /// <summary>Each scene-view gizmo pass: a line per ray from its origin to 10,000 units along it.</summary>
    public void OnDrawGizmos()
    {
        foreach (var ray in rays.Values) Gizmos.DrawLine(ray.origin, ray.origin + ray.direction * LineLength);
    }
}
