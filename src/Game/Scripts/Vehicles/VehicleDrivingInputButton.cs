using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// A pedal of the driving HUD: held while a finger rests on it, released when the finger lifts or slides off. The
/// finger never orbits the camera.
/// </summary>
public class VehicleDrivingInputButton : VehicleDrivingHoldButton
{
    [SerializeField] private VehicleDrivingButtonType _buttonType;

    public VehicleDrivingButtonType ButtonType
    {
        get => _buttonType;
        set => _buttonType = value;
    }

    protected override void ApplyPressed(VehicleDrivingUI drivingUI, bool isPressed)
    {
        if (_buttonType == VehicleDrivingButtonType.Throttle)
        {
            drivingUI.SetThrottlePressed(isPressed);
        }
        else
        {
            drivingUI.SetBrakePressed(isPressed);
        }
    }
}
