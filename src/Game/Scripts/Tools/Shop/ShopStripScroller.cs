using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Tools;

/// <summary>
/// Scrolls the shop's strip of cards sideways inside its viewport: a drag of the viewport or the mouse wheel moves
/// it, never past its ends. A strip narrower than the viewport stands centred.
/// </summary>
public sealed class ShopStripScroller : Behaviour, IDragHandler
{
    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public const float WheelStep = 160f;

    [SerializeField] private RectTransform? _viewport;
    [SerializeField] private RectTransform? _content;

    public void Configure(RectTransform viewport, RectTransform content)
    {
        _viewport = viewport;
        _content = content;
    }

    public void OnDrag(PointerEventData? eventData)
    {
        if (eventData is not null)
        {
            ScrollBy(eventData.delta.X / ScaleOf());
        }
    }

    /// <summary>Moves the strip by a distance in canvas units (positive: toward its start).</summary>
    public void ScrollBy(float delta)
    {
        if (_content is null)
        {
            return;
        }

        _content.anchoredPosition = _content.anchoredPosition with { X = Clamp(_content.anchoredPosition.X + delta) };
    }

    protected override void Update()
    {
        if (_content is null || _viewport is null)
        {
            return;
        }

        // The wheel scrolls only while the window takes input (it is hidden the rest of the time).
        var wheel = CanvasGroup.Evaluate(gameObject).BlocksRaycasts ? Input.mouseScrollDelta.Y : 0f;
        if (wheel != 0f)
        {
            ScrollBy(wheel * WheelStep);
        }
        else
        {
            _content.anchoredPosition = _content.anchoredPosition with { X = Clamp(_content.anchoredPosition.X) };
        }
    }

    private float Clamp(float x)
    {
        if (_viewport is null || _content is null)
        {
            return x;
        }

        var free = _viewport.rect.width - _content.sizeDelta.X;
        return free >= 0f ? free * 0.5f : Math.Clamp(x, free, 0f);
    }

    private float ScaleOf()
    {
        var canvas = _viewport?.gameObject.GetComponentInParent<Canvas>();
        return canvas is not null && canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
    }
}
