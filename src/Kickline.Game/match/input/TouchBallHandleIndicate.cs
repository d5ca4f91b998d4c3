using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Marks the allowed kick sector on the pitch while a touch waits: two edge markers about the suggested direction.</summary>
public sealed class TouchBallHandleIndicate : SceneSingleton<TouchBallHandleIndicate>
{
    /// <summary>The two edge markers (children).</summary>
    public SceneObject? left, right;

    /// <summary>The half angle the markers were last placed at, degrees.</summary>
    public float _halfIndicateAngle;

    /// <summary>Not shown.</summary>
    public float _maxPower;

    protected override void OnStart() => StopIndicate();

    public void Preload() { }

    /// <summary>Shows the sector of half angle <paramref name="halfIndicateAngle"/> about <paramref name="desiredDirection"/> from the ball.</summary>
    public void StartIndicate(float halfIndicateAngle, Vector3 originPosition, Vector3 desiredDirection, float maxPower)
    {
        Log.Warning("未处理 maxPower:" + maxPower.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (halfIndicateAngle != _halfIndicateAngle)
        {
            _halfIndicateAngle = halfIndicateAngle;
            if (EngineObject.IsAlive(left)) left!.transform.localRotation = MathX.Euler(0f, -halfIndicateAngle, 0f);
            if (EngineObject.IsAlive(right)) right!.transform.localRotation = MathX.Euler(0f, halfIndicateAngle, 0f);
        }
        Show(true);
        transform.position = new Vector3(originPosition.X, 0f, originPosition.Z);
        float yaw = MathF.Atan2(desiredDirection.X, desiredDirection.Z) * 180f / MathF.PI;
        transform.rotation = MathX.Euler(0f, yaw, 0f);
    }

    public void StopIndicate() => Show(false);

    private void Show(bool on)
    {
        if (EngineObject.IsAlive(left) && left!.activeSelf != on) left.SetActive(on);
        if (EngineObject.IsAlive(right) && right!.activeSelf != on) right.SetActive(on);
    }
}

/// <summary>Flashes the allowed kick sector on the pitch for a second when a stroke leaves it.</summary>
public sealed class TouchBallHandleFlash : SceneSingleton<TouchBallHandleFlash>
{
    /// <summary>The renderer whose material draws the flash over the pitch.</summary>
    public Renderer? flashObject;

    /// <summary>The half pitch, length and width.</summary>
    public Vector2 pitchHalfRect = new(Consts.pitchHalfWidth, Consts.pitchHalfHeight);

    private Routine? _flash;

    /// <summary>How many flashes have started (a restarted one counts again).</summary>
    public int flashesStarted { get; private set; }

    protected override void OnStart() => SetShown(false);

    /// <summary>Starts the flash from the ball toward the suggested direction, restarting one that runs.</summary>
    public void ShowFlash(Vector3 originPosition, Vector3 desiredDirection)
    {
        if (_flash is not null) StopRoutine(_flash);
        _flash = StartRoutine(Flash(originPosition, desiredDirection));
    }

    private System.Collections.IEnumerator Flash(Vector3 origin, Vector3 dir)
    {
        flashesStarted++;
        var material = flashObject?.material;
        float half = ConfigManager.Instance.globalConfig.touchBallHandleConfig?.halfRangeAngle ?? 45f;
        if (material is not null)
        {
            material.SetFloat("_FlashValue", 0f);
            material.SetVector("_FlashOrigin", new Vector4((origin.X + pitchHalfRect.X) / Consts.pitchHalfWidth * 0.5f,
                (origin.Z + pitchHalfRect.Y) / Consts.pitchHalfWidth * 0.5f, 0f, 0f));
            var flat = new Vector2(dir.X, dir.Z);
            material.SetVector("_FlashDirection", flat.Length() <= 0.00001f ? Vector4.Zero : new Vector4(Vector2.Normalize(flat), 0f, 0f));
            material.SetFloat("_FlashRadius", half * MathF.PI / 180f);
            material.SetFloat("_UVRatio", Consts.pitchHalfHeight / Consts.pitchHalfWidth);
        }
        SetShown(true);
        float t = 0f;
        while (t <= 1f)
        {
            yield return null;
            t += Time.deltaTime;
            material?.SetFloat("_FlashValue", MathF.Abs(MathF.Sin(2f * MathF.PI * t)));
        }
        SetShown(false);
        _flash = null;
    }

    private void SetShown(bool on)
    {
        if (EngineObject.IsAlive(flashObject) && flashObject!.sceneObject.activeSelf != on) flashObject.sceneObject.SetActive(on);
    }
}
