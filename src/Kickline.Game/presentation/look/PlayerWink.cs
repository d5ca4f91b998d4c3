using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Blinks one eye of a head mesh forever: a pause of a length drawn when the wink starts, then the "wink"
/// shape tweened towards its peak along the curve. The weight the wink starts from is taken once, when it is
/// built; every loop and the rewind on disable come back to it, so the eye never stays shut.
/// </summary>
public class PlayerWink : Behaviour
{
    public const string WinkShapeName = "wink";

    /// <summary>Seconds of one wink (0..1).</summary>
    public float tweenDuration = 0.15f;

    /// <summary>The peak weight as a fraction of 100 (0..1).</summary>
    public float tweenStrength = 1f;

    /// <summary>The pause before the wink, in seconds, drawn once per build.</summary>
    public RangeFloat tweenInterval = new(2f, 5f);

    /// <summary>The easing over the wink: closing and opening again, so that it ends where it began.</summary>
    public KeyCurve tweenCurve = new(new CurveKey(0f, 0f), new CurveKey(0.5f, 1f), new CurveKey(1f, 0f));

    public SkinnedMeshRenderer? m_Renderer;
    public int m_winkIndex = -1;
    public Sequence? sequence;

    protected override void OnCreate()
    {
        m_Renderer = GetComponent<SkinnedMeshRenderer>();
        m_winkIndex = m_Renderer?.sharedMesh?.GetBlendShapeIndex(WinkShapeName) ?? -1;
    }

    protected override void OnEnable()
    {
        var renderer = m_Renderer;
        if (renderer is null || !IsAlive(renderer) || m_winkIndex < 0)
        {
            Log.Warning($"PlayerWink {name}: no \"{WinkShapeName}\" blend shape on this object's mesh; it does not wink");
            return;
        }
        float pause = tweenInterval.GetRandom();
        if (!(pause + tweenDuration > 0f))
        {
            Log.Warning($"PlayerWink {name}: a pause of {pause} s and a wink of {tweenDuration} s make a loop of no length; it does not wink");
            return;
        }
        int index = m_winkIndex;
        float start = renderer.GetBlendShapeWeight(index);
        var wink = Tweens.To(() => start, w => renderer.SetBlendShapeWeight(index, w), tweenStrength * 100f, tweenDuration);
        if (tweenCurve is not null) wink.SetEase(tweenCurve);
        else wink.SetEase(Ease.Linear);
        var built = Tweens.Sequence();
        built.AppendInterval(pause).Append(wink).SetLoops(-1);
        sequence = built;
    }

    protected override void OnDisable()
    {
        if (sequence is null) return;
        sequence.Rewind();
        sequence.Kill();
        sequence = null;
    }
}
