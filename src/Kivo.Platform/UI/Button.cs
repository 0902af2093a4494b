namespace Kivo.Platform.UI;

using Kivo.Platform.Blueprints;

/// <summary>A tap target: <see cref="OnClick"/> runs when a press is released over the same button
/// (not after a drag) while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [NonSerializedState] public UIEvent OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    /// <summary>Taps the button from code (the same checks as a real tap).</summary>
    public void Press() => OnPointerClick(new PointerEventData());
}
