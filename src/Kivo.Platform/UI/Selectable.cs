namespace Kivo.Platform.UI;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Core;
using Kivo.Platform.Scene;

/// <summary>Base of the controls the pointer works (buttons, sliders): interactable or not, with a colour
/// tint of its target graphic while pressed or disabled.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [NonSerializedState] public bool IsPressed;

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        EventSystem.For(World);
    }

    protected internal override void OnEnable() => EventSystem.For(World);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!Interactable) return;
        IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;

    /// <summary>The tint multiplied into the target graphic's colour when it is drawn.</summary>
    public Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
}
