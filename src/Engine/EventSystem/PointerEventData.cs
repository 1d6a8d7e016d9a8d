using System.Numerics;

namespace Calderwynfield.Engine.EventSystems;

/// <summary>The state of one pointer, passed to the pointer handlers. Positions are screen pixels, origin bottom-left.</summary>
public class PointerEventData : BaseEventData
{
    /// <summary>Which mouse button a pointer is (touches and virtual pointers are Left).</summary>
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int pointerId { get; set; } = PointerId.None;

    public Vector2 position { get; set; }

    /// <summary>Movement since the last update of this pointer, in pixels.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition { get; set; }

    public InputButton button { get; set; }

    /// <summary>The object under the pointer this frame.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }

    /// <summary>The hit when the pointer went down.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (entered), or null.</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that received the press (handles down/click), or null.</summary>
    public GameObject? pointerPress { get; set; }

    /// <summary>The object hit when pressed, whether or not it handles the press.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The previous pressed object.</summary>
    public GameObject? lastPress { get; set; }

    /// <summary>The drag handler found at the press, or null.</summary>
    public GameObject? pointerDrag { get; set; }

    /// <summary>True once the pointer moved past the drag threshold while pressed.</summary>
    public bool dragging { get; set; }

    /// <summary>True while a release over the pressed object would be a click.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>False skips the drag threshold (drag begins at the first movement).</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>Clicks in a row (double-click: 2).</summary>
    public int clickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float clickTime { get; set; }

    public Vector2 scrollDelta { get; set; }

    /// <summary>The objects the pointer is inside (the entered object and its parents with enter handlers).</summary>
    public List<GameObject> hovered { get; } = new();

    /// <summary>True while the pointer is held down.</summary>
    public bool isPressed { get; internal set; }

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} press {pointerPress?.name ?? "-"} drag {pointerDrag?.name ?? "-"} over {pointerEnter?.name ?? "-"}";
}
