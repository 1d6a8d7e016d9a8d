namespace Calderwynfield.Engine;

/// <summary>What the host's window reports each frame: focus, visibility and a close request.</summary>
public interface IWindowState
{
    bool IsFocused { get; }

    /// <summary>Minimised or hidden: the application counts as paused.</summary>
    bool IsHidden { get; }

    /// <summary>The window's close button was pressed.</summary>
    bool CloseRequested { get; }
}
