/*
 * Drives Toggle, Slider, Button and EventTrigger and checks which callbacks run and with what
 * values. xUnit builds a new instance for each test case, so each one gets its own host and
 * Dispose ends it. The pointer tests queue presses, moves and releases on the event system, then
 * step the host one frame before asserting on the result. The other tests call the handler methods
 * directly and need no event system or frame.
 */
using System.Numerics;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Tests.UiCanvas;

public sealed class ControlTests : IDisposable
{
    /// <summary>
    /// CaptureLog keeps log entries readable through _host.Log, which the button test searches for
    /// the message of a thrown exception.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    /// <summary>Layouts in these tests are written for a 1920 × 1080 screen.</summary>
    public ControlTests() => Screen.SetSize(1920, 1080);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The toggle starts off, so of the three writes below just the change to true is reported. The
    /// silent write puts it back to off, and the click then reports the second true.
    /// </summary>
    [Fact]
    public void ToggleRaisesOnlyOnChangeAndClickFlipsIt()
    {
        var canvas = Ui.MakeCanvas();
        var es = Ui.MakeEventSystem();
        var rt = Ui.MakeRectAt(canvas, "Switch", new Vector2(200, 200), new Vector2(80, 40));
        rt.gameObject.AddComponent<Image>();
        var toggle = rt.gameObject.AddComponent<Toggle>();
        var mark = Ui.MakeCentred(rt, "Mark", Vector2.Zero, new Vector2(20, 20)).gameObject.AddComponent<Image>();
        toggle.graphic = mark;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);

