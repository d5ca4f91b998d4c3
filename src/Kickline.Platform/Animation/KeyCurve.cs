namespace Kickline.Platform;

/// <summary>One key of a <see cref="KeyCurve"/>: a value at a time, with the slopes it leaves and is reached by.</summary>
public readonly record struct CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// A curve of keys, each span a cubic Hermite between its two keys' values and slopes (a linear curve has the
/// span's own slope at both ends). Before the first key and past the last it holds their values.
/// </summary>
public sealed class KeyCurve
{
    private readonly CurveKey[] _keys;

    public KeyCurve(params CurveKey[] keys)
    {
        _keys = (CurveKey[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public IReadOnlyList<CurveKey> keys => _keys;

    /// <summary>A straight line between two keys.</summary>
    public static KeyCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new KeyCurve(new CurveKey(timeStart, valueStart, slope, slope), new CurveKey(timeEnd, valueEnd, slope, slope));
    }

    public float Evaluate(float time)
    {
        if (_keys.Length == 0 || float.IsNaN(time)) return 0f;
        if (time <= _keys[0].time) return _keys[0].value;
        if (time >= _keys[^1].time) return _keys[^1].value;
        int i = 1;
        while (_keys[i].time < time) i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float t = (time - a.time) / span, t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.value + (t3 - 2 * t2 + t) * span * a.outTangent
            + (-2 * t3 + 3 * t2) * b.value + (t3 - t2) * span * b.inTangent;
    }
}
