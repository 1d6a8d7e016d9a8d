using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The on-screen button that turns a furniture ghost on a floor for as long as it is held.</summary>
public sealed class FurniturePlacementRotateButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private bool _isPressed;

    /// <summary>The button is held.</summary>
    public bool IsRotationInputActive() => _isPressed;

    public void OnPointerDown(PointerEventData? eventData) => _isPressed = true;

    public void OnPointerUp(PointerEventData? eventData) => _isPressed = false;

    public void OnPointerExit(PointerEventData? eventData) => _isPressed = false;

    protected override void OnDisable() => _isPressed = false;

    protected override void Update()
    {
        if (_isPressed && FurniturePlacementController.Instance is { } controller && Alive(controller))
        {
            controller.RotateActiveGhost(Time.deltaTime);
        }
    }
}
