namespace Kickline.Platform;

/// <summary>Gives its object a mesh for a <see cref="MeshRenderer"/> to draw.</summary>
public class MeshFilter : Component
{
    private Mesh? _sharedMesh;
    private Mesh? _ownMesh;

    /// <summary>The mesh as assigned, shared with whoever else holds it.</summary>
    public Mesh? sharedMesh
    {
        get => EngineObject.IsAlive(_sharedMesh) ? _sharedMesh : null;
        set => _sharedMesh = value;
    }

    /// <summary>
    /// This filter's own mesh. The first read copies the shared mesh (or makes an empty one when there is none)
    /// and keeps the copy as the shared mesh from then on, so that edits through it change no other object.
    /// Assigning a mesh makes it this filter's own.
    /// </summary>
    public Mesh mesh
    {
        get
        {
            var shared = sharedMesh;
            if (shared is null || !ReferenceEquals(shared, _ownMesh))
            {
                _ownMesh = shared?.Clone() ?? new Mesh();
                _sharedMesh = _ownMesh;
            }
            return _ownMesh;
        }
        set
        {
            _sharedMesh = value;
            _ownMesh = value;
        }
    }
}
