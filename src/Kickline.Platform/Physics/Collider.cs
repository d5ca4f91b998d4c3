using System.Numerics;

namespace Kickline.Platform;

/// <summary>The shape of a scene object that rays and contacts can hit.</summary>
public abstract class Collider : Component
{
    /// <summary>A disabled collider is passed through by rays.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>
    /// Where a world-space ray first meets the shape within <paramref name="maxDistance"/>; the hit's
    /// collider is this one. False when it misses or starts inside; a shape of no kind known here is never hit.
    /// </summary>
    internal virtual bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return false;
    }
}

/// <summary>A box, in its object's local space: its centre and full size, scaled and turned with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.One;

    internal override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var t = transform;
        // In the box's own space the ray meets an axis-aligned box: the slab test.
        var o = t.InverseTransformPoint(ray.origin);
        var d = t.InverseTransformPoint(ray.origin + ray.direction) - o;
        var half = size * 0.5f;
        var min = center - half;
        var max = center + half;
        float near = 0f, far = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            float t0 = (min[i] - oi) / di, t1 = (max[i] - oi) / di;
            float s = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                s = 1f;
            }
            if (t0 > near)
            {
                near = t0;
                axis = i;
                sign = s;
            }
            if (t1 < far) far = t1;
            if (near > far) return false;
        }
        if (axis < 0) return false; // the ray starts inside: like a one-sided surface, it is not hit
        var localPoint = o + d * near;
        var point = t.TransformPoint(localPoint);
        float distance = Vector3.Distance(ray.origin, point);
        if (distance > maxDistance) return false;
        var n = Vector3.Zero;
        n[axis] = sign;
        hit = new RaycastHit
        {
            point = point,
            normal = MathX.SafeNormalize(t.TransformDirection(n)),
            distance = distance,
            collider = this,
        };
        return true;
    }
}

/// <summary>A ball, in its object's local space; its radius is scaled by the largest of the object's scales.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;

    internal override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var t = transform;
        var c = t.TransformPoint(center);
        var s = t.lossyScale;
        float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var oc = ray.origin - c;
        float b = Vector3.Dot(oc, ray.direction);
        float q = oc.LengthSquared() - r * r;
        if (q < 0f) return false; // starts inside
        float disc = b * b - q;
        if (disc < 0f) return false;
        float distance = -b - MathF.Sqrt(disc);
        if (distance < 0f || distance > maxDistance) return false;
        var point = ray.GetPoint(distance);
        hit = new RaycastHit { point = point, normal = MathX.SafeNormalize(point - c), distance = distance, collider = this };
        return true;
    }
}

/// <summary>Rays against the colliders of the live scene objects.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>
    /// The nearest hit of the ray among the enabled colliders on active objects of the mask's layers, within
    /// <paramref name="maxDistance"/>. A ray without a direction hits nothing.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        if (ray.direction == Vector3.Zero || !(maxDistance > 0f)) return false;
        bool found = false;
        float best = maxDistance;
        var all = Engine.AllComponents();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not Collider c || !c.enabled || !EngineObject.IsAlive(c) || !c.sceneObject.activeInHierarchy) continue;
            if ((layerMask & (1 << (c.sceneObject.layer & 31))) == 0) continue;
            if (c.RaycastShape(ray, best, out var hit) && hit.distance <= best)
            {
                best = hit.distance;
                hitInfo = hit;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);
}
