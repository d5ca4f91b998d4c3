using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content.Map;

/// <summary>
/// The stage of the number display: two of the match's player models, dressed by the dialog, each drawn as a
/// flat figure whose parts carry the model's own body texture (the kit, the number and the face the match's
/// look composes): the player from the front, and the kit from the back with the number on the shirt. A camera
/// of the stage's own layer draws them into the dialog's picture.
/// </summary>
public static class NumberShowLayout
{
    /// <summary>The layer only the stage's camera sees.</summary>
    public const int Layer = 29;

    public static readonly (int Width, int Height) PictureSize = (300, 320);
    public static readonly Color Backdrop = new(0.16f, 0.24f, 0.36f);

    // Body-texture rectangles (u0, v0, u1, v1; v from the bottom): the shirt with its number, the shirt
    // below the number, the shorts, the face, and a patch of plain skin.
    public static readonly Vector4 ShirtBack = new(0.04f, 0.5f, 0.46f, 0.96f);
    public static readonly Vector4 ShirtFront = new(0.08f, 0.52f, 0.42f, 0.62f);
    public static readonly Vector4 Shorts = new(0f, 0.26f, 0.5f, 0.48f);
    public static readonly Vector4 Face = new(0.5f, 0.5f, 1f, 1f);
    public static readonly Vector4 Skin = new(0.55f, 0.6f, 0.58f, 0.62f);

    /// <summary>Builds the stage under <paramref name="parent"/> and the picture in <paramref name="picture"/>; the two dressed models.</summary>
    public static (PlayerRenderer? Suit, PlayerRenderer? Role) Build(SceneObject parent, SceneObject picture)
    {
        // The stage wears the match's own model; a content set that registered the map without the match brings it now.
        if (Resources.Load<Prefab>(MatchRender.DefaultPosePath) is null) MatchRenderRig.Register();
        var stage = new SceneObject("NumberShowStage", parent.transform);
        var figures = new List<BodyTextureBoards>();
        var role = Figure(stage, "Role", new Vector3(-0.55f, 0f, 0f), front: true, figures);
        var suit = Figure(stage, "Suit", new Vector3(0.55f, 0f, 0f), front: false, figures);
        var eye = new SceneObject("ShowCamera", stage.transform);
        eye.transform.localPosition = new Vector3(0f, 0.95f, -3.4f);
        StageImage.Show(picture, eye, 40f, PictureSize, Backdrop, Layer, "NumberShowPicture", figures.ToArray());
        SetLayer(stage.transform);
        return (suit, role);
    }

    private static PlayerRenderer? Figure(SceneObject stage, string name, Vector3 at, bool front, List<BodyTextureBoards> figures)
    {
        var holder = new SceneObject(name, stage.transform);
        holder.transform.localPosition = at;
        var model = UIBuild.Instantiate(MatchRender.DefaultPosePath, holder.transform);
        var look = model?.GetComponent<PlayerRenderer>();
        if (model is null || look is null) return null;
        look.InitRefreshPreview();
        var boards = new List<MeshRenderer>
        {
            Board(holder, "Shirt", new Vector3(0f, 1.25f, 0f), new Vector2(0.62f, 0.66f), front ? ShirtFront : ShirtBack),
            Board(holder, "Shorts", new Vector3(0f, 0.82f, 0f), new Vector2(0.56f, 0.26f), Shorts),
            Board(holder, "LegL", new Vector3(-0.14f, 0.35f, 0f), new Vector2(0.16f, 0.68f), Skin),
            Board(holder, "LegR", new Vector3(0.14f, 0.35f, 0f), new Vector2(0.16f, 0.68f), Skin),
            Board(holder, "ArmL", new Vector3(-0.4f, 1.22f, 0f), new Vector2(0.14f, 0.6f), Skin),
            Board(holder, "ArmR", new Vector3(0.4f, 1.22f, 0f), new Vector2(0.14f, 0.6f), Skin),
            Board(holder, "Head", new Vector3(0f, 1.78f, 0f), new Vector2(0.34f, 0.36f), front ? Face : Skin),
        };
        figures.Add(holder.AddComponent<BodyTextureBoards>(b =>
        {
            b.look = look;
            b.boards = boards.ToArray();
        }));
        return look;
    }

