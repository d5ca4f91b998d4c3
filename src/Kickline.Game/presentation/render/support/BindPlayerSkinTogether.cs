using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Draws a player's skinned body pieces as one: the first player that starts merges the pieces' meshes into
/// a mesh that every later player shares, and each player then draws it with one renderer bent by its own
/// skeleton. The pieces that the player's look renderer held are replaced by that renderer. The component
/// removes itself once done. It runs after the others so that the model is whole when it merges.
/// </summary>
[ExecutionOrder(1)]
public sealed class BindPlayerSkinTogether : Behaviour
{
    /// <summary>The top of the skeleton whose bones bend the merged mesh.</summary>
    public Transform? skeleton;

    /// <summary>The model's look renderer; may be empty.</summary>
    public PlayerRenderer? playerRenderer;

    /// <summary>The skinned pieces to merge, in order.</summary>
    public SkinnedMeshRenderer[] skinnedMeshRenderer = Array.Empty<SkinnedMeshRenderer>();

    /// <summary>The merged mesh, built once and shared by all players for the rest of the run.</summary>
    public static Mesh? sharedSkinMesh;

    /// <summary>The renderer this component added; none before it started.</summary>
    public SkinnedMeshRenderer? bound { get; private set; }

    protected override void OnStart()
    {
        var pieces = LivePieces();
        if (!EngineObject.IsAlive(sharedSkinMesh)) sharedSkinMesh = Merge(pieces);

        var merged = sceneObject.AddComponent<SkinnedMeshRenderer>();
        merged.sharedMesh = sharedSkinMesh;
        merged.sharedMaterial = pieces.Count > 0 ? pieces[0].sharedMaterial : null;
        merged.bones = CollectBones(pieces);
        merged.rootBone = EngineObject.IsAlive(skeleton) ? skeleton : null;
        bound = merged;

        if (EngineObject.IsAlive(playerRenderer)) TakeOverBodyRenderers(playerRenderer!, pieces, merged);
        EngineObject.Destroy(this);
    }

    private List<SkinnedMeshRenderer> LivePieces()
    {
        var pieces = new List<SkinnedMeshRenderer>(skinnedMeshRenderer.Length);
        foreach (var piece in skinnedMeshRenderer)
        {
            if (EngineObject.IsAlive(piece)) pieces.Add(piece);
            else Log.Warning($"BindPlayerSkinTogether on {name}: a listed body piece is missing; merged without it");
        }
        return pieces;
    }

    // One piece of the combine per sub-mesh of each piece's mesh, merged into one sub-mesh as the meshes stand:
    // every piece is bound in the model's own space, so no piece's place is applied.
    private static Mesh Merge(List<SkinnedMeshRenderer> pieces)
    {
        var combine = new List<CombineInstance>();
        foreach (var piece in pieces)
        {
            var mesh = piece.sharedMesh;
            if (mesh is null) continue;
            for (int s = 0; s < mesh.subMeshCount; s++) combine.Add(new CombineInstance(mesh, s));
        }
        var merged = new Mesh();
        merged.CombineMeshes(combine.ToArray(), mergeSubMeshes: true, useMatrices: false);
        merged.name = merged.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture);
        merged.RecalculateBounds();
        return merged;
    }

    // For each piece's bones in order, the first skeleton node of the same name; bones the skeleton lacks drop out.
    private Transform?[] CollectBones(List<SkinnedMeshRenderer> pieces)
    {
        var nodes = EngineObject.IsAlive(skeleton) ? skeleton!.sceneObject.GetComponentsInChildren<Transform>(true) : new List<Transform>();
        var bones = new List<Transform?>();
        foreach (var piece in pieces)
        {
            foreach (var bone in piece.bones)
            {
                if (bone is null) continue;
                var match = nodes.Find(n => n.name == bone.name);
                if (match is not null) bones.Add(match);
            }
        }
        return bones.ToArray();
    }

    private static void TakeOverBodyRenderers(PlayerRenderer renderer, List<SkinnedMeshRenderer> pieces, SkinnedMeshRenderer merged)
    {
        var kept = new List<SkinnedMeshRenderer>(renderer.bodyRenderer.Count + 1);
        foreach (var body in renderer.bodyRenderer)
        {
            if (body is not null && pieces.Contains(body)) EngineObject.DestroyImmediate(body.sceneObject);
            else kept.Add(body!);
        }
        kept.Add(merged);
        renderer.bodyRenderer = kept;
    }
}
