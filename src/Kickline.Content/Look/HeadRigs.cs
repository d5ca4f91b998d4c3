using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// The two off-screen head rigs under their resource paths: the shared icon generator and the user's own head
/// rig. Each is the match player model with a camera in front of its face that sees the rig's layer only.
/// </summary>
public static class HeadRigs
{
    /// <summary>The side of the user's head texture.</summary>
    public const int UserHeadSize = 256;

    /// <summary>
    /// The body texture of the shared icon rig. It still holds every part at no fewer texels than the part's own
    /// picture has (the head's 128 rows, the kit's 256 × 256), while a refresh composes a quarter of the pixels
    /// of a match model's texture: a ranking list draws many heads one after another.
    /// </summary>
    public static readonly (int Width, int Height) IconBodyTextureSize = (512, 256);

    public static void Register()
    {
        Resources.RegisterPrefab(PlayerSharedRenderHeadIcon.prefabPath, static () => Build("RoleHeadIconGenerator", user: false));
        Resources.RegisterPrefab(RoleHeadModelRenderInfo.prefabPath, static () => Build("RoleHeadModelRenderPrefab", user: true));
    }

    private static SceneObject Build(string name, bool user)
    {
        var rig = new SceneObject(name);
        var prefab = Resources.Load<Prefab>(MatchRender.DefaultPosePath);
        var model = prefab is null ? null : EngineObject.Instantiate(prefab, rig.transform);
        var look = model?.GetComponent<PlayerRenderer>();
        if (user) look?.InitRefreshPreview();
        else look?.UseBodyTextureSize(IconBodyTextureSize.Width, IconBodyTextureSize.Height);
        var head = look?.nodeHair?.parent;
        // Straight in front of the face, a little above its middle, looking back at it (the camera looks down its +z).
        var at = (head?.position ?? new Vector3(0f, 1.59f, 0f)) + new Vector3(0f, 0.13f, 0.78f);
        var eye = new SceneObject("HeadCamera", rig.transform);
        eye.transform.localPosition = at;
        eye.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var camera = eye.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 26f;
            c.nearClipPlane = 0.1f;
            c.farClipPlane = 5f;
            c.backgroundColor = new Color(0f, 0f, 0f, 0f);
            c.cullingMask = 1 << HeadRig.Layer;
        });
        look?.SetAllLayer(rig.transform, HeadRig.Layer);
        if (user)
        {
            rig.AddComponent<RoleHeadModelRenderPrefab>(p =>
            {
                p.playerRenderer = look;
                p.headCamera = camera;
                p.headTexture = new RenderTexture(UserHeadSize, UserHeadSize, 16) { name = "RoleHeadTexture" };
            });
        }
        else
        {
            rig.AddComponent<RoleHeadIconGenerator>(g =>
            {
                g.playerRenderer = look;
                g.headCamera = camera;
            });
        }
        return rig;
    }
}
