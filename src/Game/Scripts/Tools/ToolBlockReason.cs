namespace Calderwynfield.Tools;

/// <summary>Why the player's tools are put away; the tools are blocked while any reason is set.</summary>
public enum ToolBlockReason
{
    None = 0,
    Pause = 1,
    Shop = 2,
    Carrying = 3,
    Vehicle = 4,
    Cutscene = 5,
    WoodStationUpgradeMiniGame = 6,
    MiniGame = 7,
}
