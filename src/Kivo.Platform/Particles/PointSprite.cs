using System.Numerics;
using System.Runtime.InteropServices;

namespace Kivo.Platform.Particles;

using Kivo.Platform.Core;
using Kivo.Platform.Rendering;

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
/// <summary>A graphics backend that can draw many particles with one vertex each. Backends without it get
/// textured quads (two triangles per particle) in one draw call per emitter.</summary>
public interface IPointSpriteBackend
{
    /// <summary>The largest point side in pixels the GPU draws; bigger particles are drawn as quads.</summary>
    float MaxPointSize { get; }

    /// <summary>Draws the sprites in order with a texture (null = white), a blend mode and a colour
    /// multiplied into every sprite (the material's tint).</summary>
    void DrawPointSprites(ReadOnlySpan<PointSprite> sprites, Texture? texture, BlendMode blend, Color tint);
}
