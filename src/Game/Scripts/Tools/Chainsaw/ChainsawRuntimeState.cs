namespace Calderwynfield.Tools;

/// <summary>Where the chainsaw is in a cut.</summary>
public enum ChainsawRuntimeState
{
    Idle = 0,
    MovingToTree = 1,
    ReadyToCut = 2,
    Cutting = 3,
    ExitingTree = 4,
    Blocked = 5,
    NoFuel = 6,
}
