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

    /// <summary>The models' wink: a shut-and-open of this many seconds after a pause drawn between the two bounds.</summary>
    public const float WinkSeconds = 0.2f, WinkPauseMin = 2.5f, WinkPauseMax = 6f;

    private static Mesh? _headMesh, _gloveMesh, _waistBandMesh, _armbandMesh;

    // A hand: a small block at the end of the forearm, in the glove part of the body texture.
    private static Mesh GloveMesh()
    {
        if (_gloveMesh is not null && EngineObject.IsAlive(_gloveMesh)) return _gloveMesh;
        var g = PlayerFigure.Parts().Glove;
        return _gloveMesh = PlayerFigure.TexturedBox(new Vector3(0.11f, 0.14f, 0.11f), g, g, new Vector3(0f, 0.02f, 0f));
    }

    // A band a little wider and deeper than the torso, round its lower edge.
    private static Mesh WaistBandMesh() =>
        _waistBandMesh is not null && EngineObject.IsAlive(_waistBandMesh) ? _waistBandMesh
            : _waistBandMesh = PlayerFigure.TexturedBox(new Vector3(0.52f, 0.1f, 0.32f), default, default);

    // A band round the upper arm, a little wider than it.
    private static Mesh ArmbandMesh() =>
        _armbandMesh is not null && EngineObject.IsAlive(_armbandMesh) ? _armbandMesh
            : _armbandMesh = PlayerFigure.TexturedBox(new Vector3(0.14f, 0.07f, 0.14f), default, default);
    private static readonly Dictionary<string, Mesh> HairMeshes = new(StringComparer.Ordinal);

    /// <summary>Registers the shaders, models and materials. Safe to call again.</summary>
    public static void Register()
    {
        BodyTextureShaders.Register();
        HeadRigs.Register();
        foreach (var model in HairModels)
        {
            string id = model;
            Resources.RegisterPrefab(PlayerRenderer.HairPrefabPath + id, () =>
            {
                var piece = BuildPiece("hair_" + id);
                piece.GetComponent<MeshFilter>()!.sharedMesh = HairMesh(id);
                return piece;
            });
            foreach (var (colour, c) in HairColours)
                Resources.Register(PlayerRenderer.HairMaterialPath + id + "_" + colour, new Material(UnlitShader) { name = id + "_" + colour, color = c });
        }
        foreach (var armband in Armbands)
        {
            string id = armband;
            Resources.RegisterPrefab(PlayerRenderer.ArmbandPath + id, () =>
            {
                var piece = BuildPiece(id);
                piece.GetComponent<MeshFilter>()!.sharedMesh = ArmbandMesh();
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
    /// Adds the look parts to a model and its <see cref="PlayerRenderer"/>: the body blocks (already hung from
    /// their bones) and the head mesh as its body renderers, gloves on the hands, the vest on
    /// <paramref name="vestNode"/>, the hair node on the head and the armband node at
    /// <paramref name="armbandNode"/>. The renderer is added last, once its parts are set, so that it makes its
    /// body texture over them.
    /// </summary>
    public static PlayerRenderer Attach(SceneObject model, IReadOnlyList<SkinnedMeshRenderer> body, Transform vestNode, Transform head, Transform leftHand, Transform rightHand, Transform armbandNode)
    {
        var bodyMaterial = new Material(BodyShader) { name = "player_body" };
        foreach (var block in body) block.sharedMaterial = bodyMaterial;
        var headMesh = new SceneObject("head_skin", model.transform).AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.sharedMesh = HeadMesh();
            r.sharedMaterial = bodyMaterial;
            r.rootBone = head;
        });
        // A quick wink of one eye every few seconds, so that a face standing still still looks alive.
        headMesh.sceneObject.AddComponent<PlayerWink>(w =>
        {
            w.tweenDuration = WinkSeconds;
            w.tweenStrength = 1f;
            w.tweenInterval = new RangeFloat(WinkPauseMin, WinkPauseMax);
        });
        // The gloves show the glove part of the body texture, so they wear the body material as body renderers.
        var glove = GloveMesh();
        SkinnedMeshRenderer Glove(string name, Transform hand) => new SceneObject(name, hand).AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.sharedMesh = glove;
            r.sharedMaterial = bodyMaterial;
        });
        var gloveL = Glove("glove_L", leftHand);
        var gloveR = Glove("glove_R", rightHand);
        var gloves = new List<Renderer> { gloveL, gloveR };
        // The youth kit's waist band, low round the shirt; its material is the kit's.
        var band = new SceneObject("youth_vest", vestNode);
        band.transform.localPosition = new Vector3(0f, -0.25f, 0f);
        band.AddComponent<MeshFilter>().sharedMesh = WaistBandMesh();
        var vest = new List<Renderer> { band.AddComponent<MeshRenderer>() };
        var hair = new SceneObject("HairNode", head).transform;
        var armband = new SceneObject("ArmbandNode", armbandNode).transform;
        return model.AddComponent<PlayerRenderer>(r =>
        {
            r.bodyRenderer = new List<SkinnedMeshRenderer>(body) { gloveL, gloveR, headMesh };
            r.shapedHeadRenderer = new List<SkinnedMeshRenderer?> { headMesh };
            r.gloveRender = gloves;
            r.youthVest = vest;
            r.nodeHair = hair;
            r.nodeArmband = armband;
            r.playerRenderData.numberTextureId = LookArt.GlyphAtlasId;
        });
    }

    /// <summary>
    /// The head mesh: a small box facing +z whose front shows the head texture's part of the body texture and
    /// whose other sides show skin (the top the hairline), and a lid of skin over one eye, folded away at its top
    /// while the eye is open. Its 27 blend shapes are in face-shape order: "wink" lowers the lid over the whole
    /// eye; each of the others moves one corner of the box (the lid going along with the front).
    /// </summary>
    public static Mesh HeadMesh()
    {
        if (_headMesh is not null) return _headMesh;
        var mesh = new Mesh("head");
        var (box, boxUv, corner) = HeadBox();
        var (lid, lidUv, lidDrop) = WinkLid();
        var v = new Vector3[box.Length + lid.Length];
        var uv = new Vector2[v.Length];
        box.CopyTo(v, 0);
        lid.CopyTo(v, box.Length);
        boxUv.CopyTo(uv, 0);
        lidUv.CopyTo(uv, box.Length);
        mesh.vertices = v;
        mesh.uv = uv;
        // Six sides and the lid, four corners each, in the same turn.
        var triangles = new int[6 * (v.Length / 4)];
        for (int f = 0; f < v.Length / 4; f++)
        {
            int b = 4 * f;
            triangles[6 * f] = b;
            triangles[6 * f + 1] = b + 1;
            triangles[6 * f + 2] = b + 2;
            triangles[6 * f + 3] = b;
            triangles[6 * f + 4] = b + 2;
            triangles[6 * f + 5] = b + 3;
        }
        mesh.triangles = triangles;
        const int wink = (int)MemberFaceBlendData.BlendName.wink;
        for (int s = 0; s < (int)MemberFaceBlendData.BlendName.max; s++)
        {
            var delta = new Vector3[v.Length];
            if (s == wink)
            {
                for (int i = 0; i < lid.Length; i++) delta[box.Length + i] = lidDrop[i];
                mesh.AddBlendShape(((MemberFaceBlendData.BlendName)s).ToString(), delta);
                continue;
            }
            for (int i = 0; i < box.Length; i++)
                if (corner[i] == s % 8) delta[i] = new Vector3(0f, 0f, FaceShapeReach);
            // A shape that brings a front corner forward brings the lid with the face round it.
            if ((s % 8 & 4) != 0)
                for (int i = 0; i < lid.Length; i++) delta[box.Length + i] = new Vector3(0f, 0f, FaceShapeReach * FrontShare(s % 8, lid[i]));
            mesh.AddBlendShape(((MemberFaceBlendData.BlendName)s).ToString(), delta);
        }
        return _headMesh = mesh;
    }

    // The lid: a skin quad before the face over the winking eye, its lower edge up at its upper one while the
    // eye is open (it covers nothing), and the drop that takes the lower edge down over the eye. It stands clear
    // of the face however the face shapes bring the front forward, since they bring it along.
    private static (Vector3[] Vertices, Vector2[] Uv, Vector3[] Drop) WinkLid()
    {
        // The eye on the picture's right (the player's left), with a texel round its white.
        int left = LookArt.EyeLefts[^1] - 1, right = LookArt.EyeLefts[^1] + LookArt.EyeWidth + 1;
        int upper = LookArt.EyeTop - 1, lower = LookArt.EyeTop + LookArt.EyeHeight + 1;
        float X(int texel) => HalfWidth - 2f * HalfWidth * texel / LookArt.HeadSide;
        float Y(int texel) => Height * (1f - (float)texel / LookArt.HeadSide);
        const float z = HalfDepth + 0.005f;
        float top = Y(upper), drop = top - Y(lower);
        // The front's turn: lower +x side, lower -x side, upper -x side, upper +x side.
        var v = new[]
        {
            new Vector3(X(left), top, z), new Vector3(X(right), top, z),
            new Vector3(X(right), top, z), new Vector3(X(left), top, z),
        };
        var uv = new[] { SkinTexel, SkinTexel, SkinTexel, SkinTexel };
        var down = new[] { new Vector3(0f, -drop, 0f), new Vector3(0f, -drop, 0f), Vector3.Zero, Vector3.Zero };
        return (v, uv, down);
    }

    // Where the head texture sits in the body texture (the layout asset's head rectangle), and one skin texel
    // of it (below the mouth) and one of the hairline for the sides and top.
    private const float HeadU0 = 0.5f, HeadV0 = 0.5f, HeadSize = 0.5f;
    private static readonly Vector2 SkinTexel = new(0.75f, 0.62f), HairlineTexel = new(0.75f, 0.99f);

    private const float HalfWidth = 0.1f, Height = 0.24f, HalfDepth = 0.11f;

    // How far a face shape at its full weight moves its corner of the box forward, metres.
    private const float FaceShapeReach = 0.01f;

    // How much of a front corner's move a point of the front follows: its share between the four corners.
    private static float FrontShare(int corner, Vector3 at)
    {
        float x = (at.X + HalfWidth) / (2f * HalfWidth), y = at.Y / Height;
        return ((corner & 1) != 0 ? x : 1f - x) * ((corner & 2) != 0 ? y : 1f - y);
    }

    // Four corners per side, so that each side has texture coordinates of its own; corner[i] numbers the box
    // corner a vertex sits on (bit 0: +x, bit 1: top, bit 2: +z), as the blend shapes address them.
    private static (Vector3[] Vertices, Vector2[] Uv, int[] Corner) HeadBox()
    {
        int[][] sides =
        {
            new[] { 5, 4, 6, 7 }, // front (+z), seen from the front: left of the picture is +x
            new[] { 0, 1, 3, 2 }, // back
            new[] { 1, 5, 7, 3 }, // +x
            new[] { 4, 0, 2, 6 }, // -x
            new[] { 2, 3, 7, 6 }, // top
            new[] { 4, 5, 1, 0 }, // bottom
        };
        var v = new Vector3[24];
        var uv = new Vector2[24];
        var corner = new int[24];
        for (int f = 0; f < 6; f++)
        {
            for (int k = 0; k < 4; k++)
            {
                int c = sides[f][k], i = 4 * f + k;
                corner[i] = c;
                v[i] = new Vector3((c & 1) == 0 ? -HalfWidth : HalfWidth, (c & 2) == 0 ? 0f : Height, (c & 4) == 0 ? -HalfDepth : HalfDepth);
                uv[i] = f switch
                {
                    0 => new Vector2(HeadU0 + ((c & 1) == 0 ? HeadSize : 0f), HeadV0 + ((c & 2) == 0 ? 0f : HeadSize)),
                    4 => HairlineTexel,
                    _ => SkinTexel,
                };
            }
        }
        return (v, uv, corner);
    }

    /// <summary>
    /// A hair model's mesh: a cap over the head box, thicker for "curly", reaching down the back for "long".
    /// Its colour is its material's.
    /// </summary>
    public static Mesh HairMesh(string model)
    {
        if (HairMeshes.TryGetValue(model, out var kept) && EngineObject.IsAlive(kept)) return kept;
        float thick = model == "curly" ? 0.06f : 0.025f;
        float back = model == "long" ? 0.22f : 0.06f;
        var parts = new List<(Vector3 Min, Vector3 Max)>
        {
            // The cap, and a fringe over the brow that leaves the eyes free. Both stand clear of the face shapes,
            // which push the head's corners forward by up to three centimetres.
            (new Vector3(-HalfWidth - 0.01f, Height - 0.01f, -HalfDepth - 0.01f), new Vector3(HalfWidth + 0.01f, Height + thick, HalfDepth + 0.04f)),
            (new Vector3(-HalfWidth - 0.01f, Height - 0.035f, HalfDepth - 0.02f), new Vector3(HalfWidth + 0.01f, Height, HalfDepth + 0.045f)),
            // The back of the head, and the sides above the ears.
            (new Vector3(-HalfWidth - 0.012f, Height - back, -HalfDepth - 0.02f), new Vector3(HalfWidth + 0.012f, Height, -HalfDepth + 0.04f)),
            (new Vector3(-HalfWidth - 0.015f, Height - 0.07f, -HalfDepth), new Vector3(-HalfWidth + 0.005f, Height, HalfDepth - 0.03f)),
            (new Vector3(HalfWidth - 0.005f, Height - 0.07f, -HalfDepth), new Vector3(HalfWidth + 0.015f, Height, HalfDepth - 0.03f)),
        };
        var vertices = new Vector3[8 * parts.Count];
        var triangles = new int[36 * parts.Count];
        int[] box = { 0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5 };
        for (int p = 0; p < parts.Count; p++)
        {
            var (min, max) = parts[p];
            for (int i = 0; i < 8; i++)
                vertices[8 * p + i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            for (int t = 0; t < box.Length; t++) triangles[36 * p + t] = 8 * p + box[t];
        }
        var mesh = new Mesh("hair_" + model) { vertices = vertices, triangles = triangles };
        HairMeshes[model] = mesh;
        return mesh;
    }
}
