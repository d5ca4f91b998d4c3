using System.Numerics;

namespace Kickline.Platform;

/// <summary>One piece of a <see cref="Mesh.CombineMeshes"/>: a sub-mesh of a mesh and where its vertices go.</summary>
public struct CombineInstance
{
    public Mesh? mesh;
    public int subMeshIndex;

    /// <summary>Carries the piece's vertices into the combined mesh's space when matrices are used; identity when made with the constructor.</summary>
    public Matrix4x4 transform;

    public CombineInstance(Mesh? mesh, int subMeshIndex = 0)
    {
        this.mesh = mesh;
        this.subMeshIndex = subMeshIndex;
        transform = Matrix4x4.Identity;
    }
}

// Sub-meshes, and the combine that makes one mesh of pieces of others.
public partial class Mesh
{
    /// <summary>How many sub-meshes the mesh has; at least 1. More adds empty ones, fewer drops the last.</summary>
    public int subMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            if (value < 1)
            {
                Log.Error($"Mesh {name}: a mesh has at least one sub-mesh, not {value}; kept {_subMeshes.Length}");
                return;
            }
            int old = _subMeshes.Length;
            Array.Resize(ref _subMeshes, value);
            for (int i = old; i < value; i++) _subMeshes[i] = Array.Empty<int>();
        }
    }

    /// <summary>The held indices of one sub-mesh; an empty array, with a line, for one the mesh lacks.</summary>
    public int[] GetTriangles(int submesh)
    {
        if ((uint)submesh < (uint)_subMeshes.Length) return _subMeshes[submesh];
        Log.Error($"Mesh {name} has no sub-mesh {submesh} (it has {_subMeshes.Length})");
        return Array.Empty<int>();
    }

    /// <summary>Sets the indices of one existing sub-mesh (the array is held); an index the mesh lacks is refused with a line.</summary>
    public void SetTriangles(int[] triangles, int submesh)
    {
        if ((uint)submesh >= (uint)_subMeshes.Length)
        {
            Log.Error($"Mesh {name} has no sub-mesh {submesh} to set (it has {_subMeshes.Length})");
            return;
        }
        _subMeshes[submesh] = triangles ?? Array.Empty<int>();
    }

    /// <summary>
    /// Makes this mesh the pieces put together, in order. Each piece brings all of its mesh's vertices (carried
    /// by its matrix when <paramref name="useMatrices"/> is set, else as they are) and the triangles of its
    /// sub-mesh, renumbered onto those vertices. Merged, every triangle lands in one sub-mesh; else each piece
    /// is a sub-mesh of its own. Normals follow the vertices (zero where a piece has none), and so do texture
    /// coordinates when every piece has them (else the mesh has none); blend shapes are dropped. A piece without a live mesh, or naming a sub-mesh its mesh lacks, is skipped with a line.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(combine);
        var usable = new bool[combine.Length];
        int vertexTotal = 0, pieces = 0;
        for (int i = 0; i < combine.Length; i++)
        {
            if (!(usable[i] = Usable(combine[i], i))) continue;
            vertexTotal += combine[i].mesh!.vertexCount;
            pieces++;
        }

        var combined = new Vector3[vertexTotal];
        var normals = new Vector3[vertexTotal];
        bool allUv = pieces > 0;
        for (int i = 0; i < combine.Length && allUv; i++)
            if (usable[i]) allUv = combine[i].mesh!.uv.Length == combine[i].mesh!.vertexCount;
        var uv = allUv ? new Vector2[vertexTotal] : Array.Empty<Vector2>();
        var subMeshes = new int[pieces][];
        int at = 0, piece = 0;
        for (int i = 0; i < combine.Length; i++)
        {
            if (!usable[i]) continue;
            var source = combine[i].mesh!;
            var m = combine[i].transform;
            var sourceVertices = source.vertices;
            var sourceNormals = source.normals;
            bool hasNormals = sourceNormals.Length == sourceVertices.Length;
            for (int v = 0; v < sourceVertices.Length; v++)
            {
                combined[at + v] = useMatrices ? Vector3.Transform(sourceVertices[v], m) : sourceVertices[v];
                if (hasNormals)
                    normals[at + v] = useMatrices ? SafeNormalize(Vector3.TransformNormal(sourceNormals[v], m)) : sourceNormals[v];
            }
            if (allUv) source.uv.CopyTo(uv, at);
            var sourceTriangles = source._subMeshes[combine[i].subMeshIndex];
            var triangles = new int[sourceTriangles.Length];
            for (int t = 0; t < triangles.Length; t++) triangles[t] = sourceTriangles[t] + at;
            subMeshes[piece++] = triangles;
            at += sourceVertices.Length;
        }

        ClearBlendShapes();
        vertices = combined;
        _normals = normals;
        _uv = uv;
        _subMeshes = mergeSubMeshes || pieces == 0 ? new[] { Concat(subMeshes) } : subMeshes;
    }

    private bool Usable(in CombineInstance piece, int position)
    {
        if (!IsAlive(piece.mesh))
        {
            Log.Error($"Mesh {name}: combine piece {position} has no mesh; skipped");
            return false;
        }
        if ((uint)piece.subMeshIndex >= (uint)piece.mesh!._subMeshes.Length)
        {
            Log.Error($"Mesh {name}: combine piece {position} names sub-mesh {piece.subMeshIndex} of {piece.mesh.name}, which has {piece.mesh._subMeshes.Length}; skipped");
            return false;
        }
        return true;
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-12f ? v / length : Vector3.Zero;
    }

    private static int[] Concat(int[][] parts)
    {
        int total = 0;
        foreach (var part in parts) total += part.Length;
        var all = new int[total];
        int at = 0;
        foreach (var part in parts)
        {
            part.CopyTo(all, at);
            at += part.Length;
        }
        return all;
    }

    private static int[][] CloneSubMeshes(int[][] parts)
    {
        var copy = new int[parts.Length][];
        for (int i = 0; i < parts.Length; i++) copy[i] = (int[])parts[i].Clone();
        return copy;
    }
}
