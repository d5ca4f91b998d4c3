using System.Numerics;

namespace Kickline.Platform;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    /// <summary>The hit point in world space.</summary>
    public Vector3 point { get; set; }

    /// <summary>The face normal at the hit, in world space.</summary>
    public Vector3 normal { get; set; }

    /// <summary>The weights of the hit triangle's three corners at the hit point (they sum to 1); mesh hits only.</summary>
    public Vector3 barycentricCoordinate { get; set; }

    /// <summary>The index of the hit triangle in its mesh's triangle list, or -1 when the collider has no triangles.</summary>
    public int triangleIndex { get; set; }

    public Collider? collider { get; set; }

    /// <summary>From the ray's origin to the hit point.</summary>
    public float distance { get; set; }

    public RaycastHit()
    {
        triangleIndex = -1;
    }
}
