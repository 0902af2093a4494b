using System.Numerics;

namespace Kivo.Platform.Rendering;

using Kivo.Platform.Core;
using Kivo.Platform.Scene;

/// <summary>How a camera starts its picture.</summary>
public enum CameraClearFlags
{
    SolidColor,
    /// <summary>Keeps what is already in the target (a camera stacked over another).</summary>
    Nothing,
}

/// <summary>An orthographic camera: draws the renderers and canvases of the layers in its culling mask
/// into its target texture, or into the virtual screen. Cameras draw in ascending <see cref="Depth"/>.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize = 6.4f;
    public Color BackgroundColor = new(0.05f, 0.05f, 0.07f, 1f);
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask = -1;
    public float Depth;
    public RenderTexture? TargetTexture;
    public bool Orthographic = true;

    /// <summary>Pixel size of what this camera draws into (its texture, or the virtual screen).</summary>
    public (int Width, int Height) TargetSize =>
        TargetTexture is { IsAlive: true } t ? (t.Width, t.Height) : (Screen.Width, Screen.Height);

    public float Aspect
    {
        get
        {
            var (w, h) = TargetSize;
            return h == 0 ? 1f : (float)w / h;
        }
    }

    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>Maps a world point to target pixels (y down).</summary>
    public Vector2 WorldToPixel(Vector3 world)
    {
        var (w, h) = TargetSize;
        var local = Transform.InverseTransformPoint(world);
        float halfH = OrthographicSize, halfW = OrthographicSize * Aspect;
        float nx = halfW == 0 ? 0 : local.X / halfW, ny = halfH == 0 ? 0 : local.Y / halfH;
        return new Vector2((nx * 0.5f + 0.5f) * w, (0.5f - ny * 0.5f) * h);
    }

    /// <summary>Maps a target pixel (y down) to a world point on the camera's plane (z = 0 locally).</summary>
    public Vector3 PixelToWorld(Vector2 pixel)
    {
        var (w, h) = TargetSize;
        float nx = pixel.X / w * 2f - 1f, ny = 1f - pixel.Y / h * 2f;
        return Transform.TransformPoint(new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, 0f));
    }

    protected internal override void OnEnable() => RenderSystem.For(World).Cameras.Add(this);
    protected internal override void OnDisable() => RenderSystem.For(World).Cameras.Remove(this);

    /// <summary>Every enabled camera of the running world, in drawing order.</summary>
    public static Camera[] AllCameras => Engine.Current is { } w ? RenderSystem.For(w).SortedCameras() : Array.Empty<Camera>();
}
