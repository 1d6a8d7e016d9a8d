using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when clicked with the left button (or a touch) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData? eventData)
    {
        if (!IsLeft(eventData) || !IsActive() || !IsInteractable())
        {
            return;
        }

        onClick.Invoke();
    }
}
