using System.Numerics;

namespace Kivo.Platform.Rendering;

using Kivo.Platform.Assets;

/// <summary>A rectangle of a texture with a pivot and a pixels-per-unit scale. The rectangle is in texture
/// pixels with y up from the bottom row (so (0, 0, w, h) is the whole texture).</summary>
public sealed class Sprite : Asset
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public Texture Texture { get; }
    public Rect Rect { get; }

    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 = centre).</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels (left, bottom, right, top); zero for a plain sprite.</summary>
    public Vector4 Border { get; set; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.width / PixelsPerUnit, Rect.height / PixelsPerUnit);

    /// <summary>Makes a sprite. The rectangle must lie inside the texture and the scale must be positive.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsAlive) throw new ArgumentException("Cannot make a sprite of a released texture.", nameof(texture));
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.Width + 0.001f || rect.yMax > texture.Height + 0.001f)
            throw new ArgumentException($"Sprite rectangle {rect} lies outside the {texture.Width} × {texture.Height} texture.", nameof(rect));
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }

    /// <summary>A sprite over a whole texture, pivot at the centre.</summary>
    public static Sprite Whole(Texture texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>Texture coordinates of the rectangle (u right, v down from the top row, as pixels are stored).</summary>
    public Rect UvRect => new(Rect.x / Texture.Width, 1f - Rect.yMax / Texture.Height, Rect.width / Texture.Width, Rect.height / Texture.Height);
}
