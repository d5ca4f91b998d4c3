using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

public enum SplineMode
{
    Hermite = 0,
    Catmull_Rom = 1,
    CentripetalCatmull_Rom = 2,
}

/// <summary>A point of a <see cref="SplineCurve"/>, chained to its neighbours in append order.</summary>
public sealed class Node
{
    public Vector3 pos;
    public Node? preNode;
    public Node? nextNode;

    public Node(Vector3 pos)
    {
        this.pos = pos;
    }

    /// <summary>A point linked between the given neighbours; each neighbour is linked back to it.</summary>
    public Node(Vector3 pos, Node? preNode, Node? nextNode = null)
    {
        this.pos = pos;
        this.preNode = preNode;
        this.nextNode = nextNode;
        if (preNode is not null) preNode.nextNode = this;
        if (nextNode is not null) nextNode.preNode = this;
    }
}

/// <summary>One span of a <see cref="SplineCurve"/>, evaluated at t from 0 (its start node) to 1 (its end node).</summary>
public sealed class CurveSegement
{
    public readonly SplineCurve rootCurve;
    public Node startNode;
    public Node endNode;
    public Vector3 startTangents;
    public Vector3 endTangents;
    public float c = -5f;

    public CurveSegement(Node startNode, Node endNode, SplineCurve rootCurve)
    {
        this.startNode = startNode;
        this.endNode = endNode;
        this.rootCurve = rootCurve;
    }

    public Vector3 GetPoint(float t)
    {
        float t2 = t * t, t3 = t2 * t;
        switch (rootCurve.mode)
        {
            case SplineMode.Hermite:
                return (2 * t3 - 3 * t2 + 1) * startNode.pos + (-2 * t3 + 3 * t2) * endNode.pos
                    + (t3 - 2 * t2 + t) * startTangents + (t3 - t2) * endTangents;
            case SplineMode.Catmull_Rom:
                Neighbours(out var a, out var d);
                return 0.5f * ((-t3 + 2 * t2 - t) * a + (3 * t3 - 5 * t2 + 2) * startNode.pos
                    + (-3 * t3 + 4 * t2 + t) * endNode.pos + (t3 - t2) * d);
            default:
                return Vector3.Zero;
        }
    }

    /// <summary>The derivative of <see cref="GetPoint"/> with respect to t.</summary>
    public Vector3 GetTangents(float t)
    {
        float t2 = t * t;
        switch (rootCurve.mode)
        {
            case SplineMode.Hermite:
                return (6 * t2 - 6 * t) * startNode.pos + (-6 * t2 + 6 * t) * endNode.pos
                    + (3 * t2 - 4 * t + 1) * startTangents + (3 * t2 - 2 * t) * endTangents;
            case SplineMode.Catmull_Rom:
                Neighbours(out var a, out var d);
                return 0.5f * ((-3 * t2 + 4 * t - 1) * a + (9 * t2 - 10 * t) * startNode.pos
                    + (-9 * t2 + 8 * t + 1) * endNode.pos + (3 * t2 - 2 * t) * d);
            default:
                return Vector3.Zero;
        }
    }

    // An end segment evaluated before the control points were added has no outer neighbour; the mirror of the
    // inner one is what the control point would have been, so the curve still ends where it should.
    private void Neighbours(out Vector3 a, out Vector3 d)
    {
        if (startNode.preNode is { } pre) a = pre.pos;
        else
        {
            a = 2 * startNode.pos - endNode.pos;
            rootCurve.WarnMissingControl();
        }
        if (endNode.nextNode is { } next) d = next.pos;
        else
        {
            d = 2 * endNode.pos - startNode.pos;
            rootCurve.WarnMissingControl();
        }
    }
}

/// <summary>
/// A chain of points joined by cubic segments: Hermite with tangents from each segment's tension, or uniform
/// Catmull-Rom through the neighbours of each segment's ends (with mirrored points added past both ends).
/// </summary>
public sealed class SplineCurve
{
    public const string NotCatmullRom = "不是Catmull样条";
    public const string TooFewPoints = "Catmull_Rom样条取点要大于等于2";

    public Node? startNode;
    public Node? endNode;
    public readonly List<Node> nodeList = new();
    public readonly List<Vector3> tangentsList = new();
    public List<CurveSegement> segmentList { get; set; } = new();
    public SplineMode mode { get; set; }
    private bool _warned;

    public SplineCurve(SplineMode mode)
    {
        this.mode = mode;
    }

    public void AddNode(float x, float y, float z, float c)
    {
        var pos = new Vector3(x, y, z);
        if (nodeList.Count == 0)
        {
            var first = new Node(pos);
            nodeList.Add(first);
            startNode = endNode = first;
            return;
        }
        var node = new Node(pos, nodeList[^1]);
        nodeList.Add(node);
        var segment = new CurveSegement(endNode!, node, this) { c = c };
        segmentList.Add(segment);
        HermiteTangents(segmentList.Count - 1);
        endNode = node;
    }

    // Every inner joint shares one tangent between its two segments: k of the following segment times that
    // segment's chord. The first point's tangent is 0; the last point's is its plain chord.
    private void HermiteTangents(int index)
    {
        var segment = segmentList[index];
        var chord = segment.endNode.pos - segment.startNode.pos;
        if (index == 0)
        {
            segment.startTangents = Vector3.Zero;
            segment.endTangents = chord;
            return;
        }
        float k = (1f - segment.c) * 0.5f;
        segment.startTangents = k * chord;
        segment.endTangents = chord;
        segmentList[index - 1].endTangents = segment.startTangents;
    }

    /// <summary>Adds the mirrored points before the first and after the last point that the end segments need.</summary>
    public void AddCatmull_RomControl()
    {
        if (mode != SplineMode.Catmull_Rom)
        {
            Log.Warning(NotCatmullRom);
            return;
        }
        if (segmentList.Count < 1 || startNode is null || endNode is null)
        {
            Log.Warning(TooFewPoints);
            return;
        }
        var first = startNode;
        var last = endNode;
        var before = new Node(2 * first.pos - first.nextNode!.pos, null, first);
        var after = new Node(2 * last.pos - last.preNode!.pos, last);
        nodeList.Insert(0, before);
        nodeList.Add(after);
    }

    public Vector3 GetPoint(int index, float t) => segmentList[index].GetPoint(t);

    public Vector3 GetTangents(int index, float t) => segmentList[index].GetTangents(t);

    internal void WarnMissingControl()
    {
        if (_warned) return;
        _warned = true;
        Log.Warning("SplineCurve: a Catmull-Rom end segment was evaluated before its control points were added; its mirrored neighbour stands in");
    }
}
