namespace Calderwynfield.Engine;

/// <summary>Whether the mouse cursor is free or held in the window for mouse look.</summary>
public enum CursorLockMode
{
    /// <summary>The cursor moves freely.</summary>
    None,

    /// <summary>The cursor is hidden and held; only its movement (Mouse X / Mouse Y) is read.</summary>
    Locked,
}
