using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// A trail behind a moving object, as data: the world points it has laid down, oldest first, each kept for
/// <see cref="time"/> seconds. Whoever moves the object adds the points; <see cref="Clear"/> drops them all at
/// once, so that a jump of the object does not draw a streak across the scene.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private Vector3[] _points = new Vector3[64];
    private int _count;

    /// <summary>Seconds a point stays in the trail.</summary>
    public float time { get; set; } = 0.5f;

    /// <summary>Whether new points are taken; a trail that does not emit keeps what it has.</summary>
    public bool emitting { get; set; } = true;

    /// <summary>How many points the trail holds now.</summary>
    public int positionCount => _count;

    /// <summary>How many times the trail was cleared since it was made.</summary>
    public int clearCount { get; private set; }

    /// <summary>Lays down one more point, unless the trail does not emit.</summary>
    public void AddPosition(Vector3 worldPoint)
    {
        if (!emitting) return;
        if (_count == _points.Length) Array.Resize(ref _points, _points.Length * 2);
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
}
