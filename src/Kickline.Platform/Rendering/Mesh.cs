using System.Numerics;
using System.Runtime.InteropServices;

namespace Kickline.Platform;

/// <summary>
/// Triangle geometry as plain data: per-vertex positions and normals, three vertex indices per triangle
/// grouped in sub-meshes (one per material of a renderer), the box that holds the vertices, and named blend
/// shapes (per-vertex offsets that a skinned renderer mixes in by weight). The arrays are held, not copied:
/// whoever edits one in place edits the mesh (and calls <see cref="RecalculateBounds"/> if the positions moved).
/// </summary>
public partial class Mesh : EngineObject
{
    private static int _lastInstanceId;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private int[][] _subMeshes = { Array.Empty<int>() };
    private readonly int _instanceId = Interlocked.Increment(ref _lastInstanceId);
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private Bounds _bounds;
    private readonly List<BlendShape> _blendShapes = new();
    private VertexPin? _vertexPin;

    private sealed record BlendShape(string Name, Vector3[] DeltaVertices);

    public Mesh() { }

    public Mesh(string name) => this.name = name;

    /// <summary>The positions. Assigning them also recalculates <see cref="bounds"/>.</summary>
    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            var next = value ?? Array.Empty<Vector3>();
            if (!ReferenceEquals(next, _vertices))
            {
                // A pointer handed out for the old array must not outlive it in the pinned state.
                _vertexPin?.Release();
                _vertexPin = null;
            }
            _vertices = next;
            RecalculateBounds();
        }
    }

    public Vector3[] normals
    {
        get => _normals;
        set => _normals = value ?? Array.Empty<Vector3>();
    }

    /// <summary>
    /// Vertex indices, three per triangle. With one sub-mesh this is its held array; with several, a new array
    /// of all of them in sub-mesh order. Assigning makes the mesh one sub-mesh of these indices.
    /// </summary>
    public int[] triangles
    {
        get => _subMeshes.Length == 1 ? _subMeshes[0] : Concat(_subMeshes);
        set => _subMeshes = new[] { value ?? Array.Empty<int>() };
    }

    /// <summary>A number of this mesh's own, never shared with another mesh of the run.</summary>
    public int GetInstanceID() => _instanceId;

    public int vertexCount => _vertices.Length;

    /// <summary>Texture coordinates, one per vertex (or none).</summary>
    public Vector2[] uv
    {
        get => _uv;
        set => _uv = value ?? Array.Empty<Vector2>();
    }

    /// <summary>Vertex colours, one per vertex (or none).</summary>
    public Color[] colors
    {
        get => _colors;
        set => _colors = value ?? Array.Empty<Color>();
    }

    /// <summary>
    /// Copies new positions into the mesh's own array and leaves <see cref="bounds"/> as they are: for meshes
    /// that move inside a box set once (a net, a flag), so that a per-frame update neither allocates nor
    /// walks the vertices twice. A count that does not match the mesh is refused with a line.
    /// </summary>
    public bool UpdateVerticesKeepBounds(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length != _vertices.Length)
        {
            Log.Error($"Mesh {name}: {positions.Length} positions for {_vertices.Length} vertices; update refused");
            return false;
        }
        positions.CopyTo(_vertices);
        return true;
    }

    /// <summary>The box that holds every vertex, in the mesh's own coordinates.</summary>
    public Bounds bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public void RecalculateBounds() => _bounds = Bounds.FromPoints(_vertices);

    /// <summary>How many vertex buffers the mesh has: its one stream of positions, or none when it has no vertices.</summary>
    public int vertexBufferCount => _vertices.Length > 0 ? 1 : 0;

    /// <summary>
    /// The address of vertex buffer <paramref name="index"/> (the positions, three floats each), for code
    /// that writes vertices outside managed code. The positions array is pinned from the first call until it is
    /// replaced, so the address stays valid that long. No buffer (a mesh without vertices, an index other
    /// than 0) answers 0.
    /// </summary>
    public nint GetNativeVertexBufferPtr(int index)
    {
        if (index != 0 || _vertices.Length == 0)
        {
            Log.Error($"Mesh {name} has no vertex buffer {index} (it has {vertexBufferCount})");
            return 0;
        }
        _vertexPin ??= new VertexPin(_vertices);
        return _vertexPin.Address;
    }

    // ---------------------------------------------------------------- blend shapes

    public int blendShapeCount => _blendShapes.Count;

    /// <summary>
    /// Adds a shape: one offset per vertex, mixed in by a renderer's weight (0 to 100). A shape whose offsets
    /// do not match the vertices, or whose name is taken, is refused with a line.
    /// </summary>
    public bool AddBlendShape(string shapeName, Vector3[] deltaVertices)
    {
        if (string.IsNullOrEmpty(shapeName) || GetBlendShapeIndex(shapeName) >= 0)
        {
            Log.Error($"Mesh {name}: blend shape name \"{shapeName}\" is empty or already used");
            return false;
        }
        if (deltaVertices is null || deltaVertices.Length != _vertices.Length)
        {
            Log.Error($"Mesh {name}: blend shape {shapeName} has {deltaVertices?.Length ?? 0} offsets for {_vertices.Length} vertices");
            return false;
        }
        _blendShapes.Add(new BlendShape(shapeName, (Vector3[])deltaVertices.Clone()));
        return true;
    }

    public string GetBlendShapeName(int shapeIndex)
    {
        if ((uint)shapeIndex < (uint)_blendShapes.Count) return _blendShapes[shapeIndex].Name;
        Log.Error($"Mesh {name} has no blend shape {shapeIndex} (it has {_blendShapes.Count})");
        return string.Empty;
    }

    /// <summary>The index of the shape of that name, or -1.</summary>
    public int GetBlendShapeIndex(string shapeName)
    {
        for (int i = 0; i < _blendShapes.Count; i++)
            if (_blendShapes[i].Name == shapeName) return i;
        return -1;
    }

    /// <summary>Copies the offsets of a shape into <paramref name="deltaVertices"/> (one per vertex); false when there is no such shape or the array is too short.</summary>
    public bool GetBlendShapeDeltaVertices(int shapeIndex, Vector3[] deltaVertices)
    {
        if ((uint)shapeIndex >= (uint)_blendShapes.Count || deltaVertices is null) return false;
        var source = _blendShapes[shapeIndex].DeltaVertices;
        if (deltaVertices.Length < source.Length) return false;
        source.CopyTo(deltaVertices, 0);
        return true;
    }

    public void ClearBlendShapes() => _blendShapes.Clear();

    /// <summary>A mesh of its own with copies of every array and shape, named "<name> Instance".</summary>
    public Mesh Clone()
    {
        var copy = new Mesh(name + " Instance")
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _subMeshes = CloneSubMeshes(_subMeshes),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[])_colors.Clone(),
            _bounds = _bounds,
        };
        foreach (var shape in _blendShapes) copy._blendShapes.Add(shape with { DeltaVertices = (Vector3[])shape.DeltaVertices.Clone() });
        return copy;
    }

    // Pins one positions array. It is its own object so that a mesh nobody holds any more lets the pin go
    // too: the pin's finaliser frees the handle, and the mesh itself needs none.
    private sealed class VertexPin
    {
        private GCHandle _handle;

        public VertexPin(Vector3[] array)
        {
            _handle = GCHandle.Alloc(array, GCHandleType.Pinned);
            Address = _handle.AddrOfPinnedObject();
        }

        public nint Address { get; }

        public void Release()
        {
            if (_handle.IsAllocated) _handle.Free();
            GC.SuppressFinalize(this);
        }

        ~VertexPin()
        {
            if (_handle.IsAllocated) _handle.Free();
        }
    }
}
