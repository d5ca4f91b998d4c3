/*
 * Tests a ray against a mesh's triangles one by one, in world space, and keeps the nearest hit, so
 * the cost grows with the triangle count. Both faces count: unlike the box and sphere, a closed
 * mesh is hit from inside.
 */
using System.Numerics;

namespace Kickline.Platform;

/// <summary>A collider whose shape is a triangle mesh, in its object's local space.</summary>
public class MeshCollider : Collider
{
    public Mesh? sharedMesh { get; set; }

    internal override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var mesh = sharedMesh;
        if (mesh is null || !IsAlive(mesh)) return false;
        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        var t = transform;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int ia = triangles[i], ib = triangles[i + 1], ic = triangles[i + 2];
            // As uint a negative index becomes huge, so one comparison rejects both ends; such a
            // triangle is skipped.
            if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length) continue;
            Vector3 a = t.TransformPoint(vertices[ia]), b = t.TransformPoint(vertices[ib]), c = t.TransformPoint(vertices[ic]);
            // Möller–Trumbore, both faces.
            Vector3 e1 = b - a, e2 = c - a;
            var p = Vector3.Cross(ray.direction, e2);
            float det = Vector3.Dot(e1, p);
            // Near zero the ray is parallel to the triangle or the triangle has no area, and the
            // division would blow up.
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            var s = ray.origin - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(ray.direction, q) * inv;
            if (v < 0f || u + v > 1f) continue;
            float d = Vector3.Dot(e2, q) * inv;
            // best shrinks with each hit, so farther triangles drop out; on a tie the later one
            // wins.
            if (d < 0f || d > best) continue;
            best = d;
            found = true;
            // The normal follows the winding e1 × e2 and is not turned toward the ray.
            hit = new RaycastHit
            {
                point = ray.GetPoint(d),
                normal = MathX.SafeNormalize(Vector3.Cross(e1, e2)),
                barycentricCoordinate = new Vector3(1f - u - v, u, v),
                triangleIndex = i / 3,
                distance = d,
                collider = this,
            };
        }
        return found;
    }
}
