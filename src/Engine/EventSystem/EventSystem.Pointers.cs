/*
 * Turns injected virtual events, mouse state and hardware touches into press, drag, release, click
 * and hover events. Process runs once per frame from the input hook and passes each source to
 * Step, which refreshes that pointer's PointerEventData and then calls Press, Drag, Release and
 * HandleEnterExit as needed. The data in _pointers outlives the frame, so a press begun in one
 * update can be dragged or released in a later one. Virtual events go first, because they fill
 * _seenThisFrame, which stops the held-pointer pass and the mouse pass from stepping the same id
 * again.
 */
using System.Numerics;

namespace Calderwynfield.Engine.EventSystems;

public sealed partial class EventSystem
{
    private enum VirtualKind
    {
        Down,
        Move,
        Up,
    }

    private readonly record struct VirtualEvent(int Id, VirtualKind Kind, Vector2 Position, PointerEventData.InputButton Button);

    private readonly List<VirtualEvent> _queue = new();
    /// <summary>
    /// Process copies _queue here before the loop. A handler that injects another event while the
    /// loop runs then adds to _queue, not to the list being walked, and its event waits for the
    /// next update.
    /// </summary>
    private readonly List<VirtualEvent> _processing = new();
    /// <summary>
    /// Last position and button of each virtual pointer that is down. Move and up events carry no
    /// button of their own, so it is read back from here.
    /// </summary>
    private readonly Dictionary<int, (Vector2 position, PointerEventData.InputButton button)> _virtualHeld = new();
    /// <summary>
    /// Finger ids known from the previous update. Comparing them with the current touch list shows
    /// which fingers began and which ended.
    /// </summary>
    private readonly HashSet<int> _touchesHeld = new();
    private readonly HashSet<int> _seenThisFrame = new();
    private readonly List<int> _scratchIds = new();

    /// <summary>Puts a virtual pointer down at a screen position; handled at the next event-system update, in order.</summary>
    public void InjectPointerDown(int pointerId, Vector2 position, PointerEventData.InputButton button = PointerEventData.InputButton.Left) =>
        _queue.Add(new VirtualEvent(pointerId, VirtualKind.Down, position, button));

    /// <summary>Moves a virtual pointer (held or hovering).</summary>
    public void InjectPointerMove(int pointerId, Vector2 position) =>
        _queue.Add(new VirtualEvent(pointerId, VirtualKind.Move, position, default));

    /// <summary>Lifts a virtual pointer at a screen position.</summary>
    public void InjectPointerUp(int pointerId, Vector2 position) =>
        _queue.Add(new VirtualEvent(pointerId, VirtualKind.Up, position, default));

    /// <summary>True while a virtual pointer is held down.</summary>
    public bool IsVirtualPointerDown(int pointerId) => _virtualHeld.ContainsKey(pointerId);

    /// <summary>One update of every pointer: adapters, virtual pointers, the mouse, then hardware touches.</summary>
    internal void Process()
    {
        // Adapters run before the queue is copied, so whatever they inject is handled in this same
        // update.
        DesktopPointerAdapter.RunAll(this);
        _seenThisFrame.Clear();

        _processing.Clear();
        _processing.AddRange(_queue);
        _queue.Clear();
        foreach (var e in _processing)
        {
            _seenThisFrame.Add(e.Id);
            switch (e.Kind)
            {
                case VirtualKind.Down:
                    // A second down without an up between them counts as a move: the first press
                    // goes on and no new down event is sent.
                    if (_virtualHeld.ContainsKey(e.Id))
                    {
                        Step(e.Id, e.Position, false, false, e.Button);
                        break;
                    }

                    _virtualHeld[e.Id] = (e.Position, e.Button);
                    PublishTouch(e.Id, e.Position);
                    Step(e.Id, e.Position, true, false, e.Button);
                    break;
                case VirtualKind.Move:
                {
                    var held = _virtualHeld.TryGetValue(e.Id, out var h);
                    if (held)
                    {
                        _virtualHeld[e.Id] = (e.Position, h.button);
                        PublishTouch(e.Id, e.Position);
                    }

                    Step(e.Id, e.Position, false, false, held ? h.button : default);
                    break;
                }
                case VirtualKind.Up:
                    // An up for a pointer that is not held is dropped without any event.
                    if (_virtualHeld.Remove(e.Id, out var was))
                    {
                        Input.ReleaseVirtualTouch(e.Id);
                        Step(e.Id, e.Position, false, true, was.button);
                    }

                    break;
            }
        }

        // Held virtual pointers with no event still hit-test this frame (the UI may move under them).
        _scratchIds.Clear();
        // The keys are copied so that the dictionary itself is not being enumerated while Step
        // runs handlers.
        _scratchIds.AddRange(_virtualHeld.Keys);
        foreach (var id in _scratchIds)
        {
            if (!_seenThisFrame.Contains(id))
            {
                var h = _virtualHeld[id];
                Step(id, h.position, false, false, h.button);
            }
        }

        ProcessMouse();
        ProcessTouches();
    }

