using System.Numerics;

namespace Kivo.Platform.Scene;

/// <summary>An axis-aligned rectangle in UI units (y up), from [0,1] anchors in the parent's rectangle,
/// an anchored position of the pivot and a size delta — the usual UI layout model.</summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Stretches to fill the parent with the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Sets anchors and pivot to one point and the size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>The rectangle in the parent rectangle's space (x, y = lower-left corner), given the parent's size.</summary>
    public (Vector2 Min, Vector2 Size) RectIn(Vector2 parentSize)
    {
        var anchorMinPt = AnchorMin * parentSize;
        var anchorMaxPt = AnchorMax * parentSize;
        var size = anchorMaxPt - anchorMinPt + SizeDelta;
        var anchorRef = anchorMinPt + (anchorMaxPt - anchorMinPt) * Pivot;
        var pivotPos = anchorRef + AnchoredPosition;
        return (pivotPos - size * Pivot, size);
    }

    /// <summary>This rectangle's size given its parent chain (the root's size is its own size delta).</summary>
    public Vector2 Size => RectIn(ParentSize).Size;

    public Vector2 ParentSize => Parent is RectTransform p ? p.Size : (ScreenSizeProvider?.Invoke() ?? SizeDelta);

    /// <summary>Set by a canvas so that its rectangles resolve against the screen.</summary>
    internal Func<Vector2>? ScreenSizeProvider { get; set; }
}
