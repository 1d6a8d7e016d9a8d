namespace Calderwynfield.Engine.EventSystems;

/// <summary>Marker of every UI event handler interface; components implement the ones they need.</summary>
public interface IEventSystemHandler;

/// <summary>The pointer came over the object (a touch: when it went down on it).</summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData? eventData); }

/// <summary>The pointer left the object (a touch: also when it was lifted).</summary>
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData? eventData); }

/// <summary>The pointer went down on the object; the first handler up from the hit becomes the pressed object.</summary>
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData? eventData); }

/// <summary>The pointer that pressed the object was released, wherever it is now.</summary>
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData? eventData); }

/// <summary>Pressed and released over the same object.</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData? eventData); }

/// <summary>A press found this drag handler; sent before any movement.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData? eventData); }

/// <summary>The pointer moved past the drag threshold while pressed.</summary>
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData? eventData); }

/// <summary>The pointer moved while dragging (every frame it moved).</summary>
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData? eventData); }

/// <summary>The dragging pointer was released.</summary>
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData? eventData); }

/// <summary>The object became the event system's selected object.</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData? eventData); }

/// <summary>The object stopped being the selected object.</summary>
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData? eventData); }