    private static void PublishTouch(int id, Vector2 position)
    {
        // Ids of zero and above, and the left mouse id, are also shown to Input as touches; other
        // negative ids drive only the UI.
        if (id >= 0 || id == PointerId.MouseLeft)
        {
            Input.SetVirtualTouch(id, position);
        }
    }

    private void ProcessMouse()
    {
        if (!Input.mousePresent || Cursor.lockState == CursorLockMode.Locked)
        {
            // The mouse stopped being a UI pointer (mouse look, unplugged): whatever it held or hovered is let go,
            // so no control stays pressed and the next press starts clean.
            LetGoOfMouse();
            return;
        }

        var pos = Input.Current.MousePosition;
        for (var b = 0; b < 3; b++)
        {
            var id = PointerId.ForMouseButton(b);
            if (_seenThisFrame.Contains(id) || (b == 1 && DesktopPointerAdapter.AnyConsumesRightMouse()))
            {
                continue; // driven by injected events this frame, or the right button is the look drag
            }

            var down = Input.GetMouseButtonDown(b);
            var up = Input.GetMouseButtonUp(b);
            var held = Input.GetMouseButton(b);
            // The left button is exempt because it carries the hover and must be stepped even when
            // nothing is pressed.
            if (b > 0 && !down && !up && !held && !_pointers.ContainsKey(id))
            {
                continue; // right and middle exist only once used
            }

            Step(id, pos, down, up, (PointerEventData.InputButton)b);
        }
    }

    private void LetGoOfMouse()
    {
        for (var b = 0; b < 3; b++)
        {
            var id = PointerId.ForMouseButton(b);
            if (_seenThisFrame.Contains(id) || _virtualHeld.ContainsKey(id) || !_pointers.TryGetValue(id, out var d))
            {
                continue; // an injected pointer with a mouse id is not the hardware mouse
            }

            if (d.isPressed)
            {
                // With no object under the pointer, Release sends up, and end-drag if dragging,
                // but cannot find a click handler, so letting go never counts as a click.
                Release(d, null);
            }

            HandleEnterExit(d, null);
        }
    }

    private void ProcessTouches()
    {
        var touches = Input.Current.Touches;
        foreach (var (id, pos) in touches)
        {
            // Add returns true only for an id not yet in the set, so a finger is pressed in the
            // first update that lists it and merely moved in later ones.
            var began = _touchesHeld.Add(id);
            Step(id, pos, began, false, PointerEventData.InputButton.Left);
        }

        // Ended ids are gathered first and removed afterwards, so the set is not changed while it
        // is being walked.
        _scratchIds.Clear();
        foreach (var id in _touchesHeld)
        {
            if (!HasFinger(touches, id))
            {
                _scratchIds.Add(id);
            }
        }

        foreach (var id in _scratchIds)
        {
            _touchesHeld.Remove(id);
            // The entry exists because the finger's first Step created it. A lifted finger has no
            // current position, so the release happens where it was last seen.
            var d = _pointers[id];
            Step(id, d.position, false, true, PointerEventData.InputButton.Left);
        }
    }

