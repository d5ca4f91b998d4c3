using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content.Map;

/// <summary>
/// The stage of the number display: two of the match's player models, dressed by the dialog, each drawn by its
/// own figure in its own body texture (the kit, the number and the face the match's look composes): the player
/// turned to the camera, and the kit from the back with the number on the shirt. A camera of the stage's own
/// layer draws them into the dialog's picture.
/// </summary>
public static class NumberShowLayout
{
    /// <summary>The layer only the stage's camera sees.</summary>
    public const int Layer = 29;

    public static readonly (int Width, int Height) PictureSize = (300, 320);
    public static readonly Color Backdrop = new(0.16f, 0.24f, 0.36f);

    /// <summary>Builds the stage under <paramref name="parent"/> and the picture in <paramref name="picture"/>; the two dressed models.</summary>
    public static (PlayerRenderer? Suit, PlayerRenderer? Role) Build(SceneObject parent, SceneObject picture)
    {
        // The stage wears the match's own model; a content set that registered the map without the match brings it now.
        MatchRenderRig.EnsureRegistered();
        var stage = new SceneObject("NumberShowStage", parent.transform);
        var role = Figure(stage, "Role", new Vector3(-0.55f, 0f, 0f), front: true);
        var suit = Figure(stage, "Suit", new Vector3(0.55f, 0f, 0f), front: false);
        var eye = new SceneObject("ShowCamera", stage.transform);
        eye.transform.localPosition = new Vector3(0f, 0.95f, -3.4f);
        StageImage.Show(picture, eye, 40f, PictureSize, Backdrop, Layer, "NumberShowPicture");
        stage.SetLayer(Layer, includeChildren: true);
        return (suit, role);
    }

    // The model stands with its front to +z, away from the camera: the player's is turned round to face it.
    private static PlayerRenderer? Figure(SceneObject stage, string name, Vector3 at, bool front)
    {
        var holder = new SceneObject(name, stage.transform);
        holder.transform.localPosition = at;
        if (front) holder.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var model = UIBuild.Instantiate(MatchRender.DefaultPosePath, holder.transform);
        var look = model?.GetComponent<PlayerRenderer>();
        if (model is null || look is null) return null;
        look.InitRefreshPreview();
        return look;
    }
}

/// <summary>
/// Shows the stage camera's picture in the dialog, drawn again at the end of each frame while the dialog is
/// open: from the frame it opens in, after the dialog has dressed the models in that frame.
/// </summary>
public sealed class StageImage : Behaviour
{
    public Camera? camera;

    private Routine? _drawing;

    /// <summary>
    /// Puts on <paramref name="eye"/> a stage camera of <paramref name="layer"/> alone (drawn by this component,
    /// not by itself) and shows its picture in <paramref name="picture"/>.
    /// </summary>
    public static StageImage Show(SceneObject picture, SceneObject eye, float fieldOfView, (int Width, int Height) size, Color backdrop, int layer,
        string pictureName)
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
            camera.Render();
            image.texture = camera.targetTexture;
        }
    }
}
