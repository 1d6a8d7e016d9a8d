using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.Vehicles;

/// <summary>
/// Marks the fingers that press a driving control (a pedal, the steering stick) so that they never orbit the
/// camera, even when they slide onto the orbit area.
/// </summary>
public class VehicleOrbitInputBlocker : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IEndDragHandler
{
    private VehicleDrivingUI? _drivingUI;
    private int _activePointerId = VehicleOrbitInputArea.NoPointer;

    /// <summary>The pointer that pressed this control, or none.</summary>
    public int ActivePointerId => _activePointerId;

    /// <summary>Links the blocker to a HUD.</summary>
    public void Initialize(VehicleDrivingUI? drivingUI) => _drivingUI = drivingUI;

    public void OnPointerDown(PointerEventData? eventData)
    {
        if (eventData is null || _drivingUI is null)
        {
            return;
        }

        _activePointerId = eventData.pointerId;
        _drivingUI.RegisterOrbitBlockedPointer(eventData.pointerId);
    }

    public void OnPointerUp(PointerEventData? eventData) => Release(eventData);

    public void OnPointerExit(PointerEventData? eventData) => Release(eventData);

    public void OnEndDrag(PointerEventData? eventData) => Release(eventData);

    protected override void OnDisable()
    {
        if (_activePointerId != VehicleOrbitInputArea.NoPointer && _drivingUI is not null)
        {
            _drivingUI.UnregisterOrbitBlockedPointer(_activePointerId);
        }

        _activePointerId = VehicleOrbitInputArea.NoPointer;
    }

    private void Release(PointerEventData? eventData)
    {
        if (_drivingUI is null)
        {
            _activePointerId = VehicleOrbitInputArea.NoPointer;
            return;
        }

        if (eventData is not null)
        {
            _drivingUI.UnregisterOrbitBlockedPointer(eventData.pointerId);
            if (_activePointerId == eventData.pointerId)
            {
                _activePointerId = VehicleOrbitInputArea.NoPointer;
            }

            return;
        }

        if (_activePointerId != VehicleOrbitInputArea.NoPointer)
        {
            _drivingUI.UnregisterOrbitBlockedPointer(_activePointerId);
            _activePointerId = VehicleOrbitInputArea.NoPointer;
        }
    }
}
