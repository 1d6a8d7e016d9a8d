using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The free area of the driving HUD that turns one finger's drag into orbit events. The orbit starts when the
/// finger touches down, not at its first movement; a second finger is ignored while one orbits.
/// </summary>
public class VehicleOrbitInputArea : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The pointer id that means "none".</summary>
    public const int NoPointer = int.MinValue;

    private Func<int, bool>? _dragStartValidator;
    private int _activePointerId = NoPointer;

    /// <summary>A finger started orbiting (its pointer id).</summary>
    public event Action<int>? OnOrbitDragStarted;

    /// <summary>The orbiting finger moved (pointer id, delta in screen pixels).</summary>
    public event Action<int, Vector2>? OnOrbitDragDelta;

    /// <summary>The orbiting finger was lifted.</summary>
    public event Action<int>? OnOrbitDragEnded;

    /// <summary>The orbiting pointer, or <see cref="NoPointer"/>.</summary>
    public int ActivePointerId => _activePointerId;

    /// <summary>Decides whether a pointer may start orbiting; null lets every one.</summary>
    public void SetDragStartValidator(Func<int, bool>? dragStartValidator) => _dragStartValidator = dragStartValidator;

    public void ResetActivePointer() => _activePointerId = NoPointer;

    public void OnPointerDown(PointerEventData? eventData)
    {
        if (eventData is null || _activePointerId != NoPointer)
        {
            return;
        }

        if (_dragStartValidator is { } validator && !validator(eventData.pointerId))
        {
            return;
        }

        _activePointerId = eventData.pointerId;
        OnOrbitDragStarted?.Invoke(_activePointerId);
    }

    public void OnDrag(PointerEventData? eventData)
    {
        if (eventData is not null && eventData.pointerId == _activePointerId && _activePointerId != NoPointer)
        {
            OnOrbitDragDelta?.Invoke(eventData.pointerId, eventData.delta);
        }
    }

    public void OnPointerUp(PointerEventData? eventData)
    {
        if (eventData is not null && eventData.pointerId == _activePointerId && _activePointerId != NoPointer)
        {
            var id = _activePointerId;
            _activePointerId = NoPointer;
            OnOrbitDragEnded?.Invoke(id);
        }
    }

    public void OnBeginDrag(PointerEventData? eventData)
    {
    }

    public void OnEndDrag(PointerEventData? eventData)
    {
    }
}
