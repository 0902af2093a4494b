using System.Numerics;

namespace Kivo.Platform.UI;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Core;
using Kivo.Platform.Rendering;
using Kivo.Platform.Scene;

public enum RenderMode
{
    /// <summary>Drawn over every camera's picture, covering the virtual screen.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn by <see cref="Canvas.WorldCamera"/> into its target, covering it.</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle in the world (units = world units through its transform), drawn by the cameras of its layer.</summary>
    WorldSpace,
}

/// <summary>The root of a UI tree: lays out its rectangles against the screen (scaled by a
/// <see cref="CanvasScaler"/>) or the world and draws its graphics in sibling order, children over parents.</summary>
public sealed class Canvas : Behaviour
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    public Camera? WorldCamera;
    public int SortingOrder;
    public float PlaneDistance = 100f;

    [NonSerializedState] public float ScaleFactorValue = 1f;

    private readonly List<Vertex> verts = new();
    private readonly Dictionary<RectTransform, Matrix4x4> lastMatrices = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Rect> clipStack = new();

    /// <summary>Screen pixels per canvas unit (set by the scaler; 1 without one).</summary>
    public float ScaleFactor
    {
        get => ScaleFactorValue;
        set => ScaleFactorValue = value > 0 ? value : 1f;
    }

    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
            return true;
        }
    }

    /// <summary>Pixel size of what this canvas covers (screen-space modes).</summary>
    public Vector2 TargetPixelSize => RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { IsAlive: true } cam
        ? new Vector2(cam.TargetSize.Width, cam.TargetSize.Height)
        : new Vector2(Screen.Width, Screen.Height);

    protected internal override void Awake() => AttachRoot();
    protected internal override void OnEnable() => AttachRoot();

    private void AttachRoot()
    {
        if (RectTransform is not { } rt || RenderMode == RenderMode.WorldSpace) return;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.ScreenSizeProvider = () => TargetPixelSize / ScaleFactor;
    }

    /// <summary>Runs the scaler and the layout groups before drawing.</summary>
    internal void PrepareLayout()
    {
        if (RectTransform is not { } rt) return;
        if (RenderMode != RenderMode.WorldSpace)
        {
            GetComponent<CanvasScaler>()?.Apply(this);
            if (rt.ScreenSizeProvider is null) AttachRoot();
        }
        LayoutSystem.Run(rt, this);
    }

    /// <summary>Root frame (origin at the root pivot, canvas units, y up) → target pixels (y down).</summary>
    private Matrix4x4 RootToPixels(DrawContext? ctx)
    {
        var rt = RectTransform!;
        if (RenderMode == RenderMode.WorldSpace && ctx is not null)
            return Matrix4x4.CreateScale(rt.LocalScale) * Matrix4x4.CreateFromQuaternion(rt.Rotation) *
                   Matrix4x4.CreateTranslation(rt.Position) * ctx.WorldToTarget;
        var px = TargetPixelSize;
        var size = px / ScaleFactor;
        var origin = size * rt.Pivot;
        return Matrix4x4.CreateTranslation(origin.X, origin.Y, 0) * Matrix4x4.CreateScale(ScaleFactor, -ScaleFactor, 1) *
               Matrix4x4.CreateTranslation(0, px.Y, 0);
    }

    /// <summary>The last drawn frame-to-pixel matrix of a rectangle under this canvas (origin at its pivot); false
    /// when the canvas's last drawing did not reach it, or the canvas has not been drawn.</summary>
    public bool TryGetPixelMatrix(RectTransform rt, out Matrix4x4 m) => lastMatrices.TryGetValue(rt, out m);

    internal void Draw(IGraphicsBackend backend, DrawContext? ctx, List<UIHit>? hits)
    {
        if (RectTransform is not { } root) return;
        lastMatrices.Clear();
        clipStack.Clear();
        culled.Clear();
        var m = RootToPixels(ctx);
        DrawNode(root, m, backend, hits, 1f);
    }

    /// <summary>Whether the last draw left this rectangle out (wholly outside its mask, or scaled to nothing).</summary>
    internal bool WasCulled(RectTransform rt) => culled.Contains(rt);

    /// <summary>Rectangles whose layout <see cref="LayoutSystem"/> skipped because they were culled; laid out
    /// when a draw reaches them again.</summary>
    internal HashSet<RectTransform> LayoutSkipped { get; } = new(ReferenceEqualityComparer.Instance);

    // Culled in the last draw: what the pointer cannot hit either, so leaving it out changes no hit.
    private readonly HashSet<RectTransform> culled = new(ReferenceEqualityComparer.Instance);

    private void DrawNode(RectTransform rt, Matrix4x4 toPixels, IGraphicsBackend backend, List<UIHit>? hits, float alpha)
    {
        // A zero scale hides the node and everything under it; its matrix cannot be inverted, so nothing there is hit.
        var scale = rt.LocalScale;
        if (scale.X == 0f || scale.Y == 0f)
        {
            culled.Add(rt);
            return;
        }
        if (LayoutSkipped.Count > 0 && LayoutSkipped.Remove(rt)) LayoutSystem.Run(rt, this);
        var go = rt.GameObject;
        var size = rt.Size;
        var rect = new Rect(-size.X * rt.Pivot.X, -size.Y * rt.Pivot.Y, size.X, size.Y);
        // Wholly outside the mask that clips it: neither it nor its children show, and the clip refuses every hit there.
        if (clipStack.Count > 0 && Outside(PixelBounds(rect, toPixels), clipStack.Peek()))
        {
            culled.Add(rt);
            return;
        }
        lastMatrices[rt] = toPixels;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { IsActiveAndEnabled: true }) alpha *= group.Alpha;
        // An invisible group draws nothing, but its graphics still take the pointer (a faded-out
        // overlay blocks taps until it lets them through). Into a render texture nothing is hit.
        bool invisible = alpha <= 0f;
        if (invisible && hits is null) return;

        Mask? mask = null;
        var components = go.Components;
        // Indexed loops here and below: a foreach over an IReadOnlyList boxes its enumerator, every node, every frame.
        for (int ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c is Graphic g && g.IsActiveAndEnabled)
            {
                if (invisible)
                {
                    if (g.RaycastTarget) hits!.Add(new UIHit(g, rect, toPixels, clipStack.Count > 0 ? clipStack.Peek() : null));
                    continue;
                }
                var m = go.GetComponent<Mask>();
                if (m is { IsActiveAndEnabled: true, ShowMaskGraphic: false }) continue;
                DrawGraphic(g, rect, toPixels, backend, hits, alpha);
            }
            else if (c is Mask mk && mk.IsActiveAndEnabled) mask = mk;
        }
        if (mask is not null)
        {
            var clip = PixelBounds(rect, toPixels);
            if (clipStack.Count > 0) clip = Rect.Intersect(clipStack.Peek(), clip);
            clipStack.Push(clip);
            backend.PushClip(clip);
        }
        var children = rt.Children;
        for (int k = 0; k < children.Count; k++)
        {
            var child = children[k];
            if (child is not RectTransform crt || !child.GameObject.ActiveSelf) continue;
            DrawNode(crt, ChildFrame(crt, rt, size) * toPixels, backend, hits, alpha);
        }
        if (mask is not null)
        {
            backend.PopClip();
            clipStack.Pop();
        }
    }

    /// <summary>True when two pixel rectangles share no point (touching edges count as shared).</summary>
    private static bool Outside(Rect r, Rect clip) =>
        r.xMax < clip.x || r.x > clip.xMax || r.yMax < clip.y || r.y > clip.yMax;

    /// <summary>A child's frame in its parent's frame: its pivot sits at the anchor reference point plus the
    /// anchored position (plus any local position offset), then it is scaled and turned about that pivot.</summary>
    internal static Matrix4x4 ChildFrame(RectTransform child, RectTransform parent, Vector2 parentSize)
    {
        var anchorMin = child.AnchorMin * parentSize;
        var anchorMax = child.AnchorMax * parentSize;
        var anchorRef = anchorMin + (anchorMax - anchorMin) * child.Pivot;
        var pos = anchorRef + child.AnchoredPosition - parentSize * parent.Pivot + new Vector2(child.LocalPosition.X, child.LocalPosition.Y);
        return Matrix4x4.CreateScale(child.LocalScale) * Matrix4x4.CreateFromQuaternion(child.LocalRotation) * Matrix4x4.CreateTranslation(pos.X, pos.Y, 0);
    }

    internal static Rect PixelBounds(Rect rect, Matrix4x4 m)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = Map(new Vector2(rect.x, rect.y), m);
        p[1] = Map(new Vector2(rect.xMax, rect.y), m);
        p[2] = Map(new Vector2(rect.xMax, rect.yMax), m);
        p[3] = Map(new Vector2(rect.x, rect.yMax), m);
        float x0 = MathF.Min(MathF.Min(p[0].X, p[1].X), MathF.Min(p[2].X, p[3].X));
        float x1 = MathF.Max(MathF.Max(p[0].X, p[1].X), MathF.Max(p[2].X, p[3].X));
        float y0 = MathF.Min(MathF.Min(p[0].Y, p[1].Y), MathF.Min(p[2].Y, p[3].Y));
        float y1 = MathF.Max(MathF.Max(p[0].Y, p[1].Y), MathF.Max(p[2].Y, p[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    internal static Vector2 Map(Vector2 p, Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(p, 0), m);
        return new Vector2(v.X, v.Y);
    }

    private void DrawGraphic(Graphic g, Rect rect, Matrix4x4 toPixels, IGraphicsBackend backend, List<UIHit>? hits, float alpha)
    {
        verts.Clear();
        g.PopulateMesh(verts, rect, this);
        var components = g.GameObject.Components;
        for (int k = 0; k < components.Count; k++)
            if (components[k] is IMeshModifier mm && components[k] is Behaviour { IsActiveAndEnabled: true }) mm.ModifyMesh(verts, rect);
        if (verts.Count > 0)
        {
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts);
            var tint = g.GetComponent<Selectable>() is { } sel && sel.TargetGraphic == g ? sel.CurrentTint : Color.White;
            tint.a *= alpha;
            for (int i = 0; i < span.Length; i++)
            {
                span[i].Position = Map(span[i].Position, toPixels);
                span[i].Color *= tint;
            }
            backend.DrawTriangles(span, g.MainTexture, g.MaterialForRendering);
        }
        if (hits is not null && g.RaycastTarget)
            hits.Add(new UIHit(g, rect, toPixels, clipStack.Count > 0 ? clipStack.Peek() : null));
    }
}
