using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.Engine.UI;

/// <summary>
/// Base of the controls: an interactable flag that canvas groups above can override, and a colour tint of the
/// target graphic for the normal, highlighted, pressed, selected and disabled states.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _selected;

    /// <summary>False: the control ignores input and shows its disabled tint.</summary>
    [field: SerializeField]
    public bool interactable { get; set; } = true;

    /// <summary>The graphic tinted by state (often the control's own background image).</summary>
    [field: SerializeField]
    public Graphic? targetGraphic { get; set; }

    /// <summary>True: state changes tint the target graphic.</summary>
    [field: SerializeField]
    public bool useColorTint { get; set; } = true;

    [field: SerializeField]

    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>True when the control is interactable and every canvas group above allows interaction.</summary>
    public bool IsInteractable() => interactable && IsAttached && CanvasGroup.Evaluate(gameObject).Interactable;

    /// <summary>True when the control is enabled and active.</summary>
    public bool IsActive() => isActiveAndEnabled;

    /// <summary>True while a pointer holds the control down.</summary>
    protected bool IsPressed() => _pointerDown && IsInteractable();

    /// <summary>
    /// The first enabled, active selectable on the object or one of its parents that is interactable, or null
    /// (for "is this touch on a live control?" tests).
    /// </summary>
    public static Selectable? FindInteractableInParents(GameObject? go)
    {
        for (var t = go?.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
            {
                if (c is Selectable s && s.isActiveAndEnabled && s.IsInteractable())
                {
                    return s;
                }
            }
        }

        return null;
    }

    /// <summary>True for the left button, a touch, and a call without event data.</summary>
    protected static bool IsLeft(PointerEventData? eventData) => eventData is null || eventData.button == PointerEventData.InputButton.Left;

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select() => EventSystem.current?.SetSelectedGameObject(gameObject);

    public virtual void OnPointerDown(PointerEventData? eventData)
    {
        if (!IsLeft(eventData))
        {
            return;
        }

        if (IsInteractable())
        {
            Select();
        }

        _pointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData? eventData)
    {
        if (IsLeft(eventData))
        {
            _pointerDown = false;
        }
    }

    public virtual void OnPointerEnter(PointerEventData? eventData) => _pointerInside = true;

    public virtual void OnPointerExit(PointerEventData? eventData) => _pointerInside = false;

    public virtual void OnSelect(BaseEventData? eventData) => _selected = true;

    public virtual void OnDeselect(BaseEventData? eventData) => _selected = false;

    /// <summary>The tint for the current state.</summary>
    public Color CurrentTint()
    {
        var c = colors;
        var tint = !IsInteractable() ? c.disabledColor
            : _pointerDown ? c.pressedColor
            : _pointerInside ? c.highlightedColor
            : _selected ? c.selectedColor
            : c.normalColor;
        return tint * c.colorMultiplier;
    }

    protected internal override void LateUpdate()
    {
        if (useColorTint && targetGraphic is not null && Alive(targetGraphic))
        {
            targetGraphic.stateTint = CurrentTint();
        }
    }

    protected internal override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        if (useColorTint && targetGraphic is not null && Alive(targetGraphic))
        {
            targetGraphic.stateTint = Color.white;
        }
    }
}
