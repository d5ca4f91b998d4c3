using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Blinks one eye of a head mesh forever: a pause of a length drawn when the wink is built, then the "wink"
/// shape tweened towards its peak along the curve. Each wink starts from the weight the face has when it
/// begins (a face dressed after the wink was enabled keeps its own weight) and ends on it again, as does the
/// rewind on disable, so the eye never stays shut; outside a wink the weight is the face's alone.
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

    // The face's weight as the running wink found it; the wink writes the weight only while it runs.
    private float _winkFrom;
    private bool _winking;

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
        float peak = tweenStrength * 100f;
        _winking = false;
        // The tween runs the curve's share of the way from the face's weight to the peak.
        var wink = Tweens.To(static () => 0f, share =>
        {
            if (_winking) renderer.SetBlendShapeWeight(index, _winkFrom + (peak - _winkFrom) * share);
        }, 1f, tweenDuration);
        if (tweenCurve is not null) wink.SetEase(tweenCurve);
        else wink.SetEase(Ease.Linear);
        // Ended by the tween itself, in the frame of its last value: not a frame later, over a weight set meanwhile.
        wink.OnComplete(() => EndWink(renderer, index));
        var built = Tweens.Sequence();
        built.AppendInterval(pause)
            .AppendCallback(() =>
            {
                _winkFrom = renderer.GetBlendShapeWeight(index);
                _winking = true;
            })
            .Append(wink)
            .SetLoops(-1);
        sequence = built;
    }

    // Back on the weight the wink began from, whatever the curve's last value, and the weight left to the face.
    private void EndWink(SkinnedMeshRenderer renderer, int index)
    {
        if (!_winking) return;
        renderer.SetBlendShapeWeight(index, _winkFrom);
        _winking = false;
    }

    protected override void OnDisable()
    {
        if (sequence is null) return;
        sequence.Rewind();
        sequence.Kill();
        sequence = null;
        if (m_Renderer is { } renderer && IsAlive(renderer)) EndWink(renderer, m_winkIndex);
    }
}
