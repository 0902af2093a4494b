using System.Numerics;
using Kivo.Platform;

namespace Kivo.Desktop.Host;

/// <summary>Marks a part of a host screen that keeps its left-to-right layout in Arabic (a row that scrolls
/// sideways, a file path).</summary>
public sealed class KeepLeftToRight : Behaviour { }

/// <summary>Mirrors the layout of the host's screens for a right-to-left language: every rectangle moves to
/// the other side of its parent, and labels that are not translated (names, paths) align the other way.
/// Mirroring twice gives the authored layout back, so the host mirrors its whole canvas when the direction
/// changes and each part it builds later while the direction is right to left.</summary>
public static class MirroredLayout
{
    // Labels whose alignment a mirror flipped: a label bound to a translation later gets its authored
    // alignment back, and from then on the translation sets it.
    private static readonly HashSet<Text> Flipped = new(ReferenceEqualityComparer.Instance);

    /// <summary>The alignment <paramref name="label"/> was authored with, undoing a mirror of it; the label is
    /// left to its translation from now on.</summary>
    public static TextAnchor Authored(Text label)
    {
        ArgumentNullException.ThrowIfNull(label);
        return Flipped.Remove(label) ? Flip(label.Alignment) : label.Alignment;
    }

    /// <summary>Drops labels that were destroyed.</summary>
    internal static void Forget() => Flipped.RemoveWhere(l => !l.IsAlive);

    private static TextAnchor Flip(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight, TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight, TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerLeft => TextAnchor.LowerRight, TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => a,
    };
    /// <summary>Mirrors <paramref name="root"/> and everything under it, inactive parts too. Children placed
    /// by a layout group are left to the group (their insides are mirrored).</summary>
    public static void Mirror(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Walk(root.Transform, placedByLayout: false);
    }

    /// <summary>Mirrors a part just built when the host is right to left now.</summary>
    public static GameObject Built(GameObject part)
    {
        if (HostText.RightToLeft) Mirror(part);
        return part;
    }

    private static void Walk(Transform t, bool placedByLayout)
    {
        var go = t.GameObject;
        if (go.GetComponent<KeepLeftToRight>() is not null) return;
        if (t is RectTransform rt && !placedByLayout)
        {
            var (min, max) = (rt.AnchorMin, rt.AnchorMax);
            rt.AnchorMin = new Vector2(1 - max.X, min.Y);
            rt.AnchorMax = new Vector2(1 - min.X, max.Y);
            rt.Pivot = new Vector2(1 - rt.Pivot.X, rt.Pivot.Y);
            rt.AnchoredPosition = new Vector2(-rt.AnchoredPosition.X, rt.AnchoredPosition.Y);
        }
        if (go.GetComponent<Text>() is { } label && !HostText.IsBound(label))
        {
            label.Alignment = Flip(label.Alignment);
            if (!Flipped.Remove(label)) Flipped.Add(label);
        }
        bool layout = go.GetComponent<LayoutGroup>() is not null;
        foreach (var child in t.Children.ToArray()) Walk(child, layout);
    }
}
