namespace Calderwynfield.UI;

/// <summary>The questions the confirmation window asks.</summary>
public enum ConfirmationTypes
{
    /// <summary>Leave the game.</summary>
    Exit = 0,

    /// <summary>Move a stuck player to a safe place.</summary>
    Stuck = 1,
}
