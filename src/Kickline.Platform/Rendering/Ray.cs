using System.Globalization;
using System.Numerics;

namespace Kickline.Platform;

/// <summary>A half-line: where it starts and the unit direction it runs in.</summary>
public struct Ray : IEquatable<Ray>
{
    private Vector3 _direction;

    /// <summary>The start point.</summary>
    public Vector3 origin;

    /// <param name="direction">Any length; it is stored normalised (a zero direction stays zero).</param>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = MathX.SafeNormalize(direction);
    }

    /// <summary>The unit direction; whatever is assigned is normalised.</summary>
    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = MathX.SafeNormalize(value);
    }

    /// <summary>The point that far along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    public readonly bool Equals(Ray other) => origin == other.origin && _direction == other._direction;
    public override readonly bool Equals(object? obj) => obj is Ray r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(origin, _direction);
    public static bool operator ==(Ray a, Ray b) => a.Equals(b);
    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture,
            $"Origin: ({origin.X:0.###}, {origin.Y:0.###}, {origin.Z:0.###}), Dir: ({_direction.X:0.###}, {_direction.Y:0.###}, {_direction.Z:0.###})");
}
