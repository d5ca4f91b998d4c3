namespace Kickline.Platform;

/// <summary>
/// What makes an object visible: its materials and the box it fills. The box comes from what is drawn,
/// in the renderer's own space (<see cref="localBounds"/>), carried into the world (<see cref="bounds"/>);
/// either may be set by hand, which holds until <see cref="ResetBounds"/> or <see cref="ResetLocalBounds"/>.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = Array.Empty<Material?>();
    private Material? _instancedMaterial;
    private Bounds? _localBounds;
    private Bounds? _worldBounds;

    /// <summary>A disabled renderer draws nothing; its data stays.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>The first material, shared with whoever else holds it.</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
        }
    }

    /// <summary>Every material, one per sub-mesh. Both reading and assigning copy the array.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
    }

    // The held materials, for the camera's picture, which reads them every frame and must not copy them.
    internal ReadOnlySpan<Material?> heldMaterials => _materials;

    /// <summary>
    /// The first material as this renderer's own: the first read copies the shared one (named "<name> (Instance)")
    /// and puts the copy in its place, so that changing it changes no other renderer. None without a material.
    /// </summary>
    public Material? material
    {
        get
        {
            var shared = sharedMaterial;
            if (shared is null) return null;
            if (!ReferenceEquals(shared, _instancedMaterial))
            {
                _instancedMaterial = new Material(shared) { name = shared.name + " (Instance)" };
                sharedMaterial = _instancedMaterial;
            }
            return _instancedMaterial;
        }
        set
        {
            sharedMaterial = value;
            _instancedMaterial = value;
        }
    }

    /// <summary>The box in the space of <see cref="boundsSpace"/>.</summary>
    public Bounds localBounds
    {
        get => _localBounds ?? defaultLocalBounds;
        set => _localBounds = value;
    }

    /// <summary>The box in world space.</summary>
    public Bounds bounds
    {
        get => _worldBounds ?? localBounds.ToWorld(boundsSpace);
        set => _worldBounds = value;
    }

    /// <summary>The centre of <see cref="bounds"/>, the same point, without working out the box's extents.</summary>
    public System.Numerics.Vector3 boundsCenter => _worldBounds?.center ?? boundsSpace.TransformPoint(localBounds.center);

    /// <summary>Drops a world box set by hand.</summary>
    public void ResetBounds() => _worldBounds = null;

    /// <summary>Drops a local box set by hand.</summary>
    public void ResetLocalBounds() => _localBounds = null;

    /// <summary>The box of what is drawn, before any hand-set one.</summary>
    protected virtual Bounds defaultLocalBounds => default;

    /// <summary>The space in which <see cref="localBounds"/> is given.</summary>
    protected virtual Transform boundsSpace => transform;
}

/// <summary>Draws the mesh of its object's <see cref="MeshFilter"/>.</summary>
public class MeshRenderer : Renderer
{
    protected override Bounds defaultLocalBounds => GetComponent<MeshFilter>()?.sharedMesh?.bounds ?? default;
}
