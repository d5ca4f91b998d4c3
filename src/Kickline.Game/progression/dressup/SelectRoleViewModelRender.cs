using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Makes the dress-up preview rig once per scene, from its prefab.</summary>
public sealed class SelectRoleViewModelRenderInfo : SceneSingleton<SelectRoleViewModelRenderInfo>
{
    public const string prefabPath = "PlayerRender/UIPrefab/SelectRoleViewModelRenderPrefab";

    public SelectRoleViewModelRenderPrefab? prefabInstance;

    protected override void OnCreate()
    {
        base.OnCreate();
        var prefab = Resources.Load<Prefab>(prefabPath);
        if (prefab is null)
        {
            Log.Error($"SelectRoleViewModelRenderInfo: no preview rig at {prefabPath}; the dress-up screen shows no player");
            return;
        }
        var rig = EngineObject.Instantiate(prefab, transform);
        prefabInstance = rig.GetComponent<SelectRoleViewModelRenderPrefab>();
        if (prefabInstance is null) Log.Error($"SelectRoleViewModelRenderInfo: the rig at {prefabPath} has no SelectRoleViewModelRenderPrefab");
    }
}

/// <summary>On each camera place of the preview: the camera's orthographic size there and the player's turn (Euler degrees).</summary>
public sealed class SelectRoleTargetOrthographicSizeValue : Behaviour
{
    public float value = 1f;
    public Vector3 playerRot;
}

/// <summary>An animation event on the preview's ball: shows the trail node exactly when the event says 1.</summary>
public sealed class SelectRoleRenderAniEvent : Behaviour
{
    public SceneObject? ballTrailNode;

    public void SetBallTrailRenderActive(int active) => ballTrailNode?.SetActive(active == 1);
}

/// <summary>
/// The preview rig: the player in the coming level's kit with the saved look, the ball and its trail, and a
/// camera that glides to the framing of each menu. A glide ends when camera, look point, size and the
/// player's turn are all within a small tolerance of the target (rotations compared by |dot|, so q and -q
/// agree), or after <see cref="MaxGlideSeconds"/>, and then snaps to the target as the non-gliding reset does.
/// </summary>
public sealed class SelectRoleViewModelRenderPrefab : Behaviour
{
    public const float MaxGlideSeconds = 2f;
    public const float PositionTolerance = 1e-4f;
    public const float SizeTolerance = 1e-4f;
    public const float RotationDotTolerance = 0.999999f;
    public const string SelectTypeParameter = "selectType";

    public Camera? bodyCamera;
    public Animator? animatorChange;
    public Animator? animatorBallChange;
    public PlayerRenderer? playerRenderer;
    public Transform? DefaultCameraPosition;
    public Transform?[] MenuCameraPositions = Array.Empty<Transform?>();
    public Transform? DefaultCameraLookTarget;
    public Transform?[] MenuCameraLookTarget = Array.Empty<Transform?>();
    public float LerpFactory = 10f;
    public Transform? roleBall;
    public Transform? roleBallTrail;
    public List<Renderer> hangingCloth = new();
    public string teamSuit = string.Empty;
    public Transform? lerpToTarget;
    public Transform? lerpToLookTarget;
    public Vector3 cacheLookTarget;

    private float _glideTime;

    public bool gliding => lerpToTarget is not null;

    protected override void OnCreate()
    {
        if (bodyCamera is not null)
        {
            bodyCamera.targetTexture ??= new RenderTexture(Screen.width, Screen.height);
            bodyCamera.enabled = false;
        }
        transform.position = new Vector3(0f, -100f, 0f);
        int index = LevelManager.Instance.GetLatestedLevelIndex();
        var level = ConfigManager.Instance.GetConfigs<LevelConfigs>()?.GetById(index < 0 ? 1 : index + 1);
        teamSuit = ConfigManager.Instance.GetConfigs<TeamConfigs>()?.GetById(level?.GetTeamLeft())?.uniform ?? string.Empty;
    }

    protected override void OnStart() => PlayerChangeUpdate();

    public void PlayerChangeUpdate()
    {
        if (playerRenderer is not null && IsAlive(playerRenderer))
        {
            playerRenderer.ApplyToRenderData("-1", teamSuit, LevelManager.Instance.GetPlayerLatestNumber(), string.Empty);
            playerRenderer.RefreshRender();
        }
        var profile = PlayerManager.Instance;
        ReplaceBall(CheckedId(profile.playerBall, ItemConfigs.TypeBall), MatchRender.BallModelPath, roleBall);
        ReplaceBall(CheckedId(profile.playerBallTrail, ItemConfigs.TypeBallTrail), MatchRender.BallTrailModelPath, roleBallTrail);
        var bodyMaterial = playerRenderer?.bodyRenderer.Count > 0 ? playerRenderer.bodyRenderer[0]?.sharedMaterial : null;
        if (bodyMaterial is not null)
            foreach (var cloth in hangingCloth)
                if (cloth is not null) cloth.sharedMaterial = bodyMaterial;
    }

