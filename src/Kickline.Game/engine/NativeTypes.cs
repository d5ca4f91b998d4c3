using System.Numerics;
using System.Runtime.InteropServices;

namespace Kickline.Game;

/// <summary>
/// A vector as the match engine passes it, by value as three floats, in the engine's axes (z up).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Native_Vec3
{
    public float x;
    public float y;
    public float z;

    public Native_Vec3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>The same vector in scene axes (y up): engine y becomes scene z, engine z becomes scene y.</summary>
    public readonly Vector3 asVector3 => new(x, z, y);

    public override readonly string ToString() => $"({x}, {y}, {z})";
}

/// <summary>
/// The answer of the message callback, returned by value: the reply's bytes, or a null pointer and
/// size 0 when there is no reply.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct ByteMessage
{
    public nint pointer;
    public ulong size;

    public ByteMessage(nint pointer, ulong size)
    {
        this.pointer = pointer;
        this.size = size;
    }
}
