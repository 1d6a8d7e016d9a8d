using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.Engine.UI;

/// <summary>An on/off control. Setting <see cref="isOn"/> to a new value raises <see cref="onValueChanged"/>; a click flips it.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool _isOn;

    /// <summary>Raised with the new value when it changes.</summary>
    public UiEvent<bool> onValueChanged { get; } = new();

    [SerializeField] private Graphic? _graphic;

    /// <summary>The mark shown while on (enabled with the value; set at once when assigned).</summary>
    public Graphic? graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            if (value is not null && Alive(value))
            {
                value.enabled = _isOn;
            }
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData? eventData)
    {
        if (!IsLeft(eventData) || !IsActive() || !IsInteractable())
        {
            return;
        }

        isOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        if (_graphic is not null && Alive(_graphic))
        {
            _graphic.enabled = value;
        }

        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }
}
