namespace Calderwynfield.Tools;

/// <summary>Why a chainsaw cut stopped. The numbers are stable.</summary>
public enum ChainsawCutStopReason
{
    InputReleased = 0,
    TargetLost = 1,
    TooFar = 2,
    NoFuel = 3,
    ToolBlocked = 4,
    Unequipped = 5,
    CategoryChanged = 6,
    InvalidTarget = 7,
    Forced = 8,
    TreeFelled = 9,
}
