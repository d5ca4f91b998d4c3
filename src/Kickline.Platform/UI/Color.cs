/*
 * Holds a colour as four floats and gives ready-made constants, byte conversion, blending, tinting
 * and comparison. Values are stored as given, with no range check, so arithmetic can leave 0..1.
 * The constants are properties that build a new value on each read, so changing a returned copy
 * affects nobody else.
 */
using System.Globalization;

namespace Kickline.Platform;

/// <summary>A linear RGBA colour, each channel 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    /// <summary>
    /// Not pure 1, 1, 0: green is 235/255 and blue is 4/255, so it does not equal new Color(1, 1,
    /// 0).
    /// </summary>
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);

    /// <summary>From 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color from, Color to, float t)
    {
        t = MathX.Clamp01(t);
        return LerpUnclamped(from, to, t);
    }

    /// <summary>
    /// Extrapolates outside 0..1: a channel going from 0 to 1 gives 2 at t = 2.
    /// </summary>
    public static Color LerpUnclamped(Color from, Color to, float t) =>
        new(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// Exact comparison with no tolerance, so computed colours that differ by rounding are unequal.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
