namespace Kickline.Platform;

/// <summary>A collider whose shape is a triangle mesh, in its object's local space.</summary>
public class MeshCollider : Collider
{
    public Mesh? sharedMesh { get; set; }
}
