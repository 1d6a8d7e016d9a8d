using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.Engine.UI;

/// <summary>The pointer events an <see cref="EventTrigger"/> can answer.</summary>
public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    InitializePotentialDrag,
    BeginDrag,
    Drag,
    EndDrag,
}

/// <summary>
/// Runs callbacks for pointer events on its object, set per event type in code. Disabling the component stops
/// all of them.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>One event type and its callbacks.</summary>
    public sealed class Entry
    {
        public EventTriggerType eventID { get; set; }

        public UiEvent<BaseEventData?> callback { get; } = new();
    }

    public List<Entry> triggers { get; } = new();

    /// <summary>Adds a callback for an event type (creating its entry when missing).</summary>
    public void AddListener(EventTriggerType type, Action<BaseEventData?> call)
    {
        var entry = triggers.Find(e => e.eventID == type);
        if (entry is null)
        {
            entry = new Entry { eventID = type };
            triggers.Add(entry);
        }

        entry.callback.AddListener(call);
    }

    private void Run(EventTriggerType type, BaseEventData? data)
    {
        foreach (var e in triggers.ToArray())
        {
            if (e.eventID == type)
            {
                e.callback.Invoke(data);
            }
        }
    }

    public void OnPointerEnter(PointerEventData? eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData? eventData) => Run(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData? eventData) => Run(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData? eventData) => Run(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData? eventData) => Run(EventTriggerType.PointerClick, eventData);
    public void OnInitializePotentialDrag(PointerEventData? eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public void OnBeginDrag(PointerEventData? eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData? eventData) => Run(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData? eventData) => Run(EventTriggerType.EndDrag, eventData);
}
