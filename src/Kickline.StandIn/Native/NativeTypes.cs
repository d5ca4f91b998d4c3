using System.Runtime.InteropServices;

namespace Kickline.StandIn.Native;

/// <summary>Three floats passed by value; engine axes, z up.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct NativeVec3
{
    public float x;
    public float y;
    public float z;

    public NativeVec3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }
}

/// <summary>The reply of the message callback: address of the first byte (or null) and the byte count.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ByteMessage
{
    public nint pointer;
    public ulong size;
}
