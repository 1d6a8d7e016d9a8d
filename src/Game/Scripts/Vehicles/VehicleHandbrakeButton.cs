using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The handbrake button of the driving HUD: the handbrake holds only while a finger rests on it (no toggle). The
/// finger never orbits the camera.
/// </summary>
public class VehicleHandbrakeButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    [SerializeField] private VehicleDrivingUI? _drivingUI;
    [SerializeField] private VehicleDrivingButtonPressFeedback? _pressFeedback;

    public VehicleDrivingUI? DrivingUI => _drivingUI;

    public VehicleDrivingButtonPressFeedback? PressFeedback => _pressFeedback;

    protected override void Awake() => _pressFeedback ??= GetComponent<VehicleDrivingButtonPressFeedback>();

    /// <summary>Links the button to its HUD (the HUD's set-up does this).</summary>
    public void Initialize(VehicleDrivingUI? drivingUI) => _drivingUI = drivingUI;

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

        if (_drivingUI is not null && Alive(_drivingUI))
        {
            _drivingUI.SetHandbrakePressed(isPressed);
        }
    }
}
