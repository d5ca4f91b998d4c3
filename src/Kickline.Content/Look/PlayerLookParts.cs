using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// The look parts of a footballer model as the editor would lay them out: the skinned body meshes that show
/// the body texture, a head mesh carrying the 27 face shapes, glove and vest meshes, and the hair and armband
/// nodes; and, under their resource paths, the hair models with their nine materials, the armband model, the
/// youth waist materials and the two compositing shaders.
/// </summary>
public static class PlayerLookParts
{
    public const string BodyShader = "Player/Body";
    public const string UnlitShader = "Unlit/Color";

    public static readonly string[] HairModels = { "short", "curly", "long" };

    public static readonly (string Id, Color Colour)[] HairColours =
    {
        ("black", new Color(0.08f, 0.07f, 0.06f)),
        ("brown", new Color(0.36f, 0.22f, 0.11f)),
        ("blond", new Color(0.92f, 0.78f, 0.42f)),
    };

    public static readonly string[] Armbands = { "armband_1" };

    private static Mesh? _headMesh;

    /// <summary>Registers the shaders, models and materials. Safe to call again.</summary>
    public static void Register()
    {
        BodyTextureShaders.Register();
        foreach (var model in HairModels)
        {
            string id = model;
            Resources.RegisterPrefab(PlayerRenderer.HairPrefabPath + id, () => BuildPiece("hair_" + id));
            foreach (var (colour, c) in HairColours)
                Resources.Register(PlayerRenderer.HairMaterialPath + id + "_" + colour, new Material(UnlitShader) { name = id + "_" + colour, color = c });
        }
        foreach (var armband in Armbands)
        {
            string id = armband;
            Resources.RegisterPrefab(PlayerRenderer.ArmbandPath + id, () =>
            {
                var piece = BuildPiece(id);
                piece.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(UnlitShader) { name = id, color = new Color(1f, 0.84f, 0.1f) };
                return piece;
            });
        }
        foreach (var youth in new[] { "Youth_1", "Youth_2" })
            Resources.Register(PlayerRenderer.YouthWaistMaterialPath + youth, new Material(UnlitShader) { name = "waist " + youth, color = youth == "Youth_1" ? new Color(0.95f, 0.85f, 0.1f) : new Color(0.1f, 0.8f, 0.3f) });
    }

    private static SceneObject BuildPiece(string name)
    {
        var piece = new SceneObject(name);
        piece.AddComponent<MeshFilter>();
        piece.AddComponent<MeshRenderer>();
        return piece;
    }

    /// <summary>
    /// Adds the look parts to a model and its <see cref="PlayerRenderer"/>: body and head meshes under the
    /// model, gloves on the hands, the vest on the spine, the hair node on the head and the armband node on the
    /// left upper arm. The renderer is added last, once its parts are set, so that it makes its body texture
    /// over them.
    /// </summary>
    public static PlayerRenderer Attach(SceneObject model, Transform spine, Transform head, Transform leftHand, Transform rightHand, Transform leftUpperArm)
    {
        var bodyMaterial = new Material(BodyShader) { name = "player_body" };
        var body = new SceneObject("body_skin", model.transform).AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.sharedMaterial = bodyMaterial;
            r.rootBone = spine;
        });
        var headMesh = new SceneObject("head_skin", model.transform).AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.sharedMesh = HeadMesh();
            r.sharedMaterial = bodyMaterial;
            r.rootBone = head;
        });
        var gloves = new List<Renderer>
        {
            new SceneObject("glove_L", leftHand).AddComponent<MeshRenderer>(),
            new SceneObject("glove_R", rightHand).AddComponent<MeshRenderer>(),
        };
        var vest = new List<Renderer> { new SceneObject("youth_vest", spine).AddComponent<MeshRenderer>() };
        var hair = new SceneObject("HairNode", head).transform;
        var armband = new SceneObject("ArmbandNode", leftUpperArm).transform;
        return model.AddComponent<PlayerRenderer>(r =>
        {
            r.bodyRenderer = new List<SkinnedMeshRenderer> { body, headMesh };
            r.shapedHeadRenderer = new List<SkinnedMeshRenderer?> { headMesh };
            r.gloveRender = gloves;
            r.youthVest = vest;
            r.nodeHair = hair;
            r.nodeArmband = armband;
            r.playerRenderData.numberTextureId = LookArt.GlyphAtlasId;
        });
    }

    /// <summary>The head mesh: a small box whose 27 blend shapes, in face-shape order, each move one corner.</summary>
    public static Mesh HeadMesh()
    {
        if (_headMesh is not null) return _headMesh;
        var mesh = new Mesh("head");
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) == 0 ? -0.1f : 0.1f, (i & 2) == 0 ? 0f : 0.24f, (i & 4) == 0 ? -0.11f : 0.11f);
        mesh.vertices = v;
        mesh.triangles = new[] { 0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5 };
        for (int s = 0; s < (int)MemberFaceBlendData.BlendName.max; s++)
        {
            var delta = new Vector3[8];
            delta[s % 8] = new Vector3(0f, 0f, 0.01f);
            mesh.AddBlendShape(((MemberFaceBlendData.BlendName)s).ToString(), delta);
        }
        return _headMesh = mesh;
    }
}
