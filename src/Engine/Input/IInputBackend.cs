namespace Calderwynfield.Engine;

/// <summary>
/// The source of raw input: the desktop host's keyboard and mouse, or a test script. Called once per frame at the
/// start of the input phase.
/// </summary>
public interface IInputBackend
{
    /// <summary>Writes this frame's state into <paramref name="frame"/> (which holds last frame's state on entry).</summary>
    void Poll(InputSnapshot frame);
}

/// <summary>No input at all: nothing held, the mouse at the origin. The default when no host installed a back-end.</summary>
public sealed class NullInputBackend : IInputBackend
{
    public static readonly NullInputBackend Instance = new();

    public void Poll(InputSnapshot frame)
    {
        frame.ClearFrameEvents();
        frame.KeysDown.Clear();
        Array.Clear(frame.MouseButtons);
        frame.Touches.Clear();
    }
}
