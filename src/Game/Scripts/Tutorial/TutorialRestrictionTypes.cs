namespace Calderwynfield.Tutorial;

/// <summary>A control hidden while a tutorial stage runs.</summary>
public enum TutorialRestrictionTypes
{
    /// <summary>The move joystick is hidden.</summary>
    Movement = 0,

    /// <summary>The interaction button is hidden.</summary>
    Interaction = 1,
}
