using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// Triangle geometry as plain data: per-vertex positions and normals, and three vertex indices per triangle.
/// The arrays are held, not copied: whoever edits one in place edits the mesh.
/// </summary>
public class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh() { }

    public Mesh(string name) => this.name = name;

    public Vector3[] vertices
    {
        get => _vertices;
        set => _vertices = value ?? Array.Empty<Vector3>();
    }

    public Vector3[] normals
    {
        get => _normals;
        set => _normals = value ?? Array.Empty<Vector3>();
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] triangles
    {
        get => _triangles;
        set => _triangles = value ?? Array.Empty<int>();
    }

    public int vertexCount => _vertices.Length;
}
