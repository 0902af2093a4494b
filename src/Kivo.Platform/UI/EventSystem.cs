using System.Numerics;

namespace Kivo.Platform.UI;

using Kivo.Platform.Input;
using Kivo.Platform.Rendering;
using Kivo.Platform.Scene;

/// <summary>Routes the pointer to the UI of one world: a press goes to the topmost graphic under it that
/// the pointer can hit (as last drawn on the screen) and from there to the nearest object above it that
/// handles it. Moving more than <see cref="DragThreshold"/> pixels turns the press into a drag of the
/// nearest drag handler (a scroll list), which cancels the click.</summary>
public sealed class EventSystem
{
    private readonly Engine world;
    private readonly PointerEventData data = new();
    private GameObject? pressed;
    private GameObject? dragTarget;
    private GameObject? hitObject;
    private bool dragging;

    private EventSystem(Engine world)
    {
        this.world = world;
        // Make the services it reads now: making them inside a frame hook would add hooks mid-frame.
        Input.Of(world);
        RenderSystem.For(world);
        world.AddHook(FramePhase.Input, Process, order: 100);
    }

    public float DragThreshold { get; set; } = 10f;

    public static EventSystem For(Engine world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var s = world.Services.Get<EventSystem>();
        if (s is null) world.Services.Set(s = new EventSystem(world));
        return s;
    }

    /// <summary>The graphic under a screen pixel (y down), topmost first; null when none.</summary>
    public Graphic? Raycast(Vector2 pixel)
    {
        var hits = RenderSystem.For(world).ScreenHits;
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (!h.Graphic.IsActiveAndEnabled || !h.Graphic.RaycastTarget) continue;
            if (Blocked(h.Graphic)) continue;
            if (h.Contains(pixel)) return h.Graphic;
        }
        return null;
    }

    private static bool Blocked(Graphic g)
    {
        for (var t = g.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } cg && (!cg.BlocksRaycasts || !cg.Interactable)) return true;
        return false;
    }

    private static GameObject? Find<T>(GameObject? from) where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is Behaviour { IsActiveAndEnabled: true }) return t.GameObject;
        return null;
    }

    private void Process()
    {
        var input = Input.Of(world);
        var pos = input.PointerPixel;
        data.Delta = pos - data.Position;
        data.Position = pos;

        if (input.ScrollDelta != 0 && Find<IScrollHandler>(Raycast(pos)?.GameObject) is { } scroller)
            foreach (var h in scroller.GetComponents<IScrollHandler>()) h.OnScroll(input.ScrollDelta);

        if (input.PointerDown)
        {
            hitObject = Raycast(pos)?.GameObject;
            data.PressPosition = pos;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            dragging = false;
            pressed = Find<IPointerClickHandler>(hitObject) ?? Find<IPointerDownHandler>(hitObject);
            dragTarget = Find<IDragHandler>(hitObject);
            data.PressTarget = pressed;
            var down = Find<IPointerDownHandler>(hitObject);
            if (down is not null) foreach (var h in down.GetComponents<IPointerDownHandler>()) h.OnPointerDown(data);
        }
        else if (input.PointerHeld && hitObject is not null)
        {
            if (!dragging && dragTarget is not null && Vector2.Distance(pos, data.PressPosition) >= DragThreshold)
            {
                dragging = true;
                data.Dragging = true;
                foreach (var h in dragTarget.GetComponents<IBeginDragHandler>()) h.OnBeginDrag(data);
            }
            if (dragging && dragTarget is { IsAlive: true })
                foreach (var h in dragTarget.GetComponents<IDragHandler>()) h.OnDrag(data);
        }
        if (input.PointerUp && hitObject is not null)
        {
            if (Find<IPointerUpHandler>(hitObject) is { } up) foreach (var h in up.GetComponents<IPointerUpHandler>()) h.OnPointerUp(data);
            if (dragging && dragTarget is { IsAlive: true })
                foreach (var h in dragTarget.GetComponents<IEndDragHandler>()) h.OnEndDrag(data);
            else if (pressed is { IsAlive: true } && Find<IPointerClickHandler>(Raycast(pos)?.GameObject) == pressed)
                foreach (var h in pressed.GetComponents<IPointerClickHandler>()) h.OnPointerClick(data);
            pressed = null;
            dragTarget = null;
            hitObject = null;
            dragging = false;
            data.Dragging = false;
        }
    }
}
