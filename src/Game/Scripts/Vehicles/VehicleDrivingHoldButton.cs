using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.Vehicles;

/// <summary>
/// A button of the driving HUD that holds while a finger rests on it and lets go when the finger lifts or slides off
/// (no toggle). The finger never orbits the camera, and the press feedback follows the hold.
/// </summary>
public abstract class VehicleDrivingHoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    [SerializeField] private VehicleDrivingUI? _drivingUI;
    [SerializeField] private VehicleDrivingButtonPressFeedback? _pressFeedback;

    public VehicleDrivingUI? DrivingUI
    {
        get => _drivingUI;
        set => _drivingUI = value;
    }

    public VehicleDrivingButtonPressFeedback? PressFeedback => _pressFeedback;

    protected override void Awake() => _pressFeedback ??= GetComponent<VehicleDrivingButtonPressFeedback>();

    public void OnPointerDown(PointerEventData? eventData)
    {
        if (_drivingUI is not null && eventData is not null)
        {
            _drivingUI.RegisterOrbitBlockedPointer(eventData.pointerId);
        }

        SetPressed(true);
    }

    public void OnPointerUp(PointerEventData? eventData) => Release(eventData);

    public void OnPointerExit(PointerEventData? eventData) => Release(eventData);

    /// <summary>Tells the HUD that this button is now held or let go.</summary>
    protected abstract void ApplyPressed(VehicleDrivingUI drivingUI, bool isPressed);

    private void Release(PointerEventData? eventData)
    {
        if (_drivingUI is not null && eventData is not null)
        {
            _drivingUI.UnregisterOrbitBlockedPointer(eventData.pointerId);
        }

        SetPressed(false);
    }

    private void SetPressed(bool isPressed)
    {
        if (_pressFeedback is not null && Alive(_pressFeedback))
        {
            _pressFeedback.SetPressed(isPressed);
        }

        if (_drivingUI is not null && Alive(_drivingUI))
        {
            ApplyPressed(_drivingUI, isPressed);
        }
    }
}
