using System.Globalization;
using System.Numerics;

namespace Kickline.Platform;

/// <summary>An axis-aligned box: a centre and half its size along each axis.</summary>
public struct Bounds : IEquatable<Bounds>
{
    private Vector3 _center;
    private Vector3 _extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        _center = center;
        _extents = size * 0.5f;
    }

    public Vector3 center
    {
        readonly get => _center;
        set => _center = value;
    }

    /// <summary>The whole size: twice the extents.</summary>
    public Vector3 size
    {
        readonly get => _extents * 2f;
        set => _extents = value * 0.5f;
    }

    /// <summary>Half the size.</summary>
    public Vector3 extents
    {
        readonly get => _extents;
        set => _extents = value;
    }

    public Vector3 min
    {
        readonly get => _center - _extents;
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => _center + _extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        _extents = (max - min) * 0.5f;
        _center = min + _extents;
    }

    /// <summary>Grows the box just enough to hold the point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>Grows the box just enough to hold the other box.</summary>
    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.min);
        Encapsulate(other.max);
    }

    /// <summary>Grows the size by <paramref name="amount"/> along every axis (half on each side).</summary>
    public void Expand(float amount) => _extents += new Vector3(amount * 0.5f);

    /// <summary>The faces count as inside.</summary>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 lo = min, hi = max;
        return point.X >= lo.X && point.X <= hi.X
            && point.Y >= lo.Y && point.Y <= hi.Y
            && point.Z >= lo.Z && point.Z <= hi.Z;
    }

    /// <summary>True when the two boxes share at least a face.</summary>
    public readonly bool Intersects(Bounds other)
    {
        Vector3 aLo = min, aHi = max, bLo = other.min, bHi = other.max;
        return aLo.X <= bHi.X && aHi.X >= bLo.X
            && aLo.Y <= bHi.Y && aHi.Y >= bLo.Y
            && aLo.Z <= bHi.Z && aHi.Z >= bLo.Z;
    }

    /// <summary>The smallest box holding all the points; a zero box at the origin when there are none.</summary>
    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty) return default;
        Vector3 lo = points[0], hi = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            lo = Vector3.Min(lo, points[i]);
            hi = Vector3.Max(hi, points[i]);
        }
        var b = default(Bounds);
        b.SetMinMax(lo, hi);
        return b;
    }

    /// <summary>
    /// The world box that holds this box given in <paramref name="space"/>'s local coordinates, whatever the
    /// turn and scale of that space: each local half-axis is carried into the world and the world extents
    /// are the sums of their sizes along each world axis.
    /// </summary>
    public readonly Bounds ToWorld(Transform space)
    {
        Vector3 c = space.TransformPoint(_center);
        Vector3 ax = space.TransformPoint(_center + new Vector3(_extents.X, 0, 0)) - c;
        Vector3 ay = space.TransformPoint(_center + new Vector3(0, _extents.Y, 0)) - c;
        Vector3 az = space.TransformPoint(_center + new Vector3(0, 0, _extents.Z)) - c;
        var world = default(Bounds);
        world._center = c;
        world._extents = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        return world;
    }

    public readonly bool Equals(Bounds other) => _center == other._center && _extents == other._extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(_center, _extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture,
            $"Center: ({_center.X:0.###}, {_center.Y:0.###}, {_center.Z:0.###}), Extents: ({_extents.X:0.###}, {_extents.Y:0.###}, {_extents.Z:0.###})");
}
