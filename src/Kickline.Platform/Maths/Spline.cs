using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// A path of cubic curves through nodes. Each node has a position and a direction handle (a point): the
/// curve leaves a node toward its handle and arrives at the next node from the mirror of that node's handle,
/// so one handle shapes both sides of a node. Distances along the path come from a table of chord lengths
/// built when the nodes change; sampling, projecting and measuring then allocate nothing.
/// </summary>
public sealed class Spline
{
    /// <summary>One node: where the path passes and the handle it leaves toward.</summary>
    public struct Node
    {
        public Vector3 position;
        public Vector3 direction;

        public Node(Vector3 position, Vector3 direction)
        {
            this.position = position;
            this.direction = direction;
        }
    }

    /// <summary>A point of the path with its unit tangent and its distance from the start.</summary>
    public readonly struct Sample(Vector3 location, Vector3 tangent, float distance)
    {
        public readonly Vector3 location = location;
        public readonly Vector3 tangent = tangent;
        public readonly float distance = distance;
    }

    /// <summary>Chords per curve in the length table: fine enough for guide drawings over a pitch.</summary>
    public const int StepsPerCurve = 32;

    private readonly List<Node> _nodes = new();
    private float[] _lengths = new float[1];
    private int _tableCount = 1;

    /// <summary>The nodes, in path order.</summary>
    public IReadOnlyList<Node> nodes => _nodes;

    /// <summary>The length of the whole path; 0 with fewer than two nodes.</summary>
    public float Length { get; private set; }

    /// <summary>Replaces every node by the two given, and measures the path again.</summary>
    public void SetNodes(Node start, Node end)
    {
        _nodes.Clear();
        _nodes.Add(start);
        _nodes.Add(end);
        Measure();
    }

    /// <summary>Appends a node and measures the path again.</summary>
    public void AddNode(Node node)
    {
        _nodes.Add(node);
        Measure();
    }

    /// <summary>Removes every node.</summary>
    public void Clear()
    {
        _nodes.Clear();
        Measure();
    }

    private int curveCount => Math.Max(0, _nodes.Count - 1);

    private void Measure()
    {
        int count = curveCount * StepsPerCurve + 1;
        if (_lengths.Length < count) _lengths = new float[count];
        _tableCount = count;
        _lengths[0] = 0f;
        if (curveCount == 0)
        {
            Length = 0f;
            return;
        }
        Vector3 previous = PointOnCurve(0, 0f);
        for (int i = 1; i < count; i++)
        {
            Vector3 p = PointAtTableIndex(i);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
        Length = _lengths[count - 1];
    }

    private Vector3 PointAtTableIndex(int i)
    {
        int curve = Math.Min(i / StepsPerCurve, curveCount - 1);
        float t = (i - curve * StepsPerCurve) / (float)StepsPerCurve;
        return PointOnCurve(curve, t);
    }

    private void Controls(int curve, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        var a = _nodes[curve];
        var b = _nodes[curve + 1];
        p0 = a.position;
        p1 = a.direction;
        p2 = 2f * b.position - b.direction;
        p3 = b.position;
    }

    private Vector3 PointOnCurve(int curve, float t)
    {
        Controls(curve, out var p0, out var p1, out var p2, out var p3);
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    private Vector3 TangentOnCurve(int curve, float t)
    {
        Controls(curve, out var p0, out var p1, out var p2, out var p3);
        float u = 1f - t;
        var d = 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
        if (d.LengthSquared() <= 1e-12f) d = p3 - p0;
        return d.LengthSquared() <= 1e-12f ? Vector3.Zero : Vector3.Normalize(d);
    }

    /// <summary>
    /// The point at parameter <paramref name="t"/> over the whole path: 0 is the first node, 1 the last, each
    /// curve taking an equal share. Clamped to 0..1 (NaN is 0); the zero sample without two nodes.
    /// </summary>
    public Sample GetSample(float t)
    {
        if (curveCount == 0) return default;
        float scaled = MathX.Clamp01(t) * curveCount;
        int curve = Math.Min((int)scaled, curveCount - 1);
        float local = scaled - curve;
        float index = (curve + local) * StepsPerCurve;
        return new Sample(PointOnCurve(curve, local), TangentOnCurve(curve, local), DistanceAtTableIndex(index));
    }

    /// <summary>The point at <paramref name="distance"/> along the path from its start, clamped to the path (NaN is the start).</summary>
    public Sample GetSampleAtDistance(float distance)
    {
        if (curveCount == 0) return default;
        float d = MathX.Clamp(distance, 0f, Length);
        // The first table entry at or past the distance.
        int lo = 0, hi = _tableCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (_lengths[mid] < d) lo = mid + 1;
            else hi = mid;
        }
        float index = lo;
        if (lo > 0)
        {
            float span = _lengths[lo] - _lengths[lo - 1];
            index = span <= 0f ? lo : lo - 1 + (d - _lengths[lo - 1]) / span;
        }
        int curve = Math.Min((int)(index / StepsPerCurve), curveCount - 1);
        float t = index / StepsPerCurve - curve;
        return new Sample(PointOnCurve(curve, t), TangentOnCurve(curve, t), d);
    }

    /// <summary>The point of the path nearest to <paramref name="point"/>, searched over the length table and refined on its chord.</summary>
    public Sample GetProjectionSample(Vector3 point)
    {
        if (curveCount == 0) return default;
        int best = 0;
        float bestSq = float.MaxValue;
        for (int i = 0; i < _tableCount; i++)
        {
            float sq = Vector3.DistanceSquared(PointAtTableIndex(i), point);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = i;
            }
        }
        // Refine on the chords either side of the nearest table point.
        float bestIndex = best;
        for (int side = -1; side <= 0; side++)
        {
            int a = best + side, b = a + 1;
            if (a < 0 || b >= _tableCount) continue;
            Vector3 pa = PointAtTableIndex(a), pb = PointAtTableIndex(b);
            Vector3 ab = pb - pa;
            float lengthSq = ab.LengthSquared();
            if (lengthSq <= 1e-12f) continue;
            float f = MathX.Clamp01(Vector3.Dot(point - pa, ab) / lengthSq);
            float sq = Vector3.DistanceSquared(pa + ab * f, point);
            if (sq < bestSq)
            {
                bestSq = sq;
                bestIndex = a + f;
            }
        }
        int curve = Math.Min((int)(bestIndex / StepsPerCurve), curveCount - 1);
        float t = bestIndex / StepsPerCurve - curve;
        return new Sample(PointOnCurve(curve, t), TangentOnCurve(curve, t), DistanceAtTableIndex(bestIndex));
    }

    private float DistanceAtTableIndex(float index)
    {
        int i = Math.Clamp((int)index, 0, _tableCount - 1);
        if (i >= _tableCount - 1) return _lengths[_tableCount - 1];
        float f = index - i;
        return _lengths[i] + (_lengths[i + 1] - _lengths[i]) * f;
    }

    // ---- Curve lengths ----

    /// <summary>The number of curves: one between each pair of neighbouring nodes.</summary>
    public int CurveCount => curveCount;

    /// <summary>The measured length of curve <paramref name="index"/> (from node index to node index + 1); 0 outside the path.</summary>
    public float GetCurveLength(int index)
    {
        if (index < 0 || index >= curveCount) return 0f;
        return _lengths[(index + 1) * StepsPerCurve] - _lengths[index * StepsPerCurve];
    }
}
