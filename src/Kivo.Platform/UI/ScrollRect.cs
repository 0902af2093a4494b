using System.Numerics;

namespace Kivo.Platform.UI;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Core;
using Kivo.Platform.Scene;

/// <summary>A scroll list: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (which usually
/// has a <see cref="Mask"/>), with inertia after release and the content kept inside the viewport's edges.</summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public bool Inertia = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate = 0.135f;
    public float ScrollSensitivity = 40f;

    [NonSerializedState] public Vector2 Velocity;
    [NonSerializedState] public UIEvent<Vector2> OnValueChanged = new();

    private bool dragging;
    private Vector2 lastPointer;

    protected internal override void OnEnable() => EventSystem.For(World);

    private RectTransform? View => Viewport is { IsAlive: true } v ? v : RectTransform;

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        lastPointer = e.PressPosition; // the threshold's distance counts as part of the drag
        Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging) return;
        var delta = e.Position - lastPointer;
        lastPointer = e.Position;
        float scale = PixelsPerUnit();
        // Screen pixels are y down; UI units are y up.
        var move = new Vector2(Horizontal ? delta.X : 0, Vertical ? -delta.Y : 0) / scale;
        MoveBy(move);
        float dt = Engine.Current?.Clock.UnscaledDeltaTime ?? 0f;
        if (dt > 0) Velocity = Vector2.Lerp(Velocity, move / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(float delta)
    {
        if (Vertical) MoveBy(new Vector2(0, -delta * ScrollSensitivity));
        else if (Horizontal) MoveBy(new Vector2(delta * ScrollSensitivity, 0));
    }

    protected internal override void LateUpdate()
    {
        if (dragging || Content is null) return;
        float dt = Engine.Current?.Clock.UnscaledDeltaTime ?? 0f;
        if (Inertia && Velocity.LengthSquared() > 1f)
        {
            MoveBy(Velocity * dt);
            Velocity *= MathF.Pow(DecelerationRate, dt);
        }
        else Velocity = Vector2.Zero;
    }

    private float PixelsPerUnit()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        return canvas is null ? 1f : canvas.ScaleFactor;
    }

    /// <summary>Moves the content by a distance in UI units, kept inside the viewport.</summary>
    public void MoveBy(Vector2 units)
    {
        if (Content is not { IsAlive: true } c) return;
        var before = c.AnchoredPosition;
        c.AnchoredPosition += units;
        Clamp();
        if (c.AnchoredPosition != before) OnValueChanged.Invoke(NormalizedPosition);
        else Velocity = Vector2.Zero;
    }

    /// <summary>How far the content can move on each axis (content size minus viewport size, never negative).</summary>
    private Vector2 Range()
    {
        if (Content is not { IsAlive: true } c || View is not { } v) return Vector2.Zero;
        var cs = c.Size;
        var vs = v.Size;
        return new Vector2(MathF.Max(0, cs.X - vs.X), MathF.Max(0, cs.Y - vs.Y));
    }

    // The content's top-left edge starts flush with the viewport's: x may only go left, y only up.
    private void Clamp()
    {
        if (Content is not { IsAlive: true } c) return;
        var (start, _) = StartPosition();
        var range = Range();
        var p = c.AnchoredPosition;
        p.X = Math.Clamp(p.X, start.X - range.X, start.X);
        p.Y = Math.Clamp(p.Y, start.Y, start.Y + range.Y);
        c.AnchoredPosition = p;
    }

    /// <summary>The anchored position that shows the content's top-left corner at the viewport's.</summary>
    private (Vector2 Start, Vector2 Size) StartPosition()
    {
        var c = Content!;
        var v = View!;
        var vs = v.Size;
        var (min, size) = c.RectIn(vs);
        // Offset that would put the content's left edge at 0 and its top edge at the viewport's top.
        var shift = new Vector2(-min.X, vs.Y - (min.Y + size.Y));
        return (c.AnchoredPosition + shift, size);
    }

    /// <summary>0 = start (left / top), 1 = end (right / bottom), per axis.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is not { IsAlive: true } c) return Vector2.Zero;
            var (start, _) = StartPosition();
            var range = Range();
            var p = c.AnchoredPosition;
            return new Vector2(range.X > 0 ? (start.X - p.X) / range.X : 0, range.Y > 0 ? (p.Y - start.Y) / range.Y : 0);
        }
        set
        {
            if (Content is not { IsAlive: true } c) return;
            var (start, _) = StartPosition();
            var range = Range();
            c.AnchoredPosition = new Vector2(start.X - Mathf.Clamp01(value.X) * range.X, start.Y + Mathf.Clamp01(value.Y) * range.Y);
            Velocity = Vector2.Zero;
        }
    }

    /// <summary>Shows the start of the list (left, top) and stops any coasting.</summary>
    public void ScrollToStart() => NormalizedPosition = Vector2.Zero;
}
