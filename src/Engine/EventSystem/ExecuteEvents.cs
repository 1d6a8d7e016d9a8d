/*
 * Finds handler components by interface and calls them with event data, either on one given object
 * or on the nearest one up the parent chain. Lookup and sending apply the same test: the object is
 * active in the hierarchy and the component, if it is a Behaviour, is enabled. Callers pass one of
 * the static delegates, which fixes the handler type T and the method to call.
 */
namespace Calderwynfield.Engine.EventSystems;

/// <summary>Sends UI events to the handler components on an object or up its parents.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// The pointer delegates cast the data, so they need a PointerEventData; with any other kind
    /// the cast throws, and Execute logs it.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    /// <summary>
    /// Select and deselect take the data uncast, because SetSelectedGameObject sends a plain
    /// BaseEventData.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = (h, d) => h.OnDeselect(d);

    /// <summary>Calls every enabled handler of type T on the object. True when at least one was called.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        // Callers may pass a null or destroyed target, as Release does when nothing was pressed.
        if (target is null || !EngineObject.Alive(target))
        {
            return false;
        }

        // The list is complete before the first call, so a handler that adds or removes components
        // does not disturb the loop. One disabled by an earlier handler is still called.
        var handlers = Handlers<T>(target);
        foreach (var h in handlers)
        {
            try
            {
                functor(h, data);
            }
            catch (Exception e)
            {
                // One failing handler is logged and the rest still run; it also counts towards the
                // result.
                Debug.LogException(e);
            }
        }

        return handlers.Count > 0;
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upward that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        // Only the nearest handling object receives the event; its parents do not, even if they
        // have handlers.
        var target = GetEventHandler<T>(root);
        if (target is not null)
        {
            Execute(target, data, functor);
        }

        return target;
    }

    /// <summary>The first object from <paramref name="root"/> upward with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.transform; t is not null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }

        return null;
    }

    /// <summary>True when the object has an enabled, active handler of type T.</summary>
    public static bool CanHandleEvent<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (!go.activeInHierarchy)
        {
            return false;
        }

        foreach (var c in go.Components)
        {
            // Components that are not Behaviours have no enabled state and qualify by type alone.
            if (c is T && (c is not Behaviour b || b.isActiveAndEnabled))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Must keep the same conditions as CanHandleEvent, or GetEventHandler could return an object
    /// on which Execute calls nothing. A new list per call lets handlers send further events
    /// without sharing it.
    /// </summary>
    private static List<T> Handlers<T>(GameObject go) where T : class
    {
        var list = new List<T>();
        if (!go.activeInHierarchy)
        {
            return list;
        }

        foreach (var c in go.Components)
        {
            if (c is T h && (c is not Behaviour b || b.isActiveAndEnabled))
            {
                list.Add(h);
            }
        }

        return list;
    }
}
