namespace Calderwynfield.Joystick;

/// <summary>Where a variable joystick's background sits and how it follows the finger.</summary>
public enum JoystickType
{
    /// <summary>The background stays at its authored place.</summary>
    Fixed = 0,

    /// <summary>The background jumps to where the finger goes down.</summary>
    Floating = 1,

    /// <summary>Like floating, and the background is dragged along once the finger leaves its range.</summary>
    Dynamic = 2,

    /// <summary>Each drag measures from the previous touch point; a resting finger gives no output.</summary>
    Swipe = 3,
}