        toggle.isOn = false; // unchanged: no event
        toggle.isOn = true;
        toggle.SetIsOnWithoutNotify(false);
        // Skipping the notification does not skip the visuals: the mark follows the state even
        // after a silent write.
        Assert.False(mark.enabled);
        // Press and release are queued together and still make a full click within a single frame.
        es.InjectPointerDown(0, new Vector2(200, 200));
        es.InjectPointerUp(0, new Vector2(200, 200));
        _host.Step();
        Assert.Equal(new[] { true, true }, seen);
        Assert.True(toggle.isOn);
        Assert.True(mark.enabled);
    }

    /// <summary>
    /// The slider runs from 1 to 9, so a position p between 0 and 1 stands for 1 + 8p, rounded to a
    /// whole number and clamped at both ends.
    /// </summary>
    [Fact]
    public void SliderClampsRoundsAndFollowsThePointer()
    {
        var canvas = Ui.MakeCanvas();
        var es = Ui.MakeEventSystem();
        var rt = Ui.MakeRectAt(canvas, "Slider", new Vector2(500, 300), new Vector2(400, 40)); // x 300..700
        rt.gameObject.AddComponent<Image>();
        var slider = rt.gameObject.AddComponent<Slider>();
        // Stretched over the whole slider with no extra size, so a fraction of the travel is the
        // same fraction of its 400 pixels.
        var area = Ui.MakeRect(rt, "Area", Vector2.Zero, Vector2.One, Ui.Centre, Vector2.Zero, Vector2.Zero);
        var handle = Ui.MakeRect(area, "Handle", Vector2.Zero, new Vector2(0, 1), Ui.Centre, Vector2.Zero, new Vector2(20, 0));
        var fill = Ui.MakeRect(area, "Fill", Vector2.Zero, new Vector2(0, 1), Ui.Centre, Vector2.Zero, Vector2.Zero);
        slider.handleRect = handle;
        slider.fillRect = fill;
        slider.minValue = 1;
        slider.maxValue = 9;
        slider.wholeNumbers = true;
        var values = new List<float>();
        // Attached after the range is set, so anything the range setters do to the value stays out
        // of the list.
        slider.onValueChanged.AddListener(values.Add);

        slider.value = 4.4f;
        Assert.Equal(4f, slider.value);
        slider.value = 40f;
        Assert.Equal(9f, slider.value);
        // The value 9 is the top of the range, (9 - 1) / 8 = 1, so the fill's right anchor reaches
        // the far end.
        Assert.Equal(1f, fill.anchorMax.X);

        es.InjectPointerDown(0, new Vector2(300 + 400 * 0.25f, 300)); // 1 + 8 × 0.25 = 3
        _host.Step();
        Assert.Equal(3f, slider.value);
        es.InjectPointerMove(0, new Vector2(300 + 400 * 0.76f, 300)); // 7.08 → 7
        _host.Step();
        Assert.Equal(7f, slider.value);
        // The handle sits at the rounded value, (7 - 1) / 8 = 0.75, and not at the pointer's 0.76.
        Assert.Equal(0.75f, handle.anchorMin.X, 4);
        // The pointer is now beyond both the slider and the screen. The drag goes on and clamps to
        // 9, and the move counts although the release comes in the same frame.
        es.InjectPointerMove(0, new Vector2(2000, 300));
        es.InjectPointerUp(0, new Vector2(2000, 300));
        _host.Step();
        Assert.Equal(new[] { 4f, 9f, 3f, 7f, 9f }, values);
    }

    [Fact]
    public void ButtonListenersAddRemoveAndAFailingOneDoesNotStopTheOthers()
    {
        var canvas = Ui.MakeCanvas();
        var button = Ui.MakeButtonAt(canvas, "B", new Vector2(100, 100), new Vector2(50, 50));
        var calls = new List<string>();
        // Kept in a variable because removal below needs the same delegate that was added.
        Action a = () => calls.Add("a");
        button.onClick.AddListener(a);
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => calls.Add("c"));
        button.OnPointerClick(new PointerEventData(null) { button = PointerEventData.InputButton.Left });
        Assert.Equal(new[] { "a", "c" }, calls);
        // The exception does not reach the caller of OnPointerClick; it ends up in the log, and
        // the third listener has already run.
        Assert.Contains(_host.Log, l => l.Message.Contains("boom"));

        button.onClick.RemoveListener(a);
        // A right click is ignored while event data with no button set counts as a click, so the
        // two calls add just one "c".
        button.OnPointerClick(new PointerEventData(null) { button = PointerEventData.InputButton.Right });
        button.OnPointerClick(new PointerEventData(null));
        Assert.Equal(new[] { "a", "c", "c" }, calls);
        button.onClick.RemoveAllListeners();
        Assert.Equal(0, button.onClick.GetListenerCount());
    }

    /// <summary>
    /// Null event data is accepted by these handlers and counts as a plain click: of the three
    /// button calls just OnPointerClick raises onClick, the toggle flips to on, and the slider
    /// stays at 0.
    /// </summary>
    [Fact]
    public void HandlersCanBeCalledDirectlyWithoutEventData()
    {
        var canvas = Ui.MakeCanvas();
        var button = Ui.MakeButtonAt(canvas, "B", new Vector2(100, 100), new Vector2(50, 50));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.OnPointerDown(null);
        button.OnPointerUp(null);
        button.OnPointerClick(null);
        var toggle = Ui.MakeImageAt(canvas, "T", new Vector2(300, 100), new Vector2(50, 50)).gameObject.AddComponent<Toggle>();
        toggle.OnPointerClick(null);
        var slider = Ui.MakeImageAt(canvas, "S", new Vector2(500, 100), new Vector2(50, 50)).gameObject.AddComponent<Slider>();
        slider.OnInitializePotentialDrag(null);
        slider.OnPointerDown(null);
        slider.OnDrag(null);
        Assert.Equal(1, clicks);
        Assert.True(toggle.isOn);
        Assert.Equal(0f, slider.value);
    }

    [Fact]
    public void EventTriggerRunsPerEventCallbacksOnlyWhileEnabled()
    {
        var canvas = Ui.MakeCanvas();
        var es = Ui.MakeEventSystem();
        var img = Ui.MakeImageAt(canvas, "Build", new Vector2(300, 300), new Vector2(100, 100));
        var trigger = img.gameObject.AddComponent<EventTrigger>();
        var downs = 0;
        trigger.AddListener(EventTriggerType.PointerDown, _ => downs++);
        es.InjectPointerDown(0, new Vector2(300, 300));
        es.InjectPointerUp(0, new Vector2(300, 300));
        // The first press has to be processed before the trigger is disabled, or it would not be
        // counted either.
        _host.Step();
        trigger.enabled = false;
        es.InjectPointerDown(0, new Vector2(300, 300));
        es.InjectPointerUp(0, new Vector2(300, 300));
        _host.Step();
        Assert.Equal(1, downs);
    }
}
