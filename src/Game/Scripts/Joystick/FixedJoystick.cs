namespace Calderwynfield.Joystick;

/// <summary>A stick whose background stays where it was placed.</summary>
public class FixedJoystick : Joystick
{
}
