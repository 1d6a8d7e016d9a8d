namespace Calderwynfield.Vehicles;

/// <summary>
/// The handbrake button of the driving HUD: the handbrake holds only while a finger rests on it (no toggle). The
/// finger never orbits the camera.
/// </summary>
public class VehicleHandbrakeButton : VehicleDrivingHoldButton
{
    /// <summary>Links the button to its HUD (the HUD's set-up does this).</summary>
    public void Initialize(VehicleDrivingUI? drivingUI) => DrivingUI = drivingUI;

    protected override void ApplyPressed(VehicleDrivingUI drivingUI, bool isPressed) => drivingUI.SetHandbrakePressed(isPressed);
}
