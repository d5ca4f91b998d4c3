using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// Painted lines lying flat on a surface: a polyline through points in its object's space, <see cref="width"/>
/// metres across, in the plane whose normal is <see cref="normal"/>. A camera draws it as that flat band, but
/// never thinner than <see cref="minPixelWidth"/> pixels: a band seen from far off and nearly edge-on covers
/// less than a pixel, and sampled at pixel centres it would break into dashes.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _points = Array.Empty<Vector3>();

    /// <summary>The band's width, metres.</summary>
    public float width { get; set; } = 0.1f;

    /// <summary>The narrowest the band is drawn, in pixels of the picture across it.</summary>
    public float minPixelWidth { get; set; } = 1.25f;

    /// <summary>Whether the last point joins the first.</summary>
    public bool loop { get; set; }

    /// <summary>The normal of the plane the band lies in, in its object's space.</summary>
    public Vector3 normal { get; set; } = Vector3.UnitY;

    public int positionCount => _points.Length;

    /// <summary>Sets the points, in its object's space; the array is copied.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points) => _points = points.ToArray();

    internal ReadOnlySpan<Vector3> points => _points;

    protected override Bounds defaultLocalBounds
    {
        get
        {
            if (_points.Length == 0) return default;
            Vector3 min = _points[0], max = _points[0];
            foreach (var p in _points)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var pad = new Vector3(0.5f * width);
            var b = new Bounds();
            b.SetMinMax(min - pad, max + pad);
            return b;
        }
    }
}
