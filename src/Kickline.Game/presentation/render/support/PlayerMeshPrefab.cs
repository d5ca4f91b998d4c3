using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The renderers of a model, listed for whoever needs them without walking the model.</summary>
public sealed class PlayerMeshPrefab : Component
{
    public SkinnedMeshRenderer[] SkinnedMeshRenderers = Array.Empty<SkinnedMeshRenderer>();
    public MeshRenderer[] MeshRenderers = Array.Empty<MeshRenderer>();
}
