using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// Static batching of a subtree: the plain mesh renderers below a root that share a material are drawn as one
/// mesh, baked in the root's space, on a new child of the root; the renderers batched are switched off. What
/// is batched no longer follows its own transform (it is static from then on). Skinned renderers, renderers of
/// several materials or sub-meshes, and a material's lone renderer stay as they are.
/// </summary>
public static class StaticBatchingUtility
{
    /// <summary>Batches the subtree under <paramref name="root"/>; the number of batches made.</summary>
    public static int Combine(SceneObject root)
    {
        var groups = new Dictionary<Material, List<MeshRenderer>>();
        var order = new List<Material>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || r.sharedMaterials.Length != 1 || r.sharedMaterial is not { } material) continue;
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null || !EngineObject.IsAlive(mesh) || mesh.subMeshCount != 1 || mesh.vertexCount == 0) continue;
            if (!groups.TryGetValue(material, out var list))
            {
                groups[material] = list = new List<MeshRenderer>();
                order.Add(material);
            }
            list.Add(r);
        }
        int made = 0;
        foreach (var material in order)
        {
            var list = groups[material];
            if (list.Count < 2) continue;
            var batch = new SceneObject("Combined Mesh (" + material.name + ")", root.transform) { layer = list[0].sceneObject.layer };
            batch.AddComponent<MeshFilter>().sharedMesh = Bake(root.transform, list, material.name);
            batch.AddComponent<MeshRenderer>().sharedMaterial = material;
            foreach (var r in list) r.enabled = false;
            made++;
        }
        return made;
    }

    private static Mesh Bake(Transform root, List<MeshRenderer> renderers, string name)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        bool allUv = true;
        foreach (var r in renderers)
        {
            var mesh = r.GetComponent<MeshFilter>()!.sharedMesh!;
            int at = vertices.Count;
            var source = mesh.vertices;
            foreach (var v in source) vertices.Add(root.InverseTransformPoint(r.transform.TransformPoint(v)));
            allUv &= mesh.uv.Length == source.Length;
            if (allUv) uv.AddRange(mesh.uv);
            foreach (int t in mesh.GetTriangles(0)) triangles.Add(t + at);
        }
        var baked = new Mesh("Combined Mesh (" + name + ")") { vertices = vertices.ToArray(), triangles = triangles.ToArray() };
        if (allUv) baked.uv = uv.ToArray();
        return baked;
    }
}
