using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Gives one footballer model its look: skin, head and face, hair model and colour, shoes, kit (uniform,
/// keeper gloves, youth vest), shirt and shorts number, name and captain armband. The look is gathered into
/// <see cref="playerRenderData"/> from a team member, from the user's saved look or from another user's
/// avatar string, and then applied whole by <see cref="RefreshRender"/>. The body texture is the
/// component's own and goes with it.
/// </summary>
public class PlayerRenderer : Behaviour
{
    public const string SkinPath = "PlayerRender/Skin/";
    public const string HeadPath = "PlayerRender/Head/";
    public const string FacePath = "PlayerRender/Face/";
    public const string ShoePath = "PlayerRender/Shoe/";
    public const string GlovePath = "PlayerRender/Glove/";
    public const string UniformTexturePath = "PlayerRender/UniformTexture/";
    public const string TextPath = "PlayerRender/Text/";
    public const string HairPrefabPath = "PlayerRender/HairPrefab/";
    public const string HairMaterialPath = "PlayerRender/HairMaterial/";
    public const string ArmbandPath = "PlayerRender/Armband/";
    public const string YouthWaistMaterialPath = "PlayerRender/YouthWaistMaterial/";

    /// <summary>The folders of the part images a body texture is composed from.</summary>
    public static readonly string[] PartTexturePaths = { SkinPath, HeadPath, ShoePath, GlovePath, UniformTexturePath, TextPath };

    public const string YouthUniformPrefix = "Youth_";
    public const string MissingHeadRendererError = "脸部蒙皮引用丢啦!!!";

    /// <summary>The look of one model, as <see cref="RefreshRender"/> applies it.</summary>
    public sealed class PlayerRenderData
    {
        public string hairId = string.Empty;
        public string shoesId = string.Empty;
        public string skinId = string.Empty;
        public string uniformTexId = string.Empty;
        public string numberText = string.Empty;
        /// <summary>The glyph atlas; set by the model's layout only.</summary>
        public string numberTextureId = string.Empty;
        public string nameText = string.Empty;
        public Color numberCoatColor = Color.white;
        public Color numberShortsColor = Color.white;
        public Color nameColor = Color.white;
        public string gloveId = string.Empty;
        public string armbandId = string.Empty;

        public PlayerRenderData Clone() => (PlayerRenderData)MemberwiseClone();
    }

    private static PlayerBodyTextureComputeGlobalData? _bodyComputeGlobalData;

    /// <summary>The node the hair model is placed under.</summary>
    public Transform? nodeHair;

    /// <summary>The node the armband model is placed under.</summary>
    public Transform? nodeArmband;

    /// <summary>The skinned meshes that show the composed body texture, in the model's order.</summary>
    public List<SkinnedMeshRenderer> bodyRenderer = new();

    /// <summary>The head meshes whose blend shapes make the face.</summary>
    public List<SkinnedMeshRenderer?> shapedHeadRenderer = new();

    /// <summary>The keeper gloves, shown only in a kit with gloves.</summary>
    public List<Renderer> gloveRender = new();

    /// <summary>The youth-training vest, shown only in a youth kit.</summary>
    public List<Renderer> youthVest = new();

    public PlayerRenderData playerRenderData = new();

    /// <summary>Width and height of a match player's body texture.</summary>
    public static readonly (int Width, int Height) BodyTextureSize = (1024, 512);

    /// <summary>Bits of depth a body texture asks for.</summary>
    public const int BodyTextureDepth = 32;

    /// <summary>Width and height of the body texture.</summary>
    public (int Width, int Height) renderTextureSize = BodyTextureSize;

    private RenderTexture? _bodyRenderTexture;
    private Material? _bodyMat;

    /// <summary>The compositing layout, read once; a missing asset is one error and the class defaults.</summary>
    public static PlayerBodyTextureComputeGlobalData bodyComputeGlobalData
    {
        get
        {
            if (_bodyComputeGlobalData is not null) return _bodyComputeGlobalData;
            var loaded = Resources.Load<PlayerBodyTextureComputeGlobalData>(PlayerBodyTextureComputeGlobalData.AssetPath);
            if (loaded is null) Log.Error($"PlayerRenderer: no compositing layout at {PlayerBodyTextureComputeGlobalData.AssetPath}; every part rectangle is empty");
            return _bodyComputeGlobalData = loaded ?? new PlayerBodyTextureComputeGlobalData();
        }
    }

    /// <summary>Forgets the layout read, so that the next look reads it again (tests, content reloads).</summary>
    public static void ForgetBodyComputeGlobalData() => _bodyComputeGlobalData = null;

    public RenderTexture? bodyRenderTexture
    {
        get => _bodyRenderTexture;
        set => _bodyRenderTexture = value;
    }

    public Material? bodyMat => _bodyMat;

    protected override void OnCreate() => CreateBodyTexture(mipMaps: true);

    /// <summary>Makes the body texture, without mip maps, when there is none yet: for a look shown outside a match.</summary>
    public virtual void InitRefreshPreview()
    {
        if (_bodyRenderTexture is null || !IsAlive(_bodyRenderTexture)) CreateBodyTexture(mipMaps: false);
    }

    /// <summary>
    /// Makes the body texture again at another size, without mip maps, for a model only ever seen small (the
    /// head icon rig): each refresh composes every pixel of it, so fewer pixels make every look cheaper.
    /// </summary>
    public void UseBodyTextureSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"PlayerRenderer {name}: a body texture of {width} × {height} has no pixels; the size stays {renderTextureSize.Width} × {renderTextureSize.Height}");
            return;
        }
        renderTextureSize = (width, height);
        ReleaseBodyTexture();
        CreateBodyTexture(mipMaps: false);
    }

    protected override void OnDestroy() => ReleaseBodyTexture();

    private void ReleaseBodyTexture()
    {
        // Back to the platform's pool, whose memory the next level's players reuse: the first writes into a
        // fresh texture cost as much as composing a kept look into it.
        if (_bodyRenderTexture is not null)
        {
            RenderTexture.ReleaseTemporary(_bodyRenderTexture);
            _bodyRenderTexture = null;
        }
    }

    private void CreateBodyTexture(bool mipMaps)
    {
        var (w, h) = renderTextureSize;
        if (w <= 0 || h <= 0)
        {
            Log.Error($"PlayerRenderer {name}: a body texture of {w} × {h} has no pixels; the look draws none");
            return;
        }
        _bodyRenderTexture = RenderTexture.GetTemporary(w, h, BodyTextureDepth);
        _bodyRenderTexture.useMipMap = mipMaps;
        _bodyRenderTexture.name = name + " body";
        var first = bodyRenderer.Count > 0 ? bodyRenderer[0] : null;
        if (first is null || !IsAlive(first)) return;
        _bodyMat = first.material;
        foreach (var body in bodyRenderer)
            if (body is not null && IsAlive(body)) body.sharedMaterial = _bodyMat;
        _bodyMat?.SetTexture(Material.MainTextureProperty, _bodyRenderTexture);
    }

    /// <summary>
    /// Fills the look of a team member, or of the user's own player for member "-1" (the saved look, each field
    /// checked as an avatar's is), in the kit of a suit row with a shirt number (below 0: none) and an armband.
    /// </summary>
    public void ApplyToRenderData(string teamMemberId, string uniformId, int number, string captinArmband)
    {
        var d = playerRenderData;
        // A kit the table lacks is said once by the table, not once per player who wears it.
        var suit = LookTables.Kit(uniformId);
        if (teamMemberId == "-1")
        {
            var profile = PlayerManager.Instance;
            d.hairId = LookChecks.Hair(profile.playerHair, LookTables.FirstHairId());
            d.skinId = LookChecks.Skin(profile.playerSkin);
            d.shoesId = LookChecks.Shoe(profile.playerShoe);
            d.nameText = LookChecks.Name(profile.playerName);
        }
        else
        {
            var member = LookTables.Member(teamMemberId, out bool membersThere);
            if (member is null && !membersThere) LookTables.SayUnavailable<TeamMemberConfigs>("every team member is dressed as the default player");
            else if (member is null) Log.Error($"PlayerRenderer {name}: no team member \"{LookChecks.Shown(teamMemberId)}\"; dressed as the default player");
            d.hairId = LookChecks.Hair(member?.hair, LookChecks.NoHair);
            d.skinId = LookChecks.Skin(member?.skin);
            d.shoesId = LookChecks.Shoe(member?.shoe);
            d.nameText = string.Empty;
        }
        d.numberText = number < 0 ? string.Empty : number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        d.armbandId = captinArmband ?? string.Empty;
        ApplySuit(d, suit);
    }

    /// <summary>Fills the look of another user from the avatar string "name|hair|skin|suit"; every field is checked before any path is formed.</summary>
    public void ApplySharedRenderToRenderData(string? sharedRenderData)
    {
        var avatar = LookChecks.ReadAvatar(sharedRenderData);
        var d = playerRenderData;
        d.hairId = avatar.hair;
        d.skinId = avatar.skin;
        d.shoesId = LookChecks.DefaultShoe();
        d.numberText = string.Empty;
        d.nameText = avatar.name;
        d.armbandId = string.Empty;
        ApplySuit(d, LookTables.Suit(avatar.suit));
    }

    private static void ApplySuit(PlayerRenderData d, TeamSuitConfigsData? suit)
    {
        d.uniformTexId = suit?.uniformTexId ?? string.Empty;
        d.gloveId = suit?.gloveId ?? string.Empty;
        d.nameColor = suit?.textNameColor ?? Color.white;
        d.numberCoatColor = suit?.textNumberCoatColor ?? Color.white;
        d.numberShortsColor = suit?.textNumberShortsColor ?? Color.white;
    }

    /// <summary>
    /// Applies the look record to the model whole: the body texture is drawn again (copied when the look was
    /// composed before), hair and armband models replaced.
    /// </summary>
    public virtual void RefreshRender()
    {
        if (PrepareBody() is { } body) BodyLookCache.Compose(body);
        RefreshModel();
    }

    /// <summary>
    /// What the body texture of the look record is composed from, for a caller that draws many looks at once
    /// (<see cref="BodyLookCache.ComposeAll"/>): the part textures loaded, the texts and colours, the target.
    /// None when the model has no body texture.
    /// </summary>
    public BodyComposition? PrepareBody()
    {
        if (_bodyRenderTexture is null || !IsAlive(_bodyRenderTexture)) return null;
        var d = playerRenderData;
        // The record may have been written by hand in between: ids go into paths only when they are plain ids.
        string skin = LookChecks.SkinForPaths(d.skinId);
        var global = bodyComputeGlobalData;
        var glove = LoadTexture(GlovePath, d.gloveId) ?? global.transparentTexture;
        var data = new PlayerBodyTextureCompute.ComputeData
        {
            _TexBody = LoadTexture(SkinPath, LookChecks.Race(skin)),
            _TexHead = LoadTexture(HeadPath, skin),
            _TexGlove = glove,
            _TexShoe = LoadTexture(ShoePath, d.shoesId),
            _TexUniform = LoadTexture(UniformTexturePath, d.uniformTexId),
            _TextTexture = LoadTexture(TextPath, d.numberTextureId),
            textNumberText = d.numberText ?? string.Empty,
            textNameText = d.nameText ?? string.Empty,
            _ColorTextNumberCoat = d.numberCoatColor,
            _ColorTextNumberShorts = d.numberShortsColor,
            _ColorTextName = d.nameColor,
        };
        return new BodyComposition(data, global, _bodyRenderTexture);
    }

    /// <summary>Everything of the look record but the body texture: face, hair, armband, gloves, vest and layers.</summary>
    public void RefreshModel()
    {
        var d = playerRenderData;
        string skin = LookChecks.SkinForPaths(d.skinId);
        ApplyFace(skin);
        ApplyHair(d.hairId);
        ReplaceModel(LookChecks.PlainId(d.armbandId), ArmbandPath, nodeArmband);

        bool gloves = !string.IsNullOrEmpty(d.gloveId);
        foreach (var r in gloveRender)
            if (r is not null && IsAlive(r)) r.enabled = gloves;

        string uniform = d.uniformTexId ?? string.Empty;
        bool youth = uniform.StartsWith(YouthUniformPrefix, StringComparison.Ordinal);
        var waist = youth ? LoadAsset<Material>(YouthWaistMaterialPath, uniform) : null;
        foreach (var r in youthVest)
        {
            if (r is null || !IsAlive(r)) continue;
            r.enabled = youth;
            if (youth) r.sharedMaterial = waist;
        }

        int layer = sceneObject.layer;
        if (layer != Layers.NameToLayer("Default")) SetAllLayer(transform, layer);
    }

    private void ApplyFace(string skin)
    {
        var face = LoadAsset<MemberFaceBlendData>(FacePath, skin);
        bool warned = false;
        foreach (var head in shapedHeadRenderer)
        {
            if (head is null || !IsAlive(head))
            {
                Log.Error(MissingHeadRendererError);
                continue;
            }
            if (face is null)
            {
                Log.Error("尝试获取脸部" + skin + "不存在");
                continue;
            }
            int shapes = head.sharedMesh?.blendShapeCount ?? 0;
            int weights = face.blendDatas?.Length ?? 0;
            if (shapes != weights && !warned)
            {
                Log.Warning($"PlayerRenderer {name}: face {skin} has {weights} weights for {shapes} shapes; the shapes both have are set");
                warned = true;
            }
            int count = Math.Min(shapes, weights);
            for (int i = 0; i < count; i++) head.SetBlendShapeWeight(i, face.blendDatas![i]);
        }
    }

    private void ApplyHair(string? hairId)
    {
        var row = LookTables.Hair(hairId, out bool itemsThere);
        if (row is null || row.itemType != ItemConfigs.TypeHair || row.exten1 is not { Length: >= 2 }
            || LookChecks.PlainId(row.exten1[0]).Length == 0 || LookChecks.PlainId(row.exten1[1]).Length == 0)
        {
            if (!itemsThere) LookTables.SayUnavailable<ItemConfigs>("no model wears hair");
            else Log.Error($"PlayerRenderer {name}: hair \"{LookChecks.Shown(hairId)}\" is no hair item with a model and a colour; no hair drawn");
            ReplaceModel(string.Empty, HairPrefabPath, nodeHair);
            return;
        }
        ReplaceModel(row.exten1[0], HairPrefabPath, nodeHair);
        ReplaceMaterial(row.exten1[0] + "_" + row.exten1[1], HairMaterialPath, nodeHair);
    }

    /// <summary>Empties the node, then places the model at path + id under it when the id is not empty and the model exists.</summary>
    public void ReplaceModel(string id, string path, Transform? node)
    {
        if (node is null || !IsAlive(node)) return;
        for (int i = node.childCount - 1; i >= 0; i--) DestroyImmediate(node.GetChild(i).sceneObject);
        if (string.IsNullOrEmpty(id)) return;
        var prefab = LoadAsset<Prefab>(path, id);
        if (prefab is not null) Instantiate(prefab, node);
    }

    /// <summary>Gives every renderer under the node the material at path + id (none when it does not exist).</summary>
    public void ReplaceMaterial(string id, string path, Transform? node)
    {
        if (node is null || !IsAlive(node) || string.IsNullOrEmpty(id)) return;
        var material = LoadAsset<Material>(path, id);
        foreach (var r in node.sceneObject.GetComponentsInChildren<Renderer>(true)) r.sharedMaterial = material;
    }

    /// <summary>Puts the subtree on a layer, children first, then the node.</summary>
    public void SetAllLayer(Transform node, int layer)
    {
        for (int i = 0; i < node.childCount; i++) SetAllLayer(node.GetChild(i), layer);
        node.sceneObject.layer = layer;
    }

    private static Texture? LoadTexture(string path, string? id)
    {
        if (!PathId(path, id)) return null;
        // A part the look names must be there: a missing file would draw a see-through body without a word.
        return Texture2D.Load(path + id, required: true);
    }

    private static T? LoadAsset<T>(string path, string? id) where T : class
    {
        if (!PathId(path, id)) return null;
        return Resources.Load<T>(path + id);
    }

    // Ids reach paths only as plain ids: an empty one asks for nothing, anything else is refused with a line.
    private static bool PathId(string path, string? id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        if (LookChecks.PlainId(id).Length > 0) return true;
        Log.Error($"PlayerRenderer: \"{LookChecks.Shown(id)}\" is no id; nothing is loaded from {path}");
        return false;
    }
}
