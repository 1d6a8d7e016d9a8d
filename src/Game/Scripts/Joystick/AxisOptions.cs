namespace Calderwynfield.Joystick;

/// <summary>Which snapping rule a joystick's snapped axes follow.</summary>
public enum AxisOptions
{
    /// <summary>Snap by the direction's angle, so diagonals keep both axes.</summary>
    Both = 0,

    /// <summary>A snapped axis gives the sign of its value.</summary>
    Horizontal = 1,

    /// <summary>A snapped axis gives the sign of its value.</summary>
    Vertical = 2,
}
