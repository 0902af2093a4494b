/*
 * Turns a pointer position along a rectangle into a number in a range, and shows that number
 * through the anchors of two other rectangles. A press or drag goes through MoveTo, which converts
 * the screen pixel to a fraction of the rectangle and assigns NormalizedValue. That assignment,
 * like one to Value, ends in Set, which stores the limited number, calls UpdateVisuals and then
 * raises the event. Changing the range or Direction fields moves nothing by itself, so
 * UpdateVisuals must be called afterwards.
 */
using System.Numerics;

namespace Kivo.Platform.UI;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Core;
using Kivo.Platform.Scene;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum set by dragging along its rectangle. Its fill
/// rectangle and handle follow the value. <see cref="OnValueChanged"/> runs only when the value really changes.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    [SerializeField] private float value;

    [NonSerializedState] public UIEvent<float> OnValueChanged = new();

    public float Value
    {
        // Limited on reading too, because the range fields can change after the number was stored.
        get => Clamp(value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range (0 at the minimum).</summary>
    public float NormalizedValue
    {
        // Equal ends give 0 here, since a range of no length has no fraction to compute.
        get => MaxValue == MinValue ? 0f : Mathf.InverseLerp(MinValue, MaxValue, Value);
        set => Value = Mathf.Lerp(MinValue, MaxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private float Clamp(float v)
    {
        // The ends are sorted because Math.Clamp throws when its minimum exceeds its maximum.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        // Compares limited numbers, so setting 5 and then 7 with a maximum of 1 counts as no
        // change the second time.
        float previous = Clamp(value);
        float next = Clamp(v);
        value = next;
        if (next == previous) return;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(next);
    }

    protected internal override void Start() => UpdateVisuals();

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        int axis = vertical ? 1 : 0;
        if (FillRect is { IsAlive: true } f)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At t = 0.3 the fill spans anchors 0 to 0.3, or 0.7 to 1 when reversed.
            if (reverse) SetAxis(ref min, axis, 1f - t); else SetAxis(ref max, axis, t);
            f.AnchorMin = min;
            f.AnchorMax = max;
        }
        if (HandleRect is { IsAlive: true } h)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float p = reverse ? 1f - t : t;
            // Equal anchors on this axis pin the handle to a point, while the other axis stays
            // stretched.
            SetAxis(ref min, axis, p);
            SetAxis(ref max, axis, p);
            h.AnchorMin = min;
            h.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (Interactable) MoveTo(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (Interactable) MoveTo(e.Position);
    }

    private void MoveTo(Vector2 pixel)
    {
        if (RectTransform is not { } rt) return;
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas is null || !canvas.TryGetPixelMatrix(rt, out var m) || !Matrix4x4.Invert(m, out var inv)) return;
        var local = Canvas.Map(pixel, inv);
        var size = rt.Size;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // Local coordinates start at the pivot: with width 200, pivot 0.5 and local x -50, this
        // gives (-50 + 100) / 200 = 0.25.
        float along = vertical ? (local.Y + size.Y * rt.Pivot.Y) / size.Y : (local.X + size.X * rt.Pivot.X) / size.X;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) along = 1f - along;
        NormalizedValue = Mathf.Clamp01(along);
    }
}
