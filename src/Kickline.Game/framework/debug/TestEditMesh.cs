using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Checks that a mesh hands out the address of its vertex buffer, the way native code would edit the
/// vertices in place. Reading the filter's mesh gives the filter a copy of its own first, so the shared
/// mesh is never the one exposed.
/// </summary>
public sealed class TestEditMesh : Behaviour
{
    public MeshFilter? filter;

    /// <summary>What the last <see cref="Test"/> was given; 0 before it ran or when there was no buffer.</summary>
    public nint vertexBufferPointer { get; private set; }

    public void Test()
    {
        if (!EngineObject.IsAlive(filter))
        {
            Log.Warning("TestEditMesh: no mesh filter is set");
            vertexBufferPointer = 0;
            return;
        }
        vertexBufferPointer = filter!.mesh.GetNativeVertexBufferPtr(0);
    }
}
