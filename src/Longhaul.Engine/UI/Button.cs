namespace Longhaul.Engine.UI;

/// <summary>A control that calls its listeners when clicked (pressed and released over it).</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Called on a click; listeners can also be run directly with OnClick.Invoke().</summary>
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndInteractable) return;
        OnClick.Invoke();
    }
}
