namespace Calderwynfield.Tree;

/// <summary>Where a felled upper trunk is on its way from standing to lying.</summary>
public enum TreeFallState
{
    Idle = 0,
    Prepared = 1,
    Falling = 2,
    Fallen = 3,
}
