using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>One mesh's geometry, copied once so that repeated normal look-ups do not copy it again.</summary>
public sealed class MeshDataChche
{
    /// <summary>One per vertex.</summary>
    public Vector3[] normals = Array.Empty<Vector3>();

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] triangles = Array.Empty<int>();
}

/// <summary>
/// Small operations on scene objects and vectors. The scene's y axis is up, so "flat" means the x-z plane.
/// </summary>
public static partial class OrrinExten
{
    /// <summary>The distance between two points on the ground, heights ignored.</summary>
    public static float FlatDisWith(this Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The vector with its height dropped.</summary>
    public static Vector3 GetFlat(this Vector3 a) => new(a.X, 0f, a.Z);

    /// <summary>
    /// The surface normal at a ray hit, blended from the hit triangle's vertex normals, in world space.
    /// For anything but a mesh collider it is the hit's own normal.
    /// </summary>
    public static Vector3 SmoothedNormal(this RaycastHit aHit)
    {
        if (aHit.collider is not MeshCollider meshCollider) return aHit.normal;
        Mesh? mesh = meshCollider.sharedMesh;
        if (mesh is null) return MissingGeometry(aHit, "the mesh collider has no mesh");
        // The mesh hands out its own arrays, so reading them here costs no copy.
        return Blend(aHit, meshCollider, mesh.normals, mesh.triangles);
    }

    /// <summary>
    /// <see cref="SmoothedNormal"/> reading the mesh's normals and triangles from <paramref name="cache"/>, which
    /// gets an entry for the mesh on first use. The cache is the caller's, and goes stale if the mesh is edited.
    /// </summary>
    public static Vector3 SmoothedNormalWithCacheMNT(this RaycastHit aHit, Dictionary<Mesh, MeshDataChche> cache)
    {
        if (aHit.collider is not MeshCollider meshCollider) return aHit.normal;
        Mesh? mesh = meshCollider.sharedMesh;
        if (mesh is null) return MissingGeometry(aHit, "the mesh collider has no mesh");
        if (!cache.TryGetValue(mesh, out var data))
        {
            data = new MeshDataChche
            {
                normals = (Vector3[])mesh.normals.Clone(),
                triangles = (int[])mesh.triangles.Clone(),
            };
            cache[mesh] = data;
        }
        return Blend(aHit, meshCollider, data.normals, data.triangles);
    }

    private static Vector3 Blend(RaycastHit hit, MeshCollider collider, Vector3[] normals, int[] triangles)
    {
        int t = hit.triangleIndex;
        if (t < 0 || 3L * t + 2 >= triangles.Length) return MissingGeometry(hit, "the triangle index is outside the mesh");
        int i0 = triangles[3 * t], i1 = triangles[3 * t + 1], i2 = triangles[3 * t + 2];
        if ((uint)i0 >= (uint)normals.Length || (uint)i1 >= (uint)normals.Length || (uint)i2 >= (uint)normals.Length)
            return MissingGeometry(hit, "the mesh has no normal for a corner of the hit triangle");

        Vector3 b = hit.barycentricCoordinate;
        Vector3 n = normals[i0] * b.X + normals[i1] * b.Y + normals[i2] * b.Z;
        return collider.transform.TransformDirection(MathX.SafeNormalize(n));
    }

    private static Vector3 MissingGeometry(RaycastHit hit, string why)
    {
        Log.Warning("SmoothedNormal: " + why + "; using the hit's face normal");
        return hit.normal;
    }

    /// <summary>
    /// Where the line through <paramref name="point"/> along <paramref name="direct"/> meets the plane through
    /// <paramref name="planePoint"/> square to <paramref name="planeNormal"/>. A line that runs parallel to the
    /// plane (or has no direction) meets it nowhere or everywhere: the answer is then <paramref name="point"/> itself.
    /// </summary>
    public static Vector3 GetIntersectWithLineAndPlane(Vector3 point, Vector3 direct, Vector3 planeNormal, Vector3 planePoint)
    {
        Vector3 d = MathX.SafeNormalize(direct);
        float divisor = Vector3.Dot(d, planeNormal);
        if (MathF.Abs(divisor) < 1e-6f)
        {
            Log.Warning("GetIntersectWithLineAndPlane: the line is parallel to the plane; answering the line's own point");
            return point;
        }
        float t = Vector3.Dot(planePoint - point, planeNormal) / divisor;
        return point + t * d;
    }
}
