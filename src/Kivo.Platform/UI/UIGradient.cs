using System.Numerics;

namespace Kivo.Platform.UI;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Core;
using Kivo.Platform.Rendering;
using Kivo.Platform.Scene;

public enum GradientDirection
{
    Horizontal = 0,
    Vertical = 1,
    Angle = 2,
    Diagonal = 3,
}

/// <summary>Tints the graphic on its object with a gradient: two colours along a direction (horizontal,
/// vertical or an angle), or four corner colours (diagonal), shifted by an offset.
/// Reading <see cref="Rotation"/> gives −90 for a horizontal and 0 for a vertical gradient and the stored
/// angle otherwise; <see cref="Offset"/> and the y of <see cref="Offset2"/> are the same stored value.</summary>
public sealed class UIGradient : Behaviour, IMeshModifier
{
    public GradientDirection Direction = GradientDirection.Horizontal;
    public Color Color1 = Color.White;
    public Color Color2 = new(0.2f, 0.4f, 1f, 1f);
    public Color Color3 = new(1f, 0.3f, 0.6f, 1f);
    public Color Color4 = new(0.3f, 1f, 0.7f, 1f);
    [SerializeField] private float rotation;
    [SerializeField] private float offset1;
    [SerializeField] private float offset2;

    /// <summary>Grows whenever a write changes the look (a redraw).</summary>
    [NonSerializedState] public int RedrawCount;

    public float Rotation
    {
        get => Direction switch
        {
            GradientDirection.Horizontal => -90f,
            GradientDirection.Vertical => 0f,
            _ => rotation,
        };
        set
        {
            if (rotation == value) return;
            rotation = value;
            RedrawCount++;
        }
    }

    /// <summary>The stored angle, whatever the direction.</summary>
    public float StoredAngle => rotation;

    /// <summary>Shift of the gradient along its direction, in [−1, 1] of the rectangle.</summary>
    public float Offset
    {
        get => offset1;
        set
        {
            if (offset1 == value) return;
            offset1 = value;
            RedrawCount++;
        }
    }

    /// <summary>Two-axis offset (diagonal gradients); its y is <see cref="Offset"/>.</summary>
    public Vector2 Offset2
    {
        get => new(offset2, offset1);
        set
        {
            if (offset2 == value.X && offset1 == value.Y) return;
            offset2 = value.X;
            offset1 = value.Y;
            RedrawCount++;
        }
    }

    public void ModifyMesh(List<Vertex> triangles, Rect rect)
    {
        if (rect.width <= 0 || rect.height <= 0) return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles);
        var c = rect.Center;
        for (int i = 0; i < span.Length; i++)
        {
            var p = span[i].Position;
            // Normalised position in [−1, 1] around the centre.
            var n = new Vector2((p.X - c.X) / (rect.width * 0.5f), (p.Y - c.Y) / (rect.height * 0.5f));
            span[i].Color = span[i].Color * ColorAt(n);
        }
    }

    /// <summary>The gradient colour at a normalised point (−1…1 on both axes, y up).</summary>
    public Color ColorAt(Vector2 n)
    {
        if (Direction == GradientDirection.Diagonal)
        {
            var r = Rotate(n, rotation);
            float tx = Mathf.Clamp01((r.X + 1f) * 0.5f + offset2);
            float ty = Mathf.Clamp01((r.Y + 1f) * 0.5f + offset1);
            // Color1 top-left, Color2 top-right, Color3 bottom-left, Color4 bottom-right.
            var top = Color.Lerp(Color1, Color2, tx);
            var bottom = Color.Lerp(Color3, Color4, tx);
            return Color.Lerp(bottom, top, ty);
        }
        // The axis runs from Color1 to Color2; angle 0 = bottom to top, −90 = left to right.
        float rad = Rotation * Mathf.Deg2Rad;
        var axis = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
        float t = Vector2.Dot(n, axis) * 0.5f + 0.5f + offset1;
        return Color.Lerp(Color1, Color2, Mathf.Clamp01(t));
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        return new Vector2(v.X * cs - v.Y * sn, v.X * sn + v.Y * cs);
    }
}
