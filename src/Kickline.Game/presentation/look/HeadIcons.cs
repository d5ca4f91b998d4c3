using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// A head in a list, drawn live from another user's avatar string: the icon owns a square temporary texture,
/// sized once from its rectangle at its first update, and has the one shared generator rig render into it.
/// </summary>
public class PlayerSharedRenderHeadIcon : UIBehaviour
{
    public const string prefabPath = "PlayerRender/UIPrefab/RoleHeadIconGenerator";

    /// <summary>The largest side an icon texture gets.</summary>
    public const int MaxSize = 1024;

    private static RoleHeadIconGenerator? _roleHeadIconGenerator;

    public RawImage? rawImage;
    public RenderTexture? renderTexture;

    /// <summary>The generator every icon shares; made by the first icon that needs it, remade if it was destroyed.</summary>
    public static RoleHeadIconGenerator? roleHeadIconGenerator => IsAlive(_roleHeadIconGenerator) ? _roleHeadIconGenerator : null;

    protected override void OnCreate()
    {
        rawImage = GetComponent<RawImage>();
        _ = rectTransform;
    }

    /// <summary>Draws the head of the avatar string into this icon.</summary>
    public void UpdateHeadIconBySharedRenderData(string? renderData)
    {
        if (renderTexture is null)
        {
            float wide = rectTransform.rect.width * transform.lossyScale.X;
            double rounded = Math.Round(wide, MidpointRounding.ToEven);
            if (!(rounded >= 1.0))
            {
                Log.Warning($"PlayerSharedRenderHeadIcon {name}: an icon {wide} wide has no pixels; nothing drawn, the size is not fixed yet");
                return;
            }
            int size = rounded > MaxSize ? MaxSize : (int)rounded;
            renderTexture = RenderTexture.GetTemporary(size, size, 16);
            if (rawImage is not null && IsAlive(rawImage)) rawImage.texture = renderTexture;
        }
        var generator = roleHeadIconGenerator ?? CreateGenerator();
        generator?.RenderSharedHeadIcon(renderTexture, renderData);
    }

    private static RoleHeadIconGenerator? CreateGenerator()
    {
        var prefab = Resources.Load<Prefab>(prefabPath);
        if (prefab is null)
        {
            Log.Error($"PlayerSharedRenderHeadIcon: no head icon rig at {prefabPath}; icons stay empty");
            return null;
        }
        var rig = Instantiate(prefab);
        _roleHeadIconGenerator = rig.GetComponent<RoleHeadIconGenerator>();
        if (_roleHeadIconGenerator is null)
        {
            Log.Error($"PlayerSharedRenderHeadIcon: the rig at {prefabPath} has no RoleHeadIconGenerator; icons stay empty");
            DestroyImmediate(rig);
            return null;
        }
        // Hidden and never saved: the rig outlives every scene that shows icons.
        DontDestroyOnLoad(rig);
        rig.SetActive(false);
        return _roleHeadIconGenerator;
    }

    protected override void OnDestroy()
    {
        if (renderTexture is null) return;
        if (rawImage is not null && IsAlive(rawImage) && ReferenceEquals(rawImage.texture, renderTexture)) rawImage.texture = null;
        RenderTexture.ReleaseTemporary(renderTexture);
        renderTexture = null;
    }
}

/// <summary>
/// The shared rig's part that renders one head at a time into any target. A list shows the same few looks
/// again and again (and binds its cells again on every scroll), so the rig keeps the heads it drew, by avatar
/// string and target size: an equal look is copied instead of composed and drawn again.
/// </summary>
public class RoleHeadIconGenerator : Behaviour
{
    /// <summary>How many drawn heads the rig keeps; past it, the one drawn first is forgotten.</summary>
    public const int KeptHeads = 128;

    public PlayerRenderer? playerRenderer;
    public Camera? headCamera;

    private readonly Dictionary<(string Look, int Width, int Height), byte[]> _drawn = new();
    private readonly Queue<(string Look, int Width, int Height)> _drawnOrder = new();

    /// <summary>How many drawn heads the rig keeps now.</summary>
    public int keptCount => _drawn.Count;

    public void RenderSharedHeadIcon(RenderTexture r, string? renderData)
    {
        if (playerRenderer is null || !IsAlive(playerRenderer) || headCamera is null || !IsAlive(headCamera))
        {
            Log.Error($"RoleHeadIconGenerator {name}: no player renderer or head camera; nothing drawn");
            return;
        }
        headCamera.targetTexture = r;
        // The record is filled for a kept head too: it tells what the rig drew last, and a faulty avatar is
        // named in the log each time it is shown, as when it is drawn.
        playerRenderer.ApplySharedRenderToRenderData(renderData);
        var key = (renderData ?? string.Empty, r.width, r.height);
        if (_drawn.TryGetValue(key, out var kept))
        {
            Buffer.BlockCopy(kept, 0, r.pixels, 0, kept.Length);
            return;
        }
        sceneObject.SetActive(true);
        playerRenderer.RefreshRender();
        HeadRig.Render(playerRenderer, headCamera);
        sceneObject.SetActive(false);
        Keep(key, r.pixels);
    }

