using System.Numerics;

namespace Kivo.Platform.UI;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Scene;

/// <summary>Padding inside a layout group, in UI units.</summary>
[Data]
public sealed class RectOffset
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }
}

/// <summary>Where the children of a layout group sit when they do not fill it.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Overrides the size a layout group gives a child.</summary>
public sealed class LayoutElement : Behaviour
{
    public float PreferredWidth = -1;
    public float PreferredHeight = -1;
    public bool IgnoreLayout;
}

/// <summary>Base of the row, column and grid layouts: places the active children of its object, in sibling
/// order, from its top-left corner inwards, every frame before drawing.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset Padding = new();
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    internal abstract Vector2 Arrange(RectTransform self, List<RectTransform> children);

    /// <summary>The size a child asks for: its layout element's preferred size, else its own size.</summary>
    protected static Vector2 ChildSize(RectTransform child)
    {
        var size = child.SizeDelta;
        if (child.GameObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } le)
        {
            if (le.PreferredWidth >= 0) size.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0) size.Y = le.PreferredHeight;
        }
        return size;
    }

    /// <summary>Puts a child's rectangle at (x, y) from the parent's top-left corner (y down), size w × h.</summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + size.X * child.Pivot.X, -(y + size.Y * (1 - child.Pivot.Y)));
    }

    protected static float AlignOffset(float free, TextAnchor a, bool horizontal)
    {
        int col = (int)a % 3, row = (int)a / 3;
        int k = horizontal ? col : row;
        return free * k * 0.5f;
    }
}

/// <summary>A row (horizontal) or column (vertical) of children with spacing.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing;
    /// <summary>Stretch each child across the other axis (the column's width, the row's height).</summary>
    public bool ChildForceExpandCross;

    protected abstract bool IsHorizontal { get; }

    // Reused by every arrangement (main thread only): a long list allocates nothing per frame.
    private static readonly List<Vector2> Sizes = new();

    internal override Vector2 Arrange(RectTransform self, List<RectTransform> children)
    {
        var size = self.Size;
        float along = 0;
        var sizes = Sizes;
        sizes.Clear();
        float crossMax = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var cs = ChildSize(children[i]);
            sizes.Add(cs);
            along += (IsHorizontal ? cs.X : cs.Y) + (i > 0 ? Spacing : 0);
            crossMax = MathF.Max(crossMax, IsHorizontal ? cs.Y : cs.X);
        }
        float innerAlong = (IsHorizontal ? size.X - Padding.Left - Padding.Right : size.Y - Padding.Top - Padding.Bottom);
        float innerCross = (IsHorizontal ? size.Y - Padding.Top - Padding.Bottom : size.X - Padding.Left - Padding.Right);
        float pos = AlignOffset(MathF.Max(0, innerAlong - along), ChildAlignment, IsHorizontal);
        for (int i = 0; i < children.Count; i++)
        {
            var s = sizes[i];
            if (ChildForceExpandCross)
            {
                if (IsHorizontal) s.Y = innerCross; else s.X = innerCross;
            }
            float cross = AlignOffset(MathF.Max(0, innerCross - (IsHorizontal ? s.Y : s.X)), ChildAlignment, !IsHorizontal);
            if (IsHorizontal) Place(children[i], Padding.Left + pos, Padding.Top + cross, s);
            else Place(children[i], Padding.Left + cross, Padding.Top + pos, s);
            pos += (IsHorizontal ? s.X : s.Y) + Spacing;
        }
        return IsHorizontal
            ? new Vector2(Padding.Left + Padding.Right + along, Padding.Top + Padding.Bottom + crossMax)
            : new Vector2(Padding.Left + Padding.Right + crossMax, Padding.Top + Padding.Bottom + along);
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsHorizontal => true;
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsHorizontal => false;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>A grid of equal cells filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridConstraint Constraint = GridConstraint.Flexible;
    public int ConstraintCount = 2;

    internal override Vector2 Arrange(RectTransform self, List<RectTransform> children)
    {
        var size = self.Size;
        int n = children.Count;
        int cols = Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount))),
            _ => Math.Max(1, (int)MathF.Floor((size.X - Padding.Left - Padding.Right + Spacing.X) / (CellSize.X + Spacing.X))),
        };
        int rows = n == 0 ? 0 : (int)MathF.Ceiling(n / (float)cols);
        float usedW = Math.Min(cols, Math.Max(n, 1)) * CellSize.X + (Math.Min(cols, Math.Max(n, 1)) - 1) * Spacing.X;
        float startX = AlignOffset(MathF.Max(0, size.X - Padding.Left - Padding.Right - usedW), ChildAlignment, true);
        for (int i = 0; i < n; i++)
        {
            int c = i % cols, r = i / cols;
            Place(children[i], Padding.Left + startX + c * (CellSize.X + Spacing.X), Padding.Top + r * (CellSize.Y + Spacing.Y), CellSize);
        }
        return new Vector2(Padding.Left + Padding.Right + usedW, Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its rectangle to what its layout group needs (a scroll list's content).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit;
    public FitMode VerticalFit;
}

/// <summary>Runs the layout groups of a canvas: children first, so that nested fitted sizes are known. A
/// rectangle the canvas culled in its last draw keeps its inner layout until a draw reaches it again (its
/// own place is still set by its parent's group), so a long scroll list lays out only what is near view.</summary>
internal static class LayoutSystem
{
    // Main thread only; filled and consumed between two recursive calls, never across one.
    private static readonly List<RectTransform> Kids = new();

    /// <summary>Lays out <paramref name="rt"/> and what is under it; with a canvas, what that canvas culled
    /// in its last draw (below <paramref name="rt"/>) is left for later.</summary>
    public static void Run(RectTransform rt, Canvas? canvas = null)
    {
        if (canvas is not null && ReferenceEquals(rt, canvas.RectTransform)) canvas.LayoutSkipped.Clear();
        Visit(rt, canvas, top: true);
    }

    private static void Visit(RectTransform rt, Canvas? canvas, bool top = false)
    {
        if (!rt.GameObject.ActiveSelf) return;
        if (!top && canvas is not null && canvas.WasCulled(rt))
        {
            canvas.LayoutSkipped.Add(rt);
            return;
        }
        var children = rt.Children;
        for (int i = 0; i < children.Count; i++) // indexed: no boxed enumerator per node and frame
            if (children[i] is RectTransform c) Visit(c, canvas);
        var group = rt.GameObject.GetComponent<LayoutGroup>();
        if (group is not { IsActiveAndEnabled: true }) return;
        var kids = Kids;
        kids.Clear();
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c && c.GameObject.ActiveSelf && c.GameObject.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
                kids.Add(c);
        var fitter = rt.GameObject.GetComponent<ContentSizeFitter>();
        if (fitter is { IsActiveAndEnabled: true })
        {
            // Measure first so that the arrangement sees the fitted size.
            var need = group.Arrange(rt, kids);
            var sd = rt.SizeDelta;
            var parent = rt.ParentSize;
            if (fitter.HorizontalFit == FitMode.PreferredSize) sd.X = need.X - (rt.AnchorMax.X - rt.AnchorMin.X) * parent.X;
            if (fitter.VerticalFit == FitMode.PreferredSize) sd.Y = need.Y - (rt.AnchorMax.Y - rt.AnchorMin.Y) * parent.Y;
            rt.SizeDelta = sd;
        }
        group.Arrange(rt, kids);
        kids.Clear();
    }
}