    /// <summary>
    /// A saved ball or trail id makes a model path only when it is the first value of a row of its type; any
    /// other (a damaged save, a path) gives that type's first row's, with a warning.
    /// </summary>
    public static string? CheckedId(string? saved, int type)
    {
        var items = ConfigManager.Instance.GetConfigs<ItemConfigs>();
        if (items is null) return null;
        string? first = null;
        foreach (var row in items.dataArray)
        {
            if (row.itemType != type || row.exten1.Length == 0) continue;
            first ??= row.exten1[0];
            if (row.exten1[0] == saved) return saved;
        }
        if (!string.IsNullOrEmpty(saved))
            Log.Warning($"SelectRoleViewModelRenderPrefab: the saved id \"{LookChecks.Shown(saved)}\" is no item of type {type}; \"{first}\" is shown");
        return first;
    }

    // As the match render's: the model takes the rig's layer.
    private void ReplaceBall(string? id, string path, Transform? node)
    {
        if (node is null || !IsAlive(node)) return;
        for (int i = node.childCount - 1; i >= 0; i--) DestroyImmediate(node.GetChild(i).sceneObject);
        if (string.IsNullOrEmpty(id)) return;
        var prefab = Resources.Load<Prefab>(path + id);
        if (prefab is null)
        {
            Log.Warning($"SelectRoleViewModelRenderPrefab: no model at \"{path}{id}\"");
            return;
        }
        var model = Instantiate(prefab, node);
        model.layer = sceneObject.layer;
    }

    public void SetPlayerAnimatorChange(int type)
    {
        animatorChange?.SetInteger(SelectTypeParameter, type);
        animatorBallChange?.SetInteger(SelectTypeParameter, type);
    }

    private Transform? Place(int type) => type < 0 ? DefaultCameraPosition : (uint)type < (uint)MenuCameraPositions.Length ? MenuCameraPositions[type] : null;

    private Transform? Look(int type) => type < 0 ? DefaultCameraLookTarget : (uint)type < (uint)MenuCameraLookTarget.Length ? MenuCameraLookTarget[type] : null;

    public void ResetBodyCameraPos(int type, bool lerp)
    {
        lerpToTarget = Place(type);
        lerpToLookTarget = Look(type);
        _glideTime = 0f;
        if (!lerp) Snap();
    }

    // The camera and the player at the targets, the targets cleared.
    private void Snap()
    {
        var target = lerpToTarget;
        var look = lerpToLookTarget;
        lerpToTarget = null;
        lerpToLookTarget = null;
        if (bodyCamera is null || target is null) return;
        var cam = bodyCamera.transform;
        cam.position = target.position;
        if (look is not null) cacheLookTarget = look.position;
        cam.LookAt(cacheLookTarget);
        var size = target.GetComponent<SelectRoleTargetOrthographicSizeValue>();
        if (size is not null)
        {
            bodyCamera.orthographicSize = size.value;
            if (playerRenderer is not null) playerRenderer.transform.localRotation = MathX.Euler(size.playerRot);
        }
    }

    protected override void OnLateUpdate()
    {
        var target = lerpToTarget;
        if (target is null || bodyCamera is null) return;
        float dt = Time.deltaTime;
        _glideTime += dt;
        float k = MathX.Clamp01(LerpFactory * dt);
        var cam = bodyCamera.transform;
        cam.position = Vector3.Lerp(cam.position, target.position, k);
        if (lerpToLookTarget is { } look) cacheLookTarget = Vector3.Lerp(cacheLookTarget, look.position, k);
        cam.LookAt(cacheLookTarget);
        var size = target.GetComponent<SelectRoleTargetOrthographicSizeValue>();
        bool turned = true, sized = true;
        if (size is not null)
        {
            bodyCamera.orthographicSize = MathX.LerpUnclamped(bodyCamera.orthographicSize, size.value, k);
            sized = MathF.Abs(bodyCamera.orthographicSize - size.value) < SizeTolerance;
            if (playerRenderer is not null)
            {
                var to = MathX.Euler(size.playerRot);
                var now = playerRenderer.transform.localRotation;
                playerRenderer.transform.localRotation = Quaternion.Normalize(Quaternion.Lerp(now, to, MathX.Clamp01(LerpFactory * dt)));
                turned = MathF.Abs(Quaternion.Dot(playerRenderer.transform.localRotation, to)) > RotationDotTolerance;
            }
        }
        bool placed = Vector3.Distance(cam.position, target.position) < PositionTolerance
            && (lerpToLookTarget is null || Vector3.Distance(cacheLookTarget, lerpToLookTarget.position) < PositionTolerance);
        // At rest within the tolerance, or gliding too long (a slow frame rate can stall just short): snap.
        if (placed && sized && turned || _glideTime >= MaxGlideSeconds) Snap();
    }
}