    private static bool HasFinger(List<(int fingerId, Vector2 position)> touches, int id)
    {
        foreach (var t in touches)
        {
            if (t.fingerId == id)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>One update of one pointer: move, hit-test, then press, drag and release.</summary>
    private void Step(int id, Vector2 position, bool pressed, bool released, PointerEventData.InputButton button)
    {
        var data = GetOrCreate(id, position, out var created);
        data.Reset();
        data.button = button;
        // Must be worked out before position is overwritten. Going from (100, 50) to (104, 53)
        // gives (4, 3); a new pointer has no earlier position and gets zero.
        data.delta = created ? Vector2.Zero : position - data.position;
        data.position = position;
        // The ray-cast reads the position from data, so it has to follow the update above.
        data.pointerCurrentRaycast = FirstHit(data);
        var over = data.pointerCurrentRaycast.gameObject;
        var isMouse = id is PointerId.MouseLeft or PointerId.MouseRight or PointerId.MouseMiddle;
        var hovers = id == PointerId.MouseLeft; // the mouse hovers; touches are "over" only while down

        if (pressed)
        {
            Press(data, over, hoverEnter: !isMouse);
        }

        // The step that releases sends no drag event, even if the pointer also moved in it.
        if (data.isPressed && !released)
        {
            Drag(data);
        }

        if (released && data.isPressed)
        {
            Release(data, over);
            if (!isMouse)
            {
                HandleEnterExit(data, null);
            }
        }

        // Right and middle buttons never change the hover. A touch just released has isPressed
        // false, so it is not entered again after the exit above.
        if (hovers || (data.isPressed && !isMouse))
        {
            HandleEnterExit(data, over);
        }
    }

    private void Press(PointerEventData data, GameObject? over, bool hoverEnter)
    {
        data.isPressed = true;
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        if (hoverEnter)
        {
            HandleEnterExit(data, over);
        }

        // Pressing elsewhere clears the selection (an input field loses focus).
        if (!ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(over), currentSelectedGameObject))
        {
            SetSelectedGameObject(null);
        }

        // An object that handles only clicks is still recorded as pressed, which Release needs in
        // order to click it.
        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = Time.unscaledTime;
        // Measured from press to press on the same object. Presses at 10.0 and 10.2 seconds count
        // 1 and 2; another at 10.6 is 0.4 later and starts again at 1.
        if (pressed is not null && ReferenceEquals(pressed, data.lastPress) && now - data.clickTime < 0.3f)
        {
            data.clickCount++;
        }
        else
        {
            data.clickCount = 1;
        }

        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = over;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        // Sent at press time, before any movement. Drag reads useDragThreshold later, so a handler
        // can clear it here to start dragging without the minimum distance.
        if (data.pointerDrag is not null)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag is null || !data.IsPointerMoving())
        {
            return;
        }

        if (!data.dragging)
        {
            // Distance from the press point, not from the last update, so slow movement adds up.
            // With a threshold of 10, a press at (100, 100) starts dragging at (106, 108), where
            // the length is exactly 10.
            var moved = (data.pressPosition - data.position).Length();
            if (!data.useDragThreshold || moved >= pixelDragThreshold)
            {
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
                data.dragging = true;
            }
        }

        if (!data.dragging)
        {
            return;
        }

        // A drag taken over by another object ends the press of the pressed one.
        if (data.pointerPress is not null && !ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            // With pointerPress cleared, Release sends this object neither a second up nor a
            // click, and lastPress becomes null, so the next press counts as a first click.
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }

        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private void Release(PointerEventData data, GameObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        // The click needs the nearest click handler under the release point to be the pressed
        // object itself. If a child took the down event and only its parent handles clicks, no
        // click is sent.
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        }

        if (data.pointerDrag is not null && data.dragging)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        }

        data.isPressed = false;
        data.eligibleForClick = false;
        // Saved before pointerPress is cleared, since the next Press compares against it to count
        // repeated clicks.
        data.lastPress = data.pointerPress;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    /// <summary>Sends exit to the objects the pointer left and enter to the ones it came into (up to the shared parent).</summary>
    private static void HandleEnterExit(PointerEventData data, GameObject? newEnter)
    {
        // When the old object is gone its parents cannot be walked, so the exits come from the
        // hovered list instead. The list is copied because handlers run inside the loop.
        if (newEnter is null || !EngineObject.Alive(data.pointerEnter))
        {
            foreach (var h in data.hovered.ToArray())
            {
                ExecuteEvents.Execute(h, data, ExecuteEvents.pointerExitHandler);
            }

            data.hovered.Clear();
            if (newEnter is null)
            {
                data.pointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(data.pointerEnter, newEnter))
        {
            return;
        }

        // The nearest object that is above both the old and the new one stays entered.
        Transform? common = null;
        if (data.pointerEnter is { } old && EngineObject.Alive(old))
        {
            // Climbs from the old object to the first ancestor that also contains the new one.
            // Moving from A/B/C to A/D finds A: C and B get exit, D gets enter, and A hears
            // nothing. With no shared ancestor, common stays null and both walks run to the root.
            for (var t = old.transform; t is not null && common is null; t = t.parent)
            {
                if (newEnter.transform.IsChildOf(t))
                {
                    common = t;
                }
            }

            for (var t = old.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }

        // Set between the two walks, so exit handlers still see the old object and enter handlers
        // see the new one.
        data.pointerEnter = newEnter;
        for (var t = newEnter.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.gameObject);
        }
    }

    /// <summary>Lifts every pointer the system holds (when it is disabled).</summary>
    private void ReleaseAllPointers()
    {
        foreach (var d in _pointers.Values)
        {
            if (d.isPressed)
            {
                Release(d, null);
            }

            HandleEnterExit(d, null);
        }

        foreach (var id in _virtualHeld.Keys)
        {
            Input.ReleaseVirtualTouch(id);
        }

        _virtualHeld.Clear();
        _touchesHeld.Clear();
        // Events still waiting are dropped, so they are not replayed if the system is enabled
        // again.
        _queue.Clear();
    }
}
