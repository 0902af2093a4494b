/*
 * Draws a sprite as one textured quad: a local rectangle laid out around the pivot goes corner by
 * corner through the object's matrix and the context's target mapping, then to the backend.
 */
using System.Numerics;

namespace Kivo.Platform.Rendering;

using Kivo.Platform.Core;
using Kivo.Platform.Scene;

/// <summary>Draws a sprite in the world at its pixels-per-unit size around its pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;

    public override bool IsVisible => base.IsVisible && Sprite is { IsAlive: true };

    protected internal override void Render(DrawContext context)
    {
        if (Sprite is not { IsAlive: true } s) return;
        var size = s.WorldSize;
        // Puts the pivot at the local origin: size (2, 4) with pivot (0.5, 0) gives min (-1, 0)
        // and max (1, 4).
        var min = -s.Pivot * size;
        var max = min + size;
        var uv = s.UvRect;
        // Flips swap texture coordinates, not corners, so the picture mirrors inside an unmoved
        // rectangle even with an off-centre pivot.
        float u0 = FlipX ? uv.xMax : uv.x, u1 = FlipX ? uv.x : uv.xMax;
        float v0 = FlipY ? uv.y : uv.yMax, v1 = FlipY ? uv.yMax : uv.y; // v0 at the bottom edge
        var m = Transform.LocalToWorld;
        Span<Vertex> q = stackalloc Vertex[4];
        q[0] = new Vertex(context.ToTarget(Vector3.Transform(new Vector3(min.X, min.Y, 0), m)), new Vector2(u0, v0), Color);
        q[1] = new Vertex(context.ToTarget(Vector3.Transform(new Vector3(max.X, min.Y, 0), m)), new Vector2(u1, v0), Color);
        q[2] = new Vertex(context.ToTarget(Vector3.Transform(new Vector3(max.X, max.Y, 0), m)), new Vector2(u1, v1), Color);
        q[3] = new Vertex(context.ToTarget(Vector3.Transform(new Vector3(min.X, max.Y, 0), m)), new Vector2(u0, v1), Color);
        context.Backend.DrawQuad(q, s.Texture, SharedMaterial);
    }
}
