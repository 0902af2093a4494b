using System.Numerics;
using System.Runtime.InteropServices;

namespace Kivo.Platform;

/// <summary>One particle as a point sprite in target pixels (x right, y down): a square of
/// <see cref="Size"/> pixels turned by <see cref="Rotation"/> radians (clockwise on screen), showing the
/// texture rectangle <see cref="Uv"/> (x, y, width, height with v down). The layout is the vertex layout
/// the GPU reads, 36 bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct PointSprite
{
    public Vector2 Position;
    public float Size;
    public float Rotation;
    /// <summary>RGBA8 packed little-endian (r in the lowest byte).</summary>
    public uint Color;
    public Vector4 Uv;

    public static uint Pack(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);
    }
}
