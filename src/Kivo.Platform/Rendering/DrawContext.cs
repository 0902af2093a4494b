using System.Numerics;

namespace Kivo.Platform.Rendering;

using Kivo.Platform.Core;

/// <summary>What a renderer draws with: the backend and the mapping from world units to target pixels
/// of the camera that is drawing.</summary>
public sealed class DrawContext
{
    internal DrawContext(IGraphicsBackend backend, Camera camera)
    {
        Backend = backend;
        Camera = camera;
        var (w, h) = camera.TargetSize;
        TargetWidth = w;
        TargetHeight = h;
        var worldToCamera = camera.Transform.WorldToLocal;
        float halfH = camera.OrthographicSize, halfW = camera.OrthographicSize * camera.Aspect;
        float sx = halfW == 0 ? 0 : w * 0.5f / halfW, sy = halfH == 0 ? 0 : -h * 0.5f / halfH;
        WorldToTarget = worldToCamera * new Matrix4x4(sx, 0, 0, 0, 0, sy, 0, 0, 0, 0, 1, 0, w * 0.5f, h * 0.5f, 0, 1);
        PixelsPerWorldUnit = halfH == 0 ? 0 : h * 0.5f / halfH;
    }

    public IGraphicsBackend Backend { get; }
    public Camera Camera { get; }
    public int TargetWidth { get; }
    public int TargetHeight { get; }

    /// <summary>World point → target pixel (row vectors: v × M).</summary>
    public Matrix4x4 WorldToTarget { get; }

    /// <summary>How many target pixels one world unit covers.</summary>
    public float PixelsPerWorldUnit { get; }

    public Vector2 ToTarget(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToTarget);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Draws an axis-aligned (in world space) textured quad centred on a world point, turned by an angle.</summary>
    public void DrawBillboard(Vector3 center, Vector2 worldSize, float rotationDegrees, Color color, Texture? texture, Material? material, Rect? uv = null)
    {
        var c = ToTarget(center);
        var half = worldSize * 0.5f * PixelsPerWorldUnit;
        float rad = rotationDegrees * Mathf.Deg2Rad;
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        var r = uv ?? new Rect(0, 0, 1, 1);
        Span<Vertex> q = stackalloc Vertex[4];
        // y is down in pixels, so a positive (counter-clockwise) world angle turns the other way here.
        Vector2 Corner(float x, float y) => c + new Vector2(x * cs - y * sn, -(x * sn + y * cs));
        q[0] = new Vertex(Corner(-half.X, -half.Y), new Vector2(r.x, r.yMax), color);
        q[1] = new Vertex(Corner(half.X, -half.Y), new Vector2(r.xMax, r.yMax), color);
        q[2] = new Vertex(Corner(half.X, half.Y), new Vector2(r.xMax, r.y), color);
        q[3] = new Vertex(Corner(-half.X, half.Y), new Vector2(r.x, r.y), color);
        Backend.DrawQuad(q, texture, material);
    }
}
