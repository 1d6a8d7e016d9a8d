/*
 * Checks how the event system routes pointers to UI objects: hover, press, click, drag, raycast
 * order and nested canvases. The constructor gives each test a canvas and an event system, held in
 * fields, and xUnit makes a new instance per test. A test either injects pointers straight into
 * the event system or scripts mouse and touch input, then steps the host so that the events are
 * dispatched. PointerProbe records them as strings made of the event name and the pointer id, such
 * as "down0" or "click-1:Left", and the tests compare those lists. Direct RaycastAll calls return
 * their hits without a further step.
 */
using System.Numerics;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.Tests.UiCanvas;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Tests.Pointers;

public sealed class PointerRoutingTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly Canvas _canvas;
    private readonly EventSystem _es;

    public PointerRoutingTests()
    {
        // The tests use absolute pixel positions as far out as x = 1800, so the screen size has to
        // be fixed and large enough to hold them.
        Screen.SetSize(1920, 1080);
        _canvas = Ui.MakeCanvas();
        _es = Ui.MakeEventSystem();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Puts the probe on the same object as an image, so a pointer over the image's rectangle
    /// reaches it. A centre of (100, 100) with a size of 100 covers 50 to 150 on both axes. Without
    /// a parent the image goes on the shared canvas.
    /// </summary>
    private PointerProbe Probe(string name, Vector2 centre, Vector2 size, Component? parent = null) =>
        Ui.MakeImageAt(parent ?? _canvas, name, centre, size).gameObject.AddComponent<PointerProbe>();

    [Fact]
    public void ClickFiresOnlyWhenReleasedOverThePressedObject()
    {
        var a = Probe("A", new Vector2(100, 100), new Vector2(100, 100));
        var b = Probe("B", new Vector2(400, 100), new Vector2(100, 100));

        _es.InjectPointerDown(0, new Vector2(100, 100));
        _host.Step();
        _es.InjectPointerUp(0, new Vector2(400, 100)); // released over B
        _host.Step();
        // A still gets the up because it holds the press, but no click, since the release was over
        // B. The exit comes last: a lifted touch no longer hovers over anything.
        Assert.Equal(new[] { "enter0", "down0", "up0", "exit0" }, a.Events);
        // Only press, release and click events are ruled out for B; the check says nothing about
        // enter or exit.
        Assert.DoesNotContain(b.Events, e => e.StartsWith("click") || e.StartsWith("down") || e.StartsWith("up"));

        a.Events.Clear();
        _es.InjectPointerDown(0, new Vector2(100, 100));
        // Press, a 5 px move and release all fall in one frame here. The pointer is still over A
        // at the end, so it counts as a click.
        _es.InjectPointerMove(0, new Vector2(105, 100));
        _es.InjectPointerUp(0, new Vector2(105, 100));
        _host.Step();
        Assert.Equal(1, a.Count("click0:Left"));
    }

    [Fact]
    public void AHeldTouchLeavesAndReentersAndTheButtonShowsItsPressedTint()
    {
        var button = Ui.MakeButtonAt(_canvas, "B", new Vector2(300, 300), new Vector2(100, 100));
        var probe = button.gameObject.AddComponent<PointerProbe>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Color Tint() => button.targetGraphic!.stateTint;
        // The 300 px slide below goes well past the drag threshold, so the probe records drag
        // events as well. They are filtered out here to leave enter, exit, down, up and click in
        // order.
        string[] Hover() => probe.Events.Where(e => !e.StartsWith("begin") && !e.StartsWith("drag") && !e.StartsWith("end")).ToArray();

        _es.InjectPointerDown(0, new Vector2(300, 300));
        _host.Step();
        Assert.Equal(button.colors.pressedColor, Tint());

        // Sliding off: exit while still held (the press stays), sliding back: enter again.
        _es.InjectPointerMove(0, new Vector2(600, 300));
        _host.Step();
        Assert.Equal(new[] { "enter0", "down0", "exit0" }, Hover());
        // Leaving the rectangle ends the hover but not the press, so pointer 0 is still held by
        // the button.
        Assert.Contains(0, probe.Held);
        _es.InjectPointerMove(0, new Vector2(305, 300));
        _host.Step();
        Assert.Equal("enter0", Hover()[^1]);

        // Released back over the pressed button: one click; the tint leaves pressed (the button stays selected).
        _es.InjectPointerUp(0, new Vector2(305, 300));
        _host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "enter0", "down0", "exit0", "enter0", "up0", "click0:Left", "exit0" }, Hover());
        Assert.Equal(button.colors.selectedColor, Tint());
    }

    [Fact]
    public void DragBeginsOnlyPastTheThresholdAndEndsAtRelease()
    {
        var a = Probe("A", new Vector2(500, 500), new Vector2(400, 400));
        _es.InjectPointerDown(3, new Vector2(500, 500));
        _host.Step();
        _es.InjectPointerMove(3, new Vector2(509, 500)); // 9 px
        _host.Step();
        // The distance is measured from the press point and the threshold is inclusive: 9 px does
        // not start a drag. The next move adds just 1 px but reaches 10 px in total, which does.
        Assert.Equal(0, a.Count("begin3"));
        _es.InjectPointerMove(3, new Vector2(510, 500)); // 10 px
        _host.Step();
        Assert.Equal(1, a.Count("begin3"));
        Assert.Equal(1, a.Count("drag3"));
        _host.Step(); // no movement: no drag event
        Assert.Equal(1, a.Count("drag3"));
        _es.InjectPointerMove(3, new Vector2(530, 520));
        _host.Step();
        // The delta counts from the previous frame's position, (510, 500), not from the press
        // point, which would give (30, 20).
        Assert.Equal(new Vector2(20, 20), _es.GetPointerEventData(3)!.delta);
        _es.InjectPointerUp(3, new Vector2(530, 520));
        _host.Step();
        Assert.Equal(1, a.Count("end3"));
        Assert.Equal(1, a.Count("click3:Left")); // the drag handler is the pressed object: still a click
    }

    [Fact]
    public void TwoPointersDragTwoWidgetsAtOnce()
    {
        var stick = Probe("Stick", new Vector2(200, 200), new Vector2(300, 300));
        var look = Probe("Look", new Vector2(1400, 500), new Vector2(800, 800));
        // The widgets do not overlap: the stick covers x 50 to 350 and the look area x 1000 to
        // 1800, so each pointer presses its own one.
        _es.InjectPointerDown(0, new Vector2(200, 200));
        _es.InjectPointerDown(1, new Vector2(1400, 500));
        _host.Step();
        _es.InjectPointerMove(0, new Vector2(260, 200));
        _es.InjectPointerMove(1, new Vector2(1400, 560));
        _host.Step();
        // LastDragPosition is keyed by pointer id, so a drag that reached the wrong widget would
        // show up as an extra key in the two checks below.
        Assert.Equal(new Vector2(260, 200), stick.LastDragPosition[0]);
        Assert.Equal(new Vector2(1400, 560), look.LastDragPosition[1]);
        Assert.False(stick.LastDragPosition.ContainsKey(1));
        Assert.False(look.LastDragPosition.ContainsKey(0));

        // Lifting one leaves the other dragging.
        _es.InjectPointerUp(0, new Vector2(260, 200));
        _es.InjectPointerMove(1, new Vector2(1450, 560));
        _host.Step();
        Assert.Equal(1, stick.Count("end0"));
        Assert.Equal(0, look.Count("end1"));
        Assert.Equal(new Vector2(1450, 560), look.LastDragPosition[1]);
        // Pointer 1 keeps its press and its drag although pointer 0 ended in the same frame.
        Assert.Contains(1, look.Held);
    }

    [Fact]
    public void PointerOverUiIsTrackedPerPointer()
    {
        Probe("Panel", new Vector2(300, 300), new Vector2(200, 200));
        _es.InjectPointerDown(0, new Vector2(300, 300));
        // The panel covers 200 to 400 on both axes, so pointer 1 is pressed over empty screen.
        _es.InjectPointerDown(1, new Vector2(1500, 900));
        _host.Step();
        Assert.True(_es.IsPointerOverGameObject(0));
        Assert.False(_es.IsPointerOverGameObject(1));
        // No pointer 7 was ever injected; an unknown id must answer false instead of throwing.
        Assert.False(_es.IsPointerOverGameObject(7));

        // A touch is over the UI only while it is down.
        _es.InjectPointerUp(0, new Vector2(300, 300));
        _host.Step();
        Assert.False(_es.IsPointerOverGameObject(0));

        // The mouse hovers without a press.
        var input = Ui.ScriptedInput();
        input.MoveMouse(new Vector2(310, 290));
        _host.Step();
        // The overload without an id follows the mouse: (310, 290) lies inside the panel, with no
        // button pressed.
        Assert.True(_es.IsPointerOverGameObject());
        input.MoveMouse(new Vector2(900, 900));
        _host.Step();
        Assert.False(_es.IsPointerOverGameObject(PointerId.MouseLeft));
    }

    [Fact]
    public void RaycastAllListsTopmostFirstAcrossSiblingsAndCanvases()
    {
        var hud = _canvas;
        var window = Ui.MakeCanvas("Window", sortingOrder: 10);
        var first = Ui.MakeImageAt(hud, "First", new Vector2(500, 500), new Vector2(300, 300));
        var second = Ui.MakeImageAt(hud, "Second", new Vector2(500, 500), new Vector2(300, 300));
        // A child is drawn over its parent but under the parent's later siblings, so this one
        // ranks between Second and First in the list below.
        var child = Ui.MakeCentred(first, "ChildOfFirst", Vector2.Zero, new Vector2(50, 50)).gameObject.AddComponent<Image>();
        var top = Ui.MakeImageAt(window, "Dialog", new Vector2(500, 500), new Vector2(100, 100));
        var decoration = Ui.MakeImageAt(window, "Decoration", new Vector2(500, 500), new Vector2(100, 100));
        // Decoration is a later sibling of Dialog at the same place and would be listed first if
        // it took raycasts.
        decoration.raycastTarget = false;
        var results = new List<RaycastResult> { default, default }; // reused list: cleared first
        _host.Step();

        _es.RaycastAll(new PointerEventData(_es) { position = new Vector2(500, 500) }, results);
        Assert.Equal(new[] { "Dialog", "Second", "ChildOfFirst", "First" }, results.Select(r => r.gameObject!.name).ToArray());
        Assert.Equal(new[] { 0, 1, 2, 3 }, results.Select(r => r.index).ToArray());

        // Windows under the HUD once their sorting order drops.
        window.sortingOrder = -1;
        // No Step comes between the new sorting order and this raycast, so the order has to take
        // effect at once.
        _es.RaycastAll(new PointerEventData(_es) { position = new Vector2(500, 500) }, results);
        Assert.Equal("Dialog", results[^1].gameObject!.name);

        // A disabled raycaster or canvas takes its graphics out.
        window.GetComponent<GraphicRaycaster>()!.enabled = false;
        // Each canvas is taken out in a different way: the window by its raycaster, the HUD by its
        // own enabled flag. The list is empty only if both work.
        hud.enabled = false;
        _es.RaycastAll(new PointerEventData(_es) { position = new Vector2(500, 500) }, results);
        Assert.Empty(results);
    }

    [Fact]
    public void NestedCanvasesAnswerToTheirOwnRaycasterOrElseTheirParents()
    {
        // Makes a canvas inside the shared one. The flag decides whether it has its own
        // GraphicRaycaster or depends on the one above it.
        Canvas Nested(string name, bool raycaster)
        {
            var rt = Ui.MakeRect(_canvas, name, Vector2.Zero, Vector2.One, Ui.Centre, Vector2.Zero, Vector2.Zero);
            var c = rt.gameObject.AddComponent<Canvas>();
            if (raycaster)
            {
                rt.gameObject.AddComponent<GraphicRaycaster>();
            }

            return c;
        }

        Ui.MakeImageAt(_canvas, "Backdrop", new Vector2(300, 300), new Vector2(400, 400));
        var window = Nested("Window", raycaster: true);
        Ui.MakeButtonAt(window, "Close", new Vector2(300, 300), new Vector2(100, 100));
        var panel = Nested("Panel", raycaster: false);
        // Badge covers x 650 to 750, clear of Backdrop, which ends at x = 500, so a hit at (700,
        // 300) can only be Badge.
        Ui.MakeImageAt(panel, "Badge", new Vector2(700, 300), new Vector2(100, 100));
        var results = new List<RaycastResult>();
        _host.Step();
        // Refills the shared results list on each call, so results[0] read after a call belongs to
        // that latest query.
        string[] Hits(float x, float y)
        {
            _es.RaycastAll(new PointerEventData(_es) { position = new Vector2(x, y) }, results);
            return results.Select(r => r.gameObject!.name).ToArray();
        }

        Assert.Equal(new[] { "Close", "Backdrop" }, Hits(300, 300));
        Assert.Same(window.GetComponent<GraphicRaycaster>(), results[0].module);
        Assert.Equal(new[] { "Badge" }, Hits(700, 300)); // no raycaster of its own: the HUD's

        // The window's own raycaster switched off: its buttons let the pointer through to the HUD below.
        window.GetComponent<GraphicRaycaster>()!.enabled = false;
        Assert.Equal(new[] { "Backdrop" }, Hits(300, 300));

        // The HUD's switched off instead: only the window still takes pointers.
        window.GetComponent<GraphicRaycaster>()!.enabled = true;
        _canvas.GetComponent<GraphicRaycaster>()!.enabled = false;
        // Backdrop and Badge both drop out, because both were answered by the HUD's raycaster;
        // Close has the window's own.
        Assert.Equal(new[] { "Close" }, Hits(300, 300));
        Assert.Empty(Hits(700, 300));
    }

    [Fact]
    public void DownGoesToTheFirstHandlerUpTheTreeAndUpFollowsThePress()
    {
        var parent = Probe("Parent", new Vector2(500, 500), new Vector2(400, 400));
        // The label has no probe, so it handles no events itself, yet it lies on top and is what
        // the raycast hits. The press has to climb to the parent.
        var label = Ui.MakeCentred(parent, "Label", Vector2.Zero, new Vector2(100, 40)).gameObject.AddComponent<Image>();
        _es.InjectPointerDown(0, new Vector2(500, 500));
        _host.Step();
        // pointerPress is the object that handled the press, while rawPointerPress is the one that
        // was actually hit.
        Assert.Same(parent.gameObject, _es.GetPointerEventData(0)!.pointerPress);
        Assert.Same(label.gameObject, _es.GetPointerEventData(0)!.rawPointerPress);
        // The parent covers x 300 to 700, so this release is far outside it: the up still follows
        // the press, but there is no click.
        _es.InjectPointerUp(0, new Vector2(1800, 50));
        _host.Step();
        Assert.Equal(1, parent.Count("up0"));
        Assert.Equal(0, parent.Count("click0:Left"));
    }

    [Fact]
    public void MouseButtonsArePointersMinusOneToMinusThreeAndButtonsClickOnlyWithTheLeft()
    {
        var input = Ui.ScriptedInput();
        var button = Ui.MakeButtonAt(_canvas, "B", new Vector2(300, 300), new Vector2(100, 100));
        var probe = button.gameObject.AddComponent<PointerProbe>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        input.MoveMouse(new Vector2(300, 300));
        _host.Step();
        // Button b has pointer id -(b + 1): 0 is -1, 1 is -2 and 2 is -3. The clicks are expected
        // in the order pressed here, not in id order.
        foreach (var b in new[] { 1, 0, 2 })
        {
            input.MouseButton(b, true);
            _host.Step();
            input.MouseButton(b, false);
            _host.Step();
        }

        Assert.Equal(new[] { "click-2:Right", "click-1:Left", "click-3:Middle" }, probe.Events.Where(e => e.StartsWith("click")).ToArray());
        // The probe saw three clicks, but onClick ran for the left one alone.
        Assert.Equal(1, clicks);
        // The mouse never moved off the button, so pressing and releasing must not cause a second
        // enter.
        Assert.Equal(1, probe.Count("enter-1"));
    }

    [Theory]
    [InlineData(0, 1)] // a fast click on the button
    [InlineData(1, 0)] // the right button does not click buttons, fast or not
    public void AClickPressedAndReleasedWithinOneFramePressesTheButtonOnce(int mouseButton, int expectedClicks)
    {
        var input = Ui.ScriptedInput();
        var button = Ui.MakeButtonAt(_canvas, "B", new Vector2(300, 300), new Vector2(100, 100));
        var probe = button.gameObject.AddComponent<PointerProbe>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        input.MoveMouse(new Vector2(300, 300));
        _host.Step();

        input.ClickMouse(mouseButton);
        _host.Step();
        Assert.True(Input.GetMouseButtonDown(mouseButton) && Input.GetMouseButtonUp(mouseButton), "down and up in the same frame");
        Assert.False(Input.GetMouseButton(mouseButton));
        // Two more empty frames would expose a click that is delivered late or repeated.
        _host.Step();
        _host.Step();

        Assert.Equal(expectedClicks, clicks);
        // Builds "click-1:Left" for button 0 and "click-2:Right" for button 1. The click event
        // reaches the object in both cases, even when the button ignores it.
        Assert.Equal(1, probe.Count($"click{PointerId.ForMouseButton(mouseButton)}:{(mouseButton == 0 ? "Left" : "Right")}"));
        Assert.False(Input.GetMouseButtonDown(mouseButton), "the next frame has no press");
    }

    [Fact]
    public void LockingTheCursorLetsGoOfWhatTheMouseHeld()
    {
        var input = Ui.ScriptedInput();
        var button = Ui.MakeButtonAt(_canvas, "B", new Vector2(300, 300), new Vector2(100, 100));
        var probe = button.gameObject.AddComponent<PointerProbe>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        input.MoveMouse(new Vector2(300, 300));
        _host.Step();
        input.MouseButton(0, true);
        _host.Step();

        // Mouse look takes the mouse while the button is held: the press ends there, without a click.
        Cursor.lockState = CursorLockMode.Locked;
        _host.Step();
        // The up arrives without a click although the pointer was over the button, and the exit
        // ends the hover as well.
        Assert.Equal(new[] { "enter-1", "down-1", "up-1", "exit-1" }, probe.Events);
        Assert.False(_es.GetPointerEventData(PointerId.MouseLeft)!.isPressed);
        Assert.False(_es.IsPointerOverGameObject());

        // Released while locked, then unlocked: hovering again, and the next click is a clean one.
        input.MouseButton(0, false);
        _host.Step();
        Cursor.lockState = CursorLockMode.None;
        _host.Step();
        input.MouseButton(0, true);
        _host.Step();
        input.MouseButton(0, false);
        _host.Step();
        Assert.Equal(1, clicks);
        // The release made while locked adds nothing: after the first exit comes the new enter.
        // There is no exit at the end, because an unlocked mouse goes on hovering after its click.
        Assert.Equal(new[] { "enter-1", "down-1", "up-1", "exit-1", "enter-1", "down-1", "up-1", "click-1:Left" }, probe.Events);
    }

    [Fact]
    public void HardwareTouchesFromTheBackEndArePointers()
    {
        var input = Ui.ScriptedInput();
        var a = Probe("A", new Vector2(300, 300), new Vector2(100, 100));
        // The touch id becomes the pointer id, so finger 4 appears as "4" in the probe's event
        // names.
        input.SetTouch(4, new Vector2(300, 300));
        _host.Step();
        Assert.Contains(4, a.Held);
        input.ReleaseTouch(4);
        _host.Step();
        Assert.Equal(new[] { "enter4", "down4", "up4", "click4:Left", "exit4" }, a.Events);
    }
}
