using System.Numerics;

namespace Calderwynfield.Engine.Platform;

/// <summary>
/// Stands in front of the input back-end while a platform overlay is open: the real back-end is still polled (so
/// its queues drain and the cursor position stays current) but the game sees no keys, buttons, touches, scroll,
/// typed text or mouse movement. The overlay's own buttons are clicked by the host, not through game input.
/// </summary>
internal sealed class OverlayInputGate(IInputBackend inner) : IInputBackend
{
    /// <summary>The back-end that was installed when the overlay opened.</summary>
    public IInputBackend Inner { get; } = inner;

    /// <summary>Puts a gate in front of the installed back-end, unless one is there already.</summary>
    public static void Block()
    {
        if (Input.backend is not OverlayInputGate)
        {
            Input.backend = new OverlayInputGate(Input.backend);
        }
    }

    /// <summary>Gives the installed back-end back when a gate stands in front of it.</summary>
    public static void Release()
    {
        if (Input.backend is OverlayInputGate gate)
        {
            Input.backend = gate.Inner;
        }
    }

    /// <inheritdoc />
    public void Poll(InputSnapshot frame)
    {
        Inner.Poll(frame);
        frame.ClearFrameEvents();
        frame.MouseDelta = Vector2.Zero;
        frame.KeysDown.Clear();
        Array.Clear(frame.MouseButtons);
        frame.Touches.Clear();
    }
}
