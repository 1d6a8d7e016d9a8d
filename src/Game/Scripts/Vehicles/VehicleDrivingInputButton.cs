using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.Vehicles;

/// <summary>
/// A pedal of the driving HUD: held while a finger rests on it, released when the finger lifts or slides off. The
/// finger never orbits the camera.
/// </summary>
public class VehicleDrivingInputButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    [SerializeField] private VehicleDrivingUI? _drivingUI;
    [SerializeField] private VehicleDrivingButtonType _buttonType;
    [SerializeField] private VehicleDrivingButtonPressFeedback? _pressFeedback;

    public VehicleDrivingUI? DrivingUI
    {
        get => _drivingUI;
        set => _drivingUI = value;
    }

    public VehicleDrivingButtonType ButtonType
    {
        get => _buttonType;
        set => _buttonType = value;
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

        if (_drivingUI is null || !Alive(_drivingUI))
        {
            return;
        }

        if (_buttonType == VehicleDrivingButtonType.Throttle)
        {
            _drivingUI.SetThrottlePressed(isPressed);
        }
        else
        {
            _drivingUI.SetBrakePressed(isPressed);
        }
    }
}
