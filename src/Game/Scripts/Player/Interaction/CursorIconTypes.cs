namespace Calderwynfield.Player;

/// <summary>The look cursor's icon. The numbers are stable and index the cursor images; 3 and 6 are reserved.</summary>
public enum CursorIconTypes
{
    Empty = 0,
    Active = 1,
    Ad = 2,
    Inspect = 4,
    Aim = 5,
    None = 7,
}
