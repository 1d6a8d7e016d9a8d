using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// What the input back-end reports for one frame: the held mouse buttons and keys, the mouse position, the
/// characters typed and the hardware touches. <see cref="Input"/> derives the pressed/released edges itself by
/// comparing with the previous frame.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>Mouse position in pixels, origin bottom-left, +Y up.</summary>
    public Vector2 MousePosition;

    /// <summary>False when there is no mouse (the mouse pointer is then not processed).</summary>
    public bool MousePresent = true;

    /// <summary>Held mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public readonly bool[] MouseButtons = new bool[3];

    /// <summary>Mouse buttons that went down during the frame even if already released (a fast click, a touchpad tap).</summary>
    public readonly bool[] MouseButtonsPressed = new bool[3];

    /// <summary>Wheel movement this frame (y: notches forward).</summary>
    public Vector2 MouseScroll;

    /// <summary>The mouse movement in pixels (+Y up) when the back-end measures it (locked cursor); null = from positions.</summary>
    public Vector2? MouseDelta;

    /// <summary>Keys held down.</summary>
    public readonly HashSet<KeyCode> KeysDown = new();

    /// <summary>Keys that went down during the frame even if already released (a quick tap is not lost).</summary>
    public readonly HashSet<KeyCode> KeysPressed = new();

    /// <summary>Characters typed during the frame, in order (UTF-16, surrogate pairs kept together).</summary>
    public readonly System.Text.StringBuilder TypedText = new();

    /// <summary>Hardware touches currently on the screen, by finger id (≥ 0).</summary>
    public readonly List<(int fingerId, Vector2 position)> Touches = new();

    /// <summary>Copies another snapshot into this one.</summary>
    public void CopyFrom(InputSnapshot other)
    {
        MousePosition = other.MousePosition;
        MousePresent = other.MousePresent;
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Array.Copy(other.MouseButtonsPressed, MouseButtonsPressed, MouseButtonsPressed.Length);
        MouseScroll = other.MouseScroll;
        MouseDelta = other.MouseDelta;
        // Element by element: UnionWith goes through the interface and allocates an enumerator every frame.
        KeysDown.Clear();
        foreach (var k in other.KeysDown)
        {
            KeysDown.Add(k);
        }

        KeysPressed.Clear();
        foreach (var k in other.KeysPressed)
        {
            KeysPressed.Add(k);
        }
        TypedText.Clear();
        TypedText.Append(other.TypedText);
        Touches.Clear();
        Touches.AddRange(other.Touches);
    }

    /// <summary>Clears the per-frame parts (scroll, measured delta, taps, typed text); held state stays.</summary>
    public void ClearFrameEvents()
    {
        MouseScroll = Vector2.Zero;
        MouseDelta = null;
        Array.Clear(MouseButtonsPressed);
        KeysPressed.Clear();
        TypedText.Clear();
    }
}
