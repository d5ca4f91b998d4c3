namespace Kickline.Platform;

public partial class Mesh
{
    /// <summary>The held offsets of one blend shape, for the platform's own drawing; an index the mesh lacks is empty.</summary>
    internal ReadOnlySpan<System.Numerics.Vector3> BlendShapeDeltas(int shapeIndex) =>
        (uint)shapeIndex < (uint)_blendShapes.Count ? _blendShapes[shapeIndex].DeltaVertices : ReadOnlySpan<System.Numerics.Vector3>.Empty;
}
