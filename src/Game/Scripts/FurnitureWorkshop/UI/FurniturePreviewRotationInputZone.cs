/*
 * Forwards the pointer movement of each drag event to the assigned preview controller, and ignores
 * drags while none is set.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>A screen area that turns the preview piece while the pointer drags across it.</summary>
public sealed class FurniturePreviewRotationInputZone : Behaviour, IDragHandler
{
    [SerializeField] private FurniturePreviewController? _previewController;

    public FurniturePreviewController? PreviewController => _previewController;

    public void SetPreviewController(FurniturePreviewController? previewController) => _previewController = previewController;

    public void OnDrag(PointerEventData? eventData)
    {
        // A destroyed engine object can still be a non-null reference, so Alive is checked as well
        // before the call.
        if (eventData is not null && _previewController is { } preview && Alive(preview))
        {
            preview.RotateByDragDelta(eventData.delta);
        }
    }
}
