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

    private (int Version, Vector4 Border, bool Clear) centre = (-1, default, false);

    /// <summary>Whether the part inside the nine-slice borders is wholly transparent (a frame or an outline):
    /// a sliced image then leaves its middle out instead of blending nothing over its whole area.</summary>
    internal bool CentreIsClear
    {
        get
        {
            if (centre.Version == Texture.Version && centre.Border == Border) return centre.Clear;
            centre = (Texture.Version, Border, ScanCentre());
            return centre.Clear;
        }
    }

    private bool ScanCentre()
    {
        if (Texture.Pixels is not { } px || Border == Vector4.Zero) return false;
        // Rect is y up from the bottom row; pixels are stored top row first.
        int x0 = (int)MathF.Ceiling(Rect.x + Border.X), x1 = (int)MathF.Floor(Rect.xMax - Border.Z);
        int top = (int)MathF.Ceiling(Texture.Height - (Rect.yMax - Border.W)), bottom = (int)MathF.Floor(Texture.Height - (Rect.y + Border.Y));
        // Bilinear sampling reads one texel beyond the middle's edge.
        x0 = Math.Max(0, x0 - 1); x1 = Math.Min(Texture.Width, x1 + 1);
        top = Math.Max(0, top - 1); bottom = Math.Min(Texture.Height, bottom + 1);
        if (x1 <= x0 || bottom <= top) return false;
        for (int y = top; y < bottom; y++)
            for (int x = x0; x < x1; x++)
                if (px[(y * Texture.Width + x) * 4 + 3] != 0) return false;
        return true;
    }

    private (int Version, Rect? Hole) hole = (-1, null);

    /// <summary>The wholly transparent rectangle round the sprite's centre (a frame's window), as fractions of
    /// the sprite's rectangle (y up), when it is at least a fifth of the sprite; else null. A plain image
    /// leaves it out of its mesh: blending nothing over it costs the software rasteriser as much as a picture.</summary>
    internal Rect? ClearHole
    {
        get
        {
            if (hole.Version != Texture.Version) hole = (Texture.Version, ScanHole());
            return hole.Hole;
        }
    }

    private Rect? ScanHole()
    {
        if (Texture.Pixels is not { } px) return null;
        int w = Texture.Width;
        // The sprite's pixels, rows counted from the top as they are stored.
        int left = (int)MathF.Ceiling(Rect.x), right = (int)MathF.Floor(Rect.xMax);
        int top = (int)MathF.Ceiling(Texture.Height - Rect.yMax), bottom = (int)MathF.Floor(Texture.Height - Rect.y);
        if (right - left < 8 || bottom - top < 8) return null;
        bool Clear(int x0, int x1, int y0, int y1)
        {
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (px[(y * w + x) * 4 + 3] != 0) return false;
            return true;
        }
        int cx = (left + right) / 2, cy = (top + bottom) / 2;
        if (!Clear(cx, cx + 1, cy, cy + 1)) return null;
        // Grow a clear rectangle [l, r) × [t, b) from the centre, a side at a time while it stays clear.
        int l = cx, r = cx + 1, t = cy, b = cy + 1;
        for (bool grew = true; grew;)
        {
            grew = false;
            if (l > left && Clear(l - 1, l, t, b)) { l--; grew = true; }
            if (r < right && Clear(r, r + 1, t, b)) { r++; grew = true; }
            if (t > top && Clear(l, r, t - 1, t)) { t--; grew = true; }
            if (b < bottom && Clear(l, r, b, b + 1)) { b++; grew = true; }
        }
        // Smooth sampling reads a texel beyond where it samples: keep one texel of the clear part drawn.
        l++; r--; t++; b--;
        if (r <= l || b <= t || (r - l) * (double)(b - t) < 0.2 * (right - left) * (bottom - top)) return null;
        float sw = Rect.width, sh = Rect.height;
        // Back to fractions of the sprite with y up from its bottom edge.
        return Rect.MinMax((l - Rect.x) / sw, (Texture.Height - b - Rect.y) / sh, (r - Rect.x) / sw, (Texture.Height - t - Rect.y) / sh);
    }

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
