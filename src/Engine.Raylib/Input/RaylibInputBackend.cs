using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Calderwynfield.Engine.Raylib.Input;

/// <summary>
/// Keyboard and mouse from the raylib window. Positions are turned to UI space (origin bottom-left, +Y up); the
/// characters typed come from raylib's character queue, with backspace (also on key repeat) as "\b" and Enter as
/// "\n"; key presses come from raylib's press queue, so a tap shorter than a frame is not lost. The mouse is
/// pointer −1 of the event system (desktop GLFW has no real touches). Each poll also applies
/// <see cref="Cursor"/> (locked for mouse look).
/// </summary>
public sealed class RaylibInputBackend : IInputBackend
{
    private CursorLockMode _appliedLock = CursorLockMode.None;
    private bool _appliedVisible = true;

    /// <summary>Polls left in which the mouse reports no movement: locking and freeing the cursor jump it.</summary>
    private int _settlingPolls;

    /// <summary>How many polls a press that the window library has not shown is kept waiting for its release.</summary>
    private const int PendingPressPolls = 30;

    private X11RawButtons? _raw;
    private bool _rawTried;
    private readonly bool[] _wasDown = new bool[3];
    private readonly int[] _pendingPress = new int[3];

    public void Poll(InputSnapshot frame)
    {
        frame.ClearFrameEvents();
        var height = Rl.GetScreenHeight();
        ApplyCursor();

        var m = Rl.GetMousePosition();
        frame.MousePresent = true;
        frame.MousePosition = new Vector2(m.X, height - m.Y);
        frame.MouseButtons[0] = Rl.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = Rl.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = Rl.IsMouseButtonDown(MouseButton.Middle);
        DetectFastClicks(frame);
        frame.MouseScroll = Rl.GetMouseWheelMoveV();
        if (_settlingPolls > 0)
        {
            _settlingPolls--;
            frame.MouseDelta = Vector2.Zero;
        }
        else if (_appliedLock == CursorLockMode.Locked)
        {
            var d = Rl.GetMouseDelta();
            frame.MouseDelta = new Vector2(d.X, -d.Y);
        }

        frame.KeysDown.Clear();
        foreach (var (code, key) in RaylibKeyMap.Pairs)
        {
            if (Rl.IsKeyDown(key))
            {
                frame.KeysDown.Add(code);
            }
        }

        // Presses come from raylib's press queue rather than from the held state, so a key pressed and released
        // between two frames (a quick tap on a slow frame, injected input) still counts, once per press.
        var backspaces = 0;
        var enter = false;
        for (var k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (RaylibKeyMap.ByKey.TryGetValue(key, out var code))
            {
                frame.KeysPressed.Add(code);
            }

            backspaces += key == KeyboardKey.Backspace ? 1 : 0;
            enter |= key is KeyboardKey.Enter or KeyboardKey.KpEnter;
        }

        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            if (c > 0 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
            {
                frame.TypedText.Append(char.ConvertFromUtf32(c));
            }
        }

        if (Rl.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            backspaces++;
        }

        frame.TypedText.Append('\b', backspaces);
        if (enter)
        {
            frame.TypedText.Append('\n');
        }

        frame.Touches.Clear();
    }

    /// <summary>
    /// A button that went down and up between two polls never shows as held: the raw presses of the X display tell
    /// that it was clicked, and the frame reports the press (<see cref="InputSnapshot.MouseButtonsPressed"/>).
    /// </summary>
    private void DetectFastClicks(InputSnapshot frame)
    {
        if (!_rawTried)
        {
            _rawTried = true;
            _raw = X11RawButtons.TryOpen();
        }

        if (_raw is null)
        {
            return;
        }

        _raw.Drain();
        var ours = Rl.IsWindowFocused() && (_appliedLock == CursorLockMode.Locked || Rl.IsCursorOnScreen());
        for (var b = 0; b < 3; b++)
        {
            var x = b switch { 0 => 1, 1 => 3, _ => 2 }; // the X buttons: 1 left, 2 middle, 3 right
            if (ours && _raw.Presses[x] > 0)
            {
                _pendingPress[b] = PendingPressPolls;
            }

            var down = frame.MouseButtons[b];
            if (down || _wasDown[b])
            {
                _pendingPress[b] = 0; // the press shows on its own
            }
            else if (_pendingPress[b] > 0)
            {
                if (_raw.Releases[x] > 0)
                {
                    frame.MouseButtonsPressed[b] = true;
                    _pendingPress[b] = 0;
                }
                else
                {
                    _pendingPress[b]--;
                }
            }

            _wasDown[b] = down;
        }
    }

    private void ApplyCursor()
    {
        if (Cursor.lockState != _appliedLock)
        {
            _appliedLock = Cursor.lockState;
            _settlingPolls = 2;
            if (_appliedLock == CursorLockMode.Locked)
            {
                Rl.DisableCursor();
            }
            else
            {
                Rl.EnableCursor();
                _appliedVisible = true;
            }
        }

        if (_appliedLock == CursorLockMode.None && Cursor.visible != _appliedVisible)
        {
            _appliedVisible = Cursor.visible;
            if (_appliedVisible)
            {
                Rl.ShowCursor();
            }
            else
            {
                Rl.HideCursor();
            }
        }
    }
}
