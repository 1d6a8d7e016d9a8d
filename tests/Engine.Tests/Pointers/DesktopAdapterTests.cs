using System.Numerics;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.Tests.UiCanvas;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Tests.Pointers;

public sealed class DesktopAdapterTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly ScriptedInputBackend _input = ScriptedInputBackend.Install();
    private readonly EventSystem _es;
    private readonly Canvas _canvas;
    private readonly PointerProbe _stick;
    private readonly PointerProbe _look;
    private readonly PointerProbe _action;
    private readonly PointerProbe _jump;
    private readonly DesktopPointerAdapter _adapter;

    public DesktopAdapterTests()
    {
        Screen.SetSize(1280, 720);
        _canvas = Ui.MakeCanvas("Controls");
        var scaler = _canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080); // scale 2/3
        _es = Ui.MakeEventSystem();
        // Look field: the right half; stick, action and jump on top of it or beside it.
        _look = Make("Look", new Vector2(1440, 540), new Vector2(960, 1080));
        _stick = Make("Stick", new Vector2(300, 300), new Vector2(300, 300));
        _action = Make("Action", new Vector2(1700, 300), new Vector2(200, 200));
        _jump = Make("Jump", new Vector2(1700, 600), new Vector2(120, 120));
        _adapter = _es.gameObject.AddComponent<DesktopPointerAdapter>();
        _adapter.moveStick = _stick.GetComponent<RectTransform>();
        _adapter.lookField = _look.GetComponent<RectTransform>();
        _adapter.actionButton = _action.GetComponent<RectTransform>();
        _adapter.jumpButton = _jump.GetComponent<RectTransform>();
        _input.MoveMouse(new Vector2(640, 360));
        _host.Step();
    }

    private PointerProbe Make(string name, Vector2 canvasCentre, Vector2 size) =>
        Ui.MakeImageAt(_canvas, name, canvasCentre, size).gameObject.AddComponent<PointerProbe>();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void MoveLookAndActionWorkAtTheSameTime()
    {
        _input.KeyDown(KeyCode.W);
        _input.KeyDown(KeyCode.D);
        _input.KeyDown(KeyCode.E);
        _input.MouseButton(1, true);
        _host.Step();
        _input.MoveMouse(new Vector2(700, 360));
        _host.Step();
        _input.MoveMouse(new Vector2(760, 380));
        _host.Step();

        // Stick centre on screen is (200, 200); half its size is 100 px: held at centre + (1,1)/√2 × 100.
        Assert.Contains(DesktopPointerAdapter.MovePointer, _stick.Held);
        var expected = new Vector2(200, 200) + Vector2.Normalize(Vector2.One) * 100;
        Assert.True(Vector2.Distance(expected, _stick.LastDragPosition[DesktopPointerAdapter.MovePointer]) < 0.01f);
        Assert.Equal(1, _stick.Count("down100"));

        Assert.Contains(DesktopPointerAdapter.LookPointer, _look.Held);
        Assert.Equal(new Vector2(960, 360) + new Vector2(120, 20), _look.LastDragPosition[DesktopPointerAdapter.LookPointer]);

        Assert.Contains(DesktopPointerAdapter.ActionPointer, _action.Held);
        // The right mouse drag is the look field's, not a UI pointer of its own.
        Assert.Null(_es.GetPointerEventData(PointerId.MouseRight));
        // Virtual pointers are touches for touch-reading code.
        Assert.Equal(new[] { 100, 101, 102 }, Input.touches.Select(t => t.fingerId).OrderBy(i => i).ToArray());

        _input.KeyUp(KeyCode.W);
        _input.KeyUp(KeyCode.D);
        _input.KeyUp(KeyCode.E);
        _input.MouseButton(1, false);
        _host.Step();
        Assert.Empty(_stick.Held);
        Assert.Empty(_look.Held);
        Assert.Empty(_action.Held);
        Assert.Equal(1, _action.Count("click102:Left"));
    }

    [Fact]
    public void ArrowKeysDragTheLookFieldAndBoundKeysPressTheirButtons()
    {
        _input.KeyDown(KeyCode.RightArrow);
        _input.KeyDown(KeyCode.Space);
        _host.StepFrames(3);
        var p = _look.LastDragPosition[DesktopPointerAdapter.LookPointer];
        Assert.Equal(960 + 3 * 600f / 60f, p.X, 2); // 600 px/s
        Assert.Contains(103, _jump.Held);
        _input.KeyUp(KeyCode.Space);
        _host.Step();
        Assert.Equal(1, _jump.Count("click103:Left"));

        // A tap that starts and ends between two frames is still one press and one click.
        _jump.Events.Clear();
        _input.Tap(KeyCode.Space);
        _input.Tap(KeyCode.E);
        _host.Step();
        Assert.Equal(new[] { "enter103", "down103", "up103", "click103:Left", "exit103" }, _jump.Events);
        Assert.Equal(1, _action.Count("click102:Left"));
        _host.Step();
        Assert.Equal(1, _jump.Count("click103:Left"));
        Assert.Empty(_jump.Held);
    }

    [Fact]
    public void LockedCursorLooksWithEveryMovementAndIsNoUiPointer()
    {
        Cursor.lockState = CursorLockMode.Locked;
        _input.MoveMouseBy(new Vector2(30, -10));
        _input.MouseButton(0, true);
        _host.Step();
        Assert.Equal(new Vector2(990, 350), _look.LastDragPosition[DesktopPointerAdapter.LookPointer]);
        Assert.DoesNotContain(PointerId.MouseLeft, _look.Held);
        Assert.DoesNotContain(Input.touches, t => t.fingerId == -1);
        Cursor.lockState = CursorLockMode.None;
        _input.MouseButton(0, false);
        _host.Step();
        Assert.Empty(_look.Held);
    }

    [Fact]
    public void A_button_over_the_middle_of_the_look_field_leaves_the_rest_of_it_to_drag_and_a_window_over_all_of_it_stops_the_look()
    {
        // A small offer button shown over the field's centre (as one beside the action button can be).
        var offer = Make("Offer", new Vector2(1440, 540), new Vector2(375, 90));
        _input.MouseButton(1, true);
        _host.Step();
        _input.MoveMouseBy(new Vector2(30, 12));
        _host.Step();
        Assert.Contains(DesktopPointerAdapter.LookPointer, _look.Held);
        Assert.Empty(offer.Held);
        // Pressed at a quarter of the field's width, beside the button, and dragged from there.
        Assert.Equal(new Vector2(800 + 30, 360 + 12), _look.LastDragPosition[DesktopPointerAdapter.LookPointer]);

        // A window over the whole field takes it out of reach: the drag is lifted (that canvas is not scaled).
        var window = Ui.MakeCanvas("Window", 5);
        Ui.MakeImageAt(window, "Cover", new Vector2(960, 360), new Vector2(640, 720));
        _input.MoveMouseBy(new Vector2(10, 0));
        _host.Step();
        Assert.Empty(_look.Held);
        Assert.Empty(offer.Held);
    }

    [Fact]
    public void HiddenControlsAreNotPlayedAndLeaveTheirKeysFree()
    {
        var group = _stick.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false; // the HUD hides the stick while driving
        _input.KeyDown(KeyCode.W);
        _host.Step();
        Assert.DoesNotContain(_stick.Events, e => e.Contains("100"));
        Assert.True(Input.GetKey(KeyCode.W)); // the vehicle reads the key itself

        // A window over the action button takes it out of reach too.
        var window = Ui.MakeCanvas("Window", 5);
        Ui.MakeImageAt(window, "Cover", new Vector2(1133, 200), new Vector2(400, 400));
        _input.KeyDown(KeyCode.E);
        _host.Step();
        Assert.Empty(_action.Held);

        // Showing the stick again picks the held key up.
        group.blocksRaycasts = true;
        _host.Step();
        Assert.Contains(DesktopPointerAdapter.MovePointer, _stick.Held);
    }

    [Fact]
    public void KeysDoNotPlayTheControlsWhileAnInputFieldHasFocus()
    {
        var rt = Ui.MakeImageAt(_canvas, "Field", new Vector2(960, 900), new Vector2(300, 60)).rectTransform;
        var field = rt.gameObject.AddComponent<InputField>();
        field.ActivateInputField();
        _input.KeyDown(KeyCode.W);
        _input.Type("w");
        _host.Step();
        Assert.Empty(_stick.Held);
        Assert.Equal("w", field.text);
    }
}
