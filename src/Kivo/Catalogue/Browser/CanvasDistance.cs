using System.Numerics;
using Kivo.Platform;

namespace Kivo.Catalogue.Browser;

/// <summary>Distances between user-interface objects as they are laid out on their canvas. A rectangle's
/// place comes from its anchors and anchored position (which the layout groups and scroll lists move), not
/// from its transform's position, so two buttons of one list would otherwise look equally near.</summary>
internal static class CanvasDistance
{
    /// <summary>The distance between the pivots of <paramref name="a"/> and <paramref name="b"/> in the units of
    /// their common root; objects without a shared rectangle root are measured by their positions.</summary>
    public static float Between(Transform a, Transform b)
    {
        var (pa, rootA) = PointInRoot(a);
        var (pb, rootB) = PointInRoot(b);
        if (rootA is null || !ReferenceEquals(rootA, rootB)) return Vector3.Distance(a.Position, b.Position);
        return Vector2.Distance(pa, pb);
    }

    private static (Vector2 Point, Transform? Root) PointInRoot(Transform t)
    {
        if (t is not RectTransform) return (Vector2.Zero, null);
        var p = Vector2.Zero;
        while (t is RectTransform rt && rt.Parent is RectTransform parent)
        {
            var parentSize = parent.Size;
            var anchorMin = rt.AnchorMin * parentSize;
            var anchorMax = rt.AnchorMax * parentSize;
            var anchorRef = anchorMin + (anchorMax - anchorMin) * rt.Pivot;
            var offset = anchorRef + rt.AnchoredPosition - parentSize * parent.Pivot + new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y);
            p = p * new Vector2(rt.LocalScale.X, rt.LocalScale.Y) + offset;
            t = parent;
        }
        return (p, t);
    }
}
