using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Moves one skinned mesh's skin onto another renderer: bones, box, root bone, mesh and materials.</summary>
public sealed class TestUpdateSkinRender : Behaviour
{
    public SkinnedMeshRenderer? from;
    public SkinnedMeshRenderer? to;

    public void Test()
    {
        if (!EngineObject.IsAlive(from) || !EngineObject.IsAlive(to))
        {
            Log.Warning("TestUpdateSkinRender: both renderers must be set");
            return;
        }
        to!.bones = from!.bones;
        // The box is given in the root bone's space, and the root bone comes along, so the world box
        // matches too; copying the world box instead would pin it where it is now.
        to.localBounds = from.localBounds;
        to.rootBone = from.rootBone;
        to.sharedMesh = from.sharedMesh;
        to.sharedMaterials = from.sharedMaterials;
    }
}
