using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// An input back-end driven by code: tests and tools press keys, move the mouse, type and touch, and the next
/// frame sees it. Taps (press and release before a frame) still count as pressed that frame.
/// </summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    private readonly InputSnapshot _state = new();

    /// <summary>Installs a new scripted back-end as <see cref="Input.backend"/> and returns it.</summary>
    public static ScriptedInputBackend Install()
    {
        var b = new ScriptedInputBackend();
        Input.backend = b;
        return b;
    }

    public void Poll(InputSnapshot frame)
    {
        frame.CopyFrom(_state);
        _state.ClearFrameEvents();
    }

    public void KeyDown(KeyCode key)
    {
        _state.KeysDown.Add(key);
        _state.KeysPressed.Add(key);
    }

    public void KeyUp(KeyCode key) => _state.KeysDown.Remove(key);

    /// <summary>Presses and releases a key before the next frame.</summary>
    public void Tap(KeyCode key)
    {
        _state.KeysPressed.Add(key);
        _state.KeysDown.Remove(key);
    }

    public void MoveMouse(Vector2 position) => _state.MousePosition = position;

    /// <summary>Reports a mouse movement as a measured delta (as with a locked cursor), in pixels, +Y up.</summary>
    public void MoveMouseBy(Vector2 delta)
    {
        _state.MouseDelta = (_state.MouseDelta ?? Vector2.Zero) + delta;
        _state.MousePosition += delta;
    }

    public void MouseButton(int button, bool down)
    {
        _state.MouseButtonsPressed[button] |= down && !_state.MouseButtons[button];
        _state.MouseButtons[button] = down;
    }

    /// <summary>Presses and releases a mouse button before the next frame: a fast click, or a touchpad tap.</summary>
    public void ClickMouse(int button)
    {
        _state.MouseButtonsPressed[button] = true;
        _state.MouseButtons[button] = false;
    }

    public void Scroll(Vector2 delta) => _state.MouseScroll += delta;

    public void SetMousePresent(bool present) => _state.MousePresent = present;

    /// <summary>Types text (characters reach <see cref="Input.inputString"/> next frame).</summary>
    public void Type(string text) => _state.TypedText.Append(text);

    /// <summary>Puts a finger down or moves it.</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        var i = _state.Touches.FindIndex(t => t.fingerId == fingerId);
        if (i >= 0)
        {
            _state.Touches[i] = (fingerId, position);
        }
        else
        {
            _state.Touches.Add((fingerId, position));
        }
    }

    /// <summary>Lifts a finger.</summary>
    public void ReleaseTouch(int fingerId) => _state.Touches.RemoveAll(t => t.fingerId == fingerId);
}