    private void Keep((string Look, int Width, int Height) key, byte[] pixels)
    {
        byte[]? reused = null;
        while (_drawn.Count >= KeptHeads && _drawnOrder.TryDequeue(out var oldest))
        {
            if (_drawn.Remove(oldest, out var dropped) && dropped.Length == pixels.Length) reused = dropped;
        }
        var copy = reused ?? new byte[pixels.Length];
        Buffer.BlockCopy(pixels, 0, copy, 0, pixels.Length);
        _drawn[key] = copy;
        _drawnOrder.Enqueue(key);
    }
}

/// <summary>The scene's hold on the user's own head rig, which the home head icon and the dress-up screen show.</summary>
public sealed class RoleHeadModelRenderInfo : SceneSingleton<RoleHeadModelRenderInfo>
{
    public const string prefabPath = "PlayerRender/UIPrefab/RoleHeadModelRenderPrefab";

    public RoleHeadModelRenderPrefab? prefabInstance;

    protected override void OnCreate()
    {
        base.OnCreate();
        var prefab = Resources.Load<Prefab>(prefabPath);
        if (prefab is null)
        {
            Log.Error($"RoleHeadModelRenderInfo: no head rig at {prefabPath}; the user's head is not drawn");
            return;
        }
        var rig = Instantiate(prefab);
        prefabInstance = rig.GetComponent<RoleHeadModelRenderPrefab>();
        if (prefabInstance is null) Log.Error($"RoleHeadModelRenderInfo: the rig at {prefabPath} has no RoleHeadModelRenderPrefab");
    }

    protected override void OnDestroy()
    {
        if (prefabInstance is not null && IsAlive(prefabInstance)) Destroy(prefabInstance.sceneObject);
        prefabInstance = null;
    }
}

/// <summary>The user's own head rig: the user's saved look in the kit of the newest level's own team.</summary>
public class RoleHeadModelRenderPrefab : Behaviour
{
    public RenderTexture? headTexture;
    public PlayerRenderer? playerRenderer;
    public Camera? headCamera;
    public string teamSuit = string.Empty;

    protected override void OnCreate()
    {
        transform.position = new Vector3(-100f, -100f, 0f);
        UpdateSuit();
    }

    protected override void OnStart() => PlayerChangeUpdate();

    /// <summary>
    /// The kit of the left team of the newest level, then the look again. Level 1's kit without a newest level,
    /// and while the newest is a club match whose season's club is still to be chosen (the map shows the head
    /// while the club dialog is due, and that level has no team yet).
    /// </summary>
    public void UpdateSuit()
    {
        var levels = ConfigManager.Instance.GetConfigs<LevelConfigs>();
        int index = LevelManager.Instance.GetLatestedLevelIndex();
        var level = levels?.GetById(index < 0 ? 1 : index + 1);
        if (level is { matchType: 1 } && LevelManager.Instance.GetPlayerClubIdAtLevelIndex(index).Length == 0) level = null;
        string? team = level?.GetTeamLeft();
        if (string.IsNullOrEmpty(team) && levels is { Count: > 0 }) team = levels[0].GetTeamLeft();
        var row = ConfigManager.Instance.GetConfigs<TeamConfigs>()?.GetById(team);
        if (row is null) Log.Error($"RoleHeadModelRenderPrefab: no team \"{LookChecks.Shown(team)}\" for the user's head; dressed without a kit");
        teamSuit = row?.uniform ?? string.Empty;
        PlayerChangeUpdate();
    }

    /// <summary>The user's own player with the saved look and latest shirt number, no armband, drawn again.</summary>
    public void PlayerChangeUpdate()
    {
        if (playerRenderer is null || !IsAlive(playerRenderer)) return;
        playerRenderer.ApplyToRenderData("-1", teamSuit, LevelManager.Instance.GetPlayerLatestNumber(), string.Empty);
        playerRenderer.RefreshRender();
        if (headCamera is not null && IsAlive(headCamera) && headTexture is not null)
        {
            headCamera.targetTexture = headTexture;
            HeadRig.Render(playerRenderer, headCamera);
        }
    }
}

/// <summary>What both head rigs share: the layer that only their cameras see.</summary>
public static class HeadRig
{
    /// <summary>The layer of the rigs' models; their cameras see this layer alone.</summary>
    public const int Layer = 30;

    // A refresh places new hair and armband models under their nodes on the default layer; they join the
    // rig's layer before the picture, so that the rig camera sees them and no other camera does.
    internal static void Render(PlayerRenderer playerRenderer, Camera camera)
    {
        playerRenderer.SetAllLayer(playerRenderer.transform, Layer);
        camera.cullingMask = 1 << Layer;
        camera.Render();
    }
}
