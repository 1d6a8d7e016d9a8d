/*
 * Checks what the static Input class reports for scripted key, mouse, touch and text events. Each
 * test queues events on the scripted backend, calls Step on the headless host to run a frame, and
 * then reads Input, so the assertions describe the state of the frame just stepped. Several tests
 * step again without new input to show that edges, deltas and typed text do not carry over.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Pointers;

public sealed class InputFacadeTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly ScriptedInputBackend _input = ScriptedInputBackend.Install();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void KeyEdgesLastOneFrameAndATapBetweenFramesIsNotLost()
    {
        _input.KeyDown(KeyCode.W);
        _host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.W));
        Assert.True(Input.GetKey(KeyCode.W));
        _host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.W));
        Assert.True(Input.GetKey(KeyCode.W));
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        _input.KeyUp(KeyCode.W);
        _host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.W));
        Assert.False(Input.GetKey(KeyCode.W));

        // Tap puts the press and the release before the same frame, so both edges must show up in
        // that one frame.
        _input.Tap(KeyCode.Space);
        _host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        _host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Space));
    }

    [Fact]
    public void MouseAxesArePixelDeltaTimesATenthWithYUp()
    {
        _input.MoveMouse(new Vector2(100, 100));
        _host.Step();
        // The first move sets the starting point. This one is (+30, -20) pixels from it, and a
        // tenth of that gives 3 and -2.
        _input.MoveMouse(new Vector2(130, 80));
        _host.Step();
        Assert.Equal(3f, Input.GetAxisRaw("Mouse X"), 4);
        Assert.Equal(-2f, Input.GetAxisRaw("Mouse Y"), 4);
        _host.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));

        // A locked cursor reports measured movement.
        _input.MoveMouseBy(new Vector2(-50, 10));
        _host.Step();
        Assert.Equal(new Vector2(-5, 1), new Vector2(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y")));
        Assert.Equal(0f, Input.GetAxisRaw("Nope"));
        // The second read must not log again: Assert.Single below fails if the unknown axis is
        // reported twice.
        Assert.Equal(0f, Input.GetAxisRaw("Nope"));
        Assert.Single(_host.Log, l => l.Message == "Input Axis Nope is not setup.");
    }

    [Fact]
    public void HeldLeftMouseIsTouchMinusOneUnlessTurnedOff()
    {
        _input.MoveMouse(new Vector2(10, 10));
        _input.MouseButton(0, true);
        _input.SetTouch(0, new Vector2(500, 500));
        _host.Step();
        Assert.Equal(2, Input.touchCount);
        var mouse = Input.touches.Single(t => t.fingerId == -1);
        Assert.Equal(TouchPhase.Began, mouse.phase);

        _input.MoveMouse(new Vector2(20, 10));
        _host.Step();
        mouse = Input.touches.Single(t => t.fingerId == -1);
        Assert.Equal(TouchPhase.Moved, mouse.phase);
        Assert.Equal(new Vector2(10, 0), mouse.deltaPosition);
        // Finger 0 was not moved this frame, so it is Stationary while the mouse touch moves.
        Assert.Equal(TouchPhase.Stationary, Input.touches.Single(t => t.fingerId == 0).phase);

        _input.MouseButton(0, false);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Input.touches.Single(t => t.fingerId == -1).phase);
        _host.Step();
        Assert.Equal(new[] { 0 }, Input.touches.Select(t => t.fingerId).ToArray());

        Input.mouseAsTouch = false;
        _input.MouseButton(0, true);
        _host.Step();
        // The button is held again, but only finger 0 counts now, so index 0 is the last valid
        // one.
        Assert.Equal(1, Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
    }

    [Fact]
    public void TypedTextArrivesOnceInTheNextFrame()
    {
        _input.Type("Мост");
        _host.Step();
        Assert.Equal("Мост", Input.inputString);
        _host.Step();
        Assert.Equal("", Input.inputString);
    }
}
