namespace Kickline.Platform;

/// <summary>
/// Draws a mesh bent by a skeleton: the bone transforms that move its vertices, the root bone whose space
/// its box is given in, and a weight (0 to 100) for each blend shape of its mesh.
/// </summary>
public class SkinnedMeshRenderer : Renderer
{
    private Transform?[] _bones = Array.Empty<Transform?>();
    private Transform? _rootBone;
    private Mesh? _sharedMesh;
    private float[] _blendShapeWeights = Array.Empty<float>();

    /// <summary>The bones, in the order of the mesh's bone weights. Both reading and assigning copy the array.</summary>
    public Transform?[] bones
    {
        get => (Transform?[])_bones.Clone();
        set => _bones = value is null ? Array.Empty<Transform?>() : (Transform?[])value.Clone();
    }

    /// <summary>The bone whose space <see cref="Renderer.localBounds"/> is given in; the renderer's own object when none.</summary>
    public Transform? rootBone
    {
        get => EngineObject.IsAlive(_rootBone) ? _rootBone : null;
        set => _rootBone = value;
    }

    /// <summary>The mesh. Another mesh brings its own shapes, so the blend-shape weights start again at 0.</summary>
    public Mesh? sharedMesh
    {
        get => EngineObject.IsAlive(_sharedMesh) ? _sharedMesh : null;
        set
        {
            if (!ReferenceEquals(value, _sharedMesh)) _blendShapeWeights = Array.Empty<float>();
            _sharedMesh = value;
        }
    }

    /// <summary>Keeps the mesh bent even while nothing sees it.</summary>
    public bool updateWhenOffscreen { get; set; }

    /// <summary>The weight of blend shape <paramref name="index"/>; 0 for a shape that is not set or does not exist.</summary>
    public float GetBlendShapeWeight(int index) =>
        (uint)index < (uint)_blendShapeWeights.Length ? _blendShapeWeights[index] : 0f;

    /// <summary>Sets the weight of one blend shape of the mesh; an index the mesh lacks is refused with a line.</summary>
    public void SetBlendShapeWeight(int index, float value)
    {
        int count = sharedMesh?.blendShapeCount ?? 0;
        if ((uint)index >= (uint)count)
        {
            Log.Error($"{name}: blend shape {index} does not exist (the mesh has {count})");
            return;
        }
        if (_blendShapeWeights.Length < count) Array.Resize(ref _blendShapeWeights, count);
        _blendShapeWeights[index] = value;
    }

    protected override Bounds defaultLocalBounds => sharedMesh?.bounds ?? default;

    protected override Transform boundsSpace => rootBone ?? transform;
}
