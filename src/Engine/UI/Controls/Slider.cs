/*
 * Turns pointer presses and drags into a number and mirrors it in the anchors of the fill and
 * handle. Pointer events become a 0..1 fraction in UpdateFromPointer, which normalizedValue maps
 * onto the range. Every value or range setter ends in Set, which limits the value, stores it,
 * moves the visuals and then notifies.
 */
using System.Numerics;
using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by pressing or dragging along the
/// handle's area, left to right. Setting <see cref="value"/> to a new value raises <see cref="onValueChanged"/>.
/// The fill rectangle's right anchor and the handle's anchors follow the normalised value.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    [SerializeField] private float _min;
    [SerializeField] private float _max = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;

    public UiEvent<float> onValueChanged { get; } = new();

    /// <summary>The bar that grows with the value.</summary>
    [field: SerializeField]
    public RectTransform? fillRect { get; set; }

    /// <summary>The knob; its parent is the area the pointer is measured in.</summary>
    [field: SerializeField]
    public RectTransform? handleRect { get; set; }

    public float minValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float maxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>True: the value is rounded to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value mapped to 0..1.</summary>
    public float normalizedValue
    {
        // Equal ends give no span to divide by, so the fraction is 0.
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    public void OnInitializePotentialDrag(PointerEventData? eventData)
    {
        if (eventData is not null)
        {
            eventData.useDragThreshold = false;
        }
    }

    public override void OnPointerDown(PointerEventData? eventData)
    {
        // The base runs first to select the control and record the press that drives the tint; the
        // value then jumps to the pressed point.
        base.OnPointerDown(eventData);
        if (eventData is not null && IsLeft(eventData) && IsActive() && IsInteractable())
        {
            UpdateFromPointer(eventData);
        }
    }

    public void OnDrag(PointerEventData? eventData)
    {
        if (eventData is not null && IsLeft(eventData) && IsActive() && IsInteractable())
        {
            UpdateFromPointer(eventData);
        }
    }

    private void UpdateFromPointer(PointerEventData eventData)
    {
        // Measures in the handle's parent, then the fill's parent, then the slider's own
        // rectangle.
        var area = handleRect?.parentRectTransform ?? fillRect?.parentRectTransform ?? GetComponent<RectTransform>();
        if (area is null)
        {
            return;
        }

        var canvas = area.gameObject.GetComponentInParent<Canvas>(true)?.rootCanvas;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, canvas?.EffectiveCamera, out var local))
        {
            return;
        }

        var r = area.rect;
        if (r.width > 0f)
        {
            // With xMin -100, width 200 and local X 50 the fraction is 0.75, or 7.5 on a 0..10
            // range. Clamping pins drags past either edge to that end.
            normalizedValue = Mathf.Clamp01((local.X - r.xMin) / r.width);
        }
    }

    private void Set(float input, bool notify)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        // Ordering the bounds matters because Math.Clamp throws when min exceeds max. NaN would
        // pass through the clamp and always compare as changed, so it becomes the lower bound.
        var v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        if (_wholeNumbers)
        {
            v = MathF.Round(v);
        }

        var changed = v != _value;
        _value = v;
        // Runs even for an unchanged value, since the range may have moved: 5 goes from 0.5 to
        // 0.25 when the maximum rises from 10 to 20.
        UpdateVisuals();
        if (changed && notify)
        {
            // The value is already stored, so a listener reads the new one, and setting the same
            // value again does not re-raise the event.
            onValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        if (fillRect is not null && Alive(fillRect))
        {
            fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y);
        }

        if (handleRect is not null && Alive(handleRect))
        {
            // Equal X anchors make the handle a point that slides without stretching; the Y
            // anchors are kept.
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y);
        }
    }
}