    // A flat rectangle facing the stage's camera, showing one rectangle of the body texture.
    private static MeshRenderer Board(SceneObject parent, string name, Vector3 centre, Vector2 size, Vector4 uv)
    {
        var o = new SceneObject(name, parent.transform);
        o.transform.localPosition = centre;
        float x = size.X / 2, y = size.Y / 2;
        o.AddComponent<MeshFilter>().sharedMesh = new Mesh(name)
        {
            vertices = new[] { new Vector3(-x, -y, 0f), new Vector3(x, -y, 0f), new Vector3(-x, y, 0f), new Vector3(x, y, 0f) },
            uv = new[] { new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y), new Vector2(uv.X, uv.W), new Vector2(uv.Z, uv.W) },
            triangles = new[] { 0, 2, 1, 1, 2, 3 },
        };
        return o.AddComponent<MeshRenderer>();
    }

    private static void SetLayer(Transform t)
    {
        t.sceneObject.layer = Layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i));
    }
}

/// <summary>A figure's parts, kept on its model's body material, which the model makes anew with its texture.</summary>
public sealed class BodyTextureBoards : Behaviour
{
    public PlayerRenderer? look;
    public MeshRenderer[] boards = Array.Empty<MeshRenderer>();

    /// <summary>Puts the parts on the model's body material as it is now.</summary>
    public void Sync()
    {
        var material = look is not null && look.bodyRenderer.Count > 0 ? look.bodyRenderer[0]?.sharedMaterial : null;
        if (material is null) return;
        foreach (var board in boards)
            if (board is not null && !ReferenceEquals(board.sharedMaterial, material)) board.sharedMaterial = material;
    }
}

/// <summary>
/// Shows the stage camera's picture in the dialog, drawn again at the end of each frame while the dialog is
/// open: from the frame it opens in, after the dialog has dressed the models in that frame.
/// </summary>
public sealed class StageImage : Behaviour
{
    public Camera? camera;
    public BodyTextureBoards[] figures = Array.Empty<BodyTextureBoards>();

    private Routine? _drawing;

    /// <summary>
    /// Puts on <paramref name="eye"/> a stage camera of <paramref name="layer"/> alone (drawn by this component,
    /// not by itself) and shows its picture in <paramref name="picture"/>.
    /// </summary>
    public static StageImage Show(SceneObject picture, SceneObject eye, float fieldOfView, (int Width, int Height) size, Color backdrop, int layer,
        string pictureName, BodyTextureBoards[] figures)
    {
        var camera = eye.AddComponent<Camera>(c =>
        {
            c.fieldOfView = fieldOfView;
            c.nearClipPlane = 0.1f;
            c.farClipPlane = 10f;
            c.backgroundColor = backdrop;
            c.cullingMask = 1 << layer;
            c.targetTexture = new RenderTexture(size.Width, size.Height, 16) { name = pictureName };
            c.enabled = false;
        });
        picture.AddComponent<RawImage>(i => i.raycastTarget = false);
        return picture.AddComponent<StageImage>(s =>
        {
            s.camera = camera;
            s.figures = figures;
        });
    }

    protected override void OnEnable() => _drawing = StartRoutine(DrawAtFrameEnds());

    protected override void OnDisable()
    {
        StopRoutine(_drawing);
        _drawing = null;
    }

    private System.Collections.IEnumerator DrawAtFrameEnds()
    {
        while (true)
        {
            yield return WaitForFrameEnd.Instance;
            var image = GetComponent<RawImage>();
            if (image is null || camera is null || camera.targetTexture is null) continue;
            foreach (var figure in figures) figure.Sync();
            camera.Render();
            image.texture = camera.targetTexture;
        }
    }
}
