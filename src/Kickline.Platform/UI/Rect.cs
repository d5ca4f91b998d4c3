/*
 * Holds a rectangle as a corner and a size and works out its edges, centre and corners from those
 * four floats on every read, so nothing derived can go stale. RectTransform builds its local
 * rectangle from it, with the pivot at the origin.
 */
using System.Globalization;
using System.Numerics;

namespace Kickline.Platform;

/// <summary>An axis-aligned rectangle: the lower-left corner and a size.</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>
    /// Changing x or y moves the whole rectangle, far edges included, since the size stays as it
    /// was.
    /// </summary>
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>
    /// The bounds are not sorted: xmin 5 with xmax 2 gives width -3, and Contains then finds no
    /// point inside.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;

    /// <summary>Edges count as inside, so that a point on the border of two touching rects hits both.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;

    /// <summary>
    /// Compares exactly, without a tolerance, so rounding differences make rectangles unequal.
    /// </summary>
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>
    /// Rounds to two decimals, so unequal rectangles can print alike.
    /// </summary>
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})");
}
