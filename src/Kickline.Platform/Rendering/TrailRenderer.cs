using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// A trail behind a moving object: the world points it has laid down, oldest first, each kept for
/// <see cref="time"/> seconds. Once a frame, after the frame's updates and before its after-all hooks, a trail
/// on an active object lays a point where its object stands and lets the points older than its time go; more
/// can be added by hand. <see cref="Clear"/> drops them all at once, so that a jump of the object does not draw a
/// streak across the scene. A camera draws it as a ribbon through its points.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private Vector3[] _points = new Vector3[64];
    private float[] _laidAt = new float[64];
    private int _count;

    /// <summary>Seconds a point stays in the trail.</summary>
    public float time { get; set; } = 0.5f;

    /// <summary>Whether new points are taken; a trail that does not emit keeps what it has.</summary>
    public bool emitting { get; set; } = true;

    /// <summary>The ribbon's width at its newest point and at its oldest, metres.</summary>
    public float startWidth { get; set; } = 0.1f;

    public float endWidth { get; set; }

    /// <summary>
    /// How far, metres, the object must have gone from the newest point for the frame to lay another: a still
    /// object (a paused game's ball) lays no pile of points in one place.
    /// </summary>
    public float minVertexDistance { get; set; } = 0.001f;

    /// <summary>How many points the trail holds now.</summary>
    public int positionCount => _count;

    /// <summary>How many times the trail was cleared since it was made.</summary>
    public int clearCount { get; private set; }

    /// <summary>Lays down one more point, unless the trail does not emit.</summary>
    public void AddPosition(Vector3 worldPoint)
    {
        if (!emitting) return;
        if (_count == _points.Length)
        {
            Array.Resize(ref _points, _points.Length * 2);
            Array.Resize(ref _laidAt, _points.Length);
        }
        _laidAt[_count] = Time.time;
        _points[_count++] = worldPoint;
    }

    /// <summary>The point at that index, oldest first.</summary>
    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)_count ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Drops every point.</summary>
    public void Clear()
    {
        _count = 0;
        clearCount++;
    }

    // The frame's step: the points past their time go, then one where the object stands now, unless the newest is there already.
    internal void Lay()
    {
        float oldest = Time.time - time;
        int gone = 0;
        while (gone < _count && _laidAt[gone] < oldest) gone++;
        if (gone > 0)
        {
            Array.Copy(_points, gone, _points, 0, _count - gone);
            Array.Copy(_laidAt, gone, _laidAt, 0, _count - gone);
            _count -= gone;
        }
        var here = transform.position;
        if (_count > 0 && Vector3.DistanceSquared(here, _points[_count - 1]) < minVertexDistance * minVertexDistance) return;
        AddPosition(here);
    }
}
