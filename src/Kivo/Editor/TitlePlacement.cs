using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>On a live effect template: while a theme frame with a <see cref="TitleArea"/> is shown beside the
/// template (in the same preview or export canvas), the template's texts sit in that area, keeping their layout
/// and shrinking together if the area is smaller; without one they go back to the template's own places. The
/// preview and the export both get it, so the video shows the title where the preview did.</summary>
public sealed class TitlePlacement : Behaviour
{
    private readonly record struct Place(RectTransform Rect, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Position, Vector2 Size);

    private Place[] originals = Array.Empty<Place>();
    private TitleArea? placedIn;

    /// <summary>Adds the placement to the template of <paramref name="data"/> once.</summary>
    public static void Attach(ParticleData data)
    {
        if (data.GetComponent<TitlePlacement>() is null) data.GameObject.AddComponent<TitlePlacement>();
    }

    protected override void LateUpdate()
    {
        var area = ShownArea();
        if (ReferenceEquals(area, placedIn) && (area is null || area)) return;
        if (originals.Length == 0) Remember();
        Restore();
        placedIn = area;
        if (area is not null) MoveInto(area);
    }

    /// <summary>The title area of a frame shown in the template's canvas: the frames and the template are
    /// siblings' children there (the editor's "Themes" layer, the export's theme holder).</summary>
    private TitleArea? ShownArea()
    {
        if (Transform.Parent?.Parent is not { } canvas) return null;
        foreach (var layer in canvas.Children)
        {
            if (!layer.GameObject.ActiveSelf || ReferenceEquals(layer, Transform.Parent)) continue;
            foreach (var frame in layer.Children)
                if (frame.GameObject.ActiveInHierarchy && frame.GameObject.GetComponent<TitleArea>() is { Enabled: true } area) return area;
        }
        return null;
    }

    private void Remember()
    {
        var list = new List<Place>();
        foreach (var label in Labels())
            if (label.RectTransform is { } rt)
                list.Add(new Place(rt, rt.AnchorMin, rt.AnchorMax, rt.AnchoredPosition, rt.SizeDelta));
        originals = list.ToArray();
    }

    private IEnumerable<Text> Labels()
    {
        if (GameObject.GetComponent<ParticleData>() is not { } data) yield break;
        foreach (var slot in data._Texts)
        {
            if (slot is null) continue;
            foreach (var label in slot._Text) if (label) yield return label;
            foreach (var label in slot._TextMeshPro) if (label) yield return label;
        }
    }

    private void Restore()
    {
        foreach (var p in originals)
        {
            if (!p.Rect) continue;
            p.Rect.AnchorMin = p.AnchorMin;
            p.Rect.AnchorMax = p.AnchorMax;
            p.Rect.AnchoredPosition = p.Position;
            p.Rect.SizeDelta = p.Size;
        }
    }

    /// <summary>Maps the texts' bounding box onto the area: centred in it, scaled down as one if it is larger.</summary>
    private void MoveInto(TitleArea area)
    {
        var rects = new List<(RectTransform Rect, Vector2 Min, Vector2 Size, Vector2 Parent)>();
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var p in originals)
        {
            if (!p.Rect || p.Rect.Parent is not RectTransform parent) continue;
            var size = parent.Size;
            if (size.X <= 1f || size.Y <= 1f) continue;
            var (min, extent) = p.Rect.RectIn(size);
            rects.Add((p.Rect, min, extent, size));
            lo = Vector2.Min(lo, min);
            hi = Vector2.Max(hi, min + extent);
        }
        if (rects.Count == 0) return;
        foreach (var (rect, min, extent, parentSize) in rects)
        {
            // The area in this label's parent (the template overlay fills the frame's canvas as the frame does).
            var areaMin = area.min * parentSize;
            var areaSize = (area.max - area.min) * parentSize;
            var box = hi - lo;
            float scale = MathF.Min(1f, MathF.Min(areaSize.X / MathF.Max(1f, box.X), areaSize.Y / MathF.Max(1f, box.Y)));
            var at = areaMin + areaSize * 0.5f + (min - (lo + box * 0.5f)) * scale;
            var newMin = at / parentSize;
            var newMax = (at + extent * scale) / parentSize;
            rect.AnchorMin = newMin;
            rect.AnchorMax = newMax;
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = Vector2.Zero;
        }
    }
}
